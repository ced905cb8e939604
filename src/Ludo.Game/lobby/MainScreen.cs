/*
 * Builds the whole main-menu node tree in code and wires it to one MainMenuManager. Build creates
 * an inactive root, adds the manager, and passes both to a builder for each section; the builders
 * store the nodes they make in the manager's fields and bind its methods as click handlers. Only
 * then is the root activated, so the manager starts with its fields filled. Child names and child
 * order are part of the contract, since the manager looks up "Card", "Shade", "State" and "WhyNot"
 * by name and tab looks by index. AccountFigures then copies the balance text onto the account
 * page each frame.
 */
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The main menu's layout: top bar, home page, tab pages, account and settings, the lobby and its pop-ups.</summary>
public static class MainScreen
{
    const float W = World.CanvasWidth, H = World.CanvasHeight;
    /// <summary>
    /// Positions are centres measured from the middle of the parent, with y growing downwards. The
    /// top bar, 130 tall at -575, covers -640 to -510; the bottom bar, 116 tall at 582, covers 524
    /// to 640.
    /// </summary>
    const float TopY = -575, BottomY = 582;

    public static void Build(World w)
    {
        LobbyScreens.EnsurePersistent(w);
        EngageScreens.EnsurePersistent(w);
        var root = w.Canvas.AddChild("Main");
        root.Size = new Vec2(W, H);
        // Kept inactive while the tree is built: the manager's Awake and Start use the top bar
        // texts, the tabs and the panels, and would meet null fields if they ran now.
        root.SetActive(false);
        LobbyUi.Backdrop(root);
        // Added before the builders run, because each of them fills its fields or binds its
        // methods.
        var m = root.AddComponent<MainMenuManager>();

        BuildHome(root, m);
        BuildTabPages(root, m);
        BuildLobby(root, m);
        FriendsScreens.Build(root, m);
        BuildTopBar(root, m);
        BuildBottomBar(root, m);
        BuildAccount(root, m);
        BuildSettings(root, m);
        BuildPopups(root, m);
        ReferralScreens.Build(root, m);
        BannerScreens.Build(root, m);
        m.pageObj = new Template("PagePanel", SupportScreens.BuildPage);
        WalletScreens.BuildMenuWallet(w, root, m);

        // Set this late without harm to the manager's own handlers, which read parentObj when
        // tapped and not when they are bound.
        m.parentObj = root.AddChild("Overlays");
        m.parentObj.Size = new Vec2(W, H);
        // Far above the other layers: the bars use 20, the lobby 30 and the modals 60 to 95, so a
        // screen opened under this node covers them all.
        m.parentObj.SortOrder = 500;
        // Must stay the last step, after the final field is set.
        root.SetActive(true);
    }


    static void BuildTopBar(Node root, MainMenuManager m)
    {
        var bar = LobbyUi.Rect(root, "TopBar", new Vec2(0, TopY), new Vec2(W, 130), LobbyUi.Night.WithAlpha(0.9f), sprite: "rect", radius: 0, touches: true);
        // Below the lobby's 30, so an open lobby covers this bar with its own header.
        bar.SortOrder = 20;
        LobbyUi.Rect(bar, "Line", new Vec2(0, 64), new Vec2(W, 3), LobbyUi.Gold.WithAlpha(0.7f), sprite: "rect", radius: 0);
        var avatar = LobbyUi.Button(bar, "Profile", new Vec2(-300, 0), new Vec2(96, 96), "", LobbyUi.Gold, m.OpenAccountPanel);
        avatar.Node.GetComponent<Image>()!.Sprite = "circle";
        // The round avatar button drops the lower edge that LobbyUi.Button gives its buttons; the
        // lookup relies on that child being named "Lip".
        avatar.Node.Find("Lip")!.SetActive(false);
        // avatar:0 only holds the place until TopBarDataSet sets the player's own picture, as do
        // the empty name and the zero balances below.
        var pic = LobbyUi.Rect(avatar.Node, "Picture", Vec2.Zero, new Vec2(86, 86), Rgba.White, sprite: "avatar:0", radius: 0);
        m.profileTopImg = pic.GetComponent<Image>()!;
        m.loudLearTopTxt = LobbyUi.Label(bar, "Name", new Vec2(-120, -18), new Vec2(240, 40), "", 28, Rgba.White, bold: true, align: TextAlign.Left);
        m.accountTopTxt = LobbyUi.Label(bar, "Account", new Vec2(-120, 20), new Vec2(240, 30), "", 20, LobbyUi.Muted, align: TextAlign.Left);
        EditProfileScreen.BuildTopBarEdit(bar, m);

        var wallet = LobbyUi.Button(bar, "Wallet", new Vec2(140, -12), new Vec2(200, 62), "", LobbyUi.Indigo, m.Top_Wallet_ButtonClick);
        // The figure keeps clear of the "+" badge: it shrinks to fit its box rather than run under it.
        m.balanceTopTxt = LobbyUi.Label(wallet.Node, "Balance", new Vec2(-20, 0), new Vec2(136, 44), "₹0", 28, LobbyUi.Gold, bold: true);
        m.balanceTopTxt.BestFit = true;
        // The badge spans x 55 to 93 in the button, while the 136 wide figure centred on -20 ends
        // at 48, which leaves a gap of 7.
        var plus = LobbyUi.Rect(wallet.Node, "Plus", new Vec2(74, 0), new Vec2(38, 38), LobbyUi.Green, sprite: "circle", radius: 0);
        LobbyUi.Icon(plus, "Icon", Vec2.Zero, 24, "plus");
        m.winningBalanceTopTxt = LobbyUi.Label(bar, "Winnings", new Vec2(140, 38), new Vec2(200, 28), "₹0", 20, LobbyUi.Green, bold: true);
        LobbyUi.Label(bar, "WinLabel", new Vec2(60, 38), new Vec2(60, 28), "Won", 18, LobbyUi.Muted);
        var bell = LobbyUi.Button(bar, "Notifications", new Vec2(300, 0), new Vec2(72, 72), "", LobbyUi.Violet, m.Top_Notification_ButtonClick);
        LobbyUi.Icon(bell.Node, "Icon", Vec2.Zero, 40, "bell", LobbyUi.Gold);
        // The manager keeps the dot so that it can be switched apart from the bell.
        m.notificationRedDot = NotificationScreens.RedDot(bell.Node);
    }

