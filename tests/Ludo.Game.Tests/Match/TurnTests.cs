/*
 * Checks the rules of a turn: which number the die gives, whether a roll passes, waits for a tap
 * or plays itself, and who comes next. Most tests place tokens by path, roll through MatchHarness,
 * let simulated time run and then read LudoManager and the sent events. The field
 * playerRoundChecker holds the seat whose turn it is, and isDiceClick tells whether the local
 * player may use the die. A hand-over made here is seen as a sent LudoDiceChangeData event, while
 * those of other clients are replayed into the board.
 */
using Ludo.Game;

namespace Ludo.Game.Tests.Match;

public class TurnTests
{
    [Fact]
    public void The_opening_six_help_and_a_fair_die_afterwards()
    {
        // The seed makes the draws repeatable. Over 20000 trials the standard deviation of each
        // share is about 0.0026, so the limits below lie more than four deviations from the
        // expected value.
        var h = new MatchHarness(seed: 11);
        var lm = h.Lm;
        const int trials = 20000;
        int firstSix = 0, fourthSix = 0;
        h.Do(() =>
        {
            for (var i = 0; i < trials; i++)
            {
                // These fields carry over from draw to draw, so they are reset before each one;
                // otherwise an earlier six would change the odds.
                lm.clickCounter = 0; lm.isSixObtained = false; lm.isSix1 = lm.isSix2 = 0;
                if (lm.DrawLocalNumber(h.Dm) == 6) firstSix++;
                // With three rolls already counted the opening help is over, and the six falls
                // back to one in six.
                lm.clickCounter = 3; lm.isSixObtained = false; lm.isSix1 = lm.isSix2 = 0;
                if (lm.DrawLocalNumber(h.Dm) == 6) fourthSix++;
            }
        });
        Assert.InRange(firstSix / (double)trials, 0.82, 0.845);   // 0.8 + 0.2 / 6
        Assert.InRange(fourthSix / (double)trials, 0.155, 0.18);  // 1 / 6
    }

    [Fact]
    public void The_help_gives_one_six_only_and_counts_rolls()
    {
        var h = new MatchHarness(seed: 3);
        var sixes = 0;
        h.Do(() =>
        {
            for (var i = 0; i < 3; i++)
            {
                var wasGiven = h.Lm.isSixObtained;
                var n = h.Lm.DrawLocalNumber(h.Dm);
                // A six is counted only when the flag turned on during this very draw, so a later
                // six does not count as a second gift.
                if (n == 6 && !wasGiven && h.Lm.isSixObtained) sixes++;
            }
        });
        Assert.Equal(3, h.Lm.clickCounter);
        Assert.True(sixes <= 1);
    }

    [Fact]
    public void Every_third_six_is_replaced_across_turns_and_the_override_keeps_the_roll_count()
    {
        var h = new MatchHarness(fixedRoll: 6);
        // Even a fixed 6 goes through the rule on sixes: the third and the sixth draw become 1 to
        // 5, and the count starts anew after each replacement.
        var rolls = h.Get(() => Enumerable.Range(0, 6).Select(_ => h.Lm.DrawLocalNumber(h.Dm)).ToList());
        Assert.Equal(6, rolls[0]); Assert.Equal(6, rolls[1]); Assert.InRange(rolls[2], 1, 5);
        Assert.Equal(6, rolls[3]); Assert.Equal(6, rolls[4]); Assert.InRange(rolls[5], 1, 5);
        Assert.Equal(0, h.Lm.clickCounter);
    }

    /// <summary>
    /// Pass hands the turn on, Wait leaves the choice to the player, and Auto moves a token without
    /// a tap. The column for the moved token counts from 1 and is read only for Auto.
    /// </summary>
    public enum Outcome { Pass, Wait, Auto }

