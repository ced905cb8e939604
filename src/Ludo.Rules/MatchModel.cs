namespace Ludo.Rules;

/// <summary>
/// Who may act: the seat holding the turn rolls, then moves with that roll; when its turn is done it
/// hands the turn on (its client says so, and only then does the next seat hold it).
/// </summary>
public enum Phase { Roll, Move, Pass, Over }

/// <summary>One seated player (or bot) and its board.</summary>
public sealed class SeatState
{
    public SeatState(string userId, bool bot, int colour)
    {
        UserId = userId;
        Bot = bot;
        Colour = colour;
    }

    public string UserId { get; }
    public bool Bot { get; }
    /// <summary>The seat number the match started with (1 to 4): it fixes the colour and the start square.</summary>
    public int Colour { get; }
    /// <summary>Path numbers of tokens 1 to 4.</summary>
    public int[] Paths { get; } = new int[4];
    public int LivesLost { get; internal set; }
    public int Score { get; internal set; }
    public DiceState Dice { get; internal set; } = new();
    /// <summary>Boost: index of the dealt list (0-39), -1 when none.</summary>
    public int BoostList { get; internal set; } = -1;
    /// <summary>Boost: a kill (or a bot's home arrival) earned a number from off the list.</summary>
    public bool BonusPending { get; internal set; }
    /// <summary>Boost: this turn's dealt number has been played.</summary>
    public bool DealtThisTurn { get; internal set; }
    public bool AllHome => Paths.All(p => p == Board.Home);

    public override string ToString() => UserId;
}

public abstract record MatchEvent;
public sealed record Rolled(string UserId, int Number) : MatchEvent;
public sealed record NoMove(string UserId, int Number) : MatchEvent;
public sealed record Stepped(string UserId, int Token, int From, int To) : MatchEvent;
public sealed record Killed(string UserId, string VictimId, int VictimToken, int VictimPath) : MatchEvent;
public sealed record WalkedBack(string UserId, int Token, int To) : MatchEvent;
public sealed record ReachedHome(string UserId, int Token) : MatchEvent;
public sealed record ExtraTurn(string UserId) : MatchEvent;
public sealed record TurnDone(string UserId) : MatchEvent;
public sealed record TurnPassed(string FromId, string ToId, bool RoundComplete) : MatchEvent;
public sealed record LifeLost(string UserId, int Lost) : MatchEvent;
public sealed record SeatOut(string UserId, string Why) : MatchEvent;
public sealed record MatchOver(string Reason) : MatchEvent;

/// <summary>What a seat (or the clock) does to the match.</summary>
public abstract record MatchAction;
/// <summary>A roll with a known number (from a record, or drawn by the caller).</summary>
public sealed record TakeRoll(string UserId, int Number, bool SixReplaced = false) : MatchAction;
public sealed record MoveToken(string UserId, int Token, int Steps) : MatchAction;
public sealed record HandOnTurn(string UserId) : MatchAction;
public sealed record MissTurn(string UserId) : MatchAction;
public sealed record LeaveSeat(string UserId) : MatchAction;
public sealed record RunOutOfTime : MatchAction;

/// <summary>What an action did: its events, or why it was not allowed (then nothing changed).</summary>
public sealed record Outcome(IReadOnlyList<MatchEvent> Events, string? Error)
{
    public bool Ok => Error == null;
    public static Outcome Refused(string error) => new(Array.Empty<MatchEvent>(), error);
}

/// <summary>
/// The rules of one match as a plain model: every seat's tokens, lives, score and die, who holds the
/// turn and what it may do. It has no clock and draws nothing by itself: rolls come in with their
/// number (or a source to draw from), time-outs and the clock's end are decided by the caller.
/// </summary>
public sealed class MatchModel
{
    readonly List<SeatState> seated = new();
    readonly List<SeatState> departed = new();

    public MatchModel(TableRules rules, IReadOnlyList<Seat> seats)
    {
        Rules = rules;
        foreach (var s in seats) AddSeat(s.UserId, s.Bot, s.No);
    }

