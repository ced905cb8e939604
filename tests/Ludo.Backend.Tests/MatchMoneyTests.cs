/*
 * Plays out matches between players and checks what the backend charges, pays, refunds and
 * refuses. The usual path is to start a match, let the seated players pay, report a verdict with
 * each winner's share of the prize, then compare balances, rows and log lines. Two theories walk
 * through named cases of refused debits and refused claims. Many tests finish with
 * Invariants.Check, which recomputes the limits for the matches in the database by SQL. Tests that
 * need a manual clock or no referee build their own backend instead of using the shared one.
 */
using Microsoft.Data.Sqlite;

namespace Ludo.Backend.Tests;

/// <summary>The attacks on entry fees and prizes, each as it was tried, and the payouts of real verdicts.</summary>
public class MatchMoneyTests(BackendFactory backend) : IClassFixture<BackendFactory>
{
    /// <summary>
    /// Returns with both players seated and nobody charged, so a test decides who pays. At the
    /// default fee of 10 the prize is 18 and bonus may pay 2, figures the expectations below are
    /// built on.
    /// </summary>
    private async Task<(Player A, Player B, MatchDriver Match)> TwoPlayerMatch(decimal fee = 10)
    {
        var a = await backend.NewPlayer();
        var b = await backend.NewPlayer();
        var m = await backend.StartMatch(await Tables.Find(a, 1, 2, fee), a, b);
        return (a, b, m);
    }

    /// <summary>
    /// The first text is matched literally by the switch in the test. If it is reworded in one
    /// place only, no case applies, the plain debit of 10 goes through and the test fails.
    /// </summary>
    public static TheoryData<string, string> RefusedDebits => new()
    {
        { "a game id of its own invention", "This game was not started by the server" },
        { "a room it is not seated in", "You are not seated in this game" },
        { "a second fee", "The entry fee for this game was already paid" },
        { "more than the fee", "The amount is more than this game's entry fee" },
        { "a bonus part above the table's", "The amount is more than the part of this game's fee that bonus may pay" },
        { "a match that is over", "This game is already over" },
        { "a bot's seat", "You are not seated in this game" },
    };

    [Theory]
    [MemberData(nameof(RefusedDebits))]
    public async Task An_entry_fee_is_refused_and_moves_nothing(string attack, string error)
    {
        var (a, b, m) = await TwoPlayerMatch();
        var outsider = await backend.NewPlayer();
        var payer = a;
        var room = m.Room;
        // The function reads payer and room when it is called, not here, so the cases below can
        // simply reassign those variables.
        Func<Task<System.Text.Json.JsonElement>> debit = () => payer.Debit("10", room);
        switch (attack)
        {
            case "a game id of its own invention":
                room = m.TableId + "#mine";
                break;
            case "a room it is not seated in":
                payer = outsider;
                break;
            case "a second fee":
                Assert.True((await a.Debit("10", room)).Ok());
                break;
            case "more than the fee":
                // 2 from bonus plus 8.01 makes 10.01, one hundredth over the fee, although 8.01
                // alone would be allowed.
                Assert.True((await a.DebitBonus("2", room)).Ok());
                debit = () => a.Debit("8.01", room);
                break;
            case "a bonus part above the table's":
                debit = () => a.DebitBonus("2.5", room);
                break;
            case "a match that is over":
                // No fee has been paid at this point, so the refusal can only come from the match
                // being over.
                await m.Verdict("won", payouts: (b.Id, 1m));
                break;
            case "a bot's seat":
                var bot = await backend.NewPlayer();
                // The account's id is passed as plain text instead of as a Player, which seats it
                // as a bot. The account is real and has money, but may not pay for that seat.
                room = (await backend.StartMatch(await Tables.Find(a, 1, 2, 10), a, bot.Id.ToString())).Room;
                payer = bot;
                break;
        }
        // Taken after the set-up above, so payments made there are not mistaken for money moved by
        // the refused call.
        var before = await payer.Balances();
        var rows = (await payer.Transactions()).Length;

        var reply = await debit();

        Assert.False(reply.Ok());
        Assert.Equal(error, reply.Error());
        Assert.Equal(before, await payer.Balances());
        Assert.Equal(rows, (await payer.Transactions()).Length);
    }

