/*
 * Draws filled and outlined shapes through Raylib, with the colour and rectangle arithmetic they
 * need. Curved shapes ask Segments how finely to cut themselves, and that reads the shared
 * PixelsPerUnit, so the scale has to be set before a node's shapes are drawn. Star builds an
 * outline for Polygon, which closes it around a centre and hands it to Fan; Ellipse builds its own
 * closed fan. Line finishes its stroke with Circle.
 */
using System.Numerics;
using Raylib_cs;

namespace Ludo.Desktop.Rendering;

/// <summary>Small drawing words on top of Raylib, in the node's local units (centre origin, y down).</summary>
static class Shapes
{
    /// <summary>Window pixels per local unit of the node being drawn; curves get as many segments as they need and no more.</summary>
    public static float PixelsPerUnit { get; set; } = 1;

    /// <summary>
    /// Scales the radius to window pixels, takes 0.7 segments per pixel and clamps the result:
    /// radius 40 at 1 pixel per unit gives 28, at 2 gives 56, which Circle's ceiling cuts to 48.
    /// </summary>
    static int Segments(float radius, int min, int max) => Math.Clamp((int)(radius * PixelsPerUnit * 0.7f), min, max);

    /// <summary>
    /// Scales the three colour channels and leaves alpha alone; k below 1 darkens (200 at 0.72
    /// becomes 144), and above 1 the clamp stops a channel at 255 instead of letting the byte wrap.
    /// </summary>
    public static Color Shade(Color c, float k) =>
        new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);

    /// <summary>
    /// Linear blend of all four channels, alpha included; t is expected within 0 to 1, as nothing
    /// here clamps it.
    /// </summary>
    public static Color Mix(Color a, Color b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    /// <summary>
    /// Multiplies the alpha already there rather than replacing it: 128 faded by 0.5 becomes 64.
    /// </summary>
    public static Color Fade(Color c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0, 255));

    /// <summary>Multiplies a design colour by a tint, as sprites tinted by their image colour look.</summary>
    public static Color Tint(Color c, Color tint) =>
        new((byte)(c.R * tint.R / 255), (byte)(c.G * tint.G / 255), (byte)(c.B * tint.B / 255), (byte)(c.A * tint.A / 255));

    /// <summary>
    /// Reads 0xRRGGBB; the result is opaque, so callers that must follow a node's alpha apply Tint
    /// or Fade afterwards.
    /// </summary>
    public static Color Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255);

    public static Rectangle Centred(float w, float h) => new(-w / 2, -h / 2, w, h);

    /// <summary>
    /// Negative amounts grow the box. Too large ones stop the size at zero, though the corner still
    /// moves by l and t.
    /// </summary>
    public static Rectangle Inset(Rectangle r, float l, float t, float rt, float b) =>
        new(r.X + l, r.Y + t, MathF.Max(0, r.Width - l - rt), MathF.Max(0, r.Height - t - b));

    public static void Rounded(Rectangle r, float radius, Color c)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        var m = MathF.Min(r.Width, r.Height);
        if (radius <= 0 || m <= 0) { Raylib.DrawRectangleRec(r, c); return; }
        // Raylib wants roundness as a share of half the shorter side: radius 10 on an 80 x 40 box
        // gives 2 * 10 / 40 = 0.5. The cap at 1 turns larger radii into a pill.
        Raylib.DrawRectangleRounded(r, MathF.Min(1, 2 * radius / m), Segments(MathF.Min(radius, m / 2) / 2, 2, 12), c);
    }

    /// <summary>
    /// A band across the top of a rounded box, its top corners rounded like the box's, in <paramref name="top"/>
    /// at its top edge and fading to nothing at its bottom: a sheen with no edge to cross what is drawn on it.
    /// </summary>
    public static void FadingBand(Rectangle r, float radius, Color top)
    {
        if (r.Width <= 0 || r.Height <= 0 || top.A == 0) return;
        radius = MathF.Max(0, MathF.Min(radius, r.Width / 2));
        var arc = MathF.Min(radius, r.Height);
        var n = radius > 0 ? Segments(radius / 2, 3, 12) : 0;
        Span<float> ys = stackalloc float[n + 2];
        // Rows are spaced evenly through the rounded part, and one last row sits at the bottom
        // edge. With no radius n is 0, leaving just the top and bottom rows.
        for (var i = 0; i <= n; i++) ys[i] = r.Y + (n == 0 ? 0 : arc * i / n);
        ys[n + 1] = r.Y + r.Height;
        float Inset(float y)
        {
            // Circle equation for the corner: with radius 10, a row 4 below the top has d = 6, so
            // the side moves in by 10 - 8 = 2. The inner Max keeps rounding from sending a
            // negative number to the square root.
            var d = r.Y + radius - y; // how far above the corners' centres
            return d <= 0 ? 0 : radius - MathF.Sqrt(MathF.Max(0, radius * radius - d * d));
        }
        byte Alpha(float y) => (byte)Math.Clamp(top.A * (1 - (y - r.Y) / r.Height) + 0.5f, 0, 255);
        const int Triangles = 0x0004;
        Rlgl.Begin(Triangles);
        for (var i = 0; i + 1 < ys.Length; i++)
        {
            float ya = ys[i], yb = ys[i + 1];
            // When the arc fills the whole height the last two rows coincide, and that empty strip
            // is skipped.
            if (yb <= ya) continue;
            float ia = Inset(ya), ib = Inset(yb);
            byte aa = Alpha(ya), ab = Alpha(yb);
            void V(float x, float y, byte alpha) { Rlgl.Color4ub(top.R, top.G, top.B, alpha); Rlgl.Vertex2f(x, y); }
            // Two triangles per strip; alpha is set per vertex, so the GPU blends it smoothly
            // between rows.
            V(r.X + ia, ya, aa); V(r.X + ib, yb, ab); V(r.X + r.Width - ib, yb, ab);
            V(r.X + ia, ya, aa); V(r.X + r.Width - ib, yb, ab); V(r.X + r.Width - ia, ya, aa);
        }
        Rlgl.End();
    }

    public static void RoundedLines(Rectangle r, float radius, float thickness, Color c)
    {
        var m = MathF.Min(r.Width, r.Height);
        if (m <= 0) return;
        Raylib.DrawRectangleRoundedLinesEx(r, MathF.Min(1, 2 * MathF.Max(0, radius) / m), Segments(MathF.Min(radius, m / 2) / 2, 2, 12), thickness, c);
    }

    public static void Circle(float x, float y, float r, Color c) => Raylib.DrawCircleSector(new Vector2(x, y), r, 0, 360, Segments(r, 8, 48), c);

    public static void Ellipse(float x, float y, float rx, float ry, Color c)
    {
        // The longer half-axis sets the segment count, so a flat ellipse stays smooth along its
        // wide side.
        var n = Segments(MathF.Max(rx, ry), 8, 48);
        // One hub plus n + 1 rim points, the last rim point repeating the first to close the
        // shape.
        Span<Vector2> pts = stackalloc Vector2[n + 2];
        pts[0] = new Vector2(x, y);
        for (var i = 0; i <= n; i++)
        {
            var a = -i * MathF.Tau / n;
            pts[i + 1] = new Vector2(x + MathF.Cos(a) * rx, y + MathF.Sin(a) * ry);
        }
        Fan(pts, c);
    }

    /// <summary>
    /// Angles are in degrees, and segments shrink with the sweep: outer 60 over 90 degrees counts
    /// as radius 15, giving 10 segments.
    /// </summary>
    public static void Ring(float x, float y, float inner, float outer, Color c, float start = 0, float end = 360) =>
        Raylib.DrawRing(new Vector2(x, y), MathF.Max(0, inner), outer, start, end, Segments(outer * MathF.Abs(end - start) / 360, 6, 64), c);

    public static void Line(float x1, float y1, float x2, float y2, float t, Color c)
    {
        Raylib.DrawLineEx(new Vector2(x1, y1), new Vector2(x2, y2), t, c);
        // Round caps keep strokes of the icons from looking chopped.
        Circle(x1, y1, t / 2, c);
        Circle(x2, y2, t / 2, c);
    }

    public static void Tri(Vector2 a, Vector2 b, Vector2 c, Color col) => Raylib.DrawTriangle(a, b, c, col);

    public static void Tri(float ax, float ay, float bx, float by, float cx, float cy, Color col) =>
        Raylib.DrawTriangle(new Vector2(ax, ay), new Vector2(bx, by), new Vector2(cx, cy), col);

    /// <summary>
    /// The first point is the hub that all triangles share; the span is pinned while native code
    /// reads it.
    /// </summary>
    public static unsafe void Fan(ReadOnlySpan<Vector2> points, Color c)
    {
        fixed (Vector2* p = points) Raylib.DrawTriangleFan(p, points.Length, c);
    }

    /// <summary>
    /// Takes an unclosed outline of at least one point and repeats its first point at the end. The
    /// centre must see the whole outline in straight lines, or the fan spills outside it.
    /// </summary>
    public static void Polygon(ReadOnlySpan<Vector2> outline, Vector2 centre, Color c)
    {
        Span<Vector2> pts = stackalloc Vector2[outline.Length + 2];
        pts[0] = centre;
        outline.CopyTo(pts[1..]);
        pts[^1] = outline[0];
        Fan(pts, c);
    }

    public static void Star(float x, float y, float outer, float inner, Color c, int points = 5)
    {
        Span<Vector2> o = stackalloc Vector2[points * 2];
        for (var i = 0; i < o.Length; i++)
        {
            // Starts straight up and alternates outer and inner radius; five points make ten
            // vertices, 36 degrees apart.
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            var r = i % 2 == 0 ? outer : inner;
            o[i] = new Vector2(x + MathF.Cos(a) * r, y + MathF.Sin(a) * r);
        }
        Polygon(o, new Vector2(x, y), c);
    }
}