    public TableRules Rules { get; }
    public bool Four => Rules.MaxPlayers == 4;
    public bool IsBoost => Rules.ModeType == Modes.Boost;
    /// <summary>Timer and Boost matches have no yard: every token starts on its start square and a kill sends it back there.</summary>
    public bool StartsOnBoard => Modes.StartsOnBoard(Rules.ModeType);

    public IReadOnlyList<SeatState> Seated => seated;
    /// <summary>Players who left or were put out, in that order.</summary>
    public IReadOnlyList<SeatState> Departed => departed;

    /// <summary>Each departure as the seat numbers saw it: the number the seat had, and how many stayed seated.</summary>
    public IReadOnlyList<(int Seat, int SeatsAfter)> Departures => departures;
    readonly List<(int Seat, int SeatsAfter)> departures = new();

    /// <summary>
    /// A seat number written before some departures (in the numbering of epoch departures), in today's
    /// numbering: a seat above a departed one moves down by one; the departed seat itself is 0, or, for a
    /// hand-over (followOn), the seat that took its number, seat 1 when it was the last.
    /// </summary>
    public int TranslateSeat(int seat, int epoch, bool followOn) =>
        SeatNumbering.Translate(departures, seat, epoch, followOn);
    /// <summary>Index into <see cref="Seated"/> of the turn holder.</summary>
    public int Holder { get; private set; }
    public SeatState? HolderSeat => Holder >= 0 && Holder < seated.Count ? seated[Holder] : null;
    public Phase Phase { get; private set; } = Phase.Roll;
    /// <summary>The roll the holder must move with (Phase.Move).</summary>
    public int PendingRoll { get; private set; }
    /// <summary>Rounds completed: a round ends when the last seated entry hands its turn on.</summary>
    public int Rounds { get; private set; }
    /// <summary>Why the match ended; null while it runs.</summary>
    public string? EndReason { get; private set; }
    /// <summary>The seat that brought all four tokens home, if the match ended that way.</summary>
    public string? Finisher { get; private set; }
    /// <summary>Any roll has been made: the seating is closed.</summary>
    public bool Started { get; private set; }

    public bool Over => Phase == Phase.Over;

    /// <summary>Seats one more player before play begins (bots seated after the room closed).</summary>
    public bool AddSeat(string userId, bool bot, int colour)
    {
        if (Started || seated.Count >= Rules.MaxPlayers || Find(userId) != null) return false;
        var s = new SeatState(userId, bot, colour);
        if (StartsOnBoard) Array.Fill(s.Paths, Board.Start);
        seated.Add(s);
        return true;
    }

    public SeatState? Find(string userId) => seated.FirstOrDefault(s => s.UserId == userId);
    public int IndexOf(string userId) => seated.FindIndex(s => s.UserId == userId);

    /// <summary>The seat number the clients put in messages: four players renumber 1..n as seats go; two keep 1 and 3.</summary>
    public int NumberOf(SeatState s) => Four ? seated.IndexOf(s) + 1 : s.Colour;

    public SeatState? ByNumber(int no) => Four
        ? (no >= 1 && no <= seated.Count ? seated[no - 1] : null)
        : seated.FirstOrDefault(s => s.Colour == no);

    /// <summary>
    /// Every change, as its events, when it is made: a board animates what its frames did from these,
    /// whichever way the frame reached the model (a roll, a move, a hand-over, a time-out, a departure).
    /// </summary>
    public event Action<IReadOnlyList<MatchEvent>>? Changed;

    Outcome Done(List<MatchEvent> events)
    {
        Changed?.Invoke(events);
        return new Outcome(events, null);
    }

    /// <summary>Applies one action: the events it caused, or the reason it is not allowed (nothing changed).</summary>
    public Outcome Apply(MatchAction action) => action switch
    {
        TakeRoll r => Roll(r.UserId, r.Number, r.SixReplaced),
        MoveToken m => Move(m.UserId, m.Token, m.Steps),
        HandOnTurn h => HandOn(h.UserId),
        MissTurn t => TimeOut(t.UserId),
        LeaveSeat l => Leave(l.UserId),
        RunOutOfTime => ClockEnd(),
        _ => Outcome.Refused("unknown action"),
    };

