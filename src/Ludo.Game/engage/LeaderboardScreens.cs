/*
 * Builds the node trees of two main menu tab pages, the ranking board and the friends panel, and
 * wires them to the components that fill them. Each page builder creates its page, adds the
 * LeaderBoard or Friends component, then stores labels, panels and templates in that component's
 * fields. Those components later pick what is visible by tab number and write the texts, so
 * nothing is fetched here. The banner strip's nodes go to the MainMenuManager in the same way.
 * Positions are offsets from the parent's centre with Y growing downward, so negative values lie
 * nearer the top.
 */
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>Layouts of the leaderboard and friends tab pages of the main menu.</summary>
public static class LeaderboardScreens
{
    const float W = World.CanvasWidth, H = World.CanvasHeight;



    /// <summary>
    /// Stacks three bands that must not overlap: banners from -490 to -340, tabs from -335 to -265,
    /// and the card from -250 to 510. Moving or resizing one means checking its neighbours.
    /// </summary>
    public static Node BuildLeaderboard(Node root, MainMenuManager m)
    {
        var page = LobbyUi.Page(root, "Ranks");
        BuildBannerRow(page, m);

        var board = page.AddComponent<LeaderBoard>();
        var tabs = page.AddChild("Tabs");
        tabs.LocalPosition = new Vec2(0, -300);
        tabs.Size = new Vec2(660, 70);
        // The order of the tabs has to match LeaderBoard.Tables, because LoadTable reads entry tab
        // - 1: the first tab loads the daily winners, the third the referrers.
        board.AddTab(tabs, "Daily", new Vec2(-220, 0), new Vec2(210, 64), "Today");
        board.AddTab(tabs, "Monthly", new Vec2(0, 0), new Vec2(210, 64), "This Month");
        board.AddTab(tabs, "Referrers", new Vec2(220, 0), new Vec2(210, 64), "Top Referrers");

        var card = LobbyUi.EdgedCard(page, "Card", new Vec2(0, 130), new Vec2(670, 760));
        // Same order as the tabs: ShowPage turns on frames[i] only when i equals tab - 1, so the
        // second caption belongs to the second tab.
        var captions = new[] { "Top winners today", "Top winners this month", "Friends invited" };
        foreach (var caption in captions)
        {
            // The count is read before this frame is added, which names them Frame0, Frame1 and
            // Frame2.
            var frame = card.AddChild("Frame" + board.frames.Count);
            frame.LocalPosition = new Vec2(0, -340);
            frame.Size = new Vec2(640, 60);
            LobbyUi.Label(frame, "Caption", new Vec2(-70, 0), new Vec2(460, 44), caption, 28, LobbyUi.Gold, bold: true, align: TextAlign.Left);
            // The heading is chosen by comparing the caption's text, so rewording that caption in
            // the array alone would turn its heading into "Won". It mirrors AddRow, which prints
            // referrers' scores as plain numbers and the others as rupees.
            LobbyUi.Label(frame, "Score", new Vec2(240, 0), new Vec2(140, 36), caption == "Friends invited" ? "Friends" : "Won", 22, LobbyUi.Muted);
            frame.SetActive(false);
            board.frames.Add(frame);
        }
        var list = card.AddChild("Rows");
        // With a height of 680 the list spans -310 to 370 in the card, starting right where the
        // caption frame ends.
        list.LocalPosition = new Vec2(0, 30);
        list.Size = new Vec2(650, 680);
        list.AddComponent<Mask>();
        var scroll = list.AddComponent<ScrollList>();
        scroll.Spacing = 10;
        // Reuses a Content node if the list already has one. LeaderBoard destroys all children of
        // this node before each load, so nothing permanent may be placed under it.
        board.rowParent = list.Find("Content") ?? list.AddChild("Content");
        board.rowTemplate = new Template("LeaderRow", LeaderRow);
        // Hangs on the card rather than among the rows, so clearing the rows leaves it alive to
        // show the waiting, error and empty messages.
        board.error = LobbyUi.Label(card, "Status", new Vec2(0, 0), new Vec2(600, 60), LeaderBoard.PleaseWait, 32, LobbyUi.Muted, bold: true);
        board.error.Node.SortOrder = 5;
        return page;
    }

