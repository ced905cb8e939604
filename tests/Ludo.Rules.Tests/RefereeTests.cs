using System.Text.Json.Nodes;
using Ludo.Rules;

namespace Ludo.Rules.Tests;

public class RefereeTests
{
    static readonly Seat A = new(1, "alice", false), B = new(3, "bob", false);

    static Room TwoHumans(IDiceSource? dice = null, int mode = Modes.Classic) => new(2, mode, dice ?? new RandomDice(7), A, B);

    static Room FourWithBots(IDiceSource? dice = null, int mode = Modes.Classic) =>
        new(4, mode, dice ?? new RandomDice(11), new Seat(1, "ann", false), new Seat(2, "ben", false), new Seat(3, "Ludo_bot3", true), new Seat(4, "Ludo_bot4", true));

    [Fact]
    public void A_seeded_two_player_match_replayed_from_frames_ends_with_the_finisher_paid()
    {
        var room = TwoHumans(new RandomDice(2024));
        for (var turn = 0; turn < 5000 && room.Referee.Verdict == null; turn++) room.PlayTurn(legal => legal.OrderByDescending(m => m.Steps).First());
        var v = room.Referee.Verdict!;
        Assert.Empty(room.Refusals);
        Assert.Equal("all-home", v.Reason);
        var winner = room.Model.Finisher!;
        Assert.Equal(new[] { new Payout(winner, 1m) }, v.Payouts);
        Assert.Equal(winner, v.Ranking[0]);
        Assert.True(v.Scores[winner] >= 448);
    }

    [Fact]
    public void A_seeded_four_player_match_with_bots_reaches_its_verdict_and_a_bot_win_pays_nobody()
    {
        for (var seed = 1; seed <= 6; seed++)
        {
            var room = FourWithBots(new RandomDice(seed * 1000 + 3));
            for (var turn = 0; turn < 20000 && room.Referee.Verdict == null; turn++) room.PlayTurn();
            Assert.Empty(room.Refusals);
            var v = room.Referee.Verdict!;
            Assert.Equal("all-home", v.Reason);
            Assert.Equal(4, v.Ranking.Count);
            if (v.Ranking[0].Contains("Ludo")) Assert.Empty(v.Payouts);
            else Assert.Equal(v.Ranking[0], Assert.Single(v.Payouts).UserId);
        }
    }

    [Fact]
    public void Forged_rolls_moves_and_time_outs_are_refused_and_the_board_is_unchanged()
    {
        var room = TwoHumans(new Script(9, 6, 9, 3));
        var board = room.Referee.Snapshot();
        // Bob rolls in Alice's turn; Bob rolls naming Alice; Alice names the wrong seat.
        Assert.False(room.Roll("bob", "bob", 3).Accepted);
        Assert.False(room.Roll("bob", "alice", 1).Accepted);
        Assert.False(room.Roll("alice", "alice", 3).Accepted);
        // Moves with no roll, another player's move, a client-chosen roll, a time-out from a non-admin.
        Assert.False(room.Move("alice", "alice", 1, 1, 1).Accepted);
        Assert.False(room.Move("bob", "alice", 1, 1, 1).Accepted);
        Assert.False(room.Send("alice", "LudoDiceData", new JsonObject { ["PlayerID"] = "alice", ["PlayerNo"] = 1, ["DiceNo"] = 6 }).Accepted);
        Assert.False(room.DecreaseLife("bob").Accepted);
        Assert.False(room.HandOver("alice", "alice", 3).Accepted);          // the turn does not pass yet
        Assert.Equal(board, room.Referee.Snapshot());
    }

