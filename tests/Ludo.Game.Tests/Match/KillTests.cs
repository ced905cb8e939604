/*
 * Checks when a token that lands on an opponent's square sends it back, and what that does to the
 * turn, the score and the layout. Place puts tokens on path numbers counted from their own
 * quadrant's start, so two tokens meet when their paths map to the same board number, not when the
 * paths are equal. Roll, or OtherRolls followed by OtherMoves for a remote player, then starts the
 * move. Advance runs the manual clock just far enough to see the victim during or after its walk
 * back.
 */
using Ludo.Game;

namespace Ludo.Game.Tests.Match;

public class KillTests
{
    // Quadrant 2's path 49 is board 10, path 48 board 9 (safe).
    [Theory]
    [InlineData(7, 2, new[] { 48 }, false)]     // lands on safe board 9
    [InlineData(8, 2, new[] { 49 }, true)]      // board 10 with one opponent
    [InlineData(8, 2, new[] { 49, 49 }, false)] // two tokens of one opponent stand together
    public void Landing_next_to_an_opponent(int from, int roll, int[] opponentPaths, bool kills)
    {
        var h = new MatchHarness();
        h.Place(1, 1, from);
        for (var i = 0; i < opponentPaths.Length; i++) h.Place(2, i + 1, opponentPaths[i]);
        h.Relayout();
        h.Roll(roll);
        // A step gets 0.3 seconds, so the 0.8 for a roll of 2 covers the landing but ends while a
        // victim from path 49 is still walking back.
        h.Advance(0.3f * roll + 0.2f);
        var victim = h.Token(2, 1);
        if (kills)
        {
            Assert.True(victim.pasaCurrentNo < opponentPaths[0]);
            // The walk back gets 0.1 seconds a square: 4.9 for path 49, plus 0.5 to spare.
            h.Advance(opponentPaths[0] * 0.1f + 0.5f);
            Assert.Equal(0, victim.pasaCurrentNo);
            Assert.Equal(0, victim.orgNo);
            Assert.DoesNotContain(victim.pasaObj, h.Lm.pasaObjects);
            Assert.Equal(victim.firstPosition, victim.pasaObj.LocalPosition);
            Assert.Equal(1f, victim.pasaObj.LocalScale.X, 3);
            // The killer keeps the turn.
            Assert.True(h.Dm.isDiceClick);
            Assert.Equal(0, h.Lm.isClickAvaliableDice);
            Assert.DoesNotContain("LudoDiceChangeData", h.SentEvents());
        }
        else
        {
            // A roll of 2 without a kill earns no further turn, so the hand-over must have been
            // sent.
            Assert.All(opponentPaths.Select((p, i) => (p, t: h.Token(2, i + 1))), x => Assert.Equal(x.p, x.t.pasaCurrentNo));
            Assert.Contains("LudoDiceChangeData", h.SentEvents());
        }
    }

    [Fact]
    public void Three_on_one_square_without_a_kill_are_laid_out_together()
    {
        var h = new MatchHarness();
        h.Place(1, 1, 8);
        h.Place(2, 1, 49);
        h.Place(2, 2, 49);
        h.Relayout();
        h.Roll(2);
        h.Advance(1f);
        // The array counts from zero, so index 9 is board square 10, where paths 10 and 49 meet.
        var x = h.Lm.numberObj[9].LocalPosition.X;
        // Sorted because only the three slots, 0.07 apart, matter and not which token takes which.
        var xs = new[] { h.Token(2, 1), h.Token(2, 2), h.Token(1, 1) }.Select(t => t.pasaObj.LocalPosition.X).OrderBy(v => v).ToArray();
        Assert.Equal(x - 0.077f, xs[0], 3);
        Assert.Equal(x - 0.007f, xs[1], 3);
        Assert.Equal(x + 0.063f, xs[2], 3);
    }

    [Fact]
    public void Two_of_the_movers_own_tokens_never_kill()
    {
        var h = new MatchHarness();
        h.Place(1, 1, 10);
        h.Place(1, 2, 8);
        h.Relayout();
        h.Roll(2);
        // Tokens on 8 and 10 can both move by 2, so the roll waits for a choice of square.
        h.TapSquare(8);
        h.Advance(1f);
        Assert.Equal(10, h.Token(1, 1).pasaCurrentNo);
        Assert.Equal(10, h.Token(1, 2).pasaCurrentNo);
    }

