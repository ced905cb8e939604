/*
 * Builds the brand, splash and login screens in code and registers them, with the main menu, under
 * the names used to load them. A builder first makes sure the long-lived controllers exist, then
 * lays out nodes on the canvas, and hands the screen's own component the widgets it will drive.
 * Positions are offsets from the parent's centre, with y growing downwards. Register also decides
 * how DataManager's version lookup is answered and adds the gallery states. Open is the way to
 * change screens from inside a running one, as it posts the load for later.
 */
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The screens from launch to the menu: brand, splash, login and the main menu.</summary>
public static class LobbyScreens
{
    /// <summary>
    /// These strings are the keys for registering, loading and the check in the version lookup, so
    /// use the constants and not literals.
    /// </summary>
    public const string Brand = "Brand", Splash = "Splash", Login = "Login", Main = "Main";

    public static void Register(World w)
    {
        // The builders are passed as methods and not called here; a screen's nodes come into being
        // when it is loaded.
        w.Screens.Register(Brand, BuildBrand);
        w.Screens.Register(Splash, BuildSplash);
        w.Screens.Register(Login, BuildLogin);
        w.Screens.Register(Main, MainScreen.Build);
        // Only a world that runs these screens runs their start-up lookup; a bare holder (in tests) stays
        // quiet, and so does a window that only plays offline against a bot.
        DataManager.VersionLookup = dm =>
        {
            // The test is made when the lookup is asked for, against the holder's own world. A
            // missing socket also passes it, since only one that stays on this machine is
            // excluded. The lookup is started and not awaited; the other branch marks the version
            // as answered at once, so nothing is left waiting for a reply.
            if (dm.World.Screens.IsRegistered(Splash) && dm.World.Get<TestSocketIO>() is not { StaysOnThisMachine: true }) _ = VersionLookup.Run(dm);
            else dm.versionAnswered = true;
        };
        LobbyGallery.Register();
        AccountGallery.Register();
    }

    /// <summary>Loads a screen after the current frame's work, never from inside a callback of the screen it replaces.</summary>
    public static void Open(World world, string name) => world.Post(() => world.Screens.Load(name));

    /// <summary>The app's long-lived controllers, made once under the persistent root.</summary>
    public static void EnsurePersistent(World w)
    {
        // Each controller is made only if the world has none yet. That lets the builders call this
        // whichever screen comes first, and keeps the existing controllers and their state when
        // another screen loads.
        if (w.Get<DataManager>() == null) w.PersistentRoot.AddChild("DataManager").AddComponent<DataManager>();
        if (w.Get<TestSocketIO>() == null) w.PersistentRoot.AddChild("TestSocketIO").AddComponent<TestSocketIO>();
        if (w.Get<BotManager>() == null) w.PersistentRoot.AddChild("BotManager").AddComponent<BotManager>();
        if (w.Get<SoundManager>() == null) SoundManager.Create(w);
        if (w.Get<WaitPanelManager>() == null) WaitPanelManager.Create(w);
        // There is no check here as there is above; this is called for each screen built.
        DailyReward.Ensure(w);
    }

