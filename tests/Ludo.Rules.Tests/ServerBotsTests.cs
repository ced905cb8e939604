using System.Text.Json.Nodes;
using Ludo.Rules;

namespace Ludo.Rules.Tests;

/// <summary>A paid room's bots played by the server: their own frames, in the players' formats, paced for the boards.</summary>
public class ServerBotsTests
{
    static readonly Seat Ann = new(1, "ann", false);

    static Room Lone(int seats, int mode, IDiceSource dice, double speed = 1)
    {
        var list = seats == 2
            ? new[] { Ann, new Seat(3, "Ludo_bot3", true) }
            : new[] { Ann, new Seat(2, "Ludo_bot2", true), new Seat(3, "Ludo_bot3", true), new Seat(4, "Ludo_bot4", true) };
        return new Room(new TableRules(seats, mode, 600, 15), dice, speed, true, list);
    }

    static SeededDice Seeded(int seed) => new(Enumerable.Range(0, 32).Select(i => (byte)(seed * 31 + i)).ToArray(), new[] { "a", "b" });

    /// <summary>The human's turn as an honest client plays it: roll, the first legal token, the hand-over.</summary>
    static void HumanTurn(Room room)
    {
        var s = room.Model.HolderSeat!;
        Assert.True(room.Roll(s.UserId, s.UserId, room.Model.NumberOf(s)).Accepted);
        room.Wait(1.5);
        if (room.Model.Phase == Phase.Move) Assert.True(room.Move(s.UserId, s.UserId, room.Model.NumberOf(s), room.Model.LegalMoves()[0].Token, room.Model.LegalMoves()[0].Steps).Accepted);
        room.Wait(1);
        if (room.Model.Phase == Phase.Pass && room.Model.HolderSeat == s)
        {
            var next = room.Model.Four ? room.Model.NumberOf(room.Model.NextHolder!) : Turns.OtherSeat(s.Colour);
            Assert.True(room.HandOver(s.UserId, s.UserId, next).Accepted);
        }
    }

    public static IEnumerable<object[]> Tables() =>
        from seats in new[] { 2, 4 }
        from mode in new[] { Modes.Classic, Modes.Boost, Modes.Timer }
        from seed in new[] { 1, 2 }
        select new object[] { seats, mode, seed };

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_server_plays_the_bots_of_a_lone_player_to_the_end_and_no_bot_misses_a_turn(int seats, int mode, int seed)
    {
        var room = Lone(seats, mode, Seeded(seed));
        var botFrames = 0;
        for (var i = 0; i < 40_000 && room.Referee.Verdict == null && !room.Model.Over; i++)
        {
            if (room.Model.HolderSeat is { Bot: false }) HumanTurn(room);
            else if (room.PlayBot() != null) botFrames++;
            // Near a Timer's end a bot makes no move the boards could not show before their clock runs out.
            else if (room.Referee.ClockEndsAt is { } end && room.Model.Phase == Phase.Move) room.Now = Math.Max(room.Now + 1, end);
            else break;
            room.Referee.Tick(room.Now);
        }
        room.Referee.Tick(room.Now);
        Assert.True(room.Refusals.Count == 0, string.Join("\n", room.Refusals));
        var v = room.Referee.Verdict;
        Assert.NotNull(v);
        Assert.Contains(v!.Reason, new[] { "all-home", "time-over", "boost-rounds" });
        Assert.All(room.Model.Seated.Where(s => s.Bot), b => Assert.Equal(0, b.LivesLost));
        Assert.Equal(seats, room.Model.Seated.Count);
        Assert.True(botFrames > 0);
        // Nobody is paid for a bot's win; the player is paid only for its own.
        if (v.Ranking[0] == "ann") Assert.Equal("ann", Assert.Single(v.Payouts).UserId);
        else Assert.Empty(v.Payouts);

        // The record replays to the same board and verdict: the bots' frames are ordinary frames of the log.
        var again = Lone(seats, mode, Seeded(seed));
        foreach (var f in room.Record) Assert.True(again.Referee.Replay(f).Accepted, f.Ev + " " + f.Data.ToJsonString());
        again.Referee.Tick(room.Now);
        Assert.Equal(room.Referee.Snapshot(), again.Referee.Snapshot());
    }

