using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Npgsql;

// Entry fees (/debit) per second and their p99 on the two stores, in one run: one backend process
// on SQLite, one on PostgreSQL, three on one PostgreSQL ledger (each client talks to one of them),
// at each client count, each figure next to /health of the same backends measured just before it.
// Every backend is the built Ludo.Backend run as a process of its own on a free loopback port; the
// PostgreSQL server is the run's own (a throwaway folder, a free port, durable commits as SQLite's).
// Each client pays for a player of its own (client n is player n, of as many players as the most
// clients), into rooms of that player alone: no two clients share a wallet or a match, so a debit
// waits for another only where the store makes it. Beside each debit figure, the CPU time the
// backends and the PostgreSQL server spent per debit. Each figure is measured in several rounds,
// the setups taking turns within each round, and the round of the median debit rate is shown: a
// burst of other work on the machine then falls on one round of every setup, not on one setup.
//
//   ./ludo bench stores [SECONDS per figure, default 4] [--clients 32,256] [--warm SECONDS of debits first, default 1]
//                       [--rounds N, default 3] [--setups sqlite,pg1,pg3: some of them only, to profile one]
var seconds = 4.0;
var warm = 1.0;
var rounds = 3;
int[] levels = [32, 256];
string[] chosen = ["sqlite", "pg1", "pg3"];
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--clients" && i + 1 < args.Length) levels = args[++i].Split(',').Select(int.Parse).ToArray();
    else if (args[i] == "--warm" && i + 1 < args.Length) warm = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
    else if (args[i] == "--rounds" && i + 1 < args.Length && int.TryParse(args[++i], out var r) && r > 0) rounds = r;
    else if (args[i] == "--setups" && i + 1 < args.Length) chosen = args[++i].Split(',', StringSplitOptions.TrimEntries);
    else if (double.TryParse(args[i], System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;
    else { Console.Error.WriteLine($"unknown argument {args[i]}; usage: [SECONDS] [--clients 32,256] [--warm SECONDS] [--rounds N] [--setups sqlite,pg1,pg3]"); return 2; }
}
var duration = TimeSpan.FromSeconds(seconds);
var players = levels.Max();

using var pg = PgServer.Start();
var setups = new List<Setup>();
try
{
    if (chosen.Contains("sqlite")) setups.Add(await Setup.Start("SQLite", 1, null, players));
    if (chosen.Contains("pg1")) setups.Add(await Setup.Start("PostgreSQL", 1, pg.CreateDatabase(), players));
    if (chosen.Contains("pg3")) setups.Add(await Setup.Start("PostgreSQL", 3, pg.CreateDatabase(), players));
    if (setups.Count == 0) { Console.Error.WriteLine("--setups names none of sqlite, pg1, pg3"); return 2; }

    foreach (var s in setups)
    {
        await Load.Run(s, 32, TimeSpan.FromSeconds(1), Load.Health);
        // A ledger that already holds some history, and backends whose statements are prepared and
        // whose code is compiled, before anything is measured.
        await Load.Run(s, 32, TimeSpan.FromSeconds(warm), Load.Debit);
        // A room's start is not a debit: without this, the first fee of each player added at 256
        // clients would wait for its room's start, and those starts take turns in each backend.
        await s.ReportRooms();
    }

    Console.WriteLine($"{Environment.ProcessorCount} cores{LoadAverage()}, {seconds:0.#} s per figure, median of {rounds} rounds, real HTTP on loopback, every commit durable (SQLite synchronous=FULL, PostgreSQL fsync on)");
    Console.WriteLine();
    Console.WriteLine("store       backends clients |     /health      |      /debit      | debit/health |   CPU ms a debit     | cores | errors");
    Console.WriteLine("                             |   req/s  p99 ms  |   req/s  p99 ms  |              | backends    pg  load |  busy |");
    var scaling = new List<string>();
    foreach (var clients in levels)
    {
        var measured = setups.ToDictionary(s => s, _ => new List<(Load.Result Health, Load.Result Debit, double BackendsCpu, double PgCpu, double LoadCpu)>());
        for (var round = 0; round < rounds; round++)
        {
            foreach (var s in setups)
            {
                var health = await Load.Run(s, clients, duration, Load.Health);
                // What the servers spent on each debit: on a machine others load too, the one figure that
                // does not depend on how much of it was left to this run.
                // The load's own share too: backends, database and this process together cannot use
                // more than the machine has left, and what that is bounds every setup alike.
                var (backendsBefore, pgBefore, loadBefore) = (s.BackendCpu(), s.Database is null ? 0 : pg.CpuSeconds(), OwnCpu());
                var debit = await Load.Run(s, clients, duration, Load.Debit);
                measured[s].Add((health, debit, s.BackendCpu() - backendsBefore, s.Database is null ? 0 : pg.CpuSeconds() - pgBefore, OwnCpu() - loadBefore));
            }
        }
        var median = setups.ToDictionary(s => s, s => measured[s].OrderBy(m => m.Debit.PerSecond).ElementAt(rounds / 2));
        foreach (var s in setups)
        {
            var (health, debit, backendsCpu, pgCpu, loadCpu) = median[s];
            Console.WriteLine($"{s.Store,-11} {s.Backends.Count,8} {clients,7} | {health.PerSecond,7:0} {health.P99,7:0.00}  | {debit.PerSecond,7:0} {debit.P99,7:0.00}  | {debit.PerSecond / health.PerSecond,11:P1}  | {1000 * backendsCpu / debit.Count,8:0.00} {1000 * pgCpu / debit.Count,5:0.00} {1000 * loadCpu / debit.Count,4:0.00} | {(backendsCpu + pgCpu + loadCpu) / debit.Seconds,5:0.0} | {measured[s].Sum(m => m.Health.Errors)}/{measured[s].Sum(m => m.Debit.Errors)}");
        }
        if (setups.FirstOrDefault(s => s.Database is not null && s.Backends.Count == 1) is not { } one
            || setups.FirstOrDefault(s => s.Backends.Count == 3) is not { } three) continue;
        scaling.Add($"{median[three].Debit.PerSecond / median[one].Debit.PerSecond:0.00}x at {clients} clients "
            + $"(rounds: {string.Join(", ", measured[three].Zip(measured[one], (t, o) => (t.Debit.PerSecond / o.Debit.PerSecond).ToString("0.00")))})");
    }
    Console.WriteLine();
    if (scaling.Count > 0) Console.WriteLine("PostgreSQL debits/s, three backends over one: " + string.Join("; ", scaling));
    if (LoadAverage() is { Length: > 0 } load) Console.WriteLine($"after the run:{load}");

    var failed = false;
    foreach (var s in setups)
    {
        var (exact, detail) = s.CheckMoney(pg);
        Console.WriteLine($"money, {s.Store} x{s.Backends.Count}: {(exact ? "exact" : "NOT EXACT")} ({detail})");
        failed |= !exact;
    }
    return failed ? 1 : 0;
}
finally
{
    foreach (var s in setups) s.Dispose();
}

static double OwnCpu() => Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;

static string LoadAverage()
{
    try { return " (load average " + string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) + ")"; }
    catch (IOException) { return ""; }
}

