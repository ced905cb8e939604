/*
 * Fills an empty database with its starting content and gives a new player their first
 * notifications. Run opens its own connection and does its work in one write transaction, asking
 * Empty before each block and committing once at the end, so a failure part way leaves none of
 * that run's rows. WelcomeNotifications instead writes through the connection and transaction it
 * is handed and leaves the commit to its caller. The image names and coupon terms stored here
 * match the pictures drawn by SeedPictures, so a change in one place must be carried to the other.
 */
using System.Data.Common;
using System.Text.Json;
using Ludo.Backend.Infrastructure;
using Ludo.Rules;

namespace Ludo.Backend.Data;

/// <summary>
/// What a fresh install needs to be playable: tables of every mode and size, free and paid,
/// with and without bots, banners, pages, cash packs and coupons. Each kind is seeded only
/// while its table is empty, so an operator's own rows are never overwritten.
/// </summary>
public static class Seed
{
    public static void Run(Db db, TimeProvider time)
    {
        using var conn = db.Open();
        // Declared after the connection, so it is disposed first; leaving by an exception before
        // Commit rolls all the blocks back.
        using var tx = conn.BeginWrite();
        var now = time.GetUtcNow();
        // Tournament rounds are scheduled from createdAt; a whole hour keeps the schedule readable.
        var anchor = Clock.Text(new DateTimeOffset(now.Year, now.Month, now.Day, now.Hour, 0, 0, TimeSpan.Zero));

        if (Empty(conn, tx, "tournaments"))
        {
            // Counts the rows across all modes and sizes; it drives the complexity, interval and
            // fake-player values below.
            var n = 0;
            foreach (var mode in Enum.GetValues<TableMode>())
            {
                foreach (var seats in new[] { 2, 4 })
                {
                    // (fee, bonus part, bots) — a free table, a small one with bots, a big one without.
                    foreach (var (fee, bonusCut, bot) in new[] { (0, 0, true), (10, 2, true), (50, 5, false) })
                    {
                        n++;
                        // Worked in whole rupees with integer division: fee 10 with 2 seats gives
                        // a pot of 20 and a prize of 18; fee 50 with 4 seats gives 200 and 180. A
                        // free table gets 0.
                        var pot = fee * seats;
                        var prize = pot - pot / 10; // the house keeps a tenth
                        var name = $"{mode} {seats}P " + (fee == 0 ? "Free" : $"₹{fee}");
                        // bet_amount and prize are stored times 100, while winner_row keeps whole
                        // rupees as text: a prize of 18 is stored as 1800 and ["18"]. As three
                        // fees are tried per size, (n - 1) % 3 follows the fee: free tables get
                        // complexity 1 and interval 2, the ₹10 ones 2 and 5, the ₹50 ones 3 and
                        // 10.
                        conn.Exec(
                            """
                            INSERT INTO tournaments (id, name, mode, bet_amount, players, winner, winner_row, prize, time,
                                complexity, interval, bonus_amount_deduction, min_fake_player, max_fake_player, bot, active,
                                created_at, updated_at)
                            VALUES (@id, @name, @mode, @fee, @seats, 1, @row, @prize, @time, @cx, @interval, @cut, @min, @max,
                                @bot, 1, @t, @t)
                            """, tx,
                            ("@id", $"t{(int)mode}{seats}{fee:000}" + Ids.New()[..12]), ("@name", name), ("@mode", (int)mode),
                            ("@fee", fee * 100L), ("@seats", seats), ("@row", JsonSerializer.Serialize(new[] { prize.ToString() })),
                            ("@prize", prize * 100L), ("@time", mode == TableMode.Timer ? 5 : 10), ("@cx", (n - 1) % 3 + 1),
                            ("@interval", new[] { 2, 5, 10 }[(n - 1) % 3]), ("@cut", bonusCut),
                            ("@min", 5 + n), ("@max", 60 + 10 * n), ("@bot", bot ? 1 : 0), ("@t", anchor));
                    }
                }
            }
            // An inactive table, which the client must never list.
            conn.Exec(
                """
                INSERT INTO tournaments (id, name, mode, bet_amount, players, winner, winner_row, prize, time, complexity,
                    interval, bonus_amount_deduction, min_fake_player, max_fake_player, bot, active, created_at, updated_at)
                VALUES (@id, 'Classic 2P Retired', @mode, 2000, 2, 1, '["36"]', 3600, 10, 2, 5, 0, 10, 50, 1, 0, @t, @t)
                """, tx, ("@id", "tretired" + Ids.New()[..12]), ("@mode", (int)TableMode.Classic), ("@t", anchor));
        }

        if (Empty(conn, tx, "banners"))
        {
            var banners = new (string Status, string Location, string Type, string Url, string Image)[]
            {
                ("active", "LEADERBOARD", "banner", "", "banner-leaderboard-1.png"),
                ("active", "LEADERBOARD", "banner", "https://example.com/offers", "banner-leaderboard-2.png"),
                ("active", "HOME", "fullscreen", "", "banner-home.png"),
                ("inactive", "HOME", "fullscreen", "", "banner-home.png"),
            };
            // The array order becomes the stored position, starting at 0.
            for (var i = 0; i < banners.Length; i++)
            {
                var b = banners[i];
                conn.Exec("INSERT INTO banners (id, status, location, banner_type, url, image, position) VALUES (@id, @s, @l, @ty, @u, @img, @pos)",
                    tx, ("@id", Ids.New()), ("@s", b.Status), ("@l", b.Location), ("@ty", b.Type), ("@u", b.Url),
                    ("@img", b.Image), ("@pos", i));
            }
        }

        if (Empty(conn, tx, "pages"))
        {
            conn.Exec("INSERT INTO pages (name, body) VALUES ('terms', @b)", tx, ("@b", SeedPages.Terms));
            conn.Exec("INSERT INTO pages (name, body) VALUES ('policy', @b)", tx, ("@b", SeedPages.Policy));
            // The number is padded to two digits so that names sorted as text keep the array's
            // order: "help:02:" comes before "help:10:".
            for (var i = 0; i < SeedPages.Help.Length; i++)
                conn.Exec("INSERT INTO pages (name, body) VALUES (@n, @b)", tx,
                    ("@n", $"help:{i + 1:00}:{SeedPages.Help[i].Title}"), ("@b", SeedPages.Help[i].Body));
        }

        if (Empty(conn, tx, "coin_packs"))
        {
            // Pairs of coin and amount, stored as written, without the factor of 100 used for
            // tournaments and coupons. From 2000 coins up the amount is lower than the coin count.
            var packs = new[] { (50, 50), (100, 100), (250, 250), (500, 500), (1000, 1000), (2000, 1900), (5000, 4500) };
            for (var i = 0; i < packs.Length; i++)
                conn.Exec("INSERT INTO coin_packs (position, coin, amount) VALUES (@i, @c, @a)", tx,
                    ("@i", i), ("@c", packs[i].Item1), ("@a", packs[i].Item2));
        }

        if (Empty(conn, tx, "coupons"))
        {
            // Amounts are in hundredths of a rupee: 1000 off a minimum of 10000 is the "₹10 bonus
            // on ₹100" that the coupon picture, the home banner and the welcome notification spell
            // out.
            conn.Exec("INSERT INTO coupons (id, name, coupon_amount, min_amount, image, active, position) VALUES (@id, 'WELCOME10', 1000, 10000, 'coupon-welcome.png', 1, 0)",
                tx, ("@id", "cpwelcome" + Ids.New()[..12]));
            conn.Exec("INSERT INTO coupons (id, name, coupon_amount, min_amount, image, active, position) VALUES (@id, 'BIG50', 5000, 50000, 'coupon-big.png', 1, 1)",
                tx, ("@id", "cpbig" + Ids.New()[..12]));
        }
        tx.Commit();
    }

