using Ludo.Backend.Data;
using Ludo.Backend.Infrastructure;
using Microsoft.Data.Sqlite;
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
/// a refusal rolls everything back.
///
///   entry fee (/debit)        draws on deposit first, then winnings; never bonus
///   bonus entry (/debitBonus) draws on bonus only
///   prize (/credit)           adds to winnings, once per player and game, only after an entry
///                             into that game that covers the table's fee, at most the table's prize
///   bonus credit              adds to bonus a reward the server drew and recorded, once, its exact
///                             amount; also at most MaxBonusCredit, BonusCreditsPerDay a day
///   withdrawal                draws on winnings only; held as PROCESSING
///   payment order             adds to deposit once, when the order is settled; a coupon chosen
///                             with it adds its bonus once per player and coupon
/// </summary>
public sealed class Ledger(Db db, IOptions<BackendOptions> options, TimeProvider time)
{
    private BackendOptions Settings => options.Value;

    public static Balances BalancesOf(SqliteConnection conn, SqliteTransaction? tx, string playerId) =>
        conn.One("SELECT deposit, bonus, winnings FROM players WHERE id = $p", tx,
            r => new Balances(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)), ("$p", playerId))
        ?? throw new Refusal("Player not found");

    public Task<Balances> DebitEntry(string playerId, long amount, string gameId, string note, string logType) =>
        db.WriteAsync((conn, tx) =>
        {
            RequireGame(gameId);
            var b = BalancesOf(conn, tx, playerId);
            if (amount > b.Deposit + b.Winnings) throw new Refusal("Insufficient balance");
            var fromDeposit = Math.Min(amount, b.Deposit);
            var fromWinnings = amount - fromDeposit;
            CountJoin(conn, tx, playerId, gameId);
            return Move(conn, tx, playerId, new Movement("entry", amount, -fromDeposit, 0, -fromWinnings,
                "debit", logType, "SUCCESS", note) { GameId = gameId });
        });

    public Task<Balances> DebitBonus(string playerId, long amount, string gameId, string note, string logType) =>
        db.WriteAsync((conn, tx) =>
        {
            RequireGame(gameId);
            var b = BalancesOf(conn, tx, playerId);
            if (amount > b.Bonus) throw new Refusal("Insufficient bonus balance");
            CountJoin(conn, tx, playerId, gameId);
            return Move(conn, tx, playerId, new Movement("entry", amount, 0, -amount, 0,
                "debit", logType, "SUCCESS", note) { GameId = gameId });
        });

    public Task<Balances> CreditPrize(string playerId, long amount, string gameId, string tournamentId,
        string note, string logType, string adminCommission) =>
        db.WriteAsync((conn, tx) =>
        {
            RequireGame(gameId);
            var table = conn.One("SELECT bet_amount, prize FROM tournaments WHERE id = $t", tx,
                r => new { Fee = r.GetInt64(0), Prize = r.GetInt64(1) }, ("$t", tournamentId))
                ?? throw new Refusal("Unknown table");
            var entries = conn.Query(
                "SELECT amount FROM transactions WHERE player_id = $p AND game_id = $g AND kind = 'entry'", tx,
                r => r.GetInt64(0), ("$p", playerId), ("$g", gameId));
            if (entries.Count == 0) throw new Refusal("No entry fee was paid for this game");
            if (entries.Sum() < table.Fee) throw new Refusal("The entry fee paid does not match this table");
            var already = conn.Scalar(
                "SELECT 1 FROM transactions WHERE player_id = $p AND game_id = $g AND kind = 'prize'", tx,
                ("$p", playerId), ("$g", gameId));
            if (already is not null) throw new Refusal("The prize for this game was already credited");
            if (amount > table.Prize) throw new Refusal("The amount is more than this table's prize");
            if (amount > 0)
                conn.Exec("UPDATE players SET won_count = won_count + 1 WHERE id = $p", tx, ("$p", playerId));
            return Move(conn, tx, playerId, new Movement("prize", amount, 0, 0, amount,
                "credit", logType, "SUCCESS", note)
            { GameId = gameId, TournamentId = tournamentId, AdminCommission = adminCommission });
        });

    /// <summary>
    /// Pays a reward the server drew and recorded for this player (the named one, or the oldest unpaid),
    /// once, for exactly its amount. There is no bonus money on the client's word alone.
    /// </summary>
    public Task<Balances> CreditBonus(string playerId, long amount, string rewardId, string note, string logType) =>
        db.WriteAsync((conn, tx) =>
        {
            var reward = rewardId.Length > 0
                ? conn.One("SELECT id, amount, paid_at FROM rewards WHERE id = $r AND player_id = $p", tx,
                    r => new { Id = r.GetString(0), Amount = r.GetInt64(1), Paid = !r.IsDBNull(2) }, ("$r", rewardId), ("$p", playerId))
                    ?? throw new Refusal("There is no such reward on your account")
                : conn.One("SELECT id, amount, paid_at FROM rewards WHERE player_id = $p AND paid_at IS NULL ORDER BY created_at, id LIMIT 1", tx,
                    r => new { Id = r.GetString(0), Amount = r.GetInt64(1), Paid = false }, ("$p", playerId))
                    ?? throw new Refusal("No reward is waiting to be paid");
            if (reward.Paid) throw new Refusal("This reward was already paid");
            if (amount != reward.Amount)
                throw new Refusal($"The amount does not match the reward won ({Money.ToRupees(reward.Amount).ToString(System.Globalization.CultureInfo.InvariantCulture)})");
            if (amount > Money.ToPaise(Settings.MaxBonusCredit)) throw new Refusal("The bonus amount is too large");
            var since = Clock.Text(time.GetUtcNow().AddDays(-1));
            var today = Convert.ToInt64(conn.Scalar(
                "SELECT COUNT(*) FROM transactions WHERE player_id = $p AND kind = 'reward' AND created_at > $s", tx,
                ("$p", playerId), ("$s", since)));
            if (today >= Settings.BonusCreditsPerDay) throw new Refusal("No more rewards today");
            var movement = new Movement("reward", amount, 0, amount, 0, "credit", logType, "SUCCESS", note);
            var balances = Move(conn, tx, playerId, movement);
            if (conn.Exec("UPDATE rewards SET paid_at = $t, transaction_id = $x WHERE id = $r AND paid_at IS NULL", tx,
                    ("$t", time.Now()), ("$x", movement.Id), ("$r", reward.Id)) != 1)
                throw new Refusal("This reward was already paid");
            return balances;
        });

    public Task<Balances> RequestWithdrawal(string playerId, long amount, string note, string to) =>
        db.WriteAsync((conn, tx) =>
        {
            if (amount < Money.ToPaise(Settings.MinWithdraw))
                throw new Refusal($"Enter amount greater than {Settings.MinWithdraw.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            var p = conn.One("SELECT pan_number, aadhar_number, phone, upi_id, wallet_address, bank_account FROM players WHERE id = $p", tx,
                r => new
                {
                    Pan = r.GetString(0), Aadhaar = r.GetString(1), Phone = r.GetString(2),
                    Upi = r.GetString(3), Wallet = r.GetString(4), Bank = r.GetString(5),
                }, ("$p", playerId)) ?? throw new Refusal("Player not found");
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
    public Task<(Balances Balances, SettleResult Result)> SettleOrder(string playerId, string orderId) =>
        db.WriteAsync((conn, tx) =>
        {
            var order = conn.One("SELECT amount, status, coupon_id FROM payment_orders WHERE id = $o AND player_id = $p", tx,
                r => new { Amount = r.GetInt64(0), Status = r.GetString(1), Coupon = r.IsDBNull(2) ? null : r.GetString(2) },
                ("$o", orderId), ("$p", playerId)) ?? throw new Refusal("Order not found");
            switch (order.Status)
            {
                case OrderStatus.Success:
                    return (BalancesOf(conn, tx, playerId), SettleResult.AlreadySettled);
                case OrderStatus.Failed:
                    throw new Refusal("The payment failed");
                case OrderStatus.Initiated:
                    throw new Refusal("The payment is not completed yet");
            }
            var now = time.Now();
            var changed = conn.Exec("UPDATE payment_orders SET status = $s, settled_at = $t WHERE id = $o AND status = $paid", tx,
                ("$s", OrderStatus.Success), ("$t", now), ("$o", orderId), ("$paid", OrderStatus.Paid));
            if (changed != 1) return (BalancesOf(conn, tx, playerId), SettleResult.AlreadySettled);
            var balances = Move(conn, tx, playerId, new Movement("deposit", order.Amount, order.Amount, 0, 0,
                "credit", "deposit", "SUCCESS", "Add Money") { OrderId = orderId });
            if (order.Coupon is not null)
            {
                var coupon = conn.One("SELECT name, coupon_amount FROM coupons WHERE id = $c", tx,
                    r => new { Name = r.GetString(0), Amount = r.GetInt64(1) }, ("$c", order.Coupon));
                var first = conn.Exec(
                    "INSERT OR IGNORE INTO coupon_redemptions (player_id, coupon_id, order_id, created_at) VALUES ($p, $c, $o, $t)", tx,
                    ("$p", playerId), ("$c", order.Coupon), ("$o", orderId), ("$t", now)) == 1;
                if (coupon is not null && first && coupon.Amount > 0)
                    balances = Move(conn, tx, playerId, new Movement("coupon", coupon.Amount, 0, coupon.Amount, 0,
                        "credit", "bonus", "SUCCESS", "Coupon Bonus " + coupon.Name) { OrderId = orderId });
            }
            return (balances, SettleResult.Credited);
        });

    /// <summary>The development starting money of a new player, inside its registration transaction.</summary>
    public void GrantStart(SqliteConnection conn, SqliteTransaction tx, string playerId)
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

    // A player joins a game once, however many entry rows (bonus part, rest) it takes.
    private static void CountJoin(SqliteConnection conn, SqliteTransaction tx, string playerId, string gameId)
    {
        var seen = conn.Scalar("SELECT 1 FROM transactions WHERE player_id = $p AND game_id = $g AND kind = 'entry'", tx,
            ("$p", playerId), ("$g", gameId));
        if (seen is null) conn.Exec("UPDATE players SET join_count = join_count + 1 WHERE id = $p", tx, ("$p", playerId));
    }

    private sealed record Movement(string Kind, long Amount, long Deposit, long Bonus, long Winnings,
        string Type, string LogType, string Status, string Note)
    {
        /// <summary>The transaction row's id, known beforehand so a caller can point at the row.</summary>
        public string Id { get; } = Ids.New();
        public string? GameId { get; init; }
        public string? TournamentId { get; init; }
        public string? OrderId { get; init; }
        public string? PayoutTo { get; init; }
        public string? AdminCommission { get; init; }
    }

    private Balances Move(SqliteConnection conn, SqliteTransaction tx, string playerId, Movement m)
    {
        var changed = conn.Exec(
            """
            UPDATE players SET deposit = deposit + $d, bonus = bonus + $b, winnings = winnings + $w
            WHERE id = $p AND deposit + $d >= 0 AND bonus + $b >= 0 AND winnings + $w >= 0
            """, tx, ("$d", m.Deposit), ("$b", m.Bonus), ("$w", m.Winnings), ("$p", playerId));
        if (changed != 1) throw new Refusal("Insufficient balance");
        conn.Exec(
            """
            INSERT INTO transactions (id, player_id, kind, amount, from_deposit, from_bonus, from_winnings,
                transaction_type, log_type, payment_status, note, game_id, tournament_id, order_id, payout_to,
                admin_commission, created_at)
            VALUES ($id, $p, $kind, $amount, $d, $b, $w, $type, $log, $status, $note, $game, $tour, $order, $to, $adm, $t)
            """, tx,
            ("$id", m.Id), ("$p", playerId), ("$kind", m.Kind), ("$amount", m.Amount),
            ("$d", m.Deposit), ("$b", m.Bonus), ("$w", m.Winnings), ("$type", m.Type), ("$log", m.LogType),
            ("$status", m.Status), ("$note", m.Note), ("$game", m.GameId), ("$tour", m.TournamentId),
            ("$order", m.OrderId), ("$to", m.PayoutTo), ("$adm", m.AdminCommission), ("$t", time.Now()));
        return BalancesOf(conn, tx, playerId);
    }
}

public static class OrderStatus
{
    public const string Initiated = "INITIATED";
    public const string Paid = "PAID";
    public const string Success = "SUCCESS";
    public const string Failed = "FAILED";
}
