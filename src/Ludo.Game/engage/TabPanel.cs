using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// A row of tab buttons over pages: one tab is active and wears the selected look (its background picture
/// and label colour), the rest the plain one. Pages are numbered from 1 in the order of <see cref="buttons"/>.
/// </summary>
public abstract class TabPanel : Behaviour
{
    public List<Button> buttons = new();
    public string onSprite = "button", offSprite = "rounded";
    public Rgba onColor = LobbyUi.Gold, offColor = LobbyUi.Muted;
    public Rgba onBackground = LobbyUi.Violet, offBackground = LobbyUi.Night;
    public Button? activeButton;

    protected override void Start()
    {
        foreach (var b in buttons) SetLook(b, false);
        BeforeFirstPage();
        if (buttons.Count == 0) return;
        activeButton = buttons[0];
        SetLook(activeButton, true);
        ShowPage(1);
    }

    protected virtual void BeforeFirstPage() { }

    /// <summary>Shows the page of tab <paramref name="tab"/> (1-based).</summary>
    protected abstract void ShowPage(int tab);

    public void OnButtonClick(Button button)
    {
        if (button == activeButton) return;
        if (activeButton != null) SetLook(activeButton, false);
        activeButton = button;
        SetLook(button, true);
        ShowPage(buttons.IndexOf(button) + 1);
    }

    void SetLook(Button b, bool on)
    {
        if (b.Node.GetComponent<Image>() is { } bg)
        {
            bg.Sprite = on ? onSprite : offSprite;
            bg.Color = on ? onBackground : offBackground;
        }
        if (b.Node.Find("Label")?.GetComponent<Text>() is { } label) label.Color = on ? onColor : offColor;
    }

    public bool IsSelected(Button b) => b == activeButton;

    /// <summary>Builds one tab button of the row and wires it to this panel.</summary>
    public Button AddTab(Node row, string name, Vec2 pos, Vec2 size, string label)
    {
        var b = LobbyUi.Button(row, name, pos, size, label, offBackground, null, 26);
        b.Node.Find("Lip")!.SetActive(false);
        b.AddListener(() => OnButtonClick(b));
        buttons.Add(b);
        return b;
    }
}
