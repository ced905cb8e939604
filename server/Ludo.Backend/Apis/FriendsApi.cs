using System.Data.Common;
using System.Security.Cryptography;
using Ludo.Backend.Data;
using Ludo.Backend.Infrastructure;
using Microsoft.Extensions.Options;

namespace Ludo.Backend.Apis;

/// <summary>
/// Private tables ("Play with friends"): a host makes a code for one of the public tables (its mode,
/// seats and fee), friends enter it, and the relays seat in that room only the players this backend
/// says entered it. The match itself is the table's ordinary one: the room is reported, refereed and
/// paid exactly as a public room of that table, so there is no money here at all.
/// </summary>
public static class FriendsApi
{
    /// <summary>Easy to read aloud: no 0/O, no 1/I.</summary>
    public const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    public const int CodeLength = 6;

    public const string WrongCode = "No table has this code. Check it with your friend and try again";
    public const string ExpiredCode = "This code has expired. Ask your friend to make a new table";
    public const string TooMany = "Too many players have entered this code; ask your friend to make a new table";
    /// <summary>
    /// Players who may enter one code. Seats are the relay room's to give (a friend who entered and left
    /// again must not hold one), so this only bounds the rows a code can gather.
    /// </summary>
    public const int MaxEntrants = 16;
    public const string NotEntered = "This player has not entered the table's code";

