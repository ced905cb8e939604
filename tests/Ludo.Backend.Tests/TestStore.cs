using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Ludo.Backend.Tests;

/// <summary>
/// The store the suite runs on: SQLite unless LUDO_TEST_STORE=postgres, when every backend of the
/// run gets a database of its own on a PostgreSQL server the run starts itself (a throwaway folder,
/// a free port, reached through a unix socket in that folder) and stops at the end.
/// </summary>
public static class TestStore
{
    public static bool Postgres { get; } =
        string.Equals(Environment.GetEnvironmentVariable("LUDO_TEST_STORE"), "postgres", StringComparison.OrdinalIgnoreCase);

    private static readonly Lazy<PostgresServer> Server = new(PostgresServer.Start);
    private static readonly ConcurrentDictionary<string, string> Databases = new(StringComparer.Ordinal);

    /// <summary>The connection string of the database kept for a data folder (created on first use).</summary>
    public static string ConnectionString(string dataDir)
    {
        var server = Server.Value;
        var name = Databases.GetOrAdd(dataDir, _ =>
        {
            var db = "t" + Guid.NewGuid().ToString("N");
            using var conn = new NpgsqlConnection(server.ConnectionString("postgres"));
            conn.Open();
            // The name is made here of hex digits only.
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {db}", conn);
            cmd.ExecuteNonQuery();
            return db;
        });
        return server.ConnectionString(name);
    }
}

/// <summary>A PostgreSQL server of the test run's own.</summary>
public sealed class PostgresServer
{
    // LUDO_PG_BIN, else the newest Debian install, else pg_ctl on the PATH.
    private static readonly string? Bin = FindBin();
    private readonly string dir;
    private readonly int port;
    private readonly string? runAs;

    private PostgresServer(string dir, int port, string? runAs)
    {
        this.dir = dir;
        this.port = port;
        this.runAs = runAs;
    }

    public string Socket => dir;

    public string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder
        {
            Host = dir, Port = port, Username = "ludo", Database = database, Pooling = true, MaxPoolSize = 16,
            // Each backend of the run keeps a few connections; closed ones go back soon.
            ConnectionIdleLifetime = 10, ConnectionPruningInterval = 5,
        }.ToString();

    public static PostgresServer Start()
    {
        if (Bin is null)
            throw new InvalidOperationException("PostgreSQL is not installed (no pg_ctl under /usr/lib/postgresql/*/bin or on the PATH; "
                + "set LUDO_PG_BIN or install the postgresql package)");
        // The server refuses to run as root: it then runs as the postgres account the package made (or nobody).
        var runAs = Environment.UserName != "root" ? null
            : File.ReadLines("/etc/passwd").Any(l => l.StartsWith("postgres:", StringComparison.Ordinal)) ? "postgres" : "nobody";
        var dir = Path.Combine(Path.GetTempPath(), "ludo-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        if (runAs is not null) Run("chown", runAs, dir);
        var data = Path.Combine(dir, "data");
        var port = FreePort();
        var server = new PostgresServer(dir, port, runAs);
        server.As("initdb", "-D", data, "-U", "ludo", "-A", "trust", "-E", "UTF8", "--no-sync", "--no-instructions");
        // Unix socket only, in the run's folder; durability is not what these tests are about.
        server.As("pg_ctl", "-D", data, "-l", Path.Combine(dir, "log"), "-w", "-t", "60", "-o",
            $"-p {port} -k {dir} -c listen_addresses='' -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=400",
            "start");
        // The run may end without a word (a killed test host): a watcher of its own, outside the
        // test host's process group, stops the server and removes the folder once this process is gone.
        var stop = (runAs is null ? "" : $"runuser -u {runAs} -- ") + $"{Bin}/pg_ctl -D '{data}' -m immediate -w stop";
        var watcher = new ProcessStartInfo("setsid")
        {
            ArgumentList = { "sh", "-c", $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 1; done; {stop} >/dev/null 2>&1; rm -rf '{dir}'" },
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        Process.Start(watcher)?.Dispose();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Stop();
        return server;
    }

    private static string? FindBin()
    {
        var given = Environment.GetEnvironmentVariable("LUDO_PG_BIN");
        if (!string.IsNullOrEmpty(given)) return File.Exists(Path.Combine(given, "pg_ctl")) ? given : null;
        var debian = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql")
                .Select(d => (Version: int.TryParse(Path.GetFileName(d), out var v) ? v : -1, Bin: Path.Combine(d, "bin")))
                .Where(x => x.Version >= 13 && File.Exists(Path.Combine(x.Bin, "pg_ctl")))
                .OrderByDescending(x => x.Version).Select(x => x.Bin).FirstOrDefault()
            : null;
        return debian ?? (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .FirstOrDefault(d => d.Length > 0 && File.Exists(Path.Combine(d, "pg_ctl")) && File.Exists(Path.Combine(d, "initdb")));
    }

    private void Stop()
    {
        try { As("pg_ctl", "-D", Path.Combine(dir, "data"), "-m", "immediate", "-w", "stop"); }
        catch (Exception) { /* the watcher stops it */ }
    }

    private void As(string tool, params string[] args)
    {
        var exe = Path.Combine(Bin!, tool);
        if (runAs is null) Run(exe, args);
        else Run("runuser", ["-u", runAs, "--", exe, .. args]);
    }

    private static void Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(); throw new TimeoutException($"{exe} did not finish"); }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{exe} {string.Join(' ', args)} failed ({p.ExitCode}): {stdout.Result}{stderr.Result}");
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}

/// <summary>A test of the SQLite file itself (its bytes, its own connection, its writer): not run on PostgreSQL.</summary>
public sealed class SqliteFactAttribute : FactAttribute
{
    public SqliteFactAttribute()
    {
        if (TestStore.Postgres) Skip = "about the SQLite store only";
    }
}

/// <summary>As <see cref="SqliteFactAttribute"/>, for a table of cases.</summary>
public sealed class SqliteTheoryAttribute : TheoryAttribute
{
    public SqliteTheoryAttribute()
    {
        if (TestStore.Postgres) Skip = "about the SQLite store only";
    }
}

/// <summary>Parameters of the tests' own statements, which are written as the backend's are: the same text on either store.</summary>
public static class TestSql
{
    public static void AddWithValue(this System.Data.Common.DbParameterCollection parameters, string name, object? value)
    {
        if (parameters is Microsoft.Data.Sqlite.SqliteParameterCollection sqlite) sqlite.AddWithValue(name, value ?? DBNull.Value);
        else parameters.Add(new NpgsqlParameter(name.TrimStart('@'), value ?? DBNull.Value));
    }
}
