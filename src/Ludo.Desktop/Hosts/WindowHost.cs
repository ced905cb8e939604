using Ludo.Desktop.Audio;
using Ludo.Desktop.Device;
using Ludo.Desktop.Rendering;
using Ludo.Platform;
using Raylib_cs;

namespace Ludo.Desktop.Hosts;

/// <summary>
/// The game in a resizable window at 60 frames a second: input, one world frame, audio, then the
/// picture letterboxed into whatever size the window has.
/// </summary>
public static class WindowHost
{
    public const int DefaultWidth = 540, DefaultHeight = 960;

    /// <summary>Opens the window and its audio; call before the world is built so the services can use them.</summary>
    public static void Open(string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, title);
        Raylib.SetWindowMinSize(180, 320);
        // Escape is the phone's back key here, not a way out of the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
    }

    public static void Run(World world, DesktopDevice device, RaylibAudio? audio)
    {
        using var renderer = new Renderer(world.Log);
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
                InputMapper.Apply(world.Input, InputMapper.Read(), box, () => device.Clipboard);
                world.Frame(Raylib.GetFrameTime());
                audio?.Update();

                renderer.Render(world);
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
}
