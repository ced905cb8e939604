/*
 * Measures the time from Senddata in one world to a handler in another. Client gives each player a
 * world with its own socket, DataManager and TestSocketIO; a joins first, b follows once a has a
 * room id, and then numbered messages go from a to b. Pump drives both worlds from this thread
 * until a condition holds, and throws with the relay's output if it does not hold in time.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Ludo.Game;
using Ludo.Platform;
using Ludo.Relay.Tests;

// Latency of one match message: Senddata on one client to the "res" handler on another, through
// the real relay on loopback and SocketIOClient, one message at a time, both worlds pumped flat out.
var count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1000;
var players = new Dictionary<string, (string Id, string FirstName)> { ["tok-a"] = ("p-a", "A"), ["tok-b"] = ("p-b", "B") };
using var backend = new FakeBackend(players);
using var relay = RelayProcess.Start(backend.Url.TrimEnd('/'));

(World World, TestSocketIO Io, SocketIoClientSocket Socket) Client(string id, string token)
{
    var world = new World(new WorldOptions { Seed = 1, Log = new Log(null, false), Settings = SettingsStore.InMemory() });
    // Filled in by SocketFactory, so the socket has to be asked for before Client returns.
    SocketIoClientSocket? socket = null;
    world.Services = new NullServices { SocketFactory = () => socket = new SocketIoClientSocket(world, relay.Url, token) };
    world.Settings.SetProtectedString("token", token);
    var dm = world.Run(() => world.PersistentRoot.AddChild("DataManager").AddComponent<DataManager>());
    var io = world.Run(() => world.PersistentRoot.AddChild("TestSocketIO").AddComponent<TestSocketIO>());
    world.Run(() =>
    {
        dm.playerData.id = id;
        dm.tournamentID = "bench";
        dm.numberOfPlayers = 2;
        dm.SetTableSize(2);
    });
    return (world, io, socket!);
}

var a = Client("p-a", "tok-a");
var b = Client("p-b", "tok-b");
void Pump(Func<bool> until, double seconds)
{
    var sw = Stopwatch.StartNew();
    while (!until() && sw.Elapsed.TotalSeconds < seconds)
    {
        a.World.Frame(0);
        b.World.Frame(0);
    }
    // Asked once more, so that a condition met by the very last frames is not reported as a
    // timeout.
    if (!until()) throw new TimeoutException("the relay did not answer:\n" + relay.Output);
}

try
{
    Pump(() => a.Socket.IsConnected && b.Socket.IsConnected, 30);
    a.World.Run(() => a.Io.Joinroom());
    Pump(() => a.Io.roomid.Length > 0, 10);
    b.World.Run(() => b.Io.Joinroom());
    Pump(() => b.Io.roomid.Length > 0 && a.World.Run(() => DataManager.Instance.joinPlayerDatas.Count) == 2, 10);

    long receivedAt = 0;
    var seen = -1;
    b.Socket.On("res", payload =>
    {
        if (payload?["ev"]?.GetValue<string>() != "BenchPing") return;
        receivedAt = Stopwatch.GetTimestamp();
        // Set after receivedAt, so once Pump sees the new number the time belongs to that message.
        seen = payload["data"]?["n"]?.GetValue<int>() ?? -1;
    });

    var samples = new double[count];
    for (var i = -50; i < count; i++)   // the first 50 warm the path up
    {
        var sentAt = Stopwatch.GetTimestamp();
        // The lambdas get a copy of their own, since the loop variable is shared by all passes.
        var k = i;
        a.World.Run(() => a.Io.Senddata("BenchPing", new JsonObject { ["n"] = k, ["RoomId"] = a.Io.roomid }));
        Pump(() => seen == k, 10);
        // Ends at the handler's timestamp, which leaves out the time Pump needs to notice.
        if (i >= 0) samples[i] = Stopwatch.GetElapsedTime(sentAt, receivedAt).TotalMilliseconds;
    }
    Array.Sort(samples);
    // Nearest rank: p99 of 1000 samples is index 989, the 990th smallest.
    double P(double q) => samples[Math.Min(samples.Length - 1, (int)Math.Ceiling(q * samples.Length) - 1)];
    Console.WriteLine($"net: Senddata -> handler on another client through the relay, {count} messages");
    Console.WriteLine($"  p50 {P(0.50):F2} ms   p99 {P(0.99):F2} ms   max {samples[^1]:F2} ms   mean {samples.Average():F2} ms");
}
finally
{
    a.Socket.Dispose();
    b.Socket.Dispose();
}
