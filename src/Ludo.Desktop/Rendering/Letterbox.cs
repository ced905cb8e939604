using Ludo.Platform;

namespace Ludo.Desktop.Rendering;

/// <summary>
/// Where the 720 x 1280 canvas sits inside a window of any size: scaled to fit, aspect kept, centred,
/// with black bars on the spare sides. Pure arithmetic so that touches can be checked without a window.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public const float CanvasWidth = World.CanvasWidth, CanvasHeight = World.CanvasHeight;

    public static Letterbox Fit(float windowWidth, float windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0, 0, 0);
        var scale = MathF.Min(windowWidth / CanvasWidth, windowHeight / CanvasHeight);
        return new Letterbox(scale, (windowWidth - CanvasWidth * scale) / 2, (windowHeight - CanvasHeight * scale) / 2);
    }

    public float Width => CanvasWidth * Scale;
    public float Height => CanvasHeight * Scale;

    /// <summary>A window point (pixels, top-left origin) as a canvas point (centre origin, y down).</summary>
    public Vec2 WindowToCanvas(Vec2 window)
    {
        // A minimised window has no canvas; report the centre rather than dividing by zero.
        if (Scale <= 0) return Vec2.Zero;
        return new Vec2((window.X - OffsetX) / Scale - CanvasWidth / 2, (window.Y - OffsetY) / Scale - CanvasHeight / 2);
    }

    public Vec2 CanvasToWindow(Vec2 canvas) =>
        new((canvas.X + CanvasWidth / 2) * Scale + OffsetX, (canvas.Y + CanvasHeight / 2) * Scale + OffsetY);

    /// <summary>Whether the window point falls on the canvas rather than on a bar.</summary>
    public bool OnCanvas(Vec2 window) =>
        Scale > 0 && window.X >= OffsetX && window.X <= OffsetX + Width && window.Y >= OffsetY && window.Y <= OffsetY + Height;
}