    /// <summary>
    /// Order matters: a card's index plus one is the mode number sent to Home_CenterButton_Click,
    /// so moving an entry changes the mode its card opens. BuildHome reads exactly four entries.
    /// </summary>
    static readonly (string Title, string Sub, string Icon, Rgba Colour)[] ModeCards =
    {
        ("CLASSIC", "Roll a six to start", "dice:6", Rgba.Bytes(52, 120, 232)),
        ("BOOST", "No dice, dealt moves", "star", Rgba.Bytes(226, 62, 62)),
        ("TOURNAMENT", "Scheduled rounds", "trophy", Rgba.Bytes(40, 150, 84)),
        ("TIMER", "Beat the clock", "timer", Rgba.Bytes(230, 150, 20)),
    };

    static void BuildHome(Node root, MainMenuManager m)
    {
        var home = LobbyUi.Page(root, "Home");
        m.mainPanel = home;
        var banner = LobbyUi.Rect(home, "Banner", new Vec2(0, -428), new Vec2(660, 116), LobbyUi.Violet, sprite: "panel", radius: 30);
        LobbyUi.Rect(banner, "Glow", new Vec2(220, 0), new Vec2(200, 200), LobbyUi.Gold.WithAlpha(0.35f), sprite: "glow", radius: 0);
        LobbyUi.Icon(banner, "Trophy", new Vec2(230, 0), 88, "trophy", LobbyUi.Gold);
        LobbyUi.Label(banner, "Title", new Vec2(-90, -22), new Vec2(420, 50), "<b>PLAY & WIN</b>", 40, LobbyUi.Gold, align: TextAlign.Left);
        LobbyUi.Label(banner, "Sub", new Vec2(-90, 24), new Vec2(420, 36), "Win real cash every match", 24, Rgba.White, align: TextAlign.Left);
        // Beside the tables, the ways to play with people you know: at one window, or a table of one's own by code.
        var local = LobbyUi.Button(home, "PassAndPlay", new Vec2(-165, -323), new Vec2(322, 70), "PASS AND PLAY", LobbyUi.Sky, m.OpenPassAndPlay, 24);
        LobbyUi.Icon(local.Node, "Icon", new Vec2(-124, 0), 40, "dice:6", Rgba.White);
        LobbyUi.Button(home, "Friends", new Vec2(165, -323), new Vec2(322, 70), "PLAY WITH FRIENDS", LobbyUi.Violet, m.OpenPlayWithFriends, 24);

        // A two by two grid, filled row by row. Centres are 326 apart across and 312 down, so
        // cards of 310 by 290 leave gaps of 16 and 22.
        var spots = new[] { new Vec2(-163, -120), new Vec2(163, -120), new Vec2(-163, 192), new Vec2(163, 192) };
        for (var i = 0; i < 4; i++)
        {
            // Declared inside the loop so each click handler keeps its own number. A handler using
            // i + 1 would send 5 from every card, as i is 4 once the loop has ended.
            var no = i + 1;
            var (title, sub, icon, colour) = ModeCards[i];
            var b = LobbyUi.Button(home, "Mode" + no, spots[i], new Vec2(310, 290), "", colour, () => m.Home_CenterButton_Click(no));
            b.Node.GetComponent<Image>()!.CornerRadius = 34;
            // The lower edge is a separate image, so it needs the same corner radius as the face
            // or it would show at the corners.
            b.Node.Find("Lip")!.GetComponent<Image>()!.CornerRadius = 34;
            LobbyUi.Rect(b.Node, "Shine", new Vec2(0, -70), new Vec2(290, 130), Rgba.White.WithAlpha(0.12f), radius: 30);
            LobbyUi.Rect(b.Node, "Disc", new Vec2(0, -40), new Vec2(150, 150), LobbyUi.Shade(colour, 0.6f), sprite: "circle", radius: 0);
            // A name with a colon, like "dice:6", and the plain "star" are used as they are;
            // others get the "icon:" prefix, so "trophy" becomes "icon:trophy". The dice stays
            // white while the rest are tinted gold.
            LobbyUi.Rect(b.Node, "Icon", new Vec2(0, -40), new Vec2(100, 100), icon.StartsWith("dice") ? Rgba.White : LobbyUi.Gold,
                sprite: icon.Contains(':') || icon == "star" ? icon : "icon:" + icon, radius: 0);
            // A deeper shade of the card under the white texts keeps them at 4.5:1 or more on every colour.
            LobbyUi.Rect(b.Node, "Footer", new Vec2(0, 84), new Vec2(290, 104), LobbyUi.Shade(colour, 0.55f), radius: 26);
            LobbyUi.Label(b.Node, "Title", new Vec2(0, 66), new Vec2(280, 50), title, 36, Rgba.White, bold: true);
            LobbyUi.Label(b.Node, "Sub", new Vec2(0, 106), new Vec2(280, 32), sub, 22, Rgba.White.WithAlpha(0.92f));
        }
        // ApplyWithdrawRule switches this button and the account page's one together, so both
        // fields must be set.
        m.mainWithdrawButton = LobbyUi.Button(home, "Withdraw", new Vec2(0, 420), new Vec2(420, 84), "WITHDRAW WINNINGS", LobbyUi.Green, m.OpenWithdrawScreen, 30);
        // Over the button while it is off: a tap then says why instead of doing nothing.
        var hint = m.mainWithdrawButton.Node.AddChild("WhyNot");
        // As a child of the same size, it covers the button exactly. ApplyWithdrawRule finds it by
        // the name "WhyNot" and skips it without an error if it isn't there, so a rename would
        // quietly lose the hint.
        hint.Size = m.mainWithdrawButton.Node.Size;
        hint.AddComponent<Button>().AddListener(m.WithdrawNotYet);
        // Off until ApplyWithdrawRule has compared the winnings with the minimum.
        hint.SetActive(false);
        // Empty until WithdrawNotYet writes to it, and emptied again by that method's timer.
        m.withdrawHintTxt = LobbyUi.Label(home, "WithdrawHint", new Vec2(0, 352), new Vec2(640, 40), "", 24, LobbyUi.Gold, bold: true);
        SpinWheelScreen.BuildHomeButtons(home, m);
    }