    [Fact]
    public void A_move_the_drawn_roll_does_not_allow_is_refused()
    {
        var room = TwoHumans(new Script(9, 6, 9, 3));   // 6, then 3
        Assert.Equal(6, room.Roll("alice", "alice", 1).DiceNo);
        var board = room.Referee.Snapshot();
        Assert.False(room.Move("alice", "alice", 1, 1, 6).Accepted);     // a yard exit is one step
        Assert.False(room.Move("alice", "alice", 1, 5, 1).Accepted);     // there is no token 5
        Assert.False(room.Move("alice", "alice", 3, 1, 1).Accepted);     // wrong seat number
        Assert.Equal(board, room.Referee.Snapshot());
        Assert.True(room.Move("alice", "alice", 1, 2, 1).Accepted);
        Assert.Equal(3, room.Roll("alice", "alice", 1).DiceNo);           // a six rolls again
        Assert.False(room.Move("alice", "alice", 1, 2, 6).Accepted);     // not the drawn number
        Assert.True(room.Move("alice", "alice", 1, 2, 3).Accepted);
        Assert.Equal(new[] { 0, 4, 0, 0 }, room.Model.Find("alice")!.Paths);
        Assert.Equal(Phase.Pass, room.Model.Phase);
        Assert.False(room.HandOver("bob", "bob", 1).Accepted);              // not bob's to hand on
        Assert.True(room.HandOver("alice", "alice", 3).Accepted);
        Assert.Equal("bob", room.Model.HolderSeat!.UserId);
    }

    [Fact]
    public void Only_the_admin_plays_a_bot_and_only_in_its_turn()
    {
        var room = FourWithBots(new Script(9, 1));      // every roll a 1: nothing ever leaves the yard
        room.PlayTurn();                                  // ann
        room.PlayTurn();                                  // ben
        Assert.Equal("Ludo_bot3", room.Model.HolderSeat!.UserId);
        var board = room.Referee.Snapshot();
        Assert.False(room.Roll("ben", "Ludo_bot3", 3).Accepted);          // a non-admin playing the bot
        Assert.False(room.Roll("ann", "Ludo_bot4", 4).Accepted);          // the admin, but not that bot's turn
        Assert.Equal(board, room.Referee.Snapshot());
        Assert.True(room.Roll("ann", "Ludo_bot3", 3).Accepted);
        room.HandOver("ben", "Ludo_bot4", 4, bot: true);                            // only the admin hands a bot's turn on
        Assert.Equal(("Ludo_bot3", Phase.Pass), (room.Model.HolderSeat!.UserId, room.Model.Phase));
        Assert.False(room.HandOver("ann", "ann", 1).Accepted);                      // to the seat that follows, no other
        Assert.True(room.HandOver("ann", "Ludo_bot4", 4, bot: true).Accepted);
        Assert.Equal("Ludo_bot4", room.Model.HolderSeat!.UserId);
        Assert.True(room.HandOver("ann", "Ludo_bot4", 4, bot: true).Accepted);     // a copy of it changes nothing
        Assert.False(room.HandOver("ben", "ben", 1).Accepted);
    }

    [Fact]
    public void A_two_player_client_playing_its_bot_names_the_first_seat_and_is_taken_for_the_bot()
    {
        var room = new Room(2, Modes.Classic, new Script(9, 2), A, new Seat(3, "Ludo_bot", true));
        room.PlayTurn();                                                     // alice: a 2, nothing out
        Assert.Equal("Ludo_bot", room.Model.HolderSeat!.UserId);
        Assert.True(room.Roll("alice", "alice", 1).Accepted);                // the bot's roll, as that client sends it
        Assert.True(room.HandOver("alice", "alice", 3).Accepted);            // and its hand-over, nothing moving
        Assert.Equal("alice", room.Model.HolderSeat!.UserId);
        // A bot left unplayed past its time still holds the turn: the player's client cannot let its only
        // opponent miss turns, so the next roll it sends is the bot's, and the bot has lost nothing.
        room.Wait(1);
        room.PlayTurn();
        Assert.Equal("Ludo_bot", room.Model.HolderSeat!.UserId);
        room.Wait(15);
        Assert.False(room.HandOver("alice", "alice", 3).Accepted);
        Assert.True(room.Roll("alice", "alice", 1).Accepted);
        Assert.Equal("Ludo_bot", room.Model.HolderSeat!.UserId);
        Assert.Equal(0, room.Model.Find("Ludo_bot")!.LivesLost);
    }

