using Ludo.Desktop.Rendering;

namespace Ludo.Desktop.Tests;

public class WindowFitTests
{
    [Theory]
    [InlineData(1280, 800, 405, 720)]     // a laptop: 540x960 would lose its bottom 160 px
    [InlineData(1920, 1080, 546, 972)]
    [InlineData(2560, 1440, 729, 1296)]   // a large screen gets a large window, not a 540-px strip
    [InlineData(3840, 2160, 1093, 1944)]
    [InlineData(1080, 1920, 972, 1728)]   // a portrait monitor: still 90% of its height
    [InlineData(600, 1400, 540, 960)]     // too slim for 90% of its height: the width decides
    public void The_window_takes_the_canvas_shape_at_most_nine_tenths_of_the_monitor(int mw, int mh, int w, int h)
    {
        var (width, height) = WindowFit.For(mw, mh);

        Assert.Equal((w, h), (width, height));
        Assert.True(height <= mh * 0.9 && width <= mw * 0.9);
        Assert.Equal(720f / 1280f, width / (float)height, 2);
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(2560, 1440)]
    public void The_window_opens_within_the_screen(int screenWidth, int screenHeight)
    {
        using var client = ClientWindow.Start(screenWidth, screenHeight);

        var window = client.WaitForWindow();

        Assert.True(window.X >= 0 && window.Y >= 0, $"window at {window}");
        Assert.True(window.X + window.Width <= screenWidth && window.Y + window.Height <= screenHeight, $"window {window} on a {screenWidth}x{screenHeight} screen");
        Assert.InRange(window.Height, screenHeight * 0.85, screenHeight * 0.9);
        Assert.Equal(720.0 / 1280.0, window.Width / (double)window.Height, 2);
    }
}
