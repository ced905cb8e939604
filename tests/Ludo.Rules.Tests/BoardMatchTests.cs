using System.Text.Json.Nodes;
using Ludo.Rules;

namespace Ludo.Rules.Tests;

/// <summary>A board's copy of the match: the referee's frames, in order, make the referee's model; what the referee refuses, the copy refuses.</summary>
public class BoardMatchTests
{
    static readonly Seat Ann = new(1, "ann", false), Bob = new(3, "bob", false);

    static SeededDice Seeded(int seed) => new(Enumerable.Range(0, 32).Select(i => (byte)(seed * 17 + i)).ToArray(), new[] { "a", "b" });

    static string State(MatchModel m) =>
        string.Join(" ", m.Seated.Select(s => $"{s.UserId}:{string.Join(",", s.Paths)}/{s.Score}/{s.LivesLost}/{s.BonusPending}/{s.DealtThisTurn}"))
        + $" {m.HolderSeat?.UserId} {m.Phase} {m.PendingRoll} {m.Rounds} {m.EndReason} {string.Join(",", m.Departed.Select(d => d.UserId))}";

    static BoardMatch CopyOf(Room room, IReadOnlyList<Seat> seats, bool server) =>
        new("room-1", room.Referee.Rules, seats, refereed: true, room.Referee.DealtLists, serverClock: server, serverBots: server);

    public static IEnumerable<object[]> Tables() =>
        from seats in new[] { 2, 4 }
        from mode in new[] { Modes.Classic, Modes.Boost, Modes.Timer }
        from server in new[] { false, true }
        select new object[] { seats, mode, server };

    /// <summary>
    /// A paid match played to its end (the player idle now and then, so turns time out; bots played by the
    /// admin, or by the server with the server's clock): the copy takes every frame of the record and holds
    /// the referee's model after each turn.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tables))]
    public void A_copy_fed_the_referees_frames_holds_the_referees_model_after_every_turn(int seats, int mode, bool server)
    {
        var list = seats == 2 ? new[] { Ann, new Seat(3, "Ludo_bot3", true) }
            : new[] { Ann, new Seat(2, "bob", false), new Seat(3, "Ludo_bot3", true), new Seat(4, "Ludo_bot4", true) };
        var room = new Room(new TableRules(seats, mode, 600, 15), Seeded(seats * 10 + mode), 1, server, server, list);
        var copy = CopyOf(room, list, server);
        var taken = 0;
        var idle = new Random(seats + mode);
        var idled = 0;
        for (var i = 0; i < 5_000 && room.Referee.Verdict == null && !room.Model.Over; i++)
        {
            var s = room.Model.HolderSeat!;
            // The Timer's end comes first when it is due.
            // Near a Timer's end a bot may make no move; the end frame comes when due.
            if (s.Bot && server)
            {
                if (room.PlayBot() == null && !room.ServerFrames().Any(r => r.Accepted)) room.Wait(0.5);
            }
            else if (server && room.Referee.ClockEndsAt is { } end && room.Now >= end - RefereeMatch.RollCutoffMs)
            {
                // No player's roll is drawn in a Timer's last seconds: the server's end frame comes when due.
                if (!room.ServerFrames().Any(r => r.Accepted)) room.Wait(0.5);
            }
            else if (!s.Bot && idled < 2 && idle.Next(8) == 0)
            {
                // The player lets its turn run out: the server's time-out, or (its own clock) the admin's or its own notice.
                idled++;
                room.Referee.Contact(room.Now);
                room.Wait(17);
                if (server) Assert.Contains(room.ServerFrames(), r => r.Accepted);
                else if (seats == 4) Assert.True(room.DecreaseLife("ann").Accepted);
                else Assert.True(room.Send("ann", MessageNames.TimeOut, new JsonObject { ["PlayerID"] = "ann", ["RoomId"] = "room-1" }).Accepted);
            }
            else room.PlayTurn();
            for (; taken < room.Record.Count; taken++)
            {
                var f = room.Record[taken];
                var r = copy.Take(f.From == MessageNames.Relay && !f.Ev.StartsWith("Ludo") && f.Ev != MessageNames.TimeOut && f.Ev != MessageNames.ClockEnd ? "" : f.From, f.Ev, f.Data);
                Assert.True(r.Accepted, $"frame {taken} {f.Ev} from {f.From}: {r.Reason}");
            }
            // A board ends a Timer only on the server's frame: the referee on its own clock ends without one.
            if (room.Model.EndReason == "time-over" && room.Record[^1].Ev != MessageNames.ClockEnd) { Assert.False(server, "the referee ended the match with no frame the boards get"); break; }
            Assert.Equal(State(room.Model), State(copy.Model));
            room.Referee.Tick(room.Now);
        }
        Assert.True(room.Refusals.Count == 0, string.Join("\n", room.Refusals));
        Assert.True(taken > 20);
    }