    /// <summary>
    /// As with the refused debits, these texts steer the test: two of them decide the verdict,
    /// others the claim itself. "The loser" and "an outsider" change who asks, the rest what is
    /// asked for or when.
    /// </summary>
    public static TheoryData<string, string> RefusedClaims => new()
    {
        { "the loser", "You did not win this game" },
        { "an outsider who paid into the game id", "You are not seated in this game" },
        { "a second claim", "The prize for this game was already credited" },
        { "a wrong amount", "The amount does not match this game's result" },
        { "the largest prize of any table", "The amount does not match this game's result" },
        { "no verdict yet", "This game has no result yet" },
        { "a never-started game id", "This game was not started by the server" },
        { "another table's id", "This game was played at another table" },
        { "a called-off match", "This game was called off and every entry fee refunded" },
    };

    [Theory]
    [MemberData(nameof(RefusedClaims))]
    public async Task A_prize_claim_the_verdict_does_not_give_is_refused_logged_and_moves_nothing(string attack, string error)
    {
        var (winner, loser, m) = await TwoPlayerMatch();
        Assert.True((await winner.Debit("10", m.Room)).Ok());
        Assert.True((await loser.Debit("10", m.Room)).Ok());
        // A verdict is reported in every case but one. The called-off match still names a winner
        // with a full share, so its refusal shows that the refund flag outweighs the payout.
        if (attack != "no verdict yet")
            Assert.True((await m.Verdict(attack == "a called-off match" ? "abandoned" : "won", refund: attack == "a called-off match",
                payouts: (winner.Id, 1m))).Ok());
        var claimant = winner;
        // The starting values are the right claim by the right player; a case then spoils one
        // thing, so the error can be traced to that one change.
        var (amount, game, table) = ("18", m.Room, m.TableId);
        switch (attack)
        {
            case "the loser": claimant = loser; break;
            case "an outsider who paid into the game id":
                claimant = await backend.NewPlayer();
                // The outsider's payment is itself refused, so having tried to pay must not open
                // the way to a claim.
                Assert.False((await claimant.Debit("10", m.Room)).Ok());
                break;
            // The verdict has already paid the prize. The winner's first claim is still answered
            // with success, and only a claim after that is refused.
            case "a second claim": Assert.True((await winner.Credit("18", m.Room, m.TableId)).Ok()); break;
            case "a wrong amount": amount = "9"; break;
            case "the largest prize of any table": amount = "180"; break;
            case "a never-started game id": game = m.TableId + "#invented"; break;
            case "another table's id": table = (await Tables.Find(winner, 1, 2, 50)).GetProperty("_id").GetString()!; break;
        }
        var before = await claimant.Balances();
        var rows = (await claimant.Transactions()).Length;

        var reply = await claimant.Credit(amount, game, table);

        Assert.False(reply.Ok());
        Assert.Equal(error, reply.Error());
        Assert.Equal(before, await claimant.Balances());
        Assert.Equal(rows, (await claimant.Transactions()).Length);
        // The log is shared by the whole class, so the line must carry the claimant's id, which is
        // new in each run, as well as the error. A refusal logged for another test cannot satisfy
        // this.
        Assert.Contains(backend.Logs.Lines, l => l.Contains("Prize claim refused") && l.Contains(claimant.Id) && l.Contains(error));
        Invariants.Check(backend);
    }

