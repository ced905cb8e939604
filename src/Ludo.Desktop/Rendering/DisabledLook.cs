using Ludo.Platform;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// How a control that cannot be pressed is drawn: its pictures greyed (most of their colour taken out,
/// a little darker), kept opaque, and its words in a colour that reads on the greyed face at 3:1 at
/// least. Dimming the face and fading it showed its dark label on a dark grey: the player could not
/// read "PLAY" or "Please Wait".
/// </summary>
public static class DisabledLook
{
    public const float MinContrast = 3f;
    static readonly Rgba LightWords = new(0.93f, 0.93f, 0.95f), DarkWords = new(0.06f, 0.06f, 0.09f);

    /// <summary>A picture's colour on a disabled control.</summary>
    public static Rgba Face(Rgba c)
    {
        var grey = 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        const float keep = 0.15f, dim = 0.8f;
        return new Rgba((grey + (c.R - grey) * keep) * dim, (grey + (c.G - grey) * keep) * dim, (grey + (c.B - grey) * keep) * dim, c.A);
    }

    /// <summary>A word's colour on a disabled control whose face is <paramref name="face"/> (already greyed).</summary>
    public static Rgba Words(Rgba words, Rgba face)
    {
        var greyed = Face(words);
        if (Contrast(greyed, face) >= MinContrast) return greyed;
        var pick = Contrast(LightWords, face) >= Contrast(DarkWords, face) ? LightWords : DarkWords;
        return pick with { A = words.A };
    }

    /// <summary>The ratio of relative luminances, (lighter + 0.05) / (darker + 0.05), 1 to 21.</summary>
    public static float Contrast(Rgba a, Rgba b)
    {
        static float Channel(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        static float Luminance(Rgba c) => 0.2126f * Channel(c.R) + 0.7152f * Channel(c.G) + 0.0722f * Channel(c.B);
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }
}
