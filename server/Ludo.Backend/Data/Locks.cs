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
/// one player (an order, a code). The locking statements are written out here, each with its
/// SQLite form, which takes no lock: SQLite's one writer already runs each write alone. Which write
/// takes which, in what order, is the table "Locks, in this order" of the backend's README.
/// (The fee's own read of its match, key-shared, is written beside the fee in the ledger.)
/// </summary>
public static class Locks
{
    /// <summary>The match's row, for writes that pay out of the match or move it on (<see cref="Match"/>).</summary>
    public static readonly Statement MatchRow = new(
        Sqlite: "SELECT 1 FROM matches WHERE room = @r",
        Postgres: "SELECT 1 FROM matches WHERE room = @r FOR NO KEY UPDATE");

    /// <summary>A referee step's check that its copy is the record's (<see cref="Matches.MatchStore.IsCurrent"/>).</summary>
    public static readonly Statement MatchProgress = new(
        Sqlite: "SELECT applied_seq, status FROM matches WHERE room = @r",
        Postgres: "SELECT applied_seq, status FROM matches WHERE room = @r FOR NO KEY UPDATE");

    /// <summary>A player's row, the one place its balances live. (NO KEY UPDATE: rows that merely point at
    /// the player, a token or a notification, are written meanwhile without waiting.)</summary>
    public static readonly Statement WalletRow = new(
        Sqlite: "SELECT 1 FROM players WHERE id = @p",
        Postgres: "SELECT 1 FROM players WHERE id = @p FOR NO KEY UPDATE");

    /// <summary>A player's balances, read locked: a fee's wallet.</summary>
    public static readonly Statement Wallet = new(
        Sqlite: "SELECT deposit, bonus, winnings FROM players WHERE id = @p",
        Postgres: "SELECT deposit, bonus, winnings FROM players WHERE id = @p FOR NO KEY UPDATE");

    /// <summary>A payment order being settled, after its player's wallet.</summary>
    public static readonly Statement Order = new(
        Sqlite: "SELECT amount, status, coupon_id FROM payment_orders WHERE id = @o AND player_id = @p",
        Postgres: "SELECT amount, status, coupon_id FROM payment_orders WHERE id = @o AND player_id = @p FOR NO KEY UPDATE");

    /// <summary>A phone code being checked: guesses sent at once are counted one after the other.</summary>
    public static readonly Statement PhoneCode = new(
        Sqlite: "SELECT phone, code_hash, expires_at, attempts FROM otp_codes WHERE player_id = @p",
        Postgres: "SELECT phone, code_hash, expires_at, attempts FROM otp_codes WHERE player_id = @p FOR NO KEY UPDATE");

    /// <summary>The match's row, wholly, for a write that ends the match (<see cref="Ending"/>).</summary>
    public static readonly Statement MatchEnd = new(
        Sqlite: "SELECT 1 FROM matches WHERE room = @r",
        Postgres: "SELECT 1 FROM matches WHERE room = @r FOR UPDATE");

    /// <summary>
    /// The match's row, for writes that pay out of the match (a settlement, a claim): they take
    /// turns, so a match never pays more than its prize. A fee, which pays into it, holds only a key
    /// share of the row instead: fees of one match run side by side, and so do the referee's steps,
    /// which lock the row for themselves too (<see cref="MatchProgress"/>) but change no key, so the
    /// frame log is written without taking turns with the match's fees. Only what ends the match
    /// waits for its fees (<see cref="Ending"/>).
    /// </summary>
    public static void Match(DbConnection conn, DbTransaction tx, string room)
    {
        if (conn is not NpgsqlConnection || room.Length == 0) return;
        conn.Exec(MatchRow.Postgres, tx, ("@r", room));
    }

    /// <summary>
    /// The match's row, wholly, for a write that ends the match (a verdict, a stalled match closed):
    /// it waits for the fees being taken into the match, and a fee that comes after it reads the match
    /// as ended. Taken after <see cref="Match"/> or the referee's lock of the same row, never before.
    /// </summary>
    public static void Ending(DbConnection conn, DbTransaction tx, string room)
    {
        if (conn is not NpgsqlConnection || room.Length == 0) return;
        conn.Exec(MatchEnd.Postgres, tx, ("@r", room));
    }

    /// <summary>The players' rows, in the order of their ids: every movement of a wallet, and every check made before one, holds it.</summary>
    public static void Wallets(DbConnection conn, DbTransaction tx, params string[] playerIds)
    {
        if (conn is not NpgsqlConnection) return;
        foreach (var id in playerIds.Where(id => id.Length > 0).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal))
            conn.Exec(WalletRow.Postgres, tx, ("@p", id));
    }
}
