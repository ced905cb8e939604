using Ludo.Desktop.Hosts;
using Ludo.Desktop.Rendering;
using Ludo.Platform;

namespace Ludo.Desktop.Tests;

public class QuickClickTests
{
    /// <summary>
    /// With no backend the splash shows the maintenance panel; its RETRY button asks again, which the
    /// log shows as a second failed lookup. The click is a press and a release sent together, so the
    /// client reads both between two of its frames.
    /// </summary>
    [Fact]
    public void A_click_shorter_than_a_frame_lands_on_the_button()
    {
        using var client = ClientWindow.Start(1280, 800);
        var window = client.WaitForWindow();
        client.WaitForLogLines("reqset Error", 1);
        Thread.Sleep(500); // the panel is drawn

        var box = Letterbox.Fit(window.Width, window.Height);
        var retry = box.CanvasToWindow(new Vec2(0, 180));
        client.ClickWithinOneFrame(window.X + (int)retry.X, window.Y + (int)retry.Y);

        client.WaitForLogLines("reqset Error", 2, seconds: 10);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_both_reach_the_world_and_click()
    {
        var stage = new Stage();
        var clicks = 0;
        var button = stage.Button(stage.World.Canvas, "Token", 100, 200);
        button.AddListener(() => clicks++);
        var on = stage.Box.CanvasToWindow(new Vec2(100, 200));
        var away = stage.Box.CanvasToWindow(new Vec2(-300, -500));

        // Pressed and released on the button, and the pointer already elsewhere when the frame reads it.
        stage.Frame(new RawInput { Mouse = away, Buttons = new[] { (true, on), (false, on) } });

        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(true, false, 0)]    // pressed on the button, released off it: no click
    [InlineData(false, true, 0)]    // pressed off it, released on it: no click
    [InlineData(true, true, 2)]     // two whole clicks in one frame: both count
    public void Presses_and_releases_in_one_frame_are_taken_in_order(bool pressOn, bool releaseOn, int expected)
    {
        var stage = new Stage();
        var clicks = 0;
        var button = stage.Button(stage.World.Canvas, "Token", 100, 200);
        button.AddListener(() => clicks++);
        var on = stage.Box.CanvasToWindow(new Vec2(100, 200));
        var off = stage.Box.CanvasToWindow(new Vec2(-300, -500));
        var events = new List<(bool, Vec2)> { (true, pressOn ? on : off), (false, releaseOn ? on : off) };
        if (expected == 2) events.AddRange(events);

        stage.Frame(new RawInput { Mouse = on, Buttons = events });

        Assert.Equal(expected, clicks);
    }
}
