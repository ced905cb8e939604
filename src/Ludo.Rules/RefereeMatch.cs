using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ludo.Rules;

/// <summary>
/// Follows one room's relayed messages in delivery order and keeps the match as the rules have it.
/// Every message is judged against the model: a roll only for the seat that may roll (a bot's only
/// from the bot itself when the server plays the bots, else from the admin's socket), a move only if the drawn roll allows it, a hand-over only when the turn
/// has really passed, a time-out only from the admin once the turn's time is up by the messages' own
/// clock, and never for a paid room's bot. The messages are read as every board reads them
/// (<see cref="MatchMessage"/>). A refused message changes nothing. The verdict settles the match from the model's state.
/// </summary>
public sealed partial class RefereeMatch
{
    /// <summary>A room silent this long before a verdict is given up.</summary>
    public const long SilenceMs = 120_000;
    /// <summary>The admin's ring empties on its own clock, which may run a little ahead of the relay's stamps.</summary>
    public const long TimeOutToleranceMs = 1_000;
    /// <summary>The clients start their Timer clock when the match screen opens, a moment after the room closes.</summary>
    public const long ClockStartAllowanceMs = 5_000;
    /// <summary>
    /// A player alone with bots whose match stands still this long, while the relay still holds the room,
    /// has given it up (the bots play on by themselves), and its client gives a match up itself after 60 s away.
    /// </summary>
    public const long GiveUpMs = 90_000;
    /// <summary>The relay says it still holds the room every 10 s; a longer gap than this breaks the run.</summary>
    public const long AliveGapMs = RoomWire.AliveGapMs;
    /// <summary>The relay's grace for a dropped connection: a drop is reported this long after it happened.</summary>
    public const long DropGraceDefaultMs = 30_000;
    /// <summary>
    /// With the server's clock: past the turn's length (at the clock speed), the holder's time-out waits this much
    /// more real time: the frame that gave the turn reaches the boards a moment after the relay stamped it, their
    /// rings start then, and a board's last tap takes its way back; none of that runs faster with the clock (an
    /// automated player's world at 20x under load ran well behind the server's 20x, and lost turns it had played).
    /// </summary>
    public const long TimeOutAllowanceMs = 1_000;
    /// <summary>With the server's clock, the first turn counts from when the match screens have opened (real time, as a server bot's first step).</summary>
    public const long OpeningAllowanceMs = BotPacing.OpeningMs;
    /// <summary>
    /// With the server's clock: the relay is heard from at least every 20 s (its frames, its clock calls, and its beat,
    /// which a quiet room gets within two of its 10 s rounds); a longer silence than this was an outage, and the
    /// turn standing then is given its time afresh.
    /// </summary>
    public const long OutageGapMs = 25_000;
    /// <summary>With the server's clock, a Timer match whose end frame never came (the relay lost the room) ends this long after its clock.</summary>
    public const long ClockFrameGraceMs = 30_000;

    readonly MatchModel model;
    /// <summary>The reading of the room's frames: messages, seat numbers, who speaks for whom, the relay's beats.</summary>
    readonly RoomWire wire;
    readonly IDiceSource dice;
    readonly long startedAt;
    long lastSeq;
    long lastFrameAt;
    /// <summary>When the match last moved on: a roll, a move, a pass, a time-out, a seat taken or left.</summary>
    long lastProgressAt;
    /// <summary>When the holder's ring last started: at a hand-over, or after a move.</summary>
    long turnClock;
    /// <summary>Who handed the turn on since the holder last acted (their late copies are harmless), and whether it has acted.</summary>
    readonly List<string> passedFrom = new();
    bool actedSincePass;
    /// <summary>With the server's clock: the turn's time counts from here at the earliest (the end of the last outage).</summary>
    long clockFloor = long.MinValue;
    /// <summary>When the relay was last heard from (the host's clock), -1 before.</summary>
    long lastContactAt = -1;
    /// <summary>The one a drop left alone, and when: its win waits for the drop's grace (see <see cref="Departure"/>).</summary>
    (string UserId, long At)? pendingWin;

    public RefereeMatch(string room, TableRules rules, IReadOnlyList<Seat> seats, IDiceSource dice, long startedAt)
    {
        Room = room;
        Rules = rules;
        this.dice = dice;
        this.startedAt = startedAt;
        lastFrameAt = turnClock = lastProgressAt = startedAt;
        clockFloor = startedAt + OpeningAllowanceMs;
        model = new MatchModel(rules, seats.OrderBy(s => s.No).ToList());
        wire = new RoomWire(model);
        if (model.IsBoost)
            foreach (var s in model.Seated) model.DealBoostList(s.UserId, BoostLists.Pick(s.Colour, Source(s.UserId, SeededDice.DealStream)));
    }

