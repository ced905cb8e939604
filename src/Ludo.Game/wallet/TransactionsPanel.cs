/*
 * Shows the wallet's movements as rows under filter tabs, with two list modes sharing one row
 * parent, one set of tabs and lastData. In the first mode, Awake or a tab's name leads to
 * LoadList, which fetches the list, keeps the entries of the current type and gives them to the
 * Fill coroutine. In the second, GetTranList builds a row for each non-zero entry in one go, and
 * AllButtonClick then only shows or hides those rows. Both stop a running Fill before touching the
 * rows. A tapped row of the first mode finds its entry in lastData by id and opens the details
 * screen.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// The numbers double as tab positions in DrawTabs, and the names are the words OnButtonClick
/// accepts, so reordering or renaming a value also changes which tab lights up and which button
/// words work.
/// </summary>
public enum TransactionType { All = 0, Credit = 1, Debit = 2, Withdraw = 3, Deposit = 4 }

/// <summary>One wallet movement as the backend lists it.</summary>
public sealed class TransactionData
{
    /// <summary>
    /// Zero-based place in the server's list; FillRow shows it plus one, so index 6 reads "7" even
    /// when a filter leaves only two rows.
    /// </summary>
    public int index;
    public string paymentStatus = "";
    public string logType = "";
    public string _id = "";
    public float amount;
    public string transactionType = "";
    public string note = "";
    public string createdAt = "";
    /// <summary>The match a movement belongs to (entry, prize, refund): its room, mode and seats; empty and 0 otherwise.</summary>
    public string gameId = "";
    public int mode, players;
    /// <summary>The part of the amount that came from (or went to) the bonus balance.</summary>
    public float fromBonus;

    /// <summary>
    /// Both list modes and the details screen read entries through here, so a field name changed on
    /// the backend has to be changed here for all three.
    /// </summary>
    public static TransactionData From(JsonNode? e) => new()
    {
        index = Json.Int(e, "index"),
        paymentStatus = Json.Text(e, "paymentStatus"),
        logType = Json.Text(e, "logType"),
        _id = Json.Text(e, "_id"),
        amount = Json.Float(e, "amount"),
        transactionType = Json.Text(e, "transactionType"),
        note = Json.Text(e, "note"),
        createdAt = Json.Text(e, "createdAt"),
        gameId = Json.Text(e, "gameId"),
        mode = Json.Int(e, "mode"),
        players = Json.Int(e, "players"),
        fromBonus = Json.Float(e, "fromBonus"),
    };
}

/// <summary>The list reply: its <c>data</c> read as movements.</summary>
public sealed class TransactionListData
{
    /// <summary>
    /// Null when the reply's data is not an array; LoadList treats that the same as an empty list.
    /// </summary>
    public List<TransactionData>? data;

    public static TransactionListData From(BackendReply reply) =>
        new() { data = reply.data is JsonArray a ? a.Select(TransactionData.From).ToList() : null };
}

/// <summary>One reply entry kept as texts, for the second list mode.</summary>
public sealed class TransactionListStore
{
    /// <summary>
    /// The amount stays text here, unlike in TransactionData; GetTranList parses it before it can
    /// tell whether the row is worth keeping.
    /// </summary>
    public string paymentStatus = "", logType = "", _id = "", amount = "", transactionType = "", note = "", createdAt = "";
}

/// <summary>A row of the second list mode and what kind of movement it shows.</summary>
public sealed class TransactionRow
{
    public Node row = null!;
    /// <summary>
    /// Set once when the row is built and read by ApplyFilter. They are not exclusive: a withdrawal
    /// of type "debit" sets both isDebit and isWithDraw and can appear under either tab.
    /// </summary>
    public bool isDebit, isCredit, isWithDraw, isPayment, isAddMoney;
    public string withdrawStatus = "", paymentStatus = "";
}

/// <summary>
/// The player's wallet movements in the order the server sends them, filtered by kind, each with its
/// status colour. Rows are reused between loads and filled ten a frame so a long history never stalls a frame.
/// </summary>
public sealed class TransactionsPanel : Behaviour
{
    public const string Waiting = "Please Wait...";
    public const string Empty = "No Transactions available";
    public const int RowsPerFrame = 10;
    /// <summary>
    /// Strict on purpose of an exact parse: three fraction digits and a literal Z are required, so
    /// "2025-03-14T09:41:05.120Z" fits and the same time without ".120" does not.
    /// </summary>
    public const string DateFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    public static readonly Rgba Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Rgba Green = new(0f, 1f, 0f, 1f);
    public static readonly Rgba Red = new(1f, 0f, 0f, 1f);
    public static readonly Rgba White = new(1f, 1f, 1f, 1f);

    public Text noTransText = null!;
    public Node scrollObj = null!, scrollParent = null!;
    public Template tranbar = null!;
    /// <summary>
    /// outerImage and topText run in parallel, one entry per tab; SetTab allows topText to be the
    /// shorter list, but not the other way round.
    /// </summary>
    public List<Image> outerImage = new();
    public List<Text> topText = new();
    public string onSprite = "button", offSprite = "rounded";
    public Rgba onTextColor = LobbyUi.Night, offTextColor = LobbyUi.Muted;
    public Rgba onTabColor = LobbyUi.Gold, offTabColor = LobbyUi.Indigo;
    public TransactionType currentTransactionType = TransactionType.All;
    public List<TransactionListStore> transactionListStores = new();
    public List<TransactionRow> transactionRows = new();

    /// <summary>The last list reply, which a row hands to the details screen.</summary>
    public JsonArray? lastData;

    /// <summary>
    /// The Fill now running, or null once it has ended. It must be stopped before rows are hidden
    /// or destroyed, since it goes on claiming rows on later frames.
    /// </summary>
    Routine? filling;
    /// <summary>
    /// Number of the newest LoadList call; an older call finds its own number out of date after its
    /// await and drops its reply.
    /// </summary>
    int loads;

    /// <summary>
    /// The waiting words go up and the list is hidden before the fetch starts, because LoadList is
    /// not awaited and changes them only once a usable reply is in.
    /// </summary>
    protected override void Awake()
    {
        WalletUi.JoinMenu(Node);
        transactionListStores.Clear();
        transactionRows.Clear();
        noTransText.text = Waiting;
        noTransText.Node.SetActive(true);
        scrollObj.SetActive(false);
        DrawTabs();
        _ = LoadList();
    }

    protected override void OnDestroy() => WalletUi.LeaveMenu(Node);

    /// <summary>
    /// Enum.TryParse alone would also take "3" for Withdraw, so the word is first checked against
    /// the names. A rejected word is logged and leaves tab and list alone; an accepted one fetches
    /// the list again instead of filtering the last reply.
    /// </summary>
    public void OnButtonClick(string transactionType)
    {
        // Only a type's own name, in its own case, selects it.
        if (!Enum.GetNames<TransactionType>().Contains(transactionType) || !Enum.TryParse<TransactionType>(transactionType, out var type))
        {
            World.Log.Error("Invalid transaction type: " + transactionType);
            return;
        }
        currentTransactionType = type;
        DrawTabs();
        _ = LoadList();
    }

    void DrawTabs()
    {
        var selected = (int)currentTransactionType;
        for (var i = 0; i < outerImage.Count; i++) SetTab(i, i == selected);
    }

    void SetTab(int i, bool on)
    {
        outerImage[i].Sprite = on ? onSprite : offSprite;
        outerImage[i].Color = on ? onTabColor : offTabColor;
        if (i < topText.Count) topText[i].Color = on ? onTextColor : offTextColor;
    }

    /// <summary>
    /// LeaveMenu is called here and again by OnDestroy, so a change to it has to allow for both
    /// calls on the same node.
    /// </summary>
    public void BackButtonClick()
    {
        WalletUi.Click();
        WalletUi.LeaveMenu(Node);
        MainMenuManager.InstanceOrNull?.TopBarDataSet();
        Node.SetActive(false);
        Node.Destroy();
    }

    // ---- first list mode ----

    public async Task LoadList()
    {
        // Taken before the await: if a second tab is tapped while load 1 waits, loads becomes 2,
        // and the reply to load 1 fails the check below whichever reply arrives first.
        var load = ++loads;
        var call = await Backend.Get(MainMenuManager.TransactionsPath);
        if (IsDestroyed || load != loads) return;
        // A failed fetch leaves the texts and rows as they were: the waiting words on a first
        // load, the earlier rows on a later one.
        if (call.Failed)
        {
            World.Log.Error("Error fetching transaction data: " + call.Error);
            return;
        }
        // Kept whole, before any filtering, so that OpenDetails can find an entry by id whatever
        // tab is selected.
        lastData = call.Reply.data as JsonArray;
        var list = TransactionListData.From(call.Reply);
        if (list.data == null || list.data.Count == 0)
        {
            noTransText.text = Empty;
            scrollObj.SetActive(false);
            return;
        }
        noTransText.text = "";
        scrollObj.SetActive(true);
        // The old Fill has to stop before the rows are hidden, or it would take the freed rows for
        // its outdated list.
        StopCoroutine(filling);
        // Hiding a row is what marks it free: Fill looks for inactive children and fills them
        // again.
        foreach (var row in scrollParent.Children) row.SetActive(false);
        var kept = list.data.Where(Keeps).ToList();
        filling = StartCoroutine(Fill(kept));
    }

    /// <summary>
    /// Credit and Debit go by transactionType, Withdraw and Deposit by logType, so a withdrawal of
    /// type "debit" passes under both Debit and Withdraw. The payment status plays no part.
    /// </summary>
    bool Keeps(TransactionData t) => currentTransactionType switch
    {
        TransactionType.Credit => t.transactionType == "credit",
        TransactionType.Debit => t.transactionType == "debit",
        TransactionType.Withdraw => t.logType == "withdraw",
        TransactionType.Deposit => t.logType == "deposit",
        _ => true,
    };

    /// <summary>
    /// Takes the first hidden child for each entry and instantiates the template only when none is
    /// left, so the rows keep the order of the list. Destroyed children are passed over because
    /// FillRow destroys the row of a zero amount.
    /// </summary>
    System.Collections.IEnumerator Fill(List<TransactionData> kept)
    {
        for (var i = 0; i < kept.Count; i++)
        {
            // With 25 entries it pauses before entries 10 and 20, spreading the work over three
            // frames; the i > 0 test avoids an empty first frame.
            if (i > 0 && i % RowsPerFrame == 0) yield return null;
            var row = scrollParent.Children.FirstOrDefault(c => !c.ActiveSelf && !c.IsDestroyed);
            if (row != null) row.SetActive(true);
            else row = tranbar.Instantiate(scrollParent);
            FillRow(row, kept[i]);
        }
        filling = null;
    }

    void FillRow(Node row, TransactionData t)
    {
        // A movement of nothing gets no row. This must come first, before the row's texts and
        // listeners are set.
        if (t.amount == 0)
        {
            row.Destroy();
            return;
        }
        var (status, amountColour) = Colours(t.paymentStatus, t.transactionType);
        Child(row, 0).text = (t.index + 1).ToString(CultureInfo.InvariantCulture);
        var amount = Child(row, 1);
        amount.text = AmountText(t);
        amount.Color = amountColour;
        Child(row, 2).text = TransactionWords.Describe(t);
        Child(row, 6).text = LocalDate(t.createdAt, "dd-MM-yyyy, HH:mm:ss");
        var state = Child(row, 8);
        state.text = TransactionWords.Status(t.paymentStatus);
        state.Color = status;
        if (row.GetComponent<Button>() is { } b)
        {
            // A reused row still carries the listener of the movement it showed before; without
            // this, one tap would open both.
            b.RemoveAllListeners();
            var id = t._id;
            b.AddListener(() => OpenDetails(id));
        }
        ReplayButtons.Fill(row, t.gameId);
    }

    /// <summary>
    /// The child numbers used by callers are positions in the row template, so reordering its
    /// children breaks both list modes. A child without a Text gives null here and fails at the
    /// caller's first use.
    /// </summary>
    static Text Child(Node row, int i) => row.GetChild(i).GetComponent<Text>()!;

    /// <summary>Plain while the movement is still under way or when it never happened (failed); signed once it has.</summary>
    public static string AmountText(TransactionData t)
    {
        var amount = Money.Rupees(t.amount);
        if (t.paymentStatus is "INITIATED" or "PROCESSING" or "FAILED" or "CANCELLED" or "REJECTED") return amount;
        return t.transactionType switch { "credit" => "+" + amount, "debit" => "-" + amount, _ => amount };
    }

    /// <summary>The status colour and the amount colour of a movement.</summary>
    public static (Rgba Status, Rgba Amount) Colours(string paymentStatus, string transactionType) => paymentStatus switch
    {
        "PROCESSING" or "INITIATED" => (Yellow, Yellow),
        "SUCCESS" => (Green, transactionType switch { "credit" => Green, "debit" => Red, _ => White }),
        "DECLINED" or "FAILED" => (Red, Red),
        _ => (White, transactionType == "debit" ? Red : White),
    };

    /// <summary>The server's UTC time in the device's local time; empty when it is not in the server's exact form.</summary>
    public string LocalDate(string createdAt, string format)
    {
        // The quoted Z in the format is matched as a plain character and sets no zone, hence
        // AssumeUniversal; AdjustToUniversal keeps the value in UTC for the conversion below. On a
        // device at +05:30, 18:22:47.000Z comes out as 23:52:47.
        if (DateTime.TryParseExact(createdAt, DateFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var utc))
            return utc.ToLocalTime().ToString(format, CultureInfo.InvariantCulture);
        World.Log.Error("Failed to parse date.");
        return "";
    }

    /// <summary>
    /// Searches the unfiltered lastData at the moment of the tap, because the details screen wants
    /// a position in that same array. With no list or no matching id the tap does nothing; of
    /// duplicate ids the first is opened.
    /// </summary>
    void OpenDetails(string id)
    {
        if (lastData == null) return;
        var index = lastData.ToList().FindIndex(e => Json.Text(e, "_id") == id);
        if (index < 0) return;
        WalletUi.Click();
        var details = WalletScreens.BuildDetails(Node.Parent ?? WalletUi.Host(World));
        details.GenerateList(index, lastData);
    }

    // ---- second list mode ----

    public void GetTran() => _ = GetTranList();

    public async Task GetTranList()
    {
        var call = await Backend.Get(MainMenuManager.TransactionsPath);
        if (IsDestroyed) return;
        if (call.Failed)
        {
            World.Log.Debug("Transactions error: " + call.Error);
            return;
        }
        if (call.Reply.data is not JsonArray data || data.Count == 0)
        {
            noTransText.text = Empty;
            scrollObj.SetActive(false);
            return;
        }
        lastData = data;
        noTransText.text = "";
        scrollObj.SetActive(true);
        // A paused Fill would otherwise wake on a later frame and add its rows among the new ones.
        // It is set to null by hand because a stopped Fill never reaches its own reset.
        StopCoroutine(filling);
        filling = null;
        scrollParent.DestroyChildren();
        transactionListStores.Clear();
        transactionRows.Clear();
        for (var i = 0; i < data.Count; i++)
        {
            var e = data[i];
            var row = tranbar.Instantiate(scrollParent);
            Child(row, 0).text = (i + 1).ToString(CultureInfo.InvariantCulture);
            var store = new TransactionListStore
            {
                paymentStatus = Json.Text(e, "paymentStatus"), logType = Json.Text(e, "logType"), _id = Json.Text(e, "_id"),
                amount = Json.Text(e, "amount"), transactionType = Json.Text(e, "transactionType"), note = Json.Text(e, "note"),
                createdAt = Json.Text(e, "createdAt"),
            };
            // Stored before the zero check, so this list has an entry for each one in the reply
            // while transactionRows skips zero amounts; the same index need not mean the same
            // movement in both.
            transactionListStores.Add(store);
            WalletUi.TryFloat(store.amount, out var amount);
            if (amount == 0)
            {
                row.Destroy();
                continue;
            }
            var r = new TransactionRow { row = row, paymentStatus = store.paymentStatus };
            if (store.transactionType == "debit") r.isDebit = true;
            else if (store.transactionType == "credit") r.isCredit = true;
            if (store.logType == "withdraw") { r.isWithDraw = true; r.withdrawStatus = store.paymentStatus; }
            if (store.note == "Add Money") r.isAddMoney = true;
            if (store.logType == "payment") r.isPayment = true;

            var amountText = Child(row, 1);
            amountText.text = Money.Rupees(amount);
            // PROCESSING is tested first, so a credit still under way is yellow rather than green.
            amountText.Color = store.paymentStatus == "PROCESSING" ? Yellow : store.transactionType == "credit" ? Green : Red;
            var description = Child(row, 2);
            if (store.paymentStatus != "PROCESSING") description.Color = White;
            Child(row, 6).text = LocalDate(store.createdAt, "dd-MM-yyyy, HH:mm:ss");
            var words = TransactionWords.Describe(TransactionData.From(e));
            var state = TransactionWords.Status(store.paymentStatus);
            // Withdrawals and payments carry their status inside the description, so a UPI
            // withdrawal under way ends in "to UPI · Processing" with the last word coloured.
            // SUCCESS has an empty status word and adds nothing.
            description.text = (r.isWithDraw || r.isPayment) && state.Length > 0 ? words + TransactionWords.Separator + Tagged(state, store.paymentStatus) : words;
            Child(row, 3).text = store.transactionType == "credit" ? "Credit" : store.transactionType == "debit" ? "Debit" : store.transactionType;
            Child(row, 8).text = "";
            transactionRows.Add(r);
        }
        // Filter 1 keeps every row, numbers them afresh over the gaps left by zero amounts, and
        // lights the first tab.
        ApplyFilter(1);
    }

    /// <summary>
    /// Colours only part of a line, which the Text's own Color cannot do; it depends on the Text
    /// reading colour markup.
    /// </summary>
    static string Tagged(string words, string status) =>
        (status == "PROCESSING" ? "<color=yellow>" : status == "SUCCESS" ? "<color=#00FF00>" : "<color=#FFFFFF>") + words + "</color>";

    public void AllButtonClick(int no)
    {
        WalletUi.Click();
        ApplyFilter(no);
    }

    /// <summary>
    /// Works on rows already built, with no new fetch. The numbers start at 1, so tab no - 1 is
    /// lit: 2 credits, 3 debits, 4 withdrawals, 5 payments, anything else all. Credits and debits
    /// leave out movements in PROCESSING, while withdrawals and payments keep them.
    /// </summary>
    void ApplyFilter(int no)
    {
        var shown = 0;
        foreach (var r in transactionRows)
        {
            if (r.row.IsDestroyed) continue;
            var keep = no switch
            {
                2 => r.isCredit && r.paymentStatus != "PROCESSING",
                3 => r.isDebit && r.paymentStatus != "PROCESSING",
                4 => r.isWithDraw,
                5 => r.isPayment,
                _ => true,
            };
            r.row.SetActive(keep);
            // Visible rows are counted again on each filter, so they read 1, 2, 3 without gaps,
            // unlike the first mode's server numbers.
            if (keep) Child(r.row, 0).text = (++shown).ToString(CultureInfo.InvariantCulture);
        }
        for (var i = 0; i < outerImage.Count; i++) SetTab(i, i == no - 1);
    }
}
