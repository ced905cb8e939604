/*
 * Opens a hidden Raylib window and measures Ludo worlds drawn through one shared Renderer. The
 * local function Frame steps a world, draws and presents it, returns the time taken and adds its
 * three parts to the captured totals frameMs, drawMs and presentMs. Three measurements follow:
 * empty against 500 widgets, a live match against a replay, and allocations of gallery screens,
 * whose loop does Frame's steps itself to read the allocation counter in between. The results are
 * printed after the window has closed.
 */
using System.Diagnostics;
using Ludo.Desktop.Hosts;
using Ludo.Desktop.Rendering;
using Ludo.Game;
using Ludo.Platform;
using Raylib_cs;
using Image = Ludo.Platform.Image;

// Frame time of a screen of 500 widgets against an empty screen, measured side by side in one run:
// a world frame, drawing into the render texture and presenting it; then, for the menus and the match
// screen, the bytes a frame allocates in the steady state (world frame and drawing apart) and the GC's
// share of the time. Needs a display (Xvfb on servers).

const int Widgets = 500, Warmup = 30, Rounds = 10, FramesPerRound = 30;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// Raylib applies this flag when it creates the window, so it has to be set before InitWindow.
Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
Raylib.InitWindow(540, 960, "Ludo desktop bench");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("bench: no display (run under xvfb-run)");
    return 3;
}
// No frame cap: with a target rate EndDrawing would wait, and the wait would be measured as
// present time.
Raylib.SetTargetFPS(0);

var log = Log.Memory();
var renderer = new Renderer(log);
// Running totals that Frame adds to for whichever world it is given; code that wants one world's
// split must set them to zero first.
double frameMs = 0, drawMs = 0, presentMs = 0;
var box = Letterbox.Fit(540, 960);
var empty = NewWorld();
var busy = NewWorld();
busy.Run(() => Fill(busy));

double Frame(World w)
{
    var t = Stopwatch.GetTimestamp();
    // A fixed step of a sixtieth of a second, whatever the real time, so that equal frame counts
    // advance two worlds by the same amount.
    w.Frame(1f / 60f);
    var t1 = Stopwatch.GetTimestamp();
    renderer.Render(w);
    var t2 = Stopwatch.GetTimestamp();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    renderer.Present(box);
    Raylib.EndDrawing();
    frameMs += Stopwatch.GetElapsedTime(t, t1).TotalMilliseconds;
    drawMs += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
    presentMs += Stopwatch.GetElapsedTime(t2).TotalMilliseconds;
    return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
}

for (var i = 0; i < Warmup; i++) { Frame(empty); Frame(busy); }
// The warm-up ends with a frame of the busy world, so this is the busy screen's node count. Any
// later Render may change it.
var drawn = renderer.NodesDrawn;

// Alternating rounds so that both screens see the same machine load.
var emptyTimes = new List<double>();
var busyTimes = new List<double>();
var busySplit = (Frame: 0.0, Draw: 0.0, Present: 0.0);
for (var r = 0; r < Rounds; r++)
{
    for (var i = 0; i < FramesPerRound; i++) emptyTimes.Add(Frame(empty));
    // The empty world's frames have just added to the same totals, so they are cleared before the
    // busy frames and collected after them.
    frameMs = drawMs = presentMs = 0;
    for (var i = 0; i < FramesPerRound; i++) busyTimes.Add(Frame(busy));
    busySplit = (busySplit.Frame + frameMs, busySplit.Draw + drawMs, busySplit.Present + presentMs);
}

// A four-player match watched again at x8 beside a four-player match being played, frame for frame in
// alternating rounds: a live table of one player (the autoplayer) and three bots its client plays, and the
// replay of a recorded four-seat match (every seat's walks, rolls and rings) at its fastest speed.
var live = NewWorld();
live.Services = new NullServices();
var player = live.Run(() =>
{
    MatchStage.SeatPlayers(live, MatchStage.BotTable, localSeat: 1);
    MatchStage.LoadGame(live);
    BotManager.Instance.isConnectBot = true;
    return live.PersistentRoot.AddChild("AutoPlayer").AddComponent<AutoPlayer>();
});
var watched = NewWorld();
watched.Services = new NullServices();
var director = watched.Run(() => ReplayScreen.Open(watched, ReplaySample.Make(4), "p-asha"));
// Sixty unrecorded frames each, one second of world time, let both screens settle before the
// replay is set to its fastest speed.
for (var i = 0; i < 60; i++) { Frame(live); Frame(watched); }
watched.Run(() => { director.SetSpeed(8); director.PlayPause(); });
var liveTimes = new List<double>();
var replayTimes = new List<double>();
// Taken after the settling frames, so that the later difference is the recorded frames played
// during the measurement alone. The roll count below runs from the start of the match instead.
var replayStart = watched.Run(() => director.Replay!.Position);
for (var r = 0; r < Rounds * 2; r++)
{
    for (var i = 0; i < FramesPerRound; i++) liveTimes.Add(Frame(live));
    for (var i = 0; i < FramesPerRound; i++) replayTimes.Add(Frame(watched));
}
var replayFrames = watched.Run(() => director.Replay!.Position) - replayStart;
var liveRolls = player.rolls;
var liveOut = live.Run(() => LudoManager.Instance.pasaSocketList.Count(t => t.pasaCurrentNo > 0));

