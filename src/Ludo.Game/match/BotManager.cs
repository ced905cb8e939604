using Ludo.Platform;

namespace Ludo.Game;

public enum BotType { Easy = 0, Medium = 1, Hard = 2 }

/// <summary>
/// The bot registry kept for the whole run: the names bots are given, their pictures, and whether the
/// joined table and the current match have bots.
/// </summary>
public partial class BotManager : Behaviour
{
    public static BotManager Instance => World.Require.Get<BotManager>()!;
    public static BotManager? InstanceOrNull => World.Current?.Get<BotManager>();

    public List<string> botUserName = new();
    public List<string> botUserName_Muslim = new(), botUserName_Christian = new(), botUserName_hindu = new(),
        botUserName_Marathi = new(), botUserName_Tamil = new(), botUserName_Bengali = new();
    /// <summary>Bot picture addresses; the maintenance reply replaces them.</summary>
    public List<string> botUser_Profile_URL = new();

    public bool isConnectBot;
    public bool isBotAvalible;
    public BotType botType = BotType.Easy;

    protected override void Awake()
    {
        if (!World.Claim(this))
        {
            DestroySelf();
            return;
        }
        DontDestroyOnLoad();
        // The list as the designer stored it with the registry.
        if (botUserName.Count == 0) botUserName.AddRange(BotNames.All);
    }

    protected override void OnDestroy() => World.Release(this);

    /// <summary>Fills the six themed lists and appends them, in order, to the name list.</summary>
    public void GenerateName()
    {
        botUserName_Muslim.AddRange(BotNames.MuslimNames);
        botUserName_Christian.AddRange(BotNames.ChristianNames);
        botUserName_hindu.AddRange(BotNames.HinduNames);
        botUserName_Marathi.AddRange(BotNames.MarathiNames);
        botUserName_Tamil.AddRange(BotNames.TamilNames);
        botUserName_Bengali.AddRange(BotNames.BengaliNames);
        botUserName.AddRange(botUserName_Muslim);
        botUserName.AddRange(botUserName_Christian);
        botUserName.AddRange(botUserName_hindu);
        botUserName.AddRange(botUserName_Marathi);
        botUserName.AddRange(botUserName_Tamil);
        botUserName.AddRange(botUserName_Bengali);
    }

    /// <summary>Appends the further names.</summary>
    public void GenerateName1() => botUserName.AddRange(BotNames.FurtherNames);

    /// <summary>A bot's name: a uniform pick, so two bots of one table may share one.</summary>
    public string PickBotName(System.Random random) =>
        botUserName.Count == 0 ? "Guest" : botUserName[random.Next(botUserName.Count)];

    /// <summary>The id a bot seated for a player gets: the player's id less its last character, then "Ludo".</summary>
    public static string BotIdFor(string userId) => (userId.Length > 0 ? userId[..^1] : "") + "Ludo";
}
