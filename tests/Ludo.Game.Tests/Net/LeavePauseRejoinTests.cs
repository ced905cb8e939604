/*
 * Plays matches between several clients in one process, disturbs one of them, and checks what the
 * other boards make of it. A NetTable holds the clients, the relay and the clock, and time passes
 * just when a test calls Step, StepUntil or PlayHandOvers. Most tests get a running match from
 * Playing, act on a client inside Do so the call runs in that client's own world, step the table
 * so the messages travel, then compare seats, roles, counters or whole boards. Clients stand in
 * seat order, so Clients[0] is seat 1 and the admin at the start. A client that is out is removed
 * from the list before the rest play on.
 */
using System.Text.Json.Nodes;
using Ludo.Game;
using Ludo.Platform;

namespace Ludo.Game.Tests.Net;

/// <summary>Players leaving, the admin pausing, a returning player restored, a dropped connection coming back.</summary>
public class LeavePauseRejoinTests
{
    /// <summary>
    /// Seats the humans first and the bots after them, plays the given number of hand-overs, then
    /// steps until the table is settled, so a test does not start with messages half delivered. The
    /// name list limits humans to four, and each gets its own seed: seed 5 gives 5, 6, 7 and 8.
    /// </summary>
    static NetTable Playing(int humans, int seats, int handOvers, int seed = 5, params (string, string)[] bots)
    {
        var table = new NetTable();
        string[] names = { "Asha", "Ravi", "Meera", "Kiran" };
        for (var i = 0; i < humans; i++) table.Add("p-" + names[i].ToLowerInvariant(), names[i], seed + i);
        table.JoinAll(seats);
        table.Start(bots);
        if (handOvers > 0) table.PlayHandOvers(handOvers);
        table.StepUntil(table.Settled, 10);
        return table;
    }

    /// <summary>
    /// Leaves through the match itself, then takes the client off the list, so the indexes close
    /// up: after Clients[1] leaves, Clients[1] is the player who sat behind it. The steps
    /// afterwards let the others hear of it and renumber.
    /// </summary>
    static void Leave(NetTable table, NetClient c)
    {
        c.Do(() => c.Match.LeaveMatch());
        table.Clients.Remove(c);
        table.StepUntil(table.Settled, 10);
        table.Step(0.2f);
    }

    [Fact]
    public void A_player_leaving_mid_match_is_renumbered_away_on_every_board_and_play_goes_on()
    {
        var table = Playing(4, 4, 12);
        var leaver = table.Clients[1];
        // Taken before the leave, as sorted pairs of token number and position, to prove later
        // that renumbering seat 4 moves none of its tokens.
        var seat4Tokens = table.Clients[0].Get(() => table.Clients[0].Match.pasaSocketList.Where(t => t.updatedPlayerNo == 4).Select(t => (t.playerSubNo, t.pasaCurrentNo)).OrderBy(x => x).ToList());
        Leave(table, leaver);

        Assert.Equal("", leaver.Socket.roomid);
        Assert.Equal("Main", leaver.Screen);
        foreach (var c in table.Clients)
        {
            // Seats close up behind the leaver: with seat 2 gone, old seats 3 and 4 become 2 and
            // 3.
            Assert.Equal(new[] { 1, 2, 3 }, c.Dm.joinPlayerDatas.Select(p => p.playerNo));
            Assert.Equal(new[] { "Ravi" }, c.Match.leftPlayerNames);
            Assert.True(c.Match.hasEmptyPlayerSpace);
            // updatedPlayerNo follows the renumbering while playerNo keeps the seat from the
            // start, so the tokens of old seat 4 are those with 3 and 4 in these two fields.
            var old4 = c.Get(() => c.Match.pasaSocketList.Where(t => t.updatedPlayerNo == 3 && t.playerNo == 4).Select(t => (t.playerSubNo, t.pasaCurrentNo)).OrderBy(x => x).ToList());
            Assert.Equal(seat4Tokens, old4);
        }
        Assert.Equal(new[] { 1, 2, 3 }, table.Clients.Select(c => c.Dm.playerNo));
        // The leaver's quadrant is cleared and scored -1 on the board that showed it second.
        Assert.Equal(-1, table.Clients[0].Match.playerScoreCnt2);
        // The score labels count from 0, so index 1 belongs to the same quadrant as
        // playerScoreCnt2.
        Assert.Equal("", table.Clients[0].Get(() => table.Clients[0].Match.playerScores[1]!.text));
        Assert.True(table.Clients[0].Match.isAdmin);

        table.PlayHandOvers(30);
        table.AssertBoardsAgree("after the leave");
    }

