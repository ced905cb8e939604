/*
 * Checks the mapping between window pixels, counted from the top left corner, and a 720 by 1280
 * canvas whose origin is its centre. Letterbox.Fit picks the scale and the bars, and
 * WindowToCanvas, CanvasToWindow and OnCanvas are then tried on the box it returns.
 */
using Ludo.Desktop.Rendering;
using Ludo.Platform;

namespace Ludo.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0.75f, 0, 0)]       // the default window, same shape as the canvas
    [InlineData(720, 1280, 1f, 0, 0)]
    [InlineData(1280, 960, 0.75f, 370, 0)]    // wide: bars left and right
    [InlineData(540, 1200, 0.75f, 0, 120)]    // tall: bars top and bottom
    [InlineData(1920, 1080, 0.84375f, 656.25f, 0)]
    public void Canvas_fits_the_window_keeping_its_shape(float w, float h, float scale, float offX, float offY)
    {
        // The smaller of w / 720 and h / 1280 is the scale. For 1280 by 960 that is 0.75, so the
        // picture is 540 wide and (1280 - 540) / 2 = 370 is left on each side.
        var box = Letterbox.Fit(w, h);

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(offX, box.OffsetX, 3);
        Assert.Equal(offY, box.OffsetY, 3);
        // The canvas corners land on the picture's corners and the window centre on the canvas centre.
        Assert.Equal(new Vec2(-360, -640), box.WindowToCanvas(new Vec2(offX, offY)));
        Assert.Equal(new Vec2(360, 640), Round(box.WindowToCanvas(new Vec2(w - offX, h - offY))));
        Assert.Equal(Vec2.Zero, Round(box.WindowToCanvas(new Vec2(w / 2, h / 2))));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 960)]
    [InlineData(333, 1500)]
    public void Window_and_canvas_points_map_back_and_forth(float w, float h)
    {
        var box = Letterbox.Fit(w, h);
        foreach (var canvas in new[] { new Vec2(-300, 500), new Vec2(0, 0), new Vec2(123.5f, -640) })
            Assert.Equal(Round(canvas), Round(box.WindowToCanvas(box.CanvasToWindow(canvas))));
    }

    [Fact]
    public void Clicks_on_the_bars_are_off_the_canvas()
    {
        var box = Letterbox.Fit(1280, 960);

        Assert.False(box.OnCanvas(new Vec2(100, 480)));
        Assert.True(box.OnCanvas(new Vec2(640, 480)));
        // The point is not clamped to the edge: (100 - 370) / 0.75 - 360 = -720.
        Assert.True(box.WindowToCanvas(new Vec2(100, 480)).X < -360);
    }

    [Fact]
    public void A_minimised_window_maps_everything_to_the_centre()
    {
        // The scale has no usable value for an empty window, so this guards against NaN or
        // infinity reaching the input code.
        var box = Letterbox.Fit(0, 0);

        Assert.Equal(Vec2.Zero, box.WindowToCanvas(new Vec2(10, 10)));
        Assert.False(box.OnCanvas(new Vec2(0, 0)));
    }

    /// <summary>
    /// Vec2 values are compared exactly, so float noise from scaling is rounded off first.
    /// </summary>
    static Vec2 Round(Vec2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
}
