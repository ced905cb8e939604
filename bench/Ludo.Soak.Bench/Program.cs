using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

// A busy night of paid matches: many paid two- and four-player matches played at once by automated
// headless clients (each its own process, profile and result file) against a real backend and relay,
// or a cluster of them. Then, room by room: the boards the clients ended with agree, at most one of
// them shows a win (a two-player draw pays half each), every win shown was paid the table's prize
// once, every seat paid its fee once, and nothing else moved. One line per room, then a summary.
//   ./ludo bench soak [--two N] [--four M] [--speed F] [--cluster [--relays R] [--backends B]]
//                     [--two-modes classic,timer] [--four-modes classic,boost] [--join-delay S]
//                     [--timeout S] [--settle S] [--out DIR] [--keep]
// The run's folder (servers' logs, every client's output and profile, the result files) is kept when
// anything was found, or with --keep; its path is printed either way.
var two = Arg("--two", 20);
var four = Arg("--four", 10);
var speed = Text("--speed", "20");
var useCluster = args.Contains("--cluster");
var relayCount = Arg("--relays", 2);
var backendCount = Arg("--backends", 2);
var twoModes = Text("--two-modes", "classic").Split(',', StringSplitOptions.RemoveEmptyEntries);
var fourModes = Text("--four-modes", "classic").Split(',', StringSplitOptions.RemoveEmptyEntries);
// Every client is started first and presses Join at one moment, as a crowd would; the clients' start
// on a loaded machine takes a good part of this.
var joinDelay = Arg("--join-delay", 45);
var clientTimeout = Arg("--timeout", 300);
// A room's money is looked at again for this long when it is not yet what the screens said: a
// verdict may be recorded a little after the last client left.
var settleSeconds = Arg("--settle", 60);
var keep = args.Contains("--keep");

