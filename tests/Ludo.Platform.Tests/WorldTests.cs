/*
 * Exercises the world's frame loop: component life cycle, fixed steps, screens, coroutines, and
 * work that resumes or is posted from elsewhere. Small Behaviour classes record what the world
 * calls on them, and the tests step it with Frame, Advance or AdvanceUntil and compare the
 * records. Code that relies on World.Current runs inside Run or Enter, which make that world the
 * current one. Scaled time (Time) and real time (UnscaledTime) are kept apart, and several tests
 * set TimeScale to tell them apart.
 */
using System.Collections;

namespace Ludo.Platform.Tests;

public class WorldTests
{
    /// <summary>
    /// Order takes only the life cycle calls. Update and FixedUpdate are just counted, so the
    /// expected order does not depend on how many frames ran.
    /// </summary>
    sealed class Counter : Behaviour
    {
        public int Fixed, Updates, Awakes, Starts, Enables, Disables, Destroys;
        public List<string> Order = new();
        protected override void Awake() { Awakes++; Order.Add("Awake"); }
        protected override void OnEnable() { Enables++; Order.Add("OnEnable"); }
        protected override void Start() { Starts++; Order.Add("Start"); }
        protected internal override void Update() { Updates++; }
        protected internal override void FixedUpdate() { Fixed++; }
        protected override void OnDisable() { Disables++; Order.Add("OnDisable"); }
        protected override void OnDestroy() { Destroys++; Order.Add("OnDestroy"); }
    }

    static (World, Counter) WorldWithCounter()
    {
        var w = new World(new WorldOptions { Seed = 1 });
        var c = w.Run(() => w.Canvas.AddChild("c").AddComponent<Counter>());
        return (w, c);
    }

