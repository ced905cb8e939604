using Ludo.Game;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// Four-player rules where the boards of the clients must come to the same result although each
/// replays the others' moves a little later: the end of the match and the kill of a replayed move.
/// </summary>
public class FourPlayerReplayTests
{
    static readonly string[] Ids = MatchStage.FourSeats.Select(s => s.UserId).ToArray();

    // Seat 2's path 48 is one square behind seat 3's path 36 (an unsafe square) on every board.
    [Theory]
    [InlineData(1, false)]
    [InlineData(1, true)]
    [InlineData(4, false)]
    [InlineData(4, true)]
    public void A_replayed_kill_is_judged_by_the_moving_tokens_seat_even_after_the_turn_moved_on(int localSeat, bool handOverFirst)
    {
        var h = new MatchHarness(localSeat: localSeat);
        var mover = h.Token(h.QuadrantOf(2), 1);
        var victim = h.Token(h.QuadrantOf(3), 1);
        h.Place(h.QuadrantOf(2), 1, 48);
        h.Place(h.QuadrantOf(3), 1, 36);
        h.Relayout();
        Assert.Equal(h.Get(() => mover.GetOrginialNumber(49, mover.orgParentNo)), victim.orgNo);
        Assert.False(victim.isSafe);

        h.OtherRolls(1, 2);
        h.OtherMoves(2, 1, 1);
        // Seat 2's device ends the walk first and hands the turn to seat 3; here the hand-over comes
        // in while this board's copy of the walk is still under way.
        if (handOverFirst) h.OtherHandsOver(Ids[1], 3);
        h.Advance(0.1f);
        Assert.True(mover.isMoving);
        h.OtherHandsOver(handOverFirst ? "" : Ids[1], 3);
        h.Advance(6f);

        Assert.Equal(49, mover.pasaCurrentNo);
        Assert.Contains(mover.pasaObj, h.Lm.pasaObjects);
        Assert.Equal(0, victim.pasaCurrentNo);
        Assert.DoesNotContain(victim.pasaObj, h.Lm.pasaObjects);
        Assert.Contains(h.Log.Lines, l => l.Contains("Player No. 2 killing Player No. 3"));
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains("Player No. 3 killing"));
    }

    /// <summary>Seat 2's tokens wait one step short of home on every board; seat 1 opens by passing.</summary>
    static FourTable HomeStretch()
    {
        var table = new FourTable(autoPlay: false, fixedRoll: 1);
        table.Settle(1f);
        foreach (var c in table.Clients)
        {
            for (var sub = 1; sub <= 4; sub++) c.Place(c.QuadrantOf(2), sub, 56);
            c.Relayout();
        }
        return table;
    }

    [Fact]
    public void Another_players_fourth_token_home_ends_the_match_on_every_board()
    {
        var table = HomeStretch();
        var seat1 = table.Clients[0];
        var seat2 = table.Clients[1];
        // Nothing of seat 1 on the board: its roll passes the turn to seat 2.
        seat1.TapDie();
        Assert.True(table.SettleUntil(() => seat2.Dm.isDiceClick && seat2.Lm.isClickAvaliableDice == 0, 5f));
        for (var home = 1; home <= 4; home++)
        {
            Assert.True(table.SettleUntil(() => seat2.Lm.isClickAvaliableDice == 0 && !seat2.Lm.isRollShowing && table.Quiet(), 5f), $"seat 2 may roll for token {home}");
            Assert.All(table.Clients, c => Assert.False(c.Lm.isOpenWin));
            seat2.TapDie();
            Assert.True(seat2.Lm.isRollShowing);
            table.SettleUntil(() => !seat2.Lm.isRollShowing && table.Quiet(), 5f);
            Assert.All(table.Clients, c => Assert.Equal(home, c.Lm.WinListOf(2)!.Count));
        }
        table.Settle(1f);
        // Every board ends the match, not only the winner's.
        Assert.All(table.Clients, c => Assert.True(c.Lm.isOpenWin, $"seat {c.Dm.playerNo} still plays on"));
    }

    [Fact]
    public void Three_tokens_home_do_not_end_the_match_on_any_board()
    {
        var table = HomeStretch();
        foreach (var c in table.Clients) c.Place(c.QuadrantOf(2), 4, 40);
        table.Clients[0].TapDie();
        var seat2 = table.Clients[1];
        for (var home = 1; home <= 3; home++)
        {
            Assert.True(table.SettleUntil(() => seat2.Dm.isDiceClick && seat2.Lm.isClickAvaliableDice == 0 && !seat2.Lm.isRollShowing && table.Quiet(), 5f));
            // Three on 56 and one on 40: the square is the player's choice.
            seat2.TapDie();
            Assert.True(table.SettleUntil(() => !seat2.Lm.isRollShowing, 3f));
            Assert.True(seat2.Lm.isPathClick && !seat2.Lm.isCheckEnter);
            seat2.TapSquare(56);
            Assert.Contains(seat2.Lm.currentPlayerPasaList, t => t.isMoving);
            table.SettleUntil(table.Quiet, 5f);
            Assert.All(table.Clients, c => Assert.Equal(home, c.Lm.WinListOf(2)!.Count));
        }
        table.Settle(1f);
        Assert.All(table.Clients, c => Assert.Equal(3, c.Lm.WinListOf(2)!.Count));
        Assert.All(table.Clients, c => Assert.False(c.Lm.isOpenWin));
    }
}

/// <summary>Whole four-player matches of people at their screens, the messages delayed as a network would.</summary>
public class FourPlayerNetworkTests
{
    /// <summary>
    /// Each board replays the others' walks a few frames late, so a walk often ends after its hand-over
    /// has come in. Whenever nothing is on its way, every board shows the same tokens, scores, lives and
    /// turn, and no kill has ever taken the mover's own token.
    /// </summary>
    [Theory]
    [InlineData(21, 3)]
    [InlineData(42, 6)]
    [InlineData(63, 10)]
    public void Boards_agree_whenever_the_table_is_quiet(int seed, int maxDelayFrames)
    {
        var table = new FourTable(seed: seed, maxDelayFrames: maxDelayFrames);
        var compared = -1;
        var comparisons = 0;
        table.EveryFrame = () =>
        {
            if (table.HandOvers == compared || !table.Quiet()) return;
            compared = table.HandOvers;
            comparisons++;
            var boards = table.Clients.Select(c => c.Board()).ToList();
            for (var i = 1; i < 4; i++)
                Assert.True(boards[i] == boards[0], $"after {compared} hand-overs seat {i + 1} sees\n{boards[i]}\nbut seat 1 sees\n{boards[0]}");
        };
        table.SettleUntil(() => table.HandOvers >= 120 || table.Clients.Any(c => c.Lm.isOpenWin), 1500);
        Assert.True(comparisons > 60, $"only {comparisons} quiet moments");
        foreach (var c in table.Clients)
            Assert.DoesNotContain(c.Log.Lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"Player No\. (\d) killing Player No\. \1\b"));
        Assert.Contains(table.Clients[0].Log.Lines, l => l.Contains(" killing Player No. "));
    }
}