    /// <summary>Frames the referee refuses at a two-seat table where Ann holds the turn and has not rolled.</summary>
    public static IEnumerable<object[]> Refused() => new[]
    {
        new object[] { false, "bob", MessageNames.Move, """{"PlayerID":"ann","PlayerNo":1,"TokenNo":1,"TokenMove":1}""" },
        new object[] { false, "ann", MessageNames.Roll, """{"PlayerID":"ann","PlayerNo":3,"DiceNo":6}""" },
        new object[] { false, "ann", MessageNames.Move, """{"PlayerID":"ann","PlayerNo":1,"TokenNo":1,"TokenMove":1}""" },
        new object[] { false, "bob", MessageNames.HandOver, """{"PlayerID":"bob","PlayerNo":1}""" },
        new object[] { false, "bob", MessageNames.TimeOut, """{"PlayerID":"ann"}""" },
        new object[] { false, "", MessageNames.Roll, """{"PlayerID":"ann","PlayerNo":1,"DiceNo":6}""" },
        // The server's clock: nobody's notice but the server's counts, nor ends the Timer.
        new object[] { true, "ann", MessageNames.TimeOut, """{"PlayerID":"ann","ByServer":true}""" },
        new object[] { true, "relay", MessageNames.TimeOut, """{"PlayerID":"ann"}""" },
        new object[] { true, "relay", MessageNames.TimeOut, """{"PlayerID":"bob","ByServer":true}""" },
        // A roll out of turn: on its own clock a two-seat board cannot tell it from a time-out; on the server's it is none.
        new object[] { true, "bob", MessageNames.Roll, """{"PlayerID":"bob","PlayerNo":3,"DiceNo":6}""" },
        new object[] { true, "ann", MessageNames.ClockEnd, """{"ByServer":true}""" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_frame_the_referee_refuses_changes_nothing_on_the_copy(bool server, string from, string ev, string json)
    {
        var room = new Room(new TableRules(2, Modes.Timer, 60, 15), Seeded(3), 1, false, server, Ann, Bob);
        var copy = CopyOf(room, new[] { Ann, Bob }, server);
        var before = State(copy.Model);
        var refereeSays = room.Send(from, ev, (JsonObject)JsonNode.Parse(json)!);
        Assert.False(refereeSays.Accepted, $"holder {room.Model.HolderSeat?.UserId} {room.Model.Phase}");
        var r = copy.Take(from, ev, (JsonObject)JsonNode.Parse(json)!);
        Assert.False(r.Accepted);
        Assert.Empty(copy.Events);
        Assert.Equal(before, State(copy.Model));
    }

    /// <summary>The server's own frames, as the relay delivers them, are taken as its decisions: the holder's time-out, the Timer's end.</summary>
    [Fact]
    public void The_servers_time_out_and_clock_end_reach_the_copy_as_events()
    {
        var room = new Room(new TableRules(2, Modes.Timer, 60, 15), Seeded(4), 1, false, true, Ann, Bob);
        var copy = CopyOf(room, new[] { Ann, Bob }, server: true);
        room.Wait(20);                                      // the first turn counts from when the screens opened, 3 s in
        Assert.Contains(room.ServerFrames(), r => r.Accepted);
        var timeOut = room.Record[^1];
        Assert.True(copy.Take(timeOut.From, timeOut.Ev, timeOut.Data).Accepted);
        Assert.Contains(copy.Events, e => e is LifeLost { UserId: "ann", Lost: 1 });
        Assert.Contains(copy.Events, e => e is TurnPassed { FromId: "ann", ToId: "bob" });
        room.Wait(60);
        Assert.Contains(room.ServerFrames(), r => r.Accepted);
        var end = room.Record[^1];
        Assert.Equal(MessageNames.ClockEnd, end.Ev);
        Assert.True(copy.Take(end.From, end.Ev, end.Data).Accepted);
        Assert.Contains(copy.Events, e => e is MatchOver);
        Assert.Equal(State(room.Model), State(copy.Model));
    }
}
