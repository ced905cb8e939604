/*
 * Builds two fixed test pages, one of widgets and one of sprites. Register hands the gallery a
 * builder for each, and a builder fills the World it is given: Background makes the root node on
 * the canvas, then everything is placed by hand-set coordinates through Box, Img and Label. Canvas
 * positions are centres measured from the parent's centre with y growing downwards, while the
 * board pieces that end the sprites page have y up. Order matters: a backing is added before what
 * lies on it, and Find needs its node to exist already. The builders share only three readonly
 * colours.
 */
using Ludo.Desktop.Rendering;
using Ludo.Game;
using Ludo.Platform;

namespace Ludo.Desktop.Hosts;

/// <summary>
/// Gallery pages that keep the renderer honest: every widget kind, rich text, fills and a scroll
/// list on one page, every sprite id on another. (The app's first screen is the gallery's "brand".)
/// </summary>
public static class ShowcaseScreens
{
    public static void Register()
    {
        Gallery.Add("showcase", Widgets, settleSeconds: 0.2f);
        Gallery.Add("sprites", AllSprites, settleSeconds: 0.2f);
    }

    static readonly Rgba Ink = Rgba.Bytes(30, 36, 48), Paper = Rgba.Bytes(245, 247, 252), Gold = Rgba.Bytes(255, 214, 64);

    /// <summary>
    /// The position is the node's centre relative to its parent's centre, so a child at 0, 0 sits
    /// in the middle of its parent whatever the two sizes are.
    /// </summary>
    static Node Box(Node parent, string name, float x, float y, float w, float h)
    {
        var n = parent.AddChild(name);
        n.LocalPosition = new Vec2(x, y);
        n.Size = new Vec2(w, h);
        return n;
    }

    /// <summary>
    /// Returns the component rather than the node, so callers can go on to set corner, outline or
    /// fill, and reach the node through it to hang a label or a button there. Without a colour the
    /// tint is white.
    /// </summary>
    static Image Img(Node parent, string name, string sprite, float x, float y, float w, float h, Rgba? colour = null)
    {
        var img = Box(parent, name, x, y, w, h).AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = colour ?? Rgba.White;
        return img;
    }

    /// <summary>
    /// Each label's node is named "Label", so keep the returned component to change one later; a
    /// lookup by name could not tell them apart. The text may carry bold and colour markup, and the
    /// colour given here is the base for the runs without their own.
    /// </summary>
    static Text Label(Node parent, string text, float x, float y, float w, float h, float size = 24, TextAlign align = TextAlign.Center, Rgba? colour = null)
    {
        var t = Box(parent, "Label", x, y, w, h).AddComponent<Text>();
        t.text = text;
        t.FontSize = size;
        t.Align = align;
        t.Color = colour ?? Rgba.White;
        return t;
    }

    /// <summary>
    /// A 660 wide box centred on 0 puts the left edge at -330, the same edge from which the sprite
    /// rows start.
    /// </summary>
    static void Header(Node parent, string text, float y) =>
        Label(parent, $"<b>{text}</b>", 0, y, 660, 36, 24, TextAlign.Left, Rgba.Bytes(160, 190, 255));

    static Node Background(World world, string title)
    {
        var bg = world.Canvas.AddChild("Background");
        bg.Size = new Vec2(World.CanvasWidth, World.CanvasHeight);
        // AllSprites looks this node up as "Fill" to shrink it, so the name has to stay the same
        // in both places.
        Img(bg, "Fill", "rect", 0, 0, World.CanvasWidth, World.CanvasHeight, Rgba.Bytes(18, 40, 96));
        Label(bg, title, 0, -596, 680, 64, 40).Bold = true;
        return bg;
    }

