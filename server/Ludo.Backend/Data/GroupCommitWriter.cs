using Microsoft.Data.Sqlite;
using System.Data.Common;
using System.Diagnostics;
using SQLitePCL;

namespace Ludo.Backend.Data;

/// <summary>
/// Group commit: one thread takes every write waiting (up to <see cref="MaxBatch"/>, oldest first) and
/// runs them in one BEGIN IMMEDIATE transaction, each under its own SAVEPOINT, so that one write's
/// refusal or constraint hit rolls back that write alone. The batch is committed once (one fsync for
/// all of them) and only then is any of them answered; if the commit fails, every write of the batch
/// fails. A write sees what earlier writes of its batch wrote, exactly as if they had committed.
/// The referee's frame log has batches of its own (<see cref="WriteLogAsync{T}"/>): a batch holds
/// money movements or frame log writes, never both, so a fee's commit never waits for the statements
/// of frames posted at the same moment; when both kinds wait, their batches take turns.
/// </summary>
internal sealed class GroupCommitWriter : Db.Writer
{
    /// <summary>
    /// Large enough that the fsync is shared widely under load, small enough that a batch's
    /// statements do not keep the first writer of the batch waiting long past its commit.
    /// </summary>
    public const int MaxBatch = 256;

    private readonly Func<SqliteConnection> open;
    private readonly Action afterCommit;
    private readonly Action<IEnumerable<string>> changed;
    private readonly HashSet<string> touched = new(StringComparer.OrdinalIgnoreCase);
    private readonly strdelegate_update onUpdate;
    private readonly object gate = new();
    private readonly Queue<Pending> waiting = new();
    private readonly Queue<Pending> logWaiting = new();
    private bool lastWasLog;
    private readonly Thread thread;
    private bool closed;
    private SqliteConnection? conn;
    private long commits, writes, workTicks, commitTicks;

    public GroupCommitWriter(Func<SqliteConnection> open, Action? afterCommit = null, Action<IEnumerable<string>>? changed = null)
    {
        this.open = open;
        this.afterCommit = afterCommit ?? (() => { });
        this.changed = changed ?? (_ => { });
        onUpdate = (_, _, _, table, _) => touched.Add(table);
        thread = new Thread(Loop) { IsBackground = true, Name = "ledger writer" };
        thread.Start();
    }

    public long Commits => Interlocked.Read(ref commits);
    public long Writes => Interlocked.Read(ref writes);
    public (TimeSpan Work, TimeSpan Commit) Busy =>
        (Stopwatch.GetElapsedTime(0, Interlocked.Read(ref workTicks)), Stopwatch.GetElapsedTime(0, Interlocked.Read(ref commitTicks)));
    public Action? BeforeCommit { get; set; }

