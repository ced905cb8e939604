/*
 * Registers named pictures of the wallet screens, each built from fixed data. Register passes Add
 * a name and an arranging step; Add wraps that step in a common setup that swaps in SampleHttp,
 * loads the main screen, fills in a sample player and runs one frame before arranging. Screens
 * that fetch get their lists from SampleHttp, while others are given data or have their fields set
 * directly. Transactions serves both ways, as the list reply and as the array handed to the
 * details screen.
 */
using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>Picture states of the wallet screens, arranged over the menu with sample replies and no network.</summary>
public static class WalletGallery
{
    /// <summary>Answers the wallet's calls with sample data.</summary>
    sealed class SampleHttp : IHttp
    {
        /// <summary>
        /// The task is already complete, so code awaiting a reply carries on at once.
        /// </summary>
        static Task<HttpResult> Ok(string text) => Task.FromResult(new HttpResult { Outcome = HttpOutcome.Success, Text = text });
        /// <summary>
        /// Wraps the data in the success and data envelope, the shape in which the screens' calls
        /// find their list.
        /// </summary>
        static Task<HttpResult> Ok(JsonNode data) => Ok(new JsonObject { ["success"] = true, ["data"] = data }.ToJsonString());

        public Task<HttpResult> Get(string url, IReadOnlyDictionary<string, string>? headers = null)
        {
            // An absolute address is cut down to its path, which drops host and query, so the
            // constants below match whatever server is configured.
            var path = new Uri(url, UriKind.RelativeOrAbsolute).IsAbsoluteUri ? new Uri(url).AbsolutePath : url;
            return path switch
            {
                CoinShop.CoinListPath => Ok(Packs()),
                CouponListPanel.CouponListPath => Ok(Coupons()),
                MainMenuManager.TransactionsPath => Ok(Transactions()),
                _ => Ok("{\"success\":false}"),
            };
        }

