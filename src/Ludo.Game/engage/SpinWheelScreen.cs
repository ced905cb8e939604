/*
 * Builds the node trees of the daily-reward page, the wheel screen inside it, the locked-wheel
 * pop-up and the win dialog, and stores the nodes the menu must switch in fields of
 * MainMenuManager. Build makes these, while BuildHomeButtons adds their two openers to the home
 * page. No spin is run here: Pieces supplies the slices, and SpinManager, added to the wheel
 * screen, drives button, wheel and turn counter through the references set on it. Pages and
 * pop-ups are left inactive; the win dialog comes from a template instead.
 */
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The daily-reward page, the spin wheel over it, its pop-ups and the win dialog, built on the main menu.</summary>
public static class SpinWheelScreen
{
    const float W = World.CanvasWidth, H = World.CanvasHeight;
    public const float WheelDiameter = 560;

    static readonly Rgba SliceA = Rgba.Bytes(92, 48, 168), SliceB = Rgba.Bytes(40, 34, 110), SlicePrize = Rgba.Bytes(200, 60, 96);

    /// <summary>Ten pieces whose positions match the prize table of <see cref="SpinManager.Prize"/>.</summary>
    public static List<WheelPiece> Pieces()
    {
        // Weights for SpinPickerWheel.Draw, by piece index. They total 100, so each reads as a
        // percentage: the five losing pieces take 60 together, the 100 prize at index 8 takes 1.
        // They steer only Spin; SpinManager passes the backend's piece to SpinTo.
        var chances = new float[] { 12, 10, 12, 13, 12, 4, 12, 12, 1, 12 };
        var list = new List<WheelPiece>();
        for (var i = 0; i < 10; i++)
        {
            // The prize decides label, amount and colour. Index 1 pays 5 and gets Amount "5";
            // index 0 pays null and gets "Try again" with an empty Amount, which makes
            // SpinPickerWheel.Build set the label small and along the radius.
            var prize = SpinManager.Prize(i);
            list.Add(new WheelPiece
            {
                Index = i,
                Label = prize is { } p ? Money.Rupees(p) : "Try again",
                Amount = prize is { } a ? a.ToString(System.Globalization.CultureInfo.InvariantCulture) : "",
                Chance = chances[i],
                Colour = prize == 100 ? SlicePrize : i % 2 == 0 ? SliceA : SliceB,
            });
        }
        return list;
    }

    public static void Build(Node root, MainMenuManager m)
    {
        BuildDailyRewardPage(root, m);
        BuildUnlockPopup(root, m);
        // Handed over as a factory because SpinDialogPanel destroys its node on closing: a dialog
        // built once here could not be shown for a second win.
        m.spinDialogObj = new Template("SpinDialog", parent => WinDialog(parent));
    }

    /// <summary>The two round entries beside the home page's withdraw button: the daily-reward page and the wheel.</summary>
    public static void BuildHomeButtons(Node home, MainMenuManager m)
    {
        Round(home, "DailyRewardButton", new Vec2(-290, 412), "gift", "DAILY", LobbyUi.GoldDeep, m.OpenDailyReward);
        Round(home, "SpinButton", new Vec2(290, 412), "star", "SPIN", LobbyUi.Red, m.OpenSpinWhellScreen);
    }

    /// <summary>
    /// Turns a LobbyUi.Button into a round one by swapping its sprites. The button's own caption
    /// stays empty, as the words go on the tag at its lower edge.
    /// </summary>
    static void Round(Node home, string name, Vec2 pos, string icon, string label, Rgba colour, Action click)
    {
        var b = LobbyUi.Button(home, name, pos, new Vec2(100, 100), "", colour, click);
        b.Node.GetComponent<Image>()!.Sprite = "circle";
        // The lip is a separate image, so changing the face alone would leave its shape as it was.
        // The build throws if Button stops creating a child of this name.
        b.Node.Find("Lip")!.GetComponent<Image>()!.Sprite = "circle";
        LobbyUi.Rect(b.Node, "Ring", Vec2.Zero, new Vec2(108, 108), LobbyUi.Gold, sprite: "ring", radius: 0);
        // The star is used under its bare name and in gold; another name gets the "icon:" prefix
        // and white, so "gift" becomes "icon:gift".
        LobbyUi.Rect(b.Node, "Icon", new Vec2(0, -6), new Vec2(56, 56), icon == "star" ? LobbyUi.Gold : Rgba.White,
            sprite: icon == "star" ? icon : "icon:" + icon, radius: 0);
        var tag = LobbyUi.Rect(b.Node, "Tag", new Vec2(0, 44), new Vec2(96, 30), LobbyUi.Night, radius: 15);
        LobbyUi.Label(tag, "Label", Vec2.Zero, new Vec2(90, 26), label, 20, LobbyUi.Gold, bold: true);
    }

