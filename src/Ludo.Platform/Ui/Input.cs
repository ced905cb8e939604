namespace Ludo.Platform;

public enum PointerAction { Down, Up }

/// <summary>One press or release of the pointer, where it happened.</summary>
public readonly record struct PointerEvent(PointerAction Action, Vec2 Position);

/// <summary>What the host saw of the player this frame, in canvas coordinates (centre origin, y down).</summary>
public sealed class InputState
{
    readonly List<PointerEvent> pointerEvents = new();

    /// <summary>Where the pointer is now (hovering and dragging follow it).</summary>
    public Vec2 PointerPosition { get; set; }
    /// <summary>
    /// Every press and release since the last frame, in order, each where it happened: a click shorter than a
    /// frame is a press and a release in one frame, and both count.
    /// </summary>
    public IReadOnlyList<PointerEvent> PointerEvents => pointerEvents;
    public bool PointerDown { get; set; }
    public bool PointerUp { get; set; }
    public bool PointerHeld { get; set; }
    public float Wheel { get; set; }
    public bool BackPressed { get; set; }
    public string TypedText { get; set; } = "";
    public int Backspaces { get; set; }
    public int Deletes { get; set; }
    public int CaretMoves { get; set; }
    public bool Enter { get; set; }
    public string? Paste { get; set; }

    public void Press(Vec2 canvasPoint)
    {
        pointerEvents.Add(new PointerEvent(PointerAction.Down, canvasPoint));
        PointerDown = true;
    }

    public void Release(Vec2 canvasPoint)
    {
        pointerEvents.Add(new PointerEvent(PointerAction.Up, canvasPoint));
        PointerUp = true;
    }

    /// <summary>A touch the host reports this frame (down and up in one frame is a tap).</summary>
    public void Tap(Vec2 canvasPoint)
    {
        PointerPosition = canvasPoint;
        Press(canvasPoint);
        Release(canvasPoint);
    }

    /// <summary>
    /// This frame's presses and releases in order. A host that only set the flags gets a press, then a
    /// release, at the pointer's position.
    /// </summary>
    internal void CollectPointerEvents(List<PointerEvent> into)
    {
        into.Clear();
        if (pointerEvents.Count > 0) { into.AddRange(pointerEvents); return; }
        if (PointerDown) into.Add(new PointerEvent(PointerAction.Down, PointerPosition));
        if (PointerUp) into.Add(new PointerEvent(PointerAction.Up, PointerPosition));
    }

    internal void EndFrame()
    {
        pointerEvents.Clear();
        PointerDown = PointerUp = false;
        Wheel = 0;
        BackPressed = false;
        TypedText = "";
        Backspaces = Deletes = CaretMoves = 0;
        Enter = false;
        Paste = null;
    }
}

/// <summary>Turns touches into clicks, focus and scrolling on the topmost widget under the pointer.</summary>
public sealed class EventSystem
{
    readonly World world;
    readonly List<PointerEvent> frameEvents = new();
    Component? pressed;
    ScrollList? dragging;
    Vec2 lastDrag;
    float dragDistance;

    internal EventSystem(World world) => this.world = world;

    public InputField? Focused { get; private set; }
    /// <summary>Raised every frame in which the pointer goes down (the tap effect listens).</summary>
    public event Action<Vec2>? PointerWentDown;
    public event Action? BackKey;

    /// <summary>
    /// The widget a touch at a canvas point reaches: the topmost node under it that takes touches, then the
    /// nearest button, toggle or field at or above it (a picture on a button clicks the button). A plain
    /// picture with nothing above it blocks the touch and is returned as itself.
    /// </summary>
    public Component? HitTest(Vec2 p)
    {
        Node? top = null;
        // Roots searched for widgets, topmost last: the screen's canvas, then persistent overlays.
        Walk(world.Canvas, p, ref top, clip: null);
        Walk(world.PersistentRoot, p, ref top, clip: null);
        if (top == null) return null;
        for (var n = top; n != null; n = n.Parent)
        {
            foreach (var c in n.Components)
            {
                switch (c)
                {
                    case Button b: return b.Interactable ? b : BlockerOf(top);
                    case Toggle t: return t.Interactable ? t : BlockerOf(top);
                    case InputField f: return f.Interactable ? f : BlockerOf(top);
                    case ScrollList s: return s;
                }
            }
        }
        return BlockerOf(top);
    }

    static Component? BlockerOf(Node n) => n.GetComponent<Image>() ?? (Component?)n.GetComponent<Text>();

