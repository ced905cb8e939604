namespace Ludo.Rules;

/// <summary>
/// How the squares are numbered. A token counts its progress along its own colour's path (0 yard,
/// 1 start, 1-51 the outer track, 52-56 its home column, 57 home). To compare tokens of different
/// colours every square also has a board number: the number quadrant 1's path gives it. Quadrant 1
/// is always the local colour; quadrant k is the colour k - 1 seats after it in turn order.
/// </summary>
public static class Board
{
    public const int Yard = 0;
    public const int Start = 1;
    /// <summary>The last square of the outer track on a colour's own path.</summary>
    public const int LastOuter = 51;
    public const int HomeColumnFirst = 52;
    public const int HomeColumnLast = 56;
    public const int Home = 57;
    /// <summary>The one outer square quadrant 1's path never enters carries this board number for the others.</summary>
    public const int SkippedSquare = 57;
    /// <summary>Squares on the outer ring; each colour's start is 13 further on than the previous colour's.</summary>
    public const int RingSquares = 52;
    public const int QuadrantOffset = 13;

    /// <summary>Path numbers that are safe on every quadrant: each start and the square eight steps on.</summary>
    public static readonly IReadOnlyList<int> SafePathNumbers = new[] { 1, 9, 14, 22, 27, 35, 40, 48 };

    public static bool IsSafePathNumber(int p) => p > LastOuter || SafePathNumbers.Contains(p);

    public static bool IsHomeColumn(int p) => p is >= HomeColumnFirst and <= HomeColumnLast;

    /// <summary>Board number of path number p of quadrant q; 0 for a yard, a path outside 1-57 or a quadrant outside 1-4.</summary>
    public static int BoardNumber(int quadrant, int p)
    {
        if (quadrant is < 1 or > 4 || p < 1 || p > Home) return 0;
        if (p > LastOuter) return p;        // home columns and home read above 51 on every quadrant
        var ring = (p - 1 + QuadrantOffset * (quadrant - 1)) % RingSquares;
        return ring == RingSquares - 1 ? SkippedSquare : ring + 1;
    }

    /// <summary>The 57 board numbers of a quadrant's path numbers 1 to 57, index p - 1.</summary>
    public static List<int> NumberTable(int quadrant) => Enumerable.Range(1, Home).Select(p => BoardNumber(quadrant, p)).ToList();

    /// <summary>
    /// Safety of a token of another colour judged from its board number: the safe numbers, and the home
    /// columns above 51, except the skipped outer square that the other quadrants number 57.
    /// </summary>
    public static bool IsSafeBoardNumber(int boardNo, int quadrant)
    {
        if (SafePathNumbers.Contains(boardNo)) return true;
        if (boardNo <= LastOuter) return false;
        return !(boardNo == SkippedSquare && quadrant is >= 2 and <= 4);
    }

    /// <summary>
    /// The outer-ring square (0-51, counted from seat 1's start) of path p of the colour of seat colour;
    /// -1 off the ring (yard, home column, home). Seat colours are 1 to 4 in turn order.
    /// </summary>
    public static int RingSquare(int colour, int p)
    {
        if (p < Start || p > LastOuter || colour is < 1 or > 4) return -1;
        return (p - 1 + QuadrantOffset * (colour - 1)) % RingSquares;
    }

    /// <summary>Every colour's start and the square eight steps on are safe, wherever they lie on the ring.</summary>
    public static bool IsSafeRingSquare(int square) => square >= 0 && square % QuadrantOffset is 0 or 8;
}
