namespace Ludo.Platform;

/// <summary>
/// A value animated over time. Tweens belong to a node and die with it; each ends exactly on its target.
/// </summary>
public class Tween
{
    internal float Elapsed;
    internal bool Started;
    Action? onComplete;
    Action? onStart;

    protected Tween(Node? owner, float duration)
    {
        Owner = owner;
        Duration = MathF.Max(0, duration);
    }

    public Node? Owner { get; }
    public float Duration { get; protected set; }
    public float DelaySeconds { get; private set; }
    public Ease EaseKind { get; private set; } = Ease.OutQuad;
    public bool IgnoreTimeScale { get; private set; }
    public bool IsDone { get; private set; }
    public bool IsKilled { get; private set; }
    internal bool InSequence;

    public Tween SetEase(Ease ease) { EaseKind = ease; return this; }
    public Tween SetDelay(float seconds) { DelaySeconds = MathF.Max(0, seconds); return this; }
    /// <summary>Runs on real time: keeps going while the game clock is stopped.</summary>
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    public Tween OnComplete(Action action) { onComplete += action; return this; }
    public Tween OnStart(Action action) { onStart += action; return this; }

    public void Kill(bool complete = false)
    {
        if (IsDone) return;
        if (complete) { Apply(1f, end: true); Finish(); return; }
        IsKilled = true;
        IsDone = true;
    }

    /// <summary>Advances by dt; returns the time left over once finished (for sequences).</summary>
    internal float Step(float dt)
    {
        if (IsDone) return dt;
        if (Owner != null && Owner.IsDestroyed) { IsKilled = true; IsDone = true; return 0; }
        if (ConsumeDelay(ref dt)) return 0;
        if (!Started)
        {
            Started = true;
            Begin();
            onStart?.Invoke();
            if (IsDone) return dt;
        }
        Elapsed += dt;
        if (Elapsed >= Duration)
        {
            var left = Elapsed - Duration;
            Elapsed = Duration;
            Apply(1f, end: true);
            Finish();
            return left;
        }
        Apply(Easing.Evaluate(EaseKind, Duration <= 0 ? 1f : Elapsed / Duration), end: false);
        return 0;
    }

    /// <summary>Eats the delay from dt; true while still waiting.</summary>
    internal bool ConsumeDelay(ref float dt)
    {
        if (DelaySeconds <= 0) return false;
        var used = MathF.Min(DelaySeconds, dt);
        DelaySeconds -= used;
        dt -= used;
        return DelaySeconds > 0;
    }

    internal void Complete() => Finish();

    void Finish()
    {
        IsDone = true;
        onComplete?.Invoke();
    }

    /// <summary>Captures start values when the tween actually starts (after its delay).</summary>
    protected virtual void Begin() { }

    /// <summary>
    /// Sets the animated value for eased progress e. On the way e may pass 1 (an overshooting ease, OutBack)
    /// and the value goes past its target with it; only at the end (end true) is it set to the target exactly.
    /// </summary>
    protected virtual void Apply(float e, bool end) { }
}

/// <summary>Tweens a float through a getter and setter: position, scale, alpha and fill all use it.</summary>
public sealed class ValueTween<T> : Tween
{
    readonly Func<T> get;
    readonly Action<T> set;
    readonly T target;
    readonly Func<T, T, float, T> lerp;
    T from = default!;
    readonly bool hasFrom;

    internal ValueTween(Node? owner, Func<T> get, Action<T> set, T target, float duration, Func<T, T, float, T> lerp, bool hasFrom = false, T from = default!)
        : base(owner, duration)
    {
        this.get = get;
        this.set = set;
        this.target = target;
        this.lerp = lerp;
        this.hasFrom = hasFrom;
        this.from = from;
    }

    protected override void Begin()
    {
        if (!hasFrom) from = get();
    }

    protected override void Apply(float e, bool end)
    {
        if (Owner != null && Owner.IsDestroyed) return;
        set(end ? target : lerp(from, target, e));
    }
}

/// <summary>What a node tween animates.</summary>
internal enum NodeValue { Position, WorldPosition, Scale, Alpha, Rotation }