    static void BuildBrand(World w)
    {
        // Comes before the screen's own components are added, so that the controllers already
        // exist for them.
        EnsurePersistent(w);
        var bg = LobbyUi.Backdrop(w.Canvas);
        LobbyUi.Rect(bg, "Halo", new Vec2(0, -80), new Vec2(520, 520), LobbyUi.Gold.WithAlpha(0.35f), sprite: "glow", radius: 0);
        var crest = LobbyUi.Rect(bg, "Crest", new Vec2(0, -80), new Vec2(280, 280), LobbyUi.Indigo, sprite: "circle", radius: 0);
        // The ring is 20 wider than the crest, so it stands out by 10 all round.
        LobbyUi.Rect(crest, "Ring", Vec2.Zero, new Vec2(300, 300), LobbyUi.Gold, sprite: "ring", radius: 0);
        for (var i = 0; i < 4; i++)
        {
            // Places the tokens row by row: 0 top left, 1 top right, 2 bottom left, 3 bottom
            // right. The splash board goes round clockwise instead, so seats 2 and 3 swap sides
            // there.
            var x = i % 2 == 0 ? -52 : 52;
            var y = i < 2 ? -52 : 52;
            LobbyUi.Rect(crest, "Token" + i, new Vec2(x, y), new Vec2(80, 80), LobbyUi.Seats[i], sprite: "token", radius: 0);
        }
        LobbyUi.Label(bg, "Studio", new Vec2(0, 150), new Vec2(640, 90), "<b>ROYAL LUDO</b>", 72, LobbyUi.Gold);
        LobbyUi.Label(bg, "Tagline", new Vec2(0, 220), new Vec2(640, 50), "Play. Win. Repeat.", 32, LobbyUi.Muted);
        LobbyUi.Label(bg, "Notice", new Vec2(0, 560), new Vec2(660, 60), "18+ only. This game involves an element of financial risk.", 22, LobbyUi.Muted);
        bg.AddComponent<CompanySplash>();
    }

    static void BuildSplash(World w)
    {
        EnsurePersistent(w);
        var bg = LobbyUi.Backdrop(w.Canvas);
        var logo = LobbyUi.Rect(bg, "Board", new Vec2(0, -200), new Vec2(360, 360), LobbyUi.Card, sprite: "panel", radius: 40);
        // Clockwise from the top left, in step with the order of LobbyUi.Seats.
        var quads = new[] { new Vec2(-90, -90), new Vec2(90, -90), new Vec2(90, 90), new Vec2(-90, 90) };
        for (var i = 0; i < 4; i++)
        {
            // Yards of 160 centred 90 out leave a gap of 20 between them and a margin of 10 inside
            // the 360 board.
            var q = LobbyUi.Rect(logo, "Yard" + i, quads[i], new Vec2(160, 160), LobbyUi.Seats[i], radius: 24);
            LobbyUi.Rect(q, "Token", Vec2.Zero, new Vec2(90, 90), Rgba.White, sprite: "token", radius: 0);
        }
        LobbyUi.Rect(logo, "Home", Vec2.Zero, new Vec2(90, 90), LobbyUi.Gold, sprite: "star", radius: 0);
        LobbyUi.Label(bg, "Title", new Vec2(0, 60), new Vec2(640, 100), "<b>ROYAL LUDO</b>", 76, LobbyUi.Gold);
        LobbyUi.Label(bg, "Sub", new Vec2(0, 130), new Vec2(640, 50), "Real players. Real winnings.", 30, Rgba.White);

        var track = LobbyUi.Rect(bg, "Bar", new Vec2(0, 430), new Vec2(560, 34), LobbyUi.Night, radius: 17);
        // Eight smaller than the track each way, which leaves a rim of 4 around the fill.
        var fill = LobbyUi.Rect(track, "Fill", Vec2.Zero, new Vec2(552, 26), LobbyUi.Gold, radius: 13);
        var fillImg = fill.GetComponent<Image>()!;
        // Progress is shown through FillAmount and not by resizing the node, so the bar starts
        // empty at full width. The Splash component is given this image below.
        fillImg.Fill = FillMethod.Horizontal;
        fillImg.FillAmount = 0;
        LobbyUi.Label(bg, "Loading", new Vec2(0, 480), new Vec2(560, 40), "Loading...", 26, LobbyUi.Muted);

        // Hung on the canvas beside the backdrop, with a sort order above the modal default of 50.
        // The gallery finds it by this name.
        var (panel, _, card) = LobbyUi.Modal(w.Canvas, "ServerMaintain", new Vec2(600, 520), sortOrder: 100);
        LobbyUi.Label(card, "Title", new Vec2(0, -220), new Vec2(540, 56), "Server Maintenance", 36, LobbyUi.Gold, bold: true);
        LobbyUi.Icon(card, "Icon", new Vec2(0, -100), 120, "settings", LobbyUi.Muted);
        LobbyUi.Label(card, "Message", new Vec2(0, 40), new Vec2(520, 120), "We are improving the game for you. Please check back in a little while.", 28, Rgba.White);
        // Added before the Retry button, which needs its method as the click handler.
        var check = bg.AddComponent<CheckMaintainServer>();
        LobbyUi.Button(card, "Retry", new Vec2(0, 180), new Vec2(280, 84), "RETRY", LobbyUi.Green, check.GetMaintanance, 32);
        // Starts hidden; the component gets the reference on the next line so that it can show the
        // panel itself.
        panel.SetActive(false);
        check.serverMaintain = panel;

        // As a type argument, Splash means the component class and not the string constant of the
        // same name.
        var splash = bg.AddComponent<Splash>();
        splash.fillImg = fillImg;
    }

