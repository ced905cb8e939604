using Ludo.Platform;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>The end of every step: relayout of the squares, the kill rule, the walk back and the turn decision.</summary>
public partial class PasaManage
{
    /// <summary>The tokens standing on board square no, leaving out other players' tokens in their home column.</summary>
    List<PasaManage> TokensOnBoardSquare(int no)
    {
        var lm = Lm;
        var list = new List<PasaManage>();
        if (lm == null) return list;
        foreach (var obj in lm.pasaObjects)
        {
            var t = obj.GetComponent<PasaManage>();
            if (t == null || t.orgNo != no) continue;
            if (t.updatedPlayerNo != LocalSeat && IsEntryZone(t)) continue;
            list.Add(t);
        }
        return list;
    }

    /// <summary>Lays square no out again; at the end of a move also checks for a kill and decides the turn.</summary>
    public void ScaleManageToNext(bool isSocket, int no, bool isLast, bool isTurn)
    {
        var lm = Lm;
        var dm = Dm;
        if (lm == null || dm == null) return;
        var t = TokensOnBoardSquare(no);

        if (isLast && TryKill(isSocket)) return;

        if (!isSocket)
        {
            var mine = t.FirstOrDefault(x => x.updatedPlayerNo == LocalSeat);
            if (mine != null)
            {
                var p = mine.pasaCurrentNo;
                if (p >= 2 && !isTurn && p - 2 < lm.numberObj.Count)
                {
                    var before = lm.pasaObjects.Select(o => o.GetComponent<PasaManage>())
                        .Where(x => x != null && x.updatedPlayerNo == LocalSeat && x.orgNo == no - 1)
                        .Select(x => x!.pasaObj).ToList();
                    ScaleManageMent(before, lm.numberObj[p - 2].LocalPosition);
                }
                if (p >= 1 && p - 1 < lm.numberObj.Count)
                    ScaleManageMent(t.Select(x => x.pasaObj).ToList(), lm.numberObj[p - 1].LocalPosition);
            }
        }
        else
        {
            var theirs = t.FirstOrDefault(x => x.playerNo != lm.currentPlayerNo);
            if (theirs != null)
            {
                var b = theirs.orgNo;
                if (b >= 2)
                {
                    // Another colour's home-column token reads board numbers 52 to 56 too, but it stands in
                    // its own column, never on the ring square before board number 57.
                    var before = lm.pasaObjects.Select(o => o.GetComponent<PasaManage>())
                        .Where(x => x != null && x.updatedPlayerNo != LocalSeat && x.orgNo == no - 1 && !IsEntryZone(x))
                        .Select(x => x!.pasaObj).ToList();
                    ScaleManageMent(before, lm.PositionOfBoardNumber(b == 57 ? 51 : b - 1));
                }
                ScaleManageMent(t.Select(x => x.pasaObj).ToList(), lm.PositionOfBoardNumber(b));
            }
        }

        if (!isLast) return;
        if (!isTurn)
        {
            // Two-player matches never move the turn holder off seat 1, so a local player in seat 3 is
            // recognised by holding the die; otherwise the ring would stay frozen after the extra roll.
            var localTurn = dm.isFourPlayer ? lm.playerRoundChecker == LocalSeat : dm.isDiceClick;
            if (localTurn && !IsBoost) dm.isTimeAuto = false;
            return;
        }
        lm.isClickAvaliableDice = 0;
        lm.PassTurnAfterMove();
    }

