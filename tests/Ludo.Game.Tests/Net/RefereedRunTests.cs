using System.Collections.Concurrent;

namespace Ludo.Game.Tests.Net;

/// <summary>
/// Seeded paid matches in every mode, at two and four seats, with bots, lag and departures: every board
/// holds what the referee holds after every frame it took, and shows the result the referee pays.
/// </summary>
[Collection(nameof(RefereedRunTests))]
public class RefereedRunTests
{
    /// <summary>Twenty-five seeds of each mode (the seed picks the mode in turn); seeds 101-500 are in the classes below.</summary>
    public static IEnumerable<object[]> Seeds() => SeedsFrom(1);

    internal static IEnumerable<object[]> SeedsFrom(int first) => Enumerable.Range(first, 100).Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_board_agrees_with_the_referee_after_every_frame_and_at_the_end(int seed)
    {
        Assert.Null(new RefereedRun(seed).Play());
    }

    /// <summary>
    /// Matches that once parted a board from the referee, played with the dice they were found with.
    /// Seed 2: a Boost bot kills with a six, and its kill earns the bonus number (Boost gives a six no
    /// extra turn), which its board never asked for; the match stood still while the referee waited.
    /// The others: a player stops playing over a slow network, and a walk still under way when its
    /// player's hand-over came froze the next holder's ring again, so the idle holder's missed turns
    /// were never announced (four seats: by the admin; two: by itself) and the match stood still, or the
    /// other two-seat board put it out by itself while the referee held the match open.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(1205)]
    [InlineData(1234)]
    [InlineData(1240)]
    [InlineData(1822)]
    [InlineData(1957)]
    [InlineData(2862)]
    [InlineData(3396)]
    [InlineData(4133)]
    [InlineData(4397)]
    public void A_match_that_once_diverged_now_agrees(int seed)
    {
        Assert.Null(new RefereedRun(seed, diceSeed: 1).Play());
    }

    /// <summary>
    /// The long sweep, run by hand: LUDO_REFEREE_SWEEP=FIRST-LAST plays those seeds and writes one line
    /// per seed, every disagreement in full, to LUDO_REFEREE_SWEEP_OUT (referee-sweep.txt by default).
    /// LUDO_REFEREE_TRACE=SEED adds that seed played again with every board beside the referee's after
    /// each frame, the refusals and each client's last log lines. Without LUDO_REFEREE_SWEEP it does nothing.
    /// </summary>
    [Fact]
    public void Sweep()
    {
        if (Environment.GetEnvironmentVariable("LUDO_REFEREE_SWEEP") is not { Length: > 0 } range) return;
        var ends = range.Split('-').Select(int.Parse).ToArray();
        var results = new ConcurrentDictionary<int, string>();
        Parallel.For(ends[0], ends[^1] + 1, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, seed =>
        {
            var run = new RefereedRun(seed);
            var failure = run.Play();
            results[seed] = failure == null ? $"{run} agreed ({run.Compared} frames compared, {run.Verdict})" + (run.Note == null ? "" : "; noted: " + run.Note) : "DIVERGED " + failure;
        });
        var text = string.Join("\n", results.OrderBy(r => r.Key).Select(r => r.Value));
        // One seed again, every frame with every board beside the referee's.
        if (Environment.GetEnvironmentVariable("LUDO_REFEREE_TRACE") is { Length: > 0 } traced)
        {
            var run = new RefereedRun(int.Parse(traced)) { Trace = new() };
            text += "\n\n" + run.Play() + "\n" + string.Join("\n", run.Trace) + "\nrefused:\n" + string.Join("\n", run.Refusals);
        }
        File.WriteAllText(Environment.GetEnvironmentVariable("LUDO_REFEREE_SWEEP_OUT") ?? "referee-sweep.txt", text);
    }
}

// Four hundred more seeds, a hundred to a class; one after another, as the first hundred, so that they
// take one core of a shared machine and leave the tests that wait on the clock their time.
[Collection(nameof(RefereedRunTests))]
public class RefereedRunSeeds101
{
    public static IEnumerable<object[]> Seeds() => RefereedRunTests.SeedsFrom(101);

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_board_agrees_with_the_referee_after_every_frame_and_at_the_end(int seed) => Assert.Null(new RefereedRun(seed).Play());
}

[Collection(nameof(RefereedRunTests))]
public class RefereedRunSeeds201
{
    public static IEnumerable<object[]> Seeds() => RefereedRunTests.SeedsFrom(201);

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_board_agrees_with_the_referee_after_every_frame_and_at_the_end(int seed) => Assert.Null(new RefereedRun(seed).Play());
}

[Collection(nameof(RefereedRunTests))]
public class RefereedRunSeeds301
{
    public static IEnumerable<object[]> Seeds() => RefereedRunTests.SeedsFrom(301);

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_board_agrees_with_the_referee_after_every_frame_and_at_the_end(int seed) => Assert.Null(new RefereedRun(seed).Play());
}

[Collection(nameof(RefereedRunTests))]
public class RefereedRunSeeds401
{
    public static IEnumerable<object[]> Seeds() => RefereedRunTests.SeedsFrom(401);

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_board_agrees_with_the_referee_after_every_frame_and_at_the_end(int seed) => Assert.Null(new RefereedRun(seed).Play());
}
