using System.Text.Json.Nodes;
using Ludo.Platform;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>Receivers of the match messages: check screen, table and room, recognise echoes, call the engine.</summary>
public partial class TestSocketIO
{
    static LudoManager? Lm => LudoManager.InstanceOrNull;
    string LocalId => Dm?.playerData.id ?? "";
    int LocalSeat => Dm?.playerNo ?? 0;
    bool IsFour => Dm?.isFourPlayer ?? false;

    /// <summary>The numbering a message's seats are written in: the match's first when it does not say.</summary>
    static int EpochOf(JsonObject data, LudoManager lm) => Int(data, "SeatEpoch");

    /// <summary>A seat number of the message, in this board's numbering now (0: that seat has departed since).</summary>
    static int SeatOf(JsonObject data, string key, LudoManager lm, bool followOn = false) =>
        lm.TranslateSeat(Int(data, key), EpochOf(data, lm), followOn);

    /// <summary>A seat number written in the numbering of epoch departures, in this board's numbering now.</summary>
    static int SeatNow(int seat, int epoch, LudoManager lm, bool followOn = false) => lm.TranslateSeat(seat, epoch, followOn);

    /// <summary>The message a frame carries, read as the referee reads it.</summary>
    static T Read<T>(string ev, JsonObject data) where T : MatchMessage => (T)MatchMessage.Read(ev, data);

    /// <summary>The sender's verified id of the message being handled ("" from a relay that stamps none).</summary>
    string from = "";

    /// <summary>
    /// The first human seated (seat 1; against a bot that opens, the only human), or whoever stands in
    /// for it while it is paused: the one who speaks for bots and time-outs.
    /// </summary>
    bool FromAdmin(LudoManager lm)
    {
        if (from.Length == 0) return true;
        var admin = Dm?.joinPlayerDatas.FirstOrDefault(p => !p.userId.Contains("Ludo"));
        return admin?.userId == from || (lm.acceptedStandIn.Length > 0 && lm.acceptedStandIn == from);
    }

    /// <summary>
    /// A match message counts only from the player it names, or from the admin when it names a bot.
    /// Anything else (another member writing in someone's name) is dropped and logged.
    /// </summary>
    bool SenderMay(JsonObject data, string idKey, string ev, LudoManager lm)
    {
        if (from.Length == 0) return true;
        var id = Text(data, idKey);
        // A bot the server plays speaks only for itself (its frames carry its own id).
        if (id == from || (id.Contains("Ludo") && !serverBots && FromAdmin(lm))) return true;
        World.Log.Debug("Events===::: " + ev + " dropped: sent by " + from + " in the name of " + id);
        return false;
    }

    /// <summary>A roll or move that this client neither made nor plays itself.</summary>
    bool IsOthersAction(JsonObject data, LudoManager lm, int seat)
    {
        var id = Text(data, "PlayerID");
        if (id.Contains("Ludo") && !serverBots && (lm.isAdmin || !IsFour)) return false;
        return id != LocalId && seat != LocalSeat;
    }

    public void SetLudoDiceData(string e)
    {
        var data = DataOf(e);
        if (!IsForThisMatch(data) || Lm is not { } lm || !SenderMay(data, "PlayerID", "LudoDiceData", lm)) return;
        var roll = Read<RollMessage>(MessageNames.Roll, data);
        // A roll its sender made before departing (or for a seat that has departed since) moves nothing.
        var seat = SeatNow(roll.PlayerNo, roll.SeatEpoch, lm);
        // Refereed: our own roll (or our bot's) comes back with the server's number. It is recognised by
        // the seat it was sent with: a departure on its way renumbers the seat it now reads as.
        if (refereed && lm.awaitingServerRoll && roll.PlayerId == lm.AwaitedRoller
            && (seat == lm.AwaitedSeat || roll.PlayerNo == lm.AwaitedSeat))
        {
            lm.ServerRolled(roll.DiceNo);
            return;
        }
        if (seat == 0) return;
        if (!IsOthersAction(data, lm, seat)) return;
        lm.AutoDice(roll.DiceNo, LocalSeat, seat);
    }

    public void SetLudoData(string e)
    {
        var data = DataOf(e);
        if (!IsForThisMatch(data) || Lm is not { } lm || !SenderMay(data, "PlayerID", "LudoData", lm)) return;
        var move = Read<MoveMessage>(MessageNames.Move, data);
        var seat = SeatNow(move.PlayerNo, move.SeatEpoch, lm);
        if (seat == 0 || !IsOthersAction(data, lm, seat)) return;
        lm.AutoMove(seat, move.TokenNo, move.TokenMove);
    }

    /// <summary>Read for completeness: the moves and hand-overs carry everything a receiver acts on.</summary>
    public void SetLudoStopDiceData(string e) => DataOf(e);

