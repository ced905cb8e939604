/*
 * Checks that requests past a configured limit get a 429, counted per player or account and per
 * calling address. Each test sets small limits through configuration on a backend of its own, so
 * no counts carry over from one test to another. A startup filter copies an address from a request
 * header onto the connection, which lets a test choose where each call comes from. Send and the
 * local SignIn add that header, and the tests then use up one allowance while keeping clear of the
 * other.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Backend.Tests;

public class RateLimitTests
{
    /// <summary>
    /// The test server has no network and so no caller's address: here a request's header stands in
    /// for the address its connection would have come from.
    /// </summary>
    private sealed class FromAddresses : BackendFactory
    {
        protected override void ConfigureWebHost(IWebHostBuilder builder)
        {
            base.ConfigureWebHost(builder);
            // Registered as a startup filter so the address can be set ahead of the application's
            // own pipeline.
            builder.ConfigureServices(s => s.AddSingleton<IStartupFilter>(new Addressed()));
        }

        private sealed class Addressed : IStartupFilter
        {
            public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
            {
                app.Use(async (http, go) =>
                {
                    // A missing or unreadable header fails to parse, and the connection's address
                    // is then left as it was.
                    if (IPAddress.TryParse(http.Request.Headers["X-Test-Address"].ToString(), out var ip))
                        http.Connection.RemoteIpAddress = ip;
                    await go(http);
                });
                // The rest of the pipeline is added after the middleware above. Were it added
                // first, the limiter would run before the address was set.
                next(app);
            };
        }
    }

    /// <summary>
    /// One form carries fields for all the limited routes, so the same helper serves every row of
    /// the theory. A request may still be turned down for reasons of its own, which is why callers
    /// compare the status with 429 and do not expect success.
    /// </summary>
    private static Task<HttpResponseMessage> Send(Player p, string path, string address = "203.0.113.1")
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent([new("amount", "20"), new("phone", "9876500001"), new("to", "upi"),
                new("subject", "Help"), new("description", "Stuck"), new("id", "none"), new("history", "Still stuck")]),
        };
        request.Headers.Add("X-Test-Address", address);
        return p.Client.SendAsync(request);
    }

    /// <summary>
    /// Each row holds the limit's configuration name, a route it covers and the words its refusal
    /// uses. Several routes share a name, so the row's name and wording must match the limit that
    /// the route is bound to.
    /// </summary>
    public static TheoryData<string, string, string> Limited => new()
    {
        { "Otp", "/api/v1/players/sendotp", "phone code requests" },
        { "Otp", "/api/v1/players/verify-phone", "phone code requests" },
        { "Orders", "/api/v1/payments/phonepaypg/token", "payment orders" },
        { "Orders", "/api/v1/payments/razorpay/getlink", "payment orders" },
        { "Withdrawals", "/api/v1/players/withdraw/request", "withdrawal requests" },
        { "Support", "/api/v1/players/ticket/add", "support messages" },
        { "Support", "/api/v1/players/ticket/reply", "support messages" },
        { "Codes", "/api/v1/players/friends/join", "table codes" },
        { "Codes", "/api/v1/players/friends/create", "table codes" },
    };

    [Theory]
    [MemberData(nameof(Limited))]
    public async Task A_player_past_its_limit_is_answered_429_and_others_are_not(string kind, string path, string what)
    {
        // With a limit of 2, the first two requests pass and the third is refused.
        using var backend = new FromAddresses().With($"Backend:Limits:{kind}:PerPlayer", "2");
        var p = await backend.NewPlayer();
        var other = await backend.NewPlayer();
        for (var i = 0; i < 2; i++)
            Assert.NotEqual(HttpStatusCode.TooManyRequests, (await Send(p, path)).StatusCode);

        var refused = await Send(p, path);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        var reply = await Player.Json(refused);
        Assert.False(reply.Ok());
        Assert.StartsWith($"Too many {what} just now; please try again in ", reply.Error());
        // A missing header fails here too, because comparing null with zero gives false.
        Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        // Another player, from the same address, is not held back by this one's limit.
        Assert.NotEqual(HttpStatusCode.TooManyRequests, (await Send(other, path)).StatusCode);
    }

    [Fact]
    public async Task An_address_past_its_limit_is_answered_429_whichever_player_calls()
    {
        // Four players share one address with room for three calls. Each has sent at most one when
        // the fourth is refused, so the address must be the cause and not a player's own limit.
        using var backend = new FromAddresses().With("Backend:Limits:Withdrawals:PerAddress", "3");
        var players = new List<Player>();
        for (var i = 0; i < 4; i++) players.Add(await backend.NewPlayer());
        const string path = "/api/v1/players/withdraw/request";
        for (var i = 0; i < 3; i++)
            Assert.NotEqual(HttpStatusCode.TooManyRequests, (await Send(players[i], path, "198.51.100.7")).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Send(players[3], path, "198.51.100.7")).StatusCode);
        // The same player from another address goes through; so does an IPv4 address written as IPv6.
        Assert.NotEqual(HttpStatusCode.TooManyRequests, (await Send(players[3], path, "198.51.100.8")).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Send(players[3], path, "::ffff:198.51.100.7")).StatusCode);
        // What is not limited stays open to the spent address.
        var profile = new HttpRequestMessage(HttpMethod.Get, "/api/v1/players/profile");
        profile.Headers.Add("X-Test-Address", "198.51.100.7");
        Assert.Equal(HttpStatusCode.OK, (await players[0].Client.SendAsync(profile)).StatusCode);
    }

    [Fact]
    public async Task Sign_ins_are_limited_per_account_and_per_address()
    {
        // The two limits differ so that each half of the test can reach one without the other: 2
        // per account, 4 per address.
        using var backend = new FromAddresses()
            .With("Backend:Limits:SignIn:PerPlayer", "2")
            .With("Backend:Limits:SignIn:PerAddress", "4");
        var client = backend.CreateClient();
        async Task<HttpResponseMessage> SignIn(string email, string address)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/auth/player/registeremail")
            {
                Content = Player.JsonBody(new { email, deviceToken = "d", firebaseToken = "dev:" + email, firstName = "T" }),
            };
            request.Headers.Add("X-Test-Address", address);
            return await client.SendAsync(request);
        }

        // Three addresses, one call from each, keep the address limit out of play. "ANN" and "ann"
        // count as one account, so the third attempt is the one over the limit of 2.
        Assert.True((await Player.Json(await SignIn("ann@example.com", "192.0.2.1"))).Ok());
        Assert.True((await Player.Json(await SignIn("ANN@example.com", "192.0.2.2"))).Ok());
        var third = await SignIn("ann@example.com", "192.0.2.3");
        Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
        Assert.StartsWith("Too many sign-in attempts just now", (await Player.Json(third)).Error());

        // Now the accounts differ and the address stays: p0 to p3 use up its four attempts, and p9
        // is refused on its first.
        for (var i = 0; i < 4; i++)
            Assert.True((await Player.Json(await SignIn($"p{i}@example.com", "192.0.2.9"))).Ok());
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SignIn("p9@example.com", "192.0.2.9")).StatusCode);
        // The same account gets in from a fresh address, which shows that the refusal belonged to
        // the address.
        Assert.True((await Player.Json(await SignIn("p9@example.com", "192.0.2.10"))).Ok());
    }
}
