using System.Text.Json;
using Ludo.Backend.Data;
using Ludo.Rules;
using System.Data.Common;

namespace Ludo.Backend.Matches;

public static class MatchStatus
{
    public const string Live = "live";
    public const string Over = "over";
    public const string Aborted = "aborted";
}

/// <param name="ClientSeed">The seed the player's client added to its join (kept with the match's dice, not here).</param>
public sealed record MatchSeat(int Seat, string UserId, string Name, bool Bot, string ClientSeed = "");

/// <summary>A started room as the server recorded it, with the table's figures of that moment (paise).</summary>
public sealed record MatchRecord(string Room, string LobbyId, int MaxPlayers, TableMode Mode, long Fee, long BonusCut, long Prize,
    int TimeMinutes, bool Refereed, string Status, string StartedAt, long StartedMs, long AppliedSeq, long LastFrameMs,
    IReadOnlyList<int> StartDraws, IReadOnlyList<MatchSeat> Seats)
{
    /// <summary>What one player pays in all: the fee, or the bonus part alone at a free table that asks for one.</summary>
    public long EntryCap => Fee > 0 ? Fee : BonusCut;

    /// <summary>How much of the entry may come from the bonus balance.</summary>
    public long BonusCap => Math.Min(BonusCut, EntryCap);

    public bool Live => Status == MatchStatus.Live;

    public bool SeatsHuman(string playerId) => Seats.Any(s => !s.Bot && s.UserId == playerId);

    /// <summary>The commission the house keeps of a full pot, as the clients report it.</summary>
    public long Commission => EntryCap * MaxPlayers - Prize;
}

public sealed record VerdictRecord(string Reason, bool Draw, bool Refund, IReadOnlyList<Payout> Payouts,
    IReadOnlyList<string> Ranking, IReadOnlyDictionary<string, int> Scores, string DecidedAt, string? SettledAt);

public sealed record StoredFrame(Frame Frame, bool Roll, IReadOnlyList<int> Draws, bool Accepted, string? Reason);

