/*
 * Builds the node trees for the panels shown before a match and hands each one back as a live
 * component with its text, image and node fields filled. The loading and searching panels share
 * one card layout from BuildSlots, which in turn calls Slot for each seat; their builders add what
 * differs and then switch the panel on. The error panel has its own smaller card but follows the
 * same order of switch off, wire up, switch on. Positions are offsets in the parent with Y growing
 * downwards, so negative values lie towards the top.
 */
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The layouts of the pre-match loading panel, the searching panel and the error panel.</summary>
public static class PreMatchPanels
{
    /// <summary>
    /// Also fixes the top row: -900 / 2 + 40 puts the logo, and the searching panel's back button,
    /// at Y -410.
    /// </summary>
    static readonly Vec2 CardSize = new(640, 900);

    /// <summary>
    /// Returns the panel still switched off, so a caller can finish its own set-up before calling
    /// SetActive(true).
    /// </summary>
    static T BuildSlots<T>(Node parent, string name, string heading) where T : PreMatchSlots, new()
    {
        var (root, _, card) = LobbyUi.Modal(parent, name, CardSize, sortOrder: 200);
        // Off before the component is added: the panel must not be active while its fields are
        // still null.
        root.SetActive(false);
        var panel = root.AddComponent<T>();
        panel.gameLogoTop = LobbyUi.Label(card, "GameLogoTop", new Vec2(0, -CardSize.Y / 2 + 40), new Vec2(560, 56), "CLASSIC", 36, LobbyUi.Gold, bold: true);
        LobbyUi.Label(card, "Heading", new Vec2(0, -330), new Vec2(560, 44), heading, 28, LobbyUi.Muted);
        var prize = LobbyUi.Rect(card, "PrizeBox", new Vec2(0, -250), new Vec2(420, 90), LobbyUi.Night, radius: 24);
        LobbyUi.Icon(prize, "Trophy", new Vec2(-160, 0), 56, "trophy", LobbyUi.Gold);
        LobbyUi.Label(prize, "PrizeLabel", new Vec2(20, -22), new Vec2(300, 30), "PRIZE POOL", 20, LobbyUi.Muted);
        panel.winAmount = LobbyUi.Label(prize, "WinAmount", new Vec2(20, 14), new Vec2(300, 44), "₹0", 36, LobbyUi.Gold, bold: true);

        // Both seat groups are built on the same part of the card and both start switched on;
        // PreMatchSlots.Group later leaves one showing, by the number of players.
        panel.player2Obj = card.AddChild("Player2");
        panel.player2Obj.Size = new Vec2(600, 400);
        panel.player2Obj.LocalPosition = new Vec2(0, 40);
        for (var i = 0; i < 2; i++)
        {
            var x = i == 0 ? -160 : 160;
            Slot(panel.player2Obj, i + 1, new Vec2(x, 0), 150, out panel.player_2_profile[i], out panel.player_2_name[i], out panel.player_2_amount[i]);
        }
        LobbyUi.Label(panel.player2Obj, "Versus", Vec2.Zero, new Vec2(100, 80), "<b>VS</b>", 48, LobbyUi.Gold);

        panel.player4Obj = card.AddChild("Player4");
        panel.player4Obj.Size = new Vec2(600, 500);
        panel.player4Obj.LocalPosition = new Vec2(0, 10);
        // Listed from bottom left to bottom right, top right and top left. Rows are 240 apart and
        // a slot of size 120 is 230 high, so they clear each other by 10.
        var spots = new[] { new Vec2(-150, 125), new Vec2(150, 125), new Vec2(150, -115), new Vec2(-150, -115) };
        // Slot 1 (the local player) sits bottom left, the others follow clockwise.
        for (var i = 0; i < 4; i++)
            Slot(panel.player4Obj, i + 1, spots[i], 120, out panel.player_4_profile[i], out panel.player_4_name[i], out panel.player_4_amount[i]);

        var timer = LobbyUi.Rect(card, "Timer", new Vec2(0, 330), new Vec2(200, 90), LobbyUi.Night, radius: 45);
        LobbyUi.Icon(timer, "Icon", new Vec2(-55, 0), 44, "timer", LobbyUi.Gold);
        // Matches the starting secondsCount of 5 in the two-digit form that ShowSeconds compares
        // against, so the first tick need not rewrite it.
        panel.timeTxt = LobbyUi.Label(timer, "TimeTxt", new Vec2(25, 0), new Vec2(100, 60), "05", 40, Rgba.White, bold: true);
        panel.gameLogo = LobbyUi.Label(card, "GameLogo", new Vec2(0, 400), new Vec2(400, 36), "CLASSIC", 24, LobbyUi.Muted);
        return panel;
    }

