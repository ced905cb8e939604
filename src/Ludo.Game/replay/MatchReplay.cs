using Ludo.Rules;

namespace Ludo.Game;

/// <summary>
/// A recorded match played again through the rules: the frames the referee took, in their order, fed to
/// the referee's own match (<see cref="RefereeMatch"/>) with the numbers the server drew for each, so the
/// board it comes to is the board the match was settled on. Nothing is drawn anew and nothing is judged
/// differently: a frame the referee refused is skipped, as it changed nothing then.
/// <para>
/// The match is cut into turns (a turn begins where the turn holder changes), and the position can be
/// moved one frame on, or set to the start of any turn; going back rebuilds the match from its first frame,
/// since the rules keep no history.
/// </para>
/// </summary>
public sealed class MatchReplay
{
    readonly List<MatchRecording.RecordedFrame> frames;
    readonly List<int> turnStarts = new();
    readonly ReplayDice dice = new();

    public MatchReplay(MatchRecording recording)
    {
        Recording = recording;
        frames = recording.Frames.Where(f => f.Accepted).ToList();
        // Who played the bots and kept the clock is the server's setting of the day, which the record does not
        // name: the record tells it (a bot's own frames, the server's marked clock frames), and a setting under
        // which a frame the referee took would be refused is not the one it judged by.
        var best = (Config: (false, false), Refused: int.MaxValue);
        foreach (var c in Configurations())
        {
            var refused = Refusals(c);
            if (refused < best.Refused) best = (c, refused);
            if (refused == 0) break;
        }
        (serverBots, serverClock) = best.Config;
        Match = Fresh();
        // One pass to find the turns; the board then goes back to the start.
        turnStarts.Add(0);
        var holder = Holder();
        for (var i = 0; i < frames.Count; i++)
        {
            if (!Apply(frames[i])) Disagreements++;
            if (Holder() is var now && now != holder && i + 1 < frames.Count) turnStarts.Add(i + 1);
            holder = Holder();
        }
        Finish();
        Final = ReplayBoard.Of(Match);
        FinalVerdict = recording.Verdict ?? Match.Verdict;
        Rebuild(0);
    }

    bool serverBots, serverClock;

    /// <summary>Frames the referee took that these rules refuse (0 for a record the rules replay whole).</summary>
    public int Disagreements { get; }

    IEnumerable<(bool Bots, bool Clock)> Configurations()
    {
        var bots = frames.Any(f => MessageNames.IsBot(f.Frame.From));
        // The server's clock frames: a time-out or the Timer's end marked as the server's (its bots' frames are marked too).
        var clock = frames.Any(f => FrameFields.Flag(f.Frame.Data, ServerFrame.Mark) && f.Frame.Ev is MessageNames.TimeOut or MessageNames.ClockEnd);
        yield return (bots, clock);
        foreach (var b in new[] { bots, !bots })
            foreach (var c in new[] { clock, !clock })
                if ((b, c) != (bots, clock)) yield return (b, c);
    }

    int Refusals((bool Bots, bool Clock) c)
    {
        (serverBots, serverClock) = c;
        Match = Fresh();
        var refused = 0;
        foreach (var f in frames)
            if (!Apply(f)) refused++;
        return refused;
    }

    public MatchRecording Recording { get; }
    /// <summary>The match at the current position.</summary>
    public RefereeMatch Match { get; private set; }
    /// <summary>How many of the taken frames are applied.</summary>
    public int Position { get; private set; }
    public int FrameCount => frames.Count;
    public bool AtEnd => Position >= frames.Count;
    /// <summary>The board the whole record comes to, and the verdict shown at the end (the server's, as recorded).</summary>
    public ReplayBoard Final { get; }
    public Verdict? FinalVerdict { get; }

    public int TurnCount => turnStarts.Count;
    /// <summary>The turn the position is in: the last turn that began at or before it.</summary>
    public int Turn
    {
        get
        {
            var i = turnStarts.BinarySearch(Position);
            return i >= 0 ? i : ~i - 1;
        }
    }

    /// <summary>The frame the next step applies, or null at the end.</summary>
    public Frame? Next => AtEnd ? null : frames[Position].Frame;

    /// <summary>The frame applied last, or null at the start.</summary>
    public Frame? Last => Position == 0 ? null : frames[Position - 1].Frame;

    /// <summary>The last number a seat rolled before the current position (0: none yet), for its die.</summary>
    public int LastRollOf(string userId)
    {
        for (var i = Position - 1; i >= 0; i--)
            if (frames[i].Frame is { Ev: MessageNames.Roll } f && FrameFields.Text(f.Data, "DiceRoller") is var roller
                && (roller.Length > 0 ? roller : FrameFields.Text(f.Data, "PlayerID")) == userId)
                return FrameFields.Int(f.Data, "DiceNo");
        return 0;
    }

