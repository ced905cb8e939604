/*
 * Serves the signed-in player's account under /api/v1/players: profile and KYC numbers, phone
 * verification by code, referral and app version. The handlers that save something read the form,
 * check the fields and then do their database work inside one db.WriteAsync call; the three
 * profile saves end by reading the player back through ProfileOf, so GET and POST answer with the
 * same shape. Phone verification takes two calls in order: SendOtp stores a hashed code in the
 * player's otp_codes row, and VerifyPhone checks and deletes that row. The player id comes from
 * the HttpContext, not from a form field.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Ludo.Backend.Data;
using Ludo.Backend.Infrastructure;
using System.Data.Common;
using Microsoft.Extensions.Options;

namespace Ludo.Backend.Apis;

/// <summary>The signed-in player's own account: profile, KYC, phone, referral, app version.</summary>
public static partial class PlayersApi
{
    public static void MapPlayersApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/api/v1/players");
        api.MapGet("/profile", GetProfile);
        api.MapPost("/profile", SaveProfile);
        api.MapPost("/profile/pan", SavePan);
        api.MapPost("/profile/aadhaar", SaveAadhaar);
        api.MapPost("/sendotp", SendOtp).Limited(LimitKind.Otp);
        api.MapPost("/verify-phone", VerifyPhone).Limited(LimitKind.Otp);
        api.MapPost("/refer", Refer);
        api.MapGet("/versionlist", GetVersionList);
    }

    /// <summary>
    /// Letters of either case pass, so callers upper-case the value before binding it; abcde1234f
    /// and ABCDE1234F then count as the same number.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z]{5}\d{4}[A-Za-z]$")] private static partial Regex PanPattern();
    [GeneratedRegex(@"^\d{12}$")] private static partial Regex AadhaarPattern();
    [GeneratedRegex(@"^\d{10}$")] private static partial Regex PhonePattern();
    /// <summary>
    /// Wider than the six digits SendOtp generates: a four-digit guess passes this check, then
    /// fails the hash comparison and uses up an attempt.
    /// </summary>
    [GeneratedRegex(@"^\d{4,8}$")] private static partial Regex CodePattern();

    /// <summary>The player object as the profile reply carries it.</summary>
    public static object? ProfileOf(DbConnection conn, DbTransaction? tx, string playerId) =>
        conn.One("SELECT * FROM players WHERE id = @p", tx, r =>
        {
            var b = new Balances(r.Long("deposit"), r.Long("bonus"), r.Long("winnings"));
            // Both numbers are needed for "completed"; a player with only a PAN stays "pending".
            var kycDone = r.Str("pan_number") != "" && r.Str("aadhar_number") != "";
            return (object)new
            {
                // These property names become keys of the reply, odd spellings such as winings
                // included, so renaming one changes what clients receive.
                _id = r.Str("id"),
                email = r.Str("email"),
                firstName = r.Str("first_name"),
                lastName = r.Str("last_name"),
                picture = r.Str("picture"),
                phone = r.Str("phone"),
                countryCode = r.Str("country_code"),
                country = r.Str("country"),
                gender = r.Str("gender"),
                dob = r.Str("dob"),
                panNumber = r.Str("pan_number"),
                aadharNumber = r.Str("aadhar_number"),
                kycStatus = kycDone ? "completed" : "pending",
                deviceType = r.Str("device_type"),
                status = r.Str("status"),
                role = r.Str("role"),
                refer_code = r.Str("refer_code"),
                refer_count = r.Long("refer_count"),
                wonCount = r.Long("won_count"),
                joinCount = r.Long("join_count"),
                createdAt = r.Str("created_at"),
                balance = Money.ToRupees(b.Total),
                deposit = Money.ToRupees(b.Deposit),
                winings = Money.ToRupees(b.Winnings),
                bonus = Money.ToRupees(b.Bonus),
            };
        }, ("@p", playerId));

    /// <summary>
    /// Reads outside a transaction; a missing player row gives null, which becomes a failure reply
    /// instead of an empty profile.
    /// </summary>
    private static IResult GetProfile(HttpContext http, Db db) =>
        db.Read(c => ProfileOf(c, null, http.PlayerId())) is { } profile ? Reply.Ok(profile) : Reply.Fail("Player not found");

    private static async Task<IResult> SaveProfile(HttpContext http, Db db, KycNumbers kyc, TimeProvider time)
    {
        var form = await http.Request.FormOf();
        var gender = form.Text("gender", 20);
        // Drops double quotes, so a date sent as a quoted JSON string is stored bare: "2000-01-31"
        // with its quotes becomes 2000-01-31.
        var dob = form.Text("dob", 30).Replace("\"", "");
        var country = form.Text("country", 60);
        var pan = form.Text("panNumber", 20);
        var aadhaar = form.Text("aadharNumber", 20);
        // Both numbers are checked before the transaction opens, so a bad AADHAAR also stops a
        // valid PAN sent with it from being saved.
        if (pan != "" && !PanPattern().IsMatch(pan)) return Reply.Fail("Please enter a valid PAN number.");
        if (aadhaar != "" && !AadhaarPattern().IsMatch(aadhaar)) return Reply.Fail("Please enter a valid AADHAAR number.");
        // KYC readiness matters only when a number was sent; a save of gender, dob or country
        // alone still goes through without it.
        if ((pan != "" || aadhaar != "") && !kyc.Ready) return Reply.Fail(KycNumbers.Unavailable);
        // An empty field means "not part of this save", never "erase".
        var profile = await db.WriteAsync((conn, tx) =>
        {
            var now = time.Now();
            // The variable is overwritten with what Bind returns, and that value, not the number
            // as typed, goes into the UPDATE below.
            if (pan != "") pan = kyc.Bind(conn, tx, KycNumbers.Pan, pan.ToUpperInvariant(), http.PlayerId(), now);
            if (aadhaar != "") aadhaar = kyc.Bind(conn, tx, KycNumbers.Aadhaar, aadhaar, http.PlayerId(), now);
            conn.Exec(
                """
                UPDATE players SET
                    gender = CASE WHEN @g <> '' THEN @g ELSE gender END,
                    dob = CASE WHEN @d <> '' THEN @d ELSE dob END,
                    country = CASE WHEN @c <> '' THEN @c ELSE country END,
                    pan_number = CASE WHEN @pan <> '' THEN @pan ELSE pan_number END,
                    aadhar_number = CASE WHEN @a <> '' THEN @a ELSE aadhar_number END
                WHERE id = @p
                """, tx, ("@g", gender), ("@d", dob), ("@c", country), ("@pan", pan), ("@a", aadhaar),
                ("@p", http.PlayerId()));
            // Read on the same connection and transaction, so the reply already shows the values
            // just written.
            return ProfileOf(conn, tx, http.PlayerId());
        });
        return Reply.Ok(profile);
    }

    /// <summary>
    /// Unlike SaveProfile, this requires a name along with the number and stores it in pan_name,
    /// which SaveProfile leaves untouched.
    /// </summary>
    private static async Task<IResult> SavePan(HttpContext http, Db db, KycNumbers kyc, TimeProvider time)
    {
        var form = await http.Request.FormOf();
        var name = form.Text("firstName", 60);
        var pan = form.Text("panNumber", 20);
        if (name == "") return Reply.Fail("Please enter your name.");
        if (!PanPattern().IsMatch(pan)) return Reply.Fail("Please enter a valid PAN number.");
        if (!kyc.Ready) return Reply.Fail(KycNumbers.Unavailable);
        var profile = await db.WriteAsync((conn, tx) =>
        {
            // Bind runs in the same transaction as the UPDATE, and only its result is written to
            // the player row.
            var shown = kyc.Bind(conn, tx, KycNumbers.Pan, pan.ToUpperInvariant(), http.PlayerId(), time.Now());
            conn.Exec("UPDATE players SET pan_number = @n, pan_name = @name WHERE id = @p", tx,
                ("@n", shown), ("@name", name), ("@p", http.PlayerId()));
            return ProfileOf(conn, tx, http.PlayerId());
        });
        return Reply.Ok(profile);
    }

    /// <summary>
    /// The AADHAAR twin of SavePan: same order of checks, but digits need no upper-casing, and it
    /// fills aadhar_number and aadhar_name.
    /// </summary>
    private static async Task<IResult> SaveAadhaar(HttpContext http, Db db, KycNumbers kyc, TimeProvider time)
    {
        var form = await http.Request.FormOf();
        var name = form.Text("firstName", 60);
        var aadhaar = form.Text("aadharNumber", 20);
        if (name == "") return Reply.Fail("Please enter your name.");
        if (!AadhaarPattern().IsMatch(aadhaar)) return Reply.Fail("Please enter a valid AADHAAR number.");
        if (!kyc.Ready) return Reply.Fail(KycNumbers.Unavailable);
        var profile = await db.WriteAsync((conn, tx) =>
        {
            var shown = kyc.Bind(conn, tx, KycNumbers.Aadhaar, aadhaar, http.PlayerId(), time.Now());
            conn.Exec("UPDATE players SET aadhar_number = @n, aadhar_name = @name WHERE id = @p", tx,
                ("@n", shown), ("@name", name), ("@p", http.PlayerId()));
            return ProfileOf(conn, tx, http.PlayerId());
        });
        return Reply.Ok(profile);
    }

    /// <summary>
    /// The player id is part of the hashed text, so the same code gives different hashes for two
    /// players. SendOtp and VerifyPhone must both build the hash here, or no code would ever match.
    /// </summary>
    private static string CodeHash(string playerId, string code) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(playerId + ":" + code)));

    private static async Task<IResult> SendOtp(HttpContext http, Db db, IOptions<BackendOptions> options,
        TimeProvider time, ILoggerFactory logs)
    {
        // Refuses before reading the form unless the Development option is on, because the only
        // delivery of the code below is the server log.
        if (!options.Value.Development) return Reply.Fail("Phone verification is not available right now");
        var form = await http.Request.FormOf();
        var phone = form.Text("phone", 20);
        if (!PhonePattern().IsMatch(phone)) return Reply.Fail("Please enter a valid 10-digit mobile number");
        var playerId = http.PlayerId();
        // The upper bound is exclusive, so the draw is 0 to 999999, and D6 keeps leading zeros: 42
        // becomes 000042.
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");
        var taken = await db.WriteAsync((conn, tx) =>
        {
            // Only another player's claim on the number blocks it; a player may request a code for
            // the number already on their own account.
            if (conn.Scalar("SELECT 1 FROM players WHERE phone = @ph AND id <> @p", tx, ("@ph", phone), ("@p", playerId)) is not null)
                return true;
            // A player has one code row. A new request replaces phone, hash and expiry and sets
            // attempts back to 0, so the earlier code stops working and the ten minutes start
            // again.
            conn.Exec(
                """
                INSERT INTO otp_codes (player_id, phone, code_hash, expires_at, attempts) VALUES (@p, @ph, @h, @x, 0)
                ON CONFLICT(player_id) DO UPDATE SET phone = @ph, code_hash = @h, expires_at = @x, attempts = 0
                """, tx, ("@p", playerId), ("@ph", phone), ("@h", CodeHash(playerId, code)),
                ("@x", Clock.Text(time.GetUtcNow().AddMinutes(10))));
            return false;
        });
        if (taken) return Reply.Fail("This phone number is already in use");
        // Development stand-in for SMS delivery: the code goes to the server log.
        logs.CreateLogger("Ludo.Backend.Otp").LogWarning("OTP for phone {Phone}: {Code}", phone, code);
        return Reply.Ok(new { phone });
    }

    private static async Task<IResult> VerifyPhone(HttpContext http, Db db, TimeProvider time)
    {
        var form = await http.Request.FormOf();
        var phone = form.Text("phone", 20);
        var code = form.Text("code", 20);
        if (!PhonePattern().IsMatch(phone)) return Reply.Fail("Please enter a valid 10-digit mobile number");
        if (!CodePattern().IsMatch(code)) return Reply.Fail("Please enter a valid OTP");
        var playerId = http.PlayerId();
        // The lambda returns the error text, or null on success, where Refer throws a Refusal; a
        // normal return is what lets the raised attempt count be kept.
        var error = await db.WriteAsync((conn, tx) =>
        {
            // Guesses sent at once are counted one after the other, so none slips past the limit.
            var otp = conn.One(Locks.PhoneCode.For(conn), tx,
                r => new { Phone = r.GetString(0), Hash = r.GetString(1), Expires = r.GetString(2), Attempts = r.GetInt64(3) },
                ("@p", playerId));
            // The code is tied to the number it was requested for: one requested for a first
            // number cannot confirm a second.
            if (otp is null || otp.Phone != phone) return "Request a new OTP for this number";
            // Expiry is stored as text and compared ordinally, which is right only while the
            // clock's text format sorts in time order. A code is still accepted at the exact
            // moment of expiry.
            if (string.CompareOrdinal(otp.Expires, time.Now()) < 0) return "The OTP has expired, request a new one";
            // Tested before the hash, so after five wrong guesses even the right code is refused
            // until SendOtp resets the count. With attempts at 4, a fifth guess is still checked.
            if (otp.Attempts >= 5) return "Too many attempts, request a new OTP";
            // Compares in a time that does not depend on where the hashes differ; both are hex
            // texts of one SHA-256 hash and so equally long.
            if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(otp.Hash), Encoding.ASCII.GetBytes(CodeHash(playerId, code))))
            {
                // The failed attempt must count, so this transaction commits.
                conn.Exec("UPDATE otp_codes SET attempts = attempts + 1 WHERE player_id = @p", tx, ("@p", playerId));
                return "Invalid OTP";
            }
            // Checked again because another player may have verified this number after the code
            // was sent.
            if (conn.Scalar("SELECT 1 FROM players WHERE phone = @ph AND id <> @p", tx, ("@ph", phone), ("@p", playerId)) is not null)
                return "This phone number is already in use";
            conn.Exec("UPDATE players SET phone = @ph WHERE id = @p", tx, ("@ph", phone), ("@p", playerId));
            // Deleting the row makes the code single-use; a repeat of the same request is told to
            // ask for a new OTP.
            conn.Exec("DELETE FROM otp_codes WHERE player_id = @p", tx, ("@p", playerId));
            return null;
        });
        return error is null ? Reply.Ok(new { phone }) : Reply.Fail(error);
    }

    /// <summary>
    /// Records who referred the player and raises the referrer's count; no bonus is credited here.
    /// </summary>
    private static async Task<IResult> Refer(HttpContext http, Db db)
    {
        var form = await http.Request.FormOf();
        // Upper-cased before the lookup, so ab12cd finds a stored AB12CD.
        var code = form.Text("referId", 20).ToUpperInvariant();
        if (code.Length != 6) return Reply.Fail("Refer Code must be 6 characters long");
        var playerId = http.PlayerId();
        await db.WriteAsync((conn, tx) =>
        {
            var referrer = conn.Scalar("SELECT id FROM players WHERE refer_code = @c", tx, ("@c", code)) as string
                ?? throw new Refusal("Invalid Refer Code");
            if (referrer == playerId) throw new Refusal("You cannot use your own refer code");
            // Both players are locked in one call, before either row is changed.
            Locks.Wallets(conn, tx, playerId, referrer);
            // Two codes sent at once: the second finds the first applied and counts for nobody.
            if (conn.Exec("UPDATE players SET referred_by = @r WHERE id = @p AND referred_by IS NULL", tx,
                    ("@r", referrer), ("@p", playerId)) != 1)
                throw new Refusal("A refer code was already applied to your account");
            // Reached only when the UPDATE above changed one row, so a player adds to a referrer's
            // count at most once.
            conn.Exec("UPDATE players SET refer_count = refer_count + 1 WHERE id = @r", tx, ("@r", referrer));
            // Only gives the lambda a result to return; the caller ignores it.
            return 0;
        });
        return Reply.Ok(new { referId = code });
    }

    /// <summary>
    /// Answers with an array of one element whose version comes from configuration, so no database
    /// is read.
    /// </summary>
    private static IResult GetVersionList(IOptions<BackendOptions> options) =>
        Reply.Ok(new[] { new { versionControle = options.Value.AppVersion } });
}