/// <summary>The SQL of the match tables; callers bring the connection and transaction.</summary>
public static class MatchStore
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>The match as recorded.</summary>
    public static MatchRecord? Find(DbConnection conn, DbTransaction? tx, string room)
    {
        if (room.Length == 0) return null;
        var match = conn.One("SELECT * FROM matches WHERE room = @r", tx,
            r => new MatchRecord(
                r.Str("room"), r.Str("lobby_id"), (int)r.Long("maxp"), (TableMode)r.Long("mode"), r.Long("fee"), r.Long("bonus_cut"),
                r.Long("prize"), (int)r.Long("time_minutes"), r.Long("refereed") == 1, r.Str("status"), r.Str("started_at"),
                r.Long("started_ms"), r.Long("applied_seq"), r.Long("last_frame_ms"), Ints(r.Str("start_draws")), []),
            ("@r", room));
        if (match is null) return null;
        var seats = conn.Query("SELECT seat, user_id, name, bot FROM match_seats WHERE room = @r ORDER BY seat", tx,
            r => new MatchSeat(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetInt64(3) == 1), ("@r", room));
        return match with { Seats = seats };
    }

    public static MatchRecord? Find(Db db, string room) => db.Read(c => Find(c, null, room));

    /// <summary>Records a started match; false when the room was recorded already (by another backend, a moment before).</summary>
    public static bool Insert(DbConnection conn, DbTransaction tx, MatchRecord m, string now)
    {
        var added = conn.Exec(
            """
            INSERT INTO matches (room, lobby_id, maxp, mode, fee, bonus_cut, prize, time_minutes, refereed, status,
                started_at, started_ms, recorded_at, applied_seq, last_frame_ms, start_draws)
            VALUES (@r, @l, @m, @mode, @fee, @cut, @prize, @time, @ref, @st, @sa, @sms, @now, 0, @last, @draws) ON CONFLICT DO NOTHING
            """, tx, ("@r", m.Room), ("@l", m.LobbyId), ("@m", m.MaxPlayers), ("@mode", (int)m.Mode), ("@fee", m.Fee),
            ("@cut", m.BonusCut), ("@prize", m.Prize), ("@time", m.TimeMinutes), ("@ref", m.Refereed ? 1 : 0),
            ("@st", m.Status), ("@sa", m.StartedAt), ("@sms", m.StartedMs), ("@now", now), ("@last", m.LastFrameMs),
            ("@draws", JsonSerializer.Serialize(m.StartDraws))) == 1;
        if (!added) return false;
        foreach (var s in m.Seats)
            conn.Exec("INSERT INTO match_seats (room, seat, user_id, name, bot) VALUES (@r, @s, @u, @n, @b)", tx,
                ("@r", m.Room), ("@s", s.Seat), ("@u", s.UserId), ("@n", s.Name), ("@b", s.Bot ? 1 : 0));
        return true;
    }

    public static void InsertFrame(DbConnection conn, DbTransaction tx, string room, StoredFrame f) =>
        conn.Exec(
            """
            INSERT INTO match_frames (room, seq, at, from_id, ev, data, roll, draws, accepted, reason)
            VALUES (@r, @s, @at, @f, @ev, @d, @roll, @draws, @acc, @why)
            """, tx, ("@r", room), ("@s", f.Frame.Seq), ("@at", f.Frame.At), ("@f", f.Frame.From), ("@ev", f.Frame.Ev),
            ("@d", f.Frame.Data.ToJsonString()), ("@roll", f.Roll ? 1 : 0), ("@draws", JsonSerializer.Serialize(f.Draws)),
            ("@acc", f.Accepted ? 1 : 0), ("@why", f.Reason));

    public static List<StoredFrame> Frames(DbConnection conn, string room) => Frames(conn, null, room);

    public static List<StoredFrame> Frames(DbConnection conn, DbTransaction? tx, string room) =>
        conn.Query("SELECT seq, at, from_id, ev, data, roll, draws, accepted, reason FROM match_frames WHERE room = @r ORDER BY seq",
            tx, r => new StoredFrame(
                new Frame(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3),
                    System.Text.Json.Nodes.JsonNode.Parse(r.GetString(4)) as System.Text.Json.Nodes.JsonObject ?? new()),
                r.GetInt64(5) == 1, Ints(r.GetString(6)), r.GetInt64(7) == 1, r.IsDBNull(8) ? null : r.GetString(8)),
            ("@r", room));

    /// <summary>
    /// The match's record and its whole frame log as of one moment: another backend may be adding
    /// frames meanwhile, and a board rebuilt from a log longer than the record says would be ahead
    /// of the seq it believes it is at.
    /// </summary>
    public static (MatchRecord Match, List<StoredFrame> Frames)? Load(Db db, string room) => db.Read(c =>
    {
        using var tx = c.BeginTransaction(System.Data.IsolationLevel.RepeatableRead);
        var match = Find(c, tx, room);
        if (match is null) return ((MatchRecord, List<StoredFrame>)?)null;
        var frames = match.Refereed && match.Live ? Frames(c, tx, room) : [];
        tx.Commit();
        return (match, frames);
    });

    /// <summary>
    /// Whether a referee's copy of the match is still the record's own: the row's applied seq is the
    /// one the copy started from, and the match is live unless the copy already knows it decided.
    /// The row stays locked until the caller's transaction ends, so the backends serving one room
    /// take turns, and a copy another backend moved past (or a match it ended) is found out before
    /// anything is written or answered from it.
    /// </summary>
    public static bool IsCurrent(DbConnection conn, DbTransaction tx, string room, long wasApplied, bool decided)
    {
        var row = conn.Query(Locks.MatchProgress.For(conn), tx,
            r => (Applied: r.GetInt64(0), Live: r.GetString(1) == MatchStatus.Live), ("@r", room));
        return row.Count == 1 && row[0].Applied == wasApplied && (decided || row[0].Live);
    }

    private static readonly Statement AdvanceRow = new(
        Sqlite: "UPDATE matches SET applied_seq = @s, last_frame_ms = MAX(last_frame_ms, @t) WHERE room = @r",
        Postgres: "UPDATE matches SET applied_seq = @s, last_frame_ms = GREATEST(last_frame_ms, @t) WHERE room = @r");

    public static void Advance(DbConnection conn, DbTransaction tx, string room, long appliedSeq, long lastFrameMs) =>
        conn.Exec(AdvanceRow.For(conn), tx,
            ("@s", appliedSeq), ("@t", lastFrameMs), ("@r", room));

    /// <summary>A roll already drawn at this seq: who asked for it and the number drawn.</summary>
    public static (string From, int DiceNo, System.Text.Json.Nodes.JsonObject Data)? RecordedRoll(Db db, string room, long seq)
    {
        var rows = db.Read(c => c.Query("SELECT from_id, data FROM match_frames WHERE room = @r AND seq = @s AND roll = 1", null,
            r => (From: r.GetString(0), Data: r.GetString(1)), ("@r", room), ("@s", seq)));
        if (rows.Count == 0) return null;
        var data = System.Text.Json.Nodes.JsonNode.Parse(rows[0].Data) as System.Text.Json.Nodes.JsonObject ?? new();
        var dice = data["DiceNo"] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<int>(out var n) ? n : 0;
        return dice is >= 1 and <= 6 ? (rows[0].From, dice, data) : null;
    }

    /// <summary>The match's applied seq and whether it is live, as the shared record has them now.</summary>
    public static (long Applied, bool Live)? Progress(Db db, string room)
    {
        var rows = db.Read(c => c.Query("SELECT applied_seq, status FROM matches WHERE room = @r", null,
            r => (Applied: r.GetInt64(0), Live: r.GetString(1) == MatchStatus.Live), ("@r", room)));
        return rows.Count == 0 ? null : rows[0];
    }

    /// <summary>Every live match's applied seq and the time of the last report heard for it, by any backend.</summary>
    public static Dictionary<string, (long Applied, long LastFrameMs)> LiveProgress(Db db) =>
        db.Read(c => c.Query("SELECT room, applied_seq, last_frame_ms FROM matches WHERE status = 'live'", null,
            r => (Room: r.GetString(0), Applied: r.GetInt64(1), Last: r.GetInt64(2))))
            .ToDictionary(x => x.Room, x => (x.Applied, x.Last), StringComparer.Ordinal);

    /// <summary>Records a verdict and closes the match; false when the match already had one.</summary>
    public static bool InsertVerdict(DbConnection conn, DbTransaction tx, string room, Verdict v, string now)
    {
        // The fees being taken into the match commit first; one that comes after finds the match ended.
        Locks.Ending(conn, tx, room);
        var added = conn.Exec(
            """
            INSERT INTO match_verdicts (room, reason, draw, refund, payouts, ranking, scores, decided_at)
            VALUES (@r, @why, @draw, @refund, @pay, @rank, @scores, @now) ON CONFLICT DO NOTHING
            """, tx, ("@r", room), ("@why", v.Reason), ("@draw", v.Draw ? 1 : 0), ("@refund", v.Refund ? 1 : 0),
            ("@pay", JsonSerializer.Serialize(v.Payouts, Json)), ("@rank", JsonSerializer.Serialize(v.Ranking, Json)),
            ("@scores", JsonSerializer.Serialize(v.Scores, Json)), ("@now", now)) == 1;
        if (added)
            conn.Exec("UPDATE matches SET status = @s, ended_at = @now WHERE room = @r", tx,
                ("@s", v.Refund ? MatchStatus.Aborted : MatchStatus.Over), ("@now", now), ("@r", room));
        return added;
    }

    public static VerdictRecord? FindVerdict(DbConnection conn, DbTransaction? tx, string room) =>
        conn.One("SELECT * FROM match_verdicts WHERE room = @r", tx, r => new VerdictRecord(
            r.Str("reason"), r.Long("draw") == 1, r.Long("refund") == 1,
            JsonSerializer.Deserialize<List<Payout>>(r.Str("payouts"), Json) ?? [],
            JsonSerializer.Deserialize<List<string>>(r.Str("ranking"), Json) ?? [],
            JsonSerializer.Deserialize<Dictionary<string, int>>(r.Str("scores"), Json) ?? new(),
            r.Str("decided_at"), r.IsDBNull(r.GetOrdinal("settled_at")) ? null : r.Str("settled_at")), ("@r", room));

    public static List<string> Unsettled(Db db) =>
        db.Read(c => c.Query("SELECT room FROM match_verdicts WHERE settled_at IS NULL", null, r => r.GetString(0)));

    public static List<string> LiveRooms(Db db) =>
        db.Read(c => c.Query("SELECT room FROM matches WHERE status = 'live'", null, r => r.GetString(0)));

    private static List<int> Ints(string json) =>
        string.IsNullOrEmpty(json) ? [] : JsonSerializer.Deserialize<List<int>>(json) ?? [];
}
