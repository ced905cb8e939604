using System.Collections.Concurrent;
using Ludo.Backend.Data;

namespace Ludo.Backend.Infrastructure;

/// <summary>
/// Which player a bearer token (by its hash) belongs to, remembered for a moment so that a signed-in
/// call does not read the tokens table each time. Nothing remembered outlives a change: any committed
/// write to the tokens table (a sign-in, a revocation) moves <see cref="Db.ChangesOf"/> before it is
/// answered, and an entry read before that move is not used again. An entry is also dropped at its
/// token's expiry and after <see cref="Keep"/> at the latest, which bounds how long a change made to
/// the database file by anything but this process can go unseen. Unknown tokens, and tokens whose
/// expiry is not known, are never remembered.
/// </summary>
public sealed class TokenCache(Db db, TimeProvider time)
{
    public const string Table = "tokens";
    public static readonly TimeSpan Keep = TimeSpan.FromSeconds(2);
    private const int MaxEntries = 100_000;

    private readonly ConcurrentDictionary<string, Entry> entries = new(StringComparer.Ordinal);

    // Until is in real milliseconds (Environment.TickCount64), whatever clock the tokens' expiry is read on.
    private sealed record Entry(string PlayerId, DateTimeOffset Expires, long Changes, long Until);

    /// <summary>The player of the token with this hash, or null; <paramref name="load"/> reads the table on a miss.</summary>
    public string? PlayerOf(string hash, Func<string, (string PlayerId, DateTimeOffset? Expires)?> load)
    {
        // Read before the table, so that a change committed meanwhile leaves this entry unused.
        var changes = db.ChangesOf(Table);
        var now = time.GetUtcNow();
        var tick = Environment.TickCount64;
        if (entries.TryGetValue(hash, out var e) && e.Changes == changes && tick < e.Until && now < e.Expires)
            return e.PlayerId;

        var found = load(hash);
        if (found is not { } f || (f.Expires is { } x && x <= now))
        {
            entries.TryRemove(hash, out _);
            return null;
        }
        if (f.Expires is null) return f.PlayerId;
        if (entries.Count >= MaxEntries) entries.Clear();
        entries[hash] = new Entry(f.PlayerId, f.Expires.Value, changes, tick + (long)Keep.TotalMilliseconds);
        return f.PlayerId;
    }
}