    [Fact]
    public async Task A_two_player_match_pays_exactly_the_winner_once_whoever_comes_first()
    {
        var (winner, loser, m) = await TwoPlayerMatch();
        // The winner pays 2 from bonus and 8 from deposit, the loser 10 from deposit. The prize
        // goes to winnings alone, which leaves the winner at 92, 8 and 18.
        Assert.True((await winner.DebitBonus("2", m.Room)).Ok());
        Assert.True((await winner.Debit("8", m.Room)).Ok());
        Assert.True((await loser.Debit("10", m.Room)).Ok());
        Assert.True((await m.Frame(winner.Id, "LudoMove", new { x = 1 })).Ok());
        Assert.True((await m.Verdict("home", payouts: (winner.Id, 1m))).Ok());

        // Paid by the verdict before anyone asks.
        Assert.Equal((92m, 8m, 18m, 118m), await winner.Balances());
        Assert.Equal((90m, 10m, 0m, 100m), await loser.Balances());
        // The winner's own claim is answered with the balance and pays nothing more.
        var claim = await winner.Credit("18", m.Room, m.TableId);
        Assert.True(claim.Ok(), claim.ToString());
        Assert.Equal(118m, claim.Data().Dec("balance"));
        // Verdict, claim and sweep all deal with the same prize, so after the three of them the
        // balance must be unchanged and only one row of type won may exist.
        await backend.Referee.SweepOnce();
        Assert.Equal((92m, 8m, 18m, 118m), await winner.Balances());
        Assert.Single(await winner.Transactions(), r => r.GetProperty("logType").GetString() == "won");
        // Each of the match's movements names its mode and seats, for the history to say in words.
        Assert.All(await winner.Transactions(), r => Assert.Equal(r.GetProperty("gameId").GetString() == m.Room ? (1, 2) : (0, 0),
            (r.GetProperty("mode").GetInt32(), r.GetProperty("players").GetInt32())));
        Invariants.Check(backend);
    }

    [Fact]
    public async Task The_four_player_winner_is_paid_the_whole_prize()
    {
        var players = new List<Player>();
        // Three people pay and the fourth seat is a bot's. Its unpaid fee counts towards the pot
        // all the same: 4 times 10 less 4 commission gives the prize of 36.
        for (var i = 0; i < 3; i++) players.Add(await backend.NewPlayer());
        var table = await Tables.Find(players[0], 3, 4, 10);
        var m = await backend.StartMatch(table, players[0], players[1], players[2], "bot4Ludo");
        foreach (var p in players) Assert.True((await p.Debit("10", m.Room)).Ok());
        Assert.True((await m.Verdict("home", payouts: (players[1].Id, 1m))).Ok());

        Assert.Equal(36m, m.Prize);
        Assert.Equal((90m, 10m, 36m, 136m), await players[1].Balances());
        // The old quarter is a wrong amount now; the whole prize is the right one.
        Assert.Equal("The amount does not match this game's result", (await players[1].Credit("9", m.Room, m.TableId)).Error());
        // The refused claim for 9 does not use up the winner's claim, so the right amount is still
        // accepted afterwards.
        Assert.True((await players[1].Credit("36", m.Room, m.TableId)).Ok());
        Assert.Equal((90m, 10m, 0m, 100m), await players[0].Balances());
        Assert.Equal((90m, 10m, 0m, 100m), await players[2].Balances());
        Invariants.Check(backend);
    }

    [Fact]
    public async Task A_two_player_draw_pays_half_the_prize_to_each()
    {
        var (a, b, m) = await TwoPlayerMatch();
        Assert.True((await a.Debit("10", m.Room)).Ok());
        Assert.True((await b.Debit("10", m.Room)).Ok());
        // Payouts are shares of the prize, not sums: 0.5 of 18 is 9, and each player ends at 100 -
        // 10 + 9 + 10 = 109. The other half is not up for claiming, so asking for 18 is a wrong
        // amount for either player.
        Assert.True((await m.Verdict("clock", draw: true, payouts: [(a.Id, 0.5m), (b.Id, 0.5m)])).Ok());
        Assert.True((await a.Credit("9", m.Room, m.TableId)).Ok());
        Assert.Equal("The amount does not match this game's result", (await b.Credit("18", m.Room, m.TableId)).Error());
        Assert.Equal((90m, 10m, 9m, 109m), await a.Balances());
        Assert.Equal((90m, 10m, 9m, 109m), await b.Balances());
        Invariants.Check(backend);
    }

