using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>
/// A finished match as it was recorded, ready to be watched again: the table, the seats, every frame in
/// the relay's order with the numbers drawn for it, the referee's clock, and the verdict with what it paid.
/// It comes from the server's record of the match (<c>GET /api/v1/matches/{gameId}/record</c>) or from a
/// client's own match log; either way the frames are read by the one reader the boards and the referee share.
/// </summary>
public sealed class MatchRecording
{
    public sealed record RecordedSeat(int Seat, string UserId, string Name, bool Bot);

    /// <summary>One frame: the numbers drawn while the referee took it, and whether it took it.</summary>
    public sealed record RecordedFrame(Frame Frame, IReadOnlyList<int> Draws, bool Accepted);

    /// <summary>What one player got out of the match: a prize or a refund, in rupees.</summary>
    public sealed record PaidOut(string UserId, string Kind, decimal Amount);

    /// <summary>The referee's clock: how fast it ran, and how long silence and drops were allowed.</summary>
    public sealed record Clock(double ClockSpeed, long AbandonAfterMs, long GiveUpAfterMs, long DropGraceMs)
    {
        public static readonly Clock Default = new(1, RefereeMatch.SilenceMs, RefereeMatch.GiveUpMs, RefereeMatch.DropGraceDefaultMs);
    }

    public string GameId { get; init; } = "";
    public string TableId { get; init; } = "";
    public TableRules Rules { get; init; } = new(2, Modes.Classic, 0, 15);
    /// <summary>The lobby's mode: 1 classic, 2 Boost, 3 tournament, 4 Timer (the table's own number).</summary>
    public int TableMode { get; init; } = 1;
    public decimal Fee { get; init; }
    public decimal Prize { get; init; }
    public Clock RefereeClock { get; init; } = Clock.Default;
    public long StartedMs { get; init; }
    /// <summary>Everyone who sat in the match, in seat order: the start's seats and the bots seated after it.</summary>
    public IReadOnlyList<RecordedSeat> Seats { get; init; } = Array.Empty<RecordedSeat>();
    /// <summary>The seats the room was started with, as the referee was made (bots may sit down after, by the relay's join).</summary>
    public IReadOnlyList<RecordedSeat> StartSeats { get => startSeats ?? Seats; init => startSeats = value; }
    readonly IReadOnlyList<RecordedSeat>? startSeats;
    public IReadOnlyList<int> StartDraws { get; init; } = Array.Empty<int>();
    public IReadOnlyList<RecordedFrame> Frames { get; init; } = Array.Empty<RecordedFrame>();
    /// <summary>The verdict as the server recorded it; null while the match runs (or when a log has none).</summary>
    public Verdict? Verdict { get; init; }
    /// <summary>When the verdict was given, on the frames' clock: the Timer's end and a silence are judged then.</summary>
    public long? DecidedMs { get; init; }
    public IReadOnlyList<PaidOut> Paid { get; init; } = Array.Empty<PaidOut>();
    /// <summary>Where it came from, for the screen: "server" or "log".</summary>
    public string Source { get; init; } = "server";

    public string NameOf(string userId) => Seats.FirstOrDefault(s => s.UserId == userId)?.Name ?? userId;

    /// <summary>The board is drawn from this seat's side: the viewer's own, else the first human's.</summary>
    public RecordedSeat SideOf(string viewerId) =>
        Seats.FirstOrDefault(s => s.UserId == viewerId && !s.Bot) ?? Seats.FirstOrDefault(s => !s.Bot) ?? Seats[0];

    /// <summary>The lobby's mode name of the table.</summary>
    public string ModeName => TableMode switch { 2 => "Boost", 3 => "Tournament", 4 => "Timer", _ => "Classic" };

    // ---- the server's record ----