    [Fact]
    public void A_player_put_out_after_three_missed_turns_leaves_the_others_seats_and_their_play_intact()
    {
        // Seat 4 is the one put out here, so seats 1 to 3 must keep their numbers; a leaver from
        // the middle would shift those behind it.
        var table = Playing(4, 4, 8);
        var idle = table.Clients[3];
        idle.AutoPlayBlocked = true;
        // Seat 4 misses its turns until it is out and back in the lobby; the relay then tells the room.
        Assert.True(table.StepUntil(() => idle.Screen == "Main", 400), "seat 4 was never put out");
        table.Clients.Remove(idle);
        table.StepUntil(table.Settled, 10);
        table.Step(1f);
        foreach (var c in table.Clients)
        {
            Assert.Equal(new[] { "p-asha", "p-ravi", "p-meera" }, c.Dm.joinPlayerDatas.Select(p => p.userId));
            // A board finds its own player's tokens by seat number, so the two must still match
            // after the departure, or taps would miss.
            Assert.All(c.Match.currentPlayerPasaList, t => Assert.Equal(c.Dm.playerNo, t.updatedPlayerNo));
        }
        Assert.Equal(new[] { 1, 2, 3 }, table.Clients.Select(c => c.Dm.playerNo));

        // The three play on: their taps find their tokens, so nobody misses a turn.
        table.PlayHandOvers(40);
        table.AssertBoardsAgree("after seat 4 was put out");
        // cntPlayer1 counts the missed turns of the board's own player; zero after 40 hand-overs
        // shows that nobody's turn ran out.
        Assert.All(table.Clients, c => Assert.Equal(0, c.Match.cntPlayer1));
    }

    [Fact]
    public void The_admin_leaving_moves_the_role_to_the_new_first_seat_and_the_last_human_wins()
    {
        var table = Playing(3, 4, 6);
        // The admin goes through the socket's LeaveRoom instead of LeaveMatch, so its own match is
        // not closed by this call; it is then no longer stepped and taken off the list.
        table.Clients[0].Do(() => table.Clients[0].Socket.LeaveRoom());
        var gone = table.Clients[0];
        gone.Stepped = false;
        table.Clients.Remove(gone);
        table.StepUntil(table.Settled, 10);
        table.Step(0.2f);
        Assert.True(table.Clients[0].Match.isAdmin);
        Assert.False(table.Clients[1].Match.isAdmin);
        Assert.Equal(1, table.Clients[0].Dm.playerNo);

        table.PlayHandOvers(6);
        table.AssertBoardsAgree("after the admin left");

        // With Asha gone the list is Ravi, Meera, so this takes Meera out and leaves Ravi alone.
        // The names below are in order of leaving.
        Leave(table, table.Clients[1]);
        var last = table.Clients[0];
        Assert.True(last.Match.isOtherPlayLeft);
        Assert.True(last.Match.isOpenWin);
        Assert.Equal(new[] { "Asha", "Meera" }, last.Match.leftPlayerNames);
    }

    [Fact]
    public void Two_player_opponent_leaving_makes_the_remaining_player_the_winner()
    {
        var table = Playing(2, 2, 4);
        Leave(table, table.Clients[0]);
        // The leaver was removed from the list, so index 0 now holds the opponent, who was at
        // index 1.
        var stayed = table.Clients[0];
        Assert.True(stayed.Match.isOtherPlayLeft);
        Assert.True(stayed.Match.isOpenWin);
    }

