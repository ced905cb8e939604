using System.Numerics;
using Ludo.Platform;
using Raylib_cs;
using Image = Ludo.Platform.Image;
using static Ludo.Desktop.Rendering.Shapes;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// Draws a world into a 720 x 1280 render texture: the board through its camera, then the screen's
/// canvas, then the persistent overlays. Each node is drawn in its own local units under a transform,
/// so a panel growing from scale 0 scales its text and pictures with it. Masks and scroll lists clip
/// their subtree.
/// </summary>
public sealed class Renderer : IDisposable
{
    public const int Width = (int)World.CanvasWidth, Height = (int)World.CanvasHeight;
    static readonly Color Background = Hex(0x0B1020);
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    readonly Dictionary<Image, (int Version, Texture2D Texture)> pictures = new();
    readonly Dictionary<Component, (TextKey Key, TextBlock Block)> texts;
    readonly List<Image> deadPictures = new();
    readonly List<Component> deadTexts = new();
    readonly Stack<Rectangle> clips = new();
    World world = null!;
    Component? hovered;

    internal readonly record struct TextKey(string Text, float Size, bool Bold, Vec2 Box, bool Wrap, bool BestFit, bool Rich);

    struct Xf
    {
        public Vec2 Pos, Scale;
        public float Rot, Alpha;
        public Rgba Tint;
        /// <summary>Inside a button that cannot be pressed: everything greyed, words chosen to read on <see cref="Face"/>.</summary>
        public bool Disabled;
        public Rgba Face;
    }

    /// <param name="ahead">Text laid out before the window opened (<see cref="LayOutAhead"/>), kept as if drawn already.</param>
    public Renderer(Log log, TextAhead? ahead = null)
    {
        Target = Raylib.LoadRenderTexture(Width, Height);
        Raylib.SetTextureFilter(Target.Texture, TextureFilter.Bilinear);
        Fonts = new Fonts(log);
        // Taken over whole: the text laid out ahead is the renderer's own from here on.
        texts = ahead?.Blocks ?? new();
    }

    /// <summary>Text of a world laid out before its renderer exists, for the renderer to take over.</summary>
    public sealed class TextAhead
    {
        internal readonly Dictionary<Component, (TextKey Key, TextBlock Block)> Blocks = new();
        public int Count => Blocks.Count;
    }

    /// <summary>
    /// Lays out every text of the world as the first frame will find it, on the calling thread, while
    /// the window is still opening (nothing here needs the GL): breaking lines and fitting sizes is most
    /// of what a screen's first frame costs. A text whose font size is not rasterised ahead is left to
    /// the first frame. Call on the thread that built the world, before the world runs a frame.
    /// </summary>
    public static TextAhead LayOutAhead(World w)
    {
        var ahead = new TextAhead();
        LayOutAhead(w.Board, ahead);
        LayOutAhead(w.Canvas, ahead);
        LayOutAhead(w.PersistentRoot, ahead);
        return ahead;
    }

    /// <summary>
    /// Runs, once, the collection code the first frame runs over this program's own value types (a
    /// texture, a rectangle, a font, a text's key, a press): the framework's generic code for such types
    /// cannot be precompiled, so each piece is compiled the first time it runs. Called on the thread
    /// that builds the world while the window opens, that compiling is done before the first frame.
    /// </summary>
    public static void CompileAhead()
    {
        Exercise(new Text(), (new TextKey("", 1, false, Vec2.Zero, false, false, false), new TextBlock()));
        Exercise(new Image(), (1, default(Texture2D)));
        Exercise((false, 16), default(Font));
        var clipped = new Stack<Rectangle>();
        clipped.Clear();
        clipped.Push(default);
        _ = clipped.Peek();
        clipped.Pop();
        var pressed = new List<(bool Down, Vec2 At)> { (true, Vec2.Zero) };
        foreach (var _ in (IReadOnlyList<(bool Down, Vec2 At)>)pressed) { }
        pressed.AddRange(pressed);
        pressed.Clear();
        foreach (var _ in (IReadOnlyList<(bool Down, Vec2 At)>)Array.Empty<(bool Down, Vec2 At)>()) { }
        var events = new List<PointerEvent> { default };
        foreach (var _ in events) { }
        _ = events.Count;
        events.Clear();
        foreach (var _ in new List<TextPiece> { default }) { }
        _ = (Vec2.Zero, Vec2.Zero);
        _ = default(TextKey).Equals(default(TextKey));
        _ = new System.Collections.Concurrent.ConcurrentDictionary<(bool, int), object>().TryRemove((false, 16), out _);
    }

