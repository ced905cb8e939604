/*
 * Draws the seeded pictures from shapes and a block font and encodes them as PNG without an
 * imaging library. All pairs each file name with a drawing function, ByName indexes those pairs,
 * and Png or EnsureFile runs the function when the picture is wanted. A drawing function paints a
 * Canvas from back to front, since later shapes cover earlier ones, and ToPng then turns the
 * canvas into bytes. Shapes pass through Fill, which measures how much of a pixel they cover, and
 * then Blend, which mixes the colour in. Apart from the tables set up at start, drawings share no
 * state, so requests may draw side by side.
 */
using System.IO.Compression;
using System.Text;

namespace Ludo.Backend.Data;

/// <summary>
/// The pictures a fresh install serves (banners, coupons, notification thumbnails, bot and player
/// avatars), drawn here in code and written as PNG files into the data folder's files/ when missing,
/// so that nothing the players see is an empty card and nothing is fetched from anywhere.
/// </summary>
public static class SeedPictures
{
    /// <summary>
    /// Static fields are set in textual order, so this runs while Font, further down, is still
    /// null. That works because All hands out functions and draws nothing while it is enumerated; a
    /// picture drawn inside All itself would fail on its first letter. A name listed twice makes
    /// ToDictionary throw, and the class then cannot be used at all.
    /// </summary>
    static readonly Dictionary<string, Func<Canvas>> ByName = All().ToDictionary(p => p.Name, p => p.Draw, StringComparer.Ordinal);

    /// <summary>
    /// Names are matched exactly, including case.
    /// </summary>
    public static bool Knows(string name) => ByName.ContainsKey(name);

    /// <summary>The seeded picture of that name, drawn now; null for a name that is none of them.</summary>
    public static byte[]? Png(string name) => ByName.TryGetValue(name, out var draw) ? draw().ToPng() : null;

    /// <summary>
    /// Draws the seeded picture of that name into the folder if it is not there yet (the first request
    /// pays for it; a fresh data folder starts at once). A file an operator put there is never replaced.
    /// </summary>
    public static bool EnsureFile(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        // Tested before the name is looked up, so a file already present gives true even when its
        // name is not a seeded one. False means there is neither a file nor a drawing for it.
        if (File.Exists(path)) return true;
        if (!ByName.TryGetValue(name, out var draw)) return false;
        DataFolder.Ensure(folder);
        // Written under a unique name in the same folder and then renamed, so a reader of the
        // final path does not meet a half-written picture, and two requests drawing the same one
        // do not share a temporary file.
        var tmp = Path.Combine(folder, "." + name + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            DataFolder.Write(tmp, draw().ToPng());
            // With overwrite off, the move throws if another request or an operator put the file
            // there first; the filter below accepts just that case, and other I/O errors reach the
            // caller. The finally block then removes the temporary file the losing request left.
            File.Move(tmp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path)) { }   // drawn by a request running alongside
        finally { if (File.Exists(tmp)) File.Delete(tmp); }
        return true;
    }

    /// <summary>
    /// The banner, coupon and notification names here are the ones Seed writes into its rows;
    /// renaming one on one side leaves rows pointing at a picture that is not drawn.
    /// </summary>
    public static IEnumerable<(string Name, Func<Canvas> Draw)> All()
    {
        yield return ("banner-home.png", HomeBanner);
        yield return ("banner-leaderboard-1.png", () => RowBanner(0x2F7BEA, 0x173E8C, "TOP WINNERS", "PLAY DAILY AND CLIMB THE RANKS", Motif.Trophy));
        yield return ("banner-leaderboard-2.png", () => RowBanner(0x2DB35A, 0x13602E, "TOURNAMENT", "A NEW ROUND EVERY 15 MINUTES", Motif.Dice));
        yield return ("coupon-welcome.png", () => Coupon(0xF5C218, 0x9A6E00, "WELCOME10", "₹10 BONUS ON ₹100"));
        yield return ("coupon-big.png", () => Coupon(0xE8413C, 0x8A1C18, "BIG50", "₹50 BONUS ON ₹500"));
        yield return ("notification-welcome.png", () => Thumb(0x2F7BEA, Motif.Dice));
        yield return ("notification-offer.png", () => Thumb(0xF5C218, Motif.Rupee));
        uint[] backs = { 0x4F8EF7, 0xF2606A, 0x3FBF7F, 0xF7B84F, 0x9B6BF2, 0xF28C38 };
        for (var i = 0; i < backs.Length; i++)
        {
            var back = backs[i];
            // The functions run after the loop has ended, and a for loop has a single i for all
            // its rounds: capturing it would give each bot variant 6. The copy k is new in each
            // round, so bot1.png keeps 0 and bot6.png keeps 5.
            var k = i;
            yield return ($"bot{i + 1}.png", () => Avatar(back, k));
        }
        // Variant 6 takes the seventh skin and shirt, which none of the six bots uses.
        yield return ("player.png", () => Avatar(0x2BB3C0, 6));
    }

