using System.Collections;
using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>What the local board announces to the room, and replaying what the other clients announce.</summary>
public partial class LudoManager
{
    string LocalId => Dm?.playerData.id ?? "";
    string TournamentId => Dm?.tournamentID ?? "";
    string RoomId => TestSocketIO.InstaceOrNull?.roomid ?? "";

    void Send(string ev, JsonObject data) => TestSocketIO.InstaceOrNull?.Senddata(ev, data);

    /// <summary>The seat that gets the turn in a two-player match: the other one.</summary>
    static int OtherSeat(int seat) => seat == 1 ? 3 : 1;

    public void PlayerDice(int diceNo) => Send("LudoDiceData", new JsonObject
    {
        ["PlayerID"] = LocalId,
        ["TournamentID"] = TournamentId,
        ["DiceNo"] = diceNo,
        ["PlayerNo"] = LocalSeat,
        ["DiceManageCnt"] = 0,
        ["RoomId"] = RoomId,
    });

    public void PlayerStopDice() => Send("LudoDiceStopData", new JsonObject
    {
        ["PlayerID"] = LocalId,
        ["TournamentID"] = TournamentId,
        ["RoomId"] = RoomId,
    });

    public void MovePlayer(int pasaNo, int diceNo)
    {
        if (IsBoost) ClearNumberLabels();
        Send("LudoData", new JsonObject
        {
            ["PlayerID"] = LocalId,
            ["TournamentID"] = TournamentId,
            ["PlayerNo"] = LocalSeat,
            ["TokenNo"] = pasaNo,
            ["TokenMove"] = diceNo,
            ["RoomId"] = RoomId,
        });
    }

    public void PlayerDiceChange() => Send("LudoDiceChangeData", new JsonObject
    {
        ["PlayerID"] = LocalId,
        ["TournamentID"] = TournamentId,
        ["PlayerNo"] = IsFour ? playerRoundChecker : OtherSeat(LocalSeat),
        ["RoomId"] = RoomId,
    });

    public void BotDiceChange(string playerId, int playerNo, bool calledByPlayer) => Send(
        calledByPlayer ? "LudoDiceChangeData" : "LudoDiceChangeDataBot", new JsonObject
        {
            ["PlayerID"] = playerId,
            ["TournamentID"] = TournamentId,
            ["PlayerNo"] = IsFour ? playerRoundChecker : OtherSeat(playerNo),
            ["RoomId"] = RoomId,
            ["PlayerRoundChecker"] = playerRoundChecker,
        });

    public void BotStopDice(string playerId) => Send("LudoDiceStopData", new JsonObject
    {
        ["PlayerID"] = playerId,
        ["TournamentID"] = TournamentId,
        ["RoomId"] = RoomId,
        ["eventname"] = "LudoDiceStopData",
    });

    public void MoveBot(int tokenNo, int steps, string userId, int playerNo) => Send("LudoData", new JsonObject
    {
        ["PlayerID"] = userId,
        ["TournamentID"] = TournamentId,
        ["PlayerNo"] = playerNo,
        ["TokenNo"] = tokenNo,
        ["TokenMove"] = steps,
        ["RoomId"] = RoomId,
    });

    /// <summary>The admin's notice of a four-player time-out.</summary>
    public void DecreaseLife() => Send("DecreaseLife", new JsonObject
    {
        ["TournamentID"] = TournamentId,
        ["RoomId"] = RoomId,
    });

    // ---- replaying the other clients ----

    /// <summary>Shows another player's roll no; pNo1 is that player's seat.</summary>
    public void AutoDice(int no, int pNo, int pNo1)
    {
        if (IsFour) playerRoundChecker = pNo1;
        if (!IsFour && IsBoost)
        {
            foreach (var q in QuadrantsInUse())
                if (NumberTxt(q) is { } t) t.text = no.ToString();
            return;
        }
        StartCoroutine(ShowOtherRoll(no));
    }

    IEnumerator ShowOtherRoll(int no)
    {
        var dice = QuadrantsInUse();
        StartRolling(dice);
        PlaySound("RollDice_Start_Sound");
        yield return Wait.Seconds(0.5f);
        foreach (var q in dice)
        {
            rolling[q] = false;
            if (DieFrame(q) is { } frame) { frame.LocalScale = Vec2.One; frame.Rotation = 0; }
            ShowFace(q, no);
        }
    }

