/*
 * Checks the game's rule helpers directly, with literal expected values and no match or referee
 * around them. Board geometry, dice, legal moves, turn order and scores are each called as static
 * functions, so the tests need no set-up order and share no state. The dice tests are the
 * exception to plain input and output: each draw returns a new DiceState that has to be passed to
 * the next draw, or the counting of sixes is lost. Where exact faces matter, Script replaces the
 * random source with a fixed list.
 */
using Ludo.Rules;

namespace Ludo.Rules.Tests;

/// <summary>A source that hands out fixed numbers in order, skipping those outside the range asked.</summary>
sealed class Script(params int[] numbers) : IDiceSource
{
    /// <summary>
    /// Position in the script, kept between calls. Numbers passed over as out of range are used up
    /// too, so a later call does not see them until the script wraps round.
    /// </summary>
    int next;
    public List<(int Min, int Max)> Asked { get; } = new();
    public int Next(int minInclusive, int maxExclusive)
    {
        Asked.Add((minInclusive, maxExclusive));
        for (var tries = 0; tries < numbers.Length; tries++)
        {
            var n = numbers[next++ % numbers.Length];
            if (n >= minInclusive && n < maxExclusive) return n;
        }
        // Reached when a whole pass finds nothing in range, or when the script is empty. Returning
        // the lower bound keeps a badly matched script from looping forever.
        return minInclusive;
    }
}

public class BoardTests
{
    /// <summary>
    /// Each quadrant starts 13 squares further round a ring of 52, so quadrant 3 turns path 1 into
    /// 27. Path 26 lands on the 52nd square, which is numbered 57, and path 27 wraps to 1. A
    /// quadrant outside 1-4 or a path outside 1-57 gives 0.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 5)]
    [InlineData(3, 1, 27)]
    [InlineData(3, 26, 57)]      // the square quadrant 1 skips
    [InlineData(3, 27, 1)]
    [InlineData(2, 1, 14)]
    [InlineData(4, 1, 40)]
    [InlineData(2, 40, 1)]
    [InlineData(2, 39, 57)]
    [InlineData(4, 13, 57)]
    [InlineData(2, 52, 52)]      // home columns read above 51 on every quadrant
    [InlineData(4, 57, 57)]
    [InlineData(0, 5, 0)]
    [InlineData(5, 5, 0)]
    [InlineData(1, 0, 0)]
    [InlineData(1, 58, 0)]
    public void Board_numbers_follow_the_quadrant_tables(int quadrant, int path, int board) =>
        Assert.Equal(board, Board.BoardNumber(quadrant, path));

    /// <summary>
    /// The first 51 entries are the walk round the ring and the last six the home column. For
    /// quadrants 2 to 4 the number 57 therefore occurs twice: once as the skipped ring square and
    /// once as home.
    /// </summary>
    [Fact]
    public void Each_table_holds_57_entries_covering_the_ring_once()
    {
        for (var q = 1; q <= 4; q++)
        {
            var table = Board.NumberTable(q);
            Assert.Equal(57, table.Count);
            Assert.Equal(51, table.Take(51).Distinct().Count());
            Assert.Equal(new[] { 52, 53, 54, 55, 56, 57 }, table.Skip(51));
            if (q > 1) Assert.Contains(57, table.Take(51));   // the others pass the skipped square
        }
    }

    /// <summary>
    /// Path 51, the last ring square, is not safe, while 52 and 57 in the home column are.
    /// </summary>
    [Theory]
    [InlineData(1, true)] [InlineData(9, true)] [InlineData(14, true)] [InlineData(48, true)]
    [InlineData(10, false)] [InlineData(51, false)] [InlineData(52, true)] [InlineData(57, true)]
    public void Safe_path_numbers(int p, bool safe) => Assert.Equal(safe, Board.IsSafePathNumber(p));

    /// <summary>
    /// Board number 57 is home for quadrant 1 but is also a ring square for quadrant 3, which is
    /// why the same number is safe in one case and not in the other.
    /// </summary>
    [Theory]
    [InlineData(57, 3, false)] [InlineData(57, 1, true)] [InlineData(53, 2, true)] [InlineData(27, 2, true)] [InlineData(26, 2, false)]
    public void Safe_board_numbers_of_other_colours(int boardNo, int quadrant, bool safe) =>
        Assert.Equal(safe, Board.IsSafeBoardNumber(boardNo, quadrant));

