/*
 * Checks the transaction list, its two filter modes, the wording of each entry, and the details
 * screen with its screenshot button. Tests serve entries built by WalletWorld.Tx, open the panel
 * through the account menu, step the simulated game until rows are filled, and read the active
 * rows by cell position. Mixed and MixedWords belong together: the first supplies entries with ids
 * and the second says how each visible one must read, so a change to one usually needs the other.
 * The screenshot test replaces a static clock and has to put it back.
 */
using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game.Tests.Wallet;

public class TransactionsTests
{
    /// <summary>
    /// Returns without stepping, so the list may still be filling. Callers that read rows step
    /// first, and the frame counting test looks the panel up by itself.
    /// </summary>
    static TransactionsPanel Open(WalletWorld w)
    {
        w.Do(w.Menu.Account_AllTran_ButtonClick);
        return w.Overlay<TransactionsPanel>();
    }

    /// <summary>
    /// Rows are pooled under the scroll parent, and a filter hides spare ones instead of removing
    /// them, so a count of all children would include stale rows.
    /// </summary>
    static List<Node> Shown(TransactionsPanel t) => t.scrollParent.Children.Where(c => c.ActiveSelf).ToList();
    /// <summary>
    /// Columns are fixed by position: 0 is the row number, 1 the amount, 2 the description, 6 the
    /// date and 8 the status. Moving a cell in the row layout breaks these tests.
    /// </summary>
    static Text Cell(Node row, int i) => row.GetChild(i).GetComponent<Text>()!;

    /// <summary>
    /// Sign and colour are decided apart. Processing, initiated and failed entries have no sign,
    /// while declined and refunded ones keep it. The amount usually takes the status colour, but a
    /// successful or refunded debit turns red: a ₹10 debit that succeeded has a green status and a
    /// red amount. A successful entry leaves the status text empty.
    /// </summary>
    [Theory]
    [InlineData("SUCCESS", "credit", 50f, "+₹50", "", "00FF00FF", "00FF00FF")]
    [InlineData("SUCCESS", "debit", 10f, "-₹10", "", "00FF00FF", "FF0000FF")]
    [InlineData("PROCESSING", "debit", 5f, "₹5", "Processing", "FFEB04FF", "FFEB04FF")]
    [InlineData("INITIATED", "credit", 100f, "₹100", "Pending", "FFEB04FF", "FFEB04FF")]
    [InlineData("FAILED", "credit", 12.5f, "₹12.50", "Failed", "FF0000FF", "FF0000FF")]   // never happened: no sign
    [InlineData("DECLINED", "debit", 20f, "-₹20", "Declined", "FF0000FF", "FF0000FF")]
    [InlineData("REFUNDED", "debit", 7f, "-₹7", "Refunded", "FFFFFFFF", "FF0000FF")]
    [InlineData("REFUNDED", "credit", 1250.5f, "+₹1,250.50", "Refunded", "FFFFFFFF", "FFFFFFFF")]
    public void A_row_reads_its_amount_and_status_in_the_status_colours(string status, string type, float amount, string shown, string state, string statusHex, string amountHex)
    {
        var w = new WalletWorld();
        w.ServeTransactions(WalletWorld.Tx(status, type, amount, log: "deposit", note: "Add Money", index: 4, id: "abc"));
        var t = Open(w);
        w.Step();
        var row = Assert.Single(Shown(t));
        // The entry's index counts from zero and the row number from one, so index 4 reads as 5.
        Assert.Equal("5", Cell(row, 0).text);
        Assert.Equal(shown, Cell(row, 1).text);
        Assert.Equal(amountHex, WalletUi.Hex(Cell(row, 1).Color));
        Assert.Equal("Added " + Money.Rupees(amount), Cell(row, 2).text);
        Assert.Equal(state, Cell(row, 8).text);
        Assert.Equal(statusHex, WalletUi.Hex(Cell(row, 8).Color));
        // Searches the whole row, not just the known cells, so the server's id cannot slip into
        // any text.
        Assert.DoesNotContain(row.SelfAndDescendants(), n => n.GetComponent<Text>()?.text.Contains("abc") == true);
        // The entry's time is in UTC and the row shows local time. Converting the expected value
        // the same way lets the test pass in any time zone.
        var local = new DateTime(2025, 3, 13, 18, 22, 47, DateTimeKind.Utc).ToLocalTime();
        Assert.Equal(local.ToString("dd-MM-yyyy, HH:mm:ss"), Cell(row, 6).text);
    }

