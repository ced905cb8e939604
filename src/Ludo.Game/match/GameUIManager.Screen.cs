/*
 * Builds the match screen's bars, popups and result screen in code, and hands the nodes that
 * change during play to GameUIManager, LudoManager or the panel's own manager through their public
 * fields. Build is the entry point: it calls one builder per area under the hud node, and these
 * rest on the small helpers for boxes, pictures, labels and buttons. Positions are offsets from
 * the parent's centre with y growing downwards, so -600 is the top bar and 600 the bottom one.
 * Popups are created hidden, and other code shows them later. SortOrder values settle which area
 * lies over which, from 30 for gift buttons up to 100 for the result.
 */
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// The match screen's own panels as the screen designer lays them out: top and bottom bars, the Boost
/// strip, seat bubbles and gift buttons, the chat box, the gift panel, settings, leave dialog, rules,
/// information, the turn-skip notice and the result screen.
/// </summary>
public static class MatchPanels
{
    static readonly Rgba Window = Rgba.Bytes(24, 40, 92);
    /// <summary>
    /// The same colour as Gold but kept apart: this one is for window rims, Gold for titles,
    /// figures and trophies.
    /// </summary>
    static readonly Rgba WindowEdge = Rgba.Bytes(255, 214, 64);
    static readonly Rgba Gold = Rgba.Bytes(255, 214, 64);
    static readonly Rgba Green = Rgba.Bytes(46, 170, 90);
    static readonly Rgba Red = Rgba.Bytes(210, 60, 70);
    /// <summary>
    /// The fourth number is the alpha, 230 of 255 or about 90 percent, so a little of what lies
    /// behind shows through.
    /// </summary>
    static readonly Rgba Card = Rgba.Bytes(10, 24, 60, 230);
    /// <summary>What marks the local player's own: its result row, its seat's badge.</summary>
    public static readonly Rgba OwnRow = Rgba.Bytes(120, 225, 150);

    /// <summary>
    /// Images ignore touches unless asked, so decoration never blocks the button it lies on.
    /// Windows and backdrops pass true, which keeps taps from reaching the board behind them. The
    /// image is returned so that callers can add a corner radius or an outline.
    /// </summary>
    static Image Picture(Node n, string sprite, Rgba colour, bool touches = false)
    {
        var img = n.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = colour;
        img.RaycastTarget = touches;
        return img;
    }

    /// <summary>
    /// Creates the child node that the other helpers build on; pos is the offset of its centre from
    /// the parent's centre, not of a corner.
    /// </summary>
    static Node Box(Node parent, string name, Vec2 pos, Vec2 size)
    {
        var n = parent.AddChild(name);
        n.LocalPosition = pos;
        n.Size = size;
        return n;
    }

    /// <summary>
    /// A null colour means white. The text may be left empty for labels that are filled during
    /// play; callers keep the returned Text for that.
    /// </summary>
    static Text Label(Node parent, string name, Vec2 pos, Vec2 size, float fontSize, string text = "", bool bold = false, Rgba? colour = null)
    {
        var t = Box(parent, name, pos, size).AddComponent<Text>();
        t.text = text;
        t.FontSize = fontSize;
        t.Bold = bold;
        t.Color = colour ?? Rgba.White;
        return t;
    }

    /// <summary>
    /// Half the height as corner radius gives round ends: a button 80 high gets 40. The background
    /// image must take touches, or the button would get no clicks. The label's colour is worked out
    /// from the background colour.
    /// </summary>
    static Button TextButton(Node parent, string name, Vec2 pos, Vec2 size, string text, Rgba colour, Action click, float fontSize = 28)
    {
        var n = Box(parent, name, pos, size);
        Picture(n, "button", colour, touches: true).CornerRadius = size.Y / 2;
        Label(n, "Text", Vec2.Zero, size, fontSize, text, bold: true, colour: LobbyUi.LabelOn(colour));
        var b = n.AddComponent<Button>();
        b.AddListener(click);
        return b;
    }

    /// <summary>
    /// The icon takes 60 percent of the circle, so a button of 68 has an icon of about 41. Only the
    /// circle takes touches. Without a back colour it gets the same dark tone as the bars.
    /// </summary>
    static Button IconButton(Node parent, string name, Vec2 pos, float size, string icon, Action click, Rgba? back = null)
    {
        var n = Box(parent, name, pos, new Vec2(size, size));
        Picture(n, "circle", back ?? Rgba.Bytes(10, 24, 60, 230), touches: true);
        var i = Box(n, "Icon", Vec2.Zero, new Vec2(size * 0.6f, size * 0.6f));
        Picture(i, "icon:" + icon, Rgba.White);
        var b = n.AddComponent<Button>();
        b.AddListener(click);
        return b;
    }

