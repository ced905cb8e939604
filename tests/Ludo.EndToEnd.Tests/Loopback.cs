using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Ludo.EndToEnd.Tests;

/// <summary>What every test that starts the real servers on loopback needs: ports, the tree, and their start lines.</summary>
internal static partial class Loopback
{
    internal static int FreePort()
    {
        var l = new TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// A free port below the range the system hands out for port 0, which is where every server these tests
    /// start takes its port from: a test may then look for a listener there without another test's server
    /// being taken for one that should not have started.
    /// </summary>
    internal static int PortNobodyIsGiven()
    {
        var low = 32768;
        try { low = int.Parse(File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split(default(char[]), StringSplitOptions.RemoveEmptyEntries)[0]); }
        catch (IOException) { }
        catch (FormatException) { }
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var port = Random.Shared.Next(Math.Max(1024, low - 10_000), low);
            try
            {
                var l = new TcpListener(System.Net.IPAddress.Loopback, port);
                l.Start();
                l.Stop();
                return port;
            }
            catch (SocketException) { }
        }
        return FreePort();
    }

    /// <summary>Something answers on this loopback port.</summary>
    internal static bool Listening(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(System.Net.IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ludo.sln"))) return dir.FullName;
        throw new InvalidOperationException("Ludo.sln not found above " + AppContext.BaseDirectory);
    }

    internal static async Task<T> WithTimeout<T>(Task<T> task, int seconds, ChildProcess p)
    {
        if (await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(seconds))) != task)
            throw new TimeoutException($"{p.Name} did not come up:\n{p.Tail(40)}");
        return await task;
    }

    /// <summary>
    /// Removes the PostgreSQL folder `./ludo cluster` made for a data folder outside it: as root its server
    /// runs as the postgres user, and a throwaway folder that user cannot reach gets its database under
    /// /var/tmp, named after the data folder's path.
    /// </summary>
    internal static void RemoveClusterPostgres(string dataDir)
    {
        var folder = ClusterPostgresFolder(dataDir);
        // A server still running there (its launcher killed out of turn) would write into the folder as it goes.
        StopPostgres(folder);
        for (var attempt = 0; attempt < 10 && Directory.Exists(folder); attempt++)
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { Thread.Sleep(200); }
            catch (UnauthorizedAccessException) { return; }
        }
    }

    internal static string ClusterPostgresFolder(string dataDir) =>
        "/var/tmp/ludo-cluster-postgres-" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(dataDir))).ToLowerInvariant()[..12];

    /// <summary>
    /// PostgreSQL is started by its own tool, so it is no child of the launcher and has no id among the
    /// servers': a server left running keeps its id in the first line of postmaster.pid. SIGINT is its fast stop.
    /// </summary>
    internal static void StopPostgres(string folder)
    {
        var pidFile = Path.Combine(folder, "postmaster.pid");
        int pid;
        try
        {
            if (!File.Exists(pidFile) || !int.TryParse(File.ReadLines(pidFile).FirstOrDefault(), out pid)) return;
        }
        catch (IOException) { return; }
        if (!Directory.Exists($"/proc/{pid}")) return;
        using (var stop = System.Diagnostics.Process.Start("kill", ["-INT", pid.ToString(System.Globalization.CultureInfo.InvariantCulture)])) stop.WaitForExit();
        for (var i = 0; i < 100 && Directory.Exists($"/proc/{pid}"); i++) Thread.Sleep(100);
    }

    [GeneratedRegex(@"^backend listening on (http://\S+)$")]
    internal static partial Regex BackendListening();

    [GeneratedRegex(@"^relay listening on (http://\S+)$")]
    internal static partial Regex RelayListening();
}
