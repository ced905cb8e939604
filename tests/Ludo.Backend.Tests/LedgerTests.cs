/*
 * Exercises the backend's money calls through a player's own requests: entry fees drawn from
 * deposit, winnings or bonus, prize credits, amount checks and the transaction list. Balances come
 * back as a tuple of deposit, bonus, winnings and their total, so comparing the whole tuple also
 * catches money taken from the wrong part. A fee belongs to a match, so a test finds a table by
 * mode, seats and fee, starts a match there and pays with its room. The backend is shared by the
 * class, and the tests work on players they create themselves.
 */
namespace Ludo.Backend.Tests;

public class LedgerTests(BackendFactory backend) : IClassFixture<BackendFactory>
{
    [Fact]
    public async Task A_new_player_starts_with_the_development_deposit_and_bonus_as_two_rows()
    {
        var p = await backend.NewPlayer();
        // The order is deposit, bonus, winnings, total: 100 + 10 + 0 = 110. Later expectations in
        // this class start from these figures.
        Assert.Equal((100m, 10m, 0m, 110m), await p.Balances());
        var rows = await p.Transactions();
        Assert.Equal(2, rows.Length);
        Assert.All(rows, r => Assert.Equal("credit", r.GetProperty("transactionType").GetString()));
        Assert.Equal(110m, rows.Sum(r => r.Dec("amount")));
    }

    [Fact]
    public async Task An_entry_fee_draws_on_deposit_first_then_winnings_and_never_on_bonus()
    {
        var p = await backend.NewPlayer();
        await Play.Won(backend, p, await Tables.Find(p, 1, 2, 10));
        // The fee of 10 came out of the deposit and the prize of 18 went to winnings, not back to
        // the deposit. This gives the player two different sources for the fees below.
        Assert.Equal((90m, 10m, 18m, 118m), await p.Balances());

        // The big table seats no bots: each match there is against another player.
        var big = await Tables.Find(p, 1, 2, 50);
        // The first fee of 50 takes the deposit from 90 to 40. The second empties those 40 and
        // takes the missing 10 from winnings, 18 - 10 = 8. A new match is started for each
        // payment, since one match accepts its fee only once.
        Assert.True((await p.Debit("50", (await backend.StartMatch(big, p, await backend.NewPlayer())).Room)).Ok());
        var reply = await p.Debit("50", (await backend.StartMatch(big, p, await backend.NewPlayer())).Room);
        Assert.True(reply.Ok(), reply.ToString());
        // The reply carries the total, bonus included: 0 + 10 + 8 = 18.
        Assert.Equal(18m, reply.Data().Dec("balance"));
        Assert.Equal((0m, 10m, 8m, 18m), await p.Balances());

        // 8 winnings left and 10 bonus: a fee of 50 may not draw on the bonus.
        var refused = await p.Debit("50", (await backend.StartMatch(big, p, await backend.NewPlayer())).Room);
        Assert.False(refused.Ok());
        Assert.Equal("Insufficient balance", refused.Error());
        Assert.Equal((0m, 10m, 8m, 18m), await p.Balances());
    }

    [Fact]
    public async Task A_bonus_debit_draws_on_bonus_only()
    {
        var p = await backend.NewPlayer();
        var big = await Tables.Find(p, 1, 2, 50); // bonus part 5
        Assert.True((await p.DebitBonus("5", (await backend.StartMatch(big, p, await backend.NewPlayer())).Room)).Ok());
        Assert.True((await p.DebitBonus("5", (await backend.StartMatch(big, p, await backend.NewPlayer())).Room)).Ok());
        Assert.Equal((100m, 0m, 0m, 100m), await p.Balances());
        // The bonus is used up after two payments of 5. The deposit still holds 100, and the
        // refusal shows that a bonus debit does not fall back on it.
        var refused = await p.DebitBonus("5", (await backend.StartMatch(big, p, await backend.NewPlayer())).Room);
        Assert.Equal("Insufficient bonus balance", refused.Error());
        Assert.Equal((100m, 0m, 0m, 100m), await p.Balances());
    }