    /// <summary>A panel over the whole screen: the dimmed backdrop (the image whose alpha the
    /// animations drive) and a window in the middle.</summary>
    static (Node Panel, Node Window) Panel(Node parent, string name, Vec2 windowSize, string title, Vec2? windowPos = null)
    {
        // Returns two nodes because callers need both: content goes into the window, while the
        // panel is what gets its SortOrder and is shown and hidden. The backdrop fills the canvas
        // and takes touches, so nothing behind an open panel can be pressed.
        var panel = Box(parent, name, Vec2.Zero, new Vec2(World.CanvasWidth, World.CanvasHeight));
        Picture(panel, "rect", Rgba.Black.WithAlpha(GameUIManager.PanelAlpha), touches: true);
        var window = Box(panel, "Window", windowPos ?? Vec2.Zero, windowSize);
        var img = Picture(window, "rounded", Window, touches: true);
        img.CornerRadius = 28;
        // The rim is a second picture of the same size, drawn as an outline only. Its corner
        // radius must match the window's, or the two shapes come apart at the corners.
        var edge = Box(window, "Edge", Vec2.Zero, windowSize);
        var e = Picture(edge, "rounded", WindowEdge);
        e.CornerRadius = 28;
        e.Outline = 4;
        // Worked for a window 600 high: the centre is at -260 and the header runs from -298 to
        // -222, just inside the rim. The title is 140 narrower than the window, which leaves 70 on
        // each side for the close button.
        var head = Box(window, "Header", new Vec2(0, -windowSize.Y / 2 + 40), new Vec2(windowSize.X - 8, 76));
        Picture(head, "rounded", Rgba.Bytes(14, 26, 66)).CornerRadius = 24;
        Label(head, "Title", Vec2.Zero, new Vec2(windowSize.X - 140, 70), 38, title, bold: true, colour: Gold);
        panel.SetActive(false);
        return (panel, window);
    }

    /// <summary>
    /// Placed in the top right corner at the height of the header's centre. A window 540 wide by
    /// 600 high puts it at (226, -260). It reads the window's Size, so that must be set first.
    /// </summary>
    static Button CloseButton(Node window, Action click) =>
        IconButton(window, "Close", new Vec2(window.Size.X / 2 - 44, -window.Size.Y / 2 + 40), 56, "close", click, Red);

    /// <summary>
    /// The hud must already hold the nodes Player1 to Player4, since the seats are extended here
    /// and not created. Without a DataManager the match counts as not four-player and the result
    /// starts from seat 0.
    /// </summary>
    public static void Build(World w, Node hud, LudoManager lm, GameUIManager ui)
    {
        var dm = DataManager.InstanceOrNull;
        BuildBars(hud, lm, ui);
        BuildSeats(hud, ui, dm?.isFourPlayer ?? false);
        BuildBoostStrip(hud, ui);

        // The layer spans the canvas but has no image, so it takes no touches. At 50 it lies above
        // the seat bubbles (40) and gift buttons (30) and below the chat box (70).
        var gifts = Box(hud, "GiftLayer", Vec2.Zero, new Vec2(World.CanvasWidth, World.CanvasHeight));
        gifts.SortOrder = 50;
        ui.giftParentObj = gifts;
        // Must be filled before BuildGiftPanel, which makes one cell per entry and passes the same
        // list to the sender. FlyGift also looks up its picture here.
        ui.giftBoxes = GiftCatalogue.Create();
        // The template's body runs once per flight. Its gift:0 picture stays only if the catalogue
        // has no entry for the gift's number.
        ui.giftImageObj = new Template("GiftImage", parent =>
        {
            var g = Box(parent, "Gift", Vec2.Zero, new Vec2(110, 110));
            Picture(g, "gift:0", Rgba.White);
            return g;
        });

        BuildChat(hud, ui);
        BuildGiftPanel(hud, ui);
        BuildInformation(hud, ui);
        BuildTurnSkip(hud, ui);
        BuildSettings(hud, ui);
        BuildLeave(hud, ui);
        BuildRules(hud, ui);
        BuildResult(hud, lm, dm);
    }