var root = Root();
var folder = Text("--out", "") is { Length: > 0 } o ? Directory.CreateDirectory(o).FullName : Directory.CreateTempSubdirectory("ludo-soak-").FullName;
var serviceKey = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
var servers = new List<Proc>();
var clients = new List<Client>();
Proc? cluster = null;
var faults = 0;
var started = Stopwatch.StartNew();
var loadAtStart = Load();
Console.WriteLine($"soak: {two} two-player and {four} four-player paid matches at speed {speed} on {(useCluster ? $"a cluster of {relayCount} relays and {backendCount} backends" : "one backend and one relay")}; load {loadAtStart}; folder {folder}");
try
{
    string[] backends, relays;
    string? metricsUrl = null;
    if (useCluster) (backends, relays) = await StartCluster();
    else
    {
        var metricsPort = FreePort();
        var backend = await StartBackend(metricsPort);
        backends = [backend];
        relays = [await StartRelay(backend)];
        metricsUrl = $"http://127.0.0.1:{metricsPort}/metrics";
    }
    Console.WriteLine($"servers up after {started.Elapsed.TotalSeconds:0} s: backend {string.Join(",", backends)} relay {string.Join(",", relays)}");

    var apis = backends.Select(b => new Api(b)).ToArray();
    var run = Guid.NewGuid().ToString("N")[..6];

    // Who plays what: match k of a size takes the k-th of its modes in turn. Players of one mode and
    // size share one table and are seated in the order their joins reach the relay, so which of them
    // end up together is the relay's choice; the rooms are read back from the clients.
    var plan = new List<(string Mode, int Players)>();
    for (var k = 0; k < two; k++) for (var s = 0; s < 2; s++) plan.Add((twoModes[k % twoModes.Length], 2));
    for (var k = 0; k < four; k++) for (var s = 0; s < 4; s++) plan.Add((fourModes[k % fourModes.Length], 4));
    var tables = new Dictionary<(string, int), Table>();
    var bystander = $"soak-bystander-{run}@example.com";
    var bystanderToken = await apis[0].SignIn(bystander);
    var bystanderBefore = await apis[0].Wallet(bystanderToken);
    foreach (var key in plan.Distinct())
        tables[key] = await apis[0].PaidTable(bystanderToken, ModeNumber(key.Mode), key.Players);
    foreach (var ((mode, players), t) in tables)
        Console.WriteLine($"table {t.Id}: {mode} {players} players, fee {t.Fee} (bonus part {t.BonusCut}), prize {t.Prize}");

    // Every player is registered first, so its starting wallet is read from the backend, not assumed;
    // the client then signs in to the same account on a device of its own, which leaves this token be.
    using (var gate = new SemaphoreSlim(8))
    {
        var made = plan.Select(async (p, i) =>
        {
            await gate.WaitAsync();
            try
            {
                var c = new Client($"s{i + 1:00}", $"soak{i + 1}-{run}@example.com", p.Mode, p.Players, i % apis.Length);
                c.Token = await apis[c.Backend].SignIn(c.Email);
                c.Before = await apis[c.Backend].Wallet(c.Token);
                return c;
            }
            finally { gate.Release(); }
        }).ToList();
        clients.AddRange(await Task.WhenAll(made));
    }

    var desktop = Path.Combine(root, "src", "Ludo.Desktop", "bin", "Release", "net10.0", "Ludo.Desktop.dll");
    if (!File.Exists(desktop)) throw new InvalidOperationException("build the client first (./ludo bench builds it): " + desktop);
    Directory.CreateDirectory(Path.Combine(folder, "clients"));
    var joinAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + joinDelay * 1000L;
    var env = new Dictionary<string, string> { ["LUDO_HOME"] = Path.Combine(folder, "home") };
    foreach (var (c, i) in clients.Select((c, i) => (c, i)))
    {
        // On a cluster each client has its own backend and starts on its own relay, knowing them all.
        var order = Enumerable.Range(0, relays.Length).Select(k => relays[(i + k) % relays.Length]);
        c.ResultFile = Path.Combine(folder, "clients", c.Name + ".json");
        c.Process = Proc.Start(c.Name, "dotnet",
        [
            desktop, "headless", "--autoplay", "--profile", c.Name, "--account", c.Email,
            "--mode", c.Mode, "--players", c.Players.ToString(CultureInfo.InvariantCulture), "--speed", speed,
            "--result", c.ResultFile, "--timeout", clientTimeout.ToString(CultureInfo.InvariantCulture),
            "--join-at", joinAt.ToString(CultureInfo.InvariantCulture),
            "--backend", backends[c.Backend], "--relay", string.Join(",", order),
        ], root, env, Path.Combine(folder, "clients", c.Name + ".out"));
    }
    Console.WriteLine($"{clients.Count} clients started after {started.Elapsed.TotalSeconds:0} s; they join at once {joinDelay} s after the first; load {Load()}");

    var all = Task.WhenAll(clients.Select(c => c.Process!.Exited));
    var deadline = TimeSpan.FromSeconds(clientTimeout + joinDelay + 60);
    var watch = Stopwatch.StartNew();
    while (!all.IsCompleted && watch.Elapsed < deadline)
    {
        await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(30)));
        if (!all.IsCompleted)
            Console.WriteLine($"  {watch.Elapsed.TotalSeconds:0} s: {clients.Count(c => c.Process!.HasExited)} of {clients.Count} clients done; load {Load()}");
    }
    var loadAtEnd = Load();
    foreach (var c in clients.Where(c => !c.Process!.HasExited))
    {
        c.Killed = true;
        c.Process!.Stop();
    }
    Console.WriteLine($"clients finished after {watch.Elapsed.TotalSeconds:0} s of play ({clients.Count(c => c.Killed)} stopped at the deadline); load {loadAtEnd}");

    foreach (var c in clients) c.Read();

    // ---- room by room ----
    var byRoom = clients.Where(c => c.Room.Length > 0).GroupBy(c => c.Room).OrderBy(g => g.Min(c => c.Name)).ToList();
    var roomLines = new List<string>();
    int wonScreens = 0, paidWinners = 0, draws = 0, refunded = 0, faultyRooms = 0;
    // One wait for all the rooms: a room looked at later has had the earlier rooms' wait already.
    var settling = Stopwatch.StartNew();
    foreach (var room in byRoom)
    {
        var members = room.OrderBy(c => c.Seat).ToList();
        var players = members[0].Players;
        var table = tables[(members[0].Mode, players)];
        var found = new List<string>();
        var notes = new List<string>();

        if (members.Count != players) found.Add($"{members.Count} clients in a {players}-seat room");
        var seats = members.Select(c => c.Seat).OrderBy(s => s).ToArray();
        var expectedSeats = players == 4 ? new[] { 1, 2, 3, 4 } : new[] { 1, 3 };
        if (!seats.SequenceEqual(expectedSeats)) found.Add("seats " + string.Join(",", seats));
        if (members.Select(c => c.Mode).Distinct().Count() > 1) found.Add("modes mixed: " + string.Join(",", members.Select(c => c.Mode)));
        foreach (var c in members.Where(c => !c.Finished))
            found.Add($"{c.Name} stuck: {c.Result}{(c.Killed ? " (stopped at the deadline)" : "")}");

        // Every client that saw the end saw the same board.
        var sawEnd = members.Where(c => c.Finished && c.Result != "left" && c.Paths != null).ToList();
        var boardsAgree = true;
        foreach (var c in sawEnd.Skip(1))
            if (!JsonNode.DeepEquals(sawEnd[0].Paths, c.Paths) || !JsonNode.DeepEquals(sawEnd[0].Scores, c.Scores))
            {
                boardsAgree = false;
                found.Add($"boards differ: {sawEnd[0].Name} {sawEnd[0].Paths!.ToJsonString()} {sawEnd[0].Scores?.ToJsonString()} but {c.Name} {c.Paths!.ToJsonString()} {c.Scores?.ToJsonString()}");
            }

        var winners = members.Where(c => c.Result.StartsWith("won", StringComparison.Ordinal)).ToList();
        var drawn = members.Where(c => c.Result == "draw").ToList();
        wonScreens += winners.Count;
        if (winners.Count > 1) found.Add("won screens: " + string.Join(", ", winners.Select(c => $"{c.Name} seat {c.Seat} \"{c.Result}\"")));
        if (drawn.Count > 0 && (players != 2 || drawn.Count != members.Count)) found.Add("a draw not shown alike: " + string.Join(", ", members.Select(c => $"{c.Name} {c.Result}")));
        var isDraw = players == 2 && drawn.Count == members.Count && members.Count == 2;
        if (isDraw) draws++;
        foreach (var c in sawEnd.Where(c => c.Dice != "Dice verified"))
            found.Add($"{c.Name} dice: \"{c.Dice}\"");

        // The money, as the ledger has it; looked at again while it is not yet what the screens said.
        var settle = Stopwatch.StartNew();
        List<string> money;
        var wasRefunded = false;
        while (true)
        {
            money = new List<string>();
            wasRefunded = false;
            foreach (var c in members)
            {
                var api = apis[c.Backend];
                var after = await api.Wallet(c.Token);
                var rows = await api.Transactions(c.Token);
                var share = isDraw ? table.Prize / 2 : winners.Contains(c) ? table.Prize : 0;
                var inRoom = rows.Where(r => r.GameId == room.Key).ToList();
                var fees = inRoom.Where(r => r.Kind == "debit").ToList();
                var prizes = inRoom.Where(r => r.Kind == "credit" && r.Log == "won").ToList();
                var refunds = inRoom.Where(r => r.Kind == "credit" && r.Log == "refund").ToList();
                var otherCredits = inRoom.Where(r => r.Kind == "credit" && r.Log is not ("won" or "refund")).ToList();
                var elsewhere = rows.Where(r => r.GameId.Length > 0 && r.GameId != room.Key).ToList();
                if (refunds.Count > 0) wasRefunded = true;
                if (fees.Sum(r => r.Amount) != table.Fee) money.Add($"{c.Name} paid {fees.Sum(r => r.Amount)} in {fees.Count} fee rows, not the fee {table.Fee}");
                if (refunds.Count == 0)
                {
                    if (share > 0 && prizes.Count != 1) money.Add($"{c.Name} showed \"{c.Result}\" and was paid {prizes.Count} prizes ({prizes.Sum(r => r.Amount)}), not one of {share}");
                    else if (share > 0 && prizes[0].Amount != share) money.Add($"{c.Name} showed \"{c.Result}\" and was paid {prizes[0].Amount}, not {share}");
                    if (share == 0 && prizes.Count > 0) money.Add($"{c.Name} showed \"{c.Result}\" but was paid {prizes.Sum(r => r.Amount)} in {prizes.Count} prizes");
                }
                else
                {
                    if (refunds.Count > 1 || refunds.Sum(r => r.Amount) != fees.Sum(r => r.Amount))
                        money.Add($"{c.Name} refunded {refunds.Sum(r => r.Amount)} in {refunds.Count} rows for fees of {fees.Sum(r => r.Amount)}");
                    if (prizes.Count > 0) money.Add($"{c.Name} both refunded and paid a prize of {prizes.Sum(r => r.Amount)}");
                }
                if (otherCredits.Count > 0) money.Add($"{c.Name} credited {string.Join(", ", otherCredits.Select(r => $"{r.Amount} ({r.Log})"))} in the room");
                if (elsewhere.Count > 0) money.Add($"{c.Name} has movements of other games: {string.Join(", ", elsewhere.Select(r => $"{r.Kind} {r.Amount} {r.GameId}"))}");
                var moved = inRoom.Sum(r => r.Kind == "credit" ? r.Amount : -r.Amount);
                if (after.Total - c.Before!.Total != moved)
                    money.Add($"{c.Name} balance moved {after.Total - c.Before.Total} where the room's rows say {moved}");
                c.After = after;
                c.Paid = prizes.Sum(r => r.Amount);
                c.FeeRows = fees.Count;
            }
            // A refund while a client showed a win is the fault itself, not something to wait out.
            if (wasRefunded && winners.Count + drawn.Count > 0)
                money.Add("refunded although " + string.Join(", ", winners.Concat(drawn).Select(c => $"{c.Name} showed \"{c.Result}\"")));
            if (money.Count == 0 || settling.Elapsed.TotalSeconds >= settleSeconds) break;
            await Task.Delay(5000);
        }
        if (money.Count == 0 && settle.Elapsed.TotalSeconds > 1) notes.Add($"money settled {settle.Elapsed.TotalSeconds:0} s after the clients");
        found.AddRange(money);
        if (wasRefunded) refunded++;
        paidWinners += members.Count(c => winners.Contains(c) && c.Paid == table.Prize && !wasRefunded);
        foreach (var c in members.Where(c => c.Finished && c.After != null && c.ShownAfter is { } shown && shown != c.After.Total))
            notes.Add($"{c.Name}'s menu showed {c.ShownAfter} after, the ledger {c.After!.Total}");

        // Where to start reading: the first of the room's frames the referee refused, as its backend logged it.
        if (found.Count > 0 && FirstRefusal(room.Key) is { } refusal) notes.Add("first refusal: " + refusal);
        if (found.Count > 0) faultyRooms++;
        faults += found.Count;
        var outcome = string.Join(" ", members.Select(c => $"{c.Seat}:{c.Result}"));
        var line = $"room {room.Key,-14} {players}p {members[0].Mode,-7} {outcome,-40} boards {(sawEnd.Count < 2 ? "-" : boardsAgree ? "agree" : "DIFFER")}, " +
                   $"won {winners.Count}, paid {string.Join(",", members.Where(c => c.Paid > 0).Select(c => $"{c.Name}+{c.Paid}"))}{(wasRefunded ? " refunded" : "")}, " +
                   $"fees {members.Sum(c => c.FeeRows)} rows: {(found.Count == 0 ? "ok" : "FAULT")}";
        Console.WriteLine(line);
        roomLines.Add(line);
        foreach (var f in found) { Console.WriteLine("    fault: " + f); roomLines.Add("    fault: " + f); }
        foreach (var n in notes) { Console.WriteLine("    note: " + n); roomLines.Add("    note: " + n); }
    }

    // Clients that never reached a room, and money that moved for a player the rooms do not account for.
    foreach (var c in clients.Where(c => c.Room.Length == 0))
    {
        faults++;
        var rows = await apis[c.Backend].Transactions(c.Token);
        var after = await apis[c.Backend].Wallet(c.Token);
        var games = rows.Where(r => r.GameId.Length > 0).ToList();
        var line = $"no room: {c.Name} ({c.Mode} {c.Players}p) {c.Result}{(c.Killed ? " (stopped at the deadline)" : "")}; balance {c.Before!.Total} -> {after.Total}" +
                   (games.Count > 0 ? "; movements " + string.Join(", ", games.Select(r => $"{r.Kind} {r.Amount} {r.GameId} ({r.Log})")) : "");
        Console.WriteLine(line);
        roomLines.Add(line);
    }
    var bystanderAfter = await apis[0].Wallet(bystanderToken);
    if (bystanderAfter != bystanderBefore)
    {
        faults++;
        Console.WriteLine($"fault: the bystander's wallet moved from {bystanderBefore} to {bystanderAfter}");
    }
    if (metricsUrl != null)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var text = await http.GetStringAsync(metricsUrl);
        foreach (var l in text.Split('\n').Where(l => l.StartsWith("ludo_referee_frames_refused_total", StringComparison.Ordinal) || l.StartsWith("ludo_verdicts_total", StringComparison.Ordinal)))
            Console.WriteLine("backend: " + l);
    }
    File.WriteAllLines(Path.Combine(folder, "rooms.txt"), roomLines);

    var twoRooms = byRoom.Count(g => g.First().Players == 2);
    Console.WriteLine($"soak summary: rooms {byRoom.Count} ({twoRooms} two-player, {byRoom.Count - twoRooms} four-player) of {two + four} planned, " +
                      $"won screens {wonScreens}, paid winners {paidWinners}, draws {draws}, refunded rooms {refunded}, " +
                      $"clients {clients.Count} ({clients.Count(c => c.Finished)} finished, {clients.Count(c => !c.Finished)} stuck or failed), " +
                      $"rooms with faults {faultyRooms}, faults {faults}; {started.Elapsed.TotalSeconds:0} s, load {loadAtStart} -> {loadAtEnd}");
    return faults == 0 ? 0 : 1;
}
catch (Exception e)
{
    faults++;
    Console.Error.WriteLine("soak: " + e.Message);
    foreach (var s in servers) Console.Error.WriteLine(s.Name + ":\n" + s.Tail(20));
    return 2;
}
finally
{
    // The clients first, then the relays, then the backends they report to: each by its own id.
    foreach (var c in clients) c.Process?.Stop();
    if (cluster != null) await StopCluster(cluster);
    for (var i = servers.Count - 1; i >= 0; i--) servers[i].Stop();
    if (faults == 0 && !keep)
    {
        for (var attempt = 0; attempt < 10 && Directory.Exists(folder); attempt++)
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { Thread.Sleep(200); }
            catch (UnauthorizedAccessException) { Thread.Sleep(200); }
        }
        if (useCluster) RemoveClusterPostgres(Path.Combine(folder, "data"));
    }
    else Console.WriteLine("kept: " + folder);
}

