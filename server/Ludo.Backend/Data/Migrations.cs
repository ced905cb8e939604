using System.Data.Common;

namespace Ludo.Backend.Data;

/// <summary>
/// Schema steps in order. The database remembers the last step it ran in schema_version;
/// start-up runs the missing ones, each in its own transaction. Money columns hold whole paise.
/// </summary>
public static partial class Migrations
{
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE players (
            id TEXT PRIMARY KEY,
            email TEXT NOT NULL UNIQUE COLLATE NOCASE,
            first_name TEXT NOT NULL DEFAULT '',
            last_name TEXT NOT NULL DEFAULT '',
            picture TEXT NOT NULL DEFAULT '',
            phone TEXT NOT NULL DEFAULT '',
            country_code TEXT NOT NULL DEFAULT '',
            country TEXT NOT NULL DEFAULT '',
            gender TEXT NOT NULL DEFAULT '',
            dob TEXT NOT NULL DEFAULT '',
            pan_number TEXT NOT NULL DEFAULT '',
            pan_name TEXT NOT NULL DEFAULT '',
            aadhar_number TEXT NOT NULL DEFAULT '',
            aadhar_name TEXT NOT NULL DEFAULT '',
            device_token TEXT NOT NULL DEFAULT '',
            device_type TEXT NOT NULL DEFAULT '',
            state_code TEXT NOT NULL DEFAULT '',
            state_name TEXT NOT NULL DEFAULT '',
            latitude TEXT NOT NULL DEFAULT '',
            longitude TEXT NOT NULL DEFAULT '',
            refer_code TEXT NOT NULL UNIQUE,
            referred_by TEXT REFERENCES players(id),
            refer_count INTEGER NOT NULL DEFAULT 0,
            deposit INTEGER NOT NULL DEFAULT 0 CHECK (deposit >= 0),
            bonus INTEGER NOT NULL DEFAULT 0 CHECK (bonus >= 0),
            winnings INTEGER NOT NULL DEFAULT 0 CHECK (winnings >= 0),
            won_count INTEGER NOT NULL DEFAULT 0,
            join_count INTEGER NOT NULL DEFAULT 0,
            status TEXT NOT NULL DEFAULT 'active',
            role TEXT NOT NULL DEFAULT 'player',
            upi_id TEXT NOT NULL DEFAULT '',
            wallet_name TEXT NOT NULL DEFAULT '',
            wallet_address TEXT NOT NULL DEFAULT '',
            bank_name TEXT NOT NULL DEFAULT '',
            bank_ifsc TEXT NOT NULL DEFAULT '',
            bank_account TEXT NOT NULL DEFAULT '',
            bank_holder TEXT NOT NULL DEFAULT '',
            created_at TEXT NOT NULL
        );
        CREATE UNIQUE INDEX players_phone ON players(phone) WHERE phone <> '';