    /// <summary>
    /// The four top buttons mirror each other at 236 and 316 from the centre. Being 68 wide and 80
    /// apart, each pair has a gap of 12. The middle is left for the clock or the move counter.
    /// </summary>
    static void BuildBars(Node hud, LudoManager lm, GameUIManager ui)
    {
        IconButton(hud, "HomeButton", new Vec2(-316, -600), 68, "home", ui.HomeButtonClick);
        IconButton(hud, "RulesButton", new Vec2(-236, -600), 68, "menu", ui.ListButtonClick);
        IconButton(hud, "InfoButton", new Vec2(236, -600), 68, "info", ui.InformationButtonClick);
        IconButton(hud, "SettingButton", new Vec2(316, -600), 68, "settings", ui.SettingButtonClick);
        IconButton(hud, "ChatButton", new Vec2(316, 600), 68, "chat", ui.ChatBoxButtonClick);
        // Only passes on what LudoManager holds at this moment, so its timer must be created
        // before Build runs.
        ui.timeObj = lm.timerObject;

        var pot = Box(hud, "Pot", new Vec2(0, 600), new Vec2(300, 66));
        Picture(pot, "rounded", Card).CornerRadius = 22;
        var trophy = Box(pot, "Icon", new Vec2(-116, 0), new Vec2(40, 40));
        Picture(trophy, "icon:trophy", Gold);
        Label(pot, "Caption", new Vec2(-54, 0), new Vec2(70, 40), 20, "Prize", colour: Rgba.Bytes(180, 190, 220));
        // A prize of lakhs still fits: the figure shrinks rather than run off the bar.
        var potTxt = Label(pot, "Amount", new Vec2(60, 0), new Vec2(160, 50), 32, Money.Rupees(0), bold: true, colour: Gold);
        potTxt.Align = TextAlign.Left;
        potTxt.BestFit = true;
        // The whole bar and its figure are kept separately: the bar to show or hide, the text to
        // rewrite. Until it is rewritten the figure reads as zero rupees.
        ui.potObj = pot;
        ui.potTxt = potTxt;

        // As the Timer's clock: clear of the status strip along the top edge.
        var count = Box(hud, "Count", new Vec2(0, -590), new Vec2(220, 62));
        Picture(count, "rounded", Card).CornerRadius = 20;
        Label(count, "Caption", new Vec2(-36, 0), new Vec2(130, 40), 20, "Moves left", colour: Rgba.Bytes(180, 190, 220));
        ui.countTxt = Label(count, "Number", new Vec2(62, 0), new Vec2(70, 50), 34, "24", bold: true, colour: Gold);
        // Starts hidden, unlike the pot, so a mode that counts moves has to switch it on.
        count.SetActive(false);
        ui.countObject = count;

        // A refereed match whose server cannot be reached waits for it (nobody's time runs out meanwhile): said across the board, which stands still.
        var wait = Box(hud, "ServerWait", new Vec2(0, 0), new Vec2(440, 58));
        Picture(wait, "rounded", Card).CornerRadius = 20;
        Label(wait, "Text", Vec2.Zero, new Vec2(420, 48), 26, LudoManager.ServerWaitText, bold: true, colour: Gold);
        // Lies above the seats' extras but takes no touches, so what is under the notice can still
        // be pressed. LudoManager gets the node, as the wait is counted there.
        wait.SortOrder = 50;
        wait.SetActive(false);
        lm.serverWaitObj = wait;
    }

    /// <summary>
    /// Runs through the quadrants in order and adds one entry per seat to both playersPlace and
    /// popTxtMessage. ShowQuickMessage pairs the two lists by index, so a seat skipped in one of
    /// them would put bubbles at the wrong player.
    /// </summary>
    static void BuildSeats(Node hud, GameUIManager ui, bool four)
    {
        for (var q = 1; q <= 4; q++)
        {
            var panel = hud.Find($"Player{q}")!;
            ui.playersPlace.Add(panel);
            // The quadrants run clockwise from the bottom left: 1 bottom left, 2 top left, 3 top
            // right, 4 bottom right.
            var right = q is 3 or 4;
            var top = q is 2 or 3;

            // Top seats have the bubble 128 below their centre and bottom seats 128 above it, so
            // it opens towards the middle of the screen and not off its edge.
            var bubble = Box(panel, "PopMessage", new Vec2(right ? 30 : -30, top ? 128 : -128), new Vec2(230, 60));
            bubble.SortOrder = 40;
            // The text has to remain the bubble's first child, because ShowQuickMessage writes to
            // GetChild(0). The background below is a component of the bubble itself and does not
            // count as a child.
            Label(bubble, "Text", Vec2.Zero, new Vec2(214, 50), 24, "", bold: true, colour: Rgba.Bytes(40, 30, 10));
            Picture(bubble, "rounded", Rgba.Bytes(255, 248, 225)).CornerRadius = 26;
            bubble.SetActive(false);
            ui.popTxtMessage.Add(bubble);

            // Quadrant 1 gets a bubble but no gift button, as gifts go to opponents.
            if (q == 1) continue;
            // The Text object is caught once, but its content is read at the click, so the gift
            // goes to whoever's id the seat shows then. A seat without an id text has a button
            // that does nothing.
            var idText = GameUIManager.SeatIdText(panel);
            var btn = IconButton(panel, "GiftButton", new Vec2(right ? -150 : 150, top ? 70 : -70), 46, "gift",
                () => { if (idText != null) ui.GiftButtonClick(idText); }, Rgba.Bytes(200, 60, 140));
            btn.Node.SortOrder = 30;
        }
    }

    /// <summary>
    /// Each call makes a template whose body runs for every chip created from it. The number starts
    /// empty, and the code that creates the chip writes it. The digit is 60 percent of the side, so
    /// 28.8 on a chip of 48.
    /// </summary>
    static Template Chip(float size) => new("DicelessNumber", parent =>
    {
        var c = Box(parent, "Chip", Vec2.Zero, new Vec2(size, size));
        Picture(c, "rounded", Rgba.White, touches: true).CornerRadius = 10;
        Label(c, "Number", Vec2.Zero, new Vec2(size, size), size * 0.6f, "", bold: true, colour: Rgba.Bytes(24, 40, 92));
        c.AddComponent<Button>();
        return c;
    });

