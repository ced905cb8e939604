/*
 * Builds the node trees of the support pages and connects them to the behaviours that run them.
 * The screen builders share one path: EngageUi.Screen makes the root and a back button, the
 * behaviour is added, its handlers are wired to the buttons and its fields are filled with the
 * nodes it will change. Those fields are still null while AddComponent runs, so a behaviour can
 * use them only later. The ticket list does not build tickets itself; it holds templates for its
 * rows and for the ticket screen, whose messages come from a further template.
 */
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>Layouts of the contact screen, the ticket list and ticket screen, the help centre and text pages.</summary>
public static class SupportScreens
{
    /// <summary>
    /// The y is the caption's own centre and is not tied to the field below it, so the two must be
    /// moved together: 50 above the centre of a 76-high field, 90 above the 140-high one.
    /// </summary>
    static Text Caption(Node parent, string name, float y, string text) =>
        LobbyUi.Label(parent, name, new Vec2(-10, y), new Vec2(600, 34), text, 24, LobbyUi.Muted, bold: true, align: TextAlign.Left);

    /// <summary>
    /// A confirmation box with one button, returned hidden so that the owning screen shows it
    /// through the root it keeps. Closing is left to the ok handler; nothing here hides the box
    /// again.
    /// </summary>
    static (Node Root, Node Card) Dialog(Node parent, string name, string title, string text, string button, Action ok)
    {
        var (root, _, card) = LobbyUi.Modal(parent, name, new Vec2(560, 460), 90);
        LobbyUi.Label(card, "Title", new Vec2(0, -190), new Vec2(460, 50), title, 32, LobbyUi.Gold, bold: true);
        var disc = LobbyUi.Rect(card, "Disc", new Vec2(0, -70), new Vec2(120, 120), LobbyUi.Green, sprite: "circle", radius: 0);
        LobbyUi.Icon(disc, "Icon", Vec2.Zero, 70, "check");
        LobbyUi.Label(card, "Text", new Vec2(0, 50), new Vec2(480, 80), text, 26, Rgba.White);
        LobbyUi.Button(card, "Ok", new Vec2(0, 160), new Vec2(260, 80), button, LobbyUi.Green, ok, 30);
        root.SetActive(false);
        return (root, card);
    }

    public static ContactUsPanel BuildContact(Node parent)
    {
        var root = EngageUi.Screen(parent, "ContactUs", "CONTACT US", out var back);
        var panel = root.AddComponent<ContactUsPanel>();
        back.AddListener(panel.BackButtonClick);
        var card = EngageUi.Card(root, "Card", new Vec2(0, -10), new Vec2(660, 900));
        LobbyUi.Label(card, "Intro", new Vec2(0, -390), new Vec2(600, 60), "Tell us what went wrong and we will get back to you.", 26, Rgba.White);
        panel.aboutText = LobbyUi.Label(card, "About", new Vec2(0, -348), new Vec2(600, 30), "", 20, LobbyUi.Gold);
        Caption(card, "IssueLabel", -320, "Issue");
        panel.issueType = EngageUi.Field(card, "IssueType", new Vec2(0, -270), new Vec2(600, 76), "Payment, withdrawal, match...", 120);
        Caption(card, "SubIssueLabel", -200, "Sub issue");
        panel.subIssueType = EngageUi.Field(card, "SubIssueType", new Vec2(0, -150), new Vec2(600, 76), "What exactly happened?", 120);
        Caption(card, "DetailsLabel", -80, "Details");
        panel.issueDetails = EngageUi.Field(card, "IssueDetails", new Vec2(0, 10), new Vec2(600, 140), "Describe the problem", 2000);
        var plus = LobbyUi.Button(card, "Plus", new Vec2(-250, 150), new Vec2(90, 90), "", LobbyUi.Violet, panel.PlusButtonClick);
        LobbyUi.Icon(plus.Node, "Icon", Vec2.Zero, 44, "plus");
        LobbyUi.Label(card, "PlusLabel", new Vec2(40, 150), new Vec2(460, 40), "Add a screenshot (optional)", 26, LobbyUi.Muted, align: TextAlign.Left);
        panel.message = LobbyUi.Label(card, "Message", new Vec2(0, 250), new Vec2(620, 70), "", 26, LobbyUi.Gold, bold: true);
        LobbyUi.Button(card, "Raise", new Vec2(0, 360), new Vec2(460, 96), "RAISE A TICKET", LobbyUi.Green, panel.RaiseATicketButttonClick, 34);

        // The shade sorts at 60 and the preview at 61, so the picture lies over the dimmed page.
        // Both leave this method active, unlike the dialog below; code that needs them out of
        // sight has to hide them through the panel's fields.
        var shadow = LobbyUi.Rect(root, "ShadowImg", Vec2.Zero, root.Size, Rgba.Bytes(4, 4, 20, 200), sprite: "rect", radius: 0, touches: true);
        shadow.SortOrder = 60;
        panel.shadowImg = shadow;
        var shot = LobbyUi.Rect(root, "ScreenShotImg", new Vec2(0, -40), new Vec2(560, 900), LobbyUi.Card, radius: 20, touches: true);
        shot.SortOrder = 61;
        var x = LobbyUi.Button(shot, "Close", new Vec2(250, -420), new Vec2(70, 70), "", LobbyUi.Red, panel.CloseScreenShot);
        LobbyUi.Icon(x.Node, "Icon", Vec2.Zero, 34, "close");
        panel.screenShotImg = shot.GetComponent<Image>()!;

        // OK runs the same handler as the back button, so confirming a raised ticket also leaves
        // the contact screen.
        var (dialog, _) = Dialog(root, "TicketReceiveDialog", "TICKET RAISED", "Thank you! Our support team will answer you soon.", "OK", panel.BackButtonClick);
        panel.ticketReceiveDialog = dialog;
        return panel;
    }

