using Ludo.Backend.Data;
using Ludo.Backend.Infrastructure;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Ludo.Backend.Tests;

/// <summary>
/// The group-commit writer over a small accounts table of its own: which writes of a batch are
/// committed, which are not, and what each caller is told.
/// </summary>
public sealed class WriterTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ludo-writer-tests-" + Guid.NewGuid().ToString("N"));
    private readonly Db db;

    public WriterTests()
    {
        db = new Db(Options.Create(new BackendOptions { DataDir = dir }));
        using var c = db.Open();
        c.Exec("PRAGMA journal_mode = WAL;", null);
        c.Exec("CREATE TABLE accounts (id TEXT PRIMARY KEY, amount INTEGER NOT NULL CHECK (amount >= 0))", null);
        c.Exec("CREATE TABLE log (id TEXT PRIMARY KEY, account TEXT NOT NULL REFERENCES accounts(id) DEFERRABLE INITIALLY DEFERRED)", null);
        c.Exec("INSERT INTO accounts VALUES ('a', 100), ('b', 100)", null);
    }

    public void Dispose()
    {
        db.Dispose();
        // The database closed its own pooled connections; clearing every pool would pull them from
        // under the tests running alongside.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private static int Move(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string id, int delta)
    {
        c.Exec("UPDATE accounts SET amount = amount + @d WHERE id = @i", tx, ("@d", delta), ("@i", id));
        return Amount(c, tx, id);
    }

    private static int Amount(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction? tx, string id) =>
        Convert.ToInt32(c.Scalar("SELECT amount FROM accounts WHERE id = @i", tx, ("@i", id)));

    private int Committed(string id) => db.Read(c => Amount(c, null, id));

    /// <summary>
    /// Holds the writer inside a first write until released, so that every write queued meanwhile
    /// is taken as one batch.
    /// </summary>
    private async Task<(Task Held, Action Release)> HoldWriter()
    {
        var entered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new ManualResetEventSlim();
        var held = db.WriteAsync((c, tx) => { entered.SetResult(); release.Wait(TimeSpan.FromSeconds(30)); return 0; });
        await entered.Task;
        return (held, release.Set);
    }

    /// <summary>
    /// Fees and the referee's frame log queued at the same moment go in batches of their own: a fee's
    /// commit never waits for frames' statements. Both lanes are served.
    /// </summary>
    [Fact]
    public async Task Money_and_the_frame_log_are_never_committed_in_one_batch()
    {
        var batches = new List<List<string>> { new() };
        db.BeforeCommit = () => { lock (batches) batches.Add([]); };
        var (held, release) = await HoldWriter();
        var writes = new List<Task>();
        for (var i = 0; i < 8; i++)
        {
            var name = (i % 2 == 0 ? "money " : "log ") + i;
            Func<System.Data.Common.DbConnection, System.Data.Common.DbTransaction, int> work = (c, tx) =>
            {
                lock (batches) batches[^1].Add(name);
                return Move(c, tx, "a", 1);
            };
            writes.Add(i % 2 == 0 ? db.WriteAsync(work) : db.WriteLogAsync(work));
        }
        release();
        await held;
        await Task.WhenAll(writes);

        var ran = batches.Where(b => b.Count > 0).ToList();
        Assert.All(ran, b => Assert.Single(b.Select(n => n.Split(' ')[0]).Distinct()));
        Assert.Equal(8, ran.Sum(b => b.Count));
        Assert.Contains(ran, b => b[0].StartsWith("log"));
        Assert.Contains(ran, b => b[0].StartsWith("money"));
        Assert.Equal(108, Committed("a"));
    }

    [Fact]
    public async Task A_refused_or_failing_write_in_a_batch_rolls_back_alone_and_the_rest_is_committed()
    {
        var (held, release) = await HoldWriter();
        var commitsBefore = db.Commits;

        var first = db.WriteAsync((c, tx) => Move(c, tx, "a", -30));
        // Writes its part, then refuses: the part must not stay.
        var refused = db.WriteAsync<int>((c, tx) => { Move(c, tx, "b", +1000); throw new Refusal("Insufficient balance"); });
        // Sees the first write of its batch although nothing is committed yet.
        var reader = db.WriteAsync((c, tx) => Amount(c, tx, "a"));
        // A constraint hit after a successful statement.
        var constraint = db.WriteAsync((c, tx) => { Move(c, tx, "a", +5); return Move(c, tx, "b", -500); });
        // Any other exception after a successful statement.
        var faulty = db.WriteAsync<int>((c, tx) => { Move(c, tx, "b", +7); throw new InvalidOperationException("bug"); });
        // A deferred foreign key left open would only fail at COMMIT and take the batch with it.
        var dangling = db.WriteAsync((c, tx) => c.Exec("INSERT INTO log VALUES ('x', 'nobody')", tx));
        var last = db.WriteAsync((c, tx) => Move(c, tx, "b", -40));
        Assert.False(first.IsCompleted);

        release();
        await held;
        Assert.Equal(70, await first);
        Assert.Equal("Insufficient balance", (await Assert.ThrowsAsync<Refusal>(() => refused)).Message);
        Assert.Equal(70, await reader);
        Assert.Equal(19, (await Assert.ThrowsAsync<SqliteException>(() => constraint)).SqliteErrorCode);
        await Assert.ThrowsAsync<InvalidOperationException>(() => faulty);
        Assert.Equal(19, (await Assert.ThrowsAsync<SqliteException>(() => dangling)).SqliteErrorCode);
        Assert.Equal(60, await last);

        Assert.Equal((70, 60), (Committed("a"), Committed("b")));
        Assert.Equal(0L, db.Read(c => (long)c.Scalar("SELECT COUNT(*) FROM log", null)!));
        Assert.Equal(commitsBefore + 2, db.Commits); // the holding write's, and one for the seven
    }

    [Fact]
    public async Task A_failed_commit_fails_every_write_of_the_batch_and_the_next_batch_commits()
    {
        var (held, release) = await HoldWriter();
        var fail = true;
        db.BeforeCommit = () =>
        {
            if (Volatile.Read(ref fail)) throw new SqliteException("disk I/O error", 10);
        };
        var writes = new[]
        {
            db.WriteAsync((c, tx) => Move(c, tx, "a", -10)),
            db.WriteAsync<int>((c, tx) => throw new Refusal("No")),
            db.WriteAsync((c, tx) => Move(c, tx, "b", +10)),
        };

        release();
        // The holding write is in a batch of its own, which fails the same way.
        await Assert.ThrowsAsync<WriteNotCommittedException>(() => held);
        foreach (var w in writes)
        {
            var e = await Assert.ThrowsAsync<WriteNotCommittedException>(() => w);
            Assert.IsType<SqliteException>(e.InnerException);
        }
        Assert.Equal((100, 100), (Committed("a"), Committed("b")));

        Volatile.Write(ref fail, false);
        Assert.Equal(99, await db.WriteAsync((c, tx) => Move(c, tx, "a", -1)));
        Assert.Equal(99, Committed("a"));
    }

    [Fact]
    public async Task Thousands_of_concurrent_transfers_keep_the_total_and_every_reply_exact()
    {
        var rng = new Random(18);
        var plans = Enumerable.Range(0, 4000).Select(_ => (From: rng.Next(2) == 0 ? "a" : "b", Amount: rng.Next(1, 9))).ToArray();
        var outcomes = await Task.WhenAll(plans.Select(p => Task.Run(async () =>
        {
            var to = p.From == "a" ? "b" : "a";
            try
            {
                return await db.WriteAsync((c, tx) =>
                {
                    if (Amount(c, tx, p.From) < p.Amount) throw new Refusal("Insufficient balance");
                    Move(c, tx, to, p.Amount);
                    return Move(c, tx, p.From, -p.Amount);
                });
            }
            catch (Refusal)
            {
                return -1;
            }
        })));

        var (a, b) = (Committed("a"), Committed("b"));
        Assert.Equal(200, a + b);
        var net = plans.Zip(outcomes).Where(x => x.Second >= 0).Sum(x => x.First.From == "a" ? -x.First.Amount : x.First.Amount);
        Assert.Equal(100 + net, a);
        Assert.All(outcomes, o => Assert.InRange(o, -1, 200));
        Assert.True(db.Commits < db.Writes, $"{db.Writes} writes in {db.Commits} commits");
    }

    [Fact]
    public async Task A_write_counts_as_a_change_of_the_tables_it_touched_by_the_time_it_is_answered()
    {
        var (accounts, log) = (db.ChangesOf("accounts"), db.ChangesOf("log"));
        await db.WriteAsync((c, tx) => Move(c, tx, "a", -1));
        Assert.True(db.ChangesOf("accounts") > accounts);
        Assert.Equal(log, db.ChangesOf("log"));

        await db.WriteAsync((c, tx) => c.Exec("INSERT INTO log VALUES ('x', 'a')", tx));
        log = db.ChangesOf("log");
        // A DELETE of every row is counted too (a table with a foreign key is emptied row by row).
        await db.WriteAsync((c, tx) => c.Exec("DELETE FROM log", tx));
        Assert.True(db.ChangesOf("log") > log);
    }

    [Fact]
    public async Task Shutting_down_finishes_the_running_batch_and_fails_the_waiting_writes()
    {
        var (held, release) = await HoldWriter();
        var waiting = db.WriteAsync((c, tx) => Move(c, tx, "a", -1));

        var shutdown = Task.Run(db.Dispose);
        // Once a new write is refused on the spot the writer is closed; probes queued before that
        // are among the waiting writes that fail.
        while (!db.WriteAsync((c, tx) => 0).IsFaulted) await Task.Delay(5);
        Assert.False(shutdown.IsCompleted); // waits for the write it is running
        release();
        await shutdown;

        await held;
        Assert.IsType<ObjectDisposedException>((await Assert.ThrowsAsync<WriteNotCommittedException>(() => waiting)).InnerException);
        await Assert.ThrowsAsync<ObjectDisposedException>(() => db.WriteAsync((c, tx) => 0));
        Assert.Equal(100, Committed("a"));
    }
}

