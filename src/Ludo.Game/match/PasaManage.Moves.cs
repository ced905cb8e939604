using Ludo.Platform;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>Leaving the yard, the opening placement and the square-by-square walk of the three move families.</summary>
public partial class PasaManage
{
    bool IsBoost => Dm?.modeType == Modes.Boost;
    int LocalSeat => Dm?.playerNo ?? 0;

    // ---- the local player ----

    /// <summary>The player taps this token in its yard after a six.</summary>
    public void PasaButtonClick()
    {
        var lm = Lm;
        if (lm == null) return;
        if (isClick || playerNo != lm.currentPlayerNo || lm.pasaCollectList.Contains(this) || !isReadyForClick) return;
        if (Dm is { isFourPlayer: true } && lm.playerRoundChecker != LocalSeat) return;

        isClick = true;
        lm.isPathClick = false;
        lm.StopTickSound();
        if (pasaCurrentNo == 0)
        {
            lm.MovePlayer(playerSubNo, 1);
            lm.PlayerStopDice();
            lm.RestartTimer();
            pasaCurrentNo = 1;
            isSafe = true;
            EnterBoard(lm.PathList(1), 1);
            orgNo = GetOrginialNumber(1, orgParentNo);
        }
        foreach (var t in lm.currentPlayerPasaList) t.isReadyForClick = false;
        // Leaving the yard is a move like any: its roll earns another or the turn passes.
        if (!Turns.ExtraTurn(IsBoost, lm.pasaCurrentNo, false, false, false)) lm.PlayerDiceChange();
        else lm.isClickAvaliableDice = 0;
    }

    /// <summary>Opening placement of a Timer or Boost match: straight onto the start square.</summary>
    public void PasaOnFirst()
    {
        var lm = Lm;
        if (lm == null) return;
        pasaCurrentNo = 1;
        orgNo = GetOrginialNumber(1, orgParentNo);
        isSafe = true;
        if (!lm.pasaObjects.Contains(pasaObj)) lm.pasaObjects.Add(pasaObj);
        // The count works only after this token has its path number and is in pasaObjects. Nothing
        // is laid out until four tokens share the square; they then sit at -0.075, -0.025, 0.025
        // and 0.075 from its centre.
        var atStart = CheckAvaliableObjectSamePos(1, false);
        if (atStart.Count == 4 && lm.numberObj.Count > 0) ScaleManageMent(atStart, lm.numberObj[0].LocalPosition);
    }

    /// <summary>The local token walks no steps.</summary>
    public void Move_Increment_Steps(int no)
    {
        var lm = Lm;
        if (lm == null || isPasaWin) return;
        this.no = no;
        counter++;
        isMoving = true;
        lm.ScoreManage(orgParentNo, Scores.Step);
        lm.TimerStop();
        pasaCurrentNo++;
        orgNo = GetOrginialNumber(pasaCurrentNo, orgParentNo);
        isOneTimeMove = true;
        lm.PlaySound(nameof(SoundManager.TokenMoveSound));
        Tween move;
        if (pasaCurrentNo == Board.Home)
            move = pasaObj.MoveTo(pasaObj.LocalPosition + new Vec2(0, 0.2f), 0.27f);
        else if (pasaCurrentNo - 1 < lm.numberObj.Count)
            move = pasaObj.MoveTo(lm.numberObj[pasaCurrentNo - 1].LocalPosition, 0.25f);
        else
            move = pasaObj.Delay(0.25f, () => { });
        Pulse();
        move.OnComplete(() => Check_Move_Increment_Next(no));
    }

    /// <summary>The little hop of each step: grow by 0.15, then settle back.</summary>
    void Pulse()
    {
        // Growing and settling take 0.16 + 0.10 = 0.26 s but a step only 0.25 s, so the last
        // settle may still be running. Completing it first makes LocalScale the resting size; read
        // half-way, it would leave the token larger after each hop.
        shrink?.Kill(complete: true);
        currentScale = pasaObj.LocalScale.X + moveScale;
        // Held in a local because the next hop overwrites currentScale before this callback may
        // have run.
        var settle = currentScale - moveScale;
        pasaObj.ScaleTo(currentScale, 0.16f).OnComplete(() =>
        {
            if (!pasaObj.IsDestroyed) shrink = pasaObj.ScaleTo(settle, 0.1f);
        });
    }