    static void BuildBoostStrip(Node hud, GameUIManager ui)
    {
        ui.dicelessNumberObj = Chip(48);
        // Shares the bottom bar with the pot: the strip runs from -318 to 230, the pot from -150
        // to 150, both at y 600. It starts hidden, and the two would overlap if both were active.
        // The chat button begins at 282 and stays clear.
        var strip = Box(hud, "BoostStrip", new Vec2(-44, 600), new Vec2(548, 66));
        Picture(strip, "rounded", Card).CornerRadius = 22;
        var line = Box(strip, "Line", new Vec2(-30, 0), new Vec2(470, 60));
        // Cuts off chips outside the line. With chips of 48, gaps of 8 and padding of 6 at both
        // ends, eight chips need 452 of the 470 units; further ones are reached by scrolling.
        line.AddComponent<Mask>();
        var scroll = line.AddComponent<ScrollList>();
        scroll.Layout = ScrollLayout.Horizontal;
        scroll.Spacing = 8;
        scroll.Padding = 6;
        IconButton(strip, "View", new Vec2(240, 0), 52, "arrow_up", ui.View_One_ButtonClick, Rgba.Bytes(60, 90, 170));
        strip.SetActive(false);
        ui.bottomOneObj = strip;
        // Chips must go into the scroll list's content node to be laid out. It is taken from the
        // list, else found by name, else created, so the field ends up with a node in each case.
        ui.bottomOneLineParent = scroll.Content ?? line.Find("Content") ?? line.AddChild("Content");

        var all = Box(hud, "BoostList", new Vec2(0, 330), new Vec2(470, 340));
        all.SortOrder = 60;
        Picture(all, "rounded", Rgba.Bytes(14, 26, 66, 245), touches: true).CornerRadius = 24;
        Label(all, "Title", new Vec2(-40, -140), new Vec2(340, 44), 26, "Your numbers", bold: true, colour: Gold);
        IconButton(all, "Close", new Vec2(195, -140), 50, "arrow_down", ui.View_Two_ButtonClick, Rgba.Bytes(60, 90, 170));
        var grid = Box(all, "Grid", new Vec2(0, 30), new Vec2(450, 270));
        var gl = grid.AddComponent<ScrollList>();
        gl.Layout = ScrollLayout.Grid;
        // Six cells of 58 with gaps of 8 and padding of 4 need 396 of the 450 units in width.
        // Twenty-four numbers make four rows and need 264 of the 270 in height, so a longer list
        // would have to scroll.
        gl.Columns = 6;
        gl.CellSize = new Vec2(58, 58);
        gl.Spacing = 8;
        gl.Padding = 4;
        all.SetActive(false);
        ui.bottomThreeObj = all;
        ui.bottomThreeLineParent = gl.Content ?? grid.Find("Content") ?? grid.AddChild("Content");
    }