    enum Motif { Trophy, Dice, Rupee }

    static Canvas HomeBanner()
    {
        var c = new Canvas(584, 884);
        // A gradient paints the whole canvas at full strength, so it has to come before the
        // shapes.
        c.VerticalGradient(0x3B1C8C, 0x12082E);
        // A soft light behind the board.
        c.Circle(292, 350, 280, 0xFFFFFF, 0.05);
        // Overlaps the circle above: within radius 230 the two 5% layers add up to 1 - 0.95 ×
        // 0.95, about 9.8% white, which makes the light fade outwards in two steps.
        c.Circle(292, 350, 230, 0xFFFFFF, 0.05);
        BoardMotif(c, 292, 350, 300);
        c.Text("WELCOME BONUS", 292, 600, 6, 0xF5C218, shadow: true);
        // Text is neither wrapped nor shrunk, so its length must suit the width: these 22
        // characters at scale 4 take 22 × 24 - 4 = 524 of the 584 pixels.
        c.Text("ADD ₹100, GET ₹10 FREE", 292, 680, 4, 0xFFFFFF, shadow: true);
        // A radius of half the height gives fully round ends, and the text below is centred at 740
        // + 38 = 778.
        c.RoundRect(292 - 200, 740, 400, 76, 38, 0x2DB35A);
        c.Text("CODE WELCOME10", 292, 778, 4, 0xFFFFFF);
        c.Text("18+ ONLY. PLAY RESPONSIBLY.", 292, 850, 2, 0xC9C3E6);
        return c;
    }

    static Canvas RowBanner(uint light, uint dark, string title, string line, Motif motif)
    {
        var c = new Canvas(864, 264);
        c.HorizontalGradient(light, dark);
        // These circles reach past the top, bottom and right edges (132 + 150 is more than 264);
        // Fill clips what lies outside.
        c.Circle(740, 132, 150, 0xFFFFFF, 0.10);
        c.Circle(740, 132, 104, 0xFFFFFF, 0.10);
        DrawMotif(c, motif, 740, 132, 150);
        c.Text(title, 300, 100, 7, 0xFFFFFF, shadow: true);
        // Centred on 300 to stay left of the motif: the 30 characters of the first banner's line
        // at scale 3 are 537 wide and end near 569, before the outer circle starts at 590.
        c.Text(line, 300, 178, 3, 0xFFF4C4, shadow: true);
        return c;
    }

    static Canvas Coupon(uint light, uint dark, string code, string line)
    {
        var c = new Canvas(400, 200);
        c.VerticalGradient(light, dark);
        // Centred on the left and right edges, so half of each circle is cut off and the rest
        // looks like the notches of a ticket.
        c.Circle(0, 100, 26, 0xFFFFFF);
        c.Circle(400, 100, 26, 0xFFFFFF);
        c.Text(code, 200, 80, 6, 0xFFFFFF, shadow: true);
        c.Text(line, 200, 146, 3, 0xFFFFFF, shadow: true);
        return c;
    }

