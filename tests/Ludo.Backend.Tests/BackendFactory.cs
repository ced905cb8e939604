using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Ludo.Backend.Apis;
using Ludo.Backend.Referee;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Ludo.Backend.Tests;

/// <summary>The backend in memory over a database in its own temporary folder.</summary>
public class BackendFactory : WebApplicationFactory<Program>
{
    public BackendFactory() : this(null) { }

    /// <summary>Over a given folder, which is then left in place (a second start over the same data).</summary>
    public static BackendFactory Over(string dataDir) => new(dataDir);

    private BackendFactory(string? dataDir)
    {
        keepData = dataDir is not null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "ludo-backend-tests-" + Guid.NewGuid().ToString("N"));
    }

    private readonly bool keepData;
    public string DataDir { get; }
    public LogCapture Logs { get; } = new();
    // The tests sign players in with the development stand-in; a test of the real setting turns it off.
    private readonly Dictionary<string, string> settings = new Dictionary<string, string>
    {
        ["Backend:Development"] = "true",
        ["Backend:KycKey"] = TestKycKey,
    }.Concat(Unlimited()).ToDictionary();

    // Every test's players share the test server's one (empty) address, and the money tests send
    // many calls of one player at once: the limits are off unless a test of them sets its own.
    private static IEnumerable<KeyValuePair<string, string>> Unlimited() =>
        from kind in Enum.GetNames<Infrastructure.LimitKind>()
        from scope in new[] { "PerPlayer", "PerAddress" }
        select KeyValuePair.Create($"Backend:Limits:{kind}:{scope}", "0");

    public const string TestKycKey = "test-kyc-key-0123456789abcdef";

    public BackendFactory With(string key, string value)
    {
        settings[key] = value;
        return this;
    }

    /// <summary>Leaves a setting to the backend's own defaults and appsettings.json.</summary>
    public BackendFactory Without(string key)
    {
        settings.Remove(key);
        return this;
    }

    /// <summary>Pieces the wheel lands on next, in order; once empty the wheel draws as usual.</summary>
    public ConcurrentQueue<int> Spins { get; } = new();

    private ManualClock? clock;

    /// <summary>Runs the backend on a clock the test moves.</summary>
    public BackendFactory With(ManualClock manual)
    {
        clock = manual;
        return this;
    }

    /// <summary>The service credential every factory is configured with unless a test sets another.</summary>
    public const string TestServiceKey = "test-service-key-0123456789abcdef";

    private bool scripted = true;

    /// <summary>The shared rules library referees, as in production, instead of the scripted referee.</summary>
    public BackendFactory WithRules()
    {
        scripted = false;
        return this;
    }

    /// <summary>No referee at all: the backend run with Backend:Referee off.</summary>
    public BackendFactory WithoutReferee()
    {
        scripted = false;
        return With("Backend:Referee", "false");
    }

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseSetting("Backend:DataDir", DataDir);
        if (TestStore.Postgres)
        {
            builder.UseSetting("Backend:Store", "postgres");
            builder.UseSetting("Backend:Postgres", TestStore.ConnectionString(DataDir));
        }
        builder.UseSetting("Backend:ServiceKey", TestServiceKey);
        // The tests sweep when they mean to; the background round would only add noise.
        builder.UseSetting("Backend:SweepSeconds", "3600");
        builder.UseSetting("Backend:TokenSweepMilliseconds", "3600000");
        builder.UseSetting("Backend:StartWaitMilliseconds", "300");
        builder.UseSetting("Backend:ResultWaitMilliseconds", "300");
        foreach (var (k, v) in settings) builder.UseSetting(k, v);
        builder.ConfigureLogging(l => l.AddProvider(Logs));
        builder.ConfigureTestServices(s =>
        {
            s.AddSingleton<RewardDraw>(new ScriptedDraw(Spins));
            if (clock is not null) s.AddSingleton<TimeProvider>(clock);
            if (scripted) s.AddSingleton<IRefereeFactory, ScriptedRefereeFactory>();
        });
    }

    private sealed class ScriptedDraw(ConcurrentQueue<int> next) : RewardDraw
    {
        public override int Pick(IReadOnlyList<int> weights) => next.TryDequeue(out var piece) ? piece : base.Pick(weights);
    }

    public RefereeHost Referee => Services.GetRequiredService<RefereeHost>();

    /// <summary>The clock the backend reads (the system's, or the test's own).</summary>
    public TimeProvider Time => Services.GetRequiredService<TimeProvider>();

    /// <summary>A client that holds the service credential, as the relay does.</summary>
    public HttpClient Service(string? key = TestServiceKey)
    {
        var client = CreateClient();
        if (key is not null) client.DefaultRequestHeaders.Add("X-Service-Key", key);
        return client;
    }

    /// <summary>Reports a room's start as the relay does; the seats are the relay's, in joining order.</summary>
    public async Task<MatchDriver> StartMatch(JsonElement table, params object[] seated)
    {
        var room = table.GetProperty("_id").GetString() + "#" + Guid.NewGuid().ToString("N")[..12];
        var seats = seated.Select((s, i) => s switch
        {
            Player p => (object)new { seat = i + 1, userId = p.Id, name = "Tester", bot = false, clientSeed = "seed" + p.Id[^6..] },
            string bot => new { seat = i + 1, userId = bot, name = "Bot", bot = true },
            _ => throw new ArgumentException("a seat is a Player or a bot id"),
        }).ToArray();
        var startedAt = Time.GetUtcNow();
        var reply = await Player.Json(await Service().PostAsync("/internal/v1/rooms/start", Player.JsonBody(new
        {
            room, lobbyId = table.GetProperty("_id").GetString(), maxp = table.GetProperty("players").GetInt32(),
            startedAt = startedAt.ToString("O"), seats,
        })));
        Assert.True(reply.Ok(), reply.ToString());
        return new MatchDriver(this, room, table) { StartedAt = startedAt, StartReply = reply.Data() };
    }

    /// <summary>The backend's database, on whichever store the run uses.</summary>
    public System.Data.Common.DbConnection OpenDatabase()
    {
        System.Data.Common.DbConnection conn = TestStore.Postgres
            ? new Npgsql.NpgsqlConnection(TestStore.ConnectionString(DataDir))
            : new SqliteConnection($"Data Source={Path.Combine(DataDir, "ludo.db")};Pooling=False");
        conn.Open();
        return conn;
    }

    private static int counter;

    /// <summary>A fresh player signed in with the development test-account token.</summary>
    public async Task<Player> NewPlayer(string? email = null, string device = "device-1")
    {
        email ??= $"player{Interlocked.Increment(ref counter)}-{Guid.NewGuid():N}@example.com";
        var client = CreateClient();
        var reply = await Player.Json(await client.PostAsync("/api/v1/auth/player/registeremail", Player.JsonBody(new
        {
            email, deviceToken = device, countryCode = "91", firebaseToken = "dev:" + email, firstName = "Tester",
            picture = "", stateCode = "IN-MH", stateName = "Maharashtra", latitude = "19", longitude = "72",
        })));
        Assert.True(reply.GetProperty("success").GetBoolean(), reply.ToString());
        var token = reply.GetProperty("token").GetString()!;
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return new Player(client, reply.GetProperty("playerId").GetString()!, token, email);
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        // The database closed its own pooled connections; clearing every pool would pull them from
        // under the tests running alongside.
        if (keepData) return;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public sealed record Player(HttpClient Client, string Id, string Token, string Email)
{
    public static StringContent JsonBody(object o) => new(JsonSerializer.Serialize(o), Encoding.UTF8, "application/json");

    public static async Task<JsonElement> Json(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        try
        {
            return JsonDocument.Parse(text).RootElement.Clone();
        }
        catch (JsonException)
        {
            throw new InvalidOperationException($"HTTP {(int)response.StatusCode} {response.RequestMessage?.RequestUri}: not JSON:\n{text[..Math.Min(text.Length, 3000)]}");
        }
    }

    public async Task<JsonElement> Post(string path, params (string Key, string Value)[] fields) =>
        await Json(await Client.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Key, f.Value)))));

    public async Task<JsonElement> Get(string path) => await Json(await Client.GetAsync(path));

    public async Task<JsonElement> Profile() => (await Get("/api/v1/players/profile")).GetProperty("data");

    public async Task<(decimal Deposit, decimal Bonus, decimal Winnings, decimal Balance)> Balances()
    {
        var p = await Profile();
        return (p.GetProperty("deposit").GetDecimal(), p.GetProperty("bonus").GetDecimal(),
            p.GetProperty("winings").GetDecimal(), p.GetProperty("balance").GetDecimal());
    }

    public Task<JsonElement> Debit(string amount, string gameId, string? requestId = null) =>
        Post("/api/v1/players/debit", [("amount", amount), ("gameId", gameId), ("note", "Game Play " + gameId), ("logType", "game"),
            .. requestId is null ? Array.Empty<(string, string)>() : [("requestId", requestId)]]);

    public Task<JsonElement> DebitBonus(string amount, string gameId, string? requestId = null) =>
        Post("/api/v1/players/debitBonus", [("amount", amount), ("gameId", gameId), ("note", "Game Play " + gameId), ("logType", "game"),
            .. requestId is null ? Array.Empty<(string, string)>() : [("requestId", requestId)]]);

    public Task<JsonElement> Credit(string amount, string gameId, string tournamentId) =>
        Post("/api/v1/players/credit", ("amount", amount), ("gameId", gameId), ("note", "Win Game " + gameId),
            ("logType", "won"), ("tournamentId", tournamentId), ("adminCommision", "2"));

    public async Task<JsonElement[]> Transactions() =>
        (await Get("/api/v1/transactions/player")).GetProperty("data").EnumerateArray().ToArray();
}

