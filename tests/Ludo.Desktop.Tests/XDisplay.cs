using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ludo.Desktop.Tests;

/// <summary>An Xvfb server of one screen size on a display number nobody else holds; stopped by its pid.</summary>
sealed class XDisplay : IDisposable
{
    readonly Process server;
    readonly int number;
    public string Name => ":" + number;

    XDisplay(Process server, int number) { this.server = server; this.number = number; }

    static string Lock(int number) => $"/tmp/.X{number}-lock";
    static string Socket(int number) => $"/tmp/.X11-unix/X{number}";

    public static XDisplay Start(int width, int height)
    {
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var number = Random.Shared.Next(200, 900);
            if (File.Exists(Lock(number)) || File.Exists(Socket(number))) continue;
            var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { $":{number}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            var server = Process.Start(info)!;
            server.OutputDataReceived += (_, _) => { };
            server.ErrorDataReceived += (_, _) => { };
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            var until = DateTime.UtcNow.AddSeconds(15);
            while (!server.HasExited && !File.Exists(Socket(number)) && DateTime.UtcNow < until) Thread.Sleep(50);
            if (!server.HasExited && File.Exists(Socket(number))) return new XDisplay(server, number);
            // Lost a race for the number to someone else: try another.
            if (!server.HasExited) server.Kill();
            server.Dispose();
        }
        throw new InvalidOperationException("no free X display number for Xvfb");
    }

    /// <summary>
    /// Stops the server with a TERM, as it expects, so that it removes its lock file and socket (a KILL leaves
    /// both behind, and the number stays taken for every later run); one that does not stop is killed, and
    /// its files are removed here.
    /// </summary>
    public void Dispose()
    {
        if (!server.HasExited) kill(server.Id, SigTerm);
        if (!server.WaitForExit(5_000))
        {
            server.Kill();
            server.WaitForExit(5_000);
        }
        server.Dispose();
        foreach (var file in new[] { Lock(number), Socket(number) })
            try { File.Delete(file); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    const int SigTerm = 15;
    [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int signal);
}
