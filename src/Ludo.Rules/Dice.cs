namespace Ludo.Rules;

/// <summary>Where the numbers come from: a seeded generator on a client, a cryptographic one on the server.</summary>
public interface IDiceSource
{
    int Next(int minInclusive, int maxExclusive);
}

/// <summary>
/// Dice that draw each roller's numbers from a stream of its own (a paid match's seeded dice): a roller's
/// next number then depends on nothing but its own earlier draws.
/// </summary>
public interface IRollerDice : IDiceSource
{
    IDiceSource For(string roller, string stream);

    /// <summary>A copy of a roller's stream where it stands now: what it would give next, drawing nothing from the real one.</summary>
    IDiceSource Preview(string roller, string stream);
}

/// <summary>Adapts <see cref="System.Random"/> (tests, seeded clients).</summary>
public sealed class RandomDice(Random random) : IDiceSource
{
    public RandomDice(int seed) : this(new Random(seed)) { }
    public int Next(int minInclusive, int maxExclusive) => random.Next(minInclusive, maxExclusive);
}

/// <summary>
/// One roller's die: how often it has rolled, whether the opening-six help has been given, and its six
/// counter. Every roller of a match has its own.
/// </summary>
public sealed record DiceState(int Rolls = 0, bool SixGiven = false, int Sixes = 0);

public readonly record struct DiceDraw(int Number, DiceState State, bool SixReplaced);

public static class Dice
{
    /// <summary>The opening-six help lasts this many rolls.</summary>
    public const int HelpRolls = 3;

    /// <summary>
    /// A roll: during the first three rolls of a match the die shows a six with probability 0.8 (plus the
    /// fair chance) until the help has given one; after that it is fair. Every third six the die yields
    /// in a match is replaced by a number from 1 to 5. The draws are taken in this order so that a seeded
    /// source replays the same match.
    /// </summary>
    public static DiceDraw Draw(DiceState state, IDiceSource source)
    {
        int number;
        var sixGiven = state.SixGiven;
        if (state.Rolls >= HelpRolls || source.Next(0, 10) > 7 || sixGiven) number = source.Next(1, 7);
        else
        {
            number = 6;
            sixGiven = true;
        }
        return SixRule(state with { Rolls = state.Rolls + 1, SixGiven = sixGiven }, number, source);
    }

    /// <summary>The six counter alone: a six counts, and the third is replaced by a number from 1 to 5.</summary>
    public static DiceDraw SixRule(DiceState state, int number, IDiceSource source)
    {
        if (number != 6) return new DiceDraw(number, state, false);
        if (state.Sixes < 2) return new DiceDraw(6, state with { Sixes = state.Sixes + 1 }, false);
        return new DiceDraw(source.Next(1, 6), state with { Sixes = 0 }, true);
    }

    /// <summary>
    /// A number taken from a match record rather than drawn: the counters move as the draw would have
    /// moved them. The server's record marks a number that replaced a third six. A record that does not
    /// mark them (a client's own draws) cannot show which earlier number was a replacement, so a six
    /// where the counter expects a replacement is read as the first six after an unmarked one.
    /// </summary>
    public static DiceState? Recorded(DiceState state, int number, bool sixReplaced)
    {
        if (number is < 1 or > 6) return null;
        var next = state with { Rolls = state.Rolls + 1, SixGiven = state.SixGiven || (number == 6 && state.Rolls < HelpRolls) };
        if (sixReplaced) return state.Sixes == 2 && number <= 5 ? next with { Sixes = 0 } : null;
        if (number != 6) return next;
        return next with { Sixes = state.Sixes < 2 ? state.Sixes + 1 : 1 };
    }
}