/// <summary>Group commit as a caller of the HTTP API meets it.</summary>
public class GroupCommitApiTests
{
    [Fact]
    public async Task The_same_fee_sent_many_times_at_once_is_charged_once_and_every_copy_gets_the_same_balance()
    {
        using var backend = new BackendFactory();
        var players = new List<Player>();
        for (var i = 0; i < 4; i++) players.Add(await backend.NewPlayer());
        var table = await Tables.Find(players[0], 1, 4, 10);
        var match = await backend.StartMatch(table, players.Cast<object>().ToArray());
        var before = await Task.WhenAll(players.Select(p => p.Balances()));

        // Copies of one request land in the same batch, where each sees what the one before wrote.
        var replies = await Task.WhenAll(players.SelectMany(p => Enumerable.Range(0, 16).Select(_ =>
            p.Debit("10", match.Room, match.Room + ":deposit").ContinueWith(t => (p, Reply: t.Result)))));

        foreach (var (p, i) in players.Select((p, i) => (p, i)))
        {
            var mine = replies.Where(r => r.p == p).Select(r => r.Reply).ToArray();
            Assert.All(mine, r => Assert.True(r.Ok(), r.ToString()));
            Assert.Single(mine.Select(r => r.Data().Dec("balance")).Distinct());
            Assert.Equal(before[i].Balance - 10, (await p.Balances()).Balance);
            Assert.Single(await p.Transactions(), t => t.GetProperty("gameId").GetString() == match.Room);
        }
    }

