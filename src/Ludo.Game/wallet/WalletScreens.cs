/*
 * Builds the wallet, shop, payment, offers, history and withdrawal layouts as node trees, and
 * stores the texts, fields and panels it creates in the behaviours that drive them. Clicks go
 * straight to methods of those behaviours, so what happens after a press is decided there. The
 * menu builders hang pages and popups on the menu's root, and BuildMenuWallet needs the bars and
 * the account page to stand there already. The full-screen builders keep their screen inactive
 * until the behaviour's fields are filled, then activate it, except for the menu's withdraw panel,
 * which stays hidden. List rows are handed over as templates, and their child order is part of the
 * contract with the code that fills them.
 */
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The wallet screens' layouts: the wallet and shop tabs, the gateway chooser, add cash, withdrawal, history and offers.</summary>
public static class WalletScreens
{
    /// <summary>
    /// The canvas size, used for nodes that span the whole screen. Positions here are offsets from
    /// the parent's centre to the child's centre, with y growing downwards: a card at y -318 with
    /// height 196 ends at -318 + 98 = -220.
    /// </summary>
    const float W = World.CanvasWidth, H = World.CanvasHeight;



    /// <summary>
    /// Adds the title and, when close is given, a red cross to the bare dialog from LobbyUi. With a
    /// null close no cross is made, so the caller has to build another way out, as the payment
    /// result does with its OK button. Both nodes are returned because callers hide the panel but
    /// place content on the card.
    /// </summary>
    static (Node Panel, Node Card) Modal(Node parent, string name, Vec2 size, string title, Action? close, int sort)
    {
        var (panel, _, card) = LobbyUi.Modal(parent, name, size, sort);
        // The title leaves 80 units free on each side so that it stays clear of the cross. At
        // width 600 it ends at x 220, and the cross, 60 wide and centred at 254, begins at 224.
        // The name "Title" matters too: BuildResultPopup finds this label by it.
        LobbyUi.Label(card, "Title", new Vec2(0, -size.Y / 2 + 40), new Vec2(size.X - 160, 50), title, 34, LobbyUi.Gold, bold: true);
        if (close != null)
        {
            var x = LobbyUi.Button(card, "Close", new Vec2(size.X / 2 - 46, -size.Y / 2 + 40), new Vec2(60, 60), "", LobbyUi.Red, close);
            LobbyUi.Icon(x.Node, "Icon", Vec2.Zero, 30, "close");
        }
        return (panel, card);
    }

    /// <summary>A row of tab buttons, each calling back with itself.</summary>
    static List<Button> Tabs(Node parent, float y, string[] labels, float width, Action<Button> click, float fontSize = 24)
    {
        // The list keeps the order of the labels, so index i belongs to labels[i] and to the node
        // named "Tab" plus i + 1.
        var list = new List<Button>();
        // Each step is one button plus a gap of 10, and the row is centred on x 0. Four tabs of
        // width 158 give a step of 168 and a start of -3 * 168 / 2 = -252, so the centres lie at
        // -252, -84, 84 and 252.
        var step = width + 10;
        var x0 = -(labels.Length - 1) * step / 2;
        for (var i = 0; i < labels.Length; i++)
        {
            // Declared before it is assigned because the click handler has to capture the very
            // button being created. It is filled by the time a click can come, and since it lives
            // inside the loop each handler keeps its own button.
            Button? b = null;
            // The number in the node name counts from 1, and OpenTransactions parses it back to
            // learn which tab was pressed, so the "Tab" prefix and the numbering can't change on
            // their own.
            b = LobbyUi.Button(parent, "Tab" + (i + 1), new Vec2(x0 + i * step, y), new Vec2(width, 64), labels[i], LobbyUi.Indigo, () => click(b!), fontSize);
            b.Node.Find("Lip")!.SetActive(false);
            if (b.Node.Find("Label")?.GetComponent<Text>() is { } t) t.Wrap = false;
            list.Add(b);
        }
        return list;
    }

    /// <summary>
    /// Makes one small balance chip and returns the text of its value, not the chip, since the
    /// amount is what callers need to rewrite later. The chip is 190 wide and the wallet page sets
    /// three of them 205 apart, which leaves 15 units between neighbours.
    /// </summary>
    static Text Figure(Node parent, string name, Vec2 pos, string caption, Rgba colour)
    {
        var chip = LobbyUi.Rect(parent, name, pos, new Vec2(190, 96), LobbyUi.Night, radius: 20);
        LobbyUi.Label(chip, "Caption", new Vec2(0, -22), new Vec2(170, 30), caption, 20, LobbyUi.Muted);
        return LobbyUi.Label(chip, "Value", new Vec2(0, 16), new Vec2(176, 42), "₹0", 28, colour, bold: true);
    }

    // ---- the menu: wallet tab, shop tab, chooser, withdraw panel ----

