using Ludo.Platform;

namespace Ludo.Game;

public enum BotType { Easy = 0, Medium = 1, Hard = 2 }

/// <summary>The bot registry kept for the whole run; the match reads whether bots play this match.</summary>
public partial class BotManager : Behaviour
{
    public static BotManager Instance => World.Require.Get<BotManager>()!;
    public static BotManager? InstanceOrNull => World.Current?.Get<BotManager>();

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
    }

    protected override void OnDestroy() => World.Release(this);
}