    [Fact]
    public async Task Two_winners_of_a_two_player_match_that_is_no_draw_are_never_paid_the_entries_are_refunded()
    {
        var (a, b, m) = await TwoPlayerMatch();
        Assert.True((await a.Debit("10", m.Room)).Ok());
        Assert.True((await b.Debit("10", m.Room)).Ok());
        // Two full shares would pay 36 out of 20 taken in. The verdict call itself still succeeds;
        // the refusal shows only in the log and in the refunds, which bring both players back to
        // 110.
        Assert.True((await m.Verdict("both left", payouts: [(a.Id, 1m), (b.Id, 1m)])).Ok());
        var (c, d, halves) = await TwoPlayerMatch();
        Assert.True((await c.Debit("10", halves.Room)).Ok());
        Assert.True((await d.Debit("10", halves.Room)).Ok());
        // Half each is a draw's split; a verdict that does not call it a draw is not trusted with it.
        Assert.True((await halves.Verdict("both home", payouts: [(c.Id, 0.5m), (d.Id, 0.5m)])).Ok());
        Assert.Equal((100m, 10m, 0m, 110m), await c.Balances());
        Assert.Contains(backend.Logs.Lines, l => l.Contains(halves.Room) && l.Contains("two winners of a two-player match"));
        Assert.Equal((100m, 10m, 0m, 110m), await a.Balances());
        Assert.Equal((100m, 10m, 0m, 110m), await b.Balances());
        Assert.Contains(backend.Logs.Lines, l => l.Contains(m.Room) && l.Contains("every entry is refunded instead"));
        Invariants.Check(backend);
    }

    [Fact]
    public async Task A_silent_match_is_called_off_and_every_entry_refunded_once_to_where_it_came_from()
    {
        var clock = new ManualClock();
        // This local backend hides the fixture's of the same name, so moving the clock cannot call
        // off matches that belong to other tests.
        using var backend = new BackendFactory().With(clock);
        var a = await backend.NewPlayer();
        var b = await backend.NewPlayer();
        var m = await backend.StartMatch(await Tables.Find(a, 1, 2, 10), a, b);
        Assert.True((await a.DebitBonus("2", m.Room)).Ok());
        Assert.True((await a.Debit("8", m.Room)).Ok());
        Assert.True((await b.Debit("10", m.Room)).Ok());
        Assert.True((await m.Frame(a.Id, "LudoMove")).Ok());

        await backend.Referee.SweepOnce();
        Assert.Equal((92m, 8m, 0m, 100m), await a.Balances()); // not silent long enough yet
        // The clock has not moved before the first sweep, so that one must leave the match alone.
        // After 121 seconds it counts as silent, and the second of the two sweeps must find
        // nothing left to refund.
        clock.Advance(TimeSpan.FromSeconds(121));
        await backend.Referee.SweepOnce();
        await backend.Referee.SweepOnce();

        // The refund goes back by source, 2 to bonus and 8 to deposit, not as one sum to the
        // deposit. It is written as a single row although the fee was paid in two.
        Assert.Equal((100m, 10m, 0m, 110m), await a.Balances());
        Assert.Equal((100m, 10m, 0m, 110m), await b.Balances());
        Assert.Single(await a.Transactions(), r => r.GetProperty("logType").GetString() == "refund");
        Assert.Equal("This game is already over", (await a.Debit("10", m.Room)).Error());
        Assert.Equal("This game was called off and every entry fee refunded", (await a.Credit("18", m.Room, m.TableId)).Error());
        Invariants.Check(backend);
    }

    [Fact]
    public async Task A_winner_whose_opponent_never_paid_gets_the_prize_of_the_pot_that_was_paid()
    {
        // Two accounts of one person, one paying and one losing on purpose, must not make money.
        var (a, b, m) = await TwoPlayerMatch();
        Assert.True((await a.Debit("10", m.Room)).Ok());
        Assert.True((await m.Verdict("home", payouts: (a.Id, 1m))).Ok());
        // Only 10 of the 20 was paid in. The commission is a tenth, so the prize shrinks to 9 and
        // the two accounts together end 1 below where they began. The full 18 would have left them
        // 8 ahead.
        Assert.Equal((90m, 10m, 9m, 109m), await a.Balances());
        Assert.Equal((100m, 10m, 0m, 110m), await b.Balances());
        Invariants.Check(backend);
    }