    /// <summary>The notifications every new player finds in the list.</summary>
    public static void WelcomeNotifications(DbConnection conn, DbTransaction tx,
        string playerId, string now)
    {
        // The three rows get the same created_at, so that column alone cannot order them. Nothing
        // checks for earlier rows: a second call for the same player adds all three again under
        // new ids.
        var items = new[]
        {
            ("Welcome to Ludo!", "Your account is ready. Pick a table from the home page and roll the dice.", "notification-welcome.png", ""),
            ("First deposit offer", "Add ₹100 or more with the coupon WELCOME10 and get ₹10 bonus.", "notification-offer.png", ""),
            ("Play fair", "Matches are played live against real players and bots. Good luck!", "notification-welcome.png", ""),
        };
        foreach (var (title, message, image, url) in items)
            conn.Exec("INSERT INTO notifications (id, player_id, title, message, image, url, created_at) VALUES (@id, @p, @ti, @m, @img, @u, @t)",
                tx, ("@id", Ids.New()), ("@p", playerId), ("@ti", title), ("@m", message), ("@img", image), ("@u", url), ("@t", now));
    }

    /// <summary>
    /// Counts inside the caller's transaction, and inactive rows count too: one retired tournament
    /// is enough to stop that block. The name is put into the text because SQL parameters stand for
    /// values, not for tables.
    /// </summary>
    private static bool Empty(DbConnection conn, DbTransaction tx, string table) =>
        // table is one of the fixed names above, never outside input
        Convert.ToInt64(conn.Scalar($"SELECT COUNT(*) FROM {table}", tx)) == 0;
}
