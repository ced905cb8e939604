/*
 * Paints a sprite chosen by its string id, with Draw as the entry. It builds a box centred on the
 * origin, sends a positive outline to Outline, and otherwise picks a painter by exact id or by a
 * prefix followed by a number or icon name. Painters work back to front, so the order of their
 * calls decides what stays visible. Fixed palette colours pass through Tint or Fade so that they
 * follow the node's alpha. Nothing is remembered between calls, but curve smoothness depends on
 * Shapes.PixelsPerUnit being set beforehand.
 */
using System.Numerics;
using Raylib_cs;
using static Ludo.Desktop.Rendering.Shapes;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// Every sprite id of the game drawn from shapes, in a w x h box centred on the origin. The colour is
/// the image's colour with the node's tint and alpha already applied; <c>px</c> is one window pixel in
/// local units, for strokes that should stay a pixel or two wide at any scale.
/// </summary>
public static class Sprites
{
    /// <summary>
    /// Seat colours, opaque; Home paints its four triangles with them.
    /// </summary>
    public static readonly Color Blue = Hex(0x2F7BEA), Red = Hex(0xE8413C), Green = Hex(0x2DB35A), Yellow = Hex(0xF5C218);
    static readonly Color Ink = Hex(0x1E2430);

    /// <summary>
    /// A cornerRadius of zero or less asks for a default scaled to the box's shorter side s, except
    /// for "rounded", which then draws square corners.
    /// </summary>
    public static void Draw(string sprite, float w, float h, Color c, float cornerRadius, float outline, float px)
    {
        var r = Centred(w, h);
        var s = MathF.Min(w, h);
        // A sprite is either outlined or filled in one call, never both; to get both, a caller has
        // to draw twice.
        if (outline > 0) { Outline(sprite, r, c, cornerRadius, outline); return; }
        switch (sprite)
        {
            case "rect": Raylib.DrawRectangleRec(r, c); break;
            case "rounded": Rounded(r, cornerRadius, c); break;
            case "circle": Ellipse(0, 0, w / 2, h / 2, c); break;
            // With s = 100 the ring runs from radius 39 to 50.
            case "ring": Ring(0, 0, s / 2 * 0.78f, s / 2, c); break;
            // The default radius is 12% of the shorter side, capped at 24 from s = 200 up; the rim
            // below stays 4 window pixels high at any scale.
            case "panel": Panel(r, c, cornerRadius > 0 ? cornerRadius : MathF.Min(24, s * 0.12f), 4 * px); break;
            case "button": Button(r, c, cornerRadius > 0 ? cornerRadius : MathF.Min(28, s * 0.3f), 6 * px); break;
            case "glow": Glow(s / 2, c); break;
            case "backdrop": Backdrop(r, c); break;
            case "star": Star(0, 0, s / 2, s / 2 * 0.45f, c); break;
            case "triangle": Tri(0, -h / 2, -w / 2, h / 2, w / 2, h / 2, c); break;
            case "token": Token(w, h, c, px); break;
            case "cell": Cell(r, c, px); break;
            case "home": Home(r, c); break;
            case "wedge": Wedge(r, c, px); break;
            case "yard": Yard(r, c, px); break;
            default:
                // The slice offsets are the prefix lengths. A number that fails to parse falls
                // through the chain, so "dice:x" ends as the plain rounded box, just as an unknown
                // id does.
                if (sprite.StartsWith("dice:") && int.TryParse(sprite.AsSpan(5), out var face)) Dice(s, face, c, px);
                else if (sprite.StartsWith("avatar:") && int.TryParse(sprite.AsSpan(7), out var a)) Avatar(s, a, c);
                else if (sprite.StartsWith("gift:") && int.TryParse(sprite.AsSpan(5), out var g)) Gift(s, g, c);
                else if (sprite.StartsWith("icon:")) Icons.Draw(sprite.AsSpan(5), s, c);
                else Rounded(r, cornerRadius > 0 ? cornerRadius : MathF.Min(16, s * 0.1f), c);
                break;
        }
    }

    /// <summary>Whether a radial fill of this sprite is a pie of a circle rather than a sweep of its box.</summary>
    public static bool IsRound(string sprite) => sprite is "circle" or "ring" or "glow" || sprite.StartsWith("avatar:");

