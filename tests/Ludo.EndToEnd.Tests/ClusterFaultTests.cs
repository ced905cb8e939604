using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

using static Ludo.EndToEnd.Tests.ClusterLauncher;
using static Ludo.EndToEnd.Tests.Loopback;

namespace Ludo.EndToEnd.Tests;

/// <summary>
/// `./ludo cluster` with three relays on one Redis and two backends on one PostgreSQL ledger; four
/// headless players of one paid match spread over the relays (two on the first). Mid-match the first
/// relay is killed with SIGKILL: its two players must reconnect to another relay, take their seats back
/// and play on; at the end every board that saw it agrees and the ledger holds exactly the fees and the
/// prize, with no refund paid twice.
/// </summary>
[Collection("whole matches")]
public sealed partial class ClusterFaultTests(ITestOutputHelper output) : IDisposable
{
    // Half the other whole matches' speed: a roll in flight on the killed relay holds the room until its
    // time is up (the roll's 3 s and a margin), and at twenty times the game clock that pause alone is six
    // turns timed out, which can put a player out of the match before anything has gone wrong.
    const double Speed = 10;
    const int ClientTimeoutSeconds = 360;

    readonly string temp = Directory.CreateTempSubdirectory("ludo-cluster-").FullName;
    readonly List<ChildProcess> started = new();
    ChildProcess? cluster;
    bool passed;

    [Fact]
    public async Task A_relay_killed_mid_match_loses_no_player_the_boards_agree_and_the_money_is_exact()
    {
        var root = RepoRoot();
        var data = Path.Combine(temp, "data");
        cluster = ClusterLauncher.Start(root, data, relays: 3, backends: 2);
        lock (started) started.Add(cluster);
        await WithTimeout(cluster.WaitForLine(Ready()), 180, cluster);
        var lines = cluster.Lines;
        // One line per server, in order: redis, postgres, the backends, the relays, then ready.
        var kinds = lines.Select(l => ServerLine().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(new[] { "redis", "postgres", "backend", "backend", "relay", "relay", "relay" }, kinds);
        var backends = Urls(lines, "backend");
        var relays = Urls(lines, "relay");
        output.WriteLine(string.Join("\n", lines));

        using var api = new BackendApi(backends[0]);
        var run = Guid.NewGuid().ToString("N")[..8];
        var emails = Enumerable.Range(1, 4).Select(i => $"cl{i}-{run}@example.com").ToArray();
        var before = new Dictionary<string, Wallet>();
        foreach (var e in emails) before[e] = await api.Wallet(await api.SignIn(e));
        var bystanderToken = await api.SignIn($"bystander-{run}@example.com");
        var bystanderBefore = await api.Wallet(bystanderToken);
        var table = await api.FirstPaidTable(bystanderToken, mode: 1, players: 4);

        // Players 1 and 2 start on the first relay, 3 on the second, 4 on the third; each knows all three.
        string[] Order(int first) => Enumerable.Range(0, 3).Select(k => relays[(first + k) % 3]).ToArray();
        var firstRelayOf = new[] { 0, 0, 1, 2 };
        var desktop = Path.Combine(root, "src", "Ludo.Desktop", "bin", "Release", "net10.0", "Ludo.Desktop.dll");
        Assert.True(File.Exists(desktop), "build the client first: " + desktop);
        var env = new Dictionary<string, string> { ["LUDO_HOME"] = Path.Combine(temp, "home") };
        var clients = emails.Select((e, i) => Start($"client{i + 1}", "dotnet",
        [
            desktop, "headless", "--autoplay", "--profile", $"cl{i + 1}", "--account", e,
            "--mode", "classic", "--players", "4", "--speed", Speed.ToString(CultureInfo.InvariantCulture),
            "--result", ResultFile(i), "--timeout", ClientTimeoutSeconds.ToString(CultureInfo.InvariantCulture),
            "--backend", backends[i % backends.Length], "--relay", string.Join(",", Order(firstRelayOf[i])),
        ], root, env)).ToList();

        // Mid-match: a few seconds after the room started (on whichever relay its admin is).
        var logs = Enumerable.Range(1, 3).Select(n => Path.Combine(data, "cluster", $"relay-{n}.log")).ToArray();
        string Logs() => string.Join("\n", logs.Where(File.Exists).Select(File.ReadAllText));
        var waited = Stopwatch.StartNew();
        while (!Logs().Contains(" started: 4 seats"))
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(120) || clients.Any(c => c.HasExited))
                Assert.Fail("the match did not start:\n" + Logs() + "\n" + string.Join("\n\n", clients.Select(c => c.Name + ":\n" + c.Tail(20))));
            await Task.Delay(200);
        }
        await Task.Delay(TimeSpan.FromSeconds(5));
        var victim = int.Parse(File.ReadAllText(Path.Combine(data, "cluster", "relay-1.pid")).Trim(), CultureInfo.InvariantCulture);
        Process.GetProcessById(victim).Kill(); // SIGKILL, as kill -9
        output.WriteLine($"killed the first relay (process {victim}) mid-match");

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
        var room = summaries[0].Groups[2].Value;
        Assert.All(summaries, s => Assert.Equal(room, s.Groups[2].Value));
        Assert.Equal(new[] { 1, 2, 3, 4 }, summaries.Select(s => int.Parse(s.Groups[3].Value, CultureInfo.InvariantCulture)).OrderBy(x => x));