    [Fact]
    public void Ring_squares_agree_with_board_numbers_from_every_side()
    {
        // Seen from any local seat, two tokens share a ring square exactly when they share a board number.
        for (var local = 1; local <= 4; local++)
            for (var c = 1; c <= 4; c++)
                for (var p = 1; p <= 51; p++)
                {
                    // Turns a colour into its quadrant as seen from the local seat, which is
                    // itself quadrant 1. Colour 1 seen from seat 3 gives (1 - 3 + 4) % 4 + 1 = 3.
                    var quadrant = (c - local + 4) % 4 + 1;
                    var b = Board.BoardNumber(quadrant, p);
                    // With paths limited to 1-51, a 57 can only be the skipped square, which lies
                    // 51 steps past the local start. The sum may run over the end of the ring,
                    // hence the % 52 in the comparison.
                    var localRing = b == 57 ? Board.RingSquare(local, 1) + 51 : Board.RingSquare(local, b);
                    Assert.Equal(Board.RingSquare(c, p), localRing % 52);
                    Assert.Equal(b <= 51 && Board.SafePathNumbers.Contains(b), Board.IsSafeRingSquare(Board.RingSquare(c, p)));
                }
    }
}

public class DiceTests
{
    /// <summary>
    /// Plays 4000 separate seeds of 12 rolls each, every seed with a fresh state. The first ratio
    /// is sixes per roll over 12,000 rolls, where a fair die would give about 0.17. The other
    /// 36,000 rolls are counted by face.
    /// </summary>
    [Fact]
    public void Opening_help_gives_one_six_in_the_first_three_rolls_then_the_die_is_fair()
    {
        var sixesInFirst = 0;
        var firstRolls = 0;
        var late = new int[7];
        for (var seed = 0; seed < 4000; seed++)
        {
            var source = new RandomDice(seed * 7919 + 17);
            var state = new DiceState();
            for (var roll = 0; roll < 12; roll++)
            {
                var d = Dice.Draw(state, source);
                state = d.State;
                if (roll < 3) { firstRolls++; if (d.Number == 6) sixesInFirst++; }
                else late[d.Number]++;
            }
        }
        // P(at least one six in the first three) is above 0.99 with the help, 0.42 without.
        Assert.InRange(sixesInFirst / (double)firstRolls, 0.30, 0.45);
        var n = late.Sum();
        // Sixes after the help are fair except every third one replaced: between 1/9 and 1/6.
        for (var face = 1; face <= 5; face++) Assert.InRange(late[face] / (double)n, 0.15, 0.23);
        Assert.InRange(late[6] / (double)n, 0.09, 0.17);
    }

    [Theory]
    // Each row: the source's numbers, the faces the die shows. A draw of 0-9 comes first for the first three rolls.
    [InlineData(new[] { 9, 6, 9, 6, 9, 6, 4 }, new[] { 6, 6, 4 })]      // third six replaced by the 1-5 draw
    [InlineData(new[] { 0, 0, 2 }, new[] { 6, 2 })]                     // the help's six, then fair: the 0-9 draw still comes first
    public void Sixes_are_counted_across_turns_and_every_third_is_replaced(int[] script, int[] faces)
    {
        var source = new Script(script);
        var state = new DiceState();
        var shown = new List<int>();
        foreach (var _ in faces)
        {
            var d = Dice.Draw(state, source);
            state = d.State;
            shown.Add(d.Number);
        }
        Assert.Equal(faces, shown);
    }

    /// <summary>
    /// Starting at three rolls with the six already given leaves the opening help out, so the
    /// script feeds the faces directly. The third 6 is replaced by 3 and the count restarts; two
    /// more sixes stand, and the next is replaced by 2. Six rolls thus use eight numbers.
    /// </summary>
    [Fact]
    public void The_fourth_and_fifth_sixes_count_again_from_the_start()
    {
        var state = new DiceState(Rolls: 3, SixGiven: true);
        var source = new Script(6, 6, 6, 3, 6, 6, 6, 2);
        var shown = new List<int>();
        var replaced = new List<bool>();
        for (var i = 0; i < 6; i++)
        {
            var d = Dice.Draw(state, source);
            state = d.State;
            shown.Add(d.Number);
            replaced.Add(d.SixReplaced);
        }
        Assert.Equal(new[] { 6, 6, 3, 6, 6, 2 }, shown);
        Assert.Equal(new[] { false, false, true, false, false, true }, replaced);
    }

