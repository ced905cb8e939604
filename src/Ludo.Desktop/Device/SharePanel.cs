/*
 * Builds the in-game dialog that DesktopDevice.Share opens when it has a world: a dimmed
 * full-canvas layer, a panel with title and text, and two buttons. Show makes the whole tree under
 * the world's persistent root, using AddButton for the buttons, and returns its root node. After
 * that the listeners drive it: Copy writes to the device's clipboard, Close destroys the tree.
 */
using Ludo.Platform;

namespace Ludo.Desktop.Device;

/// <summary>The desktop's share sheet: the text to share and a button that copies it.</summary>
public static class SharePanel
{
    public const string NodeName = "SharePanel";

    public static Node Show(World world, string subject, string text, IDevice device)
    {
        using var _ = world.Enter();
        // Looked up by NodeName, so a second share replaces the open panel instead of stacking
        // another on it.
        world.PersistentRoot.Find(NodeName)?.Destroy();

        var root = world.PersistentRoot.AddChild(NodeName);
        root.Size = new Vec2(World.CanvasWidth, World.CanvasHeight);
        root.SortOrder = 1000;
        var dim = root.AddComponent<Image>();
        dim.Sprite = "rect";
        dim.Color = new Rgba(0, 0, 0, 165 / 255f);

        var panel = root.AddChild("Panel");
        panel.Size = new Vec2(620, 520);
        panel.AddComponent<Image>().Color = Rgba.Bytes(245, 247, 252);

        var title = panel.AddChild("Title");
        title.Size = new Vec2(540, 60);
        // Positions count from the panel's centre with y downwards: the title covers -230 to -170,
        // the body -145 to 105 and the buttons 138 to 222, within the panel's 260 either way.
        title.LocalPosition = new Vec2(0, -200);
        var t = title.AddComponent<Text>();
        t.text = subject.Length > 0 ? subject : "Share";
        t.Bold = true;
        t.FontSize = 34;
        t.Color = Rgba.Bytes(30, 36, 48);
        t.BestFit = true;

        var body = panel.AddChild("Body");
        body.Size = new Vec2(540, 250);
        body.LocalPosition = new Vec2(0, -20);
        var box = body.AddComponent<Image>();
        box.Sprite = "rounded";
        box.CornerRadius = 14;
        box.Color = Rgba.Bytes(225, 230, 240);
        var b = body.AddChild("Text");
        b.Size = new Vec2(510, 230);
        var bt = b.AddComponent<Text>();
        bt.text = text;
        // Shared text is shown literally, so markup in it is not interpreted.
        bt.RichText = false;
        bt.FontSize = 24;
        bt.Align = TextAlign.Left;
        bt.VAlign = TextVAlign.Top;
        bt.BestFit = true;
        bt.Color = Rgba.Bytes(40, 46, 60);

        var copy = AddButton(panel, "Copy", new Vec2(-140, 180), Rgba.Bytes(47, 123, 234), "Copy");
        var close = AddButton(panel, "Close", new Vec2(140, 180), Rgba.Bytes(120, 128, 144), "Close");
        copy.AddListener(() =>
        {
            device.Clipboard = text;
            // Relies on the child name given in AddButton; renaming it there would make this click
            // throw.
            copy.Node.Find("Label")!.GetComponent<Text>()!.text = "Copied";
        });
        close.AddListener(root.Destroy);
        return root;
    }

    static Button AddButton(Node parent, string name, Vec2 at, Rgba colour, string label)
    {
        var n = parent.AddChild(name);
        n.Size = new Vec2(240, 84);
        n.LocalPosition = at;
        var img = n.AddComponent<Image>();
        img.Sprite = "button";
        img.Color = colour;
        var button = n.AddComponent<Button>();
        var l = n.AddChild("Label");
        l.Size = new Vec2(220, 70);
        var lt = l.AddComponent<Text>();
        lt.text = label;
        lt.Bold = true;
        lt.FontSize = 30;
        return button;
    }
}