// The first line of the backends' logs that says a frame or roll of this room was refused.
string? FirstRefusal(string room)
{
    var logs = new[] { Path.Combine(folder, "backend.log") }
        .Concat(Directory.Exists(Path.Combine(folder, "data", "cluster")) ? Directory.GetFiles(Path.Combine(folder, "data", "cluster"), "backend-*.log") : [])
        .Where(File.Exists);
    var marker = $"Match {room}: ";
    string? first = null;
    foreach (var log in logs)
        foreach (var line in File.ReadLines(log))
            if (line.Contains(marker, StringComparison.Ordinal) && line.Contains(" refused: ", StringComparison.Ordinal))
            {
                // Several backends of a cluster each log their own: the lowest frame or roll number is the first.
                var text = line[(line.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..];
                if (first == null || Number(text) < Number(first)) first = text;
                break;
            }
    return first;

    static long Number(string s) => Regex.Match(s, @"^(?:frame|roll) (\d+)") is { Success: true } m ? long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : long.MaxValue;
}

// ---- the servers ----

async Task<string> StartBackend(int metricsPort)
{
    var dll = Path.Combine(root, "server", "Ludo.Backend", "bin", "Release", "net10.0", "Ludo.Backend.dll");
    if (!File.Exists(dll)) throw new InvalidOperationException("build the backend first (./ludo bench builds it): " + dll);
    // The referee counts turns at the clients' speed and looks at the clock every second; the players
    // all sign in from this one address.
    var p = Proc.Start("backend", "dotnet", [dll, "--port", FreePort().ToString(CultureInfo.InvariantCulture), "--data", Path.Combine(folder, "data"),
        "--metrics-port", metricsPort.ToString(CultureInfo.InvariantCulture), "--Backend:Development", "true", "--Backend:ClockSpeed", speed,
        "--Backend:SweepSeconds", "1", "--Backend:Limits:SignIn:PerAddress=0"], folder,
        new() { ["Backend__ServiceKey"] = serviceKey }, Path.Combine(folder, "backend.log"));
    servers.Add(p);
    return (await p.Line(new Regex(@"^backend listening on (http://\S+)$"), 90)).Groups[1].Value;
}

async Task<string> StartRelay(string backendUrl)
{
    var p = Proc.Start("relay", "node", ["index.js", "--port", "0", "--host", "127.0.0.1", "--backend", backendUrl], Path.Combine(root, "server", "relay"),
        new() { ["LUDO_SERVICE_KEY"] = serviceKey }, Path.Combine(folder, "relay.log"));
    servers.Add(p);
    return (await p.Line(new Regex(@"^relay listening on (http://\S+)$"), 60)).Groups[1].Value;
}

async Task<(string[] Backends, string[] Relays)> StartCluster()
{
    // The launcher hands its environment to the backends it starts: the players all sign in from this
    // one address, and the referee looks at the clock every second.
    cluster = Proc.Start("cluster", "bash",
        [Path.Combine(root, "ludo"), "cluster", "--relays", relayCount.ToString(CultureInfo.InvariantCulture), "--backends", backendCount.ToString(CultureInfo.InvariantCulture),
         "--data", Path.Combine(folder, "data"), "--clock-speed", speed], root,
        new() { ["LUDO_NO_BUILD"] = "1", ["Backend__Limits__SignIn__PerAddress"] = "0", ["Backend__SweepSeconds"] = "1" }, Path.Combine(folder, "cluster.log"));
    await cluster.Line(new Regex("^ready$"), 240);
    var lines = cluster.Lines();
    string[] Urls(string kind) => lines.Select(l => Regex.Match(l, @"^(\w+) (http://\S+)$")).Where(m => m.Success && m.Groups[1].Value == kind).Select(m => m.Groups[2].Value).ToArray();
    return (Urls("backend"), Urls("relay"));
}

async Task StopCluster(Proc launcher)
{
    // SIGTERM: the launcher stops every server it started; whatever it left is named in its pid files.
    if (!launcher.HasExited)
    {
        using (var term = Process.Start("kill", ["-TERM", launcher.Id.ToString(CultureInfo.InvariantCulture)])) await term.WaitForExitAsync();
        await Task.WhenAny(launcher.Exited, Task.Delay(TimeSpan.FromSeconds(60)));
    }
    launcher.Stop();
    var pids = Path.Combine(folder, "data", "cluster");
    if (!Directory.Exists(pids)) return;
    foreach (var file in Directory.GetFiles(pids, "*.pid"))
        if (int.TryParse(File.ReadAllText(file).Trim(), CultureInfo.InvariantCulture, out var id))
            try { using var p = Process.GetProcessById(id); p.Kill(); } catch (ArgumentException) { } catch (InvalidOperationException) { }
}

static void RemoveClusterPostgres(string dataDir)
{
    // As root the cluster's PostgreSQL keeps its data under /var/tmp, named after the data folder's path.
    var hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(dataDir))).ToLowerInvariant()[..12];
    try { Directory.Delete("/var/tmp/ludo-cluster-postgres-" + hash, recursive: true); }
    catch (IOException) { }
    catch (UnauthorizedAccessException) { }
}