    public void SetLudoChangeDiceData(string e)
    {
        var data = DataOf(e);
        if (!IsForThisMatch(data) || Lm is not { } lm) return;
        // A player hands its own turn on, also to a bot (it then names the bot for the admin to play).
        var holder = Dm?.joinPlayerDatas is { } seated && lm.playerRoundChecker >= 1 && lm.playerRoundChecker <= seated.Count ? seated[lm.playerRoundChecker - 1].userId : "";
        var handOver = Read<HandOverMessage>(MessageNames.HandOver, data);
        if (!(MessageNames.IsBot(handOver.PlayerId) && from.Length > 0 && from == holder) && !SenderMay(data, "PlayerID", "LudoDiceChangeData", lm)) return;
        var crossed = handOver.SeatEpoch < lm.seatEpoch;
        lm.LudoDiceChangeData(handOver.PlayerId, SeatNow(handOver.PlayerNo, handOver.SeatEpoch, lm, followOn: true), crossed);
    }

    public void SetLudoDiceChangeDataBot(string e)
    {
        var data = DataOf(e);
        if (!IsForThisMatch(data) || Lm is not { } lm) return;
        if (!FromAdmin(lm) || serverBots)
        {
            World.Log.Debug("Events===::: LudoDiceChangeDataBot dropped: sent by " + from + (serverBots ? ", but the server plays the bots" : ", who is not the admin"));
            return;
        }
        // Some senders write the seat as a string; it reads the same either way.
        var handOver = Read<HandOverMessage>(MessageNames.BotHandOver, data);
        lm.LudoDiceChangeDataBot(handOver.PlayerId, SeatNow(handOver.PlayerRoundChecker, handOver.SeatEpoch, lm, followOn: true));
    }

    /// <summary>The server's own frame: the relay's, with the mark only the relay sets (it strips a member's).</summary>
    bool FromServer(JsonObject data) => from == MessageNames.Relay && FrameFields.Flag(data, ServerFrame.Mark);

    public void SetDecreaseLife(string e)
    {
        var data = DataOf(e);
        if (!IsForThisMatch(data) || Lm is not { } lm) return;
        // A refereed room's clock is the server's: its time-out alone counts, on every board alike.
        if (lm.Refereed)
        {
            if (FromServer(data)) lm.ServerTimeOut(Read<TimeOutNotice>(MessageNames.TimeOut, data).PlayerId);
            else World.Log.Debug("Events===::: DecreaseLife dropped: sent by " + from + ", not the server's");
            return;
        }
        // Four players: the admin's notice; two: the player's own (it names itself).
        if (IsFour ? !FromAdmin(lm) : !SenderMay(data, "PlayerID", "DecreaseLife", lm))
        {
            if (IsFour) World.Log.Debug("Events===::: DecreaseLife dropped: sent by " + from + ", who is not the admin");
            return;
        }
        lm.SetDecreaseLife(Read<TimeOutNotice>(MessageNames.TimeOut, data).PlayerId);
    }

    /// <summary>"TimeOver": a refereed Timer match's clock has run out, as the server says.</summary>
    public void SetClockEnd(string e)
    {
        var data = DataOf(e);
        if (!IsForThisMatch(data) || Lm is not { } lm || !lm.Refereed) return;
        if (FromServer(data)) lm.ServerClockEnd();
        else World.Log.Debug("Events===::: TimeOver dropped: sent by " + from + ", not the server's");
    }

    public void ReceivePauseRequest(string e)
    {
        var data = DataOf(e);
        if (!IsForThisMatch(data) || Lm is not { } lm) return;
        if (Int(data, "PlayerNo") == -1) return;
        var seat = SeatOf(data, "PlayerNo", lm);
        var seated = Dm?.joinPlayerDatas;
        if (seat < 1 || seated == null || seat > seated.Count) return;
        if (from.Length > 0 && seated[seat - 1].userId != from) return;
        // The first human after the paused admin stands in: the seat after it may be a bot's, which
        // has no client to stand in, and then nobody would play the bots or decide time-outs.
        string? standIn = null;
        for (var k = 1; k < seated.Count && standIn == null; k++)
        {
            var entry = seated[(seat - 1 + k) % seated.Count];
            if (!entry.userId.Contains("Ludo")) standIn = entry.userId;
        }
        lm.acceptedStandIn = standIn ?? "";
        if (standIn != LocalId) return;
        World.Log.Debug("Admin is in pause mode. Temporarily switching admin to player " + LocalSeat);
        lm.TakeOverPausedAdmin(seated[seat - 1].userId);
    }

