using Ludo.Backend.Data;

namespace Ludo.Backend.Infrastructure;

/// <summary>
/// Every /api/v1 path needs a valid bearer token except sign-in (/api/v1/auth/...) and the
/// pictures (/api/v1/files/...). The player found is the only identity a handler trusts.
/// </summary>
public static class BearerAuth
{
    private const string PlayerKey = "player-id";
    // Set when the request's token has tokens it replaced still to end: its first use ends them.
    private const string HandoverKey = "token-handover";

    public static string PlayerId(this HttpContext http) => (string)http.Items[PlayerKey]!;

    /// <summary>The player of the request's bearer token, or null when it carries no valid one.</summary>
    public static string? BearerPlayer(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        var token = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..].Trim() : "";
        if (token.Length == 0 || token.Length > 200) return null;
        var services = http.RequestServices;
        var db = services.GetRequiredService<Db>();
        var time = services.GetRequiredService<TimeProvider>();
        return services.GetRequiredService<TokenCache>().PlayerOf(Tokens.Hash(token), hash =>
        {
            var f = db.Read(c => c.One("SELECT player_id, expires_at, supersedes FROM tokens WHERE hash = @h AND expires_at > @now", null,
                r => new TokenCache.Found(r.GetString(0), Clock.Parse(r.GetString(1)), Remember: r.GetInt64(2) == 0), ("@h", hash), ("@now", time.Now())));
            // Tokens it replaced still to end: this use ends them, and so does every next one until that is written.
            if (f is { Remember: false }) http.Items[HandoverKey] = hash;
            return f;
        });
    }

    public static IApplicationBuilder UseBearerAuth(this IApplicationBuilder app) => app.Use(async (http, next) =>
    {
        var path = http.Request.Path;
        var open = !path.StartsWithSegments("/api/v1")
            || path.StartsWithSegments("/api/v1/auth")
            || path.StartsWithSegments("/api/v1/files");
        if (open)
        {
            await next(http);
            return;
        }

        var playerId = BearerPlayer(http);
        if (playerId is null)
        {
            await Reply.Unauthorized().ExecuteAsync(http);
            return;
        }
        http.Items[PlayerKey] = playerId;
        if (http.Items[HandoverKey] is string hash)
            await TokenHandover.Complete(http.RequestServices.GetRequiredService<Db>(), http.RequestServices.GetRequiredService<TokenCache>(),
                hash, http.RequestServices.GetRequiredService<TimeProvider>());
        await next(http);
    });
}
