/*
 * Exercises adding cash from the client's side, with the backend's answers scripted per route in a
 * WalletWorld. An order is placed either from the add-cash panel or through the menu's gateway
 * chooser, which opens a payment page and leaves the order in process. The order is then settled
 * by a request to AddMoneyPath, sent when the player returns to the window or by a timed poll
 * while the page is open. Actions run inside w.Do and only take full effect after w.Step, so most
 * assertions follow a step. AfterPaymentPage and PayingInTheBrowser bring a world to the point
 * where an order waits for settlement.
 */
using Ludo.Platform;

namespace Ludo.Game.Tests.Wallet;

public class AddCashTests
{
    /// <summary>
    /// Sets the gateway flag before opening the panel, because the panel offers no chooser: its
    /// orders go to whichever gateway isPhonePay names at that moment. The order route is served
    /// first, so a test can place an order straight away.
    /// </summary>
    static (WalletWorld W, AddCashPanel Panel) AddCashScreen(bool phonePe)
    {
        var w = new WalletWorld();
        w.ServeOrders();
        w.Do(() => { w.Menu.isPhonePay = phonePe; w.Menu.Account_AddCash_ButtonClick(); });
        w.Step();
        return (w, w.Overlay<AddCashPanel>());
    }

    /// <summary>
    /// The button number is an index and not an amount: 1 orders 10, 3 orders 50, 5 orders 500 and
    /// 6 orders 1000. The rows also cover both gateways, so a button tied to one path would fail.
    /// </summary>
    [Theory]
    [InlineData(1, true, CashFreeManage.PhonePePath, "10")]
    [InlineData(3, true, CashFreeManage.PhonePePath, "50")]
    [InlineData(6, false, CashFreeManage.RazorpayPath, "1000")]
    [InlineData(5, false, CashFreeManage.RazorpayPath, "500")]
    public void An_amount_button_orders_its_amount_at_once_with_the_gateway_last_chosen(int no, bool phonePe, string path, string amount)
    {
        var (w, panel) = AddCashScreen(phonePe);
        w.Do(() => panel.Addcash_Money_ButtonClick(no));
        w.Step();
        var order = Assert.Single(w.Calls(path));
        // Compared as a sequence, so a missing, extra or reordered form field fails the test.
        Assert.Equal(new[] { "amount", "note", "coupon_id" }, order.Fields.Select(f => f.Key));
        Assert.Equal(amount, WalletWorld.Field(order, "amount"));
        Assert.Equal("ZORVIK", WalletWorld.Field(order, "note"));
        Assert.Equal("", WalletWorld.Field(order, "coupon_id"));
        Assert.StartsWith("Bearer ", order.Headers["Authorization"]);
        Assert.Equal(amount, w.Pay.amount_order);
        // The page address and the transaction id both come from the order's answer. The id has to
        // be kept, since the later settlement names the order by it.
        Assert.Equal("http://127.0.0.1:5999/dev/pay/ord-1", Assert.Single(w.Device.OpenedUrls));
        Assert.Equal("ord-1", w.Pay.transactionId);
        // Both flags stay up after the order is placed, because opening the page is not yet a
        // payment; they drop only when a settlement gives a final answer.
        Assert.True(w.Pay.isRun);
        Assert.True(w.Pay.isTransInProcess);
    }

    /// <summary>
    /// Fractions are cut off and not rounded, so 99.9 orders 99 and not 100. Input with no number
    /// in it sends no request at all.
    /// </summary>
    [Theory]
    [InlineData("99.9", "99")]
    [InlineData("250", "250")]
    [InlineData("", null)]
    [InlineData("ten", null)]
    public void A_typed_amount_orders_its_whole_rupees_and_an_empty_or_wordy_one_orders_nothing(string typed, string? ordered)
    {
        var (w, panel) = AddCashScreen(phonePe: false);
        // The field itself may refuse letters; whatever it holds, no number means no order.
        var held = "";
        w.Do(() => { panel.addCashCustomAmount.text = typed; held = panel.addCashCustomAmount.text; panel.AddCash_Custom_ButtonClick(); });
        w.Step();
        var orders = w.Calls(CashFreeManage.RazorpayPath);
        if (ordered == null)
        {
            Assert.Empty(orders);
            // Without an order the field keeps what it held, so the player can correct it; only a
            // placed order clears it, as the last assertion checks.
            Assert.Equal(held, panel.addCashCustomAmount.text);
            return;
        }
        Assert.Equal(ordered, WalletWorld.Field(Assert.Single(orders), "amount"));
        Assert.Equal("", panel.addCashCustomAmount.text);
    }

