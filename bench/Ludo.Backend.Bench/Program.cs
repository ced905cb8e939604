/*
 * Starts two backends that differ in their ledger writer, loads them with concurrent HTTP clients
 * and prints a comparison. The top-level code hands Load.Run a backend and a call, Load.Health or
 * Load.Debit; Debit asks the Backend for a room, posts one fee and reports a success back through
 * Debited. Writer readings taken around a run show how the group-commit writer spent its time.
 * After the load has ended, CheckMoney compares the count of answered debits with the database,
 * and that comparison decides between exit codes 0 and 1.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Ludo.Backend;
using Ludo.Backend.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

// /debit per second and p99 latency at several client counts, beside /health, for the ledger's
// group-commit writer and for one transaction (and one fsync) per request, in one run: two
// backends in this process, each on its own free loopback port over its own throwaway data folder,
// driven over real HTTP. Every figure of one client count is measured back to back, so that the
// machine's load at that moment weighs on all of them alike.
//
//   ./ludo bench backend [SECONDS per measurement, default 4] [--clients 8,32,128,512]
var seconds = 4.0;
int[] levels = [8, 32, 128, 512];
// The arguments may come in either order. --clients without a value after it falls through to the
// number test, fails there and ends with the usage line and exit code 2.
for (var i = 0; i < args.Length; i++)
{
    // ++i steps over the list, so the next turn of the loop does not read "8,32" as an unknown
    // argument.
    if (args[i] == "--clients" && i + 1 < args.Length) levels = args[++i].Split(',').Select(int.Parse).ToArray();
    else if (double.TryParse(args[i], System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;
    else { Console.Error.WriteLine($"unknown argument {args[i]}; usage: [SECONDS] [--clients 8,32,128,512]"); return 2; }
}
var duration = TimeSpan.FromSeconds(seconds);
// One player for each client of the largest level, so no two clients of a run share a balance or a
// room.
var players = levels.Max();

// Both backends live until the program returns; await using then disposes them in reverse order,
// the old writer's first, which stops the hosts and removes their folders.
await using var group = await Backend.Start("group commit", oldWriter: false, players);
await using var old = await Backend.Start("one transaction per request", oldWriter: true, players);

// Warm both paths of both backends before measuring.
await Load.Run(group, 32, TimeSpan.FromSeconds(1), Load.Health);
// Warm-up debits are real ones: they pass through Load.Debit, raise the backend's count and so are
// part of the final money check.
await Load.Run(group, 32, TimeSpan.FromSeconds(1), Load.Debit);
await Load.Run(old, 32, TimeSpan.FromSeconds(1), Load.Debit);

Console.WriteLine($"{Environment.ProcessorCount} cores{LoadAverage()}, {seconds:0.#} s per figure, synchronous={group.Synchronous} (old writer: {old.Synchronous}), real HTTP on loopback");
Console.WriteLine();
Console.WriteLine("clients |     /health      | /debit, one tx each |        /debit, group commit        | group");
Console.WriteLine("        |   req/s  p99 ms  |   req/s  p99 ms     |   req/s  p99 ms  batch  writer busy | /old");
// The figures are kept as well as printed, because the second table and the goals below are worked
// out from them.
var rows = new List<(int Clients, Load.Result Health, Load.Result Old, Load.Result Group, Writer Writer)>();
foreach (var clients in levels)
{
    var health = await Load.Run(group, clients, duration, Load.Health);
    var o = await Load.Run(old, clients, duration, Load.Debit);
    // Read just before and just after the group-commit run, so that the warm-up and the smaller
    // client counts stay out of this row's batch size and busy share.
    var before = Writer.Of(group.Db);
    var g = await Load.Run(group, clients, duration, Load.Debit);
    var w = Writer.Of(group.Db) - before;
    rows.Add((clients, health, o, g, w));
    // The last column is group commit over the old writer: 9000 against 3000 requests a second
    // prints x3.00. Error counts follow in the order health, old, group, and are left out when all
    // three are zero.
    Console.WriteLine($"{clients,7} | {health.PerSecond,7:0} {health.P99,7:0.00}  | {o.PerSecond,7:0} {o.P99,7:0.00}     | {g.PerSecond,7:0} {g.P99,7:0.00} {w.Batch,6:0.0} {w.Busy(duration),12:P0} | x{g.PerSecond / o.PerSecond:0.00}"
        + (health.Errors + o.Errors + g.Errors > 0 ? $"   errors: {health.Errors}/{o.Errors}/{g.Errors}" : ""));
}
Console.WriteLine();
foreach (var r in rows)
    Console.WriteLine($"{r.Clients,4} clients: group commit {r.Group.PerSecond / r.Health.PerSecond:P1} of /health, p50 {r.Group.P50:0.00} ms;"
        + $" writer {r.Writer.WorkUs:0} us a write + {r.Writer.CommitMs:0.00} ms a commit;"
        + $" CPU a request (server and load) /health {r.Health.CpuUs:0} us, /debit {r.Group.CpuUs:0} us (old writer {r.Old.CpuUs:0} us)");

var failed = false;
// If 128 was not among the levels, FirstOrDefault gives a default tuple with Clients 0, the
// pattern fails and the goal line is skipped. The 32-client goal works the same way.
if (rows.FirstOrDefault(r => r.Clients == 128) is { Clients: 128 } at128)
{
    var x = at128.Group.PerSecond / at128.Old.PerSecond;
    Console.WriteLine($"goal, 128 clients: at least x3 of one transaction per request: x{x:0.00} {(x >= 3 ? "met" : "NOT met")}");
}
if (rows.FirstOrDefault(r => r.Clients == 32) is { Clients: 32 } at32)
    Console.WriteLine($"goal, 32 clients: p99 under 20 ms: {at32.Group.P99:0.00} ms {(at32.Group.P99 < 20 ? "met" : "NOT met")}");

if (LoadAverage() is { Length: > 0 } load) Console.WriteLine($"after the run:{load}");

// Every debit answered as done is in the ledger, and nothing else moved.
foreach (var b in new[] { group, old })
{
    // Reads the database directly, so it has to come after the last Load.Run, when no debit is
    // under way.
    var (exact, detail) = b.CheckMoney();
    Console.WriteLine($"money, {b.Name}: {(exact ? "exact" : "NOT EXACT")} ({detail})");
    failed |= !exact;
}
// A missed speed goal is printed but does not change the exit code; money that does not add up
// gives 1.
return failed ? 1 : 0;

// Other work on the machine weighs on every figure: say how much there was.
static string LoadAverage()
{
    // Takes the first three fields: "0.52 0.58 0.59 1/389 4242" becomes " (load average 0.52 0.58
    // 0.59)". Where the file does not exist, the exception is an IOException too, and the empty
    // text drops the figure from the output.
    try { return " (load average " + string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) + ")"; }
    catch (IOException) { return ""; }
    catch (UnauthorizedAccessException) { return ""; }
}

/// <summary>The group-commit writer's counters; a difference of two readings describes what happened between them.</summary>
sealed record Writer(long Writes, long Commits, TimeSpan Work, TimeSpan Commit)
{
    /// <summary>
    /// The counters are read one after another, so take a reading while no load is running if its
    /// parts are to belong together.
    /// </summary>
    public static Writer Of(Db db) => new(db.Writes, db.Commits, db.WriterBusy.Work, db.WriterBusy.Commit);
    public static Writer operator -(Writer a, Writer b) => new(a.Writes - b.Writes, a.Commits - b.Commits, a.Work - b.Work, a.Commit - b.Commit);
    /// <summary>
    /// Mean writes per commit: 12000 writes in 400 commits is a batch of 30. Zero commits give 0
    /// instead of a division by zero.
    /// </summary>
    public double Batch => Commits == 0 ? 0 : (double)Writes / Commits;
    public double WorkUs => Writes == 0 ? 0 : Work.TotalMicroseconds / Writes;
    public double CommitMs => Commits == 0 ? 0 : Commit.TotalMilliseconds / Commits;
    /// <summary>
    /// Share of the given time spent on work and commits together: 2.5 s and 0.7 s in a 4 s run is
    /// 0.8, printed as 80%.
    /// </summary>
    public double Busy(TimeSpan length) => (Work + Commit) / length;
}

/// <summary>One backend with its players, and the count of debits it answered as done.</summary>
sealed class Backend : IAsyncDisposable
{
    /// <summary>
    /// 10,000,000 paise, which is 100,000 rupees. Start passes it to the backend as the opening
    /// deposit and CheckMoney counts back from it, so both must use this constant.
    /// </summary>
    public const long StartPaise = 100_000_00;
    public const long DebitPaise = 1;

    private readonly WebApplication app;
    private readonly string dataDir;
    private long debited;

    private Backend(string name, WebApplication app, string dataDir, HttpClient http, string[] tokens, string[] ids, string table)
    {
        Name = name;
        this.app = app;
        this.dataDir = dataDir;
        Http = http;
        Tokens = tokens;
        playerIds = ids;
        this.table = table;
        // One fee counter and one row of 4096 room slots per player, all indexed by the player's
        // position in Tokens.
        paid = new long[tokens.Length];
        rooms = new Lazy<Task<string>>?[tokens.Length][];
        for (var i = 0; i < rooms.Length; i++) rooms[i] = new Lazy<Task<string>>?[4096];
    }

    public const string ServiceKey = "bench-service-key-0123456789abcdef";
    // Fees go only into matches the relay reported: each player pays into rooms of a Rs 10 table with
    // a bot, 1000 one-paisa fees a room, a new room reported (as the relay would) when one is full.
    public const long FeesPerRoom = 1000;
    private readonly string[] playerIds;
    private readonly string table;
    /// <summary>
    /// Fees handed out per player, counted when a room is asked for and not when the debit
    /// succeeds.
    /// </summary>
    private readonly long[] paid;
    /// <summary>
    /// Per player, the report of each room. A Lazy holds the task, so callers that need the same
    /// room share one report and wait for the same result.
    /// </summary>
    private readonly Lazy<Task<string>>?[][] rooms;

    /// <summary>The room the player's next fee goes into, reported to the backend the first time.</summary>
    public Task<string> RoomFor(int player)
    {
        // Increment returns the new count, so subtracting 1 numbers the fees from zero: fees 0 to
        // 999 fall in slot 0, fee 1000 opens slot 1. The modulo keeps the index inside the row.
        var n = Interlocked.Increment(ref paid[player]) - 1;
        var slot = (int)(n / FeesPerRoom % rooms[player].Length);
        var fresh = new Lazy<Task<string>>(() => ReportRoom(player));
        // CompareExchange returns what was in the slot before: null means this Lazy went in,
        // otherwise the earlier one is used. A losing Lazy is dropped without reading its Value,
        // so it reports no room. A failed report stays in its slot and fails the later fees of
        // that slot too.
        return (Interlocked.CompareExchange(ref rooms[player][slot], fresh, null) ?? fresh).Value;
    }

    private async Task<string> ReportRoom(int player)
    {
        var room = table + "#bench" + Guid.NewGuid().ToString("N")[..12];
        using var request = new HttpRequestMessage(HttpMethod.Post, "/internal/v1/rooms/start")
        {
            Content = new StringContent(JsonSerializer.Serialize(new
            {
                room, lobbyId = table, maxp = 2, startedAt = DateTimeOffset.UtcNow.ToString("O"),
                seats = new object[] { new { seat = 1, userId = playerIds[player], name = "bench", bot = false }, new { seat = 2, userId = "benchLudo", name = "bot", bot = true } },
            }), Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Service-Key", ServiceKey);
        using var reply = await Http.SendAsync(request);
        var body = await reply.Content.ReadAsStringAsync();
        // The check looks for this exact text in the reply. The exception is not of the kind
        // Load.Run catches, so a refused room ends the bench.
        if (!body.Contains("\"success\":true")) throw new InvalidOperationException("room start refused: " + body);
        return room;
    }

    public string Name { get; }
    public HttpClient Http { get; }
    public string[] Tokens { get; }
    public Db Db => app.Services.GetRequiredService<Db>();
    public void Debited() => Interlocked.Increment(ref debited);

    /// <summary>The writer's own connection's setting: the pragma is per connection.</summary>
    public string Synchronous =>
        Db.WriteAsync((c, tx) => Convert.ToInt64(c.Scalar("PRAGMA synchronous", tx))).GetAwaiter().GetResult() switch
        {
            0 => "OFF", 1 => "NORMAL", 2 => "FULL", 3 => "EXTRA", var n => n.ToString(),
        };

    public (long Writes, long Commits) WriterCounts() => (Db.Writes, Db.Commits);

    /// <summary>
    /// The order matters: build the host, swap the writer, start listening, sign the players in,
    /// then use the first player's token to find the table that the rooms are opened on.
    /// </summary>
    public static async Task<Backend> Start(string name, bool oldWriter, int players)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "ludo-backend-bench-" + Guid.NewGuid().ToString("N"));
        var port = FreePort();
        // The opening deposit and a zero bonus fix what each player starts with, which CheckMoney
        // relies on. The service key is the one ReportRoom sends in its header.
        var app = BackendHost.Build([
            "--port", port.ToString(), "--data", dataDir, "--Logging:LogLevel:Default=Error",
            $"--Backend:StartDeposit={StartPaise / 100}", "--Backend:StartBonus=0", "--Backend:Development=true",
            $"--Backend:ServiceKey={ServiceKey}", "--Backend:Referee=false",
            // Every client's player signs in from this one address at once.
            "--Backend:Limits:SignIn:PerAddress=0",
        ]);
        // Done before StartAsync, so that no request is served through the writer being replaced.
        if (oldWriter) app.Services.GetRequiredService<Db>().ReplaceWriter(db => new OneTransactionPerWrite(db));
        await app.StartAsync();
        // The connection limit lies well above the default client counts, so that requests do not
        // queue for a connection inside the client, and the unlimited lifetime keeps reconnects
        // out of the measurements.
        var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 4096, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        {
            BaseAddress = new Uri($"http://127.0.0.1:{port}"),
            Timeout = TimeSpan.FromSeconds(60),
        };
        // The sign-ins run at once, but WhenAll returns results in the order of its tasks, so
        // index i gives the same player's token and id.
        var signedIn = await Task.WhenAll(Enumerable.Range(0, players).Select(async i =>
        {
            var email = $"bench{i}@example.com";
            using var reply = await http.PostAsync("/api/v1/auth/player/registeremail", new StringContent(
                JsonSerializer.Serialize(new { email, firebaseToken = "dev:" + email }), Encoding.UTF8, "application/json"));
            using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
            return (Token: doc.RootElement.GetProperty("token").GetString()!, Id: doc.RootElement.GetProperty("playerId").GetString()!);
        }));
        using var tables = JsonDocument.Parse(await (await http.SendAsync(new HttpRequestMessage(HttpMethod.Get, "/api/v1/players/tournaments")
        {
            Headers = { Authorization = new AuthenticationHeaderValue("Bearer", signedIn[0].Token) },
        })).Content.ReadAsStringAsync());
        // Picks the table by its properties: mode 1, two players, a bet of 10, with a bot. First
        // throws if there is none, which stops the bench before it measures.
        var table = tables.RootElement.GetProperty("data").EnumerateArray().First(t => t.GetProperty("mode").GetInt32() == 1
            && t.GetProperty("players").GetInt32() == 2 && t.GetProperty("betAmount").GetDecimal() == 10
            && t.GetProperty("bot").GetBoolean()).GetProperty("_id").GetString()!;
        return new Backend(name, app, dataDir, http, signedIn.Select(x => x.Token).ToArray(), signedIn.Select(x => x.Id).ToArray(), table);
    }

    /// <summary>
    /// Money gone is the players' opening total less what they hold now. With 512 players and
    /// 300,000 debits the balances must add up to 5,119,700,000 of 5,120,000,000 paise, shown as
    /// 3000.00 rupees gone. The entry rows must match the count as well, so a debit that was stored
    /// but not answered as done also shows.
    /// </summary>
    public (bool Exact, string Detail) CheckMoney()
    {
        using var c = Db.Open();
        var total = Convert.ToInt64(c.Scalar("SELECT SUM(deposit + bonus + winnings) FROM players", null));
        var entries = Convert.ToInt64(c.Scalar("SELECT COUNT(*) FROM transactions WHERE kind = 'entry'", null));
        var count = Convert.ToInt64(c.Scalar("SELECT COUNT(*) FROM players", null));
        var spent = count * StartPaise - total;
        var expected = Interlocked.Read(ref debited);
        return (spent == expected * DebitPaise && entries == expected,
            $"{expected} debits answered as done, {entries} entry rows, {spent / 100m:0.00} rupees gone");
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener closes on return, which leaves
        // the port for the backend to bind.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// The client goes first, then the host. Pooled SQLite connections keep the database files
    /// open, so the pools are cleared before the folder is deleted; if deletion still fails with an
    /// IOException, the folder is left behind.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The writer the ledger had before group commit: one BEGIN IMMEDIATE ... COMMIT per write, one at a time.</summary>
sealed class OneTransactionPerWrite(Db db) : Db.Writer
{
    /// <summary>
    /// A semaphore and not a lock, because callers wait for their turn with await. One permit keeps
    /// writes in single file over the shared connection.
    /// </summary>
    private readonly SemaphoreSlim gate = new(1, 1);
    private SqliteConnection? conn;

    public override async Task<T> WriteAsync<T>(Func<System.Data.Common.DbConnection, System.Data.Common.DbTransaction, T> work)
    {
        await gate.WaitAsync();
        try
        {
            // Opened by the first write and reused afterwards, so that the cost measured per
            // request is the transaction and not a new connection.
            var c = conn ??= (SqliteConnection)db.Open();
            // deferred: false takes SQLite's write lock at the start. If work throws, disposing
            // the uncommitted transaction rolls it back, the finally block lets the next write in,
            // and the caller gets the exception.
            using var tx = c.BeginTransaction(deferred: false);
            var result = work(c, tx);
            tx.Commit();
            return result;
        }
        finally
        {
            gate.Release();
        }
    }

    public override void Dispose()
    {
        conn?.Dispose();
        gate.Dispose();
    }
}

/// <summary>
/// A closed-loop load: a client sends its next request after the last one is answered, so
/// throughput depends on both the client count and the latency.
/// </summary>
static class Load
{
    /// <summary>CpuUs: this process's CPU time per request (server and load alike), in microseconds.</summary>
    public sealed record Result(double PerSecond, double P50, double P99, int Errors, double CpuUs);

    /// <summary>
    /// Shared by all clients, runs and both backends, so a request id does not come up twice in one
    /// process.
    /// </summary>
    private static long sequence;

    public static async Task<bool> Health(Backend b, int client)
    {
        using var response = await b.Http.GetAsync("/health");
        var body = await response.Content.ReadAsStringAsync();
        return response.StatusCode == HttpStatusCode.OK && body == "ok";
    }

    public static async Task<bool> Debit(Backend b, int client)
    {
        // As a client pays an entry fee: a request id that makes a repeat harmless.
        var player = client % b.Tokens.Length;
        // Awaited inside the timed call, so the first fee into a room carries the time of
        // reporting that room, about one fee in a thousand.
        var game = await b.RoomFor(player);
        var requestId = "bench-" + Interlocked.Increment(ref sequence);
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/players/debit")
        {
            Content = new FormUrlEncodedContent(
            [
                KeyValuePair.Create("amount", (Backend.DebitPaise / 100m).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)),
                KeyValuePair.Create("gameId", game), KeyValuePair.Create("requestId", requestId),
                KeyValuePair.Create("note", "Game Play " + game), KeyValuePair.Create("logType", "game"),
            ]),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", b.Tokens[player]);
        using var response = await b.Http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        // Needs both status 200 and the success text; a refusal sent with status 200 counts as an
        // error and is not added to the debits done.
        var ok = response.StatusCode == HttpStatusCode.OK && body.Contains("\"success\":true");
        if (ok) b.Debited();
        return ok;
    }

    public static async Task<Result> Run(Backend b, int clients, TimeSpan length, Func<Backend, int, Task<bool>> call)
    {
        // One list per client, so latencies are recorded without a lock and merged after all the
        // clients have finished.
        var latencies = new List<double>[clients];
        var errors = 0;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
        {
            var mine = latencies[client] = new List<double>(4096);
            // The clock is checked before a call and not during it, so a request begun in time is
            // allowed to finish and the run ends a little after length.
            while (clock.Elapsed < length)
            {
                var started = Stopwatch.GetTimestamp();
                bool ok;
                // A failed connection counts as an error and the client goes on. Other exceptions,
                // such as the client's 60 second timeout, leave the loop and fail the whole run.
                try { ok = await call(b, client); }
                catch (HttpRequestException) { ok = false; }
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (!ok) Interlocked.Increment(ref errors);
            }
        })));
        // The rate divides by the time that really passed, including the last requests. Failed
        // calls are part of it, since their latencies are in the lists too.
        var elapsed = clock.Elapsed.TotalSeconds;
        cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new Result(all.Length / elapsed, Percentile(all, 0.50), Percentile(all, 0.99), errors,
            all.Length == 0 ? 0 : cpu.TotalMicroseconds / all.Length);
    }

    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
}