    /// <summary>
    /// One ranked player. The order of the children is what the board fills: rank, picture, name,
    /// the score's pill, the title, the score, the trophy.
    /// </summary>
    static Node LeaderRow(Node parent)
    {
        // AddRow finds the parts by index, including the nested rank text and picture at child 0
        // of their holders, so a new part may only be appended after the trophy.
        var row = LobbyUi.Rect(parent, "LeaderRow", Vec2.Zero, new Vec2(630, 96), LobbyUi.Night.WithAlpha(0.85f), radius: 26);
        var rank = LobbyUi.Rect(row, "Rank", new Vec2(-270, 0), new Vec2(58, 58), LobbyUi.Violet, sprite: "circle", radius: 0);
        LobbyUi.Label(rank, "No", Vec2.Zero, new Vec2(52, 44), "1", 28, Rgba.White, bold: true);
        var frame = LobbyUi.Rect(row, "PictureFrame", new Vec2(-190, 0), new Vec2(76, 76), LobbyUi.Gold, sprite: "circle", radius: 0);
        // This sprite stays visible when the entry has no picture address or the download fails,
        // since Pictures.Load then leaves the image untouched.
        LobbyUi.Rect(frame, "Picture", Vec2.Zero, new Vec2(68, 68), Rgba.White, sprite: "avatar:1", radius: 0);
        LobbyUi.Label(row, "Name", new Vec2(-20, -14), new Vec2(240, 40), "", 28, Rgba.White, bold: true, align: TextAlign.Left);
        LobbyUi.Rect(row, "ScorePill", new Vec2(200, 0), new Vec2(150, 56), LobbyUi.Indigo, radius: 28);
        LobbyUi.Label(row, "Hero", new Vec2(-20, 20), new Vec2(240, 30), "", 20, LobbyUi.Muted, align: TextAlign.Left);
        LobbyUi.Label(row, "Score", new Vec2(200, 0), new Vec2(136, 44), "0", 28, LobbyUi.Gold, bold: true);
        // AddRow retints this for ranks 1 to 3 and hides it from rank 4 on.
        LobbyUi.Rect(row, "Trophy", new Vec2(100, 0), new Vec2(48, 48), LobbyUi.Gold, sprite: "icon:trophy", radius: 0);
        return row;
    }

    /// <summary>
    /// Fills three of the manager's fields: the status placeholder, the parent for the boxes and
    /// the template that makes them.
    /// </summary>
    static void BuildBannerRow(Node page, MainMenuManager m)
    {
        var strip = page.AddChild("Banners");
        strip.LocalPosition = new Vec2(0, -415);
        strip.Size = new Vec2(W, 150);
        var placeholder = LobbyUi.Rect(strip, "BannerObj", Vec2.Zero, new Vec2(660, 140), LobbyUi.Violet.WithAlpha(0.6f), sprite: "panel", radius: 26);
        LobbyUi.Label(placeholder, "Status", Vec2.Zero, new Vec2(600, 50), MainMenuManager.LoadBanner, 28, LobbyUi.Muted, bold: true);
        m.bannerObj = placeholder;

        var row = strip.AddChild("BannerRow");
        row.Size = new Vec2(W, 150);
        row.AddComponent<Mask>();
        var scroll = row.AddComponent<ScrollList>();
        scroll.Layout = ScrollLayout.Horizontal;
        scroll.Spacing = 20;
        scroll.Padding = 30;
        m.bannerParent = row.Find("Content") ?? row.AddChild("Content");
        // The row's first child stays through every rebuild; it holds no picture and takes no room.
        m.bannerParent.AddChild("Anchor").SetActive(false);
        m.bannerBox = new Template("BannerBox", BannerBox);
    }

    static Node BannerBox(Node parent)
    {
        var box = LobbyUi.Rect(parent, "BannerBox", Vec2.Zero, new Vec2(440, 140), LobbyUi.Indigo, sprite: "panel", radius: 24, touches: true);
        // Four units smaller than the box on each side, so the box's panel shows as a border.
        LobbyUi.Rect(box, "Picture", Vec2.Zero, new Vec2(432, 132), Rgba.White.WithAlpha(0.08f), radius: 22);
        box.AddComponent<Button>();
        return box;
    }