    /// <summary>
    /// Round sprites get a ring inside the shorter side: s = 100 and width 4 give radii 46 to 50.
    /// Other ids, stars and triangles included, get a box border, whose path is first pulled in by
    /// half the stroke unless the sprite is "rect".
    /// </summary>
    static void Outline(string sprite, Rectangle r, Color c, float radius, float width)
    {
        var s = MathF.Min(r.Width, r.Height);
        if (IsRound(sprite)) Ring(0, 0, s / 2 - width, s / 2, c);
        else if (sprite == "rect") Raylib.DrawRectangleLinesEx(r, width, c);
        else RoundedLines(Inset(r, width / 2, width / 2, width / 2, width / 2), radius > 0 ? radius : MathF.Min(16, s * 0.1f), width, c);
    }

    static void Panel(Rectangle r, Color c, float radius, float lip)
    {
        // A darker rim along the bottom, the face, then a faint sheen on the upper part that fades out
        // downwards: a sheen with an edge drew a line through whatever title sits at the card's top.
        Rounded(r, radius, Shade(c, 0.72f));
        // The face stops lip short of the bottom, leaving the darker box beneath visible there as
        // a rim.
        var face = Inset(r, 0, 0, 0, lip);
        Rounded(face, radius, c);
        // On a face 196 high with radius 24 and lip 4, the sheen is the smaller of 78.4 and 40, so
        // 40.
        var sheen = MathF.Min(face.Height * 0.4f, radius * 1.5f + lip);
        // The bottom inset is chosen so that exactly the sheen's height remains. Taking lip off
        // the radius keeps the band's corners concentric with the face's, and the white scales
        // with the panel's own alpha.
        FadingBand(Inset(face, lip, lip, lip, face.Height - lip - sheen), MathF.Max(0, radius - lip), Fade(Color.White, c.A / 255f * 0.10f));
    }

    /// <summary>
    /// Built in layers like Panel, with a darker rim, but the sheen's height follows the face and
    /// not the radius.
    /// </summary>
    static void Button(Rectangle r, Color c, float radius, float lip)
    {
        Rounded(r, radius, Shade(c, 0.62f));
        var face = Inset(r, 0, 0, 0, lip);
        Rounded(face, radius, c);
        // A faint upper band, at its lightest at the top (the menu picks its label colours against that:
        // LobbyUi.ButtonSheen) and fading out downwards, so that no edge runs through the label.
        FadingBand(Inset(face, lip * 0.6f, lip * 0.5f, lip * 0.6f, face.Height * 0.48f), MathF.Max(0, radius - lip * 0.5f), Fade(Color.White, c.A / 255f * 0.12f));
    }

    // A radial fade drawn by the GPU's colour interpolation: stacked circles showed as rings.
    static void Glow(float r, Color c)
    {
        var centre = new Color(c.R, c.G, c.B, (byte)Math.Min(255, c.A * 0.75f));
        // The rim keeps the centre's red, green and blue with zero alpha, so the glow fades out
        // without shifting towards another colour.
        Raylib.DrawCircleGradient(0, 0, r, centre, new Color(c.R, c.G, c.B, (byte)0));
    }

    /// <summary>
    /// Design colours before tinting; a white opaque tint leaves them as they are.
    /// </summary>
    static readonly Color BackTop = new(14, 16, 52, 255), BackBottom = new(72, 36, 132, 255);

    /// <summary>The menu's backdrop: night blue at the top to violet at the bottom, tinted by the image colour.</summary>
    static void Backdrop(Rectangle r, Color tint)
    {
        // The call takes whole numbers, so the origin rounds down and the size rounds up plus one.
        // A box from -270.5 to 270.5 starts at -271 with width 542 and ends at 271; without the
        // extra one it would end at 270 and leave a sliver bare.
        Raylib.DrawRectangleGradientV((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width) + 1, (int)MathF.Ceiling(r.Height) + 1,
            Shapes.Tint(BackTop, tint), Shapes.Tint(BackBottom, tint));
    }