    [Fact]
    public void A_player_against_a_bot_whose_ring_runs_out_hands_the_turn_to_the_bot_and_loses_a_life()
    {
        var room = new Room(2, Modes.Classic, new Script(9, 2), A, new Seat(3, "Ludo_bot", true));
        room.PlayTurn();                                                     // alice: a 2, nothing out
        room.PlayTurn();                                                     // the bot: a 2, and back to alice
        Assert.Equal("alice", room.Model.HolderSeat!.UserId);
        room.Wait(15);
        // Her client hands the bot its turn as it does (naming the first seat) once her ring is empty.
        Assert.True(room.HandOver("alice", "alice", 3, bot: true).Accepted);
        Assert.Equal(1, room.Model.Find("alice")!.LivesLost);
        Assert.Equal("Ludo_bot", room.Model.HolderSeat!.UserId);
    }

    [Fact]
    public void A_time_out_counts_only_from_the_admin_once_the_turn_is_really_up()
    {
        var room = FourWithBots();
        room.Wait(5);
        Assert.False(room.DecreaseLife("ann").Accepted);                   // 5 s into a 15 s turn
        room.Wait(9.5);
        Assert.False(room.DecreaseLife("ben").Accepted);                   // not the admin
        Assert.True(room.DecreaseLife("ann").Accepted);                    // 14.5 s: within the tolerance
        Assert.Equal(1, room.Model.Find("ann")!.LivesLost);
        Assert.Equal("ben", room.Model.HolderSeat!.UserId);
        Assert.True(room.HandOver("ann", "ann", 2).Accepted);              // the admin hands on after it
        for (var i = 0; i < 2; i++)
        {
            room.Wait(15);
            Assert.True(room.DecreaseLife("ann").Accepted);
            room.HandOver("ann", "ann", room.Model.NumberOf(room.Model.HolderSeat!), bot: false);
            while (room.Model.HolderSeat!.UserId != "ben") room.PlayTurn();
        }
        Assert.Equal(2, room.Model.Find("ben")!.LivesLost);
        room.Wait(15);
        Assert.True(room.DecreaseLife("ann").Accepted);                    // third time: out
        Assert.Null(room.Model.Find("ben"));
        Assert.True(room.Leave("ben").Accepted);                           // its own leave arrives later: nothing more
        Assert.Equal(3, room.Model.Seated.Count);
    }

    [Fact]
    public void A_two_player_client_announces_its_own_missed_turn_and_nobody_else_s()
    {
        var room = TwoHumans();
        JsonObject Own(string id) => new() { ["TournamentID"] = "t", ["RoomId"] = "room-1", ["PlayerID"] = id };
        room.Wait(10);
        Assert.False(room.Send("alice", "DecreaseLife", Own("alice")).Accepted);     // not up yet
        room.Wait(5);
        Assert.False(room.Send("bob", "DecreaseLife", Own("alice")).Accepted);       // not bob's to say
        Assert.False(room.Send("bob", "DecreaseLife", Own("bob")).Accepted);         // bob does not hold the turn
        Assert.True(room.Send("alice", "DecreaseLife", Own("alice")).Accepted);
        Assert.True(room.HandOver("alice", "alice", 3).Accepted);                   // its hand-over follows
        Assert.Equal(1, room.Model.Find("alice")!.LivesLost);
        Assert.Equal("bob", room.Model.HolderSeat!.UserId);
    }

    [Fact]
    public void A_roll_late_in_the_turn_does_not_give_the_player_a_fresh_ring()
    {
        var room = TwoHumans(new Script(9, 6, 9, 3));
        room.Wait(13);
        Assert.Equal(6, room.Roll("alice", "alice", 1).DiceNo);              // a six with 2 s left, no tap after it
        room.Wait(2);
        JsonObject Own(string id) => new() { ["TournamentID"] = "t", ["RoomId"] = "room-1", ["PlayerID"] = id };
        Assert.True(room.Send("alice", "DecreaseLife", Own("alice")).Accepted);
        Assert.Equal(1, room.Model.Find("alice")!.LivesLost);
    }

    [Fact]
    public void Two_players_time_out_on_their_own_clocks()
    {
        var room = TwoHumans();
        room.Wait(10);
        Assert.False(room.HandOver("alice", "alice", 3).Accepted);          // not up yet
        Assert.False(room.Roll("bob", "bob", 3).Accepted);
        room.Wait(5);
        // Bob's ring ran out first: he takes the turn with a roll; Alice's own hand-over comes after.
        Assert.True(room.Roll("bob", "bob", 3).Accepted);
        Assert.True(room.HandOver("alice", "alice", 3).Accepted);
        Assert.Equal(1, room.Model.Find("alice")!.LivesLost);
        Assert.Equal("bob", room.Model.HolderSeat!.UserId);
    }

