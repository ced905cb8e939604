/*
 * Checks the transaction list, its filters and the details screen with its screenshot button. Open
 * clicks the account menu's button and returns the panel, which requests its list at once and
 * again on each accepted filter, so replies are normally served beforehand and a step is run
 * before rows are read. Cells are addressed by position: 0 is the row number, 1 the amount, 2 the
 * note with its status, 6 the time and 8 the id. The details tests build their screen directly,
 * and one replaces a static clock that must be put back.
 */
using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game.Tests.Wallet;

public class TransactionsTests
{
    static TransactionsPanel Open(WalletWorld w)
    {
        w.Do(w.Menu.Account_AllTran_ButtonClick);
        return w.Overlay<TransactionsPanel>();
    }

    /// <summary>
    /// Counts active rows only, because the panel reuses its rows and a hidden one can remain under
    /// scrollParent.
    /// </summary>
    static List<Node> Shown(TransactionsPanel t) => t.scrollParent.Children.Where(c => c.ActiveSelf).ToList();
    static Text Cell(Node row, int i) => row.GetChild(i).GetComponent<Text>()!;

    /// <summary>
    /// A plus or minus follows the type, except for PROCESSING, INITIATED and FAILED, which show
    /// the bare figure. The amount takes the colour of the status, but a debit that is SUCCESS or
    /// REFUNDED turns red: a successful debit of 10 reads "-10" in red beside a green status.
    /// </summary>
    [Theory]
    [InlineData("SUCCESS", "credit", 50f, "+50", "00FF00FF", "00FF00FF")]
    [InlineData("SUCCESS", "debit", 10f, "-10", "00FF00FF", "FF0000FF")]
    [InlineData("PROCESSING", "debit", 5f, "5", "FFEB04FF", "FFEB04FF")]
    [InlineData("INITIATED", "credit", 100f, "100", "FFEB04FF", "FFEB04FF")]
    [InlineData("FAILED", "credit", 12.5f, "12.5", "FF0000FF", "FF0000FF")]   // never happened: no sign
    [InlineData("DECLINED", "debit", 20f, "-20", "FF0000FF", "FF0000FF")]
    [InlineData("REFUNDED", "debit", 7f, "-7", "FFFFFFFF", "FF0000FF")]
    [InlineData("REFUNDED", "credit", 7f, "+7", "FFFFFFFF", "FFFFFFFF")]
    public void A_row_reads_its_amount_and_status_in_the_status_colours(string status, string type, float amount, string shown, string statusHex, string amountHex)
    {
        var w = new WalletWorld();
        w.ServeTransactions(WalletWorld.Tx(status, type, amount, note: "Add Money", index: 4, id: "abc"));
        var t = Open(w);
        w.Step();
        var row = Assert.Single(Shown(t));
        // The index in the reply counts from zero, so index 4 is shown as 5.
        Assert.Equal("5", Cell(row, 0).text);
        Assert.Equal(shown, Cell(row, 1).text);
        Assert.Equal(amountHex, WalletUi.Hex(Cell(row, 1).Color));
        Assert.Equal("Add Money - <color=#" + statusHex + ">" + status + "</color>", Cell(row, 2).text);
        Assert.Equal("Id : abc", Cell(row, 8).text);
        // The expected time is converted from UTC here as well, so the test holds in whatever time
        // zone it runs.
        var local = new DateTime(2025, 3, 13, 18, 22, 47, DateTimeKind.Utc).ToLocalTime();
        Assert.Equal(local.ToString("dd-MM-yyyy, HH:mm:ss"), Cell(row, 6).text);
    }

