using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// The ledger calls that pay out: the prize credit, the result report and the spin reward. Each returns
/// its call so that a screen can wait on it; the balance handling stays here.
/// </summary>
public partial class DataManager
{
    public const string CreditPath = "/api/v1/players/credit";
    public const string CreditBonusPath = "/api/v1/players/creditBonus";
    public const string LeaderBoardPath = "/api/v1/players/saveleaderboard";

    /// <summary>Credits a prize; only a successful reply's balance is taken.</summary>
    public async Task<BackendCall> AddAmount(float amount, string roomid, string note, string log, float adminc)
    {
        var form = Backend.Form(
            ("amount", Backend.Amount(amount)), ("gameId", roomid), ("note", note), ("logType", log),
            ("tournamentId", tournamentID), ("adminCommision", Backend.Amount(adminc)));
        var call = await Backend.PostForm(CreditPath, form);
        if (call.Failed)
        {
            World.Log.Debug("Credit api error: " + call.Error);
            return call;
        }
        if (IsDestroyed || !call.Reply.success) return call;
        if (call.Reply.data is System.Text.Json.Nodes.JsonObject d && d["balance"] != null)
        {
            playerData.balance = Json.Money(d, "balance");
            RefreshMainMenuAfterLedger();
        }
        return call;
    }

    /// <summary>Reports a finished two-player match to the leaderboard.</summary>
    public async Task<BackendCall> SendLeaderBoardData(string winPlayerId, float amountWon, string tourId, int winner, string gameId, string note, string players)
    {
        var form = Backend.Form(
            ("playerId", winPlayerId), ("amountWon", Backend.Amount(amountWon)), ("tournamentId", tourId),
            ("winner", winner.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("gameId", gameId),
            ("gameStatus", "won"), ("note", note), ("players", players));
        var call = await Backend.PostForm(LeaderBoardPath, form);
        if (call.Failed)
        {
            World.Log.Debug("Leaderboard api error: " + call.Error);
            return call;
        }
        if (!call.Reply.success) World.Log.Debug("Leaderboard not saved: " + call.Reply.error);
        return call;
    }

    /// <summary>The spin reward; the bonus figure comes back with the next profile fetch.</summary>
    public Task<BackendCall> BonusDebitAmount_Credit(float amount, string note, string logType) =>
        BonusDebitAmount_Send_Credit(Backend.Form(("amount", Backend.Amount(amount)), ("note", note), ("logType", logType)));

    public Task<BackendCall> BonusDebitAmount_Send_Credit(List<KeyValuePair<string, string>> form) =>
        Backend.PostForm(CreditBonusPath, form);

    /// <summary>Starts the open main menu's profile fetch after a ledger reply changed the balance.</summary>
    partial void RefreshMainMenuAfterLedger();
}
