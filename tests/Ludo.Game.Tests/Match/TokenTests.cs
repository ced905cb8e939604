/*
 * Checks the tokens on a live board: path and board numbers, registration in LudoManager's lists,
 * the way tokens share a square, leaving the yard and reaching home. A token's pasaCurrentNo is
 * its path as seen from its own quadrant, with 0 in the yard and 57 home, while board numbers are
 * shared by all quadrants. Place sets a position directly, Relayout arranges the tokens, and
 * rolls, taps and replayed moves drive the real movement. Positions are read only after enough
 * simulated time for the movement to end, unless a test looks at the middle of it.
 */
using Ludo.Game;
using Ludo.Platform;

namespace Ludo.Game.Tests.Match;

public class TokenTests
{
    [Fact]
    public void Board_numbers_and_entry_zone_on_a_live_board()
    {
        var h = new MatchHarness();
        h.Do(() =>
        {
            // Board numbers run 13 squares apart per quadrant: path 1 of quadrant 3 is 1 + 2 * 13
            // = 27. A quadrant outside 1 to 4 gives 0.
            var t = h.Token(1, 1);
            Assert.Equal(5, t.GetOrginialNumber(5, 1));
            Assert.Equal(27, t.GetOrginialNumber(1, 3));
            Assert.Equal(0, t.GetOrginialNumber(5, 0));
            Assert.Equal(0, t.GetOrginialNumber(5, 5));
            Assert.Empty(t.CheckAvaliableObjectSamePos(1, false));
            // The entry zone is paths 52 to 56; 51 is still on the ring and 57 is already home.
            t.pasaCurrentNo = 51; Assert.False(t.IsEntryZone(t));
            t.pasaCurrentNo = 52; Assert.True(t.IsEntryZone(t));
            t.pasaCurrentNo = 56; Assert.True(t.IsEntryZone(t));
            t.pasaCurrentNo = 57; Assert.False(t.IsEntryZone(t));
            t.pasaCurrentNo = 0;
        });
    }

    /// <summary>
    /// Four seats with four tokens make 16, and two seats make 8. Despite its name, pasaBotPlayer
    /// holds the tokens of the other seats whether or not a bot plays them: 12 here, or 4 with two
    /// players.
    /// </summary>
    [Fact]
    public void Registration_fills_the_collections_four_and_two_player()
    {
        var four = new MatchHarness();
        Assert.Equal(16, four.Lm.pasaSocketList.Count);
        Assert.Equal(4, four.Lm.currentPlayerPasaList.Count);
        Assert.Equal(12, four.Lm.pasaBotPlayer.Count);
        Assert.All(four.Lm.currentPlayerPasaList, t => Assert.True(t.isPlayer && t.playerNo == 1 && t.orgParentNo == 1));

        var two = new MatchHarness(localSeat: 3, four: false);
        Assert.Equal(8, two.Lm.pasaSocketList.Count);
        Assert.Equal(4, two.Lm.pasaBotPlayer.Count);
        // With local seat 3 the opponent is drawn in quadrant 3 but owns seat 1, so the quadrant
        // and the seat must not be mixed up.
        Assert.All(two.Lm.pasaBotPlayer, t => Assert.Equal(3, t.orgParentNo));
        Assert.All(two.Lm.pasaBotPlayer, t => Assert.Equal(1, t.playerNo));
        Assert.All(two.Lm.currentPlayerPasaList, t => Assert.Equal(3, t.playerNo));
    }

    [Theory]
    [InlineData(1, new[] { 0f })]
    [InlineData(2, new[] { -0.05f, 0.05f })]
    [InlineData(3, new[] { -0.077f, -0.007f, 0.063f })]
    [InlineData(4, new[] { -0.075f, -0.025f, 0.025f, 0.075f })]
    public void Tokens_sharing_a_square_stand_in_a_row(int n, float[] offsets)
    {
        var h = new MatchHarness();
        h.Do(() =>
        {
            // The order of the nodes decides their places from left to right. Three tokens stand
            // 0.07 apart, with the middle one 0.007 left of the centre; four stand 0.05 apart.
            var nodes = Enumerable.Range(1, n).Select(i => h.Token(1, i).pasaObj).ToList();
            var pos = new Vec2(1, 2);
            h.Token(1, 1).ScaleManageMent(nodes, pos);
            // One token alone gets the same scale as a pair.
            var scale = n switch { 1 or 2 => BoardLayout.Scale2, 3 => BoardLayout.Scale3, _ => BoardLayout.Scale4 };
            for (var i = 0; i < n; i++)
            {
                Assert.Equal(pos.X + offsets[i], nodes[i].LocalPosition.X, 4);
                Assert.Equal(pos.Y, nodes[i].LocalPosition.Y, 4);
                Assert.Equal(scale, nodes[i].LocalScale.X, 4);
            }
        });
    }

