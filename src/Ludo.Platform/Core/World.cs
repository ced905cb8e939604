using System.Collections.Concurrent;

namespace Ludo.Platform;

/// <summary>
/// One running app: its clock, behaviours, routines, tweens, screens, settings and services.
/// Several worlds can live in one process (one per simulated player); the one being advanced is
/// <see cref="Current"/>, and every shared instance is looked up through it.
/// </summary>
public sealed class World
{
    public const float FixedStep = 0.02f;
    /// <summary>Stops a very long frame (a debugger pause) from running thousands of fixed steps.</summary>
    public const int MaxFixedStepsPerFrame = 500;

    [ThreadStatic] static World? current;

    readonly List<Behaviour> behaviours = new();
    readonly Snapshots<Behaviour> snapshots = new();
    readonly Dictionary<Type, object> instances = new();
    readonly ConcurrentQueue<Action> posted = new();
    double fixedAccumulator;
    int mainThreadId;

    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        Log = Options.Log ?? new Log(null, echoToConsole: false);
        Random = new Random(Options.Seed ?? Environment.TickCount);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner();
        Sync = new WorldSynchronizationContext(this);
        Settings = Options.Settings ?? SettingsStore.InMemory(Log);
        Screens = new ScreenManager(this);
        Input = new InputState();
        Events = new EventSystem(this);
        PersistentRoot = new Node("Persistent") { World = this, IsPersistent = true };
        Canvas = new Node("Canvas") { World = this, Size = new Vec2(CanvasWidth, CanvasHeight) };
        Board = new Node("Board") { World = this, Size = new Vec2(0, 0) };
        mainThreadId = Environment.CurrentManagedThreadId;
    }

    public static World? Current => current;

    public static World Require => current ?? throw new InvalidOperationException("No world is current on this thread.");

    public WorldOptions Options { get; }
    public Log Log { get; }
    public Random Random { get; set; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public SettingsStore Settings { get; set; }
    public ScreenManager Screens { get; }
    public InputState Input { get; }
    public EventSystem Events { get; }
    public WorldSynchronizationContext Sync { get; }
    public IServices Services { get; set; } = new NullServices();

    public const float CanvasWidth = 720, CanvasHeight = 1280;

    /// <summary>The UI root in reference pixels (720 x 1280), origin at the centre.</summary>
    public Node Canvas { get; private set; }
    /// <summary>The board root in world units, seen through <see cref="Camera"/>.</summary>
    public Node Board { get; private set; }
    /// <summary>Objects that survive screen loads; drawn on top of the screen's canvas.</summary>
    public Node PersistentRoot { get; }
    public Camera Camera { get; } = new();

    public float TimeScale { get; set; } = 1f;

    /// <summary>
    /// Another world this one shows in its place: the window draws it and gives it the input. Several
    /// people at one window each have a board of their own, and the window shows the one whose turn it is.
    /// </summary>
    public World? Presenting { get; set; }

    /// <summary>The world the window is to draw: this one, or the one it presents.</summary>
    public World Shown => Presenting is { } other && other != this ? other.Shown : this;
    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime => FixedStep;
    public long FrameCount { get; private set; }
    public int FixedStepsLastFrame { get; private set; }
    public bool IsPaused { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public bool QuitRequested { get; private set; }

    public int BehaviourCount => behaviours.Count;

    internal void Register(Component c)
    {
        if (c is Behaviour b && !behaviours.Contains(b)) behaviours.Add(b);
    }

    internal void Unregister(Component c)
    {
        if (c is Behaviour b) behaviours.Remove(b);
        foreach (var kv in instances.Where(kv => ReferenceEquals(kv.Value, c)).ToList()) instances.Remove(kv.Key);
    }

    internal void NodeDestroyed(Node n) => Events.NodeDestroyed(n);

    // ---- shared instances ----

    /// <summary>The shared instance of T in this world, or null.</summary>
    public T? Get<T>() where T : class => instances.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>Makes obj the shared instance of T unless one is alive already; returns whether it won.</summary>
    public bool Claim<T>(T obj) where T : class
    {
        if (instances.TryGetValue(typeof(T), out var existing) && !ReferenceEquals(existing, obj))
        {
            if (existing is Component c && c.IsDestroyed) instances.Remove(typeof(T));
            else return false;
        }
        instances[typeof(T)] = obj;
        return true;
    }

    /// <summary>Sets the shared instance of T, replacing any other (a screen controller's latest copy wins).</summary>
    public void SetInstance<T>(T obj) where T : class => instances[typeof(T)] = obj;

    public void Release<T>(T obj) where T : class
    {
        if (instances.TryGetValue(typeof(T), out var existing) && ReferenceEquals(existing, obj)) instances.Remove(typeof(T));
    }

    // ---- nodes ----

    public void MakePersistent(Node node)
    {
        var root = node;
        while (root.Parent != null && root.Parent != Canvas && root.Parent != Board && root.Parent != PersistentRoot) root = root.Parent;
        if (root.Parent != PersistentRoot) root.SetParent(PersistentRoot);
        foreach (var n in root.SelfAndDescendants()) n.IsPersistent = true;
    }

    /// <summary>Destroys the screen's trees (not the persistent objects) and starts fresh roots.</summary>
    internal void ResetScreenRoots()
    {
        Canvas.Destroy();
        Board.Destroy();
        Canvas = new Node("Canvas") { World = this, Size = new Vec2(CanvasWidth, CanvasHeight) };
        Board = new Node("Board") { World = this, Size = new Vec2(0, 0) };
        Camera.Reset();
    }

    // ---- threads ----

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Queues work for the world's main thread; safe from any thread.</summary>
    public void Post(Action action) => posted.Enqueue(action);

    public int PendingPosts => posted.Count;

    /// <summary>Makes this world current on the calling thread until disposed (for arranging tests and hosts).</summary>
    public Scope Enter()
    {
        var scope = new Scope(current, SynchronizationContext.Current);
        current = this;
        mainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(Sync);
        return scope;
    }

    /// <summary>
    /// What <see cref="Enter"/> replaced, put back on dispose. A struct, since every frame enters its world:
    /// dispose it once (a <c>using</c> does).
    /// </summary>
    public readonly struct Scope : IDisposable
    {
        readonly World? previous;
        readonly SynchronizationContext? previousContext;
        readonly bool entered;

        internal Scope(World? previous, SynchronizationContext? previousContext)
        {
            this.previous = previous;
            this.previousContext = previousContext;
            entered = true;
        }

        public void Dispose()
        {
            if (!entered) return;
            current = previous;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>Runs an action with this world current.</summary>
    public void Run(Action action)
    {
        using (Enter()) action();
    }

    public T Run<T>(Func<T> action)
    {
        using (Enter()) return action();
    }

    // ---- the frame ----

    /// <summary>
    /// Advances one frame of dt real seconds: fixed steps, Start, Update, routines, tweens, posted work,
    /// end-of-frame routines. Input for the frame must already be in <see cref="Input"/>.
    /// </summary>
    public void Frame(float dt)
    {
        using var scope = Enter();
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        FrameCount++;
        UnscaledDeltaTime = dt;
        var scale = TimeScale < 0 || float.IsNaN(TimeScale) ? 0 : TimeScale;
        DeltaTime = dt * scale;
        UnscaledTime += dt;

        RunPosted();
        Events.ProcessInput();

        using (var all = snapshots.Take(behaviours))
            foreach (var b in all) b.RunStartIfNeeded();

        // Fixed steps advance the scaled clock step by step so that a routine or a ring sees consistent time.
        var frameStart = Time;
        fixedAccumulator += DeltaTime;
        var steps = 0;
        while (fixedAccumulator + 1e-7 >= FixedStep && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= FixedStep;
            steps++;
            Time = frameStart + steps * (double)FixedStep;
            using var all = snapshots.Take(behaviours);
            foreach (var b in all)
                if (b.IsActiveAndEnabled && b.HasStarted) Safe(b, static b => b.FixedUpdate());
        }
        if (steps >= MaxFixedStepsPerFrame) fixedAccumulator = 0;
        FixedStepsLastFrame = steps;
        Time = frameStart + DeltaTime;

        using (var all = snapshots.Take(behaviours))
            foreach (var b in all)
                if (b.IsActiveAndEnabled && b.HasStarted) Safe(b, static b => b.Update());

        Routines.Tick(endOfFrame: false);
        Tweens.Tick(DeltaTime, dt);
        using (var all = snapshots.Take(behaviours))
            foreach (var b in all)
                if (b.IsActiveAndEnabled && b.HasStarted) Safe(b, static b => b.LateUpdate());
        RunPosted();
        Screens.Tick();
        Routines.Tick(endOfFrame: true);
        Input.EndFrame();
        Settings.SaveIfDirty();
    }

    void Safe(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception ex) { Log.Error($"{b.GetType().Name} failed: {ex}"); }
    }

    void RunPosted()
    {
        // Work posted while draining runs next frame, so a continuation loop cannot starve the frame.
        var n = posted.Count;
        while (n-- > 0 && posted.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception ex) { Log.Error($"Posted work failed: {ex}"); }
        }
    }

    /// <summary>Runs frames of frameDt until the given real seconds have passed (a manual clock for tests).</summary>
    public void Advance(float seconds, float frameDt = 1f / 60f)
    {
        var remaining = seconds;
        while (remaining > 1e-6f)
        {
            var dt = MathF.Min(frameDt, remaining);
            Frame(dt);
            remaining -= dt;
        }
    }

    /// <summary>Runs frames until the condition holds or the real-time limit passes; returns whether it held.</summary>
    public bool AdvanceUntil(Func<bool> condition, float maxSeconds, float frameDt = 1f / 60f, bool realWait = false)
    {
        var waited = 0f;
        while (!Run(condition))
        {
            if (waited >= maxSeconds) return false;
            Frame(frameDt);
            if (realWait) Thread.Sleep(1);
            waited += frameDt;
        }
        return true;
    }

    // ---- application events ----

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        using var s = Enter();
        using var all = snapshots.Take(behaviours);
        foreach (var b in all) if (b.IsActiveAndEnabled) Safe(b, x => x.OnApplicationPause(paused));
    }

    public void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        using var s = Enter();
        using var all = snapshots.Take(behaviours);
        foreach (var b in all) if (b.IsActiveAndEnabled) Safe(b, x => x.OnApplicationFocus(focused));
    }

    /// <summary>Asks the host to close; behaviours hear OnApplicationQuit once.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        using var s = Enter();
        using var all = snapshots.Take(behaviours);
        foreach (var b in all) Safe(b, x => x.OnApplicationQuit());
        Settings.Save();
    }
}