    /// <summary>Reads the "data" object of the record's reply. A record without seats is no match.</summary>
    public static MatchRecording FromServer(JsonObject data)
    {
        var table = data["table"] as JsonObject;
        var rules = data["rules"] as JsonObject;
        var maxPlayers = FrameFields.Int(table, "maxPlayers") == 4 ? 4 : 2;
        var modeType = FrameFields.Int(table, "modeType") is var mt and >= 1 and <= 3 ? mt : Modes.Classic;
        var seats = Objects(data["seats"]).Select(s => new RecordedSeat(FrameFields.Int(s, "seat"), FrameFields.Text(s, "userId"),
            FrameFields.Text(s, "name"), FrameFields.Flag(s, "bot"))).OrderBy(s => s.Seat).ToList();
        if (seats.Count == 0) throw new FormatException("the record seats nobody");
        var startSeats = seats.ToList();
        var frames = new List<RecordedFrame>();
        foreach (var f in Objects(data["frames"]))
        {
            var frame = new Frame(Long(f, "seq"), Long(f, "at"), FrameFields.Text(f, "from"), FrameFields.Text(f, "ev"),
                f["data"] as JsonObject is { } d ? (JsonObject)d.DeepClone() : new JsonObject());
            frames.Add(new RecordedFrame(frame, Ints(f["draws"]), f["accepted"] is null || FrameFields.Flag(f, "accepted")));
        }
        frames.Sort((a, b) => a.Frame.Seq.CompareTo(b.Frame.Seq));
        // Bots sat down after the room closed: the relay's joins name them, as the referee seated them.
        foreach (var f in frames.Where(f => f.Accepted && f.Frame.Ev == MessageNames.Join && f.Frame.From == MessageNames.Relay))
            foreach (var u in Objects(f.Frame.Data["users"]))
            {
                var id = FrameFields.Text(u, "userId");
                if (id.Length == 0 || seats.Any(s => s.UserId == id)) continue;
                var free = (maxPlayers == 4 ? new[] { 1, 2, 3, 4 } : new[] { 1, 3 }).FirstOrDefault(n => seats.All(s => s.Seat != n));
                if (free == 0) break;
                seats.Add(new RecordedSeat(free, id, FrameFields.Text(u, "name"), MessageNames.IsBot(id) || FrameFields.Flag(u, "isBot")));
                seats.Sort((a, b) => a.Seat.CompareTo(b.Seat));
            }
        var verdict = data["verdict"] as JsonObject;
        return new MatchRecording
        {
            GameId = FrameFields.Text(data, "gameId"),
            TableId = FrameFields.Text(table, "lobbyId"),
            TableMode = FrameFields.Int(table, "mode"),
            Rules = new TableRules(maxPlayers, modeType, FrameFields.Int(rules, "timerSeconds") is > 0 and var ts ? ts : FrameFields.Int(table, "timeMinutes") * (modeType == Modes.Timer ? 60 : 0),
                FrameFields.Int(rules, "turnSeconds") is > 0 and var turn ? turn : 15),
            Fee = (decimal)FrameFields.Number(table, "fee"),
            Prize = (decimal)FrameFields.Number(table, "prize"),
            RefereeClock = rules == null ? Clock.Default : new Clock(
                FrameFields.Number(rules, "clockSpeed") is > 0 and <= 1000 and var speed ? speed : 1,
                Long(rules, "abandonAfterMs") is > 0 and var ab ? ab : RefereeMatch.SilenceMs,
                Long(rules, "giveUpAfterMs") is > 0 and var gu ? gu : RefereeMatch.GiveUpMs,
                Long(rules, "dropGraceMs") is >= 0 and var dg ? dg : RefereeMatch.DropGraceDefaultMs),
            StartedMs = Long(data, "startedMs"),
            Seats = seats,
            StartSeats = startSeats,
            StartDraws = Ints(data["startDraws"]),
            Frames = frames,
            Verdict = verdict == null ? null : new Verdict(FrameFields.Text(verdict, "reason"),
                Objects(verdict["payouts"]).Select(p => new Payout(FrameFields.Text(p, "userId"), (decimal)FrameFields.Number(p, "share"))).ToList(),
                FrameFields.Flag(verdict, "draw"), FrameFields.Flag(verdict, "refund"),
                (verdict["ranking"] as JsonArray)?.Select(r => r?.GetValue<string>() ?? "").ToList() ?? new List<string>(),
                (verdict["scores"] as JsonObject)?.ToDictionary(p => p.Key, p => FrameFields.Int(verdict["scores"] as JsonObject, p.Key)) ?? new Dictionary<string, int>()),
            DecidedMs = verdict != null && verdict["decidedMs"] is JsonValue { } dm && dm.TryGetValue<long>(out var ms) ? ms : null,
            Paid = Objects(data["paid"]).Select(p => new PaidOut(FrameFields.Text(p, "userId"), FrameFields.Text(p, "kind"), (decimal)FrameFields.Number(p, "amount"))).ToList(),
        };
    }

