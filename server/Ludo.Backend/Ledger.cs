using Ludo.Backend.Data;
using Ludo.Backend.Infrastructure;
using Ludo.Backend.Matches;
using System.Data.Common;
using Microsoft.Extensions.Options;

namespace Ludo.Backend;

/// <summary>A player's three balances in paise; the total is their sum.</summary>
public sealed record Balances(long Deposit, long Bonus, long Winnings)
{
    public long Total => Deposit + Bonus + Winnings;

    /// <summary>The members every wallet reply carries, in rupees.</summary>
    public object ToReply() => new
    {
        balance = Money.ToRupees(Total),
        deposit = Money.ToRupees(Deposit),
        winings = Money.ToRupees(Winnings),
        bonus = Money.ToRupees(Bonus),
    };
}

/// <summary>
/// Every rule about money lives here. Each operation is one database transaction that reads
/// the balances, checks them, changes them and writes the one transaction row of the movement;
/// a refusal rolls everything back. Before it reads, it locks what it decides on (<see cref="Locks"/>):
/// the match it pays into or out of, then the wallets it moves.
///
///   entry fee (/debit)        draws on deposit first, then winnings; never bonus; only into a
///                             started match the player is seated in, never above the table's fee
///   bonus entry (/debitBonus) draws on bonus only, at most the table's bonus part
///   prize                     the referee's verdict decides; paid to winnings once per player and
///                             match (settlement, sweeper or the player's own claim, whichever is first)
///   refund                    a called-off match gives every entry back to where it came from, once
///   bonus credit              adds to bonus a reward the server drew and recorded, once, its exact
///                             amount; also at most MaxBonusCredit, BonusCreditsPerDay a day
///   withdrawal                draws on winnings only; held as PROCESSING
///   payment order             adds to deposit once, when the order is settled; a coupon chosen
///                             with it adds its bonus once per player and coupon
/// </summary>
public sealed class Ledger(Db db, IOptions<BackendOptions> options, IOptions<MatchOptions> matchOptions, TimeProvider time,
    ILogger<Ledger> log, BackendMetrics metrics)
{
    private BackendOptions Settings => options.Value;

    public static Balances BalancesOf(DbConnection conn, DbTransaction? tx, string playerId) =>
        conn.One("SELECT deposit, bonus, winnings FROM players WHERE id = @p", tx,
            r => new Balances(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)), ("@p", playerId))
        ?? throw new Refusal("Player not found");

    /// <summary>An entry fee: deposit first, then winnings; only into a started match the player is seated in.</summary>
    public Task<Balances> DebitEntry(string playerId, long amount, string gameId, string note, string logType,
        string requestId = "") =>
        Fee(new FeeRequest(playerId, amount, gameId, note, logType, requestId, FromBonus: false));

    /// <summary>The bonus part of an entry fee, at most the table's bonus part.</summary>
    public Task<Balances> DebitBonus(string playerId, long amount, string gameId, string note, string logType,
        string requestId = "") =>
        Fee(new FeeRequest(playerId, amount, gameId, note, logType, requestId, FromBonus: true));

    private sealed record FeeRequest(string PlayerId, long Amount, string GameId, string Note, string LogType, string RequestId,
        bool FromBonus)
    {
        public string Operation => FromBonus ? "debitBonus" : "debit";
    }

    /// <summary>What a fee's write found: its outcome, or no match recorded yet (nothing written then).</summary>
    private sealed record FeeOutcome(Balances? Balances, string? Error, bool NoMatchYet = false);

    /// <summary>
    /// A fee is one write of a few statements: the match with the player's seat (key share), the
    /// wallet (locked), what the player paid into the match so far (its running total, match_entries)
    /// together with any earlier outcome of this request id; then the total, the movement, its row and
    /// its outcome. Every check is made before anything is written, so a refusal writes only its outcome
    /// and needs nothing undone.
    /// </summary>
    private async Task<Balances> Fee(FeeRequest fee)
    {
        var outcome = await db.WriteAsync((conn, tx) => TakeFee(conn, tx, fee, waited: false));
        if (outcome.NoMatchYet)
        {
            // The first player's client pays while the relay is still reporting the room's start.
            await WaitForStart(fee.GameId);
            outcome = await db.WriteAsync((conn, tx) => TakeFee(conn, tx, fee, waited: true));
        }
        return outcome.Balances ?? throw new Refusal(outcome.Error ?? "Refused");
    }

    private FeeOutcome TakeFee(DbConnection conn, DbTransaction tx, FeeRequest fee, bool waited)
    {
        var (playerId, amount, gameId) = (fee.PlayerId, fee.Amount, fee.GameId);
        EntryMatch? match = null;
        Balances? locked = null;
        EntryPaid paid = new(0, 0, 0, null);
        // Three reads sent together, in this order: the match, key-shared (fees of one match, and the
        // referee's steps, run side by side; what ends the match waits for them, see Locks); the
        // wallet, locked, so that the player's
        // fees take turns; then, in a statement of its own and so read once that lock is held, what the
        // player has paid into the match so far and any earlier outcome of this request id.
        conn.ReadTogether(tx,
            new Sql.Step(FeeMatch.For(conn), [("@g", gameId), ("@p", playerId)],
                r => match = new EntryMatch(r.GetInt64(0), r.GetInt64(1), r.GetString(2), Convert.ToInt64(r.GetValue(3)) == 1)),
            new Sql.Step(Locks.Wallet.For(conn), [("@p", playerId)],
                r => locked = new Balances(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2))),
            new Sql.Step(
                """
                SELECT e.entries, e.paid, e.bonus, r.operation, r.amount, r.game_id, r.ok, r.error, r.deposit, r.bonus, r.winnings
                FROM (SELECT 1 AS one) o
                LEFT JOIN match_entries e ON e.room = @g AND e.player_id = @p
                LEFT JOIN ledger_requests r ON r.player_id = @p AND r.request_id = @r
                """, [("@p", playerId), ("@g", gameId), ("@r", fee.RequestId)],
                r => paid = new EntryPaid(r.IsDBNull(0) ? 0 : r.GetInt64(0), r.IsDBNull(1) ? 0 : r.GetInt64(1), r.IsDBNull(2) ? 0 : r.GetInt64(2),
                    r.IsDBNull(3) ? null : new PriorOutcome(r.GetString(3), r.GetInt64(4), r.GetString(5), r.GetInt64(6) == 1,
                        r.IsDBNull(7) ? "" : r.GetString(7), new Balances(r.GetInt64(8), r.GetInt64(9), r.GetInt64(10))))));
        if (match is null && gameId.Length > 0 && !waited && matchOptions.Value.StartWaitMilliseconds > 0)
            return new FeeOutcome(null, null, NoMatchYet: true);
        var wallet = locked ?? throw new Refusal("Player not found");
        if (paid.Prior is { } prior)
        {
            if (prior.Operation != fee.Operation || prior.Amount != amount || prior.Game != gameId)
                return new FeeOutcome(null, "This request id was already used for another payment");
            return prior.Ok ? new FeeOutcome(prior.Balances, null) : new FeeOutcome(null, prior.Error);
        }

        var now = time.Now();
        var refusal = FeeRefusal(fee, match, paid, wallet);
        if (refusal is not null)
        {
            // A refused fee moved nothing: its outcome names the wallet as it was read.
            if (fee.RequestId.Length > 0) conn.WriteTogether(tx, Outcome(fee, ok: false, refusal, wallet, now));
            return new FeeOutcome(null, refusal);
        }
        var fromDeposit = fee.FromBonus ? 0 : Math.Min(amount, wallet.Deposit);
        var m = new Movement("entry", amount, -fromDeposit, fee.FromBonus ? -amount : 0, fee.FromBonus ? 0 : -(amount - fromDeposit),
            "debit", fee.LogType, "SUCCESS", fee.Note) { GameId = gameId, RequestId = NullIfEmpty(fee.RequestId) };
        // The wallet is locked and was read under the lock: what it holds after is known before the update.
        var after = new Balances(wallet.Deposit + m.Deposit, wallet.Bonus + m.Bonus, wallet.Winnings + m.Winnings);
        var writes = new List<Sql.Step>(4)
        {
            new(
                """
                INSERT INTO match_entries (room, player_id, entries, paid, bonus) VALUES (@g, @p, 1, @a, @b)
                ON CONFLICT (room, player_id) DO UPDATE SET entries = match_entries.entries + 1,
                    paid = match_entries.paid + @a, bonus = match_entries.bonus + @b
                """, [("@g", gameId), ("@p", playerId), ("@a", amount), ("@b", fee.FromBonus ? amount : 0)]),
            // A player joins a game once, however many entry rows (bonus part, rest) it takes.
            WalletUpdate(playerId, m, joins: paid.Rows == 0 ? 1 : 0),
            MovementRow(playerId, m, now),
        };
        if (fee.RequestId.Length > 0) writes.Add(Outcome(fee, ok: true, null, after, now));
        var changed = conn.WriteTogether(tx, [.. writes]);
        // Not reached while the wallet is locked and checked; the whole fee is undone if it is.
        if (changed[1] != 1) throw new Refusal("Insufficient balance");
        Db.AfterCommit(() => metrics.Moved(m.Kind, m.Amount));
        return new FeeOutcome(after, null);
    }

    /// <summary>A fee call with a request id is done once: its outcome is kept in the same transaction as its movement.</summary>
    private static Sql.Step Outcome(FeeRequest fee, bool ok, string? error, Balances b, string now) => new(
        """
        INSERT INTO ledger_requests (player_id, request_id, operation, amount, game_id, ok, error, deposit, bonus, winnings, created_at)
        VALUES (@p, @r, @op, @a, @g, @ok, @e, @d, @b, @w, @t)
        """, [("@p", fee.PlayerId), ("@r", fee.RequestId), ("@op", fee.Operation), ("@a", fee.Amount), ("@g", fee.GameId),
            ("@ok", ok ? 1 : 0), ("@e", error), ("@d", b.Deposit), ("@b", b.Bonus), ("@w", b.Winnings), ("@t", now)]);

    // The fee's match, shared-locked on PostgreSQL: fees of one match run side by side, and the verdict
    // that closes it (which locks it, Locks.Match) waits for them, or they for it.
    private static readonly Statement FeeMatch = new(
        Sqlite: """
            SELECT m.fee, m.bonus_cut, m.status,
                CASE WHEN EXISTS (SELECT 1 FROM match_seats s WHERE s.room = m.room AND s.user_id = @p AND s.bot = 0) THEN 1 ELSE 0 END
            FROM matches m WHERE m.room = @g
            """,
        Postgres: """
            SELECT m.fee, m.bonus_cut, m.status,
                CASE WHEN EXISTS (SELECT 1 FROM match_seats s WHERE s.room = m.room AND s.user_id = @p AND s.bot = 0) THEN 1 ELSE 0 END
            FROM matches m WHERE m.room = @g
            FOR KEY SHARE
            """);

    private sealed record EntryMatch(long Fee, long BonusCut, string Status, bool Seated)
    {
        // As MatchRecord has them: a bonus-only table's fee is its bonus part.
        public long EntryCap => Fee > 0 ? Fee : BonusCut;
        public long BonusCap => Math.Min(BonusCut, EntryCap);
    }

    private sealed record PriorOutcome(string Operation, long Amount, string Game, bool Ok, string Error, Balances Balances);

    private sealed record EntryPaid(long Rows, long Total, long Bonus, PriorOutcome? Prior);

    /// <summary>
    /// Entries go only into a match the relay reported, by a human seated in it, while it is live, and
    /// never add up to more than the table's fee (or its bonus part from the bonus); the balance they
    /// draw on must cover them. Null when the fee may be taken.
    /// </summary>
    private static string? FeeRefusal(FeeRequest fee, EntryMatch? match, EntryPaid paid, Balances wallet)
    {
        if (fee.GameId.Length == 0) return "Game id is required";
        if (match is null) return "This game was not started by the server";
        if (!match.Seated) return "You are not seated in this game";
        if (match.Status != MatchStatus.Live) return "This game is already over";
        if (paid.Rows > 0 && (paid.Total >= match.EntryCap || fee.Amount == 0)) return "The entry fee for this game was already paid";
        if (paid.Total + fee.Amount > match.EntryCap) return "The amount is more than this game's entry fee";
        if (fee.FromBonus && paid.Bonus + fee.Amount > match.BonusCap)
            return "The amount is more than the part of this game's fee that bonus may pay";
        if (fee.FromBonus ? fee.Amount > wallet.Bonus : fee.Amount > wallet.Deposit + wallet.Winnings)
            return fee.FromBonus ? "Insufficient bonus balance" : "Insufficient balance";
        return null;
    }

    private async Task WaitForStart(string gameId)
    {
        if (gameId.Length == 0) return;
        var until = Environment.TickCount64 + Math.Max(0, matchOptions.Value.StartWaitMilliseconds);
        while (db.Read(c => c.Scalar("SELECT 1 FROM matches WHERE room = @r", null, ("@r", gameId))) is null
               && Environment.TickCount64 < until)
            await Task.Delay(50);
    }

    // The claim or report comes from a board that ended a moment before the referee's.
    public async Task WaitForVerdict(string gameId)
    {
        if (gameId.Length == 0) return;
        var until = Environment.TickCount64 + Math.Max(0, matchOptions.Value.ResultWaitMilliseconds);
        while (Environment.TickCount64 < until)
        {
            var state = db.Read(c => c.One(
                "SELECT m.status, v.room, m.refereed FROM matches m LEFT JOIN match_verdicts v ON v.room = m.room WHERE m.room = @r", null,
                r => new { Live = r.GetString(0) == MatchStatus.Live, Decided = !r.IsDBNull(1), Refereed = r.GetInt64(2) == 1 },
                ("@r", gameId)));
            if (state is null || state.Decided || !state.Live || !state.Refereed) return;
            await Task.Delay(50);
        }
    }

    private static string? NullIfEmpty(string s) => s.Length == 0 ? null : s;

    /// <summary>
    /// A player's claim of a prize. Only the verdict pays: the claim succeeds, with the balance,
    /// when the verdict gives this player exactly this amount; the prize is credited now unless the
    /// settlement already did. Every other claim is refused and logged, and moves nothing.
    /// </summary>
    public async Task<Balances> CreditPrize(string playerId, long amount, string gameId, string tournamentId,
        string note, string logType, string adminCommission)
    {
        await WaitForVerdict(gameId);
        return await db.WriteAsync((conn, tx) =>
        {
            try
            {
                RequireGame(gameId);
                // Claims and settlements of one match take turns: a match never pays more than its prize.
                Locks.Match(conn, tx, gameId);
                Locks.Wallets(conn, tx, playerId);
                var match = MatchStore.Find(conn, tx, gameId) ?? throw new Refusal("This game was not started by the server");
                if (!match.SeatsHuman(playerId)) throw new Refusal("You are not seated in this game");
                if (tournamentId != match.LobbyId)
                    throw new Refusal(conn.Scalar("SELECT 1 FROM tournaments WHERE id = @t", tx, ("@t", tournamentId)) is null
                        ? "Unknown table" : "This game was played at another table");
                if (!match.Refereed)
                    return UnrefereedCredit(conn, tx, match, playerId, amount, gameId, tournamentId, note, logType, adminCommission);
                var verdict = MatchStore.FindVerdict(conn, tx, gameId) ?? throw new Refusal("This game has no result yet");
                if (verdict.Refund) throw new Refusal("This game was called off and every entry fee refunded");
                var prize = PrizeOf(conn, tx, match, verdict, playerId);
                if (prize is null) throw new Refusal("You did not win this game");
                if (prize == NotPaidIn) throw new Refusal("No entry fee was paid for this game");
                if (amount != prize) throw new Refusal("The amount does not match this game's result");
                var claimed = conn.Exec(
                    "UPDATE match_payouts SET claimed_at = @t WHERE room = @r AND player_id = @p AND kind = 'prize' AND claimed_at IS NULL",
                    tx, ("@t", time.Now()), ("@r", gameId), ("@p", playerId));
                if (claimed == 0)
                {
                    if (conn.Scalar("SELECT 1 FROM match_payouts WHERE room = @r AND player_id = @p AND kind = 'prize'", tx,
                            ("@r", gameId), ("@p", playerId)) is not null)
                        throw new Refusal("The prize for this game was already credited");
                    PayPrize(conn, tx, match, verdict, playerId, prize.Value, claimed: true);
                }
                return BalancesOf(conn, tx, playerId);
            }
            catch (Refusal refusal)
            {
                log.LogWarning("Prize claim refused: player {Player}, game {Game}, amount {Amount}: {Reason}",
                    playerId, gameId, Money.ToRupees(amount), refusal.Message);
                throw;
            }
        });
    }

    /// <summary>
    /// A claim in a match without a referee: a free table, or any table while this backend runs
    /// without one. The entries must cover the table's fee, one prize per player, and all prizes
    /// of the match together never more than its prize.
    /// </summary>
    private Balances UnrefereedCredit(DbConnection conn, DbTransaction tx, MatchRecord match, string playerId, long amount,
        string gameId, string tournamentId, string note, string logType, string adminCommission)
    {
        var table = conn.One("SELECT bet_amount, prize FROM tournaments WHERE id = @t", tx,
            r => new { Fee = r.GetInt64(0), Prize = r.GetInt64(1) }, ("@t", tournamentId))
            ?? throw new Refusal("Unknown table");
        var (fee, prize) = (match.EntryCap, match.Prize);
        var entries = conn.Query(
            "SELECT amount FROM transactions WHERE player_id = @p AND game_id = @g AND kind = 'entry'", tx,
            r => r.GetInt64(0), ("@p", playerId), ("@g", gameId));
        if (entries.Count == 0) throw new Refusal("No entry fee was paid for this game");
        if (entries.Sum() < fee) throw new Refusal("The entry fee paid does not match this table");
        var already = conn.Scalar(
            "SELECT 1 FROM transactions WHERE player_id = @p AND game_id = @g AND kind = 'prize'", tx,
            ("@p", playerId), ("@g", gameId));
        if (already is not null) throw new Refusal("The prize for this game was already credited");
        if (amount > prize) throw new Refusal("The amount is more than this table's prize");
        var paid = Convert.ToInt64(conn.Scalar("SELECT COALESCE(SUM(amount), 0) FROM transactions WHERE game_id = @g AND kind = 'prize'",
            tx, ("@g", gameId)));
        if (paid + amount > prize) throw new Refusal("The prize of this game was already paid out");
        if (amount > 0)
            conn.Exec("UPDATE players SET won_count = won_count + 1 WHERE id = @p", tx, ("@p", playerId));
        return Move(conn, tx, playerId, new Movement("prize", amount, 0, 0, amount,
            "credit", logType, "SUCCESS", note)
        { GameId = gameId, TournamentId = tournamentId, AdminCommission = adminCommission });
    }

    private const long NotPaidIn = -1;

    /// <summary>
    /// What the verdict gives one player, in paise: null for no share, <see cref="NotPaidIn"/>
    /// when the player won without having paid the entry. The prize is the table's, scaled down
    /// when a seated player did not pay in full (bots' seats count as paid by the house), so the
    /// prizes of a match never exceed the pot less the commission.
    /// </summary>
    private static long? PrizeOf(DbConnection conn, DbTransaction tx, MatchRecord match, VerdictRecord verdict, string playerId)
    {
        if (verdict.Refund) return null;
        var share = verdict.Payouts.Where(p => p.UserId == playerId).Select(p => p.Share).FirstOrDefault();
        if (share <= 0 || !match.SeatsHuman(playerId)) return null;
        var paid = EntriesOf(conn, tx, match.Room);
        if (!paid.TryGetValue(playerId, out var own) || own < match.EntryCap) return NotPaidIn;
        var cap = match.EntryCap;
        var full = cap * match.MaxPlayers;
        decimal prize = match.Prize;
        if (full > 0)
        {
            var humans = match.Seats.Where(s => !s.Bot).Select(s => s.UserId).Distinct().ToList();
            var pot = humans.Sum(h => Math.Min(paid.GetValueOrDefault(h), cap)) + (match.MaxPlayers - humans.Count) * cap;
            prize = prize * pot / full;
        }
        return (long)decimal.Round(prize * share, 0, MidpointRounding.ToZero);
    }

    private static Dictionary<string, long> EntriesOf(DbConnection conn, DbTransaction tx, string room) =>
        conn.Query("SELECT player_id, SUM(amount) FROM transactions WHERE game_id = @g AND kind = 'entry' GROUP BY player_id", tx,
            r => (r.GetString(0), r.GetInt64(1)), ("@g", room)).ToDictionary(x => x.Item1, x => x.Item2);

    private void PayPrize(DbConnection conn, DbTransaction tx, MatchRecord match, VerdictRecord verdict, string playerId,
        long amount, bool claimed)
    {
        // The last line of defence: whatever the verdict says, one match never pays more than one prize.
        var paidOut = Convert.ToInt64(conn.Scalar("SELECT COALESCE(SUM(amount), 0) FROM match_payouts WHERE room = @r AND kind = 'prize'",
            tx, ("@r", match.Room)));
        if (paidOut + amount > match.Prize) throw new InvalidOperationException($"Match {match.Room}: prizes would exceed the table's prize");
        var now = time.Now();
        var txId = Ids.New();
        conn.Exec(
            """
            INSERT INTO match_payouts (room, player_id, kind, amount, transaction_id, paid_at, claimed_at)
            VALUES (@r, @p, 'prize', @a, @tx, @t, @c)
            """, tx, ("@r", match.Room), ("@p", playerId), ("@a", amount), ("@tx", txId), ("@t", now), ("@c", claimed ? now : null));
        if (amount > 0) conn.Exec("UPDATE players SET won_count = won_count + 1 WHERE id = @p", tx, ("@p", playerId));
        Move(conn, tx, playerId, new Movement("prize", amount, 0, 0, amount, "credit", "won", "SUCCESS", "Win Game " + match.Room)
        {
            Id = txId, GameId = match.Room, TournamentId = match.LobbyId,
            AdminCommission = Money.ToRupees(match.Commission).ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        // The leaderboards count what the verdict paid, whatever the clients report.
        conn.Exec(
            """
            INSERT INTO leaderboard_results (game_id, player_id, reported_by, tournament_id, amount_won, winner,
                game_status, note, players, created_at)
            VALUES (@g, @p, @p, @t, @a, 1, 'won', @n, @pl, @now) ON CONFLICT DO NOTHING
            """, tx, ("@g", match.Room), ("@p", playerId), ("@t", match.LobbyId), ("@a", amount), ("@n", "Win Game " + match.Room),
            ("@pl", System.Text.Json.JsonSerializer.Serialize(new { verdict.Reason, verdict.Ranking, verdict.Scores })), ("@now", now));
    }

    /// <summary>Gives back exactly what a player's entries took, to the balances they came from, once.</summary>
    private void RefundEntries(DbConnection conn, DbTransaction tx, MatchRecord match, string playerId)
    {
        var e = conn.One(
            """
            SELECT COALESCE(SUM(-from_deposit), 0), COALESCE(SUM(-from_bonus), 0), COALESCE(SUM(-from_winnings), 0)
            FROM transactions WHERE player_id = @p AND game_id = @g AND kind = 'entry'
            """, tx, r => new { Deposit = r.GetInt64(0), Bonus = r.GetInt64(1), Winnings = r.GetInt64(2) },
            ("@p", playerId), ("@g", match.Room))!;
        var total = e.Deposit + e.Bonus + e.Winnings;
        if (total <= 0) return;
        var txId = Ids.New();
        var added = conn.Exec(
            """
            INSERT INTO match_payouts (room, player_id, kind, amount, transaction_id, paid_at)
            VALUES (@r, @p, 'refund', @a, @tx, @t) ON CONFLICT DO NOTHING
            """, tx, ("@r", match.Room), ("@p", playerId), ("@a", total), ("@tx", txId), ("@t", time.Now()));
        if (added == 0) return;
        Move(conn, tx, playerId, new Movement("refund", total, e.Deposit, e.Bonus, e.Winnings, "credit", "refund", "SUCCESS",
            "Refund " + match.Room) { Id = txId, GameId = match.Room, TournamentId = match.LobbyId });
    }

    /// <summary>
    /// Pays a recorded verdict: each winner's prize, or every entry back. Idempotent: what was
    /// paid before (by an earlier attempt or a player's claim) is not paid again. True when this
    /// call settled the match.
    /// </summary>
    public Task<bool> SettleMatch(string room) =>
        db.WriteAsync((conn, tx) =>
        {
            // A second settlement of the match waits here, and then finds it settled.
            Locks.Match(conn, tx, room);
            var match = MatchStore.Find(conn, tx, room);
            var verdict = MatchStore.FindVerdict(conn, tx, room);
            if (match is null || verdict is null || verdict.SettledAt is not null) return false;
            var humans = match.Seats.Where(s => !s.Bot).Select(s => s.UserId).Distinct().ToList();
            Locks.Wallets(conn, tx, [.. humans]);
            if (verdict.Refund)
            {
                foreach (var player in humans) RefundEntries(conn, tx, match, player);
            }
            else
            {
                foreach (var payout in verdict.Payouts)
                {
                    var prize = PrizeOf(conn, tx, match, verdict, payout.UserId);
                    if (prize is null) continue; // a bot or a stranger: nothing to pay
                    if (prize == NotPaidIn)
                    {
                        log.LogWarning("Match {Room}: winner {Player} had not paid the entry; no prize", room, payout.UserId);
                        continue;
                    }
                    var already = conn.Scalar("SELECT 1 FROM match_payouts WHERE room = @r AND player_id = @p AND kind = 'prize'", tx,
                        ("@r", room), ("@p", payout.UserId)) is not null;
                    if (!already) PayPrize(conn, tx, match, verdict, payout.UserId, prize.Value, claimed: false);
                }
            }
            conn.Exec("UPDATE match_verdicts SET settled_at = @t WHERE room = @r", tx, ("@t", time.Now()), ("@r", room));
            log.LogInformation("Match {Room} settled", room);
            return true;
        });

    /// <summary>
    /// Pays a reward the server drew and recorded for this player (the named one, or the oldest unpaid),
    /// once, for exactly its amount. There is no bonus money on the client's word alone.
    /// </summary>
    public Task<Balances> CreditBonus(string playerId, long amount, string rewardId, string note, string logType) =>
        db.WriteAsync((conn, tx) =>
        {
            Locks.Wallets(conn, tx, playerId);
            var reward = rewardId.Length > 0
                ? conn.One("SELECT id, amount, paid_at FROM rewards WHERE id = @r AND player_id = @p", tx,
                    r => new { Id = r.GetString(0), Amount = r.GetInt64(1), Paid = !r.IsDBNull(2) }, ("@r", rewardId), ("@p", playerId))
                    ?? throw new Refusal("There is no such reward on your account")
                : conn.One("SELECT id, amount, paid_at FROM rewards WHERE player_id = @p AND paid_at IS NULL ORDER BY created_at, id LIMIT 1", tx,
                    r => new { Id = r.GetString(0), Amount = r.GetInt64(1), Paid = false }, ("@p", playerId))
                    ?? throw new Refusal("No reward is waiting to be paid");
            if (reward.Paid) throw new Refusal("This reward was already paid");
            if (amount != reward.Amount)
                throw new Refusal($"The amount does not match the reward won ({Money.ToRupees(reward.Amount).ToString(System.Globalization.CultureInfo.InvariantCulture)})");
            if (amount > Money.ToPaise(Settings.MaxBonusCredit)) throw new Refusal("The bonus amount is too large");
            var since = Clock.Text(time.GetUtcNow().AddDays(-1));
            var today = Convert.ToInt64(conn.Scalar(
                "SELECT COUNT(*) FROM transactions WHERE player_id = @p AND kind = 'reward' AND created_at > @s", tx,
                ("@p", playerId), ("@s", since)));
            if (today >= Settings.BonusCreditsPerDay) throw new Refusal("No more rewards today");
            var movement = new Movement("reward", amount, 0, amount, 0, "credit", logType, "SUCCESS", note);
            var balances = Move(conn, tx, playerId, movement);
            if (conn.Exec("UPDATE rewards SET paid_at = @t, transaction_id = @x WHERE id = @r AND paid_at IS NULL", tx,
                    ("@t", time.Now()), ("@x", movement.Id), ("@r", reward.Id)) != 1)
                throw new Refusal("This reward was already paid");
            return balances;
        });

    public Task<Balances> RequestWithdrawal(string playerId, long amount, string note, string to) =>
        db.WriteAsync((conn, tx) =>
        {
            if (amount < Money.ToPaise(Settings.MinWithdraw))
                throw new Refusal($"Enter amount greater than {Settings.MinWithdraw.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            Locks.Wallets(conn, tx, playerId);
            var p = conn.One("SELECT pan_number, aadhar_number, phone, upi_id, wallet_address, bank_account FROM players WHERE id = @p", tx,
                r => new
                {
                    Pan = r.GetString(0), Aadhaar = r.GetString(1), Phone = r.GetString(2),
                    Upi = r.GetString(3), Wallet = r.GetString(4), Bank = r.GetString(5),
                }, ("@p", playerId)) ?? throw new Refusal("Player not found");
            if (p.Pan == "" || p.Aadhaar == "" || p.Phone == "") throw new Refusal("Complete your KYC and verify your phone first");
            var destination = to switch
            {
                "upi" => p.Upi,
                "wallet" => p.Wallet,
                "bank" => p.Bank,
                _ => throw new Refusal("Choose UPI, wallet or bank"),
            };
            if (destination == "") throw new Refusal($"Add your {to} details first");
            var b = BalancesOf(conn, tx, playerId);
            if (amount > b.Winnings) throw new Refusal("Insufficent Balance");
            return Move(conn, tx, playerId, new Movement("withdraw", amount, 0, 0, -amount,
                "debit", "withdraw", "PROCESSING", note) { PayoutTo = to });
        });

    public enum SettleResult { Credited, AlreadySettled }

    /// <summary>
    /// Settles a paid order: the status change and the deposit row are written together, and
    /// the unique index on the deposit row's order id makes a second credit impossible even if
    /// two settlements raced past the status check.
    /// </summary>
    public Task<(Balances Balances, SettleResult Result, bool CouponPaid)> SettleOrder(string playerId, string orderId) =>
        db.WriteAsync((conn, tx) =>
        {
            // A second settlement of the order waits here for the first, and then finds it settled.
            Locks.Wallets(conn, tx, playerId);
            var order = conn.One(Locks.Order.For(conn), tx,
                r => new { Amount = r.GetInt64(0), Status = r.GetString(1), Coupon = r.IsDBNull(2) ? null : r.GetString(2) },
                ("@o", orderId), ("@p", playerId)) ?? throw new Refusal("Order not found");
            switch (order.Status)
            {
                case OrderStatus.Success:
                    return (BalancesOf(conn, tx, playerId), SettleResult.AlreadySettled, CouponPaidWith(conn, tx, orderId));
                case OrderStatus.Failed:
                    throw new Refusal("The payment failed");
                case OrderStatus.Initiated:
                    throw new Refusal("The payment is not completed yet");
            }
            var now = time.Now();
            var changed = conn.Exec("UPDATE payment_orders SET status = @s, settled_at = @t WHERE id = @o AND status = @paid", tx,
                ("@s", OrderStatus.Success), ("@t", now), ("@o", orderId), ("@paid", OrderStatus.Paid));
            if (changed != 1) return (BalancesOf(conn, tx, playerId), SettleResult.AlreadySettled, CouponPaidWith(conn, tx, orderId));
            var balances = Move(conn, tx, playerId, new Movement("deposit", order.Amount, order.Amount, 0, 0,
                "credit", "deposit", "SUCCESS", "Add Money") { OrderId = orderId });
            if (order.Coupon is not null)
            {
                var coupon = conn.One("SELECT name, coupon_amount FROM coupons WHERE id = @c", tx,
                    r => new { Name = r.GetString(0), Amount = r.GetInt64(1) }, ("@c", order.Coupon));
                var first = conn.Exec(
                    "INSERT INTO coupon_redemptions (player_id, coupon_id, order_id, created_at) VALUES (@p, @c, @o, @t) ON CONFLICT DO NOTHING", tx,
                    ("@p", playerId), ("@c", order.Coupon), ("@o", orderId), ("@t", now)) == 1;
                if (coupon is not null && first && coupon.Amount > 0)
                    balances = Move(conn, tx, playerId, new Movement("coupon", coupon.Amount, 0, coupon.Amount, 0,
                        "credit", "bonus", "SUCCESS", "Coupon Bonus " + coupon.Name) { OrderId = orderId });
            }
            return (balances, SettleResult.Credited, CouponPaidWith(conn, tx, orderId));
        });

    /// <summary>Whether this order's settlement paid a coupon's bonus: the one thing a reply may call "applied".</summary>
    private static bool CouponPaidWith(DbConnection conn, DbTransaction tx, string orderId) =>
        conn.Scalar("SELECT 1 FROM transactions WHERE kind = 'coupon' AND order_id = @o", tx, ("@o", orderId)) is not null;

    /// <summary>The development starting money of a new player, inside its registration transaction.</summary>
    public void GrantStart(DbConnection conn, DbTransaction tx, string playerId)
    {
        var deposit = Money.ToPaise(Settings.StartDeposit);
        var bonus = Money.ToPaise(Settings.StartBonus);
        if (deposit > 0)
            Move(conn, tx, playerId, new Movement("start", deposit, deposit, 0, 0, "credit", "deposit", "SUCCESS", "Welcome Deposit"));
        if (bonus > 0)
            Move(conn, tx, playerId, new Movement("start", bonus, 0, bonus, 0, "credit", "bonus", "SUCCESS", "Welcome Bonus"));
    }

    private static void RequireGame(string gameId)
    {
        if (gameId.Length == 0) throw new Refusal("Game id is required");
    }

    private sealed record Movement(string Kind, long Amount, long Deposit, long Bonus, long Winnings,
        string Type, string LogType, string Status, string Note)
    {
        /// <summary>The transaction row's id, known beforehand so a caller can point at the row.</summary>
        public string Id { get; init; } = Ids.New();
        public string? GameId { get; init; }
        public string? TournamentId { get; init; }
        public string? OrderId { get; init; }
        public string? PayoutTo { get; init; }
        public string? AdminCommission { get; init; }
        public string? RequestId { get; init; }
    }

    private Balances Move(DbConnection conn, DbTransaction tx, string playerId, Movement m) =>
        Move(conn, tx, playerId, m, time.Now(), joins: 0);

    private Balances Move(DbConnection conn, DbTransaction tx, string playerId, Movement m, string now, int joins)
    {
        // The balances after the movement come back with the update itself: no second read of the row.
        var update = WalletUpdate(playerId, m, joins);
        var after = conn.One(update.Sql + " RETURNING deposit, bonus, winnings", tx,
            r => new Balances(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)), update.Args)
            ?? throw new Refusal("Insufficient balance");
        var row = MovementRow(playerId, m, now);
        conn.Exec(row.Sql, tx, row.Args);
        Db.AfterCommit(() => metrics.Moved(m.Kind, m.Amount));
        return after;
    }

    /// <summary>The movement applied to the wallet, never below zero in any balance (no row changed then).</summary>
    /// <param name="joins">Added to the player's count of games joined, in the same statement (a first entry fee).</param>
    private static Sql.Step WalletUpdate(string playerId, Movement m, int joins) => new(
        """
        UPDATE players SET deposit = deposit + @d, bonus = bonus + @b, winnings = winnings + @w, join_count = join_count + @j
        WHERE id = @p AND deposit + @d >= 0 AND bonus + @b >= 0 AND winnings + @w >= 0
        """, [("@d", m.Deposit), ("@b", m.Bonus), ("@w", m.Winnings), ("@j", joins), ("@p", playerId)]);

    /// <summary>The movement's one row.</summary>
    private static Sql.Step MovementRow(string playerId, Movement m, string now) => new(
        """
        INSERT INTO transactions (id, player_id, kind, amount, from_deposit, from_bonus, from_winnings,
            transaction_type, log_type, payment_status, note, game_id, tournament_id, order_id, payout_to,
            admin_commission, request_id, created_at)
        VALUES (@id, @p, @kind, @amount, @d, @b, @w, @type, @log, @status, @note, @game, @tour, @order, @to, @adm, @req, @t)
        """, [
            ("@id", m.Id), ("@p", playerId), ("@kind", m.Kind), ("@amount", m.Amount),
            ("@d", m.Deposit), ("@b", m.Bonus), ("@w", m.Winnings), ("@type", m.Type), ("@log", m.LogType),
            ("@status", m.Status), ("@note", m.Note), ("@game", m.GameId), ("@tour", m.TournamentId),
            ("@order", m.OrderId), ("@to", m.PayoutTo), ("@adm", m.AdminCommission), ("@req", m.RequestId), ("@t", now)]);
}

public static class OrderStatus
{
    public const string Initiated = "INITIATED";
    public const string Paid = "PAID";
    public const string Success = "SUCCESS";
    public const string Failed = "FAILED";
}
