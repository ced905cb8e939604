using Ludo.Desktop.Rendering;
using Ludo.Platform;
using Raylib_cs;

namespace Ludo.Desktop.Hosts;

/// <summary>What the mouse and keyboard did in one frame, in window pixels.</summary>
public record struct RawInput
{
    public Vec2 Mouse;
    public bool Held, Pressed, Released;
    /// <summary>
    /// Every press (true) and release since the last frame, in order, where each happened; when given it
    /// replaces Pressed and Released, which cannot tell a click that began and ended within the frame.
    /// </summary>
    public IReadOnlyList<(bool Down, Vec2 At)>? Buttons;
    public float Wheel;
    public string Typed;
    public int Backspaces, Deletes, Left, Right;
    public bool Home, End, Enter, Escape, Paste;
}

/// <summary>
/// Turns the desktop's mouse and keyboard into the phone's touches and keys: the mouse is the finger,
/// Escape is the back key, Ctrl+V pastes the clipboard into the focused field.
/// </summary>
public static class InputMapper
{
    /// <summary>Large enough that a caret jump always reaches the end of the text (the field clamps it).</summary>
    const int Jump = 1_000_000;

    public static void Apply(InputState input, in RawInput raw, Letterbox box, Func<string> clipboard)
    {
        input.PointerPosition = box.WindowToCanvas(raw.Mouse);
        if (raw.Buttons != null)
        {
            foreach (var (down, at) in raw.Buttons)
                if (down) input.Press(box.WindowToCanvas(at));
                else input.Release(box.WindowToCanvas(at));
        }
        else
        {
            if (raw.Pressed) input.Press(input.PointerPosition);
            if (raw.Released) input.Release(input.PointerPosition);
        }
        input.PointerHeld = raw.Held;
        input.Wheel += raw.Wheel;
        input.BackPressed |= raw.Escape;
        if (!string.IsNullOrEmpty(raw.Typed)) input.TypedText += raw.Typed;
        input.Backspaces += raw.Backspaces;
        input.Deletes += raw.Deletes;
        input.CaretMoves += raw.Right - raw.Left + (raw.End ? Jump : 0) - (raw.Home ? Jump : 0);
        input.Enter |= raw.Enter;
        if (raw.Paste)
        {
            var text = clipboard();
            if (!string.IsNullOrEmpty(text)) input.Paste = (input.Paste ?? "") + text;
        }
    }

    static readonly List<(bool Down, Vec2 At)> buttons = new();

    static bool Hit(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);

    static IReadOnlyList<(bool Down, Vec2 At)>? TakeButtons()
    {
        if (!ButtonEvents.Installed) return null;
        ButtonEvents.Take(buttons);
        return buttons;
    }

    /// <summary>Reads this frame's mouse and keyboard from the window.</summary>
    public static RawInput Read()
    {
        var typed = new System.Text.StringBuilder();
        for (var cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
            if (cp >= 32 && cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF)) typed.Append(char.ConvertFromUtf32(cp));
        var mouse = Raylib.GetMousePosition();
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        return new RawInput
        {
            Mouse = new Vec2(mouse.X, mouse.Y),
            Held = Raylib.IsMouseButtonDown(MouseButton.Left),
            Pressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            Released = Raylib.IsMouseButtonReleased(MouseButton.Left),
            Buttons = TakeButtons(),
            Wheel = Raylib.GetMouseWheelMove(),
            Typed = typed.ToString(),
            Backspaces = Hit(KeyboardKey.Backspace) ? 1 : 0,
            Deletes = Hit(KeyboardKey.Delete) ? 1 : 0,
            Left = Hit(KeyboardKey.Left) ? 1 : 0,
            Right = Hit(KeyboardKey.Right) ? 1 : 0,
            Home = Raylib.IsKeyPressed(KeyboardKey.Home),
            End = Raylib.IsKeyPressed(KeyboardKey.End),
            Enter = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter),
            Escape = Raylib.IsKeyPressed(KeyboardKey.Escape),
            Paste = (ctrl && Raylib.IsKeyPressed(KeyboardKey.V)) || (shift && Raylib.IsKeyPressed(KeyboardKey.Insert)),
        };
    }
}
