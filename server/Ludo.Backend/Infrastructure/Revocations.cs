using System.Data.Common;
using Ludo.Backend.Data;
using Microsoft.Extensions.Options;
using Npgsql;

namespace Ludo.Backend.Infrastructure;

/// <summary>
/// Tokens that stopped working (a new sign-in on the device ended the one it held, or it expired),
/// kept a while in the ledger for the relays: they hold a socket's token for its life and remember
/// a check for up to a minute, so the backend tells them which tokens ended. Each entry has an id
/// that increases in commit order, and a relay asks for what was added after the last id it saw
/// (<c>GET /internal/v1/tokens/revoked?after=CURSOR</c>); on a cluster every backend reads the same
/// table and answers the same. The backends follow it too, for their token caches
/// (<see cref="RevocationFollower"/>), and hear there also of tokens whose expiry a sign-in brought forward.
/// </summary>
public static class Revocations
{
    /// <summary>How long an entry is kept: a relay away longer than this has long since rechecked every token it holds.</summary>
    public static readonly TimeSpan Kept = TimeSpan.FromMinutes(10);

    /// <summary>The most hashes one answer carries; the relay asks again from the cursor.</summary>
    public const int MaxPerAnswer = 1000;

    // Any number that no other advisory lock of the backend uses.
    private const long AppendLock = 7316002;

    /// <summary>Records that the tokens of these hashes ended, in the transaction that ended them.</summary>
    public static void Add(DbConnection conn, DbTransaction tx, IReadOnlyCollection<string> hashes, string now) =>
        Append(conn, tx, hashes, now, ended: true);

    /// <summary>
    /// Records that a sign-in brought these tokens' expiry forward (the handover's deadline), in its
    /// transaction: not an end, so not for the relays, but a backend that remembers one of them with
    /// its old expiry must read it again.
    /// </summary>
    public static void Shortened(DbConnection conn, DbTransaction tx, IReadOnlyCollection<string> hashes, string now) =>
        Append(conn, tx, hashes, now, ended: false);

    private static void Append(DbConnection conn, DbTransaction tx, IReadOnlyCollection<string> hashes, string now, bool ended)
    {
        if (hashes.Count == 0) return;
        // PostgreSQL hands out ids as rows are inserted, not as they commit: two writers at once could
        // commit 8 before 7, and a relay that read 8 would never ask for 7. Appending one transaction
        // at a time (the lock is held to the commit) makes the ids visible in their order. SQLite's one
        // writer appends in order anyway.
        if (conn is NpgsqlConnection) conn.Exec($"SELECT pg_advisory_xact_lock({AppendLock})", tx);
        foreach (var hash in hashes)
            conn.Exec("INSERT INTO revoked_tokens (hash, revoked_at, ended) VALUES (@h, @t, @e)", tx,
                ("@h", hash), ("@t", now), ("@e", ended ? 1 : 0));
    }

    /// <summary>The feed's newest id: where a backend's own reading of it starts.</summary>
    public static long Newest(DbConnection conn) =>
        Convert.ToInt64(conn.Scalar("SELECT COALESCE(MAX(id), 0) FROM revoked_tokens", null));

    /// <summary>
    /// For a backend's token cache: the hashes of every entry after <paramref name="after"/>, ends and
    /// shortened expiries alike, oldest first, at most <see cref="MaxPerAnswer"/>; the cursor to read
    /// from next, and whether there may be more.
    /// </summary>
    public static (long Cursor, List<string> Hashes, bool More) After(DbConnection conn, long after)
    {
        var rows = conn.Query("SELECT id, hash FROM revoked_tokens WHERE id > @a ORDER BY id LIMIT @n", null,
            r => (Id: r.GetInt64(0), Hash: r.GetString(1)), ("@a", after), ("@n", MaxPerAnswer));
        var hashes = new List<string>(rows.Count);
        foreach (var row in rows)
            if (row.Hash.Length > 0) hashes.Add(row.Hash);
        return (rows.Count > 0 ? rows[^1].Id : after, hashes, rows.Count == MaxPerAnswer);
    }

