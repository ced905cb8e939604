namespace Ludo.Platform;

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

/// <summary>A text label; supports &lt;b&gt; and &lt;color=...&gt; tags and wraps inside the node's width.</summary>
public sealed class Text : Component
{
    public string text = "";
    public float FontSize { get; set; } = 28;
    public bool Bold { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVAlign VAlign { get; set; } = TextVAlign.Middle;
    public bool Wrap { get; set; } = true;
    /// <summary>Shrinks the font until the text fits the node (designer "best fit").</summary>
    public bool BestFit { get; set; }
    public bool RichText { get; set; } = true;

    public string Value { get => text; set => text = value ?? ""; }
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A picture: a sprite id the renderer knows how to draw, tinted, optionally partly filled.</summary>
public sealed class Image : Component
{
    public string Sprite { get; set; } = "panel";
    public Rgba Color { get; set; } = Rgba.White;
    public float FillAmount { get; set; } = 1f;
    public FillMethod Fill { get; set; } = FillMethod.None;
    /// <summary>Fill from the right (horizontal) or anticlockwise (radial).</summary>
    public bool FillReversed { get; set; }
    public float CornerRadius { get; set; }
    /// <summary>Encoded PNG or JPEG bytes of a downloaded picture; drawn instead of the sprite when set.</summary>
    public byte[]? Picture { get; private set; }
    public int PictureVersion { get; private set; }
    /// <summary>Whether the picture stops touches from reaching widgets behind it.</summary>
    public bool RaycastTarget { get; set; } = true;
    public bool PreserveAspect { get; set; }
    /// <summary>Draws only an outline of this width (0 for a filled shape).</summary>
    public float Outline { get; set; }

    public void SetPicture(byte[]? bytes)
    {
        Picture = bytes;
        PictureVersion++;
    }
}

/// <summary>A tappable widget; the topmost interactable button under a released touch is clicked.</summary>
public sealed class Button : Component
{
    readonly List<Action> listeners = new();
    public bool Interactable { get; set; } = true;
    public event Action? Clicked;

    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    /// <summary>Presses the button as a tap would: only when interactable and shown.</summary>
    public bool Click()
    {
        if (!Interactable || Node == null || !Node.ActiveInHierarchy) return false;
        foreach (var l in listeners.ToArray()) l();
        Clicked?.Invoke();
        return true;
    }
}

public enum InputContent { Standard, IntegerNumber, DecimalNumber, Email, Alphanumeric, Password, Name }

/// <summary>An editable text field with a caret.</summary>
public sealed class InputField : Component
{
    string value = "";
    public string Placeholder { get; set; } = "";
    public int CharacterLimit { get; set; }
    public bool Interactable { get; set; } = true;
    public bool ReadOnly { get; set; }
    public InputContent Content { get; set; } = InputContent.Standard;
    public float FontSize { get; set; } = 28;
    public Rgba TextColor { get; set; } = Rgba.Black;
    public int Caret { get; set; }
    public bool IsFocused { get; internal set; }
    public event Action<string>? ValueChanged;
    public event Action<string>? EndEdit;

    public string text
    {
        get => value;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>Sets the text without raising the change event.</summary>
    public void SetTextWithoutNotify(string v) => SetText(v ?? "", notify: false);

    void SetText(string v, bool notify)
    {
        v = Filter(v);
        if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
        var changed = v != value;
        value = v;
        Caret = Math.Clamp(Caret, 0, value.Length);
        if (changed && notify) ValueChanged?.Invoke(value);
    }

    string Filter(string v)
    {
        bool Keep(char c) => Content switch
        {
            InputContent.IntegerNumber => char.IsDigit(c) || c == '-',
            InputContent.DecimalNumber => char.IsDigit(c) || c == '.' || c == '-',
            InputContent.Alphanumeric => char.IsLetterOrDigit(c),
            _ => !char.IsControl(c),
        };
        var sb = new System.Text.StringBuilder(v.Length);
        foreach (var c in v) if (Keep(c)) sb.Append(c);
        return sb.ToString();
    }

    bool Editable => Interactable && !ReadOnly;

    /// <summary>Types text at the caret (also used for pasting).</summary>
    public void Insert(string typed)
    {
        if (!Editable || string.IsNullOrEmpty(typed)) return;
        typed = Filter(typed.Replace("\r", "").Replace("\n", ""));
        if (CharacterLimit > 0) typed = typed[..Math.Min(typed.Length, Math.Max(0, CharacterLimit - value.Length))];
        if (typed.Length == 0) return;
        var caret = Math.Clamp(Caret, 0, value.Length);
        var next = value.Insert(caret, typed);
        Caret = caret + typed.Length;
        SetText(next, notify: true);
        Caret = Math.Min(caret + typed.Length, value.Length);
    }

    public void Backspace()
    {
        if (!Editable) return;
        var caret = Math.Clamp(Caret, 0, value.Length);
        if (caret == 0) return;
        var next = value.Remove(caret - 1, 1);
        Caret = caret - 1;
        SetText(next, notify: true);
    }

    public void Delete()
    {
        if (!Editable) return;
        var caret = Math.Clamp(Caret, 0, value.Length);
        if (caret >= value.Length) return;
        SetText(value.Remove(caret, 1), notify: true);
    }

    public void MoveCaret(int delta) => Caret = Math.Clamp(Caret + delta, 0, value.Length);
    public void CaretHome() => Caret = 0;
    public void CaretEnd() => Caret = value.Length;

    public void Focus()
    {
        if (!Editable) return;
        IsFocused = true;
        Caret = value.Length;
    }

    public void Blur()
    {
        if (!IsFocused) return;
        IsFocused = false;
        EndEdit?.Invoke(value);
    }

    public string DisplayText => Content == InputContent.Password ? new string('*', value.Length) : value;
}

public enum ScrollLayout { Vertical, Horizontal, Grid }

/// <summary>
/// A clipped, scrollable list. Items go under <see cref="Content"/> and are laid out each frame by
/// the layout; the offset scrolls them.
/// </summary>
public sealed class ScrollList : Behaviour
{
    public ScrollLayout Layout { get; set; } = ScrollLayout.Vertical;
    public float Spacing { get; set; } = 10;
    public float Padding { get; set; } = 10;
    public Vec2 CellSize { get; set; } = new(200, 200);
    public int Columns { get; set; } = 3;
    public float Offset { get; set; }
    public Node Content { get; private set; } = null!;

    protected override void Awake()
    {
        Content = Node.Find("Content") ?? Node.AddChild("Content");
    }

    internal void EnsureContent()
    {
        if (Content == null) Content = Node.Find("Content") ?? Node.AddChild("Content");
    }

    /// <summary>Total length of the content along the scroll direction.</summary>
    public float ContentLength
    {
        get
        {
            EnsureContent();
            var items = ShownItems();
            if (items.Count == 0) return 0;
            switch (Layout)
            {
                case ScrollLayout.Grid:
                    var rows = (items.Count + Columns - 1) / Math.Max(1, Columns);
                    return Padding * 2 + rows * CellSize.Y + (rows - 1) * Spacing;
                default:
                    // Summed in a double, as Enumerable.Sum does, so that positions stay exactly as they were.
                    var sum = 0d;
                    foreach (var i in items) sum += Layout == ScrollLayout.Horizontal ? i.Size.X : i.Size.Y;
                    return Padding * 2 + (float)sum + (items.Count - 1) * Spacing;
            }
        }
    }

    public float ViewLength => Layout == ScrollLayout.Horizontal ? Node.Size.X : Node.Size.Y;
    public float MaxOffset => MathF.Max(0, ContentLength - ViewLength);

    public void ScrollBy(float delta) => Offset = Math.Clamp(Offset + delta, 0, MaxOffset);
    public void ScrollToTop() => Offset = 0;

    protected internal override void LateUpdate() => DoLayout();

    // The shown items, in a list kept from call to call: the layout runs every frame and before every draw.
    readonly List<Node> shown = new();

    List<Node> ShownItems()
    {
        shown.Clear();
        foreach (var c in Content.Children) if (c.ActiveSelf) shown.Add(c);
        return shown;
    }

    /// <summary>Places the items; called every frame and by the renderer before drawing.</summary>
    public void DoLayout()
    {
        EnsureContent();
        Offset = Math.Clamp(Offset, 0, MaxOffset);
        Content.LocalPosition = Vec2.Zero;
        var view = Node.Size;
        var items = ShownItems();
        switch (Layout)
        {
            case ScrollLayout.Grid:
            {
                var cols = Math.Max(1, Columns);
                var rowWidth = cols * CellSize.X + (cols - 1) * Spacing;
                for (var i = 0; i < items.Count; i++)
                {
                    int r = i / cols, c = i % cols;
                    var x = -rowWidth / 2 + CellSize.X / 2 + c * (CellSize.X + Spacing);
                    var y = -view.Y / 2 + Padding + CellSize.Y / 2 + r * (CellSize.Y + Spacing) - Offset;
                    items[i].LocalPosition = new Vec2(x, y);
                }
                break;
            }
            case ScrollLayout.Horizontal:
            {
                var x = -view.X / 2 + Padding - Offset;
                foreach (var item in items)
                {
                    item.LocalPosition = new Vec2(x + item.Size.X / 2, item.LocalPosition.Y);
                    x += item.Size.X + Spacing;
                }
                break;
            }
            default:
            {
                var y = -view.Y / 2 + Padding - Offset;
                foreach (var item in items)
                {
                    item.LocalPosition = new Vec2(item.LocalPosition.X, y + item.Size.Y / 2);
                    y += item.Size.Y + Spacing;
                }
                break;
            }
        }
    }
}

/// <summary>An on/off switch.</summary>
public sealed class Toggle : Component
{
    bool isOn;
    public bool Interactable { get; set; } = true;
    public event Action<bool>? ValueChanged;
    /// <summary>Toggles sharing a group behave as radio buttons.</summary>
    public string? Group { get; set; }

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            if (value && Group != null && Node?.Parent != null)
                foreach (var other in Node.Parent.GetComponentsInChildren<Toggle>())
                    if (other != this && other.Group == Group) other.IsOn = false;
            ValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool v) => isOn = v;

    public bool Click()
    {
        if (!Interactable || Node == null || !Node.ActiveInHierarchy) return false;
        if (Group != null && isOn) return true;
        IsOn = !IsOn;
        return true;
    }
}

/// <summary>Clips the drawing of its subtree to its own rectangle.</summary>
public sealed class Mask : Component { }
