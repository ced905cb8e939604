using System.Text.Json.Nodes;

namespace Ludo.Rules;

/// <summary>
/// How long the boards need to show what a bot did before its next message makes sense to them, in
/// milliseconds of the players' clock (a match played at a faster clock runs them faster too). The
/// boards spin the die half a second and hold its face three quarters of one; a token walks a square
/// in a quarter of a second, and a token sent back runs home at 80 ms a square.
/// </summary>
public static class BotPacing
{
    /// <summary>From the turn reaching the bot to its roll: a player's moment of looking at the board.</summary>
    public const long TurnStartMs = 1_200;
    /// <summary>From a roll to the move (or the hand-over of a number that moves nothing): the die's spin and its face.</summary>
    public const long RollShowMs = 1_500;
    public const long StepMs = 250;
    public const long WalkBackStepMs = 80;
    /// <summary>After the walk (and any token sent back) to the hand-over.</summary>
    public const long AfterWalkMs = 400;
    /// <summary>After the walk to the roll of an extra turn.</summary>
    public const long ExtraRollMs = 800;
    /// <summary>A bot opening the match waits for the match screens to open (real time, whatever the clock speed).</summary>
    public const long OpeningMs = 3_000;

    /// <summary>How long the boards take to show an outcome before a bot's next step.</summary>
    public static long ShowFor(IReadOnlyList<MatchEvent> events)
    {
        long rolled = 0, walk = 0, turn = 0;
        var moved = false;
        var extra = false;
        foreach (var e in events)
            switch (e)
            {
                case Rolled: rolled = RollShowMs; break;
                case Stepped s:
                    moved = true;
                    walk += StepMs * Math.Max(1, s.To - s.From);
                    break;
                case Killed k: walk += WalkBackStepMs * Math.Max(1, k.VictimPath); break;
                case ExtraTurn: extra = true; break;
                case TurnPassed: turn = TurnStartMs; break;
            }
        var shown = moved ? walk + (extra ? ExtraRollMs : AfterWalkMs) : rolled;
        return shown + turn;
    }
}

/// <summary>A bot's next message, sent by the server in the bot's own name once <see cref="DueAt"/> has come.</summary>
public sealed record BotStep(string BotId, string Ev, JsonObject Data, long DueAt);

/// <summary>
/// The server plays a paid room's bots: no client rolls, moves or hands over for them (a player alone with
/// bots could otherwise hold them still, or let them time out, until it was alone). Each bot's message is
/// the one a player sends for its own seat, in the bot's name and stamped with the bot's id, spaced so the
/// boards can show each step: the roll, the move <see cref="BotPolicy"/> picks, the hand-over.
/// </summary>
public sealed partial class RefereeMatch
{
    /// <summary>The server rolls, moves and hands over for this room's bots; only their own frames speak for them.</summary>
    public bool ServerPlaysBots
    {
        get => wire.BotsSpeakForThemselves;
        init => wire.BotsSpeakForThemselves = value;
    }

    /// <summary>The table the room plays at (the messages' "TournamentID", which every board checks).</summary>
    public string TableId { get; init; } = "";

    /// <summary>How long the boards need to show the last outcome (players' clock), before a bot acts.</summary>
    long botPauseMs = BotPacing.OpeningMs;
    bool botOpened;

    void PaceBots(IReadOnlyList<MatchEvent> events)
    {
        if (events.Count == 0) return;
        var shown = BotPacing.ShowFor(events);
        if (shown == 0 && events.All(e => e is SeatOut or LifeLost)) shown = BotPacing.TurnStartMs;
        botPauseMs = shown;
        botOpened = true;
    }