    [Fact]
    public async Task Without_a_referee_a_recorded_match_still_pays_at_most_one_prize_to_its_seated_players()
    {
        using var plain = new BackendFactory().WithoutReferee();
        var a = await plain.NewPlayer();
        var b = await plain.NewPlayer();
        var outsider = await plain.NewPlayer();
        var m = await plain.StartMatch(await Tables.Find(a, 1, 2, 10), a, b);
        Assert.True((await a.Debit("10", m.Room)).Ok());
        Assert.True((await b.Debit("10", m.Room)).Ok());
        Assert.Equal("You are not seated in this game", (await outsider.Debit("10", m.Room)).Error());
        Assert.Equal("You are not seated in this game", (await outsider.Credit("18", m.Room, m.TableId)).Error());
        // With no referee there is no verdict to name a winner. The first seated player who paid
        // and claims gets the whole prize, and that closes the match for the other one.
        Assert.True((await a.Credit("18", m.Room, m.TableId)).Ok());
        Assert.Equal("The prize of this game was already paid out", (await b.Credit("18", m.Room, m.TableId)).Error());
        Assert.Equal((90m, 10m, 0m, 100m), await b.Balances());
        Invariants.Check(plain);
    }

    [Fact]
    public async Task A_lost_debit_reply_is_retried_with_its_request_id_and_charges_once()
    {
        var (a, _, m) = await TwoPlayerMatch();
        // The request id is made of the room and the part being paid, so a retry repeats it while
        // the deposit part has its own.
        var first = await a.DebitBonus("2", m.Room, requestId: m.Room + ":bonus");
        var repeat = await a.DebitBonus("2", m.Room, requestId: m.Room + ":bonus");
        Assert.True(repeat.Ok());
        // The replies are compared as text, so the repeat must bring back the stored answer,
        // balance included, and not a fresh one.
        Assert.Equal(first.ToString(), repeat.ToString());

        // Concurrent retries of the rest: one charge, every reply the same.
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => a.Debit("8", m.Room, requestId: m.Room + ":deposit")));
        Assert.All(replies, r => Assert.Equal(replies[0].ToString(), r.ToString()));
        Assert.Equal((92m, 8m, 0m, 100m), await a.Balances());
        // One row for bonus and one for deposit, in spite of fourteen requests.
        Assert.Equal(2, (await a.Transactions()).Count(r => r.GetProperty("gameId").GetString() == m.Room));

        // A refusal is remembered too: the same request id gets the same refusal, even once it could pass.
        var other = await backend.StartMatch(await Tables.Find(a, 1, 2, 50), a, await backend.NewPlayer());
        // 60 is over the fee of 50 at this table, so the player's balance of 92 is not the reason
        // for the refusal.
        var refused = await a.Debit("60", other.Room, requestId: other.Room + ":deposit");
        Assert.Equal("The amount is more than this game's entry fee", refused.Error());
        Assert.Equal(refused.ToString(), (await a.Debit("60", other.Room, requestId: other.Room + ":deposit")).ToString());
        // The same id for a different payment is refused, not taken for a repeat.
        Assert.Equal("This request id was already used for another payment", (await a.Debit("50", other.Room, requestId: m.Room + ":deposit")).Error());
        Assert.Equal((92m, 8m, 0m, 100m), await a.Balances());
    }

    [Fact]
    public async Task The_first_players_fee_waits_for_the_relays_report_of_the_start()
    {
        var a = await backend.NewPlayer();
        var table = await Tables.Find(a, 1, 2, 10);
        var room = table.GetProperty("_id").GetString() + "#late" + Guid.NewGuid().ToString("N")[..8];
        // Not awaited on purpose: the debit has to be under way before the backend has heard of
        // the room. The short delay gives it time to arrive, and the start report is posted while
        // it waits. If the backend answered at once, the debit would come back as a game the
        // server did not start.
        var debit = a.Debit("10", room);
        await Task.Delay(100);
        // Sent over the service client, as the relay would do it. Only one of the two seats is
        // reported, which is enough for that player's fee to pass.
        var start = await Player.Json(await backend.Service().PostAsync("/internal/v1/rooms/start", Player.JsonBody(new
        {
            room, lobbyId = table.GetProperty("_id").GetString(), maxp = 2, startedAt = DateTimeOffset.UtcNow.ToString("O"),
            seats = new[] { new { seat = 1, userId = a.Id, name = "A", bot = false } },
        })));
        Assert.True(start.Ok());
        Assert.True((await debit).Ok());
    }
}

