/*
 * Drives real processes and judges them from outside: the test launches the cluster, reads the
 * addresses from its output, starts two headless clients and polls the relay logs until their room
 * starts. It then copies the backend's command line and settings from /proc, which ties it to
 * Linux, kills the process and starts it again from that copy. Once both clients have exited, it
 * checks their printed summaries and result files against each other, the server's match record
 * and the wallets. The process list lets Dispose stop what was started, and the passed flag
 * decides whether the temporary folder is kept.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

using static Ludo.EndToEnd.Tests.ClusterLauncher;
using static Ludo.EndToEnd.Tests.Loopback;

namespace Ludo.EndToEnd.Tests;

/// <summary>
/// `./ludo cluster` with two relays and its one backend; two headless players of one paid match, one on each
/// relay. Mid-match the backend is killed with SIGKILL and started again 30 s later: the server keeps the
/// match's clock, so nobody's turn times out while it is away, nor in the whole turn it gives afresh when it
/// is back; the match then plays to its end, the boards agree, and its one winner is paid once.
/// </summary>
[Collection("whole matches")]
public sealed partial class ClusterOutageTests(ITestOutputHelper output) : IDisposable
{
    const double Speed = 10;
    const int ClientTimeoutSeconds = 300;
    const int OutageSeconds = 30;

    readonly string temp = Directory.CreateTempSubdirectory("ludo-cluster-outage-").FullName;
    readonly List<ChildProcess> started = new();
    ChildProcess? cluster;
    /// <summary>
    /// Set by the test's last statement, so a failed assertion or an exception leaves it false and
    /// Dispose keeps the logs.
    /// </summary>
    bool passed;

    [Fact]
    public async Task The_only_backend_killed_for_30_s_mid_match_costs_nobody_a_life_and_the_match_finishes_with_one_winner_paid()
    {
        var root = RepoRoot();
        var data = Path.Combine(temp, "data");
        var dir = Path.Combine(data, "cluster");
        cluster = ClusterLauncher.Start(root, data, relays: 2, backends: 1);
        lock (started) started.Add(cluster);
        // The addresses are read from lines the cluster has printed, so the ready line has to come
        // first.
        await WithTimeout(cluster.WaitForLine(Ready()), 180, cluster);
        var backend = Urls(cluster.Lines, "backend")[0];
        var relays = Urls(cluster.Lines, "relay");

        using var api = new BackendApi(backend);
        var run = Guid.NewGuid().ToString("N")[..8];
        var emails = Enumerable.Range(1, 2).Select(i => $"co{i}-{run}@example.com").ToArray();
        var before = new Dictionary<string, Wallet>();
        // Taken before the clients start, because the closing check works out each expected
        // balance from these totals.
        foreach (var e in emails) before[e] = await api.Wallet(await api.SignIn(e));
        var table = await api.FirstPaidTable(await api.SignIn($"bystander-{run}@example.com"), mode: 1, players: 2);

        var desktop = Path.Combine(root, "src", "Ludo.Desktop", "bin", "Release", "net10.0", "Ludo.Desktop.dll");
        Assert.True(File.Exists(desktop), "build the client first: " + desktop);
        var env = new Dictionary<string, string> { ["LUDO_HOME"] = Path.Combine(temp, "home") };
        // Client 1 gets the relay list in order and client 2 gets it reversed, so each has a
        // different relay first.
        var clients = emails.Select((e, i) => Start($"client{i + 1}", "dotnet",
        [
            desktop, "headless", "--autoplay", "--profile", $"co{i + 1}", "--account", e,
            "--mode", "classic", "--players", "2", "--speed", Speed.ToString(CultureInfo.InvariantCulture),
            "--result", ResultFile(i), "--timeout", ClientTimeoutSeconds.ToString(CultureInfo.InvariantCulture),
            "--backend", backend, "--relay", string.Join(",", i == 0 ? relays : relays.Reverse()),
        ], root, env)).ToList();

        // A log that does not exist yet reads as empty, so the loop below can poll before the
        // relays have written anything.
        string Log(string name) => File.Exists(Path.Combine(dir, name)) ? File.ReadAllText(Path.Combine(dir, name)) : "";
        string RelayLogs() => Log("relay-1.log") + "\n" + Log("relay-2.log");
        var waited = Stopwatch.StartNew();
        Match? start;
        while ((start = RoomStarted().Match(RelayLogs())) is not { Success: true })
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(120) || clients.Any(c => c.HasExited))
                Assert.Fail("the match did not start:\n" + RelayLogs() + "\n" + string.Join("\n\n", clients.Select(c => c.Name + ":\n" + c.Tail(20))));
            await Task.Delay(200);
        }
        var room = start.Groups[1].Value;
        await Task.Delay(TimeSpan.FromSeconds(4));

        // Killed as a crash; started again on its own port, with what it was started with, 30 s later.
        var victim = int.Parse(File.ReadAllText(Path.Combine(dir, "backend-1.pid")).Trim(), CultureInfo.InvariantCulture);
        // Both /proc reads must come before the kill, as the entries vanish with the process. The
        // command line is NUL-separated: args[0] is the program and the rest are its arguments.
        var args = File.ReadAllText($"/proc/{victim}/cmdline").Split('\0', StringSplitOptions.RemoveEmptyEntries);
        // Keeps just the Backend__ variables and cuts each at its first equals sign, so
        // Backend__X=a=b gives the key Backend__X and the value a=b.
        var store = File.ReadAllText($"/proc/{victim}/environ").Split('\0')
            .Where(v => v.StartsWith("Backend__", StringComparison.Ordinal))
            .ToDictionary(v => v[..v.IndexOf('=')], v => v[(v.IndexOf('=') + 1)..]);
        // Read before the kill, while backMs is read after the listening line, so the two times
        // enclose the whole outage.
        var killedMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Process.GetProcessById(victim).Kill();
        output.WriteLine($"killed the backend (process {victim}) mid-match");
        await Task.Delay(TimeSpan.FromSeconds(OutageSeconds));
        var again = Start("backend-again", args[0], args[1..], root, store);
        // The file would otherwise still name the dead process.
        File.WriteAllText(Path.Combine(dir, "backend-1.pid"), again.Id.ToString(CultureInfo.InvariantCulture));
        await WithTimeout(again.WaitForLine(BackendListening()), 60, again);
        var backMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        output.WriteLine("the backend is back");

        var all = Task.WhenAll(clients.Select(c => c.Exited));
        // Waits 330 s, 30 s beyond the --timeout given to the clients.
        if (await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(ClientTimeoutSeconds + 30))) != all)
            Assert.Fail("the clients did not finish:\n" + string.Join("\n\n", clients.Select(c => c.Name + ":\n" + c.Tail(30))));
        var summaries = new List<Match>();
        foreach (var c in clients)
        {
            // Group 2 of the summary is the room and group 4 the result. Summaries are added in
            // client order, so summaries[i] belongs to emails[i].
            var line = c.Lines.Select(l => PaidMatchTests.SummaryLine().Match(l)).FirstOrDefault(m => m.Success);
            Assert.True(line != null, c.Name + " printed no summary:\n" + c.Tail(40));
            output.WriteLine(line!.Value);
            summaries.Add(line);
        }
        Assert.All(summaries, s => Assert.Equal(room, s.Groups[2].Value));
        // Exactly one summary may say won, so a draw fails here too.
        Assert.Single(summaries, s => s.Groups[4].Value.StartsWith("won", StringComparison.Ordinal));
        var results = Enumerable.Range(0, 2).Select(i => JsonNode.Parse(File.ReadAllText(ResultFile(i)))!.AsObject()).ToList();
        Assert.True(JsonNode.DeepEquals(results[0]["paths"], results[1]["paths"]),
            $"client2 ended with {results[1]["paths"]!.ToJsonString()} but client1 with {results[0]["paths"]!.ToJsonString()}");
        Assert.Contains(clients.SelectMany(c => c.Lines), l => l.Contains("Waiting for the server", StringComparison.Ordinal));

        // The server's record: its time-outs only, none in the outage nor in the fresh turn after it (15 s at the referee's clock).
        var record = await api.Record(room, await api.SignIn(emails[0]));
        // A frame without ev or accepted compares as null and is left out; only accepted life
        // losses count.
        var timeOuts = record["data"]!["frames"]!.AsArray().OfType<JsonObject>()
            .Where(f => f["ev"]?.GetValue<string>() == "DecreaseLife" && f["accepted"]?.GetValue<bool>() == true)
            .Select(f => (From: f["from"]!.GetValue<string>(), At: f["at"]!.GetValue<long>())).ToList();
        output.WriteLine("time-outs: " + string.Join(", ", timeOuts.Select(t => $"{t.At - killedMs} ms after the kill")));
        Assert.All(timeOuts, t => Assert.Equal("relay", t.From));
        // If the backend came back 33,000 ms after the kill, a time-out stamped from 0 to 47,999
        // ms after it fails the test, and one at 48,000 ms is allowed.
        Assert.DoesNotContain(timeOuts, t => t.At >= killedMs && t.At < backMs + 15_000);
        Assert.False(record["data"]!["verdict"]!["refund"]!.GetValue<bool>(), "the match was refunded");

        // The ledger: each paid its fee once, the winner got the prize once, nobody was refunded.
        for (var i = 0; i < emails.Length; i++)
        {
            var token = await api.SignIn(emails[i]);
            var rows = (await api.Transactions(token)).Where(r => r.GameId == room).ToList();
            var won = summaries[i].Groups[4].Value.StartsWith("won", StringComparison.Ordinal);
            Assert.DoesNotContain(rows, r => r.Log == "refund");
            Assert.Equal(table.Fee, rows.Where(r => r.Kind == "debit").Sum(r => r.Amount));
            Assert.Equal(won ? table.Prize : 0, rows.Where(r => r.Kind == "credit").Sum(r => r.Amount));
            // The whole wallet is compared, so money moved outside this room's rows shows up as
            // well. With a fee of 10 and a prize of 18, the winner ends 8 up and the loser 10
            // down.
            Assert.Equal(before[emails[i]].Total - table.Fee + (won ? table.Prize : 0), (await api.Wallet(token)).Total);
        }
        passed = true;
    }

    /// <summary>
    /// Takes the zero-based client index: 0 gives result1.json. The client is told to write to this
    /// path and the test reads it back.
    /// </summary>
    string ResultFile(int client) => Path.Combine(temp, $"result{client + 1}.json");

    /// <summary>
    /// Processes started here are recorded at once, so Dispose stops them even when the test fails
    /// halfway.
    /// </summary>
    ChildProcess Start(string name, string program, IEnumerable<string> args, string dir, IReadOnlyDictionary<string, string>? env = null)
    {
        var p = ChildProcess.Start(name, program, args, dir, env);
        lock (started) started.Add(p);
        return p;
    }

    public void Dispose()
    {
        List<ChildProcess> all;
        lock (started) all = started.ToList();
        // The cluster is left out because StopAll handles it next, after the clients and the
        // restarted backend are gone.
        foreach (var p in all.Where(p => p != cluster)) p.Dispose();
        ClusterLauncher.StopAll(cluster, Path.Combine(temp, "data"));
        if (!passed)
        {
            foreach (var p in all) File.WriteAllLines(Path.Combine(temp, p.Name + ".out"), p.Lines, Encoding.UTF8);
            output.WriteLine("kept for a look: " + temp);
            return;
        }
        ClusterLauncher.RemoveFolders(temp, Path.Combine(temp, "data"));
    }

    /// <summary>
    /// Group 1 is the room id, which the test later looks for in the summaries, the record and the
    /// ledger.
    /// </summary>
    [GeneratedRegex(@"room (\S+) started: 2 seats, refereed")]
    private static partial Regex RoomStarted();
}
