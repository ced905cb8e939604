/*
 * Checks over HTTP who may call the backend and what a caller gets to see: calls with bad or
 * missing tokens, calls that need none, sign-in, stored tokens and file names. xUnit builds a new
 * instance for each test case but hands every one the same BackendFactory, so all cases run over
 * one database that keeps filling up. Tests that need a player therefore make their own with
 * NewPlayer and assert on that player's rows, not on totals. Replies go through Player.Json, which
 * throws on anything that is not JSON, and are then read with Ok, Error and Data.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Ludo.Backend.Tests;

public class AccessTests(BackendFactory backend) : IClassFixture<BackendFactory>
{
    /// <summary>
    /// The last entry matches no endpoint and must still give 401, not 404: the token is checked
    /// before the path is known to exist.
    /// </summary>
    public static TheoryData<string, string> Protected => new()
    {
        { "GET", "/api/v1/players/profile" },
        { "GET", "/api/v1/players/versionlist" },
        { "GET", "/api/v1/players/tournaments" },
        { "GET", "/api/v1/transactions/player" },
        { "GET", "/api/v1/notifications/player" },
        { "GET", "/api/v1/players/ticket/" },
        { "POST", "/api/v1/players/debit" },
        { "POST", "/api/v1/players/credit" },
        { "POST", "/api/v1/players/addMoney" },
        { "POST", "/api/v1/payments/phonepaypg/token" },
        { "POST", "/api/v1/players/withdraw/request" },
        { "GET", "/api/v1/players/no-such-path" },
    };

    [Theory]
    [MemberData(nameof(Protected))]
    public async Task Without_a_valid_token_every_player_call_is_401(string method, string path)
    {
        var player = await backend.NewPlayer();
        // The player is real, so the last three values carry a live token and must fail on form
        // alone: one character too many, no scheme, and the wrong scheme.
        foreach (var header in new string?[] { null, "Bearer ", "Bearer wrong-token", "Bearer " + player.Token + "x", player.Token, "Basic " + player.Token })
        {
            // Not player.Client, whose default Authorization header would supply the valid token
            // in the null case.
            using var client = backend.CreateClient();
            var request = new HttpRequestMessage(new HttpMethod(method), path);
            // Skips the client's own header parsing, so malformed values go out exactly as
            // written.
            if (header is not null) request.Headers.TryAddWithoutValidation("Authorization", header);
            if (method == "POST") request.Content = new FormUrlEncodedContent([KeyValuePair.Create("amount", "1")]);
            var response = await client.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            var body = await Player.Json(response);
            Assert.False(body.Ok());
            Assert.Equal("Unauthorized", body.Error());
        }
        // A new player starts with 110; finding it unchanged shows that no refused debit or credit
        // moved money. The read also proves the token itself was good.
        Assert.Equal(110m, (await player.Balances()).Balance);
    }

    [Theory]
    [InlineData("/health")]
    [InlineData("/api/v1/auth/maintanance")]
    [InlineData("/api/v1/files/bot1.png")]
    public async Task Start_up_calls_and_pictures_need_no_token(string path)
    {
        using var client = backend.CreateClient();
        var response = await client.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task Health_answers_ok()
    {
        using var client = backend.CreateClient();
        Assert.Equal("ok", await client.GetStringAsync("/health"));
    }

    [Fact]
    public async Task A_player_never_sees_another_players_tickets_transactions_or_notifications()
    {
        var alice = await backend.NewPlayer();
        var bob = await backend.NewPlayer();
        Assert.True((await alice.Post("/api/v1/players/ticket/add", ("subject", "Alice's issue"), ("description", "private"))).Ok());
        // Seats Alice and one bot at a two-player table and debits 3 with the room as gameId,
        // which gives her a transaction tied to a known room.
        var room = (await Play.Paid(backend, alice, await Tables.Find(alice, 1, 2, 10), "3")).Room;
        var aliceTicket = (await alice.Get("/api/v1/players/ticket/")).Data()[0].GetProperty("_id").GetString()!;
        var aliceRow = (await alice.Transactions())[0].GetProperty("_id").GetString()!;

        var bobTickets = (await bob.Get("/api/v1/players/ticket/")).Data();
        Assert.Equal(0, bobTickets.GetArrayLength());
        var bobRows = await bob.Transactions();
        Assert.DoesNotContain(bobRows, r => r.GetProperty("_id").GetString() == aliceRow);
        // Looks for the room as well as the row id, since aliceRow is just the first of Alice's
        // rows and need not be the debit.
        Assert.All(bobRows, r => Assert.NotEqual(room, r.GetProperty("gameId").GetString()));
        Assert.Equal(bob.Id, (await bob.Profile()).GetProperty("_id").GetString());

        var hijack = await bob.Post("/api/v1/players/ticket/reply", ("status", "open"), ("history", "mine now"), ("id", aliceTicket));
        Assert.False(hijack.Ok());
        Assert.Equal("Ticket not found", hijack.Error());
        // Read back as Alice, because an error reply alone would not prove that nothing was
        // written to her ticket.
        var history = (await alice.Get("/api/v1/players/ticket/")).Data()[0].GetProperty("history");
        Assert.Equal(0, history.GetArrayLength());

        Assert.True((await bob.Post("/api/v1/players/notification/clearall")).Ok());
        Assert.Equal(0, (await bob.Get("/api/v1/notifications/player")).Data().GetArrayLength());
        // A clear that ignored the owner would leave 0 here. The 3 depends on the steps above, so
        // adding one that notifies Alice changes it.
        Assert.Equal(3, (await alice.Get("/api/v1/notifications/player")).Data().GetArrayLength());
    }

    [Fact]
    public async Task Tokens_are_stored_only_as_hashes_and_each_sign_in_gets_a_fresh_one()
    {
        var p = await backend.NewPlayer();
        // From another device: a sign-in on the same device would end the first token.
        var again = await backend.NewPlayer(p.Email.ToUpperInvariant(), device: "device-2");
        // The second sign-in used the address in capitals, so the same id shows that case does not
        // make a new account.
        Assert.Equal(p.Id, again.Id);
        Assert.NotEqual(p.Token, again.Token);
        Assert.Equal(43, p.Token.Length); // 32 bytes, base64url without padding
        Assert.True((await p.Get("/api/v1/players/profile")).Ok());
        Assert.True((await again.Get("/api/v1/players/profile")).Ok());

        using var db = backend.OpenDatabase();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT hash FROM tokens";
        using var r = cmd.ExecuteReader();
        var hashes = new List<string>();
        while (r.Read()) hashes.Add(r.GetString(0));
        Assert.DoesNotContain(p.Token, hashes);
        Assert.DoesNotContain(again.Token, hashes);
        // Searches the raw files too, which covers every table and not just the hash column.
        SqliteFileContains(backend, p.Token, expected: false);
    }

    private static void SqliteFileContains(BackendFactory backend, string text, bool expected)
    {
        // The pattern also takes in SQLite's write-ahead log, where fresh rows can sit before they
        // reach the main file. Non-ASCII bytes decode to question marks and leave an ASCII token
        // readable. With no matching file, nothing is found.
        var bytes = Directory.GetFiles(backend.DataDir, "ludo.db*").SelectMany(File.ReadAllBytes).ToArray();
        var found = System.Text.Encoding.ASCII.GetString(bytes).Contains(text, StringComparison.Ordinal);
        Assert.Equal(expected, found);
    }

    [Theory]
    [InlineData("dev:someone-else@example.com")]
    [InlineData("")]
    [InlineData("a-real-looking-google-id-token")]
    public async Task Sign_in_needs_the_development_token_of_the_same_address(string firebaseToken)
    {
        using var client = backend.CreateClient();
        var reply = await Player.Json(await client.PostAsync("/api/v1/auth/player/registeremail",
            Player.JsonBody(new { email = "me@example.com", firebaseToken })));
        Assert.False(reply.Ok());
        Assert.False(string.IsNullOrEmpty(reply.Error()));
    }

    [Fact]
    public async Task A_broken_registration_body_is_refused_not_crashed()
    {
        using var client = backend.CreateClient();
        var response = await client.PostAsync("/api/v1/auth/player/registeremail",
            new StringContent("{not json", System.Text.Encoding.UTF8, "application/json"));
        // A refused sign-in body is answered with 200 and success false, unlike a missing token,
        // which gives 401.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.False((await Player.Json(response)).Ok());
    }

    [Fact]
    public async Task File_names_cannot_leave_the_pictures_folder()
    {
        using var client = backend.CreateClient();
        // The encoded slash keeps "../ludo.db" together as one file name; the client would resolve
        // a plain "../" before sending. The other two are the database's own name without any
        // climbing, and an extension with no name before it.
        foreach (var path in new[] { "/api/v1/files/..%2Fludo.db", "/api/v1/files/%2E%2E%2Fludo.db", "/api/v1/files/ludo.db", "/api/v1/files/.png" })
            Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync(path)).StatusCode);
    }

    [Fact]
    public async Task The_relay_can_check_a_token_through_the_profile()
    {
        var p = await backend.NewPlayer();
        using var relay = backend.CreateClient();
        // Only the player's token is sent, without the service key, so the profile's _id tells the
        // relay whose token it holds.
        relay.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
        var profile = await Player.Json(await relay.GetAsync("/api/v1/players/profile"));
        Assert.True(profile.Ok());
        Assert.Equal(p.Id, profile.Data().GetProperty("_id").GetString());
        Assert.Equal("Tester", profile.Data().GetProperty("firstName").GetString());
    }
}
