using Ludo.Desktop.Rendering;
using Raylib_cs;

namespace Ludo.Desktop.Tests;

public class FontMeasureTests
{
    /// <summary>
    /// Text is laid out ahead, off the window's thread, from the glyphs' advances alone; its lines must
    /// break exactly where raylib's own measure of the font would break them.
    /// </summary>
    [Theory]
    [InlineData(false, 24f, "Play now")]
    [InlineData(true, 96f, "LUDO")]
    [InlineData(false, 20f, "₹1,25,000 won – “well played”…")]
    [InlineData(true, 30f, "Join   the table")]
    [InlineData(false, 48f, "名 unknown glyphs fall back")]
    [InlineData(true, 16f, "é ü ñ ✓ ✕ ★ → €")]
    [InlineData(false, 64f, "two\nlines, the wider counts")]
    public unsafe void Text_is_measured_ahead_as_raylib_measures_it(bool bold, float size, string text)
    {
        // A machine without the DejaVu files draws with raylib's built-in font, and measures with raylib.
        if (!File.Exists(Fonts.RegularPath) || !File.Exists(Fonts.BoldPath)) return;
        Fonts.PrepareAhead();
        var px = new[] { 16, 24, 32, 48, 64, 96 }.First(p => p >= size);
        var file = File.ReadAllBytes(bold ? Fonts.BoldPath : Fonts.RegularPath);
        var codepoints = Fonts.Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, px, cps, codepoints.Length, FontType.Default);
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, px, 4, 0);
        var font = new Font { BaseSize = px, GlyphCount = codepoints.Length, GlyphPadding = 4, Glyphs = glyphs, Recs = recs };
        try
        {
            Assert.Equal(Raylib.MeasureTextEx(font, text, size, 0).X, Fonts.MeasureAhead(text, bold, size));
        }
        finally
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(recs);
        }
    }
}
