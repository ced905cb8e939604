/*
 * Checks that dice drawn from a secret seed and the players' client seeds can be reproduced and
 * audited afterwards. SeededDice gives a separate number stream for each roller and purpose, and
 * publishes a commitment to its seed. DiceAudit takes the commitment, the revealed seed, the
 * client seeds and the numbers shown, and draws them again to compare. The last tests ask a
 * RefereeMatch for the number it can deal ahead of a roll. Seeds are fixed byte runs, so every
 * result here repeats exactly from run to run.
 */
using Ludo.Rules;
using Xunit;

namespace Ludo.Rules.Tests;

public class SeededDiceTests
{
    static readonly byte[] Seed = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();

    /// <summary>
    /// Takes the stream from For once and reads count numbers from it in order. The upper bound is
    /// exclusive, so the defaults give die faces 1-6.
    /// </summary>
    static int[] Draw(SeededDice dice, string roller, string stream, int count, int min = 1, int max = 7)
    {
        var source = dice.For(roller, stream);
        return Enumerable.Range(0, count).Select(_ => source.Next(min, max)).ToArray();
    }

    /// <summary>
    /// The expected values are literals, so a change to the derivation fails here even where tests
    /// that compare two SeededDice with each other would still pass.
    /// </summary>
    [Fact]
    public void The_numbers_are_those_the_written_derivation_gives()
    {
        // Worked out apart from this code, from the derivation as the README writes it.
        var dice = new SeededDice(Seed, new[] { "alpha", "beta" });
        Assert.Equal(new[] { 3, 5, 1, 2, 6, 2, 6, 3, 4, 6, 6, 3 }, Draw(dice, "p1", SeededDice.RollStream, 12));
        Assert.Equal(new[] { 4, 6, 2, 6, 1, 2, 6, 6, 1, 1, 1, 4 }, Draw(dice, "p2", SeededDice.RollStream, 12));
        Assert.Equal(new[] { 6, 1, 6 }, Draw(dice, "p1", SeededDice.DealStream, 3, 0, 10));
        Assert.Equal("630dcd2966c4336691125448bbb25b4ff412a49c732db2c8abc1b8581bd710dd", SeededDice.Commitment(Seed));
    }

    [Fact]
    public void A_revealed_seed_is_checked_against_the_commitment()
    {
        var commitment = SeededDice.Commitment(Seed);
        Assert.True(SeededDice.Matches(commitment, Seed));
        Assert.True(SeededDice.Matches(commitment.ToUpperInvariant(), Seed));
        // Works on a copy because Seed is static and shared by the other tests. A single flipped
        // bit must be enough to break the match, while the letter case of the commitment must not
        // matter.
        var other = Seed.ToArray();
        other[0] ^= 1;
        Assert.False(SeededDice.Matches(commitment, other));
        Assert.False(SeededDice.Matches("", Seed));
    }

    /// <summary>
    /// Changing one letter of a client seed, or only the order of the seeds, must give other
    /// numbers. Afterwards 17 rolls by p2 and 5 bonus draws by p1 are taken first, and p1's roll
    /// stream must still start where the baseline did.
    /// </summary>
    [Fact]
    public void Every_client_seed_changes_the_numbers_and_one_roller_does_not_move_another()
    {
        var baseline = Draw(new SeededDice(Seed, new[] { "alpha", "beta" }), "p1", SeededDice.RollStream, 40);
        Assert.NotEqual(baseline, Draw(new SeededDice(Seed, new[] { "alpha", "betb" }), "p1", SeededDice.RollStream, 40));
        Assert.NotEqual(baseline, Draw(new SeededDice(Seed, new[] { "beta", "alpha" }), "p1", SeededDice.RollStream, 40));

        var dice = new SeededDice(Seed, new[] { "alpha", "beta" });
        Draw(dice, "p2", SeededDice.RollStream, 17);
        Draw(dice, "p1", SeededDice.BonusStream, 5);
        Assert.Equal(baseline, Draw(dice, "p1", SeededDice.RollStream, 40));
    }

