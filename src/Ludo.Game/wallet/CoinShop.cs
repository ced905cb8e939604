using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// The wallet panel: the balances, the cash packs from the backend in rows of three and the menu's own
/// add-cash controls. A pack opens the gateway chooser for its amount.
/// </summary>
public sealed class CoinShop : TabPanel
{
    public Text balance = null!;
    public const string CoinListPath = "/api/v1/players/coinlist";

    public Node frames = null!, withdraw = null!, error = null!;
    public Text depositText = null!, winningText = null!, bonusText = null!, loadingTxt = null!;
    public Node scrollViewContent = null!;
    public Template row = null!;
    /// <summary>Six pictures by pack size, smallest first.</summary>
    public List<Action<Node>> coinSprites = new();
    public int minCoinValue = 50;
    public int maxCoinValue = 11000;

    protected override void BeforeFirstPage() => balance.text = WalletUi.Rs(DataManager.Instance.playerData.balance);

    protected override void ShowPage(int tab)
    {
        frames.SetActive(tab == 1);
        withdraw.SetActive(tab == 2);
        error.SetActive(tab is 3 or 4);
    }

    protected override void Start()
    {
        base.Start();
        GetInfo();
        _ = LoadPacks();
    }

    // The figures move with every payment and match; show the current ones each time the panel opens.
    protected override void OnEnable()
    {
        if (balance != null) balance.text = WalletUi.Rs(DataManager.Instance.playerData.balance);
        if (depositText != null) GetInfo();
    }

    public void GetInfo()
    {
        var p = DataManager.Instance.playerData;
        // The three balances the total is made of, so the card adds up (the total itself is shown above them).
        depositText.text = WalletUi.Rs(p.deposit);
        winningText.text = WalletUi.Rs(p.winings);
        bonusText.text = WalletUi.Rs(p.bonus);
    }

    public async Task LoadPacks()
    {
        loadingTxt.text = "Please wait...";
        loadingTxt.Node.SetActive(true);
        var call = await Backend.Get(CoinListPath);
        if (IsDestroyed) return;
        loadingTxt.Node.SetActive(false);
        if (call.Failed)
        {
            World.Log.Debug("Coin list error: " + call.Error);
            loadingTxt.text = "Error loading coins";
            loadingTxt.Node.SetActive(true);
            return;
        }
        DestroyChildren(scrollViewContent);
        var packs = call.Reply.data as JsonArray;
        if (packs == null || packs.Count == 0)
        {
            loadingTxt.text = "There are no coins available";
            loadingTxt.Node.SetActive(true);
            return;
        }
        for (var start = 0; start < packs.Count; start += 3)
        {
            var line = row.Instantiate(scrollViewContent);
            for (var k = 0; k < 3; k++)
            {
                var cell = line.GetChild(k);
                if (start + k >= packs.Count)
                {
                    cell.SetActive(false);
                    continue;
                }
                var pack = packs[start + k];
                var coin = Json.Int(pack, "coin");
                var amount = Json.Int(pack, "amount");
                var picture = cell.GetChild(0);
                picture.DestroyChildren();
                var art = PictureIndex(coin);
                if (art < coinSprites.Count) coinSprites[art](picture);
                cell.GetChild(1).GetComponent<Text>()!.text = coin.ToString(CultureInfo.InvariantCulture);
                cell.GetChild(2).GetComponent<Text>()!.text = Money.Rupees(amount);
                var b = cell.GetComponent<Button>()!;
                b.RemoveAllListeners();
                b.AddListener(() => MainMenuManager.InstanceOrNull?.Addcash_Money_ButtonClick(amount));
            }
        }
    }

    /// <summary>The size band of a pack: six equal bands from the smallest to the largest value, a border value in the lower band; -1 outside.</summary>
    public int GetCategoryIndex(int coinValue)
    {
        var width = (maxCoinValue - minCoinValue) / 6;
        for (var i = 0; i < 6; i++)
        {
            var low = minCoinValue + i * width;
            var high = minCoinValue + (i + 1) * width;
            if (coinValue >= low && coinValue <= high) return i;
        }
        return -1;
    }

    /// <summary>The picture of a pack; values outside the bands take the largest.</summary>
    public int PictureIndex(int coinValue)
    {
        var band = GetCategoryIndex(coinValue);
        return band >= 0 && band < coinSprites.Count ? band : 5;
    }

    public void DestroyChildren(Node parent) => parent.DestroyChildren();
}

/// <summary>The shop panel: its first tab shows the goods, the others a not-available notice.</summary>
public sealed class Shop : TabPanel
{
    public Node frames = null!, error = null!;
    public Text balance = null!;

    protected override void BeforeFirstPage() => balance.text = WalletUi.Rs(DataManager.Instance.playerData.balance);

    protected override void ShowPage(int tab)
    {
        frames.SetActive(tab == 1);
        error.SetActive(tab is >= 2 and <= 4);
    }
}