    /// <summary>
    /// Recorded returns null for a number the counter does not allow. A replacement needs two sixes
    /// already counted, so one claimed after a single six is refused, as is a 7.
    /// </summary>
    [Theory]
    [InlineData(0, 6, false, true)]
    [InlineData(2, 6, false, true)]      // an unmarked replacement came before it
    [InlineData(2, 4, true, true)]       // it was replaced
    [InlineData(1, 4, true, false)]      // nothing to replace
    [InlineData(0, 7, false, false)]
    public void Recorded_numbers_follow_the_same_counter(int sixes, int number, bool replaced, bool allowed) =>
        Assert.Equal(allowed, Dice.Recorded(new DiceState(5, true, sixes), number, replaced) != null);
}

public class MoveTests
{
    /// <summary>
    /// Path 0 is the yard and 57 is home. From 51 a six lands exactly on 57; from 52 it would reach
    /// 58, so there is no target. Rolls outside 1-6 have none either.
    /// </summary>
    [Theory]
    [InlineData(0, 6, 1)]
    [InlineData(0, 5, null)]
    [InlineData(51, 6, 57)]
    [InlineData(52, 6, null)]
    [InlineData(54, 3, 57)]
    [InlineData(54, 4, null)]
    [InlineData(57, 1, null)]
    [InlineData(10, 0, null)]
    [InlineData(10, 7, null)]
    public void A_token_needs_a_six_to_leave_and_the_exact_count_home(int path, int roll, int? target) =>
        Assert.Equal(target, Moves.Target(path, roll));

    [Theory]
    [InlineData(6, true)]
    [InlineData(5, false)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    [InlineData(7, false)]
    public void Only_a_six_opens_the_yard(int roll, bool opens) => Assert.Equal(opens, Moves.OpensYard(roll));

    /// <summary>
    /// Tokens are numbered from 1 in array order. With a six, token 1 leaves the yard and token 2
    /// walks six steps, while token 3 is already home and token 4 would overshoot at 59. With a
    /// three nobody can move, and the list is empty.
    /// </summary>
    [Fact]
    public void Legal_moves_list_the_yard_exit_as_one_step()
    {
        var moves = Moves.Legal(new[] { 0, 20, 57, 53 }, 6);
        Assert.Equal(new[] { new LegalMove(1, 1, true), new LegalMove(2, 6, false) }, moves);
        Assert.Empty(Moves.Legal(new[] { 0, 0, 57, 55 }, 3));
    }

    /// <summary>
    /// The last seat wraps to 1. A seat beyond the seated count, or a count of 5, gives the same
    /// seat back.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 2)] [InlineData(2, 2, 1)] [InlineData(3, 3, 1)] [InlineData(2, 3, 3)] [InlineData(4, 4, 1)]
    [InlineData(3, 2, 3)] [InlineData(0, 4, 1)] [InlineData(2, 5, 2)]
    public void Next_seat_by_the_seated_count(int seat, int seated, int next) => Assert.Equal(next, Turns.NextSeat(seat, seated));

    /// <summary>
    /// The victim loses the steps walked since square 1, that is its path less one: 100 - 19 = 81.
    /// A victim still on square 1 costs nothing, and 10 - 19 stops at 0.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 0)] [InlineData(100, 20, 81)] [InlineData(19, 20, 0)] [InlineData(50, 1, 50)]
    public void A_kill_takes_the_victims_progress_never_below_zero(int score, int victimPath, int after) =>
        Assert.Equal(after, Scores.AfterKill(score, victimPath));

    /// <summary>
    /// Square 1 to home at 57 is 56 steps, so 56 of the 112 points are the walk and the other 56
    /// the bonus.
    /// </summary>
    [Fact]
    public void A_walk_home_scores_a_point_a_step_and_the_bonus() => Assert.Equal(112, Scores.ForMove(56, true));
}