    static Node ComingSoonPage(Node root, string name, string title, string icon, string note)
    {
        var page = LobbyUi.Page(root, name);
        var card = LobbyUi.Rect(page, "Card", new Vec2(0, -40), new Vec2(640, 720), LobbyUi.Card, sprite: "panel", radius: 34);
        LobbyUi.Label(card, "Title", new Vec2(0, -300), new Vec2(560, 64), title, 44, LobbyUi.Gold, bold: true);
        LobbyUi.Rect(card, "Glow", new Vec2(0, -90), new Vec2(340, 340), LobbyUi.Violet, sprite: "glow", radius: 0);
        LobbyUi.Icon(card, "Icon", new Vec2(0, -90), 160, icon, LobbyUi.Gold);
        LobbyUi.Label(card, "Note", new Vec2(0, 120), new Vec2(540, 110), note, 30, Rgba.White);
        LobbyUi.Label(card, "Soon", new Vec2(0, 250), new Vec2(540, 50), "Coming soon", 30, LobbyUi.Muted, bold: true);
        return page;
    }

    static void BuildTabPages(Node root, MainMenuManager m)
    {
        // The four pages go into the fields that AllPanelOff hides; the manager's Start calls
        // OpenHome, which turns them off and leaves the home page showing.
        m.leaderboardPanel = LeaderboardScreens.BuildLeaderboard(root, m);
        m.skinShopPanel = WalletScreens.BuildShopPanel(root, m);
        m.friendsPanel = LeaderboardScreens.BuildFriends(root, m);
        m.addCashPanel = WalletScreens.BuildWalletPanel(root, m);
    }

