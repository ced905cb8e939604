/*
 * Starts the servers as child processes, plays rounds against them through socket.io clients and
 * prints latency percentiles. Start launches a program and wraps it in a Proc, whose Line waits
 * for the output line that says it is ready and often carries its address. Match and Echo then
 * drive two Player sockets: Expect is called before a tap and yields the arrival time, and Next
 * later takes the same message from the inbox to keep the local board in step. Processes and their
 * outputs are collected in shared lists, so that a failure can print them and the end can stop
 * them all.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Ludo.Rules;
using SocketIOClient;

// Tap to number in a paid two-player match: the real backend (its referee deals the holder's next number
// ahead) and the real relay, one relay and a cluster of two on Redis, next to a bare socket.io echo of the
// same message, all in one run, taking turns round by round. Two players play honest turns (a board of the
// rules library tells them what they may do), pausing before each tap as a person does, so the deal is
// there; the time is from the tapper's emit to the number reaching the tapper and the other player.
//   ./ludo bench dice [--rolls N] [--rounds R] [--pause-ms P] [--no-cluster]
var rolls = Arg("--rolls", 60);
var rounds = Arg("--rounds", 5);
var pauseMs = Arg("--pause-ms", 120);
var withCluster = !args.Contains("--no-cluster");

var root = Root();
var temp = Directory.CreateTempSubdirectory("ludo-dice-bench-").FullName;
// Filled by Start, so that the finally block can stop whatever was started even if a later server
// fails to come up.
var processes = new List<Process>();
var outputs = new List<Proc>();
// Raised by Match for the single relay and the cluster alike, so the share printed at the end
// covers both.
int dealtCount = 0, rollCount = 0;
// Made afresh for each run and given to the backend and the relays through their environment; they
// have to hold the same key.
var serviceKey = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
try
{
    // The order is needed: a relay is told the backend's address on its command line, and that
    // address is known once the backend has printed it.
    var backendUrl = await StartBackend();
    var relayUrl = await StartRelay(backendUrl, null);
    var echoUrl = await StartEcho();
    string[]? clusterUrls = null;
    if (withCluster && Which("redis-server") is { } redisServer)
    {
        var redisUrl = await StartRedis(redisServer);
        // Two relays on one Redis. Match connects player i to address i, so in this kind the two
        // players sit on different relays and messages between them cross the cluster.
        clusterUrls = [await StartRelay(backendUrl, redisUrl), await StartRelay(backendUrl, redisUrl)];
    }
    else if (withCluster) Console.WriteLine("redis-server is not installed: no cluster");

    using var http = new HttpClient { BaseAddress = new Uri(backendUrl) };
    var run = Guid.NewGuid().ToString("N")[..6];
    var tokens = new[] { await SignIn(http, $"dice-a-{run}@example.com"), await SignIn(http, $"dice-b-{run}@example.com") };
    var ids = new[] { await PlayerId(http, tokens[0]), await PlayerId(http, tokens[1]) };
    var table = await PaidTable(http, tokens[0]);

    // A kind is a name and a function that plays one round. The single relay is given twice, so
    // that both players connect to it.
    var kinds = new List<(string Name, Func<Task<List<(double Tapper, double Other)>>> Round)>
    {
        ("echo", () => Echo(echoUrl, rolls)),
        ("relay", () => Match([relayUrl, relayUrl], tokens, ids, table, rolls)),
    };
    if (clusterUrls != null) kinds.Add(("cluster of 2", () => Match(clusterUrls, tokens, ids, table, rolls)));
    var samples = kinds.ToDictionary(k => k.Name, _ => new List<(double Tapper, double Other)>());
    // A round of every kind before the next round of any, so that a change in the machine's load
    // falls on all of them.
    for (var r = 0; r < rounds; r++)
        foreach (var (name, round) in kinds)
            samples[name].AddRange(await round());

    Console.WriteLine($"tap to number, ms ({rounds} rounds of {rolls} taps each, the kinds taking turns; load {Load()}):");
    Console.WriteLine($"{"",-14}{"tapper p50",12}{"p99",9}{"other p50",12}{"p99",9}{"n",6}");
    foreach (var (name, s) in samples)
        Console.WriteLine($"{name,-14}{P(s.Select(x => x.Tapper), 50),12:0.00}{P(s.Select(x => x.Tapper), 99),9:0.00}{P(s.Select(x => x.Other), 50),12:0.00}{P(s.Select(x => x.Other), 99),9:0.00}{s.Count,6}");
    Console.WriteLine($"rolls shown with a number dealt ahead: {dealtCount} of {rollCount}");
    // The echo's p99 is the baseline: a relay p99 of 3 ms against an echo of 1.5 ms prints x2.00.
    var echoP99 = P(samples["echo"].Select(x => x.Tapper), 99);
    if (clusterUrls != null)
        Console.WriteLine($"cluster tap-to-number p99 x{P(samples["cluster of 2"].Select(x => x.Tapper), 99) / echoP99:0.00} of the echo");
    Console.WriteLine($"tap-to-number p99 x{P(samples["relay"].Select(x => x.Tapper), 99) / echoP99:0.00} of the echo");
    return 0;
}
catch (Exception)
{
    // Prints the last lines of each server's output before the exception goes on, since the reason
    // for a failure may be found there.
    foreach (var o in outputs) Console.Error.WriteLine(o.Tail());
    throw;
}
finally
{
    // The processes are stopped, with up to five seconds to exit, before their temporary folder is
    // deleted, because they may still hold files in it.
    foreach (var p in processes)
        try { if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); } } catch (InvalidOperationException) { }
    try { Directory.Delete(temp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
}

// ---- one paid match, played until it has given the taps asked for (a new room when one ends) ----

async Task<List<(double, double)>> Match(string[] urls, string[] tokens, string[] playerIds, JsonObject table, int taps)
{
    var times = new List<(double, double)>();
    // A match can end before enough taps were timed; the loop then opens a new room with fresh
    // sockets and goes on counting.
    while (times.Count < taps)
    {
        var players = new Player[2];
        for (var i = 0; i < 2; i++) players[i] = await Player.Connect(urls[i], tokens[i], playerIds[i]);
        try
        {
            var lobbyId = table["_id"]!.GetValue<string>();
            JsonObject joined = new();
            foreach (var p in players)
            {
                await p.Socket.EmitAsync("join", new JsonObject { ["userId"] = "", ["name"] = "Bench", ["balance"] = "0", ["lobbyId"] = lobbyId, ["maxp"] = 2, ["avtar"] = 1, ["waitTime"] = 30, ["clientSeed"] = "bench" + Guid.NewGuid().ToString("N")[..8] });
                // Waits for a reply that lists the player who joined. After the loop joined is the
                // second player's reply, and the room name and the user ids below are read from
                // it.
                joined = await p.Next("join", d => d["users"]!.AsArray().Any(u => u!["userId"]!.GetValue<string>() == p.Id));
            }
            var room = joined["roomName"]!.GetValue<string>();
            var ids = joined["users"]!.AsArray().Select(u => u!["userId"]!.GetValue<string>()).ToList();
            await players[0].Socket.EmitAsync("gameStart", new JsonObject { ["room"] = room, ["lobbyId"] = lobbyId, ["userId"] = players[0].Id });
            foreach (var p in players) await p.Next("gameStart", _ => true);
            // A local copy of the match that says whose turn it is and what is legal. The first
            // user listed gets seat 1, the second seat 3. Numbers reach it through Follow, so its
            // dice source throws if asked for one.
            var board = new RefereeMatch("board", new TableRules(2, Modes.Classic, 0, 15), [new Seat(1, ids[0], false), new Seat(3, ids[1], false)], new NoDice(), Now());
            // The board follows the messages as one client receives them; mixing two inboxes would
            // feed it each message twice.
            var watcher = players[0];
            // Ends when enough taps are timed or the match is over; the cap of 2000 turns keeps a
            // match that goes nowhere from running for ever.
            for (var turn = 0; turn < 2000 && times.Count < taps && !board.Model.Over; turn++)
            {
                var s = board.Model.HolderSeat!;
                var tapper = players.First(p => p.Id == s.UserId);
                var other = players.First(p => p != tapper);
                // Before the clock is read, so the pause is not part of the measured time.
                await Task.Delay(pauseMs);
                var sent = Stopwatch.GetTimestamp();
                // Both waits are set up before the tap is sent; afterwards a quick reply could
                // arrive before anyone waited for it.
                var tappedAt = tapper.Expect("LudoDiceData");
                var otherAt = other.Expect("LudoDiceData");
                await tapper.Socket.EmitAsync("sendToRoom", new JsonObject { ["room"] = room, ["ev"] = "LudoDiceData", ["data"] = Data(board, s, lobbyId, room, ("DiceNo", 6)) });
                var t1 = await tappedAt;
                var t2 = await otherAt;
                // Both times start at the tapper's emit. At is stamped when a message arrives, so
                // awaiting one before the other does not lengthen the second.
                times.Add((Ms(t1.At - sent), Ms(t2.At - sent)));
                if (t1.Message["data"]?["DiceDealt"]?.GetValue<bool>() == true) dealtCount++;
                rollCount++;
                // The message that completed Expect is still in the inbox, and Follow takes it
                // from there.
                await Follow(board, watcher, "LudoDiceData");
                // s is the seat that tapped. If the number left it nothing to do and the turn has
                // moved on, or it may roll again, this and the next block are skipped and the loop
                // asks the board anew.
                if (board.Model.Phase == Phase.Move && board.Model.HolderSeat == s)
                {
                    // Plays the legal move with the most steps.
                    var m = board.Model.LegalMoves().OrderByDescending(x => x.Steps).First();
                    await tapper.Socket.EmitAsync("sendToRoom", new JsonObject { ["room"] = room, ["ev"] = "LudoData", ["data"] = Data(board, s, lobbyId, room, ("TokenNo", m.Token), ("TokenMove", m.Steps)) });
                    await Follow(board, watcher, "LudoData");
                }
                // Not an else: a move may itself lead to the pass phase, and then both messages
                // are sent in one turn.
                if (board.Model.Phase == Phase.Pass && board.Model.HolderSeat == s)
                {
                    // The seats are 1 and 3, so the turn goes from one to the other.
                    var no = s.Colour == 1 ? 3 : 1;
                    await tapper.Socket.EmitAsync("sendToRoom", new JsonObject { ["room"] = room, ["ev"] = "LudoDiceChangeData", ["data"] = Data(board, s, lobbyId, room, ("PlayerNo", no), ("PlayerRoundChecker", no)) });
                    await Follow(board, watcher, "LudoDiceChangeData");
                }
            }
            foreach (var p in players) await p.Socket.EmitAsync("leave", new JsonObject { ["room"] = room });
        }
        finally
        {
            foreach (var p in players) if (p != null) await p.DisposeAsync();
        }
    }
    return times;
}

// The board learns what the relay delivered, in its order.
static async Task Follow(RefereeMatch board, Player watcher, string ev)
{
    // keepRaw hands over the whole message, because seq and from stand beside data and not inside
    // it.
    var m = await watcher.Next(ev, _ => true, keepRaw: true);
    var frame = new Frame(m["seq"]?.GetValue<long>() ?? 0, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), m["from"]?.GetValue<string>() ?? "", ev, m["data"]!.AsObject());
    var result = ev == "LudoDiceData" ? board.Replay(frame) : board.Apply(frame);
    // Stops the bench, since a board that no longer agrees with the relay would name the wrong
    // player for the next tap.
    if (!result.Accepted) throw new InvalidOperationException($"the board refused {ev}: {result.Reason}");
}

// Builds the fields common to the messages a player sends in a room; extra is written last and
// would replace a common field of the same name.
static JsonObject Data(RefereeMatch board, SeatState s, string table, string room, params (string Key, JsonNode? Value)[] extra)
{
    var data = new JsonObject { ["PlayerID"] = s.UserId, ["TournamentID"] = table, ["PlayerNo"] = board.Model.NumberOf(s), ["RoomId"] = room, ["DiceManageCnt"] = 0 };
    foreach (var (k, v) in extra) data[k] = v;
    return data;
}

// ---- the bare socket.io echo: the same message, to the same two clients, through a room ----

async Task<List<(double, double)>> Echo(string url, int taps)
{
    var times = new List<(double, double)>();
    await using var a = await Player.Connect(url, "a", "a");
    await using var b = await Player.Connect(url, "b", "b");
    // Each client waits for its own join to be answered, so both are in the room before the first
    // message is sent to it.
    foreach (var p in new[] { a, b })
    {
        await p.Socket.EmitAsync("join", new JsonObject { ["room"] = "echo" });
        await p.Next("join", _ => true);
    }
    var sample = new JsonObject { ["PlayerID"] = "p", ["TournamentID"] = "t", ["PlayerNo"] = 1, ["RoomId"] = "echo", ["DiceManageCnt"] = 0, ["DiceNo"] = 6 };
    for (var i = 0; i < taps; i++)
    {
        await Task.Delay(pauseMs);
        var sent = Stopwatch.GetTimestamp();
        var t1 = a.Expect("LudoDiceData");
        var t2 = b.Expect("LudoDiceData");
        // A JsonNode can have one parent, so the sample is cloned for each message; putting the
        // same node into a second object would throw.
        await a.Socket.EmitAsync("sendToRoom", new JsonObject { ["room"] = "echo", ["ev"] = "LudoDiceData", ["data"] = sample.DeepClone() });
        times.Add((Ms((await t1).At - sent), Ms((await t2).At - sent)));
    }
    return times;
}

// ---- the servers ----

async Task<string> StartBackend()
{
    // The backend runs from its Release build, which must exist already; nothing is built here.
    var dll = Path.Combine(root, "server", "Ludo.Backend", "bin", "Release", "net10.0", "Ludo.Backend.dll");
    if (!File.Exists(dll)) throw new InvalidOperationException("build the backend first (./ludo bench builds it): " + dll);
    // The service key goes through the environment, where .NET configuration reads the double
    // underscore as a colon: Backend:ServiceKey.
    var p = Start("dotnet", [dll, "--port", FreePort().ToString(CultureInfo.InvariantCulture), "--data", Path.Combine(temp, "data"), "--Backend:Development", "true",
        "--Backend:Limits:SignIn:PerAddress=0"], root, new() { ["Backend__ServiceKey"] = serviceKey });
    return (await p.Line(new Regex(@"Now listening on: (http://\S+)"), 60)).Groups[1].Value;
}

async Task<string> StartRelay(string backendUrl, string? redisUrl)
{
    // Port 0 leaves the choice of port to the system; the relay prints the address it got, and
    // Line picks it out.
    var a = new List<string> { "index.js", "--port", "0", "--host", "127.0.0.1", "--backend", backendUrl };
    if (redisUrl != null) a.AddRange(["--redis", redisUrl]);
    var p = Start("node", a, Path.Combine(root, "server", "relay"), new() { ["LUDO_SERVICE_KEY"] = serviceKey });
    return (await p.Line(new Regex(@"relay listening on (http://\S+)"), 30)).Groups[1].Value;
}

async Task<string> StartEcho()
{
    // Answers in the shape that Player listens for: a "res" event with ev and data. io.to sends to
    // the whole room, the sender included, so the tapper gets its own message back as well.
    const string script = """
        const { Server } = require("socket.io");
        const io = new Server(0, { serveClient: false });
        io.on("connection", (s) => {
          s.on("join", (p) => { s.join(p.room); s.emit("res", { ev: "join", data: {} }); });
          s.on("sendToRoom", (p) => io.to(p.room).emit("res", { ev: p.ev, data: p.data, from: s.id }));
        });
        io.httpServer.on("listening", () => console.log("echo listening on http://127.0.0.1:" + io.httpServer.address().port));
        """;
    var file = Path.Combine(temp, "echo.js");
    File.WriteAllText(file, script);
    // The script lies in the temporary folder, away from any packages, so NODE_PATH points Node to
    // the relay's node_modules for socket.io.
    var p = Start("node", [file], Path.Combine(root, "server", "relay"), new() { ["NODE_PATH"] = Path.Combine(root, "server", "relay", "node_modules") });
    return (await p.Line(new Regex(@"echo listening on (http://\S+)"), 30)).Groups[1].Value;
}

async Task<string> StartRedis(string server)
{
    var port = FreePort();
    var dir = Directory.CreateDirectory(Path.Combine(temp, "redis")).FullName;
    var password = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
    var conf = Path.Combine(dir, "redis.conf");
    // Nothing is kept on disk: save "" turns snapshots off and appendonly no turns the log off.
    // The password is hexadecimal, so it needs no escaping here or in the address returned below.
    File.WriteAllText(conf, $"port {port}\nbind 127.0.0.1\ndir {dir}\nsave \"\"\nappendonly no\nrequirepass {password}\n");
    // Leaves the file, which holds the password, readable and writable by its owner alone.
    File.SetUnixFileMode(conf, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    var p = Start(server, [conf], dir, new());
    await p.Line(new Regex("Ready to accept connections"), 30);
    return $"redis://:{password}@127.0.0.1:{port}";
}

// Arguments are passed one by one without a shell, so paths with spaces need no quotes. env is
// added to the inherited environment and replaces variables of the same name.
Proc Start(string program, IEnumerable<string> arguments, string dir, Dictionary<string, string> env)
{
    var info = new ProcessStartInfo(program) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in arguments) info.ArgumentList.Add(a);
    foreach (var (k, v) in env) info.Environment[k] = v;
    var process = Process.Start(info) ?? throw new InvalidOperationException(program + " did not start");
    processes.Add(process);
    var proc = new Proc(process);
    outputs.Add(proc);
    return proc;
}

// ---- the backend's API ----

static async Task<string> SignIn(HttpClient http, string email)
{
    var reply = await http.PostAsJsonAsync("/api/v1/auth/player/registeremail", new
    {
        email, deviceToken = "bench-" + email, countryCode = "91", firebaseToken = "dev:" + email,
        firstName = "Bench", picture = "", stateCode = "", stateName = "", latitude = "", longitude = "",
    });
    var body = JsonNode.Parse(await reply.Content.ReadAsStringAsync())!;
    // Accepts the token at the top level of the reply or under data; with neither, the reply
    // itself goes into the exception.
    return body["token"]?.GetValue<string>() ?? body["data"]?["token"]?.GetValue<string>() ?? throw new InvalidOperationException("sign-in refused: " + body.ToJsonString());
}

static async Task<string> PlayerId(HttpClient http, string token)
{
    using var request = new HttpRequestMessage(HttpMethod.Get, "/api/v1/players/profile");
    request.Headers.Authorization = new("Bearer", token);
    var body = JsonNode.Parse(await (await http.SendAsync(request)).Content.ReadAsStringAsync())!;
    return body["data"]!["_id"]!.ToString();
}

// Returns the first active table of mode 1 for two players with a bet above zero. Values are
// compared as text, so a field may be a JSON number or a string.
static async Task<JsonObject> PaidTable(HttpClient http, string token)
{
    using var request = new HttpRequestMessage(HttpMethod.Get, "/api/v1/players/tournaments");
    request.Headers.Authorization = new("Bearer", token);
    var body = JsonNode.Parse(await (await http.SendAsync(request)).Content.ReadAsStringAsync())!;
    foreach (var t in body["data"]!.AsArray())
        if (t is JsonObject o && o["active"]?.GetValue<bool>() == true && o["mode"]?.ToString() == "1" && o["players"]?.ToString() == "2"
            && decimal.Parse(o["betAmount"]!.ToString(), CultureInfo.InvariantCulture) > 0)
            return o;
    throw new InvalidOperationException("no paid two-player Classic table");
}

// ---- small things ----

int Arg(string name, int fallback)
{
    // The fallback is used when the option is missing, has no value after it, or has one that is
    // not a positive whole number: --rolls 0 still gives 60.
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
}

// Nearest rank: of 300 sorted values p99 takes rank 297, index 296, and p50 index 149. The clamp
// keeps the index inside the array, and an empty list gives NaN.
static double P(IEnumerable<double> values, double pct)
{
    var sorted = values.OrderBy(v => v).ToArray();
    if (sorted.Length == 0) return double.NaN;
    return sorted[Math.Clamp((int)Math.Ceiling(pct / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
}

static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

static int FreePort()
{
    using var l = new TcpListener(IPAddress.Loopback, 0);
    l.Start();
    return ((IPEndPoint)l.LocalEndpoint).Port;
}

// The first match in the order of PATH, split at colons as on Unix, or null, which makes the
// caller go on without a cluster.
static string? Which(string name) =>
    (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

// Climbs from the folder of the running program until one holds Ludo.sln, so the working directory
// does not matter.
static string Root()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Ludo.sln"))) return d.FullName;
    throw new InvalidOperationException("run from the repository");
}

sealed class NoDice : IDiceSource
{
    public int Next(int minInclusive, int maxExclusive) => throw new InvalidOperationException("the board never draws");
}

/// <summary>A server this bench started: its output, and a line waited for.</summary>
sealed class Proc
{
    /// <summary>
    /// Standard output and standard error together, in the order of arrival. The list is also the
    /// lock for waits.
    /// </summary>
    readonly List<string> lines = new();
    readonly List<(Regex Pattern, TaskCompletionSource<Match> Found)> waits = new();

    public Proc(Process p)
    {
        // The handlers are attached before reading begins, so the first lines are not lost.
        p.OutputDataReceived += (_, e) => Take(e.Data);
        p.ErrorDataReceived += (_, e) => Take(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    void Take(string? line)
    {
        // A null marks the end of the stream and not an empty line.
        if (line == null) return;
        lock (lines)
        {
            lines.Add(line);
            // Waits stay in the list after they are met; TrySetResult then does nothing, so the
            // first matching line is the one returned.
            foreach (var (pattern, found) in waits)
                if (pattern.Match(line) is { Success: true } m) found.TrySetResult(m);
        }
    }

    public string Tail() { lock (lines) return string.Join("\n", lines.TakeLast(15)); }

    public async Task<Match> Line(Regex pattern, int seconds)
    {
        // Without this option the waiting code could run inside Take, on the reader's thread and
        // with the lock held.
        var found = new TaskCompletionSource<Match>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Looking through the earlier lines and adding the wait happen under one lock, so a line
        // cannot slip in between and be missed.
        lock (lines)
        {
            foreach (var l in lines)
                if (pattern.Match(l) is { Success: true } m) return m;
            waits.Add((pattern, found));
        }
        if (await Task.WhenAny(found.Task, Task.Delay(TimeSpan.FromSeconds(seconds))) != found.Task)
            throw new TimeoutException($"no /{pattern}/ in:\n{string.Join("\n", lines.TakeLast(20))}");
        return found.Task.Result;
    }
}

/// <summary>One bench client: a socket, and the messages it receives, each stamped on arrival.</summary>
sealed class Player : IAsyncDisposable
{
    /// <summary>
    /// Guards inbox and expected, which the socket's handler and the bench's own code both use.
    /// </summary>
    readonly object gate = new();
    readonly List<(JsonObject Message, long At)> inbox = new();
    /// <summary>
    /// Waits in the order they were made; a message completes the oldest one for its event.
    /// </summary>
    readonly List<(string Ev, TaskCompletionSource<(JsonObject, long At)> Found)> expected = new();

    Player(SocketIOClient.SocketIO socket, string id)
    {
        Socket = socket;
        Id = id;
    }

    public SocketIOClient.SocketIO Socket { get; }
    public string Id { get; }

    public static async Task<Player> Connect(string url, string token, string id)
    {
        // WebSocket from the start and no reconnection: a lost connection shows as a timeout and
        // is not hidden in the figures.
        var socket = new SocketIOClient.SocketIO(url, new SocketIOOptions
        {
            Auth = new Dictionary<string, string> { ["token"] = token },
            Transport = SocketIOClient.Transport.TransportProtocol.WebSocket,
            Reconnection = false,
        });
        var p = new Player(socket, id);
        socket.On("res", r =>
        {
            // Stamped before the message is parsed, so the bench's own JSON work stays out of the
            // latency.
            var at = Stopwatch.GetTimestamp();
            if (JsonNode.Parse(r.GetValue<JsonElement>(0).GetRawText()) is not JsonObject m) return;
            lock (p.gate)
            {
                var ev = m["ev"]?.GetValue<string>() ?? "";
                // A message that completes a wait is put in the inbox too, so Expect and a later
                // Next can both have it. It is added before the wait is completed, so the inbox
                // has it by the time the waiting code runs.
                var i = p.expected.FindIndex(x => x.Ev == ev);
                if (i >= 0)
                {
                    var (_, found) = p.expected[i];
                    p.expected.RemoveAt(i);
                    p.inbox.Add((m, at));
                    found.TrySetResult((m, at));
                }
                else p.inbox.Add((m, at));
            }
        });
        if (Environment.GetEnvironmentVariable("DICE_BENCH_DEBUG") == "1") socket.OnAny((name, r) => Console.Error.WriteLine($"{id} got {name}: {r}"));
        // A handshake can be refused while the backend is slow to answer the token check: try again.
        for (var attempt = 0; attempt < 5 && !socket.Connected; attempt++)
        {
            // The first four failures are swallowed and followed by half a second's wait; the
            // exception of the fifth attempt goes to the caller.
            try { await socket.ConnectAsync(); } catch (Exception) when (attempt < 4) { }
            if (!socket.Connected) await Task.Delay(500);
        }
        if (!socket.Connected) throw new InvalidOperationException("could not connect to " + url);
        return p;
    }

    /// <summary>The next message of this event from now on, with when it arrived.</summary>
    public Task<(JsonObject Message, long At)> Expect(string ev)
    {
        var found = new TaskCompletionSource<(JsonObject, long)>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The wait is registered before the method returns its task, so a caller can send straight
        // after calling Expect without awaiting it first.
        lock (gate) expected.Add((ev, found));
        return WithTimeout(found.Task, ev);
    }

    /// <summary>The first message of this event, already received or to come, that matches; taken from the inbox.</summary>
    public async Task<JsonObject> Next(string ev, Func<JsonObject, bool> match, bool keepRaw = false)
    {
        // A deadline ten seconds away in Stopwatch ticks. The inbox is looked through before the
        // deadline is checked, so a message already there is found at once.
        var end = Stopwatch.GetTimestamp() + 10 * Stopwatch.Frequency;
        while (true)
        {
            lock (gate)
            {
                var i = inbox.FindIndex(x => x.Message["ev"]?.GetValue<string>() == ev && x.Message["data"] is JsonObject d && match(d));
                if (i >= 0)
                {
                    var m = inbox[i].Message;
                    // Drops the match and everything before it, whatever its event, so messages
                    // must be asked for in their order of arrival: taking gameStart from join,
                    // gameStart, LudoDiceData leaves just the last.
                    inbox.RemoveRange(0, i + 1);
                    return keepRaw ? m : m["data"]!.AsObject();
                }
            }
            if (Stopwatch.GetTimestamp() > end)
                lock (gate) throw new TimeoutException($"no {ev} arrived for {Id}; got: {string.Join(" ", inbox.Select(x => x.Message.ToJsonString()[..Math.Min(200, x.Message.ToJsonString().Length)]))}");
            await Task.Delay(1);
        }
    }

    static async Task<T> WithTimeout<T>(Task<T> task, string what)
    {
        if (await Task.WhenAny(task, Task.Delay(10_000)) != task) throw new TimeoutException($"no {what} arrived");
        // The task has finished by now; awaiting it hands over its result or rethrows its own
        // exception.
        return await task;
    }

    public async ValueTask DisposeAsync()
    {
        // Errors while disconnecting are ignored: the measurements are done, and an exception here
        // would hide the one that may have ended the match.
        try { await Socket.DisconnectAsync(); } catch (Exception) { }
        Socket.Dispose();
    }
}