    /// <summary>
    /// The log type and the note choose the words, and mode and players add the ending: 1 and 2
    /// give "Classic, 2 players", while 0 and 0 add nothing. A ₹2 fee with 2 from bonus says so,
    /// and one with 0 from bonus does not. Ids inside notes are dropped, so an order note that is
    /// nothing but an id leaves the bare amount, while a coupon code is kept.
    /// </summary>
    [Theory]
    [InlineData("won", "credit", 18f, "Win Game t12010b7e6ade69f4c#94509de38cf1", 1, 2, "Won ₹18 · Classic, 2 players")]
    [InlineData("game", "debit", 10f, "Game Play t12010b7e6ade69f4c#94509de38cf1", 2, 4, "Entry fee ₹10 · Boost, 4 players")]
    [InlineData("game", "debit", 2f, "Game Play t12010b7e6ade69f4c#94509de38cf1", 1, 2, "Entry fee ₹2 from bonus · Classic, 2 players", 2f)]
    [InlineData("game", "debit", 8f, "Game Play t12010b7e6ade69f4c#94509de38cf1", 1, 2, "Entry fee ₹8 · Classic, 2 players", 0f)]
    [InlineData("refund", "credit", 50f, "Refund t4c1e9a70b2d83f5e#1f0c", 4, 2, "Refund ₹50 · Timer, 2 players")]
    [InlineData("won", "credit", 9f, "Win Game room-1", 0, 0, "Won ₹9")]
    [InlineData("deposit", "credit", 125000f, "Add Money", 0, 0, "Added ₹1,25,000")]
    [InlineData("deposit", "credit", 100f, "Welcome Deposit", 0, 0, "Welcome deposit ₹100")]
    [InlineData("withdraw", "debit", 200f, "Bank withdraw request", 0, 0, "Withdrawal ₹200 to bank")]
    [InlineData("withdraw", "debit", 200f, "wallet withdraw", 0, 0, "Withdrawal ₹200 to wallet")]
    [InlineData("bonus", "credit", 12.5f, "Spin Reward", 0, 0, "Spin reward ₹12.50")]
    [InlineData("bonus", "credit", 10f, "Coupon Bonus WELCOME10", 0, 0, "Coupon bonus ₹10 · WELCOME10")]
    [InlineData("bonus", "credit", 10f, "Welcome Bonus", 0, 0, "Welcome bonus ₹10")]
    [InlineData("payment", "debit", 5f, "Shop skin", 0, 0, "Shop skin · ₹5")]
    [InlineData("payment", "debit", 5f, "Order t12010b7e6ade69f4c#94509de38cf1", 0, 0, "₹5")]
    public void A_movement_reads_in_a_players_words_without_the_servers_ids(string log, string type, float amount, string note, int mode, int players, string words, float fromBonus = 0)
    {
        // Read from the wire text, as the list reads it.
        var t = TransactionData.From(JsonNode.Parse(WalletWorld.Tx("SUCCESS", type, amount, log: log, note: note)
            .Also(o => { o["mode"] = mode; o["players"] = players; o["fromBonus"] = fromBonus; }).ToJsonString()));
        Assert.Equal(words, TransactionWords.Describe(t));
    }

    [Fact]
    public void Opening_waits_then_fills_ten_rows_a_frame()
    {
        var w = new WalletWorld();
        // Amounts start at 1 because an entry with a zero amount gets no row, which would spoil
        // the count.
        w.ServeTransactions(Enumerable.Range(0, 25).Select(i => WalletWorld.Tx("SUCCESS", "credit", i + 1, index: i, id: "t" + i)).ToArray());
        // The reply comes back inside the frame that asks for it; count the rows frame by frame from there.
        var held = new List<int>();
        TransactionsPanel t = null!;
        // The click and the lookup share one Do, so the first count is taken before any extra
        // frame runs.
        w.Do(() => { w.Menu.Account_AllTran_ButtonClick(); t = w.Overlay<TransactionsPanel>(); });
        Assert.Contains(t.Node, w.Menu.screenObj);
        for (var f = 0; f < 4; f++)
        {
            held.Add(Shown(t).Count);
            w.World.Frame(0.016f);
        }
        // Twenty-five entries at ten a frame give 10, 20, then 25. The fourth reading repeats 25
        // to show that filling has stopped.
        Assert.Equal(new[] { 10, 20, 25, 25 }, held);
        Assert.Equal("", t.noTransText.text);
        Assert.True(t.scrollObj.ActiveSelf);
    }

