using Ludo.Platform;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>One dealt list of a Boost match.</summary>
public sealed class DiceLessDataStore
{
    /// <summary>Position in the collection, counted from 1.</summary>
    public int no;
    public List<int> numberList = new();
}

/// <summary>Boost matches: the dealt lists, taking the next number, counting rounds and the kill bonus.</summary>
public partial class LudoManager
{
    /// <summary>The 40 dealt lists: entries 0-9 for seat 1, 10-19 seat 2, 20-29 seat 3, 30-39 seat 4.</summary>
    public List<DiceLessDataStore> diceLessDataStore = DiceLessLists.Collection();
    /// <summary>The local player's list for this match.</summary>
    public List<int> mainDicelist = new();
    /// <summary>The local seat as the match started; in a two-player match against a bot it decides when a round counts.</summary>
    public int dicelessPlayerNo;

    public const int BoostRounds = 24;
    /// <summary>The colour of the chip whose number is played next.</summary>
    public Rgba yellowColor = MatchColors.Yellow;

    int MoveCnt => GameUIManager.InstanceOrNull?.moveCnt ?? 0;

    /// <summary>Deals the local list: one of the ten lists of the local seat, drawn uniformly.</summary>
    void PickDealtList(int seat)
    {
        if (seat is < 1 or > 4 || diceLessDataStore.Count < 40) return;
        var from = (seat - 1) * 10;
        // A refereed match plays the list the server dealt, so that its numbers are the server's.
        var dealt = TestSocketIO.InstaceOrNull?.boostLists;
        var index = dealt != null && Dm is { } dm && dealt.TryGetValue(dm.playerData.id, out var given) ? given : World.Random.Next(from, from + 10);
        mainDicelist = new List<int>(diceLessDataStore[index].numberList);
    }

    /// <summary>The turn reached the local player in a Boost match: the next dealt number is played.</summary>
    public void DiceLessPasaButton()
    {
        var dm = Dm;
        if (dm == null || !dm.isDiceClick || isClickAvaliableDice != 0 || dm.modeType != Modes.Boost || AwaitingStart) return;
        NoteTurnHolder();
        if (isOpenWin) return;
        var index = MoveCnt;
        // The result opens at the 24th round, so a list of 24 is never read past its end while the match runs.
        if (index < 0 || index >= mainDicelist.Count) return;
        isCheckEnter = false;
        isPathClickAvaliable = false;
        rollStamp++;
        pasaCurrentNo = mainDicelist[index];
        World.Log.Debug("Boost number " + index + " of the list: " + pasaCurrentNo);
        GameUIManager.InstanceOrNull?.FirstNumberYellow();
        isPathClick = true;
        isClickAvaliableDice = 1;
        PlayerDice(pasaCurrentNo);
        StartCoroutine(GenerateDiceNumber());
    }

    /// <summary>The killer's bonus move in a Boost match: a fresh number that uses up nothing of the list.</summary>
    public void DiceLessPasaButton_Kill()
    {
        var dm = Dm;
        if (dm == null || !dm.isDiceClick || isClickAvaliableDice != 0) return;
        isCheckEnter = false;
        isPathClickAvaliable = false;
        isClickAvaliableDice = 1;
        rollStamp++;
        // Off the list, so drawn like a roll: in a paid room the number is the server's, which comes
        // back in place of this one, on this board as on every other.
        pasaCurrentNo = World.Random.Next(1, 7);
        foreach (var q in new[] { 1, 2 })
            if (NumberTxt(q) is { } t) t.text = "";
        isPathClick = true;
        PlayerDice(pasaCurrentNo);
        AwaitServerRoll(LocalId, LocalSeat);
        StartCoroutine(GenerateDiceNumber());
    }

    /// <summary>Shows another player's dealt number: no rolling, no delay.</summary>
    public void GenerateDiceNumber_SocketDiceLess(int no, int pNo, int pNo1)
    {
        StopRollSound();
        var roller = RollerDice();
        foreach (var q in QuadrantsInUse())
        {
            if (DieImage(q) is { } die) die.Color = colorOff;
            if (NumberTxt(q) is { } label)
            {
                label.Color = colorOn;
                if (roller.Contains(q)) label.text = no.ToString();
            }
        }
    }

    public void CallFirstYellow() => GameUIManager.InstanceOrNull?.FirstNumberYellow();

    /// <summary>At the 24th round the result opens.</summary>
    internal void CheckBoostEnd()
    {
        if (IsBoost && MoveCnt >= BoostRounds) WinUserShow();
    }

    // ---- rounds ----
    //
    // A round is complete when the last seated entry has handed its turn on, however it was handed on:
    // by its own player, by the admin for a bot, by the admin after a time-out, or by leaving. Every
    // board sees the turn go from the last seat to the next (seat 1) and counts the round there, once,
    // before the next player's number is dealt; seats renumbered by a departure count nothing.

    /// <summary>The seat this board last saw holding the turn.</summary>
    int lastTurnSeat = 1;

    /// <summary>The seat holding the turn on this board (two players: the die's owner).</summary>
    internal int TurnSeat()
    {
        if (IsFour) return playerRoundChecker;
        return Dm?.isDiceClick == true ? LocalSeat : Turns.OtherSeat(LocalSeat);
    }

    /// <summary>Called wherever the turn may have moved on: counts the round when it left the last seat.</summary>
    internal void NoteTurnHolder()
    {
        var seat = TurnSeat();
        if (seat == lastTurnSeat) return;
        var from = lastTurnSeat;
        lastTurnSeat = seat;
        var seats = Dm?.joinPlayerDatas;
        if (!IsBoost || isOpenWin || seats == null || seats.Count == 0 || from != seats[^1].playerNo) return;
        CountBoostRound();
        CheckBoostEnd();
    }

    /// <summary>The turn holder was renumbered, not handed on.</summary>
    internal void SyncTurnSeat() => lastTurnSeat = TurnSeat();

    /// <summary>The local player's number of this round has been played: its chip leaves the strip.</summary>
    internal void RemoveUsedChip() => GameUIManager.InstanceOrNull?.RemoveFirstChip();
}