// ---- small things ----

int Arg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : fallback;
}

string Text(string name, string fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

static int ModeNumber(string mode) => mode switch
{
    "classic" => 1,
    "boost" => 2,
    "timer" => 4,
    _ => throw new ArgumentException($"mode {mode}: classic, boost or timer (a tournament table starts on its own clock)"),
};

static string Load() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

static int FreePort()
{
    using var l = new TcpListener(IPAddress.Loopback, 0);
    l.Start();
    return ((IPEndPoint)l.LocalEndpoint).Port;
}

static string Root()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Ludo.sln"))) return d.FullName;
    throw new InvalidOperationException("run from the repository");
}

/// <summary>One automated player: its account, the process and what it said at the end.</summary>
sealed partial class Client(string name, string email, string mode, int players, int backend)
{
    public string Name { get; } = name;
    public string Email { get; } = email;
    public string Mode { get; } = mode;
    public int Players { get; } = players;
    public int Backend { get; } = backend;
    public string Token { get; set; } = "";
    public Wallet? Before { get; set; }
    public Wallet? After { get; set; }
    public decimal Paid { get; set; }
    public int FeeRows { get; set; }
    public string ResultFile { get; set; } = "";
    public Proc? Process { get; set; }
    public bool Killed { get; set; }

    public string Room { get; private set; } = "";
    public int Seat { get; private set; }
    public string Result { get; private set; } = "no summary";
    public bool Finished { get; private set; }
    public string Dice { get; private set; } = "";
    public JsonNode? Paths { get; private set; }
    public JsonNode? Scores { get; private set; }
    public decimal? ShownAfter { get; private set; }