    [Fact]
    public void Opening_waits_then_fills_ten_rows_a_frame()
    {
        var w = new WalletWorld();
        w.ServeTransactions(Enumerable.Range(0, 25).Select(i => WalletWorld.Tx("SUCCESS", "credit", i + 1, index: i, id: "t" + i)).ToArray());
        // The reply comes back inside the frame that asks for it; count the rows frame by frame from there.
        var held = new List<int>();
        TransactionsPanel t = null!;
        w.Do(() => { w.Menu.Account_AllTran_ButtonClick(); t = w.Overlay<TransactionsPanel>(); });
        Assert.Contains(t.Node, w.Menu.screenObj);
        // Counting comes before the frame is run, so the first figure is what the opening itself
        // filled. The 25 entries arrive as 10, 10 and 5, and the fourth count shows that nothing
        // is added afterwards.
        for (var f = 0; f < 4; f++)
        {
            held.Add(Shown(t).Count);
            w.World.Frame(0.016f);
        }
        Assert.Equal(new[] { 10, 20, 25, 25 }, held);
        Assert.Equal("", t.noTransText.text);
        Assert.True(t.scrollObj.ActiveSelf);
    }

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
        // The failing route is replaced and "All" clicked to ask again; now the request succeeds
        // with no entries, and only then does the text say there are none.
        w.ServeTransactions();
        w.Do(() => t.OnButtonClick("All"));
        w.Step();
        Assert.Equal("No Transactions available", t.noTransText.text);
        Assert.False(t.scrollObj.ActiveSelf);
    }

    /// <summary>
    /// One entry per case: a is a deposit, b a withdrawal still in progress, c a game debit, e a
    /// win. Entry d has amount 0 and must be missing from every result.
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
    /// Credit and Debit go by the entry's type, Withdraw and Deposit by its log kind, so b is found
    /// under both Debit and Withdraw.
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
        Assert.Equal(ids.Split(' ').Select(i => "Id : " + i), Shown(t).Select(r => Cell(r, 8).text));
        // The enum's number doubles as the position of the filter's tab in outerImage, so the enum
        // and the tabs must be kept in the same order.
        Assert.Equal((int)Enum.Parse<TransactionType>(filter), t.outerImage.FindIndex(i => i.Sprite == t.onSprite));
        Assert.Single(t.outerImage, i => i.Sprite == t.onSprite);
        // One request comes from opening and one from the filter: a filter click loads the list
        // again.
        Assert.Equal(2, w.Calls(MainMenuManager.TransactionsPath).Count);
    }

    /// <summary>
    /// Unlike a reply without entries, a filter that matches none of the entries received leaves
    /// the text empty and the list visible.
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
    /// "1" is a case of its own because Enum.TryParse accepts numbers, so parsing alone would let
    /// it through. A rejected name leaves the type at All, is logged, and sends no second request.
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
    /// The time lacks its fraction of a second and cannot be parsed; the row must still appear,
    /// with only its date cell blank and one line in the log.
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
        // The filters alternate between two rows and four, so rows are given up and needed again.
        // The same first node and a child count of four prove that they are reused and not created
        // anew.
        foreach (var f in new[] { "Credit", "All", "Debit", "All" })
        {
            w.Do(() => t.OnButtonClick(f));
            w.Step();
        }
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
        // The numbers differ from the named filters: 3 leaves out the withdrawal b that Debit
        // includes, and 9, which has no kind of its own, shows everything.
        var w = new WalletWorld();
        var t = Open(w);
        w.Step();
        // The mixed list is served only after opening, so it reaches the panel through GetTran,
        // which fills this second mode.
        w.ServeTransactions(Mixed());
        w.Do(t.GetTran);
        w.Step();
        w.Do(() => t.AllButtonClick(no));
        var shown = Shown(t);
        Assert.Equal(ids.Split(' ').Select(i => "ID: " + i), shown.Select(r => Cell(r, 8).text));
        // Numbers are given afresh to the rows left, so under filter 4 entry b is 1 although its
        // index in the reply is 1, which would read 2.
        Assert.Equal(Enumerable.Range(1, shown.Count).Select(i => i.ToString()), shown.Select(r => Cell(r, 0).text));
        // Rows that are filtered out stay in transactionRows, so b and a can be looked up here
        // whichever filter is active.
        var withdraw = t.transactionRows.Single(r => r.isWithDraw);
        Assert.Equal("PROCESSING", withdraw.withdrawStatus);
        Assert.Equal("Withdraw: <color=yellow>PROCESSING</color> - UPI withdraw", Cell(withdraw.row, 2).text);
        Assert.Equal(TransactionsPanel.Yellow, Cell(withdraw.row, 1).Color);
        Assert.True(t.transactionRows.Single(r => Cell(r.row, 8).text == "ID: a").isAddMoney);
        // All five entries are stored, but the one with amount 0 gets no row.
        Assert.Equal(5, t.transactionListStores.Count);
        Assert.Equal(4, t.transactionRows.Count);
    }

    [Fact]
    public void The_details_screen_shows_one_entry_and_stops_the_touch_effect_while_open()
    {
        var w = new WalletWorld();
        var data = new JsonArray(WalletWorld.Tx("SUCCESS", "credit", 12.5f, log: "deposit", id: "tx-9"));
        data[0]!["tds"] = 1.25;
        TranscrationDetails d = null!;
        // The first argument picks the entry from the array by position. Building the screen is
        // also what registers it in screenObj, and going back has to undo both that and the flag.
        w.Do(() => { d = WalletScreens.BuildDetails(w.Menu.parentObj); d.GenerateList(0, data); });
        Assert.True(w.Data.isScreenShortZone);
        Assert.Contains(d.Node, w.Menu.screenObj);
        Assert.Equal(("SUCCESS", "deposit", "tx-9", "credit"), (d.statusText.text, d.gameStatusText.text, d.transactionIdText.text, d.typeText.text));
        Assert.Equal(("12.5", "1.25"), (d.amountText.text, d.tdsText.text));
        var local = new DateTime(2025, 3, 13, 18, 22, 47, DateTimeKind.Utc).ToLocalTime();
        Assert.Equal((local.ToString("dd-MM-yyyy"), local.ToString("HH:mm")), (d.dateText.text, d.timeText.text));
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
        // Evaluated at the moment of capture, this records whether any of the screen's buttons was
        // still visible; the single false expected below also proves that exactly one capture was
        // tried.
        w.Device.AtCapture = () => d.objectsToDeactivate.Any(o => o.ActiveSelf);
        // The clock is static and shared, so it is fixed to make the file name predictable and
        // restored in the finally block even when an assert fails.
        TranscrationDetails.LocalNow = () => new DateTime(2025, 3, 14, 9, 5, 7);
        try
        {
            w.Do(d.TakeScreenshotButton);
            w.Step(0.1f);
            Assert.Equal(new[] { false }, w.Device.ShotButtonShownAtCapture);
            Assert.Equal(captured ? new[] { "Screenshot_20250314090507" } : Array.Empty<string>(), w.Device.Saved);
            Assert.Equal(captured, d.captureMessageText.Node.ActiveSelf);
            if (captured) Assert.Equal("Screenshot captured. Check your gallery.", d.captureMessageText.text);
            // By 2.1 s later the message must be gone and the buttons back, including when the
            // capture gave no picture and no message was shown.
            w.Step(2.1f);
            Assert.False(d.captureMessageText.Node.ActiveSelf);
            Assert.All(d.objectsToDeactivate, o => Assert.True(o.ActiveSelf));
        }
        finally
        {
            TranscrationDetails.LocalNow = () => DateTime.Now;
        }
    }
}