    [Fact]
    public void A_paused_admin_is_stood_in_for_by_seat_2_who_plays_the_bot_on_turn_until_the_admin_returns()
    {
        // No hand-overs are played, and the humans take seats 1 and 2, which puts the bots in 3
        // and 4.
        var table = Playing(2, 4, 0, 3, ("Ludo-bot-1", "Bot One"), ("Ludo-bot-2", "Bot Two"));
        var admin = table.Clients[0];
        var second = table.Clients[1];
        Assert.True(admin.Match.isAdmin);
        Assert.False(second.Match.isAdmin);
        // Seat 3 (a bot) holds the turn when the admin goes to the background.
        foreach (var c in table.Clients) c.Do(() => c.Match.playerRoundChecker = 3);

        admin.Do(() => admin.World.SetPaused(true));
        // The paused world gets one frame by hand and is then left unstepped, like an app the
        // system has suspended. From here on it cannot play the bot itself.
        admin.World.Frame(NetTable.FrameDt);
        admin.Stepped = false;
        table.Step(0.3f);
        Assert.True(second.Match.isAdmin);
        Assert.True(second.Match.isAdminPause);
        Assert.True(second.Get(() => BotManager.Instance.isConnectBot));
        Assert.Contains(second.Log.Lines, l => l.Contains("Admin is in pause mode. Temporarily switching admin to player 2"));
        Assert.Contains(second.Log.Lines, l => l.Contains("Bot turn for seat 3"));

        // Stepping has to be on again before the resume, or the table would not run the admin's
        // world and the others could not hear that it is back.
        admin.Stepped = true;
        admin.Do(() => admin.World.SetPaused(false));
        table.Step(0.3f);
        Assert.False(second.Match.isAdmin);
        Assert.False(second.Match.isAdminPause);
        Assert.False(second.Get(() => BotManager.Instance.isConnectBot));
        Assert.True(admin.Match.isAdmin);
    }

    [Fact]
    public void A_non_admin_pausing_changes_no_role()
    {
        var table = Playing(4, 4, 2);
        var third = table.Clients[2];
        third.Do(() => third.World.SetPaused(true));
        third.World.Frame(NetTable.FrameDt);
        table.Step(0.3f);
        Assert.Equal(new[] { true, false, false, false }, table.Clients.Select(c => c.Match.isAdmin));
        Assert.All(table.Clients, c => Assert.False(c.Match.isAdminPause));
    }

    [Fact]
    public void A_returning_player_is_restored_from_the_answers_and_keeps_playing_in_step()
    {
        var table = Playing(4, 4, 10);
        // Autoplay stays off until the restored board has been compared, since a move in between
        // would change the boards under the comparison.
        table.AutoPlay = false;
        var away = table.Clients[3];
        away.Do(() => away.World.SetPaused(true));
        table.Step(0.2f);
        // What it missed while away: its board no longer matches the others'.
        away.Do(() =>
        {
            var lm = away.Match;
            foreach (var t in lm.pasaSocketList) MatchStage.Place(lm, t, 0);
            MatchStage.Place(lm, lm.pasaSocketList.First(t => !t.isPlayer), 30);
            lm.cntPlayer1 = 0;
        });
        // Makes sure the boards really differ first; without this the equality after the return
        // would prove nothing.
        Assert.NotEqual(table.Clients[0].Board(), away.Board());

        away.Do(() => away.World.SetPaused(false));
        Assert.True(table.StepUntil(() => away.Match.isPauseGetData, 3));
        table.Step(0.2f);
        Assert.Equal(table.Clients[0].Board(), away.Board());
        // Only the client that asked restores; the others' boards were never touched by the answers.
        Assert.All(table.Clients.Take(3), c => Assert.False(c.Match.isPauseGetData));
        // Together with the steps before it this passes the 3 s in which an unanswered client
        // gives up. Still being on the game screen, with the flag down again, shows that the
        // answer called that off.
        table.Step(3.2f);
        Assert.Equal(GameScreen.Name, away.Screen);
        Assert.False(away.Match.isPauseGetData);
        table.AutoPlay = true;
        table.PlayHandOvers(8);
        table.AssertBoardsAgree("after the return");
    }

    [Fact]
    public void Several_answers_are_applied_in_arrival_order_and_the_later_one_wins()
    {
        var table = Playing(3, 4, 6);
        var asking = table.Clients[2];
        table.AutoPlay = false;
        // Two other clients disagree about token 1 of seat 1; the later answer must win.
        table.Clients[0].Do(() => MatchStage.Place(table.Clients[0].Match, table.Clients[0].Match.currentPlayerPasaList.First(t => t.playerSubNo == 1), 9));
        // The same token stands at 9 on seat 1's board and at 20 here. The first answer lays down
        // 9 and the second writes 20 over it, so reading 20 below tells which was applied last.
        table.Clients[1].Do(() => MatchStage.Place(table.Clients[1].Match, table.Clients[1].Match.pasaSocketList.First(t => t.updatedPlayerNo == 1 && t.playerSubNo == 1), 20));
        asking.Do(() => asking.Match.PauseDataGetRequest());
        table.Step(0.5f);
        var token = asking.Get(() => asking.Match.pasaSocketList.First(t => t.updatedPlayerNo == 1 && t.playerSubNo == 1));
        // Seat 1 answers before seat 2: the relay delivers in the order the answers were sent.
        Assert.Equal(20, token.pasaCurrentNo);
        Assert.True(asking.Match.isPauseGetData);
    }

