/*
 * Lets a player open support tickets, list them with their replies and answer them. AddTicket
 * checks the fields and any named match, stores an optional picture through FileStore, then
 * inserts the ticket as "pending". GetTickets joins tickets and ticket_history in memory, and
 * ReplyToTicket appends to that history and moves the ticket to "open". Ownership is kept by
 * putting the player id in the ticket queries.
 */
using Ludo.Backend.Data;
using Ludo.Backend.Infrastructure;
using Ludo.Backend.Matches;

namespace Ludo.Backend.Apis;

/// <summary>Support tickets. A player reads and answers only their own tickets.</summary>
public static class SupportApi
{
    /// <summary>
    /// In bytes, 2,097,152; a file of exactly this size is still accepted.
    /// </summary>
    public const long MaxUpload = 2 * 1024 * 1024;

    /// <summary>Ticket attachments: kept, never served.</summary>
    public static string Folder(Db db) => Path.Combine(db.DataDir, FileStore.Uploads);

    public static void MapSupportApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/api/v1/players/ticket");
        api.MapPost("/add", AddTicket).DisableAntiforgery().Limited(LimitKind.Support);
        api.MapGet("/", GetTickets);
        api.MapPost("/reply", ReplyToTicket).Limited(LimitKind.Support);
    }

    private static async Task<IResult> AddTicket(HttpContext http, Db db, FileStore files, TimeProvider time)
    {
        var form = await http.Request.FormOf();
        var subject = form.Text("subject", 120);
        var description = form.Text("description", 2000);
        if (subject == "") return Reply.Fail("Please fill the your issue");
        if (description == "") return Reply.Fail("Please fill the issue details");
        // A ticket about a match names one its player sat in; any other is no match of theirs.
        var gameId = form.Text("gameId", InternalApi.MaxId);
        // An unknown match makes the expression null, which also differs from true, so a missing
        // match and one the player had no seat in get the same answer.
        if (gameId != "" && MatchStore.Find(db, gameId)?.SeatsHuman(http.PlayerId()) != true) return Reply.Fail("No such match");

        // Made before the file is handled because the stored file name is built from it, which
        // ties the picture to its ticket.
        var id = Ids.New();
        // Stays null when no file or an empty one is sent; the ticket is then saved without an
        // attachment.
        string? stored = null;
        var file = form.Files.GetFile("file");
        if (file is not null && file.Length > 0)
        {
            // Tested before the copy below, so an oversized picture is not buffered in memory.
            if (file.Length > MaxUpload) return Reply.Fail("The picture is too large (2 MB at most)");
            await using var input = file.OpenReadStream();
            using var buffer = new MemoryStream();
            await input.CopyToAsync(buffer);
            var bytes = buffer.ToArray();
            // The stored name is ours; the sender's file name never reaches the file system.
            var extension = ImageExtension(bytes);
            if (extension is null) return Reply.Fail("The attachment must be a JPEG or PNG picture");
            stored = id + extension;
            // Stored before the row is inserted, so a ticket does not name a file that is yet to
            // be written.
            await files.Add(FileStore.Uploads, stored, bytes);
        }

        await db.WriteAsync((conn, tx) =>
        {
            var now = time.Now();
            return conn.Exec(
                "INSERT INTO tickets (id, player_id, subject, description, status, file, created_at, updated_at, game_id) VALUES (@id, @p, @s, @d, 'pending', @f, @t, @t, @g)",
                tx, ("@id", id), ("@p", http.PlayerId()), ("@s", subject), ("@d", description), ("@f", stored), ("@t", now), ("@g", gameId == "" ? null : gameId));
        });
        return Reply.Ok(new { _id = id, status = "pending" });
    }

    /// <summary>
    /// Decides the type by the leading bytes, not by the sender's file name or content type. FF D8
    /// FF gives .jpg, 89 50 4E 47 gives .png, and anything else, or too short an array, gives null,
    /// which AddTicket refuses.
    /// </summary>
    private static string? ImageExtension(byte[] b) =>
        b.Length > 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF ? ".jpg"
        : b.Length > 8 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47 ? ".png"
        : null;

    // Newest first, and of one moment in the order written (SQLite's rowid, PostgreSQL's row_no).
    private static readonly Statement NewestTickets = new(
        Sqlite: "SELECT id, subject, description, status, created_at, game_id FROM tickets WHERE player_id = @p ORDER BY created_at DESC, rowid DESC",
        Postgres: "SELECT id, subject, description, status, created_at, game_id FROM tickets WHERE player_id = @p ORDER BY created_at DESC, row_no DESC");

    private static IResult GetTickets(HttpContext http, Db db)
    {
        var playerId = http.PlayerId();
        var tickets = db.Read(c =>
        {
            // Columns are read by position, so both texts of NewestTickets must keep the same
            // column order; game_id is the one checked for null.
            var list = c.Query(NewestTickets.For(c),
                null, r => new { Id = r.GetString(0), Subject = r.GetString(1), Description = r.GetString(2), Status = r.GetString(3), Created = r.GetString(4), GameId = r.IsDBNull(5) ? null : r.GetString(5) },
                ("@p", playerId));
            // One query fetches the history of all the player's tickets, which avoids a query per
            // ticket. ToLookup keeps the seq order within a ticket and yields an empty sequence
            // for one without replies, so its history is an empty array, not null.
            var history = c.Query(
                "SELECT h.ticket_id, h.sender, h.reply FROM ticket_history h JOIN tickets t ON t.id = h.ticket_id WHERE t.player_id = @p ORDER BY h.seq",
                null, r => (Ticket: r.GetString(0), From: r.GetString(1), Reply: r.GetString(2)), ("@p", playerId))
                .ToLookup(h => h.Ticket);
            return list.Select(t => new
            {
                _id = t.Id,
                subject = t.Subject,
                description = t.Description,
                status = t.Status,
                history = history[t.Id].Select(h => new { from = h.From, reply = h.Reply }).ToArray(),
                createdAt = t.Created,
                // The match the ticket is about, to watch again (GET /api/v1/matches/{gameId}/record); null for none.
                gameId = t.GameId,
            }).ToList();
        });
        return Reply.Ok(tickets);
    }

    private static async Task<IResult> ReplyToTicket(HttpContext http, Db db, TimeProvider time)
    {
        var form = await http.Request.FormOf();
        var id = form.Text("id", 100);
        var text = form["history"].ToString();
        // Long answers are cut, not refused: of 2500 characters the first 2000 are kept.
        if (text.Length > 2000) text = text[..2000];
        if (text == "") return Reply.Fail("Please fill the issue details");
        await db.WriteAsync((conn, tx) =>
        {
            // The player id is in the WHERE clause, so another player's ticket looks the same as
            // one that does not exist.
            var status = conn.Scalar("SELECT status FROM tickets WHERE id = @id AND player_id = @p", tx,
                ("@id", id), ("@p", http.PlayerId())) as string ?? throw new Refusal("Ticket not found");
            // A closed ticket takes no more answers, so a player cannot reopen it; from any other
            // status the answer below sets "open".
            if (status == "close") throw new Refusal("This ticket is closed");
            // Taken once, so the history entry and the ticket's updated_at carry the same moment.
            var now = time.Now();
            conn.Exec("INSERT INTO ticket_history (ticket_id, sender, reply, created_at) VALUES (@id, 'player', @r, @t)", tx,
                ("@id", id), ("@r", text), ("@t", now));
            // The player's answer reopens the conversation; "open" is the only status a player may set.
            return conn.Exec("UPDATE tickets SET status = 'open', updated_at = @t WHERE id = @id", tx, ("@t", now), ("@id", id));
        });
        return Reply.Ok(new { _id = id, status = "open" });
    }
}