    public static TicketListPanel BuildTicketList(Node parent)
    {
        var root = EngageUi.Screen(parent, "TicketList", "MY TICKETS", out var back);
        var panel = root.AddComponent<TicketListPanel>();
        back.AddListener(panel.BackButtonClick);
        panel.noTicketText = LobbyUi.Label(root, "NoTicketText", new Vec2(0, -40), new Vec2(620, 60), "", 32, LobbyUi.Muted, bold: true);
        var (_, content) = EngageUi.List(root, "Scroll", new Vec2(0, 60), new Vec2(690, 1080));
        // The scroll area is reached as the content's parent, so this depends on how EngageUi.List
        // nests its nodes. Rows go into the content; hiding scrollObj hides the whole list.
        panel.scrollObj = content.Parent!;
        panel.scrollParent = content;
        panel.ticketbar = new Template("TicketBar", TicketRow);
        // A template needs a node while BuildTicket returns the behaviour, hence the step to Node.
        // The ticket screen is built when the template is instantiated, not along with the list.
        panel.ticketReplayObj = new Template("TicketStatus", p => BuildTicket(p).Node);
        return panel;
    }

    /// <summary>A ticket in the list: an icon, the subject, the description and the status button, in that order.</summary>
    static Node TicketRow(Node parent)
    {
        var row = LobbyUi.Rect(parent, "TicketBar", Vec2.Zero, new Vec2(660, 150), LobbyUi.Card, sprite: "panel", radius: 26);
        var icon = LobbyUi.Rect(row, "Icon", new Vec2(-270, 0), new Vec2(80, 80), LobbyUi.Violet, sprite: "circle", radius: 0);
        LobbyUi.Icon(icon, "Glyph", Vec2.Zero, 44, "chat", LobbyUi.Gold);
        // The columns only just fit: the icon ends at x -230, the texts run from -220 to 140 and
        // the button starts at 165. Widening one means moving the others.
        LobbyUi.Label(row, "Subject", new Vec2(-40, -30), new Vec2(360, 40), "", 28, Rgba.White, bold: true, align: TextAlign.Left);
        var description = LobbyUi.Label(row, "Description", new Vec2(-40, 22), new Vec2(360, 60), "", 22, LobbyUi.Muted, align: TextAlign.Left);
        description.BestFit = false;
        // No handler is given, because an empty row has no ticket yet; the code that fills the row
        // must add one and replace the caption.
        LobbyUi.Button(row, "Status", new Vec2(240, 0), new Vec2(150, 64), "Pending", LobbyUi.Dim, null, 26);
        return row;
    }

