using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// The ledger calls of play. The client never changes a balance itself: each call's reply carries the
/// new total, which replaces ours, and the menu (when it is open) refreshes every figure from the profile.
/// Every call returns its task so that a screen can wait on it (the match opens only once the fee is paid).
/// </summary>
public partial class DataManager
{
    public const string DebitPath = "/api/v1/players/debit";
    public const string DebitBonusPath = "/api/v1/players/debitBonus";

    static List<KeyValuePair<string, string>> DebitForm(float amount, string roomId, string note, string logType) =>
        Backend.Form(("amount", Backend.Amount(amount)), ("gameId", roomId), ("note", note), ("logType", logType));

    public Task<BackendCall> DebitAmount(float amount, string roomId, string note, string logType) =>
        DebitAmount_Send(DebitForm(amount, roomId, note, logType));

    public Task<BackendCall> BonusDebitAmount(float amount, string roomId, string note, string logType) =>
        BonusDebitAmount_Send(DebitForm(amount, roomId, note, logType));

    public Task<BackendCall> DebitBonusAmount(float amount, string roomId, string note, string logType) =>
        DebitBonusAmount_Send(DebitForm(amount, roomId, note, logType));

    public async Task<BackendCall> DebitAmount_Send(List<KeyValuePair<string, string>> form)
    {
        var call = await Backend.PostForm(DebitPath, form);
        World.Log.Debug("Debit api = \n" + call.Result.Text);
        ApplyDebitReply(call);
        return call;
    }

    public async Task<BackendCall> BonusDebitAmount_Send(List<KeyValuePair<string, string>> form)
    {
        var call = await Backend.PostForm(DebitBonusPath, form);
        ApplyDebitReply(call);
        return call;
    }

    public Task<BackendCall> DebitBonusAmount_Send(List<KeyValuePair<string, string>> form) => BonusDebitAmount_Send(form);

    /// <summary>A debit reply carrying a balance replaces ours, whatever the outcome says; one without leaves it.</summary>
    void ApplyDebitReply(BackendCall call)
    {
        if (IsDestroyed) return;
        if (call.Reply.data is not System.Text.Json.Nodes.JsonObject d || d["balance"] == null) return;
        playerData.balance = Json.Money(d, "balance");
        MainMenuRefresh?.Invoke();
    }

    /// <summary>Starts the open main menu's profile fetch; set by the menu while it exists.</summary>
    public Action? MainMenuRefresh;

    /// <summary>
    /// The entry-fee split: the part the table lets the bonus pay comes from the bonus balance, the rest
    /// from the main balance. Both calls start at once; the result is every call that was made.
    /// </summary>
    public List<Task<BackendCall>> ChargeEntryFee(string roomId)
    {
        var e = tourEntryMoney;
        var c = tourBonusCut;
        var b = (float)Json.ParseMoney(playerData.bonus);
        var note = "Game Play " + roomId;
        var calls = new List<Task<BackendCall>>();
        foreach (var (bonus, amount) in EntryFeeSplit(e, c, b))
        {
            // One key per player, room and kind: the backend answers a repeated key with the first outcome
            // and never charges twice, so a debit whose reply was lost can be asked again safely.
            var form = DebitForm(amount, roomId, note, "game");
            form.Add(new("requestId", roomId + (bonus ? ":bonus" : ":deposit")));
            calls.Add(WithRetries(bonus ? () => BonusDebitAmount_Send(form) : () => DebitAmount_Send(form)));
        }
        return calls;
    }

    /// <summary>Attempts at a fee debit whose reply does not arrive (transport or server error).</summary>
    public const int FeeAttempts = 3;

    async Task<BackendCall> WithRetries(Func<Task<BackendCall>> send)
    {
        var call = await send();
        for (var attempt = 2; attempt <= FeeAttempts && call.Failed && !IsDestroyed; attempt++)
        {
            World.Log.Debug("Debit reply lost (" + call.Error + "): asking again with the same key");
            // A short wait on the game clock (the connection may be coming back), then the same request.
            var waited = new TaskCompletionSource();
            Invoke(() => waited.TrySetResult(), 0.25f * attempt);
            await waited.Task;
            call = await send();
        }
        return call;
    }

    /// <summary>The calls of the split in order: (true, x) a bonus debit of x, (false, x) a main debit of x.</summary>
    public static List<(bool Bonus, float Amount)> EntryFeeSplit(float entry, float bonusCut, float bonusBalance)
    {
        var calls = new List<(bool, float)>();
        if (bonusCut == 0)
        {
            calls.Add((false, entry));
        }
        else if (entry != 0)
        {
            if (bonusBalance >= bonusCut) { calls.Add((true, bonusCut)); calls.Add((false, entry - bonusCut)); }
            else if (bonusBalance <= 0) calls.Add((false, entry));
            else { calls.Add((true, bonusBalance)); calls.Add((false, entry - bonusBalance)); }
        }
        else
        {
            if (bonusBalance >= bonusCut) calls.Add((true, bonusCut));
            else { calls.Add((true, bonusBalance)); calls.Add((false, bonusCut - bonusBalance)); }
        }
        return calls;
    }

    // ---- paying out: the prize, the result report, the spin reward ----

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
            MainMenuRefresh?.Invoke();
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

    /// <summary>
    /// The spin reward; the bonus figure comes back with the next profile fetch. <paramref name="rewardId"/> names
    /// the reward the server drew for this spin; the backend pays only a reward it recorded, once.
    /// </summary>
    public Task<BackendCall> BonusDebitAmount_Credit(float amount, string note, string logType, string rewardId = "")
    {
        var form = Backend.Form(("amount", Backend.Amount(amount)), ("note", note), ("logType", logType));
        if (rewardId.Length > 0) form.Add(new("rewardId", rewardId));
        return BonusDebitAmount_Send_Credit(form);
    }

    public Task<BackendCall> BonusDebitAmount_Send_Credit(List<KeyValuePair<string, string>> form) =>
        Backend.PostForm(CreditBonusPath, form);
}
