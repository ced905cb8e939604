using Ludo.Desktop.Hosts;
using Ludo.Desktop.Rendering;
using Ludo.Platform;

namespace Ludo.Desktop.Tests;

/// <summary>A fresh offline world and a window of a given size, driven through the desktop's input mapping.</summary>
sealed class Stage
{
    public World World { get; } = new(new WorldOptions { Seed = 1, Log = Log.Memory(), Settings = SettingsStore.InMemory() });
    public Letterbox Box { get; }
    public string Clipboard { get; set; } = "";

    public Stage(float windowWidth = 540, float windowHeight = 960) => Box = Letterbox.Fit(windowWidth, windowHeight);

    public Node Widget(Node parent, string name, float x, float y, float w, float h)
    {
        using var _ = World.Enter();
        var n = parent.AddChild(name);
        n.LocalPosition = new Vec2(x, y);
        n.Size = new Vec2(w, h);
        return n;
    }

    public Button Button(Node parent, string name, float x, float y, float w = 200, float h = 100)
    {
        var n = Widget(parent, name, x, y, w, h);
        n.AddComponent<Image>();
        return n.AddComponent<Button>();
    }

    /// <summary>One frame with this raw input (window pixels).</summary>
    public void Frame(RawInput raw)
    {
        InputMapper.Apply(World.Input, raw, Box, () => Clipboard);
        World.Frame(1f / 60f);
    }

    /// <summary>A mouse click at a canvas point: press in one frame, release in the next.</summary>
    public void Click(Vec2 canvas)
    {
        var at = Box.CanvasToWindow(canvas);
        Frame(new RawInput { Mouse = at, Pressed = true, Held = true });
        Frame(new RawInput { Mouse = at, Released = true });
    }

    public void Type(string text) => Frame(new RawInput { Typed = text });
}