    /// <summary>The first frame of a turn (the end, for <see cref="TurnCount"/>).</summary>
    public int StartOf(int turn) => turn >= turnStarts.Count ? frames.Count : turnStarts[Math.Max(0, turn)];

    /// <summary>Applies the next frame; false at the end. The last one also runs the referee's clock to the verdict.</summary>
    public bool Step()
    {
        if (AtEnd) return false;
        Apply(frames[Position]);
        Position++;
        if (AtEnd) Finish();
        return true;
    }

    /// <summary>Puts the position at the start of a turn (past the last: the end), by rebuilding from the first frame.</summary>
    public void Seek(int turn) => Rebuild(StartOf(Math.Clamp(turn, 0, TurnCount)));

    /// <summary>Sets the position to a frame count, rebuilding from the first frame.</summary>
    public void Rebuild(int position)
    {
        Match = Fresh();
        Position = 0;
        position = Math.Clamp(position, 0, frames.Count);
        while (Position < position) Step();
    }

    public ReplayBoard Board => ReplayBoard.Of(Match);

    /// <summary>The seat holding the turn ("" when nobody does).</summary>
    public string Holder() => Match.Model.Over ? "" : Match.Model.HolderSeat?.UserId ?? "";

    RefereeMatch Fresh()
    {
        var r = Recording;
        var seats = r.StartSeats.Select(s => new Seat(s.Seat, s.UserId, s.Bot)).ToList();
        dice.Load(r.StartDraws);
        return new RefereeMatch(r.GameId, r.Rules, seats, dice, r.StartedMs)
        {
            AbandonAfterMs = r.RefereeClock.AbandonAfterMs,
            GiveUpAfterMs = r.RefereeClock.GiveUpAfterMs,
            ClockSpeed = r.RefereeClock.ClockSpeed,
            DropGraceMs = r.RefereeClock.DropGraceMs,
            ServerPlaysBots = serverBots,
            ServerClock = serverClock,
        };
    }

    bool Apply(MatchRecording.RecordedFrame f)
    {
        dice.Load(f.Draws);
        return Match.Replay(f.Frame).Accepted;
    }

    /// <summary>The referee's clock at the verdict: a Timer's end, or a silence, decides without a frame.</summary>
    void Finish()
    {
        var at = Recording.DecidedMs ?? (frames.Count > 0 ? frames[^1].Frame.At : Recording.StartedMs);
        // A log knows no verdict's time: a Timer match it holds to the end ended with its clock.
        if (Recording.DecidedMs == null && Match.ClockEndsAt is { } end) at = Math.Max(at, end);
        if (at > 0) Match.Tick(at);
    }

    /// <summary>
    /// The numbers the server drew, frame by frame. A number the record lacks (a client's log keeps no
    /// Boost bonus) is the lowest allowed, so a thin record still plays to its end.
    /// </summary>
    sealed class ReplayDice : IDiceSource
    {
        readonly Queue<int> left = new();
        public int Missing { get; private set; }

        public void Load(IReadOnlyList<int> draws)
        {
            left.Clear();
            foreach (var d in draws) left.Enqueue(d);
        }

        public int Next(int minInclusive, int maxExclusive)
        {
            if (left.TryDequeue(out var n) && n >= minInclusive && n < maxExclusive) return n;
            Missing++;
            return minInclusive;
        }
    }
}

/// <summary>What a board shows at one moment of a replay: each seat's tokens, lives and score, who holds the turn.</summary>
public sealed record ReplayBoard(IReadOnlyList<ReplayBoard.SeatView> Seats, string Holder, int PendingRoll, Phase Phase, int Rounds, bool Over)
{
    public sealed record SeatView(string UserId, int Colour, bool Bot, IReadOnlyList<int> Paths, int LivesLost, int Score, bool Departed);

    public static ReplayBoard Of(RefereeMatch match)
    {
        var m = match.Model;
        var seats = m.Seated.Select(s => new SeatView(s.UserId, s.Colour, s.Bot, s.Paths.ToArray(), s.LivesLost, s.Score, false))
            .Concat(m.Departed.Select(s => new SeatView(s.UserId, s.Colour, s.Bot, s.Paths.ToArray(), s.LivesLost, s.Score, true)))
            .OrderBy(s => s.Colour).ToList();
        return new ReplayBoard(seats, m.Over ? "" : m.HolderSeat?.UserId ?? "", m.PendingRoll, m.Phase, m.Rounds, m.Over);
    }

    public SeatView? Seat(string userId) => Seats.FirstOrDefault(s => s.UserId == userId);

    /// <summary>The board in a line: "colour:paths lives score" per seat, then the holder.</summary>
    public override string ToString() =>
        string.Join(" ", Seats.Select(s => $"{s.UserId}@{s.Colour}={string.Join(",", s.Paths)} lives{s.LivesLost} score{s.Score}{(s.Departed ? " gone" : "")}"))
        + $" turn={Holder} {Phase}";
}
