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
        var hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(dataDir))).ToLowerInvariant()[..12];
        try { Directory.Delete("/var/tmp/ludo-cluster-postgres-" + hash, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    [GeneratedRegex(@"^backend listening on (http://\S+)$")]
    internal static partial Regex BackendListening();

    [GeneratedRegex(@"^relay listening on (http://\S+)$")]
    internal static partial Regex RelayListening();
}