    /// <summary>The wallet page of the Store tab, with the menu's own add-cash controls on it.</summary>
    public static Node BuildWalletPanel(Node root, MainMenuManager m)
    {
        var page = LobbyUi.Page(root, "Store");
        var shop = page.AddComponent<CoinShop>();
        // CoinShop gets the buttons in tab order and also receives every click, with the pressed
        // button as argument. The three pages stored below in frames, withdraw and error are what
        // it has to switch between.
        shop.buttons = Tabs(page, -458, new[] { "ADD CASH", "WITHDRAW", "OFFERS", "REWARDS" }, 158, shop.OnButtonClick);

        var top = LobbyUi.EdgedCard(page, "Balances", new Vec2(0, -318), new Vec2(660, 196));
        LobbyUi.Icon(top, "Wallet", new Vec2(-270, -46), 56, "wallet", LobbyUi.Gold);
        LobbyUi.Label(top, "Caption", new Vec2(-90, -62), new Vec2(260, 30), "TOTAL BALANCE", 22, LobbyUi.Muted, align: TextAlign.Left);
        shop.balance = LobbyUi.Label(top, "Balance", new Vec2(-90, -24), new Vec2(260, 50), "₹0", 40, LobbyUi.Gold, bold: true, align: TextAlign.Left);
        // CoinShop and MainMenuManager hold the same Text here, so a balance written by either one
        // shows at once for both, and the later write wins.
        m.addcashBalanceTxt = shop.balance;
        var chips = top.AddChild("Chips");
        chips.LocalPosition = new Vec2(0, 50);
        chips.Size = new Vec2(620, 100);
        shop.depositText = Figure(chips, "Deposit", new Vec2(-205, 0), "Deposit", Rgba.White);
        shop.winningText = Figure(chips, "Winnings", new Vec2(0, 0), "Winnings", LobbyUi.Green);
        shop.bonusText = Figure(chips, "Bonus", new Vec2(205, 0), "Bonus", LobbyUi.Gold);

        // Tab 1: the cash packs and a typed amount.
        var frames = page.AddChild("Frames");
        frames.Size = new Vec2(W, H);
        shop.frames = frames;
        // The parts of this tab are stacked tightly below the balances card, which ends at -220:
        // this box spans -200 to -100, the packs title -96 to -56, and the list begins at -56.
        // Making one of them taller means moving those under it.
        var custom = LobbyUi.Rect(frames, "Custom", new Vec2(0, -150), new Vec2(660, 100), LobbyUi.Night.WithAlpha(0.8f), radius: 26);
        m.addCashCustomAmount = WalletUi.Field(custom, "Amount", new Vec2(-120, 0), new Vec2(380, 70), "Enter amount", InputContent.DecimalNumber, 7);
        LobbyUi.Button(custom, "Add", new Vec2(150, 0), new Vec2(130, 70), "ADD", LobbyUi.Green, m.AddCash_Custom_ButtonClick, 30);
        var offers = LobbyUi.Button(custom, "Offers", new Vec2(265, 0), new Vec2(90, 70), "", LobbyUi.Violet, m.AddCash_Explore_ButtonClick);
        LobbyUi.Icon(offers.Node, "Icon", Vec2.Zero, 40, "gift", LobbyUi.Gold);
        LobbyUi.Label(frames, "PacksTitle", new Vec2(-200, -76), new Vec2(260, 40), "CASH PACKS", 28, LobbyUi.Gold, bold: true, align: TextAlign.Left);
        // The row size passed here has to agree with the size PackRow gives its node, 660 by 236,
        // or rows would overlap or drift apart. The shop needs just the content node, the parent
        // for its rows, so the list node itself is dropped.
        var (grid, content) = WalletUi.List(frames, "Packs", new Vec2(0, 224), new Vec2(680, 560), new Vec2(660, 236), 10);
        _ = grid;
        shop.scrollViewContent = content;
        // The template takes the builder method and not a finished node, so the shop can make as
        // many rows as its packs need.
        shop.row = new Template("PackRow", PackRow);
        // Six drawing actions stand where a list of pictures might be expected: entry i draws
        // CoinPile of size i into the node it is given. Nothing is drawn here, because ToList
        // creates the delegates and leaves calling them to the shop.
        shop.coinSprites = Enumerable.Range(0, 6).Select(i => (Action<Node>)(p => CoinPile(p, i))).ToList();
        shop.loadingTxt = LobbyUi.Label(frames, "Loading", new Vec2(0, 120), new Vec2(600, 50), "", 30, LobbyUi.Muted, bold: true);

        // Tab 2: the winnings and the way out.
        var withdraw = LobbyUi.Page(page, "WithdrawPage");
        // The page covers the tab's area while the balances card above stays visible. Its own card
        // is centred at 80 with height 560, so it starts at -200, 20 units under the balances.
        shop.withdraw = withdraw;
        // Below the balances card (its lower edge is at -220), so the three figures stay whole.
        var wc = LobbyUi.EdgedCard(withdraw, "Card", new Vec2(0, 80), new Vec2(640, 560));
        LobbyUi.Rect(wc, "Glow", new Vec2(0, -120), new Vec2(300, 300), LobbyUi.Green.WithAlpha(0.35f), sprite: "glow", radius: 0);
        LobbyUi.Icon(wc, "Icon", new Vec2(0, -120), 130, "trophy", LobbyUi.Gold);
        LobbyUi.Label(wc, "Text", new Vec2(0, 40), new Vec2(560, 120),
            "Only your winnings can be withdrawn, to UPI, a wallet or your bank account. Verify your PAN, Aadhaar and phone first.", 26, Rgba.White);
        // This tab explains the rules and passes the player on through the menu; the input forms
        // belong to the screen made by BuildWithdrawNode.
        LobbyUi.Button(wc, "Withdraw", new Vec2(0, 190), new Vec2(400, 88), "WITHDRAW", LobbyUi.Green, m.OpenWithdrawScreen, 32);

        // Tabs 3 and 4.
        var error = LobbyUi.Page(page, "Error");
        shop.error = error;
        NotAvailable(error);

        // The account page copies its figures from this text.
        var breakdown = LobbyUi.Label(page, "Breakdown", Vec2.Zero, new Vec2(520, 160), "", 30, Rgba.White);
        // An inactive node keeps its text but isn't drawn, so the breakdown can serve as a store
        // for the figures without covering the middle of the page.
        breakdown.Node.SetActive(false);
        m.accountDetailTxt = breakdown;
        return page;
    }

    /// <summary>
    /// Fills a page with a fixed notice, used by both the wallet and the shop page for their Error
    /// node. It returns nothing and keeps no references, as the text doesn't change; showing or
    /// hiding it is done through the page.
    /// </summary>
    static void NotAvailable(Node page)
    {
        var card = LobbyUi.EdgedCard(page, "Card", new Vec2(0, 60), new Vec2(640, 520));
        LobbyUi.Rect(card, "Glow", new Vec2(0, -90), new Vec2(300, 300), LobbyUi.Violet, sprite: "glow", radius: 0);
        LobbyUi.Icon(card, "Icon", new Vec2(0, -90), 130, "lock", LobbyUi.Gold);
        LobbyUi.Label(card, "Text", new Vec2(0, 80), new Vec2(540, 60), "Not available right now", 34, Rgba.White, bold: true);
        LobbyUi.Label(card, "Sub", new Vec2(0, 140), new Vec2(540, 44), "Check back soon.", 26, LobbyUi.Muted);
    }

    /// <summary>Three pack cells: picture, coins, price.</summary>
    static Node PackRow(Node parent)
    {
        var row = parent.AddChild("PackRow");
        row.Size = new Vec2(660, 236);
        for (var k = 0; k < 3; k++)
        {
            // Cells are 206 wide and 218 apart, centred at -218, 0 and 218, so 12 units stay free
            // between them. The edge behind each cell is 212 wide and takes up 3 of those on
            // either side, leaving a gap of 6.
            var cell = LobbyUi.Rect(row, "Cell" + k, new Vec2(-218 + k * 218, 0), new Vec2(206, 230), LobbyUi.Card, sprite: "panel", radius: 26, touches: true);
            // An empty holder for the coin pile. The row is built without knowing its pack, so a
            // CoinPile action draws into this node later, and the pile takes over its size.
            var pic = cell.AddChild("Picture");
            pic.LocalPosition = new Vec2(0, -46);
            pic.Size = new Vec2(120, 100);
            LobbyUi.Label(cell, "Coins", new Vec2(0, 30), new Vec2(190, 40), "0", 34, LobbyUi.Gold, bold: true);
            var price = LobbyUi.Label(cell, "Price", new Vec2(0, 84), new Vec2(170, 44), "0", 28, Rgba.White, bold: true);
            var tag = LobbyUi.Rect(cell, "PriceTag", new Vec2(0, 84), new Vec2(170, 50), LobbyUi.Green, radius: 25);
            // The green tag is created after the price it belongs to, so it needs a negative sort
            // order to lie behind the figures. The edge below takes -2, which puts it behind the
            // tag as well.
            tag.SortOrder = -1;
            _ = price;
            // No handler is attached here, because the cell doesn't know its pack yet; the code
            // that fills the row has to bind the click.
            cell.AddComponent<Button>();
            LobbyUi.AsEdge(LobbyUi.Rect(cell, "Edge", Vec2.Zero, new Vec2(212, 236), LobbyUi.CardEdge, radius: 28)).SortOrder = -2;
        }
        return row;
    }