/// <summary>One store with its backend processes, players and the debits they answered as done.</summary>
sealed class Setup : IDisposable
{
    public const long StartPaise = 100_000_00;
    public const long DebitPaise = 1;
    public const long FeesPerRoom = 1000; // one-paisa fees into a Rs 10 table's room (with a bot, as a lone player plays)
    public const string ServiceKey = "bench-service-key-0123456789abcdef";

    public required string Store { get; init; }
    public required List<BackendProcess> Backends { get; init; }
    public required string[] Tokens { get; init; }
    public required string[] Ids { get; init; }
    public required string Table { get; init; }
    public string? Database { get; init; }
    public required string DataDir { get; init; }
    private long debited;
    private long[] paid = [];
    private Lazy<Task<string>>?[][] rooms = [];

    public void Debited() => Interlocked.Increment(ref debited);

    /// <summary>CPU seconds the setup's backend processes have used so far.</summary>
    public double BackendCpu() => Backends.Sum(b => b.CpuSeconds);

    public static async Task<Setup> Start(string store, int count, string? database, int players)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "ludo-stores-bench-" + Guid.NewGuid().ToString("N")[..12]);
        string[] settings =
        [
            "--data", dataDir, "--Logging:LogLevel:Default=Warning", $"--Backend:StartDeposit={StartPaise / 100}", "--Backend:StartBonus=0",
            "--Backend:Development=true", $"--Backend:ServiceKey={ServiceKey}", "--Backend:Referee=false",
            // Every client's player signs in from this one address at once.
            "--Backend:Limits:SignIn:PerAddress=0",
            .. database is null ? Array.Empty<string>() : ["--Backend:Store=postgres", $"--Backend:Postgres={database}"],
        ];
        // The first makes the schema; the others start together, as a cluster's would.
        var backends = new List<BackendProcess> { await BackendProcess.Start(settings) };
        backends.AddRange(await Task.WhenAll(Enumerable.Range(1, count - 1).Select(_ => BackendProcess.Start(settings))));
        var http = backends[0].Http;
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
        var table = tables.RootElement.GetProperty("data").EnumerateArray().First(t => t.GetProperty("mode").GetInt32() == 1
            && t.GetProperty("players").GetInt32() == 2 && t.GetProperty("betAmount").GetDecimal() == 10
            && t.GetProperty("bot").GetBoolean()).GetProperty("_id").GetString()!;
        var setup = new Setup
        {
            Store = store, Backends = backends, Tokens = signedIn.Select(x => x.Token).ToArray(), Ids = signedIn.Select(x => x.Id).ToArray(),
            Table = table, Database = database, DataDir = dataDir,
        };
        setup.paid = new long[players];
        setup.rooms = Enumerable.Range(0, players).Select(_ => new Lazy<Task<string>>?[4096]).ToArray();
        return setup;
    }

    /// <summary>The room the player's next fee goes into, reported (as the relay would) the first time.</summary>
    public Task<string> RoomFor(int player) => Room(player, Interlocked.Increment(ref paid[player]) - 1);

    /// <summary>Reports, for every player, the room that player's next fee goes into.</summary>
    public Task ReportRooms() => Task.WhenAll(Enumerable.Range(0, Ids.Length).Select(p => Room(p, Interlocked.Read(ref paid[p]))));

    private Task<string> Room(int player, long fee)
    {
        var slot = (int)(fee / FeesPerRoom % rooms[player].Length);
        var fresh = new Lazy<Task<string>>(() => ReportRoom(player));
        return (Interlocked.CompareExchange(ref rooms[player][slot], fresh, null) ?? fresh).Value;
    }

    private async Task<string> ReportRoom(int player)
    {
        var room = Table + "#bench" + Guid.NewGuid().ToString("N")[..12];
        using var request = new HttpRequestMessage(HttpMethod.Post, "/internal/v1/rooms/start")
        {
            Content = new StringContent(JsonSerializer.Serialize(new
            {
                room, lobbyId = Table, maxp = 2, startedAt = DateTimeOffset.UtcNow.ToString("O"),
                seats = new object[] { new { seat = 1, userId = Ids[player], name = "bench", bot = false }, new { seat = 2, userId = "benchLudo", name = "bot", bot = true } },
            }), Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Service-Key", ServiceKey);
        using var reply = await Backends[player % Backends.Count].Http.SendAsync(request);
        var body = await reply.Content.ReadAsStringAsync();
        if (!body.Contains("\"success\":true")) throw new InvalidOperationException("room start refused: " + body);
        return room;
    }

    /// <summary>Every debit answered as done is in the ledger, and nothing else moved.</summary>
    public (bool Exact, string Detail) CheckMoney(PgServer pg)
    {
        // Read over HTTP would cost a profile call per player; the ledger is read directly instead.
        long total, entries, count;
        if (Database is null)
        {
            using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(DataDir, "ludo.db")};Mode=ReadOnly;Pooling=False");
            c.Open();
            (total, entries, count) = Figures(c);
        }
        else
        {
            using var c = new NpgsqlConnection(Database);
            c.Open();
            (total, entries, count) = Figures(c);
        }
        var spent = count * StartPaise - total;
        var expected = Interlocked.Read(ref debited);
        return (spent == expected * DebitPaise && entries == expected,
            $"{expected} debits answered as done, {entries} entry rows, {spent / 100m:0.00} rupees gone{Conflicts()}");

        // Rolled-back transactions: a write the database gave up on and the backend ran again.
        string Conflicts()
        {
            if (Database is null) return "";
            using var c = new NpgsqlConnection(Database);
            c.Open();
            using var cmd = new NpgsqlCommand("SELECT xact_commit, xact_rollback FROM pg_stat_database WHERE datname = current_database()", c);
            using var r = cmd.ExecuteReader();
            r.Read();
            return $"; {r.GetInt64(0)} transactions committed, {r.GetInt64(1)} rolled back";
        }

        static (long, long, long) Figures(System.Data.Common.DbConnection c)
        {
            long One(string sql)
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = sql;
                return Convert.ToInt64(cmd.ExecuteScalar());
            }
            return (One("SELECT SUM(deposit + bonus + winnings) FROM players"), One("SELECT COUNT(*) FROM transactions WHERE kind = 'entry'"),
                One("SELECT COUNT(*) FROM players"));
        }
    }

    public void Dispose()
    {
        foreach (var b in Backends) b.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The built backend as a process of its own.</summary>
sealed class BackendProcess : IDisposable
{
    private readonly Process process;
    public HttpClient Http { get; }

    private BackendProcess(Process process, int port)
    {
        this.process = process;
        Http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 4096, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        {
            BaseAddress = new Uri($"http://127.0.0.1:{port}"),
            Timeout = TimeSpan.FromSeconds(60),
        };
    }

    public static async Task<BackendProcess> Start(string[] settings)
    {
        // LUDO_BENCH_BACKEND: another build of the backend (an earlier one, to measure a change against).
        var dll = Environment.GetEnvironmentVariable("LUDO_BENCH_BACKEND") is { Length: > 0 } other ? other
            : Path.Combine(Repo.Root, "server", "Ludo.Backend", "bin", "Release", "net10.0", "Ludo.Backend.dll");
        if (!File.Exists(dll)) throw new InvalidOperationException($"build the backend first ({dll} is missing)");
        var port = Repo.FreePort();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--port", port.ToString() }.Concat(settings)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var ready = new TaskCompletionSource();
        var errors = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("backend listening on") == true) ready.TrySetResult(); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var started = await Task.WhenAny(ready.Task, p.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
        if (started != ready.Task)
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("the backend did not start: " + errors);
        }
        return new BackendProcess(p, port);
    }

    public double CpuSeconds
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime.TotalSeconds;
        }
    }

    public void Dispose()
    {
        Http.Dispose();
        try { process.Kill(); process.WaitForExit(10_000); } catch (InvalidOperationException) { }
        process.Dispose();
    }
}

