/*
 * Checks how TextLayout.Layout splits text into lines and styled pieces. Measure stands in for a
 * real font with fixed letter widths, so each expected break and position can be worked out by
 * hand.
 */
using Ludo.Desktop.Rendering;
using Ludo.Platform;

namespace Ludo.Desktop.Tests;

public class TextLayoutTests
{
    // Every character is 10 units wide at size 20, bold ones 12.
    static float Measure(string text, bool bold, float size) => text.Length * (bold ? 12 : 10) * size / 20;

    /// <summary>
    /// Joins the pieces of each line, so that tests can compare lines whatever their styling.
    /// </summary>
    static string[] Lines(TextBlock block) => block.Lines.Select(l => string.Concat(l.Pieces.Select(p => p.Text))).ToArray();

    [Fact]
    public void Words_wrap_to_the_box_width()
    {
        var block = TextLayout.Layout("one two three four", rich: true, bold: false, 20, new Vec2(95, 200), wrap: true, bestFit: false, Measure);

        // "one two" is 70 wide; adding "three" makes 130, and "three four" is 100, both over 95.
        // The space at a break is dropped.
        Assert.Equal(new[] { "one two", "three", "four" }, Lines(block));
    }

    [Fact]
    public void Tags_become_styled_pieces_and_are_not_drawn()
    {
        var block = TextLayout.Layout("a <b>bold</b> <color=#ff0000>red</color>", true, false, 20, new Vec2(1000, 100), true, false, Measure);

        var pieces = block.Lines.Single().Pieces;
        Assert.Equal("a ", pieces[0].Text);
        Assert.True(pieces[1].Bold);
        Assert.Equal("bold", pieces[1].Text);
        Assert.Equal(new Rgba(1, 0, 0), pieces[^1].Color);
        // "a " takes 2 * 10 and the bold word 4 * 12, so the next piece starts at 68.
        Assert.Equal(20 + 48, pieces[2].X);
    }

    [Fact]
    public void Line_breaks_start_new_lines_and_unwrapped_text_stays_on_one()
    {
        Assert.Equal(new[] { "first", "second" }, Lines(TextLayout.Layout("first\nsecond", true, false, 20, new Vec2(1000, 100), true, false, Measure)));
        // The text is 180 wide in a box of 50, so only wrap: false keeps it on one line.
        Assert.Single(TextLayout.Layout("one two three four", true, false, 20, new Vec2(50, 100), wrap: false, false, Measure).Lines);
    }

    [Fact]
    public void A_word_wider_than_the_box_is_broken_between_letters()
    {
        var block = TextLayout.Layout("abcdefghij", true, false, 20, new Vec2(40, 200), true, false, Measure);

        // Four letters of 10 fill the width of 40 exactly, so a line that just fits is not broken
        // earlier.
        Assert.Equal(new[] { "abcd", "efgh", "ij" }, Lines(block));
    }

    [Fact]
    public void Best_fit_shrinks_until_the_text_fits()
    {
        var box = new Vec2(100, 30);
        // At size 28 a letter is 14 wide, so the 30 characters would need 420 units on one line.
        var block = TextLayout.Layout("a long label that does not fit", true, false, 28, box, true, bestFit: true, Measure);

        Assert.True(block.Size < 28);
        // Half a unit of slack allows for rounding in the fitted size.
        Assert.True(block.Height <= box.Y + 0.5f && block.Width <= box.X + 0.5f);
    }
}