    static void BuildChat(Node hud, GameUIManager ui)
    {
        var box = Box(hud, "ChatBox", new Vec2(0, 40), new Vec2(640, 820));
        box.SortOrder = 70;
        Picture(box, "rounded", Window, touches: true).CornerRadius = 28;
        var edge = Box(box, "Edge", Vec2.Zero, box.Size);
        var e = Picture(edge, "rounded", WindowEdge);
        e.CornerRadius = 28;
        e.Outline = 4;
        Label(box, "Title", new Vec2(0, -370), new Vec2(400, 60), 36, MatchPanelTexts.ChatTitle, bold: true, colour: Gold);
        // Sits on the chat box node itself and is added this early because the close button,
        // presets, input and send button below all bind to it.
        var typing = box.AddComponent<SendTypeMessageManager>();
        IconButton(box, "Close", new Vec2(276, -370), 56, "close", typing.CloseButtonClick, Red);

        var listNode = Box(box, "List", new Vec2(0, -60), new Vec2(600, 540));
        Picture(listNode, "rounded", Rgba.Bytes(10, 20, 50)).CornerRadius = 18;
        listNode.AddComponent<Mask>();
        var list = listNode.AddComponent<ScrollList>();
        list.Layout = ScrollLayout.Vertical;
        list.Spacing = 10;
        list.Padding = 12;
        ui.chatScroll = list;
        ui.chatPanelParent = list.Content ?? listNode.Find("Content") ?? listNode.AddChild("Content");

        // Both templates come from here and differ in side, colours and alignment. Lines are 460
        // wide in a list of 600: shifted by 60, own ones span -170 to 290 and others -290 to 170.
        // Each carries a TypeMessageBox, so GetChat passes the message through that and not
        // straight into the label.
        Template Bubble(string name, bool own) => new(name, parent =>
        {
            var line = Box(parent, name, new Vec2(own ? 60 : -60, 0), new Vec2(460, 58));
            Picture(line, "rounded", own ? Rgba.Bytes(46, 150, 90) : Rgba.Bytes(240, 240, 248)).CornerRadius = 20;
            var t = Label(line, "Message", Vec2.Zero, new Vec2(436, 52), 24, "", colour: own ? Rgba.White : Rgba.Bytes(30, 30, 40));
            t.Align = own ? TextAlign.Right : TextAlign.Left;
            var mb = line.AddComponent<TypeMessageBox>();
            mb.messageTxt = t;
            mb.list = list;
            return line;
        });
        ui.ownMessageObj = Bubble("OwnMessage", true);
        ui.otherMessageObj = Bubble("OtherMessage", false);

        // The row is laid out for three presets at -200, 0 and 200. A fourth would land at 400,
        // outside the box, whose half width is 320.
        var presets = MatchPanelTexts.PresetChat;
        for (var i = 0; i < presets.Length; i++)
        {
            // A copy per pass. Reading presets[i] inside the click handler would use the loop's
            // final i, which is past the end of the array.
            var text = presets[i];
            TextButton(box, "Preset" + (i + 1), new Vec2(-200 + i * 200, 250), new Vec2(184, 54), text, Rgba.Bytes(60, 90, 170),
                () => typing.SendMainMessage(text), 22);
        }

        var inputNode = Box(box, "Input", new Vec2(-60, 330), new Vec2(460, 70));
        Picture(inputNode, "rounded", Rgba.White, touches: true).CornerRadius = 20;
        var input = inputNode.AddComponent<InputField>();
        input.CharacterLimit = SendTypeMessageManager.MaxLength;
        input.Placeholder = MatchPanelTexts.ChatPlaceholder;
        input.FontSize = 26;
        // The handler is attached before typing receives its input field and counter label, so the
        // field's text should not be changed between here and those assignments.
        input.ValueChanged += typing.MessageInputCheck;
        IconButton(box, "Send", new Vec2(250, 330), 70, "arrow_right", typing.SendMessageBtn, Green);
        typing.messageInput = input;
        typing.leftWords = Label(box, "LeftWords", new Vec2(-200, 384), new Vec2(200, 30), 20, SendTypeMessageManager.MaxLength + " Left", colour: Rgba.Bytes(180, 190, 220));
        typing.leftWords.Align = TextAlign.Left;
        box.SetActive(false);
        ui.chatBoxCanvas = box;
    }

    /// <summary>
    /// The full-canvas backdrop takes touches, so the board cannot be pressed while gifts are
    /// chosen. The sender sits on this panel and is stored in ui, where GiftButtonClick sets the
    /// receiver on it.
    /// </summary>
    static void BuildGiftPanel(Node hud, GameUIManager ui)
    {
        var panel = Box(hud, "GiftPanel", Vec2.Zero, new Vec2(World.CanvasWidth, World.CanvasHeight));
        panel.SortOrder = 75;
        Picture(panel, "rect", Rgba.Black.WithAlpha(0.45f), touches: true);
        var win = Box(panel, "Window", new Vec2(0, 0), new Vec2(620, 700));
        Picture(win, "rounded", Window, touches: true).CornerRadius = 28;
        var edge = Box(win, "Edge", Vec2.Zero, win.Size);
        var e = Picture(edge, "rounded", WindowEdge);
        e.CornerRadius = 28;
        e.Outline = 4;
        Label(win, "Title", new Vec2(0, -310), new Vec2(400, 60), 36, MatchPanelTexts.GiftTitle, bold: true, colour: Gold);
        var sender = panel.AddComponent<GiftSendManager>();
        sender.giftBoxes = ui.giftBoxes;
        ui.giftSendManager = sender;
        IconButton(win, "Close", new Vec2(266, -310), 56, "close", sender.CloseButtonClick, Red);

        for (var i = 0; i < 6; i++)
        {
            // Messages are numbered from 1 and placed three to a row. Number 5 has i = 4, so
            // column 1 and row 1, at (0, -150). The number is also a copy per pass for the click
            // handler.
            var no = i + 1;
            var col = i % 3;
            var row = i / 3;
            TextButton(win, "Pop" + no, new Vec2(-196 + col * 196, -220 + row * 70), new Vec2(180, 56), GiftSendManager.QuickMessage(no),
                Rgba.Bytes(60, 90, 170), () => sender.PopMessageButtonClick(no), 22);
        }
        // Five gifts to a row: i = 7 gives column 2 and row 1, at (0, 110). Two rows end at 178,
        // above the hint; a third would reach from 192 to 328 and run into it, so more than ten
        // gifts need a new layout.
        for (var i = 0; i < ui.giftBoxes.Count; i++)
        {
            var g = ui.giftBoxes[i];
            var col = i % 5;
            var row = i / 5;
            var cell = Box(win, "Gift" + g.giftNo, new Vec2(-232 + col * 116, -40 + row * 150), new Vec2(104, 136));
            Picture(cell, "rounded", Rgba.Bytes(40, 62, 130), touches: true).CornerRadius = 18;
            var pic = Box(cell, "Picture", new Vec2(0, -14), new Vec2(84, 84));
            Picture(pic, g.giftSprite, Rgba.White);
            Label(cell, "Name", new Vec2(0, 48), new Vec2(100, 30), 18, g.giftName);
            // The click sends the gift's own number, not its position in the list, because the
            // receiving side finds the picture by giftNo.
            var no = g.giftNo;
            cell.AddComponent<Button>().AddListener(() => sender.GiftBtnClick(no));
        }
        Label(win, "Hint", new Vec2(0, 290), new Vec2(560, 40), 20, "Gifts are free and only shown in this match.", colour: Rgba.Bytes(180, 190, 220));
        panel.SetActive(false);
        ui.giftScreenObj = panel;
    }