    [Fact]
    public void Nobody_but_the_bot_itself_speaks_for_it_and_its_time_outs_are_nobodys()
    {
        // (A 9 declines the opening six's help.) Ann rolls a 2 and hands on: bot 2 holds the turn.
        var room = Lone(4, Modes.Classic, new Script(9, 2, 9, 6, 9, 3));
        HumanTurn(room);
        var bot = room.Model.HolderSeat!;
        Assert.True(bot.Bot);
        var board = room.Referee.Snapshot();
        room.Wait(30);
        // As the admin once did: a roll, a move and a hand-over in the bot's name, and time-outs for it.
        Assert.False(room.Roll("ann", bot.UserId, 2).Accepted);
        Assert.False(room.Roll("ann", "ann", 1).Accepted);
        Assert.False(room.Move("ann", bot.UserId, 2, 1, 1).Accepted);
        Assert.False(room.HandOver("ann", "ann", 3).Accepted);
        Assert.False(room.HandOver("ann", "Ludo_bot3", 3, bot: true).Accepted);
        for (var i = 0; i < 3; i++) Assert.False(room.DecreaseLife("ann").Accepted);
        Assert.Equal(board, room.Referee.Snapshot());
        // The bot's own frames are taken: its six, its token out, its extra roll.
        Assert.Equal("LudoDiceData", room.PlayBot()!.Ev);
        Assert.Equal(6, room.Model.PendingRoll);
        var move = room.PlayBot()!;
        Assert.Equal(("LudoData", 1, 1), (move.Ev, (int)move.Data["TokenNo"]!, (int)move.Data["TokenMove"]!));
        Assert.Equal(Phase.Roll, room.Model.Phase);
        Assert.Equal(bot, room.Model.HolderSeat);
        Assert.DoesNotContain(room.Refusals, r => r.StartsWith("the bot"));
    }

    /// <summary>
    /// The wire form of each step, read back as every board reads a frame: four seats name the new holder's
    /// seat at a hand-over (renumbered after a departure, with the numbering it was written in), two seats the
    /// seat after the sender's; the steps are spaced for the boards.
    /// </summary>
    [Theory]
    // seats, dice, who leaves first, the bot's seat number in its frames, the hand-over's seat, its epoch
    [InlineData(2, new[] { 9, 2, 9, 3 }, "", 3, 1, 0)]
    [InlineData(4, new[] { 9, 2, 9, 3 }, "", 2, 3, 0)]
    [InlineData(4, new[] { 9, 2, 9, 3 }, "Ludo_bot3", 2, 3, 1)]
    public void A_bot_step_is_written_as_a_player_writes_its_own(int seats, int[] dice, string leaver, int botNo, int handOverNo, int epoch)
    {
        var room = Lone(seats, Modes.Classic, new Script(dice));
        if (leaver.Length > 0) room.Leave(leaver);
        HumanTurn(room);
        var handedAt = room.Now;
        var step = room.Referee.NextBotStep()!;
        Assert.Equal(handedAt + BotPacing.TurnStartMs, step.DueAt);
        Assert.Null(room.Referee.PlayBot(999, step.DueAt - 1));
        var roll = (RollMessage)MatchMessage.Read(step.Ev, step.Data);
        Assert.Equal((room.Model.HolderSeat!.UserId, botNo, epoch), (roll.PlayerId, roll.PlayerNo, roll.SeatEpoch));
        Assert.Equal(("t", "room-1"), (step.Data["TournamentID"]!.ToString(), step.Data["RoomId"]!.ToString()));

        var rolled = room.PlayBot()!;
        Assert.Equal(3, (int)rolled.Data["DiceNo"]!);
        Assert.Equal(room.Model.HolderSeat!.UserId, rolled.From);
        // A 3 moves nothing out of the yard: the hand-over follows once the die has been shown.
        var pass = room.Referee.NextBotStep()!;
        Assert.Equal(room.Now + BotPacing.RollShowMs, pass.DueAt);
        var handOver = (HandOverMessage)MatchMessage.Read(pass.Ev, pass.Data);
        Assert.Equal((MessageNames.HandOver, handOverNo, epoch, false), (pass.Ev, handOver.PlayerNo, handOver.SeatEpoch, handOver.ForBot));
        var before = room.Model.NextHolder;
        room.PlayBot();
        Assert.Equal(before, room.Model.HolderSeat);
        Assert.Empty(room.Refusals);
    }

    [Theory]
    // steps walked, a token sent back from path, an extra turn, the pause after the move (players' ms)
    [InlineData(4, 0, false, 4 * 250 + 400)]
    [InlineData(6, 0, true, 6 * 250 + 800)]
    [InlineData(5, 20, true, 5 * 250 + 20 * 80 + 800)]
    [InlineData(1, 0, true, 250 + 800)]
    public void A_bot_waits_for_its_walk_and_any_token_it_sent_back(int steps, int victimPath, bool extra, long pause)
    {
        var events = new List<MatchEvent> { new Stepped("b", 1, 10, 10 + steps) };
        if (victimPath > 0) events.Add(new Killed("b", "ann", 1, victimPath));
        events.Add(extra ? new ExtraTurn("b") : new TurnDone("b"));
        Assert.Equal(pause, BotPacing.ShowFor(events));
    }