    /// <summary>A token ending its move alone next to a single token of another player on an unsafe square kills it.</summary>
    bool TryKill(bool isSocket)
    {
        var lm = Lm!;
        var dm = Dm!;
        var four = dm.isFourPlayer;
        // Judged by the tokens' own colours and paths, as the server's referee judges it. A token still
        // walking back from an earlier kill is neither here nor anywhere a kill could find it.
        var others = new List<(int Colour, int Path)>();
        var tokens = new List<PasaManage>();
        foreach (var obj in lm.pasaObjects)
        {
            var x = obj.GetComponent<PasaManage>();
            if (x == null || x == this || x.isWalkingBack) continue;
            others.Add((x.playerNo, x.pasaCurrentNo));
            tokens.Add(x);
        }
        // The copy of the match judged this move when its frame came: its kill is the one shown. A board
        // whose walk ended before the copy heard of the move (or that keeps no copy) judges by the same rule.
        PasaManage? victim;
        var net = TestSocketIO.InstaceOrNull;
        if (net?.Board != null && net.Kills.KillOf(playerNo, playerSubNo, pasaCurrentNo) is { Known: true } judged)
        {
            victim = judged.Victim is var (colour, token) ? tokens.FirstOrDefault(x => x.playerNo == colour && x.playerSubNo == token) : null;
            if (judged.Victim != null) World.Log.Debug($"Kill by the copy: colour {playerNo} token {playerSubNo} takes {judged.Victim}{(victim == null ? ", not on the board here" : "")}");
        }
        else
        {
            var found = Kills.Victim(playerNo, pasaCurrentNo, others);
            victim = found < 0 ? null : tokens[found];
            if (victim != null && net?.Board != null) World.Log.Debug($"Kill by the board before its copy heard of the move: colour {playerNo} token {playerSubNo}");
        }
        if (victim == null) return false;

        lm.ScoreManageDecrese(victim.orgParentNo, victim.pasaCurrentNo - 1);
        if (isSocket)
        {
            // The roll's own extra turn (a six's) stands in for the kill's; Boost gives a six none, so its kill
            // earns the bonus number.
            var moved = lm.BotsPlay ? diceValue : lm.pasaCurrentNo;
            if (Turns.ExtraTurn(IsBoost, moved, false, false, false)) lm.isSix = true;
        }
        if (four) World.Log.Debug("Player No. " + playerNo + " killing Player No. " + victim.playerNo);
        victim.killStamp = lm.rollStamp;
        lm.PlaySound(nameof(SoundManager.TokenKillSound));
        victim.Move_Decrement_Steps(victim.orgParentNo, isSocket);
        lm.isClickAvaliableDice = 0;
        lm.RestartTimer();
        return true;
    }

    // ---- the walk back ----

    /// <summary>
    /// The token is on its way back after a kill. The killer's side may roll again before it arrives (a
    /// bot's six plays on at once), and a token still walking back is neither on the board nor in its
    /// yard: no roll may pick it until it is back.
    /// </summary>
    public bool isWalkingBack;

    /// <summary>The killed token walks back along quadrant pNo's path, one square per 0.08 s.</summary>
    public void Move_Decrement_Steps(int pNo, bool isSocket)
    {
        var lm = Lm;
        if (lm == null) return;
        isMoving = true;
        isWalkingBack = true;
        pasaCurrentNo--;
        var path = lm.PathList(pNo);
        var target = pasaCurrentNo >= 0 && pasaCurrentNo < path.Count ? path[pasaCurrentNo].LocalPosition : pasaObj.LocalPosition;
        var nObj = pasaCurrentNo >= 0 && pasaCurrentNo < path.Count ? path[pasaCurrentNo] : null;
        pasaObj.MoveTo(target, 0.08f).OnComplete(() => Check_Move_Decrement_Next(pNo, isSocket, nObj));
    }

    public void Check_Move_Decrement_Next(int pNo, bool isSocket, Node? nObj)
    {
        var lm = Lm;
        var dm = Dm;
        if (lm == null || dm == null) return;
        if (pasaCurrentNo > 0)
        {
            Move_Decrement_Steps(pNo, isSocket);
            return;
        }
        isMoving = false;
        isWalkingBack = false;
        if (lm.rollStamp != killStamp)
        {
            // The killer's side has rolled again while this token walked back (a bot's six plays on at
            // once, a local killer may roll at once): the turn has moved on, so only the token is settled.
            SettleAfterLateWalkBack(lm, dm);
            return;
        }
        if (Modes.StartsOnBoard(dm.modeType)) BackToStart(lm, dm);
        else BackToYard(lm, dm);
    }