static class Repo
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Ludo.sln"))) return d.FullName;
        throw new InvalidOperationException("run from the repository (Ludo.sln not found above " + AppContext.BaseDirectory + ")");
    }

    public static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}

/// <summary>A PostgreSQL server of the run's own, on loopback only, removed at the end.</summary>
sealed class PgServer : IDisposable
{
    private readonly string dir, bin;
    private readonly string? runAs;
    private readonly int port;

    private PgServer(string dir, string bin, string? runAs, int port) => (this.dir, this.bin, this.runAs, this.port) = (dir, bin, runAs, port);

    public static PgServer Start()
    {
        var bin = Environment.GetEnvironmentVariable("LUDO_PG_BIN") is { Length: > 0 } given ? given
            : Directory.Exists("/usr/lib/postgresql")
                ? Directory.GetDirectories("/usr/lib/postgresql").Where(d => File.Exists(Path.Combine(d, "bin", "pg_ctl")))
                    .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : -1).Select(d => Path.Combine(d, "bin")).FirstOrDefault()
                : null;
        if (bin is null) throw new InvalidOperationException("PostgreSQL is not installed (install the postgresql package or set LUDO_PG_BIN)");
        var runAs = Environment.UserName != "root" ? null
            : File.ReadLines("/etc/passwd").Any(l => l.StartsWith("postgres:", StringComparison.Ordinal)) ? "postgres" : "nobody";
        var dir = Path.Combine(Path.GetTempPath(), "ludo-stores-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        if (runAs is not null) Run("chown", runAs, dir);
        var server = new PgServer(dir, bin, runAs, Repo.FreePort());
        var data = Path.Combine(dir, "data");
        server.As("initdb", "-D", data, "-U", "ludo", "-A", "trust", "-E", "UTF8", "--no-instructions");
        server.As("pg_ctl", "-D", data, "-l", Path.Combine(dir, "log"), "-w", "-t", "60", "-o",
            $"-p {server.port} -k {dir} -c listen_addresses=127.0.0.1 -c max_connections=300 -c shared_buffers=256MB", "start");
        // A run that dies without a word still leaves no server behind: a watcher outside its process group stops it.
        var stop = (runAs is null ? "" : $"runuser -u {runAs} -- ") + $"{bin}/pg_ctl -D '{data}' -m immediate -w stop";
        Process.Start(new ProcessStartInfo("setsid")
        {
            ArgumentList = { "sh", "-c", $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 1; done; {stop} >/dev/null 2>&1; rm -rf '{dir}'" },
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
        })?.Dispose();
        return server;
    }

    public string CreateDatabase()
    {
        var name = "b" + Guid.NewGuid().ToString("N")[..12];
        using (var c = new NpgsqlConnection(Cs("postgres")))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            cmd.ExecuteNonQuery();
        }
        return Cs(name);
    }

