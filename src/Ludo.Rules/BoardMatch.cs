using System.Text.Json.Nodes;

namespace Ludo.Rules;

/// <summary>
/// A board's copy of the match: every frame of the room, in the relay's order, read by the same wire
/// layer and judged by the same rules as the referee judges them, on the same <see cref="MatchModel"/>.
/// What it refuses, the board does not show at all, so no board shows what the referee would not pay.
/// Two things are not the board's to judge: the numbers (a refereed room's rolls are the server's draws,
/// taken as relayed and checked against the seeds once the server reveals them) and the clock (its
/// time-outs and the Timer's end are the server's; a frame that may announce one is taken as due).
/// </summary>
public sealed class BoardMatch
{
    readonly RefereeMatch match;
    readonly IReadOnlyDictionary<string, int> lists;
    readonly List<MatchEvent> events = new();
    readonly Func<long> clock;
    long seq;

    /// <param name="seats">In the room's seat order: two seats are numbers 1 and 3, four seats 1 to 4.</param>
    /// <param name="refereed">A paid room: its rolls are the server's, its bots play by <see cref="BotPolicy"/>.</param>
    /// <param name="boostLists">Boost: the list dealt to each seat, where the room said; a seat without one takes its numbers as relayed.</param>
    /// <param name="clock">Milliseconds, for the departures' grace; the process's own clock when not given.</param>
    /// <param name="serverClock">The server keeps the room's clock: time-outs and the Timer's end are its frames alone, as the referee takes them.</param>
    /// <param name="serverBots">The server plays the room's bots: only the bots' own frames speak for them.</param>
    public BoardMatch(string room, TableRules rules, IReadOnlyList<Seat> seats, bool refereed,
        IReadOnlyDictionary<string, int>? boostLists = null, Func<long>? clock = null, bool serverClock = false, bool serverBots = false)
    {
        this.clock = clock ?? (() => Environment.TickCount64);
        lists = boostLists ?? new Dictionary<string, int>();
        Refereed = refereed;
        match = new RefereeMatch(room, rules, seats, new NoDice(), this.clock())
        {
            BotsPlayFreely = !refereed,
            ClockIsElsewhere = true,
            ServerClock = serverClock,
            ServerPlaysBots = serverBots,
            // Nothing here ends a match by silence: that is the server's too.
            AbandonAfterMs = long.MaxValue / 4,
            GiveUpAfterMs = long.MaxValue / 4,
        };
        DealLists();
        match.Model.Changed += e => events.AddRange(e);
    }

    public bool Refereed { get; }
    public MatchModel Model => match.Model;
    public string Room => match.Room;
    /// <summary>What the last frame taken did, in order; empty for a refused frame and for one that changed nothing.</summary>
    public IReadOnlyList<MatchEvent> Events => events;

    /// <summary>
    /// The frames a board judges: the match's own messages and the relay's room events. Chat, gifts,
    /// the state asked for on a return and anything unknown pass to the board as they are.
    /// </summary>
    public static bool Judges(string ev) => RoomWire.Read(new Frame(0, 0, "", ev, new JsonObject())) is not (Chatter or UnknownMessage);

    /// <summary>
    /// One frame as the relay delivered it: its event, its sender as the relay stamped it (the relay's
    /// own events carry none) and its data. Refused, it changed nothing here and must change nothing on the board.
    /// </summary>
    public FrameResult Take(string from, string ev, JsonObject? data)
    {
        events.Clear();
        // The relay stamps every frame with its verified sender, and its own (the server's among them) as the relay's.
        if (IsRelayEvent(ev)) from = MessageNames.Relay;
        else if (from.Length == 0) return FrameResult.Refused("no sender");
        // As a frame of the match's record: the relay delivered it, so a roll's number is the server's draw
        // (or, unrefereed, its player's), and the server's own frames were its decisions, taken on its clock.
        var result = match.Replay(new Frame(++seq, clock(), from, ev, data ?? new JsonObject()));
        if (ev == MessageNames.Join) DealLists();
        if (!result.Accepted) events.Clear();
        return result;
    }

    static bool IsRelayEvent(string ev) => ev is MessageNames.Join or MessageNames.Leave or MessageNames.Disconnect or MessageNames.MoveUser
        or MessageNames.GameStart or MessageNames.SetGameId;

    /// <summary>The lists the room dealt; a seat whose list this board was not told takes its numbers as the server drew them.</summary>
    void DealLists()
    {
        if (!Model.IsBoost) return;
        foreach (var s in Model.Seated)
            Model.DealBoostList(s.UserId, lists.TryGetValue(s.UserId, out var list) ? list : -1);
    }

    /// <summary>The board draws nothing: a roll's number is the one its frame carries.</summary>
    sealed class NoDice : IDiceSource
    {
        public int Next(int minInclusive, int maxExclusive) => minInclusive;
    }
}
