using System.Collections.Concurrent;

namespace Ludo.Backend.Tests;

public class ConcurrencyTests
{
    [Fact]
    public async Task Two_hundred_concurrent_debits_and_credits_keep_the_ledger_exact()
    {
        using var backend = new BackendFactory().With("Backend:StartDeposit", "300").With("Backend:StartBonus", "0");
        var p = await backend.NewPlayer();
        var table = await Tables.Find(p, 1, 2, 10);
        var tid = table.GetProperty("_id").GetString()!;
        // Twenty paid games, each of which may be won once.
        for (var i = 0; i < 20; i++) Assert.True((await p.Debit("10", $"won{i}")).Ok());
        var start = await p.Balances();
        Assert.Equal((100m, 0m, 0m, 100m), start);

        // 160 debits of 5 ask for 800 while at most 100 + 20 x 18 = 460 can ever be there,
        // and each of the twenty prizes is claimed twice at once.
        var work = new List<(string Kind, string Game, decimal Amount)>();
        for (var i = 0; i < 160; i++) work.Add(("debit", $"spend{i}", 5m));
        for (var i = 0; i < 40; i++) work.Add(("credit", $"won{i % 20}", 18m));
        var rng = new Random(7);
        var shuffled = work.OrderBy(_ => rng.Next()).ToArray();

        var accepted = new ConcurrentBag<(string Kind, string Game, decimal Amount)>();
        var seenNegative = 0;
        await Task.WhenAll(shuffled.Select(async w =>
        {
            var reply = w.Kind == "debit" ? await p.Debit("5", w.Game) : await p.Credit("18", w.Game, tid);
            if (reply.Ok())
            {
                accepted.Add(w);
                var d = reply.Data();
                if (d.Dec("deposit") < 0 || d.Dec("winings") < 0 || d.Dec("bonus") < 0 || d.Dec("balance") < 0)
                    Interlocked.Increment(ref seenNegative);
            }
            else
            {
                Assert.Contains(reply.Error(), new[] { "Insufficient balance", "The prize for this game was already credited" });
            }
        }));

        Assert.Equal(0, seenNegative);
        var credits = accepted.Where(a => a.Kind == "credit").ToList();
        var debits = accepted.Where(a => a.Kind == "debit").ToList();
        Assert.Equal(20, credits.Count);
        Assert.Equal(20, credits.Select(c => c.Game).Distinct().Count());
        Assert.InRange(debits.Count, 1, 159);

        var end = await p.Balances();
        Assert.True(end.Deposit >= 0 && end.Winnings >= 0 && end.Bonus >= 0);
        Assert.Equal(start.Balance + credits.Sum(c => c.Amount) - debits.Sum(d => d.Amount), end.Balance);

        var rows = await p.Transactions();
        var concurrentRows = rows.Where(r => r.GetProperty("gameId").GetString() is { } g && (g.StartsWith("spend") ||
            (g.StartsWith("won") && r.GetProperty("transactionType").GetString() == "credit"))).ToList();
        Assert.Equal(accepted.Count, concurrentRows.Count);
        foreach (var a in accepted)
            Assert.Single(concurrentRows, r => r.GetProperty("gameId").GetString() == a.Game
                && r.GetProperty("transactionType").GetString() == (a.Kind == "debit" ? "debit" : "credit"));
        // The rows alone explain the balance.
        var signed = rows.Sum(r => (r.GetProperty("transactionType").GetString() == "credit" ? 1 : -1) * r.Dec("amount"));
        Assert.Equal(end.Balance, signed);
    }

    [Fact]
    public async Task Concurrent_entry_fees_never_overdraw_a_balance()
    {
        using var backend = new BackendFactory().With("Backend:StartDeposit", "50").With("Backend:StartBonus", "7");
        var p = await backend.NewPlayer();
        var replies = await Task.WhenAll(Enumerable.Range(0, 60).Select(i =>
            i % 2 == 0 ? p.Debit("1.25", $"d{i}") : p.DebitBonus("0.5", $"b{i}")));
        var debits = replies.Where((r, i) => i % 2 == 0 && r.Ok()).Count();
        var bonusDebits = replies.Where((r, i) => i % 2 == 1 && r.Ok()).Count();
        Assert.Equal(30, debits); // 37.5 of 50
        Assert.Equal(14, bonusDebits); // 7 of 7
        var end = await p.Balances();
        Assert.Equal((12.5m, 0m, 0m, 12.5m), end);
    }
}