    /// <summary>
    /// CPU seconds the server has used so far, all its processes: the postmaster, with what its
    /// children that ended left to it, and the children now running (one per connection).
    /// </summary>
    public double CpuSeconds()
    {
        var postmaster = File.ReadLines(Path.Combine(dir, "data", "postmaster.pid")).First().Trim();
        double total = 0;
        foreach (var proc in Directory.EnumerateDirectories("/proc"))
        {
            var pid = Path.GetFileName(proc);
            if (!pid.All(char.IsAsciiDigit)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(proc, "stat")); }
            catch (IOException) { continue; }
            // The fields after the command's name, which may itself hold spaces: state, ppid, ...
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var ticks = 0L;
            if (pid == postmaster) ticks = long.Parse(f[11]) + long.Parse(f[12]) + long.Parse(f[13]) + long.Parse(f[14]);
            else if (f[1] == postmaster) ticks = long.Parse(f[11]) + long.Parse(f[12]);
            total += ticks / 100.0; // USER_HZ
        }
        return total;
    }

    private string Cs(string db) => $"Host=127.0.0.1;Port={port};Username=ludo;Database={db}";

    private void As(string tool, params string[] args)
    {
        var exe = Path.Combine(bin, tool);
        if (runAs is null) Run(exe, args);
        else Run("runuser", ["-u", runAs, "--", exe, .. args]);
    }

    private static void Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} failed: {output.Result}{errors.Result}");
    }

    public void Dispose()
    {
        try { As("pg_ctl", "-D", Path.Combine(dir, "data"), "-m", "fast", "-w", "stop"); } catch (InvalidOperationException) { }
        if (Environment.GetEnvironmentVariable("LUDO_BENCH_PG_LOG") == "1")
            foreach (var g in File.ReadLines(Path.Combine(dir, "log")).Where(l => l.Contains("ERROR:") || l.Contains("DETAIL:"))
                         .Select(l => l[(l.IndexOf("] ") + 2)..]).GroupBy(l => l.Length > 120 ? l[..120] : l).OrderByDescending(g => g.Count()).Take(12))
                Console.WriteLine($"{g.Count(),7} {g.Key}");
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}

