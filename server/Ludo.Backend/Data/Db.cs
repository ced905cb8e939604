using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Options;
using Npgsql;
using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using SQLitePCL;

namespace Ludo.Backend.Data;

/// <summary>
/// The one SQLite database. Reads use pooled connections; every write goes through
/// <see cref="WriteAsync{T}"/>, whose work runs on the one writer thread inside a BEGIN IMMEDIATE
/// transaction shared with the other writes waiting at that moment (see <see cref="GroupCommitWriter"/>),
/// so a check and the update it guards can never interleave with another request's.
/// With Backend:Store = postgres the ledger lives in PostgreSQL instead (see <see cref="PostgresWriter"/>):
/// each write is its own transaction, ordered against the others by the row locks it takes
/// (<see cref="Locks"/>), and several backend processes may share it.
/// </summary>
public sealed class Db : IDisposable
{
    private readonly string connectionString = "";
    private readonly Checkpointer? checkpointer;
    private readonly NpgsqlDataSource? postgres;
    private Writer writer;

    public Db(IOptions<BackendOptions> options)
    {
        var dir = Path.GetFullPath(options.Value.DataDir);
        Directory.CreateDirectory(dir);
        DataDir = dir;
        if (options.Value.IsPostgres)
        {
            postgres = PostgresWriter.Source(options.Value.Postgres);
            writer = new PostgresWriter(postgres);
            return;
        }
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dir, "ludo.db"),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
            ForeignKeys = true,
        };
        connectionString = builder.ToString();
        // The writer keeps its own connection for the life of the process; a pooled one could come
        // back from the pool with whatever a failed batch left on it.
        builder.Pooling = false;
        var writerConnectionString = builder.ToString();
        SqliteConnection OpenOwn()
        {
            var conn = new SqliteConnection(writerConnectionString);
            conn.Open();
            // A committed movement must survive a power cut: every commit waits for its fsync.
            conn.Exec("PRAGMA synchronous = FULL;", null);
            return conn;
        }
        checkpointer = new Checkpointer(OpenOwn);
        writer = new GroupCommitWriter(() =>
        {
            var conn = OpenOwn();
            // The checkpointer copies the log back into the database; the writer does it itself
            // only if the log grows far past what the checkpointer normally lets it reach.
            conn.Exec($"PRAGMA wal_autocheckpoint = {Checkpointer.FallbackPages};", null);
            conn.KeepStatementsPrepared();
            return conn;
        }, checkpointer.Nudge, Changed);
    }

    public string DataDir { get; }

    private readonly ConcurrentDictionary<string, StrongBox<long>> changes = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// A number that moves each time a committed write has changed rows of <paramref name="table"/>,
    /// before that write is answered. A cache of the table keeps, with what it read, the number it
    /// saw just before reading, and takes nothing from the cache once the number has moved.
    /// </summary>
    /// On PostgreSQL other processes write too, unseen here: the number moves at every call, so that
    /// no cache keeps anything.
    public long ChangesOf(string table) =>
        postgres is not null ? Interlocked.Increment(ref uncached) : Volatile.Read(ref Counter(table).Value);

    private long uncached;

    /// <summary>True when the ledger is in PostgreSQL.</summary>
    public bool IsPostgres => postgres is not null;

    private StrongBox<long> Counter(string table) => changes.GetOrAdd(table, static _ => new StrongBox<long>());

    private void Changed(IEnumerable<string> tables)
    {
        foreach (var t in tables) Interlocked.Increment(ref Counter(t).Value);
    }

    public DbConnection Open()
    {
        if (postgres is not null) return postgres.OpenConnection();
        var conn = new SqliteConnection(connectionString);
        conn.Open();
        return conn;
    }

    /// <summary>
    /// Runs <paramref name="work"/> in a write transaction and answers once that transaction is
    /// committed. A <see cref="Infrastructure.Refusal"/> or any other exception thrown by the work
    /// undoes everything the work wrote and is rethrown to the caller; nothing else is affected.
    /// The work runs on the writer's thread and must not block on other writes.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work) => writer.WriteAsync(work);

    public T Read<T>(Func<DbConnection, T> work)
    {
        if (writer is PostgresWriter pg) return pg.Read(work);
        using var conn = Open();
        return work(conn);
    }

    /// <summary>Commits made by the writer so far; with <see cref="Writes"/>, how well writes are grouped.</summary>
    internal long Commits => (writer as GroupCommitWriter)?.Commits ?? 0;

    /// <summary>Writes answered after a commit so far (refused ones included).</summary>
    internal long Writes => (writer as GroupCommitWriter)?.Writes ?? 0;

    /// <summary>The writer's time in the writes' own work and in COMMIT (the fsync), so far.</summary>
    internal (TimeSpan Work, TimeSpan Commit) WriterBusy => (writer as GroupCommitWriter)?.Busy ?? default;

    /// <summary>Called on the writer's thread just before each COMMIT; a test makes the commit fail with it.</summary>
    internal Action? BeforeCommit
    {
        get => (writer as GroupCommitWriter)?.BeforeCommit ?? (writer as PostgresWriter)?.BeforeCommit;
        set
        {
            if (writer is GroupCommitWriter g) g.BeforeCommit = value;
            if (writer is PostgresWriter p) p.BeforeCommit = value;
        }
    }

    /// <summary>
    /// Puts another writer in place of the group-commit one, before any write. Only the benchmark
    /// does this, to measure the group-commit writer against one transaction per request in one run.
    /// Another writer does not report changes: <see cref="ChangesOf"/> stands still under it.
    /// </summary>
    internal void ReplaceWriter(Func<Db, Writer> make)
    {
        var old = writer;
        writer = make(this);
        old.Dispose();
    }

    /// <summary>
    /// Held while the schema steps and the seed run at start-up: on PostgreSQL, backends starting
    /// together take turns (the second finds the work done); SQLite has one process anyway.
    /// </summary>
    public IDisposable StartupLock() => postgres is null ? new NoLock() : PostgresWriter.StartupLock(postgres);

    private sealed class NoLock : IDisposable { public void Dispose() { } }

    public void Dispose()
    {
        writer.Dispose();
        checkpointer?.Dispose();
        postgres?.Dispose();
    }

    internal abstract class Writer : IDisposable
    {
        public abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work);
        public abstract void Dispose();
    }
}

