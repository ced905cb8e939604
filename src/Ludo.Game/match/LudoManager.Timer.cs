using System.Collections;
using Ludo.Platform;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>The turn rings, the tick from half-way, lives and missed turns.</summary>
public partial class LudoManager
{
    /// <summary>Ticks played in this match (the tick sound is the only other trace of them).</summary>
    public int tickCount;

    /// <summary>Starts the turn clock: full rings, no yard tap pending, not yet half-way.</summary>
    public void RestartTimer()
    {
        foreach (var t in currentPlayerPasaList) t.isReadyForClick = false;
        isTimeEnter = false;
        foreach (var ring in RingsInUse()) ring.FillAmount = 1f;
    }

    /// <summary>Freezes the rings empty while a move is animated.</summary>
    public void TimerStop()
    {
        if (Dm is { } dm) dm.isTimeAuto = true;
        foreach (var ring in RingsInUse()) ring.FillAmount = 0f;
    }

    /// <summary>One fixed step of one ring.</summary>
    public void DecreaseFillImageTime(Image fillImage)
    {
        var dm = Dm;
        if (dm == null || timerSpeed <= 0) return;
        fillImage.FillAmount = MathF.Max(0f, fillImage.FillAmount - World.FixedDeltaTime / timerSpeed);
        if (fillImage.FillAmount <= 0f && !dm.isTimeAuto)
        {
            if (!isTimeEnter) return;
            // A refereed room's clock is the server's: the board waits for its time-out frame (ServerTimeOut).
            if (Refereed) return;
            if (!IsFour)
            {
                LifeDecrease();
                return;
            }
            // A paid room's bot keeps its turn however long its frames take (the server may be away): the
            // ring running out gives nobody else the die.
            if (RefereedBotHolds) return;
            dm.isDiceClick = true;
            isClickAvaliableDice = 0;
            if (isAdmin) LifeDecrease();
            return;
        }
        if (fillImage.FillAmount < 0.5f && !isTimeEnter && !dm.isTimeAuto)
        {
            isTimeEnter = true;
            isLifeEnter = false;
            if (dm.isDiceClick) TickSound();
        }
    }

    public void TickSound()
    {
        StopTickSound();
        tickRoutine = StartCoroutine(Ticking());
    }

    IEnumerator Ticking()
    {
        PlayTick();
        while (true)
        {
            yield return Wait.Seconds(1f);
            if (!CheckTickSound()) yield break;
        }
    }

    void PlayTick()
    {
        tickCount++;
        PlaySound(nameof(SoundManager.TickTimerSound));
    }

    /// <summary>Ticks again while the local turn still runs; false once it should stop.</summary>
    public bool CheckTickSound()
    {
        var dm = Dm;
        if (dm == null || dm.isTimeAuto || !dm.isDiceClick || RingsInUse().Any(r => r.FillAmount <= 0f)) return false;
        PlayTick();
        return true;
    }

    /// <summary>A missed turn: one life, or out after the second.</summary>
    public void LifeDecrease()
    {
        if (IsFour) LifeDecreaseFour();
        else LifeDecreaseTwo();
    }

    void LifeDecreaseTwo()
    {
        var dm = Dm!;
        isPathClickAvaliable = false;
        isClickAvaliableDice = 1;
        StopTickSound();
        if (isLifeEnter) return;
        isLifeEnter = true;
        if (dm.isDiceClick)
        {
            PlaySound(nameof(SoundManager.TimeOutSound));
            if (Lives.IsOut(cntPlayer1))
            {
                isOtherPlayLeft = false;
                LeaveMatch();
                return;
            }
            MarkLifeLost(1, cntPlayer1);
            cntPlayer1++;
            if (BotsPlay) BotChangeTurn(false, true);
            else
            {
                // In a refereed room the time-out was the server's own frame: there is nothing to announce.
                if (!Refereed) OwnDecreaseLife();
                PlayerChangeTurn();
            }
            return;
        }
        if (dm.isTimeAuto) return;
        if (BotsPlay)
        {
            // A refereed bot never misses a turn: its number is on its way (asked again until it comes).
            if (Refereed) return;
            OpponentMissedTurn(takeTurn: true);
            return;
        }
        // A bot the server plays never misses a turn: its frames are on their way (the server may be away a while).
        if (ServerBots && dm.joinPlayerDatas.Any(IsBot)) return;
        // A human opponent's client says when its turn ran out ("DecreaseLife", then its hand-over):
        // both rings empty at about the same moment, and a board deciding by its own ring would count a
        // life the other did not, or take a turn the other still plays. Only when nothing has come for
        // a whole turn more is the opponent's client taken for gone and the time-out applied here.
        var turn = opponentTurnStamp;
        Invoke(() =>
        {
            if (turn != opponentTurnStamp || isOpenWin || Dm is not { isDiceClick: false }) return;
            World.Log.Debug("The opponent's client said nothing for a whole turn: its time-out is applied here");
            OpponentMissedTurn(takeTurn: true);
        }, timerSpeed);
    }

