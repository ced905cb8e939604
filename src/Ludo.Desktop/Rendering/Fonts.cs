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
    public static void PrepareAhead()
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
                    slot.TrySetResult(Rasterise(bytes, key.Px, codepoints));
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

    static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        // Rupee, dashes, quotes, bullet, ellipsis, arrows, check and cross, star.
        list.AddRange(new[] { 0x20B9, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x2605, 0x20AC });
        return list.ToArray();
    }

    /// <summary>The font to draw text of the given size in window pixels.</summary>
    public Font Get(bool isBold, float pixels)
    {
        if (regular == null) return Raylib.GetFontDefault();
        var px = Sizes[^1];
        foreach (var s in Sizes) if (s >= pixels) { px = s; break; }
        if (loaded.TryGetValue((isBold, px), out var font)) return font;
        if (!TakeAhead(isBold, px, out font))
            font = Raylib.LoadFontEx(isBold ? bold! : regular, px, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loaded[(isBold, px)] = font;
        return font;
    }

    public float Spacing(float size) => regular == null ? size / 10f : 0f;

    public float Measure(string text, bool isBold, float size) =>
        text.Length == 0 ? 0 : Raylib.MeasureTextEx(Get(isBold, size), text, size, Spacing(size)).X;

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
