using System.Data;
using System.Data.Common;
using Npgsql;

namespace Ludo.Backend.Data;

/// <summary>
/// Writes on PostgreSQL: each one is its own READ COMMITTED transaction on a pooled connection,
/// from several backend processes at once. What decides a write is read under the row locks of
/// <see cref="Locks"/>, taken first and in one order, so a check and the update it guards never
/// interleave with another write's; writes that share no row run side by side. Under them, the
/// same CHECK constraints and unique indexes as on SQLite hold whatever a transaction does.
/// A transaction is run again from the start, on fresh reads, when the database gave up on it in
/// a deadlock, or when a row it meant to add was added a moment before by another write (a unique
/// index caught the race): the retry then finds that row and answers as if it had come second.
/// The work is a function of what it reads, so running it again is safe.
/// </summary>
internal sealed class PostgresWriter : Db.Writer
{
    /// <summary>A conflict that persists this long is a fault worth reporting, not contention.</summary>
    private const int MaxAttempts = 30;

    /// <summary>
    /// A race over a unique row is over after one retry, which sees the row; a write that hits the
    /// same row again and again is simply refused by the index, as on SQLite.
    /// </summary>
    private const int MaxUniqueAttempts = 4;

    private readonly NpgsqlDataSource source;
    // Reads and writes take a slot before a connection, and there are fewer slots than pooled
    // connections: the driver's pool then never has to make a caller wait. (A synchronous open on
    // an empty pool waits on work the thread pool must run, and under load the thread pool is
    // busy with the very callers waiting, until the open times out.)
    private readonly SemaphoreSlim slots;
    private readonly SemaphoreSlim writers = new(Writers);
    // The frame log's writes have slots of their own: a burst of frame posts never holds up a fee.
    private readonly SemaphoreSlim logWriters = new(Math.Max(1, Writers / 2));
    private int closed;

    /// <summary>
    /// Write transactions of this process at once (LUDO_PG_WRITERS to try others). Writes of
    /// different players do not wait for each other, and the commits of those running together
    /// share the log's flushes: more at once commit more per second, up to what the database's
    /// cores and disk take.
    /// </summary>
    private static readonly int Writers = int.TryParse(Environment.GetEnvironmentVariable("LUDO_PG_WRITERS"), out var n) && n > 0 ? n : 16;

    public PostgresWriter(NpgsqlDataSource source)
    {
        this.source = source;
        var size = new NpgsqlConnectionStringBuilder(source.ConnectionString).MaxPoolSize;
        // Start-up steps and a test's own look open connections outside the slots.
        slots = new SemaphoreSlim(Math.Max(1, size - 2));
        // The statements are synchronous: callers waiting for a slot must not also wait for the
        // thread pool to grow one thread at a time.
        ThreadPool.GetMinThreads(out var workers, out var io);
        var wanted = 4 * size + 64;
        if (workers < wanted) ThreadPool.SetMinThreads(wanted, io);
    }

    public T Read<T>(Func<DbConnection, T> work)
    {
        slots.Wait();
        try
        {
            using var conn = source.OpenConnection();
            return work(conn);
        }
        finally
        {
            slots.Release();
        }
    }

    /// <summary>Called just before each COMMIT; a test makes the commit fail with it.</summary>
    public Action? BeforeCommit { get; set; }

    public static NpgsqlDataSource Source(string connectionString)
    {
        if (string.IsNullOrWhiteSpace(connectionString))
            throw new InvalidOperationException("Backend:Store is postgres but Backend:Postgres (the connection string) is empty");
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The same few statements run over and over: let the driver keep them prepared.
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 128;
        // No statement leaves anything on its session (the start-up lock is released by hand), so a
        // connection back in the pool needs no reset: that is a round of statements saved per use.
        if (!connectionString.Contains("Reset", StringComparison.OrdinalIgnoreCase)) builder.NoResetOnClose = true;
        if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase)
            && !connectionString.Contains("MaxPoolSize", StringComparison.OrdinalIgnoreCase))
            builder.MaxPoolSize = 32;
        return NpgsqlDataSource.Create(builder);
    }

    public override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work) => Write(work, writers);

    public override Task<T> WriteLogAsync<T>(Func<DbConnection, DbTransaction, T> work) => Write(work, logWriters);

    private async Task<T> Write<T>(Func<DbConnection, DbTransaction, T> work, SemaphoreSlim writers)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (Volatile.Read(ref closed) == 1) throw new ObjectDisposedException(nameof(Db), "The database is shut down");
        await writers.WaitAsync();
        try
        {
            await slots.WaitAsync();
            try
            {
                return await Task.Run(() => Run(work));
            }
            finally
            {
                slots.Release();
            }
        }
        finally
        {
            writers.Release();
        }
    }

    private T Run<T>(Func<DbConnection, DbTransaction, T> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            NpgsqlConnection conn;
            try
            {
                conn = source.OpenConnection();
            }
            catch (Exception e) when (e is NpgsqlException or TimeoutException)
            {
                throw new WriteNotCommittedException("The database could not be opened for writing", e);
            }
            using (conn)
            {
                using var tx = conn.BeginTransaction(IsolationLevel.ReadCommitted);
                T result;
                try
                {
                    result = work(conn, tx);
                }
                catch (PostgresException e) when (Retryable(e))
                {
                    Again(attempt, e);
                    continue;
                }
                try
                {
                    BeforeCommit?.Invoke();
                    var committing = System.Diagnostics.Stopwatch.GetTimestamp();
                    tx.Commit();
                    Committed?.Invoke(1, System.Diagnostics.Stopwatch.GetElapsedTime(committing));
                    return result;
                }
                catch (PostgresException e) when (Retryable(e))
                {
                    Again(attempt, e);
                }
                catch (Exception e)
                {
                    throw new WriteNotCommittedException("The write could not be committed", e);
                }
            }
        }
    }

    private static bool Retryable(PostgresException e) =>
        e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.UniqueViolation;

    // Writers that collided once would collide again if they came back together.
    private static void Again(int attempt, PostgresException e)
    {
        if (e.SqlState == PostgresErrorCodes.UniqueViolation && attempt >= MaxUniqueAttempts)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        if (attempt >= MaxAttempts)
            throw new WriteNotCommittedException($"The write conflicted with others {attempt} times and was given up", e);
        Thread.Sleep(Random.Shared.Next(0, Math.Min(50, 1 << Math.Min(attempt, 6))));
    }

    /// <summary>A session lock on a connection of its own, released when disposed.</summary>
    public static IDisposable StartupLock(NpgsqlDataSource source)
    {
        var conn = source.OpenConnection();
        try
        {
            using var cmd = new NpgsqlCommand("SELECT pg_advisory_lock(7316001)", conn);
            cmd.ExecuteNonQuery();
            return new Held(conn);
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    private sealed class Held(NpgsqlConnection conn) : IDisposable
    {
        public void Dispose()
        {
            try
            {
                using var cmd = new NpgsqlCommand("SELECT pg_advisory_unlock(7316001)", conn);
                cmd.ExecuteNonQuery();
            }
            catch (NpgsqlException) { /* closing the session releases it too */ }
            conn.Dispose();
        }
    }

    public override void Dispose()
    {
        Interlocked.Exchange(ref closed, 1);
    }
}
