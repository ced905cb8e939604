using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;

namespace Ludo.Backend.Infrastructure;

/// <summary>The calls worth abusing: guessing at sign-ins and codes, flooding the order, payout and support queues.</summary>
public enum LimitKind { SignIn, Otp, Orders, Withdrawals, Support, Codes }

/// <summary>How often one kind of call may come: so many in a window, per player and per address (0: no such limit).</summary>
public sealed class Limit
{
    public int PerPlayer { get; set; }
    public int PerAddress { get; set; }
    public int Seconds { get; set; } = 60;
}

/// <summary>
/// Backend:Limits. The per-address figures are generous on purpose: players behind one carrier's
/// address share them, and so do a machine's test and automated players. A player's own figure is
/// what stops one account; a sign-in's player is the account it names.
/// </summary>
public sealed class LimitOptions
{
    public Limit SignIn { get; set; } = new() { PerPlayer = 10, PerAddress = 120, Seconds = 60 };
    public Limit Otp { get; set; } = new() { PerPlayer = 10, PerAddress = 100, Seconds = 600 };
    public Limit Orders { get; set; } = new() { PerPlayer = 30, PerAddress = 300, Seconds = 60 };
    public Limit Withdrawals { get; set; } = new() { PerPlayer = 10, PerAddress = 100, Seconds = 60 };
    public Limit Support { get; set; } = new() { PerPlayer = 10, PerAddress = 120, Seconds = 60 };
    /// <summary>Private tables' codes entered or made: a player who tries many codes is guessing.</summary>
    public Limit Codes { get; set; } = new() { PerPlayer = 10, PerAddress = 120, Seconds = 60 };

    public Limit Of(LimitKind kind) => kind switch
    {
        LimitKind.SignIn => SignIn,
        LimitKind.Otp => Otp,
        LimitKind.Orders => Orders,
        LimitKind.Withdrawals => Withdrawals,
        LimitKind.Codes => Codes,
        _ => Support,
    };
}

/// <summary>Endpoint metadata: the kind of call this endpoint is counted as.</summary>
public sealed record LimitedAs(LimitKind Kind);

/// <summary>
/// ASP.NET Core's rate limiter over the limited endpoints: each request of a kind takes a permit from
/// its player's window and from its address's; when either is spent the answer is 429 with the
/// ordinary refused reply, whose error says what to wait for, and a Retry-After header. A sign-in is
/// counted against its address here, and against the account it names by <see cref="TryAccount"/>
/// once its body is read.
/// </summary>
public sealed class RateLimits
{
    private readonly LimitOptions options;
    private readonly PartitionedRateLimiter<string> accounts;

    public RateLimits(IOptions<BackendOptions> settings)
    {
        options = settings.Value.Limits;
        ByPlayer = PartitionedRateLimiter.Create<HttpContext, string>(http =>
            KindOf(http) is { } kind && Player(http) is { } player
                ? Window(kind, "player:" + player, options.Of(kind).PerPlayer)
                : RateLimitPartition.GetNoLimiter(""));
        ByAddress = PartitionedRateLimiter.Create<HttpContext, string>(http =>
            KindOf(http) is { } kind
                ? Window(kind, "address:" + Address(http), options.Of(kind).PerAddress)
                : RateLimitPartition.GetNoLimiter(""));
        accounts = PartitionedRateLimiter.Create<string, string>(key =>
            Window(LimitKind.SignIn, "account:" + key, options.SignIn.PerPlayer));
    }

    public PartitionedRateLimiter<HttpContext> ByPlayer { get; }
    public PartitionedRateLimiter<HttpContext> ByAddress { get; }

    /// <summary>Raised once per refused request: the kind, and "player" or "address".</summary>
    public event Action<LimitKind, string>? Dropped;

    /// <summary>
    /// Takes a permit of the sign-in window of the account named (its e-mail, compared without case);
    /// null when one was left, else the refusal's text.
    /// </summary>
    public string? TryAccount(string email)
    {
        using var lease = accounts.AttemptAcquire(email.ToLowerInvariant());
        if (lease.IsAcquired) return null;
        Dropped?.Invoke(LimitKind.SignIn, "player");
        return Message(LimitKind.SignIn, lease);
    }

    public static LimitKind? KindOf(HttpContext http) => http.GetEndpoint()?.Metadata.GetMetadata<LimitedAs>()?.Kind;

    private static string? Player(HttpContext http) => http.Items.ContainsKey("player-id") ? http.PlayerId() : null;

    // The connection's own address: a forwarded header is the client's word and could name anyone.
    private static string Address(HttpContext http)
    {
        var ip = http.Connection.RemoteIpAddress;
        if (ip is null) return "";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        // An IPv6 host holds a whole /64: counting each of its addresses apart would count nothing.
        if (ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6)
        {
            var bytes = ip.GetAddressBytes();
            Array.Clear(bytes, 8, 8);
            ip = new IPAddress(bytes);
        }
        return ip.ToString();
    }

    // A bucket of the window's permits, refilled one at a time over the window: a burst of the whole
    // figure is allowed, then one call per (window / figure).
    private RateLimitPartition<string> Window(LimitKind kind, string who, int permits)
    {
        if (permits <= 0) return RateLimitPartition.GetNoLimiter("");
        var window = TimeSpan.FromSeconds(Math.Max(1, options.Of(kind).Seconds));
        return RateLimitPartition.GetTokenBucketLimiter(kind + "/" + who, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = permits,
            TokensPerPeriod = 1,
            ReplenishmentPeriod = window / permits,
            QueueLimit = 0,
            // The partitioned limiter's own round refills every bucket: no timer per player.
            AutoReplenishment = false,
        });
    }

    /// <summary>The rate limiter's setup: both windows chained, and the refused reply.</summary>
    public void Configure(RateLimiterOptions o)
    {
        o.GlobalLimiter = PartitionedRateLimiter.CreateChained(ByPlayer, ByAddress);
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.OnRejected = async (context, cancel) =>
        {
            var http = context.HttpContext;
            var kind = KindOf(http) ?? LimitKind.Support;
            // Which window was spent: the player's, if it has no whole permit left, else the address's.
            Dropped?.Invoke(kind, ByPlayer.GetStatistics(http) is { CurrentAvailablePermits: < 1 } ? "player" : "address");
            if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait))
                http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            await Results.Json(new Reply.ReplyBody(false, null, Message(kind, context.Lease)),
                statusCode: StatusCodes.Status429TooManyRequests).ExecuteAsync(http);
        };
    }

    private string Message(LimitKind kind, RateLimitLease lease)
    {
        var what = kind switch
        {
            LimitKind.SignIn => "sign-in attempts",
            LimitKind.Otp => "phone code requests",
            LimitKind.Orders => "payment orders",
            LimitKind.Withdrawals => "withdrawal requests",
            LimitKind.Codes => "table codes",
            _ => "support messages",
        };
        var seconds = lease.TryGetMetadata(MetadataName.RetryAfter, out var wait)
            ? Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds))
            : Math.Max(1, options.Of(kind).Seconds);
        var after = seconds < 120 ? $"{seconds} seconds" : $"{(seconds + 59) / 60} minutes";
        return $"Too many {what} just now; please try again in {after}";
    }
}

public static class RateLimitEndpoints
{
    /// <summary>Counts the endpoint's calls as calls of this kind.</summary>
    public static TBuilder Limited<TBuilder>(this TBuilder builder, LimitKind kind) where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(new LimitedAs(kind));
}