    // ---- rolls ----

    /// <summary>The Boost number the holder is dealt now: a bonus is drawn fresh, otherwise its list's number of this round.</summary>
    public int? BoostNumber(SeatState s)
    {
        if (s.BonusPending || s.DealtThisTurn || s.BoostList < 0 || Rounds >= BoostLists.Rounds) return null;
        return BoostLists.Lists[s.BoostList][Rounds];
    }

    /// <summary>Deals a seat its Boost list (0-39); -1 leaves it without one, so a record's numbers are taken as they stand.</summary>
    public void DealBoostList(string userId, int list)
    {
        if (Find(userId) is { } s && list >= -1 && list < BoostLists.Lists.Count) s.BoostList = list;
    }

    /// <summary>The holder rolls: the number is drawn from source by the dice rules (Boost: dealt).</summary>
    public Outcome RollDie(string userId, IDiceSource source, out int number, out bool sixReplaced)
    {
        number = 0;
        sixReplaced = false;
        if (CheckRoller(userId) is { } error) return Outcome.Refused(error);
        var s = seated[Holder];
        if (IsBoost)
        {
            if (s.BonusPending) number = source.Next(1, 7);
            else if (BoostNumber(s) is { } dealt) number = dealt;
            else return Outcome.Refused("no number is due this turn");
            return TakeRoll(s, number, s.Dice);
        }
        var draw = Dice.Draw(s.Dice, source);
        number = draw.Number;
        sixReplaced = draw.SixReplaced;
        return TakeRoll(s, number, draw.State);
    }

    /// <summary>A roll from the match record: the recorded number is taken if the rules allow it.</summary>
    public Outcome Roll(string userId, int number, bool sixReplaced = false)
    {
        if (CheckRoller(userId) is { } error) return Outcome.Refused(error);
        var s = seated[Holder];
        if (number is < 1 or > 6) return Outcome.Refused("a die shows 1 to 6");
        if (IsBoost)
        {
            if (!s.BonusPending)
            {
                if (s.DealtThisTurn || Rounds >= BoostLists.Rounds) return Outcome.Refused("no number is due this turn");
                if (BoostNumber(s) is { } dealt && dealt != number) return Outcome.Refused("the dealt number is " + dealt);
            }
            return TakeRoll(s, number, s.Dice);
        }
        var state = Dice.Recorded(s.Dice, number, sixReplaced);
        return state == null ? Outcome.Refused("a third six is replaced") : TakeRoll(s, number, state);
    }

    string? CheckRoller(string userId)
    {
        if (Over) return "the match is over";
        if (HolderSeat is not { } s || s.UserId != userId) return "not this seat's turn";
        if (Phase == Phase.Pass) return "the turn is done";
        if (Phase != Phase.Roll) return "the roll has not been played yet";
        return null;
    }

    Outcome TakeRoll(SeatState s, int number, DiceState dice)
    {
        Started = true;
        s.Dice = dice;
        if (IsBoost)
        {
            if (s.BonusPending) s.BonusPending = false;
            else s.DealtThisTurn = true;
        }
        var events = new List<MatchEvent> { new Rolled(s.UserId, number) };
        if (!Moves.AnyLegal(s.Paths, number))
        {
            // Nothing can use it: the turn is done at once and costs no life.
            events.Add(new NoMove(s.UserId, number));
            EndTurn(s, events);
            return Done(events);
        }
        PendingRoll = number;
        Phase = Phase.Move;
        return Done(events);
    }

    // ---- moves ----

    public IReadOnlyList<LegalMove> LegalMoves() =>
        Phase == Phase.Move && HolderSeat is { } s ? Moves.Legal(s.Paths, PendingRoll) : Array.Empty<LegalMove>();

