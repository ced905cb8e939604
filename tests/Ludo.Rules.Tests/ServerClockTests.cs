using System.Text.Json.Nodes;
using Ludo.Rules;

namespace Ludo.Rules.Tests;

/// <summary>A paid room's clock is the server's: its own frames time the holder out and end the Timer; nobody else's do.</summary>
public class ServerClockTests
{
    static readonly Seat A = new(1, "alice", false), B = new(3, "bob", false);

    static Room Two(int mode = Modes.Classic, double speed = 1, IDiceSource? dice = null) =>
        new(new TableRules(2, mode, mode == Modes.Timer ? 60 : 0, 15), dice ?? new RandomDice(7), speed, false, true, A, B);

    static JsonObject Notice(string playerId, bool marked) => marked
        ? new() { ["PlayerID"] = playerId, ["RoomId"] = "room-1", [ServerFrame.Mark] = true }
        : new() { ["PlayerID"] = playerId, ["RoomId"] = "room-1" };

    /// <summary>The turn's 15 s and the 1 s allowance, from the frame that gave the turn.</summary>
    [Theory]
    [InlineData("relay", true, 16.0, true)]
    [InlineData("relay", true, 15.9, false)]    // marked, but early: the server's own check refuses it
    [InlineData("relay", false, 20.0, false)]   // the relay's sender without the server's mark
    [InlineData("alice", true, 20.0, false)]    // the holder's own notice, even marked
    [InlineData("bob", false, 20.0, false)]     // the other player's
    public void Only_the_servers_marked_time_out_after_the_turn_and_its_allowance_costs_a_life(string from, bool marked, double after, bool taken)
    {
        var room = Two();
        room.Wait(after);
        var r = room.Send(from, MessageNames.TimeOut, Notice("alice", marked));
        Assert.Equal(taken, r.Accepted);
        Assert.Equal(taken ? 1 : 0, room.Model.Find("alice")!.LivesLost);
        Assert.Equal(taken ? "bob" : "alice", room.Model.HolderSeat!.UserId);
    }

    [Fact]
    public void The_server_times_out_the_holder_when_due_and_the_next_turn_counts_from_that_frame()
    {
        var room = Two(speed: 20);
        var due = room.Referee.NextDue()!;
        Assert.Equal(Due.TimeOut, due.Kind);
        // The first turn counts from when the screens have opened (3 s); 15 s at 20x is 750 ms, and the allowance 1 s of real time.
        Assert.Equal(room.Now + 3000 + 750 + 1000, due.At);
        room.Wait(4.7);
        Assert.Empty(room.ServerFrames());
        room.Wait(0.05);
        var frames = room.ServerFrames();
        Assert.True(Assert.Single(frames).Accepted);
        Assert.Equal(1, room.Model.Find("alice")!.LivesLost);
        // The time-out's own late hand-over from the holder's client is a harmless copy.
        Assert.True(room.HandOver("alice", "alice", 3).Accepted);
        Assert.Equal("bob", room.Model.HolderSeat!.UserId);
        Assert.Equal(room.Record[^2].At + 750 + 1000, room.Referee.NextDue()!.At);
    }

    [Fact]
    public void A_late_roll_of_the_other_player_no_longer_times_the_holder_out()
    {
        var room = Two();
        room.Wait(20);
        Assert.False(room.Roll("bob", "bob", 3).Accepted);
        Assert.Equal(0, room.Model.Find("alice")!.LivesLost);
        Assert.Equal("alice", room.Model.HolderSeat!.UserId);
    }

    [Fact]
    public void A_paid_rooms_bot_is_never_timed_out_by_the_server_either()
    {
        var room = new Room(new TableRules(2, Modes.Classic, 0, 15), new RandomDice(3), 1, false, true, new Seat(1, "Ludo_bot", true), B);
        Assert.Null(room.Referee.NextDue());
        room.Wait(60);
        Assert.Empty(room.ServerFrames());
        Assert.False(room.Send("relay", MessageNames.TimeOut, Notice("Ludo_bot", marked: true)).Accepted);
    }

    [Fact]
    public void After_an_outage_the_turn_standing_gets_its_whole_time_again()
    {
        var room = Two();
        room.Referee.Contact(room.Now);
        room.Wait(10);
        room.Referee.Contact(room.Now);                     // a beat: no outage
        var before = room.Referee.NextDue()!.At;
        room.Wait(30);                                      // nothing heard for 30 s: the backend was away
        Assert.Empty(room.ServerFrames());
        Assert.Equal(room.Now + 16_000, room.Referee.NextDue()!.At);
        Assert.True(room.Referee.NextDue()!.At > before);
        Assert.Equal(0, room.Model.Find("alice")!.LivesLost);
        room.Wait(10);
        room.Referee.Contact(room.Now);                     // the relay's beat
        room.Wait(6);
        Assert.True(Assert.Single(room.ServerFrames()).Accepted);
        Assert.Equal(1, room.Model.Find("alice")!.LivesLost);
    }