    /// <summary>Walks another player's token tokenNo by move steps.</summary>
    public void AutoMove(int playerNo, int tokenNo, int move)
    {
        var token = pasaSocketList.FirstOrDefault(t => t.updatedPlayerNo == playerNo && t.playerSubNo == tokenNo);
        if (token == null || token.orgParentNo is < 1 or > 4)
        {
            World.Log.Debug("AutoMove: no token " + tokenNo + " of player " + playerNo);
            return;
        }
        token.MoveStart(token.orgParentNo, move);
    }

    /// <summary>Applies a received "LudoDiceChangeData" from sender id s at seat p.</summary>
    public void LudoDiceChangeData(string s, int p)
    {
        var dm = Dm;
        if (dm == null) return;
        var senderIsLocal = s == LocalId;
        var senderIsBot = s.Contains("Ludo");
        if (IsBoost)
        {
            var lastId = dm.joinPlayerDatas.Count > 0 ? dm.joinPlayerDatas[^1].userId : "";
            var localIsLast = lastId == LocalId;
            if (s == lastId && !localIsLast) CountBoostRound();
            else if (senderIsLocal && localIsLast && !dm.joinPlayerDatas.Any(x => x.userId.Contains("Ludo"))) CountBoostRound();
            if ((GameUIManager.InstanceOrNull?.moveCnt ?? 0) >= 24) WinUserShow();
        }
        if (senderIsLocal) return;

        if (!IsFour && IsBoost && p == LocalSeat)
        {
            PlaySound("TurnSound");
            if (dm.GetVibration() == 0) World.Services.Device.Vibrate(100);
            dm.isDiceClick = true;
            isClickAvaliableDice = 0;
            FinishHandOver(dm);
            return;
        }
        if (IsFour && !senderIsBot && !isAdmin) ChangeTurn();
        if (IsFour && isAdmin)
        {
            if (senderIsBot)
            {
                BotChangeTurn(false, true);
                return;
            }
            ChangeTurn();
            OurShadowMaintain();
            dm.isTimeAuto = false;
            RestartTimer();
            if (IsBoost)
            {
                dm.isDiceClick = true;
                isClickAvaliableDice = 0;
                isCheckEnter = false;
                isPathClick = true;
                isPathClickAvaliable = false;
            }
        }
        if (!IsFour && !senderIsBot)
        {
            if (p == LocalSeat)
            {
                PlaySound("TurnSound");
                dm.isDiceClick = true;
                isClickAvaliableDice = 0;
                OurShadowMaintain();
                dm.isTimeAuto = false;
                RestartTimer();
            }
            return;
        }
        if (IsFour && senderIsBot && !isAdmin)
        {
            if (p == LocalSeat)
            {
                PlaySound("TurnSound");
                dm.isDiceClick = false;
                isClickAvaliableDice = 1;
                OurShadowMaintain();
                dm.isTimeAuto = false;
                RestartTimer();
            }
            return;
        }
        if (senderIsBot || !IsFour) return;
        PlaySound("TurnSound");
        var mine = playerRoundChecker == LocalSeat;
        dm.isDiceClick = mine;
        isClickAvaliableDice = mine ? 0 : 1;
        FinishHandOver(dm);
    }

    void FinishHandOver(DataManager dm)
    {
        OurShadowMaintain();
        dm.isTimeAuto = false;
        RestartTimer();
        if (IsBoost) DiceLessPasaButton();
    }

    void CountBoostRound() => GameUIManager.InstanceOrNull?.UpdateBottomDropDown();

    /// <summary>Applies a received "LudoDiceChangeDataBot": a bot's turn began on the client that plays it.</summary>
    public void LudoDiceChangeDataBot(string s, int roundChecker)
    {
        var dm = Dm;
        if (dm == null || isAdmin || s == LocalId) return;
        if (IsBoost)
        {
            var lastId = dm.joinPlayerDatas.Count > 0 ? dm.joinPlayerDatas[^1].userId : "";
            if (s == lastId && lastId != LocalId) CountBoostRound();
            if ((GameUIManager.InstanceOrNull?.moveCnt ?? 0) >= 24) WinUserShow();
        }
        playerRoundChecker = roundChecker;
        OurShadowMaintain();
        RestartTimer();
    }

    /// <summary>The admin's "DecreaseLife" reached this client.</summary>
    public void SetDecreaseLife()
    {
        var dm = Dm;
        if (dm == null || !IsFour || isAdmin) return;
        dm.isDiceClick = true;
        LifeDecrease();
    }
}
