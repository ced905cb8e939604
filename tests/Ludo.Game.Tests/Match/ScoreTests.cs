/*
 * Pins what a walk adds to the score, how the match clock is written out, and when a Timer match
 * ends. Each test builds its own MatchHarness, so no state passes between them, and moves the
 * match on by advancing it, so the advances within a test add up. The exact figures matter: the
 * Timer tests stop just before and just after the display rounds to zero.
 */
using Ludo.Game;

namespace Ludo.Game.Tests.Match;

public class ScoreTests
{
    [Fact]
    public void Walking_from_start_to_home_earns_56_and_56_with_the_bonus_shown_for_2_s()
    {
        var h = new MatchHarness();
        // Square 1 plus 56 steps is square 57, the one awaited below.
        h.Place(1, 1, 1);
        var bonus = h.Lm.score56Anim1!;
        h.Do(() => h.Token(1, 1).Move_Increment_Steps(56));
        h.World.AdvanceUntil(() => h.Token(1, 1).pasaCurrentNo == 57, 20f, MatchHarness.FrameDt);
        Assert.False(bonus.ActiveSelf);   // the steps alone never show it
        h.Advance(0.35f);                 // the home rise
        // 56 for the steps and 56 for reaching home make 112.
        Assert.Equal(112, h.Lm.playerScoreCnt1);
        Assert.Equal("112", h.Lm.playerScores[0]!.text);
        Assert.True(bonus.ActiveSelf);
        // The bonus came up at some point in the last 0.35 s, so it has now been up for 1.5 to
        // 1.85 s, and after the next 0.5 s for at least 2 s.
        h.Advance(1.5f);
        Assert.True(bonus.ActiveSelf);
        h.Advance(0.5f);
        Assert.False(bonus.ActiveSelf);
    }

    /// <summary>
    /// The time is rounded to the nearest second before it is split, so 119.6 becomes 120 and reads
    /// 02:00, not 01:60.
    /// </summary>
    [Theory]
    [InlineData(300f, "05:00")]
    [InlineData(61.2f, "01:01")]
    [InlineData(0.6f, "00:01")]
    [InlineData(0.4f, "00:00")]
    [InlineData(119.6f, "02:00")]
    public void Clock_display(float left, string shown) => Assert.Equal(shown, LudoManager.ClockText(left));

    [Fact]
    public void A_Timer_match_ends_when_the_clock_first_reads_00_00()
    {
        var h = new MatchHarness(modeType: 2, logoType: 3, playMinutes: 0.05f);   // 3 s
        Assert.True(h.Lm.timerObject!.ActiveSelf);
        h.Advance(2.4f);
        Assert.False(h.Lm.isOpenWin);
        Assert.Equal("00:01", h.Lm.timerTxt!.text);
        // 2.6 s of 3 are gone: the 0.4 s left rounds to 00:00, and the match ends on that reading,
        // not at a true zero.
        h.Advance(0.2f);
        Assert.True(h.Lm.isOpenWin);
        Assert.Equal("00:00", h.Lm.timerTxt.text);
        Assert.Equal(1, h.Lm.flag);
        Assert.Contains(h.Log.Lines, l => l.Contains("Time Over"));
        var left = h.Lm.secondsCount;
        h.Advance(1f);
        Assert.Equal(left, h.Lm.secondsCount);   // stopped with the result screen
    }

    /// <summary>Refereed or not, the board's copy of the match counts every move made before the clock's end whole, as the board then does.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_Timer_match_caught_mid_walk_shows_its_result_once_the_walk_has_scored_whole(bool refereed)
    {
        var h = new MatchHarness(modeType: 2, logoType: 3, playMinutes: 0.05f);   // 3 s
        h.Do(() => h.World.Get<TestSocketIO>()!.refereed = refereed);
        h.Place(1, 1, 1);
        h.Advance(2.2f);
        var before = h.Lm.playerScoreCnt1;
        h.Do(() => h.Token(1, 1).Move_Increment_Steps(20));                         // about 5 s of walking
        // 2.7 s in, 0.3 s is left and reads 00:00, while most of the 20 steps are still to be
        // walked.
        h.Advance(0.5f);
        Assert.Contains(h.Log.Lines, l => l.Contains("Time Over"));
        Assert.False(h.Lm.isOpenWin);
        Assert.Equal("00:00", h.Lm.timerTxt!.text);
        h.World.AdvanceUntil(() => h.Lm.isOpenWin, 20f, MatchHarness.FrameDt);
        Assert.Equal(21, h.Token(1, 1).pasaCurrentNo);
        Assert.Equal(before + 20 * Ludo.Rules.Scores.Step, h.Lm.playerScoreCnt1);
    }

    [Fact]
    public void The_clock_is_hidden_outside_Timer_matches()
    {
        var h = new MatchHarness();
        Assert.False(h.Lm.timerObject!.ActiveSelf);
    }
}