        /// <summary>
        /// Every post is refused, so pictures of a finished payment or withdrawal have to open
        /// their popups themselves.
        /// </summary>
        public Task<HttpResult> PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, IReadOnlyDictionary<string, string>? headers = null) =>
            Ok("{\"success\":false}");
        public Task<HttpResult> PostMultipart(string url, IEnumerable<KeyValuePair<string, string>> fields, string fileField, string fileName, byte[] file, string mime, IReadOnlyDictionary<string, string>? headers = null) =>
            Ok("{\"success\":false}");
        public Task<HttpResult> PostJson(string url, string json, IReadOnlyDictionary<string, string>? headers = null) => Ok("{\"success\":false}");
        public Task<HttpResult> GetImage(string url) => Task.FromResult(new HttpResult { Outcome = HttpOutcome.ConnectionError, Error = "no pictures offline" });
    }

    /// <summary>
    /// Each pair is coins, then the amount asked for them: up to 1000 they are equal, and from 2000
    /// on the amount is lower, as in 2000 coins for 1900.
    /// </summary>
    static JsonArray Packs() => new(new[] { (50, 50), (100, 100), (250, 250), (500, 500), (1000, 1000), (2000, 1900), (5000, 4500), (11000, 9900) }
        .Select(p => (JsonNode)new JsonObject { ["coin"] = p.Item1, ["amount"] = p.Item2 }).ToArray());

    /// <summary>
    /// The third name contains quote marks as part of its text, so the pictures also cover a name
    /// that arrives quoted. The id "cp-big" is the one the "coupons" picture preselects.
    /// </summary>
    public static JsonArray Coupons() => new(
        new JsonObject { ["_id"] = "cp-welcome", ["name"] = "WELCOME10", ["couponAmount"] = 10, ["imageUrl"] = "" },
        new JsonObject { ["_id"] = "cp-big", ["name"] = "BIG50", ["couponAmount"] = 50, ["imageUrl"] = "" },
        new JsonObject { ["_id"] = "cp-weekend", ["name"] = "\"WEEKEND25\"", ["couponAmount"] = 25, ["imageUrl"] = "" });

    /// <summary>
    /// The order matters: the details pictures ask for entries 0 and 1 by position, and the
    /// "transactions-withdraw" picture shows entries 0 and 6. Put new samples at the end to leave
    /// those alone.
    /// </summary>
    public static JsonArray Transactions()
    {
        // As the backend lists them: a match's movements carry its room in the note and its mode and seats beside it.
        const string Room = "t12010b7e6ade69f4c#94509de38cf1";
        var rows = new (string Status, string Log, string Type, float Amount, string Note, string When, string Game, int Mode, int Players)[]
        {
            ("PROCESSING", "withdraw", "debit", 200, "UPI withdraw", "2025-03-14T09:41:05.120Z", "", 0, 0),
            ("SUCCESS", "won", "credit", 18, "Win Game " + Room, "2025-03-13T18:22:47.000Z", Room, 1, 2),
            ("SUCCESS", "game", "debit", 10, "Game Play " + Room, "2025-03-13T18:15:02.512Z", Room, 1, 2),
            ("SUCCESS", "deposit", "credit", 500, "Add Money", "2025-03-12T12:00:00.000Z", "", 0, 0),
            ("FAILED", "deposit", "credit", 100, "Add Money", "2025-03-11T08:30:10.250Z", "", 0, 0),
            ("SUCCESS", "bonus", "credit", 12.5f, "Spin Reward", "2025-03-10T20:05:33.900Z", "", 0, 0),
            ("DECLINED", "withdraw", "debit", 50, "Bank withdraw request", "2025-03-09T10:10:10.010Z", "", 0, 0),
            ("SUCCESS", "refund", "credit", 50, "Refund t4c1e9a70b2d83f5e#1f0c", "2025-03-05T16:40:00.000Z", "t4c1e9a70b2d83f5e#1f0c", 4, 4),
            ("SUCCESS", "deposit", "credit", 100, "Welcome Deposit", "2025-03-01T07:00:00.000Z", "", 0, 0),
        };
        return new JsonArray(rows.Select((r, i) => (JsonNode)new JsonObject
        {
            // The ids are computed from the position, so they differ between rows yet repeat
            // exactly on each call: the first is "tx008e10db", the second "tx008e2fca". A row can
            // therefore be found again by id.
            ["index"] = i, ["paymentStatus"] = r.Status, ["logType"] = r.Log, ["_id"] = "tx" + (9310427 + i * 7919).ToString("x8"),
            ["amount"] = r.Amount, ["tds"] = 0, ["transactionType"] = r.Type, ["note"] = r.Note, ["gameId"] = r.Game,
            ["mode"] = r.Mode, ["players"] = r.Players, ["createdAt"] = r.When,
        }).ToArray());
    }

    /// <summary>
    /// Hands the gallery a setup that runs the shared steps first and the picture's own step last,
    /// so that arrange can override anything set here.
    /// </summary>
    static void Add(string name, Action<World, MainMenuManager> arrange, float settle = 1.5f) =>
        Gallery.Add(name, w =>
        {
            // Has to come before the screen is loaded, so that calls made while it starts already
            // get sample replies.
            w.Services = new NullServices { Http = new SampleHttp() };
            w.Screens.Load(LobbyScreens.Main);
            LobbyGallery.SamplePlayer();
            var dm = DataManager.Instance;
            // The "withdraw-message" picture asks for 600, which is above this minimum.
            dm.minimumWithdrawAmount = 100;
            dm.isCoinShopOn = true;
            var m = MainMenuManager.Instance;
            // The menu opens its home page when it starts; arrange what the picture shows after that.
            w.Frame(0.02f);
            m.TopBarDataSet();
            m.UpdateAccountBalance();
            arrange(w, m);
        }, settle);

    /// <summary>
    /// Finds the tab by its name, so the pictures do not depend on the order of the bottom buttons.
    /// </summary>
    static void Tab(MainMenuManager m, string name) => m.BottomButtonClick(m.bottomObj.Find(t => t.Name == name)!);

    public static void Register()
    {
        Add("wallet-store", (w, m) => Tab(m, "Store"));
        Add("wallet-store-withdraw", (w, m) =>
        {
            Tab(m, "Store");
            // Gives the page just opened a frame to start before its buttons are used.
            w.Frame(0.02f);
            var shop = m.addCashPanel.GetComponent<CoinShop>()!;
            shop.OnButtonClick(shop.buttons[1]);
        });
        Add("wallet-store-error", (w, m) =>
        {
            Tab(m, "Store");
            w.Frame(0.02f);
            var shop = m.addCashPanel.GetComponent<CoinShop>()!;
            shop.OnButtonClick(shop.buttons[2]);
        });
        // The shared setup has just turned the shop on, so it is turned off here, and the status
        // check then brings the menu in line with the flag.
        Add("wallet-shop-off", (w, m) => { DataManager.Instance.isCoinShopOn = false; m.CheckShopButtonStatus(); });
        Add("wallet-chooser", (w, m) => { Tab(m, "Store"); m.Addcash_Money_ButtonClick(250); });
        Add("wallet-paid", (w, m) => CashFreeManage.Instance.ShowPopup("Transaction Success", "Transaction Success \n₹500\nSucessfully loaded", paid: true));
        Add("wallet-payment-failed", (w, m) => CashFreeManage.Instance.ShowPopup("Transaction Failed",
            "Transaction Fail \n₹500\nfail to load\n" + CashFreeManage.NoMoneyTaken, paid: false));
        // The page is open in a browser (or none opened): its link to open by hand, and the order asked after.
        Add("wallet-payment-open", (w, m) =>
        {
            // The waiting state is put together by hand, with no order started. The amount and the
            // link are set first because the texts below are built from them.
            var c = CashFreeManage.Instance;
            c.amount_order = "500";
            c.transactionId = "ord5f2c91d0";
            c.paymentUrl = "http://127.0.0.1:5180/dev/pay/ord5f2c91d0?key=Jq3v8mW2xYtK0pLr5sN7aB1cD4eF6gH9iJkLmNoPqRs";
            c.isTransInProcess = true;
            c.waitObj.SetActive(true);
            c.waitTxt.text = "Pay " + Money.Rupees(c.amount_order) + " on the payment page. Your balance updates here as soon as it is paid.";
            c.waitLinkTxt.text = c.paymentUrl;
        });
        Add("addcash", (w, m) => m.Account_AddCash_ButtonClick());
        Add("coupons", (w, m) =>
        {
            // Set before the panel opens, so the choice is already in place when the coupon list
            // is drawn.
            CashFreeManage.Instance.couponId = "cp-big";
            m.AddCash_Explore_ButtonClick();
        });
        Add("transactions", (w, m) => m.Account_AllTran_ButtonClick());
        Add("transactions-withdraw", (w, m) =>
        {
            m.Account_AllTran_ButtonClick();
            w.Frame(0.02f);
            // The word must be the type's exact name. This starts a second load on top of the one
            // from Awake, and the two withdrawals left are numbered 1 and 7, after their places in
            // the full list.
            m.parentObj.GetComponentInChildren<TransactionsPanel>()!.OnButtonClick("Withdraw");
        });
        Add("transaction-details", (w, m) =>
        {
            var details = WalletScreens.BuildDetails(m.parentObj);
            // Entry 0 is a withdrawal with no match, so the room reads "-"; the next picture uses
            // entry 1, a win that has a room.
            details.GenerateList(0, Transactions());
        });
        Add("transaction-details-match", (w, m) => WalletScreens.BuildDetails(m.parentObj).GenerateList(1, Transactions()));
        Add("withdraw", (w, m) => m.Account_Withdraw_ButtonClick());
        // Each pass of the loop has its own no and name, so the lambda keeps the number it was
        // registered with even if it runs much later.
        foreach (var (no, name) in new[] { (1, "upi"), (2, "wallet"), (3, "bank") })
            Add("withdraw-" + name, (w, m) => m.OpenWithdrawOverlay().FirstDialogBtn(no));
        Add("withdraw-message", (w, m) =>
        {
            var wd = m.OpenWithdrawOverlay();
            // The dialog is opened before its fields are filled in and the request is made.
            wd.FirstDialogBtn(1);
            wd.upiamount.text = "600";
            wd.address.text = "asha@okbank";
            wd.requesttype(0);
        }, 0.5f);
        // Shows the popup directly, without sending a request.
        Add("withdraw-sent", (w, m) => { var wd = m.OpenWithdrawOverlay(); wd.FirstDialogBtn(1); wd.successPopup.SetActive(true); });
    }
}
