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
/// `./ludo cluster` with two relays and two backends on one PostgreSQL ledger; four headless players
/// of one paid match, two on each relay. Mid-match the backend that referees the room is killed with
/// SIGKILL: the relays move the room's reports to the other backend, which rebuilds the match from the
/// shared log and goes on refereeing it; the killed backend is started again on its port, and the room
/// comes back to it once the relays ask it again. At the end the boards agree, there is one winner paid
/// once, and nobody is refunded.
/// </summary>
[Collection("whole matches")]
public sealed partial class ClusterBackendFaultTests(ITestOutputHelper output) : IDisposable
{
    // Slower than the other whole matches: a headless client waits for a roll's number 3 s of its own clock, and
    // the backend that gets the room back answers its first call after rebuilding it, a cold process.
    const double Speed = 10;
    const int ClientTimeoutSeconds = 360;

    readonly string temp = Directory.CreateTempSubdirectory("ludo-cluster-backend-").FullName;
    readonly List<ChildProcess> started = new();
    ChildProcess? cluster;
    bool passed;

    [Fact]
    public async Task The_backend_refereeing_a_match_killed_mid_match_moves_the_room_to_the_other_and_back_and_the_money_is_exact()
    {
        var root = RepoRoot();
        var data = Path.Combine(temp, "data");
        var dir = Path.Combine(data, "cluster");
        cluster = ClusterLauncher.Start(root, data, relays: 2, backends: 2);
        lock (started) started.Add(cluster);
        await WithTimeout(cluster.WaitForLine(Ready()), 180, cluster);
        var backends = Urls(cluster.Lines, "backend");
        var relays = Urls(cluster.Lines, "relay");
        output.WriteLine(string.Join("\n", cluster.Lines));

        using var api = new BackendApi(backends[0]);
        var run = Guid.NewGuid().ToString("N")[..8];
        var emails = Enumerable.Range(1, 4).Select(i => $"cb{i}-{run}@example.com").ToArray();
        var before = new Dictionary<string, Wallet>();
        foreach (var e in emails) before[e] = await api.Wallet(await api.SignIn(e));
        var table = await api.FirstPaidTable(await api.SignIn($"bystander-{run}@example.com"), mode: 1, players: 4);

        var desktop = Path.Combine(root, "src", "Ludo.Desktop", "bin", "Release", "net10.0", "Ludo.Desktop.dll");
        Assert.True(File.Exists(desktop), "build the client first: " + desktop);
        var env = new Dictionary<string, string> { ["LUDO_HOME"] = Path.Combine(temp, "home") };
        var clients = emails.Select((e, i) => Start($"client{i + 1}", "dotnet",
        [
            desktop, "headless", "--autoplay", "--profile", $"cb{i + 1}", "--account", e,
            "--mode", "classic", "--players", "4", "--speed", Speed.ToString(CultureInfo.InvariantCulture),
            "--result", ResultFile(i), "--timeout", ClientTimeoutSeconds.ToString(CultureInfo.InvariantCulture),
            "--backend", backends[i % 2], "--relay", string.Join(",", i < 2 ? relays : relays.Reverse()),
        ], root, env)).ToList();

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
        // The backend the room was started on is the one its reports go to.
        var referee = Enumerable.Range(1, 2).Single(n => Log($"backend-{n}.log").Contains($"Match {room} started", StringComparison.Ordinal));
        var other = 3 - referee;
        await Task.Delay(TimeSpan.FromSeconds(3));

        // Kill it as a crash, then start it again on its own port with what it was started with.
        var victim = int.Parse(File.ReadAllText(Path.Combine(dir, $"backend-{referee}.pid")).Trim(), CultureInfo.InvariantCulture);
        var args = File.ReadAllText($"/proc/{victim}/cmdline").Split('\0', StringSplitOptions.RemoveEmptyEntries);
        var store = File.ReadAllText($"/proc/{victim}/environ").Split('\0')
            .Where(v => v.StartsWith("Backend__", StringComparison.Ordinal))
            .ToDictionary(v => v[..v.IndexOf('=')], v => v[(v.IndexOf('=') + 1)..]);
        Process.GetProcessById(victim).Kill();
        output.WriteLine($"killed backend {referee} (process {victim}) mid-match");
        await Task.Delay(TimeSpan.FromSeconds(6));
        var again = Start("backend-again", args[0], args[1..], root, store);
        // Its id where the clean-up looks for the servers' ids, in place of the dead one's.
        File.WriteAllText(Path.Combine(dir, $"backend-{referee}.pid"), again.Id.ToString(CultureInfo.InvariantCulture));
        await WithTimeout(again.WaitForLine(BackendListening()), 60, again);
        output.WriteLine($"backend {referee} is back");

        var all = Task.WhenAll(clients.Select(c => c.Exited));
        if (await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(ClientTimeoutSeconds + 30))) != all)
            Assert.Fail("the clients did not finish:\n" + string.Join("\n\n", clients.Select(c => c.Name + ":\n" + c.Tail(30))));

        var summaries = new List<Match>();
        foreach (var c in clients)
        {
            var line = c.Lines.Select(l => PaidMatchTests.SummaryLine().Match(l)).FirstOrDefault(m => m.Success);
            Assert.True(line != null, c.Name + " printed no summary:\n" + c.Tail(40));
            output.WriteLine(line!.Value);
            Assert.True(c.ExitCode == 0, $"{c.Name} exited with {c.ExitCode}\n{c.Tail(40)}");
            summaries.Add(line);
        }
        Assert.All(summaries, s => Assert.Equal(room, s.Groups[2].Value));

        // The other backend took the room over from the log while the first was down, and the room went
        // back to the first once it answered again.
        Assert.Contains($"Match {room} rebuilt from", Log($"backend-{other}.log"));
        Assert.Contains(backends[referee - 1].TrimEnd('/') + "/ answers again", RelayLogs());

        var results = Enumerable.Range(0, 4).Select(i => JsonNode.Parse(File.ReadAllText(ResultFile(i)))!.AsObject()).ToList();
        foreach (var i in Enumerable.Range(1, 3))
        {
            Assert.True(JsonNode.DeepEquals(results[0]["paths"], results[i]["paths"]),
                $"client{i + 1} ended with {results[i]["paths"]!.ToJsonString()} but client1 with {results[0]["paths"]!.ToJsonString()}");
            Assert.True(JsonNode.DeepEquals(results[0]["scores"], results[i]["scores"]));
        }
        Assert.Single(summaries, s => s.Groups[4].Value.StartsWith("won", StringComparison.Ordinal));

        // The ledger: each paid its fee once, the winner got its prize once, nobody was refunded.
        using var survivor = new BackendApi(backends[other - 1]);
        // A four-player winner gets the whole prize.
        var share = table.Prize;
        for (var i = 0; i < emails.Length; i++)
        {
            var token = await survivor.SignIn(emails[i]);
            var rows = (await survivor.Transactions(token)).Where(r => r.GameId == room).ToList();
            var won = summaries[i].Groups[4].Value.StartsWith("won", StringComparison.Ordinal);
            Assert.DoesNotContain(rows, r => r.Log == "refund");
            Assert.Equal(table.Fee, rows.Where(r => r.Kind == "debit").Sum(r => r.Amount));
            Assert.Equal(won ? share : 0, rows.Where(r => r.Kind == "credit").Sum(r => r.Amount));
            var after = await survivor.Wallet(token);
            Assert.Equal(before[emails[i]].Total - table.Fee + (won ? share : 0), after.Total);
        }
        passed = true;
    }

    string ResultFile(int client) => Path.Combine(temp, $"result{client + 1}.json");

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


    [GeneratedRegex(@"room (\S+) started: 4 seats, refereed")]
    private static partial Regex RoomStarted();
}