    static void BuildLogin(World w)
    {
        EnsurePersistent(w);
        var root = w.Canvas.AddChild("Login");
        root.Size = new Vec2(World.CanvasWidth, World.CanvasHeight);
        // The root stays inactive until the last line, so LoginManager does not go live while its
        // widget fields are still empty. Keep new wiring between the two calls.
        root.SetActive(false);
        var bg = LobbyUi.Backdrop(root);
        // Added before any widget, because the buttons below take its methods as their handlers.
        var login = root.AddComponent<LoginManager>();
        var google = root.AddComponent<GoogleSignInManager>();

        var crest = LobbyUi.Rect(bg, "Crest", new Vec2(0, -360), new Vec2(220, 220), LobbyUi.Indigo, sprite: "circle", radius: 0);
        LobbyUi.Rect(crest, "Ring", Vec2.Zero, new Vec2(236, 236), LobbyUi.Gold, sprite: "ring", radius: 0);
        for (var i = 0; i < 4; i++)
            LobbyUi.Rect(crest, "Token" + i, new Vec2(i % 2 == 0 ? -42 : 42, i < 2 ? -42 : 42), new Vec2(64, 64), LobbyUi.Seats[i], sprite: "token", radius: 0);
        LobbyUi.Label(bg, "Title", new Vec2(0, -190), new Vec2(640, 90), "<b>ROYAL LUDO</b>", 68, LobbyUi.Gold);
        LobbyUi.Label(bg, "Sub", new Vec2(0, -125), new Vec2(640, 50), "Sign in to play for real money", 30, Rgba.White);

        var card = LobbyUi.Rect(bg, "Card", new Vec2(0, 130), new Vec2(620, 400), LobbyUi.Card, sprite: "panel", radius: 30);
        var edge = LobbyUi.AsEdge(LobbyUi.Rect(card, "Edge", Vec2.Zero, new Vec2(626, 406), LobbyUi.CardEdge, radius: 32));
        // Puts the edge behind the card, where it shows as a border of 3.
        edge.SortOrder = -1;
        LobbyUi.Label(card, "Welcome", new Vec2(0, -140), new Vec2(560, 50), "Welcome!", 40, LobbyUi.Gold, bold: true);
        // An empty label makes the builder add none, which leaves room for the badge and the
        // off-centre label put on by hand below.
        var sign = LobbyUi.Button(card, "SignIn", new Vec2(0, -35), new Vec2(520, 100), "", Rgba.White, login.SignInButtonClick);
        sign.Node.GetComponent<Image>()!.Sprite = "rounded";
        LobbyUi.Rect(sign.Node, "G", new Vec2(-200, 0), new Vec2(64, 64), LobbyUi.Sky, sprite: "circle", radius: 0);
        LobbyUi.Label(sign.Node, "GLetter", new Vec2(-200, 0), new Vec2(60, 60), "<b>G</b>", 40, Rgba.White);
        LobbyUi.Label(sign.Node, "Label", new Vec2(30, 0), new Vec2(400, 70), "Sign in with Google", 34, LobbyUi.Night, bold: true);
        // The configured account wins, and the desktop default is used when there is no such
        // entry. The gallery sets its own sample address this way.
        var account = w.Services.Config.TryGetValue("account", out var a) ? a : DesktopGoogleSignIn.DefaultAccount;
        // The login manager keeps the node and not the text, as the line is shown or hidden as a
        // whole. It starts hidden.
        login.testAccountObj = LobbyUi.Label(card, "Account", new Vec2(0, 42), new Vec2(560, 36), "Test account: " + account, 22, LobbyUi.Muted).Node;
        login.testAccountObj.SetActive(false);

        var tick = LobbyUi.Button(card, "Tick", new Vec2(-250, 100), new Vec2(44, 44), "", LobbyUi.Green, login.TickButtonClick);
        // A gold ring marks the box clearly whether it is ticked or not.
        LobbyUi.AsEdge(LobbyUi.Rect(tick.Node, "Ring", Vec2.Zero, new Vec2(48, 48), LobbyUi.Gold, radius: 12), 3);
        var tickImg = LobbyUi.Icon(tick.Node, "Mark", Vec2.Zero, 32, "check");
        login.tickImage = tickImg.GetComponent<Image>();
        // Must follow the assignment of tickImage. It brings the mark into line with the manager's
        // state before the screen is first shown.
        login.ShowTick();
        LobbyUi.Label(card, "Agree", new Vec2(30, 100), new Vec2(500, 50), "I am 18+ and agree to the Terms & Privacy Policy", 22, Rgba.White, align: TextAlign.Left);
        // Built empty under the box, so a message about the tick can appear without moving the
        // layout.
        login.tickMsgTxt = LobbyUi.Label(card, "TickMessage", new Vec2(30, 152), new Vec2(500, 56), "", 21, LobbyUi.ErrorText, bold: true, align: TextAlign.Left);

        // The buttons are placed relative to this row, so moving it moves the three together. At
        // 180 wide and 200 apart, they have gaps of 20.
        var links = bg.AddChild("Links");
        links.LocalPosition = new Vec2(0, 390);
        links.Size = new Vec2(640, 60);
        LobbyUi.Button(links, "Terms", new Vec2(-200, 0), new Vec2(180, 56), "Terms", LobbyUi.Violet, login.OpenTermsOfServiceUrl, 24);
        LobbyUi.Button(links, "Privacy", new Vec2(0, 0), new Vec2(180, 56), "Privacy", LobbyUi.Violet, login.OpenPrivacyPolicyUrl, 24);
        LobbyUi.Button(links, "Help", new Vec2(200, 0), new Vec2(180, 56), "Help", LobbyUi.Green, login.OpenWhatsAppContact, 24);

        // The message and the error have separate lines, 60 apart, so one does not cover the
        // other.
        login.msgText = LobbyUi.Label(bg, "Message", new Vec2(0, 450), new Vec2(640, 50), "", 28, LobbyUi.Gold, bold: true);
        login.errorMSGTxt = LobbyUi.Label(bg, "Error", new Vec2(0, 510), new Vec2(640, 50), "", 28, LobbyUi.Red, bold: true);

        // A child of the login root, so it goes away with that screen. It is hidden before the
        // root becomes active and so does not flash up.
        var (busy, _, busyCard) = LobbyUi.Modal(root, "Loading", new Vec2(400, 220), sortOrder: 100);
        LobbyUi.Label(busyCard, "Text", new Vec2(0, 20), new Vec2(360, 80), "Signing in...", 34, bold: true);
        busy.SetActive(false);
        login.loadingPanel = busy;
        root.SetActive(true);
    }

    /// <summary>A short notice that sits above everything for a moment.</summary>
    public static Node Toast(Node parent, string text)
    {
        var n = LobbyUi.Rect(parent, "Toast", new Vec2(0, 380), new Vec2(560, 80), LobbyUi.Night.WithAlpha(0.92f), radius: 40);
        // Well above the 100 used by the maintenance and sign-in panels. Nothing here takes the
        // notice down again: the node is returned, and removing it is up to the caller.
        n.SortOrder = 1000;
        LobbyUi.Label(n, "Text", Vec2.Zero, new Vec2(520, 60), text, 28, LobbyUi.Gold, bold: true);
        return n;
    }
}
