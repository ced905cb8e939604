/*
 * Checks how a backend host starts: how command-line arguments become settings, what a data
 * directory keeps between two hosts, and how single settings change what the HTTP endpoints
 * answer. The argument tests call BackendHost.ShortForms directly, with no host. The others build
 * a BackendFactory, which takes its overrides through With before a client is created, and then
 * judge the replies or the database.
 */
using Ludo.Backend;

namespace Ludo.Backend.Tests;

public class StartupTests
{
    [Theory]
    [InlineData(new[] { "--port", "5190" }, new[] { "--urls", "http://127.0.0.1:5190" })]
    [InlineData(new[] { "--port=0", "--data", "/tmp/x" }, new[] { "--urls", "http://127.0.0.1:0", "--Backend:DataDir", "/tmp/x" })]
    [InlineData(new[] { "--urls", "http://127.0.0.1:1" }, new[] { "--urls", "http://127.0.0.1:1" })]
    public void Short_forms_become_ordinary_settings(string[] given, string[] expected) =>
        Assert.Equal(expected, BackendHost.ShortForms(given));

    [Fact]
    public void A_port_that_is_not_a_number_is_refused() =>
        Assert.Throws<ArgumentException>(() => BackendHost.ShortForms(["--port", "http"]));

    [Fact]
    public async Task The_schema_is_versioned_and_data_survives_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ludo-backend-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared outside the inner block because the checks on the second host compare
            // against them.
            Player before;
            int tables;
            // The block's end disposes the first host before the second opens the same directory,
            // which is what makes this a restart.
            using (var first = BackendFactory.Over(dir))
            {
                before = await first.NewPlayer();
                await Play.Paid(first, before, await Tables.Find(before, 1, 2, 10), "4");
                tables = (await before.Get("/api/v1/players/tournaments")).Data().GetArrayLength();
                using var db = first.OpenDatabase();
                using var cmd = db.CreateCommand();
                cmd.CommandText = "SELECT version FROM schema_version";
                // ExecuteScalar returns a boxed object, and a boxed long never equals a boxed int,
                // hence the cast.
                Assert.Equal((long)Ludo.Backend.Data.Migrations.Latest, cmd.ExecuteScalar());
                if (!TestStore.Postgres)
                {
                    cmd.CommandText = "PRAGMA journal_mode";
                    Assert.Equal("wal", cmd.ExecuteScalar());
                }
            }

            using var second = BackendFactory.Over(dir);
            using var client = second.CreateClient();
            client.DefaultRequestHeaders.Authorization = new("Bearer", before.Token);
            // Keeps the player's identity and token but sends through the second host, so the old
            // token must have survived too.
            var again = before with { Client = client };
            // The 4 paid has left the first amount, 100 - 4 = 96, and the total is 96 + 10 + 0 =
            // 106.
            Assert.Equal((96m, 10m, 0m, 106m), await again.Balances());
            Assert.Equal(3, (await again.Transactions()).Length);
            // Seeding does not repeat over existing rows.
            Assert.Equal(tables, (await again.Get("/api/v1/players/tournaments")).Data().GetArrayLength());
        }
        finally
        {
            // Runs after the second host is disposed, since its using scope ends with the try
            // block.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task A_restricted_state_cannot_register()
    {
        // The trailing :0 is the configuration key for the list's first element.
        using var backend = new BackendFactory().With("Backend:RestrictedStates:0", "IN-TG");
        using var client = backend.CreateClient();
        var reply = await Player.Json(await client.PostAsync("/api/v1/auth/player/registeremail", Player.JsonBody(new
        {
            email = "tg@example.com", firebaseToken = "dev:tg@example.com", stateCode = "IN-TG",
        })));
        Assert.False(reply.Ok());
        Assert.Equal("Not Authorized to access this app", reply.Error());
    }

    [Fact]
    public async Task The_location_stand_in_reports_the_configured_state()
    {
        using var backend = new BackendFactory().With("Backend:LocationState", "IN-KA");
        using var client = backend.CreateClient();
        var reply = await Player.Json(await client.GetAsync("/dev/location"));
        Assert.Equal("IN-KA", reply.GetProperty("principalSubdivisionCode").GetString());
        Assert.Equal("Karnataka", reply.GetProperty("principalSubdivision").GetString());
    }

    [Fact]
    public async Task Outside_development_the_stand_ins_are_off_and_nobody_gets_free_money()
    {
        using var backend = new BackendFactory().With("Backend:Development", "false");
        using var client = backend.CreateClient();
        var reply = await Player.Json(await client.PostAsync("/api/v1/auth/player/registeremail",
            Player.JsonBody(new { email = "prod@example.com", firebaseToken = "dev:prod@example.com" })));
        Assert.False(reply.Ok());
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await client.GetAsync("/dev/location")).StatusCode);
        // The last path segment is arbitrary: the route itself must be absent.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await client.GetAsync("/dev/pay/anything")).StatusCode);
    }
}