    /// <summary>
    /// The hashes ended after <paramref name="after"/>, oldest first, and the cursor to ask from next.
    /// After 0 (a relay starting up) only the cursor: what ended before it started is none of its business.
    /// </summary>
    public static (long Cursor, List<string> Revoked) Since(Db db, long after) => db.Read(c =>
    {
        var newest = Convert.ToInt64(c.Scalar("SELECT COALESCE(MAX(id), 0) FROM revoked_tokens", null));
        if (after <= 0) return (newest, new List<string>());
        var rows = c.Query("SELECT id, hash FROM revoked_tokens WHERE id > @a AND hash <> '' AND ended = 1 ORDER BY id LIMIT @n", null,
            r => (Id: r.GetInt64(0), Hash: r.GetString(1)), ("@a", after), ("@n", MaxPerAnswer));
        // A full answer goes on from its last row. Otherwise every entry up to the newest was read
        // (ids up to it had committed when it was read, and were read after), so the cursor is the
        // newest, or a later one read meanwhile; a relay ahead of this ledger (one restored from a
        // backup) is brought back to it.
        var cursor = rows.Count == MaxPerAnswer ? rows[^1].Id : Math.Max(rows.Count > 0 ? rows[^1].Id : 0, newest);
        return (cursor, rows.ConvertAll(r => r.Hash));
    });

    /// <summary>
    /// Ends the tokens that expired: they are removed and their hashes added to the feed. A read
    /// first, so that a round with nothing to do writes nothing.
    /// </summary>
    public static async Task<int> EndExpired(Db db, TimeProvider time)
    {
        var now = time.Now();
        if (db.Read(c => c.Scalar("SELECT 1 FROM tokens WHERE expires_at <= @t LIMIT 1", null, ("@t", now))) is null) return 0;
        return await db.WriteAsync((conn, tx) =>
        {
            var ended = conn.Query("DELETE FROM tokens WHERE expires_at <= @t RETURNING hash", tx, r => r.GetString(0), ("@t", now));
            Add(conn, tx, ended, now);
            return ended.Count;
        });
    }

    /// <summary>
    /// Forgets entries older than <see cref="Kept"/>. The newest row stays, its hash forgotten, since
    /// it holds the cursor: ids never go back, and a relay's cursor stays one this feed gave.
    /// </summary>
    public static Task<int> Prune(Db db, TimeProvider time) =>
        db.WriteAsync((conn, tx) =>
        {
            var cut = Clock.Text(time.GetUtcNow() - Kept);
            var forgotten = conn.Exec("DELETE FROM revoked_tokens WHERE revoked_at < @cut AND id < (SELECT MAX(id) FROM revoked_tokens)",
                tx, ("@cut", cut));
            return forgotten + conn.Exec("UPDATE revoked_tokens SET hash = '' WHERE revoked_at < @cut AND hash <> ''", tx, ("@cut", cut));
        });
}

/// <summary>Once a second ends the tokens that expired; once a minute forgets the feed's old entries.</summary>
public sealed class TokenSweeper(Db db, TimeProvider time, IOptions<BackendOptions> options, ILogger<TokenSweeper> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        var interval = TimeSpan.FromMilliseconds(Math.Max(100, options.Value.TokenSweepMilliseconds));
        using var timer = new PeriodicTimer(interval);
        var pruned = DateTimeOffset.MinValue;
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                try
                {
                    var ended = await Revocations.EndExpired(db, time);
                    if (ended > 0) log.LogInformation("{Count} expired tokens ended", ended);
                    if (time.GetUtcNow() - pruned >= TimeSpan.FromMinutes(1))
                    {
                        await Revocations.Prune(db, time);
                        pruned = time.GetUtcNow();
                    }
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning("The token sweep failed: {Error}", e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