    /// <summary>Pack picture <paramref name="size"/> (0 to 5): a pile that grows with the pack.</summary>
    public static void CoinPile(Node picture, int size)
    {
        var pile = picture.AddChild("Pile" + size);
        pile.Size = picture.Size;
        // The glow grows and brightens with the pack: size 0 gives a 130 unit square at alpha
        // 0.12, size 5 gives 170 units at 0.12 + 0.25 = 0.37.
        LobbyUi.Rect(pile, "Glow", Vec2.Zero, new Vec2(130 + size * 8, 130 + size * 8), LobbyUi.Gold.WithAlpha(0.12f + size * 0.05f), sprite: "glow", radius: 0);
        // One coin more than the size, so that the smallest pack still shows one. The rows hold at
        // most three, two and one, which makes six coins a full pyramid. With a size above 5 the
        // extra coins would land on the same top spot.
        var coins = size + 1;
        for (var i = 0; i < coins; i++)
        {
            // Coins stacked in a little pyramid, bottom row first.
            var rowIndex = i < 3 ? 0 : i < 5 ? 1 : 2;
            // How many coins share this coin's row, needed to centre it. With size 3 there are 4
            // coins: the bottom row gets min(4, 3) = 3 and the second min(4 - 3, 2) = 1, so the
            // fourth coin sits alone in the middle.
            var inRow = rowIndex == 0 ? Math.Min(coins, 3) : rowIndex == 1 ? Math.Min(coins - 3, 2) : 1;
            var pos = rowIndex == 0 ? i : rowIndex == 1 ? i - 3 : 0;
            // Centres the row on x 0 with 36 units between coins: three lie at -36, 0 and 36, two
            // at -18 and 18. Dividing by 2f keeps the half step that integer division would lose.
            // Coins are 52 wide, so they overlap like a heap.
            var x = (pos - (inRow - 1) / 2f) * 36;
            // Smaller y is higher on the screen, so the rows climb from 22 to -4 to -30.
            var y = 22 - rowIndex * 26;
            LobbyUi.Icon(pile, "Coin" + i, new Vec2(x, y), 52, "coin", LobbyUi.Gold);
        }
    }

    /// <summary>The shop page of the Skin tab.</summary>
    public static Node BuildShopPanel(Node root, MainMenuManager m)
    {
        _ = m;
        var page = LobbyUi.Page(root, "Skin");
        var shop = page.AddComponent<Shop>();
        shop.buttons = Tabs(page, -458, new[] { "DICE", "TOKENS", "BOARDS", "FRAMES" }, 158, shop.OnButtonClick);
        var head = LobbyUi.EdgedCard(page, "Head", new Vec2(0, -350), new Vec2(660, 110));
        LobbyUi.Icon(head, "Coin", new Vec2(-270, 0), 52, "coin", LobbyUi.Gold);
        LobbyUi.Label(head, "Caption", new Vec2(-110, 0), new Vec2(240, 40), "Your balance", 26, LobbyUi.Muted, align: TextAlign.Left);
        shop.balance = LobbyUi.Label(head, "Balance", new Vec2(170, 0), new Vec2(260, 50), "₹0", 36, LobbyUi.Gold, bold: true);

        var frames = page.AddChild("Frames");
        frames.Size = new Vec2(W, H);
        shop.frames = frames;
        // The styles are a fixed list, not read from the player's data. Owned decides the tag's
        // words and colour and nothing else, and the cards get no click handler here.
        var styles = new (string Name, string Sprite, Rgba Colour, bool Owned)[]
        {
            ("Classic", "dice:6", Rgba.White, true), ("Royal", "dice:5", LobbyUi.Gold, false), ("Ruby", "dice:4", LobbyUi.Seats[1], false),
            ("Ocean", "dice:3", LobbyUi.Seats[0], false), ("Jungle", "dice:2", LobbyUi.Seats[2], false), ("Sun", "dice:1", LobbyUi.Seats[3], false),
        };
        for (var i = 0; i < styles.Length; i++)
        {
            var (name, sprite, colour, owned) = styles[i];
            // Fills a grid of three columns from left to right, then downwards. For i = 4 the
            // column is 4 % 3 = 1 and the row 4 / 3 = 1, which gives x 0 and y -60 + 300 = 240.
            var card = LobbyUi.EdgedCard(frames, "Style" + i, new Vec2(-218 + (i % 3) * 218, -60 + (i / 3) * 300), new Vec2(200, 280));
            LobbyUi.Rect(card, "Disc", new Vec2(0, -50), new Vec2(140, 140), LobbyUi.Night, sprite: "circle", radius: 0);
            LobbyUi.Rect(card, "Dice", new Vec2(0, -50), new Vec2(96, 96), colour, sprite: sprite, radius: 0);
            LobbyUi.Label(card, "Name", new Vec2(0, 50), new Vec2(180, 40), name, 28, Rgba.White, bold: true);
            var tag = LobbyUi.Rect(card, "Tag", new Vec2(0, 104), new Vec2(150, 44), owned ? LobbyUi.Green : LobbyUi.Dim, radius: 22);
            LobbyUi.Label(tag, "Text", Vec2.Zero, new Vec2(140, 36), owned ? "IN USE" : "SOON", 22, Rgba.White, bold: true);
        }
        var error = LobbyUi.Page(page, "Error");
        shop.error = error;
        NotAvailable(error);
        return page;
    }

    /// <summary>Hooks the wallet into the built menu: the withdraw panel, the gateway chooser and the shop switch's controls.</summary>
    public static void BuildMenuWallet(World w, Node root, MainMenuManager m)
    {
        CashFreeManage.Ensure(w);
        // Built once with the menu and left inactive, so opening it later is a matter of
        // activating the node. Sort order 85 keeps it under the gateway chooser, which uses 88.
        m.withdrawPanel = BuildWithdrawNode(root, active: false, sort: 85).Node;
        BuildChooser(root, m);
        // These lookups need the top bar, the bottom bar and the account page to be built under
        // root beforehand, with exactly these names. Find gives null for a missing node and the !
        // only quiets the compiler, so a renamed button shows up as a null reference exception
        // right here.
        m.topButtonShop = root.Find("TopBar/Wallet")!.GetComponent<Button>()!;
        var store = root.Find("BottomBar/Store")!;
        m.bottomButtonShop = store.GetComponent<Button>()!;
        m.profileButtonShop = root.Find("Account/Card/AddCash")!.GetComponent<Button>()!;
        // A dark cover with a lock, of the same size as the Store button and sorted over its
        // content. It starts hidden; MainMenuManager gets it through m.fade and can lay it over
        // the button when the shop is to look closed.
        var fade = LobbyUi.Rect(store, "Fade", Vec2.Zero, store.Size, LobbyUi.Night.WithAlpha(0.7f), radius: 20, touches: false);
        fade.SortOrder = 50;
        LobbyUi.Icon(fade, "Lock", new Vec2(0, -14), 36, "lock", LobbyUi.Muted);
        fade.SetActive(false);
        m.fade = fade;
    }