    public string Room { get; }
    public TableRules Rules { get; }
    /// <summary>
    /// Off for a paid room: its bots play as <see cref="BotPolicy"/> decides, so the client speaking for
    /// them cannot steer them. On only to follow a room whose clients play their bots by their levels
    /// (a free room, whose dice they draw themselves): a bot's move is then judged for legality alone.
    /// </summary>
    public bool BotsPlayFreely { get; init; }
    /// <summary>
    /// The server keeps the clock (a paid room): the turn's time-outs and the Timer's end are its own frames, which
    /// the relay asks for when <see cref="NextDue"/> says (<see cref="ClockFrames"/>) and appends marked as the
    /// server's. Clients' time-out notices are refused, nor does a late roll time the holder out, and the Timer
    /// ends at its end frame, in the frames' order, so every board ends where the referee does.
    /// </summary>
    public bool ServerClock { get; init; }
    public MatchModel Model => model;
    public Verdict? Verdict { get; private set; }
    /// <summary>How long this room may stay silent before a verdict; <see cref="SilenceMs"/> unless the host runs shorter.</summary>
    public long AbandonAfterMs { get; init; } = SilenceMs;
    /// <summary>How long a player alone with bots may hold its match still; <see cref="GiveUpMs"/> unless the host runs shorter.</summary>
    public long GiveUpAfterMs { get; init; } = GiveUpMs;
    /// <summary>
    /// The relay's grace for a dropped connection (real time, whatever the clock speed): players whose
    /// drops are reported within it of each other dropped within it of each other.
    /// </summary>
    public long DropGraceMs { get; init; } = DropGraceDefaultMs;
    /// <summary>
    /// A board's copy of the match (<see cref="BoardMatch"/>): the clock is the server's, so this side
    /// takes the turn's time as up whenever a frame that may announce a time-out says so, and ends no
    /// Timer by itself. Everything else is judged as the referee judges it.
    /// </summary>
    public bool ClockIsElsewhere { get; init; }
    /// <summary>The last roll drawn by <see cref="Roll"/>, as it belongs in the match record.</summary>
    public Frame? LastRoll { get; private set; }

    /// <summary>Boost: each seat's dealt list (index 0-39 into <see cref="BoostLists.Lists"/>), for the clients.</summary>
    public IReadOnlyDictionary<string, int> DealtLists => model.Seated.Concat(model.Departed)
        .Where(s => s.BoostList >= 0).ToDictionary(s => s.UserId, s => s.BoostList);

