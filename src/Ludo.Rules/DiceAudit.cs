namespace Ludo.Rules;

/// <summary>One number a match showed, as a player's log has it.</summary>
/// <param name="Kind">"roll" for a die, "bonus" for a Boost kill bonus, "deal" for a Boost list dealt (Number is the list's index, Seat the seat it was dealt to).</param>
public sealed record ShownNumber(string Roller, string Kind, int Number, bool SixReplaced = false, int Seat = 0);

/// <summary>What a player knows of a match's numbers once it is over: the commitment it was given, the seed revealed, the seeds and what it saw.</summary>
public sealed record DiceRecord(
    string Commitment,
    byte[]? ServerSeed,
    IReadOnlyList<string> ClientSeeds,
    IReadOnlyList<ShownNumber> Numbers);

/// <summary>One number checked: what was shown, what the seeds give, and how.</summary>
public sealed record CheckedNumber(int Index, ShownNumber Shown, int Expected, bool ExpectedSixReplaced, string Derivation)
{
    public bool Ok => Shown.Number == Expected && Shown.SixReplaced == ExpectedSixReplaced;
}

public sealed record DiceVerdict(bool Verified, string? Problem, IReadOnlyList<CheckedNumber> Numbers)
{
    /// <summary>The first number that the seeds do not give, if any.</summary>
    public CheckedNumber? FirstMismatch => Numbers.FirstOrDefault(n => !n.Ok);
}

/// <summary>
/// Draws a match's numbers again from its revealed seed, each roller's die with the same rules the
/// referee drew them by (the opening-six help, the third six replaced), and says which shown number, if
/// any, the seeds do not give.
/// </summary>
public static class DiceAudit
{
    public static DiceVerdict Check(DiceRecord record)
    {
        if (record.ServerSeed is not { Length: >= 16 } seed) return new(false, "the server's seed has not been revealed", Array.Empty<CheckedNumber>());
        if (!SeededDice.Matches(record.Commitment, seed))
            return new(false, "the revealed seed does not match the commitment given before the first roll", Array.Empty<CheckedNumber>());

        var dice = new SeededDice(seed, record.ClientSeeds);
        var states = new Dictionary<string, DiceState>();
        var rolls = new Dictionary<string, int>();
        var bonuses = new Dictionary<string, int>();
        var checkedNumbers = new List<CheckedNumber>();
        for (var i = 0; i < record.Numbers.Count; i++)
        {
            var n = record.Numbers[i];
            CheckedNumber c;
            switch (n.Kind)
            {
                case SeededDice.RollStream:
                {
                    var state = states.GetValueOrDefault(n.Roller) ?? new DiceState();
                    var draw = Dice.Draw(state, dice.For(n.Roller, SeededDice.RollStream));
                    states[n.Roller] = draw.State;
                    var k = rolls[n.Roller] = rolls.GetValueOrDefault(n.Roller) + 1;
                    c = new CheckedNumber(i, n, draw.Number, draw.SixReplaced,
                        $"roll {k} of {n.Roller}: stream {SeededDice.RollStream}{(draw.SixReplaced ? ", a third six replaced" : "")}");
                    break;
                }
                case SeededDice.BonusStream:
                {
                    var k = bonuses[n.Roller] = bonuses.GetValueOrDefault(n.Roller) + 1;
                    c = new CheckedNumber(i, n, dice.For(n.Roller, SeededDice.BonusStream).Next(1, 7), false,
                        $"bonus {k} of {n.Roller}: stream {SeededDice.BonusStream}");
                    break;
                }
                case SeededDice.DealtKind:
                    // The board itself refuses a Boost turn's number that is not its list's.
                    c = new CheckedNumber(i, n, n.Number, n.SixReplaced, $"read off the dealt list of {n.Roller}");
                    break;
                case SeededDice.DealStream:
                    c = new CheckedNumber(i, n, BoostLists.Pick(n.Seat, dice.For(n.Roller, SeededDice.DealStream)), false,
                        $"list of {n.Roller} (seat {n.Seat}): stream {SeededDice.DealStream}");
                    break;
                default:
                    return new(false, $"number {i + 1} is of an unknown kind \"{n.Kind}\"", checkedNumbers);
            }
            checkedNumbers.Add(c);
        }
        var bad = checkedNumbers.FirstOrDefault(c => !c.Ok);
        return new(bad == null,
            bad == null ? null : $"number {bad.Index + 1} ({bad.Shown.Kind} of {bad.Shown.Roller}) showed {bad.Shown.Number}, the seeds give {bad.Expected}",
            checkedNumbers);
    }
}
