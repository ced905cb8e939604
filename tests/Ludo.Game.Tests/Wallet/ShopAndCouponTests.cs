/*
 * Drives the coin shop, the skin shop and the coupon list in a simulated game and checks both what
 * the screens show and what requests they send. Each test builds a WalletWorld, puts canned
 * replies in Routes before the click that asks for them, runs screen actions through Do, and then
 * calls Step so that pending work finishes before the asserts. Wallet returns a coin shop that is
 * already open, while Offers and OpenOffers split that work so a test can change replies between
 * the two.
 */
using System.Text.Json.Nodes;
using Ludo.Game.Tests.Lobby;
using Ludo.Platform;

namespace Ludo.Game.Tests.Wallet;

public class ShopAndCouponTests
{
    /// <summary>
    /// Pack i holds i * 100 coins for i * 90, so Packs(2) gives 100 for 90 and 200 for 180. Coin
    /// and amount differ in each pack, so a mix-up of the two would show.
    /// </summary>
    static JsonArray Packs(int n) => new(Enumerable.Range(1, n).Select(i => (JsonNode)new JsonObject { ["coin"] = i * 100, ["amount"] = i * 90 }).ToArray());

    /// <summary>
    /// The route and the shop switch must both be in place before the wallet click, because the
    /// click opens the shop and asks for the list. Leaving out packs gives seven default ones; an
    /// empty array is not null, so it stays empty.
    /// </summary>
    static (WalletWorld W, CoinShop Shop) Wallet(JsonArray? packs = null, bool down = false)
    {
        var w = new WalletWorld();
        // A down server wins over packs, so a test may pass both and still get the failure.
        w.Routes[CoinShop.CoinListPath] = r => down ? WalletWorld.Down() : WalletWorld.Reply(true, packs ?? Packs(7));
        w.Data.isCoinShopOn = true;
        w.Do(w.Menu.CheckShopButtonStatus);
        w.Do(w.Menu.Top_Wallet_ButtonClick);
        w.Step();
        return (w, w.Menu.addCashPanel.GetComponent<CoinShop>()!);
    }

    /// <summary>
    /// Upper edges belong to the lower band: 1875 is in band 0 and 1876 in band 1, 3700 in band 1
    /// and 3701 in band 2. Sizes that fit no band, such as 40 and 20000, give -1, and the picture
    /// then falls back to index 5.
    /// </summary>
    [Theory]
    [InlineData(50, 0, 0)]
    [InlineData(1875, 0, 0)]
    [InlineData(1876, 1, 1)]
    [InlineData(3700, 1, 1)]
    [InlineData(3701, 2, 2)]
    [InlineData(11000, 5, 5)]
    [InlineData(40, -1, 5)]
    [InlineData(20000, -1, 5)]
    public void A_pack_takes_the_picture_of_its_size_band(int coin, int band, int picture)
    {
        // Six painters that do nothing make 0 to 5 the valid picture indexes, so the fallback of 5
        // is the last one.
        var shop = new CoinShop { coinSprites = Enumerable.Range(0, 6).Select(_ => (Action<Node>)(_ => { })).ToList() };
        Assert.Equal(band, shop.GetCategoryIndex(coin));
        Assert.Equal(picture, shop.PictureIndex(coin));
    }