    // ---- a client's own match log ----

    /// <summary>
    /// The last match of a client's match log (matchlog.jsonl): the seats of its last "join" before the
    /// "gameStart", and every room message it received after, in order. The log keeps no sender and no
    /// draws: a message is taken as its named player's (a bot's as the admin's, the first human seated),
    /// and a Boost bonus, which the log does not show, is taken from the revealed seeds when the log has
    /// them. Its verdict is the one the replayed board comes to.
    /// </summary>
    public static MatchRecording FromMatchLog(IEnumerable<string> lines, string mode = "")
    {
        JsonArray? users = null;
        JsonObject? start = null;
        var frames = new List<RecordedFrame>();
        string room = "", table = "";
        long startedMs = 0, seq = 0;
        var modeType = Modes.Classic;
        var timerSeconds = 0;
        foreach (var line in lines)
        {
            JsonObject? entry;
            try { entry = JsonNode.Parse(line) as JsonObject; }
            catch (System.Text.Json.JsonException) { continue; }
            if (entry == null || FrameFields.Text(entry, "dir") != "in") continue;
            var ev = FrameFields.Text(entry, "ev");
            var data = entry["data"] as JsonObject ?? new JsonObject();
            var at = DateTimeOffset.TryParse(FrameFields.Text(entry, "t"), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t)
                ? t.ToUnixTimeMilliseconds() : 0;
            switch (ev)
            {
                case "join" when data["users"] is JsonArray u:
                    users = (JsonArray)u.DeepClone();
                    room = FrameFields.Text(data, "roomName");
                    break;
                case "gameStart":
                    // A new match: what came before belongs to the one before it.
                    start = data;
                    frames.Clear();
                    seq = 0;
                    startedMs = at;
                    table = FrameFields.Text(data, "lobbyId");
                    break;
                default:
                    if (start == null || !LoggedFrames.Contains(ev)) break;
                    frames.Add(new RecordedFrame(new Frame(++seq, at, Departures.Contains(ev) ? MessageNames.Relay : "", ev, (JsonObject)data.DeepClone()),
                        Array.Empty<int>(), true));
                    if (FrameFields.Text(data, "TournamentID") is { Length: > 0 } tid && table.Length == 0) table = tid;
                    break;
            }
        }
        if (users == null || start == null) throw new FormatException("the log holds no started match");
        var four = users.Count > 2;
        var seats = users.OfType<JsonObject>().Select((o, i) => new RecordedSeat(four ? i + 1 : (i == 0 ? 1 : 3),
            FrameFields.Text(o, "userId"), FrameFields.Text(o, "name"), FrameFields.Text(o, "userId").Contains("Ludo"))).ToList();
        if (seats.Count < 2) throw new FormatException("the log's match seats nobody");
        var admin = seats.FirstOrDefault(s => !s.Bot)?.UserId ?? "";
        bool Human(string id) => seats.Any(s => s.UserId == id && !s.Bot);
        // The sender as the relay would have stamped it: the player a message names; the admin for a bot's
        // roll or move and for a four-seat time-out notice; for a hand-over naming a bot, the player who
        // just played (a player hands its own turn on to a bot).
        var lastMover = admin;
        var stamped = new List<RecordedFrame>();
        foreach (var f in frames)
        {
            if (f.Frame.From == MessageNames.Relay) { stamped.Add(f); continue; }
            var named = FrameFields.Text(f.Frame.Data, "PlayerID");
            // The server's own frames (its bots' steps, its clock) are the bot's, or the relay's.
            var byServer = FrameFields.Flag(f.Frame.Data, ServerFrame.Mark);
            var from = byServer ? (seats.Any(s => s.UserId == named && s.Bot) ? named : MessageNames.Relay) : f.Frame.Ev switch
            {
                MessageNames.TimeOut when four => admin,
                MessageNames.HandOver when !Human(named) => lastMover,
                _ => Human(named) ? named : admin,
            };
            if (f.Frame.Ev is MessageNames.Roll or MessageNames.Move) lastMover = from;
            stamped.Add(f with { Frame = f.Frame with { From = from } });
        }
        // The log does not name its table's mode: the one asked for, else Boost when lists were dealt.
        var tableMode = mode switch { "boost" => 2, "tournament" => 3, "timer" => 4, "classic" => 1, _ => (start["boost"] as JsonObject)?.Count > 0 ? 2 : 1 };
        modeType = tableMode switch { 2 => Modes.Boost, 4 => Modes.Timer, _ => Modes.Classic };
        if (modeType == Modes.Timer) timerSeconds = (int)(Math.Max(0.5, FrameFields.Number(start, "playTime") is > 0 and var pt ? pt : 5) * 60);
        return new MatchRecording
        {
            GameId = room,
            TableId = table,
            TableMode = tableMode,
            Rules = new TableRules(four ? 4 : 2, modeType is >= 1 and <= 3 ? modeType : Modes.Classic, modeType == Modes.Timer ? timerSeconds : 0, 15),
            StartedMs = startedMs,
            Seats = seats,
            StartDraws = modeType == Modes.Boost ? LoggedLists(start, seats, stamped) : Array.Empty<int>(),
            Frames = stamped,
            Source = "log",
        };
    }

