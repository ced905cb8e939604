using System.Diagnostics;

namespace Ludo.Desktop.Tests;

/// <summary>An Xvfb server of one screen size on a display number nobody else holds; stopped by its pid.</summary>
sealed class XDisplay : IDisposable
{
    readonly Process server;
    public string Name { get; }

    XDisplay(Process server, string name) { this.server = server; Name = name; }

    public static XDisplay Start(int width, int height)
    {
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var number = Random.Shared.Next(200, 900);
            if (File.Exists($"/tmp/.X{number}-lock")) continue;
            var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { $":{number}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            var server = Process.Start(info)!;
            server.OutputDataReceived += (_, _) => { };
            server.ErrorDataReceived += (_, _) => { };
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            var socket = $"/tmp/.X11-unix/X{number}";
            var until = DateTime.UtcNow.AddSeconds(15);
            while (!server.HasExited && !File.Exists(socket) && DateTime.UtcNow < until) Thread.Sleep(50);
            if (!server.HasExited && File.Exists(socket)) return new XDisplay(server, $":{number}");
            // Lost a race for the number to someone else: try another.
            if (!server.HasExited) server.Kill();
            server.Dispose();
        }
        throw new InvalidOperationException("no free X display number for Xvfb");
    }

    public void Dispose()
    {
        if (!server.HasExited) server.Kill();
        server.WaitForExit(10_000);
        server.Dispose();
    }
}