    /// <summary>The holder moves token (1 to 4) by steps (1 for a token leaving its yard).</summary>
    public Outcome Move(string userId, int token, int steps)
    {
        if (Over) return Outcome.Refused("the match is over");
        if (HolderSeat is not { } s || s.UserId != userId) return Outcome.Refused("not this seat's turn");
        if (Phase != Phase.Move) return Outcome.Refused("no roll to move with");
        var legal = Moves.Legal(s.Paths, PendingRoll);
        if (!legal.Any(m => m.Token == token && m.Steps == steps))
            return Outcome.Refused($"token {token} cannot move {steps} with a {PendingRoll}");

        var events = new List<MatchEvent>();
        var roll = PendingRoll;
        var from = s.Paths[token - 1];
        var to = Moves.Target(from, roll)!.Value;
        s.Paths[token - 1] = to;
        events.Add(new Stepped(s.UserId, token, from, to));
        var home = to == Board.Home;
        if (from != Board.Yard) s.Score += Scores.ForMove(to - from, home);
        if (home) events.Add(new ReachedHome(s.UserId, token));
        var kill = from != Board.Yard && TryKill(s, token - 1, events);

        PendingRoll = 0;
        Phase = Phase.Roll;
        if (s.AllHome)
        {
            Finisher = s.UserId;
            End("all-home", events);
            return Done(events);
        }
        var extra = Turns.ExtraTurn(IsBoost, roll, kill, home, s.Bot);
        if (extra)
        {
            if (IsBoost) s.BonusPending = true;
            events.Add(new ExtraTurn(s.UserId));
        }
        else EndTurn(s, events);
        return Done(events);
    }

    void EndTurn(SeatState s, List<MatchEvent> events)
    {
        PendingRoll = 0;
        Phase = Phase.Pass;
        events.Add(new TurnDone(s.UserId));
    }

    /// <summary>The seat that gets the turn when the holder hands it on.</summary>
    public SeatState? NextHolder => seated.Count > 0 ? seated[(Holder + 1) % seated.Count] : null;

    /// <summary>The holder, its turn done, hands the turn to the next seat.</summary>
    public Outcome HandOn(string userId)
    {
        if (Over) return Outcome.Refused("the match is over");
        if (HolderSeat is not { } s || s.UserId != userId) return Outcome.Refused("not this seat's turn");
        if (Phase != Phase.Pass) return Outcome.Refused("the turn does not pass now");
        var events = new List<MatchEvent>();
        PassTurn(events);
        return Done(events);
    }

    /// <summary>
    /// The bot holding the turn starts it again: its admin left or paused before finishing it, and the
    /// one who plays the bots now begins the bot's turn afresh. A roll not yet played is void.
    /// </summary>
    public bool RestartBotTurn()
    {
        if (Over || HolderSeat is not { Bot: true } bot || Phase == Phase.Roll) return false;
        Phase = Phase.Roll;
        PendingRoll = 0;
        bot.DealtThisTurn = false;
        return true;
    }

    /// <summary>
    /// A token ending its move on an outer square that is not safe, where exactly one token of another
    /// seat stands, sends that token back: to its yard, or to its start square in Timer and Boost.
    /// </summary>
    bool TryKill(SeatState mover, int token, List<MatchEvent> events)
    {
        var others = new List<(int Colour, int Path)>();
        var owners = new List<(SeatState Seat, int Token)>();
        foreach (var seat in seated)
            for (var t = 0; t < 4; t++)
            {
                if (seat == mover && t == token) continue;
                others.Add((seat.Colour, seat.Paths[t]));
                owners.Add((seat, t));
            }
        var v = Kills.Victim(mover.Colour, mover.Paths[token], others);
        if (v < 0) return false;
        var (victim, vt) = owners[v];
        var vp = victim.Paths[vt];
        victim.Score = Scores.AfterKill(victim.Score, vp);
        var back = StartsOnBoard ? Board.Start : Board.Yard;
        victim.Paths[vt] = back;
        events.Add(new Killed(mover.UserId, victim.UserId, vt + 1, vp));
        events.Add(new WalkedBack(victim.UserId, vt + 1, back));
        return true;
    }