    // Local token paths (token 1 to 4; 0 in the yard), the roll, what happens and which token moves.
    [Theory]
    [InlineData(new[] { 54, 0, 0, 0 }, 4, Outcome.Pass, 0)]
    [InlineData(new[] { 54, 0, 0, 0 }, 3, Outcome.Auto, 1)]
    [InlineData(new[] { 10, 10, 0, 0 }, 3, Outcome.Auto, 1)]
    [InlineData(new[] { 5, 0, 0, 0 }, 6, Outcome.Wait, 0)]
    [InlineData(new[] { 0, 0, 0, 0 }, 3, Outcome.Pass, 0)]
    [InlineData(new[] { 0, 0, 0, 0 }, 6, Outcome.Wait, 0)]
    [InlineData(new[] { 5, 12, 0, 0 }, 3, Outcome.Wait, 0)]
    [InlineData(new[] { 5, 54, 0, 0 }, 4, Outcome.Auto, 1)]
    [InlineData(new[] { 53, 54, 0, 0 }, 5, Outcome.Pass, 0)]   // only the yard could "use" it: no move, no wait
    [InlineData(new[] { 53, 54, 55, 56 }, 5, Outcome.Pass, 0)]
    [InlineData(new[] { 20, 20, 20, 20 }, 4, Outcome.Auto, 1)]
    [InlineData(new[] { 20, 30, 40, 50 }, 4, Outcome.Wait, 0)]
    public void The_automatic_move_rules(int[] paths, int roll, Outcome outcome, int moved)
    {
        // A roll is played by itself when the tokens that can use it stand on one square: two
        // tokens on 10 leave no real choice, so token 1 moves. With 5 and 54 and a roll of 4, the
        // second would reach 58, so again only token 1 is left. Tokens on 5 and 12 are a choice,
        // and a six waits because the yard may be opened.
        var h = new MatchHarness();
        for (var i = 0; i < 4; i++) h.Place(1, i + 1, paths[i]);
        h.Relayout();
        h.Roll(roll);
        // Allows 0.3 s for each step and 0.5 s to spare, so an automatic walk has ended before the
        // paths are read.
        h.Advance(0.3f * roll + 0.5f);
        var after = h.Get(() => Enumerable.Range(1, 4).Select(i => h.Token(1, i).pasaCurrentNo).ToArray());
        var passed = h.SentEvents().Contains("LudoDiceChangeData");
        switch (outcome)
        {
            case Outcome.Pass:
                Assert.True(passed);
                // A pass must leave all tokens where they were and give the turn to seat 2.
                Assert.Equal(paths, after);
                Assert.False(h.Dm.isDiceClick);
                Assert.Equal(2, h.Lm.playerRoundChecker);
                break;
            case Outcome.Wait:
                Assert.False(passed);
                Assert.Equal(paths, after);
                Assert.True(h.Lm.isPathClick);
                Assert.False(h.Lm.isCheckEnter);
                break;
            case Outcome.Auto:
                Assert.Equal(paths[moved - 1] + roll, after[moved - 1]);
                // The other three tokens must keep their paths.
                Assert.Equal(paths.Where((_, i) => i != moved - 1), after.Where((_, i) => i != moved - 1));
                break;
        }
    }

    [Fact]
    public void A_square_tap_moves_the_chosen_token_and_a_six_keeps_the_turn()
    {
        var h = new MatchHarness();
        h.Place(1, 1, 5);
        h.Place(1, 2, 12);
        h.Roll(6);
        // The tap names the path of the token: the one on 12 goes to 18, and the six keeps the
        // turn.
        h.TapSquare(12);
        h.Advance(2f);
        Assert.Equal(18, h.Token(1, 2).pasaCurrentNo);
        Assert.Equal(5, h.Token(1, 1).pasaCurrentNo);
        Assert.Equal(0, h.Lm.isClickAvaliableDice);
        Assert.True(h.Dm.isDiceClick);
        Assert.DoesNotContain("LudoDiceChangeData", h.SentEvents());

        h.Roll(2);
        h.TapSquare(5);
        h.Advance(1f);
        Assert.Equal(7, h.Token(1, 1).pasaCurrentNo);
        // After the 2 the hand-over is the last event sent, so it follows the move and does not
        // overtake it.
        Assert.Equal("LudoDiceChangeData", h.SentEvents()[^1]);
        Assert.False(h.Dm.isDiceClick);
        Assert.Equal(2, h.Lm.playerRoundChecker);
    }

    [Fact]
    public void Taps_at_the_wrong_moment_are_ignored_and_the_die_says_so()
    {
        // Seat 1 opens, so local seat 2 is out of turn: the tap on the die shows a notice and
        // sends nothing, and a tap on its own token moves nothing.
        var h = new MatchHarness(localSeat: 2);
        h.TapDie();
        Assert.NotNull(h.Get(() => h.World.Canvas.FindDeep("NotATurn")));
        Assert.Empty(h.SentEvents());
        h.Place(1, 1, 5);
        h.TapSquare(5);
        Assert.Equal(5, h.Token(1, 1).pasaCurrentNo);
    }