    /// <summary>
    /// Fifty steps in one second mean a fixed step of 0.02 s of scaled time, so half speed gives 25
    /// and a stopped clock none.
    /// </summary>
    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(0f, 0)]
    public void Fixed_steps_follow_the_time_scale(float scale, int expectedSteps)
    {
        var (w, c) = WorldWithCounter();
        w.TimeScale = scale;
        w.Advance(1f, 1f / 60f);
        Assert.Equal(expectedSteps, c.Fixed);
        // Per-frame updates run even with the clock stopped.
        Assert.Equal(60, c.Updates);
        Assert.Equal(scale, (float)w.Time, 3);
    }

    [Fact]
    public void Life_cycle_runs_in_order_and_inactive_nodes_wait_for_awake()
    {
        var w = new World();
        using var _ = w.Enter();
        var hidden = w.Canvas.AddChild("hidden");
        // Has to come before AddComponent: on an active node the component would wake at once.
        hidden.SetActive(false);
        var c = hidden.AddComponent<Counter>();
        Assert.Equal(0, c.Awakes);
        w.Frame(0.016f);
        Assert.Equal(0, c.Updates);
        hidden.SetActive(true);
        w.Frame(0.016f);
        // Deactivating first brings OnDisable, so the Destroy that follows may add only OnDestroy.
        // No frame runs before the check, so both must happen immediately.
        hidden.SetActive(false);
        hidden.Destroy();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "OnDisable", "OnDestroy" }, c.Order);
        Assert.Equal(1, c.Updates);
    }

    sealed class Holder : Behaviour
    {
        /// <summary>
        /// Looks in the current world rather than in a static field, so each world has its own
        /// holder. Outside any world it is null.
        /// </summary>
        public static Holder? Instance => World.Current?.Get<Holder>();
        public int Value;
        protected override void Awake()
        {
            // The first holder to claim its type in the world stays. A later one destroys itself
            // and returns, so it never reaches DontDestroyOnLoad.
            if (!World.Claim(this)) { DestroySelf(); return; }
            DontDestroyOnLoad();
        }
    }

    [Fact]
    public void A_later_duplicate_of_a_long_lived_controller_destroys_itself_and_the_first_survives_screen_loads()
    {
        var w = new World();
        using var _ = w.Enter();
        // The builder adds a new Holder at each load, so the second load creates the duplicate.
        w.Screens.Register("A", world => world.Canvas.AddChild("holder").AddComponent<Holder>());
        w.Screens.Load("A");
        var first = Holder.Instance!;
        first.Value = 42;
        w.Screens.Load("A");
        w.Frame(0.016f);
        Assert.Same(first, Holder.Instance);
        Assert.Equal(42, Holder.Instance!.Value);
        Assert.False(first.IsDestroyed);
        // Only the first holder was moved to the persistent root; the duplicate left nothing
        // there.
        Assert.Single(w.PersistentRoot.Children);
    }

    [Fact]
    public void Two_worlds_in_one_process_keep_separate_instances()
    {
        var a = new World();
        var b = new World();
        a.Run(() => a.Canvas.AddChild("h").AddComponent<Holder>().Value = 1);
        b.Run(() => b.Canvas.AddChild("h").AddComponent<Holder>().Value = 2);
        a.Frame(0.01f);
        b.Frame(0.01f);
        Assert.Equal(1, a.Run(() => Holder.Instance!.Value));
        Assert.Equal(2, b.Run(() => Holder.Instance!.Value));
        // Run restores the previous state, so no world stays current between calls.
        Assert.Null(World.Current);
    }

    sealed class Runner : Behaviour
    {
        public List<string> Log = new();
        /// <summary>
        /// Goes through each kind of wait in turn and logs the clock that wait follows. The wait
        /// for the flag ends through Invoke, which counts scaled time.
        /// </summary>
        public IEnumerator Script(World w)
        {
            Log.Add($"start {w.Time:0.00}");
            yield return Wait.Seconds(0.5f);
            Log.Add($"scaled {w.Time:0.00}");
            yield return Wait.Realtime(0.5f);
            Log.Add($"real {w.UnscaledTime:0.00}");
            var frame = w.FrameCount;
            yield return null;
            Log.Add($"next frame +{w.FrameCount - frame}");
            yield return Wait.EndOfFrame;
            Log.Add("end of frame");
            var flag = false;
            Invoke(() => flag = true, 0.2f);
            yield return Wait.Until(() => flag);
            Log.Add($"until {w.Time:0.00}");
        }
    }

    [Fact]
    public void Routines_wait_for_scaled_time_real_time_frames_and_conditions()
    {
        var w = new World();
        var r = w.Run(() => w.Canvas.AddChild("r").AddComponent<Runner>());
        w.Run(() => r.StartCoroutine(r.Script(w)));
        // The scaled wait ends at 0.50 s, so the script is about 0.02 s into its real-time wait
        // when this returns.
        w.Advance(0.52f, 0.01f);
        Assert.Equal(new[] { "start 0.00", "scaled 0.50" }, r.Log);
        // The real-time wait goes on with the game clock stopped.
        w.TimeScale = 0;
        // Unscaled time reaches about 1.04 s, past the real-time wait's end near 1.00 s. The
        // frames left over carry the script to its Invoke, which cannot fire while scaled time
        // stands still.
        w.Advance(0.52f, 0.01f);
        Assert.Contains(r.Log, l => l.StartsWith("real"));
        Assert.Contains("end of frame", r.Log);
        w.TimeScale = 1;
        w.Advance(0.3f, 0.01f);
        // Scaled time stopped at about 0.52 s, so the 0.2 s Invoke fires at about 0.72 s.
        Assert.StartsWith("until 0.7", r.Log[^1]);
    }

    [Fact]
    public void Routines_stop_with_their_node()
    {
        var w = new World();
        var r = w.Run(() => w.Canvas.AddChild("r").AddComponent<Runner>());
        w.Run(() => r.StartCoroutine(r.Script(w)));
        w.Run(() => r.Node.Destroy());
        w.Advance(2f, 0.05f);
        // StartCoroutine runs the script up to its first yield at once, which logs the start line.
        // Nothing may follow after the node is destroyed.
        Assert.Single(r.Log);
        Assert.Equal(0, w.Routines.Count);
    }

    [Fact]
    public void Await_continues_on_the_worlds_thread_during_its_frames()
    {
        var w = new World();
        var thread = Environment.CurrentManagedThreadId;
        int? continuedOn = null;
        var worldDuring = (World?)null;

        async Task Work()
        {
            await Task.Delay(20);
            continuedOn = Environment.CurrentManagedThreadId;
            worldDuring = World.Current;
        }

        Task task;
        // Work has to start inside Enter, so that its await captures the world's context and
        // resumes there rather than on a pool thread.
        using (w.Enter()) task = Work();
        // Outlasts the 20 ms delay, so the continuation is already due and only lacks a frame to
        // run in.
        Thread.Sleep(50);
        Assert.Null(continuedOn); // nothing runs until the world is advanced
        w.AdvanceUntil(() => continuedOn != null, 5f, realWait: true);
        Assert.Equal(thread, continuedOn);
        Assert.Same(w, worldDuring);
        Assert.True(task.IsCompleted);
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_in_order_on_the_next_frame()
    {
        var w = new World();
        var seen = new List<int>();
        // The copy in n is needed because all the lambdas share the loop variable i. Without it,
        // each would add 100 by the time the frame runs them.
        Parallel.For(0, 1, _ => { for (var i = 0; i < 100; i++) { var n = i; w.Post(() => seen.Add(n)); } });
        w.Frame(0.01f);
        Assert.Equal(Enumerable.Range(0, 100), seen);
    }

    [Fact]
    public void Background_screen_loading_reports_progress_and_waits_for_activation()
    {
        var w = new World();
        w.Screens.Register("Game", world => world.Canvas.AddChild("board"));
        var load = w.Screens.LoadAsync("Game", framesToPrepare: 4);
        // Ten frames are more than the four needed to prepare, so progress rests at 0.9 because
        // activation is not yet allowed, not for lack of time.
        w.Advance(0.2f, 0.02f);
        Assert.Equal(0.9f, load.Progress, 3);
        Assert.False(load.IsDone);
        load.AllowActivation = true;
        w.Frame(0.02f);
        Assert.True(load.IsDone);
        Assert.Equal("Game", w.Screens.ActiveScreen);
        Assert.NotNull(w.Canvas.Find("board"));
    }
}
