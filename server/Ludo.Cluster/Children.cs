using System.Diagnostics;
using System.Globalization;

namespace Ludo.Cluster;

/// <summary>
/// The servers this cluster started, each by its own process id, kept in NAME.pid in the cluster folder so
/// that whoever finds the launcher killed out of turn can stop them. Each writes straight to NAME.log (not
/// through a pipe of ours), so a server outlives this program's death without losing its output.
/// </summary>
internal sealed class Children(string folder)
{
    readonly List<(string Name, Process Process)> started = new();

    internal string Folder { get; } = folder;

    internal string LogOf(string name) => Path.Combine(Folder, name + ".log");

    /// <summary>
    /// Starts a server: the shell only opens its log and then becomes the server (exec), so the id kept is the
    /// server's own and its command line is exactly the one given.
    /// </summary>
    internal Process Start(string name, string program, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        foreach (var a in new[] { "-c", "log=$1; shift; exec \"$@\" >\"$log\" 2>&1", "sh", LogOf(name), program }.Concat(args))
            info.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (k, v) in environment) info.Environment[k] = v;
        var p = Process.Start(info) ?? throw new InvalidOperationException(name + " did not start");
        lock (started) started.Add((name, p));
        File.WriteAllText(Path.Combine(Folder, name + ".pid"), p.Id.ToString(CultureInfo.InvariantCulture));
        return p;
    }

    /// <summary>SIGTERM to every server started, then waits for each (SIGKILL after 10 s); removes the ids kept.</summary>
    internal void StopAll()
    {
        List<(string Name, Process Process)> all;
        lock (started) { all = started.ToList(); started.Clear(); }
        foreach (var (_, p) in all)
            if (!p.HasExited) Signal.Terminate(p.Id);
        foreach (var (name, p) in all)
        {
            if (!p.WaitForExit(10_000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                p.WaitForExit(5_000);
            }
            p.Dispose();
            File.Delete(Path.Combine(Folder, name + ".pid"));
        }
    }

    /// <summary>Runs a tool to its end (initdb, pg_ctl, psql): its exit code and what it printed.</summary>
    internal static (int Code, string Output) Run(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (k, v) in environment) info.Environment[k] = v;
        using var p = Process.Start(info) ?? throw new InvalidOperationException(program + " did not start");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }
}

/// <summary>The few calls of the C library this program needs.</summary>
internal static partial class Signal
{
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEuid();

    internal static void Terminate(int pid) => Kill(pid, 15);

    internal static bool IsRoot => GetEuid() == 0;
}