    /// <summary>
    /// Builds the dialog in which the player picks a gateway. It reads m.notSelectedSprite while
    /// building, so that sprite has to be set on the menu before this runs.
    /// </summary>
    static void BuildChooser(Node root, MainMenuManager m)
    {
        var (panel, card) = Modal(root, "PaymentMode", new Vec2(600, 560), "PAY WITH", m.ClosePaymentMode, sort: 88);
        m.paymentModeObj = panel;
        m.paymentAmountTxt = LobbyUi.Label(card, "Amount", new Vec2(0, -170), new Vec2(520, 56), "", 40, Rgba.White, bold: true);
        // No gateway logo ships with the game: each option carries a generic mark of how it is paid
        // (a phone for UPI apps, a card), and its choice mark sits at the far end where the arrow was.
        var options = new (string Name, string Label, string Sub, int Mode, Rgba Colour, string Icon)[]
        {
            ("PhonePe", "PhonePe", "UPI apps, cards, wallets", 1, Rgba.Bytes(95, 37, 159), "phone"),
            ("Razorpay", "Razorpay", "UPI, cards, net banking", 0, Rgba.Bytes(18, 82, 196), "card"),
        };
        for (var i = 0; i < options.Length; i++)
        {
            var (name, label, sub, mode, colour, icon) = options[i];
            // The handler passes the option's own mode and not its place in the list: the first
            // button sends 1 and the second 0. The variables are unpacked inside the loop, so each
            // handler captures its own mode.
            var b = LobbyUi.Button(card, name, new Vec2(0, -40 + i * 140), new Vec2(520, 116), "", colour, () => m.SelectPaymentMode(mode));
            var tile = LobbyUi.Rect(b.Node, "Logo", new Vec2(-200, 0), new Vec2(76, 76), Rgba.White, radius: 18);
            LobbyUi.Icon(tile, "Icon", Vec2.Zero, 48, icon, colour);
            var mark = LobbyUi.Rect(b.Node, "Select", new Vec2(215, 0), new Vec2(44, 44), LobbyUi.Muted, sprite: m.notSelectedSprite, radius: 0);
            LobbyUi.Label(b.Node, "Label", new Vec2(20, -18), new Vec2(320, 44), label, 34, Rgba.White, bold: true, align: TextAlign.Left);
            LobbyUi.Label(b.Node, "Sub", new Vec2(20, 24), new Vec2(320, 30), sub, 22, Rgba.White.WithAlpha(0.8f), align: TextAlign.Left);
            // The marks are assigned by mode, so the options can be reordered without mixing them
            // up. The else takes every mode other than 1, so a third option would need a branch
            // and a field of its own or it would overwrite razorpaySelect.
            if (mode == 1) m.phonepaySelect = mark.GetComponent<Image>()!;
            else m.razorpaySelect = mark.GetComponent<Image>()!;
        }
        LobbyUi.Label(card, "Note", new Vec2(0, 220), new Vec2(540, 40), "The payment page opens in your browser.", 22, LobbyUi.Muted);
        panel.SetActive(false);
    }

    /// <summary>The popup that tells the result of a payment; it lies above every screen.</summary>
    public static void BuildResultPopup(Node host, CashFreeManage c)
    {
        // Both popups built here are children of this host and use sort order 0 within it, so this
        // one value lifts them together over the menu's dialogs at 85 and 88.
        host.SortOrder = 900;
        Node? panel = null;
        // The title is empty because it depends on the outcome, and no close action is passed, so
        // the player leaves through OK and PopUpOkyButtonClick sees the popup being dismissed.
        var (p, card) = Modal(host, "PaymentResult", new Vec2(560, 460), "", null, sort: 0);
        panel = p;
        c.popUpObj = panel;
        // Modal returns only the panel and the card, so the title text is fetched by its node
        // name.
        c.popUpTitleObj = card.Find("Title")!.GetComponent<Text>()!;
        // Badge, icon and button are created in their paid look, but PaintResult sets them again
        // for either outcome. They are kept in fields for that reason, the icon as a child of the
        // badge so that it moves with it.
        c.popUpBadge = LobbyUi.Rect(card, "Badge", new Vec2(0, -95), new Vec2(110, 110), LobbyUi.Green, sprite: "circle", radius: 0).GetComponent<Image>()!;
        c.popUpIcon = LobbyUi.Icon(c.popUpBadge.Node, "Icon", Vec2.Zero, 64, "check").GetComponent<Image>()!;
        c.popUpTxt = LobbyUi.Label(card, "Body", new Vec2(0, 45), new Vec2(480, 150), "", 28, Rgba.White);
        c.popUpOkButton = LobbyUi.Button(card, "Ok", new Vec2(0, 175), new Vec2(240, 80), "OK", LobbyUi.Green, c.PopUpOkyButtonClick, 32);
        panel.SetActive(false);
        // The waiting dialog shares the host, so one call prepares both popups and CashFreeManage
        // never holds just half of them.
        BuildPaymentWait(host, c);
    }

    /// <summary>A paid order: a green badge with a tick, a gold title and a green OK. A failed one: a red badge with a cross, red words and a plain OK.</summary>
    public static void PaintResult(CashFreeManage c, bool paid)
    {
        // The same popup serves one payment after another, so each colour is set in both cases;
        // one left out would carry over from the previous result. Only the look changes here, the
        // words are written elsewhere. BuildResultPopup must have run first, as it fills these
        // fields.
        c.popUpBadge.Color = paid ? LobbyUi.Green : LobbyUi.Red;
        // A sprite set directly needs the "icon:" prefix, while calls to LobbyUi.Icon pass the
        // bare name.
        c.popUpIcon.Sprite = "icon:" + (paid ? "check" : "close");
        c.popUpTitleObj.Color = paid ? LobbyUi.Gold : LobbyUi.ErrorText;
        c.popUpTxt.Color = paid ? Rgba.White : LobbyUi.ErrorText;
        LobbyUi.Paint(c.popUpOkButton, paid ? LobbyUi.Green : LobbyUi.Violet);
    }

    /// <summary>While the payment page is open: what to pay, the page's link to open by hand, and a way out.</summary>
    static void BuildPaymentWait(Node host, CashFreeManage c)
    {
        // The cross calls CloseWaitingButtonClick instead of just hiding the panel, so
        // CashFreeManage learns that the player stopped waiting. The message and the link start
        // empty and are filled through waitTxt and waitLinkTxt.
        var (panel, card) = Modal(host, "PaymentWait", new Vec2(600, 620), "COMPLETE PAYMENT", c.CloseWaitingButtonClick, sort: 0);
        c.waitObj = panel;
        var badge = LobbyUi.Rect(card, "Badge", new Vec2(0, -180), new Vec2(100, 100), LobbyUi.Indigo, sprite: "circle", radius: 0);
        LobbyUi.Icon(badge, "Icon", Vec2.Zero, 56, "timer", LobbyUi.Gold);
        c.waitTxt = LobbyUi.Label(card, "Text", new Vec2(0, -70), new Vec2(520, 90), "", 26, Rgba.White);
        LobbyUi.Label(card, "LinkCaption", new Vec2(0, 0), new Vec2(520, 34), "No browser opened? Open this link:", 22, LobbyUi.Muted);
        var box = LobbyUi.Rect(card, "LinkBox", new Vec2(0, 70), new Vec2(540, 96), LobbyUi.Night, radius: 16);
        c.waitLinkTxt = LobbyUi.Label(box, "Link", Vec2.Zero, new Vec2(520, 88), "", 18, LobbyUi.Sky);
        // The link is plain data, so markup is switched off and its characters appear as they are
        // instead of being read as tags.
        c.waitLinkTxt.RichText = false;
        LobbyUi.Button(card, "Copy", new Vec2(-135, 175), new Vec2(250, 76), "COPY LINK", LobbyUi.Violet, c.CopyLinkButtonClick, 26);
        LobbyUi.Button(card, "Open", new Vec2(135, 175), new Vec2(250, 76), "OPEN AGAIN", LobbyUi.Sky, c.OpenLinkButtonClick, 26);
        LobbyUi.Label(card, "Safe", new Vec2(0, 250), new Vec2(540, 40), "The game never sees your card or bank details.", 20, LobbyUi.Muted);
        panel.SetActive(false);
    }

