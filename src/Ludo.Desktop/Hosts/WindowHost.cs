using Ludo.Desktop.Audio;
using Ludo.Desktop.Device;
using Ludo.Desktop.Rendering;
using Ludo.Platform;
using Raylib_cs;

namespace Ludo.Desktop.Hosts;

/// <summary>
/// The game in a resizable window at 60 frames a second: input, one world frame, audio, then the
/// picture letterboxed into whatever size the window has. It opens as large as fits on its monitor
/// (<see cref="WindowFit"/>), centred there.
/// </summary>
public static class WindowHost
{
    public const int DefaultWidth = 540, DefaultHeight = 960;

    /// <summary>The GL renderer the window got (empty if it could not be read).</summary>
    public static string GlRenderer { get; private set; } = "";
    public static bool MsaaOn { get; private set; }

    /// <summary>
    /// Opens the window and its audio; call before the world is built so the services can use them.
    /// msaa 0 or 4 is the player's choice; none means 4x unless the GL renders in software, where
    /// multisampling costs a large share of every frame's CPU time.
    /// </summary>
    public static void Open(string title, int? msaa = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ButtonEvents.Prepare();
        // Hidden until it has its size: the monitor can be asked only once the window library is up, and a
        // window shown at a first size and then resized would flash.
        const ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow;
        if (msaa != null)
        {
            Raylib.SetConfigFlags(msaa == 4 ? flags | ConfigFlags.Msaa4xHint : flags);
            Raylib.InitWindow(DefaultWidth, DefaultHeight, title);
            GlRenderer = GlInfo.Renderer();
            MsaaOn = msaa == 4;
        }
        else
        {
            // The renderer is known only once a context exists, and multisampling is fixed when the window
            // is made: open the way the last start found this machine (without it the first time), and
            // reopen with 4x only when a GPU shows up where none was expected. A software GL, the usual
            // case on servers, so never opens twice.
            var last = ReadLastRenderer();
            var expectGpu = last.Length > 0 && !GlInfo.IsSoftware(last);
            Raylib.SetConfigFlags(expectGpu ? flags | ConfigFlags.Msaa4xHint : flags);
            Raylib.InitWindow(DefaultWidth, DefaultHeight, title);
            GlRenderer = GlInfo.Renderer();
            MsaaOn = expectGpu;
            if (!MsaaOn && !GlInfo.IsSoftware(GlRenderer) && Raylib.IsWindowReady())
            {
                Raylib.CloseWindow();
                Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
                Raylib.InitWindow(DefaultWidth, DefaultHeight, title);
                MsaaOn = true;
            }
            // A GPU that became a software GL keeps 4x for this run only: the next start opens without it.
            if (GlRenderer != last) SaveLastRenderer(GlRenderer);
        }
        FitToMonitor();
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetWindowMinSize(180, 320);
        // Escape is the phone's back key here, not a way out of the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
    }

    /// <param name="textAhead">The world's text laid out while the window opened (<see cref="Renderer.LayOutAhead"/>).</param>
    public static void Run(World world, DesktopDevice device, RaylibAudio? audio, Renderer.TextAhead? textAhead = null)
    {
        using var renderer = new Renderer(world.Log, textAhead);
        ButtonEvents.Install(world.Log);
        world.Log.Info($"GL renderer \"{GlRenderer}\", multisampling {(MsaaOn ? "4x" : "off")}");
        device.HasWindow = true;
        device.Capture = renderer.CapturePng;
        // The start-up benchmark asks for the time to the first drawn frame and then for a clean exit.
        var reportFirstFrame = Environment.GetEnvironmentVariable("LUDO_FIRST_FRAME_EXIT") == "1";
        try
        {
            while (!world.QuitRequested)
            {
                if (Raylib.WindowShouldClose()) { world.Quit(); break; }
                world.SetPaused(Raylib.IsWindowMinimized());
                world.SetFocus(Raylib.IsWindowFocused());

                var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                InputMapper.Apply(world.Shown.Input, InputMapper.Read(), box, () => device.Clipboard);
                world.Frame(Raylib.GetFrameTime());
                audio?.Update();

                renderer.Render(world.Shown);
                device.CompleteCaptures();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                renderer.Present(box);
                Raylib.EndDrawing();
                if (reportFirstFrame)
                {
                    var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
                    Console.WriteLine($"first-frame-ms {since.TotalMilliseconds:0}");
                    world.Quit();
                }
            }
        }
        finally
        {
            device.HasWindow = false;
            device.Capture = null;
        }
    }

    public static void Close() => Raylib.CloseWindow();

    static void FitToMonitor()
    {
        if (!Raylib.IsWindowReady()) return;
        var monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        var (w, h) = WindowFit.For(mw, mh);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
    }

    /// <summary>Beside the profiles: the GL renderer the last window got, to choose multisampling before the next one opens.</summary>
    static string LastRendererPath => Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(ProfilePaths.Folder("default")))!, "gl-renderer.txt");

    static string ReadLastRenderer()
    {
        try { return File.Exists(LastRendererPath) ? File.ReadAllText(LastRendererPath).Trim() : ""; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ""; }
    }

    static void SaveLastRenderer(string renderer)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(LastRendererPath)!);
            File.WriteAllText(LastRendererPath, renderer);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>What the current GL context says about itself.</summary>
public static class GlInfo
{
    const int GL_RENDERER = 0x1F01;

    /// <summary>Software rasterisers by the names their GL renderer strings carry.</summary>
    static readonly string[] SoftwareNames = { "llvmpipe", "softpipe", "swiftshader", "swrast", "gdi generic", "software rasterizer", "apple software renderer", "microsoft basic render" };

    public static bool IsSoftware(string renderer)
    {
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>glGetString(GL_RENDERER) of the current context, from the system's GL library; empty if unavailable.</summary>
    public static unsafe string Renderer()
    {
        string[] libraries = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var lib in libraries)
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(lib, out var handle)) continue;
            if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(handle, "glGetString", out var fn)) continue;
            var text = ((delegate* unmanaged<int, sbyte*>)fn)(GL_RENDERER);
            if (text != null) return new string(text);
        }
        return "";
    }
}
