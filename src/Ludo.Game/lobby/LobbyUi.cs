using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The look shared by the start-up, sign-in and menu screens: colours and small widget builders.</summary>
public static class LobbyUi
{
    public static readonly Rgba Night = Rgba.Bytes(14, 16, 52);
    public static readonly Rgba Indigo = Rgba.Bytes(34, 28, 96);
    public static readonly Rgba Violet = Rgba.Bytes(72, 36, 132);
    public static readonly Rgba Card = Rgba.Bytes(44, 40, 118);
    public static readonly Rgba CardEdge = Rgba.Bytes(98, 86, 196);
    public static readonly Rgba Gold = Rgba.Bytes(255, 198, 52);
    public static readonly Rgba GoldDeep = Rgba.Bytes(222, 146, 20);
    public static readonly Rgba Green = Rgba.Bytes(46, 184, 92);
    public static readonly Rgba Red = Rgba.Bytes(196, 48, 58);
    /// <summary>Red for words on the dark cards (an error, a failed payment): the button red is too dark to read there.</summary>
    public static readonly Rgba ErrorText = Rgba.Bytes(255, 120, 120);
    public static readonly Rgba Sky = Rgba.Bytes(64, 150, 240);
    public static readonly Rgba Muted = Rgba.Bytes(176, 170, 226);
    public static readonly Rgba Dim = Rgba.Bytes(90, 86, 140);

    /// <summary>The four seat colours, blue, red, green, yellow.</summary>
    public static readonly Rgba[] Seats = { Rgba.Bytes(52, 120, 232), Rgba.Bytes(226, 62, 62), Rgba.Bytes(40, 176, 84), Rgba.Bytes(250, 196, 30) };

    public static Node Rect(Node parent, string name, Vec2 pos, Vec2 size, Rgba colour, string sprite = "rounded", float radius = 18, bool touches = false)
    {
        var n = parent.AddChild(name);
        n.LocalPosition = pos;
        n.Size = size;
        var img = n.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = colour;
        img.CornerRadius = radius;
        img.RaycastTarget = touches;
        return n;
    }

    /// <summary>A full-screen page of the menu, hidden until its tab or button opens it.</summary>
    public static Node Page(Node root, string name)
    {
        var page = root.AddChild(name);
        page.Size = new Vec2(World.CanvasWidth, World.CanvasHeight);
        page.SetActive(false);
        return page;
    }

    /// <summary>
    /// Makes a card's "Edge" child a ring around the card: a filled edge is drawn over its parent and
    /// would hide the card's face (and the contrast of every text on it).
    /// </summary>
    public static Node AsEdge(Node edge, float width = 4)
    {
        if (edge.GetComponent<Image>() is { } img) img.Outline = width;
        return edge;
    }

    /// <summary>A card with the menu's edge.</summary>
    public static Node EdgedCard(Node parent, string name, Vec2 pos, Vec2 size, Rgba? colour = null, bool touches = false)
    {
        var card = Rect(parent, name, pos, size, colour ?? LobbyUi.Card, sprite: "panel", radius: 28, touches: touches);
        AsEdge(Rect(card, "Edge", Vec2.Zero, size + new Vec2(6, 6), CardEdge, radius: 30)).SortOrder = -1;
        return card;
    }

    public static Text Label(Node parent, string name, Vec2 pos, Vec2 size, string text, float fontSize, Rgba? colour = null, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var n = parent.AddChild(name);
        n.LocalPosition = pos;
        n.Size = size;
        var t = n.AddComponent<Text>();
        t.text = text;
        t.FontSize = fontSize;
        t.Bold = bold;
        t.Color = colour ?? Rgba.White;
        t.Align = align;
        t.BestFit = true;
        return t;
    }

    /// <summary>A rounded button with a darker lip under it and a centred label.</summary>
    public static Button Button(Node parent, string name, Vec2 pos, Vec2 size, string label, Rgba colour, Action? click, float fontSize = 30, Rgba? textColour = null)
    {
        var n = parent.AddChild(name);
        n.LocalPosition = pos;
        n.Size = size;
        // The "button" picture draws its own lip. This child stays for screens that reshape it into a
        // shadow of their own, but it starts hidden: shown, it would cover the face and its state colours.
        var lip = Rect(n, "Lip", new Vec2(0, 5), size, Shade(colour, 0.6f), radius: size.Y / 2.4f);
        lip.SortOrder = -1;
        lip.SetActive(false);
        var img = n.AddComponent<Image>();
        img.Sprite = "button";
        img.Color = colour;
        img.CornerRadius = size.Y / 2.4f;
        var b = n.AddComponent<Button>();
        if (click != null) b.AddListener(click);
        if (label.Length > 0) Label(n, "Label", Vec2.Zero, new Vec2(size.X - 16, size.Y - 8), label, fontSize, textColour ?? LabelOn(colour), bold: true);
        return b;
    }

