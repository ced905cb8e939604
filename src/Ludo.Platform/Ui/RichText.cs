/*
 * Scans the text once from left to right, buffering characters and cutting a run at each bold or
 * colour tag. Plain joins the same runs, so it drops exactly the tags Parse recognises.
 */
namespace Ludo.Platform;

public readonly record struct TextRun(string Text, bool Bold, Rgba? Color);

/// <summary>Splits designer rich text ("&lt;b&gt;", "&lt;color=#ff0&gt;", "&lt;size=..&gt;" ignored) into styled runs.</summary>
public static class RichText
{
    public static List<TextRun> Parse(string? text, bool baseBold = false)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        // A depth, not a flag: after two opening tags one closing tag leaves 1, still bold, and
        // surplus closing tags stop at 0.
        var bold = 0;
        var colours = new Stack<Rgba>();
        var sb = new System.Text.StringBuilder();

        // The run takes the style in force at this moment, so a tag must flush before it changes
        // bold or colours.
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), baseBold || bold > 0, colours.Count > 0 ? colours.Peek() : null));
            sb.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1).Trim();
                    var lower = tag.ToLowerInvariant();
                    bool known = true;
                    if (lower == "b") { Flush(); bold++; }
                    else if (lower == "/b") { Flush(); bold = Math.Max(0, bold - 1); }
                    else if (lower.StartsWith("color=") && Rgba.TryParse(tag[6..], out var c)) { Flush(); colours.Push(c); }
                    else if (lower == "/color") { Flush(); if (colours.Count > 0) colours.Pop(); }
                    else if (lower is "i" or "/i" or "/size" || lower.StartsWith("size=")) { }
                    else known = false;
                    // An unrecognised tag falls through and stays as text, so "1 < 2 > 0" comes
                    // out whole.
                    if (known) { i = close + 1; continue; }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without its tags.</summary>
    public static string Plain(string? text) => string.Concat(Parse(text).Select(r => r.Text));
}