    /// <summary>
    /// One panel goes through both outcomes. The failure leaves the waiting text and a log line;
    /// after the route is replaced with an empty reply, pressing All asks again and the text
    /// changes.
    /// </summary>
    [Fact]
    public void A_failed_load_keeps_waiting_and_an_empty_one_says_so()
    {
        var w = new WalletWorld();
        w.Routes[MainMenuManager.TransactionsPath] = _ => WalletWorld.Down();
        var t = Open(w);
        w.Step();
        Assert.Equal("Please Wait...", t.noTransText.text);
        Assert.False(t.scrollObj.ActiveSelf);
        Assert.Equal(1, w.LogCount("Error fetching transaction data: Connection refused"));
        w.ServeTransactions();
        w.Do(() => t.OnButtonClick("All"));
        w.Step();
        Assert.Equal("No Transactions available", t.noTransText.text);
        Assert.False(t.scrollObj.ActiveSelf);
    }

    /// <summary>What each row of <see cref="Mixed"/> reads in the list.</summary>
    static readonly Dictionary<string, string> MixedWords = new()
    {
        ["a"] = "Added ₹500", ["b"] = "Withdrawal ₹200 to UPI", ["c"] = "Entry fee ₹10", ["e"] = "Won ₹18",
    };

    /// <summary>
    /// Entry d has an amount of zero and must never be shown, so MixedWords has no words for it.
    /// The nodes are built anew on each call, which matters because a JSON node can have only one
    /// parent.
    /// </summary>
    static JsonObject[] Mixed() => new[]
    {
        WalletWorld.Tx("SUCCESS", "credit", 500, log: "deposit", note: "Add Money", index: 0, id: "a"),
        WalletWorld.Tx("PROCESSING", "debit", 200, log: "withdraw", note: "UPI withdraw", index: 1, id: "b"),
        WalletWorld.Tx("SUCCESS", "debit", 10, log: "game", note: "Game Play", index: 2, id: "c"),
        WalletWorld.Tx("SUCCESS", "credit", 0, log: "bonus", note: "Nothing", index: 3, id: "d"),
        WalletWorld.Tx("SUCCESS", "credit", 18, log: "won", note: "Game Won", index: 4, id: "e"),
    };

    /// <summary>
    /// Credit and Debit go by direction, Withdraw and Deposit by log type, so the withdrawal b
    /// appears under both Debit and Withdraw, and the deposit a under both Credit and Deposit.
    /// </summary>
    [Theory]
    [InlineData("All", "a b c e")]
    [InlineData("Credit", "a e")]
    [InlineData("Debit", "b c")]
    [InlineData("Withdraw", "b")]
    [InlineData("Deposit", "a")]
    public void A_filter_keeps_its_kind_in_reply_order_and_a_zero_amount_never_shows(string filter, string ids)
    {
        var w = new WalletWorld();
        w.ServeTransactions(Mixed());
        var t = Open(w);
        w.Step();
        w.Do(() => t.OnButtonClick(filter));
        w.Step();
        Assert.Equal(ids.Split(' ').Select(i => MixedWords[i]), Shown(t).Select(r => Cell(r, 2).text));
        // The enum's numeric value doubles as the index of the tab picture, so reordering either
        // the enum or the pictures lights the wrong tab.
        Assert.Equal((int)Enum.Parse<TransactionType>(filter), t.outerImage.FindIndex(i => i.Sprite == t.onSprite));
        Assert.Single(t.outerImage, i => i.Sprite == t.onSprite);
        // One request comes from opening the panel and one from the filter press, so a filter
        // loads the list again instead of sifting what it holds.
        Assert.Equal(2, w.Calls(MainMenuManager.TransactionsPath).Count);
    }

