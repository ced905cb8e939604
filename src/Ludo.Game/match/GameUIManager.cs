using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The match screen's own panels. The match engine reads the Boost round count and asks it to
/// leave the match; the panels themselves come with the in-match screen.</summary>
public partial class GameUIManager : Behaviour
{
    public static GameUIManager? InstanceOrNull => World.Current?.Get<GameUIManager>();

    /// <summary>Boost rounds completed.</summary>
    public int moveCnt;

    protected override void Awake() => World.SetInstance(this);
    protected override void OnDestroy() => World.Release(this);

    /// <summary>Drops the first number chip of the dealt-list row.</summary>
    public void FirstNumberRemove() => World.Log.Debug("FirstNumberRemove");

    /// <summary>Counts one full Boost round.</summary>
    public void UpdateBottomDropDown() => moveCnt++;

    /// <summary>Marks the next number chip of the dealt-list row.</summary>
    public void FirstNumberYellow() => World.Log.Debug("FirstNumberYellow");

    /// <summary>The in-match leave action: leave the room, switch bots off, back to the lobby.</summary>
    public void HomeButtonClick()
    {
        World.Log.Debug("Leave match");
        TestSocketIO.InstaceOrNull?.LeaveRoom();
        if (BotManager.InstanceOrNull is { } bots) bots.isConnectBot = false;
        if (World.Screens.IsRegistered("Main")) World.Screens.Load("Main");
    }

    /// <summary>A chat line of the room, for the in-match chat.</summary>
    public void GetChat(string playerID, string msg) => World.Log.Debug("Chat " + playerID + ": " + msg);

    /// <summary>A gift or quick message of the room, for the in-match gift display.</summary>
    public void GetGift(string sendPlayerID, string receivePlayerId, int giftNo, int type, string message) =>
        World.Log.Debug("Gift " + giftNo + " (" + type + ") from " + sendPlayerID + " to " + receivePlayerId);
}
