using Ludo.Platform;

namespace Ludo.Game;

// Entry points that leaving fills in. Until then they keep the match going as far as it can without them
// and say in the log that they were asked for.
public partial class LudoManager
{
    /// <summary>The in-match leave action.</summary>
    public void LeaveMatch()
    {
        // Only a third missed turn leaves this way: the menu tells the player why, and what it cost.
        if (Dm is { } dm) dm.matchNotice = MatchPanelTexts.OutOfTurns(dm.tourEntryMoney);
        var ui = GameUIManager.InstanceOrNull;
        if (ui != null) ui.PutOutOfMatch();
        else World.Log.Debug("Leave match");
    }
}
