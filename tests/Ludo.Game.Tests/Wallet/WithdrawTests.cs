/*
 * Covers withdrawals by UPI, wallet and bank: the checks on each form, the two requests that
 * follow, the panels shown on success, and the menu's gates in front of the screen. Screen opens
 * the withdraw overlay for given winnings and minimum; a test then picks a form, fills it, submits
 * it with requesttype and steps the simulated game before reading messages and recorded calls. A
 * submission first saves the payout details and then files the withdrawal request, so the tests
 * count calls on both paths. The menu's isWithdraw flag outlives a single screen and blocks later
 * requests.
 */
using System.Text.Json.Nodes;
using Ludo.Game.Tests.Lobby;
using Ludo.Platform;

namespace Ludo.Game.Tests.Wallet;

public class WithdrawTests
{
    /// <summary>
    /// Winnings and the minimum are fixed when the world is built, so they are known before the
    /// overlay opens. The other balances keep the profile's defaults.
    /// </summary>
    static (WalletWorld W, Withdraw Wd) Screen(string winnings = "50", float min = 10)
    {
        var w = new WalletWorld(LobbyWorld.Profile(winings: winnings), min);
        Withdraw wd = null!;
        w.Do(() => wd = w.Menu.OpenWithdrawOverlay());
        w.Step();
        return (w, wd);
    }

    static void Fill(InputField f, string text) => f.text = text;

    [Fact]
    public void The_screen_shows_the_three_balances_and_is_listed_while_it_is_open()
    {
        var (w, wd) = Screen("50");
        Assert.Equal("₹50", wd.winningBalance.text);
        Assert.Equal("₹100", wd.depositBalance.text);
        // The three parts would add up to 170, so the total shown is the profile's own balance and
        // not a sum made by the screen.
        Assert.Equal("₹120", wd.totalBalance.text);
        Assert.Equal("₹20", wd.bonusBalance!.text);
        Assert.Same(wd, w.Get(() => Withdraw.instace));
        Assert.Contains(wd.Node, w.Menu.screenObj);
        Assert.False(wd.upiDialog.ActiveSelf);
        Assert.False(wd.bankDialog.ActiveSelf);
        // Forms are opened by 1, 2 and 3 for UPI, wallet and bank, whereas requesttype takes 0, 1
        // and 2 for the same three.
        w.Do(() => wd.FirstDialogBtn(3));
        Assert.True(wd.bankDialog.ActiveSelf);
        Assert.False(wd.basicDialog.ActiveSelf);
        // Closing a form leads back to the first dialog, and closing that one destroys the screen
        // and removes it from the menu's list.
        w.Do(wd.Close_Bankt_Dialog);
        Assert.True(wd.basicDialog.ActiveSelf);
        w.Do(wd.Close_basic_Dialog);
        Assert.True(wd.Node.IsDestroyed);
        Assert.Empty(w.Menu.screenObj);
    }

