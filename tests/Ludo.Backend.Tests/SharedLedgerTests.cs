using System.Net.Http.Headers;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Backend.Tests;

/// <summary>
/// Two backends over one ledger, as several backend processes serve one PostgreSQL database (on
/// SQLite: two writers over one file). Every movement raced through both still happens once, and
/// no balance goes below zero.
/// </summary>
public sealed class SharedLedgerTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ludo-backend-shared-" + Guid.NewGuid().ToString("N"));
    private readonly BackendFactory a;
    private readonly BackendFactory b;

    public SharedLedgerTests()
    {
        a = BackendFactory.Over(dir);
        a.CreateClient().Dispose(); // the first runs the schema steps and the seed
        b = BackendFactory.Over(dir);
    }

    /// <summary>The same player, signed in with the same token, talking to the other backend.</summary>
    private static Player Via(BackendFactory backend, Player p)
    {
        var client = backend.CreateClient();
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
        return p with { Client = client };
    }

    [Fact]
    public async Task Fees_raced_through_both_backends_charge_each_match_once_and_never_below_zero()
    {
        var p = await a.NewPlayer();
        var onB = Via(b, p);
        var table = await Tables.Find(p, 1, 2, 10);
        // Deposit 100 and bonus 10 pay for ten fees of 10 (bonus never pays the fee itself); fifteen are tried.
        var matches = new List<MatchDriver>();
        for (var i = 0; i < 15; i++) matches.Add(await (i % 2 == 0 ? a : b).StartMatch(table, p, "bot" + i + "Ludo"));

        var replies = await Task.WhenAll(matches.SelectMany((m, i) => new[]
        {
            // Each match's fee twice at once, once through each backend.
            (i % 2 == 0 ? p : onB).Debit("10", m.Room),
            (i % 2 == 0 ? onB : p).Debit("10", m.Room),
        }));

        Assert.Equal(10, replies.Count(r => r.Ok()));
        Assert.All(replies.Where(r => !r.Ok()), r => Assert.Contains(r.Error(),
            new[] { "Insufficient balance", "The entry fee for this game was already paid" }));
        Assert.Equal((0m, 10m, 0m, 10m), await onB.Balances());
        var entries = (await p.Transactions()).Where(t => t.GetProperty("note").GetString()!.StartsWith("Game Play")).ToList();
        Assert.Equal(10, entries.Count);
        Assert.Equal(10, entries.Select(t => t.GetProperty("gameId").GetString()).Distinct().Count());
    }

    [Fact]
    public async Task A_verdict_settled_by_both_backends_at_once_pays_its_prize_once()
    {
        var p = await a.NewPlayer();
        var table = await Tables.Find(p, 1, 2, 10);
        var m = await Play.Paid(a, p, table, "10");
        // The verdict as a backend records it before paying it (the payment left to the settlement).
        using (var db = a.OpenDatabase())
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = db.Dialect("""
                INSERT INTO match_verdicts (room, reason, draw, refund, payouts, ranking, scores, decided_at)
                VALUES ($r, 'home', 0, 0, $p, '[]', '{}', '2026-01-01T00:00:00.000Z');
                UPDATE matches SET status = 'over' WHERE room = $r;
                """);
            cmd.Parameters.AddWithValue("$r", m.Room);
            cmd.Parameters.AddWithValue("$p", $$"""[{"userId":"{{p.Id}}","share":1}]""");
            cmd.ExecuteNonQuery();
        }
        var ledgers = new[] { a.Services.GetRequiredService<Ledger>(), b.Services.GetRequiredService<Ledger>() };
        var onB = Via(b, p);

        var settled = Task.WhenAll(Enumerable.Range(0, 12).Select(i => ledgers[i % 2].SettleMatch(m.Room)));
        var claims = Task.WhenAll(Enumerable.Range(0, 6).Select(i => (i % 2 == 0 ? p : onB).Credit("18", m.Room, m.TableId)));
        var settledBy = await settled;
        var claimed = await claims;

        Assert.Single(settledBy, s => s);
        // A claim either was paid itself, found the prize paid, or (before the verdict was paid) asked again.
        Assert.Contains(claimed, r => r.Ok());
        Assert.Equal((90m, 10m, 18m, 118m), await onB.Balances());
        Assert.Single(await p.Transactions(), t => t.GetProperty("note").GetString() == "Win Game " + m.Room);
        Invariants.Check(a);
    }

    [Fact]
    public async Task An_order_settled_through_both_backends_at_once_credits_once()
    {
        var p = await a.NewPlayer();
        var onB = Via(b, p);
        var reply = await p.Post("/api/v1/payments/phonepaypg/token", ("amount", "100"), ("note", "ZORVIK"), ("coupon_id", ""));
        Assert.True(reply.Ok(), reply.ToString());
        var (id, url) = (reply.Data().GetProperty("id").GetString()!, reply.Data().GetProperty("url").GetString()!);
        using (var browser = b.CreateClient())
        {
            var path = new Uri(url).PathAndQuery;
            await browser.GetStringAsync(path);
            Assert.Contains("PAID", await (await browser.PostAsync(path,
                new FormUrlEncodedContent([KeyValuePair.Create("action", "pay")]))).Content.ReadAsStringAsync());
        }

        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
            (i % 2 == 0 ? p : onB).Post("/api/v1/players/addMoney", ("orderId", id))));

        Assert.All(replies, r => Assert.True(r.Ok(), r.ToString()));
        Assert.Single(replies, r => r.Data().GetProperty("credited").GetBoolean());
        Assert.Equal((200m, 10m, 0m, 210m), await p.Balances());
        Assert.Single(await onB.Transactions(), t => t.GetProperty("note").GetString() == "Add Money");
    }

    public void Dispose()
    {
        b.Dispose();
        a.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