    public void Check_Move_Increment_Next(int no)
    {
        var lm = Lm;
        if (lm == null) return;
        diceValue = no;
        if (counter != no)
        {
            ScaleManageToNext(false, pasaCurrentNo, false, false);
            ScaleManageToNext(false, pasaCurrentNo - 1, false, false);
            Move_Increment_Steps(no);
            return;
        }
        isMoving = false;
        counter = 0;
        isEnterMove = false;
        isSafe = BoardLayout.IsSafePathNumber(pasaCurrentNo);
        if (IsBoost) lm.isDicelessKillTimeFree = false;
        if (pasaCurrentNo == Board.Home) HomeArrival(Family.Local);
        // The rules say whether the walk earns another roll; a kill's is given as the last square is settled (TryKill).
        var extra = Turns.ExtraTurn(IsBoost, no, killed: false, reachedHome: isEnterMove, bot: false);
        if (extra)
        {
            lm.isClickAvaliableDice = 0;
            lm.RestartTimer();
        }
        ScaleManageToNext(false, pasaCurrentNo, true, !extra);
        ScaleManageToNext(false, pasaCurrentNo - 1, false, false);
    }

    // ---- another player's move, replayed ----

    /// <summary>Another player's token: enters the board from its yard, or walks move steps.</summary>
    public void MoveStart(int listNo, int move)
    {
        var lm = Lm;
        if (lm == null || isPasaWin) return;
        isMoving = true;
        this.listNo = listNo;
        // Leaving the yard ignores move: the token lands on path number 1 whatever was sent. orgNo
        // has to be set before EnterBoard, which uses it to find the tokens already on that
        // square.
        if (pasaCurrentNo == 0 && !isStarted)
        {
            pasaCurrentNo = 1;
            isSafe = true;
            isStarted = true;
            orgNo = GetOrginialNumber(1, orgParentNo);
            lm.RestartTimer();
            EnterBoard(lm.PathList(listNo), orgNo, () => isMoving = false);
            return;
        }
        Move_Increment_Steps1(move, listNo);
    }

    public void Move_Increment_Steps1(int no, int listNo)
    {
        var lm = Lm;
        if (lm == null || isPasaWin) { isMoving = false; return; }
        this.no = no;
        counter++;
        // The rings freeze as the walk starts. Its player's hand-over may come before the walk ends and
        // start the next holder's ring, which a later step must not freeze again: that holder's time
        // would then never run out, and nobody would announce its missed turn.
        if (counter == 1) lm.TimerStop();
        pasaCurrentNo++;
        lm.ScoreManage(orgParentNo, Scores.Step);
        orgNo = GetOrginialNumber(pasaCurrentNo, orgParentNo);
        lm.PlaySound(nameof(SoundManager.TokenMoveSound));
        Pulse();
        StepAlong(lm.PathList(listNo)).OnComplete(() => Check_Move_Increment_Next1(no, listNo));
    }

    Tween StepAlong(IReadOnlyList<Node> path)
    {
        // Without a node for this path number the token waits as long as a step takes, so the
        // completion callback still fires and the walk can end.
        if (pasaCurrentNo - 1 < path.Count && pasaCurrentNo >= 1)
            return pasaObj.MoveTo(path[pasaCurrentNo - 1].LocalPosition, 0.25f);
        return pasaObj.Delay(0.25f, () => { });
    }

    public void Check_Move_Increment_Next1(int no, int lno)
    {
        var lm = Lm;
        if (lm == null) return;
        diceValue = no;
        if (counter != no)
        {
            ScaleManageToNext(true, orgNo, false, false);
            ScaleManageToNext(true, orgNo - 1, false, false);
            Move_Increment_Steps1(no, lno);
            return;
        }
        counter = 0;
        isSafe = IsSafeBoardNumber(orgNo, orgParentNo);
        var home = pasaCurrentNo == Board.Home;
        if (home) HomeArrival(Family.Other);
        // The mover rolls again: its ring starts afresh.
        if (Turns.ExtraTurn(IsBoost, no, killed: false, reachedHome: home, bot: LudoManager.IsBot(SeatData())))
        {
            lm.isClickAvaliableDice = 0;
            lm.RestartTimer();
        }
        ScaleManageToNext(true, orgNo, true, false);
        ScaleManageToNext(true, orgNo - 1, false, false);
        isMoving = false;
    }

    /// <summary>The seat this token belongs to, as seated now.</summary>
    JoinPlayerData? SeatData() => Dm?.joinPlayerDatas.FirstOrDefault(p => p.playerNo == updatedPlayerNo);

    // ---- a bot's move, played here ----

    string BotUserId()
    {
        var lm = Lm;
        var seats = Dm?.joinPlayerDatas;
        if (lm == null || seats == null) return "";
        // playerRoundChecker counts seats from 1: seat 2 reads index 1. A number outside the list
        // gives an empty id.
        var i = lm.playerRoundChecker - 1;
        return i >= 0 && i < seats.Count ? seats[i].userId : "";
    }