    [Fact]
    public void The_third_time_out_of_two_players_ends_the_match_for_the_other()
    {
        var room = TwoHumans(new Script(9, 1));
        for (var i = 0; i < 2; i++)
        {
            room.Wait(15);
            Assert.True(room.HandOver("alice", "alice", 3).Accepted);
            room.PlayTurn();                                                 // bob: a 1, nothing moves
        }
        room.Wait(15);
        Assert.True(room.Leave("alice").Accepted);                          // the client leaves at its third
        var v = room.Referee.Verdict!;
        Assert.Equal("opponents-gone", v.Reason);
        Assert.Equal(new[] { new Payout("bob", 1m) }, v.Payouts);
    }

    /// <summary>
    /// Drops are reported when their grace ends, in the order they happened: players who dropped within
    /// one grace of each other are judged alike (three automated players quit within 15 ms, and the last
    /// one reported was paid the whole prize). The one a drop leaves alone wins once its own drop could no
    /// longer be on its way, or once it left deliberately after.
    /// </summary>
    [Theory]
    // seats, what the one left alone does and when (ms after the decisive drop), the verdict
    [InlineData(2, "disconnect", 15, "refund")]
    [InlineData(2, "disconnect", 29_000, "refund")]
    [InlineData(2, "disconnect", 31_000, "won")]
    [InlineData(2, "leave", 15, "won")]
    [InlineData(2, "stays", 0, "won")]
    [InlineData(4, "disconnect", 10, "refund")]
    [InlineData(4, "stays", 0, "won")]
    public void Players_who_drop_within_one_grace_are_judged_alike(int seats, string last, int afterMs, string verdict)
    {
        var room = seats == 2 ? TwoHumans()
            : new Room(4, Modes.Classic, new RandomDice(11), new Seat(1, "ann", false), new Seat(2, "ben", false), new Seat(3, "cat", false), new Seat(4, "dan", false));
        for (var t = 0; t < 3; t++) room.PlayTurn();
        var ids = room.Model.Seated.Select(x => x.UserId).ToList();
        var survivor = ids[^1];
        // Every other player dropped within 15 ms: their reports come in that order.
        foreach (var id in ids.Take(ids.Count - 1))
        {
            Assert.True(room.Leave(id, "disconnect").Accepted);
            room.Wait(0.005);
        }
        var decidedAt = room.Now;
        Assert.Null(room.Referee.Verdict);
        if (last != "stays")
        {
            room.Now = decidedAt + afterMs;
            if (afterMs > 30_000) room.Referee.Tick(room.Now - 1);
            Assert.True(room.Leave(survivor, last).Accepted);
        }
        var v = room.Referee.Tick(decidedAt + 30_000)!;
        Assert.NotNull(v);
        if (verdict == "refund")
        {
            Assert.True(v.Refund);
            Assert.Empty(v.Payouts);
        }
        else Assert.Equal(new[] { new Payout(survivor, 1m) }, v.Payouts);
    }