public static class Replies
{
    public static bool Ok(this JsonElement reply) => reply.GetProperty("success").GetBoolean();

    public static string Error(this JsonElement reply) => reply.GetProperty("error").GetString() ?? "";

    public static JsonElement Data(this JsonElement reply) => reply.GetProperty("data");

    public static decimal Dec(this JsonElement e, string name) => e.GetProperty(name).GetDecimal();
}

/// <summary>Keeps the server's log lines, so a test can read what the OTP stand-in wrote.</summary>
public sealed class LogCapture : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Capture(this);

    public void Dispose() { }

    private sealed class Capture(LogCapture owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue(formatter(state, exception));
    }
}

/// <summary>Seeded tables by their figures.</summary>
public static class Tables
{
    public static async Task<JsonElement> Find(Player p, int mode, int seats, decimal fee)
    {
        var tables = (await p.Get("/api/v1/players/tournaments")).Data().EnumerateArray();
        return tables.First(t => t.GetProperty("mode").GetInt32() == mode && t.GetProperty("players").GetInt32() == seats
            && t.GetProperty("betAmount").GetDecimal() == fee && t.GetProperty("active").GetBoolean());
    }

    public static decimal Prize(JsonElement table) =>
        table.GetProperty("winnerRow").EnumerateArray().Sum(x => decimal.Parse(x.GetString()!, System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>A clock that stands still until the test moves it.</summary>
public sealed class ManualClock : TimeProvider
{
    // Whole seconds, as the database keeps times to the millisecond.
    public DateTimeOffset Now { get; set; } = DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    public override DateTimeOffset GetUtcNow() => Now;
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>One started room, driven as the relay drives it: frames in seq order, roll requests.</summary>
public sealed class MatchDriver(BackendFactory backend, string room, JsonElement table)
{
    private long seq;

    public string Room { get; } = room;
    public JsonElement Table { get; } = table;
    public string TableId => Table.GetProperty("_id").GetString()!;
    public decimal Prize => Tables.Prize(Table);
    /// <summary>The highest seq sent; set it to go on with a room after a restart.</summary>
    public long Seq { get => seq; init => seq = value; }
    public DateTimeOffset StartedAt { get; init; }
    public JsonElement StartReply { get; init; }

    public object NextFrame(string from, string ev, object? data = null) =>
        new { seq = ++seq, at = backend.Time.GetUtcNow().ToUnixTimeMilliseconds(), from, ev, data = data ?? new { } };

    public async Task<JsonElement> Post(params object[] frames) =>
        await Player.Json(await backend.Service().PostAsync($"/internal/v1/rooms/{Uri.EscapeDataString(Room)}/frames",
            Player.JsonBody(new { frames })));

    public Task<JsonElement> Frame(string from, string ev, object? data = null) => Post(NextFrame(from, ev, data));

    /// <summary>The scripted referee's verdict, delivered as a frame.</summary>
    public Task<JsonElement> Verdict(string reason, bool draw = false, bool refund = false, params (string UserId, decimal Share)[] payouts) =>
        Frame("relay", ScriptedReferee.VerdictEvent, new
        {
            reason, draw, refund, payouts = payouts.Select(p => new { userId = p.UserId, share = p.Share }).ToArray(),
        });

    public async Task<JsonElement> Roll(string from, object? data = null, params object[] pending)
    {
        var reply = await Player.Json(await backend.Service().PostAsync($"/internal/v1/rooms/{Uri.EscapeDataString(Room)}/roll",
            Player.JsonBody(new
            {
                frames = pending,
                roll = new { seq = seq + 1, at = backend.Time.GetUtcNow().ToUnixTimeMilliseconds(), from, data = data ?? new { } },
            })));
        if (reply.Ok()) seq++;
        return reply;
    }
}

/// <summary>Whole matches in a few lines, for tests that need a paid or won game as a starting point.</summary>
public static class Play
{
    /// <summary>A started match of <paramref name="p"/> against bots, its fee paid from the main balance.</summary>
    public static async Task<MatchDriver> Paid(BackendFactory backend, Player p, JsonElement table, string fee)
    {
        var seats = new object[table.GetProperty("players").GetInt32()];
        seats[0] = p;
        for (var i = 1; i < seats.Length; i++) seats[i] = p.Id[..^1] + new string('L', i) + "udo";
        var match = await backend.StartMatch(table, seats);
        var debit = await p.Debit(fee, match.Room);
        Assert.True(debit.Ok(), debit.ToString());
        return match;
    }

    /// <summary>A match that <paramref name="p"/> won against bots, the prize paid by the verdict.</summary>
    public static async Task<MatchDriver> Won(BackendFactory backend, Player p, JsonElement table)
    {
        var match = await Paid(backend, p, table, table.GetProperty("betAmount").GetDecimal().ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True((await match.Verdict("won", payouts: (p.Id, 1m))).Ok());
        return match;
    }
}