// The real screens, arranged as the gallery shows them and settled, then drawn frame after frame.
string[] screens = { "main-home", "lobby-2", "match-start", "match-your-turn", "match-choose" };
ShowcaseScreens.Register();
var scratch = NewWorld();
scratch.Run(() => GameApp.RegisterScreens(scratch));
var screenRows = new List<string>();
foreach (var name in screens)
{
    var entry = Gallery.Entries.FirstOrDefault(x => x.Name == name);
    // A screen name that the gallery does not have gives a line in the report and does not stop
    // the others.
    if (entry == null) { screenRows.Add($"  {name,-16}: not in the gallery"); continue; }
    var w = GalleryHost.Arrange(entry);
    renderer.Forget();
    for (var i = 0; i < 120; i++) Frame(w);
    const int measured = 600;
    long worldBytes = 0, drawBytes = 0;
    var zero = 0;
    var pause0 = GC.GetTotalPauseDuration();
    var times = new List<double>();
    var clock = Stopwatch.StartNew();
    for (var i = 0; i < measured; i++)
    {
        // The counter covers the current thread, so bytes allocated on other threads are not seen.
        // The time is added to its list after the last reading, which keeps the list's own growth
        // out of the figures.
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        w.Frame(1f / 60f);
        var a1 = GC.GetAllocatedBytesForCurrentThread();
        renderer.Render(w);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        renderer.Present(box);
        Raylib.EndDrawing();
        var a2 = GC.GetAllocatedBytesForCurrentThread();
        times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        worldBytes += a1 - a0;
        drawBytes += a2 - a1;
        // Counts a frame when it allocated not a single byte in either part.
        if (a2 == a0) zero++;
    }
    var pause = (GC.GetTotalPauseDuration() - pause0) / clock.Elapsed;
    // The percentage is an integer division that rounds down: 599 of 600 frames gives 99%, so 100%
    // means that none of them allocated.
    screenRows.Add($"  {name,-16}: world frame {worldBytes / (double)measured,7:0} B, drawing {drawBytes / (double)measured,7:0} B per frame; " +
                   $"{zero * 100 / measured,3}% of frames allocate nothing; median {Median(times):0.00} ms; GC pauses {pause * 100:0.00}%  ({renderer.NodesDrawn} nodes)");
}
// Before CloseWindow, since that call takes down the graphics context in which the renderer's
// render texture lives.
renderer.Dispose();
Raylib.CloseWindow();

// With an even count this is the upper of the two middle values: index 150 of 300. The list must
// not be empty, and it is copied before sorting, so the caller's order is kept.
static double Median(List<double> xs) { var s = xs.Order().ToList(); return s[s.Count / 2]; }
static double P95(List<double> xs) { var s = xs.Order().ToList(); return s[(int)(s.Count * 0.95)]; }

