namespace Ludo.Rules;

/// <summary>A move a roll allows: token 1 to 4 of a colour, and the step count its message carries.</summary>
public readonly record struct LegalMove(int Token, int Steps, bool LeavesYard);

public static class Moves
{
    /// <summary>A yard token comes out only on a six, onto its start square; its message counts 1 step.</summary>
    public const int YardExitRoll = 6;

    /// <summary>
    /// Where a token on path p may go with a roll: out of the yard on a six, otherwise exactly roll steps
    /// on, never past home (the exact count is needed to reach it). A token at home never moves again.
    /// Returns the new path number, or null when the token cannot use the roll.
    /// </summary>
    public static int? Target(int p, int roll)
    {
        if (roll is < 1 or > 6 || p < Board.Yard || p >= Board.Home) return null;
        if (p == Board.Yard) return roll == YardExitRoll ? Board.Start : null;
        return CanStep(p, roll) ? p + roll : null;
    }

    /// <summary>A token on the board (path 1 to 56) can walk roll steps without passing home.</summary>
    public static bool CanStep(int p, int roll) => p >= Board.Start && p + roll <= Board.Home;

    /// <summary>The legal moves of a colour's four tokens (path numbers, token 1 first) for a roll.</summary>
    public static List<LegalMove> Legal(IReadOnlyList<int> paths, int roll)
    {
        var moves = new List<LegalMove>();
        for (var i = 0; i < paths.Count; i++)
        {
            if (Target(paths[i], roll) is null) continue;
            var fromYard = paths[i] == Board.Yard;
            moves.Add(new LegalMove(i + 1, fromYard ? 1 : roll, fromYard));
        }
        return moves;
    }

    public static bool AnyLegal(IReadOnlyList<int> paths, int roll) => Legal(paths, roll).Count > 0;

    /// <summary>A yard token may come out with this roll.</summary>
    public static bool OpensYard(int roll) => Target(Board.Yard, roll) is not null;
}

/// <summary>The order of turns.</summary>
public static class Turns
{
    /// <summary>
    /// The seat after seat (numbered 1 to the seated count) with that many seated: 1, 2, ... count, 1.
    /// An unexpected count or a seat outside the cycle keeps the value; 0 becomes 1.
    /// </summary>
    public static int NextSeat(int seat, int seated)
    {
        if (seated is >= 2 and <= 4 && seat >= 1 && seat <= seated) seat = seat % seated + 1;
        return seat == 0 ? 1 : seat;
    }

    /// <summary>In a two-player match the seats are 1 and 3: the one that gets the turn is the other.</summary>
    public static int OtherSeat(int seat) => seat == 1 ? 3 : 1;

    /// <summary>
    /// Whether a move earns its mover another roll: a six (leaving the yard among them), a kill or a token
    /// reaching home. Boost gives a six none and passes on a player's own home arrival; a kill there earns
    /// the bonus number, and a bot's home arrival keeps its turn.
    /// </summary>
    public static bool ExtraTurn(bool boost, int roll, bool killed, bool reachedHome, bool bot) =>
        boost ? killed || (reachedHome && bot) : roll == 6 || killed || reachedHome;
}

/// <summary>The score arithmetic: a point a step, a bonus for home, a kill takes the victim's progress.</summary>
public static class Scores
{
    public const int Step = 1;
    public const int HomeBonus = 56;

    /// <summary>Points of a walk of steps squares that may end at home.</summary>
    public static int ForMove(int steps, bool reachesHome) => steps * Step + (reachesHome ? HomeBonus : 0);

    /// <summary>A token killed on path p costs its owner p - 1, never below 0.</summary>
    public static int AfterKill(int score, int victimPath) => Decrease(score, victimPath - 1);

    public static int Decrease(int score, int by) => Math.Max(0, score - by);
}

/// <summary>The kill rule.</summary>
public static class Kills
{
    /// <summary>
    /// A token of colour moverColour ending its move on path moverPath kills when it stands on an outer
    /// square that is not safe together with exactly one other token, of another colour. others are the
    /// other tokens on the board as (colour, path); the result is the victim's index in it, or -1.
    /// Home columns and home are never shared, so nothing is killed there.
    /// </summary>
    public static int Victim(int moverColour, int moverPath, IReadOnlyList<(int Colour, int Path)> others)
    {
        var square = Board.RingSquare(moverColour, moverPath);
        if (square < 0 || Board.IsSafeRingSquare(square)) return -1;
        var found = -1;
        for (var i = 0; i < others.Count; i++)
        {
            if (Board.RingSquare(others[i].Colour, others[i].Path) != square) continue;
            if (found >= 0) return -1;          // two tokens together are never killed
            found = i;
        }
        return found >= 0 && others[found].Colour != moverColour ? found : -1;
    }
}

/// <summary>Turn time-outs: two lives; a third missed turn puts the player out.</summary>
public static class Lives
{
    public const int Count = 2;

    /// <summary>True when a missed turn with this many lives already lost puts the player out.</summary>
    public static bool IsOut(int lost) => lost >= Count;
}