    /// <summary>
    /// How many times faster than real time the match's clocks run: 1 for real play. Automated players
    /// run their worlds faster (a development server is told their speed), and the turn's length and
    /// the Timer's clock are then counted at that speed, measured on the relay's real stamps.
    /// </summary>
    public double ClockSpeed
    {
        get => clockSpeed;
        init => clockSpeed = value is > 0 and <= 1000 && double.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(ClockSpeed));
    }
    readonly double clockSpeed = 1;

    long AtSpeed(long ms) => (long)Math.Ceiling(ms / clockSpeed);

    /// <summary>
    /// Timer matches end when the clock has run out, with the clients' start allowance: the match screen
    /// opens a real moment after the room closes whatever the speed, so at least a real second is allowed.
    /// </summary>
    public long? ClockEndsAt => Rules.ModeType == Modes.Timer
        ? startedAt + AtSpeed(Rules.TimerSeconds * 1000L) + Math.Max(Math.Min(1_000, ClockStartAllowanceMs), AtSpeed(ClockStartAllowanceMs))
        : null;

    // ---- frames ----

    /// <summary>One relayed frame. Rolls are not taken here: they are drawn by <see cref="Roll"/>.</summary>
    public FrameResult Apply(Frame frame) => Take(frame, recorded: false);

    /// <summary>
    /// A frame of this match's own record (rebuilding after a restart): as <see cref="Apply"/>, but a
    /// "LudoDiceData" is taken with its recorded number ("SixReplaced" true when it replaced a third six).
    /// </summary>
    public FrameResult Replay(Frame frame) => Take(frame, recorded: true);

    /// <summary>The relay still holds the room (its beat between frames), as of <paramref name="at"/>.</summary>
    public void Alive(long at) => wire.Alive(at);

    FrameResult Take(Frame frame, bool recorded)
    {
        if (frame.Seq <= lastSeq) return FrameResult.Refused("already applied");
        Alive(frame.At);
        if (!ServerClock) CheckClock(frame.At);
        var result = Judge(frame, recorded);
        // Every frame, refused or not, shows the room is alive, and uses its seq.
        lastSeq = frame.Seq;
        lastFrameAt = Math.Max(lastFrameAt, frame.At);
        Settle(frame.At);
        return result;
    }

    FrameResult Judge(Frame f, bool recorded) => RoomWire.Read(f) switch
    {
        RoomJoin j => Join(f, j),
        RoomDeparture d => Departure(f, d),
        RollMessage r => recorded ? RecordedRoll(f, r) : DealtRoll(f, r),
        MoveMessage m => MoveFrame(f, m),
        HandOverMessage h => HandOver(f, h),
        TimeOutNotice t => ServerClock ? ServerTimeOut(f, t, recorded) : DecreaseLife(f, t),
        ClockEndMessage c => ClockEndFrame(f, c, recorded),
        PauseMessage { Resume: false } p => Pause(f, p),
        PauseMessage p => Resume(f, p),
        // Read by the clients and changing nothing of the match.
        Chatter => FromMember(f) ? FrameResult.Ok : FrameResult.Refused("not a member of the room"),
        _ => FrameResult.Refused("unknown event " + f.Ev),
    };

    /// <summary>A roll request: granted only to the seat that may roll now; on success it becomes frame request.Seq.</summary>
    public RollResult Roll(Frame request)
    {
        if (request.Seq <= lastSeq) return new RollResult(false, 0, "already applied");
        Alive(request.At);
        if (!ServerClock) CheckClock(request.At);
        Settle(request.At);
        var error = CheckRollRequest(request, (RollMessage)MatchMessage.Read(MessageNames.Roll, request.Data), out var roller);
        if (error != null) return new RollResult(false, 0, error);
        var kind = NumberKind(roller!);
        var outcome = model.RollDie(roller.UserId, Source(roller.UserId, kind), out var number, out var replaced);
        if (!outcome.Ok) return new RollResult(false, 0, outcome.Error);
        AfterAction(outcome, request.At, restartsRing: false);
        lastSeq = request.Seq;
        lastFrameAt = Math.Max(lastFrameAt, request.At);
        var data = (JsonObject)request.Data.DeepClone();
        data["DiceNo"] = number;
        if (replaced) data["SixReplaced"] = true;
        data["DiceRoller"] = roller.UserId;
        data["DiceKind"] = kind;
        LastRoll = request with { Data = data };
        Settle(request.At);
        return new RollResult(true, number, null) { Roller = roller.UserId, Kind = kind };
    }

    FrameResult RecordedRoll(Frame f, RollMessage r)
    {
        var error = CheckRollRequest(f, r, out var roller);
        if (error != null) return FrameResult.Refused(error);
        var number = r.DiceNo;
        Outcome outcome;
        if (dice is IRollerDice)
        {
            // Seeded dice give the same number again: drawn anew, so every stream stands where the live
            // match left it, and a record that disagrees with the seeds is not taken.
            var kind = NumberKind(roller!);
            var probe = model.RollDie(roller!.UserId, Source(roller.UserId, kind), out var drawn, out _);
            outcome = !probe.Ok || drawn == number ? probe : throw new InvalidOperationException(
                $"room {Room}: the recorded {number} for {roller.UserId} is not the seeds' {drawn}");
        }
        else outcome = model.Roll(roller!.UserId, number, r.SixReplaced);
        if (!outcome.Ok) return FrameResult.Refused(outcome.Error!);
        AfterAction(outcome, f.At, restartsRing: false);
        return FrameResult.Ok;
    }

    /// <summary>
    /// The number the turn holder's next roll shows, while the match waits for that roll: the seeds fix it,
    /// so the relay may show it the moment the holder taps, without asking. None for a bot (its roll comes
    /// from whoever plays it, and is asked for), nor without seeded dice.
    /// </summary>
    /// <summary>How long before a Timer's end a dealt number stops being shown at once (the tap's check and its frame's stamp are moments apart).</summary>
    public const long DealMarginMs = 250;
    /// <summary>
    /// With the server's clock, no roll is drawn in a Timer match's last 3 s (of the players' clock): its move
    /// would come after the server's end frame, which every board ends on, and count on the roller's board alone.
    /// </summary>
    public const long RollCutoffMs = 3_000;

    /// <summary>From when no roll is drawn any more (a Timer match's end, less the cutoff with the server's clock).</summary>
    long? RollsUntil => ClockEndsAt is { } end ? end - Math.Max(DealMarginMs, ServerClock ? AtSpeed(RollCutoffMs) : 0) : null;

    public Deal? NextDeal() => model.HolderSeat is { Bot: false } h ? DealFor(h) : null;

    /// <summary>The number the holder's next roll shows, as the seeds fix it; null when it does not roll now, or without seeded dice.</summary>
    Deal? DealFor(SeatState h)
    {
        if (Verdict != null || model.Over || model.Phase != Phase.Roll || model.HolderSeat != h || dice is not IRollerDice r)
            return null;
        var kind = NumberKind(h);
        var replaced = false;
        int number;
        if (kind == SeededDice.DealtKind)
        {
            if (model.BoostNumber(h) is not { } dealt) return null;
            number = dealt;
        }
        else if (kind == SeededDice.BonusStream) number = r.Preview(h.UserId, kind).Next(1, 7);
        else
        {
            var draw = Dice.Draw(h.Dice, r.Preview(h.UserId, kind));
            (number, replaced) = (draw.Number, draw.SixReplaced);
        }
        return new Deal(lastSeq, h.UserId, number, kind, replaced, RollsUntil,
            model.NumberOf(h), model.Four ? model.Departures.Count : null);
    }

    /// <summary>
    /// A roll the relay showed with the number dealt ahead ("DiceDealt"): taken when it is the holder's own, right after
    /// the frame the number was dealt for, with that number. Any other roll frame is not the server's draw.
    /// </summary>
    FrameResult DealtRoll(Frame f, RollMessage r)
    {
        // The relay marks the rolls it showed with a dealt number (and strips the mark from what clients send).
        var marked = f.Data["DiceDealt"] is JsonValue v && v.TryGetValue<bool>(out var dealt) && dealt;
        // A bot the server plays rolls in its own frame, with the number its seeds give.
        var deal = marked ? NextDeal() : ServerPlaysBots && model.HolderSeat is { Bot: true } bot ? DealFor(bot) : null;
        if (deal is null || deal.Roller != f.From || r.DiceNo != deal.DiceNo) return FrameResult.Refused("rolls are drawn by the server");
        return RecordedRoll(f, r);
    }

    /// <summary>Which of a roller's streams its next number comes from: a Boost bonus, a Boost list's dealt number, or its die.</summary>
    string NumberKind(SeatState roller) =>
        !model.IsBoost ? SeededDice.RollStream : roller.BonusPending ? SeededDice.BonusStream : SeededDice.DealtKind;

    IDiceSource Source(string roller, string stream) => dice is IRollerDice r ? r.For(roller, stream) : dice;

    string? CheckRollRequest(Frame f, RollMessage r, out SeatState? roller)
    {
        roller = null;
        if (Verdict != null) return "the match is over";
        var seat = Actor(f, r.PlayerId, r.PlayerNo, r.SeatEpoch, out var number);
        if (seat == null) return "not seated";
        // A player's roll this close to the end would be moved after the server's end frame, on its board alone.
        // (A server bot's steps are the server's own; a board's copy counts no time: a relayed roll was drawn by
        // the server, within its clock.)
        if (ServerClock && !ClockIsElsewhere && !(seat.Bot && ServerPlaysBots) && RollsUntil is { } until && f.At >= until)
            return "the clock is about to run out";
        if (!MayActFor(f.From, seat)) return seat.Bot ? (ServerPlaysBots ? "a bot's roll is the server's" : "a bot's roll comes from the admin") : "a player rolls only for itself";
        if (number != model.NumberOf(seat)) return "wrong seat number";
        if (model.HolderSeat != seat)
        {
            // Two players time out on their own clocks, with no message: the one whose turn comes next
            // takes it when the holder's ring is empty.
            if (!ServerClock && !model.Four && TimeIsUp(f.At) && model.HolderSeat is { } holder && holder != seat && !BotHasMove(holder))
            {
                var passed = model.TimeOut(holder.UserId);
                AfterPass(passed, f.At);
                if (model.HolderSeat != seat || model.Over) return "not this seat's turn";
            }
            else return "not this seat's turn";
        }
        roller = seat;
        return null;
    }

    /// <summary>
    /// The seat a roll or a move acts for, and the seat number it gives. A two-player client playing a
    /// bot names the first seated entry (the turn holder's number never leaves 1 there) with number 1,
    /// or the bot's own seat for a token leaving the yard: while the bot holds the turn, such a message
    /// from the admin is the bot's. Once the bot's time is up the player takes the turn back for itself,
    /// except in a paid match, where the bot never misses a turn.
    /// </summary>
    SeatState? Actor(Frame f, string playerId, int playerNo, int epoch, out int number) =>
        wire.Actor(f, playerId, playerNo, epoch, bot => ClockIsElsewhere || !TimeIsUp(f.At) || BotHasMove(bot), out number);

    FrameResult MoveFrame(Frame f, MoveMessage m)
    {
        var seat = Actor(f, m.PlayerId, m.PlayerNo, m.SeatEpoch, out var number);
        if (seat == null) return FrameResult.Refused("not seated");
        if (!MayActFor(f.From, seat)) return FrameResult.Refused(seat.Bot ? (ServerPlaysBots ? "a bot's move is the server's" : "a bot's move comes from the admin") : "a player moves only its own tokens");
        if (model.HolderSeat != seat) return FrameResult.Refused("not this seat's turn");
        if (number != model.NumberOf(seat)) return FrameResult.Refused("wrong seat number");
        var (token, steps) = (m.TokenNo, m.TokenMove);
        if (seat.Bot && !BotsPlayFreely && model.Phase == Phase.Move
            && BotPolicy.Choose(model, seat, model.PendingRoll) is { } pick && (pick.Token != token || pick.Steps != steps))
            return FrameResult.Refused($"the bot moves token {pick.Token} with a {model.PendingRoll}");
        var outcome = model.Move(seat.UserId, token, steps);
        if (!outcome.Ok) return FrameResult.Refused(outcome.Error!);
        AfterAction(outcome, f.At, restartsRing: true);
        return FrameResult.Ok;
    }

    /// <summary>
    /// "LudoDiceChangeData" / "LudoDiceChangeDataBot". When the holder's turn is done, its hand-over (from
    /// its player, or the admin for a bot) passes the turn to the next seat. A pass the referee made
    /// itself (a time-out, a departure) and a pass already made are only confirmed by later copies (the
    /// previous holder's and the admin's). The one other hand-over that passes the turn is a two-player
    /// time-out, which an older client announces only this way once its ring is empty.
    /// </summary>
    FrameResult HandOver(Frame f, HandOverMessage h)
    {
        if (!FromMember(f)) return FrameResult.Refused("not a member of the room");
        if (Verdict == null && model.Phase == Phase.Pass && model.HolderSeat is { } done && MayActFor(f.From, done))
        {
            if (NamedHolder(h) is { } named && named != model.NextHolder) return FrameResult.Refused("names a seat that does not get the turn");
            var outcome = model.HandOn(done.UserId);
            if (!outcome.Ok) return FrameResult.Refused(outcome.Error!);
            AfterPass(outcome, f.At);
            return FrameResult.Ok;
        }
        // Two players: a holder whose ring ran out hands on without playing (against a bot, with no notice before).
        if (Verdict == null && !model.Four && model.HolderSeat is { } late && MayActFor(f.From, late) && TimeIsUp(f.At))
        {
            if (BotHasMove(late)) return FrameResult.Refused("the bot has a move to make");
            var outcome = model.TimeOut(late.UserId);
            if (!outcome.Ok) return FrameResult.Refused(outcome.Error!);
            AfterPass(outcome, f.At);
            return FrameResult.Ok;
        }
        if (IsConfirmation(f))
        {
            // A late copy of a hand-over already applied, or the last one of a match that has ended.
            if (actedSincePass || Verdict != null) return FrameResult.Ok;
            if (NamedHolder(h) is { } named && named != model.HolderSeat) return FrameResult.Refused("names a seat that does not hold the turn");
            turnClock = Math.Max(turnClock, f.At);
            return FrameResult.Ok;
        }
        if (Verdict != null) return FrameResult.Refused("the match is over");
        return FrameResult.Refused("the turn does not pass now");
    }

    /// <summary>A copy of a pass made since the holder last acted: from a seat that handed on since, or the admin.</summary>
    bool IsConfirmation(Frame f)
    {
        if (passedFrom.Count == 0) return false;
        if (IsAdmin(f.From)) return true;
        return passedFrom.Contains(f.From) && (model.Find(f.From) ?? model.Departed.FirstOrDefault(d => d.UserId == f.From)) is { Bot: false };
    }

    SeatState? NamedHolder(HandOverMessage h) => wire.NamedHolder(h);

    FrameResult DecreaseLife(Frame f, TimeOutNotice t)
    {
        if (Verdict != null) return FrameResult.Refused("the match is over");
        if (model.HolderSeat is not { } holder) return FrameResult.Refused("nobody holds the turn");
        // Four players: the admin's notice. Two: a player's notice of its own missed turn, naming itself.
        var own = !model.Four && !holder.Bot && f.From == holder.UserId && t.PlayerId == holder.UserId;
        if (!own && !(model.Four && IsAdmin(f.From))) return FrameResult.Refused("only the admin announces a time-out");
        if (!TimeIsUp(f.At)) return FrameResult.Refused("the turn's time is not up");
        if (BotHasMove(holder)) return FrameResult.Refused("the bot has a move to make");
        var outcome = model.TimeOut(holder.UserId);
        if (!outcome.Ok) return FrameResult.Refused(outcome.Error!);
        AfterPass(outcome, f.At);
        return FrameResult.Ok;
    }

    // ---- the server's clock ----

    /// <summary>A frame the relay marked as the server's: a client cannot send one (the relay stamps its sender and strips the mark).</summary>
    static bool FromServer(Frame f) => f.From == MessageNames.Relay && FrameFields.Flag(f.Data, ServerFrame.Mark);

    /// <summary>
    /// The server's time-out of the holder: taken when its turn's time (with the allowance) is up by the frame's
    /// stamp. A frame of the match's own record was the server's decision already, whatever outage it waited out.
    /// </summary>
    FrameResult ServerTimeOut(Frame f, TimeOutNotice t, bool recorded)
    {
        if (!FromServer(f)) return FrameResult.Refused("the server keeps the clock");
        if (Verdict != null) return FrameResult.Refused("the match is over");
        if (model.HolderSeat is not { } holder) return FrameResult.Refused("nobody holds the turn");
        if (holder.UserId != t.PlayerId) return FrameResult.Refused("names a seat that does not hold the turn");
        if (BotHasMove(holder)) return FrameResult.Refused("the bot has a move to make");
        if (!recorded && f.At < TurnEndsAt(withFloor: false)) return FrameResult.Refused("the turn's time is not up");
        var outcome = model.TimeOut(holder.UserId);
        if (!outcome.Ok) return FrameResult.Refused(outcome.Error!);
        AfterPass(outcome, f.At);
        return FrameResult.Ok;
    }

    /// <summary>The server's end of a Timer match's clock: every frame before it counts, none after.</summary>
    FrameResult ClockEndFrame(Frame f, ClockEndMessage c, bool recorded)
    {
        if (!ServerClock || !FromServer(f)) return FrameResult.Refused("the clock's end is the server's");
        if (Rules.ModeType != Modes.Timer) return FrameResult.Refused("this match has no clock");
        // A board's copy counts no time: the end is the server's to say.
        if (!recorded && !ClockIsElsewhere && ClockEndsAt is { } end && f.At < end) return FrameResult.Refused("the clock has not run out");
        if (!model.Over) model.ClockEnd();
        return FrameResult.Ok;
    }

    /// <summary>When the holder's time is up: the turn's length and the allowance after the frame that gave it (or the last outage's end).</summary>
    long TurnEndsAt(bool withFloor)
    {
        var from = withFloor ? Math.Max(turnClock, clockFloor) : turnClock;
        return from + AtSpeed(Rules.TurnSeconds * 1000L) + TimeOutAllowanceMs;
    }

    /// <summary>
    /// The relay is heard from at <paramref name="now"/> (the host's clock): after a silence longer than
    /// <see cref="OutageGapMs"/> nothing could be timed out meanwhile, and the turn standing gets its whole time
    /// from now. The first word a copy hears is measured from <paramref name="lastHeard"/> (a copy rebuilt after a
    /// restart: the log's last write).
    /// </summary>
    public void Contact(long now, long lastHeard = -1)
    {
        if (lastContactAt < 0) lastContactAt = lastHeard;
        if (ServerClock && lastContactAt >= 0 && now - lastContactAt > OutageGapMs) clockFloor = Math.Max(clockFloor, now);
        lastContactAt = Math.Max(lastContactAt, now);
    }

    /// <summary>When the server's next own frame is due (the holder's time-out, or the Timer's end), if the log stays where it is.</summary>
    public Due? NextDue()
    {
        // The bots' steps are the server's frames too, asked for the same way.
        var bot = BotDue();
        if (!ServerClock || Verdict != null || model.Over) return bot;
        Due? due = ClockEndsAt is { } end ? new Due(lastSeq, end, Due.ClockEnd) : null;
        // A paid room's bot never misses a turn: nobody times it out, the server neither.
        if (model.HolderSeat is { } h && !BotHasMove(h) && TurnEndsAt(withFloor: true) is var t && (due is null || t < due.At))
            due = new Due(lastSeq, t, Due.TimeOut);
        return bot is not null && (due is null || bot.At < due.At) ? bot : due;
    }

    /// <summary>
    /// The server's frames due at <paramref name="at"/> (the relay's clock), to follow the last frame taken. Nothing
    /// changes here: each is judged when it comes back through the room's log, as the relay numbered it.
    /// </summary>
    public IReadOnlyList<ServerFrame> ClockFrames(long at)
    {
        if (NextDue() is not { } due || at < due.At) return Array.Empty<ServerFrame>();
        if (due.Kind == Due.Bot) return BotFrames(at);
        // As the players' messages are addressed: the table (the relay names a room "table#...") and the room.
        var table = TableId.Length > 0 ? TableId : Room.Contains('#') ? Room[..Room.LastIndexOf('#')] : "";
        var data = new JsonObject { ["TournamentID"] = table, ["RoomId"] = Room };
        if (due.Kind == Due.TimeOut && model.HolderSeat is { } h)
        {
            data["PlayerID"] = h.UserId;
            data["PlayerNo"] = model.NumberOf(h);
            if (model.Four) data["SeatEpoch"] = model.Departures.Count;
        }
        data[ServerFrame.Mark] = true;
        return new[] { new ServerFrame(MessageNames.Relay, due.Kind == Due.TimeOut ? MessageNames.TimeOut : MessageNames.ClockEnd, data) };
    }

    FrameResult Join(Frame f, RoomJoin j)
    {
        if (!RoomWire.FromRelay(f)) return FrameResult.Refused("room events come from the relay");
        // Bots seated after the room closed join before anybody has rolled; later joins are returns.
        if (!model.Started)
            foreach (var id in j.Users)
            {
                if (model.Find(id) != null || model.Departed.Any(d => d.UserId == id)) continue;
                var colour = wire.JoiningColour();
                if (model.AddSeat(id, MessageNames.IsBot(id), colour) && model.IsBoost)
                    model.DealBoostList(id, BoostLists.Pick(colour, Source(id, SeededDice.DealStream)));
            }
        return FrameResult.Ok;
    }

    FrameResult Departure(Frame f, RoomDeparture d)
    {
        if (!RoomWire.FromRelay(f)) return FrameResult.Refused("room events come from the relay");
        var id = d.UserId;
        var dropped = f.Ev == MessageNames.Disconnect;
        // The one a drop left alone had dropped too, within the same grace (its report came after): nobody
        // was left to finish the match, and they are judged alike: every entry is refunded. Its deliberate
        // leave afterwards is a winner leaving.
        if (Verdict == null && pendingWin is { } pending && pending.UserId == id && dropped && f.At < pending.At + DropGraceMs)
        {
            Verdict = Decide("gone together", Array.Empty<Payout>(), draw: false, refund: true);
            return FrameResult.Ok;
        }
        // Put out after a third missed turn, the player is already gone when its leave arrives.
        if (model.Find(id) == null || Verdict != null) return FrameResult.Ok;
        var playedBots = IsAdmin(id);
        lastProgressAt = Math.Max(lastProgressAt, f.At);
        var outcome = model.Leave(id);
        wire.Left(id);
        AfterPass(outcome, f.At);
        // A drop is reported when its grace ends; the one it leaves alone may have dropped within that
        // grace too, its report still to come. Its win waits for that grace.
        if (dropped && model.Over && model.EndReason == "opponents-gone" && model.Seated is [{ Bot: false } left])
            pendingWin = (left.UserId, f.At);
        // The last player left a table of bots (a four-seat one: at two seats the bot is the one left).
        // Nobody plays the bots on, and the match is the house's, as a two-seat match left to its bot is:
        // leaving when losing wins no refund. Players who dropped together, within one grace, are refunded
        // alike: nobody was left to finish it.
        if (!model.Over && model.Seated.Count > 0 && model.Seated.All(s => s.Bot))
        {
            if (dropped && lastDropAt is { } earlier && f.At < earlier + DropGraceMs)
            {
                Verdict = Decide("gone together", Array.Empty<Payout>(), draw: false, refund: true);
                return FrameResult.Ok;
            }
            model.PlayersGone();
            return FrameResult.Ok;
        }
        if (dropped) lastDropAt = f.At;
        // The bots' new player begins a bot's turn afresh; what the old one had rolled for it is void.
        if (playedBots && !ServerPlaysBots && model.RestartBotTurn()) turnClock = Math.Max(turnClock, f.At);
        return FrameResult.Ok;
    }

    /// <summary>When a player's drop was last reported: the next one's, within one grace, is judged alike.</summary>
    long? lastDropAt;

    FrameResult Pause(Frame f, PauseMessage p)
    {
        if (!FromMember(f)) return FrameResult.Refused("not a member of the room");
        // A paused admin's seat is taken over by the next seat, which then plays the bot on turn at once.
        if (wire.Paused(f, p) && !ServerPlaysBots && model.RestartBotTurn()) turnClock = Math.Max(turnClock, f.At);
        return FrameResult.Ok;
    }

    FrameResult Resume(Frame f, PauseMessage p)
    {
        if (!FromMember(f)) return FrameResult.Refused("not a member of the room");
        wire.Resumed(f, p);
        return FrameResult.Ok;
    }

    // ---- who may do what ----

    bool IsAdmin(string from) => wire.IsAdmin(from);

    bool MayActFor(string from, SeatState seat) => wire.MayActFor(from, seat);

    bool FromMember(Frame f) => wire.FromMember(f);

    /// <summary>
    /// A bot of a paid room never misses a turn, at two seats or four: the client that speaks for it is
    /// its opponent, and a player alone with three bots could otherwise let their time run out until
    /// they were out and take the prize. Their time-outs are nobody's to announce.
    /// </summary>
    bool BotHasMove(SeatState holder) => holder.Bot && !BotsPlayFreely;

    bool TimeIsUp(long at) => ClockIsElsewhere || at - turnClock >= AtSpeed(Rules.TurnSeconds * 1000L - TimeOutToleranceMs);

    /// <summary>
    /// The holder acted. A roll leaves its ring running (the clients' ring is not restarted by a roll);
    /// a move freezes it and starts it afresh for an extra turn, so the turn's time counts from the move.
    /// </summary>
    void AfterAction(Outcome outcome, long at, bool restartsRing)
    {
        actedSincePass = true;
        lastProgressAt = Math.Max(lastProgressAt, at);
        if (restartsRing) turnClock = Math.Max(turnClock, at);
        AfterPass(outcome, at);
    }

    void AfterPass(Outcome outcome, long at)
    {
        PaceBots(outcome.Events);
        var passes = outcome.Events.OfType<TurnPassed>().ToList();
        if (passes.Count == 0) return;
        lastProgressAt = Math.Max(lastProgressAt, at);
        if (actedSincePass) passedFrom.Clear();
        passedFrom.AddRange(passes.Select(p => p.FromId));
        actedSincePass = false;
        turnClock = Math.Max(turnClock, at);
    }

    // ---- the clock and the verdict ----

    /// <summary>Clock-driven outcomes: the Timer clock's end, and a room gone silent.</summary>
    public Verdict? Tick(long now)
    {
        // The server's own end frame ends a Timer match; only a room whose frame never came ends here.
        CheckClock(ServerClock ? now - ClockFrameGraceMs : now);
        if (Verdict == null && !model.Over && GaveUp(now))
            Verdict = Decide("gave up", Array.Empty<Payout>(), draw: false);
        if (Verdict == null && !model.Over && now - lastFrameAt >= AbandonAfterMs)
        {
            // The one player still seated wins only when the other players left; a match that simply
            // stopped (the relay lost the room, both stayed) or never had an opponent is refunded.
            var humans = model.Seated.Where(s => !s.Bot).ToList();
            Verdict = humans.Count == 1 && model.Departed.Any(d => !d.Bot)
                ? Decide("abandoned", new[] { new Payout(humans[0].UserId, 1m) }, draw: false)
                : Decide("abandoned", Array.Empty<Payout>(), draw: false, refund: true);
        }
        Settle(now);
        return Verdict;
    }

    /// <summary>
    /// A paid match of one player and bots that has stood still for <see cref="GiveUpAfterMs"/> while the
    /// relay held the room all along: nothing but that player could have moved it (the bots play on by
    /// themselves), so stopping it is giving the match up, not a way back to the entry fee. A match standing
    /// still in a bot's turn is the server's doing, never the player's; and when the relay itself went quiet
    /// (it lost the room) the abort rule decides instead.
    /// </summary>
    bool GaveUp(long now)
    {
        if (BotsPlayFreely || model.Seated.Count(s => !s.Bot) != 1 || !model.Seated.Any(s => s.Bot)) return false;
        if (ServerPlaysBots && model.HolderSeat is { Bot: true }) return false;
        return now - lastProgressAt >= GiveUpAfterMs
            && wire.LastAliveAt >= 0 && now - wire.LastAliveAt <= AliveGapMs && wire.AliveSince <= lastProgressAt + AliveGapMs;
    }

    void CheckClock(long now)
    {
        if (!ClockIsElsewhere && ClockEndsAt is { } end && now >= end && !model.Over) model.ClockEnd();
    }

    void Settle(long now)
    {
        if (Verdict != null || !model.Over) return;
        // The one left by a drop wins only once its own drop could no longer be on its way.
        if (pendingWin is { } pending && now < pending.At + DropGraceMs) return;
        var ranking = model.Ranking();
        var seated = model.Seated;
        if (!model.Four && seated.Count == 2 && model.Finisher == null && seated[0].Score == seated[1].Score)
        {
            Verdict = Decide(model.EndReason!, seated.Where(s => !s.Bot).Select(s => new Payout(s.UserId, 0.5m)).ToList(), draw: true);
            return;
        }
        var winner = ranking[0];
        Verdict = Decide(model.EndReason!, winner.Bot ? Array.Empty<Payout>() : new[] { new Payout(winner.UserId, 1m) }, draw: false);
    }

    Verdict Decide(string reason, IReadOnlyList<Payout> payouts, bool draw, bool refund = false)
    {
        var ranking = model.Ranking().Select(s => s.UserId).ToList();
        var scores = model.Seated.ToDictionary(s => s.UserId, s => s.Score);
        foreach (var d in model.Departed) scores[d.UserId] = -1;
        return new Verdict(reason, payouts, draw, refund, ranking, scores);
    }

    /// <summary>The board as JSON: every seat's tokens, lives and score, the turn and the verdict.</summary>
    public string Snapshot()
    {
        var seats = new JsonArray();
        foreach (var s in model.Seated)
            seats.Add(new JsonObject
            {
                ["seat"] = model.NumberOf(s),
                ["colour"] = s.Colour,
                ["userId"] = s.UserId,
                ["bot"] = s.Bot,
                ["paths"] = new JsonArray(s.Paths.Select(p => (JsonNode)p).ToArray()),
                ["livesLost"] = s.LivesLost,
                ["score"] = s.Score,
                ["boostList"] = s.BoostList,
            });
        var o = new JsonObject
        {
            ["room"] = Room,
            ["mode"] = Rules.ModeType,
            ["turn"] = model.HolderSeat?.UserId,
            ["phase"] = model.Phase.ToString(),
            ["roll"] = model.PendingRoll,
            ["rounds"] = model.Rounds,
            ["seats"] = seats,
            ["departed"] = new JsonArray(model.Departed.Select(d => (JsonNode)d.UserId).ToArray()),
        };
        if (Verdict is { } v)
            o["verdict"] = new JsonObject
            {
                ["reason"] = v.Reason,
                ["draw"] = v.Draw,
                ["refund"] = v.Refund,
                ["payouts"] = new JsonArray(v.Payouts.Select(p => (JsonNode)new JsonObject { ["userId"] = p.UserId, ["share"] = p.Share }).ToArray()),
                ["ranking"] = new JsonArray(v.Ranking.Select(r => (JsonNode)r).ToArray()),
            };
        return o.ToJsonString();
    }
}