    /// <summary>
    /// The message the bot holding the turn sends next, and when: null while no bot holds it (or the match is
    /// over, or its clients play their bots). A roll carries the number the bot's seeds give (without seeded dice,
    /// <see cref="PlayBot"/> draws it).
    /// </summary>
    public BotStep? NextBotStep()
    {
        if (!ServerPlaysBots || Verdict != null || model.Over || model.HolderSeat is not { Bot: true } bot) return null;
        // The first step waits for the screens to open, in real time; the rest go at the players' clock.
        var due = lastProgressAt + (botOpened ? AtSpeed(botPauseMs) : BotPacing.OpeningMs);
        var no = model.NumberOf(bot);
        var data = new JsonObject { ["PlayerID"] = bot.UserId, ["TournamentID"] = TableId };
        string ev;
        switch (model.Phase)
        {
            case Phase.Roll:
                ev = MessageNames.Roll;
                // Seeded dice fix the number now, so the frame is whole as the boards get it (and as the log
                // keeps it); other dice are drawn when the step is played.
                var deal = DealFor(bot);
                data["DiceNo"] = deal?.DiceNo ?? 0;
                data["PlayerNo"] = no;
                data["DiceManageCnt"] = 0;
                if (deal != null)
                {
                    if (deal.SixReplaced) data["SixReplaced"] = true;
                    data["DiceRoller"] = deal.Roller;
                    data["DiceKind"] = deal.Kind;
                }
                break;
            case Phase.Move:
                if (BotPolicy.Choose(model, bot, model.PendingRoll) is not { } pick) return null;
                // Boards that end a Timer match on their own clock (the server's end frame not in use) would cut
                // a walk still under way then, counted here and not there: near the end the bot makes no move
                // the boards cannot show whole.
                if (!ServerClock && BoardsClockEndsAt is { } end && due + AtSpeed(WalkMs(bot, pick)) >= end) return null;
                ev = MessageNames.Move;
                data["PlayerNo"] = no;
                data["TokenNo"] = pick.Token;
                data["TokenMove"] = pick.Steps;
                break;
            case Phase.Pass:
                ev = MessageNames.HandOver;
                // As a player hands on: four seats name the new holder's seat, two the seat after the sender's.
                data["PlayerNo"] = model.Four ? model.NumberOf(model.NextHolder!) : Turns.OtherSeat(bot.Colour);
                break;
            default:
                return null;
        }
        data["RoomId"] = Room;
        if (model.Four && model.Departures.Count > 0) data["SeatEpoch"] = model.Departures.Count;
        return new BotStep(bot.UserId, ev, data, due);
    }

    /// <summary>The earliest a board's Timer clock runs out: it starts when the match screen opens, after the room closed.</summary>
    long? BoardsClockEndsAt => Rules.ModeType == Modes.Timer ? startedAt + AtSpeed(Rules.TimerSeconds * 1000L) : null;

    /// <summary>How long the boards take to show a bot's move whole: its walk and any token it sends back.</summary>
    long WalkMs(SeatState bot, LegalMove pick)
    {
        var from = bot.Paths[pick.Token - 1];
        var to = Moves.Target(from, model.PendingRoll) ?? from;
        var ms = BotPacing.StepMs * Math.Max(1, to - from) + BotPacing.AfterWalkMs;
        if (pick.LeavesYard) return ms;
        var others = new List<(int Colour, int Path)>();
        foreach (var s in model.Seated)
            for (var t = 0; t < 4; t++)
                if (s != bot || t != pick.Token - 1) others.Add((s.Colour, s.Paths[t]));
        return Kills.Victim(bot.Colour, to, others) is var v and >= 0 ? ms + BotPacing.WalkBackStepMs * Math.Max(1, others[v].Path) : ms;
    }

    /// <summary>When the next bot step is due (the server's clock), or null when no bot is to act.</summary>
    public long? BotDueAt => NextBotStep()?.DueAt;

    Due? BotDue() => NextBotStep() is { } step ? new Due(lastSeq, step.DueAt, Due.Bot) : null;

    /// <summary>The bot's step due at <paramref name="at"/>, as the server's frame in the bot's name; it is taken when it comes back through the log.</summary>
    IReadOnlyList<ServerFrame> BotFrames(long at)
    {
        if (NextBotStep() is not { } step || at < step.DueAt) return Array.Empty<ServerFrame>();
        // Without seeded dice the number would be drawn only when the step is played: such a room's bots are
        // played in memory (PlayBot), never sent ahead.
        if (step.Ev == MessageNames.Roll && dice is not IRollerDice) return Array.Empty<ServerFrame>();
        var data = (JsonObject)step.Data.DeepClone();
        data[ServerFrame.Mark] = true;
        return new[] { new ServerFrame(step.BotId, step.Ev, data) };
    }

    /// <summary>
    /// Takes the bot's step due by <paramref name="now"/> as frame <paramref name="seq"/> of the room: a roll drawn
    /// from the bot's own dice, a move, a hand-over. Answers the frame as the room is to get it (a roll with its
    /// number), or null when no step is due. With seeded dice the step is the whole frame, taken as any relayed
    /// frame is (<see cref="Apply"/>): a relay that sends it into the room and back gets the same.
    /// </summary>
    public Frame? PlayBot(long seq, long now)
    {
        // A Timer's clock may have run out meanwhile (by the referee's own clock, unless its end is the server's frame).
        if (!ServerClock) CheckClock(now);
        if (NextBotStep() is not { } step || now < step.DueAt) return null;
        var frame = new Frame(seq, now, step.BotId, step.Ev, step.Data);
        if (step.Ev == MessageNames.Roll && dice is not IRollerDice)
        {
            var rolled = Roll(frame);
            return rolled.Accepted && LastRoll is { } last && last.Seq == seq ? last : null;
        }
        return Apply(frame).Accepted ? frame : null;
    }
}