    public static TicketStatus BuildTicket(Node parent)
    {
        var root = EngageUi.Screen(parent, "TicketStatus", "TICKET", out var back);
        var screen = root.AddComponent<TicketStatus>();
        back.AddListener(screen.BackButtonClick);
        var status = LobbyUi.Rect(root, "StatusBar", new Vec2(0, -440), new Vec2(660, 70), LobbyUi.Night, radius: 24);
        screen.statusTxt = LobbyUi.Label(status, "StatusTxt", Vec2.Zero, new Vec2(620, 50), "", 30, LobbyUi.Gold, bold: true);
        ReplayButtons.AddToTicket(status);
        var (_, content) = EngageUi.List(root, "Messages", new Vec2(0, 40), new Vec2(690, 860));
        screen.contentObj = content;
        screen.ticketReplayBox = new Template("TicketReplayBox", ReplyBox);
        screen.message = LobbyUi.Label(root, "Message", new Vec2(0, 470), new Vec2(640, 50), "", 28, LobbyUi.Gold, bold: true);
        // The message spans y 445 to 495 and the list ends at 470, so they overlap; the high sort
        // order keeps the message on top.
        screen.message.Node.SortOrder = 95;
        // Setting the text is not enough to show the message; its node has to be activated too.
        screen.message.Node.SetActive(false);
        screen.replayButton = LobbyUi.Button(root, "Reply", new Vec2(0, 560), new Vec2(420, 90), "REPLY", LobbyUi.Green, screen.OnReplayButtonClick, 32);

        var (reply, _, card) = LobbyUi.Modal(root, "ReplayScreen", new Vec2(620, 560), 80);
        LobbyUi.Label(card, "Title", new Vec2(0, -240), new Vec2(460, 50), "YOUR REPLY", 32, LobbyUi.Gold, bold: true);
        var x = LobbyUi.Button(card, "Close", new Vec2(264, -240), new Vec2(60, 60), "", LobbyUi.Red, screen.CloseReplayScreen);
        LobbyUi.Icon(x.Node, "Icon", Vec2.Zero, 30, "close");
        screen.issueDetails = EngageUi.Field(card, "IssueDetails", new Vec2(0, -40), new Vec2(560, 220), "Write your reply", 2000);
        LobbyUi.Button(card, "Send", new Vec2(0, 170), new Vec2(320, 86), "SEND", LobbyUi.Green, screen.SendTicketButtonClick, 32);
        reply.SetActive(false);
        screen.replayScreen = reply;

        // Unlike the contact screen's dialog, OK here has a handler of its own, separate from the
        // back button's.
        var (dialog, _) = Dialog(root, "TicketReceiveDialog", "REPLY SENT", "Thank you! Our support team will read it soon.", "OK", screen.ClosePopupButtonClick);
        screen.ticketReceiveDialog = dialog;
        return screen;
    }

    /// <summary>One message of a conversation: who wrote it, then the text.</summary>
    static Node ReplyBox(Node parent)
    {
        var box = LobbyUi.Rect(parent, "TicketReplayBox", Vec2.Zero, new Vec2(650, 120), LobbyUi.Card, sprite: "panel", radius: 24);
        LobbyUi.Label(box, "From", new Vec2(-10, -36), new Vec2(600, 34), "Support", 24, LobbyUi.Gold, bold: true, align: TextAlign.Left);
        var text = LobbyUi.Label(box, "Reply", new Vec2(-10, 16), new Vec2(600, 50), "", 26, Rgba.White, align: TextAlign.Left);
        // Long replies keep their letter size instead of shrinking to the 50-high box, and top
        // alignment starts them right under the sender's name.
        text.BestFit = false;
        text.VAlign = TextVAlign.Top;
        var stretch = box.AddComponent<ParentStretch>();
        stretch.subtitleText = text;
        return box;
    }