    // ---- overlay screens over the menu ----

    public static AddCashPanel OpenAddCash(Node host)
    {
        var screen = host.AddChild("AddCashPanel");
        screen.Size = new Vec2(W, H);
        // The screen stays inactive while the tree is built, so that the behaviour's fields are
        // set before it is enabled by the SetActive(true) at the end. Activating it earlier would
        // let enable code meet fields that are still null. The other full-screen builders follow
        // the same order.
        screen.SetActive(false);
        var panel = screen.AddComponent<AddCashPanel>();
        var root = WalletUi.Screen(screen, "Body", "ADD CASH", panel.BackButtonClick);
        var top = LobbyUi.EdgedCard(root, "Balance", new Vec2(0, -410), new Vec2(640, 140));
        LobbyUi.Icon(top, "Wallet", new Vec2(-250, 0), 64, "wallet", LobbyUi.Gold);
        LobbyUi.Label(top, "Caption", new Vec2(-60, -24), new Vec2(260, 30), "CURRENT BALANCE", 22, LobbyUi.Muted, align: TextAlign.Left);
        panel.addcashBalanceTxt = LobbyUi.Label(top, "Amount", new Vec2(-60, 18), new Vec2(300, 50), "₹0", 40, LobbyUi.Gold, bold: true, align: TextAlign.Left);

        LobbyUi.Label(root, "Pick", new Vec2(0, -300), new Vec2(600, 40), "Choose an amount", 30, Rgba.White, bold: true);
        // Each entry pairs a number counted from 1 with its amount, and the click sends the
        // number, so AddCashPanel has to look the amount up again in the same table.
        foreach (var (no, amount) in AddCashPanel.Amounts)
        {
            var i = no - 1;
            // Three columns, filled row by row: number 5 gives i = 4 and the position (0, -40).
            // Buttons are 126 high, so the second row ends at 23 and the custom card starts at 30.
            // Six amounts fit; a seventh would open a third row at y 110, on top of that card.
            var pos = new Vec2(-215 + (i % 3) * 215, -190 + (i / 3) * 150);
            var b = LobbyUi.Button(root, "Amount" + no, pos, new Vec2(200, 126), "", LobbyUi.Card, () => panel.Addcash_Money_ButtonClick(no));
            LobbyUi.Icon(b.Node, "Coin", new Vec2(0, -26), 44, "coin", LobbyUi.Gold);
            LobbyUi.Label(b.Node, "Label", new Vec2(0, 26), new Vec2(180, 48), Money.Rupees(amount), 34, Rgba.White, bold: true);
        }

        var custom = LobbyUi.EdgedCard(root, "Custom", new Vec2(0, 130), new Vec2(640, 200));
        LobbyUi.Label(custom, "Caption", new Vec2(0, -60), new Vec2(560, 40), "Or enter any amount", 28, LobbyUi.Muted);
        panel.addCashCustomAmount = WalletUi.Field(custom, "Field", new Vec2(-90, 20), new Vec2(380, 76), "Amount in ₹", InputContent.DecimalNumber, 7);
        LobbyUi.Button(custom, "Add", new Vec2(200, 20), new Vec2(170, 76), "ADD", LobbyUi.Green, panel.AddCash_Custom_ButtonClick, 32);

        var offers = LobbyUi.Button(root, "Offers", new Vec2(0, 320), new Vec2(640, 110), "", LobbyUi.Violet, panel.AddCash_Explore_ButtonClick);
        LobbyUi.Icon(offers.Node, "Icon", new Vec2(-250, 0), 56, "gift", LobbyUi.Gold);
        LobbyUi.Label(offers.Node, "Label", new Vec2(20, -14), new Vec2(440, 44), "Offers and coupons", 32, Rgba.White, bold: true, align: TextAlign.Left);
        LobbyUi.Label(offers.Node, "Sub", new Vec2(20, 26), new Vec2(440, 30), "Get a bonus on your deposit", 22, LobbyUi.Muted, align: TextAlign.Left);
        LobbyUi.Icon(offers.Node, "Go", new Vec2(270, 0), 40, "arrow_right", Rgba.White);
        LobbyUi.Label(root, "Safe", new Vec2(0, 450), new Vec2(640, 70),
            "Payments are made on the gateway's own page. Your card and bank details never pass through the game.", 22, LobbyUi.Muted);
        screen.SetActive(true);
        return panel;
    }

    /// <summary>
    /// For callers that have the world but no host node: WalletUi supplies the host and the rest is
    /// left to BuildCouponList.
    /// </summary>
    public static CouponListPanel OpenCouponList(World w) => BuildCouponList(WalletUi.Host(w));

    public static CouponListPanel BuildCouponList(Node host)
    {
        var screen = host.AddChild("CouponListPanel");
        screen.Size = new Vec2(W, H);
        screen.SetActive(false);
        var panel = screen.AddComponent<CouponListPanel>();
        var root = WalletUi.Screen(screen, "Body", "OFFERS", panel.BackButtonClick);
        LobbyUi.Label(root, "Hint", new Vec2(0, -470), new Vec2(640, 40), "Pick an offer; it applies to your next deposit.", 26, LobbyUi.Muted);
        // The last size is that of one row and has to match CouponBar. The panel keeps both
        // results: the list as a whole, and the content node that its rows are added to.
        var (list, content) = WalletUi.List(root, "List", new Vec2(0, 80), new Vec2(680, 1040), new Vec2(660, 150));
        panel.scrollObj = list;
        panel.scrollParent = content;
        panel.couponBar = new Template("CouponBar", CouponBar);
        // Starts empty, so nothing is claimed about offers until CouponListPanel has something to
        // say.
        panel.noCouponText = LobbyUi.Label(root, "NoCoupon", new Vec2(0, -100), new Vec2(600, 60), "", 32, LobbyUi.Muted, bold: true);
        screen.SetActive(true);
        return panel;
    }

