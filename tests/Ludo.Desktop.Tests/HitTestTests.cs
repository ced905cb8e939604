/*
 * Checks which component takes a touch when nodes overlap, and which touches turn into clicks.
 * Each test builds its own Stage and places buttons, 200 by 100 unless a size is given, at canvas
 * points measured from the centre. Some tests then ask HitTest directly with a canvas point;
 * others use Click or Frame, which send window pixels through the input mapping and run world
 * frames so that listeners fire. Where widgets share a centre, only sibling order, sort order,
 * root or the state of the upper one can decide the result.
 */
using Ludo.Platform;

namespace Ludo.Desktop.Tests;

public class HitTestTests
{
    [Fact]
    public void The_topmost_button_under_the_mouse_is_clicked()
    {
        var stage = new Stage(1280, 960);
        var clicks = new List<string>();
        var under = stage.Button(stage.World.Canvas, "Under", 0, 0);
        // Under spans x from -100 to 100 and Over from -50 to 150, so x = 20 lies in both and x =
        // -80 in Under alone.
        var over = stage.Button(stage.World.Canvas, "Over", 50, 0);
        under.AddListener(() => clicks.Add("under"));
        over.AddListener(() => clicks.Add("over"));

        stage.Click(new Vec2(20, 0));   // both overlap here; the later sibling is on top
        stage.Click(new Vec2(-80, 0));  // only the lower one is here

        Assert.Equal(new[] { "over", "under" }, clicks);
    }

    [Fact]
    public void A_higher_sort_order_is_on_top_of_later_siblings()
    {
        var stage = new Stage();
        var first = stage.Button(stage.World.Canvas, "First", 0, 0);
        stage.Button(stage.World.Canvas, "Second", 0, 0);
        // Without this line Second would win as the later sibling.
        first.Node.SortOrder = 5;

        Assert.Same(first, stage.World.Events.HitTest(Vec2.Zero));
    }

    public static TheoryData<string> Covers => new() { "inactive", "not a raycast target", "transparent group" };

    [Theory]
    [MemberData(nameof(Covers))]
    public void Covers_that_take_no_touches_let_the_button_below_be_hit(string cover)
    {
        var stage = new Stage();
        var below = stage.Button(stage.World.Canvas, "Below", 0, 0);
        var top = stage.Widget(stage.World.Canvas, "Cover", 0, 0, 400, 400);
        var picture = top.AddComponent<Image>();
        switch (cover)
        {
            // Switching the node off has to take both its Image and its Button out of the hit
            // test.
            case "inactive": top.AddComponent<Button>(); top.SetActive(false); break;
            case "not a raycast target": picture.RaycastTarget = false; break;
            case "transparent group": top.Alpha = 0; break;
        }

        Assert.Same(below, stage.World.Events.HitTest(Vec2.Zero));
    }

    [Fact]
    public void A_button_that_is_not_interactable_is_never_clicked_and_blocks_the_one_below()
    {
        var stage = new Stage();
        var clicks = 0;
        var below = stage.Button(stage.World.Canvas, "Below", 0, 0);
        below.AddListener(() => clicks++);
        var locked = stage.Button(stage.World.Canvas, "Locked", 0, 0);
        locked.Interactable = false;
        locked.AddListener(() => clicks++);

        stage.Click(Vec2.Zero);

        Assert.Equal(0, clicks);
        // Each stage button carries an Image and a Button on one node. Getting the Image back
        // shows that the locked node still takes the touch; had it passed through, the result
        // would be the Button below.
        Assert.IsType<Image>(stage.World.Events.HitTest(Vec2.Zero));
    }

    [Fact]
    public void A_picture_on_a_button_clicks_the_button()
    {
        var stage = new Stage();
        var clicked = false;
        var button = stage.Button(stage.World.Canvas, "Play", 0, 0);
        button.AddListener(() => clicked = true);
        // The icon has no Button of its own, so the click has to go up to its parent node.
        stage.Widget(button.Node, "Icon", 0, 0, 60, 60).AddComponent<Image>();

        stage.Click(Vec2.Zero);

        Assert.True(clicked);
    }

    [Fact]
    public void Persistent_overlays_are_above_the_screen()
    {
        var stage = new Stage();
        stage.Button(stage.World.Canvas, "Screen", 0, 0);
        var overlay = stage.Button(stage.World.PersistentRoot, "Overlay", 0, 0);

        Assert.Same(overlay, stage.World.Events.HitTest(Vec2.Zero));
    }

    [Fact]
    public void A_press_and_release_on_different_buttons_clicks_neither()
    {
        var stage = new Stage();
        var clicks = 0;
        stage.Button(stage.World.Canvas, "A", -200, 0).AddListener(() => clicks++);
        stage.Button(stage.World.Canvas, "B", 200, 0).AddListener(() => clicks++);

        // Click presses and releases at one point, so the two frames are written out here. In the
        // default window the points are x = 120 and x = 420 pixels.
        stage.Frame(new() { Mouse = stage.Box.CanvasToWindow(new Vec2(-200, 0)), Pressed = true, Held = true });
        stage.Frame(new() { Mouse = stage.Box.CanvasToWindow(new Vec2(200, 0)), Released = true });

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Rows_scrolled_out_of_a_list_cannot_be_hit()
    {
        var stage = new Stage();
        var listNode = stage.Widget(stage.World.Canvas, "List", 0, 0, 400, 300);
        ScrollList list = null!;
        stage.World.Run(() => list = listNode.AddComponent<ScrollList>());
        var rows = new List<Button>();
        for (var i = 0; i < 10; i++)
        {
            var row = stage.Button(list.Content, $"Row{i}", 0, 0, 380, 100);
            rows.Add(row);
        }
        // All rows are created at 0, 0; this frame lets the list stack them before they are hit.
        stage.World.Frame(1f / 60f);

        // The third row runs from 80 to 180, past the list's bottom edge at 150: only its visible part takes touches.
        Assert.Same(rows[2], stage.World.Events.HitTest(new Vec2(0, 120)));
        Assert.Null(stage.World.Events.HitTest(new Vec2(0, 160)));

        // Two notches down move the list 120 units, 60 each. Ten rows of 100 in a 300 high list
        // leave ample room, so the offset is not cut short.
        stage.Frame(new() { Mouse = stage.Box.CanvasToWindow(new Vec2(0, 0)), Wheel = -2 });
        Assert.Equal(120, list.Offset);
    }
}
