using System.Diagnostics;
using System.Text.RegularExpressions;
using Ludo.Desktop.Rendering;

namespace Ludo.Desktop.Tests;

public class WindowFitTests
{
    [Theory]
    [InlineData(1280, 800, 405, 720)]     // a laptop: 540x960 would lose its bottom 160 px
    [InlineData(1920, 1080, 546, 972)]
    [InlineData(2560, 1440, 729, 1296)]   // a large screen gets a large window, not a 540-px strip
    [InlineData(3840, 2160, 1093, 1944)]
    [InlineData(1080, 1920, 972, 1728)]   // a portrait monitor: still 90% of its height
    [InlineData(600, 1400, 540, 960)]     // too slim for 90% of its height: the width decides
    public void The_window_takes_the_canvas_shape_at_most_nine_tenths_of_the_monitor(int mw, int mh, int w, int h)
    {
        var (width, height) = WindowFit.For(mw, mh);

        Assert.Equal((w, h), (width, height));
        Assert.True(height <= mh * 0.9 && width <= mw * 0.9);
        Assert.Equal(720f / 1280f, width / (float)height, 2);
    }

    /// <summary>
    /// The real client on a display of its own, as a player would start it, then asked of the X server:
    /// where its window is and how large. No window manager runs, so what the client asked for is what it got.
    /// </summary>
    [Theory]
    [InlineData(1280, 800)]
    [InlineData(2560, 1440)]
    public void The_window_opens_within_the_screen(int screenWidth, int screenHeight)
    {
        foreach (var tool in new[] { "Xvfb", "xwininfo" })
            Assert.True(OnPath(tool), $"{tool} is needed for this test (packages xvfb and x11-utils)");
        using var display = XDisplay.Start(screenWidth, screenHeight);
        var home = Directory.CreateTempSubdirectory("ludo-window-");
        var client = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Ludo.Desktop.dll"), "play", "--msaa", "0",
                "--backend", "http://127.0.0.1:9", "--relay", "http://127.0.0.1:9" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["DISPLAY"] = display.Name, ["LUDO_HOME"] = home.FullName },
        };
        using var process = Process.Start(client)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var window = WaitForWindow(display.Name, "Ludo", TimeSpan.FromSeconds(60), process);

            Assert.True(window.X >= 0 && window.Y >= 0, $"window at {window}");
            Assert.True(window.X + window.Width <= screenWidth && window.Y + window.Height <= screenHeight, $"window {window} on a {screenWidth}x{screenHeight} screen");
            Assert.InRange(window.Height, screenHeight * 0.85, screenHeight * 0.9);
            Assert.Equal(720.0 / 1280.0, window.Width / (double)window.Height, 2);
        }
        finally
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(10_000);
            try { home.Delete(recursive: true); } catch (IOException) { }
        }
    }

    readonly record struct Geometry(int X, int Y, int Width, int Height);

    /// <summary>The window's geometry once it is on screen (it is shown only when it has its final size).</summary>
    static Geometry WaitForWindow(string display, string name, TimeSpan limit, Process client)
    {
        var until = DateTime.UtcNow + limit;
        var last = "";
        while (DateTime.UtcNow < until)
        {
            Assert.False(client.HasExited, $"the client stopped (exit {(client.HasExited ? client.ExitCode : 0)}) before its window showed");
            last = Run("xwininfo", display, "-name", name);
            if (last.Contains("IsViewable"))
                return new Geometry(Field(last, "Absolute upper-left X"), Field(last, "Absolute upper-left Y"), Field(last, "Width"), Field(last, "Height"));
            Thread.Sleep(200);
        }
        throw new TimeoutException($"no viewable window named {name} within {limit.TotalSeconds} s; xwininfo said: {last}");
    }

    static int Field(string text, string label) =>
        int.Parse(Regex.Match(text, "^\\s*" + Regex.Escape(label) + ":\\s*(-?\\d+)", RegexOptions.Multiline).Groups[1].Value);

    static string Run(string program, string display, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, Environment = { ["DISPLAY"] = display } };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000)) p.Kill();
        return output.Result + errors.Result;
    }

    static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(dir => File.Exists(Path.Combine(dir, program)));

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
}