    /// <summary>The summary line the client printed and the result file it wrote.</summary>
    public void Read()
    {
        var line = Process!.Lines().Select(l => SummaryLine().Match(l)).LastOrDefault(m => m.Success);
        if (line != null)
        {
            Room = line.Groups[2].Value == "-" ? "" : line.Groups[2].Value;
            Seat = int.Parse(line.Groups[3].Value, CultureInfo.InvariantCulture);
            Result = line.Groups[4].Value.Trim();
            ShownAfter = decimal.TryParse(line.Groups[6].Value, NumberStyles.Number, CultureInfo.InvariantCulture, out var a) ? a : null;
        }
        if (File.Exists(ResultFile))
        {
            try
            {
                var r = JsonNode.Parse(File.ReadAllText(ResultFile))!.AsObject();
                if (Room.Length == 0 && r["room"]?.GetValue<string>() is { Length: > 0 } room) Room = room;
                if (Seat == 0 && r["seat"]?.GetValue<int>() is { } seat) Seat = seat;
                if (line == null) Result = (r["result"]?.GetValue<string>() is { Length: > 0 } res ? res : "") + " (stage " + r["stage"] + ")";
                Finished = line != null && r["stage"]?.GetValue<string>() == "Done";
                Dice = r["dice"]?.GetValue<string>() ?? "";
                Paths = r["paths"]?.AsObject() is { Count: > 0 } p ? p : null;
                Scores = r["scores"];
            }
            catch (System.Text.Json.JsonException) { Result += " (result file unreadable)"; }
        }
        if (Result.StartsWith("failed", StringComparison.Ordinal) || Result.StartsWith("stopped", StringComparison.Ordinal)) Finished = false;
    }

