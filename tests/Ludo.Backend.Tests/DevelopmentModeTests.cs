using System.Net;
using System.Text.Json;

namespace Ludo.Backend.Tests;

/// <summary>
/// The stand-ins for the outside services let anyone sign in as anyone and pay any order, so they
/// are off unless the backend is told otherwise, and the payment page answers only its order's player.
/// </summary>
public class DevelopmentModeTests(BackendFactory backend) : IClassFixture<BackendFactory>
{
    /// <summary>
    /// Unwraps the reply whose data carries the development flag. The spelling of the path has to
    /// match the server's route, so it can't be changed here alone.
    /// </summary>
    private static async Task<JsonElement> Maintenance(HttpClient client) =>
        await Player.Json(await client.GetAsync("/api/v1/auth/maintanance"));

    [Fact]
    public async Task A_backend_started_without_the_setting_refuses_every_stand_in()
    {
        // The GUID gives each run a folder of its own, so leftovers of another run can't supply
        // the player or the order.
        var dir = Path.Combine(Path.GetTempPath(), "ludo-backend-tests-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A player and an open order from an earlier development run over the same data.
            string token, orderUrl;
            // This backend is disposed at the end of the block, before the second one opens the
            // same folder; only the token and the order's link are carried over.
            using (var dev = BackendFactory.Over(dir))
            {
                var p = await dev.NewPlayer();
                token = p.Token;
                var order = await p.Post("/api/v1/payments/phonepaypg/token", ("amount", "500"));
                Assert.True(order.Ok(), order.ToString());
                // Dropping scheme and host lets the second backend's client request the link,
                // while the query stays on, so a later refusal can't be put down to a missing key.
                orderUrl = new Uri(order.Data().GetProperty("url").GetString()!).PathAndQuery;
                Assert.True((await Maintenance(p.Client)).Data().GetProperty("development").GetBoolean());
            }

            // Neither the default nor appsettings.json turns development on.
            using var plain = BackendFactory.Over(dir).Without("Backend:Development");
            using var client = plain.CreateClient();
            client.DefaultRequestHeaders.Authorization = new("Bearer", token);
            // Wraps the earlier token instead of signing in anew, since sign-in is one of the
            // things expected to be refused below.
            var player = new Player(client, "", token, "");
            var before = await player.Balances();

            Assert.False((await Maintenance(client)).Data().GetProperty("development").GetBoolean());

            // The same address stands in the email and in the token, so a mismatch between them
            // can't be what causes the refusal.
            var signIn = await Player.Json(await client.PostAsync("/api/v1/auth/player/registeremail",
                Player.JsonBody(new { email = "victim@example.com", firebaseToken = "dev:victim@example.com" })));
            Assert.False(signIn.Ok());
            Assert.Equal("Development sign-in is turned off on this server", signIn.Error());

            foreach (var (method, path) in new[] { ("GET", orderUrl), ("POST", orderUrl), ("GET", "/dev/location") })
            {
                // The form asks to pay, so a page that still answered would settle the order and
                // show up in the addMoney check below.
                var response = method == "GET"
                    ? await client.GetAsync(path)
                    : await client.PostAsync(path, new FormUrlEncodedContent([KeyValuePair.Create("action", "pay")]));
                Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
                var reply = await Player.Json(response);
                Assert.Equal("Development stand-ins are turned off on this server", reply.Error());
            }

            var otp = await player.Post("/api/v1/players/sendotp", ("phone", "9876543210"));
            Assert.False(otp.Ok());
            // A refused reply would not prove that no code was made, so the log is searched as
            // well.
            Assert.DoesNotContain(plain.Logs.Lines, l => l.Contains("OTP for phone"));

            var newOrder = await player.Post("/api/v1/payments/phonepaypg/token", ("amount", "500"));
            Assert.False(newOrder.Ok());
            // The leading slash yields an empty first piece, so index 3 is the third path segment:
            // "/a/b/ID?key=K" splits into "", "a", "b", "ID", "key=K".
            var orderId = orderUrl.Split('/', '?')[3];
            var settle = await player.Post("/api/v1/players/addMoney", ("orderId", orderId));
            Assert.False(settle.Ok());
            Assert.Equal("The payment is not completed yet", settle.Error());
            Assert.Equal(before, await player.Balances());
        }
        finally
        {
            // The second backend is already disposed here, as its using scope ends with the try
            // block. A file that is still held must not fail the test, hence the swallowed
            // IOException.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task The_payment_page_answers_only_the_orders_own_player()
    {
        var owner = await backend.NewPlayer();
        var other = await backend.NewPlayer();
        var order = await owner.Post("/api/v1/payments/razorpay/getlink", ("amount", "1000"));
        var id = order.Data().GetProperty("id").GetString()!;
        var url = new Uri(order.Data().GetProperty("url").GetString()!);
        // Without a key in the link, the keyless attempts below would prove nothing.
        Assert.Contains("key=", url.Query);
        var before = (await owner.Balances(), await other.Balances());

        using var stranger = backend.CreateClient();
        var pay = new FormUrlEncodedContent([KeyValuePair.Create("action", "pay")]);
        var attempts = new (string What, HttpClient Client, string Path)[]
        {
            ("no key, no token", stranger, url.AbsolutePath),
            ("a wrong key", stranger, url.AbsolutePath + "?key=" + new string('A', 43)),
            ("another player's token", other.Client, url.AbsolutePath),
            ("another order's key", stranger, url.AbsolutePath + (await OtherOrderKey(other))),
        };
        // Both viewing and paying are tried for each row, and Assert.True is used so that a
        // failure names the attempt.
        foreach (var (what, client, path) in attempts)
        {
            var page = await client.GetAsync(path);
            Assert.True(page.StatusCode == HttpStatusCode.Forbidden, what);
            var answer = await client.PostAsync(path, pay);
            Assert.True(answer.StatusCode == HttpStatusCode.Forbidden, what);
            Assert.Contains("belongs to another player's order", await answer.Content.ReadAsStringAsync());
        }
        var settle = await owner.Post("/api/v1/players/addMoney", ("orderId", id));
        Assert.Equal("The payment is not completed yet", settle.Error());
        Assert.Equal(before, (await owner.Balances(), await other.Balances()));

        // The link the game opened in the browser works without any token, and so does the owner's token.
        var paid = await stranger.PostAsync(url.PathAndQuery, pay);
        Assert.Contains("PAID", await paid.Content.ReadAsStringAsync());
        var second = await owner.Post("/api/v1/payments/phonepaypg/token", ("amount", "5"));
        // AbsolutePath leaves the key out, so only the owner's bearer token can open this page.
        var byOwner = await owner.Client.PostAsync(new Uri(second.Data().GetProperty("url").GetString()!).AbsolutePath,
            new FormUrlEncodedContent([KeyValuePair.Create("action", "fail")]));
        Assert.Contains("FAILED", await byOwner.Content.ReadAsStringAsync());
        // The stranger's payment settled the first order, yet the credit comes only when the owner
        // claims it.
        Assert.True((await owner.Post("/api/v1/players/addMoney", ("orderId", id))).Data().GetProperty("credited").GetBoolean());
    }

    /// <summary>
    /// Makes a real order for the player and returns its query with the leading "?", ready to
    /// append to another order's path.
    /// </summary>
    private static async Task<string> OtherOrderKey(Player p)
    {
        var order = await p.Post("/api/v1/payments/phonepaypg/token", ("amount", "7"));
        return new Uri(order.Data().GetProperty("url").GetString()!).Query;
    }

    [Fact]
    public async Task The_maintenance_reply_says_when_development_is_on() =>
        Assert.True((await Maintenance(backend.CreateClient())).Data().GetProperty("development").GetBoolean());
}
