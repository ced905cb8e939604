/*
 * Pins down the numbering of the Ludo board. Each quadrant counts its own path from 1 to 57,
 * BoardNumber and NumberTable turn these path numbers into board numbers shared by the quadrants,
 * and PathCells gives the cells they stand for. The safe-square rules build on both numberings, so
 * a change to one table has to keep the others in step.
 */
using Ludo.Game;

namespace Ludo.Game.Tests.Match;

public class BoardTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 14)]
    [InlineData(3, 27)]
    [InlineData(4, 40)]
    public void Each_quadrant_walks_56_distinct_squares_home_from_its_start(int q, int startBoard)
    {
        var cells = BoardLayout.PathCells(q);
        Assert.Equal(57, cells.Count);
        Assert.Equal(57, cells.Distinct().Count());
        Assert.Equal(startBoard, BoardLayout.BoardNumber(q, 1));
        // Each step goes to a touching square (diagonally only round the inner corners of the cross).
        for (var i = 1; i < 56; i++)
        {
            var (a, b) = (cells[i - 1], cells[i]);
            Assert.Equal(1, Math.Max(Math.Abs(a.Col - b.Col), Math.Abs(a.Row - b.Row)));
        }
        var table = BoardLayout.NumberTable(q);
        Assert.Equal(57, table.Count);
        // The first 51 path numbers lie on the shared ring; the last six, 52 to 57, are the
        // quadrant's own way home.
        Assert.Equal(51, table.Take(51).Distinct().Count());
        Assert.All(table.Skip(51), n => Assert.True(n > 51));
        Assert.Equal(new[] { 52, 53, 54, 55, 56, 57 }, table.Skip(51));
        // Board numbers name squares: the same board number is the same cell of quadrant 1's ring.
        for (var p = 1; p <= 51; p++)
        {
            var n = table[p - 1];
            // On the ring part 57 is no home square but the name for the square before quadrant
            // 1's start, the last of the 52 ring cells.
            var expected = n == 57 ? BoardLayout.Ring[51] : BoardLayout.Ring[n - 1];
            Assert.Equal(expected, cells[p - 1]);
        }
    }

    [Fact]
    public void Quadrant_one_never_enters_the_square_before_its_start_and_the_others_call_it_57()
    {
        Assert.Equal(52, BoardLayout.Ring.Count);
        Assert.DoesNotContain(BoardLayout.Ring[51], BoardLayout.PathCells(1).Take(56));
        // Quadrant 3 starts on 27, so its path number 26 would be 27 + 25 = 52, which is called
        // 57; the next step wraps round to 1. Quadrant 2 gets there with 14 + 38, quadrant 4 with
        // 40 + 12.
        Assert.Equal(57, BoardLayout.BoardNumber(3, 26));
        Assert.Equal(57, BoardLayout.BoardNumber(2, 39));
        Assert.Equal(57, BoardLayout.BoardNumber(4, 13));
        Assert.Equal(1, BoardLayout.BoardNumber(3, 27));
    }

    [Fact]
    public void Quadrant_two_is_the_next_seat_the_track_reaches()
    {
        // From quadrant 1's start the track meets quadrant 2's start first, then 3's, then 4's.
        var q1 = BoardLayout.PathCells(1);
        // Position of a quadrant's start on quadrant 1's path: 13, 26 and 39 for quadrants 2, 3
        // and 4.
        int At(int q) => q1.Take(51).ToList().IndexOf(BoardLayout.PathCells(q)[0]);
        Assert.True(At(2) < At(3) && At(3) < At(4));
    }

    [Theory]
    [InlineData(1, true)] [InlineData(9, true)] [InlineData(14, true)] [InlineData(22, true)]
    [InlineData(27, true)] [InlineData(35, true)] [InlineData(40, true)] [InlineData(48, true)]
    [InlineData(2, false)] [InlineData(10, false)] [InlineData(51, false)] [InlineData(52, true)] [InlineData(57, true)]
    public void Safe_path_numbers(int p, bool safe) => Assert.Equal(safe, BoardLayout.IsSafePathNumber(p));

    [Fact]
    public void Safe_squares_are_the_same_cells_for_every_quadrant()
    {
        var cells = BoardLayout.SafePathNumbers.Select(p => BoardLayout.PathCells(1)[p - 1]).ToHashSet();
        // The starts are 13 squares apart and the safe numbers repeat at that distance, so each
        // quadrant's own counting lands on the same cells.
        for (var q = 2; q <= 4; q++)
            Assert.True(cells.SetEquals(BoardLayout.SafePathNumbers.Select(p => BoardLayout.PathCells(q)[p - 1])));
    }

    [Theory]
    [InlineData(9, 3, true)] [InlineData(10, 3, false)] [InlineData(51, 2, false)] [InlineData(53, 3, true)]
    [InlineData(57, 3, false)] [InlineData(57, 1, true)]
    public void Safety_by_board_number(int boardNo, int quadrant, bool safe) =>
        Assert.Equal(safe, PasaManage.IsSafeBoardNumber(boardNo, quadrant));
}
