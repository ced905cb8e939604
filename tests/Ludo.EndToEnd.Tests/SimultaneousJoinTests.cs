using System.Globalization;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

using static Ludo.EndToEnd.Tests.Loopback;

namespace Ludo.EndToEnd.Tests;

/// <summary>
/// Two players at the same two-seat table that allows bots, through the real backend and relay: the first
/// presses Join and then Play before the second has even joined; the second joins a moment later, well
/// inside the time the first one's search keeps the room open. They must sit at one table against each
/// other, not each against a bot.
/// </summary>
public sealed partial class SimultaneousJoinTests(ITestOutputHelper output) : IDisposable
{
    // Real time: the search lasts game seconds, and the point is what happens within them.
    const int SecondJoinsAfterMs = 1200;
    const int ClientSeconds = 34;

    readonly string temp = Directory.CreateTempSubdirectory("ludo-join-").FullName;
    readonly List<ChildProcess> started = new();

    [Fact]
    public async Task Two_players_pressing_play_a_moment_apart_meet_at_one_table()
    {
        var root = RepoRoot();
        var config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        var backendDll = Path.Combine(root, "server", "Ludo.Backend", "bin", config, "net10.0", "Ludo.Backend.dll");
        var desktop = Path.Combine(root, "src", "Ludo.Desktop", "bin", config, "net10.0", "Ludo.Desktop.dll");
        Assert.True(File.Exists(backendDll) && File.Exists(desktop), "build the backend and the client first");
        var key = ServiceCredential.NewKey();
        var backend = Start("backend", "dotnet",
            [backendDll, "--port", FreePort().ToString(CultureInfo.InvariantCulture), "--data", Path.Combine(temp, "data"), "--Backend:Development", "true"], temp,
            ServiceCredential.Backend(key));
        var backendUrl = (await WithTimeout(backend.WaitForLine(BackendListening()), 30, backend)).Groups[1].Value;
        var relay = Start("relay", "node", ["index.js", "--port", "0", "--host", "127.0.0.1", "--backend", backendUrl], Path.Combine(root, "server", "relay"),
            ServiceCredential.Relay(key));
        var relayUrl = (await WithTimeout(relay.WaitForLine(RelayListening()), 30, relay)).Groups[1].Value;

        // Both sign in, open the lobby and wait; then they press Join at the chosen instants.
        var joinAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 16_000;
        var run = Guid.NewGuid().ToString("N")[..8];
        var env = new Dictionary<string, string> { ["LUDO_HOME"] = Path.Combine(temp, "home") };
        var clients = new[] { 0, SecondJoinsAfterMs }.Select((offset, i) => Start($"client{i + 1}", "dotnet",
        [
            desktop, "headless", "--autoplay", "--profile", $"join{i + 1}", "--account", $"join{i + 1}-{run}@example.com",
            "--mode", "classic", "--players", "2", "--humans", "1", "--speed", "1",
            "--join-at", (joinAt + offset).ToString(CultureInfo.InvariantCulture),
            "--timeout", ClientSeconds.ToString(CultureInfo.InvariantCulture),
            "--backend", backendUrl, "--relay", relayUrl,
        ], root, env)).ToList();

        var all = Task.WhenAll(clients.Select(c => c.Exited));
        if (await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(ClientSeconds + 30))) != all)
            Assert.Fail("the clients did not finish:\n" + string.Join("\n\n", clients.Select(c => c.Name + ":\n" + c.Tail(30))));

        var seats = new List<(string Room, int Seat)>();
        foreach (var c in clients)
        {
            var m = c.Lines.Select(l => PaidMatchTests.SummaryLine().Match(l)).FirstOrDefault(x => x.Success);
            Assert.True(m != null, c.Name + " printed no summary:\n" + c.Tail(40));
            output.WriteLine(m!.Value);
            Assert.DoesNotContain("failed", m.Groups[4].Value);
            seats.Add((m.Groups[2].Value, int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));
        }
        Assert.True(seats[0].Room == seats[1].Room, $"they sat at different tables: {seats[0].Room} and {seats[1].Room}\n{relay.Tail(30)}");
        Assert.Equal(new[] { 1, 3 }, seats.Select(s => s.Seat).OrderBy(x => x));
    }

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
        for (var i = all.Count - 1; i >= 0; i--) all[i].Dispose();
        try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

}