    [Fact]
    public void The_screen_joins_the_open_screens_shows_the_balance_and_leaves_on_back()
    {
        var (w, panel) = AddCashScreen(true);
        // The panel has to be listed in screenObj while it is open, and going back must both take
        // it off that list and destroy its node.
        Assert.Contains(panel.Node, w.Menu.screenObj);
        Assert.Equal("₹120", panel.addcashBalanceTxt.text);
        w.Do(panel.BackButtonClick);
        w.Step();
        Assert.Empty(w.Menu.screenObj);
        Assert.True(panel.Node.IsDestroyed);
    }

    [Fact]
    public void A_pack_opens_the_chooser_and_the_chosen_gateway_places_the_order_and_closes_it()
    {
        var w = new WalletWorld();
        w.ServeOrders();
        // The menu's version takes the amount itself, 250, and not a button number. It only stores
        // the amount and opens the chooser; SelectPaymentMode is what sends the order.
        w.Do(() => w.Menu.Addcash_Money_ButtonClick(250));
        w.Step(0.6f);
        Assert.True(w.Menu.paymentModeObj.ActiveSelf);
        Assert.Equal(250, w.Menu.addAmount);
        w.Do(() => w.Menu.SelectPaymentMode(1));
        // Checked before the next step, so the choice of gateway must be recorded within the call
        // and not when the order's answer arrives.
        Assert.True(w.Menu.isPhonePay);
        w.Step();
        Assert.Equal("250", WalletWorld.Field(Assert.Single(w.Calls(CashFreeManage.PhonePePath)), "amount"));
        Assert.False(w.Menu.paymentModeObj.ActiveSelf);
        // A placed order resets the chooser: it closes, the pending amount returns to 0 and the
        // chosen gateway loses its highlight, so the next pack starts clean.
        Assert.Equal(0, w.Menu.addAmount);
        Assert.Equal(w.Menu.notSelectedSprite, w.Menu.phonepaySelect.Sprite);
    }

    /// <summary>
    /// Runs the same expectations for a backend that answers with a refusal and for one that cannot
    /// be reached.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refused_or_unreachable_order_leaves_the_chooser_open_and_opens_no_page(bool down)
    {
        var w = new WalletWorld();
        w.ServeOrders(success: false);
        // Replaces the refusing route set up just before, so it must come after ServeOrders.
        if (down) w.Routes[CashFreeManage.RazorpayPath] = _ => WalletWorld.Down();
        w.Do(() => w.Menu.Addcash_Money_ButtonClick(100));
        w.Step(0.6f);
        w.Do(() => w.Menu.SelectPaymentMode(0));
        w.Step();
        // The chooser stays open with the chosen gateway still highlighted, so the player can try
        // again, and no order counts as being in process.
        Assert.True(w.Menu.paymentModeObj.ActiveSelf);
        Assert.False(w.Menu.isPhonePay);
        Assert.Equal(w.Menu.selectedSprite, w.Menu.razorpaySelect.Sprite);
        Assert.Equal(w.Menu.notSelectedSprite, w.Menu.phonepaySelect.Sprite);
        Assert.Empty(w.Device.OpenedUrls);
        Assert.False(w.Pay.isTransInProcess);
        Assert.False(w.Pay.popUpObj.ActiveSelf);
    }

    [Fact]
    public void Coming_back_without_an_order_asks_nothing()
    {
        var w = new WalletWorld();
        // Goes through both a pause and a loss of focus, as either kind of return can trigger a
        // settlement once an order exists.
        w.Do(() => { w.World.SetPaused(true); w.World.SetPaused(false); w.World.SetFocus(false); w.World.SetFocus(true); });
        w.Step();
        Assert.Empty(w.Calls(CashFreeManage.AddMoneyPath));
    }

    /// <summary>
    /// Places an order for 500 through the chooser with gateway 0 and leaves it unsettled. It ends
    /// on the Skin tab so that a later check for the home tab proves the settlement moved the
    /// player there.
    /// </summary>
    static WalletWorld AfterPaymentPage()
    {
        var w = new WalletWorld();
        w.ServeOrders("ord-7");
        w.Do(() => w.Menu.Addcash_Money_ButtonClick(500));
        w.Step(0.6f);
        w.Do(() => w.Menu.SelectPaymentMode(0));
        w.Step();
        // The player looks at some other tab while paying.
        w.Do(() => w.Menu.BottomButtonClick(w.Menu.bottomObj.Single(t => t.Name == "Skin")));
        return w;
    }

