/*
 * Fills a list of coupon bars from one backend reply and stores the picked coupon's id in
 * CashFreeManage, whose getToken sends it as coupon_id. Awake starts the load, and each bar's
 * button calls CopounClick, which moves the mark to that bar. The id lives in the payment
 * controller and not in the panel, so a list built later can mark the earlier choice again.
 * Replies that arrive after the panel is destroyed are dropped.
 */
using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The bonus offers; the one the player picks goes with every later payment order of this run.</summary>
public sealed class CouponListPanel : Behaviour
{
    public const string CouponListPath = "/api/v1/players/couponlist/bonus";

    public Text noCouponText = null!;
    public Node scrollObj = null!, scrollParent = null!;
    public Template couponBar = null!;
    /// <summary>
    /// One mark per bar, in reply order; CopounClick walks this list to switch the others off, so a
    /// mark left out would stay lit.
    /// </summary>
    public List<Node> applyObjs = new();

    protected override void Awake()
    {
        WalletUi.JoinMenu(Node);
        noCouponText.text = "Wait...";
        scrollObj.SetActive(false);
        applyObjs.Clear();
        _ = LoadCoupons();
    }

    protected override void OnDestroy() => WalletUi.LeaveMenu(Node);

    public async Task LoadCoupons()
    {
        var call = await Backend.Get(CouponListPath);
        if (IsDestroyed) return;
        if (call.Failed)
        {
            World.Log.Debug("Coupon list error: " + call.Error);
            return;
        }
        if (call.Reply.data is not JsonArray coupons || coupons.Count == 0)
        {
            noCouponText.text = "No Offers avaliable";
            scrollObj.SetActive(false);
            return;
        }
        noCouponText.text = "";
        scrollObj.SetActive(true);
        var chosen = CashFreeManage.InstanceOrNull?.couponId ?? "";
        foreach (var c in coupons)
        {
            var bar = couponBar.Instantiate(scrollParent);
            var id = Json.Text(c, "_id");
            // The template's child order is fixed: 0 picture, 1 name, 2 bonus amount, 3 mark.
            var mark = bar.GetChild(3);
            applyObjs.Add(mark);
            mark.SetActive(id == chosen);
            var b = bar.GetComponent<Button>()!;
            b.RemoveAllListeners();
            b.AddListener(() => CopounClick(id, mark));
            bar.GetChild(1).GetComponent<Text>()!.text = RemoveQuotes(Json.Text(c, "name"));
            bar.GetChild(2).GetComponent<Text>()!.text = "Bonus : " + Money.Rupees(Json.Text(c, "couponAmount"));
            // Not awaited, so a slow picture holds up neither the remaining bars nor their
            // buttons.
            _ = LoadPicture(Json.Text(c, "imageUrl"), bar.GetChild(0).GetComponent<Image>()!);
        }
    }

    async Task LoadPicture(string url, Image target)
    {
        if (url.Length == 0) return;
        var result = await World.Services.Http.GetImage(url);
        // The bar can be gone as well as the panel once the download ends, so both are checked.
        if (IsDestroyed || target.IsDestroyed) return;
        if (!string.IsNullOrEmpty(result.Error))
        {
            World.Log.Debug("Error : " + result.Error);
            return;
        }
        target.Color = Rgba.White;
        target.SetPicture(result.Bytes);
    }

    public void CopounClick(string cId, Node appliedObj)
    {
        WalletUi.Click();
        (CashFreeManage.InstanceOrNull ?? CashFreeManage.Ensure(World)).couponId = cId;
        appliedObj.SetActive(true);
        foreach (var mark in applyObjs) mark.SetActive(mark == appliedObj);
    }

    public void BackButtonClick()
    {
        WalletUi.Click();
        WalletUi.LeaveMenu(Node);
        MainMenuManager.InstanceOrNull?.TopBarDataSet();
        Node.SetActive(false);
        Node.Destroy();
    }

    public static string RemoveQuotes(string s) => (s ?? "").Replace("\"", "");
}