    public void ReceiveResumeRequest(string e)
    {
        var data = DataOf(e);
        if (!IsForThisMatch(data) || Lm is not { } lm) return;
        if (Int(data, "PlayerNo") == 1) lm.acceptedStandIn = "";
        if (!lm.isAdminPause) return;
        var seat = SeatOf(data, "PlayerNo", lm);
        var seated = Dm?.joinPlayerDatas;
        if (seated == null || seat < 1 || seat > seated.Count || seated[seat - 1].userId != lm.standInFor) return;
        World.Log.Debug("Admin has returned to game. Giving admin privileges to player " + seat);
        lm.GiveBackAdmin();
    }

    public void PausePlayerRequest(string e)
    {
        var data = DataOf(e);
        if (!IsForThisMatch(data) || Lm is not { } lm || !SenderMay(data, "PlayerID", "PauseRequest", lm)) return;
        if (Text(data, "PlayerID") == LocalId || SeatOf(data, "PlayerNo", lm) == LocalSeat) return;
        lm.PauseUserDataSend();
    }

    /// <summary>Another client's view of the match, for this returning client.</summary>
    public void PauseGetPlayerData(string e)
    {
        var data = DataOf(e);
        // A state answer overwrites a returning board: only in the answerer's own name.
        if (!IsForThisMatch(data) || Lm is not { } lm || !SenderMay(data, "PlayerID", "GetUserPauseData", lm)) return;
        if (Text(data, "PlayerID") == LocalId || SeatOf(data, "PlayerNo", lm) == LocalSeat) return;
        // Every member hears the answers; only the client that asked restores from them.
        if (!lm.isAwaitingPauseData) return;
        if (IsFour) lm.playerRoundChecker = SeatOf(data, "playerRoundChecker", lm, followOn: true);

        if (data["users"] is JsonArray users)
        {
            foreach (var node in users)
            {
                if (node is not JsonObject user) continue;
                var seat = lm.TranslateSeat(Int(user, "updatedPlayerNo"), EpochOf(data, lm), followOn: false);
                if (seat is < 1 or > 4) continue;
                var images = SelectPasa(seat);
                var quadrant = lm.QuadrantOfImages(images);
                if (user["tokens"] is JsonArray tokens)
                {
                    for (var j = 0; j < tokens.Count && j < images.Length; j++)
                    {
                        if (tokens[j] is not JsonObject t || images[j].Node.GetComponent<PasaManage>() is not { } pasa) continue;
                        lm.RestorePasa(pasa, Int(t, "playerSubNo"), Int(t, "pasaCurrentNo"), Text(t, "isSafe") == "1", Text(t, "isStarted") == "1");
                    }
                }
                LifeCheck(quadrant, Int(user, "lifeLost"), Int(user, "score"));
            }
            lm.RelayoutBoard();
        }
        lm.PauseDataRetriveSocket((float)Number(data, "GreenSliderValue"), Int(data, "OurDot"), Flag(data, "Turn"));
    }

    /// <summary>The token images of the quadrant holding the tokens of a seat; quadrant 1's when none does.</summary>
    public Image[] SelectPasa(int updatedPlayerNo)
    {
        var lm = Lm;
        if (lm == null) return Array.Empty<Image>();
        for (var q = 1; q <= 4; q++)
        {
            var images = lm.BoxTokens(q);
            if (images.Any(i => !i.Node.IsDestroyed && i.Node.GetComponent<PasaManage>()?.updatedPlayerNo == updatedPlayerNo)) return images;
        }
        return lm.BoxTokens(1);
    }

    /// <summary>Sets a quadrant's lost-lives counter and colours that many of its marks lost.</summary>
    public void LifeCheck(int quadrant, int lifeLost, int score)
    {
        var lm = Lm;
        if (lm == null || quadrant is < 1 or > 4) return;
        lm.RestoreLives(quadrant, lifeLost);
        lm.RestoreScore(quadrant, score);
    }

    public void SendChatMessageManage(string e)
    {
        var data = DataOf(e);
        if (Text(data, "RoomId") != roomid || roomid.Length == 0 || Text(data, "gameName") != "Ludo") return;
        if (from.Length > 0 && Text(data, "PlayerID") != from) return;
        GameUIManager.InstanceOrNull?.GetChat(Text(data, "PlayerID"), Text(data, "Message"));
    }

    public void SendGiftMessageManage(string e)
    {
        var data = DataOf(e);
        if (Text(data, "RoomId") != roomid || roomid.Length == 0 || Text(data, "gameName") != "Ludo") return;
        if (from.Length > 0 && Text(data, "SendPlayerID") != from) return;
        GameUIManager.InstanceOrNull?.GetGift(Text(data, "SendPlayerID"), Text(data, "ReceivePlayerID"), Int(data, "GiftNo"), Int(data, "Type"), Text(data, "Message"));
    }
}