    static Canvas Thumb(uint colour, Motif motif)
    {
        var c = new Canvas(200, 200);
        c.VerticalGradient(colour, Shade(colour, 0.55));
        DrawMotif(c, motif, 100, 100, 130);
        return c;
    }

    static Canvas Avatar(uint back, int variant)
    {
        var c = new Canvas(256, 256);
        c.VerticalGradient(back, Shade(back, 0.7));
        uint[] skins = { 0xF1C27D, 0xE0AC69, 0xC68642, 0x8D5524, 0xFFDBAC, 0xD8A06F, 0xB5835A };
        uint[] shirts = { 0x1E3A8A, 0x7C2D12, 0x14532D, 0x713F12, 0x4C1D95, 0x9A3412, 0x155E75 };
        // The remainder lets any variant from 0 up pick an entry; a negative one would index
        // outside the array.
        var skin = skins[variant % skins.Length];
        // The order matters from here: the head covers the top of the shirt, the hair covers the
        // top of the head, and the eyes and mouth go on last. The shirt's ellipse runs below the
        // canvas and is clipped.
        c.Ellipse(128, 250, 96, 70, shirts[variant % shirts.Length]);
        c.Circle(128, 112, 58, skin);
        c.Ellipse(128, 66, 60, 26, 0x2A1B12);
        c.Circle(106, 112, 7, 0x1E2430);
        c.Circle(150, 112, 7, 0x1E2430);
        c.RoundRect(110, 138, 36, 8, 4, 0x8A3B2E);
        return c;
    }

    static void BoardMotif(Canvas c, double cx, double cy, double size)
    {
        var h = size / 2;
        c.RoundRect(cx - h - 8, cy - h - 8, size + 16, size + 16, 22, 0xFFFFFF);
        uint[] colours = { 0xE8413C, 0x2DB35A, 0x2F7BEA, 0xF5C218 };
        // Two quadrants of 0.42 leave a gap of 0.16 of the size, exactly the 2 × 0.08 square that
        // the centre triangles fill. For size 300 that is 126 + 48 + 126.
        var q = size * 0.42;
        for (var i = 0; i < 4; i++)
        {
            // i % 2 is the column and i / 2, an integer division, the row: 0 is top left, 1 top
            // right, 2 bottom left, 3 bottom right.
            var x = cx - h + (i % 2) * (size - q);
            var y = cy - h + (i / 2) * (size - q);
            c.RoundRect(x, y, q, q, 14, colours[i]);
            c.RoundRect(x + q * 0.18, y + q * 0.18, q * 0.64, q * 0.64, 10, 0xFFFFFF);
            // The same row and column trick sets four dots at 0.36 and 0.64 of the quadrant,
            // evenly about its middle.
            for (var t = 0; t < 4; t++)
                c.Circle(x + q * (0.36 + 0.28 * (t % 2)), y + q * (0.36 + 0.28 * (t / 2)), q * 0.09, colours[i]);
        }
        // The centre: four triangles in the quadrants' colours.
        var m = size * 0.08;
        // The top, right, bottom and left triangles take colours 1, 3, 2 and 0, so each has the
        // colour of the quadrant at the clockwise end of its side.
        c.Triangle(cx - m, cy - m, cx + m, cy - m, cx, cy, colours[1]);
        c.Triangle(cx + m, cy - m, cx + m, cy + m, cx, cy, colours[3]);
        c.Triangle(cx + m, cy + m, cx - m, cy + m, cx, cy, colours[2]);
        c.Triangle(cx - m, cy + m, cx - m, cy - m, cx, cy, colours[0]);
        // Drawn last because it lies over the board's bottom right corner.
        Die(c, cx + h * 0.95, cy + h * 0.95, size * 0.3, 6);
    }

