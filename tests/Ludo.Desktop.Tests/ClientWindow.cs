using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The real client in its window, on an X display of its own (Xvfb, no window manager: what the client
/// asks for is what it gets), with a throwaway profile folder and no servers to reach. Everything it
/// starts is stopped by pid.
/// </summary>
sealed class ClientWindow : IDisposable
{
    readonly XDisplay display;
    readonly Process client;
    readonly DirectoryInfo home;

    public readonly record struct Geometry(int X, int Y, int Width, int Height);

    ClientWindow(XDisplay display, Process client, DirectoryInfo home) { this.display = display; this.client = client; this.home = home; }

    public string DisplayName => display.Name;
    public string DebugLog => Path.Combine(home.FullName, "profiles", "default", "debug.log");

    public static ClientWindow Start(int screenWidth, int screenHeight)
    {
        foreach (var tool in new[] { "Xvfb", "xwininfo" })
            Assert.True(OnPath(tool), $"{tool} is needed for this test (packages xvfb and x11-utils)");
        var display = XDisplay.Start(screenWidth, screenHeight);
        var home = Directory.CreateTempSubdirectory("ludo-window-");
        var info = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Ludo.Desktop.dll"), "play", "--msaa", "0",
                "--backend", "http://127.0.0.1:9", "--relay", "http://127.0.0.1:9" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["DISPLAY"] = display.Name, ["LUDO_HOME"] = home.FullName },
        };
        var client = Process.Start(info)!;
        client.OutputDataReceived += (_, _) => { };
        client.ErrorDataReceived += (_, _) => { };
        client.BeginOutputReadLine();
        client.BeginErrorReadLine();
        return new ClientWindow(display, client, home);
    }

    /// <summary>The window's geometry once it is on screen (it is shown only when it has its final size).</summary>
    public Geometry WaitForWindow(string name = "Ludo", double seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        var last = "";
        while (DateTime.UtcNow < until)
        {
            Assert.False(client.HasExited, "the client stopped before its window showed");
            last = Run("xwininfo", "-name", name);
            if (last.Contains("IsViewable"))
                return new Geometry(Field(last, "Absolute upper-left X"), Field(last, "Absolute upper-left Y"), Field(last, "Width"), Field(last, "Height"));
            Thread.Sleep(200);
        }
        throw new TimeoutException($"no viewable window named {name} within {seconds} s; xwininfo said: {last}");
    }

    /// <summary>Lines of the profile's log that contain the text.</summary>
    public int LogLines(string containing)
    {
        if (!File.Exists(DebugLog)) return 0;
        using var reader = new StreamReader(new FileStream(DebugLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        var n = 0;
        for (var line = reader.ReadLine(); line != null; line = reader.ReadLine()) if (line.Contains(containing)) n++;
        return n;
    }

    public void WaitForLogLines(string containing, int count, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (LogLines(containing) < count)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"the log has {LogLines(containing)} lines with \"{containing}\", not {count}, after {seconds} s");
            Assert.False(client.HasExited, "the client stopped");
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Moves the pointer to a screen point, presses and releases the left button, all sent to the X server
    /// at once: the client reads them in one go, within one of its frames.
    /// </summary>
    public void ClickWithinOneFrame(int x, int y)
    {
        var dpy = XOpenDisplay(display.Name);
        Assert.True(dpy != IntPtr.Zero, "cannot open " + display.Name);
        try
        {
            Assert.True(XTestQueryExtension(dpy, out _, out _, out _, out _), "the X server has no XTEST");
            XTestFakeMotionEvent(dpy, -1, x, y, 0);
            XSync(dpy, false);
            Thread.Sleep(300); // the pointer rests on the button (hover), as a player's does
            XTestFakeButtonEvent(dpy, 1, true, 0);
            XTestFakeButtonEvent(dpy, 1, false, 0);
            XSync(dpy, false);
        }
        finally
        {
            XCloseDisplay(dpy);
        }
    }

    string Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, Environment = { ["DISPLAY"] = display.Name } };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000)) p.Kill();
        return output.Result + errors.Result;
    }

    static int Field(string text, string label) =>
        int.Parse(Regex.Match(text, "^\\s*" + Regex.Escape(label) + ":\\s*(-?\\d+)", RegexOptions.Multiline).Groups[1].Value);

    static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(dir => File.Exists(Path.Combine(dir, program)));

    public void Dispose()
    {
        if (!client.HasExited) client.Kill();
        client.WaitForExit(10_000);
        client.Dispose();
        display.Dispose();
        try { home.Delete(recursive: true); } catch (IOException) { }
    }

    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr dpy);
    [DllImport("libX11.so.6")] static extern int XSync(IntPtr dpy, bool discard);
    [DllImport("libXtst.so.6")] static extern bool XTestQueryExtension(IntPtr dpy, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr dpy, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(IntPtr dpy, uint button, bool press, ulong delay);
}