    static void Token(float w, float h, Color c, float px)
    {
        var edge = Shade(c, 0.45f);
        // The outline is 5% of the width but at least 1.5 window pixels, so small tokens keep a
        // visible edge.
        var o = MathF.Max(1.5f * px, w * 0.05f);
        // Draws base, body and head as one silhouette; grow pushes the parts outwards while the
        // base and head keep their centres.
        void Pawn(float grow, Color col)
        {
            Ellipse(0, h * 0.36f, w * 0.42f + grow, h * 0.12f + grow, col);
            Tri(0, -h * 0.2f - grow, -w * 0.3f - grow, h * 0.36f, w * 0.3f + grow, h * 0.36f, col);
            Circle(0, -h * 0.2f, w * 0.22f + grow, col);
        }
        // The ground shadow comes first so that the pawn stands on top of it.
        Ellipse(0, h * 0.42f, w * 0.44f, h * 0.09f, Fade(Color.Black, c.A / 255f * 0.25f));
        // The grown dark pawn goes under the normal one, and the part that sticks out is the
        // outline. Swapping the two calls would hide the coloured pawn.
        Pawn(o, edge);
        Pawn(0, c);
        Ellipse(0, h * 0.33f, w * 0.34f, h * 0.07f, Shade(c, 0.8f));
        Circle(-w * 0.07f, -h * 0.26f, w * 0.07f, Fade(Color.White, c.A / 255f * 0.7f));
    }

    static void Dice(float s, int face, Color c, float px)
    {
        var r = Centred(s, s);
        Rounded(r, s * 0.18f, Shade(c, 0.7f));
        // The face leaves a darker rim below it, 6% of the size but never under two window pixels.
        Rounded(Inset(r, 0, 0, 0, MathF.Max(2 * px, s * 0.06f)), s * 0.18f, c);
        var pip = Ink;
        var d = s * 0.24f;
        var pr = s * 0.085f;
        // Lifts the pips by half of the 6% rim, so they centre on the face and not on the whole
        // die.
        var y0 = -s * 0.03f;
        // Takes grid steps of -1, 0 or 1: with s = 100, P(1, -1) lands at (24, -27).
        void P(float x, float y) => Circle(x * d, y0 + y * d, pr, Fade(pip, c.A / 255f));
        // Face 0 is a blank die: a dealt number is written over it.
        if (face == 0) return;
        // Zero has already returned, so negatives show as 1 and anything above 6 shows as 6.
        switch (Math.Clamp(face, 1, 6))
        {
            // The single pip is red and 1.35 times the usual radius.
            case 1: Circle(0, y0, pr * 1.35f, Fade(Red, c.A / 255f)); break;
            case 2: P(-1, -1); P(1, 1); break;
            case 3: P(-1, -1); P(0, 0); P(1, 1); break;
            case 4: P(-1, -1); P(1, -1); P(-1, 1); P(1, 1); break;
            case 5: P(-1, -1); P(1, -1); P(0, 0); P(-1, 1); P(1, 1); break;
            case 6: P(-1, -1); P(1, -1); P(-1, 0); P(1, 0); P(-1, 1); P(1, 1); break;
        }
    }

    /// <summary>
    /// AvatarBacks, Skins and Hairs are parallel tables of seven, read with the same index. Another
    /// face needs an entry in each, a new modulus in Avatar and its own features in the switch.
    /// </summary>
    static readonly uint[] AvatarBacks = { 0x4F8EF7, 0xF2606A, 0x3FBF7F, 0xF7B84F, 0x9B6BF2, 0xF28C38, 0x2BB3C0 };
    static readonly uint[] Skins = { 0xF1C7A5, 0xC68C62, 0xE8B48F, 0x8D5A3B, 0xF5D0B5, 0xB57A55, 0xDDA67C };
    static readonly uint[] Hairs = { 0x2B1B12, 0x111111, 0x6B3E1F, 0x222222, 0xC9932E, 0x3A2214, 0x8A8A8A };

