using Ludo.Platform;

namespace Ludo.Game;

// Entry points that the bots, Boost lists, admin hand-over and leaving fill in. Until then they keep the
// match going as far as it can without them and say in the log that they were asked for.
public partial class LudoManager
{
    /// <summary>A bot's turn: decide and play after the turn engine's delay.</summary>
    public void WaitTurnChangeAfter() => World.Log.Debug("Bot turn for seat " + playerRoundChecker);

    /// <summary>A bot's extra roll after a six, a home arrival, a yard exit or a kill.</summary>
    public void OnceTimeTurnBot()
    {
        RestartTimer();
        World.Log.Debug("Bot plays again");
    }

    /// <summary>A bot holding seat 1 opens the match.</summary>
    public void BotOpeningTurn() => World.Log.Debug("Bot opens the match");

    /// <summary>The next dealt number of a Boost turn.</summary>
    public void DiceLessPasaButton() => World.Log.Debug("Dealt number asked for");

    /// <summary>The Boost killer's bonus number.</summary>
    public void DiceLessPasaButton_Kill() => World.Log.Debug("Kill bonus number asked for");

    /// <summary>The in-match leave action.</summary>
    public void LeaveMatch()
    {
        var ui = GameUIManager.InstanceOrNull;
        if (ui != null) ui.LeaveMatchNow();
        else World.Log.Debug("Leave match");
    }
}
