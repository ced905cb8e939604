/*
 * Races many money requests from one player against a running backend, then checks that the ledger
 * balances to the last unit. Each test starts a backend of its own, because the opening deposit
 * and bonus are settings that its sums depend on. Players and matches are set up one after
 * another; only the requests under test run at once, through Task.WhenAll. Which request wins is
 * left open, so the checks compare the final balances with the replies that were accepted.
 */
using System.Collections.Concurrent;

namespace Ludo.Backend.Tests;

public class ConcurrencyTests
{
    [Fact]
    public async Task Two_hundred_concurrent_debits_verdicts_and_claims_keep_the_ledger_exact()
    {
        using var backend = new BackendFactory().With("Backend:StartDeposit", "300").With("Backend:StartBonus", "0");
        var p = await backend.NewPlayer();
        var table = await Tables.Find(p, 1, 2, 10);
        // Twenty paid games, each of which the player wins once.
        var won = new List<MatchDriver>();
        for (var i = 0; i < 20; i++) won.Add(await Play.Paid(backend, p, table, "10"));
        var spend = new List<MatchDriver>();
        // A room for each debit, so the fees compete only for the balance and not for the same
        // game.
        for (var i = 0; i < 160; i++) spend.Add(await backend.StartMatch(table, p, p.Id + "Ludo"));
        // The opening deposit of 300 less twenty fees of 10 leaves 100, the base for the sums
        // below.
        var start = await p.Balances();
        Assert.Equal((100m, 0m, 0m, 100m), start);

        // 160 fees of 5 ask for 800 while at most 100 + 20 x 18 = 460 can ever be there; the
        // twenty verdicts arrive among them, and each prize is claimed twice at once.
        var work = new List<(string Kind, MatchDriver Match)>();
        work.AddRange(spend.Select(m => ("debit", m)));
        work.AddRange(won.Select(m => ("verdict", m)));
        work.AddRange(won.Concat(won).Select(m => ("claim", m)));
        // The fixed seed gives the same mix of requests on each run; only their interleaving on
        // the server varies.
        var rng = new Random(7);
        var shuffled = work.OrderBy(_ => rng.Next()).ToArray();

        // The lambdas resume on several threads after their awaits, so accepted replies go into a
        // concurrent collection and the negative count is raised with Interlocked.
        var accepted = new ConcurrentBag<(string Kind, string Game)>();
        var seenNegative = 0;
        await Task.WhenAll(shuffled.Select(async w =>
        {
            var reply = w.Kind switch
            {
                "debit" => await p.Debit("5", w.Match.Room),
                "verdict" => await w.Match.Verdict("won", payouts: (p.Id, 1m)),
                _ => await p.Credit("18", w.Match.Room, w.Match.TableId),
            };
            if (reply.Ok())
            {
                accepted.Add((w.Kind, w.Match.Room));
                // A verdict's reply is not read for balances; only debits and claims report them.
                if (w.Kind == "verdict") return;
                var d = reply.Data();
                if (d.Dec("deposit") < 0 || d.Dec("winings") < 0 || d.Dec("bonus") < 0 || d.Dec("balance") < 0)
                    Interlocked.Increment(ref seenNegative);
            }
            else
            {
                // These are the only refusals a race may cause. Another error throws here and
                // fails the test through Task.WhenAll.
                Assert.Contains(reply.Error(), new[] { "Insufficient balance", "The prize for this game was already credited", "This game has no result yet" });
            }
        }));

        Assert.Equal(0, seenNegative);
        Assert.Equal(20, accepted.Count(a => a.Kind == "verdict"));
        var claims = accepted.Where(a => a.Kind == "claim").ToList();
        // Both claims for a game may be refused if they overtake its verdict, but two accepted
        // ones would repeat the room and make the counts differ.
        Assert.Equal(claims.Count, claims.Select(c => c.Game).Distinct().Count());
        var debits = accepted.Where(a => a.Kind == "debit").ToList();
        // At least one fee must pass and one must fail, or the race would not have tested the
        // limit.
        Assert.InRange(debits.Count, 1, 159);

        var end = await p.Balances();
        Assert.True(end.Deposit >= 0 && end.Winnings >= 0 && end.Bonus >= 0);
        // Uses 20 prizes, not the number of accepted claims: a won game must have paid its 18 even
        // when both claims came too early. With 50 accepted debits this gives 100 + 360 - 250 =
        // 210.
        Assert.Equal(start.Balance + 20 * 18m - debits.Count * 5m, end.Balance);

        var rows = await p.Transactions();
        var wonRooms = won.Select(m => m.Room).ToHashSet();
        var spendRooms = spend.Select(m => m.Room).ToHashSet();
        foreach (var room in wonRooms)
            Assert.Single(rows, r => r.GetProperty("gameId").GetString() == room && r.GetProperty("transactionType").GetString() == "credit");
        // A refused debit must leave no row behind.
        Assert.Equal(debits.Count, rows.Count(r => spendRooms.Contains(r.GetProperty("gameId").GetString()!)));
        // The rows alone explain the balance.
        var signed = rows.Sum(r => (r.GetProperty("transactionType").GetString() == "credit" ? 1 : -1) * r.Dec("amount"));
        Assert.Equal(end.Balance, signed);
    }

    [Fact]
    public async Task Concurrent_entry_fees_never_overdraw_a_balance()
    {
        using var backend = new BackendFactory().With("Backend:StartDeposit", "50").With("Backend:StartBonus", "7");
        var p = await backend.NewPlayer();
        var table = await Tables.Find(p, 1, 2, 10);
        var rooms = new List<string>();
        for (var i = 0; i < 60; i++) rooms.Add((await backend.StartMatch(table, p, p.Id + "Ludo")).Room);
        // Even positions ask for 30 x 1.25 = 37.5 from the deposit, odd ones for 30 x 0.5 = 15
        // from a bonus of 7. Task.WhenAll returns replies in request order, so the same parity
        // sorts them below.
        var replies = await Task.WhenAll(rooms.Select((room, i) =>
            i % 2 == 0 ? p.Debit("1.25", room) : p.DebitBonus("0.5", room)));
        var debits = replies.Where((r, i) => i % 2 == 0 && r.Ok()).Count();
        var bonusDebits = replies.Where((r, i) => i % 2 == 1 && r.Ok()).Count();
        Assert.Equal(30, debits); // 37.5 of 50
        Assert.Equal(14, bonusDebits); // 7 of 7
        var end = await p.Balances();
        // 50 - 37.5 = 12.5. The sixteen refused bonus debits must not have fallen back on the
        // deposit.
        Assert.Equal((12.5m, 0m, 0m, 12.5m), end);
    }
}
