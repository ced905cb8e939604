using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The help centre: one page per topic.</summary>
public sealed class HelpCenterPanel : Behaviour
{
    /// <summary>This game's topics only; each page's text comes from the backend's pages.</summary>
    public static readonly string[] Topics =
    {
        "General & Account", "Game Play", "Bonus & Promotions", "Deposits", "Withdrawls", "VIP Memebership", "Responsible Play",
    };

    /// <summary>A topic page's own body, for a topic the backend's pages do not carry.</summary>
    public const string TopicBody = "Demo";

    protected override void Start() => EngageUi.Join(Node);

    public PagePanel? SubButtonClick(int no)
    {
        EngageUi.Click();
        if (no < 1 || no > Topics.Length) return null;
        var title = Topics[no - 1];
        var body = DataManager.InstanceOrNull?.helpPages.GetValueOrDefault(title) ?? "";
        // Nothing fetches a topic later, so a waiting text here would wait for ever.
        return MainMenuManager.InstanceOrNull?.GeneratePage(title, body.Trim().Length > 0 ? body : TopicBody);
    }

    /// <summary>The terms and privacy texts the menu fetched when it started.</summary>
    public PagePanel? OpenTerms() => OpenStored("Terms & Conditions", DataManager.Instance.terms);
    public PagePanel? OpenPrivacy() => OpenStored("Privacy Policy", DataManager.Instance.privacyPolicy);

    PagePanel? OpenStored(string title, string body)
    {
        EngageUi.Click();
        return MainMenuManager.InstanceOrNull?.GeneratePage(title, body.Length > 0 ? body : "Please Wait...");
    }

    public void BackButtonClick()
    {
        EngageUi.Click();
        EngageUi.Leave(Node);
        Node.SetActive(false);
        Node.Destroy();
    }
}

/// <summary>A page of text over the menu: a help topic, the terms or the privacy policy.</summary>
public sealed class PagePanel : Behaviour
{
    public Text titleTxt = null!, middleTxt = null!;

    protected override void Start() => EngageUi.Join(Node);

    public void SetText(string title, string middle)
    {
        titleTxt.text = title;
        middleTxt.text = middle;
    }

    public void BackButtonClick()
    {
        EngageUi.Click();
        EngageUi.Leave(Node);
        MainMenuManager.InstanceOrNull?.TopBarDataSet();
        Node.Destroy();
    }
}

/// <summary>
/// Sits on a box holding a text that the box grows with: when the text changes, the box is sized to the text
/// again and the list holding it is laid out anew.
/// </summary>
public sealed class ParentStretch : Behaviour
{
    public Text subtitleText = null!;
    public float padding = 70, minHeight = 110;
    string shown = "\0";
    // The box's other parts keep their distance from its top edge as it grows.
    Dictionary<Node, float>? fromTop;

    protected override void Update()
    {
        if (subtitleText.text == shown) return;
        shown = subtitleText.text;
        var box = Node;
        fromTop ??= box.Children.Where(c => c != subtitleText.Node).ToDictionary(c => c, c => c.LocalPosition.Y + box.Size.Y / 2);
        var textHeight = EstimateHeight(shown, subtitleText.FontSize, subtitleText.Node.Size.X);
        subtitleText.Node.Size = new Vec2(subtitleText.Node.Size.X, textHeight);
        box.Size = new Vec2(box.Size.X, MathF.Max(minHeight, textHeight + padding));
        subtitleText.Node.LocalPosition = new Vec2(subtitleText.Node.LocalPosition.X, box.Size.Y / 2 - padding / 4 - textHeight / 2);
        foreach (var (child, y) in fromTop)
            if (!child.IsDestroyed) child.LocalPosition = new Vec2(child.LocalPosition.X, -box.Size.Y / 2 + y);
        box.Parent?.Parent?.GetComponent<ScrollList>()?.DoLayout();
    }

    /// <summary>Lines the text takes at this width (an average glyph is about 0.55 of the font size wide), times the line height.</summary>
    public static float EstimateHeight(string text, float fontSize, float width)
    {
        var perLine = Math.Max(1, (int)(width / (fontSize * 0.55f)));
        var lines = (text ?? "").Split('\n').Sum(l => Math.Max(1, (l.Length + perLine - 1) / perLine));
        return lines * fontSize * 1.3f;
    }
}