    /// <summary>
    /// Node names count from 1 while the panel's arrays count from 0, so Slot1 fills index 0. The
    /// arrays already exist with 2 and 4 elements, which the calling loops must not exceed.
    /// </summary>
    static void Slot(Node group, int no, Vec2 pos, float size, out Image picture, out Text name, out Text amount)
    {
        var slot = group.AddChild("Slot" + no);
        slot.LocalPosition = pos;
        slot.Size = new Vec2(size + 60, size + 110);
        var ring = LobbyUi.Avatar(slot, "Profile", new Vec2(0, -30), size, 0);
        // The avatar's face is a child of its ring; this inner image is the one whose sprite
        // changes during the search.
        picture = ring.Find("Picture")!.GetComponent<Image>()!;
        name = LobbyUi.Label(slot, "Name", new Vec2(0, size / 2 + 4), new Vec2(240, 36), "", 26, Rgba.White, bold: true);
        var pill = LobbyUi.Rect(slot, "AmountBox", new Vec2(0, size / 2 + 44), new Vec2(130, 38), LobbyUi.Night, radius: 19);
        amount = LobbyUi.Label(pill, "Amount", Vec2.Zero, new Vec2(120, 32), "", 22, LobbyUi.Gold, bold: true);
    }

    public static TournamentLoadPanel BuildLoadPanel(Node parent)
    {
        var panel = BuildSlots<TournamentLoadPanel>(parent, "TournamentLoadPanel", "Match starting");
        panel.secondsCount = 5f;
        panel.Node.SetActive(true);
        return panel;
    }

    public static FakeLoadPanel BuildFakePanel(Node parent)
    {
        var panel = BuildSlots<FakeLoadPanel>(parent, "FakeLoadPanel", "Finding opponents");
        // BuildSlots does not return the card, so it is looked up by the name Modal gives it.
        var card = panel.Node.Find("Card")!;
        LobbyUi.Button(card, "Back", new Vec2(-250, -CardSize.Y / 2 + 40), new Vec2(70, 50), "", LobbyUi.Violet, panel.BackButtonClick);
        LobbyUi.Icon(card.Find("Back")!, "Icon", Vec2.Zero, 32, "back");
        panel.Node.SetActive(true);
        return panel;
    }

    /// <summary>
    /// Sort order 300 puts it over the pre-match panels at 200. One build serves one showing, since
    /// BackButtonClick destroys the node; SetTexts can replace the default wording before that.
    /// </summary>
    public static TournamentError BuildErrorPanel(Node parent)
    {
        var (root, _, card) = LobbyUi.Modal(parent, "TournamentError", new Vec2(580, 460), sortOrder: 300);
        root.SetActive(false);
        var error = root.AddComponent<TournamentError>();
        error.title = LobbyUi.Label(card, "Title", new Vec2(0, -190), new Vec2(520, 56), "Opponent not found", 34, LobbyUi.Gold, bold: true);
        LobbyUi.Icon(card, "Icon", new Vec2(0, -80), 110, "info", LobbyUi.Red);
        error.message = LobbyUi.Label(card, "Message", new Vec2(0, 40), new Vec2(500, 100), "No one else joined this table right now. Please try again in a moment.", 26, LobbyUi.Muted);
        LobbyUi.Button(card, "BackButton", new Vec2(0, 160), new Vec2(300, 80), "BACK TO HOME", LobbyUi.Green, error.BackButtonClick, 28);
        root.SetActive(true);
        return error;
    }
}
