using Ludo.Game;

namespace Ludo.Game.Tests.Match;

/// <summary>These saturate every core; they run on their own so timing-sensitive network tests are not starved.</summary>
[CollectionDefinition(nameof(InvariantTests), DisableParallelization = true)]
public class InvariantRuns { }

[Collection(nameof(InvariantTests))]
public class InvariantTests
{
    public static TheoryData<string> Modes => new(VsBotMatch.Modes);

    /// <summary>1,000 seeded matches of a mode, side by side: each reaches a result with every rule held after every frame.</summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void A_thousand_seeded_matches_end_with_every_invariant_held(string mode)
    {
        var results = new VsBotMatch.Result[1000];
        Parallel.For(0, results.Length, i => results[i] = VsBotMatch.Play(new VsBotMatch.Options { Mode = mode, Seed = 1000 + i }));
        // The board's own figures (scores, lives) are the rules' too: a player sees what its copy of the match says.
        var bad = results.Where(r => !r.Finished || r.Violations.Count > 0 || r.Errors.Count > 0 || r.BoardDiffers.Count > 0).Take(5).ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad.Select(r => r.Summary() + "\n  " + string.Join("\n  ", r.Violations.Concat(r.BoardDiffers).Concat(r.Errors).Take(3)))));
        // Both seats and all three levels were played.
        Assert.Equal(new[] { 1, 3 }, results.Select(r => r.LocalSeat).Distinct().Order());
        Assert.Equal(3, results.Select(r => r.Level).Distinct().Count());
    }

    /// <summary>
    /// Seeds where the board once showed figures of its own: the bot's opening number left unplayed where
    /// the tokens start on the board (a missed turn by the rules, a life the board never took), and a
    /// Timer clock that ran out mid-walk (the board's score short of the whole move the rules count).
    /// </summary>
    [Theory]
    [InlineData("boost", 1001)]
    [InlineData("boost", 1002)]
    [InlineData("timer", 1001)]
    [InlineData("timer", 1000)]
    [InlineData("timer", 1016)]
    [InlineData("timer", 1018)]
    [InlineData("classic", 1001)]
    [InlineData("tournament", 1001)]
    public void The_board_shows_the_rules_figures_at_the_end(string mode, int seed)
    {
        var r = VsBotMatch.Play(new VsBotMatch.Options { Mode = mode, Seed = seed });
        Assert.True(r.Finished, r.Summary());
        Assert.Empty(r.BoardDiffers);
        Assert.Empty(r.Violations);
    }

    [Fact]
    public void The_audit_notices_a_score_that_the_moves_did_not_earn_and_a_token_off_its_path()
    {
        var h = new MatchHarness(four: false);
        var audit = new MatchAudit();
        h.Do(() => audit.Check(h.Lm));
        h.Do(() => { h.Lm.playerScoreCnt3 += 5; h.Token(1, 1).pasaCurrentNo = 58; });
        h.Do(() => audit.Check(h.Lm));
        Assert.Contains(audit.Violations, v => v.Contains("quadrant 3"));
        Assert.Contains(audit.Violations, v => v.Contains("path 58"));
    }
}