    static void Widgets(World world)
    {
        var bg = Background(world, "Widget showcase");

        Header(bg, "Text", -540);
        Img(bg, "TextBack", "rounded", 0, -470, 670, 96, Rgba.Bytes(255, 255, 255, 28)).CornerRadius = 12;
        var rich = Label(bg, "Plain, <b>bold</b> and <color=#ffd740>coloured</color> text with a <color=#7CFC9A><b>bold green</b></color> run, wrapped inside its box over lines; ₹ 1,250.50",
            0, -470, 640, 86, 26, TextAlign.Left);
        rich.VAlign = TextVAlign.Top;
        Img(bg, "RightBack", "rounded", -170, -385, 320, 56, Rgba.Bytes(255, 255, 255, 28)).CornerRadius = 10;
        Label(bg, "Right aligned", -170, -385, 300, 50, 24, TextAlign.Right);
        Img(bg, "FitBack", "rounded", 170, -385, 320, 56, Rgba.Bytes(255, 255, 255, 28)).CornerRadius = 10;
        Label(bg, "Best fit shrinks a long label until it fits its box", 170, -385, 300, 50, 28).BestFit = true;

        Header(bg, "Panels and buttons", -325);
        Img(bg, "Panel", "panel", -255, -250, 170, 100, Paper);
        // Dark ink because the panel is tinted with the light Paper colour, on which the default
        // white would hardly show.
        Label(bg.Find("Panel")!, "panel", 0, 0, 150, 40, 24, colour: Ink);
        var rounded = Img(bg, "Rounded", "rounded", -75, -250, 150, 100, Rgba.Bytes(47, 123, 234));
        rounded.CornerRadius = 30;
        Label(rounded.Node, "rounded", 0, 0, 140, 40, 22);
        Img(bg, "Outline", "rounded", 60, -250, 90, 90, Gold).Outline = 5;
        var play = Img(bg, "Play", "button", 190, -250, 140, 84, Rgba.Bytes(45, 179, 90));
        play.Node.AddComponent<Button>();
        Label(play.Node, "<b>Play</b>", 0, -3, 120, 50, 30);
        var locked = Img(bg, "Locked", "button", 300, -250, 70, 84, Rgba.Bytes(232, 65, 60));
        locked.Node.AddComponent<Button>().Interactable = false;
        Img(locked.Node, "Icon", "icon:lock", 0, -4, 40, 40);

        Header(bg, "Fills", -175);
        // Amount filled, whether it fills from the other end, and y. On the 210 wide track 0.4
        // comes to 84 units and 0.7 to 147.
        var bars = new[] { (0.4f, false, -130f), (0.7f, true, -80f) };
        foreach (var (amount, reversed, y) in bars)
        {
            Img(bg, "Track", "rounded", -225, y, 210, 34, Rgba.Bytes(255, 255, 255, 50)).CornerRadius = 17;
            var bar = Img(bg, "Bar", "rounded", -225, y, 210, 34, Gold);
            bar.CornerRadius = 17;
            bar.Fill = FillMethod.Horizontal;
            bar.FillAmount = amount;
            bar.FillReversed = reversed;
        }
        Img(bg, "VTrack", "rounded", -75, -105, 40, 110, Rgba.Bytes(255, 255, 255, 50)).CornerRadius = 10;
        var v = Img(bg, "Vertical", "rounded", -75, -105, 40, 110, Rgba.Bytes(124, 252, 154));
        v.CornerRadius = 10;
        v.Fill = FillMethod.Vertical;
        v.FillAmount = 0.6f;
        var radials = new[] { ("circle", 0.25f, 30f), ("ring", 0.8f, 140f), ("rounded", 0.4f, 250f) };
        foreach (var (sprite, amount, x) in radials)
        {
            // The faint copy uses the same sprite, place and size as the radial, so the part left
            // unfilled still shows its outline.
            Img(bg, "Under", sprite, x, -105, 90, 90, Rgba.Bytes(255, 255, 255, 40)).CornerRadius = 16;
            var r = Img(bg, "Radial", sprite, x, -105, 90, 90, sprite == "ring" ? Rgba.Bytes(45, 179, 90) : Gold);
            r.Fill = FillMethod.Radial360;
            r.FillAmount = amount;
            r.CornerRadius = 16;
            Label(r.Node, $"{amount * 100:0}%", 0, 0, 90, 40, 20, colour: Ink).Bold = true;
        }

        Header(bg, "Input fields and toggles", -25);
        var name = Img(bg, "Email", "rounded", -120, 40, 430, 70, Paper);
        name.CornerRadius = 12;
        var field = name.Node.AddComponent<InputField>();
        field.text = "player@example.com";
        field.Content = InputContent.Email;
        // One field is focused with text in it and the other is left empty and unfocused, so the
        // focused look and the placeholder can be seen together.
        world.Events.SetFocus(field);
        var amountField = Img(bg, "Amount", "rounded", -120, 125, 430, 70, Paper);
        amountField.CornerRadius = 12;
        var amount2 = amountField.Node.AddComponent<InputField>();
        amount2.Placeholder = "Enter amount";
        amount2.Content = InputContent.DecimalNumber;
        var on = Box(bg, "ToggleOn", 200, 40, 100, 56).AddComponent<Toggle>();
        on.IsOn = true;
        Box(bg, "ToggleOff", 200, 125, 100, 56).AddComponent<Toggle>();
        Label(bg, "on", 295, 40, 70, 40, 22);
        Label(bg, "off", 295, 125, 70, 40, 22);

        Header(bg, "Scroll list, mask and alpha", 200);
        Img(bg, "ListBack", "panel", -110, 420, 470, 370, Rgba.Bytes(235, 239, 248));
        var listNode = Box(bg, "List", -110, 418, 450, 350);
        var list = listNode.AddComponent<ScrollList>();
        list.Spacing = 8;
        list.Padding = 8;
        for (var i = 0; i < 12; i++)
        {
            var row = list.Content.AddChild($"Row{i}");
            // A row gets a size but no position here; placing it is left to the list, from its
            // spacing and padding.
            row.Size = new Vec2(430, 76);
            var back = row.AddComponent<Image>();
            back.Sprite = "rounded";
            back.CornerRadius = 12;
            back.Color = i % 2 == 0 ? Rgba.White : Rgba.Bytes(222, 230, 245);
            Img(row, "Avatar", $"avatar:{i % 7}", -175, 0, 60, 60);
            Label(row, $"Player {i + 1}", -40, 0, 180, 40, 24, TextAlign.Left, Ink);
            Label(row, $"<color=#2DB35A><b>₹{(12 - i) * 125}</b></color>", 140, 0, 130, 40, 24, TextAlign.Right, Ink);
        }
        // Rows repeat every 84 units (76 high plus 8 spacing), so the twelve need far more than
        // the 350 visible. An offset of 46 is no multiple of 84, which leaves a row cut at the
        // edge and puts the clipping to the test.
        list.Offset = 46;

        // Both shapes overhang the 180 by 190 box on purpose: the circle reaches x = 60 + 110 =
        // 170 where the box ends at 90, and the star reaches -130 where it ends at -90. Without
        // clipping they would spill over the page.
        var mask = Box(bg, "Mask", 250, 330, 180, 190);
        mask.AddComponent<Mask>();
        mask.AddComponent<Image>().Color = Rgba.Bytes(47, 123, 234);
        Img(mask, "Big", "circle", 60, 60, 220, 220, Gold);
        Img(mask, "Star", "star", -70, -60, 120, 120, Rgba.Bytes(232, 65, 60));

        var alphas = new[] { 1f, 0.6f, 0.3f };
        for (var i = 0; i < alphas.Length; i++)
        {
            var group = Box(bg, "Group", 190 + i * 60, 530, 56, 130);
            // Alpha and tint are set on the group's node, not on the token or label, so this shows
            // how they carry down to children.
            group.Alpha = alphas[i];
            group.Color = new Rgba(1, 0.85f, 0.85f);
            Img(group, "Token", "token", 0, -20, 50, 70, Rgba.Bytes(232, 65, 60));
            Label(group, $"{alphas[i]:0.0}", 0, 45, 56, 30, 20);
        }
    }

