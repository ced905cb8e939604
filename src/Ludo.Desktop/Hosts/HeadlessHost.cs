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

    /// <summary>
    /// Runs ordinary 1/60 s frames, as many as keep the game clock at <paramref name="speed"/> times real
    /// time: every frame sees the usual step, so tweens, routines and rings behave as at normal speed,
    /// only sooner. A client that falls behind catches up (its match clock must stay with the other
    /// players'), and runs slower rather than taking bigger steps only when it cannot keep the speed at all.
    /// </summary>
    /// <param name="stop">Asked after every frame; true ends the run.</param>
    /// <returns>The game seconds that were run.</returns>
    public static double RunFast(World world, double speed, Func<bool> stop, CancellationToken cancel = default)
    {
        var clock = Stopwatch.StartNew();
        double ran = 0, dropped = 0;
        while (!world.QuitRequested && !cancel.IsCancellationRequested)
        {
            var due = clock.Elapsed.TotalSeconds * speed - dropped;
            // A few real frames' worth at a time, then a look at the clock again.
            var budget = Math.Max(1, (int)Math.Ceiling(speed * 4));
            while (ran < due && budget-- > 0)
            {
                world.Frame(FrameSeconds);
                ran += FrameSeconds;
                if (stop()) return ran;
            }
            // Behind by more than two real seconds: the machine cannot keep this speed. Catching all of
            // it up at once would replay the stall in a burst, so the excess is given up.
            if (ran < due - speed * 2) dropped += due - speed * 2 - ran;
            var spare = (ran - (clock.Elapsed.TotalSeconds * speed - dropped)) / speed;
            Thread.Sleep(spare > 0.001 ? TimeSpan.FromSeconds(Math.Min(spare, FrameSeconds)) : TimeSpan.FromMilliseconds(1));
        }
        return ran;
    }
}