    [Fact]
    public void A_long_list_loses_its_repeats_and_the_callers_list_is_emptied()
    {
        var h = new MatchHarness();
        h.Do(() =>
        {
            var a = h.Token(1, 1).pasaObj;
            var b = h.Token(1, 2).pasaObj;
            // Five entries but two distinct nodes, so they must be placed as a pair at -0.05 and
            // 0.05. The call also clears the list passed in, so a caller that still needs its
            // nodes has to keep a copy.
            var list = new List<Node> { a, b, a, b, a };
            h.Token(1, 1).ScaleManageMent(list, Vec2.Zero);
            Assert.Empty(list);
            Assert.Equal(-0.05f, a.LocalPosition.X, 4);
            Assert.Equal(0.05f, b.LocalPosition.X, 4);
        });
    }

    [Fact]
    public void A_six_brings_a_yard_token_out_and_a_second_arrival_shifts_both()
    {
        var h = new MatchHarness();
        h.Roll(6);
        h.TapYardToken(1);
        var t1 = h.Token(1, 1);
        Assert.Equal(1, t1.pasaCurrentNo);
        Assert.True(t1.isSafe);
        h.Advance(0.3f);
        // The lists of squares are zero-based: index 0 is path 1, the start square.
        var start = h.Lm.numberObj[0].LocalPosition;
        Assert.Equal(start, t1.pasaObj.LocalPosition);
        Assert.Equal(BoardLayout.Scale2, t1.pasaObj.LocalScale.X, 4);
        // The yard exit after a six keeps the turn: the die may be rolled again.
        Assert.Equal(0, h.Lm.isClickAvaliableDice);
        Assert.True(h.Dm.isDiceClick);

        h.Roll(6);
        h.TapYardToken(2);
        h.Advance(0.3f);
        var t2 = h.Token(1, 2);
        // The second arrival also moves the token already there: both end 0.05 from the centre.
        Assert.Equal(start.X - 0.05f, t1.pasaObj.LocalPosition.X, 4);
        Assert.Equal(start.X + 0.05f, t2.pasaObj.LocalPosition.X, 4);
        // Rolling, moving and the die stopping are sent in this order; only the first three events
        // are compared because the second turn adds more.
        Assert.Equal(new[] { "LudoDiceData", "LudoData", "LudoDiceStopData" }, h.SentEvents().Take(3));
    }

    [Fact]
    public void Entering_a_start_square_holding_two_goes_to_the_centre_with_scale3_then_lines_up()
    {
        var h = new MatchHarness();
        h.Place(1, 1, 1);
        h.Place(1, 2, 1);
        h.Relayout();
        // Sets up the state after a six without rolling, with the tokens marked as ready, so that
        // the tap alone starts the move.
        h.Do(() => { h.Lm.pasaCurrentNo = 6; foreach (var t in h.Lm.currentPlayerPasaList) t.isReadyForClick = true; });
        h.Do(() => { h.Dm.isDiceClick = true; });
        h.TapYardToken(3);
        var t3 = h.Token(1, 3);
        var start = h.Lm.numberObj[0].LocalPosition;
        // Small frames stop the clock just before the tokens line up. The third token's final
        // place is 0.063 from the centre, so being within 0.05 shows it went to the middle first.
        h.World.Advance(0.24f, 0.01f);
        Assert.True(Math.Abs(t3.pasaObj.LocalPosition.X - start.X) < 0.05f);
        h.Advance(0.1f);
        Assert.Equal(start.X - 0.077f, h.Token(1, 1).pasaObj.LocalPosition.X, 3);
        Assert.Equal(start.X + 0.063f, t3.pasaObj.LocalPosition.X, 3);
        Assert.Equal(BoardLayout.Scale3, t3.pasaObj.LocalScale.X, 3);
    }