    /// <summary>Picture, name, bonus, applied mark: the order the offer list fills them in.</summary>
    static Node CouponBar(Node parent)
    {
        // Picture, Name, Bonus and Applied have to remain the first four children, at positions 0
        // to 3. New parts belong after them, or the filling code would write into the wrong node.
        var bar = LobbyUi.Rect(parent, "CouponBar", Vec2.Zero, new Vec2(660, 150), LobbyUi.Card, sprite: "panel", radius: 26, touches: true);
        var pic = LobbyUi.Rect(bar, "Picture", new Vec2(-250, 0), new Vec2(120, 120), LobbyUi.Violet, radius: 20);
        LobbyUi.Label(bar, "Name", new Vec2(-10, -26), new Vec2(320, 46), "", 34, LobbyUi.Gold, bold: true, align: TextAlign.Left);
        LobbyUi.Label(bar, "Bonus", new Vec2(-10, 24), new Vec2(320, 36), "", 26, Rgba.White, align: TextAlign.Left);
        var mark = LobbyUi.Rect(bar, "Applied", new Vec2(240, 0), new Vec2(140, 56), LobbyUi.Green, radius: 28);
        LobbyUi.Icon(mark, "Check", new Vec2(-44, 0), 30, "check");
        LobbyUi.Label(mark, "Text", new Vec2(16, 0), new Vec2(100, 40), "APPLIED", 22, Rgba.White, bold: true);
        // Hidden from the start, so a fresh row counts as not applied until the code that fills it
        // activates the mark.
        mark.SetActive(false);
        LobbyUi.Icon(pic, "Gift", Vec2.Zero, 64, "gift", LobbyUi.Gold).SortOrder = -1;
        // Added after the four filled children so as not to shift them, then moved behind the row
        // by its sort order.
        LobbyUi.AsEdge(LobbyUi.Rect(bar, "Edge", Vec2.Zero, new Vec2(666, 156), LobbyUi.CardEdge, radius: 28)).SortOrder = -1;
        ReplayButtons.AddToRow(bar);                                                                                                    // 9
        bar.AddComponent<Button>();
        return bar;
    }

    public static TransactionsPanel OpenTransactions(Node host)
    {
        var screen = host.AddChild("TransactionsPanel");
        screen.Size = new Vec2(W, H);
        screen.SetActive(false);
        var panel = screen.AddComponent<TransactionsPanel>();
        var root = WalletUi.Screen(screen, "Body", "TRANSACTIONS", panel.BackButtonClick);
        // The tabs follow the enum: Enum.GetNames returns the names ordered by value, and a new
        // TransactionType member adds a tab without further changes here. Each one widens the
        // centred row by 138 units, so the canvas width sets the limit.
        var names = Enum.GetNames<TransactionType>();
        // The label is in capitals but the panel gets the enum name as declared. It is recovered
        // from the node name: "Tab3" without its first three letters is 3, minus 1 is index 2, so
        // names[2] is passed on.
        var tabs = Tabs(root, -470, names.Select(n => n.ToUpperInvariant()).ToArray(), 128, b => panel.OnButtonClick(names[int.Parse(b.Node.Name[3..]) - 1]), 22);
        // The two lists run parallel to the tabs and to names, so one index selects the image and
        // the text of the same filter.
        panel.outerImage = tabs.Select(t => t.Node.GetComponent<Image>()!).ToList();
        panel.topText = tabs.Select(t => t.Node.Find("Label")!.GetComponent<Text>()!).ToList();
        var (list, content) = WalletUi.List(root, "List", new Vec2(0, 104), new Vec2(690, 1010), new Vec2(660, 150), 12);
        panel.scrollObj = list;
        panel.scrollParent = content;
        panel.tranbar = new Template("TranBar", TranBar);
        panel.noTransText = LobbyUi.Label(root, "NoTrans", new Vec2(0, -100), new Vec2(600, 60), "", 32, LobbyUi.Muted, bold: true);
        screen.SetActive(true);
        return panel;
    }

    /// <summary>A history row; its texts sit at fixed child positions (0 number, 1 amount, 2 description, 3 type, 6 date, 8 id).</summary>
    static Node TranBar(Node parent)
    {
        var bar = parent.AddChild("TranBar");
        bar.Size = new Vec2(660, 150);
        // The background is a component of the row itself and not a child, which leaves child
        // position 0 free for the number.
        var img = bar.AddComponent<Image>();
        img.Sprite = "panel";
        img.Color = LobbyUi.Card;
        img.CornerRadius = 24;
        LobbyUi.Label(bar, "No", new Vec2(-280, -30), new Vec2(56, 40), "", 24, LobbyUi.Night, bold: true);                          // 0
        LobbyUi.Label(bar, "Amount", new Vec2(220, 16), new Vec2(180, 46), "", 34, Rgba.White, bold: true, align: TextAlign.Right);   // 1
        // The movement in words takes the whole first line; the amount, signed, sits under its end.
        LobbyUi.Label(bar, "Description", new Vec2(30, -30), new Vec2(520, 44), "", 25, Rgba.White, align: TextAlign.Left).BestFit = true; // 2
        LobbyUi.Label(bar, "Type", new Vec2(220, 52), new Vec2(180, 28), "", 20, LobbyUi.Muted, align: TextAlign.Right);              // 3
        // Lies at the same spot as the number and is created later, so sort order -1 is what keeps
        // the dark digits readable on the gold disc.
        LobbyUi.Rect(bar, "Badge", new Vec2(-280, -30), new Vec2(50, 50), LobbyUi.Gold, sprite: "circle", radius: 0).SortOrder = -1;   // 4
        LobbyUi.AsEdge(LobbyUi.Rect(bar, "Edge", Vec2.Zero, new Vec2(666, 156), LobbyUi.CardEdge, radius: 26)).SortOrder = -2;                      // 5
        LobbyUi.Label(bar, "Date", new Vec2(-40, 14), new Vec2(300, 30), "", 22, LobbyUi.Muted, align: TextAlign.Left);                // 6
        // Badge, edge and clock are never filled with data but still hold positions 4, 5 and 7.
        // Removing one would pull the date or the status to another index.
        LobbyUi.Icon(bar, "Clock", new Vec2(-204, 14), 24, "timer", LobbyUi.Muted);                                                 // 7
        // A movement not yet done, or never done, says so here; ids are for the details screen.
        LobbyUi.Label(bar, "Status", new Vec2(-40, 50), new Vec2(300, 28), "", 20, LobbyUi.Muted, bold: true, align: TextAlign.Left); // 8
        // Goes in after the nine fixed children, so whatever it adds can't move positions 0 to 8.
        ReplayButtons.AddToRow(bar);                                                                                                    // 9
        bar.AddComponent<Button>();
        return bar;
    }