    /// <summary>Counts another turn start or action of the two-player opponent, so that a pending overdue check lapses.</summary>
    internal int opponentTurnStamp;

    /// <summary>Two players: the opponent missed its turn: one life, or out after the second; the turn comes here.</summary>
    internal void OpponentMissedTurn(bool takeTurn)
    {
        opponentTurnStamp++;
        if (!Lives.IsOut(cntPlayer2))
        {
            MarkLifeLost(3, cntPlayer2);
            cntPlayer2++;
            // A human opponent's hand-over follows its notice; a bot's (or a silent client's) does not.
            if (takeTurn) ReconnectPasaChange();
        }
        else
        {
            isOtherPlayLeft = true;
            WinUserShow();
        }
    }

    void LifeDecreaseFour()
    {
        var dm = Dm!;
        // A paid room's bot never misses a turn (the referee takes no time-out for it): its number is
        // on its way, asked again until it comes, and no board counts a life for it meanwhile.
        if (RefereedBotHolds) return;
        // Announced once per time-out: the ring stays empty until the turn passes. (A refereed room's is the server's.)
        if (isAdmin && !isLifeEnter && !Refereed) DecreaseLife();
        isPathClickAvaliable = false;
        isClickAvaliableDice = 1;
        StopTickSound();
        if (isLifeEnter) return;

        var q = pasaBotPlayer.FirstOrDefault(t => t.updatedPlayerNo == playerRoundChecker)?.orgParentNo
                ?? (currentPlayerPasaList.Concat(pasaSocketList.Where(t => t.isPlayer)).Any(t => t.updatedPlayerNo == playerRoundChecker) ? 1 : 0);
        if (q == 0) q = ((playerRoundChecker - LocalSeat) % 4 + 4) % 4 + 1;
        isLifeEnter = true;

        if (playerRoundChecker == LocalSeat && Lives.IsOut(cntPlayer1))
        {
            isOtherPlayLeft = false;
            LeaveMatch();
            return;
        }
        if (q is >= 2 and <= 4 && Lives.IsOut(LivesLost(q)))
        {
            // Who is admin afterwards (the new first seat, or a stand-in still standing in) is the leaver handling's to say.
            var index = playerRoundChecker - 1;
            if (index >= 0 && index < dm.joinPlayerDatas.Count) dm.joinPlayerDatas.RemoveAt(index);
            for (var i = 0; i < dm.joinPlayerDatas.Count; i++) dm.joinPlayerDatas[i].playerNo = i + 1;
            ChangeAdmin(playerRoundChecker);
            return;
        }
        dm.isDiceClick = false;
        PlaySound(nameof(SoundManager.TimeOutSound));
        MarkLifeLost(q, LivesLost(q));
        SetLivesLost(q, LivesLost(q) + 1);
        if (!isAdmin) return;
        if (!isPlayerNextTurn()) BotChangeTurn(false, true);
        else PlayerChangeTurn();
    }

    void MarkLifeLost(int q, int index)
    {
        var marks = Lifes(q);
        if (index >= 0 && index < marks.Length) marks[index].Color = lifeOffColor;
    }

    // ---- a refereed room: the clock is the server's ----

