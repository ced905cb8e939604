namespace Ludo.Platform.Tests;

/// <summary>
/// A frame walks copies of its behaviour, routine and tween lists, reused from frame to frame: what a
/// callback adds or destroys mid-walk must be seen exactly as with a fresh copy, including walks nested
/// inside a callback.
/// </summary>
public class FrameWalkTests
{
    sealed class Probe : Behaviour
    {
        public static readonly List<string> Calls = new();
        public Action<Probe>? OnUpdate;
        public string Label = "";
        protected override void Start() => Calls.Add(Label + ".Start");
        protected internal override void Update() { Calls.Add(Label + ".Update"); OnUpdate?.Invoke(this); }
        protected internal override void LateUpdate() => Calls.Add(Label + ".Late");
        protected internal override void OnApplicationQuit() => Calls.Add(Label + ".Quit");
    }

    static Probe Add(World w, string label, Action<Probe>? onUpdate = null)
    {
        var p = w.Canvas.AddChild(label).AddComponent<Probe>();
        p.Label = label;
        p.OnUpdate = onUpdate;
        return p;
    }

    [Fact]
    public void Behaviours_added_or_destroyed_during_a_frame_and_walks_nested_in_a_callback()
    {
        var w = new World(new WorldOptions { Seed = 1 });
        Probe.Calls.Clear();
        Probe? c = null;
        w.Run(() =>
        {
            // a adds d and destroys c in its first Update; b quits the world, which walks the list again.
            Add(w, "a", p => { if (w.FrameCount == 2 && c != null) { Add(w, "d"); c.DestroySelf(); } });
            Add(w, "b", p => { if (w.FrameCount == 3) w.Quit(); });
            c = Add(w, "c");
        });
        w.Frame(1 / 60f);
        Probe.Calls.Clear();
        w.Frame(1 / 60f);
        // d arrived mid-Update: it neither starts nor updates until the next frame; c is gone at once.
        Assert.Equal(new[] { "a.Update", "b.Update", "a.Late", "b.Late" }, Probe.Calls);
        Probe.Calls.Clear();
        w.Frame(1 / 60f);
        Assert.Equal(new[] { "d.Start", "a.Update", "b.Update", "a.Quit", "b.Quit", "d.Quit", "d.Update", "a.Late", "b.Late", "d.Late" }, Probe.Calls);
        Assert.Equal(3, w.BehaviourCount);
    }

    [Fact]
    public void Routines_and_tweens_started_or_stopped_mid_tick_follow_the_list_as_it_was()
    {
        var w = new World(new WorldOptions { Seed = 1 });
        var log = new List<string>();
        var host = w.Run(() => Add(w, "host"));
        Routine? second = null;
        System.Collections.IEnumerator First()
        {
            yield return null;
            log.Add("first");
            w.Routines.Stop(second!);
            host.StartCoroutine(Third());
        }
        System.Collections.IEnumerator Second() { while (true) { yield return null; log.Add("second"); } }
        System.Collections.IEnumerator Third() { log.Add("third starts"); yield return null; log.Add("third"); }
        w.Run(() => { host.StartCoroutine(First()); second = host.StartCoroutine(Second()); });
        w.Frame(1 / 60f);
        w.Frame(1 / 60f);
        Assert.Equal(new[] { "first", "third starts", "third" }, log);

        var n = w.Run(() => w.Canvas.AddChild("n"));
        var done = new List<string>();
        w.Run(() => n.Delay(0.01f, () => { done.Add("one"); n.Delay(0.05f, () => done.Add("two")); }));
        w.Frame(1 / 60f);
        Assert.Equal(new[] { "one" }, done);
        w.Advance(0.05f);
        Assert.Equal(new[] { "one", "two" }, done);
        Assert.Equal(0, w.Tweens.Count);
    }

    [Fact]
    public void Children_in_order_sort_stably_and_follow_changes()
    {
        var root = new Node("root");
        var kids = Enumerable.Range(0, 5).Select(i => root.AddChild("k" + i)).ToArray();
        string Order() => string.Join(",", root.ChildrenInOrder().ToArray().Select(n => n.Name));
        Assert.Equal("k0,k1,k2,k3,k4", Order());
        var before = root.ChildrenInOrder();
        kids[1].SortOrder = 2;
        kids[3].SortOrder = -1;
        kids[4].SortOrder = 2;
        Assert.Equal("k3,k0,k2,k1,k4", Order());
        // An earlier copy is not rewritten under a walk that holds it.
        Assert.Equal("k0,k1,k2,k3,k4", string.Join(",", before.ToArray().Select(n => n.Name)));
        kids[0].SetAsLastSibling();
        kids[2].Destroy();
        root.AddChild("k5").SortOrder = 2;
        kids[3].SetParent(null);
        Assert.Equal("k1,k4,k0,k5", string.Join(",", root.Children.Select(c => c.Name)));
        Assert.Equal("k0,k1,k4,k5", Order());
    }
}
