using Ludo.Backend.Data;

namespace Ludo.Backend.Infrastructure;

/// <summary>
/// Where backends share the ledger (PostgreSQL), reads the revocation feed for this backend's token
/// cache every <see cref="Interval"/>, from the feed's newest entry at its start: each token the feed
/// names (ended, or its expiry brought forward) is dropped from the cache, and each complete read
/// tells the cache how fresh its news is (<see cref="TokenCache.Trust"/>). A read that fails leaves
/// the cursor where it was; the cache goes unused a second later, and the next read that succeeds
/// takes in everything since, however many pages that is. Out longer than <see cref="CatchUpWithin"/>,
/// it starts over from the newest entry with the cache emptied instead, since the feed forgets its
/// entries after <see cref="Revocations.Kept"/>. Its reads take a pooled connection of their own,
/// outside the players' slots, so that a queue of players' calls never makes its news stale.
/// </summary>
public sealed class RevocationFollower(Db db, TokenCache cache, ILogger<RevocationFollower> log) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(250);

    public static readonly TimeSpan CatchUpWithin = Revocations.Kept / 2;

    /// <summary>Run before each read; a test makes the feed unreadable with it.</summary>
    internal Action? BeforeRead { get; set; }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        // SQLite has one writer, this process: the cache hears of every change from it directly.
        if (!db.IsPostgres) return;
        await Task.Yield(); // the host's start does not wait for the first read
        long cursor = 0;
        long lastRead = 0;
        var started = false;
        var failing = false;
        while (!stop.IsCancellationRequested)
        {
            var readStarted = Environment.TickCount64;
            try
            {
                BeforeRead?.Invoke();
                using (var conn = db.Open())
                {
                    if (!started || readStarted - lastRead > (long)CatchUpWithin.TotalMilliseconds)
                    {
                        cursor = Revocations.Newest(conn);
                        cache.StartOver(readStarted);
                        started = true;
                    }
                    else
                    {
                        bool more;
                        do
                        {
                            (cursor, var hashes, more) = Revocations.After(conn, cursor);
                            cache.Drop(hashes);
                        }
                        while (more);
                        cache.CaughtUp(readStarted);
                    }
                }
                lastRead = readStarted;
                if (failing) log.LogInformation("The revocation feed is read again: tokens are remembered again");
                failing = false;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                if (!failing) log.LogWarning("The revocation feed could not be read ({Error}): every call reads its token until it can", e.Message);
                failing = true;
            }
            try
            {
                await Task.Delay(Interval, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