    [Fact]
    public void Seven_packs_fill_three_rows_of_three_and_a_pack_opens_the_chooser_for_its_amount()
    {
        // Amounts follow position, 10 for the first pack up to 70 for the seventh, so a clicked
        // cell can be recognised by its amount alone.
        var (w, shop) = Wallet(packs: new JsonArray(
            new[] { 50, 1875, 1876, 5000, 9000, 11000, 40 }.Select((c, i) => (JsonNode)new JsonObject { ["coin"] = c, ["amount"] = 10 * (i + 1) }).ToArray()));
        var rows = shop.scrollViewContent.Children.ToList();
        Assert.Equal(3, rows.Count);
        // Seven packs split as 3 + 3 + 1. The last row still has its three cells, and the two
        // without a pack are switched off rather than left out.
        Assert.Equal(new[] { true, false, false }, rows[2].Children.Where(c => c.Name.StartsWith("Cell")).Select(c => c.ActiveSelf));
        var cells = rows.SelectMany(r => r.Children.Where(c => c.Name.StartsWith("Cell") && c.ActiveSelf)).ToList();
        Assert.Equal(new[] { "Pile0", "Pile0", "Pile1", "Pile2", "Pile4", "Pile5", "Pile5" }, cells.Select(c => c.GetChild(0).GetChild(0).Name));
        Assert.Equal("1875", cells[1].GetChild(1).GetComponent<Text>()!.text);
        Assert.Equal("₹20", cells[1].GetChild(2).GetComponent<Text>()!.text);
        Assert.False(shop.loadingTxt.Node.ActiveSelf);
        // The fourth active cell is the 5000 coin pack, whose amount is 10 * 4 = 40. That amount,
        // not the coin count, must reach the payment chooser.
        w.Do(() => cells[3].GetComponent<Button>()!.Click());
        w.Step(0.6f);
        Assert.Equal(40, w.Menu.addAmount);
        Assert.True(w.Menu.paymentModeObj.ActiveSelf);
    }

    [Theory]
    [InlineData("withdraw")]
    [InlineData("error")]
    public void A_store_tab_s_card_sits_below_the_balances_and_leaves_their_figures_whole(string tab)
    {
        var (w, shop) = Wallet();
        var page = tab == "withdraw" ? shop.withdraw : shop.error;
        var (cardMin, _) = w.Get(() => page.Find("Card")!.WorldRect);
        var (_, balancesMax) = w.Get(() => shop.Node.Find("Balances")!.WorldRect);
        // Y grows downwards here, so a card that starts at or past the balances' largest Y lies
        // below them without covering the figures.
        Assert.True(cardMin.Y >= balancesMax.Y, $"{tab} card from {cardMin.Y}, balances down to {balancesMax.Y}");
    }

