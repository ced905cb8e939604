using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Ludo.Platform;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Data.Sqlite;

namespace Ludo.Game.Tests.Result;

/// <summary>The reference backend in process, over a database in its own temporary folder.</summary>
public sealed class LedgerBackend : WebApplicationFactory<Program>
{
    /// <summary>
    /// The random suffix gives each fixture its own database, so parallel or earlier runs cannot
    /// leave rows in it.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "ludo-ledger-tests-" + Guid.NewGuid().ToString("N"));

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseSetting("Backend:DataDir", dataDir);
        // Players sign in with the development stand-in, which is off unless asked for.
        builder.UseSetting("Backend:Development", "true");
        builder.UseSetting("Backend:KycKey", "game-tests-kyc-key-" + Guid.NewGuid().ToString("N"));
        // The rooms are reported as the relay reports them; the client's calls are the subject here, not the referee.
        builder.UseSetting("Backend:ServiceKey", ServiceKey);
        builder.UseSetting("Backend:Referee", "false");
        // Test services are registered after the application's own, so this draw is the one
        // resolved. It shares the Spins queue, so values added later still take effect.
        builder.ConfigureTestServices(s => s.AddSingleton<Ludo.Backend.Apis.RewardDraw>(new ScriptedDraw(Spins)));
    }

    /// <summary>
    /// The same constant configures the host and fills the X-Service-Key header in StartRoom; the
    /// two must stay equal for the room report to be accepted.
    /// </summary>
    const string ServiceKey = "game-tests-service-key-0123456789";

    /// <summary>Reports a room's start as the relay does: the backend takes fees only into rooms it knows.</summary>
    public async Task<string> StartRoom(string tableId, params string[] humans)
    {
        // The random tail makes a new room on each call, even for the same table, so a fee or
        // credit in one test does not count against another.
        var room = tableId + "#" + Guid.NewGuid().ToString("N")[..12];
        using var relay = CreateClient();
        relay.DefaultRequestHeaders.Add("X-Service-Key", ServiceKey);
        var body = JsonSerializer.Serialize(new
        {
            room, lobbyId = tableId, maxp = 2, startedAt = DateTimeOffset.UtcNow.ToString("O"),
            seats = humans.Select((id, i) => new { seat = i + 1, userId = id, name = "Asha", bot = false })
                .Append(new { seat = humans.Length + 1, userId = "Ludo_bot3", name = "Rahul", bot = true }),
        });
        var reply = JsonDocument.Parse(await (await relay.PostAsync("/internal/v1/rooms/start",
            new StringContent(body, Encoding.UTF8, "application/json"))).Content.ReadAsStringAsync()).RootElement;
        Assert.True(reply.GetProperty("success").GetBoolean(), reply.ToString());
        return room;
    }

    SqliteConnection Database()
    {
        // Pooling is off so that disposing the connection really releases the file. The path must
        // be the one the backend uses, and the backend must have created its tables first, which
        // signing a player in ensures.
        var conn = new SqliteConnection($"Data Source={Path.Combine(dataDir, "ludo.db")};Pooling=False");
        conn.Open();
        return conn;
    }

    /// <summary>
    /// A two-seat table with these figures (whole rupees), for splits the seeded tables do not have: open
    /// and with bots, since the server starts no match at a retired table and none with an empty seat at a table without bots.
    /// </summary>
    public string AddTable(int fee, int cut)
    {
        var id = $"tfee{fee}cut{cut}-" + Guid.NewGuid().ToString("N")[..8];
        using var db = Database();
        using var cmd = db.CreateCommand();
        cmd.CommandText = """
            INSERT INTO tournaments (id, name, mode, bet_amount, players, winner, winner_row, prize, time, complexity, interval,
                bonus_amount_deduction, min_fake_player, max_fake_player, bot, active, created_at, updated_at)
            SELECT $id, 'test', mode, $fee, players, winner, '["0"]', 0, time, complexity, interval, $cut, min_fake_player,
                max_fake_player, 1, 1, created_at, updated_at FROM tournaments WHERE mode = 1 AND players = 2 LIMIT 1
            """;
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$fee", fee * 100);
        cmd.Parameters.AddWithValue("$cut", cut);
        Assert.Equal(1, cmd.ExecuteNonQuery());
        return id;
    }

    /// <summary>Sets a player's bonus balance behind the game's back.</summary>
    public void SetBonus(string playerId, decimal bonus)
    {
        // Stores hundredths, so 5 becomes 500, and the cast drops anything finer. The client's
        // playerData.bonus is not touched; a test that needs both in step sets it too.
        using var db = Database();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "UPDATE players SET bonus = $b WHERE id = $p";
        cmd.Parameters.AddWithValue("$b", (long)(bonus * 100));
        cmd.Parameters.AddWithValue("$p", playerId);
        Assert.Equal(1, cmd.ExecuteNonQuery());
    }

    /// <summary>Pieces the server's wheel lands on next, in order; once empty it draws as usual.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<int> Spins { get; } = new();

    sealed class ScriptedDraw(System.Collections.Concurrent.ConcurrentQueue<int> next) : Ludo.Backend.Apis.RewardDraw
    {
        public override int Pick(IReadOnlyList<int> weights) => next.TryDequeue(out var piece) ? piece : base.Pick(weights);
    }

    /// <summary>
    /// Registers a fresh player through the development sign-in and returns a client that calls the backend
    /// directly as that player (to read balances behind the game's back), with the player's token.
    /// </summary>
    public async Task<(HttpClient Direct, string Token, string PlayerId)> RegisterPlayer(string prefix, string? email = null, string device = "device-1")
    {
        var direct = CreateClient();
        // Without a given e-mail the address is unique, so each call yields a new player with the
        // starting balances the tests count on.
        email ??= prefix + "-" + Guid.NewGuid().ToString("N") + "@example.com";
        var body = JsonSerializer.Serialize(new
        {
            email, deviceToken = device, countryCode = "91", firebaseToken = "dev:" + email, firstName = "Asha",
            picture = "", stateCode = "IN-MH", stateName = "Maharashtra", latitude = "19", longitude = "72",
        });
        var reply = JsonDocument.Parse(await (await direct.PostAsync("/api/v1/auth/player/registeremail",
            new StringContent(body, Encoding.UTF8, "application/json"))).Content.ReadAsStringAsync()).RootElement;
        Assert.True(reply.GetProperty("success").GetBoolean(), reply.ToString());
        var token = reply.GetProperty("token").GetString()!;
        // Set only after registration, since the token comes from that reply; from here on
        // requests from this client act as the player.
        direct.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return (direct, token, reply.GetProperty("playerId").GetString()!);
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The client's ledger calls against the reference backend: a signed-in player's world whose HTTP goes to
/// the backend in process, the calls started on the world's main thread and the world stepped until they end.
/// </summary>
public class LedgerBackendTests(LedgerBackend backend) : IClassFixture<LedgerBackend>
{
    sealed class Client
    {
        public required World World { get; init; }
        public required DataManager Dm { get; init; }
        public required HttpClient Direct { get; init; }
        public required string PlayerId { get; init; }

        public T Await<T>(Func<Task<T>> start)
        {
            var task = World.Run(start);
            // A deadline in wall time, not a count of frames: on a busy machine two thousand frames of a
            // millisecond's sleep each can pass before the backend in process has answered.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!task.IsCompleted && DateTime.UtcNow < deadline)
            {
                World.Frame(0.01f);
                Thread.Sleep(1);
            }
            Assert.True(task.IsCompleted, "the call did not finish");
            return task.Result;
        }

        public async Task<(decimal Deposit, decimal Bonus, decimal Winnings)> Balances()
        {
            var p = JsonDocument.Parse(await Direct.GetStringAsync("/api/v1/players/profile")).RootElement.GetProperty("data");
            return (p.GetProperty("deposit").GetDecimal(), p.GetProperty("bonus").GetDecimal(), p.GetProperty("winings").GetDecimal());
        }
    }

    async Task<Client> SignIn()
    {
        var (direct, token, playerId) = await backend.RegisterPlayer("ledger");

        var world = new World(new WorldOptions { Seed = 5, Log = Log.Memory() });
        world.Services = new NullServices
        {
            Http = new Http(backend.CreateClient()),
            Config = new Dictionary<string, string> { ["backend"] = backend.Server.BaseAddress.ToString() },
        };
        var dm = world.Run(() => world.PersistentRoot.AddChild("DataManager").AddComponent<DataManager>());
        world.Frame(0.01f);
        world.Run(() =>
        {
            dm.SetToken(token);
            dm.playerData.id = playerId;
        });
        return new Client { World = world, Dm = dm, Direct = direct, PlayerId = playerId };
    }

    async Task<(string Id, decimal Fee, decimal Prize)> TwoPlayerTable(Client c, decimal fee)
    {
        var tables = JsonDocument.Parse(await c.Direct.GetStringAsync("/api/v1/players/tournaments")).RootElement.GetProperty("data");
        var t = tables.EnumerateArray().First(t => t.GetProperty("mode").GetInt32() == 1 && t.GetProperty("players").GetInt32() == 2
            && t.GetProperty("betAmount").GetDecimal() == fee && t.GetProperty("active").GetBoolean());
        var prize = t.GetProperty("winnerRow").EnumerateArray().Sum(x => decimal.Parse(x.GetString()!, CultureInfo.InvariantCulture));
        return (t.GetProperty("_id").GetString()!, fee, prize);
    }

    [Theory]
    // entry, bonus cut, bonus held -> deposit and bonus afterwards (a new player holds 100 deposit)
    [InlineData(10, 0, 10, 90, 10)]
    [InlineData(10, 2, 5, 92, 3)]
    [InlineData(10, 2, 1, 91, 0)]
    [InlineData(10, 2, 0, 90, 0)]
    [InlineData(0, 2, 5, 100, 3)]
    [InlineData(0, 2, 1, 99, 0)]
    public async Task The_entry_fee_split_leaves_these_balances(int entry, int cut, int bonus, int deposit, int bonusAfter)
    {
        var c = await SignIn();
        backend.SetBonus(c.PlayerId, bonus);
        var table = entry == 10 ? (await TwoPlayerTable(c, 10)).Id : backend.AddTable(entry, cut);
        var room = await backend.StartRoom(table, c.PlayerId);
        c.World.Run(() =>
        {
            c.Dm.tourEntryMoney = entry;
            c.Dm.tourBonusCut = cut;
            c.Dm.playerData.bonus = bonus.ToString(CultureInfo.InvariantCulture);
        });
        var calls = c.Await(() => Task.WhenAll(c.Dm.ChargeEntryFee(room)));
        Assert.All(calls, call => Assert.True(call.Reply.success, call.Result.Text));
        Assert.Equal(((decimal)deposit, (decimal)bonusAfter, 0m), await c.Balances());
        // The two calls of a split run side by side and the last reply to arrive sets the figure, which may
        // be the one the backend answered first; the menu's next profile fetch puts it right.
        var replied = calls.Select(call => Json.ParseMoney(Json.Money(call.Reply.data, "balance"))).ToList();
        Assert.Contains(Json.ParseMoney(c.Dm.playerData.balance), replied);
        if (calls.Length == 1) Assert.Equal(deposit + bonusAfter, replied[0]);
    }

    [Fact]
    public async Task A_paid_match_is_credited_once_and_a_refused_credit_leaves_the_balance_as_it_was()
    {
        var c = await SignIn();
        var table = await TwoPlayerTable(c, 10);
        var room = await backend.StartRoom(table.Id, c.PlayerId);
        c.World.Run(() =>
        {
            c.Dm.tournamentID = table.Id;
            c.Dm.tourEntryMoney = (float)table.Fee;
            c.Dm.tourBonusCut = 2;
            c.Dm.playerData.bonus = "10";
        });
        c.Await(() => Task.WhenAll(c.Dm.ChargeEntryFee(room)));
        Assert.Equal((92m, 8m, 0m), await c.Balances());

        var prize = (float)table.Prize;
        var commission = (float)(table.Fee * 2 - table.Prize);
        var credit = c.Await(() => c.Dm.AddAmount(prize, room, "Win Game " + room, "won", commission));
        Assert.True(credit.Reply.success, credit.Result.Text);
        Assert.Equal((92m, 8m, table.Prize), await c.Balances());
        Assert.Equal(100m + table.Prize, Json.ParseMoney(c.Dm.playerData.balance));

        // The same game again, and a game never paid into: both refused, nothing moves.
        foreach (var game in new[] { room, "room-never-paid" })
        {
            var refused = c.Await(() => c.Dm.AddAmount(prize, game, "Win Game " + game, "won", commission));
            Assert.False(refused.Reply.success);
            Assert.Equal(100m + table.Prize, Json.ParseMoney(c.Dm.playerData.balance));
            Assert.Equal((92m, 8m, table.Prize), await c.Balances());
        }
    }

    [Fact]
    public async Task The_result_report_of_a_paid_match_is_accepted()
    {
        var c = await SignIn();
        var table = await TwoPlayerTable(c, 10);
        var room = await backend.StartRoom(table.Id, c.PlayerId);
        c.World.Run(() => { c.Dm.tournamentID = table.Id; c.Dm.tourEntryMoney = 10; });
        c.Await(() => Task.WhenAll(c.Dm.ChargeEntryFee(room)));
        var report = new WinDataSend();
        report.matchWinLeaderDatas.Add(new MatchWinLeaderData { userId = c.Dm.playerData.id, userName = "Asha", lobbyId = table.Id, roomName = room, entryAmount = 10, winAmount = (float)table.Prize });
        report.matchWinLeaderDatas.Add(new MatchWinLeaderData { userId = "Ludo_bot3", userName = "Rahul", lobbyId = table.Id, roomName = room, entryAmount = 10, isBot = true });
        var call = c.Await(() => c.Dm.SendLeaderBoardData(c.Dm.playerData.id, (float)table.Prize, table.Id, 1, room, "Win Game " + room, report.ToJson()));
        Assert.True(call.Reply.success, call.Result.Text);
    }
}