    // method, amount, second field, third field, winnings -> the message, and whether the details were saved
    [Theory]
    [InlineData(0, "", "me@bank", "", "50", "Enter amount greater than ₹1", false)]
    [InlineData(0, "20", "", "", "50", "Enter your UPI", false)]
    [InlineData(0, "20", "me@bank", "", "0", "Your Balance is too low", false)]
    [InlineData(0, "60", "me@bank", "", "50", "Insufficent Balance", false)]
    [InlineData(0, "0", "me@bank", "", "50", "Enter amount greater than ₹10", true)]
    [InlineData(1, "20", "", "98765", "50", "Enter Wallet Name", false)]
    [InlineData(1, "", "Paytm", "98765", "50", "Enter Amount", false)]
    [InlineData(1, "20", "Paytm", "", "50", "Enter wallet number", false)]
    [InlineData(1, "20", "Paytm", "98765", "0", "Your Balance is too low", false)]
    [InlineData(1, "60", "Paytm", "98765", "50", "Insufficent Balance", false)]
    [InlineData(1, "5", "Paytm", "98765", "50", "Enter amount greater than ₹10", true)]
    public void A_form_that_fails_a_check_says_why_and_files_no_request(int method, string amount, string second, string third, string winnings, string message, bool saved)
    {
        // Winnings, not the total, limit a withdrawal: 60 is refused against winnings of 50
        // although the total shown is 120.
        var (w, wd) = Screen(winnings);
        w.Do(() =>
        {
            // The forms count from one and the request types from zero, hence the + 1.
            wd.FirstDialogBtn(method + 1);
            if (method == 0) { Fill(wd.upiamount, amount); Fill(wd.address, second); }
            else { Fill(wd.walletamount, amount); Fill(wd.walletname, second); Fill(wd.walletnumber, third); }
            wd.requesttype(method);
        });
        w.Step();
        var line = method == 0 ? wd.UPImsg : wd.wallletMSG;
        Assert.Equal(message, line.text);
        // Most checks run before anything is sent. The minimum is checked after the details are
        // saved, so an amount of 5 against a minimum of 10 leaves one save call but no withdrawal
        // request.
        Assert.Equal(saved ? 1 : 0, w.Calls(method == 0 ? Withdraw.UpiPath : Withdraw.WalletPath).Count);
        Assert.Empty(w.Calls(Withdraw.RequestPath));
        // The UPI line clears itself; the wallet line keeps its message.
        w.Step(1.6f);
        Assert.Equal(method == 0 ? "" : message, line.text);
    }

