using System.Collections.Concurrent;
using Ludo.Backend.Data;

namespace Ludo.Backend.Infrastructure;

/// <summary>
/// Which player a bearer token (by its hash) belongs to, remembered so that a signed-in call does not
/// read the tokens table each time. An entry is dropped at its token's expiry, after a while at the
/// latest, and when the cache is full. Unknown tokens, tokens whose expiry is not known and tokens
/// with replaced ones still to end (their use must reach the write that ends those) are never
/// remembered.
/// <para>
/// On SQLite this process is the one writer: any committed write to the tokens table (a sign-in, a
/// revocation) moves <see cref="Db.ChangesOf"/> before it is answered, and an entry read before that
/// move is not used again. Entries live <see cref="Keep"/> at most, which bounds how long a change
/// made to the database file by anything but this process can go unseen.
/// </para>
/// <para>
/// On PostgreSQL the other backends end tokens too, and this one hears of it through the revocation
/// feed, which <see cref="RevocationFollower"/> reads every <see cref="RevocationFollower.Interval"/>:
/// each token it names is dropped here (<see cref="Drop"/>). The cache is used only while the
/// follower's latest complete read began less than <see cref="Trust"/> ago (<see cref="CaughtUp"/>);
/// a read of the feed begun after a token ended names it, so a token ended anywhere stops working
/// here within that second, whether the feed is read or not. Past it, every call reads its token
/// again until the follower catches up.
/// </para>
/// </summary>
public sealed class TokenCache(Db db, TimeProvider time)
{
    public const string Table = "tokens";
    public static readonly TimeSpan Keep = TimeSpan.FromSeconds(2);

    /// <summary>
    /// How long an entry lives on PostgreSQL, where the feed tells of every change: a bound on
    /// anything the feed would not tell (a row an operator changed by hand), at one read a minute
    /// per token in use.
    /// </summary>
    public static readonly TimeSpan SharedKeep = TimeSpan.FromMinutes(1);

    /// <summary>
    /// How old the follower's latest complete read may be (from its start) for the cache to be used:
    /// a token ended elsewhere must stop working here within about a second, as it did when every
    /// call read its token. Four of the follower's intervals, so that one read held up by a busy
    /// machine or database does not turn the cache off.
    /// </summary>
    public static readonly TimeSpan Trust = TimeSpan.FromSeconds(1);

    private const int MaxEntries = 100_000;

    private readonly bool shared = db.IsPostgres;
    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);

    // PostgreSQL: moves each time the follower drops anything; see PlayerOf.
    private long drops;
    // PostgreSQL: the start (Environment.TickCount64) of the follower's latest complete read; none yet.
    private long caughtUp = long.MinValue / 2;

    // Until is in real milliseconds (Environment.TickCount64), whatever clock the tokens' expiry is read on.
    private sealed record Entry(string PlayerId, DateTimeOffset Expires, long Changes, long Until);

    /// <summary>What a load tells of a token found: its player, its expiry, and whether it may be remembered.</summary>
    public sealed record Found(string PlayerId, DateTimeOffset? Expires, bool Remember = true);

    /// <summary>The player of the token with this hash, or null; <paramref name="load"/> reads the table on a miss.</summary>
    public string? PlayerOf(string hash, Func<string, Found?> load)
    {
        // Read before the table, so that a change committed (SQLite) or dropped (PostgreSQL) meanwhile leaves this entry unused.
        var tick = Environment.TickCount64;
        var changes = shared ? Volatile.Read(ref drops) : db.ChangesOf(Table);
        var usable = Trusted;
        var now = time.GetUtcNow();
        if (usable && entries.TryGetValue(hash, out var e) && (shared || e.Changes == changes) && tick < e.Until && now < e.Expires)
            return e.PlayerId;

        var found = load(hash);
        if (found is not { } f || (f.Expires is { } x && x <= now))
        {
            entries.TryRemove(hash, out _);
            return null;
        }
        if (f.Expires is null || !f.Remember || !usable) return f.PlayerId;
        if (entries.Count >= MaxEntries) entries.Clear();
        entries[hash] = new Entry(f.PlayerId, f.Expires.Value, changes, tick + (long)(shared ? SharedKeep : Keep).TotalMilliseconds);
        // The follower may have dropped this token while it was read, before the entry was there to be
        // dropped: whatever it dropped meanwhile, this entry goes too (the next call reads it again).
        if (shared && Volatile.Read(ref drops) != changes) entries.TryRemove(hash, out _);
        return f.PlayerId;
    }

    /// <summary>The follower's news: these tokens ended or changed.</summary>
    public void Drop(IReadOnlyCollection<string> hashes)
    {
        if (hashes.Count == 0) return;
        Interlocked.Increment(ref drops);
        foreach (var hash in hashes) entries.TryRemove(hash, out _);
    }

    /// <summary>
    /// The follower has dropped every token the feed named as of a read begun at <paramref name="readStarted"/>
    /// (Environment.TickCount64): the cache may be used for another <see cref="Trust"/> from then.
    /// </summary>
    public void CaughtUp(long readStarted)
    {
        // Only ever forward: a read begun earlier that answers later says nothing newer.
        long seen;
        do seen = Volatile.Read(ref caughtUp);
        while (readStarted > seen && Interlocked.CompareExchange(ref caughtUp, readStarted, seen) != seen);
    }

    /// <summary>
    /// The follower starts over from the feed's newest entry, read at <paramref name="readStarted"/> (at its
    /// start, or back after an outage in which the cache went unused): what ended before is not read, so
    /// nothing remembered from before is kept.
    /// </summary>
    public void StartOver(long readStarted)
    {
        Interlocked.Increment(ref drops);
        entries.Clear();
        CaughtUp(readStarted);
    }

    /// <summary>Whether the cache is in use now (always on SQLite).</summary>
    public bool Trusted => !shared || Environment.TickCount64 - Volatile.Read(ref caughtUp) < (long)Trust.TotalMilliseconds;

    /// <summary>Whether a token is remembered now; for tests.</summary>
    internal bool Holds(string hash) => entries.ContainsKey(hash);
}
