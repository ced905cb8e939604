namespace Ludo.Platform;

/// <summary>A screen builder: fills the world's fresh canvas and board roots.</summary>
public delegate void ScreenBuilder(World world);

/// <summary>Screens loaded by name; loading one destroys the previous screen's objects except persistent ones.</summary>
public sealed class ScreenManager
{
    readonly World world;
    readonly Dictionary<string, ScreenBuilder> builders = new();
    ScreenLoad? pending;

    internal ScreenManager(World world) => this.world = world;

    public string ActiveScreen { get; private set; } = "";
    public event Action<string>? Loaded;
    public IEnumerable<string> Names => builders.Keys;

    public void Register(string name, ScreenBuilder builder) => builders[name] = builder;
    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Loads a screen at once.</summary>
    public void Load(string name)
    {
        if (!builders.TryGetValue(name, out var build))
        {
            world.Log.Error($"Screen not found: {name}");
            return;
        }
        using var _ = world.Enter();
        world.Events.SetFocus(null);
        world.ResetScreenRoots();
        ActiveScreen = name;
        build(world);
        Loaded?.Invoke(name);
    }

    /// <summary>
    /// Loads a screen in the background: progress rises to 0.9 over a few frames, then waits for
    /// <see cref="ScreenLoad.AllowActivation"/> before the switch.
    /// </summary>
    public ScreenLoad LoadAsync(string name, int framesToPrepare = 10)
    {
        pending = new ScreenLoad(name, Math.Max(1, framesToPrepare));
        return pending;
    }

    internal void Tick()
    {
        var p = pending;
        if (p == null) return;
        if (p.FramesDone < p.FramesNeeded)
        {
            p.FramesDone++;
            p.Progress = 0.9f * p.FramesDone / p.FramesNeeded;
            return;
        }
        if (!p.AllowActivation) return;
        pending = null;
        p.Progress = 1f;
        Load(p.Name);
        p.IsDone = true;
    }
}

public sealed class ScreenLoad(string name, int frames)
{
    public string Name { get; } = name;
    internal int FramesNeeded = frames;
    internal int FramesDone;
    public float Progress { get; internal set; }
    public bool AllowActivation { get; set; }
    public bool IsDone { get; internal set; }
}