    /// <summary>Seven distinct faces on coloured discs: hair, cap, glasses, beard and bun tell them apart.</summary>
    static void Avatar(float s, int index, Color tint)
    {
        // The second modulo brings negative indexes into range: -1 becomes 6, and 9 becomes 2.
        var i = ((index % 7) + 7) % 7;
        var a = tint.A / 255f;
        // Gives a palette colour the tint and its alpha; shirt needs no such call, being shaded
        // from the already tinted back.
        Color T(uint rgb) => Shapes.Tint(Hex(rgb), tint);
        var r = s / 2;
        var back = T(AvatarBacks[i]);
        Circle(0, 0, r, back);
        Ring(0, 0, r * 0.93f, r, Fade(Color.White, a * 0.35f));
        var skin = T(Skins[i]);
        var hair = T(Hairs[i]);
        var shirt = Shade(back, 0.6f);
        // Shoulders, cut off by the disc's lower edge.
        Raylib.DrawCircleSector(new Vector2(0, r * 0.95f), r * 0.62f, 180, 360, 32, shirt);
        // The neck overlaps both the shoulders and the head's place, so no gap shows; the head
        // drawn later covers its upper end.
        Raylib.DrawRectangleRec(new Rectangle(-r * 0.12f, r * 0.12f, r * 0.24f, r * 0.25f), skin);
        var hy = -r * 0.12f;
        var hr = r * 0.36f;
        if (i == 1 || i == 4) Ellipse(0, hy + hr * 0.35f, hr * 1.2f, hr * 1.15f, hair); // long hair behind the face
        Circle(0, hy, hr, skin);
        // Sector angles are degrees, clockwise from the right because y points down, so 180 to 360
        // is the upper half. Hair goes over the head but before the eyes and mouth, which must
        // stay on top.
        switch (i)
        {
            case 0: Raylib.DrawCircleSector(new Vector2(0, hy), hr * 1.04f, 180, 360, 24, hair); break;
            case 1: Raylib.DrawCircleSector(new Vector2(0, hy - hr * 0.1f), hr * 1.02f, 180, 360, 24, hair); break;
            case 2:
                Raylib.DrawCircleSector(new Vector2(0, hy - hr * 0.05f), hr * 1.05f, 180, 360, 24, T(0xD33A3A));
                // The cap's peak starts at the middle and reaches 1.3 head radii to the right,
                // past the face.
                Raylib.DrawRectangleRec(new Rectangle(0, hy - hr * 0.15f, hr * 1.3f, hr * 0.22f), T(0xB02A2A));
                break;
            case 3:
                Raylib.DrawCircleSector(new Vector2(0, hy + hr * 0.1f), hr * 1.02f, 0, 180, 24, hair);
                // The lower half was just filled with hair colour; this smaller skin circle clears
                // its middle and leaves a beard along the jaw.
                Circle(0, hy + hr * 0.1f, hr * 0.55f, skin);
                Raylib.DrawCircleSector(new Vector2(0, hy), hr * 1.02f, 200, 340, 24, hair);
                break;
            case 4:
                // The bun goes first so that the hair sector overlaps its lower part and joins it
                // to the head.
                Circle(0, hy - hr * 1.05f, hr * 0.42f, hair);
                Raylib.DrawCircleSector(new Vector2(0, hy - hr * 0.05f), hr * 1.02f, 180, 360, 24, hair);
                break;
            case 5:
                // Five spikes whose tips spread wider than their bases (0.42 against 0.38 per
                // step), so the outer ones lean outwards. The sector after them covers part of
                // their bases.
                for (var k = -2; k <= 2; k++)
                    Tri(k * hr * 0.38f - hr * 0.25f, hy - hr * 0.6f, k * hr * 0.38f + hr * 0.25f, hy - hr * 0.6f, k * hr * 0.42f, hy - hr * 1.35f, hair);
                Raylib.DrawCircleSector(new Vector2(0, hy), hr * 1.02f, 190, 350, 24, hair);
                break;
            case 6:
                Raylib.DrawCircleSector(new Vector2(0, hy), hr * 1.03f, 200, 340, 24, hair);
                break;
        }
        var eye = Fade(Ink, a);
        Circle(-hr * 0.38f, hy + hr * 0.02f, hr * 0.1f, eye);
        Circle(hr * 0.38f, hy + hr * 0.02f, hr * 0.1f, eye);
        if (i == 6)
        {
            // The rims leave clear space around the eyes, whose radius is half the rim's inner
            // one; the bridge runs slightly into both rims so that the glasses look joined.
            Ring(-hr * 0.38f, hy + hr * 0.02f, hr * 0.2f, hr * 0.28f, eye);
            Ring(hr * 0.38f, hy + hr * 0.02f, hr * 0.2f, hr * 0.28f, eye);
            Raylib.DrawLineEx(new Vector2(-hr * 0.12f, hy), new Vector2(hr * 0.12f, hy), hr * 0.07f, eye);
        }
        // The arc from 20 to 160 degrees lies below its centre, which makes a smile.
        Ring(0, hy + hr * 0.25f, hr * 0.3f, hr * 0.4f, Fade(Hex(0x9A3B3B), a), 20, 160);
    }

