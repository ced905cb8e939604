using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Ludo.Cluster;

/// <summary>
/// The backends' shared ledger. PostgreSQL will not run as root: as root the server runs as the postgres user,
/// with its data where that user can reach it. The password is made once, kept owner-only and given to the
/// backends in their environment; the address printed carries none.
/// </summary>
internal sealed class PostgresServer
{
    readonly string bin, folder;
    readonly bool asPostgresUser;

    internal PostgresServer(string bin, string data, string folder, int port, bool root)
    {
        this.bin = bin;
        this.folder = folder;
        Port = port;
        asPostgresUser = root;
        DataFolder = DataFolderFor(data, folder, root);
        Password = SecretFile.Password(Path.Combine(data, "postgres.password"));
    }

    internal int Port { get; }
    internal string Password { get; }
    internal string DataFolder { get; }
    internal string Url => $"postgresql://ludo@127.0.0.1:{Port}/ludo";
    internal string ConnectionString => $"Host=127.0.0.1;Port={Port};Username=ludo;Password={Password};Database=ludo";

    /// <summary>
    /// The cluster folder's postgres/, unless the server runs as the postgres user: the backends keep the data
    /// folder owner-only (0700), so that user cannot reach into it, and the database lives under /var/tmp in
    /// a folder named after the data folder's path, the same on every start.
    /// </summary>
    internal static string DataFolderFor(string data, string clusterFolder, bool root)
    {
        if (!root) return Path.Combine(clusterFolder, "postgres");
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(data))).ToLowerInvariant()[..12];
        return "/var/tmp/ludo-cluster-postgres-" + hash;
    }

    /// <summary>
    /// A database an earlier version made inside the data folder is moved to where it now lives, once, so a
    /// cluster keeps its ledger; nothing is moved over a database already there.
    /// </summary>
    internal static void MoveEarlierDatabase(string clusterFolder, string dataFolder)
    {
        var earlier = Path.Combine(clusterFolder, "postgres");
        if (earlier == dataFolder || !File.Exists(Path.Combine(earlier, "PG_VERSION")) || Path.Exists(dataFolder)) return;
        // mv, not Directory.Move: /var/tmp may be another file system than the data folder's.
        var moved = Children.Run("mv", [earlier, dataFolder]);
        if (moved.Code != 0) throw new IOException($"cannot move {earlier} to {dataFolder}: {moved.Output.Trim()}");
    }

    /// <summary>The newest installed server's programs (Debian keeps each major version apart), else those on the PATH.</summary>
    internal static string? FindBin()
    {
        if (Directory.Exists("/usr/lib/postgresql"))
        {
            var newest = Directory.GetDirectories("/usr/lib/postgresql")
                .Where(d => File.Exists(Path.Combine(d, "bin", "pg_ctl")))
                .OrderBy(d => decimal.TryParse(Path.GetFileName(d), NumberStyles.Number, CultureInfo.InvariantCulture, out var v) ? v : 0)
                .LastOrDefault();
            if (newest != null) return Path.Combine(newest, "bin");
        }
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .FirstOrDefault(d => File.Exists(Path.Combine(d, "pg_ctl")));
        return onPath;
    }

    /// <summary>A program of the server's, as the postgres user when this runs as root.</summary>
    (string Program, List<string> Args) AsServer(string tool, IEnumerable<string> args) =>
        asPostgresUser ? ("runuser", ["-u", "postgres", "--", Path.Combine(bin, tool), .. args]) : (Path.Combine(bin, tool), args.ToList());

    /// <summary>Makes the database folder on the first start, starts the server and makes the ledger's database; null or why not.</summary>
    internal string? Start()
    {
        MoveEarlierDatabase(folder, DataFolder);
        if (!File.Exists(Path.Combine(DataFolder, "PG_VERSION")))
        {
            Directory.CreateDirectory(DataFolder);
            File.SetUnixFileMode(DataFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // initdb reads the password from a file; a copy the postgres user may read, removed at once.
            var copy = Path.Combine(Path.GetTempPath(), "ludo-pg-" + Guid.NewGuid().ToString("N"));
            SecretFile.Write(copy, Password);
            try
            {
                if (asPostgresUser)
                {
                    var chown = Children.Run("chown", ["postgres", DataFolder, copy]);
                    if (chown.Code != 0) return "cannot give the database folder to the postgres user: " + chown.Output.Trim();
                }
                var (program, args) = AsServer("initdb", ["-D", DataFolder, "-U", "ludo", "--pwfile=" + copy, "--auth-local=scram-sha-256",
                    "--auth-host=scram-sha-256", "-E", "UTF8", "--no-instructions"]);
                var init = Children.Run(program, args);
                File.WriteAllText(Path.Combine(folder, "postgres-init.log"), init.Output);
                if (init.Code != 0) return $"initdb failed; see {Path.Combine(folder, "postgres-init.log")}";
            }
            finally { File.Delete(copy); }
        }
        var (ctl, ctlArgs) = AsServer("pg_ctl", ["-D", DataFolder, "-l", Path.Combine(DataFolder, "server.log"), "-w", "-t", "60",
            "-o", $"-p {Port} -k {DataFolder} -c listen_addresses=127.0.0.1 -c max_connections=400", "start"]);
        if (Children.Run(ctl, ctlArgs).Code != 0) return $"PostgreSQL did not start; see {Path.Combine(DataFolder, "server.log")}";
        Started = true;
        var password = new Dictionary<string, string> { ["PGPASSWORD"] = Password };
        string[] psql = ["-h", "127.0.0.1", "-p", Port.ToString(CultureInfo.InvariantCulture), "-U", "ludo", "-d", "postgres", "-tA", "-c"];
        var exists = Children.Run(Path.Combine(bin, "psql"), [.. psql, "SELECT 1 FROM pg_database WHERE datname = 'ludo'"], password);
        if (exists.Code != 0) return "PostgreSQL does not answer its password: " + exists.Output.Trim();
        if (exists.Output.Trim() != "1")
        {
            var create = Children.Run(Path.Combine(bin, "psql"), [.. psql, "CREATE DATABASE ludo"], password);
            if (create.Code != 0) return "cannot make the ledger's database: " + create.Output.Trim();
        }
        return null;
    }

    internal bool Started { get; private set; }

    /// <summary>A fast stop by its own tool, which waits until the server has gone.</summary>
    internal void Stop()
    {
        if (!Started) return;
        Started = false;
        var (ctl, args) = AsServer("pg_ctl", ["-D", DataFolder, "-m", "fast", "-w", "stop"]);
        Children.Run(ctl, args);
    }
}
