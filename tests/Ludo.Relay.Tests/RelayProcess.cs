/*
 * Starts the relay under node and holds the process for the length of a test. Start launches it
 * and blocks until Collect, fed by the process's output events, finds the line that announces the
 * address. That address becomes Url. The listening task joins the two sides: it ends with the
 * address, or with an error if the process exits first. The caller owns the returned object and
 * must dispose it to stop the process.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Ludo.Relay.Tests;

// The real relay (node server/relay/index.js) on a port of its own choosing,
// checking tokens against the given backend. Stopped by its process id.
public sealed partial class RelayProcess : IDisposable
{
    private readonly Process process;
    private readonly List<string> output = new();
    /// <summary>
    /// Completed from the process's event callbacks; the option keeps waiting code from running on
    /// those threads.
    /// </summary>
    private readonly TaskCompletionSource<string> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private RelayProcess(Process process)
    {
        this.process = process;
        // The handlers are attached before reading begins, so no early line is missed.
        process.OutputDataReceived += (_, e) => Collect(e.Data);
        process.ErrorDataReceived += (_, e) => Collect(e.Data);
        process.EnableRaisingEvents = true;
        // Exited is raised only with EnableRaisingEvents on. After the address has been seen,
        // TrySetException does nothing, so a normal stop causes no error.
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the relay exited:\n" + Output));
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Url { get; private set; } = "";

    public string Output
    {
        // Collect adds lines from callback threads, so reading takes the same lock.
        get { lock (output) return string.Join("\n", output); }
    }

    public static RelayProcess Start(string backendUrl)
    {
        var relayDir = FindRelayDirectory();
        if (!Directory.Exists(Path.Combine(relayDir, "node_modules", "socket.io")))
            throw new InvalidOperationException($"The relay's packages are not installed: run `npm ci` in {relayDir} first.");

        var info = new ProcessStartInfo("node")
        {
            WorkingDirectory = relayDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With port 0 the relay's real port is known only from the line it prints.
        foreach (var arg in new[] { "index.js", "--port", "0", "--host", "127.0.0.1", "--backend", backendUrl })
            info.ArgumentList.Add(arg);

        var relay = new RelayProcess(Process.Start(info) ?? throw new InvalidOperationException("node did not start"));
        try
        {
            // Ends in one of three ways: the address, the relay's early exit with its output in
            // the message, or a timeout after 15 s. GetResult throws the exception itself, not
            // wrapped in an AggregateException.
            relay.Url = relay.listening.Task.WaitAsync(TimeSpan.FromSeconds(15)).GetAwaiter().GetResult();
            return relay;
        }
        catch
        {
            // A failed start must not leave a node process running, since the caller never gets an
            // object to dispose.
            relay.Dispose();
            throw;
        }
    }

    private void Collect(string? line)
    {
        // A null line marks the end of the stream.
        if (line is null) return;
        lock (output) output.Add(line);
        var match = ListeningLine().Match(line);
        if (match.Success) listening.TrySetResult(match.Groups[1].Value);
    }

    private static string FindRelayDirectory()
    {
        // Climbs from the test's output directory to the first ancestor that holds
        // server/relay/index.js, so the build's folder depth does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "server", "relay");
            if (File.Exists(Path.Combine(candidate, "index.js"))) return candidate;
        }
        throw new InvalidOperationException("server/relay not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                // SIGKILL of this one process id: the relay has no children.
                process.Kill();
                // Waits at most five seconds, so a process that will not end cannot hang the test
                // run.
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }

    [GeneratedRegex(@"^relay listening on (http://\S+)$")]
    private static partial Regex ListeningLine();
}