    /// <summary>Gift pictures for the in-match gifts: a rose, a heart, a cake, a present, a cup, a diamond, a crown, a balloon, a coffee and a star.</summary>
    static void Gift(float s, int index, Color tint)
    {
        var r = s / 2;
        Color T(uint rgb) => Shapes.Tint(Hex(rgb), tint);
        // Wraps as Avatar does, over ten pictures: 12 becomes 2, and -1 becomes 9, the one value
        // left to the default case.
        switch (((index % 10) + 10) % 10)
        {
            case 0: // rose
                Line(0, r * 0.1f, 0, r * 0.95f, r * 0.08f, T(0x2E8B3E));
                Ellipse(r * 0.22f, r * 0.55f, r * 0.22f, r * 0.1f, T(0x3DA64F));
                // Five overlapping petals, 72 degrees apart from the top, around a point 0.25 r
                // above the middle; the darker heart afterwards covers where they meet.
                for (var k = 0; k < 5; k++)
                {
                    var ang = k * MathF.Tau / 5 - MathF.PI / 2;
                    Circle(MathF.Cos(ang) * r * 0.3f, -r * 0.25f + MathF.Sin(ang) * r * 0.3f, r * 0.3f, T(0xD81B45));
                }
                Circle(0, -r * 0.25f, r * 0.22f, T(0xA3102F));
                break;
            case 1: Heart(0, 0, r * 0.9f, T(0xF0457A)); break;
            case 2: // cake
                Raylib.DrawRectangleRec(new Rectangle(-r * 0.8f, r * 0.1f, r * 1.6f, r * 0.7f), T(0xC98A4B));
                Raylib.DrawRectangleRec(new Rectangle(-r * 0.8f, r * 0.1f, r * 1.6f, r * 0.18f), T(0xFFF1F5));
                // The upper tier ends at 0.1 r, where the lower one begins, and the candle ends
                // where this tier starts; moving one part means moving those above it.
                Raylib.DrawRectangleRec(new Rectangle(-r * 0.55f, -r * 0.4f, r * 1.1f, r * 0.5f), T(0xE58AB0));
                Raylib.DrawRectangleRec(new Rectangle(-r * 0.06f, -r * 0.8f, r * 0.12f, r * 0.4f), T(0x5DA9E9));
                Ellipse(0, -r * 0.9f, r * 0.08f, r * 0.13f, T(0xFFB300));
                break;
            case 3: // present
                Raylib.DrawRectangleRec(new Rectangle(-r * 0.75f, -r * 0.25f, r * 1.5f, r * 1.05f), T(0x3C78D8));
                Raylib.DrawRectangleRec(new Rectangle(-r * 0.85f, -r * 0.45f, r * 1.7f, r * 0.3f), T(0x2F5FB3));
                // The ribbon comes after box and lid because it crosses both, from the lid's top
                // at -0.45 r to the box's bottom at 0.8 r.
                Raylib.DrawRectangleRec(new Rectangle(-r * 0.12f, -r * 0.45f, r * 0.24f, r * 1.25f), T(0xF5C218));
                Ellipse(-r * 0.25f, -r * 0.6f, r * 0.25f, r * 0.15f, T(0xF5C218));
                Ellipse(r * 0.25f, -r * 0.6f, r * 0.25f, r * 0.15f, T(0xF5C218));
                break;
            // Icons.Draw receives the full size s, not the half-size r used by the shapes here.
            case 4: Icons.Draw("trophy", s, T(0xF5B81C)); break;
            case 5: // diamond
            {
                // The outline is filled as a fan from the origin, which lies inside it; the
                // lighter and darker triangles then cover parts of it as facets.
                Span<Vector2> o = stackalloc Vector2[] { new(-r * 0.5f, -r * 0.6f), new(r * 0.5f, -r * 0.6f), new(r * 0.9f, -r * 0.15f), new(0, r * 0.9f), new(-r * 0.9f, -r * 0.15f) };
                Polygon(o, new Vector2(0, 0), T(0x4FD1E8));
                Tri(-r * 0.5f, -r * 0.6f, r * 0.5f, -r * 0.6f, 0, -r * 0.15f, T(0xA6F0FA));
                Tri(-r * 0.9f, -r * 0.15f, 0, -r * 0.15f, 0, r * 0.9f, T(0x2AA8C4));
                break;
            }
            case 6: // crown
            {
                var gold = T(0xF5C218);
                Raylib.DrawRectangleRec(new Rectangle(-r * 0.8f, r * 0.2f, r * 1.6f, r * 0.4f), gold);
                // The spikes reach 0.05 r into the band, so no seam shows between them; the jewels
                // sit on the band's middle line at 0.4 r.
                Tri(-r * 0.8f, r * 0.25f, -r * 0.8f, -r * 0.55f, -r * 0.25f, r * 0.25f, gold);
                Tri(-r * 0.4f, r * 0.25f, 0, -r * 0.75f, r * 0.4f, r * 0.25f, gold);
                Tri(r * 0.25f, r * 0.25f, r * 0.8f, -r * 0.55f, r * 0.8f, r * 0.25f, gold);
                Circle(0, r * 0.4f, r * 0.1f, T(0xE8413C));
                Circle(-r * 0.45f, r * 0.4f, r * 0.08f, T(0x2F7BEA));
                Circle(r * 0.45f, r * 0.4f, r * 0.08f, T(0x2DB35A));
                break;
            }
            case 7: // balloon
                // The string starts at 0.35 r, inside the balloon whose bottom is at 0.45 r, so
                // the balloon drawn next hides its upper end.
                Line(0, r * 0.35f, r * 0.1f, r * 0.95f, r * 0.04f, T(0x666666));
                Ellipse(0, -r * 0.2f, r * 0.55f, r * 0.65f, T(0xE8413C));
                Ellipse(-r * 0.2f, -r * 0.45f, r * 0.12f, r * 0.18f, T(0xF79A97));
                Tri(-r * 0.1f, r * 0.5f, r * 0.1f, r * 0.5f, 0, r * 0.4f, T(0xC22F2B));
                break;
            case 8: // coffee
                // The handle is a whole ring centred on the mug's right edge; the mug drawn over
                // it hides the left half.
                Ring(r * 0.55f, r * 0.1f, r * 0.14f, r * 0.28f, T(0xFFFFFF));
                Raylib.DrawRectangleRounded(new Rectangle(-r * 0.65f, -r * 0.35f, r * 1.2f, r * 1.05f), 0.3f, 8, T(0xFFFFFF));
                Raylib.DrawRectangleRec(new Rectangle(-r * 0.6f, -r * 0.3f, r * 1.1f, r * 0.2f), T(0x6F4125));
                Line(-r * 0.2f, -r * 0.55f, -r * 0.1f, -r * 0.85f, r * 0.06f, T(0xBBBBBB));
                Line(r * 0.15f, -r * 0.55f, r * 0.25f, -r * 0.85f, r * 0.06f, T(0xBBBBBB));
                break;
            default:
                Star(0, 0, r * 0.95f, r * 0.42f, T(0xF5C218));
                Star(0, 0, r * 0.55f, r * 0.25f, T(0xFFE27A));
                break;
        }
    }

