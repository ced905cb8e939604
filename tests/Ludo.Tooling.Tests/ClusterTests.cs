/*
 * Tests the parts of the cluster one at a time: where PostgreSQL's data lives, the arguments a
 * backend gets, how Children starts, logs and stops processes, and how Redis guards its password.
 * The process tests start real programs, look at them through /proc and their pid files, and end
 * with Children.StopAll. Each test works in its own temporary folder, deleted in Dispose.
 * RedisFactAttribute skips the tests that need redis-server where it is not installed.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Ludo.Cluster;

namespace Ludo.Tooling.Tests;

public sealed partial class ClusterTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("ludo-cluster-unit-").FullName;

    [Theory]
    [InlineData(false, "/data/cluster/postgres")]
    // As root the server runs as the postgres user, who cannot enter the owner-only data folder.
    [InlineData(true, "/var/tmp/ludo-cluster-postgres-")]
    public void PostgreSQL_keeps_its_data_where_its_user_can_reach_it(bool root, string expected)
    {
        var folder = PostgresServer.DataFolderFor("/data", "/data/cluster", root);
        Assert.StartsWith(expected, folder);
        // The same data folder must give the same answer each time, or a restarted cluster would
        // not find its database again.
        Assert.Equal(folder, PostgresServer.DataFolderFor("/data", "/data/cluster", root));
        if (root)
        {
            // Another data folder gets another name, so two clusters run as root do not share a
            // database. The name is the prefix plus 12 characters.
            Assert.NotEqual(folder, PostgresServer.DataFolderFor("/other", "/other/cluster", root));
            Assert.Equal(expected.Length + 12, folder.Length);
        }
    }

    [Theory]
    [InlineData(false, true)]
    // A database already where it now lives is never overwritten by an older one.
    [InlineData(true, false)]
    public void A_database_an_earlier_version_made_in_the_data_folder_is_moved_out_once(bool alreadyThere, bool moved)
    {
        var cluster = Path.Combine(dir, "cluster");
        Directory.CreateDirectory(Path.Combine(cluster, "postgres"));
        File.WriteAllText(Path.Combine(cluster, "postgres", "PG_VERSION"), "15\n");
        var target = Path.Combine(dir, "elsewhere");
        // The target is left empty here, so its mere existence is enough to hold back the move.
        if (alreadyThere) Directory.CreateDirectory(target);
        PostgresServer.MoveEarlierDatabase(cluster, target);
        Assert.Equal(moved, File.Exists(Path.Combine(target, "PG_VERSION")));
        Assert.Equal(!moved, File.Exists(Path.Combine(cluster, "postgres", "PG_VERSION")));
    }

    [Fact]
    public void A_cluster_backend_is_started_with_every_option_the_launcher_gives_its_own()
    {
        var launcher = File.ReadAllText(Path.Combine(RepoRoot(), "ludo"));
        var body = BackendCommand().Match(launcher);
        Assert.True(body.Success, "backend_command not found in ./ludo");
        // The options are read from the launcher's own text, so one added there and not in
        // BackendArgs fails this test.
        var options = Option().Matches(body.Value).Select(m => m.Value).Distinct().ToList();
        // Shows that the pattern picked up real options; with an empty list the loop below would
        // pass without checking anything.
        Assert.Contains("--Backend:ServiceKeyFile", options);
        var args = Cluster.Cluster.BackendArgs("/repo", 5000, "/data", "postgres", "/data/kyc.key", "/data/service.key", "20");
        foreach (var option in options) Assert.Contains(option, args);
        // An option and its value are separate list elements, so the value is found one place
        // after its option.
        Assert.Equal("postgres", args[args.IndexOf("--Backend:Store") + 1]);
        Assert.Equal("20", args[args.IndexOf("--Backend:ClockSpeed") + 1]);
    }

    [Fact]
    public void A_server_writes_to_its_own_log_runs_under_its_own_id_and_is_stopped_by_it()
    {
        var children = new Children(dir);
        var sleeper = children.Start("sleeper", "sleep", ["30"], new Dictionary<string, string> { ["LUDO_SOME"] = "x" });
        var echo = children.Start("echo", "echo", ["hello"]);
        // The log is complete only once echo has ended.
        echo.WaitForExit(5000);
        Assert.Equal("hello\n", File.ReadAllText(children.LogOf("echo")));
        // The shell that opened the log becomes the server: its command line is the server's own once the
        // shell has replaced itself, which a loaded machine may take a moment to get to.
        var cmdline = "";
        // Linux separates the arguments in cmdline with NUL characters, and C# reads \0 as one
        // NUL, so the literal is "sleep", NUL, "30", NUL. The loop gives up after 100 tries of 50
        // ms, about 5 seconds, and the assertion below then reports what was seen.
        for (var i = 0; i < 100 && (cmdline = File.ReadAllText($"/proc/{sleeper.Id}/cmdline")) != "sleep\030\0"; i++) Thread.Sleep(50);
        Assert.Equal("sleep\030\0", cmdline);
        Assert.Contains("LUDO_SOME=x", File.ReadAllText($"/proc/{sleeper.Id}/environ"));
        Assert.Equal(sleeper.Id.ToString(CultureInfo.InvariantCulture), File.ReadAllText(Path.Combine(dir, "sleeper.pid")));
        var id = sleeper.Id;
        children.StopAll();
        // A process that has ended but has not been reaped by its parent keeps its /proc folder,
        // with state Z in stat. That counts as stopped.
        Assert.False(Directory.Exists($"/proc/{id}") && !File.ReadAllText($"/proc/{id}/stat").Contains(" Z "), "still running");
        Assert.Empty(Directory.GetFiles(dir, "*.pid"));
    }

    [RedisFact]
    public async Task Redis_answers_nobody_without_its_password_which_is_on_no_command_line()
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var children = new Children(dir);
        var redis = new RedisServer(data, dir, FreePort());
        try
        {
            redis.Start(children);
            // Waits up to about 10 seconds for the port to open, as Redis starts in the
            // background.
            for (var i = 0; i < 100 && !Listening(redis.Port); i++) await Task.Delay(100);
            Assert.Equal(SecretFile.OwnerOnly, File.GetUnixFileMode(redis.ConfigFile));
            Assert.Equal(SecretFile.OwnerOnly, File.GetUnixFileMode(Path.Combine(data, "redis.password")));
            Assert.DoesNotContain(redis.Password, redis.Url);
            var pid = int.Parse(File.ReadAllText(Path.Combine(dir, "redis.pid")), CultureInfo.InvariantCulture);
            Assert.DoesNotContain(redis.Password, File.ReadAllText($"/proc/{pid}/cmdline"));
            // In Redis's protocol an error reply starts with "-" and a simple success with "+".
            // Each call opens its own connection, so the first is not logged in.
            Assert.StartsWith("-NOAUTH", await RedisSays(redis.Port, "PING"));
            Assert.StartsWith("+OK", await RedisSays(redis.Port, "AUTH " + redis.Password));
        }
        finally { children.StopAll(); }
        // Checked after the finally block, when StopAll has already run.
        Assert.False(Listening(redis.Port), "Redis is still running");
    }

    /// <summary>
    /// Sends one command in Redis's inline form, plain text ended by CRLF, and returns what a
    /// single read yields, at most 256 bytes. Callers compare only the start of the reply.
    /// </summary>
    static async Task<string> RedisSays(int port, string command)
    {
        using var c = new TcpClient();
        await c.ConnectAsync(System.Net.IPAddress.Loopback, port);
        var s = c.GetStream();
        await s.WriteAsync(Encoding.ASCII.GetBytes(command + "\r\n"));
        var buffer = new byte[256];
        return Encoding.ASCII.GetString(buffer, 0, await s.ReadAsync(buffer));
    }

    static int FreePort() => Ludo.Cluster.Loopback.FreePort();
    static bool Listening(int port) => Ludo.Cluster.Loopback.Listening(port);

    internal static string RepoRoot()
    {
        // Climbs from the folder of the test binaries until a folder holds the solution file, so
        // it does not depend on the working directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Ludo.sln"))) return d.FullName;
        throw new InvalidOperationException("Ludo.sln not found");
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Singleline lets the lazy part run over line ends, and Multiline lets the closing brace match
    /// at the start of a line. The match therefore ends at the first unindented brace, and indented
    /// ones inside the function do not cut it short.
    /// </summary>
    [GeneratedRegex(@"^backend_command\(\) \{.*?^\}", RegexOptions.Singleline | RegexOptions.Multiline)]
    private static partial Regex BackendCommand();

    /// <summary>
    /// Colons and dashes belong to the name, so --Backend:Store is taken whole; a space, a quote or
    /// "=" ends it.
    /// </summary>
    [GeneratedRegex(@"--[A-Za-z][\w:-]*")]
    private static partial Regex Option();
}

/// <summary>Runs where redis-server is installed (./ludo cluster installs it, and so does CI).</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        // Looks through PATH as a shell would, leaving out empty entries. Setting Skip makes xUnit
        // report the test as skipped instead of running it.
        var found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "redis-server")));
        if (!found) Skip = "redis-server is not installed";
    }
}