    [Fact]
    public void A_deliberate_leave_decides_at_once()
    {
        var room = TwoHumans();
        room.PlayTurn();
        Assert.True(room.Leave("bob").Accepted);
        Assert.Equal(new[] { new Payout("alice", 1m) }, room.Referee.Verdict!.Payouts);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(4, false)]
    [InlineData(4, true)]
    public void Boost_gives_every_seat_24_rounds_of_its_own_list(int players, bool lastTimesOut)
    {
        var room = players == 2 ? new Room(2, Modes.Boost, new RandomDice(5), A, B)
            : lastTimesOut ? new Room(4, Modes.Boost, new RandomDice(5), new Seat(1, "ann", false), new Seat(2, "Ludo_b2", true), new Seat(3, "Ludo_b3", true), new Seat(4, "dan", false))
            : FourWithBots(new RandomDice(5), Modes.Boost);
        var used = room.Model.Seated.ToDictionary(s => s.UserId, _ => new List<int>());
        var lists = room.Referee.DealtLists;
        Assert.Equal(players, lists.Count);
        for (var guard = 0; guard < 2000 && room.Referee.Verdict == null; guard++)
        {
            var s = room.Model.HolderSeat!;
            if (lastTimesOut && s == room.Model.Seated[^1] && room.Model.Rounds % 5 == 2 && s.LivesLost < 2)
            {
                // The last seat's ring runs out: the admin announces it and hands on.
                room.Wait(15);
                Assert.True(room.DecreaseLife("ann").Accepted);
                Assert.True(room.HandOver("ann", "ann", 1).Accepted);
                used[s.UserId].Add(-1);
                continue;
            }
            var bonus = s.BonusPending;
            var rounds = room.Model.Rounds;
            room.PlayTurn();
            if (!bonus) used[s.UserId].Add(BoostLists.Lists[lists[s.UserId]][rounds]);
        }
        var v = room.Referee.Verdict!;
        Assert.Equal("boost-rounds", v.Reason);
        Assert.Equal(24, room.Model.Rounds);
        foreach (var (id, numbers) in used)
        {
            Assert.Equal(24, numbers.Count);
            var expected = BoostLists.Lists[lists[id]];
            for (var r = 0; r < 24; r++) if (numbers[r] != -1) Assert.Equal(expected[r], numbers[r]);
        }
    }

    [Theory]
    [InlineData(10, 4, false)]
    [InlineData(7, 7, true)]
    public void The_timer_clock_ends_the_match_by_score(int aliceScore, int bobScore, bool draw)
    {
        var room = new Room(new TableRules(2, Modes.Timer, 60, 15), new RandomDice(1), A, B);
        room.Model.Find("alice")!.Score = aliceScore;
        room.Model.Find("bob")!.Score = bobScore;
        Assert.Null(room.Referee.Tick(room.Now + 60_000));                 // the clients' clock starts a little later
        var v = room.Referee.Tick(room.Now + 60_000 + RefereeMatch.ClockStartAllowanceMs)!;
        Assert.Equal("time-over", v.Reason);
        Assert.Equal(draw, v.Draw);
        Assert.Equal(draw ? new[] { new Payout("alice", 0.5m), new Payout("bob", 0.5m) } : new[] { new Payout("alice", 1m) }, v.Payouts);
        Assert.False(room.Roll("bob", "bob", 3).Accepted);
    }

    [Theory]
    // speed, ms into the turn a time-out is first taken, ms after the start the Timer's clock ends
    [InlineData(1, 14_000, 65_000)]
    [InlineData(20, 700, 4_000)]
    [InlineData(10, 1_400, 7_000)]
    public void At_a_clock_speed_the_turn_and_the_timer_are_counted_at_that_speed(double speed, int turnUpMs, int timerEndsMs)
    {
        JsonObject Own(string id) => new() { ["TournamentID"] = "t", ["RoomId"] = "room-1", ["PlayerID"] = id };
        var room = new Room(new TableRules(2, Modes.Timer, 60, 15), new RandomDice(1), speed, A, B);
        var start = room.Now;
        room.Wait((turnUpMs - 1) / 1000.0);
        Assert.Equal("the turn's time is not up", room.Send("alice", "DecreaseLife", Own("alice")).Reason);
        room.Now = start + turnUpMs;
        Assert.True(room.Send("alice", "DecreaseLife", Own("alice")).Accepted);

        Assert.Null(room.Referee.Tick(start + timerEndsMs - 1));
        Assert.Equal("time-over", room.Referee.Tick(start + timerEndsMs)!.Reason);
    }

