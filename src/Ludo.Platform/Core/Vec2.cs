/*
 * Holds the 2D vector and colour values that nodes, tweens and the camera work with. Both are
 * immutable record structs, so operations return new values and equality compares components.
 * Rgba.TryParse accepts hex text, which it unpacks through Bytes, or one of a few names.
 */
namespace Ludo.Platform;

public readonly record struct Vec2(float X, float Y)
{
    public static readonly Vec2 Zero = new(0, 0);
    public static readonly Vec2 One = new(1, 1);

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec2 operator *(Vec2 a, float k) => new(a.X * k, a.Y * k);
    public static Vec2 operator *(Vec2 a, Vec2 b) => new(a.X * b.X, a.Y * b.Y);
    /// <summary>
    /// A zero component in b gives infinity or NaN rather than an exception.
    /// </summary>
    public static Vec2 operator /(Vec2 a, Vec2 b) => new(a.X / b.X, a.Y / b.Y);

    public float Length => MathF.Sqrt(X * X + Y * Y);

    /// <summary>
    /// t is not clamped: going from 0 to 10, a t of 1.1 gives 11.
    /// </summary>
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    public override string ToString() => $"({X:0.###}, {Y:0.###})";
}

/// <summary>An RGBA colour with components 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public static Rgba Bytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or a few colour names, as rich text and designers write them.</summary>
    public static bool TryParse(string text, out Rgba colour)
    {
        // Callers get White whenever this returns false.
        colour = White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim().Trim('"', '\'');
        if (text.StartsWith('#'))
        {
            var hex = text[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out var v))
                return false;
            // Six digits get full alpha in the low byte, so both lengths unpack alike: FF8000
            // becomes FF8000FF, which gives R 1, G about 0.5, B 0 and A 1.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            colour = Bytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        // Names match in any letter case, and green is half strength, unlike #00FF00.
        switch (text.ToLowerInvariant())
        {
            case "white": colour = White; return true;
            case "black": colour = Black; return true;
            case "red": colour = new Rgba(1, 0, 0); return true;
            case "green": colour = new Rgba(0, 0.5f, 0); return true;
            case "blue": colour = new Rgba(0, 0, 1); return true;
            case "yellow": colour = new Rgba(1, 0.92f, 0.016f); return true;
            case "orange": colour = new Rgba(1, 0.65f, 0); return true;
            case "grey": case "gray": colour = new Rgba(0.5f, 0.5f, 0.5f); return true;
            default: return false;
        }
    }
}
