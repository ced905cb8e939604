using System.Globalization;

namespace Ludo.Cluster;

/// <summary>
/// Redis, PostgreSQL, M backends on one ledger and N relays on one Redis, on loopback ports of their own; one
/// line per server as it answers (`redis URL`, `postgres URL`, `backend URL`..., `relay URL`...), then
/// `ready`. A stop request (SIGTERM, Ctrl+C) stops everything started, by its own id, at any point.
/// </summary>
internal sealed class Cluster(ClusterOptions options, string root, TextWriter output, CancellationToken stopping)
{
    readonly string data = Path.GetFullPath(options.Data);
    string Folder => Path.Combine(data, "cluster");

    /// <summary>0 once stopped on request, 1 when a server could not be started (all started are stopped then too).</summary>
    internal int Run()
    {
        if (!OnPath("redis-server")) return Fail("redis-server is required");
        var pgBin = PostgresServer.FindBin();
        if (pgBin == null && options.Backends > 1)
            return Fail("several backends share their ledger on PostgreSQL, which is not installed and could not be");

        Directory.CreateDirectory(data, OwnerOnlyFolder);
        Directory.CreateDirectory(Folder, OwnerOnlyFolder);
        var serviceKey = Path.Combine(data, "service.key");
        var kycKey = Path.Combine(data, "kyc.key");
        SecretFile.Key(serviceKey);
        SecretFile.Key(kycKey);

        var children = new Children(Folder);
        PostgresServer? postgres = null;
        try
        {
            var redis = new RedisServer(data, Folder, Loopback.FreePort());
            redis.Start(children);
            if (!WaitFor(() => Loopback.Listening(redis.Port))) return Stopped() ?? Fail($"redis did not come up; see the logs in {Folder}");
            output.WriteLine("redis " + redis.Url);

            var store = "sqlite";
            var connection = "";
            if (pgBin != null)
            {
                postgres = new PostgresServer(pgBin, options.Data, Folder, Loopback.FreePort(), Signal.IsRoot);
                var error = postgres.Start();
                if (error != null) return Stopped() ?? Fail(error);
                output.WriteLine("postgres " + postgres.Url);
                store = "postgres";
                connection = postgres.ConnectionString;
            }
            else Log("PostgreSQL is not installed: one backend on SQLite");
            if (stopping.IsCancellationRequested) return 0;

            var backendPorts = Enumerable.Range(0, options.Backends).Select(_ => Loopback.FreePort()).ToList();
            for (var i = 0; i < backendPorts.Count; i++)
                children.Start($"backend-{i + 1}", "dotnet", BackendArgs(root, backendPorts[i], options.Data, store, kycKey, serviceKey, options.ClockSpeed),
                    new Dictionary<string, string> { ["Backend__Postgres"] = connection });
            foreach (var port in backendPorts)
            {
                if (!WaitFor(() => Loopback.Healthy(port))) return Stopped() ?? Fail($"a backend did not come up; see the logs in {Folder}");
                output.WriteLine($"backend http://127.0.0.1:{port}");
            }

            // Every relay is given every backend: each room is reported to one of them, chosen from its name
            // (the same on every relay), and to the next while that one fails; the referee follows the room's
            // log in the shared ledger wherever it goes. Players' calls may go to any backend.
            var allBackends = string.Join(",", backendPorts.Select(p => $"http://127.0.0.1:{p}"));
            var relayPorts = Enumerable.Range(0, options.Relays).Select(_ => Loopback.FreePort()).ToList();
            for (var i = 0; i < relayPorts.Count; i++)
                children.Start($"relay-{i + 1}", "node", RelayArgs(root, relayPorts[i], allBackends, serviceKey),
                    new Dictionary<string, string> { ["LUDO_REDIS"] = redis.UrlWithPassword });
            foreach (var port in relayPorts)
            {
                if (!WaitFor(() => Loopback.Healthy(port))) return Stopped() ?? Fail($"a relay did not come up; see the logs in {Folder}");
                output.WriteLine($"relay http://127.0.0.1:{port}");
            }
            output.WriteLine("ready");
            // Until a stop request: a server that dies (or is killed) leaves the others running.
            stopping.WaitHandle.WaitOne();
            return 0;
        }
        finally
        {
            children.StopAll();
            postgres?.Stop();
        }
    }

    /// <summary>
    /// A backend of the cluster: what the launcher gives its embedded backend (backend_command in ./ludo: the
    /// data folder's keys, development stand-ins, the referee unless LUDO_REFEREE=false, the clock speed) and its store.
    /// </summary>
    internal static List<string> BackendArgs(string root, int port, string data, string store, string kycKey, string serviceKey, string clockSpeed) =>
    [
        Path.Combine(root, "server", "Ludo.Backend", "bin", "Release", "net10.0", "Ludo.Backend.dll"),
        "--port", port.ToString(CultureInfo.InvariantCulture), "--data", data, "--Backend:Store", store,
        "--Backend:Development", "true", "--Backend:KycKeyFile", kycKey, "--Backend:ServiceKeyFile", serviceKey,
        "--Backend:Referee", Environment.GetEnvironmentVariable("LUDO_REFEREE") is { Length: > 0 } referee ? referee : "true",
        "--Backend:ClockSpeed", clockSpeed,
    ];

    internal static List<string> RelayArgs(string root, int port, string backends, string serviceKey) =>
    [
        Path.Combine(root, "server", "relay", "index.js"),
        "--port", port.ToString(CultureInfo.InvariantCulture), "--backend", backends, "--service-key-file", serviceKey,
    ];

    const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Up to 30 s, as long as nobody asks to stop.</summary>
    bool WaitFor(Func<bool> up)
    {
        for (var i = 0; i < 300 && !stopping.IsCancellationRequested; i++)
        {
            if (up()) return true;
            stopping.WaitHandle.WaitOne(100);
        }
        return false;
    }

    /// <summary>0 when the wait ended on a stop request rather than a server failing.</summary>
    int? Stopped() => stopping.IsCancellationRequested ? 0 : null;

    static int Fail(string why)
    {
        Log(why);
        return 1;
    }

    internal static void Log(string line) => Console.Error.WriteLine("[ludo] " + line);

    static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, program)));
}
