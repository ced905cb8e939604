using Ludo.Game;

namespace Ludo.Game.Tests.Match;

public class TimerTests
{
    [Fact]
    public void The_tick_starts_half_way_through_the_local_turn_and_repeats_each_second()
    {
        var h = new MatchHarness(timerSpeed: 10f);
        h.Advance(4.8f);
        Assert.Equal(0, h.Lm.tickCount);
        Assert.False(h.Lm.isTimeEnter);
        h.Advance(0.4f);
        Assert.True(h.Lm.isTimeEnter);
        Assert.Equal(1, h.Lm.tickCount);
        h.Advance(2.0f);
        Assert.Equal(3, h.Lm.tickCount);
    }

    [Fact]
    public void A_move_lasting_past_the_rings_end_costs_no_life()
    {
        var h = new MatchHarness(four: false, timerSpeed: 2f);
        h.Place(1, 1, 2);
        h.Advance(0.5f);
        h.Roll(5);   // the move starts 1.25 s after the tap, the ring would end during it
        h.Advance(2f);
        Assert.Equal(7, h.Token(1, 1).pasaCurrentNo);
        Assert.Equal(0, h.Lm.cntPlayer1);
        Assert.Equal(0, h.Lm.cntPlayer2);
    }

    [Fact]
    public void Two_player_lives_one_and_two_then_out()
    {
        var h = new MatchHarness(four: false, timerSpeed: 2f);
        h.Do(() => h.Dm.tourEntryMoney = 10);
        var mark = h.Lm.box1Lifes;
        var theirs = h.Lm.box3Lifes;
        h.Advance(2.1f);                       // our first time-out
        Assert.Equal(1, h.Lm.cntPlayer1);
        Assert.Equal(h.Lm.lifeOffColor, mark[0].Color);
        Assert.NotEqual(h.Lm.lifeOffColor, mark[1].Color);
        Assert.False(h.Dm.isDiceClick);
        // The opponent's: its client says nothing (there is none here), so after a whole turn more
        // we mark it and take the turn.
        h.Advance(2.1f);
        Assert.Equal(0, h.Lm.cntPlayer2);
        h.Advance(2.1f);
        Assert.Equal(1, h.Lm.cntPlayer2);
        Assert.Equal(h.Lm.lifeOffColor, theirs[0].Color);
        Assert.True(h.Dm.isDiceClick);
        h.Advance(2.1f);
        Assert.Equal(2, h.Lm.cntPlayer1);
        Assert.Equal(h.Lm.lifeOffColor, mark[1].Color);
        h.Advance(4.2f);
        Assert.Equal(2, h.Lm.cntPlayer2);
        h.Advance(2.1f);                       // the third: out, no third mark
        Assert.Equal(2, h.Lm.cntPlayer1);
        Assert.False(h.Lm.isOtherPlayLeft);
        Assert.Contains(h.Log.Lines, l => l.Contains("LeaveRoom is called"));
        // The menu that follows says why the match ended and what it cost.
        Assert.StartsWith("You missed your turn three times", h.Dm.matchNotice);
        Assert.Contains("entry fee of ₹10 is not returned", h.Dm.matchNotice);
    }

    [Fact]
    public void The_opponents_third_time_out_wins_the_match()
    {
        var h = new MatchHarness(four: false, timerSpeed: 2f);
        h.Do(() => { h.Lm.cntPlayer2 = 2; h.Dm.isDiceClick = false; h.Lm.isClickAvaliableDice = 1; h.Lm.RestartTimer(); });
        h.Advance(2.1f);
        Assert.False(h.Lm.isOpenWin);   // its client may still say so: a whole turn more
        h.Advance(2.1f);
        Assert.True(h.Lm.isOtherPlayLeft);
        Assert.True(h.Lm.isOpenWin);
    }

    [Fact]
    public void Four_player_admin_marks_a_time_out_and_hands_the_turn_on()
    {
        var h = new MatchHarness(timerSpeed: 2f);
        Assert.True(h.Lm.isAdmin);
        h.Advance(2.1f);
        Assert.Equal(1, h.Lm.cntPlayer1);
        Assert.Contains("DecreaseLife", h.SentEvents());
        Assert.Single(h.SentEvents(), e => e == "DecreaseLife");
        Assert.Equal(2, h.Lm.playerRoundChecker);
    }

    [Fact]
    public void A_non_admin_marks_the_life_on_the_admins_notice()
    {
        var h = new MatchHarness(localSeat: 2, timerSpeed: 2f);
        Assert.False(h.Lm.isAdmin);
        h.Advance(2.1f);                       // seat 1's ring empties here too; we wait for the admin
        Assert.Equal(0, h.Lm.cntPlayer4);
        h.AdminDecreasedLife();
        Assert.Equal(1, h.Lm.cntPlayer4);      // seat 1 is drawn in quadrant 4 for local seat 2
        Assert.False(h.Dm.isDiceClick);
        Assert.Equal(1, h.Lm.playerRoundChecker);
    }

    [Fact]
    public void A_third_time_out_of_another_seat_removes_it_and_renumbers_the_rest()
    {
        var h = new MatchHarness(timerSpeed: 2f);
        h.Do(() =>
        {
            h.Lm.playerRoundChecker = 2;
            h.Lm.cntPlayer2 = 2;
            h.Dm.isDiceClick = false;
            h.Lm.isClickAvaliableDice = 1;
            h.Lm.RestartTimer();
        });
        h.Advance(2.1f);
        Assert.Equal(new[] { "p-asha", "p-meera", "p-kiran" }, h.Dm.joinPlayerDatas.Select(p => p.userId));
        Assert.Equal(new[] { 1, 2, 3 }, h.Dm.joinPlayerDatas.Select(p => p.playerNo));
        Assert.Contains(h.Log.Lines, l => l.Contains("ChangeAdmin 2"));
    }
}