    [Fact]
    public void A_local_token_on_51_goes_home_with_a_six_rising_instead_of_a_square()
    {
        var h = new MatchHarness();
        h.Place(1, 1, 51);
        // Index 55 is path 56, the last square before home. The token ends 0.2 above it and not on
        // a square of its own.
        var before = h.Lm.numberObj[55].LocalPosition;
        h.Roll(6);
        var t = h.Token(1, 1);
        Assert.Equal(51, t.pasaCurrentNo);   // a six always leaves the choice to the player
        h.TapSquare(51);
        h.Advance(2f);
        Assert.Equal(57, t.pasaCurrentNo);
        Assert.True(t.isPasaWin);
        // Arriving home moves the token between lists: it joins the win list and leaves the board
        // objects and the local player's tokens, so it no longer counts as movable.
        Assert.Contains(t.pasaObj, h.Lm.bluePasaWinList);
        Assert.DoesNotContain(t.pasaObj, h.Lm.pasaObjects);
        Assert.DoesNotContain(t, h.Lm.currentPlayerPasaList);
        Assert.Equal(before.Y + 0.2f, t.pasaObj.LocalPosition.Y, 3);
        // Home keeps the turn.
        Assert.Equal(0, h.Lm.isClickAvaliableDice);
        Assert.True(h.Dm.isDiceClick);
    }

    [Fact]
    public void A_fourth_token_home_ends_the_match()
    {
        var h = new MatchHarness();
        h.Do(() =>
        {
            // Builds by hand the state that three arrivals home leave behind: flag, path 57, win
            // list and removal from the local tokens. These have to agree with each other for the
            // fourth arrival to end the match.
            for (var i = 1; i <= 3; i++)
            {
                var t = h.Token(1, i);
                t.isPasaWin = true;
                t.pasaCurrentNo = 57;
                h.Lm.bluePasaWinList.Add(t.pasaObj);
                h.Lm.currentPlayerPasaList.Remove(t);
            }
        });
        // 54 + 3 = 57 is an exact arrival, and with no six for the yard and no other token out it
        // is played without a tap.
        h.Place(1, 4, 54);
        h.Roll(3);
        h.Advance(1f);
        Assert.True(h.Lm.isOpenWin);
    }
}

/// <summary>
/// Guards against mixing up two numberings: 57 as a path means home, but as a board number it is a
/// ring square that other tokens pass.
/// </summary>
public class HomeColumnLayoutTests
{
    // Board number 57 is the ring square just before quadrant 1's start (path 39 of quadrant 2,
    // 26 of quadrant 3, 13 of quadrant 4); home-column path 56 reads board number 56 on every quadrant.
    [Theory]
    [InlineData(true, 2, 3, 25)]
    [InlineData(true, 2, 2, 38)]
    [InlineData(true, 3, 4, 12)]
    [InlineData(false, 3, 3, 25)]
    public void A_token_waiting_in_its_home_column_stays_put_when_another_token_steps_onto_board_number_57(bool four, int waitingQuadrant, int moverQuadrant, int moverPath)
    {
        var h = new MatchHarness(four: four);
        var waiting = h.Token(waitingQuadrant, 1);
        // When both tokens share a quadrant the mover is token 2, so it is not the waiting token
        // itself.
        var mover = h.Token(moverQuadrant, moverQuadrant == waitingQuadrant ? 2 : 1);
        h.Place(waitingQuadrant, waiting.playerSubNo, 56);
        h.Place(moverQuadrant, mover.playerSubNo, moverPath);
        h.Relayout();
        var home = h.Get(() => h.Lm.PathList(waitingQuadrant)[55].LocalPosition);
        Assert.Equal(home, waiting.pasaObj.LocalPosition);

        // The roll is replayed before the move, as another client would send them. One step takes
        // path 25 of quadrant 3 to 26, or path 38 of quadrant 2 to 39.
        h.OtherRolls(1, mover.updatedPlayerNo);
        h.OtherMoves(mover.updatedPlayerNo, mover.playerSubNo, 1);
        h.Advance(1f);
        // Proves that the mover really reached board number 57; without it the test could pass
        // with the case never met.
        Assert.Equal(57, mover.orgNo);
        Assert.Equal(56, waiting.pasaCurrentNo);
        Assert.Equal(home, waiting.pasaObj.LocalPosition);
    }
}