    [Fact]
    public void Returning_from_the_page_settles_the_order_takes_the_new_balances_and_goes_home()
    {
        var w = AfterPaymentPage();
        w.ServeSettle(true, balance: "620.5", deposit: "600.5", winings: "0", bonus: "20");
        // The profile is served with the same deposit as the settlement, so a profile reload
        // afterwards does not put a different figure over the settled one.
        w.Routes[Ludo.Game.MainMenuManager.ProfilePath] = _ => WalletWorld.Ok(Lobby.LobbyWorld.Profile(deposit: "600.5"));
        w.Do(() => { w.World.SetPaused(true); w.World.SetPaused(false); });
        w.Step();
        var settle = Assert.Single(w.Calls(CashFreeManage.AddMoneyPath));
        Assert.Equal("ord-7", WalletWorld.Field(settle, "orderId"));
        Assert.Equal(1, w.LogCount("This function is called"));
        Assert.Equal("600.5", w.Data.playerData.deposit);
        Assert.True(w.Pay.popUpObj.ActiveSelf);
        Assert.Equal("Transaction Success", w.Pay.popUpTitleObj.text);
        // The popup names the amount ordered, 500, and not the new balance of 620.5 or the deposit
        // of 600.5.
        Assert.Equal("Transaction Success \n₹500\nSucessfully loaded", w.Pay.popUpTxt.text);
        Assert.False(w.Pay.isRun);
        Assert.False(w.Pay.isTransInProcess);
        Assert.Equal(Ludo.Game.MainMenuManager.HomeTab, w.Menu.SelectedTab());
        Assert.True(w.Menu.mainPanel.ActiveSelf);
        // One profile request would not be enough here: a settled order has to be followed by a
        // fresh load.
        Assert.True(w.Calls(Ludo.Game.MainMenuManager.ProfilePath).Count >= 2);
        w.Do(w.Pay.PopUpOkyButtonClick);
        Assert.False(w.Pay.popUpObj.ActiveSelf);
        // Settled: regaining focus later asks nothing more.
        w.Do(() => { w.World.SetFocus(false); w.World.SetFocus(true); });
        w.Step();
        Assert.Single(w.Calls(CashFreeManage.AddMoneyPath));
    }

    [Fact]
    public void After_a_paid_order_a_refused_next_order_and_a_return_report_nothing_as_loaded()
    {
        var w = AfterPaymentPage();
        // The credited member separates this answer from the later one: both report success, but
        // only this one added money.
        w.Routes[CashFreeManage.AddMoneyPath] = _ => WalletWorld.Ok("{\"success\":true,\"data\":{\"credited\":true,\"balance\":620,\"deposit\":600,\"winings\":0,\"bonus\":20}}");
        w.Do(() => { w.World.SetPaused(true); w.World.SetPaused(false); });
        w.Step();
        Assert.Equal("Transaction Success", w.Pay.popUpTitleObj.text);
        w.Do(w.Pay.PopUpOkyButtonClick);

        // The next order is refused by the backend; the player leaves and comes back. The backend
        // answers a repeated settle of the old order with success, but nothing new was credited.
        w.ServeOrders("ord-8", success: false);
        w.Routes[CashFreeManage.AddMoneyPath] = _ => WalletWorld.Ok("{\"success\":true,\"data\":{\"credited\":false,\"balance\":620,\"deposit\":600,\"winings\":0,\"bonus\":20}}");
        w.Do(() => w.Menu.Addcash_Money_ButtonClick(500));
        w.Step(0.6f);
        w.Do(() => w.Menu.SelectPaymentMode(0));
        w.Step();
        w.Do(() => { w.World.SetPaused(true); w.World.SetPaused(false); w.World.SetFocus(false); w.World.SetFocus(true); });
        w.Step();
        // The title keeps its last text after the popup is closed, so the test rules out only a
        // visible popup with the success title. A hidden popup or a visible failure would both
        // pass.
        Assert.False(w.Pay.popUpObj.ActiveSelf && w.Pay.popUpTitleObj.text == "Transaction Success");

        // Even when a settle of an order already credited is asked for, it is not reported as loaded.
        w.Do(() => w.Pay.GetOrderStatus());
        w.Step();
        Assert.False(w.Pay.popUpObj.ActiveSelf && w.Pay.popUpTitleObj.text == "Transaction Success");
    }

