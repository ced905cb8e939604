using System.Collections.Concurrent;
using Ludo.Platform;
using Raylib_cs;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// The system's DejaVu Sans (regular and bold), loaded at a few pixel sizes on first use and drawn at
/// the nearest larger one, so small labels stay crisp and big titles stay smooth. Raylib's built-in
/// font stands in when the files are missing.
/// </summary>
public sealed class Fonts : IDisposable
{
    public const string RegularPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string BoldPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    static readonly int[] Sizes = { 16, 24, 32, 48, 64, 96, 144 };

    readonly Dictionary<(bool Bold, int Px), Font> loaded = new();
    readonly string? regular, bold;
    readonly int[] codepoints = Codepoints();

    public Fonts(Log log)
    {
        regular = File.Exists(RegularPath) ? RegularPath : null;
        bold = File.Exists(BoldPath) ? BoldPath : regular;
        if (regular == null) log.Warn("Fonts: DejaVu Sans not found, using the built-in font");
    }

    public bool UsesBuiltIn => regular == null;

    // ---- glyphs rasterised ahead ----

    /// <summary>A font's CPU half: its glyphs rasterised and packed into an atlas image, waiting for the GPU upload.</summary>
    sealed unsafe class Prepared
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Atlas;
        public int Count;
    }

    const int GlyphPadding = 4;
    static readonly ConcurrentDictionary<(bool Bold, int Px), TaskCompletionSource<Prepared?>> ahead = new();

    /// <summary>
    /// Rasterises the glyphs of the usual sizes on a worker thread while the window opens (most of what
    /// loading a font costs, and needing no GL); the first frame then only uploads the atlases it uses.
    /// The result is what <see cref="Raylib.LoadFontEx(string, int, int[], int)"/> makes.
    /// </summary>
    public static unsafe void PrepareAhead()
    {
        var regularPath = File.Exists(RegularPath) ? RegularPath : null;
        if (regularPath == null || !ahead.IsEmpty) return;
        var boldPath = File.Exists(BoldPath) ? BoldPath : regularPath;
        // The big title sizes first: they cost the most, and the first screens open with them.
        (bool Bold, int Px)[] order = { (true, 96), (false, 32), (false, 24), (true, 48), (true, 32), (false, 48), (true, 24), (false, 16), (true, 16), (false, 64), (true, 64) };
        foreach (var key in order) ahead[key] = new TaskCompletionSource<Prepared?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Task.Run(() =>
        {
            var codepoints = Codepoints();
            byte[]? regularBytes = null, boldBytes = null;
            foreach (var key in order)
            {
                if (!ahead.TryGetValue(key, out var slot) || slot.Task.IsCompleted) continue;
                try
                {
                    var bytes = key.Bold ? boldBytes ??= File.ReadAllBytes(boldPath) : regularBytes ??= File.ReadAllBytes(regularPath);
                    var prepared = Rasterise(bytes, key.Px, codepoints);
                    if (prepared != null) Remember(key, prepared.Glyphs, prepared.Recs, prepared.Count, key.Px);
                    slot.TrySetResult(prepared);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    slot.TrySetResult(null);
                }
            }
        });
    }

    static unsafe Prepared? Rasterise(byte[] file, int px, int[] codepoints)
    {
        var p = new Prepared { Count = codepoints.Length };
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            p.Glyphs = Raylib.LoadFontData(data, file.Length, px, cps, codepoints.Length, FontType.Default);
        if (p.Glyphs == null) return null;
        Rectangle* recs = null;
        p.Atlas = Raylib.GenImageFontAtlas(p.Glyphs, &recs, p.Count, px, GlyphPadding, 0);
        p.Recs = recs;
        // As the loader does: each glyph's image becomes its piece of the atlas.
        for (var i = 0; i < p.Count; i++)
        {
            Raylib.UnloadImage(p.Glyphs[i].Image);
            p.Glyphs[i].Image = Raylib.ImageFromImage(p.Atlas, p.Recs[i]);
        }
        return p;
    }

    /// <summary>The font from glyphs rasterised ahead, if they were asked for (waiting for them if need be).</summary>
    static unsafe bool TakeAhead(bool isBold, int px, out Font font)
    {
        font = default;
        if (!ahead.TryRemove((isBold, px), out var slot) || slot.Task.Result is not { } p) return false;
        font = new Font
        {
            BaseSize = px, GlyphCount = p.Count, GlyphPadding = GlyphPadding, Recs = p.Recs, Glyphs = p.Glyphs,
            Texture = Raylib.LoadTextureFromImage(p.Atlas),
        };
        Raylib.UnloadImage(p.Atlas);
        return true;
    }

    /// <summary>The characters every font size carries.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        // Rupee, dashes, quotes, bullet, ellipsis, arrows, check and cross, star.
        list.AddRange(new[] { 0x20B9, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x2605, 0x20AC });
        return list.ToArray();
    }

    static int PixelsFor(float pixels)
    {
        foreach (var s in Sizes) if (s >= pixels) return s;
        return Sizes[^1];
    }

    /// <summary>The font to draw text of the given size in window pixels.</summary>
    public Font Get(bool isBold, float pixels)
    {
        if (regular == null) return Raylib.GetFontDefault();
        var px = PixelsFor(pixels);
        if (loaded.TryGetValue((isBold, px), out var font)) return font;
        if (!TakeAhead(isBold, px, out font))
        {
            font = Raylib.LoadFontEx(isBold ? bold! : regular, px, codepoints, codepoints.Length);
            unsafe { Remember((isBold, px), font.Glyphs, font.Recs, font.GlyphCount, font.BaseSize); }
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loaded[(isBold, px)] = font;
        return font;
    }

    public float Spacing(float size) => regular == null ? size / 10f : 0f;

    /// <summary>
    /// The width of a line of text, as <see cref="Raylib.MeasureTextEx(Font, string, float, float)"/> gives it for
    /// the font <see cref="Get"/> picks for that size, but from the glyphs' advances alone: measuring needs
    /// no texture, so it never makes the first frame upload a font it does not draw.
    /// </summary>
    public float Measure(string text, bool isBold, float size)
    {
        if (text.Length == 0) return 0;
        if (regular == null) return Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, Spacing(size)).X;
        var px = PixelsFor(size);
        if (!advances.TryGetValue((isBold, px), out var a) && !AwaitAhead(isBold, px, out a))
        {
            Get(isBold, px);
            a = advances[(isBold, px)];
        }
        return a.Measure(text, size, Spacing(size));
    }

    /// <summary>A size asked for that was not rasterised ahead: text in it is laid out on the window's thread.</summary>
    public sealed class NotAheadException() : Exception("This font size was not rasterised ahead");

    /// <summary>
    /// <see cref="Measure"/> on any thread, before any renderer exists, for the sizes rasterised ahead
    /// (<see cref="PrepareAhead"/>), waiting for one still being rasterised; any other size throws
    /// <see cref="NotAheadException"/>.
    /// </summary>
    public static float MeasureAhead(string text, bool isBold, float size)
    {
        if (text.Length == 0) return 0;
        var px = PixelsFor(size);
        if (!advances.TryGetValue((isBold, px), out var a) && !AwaitAhead(isBold, px, out a)) throw new NotAheadException();
        // Ahead means the DejaVu files were found, where the spacing is none.
        return a.Measure(text, size, 0f);
    }

    static bool AwaitAhead(bool isBold, int px, out Advances a)
    {
        a = null!;
        if (!ahead.TryGetValue((isBold, px), out var slot)) return advances.TryGetValue((isBold, px), out a!);
        slot.Task.Wait();
        return advances.TryGetValue((isBold, px), out a!);
    }

    static readonly ConcurrentDictionary<(bool Bold, int Px), Advances> advances = new();

    static unsafe void Remember((bool Bold, int Px) key, GlyphInfo* glyphs, Rectangle* recs, int count, int baseSize)
    {
        if (glyphs != null && recs != null && count > 0) advances.TryAdd(key, Advances.Of(glyphs, recs, count, baseSize));
    }

    /// <summary>How far each glyph of one font size moves the pen, copied out of the font once.</summary>
    sealed class Advances
    {
        readonly float[] latin = new float[256];
        readonly Dictionary<int, float> others = new();
        float fallback;
        readonly float baseSize;

        Advances(float baseSize) => this.baseSize = baseSize;

        public static unsafe Advances Of(GlyphInfo* glyphs, Rectangle* recs, int count, int baseSize)
        {
            var a = new Advances(baseSize);
            // As raylib picks a glyph: the first of the codepoint, else the last '?', else the first glyph.
            var fallbackIndex = 0;
            for (var i = 0; i < count; i++) if (glyphs[i].Value == '?') fallbackIndex = i;
            float Advance(int i) => glyphs[i].AdvanceX > 0 ? glyphs[i].AdvanceX : recs[i].Width + glyphs[i].OffsetX;
            a.fallback = Advance(fallbackIndex);
            Array.Fill(a.latin, -1);
            for (var i = count - 1; i >= 0; i--)
            {
                var cp = glyphs[i].Value;
                if (cp is >= 0 and < 256) a.latin[cp] = Advance(i);
                else a.others[cp] = Advance(i);
            }
            return a;
        }

        float Of(int codepoint)
        {
            if (codepoint is >= 0 and < 256) return latin[codepoint] >= 0 ? latin[codepoint] : fallback;
            return others.TryGetValue(codepoint, out var w) ? w : fallback;
        }

        /// <summary>The widest line's width, scaled from the font's size to the drawn one, with spacing between letters.</summary>
        public float Measure(string text, float size, float spacing)
        {
            float width = 0, widest = 0;
            int letters = 0, most = 0;
            foreach (var rune in text.EnumerateRunes())
            {
                letters++;
                if (rune.Value == '\n')
                {
                    widest = MathF.Max(widest, width);
                    width = 0;
                    letters = 0;
                }
                else width += Of(rune.Value);
                most = Math.Max(most, letters);
            }
            widest = MathF.Max(widest, width);
            return widest * (size / baseSize) + (most - 1) * spacing;
        }
    }

    public unsafe void Dispose()
    {
        foreach (var f in loaded.Values) Raylib.UnloadFont(f);
        loaded.Clear();
        // Sizes rasterised ahead that no text asked for.
        foreach (var key in ahead.Keys)
            if (ahead.TryRemove(key, out var slot) && slot.Task.IsCompletedSuccessfully && slot.Task.Result is { } p)
            {
                Raylib.UnloadImage(p.Atlas);
                Raylib.UnloadFontData(p.Glyphs, p.Count);
                Raylib.MemFree(p.Recs);
            }
    }
}