    public static HelpCenterPanel BuildHelpCenter(Node parent)
    {
        var root = EngageUi.Screen(parent, "HelpCenter", "HELP CENTRE", out var back);
        var panel = root.AddComponent<HelpCenterPanel>();
        back.AddListener(panel.BackButtonClick);
        LobbyUi.Label(root, "Intro", new Vec2(0, -440), new Vec2(620, 50), "How can we help you?", 32, Rgba.White, bold: true);
        // Taken in turn by topic index, starting over when they run out: an eighth topic would get
        // "user" again.
        var icons = new[] { "user", "dice:5", "gift", "wallet", "arrow_up", "star", "heart" };
        for (var i = 0; i < HelpCenterPanel.Topics.Length; i++)
        {
            // A copy made for each topic, counting from 1. The click handler must not capture i
            // itself, which the loop shares: after the loop, a press on any topic would pass the
            // same final value.
            var no = i + 1;
            // Two columns with rows 118 apart: index 3 lands at x 165, y -222. Six rows end at y
            // 300, above the Terms and Privacy buttons, which start at 360; a seventh would run
            // into them, so twelve topics is the limit.
            var pos = new Vec2(i % 2 == 0 ? -165 : 165, -340 + (i / 2) * 118);
            // An odd last topic gets the whole row.
            var last = i == HelpCenterPanel.Topics.Length - 1 && i % 2 == 0;
            if (last) pos = new Vec2(0, pos.Y);
            var b = LobbyUi.Button(root, "Topic" + no, pos, new Vec2(last ? 640 : 310, 100), "", LobbyUi.Card, () => panel.SubButtonClick(no));
            var icon = icons[i % icons.Length];
            // Names with a colon, such as "dice:5", and "star" are used as they stand; others get
            // the "icon:" prefix. On both button widths the icon ends 9 units before the label's
            // box.
            LobbyUi.Rect(b.Node, "Icon", new Vec2(last ? -280 : -115, 0), new Vec2(52, 52), icon.StartsWith("dice") ? Rgba.White : LobbyUi.Gold,
                sprite: icon.Contains(':') || icon == "star" ? icon : "icon:" + icon, radius: 0);
            // The label starts just right of the icon, on the whole-row topic as on the others.
            LobbyUi.Label(b.Node, "Label", new Vec2(last ? -70 : 30, 0), new Vec2(last ? 350 : 220, 80), HelpCenterPanel.Topics[i], 24, Rgba.White, bold: true, align: TextAlign.Left);
        }
        LobbyUi.Button(root, "Terms", new Vec2(-165, 400), new Vec2(310, 80), "Terms & Conditions", LobbyUi.Violet, () => panel.OpenTerms(), 24);
        LobbyUi.Button(root, "Privacy", new Vec2(165, 400), new Vec2(310, 80), "Privacy Policy", LobbyUi.Violet, () => panel.OpenPrivacy(), 24);
        return panel;
    }

    /// <summary>
    /// Returns the node, not the PagePanel as the other screen builders do with theirs; a caller
    /// fetches the component to fill in title and text.
    /// </summary>
    public static Node BuildPage(Node parent)
    {
        var root = EngageUi.Screen(parent, "PagePanel", "", out var back);
        var page = root.AddComponent<PagePanel>();
        back.AddListener(page.BackButtonClick);
        // The title was created empty by EngageUi.Screen, and this path must match the names it
        // gives its nodes, or the build throws.
        page.titleTxt = root.Find("Header/Title")!.GetComponent<Text>()!;
        var (_, content) = EngageUi.List(root, "Body", new Vec2(0, 80), new Vec2(690, 1100));
        var box = LobbyUi.Rect(content, "Box", Vec2.Zero, new Vec2(660, 200), LobbyUi.Card, sprite: "panel", radius: 26);
        var text = LobbyUi.Label(box, "Middle", Vec2.Zero, new Vec2(600, 100), "", 26, Rgba.White, align: TextAlign.Left);
        text.BestFit = false;
        text.VAlign = TextVAlign.Top;
        box.AddComponent<ParentStretch>().subtitleText = text;
        page.middleTxt = text;
        return root;
    }
}