    [Fact]
    public async Task A_fee_whose_commit_fails_is_answered_503_moves_nothing_and_its_retry_pays_once()
    {
        using var backend = new BackendFactory();
        var p = await backend.NewPlayer();
        var match = await backend.StartMatch(await Tables.Find(p, 1, 2, 10), p, p.Id + "Ludo");
        var before = await p.Balances();
        var db = backend.Services.GetRequiredService<Db>();
        var requestId = match.Room + ":deposit";

        db.BeforeCommit = () => throw new SqliteException("disk I/O error", 10);
        HttpResponseMessage response;
        try
        {
            response = await p.Client.PostAsync("/api/v1/players/debit", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["amount"] = "10", ["gameId"] = match.Room, ["requestId"] = requestId, ["note"] = "Game Play", ["logType"] = "game",
            }));
        }
        finally
        {
            db.BeforeCommit = null;
        }
        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, response.StatusCode);
        var reply = await Player.Json(response);
        Assert.False(reply.Ok());
        Assert.Contains("try again", reply.Error());
        Assert.Equal(before, await p.Balances());

        // Nothing was kept of the first call, not even its request id: the retry is the one payment.
        var retry = await p.Debit("10", match.Room, requestId);
        Assert.True(retry.Ok(), retry.ToString());
        Assert.True((await p.Debit("10", match.Room, requestId)).Ok());
        Assert.Equal(before.Balance - 10, (await p.Balances()).Balance);
    }
}