    /// <summary>A table as the lobby shows it to a player ("Paid table, 2 players"), never the backend's id for it.</summary>
    public static string TableWords(float entryFee, int players) =>
        (entryFee > 0 ? "Paid" : "Free") + " table" + (players > 0 ? ", " + players + " players" : "");

    /// <summary>Gives a button another face colour, its label the ink that reads on it.</summary>
    public static void Paint(Button b, Rgba face)
    {
        if (b.Node.GetComponent<Image>() is { } img) img.Color = face;
        if (b.Node.Find("Lip") is { } lip && lip.GetComponent<Image>() is { } l) l.Color = Shade(face, 0.6f);
        if (b.Node.Find("Label")?.GetComponent<Text>() is { } t) t.Color = LabelOn(face);
    }

    /// <summary>
    /// White, or the menu's dark ink where white would not reach 4.5:1 against a button's face and its
    /// lighter upper band (green, gold and sky buttons carry dark labels).
    /// </summary>
    public static Rgba LabelOn(Rgba face)
    {
        var band = new Rgba(face.R + (1 - face.R) * ButtonSheen, face.G + (1 - face.G) * ButtonSheen, face.B + (1 - face.B) * ButtonSheen);
        return Contrast(Rgba.White, band) >= 4.5f ? Rgba.White : Night;
    }

    /// <summary>The share of white in a button's upper band, as the renderer draws it.</summary>
    public const float ButtonSheen = 0.12f;

    /// <summary>The contrast ratio of two colours (1 to 21), from their relative luminance.</summary>
    public static float Contrast(Rgba a, Rgba b)
    {
        static float Channel(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        static float Lum(Rgba c) => 0.2126f * Channel(c.R) + 0.7152f * Channel(c.G) + 0.0722f * Channel(c.B);
        float la = Lum(a), lb = Lum(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    public static Node Icon(Node parent, string name, Vec2 pos, float size, string icon, Rgba? colour = null)
    {
        var n = Rect(parent, name, pos, new Vec2(size, size), colour ?? Rgba.White, sprite: icon.Contains(':') ? icon : "icon:" + icon, radius: 0);
        return n;
    }

    public static Rgba Shade(Rgba c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>A full-screen night-blue to violet backdrop: one smooth gradient (bands showed steps), with a soft glow.</summary>
    public static Node Backdrop(Node parent, string name = "Background")
    {
        var bg = Rect(parent, name, Vec2.Zero, new Vec2(World.CanvasWidth, World.CanvasHeight), Rgba.White, sprite: "backdrop", radius: 0, touches: true);
        Rect(bg, "Glow", new Vec2(0, -200), new Vec2(900, 900), Rgba.Bytes(150, 110, 255, 70), sprite: "glow", radius: 0);
        return bg;
    }

    /// <summary>A modal: a dimmed full-screen shade (its alpha is the "background" of the open animation) and a card.</summary>
    public static (Node Root, Node Shade, Node Card) Modal(Node parent, string name, Vec2 cardSize, int sortOrder = 50)
    {
        var root = parent.AddChild(name);
        root.Size = new Vec2(World.CanvasWidth, World.CanvasHeight);
        root.SortOrder = sortOrder;
        var shade = Rect(root, "Shade", Vec2.Zero, root.Size, Rgba.Bytes(4, 4, 20), sprite: "rect", radius: 0, touches: true);
        shade.Alpha = 165f / 255f;
        var card = Rect(root, "Card", Vec2.Zero, cardSize, Card, sprite: "panel", radius: 28, touches: true);
        var edge = AsEdge(Rect(card, "Edge", Vec2.Zero, cardSize + new Vec2(6, 6), CardEdge, radius: 30));
        edge.SortOrder = -1;
        var top = Rect(card, "Header", new Vec2(0, -cardSize.Y / 2 + 40), new Vec2(cardSize.X - 20, 64), Violet, radius: 22);
        top.SortOrder = 0;
        return (root, shade, card);
    }

    /// <summary>Money as the player reads it: "₹" and the figure as the backend sent it.</summary>
    public static string Rupees(string amount) => Money.Rupees(amount);

    /// <summary>A 200-pixel wide row of the avatar picture on a ring.</summary>
    public static Node Avatar(Node parent, string name, Vec2 pos, float size, int avatar)
    {
        var ring = Rect(parent, name, pos, new Vec2(size + 8, size + 8), Gold, sprite: "circle", radius: 0);
        Rect(ring, "Picture", Vec2.Zero, new Vec2(size, size), Rgba.White, sprite: "avatar:" + Math.Clamp(avatar, 0, 6), radius: 0);
        return ring;
    }
}