    static void AllSprites(World world)
    {
        var bg = Background(world, "Sprites");
        // The lower part is left open so the board, drawn beneath the canvas, shows through.
        var fill = bg.Find("Fill")!;
        // Centred on -220 and 840 high, the fill covers y from -640 to 200, which still takes in
        // the last header at 150.
        fill.Size = new Vec2(World.CanvasWidth, 840);
        fill.LocalPosition = new Vec2(0, -220);
        // Lays the ids out in a grid 660 wide, wrapping after perRow. With 11 a row and size 50, a
        // column is 60 wide and the first centre is at x -300; icon 12 has col 1 and row 1, so it
        // lands at x -240, one row pitch of 68 lower.
        void Row(string title, float y, IEnumerable<string> ids, float size, Rgba? colour = null, int perRow = 9)
        {
            Header(bg, title, y);
            var list = ids.ToList();
            for (var i = 0; i < list.Count; i++)
            {
                // The row is an integer division, done before the conversion to float; a
                // fractional row would make the sprites drift down in steps.
                float col = i % perRow, row = i / perRow;
                var step = 660f / perRow;
                var img = Img(bg, list[i], list[i], -330 + step / 2 + col * step, y + 30 + size / 2 + row * (size + 18), size, size, colour);
                img.CornerRadius = 14;
            }
        }
        Row("Shapes", -545, new[] { "rect", "rounded", "circle", "ring", "panel", "button", "glow", "star", "triangle" }, 62, Rgba.Bytes(120, 170, 255));
        Header(bg, "Tokens and dice", -440);
        var seats = new[] { Sprites.Blue, Sprites.Red, Sprites.Green, Sprites.Yellow };
        for (var i = 0; i < 4; i++)
        {
            var c = seats[i];
            // Only red, green and blue are taken from the seat's colour.
            Img(bg, "token", "token", -300 + i * 62, -365, 50, 72, Rgba.Bytes(c.R, c.G, c.B));
        }
        for (var i = 1; i <= 6; i++) Img(bg, "dice", $"dice:{i}", -40 + (i - 1) * 68, -365, 60, 60);
        Row("Avatars", -315, Enumerable.Range(0, 7).Select(i => $"avatar:{i}"), 80, perRow: 7);
        Row("Gifts", -190, Enumerable.Range(0, 10).Select(i => $"gift:{i}"), 56, perRow: 10);
        // These 31 icons fill three rows of 11, 11 and 9, ending at y 116, just above the next
        // header. A fourth row would run into it.
        var icons = new[] { "sound", "sound_off", "music", "music_off", "vibration", "vibration_off", "settings", "close", "back", "chat", "info", "home",
            "wallet", "trophy", "coin", "user", "bell", "menu", "share", "copy", "plus", "minus", "check", "heart",
            "arrow_up", "arrow_down", "arrow_left", "arrow_right", "lock", "gift", "timer" };
        Row("Icons", -100, icons.Select(i => "icon:" + i), 50, perRow: 11);

        // The board pieces go through the board camera, in world units with y up.
        Header(bg, "Board pieces (board camera)", 150);
        // This changes the world's own camera, so it affects whatever is drawn on the board in
        // this world, not just these pieces.
        world.Camera.OrthographicSize = 16;
        // Makes a square piece; callers that need another shape overwrite Size on the returned
        // node, as the backdrop and the tokens do.
        Node Piece(string sprite, float x, float y, float size, Rgba colour)
        {
            var n = world.Board.AddChild(sprite);
            n.LocalPosition = new Vec2(x, y);
            n.Size = new Vec2(size, size);
            var img = n.AddComponent<Image>();
            img.Sprite = sprite;
            img.Color = colour;
            return n;
        }
        Piece("rect", 0, -11, 20, Rgba.Bytes(12, 28, 70)).Size = new Vec2(20, 11);
        // The red cell is the second of this row, at x -7, and the first of the row below, at x
        // -8. The first token stands on the upper one, at -7, -8.
        for (var i = 0; i < 6; i++) Piece("cell", -8 + i, -8, 1, i == 1 ? Rgba.Bytes(232, 65, 60) : Rgba.White);
        for (var i = 0; i < 6; i++) Piece("cell", -8 + i, -9, 1, i == 0 ? Rgba.Bytes(232, 65, 60) : Rgba.White);
        Piece("home", 0.5f, -8.5f, 3, Rgba.White);
        Piece("yard", 5, -8.5f, 3, Rgba.Bytes(47, 123, 234));
        Piece("token", -7, -8, 1, Rgba.Bytes(232, 65, 60)).Size = new Vec2(0.8f, 1.1f);
        Piece("token", 4.55f, -8.05f, 1, Rgba.Bytes(47, 123, 234)).Size = new Vec2(0.5f, 0.7f);
    }
}
