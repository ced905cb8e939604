/*
 * Exercises the match model directly, with rolls handed in by the test and no referee, dice source
 * or clock. Each test builds a fresh match with Two or Four, usually sets the board with Place,
 * then drives turns and checks outcomes, events and state. A turn runs Roll, then Move if a token
 * can use the number, then HandOn once the phase is Pass; a six or a kill brings the phase back to
 * Roll instead. A path counts from a seat's own yard: 0 is the yard, 1 the start, 51 the last ring
 * square, 52 onward the home column and 57 home.
 */
using Ludo.Rules;

namespace Ludo.Rules.Tests;

public class ModelTests
{
    /// <summary>
    /// Two players take seats 1 and 3, so their starts lie 26 ring squares apart; the kill cases
    /// below depend on that distance.
    /// </summary>
    static MatchModel Two(int mode = Modes.Classic) =>
        new(new TableRules(2, mode, 300, 15), new[] { new Seat(1, "a", false), new Seat(3, "b", false) });

    static MatchModel Four(int mode = Modes.Classic) =>
        new(new TableRules(4, mode, 300, 15), new[] { new Seat(1, "a", false), new Seat(2, "b", false), new Seat(3, "c", false), new Seat(4, "d", false) });

    /// <summary>The holder rolls a number nothing can use, and hands on.</summary>
    static void NoMoveTurn(MatchModel m, int roll = 2)
    {
        // Works only on a board where the roll is unusable, since no Move comes between Roll and
        // HandOn. With every token in the yard, anything but a six will do.
        var id = m.HolderSeat!.UserId;
        Assert.True(m.Roll(id, roll).Ok);
        Assert.True(m.HandOn(id).Ok);
    }

    static void Place(MatchModel m, string id, params int[] paths)
    {
        // Writes the paths straight into the seat, past the rules and without touching the score.
        // Tokens not listed go back to the yard. Paths is indexed from 0 while Move numbers tokens
        // from 1, so the first path given belongs to token 1.
        var s = m.Find(id)!;
        for (var i = 0; i < 4; i++) s.Paths[i] = i < paths.Length ? paths[i] : 0;
    }

    /// <summary>
    /// A path p sits on ring square (p - 1 + seat offset) mod 52. For b's 36 that is (35 + 26) mod
    /// 52 = 9, the same as a's 10 - 1.
    /// </summary>
    [Theory]
    // mover path before the move, roll, victim's path (seat 3 in a two-player match sits 26 squares on), killed?
    [InlineData(4, 6, 36, true)]     // a's path 10 is b's path 36: ring square 9
    [InlineData(3, 6, 35, false)]    // square 9 is safe
    [InlineData(47, 4, 25, true)]    // a's 51 is b's 25
    [InlineData(20, 5, 50, false)]   // b's 50 is the square before
    public void A_token_ending_alone_with_one_other_on_an_unsafe_square_kills_it(int moverPath, int roll, int victimPath, bool killed)
    {
        var m = Two();
        Place(m, "a", moverPath);
        Place(m, "b", victimPath);
        Assert.True(m.Roll("a", roll).Ok);
        var o = m.Move("a", 1, roll);
        Assert.True(o.Ok, o.Error);
        Assert.Equal(killed, o.Events.OfType<Killed>().Any());
        Assert.Equal(killed ? 0 : victimPath, m.Find("b")!.Paths[0]);
        // A kill keeps the turn; so does the six. Otherwise the turn is done and a hands it on.
        Assert.Equal("a", m.HolderSeat!.UserId);
        Assert.Equal(killed || roll == 6 ? Phase.Roll : Phase.Pass, m.Phase);
    }

    [Fact]
    public void Two_tokens_together_are_never_killed_and_own_tokens_never_count()
    {
        var m = Two();
        Place(m, "a", 5, 10);
        // The mover also lands beside its own token on path 10, so neither the pair nor a's own
        // token may produce a kill.
        Place(m, "b", 36, 36);             // two of b's on ring square 9 (a's path 10)
        Assert.True(m.Roll("a", 5).Ok);
        var o = m.Move("a", 1, 5);
        Assert.Empty(o.Events.OfType<Killed>());

        var own = Two();
        Place(own, "a", 5, 10);
        Assert.True(own.Roll("a", 5).Ok);
        Assert.Empty(own.Move("a", 1, 5).Events.OfType<Killed>());
    }