    static void BuildBottomBar(Node root, MainMenuManager m)
    {
        var bar = LobbyUi.Rect(root, "BottomBar", new Vec2(0, BottomY), new Vec2(W, 116), LobbyUi.Night.WithAlpha(0.95f), sprite: "rect", radius: 0, touches: true);
        bar.SortOrder = 20;
        LobbyUi.Rect(bar, "Line", new Vec2(0, -58), new Vec2(W, 3), LobbyUi.Gold.WithAlpha(0.7f), sprite: "rect", radius: 0);
        // Paired with TabNames by index: trophy for Ranks, wallet for Store, home for Home, gift
        // for Skin, user for Friends. A name added there without an icon here would run past the
        // end of this array.
        var icons = new[] { "trophy", "wallet", "home", "gift", "user" };
        for (var i = 0; i < MainMenuManager.TabNames.Length; i++)
        {
            var name = MainMenuManager.TabNames[i];
            // The node's name is what BottomButtonClick switches on, so it must be the TabNames
            // entry itself.
            var tab = bar.AddChild(name);
            // Five tabs 144 apart put the centres at -288, -144, 0, 144 and 288, with Home in the
            // middle.
            tab.LocalPosition = new Vec2(-288 + i * 144, 0);
            tab.Size = new Vec2(140, 112);
            var img = tab.AddComponent<Image>();
            img.Sprite = "rect";
            img.Color = Rgba.Clear;
            // SetTabLooks addresses children by index: this panel is child 0, "Raised" is 1 and
            // "Plain" is 2. Anything added to the tab before them would shift those numbers and
            // switch the wrong parts.
            var selected = LobbyUi.Rect(tab, "Selected", new Vec2(0, -12), new Vec2(120, 100), LobbyUi.Violet, radius: 26);
            var raised = tab.AddChild("Raised");
            raised.Size = tab.Size;
            LobbyUi.Rect(raised, "Disc", new Vec2(0, -30), new Vec2(80, 80), LobbyUi.Gold, sprite: "circle", radius: 0);
            LobbyUi.Icon(raised, "Icon", new Vec2(0, -30), 48, icons[i], LobbyUi.Night);
            LobbyUi.Label(raised, "Label", new Vec2(0, 32), new Vec2(130, 30), name, 22, LobbyUi.Gold, bold: true);
            var plain = tab.AddChild("Plain");
            plain.Size = tab.Size;
            LobbyUi.Icon(plain, "Icon", new Vec2(0, -14), 44, icons[i], LobbyUi.Muted);
            LobbyUi.Label(plain, "Label", new Vec2(0, 32), new Vec2(130, 30), name, 22, LobbyUi.Muted);
            // Has no effect at run time: the panel is reached through its child index, not through
            // this variable.
            _ = selected;
            var b = tab.AddComponent<Button>();
            // The tab variable belongs to this pass of the loop, so each handler passes its own
            // node.
            b.AddListener(() => m.BottomButtonClick(tab));
            // Added in loop order, which makes the list index equal to the TabNames index that
            // HomeTab and SetTabLooks count on.
            m.bottomObj.Add(tab);
        }
    }

    /// <summary>
    /// Builds a titled pop-up and returns it hidden. Callers reach its content through the "Card"
    /// child and show it themselves, either with SetActive or through OpenPanelAnimation. With a
    /// null close there is no corner button, so the caller must add another way out.
    /// </summary>
    static Node ModalPanel(Node root, string name, Vec2 size, string title, Action? close, int sort = 60)
    {
        var (panel, _, card) = LobbyUi.Modal(root, name, size, sort);
        // Placed from the card's top edge: a card 1000 tall puts the title at -460. The width
        // leaves 80 free on each side, and the close button, which takes 16 to 76 from the right
        // edge, fits in that.
        LobbyUi.Label(card, "Title", new Vec2(0, -size.Y / 2 + 40), new Vec2(size.X - 160, 50), title, 34, LobbyUi.Gold, bold: true);
        if (close != null)
        {
            var x = LobbyUi.Button(card, "Close", new Vec2(size.X / 2 - 46, -size.Y / 2 + 40), new Vec2(60, 60), "", LobbyUi.Red, close);
            LobbyUi.Icon(x.Node, "Icon", Vec2.Zero, 30, "close");
        }
        panel.SetActive(false);
        return panel;
    }