    [Fact]
    public void A_refused_settlement_says_so_and_leaves_the_balances()
    {
        var w = AfterPaymentPage();
        w.ServeSettle(false);
        // Read before the return, because the deposit must be the same after a refused settlement.
        var before = w.Data.playerData.deposit;
        w.Do(() => { w.World.SetFocus(false); w.World.SetFocus(true); });
        w.Step();
        Assert.Equal("Transaction Failed", w.Pay.popUpTitleObj.text);
        Assert.Equal("Transaction Fail \n₹500\nfail to load\nNo money was taken.", w.Pay.popUpTxt.text);
        Assert.Equal(before, w.Data.playerData.deposit);
        Assert.False(w.Pay.isTransInProcess);
        Assert.Equal(Ludo.Game.MainMenuManager.HomeTab, w.Menu.SelectedTab());
    }

    /// <summary>
    /// An unreachable backend says nothing about the payment, so it must not be treated like a
    /// refusal: no popup appears, both flags stay up and the next return sends a second request for
    /// the order.
    /// </summary>
    [Fact]
    public void An_unreachable_settlement_keeps_the_order_open_and_the_next_return_asks_again()
    {
        var w = AfterPaymentPage();
        w.Routes[CashFreeManage.AddMoneyPath] = _ => WalletWorld.Down();
        w.Do(() => { w.World.SetFocus(false); w.World.SetFocus(true); });
        w.Step();
        Assert.False(w.Pay.popUpObj.ActiveSelf);
        Assert.True(w.Pay.isRun);
        Assert.True(w.Pay.isTransInProcess);
        w.ServeSettle(true);
        w.Do(() => { w.World.SetFocus(false); w.World.SetFocus(true); });
        w.Step();
        Assert.Equal(2, w.Calls(CashFreeManage.AddMoneyPath).Count);
        Assert.Equal("Transaction Success", w.Pay.popUpTitleObj.text);
    }

    [Fact]
    public void A_failed_payment_and_a_paid_one_do_not_look_alike()
    {
        (string Badge, Rgba BadgeColour, Rgba Title, Rgba Ok, string Body) Look(bool paid)
        {
            // Each call builds its own world, so the look of one outcome cannot carry over into
            // the other.
            var w = AfterPaymentPage();
            w.ServeSettle(paid);
            w.Do(() => { w.World.SetFocus(false); w.World.SetFocus(true); });
            w.Step();
            Assert.True(w.Pay.popUpObj.ActiveSelf);
            Assert.Equal(paid, w.Pay.popUpPaid);
            return (w.Pay.popUpIcon.Sprite, w.Pay.popUpBadge.Color, w.Pay.popUpTitleObj.Color, w.Pay.popUpOkButton.Node.GetComponent<Image>()!.Color, w.Pay.popUpTxt.text);
        }
        var paid = Look(true);
        var failed = Look(false);
        Assert.Equal(("icon:check", LobbyUi.Green), (paid.Badge, paid.BadgeColour));
        Assert.Equal(("icon:close", LobbyUi.Red), (failed.Badge, failed.BadgeColour));
        Assert.Equal(LobbyUi.ErrorText, failed.Title);
        Assert.NotEqual(paid.Title, failed.Title);
        Assert.NotEqual(paid.Ok, failed.Ok);
        Assert.EndsWith(CashFreeManage.NoMoneyTaken, failed.Body);
        Assert.DoesNotContain(CashFreeManage.NoMoneyTaken, paid.Body);
    }

    /// <summary>A page opened and the player pays in the browser while the window keeps its focus.</summary>
    static WalletWorld PayingInTheBrowser(int notPaidAnswers, Func<HttpResult> then)
    {
        var w = AfterPaymentPage();
        var asked = 0;
        // Refuses the first notPaidAnswers requests as not completed and answers from then on with
        // the given reply. With 2, requests one and two are refused and the third gets the final
        // answer.
        w.Routes[CashFreeManage.AddMoneyPath] = _ => ++asked <= notPaidAnswers ? WalletWorld.Reply(false, error: "The payment is not completed yet") : then();
        return w;
    }