    /// <summary>
    /// A refereed room's time-out, the server's own frame (the relay marks it; nobody else's counts there),
    /// the same on every board in the room's order: the holder it names loses a life, or its seat the third
    /// time. Two players: the turn passes here at once (the holder's client hands on too; its copy is then
    /// passed over). Four: as the admin's notice was, on every board, the admin's included.
    /// </summary>
    public void ServerTimeOut(string playerId)
    {
        var dm = Dm;
        if (dm == null || isOpenWin || playerId.Length == 0) return;
        serverWaitSeconds = 0;
        if (!IsFour)
        {
            if (playerId == LocalId)
            {
                isLifeEnter = false;
                dm.isDiceClick = true;
                LifeDecreaseTwo();
            }
            else
            {
                serverGaveTurn = true;
                OpponentMissedTurn(takeTurn: true);
            }
            return;
        }
        isLifeEnter = false;
        dm.isDiceClick = true;
        LifeDecreaseFour();
    }

    /// <summary>Two players: the server's time-out of the opponent gave this board the turn; the opponent's own hand-over that follows is a copy.</summary>
    internal bool serverGaveTurn;

    /// <summary>A refereed Timer match: the server's end of the clock, which every board ends on.</summary>
    public void ServerClockEnd()
    {
        if (isOpenWin || Dm?.logoType != 3) return;
        serverWaitSeconds = 0;
        secondsCount = 0;
        if (timerTxt != null) timerTxt.text = "00:00";
        flag = 1;
        isClickAvaliableDice = 1;
        isPathClickAvaliable = false;
        if (BoardMoving) StartCoroutine(ResultAtRest());
        else WinUserShow();
    }

    /// <summary>How long a refereed board has stood with the holder's ring empty (or the Timer at 00:00) and no word from the server.</summary>
    internal float serverWaitSeconds;
    /// <summary>Past this the board says it waits for the server: its time-out is due after an allowance of a second, so longer means the server is away.</summary>
    public const float ServerWaitShowSeconds = 2.5f;
    public const string ServerWaitText = "Waiting for the server\u2026";
    /// <summary>The match waits for the server (it cannot be reached): shown on the match screen.</summary>
    public bool WaitingForServer => Refereed && !isOpenWin && serverWaitSeconds >= ServerWaitShowSeconds
        // The wait is on the network: a match played faster than real time (an automated player's) waits real time too.
        && System.Diagnostics.Stopwatch.GetElapsedTime(serverWaitSince).TotalSeconds >= ServerWaitRealSeconds;
    /// <summary>The server's time-out comes an allowance after the ring empties (a quarter second of real time at least).</summary>
    public const double ServerWaitRealSeconds = 1.0;
    long serverWaitSince;
    public Node? serverWaitObj;
    bool serverWaitShown;

    /// <summary>One fixed step of the wait for the server's clock: while it does not answer, nobody's time runs out here.</summary>
    void ServerWaitStep(bool clockOut)
    {
        if (!Refereed) return;
        var stalled = !isOpenWin && (clockOut || (Dm is { isTimeAuto: false } && RingsInUse().Any(r => r.FillAmount <= 0f)));
        if (stalled && serverWaitSeconds == 0f) serverWaitSince = System.Diagnostics.Stopwatch.GetTimestamp();
        serverWaitSeconds = stalled ? serverWaitSeconds + World.FixedDeltaTime : 0f;
        var show = WaitingForServer;
        if (show != serverWaitShown)
        {
            serverWaitShown = show;
            if (show) World.Log.Warn("Waiting for the server: its clock decides every time-out, and nobody's time runs out meanwhile");
            else World.Log.Info("The server answers again: the match goes on");
        }
        if (serverWaitObj != null && serverWaitObj.ActiveSelf != show) serverWaitObj.SetActive(show);
    }

    /// <summary>Gives the turn to the local player.</summary>
    public void ReconnectPasaChange()
    {
        var dm = Dm;
        if (dm == null) return;
        dm.isDiceClick = true;
        isClickAvaliableDice = 0;
        NoteTurnHolder();
        OurShadowMaintain();
        dm.isTimeAuto = false;
        RestartTimer();
    }
}
