using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Options;
using Npgsql;
using System.Collections.Concurrent;
using System.Data.Common;
using System.Runtime.CompilerServices;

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
        DataFolder.Private(dir, "ludo.db", "ludo.db-wal", "ludo.db-shm", "ludo.db-journal");
        DataDir = dir;
        if (options.Value.IsPostgres)
        {
            postgres = PostgresWriter.Source(options.Value.Postgres);
            writer = new PostgresWriter(postgres);
            return;
        }
        var file = Path.Combine(dir, "ludo.db");
        DataFolder.PrivateFile(file);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = file,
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
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work) => Write(work, log: false);

    /// <summary>
    /// A write of the referee's frame log, as <see cref="WriteAsync{T}"/> in every other respect: it
    /// does not take turns with money movements, on SQLite in batches of its own, on PostgreSQL with
    /// writer slots of its own.
    /// </summary>
    public Task<T> WriteLogAsync<T>(Func<DbConnection, DbTransaction, T> work) => Write(work, log: true);

    private async Task<T> Write<T>(Func<DbConnection, DbTransaction, T> work, bool log)
    {
        List<Action>? committed = null;
        Func<DbConnection, DbTransaction, T> wrapped = (conn, tx) =>
        {
            // The work runs whole on one thread; on PostgreSQL it may run again from the start.
            var outer = afterCommit;
            afterCommit = [];
            try
            {
                var r = work(conn, tx);
                committed = afterCommit;
                return r;
            }
            finally
            {
                afterCommit = outer;
            }
        };
        var result = await (log ? writer.WriteLogAsync(wrapped) : writer.WriteAsync(wrapped));
        if (committed is { Count: > 0 })
            foreach (var action in committed) action();
        return result;
    }

    [ThreadStatic] private static List<Action>? afterCommit;

    /// <summary>
    /// Runs <paramref name="action"/> once the write now running has committed, and never if it is
    /// undone: what is counted of a write (the money it moved) is then only what the ledger kept.
    /// </summary>
    public static void AfterCommit(Action action) =>
        (afterCommit ?? throw new InvalidOperationException("AfterCommit outside a write")).Add(action);

    /// <summary>Told after each COMMIT of the ledger: how many writes it held, and how long the COMMIT took.</summary>
    public Action<int, TimeSpan>? Committed
    {
        get => writer.Committed;
        set => writer.Committed = value;
    }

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
        writer.Committed = old.Committed;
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
        // Its pooled read connections close with it (and only its own: another database's pool may be in use).
        if (connectionString.Length > 0) SqliteConnection.ClearPool(new SqliteConnection(connectionString));
    }

    internal abstract class Writer : IDisposable
    {
        public abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work);
        /// <summary>A write of the referee's frame log: as <see cref="WriteAsync{T}"/>, kept apart from money where the writer can.</summary>
        public virtual Task<T> WriteLogAsync<T>(Func<DbConnection, DbTransaction, T> work) => WriteAsync(work);
        public abstract void Dispose();
        public Action<int, TimeSpan>? Committed;
    }
}