/// <summary>
/// A write that was not committed although its own work succeeded (or was refused): the batch it
/// was part of could not be committed, or the writer was shut down before it ran. Nothing of it is
/// in the database.
/// </summary>
public sealed class WriteNotCommittedException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Group commit: one thread takes every write waiting (up to <see cref="MaxBatch"/>, oldest first) and
/// runs them in one BEGIN IMMEDIATE transaction, each under its own SAVEPOINT, so that one write's
/// refusal or constraint hit rolls back that write alone. The batch is committed once (one fsync for
/// all of them) and only then is any of them answered; if the commit fails, every write of the batch
/// fails. A write sees what earlier writes of its batch wrote, exactly as if they had committed.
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

    public override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var pending = new Pending<T>(work);
        lock (gate)
        {
            if (closed) return Task.FromException<T>(new ObjectDisposedException(nameof(Db), "The database is shut down"));
            waiting.Enqueue(pending);
            if (waiting.Count == 1) Monitor.Pulse(gate);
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
                while (waiting.Count == 0 && !closed) Monitor.Wait(gate);
                if (waiting.Count == 0) return;
                while (batch.Count < MaxBatch && waiting.TryDequeue(out var next)) batch.Add(next);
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
            Interlocked.Add(ref commitTicks, Stopwatch.GetTimestamp() - committing);
            Interlocked.Increment(ref commits);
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
            dropped = [.. waiting];
            waiting.Clear();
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

/// <summary>
/// Copies the write-ahead log back into the database file on a thread of its own (a PASSIVE
/// checkpoint, which never stops the writer), at most ten times a second while there are commits.
/// Left to the writer, every thousandth page would make one commit wait for the copy and for the
/// database file's fsync, which is what the slowest answers were made of.
/// </summary>
internal sealed class Checkpointer : IDisposable
{
    /// <summary>Where the writer checkpoints by itself: the checkpointer has fallen far behind.</summary>
    public const int FallbackPages = 10_000;

    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(100);
    private readonly Func<SqliteConnection> open;
    private readonly AutoResetEvent nudged = new(false);
    private readonly ManualResetEventSlim stopping = new(false);
    private readonly Thread thread;
    private int closed;

    public Checkpointer(Func<SqliteConnection> open)
    {
        this.open = open;
        thread = new Thread(Loop) { IsBackground = true, Name = "ledger checkpointer" };
        thread.Start();
    }

    public void Nudge()
    {
        if (Volatile.Read(ref closed) == 0) nudged.Set();
    }

    private void Loop()
    {
        SqliteConnection? conn = null;
        try
        {
            while (true)
            {
                WaitHandle.WaitAny([nudged, stopping.WaitHandle]);
                if (stopping.IsSet) return;
                try
                {
                    conn ??= open();
                    conn.Exec("PRAGMA wal_checkpoint(PASSIVE);", null);
                }
                catch (Exception)
                {
                    // Tried again at the next commit; meanwhile the writer's own fallback holds the log.
                    conn?.Dispose();
                    conn = null;
                }
                if (stopping.Wait(Interval)) return;
            }
        }
        finally
        {
            conn?.Dispose();
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref closed, 1) == 1) return;
        stopping.Set();
        if (Thread.CurrentThread != thread) thread.Join();
        nudged.Dispose();
        stopping.Dispose();
    }
}