    /// <summary>
    /// This differs from an empty reply: entries did arrive, so the scroll area stays on and no
    /// message appears even though no row is left.
    /// </summary>
    [Fact]
    public void A_filter_that_keeps_nothing_shows_an_empty_list_and_no_text()
    {
        var w = new WalletWorld();
        w.ServeTransactions(WalletWorld.Tx("SUCCESS", "credit", 5, log: "won"));
        var t = Open(w);
        w.Step();
        w.Do(() => t.OnButtonClick("Withdraw"));
        w.Step();
        Assert.Empty(Shown(t));
        Assert.Equal("", t.noTransText.text);
        Assert.True(t.scrollObj.ActiveSelf);
    }

    /// <summary>
    /// Each name fails for its own reason: "credit" has the wrong case, "Refund" is not a type, and
    /// "1" is a number, which enum parsing would normally accept. A rejected name leaves the filter
    /// at All, logs once and sends no request.
    /// </summary>
    [Theory]
    [InlineData("credit")]
    [InlineData("Refund")]
    [InlineData("1")]
    public void Only_a_type_name_in_its_own_case_is_a_filter(string name)
    {
        var w = new WalletWorld();
        w.ServeTransactions(Mixed());
        var t = Open(w);
        w.Step();
        w.Do(() => t.OnButtonClick(name));
        w.Step();
        Assert.Equal(TransactionType.All, t.currentTransactionType);
        Assert.Equal(1, w.LogCount("Invalid transaction type: " + name));
        Assert.Single(w.Calls(MainMenuManager.TransactionsPath));
    }

    /// <summary>
    /// The date cell needs a time with milliseconds. Without them the row is still shown, only with
    /// an empty date and a log line.
    /// </summary>
    [Fact]
    public void A_time_without_milliseconds_leaves_the_date_empty()
    {
        var w = new WalletWorld();
        w.ServeTransactions(WalletWorld.Tx("SUCCESS", "credit", 5, created: "2025-03-13T18:22:47Z"));
        var t = Open(w);
        w.Step();
        Assert.Equal("", Cell(Assert.Single(Shown(t)), 6).text);
        Assert.Equal(1, w.LogCount("Failed to parse date."));
    }

    [Fact]
    public void Reloading_reuses_rows_and_never_piles_them_up()
    {
        var w = new WalletWorld();
        w.ServeTransactions(Mixed());
        var t = Open(w);
        w.Step();
        var first = Shown(t)[0];
        foreach (var f in new[] { "Credit", "All", "Debit", "All" })
        {
            w.Do(() => t.OnButtonClick(f));
            w.Step();
        }
        // The same node must come back as the first row, and the child count stays at four, one
        // for each entry with an amount, after four filter changes.
        Assert.Same(first, Shown(t)[0]);
        Assert.Equal(4, Shown(t).Count);
        Assert.Equal(4, t.scrollParent.ChildCount);
    }

    // filter number -> rows left, numbered from 1
    [Theory]
    [InlineData(1, "a b c e")]
    [InlineData(2, "a e")]
    [InlineData(3, "c")]
    [InlineData(4, "b")]
    [InlineData(9, "a b c e")]
    public void The_second_list_mode_marks_rows_by_kind_and_filters_them(int no, string ids)
    {
        var w = new WalletWorld();
        var t = Open(w);
        w.Step();
        // The entries are served after the panel has opened, so it is GetTran that brings them in,
        // using the second list mode.
        w.ServeTransactions(Mixed());
        w.Do(t.GetTran);
        w.Step();
        // No step follows, so this filter must act at once on the rows already loaded. Number 3
        // keeps only the entry fee, although the withdrawal is a debit too, and 9 keeps the full
        // list.
        w.Do(() => t.AllButtonClick(no));
        var shown = Shown(t);
        // In this mode a status may follow the description, so only the part before the first
        // separator is compared.
        Assert.Equal(ids.Split(' ').Select(i => MixedWords[i]), shown.Select(r => Cell(r, 2).text.Split(TransactionWords.Separator)[0]));
        Assert.Equal(Enumerable.Range(1, shown.Count).Select(i => i.ToString()), shown.Select(r => Cell(r, 0).text));
        var withdraw = t.transactionRows.Single(r => r.isWithDraw);
        Assert.Equal("PROCESSING", withdraw.withdrawStatus);
        Assert.Equal("Withdrawal ₹200 to UPI · <color=yellow>Processing</color>", Cell(withdraw.row, 2).text);
        Assert.Equal(TransactionsPanel.Yellow, Cell(withdraw.row, 1).Color);
        Assert.True(t.transactionRows.Single(r => Cell(r.row, 2).text == "Added ₹500").isAddMoney);
        // All five entries are stored but only four get a row, since the zero amount is dropped
        // when rows are made.
        Assert.Equal(5, t.transactionListStores.Count);
        Assert.Equal(4, t.transactionRows.Count);
    }

