/*
 * Turns a button number or a typed figure into addcash_amount and hands it to the run-wide
 * CashFreeManage, which places the order and later settles it. The panel waits for neither, so it
 * can close while an order is open. Its balance is read from DataManager on waking and on each
 * enable.
 */
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The add-cash screen: fixed amounts and a typed one, each ordered at once with the gateway last chosen in the menu.</summary>
public sealed class AddCashPanel : Behaviour
{
    /// <summary>The amount, in rupees, of each numbered button.</summary>
    public static readonly IReadOnlyDictionary<int, float> Amounts = new Dictionary<int, float>
    {
        [1] = 10, [2] = 25, [3] = 50, [4] = 100, [5] = 500, [6] = 1000,
    };

    public float addcash_amount;
    public InputField addCashCustomAmount = null!;
    public Text addcashBalanceTxt = null!;

    /// <summary>
    /// On first use Ensure builds the controller and its result popup under the persistent root, so
    /// an order outlives this panel.
    /// </summary>
    static CashFreeManage Payments => CashFreeManage.InstanceOrNull ?? CashFreeManage.Ensure(World.Require);

    protected override void Awake()
    {
        WalletUi.JoinMenu(Node);
        addcash_amount = 0;
        addCashCustomAmount.text = "";
        UpdateAddCash();
    }

    protected override void OnDestroy() => WalletUi.LeaveMenu(Node);

    public void Addcash_Money_ButtonClick(int no)
    {
        WalletUi.Click();
        if (Amounts.TryGetValue(no, out var amount)) addcash_amount = amount;
        _ = Payments.getToken((int)addcash_amount);
    }

    public void AddCash_Custom_ButtonClick()
    {
        WalletUi.Click();
        if (WalletUi.TakeTypedAmount(World, addCashCustomAmount) is not { } amount) return;
        addcash_amount = amount;
        // The cast drops any fraction: 99.5 would order 99.
        _ = Payments.getToken((int)addcash_amount);
    }

    public void AddCash_Explore_ButtonClick()
    {
        WalletUi.Click();
        WalletScreens.OpenCouponList(World);
    }

    public void UpdateAddCash() => addcashBalanceTxt.text = WalletUi.Rs(DataManager.Instance.playerData.balance);

    protected override void OnEnable() => UpdateAddCash();

    public void BackButtonClick()
    {
        WalletUi.Click();
        // OnDestroy calls this again for the same node, so LeaveMenu must bear repeating.
        WalletUi.LeaveMenu(Node);
        MainMenuManager.InstanceOrNull?.TopBarDataSet();
        Node.SetActive(false);
        Node.Destroy();
    }
}
