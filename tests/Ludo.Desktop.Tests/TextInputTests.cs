/*
 * Checks how an InputField takes focus, edits its text and gives focus up, and how Escape reaches
 * the back key event. Most tests start from FocusedField, which clicks a field at the canvas
 * centre, and then send raw input one frame at a time through the Stage. Typed text and pasted
 * text both go to the field that Events holds as Focused.
 */
using Ludo.Desktop.Hosts;
using Ludo.Platform;

namespace Ludo.Desktop.Tests;

public class TextInputTests
{
    /// <summary>
    /// A limit of 0 means no limit. The text is set before the click, so the caret lands after it.
    /// </summary>
    static (Stage Stage, InputField Field) FocusedField(string text = "", InputContent content = InputContent.Standard, int limit = 0)
    {
        var stage = new Stage();
        var n = stage.Widget(stage.World.Canvas, "Field", 0, 0, 400, 80);
        n.AddComponent<Image>();
        var field = n.AddComponent<InputField>();
        field.Content = content;
        field.CharacterLimit = limit;
        field.text = text;
        stage.Click(Vec2.Zero);
        return (stage, field);
    }

    [Fact]
    public void Clicking_a_field_focuses_it_with_the_caret_at_the_end()
    {
        var (stage, field) = FocusedField("hello");

        Assert.Same(field, stage.World.Events.Focused);
        Assert.Equal(5, field.Caret);
    }

    [Fact]
    public void Typing_backspace_delete_and_arrows_edit_at_the_caret()
    {
        var (stage, field) = FocusedField();

        // The caret goes 4, 3, 2, then 3 after X, and back to 2 after the backspace, so Delete
        // removes the d. Each key has its own frame, so the result does not hang on the order in
        // which one frame applies keys and text.
        stage.Type("ludo");
        stage.Frame(new RawInput { Left = 1 });
        stage.Frame(new RawInput { Left = 1 });
        stage.Type("X");                           // luXdo
        stage.Frame(new RawInput { Backspaces = 1 }); // ludo again
        stage.Frame(new RawInput { Deletes = 1 });    // luo
        stage.Frame(new RawInput { Home = true });
        stage.Type("<");
        stage.Frame(new RawInput { End = true });
        stage.Type(">");

        Assert.Equal("<luo>", field.text);
        Assert.Equal(5, field.Caret);
    }

    [Fact]
    public void Ctrl_V_pastes_the_clipboard_at_the_caret_without_line_breaks()
    {
        var (stage, field) = FocusedField("id:");
        stage.Clipboard = "ABC\n123";

        stage.Frame(new RawInput { Paste = true });

        Assert.Equal("id:ABC123", field.text);
    }

    [Fact]
    public void A_number_field_keeps_only_digits_and_the_limit_holds()
    {
        var (stage, field) = FocusedField(content: InputContent.IntegerNumber, limit: 6);
        stage.Clipboard = "98a76-54321";

        stage.Type("1x2");
        stage.Frame(new RawInput { Paste = true });

        // Typing leaves 12, which has room for four more. Filtering comes before the limit: the
        // paste becomes 987654321 and gives 9876, whereas cutting it to four characters first
        // would give only 987.
        Assert.Equal("129876", field.text);
    }

    [Fact]
    public void Enter_ends_the_edit_and_reports_the_text()
    {
        var (stage, field) = FocusedField();
        string? ended = null;
        field.EndEdit += v => ended = v;

        stage.Type("ok");
        stage.Frame(new RawInput { Enter = true });
        // Enter has dropped the focus, so this text has no field to go to.
        stage.Type("ignored");

        Assert.Equal("ok", ended);
        Assert.Equal("ok", field.text);
        Assert.Null(stage.World.Events.Focused);
    }

    [Fact]
    public void Keys_reach_no_field_until_one_is_clicked()
    {
        var stage = new Stage();
        var field = stage.Widget(stage.World.Canvas, "Field", 0, 0, 400, 80).AddComponent<InputField>();

        stage.Type("abc");

        Assert.Equal("", field.text);
    }

    [Fact]
    public void Escape_is_the_back_key()
    {
        var stage = new Stage();
        var backs = 0;
        stage.World.Events.BackKey += () => backs++;

        stage.Frame(new RawInput { Escape = true });
        // An empty frame follows to show that one press is reported once and does not repeat.
        stage.Frame(new RawInput());

        Assert.Equal(1, backs);
    }
}
