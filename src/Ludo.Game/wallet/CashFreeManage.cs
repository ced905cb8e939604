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
        World.Log.Debug("Payment order reply: " + call.Result.Text);
        if (!call.Reply.success || call.Reply.data is not JsonObject data || Json.Text(data, "id").Length == 0)
        {
            // No order was placed, so there is nothing to settle when the player comes back.
            isRun = false;
            return;
        }
        transactionId = Json.Text(data, "id");
        isTransInProcess = true;
        var url = Json.Text(data, "url");
        if (url.Length > 0) World.Services.Device.OpenUrl(url);
        MainMenuManager.InstanceOrNull?.ClosePaymentMode();
    }

    public void GetOrderStatus() => _ = CheckOrderStatus();

    /// <summary>Asks the backend to settle the order; its reply, whatever it says, ends the order.</summary>
    public async Task CheckOrderStatus()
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
        World.Log.Debug("Order status reply: " + call.Result.Text);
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
            else ShowPopup("Transaction Success", "Transaction Success \n" + amount_order + "\nSucessfully loaded");
        }
        else
        {
            ShowPopup("Transaction Failed", "Transaction Fail \n" + amount_order + "\nfail to load");
        }
        menu?.ResetHome();
        isTransInProcess = false;
    }

    void ShowPopup(string title, string body)
    {
        popUpTitleObj.text = title;
        popUpTxt.text = body;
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
