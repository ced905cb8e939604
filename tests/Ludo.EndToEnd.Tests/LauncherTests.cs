using System.Globalization;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

using static Ludo.EndToEnd.Tests.Loopback;

namespace Ludo.EndToEnd.Tests;

/// <summary>
/// The documented forms of `./ludo play` / `./ludo headless` against a backend and relay this test starts on
/// free ports: the client must use the given servers, and the launcher must start none of its own (its
/// default ports are pointed at free ports here, so anything it started would be seen listening there).
/// </summary>
public sealed partial class LauncherTests(ITestOutputHelper output) : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("ludo-launcher-").FullName;
    readonly List<ChildProcess> started = new();

    [Fact]
    public async Task Every_documented_form_uses_the_given_servers_and_starts_none()
    {
        var root = RepoRoot();
        Assert.True(File.Exists(Path.Combine(root, "src/Ludo.Desktop/bin/Release/net10.0/Ludo.Desktop.dll")), "the launcher runs the Release build: build it first");
        var backendDll = Path.Combine(root, "server/Ludo.Backend/bin/Release/net10.0/Ludo.Backend.dll");
        // The sign-in stand-in the headless clients use is a development service: ask for it, as ./ludo does.
        var key = ServiceCredential.NewKey();
        var backend = Start("backend", "dotnet", [backendDll, "--port", Port(FreePort()), "--data", Path.Combine(temp, "data"), "--Backend:Development", "true",
            // The match below runs at --speed 20, and a paid room's clock and bots are the server's: its clock
            // runs at the players' speed, as every development server a test starts.
            "--Backend:ClockSpeed", "20"], temp,
            ServiceCredential.Backend(key));
        var backendUrl = (await WithTimeout(backend.WaitForLine(BackendListening()), 30, backend)).Groups[1].Value;
        var relay = Start("relay", "node", ["index.js", "--port", "0", "--host", "127.0.0.1", "--backend", backendUrl], Path.Combine(root, "server", "relay"),
            ServiceCredential.Relay(key));
        var relayUrl = (await WithTimeout(relay.WaitForLine(RelayListening()), 30, relay)).Groups[1].Value;

        // Outside the range other tests' servers take their ports from, so that nothing but a server of
        // the launcher's could be listening there when the test looks.
        int unusedBackend = PortNobodyIsGiven(), unusedRelay = PortNobodyIsGiven();
        var launcherData = Path.Combine(temp, "launcher-data");
        var env = new Dictionary<string, string>
        {
            ["LUDO_HOME"] = Path.Combine(temp, "home"),
            ["LUDO_DATA"] = launcherData,
            ["LUDO_BACKEND_PORT"] = Port(unusedBackend),
            ["LUDO_RELAY_PORT"] = Port(unusedRelay),
            // The tree is built already; a build started here would rewrite the assemblies under test.
            ["LUDO_NO_BUILD"] = "1",
        };

        // A whole match against a bot through the given relay proves both addresses reached the client.
        var autoplay = await Launch(root, env, 200,
            "headless", "--backend", backendUrl, "--relay", relayUrl, "--autoplay", "--profile", "launch1",
            "--players", "2", "--humans", "1", "--speed", "20", "--timeout", "170");
        var summary = autoplay.Lines.Select(l => PaidMatchTests.SummaryLine().Match(l)).FirstOrDefault(m => m.Success);
        Assert.True(summary != null, "no summary line:\n" + autoplay.Tail(40));
        Assert.Matches("^(won|lost|draw)", summary!.Groups[4].Value);

        // The "=" spelling and the root form (options with no command): the backend answers its lookup.
        foreach (var form in new[]
                 {
                     new[] { "headless", "--backend=" + backendUrl, "--relay=" + relayUrl, "--seconds", "5", "--profile", "launch2" },
                     new[] { "--profile", "launch3", "--backend", backendUrl, "--relay", relayUrl },
                 })
        {
            var env2 = new Dictionary<string, string>(env);
            if (form[0] != "headless") env2["LUDO_FIRST_FRAME_EXIT"] = "1";
            var run = await Launch(root, env2, 60, form);
            // The terminal gets warnings and errors; what the client did is in the profile's log.
            var log = ProfileLog(env, form[Array.IndexOf(form, "--profile") + 1]);
            if (form[0] == "headless")
                Assert.Contains(log, l => l.Contains("/api/v1/auth/maintanance: {\"success\":true"));
            else
                Assert.Contains(run.Lines, l => l.StartsWith("first-frame-ms "));
            Assert.Contains(log, l => l.Contains($"backend {backendUrl}, relay {relayUrl}"));
        }

        // The window form exactly as documented.
        var window = await Launch(root, new Dictionary<string, string>(env) { ["LUDO_FIRST_FRAME_EXIT"] = "1" }, 60,
            "play", "--backend", backendUrl, "--relay", relayUrl, "--profile", "launch4");
        Assert.Contains(window.Lines, l => l.StartsWith("first-frame-ms "));
        Assert.Contains(ProfileLog(env, "launch4"), l => l.Contains($"backend {backendUrl}, relay {relayUrl}"));

        Assert.False(Listening(unusedBackend), "the launcher started a backend of its own");
        Assert.False(Listening(unusedRelay), "the launcher started a relay of its own");
        Assert.False(File.Exists(Path.Combine(launcherData, "backend.pid")) || File.Exists(Path.Combine(launcherData, "relay.pid")));
        Assert.Empty(started.SelectMany(p => p.Lines).Where(l => l.StartsWith("[ludo] starting")));
    }

    static string[] ProfileLog(Dictionary<string, string> env, string profile)
    {
        var path = Path.Combine(env["LUDO_HOME"], "profiles", profile, "debug.log");
        if (!File.Exists(path)) return [];
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return reader.ReadToEnd().Split('\n');
    }

    async Task<ChildProcess> Launch(string root, Dictionary<string, string> env, int seconds, params string[] args)
    {
        var p = Start("ludo " + string.Join(' ', args), Path.Combine(root, "ludo"), args, root, env);
        if (await Task.WhenAny(p.Exited, Task.Delay(TimeSpan.FromSeconds(seconds))) != p.Exited)
            Assert.Fail($"{p.Name} did not finish:\n{p.Tail(40)}");
        output.WriteLine($"{p.Name}: exit {p.ExitCode}\n{p.Tail(6)}\n");
        Assert.True(p.ExitCode == 0, $"{p.Name} exited with {p.ExitCode}:\n{p.Tail(40)}");
        Assert.DoesNotContain(p.Lines, l => l.Contains("expects a single argument"));
        return p;
    }

    ChildProcess Start(string name, string program, IEnumerable<string> args, string dir, IReadOnlyDictionary<string, string>? env = null)
    {
        var p = ChildProcess.Start(name, program, args, dir, env);
        lock (started) started.Add(p);
        return p;
    }

    static string Port(int p) => p.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        List<ChildProcess> all;
        lock (started) all = started.ToList();
        for (var i = all.Count - 1; i >= 0; i--) all[i].Dispose();
        try { Directory.Delete(temp, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

}
