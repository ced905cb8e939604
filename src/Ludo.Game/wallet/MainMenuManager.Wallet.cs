using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The menu's own add-cash controls, the payment-mode chooser, the shop switch and the pending-withdrawal check.</summary>
public sealed partial class MainMenuManager
{
    public const string TransactionsPath = "/api/v1/transactions/player";

    public int addAmount;
    /// <summary>The last chosen gateway: true PhonePe, false Razorpay; the layout sets the first one.</summary>
    public bool isPhonePay;
    public float addcash_amount;
    public Node paymentModeObj = null!;
    public Image phonepaySelect = null!, razorpaySelect = null!;
    public string selectedSprite = "icon:check", notSelectedSprite = "icon:arrow_right";
    public InputField addCashCustomAmount = null!;
    public Text addcashBalanceTxt = null!;
    /// <summary>The chooser's line naming the amount about to be paid.</summary>
    public Text? paymentAmountTxt;
    public Button bottomButtonShop = null!, topButtonShop = null!, profileButtonShop = null!;
    public Node fade = null!;

    static CashFreeManage Payments => CashFreeManage.InstanceOrNull ?? CashFreeManage.Ensure(World.Require);

    /// <summary>A cash pack was picked: remember its amount and let the player choose the gateway.</summary>
    public void Addcash_Money_ButtonClick(int amount)
    {
        addAmount = amount;
        if (paymentAmountTxt != null) paymentAmountTxt.text = "Add " + Money.Rupees(amount);
        OpenPanelAnimation(paymentModeObj);
    }

    /// <param name="phonepay">1 PhonePe, 0 Razorpay.</param>
    public void SelectPaymentMode(int phonepay)
    {
        isPhonePay = phonepay == 1;
        SetOptionLook(phonepaySelect, isPhonePay);
        SetOptionLook(razorpaySelect, !isPhonePay);
        _ = Payments.getToken(addAmount);
    }

    public void ClosePaymentMode()
    {
        addAmount = 0;
        SetOptionLook(phonepaySelect, false);
        SetOptionLook(razorpaySelect, false);
        paymentModeObj.SetActive(false);
    }

    void SetOptionLook(Image option, bool selected)
    {
        option.Sprite = selected ? selectedSprite : notSelectedSprite;
        option.Color = selected ? LobbyUi.Green : Rgba.White;
    }

    public void AddCash_Custom_ButtonClick()
    {
        Click();
        if (WalletUi.TakeTypedAmount(World, addCashCustomAmount) is not { } amount) return;
        addcash_amount = amount;
        _ = Payments.getToken((int)addcash_amount);
    }

    public void AddCash_Explore_ButtonClick()
    {
        Click();
        WalletScreens.OpenCouponList(World);
    }

    public void UpdateAddCash() => addcashBalanceTxt.text = WalletUi.Rs(Player.balance);

    public void UpdateUICallAPI()
    {
        Getdata();
        TopBarDataSet();
        UpdateAddCash();
        UpdateAccountBalance();
    }

    public void UpdateDataTime5() => UpdateUICallAPI();

    /// <summary>The shop controls work only while the backend has the coin shop switched on.</summary>
    public void CheckShopButtonStatus()
    {
        var on = Data.isCoinShopOn;
        bottomButtonShop.Interactable = on;
        topButtonShop.Interactable = on;
        profileButtonShop.Interactable = on;
        fade.SetActive(!on);
    }

    // ---- the pending withdrawal ----

    public void GetTran() => _ = GetTrans();

    /// <summary>A withdrawal the backend still lists as processing blocks further requests.</summary>
    public async Task GetTrans()
    {
        var call = await Backend.Get(TransactionsPath);
        if (IsDestroyed) return;
        if (call.Failed)
        {
            World.Log.Debug("Transactions error: " + call.Error);
            return;
        }
        if (call.Reply.data is not JsonArray list || list.Count == 0)
        {
            isWithdraw = false;
            return;
        }
        if (list.Any(e => Json.Text(e, "logType") == "withdraw" && Json.Text(e, "paymentStatus") == "PROCESSING")) isWithdraw = true;
    }

    // ---- overlay screens of the account panel ----

    public Withdraw OpenWithdrawOverlay() => WalletScreens.BuildWithdraw(parentObj);
}