    [Fact]
    public void The_timer_ends_at_the_servers_frame_and_every_frame_before_it_counts()
    {
        var room = Two(Modes.Timer, speed: 20, dice: new Script(4, 4, 4, 4, 4, 4));
        var end = room.Referee.ClockEndsAt!.Value;
        // No roll is drawn in the clock's last 3 s (at 20x, 150 ms; a dealt number stops 250 ms before).
        room.Now = end - 250;
        Assert.Equal("the clock is about to run out", room.Roll("alice", "alice", 1).Reason);
        room.Now = end - 300;
        Assert.True(room.Roll("alice", "alice", 1).Accepted);
        var legal = room.Model.LegalMoves()[0];
        Assert.True(room.Move("alice", "alice", 1, legal.Token, legal.Steps).Accepted);
        Assert.Equal(new Due(room.Record[^1].Seq, end, Due.ClockEnd), room.Referee.NextDue());
        room.Now = end + 100;
        // Stamped past the clock, but before the server's end frame: the boards take it, and so does the referee.
        if (room.Model.Phase == Phase.Pass) Assert.True(room.HandOver("alice", "alice", 3).Accepted);
        Assert.Null(room.Referee.Tick(room.Now));           // the end is the server's frame, not the sweep's
        Assert.False(room.Send("relay", MessageNames.ClockEnd, new JsonObject { ["RoomId"] = "room-1" }).Accepted);   // unmarked
        var frames = room.ServerFrames();
        Assert.Equal(MessageNames.ClockEnd, room.Record[^1].Ev);
        Assert.True(Assert.Single(frames).Accepted);
        Assert.True(room.Model.Over);
        Assert.NotNull(room.Referee.Verdict);
        Assert.Null(room.Referee.NextDue());
    }

    [Fact]
    public void A_timer_whose_end_frame_never_comes_is_ended_by_the_sweep_after_its_grace()
    {
        var room = Two(Modes.Timer, speed: 20);
        room.Now = room.Referee.ClockEndsAt!.Value + 1;
        Assert.Null(room.Referee.Tick(room.Now));
        room.Wait(RefereeMatch.ClockFrameGraceMs / 1000.0);
        Assert.NotNull(room.Referee.Tick(room.Now));
    }

    [Fact]
    public void The_servers_frames_of_the_record_replay_as_they_were_taken()
    {
        var room = Two(speed: 20);
        room.Wait(5);
        Assert.True(Assert.Single(room.ServerFrames()).Accepted);
        var again = new RefereeMatch("room-1", room.Referee.Rules, new[] { A, B }, new RandomDice(7), 1_000_000) { ClockSpeed = 20, ServerClock = true };
        foreach (var f in room.Record) Assert.True(again.Replay(f).Accepted, f.Ev);
        Assert.Equal(1, again.Model.Find("alice")!.LivesLost);
    }

    [Fact]
    public void A_boards_copy_takes_the_servers_rolls_and_end_whenever_they_come_counting_no_time_itself()
    {
        var now = 1_000_000L;
        var board = new BoardMatch("room-1", new TableRules(2, Modes.Timer, 0, 15), new[] { A, B }, refereed: true, clock: () => now, serverClock: true);
        now += 10 * 60_000;                                 // long past any clock the copy could count
        var roll = new JsonObject { ["PlayerID"] = "alice", ["PlayerNo"] = 1, ["DiceNo"] = 4, ["RoomId"] = "room-1" };
        Assert.True(board.Take("alice", MessageNames.Roll, roll).Accepted);
        Assert.False(board.Take("alice", MessageNames.TimeOut, Notice("alice", marked: true)).Accepted);      // the holder's own, even marked
        Assert.True(board.Take("relay", MessageNames.TimeOut, Notice("alice", marked: true)).Accepted);
        Assert.Equal(1, board.Model.Find("alice")!.LivesLost);
        Assert.True(board.Take("relay", MessageNames.ClockEnd, new JsonObject { ["RoomId"] = "room-1", [ServerFrame.Mark] = true }).Accepted);
        Assert.True(board.Model.Over);
    }
}
