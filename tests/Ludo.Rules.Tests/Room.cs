using System.Text.Json.Nodes;
using Ludo.Rules;

namespace Ludo.Rules.Tests;

/// <summary>A refereed room driven by hand: frames are stamped with a running seq and the room's clock.</summary>
sealed class Room
{
    long seq;

    public Room(int maxPlayers, int mode, IDiceSource dice, params Seat[] seats) : this(new TableRules(maxPlayers, mode, 300, 15), dice, seats) { }

    public Room(TableRules rules, IDiceSource dice, params Seat[] seats) : this(rules, dice, 1, seats) { }

    /// <param name="clockSpeed">The speed the players' clocks run at against the relay's real stamps.</param>
    public Room(TableRules rules, IDiceSource dice, double clockSpeed, params Seat[] seats) : this(rules, dice, clockSpeed, false, seats) { }

    /// <param name="serverBots">The server plays the bots (a paid room): only their own frames speak for them.</param>
    public Room(TableRules rules, IDiceSource dice, double clockSpeed, bool serverBots, params Seat[] seats) : this(rules, dice, clockSpeed, serverBots, false, seats) { }

    /// <param name="serverClock">The server keeps the clock: its own frames time the holder out and end the Timer.</param>
    public Room(TableRules rules, IDiceSource dice, double clockSpeed, bool serverBots, bool serverClock, params Seat[] seats)
    {
        Referee = new RefereeMatch("room-1", rules, seats, dice, Now)
        {
            ClockSpeed = clockSpeed, ServerPlaysBots = serverBots, TableId = "t", ServerClock = serverClock,
        };
    }

    /// <summary>The server plays the bot's next step once it is due (the room's clock moves on to it); null when no bot is to act.</summary>
    public Frame? PlayBot()
    {
        if (Referee.NextBotStep() is not { } step) return null;
        Now = Math.Max(Now, step.DueAt);
        var frame = Referee.PlayBot(++seq, Now);
        if (frame != null) Record.Add(frame);
        else if (!Model.Over) Refusals.Add("the bot's " + step.Ev + " was not taken");
        return frame;
    }

    /// <summary>What the relay does when the server's frame is due: asks for it now and appends what it answers, as the relay.</summary>
    public List<FrameResult> ServerFrames()
    {
        Referee.Contact(Now);
        return Referee.ClockFrames(Now).Select(f => Send(f.From, f.Ev, f.Data)).ToList();
    }

    public RefereeMatch Referee { get; }
    public MatchModel Model => Referee.Model;
    public long Now { get; set; } = 1_000_000;
    public List<string> Refusals { get; } = new();
    /// <summary>Every frame the referee took, rolls as drawn: the match record.</summary>
    public List<Frame> Record { get; } = new();

    public void Wait(double seconds) => Now += (long)(seconds * 1000);

    Frame Stamp(string from, string ev, JsonObject data) => new(++seq, Now, from, ev, data);

    public FrameResult Send(string from, string ev, JsonObject data)
    {
        var frame = Stamp(from, ev, data);
        var r = Referee.Apply(frame);
        if (!r.Accepted) Refusals.Add(ev + ": " + r.Reason);
        else Record.Add(frame);
        return r;
    }

    public RollResult Roll(string from, string playerId, int playerNo)
    {
        var r = Referee.Roll(Stamp(from, "LudoDiceData", new JsonObject
        {
            ["PlayerID"] = playerId, ["TournamentID"] = "t", ["DiceNo"] = 6, ["PlayerNo"] = playerNo, ["DiceManageCnt"] = 0, ["RoomId"] = "room-1",
        }));
        if (!r.Accepted) Refusals.Add("roll: " + r.Reason);
        else Record.Add(Referee.LastRoll!);
        return r;
    }

    public FrameResult Move(string from, string playerId, int playerNo, int token, int steps) => Send(from, "LudoData", new JsonObject
    {
        ["PlayerID"] = playerId, ["TournamentID"] = "t", ["PlayerNo"] = playerNo, ["TokenNo"] = token, ["TokenMove"] = steps, ["RoomId"] = "room-1",
    });

    public FrameResult HandOver(string from, string playerId, int playerNo, bool bot = false) => Send(from, bot ? "LudoDiceChangeDataBot" : "LudoDiceChangeData", new JsonObject
    {
        ["PlayerID"] = playerId, ["TournamentID"] = "t", ["PlayerNo"] = playerNo, ["RoomId"] = "room-1", ["PlayerRoundChecker"] = playerNo,
    });

    public FrameResult DecreaseLife(string from) => Send(from, "DecreaseLife", new JsonObject { ["TournamentID"] = "t", ["RoomId"] = "room-1" });

    public FrameResult Leave(string userId, string ev = "leave") => Send("relay", ev, new JsonObject { ["room"] = "room-1", ["userId"] = userId, ["users"] = new JsonArray() });

    /// <summary>The admin (first seated human) acts for bots; everyone else for itself.</summary>
    public string SenderFor(SeatState s) => s.Bot ? Model.Seated.First(x => !x.Bot).UserId : s.UserId;

    /// <summary>
    /// Plays the holder's turn the way an honest client does: rolls, moves the first (or chosen) legal
    /// token, and announces the hand-over when the turn has passed.
    /// </summary>
    public void PlayTurn(Func<IReadOnlyList<LegalMove>, LegalMove>? choose = null)
    {
        var s = Model.HolderSeat!;
        var from = SenderFor(s);
        var roll = Roll(from, s.UserId, Model.NumberOf(s));
        Assert.True(roll.Accepted, roll.Reason);
        Wait(1.3);
        if (Model.Phase == Phase.Move && Model.HolderSeat == s)
        {
            var legal = Model.LegalMoves();
            var m = choose?.Invoke(legal) ?? (s.Bot ? BotPolicy.Choose(Model, s, Model.PendingRoll)!.Value : legal[0]);
            var moved = Move(from, s.UserId, Model.NumberOf(s), m.Token, m.Steps);
            Assert.True(moved.Accepted, moved.Reason);
            Wait(0.25 * m.Steps);
        }
        if (Model.Phase == Phase.Pass && Model.HolderSeat == s)
        {
            var next = Model.NextHolder!;
            // Two players name the seat after the sender's; four the new turn holder's number.
            var no = Model.Four ? (Model.Seated.ToList().IndexOf(next) + 1) : Turns.OtherSeat(s.Colour);
            var r = next.Bot && s.Bot ? HandOver(from, next.UserId, no, bot: true) : HandOver(from, from, no);
            Assert.True(r.Accepted, r.Reason);
        }
        Wait(0.2);
    }
}
