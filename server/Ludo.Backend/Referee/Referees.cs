using System.Security.Cryptography;
using Ludo.Backend.Matches;
using Ludo.Rules;
using Microsoft.Extensions.Options;

namespace Ludo.Backend.Referee;

/// <summary>What the host needs of a referee: the rules library's match, or a scripted one in tests.</summary>
public interface IMatchReferee
{
    FrameResult Apply(Frame frame);

    /// <summary>A frame of the match's own log, a roll taken with its recorded number.</summary>
    FrameResult Replay(Frame frame);

    RollResult Roll(Frame request);

    /// <summary>The last roll granted, as it belongs in the log (the drawn number in its data).</summary>
    Frame? LastRoll { get; }

    Verdict? Tick(long now);
    Verdict? Verdict { get; }

    /// <summary>The relay still holds the room: its beat between frames.</summary>
    void Alive(long now) { }

    /// <summary>Boost: the list each seat was dealt, for the clients; empty in other modes.</summary>
    IReadOnlyDictionary<string, int> DealtLists { get; }

    /// <summary>The number the next frame gets if it is the turn holder's roll (seeded dice only), so the relay need not ask.</summary>
    Deal? NextDeal() => null;

    /// <summary>The relay is heard from (the host's clock); <paramref name="lastHeard"/> is the log's last write, for a copy's first word.</summary>
    void Contact(long now, long lastHeard) { }

    /// <summary>The server plays the room's bots (their steps come as its own frames, see <see cref="ClockFrames"/>); no client does.</summary>
    bool PlaysBots => false;

    /// <summary>When the server's own next frame is due (a time-out, the Timer's end), for the relay to ask for it then.</summary>
    Due? NextDue() => null;

    /// <summary>The server's own frames due at <paramref name="at"/>, to follow the last frame taken; they come back through the log.</summary>
    IReadOnlyList<ServerFrame> ClockFrames(long at) => [];
}

public sealed record RefereeClock(double ClockSpeed, long AbandonAfterMs, long GiveUpAfterMs, long DropGraceMs);

public interface IRefereeFactory
{
    IMatchReferee Create(string room, TableRules rules, IReadOnlyList<Seat> seats, IDiceSource dice, long startedAt);

    /// <summary>Its referees keep the room's clock: time-outs and the Timer's end are their own frames.</summary>
    bool KeepsClock => false;
}

/// <summary>The shared rules library's match: the same rules the clients play by.</summary>
public sealed class RulesRefereeFactory(IOptions<MatchOptions> options, IOptions<BackendOptions> backend) : IRefereeFactory
{
    /// <summary>The clock speed the referee runs at: a faster one only on a development server, for automated players.</summary>
    public double ClockSpeed => backend.Value.Development && options.Value.ClockSpeed is > 0 and <= 1000 ? options.Value.ClockSpeed : 1;

    /// <summary>The referee's clock as this server runs it: a match's record carries it, so that a replay judges the frames by the same clock.</summary>
    public bool KeepsClock => true;

    public RefereeClock Clock => new(ClockSpeed, Math.Max(1, options.Value.AbandonSilenceSeconds) * 1000L,
        Math.Max(1, options.Value.GiveUpSilenceSeconds) * 1000L, Math.Max(0, options.Value.DisconnectGraceSeconds) * 1000L);

    public IMatchReferee Create(string room, TableRules rules, IReadOnlyList<Seat> seats, IDiceSource dice, long startedAt)
    {
        var clock = Clock;
        return new RulesReferee(new RefereeMatch(room, rules, seats, dice, startedAt)
        {
            AbandonAfterMs = clock.AbandonAfterMs,
            GiveUpAfterMs = clock.GiveUpAfterMs,
            ClockSpeed = clock.ClockSpeed,
            DropGraceMs = clock.DropGraceMs,
            // A paid room's bots are the server's: it rolls, moves and hands over for them, and nobody else may.
            ServerPlaysBots = true,
            TableId = room.LastIndexOf('#') is var hash and > 0 ? room[..hash] : "",
            // A paid room's time-outs and Timer end are the server's own frames, which the relay asks for when due.
            ServerClock = true,
        });
    }