    // ---- the turn passes ----

    void PassTurn(List<MatchEvent> events)
    {
        var from = seated[Holder];
        var roundComplete = Holder == seated.Count - 1;
        Holder = (Holder + 1) % seated.Count;
        GiveTurn(from, roundComplete, events);
    }

    void GiveTurn(SeatState from, bool roundComplete, List<MatchEvent> events)
    {
        Phase = Phase.Roll;
        PendingRoll = 0;
        from.BonusPending = false;
        var to = seated[Holder];
        to.DealtThisTurn = false;
        to.BonusPending = false;
        if (roundComplete) Rounds++;
        events.Add(new TurnPassed(from.UserId, to.UserId, roundComplete));
        if (IsBoost && Rounds >= BoostLists.Rounds) End("boost-rounds", events);
    }

    /// <summary>The holder's time ran out: a life, or out after the second.</summary>
    public Outcome TimeOut(string userId)
    {
        if (Over) return Outcome.Refused("the match is over");
        if (HolderSeat is not { } s || s.UserId != userId) return Outcome.Refused("not this seat's turn");
        var events = new List<MatchEvent>();
        if (Lives.IsOut(s.LivesLost))
        {
            events.Add(new SeatOut(s.UserId, "time"));
            RemoveSeat(Holder, events);
            return Done(events);
        }
        s.LivesLost++;
        events.Add(new LifeLost(s.UserId, s.LivesLost));
        PassTurn(events);
        return Done(events);
    }

    /// <summary>A player left the room (or its connection was given up): its seat goes, the others renumber.</summary>
    public Outcome Leave(string userId)
    {
        if (Over) return Outcome.Refused("the match is over");
        var i = IndexOf(userId);
        if (i < 0) return Outcome.Refused("not seated");
        var events = new List<MatchEvent> { new SeatOut(userId, "left") };
        RemoveSeat(i, events);
        return Done(events);
    }

    void RemoveSeat(int index, List<MatchEvent> events)
    {
        var s = seated[index];
        var held = index == Holder;
        var wasLast = index == seated.Count - 1;
        var number = NumberOf(s);
        seated.RemoveAt(index);
        departed.Add(s);
        departures.Add((number, seated.Count));
        if (seated.Count <= 1)
        {
            Holder = 0;
            End("opponents-gone", events);
            return;
        }
        if (index < Holder) Holder--;
        else if (held)
        {
            // The seat that followed the leaver now has its number, and the turn.
            if (wasLast) Holder = 0;
            GiveTurn(s, wasLast, events);
        }
    }

    /// <summary>
    /// Every player has left a table of bots: the bots still seated do not play the match on by
    /// themselves, and nobody of them is paid.
    /// </summary>
    public Outcome PlayersGone()
    {
        if (Over) return Outcome.Refused("the match is over");
        if (seated.Any(s => !s.Bot)) return Outcome.Refused("a player is still seated");
        var events = new List<MatchEvent>();
        End("players-gone", events);
        return Done(events);
    }

    /// <summary>The Timer clock ran out.</summary>
    public Outcome ClockEnd()
    {
        if (Over) return Outcome.Refused("the match is over");
        var events = new List<MatchEvent>();
        End("time-over", events);
        return Done(events);
    }

    void End(string reason, List<MatchEvent> events)
    {
        if (Over) return;
        Phase = Phase.Over;
        EndReason = reason;
        events.Add(new MatchOver(reason));
    }

    /// <summary>
    /// The result as the result screen ranks it: the seat with all four tokens home first, then the
    /// seated by score, highest first, equal scores keeping seat order; the departed last, in leaving order.
    /// </summary>
    public IReadOnlyList<SeatState> Ranking()
    {
        var ranked = seated.OrderByDescending(s => s.UserId == Finisher).ThenByDescending(s => s.Score).ToList();
        ranked.AddRange(departed);
        return ranked;
    }
}