    /// <summary>
    /// Whole amounts are shown without decimals and others with two, and digits are grouped the
    /// Indian way: 125000.25 becomes ₹1,25,000.25. In each row the three parts add up to the total,
    /// as in 800 + 350.5 + 100 = 1250.5.
    /// </summary>
    [Theory]
    [InlineData("800", "350.5", "100", "1250.5", "₹800", "₹350.50", "₹100", "₹1,250.50")]
    [InlineData("125000", "0", "0.25", "125000.25", "₹1,25,000", "₹0", "₹0.25", "₹1,25,000.25")]
    public void The_wallet_card_shows_the_three_balances_that_make_its_total(string deposit, string winnings, string bonus, string total,
        string depositShown, string winningsShown, string bonusShown, string totalShown)
    {
        var w = new WalletWorld(profile: LobbyWorld.Profile(deposit: deposit, winings: winnings, bonus: bonus, balance: total));
        w.Routes[CoinShop.CoinListPath] = _ => WalletWorld.Reply(true, Packs(1));
        w.Do(w.Menu.Top_Wallet_ButtonClick);
        w.Step();
        var shop = w.Menu.addCashPanel.GetComponent<CoinShop>()!;
        var parts = new[] { shop.depositText, shop.winningText, shop.bonusText };
        Assert.Equal(new[] { depositShown, winningsShown, bonusShown }, parts.Select(t => t.text));
        Assert.Equal(totalShown, shop.balance.text);
        // Undoes the display format so the shown figures can be added: ₹1,25,000.25 reads as
        // 125000.25. Decimal keeps the sum exact where a float could miss by a fraction.
        static decimal Read(string shown) => decimal.Parse(shown.TrimStart('₹').Replace(",", ""), System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(Read(shop.balance.text), parts.Sum(t => Read(t.text)));
        Assert.Equal(new[] { "Deposit", "Winnings", "Bonus" }, parts.Select(t => t.Node.Parent!.Find("Caption")!.GetComponent<Text>()!.text));
    }

    /// <summary>
    /// Both rows pass an empty pack list, so only the down flag separates the two messages. Either
    /// way the text stays visible and no row is built.
    /// </summary>
    [Theory]
    [InlineData(true, "Error loading coins")]
    [InlineData(false, "There are no coins available")]
    public void A_pack_list_that_fails_or_is_empty_says_so(bool down, string text)
    {
        var (_, shop) = Wallet(packs: new JsonArray(), down: down);
        Assert.True(shop.loadingTxt.Node.ActiveSelf);
        Assert.Equal(text, shop.loadingTxt.text);
        Assert.Empty(shop.scrollViewContent.Children);
    }

    [Fact]
    public void The_wallet_shows_the_figures_and_its_tabs_show_their_pages()
    {
        var (w, shop) = Wallet();
        Assert.Equal(("₹100", "₹0", "₹20"), (shop.depositText.text, shop.winningText.text, shop.bonusText.text));
        Assert.Equal("₹120", shop.balance.text);
        Assert.Same(shop.buttons[0], shop.activeButton);
        Assert.True(shop.frames.ActiveSelf);
        var pages = new[] { shop.frames, shop.withdraw, shop.error };
        // Each pair is a tab index and the page it must show. Tabs 2 and 3 share the error page,
        // and the last pair returns to tab 0 to prove that the goods come back.
        foreach (var (tab, page) in new[] { (1, 1), (2, 2), (3, 2), (0, 0) })
        {
            w.Do(() => shop.OnButtonClick(shop.buttons[tab]));
            Assert.Same(shop.buttons[tab], shop.activeButton);
            Assert.Equal(new[] { page == 0, page == 1, page == 2 }, pages.Select(p => p.ActiveSelf));
            Assert.Single(shop.buttons, b => b.Node.GetComponent<Image>()!.Sprite == shop.onSprite);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_shop_controls_follow_the_backend_switch(bool on)
    {
        var w = new WalletWorld();
        w.Data.isCoinShopOn = on;
        w.Do(w.Menu.CheckShopButtonStatus);
        Assert.Equal(new[] { on, on, on }, new[] { w.Menu.bottomButtonShop, w.Menu.topButtonShop, w.Menu.profileButtonShop }.Select(b => b.Interactable));
        // The fade is the inverse of the switch: it is active exactly when the three buttons
        // cannot be pressed.
        Assert.Equal(!on, w.Menu.fade.ActiveSelf);
        Assert.Same(w.Menu.bottomObj.Single(t => t.Name == "Store").GetComponent<Button>(), w.Menu.bottomButtonShop);
    }

    [Fact]
    public void The_shop_tab_shows_its_goods_first_and_a_notice_on_the_other_tabs()
    {
        var w = new WalletWorld();
        w.Do(() => w.Menu.BottomButtonClick(w.Menu.bottomObj.Single(t => t.Name == "Skin")));
        w.Step();
        var shop = w.Menu.skinShopPanel.GetComponent<Shop>()!;
        Assert.True(shop.frames.ActiveSelf);
        Assert.False(shop.error.ActiveSelf);
        Assert.Equal("₹120", shop.balance.text);
        w.Do(() => shop.OnButtonClick(shop.buttons[3]));
        Assert.False(shop.frames.ActiveSelf);
        Assert.True(shop.error.ActiveSelf);
    }

    /// <summary>
    /// The data argument is raw JSON placed straight into the reply. Leaving it out serves the two
    /// default coupons, so an empty list has to be passed as "[]".
    /// </summary>
    static WalletWorld Offers(string data = "")
    {
        var w = new WalletWorld();
        w.Routes[CouponListPanel.CouponListPath] = _ => WalletWorld.Ok("{\"success\":true,\"data\":" + (data == "" ? Coupons().ToJsonString() : data) + "}");
        return w;
    }

    /// <summary>
    /// The second name carries quote marks inside its value; the list is expected to show it
    /// without them.
    /// </summary>
    static JsonArray Coupons() => new(
        new JsonObject { ["_id"] = "c1", ["name"] = "WELCOME10", ["couponAmount"] = 10, ["imageUrl"] = "http://127.0.0.1:5999/api/v1/files/c1.png" },
        new JsonObject { ["_id"] = "c2", ["name"] = "\"BIG50\"", ["couponAmount"] = 50, ["imageUrl"] = "http://127.0.0.1:5999/api/v1/files/c2.png" });

    static CouponListPanel OpenOffers(WalletWorld w)
    {
        w.Do(w.Menu.AddCash_Explore_ButtonClick);
        w.Step();
        return w.Overlay<CouponListPanel>();
    }

    [Fact]
    public void Choosing_a_coupon_marks_only_its_row_goes_with_the_next_order_and_is_marked_again_next_time()
    {
        var w = Offers();
        w.ServeOrders();
        var list = OpenOffers(w);
        var bars = list.scrollParent.Children.ToList();
        Assert.Equal(new[] { "WELCOME10", "BIG50" }, bars.Select(b => b.GetChild(1).GetComponent<Text>()!.text));
        Assert.Equal("Bonus : ₹50", bars[1].GetChild(2).GetComponent<Text>()!.text);
        Assert.All(list.applyObjs, m => Assert.False(m.ActiveSelf));
        Assert.Equal(2, w.P.Http.Requests.Count(r => r.Method == "IMAGE"));
        // The choice is stored in Pay rather than in the list, which is why it survives closing
        // the screen and marks the same row when the list opens again.
        w.Do(() => bars[1].GetComponent<Button>()!.Click());
        Assert.Equal("c2", w.Pay.couponId);
        Assert.Equal(new[] { false, true }, list.applyObjs.Select(m => m.ActiveSelf));
        w.Do(list.BackButtonClick);
        Assert.Empty(w.Menu.screenObj);

        var again = OpenOffers(w);
        Assert.Equal(new[] { false, true }, again.applyObjs.Select(m => m.ActiveSelf));
        // The amount is given before the payment mode, and the order request appears after the
        // mode is picked, carrying the id of the chosen coupon.
        w.Do(() => w.Menu.Addcash_Money_ButtonClick(100));
        w.Do(() => w.Menu.SelectPaymentMode(0));
        w.Step();
        Assert.Equal("c2", WalletWorld.Field(Assert.Single(w.Calls(CashFreeManage.RazorpayPath)), "coupon_id"));
    }

    /// <summary>
    /// An empty reply replaces the waiting text, while a failed one leaves it as it was. The scroll
    /// area stays hidden in both.
    /// </summary>
    [Fact]
    public void An_empty_offer_list_says_so_and_a_failed_one_keeps_waiting()
    {
        var w = Offers("[]");
        var list = OpenOffers(w);
        Assert.Equal("No Offers avaliable", list.noCouponText.text);
        Assert.False(list.scrollObj.ActiveSelf);
        Assert.Contains(list.Node, w.Menu.screenObj);

        var down = new WalletWorld();
        down.Routes[CouponListPanel.CouponListPath] = _ => WalletWorld.Down();
        var waiting = OpenOffers(down);
        Assert.Equal("Wait...", waiting.noCouponText.text);
        Assert.False(waiting.scrollObj.ActiveSelf);
    }

    [Fact]
    public void A_picture_that_fails_to_load_leaves_the_row_without_it()
    {
        var w = Offers();
        var png = new byte[] { 1, 2, 3 };
        // The earlier handler is kept in a local so that requests other than pictures still reach
        // the routes. Reading the property inside the new handler would make it call itself
        // without end.
        var reply = w.P.Http.Reply;
        w.P.Http.Reply = r => r.Method != "IMAGE" ? reply(r)
            : r.Url.EndsWith("c1.png") ? new HttpResult { Outcome = HttpOutcome.Success, Bytes = png } : WalletWorld.Down();
        var list = OpenOffers(w);
        var pictures = list.scrollParent.Children.Select(b => b.GetChild(0).GetComponent<Image>()!).ToList();
        // Same checks the reference, so the picture must be the very byte array from the reply.
        // The failed one leaves null and one log line, and its row is still there.
        Assert.Same(png, pictures[0].Picture);
        Assert.Null(pictures[1].Picture);
        Assert.Equal(1, w.LogCount("Error : Connection refused"));
    }
}