    /// <summary>Fees paid in parts add up to the table's fee and no further, however many parts; each part is a row.</summary>
    [Theory]
    [InlineData("d3 d3 d4", "", 10)]
    [InlineData("d3 d3 d4 d0.01", "The entry fee for this game was already paid", 10)]
    [InlineData("d6 d4.01", "The amount is more than this game's entry fee", 6)]
    [InlineData("b1 d7 b1 d1", "", 10)]
    [InlineData("b1.5 b0.51", "The amount is more than the part of this game's fee that bonus may pay", 1.5)]
    [InlineData("d0.01 d0.01 d0.01 d0.01 d0.01 d0.01 d0.01 d9.93", "", 10)]
    public async Task Fees_paid_in_parts_stop_at_the_tables_fee(string parts, string lastError, decimal paid)
    {
        var p = await backend.NewPlayer();
        var match = await backend.StartMatch(await Tables.Find(p, 1, 2, 10), p, p.Id + "Ludo");
        var before = (await p.Balances()).Balance;
        // A step is a letter and an amount: b pays from bonus, d from the deposit and winnings. In
        // "b1.5 b0.51" the sum is 2.01, just over the 2 that bonus may pay at this table. The row
        // of seven payments of 0.01 and one of 9.93 adds up to exactly 10, so a rounding drift in
        // the running sum would show.
        var steps = parts.Split(' ');
        for (var i = 0; i < steps.Length; i++)
        {
            var amount = steps[i][1..];
            var reply = steps[i][0] == 'b' ? await p.DebitBonus(amount, match.Room) : await p.Debit(amount, match.Room);
            // Only the last step may be refused; the steps before it must pass, or the case does
            // not reach the limit it is about.
            var last = i == steps.Length - 1;
            if (last && lastError.Length > 0) Assert.Equal(lastError, reply.Error());
            else Assert.True(reply.Ok(), reply.ToString());
        }
        // The total is compared, so bonus and deposit parts count alike. For "d6 d4.01" it falls
        // by 6 only, because the refused step takes nothing, not even the 4 that would still fit.
        Assert.Equal(before - paid, (await p.Balances()).Balance);
        var rows = (await p.Transactions()).Count(t => t.GetProperty("gameId").GetString() == match.Room);
        // A refused step leaves no row, so one is subtracted when an error is expected.
        Assert.Equal(steps.Length - (lastError.Length > 0 ? 1 : 0), rows);
        Assert.Equal(1, (await p.Profile()).GetProperty("joinCount").GetInt32());
    }

    [Fact]
    public async Task Entry_split_between_bonus_and_deposit_pays_the_table_fee_and_counts_one_join()
    {
        var p = await backend.NewPlayer();
        var table = await Tables.Find(p, 1, 2, 10);
        var match = await backend.StartMatch(table, p, p.Id + "Ludo");
        Assert.True((await p.DebitBonus("2", match.Room)).Ok());
        Assert.True((await p.Debit("8", match.Room)).Ok());
        Assert.True((await match.Verdict("won", payouts: (p.Id, 1m))).Ok());
        var credit = await p.Credit("18", match.Room, match.TableId);
        Assert.True(credit.Ok(), credit.ToString());
        var profile = await p.Profile();
        Assert.Equal(1, profile.GetProperty("joinCount").GetInt32());
        Assert.Equal(1, profile.GetProperty("wonCount").GetInt32());
        // 110 less the fee of 2 + 8, plus the prize of 18, gives 118.
        Assert.Equal(118m, profile.Dec("balance"));
        // The history says which of the fee's two rows the bonus paid.
        var entries = (await p.Transactions()).Where(r => r.GetProperty("logType").GetString() == "game")
            .Select(r => (r.GetProperty("amount").GetDecimal(), r.GetProperty("fromBonus").GetDecimal())).OrderBy(e => e).ToArray();
        // The tuples sort by amount first, which puts the bonus row ahead whatever order the
        // history uses. The prize row is left out by the filter on logType.
        Assert.Equal(new[] { (2m, 2m), (8m, 0m) }, entries);
    }

    [Fact]
    public async Task A_free_table_win_is_answered_with_the_balance_and_moves_nothing()
    {
        var p = await backend.NewPlayer();
        var table = await Tables.Find(p, 2, 4, 0);
        var match = await backend.StartMatch(table, p, "b1Ludo", "b2Ludo", "b3Ludo");
        // Entering a free table still takes a debit of 0: it is what marks the player as having
        // joined. Without it the claim is refused, and with it both the entry and the claim work
        // once. The prize is 0, so even a claim of 1 is too much.
        Assert.Equal("No entry fee was paid for this game", (await p.Credit("0", match.Room, match.TableId)).Error());
        Assert.True((await p.Debit("0", match.Room)).Ok());
        Assert.Equal("The entry fee for this game was already paid", (await p.Debit("0", match.Room)).Error());
        Assert.Equal("The amount is more than this table's prize", (await p.Credit("1", match.Room, match.TableId)).Error());
        Assert.True((await p.Credit("0", match.Room, match.TableId)).Ok());
        Assert.Equal("The prize for this game was already credited", (await p.Credit("0", match.Room, match.TableId)).Error());
        Assert.Equal((100m, 10m, 0m, 110m), await p.Balances());
    }

    /// <summary>
    /// Null means that the field is left out of the request, while an empty string sends it without
    /// a value; both get the same message. "1,5" is here because a comma must not be read as a
    /// decimal or group separator.
    /// </summary>
    public static TheoryData<string?, string> BadAmounts => new()
    {
        { null, "Amount is required" },
        { "", "Amount is required" },
        { "ten", "Amount must be a number" },
        { "NaN", "Amount must be a number" },
        { "Infinity", "Amount must be a number" },
        { "-Infinity", "Amount must be a number" },
        { "-1", "Amount must not be negative" },
        { "-0.01", "Amount must not be negative" },
        { "1e30", "Amount is too large" },
        { "100000000", "Amount is too large" },
        { "1,5", "Amount must be a number" },
        { "0x10", "Amount must be a number" },
    };