    /// <summary>
    /// A four-seat paid table of bots whose players all go: nobody plays the bots on. Leaving when losing
    /// wins no refund (the fee is the house's, as at two seats when the bot is the one left); only players
    /// who dropped together, within one grace, are refunded alike.
    /// </summary>
    [Theory]
    [InlineData("leave", null, 0, false)]
    [InlineData("disconnect", null, 0, false)]
    [InlineData("disconnect", "disconnect", 10, true)]
    [InlineData("leave", "leave", 10, false)]
    [InlineData("disconnect", "disconnect", 40_000, false)]
    public void When_every_player_of_a_table_of_bots_is_gone_the_match_ends_unpaid_unless_they_dropped_together(string last, string? first, int apartMs, bool refund)
    {
        var room = first == null
            ? new Room(4, Modes.Classic, new RandomDice(11), new Seat(1, "ann", false), new Seat(2, "Ludo_bot2", true), new Seat(3, "Ludo_bot3", true), new Seat(4, "Ludo_bot4", true))
            : FourWithBots();
        for (var t = 0; t < 3; t++) room.PlayTurn();
        if (first != null)
        {
            Assert.True(room.Leave("ben", first).Accepted);
            Assert.Null(room.Referee.Verdict);
            room.Wait(apartMs / 1000.0);
        }
        Assert.True(room.Leave("ann", last).Accepted);
        var v = room.Referee.Verdict ?? room.Referee.Tick(room.Now + 1);
        Assert.NotNull(v);
        Assert.Empty(v!.Payouts);
        Assert.Equal(refund, v.Refund);
        Assert.Equal(refund ? "gone together" : "players-gone", v.Reason);
    }

    [Fact]
    public void A_silent_room_is_settled_for_the_one_human_left_or_refunded()
    {
        var one = FourWithBots();
        one.Leave("ben");
        Assert.Null(one.Referee.Tick(one.Now + RefereeMatch.SilenceMs - 1));
        var v = one.Referee.Tick(one.Now + RefereeMatch.SilenceMs)!;
        Assert.Equal(new[] { new Payout("ann", 1m) }, v.Payouts);
        Assert.False(v.Refund);

        // Nobody left: both still seated, a bot still playing, or an opponent that never sat down.
        foreach (var stopped in new[] { TwoHumans(), new Room(2, Modes.Classic, new RandomDice(1), A, new Seat(3, "Ludo_bot", true)), new Room(2, Modes.Classic, new RandomDice(1), A) })
        {
            var r = stopped.Referee.Tick(stopped.Now + RefereeMatch.SilenceMs)!;
            Assert.True(r.Refund);
            Assert.Empty(r.Payouts);
        }
    }

    /// <summary>The relay's beat every 10 s, from now until <paramref name="seconds"/> later, with the room's clock moved on.</summary>
    static void BeatFor(Room room, int seconds)
    {
        for (var t = 0; t < seconds; t += 10)
        {
            room.Wait(10);
            room.Referee.Alive(room.Now);
        }
    }

    [Fact]
    public void A_player_alone_with_bots_who_holds_the_match_still_while_the_relay_holds_the_room_has_given_it_up()
    {
        // Against a bot: the player stops rolling for it (the bot's turn), or for itself, and keeps only chatting.
        foreach (var playFirst in new[] { true, false })
        {
            var room = new Room(2, Modes.Classic, new Script(9, 2), A, new Seat(3, "Ludo_bot", true));
            if (playFirst) room.PlayTurn();                                  // alice's 2: the bot holds the turn
            for (var i = 0; i < 8; i++)
            {
                BeatFor(room, 10);
                Assert.True(room.Send("alice", "SendChatMessage", new JsonObject { ["PlayerID"] = "alice", ["Message"] = "hi" }).Accepted);
                Assert.Null(room.Referee.Tick(room.Now));
            }
            BeatFor(room, 10);                                               // 90 s of it
            var v = room.Referee.Tick(room.Now)!;
            Assert.Equal("gave up", v.Reason);
            Assert.Empty(v.Payouts);
            Assert.False(v.Refund);
        }

        // Four seats, the other human gone: the one left plays the bots and cannot stall into a prize either.
        var four = FourWithBots();
        four.Leave("ben");
        BeatFor(four, 90);
        Assert.Equal("gave up", four.Referee.Tick(four.Now)!.Reason);
    }