    [Fact]
    public void A_two_player_answer_restores_the_opponents_lost_lives_into_the_opponents_counter()
    {
        var table = Playing(2, 2, 4);
        table.AutoPlay = false;
        var asking = table.Clients[0];
        var answering = table.Clients[1];
        // What the asking client missed: the opponent lost a life, and so did the asking player.
        answering.Do(() => { answering.Match.cntPlayer1 = 1; answering.Match.cntPlayer2 = 1; });
        asking.Do(() => { asking.Match.cntPlayer1 = 0; asking.Match.cntPlayer2 = 0; });
        asking.Do(() => asking.Match.PauseDataGetRequest());
        Assert.True(table.StepUntil(() => asking.Match.isPauseGetData, 3));
        Assert.Equal(1, asking.Match.cntPlayer2);
        Assert.Equal(1, asking.Match.cntPlayer1);
        // With two players the opponent's lives are drawn in box 3 but counted in cntPlayer2. The
        // count must not land in cntPlayer3, while the first life in box 3 must show as lost.
        Assert.Equal(0, asking.Match.cntPlayer3);
        Assert.Equal(asking.Match.lifeOffColor, asking.Match.box3Lifes[0].Color);
        Assert.Equal(answering.Board(), asking.Board());
    }

    [Theory]
    [InlineData(30, true)]
    [InlineData(75, false)]
    public void Away_from_a_match_against_a_bot_costs_clock_time_under_a_minute_and_the_match_after(int secondsAway, bool stillPlaying)
    {
        // Set up by hand because Playing passes no mode or playing time. The bot is the sole
        // opponent, so no other client could answer a request for the state.
        var table = new NetTable();
        var solo = table.Add("p-asha", "Asha", 1);
        table.JoinAll(2, modeType: 2, logoType: 3, playMinutes: 5);
        table.Start(("Ludo-bot-1", "Bot One"));
        table.AutoPlay = false;
        Assert.Equal(2, solo.Dm.joinPlayerDatas.Count);
        var clock = solo.Match.secondsCount;
        solo.Do(() => solo.World.SetPaused(true));
        // Written between pause and resume, so the resume reads a moment 30 or 75 s back and the
        // test need not wait that long.
        solo.Do(() => solo.World.Settings.SetString(LudoManager.PlayTimeDateKey, DateTime.Now.AddSeconds(-secondsAway).ToString("o")));
        solo.Do(() => solo.World.SetPaused(false));
        table.Step(0.2f);
        if (stillPlaying)
        {
            Assert.Equal(GameScreen.Name, solo.Screen);
            // secondsCount runs down, so the earlier value less the present one is the time
            // charged. For 30 s away it must lie from 30 to 31; the extra second covers the 0.2 s
            // stepped and rounding.
            Assert.InRange(clock - solo.Match.secondsCount, secondsAway, secondsAway + 1);
        }
        else
        {
            Assert.Equal("Main", solo.Screen);
            Assert.Equal("", solo.Socket.roomid);
            Assert.Empty(solo.Dm.joinPlayerDatas);
        }
    }

    [Fact]
    public void Nobody_answering_within_3_s_gives_the_match_up()
    {
        var table = Playing(2, 4, 2);
        var back = table.Clients[1];
        var other = table.Clients[0];
        back.Do(() => back.World.SetPaused(true));
        back.World.Frame(NetTable.FrameDt);
        other.Stepped = false;   // the other human's app is asleep too
        back.Do(() => back.World.SetPaused(false));
        // Just past the 3 s limit. The other human is not stepped, so the request stays unanswered
        // and the returning client goes back to the lobby.
        table.Step(3.3f);
        Assert.Equal("Main", back.Screen);
        Assert.Contains(back.Log.Lines, l => l.Contains("Pause Player success"));
    }