    /// <summary>
    /// A small card without a backdrop, hanging under the info button: it spans -10 to 350 across
    /// and -555 to -325 down. Touches outside it still reach the screen.
    /// </summary>
    static void BuildInformation(Node hud, GameUIManager ui)
    {
        var info = Box(hud, "Information", new Vec2(170, -440), new Vec2(360, 230));
        info.SortOrder = 65;
        Picture(info, "rounded", Rgba.Bytes(14, 26, 66), touches: true).CornerRadius = 22;
        var edge = Box(info, "Edge", Vec2.Zero, info.Size);
        var e = Picture(edge, "rounded", WindowEdge);
        e.CornerRadius = 22;
        e.Outline = 3;
        Label(info, "Title", new Vec2(0, -84), new Vec2(320, 40), 26, MatchPanelTexts.InfoTitle, bold: true, colour: Gold);
        // Lines start empty and are kept in ui, so the values can be written once the match is
        // known.
        Text Line(string name, float y, float size, Rgba colour)
        {
            var t = Label(info, name, new Vec2(0, y), new Vec2(320, 34), size, "", colour: colour);
            t.Align = TextAlign.Left;
            return t;
        }
        ui.gameType = Line("GameType", -38, 26, Rgba.White);
        ui.gameType.Bold = true;
        ui.entryAmount = Line("Entry", 0, 24, Rgba.White);
        ui.winAmount = Line("Prize", 36, 24, Gold);
        ui.tournamentId = Line("TableId", 74, 18, Rgba.Bytes(180, 190, 220));
        info.SetActive(false);
        ui.informationScene = info;
    }

    /// <summary>
    /// The notice takes no touches, so it does not block play beneath it. Title and subtitle are
    /// empty until a caller fills them, which should happen before it is shown.
    /// </summary>
    static void BuildTurnSkip(Node hud, GameUIManager ui)
    {
        var n = Box(hud, "TurnSkip", new Vec2(0, 0), new Vec2(520, 220));
        n.SortOrder = 66;
        Picture(n, "rounded", Rgba.Bytes(14, 26, 66, 245)).CornerRadius = 28;
        var edge = Box(n, "Edge", Vec2.Zero, n.Size);
        var e = Picture(edge, "rounded", Red);
        e.CornerRadius = 28;
        e.Outline = 4;
        ui.turnSkipTitleTxt = Label(n, "Title", new Vec2(0, -56), new Vec2(480, 56), 40, "", bold: true, colour: Gold);
        ui.turnSkipSubtitleTxt = Label(n, "Subtitle", new Vec2(0, 34), new Vec2(480, 100), 28, "");
        n.SetActive(false);
        ui.turnSkipScreenObj = n;
    }

    static void BuildSettings(Node hud, GameUIManager ui)
    {
        var (panel, win) = Panel(hud, "Settings", new Vec2(540, 600), MatchPanelTexts.SettingsTitle);
        panel.SortOrder = 80;
        CloseButton(win, ui.Setting_Close_ButtonClick);
        // Row i sits at -150 + 100i, so the three are at -150, -50 and 50 with 16 between them. It
        // returns the switch's image, not the row, since that picture is what changes. Only the
        // switch reacts to touch, not the rest of the row.
        Image Row(int i, string icon, string text, Action click)
        {
            var row = Box(win, text, new Vec2(0, -150 + i * 100), new Vec2(460, 84));
            Picture(row, "rounded", Rgba.Bytes(40, 62, 130)).CornerRadius = 20;
            var ic = Box(row, "Icon", new Vec2(-186, 0), new Vec2(50, 50));
            Picture(ic, "icon:" + icon, Rgba.White);
            var l = Label(row, "Label", new Vec2(-40, 0), new Vec2(220, 50), 30, text, bold: true);
            l.Align = TextAlign.Left;
            var sw = Box(row, "Switch", new Vec2(170, 0), new Vec2(64, 64));
            // Each switch starts with the same "on" sprite whatever the stored setting, so the
            // real state has to be applied after building.
            var img = Picture(sw, ui.settingSoundOn, Rgba.White, touches: true);
            sw.AddComponent<Button>().AddListener(click);
            return img;
        }
        ui.settingSoundImg = Row(0, "sound", MatchPanelTexts.Sound, ui.Setting_Sound_ButtonClick);
        ui.settingMusicImg = Row(1, "music", MatchPanelTexts.Music, ui.Setting_Music_ButtonClick);
        ui.settingVibrationImg = Row(2, "vibration", MatchPanelTexts.Vibration, ui.Setting_Vibration_ButtonClick);
        TextButton(win, "LeaveMatch", new Vec2(0, 210), new Vec2(340, 80), MatchPanelTexts.LeaveMatch, Red, ui.Setting_LeaveMatch_ButtonClick, 32);
        ui.settingScreenObj = panel;
    }