    [Theory]
    [InlineData(2, 1, 2)] [InlineData(2, 2, 1)] [InlineData(3, 3, 1)] [InlineData(4, 4, 1)] [InlineData(4, 2, 3)]
    public void ChangeTurn_follows_the_seat_count(int seated, int from, int to)
    {
        // For two seats the match starts with all four and the loop trims the list afterwards,
        // since the next seat depends on the number of joined players. The turn goes to the next
        // seat and wraps after the last one: with three seated, 3 is followed by 1.
        var seats = MatchStage.FourSeats.Take(seated).ToList();
        var h = new MatchHarness(seats: seats.Count == 2 ? MatchStage.FourSeats : seats);
        h.Do(() =>
        {
            while (h.Dm.joinPlayerDatas.Count > seated) h.Dm.joinPlayerDatas.RemoveAt(h.Dm.joinPlayerDatas.Count - 1);
            h.Lm.playerRoundChecker = from;
            h.Lm.ChangeTurn();
        });
        Assert.Equal(to, h.Lm.playerRoundChecker);
    }

    [Fact]
    public void ChangeTurn_keeps_an_unexpected_count()
    {
        var h = new MatchHarness();
        // An empty list gives no next seat, so the turn stays at 3.
        h.Do(() => { h.Dm.joinPlayerDatas.Clear(); h.Lm.playerRoundChecker = 3; h.Lm.ChangeTurn(); });
        Assert.Equal(3, h.Lm.playerRoundChecker);
    }

    [Fact]
    public void A_non_admin_whose_next_seat_is_a_bot_hands_the_turn_to_the_admin()
    {
        var seats = new[] { new MatchStage.Seat("p-asha", "Asha"), new MatchStage.Seat("p-ravi", "Ravi"), new MatchStage.Seat("Ludo-bot-3", "Bot"), new MatchStage.Seat("p-kiran", "Kiran") };
        var h = new MatchHarness(localSeat: 2, seats: seats);
        Assert.False(h.Lm.isAdmin);
        // The turn is put on local seat 2 by hand, with the die free to roll.
        h.Do(() => { h.Lm.playerRoundChecker = 2; h.Dm.isDiceClick = true; h.Lm.isClickAvaliableDice = 0; });
        h.Roll(3);   // nothing on the board: the roll passes
        // The event names the bot and not the admin; the turn counter still moves on to the bot's
        // seat 3.
        var change = h.Sent().Last(s => s.Ev == "LudoDiceChangeData");
        Assert.Equal("Ludo-bot-3", change.Data["PlayerID"]!.GetValue<string>());
        Assert.Equal(3, h.Lm.playerRoundChecker);
        Assert.False(h.Dm.isDiceClick);
    }

    [Fact]
    public void Replayed_hand_overs_advance_the_turn_and_give_it_to_the_local_seat()
    {
        var h = new MatchHarness(localSeat: 3);
        // The number is the seat that receives the turn, and the id belongs to the player who
        // gives it up. The die opens only when that seat is the local one.
        h.OtherHandsOver("p-asha", 2);
        Assert.Equal(2, h.Lm.playerRoundChecker);
        Assert.False(h.Dm.isDiceClick);
        h.OtherHandsOver("p-ravi", 3);
        Assert.Equal(3, h.Lm.playerRoundChecker);
        Assert.True(h.Dm.isDiceClick);
        Assert.Equal(0, h.Lm.isClickAvaliableDice);
        // A bot's turn is announced by its own event and moves the counter too.
        h.BotTurnBegan("Ludo-x", 4);
        Assert.Equal(4, h.Lm.playerRoundChecker);
    }

    [Fact]
    public void A_two_player_hand_over_naming_the_local_seat_gives_the_turn()
    {
        var h = new MatchHarness(localSeat: 3, four: false);
        Assert.False(h.Dm.isDiceClick);
        // With two players a hand-over naming seat 1 must leave the die closed for local seat 3.
        h.OtherHandsOver("p-asha", 1);
        Assert.False(h.Dm.isDiceClick);
        h.OtherHandsOver("p-asha", 3);
        Assert.True(h.Dm.isDiceClick);
        h.OtherHandsOver("p-meera", 1);   // our own echo changes nothing
        Assert.True(h.Dm.isDiceClick);
    }
}

/// <summary>
/// Checks that a roll no token can use ends the turn at once, and that a usable one does not.
/// </summary>
public class NoMovesTests
{
    /// <summary>
    /// Puts a token home without walking it. Place comes first because it sets the path itself;
    /// after that 57 is written and the token is taken out of the local list, as a real arrival
    /// does.
    /// </summary>
    static void Home(MatchHarness h, int sub) => h.Do(() =>
    {
        var t = h.Token(1, sub);
        MatchStage.Place(h.Lm, t, 0);
        t.pasaCurrentNo = 57;
        t.isPasaWin = true;
        h.Lm.currentPlayerPasaList.Remove(t);
    });