    static void BuildAccount(Node root, MainMenuManager m)
    {
        var page = LobbyUi.Page(root, "Account");
        m.accountPanel = page;
        var card = LobbyUi.Rect(page, "Card", new Vec2(0, -30), new Vec2(660, 900), LobbyUi.Card, sprite: "panel", radius: 34);
        LobbyUi.Label(card, "Title", new Vec2(0, -400), new Vec2(560, 56), "MY ACCOUNT", 40, LobbyUi.Gold, bold: true);
        var sound = LobbyUi.Button(card, "Sound", new Vec2(270, -400), new Vec2(72, 72), "", LobbyUi.Violet, () =>
        {
            var dm = DataManager.Instance;
            // 0 means on, so the tap swaps 0 and 1, and the icon is then chosen from the value
            // read back. The settings panel's switch catches up when SettingScreenData next runs.
            dm.SetSound(dm.GetSound() == 0 ? 1 : 0);
            m.settingSoundImg.Sprite = dm.GetSound() == 0 ? m.settingSoundOn : m.settingSoundOff;
        });
        // Assigned after the handler that uses it; that works because the handler reads the field
        // through m when tapped.
        m.settingSoundImg = LobbyUi.Icon(sound.Node, "Icon", Vec2.Zero, 40, "sound").GetComponent<Image>()!;
        var help = LobbyUi.Button(card, "HelpCentre", new Vec2(-270, -400), new Vec2(72, 72), "", LobbyUi.Violet, m.OpenHelpCenter);
        LobbyUi.Icon(help.Node, "Icon", Vec2.Zero, 40, "info", LobbyUi.Gold);
        var figures = LobbyUi.Rect(card, "Figures", new Vec2(0, -230), new Vec2(600, 230), LobbyUi.Night, radius: 24);
        var text = LobbyUi.Label(figures, "Breakdown", Vec2.Zero, new Vec2(560, 210), "", 30, Rgba.White);

        // The label does more than show text: without its spaces it names the node, and "Withdraw"
        // also selects the button kept for the withdraw rule.
        var buttons = new (string Label, Action Click, Rgba Colour)[]
        {
            ("Add Cash", m.Account_AddCash_ButtonClick, LobbyUi.Green),
            ("Withdraw", m.Account_Withdraw_ButtonClick, LobbyUi.Gold),
            ("Transactions", m.Account_AllTran_ButtonClick, LobbyUi.Sky),
            ("Settings", m.Account_Setting_ButtonClick, LobbyUi.Violet),
            ("Help", m.Account_Help_ButtonClick, LobbyUi.Violet),
            ("Report", m.Account_Report_ButtonClick, LobbyUi.Violet),
        };
        for (var i = 0; i < buttons.Length; i++)
        {
            var (label, click, colour) = buttons[i];
            // Two columns, with the row from integer division: i = 3, "Settings", lands at x 150
            // and y -20 + 1 * 120 = 100. The gold button gets dark text, the others white.
            var b = LobbyUi.Button(card, label.Replace(" ", ""), new Vec2(i % 2 == 0 ? -150 : 150, -20 + (i / 2) * 120), new Vec2(280, 90), label, colour, click, 30,
                colour == LobbyUi.Gold ? LobbyUi.Night : Rgba.White);
            // If the caption changes, this test must change too, or profileWithdrawButton stays
            // null and ApplyWithdrawRule throws.
            if (label == "Withdraw") m.profileWithdrawButton = b;
        }
        LobbyUi.Button(card, "PlayToUse", new Vec2(0, 360), new Vec2(580, 80), "How to play", LobbyUi.Indigo, m.Account_PlayToUse_ButtonClick, 28);
        // This page has a label of its own; the component fills it from accountDetailTxt, so the
        // breakdown is composed in one place only, UpdateAccountBalance.
        m.accountPanel.AddComponent<AccountFigures>().target = text;
    }

    /// <summary>
    /// Makes one settings row and returns its button. The name goes to the button, and the row
    /// takes it with "Row" added.
    /// </summary>
    static Button Switch(Node card, string name, float y, string label, string icon, Action click)
    {
        var row = LobbyUi.Rect(card, name + "Row", new Vec2(0, y), new Vec2(540, 84), LobbyUi.Night, radius: 22);
        LobbyUi.Icon(row, "Icon", new Vec2(-230, 0), 44, icon, LobbyUi.Gold);
        LobbyUi.Label(row, "Label", new Vec2(-60, 0), new Vec2(280, 50), label, 30, Rgba.White, align: TextAlign.Left);
        var b = LobbyUi.Button(row, name, new Vec2(200, 0), new Vec2(110, 60), "", LobbyUi.Indigo, click);
        // The manager finds this image by the name "State" and reads the on or off position from
        // its sprite. It starts as on; SettingScreenData corrects sound and music whenever the
        // panel opens.
        LobbyUi.Rect(b.Node, "State", Vec2.Zero, new Vec2(40, 40), LobbyUi.Green, sprite: "icon:check", radius: 0);
        return b;
    }

    static void BuildSettings(Node root, MainMenuManager m)
    {
        // Closes through the manager's own back handler, which needs both the "Card" and the
        // "Shade" child to animate.
        var panel = ModalPanel(root, "Settings", new Vec2(620, 1000), "SETTINGS", m.Setting_Back_ButtonClick, sort: 80);
        m.settingPanel = panel;
        var card = panel.Find("Card")!;
        var ring = LobbyUi.Avatar(card, "Avatar", new Vec2(0, -320), 130, 0);
        // The picture sits inside the avatar's ring under the name "Picture"; SettingScreenData
        // replaces its sprite.
        m.settingsProfileImage = ring.Find("Picture")!.GetComponent<Image>()!;
        m.settingsName = LobbyUi.Label(card, "Name", new Vec2(0, -215), new Vec2(540, 46), "", 34, Rgba.White, bold: true);
        m.settingsEmail = LobbyUi.Label(card, "Email", new Vec2(0, -172), new Vec2(540, 34), "", 24, LobbyUi.Muted);
        // The three rows are 100 apart and 84 tall, which leaves 16 between them.
        m.soundBtn = Switch(card, "SoundBtn", -90, "Sound", "sound", m.Setting_Sound_ButtonClick);
        m.musicBtn = Switch(card, "MusicBtn", 10, "Music", "music", m.Setting_Music_ButtonClick);
        m.languageBtn = Switch(card, "LanguageBtn", 110, "English", "info", m.Setting_Language_ButtonClick);
        LobbyUi.Button(card, "Site", new Vec2(-140, 220), new Vec2(250, 76), "Website", LobbyUi.Sky, m.OpenUrl, 28);
        LobbyUi.Button(card, "WhatsApp", new Vec2(140, 220), new Vec2(250, 76), "Support", LobbyUi.Green, m.OpenWhatsApp, 28);
        LobbyUi.Button(card, "Logout", new Vec2(0, 330), new Vec2(400, 84), "LOG OUT", LobbyUi.Red, m.Setting_Logout_ButtonClick, 32);
        m.versionNo = LobbyUi.Label(card, "Version", new Vec2(0, 430), new Vec2(540, 34), "", 22, LobbyUi.Muted);
    }