    bool KillerWasBot(LudoManager lm, DataManager dm)
    {
        // A bot the server plays takes its extra turn by its own frames, as another player does.
        if (lm.ServerBots) return false;
        if (dm.isFourPlayer)
        {
            var i = lm.playerRoundChecker - 1;
            return i >= 0 && i < dm.joinPlayerDatas.Count && dm.joinPlayerDatas[i].userId.Contains("Ludo");
        }
        return orgParentNo == 1 && BotManager.InstanceOrNull?.isConnectBot == true;
    }

    /// <summary>The roll count of the match when this token was killed.</summary>
    int killStamp;

    void SettleAfterLateWalkBack(LudoManager lm, DataManager dm)
    {
        lm.isSix = false;
        isOneTimeMove = false;
        if (!Modes.StartsOnBoard(dm.modeType))
        {
            pasaObj.MoveTo(firstPosition, 0.08f);
            pasaObj.ScaleTo(1f, 0.08f);
            isClick = false;
            isStarted = false;
            orgNo = 0;
            lm.pasaObjects.Remove(pasaObj);
            return;
        }
        isSafe = true;
        pasaCurrentNo = 1;
        orgNo = GetOrginialNumber(1, orgParentNo);
        ScaleManageToNext_Kill(orgNo, true);
    }

    void BackToYard(LudoManager lm, DataManager dm)
    {
        pasaObj.MoveTo(firstPosition, 0.08f);
        pasaObj.ScaleTo(1f, 0.08f);
        isClick = false;
        isStarted = false;
        isOneTimeMove = false;
        orgNo = 0;
        lm.isClickAvaliableDice = 0;
        lm.RestartTimer();
        dm.isTimeAuto = false;
        lm.pasaObjects.Remove(pasaObj);
        if (KillerWasBot(lm, dm) && !lm.isSix)
        {
            dm.isDiceClick = false;
            lm.isClickAvaliableDice = 1;
            dm.isTimeAuto = false;
            World.Log.Debug("Bot killing turn");
            Invoke(WaitAfterSecondTurn, 0.5f);
            lm.RestartTimer();
        }
        else
        {
            lm.isSix = false;
            lm.RestartTimer();
        }
    }

    void BackToStart(LudoManager lm, DataManager dm)
    {
        isOneTimeMove = false;
        isSafe = true;
        pasaCurrentNo = 1;
        orgNo = GetOrginialNumber(1, orgParentNo);
        lm.isClickAvaliableDice = 0;
        dm.isTimeAuto = false;
        lm.RestartTimer();
        if (KillerWasBot(lm, dm) && !lm.isSix)
        {
            lm.isClickAvaliableDice = 1;
            dm.isDiceClick = false;
            World.Log.Debug("Bot killing turn");
            Invoke(WaitAfterSecondTurn, 0.5f);
        }
        else lm.isSix = false;
        if (dm.isDiceClick) GenerateDieAfterChanceDiceless();
        else lm.RestartTimer();
        ScaleManageToNext_Kill(orgNo, true);
    }

    /// <summary>Lays out the tokens on the victim's start square once it is back there.</summary>
    public void ScaleManageToNext_Kill(int no, bool isPassOrgNo)
    {
        var lm = Lm;
        if (lm == null || no < 1) return;
        var row = TokensOnBoardSquare(no).Select(x => x.pasaObj).ToList();
        ScaleManageMent(row, lm.PositionOfBoardNumber(no));
    }

    /// <summary>The local killer of a Timer or Boost match gets another number.</summary>
    public void GenerateDieAfterChanceDiceless()
    {
        var lm = Lm;
        var dm = Dm;
        if (lm == null || dm == null) return;
        dm.isDiceClick = true;
        lm.isClickAvaliableDice = 0;
        lm.OurShadowMaintain();
        dm.isTimeAuto = false;
        lm.RestartTimer();
        if (IsBoost)
        {
            lm.isDicelessKillTimeFree = true;
            lm.DiceLessPasaButton_Kill();
        }
    }
}