/// <summary>
/// A tween of one of a node's own values. The same as a <see cref="ValueTween{T}"/> over the node's getter
/// and setter, without the two closures each of those costs: a token's every step starts several.
/// </summary>
internal sealed class NodeTween : Tween
{
    readonly Node node;
    readonly NodeValue value;
    readonly Vec2 target;
    Vec2 from;

    internal NodeTween(Node node, NodeValue value, Vec2 target, float duration) : base(node, duration)
    {
        this.node = node;
        this.value = value;
        this.target = target;
    }

    internal NodeTween(Node node, NodeValue value, float target, float duration) : this(node, value, new Vec2(target, 0), duration) { }

    protected override void Begin() => from = value switch
    {
        NodeValue.Position => node.LocalPosition,
        NodeValue.WorldPosition => node.WorldPosition,
        NodeValue.Scale => node.LocalScale,
        NodeValue.Alpha => new Vec2(node.Alpha, 0),
        _ => new Vec2(node.Rotation, 0),
    };

    protected override void Apply(float e, bool end)
    {
        if (node.IsDestroyed) return;
        switch (value)
        {
            case NodeValue.Position: node.LocalPosition = end ? target : Vec2.Lerp(from, target, e); break;
            case NodeValue.WorldPosition: node.WorldPosition = end ? target : Vec2.Lerp(from, target, e); break;
            case NodeValue.Scale: node.LocalScale = end ? target : Vec2.Lerp(from, target, e); break;
            case NodeValue.Alpha: node.Alpha = end ? target.X : from.X + (target.X - from.X) * e; break;
            default: node.Rotation = end ? target.X : from.X + (target.X - from.X) * e; break;
        }
    }
}

/// <summary>A chain of tweens and callbacks; Join runs a tween alongside the previous step.</summary>
public sealed class Sequence : Tween
{
    readonly List<List<Tween>> steps = new();
    int index;

    internal Sequence(Node? owner) : base(owner, 0) { }

    public Sequence Append(Tween t)
    {
        Adopt(t);
        steps.Add(new List<Tween> { t });
        return this;
    }

    public Sequence Join(Tween t)
    {
        Adopt(t);
        if (steps.Count == 0) steps.Add(new List<Tween>());
        steps[^1].Add(t);
        return this;
    }

    public Sequence AppendInterval(float seconds) => Append(new IntervalTween(Owner, seconds));
    public Sequence AppendCallback(Action action) => Append(new IntervalTween(Owner, 0).OnComplete(action));

    void Adopt(Tween t)
    {
        t.InSequence = true;
        Duration += t.Duration + t.DelaySeconds;
    }

    protected override void Apply(float e, bool end) { }

    internal float StepSequence(float dt)
    {
        while (index < steps.Count)
        {
            var group = steps[index];
            var leftovers = float.MaxValue;
            var allDone = true;
            foreach (var t in group)
            {
                var left = t.Step(dt);
                if (!t.IsDone) allDone = false;
                else leftovers = MathF.Min(leftovers, left);
            }
            if (!allDone) return 0;
            index++;
            dt = leftovers == float.MaxValue ? 0 : leftovers;
        }
        return dt;
    }

    internal bool Finished => index >= steps.Count;
}

internal sealed class IntervalTween(Node? owner, float seconds) : Tween(owner, seconds);

public sealed class TweenRunner
{
    readonly List<Tween> active = new();
    readonly Snapshots<Tween> snapshots = new();
    static readonly Predicate<Tween> Gone = t => t.IsDone || t.InSequence;

    public int Count => active.Count;