    /// <summary>
    /// Two lobes that overlap by 0.1 r at the middle, over a triangle pointing down. The shape
    /// reaches 0.95 r to each side, 0.75 r up and 0.85 r down from (x, y).
    /// </summary>
    public static void Heart(float x, float y, float r, Color c)
    {
        Circle(x - r * 0.45f, y - r * 0.25f, r * 0.5f, c);
        Circle(x + r * 0.45f, y - r * 0.25f, r * 0.5f, c);
        Tri(x - r * 0.92f, y - r * 0.1f, x + r * 0.92f, y - r * 0.1f, x, y + r * 0.85f, c);
    }

    static void Cell(Rectangle r, Color c, float px)
    {
        Raylib.DrawRectangleRec(r, c);
        // The border is 4% of the width but at least one window pixel, so the grid survives small
        // scales.
        Raylib.DrawRectangleLinesEx(r, MathF.Max(px, r.Width * 0.04f), Fade(Hex(0x7A8190), c.A / 255f));
    }

    /// <summary>The board centre: four triangles in the seat colours meeting in the middle.</summary>
    static void Home(Rectangle r, Color tint)
    {
        // Blue takes the bottom, red the left, green the top and yellow the right. The tips use
        // (0, 0) as the middle, which holds because Draw centres the box; the star goes last to
        // cover where they meet.
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        Tri(x0, y1, x1, y1, 0, 0, Shapes.Tint(Blue, tint));
        Tri(x0, y0, x0, y1, 0, 0, Shapes.Tint(Red, tint));
        Tri(x0, y0, x1, y0, 0, 0, Shapes.Tint(Green, tint));
        Tri(x1, y0, x1, y1, 0, 0, Shapes.Tint(Yellow, tint));
        Star(0, 0, r.Width * 0.12f, r.Width * 0.05f, Fade(Color.White, tint.A / 255f * 0.9f));
    }