    static void BuildLobby(Node root, MainMenuManager m)
    {
        var lobby = LobbyUi.Page(root, "Lobby");
        // Above the bars' 20, so the open lobby hides them, and below the modals, so the rules and
        // the leave prompt can lie over it.
        lobby.SortOrder = 30;
        m.tournamentScene = lobby;
        // Starts 120 below the canvas top and reaches its bottom edge; the header, which spans
        // -635 to -485, covers the strip above it.
        LobbyUi.Rect(lobby, "Shade", new Vec2(0, 60), new Vec2(W, H - 120), LobbyUi.Night, sprite: "rect", radius: 0, touches: true);
        LobbyUi.Backdrop(lobby, "Backdrop").LocalPosition = Vec2.Zero;
        var header = LobbyUi.Rect(lobby, "Header", new Vec2(0, -560), new Vec2(W, 150), LobbyUi.Night.WithAlpha(0.95f), sprite: "rect", radius: 0, touches: true);
        var back = LobbyUi.Button(header, "Back", new Vec2(-300, -10), new Vec2(80, 80), "", LobbyUi.Violet, m.Lobby_Back_ButtonClick);
        LobbyUi.Icon(back.Node, "Icon", Vec2.Zero, 40, "back");
        m.gameLogo = LobbyUi.Label(header, "GameLogo", new Vec2(0, -24), new Vec2(400, 64), "CLASSIC", 46, LobbyUi.Gold, bold: true);
        // TopBarDataSet writes this label along with the top bar's balance, which is hidden while
        // the lobby is open.
        m.tourBalance = LobbyUi.Label(header, "Balance", new Vec2(0, 34), new Vec2(400, 36), "₹0", 26, Rgba.White);
        var rules = LobbyUi.Button(header, "Rules", new Vec2(300, -10), new Vec2(80, 80), "", LobbyUi.Violet, m.OpenGameRules);
        LobbyUi.Icon(rules.Node, "Icon", Vec2.Zero, 40, "info", LobbyUi.Gold);

        // Gold with dark text is the chosen look and dim with muted text the other, so the lobby
        // is drawn with two players chosen.
        m.twoPlayerButton = LobbyUi.Button(lobby, "TwoPlayers", new Vec2(-150, -420), new Vec2(270, 76), "2 PLAYERS", LobbyUi.Gold, m.TwoPlayerButtonClick, 30, LobbyUi.Night);
        m.fourPlayerButton = LobbyUi.Button(lobby, "FourPlayers", new Vec2(150, -420), new Vec2(270, 76), "4 PLAYERS", LobbyUi.Dim, m.FourPlayerButtonClick, 30, LobbyUi.Muted);

        var list = lobby.AddChild("Tables");
        list.LocalPosition = new Vec2(0, 20);
        list.Size = new Vec2(680, 760);
        list.AddComponent<Mask>();
        var scroll = list.AddComponent<ScrollList>();
        // The cell has the size of the card made in TableBox; change both together, or rows will
        // overlap or drift apart.
        scroll.CellSize = new Vec2(650, 160);
        scroll.Spacing = 18;
        // Uses the content node if the list already has one, so that the rows don't end up in a
        // second node beside it.
        m.tourParent = list.Find("Content") ?? list.AddChild("Content");
        // Holds the way to build a row, not a finished row; TableBox runs with the parent it is
        // given.
        m.tourTemplate = new Template("TourBox", parent => TableBox(parent));
        m.tourError = LobbyUi.Label(lobby, "TourError", new Vec2(0, -100), new Vec2(600, 60), MainMenuManager.Loading, 32, LobbyUi.Muted, bold: true);

        var waiting = LobbyUi.Rect(lobby, "Waiting", new Vec2(0, 440), new Vec2(620, 90), LobbyUi.Violet, radius: 30);
        LobbyUi.Icon(waiting, "Icon", new Vec2(-260, 0), 48, "timer", LobbyUi.Gold);
        LobbyUi.Label(waiting, "Label", new Vec2(-90, 0), new Vec2(280, 44), "Next round in", 28, Rgba.White, align: TextAlign.Left);
        m.timeTxt = LobbyUi.Label(waiting, "TimeTxt", new Vec2(170, 0), new Vec2(240, 50), "00 min 00 s", 32, LobbyUi.Gold, bold: true);
        // Hidden at first; its time label is kept apart in timeTxt so the text can change without
        // a lookup.
        waiting.SetActive(false);
        m.tournamentWaiting = waiting;

        m.playButton = LobbyUi.Button(lobby, "Play", new Vec2(0, 560), new Vec2(460, 96), "PLAY", LobbyUi.Green, m.PlayButtonClick, 40);
        // PLAY starts switched off, so a tap does nothing until the lobby enables it.
        m.playButton.Interactable = false;
    }