/// <summary>
/// Small helpers so that every statement is written with parameters and nothing else. Statements
/// are written for SQLite ("$name" parameters); on a PostgreSQL connection <see cref="Dialect"/>
/// rewrites the few forms that differ.
/// </summary>
public static class Sql
{
    // The writer's connection lives as long as the process and runs the same few statements over
    // and over: it keeps them prepared, so that a write costs its execution and not its parsing.
    private static readonly ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> Prepared = new();
    private const int MaxPrepared = 512;

    /// <summary>From now on the helpers keep this connection's statements prepared (one thread uses it at a time).</summary>
    internal static void KeepStatementsPrepared(this DbConnection conn) => Prepared.AddOrUpdate(conn, new(StringComparer.Ordinal));

    /// <summary>
    /// A write transaction opened by hand (start-up steps): on SQLite it takes the write lock at once;
    /// on PostgreSQL the start-up lock (<see cref="Db.StartupLock"/>) already keeps it alone.
    /// </summary>
    public static DbTransaction BeginWrite(this DbConnection conn) => conn switch
    {
        SqliteConnection sqlite => sqlite.BeginTransaction(deferred: false),
        _ => conn.BeginTransaction(IsolationLevel.ReadCommitted),
    };

    public static DbCommand Command(this DbConnection conn, string sql, DbTransaction? tx, params (string Name, object? Value)[] args)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = conn is NpgsqlConnection ? Dialect.Postgres(sql) : sql;
        cmd.Transaction = tx;
        Bind(cmd, args);
        return cmd;
    }

    private static void Bind(DbCommand cmd, (string Name, object? Value)[] args)
    {
        if (cmd is SqliteCommand sqlite)
        {
            foreach (var (name, value) in args)
                sqlite.Parameters.AddWithValue(name, value ?? DBNull.Value);
            return;
        }
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = Dialect.ParameterName(name);
            // Flags are stored as 0 and 1 on both stores.
            p.Value = value switch { null => DBNull.Value, bool b => b ? 1L : 0L, _ => value };
            cmd.Parameters.Add(p);
        }
    }

    /// <summary>A command for one execution: a kept one is bound afresh and stays, any other is disposed after.</summary>
    private readonly struct Use(DbCommand cmd, bool kept) : IDisposable
    {
        public DbCommand Cmd => cmd;
        public void Dispose()
        {
            if (kept) cmd.Parameters.Clear();
            else cmd.Dispose();
        }
    }

    private static Use For(DbConnection conn, string sql, DbTransaction? tx, (string Name, object? Value)[] args)
    {
        if (!Prepared.TryGetValue(conn, out var kept)) return new Use(conn.Command(sql, tx, args), false);
        if (!kept.TryGetValue(sql, out var cmd))
        {
            if (kept.Count >= MaxPrepared) return new Use(conn.Command(sql, tx, args), false);
            cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            kept[sql] = cmd;
        }
        cmd.Transaction = tx;
        cmd.Parameters.Clear();
        Bind(cmd, args);
        return new Use(cmd, true);
    }

    public static int Exec(this DbConnection conn, string sql, DbTransaction? tx, params (string, object?)[] args)
    {
        using var use = For(conn, sql, tx, args);
        if (use.Cmd.CommandText.Length == 0) return 0;
        return use.Cmd.ExecuteNonQuery();
    }

    public static object? Scalar(this DbConnection conn, string sql, DbTransaction? tx, params (string, object?)[] args)
    {
        using var use = For(conn, sql, tx, args);
        if (use.Cmd.CommandText.Length == 0) return null;
        var v = use.Cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    public static List<T> Query<T>(this DbConnection conn, string sql, DbTransaction? tx, Func<DbDataReader, T> map, params (string, object?)[] args)
    {
        using var use = For(conn, sql, tx, args);
        var list = new List<T>();
        if (use.Cmd.CommandText.Length == 0) return list;
        using var r = use.Cmd.ExecuteReader();
        while (r.Read()) list.Add(map(r));
        return list;
    }

    public static T? One<T>(this DbConnection conn, string sql, DbTransaction? tx, Func<DbDataReader, T> map, params (string, object?)[] args)
        where T : class
        => conn.Query(sql, tx, map, args).FirstOrDefault();

    public static string Str(this DbDataReader r, string column)
    {
        var i = r.GetOrdinal(column);
        return r.IsDBNull(i) ? "" : r.GetString(i);
    }

    public static long Long(this DbDataReader r, string column)
    {
        var i = r.GetOrdinal(column);
        return r.IsDBNull(i) ? 0 : r.GetInt64(i);
    }
}