    /// <summary>
    /// Friends.ShowCode writes to referCode and referCount without a null check, so both must be
    /// set before it runs.
    /// </summary>
    public static Node BuildFriends(Node root, MainMenuManager m)
    {
        var page = LobbyUi.Page(root, "Friends");
        var friends = page.AddComponent<Friends>();

        var code = LobbyUi.EdgedCard(page, "CodeCard", new Vec2(0, -385), new Vec2(660, 220));
        LobbyUi.Label(code, "Label", new Vec2(-90, -70), new Vec2(420, 36), "YOUR REFER CODE", 24, LobbyUi.Muted, bold: true, align: TextAlign.Left);
        var box = LobbyUi.Rect(code, "CodeBox", new Vec2(-90, 0), new Vec2(420, 84), LobbyUi.Night, radius: 24);
        friends.referCode = LobbyUi.Label(box, "Code", new Vec2(0, 0), new Vec2(380, 64), "", 44, LobbyUi.Gold, bold: true);
        var copy = LobbyUi.Button(code, "Copy", new Vec2(180, 0), new Vec2(84, 84), "", LobbyUi.Sky, friends.CopyTextToClipboardOnClick);
        LobbyUi.Icon(copy.Node, "Icon", Vec2.Zero, 40, "copy");
        var share = LobbyUi.Button(code, "Share", new Vec2(275, 0), new Vec2(84, 84), "", LobbyUi.Green, friends.Refer_ShareVia_ButtonClick);
        LobbyUi.Icon(share.Node, "Icon", Vec2.Zero, 40, "share");
        friends.referCount = LobbyUi.Label(code, "Count", new Vec2(-90, 72), new Vec2(420, 34), "", 24, LobbyUi.Green, bold: true, align: TextAlign.Left);

        var tabs = page.AddChild("Tabs");
        tabs.LocalPosition = new Vec2(0, -225);
        tabs.Size = new Vec2(660, 70);
        friends.AddTab(tabs, "GameFriends", new Vec2(-220, 0), new Vec2(210, 64), "Friends");
        friends.AddTab(tabs, "Applied", new Vec2(0, 0), new Vec2(210, 64), "Joined");
        friends.AddTab(tabs, "Invite", new Vec2(220, 0), new Vec2(210, 64), "Invite");

        // Friends.ShowPage keeps one of the three panels below active: tab 1 the first, tab 2 the
        // second, tab 3 the third.
        var card = LobbyUi.EdgedCard(page, "Card", new Vec2(0, 150), new Vec2(670, 680));
        friends.gameFriendsPanel = InfoPage(card, "GameFriendsPanel", "user", "Play with friends",
            "Friends who join with your code show up at your tables. Invite them and play for real cash together.");
        friends.appliedFriendsPanel = InfoPage(card, "AppliedFriendsPanel", "check", "Friends who joined",
            "Every friend who signs up with your code counts here. Share your code to grow the list.");
        var invite = InfoPage(card, "InviteFriendsPanel", "gift", "Invite and earn", "");
        // The steps take the note's place: the note would span -40 to 100, and the first step
        // already covers -58 to 18.
        invite.Find("Note")!.SetActive(false);
        var steps = new[] { "Share your code with a friend", "Your friend signs up and enters it", "Play together and earn rewards" };
        for (var i = 0; i < steps.Length; i++)
        {
            // Centres fall at -20, 70 and 160, leaving 14 between steps; the last ends at 198,
            // above the button's top edge at 228.
            var step = LobbyUi.Rect(invite, "Step" + (i + 1), new Vec2(0, -20 + i * 90), new Vec2(580, 76), LobbyUi.Night, radius: 22);
            var disc = LobbyUi.Rect(step, "No", new Vec2(-250, 0), new Vec2(52, 52), LobbyUi.Gold, sprite: "circle", radius: 0);
            LobbyUi.Label(disc, "Text", Vec2.Zero, new Vec2(48, 40), (i + 1).ToString(), 26, LobbyUi.Night, bold: true);
            LobbyUi.Label(step, "Text", new Vec2(30, 0), new Vec2(480, 44), steps[i], 24, Rgba.White, align: TextAlign.Left);
        }
        LobbyUi.Button(invite, "EnterCode", new Vec2(0, 270), new Vec2(460, 84), "HAVE A CODE?", LobbyUi.Green, m.OpenReferalPanel, 30);
        friends.inviteFriendsPanel = invite;

        // Overlaps the card's top edge, hence the high sort order. It stays hidden until a copy
        // succeeds in finding a code, then shows for 1.5 seconds.
        var popup = LobbyUi.Rect(page, "Copied", new Vec2(0, -150), new Vec2(360, 76), LobbyUi.Night.WithAlpha(0.94f), radius: 38);
        popup.SortOrder = 40;
        LobbyUi.Label(popup, "Text", Vec2.Zero, new Vec2(320, 50), "Code copied!", 28, LobbyUi.Gold, bold: true);
        popup.SetActive(false);
        friends.popup = popup;
        return page;
    }

    /// <summary>
    /// Makes a card-sized page that starts hidden, so the pages can share one spot until ShowPage
    /// activates one. The child name "Note" is looked up by the invite page.
    /// </summary>
    static Node InfoPage(Node card, string name, string icon, string title, string note)
    {
        var page = card.AddChild(name);
        page.Size = card.Size;
        LobbyUi.Rect(page, "Glow", new Vec2(0, -200), new Vec2(260, 260), LobbyUi.Violet, sprite: "glow", radius: 0);
        LobbyUi.Icon(page, "Icon", new Vec2(0, -200), 120, icon, LobbyUi.Gold);
        LobbyUi.Label(page, "Title", new Vec2(0, -90), new Vec2(580, 56), title, 36, LobbyUi.Gold, bold: true);
        var text = LobbyUi.Label(page, "Note", new Vec2(0, 30), new Vec2(560, 140), note, 28, Rgba.White);
        text.Wrap = true;
        page.SetActive(false);
        return page;
    }
}