    static void BuildDailyRewardPage(Node root, MainMenuManager m)
    {
        var page = root.AddChild("DailyReward");
        page.Size = new Vec2(W, H);
        page.SortOrder = 70;
        m.dailyRewardPanel = page;
        var shade = LobbyUi.Rect(page, "Shade", Vec2.Zero, page.Size, Rgba.Bytes(4, 4, 20), sprite: "rect", radius: 0, touches: true);
        shade.Alpha = 165f / 255f;
        var card = LobbyUi.Rect(page, "Card", new Vec2(0, -20), new Vec2(640, 820), LobbyUi.Card, sprite: "panel", radius: 34, touches: true);
        LobbyUi.AsEdge(LobbyUi.Rect(card, "Edge", Vec2.Zero, new Vec2(646, 826), LobbyUi.CardEdge, radius: 36)).SortOrder = -1;
        LobbyUi.Rect(card, "Header", new Vec2(0, -370), new Vec2(620, 64), LobbyUi.Violet, radius: 22);
        LobbyUi.Label(card, "Title", new Vec2(0, -370), new Vec2(460, 50), "DAILY REWARD", 34, LobbyUi.Gold, bold: true);
        var close = LobbyUi.Button(card, "Close", new Vec2(274, -370), new Vec2(60, 60), "", LobbyUi.Red, m.CloseDailyReward);
        LobbyUi.Icon(close.Node, "Icon", Vec2.Zero, 30, "close");

        LobbyUi.Rect(card, "Glow", new Vec2(0, -170), new Vec2(380, 380), LobbyUi.Gold.WithAlpha(0.35f), sprite: "glow", radius: 0);
        var disc = LobbyUi.Rect(card, "Disc", new Vec2(0, -170), new Vec2(220, 220), LobbyUi.Indigo, sprite: "circle", radius: 0);
        LobbyUi.Rect(disc, "Ring", Vec2.Zero, new Vec2(232, 232), LobbyUi.Gold, sprite: "ring", radius: 0);
        LobbyUi.Icon(disc, "Gift", Vec2.Zero, 130, "gift", LobbyUi.Gold);

        LobbyUi.Label(card, "Next", new Vec2(0, 10), new Vec2(520, 40), "Next reward in", 28, LobbyUi.Muted);
        var clock = LobbyUi.Rect(card, "Clock", new Vec2(0, 80), new Vec2(360, 90), LobbyUi.Night, radius: 30);
        LobbyUi.Icon(clock, "Icon", new Vec2(-130, 0), 48, "timer", LobbyUi.Gold);
        var timeShow = LobbyUi.Label(clock, "TimeShow", new Vec2(30, 0), new Vec2(260, 70), "00:00:00", 52, LobbyUi.Gold, bold: true);
        LobbyUi.Label(card, "Hint", new Vec2(0, 170), new Vec2(540, 70), "Spin the wheel once a day and win up to ₹100 bonus.", 26, Rgba.White);
        var claim = LobbyUi.Button(card, "Claim", new Vec2(0, 290), new Vec2(440, 96), "SPIN THE WHEEL", LobbyUi.Green, m.OpenSpinWhellScreen, 34);

        // The wheel screen becomes a child of the page, so it can be seen only while the page is
        // active as well.
        BuildWheelScreen(page, m);
        page.SetActive(false);
        // Hands the clock label and claim button to the world's DailyReward. The root must already
        // belong to a world, as its World is passed on without a check.
        DailyReward.Ensure(root.World!).Bind(timeShow, claim);
    }