    /// <summary>A bot's token: enters or walks, and the move goes to the room.</summary>
    public void MoveStart_Bot(int listNo, int move)
    {
        var lm = Lm;
        if (lm == null || isPasaWin) return;
        isMoving = true;
        this.listNo = listNo;
        var id = BotUserId();
        if (pasaCurrentNo != 0 || isStarted)
        {
            lm.BotStopDice(id);
            Move_Increment_Steps_Bot(move, listNo);
            // Sent once for the whole walk, while its first step is still under way.
            lm.MoveBot(playerSubNo, move, id, lm.playerRoundChecker);
            return;
        }
        pasaCurrentNo = 1;
        lm.BotStopDice(id);
        lm.MoveBot(playerSubNo, 1, id, updatedPlayerNo);
        isSafe = true;
        isStarted = true;
        orgNo = GetOrginialNumber(1, orgParentNo);
        lm.RestartTimer();
        EnterBoard(lm.PathList(listNo), orgNo, () => isMoving = false);
        // Entering takes 0.25 s, so after 0.3 s the token has been stacked on the start square
        // before the bot rolls again.
        Invoke(WaitAfterSecondTurn, 0.3f);
    }

    public void Move_Increment_Steps_Bot(int no, int listNo)
    {
        var lm = Lm;
        if (lm == null || isPasaWin) { isMoving = false; return; }
        this.no = no;
        counter++;
        lm.TimerStop();
        pasaCurrentNo++;
        lm.ScoreManage(orgParentNo, Scores.Step);
        orgNo = GetOrginialNumber(pasaCurrentNo, orgParentNo);
        lm.PlaySound(nameof(SoundManager.TokenMoveSound));
        Pulse();
        StepAlong(lm.PathList(listNo)).OnComplete(() => Check_Move_Increment_Next_Bot(no, listNo));
    }

    public void Check_Move_Increment_Next_Bot(int no, int lno)
    {
        var lm = Lm;
        if (lm == null) return;
        diceValue = no;
        if (counter != no)
        {
            ScaleManageToNext(true, orgNo, false, false);
            ScaleManageToNext(true, orgNo - 1, false, false);
            Move_Increment_Steps_Bot(no, lno);
            return;
        }
        counter = 0;
        isMoving = false;
        isSafe = IsSafeBoardNumber(orgNo, orgParentNo);
        var home = pasaCurrentNo == Board.Home;
        if (home) HomeArrival(Family.Bot);
        var passes = !Turns.ExtraTurn(IsBoost, no, killed: false, reachedHome: home, bot: true);
        if (!passes)
        {
            lm.isClickAvaliableDice = 0;
            lm.RestartTimer();
            lm.OnceTimeTurnBot();
        }
        ScaleManageToNext(true, orgNo, true, passes);
        ScaleManageToNext(true, orgNo - 1, false, false);
        if (passes) lm.isCheckEnter = false;
    }

    /// <summary>The bot rolls again (after a six, a home arrival, a yard exit or a kill).</summary>
    public void WaitAfterSecondTurn() => Lm?.OnceTimeTurnBot();

    // ---- home ----

    enum Family { Local, Other, Bot }

    void HomeArrival(Family family)
    {
        var lm = Lm;
        if (lm == null) return;
        var win = lm.WinListOf(lm.ColourOfPicture(pasaObj.GetComponent<Image>()));
        if (win != null)
        {
            if (!win.Contains(pasaObj)) win.Add(pasaObj);
            // Passes a copy because ScaleManageMent empties a list of more than four entries,
            // which would wipe the win list.
            ScaleManageMent(new List<Node>(win), pasaObj.LocalPosition);
        }
        lm.PlaySound(nameof(SoundManager.TokenHomeSound));
        lm.GeneratePasaFire();
        isClick = false;
        // From here on the move methods return at once for this token.
        isPasaWin = true;
        if (family == Family.Local) isEnterMove = true;
        lm.ScoreManage(orgParentNo, Scores.HomeBonus);
        // Off this list, the token is no longer found by CheckAvaliableObjectSamePos, so it stops
        // counting as a board token.
        lm.pasaObjects.Remove(pasaObj);
        if (family == Family.Local)
        {
            // Removed before the count is tested, so the last local token home leaves 0 and ends
            // the match.
            lm.currentPlayerPasaList.Remove(this);
            if (lm.currentPlayerPasaList.Count == 0 || lm.AnyWinListFull()) lm.WinUserShow();
        }
        else if (family == Family.Bot)
        {
            lm.pasaBotPlayer.Remove(this);
            if (lm.pasaBotPlayer.Count == 0 || lm.AnyWinListFull()) lm.WinUserShow();
        }
        // Another player's colour with all four home ends the match here too; otherwise the others
        // play on until the winner's departure leaves one of them alone, who is then paid as a winner.
        else if (lm.AnyWinListFull()) lm.WinUserShow();
    }
}