static class Load
{
    public sealed record Result(double PerSecond, double P50, double P99, int Errors, int Count, double Seconds);

    private static long sequence;

    public static async Task<bool> Health(Setup s, int client)
    {
        using var response = await s.Backends[client % s.Backends.Count].Http.GetAsync("/health");
        return response.StatusCode == HttpStatusCode.OK && await response.Content.ReadAsStringAsync() == "ok";
    }

    public static async Task<bool> Debit(Setup s, int client)
    {
        var player = client % s.Tokens.Length;
        var game = await s.RoomFor(player);
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/players/debit")
        {
            Content = new FormUrlEncodedContent(
            [
                KeyValuePair.Create("amount", (Setup.DebitPaise / 100m).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)),
                KeyValuePair.Create("gameId", game), KeyValuePair.Create("requestId", "bench-" + Interlocked.Increment(ref sequence)),
                KeyValuePair.Create("note", "Game Play " + game), KeyValuePair.Create("logType", "game"),
            ]),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", s.Tokens[player]);
        using var response = await s.Backends[client % s.Backends.Count].Http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        var ok = response.StatusCode == HttpStatusCode.OK && body.Contains("\"success\":true");
        if (ok) s.Debited();
        return ok;
    }

    public static async Task<Result> Run(Setup s, int clients, TimeSpan length, Func<Setup, int, Task<bool>> call)
    {
        var latencies = new List<double>[clients];
        var errors = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
        {
            var mine = latencies[client] = new List<double>(4096);
            while (clock.Elapsed < length)
            {
                var started = Stopwatch.GetTimestamp();
                bool ok;
                try { ok = await call(s, client); }
                catch (HttpRequestException) { ok = false; }
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (!ok) Interlocked.Increment(ref errors);
            }
        })));
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new Result(all.Length / elapsed, Pct(all, 0.50), Pct(all, 0.99), errors, Math.Max(1, all.Length), elapsed);
    }

    private static double Pct(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
}
