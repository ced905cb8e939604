/*
 * Guards the screen area reserved for the status marks by comparing rectangles, without rendering
 * anything. Each case arranges one gallery state in a world, lets a moment of game time pass and
 * reads node positions from the tree. The first test turns both marks on and looks for words,
 * buttons and avatars beneath them; the second checks that two match pills start below the strip.
 * Text widths come from the rough `Measure`, so word positions are estimates.
 */
using Ludo.Desktop.Hosts;
using Ludo.Desktop.Rendering;
using Ludo.Game;
using Ludo.Platform;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The two marks drawn over every screen (the signal bars and, on a development backend, "DEV") sit where
/// no screen has a word, a button or a face: in every gallery state, with both marks on.
/// </summary>
public class StatusMarkTests
{
    // The renderer's fonts are not loaded here; a glyph of DejaVu Sans is about this wide for its size.
    static float Measure(string text, bool bold, float size) => text.Length * size * (bold ? 0.62f : 0.56f);

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap.
    /// </summary>
    static bool Overlap((Vec2 Min, Vec2 Max) a, (Vec2 Min, Vec2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>Where a label's words are drawn: its laid-out lines, placed in its box as it aligns them.</summary>
    static (Vec2 Min, Vec2 Max)? Words(Text t)
    {
        // Layout works in the node's own units and the result is in world units, hence the scaling
        // below. Null means there are no words to cover.
        var (min, max) = t.Node.WorldRect;
        var scale = t.Node.WorldScale;
        var box = t.Node.Size;
        var block = TextLayout.Layout(t.text, t.RichText, t.Bold, t.FontSize, box, t.Wrap, t.BestFit, Measure);
        if (block.Lines.Count == 0 || block.Width <= 0) return null;
        // Text is clipped to its box before scaling: 300 wide in a box of 200 at scale 0.5 counts
        // as 100. A mirrored node has a negative scale, so its size needs the absolute value.
        var w = MathF.Min(block.Width, box.X) * MathF.Abs(scale.X);
        var h = MathF.Min(block.Height, box.Y) * MathF.Abs(scale.Y);
        var x = t.Align switch { TextAlign.Left => min.X, TextAlign.Right => max.X - w, _ => (min.X + max.X - w) / 2 };
        var y = t.VAlign switch { TextVAlign.Top => min.Y, TextVAlign.Bottom => max.Y - h, _ => (min.Y + max.Y - h) / 2 };
        return (new Vec2(x, y), new Vec2(x + w, y + h));
    }

    static bool Shown(Node n) => n.ActiveInHierarchy && n.WorldAlpha > 0.05f;

    public static IEnumerable<object[]> States()
    {
        var scratch = new World(new WorldOptions { Log = Log.Memory(), Settings = SettingsStore.InMemory() });
        // Screens are registered before `Gallery.Entries` is read. Just the names are handed on,
        // and each case arranges its own world.
        scratch.Run(() => GameApp.RegisterScreens(scratch));
        return Gallery.Entries.Select(e => new object[] { e.Name });
    }

    [Theory]
    [MemberData(nameof(States))]
    public void No_word_button_or_face_lies_under_the_signal_bars_or_the_dev_mark(string state)
    {
        var world = GalleryHost.Arrange(Gallery.Entries.Single(e => e.Name == state));
        world.Run(() =>
        {
            // Some states may already have the bars, and a second set would leave the measured one
            // in doubt.
            if (world.Get<SignalStrengthManager>() == null) SignalStrengthManager.Create(world);
            world.Get<SignalStrengthManager>()!.Show(50);
            DevMark.Show(world, true);
        });
        world.Advance(0.05f);
        var marks = new[] { world.PersistentRoot.Find(DevMark.NodeName)!, world.Get<SignalStrengthManager>()!.Node };
        var markRects = marks.SelectMany(m => m.SelfAndDescendants()).Where(n => Shown(n) && n.GetComponent<Image>() != null)
            .Select(n => (Node: n, Rect: n.WorldRect)).ToList();
        // The walk below can meet the marks themselves, which would otherwise be reported as lying
        // under their own images.
        var inMarks = marks.SelectMany(m => m.SelfAndDescendants()).ToHashSet();

        var under = new List<string>();
        foreach (var root in new[] { world.Canvas, world.PersistentRoot })
            foreach (var n in root.SelfAndDescendants())
            {
                if (inMarks.Contains(n) || !Shown(n)) continue;
                (Vec2, Vec2)? rect = null;
                // A label is judged by its words, not its box, so a wide box may reach under a
                // mark while its text stays clear. A node with blank text is still checked as a
                // button or avatar.
                if (n.GetComponent<Text>() is { } t && t.text.Trim().Length > 0) rect = Words(t);
                else if (n.GetComponent<Button>() != null || n.GetComponent<Image>()?.Sprite.StartsWith("avatar", StringComparison.Ordinal) == true)
                    rect = n.WorldRect;
                if (rect is not { } r) continue;
                foreach (var m in markRects)
                    if (Overlap(r, m.Rect)) under.Add($"{Path(n)} under {m.Node.Name}");
            }
        Assert.True(under.Count == 0, string.Join("\n", under.Distinct()));
        // Nor do the two marks cover each other.
        Assert.False(Overlap(marks[0].WorldRect, marks[1].WorldRect));
    }

    [Theory]
    [InlineData("match-stacked", "TimerObject")]
    [InlineData("match-vs-bot-boost", "Count")]
    public void The_match_clock_and_the_moves_counter_sit_below_the_status_strip(string state, string pill)
    {
        var world = GalleryHost.Arrange(Gallery.Entries.Single(e => e.Name == state));
        world.Advance(0.05f);
        // The parent's name is part of the match, since the pill's name alone might occur
        // elsewhere on the canvas.
        var node = world.Run(() => world.Canvas.SelfAndDescendants().First(n => n.Name == pill && n.Parent?.Name == "Hud"));
        Assert.True(world.Run(() => node.ActiveInHierarchy), pill + " shown");
        var top = world.Run(() => node.WorldRect.Min.Y);
        // Y grows downwards and `StatusStrip.Y` is the strip's middle, so half the height added
        // gives its lower edge. Touching that edge is allowed.
        Assert.True(top >= StatusStrip.Y + StatusStrip.Height / 2, $"{Path(node)} from {top}, strip down to {StatusStrip.Y + StatusStrip.Height / 2}");
    }

    static string Path(Node n) => n.Parent == null ? n.Name : Path(n.Parent) + "/" + n.Name;
}