    /// <summary>
    /// A comma and a line break are dropped rather than replaced, a null seed becomes empty text,
    /// and letters, digits, hyphen and underscore pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("a,b\nc", "abc")]
    [InlineData(null, "")]
    [InlineData("x-Y_9", "x-Y_9")]
    public void A_client_seed_cannot_carry_the_separators(string? given, string used) =>
        Assert.Equal(used, SeededDice.CleanSeed(given));

    /// <summary>
    /// The allowed band of 500 either side is slightly wider than the five deviations. As the seed
    /// is fixed, the counts are the same on each run and the test cannot fail by chance.
    /// </summary>
    [Fact]
    public void Every_face_comes_up_as_often_as_the_others()
    {
        var counts = new int[7];
        foreach (var n in Draw(new SeededDice(Seed, new[] { "s" }), "p", SeededDice.RollStream, 60_000)) counts[n]++;
        // 10,000 expected each; five standard deviations is about 456.
        for (var face = 1; face <= 6; face++) Assert.InRange(counts[face], 9_500, 10_500);
    }

    /// <summary>
    /// Two dice built from the same seeds are run side by side, each with its own state. Comparing
    /// whole draws checks the state and the replaced flag as well as the number.
    /// </summary>
    [Fact]
    public void The_dice_rules_draw_from_a_roller_stream_as_from_any_source()
    {
        var a = new SeededDice(Seed, new[] { "alpha" });
        var b = new SeededDice(Seed, new[] { "alpha" });
        DiceState sa = new(), sb = new();
        for (var i = 0; i < 30; i++)
        {
            var da = Dice.Draw(sa, a.For("p1", SeededDice.RollStream));
            var db = Dice.Draw(sb, b.For("p1", SeededDice.RollStream));
            Assert.Equal(da, db);
            (sa, sb) = (da.State, db.State);
        }
    }
}

public class DiceAuditTests
{
    static readonly byte[] Seed = Enumerable.Range(100, 32).Select(i => (byte)i).ToArray();
    static readonly string[] Seeds = { "c1", "c2" };

    /// <summary>The numbers a referee would show, drawn roller by roller from the seeds.</summary>
    static List<ShownNumber> Shown()
    {
        var dice = new SeededDice(Seed, Seeds);
        var shown = new List<ShownNumber>
        {
            new("p1", "deal", BoostLists.Pick(1, dice.For("p1", "deal")), Seat: 1),
            new("p2", "deal", BoostLists.Pick(3, dice.For("p2", "deal")), Seat: 3),
        };
        // Each roller has its own count of sixes, so the states are kept apart while the turns
        // alternate.
        var states = new Dictionary<string, DiceState> { ["p1"] = new(), ["p2"] = new() };
        for (var i = 0; i < 40; i++)
        {
            var who = i % 2 == 0 ? "p1" : "p2";
            var d = Dice.Draw(states[who], dice.For(who, "roll"));
            states[who] = d.State;
            shown.Add(new(who, "roll", d.Number, d.SixReplaced));
            // Adds a bonus after the rolls at i = 3, 10, 17, 24, 31 and 38, which makes 48 numbers
            // with the two deals and 40 rolls. Adding or moving entries shifts the indexes that
            // A_changed_number_is_named relies on.
            if (i % 7 == 3) shown.Add(new(who, "bonus", dice.For(who, "bonus").Next(1, 7)));
        }
        return shown;
    }

    [Fact]
    public void A_match_drawn_from_its_seeds_is_verified_number_by_number()
    {
        var verdict = DiceAudit.Check(new DiceRecord(SeededDice.Commitment(Seed), Seed, Seeds, Shown()));
        Assert.True(verdict.Verified, verdict.Problem);
        Assert.Equal(Shown().Count, verdict.Numbers.Count);
        // Makes sure the sample holds a replaced six, so that the audit of replacements is really
        // exercised.
        Assert.Contains(verdict.Numbers, n => n.Shown.SixReplaced);
        Assert.All(verdict.Numbers, n => Assert.False(string.IsNullOrEmpty(n.Derivation)));
    }