    static bool TakesTouches(Node n)
    {
        foreach (var c in n.Components)
            if (c is Button or Toggle or InputField or ScrollList || (c is Image i && i.RaycastTarget)) return true;
        return false;
    }

    static void Walk(Node n, Vec2 p, ref Node? top, (Vec2 Min, Vec2 Max)? clip)
    {
        if (!n.ActiveSelf || n.IsDestroyed || n.Alpha <= 0.001f) return;
        var insideClip = clip == null || (p.X >= clip.Value.Min.X && p.X <= clip.Value.Max.X && p.Y >= clip.Value.Min.Y && p.Y <= clip.Value.Max.Y);
        if (!insideClip) return;
        if (TakesTouches(n) && n.Contains(p)) top = n;
        var clips = n.GetComponent<Mask>() != null || n.GetComponent<ScrollList>() != null;
        var childClip = clips ? n.WorldRect : clip;
        foreach (var child in n.ChildrenInOrder()) Walk(child, p, ref top, childClip);
    }

    static bool IsInside(Node child, Node ancestor)
    {
        for (var n = child; n != null; n = n.Parent) if (n == ancestor) return true;
        return false;
    }

    internal void NodeDestroyed(Node n)
    {
        if (pressed?.Node == n) pressed = null;
        if (Focused?.Node == n) Focused = null;
        if (dragging?.Node == n) dragging = null;
    }

    internal void ProcessInput()
    {
        var input = world.Input;
        if (input.BackPressed) BackKey?.Invoke();

        input.CollectPointerEvents(frameEvents);
        if (!input.PointerDown && input.PointerHeld && dragging != null)
        {
            var d = input.PointerPosition - lastDrag;
            var delta = dragging.Layout == ScrollLayout.Horizontal ? d.X : d.Y;
            dragDistance += MathF.Abs(delta);
            if (dragDistance > 12) dragging.ScrollBy(-delta);
            lastDrag = input.PointerPosition;
        }
        foreach (var e in frameEvents)
        {
            if (e.Action == PointerAction.Down) PointerPressed(e.Position);
            else PointerReleased(e.Position);
        }

        if (input.Wheel != 0)
        {
            var hit = HitTest(input.PointerPosition);
            var list = hit as ScrollList ?? FindScrollAncestor(hit?.Node);
            list?.ScrollBy(-input.Wheel * 60);
        }

        var f2 = Focused;
        if (f2 != null)
        {
            if (!f2.Node.ActiveInHierarchy) { SetFocus(null); return; }
            if (input.Paste != null) f2.Insert(input.Paste);
            if (input.TypedText.Length > 0) f2.Insert(input.TypedText);
            for (var i = 0; i < input.Backspaces; i++) f2.Backspace();
            for (var i = 0; i < input.Deletes; i++) f2.Delete();
            if (input.CaretMoves != 0) f2.MoveCaret(input.CaretMoves);
            if (input.Enter) SetFocus(null);
        }
    }

    void PointerPressed(Vec2 at)
    {
        PointerWentDown?.Invoke(at);
        pressed = HitTest(at);
        dragging = pressed as ScrollList ?? FindScrollAncestor(pressed?.Node);
        lastDrag = at;
        dragDistance = 0;
    }

    void PointerReleased(Vec2 at)
    {
        var target = HitTest(at);
        var wasDrag = dragDistance > 12;
        if (!wasDrag && target != null && target == pressed)
        {
            switch (target)
            {
                case Button b: b.Click(); break;
                case Toggle t: t.Click(); break;
                case InputField f: SetFocus(f); break;
            }
        }
        if (target is not InputField && !wasDrag) SetFocus(null);
        pressed = null;
        dragging = null;
    }

    static ScrollList? FindScrollAncestor(Node? n)
    {
        for (; n != null; n = n.Parent)
        {
            var s = n.GetComponent<ScrollList>();
            if (s != null) return s;
        }
        return null;
    }

    public void SetFocus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = null;
        old?.Blur();
        if (field != null && field.Interactable && !field.ReadOnly)
        {
            Focused = field;
            field.Focus();
        }
    }

    /// <summary>Taps a canvas point now, as a touch down and up would (tests and automated players).</summary>
    public Component? TapAt(Vec2 p)
    {
        var target = HitTest(p);
        PointerWentDown?.Invoke(p);
        switch (target)
        {
            case Button b: b.Click(); break;
            case Toggle t: t.Click(); break;
            case InputField f: SetFocus(f); break;
        }
        return target;
    }
}
