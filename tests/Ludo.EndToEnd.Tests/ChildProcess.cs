using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Ludo.EndToEnd.Tests;

/// <summary>
/// A program this test starts (the backend, the relay, a headless client): its output is kept, a line
/// can be waited for, and Dispose stops it by its own process id if it is still running.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> lines = new();
    private readonly List<(Regex Pattern, TaskCompletionSource<Match> Found)> waits = new();
    private readonly TaskCompletionSource exited = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Name { get; }

    private ChildProcess(string name, Process process)
    {
        Name = name;
        this.process = process;
        process.OutputDataReceived += (_, e) => Collect(e.Data);
        process.ErrorDataReceived += (_, e) => Collect(e.Data);
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) =>
        {
            exited.TrySetResult();
            lock (lines)
                foreach (var (pattern, found) in waits)
                    found.TrySetException(new InvalidOperationException($"{Name} exited before printing /{pattern}/:\n{Tail(40)}"));
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static ChildProcess Start(string name, string program, IEnumerable<string> args, string workingDirectory,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(program)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (k, v) in environment) info.Environment[k] = v;
        return new ChildProcess(name, Process.Start(info) ?? throw new InvalidOperationException(name + " did not start"));
    }

    public int Id => process.Id;
    public bool HasExited => process.HasExited;
    public int ExitCode => process.ExitCode;
    public Task Exited => exited.Task;

    public IReadOnlyList<string> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public string Tail(int count)
    {
        lock (lines) return string.Join("\n", lines.Skip(Math.Max(0, lines.Count - count)));
    }

    /// <summary>The first line (already printed or still to come) that matches.</summary>
    public Task<Match> WaitForLine(Regex pattern)
    {
        lock (lines)
        {
            foreach (var line in lines)
                if (pattern.Match(line) is { Success: true } m) return Task.FromResult(m);
            var found = new TaskCompletionSource<Match>(TaskCreationOptions.RunContinuationsAsynchronously);
            if (process.HasExited) found.TrySetException(new InvalidOperationException($"{Name} has exited:\n{Tail(40)}"));
            else waits.Add((pattern, found));
            return found.Task;
        }
    }

    private void Collect(string? line)
    {
        if (line is null) return;
        lock (lines)
        {
            lines.Add(line);
            foreach (var (pattern, found) in waits)
                if (pattern.Match(line) is { Success: true } m) found.TrySetResult(m);
        }
    }

    /// <summary>SIGKILL, as a crash: the program gets no chance to say goodbye to anyone.</summary>
    public void Kill()
    {
        if (process.HasExited) return;
        process.Kill();
        process.WaitForExit(5000);
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                // This one process id: none of these programs starts children.
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}

/// <summary>
/// The service credential a test's backend and relay share, as ./ludo gives them one: without it the
/// relay reports no room and the backend takes no entry fee.
/// </summary>
static class ServiceCredential
{
    public static string NewKey() => Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

    // Paid rooms are refereed: the server draws the dice and pays by its own verdict.
    public static IReadOnlyDictionary<string, string> Backend(string key) =>
        new Dictionary<string, string> { ["Backend__ServiceKey"] = key };

    public static IReadOnlyDictionary<string, string> Relay(string key) => new Dictionary<string, string> { ["LUDO_SERVICE_KEY"] = key };
}