    static Node TableBox(Node parent)
    {
        var card = LobbyUi.Rect(parent, "TourBox", Vec2.Zero, new Vec2(650, 160), LobbyUi.Card, sprite: "panel", radius: 28);
        // Inactive while the labels and the button are attached, for the same reason as the root
        // in Build: Tour_Data should not start with its fields still null.
        card.SetActive(false);
        var box = card.AddComponent<Tour_Data>();
        // Six units larger than the card each way, so a rim of 3 shows on every side; the order of
        // -1 puts it behind the card.
        LobbyUi.AsEdge(LobbyUi.Rect(card, "Edge", Vec2.Zero, new Vec2(656, 166), LobbyUi.CardEdge, radius: 30)).SortOrder = -1;
        var badge = LobbyUi.Rect(card, "Badge", new Vec2(-250, -48), new Vec2(110, 40), LobbyUi.Gold, radius: 20);
        box.gameType = LobbyUi.Label(badge, "GameType", Vec2.Zero, new Vec2(100, 34), "Paid", 22, LobbyUi.Night, bold: true);
        LobbyUi.Label(card, "PrizeLabel", new Vec2(-230, 0), new Vec2(150, 30), "PRIZE", 20, LobbyUi.Muted);
        LobbyUi.Icon(card, "Trophy", new Vec2(-285, 40), 40, "trophy", LobbyUi.Gold);
        box.winAmount = LobbyUi.Label(card, "WinAmount", new Vec2(-190, 40), new Vec2(150, 50), "₹0", 38, LobbyUi.Gold, bold: true, align: TextAlign.Left);
        // Large amounts shrink to fit the 150 wide box and don't run into the entry column.
        box.winAmount.BestFit = true;
        LobbyUi.Label(card, "EntryLabel", new Vec2(-10, -30), new Vec2(150, 30), "ENTRY", 20, LobbyUi.Muted);
        var entry = LobbyUi.Rect(card, "EntryBox", new Vec2(-10, 20), new Vec2(150, 56), LobbyUi.Night, radius: 28);
        // The figure carries its own sign, as every cash figure does.
        box.betAmount = LobbyUi.Label(entry, "BetAmount", Vec2.Zero, new Vec2(136, 44), "₹0", 32, Rgba.White, bold: true);
        box.betAmount.BestFit = true;
        LobbyUi.Icon(card, "People", new Vec2(-75, 62), 24, "user", LobbyUi.Green);
        box.playersNo = LobbyUi.Label(card, "PlayersNo", new Vec2(12, 62), new Vec2(140, 28), "Joined 0", 20, LobbyUi.Green, bold: true, align: TextAlign.Left);
        // Has no click handler here, because the table it joins is known only when the row gets
        // its data.
        box.joinBtn = LobbyUi.Button(card, "Join", new Vec2(220, 0), new Vec2(170, 86), "JOIN", LobbyUi.Green, null, 34);
        card.SetActive(true);
        return card;
    }

