using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>A picture as the layout gives it: a sprite and its tint.</summary>
public readonly record struct Picture(string Sprite, Rgba Color);

/// <summary>
/// The leaderboard panel of the main menu: today's winners, this month's winners and the top referrers,
/// each tab fetched afresh from the backend whenever it is chosen.
/// </summary>
public sealed class LeaderBoard : TabPanel
{
    public const string DailyPath = "/api/v1/players/winner-daily";
    public const string MonthlyPath = "/api/v1/players/winner-monthly";
    public const string ReferrerPath = "/api/v1/players/refrer-top";
    public const string PleaseWait = "Please wait...", LoadError = "Error loading data.", NoData = "No data found.";

    public Text error = null!;
    public List<Node> frames = new();
    public Node rowParent = null!;
    public Template rowTemplate = null!;
    public Picture firstPlaceTrophy = new("icon:trophy", LobbyUi.Gold);
    public Picture secondPlaceTrophy = new("icon:trophy", Rgba.Bytes(200, 206, 220));
    public Picture thirdPlaceTrophy = new("icon:trophy", Rgba.Bytes(214, 132, 72));

    /// <summary>The three tables in tab order: path and the member holding each entry's score.</summary>
    public static readonly (string Path, string Score)[] Tables =
    {
        (DailyPath, "dailyTotalPoint"),
        (MonthlyPath, "monthlyTotalPoint"),
        (ReferrerPath, "refrer_amount_total"),
    };

    protected override void ShowPage(int tab)
    {
        error.Node.SetActive(false);
        for (var i = 0; i < frames.Count; i++) frames[i].SetActive(i == tab - 1);
        if (tab < 1 || tab > Tables.Length) return;
        if (tab > 1) error.Node.SetActive(true);
        _ = LoadTable(tab);
    }

    public void GetLeaderBoardData()
    {
        ClearPlayerDetails();
        _ = LoadTable(1);
    }

    public void ClearPlayerDetails() => rowParent.DestroyChildren();

    public async Task LoadTable(int tab)
    {
        var (path, score) = Tables[tab - 1];
        ClearPlayerDetails();
        error.text = PleaseWait;
        error.Node.SetActive(true);
        var call = await Backend.Get(path);
        if (IsDestroyed) return;
        if (call.Result.Outcome != HttpOutcome.Success || !call.Reply.success)
        {
            if (call.Failed) World.Log.Debug("Leaderboard " + path + " : " + call.Error);
            error.text = LoadError;
            return;
        }
        if (call.Reply.data is not JsonArray list || list.Count == 0)
        {
            error.text = NoData;
            return;
        }
        error.Node.SetActive(false);
        var rank = 0;
        foreach (var entry in list) AddRow(entry, ++rank, score);
    }

    void AddRow(JsonNode? entry, int rank, string score)
    {
        var row = rowTemplate.Instantiate(rowParent);
        row.Name = "Row" + rank;
        row.GetChild(0).GetChild(0).GetComponent<Text>()!.text = rank.ToString(CultureInfo.InvariantCulture);
        row.GetChild(2).GetComponent<Text>()!.text = Json.Text(entry, "firstName");
        row.GetChild(4).GetComponent<Text>()!.text = "Hero " + rank;
        // The two winners' tables count rupees won and read like every other cash figure; the referrers' counts friends.
        var points = Json.Float(entry, score);
        row.GetChild(5).GetComponent<Text>()!.text = score == "refrer_amount_total"
            ? points.ToString(CultureInfo.InvariantCulture)
            : Money.Rupees(points);
        var trophy = row.GetChild(6).GetComponent<Image>()!;
        Picture? cup = rank switch { 1 => firstPlaceTrophy, 2 => secondPlaceTrophy, 3 => thirdPlaceTrophy, _ => null };
        trophy.Node.SetActive(cup != null);
        if (cup is { } c)
        {
            trophy.Sprite = c.Sprite;
            trophy.Color = c.Color;
        }
        _ = Pictures.Load(World, Json.Text(entry, "picture"), row.GetChild(1).GetChild(0).GetComponent<Image>()!);
    }
}

/// <summary>Pictures fetched from an address into an image, when the image is still there to show them.</summary>
public static class Pictures
{
    public static async Task<bool> Load(World world, string url, Image target)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        var result = await world.Services.Http.GetImage(url.Trim().Trim('"'));
        if (!string.IsNullOrEmpty(result.Error) || result.Bytes is not { Length: > 0 } bytes || target.IsDestroyed) return false;
        target.SetPicture(bytes);
        target.Color = Rgba.White;
        target.Node.Find("Placeholder")?.SetActive(false);
        return true;
    }
}