    /// <summary>
    /// The indexes pick one number of each kind: 5 is a roll, 0 a deal and 30 the bonus that
    /// follows the roll at i = 24.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(0)]
    [InlineData(30)]
    public void A_changed_number_is_named(int index)
    {
        var shown = Shown();
        var n = shown[index];
        // The result must differ from the true number. A face stays within 1-6, with 6 becoming 1;
        // a deal is no die face and simply goes up by one.
        shown[index] = n with { Number = n.Kind == "deal" ? n.Number + 1 : n.Number % 6 + 1 };
        var verdict = DiceAudit.Check(new DiceRecord(SeededDice.Commitment(Seed), Seed, Seeds, shown));
        Assert.False(verdict.Verified);
        Assert.Equal(index, verdict.FirstMismatch!.Index);
        // Index counts from 0 but the message from 1, so index 5 reads as number 6. The trailing
        // space keeps number 1 from matching number 10.
        Assert.Contains($"number {index + 1} ", verdict.Problem);
    }

    /// <summary>
    /// The altered seed would give other numbers too, so the message is checked to show that the
    /// commitment was the reason. A seed that is not revealed cannot be verified either.
    /// </summary>
    [Fact]
    public void A_seed_that_does_not_match_the_commitment_is_caught_before_any_number()
    {
        var other = Seed.ToArray();
        other[5] ^= 0x40;
        var verdict = DiceAudit.Check(new DiceRecord(SeededDice.Commitment(Seed), other, Seeds, Shown()));
        Assert.False(verdict.Verified);
        Assert.Contains("does not match the commitment", verdict.Problem);
        Assert.False(DiceAudit.Check(new DiceRecord(SeededDice.Commitment(Seed), null, Seeds, Shown())).Verified);
    }

    /// <summary>
    /// The commitment covers only the secret seed, which is right here, so the refusal has to come
    /// from comparing the numbers.
    /// </summary>
    [Fact]
    public void Other_client_seeds_do_not_verify_the_same_numbers()
    {
        var verdict = DiceAudit.Check(new DiceRecord(SeededDice.Commitment(Seed), Seed, new[] { "c1", "c3" }, Shown()));
        Assert.False(verdict.Verified);
    }
}

public class DealTests
{
    static readonly byte[] Seed = Enumerable.Range(50, 32).Select(i => (byte)i).ToArray();

    /// <summary>
    /// Builds a two-player match at time 1,000 in which seat 1 holds the first turn. Only Timer
    /// gets a 60 as its third rule value, and botFirst puts a bot in seat 1.
    /// </summary>
    static RefereeMatch Match(int mode, bool botFirst = false) =>
        new("r", new TableRules(2, mode, mode == Modes.Timer ? 60 : 0, 15),
            [new Seat(1, botFirst ? "p1Ludo" : "p1", botFirst), new Seat(3, "p2", false)], new SeededDice(Seed, new[] { "s1", "s2" }), 1_000);

    [Fact]
    public void The_holders_next_number_is_dealt_as_its_stream_gives_it_and_a_timers_deal_ends_before_its_clock()
    {
        var classic = Match(Modes.Classic).NextDeal()!;
        var expected = Dice.Draw(new DiceState(), new SeededDice(Seed, new[] { "s1", "s2" }).For("p1", SeededDice.RollStream));
        // No frame has been applied yet, so the deal follows seq 0, and Classic sets no end to it.
        // The casts give both tuples the same type, which Assert.Equal needs.
        Assert.Equal(("p1", expected.Number, 0L, (long?)null), (classic.Roller, classic.DiceNo, classic.AfterSeq, classic.Until));

        var timer = Match(Modes.Timer);
        Assert.Equal(timer.ClockEndsAt - RefereeMatch.DealMarginMs, timer.NextDeal()!.Until);

        // A bot's roll comes from whoever plays it, and is asked for.
        Assert.Null(Match(Modes.Classic, botFirst: true).NextDeal());
        // Without seeded dice nothing can be known ahead.
        Assert.Null(new RefereeMatch("r", new TableRules(2, Modes.Classic, 0, 15), [new Seat(1, "p1", false), new Seat(3, "p2", false)], new RandomDice(1), 1_000).NextDeal());
    }
}