        CREATE TABLE tokens (
            hash TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id),
            created_at TEXT NOT NULL
        );

        CREATE TABLE transactions (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            id TEXT NOT NULL UNIQUE,
            player_id TEXT NOT NULL REFERENCES players(id),
            kind TEXT NOT NULL,
            amount INTEGER NOT NULL CHECK (amount >= 0),
            from_deposit INTEGER NOT NULL DEFAULT 0,
            from_bonus INTEGER NOT NULL DEFAULT 0,
            from_winnings INTEGER NOT NULL DEFAULT 0,
            transaction_type TEXT NOT NULL,
            log_type TEXT NOT NULL,
            payment_status TEXT NOT NULL,
            note TEXT NOT NULL DEFAULT '',
            game_id TEXT,
            tournament_id TEXT,
            order_id TEXT,
            payout_to TEXT,
            admin_commission TEXT,
            created_at TEXT NOT NULL
        );
        CREATE INDEX transactions_player ON transactions(player_id, seq);
        CREATE INDEX transactions_game ON transactions(player_id, game_id) WHERE game_id IS NOT NULL;
        CREATE UNIQUE INDEX transactions_one_prize ON transactions(player_id, game_id) WHERE kind = 'prize';
        CREATE UNIQUE INDEX transactions_one_deposit ON transactions(order_id) WHERE kind = 'deposit';

        CREATE TABLE tournaments (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            mode INTEGER NOT NULL,
            bet_amount INTEGER NOT NULL,
            players INTEGER NOT NULL,
            winner INTEGER NOT NULL,
            winner_row TEXT NOT NULL,
            prize INTEGER NOT NULL,
            time INTEGER NOT NULL,
            complexity INTEGER NOT NULL,
            interval INTEGER NOT NULL,
            bonus_amount_deduction INTEGER NOT NULL,
            min_fake_player INTEGER NOT NULL,
            max_fake_player INTEGER NOT NULL,
            bot INTEGER NOT NULL,
            active INTEGER NOT NULL,
            created_at TEXT NOT NULL,
            updated_at TEXT NOT NULL
        );

        CREATE TABLE banners (
            id TEXT PRIMARY KEY,
            status TEXT NOT NULL,
            location TEXT NOT NULL,
            banner_type TEXT NOT NULL,
            url TEXT NOT NULL,
            image TEXT NOT NULL,
            position INTEGER NOT NULL
        );

        CREATE TABLE pages (name TEXT PRIMARY KEY, body TEXT NOT NULL);

        CREATE TABLE coin_packs (position INTEGER PRIMARY KEY, coin INTEGER NOT NULL, amount INTEGER NOT NULL);

        CREATE TABLE coupons (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            coupon_amount INTEGER NOT NULL,
            min_amount INTEGER NOT NULL,
            image TEXT NOT NULL,
            active INTEGER NOT NULL,
            position INTEGER NOT NULL
        );

        CREATE TABLE payment_orders (
            id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id),
            gateway TEXT NOT NULL,
            amount INTEGER NOT NULL CHECK (amount > 0),
            coupon_id TEXT REFERENCES coupons(id),
            note TEXT NOT NULL DEFAULT '',
            status TEXT NOT NULL,
            created_at TEXT NOT NULL,
            settled_at TEXT
        );
        CREATE INDEX payment_orders_player ON payment_orders(player_id);

        CREATE TABLE coupon_redemptions (
            player_id TEXT NOT NULL REFERENCES players(id),
            coupon_id TEXT NOT NULL REFERENCES coupons(id),
            order_id TEXT NOT NULL REFERENCES payment_orders(id),
            created_at TEXT NOT NULL,
            PRIMARY KEY (player_id, coupon_id)
        );

        CREATE TABLE leaderboard_results (
            game_id TEXT NOT NULL,
            player_id TEXT NOT NULL,
            reported_by TEXT NOT NULL REFERENCES players(id),
            tournament_id TEXT NOT NULL,
            amount_won INTEGER NOT NULL,
            winner INTEGER NOT NULL,
            game_status TEXT NOT NULL,
            note TEXT NOT NULL,
            players TEXT NOT NULL,
            created_at TEXT NOT NULL,
            PRIMARY KEY (game_id, player_id)
        );
        CREATE INDEX leaderboard_results_time ON leaderboard_results(created_at);

        CREATE TABLE notifications (
            id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id),
            title TEXT NOT NULL,
            message TEXT NOT NULL,
            image TEXT NOT NULL,
            url TEXT NOT NULL,
            created_at TEXT NOT NULL
        );
        CREATE INDEX notifications_player ON notifications(player_id);

        CREATE TABLE tickets (
            id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id),
            subject TEXT NOT NULL,
            description TEXT NOT NULL,
            status TEXT NOT NULL,
            file TEXT,
            created_at TEXT NOT NULL,
            updated_at TEXT NOT NULL
        );
        CREATE INDEX tickets_player ON tickets(player_id);

        CREATE TABLE ticket_history (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            ticket_id TEXT NOT NULL REFERENCES tickets(id),
            sender TEXT NOT NULL,
            reply TEXT NOT NULL,
            created_at TEXT NOT NULL
        );

        CREATE TABLE otp_codes (
            player_id TEXT PRIMARY KEY REFERENCES players(id),
            phone TEXT NOT NULL,
            code_hash TEXT NOT NULL,
            expires_at TEXT NOT NULL,
            attempts INTEGER NOT NULL DEFAULT 0
        );
        """,
        // The development payment page answers only the order's own player: its link carries a secret
        // made for that order alone, kept here as a hash.
        """
        ALTER TABLE payment_orders ADD COLUMN page_key_hash TEXT;
        """,
        // Bonus money comes only from rewards drawn here: the day's wheel openings and the prizes
        // they won, each prize paid once by /creditBonus.
        """
        CREATE TABLE wheel_openings (
            id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id),
            opened_at TEXT NOT NULL,
            spins INTEGER NOT NULL DEFAULT 0,
            won INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX wheel_openings_player ON wheel_openings(player_id, opened_at);

        CREATE TABLE rewards (
            id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players(id),
            source TEXT NOT NULL,
            opening_id TEXT REFERENCES wheel_openings(id),
            piece INTEGER,
            amount INTEGER NOT NULL CHECK (amount > 0),
            created_at TEXT NOT NULL,
            paid_at TEXT,
            transaction_id TEXT UNIQUE
        );
        CREATE UNIQUE INDEX rewards_one_per_opening ON rewards(opening_id) WHERE opening_id IS NOT NULL;
        CREATE INDEX rewards_unpaid ON rewards(player_id, created_at) WHERE paid_at IS NULL;
        """,
        // A PAN or Aadhaar number belongs to the first account that verified it, kept only as a keyed
        // hash; the players' columns then hold the masked number. Existing clear numbers are hashed
        // at start-up (they need the key, which a schema step does not have).
        """
        CREATE TABLE kyc_numbers (
            kind TEXT NOT NULL,
            hash TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players(id),
            created_at TEXT NOT NULL,
            PRIMARY KEY (kind, hash)
        );
        CREATE INDEX kyc_numbers_player ON kyc_numbers(player_id);
        """,
        """
        -- A match is a relay room closed by its start. The table's figures are copied in, so that a
        -- table edited while a match runs cannot change what that match's players pay or win.
        CREATE TABLE matches (
            room TEXT PRIMARY KEY,
            lobby_id TEXT NOT NULL REFERENCES tournaments(id),
            maxp INTEGER NOT NULL CHECK (maxp IN (2, 4)),
            mode INTEGER NOT NULL,
            fee INTEGER NOT NULL CHECK (fee >= 0),
            bonus_cut INTEGER NOT NULL CHECK (bonus_cut >= 0),
            prize INTEGER NOT NULL CHECK (prize >= 0),
            time_minutes INTEGER NOT NULL,
            refereed INTEGER NOT NULL,
            status TEXT NOT NULL DEFAULT 'live' CHECK (status IN ('live', 'over', 'aborted')),
            started_at TEXT NOT NULL,
            started_ms INTEGER NOT NULL,
            recorded_at TEXT NOT NULL,
            applied_seq INTEGER NOT NULL DEFAULT 0,
            last_frame_ms INTEGER NOT NULL,
            start_draws TEXT NOT NULL DEFAULT '[]',
            ended_at TEXT
        );
        CREATE INDEX matches_live ON matches(status) WHERE status = 'live';

        CREATE TABLE match_seats (
            room TEXT NOT NULL REFERENCES matches(room),
            seat INTEGER NOT NULL CHECK (seat BETWEEN 1 AND 4),
            user_id TEXT NOT NULL,
            name TEXT NOT NULL,
            bot INTEGER NOT NULL,
            PRIMARY KEY (room, seat)
        );
        CREATE INDEX match_seats_player ON match_seats(user_id, room);

        -- What the relay delivered to a room, in its order. A roll drawn here is kept with the
        -- numbers drawn for it, so that a restart replays the match to the same board.
        CREATE TABLE match_frames (
            room TEXT NOT NULL REFERENCES matches(room),
            seq INTEGER NOT NULL CHECK (seq > 0),
            at INTEGER NOT NULL,
            from_id TEXT NOT NULL,
            ev TEXT NOT NULL,
            data TEXT NOT NULL,
            roll INTEGER NOT NULL DEFAULT 0,
            draws TEXT NOT NULL DEFAULT '[]',
            accepted INTEGER NOT NULL,
            reason TEXT,
            PRIMARY KEY (room, seq)
        ) WITHOUT ROWID;

        CREATE TABLE match_verdicts (
            room TEXT PRIMARY KEY REFERENCES matches(room),
            reason TEXT NOT NULL,
            draw INTEGER NOT NULL,
            refund INTEGER NOT NULL,
            payouts TEXT NOT NULL,
            ranking TEXT NOT NULL,
            scores TEXT NOT NULL,
            decided_at TEXT NOT NULL,
            settled_at TEXT
        );
        CREATE INDEX match_verdicts_unsettled ON match_verdicts(room) WHERE settled_at IS NULL;

        -- One prize and one refund at most per player and match, whoever pays it first (the
        -- settlement right after the verdict, the sweeper, or the player's own claim).
        CREATE TABLE match_payouts (
            room TEXT NOT NULL REFERENCES matches(room),
            player_id TEXT NOT NULL REFERENCES players(id),
            kind TEXT NOT NULL CHECK (kind IN ('prize', 'refund')),
            amount INTEGER NOT NULL CHECK (amount >= 0),
            transaction_id TEXT NOT NULL,
            paid_at TEXT NOT NULL,
            claimed_at TEXT,
            PRIMARY KEY (player_id, room, kind)
        );
        CREATE INDEX match_payouts_room ON match_payouts(room);

        -- A fee call repeated with the same request id gets the first call's outcome.
        ALTER TABLE transactions ADD COLUMN request_id TEXT;
        CREATE UNIQUE INDEX transactions_request ON transactions(player_id, request_id) WHERE request_id IS NOT NULL;
        CREATE UNIQUE INDEX transactions_one_refund ON transactions(player_id, game_id) WHERE kind = 'refund';
        CREATE TABLE ledger_requests (
            player_id TEXT NOT NULL REFERENCES players(id),
            request_id TEXT NOT NULL,
            operation TEXT NOT NULL,
            amount INTEGER NOT NULL,
            game_id TEXT NOT NULL,
            ok INTEGER NOT NULL,
            error TEXT,
            deposit INTEGER NOT NULL,
            bonus INTEGER NOT NULL,
            winnings INTEGER NOT NULL,
            created_at TEXT NOT NULL,
            PRIMARY KEY (player_id, request_id)
        );
        """,
        // Tokens expire, and a new sign-in on a device replaces that device's token. Tokens issued
        // before this step keep working for the usual lifetime from their issue.
        """
        ALTER TABLE tokens ADD COLUMN expires_at TEXT;
        ALTER TABLE tokens ADD COLUMN device TEXT NOT NULL DEFAULT '';
        UPDATE tokens SET expires_at = strftime('%Y-%m-%dT%H:%M:%fZ', created_at, '+30 days');
        CREATE INDEX tokens_player_device ON tokens(player_id, device);
        """,
        // A paid match's numbers come from seeds fixed at its start: the server's (revealed at the
        // verdict, hex) and the players' own, in seat order (a JSON list).
        """
        CREATE TABLE match_dice (
            room TEXT PRIMARY KEY REFERENCES matches(room),
            server_seed TEXT NOT NULL,
            client_seeds TEXT NOT NULL
        );
        """,
        // Tokens that ended (a new sign-in on the device, expiry), kept a while for the relays' feed;
        // its ids increase in commit order. The first row only holds the cursor's start, so that a
        // relay's first cursor is never 0, which asks for the cursor alone.
        """
        CREATE TABLE revoked_tokens (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            hash TEXT NOT NULL,
            revoked_at TEXT NOT NULL
        );
        CREATE INDEX revoked_tokens_at ON revoked_tokens(revoked_at);
        INSERT INTO revoked_tokens (hash, revoked_at) VALUES ('', '');
        CREATE INDEX tokens_expires ON tokens(expires_at);
        """,
        // Pictures and ticket attachments where several backends share the ledger (on SQLite they
        // stay files in the data folder): kind 'files' or 'uploads', by the plain name served.
        """
        CREATE TABLE stored_files (
            kind TEXT NOT NULL,
            name TEXT NOT NULL,
            bytes BLOB NOT NULL,
            created_at TEXT NOT NULL,
            PRIMARY KEY (kind, name)
        );
        """,
        // A sign-in no longer ends the device's token at once: the old one is marked with the hash of
        // the one that replaced it and ends when a newer one is first used (or after a short handover,
        // if none is); the new one is marked as having such tokens to end.
        """
        ALTER TABLE tokens ADD COLUMN replaced_by TEXT;
        ALTER TABLE tokens ADD COLUMN supersedes INTEGER NOT NULL DEFAULT 0;
        """,
        // What each player has paid into each match so far, kept by the fees themselves: a fee's check
        // against the table's fee reads one row, however many entry rows the player paid in.
        """
        CREATE TABLE match_entries (
            room TEXT NOT NULL REFERENCES matches(room),
            player_id TEXT NOT NULL REFERENCES players(id),
            entries INTEGER NOT NULL,
            paid INTEGER NOT NULL,
            bonus INTEGER NOT NULL,
            PRIMARY KEY (room, player_id)
        ) WITHOUT ROWID;
        INSERT INTO match_entries (room, player_id, entries, paid, bonus)
        SELECT t.game_id, t.player_id, COUNT(*), SUM(t.amount), SUM(-t.from_bonus) FROM transactions t
        WHERE t.kind = 'entry' AND t.game_id IN (SELECT room FROM matches)
        GROUP BY t.game_id, t.player_id;
        """,
        // The feed also tells the backends' token caches of a token whose expiry a sign-in brought
        // forward (the handover's deadline): such an entry is not an end, and the relays never see it.
        """
        ALTER TABLE revoked_tokens ADD COLUMN ended INTEGER NOT NULL DEFAULT 1;
        """,
        // Private tables: a code the host hands to friends, bound to one of the public tables (its
        // mode, seats and fee), open until its room starts (room set) or it expires; the players
        // who entered it are the only ones the relays seat there.
        """
        CREATE TABLE private_tables (
            code TEXT PRIMARY KEY,
            lobby_id TEXT NOT NULL REFERENCES tournaments(id),
            players INTEGER NOT NULL,
            host_id TEXT NOT NULL REFERENCES players(id),
            created_at TEXT NOT NULL,
            expires_at TEXT NOT NULL,
            room TEXT
        );
        CREATE INDEX private_tables_expires ON private_tables(expires_at);
        CREATE TABLE private_table_guests (
            code TEXT NOT NULL REFERENCES private_tables(code),
            player_id TEXT NOT NULL REFERENCES players(id),
            joined_at TEXT NOT NULL,
            PRIMARY KEY (code, player_id)
        ) WITHOUT ROWID;
        """,
        // A ticket about a match names it (a match its player sat in), so that support can watch it again.
        """
        ALTER TABLE tickets ADD COLUMN game_id TEXT;
        """,
    ];

    /// <summary>
    /// Derived from the array, so it rises by itself when a script is appended. With the six
    /// entries above it is 6, the same number schema_version holds once Run has applied the last of
    /// them, which makes the two directly comparable.
    /// </summary>
    public static int Latest => Steps.Length;

    public static void Run(Db db)
    {
        using var conn = db.Open();
        var postgres = db.IsPostgres;
        if (PostgresSteps.Length != Steps.Length)
            throw new InvalidOperationException($"{Steps.Length} schema steps for SQLite but {PostgresSteps.Length} for PostgreSQL");
        if (postgres) conn.Exec(PostgresPrelude, null);
        else conn.Exec("PRAGMA journal_mode = WAL;", null);
        conn.Exec($"CREATE TABLE IF NOT EXISTS schema_version (version {(postgres ? "BIGINT" : "INTEGER")} NOT NULL)", null);
        var current = Convert.ToInt32(conn.Scalar("SELECT COALESCE(MAX(version), 0) FROM schema_version", null));
        for (var step = current; step < Steps.Length; step++)
        {
            using var tx = conn.BeginWrite();
            conn.Exec(postgres ? PostgresSteps[step] : Steps[step], tx);
            conn.Exec("DELETE FROM schema_version", tx);
            conn.Exec("INSERT INTO schema_version (version) VALUES (@v)", tx, ("@v", step + 1));
            tx.Commit();
        }
    }
}