    [Fact]
    public void At_a_faster_clock_the_bot_keeps_pace_but_still_waits_for_the_screens_to_open()
    {
        var room = Lone(2, Modes.Classic, new Script(9, 2, 9, 3), speed: 20);
        Assert.Null(room.Referee.NextBotStep());
        HumanTurn(room);
        var step = room.Referee.NextBotStep()!;
        Assert.Equal(room.Now + BotPacing.TurnStartMs / 20, step.DueAt);

        // A bot opening the match (the player seated second) waits the real moment the match screens take.
        var opening = new Room(new TableRules(2, Modes.Classic, 0, 15), new Script(3), 20, true, new Seat(1, "Ludo_bot1", true), new Seat(3, "ann", false));
        Assert.Equal(opening.Now + BotPacing.OpeningMs, opening.Referee.NextBotStep()!.DueAt);
    }

    [Fact]
    public void A_room_whose_clients_play_their_bots_gets_no_bot_steps_from_the_server()
    {
        var room = new Room(new TableRules(2, Modes.Classic, 0, 15), new Script(9, 2, 9, 3), 1, false, Ann, new Seat(3, "Ludo_bot3", true));
        HumanTurn(room);
        Assert.True(room.Model.HolderSeat!.Bot);
        Assert.Null(room.Referee.NextBotStep());
        Assert.Null(room.Referee.PlayBot(99, room.Now + 60_000));
        // And the admin still plays it there.
        Assert.True(room.Roll("ann", "Ludo_bot3", 3).Accepted);
    }
    /// <summary>
    /// With the server's clock as well, everything the server does is one stream of its own frames through the
    /// room's log: the bots' steps, the idle player's time-outs, the Timer's end. A bot never loses a life, and
    /// its step always comes before any time-out could.
    /// </summary>
    [Theory]
    [InlineData(2, Modes.Classic)]
    [InlineData(4, Modes.Classic)]
    [InlineData(4, Modes.Timer)]
    [InlineData(2, Modes.Boost)]
    public void With_the_servers_clock_the_bots_steps_and_the_time_outs_are_one_stream_of_server_frames(int seats, int mode)
    {
        var list = seats == 2
            ? new[] { Ann, new Seat(3, "Ludo_bot3", true) }
            : new[] { Ann, new Seat(2, "Ludo_bot2", true), new Seat(3, "Ludo_bot3", true), new Seat(4, "Ludo_bot4", true) };
        var room = new Room(new TableRules(seats, mode, 300, 15), Seeded(seats * 10 + mode), 1, true, true, list);
        var humanTurns = 0;
        var timedOut = 0;
        for (var i = 0; i < 40_000 && room.Referee.Verdict == null && !room.Model.Over; i++)
        {
            var holder = room.Model.HolderSeat!;
            // Ann lets every third turn of hers run out (once she has a life to spare).
            if (!holder.Bot && room.Model.Phase == Phase.Roll && ++humanTurns % 3 != 0) { HumanTurn(room); continue; }
            var due = room.Referee.NextDue();
            Assert.NotNull(due);
            // A bot's turn is its next step (or the Timer's end, when that comes first), never a time-out.
            Assert.Contains(due!.Kind, holder.Bot ? new[] { Due.Bot, Due.ClockEnd } : new[] { Due.TimeOut, Due.ClockEnd });
            room.Now = Math.Max(room.Now, due.At);
            if (!holder.Bot && due.Kind == Due.TimeOut) timedOut++;
            Assert.All(room.ServerFrames(), r => Assert.True(r.Accepted, r.Reason));
            room.Referee.Tick(room.Now);
        }
        room.Referee.Tick(room.Now + 60_000);
        Assert.NotNull(room.Referee.Verdict);
        Assert.True(timedOut > 0 || room.Model.Departed.Any(d => d.UserId == "ann"));
        Assert.All(room.Model.Seated.Concat(room.Model.Departed).Where(x => x.Bot), b => Assert.Equal(0, b.LivesLost));
        Assert.DoesNotContain(room.Refusals, r => r.Contains("bot"));
    }

    /// <summary>
    /// A match that stands still in a bot's turn is the server's doing: the player alone with the bots has not
    /// given it up (no "gave up", which keeps the fee), and a silence long enough refunds it by the abort rule.
    /// One that stands still in the player's own turn is still the player's.
    /// </summary>
    [Theory]
    [InlineData(true, "abandoned", true)]
    [InlineData(false, "gave up", false)]
    public void A_match_standing_still_in_a_bots_turn_is_not_taken_for_the_player_giving_up(bool botHolds, string reason, bool refund)
    {
        var room = Lone(4, Modes.Classic, new Script(9, 2, 9, 3));
        if (botHolds) HumanTurn(room);
        Assert.Equal(botHolds, room.Model.HolderSeat!.Bot);
        // The relay holds the room (its beat every 10 s) but no frame comes.
        for (var t = 0; t < 130; t += 10)
        {
            room.Wait(10);
            room.Referee.Alive(room.Now);
            var v = room.Referee.Tick(room.Now);
            if (v != null) Assert.Equal((reason, refund), (v.Reason, v.Refund));
            if (v != null) return;
        }
        Assert.Fail("no verdict after 130 s of standing still");
    }
}