    public static void MapFriendsApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/api/v1/players/friends");
        api.MapPost("/create", Create).Limited(LimitKind.Codes);
        api.MapPost("/join", Join).Limited(LimitKind.Codes);
        app.MapPost("/internal/v1/friends/seat", Seat);
    }

    /// <summary>A code drawn with the system's secure generator: 32^6, about a billion.</summary>
    public static string NewCode()
    {
        Span<char> code = stackalloc char[CodeLength];
        for (var i = 0; i < code.Length; i++) code[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
        return new string(code);
    }

    /// <summary>What a person typed, as a code: case, spaces and dashes do not matter; null when it cannot be one.</summary>
    public static string? Normalize(string typed)
    {
        var code = new string(typed.Where(c => c is not (' ' or '-')).Select(char.ToUpperInvariant).ToArray());
        return code.Length == CodeLength && code.All(c => Alphabet.Contains(c)) ? code : null;
    }

    private sealed record TableRow(string Id, string Name, long Mode, long Fee, long Players, bool Active);

    private sealed record CodeRow(string Code, string LobbyId, long Players, string HostId, string ExpiresAt, string? Room);

    private static TableRow? Table(DbConnection conn, DbTransaction? tx, string id) =>
        conn.One("SELECT id, name, mode, bet_amount, players, active FROM tournaments WHERE id = @t", tx,
            r => new TableRow(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5) == 1), ("@t", id));

    private static CodeRow? Find(DbConnection conn, DbTransaction? tx, string code) =>
        conn.One("SELECT code, lobby_id, players, host_id, expires_at, room FROM private_tables WHERE code = @c", tx,
            r => new CodeRow(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.GetString(4), r.IsDBNull(5) ? null : r.GetString(5)),
            ("@c", code));

    private static bool Expired(CodeRow row, DateTimeOffset now) =>
        row.Room is not null || Clock.Parse(row.ExpiresAt) is not { } until || now >= until;

    /// <summary>The code's row if it may still be entered, else the refusal a person reads.</summary>
    private static CodeRow Open(DbConnection conn, DbTransaction? tx, string typed, DateTimeOffset now)
    {
        var code = Normalize(typed) ?? throw new Refusal(WrongCode);
        var row = Find(conn, tx, code) ?? throw new Refusal(WrongCode);
        if (Expired(row, now)) throw new Refusal(ExpiredCode);
        return row;
    }

    private static object Answer(DbConnection conn, DbTransaction? tx, CodeRow row, TableRow table) => new
    {
        code = row.Code,
        tournamentId = table.Id,
        name = table.Name,
        mode = table.Mode,
        betAmount = Money.ToRupees(table.Fee),
        players = table.Players,
        hostId = row.HostId,
        hostName = conn.Scalar("SELECT first_name FROM players WHERE id = @p", tx, ("@p", row.HostId)) as string ?? "",
        expiresAt = row.ExpiresAt,
    };

    /// <summary>
    /// POST create (form <c>tournamentId</c>): a new code for that table, with the host as its first
    /// player. Codes that expired a day ago are cleared here, so the table of codes stays small.
    /// </summary>
    private static async Task<IResult> Create(HttpContext http, Db db, TimeProvider time, IOptions<BackendOptions> options)
    {
        var form = await http.Request.FormOf();
        var tableId = form.Text("tournamentId", 100);
        var host = http.PlayerId();
        var lifetime = TimeSpan.FromSeconds(Math.Max(1, options.Value.FriendsCodeSeconds));
        var reply = await db.WriteAsync((conn, tx) =>
        {
            var table = Table(conn, tx, tableId) ?? throw new Refusal("Choose one of the tables to play with friends");
            if (!table.Active) throw new Refusal("This table is not open");
            var now = time.GetUtcNow();
            var old = Clock.Text(now - TimeSpan.FromDays(1));
            conn.Exec("DELETE FROM private_table_guests WHERE code IN (SELECT code FROM private_tables WHERE expires_at < @old)", tx, ("@old", old));
            conn.Exec("DELETE FROM private_tables WHERE expires_at < @old", tx, ("@old", old));
            // A live code drawn twice is drawn again; a billion codes make that rare, not impossible.
            for (var attempt = 0; attempt < 8; attempt++)
            {
                var code = NewCode();
                var added = conn.Exec(
                    """
                    INSERT INTO private_tables (code, lobby_id, players, host_id, created_at, expires_at)
                    VALUES (@c, @t, @n, @h, @now, @until) ON CONFLICT DO NOTHING
                    """, tx, ("@c", code), ("@t", table.Id), ("@n", table.Players), ("@h", host), ("@now", Clock.Text(now)),
                    ("@until", Clock.Text(now + lifetime)));
                if (added == 1) return Answer(conn, tx, Find(conn, tx, code)!, table);
            }
            throw new Refusal("No code could be made just now; please try again");
        });
        return Reply.Ok(reply);
    }

    /// <summary>
    /// POST join (form <c>code</c>): the player enters the code; from now on the relays may seat it in
    /// that table's room. A wrong code and an expired one are told apart, in words a person reads.
    /// </summary>
    private static async Task<IResult> Join(HttpContext http, Db db, TimeProvider time)
    {
        var form = await http.Request.FormOf();
        var typed = form.Text("code", 40);
        var player = http.PlayerId();
        var reply = await db.WriteAsync((conn, tx) =>
        {
            var row = Open(conn, tx, typed, time.GetUtcNow());
            var table = Table(conn, tx, row.LobbyId) ?? throw new Refusal(WrongCode);
            if (row.HostId != player)
            {
                var known = conn.Scalar("SELECT 1 FROM private_table_guests WHERE code = @c AND player_id = @p", tx,
                    ("@c", row.Code), ("@p", player)) is not null;
                var guests = Convert.ToInt64(conn.Scalar("SELECT COUNT(*) FROM private_table_guests WHERE code = @c", tx, ("@c", row.Code)));
                if (!known && guests >= MaxEntrants) throw new Refusal(TooMany);
                conn.Exec("INSERT INTO private_table_guests (code, player_id, joined_at) VALUES (@c, @p, @t) ON CONFLICT DO NOTHING", tx,
                    ("@c", row.Code), ("@p", player), ("@t", time.Now()));
            }
            return Answer(conn, tx, row, table);
        });
        return Reply.Ok(reply);
    }

    /// <summary>
    /// The relay's question before it seats a player by code (service key): whether the player is the
    /// code's host or entered it, while it is open. Answers the table, its seats and whether the player
    /// hosts it; the relay seats no one in a private room without this answer.
    /// </summary>
    private static async Task<IResult> Seat(HttpRequest request, Db db, TimeProvider time)
    {
        System.Text.Json.Nodes.JsonObject? body;
        try
        {
            body = await System.Text.Json.Nodes.JsonNode.ParseAsync(request.Body) as System.Text.Json.Nodes.JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            body = null;
        }
        var typed = body?["code"] is System.Text.Json.Nodes.JsonValue c && c.TryGetValue<string>(out var cs) ? cs : "";
        var player = body?["userId"] is System.Text.Json.Nodes.JsonValue u && u.TryGetValue<string>(out var us) ? us : "";
        var answer = db.Read(conn =>
        {
            // A player of the room's live match finding its seat again after a drop: the code is spent
            // for newcomers, not for those already playing.
            if (Normalize(typed) is { } known && Find(conn, null, known) is { Room: { } room } started
                && Matches.MatchStore.Find(conn, null, room) is { Live: true } match && match.SeatsHuman(player))
                return new { code = started.Code, lobbyId = started.LobbyId, maxp = started.Players, host = started.HostId == player };
            var row = Open(conn, null, typed, time.GetUtcNow());
            var host = row.HostId == player;
            if (!host && conn.Scalar("SELECT 1 FROM private_table_guests WHERE code = @c AND player_id = @p", null,
                    ("@c", row.Code), ("@p", player)) is null)
                throw new Refusal(NotEntered);
            return new { code = row.Code, lobbyId = row.LobbyId, maxp = row.Players, host };
        });
        return Reply.Ok(answer);
    }

    /// <summary>
    /// A private room's start, checked before its match is recorded: the code is this table's, still
    /// open (or started by this very room: a start asked again), its host is seated, and every player
    /// seated is its host or entered it. Bots follow the table's own rule, as in a public room.
    /// </summary>
    public static void CheckStart(Db db, TimeProvider time, string typed, string room, string lobbyId, int maxp, IEnumerable<(string UserId, bool Bot)> seats)
    {
        db.Read(conn =>
        {
            var code = Normalize(typed) ?? throw new Refusal(WrongCode);
            var row = Find(conn, null, code) ?? throw new Refusal(WrongCode);
            if (row.Room != room && Expired(row, time.GetUtcNow())) throw new Refusal(ExpiredCode);
            if (row.LobbyId != lobbyId || row.Players != maxp) throw new Refusal("This room is not the code's table");
            var guests = conn.Query("SELECT player_id FROM private_table_guests WHERE code = @c", null, r => r.GetString(0), ("@c", code)).ToHashSet();
            var humans = seats.Where(s => !s.Bot).Select(s => s.UserId).ToList();
            if (!humans.Contains(row.HostId)) throw new Refusal("The host of this table is not seated");
            if (humans.Any(h => h != row.HostId && !guests.Contains(h))) throw new Refusal(NotEntered);
            return 0;
        });
    }

    /// <summary>The room started: its code is spent (a start asked again by the same room keeps it so).</summary>
    public static Task MarkStarted(Db db, string typed, string room) =>
        db.WriteAsync((conn, tx) => conn.Exec("UPDATE private_tables SET room = @r WHERE code = @c AND (room IS NULL OR room = @r)", tx,
            ("@r", room), ("@c", Normalize(typed) ?? "")));
}