    static void Exercise<TKey, TValue>(TKey key, TValue value) where TKey : notnull
    {
        var map = new Dictionary<TKey, TValue> { [key] = value };
        map.TryGetValue(key, out _);
        foreach (var _ in map) { }
        foreach (var _ in map.Keys) { }
        foreach (var _ in map.Values) { }
        map.Remove(key);
    }

    static void LayOutAhead(Node n, TextAhead ahead)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return;
        foreach (var c in n.Components)
        {
            if (c is not Text t || string.IsNullOrEmpty(t.text) || t.FontSize <= 0) continue;
            var key = new TextKey(t.text, t.FontSize, t.Bold, n.Size, t.Wrap, t.BestFit, t.RichText);
            try
            {
                ahead.Blocks[t] = (key, TextLayout.Layout(key.Text, key.Rich, key.Bold, key.Size, key.Box, key.Wrap, key.BestFit, Fonts.MeasureAhead));
            }
            catch (Fonts.NotAheadException)
            {
            }
        }
        foreach (var child in n.ChildrenInOrder()) LayOutAhead(child, ahead);
    }

    public RenderTexture2D Target { get; }
    public Fonts Fonts { get; }
    /// <summary>Nodes drawn in the last frame (for the benchmark and the log).</summary>
    public int NodesDrawn { get; private set; }
    /// <summary>Shows pressed and hovered buttons; off for the gallery so pictures do not depend on the mouse.</summary>
    public bool ShowPointer { get; set; } = true;

    public void Render(World w)
    {
        world = w;
        NodesDrawn = 0;
        hovered = ShowPointer ? w.Events.HitTest(w.Input.PointerPosition) : null;
        Raylib.BeginTextureMode(Target);
        Raylib.ClearBackground(Background);
        // Colours blend as usual, but coverage only adds up: with the plain blend a translucent shape drew
        // the picture's own alpha down with its, so the picture came out part transparent. The window then
        // showed those parts darkened against its black, and a saved picture showed them lighter (a faint
        // sheen read as a pale band across card titles). The background is opaque, so the picture stays so.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        // Shapes are built in either winding depending on a node's scale; draw both faces.
        Rlgl.DisableBackfaceCulling();
        clips.Clear();
        clips.Push(new Rectangle(0, 0, Width, Height));
        var root = new Xf { Pos = Vec2.Zero, Scale = Vec2.One, Rot = 0, Alpha = 1, Tint = Rgba.White };
        DrawNode(w.Board, root, board: true);
        DrawNode(w.Canvas, root, board: false);
        DrawNode(w.PersistentRoot, root, board: false);
        Raylib.EndScissorMode();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Sweep();
    }

    /// <summary>Draws the last frame into the window, letterboxed.</summary>
    public void Present(Letterbox box)
    {
        // Render textures are stored upside down; the negative source height flips them back.
        Raylib.DrawTexturePro(Target.Texture, new Rectangle(0, 0, Width, -Height),
            new Rectangle(box.OffsetX, box.OffsetY, box.Width, box.Height), Vector2.Zero, 0, Color.White);
    }

    /// <summary>The last frame as PNG bytes.</summary>
    public unsafe byte[] CapturePng()
    {
        var image = Raylib.LoadImageFromTexture(Target.Texture);
        // The texture's rows are stored bottom up, and a PNG starts at the top.
        Raylib.ImageFlipVertical(ref image);
        int size;
        // The native call expects the file type as a C string, hence the closing 0.
        sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
        var data = Raylib.ExportImageToMemory(image, type, &size);
        Raylib.UnloadImage(image);
        // A failed export gives an empty array, not null.
        if (data == null) return [];
        // The bytes are copied into managed memory first, because the native buffer is freed on
        // the next line.
        var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
        Raylib.MemFree(data);
        return bytes;
    }

    /// <summary>
    /// Turns (1, 0) by 90 degrees into (0, 1), which is clockwise on the canvas, where y points
    /// down, and anticlockwise on the board, where it points up.
    /// </summary>
    static Vec2 Rotate(Vec2 v, float degrees)
    {
        if (degrees == 0) return v;
        var (s, c) = MathF.SinCos(degrees * MathF.PI / 180f);
        return new Vec2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest byte, so 0.5 becomes 128. The clamp keeps a
    /// channel above 1 at 255 instead of letting it wrap.
    /// </summary>
    static Color ToColor(Rgba c, float alpha) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * alpha * 255f + 0.5f, 0, 255));

    /// <summary>
    /// Multiplies channel by channel, so white leaves the other colour unchanged.
    /// </summary>
    static Rgba Mul(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    void DrawNode(Node n, in Xf parent, bool board)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return;
        var alpha = parent.Alpha * n.Alpha;
        if (alpha <= 0.002f) return;
        n.GetComponent<ScrollList>()?.DoLayout();

        var xf = new Xf
        {
            Pos = parent.Pos + Rotate(n.LocalPosition * parent.Scale, parent.Rot),
            Scale = parent.Scale * n.LocalScale,
            Rot = parent.Rot + n.Rotation,
            Alpha = alpha,
            Tint = Mul(parent.Tint, n.Color),
            Disabled = parent.Disabled,
            Face = parent.Face,
        };
        if (!xf.Disabled && n.GetComponent<Button>() is { Interactable: false })
        {
            xf.Disabled = true;
            xf.Face = DisabledLook.Face(Mul(xf.Tint, n.GetComponent<Image>()?.Color ?? Rgba.White));
        }

        // Window pixels of the render texture: the board goes through its camera (y up), the canvas is centred.
        Vector2 centre;
        float sx, sy;
        if (board)
        {
            var c = world.Camera.WorldToCanvas(xf.Pos);
            var ppu = world.Camera.UnitsToPixels(1);
            centre = new Vector2(c.X + Width / 2f, c.Y + Height / 2f);
            sx = xf.Scale.X * ppu;
            sy = xf.Scale.Y * ppu;
        }
        else
        {
            centre = new Vector2(xf.Pos.X + Width / 2f, xf.Pos.Y + Height / 2f);
            sx = xf.Scale.X;
            sy = xf.Scale.Y;
        }
        var rot = board ? -xf.Rot : xf.Rot;
        var pixelRect = new Rectangle(centre.X - MathF.Abs(sx * n.Size.X) / 2, centre.Y - MathF.Abs(sy * n.Size.Y) / 2,
            MathF.Abs(sx * n.Size.X), MathF.Abs(sy * n.Size.Y));

        if (n.Components.Count > 0 && sx != 0 && sy != 0 && (rot != 0 || Overlaps(pixelRect, clips.Peek())))
        {
            NodesDrawn++;
            Rlgl.PushMatrix();
            Rlgl.Translatef(centre.X, centre.Y, 0);
            if (rot != 0) Rlgl.Rotatef(rot, 0, 0, 1);
            Rlgl.Scalef(sx, sy, 1);
            var px = 1f / MathF.Max(1e-4f, MathF.Min(MathF.Abs(sx), MathF.Abs(sy)));
            Shapes.PixelsPerUnit = 1 / px;
            DrawComponents(n, xf, px, MathF.Abs(sy), pixelRect);
            Rlgl.PopMatrix();
        }

        if (n.ChildCount == 0) return;
        var clipped = n.GetComponent<Mask>() != null || n.GetComponent<ScrollList>() != null;
        if (clipped) PushClip(pixelRect);
        // The node keeps this order until its children change, so drawing does not sort every frame.
        foreach (var child in n.ChildrenInOrder()) DrawNode(child, xf, board);
        if (clipped) PopClip();
    }

    /// <summary>
    /// Touching edges count as overlap, so a node of zero size inside the clip is still drawn.
    /// </summary>
    static bool Overlaps(Rectangle a, Rectangle b) =>
        a.X <= b.X + b.Width && a.X + a.Width >= b.X && a.Y <= b.Y + b.Height && a.Y + a.Height >= b.Y;

    static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
        var y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        // Rectangles that do not meet give a width or height of 0, not a negative one.
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>
    /// Intersecting with the current top means a nested clip can narrow the area but not widen it.
    /// Each call needs a matching PopClip.
    /// </summary>
    void PushClip(Rectangle r)
    {
        var clip = Intersect(r, clips.Peek());
        clips.Push(clip);
        ApplyClip(clip);
    }

    void PopClip()
    {
        clips.Pop();
        // Raylib holds a single scissor rectangle and no stack, so the outer one has to be set
        // again.
        ApplyClip(clips.Peek());
    }

    static void ApplyClip(Rectangle r)
    {
        // Edges round outwards so that partly covered pixels stay visible: x = 10.4 with width 5
        // becomes 10 to 16.
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(r.X + r.Width) - x, (int)MathF.Ceiling(r.Y + r.Height) - y);
    }

    void DrawComponents(Node n, in Xf xf, float px, float pixelScale, Rectangle pixelRect)
    {
        var size = n.Size;
        Button? button = null;
        foreach (var c in n.Components) if (c is Button b) { button = b; break; }
        foreach (var c in n.Components)
        {
            switch (c)
            {
                case Image img:
                    var tint = Mul(xf.Tint, img.Color);
                    if (xf.Disabled) tint = DisabledLook.Face(tint);
                    else if (button != null && button == hovered) tint = world.Input.PointerHeld ? Mul(tint, new Rgba(0.82f, 0.82f, 0.82f)) : tint;
                    DrawImage(img, size, ToColor(tint, xf.Alpha), px, pixelRect);
                    break;
                case Text text:
                    DrawText(text, text.text, text.FontSize, text.Bold, text.Color, text.Align, text.VAlign, text.Wrap, text.BestFit, text.RichText, size, xf, pixelScale);
                    break;
                case InputField field:
                    DrawField(field, size, xf, pixelScale, pixelRect);
                    break;
                case Toggle toggle when n.GetComponent<Image>() == null && n.ChildCount == 0:
                    DrawDefaultToggle(toggle, size, xf, px);
                    break;
            }
        }
    }

    // ---- images ----

    void DrawImage(Image img, Vec2 size, Color colour, float px, Rectangle pixelRect)
    {
        // Leaves before a picture is decoded that could not be seen.
        if (colour.A == 0) return;
        float w = size.X, h = size.Y;
        var fill = Math.Clamp(img.FillAmount, 0, 1);
        if (img.Fill != FillMethod.None && fill <= 0) return;

        // Bytes that do not decode give false, and the image falls through to its named sprite.
        if (img.Picture != null && DrawPicture(img, w, h, colour)) return;

        if (img.Fill == FillMethod.Radial360 && fill < 1)
        {
            DrawRadial(img, w, h, fill, colour);
            return;
        }
        if (img.Fill is FillMethod.Horizontal or FillMethod.Vertical && fill < 1)
        {
            // A bar fills by revealing part of the whole picture, so its rounded ends keep their shape.
            var part = img.Fill == FillMethod.Horizontal
                ? new Rectangle(img.FillReversed ? pixelRect.X + pixelRect.Width * (1 - fill) : pixelRect.X, pixelRect.Y, pixelRect.Width * fill, pixelRect.Height)
                : new Rectangle(pixelRect.X, img.FillReversed ? pixelRect.Y : pixelRect.Y + pixelRect.Height * (1 - fill), pixelRect.Width, pixelRect.Height * fill);
            // The clip is in texture pixels, so it is cut from pixelRect and not from w and h. A
            // bar 200 wide at x = 100, filled to 0.25, shows 100 to 150, or 250 to 300 when
            // reversed.
            PushClip(part);
            Sprites.Draw(img.Sprite, w, h, colour, img.CornerRadius, img.Outline, px);
            PopClip();
            return;
        }
        Sprites.Draw(img.Sprite, w, h, colour, img.CornerRadius, img.Outline, px);
    }

    void DrawRadial(Image img, float w, float h, float fill, Color colour)
    {
        // Clockwise from twelve o'clock, or anticlockwise when reversed.
        var sweep = 360f * fill;
        // Angle 0 points right, so -90 is the top. A fill of 0.25 covers -90 to 0, or -180 to -90
        // when reversed.
        float start = img.FillReversed ? -90 - sweep : -90, end = img.FillReversed ? -90 : -90 + sweep;
        var s = MathF.Min(w, h);
        if (Sprites.IsRound(img.Sprite))
        {
            if (img.Sprite == "ring" || img.Outline > 0)
            {
                // Without an outline the band is 22% of the radius: 11 units for a box of 100.
                var thick = img.Outline > 0 ? img.Outline : s / 2 * 0.22f;
                Ring(0, 0, s / 2 - thick, s / 2, colour, start, end);
            }
            else Raylib.DrawCircleSector(Vector2.Zero, s / 2, start, end, 64, colour);
            return;
        }
        // Any other picture sweeps over its own box.
        var steps = Math.Max(2, (int)(sweep / 4));
        // One step for each 4 degrees of sweep, plus the centre and the closing edge point. Half a
        // turn takes 45 steps and 47 points, and a fill below 1 keeps the stack block small.
        Span<Vector2> pts = stackalloc Vector2[steps + 2];
        pts[0] = Vector2.Zero;
        for (var i = 0; i <= steps; i++)
        {
            var a = (start + (end - start) * i / steps) * MathF.PI / 180f;
            var (sn, cs) = MathF.SinCos(a);
            // The distance along the ray to the nearer side of the box. In a 100 x 60 box at 45
            // degrees the sides lie 70.7 and 42.4 away, so the point is (30, 30). A ray parallel
            // to a side does not reach it, and MaxValue avoids dividing by nearly zero.
            var t = MathF.Min(MathF.Abs(cs) < 1e-4f ? float.MaxValue : w / 2 / MathF.Abs(cs), MathF.Abs(sn) < 1e-4f ? float.MaxValue : h / 2 / MathF.Abs(sn));
            pts[i + 1] = new Vector2(cs * t, sn * t);
        }
        Fan(pts, colour);
    }

    bool DrawPicture(Image img, float w, float h, Color colour)
    {
        if (!pictures.TryGetValue(img, out var entry) || entry.Version != img.PictureVersion)
        {
            // On a first sight the entry is default with Id 0, so there is nothing to unload. On a
            // new version the old texture must go before its handle is overwritten.
            if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
            entry = (img.PictureVersion, Decode(img.Picture!));
            pictures[img] = entry;
        }
        var tex = entry.Texture;
        if (tex.Id == 0) return false;
        var dest = Centred(w, h);
        if (img.PreserveAspect)
        {
            // The smaller ratio fits the whole picture inside: 200 x 100 in a 100 x 100 box gives
            // 0.5, drawn 100 x 50 and centred.
            var k = MathF.Min(w / tex.Width, h / tex.Height);
            dest = Centred(tex.Width * k, tex.Height * k);
        }
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0, colour);
        return true;
    }

    /// <summary>
    /// Returns a default texture, Id 0, for bytes of another type or ones Raylib cannot read.
    /// Callers test the Id before they draw or unload.
    /// </summary>
    static Texture2D Decode(byte[] bytes)
    {
        // The type is sniffed from the bytes, not trusted from a URL: PNG has its signature, JPEG its SOI marker.
        string? type = bytes.Length > 8 && bytes[0] == 0x89 && bytes[1] == 0x50 && bytes[2] == 0x4E && bytes[3] == 0x47 ? ".png"
            : bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 ? ".jpg" : null;
        if (type == null) return default;
        var image = Raylib.LoadImageFromMemory(type, bytes);
        if (!Raylib.IsImageValid(image)) return default;
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Trilinear filtering blends between mipmap levels, so they are generated first. They keep
        // large pictures smooth when drawn small.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    /// <summary>
    /// Dead keys are gathered first and removed in a second loop, so neither dictionary changes
    /// while it is being walked. Layouts hold no GPU memory and are simply dropped.
    /// </summary>
    void Sweep()
    {
        // Textures and layouts of destroyed widgets are freed once the frame is drawn.
        foreach (var img in pictures.Keys) if (img.IsDestroyed) deadPictures.Add(img);
        foreach (var img in deadPictures)
        {
            if (pictures[img].Texture.Id != 0) Raylib.UnloadTexture(pictures[img].Texture);
            pictures.Remove(img);
        }
        deadPictures.Clear();
        foreach (var t in texts.Keys) if (t.IsDestroyed) deadTexts.Add(t);
        foreach (var t in deadTexts) texts.Remove(t);
        deadTexts.Clear();
    }

    /// <summary>Drops every cached texture and layout (between gallery pictures, which use fresh worlds).</summary>
    public void Forget()
    {
        // Textures are unloaded before Clear, which would lose their handles. Loaded fonts stay.
        foreach (var e in pictures.Values) if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        pictures.Clear();
        texts.Clear();
    }

    // ---- text ----

    TextBlock Layout(Component owner, string value, float size, bool bold, Vec2 box, bool wrap, bool bestFit, bool rich)
    {
        var key = new TextKey(value, size, bold, box, wrap, bestFit, rich);
        if (texts.TryGetValue(owner, out var cached) && cached.Key == key) return cached.Block;
        // Measuring with the same Fonts that draw the text keeps the line widths true to what
        // appears.
        var block = TextLayout.Layout(value, rich, bold, size, box, wrap, bestFit, Fonts.Measure);
        texts[owner] = (key, block);
        return block;
    }

    void DrawText(Component owner, string value, float fontSize, bool bold, Rgba colour, TextAlign align, TextVAlign valign,
        bool wrap, bool bestFit, bool rich, Vec2 box, in Xf xf, float pixelScale)
    {
        if (string.IsNullOrEmpty(value) || fontSize <= 0) return;
        var block = Layout(owner, value, fontSize, bold, box, wrap, bestFit, rich);
        var size = block.Size;
        var top = valign switch
        {
            TextVAlign.Top => -box.Y / 2,
            TextVAlign.Bottom => box.Y / 2 - block.Height,
            _ => -block.Height / 2,
        };
        var baseColour = Readable(Mul(xf.Tint, colour), xf);
        for (var li = 0; li < block.Lines.Count; li++)
        {
            var line = block.Lines[li];
            var x = align switch
            {
                TextAlign.Left => -box.X / 2,
                TextAlign.Right => box.X / 2 - line.Width,
                _ => -line.Width / 2,
            };
            var y = top + li * block.LineHeight + (block.LineHeight - size) / 2;
            foreach (var piece in line.Pieces)
            {
                if (IsBlank(piece.Text)) continue;
                var c = piece.Color is { } rc ? Readable(Mul(xf.Tint, rc with { A = rc.A * colour.A }), xf) : baseColour;
                var font = Fonts.Get(piece.Bold, size * pixelScale);
                Raylib.DrawTextEx(font, piece.Text, new Vector2(x + piece.X, y), size, Fonts.Spacing(size), ToColor(c, xf.Alpha));
            }
        }
    }

    static Rgba Readable(Rgba words, in Xf xf) => xf.Disabled ? DisabledLook.Words(words, xf.Face) : words;

    /// <summary>
    /// An empty string counts as blank too.
    /// </summary>
    static bool IsBlank(string s)
    {
        foreach (var ch in s) if (!char.IsWhiteSpace(ch)) return false;
        return true;
    }

    void DrawField(InputField field, Vec2 box, in Xf xf, float pixelScale, Rectangle pixelRect)
    {
        const float pad = 16;
        var empty = field.text.Length == 0;
        var shown = empty ? field.Placeholder : field.DisplayText;
        var size = field.FontSize;
        var font = Fonts.Get(false, size * pixelScale);
        var colour = empty ? field.TextColor with { A = field.TextColor.A * 0.45f } : field.TextColor;
        // The caret stands after the width of the shown text before it, with its index clamped to
        // that text. Without focus it is 0, so the field shows the start of its text.
        var caretX = field.IsFocused && !empty ? Fonts.Measure(field.DisplayText[..Math.Clamp(field.Caret, 0, field.DisplayText.Length)], false, size) : 0;
        // Long text scrolls left so that the caret stays in view.
        var room = box.X - 2 * pad;
        // A box of 300 leaves 268 units of room, so a caret at 300 moves the text 32 to the left.
        var shift = MathF.Max(0, caretX - room);
        var left = -box.X / 2 + pad - shift;
        var y = -size / 2;
        // Cuts scrolled text half a pad inside each side. The caret stops a full pad from the
        // right edge, so it stays within the clip. The pad is scaled because the rectangle is in
        // texture pixels.
        PushClip(new Rectangle(pixelRect.X + pad * pixelScale * 0.5f, pixelRect.Y, MathF.Max(0, pixelRect.Width - pad * pixelScale), pixelRect.Height));
        if (shown.Length > 0)
            Raylib.DrawTextEx(font, shown, new Vector2(left, y), size, Fonts.Spacing(size), ToColor(Mul(xf.Tint, colour), xf.Alpha));
        // The caret shows for the first 0.55 of each second, in the full text colour even over a
        // placeholder.
        if (field.IsFocused && (world.UnscaledTime % 1.0) < 0.55)
            Raylib.DrawRectangleRec(new Rectangle(left + caretX, y - size * 0.05f, MathF.Max(2, size * 0.07f), size * 1.1f), ToColor(Mul(xf.Tint, field.TextColor), xf.Alpha));
        PopClip();
    }

    void DrawDefaultToggle(Toggle toggle, Vec2 box, in Xf xf, float px)
    {
        // A bare toggle gets a switch; designed toggles draw their own pictures as children.
        var h = MathF.Min(box.Y, box.X / 1.8f);
        // The largest 1.8 to 1 switch that fits: a box of 90 x 60 gives h = 50 and w = 90.
        var w = h * 1.8f;
        var on = toggle.IsOn;
        var track = ToColor(Mul(xf.Tint, on ? new Rgba(0.18f, 0.7f, 0.35f) : new Rgba(0.55f, 0.58f, 0.64f)), xf.Alpha);
        Rounded(Centred(w, h), h / 2, track);
        var knob = ToColor(xf.Tint, xf.Alpha);
        // The knob's centre is half a track height from the end it rests at. Its margin is a tenth
        // of the height, but at least two texture pixels, so it still shows on a small switch.
        Circle(on ? w / 2 - h / 2 : -w / 2 + h / 2, 0, h / 2 - MathF.Max(2 * px, h * 0.1f), knob);
    }

    /// <summary>
    /// Frees GPU objects, so it must run while the window is still open.
    /// </summary>
    public void Dispose()
    {
        Forget();
        Fonts.Dispose();
        Raylib.UnloadRenderTexture(Target);
    }
}