    [Fact]
    public void A_match_that_moves_on_or_whose_relay_went_quiet_is_not_taken_for_given_up()
    {
        // The relay stopped saying it holds the room (it lost it): the abort rule, a refund.
        var lost = new Room(2, Modes.Classic, new Script(9, 2), A, new Seat(3, "Ludo_bot", true));
        BeatFor(lost, 20);
        lost.Wait(100);
        Assert.True(lost.Referee.Tick(lost.Now)!.Refund);

        // A gap of more than 30 s in the beat breaks the run: the silence before it is not counted.
        var gap = new Room(2, Modes.Classic, new Script(9, 2), A, new Seat(3, "Ludo_bot", true));
        gap.Wait(40);
        BeatFor(gap, 60);
        Assert.Null(gap.Referee.Tick(gap.Now));

        // Moves reset the count; two humans are left to their own time-outs and the abort rule.
        var playing = new Room(2, Modes.Classic, new Script(9, 2), A, new Seat(3, "Ludo_bot", true));
        BeatFor(playing, 80);
        playing.PlayTurn();
        BeatFor(playing, 80);
        Assert.Null(playing.Referee.Tick(playing.Now));
        var humans = TwoHumans();
        BeatFor(humans, 110);
        Assert.Null(humans.Referee.Tick(humans.Now));

        // A free room's bots are its clients' own business.
        var free = new RefereeMatch("room-1", new TableRules(2, Modes.Classic, 300, 15), new[] { A, new Seat(3, "Ludo_bot", true) }, new RandomDice(3), 1_000_000)
        {
            BotsPlayFreely = true,
        };
        for (var t = 10_000; t <= 110_000; t += 10_000) free.Alive(1_000_000 + t);
        Assert.Null(free.Tick(1_000_000 + 110_000));
    }

    [Fact]
    public void A_host_may_give_a_silent_room_up_sooner()
    {
        var referee = new RefereeMatch("room-1", new TableRules(2, Modes.Classic, 300, 15), new[] { A, B }, new RandomDice(3), 1_000_000)
        {
            AbandonAfterMs = 8_000,
        };
        Assert.Null(referee.Tick(1_000_000 + 7_999));
        var v = referee.Tick(1_000_000 + 8_000)!;
        Assert.Equal("abandoned", v.Reason);
        Assert.True(v.Refund);
    }

    [Fact]
    public void Two_humans_have_no_admin_to_announce_the_others_time_out()
    {
        var room = TwoHumans();
        room.Wait(15);
        Assert.False(room.DecreaseLife("alice").Accepted);
        Assert.False(room.HandOver("bob", "bob", 1).Accepted);            // nor to hand alice's turn over
        Assert.Equal(0, room.Model.Find("alice")!.LivesLost);
    }

    [Fact]
    public void Noise_is_accepted_and_room_events_only_from_the_relay()
    {
        var room = TwoHumans();
        Assert.True(room.Send("alice", "LudoDiceStopData", new JsonObject { ["PlayerID"] = "alice" }).Accepted);
        Assert.True(room.Send("bob", "SendChatMessage", new JsonObject { ["PlayerID"] = "bob", ["Message"] = "hi" }).Accepted);
        Assert.False(room.Send("mallory", "SendChatMessage", new JsonObject()).Accepted);
        Assert.False(room.Send("bob", "leave", new JsonObject { ["userId"] = "alice" }).Accepted);
        Assert.NotNull(room.Model.Find("alice"));
    }

    [Theory]
    [InlineData(Modes.Classic)]
    [InlineData(Modes.Boost)]
    public void A_match_rebuilt_from_its_own_record_ends_on_the_same_board(int mode)
    {
        var room = TwoHumans(new RandomDice(99), mode);
        for (var turn = 0; turn < 400 && room.Referee.Verdict == null; turn++) room.PlayTurn();
        Assert.Contains(room.Record, f => f.Data["SixReplaced"] != null || mode == Modes.Boost);
        // The rebuilt referee draws nothing: its lists come from the record's numbers being checked against the same deal.
        var rebuilt = new RefereeMatch("room-1", room.Referee.Rules, new[] { A, B }, new Script(0), 1_000_000);
        foreach (var (id, list) in room.Referee.DealtLists) rebuilt.Model.DealBoostList(id, list);
        foreach (var f in room.Record) Assert.True(rebuilt.Replay(f).Accepted, f.Ev);
        Assert.Equal(room.Referee.Snapshot(), rebuilt.Snapshot());
    }
}