    static void DrawMotif(Canvas c, Motif motif, double cx, double cy, double size)
    {
        switch (motif)
        {
            case Motif.Dice:
                Die(c, cx, cy, size * 0.62, 5);
                break;
            case Motif.Rupee:
                c.Circle(cx, cy, size * 0.42, 0xFFFFFF, 0.9);
                // The scale is a whole number, cut down: size 130 gives 9, so the sign is 45 by 63
                // pixels and fits the disc of radius 54.6.
                c.Text("₹", cx, cy + 2, (int)(size / 14), 0xB8860B);
                break;
            default:
                var gold = 0xFFD34Du;
                var s = size * 0.5;
                // The cup, stem and foot overlap a little (the cup ends at 0.15 s below the
                // centre, the stem starts at 0), so no seam shows between them. The two handles
                // are ellipses with a ring width, which leaves their middle open.
                c.Ellipse(cx, cy - s * 0.35, s * 0.55, s * 0.5, gold);
                c.Ellipse(cx - s * 0.55, cy - s * 0.45, s * 0.22, s * 0.26, gold, 1, ring: s * 0.08);
                c.Ellipse(cx + s * 0.55, cy - s * 0.45, s * 0.22, s * 0.26, gold, 1, ring: s * 0.08);
                c.RoundRect(cx - s * 0.12, cy, s * 0.24, s * 0.45, 4, gold);
                c.RoundRect(cx - s * 0.45, cy + s * 0.42, s * 0.9, s * 0.2, 6, gold);
                break;
        }
    }

