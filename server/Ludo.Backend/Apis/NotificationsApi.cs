/*
 * Lists and clears the notifications of the player making the request. Both handlers take the
 * player id from the request's context, never from a parameter, so a caller reaches only their own
 * rows.
 */
using Ludo.Backend.Data;
using Ludo.Backend.Infrastructure;

namespace Ludo.Backend.Apis;

/// <summary>The player's own notification list. Pictures are file names under /api/v1/files/.</summary>
public static class NotificationsApi
{
    public static void MapNotificationsApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/api/v1/notifications/player", GetNotifications);
        app.MapPost("/api/v1/players/notification/clearall", ClearAll);
    }

    // Newest first, and of one moment in the order written (SQLite's rowid, PostgreSQL's row_no).
    private static readonly Statement Newest = new(
        Sqlite: "SELECT * FROM notifications WHERE player_id = @p ORDER BY created_at DESC, rowid DESC",
        Postgres: "SELECT * FROM notifications WHERE player_id = @p ORDER BY created_at DESC, row_no DESC");

    /// <summary>
    /// Newest.For picks the SQL text for the connection's database, since the tie-breaking column
    /// differs between the two. A player with no notifications gets an empty list.
    /// </summary>
    private static IResult GetNotifications(HttpContext http, Db db) => Reply.Ok(db.Read(c => c.Query(
        Newest.For(c), null, r => new
        {
            _id = r.Str("id"),
            title = r.Str("title"),
            message = r.Str("message"),
            imageUrl = r.Str("image"),
            url = r.Str("url"),
            createdAt = r.Str("created_at"),
        }, ("@p", http.PlayerId()))));

    /// <summary>
    /// Deletes the rows for good and answers how many went; clearing an empty list succeeds with 0.
    /// </summary>
    private static async Task<IResult> ClearAll(HttpContext http, Db db)
    {
        var removed = await db.WriteAsync((conn, tx) =>
            conn.Exec("DELETE FROM notifications WHERE player_id = @p", tx, ("@p", http.PlayerId())));
        return Reply.Ok(new { removed });
    }
}
