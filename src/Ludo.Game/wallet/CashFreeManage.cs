using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// The payment order in flight: asks the backend for a gateway page, opens it outside the app and, when the
/// player comes back, asks the backend to settle it. The client never learns the gateway's own verdict; the
/// settle reply alone decides what the player is told and carries the new balances.
/// Lives for the whole run so that a chosen coupon stays chosen across menu visits.
/// </summary>
public sealed class CashFreeManage : Behaviour
{
    public static CashFreeManage Instance => World.Require.Get<CashFreeManage>()!;
    public static CashFreeManage? InstanceOrNull => World.Current?.Get<CashFreeManage>();

    public const string PhonePePath = "/api/v1/payments/phonepaypg/token";
    public const string RazorpayPath = "/api/v1/payments/razorpay/getlink";
    public const string AddMoneyPath = "/api/v1/players/addMoney";
    public const string OrderNote = "ZORVIK";

    public string amount_order = "";
    public string couponId = "";
    public string transactionId = "";
    public bool isRun;
    public bool isTransInProcess;
    public Node popUpObj = null!;
    public Text popUpTitleObj = null!, popUpTxt = null!;
    /// <summary>The popup's picture and its OK button: a paid order and a failed one must not look alike.</summary>
    public Image popUpIcon = null!, popUpBadge = null!;
    public Button popUpOkButton = null!;
    /// <summary>Whether the popup now shown tells of a paid order.</summary>
    public bool popUpPaid;

    /// <summary>
    /// Shown while the payment page is open: the page's link, for a machine where no browser opened (or the
    /// player closed it), and the order's state, asked of the backend every few seconds so the balance moves
    /// the moment the order is paid, without waiting for the window to come back into focus.
    /// </summary>
    public Node waitObj = null!;
    public Text waitTxt = null!, waitLinkTxt = null!;
    public string paymentUrl = "";
    public const float PollSeconds = 3f;
    /// <summary>How long the order's state is asked for after its page opened: longer than any payment takes, not for ever.</summary>
    public const float PollForSeconds = 10 * 60f;
    public const string NoMoneyTaken = "No money was taken.";
    Routine? polling;

    protected override void Awake()
    {
        if (!World.Claim(this))
        {
            DestroySelf();
            return;
        }
        DontDestroyOnLoad();
    }

    protected override void OnDestroy() => World.Release(this);

    /// <summary>The run's payment controller with its result popup, made once under the persistent root.</summary>
    public static CashFreeManage Ensure(World w)
    {
        if (w.Get<CashFreeManage>() is { } existing) return existing;
        var node = w.PersistentRoot.AddChild("CashFreeManage");
        node.Size = new Vec2(World.CanvasWidth, World.CanvasHeight);
        var c = node.AddComponent<CashFreeManage>();
        WalletScreens.BuildResultPopup(node, c);
        return c;
    }

    static bool IsPhonePay => MainMenuManager.InstanceOrNull?.isPhonePay ?? false;

    /// <summary>Places an order for whole rupees with the gateway last chosen in the menu.</summary>
    public async Task getToken(int amount)
    {
        isRun = true;
        // The new order has no id until the backend gives it one: the last order's id is settled already.
        transactionId = "";
        var text = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var form = Backend.Form(("amount", text), ("note", OrderNote), ("coupon_id", couponId));
        amount_order = text;
        var path = IsPhonePay ? PhonePePath : RazorpayPath;
        var call = await Backend.PostForm(path, form);
        if (IsDestroyed) return;
        if (call.Failed)
        {
            World.Log.Debug("Payment order error: " + call.Error);
            isRun = false;
            return;
        }
        // The reply's page link carries the key that answers the order: it is never written to the log.
        World.Log.Debug("Payment order reply: success " + call.Reply.success + ", order " + Json.Text(call.Reply.data, "id"));
        if (!call.Reply.success || call.Reply.data is not JsonObject data || Json.Text(data, "id").Length == 0)
        {
            // No order was placed, so there is nothing to settle when the player comes back.
            isRun = false;
            return;
        }
        transactionId = Json.Text(data, "id");
        isTransInProcess = true;
        var url = Json.Text(data, "url");
        paymentUrl = url;
        if (url.Length > 0) World.Services.Device.OpenUrl(url);
        MainMenuManager.InstanceOrNull?.ClosePaymentMode();
        ShowWaiting();
        StopCoroutine(polling);
        polling = StartCoroutine(PollOrder(transactionId));
    }

    void ShowWaiting()
    {
        if (waitObj == null) return;
        waitTxt.text = "Pay " + Money.Rupees(amount_order) + " on the payment page. Your balance updates here as soon as it is paid.";
        waitLinkTxt.text = paymentUrl.Length > 0 ? paymentUrl : "";
        waitObj.SetActive(true);
        waitObj.SetAsLastSibling();
    }