    public static TranscrationDetails BuildDetails(Node host)
    {
        var screen = host.AddChild("TranscrationDetails");
        screen.Size = new Vec2(W, H);
        // Lifts the details over a history screen under the same host, which sets no sort order of
        // its own.
        screen.SortOrder = 10;
        screen.SetActive(false);
        var d = screen.AddComponent<TranscrationDetails>();
        var root = WalletUi.Screen(screen, "Body", "DETAILS", d.BackButtonClick);
        var card = LobbyUi.EdgedCard(root, "Card", new Vec2(0, -70), new Vec2(640, 820));
        LobbyUi.Rect(card, "Glow", new Vec2(0, -300), new Vec2(240, 240), LobbyUi.Gold.WithAlpha(0.35f), sprite: "glow", radius: 0);
        LobbyUi.Icon(card, "Icon", new Vec2(0, -300), 100, "wallet", LobbyUi.Gold);
        d.amountText = LobbyUi.Label(card, "Amount", new Vec2(0, -200), new Vec2(560, 70), "", 56, LobbyUi.Gold, bold: true);
        // Makes row i of the table and returns the text of its value, to be filled in later. The
        // node is named after the caption without its spaces, so "Game id" becomes "Gameid".
        Text Line(int i, string caption)
        {
            // Rows are 58 high and 66 apart, which leaves 8 units between them. Row 7 is centred
            // at -120 + 462 = 342 and ends at 371, inside the card's lower edge at 410. A ninth
            // row would end at 437, so the card would have to grow first.
            var y = -120 + i * 66;
            var row = LobbyUi.Rect(card, caption.Replace(" ", ""), new Vec2(0, y), new Vec2(580, 58), LobbyUi.Night, radius: 18);
            LobbyUi.Label(row, "Caption", new Vec2(-150, 0), new Vec2(240, 40), caption, 24, LobbyUi.Muted, align: TextAlign.Left);
            return LobbyUi.Label(row, "Value", new Vec2(110, 0), new Vec2(330, 44), "", 26, Rgba.White, bold: true, align: TextAlign.Right);
        }
        d.statusText = Line(0, "Status");
        d.gameStatusText = Line(1, "For");
        d.gameStatusText.BestFit = true;
        d.typeText = Line(2, "Type");
        d.tdsText = Line(3, "TDS");
        d.dateText = Line(4, "Date");
        d.timeText = Line(5, "Time");
        d.transactionIdText = Line(6, "Transaction id");
        // Ids are long for a value field of 330 units, so they start from a smaller size, and
        // BestFit lets them shrink further instead of being cut off.
        d.transactionIdText.FontSize = 20;
        d.transactionIdText.BestFit = true;
        d.gameIdText = Line(7, "Game id");
        d.gameIdText.FontSize = 20;
        d.gameIdText.BestFit = true;
        var shot = LobbyUi.Button(root, "Screenshot", new Vec2(0, 440), new Vec2(460, 92), "SAVE SCREENSHOT", LobbyUi.Green, d.TakeScreenshotButton, 30);
        // The controls TranscrationDetails can switch off around a capture, so that they don't
        // appear in the picture. The back button is made by WalletUi.Screen and has to be found by
        // its path there.
        d.objectsToDeactivate = new List<Node> { shot.Node, root.Find("Header/Back")! };
        // One node carries the message and its backing, so that showing the text shows both.
        var msg = LobbyUi.Rect(root, "Captured", new Vec2(0, 540), new Vec2(640, 76), LobbyUi.Night.WithAlpha(0.92f), radius: 38);
        // Above the card and the button, so the message is not covered when it appears.
        msg.SortOrder = 20;
        var t = msg.AddComponent<Text>();
        t.FontSize = 26;
        t.Bold = true;
        t.Color = LobbyUi.Gold;
        t.BestFit = true;
        d.captureMessageText = t;
        d.captureMessageText.Node.SetActive(false);
        screen.SetActive(true);
        return d;
    }

    // ---- withdrawal ----

    public static Withdraw BuildWithdraw(Node host) => BuildWithdrawNode(host, active: true, sort: 0);