    public override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work) => Enqueue(work, waiting);

    public override Task<T> WriteLogAsync<T>(Func<DbConnection, DbTransaction, T> work) => Enqueue(work, logWaiting);

    private Task<T> Enqueue<T>(Func<DbConnection, DbTransaction, T> work, Queue<Pending> lane)
    {
        ArgumentNullException.ThrowIfNull(work);
        var pending = new Pending<T>(work);
        lock (gate)
        {
            if (closed) return Task.FromException<T>(new ObjectDisposedException(nameof(Db), "The database is shut down"));
            lane.Enqueue(pending);
            if (waiting.Count + logWaiting.Count == 1) Monitor.Pulse(gate);
        }
        return pending.Task;
    }

    private void Loop()
    {
        var batch = new List<Pending>(MaxBatch);
        while (true)
        {
            lock (gate)
            {
                while (waiting.Count == 0 && logWaiting.Count == 0 && !closed) Monitor.Wait(gate);
                if (waiting.Count == 0 && logWaiting.Count == 0) return;
                // One lane a batch; when both have writes waiting, the one not served last goes first.
                var lane = logWaiting.Count == 0 || (waiting.Count > 0 && lastWasLog) ? waiting : logWaiting;
                lastWasLog = lane == logWaiting;
                while (batch.Count < MaxBatch && lane.TryDequeue(out var next)) batch.Add(next);
            }
            try
            {
                RunBatch(batch);
            }
            catch (Exception e)
            {
                // Nothing may leave a caller waiting forever; RunBatch answers every write itself,
                // so this only catches a fault of the writer's own.
                foreach (var p in batch) p.Fail(new WriteNotCommittedException("The write could not be completed", e));
                Reset();
            }
            batch.Clear();
        }
    }

    private void RunBatch(List<Pending> batch)
    {
        var start = 0;
        while (start < batch.Count)
            start = RunFrom(batch, start);
    }

    /// <summary>
    /// Runs the writes from <paramref name="start"/> on in one transaction and answers them. Returns
    /// where the next transaction must start: the end of the batch, or the first write not yet run
    /// when the transaction was lost under a write (SQLite rolls the whole transaction back on a
    /// full disk or an I/O error, for example).
    /// </summary>
    private int RunFrom(List<Pending> batch, int start)
    {
        SqliteTransaction tx;
        SqliteConnection c;
        try
        {
            c = conn ??= Watched(open());
            tx = c.BeginTransaction(deferred: false);
        }
        catch (Exception e)
        {
            for (var i = start; i < batch.Count; i++)
                batch[i].Fail(new WriteNotCommittedException("The database could not be opened for writing", e));
            Reset();
            return batch.Count;
        }

        using (tx)
        {
            var end = start;
            var began = Stopwatch.GetTimestamp();
            while (end < batch.Count)
            {
                var p = batch[end++];
                try
                {
                    c.Exec("SAVEPOINT w", tx);
                    p.Run(c, tx);
                    if (p.Succeeded && DeferredConstraintsOpen(c))
                        p.Refuse(new SqliteException("FOREIGN KEY constraint failed", 19, 787));
                    if (!p.Succeeded) c.Exec("ROLLBACK TO w", tx);
                    c.Exec("RELEASE w", tx);
                }
                catch (Exception e)
                {
                    // The savepoint itself failed: the transaction is gone, and with it every
                    // write run in it so far, this one included.
                    return Lost(batch, start, end, e);
                }
                if (!InTransaction(c)) return Lost(batch, start, end, null);
            }

            var committing = Stopwatch.GetTimestamp();
            Interlocked.Add(ref workTicks, committing - began);
            try
            {
                BeforeCommit?.Invoke();
                tx.Commit();
            }
            catch (Exception e)
            {
                RollBack(tx);
                Publish();
                for (var i = start; i < end; i++)
                    batch[i].Fail(new WriteNotCommittedException("The batch this write was part of could not be committed", e));
                Reset();
                return end;
            }
            var committed = Stopwatch.GetTimestamp() - committing;
            Interlocked.Add(ref commitTicks, committed);
            Interlocked.Increment(ref commits);
            Committed?.Invoke(end - start, Stopwatch.GetElapsedTime(0, committed));
            // Caches learn of the change before anyone hears it was made.
            Publish();
            for (var i = start; i < end; i++) batch[i].Answer();
            afterCommit();
            Interlocked.Add(ref writes, end - start);
            return end;
        }

        int Lost(List<Pending> b, int from, int to, Exception? e)
        {
            var lost = e ?? b[to - 1].Error;
            RollBack(tx);
            Publish();
            for (var i = from; i < to; i++)
                b[i].Fail(new WriteNotCommittedException("The transaction this write was part of was lost", lost));
            Reset();
            return to;
        }
    }

    // Every row a write inserts, updates or deletes names its table here (rows of a write rolled back
    // too: telling a cache too much only costs it a read). With foreign keys on, SQLite reports each
    // row even of a DELETE without WHERE on a table that has or is the target of a foreign key.
    private SqliteConnection Watched(SqliteConnection c)
    {
        raw.sqlite3_update_hook(c.Handle, onUpdate, null);
        return c;
    }

    private void Publish()
    {
        if (touched.Count == 0) return;
        changed(touched);
        touched.Clear();
    }

    private static bool InTransaction(SqliteConnection c) => raw.sqlite3_get_autocommit(c.Handle) == 0;

    // A deferred foreign key left unresolved would only fail at COMMIT, taking the whole batch with
    // it; it is caught here, at the write that caused it.
    private static bool DeferredConstraintsOpen(SqliteConnection c) =>
        raw.sqlite3_db_status(c.Handle, raw.SQLITE_DBSTATUS_DEFERRED_FKS, out var current, out _, 0) == raw.SQLITE_OK && current > 0;

    private static void RollBack(SqliteTransaction tx)
    {
        try { tx.Rollback(); }
        catch (Exception) { /* already rolled back by SQLite */ }
    }

    private void Reset()
    {
        try { conn?.Dispose(); }
        catch (Exception) { /* a broken connection is dropped either way */ }
        conn = null;
    }

    /// <summary>Writes not yet taken fail at once; a batch being run is finished and answered first.</summary>
    public override void Dispose()
    {
        List<Pending> dropped;
        lock (gate)
        {
            if (closed) return;
            closed = true;
            dropped = [.. waiting, .. logWaiting];
            waiting.Clear();
            logWaiting.Clear();
            Monitor.PulseAll(gate);
        }
        foreach (var p in dropped)
            p.Fail(new WriteNotCommittedException("The database was shut down before this write ran",
                new ObjectDisposedException(nameof(Db))));
        if (Thread.CurrentThread != thread) thread.Join();
        Reset();
    }

    private abstract class Pending
    {
        public Exception? Error { get; protected set; }
        public bool Succeeded => Error is null;
        public abstract void Run(SqliteConnection c, SqliteTransaction tx);
        public void Refuse(Exception e) => Error = e;
        public abstract void Answer();
        public abstract void Fail(Exception e);
    }

    private sealed class Pending<T>(Func<DbConnection, DbTransaction, T> work) : Pending
    {
        // Continuations run on the pool, never on the writer's thread.
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;

        public Task<T> Task => done.Task;

        public override void Run(SqliteConnection c, SqliteTransaction tx)
        {
            try
            {
                result = work(c, tx);
            }
            catch (Exception e)
            {
                Error = e;
            }
        }

        public override void Answer()
        {
            if (Error is null) done.TrySetResult(result!);
            else done.TrySetException(Error);
        }

        public override void Fail(Exception e) => done.TrySetException(e);
    }
}
