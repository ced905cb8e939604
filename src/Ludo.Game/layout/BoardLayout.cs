using Ludo.Platform;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>
/// The board as the designer laid it out: a 15 x 15 grid seen from the local player's side
/// (quadrant 1 at the bottom, play running clockwise), the path of every quadrant, the number
/// tables that turn a quadrant's path number into quadrant 1's board number, the yards and the
/// token scales. Grid cells are (column, row) with row 0 at the bottom; board units are y up.
/// </summary>
public static class BoardLayout
{
    public const int Size = 15;
    /// <summary>Width of one square in board units.</summary>
    public const float Cell = 0.36f;
    public const int PathLength = Board.Home;

    /// <summary>The 52 outer squares in the direction of travel, starting at quadrant 1's start square.
    /// Index 51 is the square just before quadrant 1's start, which its own path never enters.</summary>
    public static readonly IReadOnlyList<(int Col, int Row)> Ring = BuildRing();

    /// <summary>Quadrant 1's home column (path numbers 52 to 56), rising to the centre.</summary>
    static readonly (int Col, int Row)[] HomeColumn1 = { (7, 1), (7, 2), (7, 3), (7, 4), (7, 5) };
    public static readonly (int Col, int Row) Centre = (7, 7);
    /// <summary>Quadrant 1's spot inside its triangle of the centre square, where its finished tokens stand.</summary>
    static readonly (int Col, int Row) HomeSpot1 = (7, 6);

    /// <summary>Path numbers that are safe on every quadrant (the rules' table).</summary>
    public static IReadOnlyList<int> SafePathNumbers => Board.SafePathNumbers;

    public static bool IsSafePathNumber(int p) => Board.IsSafePathNumber(p);

    static List<(int, int)> BuildRing()
    {
        var r = new List<(int, int)>();
        for (var row = 1; row <= 5; row++) r.Add((6, row));          // up the left lane of the bottom arm
        for (var col = 5; col >= 0; col--) r.Add((col, 6));          // out along the left arm
        r.Add((0, 7));
        for (var col = 0; col <= 5; col++) r.Add((col, 8));          // back in; (1,8) is quadrant 2's start
        for (var row = 9; row <= 14; row++) r.Add((6, row));
        r.Add((7, 14));
        for (var row = 14; row >= 9; row--) r.Add((8, row));         // (8,13) is quadrant 3's start
        for (var col = 9; col <= 14; col++) r.Add((col, 8));
        r.Add((14, 7));
        for (var col = 14; col >= 9; col--) r.Add((col, 6));         // (13,6) is quadrant 4's start
        for (var row = 5; row >= 0; row--) r.Add((8, row));
        r.Add((7, 0));
        r.Add((6, 0));                                               // the square quadrant 1 skips
        return r;
    }

    /// <summary>Turns (col, row) by a quarter clockwise about the centre, for the next quadrant's view.</summary>
    static (int, int) Rotate((int Col, int Row) c, int quarters)
    {
        var (x, y) = c;
        for (var i = 0; i < quarters; i++) (x, y) = (y, Size - 1 - x);
        return (x, y);
    }

    /// <summary>The 57 cells of quadrant q's path: index p − 1 is path number p (57 is its home spot).</summary>
    public static IReadOnlyList<(int Col, int Row)> PathCells(int quadrant)
    {
        var q = Math.Clamp(quadrant, 1, 4) - 1;
        var cells = new List<(int, int)>(PathLength);
        for (var p = 1; p <= 51; p++) cells.Add(Ring[(p - 1 + 13 * q) % 52]);
        foreach (var h in HomeColumn1) cells.Add(Rotate(h, q));
        cells.Add(Rotate(HomeSpot1, q));
        return cells;
    }

    /// <summary>Board number of path number p of quadrant q (the rules' number tables).</summary>
    public static int BoardNumber(int quadrant, int p) => Board.BoardNumber(quadrant, p);

    /// <summary>The 57-entry number table of a quadrant (orgListNo2, orgListNo3, orgListNo4).</summary>
    public static List<int> NumberTable(int quadrant) => Board.NumberTable(quadrant);

    /// <summary>Centre of a grid cell in board units (board centred on the origin).</summary>
    public static Vec2 CellCentre((int Col, int Row) c) => new((c.Col - 7) * Cell, (c.Row - 7) * Cell);

    /// <summary>Bottom-left grid cell of each quadrant's 6 x 6 yard: 1 bottom left, then clockwise.</summary>
    public static (int Col, int Row) YardCorner(int quadrant) => quadrant switch
    {
        1 => (0, 0),
        2 => (0, 9),
        3 => (9, 9),
        _ => (9, 0),
    };

    public static Vec2 YardCentre(int quadrant)
    {
        var (c, r) = YardCorner(quadrant);
        return new Vec2((c + 2.5f - 7) * Cell, (r + 2.5f - 7) * Cell);
    }

    /// <summary>Where the designer put token i (1 to 4) of a quadrant in its yard.</summary>
    public static Vec2 YardSpot(int quadrant, int token)
    {
        var centre = YardCentre(quadrant);
        var dx = (token is 1 or 3 ? -1 : 1) * Cell * 0.9f;
        var dy = (token is 1 or 2 ? 1 : -1) * Cell * 0.9f;
        return centre + new Vec2(dx, dy);
    }

    /// <summary>Designer token size and the scales of the stacking layout.</summary>
    public static readonly Vec2 TokenSize = new(0.30f, 0.36f);
    public const float SinglePasaScaleX = 1f, SinglePasaScaleY = 1f;
    public const float Scale2 = 1f, Scale3 = 0.8f, Scale4 = 0.7f, Scale5 = 0.62f, Scale6 = 0.55f;
}

/// <summary>Colours of the match screen (designer values).</summary>
public static class MatchColors
{
    public static readonly Rgba Blue = Rgba.Bytes(40, 110, 230);
    public static readonly Rgba Red = Rgba.Bytes(225, 50, 50);
    public static readonly Rgba Green = Rgba.Bytes(40, 170, 70);
    public static readonly Rgba Yellow = Rgba.Bytes(245, 200, 30);
    public static readonly Rgba ShadowOff = Rgba.Bytes(60, 60, 70, 120);
    public static readonly Rgba LifeOff = Rgba.Bytes(90, 90, 90);
    public static readonly Rgba ColorOn = Rgba.White;
    public static readonly Rgba ColorOff = Rgba.Bytes(255, 255, 255, 90);
    public static readonly Rgba BoardBack = Rgba.Bytes(250, 248, 240);
    public static readonly Rgba CellLine = Rgba.Bytes(60, 60, 60);

    /// <summary>Seat (colour) number 1 to 4 to its colour.</summary>
    public static Rgba OfSeat(int seat) => seat switch { 1 => Blue, 2 => Red, 3 => Green, 4 => Yellow, _ => Rgba.White };

    public static string NameOfSeat(int seat) => seat switch { 1 => "blue", 2 => "red", 3 => "green", 4 => "yellow", _ => "" };
}
