using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Backend.Data;
using Ludo.Backend.Infrastructure;
using Ludo.Backend.Matches;
using Ludo.Rules;
using Microsoft.Extensions.Options;

namespace Ludo.Backend.Referee;

public sealed record StartRequest(string Room, string LobbyId, int MaxPlayers, DateTimeOffset StartedAt, IReadOnlyList<MatchSeat> Seats);

public sealed record RollOutcome(bool Accepted, int DiceNo, long Applied, string? Error)
{
    /// <summary>Whose number it is, from which of its streams, and whether it replaced a third six: every board logs them, to check them later.</summary>
    public string Roller { get; init; } = "";
    public string Kind { get; init; } = "";
    public bool SixReplaced { get; init; }
}

/// <summary>What every player learns before the first roll: the commitment to the server's seed, the players' seeds, the Boost lists dealt.</summary>
public sealed record DiceAnswer(string Commitment, IReadOnlyList<string> Seeds, IReadOnlyList<DealtList> Deals);

public sealed record DealtList(string UserId, int Seat, int List);

/// <summary>
/// Keeps one referee per live room, fed with the relay's frames strictly in the relay's seq
/// order. Every input is written to the frame log before it is acknowledged; after a restart a
/// room's referee is rebuilt by replaying its log, with the dice numbers stored beside each
/// input. A verdict is recorded in the same transaction as the frame that produced it and then
/// settled by the ledger; whatever is not settled yet the sweeper settles later.
/// <para>
/// Several backends may serve one room over one ledger (the relays move a room to another backend
/// when its own fails, and back). The log is the match; a referee in memory is only a copy of it.
/// Every step a copy takes (frames, a roll, a clock verdict) is written together with an update of
/// the match's row that names the applied seq the copy started from: the row lock orders the
/// backends, and a copy that another backend overtook finds no row, changes nothing, and is rebuilt
/// from the log before the step is taken again. Nothing is answered from a copy that was not
/// current when its step was committed.
/// </para>
/// </summary>
public sealed class RefereeHost(Db db, Ledger ledger, IEnumerable<IRefereeFactory> factories, TimeProvider time,
    IOptions<MatchOptions> options, ILogger<RefereeHost> log, BackendMetrics metrics)
{
    // Without a referee (the rules are not part of this build) no match is refereed: its fees are
    // still checked against the record, and its prizes follow the unrefereed rules of the ledger.
    private readonly IRefereeFactory? factory = factories.LastOrDefault();

    /// <summary>A refereed room's clock is the server's: its time-outs and Timer end are the referee's own frames.</summary>
    public bool KeepsClock => factory?.KeepsClock == true;

    /// <summary>A turn's length on the clients' boards, in seconds.</summary>
    public const int TurnSeconds = 15;

    private readonly ConcurrentDictionary<string, Live> rooms = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim loadGate = new(1, 1);

    private sealed class Live(MatchRecord match, MatchDice dice)
    {
        public readonly SemaphoreSlim Gate = new(1, 1);
        public MatchRecord Match { get; } = match;
        public IMatchReferee? Referee;
        public readonly MatchDice Dice = dice;
        public long Applied = match.AppliedSeq;
        /// <summary>The holder's next number, dealt ahead for the relay, as of the seq it names.</summary>
        public Deal? Deal;
        /// <summary>When the server's own next frame is due, as of the seq it names.</summary>
        public Due? Due;
        public long LastHeardMs = match.LastFrameMs;
        public bool Decided = !match.Live;
        // Set when the log write behind an in-memory step failed: the next caller rebuilds.
        public bool Broken;
    }

    private long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    // ---- start ----

    public async Task<(bool Refereed, string Room, IReadOnlyDictionary<string, int> Boost, DiceAnswer? Dice)> Start(StartRequest request)
    {
        MatchRecord? repeated;
        await loadGate.WaitAsync();
        try
        {
            repeated = MatchStore.Find(db, request.Room);
            if (repeated is null)
            {
                if (await StartNew(request) is { } started) return started;
                // Another backend sharing the ledger recorded the room a moment before: its record stands.
                repeated = MatchStore.Find(db, request.Room) ?? throw new Refusal("This room was not started");
            }
            // The relay repeats a start whose reply it lost, maybe to another backend than the
            // first; anything else is a different room.
            if (repeated.LobbyId != request.LobbyId || !SameSeats(repeated.Seats, request.Seats))
                throw new Refusal("This room was already started with other seats");
        }
        finally
        {
            loadGate.Release();
        }
        // The lists were dealt when the room was first started, wherever that was: they are the
        // start's draws in the record, replayed.
        var again = repeated.Refereed ? await GetOrLoad(repeated.Room) : null;
        var lists = again?.Referee?.DealtLists ?? new Dictionary<string, int>();
        return (repeated.Refereed, repeated.Room, lists, DiceStore.Find(db, repeated.Room) is { } seeds ? Answer(seeds, repeated, lists) : null);
    }

    // null: the room was recorded meanwhile, by another backend.
    private async Task<(bool Refereed, string Room, IReadOnlyDictionary<string, int> Boost, DiceAnswer? Dice)?> StartNew(StartRequest request)
    {
        var table = db.Read(c => c.One("SELECT bet_amount, bonus_amount_deduction, prize, mode, players, time, bot, active FROM tournaments WHERE id = @t",
            null, r => new
            {
                Fee = r.GetInt64(0), Cut = r.GetInt64(1) * 100, Prize = r.GetInt64(2), Mode = (TableMode)r.GetInt64(3),
                Players = (int)r.GetInt64(4), Time = (int)r.GetInt64(5), Bots = r.GetInt64(6) == 1, Active = r.GetInt64(7) == 1,
            }, ("@t", request.LobbyId))) ?? throw new Refusal("Unknown table");
        // The lobby lists neither, but a modified client can still ask for them: a retired table opens
        // no match (so no fee can be taken into one), and a table without bots starts only full of
        // players, since an empty seat would be counted as the house's paid seat, like a bot's.
        if (!table.Active) throw new Refusal("This table is not open");
        if (table.Players != request.MaxPlayers) throw new Refusal($"This table seats {table.Players} players");
        if (!table.Bots && (request.Seats.Any(s => s.Bot) || request.Seats.Count < table.Players))
            throw new Refusal("This table seats no bots");
        var now = NowMs;
        var match = new MatchRecord(request.Room, request.LobbyId, request.MaxPlayers, table.Mode, table.Fee, table.Cut,
            table.Prize, table.Time, Refereed: factory is not null && (table.Fee > 0 || table.Cut > 0 || table.Prize > 0), MatchStatus.Live,
            Clock.Text(request.StartedAt), request.StartedAt.ToUnixTimeMilliseconds(), 0, now, [], request.Seats);
        // A paid match's numbers are fixed now, before anything is rolled or dealt: by a fresh secret seed
        // of the server's and the seeds the players' clients sent with their joins.
        var seeds = match.Refereed
            ? new MatchSeeds(SeededDice.NewServerSeed(), request.Seats.OrderBy(s => s.Seat).Select(s => SeededDice.CleanSeed(s.ClientSeed)).ToList())
            : null;
        var dice = seeds is null ? new MatchDice() : new MatchDice(seeds.Dice());
        IMatchReferee? referee = null;
        if (match.Refereed)
        {
            (referee, var draws) = dice.Capture(() => NewReferee(match, dice));
            match = match with { StartDraws = draws };
        }
        var live = new Live(match, dice) { Referee = referee };
        if (!await db.WriteAsync((conn, tx) =>
            {
                if (!MatchStore.Insert(conn, tx, match, time.Now())) return false;
                if (seeds is not null) DiceStore.Insert(conn, tx, match.Room, seeds);
                return true;
            })) return null;
        rooms[match.Room] = live;
        log.LogInformation("Match {Room} started at table {Table}: {Seats}, refereed {Refereed}", match.Room, match.LobbyId,
            string.Join(", ", match.Seats.Select(s => $"seat {s.Seat} {(s.Bot ? "bot" : "player")} {s.UserId}")), match.Refereed);
        var dealt = referee?.DealtLists ?? new Dictionary<string, int>();
        return (match.Refereed, match.Room, dealt, seeds is null ? null : Answer(seeds, match, dealt));
    }

    private static DiceAnswer Answer(MatchSeeds seeds, MatchRecord match, IReadOnlyDictionary<string, int> dealt) =>
        new(seeds.Commitment, seeds.ClientSeeds,
            match.Seats.Where(s => dealt.ContainsKey(s.UserId)).Select(s => new DealtList(s.UserId, s.Seat, dealt[s.UserId])).ToList());

    /// <summary>
    /// A seated player's view of its match's dice: the commitment and seeds from the start, and the server's
    /// seed once the verdict is in (never before: it would tell every number still to come).
    /// </summary>
    public (MatchRecord Match, MatchSeeds Seeds, bool Revealed)? Fairness(string room)
    {
        if (MatchStore.Find(db, room) is not { } match || DiceStore.Find(db, room) is not { } seeds) return null;
        var decided = db.Read(c => MatchStore.FindVerdict(c, null, room)) is not null;
        return (match, seeds, decided);
    }

    private IMatchReferee NewReferee(MatchRecord m, MatchDice dice)
    {
        var rules = new TableRules(m.MaxPlayers, m.Mode.ModeType(), m.Mode == TableMode.Timer ? m.TimeMinutes * 60 : 0, TurnSeconds);
        var seats = m.Seats.Select(s => new Seat(s.Seat, s.UserId, s.Bot)).ToList();
        return (factory ?? throw new InvalidOperationException("No referee")).Create(m.Room, rules, seats, dice.Source, m.StartedMs);
    }

    private static bool SameSeats(IReadOnlyList<MatchSeat> a, IReadOnlyList<MatchSeat> b) =>
        a.Count == b.Count && a.OrderBy(s => s.Seat).Zip(b.OrderBy(s => s.Seat))
            .All(p => p.First.Seat == p.Second.Seat && p.First.UserId == p.Second.UserId && p.First.Bot == p.Second.Bot);

    // ---- frames and rolls ----

    /// <summary>Applies the frames that continue the room's log; answers the highest contiguous seq applied.</summary>
    public async Task<long> Frames(string room, IReadOnlyList<Frame> frames)
    {
        // An empty post is the relay's beat (or its question of what was applied): it says the relay
        // still holds the room, and is neither written nor taken for a frame, so a room that only beats
        // still counts as silent to the abort rule and the stall guard.
        if (frames.Count == 0) return await Beat(room);
        var (applied, _) = await Feed(room, frames, roll: null);
        return applied;
    }

    /// <summary>The server plays this room's bots: the relay tells the clients so at the start, and none of them plays one.</summary>
    public bool PlaysBots(string room) => rooms.TryGetValue(room, out var live) && live.Referee?.PlaysBots == true;

    /// <summary>The room's match has its verdict (as this backend's copy knows it).</summary>
    public bool IsOver(string room) => rooms.TryGetValue(room, out var live) && live.Decided && live.Match.Refereed;

    private async Task<long> Beat(string room)
    {
        for (var attempt = 1; ; attempt++)
        {
            var live = await GetOrLoad(room) ?? throw new Refusal("This room was not started");
            await live.Gate.WaitAsync();
            try
            {
                // The answer tells the relay whether a roll whose reply it lost was drawn, so it is
                // the shared log's seq; and the beat belongs to the copy that goes on refereeing.
                var shared = MatchStore.Progress(db, room);
                if (live.Broken || shared is null || shared.Value.Applied != live.Applied || (!live.Decided && !shared.Value.Live))
                {
                    Evict(live);
                    if (attempt < MaxAttempts) continue;
                    throw new InvalidOperationException("The match log of " + room + " cannot be rebuilt");
                }
                if (!live.Decided)
                {
                    live.Referee?.Contact(NowMs, live.LastHeardMs);
                    live.Referee?.Alive(NowMs);
                }
                live.Due = NextDue(live);
                return live.Applied;
            }
            finally
            {
                live.Gate.Release();
            }
        }
    }

    /// <summary>
    /// The number the turn holder's next roll shows, if the room's log stands at <paramref name="applied"/>: the
    /// seeds fix it, and the log holds everything it depends on, so a relay or backend that dies after this
    /// answer loses nothing (asked again, any copy deals the same number).
    /// </summary>
    public Deal? DealAt(string room, long applied) =>
        rooms.TryGetValue(room, out var live) && live.Deal is { } deal && deal.AfterSeq == applied && !live.Broken ? deal : null;

    /// <summary>When the server's own next frame of the room is due, if its log stands at <paramref name="applied"/>.</summary>
    public Due? DueAt(string room, long applied) =>
        rooms.TryGetValue(room, out var live) && live.Due is { } due && due.AfterSeq == applied && !live.Broken && !live.Decided ? due : null;

    private static Due? NextDue(Live live) =>
        live.Decided || live.Broken || live.Referee?.NextDue() is not { } due || due.AfterSeq != live.Applied ? null : due;

    /// <summary>
    /// The server's own frames of a room, asked for by the relay when <see cref="DueAt"/> said: those due at
    /// <paramref name="at"/> (the relay's clock) if the log still stands at <paramref name="after"/>, and when the next
    /// is due. Nothing is written: each frame comes back through the room's log as the relay numbers it (right
    /// after <paramref name="after"/>, or not at all), and is judged then like any other.
    /// <para>
    /// This is how the server sends a frame into a room of its own accord; the referee decides what and when.
    /// </para>
    /// </summary>
    public async Task<(long Applied, IReadOnlyList<ServerFrame> Frames, Due? Due)> DueFrames(string room, long after, long at)
    {
        for (var attempt = 1; ; attempt++)
        {
            var live = await GetOrLoad(room) ?? throw new Refusal("This room was not started");
            await live.Gate.WaitAsync();
            try
            {
                // Only the copy that goes on refereeing may speak for the match.
                var shared = MatchStore.Progress(db, room);
                if (live.Broken || shared is null || shared.Value.Applied != live.Applied || (!live.Decided && !shared.Value.Live))
                {
                    Evict(live);
                    if (attempt < MaxAttempts) continue;
                    throw new InvalidOperationException("The match log of " + room + " cannot be rebuilt");
                }
                if (live.Decided || live.Referee is not { } referee) return (live.Applied, [], null);
                referee.Contact(NowMs, live.LastHeardMs);
                var frames = live.Applied == after ? referee.ClockFrames(at) : [];
                live.Due = NextDue(live);
                return (live.Applied, frames, live.Due);
            }
            finally
            {
                live.Gate.Release();
            }
        }
    }

    /// <summary>Applies the pending frames, then judges and draws the roll as the next frame.</summary>
    public async Task<RollOutcome> Roll(string room, IReadOnlyList<Frame> pending, Frame roll)
    {
        var (applied, outcome) = await Feed(room, pending, roll);
        return outcome ?? new RollOutcome(false, 0, applied, "The roll was not judged");
    }

    // A copy overtaken by another backend is rebuilt and the step taken again; a room traded back
    // and forth between backends faster than this is answered with an error, and the relay retries.
    private const int MaxAttempts = 6;

    private async Task<(long Applied, RollOutcome? Roll)> Feed(string room, IReadOnlyList<Frame> frames, Frame? roll)
    {
        for (var attempt = 1; ; attempt++)
        {
            var live = await GetOrLoad(room) ?? throw new Refusal("This room was not started");
            await live.Gate.WaitAsync();
            Verdict? decided;
            (long, RollOutcome?) result;
            try
            {
                // Another caller found this copy stale or broken while this one waited for it.
                if (live.Broken)
                {
                    if (attempt < MaxAttempts) continue;
                    throw new InvalidOperationException("The match log of " + room + " cannot be rebuilt");
                }
                (result, decided) = await FeedLocked(live, frames, roll);
            }
            catch (StaleCopy) when (attempt < MaxAttempts)
            {
                // Rebuilt from the log as it now stands, the copy takes the same call again.
                log.LogInformation("Match {Room}: another backend moved it on from seq {Seq}; rebuilding from the log", room, live.Applied);
                continue;
            }
            finally
            {
                live.Gate.Release();
            }
            if (decided is not null) await Settle(room);
            return result;
        }
    }

    private static string Str(JsonObject data, string key) => data[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
    private static bool Six(JsonObject data) => data["SixReplaced"] is JsonValue v && v.TryGetValue<bool>(out var six) && six;

    /// <summary>The copy in memory is behind the shared record; it has been dropped.</summary>
    private sealed class StaleCopy() : Exception("The match moved on on another backend");

    private async Task<((long, RollOutcome?), Verdict?)> FeedLocked(Live live, IReadOnlyList<Frame> frames, Frame? roll)
    {
        var room = live.Match.Room;
        var store = new List<StoredFrame>();
        var applied = live.Applied;
        var referee = live.Decided ? null : live.Referee;
        referee?.Contact(NowMs, live.LastHeardMs);
        foreach (var f in frames.OrderBy(f => f.Seq))
        {
            if (f.Seq <= applied) continue;
            if (f.Seq != applied + 1) break; // a gap: the relay resends from the seq we answer
            applied = f.Seq;
            if (referee is null) continue;
            var (r, draws) = live.Dice.Capture(() => referee.Apply(f));
            store.Add(new StoredFrame(f, false, draws, r.Accepted, r.Reason));
            if (referee.Verdict is not null) referee = null;
        }

        RollOutcome? outcome = null;
        if (roll is not null)
        {
            // A roll asked again (its answer was lost, maybe on its way through another backend) is
            // answered with the number drawn for that seq the first time: one number per seq.
            if (roll.Seq <= applied && live.Match.Refereed && MatchStore.RecordedRoll(db, room, roll.Seq) is { } drawn && drawn.From == roll.From)
                outcome = new RollOutcome(true, drawn.DiceNo, applied, null) { Roller = Str(drawn.Data, "DiceRoller"), Kind = Str(drawn.Data, "DiceKind"), SixReplaced = Six(drawn.Data) };
            string? refusal = outcome is not null ? null
                : roll.Seq != applied + 1 ? $"The roll's seq {roll.Seq} does not follow {applied}"
                : live.Referee is null ? "This room is not refereed"
                : referee is null ? "The match is over"
                : null;
            if (refusal is null && outcome is null)
            {
                var (r, draws) = live.Dice.Capture(() => referee!.Roll(roll));
                if (r.Accepted)
                {
                    var recorded = referee!.LastRoll is { } last && last.Seq == roll.Seq ? last : null;
                    var data = (JsonObject)(recorded?.Data ?? roll.Data).DeepClone();
                    data["DiceNo"] = r.DiceNo;
                    store.Add(new StoredFrame(roll with { Data = data }, true, draws, true, null));
                    applied = roll.Seq;
                    outcome = new RollOutcome(true, r.DiceNo, applied, null)
                    {
                        Roller = r.Roller, Kind = r.Kind, SixReplaced = Six(data),
                    };
                }
                else refusal = r.Reason ?? "The roll is not allowed";
            }
            if (refusal is not null) outcome = new RollOutcome(false, 0, applied, refusal);
        }

        var verdict = live.Decided ? null : live.Referee?.Verdict;
        if (verdict is not null) verdict = Checked(live.Match, verdict);
        var now = NowMs;
        var was = live.Applied;
        try
        {
            await db.WriteLogAsync((conn, tx) =>
            {
                // The log continues only from where this copy last left it, and even a call that adds
                // nothing confirms that the copy is the record's: what it answers (the applied seq, a
                // refusal) is then true of the shared log. A write of another backend in between means
                // the copy is stale, and it is rebuilt from the log.
                if (!MatchStore.IsCurrent(conn, tx, room, was, live.Decided)) throw new StaleCopy();
                foreach (var f in store) MatchStore.InsertFrame(conn, tx, room, f);
                MatchStore.Advance(conn, tx, room, applied, now);
                if (verdict is not null) MatchStore.InsertVerdict(conn, tx, room, verdict, time.Now());
                return 0;
            });
        }
        catch
        {
            Evict(live);
            throw;
        }
        foreach (var f in store) metrics.Frame(f.Roll, f.Accepted, f.Reason);
        if (outcome is { Accepted: false } && live.Referee is not null) metrics.Frame(roll: true, accepted: false, outcome.Error);
        foreach (var f in store.Where(f => !f.Accepted))
            log.LogWarning("Match {Room}: frame {Seq} '{Ev}' from {From} refused: {Reason}", room, f.Frame.Seq, f.Frame.Ev, f.Frame.From, f.Reason);
        if (outcome is { Accepted: false } refused)
            log.LogWarning("Match {Room}: roll {Seq} from {From} refused: {Reason}", room, roll!.Seq, roll.From, refused.Error);
        live.Applied = applied;
        live.LastHeardMs = now;
        live.Deal = live.Decided || live.Referee?.NextDeal() is not { } deal || deal.AfterSeq != applied ? null : deal;
        live.Due = NextDue(live);
        if (verdict is not null) Decide(live, verdict);
        return ((applied, outcome), verdict);
    }

    private void Decide(Live live, Verdict verdict)
    {
        metrics.Verdict(verdict);
        live.Decided = true;
        live.Referee = null;
        log.LogInformation("Match {Room} decided: {Reason}; {Outcome}", live.Match.Room, verdict.Reason,
            verdict.Refund ? "every entry refunded"
            : verdict.Payouts.Count == 0 ? "no prize"
            : string.Join(", ", verdict.Payouts.Select(p => $"{p.UserId} x{p.Share.ToString(CultureInfo.InvariantCulture)}")));
    }

    /// <summary>
    /// The money side's own check of a verdict: shares that add up to more than one prize, or two
    /// winners of a two-player match that is not a draw, are never paid; the match is refunded instead.
    /// </summary>
    public Verdict Checked(MatchRecord m, Verdict v)
    {
        if (v.Refund) return v;
        string? fault = null;
        if (v.Payouts.Any(p => p.Share <= 0 || p.Share > 1)) fault = "a share outside (0, 1]";
        else if (v.Payouts.Select(p => p.UserId).Distinct().Count() != v.Payouts.Count) fault = "a winner named twice";
        else if (v.Payouts.Sum(p => p.Share) > 1) fault = "shares above the whole prize";
        else if (m.MaxPlayers == 2 && v.Payouts.Count > 1 && !(v.Draw && v.Payouts.All(p => p.Share == 0.5m)))
            fault = "two winners of a two-player match";
        if (fault is null) return v;
        log.LogError("Match {Room}: the verdict '{Reason}' has {Fault}; every entry is refunded instead", m.Room, v.Reason, fault);
        return v with { Reason = "refused verdict: " + v.Reason, Refund = true, Payouts = [] };
    }

    // ---- loading and rebuilding ----

    private async Task<Live?> GetOrLoad(string room)
    {
        if (rooms.TryGetValue(room, out var live) && !live.Broken) return live;
        await loadGate.WaitAsync();
        try
        {
            if (rooms.TryGetValue(room, out live) && !live.Broken) return live;
            if (MatchStore.Load(db, room) is not var (match, frames)) return null;
            try
            {
                live = Rebuild(match, frames);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A log the rules can no longer replay must not hold the players' fees for ever.
                log.LogError(e, "Match {Room}: its frame log cannot be replayed; every entry is refunded", room);
                var verdict = new Verdict("log not replayable", [], false, true, [], new Dictionary<string, int>());
                if (await db.WriteAsync((conn, tx) => MatchStore.InsertVerdict(conn, tx, room, verdict, time.Now())))
                    metrics.Verdict(verdict);
                live = new Live(match, new MatchDice()) { Decided = true };
                rooms[room] = live;
                _ = Settle(room);
                return live;
            }
            rooms[room] = live;
            return live;
        }
        finally
        {
            loadGate.Release();
        }
    }

    private Live Rebuild(MatchRecord match, List<StoredFrame> frames)
    {
        var seeds = match.Refereed ? DiceStore.Find(db, match.Room) : null;
        var live = new Live(match, seeds is null ? new MatchDice() : new MatchDice(seeds.Dice()));
        if (!match.Refereed || !match.Live) return live;
        if (factory is null)
        {
            log.LogError("Match {Room} was refereed, but this build has no referee: it stays unsettled", match.Room);
            return live;
        }
        var (referee, _) = live.Dice.Capture(() => NewReferee(match, live.Dice), match.StartDraws);
        var differ = 0;
        foreach (var f in frames)
        {
            var accepted = live.Dice.Capture(() => referee.Replay(f.Frame), f.Draws).Result.Accepted;
            if (accepted != f.Accepted) differ++;
        }
        if (differ > 0 || live.Dice.ReplayShortfall > 0)
            log.LogWarning("Match {Room}: the rebuilt board differs from the log in {Frames} frames and {Draws} draws",
                match.Room, differ, live.Dice.ReplayShortfall);
        live.Referee = referee;
        log.LogInformation("Match {Room} rebuilt from {Count} frames", match.Room, frames.Count);
        return live;
    }

    private void Evict(Live live)
    {
        live.Broken = true;
        rooms.TryRemove(new KeyValuePair<string, Live>(live.Match.Room, live));
    }

    /// <summary>Rebuilds every live match, so that their clocks run from the start.</summary>
    public async Task LoadAll()
    {
        foreach (var room in MatchStore.LiveRooms(db))
        {
            try
            {
                await GetOrLoad(room);
            }
            catch (Exception e)
            {
                log.LogError(e, "Match {Room} could not be rebuilt", room);
            }
        }
    }

    // ---- clock and settlement ----

    /// <summary>
    /// One round of the sweeper: clock-driven outcomes, stalled matches, unpaid verdicts. Silence is
    /// the shared record's, not this backend's: a copy that another backend has moved past is
    /// dropped, never ticked, and a verdict is written only while the copy is still the record's,
    /// so a backend that lost a room cannot call off a match that goes on elsewhere. A silent live
    /// match that no backend holds any more (its backend died, and nothing was reported since) is
    /// loaded from the log here, so that the abort rule reaches it.
    /// </summary>
    public async Task SweepOnce()
    {
        var now = NowMs;
        var stalledMs = Math.Max(1, options.Value.StalledMatchMinutes) * 60_000L;
        var silentMs = Math.Max(1, options.Value.AbandonSilenceSeconds) * 1000L;
        // The copies first, then the record: a copy started after this list was taken is not in
        // it, and one in it was recorded before the record is read.
        var held = rooms.Values.ToList();
        var shared = MatchStore.LiveProgress(db);
        foreach (var (room, progress) in shared)
        {
            if (rooms.ContainsKey(room) || now - progress.LastFrameMs < silentMs) continue;
            try
            {
                if (await GetOrLoad(room) is { } loaded) held.Add(loaded);
            }
            catch (Exception e)
            {
                log.LogError(e, "Match {Room} could not be rebuilt", room);
            }
        }
        foreach (var live in held)
        {
            Verdict? verdict = null;
            await live.Gate.WaitAsync();
            try
            {
                if (live.Broken) continue;
                if (live.Decided)
                {
                    // A finished room the relay has stopped talking about needs no memory.
                    if (now - live.LastHeardMs > stalledMs) rooms.TryRemove(new KeyValuePair<string, Live>(live.Match.Room, live));
                    continue;
                }
                // Ended elsewhere, or moved on elsewhere: this copy says nothing about the match any more.
                // (A copy ahead of the record read above moved on here since.)
                if (!shared.TryGetValue(live.Match.Room, out var progress) || progress.Applied > live.Applied)
                {
                    Evict(live);
                    continue;
                }
                var lastHeard = Math.Max(Math.Max(live.LastHeardMs, progress.LastFrameMs), live.Match.StartedMs);
                if (live.Referee is null)
                {
                    // Nothing is at stake in a room without a fee; it is simply closed once silent.
                    if (now - lastHeard > stalledMs && await Close(live)) live.Decided = true;
                    else if (now - lastHeard > stalledMs) Evict(live);
                    continue;
                }
                verdict = live.Referee.Tick(now);
                if (verdict is null && now - lastHeard > stalledMs)
                    verdict = new Verdict("stalled", [], false, true, [], new Dictionary<string, int>());
                if (verdict is not null)
                {
                    verdict = Checked(live.Match, verdict);
                    var was = live.Applied;
                    var written = await db.WriteAsync((conn, tx) =>
                        MatchStore.IsCurrent(conn, tx, live.Match.Room, was, decided: false)
                        && MatchStore.InsertVerdict(conn, tx, live.Match.Room, verdict, time.Now()));
                    if (written) Decide(live, verdict);
                    else
                    {
                        // The room moved on (or ended) elsewhere between the read and the write.
                        Evict(live);
                        verdict = null;
                    }
                }
            }
            catch (Exception e)
            {
                log.LogError(e, "Match {Room}: the clock check failed", live.Match.Room);
                Evict(live);
                verdict = null;
            }
            finally
            {
                live.Gate.Release();
            }
            if (verdict is not null) await Settle(live.Match.Room);
        }
        foreach (var room in MatchStore.Unsettled(db)) await Settle(room);
    }

    // Only while the copy is the record's, as for a verdict.
    private async Task<bool> Close(Live live)
    {
        var was = live.Applied;
        return await db.WriteAsync((conn, tx) =>
        {
            if (!MatchStore.IsCurrent(conn, tx, live.Match.Room, was, decided: false)) return false;
            Locks.Ending(conn, tx, live.Match.Room);
            return conn.Exec("UPDATE matches SET status = @s, ended_at = @t WHERE room = @r AND status = 'live'", tx,
                ("@s", MatchStatus.Over), ("@t", time.Now()), ("@r", live.Match.Room)) == 1;
        });
    }

    /// <summary>Pays a recorded verdict; a failure is logged and left to the next sweep.</summary>
    public async Task Settle(string room)
    {
        try
        {
            await ledger.SettleMatch(room);
        }
        catch (Exception e)
        {
            log.LogError(e, "Match {Room}: settlement failed; the sweeper tries again", room);
        }
    }
}

/// <summary>Rebuilds the live matches at start, then sweeps on a fixed interval.</summary>
public sealed class RefereeSweeper(RefereeHost host, IOptions<MatchOptions> options, ILogger<RefereeSweeper> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        await host.LoadAll();
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(Math.Max(1, options.Value.SweepSeconds)));
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                try
                {
                    await host.SweepOnce();
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogError(e, "The sweep failed");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