    [Fact]
    public void The_kill_takes_the_victims_progress_off_its_score_never_below_zero()
    {
        var h = new MatchHarness();
        h.Place(1, 1, 8);
        h.Place(2, 1, 49);
        h.Do(() => h.Lm.ScoreManage(2, 60));
        h.Roll(2);
        h.Advance(1f);
        // The victim loses the 48 steps from path 1 to path 49, leaving 12 of its 60.
        Assert.Equal(60 - 48, h.Lm.playerScoreCnt2);

        // From zero, 10 gained and 19 taken would give -9, so the floor must hold it at 0.
        h.Do(() => { h.Lm.ScoreManageDecrese(3, 0); h.Lm.ScoreManage(3, 10); h.Lm.ScoreManageDecrese(3, 19); });
        Assert.Equal(0, h.Lm.playerScoreCnt3);
    }

    [Fact]
    public void Another_players_move_that_kills_a_local_token_sends_it_home_to_its_yard()
    {
        var h = new MatchHarness();
        // Puts this board in the state of waiting for another player's turn before the remote roll
        // arrives.
        h.Do(() => { h.Dm.isDiceClick = false; h.Lm.isClickAvaliableDice = 1; });
        h.Place(1, 1, 30);
        h.Place(2, 3, 16);   // board 29
        h.Relayout();
        h.OtherRolls(1, 2);
        h.OtherMoves(2, 3, 1);
        h.Advance(0.4f);
        var victim = h.Token(1, 1);
        // Strictly between 0 and 30: the kill has happened, but the walk home is still under way.
        Assert.True(victim.pasaCurrentNo is > 0 and < 30);
        h.Advance(30 * 0.1f + 0.3f);
        Assert.Equal(0, victim.pasaCurrentNo);
        Assert.Equal(victim.firstPosition, victim.pasaObj.LocalPosition);
        Assert.Equal(17, h.Token(2, 3).pasaCurrentNo);
        // This client never passes the turn for another player's move.
        Assert.DoesNotContain("LudoDiceChangeData", h.SentEvents());
    }

    [Fact]
    public void In_a_Timer_match_the_victim_walks_back_to_its_start_square()
    {
        var h = new MatchHarness(modeType: 2, logoType: 3);
        // Lets the mode put its tokens on path 1 before the test moves two of them.
        h.Advance(0.5f);
        Assert.All(h.Lm.pasaSocketList, t => Assert.Equal(1, t.pasaCurrentNo));
        h.Place(1, 1, 8);
        h.Place(2, 1, 49);
        h.Relayout();
        h.Roll(2);
        h.TapSquare(8);   // every token is on the board, so the player picks
        h.Advance(1f + 49 * 0.1f);
        var victim = h.Token(2, 1);
        Assert.Equal(1, victim.pasaCurrentNo);
        // Quadrant 2's path 1 is board 14, by the same shift of 13 that makes its path 16 board
        // 29.
        Assert.Equal(14, victim.orgNo);
        Assert.True(victim.isSafe);
        Assert.Contains(victim.pasaObj, h.Lm.pasaObjects);
        Assert.True(h.Dm.isDiceClick);
        Assert.Equal(0, h.Lm.isClickAvaliableDice);
    }

    [Fact]
    public void Reaching_home_beside_two_opponents_on_the_skipped_square_kills_nothing()
    {
        var h = new MatchHarness();
        h.Place(1, 1, 54);
        h.Place(3, 1, 26);   // board 57, the square quadrant 1 skips
        h.Place(3, 2, 26);
        h.Roll(3);
        // 54 + 3 = 57 is home on quadrant 1's path, the same number as the opponents' board
        // square, so a match on the bare number would confuse two places.
        h.Advance(1.5f);
        Assert.Equal(57, h.Token(1, 1).pasaCurrentNo);
        Assert.Equal(26, h.Token(3, 1).pasaCurrentNo);
        Assert.Equal(26, h.Token(3, 2).pasaCurrentNo);
        Assert.False(h.Token(3, 1).isSafe);
    }
}
