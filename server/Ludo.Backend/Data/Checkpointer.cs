using Microsoft.Data.Sqlite;

namespace Ludo.Backend.Data;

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
