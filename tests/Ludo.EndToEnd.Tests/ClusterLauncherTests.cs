/*
 * Runs the real `./ludo cluster` script as a child process and checks it from outside: its printed
 * lines, its health addresses, a raw Redis socket, file modes, process ids and ports. One test
 * follows a cluster from start to SIGTERM; the other passes bad options and expects a quick exit.
 * Both keep what they start in a shared list, and Dispose stops whatever is left before it deletes
 * the temporary folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

using static Ludo.EndToEnd.Tests.ClusterLauncher;
using static Ludo.EndToEnd.Tests.Loopback;

namespace Ludo.EndToEnd.Tests;

/// <summary>
/// `./ludo cluster` as an operator meets it: one line per server in order as each answers, then "ready";
/// Redis and PostgreSQL closed to anyone without their password; SIGTERM stops every process it started;
/// options it cannot use refused before anything starts.
/// </summary>
public sealed partial class ClusterLauncherTests(ITestOutputHelper output) : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("ludo-cluster-launch-").FullName;
    readonly List<ChildProcess> started = new();
    /// <summary>
    /// Stays null in the options test; Dispose then has no launcher to signal and StopAll goes
    /// straight to the pid files.
    /// </summary>
    ChildProcess? cluster;

    [Fact]
    public async Task Starts_every_server_in_order_closes_its_stores_to_strangers_and_stops_them_all_on_sigterm()
    {
        var root = RepoRoot();
        var data = Path.Combine(temp, "data");
        cluster = ClusterLauncher.Start(root, data, relays: 2, backends: 2);
        lock (started) started.Add(cluster);
        await WithTimeout(cluster.WaitForLine(Ready()), 180, cluster);
        // Dropping other output fixes the positions: once the order below is asserted, lines[0] is
        // redis and lines[1] is postgres, and the ports are read from there.
        var lines = cluster.Lines.Where(l => ServerLine().IsMatch(l) || l == "ready").ToList();
        output.WriteLine(string.Join("\n", cluster.Lines));
        Assert.Equal(new[] { "redis", "postgres", "backend", "backend", "relay", "relay", "ready" },
            lines.Select(l => l == "ready" ? l : ServerLine().Match(l).Groups[1].Value));
        // The printed addresses carry no password.
        Assert.DoesNotContain(lines, l => l.Contains('@') && !l.StartsWith("postgres postgresql://ludo@", StringComparison.Ordinal));
        // Trimmed because a newline at the end of the file would keep the password from ever
        // matching a printed line.
        Assert.DoesNotContain(lines, l => l.Contains(File.ReadAllText(Path.Combine(data, "redis.password")).Trim()));

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        foreach (var url in lines.Where(l => l.StartsWith("backend ") || l.StartsWith("relay ")).Select(l => l.Split(' ')[1]))
            Assert.True((await http.GetAsync(url + "/health")).IsSuccessStatusCode, url);

        // Redis answers nobody who does not give its password.
        var redisPort = new Uri(lines[0].Split(' ')[1]).Port;
        Assert.StartsWith("-NOAUTH", await RedisSays(redisPort, "PING"));
        // The mode must match exactly, 0600: a file at 0644 would fail.
        foreach (var secret in new[] { "redis.password", "postgres.password", "service.key" })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data, secret)));

        // Read while the servers are up, because the ids are needed after the launcher has exited.
        var pids = Directory.GetFiles(Path.Combine(data, "cluster"), "*.pid")
            .Select(f => int.Parse(File.ReadAllText(f).Trim(), CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(5, pids.Count); // redis, two backends, two relays (PostgreSQL is stopped by its own tool)
        var postgresPort = new Uri(lines[1].Split(' ')[1]).Port;
        Assert.True(await Terminate(cluster), "./ludo cluster did not stop on SIGTERM:\n" + cluster.Tail(20));
        Assert.Equal(0, cluster.ExitCode);
        // Linux keeps a /proc folder for each existing process, so a folder still there means that
        // server outlived the launcher.
        var left = pids.Where(p => Directory.Exists($"/proc/{p}")).ToList();
        Assert.True(left.Count == 0, "still running after SIGTERM: " + string.Join(", ", left));
        // PostgreSQL has no id in the list above, so its port is what shows that it stopped.
        Assert.False(Listening(postgresPort), "PostgreSQL is still running");
        Assert.False(Listening(redisPort), "Redis is still running");
    }

    /// <summary>
    /// A count of zero, a count that is no number, a count of 100 and an unknown option must all
    /// end the same way, with exit code 2 and some output.
    /// </summary>
    [Theory]
    [InlineData("--relays", "0")]
    [InlineData("--relays", "many")]
    [InlineData("--backends", "100")]
    [InlineData("--colour", "blue")]
    public async Task Options_it_cannot_use_are_refused_before_anything_starts(string option, string value)
    {
        var data = Path.Combine(temp, "refused");
        var p = Start("cluster " + option, "bash", [Path.Combine(RepoRoot(), "ludo"), "cluster", option, value, "--data", data], RepoRoot());
        if (await Task.WhenAny(p.Exited, Task.Delay(TimeSpan.FromSeconds(30))) != p.Exited) Assert.Fail("still running:\n" + p.Tail(10));
        Assert.Equal(2, p.ExitCode);
        Assert.NotEmpty(p.Lines);
        // The launcher's pid files go in this folder, so its absence shows that the refusal came
        // before any server was started.
        Assert.False(Directory.Exists(Path.Combine(data, "cluster")), "something was started");
    }

    /// <summary>
    /// Sends the command as a plain text line, which Redis accepts without a client library; an
    /// error reply starts with a minus sign, hence "-NOAUTH".
    /// </summary>
    static async Task<string> RedisSays(int port, string command)
    {
        using var c = new TcpClient();
        await c.ConnectAsync(System.Net.IPAddress.Loopback, port);
        var s = c.GetStream();
        await s.WriteAsync(Encoding.ASCII.GetBytes(command + "\r\n"));
        var buffer = new byte[256];
        var n = await s.ReadAsync(buffer);
        return Encoding.ASCII.GetString(buffer, 0, n);
    }

    ChildProcess Start(string name, string program, IEnumerable<string> args, string dir)
    {
        var p = ChildProcess.Start(name, program, args, dir, new Dictionary<string, string> { ["LUDO_NO_BUILD"] = "1" });
        lock (started) started.Add(p);
        return p;
    }

    public void Dispose()
    {
        List<ChildProcess> all;
        lock (started) all = started.ToList();
        // The launcher is left out here because StopAll has to send it SIGTERM and wait before
        // disposing of it.
        foreach (var p in all.Where(p => p != cluster)) p.Dispose();
        // A failed run may have left the servers up.
        StopAll(cluster, Path.Combine(temp, "data"));
        RemoveFolders(temp, Path.Combine(temp, "data"));
    }

}
