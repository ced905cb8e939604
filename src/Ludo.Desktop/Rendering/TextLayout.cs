/*
 * Breaks text into positioned, styled lines that fit a width, optionally shrinking the size until
 * the box holds them. Layout turns the text into runs, and Break consumes the words, spaces and
 * newlines that Tokens cuts from them, giving a TextBlock whose lines hold pieces with an x offset
 * and a width. Widths come from the caller's Measure, so the box and the measured widths must
 * share one unit. Best fit repeats Break over the same runs.
 */
using Ludo.Platform;

namespace Ludo.Desktop.Rendering;

/// <summary>One stretch of a laid-out line in one style.</summary>
public readonly record struct TextPiece(string Text, bool Bold, Rgba? Color, float X, float Width);

public sealed class TextLine
{
    public List<TextPiece> Pieces { get; } = new();
    public float Width { get; set; }
}

/// <summary>Rich text broken into lines that fit a width, at the size that fits the box.</summary>
public sealed class TextBlock
{
    public List<TextLine> Lines { get; } = new();
    public float Size { get; init; }
    public float LineHeight => Size * 1.2f;
    public float Height => Lines.Count * LineHeight;
    public float Width => Lines.Count == 0 ? 0 : Lines.Max(l => l.Width);
}

/// <summary>Word wrapping for labels; the measuring is handed in so the breaking can be tested without fonts.</summary>
public static class TextLayout
{
    public delegate float Measure(string text, bool bold, float size);

    public const float MinBestFitSize = 8f;

    public static TextBlock Layout(string text, bool rich, bool bold, float size, Vec2 box, bool wrap, bool bestFit, Measure measure)
    {
        var runs = rich ? RichText.Parse(text, bold) : new List<TextRun> { new(text ?? "", bold, null) };
        var block = Break(runs, size, wrap ? box.X : float.PositiveInfinity, measure);
        // With best fit, size 20 is followed by 18.4 and then about 16.9. Shrinking ends at 8 even
        // when the text still overflows, and a starting size of 8 or less is kept.
        if (!bestFit) return block;
        // Shrink step by step until the text fits the box, as a designer's best fit does.
        while (block.Size > MinBestFitSize && (block.Height > box.Y + 0.5f || block.Width > box.X + 0.5f))
            block = Break(runs, MathF.Max(MinBestFitSize, block.Size * 0.92f), wrap ? box.X : float.PositiveInfinity, measure);
        return block;
    }

    enum Kind { Word, Space, Newline }

    static IEnumerable<(Kind Kind, string Text, TextRun Run)> Tokens(List<TextRun> runs)
    {
        foreach (var run in runs)
        {
            // A backslash followed by the letter n in the text counts as a line break too.
            var s = run.Text.Replace("\r\n", "\n").Replace("\\n", "\n");
            var i = 0;
            while (i < s.Length)
            {
                if (s[i] == '\n') { yield return (Kind.Newline, "\n", run); i++; continue; }
                var space = s[i] == ' ' || s[i] == '\t';
                var j = i;
                while (j < s.Length && s[j] != '\n' && (s[j] == ' ' || s[j] == '\t') == space) j++;
                // Tokens stop where a run ends, so a word styled in two halves is two tokens and a
                // line may break between them.
                yield return (space ? Kind.Space : Kind.Word, s[i..j].Replace('\t', ' '), run);
                i = j;
            }
        }
    }

    static TextBlock Break(List<TextRun> runs, float size, float maxWidth, Measure measure)
    {
        var block = new TextBlock { Size = size };
        var line = new TextLine();
        // Spaces wait here until a word follows on the same line, so they neither trail a wrapped
        // line nor indent the next one.
        var pendingSpaces = new List<(string Text, TextRun Run)>();

        void Add(string t, TextRun run)
        {
            var w = measure(t, run.Bold, size);
            var last = line.Pieces.Count - 1;
            if (last >= 0 && line.Pieces[last].Bold == run.Bold && line.Pieces[last].Color == run.Color)
            {
                var p = line.Pieces[last];
                var merged = p.Text + t;
                // Measures the joined text afresh instead of adding widths, because a font may
                // space the join differently.
                var mw = measure(merged, run.Bold, size);
                line.Pieces[last] = p with { Text = merged, Width = mw };
                line.Width = p.X + mw;
            }
            else
            {
                line.Pieces.Add(new TextPiece(t, run.Bold, run.Color, line.Width, w));
                line.Width += w;
            }
        }

        void NewLine()
        {
            block.Lines.Add(line);
            line = new TextLine();
            pendingSpaces.Clear();
        }

        foreach (var (kind, t, run) in Tokens(runs))
        {
            switch (kind)
            {
                case Kind.Newline:
                    NewLine();
                    break;
                case Kind.Space:
                    pendingSpaces.Add((t, run));
                    break;
                default:
                {
                    var spaceWidth = pendingSpaces.Sum(p => measure(p.Text, p.Run.Bold, size));
                    var wordWidth = measure(t, run.Bold, size);
                    // With a width of 100, a line at 60, a space of 5 and a word of 40 come to 105
                    // and wrap. A line without pieces does not wrap here, so no blank line
                    // precedes an overlong word.
                    if (line.Pieces.Count > 0 && line.Width + spaceWidth + wordWidth > maxWidth)
                        NewLine();
                    if (line.Pieces.Count > 0)
                        foreach (var (st, sr) in pendingSpaces) Add(st, sr);
                    pendingSpaces.Clear();
                    if (wordWidth > maxWidth && maxWidth > 0)
                    {
                        // A word wider than the box is broken between letters rather than spilling out.
                        var rest = t;
                        while (rest.Length > 0)
                        {
                            // Looks for the longest start that fits but keeps at least one letter,
                            // so the loop ends. At 10 units a letter and a width of 35, abcdefgh
                            // becomes abc, def and gh.
                            var n = rest.Length;
                            while (n > 1 && line.Width + measure(rest[..n], run.Bold, size) > maxWidth) n--;
                            if (line.Pieces.Count > 0 && line.Width + measure(rest[..n], run.Bold, size) > maxWidth) { NewLine(); continue; }
                            Add(rest[..n], run);
                            rest = rest[n..];
                            if (rest.Length > 0) NewLine();
                        }
                    }
                    else Add(t, run);
                    break;
                }
            }
        }
        // The last line is added even when empty, so empty text is still one line high.
        block.Lines.Add(line);
        return block;
    }
}
