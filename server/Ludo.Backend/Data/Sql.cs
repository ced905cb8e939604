using Microsoft.Data.Sqlite;
using Npgsql;
using System.Data;
using System.Data.Common;
using System.Runtime.CompilerServices;

namespace Ludo.Backend.Data;

/// <summary>
/// A statement whose forms on the two stores differ, each written out whole: a row lock, which only
/// PostgreSQL takes (SQLite's one writer runs each write alone), or a word one of them lacks.
/// </summary>
public sealed record Statement(string Sqlite, string Postgres)
{
    public string For(DbConnection conn) => conn is NpgsqlConnection ? Postgres : Sqlite;
}

/// <summary>
/// Small helpers so that every statement is written with parameters and nothing else. A statement
/// is given to the store as written: one text that both read the same (parameters are "@name"; a
/// row that may already be there is added with "ON CONFLICT DO NOTHING"), or a <see cref="Statement"/>
/// with the form of each.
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
        cmd.CommandText = conn is NpgsqlConnection ? Checked(sql) : sql;
        cmd.Transaction = tx;
        Bind(cmd, args);
        return cmd;
    }

    /// <summary>A parameter's name as Npgsql binds it: "@p" in the statement is "p".</summary>
    private static string Bare(string name) => name.Length > 0 && name[0] is '@' or ':' ? name[1..] : name;

    // A lock written as a comment would be read past by PostgreSQL without a word, and the write would
    // run unlocked: such a statement is refused instead (locks are written out, see Locks).
    private static string Checked(string sql)
    {
        for (var at = sql.IndexOf("/*", StringComparison.Ordinal); at >= 0; at = sql.IndexOf("/*", at + 2, StringComparison.Ordinal))
        {
            var words = sql.AsSpan(at + 2).TrimStart();
            if (words.StartsWith("FOR ", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException("A row lock written as a comment; write the PostgreSQL form out (Statement): " + sql);
        }
        return sql;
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
            p.ParameterName = Bare(name);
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

    /// <summary>One statement of <see cref="ReadTogether"/> or <see cref="WriteTogether"/>; a read's rows go to <paramref name="Rows"/>.</summary>
    public sealed record Step(string Sql, (string Name, object? Value)[] Args, Action<DbDataReader>? Rows = null);

    /// <summary>
    /// Reads run in order in the transaction and sent together: on PostgreSQL one round trip for all of
    /// them, and still each statement takes its snapshot as it starts (READ COMMITTED), so it sees what
    /// a write that held a lock taken by an earlier one committed. SQLite, in process, runs them one by one.
    /// </summary>
    public static void ReadTogether(this DbConnection conn, DbTransaction tx, params Step[] steps)
    {
        if (conn is not NpgsqlConnection pg)
        {
            foreach (var step in steps)
                conn.Query(step.Sql, tx, r => { step.Rows?.Invoke(r); return 0; }, step.Args);
            return;
        }
        using var batch = Batch(pg, tx, steps);
        using var reader = batch.ExecuteReader();
        for (var i = 0; i < steps.Length; i++)
        {
            if (i > 0 && !reader.NextResult()) throw new InvalidOperationException("A statement of the batch gave no result");
            while (reader.Read()) steps[i].Rows?.Invoke(reader);
        }
    }

    /// <summary>Writes run in order in the transaction and sent together (one round trip on PostgreSQL); each one's count of rows changed.</summary>
    public static int[] WriteTogether(this DbConnection conn, DbTransaction tx, params Step[] steps)
    {
        var changed = new int[steps.Length];
        if (conn is not NpgsqlConnection pg)
        {
            for (var i = 0; i < steps.Length; i++) changed[i] = conn.Exec(steps[i].Sql, tx, steps[i].Args);
            return changed;
        }
        using var batch = Batch(pg, tx, steps);
        batch.ExecuteNonQuery();
        for (var i = 0; i < steps.Length; i++) changed[i] = batch.BatchCommands[i].RecordsAffected;
        return changed;
    }

    private static NpgsqlBatch Batch(NpgsqlConnection conn, DbTransaction tx, Step[] steps)
    {
        var batch = new NpgsqlBatch(conn, (NpgsqlTransaction)tx);
        foreach (var step in steps)
        {
            var cmd = new NpgsqlBatchCommand(Checked(step.Sql));
            foreach (var (name, value) in step.Args)
                cmd.Parameters.Add(new NpgsqlParameter(Bare(name), value switch { null => DBNull.Value, bool b => b ? 1L : 0L, _ => value }));
            batch.BatchCommands.Add(cmd);
        }
        return batch;
    }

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
