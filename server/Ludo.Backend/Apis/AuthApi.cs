using System.Text.Json;
using Ludo.Backend.Data;
using Ludo.Backend.Infrastructure;
using Microsoft.Extensions.Options;

namespace Ludo.Backend.Apis;

/// <summary>The calls a client makes before it holds a token.</summary>
public static class AuthApi
{
    public static void MapAuthApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/api/v1/auth");
        api.MapGet("/maintanance", GetMaintanance);
        api.MapPost("/player/registeremail", RegisterEmail).Limited(LimitKind.SignIn);
    }

    /// <summary>
    /// The picture links are absolute and start with the base URL of this very request. Range(1, 6)
    /// yields bot1.png to bot6.png, names that the files endpoint's pattern accepts.
    /// </summary>
    private static IResult GetMaintanance(HttpRequest request, IOptions<BackendOptions> options)
    {
        var s = options.Value;
        var files = request.BaseUrl() + "/api/v1/files/";
        return Reply.Ok(new
        {
            minwithdraw = s.MinWithdraw,
            coinshop = s.CoinShop,
            bot_profile = Enumerable.Range(1, 6).Select(i => $"{files}bot{i}.png").ToArray(),
            // The client marks its screens while it talks to a backend whose stand-ins let anyone in.
            development = s.Development,
        });
    }

    /// <summary>
    /// Fields are never null: ReadRegistration turns a missing value into "", so the checks below
    /// test Length instead of null.
    /// </summary>
    private sealed record Registration(string Email, string DeviceToken, string CountryCode, string FirebaseToken,
        string FirstName, string Picture, string StateCode, string StateName, string Latitude, string Longitude);

    private static async Task<IResult> RegisterEmail(HttpRequest request, Db db, Ledger ledger,
        IOptions<BackendOptions> options, TimeProvider time, ILoggerFactory logs, RateLimits limits, TokenCache tokens)
    {
        var settings = options.Value;
        var reg = await ReadRegistration(request);
        if (reg is null) return Reply.Fail("Sign-in request could not be read");
        if (!LooksLikeEmail(reg.Email)) return Reply.Fail("A valid e-mail address is required");
        if (limits.TryAccount(reg.Email) is { } tooMany)
            return Results.Json(new Reply.ReplyBody(false, null, tooMany), statusCode: StatusCodes.Status429TooManyRequests);
        if (!settings.Development && reg.FirebaseToken.StartsWith("dev:", StringComparison.Ordinal))
            return Reply.Fail("Development sign-in is turned off on this server");
        if (!SignInAccepted(reg, settings)) return Reply.Fail("Sign-in could not be verified");
        if (reg.StateCode.Length > 0 && settings.RestrictedStates.Contains(reg.StateCode, StringComparer.OrdinalIgnoreCase))
            return Reply.Fail("Not Authorized to access this app");

        var token = Tokens.NewToken();
        var (playerId, created, replaced) = await db.WriteAsync((conn, tx) =>
        {
            var now = time.Now();
            var existing = conn.Scalar("SELECT id FROM players WHERE email = @e", tx, ("@e", reg.Email)) as string;
            var id = existing ?? Ids.New();
            if (existing is null)
            {
                var code = Ids.ReferCode();
                while (conn.Scalar("SELECT 1 FROM players WHERE refer_code = @c", tx, ("@c", code)) is not null)
                    code = Ids.ReferCode();
                conn.Exec(
                    """
                    INSERT INTO players (id, email, first_name, picture, country_code, device_token, device_type,
                        state_code, state_name, latitude, longitude, refer_code, created_at)
                    VALUES (@id, @e, @fn, @pic, @cc, @dt, 'android', @sc, @sn, @lat, @lon, @code, @t)
                    """, tx,
                    ("@id", id), ("@e", reg.Email), ("@fn", reg.FirstName), ("@pic", reg.Picture), ("@cc", reg.CountryCode),
                    ("@dt", reg.DeviceToken), ("@sc", reg.StateCode), ("@sn", reg.StateName), ("@lat", reg.Latitude),
                    ("@lon", reg.Longitude), ("@code", code), ("@t", now));
                if (settings.Development) ledger.GrantStart(conn, tx, id);
                Seed.WelcomeNotifications(conn, tx, id, now);
            }
            else
            {
                // A returning player keeps the name they chose; the device and location are the latest.
                conn.Exec(
                    """
                    UPDATE players SET device_token = @dt, state_code = @sc, state_name = @sn, latitude = @lat, longitude = @lon,
                        first_name = CASE WHEN first_name = '' THEN @fn ELSE first_name END,
                        picture = CASE WHEN @pic <> '' THEN @pic ELSE picture END
                    WHERE id = @id
                    """, tx,
                    ("@dt", reg.DeviceToken), ("@sc", reg.StateCode), ("@sn", reg.StateName), ("@lat", reg.Latitude),
                    ("@lon", reg.Longitude), ("@fn", reg.FirstName), ("@pic", reg.Picture), ("@id", id));
            }
            // A device holds one token per player: signing in again there replaces the one it had, which
            // ends when the new one is first used (or after a short handover), not before: two sign-ins
            // close together must not cut the token the device's connections are still using.
            var hash = Tokens.Hash(token);
            var replaced = TokenHandover.Replace(conn, tx, id, reg.DeviceToken, hash, time.GetUtcNow());
            conn.Exec("INSERT INTO tokens (hash, player_id, created_at, expires_at, device, supersedes) VALUES (@h, @p, @t, @x, @d, @s)", tx,
                ("@h", hash), ("@p", id), ("@t", now), ("@x", Clock.Text(time.GetUtcNow() + Tokens.Lifetime)),
                ("@d", reg.DeviceToken), ("@s", replaced.Count > 0 ? 1 : 0));
            // Expired tokens are of no use to anyone; this player's go with each sign-in.
            var ended = conn.Query("DELETE FROM tokens WHERE player_id = @p AND expires_at <= @t RETURNING hash", tx,
                r => r.GetString(0), ("@p", id), ("@t", now));
            // The relays hear of every token that ended, so that one still open there is closed.
            Revocations.Add(conn, tx, ended, now);
            // A backend that remembers a replaced token remembers its old expiry: it reads it again.
            Revocations.Shortened(conn, tx, replaced, now);
            return (id, existing is null, replaced);
        });
        // This backend hears of it now; the others through the feed.
        tokens.Drop(replaced);
        logs.CreateLogger("Ludo.Backend.Auth").LogInformation("Player {PlayerId} signed in ({Kind})", playerId, created ? "new" : "returning");
        return Results.Json(new { success = true, playerId, token, data = new { playerId, token }, error = (string?)null });
    }

    /// <summary>
    /// Returns null for malformed JSON, for nesting deeper than 8 levels and for a root that is not
    /// an object; the caller turns that into one refusal.
    /// </summary>
    private static async Task<Registration?> ReadRegistration(HttpRequest request)
    {
        try
        {
            using var doc = await JsonDocument.ParseAsync(request.Body, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var root = doc.RootElement;
            // Reads one key leniently: strings and numbers become text, anything else or a missing
            // key becomes "". A latitude may thus arrive as "12.5" or as 12.5 and ends up the
            // same.
            string Get(string key, int max)
            {
                if (!root.TryGetProperty(key, out var v)) return "";
                var s = v.ValueKind switch
                {
                    JsonValueKind.String => v.GetString() ?? "",
                    JsonValueKind.Number => v.GetRawText(),
                    _ => "",
                };
                // Trimming comes before the cut, so outer spaces don't use up the limit: with max
                // 8, "  12345678 " keeps all eight digits, while "1234567890" becomes "12345678".
                s = s.Trim();
                return s.Length > max ? s[..max] : s;
            }
            return new Registration(Get("email", 254), Get("deviceToken", 200), Get("countryCode", 8), Get("firebaseToken", 4096),
                Get("firstName", 60), Get("picture", 500), Get("stateCode", 16), Get("stateName", 60),
                Get("latitude", 32), Get("longitude", 32));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool LooksLikeEmail(string email)
    {
        var at = email.IndexOf('@');
        return at > 0 && at == email.LastIndexOf('@') && at < email.Length - 1 && !email.Any(char.IsWhiteSpace);
    }

    /// <summary>
    /// Development accepts the desktop test account's token, "dev:" followed by the e-mail being
    /// registered. Outside development no verifier for real sign-in tokens is configured, so every
    /// sign-in is refused rather than trusted.
    /// </summary>
    private static bool SignInAccepted(Registration reg, BackendOptions settings) =>
        settings.Development
        && reg.FirebaseToken.StartsWith("dev:", StringComparison.Ordinal)
        && string.Equals(reg.FirebaseToken[4..], reg.Email, StringComparison.OrdinalIgnoreCase);
}
