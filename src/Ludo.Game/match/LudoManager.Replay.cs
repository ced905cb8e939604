using System.Collections;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>Replaying what the other clients announce: their rolls, moves and hand-overs, and a restored match state.</summary>
public partial class LudoManager
{
    /// <summary>Shows another player's roll no; pNo1 is that player's seat.</summary>
    public void AutoDice(int no, int pNo, int pNo1)
    {
        opponentTurnStamp++;
        // Another player's roll is a roll of the match too: a token its earlier kill sends walking back
        // must not take this roll's turn (a bot's, by then) for the killer's.
        rollStamp++;
        if (IsFour)
        {
            playerRoundChecker = pNo1;
            NoteTurnHolder();
        }
        if (!IsFour && IsBoost)
        {
            foreach (var q in RollerDice())
                if (NumberTxt(q) is { } t) t.text = no.ToString();
            return;
        }
        StartCoroutine(ShowOtherRoll(no));
    }

    IEnumerator ShowOtherRoll(int no)
    {
        var dice = RollerDice();
        StartRolling(dice);
        PlaySound(nameof(SoundManager.RollDice_Start_Sound));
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
        opponentTurnStamp++;
        var token = pasaSocketList.FirstOrDefault(t => t.updatedPlayerNo == playerNo && t.playerSubNo == tokenNo);
        if (token == null || token.orgParentNo is < 1 or > 4)
        {
            World.Log.Debug("AutoMove: no token " + tokenNo + " of player " + playerNo);
            return;
        }
        token.MoveStart(token.orgParentNo, move);
    }

    /// <summary>
    /// Applies a received "LudoDiceChangeData" from sender id s at seat p (in this board's numbering);
    /// crossedLeave: a departure reached this board after the sender wrote it.
    /// </summary>
    public void LudoDiceChangeData(string s, int p, bool crossedLeave = false)
    {
        var dm = Dm;
        if (dm == null) return;
        var senderIsLocal = s == LocalId;
        var senderIsBot = s.Contains("Ludo") && !ServerBots;
        if (!senderIsLocal) opponentTurnStamp++;
        if (senderIsLocal)
        {
            // Handed on from here: the opponent's next hand-over is its own again.
            serverGaveTurn = false;
            // Own echo: already applied when sent, unless a departure came in between on the wire; then
            // the turn goes where everybody else puts it.
            if (crossedLeave && IsFour) OwnHandOverAfterDeparture(dm, p);
            return;
        }

        if (!IsFour && IsBoost && p == LocalSeat)
        {
            TurnSoundAndBuzz();
            dm.isDiceClick = true;
            isClickAvaliableDice = 0;
            NoteTurnHolder();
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
            if (p == LocalSeat && serverGaveTurn)
            {
                // The server's time-out already gave this board the turn: the opponent's hand-over after it is a copy.
                serverGaveTurn = false;
                return;
            }
            if (p == LocalSeat)
            {
                PlaySound(nameof(SoundManager.UserTurnSound));
                dm.isDiceClick = true;
                isClickAvaliableDice = 0;
                NoteTurnHolder();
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
                PlaySound(nameof(SoundManager.UserTurnSound));
                dm.isDiceClick = false;
                isClickAvaliableDice = 1;
                OurShadowMaintain();
                dm.isTimeAuto = false;
                RestartTimer();
            }
            return;
        }
        if (senderIsBot || !IsFour) return;
        PlaySound(nameof(SoundManager.UserTurnSound));
        var mine = playerRoundChecker == LocalSeat;
        dm.isDiceClick = mine;
        isClickAvaliableDice = mine ? 0 : 1;
        FinishHandOver(dm);
    }