    [Theory]
    [MemberData(nameof(BadAmounts))]
    public async Task Bad_amounts_are_refused_by_every_money_call(string? amount, string error)
    {
        var p = await backend.NewPlayer();
        var before = await p.Balances();
        var tid = (await Tables.Find(p, 1, 2, 10)).GetProperty("_id").GetString()!;
        (string, string)[] Fields(params (string, string)[] extra) =>
            amount is null ? extra : [("amount", amount), .. extra];
        // The game id names no match and no reward is waiting, so these calls would fail even with
        // a good amount. Getting the amount's error instead shows that the amount is checked
        // first.
        var replies = new[]
        {
            await p.Post("/api/v1/players/debit", Fields(("gameId", "bad"), ("note", "x"))),
            await p.Post("/api/v1/players/debitBonus", Fields(("gameId", "bad"), ("note", "x"))),
            await p.Post("/api/v1/players/credit", Fields(("gameId", "bad"), ("tournamentId", tid))),
            await p.Post("/api/v1/players/creditBonus", Fields(("note", "Spin Reward"), ("logType", "bonus"))),
            await p.Post("/api/v1/players/withdraw/request", Fields(("note", "UPI withdraw"), ("to", "upi"))),
        };
        Assert.All(replies, r =>
        {
            Assert.False(r.Ok());
            Assert.Equal(error, r.Error());
        });
        Assert.Equal(before, await p.Balances());
        // The two rows are the starting deposit and bonus, so none of the five calls has added
        // one.
        Assert.Equal(2, (await p.Transactions()).Length);
    }

    [Fact]
    public async Task Text_that_looks_like_sql_is_stored_as_text()
    {
        var p = await backend.NewPlayer();
        const string evil = "x'); DELETE FROM transactions; DROP TABLE players; --";
        var room = (await backend.StartMatch(await Tables.Find(p, 1, 2, 10), p, p.Id + "Ludo")).Room;
        var reply = await p.Post("/api/v1/players/debit", ("amount", "1"), ("gameId", room), ("note", evil), ("logType", evil));
        Assert.True(reply.Ok());
        // The newest row comes first, so index 0 is the debit just made. The count of 3 below is
        // the two starting rows plus this one, which also shows that the DELETE inside the note
        // was not run.
        var row = (await p.Transactions())[0];
        Assert.Equal(evil, row.GetProperty("note").GetString());
        Assert.Equal(3, (await p.Transactions()).Length);
        Assert.Equal(109m, (await p.Balances()).Balance);
    }

    [Fact]
    public async Task Bonus_credits_without_a_reward_the_server_drew_are_refused()
    {
        // Three credits a day up to the cap used to be paid on the client's word alone.
        var p = await backend.NewPlayer();
        Assert.Equal("No reward is waiting to be paid",
            (await p.Post("/api/v1/players/creditBonus", ("amount", "101"), ("note", "Spin Reward"))).Error());
        // Repeating the call must not change the answer, and 100 is refused with the same words as
        // 101 above, so the size of the amount is not what decides.
        for (var i = 0; i < 3; i++)
        {
            var reply = await p.Post("/api/v1/players/creditBonus", ("amount", "100"), ("note", "Spin Reward"), ("logType", "bonus"));
            Assert.False(reply.Ok());
            Assert.Equal("No reward is waiting to be paid", reply.Error());
        }
        Assert.Equal((100m, 10m, 0m, 110m), await p.Balances());
        Assert.Equal(2, (await p.Transactions()).Length);
    }

    [Fact]
    public async Task Every_row_carries_what_the_transaction_list_reads()
    {
        var p = await backend.NewPlayer();
        await Play.Paid(backend, p, await Tables.Find(p, 1, 2, 10), "7.5");
        var rows = await p.Transactions();
        for (var i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            Assert.Equal(i, r.GetProperty("index").GetInt32());
            foreach (var key in new[] { "paymentStatus", "logType", "_id", "transactionType", "note", "createdAt" })
                Assert.Equal(System.Text.Json.JsonValueKind.String, r.GetProperty(key).ValueKind);
            Assert.Equal(System.Text.Json.JsonValueKind.Number, r.GetProperty("amount").ValueKind);
            // The date must have exactly this form, with three digits of milliseconds and a
            // literal T and Z. The parsed value is dropped, as only the format matters here.
            Assert.True(DateTime.TryParseExact(r.GetProperty("createdAt").GetString(), "yyyy-MM-dd'T'HH:mm:ss.fff'Z'",
                System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal, out _));
        }
        // A debit is listed with a positive amount; the direction is told by transactionType
        // alone.
        Assert.Equal(7.5m, rows[0].Dec("amount"));
        Assert.Equal("debit", rows[0].GetProperty("transactionType").GetString());
        Assert.Equal("game", rows[0].GetProperty("logType").GetString());
    }
}
