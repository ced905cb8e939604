using System.Data.Common;
using Npgsql;

namespace Ludo.Backend.Data;

/// <summary>
/// The row locks a write takes on PostgreSQL before it reads what decides it. Writes there run at
/// READ COMMITTED, side by side: two writes that must not interleave (two fees of one wallet, two
/// settlements of one match) meet on the same locked row, and the second reads only once the first
/// has committed, seeing what it wrote; writes that share no row do not wait for each other.
/// Every write takes its locks in one order, so that no two can wait on each other in a circle:
/// the match first, then the players' wallets in the order of their ids, then rows that belong to
/// one player (an order, an opening, a code). On SQLite the one writer already runs each write
/// alone, and these are no-ops.
/// </summary>
public static class Locks
{
    /// <summary>
    /// The match's row, for writes that pay out of the match (a settlement, a claim): they take
    /// turns, so a match never pays more than its prize. A fee, which pays into it, shares the row
    /// instead (it reads the match FOR SHARE, <see cref="Matches.MatchStore.Find"/>): fees of one
    /// match run side by side, and the verdict that closes the match waits for them, or they for it.
    /// </summary>
    public static void Match(DbConnection conn, DbTransaction tx, string room)
    {
        if (conn is not NpgsqlConnection || room.Length == 0) return;
        conn.Exec("SELECT 1 FROM matches WHERE room = @r /*FOR NO KEY UPDATE*/", tx, ("@r", room));
    }

    /// <summary>
    /// The players' rows, the one place their balances live: every movement of a wallet, and every
    /// check made before one, holds it. (NO KEY UPDATE: rows that merely point at the player, a
    /// token or a notification, are written meanwhile without waiting.)
    /// </summary>
    public static void Wallets(DbConnection conn, DbTransaction tx, params string[] playerIds)
    {
        if (conn is not NpgsqlConnection) return;
        foreach (var id in playerIds.Where(id => id.Length > 0).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal))
            conn.Exec("SELECT 1 FROM players WHERE id = @p /*FOR NO KEY UPDATE*/", tx, ("@p", id));
    }
}