    /// <summary>One triangle of the board centre: its base on the box's bottom edge, its tip at the middle.</summary>
    static void Wedge(Rectangle r, Color c, float px)
    {
        Tri(r.X, r.Y + r.Height, r.X + r.Width, r.Y + r.Height, 0, 0, c);
        // A darker line along the two inner edges keeps neighbouring triangles apart.
        var edge = Shade(c, 0.7f);
        // Measured in window pixels, so the separating lines stay equally thin at any scale.
        var w = 1.5f * px;
        Raylib.DrawLineEx(new Vector2(r.X, r.Y + r.Height), Vector2.Zero, w, edge);
        Raylib.DrawLineEx(new Vector2(r.X + r.Width, r.Y + r.Height), Vector2.Zero, w, edge);
    }

    /// <summary>A quadrant's yard: the seat colour with a bevel, around a white court with four resting spots.</summary>
    static void Yard(Rectangle r, Color c, float px)
    {
        Raylib.DrawRectangleRec(r, c);
        var bevel = r.Width * 0.035f;
        Raylib.DrawRectangleLinesEx(r, bevel, Shade(c, 0.78f));
        // Insets of 12% on each side leave a court 76% as wide and high as the yard.
        var inner = Inset(r, r.Width * 0.12f, r.Height * 0.12f, r.Width * 0.12f, r.Height * 0.12f);
        // Negative insets grow the dark box beyond the court: a yard 200 wide has bevel 7, so it
        // shows 3.5 at the sides, 1.4 above and 7 below, like a raised edge.
        Rounded(Inset(inner, -bevel * 0.5f, -bevel * 0.2f, -bevel * 0.5f, -bevel), inner.Width * 0.1f, Shade(c, 0.7f));
        Rounded(inner, inner.Width * 0.1f, Fade(Color.White, c.A / 255f));
        var d = r.Width * 0.15f;
        // White borrows the seat colour's alpha so that Mix changes only the hue: a channel of 100
        // moves 72% of the way to 255 and becomes 211.
        var light = Mix(c, new Color((byte)255, (byte)255, (byte)255, c.A), 0.72f);
        for (var k = 0; k < 4; k++)
        {
            // The lowest bit of k picks left or right and the next one top or bottom; a yard 200
            // wide puts the spots at plus or minus 30.
            float x = k % 2 == 0 ? -d : d, y = k < 2 ? -d : d;
            // The larger dark disc goes first and stays visible as a rim 2% of the yard's width
            // around the light one.
            Circle(x, y, r.Width * 0.095f, Shade(c, 0.85f));
            Circle(x, y, r.Width * 0.075f, light);
        }
    }
}