    [GeneratedRegex(@"^autoplay: profile (\S+) room (\S+) seat (\d+) result (.+) balance (\S+) -> (\S+)")]
    private static partial Regex SummaryLine();
}

sealed record Wallet(decimal Deposit, decimal Bonus, decimal Winnings)
{
    public decimal Total => Deposit + Bonus + Winnings;
}

sealed record Table(string Id, decimal Fee, decimal BonusCut, decimal Prize);

sealed record Movement(string Kind, decimal Amount, string GameId, string Log);

/// <summary>The few backend calls the soak reads the ledger with.</summary>
sealed class Api(string baseUrl)
{
    readonly HttpClient http = new() { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(30) };

    public async Task<string> SignIn(string email)
    {
        var reply = await http.PostAsJsonAsync("/api/v1/auth/player/registeremail", new
        {
            email, deviceToken = "soak-" + email, countryCode = "91", firebaseToken = "dev:" + email,
            firstName = email.Split('@')[0].Split('-')[0], picture = "", stateCode = "", stateName = "", latitude = "", longitude = "",
        });
        var body = await Body(reply);
        if (body["success"]?.GetValue<bool>() != true) throw new InvalidOperationException("sign-in refused for " + email);
        return body["token"]?.GetValue<string>() ?? body["data"]?["token"]?.GetValue<string>() ?? throw new InvalidOperationException("no token for " + email);
    }