    /// <summary>
    /// One step above the settings (81 against 80), so it covers them if both are open. It has no
    /// close button: the choice is made with one of the two buttons.
    /// </summary>
    static void BuildLeave(Node hud, GameUIManager ui)
    {
        var (panel, win) = Panel(hud, "LeaveGame", new Vec2(560, 420), MatchPanelTexts.LeaveTitle);
        panel.SortOrder = 81;
        // A starting text only; the label is kept in ui so that the question can be rewritten for
        // the match at hand.
        ui.leaveQuestionTxt = Label(win, "Question", new Vec2(0, -20), new Vec2(500, 120), 28, MatchPanelTexts.LeaveQuestion(0));
        TextButton(win, "Leave", new Vec2(-130, 130), new Vec2(230, 80), MatchPanelTexts.LeaveGame, Red, ui.Leave_LeaveGame_ButtonClick, 28);
        TextButton(win, "Keep", new Vec2(130, 130), new Vec2(230, 80), MatchPanelTexts.KeepPlaying, Green, ui.Leave_KeepPlaying_ButtonClick, 28);
        ui.leaveGameScreenObj = panel;
    }

    /// <summary>
    /// Builds one page per entry of RulesPages, all in the same place and all hidden. They enter
    /// ruleSubScreenObj in reading order, so the index there is the page index, and a new entry in
    /// RulesPages needs no change here.
    /// </summary>
    static void BuildRules(Node hud, GameUIManager ui)
    {
        var (panel, win) = Panel(hud, "Rules", new Vec2(620, 820), MatchPanelTexts.RulesTitle);
        panel.SortOrder = 82;
        CloseButton(win, ui.Rule_Close_ButtonClick);
        var pages = MatchPanelTexts.RulesPages;
        for (var i = 0; i < pages.Length; i++)
        {
            var page = Box(win, "Page" + (i + 1), new Vec2(0, 10), new Vec2(560, 620));
            Label(page, "Heading", new Vec2(0, -270), new Vec2(540, 50), 32, pages[i].Title, bold: true, colour: Gold);
            // The body has 500 units of height, ending at 270 just above the page number at 290.
            // The text does not shrink to fit, so a longer page should be checked on screen.
            var body = Label(page, "Body", new Vec2(0, 20), new Vec2(520, 500), 27, pages[i].Body);
            body.Align = TextAlign.Left;
            body.VAlign = TextVAlign.Top;
            Label(page, "PageNo", new Vec2(0, 290), new Vec2(200, 36), 22, $"{i + 1} / {pages.Length}", colour: Rgba.Bytes(180, 190, 220));
            page.SetActive(false);
            ui.ruleSubScreenObj.Add(page);
        }
        ui.ruleLeftBtn = IconButton(win, "Left", new Vec2(-220, 350), 70, "arrow_left", ui.Rule_Left_ButtonClick, Rgba.Bytes(60, 90, 170));
        ui.ruleRightBtn = IconButton(win, "Right", new Vec2(220, 350), 70, "arrow_right", ui.Rule_Right_ButtonClick, Rgba.Bytes(60, 90, 170));
        // The rules screen only shows and hides: no grow animation, backdrop at once.
        ui.ruleScreenObj = panel;
    }