    [Fact]
    public void A_drop_the_relay_noticed_leaves_the_match_cleanly_and_the_others_play_on()
    {
        var table = Playing(3, 4, 6);
        var dropped = table.Clients[2];
        dropped.Do(() => dropped.Wire.Drop());
        table.Step(0.3f);
        // Checked before the connection is restored: the relay has already given up the seat, so
        // the two who stayed count two players.
        Assert.All(table.Clients.Take(2), c => Assert.Equal(2, c.Dm.joinPlayerDatas.Count));
        dropped.Do(() => dropped.Wire.Restore());
        table.Step(0.5f);
        // The started room did not take it back: it left the fresh room and gave the match up.
        Assert.Equal("Main", dropped.Screen);
        Assert.Equal("", dropped.Socket.roomid);
        Assert.Contains(dropped.Socket.matchLog.Lines, l => l.Contains("\"dir\":\"note\"") && l.Contains("\"drop\""));
        Assert.Contains(dropped.Socket.matchLog.Lines, l => l.Contains("\"dir\":\"note\"") && l.Contains("\"return\""));
        table.Clients.Remove(dropped);
        table.PlayHandOvers(6);
        table.AssertBoardsAgree("after the drop");
    }

    [Fact]
    public void A_drop_the_relay_did_not_notice_rejoins_the_same_room_and_plays_on()
    {
        var table = Playing(3, 4, 6);
        var dropped = table.Clients[2];
        var room = dropped.Socket.roomid;
        var seated = dropped.Dm.joinPlayerDatas.Count;
        // Unlike Drop, a Blip goes unnoticed by the relay, so the seat is not given up and the
        // client can return to the same room.
        dropped.Do(() => dropped.Wire.Blip());
        // Said while the dropped client was in no room: it never gets this.
        var other = table.Clients[0];
        // Has to come after the Blip and before the next step, so that the room's message numbers
        // move on while the client is away and it finds a gap on its return.
        other.Do(() => other.Socket.Senddata_Btn());
        table.Step(4f);
        Assert.Equal("Game", dropped.Screen);
        Assert.Equal(room, dropped.Socket.roomid);
        Assert.All(table.Clients, c => Assert.Equal(seated, c.Dm.joinPlayerDatas.Count));
        // The room's numbers jumped on its return: it missed something, and asks for the state.
        Assert.Equal(1, dropped.Socket.GapsSeen);
        Assert.Contains(dropped.Socket.matchLog.Lines, l => l.Contains("\"ev\":\"PauseRequest\""));
        table.PlayHandOvers(6);
        table.AssertBoardsAgree("after the blip");
    }

    [Fact]
    public void A_drop_that_missed_nothing_rejoins_without_asking_for_the_state()
    {
        var table = Playing(3, 4, 6);
        // The counterpart to the drop that missed a message: here nothing is said in the room
        // meanwhile, the numbers carry on without a gap, and no state is asked for.
        var dropped = table.Clients[2];
        // The others wait (their apps are not stepped) until the dropped one has its seat back.
        foreach (var c in table.Clients.Where(c => c != dropped)) c.Stepped = false;
        dropped.Do(() => dropped.Wire.Blip());
        Assert.True(table.StepUntil(() => dropped.Log.Lines.Any(l => l.Contains("back in room")), 2));
        foreach (var c in table.Clients) c.Stepped = true;
        Assert.Equal("Game", dropped.Screen);
        Assert.Equal(0, dropped.Socket.GapsSeen);
        Assert.Contains(dropped.Log.Lines, l => l.Contains("with nothing missed"));
        // Nobody was asked to lay a board over one that is right.
        Assert.DoesNotContain(table.Clients.SelectMany(c => c.Socket.matchLog.Lines), l => l.Contains("\"ev\":\"PauseRequest\""));
        table.StepUntil(table.Settled, 10);
        table.AssertBoardsAgree("after the blip");
        table.PlayHandOvers(6);
        table.AssertBoardsAgree("after playing on");
    }