    [Fact]
    public void The_open_page_shows_its_link_and_the_balance_moves_once_the_order_is_paid_without_a_focus_change()
    {
        // The parts add up to the balance: 1300 + 350.5 + 100 = 1750.5.
        var w = PayingInTheBrowser(2, () => WalletWorld.Ok("{\"success\":true,\"data\":{\"credited\":true,\"balance\":1750.5,\"deposit\":1300,\"winings\":350.5,\"bonus\":100}}"));
        // However the browser fared, the page's link is on screen to open by hand, and can be copied.
        Assert.True(w.Pay.waitObj.ActiveInHierarchy);
        Assert.Equal("http://127.0.0.1:5999/dev/pay/ord-7", w.Pay.waitLinkTxt.text);
        w.Do(w.Pay.CopyLinkButtonClick);
        Assert.Equal("http://127.0.0.1:5999/dev/pay/ord-7", w.Device.Clipboard);
        Assert.Contains("₹500", w.Pay.waitTxt.text);

        // Not paid yet: asked again every few seconds, and nothing is reported meanwhile.
        var before = w.Data.playerData.deposit;
        // Two and a half-second-extended intervals: long enough for two polls and short of the
        // third, which the next single interval brings.
        w.Step(CashFreeManage.PollSeconds * 2 + 0.5f);
        Assert.Equal(2, w.Calls(CashFreeManage.AddMoneyPath).Count);
        Assert.False(w.Pay.popUpObj.ActiveSelf);
        Assert.True(w.Pay.waitObj.ActiveSelf);
        Assert.Equal(before, w.Data.playerData.deposit);

        // Set before the third poll, so that a profile load triggered by the settlement finds
        // figures that match it.
        w.Routes[Ludo.Game.MainMenuManager.ProfilePath] = _ => WalletWorld.Ok(Lobby.LobbyWorld.Profile(deposit: "1300", winings: "350.5", bonus: "100", balance: "1750.5"));
        w.Step(CashFreeManage.PollSeconds);
        Assert.Equal(3, w.Calls(CashFreeManage.AddMoneyPath).Count);
        Assert.Equal(("1750.5", "1300"), (w.Data.playerData.balance, w.Data.playerData.deposit));
        Assert.Equal("₹1,750.50", w.Menu.balanceTopTxt.text);
        Assert.True(w.Pay.popUpObj.ActiveSelf);
        Assert.Equal("Transaction Success", w.Pay.popUpTitleObj.text);
        Assert.False(w.Pay.waitObj.ActiveSelf);
        Assert.False(w.Pay.isTransInProcess);
        // Settled: nobody asks again.
        w.Step(CashFreeManage.PollSeconds * 5);
        Assert.Equal(3, w.Calls(CashFreeManage.AddMoneyPath).Count);
    }

    [Fact]
    public void A_declined_page_ends_the_wait_as_a_failure()
    {
        // Both replies are refusals and differ only in their error text: the first keeps the wait
        // going, while the second ends it with the failure popup after two requests.
        var w = PayingInTheBrowser(1, () => WalletWorld.Reply(false, error: "The payment failed"));
        w.Step(CashFreeManage.PollSeconds * 2 + 0.5f);
        Assert.Equal("Transaction Failed", w.Pay.popUpTitleObj.text);
        Assert.False(w.Pay.waitObj.ActiveSelf);
        w.Step(CashFreeManage.PollSeconds * 5);
        Assert.Equal(2, w.Calls(CashFreeManage.AddMoneyPath).Count);
    }

    [Fact]
    public void An_order_never_paid_is_asked_after_for_a_bounded_time_only()
    {
        // The final reply is never due with this count, so it throws to expose any call that
        // reaches it.
        var w = PayingInTheBrowser(int.MaxValue, () => throw new InvalidOperationException());
        w.Step(CashFreeManage.PollForSeconds + CashFreeManage.PollSeconds * 10);
        var asked = w.Calls(CashFreeManage.AddMoneyPath).Count;
        // The upper bound is the number of whole intervals that fit in the polling window; the
        // lower bound proves that polling ran at all.
        Assert.InRange(asked, 1, (int)(CashFreeManage.PollForSeconds / CashFreeManage.PollSeconds));
        w.Step(CashFreeManage.PollSeconds * 10);
        Assert.Equal(asked, w.Calls(CashFreeManage.AddMoneyPath).Count);
        Assert.False(w.Pay.popUpObj.ActiveSelf);
        // Once nobody asks any more, coming back to the window asks once, as it always did, and says what it hears.
        w.Do(() => { w.World.SetFocus(false); w.World.SetFocus(true); });
        w.Step();
        Assert.Equal(asked + 1, w.Calls(CashFreeManage.AddMoneyPath).Count);
        Assert.Equal("Transaction Failed", w.Pay.popUpTitleObj.text);
    }

    [Fact]
    public void The_payment_controller_and_its_coupon_outlive_the_menu()
    {
        var w = new WalletWorld();
        var pay = w.Pay;
        w.Do(() => pay.couponId = "cp-1");
        w.P.Load(LobbyScreens.Main);
        w.Step();
        Assert.Same(pay, w.Pay);
        Assert.Equal("cp-1", w.Pay.couponId);
        // A single child of that name under the persistent root shows that loading the main screen
        // reused the controller and did not add a second one.
        Assert.Single(w.World.PersistentRoot.Children, c => c.Name == "CashFreeManage");
    }
}
