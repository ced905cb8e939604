using System.Globalization;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>Pieces the wallet screens share: their place in the menu's open-screen list, fields, money texts.</summary>
public static class WalletUi
{
    /// <summary>An overlay screen joins the menu's list of open screens (at most once).</summary>
    public static void JoinMenu(Node screen)
    {
        if (MainMenuManager.InstanceOrNull is { } m && !m.screenObj.Contains(screen)) m.screenObj.Add(screen);
    }

    public static void LeaveMenu(Node screen) => MainMenuManager.InstanceOrNull?.screenObj.Remove(screen);

    /// <summary>The menu's host area for overlays, or the canvas when no menu is open.</summary>
    public static Node Host(World w) => MainMenuManager.InstanceOrNull?.parentObj ?? w.Canvas;

    public static void Click() => SoundManager.InstanceOrNull?.ButtonClick();

    /// <summary>A money text as the player reads it; the figure as the backend sent it.</summary>
    public static string Rs(string amount) => Money.Rupees(amount);

    /// <summary>Parses a typed or stored amount as a float; false for anything that is not a finite number.</summary>
    /// <summary>The amount typed in a field for a deposit, clearing the field; null (logged) when there is none.</summary>
    public static float? TakeTypedAmount(World world, InputField field)
    {
        var text = field.text;
        if (string.IsNullOrEmpty(text))
        {
            world.Log.Debug("Add cash: no amount typed");
            return null;
        }
        if (!TryFloat(text, out var amount))
        {
            world.Log.Debug("Add cash: not an amount: " + text);
            return null;
        }
        field.text = "";
        return amount;
    }

    public static bool TryFloat(string? s, out float value)
    {
        var ok = float.TryParse(Json.StripQuotes(s ?? ""), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
        if (!ok) value = 0;
        return ok;
    }

    /// <summary>A white rounded input with a placeholder.</summary>
    public static InputField Field(Node parent, string name, Vec2 pos, Vec2 size, string placeholder, InputContent content = InputContent.Standard, int limit = 0)
    {
        var n = LobbyUi.Rect(parent, name, pos, size, Rgba.White, radius: 20, touches: true);
        var f = n.AddComponent<InputField>();
        f.Placeholder = placeholder;
        f.Content = content;
        f.CharacterLimit = limit;
        f.FontSize = 28;
        f.TextColor = LobbyUi.Night;
        return f;
    }

    /// <summary>A full-screen overlay: the backdrop, a header with a back button and a title.</summary>
    public static Node Screen(Node host, string name, string title, Action back, int sort = 0)
    {
        var root = host.AddChild(name);
        root.Size = new Vec2(World.CanvasWidth, World.CanvasHeight);
        root.SortOrder = sort;
        LobbyUi.Backdrop(root);
        var header = LobbyUi.Rect(root, "Header", new Vec2(0, -580), new Vec2(World.CanvasWidth, 120), LobbyUi.Night.WithAlpha(0.95f), sprite: "rect", radius: 0, touches: true);
        header.SortOrder = 10;
        LobbyUi.Rect(header, "Line", new Vec2(0, 60), new Vec2(World.CanvasWidth, 3), LobbyUi.Gold.WithAlpha(0.7f), sprite: "rect", radius: 0);
        var b = LobbyUi.Button(header, "Back", new Vec2(-300, 0), new Vec2(80, 80), "", LobbyUi.Violet, back);
        LobbyUi.Icon(b.Node, "Icon", Vec2.Zero, 40, "back");
        LobbyUi.Label(header, "Title", new Vec2(0, 0), new Vec2(440, 64), title, 42, LobbyUi.Gold, bold: true);
        return root;
    }

    /// <summary>A vertical, clipped list with its content node.</summary>
    public static (Node List, Node Content) List(Node parent, string name, Vec2 pos, Vec2 size, Vec2 cell, float spacing = 14)
    {
        var list = parent.AddChild(name);
        list.LocalPosition = pos;
        list.Size = size;
        list.AddComponent<Mask>();
        var scroll = list.AddComponent<ScrollList>();
        scroll.CellSize = cell;
        scroll.Spacing = spacing;
        var content = list.Find("Content") ?? list.AddChild("Content");
        return (list, content);
    }

    /// <summary>A colour as eight upper-case hex digits, red, green, blue, alpha.</summary>
    public static string Hex(Rgba c)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return B(c.R).ToString("X2") + B(c.G).ToString("X2") + B(c.B).ToString("X2") + B(c.A).ToString("X2");
    }
}

/// <summary>Shows a message on a text for a while, then clears it; a newer message on the same text restarts the wait.</summary>
public sealed class TimedMessages : Behaviour
{
    readonly Dictionary<Text, Routine> running = new();

    public void Show(Text text, string message, float duration)
    {
        if (running.TryGetValue(text, out var old)) StopCoroutine(old);
        running[text] = StartCoroutine(Run(text, message, duration));
    }

    System.Collections.IEnumerator Run(Text text, string message, float duration)
    {
        text.text = message;
        text.Node.SetActive(true);
        yield return Wait.Seconds(duration);
        text.text = "";
        text.Node.SetActive(false);
        running.Remove(text);
    }
}