    [Fact]
    public void A_message_the_relay_never_read_before_a_drop_is_sent_again_once_after_a_return_that_missed_nothing()
    {
        var table = Playing(3, 4, 6);
        var dropped = table.Clients[2];
        var heard = table.Clients[0];
        // Reads from the first client's log the chat messages it received, in order, leaving out
        // those that carry a Tag. One without the word "second" counts as "first", which is how
        // the button's message is recognised.
        List<string> Heard() => heard.Socket.matchLog.Lines
            .Where(l => l.Contains("\"dir\":\"in\"") && l.Contains("\"ev\":\"msg\"") && !l.Contains("\"Tag\""))
            .Select(l => l.Contains("second") ? "second" : "first").ToList();
        foreach (var c in table.Clients.Where(c => c != dropped)) c.Stepped = false;
        // Written into a connection whose relay dies before reading it: no error, nobody hears it.
        dropped.Do(() =>
        {
            // Set before the send, because it swallows the next message. All of this runs in one
            // Do, so the client gets no frame in which to notice the drop between the two
            // messages.
            dropped.Wire.LoseNext = 1;
            dropped.Socket.Senddata_Btn();
            dropped.Wire.Blip();
            // Made before the client has noticed: lost too, and it must not overtake the first.
            dropped.Socket.Senddata("msg", new JsonObject { ["msg"] = "second" });
        });
        Assert.True(table.StepUntil(() => dropped.Log.Lines.Any(l => l.Contains("back in room")), 2));
        foreach (var c in table.Clients) c.Stepped = true;
        table.Step(0.3f);
        Assert.Equal(2, dropped.Socket.Resent);
        Assert.Equal(new[] { "first", "second" }, Heard());
        // Heard back now: a second return sends nothing again.
        foreach (var c in table.Clients.Where(c => c != dropped)) c.Stepped = false;
        dropped.Do(() => dropped.Wire.Blip());
        // The log still holds the line from the first return, so the second is recognised by a
        // count of two; looking for any such line would succeed at once.
        Assert.True(table.StepUntil(() => dropped.Log.Lines.Count(l => l.Contains("back in room")) == 2, 2));
        foreach (var c in table.Clients) c.Stepped = true;
        table.Step(0.3f);
        // Resent is a running total, so staying at 2 means the second return sent nothing.
        Assert.Equal(2, dropped.Socket.Resent);
        Assert.Equal(new[] { "first", "second" }, Heard());
        table.PlayHandOvers(4);
        table.AssertBoardsAgree("after the returns");
    }

    [Fact]
    public void Messages_delivered_again_after_a_return_are_applied_once()
    {
        var table = Playing(4, 4, 12);
        table.StepUntil(table.Settled, 10);
        table.AssertBoardsAgree("before");
        var replayed = table.Clients[2];
        var board = replayed.Board();
        var moves = replayed.Socket.matchLog.Lines.Count(l => l.Contains("\"dir\":\"in\"") && l.Contains("\"ev\":\"LudoData\""));
        // Without a move in the log, a replay applied twice might leave the board unchanged and
        // the test would pass for nothing.
        Assert.True(moves > 0, "the match made no move to deliver again");
        // A recovery replay that overlaps what the client had, as after a relay's failover: every
        // message of the match so far once more, moves, rolls and hand-overs alike.
        table.AutoPlay = false;
        replayed.Do(() => replayed.Wire.Redeliver(64));
        table.Step(2f);
        Assert.True(replayed.Socket.RepeatsDropped > 0);
        // Message numbers that go back must be dropped as repeats and not be taken for a gap,
        // which would set off a request for the state.
        Assert.Equal(0, replayed.Socket.GapsSeen);
        Assert.Equal(board, replayed.Board());
        table.AssertBoardsAgree("after the replay");
        table.AutoPlay = true;
        table.PlayHandOvers(6);
        table.AssertBoardsAgree("after playing on");
    }

    [Fact]
    public void A_drop_while_waiting_for_players_takes_a_seat_again_on_return()
    {
        // The match is not started here. That is the difference from a noticed drop in mid-match,
        // where the room does not take the player back.
        var table = new NetTable();
        var a = table.Add("p-asha", "Asha", 1);
        var b = table.Add("p-ravi", "Ravi", 2);
        table.JoinAll(4);
        b.Do(() => b.Wire.Drop());
        table.Step(0.2f);
        b.Do(() => b.Wire.Restore());
        table.Step(0.3f);
        Assert.Equal(a.Socket.roomid, b.Socket.roomid);
        Assert.Equal(2, b.Dm.playerNo);
        // Ravi must be listed once, in seat 2: his old entry went with the drop and the return
        // added a new one.
        Assert.Equal(new[] { "p-asha", "p-ravi" }, b.Dm.joinPlayerDatas.Select(p => p.userId));
    }
}