    void HideWaiting()
    {
        if (waitObj != null) waitObj.SetActive(false);
    }

    /// <summary>Asks after the order until it is settled, it is no longer the one in flight, or the time is up.</summary>
    System.Collections.IEnumerator PollOrder(string orderId)
    {
        for (var waited = 0f; waited < PollForSeconds; waited += PollSeconds)
        {
            yield return Wait.Realtime(PollSeconds);
            if (!isTransInProcess || transactionId != orderId) yield break;
            var check = CheckOrderStatus(whilePolling: true);
            yield return Wait.Until(() => check.IsCompleted);
        }
        polling = null;
    }

    /// <summary>The waiting panel's copy button: the page's link for a browser the player opens by hand.</summary>
    public void CopyLinkButtonClick()
    {
        SoundManager.InstanceOrNull?.ButtonClick();
        if (paymentUrl.Length == 0) return;
        World.Services.Device.Clipboard = paymentUrl;
        if (waitLinkTxt != null) waitLinkTxt.text = paymentUrl + "\n(copied)";
    }

    /// <summary>The waiting panel's open button: tries the browser again.</summary>
    public void OpenLinkButtonClick()
    {
        SoundManager.InstanceOrNull?.ButtonClick();
        if (paymentUrl.Length > 0) World.Services.Device.OpenUrl(paymentUrl);
    }

    /// <summary>The waiting panel's close button: stops asking; coming back to the window still asks once, as before.</summary>
    public void CloseWaitingButtonClick()
    {
        SoundManager.InstanceOrNull?.ButtonClick();
        StopCoroutine(polling);
        polling = null;
        HideWaiting();
    }

    public void GetOrderStatus() => _ = CheckOrderStatus();

    /// <summary>Asks the backend to settle the order; its reply, whatever it says, ends the order.</summary>
    /// <param name="whilePolling">An answer that the order is not paid yet then only means "keep waiting".</param>
    public async Task CheckOrderStatus(bool whilePolling = false)
    {
        if (transactionId.Length == 0)
        {
            isRun = false;
            isTransInProcess = false;
            return;
        }
        var call = await Backend.PostForm(AddMoneyPath, Backend.Form(("orderId", transactionId)));
        if (IsDestroyed) return;
        if (call.Failed)
        {
            // Nothing is known about the order yet: keep it open so that the next return to the app asks again.
            World.Log.Debug("Order status error: " + call.Error);
            return;
        }
        World.Log.Debug("Order status reply: " + call.Summary);
        // While its page is open and the order is still asked after, an order not paid yet is not a failed one.
        if (!call.Reply.success && IsStillOpen(call.Reply.error) && (whilePolling || polling != null)) return;
        isRun = false;
        var menu = MainMenuManager.InstanceOrNull;
        if (call.Reply.success && call.Reply.data is JsonObject data)
        {
            var p = DataManager.Instance.playerData;
            p.balance = Json.Text(data, "balance");
            p.deposit = Json.Text(data, "deposit");
            p.winings = Json.Text(data, "winings");
            p.bonus = Json.Text(data, "bonus");
            menu?.Getdata();
            // A settle repeated for an order credited before succeeds with credited false: nothing new was loaded.
            if (data["credited"] is JsonValue credited && credited.TryGetValue<bool>(out var isNew) && !isNew)
                World.Log.Debug("Order " + transactionId + " was credited before");
            else ShowPopup("Transaction Success", "Transaction Success \n" + Money.Rupees(amount_order) + "\nSucessfully loaded", paid: true);
        }
        else
        {
            ShowPopup("Transaction Failed", "Transaction Fail \n" + Money.Rupees(amount_order) + "\nfail to load\n" + NoMoneyTaken, paid: false);
        }
        menu?.ResetHome();
        isTransInProcess = false;
        StopCoroutine(polling);
        polling = null;
        HideWaiting();
    }

    /// <summary>The backend's answer for an order whose page has not been paid (nor declined) yet.</summary>
    public static bool IsStillOpen(string error) => error.Contains("not completed", StringComparison.OrdinalIgnoreCase);

    /// <summary>The result popup, in the look of its outcome: green and a tick for a paid order, red and a cross for a failed one.</summary>
    public void ShowPopup(string title, string body, bool paid)
    {
        popUpPaid = paid;
        popUpTitleObj.text = title;
        popUpTxt.text = body;
        WalletScreens.PaintResult(this, paid);
        popUpObj.SetActive(true);
        popUpObj.SetAsLastSibling();
    }

    public void PopUpOkyButtonClick()
    {
        SoundManager.InstanceOrNull?.ButtonClick();
        popUpObj.SetActive(false);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused || !isTransInProcess) return;
        World.Log.Debug("This function is called");
        GetOrderStatus();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused && isRun) GetOrderStatus();
    }
}
