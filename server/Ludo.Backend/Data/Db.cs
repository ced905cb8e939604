using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Options;

namespace Ludo.Backend.Data;

/// <summary>
/// The one SQLite database. Reads use pooled connections; every write goes through
/// <see cref="WriteAsync{T}"/>, which serialises writers in this process and runs the work in
/// one BEGIN IMMEDIATE transaction, so a check and the update it guards can never interleave
/// with another request's.
/// </summary>
public sealed class Db : IDisposable
{
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly string connectionString;

    public Db(IOptions<BackendOptions> options)
    {
        var dir = Path.GetFullPath(options.Value.DataDir);
        Directory.CreateDirectory(dir);
        DataDir = dir;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dir, "ludo.db"),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
            ForeignKeys = true,
        }.ToString();
    }

    public string DataDir { get; }

    public SqliteConnection Open()
    {
        var conn = new SqliteConnection(connectionString);
        conn.Open();
        return conn;
    }

    public async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        await writeGate.WaitAsync();
        try
        {
            // One connection does all the writing; the gate makes it this request's alone.
            var conn = writer ??= Open();
            using var tx = conn.BeginTransaction(deferred: false);
            var result = work(conn, tx);
            tx.Commit();
            return result;
        }
        finally
        {
            writeGate.Release();
        }
    }

    public T Read<T>(Func<SqliteConnection, T> work)
    {
        using var conn = Open();
        return work(conn);
    }

    private SqliteConnection? writer;

    public void Dispose()
    {
        writer?.Dispose();
        writeGate.Dispose();
    }
}

/// <summary>Small helpers so that every statement is written with parameters and nothing else.</summary>
public static class Sql
{
    public static SqliteCommand Command(this SqliteConnection conn, string sql, SqliteTransaction? tx, params (string Name, object? Value)[] args)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public static int Exec(this SqliteConnection conn, string sql, SqliteTransaction? tx, params (string, object?)[] args)
    {
        using var cmd = conn.Command(sql, tx, args);
        return cmd.ExecuteNonQuery();
    }

    public static object? Scalar(this SqliteConnection conn, string sql, SqliteTransaction? tx, params (string, object?)[] args)
    {
        using var cmd = conn.Command(sql, tx, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    public static List<T> Query<T>(this SqliteConnection conn, string sql, SqliteTransaction? tx, Func<SqliteDataReader, T> map, params (string, object?)[] args)
    {
        using var cmd = conn.Command(sql, tx, args);
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read()) list.Add(map(r));
        return list;
    }

    public static T? One<T>(this SqliteConnection conn, string sql, SqliteTransaction? tx, Func<SqliteDataReader, T> map, params (string, object?)[] args)
        where T : class
        => conn.Query(sql, tx, map, args).FirstOrDefault();

    public static string Str(this SqliteDataReader r, string column)
    {
        var i = r.GetOrdinal(column);
        return r.IsDBNull(i) ? "" : r.GetString(i);
    }

    public static long Long(this SqliteDataReader r, string column)
    {
        var i = r.GetOrdinal(column);
        return r.IsDBNull(i) ? 0 : r.GetInt64(i);
    }
}
