namespace Ludo.Rules;

/// <summary>
/// How one room's frames are read against its match: the message a frame carries, the seat numbers it
/// gives in today's numbering (after departures), who may speak for a seat (a player for itself, the
/// admin or its stand-in for the bots, the relay for the room's own events) and whether the relay still
/// holds the room (its frames and beats). It judges nothing: the referee and every board take these
/// readings and decide by the rules what a frame does.
/// </summary>
public sealed class RoomWire
{
    /// <summary>The relay says it still holds the room every 10 s; a longer gap than this breaks the run.</summary>
    public const long AliveGapMs = 30_000;

    readonly MatchModel model;

    public RoomWire(MatchModel model) => this.model = model;

    /// <summary>The message a frame carries.</summary>
    public static MatchMessage Read(Frame f) => MatchMessage.Read(f.Ev, f.Data);

    // ---- seat numbers ----

    /// <summary>
    /// A seat number of a message in today's numbering. Messages carry "SeatEpoch", the departures their
    /// sender had applied (absent: none); one sent before a departure the relay delivered ahead of it is
    /// read through the departures since, as every board reads it. Two-seat numbers are colours and never move.
    /// </summary>
    public int SeatNumber(int no, int epoch, bool followOn) => model.Four ? model.TranslateSeat(no, epoch, followOn) : no;

    /// <summary>The seat a hand-over names as the new holder, where the message says it plainly.</summary>
    public SeatState? NamedHolder(HandOverMessage h)
    {
        if (h.ForBot)
        {
            var bot = model.Find(h.PlayerId);
            return bot is { Bot: true } ? bot : null;
        }
        // Two-player hand-overs name the seat after the sender's, whoever it is; only four-player ones are plain.
        return model.Four ? model.ByNumber(SeatNumber(h.PlayerNo, h.SeatEpoch, followOn: true)) : null;
    }

    /// <summary>
    /// The seat a roll or a move acts for, and the seat number it gives. A two-player client playing a
    /// bot names the first seated entry (the turn holder's number never leaves 1 there) with number 1,
    /// or the bot's own seat for a token leaving the yard: while the bot holds the turn and
    /// <paramref name="botKeepsTurn"/> says it still has it, such a message from the admin is the bot's.
    /// </summary>
    public SeatState? Actor(Frame f, string playerId, int playerNo, int epoch, Func<SeatState, bool> botKeepsTurn, out int number)
    {
        var seat = model.Find(playerId);
        number = SeatNumber(playerNo, epoch, followOn: false);
        if (!model.Four && model.HolderSeat is { Bot: true } bot && seat != bot && seat == model.Seated.FirstOrDefault()
            && IsAdmin(f.From) && (number == model.NumberOf(seat) || number == model.NumberOf(bot)) && botKeepsTurn(bot))
        {
            number = model.NumberOf(bot);
            return bot;
        }
        return seat;
    }

    /// <summary>The colour a seat joining now takes: four seats in joining order, two seats facing each other.</summary>
    public int JoiningColour() => model.Four ? model.Seated.Count + 1 : (model.Seated.Any(s => s.Colour == 1) ? 3 : 1);

    // ---- who speaks ----

    /// <summary>Seat standing in for a paused admin, if any.</summary>
    public string? SubstituteAdmin { get; private set; }

    /// <summary>The first seated player plays the bots and decides time-outs (two players: the human against a bot).</summary>
    public string? Admin()
    {
        // Two players time out on their own clocks: nobody speaks for the other unless it is a bot.
        if (!model.Four) return model.Seated.Any(s => s.Bot) ? model.Seated.FirstOrDefault(s => !s.Bot)?.UserId : null;
        var first = model.Seated.FirstOrDefault();
        if (first is { Bot: false }) return first.UserId;
        return model.Seated.FirstOrDefault(s => !s.Bot)?.UserId;
    }

    public bool IsAdmin(string from) => from.Length > 0 && (from == Admin() || from == SubstituteAdmin);

    /// <summary>
    /// The server plays the bots (a paid room): nobody else speaks for them. A bot's own frames (stamped
    /// with its id, which only the server's frames carry: no client is a bot) count wherever they come.
    /// </summary>
    public bool BotsSpeakForThemselves { get; set; }

    /// <summary>A player speaks for its own seat, a bot for its own; the admin (or its stand-in) for a bot's, unless the bots speak for themselves.</summary>
    public bool MayActFor(string from, SeatState seat) => from == seat.UserId || (seat.Bot && !BotsSpeakForThemselves && IsAdmin(from));

    /// <summary>The relay, a seated player or bot, or one who has left (its late copies still arrive).</summary>
    public bool FromMember(Frame f) => FromRelay(f) || model.Find(f.From) != null || model.Departed.Any(d => d.UserId == f.From);

    /// <summary>The room's own events ("join", departures) are the relay's, which no member can send.</summary>
    public static bool FromRelay(Frame f) => f.From == MessageNames.Relay;

    /// <summary>
    /// "PauseSend": a paused admin's seat is taken over by the first player after it (a bot has no client
    /// to do it), who then plays the bots. True when a stand-in took over.
    /// </summary>
    public bool Paused(Frame f, PauseMessage p)
    {
        var no = SeatNumber(p.PlayerNo, p.SeatEpoch, followOn: false);
        var seated = model.Seated;
        var standIn = no >= 1 && no <= seated.Count && model.Four && f.From == Admin()
            ? Enumerable.Range(1, seated.Count - 1).Select(k => seated[(no - 1 + k) % seated.Count]).FirstOrDefault(x => !x.Bot)
            : null;
        if (standIn == null) return false;
        SubstituteAdmin = standIn.UserId;
        return true;
    }

    /// <summary>"ResumeSend": the admin back at seat 1 plays its bots again.</summary>
    public void Resumed(Frame f, PauseMessage p)
    {
        if (SeatNumber(p.PlayerNo, p.SeatEpoch, followOn: false) == 1 && f.From == Admin()) SubstituteAdmin = null;
    }

    /// <summary>A stand-in that leaves stands in no more.</summary>
    public void Left(string userId)
    {
        if (SubstituteAdmin == userId) SubstituteAdmin = null;
    }

    // ---- the relay's beats ----

    /// <summary>The unbroken run of signs that the relay holds the room (its frames and its beats): since when, and the last (-1: none yet).</summary>
    public long AliveSince { get; private set; } = -1;
    public long LastAliveAt { get; private set; } = -1;

    /// <summary>The relay still holds the room, as of <paramref name="at"/>.</summary>
    public void Alive(long at)
    {
        if (LastAliveAt < 0 || at - LastAliveAt > AliveGapMs) AliveSince = at;
        LastAliveAt = Math.Max(LastAliveAt, at);
    }
}
