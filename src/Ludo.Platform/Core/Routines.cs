/*
 * Runs iterator bodies as cooperative routines, where each yielded value says what to wait for.
 * RoutineRunner.Start runs a body at once up to its first wait, and Advance records that wait in
 * fields on the Routine. World.Frame calls Tick twice: the first pass tests frame, time and
 * condition waits, the second resumes only routines waiting for the end of the frame. Every
 * ending, whether by a stop, a failure or the body running out, sets IsDone, which other routines
 * can wait on.
 */
using System.Collections;

namespace Ludo.Platform;

/// <summary>What a routine yields to wait on. Yielding null waits for the next frame.</summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => SecondsWait.Of(seconds, scaled: true);
    public static Wait Realtime(float seconds) => SecondsWait.Of(seconds, scaled: false);
    public static readonly Wait NextFrame = new FrameWait();
    public static readonly Wait EndOfFrame = new EndOfFrameWait();
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);
    public static Wait While(Func<bool> condition) => new UntilWait(() => !condition());

    internal sealed class SecondsWait(float seconds, bool scaled) : Wait
    {
        public readonly float Duration = seconds;
        public readonly bool Scaled = scaled;

        // Routines yield the same few waits over and over: a small table of them, shared by every thread
        // (the waits never change, and a slot is swapped whole), saves an object per yield.
        static readonly SecondsWait?[] Recent = new SecondsWait?[128];

        public static SecondsWait Of(float seconds, bool scaled)
        {
            // The multiplication may wrap, so the cast to uint keeps the index from going
            // negative. Different waits can share a slot: scaled waits of 1 and 2 seconds both
            // land in slot 1, because the low bits of those floats are zero, and each then
            // replaces the other.
            var slot = (int)((uint)(BitConverter.SingleToInt32Bits(seconds) * 31 + (scaled ? 1 : 0)) % (uint)Recent.Length);
            var w = Recent[slot];
            if (w != null && w.Scaled == scaled && BitConverter.SingleToInt32Bits(w.Duration) == BitConverter.SingleToInt32Bits(seconds)) return w;
            return Recent[slot] = new SecondsWait(seconds, scaled);
        }
    }

    internal sealed class FrameWait : Wait { }
    internal sealed class EndOfFrameWait : Wait { }
    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public readonly Func<bool> Condition = condition;
    }
}

/// <summary>A running routine; stopped with its owner.</summary>
public sealed class Routine
{
    /// <summary>
    /// The top enumerator is the one running; those below it wait for it to finish.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal Behaviour? Owner;
    /// <summary>
    /// Measured on the scaled clock when WaitScaled is set, otherwise on the unscaled one; 0 means
    /// no timed wait.
    /// </summary>
    internal double WakeAt;
    internal bool WaitScaled;
    internal Func<bool>? Until;
    internal bool AtEndOfFrame;
    internal long ResumeFrame;
    public bool IsDone { get; internal set; }
}

public sealed class RoutineRunner
{
    readonly World world;
    readonly List<Routine> running = new();
    readonly Snapshots<Routine> snapshots = new();

    internal RoutineRunner(World world) => this.world = world;

    public int Count => running.Count;

    public Routine Start(Behaviour? owner, IEnumerator body)
    {
        var r = new Routine { Owner = owner };
        r.Stack.Push(body);
        running.Add(r);
        // Like the engine: a routine runs to its first yield at once.
        Advance(r);
        return r;
    }

    /// <summary>Runs a routine owned by nobody (stopped only by Stop or its end).</summary>
    public Routine Start(IEnumerator body) => Start(null, body);

    public void Stop(Routine r)
    {
        // Tick walks a copy of the list, so removal alone would not keep a routine stopped
        // mid-pass from resuming; this flag does.
        r.IsDone = true;
        running.Remove(r);
    }

    public void StopAll(Behaviour owner)
    {
        // Backwards, so RemoveAt shifts only entries already checked.
        for (var i = running.Count - 1; i >= 0; i--)
        {
            if (running[i].Owner == owner)
            {
                running[i].IsDone = true;
                running.RemoveAt(i);
            }
        }
    }

    internal void Tick(bool endOfFrame)
    {
        if (running.Count == 0) return;
        using var all = snapshots.Take(running);
        foreach (var r in all)
        {
            if (r.IsDone) continue;
            // A disabled owner ends the routine for good; enabling it again does not resume it.
            if (r.Owner != null && (r.Owner.IsDestroyed || !r.Owner.IsActiveAndEnabled)) { Stop(r); continue; }
            if (r.AtEndOfFrame != endOfFrame) continue;
            if (!endOfFrame && r.ResumeFrame > world.FrameCount) continue;
            if (r.Until != null)
            {
                if (!r.Until()) continue;
                // Cleared before Advance, or a later timed wait would still be judged by this old
                // condition.
                r.Until = null;
            }
            else if (!endOfFrame)
            {
                var now = r.WaitScaled ? world.Time : world.UnscaledTime;
                // The small tolerance absorbs rounding in the summed frame times: a wait due at
                // 0.5 resumes at 0.499995 instead of one frame later.
                if (now + 1e-5 < r.WakeAt) continue;
            }
            Advance(r);
        }
    }

    void Advance(Routine r)
    {
        r.AtEndOfFrame = false;
        r.WakeAt = 0;
        r.ResumeFrame = 0;
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                world.Log.Error($"Routine failed: {ex}");
                Stop(r);
                return;
            }
            // The body may have stopped its own routine during MoveNext, and whatever it yielded
            // must then be ignored.
            if (r.IsDone) return;
            if (!moved)
            {
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                case Wait.FrameWait:
                    r.ResumeFrame = world.FrameCount + 1;
                    return;
                case Wait.EndOfFrameWait:
                    r.AtEndOfFrame = true;
                    return;
                case Wait.SecondsWait s:
                    r.WaitScaled = s.Scaled;
                    r.WakeAt = (s.Scaled ? world.Time : world.UnscaledTime) + s.Duration;
                    // Even a zero or negative duration waits for the next frame.
                    r.ResumeFrame = world.FrameCount + 1;
                    return;
                case Wait.UntilWait u:
                    if (u.Condition()) continue;
                    r.Until = u.Condition;
                    return;
                case IEnumerator nested:
                    // The nested body starts within this same call, and its parent continues
                    // without a frame's delay once it ends.
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    if (other.IsDone) continue;
                    r.Until = DoneOf(other);
                    return;
                case Tween t:
                    if (t.IsDone) continue;
                    r.Until = DoneOf(t);
                    return;
                default:
                    r.ResumeFrame = world.FrameCount + 1;
                    return;
            }
        }
        Stop(r);
    }

    // Outside Advance: a lambda there would make its captured variables cost an object on every call.
    static Func<bool> DoneOf(Routine other) => () => other.IsDone;
    static Func<bool> DoneOf(Tween t) => () => t.IsDone;
}