Console.WriteLine($"desktop frame time ({emptyTimes.Count} frames each, {drawn} nodes drawn in the busy screen)");
Console.WriteLine($"  empty screen      : mean {emptyTimes.Average():0.000} ms  median {Median(emptyTimes):0.000} ms  p95 {P95(emptyTimes):0.000} ms");
Console.WriteLine($"  {Widgets} widgets       : mean {busyTimes.Average():0.000} ms  median {Median(busyTimes):0.000} ms  p95 {P95(busyTimes):0.000} ms");
var n = (double)busyTimes.Count;
Console.WriteLine($"  500 widgets split : world frame {busySplit.Frame / n:0.000} ms, building the picture {busySplit.Draw / n:0.000} ms, GPU and present {busySplit.Present / n:0.000} ms");
Console.WriteLine($"  ratio (median)    : {Median(busyTimes) / Median(emptyTimes):0.00}x");
// A 60 fps frame has 16.67 ms, so a median of 5 ms prints 30%.
Console.WriteLine($"  busy frame budget : {Median(busyTimes) / (1000.0 / 60):P0} of a 60 fps frame");
Console.WriteLine($"four-player match frame time, live beside its replay at x8 ({liveTimes.Count} frames each, alternating rounds)");
Console.WriteLine($"  live match        : mean {liveTimes.Average():0.000} ms  median {Median(liveTimes):0.000} ms  p95 {P95(liveTimes):0.000} ms  ({liveRolls} rolls by the player, {liveOut} tokens out)");
Console.WriteLine($"  replay at x8      : mean {replayTimes.Average():0.000} ms  median {Median(replayTimes):0.000} ms  p95 {P95(replayTimes):0.000} ms  ({replayFrames} recorded frames played)");
Console.WriteLine($"  ratio replay/live : median {Median(replayTimes) / Median(liveTimes):0.00}x  p95 {P95(replayTimes) / P95(liveTimes):0.00}x");
Console.WriteLine($"bytes allocated per frame, steady state ({screens.Length} screens, 600 frames each after 120 to settle; goal 0)");
foreach (var row in screenRows) Console.WriteLine(row);
return 0;

static World NewWorld()
{
    // The same seed for each world makes runs comparable, and the log and settings kept in memory
    // are not shared between worlds.
    var w = new World(new WorldOptions { Seed = 1, Log = Log.Memory(), Settings = SettingsStore.InMemory() });
    return w;
}

// A mix like a busy lobby: panels, labels with rich text, buttons with labels, icons, avatars and tokens.
static void Fill(World w)
{
    const int columns = 10;
    // Division rounded up, so a partly filled last row still gets its place: (500 + 9) / 10 is 50
    // rows.
    var rows = (Widgets + columns - 1) / columns;
    float cw = World.CanvasWidth / columns, ch = World.CanvasHeight / rows;
    string[] sprites = { "panel", "rounded", "circle", "icon:settings", "avatar:3", "token", "dice:5", "gift:2" };
    for (var i = 0; i < Widgets; i++)
    {
        var n = w.Canvas.AddChild($"W{i}");
        // Positions count from the middle of the canvas, and the half puts a widget in the centre
        // of its cell: widget 13 goes to column 3, row 1, both counted from zero.
        n.LocalPosition = new Vec2(-World.CanvasWidth / 2 + cw * (i % columns + 0.5f), -World.CanvasHeight / 2 + ch * (i / columns + 0.5f));
        n.Size = new Vec2(cw - 4, ch - 2);
        // The four kinds come up in turn, 125 of each; a button has a child for its label, so the
        // canvas holds 625 nodes in all.
        switch (i % 4)
        {
            case 0:
            {
                var img = n.AddComponent<Image>();
                // In this case i is a multiple of 4, so i / 4 steps through all eight sprites,
                // while i % 8 would reach just two of them.
                img.Sprite = sprites[i / 4 % sprites.Length];
                // 60 + i % 190 is at most 249, so the cast to byte does not overflow.
                img.Color = Rgba.Bytes((byte)(60 + i % 190), 140, 220);
                break;
            }
            case 1:
            {
                var t = n.AddComponent<Text>();
                t.text = $"<b>₹{i}</b> <color=#ffd740>won</color>";
                t.FontSize = 12;
                break;
            }
            case 2:
            {
                var img = n.AddComponent<Image>();
                img.Sprite = "button";
                img.Color = Rgba.Bytes(45, 179, 90);
                n.AddComponent<Button>();
                var label = n.AddChild("Label");
                label.Size = n.Size;
                label.AddComponent<Text>().text = "Play";
                label.GetComponent<Text>()!.FontSize = 12;
                break;
            }
            default:
            {
                var img = n.AddComponent<Image>();
                img.Sprite = "ring";
                img.Fill = FillMethod.Radial360;
                // Rings come at i = 3, 7, 11, 15, 19 and so on, which gives fills of 0.35, 0.75,
                // 0.15, 0.55 and 0.95: neither empty nor full.
                img.FillAmount = (i % 10) / 10f + 0.05f;
                img.Color = Rgba.Bytes(255, 214, 64);
                break;
            }
        }
    }
}