    private sealed class RulesReferee(RefereeMatch match) : IMatchReferee
    {
        public FrameResult Apply(Frame frame) => match.Apply(frame);
        public FrameResult Replay(Frame frame) => match.Replay(frame);
        public RollResult Roll(Frame request) => match.Roll(request);
        public Frame? LastRoll => match.LastRoll;
        public Verdict? Tick(long now) => match.Tick(now);
        public void Alive(long now) => match.Alive(now);
        public Verdict? Verdict => match.Verdict;
        public Deal? NextDeal() => match.NextDeal();
        public void Contact(long now, long lastHeard) => match.Contact(now, lastHeard);
        public Due? NextDue() => match.NextDue();
        public bool PlaysBots => match.ServerPlaysBots;
        public IReadOnlyList<ServerFrame> ClockFrames(long at) => match.ClockFrames(at);
        public IReadOnlyDictionary<string, int> DealtLists => match.DealtLists;
    }
}

/// <summary>
/// The dice of one match: fresh numbers come from the operating system's secure generator.
/// Every number drawn while an input is applied is captured and stored with that input; a
/// rebuild after a restart feeds the stored numbers back, so the board comes out the same.
/// </summary>
public sealed class MatchDice : IDiceSource
{
    private Queue<int>? replay;
    private List<int>? capture;
    private readonly SeededDice? seeded;

    public MatchDice() { }

    /// <summary>
    /// A paid match's dice: every number comes from its seeds, roller by roller, so a rebuild draws the
    /// same numbers again by itself and the players can check them once the seed is revealed.
    /// </summary>
    public MatchDice(SeededDice seeded) => this.seeded = seeded;

    /// <summary>What the referee draws from: these dice, or, seeded, each roller's own streams (still captured).</summary>
    public IDiceSource Source => seeded is null ? this : new Rollers(this, seeded);

    private sealed class Rollers(MatchDice owner, SeededDice seeded) : IRollerDice
    {
        public IDiceSource For(string roller, string stream) => new Captured(owner, seeded.For(roller, stream));
        public IDiceSource Preview(string roller, string stream) => seeded.Preview(roller, stream);
        public int Next(int minInclusive, int maxExclusive) => new Captured(owner, seeded).Next(minInclusive, maxExclusive);
    }

    private sealed class Captured(MatchDice owner, IDiceSource stream) : IDiceSource
    {
        public int Next(int minInclusive, int maxExclusive)
        {
            var value = stream.Next(minInclusive, maxExclusive);
            owner.capture?.Add(value);
            return value;
        }
    }

    /// <summary>Numbers the replay wanted but the log did not hold (the rules asked for more than before).</summary>
    public int ReplayShortfall { get; private set; }

    public int Next(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) throw new ArgumentOutOfRangeException(nameof(maxExclusive));
        int value;
        if (replay is { Count: > 0 } && replay.Peek() >= minInclusive && replay.Peek() < maxExclusive)
            value = replay.Dequeue();
        else
        {
            if (replay is not null) ReplayShortfall++;
            value = RandomNumberGenerator.GetInt32(minInclusive, maxExclusive);
        }
        capture?.Add(value);
        return value;
    }

    /// <summary>Runs <paramref name="work"/> and returns it with the numbers it drew.</summary>
    public (T Result, List<int> Draws) Capture<T>(Func<T> work, IReadOnlyList<int>? replaying = null)
    {
        capture = new List<int>();
        replay = replaying is null ? null : new Queue<int>(replaying);
        try
        {
            return (work(), capture);
        }
        finally
        {
            capture = null;
            replay = null;
        }
    }
}
