using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;

namespace Ludo.Backend.Infrastructure;

/// <summary>
/// The service credential the relay holds and no client does: "Backend:ServiceKey", or the
/// first line of the file "Backend:ServiceKeyFile" names (which keeps it out of process lists
/// and environment dumps). Read once at start.
/// </summary>
public sealed class ServiceKey
{
    public ServiceKey(IOptions<Matches.MatchOptions> options, ILogger<ServiceKey> log)
    {
        var o = options.Value;
        var key = o.ServiceKey?.Trim() ?? "";
        if (key.Length == 0 && !string.IsNullOrWhiteSpace(o.ServiceKeyFile))
        {
            try
            {
                key = (File.ReadLines(o.ServiceKeyFile).FirstOrDefault() ?? "").Trim();
                if (key.Length == 0) log.LogError("The service key file {File} is empty", o.ServiceKeyFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogError("The service key file {File} cannot be read: {Error}", o.ServiceKeyFile, e.Message);
            }
        }
        if (key.Length == 0) log.LogWarning("No service key is configured: the internal API refuses every call");
        digest = key.Length == 0 ? null : SHA256.HashData(Encoding.UTF8.GetBytes(key));
    }

    private readonly byte[]? digest;

    public bool Configured => digest is not null;

    /// <summary>Compares digests in constant time, so neither the key's content nor its length leaks.</summary>
    public bool Matches(string? presented)
    {
        if (digest is null || string.IsNullOrEmpty(presented)) return false;
        return CryptographicOperations.FixedTimeEquals(digest, SHA256.HashData(Encoding.UTF8.GetBytes(presented)));
    }
}

public static class ServiceAuth
{
    public const string Header = "X-Service-Key";
    public const string Prefix = "/internal";

    /// <summary>Every /internal path needs the service key before anything of the request is read.</summary>
    public static IApplicationBuilder UseServiceAuth(this IApplicationBuilder app) => app.Use(async (http, next) =>
    {
        if (!http.Request.Path.StartsWithSegments(Prefix))
        {
            await next(http);
            return;
        }
        var key = http.RequestServices.GetRequiredService<ServiceKey>();
        if (!key.Configured)
        {
            await Results.Json(new Reply.ReplyBody(false, null, "Service credential not configured"), statusCode: 503)
                .ExecuteAsync(http);
            return;
        }
        if (!key.Matches(http.Request.Headers[Header].ToString()))
        {
            await Reply.Unauthorized().ExecuteAsync(http);
            return;
        }
        await next(http);
    });
}
