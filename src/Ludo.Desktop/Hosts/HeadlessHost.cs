using System.Diagnostics;
using Ludo.Game;
using Ludo.Platform;

namespace Ludo.Desktop.Hosts;

/// <summary>
/// The same world without a window: no Raylib at all, so it runs with no display. A real clock paces
/// frames at about 60 a second; a manual clock steps fixed frames as fast as it can.
/// </summary>
public static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    /// <param name="seconds">How long to run; 0 or less runs until the game quits.</param>
    /// <returns>The game seconds that were run.</returns>
    public static double Run(World world, double seconds, bool manualClock, Action<World>? everyFrame = null, CancellationToken cancel = default)
    {
        var forever = seconds <= 0;
        var ran = 0.0;
        if (manualClock)
        {
            while ((forever || ran < seconds - 1e-9) && !world.QuitRequested && !cancel.IsCancellationRequested)
            {
                world.Frame(FrameSeconds);
                everyFrame?.Invoke(world);
                ran += FrameSeconds;
            }
            return ran;
        }

        var clock = Stopwatch.StartNew();
        var last = 0.0;
        while ((forever || clock.Elapsed.TotalSeconds < seconds) && !world.QuitRequested && !cancel.IsCancellationRequested)
        {
            var now = clock.Elapsed.TotalSeconds;
            world.Frame((float)(now - last));
            everyFrame?.Invoke(world);
            last = now;
            var spare = FrameSeconds - (clock.Elapsed.TotalSeconds - now);
            if (spare > 0.001) Thread.Sleep(TimeSpan.FromSeconds(spare));
        }
        return last;
    }
}