    public async Task<Wallet> Wallet(string token)
    {
        var d = (await Get("/api/v1/players/profile", token))["data"]!;
        return new Wallet(Dec(d["deposit"]), Dec(d["bonus"]), Dec(d["winings"]));
    }

    public async Task<Table> PaidTable(string token, int mode, int players)
    {
        foreach (var t in (await Get("/api/v1/players/tournaments", token))["data"]!.AsArray())
        {
            if (t is null || t["active"]?.GetValue<bool>() != true) continue;
            if ((int)Dec(t["mode"]) != mode || (int)Dec(t["players"]) != players || Dec(t["betAmount"]) <= 0) continue;
            return new Table(t["_id"]!.GetValue<string>(), Dec(t["betAmount"]), Dec(t["bonusAmountDeduction"]), t["winnerRow"]!.AsArray().Sum(Dec));
        }
        throw new InvalidOperationException($"no paid table of mode {mode} for {players}");
    }

    public async Task<List<Movement>> Transactions(string token) =>
        (await Get("/api/v1/transactions/player", token))["data"]!.AsArray().Where(r => r != null).Select(r => new Movement(
            r!["transactionType"]?.GetValue<string>() ?? "", Dec(r["amount"]), r["gameId"]?.ToString() ?? "", r["logType"]?.ToString() ?? "")).ToList();