/// <summary>Checks over the whole ledger that must hold after any sequence of matches.</summary>
public static class Invariants
{
    /// <summary>
    /// Reads all matches in the database, including those that earlier tests left on a shared
    /// backend. A failure can therefore stem from another test; the room in the message tells which
    /// match it is.
    /// </summary>
    public static void Check(BackendFactory backend)
    {
        using var db = backend.OpenDatabase();
        using var cmd = db.CreateCommand();
        // For every match: prizes paid never exceed the pot (bots' seats paid by the house) less the commission.
        cmd.CommandText = """
            SELECT m.room, m.prize, m.maxp, CASE WHEN m.fee > 0 THEN m.fee ELSE m.bonus_cut END AS cap,
                (SELECT COALESCE(SUM(amount), 0) FROM match_payouts p WHERE p.room = m.room AND p.kind = 'prize') AS paid,
                (SELECT COALESCE(SUM(CASE WHEN e.total < e.cap THEN e.total ELSE e.cap END), 0) FROM
                    (SELECT SUM(amount) AS total, CASE WHEN m.fee > 0 THEN m.fee ELSE m.bonus_cut END AS cap
                     FROM transactions t WHERE t.game_id = m.room AND t.kind = 'entry' GROUP BY player_id) e) AS pot,
                (SELECT COUNT(*) FROM match_seats s WHERE s.room = m.room AND s.bot = 0) AS humans,
                (SELECT COUNT(*) FROM match_payouts p WHERE p.room = m.room AND p.kind = 'prize' AND p.amount > 0) AS winners,
                (SELECT COALESCE(SUM(amount), 0) FROM match_payouts p WHERE p.room = m.room AND p.kind = 'refund') AS refunded,
                (SELECT COALESCE(SUM(amount), 0) FROM transactions t WHERE t.game_id = m.room AND t.kind = 'entry') AS entries
            FROM matches m
            """;
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            // The columns are read by position, so this list must keep the order of the SELECT.
            // The pot counts a player's entries only up to cap, which is the fee or, at a table
            // without one, the bonus part.
            var (room, prize, maxp, cap, paid, pot, humans, winners, refunded, entries) = (r.GetString(0), r.GetInt64(1), r.GetInt64(2),
                r.GetInt64(3), r.GetInt64(4), r.GetInt64(5), r.GetInt64(6), r.GetInt64(7), r.GetInt64(8), r.GetInt64(9));
            // Seats not held by people are counted as paid in full, so a missing payment by a
            // person lowers the pot and a bot's does not.
            var fullPot = pot + (maxp - humans) * cap;
            // What the table keeps when all seats have paid, for example 10 * 2 - 18 = 2.
            var commission = cap * maxp - prize;
            // The commission is scaled to what was paid in. With fee 10, two seats, prize 18 and
            // one payment, it is 10 * 2 / 20 = 1, so at most 9 may go out. Integer division rounds
            // it down, which moves the limit up, not down. Math.Max keeps the divisor above zero
            // because the division runs before the test for cap == 0, which then lets a free match
            // pass.
            Assert.True(paid <= Math.Max(0, fullPot - fullPot * commission / Math.Max(1, cap * maxp)) || cap == 0,
                $"{room}: {paid} paid of a pot of {fullPot} less its commission");
            Assert.True(paid <= prize, $"{room}: {paid} paid, prize {prize}");
            // Two winners are possible in a two-player match because a draw pays both.
            if (maxp == 2) Assert.True(winners <= 2, $"{room}: {winners} winners");
            Assert.True(refunded <= entries, $"{room}: {refunded} refunded of {entries}");
            // A match ends in prizes or in refunds; both together would pay out the same entries
            // twice.
            Assert.True(refunded == 0 || paid == 0, $"{room}: both refunded and paid");
        }
    }
}