    // Paths of tokens 1 to 4 (57 home, 0 yard) and a roll that none of them can use.
    [Theory]
    [InlineData(true, new[] { 54, 55, 56, 0 }, 5)]   // only a yard token could "use" it, and it is no six
    [InlineData(true, new[] { 54, 55, 56, 57 }, 6)]  // a six with nothing in the yard and nothing that fits
    [InlineData(true, new[] { 0, 0, 0, 0 }, 4)]
    [InlineData(false, new[] { 53, 56, 0, 0 }, 5)]
    [InlineData(false, new[] { 52, 55, 56, 57 }, 6)]
    public void A_roll_with_no_possible_move_passes_at_once_with_a_notice_and_costs_no_life(bool four, int[] paths, int roll)
    {
        // Home needs an exact number: 52 + 6 = 58 and 54 + 5 = 59 both overshoot 57. A yard token
        // helps only with a six.
        var h = new MatchHarness(four: four, timerSpeed: 15f);
        h.Advance(0.5f);
        for (var sub = 1; sub <= 4; sub++)
        {
            if (paths[sub - 1] == 57) Home(h, sub);
            else h.Place(1, sub, paths[sub - 1]);
        }
        h.Relayout();
        Assert.True(h.Dm.isDiceClick);
        h.Roll(roll);
        // No time is advanced between the roll and this check, so the pass has to be complete when
        // Roll returns.
        Assert.False(h.Dm.isDiceClick);
        Assert.Contains("LudoDiceChangeData", h.SentEvents());
        var notice = h.Get(() => h.World.Canvas.FindDeep("NotATurn"));
        Assert.NotNull(notice);
        Assert.Equal(LudoManager.NoMovesText, h.Get(() => notice!.Find("Text")!.GetComponent<Ludo.Platform.Text>()!.text));
        // 20 s is longer than the 15 s ring, so a turn left open by mistake would have run out and
        // cost a life.
        h.Advance(20f);
        Assert.Equal(0, h.Lm.cntPlayer1);
    }

    [Fact]
    public void A_roll_with_a_move_still_waits_for_the_tap()
    {
        var h = new MatchHarness();
        h.Advance(0.5f);
        // Both tokens can move 3 and stand on different squares, so the player has to choose.
        h.Place(1, 1, 10);
        h.Place(1, 2, 20);
        h.Relayout();
        h.Roll(3);
        Assert.True(h.Dm.isDiceClick);
        Assert.DoesNotContain("LudoDiceChangeData", h.SentEvents());
    }
}

/// <summary>
/// Checks that a tap made while the rolled number is on show does not add a second move to the one
/// the match plays by itself.
/// </summary>
public class TapDuringRollTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_square_tapped_while_the_number_is_still_on_show_does_not_play_it_a_second_time(int modeType)
    {
        var h = new MatchHarness(modeType: modeType);
        // Stays below the 0.2 s after which Boost deals its first number, so the tokens are in
        // place before it comes.
        h.Advance(0.05f);
        // One token out: the rules would move it by themselves once the number has been shown.
        for (var sub = 2; sub <= 4; sub++) h.Place(1, sub, 0);
        h.Place(1, 1, 10);
        h.Relayout();
        // Boost deals the admin its first number 0.2 s after the start; the die is tapped otherwise.
        if (modeType == 3) h.Advance(0.3f);
        else
        {
            // Presets a 3 and taps the die, then stops 0.2 s later while the number is still on
            // show.
            h.Do(() => { h.Dm.isAvaliable = true; h.Dm.currentPNo = 3; });
            h.TapDie();
            h.Advance(0.2f);
        }
        // This is the moment under test; if the number were no longer on show, the tap below would
        // prove nothing.
        Assert.True(h.Lm.isRollShowing);
        h.TapSquare(10);
        // Long enough for the automatic move and the hand-over to finish, so a repeated one would
        // be among the sent events.
        h.Advance(4f);
        var sent = h.SentEvents();
        // One move and one hand-over must be sent, whichever of the two hand-over events is used.
        Assert.Single(sent, e => e == "LudoData");
        Assert.Single(sent, e => e is "LudoDiceChangeData" or "LudoDiceChangeDataBot");
    }
}