    void OwnHandOverAfterDeparture(DataManager dm, int holder)
    {
        var seated = dm.joinPlayerDatas.Count;
        if (holder < 1 || holder > seated || holder == playerRoundChecker) return;
        World.Log.Debug("Hand-over crossed a departure: the turn goes to seat " + holder);
        playerRoundChecker = holder;
        NoteTurnHolder();
        if (PlaysBot(Seated(holder - 1)))
        {
            dm.isDiceClick = false;
            isClickAvaliableDice = 1;
            OurShadowMaintain();
            RestartTimer();
            if (isAdmin && !isBotTurn)
            {
                isBotTurn = true;
                Invoke(WaitTurnChangeAfter, BotDelay());
            }
            return;
        }
        var mine = holder == LocalSeat;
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

    void CountBoostRound()
    {
        GameUIManager.InstanceOrNull?.FirstNumberRemove();
        GameUIManager.InstanceOrNull?.UpdateBottomDropDown();
    }

    /// <summary>Applies a received "LudoDiceChangeDataBot": a bot's turn began on the client that plays it.</summary>
    public void LudoDiceChangeDataBot(string s, int roundChecker)
    {
        var dm = Dm;
        if (dm == null || isAdmin || s == LocalId) return;
        playerRoundChecker = roundChecker;
        NoteTurnHolder();
        OurShadowMaintain();
        RestartTimer();
    }

    /// <summary>The admin's "DecreaseLife" reached this client.</summary>
    public void SetDecreaseLife() => SetDecreaseLife("");

    /// <summary>A "DecreaseLife": four players, the admin's time-out notice; two, the opponent's own (playerId its sender).</summary>
    public void SetDecreaseLife(string playerId)
    {
        var dm = Dm;
        if (dm == null) return;
        if (!IsFour)
        {
            if (playerId.Length > 0 && playerId != LocalId) OpponentMissedTurn(takeTurn: false);
            return;
        }
        if (isAdmin) return;
        if (RefereedBotHolds)
        {
            World.Log.Debug("A time-out notice for a paid room's bot is dropped: a bot there never misses a turn");
            return;
        }
        // The admin announces each time-out once: every notice is one life, even one that arrives before
        // this board's own ring has passed half-way (which is what clears the once-per-turn guard).
        isLifeEnter = false;
        dm.isDiceClick = true;
        LifeDecrease();
    }

    // ---- a match state received after a pause or a drop ----

    /// <summary>Sets one token from another client's view and puts it on its square (or back in its yard).</summary>
    public void RestorePasa(PasaManage t, int sub, int path, bool safe, bool started)
    {
        if (t.IsDestroyed) return;
        t.pasaObj.KillTweens();
        t.isMoving = false;
        // A walk cut short here never reaches its last step, which is what resets the step count: left
        // as it was, the token's next walk would never end (it would run on past home).
        t.counter = 0;
        if (sub is >= 1 and <= 4) t.playerSubNo = sub;
        path = Math.Clamp(path, 0, 57);
        t.pasaCurrentNo = path;
        t.isSafe = safe;
        t.isStarted = started;
        if (path == 0)
        {
            t.orgNo = 0;
            t.isOneTimeMove = false;
            pasaObjects.Remove(t.pasaObj);
            t.pasaObj.LocalPosition = t.firstPosition;
            t.pasaObj.LocalScale = Vec2.One;
            return;
        }
        // The board number and board membership follow the path number, or kills and stacking
        // would still see the token where this client last had it.
        t.orgNo = t.GetOrginialNumber(path, t.orgParentNo);
        t.isOneTimeMove = path > 1;
        if (!pasaObjects.Contains(t.pasaObj)) pasaObjects.Add(t.pasaObj);
        var list = PathList(t.isPlayer ? 1 : t.orgParentNo);
        if (path - 1 < list.Count) t.pasaObj.LocalPosition = list[path - 1].LocalPosition;
    }

    /// <summary>A quadrant's lost-lives counter, with that many of its marks coloured lost.</summary>
    public void RestoreLives(int q, int lost)
    {
        lost = Math.Clamp(lost, 0, 3);
        // Two players: the opponent, drawn in quadrant 3, keeps its count in cntPlayer2.
        SetLivesLost(!IsFour && q == 3 ? 2 : q, lost);
        var marks = Lifes(q);
        for (var i = 0; i < marks.Length && i < lost; i++) marks[i].Color = lifeOffColor;
    }

    /// <summary>
    /// A quadrant's score from the answer. Scores decide a Timer match, and moves missed while away
    /// would otherwise leave this client's scores behind for good.
    /// </summary>
    public void RestoreScore(int q, int score)
    {
        if (ScoreOf(q) == -1) return;
        SetScore(q, Math.Max(0, score));
    }

    /// <summary>The quadrant whose token images these are; 0 for none.</summary>
    public int QuadrantOfImages(Image[] images)
    {
        for (var q = 1; q <= 4; q++)
            if (ReferenceEquals(BoxTokens(q), images)) return q;
        return 0;
    }

    /// <summary>Lays every occupied square out again after tokens were put in place.</summary>
    public void RelayoutBoard() => MatchStage.Relayout(this);

    // ---- refereed matches: the server draws every number ----

    /// <summary>Seconds a roll waits for the server's number before the turn timer is left to decide.</summary>
    public const float ServerRollWaitSeconds = 3f;

    /// <summary>A roll of this board (its player's or its bot's) is waiting for the server's number.</summary>
    public bool awaitingServerRoll;
    internal string AwaitedRoller = "";
    internal int AwaitedSeat;
    double serverRollAskedAt;

    /// <summary>The match is refereed: the relay brings every roll back with the server's number.</summary>
    internal bool Refereed => TestSocketIO.InstaceOrNull?.refereed == true;

    /// <summary>
    /// A paid table's match whose start the relay has not announced yet: the relay asks the backend
    /// until it answers, and only its answer says whether the server draws the numbers. A number
    /// rolled before it would be this client's own where the server's counts, so the die waits.
    /// </summary>
    internal bool AwaitingStart => Dm is { } dm && (dm.tourEntryMoney > 0 || dm.tourBonusCut > 0)
        && TestSocketIO.InstaceOrNull is { roomid.Length: > 0 } socket && socket.startedRoom != socket.roomid;

    /// <summary>A bot holds the turn of a paid room: nobody may time it out there.</summary>
    internal bool RefereedBotHolds => Refereed && IsBot(Seated(playerRoundChecker - 1));

    void AwaitServerRoll(string roller, int seat)
    {
        if (!Refereed) return;
        awaitingServerRoll = true;
        AwaitedRoller = roller;
        AwaitedSeat = seat;
        serverRollAskedAt = World.UnscaledTime;
        serverRollAskedAtTicks = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    long serverRollAskedAtTicks;

    /// <summary>The roll came back from the relay: its number is the server's draw.</summary>
    public void ServerRolled(int number)
    {
        if (!awaitingServerRoll) return;
        awaitingServerRoll = false;
        if (number is < 1 or > 6)
        {
            World.Log.Warn("Roll came back with " + number + ": not a die's number");
            awaitingServerRoll = true;
            return;
        }
        pasaCurrentNo = number;
    }

    IEnumerator WaitForServerRoll()
    {
        // The rolling animation goes on meanwhile; the number normally comes within a few milliseconds.
        // The wait is on the network, so it is counted in real seconds as well as on the world's clock:
        // automated players run the world's frames many times faster than real time, and gave up on a
        // number the server had drawn (the match then stood still, the referee waiting for its move).
        while (awaitingServerRoll
               && (World.UnscaledTime - serverRollAskedAt < ServerRollWaitSeconds
                   || System.Diagnostics.Stopwatch.GetElapsedTime(serverRollAskedAtTicks).TotalSeconds < ServerRollWaitSeconds))
            yield return Wait.NextFrame;
    }

    void NoServerRoll()
    {
        awaitingServerRoll = false;
        isRollShowing = false;
        foreach (var q in QuadrantsInUse()) rolling[q] = false;
        StopRollSound();
        World.Log.Warn("No number came back for the roll of " + AwaitedRoller + " within " + ServerRollWaitSeconds + " s: the turn timer decides");
    }
}