    static void Die(Canvas c, double cx, double cy, double s, int face)
    {
        // The same square 6% lower, drawn first, stays visible as a rim under the die.
        c.RoundRect(cx - s / 2, cy - s / 2 + s * 0.06, s, s, s * 0.18, 0xB9BCC6);
        c.RoundRect(cx - s / 2, cy - s / 2, s, s, s * 0.18, 0xFFFFFF);
        var d = s * 0.25;
        var r = s * 0.09;
        // Pips are grid steps from the centre, multiplied by d. Any face other than 5 is drawn as
        // a six.
        var pips = face switch
        {
            5 => new[] { (-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1) },
            _ => new[] { (-1, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (1, 1) },
        };
        foreach (var (x, y) in pips) c.Circle(cx + x * d, cy + y * d, r, 0x1E2430);
    }

    /// <summary>
    /// Scales each channel and drops the fraction: 0x2F7BEA at 0.55 turns 47, 123, 234 into 25, 67,
    /// 128. k must lie between 0 and 1, as a channel above 255 would spill into its neighbour.
    /// </summary>
    static uint Shade(uint rgb, double k) =>
        ((uint)(((rgb >> 16) & 255) * k) << 16) | ((uint)(((rgb >> 8) & 255) * k) << 8) | (uint)((rgb & 255) * k);

    /// <summary>An RGB picture with anti-aliased shapes (4 x 4 samples a pixel) and a 5 x 7 block font.</summary>
    public sealed class Canvas(int width, int height)
    {
        public int Width { get; } = width;
        public int Height { get; } = height;
        /// <summary>
        /// Red, green and blue for each pixel, row by row, from 0 to 255 and starting at black.
        /// Kept as fractions so that many faint layers do not add up rounding errors; ToPng rounds
        /// once.
        /// </summary>
        readonly double[] px = new double[width * height * 3];

        void Blend(int x, int y, uint rgb, double a)
        {
            // Points outside the picture are dropped, as an x past the edge would otherwise land
            // in the next row.
            if (x < 0 || y < 0 || x >= Width || y >= Height || a <= 0) return;
            var i = (y * Width + x) * 3;
            // Moves the stored value towards the colour by the share a: 100 under 200 at 0.25
            // becomes 125, and at 1 the colour replaces it.
            px[i] += (((rgb >> 16) & 255) - px[i]) * a;
            px[i + 1] += (((rgb >> 8) & 255) - px[i + 1]) * a;
            px[i + 2] += ((rgb & 255) - px[i + 2]) * a;
        }

        /// <summary>Paints every pixel of the box by the share of its 16 samples inside the shape.</summary>
        void Fill(double x0, double y0, double x1, double y1, Func<double, double, bool> inside, uint rgb, double alpha)
        {
            // The box is cut to the canvas, so shapes may hang over the edge. It must enclose the
            // shape, since samples beyond it are not tested; the extra row and column at the end
            // merely score no hits.
            for (var y = Math.Max(0, (int)Math.Floor(y0)); y < Math.Min(Height, (int)Math.Ceiling(y1) + 1); y++)
                for (var x = Math.Max(0, (int)Math.Floor(x0)); x < Math.Min(Width, (int)Math.Ceiling(x1) + 1); x++)
                {
                    var hits = 0;
                    for (var sy = 0; sy < 4; sy++)
                        for (var sx = 0; sx < 4; sx++)
                            if (inside(x + (sx + 0.5) / 4, y + (sy + 0.5) / 4)) hits++;
                    // Coverage scales the opacity: 8 of 16 samples at alpha 0.5 blend at 0.25,
                    // which smooths the edges.
                    if (hits > 0) Blend(x, y, rgb, alpha * hits / 16.0);
                }
        }

        public void VerticalGradient(uint top, uint bottom)
        {
            for (var y = 0; y < Height; y++)
            {
                // Dividing by Height - 1 makes the last row exactly the bottom colour; a canvas
                // one row high would divide zero by zero, hence the test.
                var t = Height == 1 ? 0 : y / (double)(Height - 1);
                var rgb = Lerp(top, bottom, t);
                for (var x = 0; x < Width; x++) Blend(x, y, rgb, 1);
            }
        }

        public void HorizontalGradient(uint left, uint right)
        {
            for (var x = 0; x < Width; x++)
            {
                var rgb = Lerp(left, right, Width == 1 ? 0 : x / (double)(Width - 1));
                for (var y = 0; y < Height; y++) Blend(x, y, rgb, 1);
            }
        }

        static uint Lerp(uint a, uint b, double t)
        {
            // The cast to double comes before the subtraction because the channels are unsigned:
            // going from 200 to 100 would wrap round to a huge number instead of giving -100.
            uint Ch(int shift) => (uint)Math.Round(((a >> shift) & 255) + ((((b >> shift) & 255) - (double)((a >> shift) & 255)) * t));
            return (Ch(16) << 16) | (Ch(8) << 8) | Ch(0);
        }

        public void Circle(double cx, double cy, double r, uint rgb, double alpha = 1) => Ellipse(cx, cy, r, r, rgb, alpha);

        public void Ellipse(double cx, double cy, double rx, double ry, uint rgb, double alpha = 1, double ring = 0) =>
            Fill(cx - rx, cy - ry, cx + rx, cy + ry, (x, y) =>
            {
                // Distances are measured in radii, so d is 1 on the outline whatever the two radii
                // are.
                double dx = (x - cx) / rx, dy = (y - cy) / ry, d = dx * dx + dy * dy;
                if (d > 1) return false;
                if (ring <= 0) return true;
                // For a ring, the point must also lie outside an inner ellipse whose radii are
                // smaller by the ring's width: 16.5 with a ring of 6 leaves a hole of 10.5. The
                // lower limit avoids a zero or negative radius when the ring is as wide as the
                // ellipse, which then comes out filled.
                double ix = (x - cx) / Math.Max(1e-6, rx - ring), iy = (y - cy) / Math.Max(1e-6, ry - ring);
                return ix * ix + iy * iy > 1;
            }, rgb, alpha);

        public void RoundRect(double x, double y, double w, double h, double r, uint rgb, double alpha = 1)
        {
            // A radius above half the shorter side would put the lower limit of Math.Clamp above
            // the upper one below, and Clamp throws on that.
            r = Math.Min(r, Math.Min(w, h) / 2);
            Fill(x, y, x + w, y + h, (px, py) =>
            {
                if (px < x || py < y || px > x + w || py > y + h) return false;
                // Finds the nearest point of the inner rectangle, which is the box shrunk by r,
                // and accepts what lies within r of it. In a 10 by 10 box with r = 3, (1, 1) is
                // nearest to (3, 3) at a squared distance of 8, inside 9; (0.5, 0.5) gives 12.5
                // and is cut off. Here px is the sample's x and hides the pixel array of that
                // name.
                var cx = Math.Clamp(px, x + r, x + w - r);
                var cy = Math.Clamp(py, y + r, y + h - r);
                return (px - cx) * (px - cx) + (py - cy) * (py - cy) <= r * r;
            }, rgb, alpha);
        }

        public void Triangle(double ax, double ay, double bx, double by, double cx, double cy, uint rgb, double alpha = 1)
        {
            // The sign tells on which side of the line from the first point to the second p lies;
            // zero is on the line.
            static double Side(double px, double py, double x0, double y0, double x1, double y1) => (x1 - x0) * (py - y0) - (y1 - y0) * (px - x0);
            Fill(Math.Min(ax, Math.Min(bx, cx)), Math.Min(ay, Math.Min(by, cy)), Math.Max(ax, Math.Max(bx, cx)), Math.Max(ay, Math.Max(by, cy)), (x, y) =>
            {
                double d1 = Side(x, y, ax, ay, bx, by), d2 = Side(x, y, bx, by, cx, cy), d3 = Side(x, y, cx, cy, ax, ay);
                // Inside means no two sides disagree, so the corners may be given in either
                // turning direction and the edges belong to the triangle. For (0,0), (4,0), (0,4)
                // the point (1,1) gives 4, 8, 4 and is in; (3,3) gives 12, -8, 12 and is out.
                return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
            }, rgb, alpha);
        }

        /// <summary>A thin wedge from a point out to a length, as a light ray.</summary>
        public void Ray(double cx, double cy, double angle, double halfWidth, double length, uint rgb, double alpha)
        {
            // Angles are in radians and y grows downwards, so a larger angle turns clockwise. The
            // far end is a straight edge between the two corners, not an arc.
            var (a1, a2) = (angle - halfWidth, angle + halfWidth);
            Triangle(cx, cy, cx + Math.Cos(a1) * length, cy + Math.Sin(a1) * length, cx + Math.Cos(a2) * length, cy + Math.Sin(a2) * length, rgb, alpha);
        }

        /// <summary>Text centred on (cx, cy) in the block font, each font pixel scale x scale picture pixels.</summary>
        public void Text(string text, double cx, double cy, int scale, uint rgb, bool shadow = false)
        {
            // A character takes five columns and one of space, and the last space is taken off:
            // "BIG50" at scale 6 is 5 × 36 - 6 = 174 wide, so centred on 200 it starts at 113.
            var width = text.Length * 6 * scale - scale;
            var x0 = cx - width / 2.0;
            var y0 = cy - 3.5 * scale;
            // Drawn before the letters so that they cover it and it shows at the lower right.
            if (shadow) Glyphs(text, x0 + scale * 0.6, y0 + scale * 0.6, scale, 0x000000, 0.35);
            Glyphs(text, x0, y0, scale, rgb, 1);
        }

        void Glyphs(string text, double x0, double y0, int scale, uint rgb, double alpha)
        {
            for (var i = 0; i < text.Length; i++)
            {
                // A character the font lacks is skipped but keeps its place, because x comes from
                // i; it shows as a gap.
                if (!Font.TryGetValue(char.ToUpperInvariant(text[i]), out var rows)) continue;
                for (var r = 0; r < 7; r++)
                    for (var col = 0; col < 5; col++)
                        if (rows[r][col] == '#')
                            RoundRect(x0 + (i * 6 + col) * scale, y0 + r * scale, scale, scale, scale * 0.2, rgb, alpha);
            }
        }

        public byte[] ToPng()
        {
            // PNG wants a filter byte ahead of each row, here 0 for unfiltered, so a row takes
            // Width × 3 + 1 bytes: 1753 for a width of 584.
            var raw = new byte[(Width * 3 + 1) * Height];
            for (var y = 0; y < Height; y++)
            {
                raw[y * (Width * 3 + 1)] = 0;
                for (var i = 0; i < Width * 3; i++)
                    raw[y * (Width * 3 + 1) + 1 + i] = (byte)Math.Clamp(Math.Round(px[y * Width * 3 + i]), 0, 255);
            }
            using var ms = new MemoryStream();
            ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
            // The last three bytes stay 0: deflate compression, the standard filter set and no
            // interlacing.
            var ihdr = new byte[13];
            BigEndian(ihdr, 0, (uint)Width);
            BigEndian(ihdr, 4, (uint)Height);
            ihdr[8] = 8; ihdr[9] = 2; // 8-bit RGB
            Chunk(ms, "IHDR", ihdr);
            using (var z = new MemoryStream())
            {
                // Disposing the compressor writes its last block and checksum, so it must end
                // before z is read. PNG expects the zlib wrapping, which a bare DeflateStream
                // would leave out.
                using (var deflate = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(raw);
                Chunk(ms, "IDAT", z.ToArray());
            }
            Chunk(ms, "IEND", []);
            return ms.ToArray();
        }

        /// <summary>
        /// PNG stores numbers with the highest byte first: 584 becomes 0, 0, 2, 72.
        /// </summary>
        static void BigEndian(byte[] b, int at, uint v)
        {
            b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
        }

        /// <summary>
        /// Writes length, type, data and checksum. The length counts the data alone, while the
        /// checksum covers type and data, hence the slice that skips the first four bytes. The type
        /// must be four ASCII characters.
        /// </summary>
        static void Chunk(Stream s, string type, byte[] data)
        {
            var head = new byte[8];
            BigEndian(head, 0, (uint)data.Length);
            Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
            s.Write(head);
            s.Write(data);
            var crc = Crc32(head.AsSpan(4, 4), data);
            var tail = new byte[4];
            BigEndian(tail, 0, crc);
            s.Write(tail);
        }

        /// <summary>
        /// The CRC-32 remainder for each byte value, worked out once by eight shift steps, so that
        /// Crc32 needs one lookup a byte.
        /// </summary>
        static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
        {
            var c = (uint)n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            return c;
        }).ToArray();

        /// <summary>
        /// Runs over both spans as if they were one message, which saves joining them. The starting
        /// value and the final inversion are part of the checksum PNG prescribes.
        /// </summary>
        static uint Crc32(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
        {
            var c = 0xFFFFFFFFu;
            foreach (var x in a) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
            foreach (var x in b) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
            return c ^ 0xFFFFFFFFu;
        }
    }

    /// <summary>
    /// Glyphs reads seven rows of five characters and paints '#'; a shorter row or a missing one
    /// would throw. Letters are looked up in upper case, so a lower-case key would not be found. A
    /// new character in a picture's text needs an entry here to be seen.
    /// </summary>
    static readonly Dictionary<char, string[]> Font = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####"],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['I'] = [".###.", "..#..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['J'] = ["..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.."],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "#.#.#", ".#.#."],
        ['X'] = ["#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#"],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        ['Z'] = ["#####", "....#", "...#.", "..#..", ".#...", "#....", "#####"],
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["####.", "....#", "....#", ".###.", "....#", "....#", "####."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ['5'] = ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        ['6'] = [".###.", "#....", "#....", "####.", "#...#", "#...#", ".###."],
        ['7'] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        ['8'] = [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        ['9'] = [".###.", "#...#", "#...#", ".####", "....#", "....#", ".###."],
        ['₹'] = ["#####", "...#.", "#####", "..#..", ".#...", "..#..", "...#."],
        ['+'] = [".....", "..#..", "..#..", "#####", "..#..", "..#..", "....."],
        ['.'] = [".....", ".....", ".....", ".....", ".....", ".##..", ".##.."],
        [','] = [".....", ".....", ".....", ".....", ".##..", "..#..", ".#..."],
        ['!'] = ["..#..", "..#..", "..#..", "..#..", "..#..", ".....", "..#.."],
        ['-'] = [".....", ".....", ".....", ".###.", ".....", ".....", "....."],
        [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."],
    };
}