    async Task<JsonNode> Get(string path, string token)
    {
        // The ledger is read while a busy machine is still winding down: a call that fails is asked again.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                using var req = new HttpRequestMessage(HttpMethod.Get, path);
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                return await Body(await http.SendAsync(req));
            }
            catch (Exception e) when (attempt < 5 && e is HttpRequestException or TaskCanceledException)
            {
                await Task.Delay(1000 * attempt);
            }
        }
    }

    static async Task<JsonNode> Body(HttpResponseMessage reply)
    {
        var text = await reply.Content.ReadAsStringAsync();
        if (!reply.IsSuccessStatusCode) throw new HttpRequestException($"HTTP {(int)reply.StatusCode} from {reply.RequestMessage?.RequestUri?.AbsolutePath}");
        return JsonNode.Parse(text) ?? throw new InvalidOperationException("empty reply");
    }

    static decimal Dec(JsonNode? n) => n switch
    {
        null => 0,
        JsonValue v when v.TryGetValue<decimal>(out var d) => d,
        _ => decimal.TryParse(n.ToString().Trim('"'), NumberStyles.Number, CultureInfo.InvariantCulture, out var d) ? d : 0,
    };
}

/// <summary>A process the soak started: its output (kept, and copied to a file), a line waited for, and a stop by its own id.</summary>
sealed class Proc
{
    readonly Process process;
    readonly List<string> lines = new();
    readonly List<(Regex Pattern, TaskCompletionSource<Match> Found)> waits = new();
    readonly StreamWriter log;
    readonly TaskCompletionSource exited = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Name { get; }

    Proc(string name, Process process, string logFile)
    {
        Name = name;
        this.process = process;
        log = new StreamWriter(logFile) { AutoFlush = true };
        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) =>
        {
            // The last lines are read before the exit counts: the summary line comes right before it.
            process.WaitForExit();
            exited.TrySetResult();
            lock (lines)
                foreach (var (pattern, found) in waits)
                    found.TrySetException(new InvalidOperationException($"{Name} exited before printing /{pattern}/:\n{Tail(30)}"));
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static Proc Start(string name, string program, IEnumerable<string> arguments, string dir, Dictionary<string, string> env, string logFile)
    {
        var info = new ProcessStartInfo(program) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        foreach (var (k, v) in env) info.Environment[k] = v;
        return new Proc(name, Process.Start(info) ?? throw new InvalidOperationException(program + " did not start"), logFile);
    }

    public int Id => process.Id;
    public bool HasExited => process.HasExited;
    public Task Exited => exited.Task;

    public string[] Lines() { lock (lines) return lines.ToArray(); }

    public string Tail(int n) { lock (lines) return string.Join("\n", lines.Skip(Math.Max(0, lines.Count - n))); }

    public async Task<Match> Line(Regex pattern, int seconds)
    {
        Task<Match> task;
        lock (lines)
        {
            var m = lines.Select(l => pattern.Match(l)).FirstOrDefault(x => x.Success);
            if (m != null) return m;
            var found = new TaskCompletionSource<Match>(TaskCreationOptions.RunContinuationsAsynchronously);
            if (process.HasExited) found.TrySetException(new InvalidOperationException($"{Name} has exited:\n{Tail(30)}"));
            else waits.Add((pattern, found));
            task = found.Task;
        }
        if (await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(seconds))) != task)
            throw new TimeoutException($"{Name} did not print /{pattern}/ within {seconds} s:\n{Tail(30)}");
        return await task;
    }

    void Take(string? line)
    {
        if (line is null) return;
        lock (lines)
        {
            lines.Add(line);
            log.WriteLine(line);
            foreach (var (pattern, found) in waits)
                if (pattern.Match(line) is { Success: true } m) found.TrySetResult(m);
        }
    }

    /// <summary>This one process, by its id (none of the programs the soak starts leaves children of its own but the cluster's launcher, stopped apart).</summary>
    public void Stop()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
    }
}