    [Fact]
    public void The_details_screen_shows_one_entry_and_stops_the_touch_effect_while_open()
    {
        var w = new WalletWorld();
        var prize = WalletWorld.Tx("SUCCESS", "credit", 18f, log: "won", note: "Win Game t12010b7e6ade69f4c#94509de38cf1", id: "tx-9");
        prize["gameId"] = "t12010b7e6ade69f4c#94509de38cf1";
        prize["mode"] = 1;
        prize["players"] = 2;
        prize["tds"] = 1.25;
        var data = new JsonArray(prize);
        TranscrationDetails d = null!;
        // Building and filling happen in one Do. The first argument picks the entry, here 0, the
        // only one in the array.
        w.Do(() => { d = WalletScreens.BuildDetails(w.Menu.parentObj); d.GenerateList(0, data); });
        Assert.True(w.Data.isScreenShortZone);
        Assert.Contains(d.Node, w.Menu.screenObj);
        // In words like the list, with the ids the list leaves out.
        Assert.Equal(("Done", "Won ₹18 · Classic, 2 players", "tx-9", "Credit"), (d.statusText.text, d.gameStatusText.text, d.transactionIdText.text, d.typeText.text));
        Assert.Equal("t12010b7e6ade69f4c#94509de38cf1", d.gameIdText!.text);
        Assert.Equal(("₹18", "₹1.25"), (d.amountText.text, d.tdsText.text));
        var local = new DateTime(2025, 3, 13, 18, 22, 47, DateTimeKind.Utc).ToLocalTime();
        Assert.Equal((local.ToString("dd-MM-yyyy"), local.ToString("HH:mm")), (d.dateText.text, d.timeText.text));
        // Going back must both clear the flag and take the screen off the menu's list; a flag left
        // set would keep the touch effect off.
        w.Do(d.BackButtonClick);
        Assert.False(w.Data.isScreenShortZone);
        Assert.Empty(w.Menu.screenObj);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_screenshot_is_taken_without_its_buttons_and_saved_as_a_dated_picture(bool captured)
    {
        var w = new WalletWorld();
        if (!captured) w.Device.Capture = null;
        TranscrationDetails d = null!;
        w.Do(() => d = WalletScreens.BuildDetails(w.Menu.parentObj));
        // Runs at the moment of capture and reports whether any button is still visible. The
        // single false recorded below proves that they were hidden before the picture was taken.
        w.Device.AtCapture = () => d.objectsToDeactivate.Any(o => o.ActiveSelf);
        // A fixed clock makes the file name predictable: 14 March 2025, 09:05:07 becomes
        // Screenshot_20250314090507.
        TranscrationDetails.LocalNow = () => new DateTime(2025, 3, 14, 9, 5, 7);
        try
        {
            w.Do(d.TakeScreenshotButton);
            w.Step(0.1f);
            Assert.Equal(new[] { false }, w.Device.ShotButtonShownAtCapture);
            Assert.Equal(captured ? new[] { "Screenshot_20250314090507" } : Array.Empty<string>(), w.Device.Saved);
            Assert.Equal(captured, d.captureMessageText.Node.ActiveSelf);
            if (captured) Assert.Equal("Screenshot captured. Check your gallery.", d.captureMessageText.text);
            // After about two seconds the message is gone and the buttons are back. The failed
            // capture must reach the same state, or the buttons would stay hidden.
            w.Step(2.1f);
            Assert.False(d.captureMessageText.Node.ActiveSelf);
            Assert.All(d.objectsToDeactivate, o => Assert.True(o.ActiveSelf));
        }
        finally
        {
            // The clock is static and outlives this test, so it is restored even when an assert
            // throws.
            TranscrationDetails.LocalNow = () => DateTime.Now;
        }
    }
}

static class JsonObjectTesting
{
    /// <summary>
    /// Changes the object in place and returns that same object, not a copy, so edits can be
    /// chained inside an expression.
    /// </summary>
    public static JsonObject Also(this JsonObject o, Action<JsonObject> change)
    {
        change(o);
        return o;
    }
}
