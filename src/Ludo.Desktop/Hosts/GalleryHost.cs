using Ludo.Desktop.Rendering;
using Ludo.Game;
using Ludo.Platform;
using Raylib_cs;

namespace Ludo.Desktop.Hosts;

/// <summary>
/// Renders every registered screen state to DIR/NAME.png: a fresh offline world per entry, arranged,
/// settled on a manual clock, drawn once. Needs a GL context (a hidden window; Xvfb on servers).
/// </summary>
public static class GalleryHost
{
    public static int Run(string outDir, string? only, TextWriter output)
    {
        ShowcaseScreens.Register();
        // Screens add their gallery states when they register, so register them once before listing.
        var scratch = new World(new WorldOptions { Log = Log.Memory(), Settings = SettingsStore.InMemory() });
        scratch.Run(() => GameApp.RegisterScreens(scratch));
        var entries = Gallery.Entries.Where(e => only == null || e.Name == only).ToList();
        if (entries.Count == 0)
        {
            output.WriteLine(only == null ? "gallery: nothing is registered" : $"gallery: no entry named {only}");
            return 2;
        }
        Directory.CreateDirectory(outDir);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Renderer.Width / 4, Renderer.Height / 4, "Ludo gallery");
        if (!Raylib.IsWindowReady())
        {
            output.WriteLine("gallery: no display to draw on (run under xvfb-run)");
            return 3;
        }
        var failures = 0;
        var log = new Log(null, echoToConsole: true);
        using (var renderer = new Renderer(log) { ShowPointer = false })
        {
            foreach (var entry in entries)
            {
                var file = Path.Combine(outDir, SafeName(entry.Name) + ".png");
                try
                {
                    var world = Arrange(entry);
                    renderer.Forget();
                    renderer.Render(world.Shown);
                    // Drawing is queued; the picture is read back after a presented frame.
                    Raylib.BeginDrawing();
                    Raylib.EndDrawing();
                    File.WriteAllBytes(file, renderer.CapturePng());
                    var errors = world.Log.Lines.Count(l => l.Contains(" E "));
                    output.WriteLine($"gallery: {entry.Name} -> {file}{(errors > 0 ? $" ({errors} errors in the log)" : "")}");
                    foreach (var line in world.Log.Lines.Where(l => l.Contains(" E "))) output.WriteLine("  " + line);
                }
                catch (Exception ex)
                {
                    failures++;
                    output.WriteLine($"gallery: {entry.Name} failed: {ex}");
                }
            }
        }
        Raylib.CloseWindow();
        return failures == 0 ? 0 : 1;
    }

    /// <summary>A fresh offline world with the entry's state arranged and its tweens settled.</summary>
    public static World Arrange(Gallery.Entry entry)
    {
        var world = new World(new WorldOptions { Seed = 1, Log = Log.Memory(), Settings = SettingsStore.InMemory() });
        world.Services = new NullServices();
        using (world.Enter())
        {
            GameApp.RegisterScreens(world);
            entry.Arrange(world);
        }
        world.Advance(entry.SettleSeconds);
        return world;
    }

    static string SafeName(string name)
    {
        var safe = new string(name.Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_').ToArray()).Trim('.');
        return safe.Length == 0 ? "entry" : safe;
    }
}