    // bank form: amount, bank name, IFSC, account number, holder, winnings -> message ("" for none)
    [Theory]
    [InlineData("", "SBI", "SBIN0001234", "12345678", "Asha", "50", "Enter Amount")]
    [InlineData("20", "", "SBIN0001234", "12345678", "Asha", "50", "Please Add Bank Name")]
    [InlineData("20", "SBI", "", "12345678", "Asha", "50", "Please Add IFSC Code")]
    [InlineData("20", "SBI", "SBIN0001234", "", "Asha", "50", "")]
    [InlineData("20", "SBI", "SBIN0001234", "12345678", "", "50", "Please Add Account Name")]
    [InlineData("20", "SBI", "SBIN0001234", "12345678", "Asha", "0", "Your Balance is too low")]
    [InlineData("60", "SBI", "SBIN0001234", "12345678", "Asha", "50", "Insufficent Balance")]
    public void A_bank_form_that_fails_a_check_saves_nothing(string amount, string bank, string ifsc, string account, string holder, string winnings, string message)
    {
        var (w, wd) = Screen(winnings);
        w.Do(() =>
        {
            wd.FirstDialogBtn(3);
            Fill(wd.bankamount, amount); Fill(wd.bankname, bank); Fill(wd.ifsc, ifsc); Fill(wd.accoutnumber, account); Fill(wd.accountname, holder);
            wd.requesttype(2);
        });
        w.Step();
        Assert.Equal(message, wd.Bankmsg.text);
        // The message line is active only when it has something to say.
        Assert.Equal(message != "", wd.Bankmsg.Node.ActiveSelf);
        // Neither path may be called, so a form that fails here leaves no bank details behind.
        Assert.Empty(w.Calls(Withdraw.BankPath));
        Assert.Empty(w.Calls(Withdraw.RequestPath));
    }

    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(true, 1, 1)]
    public void The_bank_details_must_be_accepted_before_the_request_goes(bool accepted, int bankValue, int requests)
    {
        var (w, wd) = Screen("50");
        // The error text is supplied in both rows, but the accepted flag alone decides whether the
        // request follows.
        w.Routes[Withdraw.BankPath] = _ => WalletWorld.Reply(accepted, error: "Enter a valid IFSC code");
        w.Do(() =>
        {
            wd.FirstDialogBtn(3);
            Fill(wd.bankamount, "20"); Fill(wd.bankname, "SBI"); Fill(wd.ifsc, "SBIN0001234"); Fill(wd.accoutnumber, "12345678"); Fill(wd.accountname, "Asha");
            wd.requesttype(2);
        });
        w.Step();
        var save = Assert.Single(w.Calls(Withdraw.BankPath));
        // Compares the keys in order, so renaming, adding or reordering a field of the save
        // request fails here.
        Assert.Equal(new[] { "bankAddress", "bankIfc", "bankName", "bankAccount", "bankAccountHolder" }, save.Fields.Select(f => f.Key));
        // The form is filled without an address, and a single space is sent in its place.
        Assert.Equal(" ", WalletWorld.Field(save, "bankAddress"));
        // The stored bank value becomes 1 only once the server has accepted the details; a refusal
        // leaves it at 0 and stops the request.
        Assert.Equal(bankValue, w.Data.GetBankValue());
        Assert.Equal(requests, w.Calls(Withdraw.RequestPath).Count);
        if (requests == 1)
        {
            var r = w.Calls(Withdraw.RequestPath)[0];
            Assert.Equal(("20", "Bank withdraw request", "bank"), (WalletWorld.Field(r, "amount"), WalletWorld.Field(r, "note"), WalletWorld.Field(r, "to")));
        }
    }

    /// <summary>
    /// Unlike the bank form, the wallet form does not depend on the outcome of its save: the route
    /// is down, yet the request is still filed with the amount as typed.
    /// </summary>
    [Fact]
    public void A_wallet_request_follows_even_an_unreachable_save()
    {
        var (w, wd) = Screen("50");
        w.Routes[Withdraw.WalletPath] = _ => WalletWorld.Down();
        w.Do(() =>
        {
            wd.FirstDialogBtn(2);
            Fill(wd.walletname, "Paytm"); Fill(wd.walletamount, "12.5"); Fill(wd.walletnumber, "9876543210");
            wd.requesttype(1);
        });
        w.Step();
        var save = Assert.Single(w.Calls(Withdraw.WalletPath));
        Assert.Equal("9876543210", WalletWorld.Field(save, "walletAddress"));
        var r = Assert.Single(w.Calls(Withdraw.RequestPath));
        Assert.Equal(("12.5", "wallet withdraw", "wallet"), (WalletWorld.Field(r, "amount"), WalletWorld.Field(r, "note"), WalletWorld.Field(r, "to")));
    }

    /// <summary>
    /// An amount equal to the minimum passes, as with 10 against 10 and 12.5 against 12.5, while 12
    /// against 12.5 is refused. The message gives the minimum in money format, so 12.5 reads
    /// ₹12.50.
    /// </summary>
    [Theory]
    [InlineData(10f, "10", "10")]
    [InlineData(12.5f, "12", "Enter amount greater than ₹12.50")]
    [InlineData(12.5f, "12.5", "12.5")]
    public void The_minimum_is_inclusive_and_named_in_rupees(float min, string amount, string sentOrMessage)
    {
        var (w, wd) = Screen("50", min);
        w.Do(() => { wd.FirstDialogBtn(1); Fill(wd.upiamount, amount); Fill(wd.address, "asha@okbank"); wd.requesttype(0); });
        w.Step();
        var requests = w.Calls(Withdraw.RequestPath);
        // The last argument has two meanings: text that starts with "Enter" is the expected
        // message, and anything else is the amount that must be sent.
        if (sentOrMessage.StartsWith("Enter"))
        {
            Assert.Empty(requests);
            Assert.Equal(sentOrMessage, wd.UPImsg.text);
            return;
        }
        var r = Assert.Single(requests);
        Assert.Equal(sentOrMessage, WalletWorld.Field(r, "amount"));
        Assert.Equal(("UPI withdraw", "upi"), (WalletWorld.Field(r, "note"), WalletWorld.Field(r, "to")));
        Assert.Equal("asha@okbank", WalletWorld.Field(Assert.Single(w.Calls(Withdraw.UpiPath)), "upiId"));
    }

    /// <summary>
    /// A refusal shows the server's own reason and a dead connection shows the transport error.
    /// Both disappear after about a second and a half, and the pending flag stays off, so the
    /// player can try again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refused_or_unreachable_request_shows_the_reason_for_a_moment(bool down)
    {
        var (w, wd) = Screen("50");
        w.Routes[Withdraw.RequestPath] = _ => down ? WalletWorld.Down() : WalletWorld.Reply(false, error: "Complete your KYC to withdraw");
        w.Do(() => { wd.FirstDialogBtn(1); Fill(wd.upiamount, "20"); Fill(wd.address, "asha@okbank"); wd.requesttype(0); });
        w.Step();
        Assert.Equal(down ? "Connection refused" : "Complete your KYC to withdraw", wd.UPImsg.text);
        w.Step(1.6f);
        Assert.Equal("", wd.UPImsg.text);
        Assert.False(w.Menu.isWithdraw);
    }

    [Fact]
    public void An_accepted_request_runs_its_panels_then_blocks_further_requests()
    {
        var (w, wd) = Screen("50");
        w.Routes[Withdraw.RequestPath] = _ => WalletWorld.Reply(true, new JsonObject { ["balance"] = 100 });
        // The history holds a withdrawal in progress because an empty one would clear the pending
        // flag whenever the menu loads it, and the last part of this test relies on that flag.
        w.ServeTransactions(WalletWorld.Tx("PROCESSING", "debit", 20, log: "withdraw", note: "UPI withdraw"));
        // Opening the world may already have loaded the profile, so the count is taken now and
        // compared with one more later.
        var profiles = w.Calls(MainMenuManager.ProfilePath).Count;
        w.Do(() => { wd.FirstDialogBtn(1); Fill(wd.upiamount, "20"); Fill(wd.address, "asha@okbank"); wd.requesttype(0); });
        // The stages are read about one second apart: at 0.1 the loading panel, at 1.1 the success
        // popup with a fresh profile request, and at 2.1 the hidden screen with the home tab
        // selected.
        w.Step(0.1f);
        Assert.Equal("Request send successfull", wd.UPImsg.text);
        Assert.True(wd.loadingPanel.ActiveSelf);
        Assert.True(w.Menu.isWithdraw);
        w.Step(1f);
        Assert.False(wd.loadingPanel.ActiveSelf);
        Assert.True(wd.successPopup.ActiveSelf);
        Assert.Equal(profiles + 1, w.Calls(MainMenuManager.ProfilePath).Count);
        w.Step(1f);
        Assert.False(wd.successPopup.ActiveSelf);
        // Success only hides the screen, with its first dialog restored for the next use; closing
        // it by hand destroys it.
        Assert.False(wd.Node.ActiveSelf);
        Assert.True(wd.basicDialog.ActiveSelf);
        Assert.False(wd.upiDialog.ActiveSelf);
        Assert.DoesNotContain(wd.Node, w.Menu.screenObj);
        Assert.Equal(MainMenuManager.HomeTab, w.Menu.SelectedTab());

        var wallet = (Withdraw)null!;
        // A new overlay and a different method are used on purpose: the flag lives in the menu, so
        // a pending UPI withdrawal blocks a wallet one too.
        w.Do(() => { wallet = w.Menu.OpenWithdrawOverlay(); });
        w.Step();
        w.Do(() => { wallet.FirstDialogBtn(2); Fill(wallet.walletname, "Paytm"); Fill(wallet.walletamount, "20"); Fill(wallet.walletnumber, "98765"); wallet.requesttype(1); });
        w.Step();
        Assert.Equal("Already withdraw request is pending", wallet.wallletMSG.text);
        // Still the single request from the first submission.
        Assert.Single(w.Calls(Withdraw.RequestPath));
    }

    /// <summary>
    /// Any entry in the history keeps the flag, whether it is a finished withdrawal or a deposit;
    /// the flag is cleared by an empty list.
    /// </summary>
    [Theory]
    [InlineData("[]", false)]
    [InlineData("[{\"logType\":\"withdraw\",\"paymentStatus\":\"SUCCESS\"}]", true)]
    [InlineData("[{\"logType\":\"deposit\",\"paymentStatus\":\"PROCESSING\"}]", true)]
    public void Only_an_empty_history_clears_the_pending_flag(string data, bool stillPending)
    {
        var w = new WalletWorld();
        w.Routes[MainMenuManager.TransactionsPath] = _ => WalletWorld.Ok("{\"success\":true,\"data\":" + data + "}");
        w.Do(() => w.Menu.isWithdraw = true);
        w.Do(w.Menu.GetTran);
        w.Step();
        Assert.Equal(stillPending, w.Menu.isWithdraw);
    }

    /// <summary>
    /// The first row has all three checks saved and opens the screen. Each other row drops one of
    /// them, which shows that none can be skipped, and the verification popup appears instead.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, true)]
    [InlineData(0, 1, 1, false)]
    [InlineData(1, 0, 1, false)]
    [InlineData(1, 1, 0, false)]
    public void The_menu_opens_the_withdraw_screen_only_for_a_verified_player(int pan, int aadhaar, int phone, bool opens)
    {
        var w = new WalletWorld();
        w.Do(() =>
        {
            // The settings are written before the menu call within the same Do, because the menu
            // reads them when it decides which panel to show.
            w.World.Settings.SetInt("PanSaved", pan);
            w.World.Settings.SetInt("AadhaarSaved", aadhaar);
            w.World.Settings.SetInt("OtpVerified", phone);
            w.Menu.OpenWithdrawScreen();
        });
        w.Step();
        Assert.Equal(opens, w.Menu.withdrawPanel.ActiveSelf);
        Assert.Equal(!opens, w.Menu.verifyKyvPopup.ActiveSelf);
        if (!opens) return;
        Assert.Contains(w.Menu.withdrawPanel, w.Menu.screenObj);
        // Closed for good, then opened again: a fresh screen.
        w.Do(() => w.Menu.withdrawPanel.GetComponent<Withdraw>()!.Close_basic_Dialog());
        w.Do(w.Menu.OpenWithdrawScreen);
        w.Step();
        // Closing destroyed the earlier node, so the menu must have put a new one in
        // withdrawPanel. That is why the test reads the property again instead of keeping a
        // reference.
        Assert.False(w.Menu.withdrawPanel.IsDestroyed);
        Assert.True(w.Menu.withdrawPanel.ActiveSelf);
    }

    /// <summary>
    /// No verification settings are saved, so the withdraw call raises the popup. Going on to the
    /// profile must also close the store beneath it and bring back the main panel, or the lit home
    /// tab would not match the page shown.
    /// </summary>
    [Fact]
    public void Verifying_from_the_store_s_withdraw_tab_opens_the_profile_over_the_home_page_the_lit_tab_names()
    {
        var w = new WalletWorld();
        w.Do(w.Menu.Top_Wallet_ButtonClick);
        w.Step();
        w.Do(w.Menu.OpenWithdrawScreen);
        w.Step();
        Assert.True(w.Menu.verifyKyvPopup.ActiveSelf);
        w.Do(w.Menu.OpenEditScreen);
        // The longer step gives the change of panels time to finish before they are read.
        w.Step(0.6f);
        Assert.True(w.Menu.profilePanel.ActiveSelf);
        Assert.True(w.Menu.mainPanel.ActiveSelf);
        Assert.False(w.Menu.addCashPanel.ActiveSelf);
        Assert.Equal(MainMenuManager.HomeTab, w.Get(w.Menu.SelectedTab));
    }
}