    [Fact]
    public void Home_columns_and_home_are_never_shared()
    {
        var m = Four();
        Place(m, "a", 51);
        // Both tokens end on path 52, but each in its own colour's column, so equal path numbers
        // must not count as a meeting.
        Place(m, "b", 52);
        Assert.True(m.Roll("a", 1).Ok);
        Assert.Empty(m.Move("a", 1, 1).Events.OfType<Killed>());
        Assert.Equal(52, m.Find("b")!.Paths[0]);
    }

    [Theory]
    [InlineData(Modes.Classic, 0)]
    [InlineData(Modes.Timer, 1)]
    [InlineData(Modes.Boost, 1)]
    public void A_killed_token_walks_back_to_its_yard_or_its_start_and_loses_its_progress(int mode, int back)
    {
        var m = Four(mode);
        Place(m, "b", 49);                 // seat 2 starts 13 squares on: its path 49 is a's path 10
        m.Find("b")!.Score = 30;
        if (mode == Modes.Boost) m.DealBoostList("a", 0);
        var roll = mode == Modes.Boost ? BoostLists.Lists[0][0] : 6;
        // Starting at 10 minus the roll lands the token on path 10 whatever number heads the boost
        // list; a six starts from 4.
        Place(m, "a", 10 - roll);
        Assert.True(m.Roll("a", roll).Ok);
        var o = m.Move("a", 1, roll);
        Assert.True(o.Ok, o.Error);
        Assert.Single(o.Events.OfType<Killed>());
        Assert.Equal(back, m.Find("b")!.Paths[0]);
        Assert.Equal(0, m.Find("b")!.Score);        // 30 - 48, clamped
        Assert.Equal("a", m.HolderSeat!.UserId);
        if (mode == Modes.Boost) Assert.True(m.Find("a")!.BonusPending);
    }

    /// <summary>
    /// Home is path 57 and needs the exact count: with a 4, 54 would reach 58 and 55 would reach
    /// 59; with a 5, 53 would reach 58.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0, 0 }, 3)]      // only a six brings a token out
    [InlineData(new[] { 0, 54, 55, 57 }, 4)]   // nothing has the count
    [InlineData(new[] { 57, 57, 57, 53 }, 5)]
    public void No_token_can_move_the_turn_passes_at_once_with_no_life(int[] paths, int roll)
    {
        var m = Two();
        Place(m, "a", paths);
        var o = m.Roll("a", roll);
        Assert.True(o.Ok);
        Assert.Contains(o.Events, e => e is NoMove);
        Assert.Equal(Phase.Pass, m.Phase);
        Assert.False(m.Roll("a", 6).Ok);              // no second roll: the turn is done
        Assert.True(m.HandOn("a").Ok);
        Assert.Equal("b", m.HolderSeat!.UserId);
        Assert.Equal(0, m.Find("a")!.LivesLost);
    }

    [Theory]
    [InlineData(1, 5, 1, "not this seat's turn")]
    [InlineData(0, 6, 2, "cannot move")]       // leaving the yard counts one step
    [InlineData(20, 3, 4, "cannot move")]
    [InlineData(55, 2, 3, "cannot move")]
    public void Moves_the_roll_does_not_allow_are_refused_and_change_nothing(int path, int roll, int steps, string why)
    {
        var m = Two();
        Place(m, "a", path);
        Assert.True(m.Roll("a", roll).Ok);
        var before = string.Join(",", m.Find("a")!.Paths);
        // The expected reason also picks the mover: the turn case has b try to move during a's
        // turn, the others have a ask for steps its roll does not give.
        var o = why == "not this seat's turn" ? m.Move("b", 1, steps) : m.Move("a", 1, steps);
        Assert.False(o.Ok);
        Assert.Contains(why.Split(' ')[0], o.Error);
        Assert.Equal(before, string.Join(",", m.Find("a")!.Paths));
    }

