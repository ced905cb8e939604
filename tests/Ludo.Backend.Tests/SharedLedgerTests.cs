using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Backend.Tests;

/// <summary>
/// Two backends over one ledger, as several backend processes serve one PostgreSQL database (on
/// SQLite: two writers over one file). Every movement raced through both still happens once, no
/// balance goes below zero, and what one write decides on another cannot change under it.
/// </summary>
public sealed class SharedLedgerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the Guid gives each test a
    /// directory of its own and no test sees another's players or balances.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ludo-backend-shared-" + Guid.NewGuid().ToString("N"));
    private readonly BackendFactory a;
    private readonly BackendFactory b;

    public SharedLedgerTests()
    {
        // The order matters: a has to be started before b is made over the same directory, or both
        // could run the schema steps and the seed at the same time.
        a = BackendFactory.Over(dir);
        a.CreateClient().Dispose(); // the first runs the schema steps and the seed
        b = BackendFactory.Over(dir);
    }

    /// <summary>The same player, signed in with the same token, talking to the other backend.</summary>
    private static Player Via(BackendFactory backend, Player p)
    {
        var client = backend.CreateClient();
        // The token comes from the sign-in the player already has, so this works only because both
        // backends accept the same sessions.
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
        // The copy made by "with" leaves p on its own client, so a test can hold both and choose
        // the backend for each call.
        return p with { Client = client };
    }

    /// <summary>
    /// Thirty calls compete for ten fees' worth of deposit. Two limits are tested together: a match
    /// is charged once even when its two calls run on different backends, and the deposit stops at
    /// zero.
    /// </summary>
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

        // 100 / 10 = 10 calls can succeed. The other twenty met either an empty deposit or a match
        // already paid, depending on timing, so both refusals are accepted below.
        Assert.Equal(10, replies.Count(r => r.Ok()));
        Assert.All(replies.Where(r => !r.Ok()), r => Assert.Contains(r.Error(),
            new[] { "Insufficient balance", "The entry fee for this game was already paid" }));
        // Deposit 100 - 10 x 10 = 0, while the bonus of 10 stays whole although fees were being
        // refused for lack of money.
        Assert.Equal((0m, 10m, 0m, 10m), await onB.Balances());
        var entries = (await p.Transactions()).Where(t => t.GetProperty("note").GetString()!.StartsWith("Game Play")).ToList();
        Assert.Equal(10, entries.Count);
        // Ten rows alone could hide one match charged twice and another not at all; ten different
        // game ids rule that out.
        Assert.Equal(10, entries.Select(t => t.GetProperty("gameId").GetString()).Distinct().Count());
    }

    /// <summary>
    /// The referee's step holds its match's row while it writes the frame log, as a backend does for
    /// every frame post; a fee into that match neither waits for it nor makes it wait.
    /// </summary>
    [Fact]
    public async Task A_fee_is_taken_while_the_referee_holds_its_match_for_a_step()
    {
        if (!TestStore.Postgres) return; // SQLite's one writer runs each write alone anyway
        var p = await a.NewPlayer();
        var m = await a.StartMatch(await Tables.Find(p, 1, 2, 10), p, p.Id + "Ludo");
        using var db = a.OpenDatabase();
        using var step = db.BeginTransaction();
        using (var hold = db.CreateCommand())
        {
            hold.Transaction = step;
            hold.CommandText = "SELECT applied_seq FROM matches WHERE room = @r FOR NO KEY UPDATE";
            hold.Parameters.AddWithValue("@r", m.Room);
            hold.ExecuteScalar();
        }
        var fee = Via(b, p).Debit("10", m.Room);
        var first = await Task.WhenAny(fee, Task.Delay(TimeSpan.FromSeconds(20)));
        step.Rollback();
        Assert.Same(fee, first);
        Assert.True((await fee).Ok());
        Assert.Equal(90m, (await p.Balances()).Deposit);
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
            cmd.CommandText = """
                INSERT INTO match_verdicts (room, reason, draw, refund, payouts, ranking, scores, decided_at)
                VALUES (@r, 'home', 0, 0, @p, '[]', '{}', '2026-01-01T00:00:00.000Z');
                UPDATE matches SET status = 'over' WHERE room = @r;
                """;
            cmd.Parameters.AddWithValue("@r", m.Room);
            cmd.Parameters.AddWithValue("@p", $$"""[{"userId":"{{p.Id}}","share":1}]""");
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

    /// <summary>
    /// The order is opened through a, paid on the page served by b, and then settled twenty times
    /// through both, so each step relies on what the other backend wrote.
    /// </summary>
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
            // Only the path and query are kept, because the test client supplies the host of the
            // backend it belongs to.
            var path = new Uri(url).PathAndQuery;
            await browser.GetStringAsync(path);
            Assert.Contains("PAID", await (await browser.PostAsync(path,
                new FormUrlEncodedContent([KeyValuePair.Create("action", "pay")]))).Content.ReadAsStringAsync());
        }

        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
            (i % 2 == 0 ? p : onB).Post("/api/v1/players/addMoney", ("orderId", id))));

        // Repeating a settled order is no error: all twenty replies succeed, and only the
        // "credited" flag tells which one moved the money.
        Assert.All(replies, r => Assert.True(r.Ok(), r.ToString()));
        Assert.Single(replies, r => r.Data().GetProperty("credited").GetBoolean());
        // 100 + 100 = 200 in the deposit, whatever the number of repeats.
        Assert.Equal((200m, 10m, 0m, 210m), await p.Balances());
        Assert.Single(await onB.Transactions(), t => t.GetProperty("note").GetString() == "Add Money");
    }

    /// <summary>
    /// Both outcomes of the race are allowed, but not a third: a fee taken for a match that was
    /// called off and never given back.
    /// </summary>
    [Fact]
    public async Task Fees_racing_the_refund_of_their_match_are_either_refused_or_given_back()
    {
        var p = await a.NewPlayer();
        var onB = Via(b, p);
        var table = await Tables.Find(p, 1, 2, 10);
        // Counts the fees that got in over all rounds, since the number differs from run to run;
        // the ledger rows are checked against it at the end.
        var paid = 0;
        // Rounds of ten: the deposit of 100 pays all ten, and is back after each round.
        for (var round = 0; round < 3; round++)
        {
            var matches = new List<MatchDriver>();
            for (var i = 0; i < 10; i++) matches.Add(await (i % 2 == 0 ? a : b).StartMatch(table, p, "bot" + i + "Ludo"));

            // Each match is called off through one backend while its fee is paid through the other.
            var raced = await Task.WhenAll(matches.Select(async (m, i) =>
            {
                // The fee is started but not awaited, so the verdict goes out through the other
                // backend while the fee is still under way.
                var fee = (i % 2 == 0 ? p : onB).Debit("10", m.Room);
                var verdict = new MatchDriver(i % 2 == 0 ? b : a, m.Room, table).Verdict("called off", refund: true);
                return (Fee: await fee, Verdict: await verdict);
            }));

            Assert.All(raced, r => Assert.True(r.Verdict.Ok(), r.Verdict.ToString()));
            // Ten fees of 10 fit the deposit of 100, so lack of money is no valid refusal here; it
            // would mean an earlier round had not been fully refunded.
            Assert.All(raced.Where(r => !r.Fee.Ok()), r => Assert.Equal("This game is already over", r.Fee.Error()));
            // A fee that got in is refunded with the rest; none is left in a called-off match.
            Assert.Equal((100m, 10m, 0m, 110m), await onB.Balances());
            paid += raced.Count(r => r.Fee.Ok());
        }
        var rows = await p.Transactions();
        Assert.Equal(paid, rows.Count(t => t.GetProperty("note").GetString()!.StartsWith("Game Play")));
        // As many refunds as fees: a refused fee leaves neither row, and an accepted one leaves
        // both.
        Assert.Equal(paid, rows.Count(t => t.GetProperty("note").GetString()!.StartsWith("Refund")));
        Invariants.Check(a);
    }

    /// <summary>
    /// Two kinds of call draw on the same winnings by different rules. Seventeen calls are sent,
    /// thirteen fees and four withdrawals, for money that covers twelve.
    /// </summary>
    [Fact]
    public async Task Withdrawals_racing_fees_on_one_wallet_take_exactly_what_it_holds()
    {
        var p = await a.NewPlayer();
        var onB = Via(b, p);
        Assert.True((await p.Post("/api/v1/players/profile/pan", ("firstName", "Asha Rao"), ("panNumber", Kyc.NewPan()))).Ok());
        Assert.True((await onB.Post("/api/v1/players/profile/aadhaar", ("firstName", "Asha Rao"), ("aadharNumber", Kyc.NewAadhaar()))).Ok());
        // The prefix and a number of exactly eight digits make ten digits; the lower bound keeps
        // the number from coming out shorter.
        var phone = "98" + Random.Shared.Next(10_000_000, 99_999_999);
        Assert.True((await p.Post("/api/v1/players/sendotp", ("phone", phone))).Ok());
        // The code was sent through a, so it is read from a's log, but it is b that checks it.
        Assert.True((await onB.Post("/api/v1/players/verify-phone", ("phone", phone), ("code", OtpFor(a, phone)))).Ok());
        Assert.True((await p.Post("/api/v1/players/upi", ("upiId", "asha@okbank"))).Ok());
        // The win fills the winnings, without which no withdrawal could succeed: 100 - 10 leaves
        // 90 in the deposit, and the prize adds 36.
        await Play.Won(a, p, await Tables.Find(p, 1, 4, 10));
        Assert.Equal((90m, 10m, 36m, 136m), await onB.Balances());
        var table = await Tables.Find(p, 1, 2, 10);
        var matches = new List<MatchDriver>();
        for (var i = 0; i < 13; i++) matches.Add(await (i % 2 == 0 ? a : b).StartMatch(table, p, "bot" + i + "Ludo"));

        // Fees draw on deposit, then winnings; withdrawals on winnings alone. 90 + 36 pays twelve
        // calls of 10 in whatever order they come, and never a thirteenth.
        var calls = matches.Select((m, i) => (Fee: true, Call: (Func<Task<JsonElement>>)(() => (i % 2 == 0 ? p : onB).Debit("10", m.Room))))
            .Concat(Enumerable.Range(0, 4).Select(i => (Fee: false, Call: (Func<Task<JsonElement>>)(() =>
                (i % 2 == 0 ? onB : p).Post("/api/v1/players/withdraw/request", ("amount", "10"), ("note", "UPI withdraw"), ("to", "upi"))))))
            .OrderBy(_ => Random.Shared.Next()).ToList();
        // The shuffled calls were fixed by ToList, and WhenAll returns replies in the order of its
        // tasks, so replies[i] belongs to calls[i]. Without the list, each enumeration would
        // shuffle anew and the pairing below would break.
        var replies = await Task.WhenAll(calls.Select(c => c.Call()));

        Assert.Equal(12, replies.Count(r => r.Ok()));
        Assert.All(replies.Where(r => !r.Ok()), r => Assert.Contains(r.Error(), new[] { "Insufficient balance", "Insufficent Balance" }));
        var (deposit, bonus, winnings, balance) = await p.Balances();
        // 126 - 12 x 10 = 6 is left in winnings, and with the untouched bonus of 10 the total is
        // 16.
        Assert.Equal((10m, 16m), (bonus, balance));
        var withdrawn = replies.Where((r, i) => r.Ok() && !calls[i].Fee).Count();
        // Withdrawals come off winnings, and so does whatever the fees take beyond the deposit of
        // 90. With 1 withdrawal there are 11 fees: 36 - 10 - (110 - 90) = 6. With 3 there are 9
        // fees: 36 - 30 - 0 = 6.
        Assert.Equal(36m - 10 * withdrawn - Math.Max(0, 10 * (12 - withdrawn) - 90), winnings);
        // At most three withdrawals fit into 36, so at least nine fees succeed, and those use up
        // the 90.
        Assert.Equal(0m, deposit);
        var rows = await onB.Transactions();
        Assert.Equal(withdrawn, rows.Count(t => t.GetProperty("logType").GetString() == "withdraw"));
        var rooms = matches.Select(m => m.Room).ToHashSet();
        // Only rooms of this race are counted, which leaves out the fee of the game won earlier.
        // Rows without a game id become an empty string, which matches no room.
        Assert.Equal(12 - withdrawn, rows.Count(t => rooms.Contains(t.GetProperty("gameId").GetString() ?? "")));
    }

    /// <summary>
    /// A repeated request id is answered with the first result instead of a refusal, unlike a
    /// second fee sent without one.
    /// </summary>
    [Fact]
    public async Task One_request_id_raced_through_both_backends_charges_once_and_answers_alike()
    {
        var p = await a.NewPlayer();
        var onB = Via(b, p);
        var table = await Tables.Find(p, 1, 2, 10);
        var m = await a.StartMatch(table, p, "bot1Ludo");
        var other = await b.StartMatch(table, p, "bot2Ludo");

        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => (i % 2 == 0 ? p : onB).Debit("10", m.Room, "req-1")));
        // Sent after the race is over, with the same id but another room: the id is tied to the
        // payment it was first used for.
        var reused = await onB.Debit("10", other.Room, "req-1");

        Assert.All(replies, r => Assert.True(r.Ok(), r.ToString()));
        // The replies must match in their whole data, not just in success, so a client that
        // retries cannot tell which call did the charging.
        Assert.Single(replies.Select(r => r.Data().ToString()).Distinct());
        Assert.Equal("This request id was already used for another payment", reused.Error());
        Assert.Equal((90m, 10m, 0m, 100m), await p.Balances());
        Assert.Single(await onB.Transactions(), t => t.GetProperty("note").GetString()!.StartsWith("Game Play"));
    }

    /// <summary>
    /// Takes several one-time things in turn, each raced through both backends. The steps share one
    /// player, and the spins need the daily reward to have been opened first.
    /// </summary>
    [Fact]
    public async Task What_a_player_gets_once_stays_once_when_asked_through_both_backends_at_once()
    {
        var p = await a.NewPlayer();
        var onB = Via(b, p);
        // Starts the calls together, even indexes through a and odd ones through b, and returns
        // the replies in that order.
        Task<JsonElement[]> Race(int times, Func<Player, Task<JsonElement>> call) =>
            Task.WhenAll(Enumerable.Range(0, times).Select(i => call(i % 2 == 0 ? p : onB)));

        // The day's wheel opens once and gives its three turns (every piece drawn here loses).
        for (var i = 0; i < 8; i++) { a.Spins.Enqueue(0); b.Spins.Enqueue(0); }
        Assert.Single(await Race(6, x => x.Post("/api/v1/rewards/daily")), r => r.Ok());
        // Eight spins, four through each backend, draw on one shared count of three turns;
        // separate counts would let six through.
        Assert.Equal(3, (await Race(8, x => x.Post("/api/v1/rewards/spin"))).Count(r => r.Ok()));

        // One coupon goes with one open order.
        var coupon = (await p.Get("/api/v1/players/couponlist/bonus")).Data().EnumerateArray()
            .First(c => c.GetProperty("name").GetString() == "WELCOME10").GetProperty("_id").GetString()!;
        var orders = await Race(6, x => x.Post("/api/v1/payments/phonepaypg/token", ("amount", "100"), ("note", "ZORVIK"), ("coupon_id", coupon)));
        Assert.All(orders, r => Assert.True(r.Ok(), r.ToString()));
        // All six orders are opened, but five go without the coupon: a taken coupon does not block
        // the purchase.
        Assert.Single(orders, r => r.Data().GetProperty("couponApplied").GetBoolean());

        // One refer code per account, counted for one referrer.
        var referrers = new[] { await a.NewPlayer(), await b.NewPlayer() };
        var codes = new List<string>();
        foreach (var r in referrers) codes.Add((await r.Profile()).GetProperty("refer_code").GetString()!);
        // Each call picks one of the two codes at random, so the race is also between referrers,
        // not only between repeats of one code.
        Assert.Single(await Race(6, x => x.Post("/api/v1/players/refer", ("referId", codes[Random.Shared.Next(2)]))), r => r.Ok());
        // Either referrer may have won, so the counts are added up: 1 + 0 or 0 + 1.
        var counted = 0;
        foreach (var r in referrers) counted += (await r.Profile()).GetProperty("refer_count").GetInt32();
        Assert.Equal(1, counted);

        // Wrong codes sent at once still count one by one: no more than five are even compared.
        var phone = "97" + Random.Shared.Next(10_000_000, 99_999_999);
        Assert.True((await onB.Post("/api/v1/players/sendotp", ("phone", phone))).Ok());
        var code = OtpFor(b, phone);
        // The guess must be wrong for certain, so the other constant is used if the code drawn
        // happens to be the first.
        var wrong = code == "000000" ? "111111" : "000000";
        var guesses = await Race(12, x => x.Post("/api/v1/players/verify-phone", ("phone", phone), ("code", wrong)));
        // Of twelve guesses five are compared and found wrong; the other seven get a different
        // error.
        Assert.Equal(5, guesses.Count(r => r.Error() == "Invalid OTP"));
        // Even the right code is refused now, which shows that the limit closes the code itself
        // and not just further wrong guesses.
        Assert.Equal("Too many attempts, request a new OTP", (await p.Post("/api/v1/players/verify-phone", ("phone", phone), ("code", code))).Error());

        // A PAN belongs to the first account that verifies it.
        var pan = Kyc.NewPan();
        var claimants = new List<Player>();
        for (var i = 0; i < 4; i++) claimants.Add(await (i % 2 == 0 ? a : b).NewPlayer());
        // Four different accounts, two made through each backend, send the same PAN, so the rule
        // has to hold across players and not only within one wallet.
        var bound = await Task.WhenAll(claimants.Select(c => c.Post("/api/v1/players/profile/pan", ("firstName", "Asha Rao"), ("panNumber", pan))));
        Assert.Single(bound, r => r.Ok());
        Assert.All(bound.Where(r => !r.Ok()), r => Assert.Equal("This PAN is already verified on another account", r.Error()));

        // A new e-mail signed in through both at once is one account.
        var email = $"raced-{Guid.NewGuid():N}@example.com";
        var accounts = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => (i % 2 == 0 ? a : b).NewPlayer(email, "device-" + i)));
        Assert.Single(accounts.Select(x => x.Id).Distinct());
        // The opening money was given once as well, although six sign-ins raced to create the
        // account.
        Assert.Equal((100m, 10m, 0m, 110m), await accounts[0].Balances());
    }

    [Fact]
    public async Task A_room_started_and_fed_through_both_backends_is_one_match_with_one_log()
    {
        var p = await a.NewPlayer();
        var table = await Tables.Find(p, 1, 2, 10);
        var room = table.GetProperty("_id").GetString() + "#" + Guid.NewGuid().ToString("N")[..12];
        var start = new
        {
            room, lobbyId = table.GetProperty("_id").GetString(), maxp = 2, startedAt = DateTimeOffset.UtcNow.ToString("O"),
            seats = new object[] { new { seat = 1, userId = p.Id, name = "Tester", bot = false }, new { seat = 2, userId = "bot1Ludo", name = "Bot", bot = true } },
        };
        var started = await Task.WhenAll(Enumerable.Range(0, 6).Select(async i =>
            await Player.Json(await (i % 2 == 0 ? a : b).Service().PostAsync("/internal/v1/rooms/start", Player.JsonBody(start)))));
        Assert.All(started, r => Assert.True(r.Ok(), r.ToString()));
        Assert.True((await p.Debit("10", room)).Ok());

        // The room's frames come through one backend, then the other, and back: each takes up the
        // log where the other left it.
        for (var n = 0; n < 6; n++)
        {
            var reply = await new MatchDriver(n % 2 == 0 ? a : b, room, table) { Seq = n }.Frame(p.Id, "chat");
            Assert.Equal(n + 1, reply.Data().GetProperty("applied").GetInt64());
        }
        Assert.True((await new MatchDriver(a, room, table) { Seq = 6 }.Verdict("home", payouts: (p.Id, 1m))).Ok());

        using var db = a.OpenDatabase();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT (SELECT applied_seq FROM matches WHERE room = @r), (SELECT COUNT(*) FROM match_frames WHERE room = @r)";
        cmd.Parameters.AddWithValue("@r", room);
        using (var r = cmd.ExecuteReader())
        {
            Assert.True(r.Read());
            Assert.Equal((7L, 7L), (r.GetInt64(0), r.GetInt64(1)));
        }
        Assert.Equal((90m, 10m, 18m, 118m), await p.Balances());
        Invariants.Check(a);
    }

    /// <summary>
    /// Reads the six digits that end the newest log line for this phone, so a code sent again
    /// replaces the earlier one. Pass the backend the code was sent through; Last throws if its log
    /// has no such line.
    /// </summary>
    private static string OtpFor(BackendFactory backend, string phone) =>
        System.Text.RegularExpressions.Regex.Match(backend.Logs.Lines.Last(l => l.Contains("OTP for phone " + phone)), @": (\d{6})$").Groups[1].Value;

    public void Dispose()
    {
        b.Dispose();
        a.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