        // The first relay's two players came back through another relay and took their seats again.
        var otherLogs = string.Join("\n", new[] { 2, 3 }.Select(n => File.ReadAllText(Path.Combine(data, "cluster", $"relay-{n}.log"))));
        Assert.True(Regex.Matches(otherLogs, @"connected \S+ player").Count >= 4, "the moved players never reached another relay:\n" + otherLogs);

        // Every board that saw the end is the same board.
        var results = Enumerable.Range(0, 4).Select(i => JsonNode.Parse(File.ReadAllText(ResultFile(i)))!.AsObject()).ToList();
        var sawTheEnd = Enumerable.Range(0, 4).Where(i => summaries[i].Groups[4].Value.Trim() != "left").ToList();
        // Nobody was lost: a player out of the match (its lives gone while it was stuck, or given up
        // for want of an answer) would leave the others a match it did not finish.
        Assert.True(sawTheEnd.Count == 4, "players left the match: " + string.Join("; ", summaries.Select(s => s.Value)));
        foreach (var i in sawTheEnd.Skip(1))
        {
            Assert.True(JsonNode.DeepEquals(results[sawTheEnd[0]]["paths"], results[i]["paths"]),
                $"client{i + 1} ended with {results[i]["paths"]!.ToJsonString()} but client{sawTheEnd[0] + 1} with {results[sawTheEnd[0]]["paths"]!.ToJsonString()}");
            Assert.True(JsonNode.DeepEquals(results[sawTheEnd[0]]["scores"], results[i]["scores"]));
        }
        var winners = summaries.Where(s => s.Groups[4].Value.StartsWith("won", StringComparison.Ordinal)).ToList();
        Assert.Single(winners);

        // The ledger, read through the other backend: each paid the fee once; the winner got the
        // prize share once; a refund, if the rules gave one, once per player at most.
        using var other = new BackendApi(backends[1]);
        // The winner gets the whole prize of a four-seat table, once.
        var share = table.Prize;
        for (var i = 0; i < emails.Length; i++)
        {
            var token = await other.SignIn(emails[i]);
            var rows = (await other.Transactions(token)).Where(r => r.GameId == room).ToList();
            var won = summaries[i].Groups[4].Value.StartsWith("won", StringComparison.Ordinal);
            var refunds = rows.Where(r => r.Log == "refund").ToList();
            Assert.True(refunds.Count <= 1, $"player {i + 1} was refunded {refunds.Count} times");
            Assert.Equal(table.Fee, rows.Where(r => r.Kind == "debit").Sum(r => r.Amount));
            Assert.Equal(won ? share : 0, rows.Where(r => r.Kind == "credit" && r.Log != "refund").Sum(r => r.Amount));
            var after = await other.Wallet(token);
            var moved = rows.Where(r => r.Kind == "credit").Sum(r => r.Amount) - table.Fee;
            Assert.Equal(before[emails[i]].Total + moved, after.Total);
            Assert.Equal(after.Total, decimal.Parse(summaries[i].Groups[6].Value, NumberStyles.Number, CultureInfo.InvariantCulture));
        }
        Assert.Equal(bystanderBefore, await other.Wallet(bystanderToken));
        passed = true;
    }

    string ResultFile(int client) => Path.Combine(temp, $"result{client + 1}.json");

    ChildProcess Start(string name, string program, IEnumerable<string> args, string dir, IReadOnlyDictionary<string, string>? env = null)
    {
        var p = ChildProcess.Start(name, program, args, dir, env);
        lock (started) started.Add(p);
        return p;
    }

    static async Task WithTimeout(Task task, int seconds, ChildProcess p)
    {
        if (await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(seconds))) != task)
            throw new TimeoutException($"{p.Name} did not come up:\n{p.Tail(40)}");
        await task;
    }

    public void Dispose()
    {
        List<ChildProcess> all;
        lock (started) all = started.ToList();
        foreach (var p in all.Where(p => p != cluster)) p.Dispose();
        ClusterLauncher.StopAll(cluster, Path.Combine(temp, "data"));
        if (!passed)
        {
            foreach (var p in all) File.WriteAllLines(Path.Combine(temp, p.Name + ".out"), p.Lines);
            output.WriteLine("kept for a look: " + temp);
            return;
        }
        ClusterLauncher.RemoveFolders(temp, Path.Combine(temp, "data"));
    }
}