    public T Add<T>(T tween) where T : Tween
    {
        active.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween of the node (and, if asked, of its subtree).</summary>
    public void Kill(Node node, bool complete = false)
    {
        using var all = snapshots.Take(active);
        foreach (var t in all)
            if (t.Owner == node) t.Kill(complete);
    }

    public bool IsTweening(Node node)
    {
        foreach (var t in active)
            if (t.Owner == node && !t.IsDone) return true;
        return false;
    }

    internal void Tick(float scaledDt, float unscaledDt)
    {
        if (active.Count == 0) return;
        using (var all = snapshots.Take(active))
            foreach (var t in all)
            {
                if (t.IsDone || t.InSequence) continue;
                StepTopLevel(t, t.IgnoreTimeScale ? unscaledDt : scaledDt);
            }
        active.RemoveAll(Gone);
    }

    void StepTopLevel(Tween t, float dt)
    {
        var added = active.Count;
        var left = 0f;
        if (t is Sequence s)
        {
            if (s.Owner != null && s.Owner.IsDestroyed) { s.Kill(); return; }
            if (s.ConsumeDelay(ref dt)) return;
            left = s.StepSequence(dt);
            if (!s.Finished) return;
            if (!s.IsDone) s.Complete();
        }
        else if (dt > 0 || t.Duration == 0) left = t.Step(dt);
        else return;
        // A tween started by the completion began where this one ended, part-way through the frame:
        // it gets the rest of the frame, so a chain of steps lasts as long at any frame rate.
        if (!t.IsDone || t.IsKilled || left <= 0) return;
        var end = active.Count;
        for (var i = added; i < end; i++)
        {
            var next = active[i];
            if (!next.IsDone && !next.InSequence && next.IgnoreTimeScale == t.IgnoreTimeScale) StepTopLevel(next, left);
        }
    }
}

/// <summary>Fluent tweens on nodes and widgets: <c>panel.ScaleTo(Vec2.One, 0.5f).SetEase(Ease.OutBack)</c>.</summary>
public static class TweenExtensions
{
    static TweenRunner Runner(Node n) => (n.World ?? World.Current ?? throw new InvalidOperationException("Node is not in a world.")).Tweens;

    static float LerpF(float a, float b, float t) => a + (b - a) * t;

    public static Tween MoveTo(this Node n, Vec2 target, float duration) =>
        Runner(n).Add(new NodeTween(n, NodeValue.Position, target, duration));

    public static Tween MoveToWorld(this Node n, Vec2 target, float duration) =>
        Runner(n).Add(new NodeTween(n, NodeValue.WorldPosition, target, duration));

    public static Tween ScaleTo(this Node n, Vec2 target, float duration) =>
        Runner(n).Add(new NodeTween(n, NodeValue.Scale, target, duration));

    public static Tween ScaleTo(this Node n, float target, float duration) => n.ScaleTo(new Vec2(target, target), duration);

    public static Tween FadeTo(this Node n, float alpha, float duration) =>
        Runner(n).Add(new NodeTween(n, NodeValue.Alpha, alpha, duration));

    public static Tween RotateTo(this Node n, float degrees, float duration) =>
        Runner(n).Add(new NodeTween(n, NodeValue.Rotation, degrees, duration));

    public static Tween ColorTo(this Node n, Rgba target, float duration) =>
        Runner(n).Add(new ValueTween<Rgba>(n, () => n.Color, v => n.Color = v, target, duration,
            (a, b, t) => new Rgba(LerpF(a.R, b.R, t), LerpF(a.G, b.G, t), LerpF(a.B, b.B, t), LerpF(a.A, b.A, t))));

    public static Tween FillTo(this Image image, float amount, float duration) =>
        Runner(image.Node).Add(new ValueTween<float>(image.Node, () => image.FillAmount, v => image.FillAmount = v, amount, duration, LerpF));

    /// <summary>Tweens any float the caller owns, tied to a node's life.</summary>
    public static Tween TweenValue(this Node n, float from, float to, float duration, Action<float> set) =>
        Runner(n).Add(new ValueTween<float>(n, () => from, set, to, duration, LerpF, hasFrom: true, from: from));

    public static Tween Delay(this Node n, float seconds, Action action) =>
        Runner(n).Add(new IntervalTween(n, seconds).OnComplete(action));

    public static Sequence Sequence(this Node n) => Runner(n).Add(new Sequence(n));

    /// <summary>Builds a tween for a sequence without starting it on its own.</summary>
    public static Tween MoveToLater(this Node n, Vec2 target, float duration) =>
        new NodeTween(n, NodeValue.Position, target, duration);

    public static Tween ScaleToLater(this Node n, Vec2 target, float duration) =>
        new NodeTween(n, NodeValue.Scale, target, duration);

    public static Tween FadeToLater(this Node n, float alpha, float duration) =>
        new NodeTween(n, NodeValue.Alpha, alpha, duration);

    public static void KillTweens(this Node n, bool complete = false) => Runner(n).Kill(n, complete);
}