    /// <summary>
    /// Each seat's Boost list, as the start's draws (a list is drawn as its own index): the one the start
    /// announced, or, for a bot seated after the start, the one of its seat's lists that deals the numbers
    /// the log shows it rolled.
    /// </summary>
    static IReadOnlyList<int> LoggedLists(JsonObject start, IReadOnlyList<RecordedSeat> seats, IReadOnlyList<RecordedFrame> frames)
    {
        var announced = new Dictionary<string, int>();
        if (start["boost"] is JsonObject boost)
            foreach (var (id, v) in boost) announced[id] = FrameFields.Int(boost, id);
        foreach (var d in Objects((start["dice"] as JsonObject)?["deals"])) announced[FrameFields.Text(d, "userId")] = FrameFields.Int(d, "list");
        var lists = new List<int>();
        foreach (var seat in seats)
        {
            if (announced.TryGetValue(seat.UserId, out var known)) { lists.Add(known); continue; }
            var dealt = frames.Where(f => f.Frame.Ev == MessageNames.Roll && FrameFields.Text(f.Frame.Data, "DiceRoller") == seat.UserId
                    && FrameFields.Text(f.Frame.Data, "DiceKind") is "" or "dealt")
                .Select(f => FrameFields.Int(f.Frame.Data, "DiceNo")).ToList();
            var first = (Math.Clamp(seat.Seat, 1, 4) - 1) * BoostLists.ListsPerSeat;
            var match = Enumerable.Range(first, BoostLists.ListsPerSeat)
                .FirstOrDefault(l => BoostLists.Lists[l].Take(dealt.Count).SequenceEqual(dealt.Take(BoostLists.Lists[l].Length)), first);
            lists.Add(match);
        }
        return lists;
    }

    static readonly HashSet<string> Departures = new() { MessageNames.Leave, MessageNames.Disconnect };

    static readonly HashSet<string> LoggedFrames = new()
    {
        MessageNames.Roll, MessageNames.Move, MessageNames.HandOver, MessageNames.BotHandOver, MessageNames.TimeOut,
        MessageNames.Pause, MessageNames.Resume, MessageNames.Leave, MessageNames.Disconnect, MessageNames.ClockEnd,
    };

    static IEnumerable<JsonObject> Objects(JsonNode? n) => (n as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>();

    static IReadOnlyList<int> Ints(JsonNode? n) =>
        (n as JsonArray)?.Select(x => x is JsonValue v && v.TryGetValue<int>(out var i) ? i : 0).ToList() ?? new List<int>();

    static long Long(JsonObject? o, string key) =>
        o?[key] is JsonValue v && (v.TryGetValue<long>(out var l) || (v.TryGetValue<double>(out var d) && (l = (long)d) == d)) ? l : 0;
}