    [Fact]
    public void Scores_count_steps_home_and_the_extra_turn()
    {
        var m = Two();
        Place(m, "a", 51, 57, 57, 57);
        m.Find("a")!.Score = 336;
        Assert.True(m.Roll("a", 6).Ok);
        var o = m.Move("a", 1, 6);
        Assert.Contains(o.Events, e => e is ReachedHome);
        // The move adds 62, 6 for the steps and 56 on top, taking 336 to 398. It also brings the
        // fourth token home, which ends the match.
        Assert.Equal(336 + 6 + 56, m.Find("a")!.Score);
        Assert.True(m.Over);
        Assert.Equal("a", m.Finisher);
    }

    [Fact]
    public void Time_outs_cost_a_life_each_and_the_third_puts_the_player_out()
    {
        var m = Four();
        for (var i = 0; i < 2; i++)
        {
            Assert.True(m.TimeOut("a").Ok);
            Assert.Equal(i + 1, m.Find("a")!.LivesLost);
            Assert.Equal("b", m.HolderSeat!.UserId);
            // Three passes bring the turn back to a, so its next time-out falls in its own turn.
            for (var k = 0; k < 3; k++) NoMoveTurn(m, 1);     // nothing on the board: b, c and d pass
        }
        var o = m.TimeOut("a");
        Assert.Contains(o.Events, e => e is SeatOut { Why: "time" });
        Assert.Equal(new[] { "b", "c", "d" }, m.Seated.Select(s => s.UserId));
        Assert.Equal("b", m.HolderSeat!.UserId);
        Assert.Equal(1, m.NumberOf(m.HolderSeat));   // the others renumber
    }

    [Theory]
    // who leaves, who holds the turn then, who holds it after
    [InlineData("b", "d", "d")]
    [InlineData("d", "d", "a")]
    [InlineData("b", "b", "c")]
    [InlineData("a", "c", "c")]
    public void Leaving_seats_renumber_and_a_leaver_holding_the_turn_hands_it_to_the_next(string leaver, string holder, string after)
    {
        // Passing turns with all tokens in the yard moves the turn to the wanted holder without
        // changing the board. When d leaves while holding, the turn wraps round to a.
        var m = Four();
        while (m.HolderSeat!.UserId != holder) NoMoveTurn(m);
        Assert.True(m.Leave(leaver).Ok);
        Assert.Equal(after, m.HolderSeat!.UserId);
        Assert.Equal(3, m.Seated.Count);
    }

    [Fact]
    public void Actions_applied_in_order_tell_what_happened()
    {
        var m = Two();
        Place(m, "a", 0, 0, 0, 0);
        MatchAction[] story = { new TakeRoll("a", 6), new MoveToken("a", 1, 1), new TakeRoll("a", 4), new MoveToken("a", 1, 4), new HandOnTurn("a"), new MissTurn("b") };
        // ToList forces the lazy query to run once, here; each action is applied in order to the
        // board the previous one left.
        var events = story.SelectMany(a => { var o = m.Apply(a); Assert.True(o.Ok, o.Error); return o.Events; }).ToList();
        Assert.Equal(new MatchEvent[]
        {
            new Rolled("a", 6), new Stepped("a", 1, 0, 1), new ExtraTurn("a"),
            new Rolled("a", 4), new Stepped("a", 1, 1, 5), new TurnDone("a"), new TurnPassed("a", "b", false),
            new LifeLost("b", 1), new TurnPassed("b", "a", true),      // the last seat closes the round
        }, events);
        // The missed turn has passed play back to a, so b's move is refused.
        Assert.False(m.Apply(new MoveToken("b", 1, 1)).Ok);
    }

    [Fact]
    public void Everybody_else_gone_ends_the_match()
    {
        var m = Four();
        m.Leave("b");
        m.Leave("c");
        // Two seats still make a match; only the departure that leaves d alone ends it.
        Assert.False(m.Over);
        m.Leave("a");
        Assert.True(m.Over);
        Assert.Equal("d", m.Ranking()[0].UserId);
        Assert.Equal("opponents-gone", m.EndReason);
    }
}