    static void BuildPopups(Node root, MainMenuManager m)
    {
        // The corner button and STAY share one handler, so closing the prompt keeps the seat; only
        // LEAVE gives it up.
        var leave = ModalPanel(root, "LeaveRoom", new Vec2(560, 420), "LEAVE TABLE?", m.CloseLeaveRoomMenu, sort: 90);
        var lc = leave.Find("Card")!;
        LobbyUi.Label(lc, "Text", new Vec2(0, -40), new Vec2(480, 100), "You will lose your seat at this table.", 30, Rgba.White);
        LobbyUi.Button(lc, "Stay", new Vec2(-130, 120), new Vec2(220, 80), "STAY", LobbyUi.Violet, m.CloseLeaveRoomMenu, 30);
        LobbyUi.Button(lc, "Leave", new Vec2(130, 120), new Vec2(220, 80), "LEAVE", LobbyUi.Red, m.LeaveRoomButtonClick, 30);
        m.leaveRoomPopup = leave;

        // No corner button: the player leaves by LATER or ADD CASH, and both hide the pop-up.
        var error = ModalPanel(root, "NotEnoughMoney", new Vec2(580, 460), "LOW BALANCE", null, sort: 90);
        var ec = error.Find("Card")!;
        LobbyUi.Icon(ec, "Icon", new Vec2(0, -90), 100, "wallet", LobbyUi.Gold);
        LobbyUi.Label(ec, "Text", new Vec2(0, 30), new Vec2(500, 90), "Your balance is not enough for this table. Add cash to join.", 28, Rgba.White);
        LobbyUi.Button(ec, "Close", new Vec2(-130, 160), new Vec2(220, 80), "LATER", LobbyUi.Violet, () => error.SetActive(false), 28);
        // Hides the pop-up first, so it doesn't stay over the page that the handler opens.
        LobbyUi.Button(ec, "AddCash", new Vec2(130, 160), new Vec2(220, 80), "ADD CASH", LobbyUi.Green, () => { error.SetActive(false); m.TourErrorShopButtonClick("Store"); }, 28);
        m.errorScreen = error;

        Node? notice = null;
        // At 95 it lies above the modals at 90. It has no corner button, so OK is the only way to
        // close it.
        notice = ModalPanel(root, "MatchNotice", new Vec2(600, 460), MatchPanelTexts.OutTitle, null, sort: 95);
        var nc = notice.Find("Card")!;
        LobbyUi.Icon(nc, "Icon", new Vec2(0, -110), 80, "timer", LobbyUi.Gold);
        m.matchNoticeText = LobbyUi.Label(nc, "Text", new Vec2(0, 20), new Vec2(530, 150), "", 26, Rgba.White);
        LobbyUi.Button(nc, "Ok", new Vec2(0, 160), new Vec2(240, 80), "OK", LobbyUi.Green, () => notice!.SetActive(false), 30);
        // ShowMatchNotice needs both this field and matchNoticeText; with either one missing it
        // shows nothing and keeps the notice.
        m.matchNoticePopup = notice;

        var rules = ModalPanel(root, "Rules", new Vec2(640, 980), "HOW TO PLAY", m.CloseGameRules, sort: 90);
        var rc = rules.Find("Card")!;
        m.newRulesText = LobbyUi.Label(rc, "Text", new Vec2(0, 40), new Vec2(560, 860), "", 26, Rgba.White, align: TextAlign.Left);
        m.newRulesText.VAlign = TextVAlign.Top;
        // Keeps the rules at size 26 whatever their length; they start at the top of the box.
        m.newRulesText.BestFit = false;
        m.newRulesScreenObject = rules;

        // The two ways out differ: the corner button goes back to the home page, while VERIFY NOW
        // opens the profile panel over it.
        m.verifyKyvPopup = ModalPanel(root, "VerifyKyc", new Vec2(580, 460), "VERIFY KYC", m.CloseKycPopupScreen, sort: 90);
        var kc = m.verifyKyvPopup.Find("Card")!;
        LobbyUi.Label(kc, "Text", new Vec2(0, -20), new Vec2(500, 130), "Verify your PAN, Aadhaar and phone number to withdraw your winnings.", 28, Rgba.White);
        LobbyUi.Button(kc, "Verify", new Vec2(0, 150), new Vec2(300, 80), "VERIFY NOW", LobbyUi.Green, m.OpenEditScreen, 28);
        EditProfileScreen.Build(root, m);
        SpinWheelScreen.Build(root, m);
        m.dailyBonus = SoonPopup(root, "DailyBonus", "DAILY BONUS", "Come back every day for a reward.");
        m.noAds = SoonPopup(root, "NoAds", "NO ADS", "Coming soon.");
        m.gifts = SoonPopup(root, "Gifts", "GIFTS", "Coming soon.");
        m.videoEarn = SoonPopup(root, "VideoEarn", "WATCH & EARN", "Coming soon.");
        // Calls LobbyUi.Modal directly, as it has neither title nor close button, and therefore
        // has to hide itself. RefreshRoutine shows it and takes it away again.
        var (loading, _, lcCard) = LobbyUi.Modal(root, "LoadingPopup", new Vec2(380, 200), 95);
        LobbyUi.Label(lcCard, "Text", new Vec2(0, 20), new Vec2(340, 70), "Loading...", 34, bold: true);
        loading.SetActive(false);
        m.loadingPopup = loading;
    }

    static Node SoonPopup(Node root, string name, string title, string text)
    {
        // Declared before the call because the close handler is passed into the very call that
        // returns the panel. The handler reads the variable only when tapped, and by then it is
        // set.
        Node? panel = null;
        panel = ModalPanel(root, name, new Vec2(560, 400), title, () => panel!.SetActive(false), sort: 90);
        LobbyUi.Label(panel.Find("Card")!, "Text", new Vec2(0, 30), new Vec2(480, 140), text, 28, Rgba.White);
        return panel;
    }
}

/// <summary>Keeps the account page's figures in step with the player's balances while it is open.</summary>
public sealed class AccountFigures : Behaviour
{
    /// <summary>
    /// Set by BuildAccount after the component has been added, hence the null test in Refresh.
    /// </summary>
    public Text target = null!;

    /// <summary>
    /// Fills the label as soon as the page is shown, so the old figures aren't seen before the
    /// first Update.
    /// </summary>
    protected override void OnEnable() => Refresh();
    protected override void Update() => Refresh();

    void Refresh()
    {
        var menu = MainMenuManager.InstanceOrNull;
        // Does nothing while there is no menu or either label is missing, so the last text stays
        // in place.
        if (menu?.accountDetailTxt != null && target != null) target.text = menu.accountDetailTxt.text;
    }
}