    static void BuildWheelScreen(Node page, MainMenuManager m)
    {
        var screen = page.AddChild("SpinWheel");
        screen.Size = new Vec2(W, H);
        screen.SortOrder = 10;
        m.spinWheelScreenOpen = screen;
        LobbyUi.Backdrop(screen, "Backdrop");
        LobbyUi.Label(screen, "Title", new Vec2(0, -540), new Vec2(560, 70), "<b>SPIN & WIN</b>", 52, LobbyUi.Gold);
        LobbyUi.Label(screen, "Sub", new Vec2(0, -480), new Vec2(560, 40), "Land on a prize to win bonus cash", 26, Rgba.White);
        // CloseSpinnerWheel also runs without a press, at the end of SpinManager.OutOfTurns, so
        // the click sound belongs to this handler.
        var close = LobbyUi.Button(screen, "Close", new Vec2(300, -540), new Vec2(72, 72), "", LobbyUi.Red, () =>
        {
            SoundManager.InstanceOrNull?.ButtonClick();
            m.CloseSpinnerWheel();
        });
        LobbyUi.Icon(close.Node, "Icon", Vec2.Zero, 36, "close");

        var wheel = SpinPickerWheel.Build(screen, "PickerWheel", new Vec2(0, -90), WheelDiameter, Pieces());
        // The fields are filled after the component is added; SpinManager.Start uses uiSpinButton
        // and turnsText, so both must be set before it runs.
        var spin = screen.AddComponent<SpinManager>();
        spin.pickerWheel = wheel;
        // No handler is passed, as SpinManager.Start adds SpinButtonClick itself; giving it here
        // too would run it twice per press.
        spin.uiSpinButton = LobbyUi.Button(screen, "SpinButton", new Vec2(0, 330), new Vec2(400, 100), SpinManager.SpinCaption, LobbyUi.Green, null, 40);
        spin.uiSpinButtonText = spin.uiSpinButton.Node.Find("Label")!.GetComponent<Text>()!;
        var turns = LobbyUi.Rect(screen, "Turns", new Vec2(0, 440), new Vec2(400, 64), LobbyUi.Night.WithAlpha(0.85f), radius: 30);
        spin.turnsText = LobbyUi.Label(turns, "TurnsText", Vec2.Zero, new Vec2(360, 44), "", 28, Rgba.White);

        // This pop-up has no button: SpinManager.OutOfTurns shows it for two seconds, hides it,
        // refills the turns and closes the wheel.
        var (none, _, card) = LobbyUi.Modal(screen, "NoTurns", new Vec2(560, 360), 50);
        LobbyUi.Label(card, "Title", new Vec2(0, -140), new Vec2(460, 50), "NO TURNS LEFT", 34, LobbyUi.Gold, bold: true);
        LobbyUi.Icon(card, "Icon", new Vec2(0, -30), 90, "timer", LobbyUi.Muted);
        LobbyUi.Label(card, "Text", new Vec2(0, 90), new Vec2(480, 90), "Better luck next time! Come back tomorrow for a new spin.", 28, Rgba.White);
        none.SetActive(false);
        spin.popupObject = none;
        screen.SetActive(false);
    }

    static void BuildUnlockPopup(Node root, MainMenuManager m)
    {
        var (popup, _, card) = LobbyUi.Modal(root, "SpinLocked", new Vec2(560, 420), 95);
        LobbyUi.Label(card, "Title", new Vec2(0, -170), new Vec2(440, 50), "SPIN WHEEL", 34, LobbyUi.Gold, bold: true);
        LobbyUi.Icon(card, "Icon", new Vec2(0, -60), 100, "lock", LobbyUi.Gold);
        m.timeRemainingText = LobbyUi.Label(card, "TimeRemaining", new Vec2(0, 50), new Vec2(480, 50), "", 32, Rgba.White, bold: true);
        LobbyUi.Button(card, "Ok", new Vec2(0, 150), new Vec2(240, 80), "OK", LobbyUi.Violet, m.CloseSpinPopup, 30);
        popup.SetActive(false);
        m.popup = popup;
    }

    static Node WinDialog(Node parent)
    {
        var (root, shade, card) = LobbyUi.Modal(parent, "SpinDialog", new Vec2(580, 560), 120);
        LobbyUi.Label(card, "Title", new Vec2(0, -240), new Vec2(460, 50), "CONGRATULATIONS", 34, LobbyUi.Gold, bold: true);
        LobbyUi.Rect(card, "Glow", new Vec2(0, -90), new Vec2(300, 300), LobbyUi.Gold.WithAlpha(0.4f), sprite: "glow", radius: 0);
        LobbyUi.Icon(card, "Coin", new Vec2(0, -90), 140, "coin", LobbyUi.Gold);
        var dialog = root.AddComponent<SpinDialogPanel>();
        // Blank until DisplayText runs. That method reads earnAmount, so the amount has to be set
        // before the call.
        dialog.middleTxt = LobbyUi.Label(card, "MiddleTxt", new Vec2(0, 70), new Vec2(500, 100), "", 32, Rgba.White, bold: true);
        LobbyUi.Button(card, "Collect", new Vec2(0, 200), new Vec2(300, 86), "COLLECT", LobbyUi.Green, dialog.BackButtonClick, 32);
        // Start values for the two half-second tweens, set first so that there is a change to see.
        // The card grows from nothing, a little past full size under OutBack, then settles; the
        // shade fades from clear to 165/255, about 0.65.
        card.LocalScale = Vec2.Zero;
        card.ScaleTo(1f, 0.5f).SetEase(Ease.OutBack);
        shade.Alpha = 0;
        shade.FadeTo(165f / 255f, 0.5f);
        return root;
    }
}