public sealed class WorldOptions
{
    public int? Seed { get; init; }
    public Log? Log { get; init; }
    public SettingsStore? Settings { get; init; }
}

/// <summary>The board camera: world units to canvas pixels.</summary>
public sealed class Camera
{
    public Vec2 Position { get; set; }
    /// <summary>Half the visible height in world units, like an orthographic camera.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public void Reset() { Position = Vec2.Zero; OrthographicSize = 5f; }

    float PixelsPerUnit => World.CanvasHeight / (2 * OrthographicSize);

    /// <summary>World point (y up) to canvas point (centre origin, y down).</summary>
    public Vec2 WorldToCanvas(Vec2 p) => new((p.X - Position.X) * PixelsPerUnit, -(p.Y - Position.Y) * PixelsPerUnit);

    public Vec2 CanvasToWorld(Vec2 c) => new(c.X / PixelsPerUnit + Position.X, -c.Y / PixelsPerUnit + Position.Y);

    public float UnitsToPixels(float units) => units * PixelsPerUnit;
}

/// <summary>Runs await continuations on the world's main thread, during its frames.</summary>
public sealed class WorldSynchronizationContext(World world) : SynchronizationContext
{
    public World World { get; } = world;

    public override void Post(SendOrPostCallback d, object? state) => World.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (World.IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        World.Post(() => { try { d(state); } finally { done.Set(); } });
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;
}