    /// <summary>
    /// One layout for two uses. BuildWithdraw wants a screen that opens at once, while
    /// BuildMenuWallet wants a hidden panel with sort order 85; active only decides whether the
    /// finished screen is switched on at the end.
    /// </summary>
    static Withdraw BuildWithdrawNode(Node host, bool active, int sort)
    {
        var screen = host.AddChild("Withdraw");
        screen.Size = new Vec2(W, H);
        screen.SortOrder = sort;
        screen.SetActive(false);
        var wd = screen.AddComponent<Withdraw>();
        var root = WalletUi.Screen(screen, "Body", "WITHDRAW", wd.Close_basic_Dialog);
        var top = LobbyUi.EdgedCard(root, "Balances", new Vec2(0, -400), new Vec2(660, 170));
        LobbyUi.Label(top, "Caption", new Vec2(0, -56), new Vec2(600, 30), "WITHDRAWABLE WINNINGS", 22, LobbyUi.Muted);
        wd.winningBalance = LobbyUi.Label(top, "Winnings", new Vec2(0, -12), new Vec2(600, 56), "₹0", 48, LobbyUi.Green, bold: true);
        // Winnings above; deposit, bonus and the total under them, so the figures add up on the card.
        Text Part(string name, float x)
        {
            // Caption and value meet near x: the caption is right-aligned and ends at x - 10, the
            // value is left-aligned and starts at x - 5. For Total, at 215, the value reaches 215
            // + 55 + 60 = 330, exactly the card's edge, so BestFit has to take up longer amounts.
            LobbyUi.Label(top, name + "Caption", new Vec2(x - 55, 50), new Vec2(90, 32), name, 20, LobbyUi.Muted, align: TextAlign.Right);
            var value = LobbyUi.Label(top, name, new Vec2(x + 55, 50), new Vec2(120, 32), "", 22, Rgba.White, align: TextAlign.Left);
            value.BestFit = true;
            return value;
        }
        wd.depositBalance = Part("Deposit", -215);
        wd.bonusBalance = Part("Bonus", 0);
        wd.totalBalance = Part("Total", 215);

        // The method choice.
        var basic = root.AddChild("BasicDialog");
        // The method choice and the forms are siblings under the same root, so Withdraw can swap
        // between them while header and balances stay in place. This one is left active and is
        // what the screen opens on.
        basic.Size = new Vec2(W, 800);
        basic.LocalPosition = new Vec2(0, 60);
        wd.basicDialog = basic;
        LobbyUi.Label(basic, "Title", new Vec2(0, -280), new Vec2(600, 44), "Where should we send it?", 32, Rgba.White, bold: true);
        var methods = new (string Name, string Label, string Sub, string Icon, int No, Rgba Colour)[]
        {
            ("Upi", "UPI", "Any UPI id, straight to your bank", "share", 1, LobbyUi.Green),
            ("Wallet", "Wallet", "Paytm and other mobile wallets", "wallet", 2, LobbyUi.Sky),
            ("Bank", "Bank account", "Account number and IFSC", "home", 3, LobbyUi.Violet),
        };
        for (var i = 0; i < methods.Length; i++)
        {
            var (name, label, sub, icon, no, colour) = methods[i];
            // FirstDialogBtn gets the number from the table, which counts from 1. As no is
            // unpacked inside the loop, each button keeps its own.
            var b = LobbyUi.Button(basic, name, new Vec2(0, -160 + i * 150), new Vec2(620, 128), "", colour, () => wd.FirstDialogBtn(no));
            var disc = LobbyUi.Rect(b.Node, "Disc", new Vec2(-240, 0), new Vec2(88, 88), LobbyUi.Shade(colour, 0.6f), sprite: "circle", radius: 0);
            LobbyUi.Icon(disc, "Icon", Vec2.Zero, 50, icon, LobbyUi.Gold);
            LobbyUi.Label(b.Node, "Label", new Vec2(20, -20), new Vec2(380, 46), label, 36, Rgba.White, bold: true, align: TextAlign.Left);
            LobbyUi.Label(b.Node, "Sub", new Vec2(20, 24), new Vec2(380, 32), sub, 22, Rgba.White.WithAlpha(0.85f), align: TextAlign.Left);
            LobbyUi.Icon(b.Node, "Go", new Vec2(260, 0), 40, "arrow_right", Rgba.White);
        }
        var min = LobbyUi.Label(basic, "Minimum", new Vec2(0, 300), new Vec2(600, 40), "", 24, LobbyUi.Muted);
        // The screen is still inactive at this point, so text is assigned before OnEnable needs
        // it.
        min.Node.AddComponent<MinimumNote>().text = min;

        // The three forms.
        (Node Form, Node Card) Form(string name, string title, Action close, float height)
        {
            // Forms differ in height but share a top edge: the card's centre is -290 + height / 2,
            // so the top is at -290 for each. At 560 the card runs from -290 to 270, at 900 from
            // -290 to 610.
            var form = root.AddChild(name);
            form.Size = new Vec2(W, H);
            var card = LobbyUi.EdgedCard(form, "Card", new Vec2(0, -290 + height / 2), new Vec2(640, height));
            LobbyUi.Label(card, "Title", new Vec2(0, -height / 2 + 46), new Vec2(460, 50), title, 36, LobbyUi.Gold, bold: true);
            var x = LobbyUi.Button(card, "Close", new Vec2(270, -height / 2 + 46), new Vec2(60, 60), "", LobbyUi.Red, close);
            LobbyUi.Icon(x.Node, "Icon", Vec2.Zero, 30, "close");
            // All forms start hidden and wait behind the method choice; Withdraw gets the form
            // node to show it and the close action to come back.
            form.SetActive(false);
            return (form, card);
        }
        // Places a field at y on the card with its caption 52 units higher. The caption ends 2
        // units above the 70 unit high field. The fields below are at least 120 apart, which
        // leaves 18 units between one field and the next caption.
        InputField Input(Node card, string name, float y, string caption, string placeholder, InputContent content, int limit)
        {
            LobbyUi.Label(card, name + "Caption", new Vec2(-130, y - 52), new Vec2(300, 30), caption, 22, LobbyUi.Muted, align: TextAlign.Left);
            return WalletUi.Field(card, name, new Vec2(0, y), new Vec2(560, 70), placeholder, content, limit);
        }
        // An empty line for errors or news about the form. A hidden one has to be activated as
        // well as written to, or its text stays unseen: that goes for the UPI and bank messages,
        // while the wallet one starts active and needs only its text.
        Text Message(Node card, float y, bool hidden)
        {
            var t = LobbyUi.Label(card, "Message", new Vec2(0, y), new Vec2(560, 40), "", 26, LobbyUi.Gold, bold: true);
            if (hidden) t.Node.SetActive(false);
            return t;
        }

        var (upi, upiCard) = Form("UpiDialog", "UPI", wd.Close_UPI_Dialog, 560);
        wd.upiDialog = upi;
        wd.upiamount = Input(upiCard, "Amount", -110, "Amount (₹)", "Enter amount", InputContent.DecimalNumber, 9);
        wd.address = Input(upiCard, "UpiId", 30, "UPI id", "name@bank", InputContent.Email, 80);
        wd.UPImsg = Message(upiCard, 110, hidden: true);
        // Submitting counts from 0, unlike the method buttons: UPI is 1 for FirstDialogBtn but 0
        // for requesttype, the wallet 2 and 1, the bank 3 and 2. Mixing up the two series would
        // send the wrong form.
        LobbyUi.Button(upiCard, "Submit", new Vec2(0, 200), new Vec2(400, 88), "WITHDRAW", LobbyUi.Green, () => wd.requesttype(0), 32);

        var (wallet, walletCard) = Form("WalletDialog", "WALLET", wd.Close_Wallet_Dialog, 660);
        wd.walletDialog = wallet;
        wd.walletname = Input(walletCard, "Name", -160, "Wallet name", "Paytm, PhonePe, ...", InputContent.Standard, 40);
        wd.walletamount = Input(walletCard, "Amount", -30, "Amount (₹)", "Enter amount", InputContent.DecimalNumber, 9);
        wd.walletnumber = Input(walletCard, "Number", 100, "Wallet number", "Mobile number", InputContent.IntegerNumber, 15);
        wd.wallletMSG = Message(walletCard, 172, hidden: false);
        LobbyUi.Button(walletCard, "Submit", new Vec2(0, 252), new Vec2(400, 88), "WITHDRAW", LobbyUi.Green, () => wd.requesttype(1), 32);

        var (bank, bankCard) = Form("BankDialog", "BANK ACCOUNT", wd.Close_Bankt_Dialog, 900);
        wd.bankDialog = bank;
        wd.bankamount = Input(bankCard, "Amount", -290, "Amount (₹)", "Enter amount", InputContent.DecimalNumber, 9);
        wd.accountname = Input(bankCard, "Holder", -170, "Account holder", "Name as in the bank", InputContent.Name, 60);
        wd.accoutnumber = Input(bankCard, "Account", -50, "Account number", "Account number", InputContent.IntegerNumber, 18);
        // An IFSC has eleven characters, letters and digits, which sets both the content type and
        // the limit.
        wd.ifsc = Input(bankCard, "Ifsc", 70, "IFSC code", "ABCD0123456", InputContent.Alphanumeric, 11);
        wd.bankname = Input(bankCard, "BankName", 190, "Bank name", "Bank name", InputContent.Standard, 60);
        wd.Bankmsg = Message(bankCard, 262, hidden: true);
        LobbyUi.Button(bankCard, "Submit", new Vec2(0, 360), new Vec2(400, 88), "WITHDRAW", LobbyUi.Green, () => wd.requesttype(2), 32);

        // Loading has sort order 60 and Success 61, so the success message lies on top if both are
        // visible for a moment. Neither gets a button here, so Withdraw has to hide them through
        // loadingPanel and successPopup.
        var (loading, _, lc) = LobbyUi.Modal(root, "Loading", new Vec2(420, 220), 60);
        LobbyUi.Label(lc, "Text", new Vec2(0, 20), new Vec2(380, 70), "Sending request...", 32, bold: true);
        loading.SetActive(false);
        wd.loadingPanel = loading;
        var (success, _, sc) = LobbyUi.Modal(root, "Success", new Vec2(520, 380), 61);
        LobbyUi.Label(sc, "Title", new Vec2(0, -150), new Vec2(440, 50), "REQUEST SENT", 34, LobbyUi.Gold, bold: true);
        var tick = LobbyUi.Rect(sc, "Tick", new Vec2(0, -10), new Vec2(120, 120), LobbyUi.Green, sprite: "circle", radius: 0);
        LobbyUi.Icon(tick, "Icon", Vec2.Zero, 70, "check");
        LobbyUi.Label(sc, "Text", new Vec2(0, 120), new Vec2(460, 60), "Your withdrawal is being processed.", 26, Rgba.White);
        success.SetActive(false);
        wd.successPopup = success;
        // Comes last, when all of the fields Withdraw and MinimumNote use are set. Without it the
        // screen stays hidden until the menu activates it.
        if (active) screen.SetActive(true);
        return wd;
    }
}

/// <summary>Keeps the method choice's note on the current minimum withdrawal.</summary>
public sealed class MinimumNote : Behaviour
{
    /// <summary>
    /// Must be set before the node is enabled, because OnEnable writes to it without a check.
    /// </summary>
    public Text text = null!;

    /// <summary>
    /// Rewrites the note each time it is enabled, so a minimum that changed meanwhile shows on the
    /// next opening. A change while the screen is open does not appear until then.
    /// </summary>
    protected override void OnEnable()
    {
        // Without a DataManager the minimum counts as 0, so the note still gets a full sentence
        // instead of failing.
        var min = DataManager.InstanceOrNull?.minimumWithdrawAmount ?? 0;
        text.text = "Minimum withdrawal " + Money.Rupees(min) + ". Only winnings can be withdrawn.";
    }
}
