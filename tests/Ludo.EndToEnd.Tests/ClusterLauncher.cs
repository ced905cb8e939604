using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Ludo.EndToEnd.Tests;

/// <summary>What the tests that run `./ludo cluster` share: its start lines, and stopping all it started.</summary>
internal static partial class ClusterLauncher
{
    /// <summary>`./ludo cluster` on a throwaway data folder, the tree already built.</summary>
    internal static ChildProcess Start(string root, string data, int relays, int backends) =>
        ChildProcess.Start("cluster", "bash",
            [Path.Combine(root, "ludo"), "cluster", "--relays", relays.ToString(CultureInfo.InvariantCulture),
             "--backends", backends.ToString(CultureInfo.InvariantCulture), "--data", data],
            root, new Dictionary<string, string> { ["LUDO_NO_BUILD"] = "1" });

    /// <summary>The addresses of one kind of server, in the order the launcher printed them.</summary>
    internal static string[] Urls(IEnumerable<string> lines, string kind) =>
        lines.Select(l => ServerLine().Match(l)).Where(m => m.Success && m.Groups[1].Value == kind).Select(m => m.Groups[2].Value).ToArray();

    /// <summary>SIGTERM, on which the launcher stops every server it started; true once it has exited.</summary>
    internal static async Task<bool> Terminate(ChildProcess launcher)
    {
        if (launcher.HasExited) return true;
        using (var term = Process.Start("kill", ["-TERM", launcher.Id.ToString(CultureInfo.InvariantCulture)])) await term.WaitForExitAsync();
        return await Task.WhenAny(launcher.Exited, Task.Delay(TimeSpan.FromSeconds(60))) == launcher.Exited;
    }

    /// <summary>
    /// Stops a launcher still running (SIGTERM), then whatever it left: a launcher killed out of turn leaves
    /// its servers' own ids in the data folder.
    /// </summary>
    internal static void StopAll(ChildProcess? launcher, string data)
    {
        if (launcher is not null)
        {
            Terminate(launcher).GetAwaiter().GetResult();
            launcher.Dispose();
        }
        var pids = Path.Combine(data, "cluster");
        Loopback.StopPostgres(Path.Combine(pids, "postgres"));
        Loopback.StopPostgres(Loopback.ClusterPostgresFolder(data));
        if (!Directory.Exists(pids)) return;
        foreach (var file in Directory.GetFiles(pids, "*.pid"))
            if (int.TryParse(File.ReadAllText(file).Trim(), CultureInfo.InvariantCulture, out var id))
                try { Process.GetProcessById(id).Kill(); } catch (ArgumentException) { } catch (InvalidOperationException) { }
    }

    /// <summary>Removes a test's folder and the PostgreSQL folder the launcher may have made for it elsewhere.</summary>
    internal static void RemoveFolders(string temp, string data)
    {
        Loopback.RemoveClusterPostgres(data);
        for (var attempt = 0; attempt < 10 && Directory.Exists(temp); attempt++)
        {
            try { Directory.Delete(temp, recursive: true); }
            catch (IOException) { Thread.Sleep(200); }
            catch (UnauthorizedAccessException) { Thread.Sleep(200); }
        }
    }

    [GeneratedRegex(@"^ready$")]
    internal static partial Regex Ready();

    [GeneratedRegex(@"^(redis|postgres|backend|relay) (\S+)$")]
    internal static partial Regex ServerLine();
}
