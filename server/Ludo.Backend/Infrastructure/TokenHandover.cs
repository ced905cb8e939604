using System.Data.Common;
using Ludo.Backend.Data;

namespace Ludo.Backend.Infrastructure;

/// <summary>
/// A sign-in replaces its device's token in two steps, so that it never cuts a session still in use: at
/// the sign-in the old token is marked replaced and given at most <see cref="Tokens.Handover"/> to live
/// (the sweep ends it then, if nothing else has); at the new token's first use the old one ends at once.
/// Either way its end goes to the relays' revocation feed. Of several quick sign-ins, the first use of any
/// of them ends the replaced tokens older than it, so whichever the device settles on is never cut.
/// </summary>
public static class TokenHandover
{
    /// <summary>At a sign-in, in its transaction: marks the device's other tokens replaced by the new one; their hashes.</summary>
    public static List<string> Replace(DbConnection conn, DbTransaction tx, string playerId, string device, string newHash, DateTimeOffset now)
    {
        if (device.Length == 0) return [];
        var until = Clock.Text(now + Tokens.Handover);
        return conn.Query(
            """
            UPDATE tokens SET replaced_by = @n, expires_at = CASE WHEN expires_at > @u THEN @u ELSE expires_at END
            WHERE player_id = @p AND device = @d AND hash <> @n
            RETURNING hash
            """, tx, r => r.GetString(0), ("@n", newHash), ("@u", until), ("@p", playerId), ("@d", device));
    }

    /// <summary>At the new token's first use: the replaced tokens of its device older than it end now.</summary>
    public static async Task<int> Complete(Db db, TokenCache cache, string hash, TimeProvider time)
    {
        var ended = await db.WriteAsync((conn, tx) =>
        {
            var me = conn.One("SELECT player_id, device, created_at FROM tokens WHERE hash = @h", tx,
                r => new { Player = r.GetString(0), Device = r.GetString(1), Created = r.GetString(2) }, ("@h", hash));
            if (me is null) return [];
            var ended = conn.Query(
                """
                DELETE FROM tokens WHERE player_id = @p AND device = @d AND replaced_by IS NOT NULL AND hash <> @h AND created_at <= @c
                RETURNING hash
                """, tx, r => r.GetString(0), ("@p", me.Player), ("@d", me.Device), ("@h", hash), ("@c", me.Created));
            conn.Exec("UPDATE tokens SET supersedes = 0 WHERE hash = @h", tx, ("@h", hash));
            Revocations.Add(conn, tx, ended, time.Now());
            return ended;
        });
        // This backend refuses them from now on; the others hear of it through the feed.
        cache.Drop(ended);
        return ended.Count;
    }
}
