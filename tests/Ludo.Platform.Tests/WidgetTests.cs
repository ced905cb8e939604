/*
 * Feeds markup, touches, edits and scroll distances straight to the widget code and checks the
 * state that results. The tests that need nodes keep their World entered until they end, since
 * they create and change nodes outside World.Run. No frames are run here, so each result has to be
 * in place as soon as the call returns, and the list is laid out by an explicit DoLayout.
 */
namespace Ludo.Platform.Tests;

public class WidgetTests
{
    [Fact]
    public void Rich_text_splits_bold_and_coloured_runs_and_leaves_unknown_tags_as_text()
    {
        var runs = RichText.Parse("Win <b>₹10</b> <color=#ff0000>now</color> <x>");
        Assert.Equal("Win ₹10 now <x>", string.Concat(runs.Select(r => r.Text)));
        Assert.Contains(runs, r => r.Text == "₹10" && r.Bold);
        Assert.Contains(runs, r => r.Text == "now" && r.Color == new Rgba(1, 0, 0));
    }

    [Fact]
    public void A_touch_reaches_the_topmost_interactable_widget()
    {
        var w = new World();
        using var _ = w.Enter();
        var clicks = new List<string>();
        // Each button logs its own name, so clicks shows which widget took each tap and in what
        // order.
        Button Make(string name, Vec2 pos)
        {
            var n = w.Canvas.AddChild(name);
            n.LocalPosition = pos;
            n.Size = new Vec2(100, 100);
            var b = n.AddComponent<Button>();
            b.AddListener(() => clicks.Add(name));
            return b;
        }
        var under = Make("under", Vec2.Zero);
        // Added after "under", so it lies on top where the two overlap. The point (10, 10) falls
        // within both buttons and the icon.
        var over = Make("over", new Vec2(10, 10));
        var icon = over.Node.AddChild("icon");
        icon.Size = new Vec2(20, 20);
        icon.AddComponent<Image>();

        Assert.Same(over, w.Events.TapAt(new Vec2(10, 10))); // the icon on a button clicks the button
        over.Interactable = false;
        Assert.IsType<Image>(w.Events.HitTest(new Vec2(10, 10))); // a disabled button's picture still blocks
        // Only deactivating the node takes the button and its icon out of the hit test and lets
        // the touch through to "under".
        over.Node.SetActive(false);
        Assert.Same(under, w.Events.TapAt(new Vec2(10, 10)));
        Assert.Equal(new[] { "over", "under" }, clicks);
        Assert.Null(w.Events.HitTest(new Vec2(400, 400)));
    }

    [Fact]
    public void Input_field_edits_at_the_caret_within_its_limit()
    {
        var w = new World();
        using var _ = w.Enter();
        var f = w.Canvas.AddChild("f").AddComponent<InputField>();
        var changes = 0;
        f.ValueChanged += _ => changes++;
        f.CharacterLimit = 5;
        f.Focus();
        f.Insert("abc");
        f.MoveCaret(-1);
        // The caret stands between b and c with two places left under the limit of 5, so X and Y
        // go in and Z is dropped. The caret ends after Y, which the next Backspace removes.
        f.Insert("XYZ");
        Assert.Equal("abXYc", f.text);
        f.Backspace();
        Assert.Equal("abXc", f.text);
        f.CaretHome();
        f.Backspace();
        Assert.Equal("abXc", f.text);
        f.ReadOnly = true;
        f.Insert("q");
        Assert.Equal("abXc", f.text);
        // Two inserts and one Backspace changed the text; the Backspace at the start and the
        // read-only insert must not raise the event.
        Assert.Equal(3, changes);
    }

    [Fact]
    public void A_grid_list_lays_out_rows_and_clamps_its_scroll()
    {
        var w = new World();
        using var _ = w.Enter();
        var n = w.Canvas.AddChild("list");
        n.Size = new Vec2(600, 400);
        var list = n.AddComponent<ScrollList>();
        list.Layout = ScrollLayout.Grid;
        list.Columns = 2;
        list.CellSize = new Vec2(100, 100);
        list.Spacing = 10;
        list.Padding = 0;
        // Nine items in two columns make five rows, the last one half full.
        for (var i = 0; i < 9; i++) list.Content.AddChild("item" + i).Size = new Vec2(100, 100);
        list.DoLayout();
        Assert.Equal(list.Content[0].LocalPosition.Y, list.Content[1].LocalPosition.Y);
        Assert.Equal(110, list.Content[2].LocalPosition.Y - list.Content[0].LocalPosition.Y, 3);
        list.ScrollBy(10_000);
        // The rows are 540 high in a view of 400, so the furthest scroll is 140 however large the
        // request.
        Assert.Equal(5 * 100 + 4 * 10 - 400, list.Offset, 3);
    }
}