    static void BuildResult(Node hud, LudoManager lm, DataManager? dm)
    {
        // Uses the panel LudoManager already holds and creates a full-canvas one only if there is
        // none. Either way it is hidden until the match ends.
        var panel = lm.winObject ?? Box(hud, "WinPanel", Vec2.Zero, new Vec2(World.CanvasWidth, World.CanvasHeight));
        panel.SetActive(false);
        panel.SortOrder = 100;
        var win = Box(panel, "Window", new Vec2(0, 0), new Vec2(620, 820));
        Picture(win, "rounded", Window, touches: true).CornerRadius = 30;
        var edge = Box(win, "Edge", Vec2.Zero, win.Size);
        var e = Picture(edge, "rounded", WindowEdge);
        e.CornerRadius = 30;
        e.Outline = 5;
        var crown = Box(win, "Trophy", new Vec2(0, -330), new Vec2(96, 96));
        var crownImg = Picture(crown, "icon:trophy", Gold);
        Label(win, "Title", new Vec2(0, -262), new Vec2(400, 50), 34, MatchPanelTexts.ResultTitle, bold: true, colour: Rgba.Bytes(190, 200, 235));

        var manager = panel.AddComponent<MatchWinManager>();
        // Seat and player list are handed over while the match is being built, when everyone is
        // still listed. Players who leave are taken out of joinPlayerDatas later, so the list at
        // the end can be shorter.
        manager.startSeat = dm?.playerNo ?? 0;
        if (dm != null) manager.NoteSeated(dm.joinPlayerDatas);
        manager.trophyImg = crownImg;
        manager.edgeImg = e;
        manager.headlineTxt = Label(win, "Headline", new Vec2(0, -212), new Vec2(540, 64), 54, "", bold: true, colour: Gold);
        // Seven arrays with one shared index, which is the row on the result and not the seat:
        // index 0 is first place. A new part of a row must be stored under the same r.
        var scores = new Text[4];
        var rows = new Node[4];
        var pics = new Image[4];
        var names = new Text[4];
        var amounts = new Text[4];
        var mine = new Node[4];
        var bots = new Node[4];
        for (var r = 0; r < 4; r++)
        {
            // Rows are at -120, -8, 104 and 216. The last ends at 266, one unit above the dice
            // line that starts at 267, so taller rows would need that line moved.
            var row = Box(win, "Row" + (r + 1), new Vec2(0, -120 + r * 112), new Vec2(560, 100));
            // The brighter card and gold rank belong to the first row itself, whoever is placed in
            // it.
            Picture(row, "rounded", r == 0 ? Rgba.Bytes(70, 96, 180) : Rgba.Bytes(40, 62, 130)).CornerRadius = 22;
            Label(row, "Rank", new Vec2(-240, 0), new Vec2(50, 60), 36, (r + 1).ToString(), bold: true, colour: r == 0 ? Gold : Rgba.White);
            var pic = Box(row, "Picture", new Vec2(-160, 0), new Vec2(80, 80));
            pics[r] = Picture(pic, "avatar:0", Rgba.White);
            var name = Label(row, "Name", new Vec2(-10, -16), new Vec2(200, 44), 30, "", bold: true);
            name.Align = TextAlign.Left;
            var score = Label(row, "Score", new Vec2(-10, 22), new Vec2(200, 30), 22, "", colour: Rgba.Bytes(205, 215, 245));
            score.Align = TextAlign.Left;
            scores[r] = score;
            // The prize, in the one money format, or "Left" / "Out" for a player no longer at the table.
            var amount = Label(row, "Amount", new Vec2(190, 0), new Vec2(160, 50), 30, "", bold: true, colour: Gold);
            amount.Align = TextAlign.Right;
            // The local player's own row: a rim and a "You" badge under its picture.
            var own = Box(row, "Mine", Vec2.Zero, row.Size);
            var rim = Picture(own, "rounded", OwnRow);
            rim.CornerRadius = 22;
            rim.Outline = 4;
            var badge = Box(own, "Badge", new Vec2(-160, 40), new Vec2(66, 26));
            Picture(badge, "rounded", OwnRow).CornerRadius = 13;
            Label(badge, "Text", Vec2.Zero, badge.Size, 18, MatchPanelTexts.You, bold: true, colour: Rgba.Bytes(10, 40, 20));
            own.SetActive(false);
            // Lies exactly where the "You" badge does, so a row should show only one of the two.
            // Both start hidden.
            var botMark = Box(row, "BotMark", new Vec2(-160, 40), new Vec2(66, 26));
            Picture(botMark, "rounded", Rgba.Bytes(215, 220, 235)).CornerRadius = 13;
            Label(botMark, "Text", Vec2.Zero, botMark.Size, 18, SeatPlates.BotText, bold: true, colour: Rgba.Bytes(20, 30, 50));
            botMark.SetActive(false);
            rows[r] = row;
            names[r] = name;
            amounts[r] = amount;
            mine[r] = own;
            bots[r] = botMark;
        }
        // Handed over after the loop, when every slot is filled. The manager then only fills,
        // shows or hides rows and never has to create them.
        manager.rowObj = rows;
        manager.mineObj = mine;
        manager.botObj = bots;
        manager.profileImg = pics;
        manager.profileNameTxt = names;
        manager.winTxt = amounts;
        manager.scoreTxt = scores;
        manager.profileSprite = lm.profileSprite;
        // A paid match's numbers, checked against the seed the server reveals at the verdict.
        var dice = panel.AddComponent<DiceCheck>();
        // Stays empty until a check reports, so a match without one shows a blank line between the
        // rows and the buttons.
        dice.diceTxt = Label(win, "Dice", new Vec2(0, 281), new Vec2(560, 28), 22, "", colour: Rgba.Bytes(120, 220, 140));
        TextButton(win, "Home", new Vec2(-140, 340), new Vec2(240, 84), MatchPanelTexts.Home, Rgba.Bytes(60, 90, 170), manager.HomeButtonClick, 32);
        TextButton(win, "PlayAgain", new Vec2(140, 340), new Vec2(240, 84), MatchPanelTexts.PlayAgain, Green, manager.PayAgainButtonClick, 32);
        ReplayButtons.AddToResult(win);
        // Moves the panel behind no sibling, in addition to its SortOrder of 100, so the result
        // covers panels that were open when the match ended.
        panel.SetAsLastSibling();
    }
}
