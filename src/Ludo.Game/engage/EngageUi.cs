using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The frame shared by the screens that open over the main menu: a backdrop, a header with a back button and a title.</summary>
public static class EngageUi
{
    public const float HeaderY = -560;

    public static Node Screen(Node parent, string name, string title, out Button back)
    {
        var root = parent.AddChild(name);
        root.Size = new Vec2(World.CanvasWidth, World.CanvasHeight);
        LobbyUi.Backdrop(root, "Backdrop");
        var header = LobbyUi.Rect(root, "Header", new Vec2(0, HeaderY), new Vec2(World.CanvasWidth, 160), LobbyUi.Night.WithAlpha(0.95f), sprite: "rect", radius: 0, touches: true);
        header.SortOrder = 20;
        LobbyUi.Rect(header, "Line", new Vec2(0, 80), new Vec2(World.CanvasWidth, 3), LobbyUi.Gold.WithAlpha(0.7f), sprite: "rect", radius: 0);
        back = LobbyUi.Button(header, "Back", new Vec2(-300, 0), new Vec2(80, 80), "", LobbyUi.Violet, null);
        LobbyUi.Icon(back.Node, "Icon", Vec2.Zero, 40, "back");
        LobbyUi.Label(header, "Title", new Vec2(0, 0), new Vec2(460, 64), title, 42, LobbyUi.Gold, bold: true);
        return root;
    }

    /// <summary>A vertical scrolling list inside a rect; its items go under the returned content node.</summary>
    public static (ScrollList Scroll, Node Content) List(Node parent, string name, Vec2 pos, Vec2 size, float spacing = 14)
    {
        var list = parent.AddChild(name);
        list.LocalPosition = pos;
        list.Size = size;
        list.AddComponent<Mask>();
        var scroll = list.AddComponent<ScrollList>();
        scroll.Spacing = spacing;
        return (scroll, list.Find("Content") ?? list.AddChild("Content"));
    }

    /// <summary>A card with the menu's edge.</summary>
    public static Node Card(Node parent, string name, Vec2 pos, Vec2 size, Rgba? colour = null) =>
        LobbyUi.EdgedCard(parent, name, pos, size, colour, touches: true);

    /// <summary>An input box with white text on the night colour.</summary>
    public static InputField Field(Node parent, string name, Vec2 pos, Vec2 size, string placeholder, int limit = 0)
    {
        var box = LobbyUi.Rect(parent, name, pos, size, LobbyUi.Night, radius: 22, touches: true);
        var input = box.AddComponent<InputField>();
        input.Placeholder = placeholder;
        input.CharacterLimit = limit;
        input.TextColor = Rgba.White;
        return input;
    }

    public static void Click() => SoundManager.InstanceOrNull?.ButtonClick();

    /// <summary>Adds a screen to the main menu's list of open screens, or takes it off.</summary>
    public static void Join(Node screen) { if (MainMenuManager.InstanceOrNull is { } m && !m.screenObj.Contains(screen)) m.screenObj.Add(screen); }
    public static void Leave(Node screen) => MainMenuManager.InstanceOrNull?.screenObj.Remove(screen);
}
