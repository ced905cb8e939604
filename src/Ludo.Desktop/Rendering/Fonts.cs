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
        font = Raylib.LoadFontEx(isBold ? bold! : regular, px, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        loaded[(isBold, px)] = font;
        return font;
    }

    public float Spacing(float size) => regular == null ? size / 10f : 0f;

    public float Measure(string text, bool isBold, float size) =>
        text.Length == 0 ? 0 : Raylib.MeasureTextEx(Get(isBold, size), text, size, Spacing(size)).X;

    public void Dispose()
    {
        foreach (var f in loaded.Values) Raylib.UnloadFont(f);
        loaded.Clear();
    }
}
