/*
 * Assembles the backend's web application, from command line to routes. Build expands the
 * launcher's short options, settles the players' and metrics addresses, registers the services,
 * then prepares the database and folders before it returns an application that its caller has yet
 * to start. No request can therefore meet a half-prepared store. The middleware order matters: the
 * metrics port branches off first, then come the method check, request metrics, refusals, the two
 * authentication steps and the rate limiter, with the endpoints last.
 */
using Ludo.Backend.Apis;
using Ludo.Backend.Data;
using Ludo.Backend.Infrastructure;
using Ludo.Backend.Matches;
using Ludo.Backend.Referee;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;
using Prometheus;

namespace Ludo.Backend;

public static class BackendHost
{
    public const string DefaultUrl = "http://127.0.0.1:5180";

    /// <summary>
    /// Compared by exact case, so "get" is not a known method.
    /// </summary>
    private static readonly HashSet<string> KnownMethods = new(StringComparer.Ordinal)
    {
        HttpMethods.Get, HttpMethods.Head, HttpMethods.Post, HttpMethods.Put, HttpMethods.Delete, HttpMethods.Options, HttpMethods.Patch,
    };

    public static WebApplication Build(string[] args)
    {
        // Expanded before the builder reads them, because the configuration knows only the full
        // key names.
        var builder = WebApplication.CreateBuilder(ShortForms(args));
        // The framework's request lines carry query strings (the development payment page's key among them),
        // and the host starts from any folder, where appsettings.json and its quieter levels may not be found.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // An empty setting counts as not given, so the search goes on to the next source and ends
        // at the loopback default.
        var urls = builder.Configuration["urls"] is { Length: > 0 } given ? given
            : builder.Configuration["ASPNETCORE_URLS"] is { Length: > 0 } environment ? environment
            : DefaultUrl;
        // The metrics port listens on loopback unless told otherwise, whatever the players' address is:
        // only the operator's scraper reaches it, and no player's request is ever served on it.
        var metricsPort = builder.Configuration.GetValue($"{BackendOptions.Section}:MetricsPort", 0);
        // Zero passes and means no metrics port. The check is repeated here because the value may
        // come from a settings file or the environment, which ShortForms does not see.
        if (metricsPort is < 0 or > 65535)
            throw new ArgumentException($"--metrics-port needs a number from 1 to 65535, not '{metricsPort}'");
        var metricsHost = builder.Configuration[$"{BackendOptions.Section}:MetricsHost"] is { Length: > 0 } host ? host : "127.0.0.1";
        // Only a literal address is accepted: "localhost" is refused.
        if (!System.Net.IPAddress.TryParse(metricsHost, out var metricsAddress))
            throw new ArgumentException($"--metrics-host needs an IP address, not '{metricsHost}'");
        var players = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The metrics are told apart by the port a request came in on: the players' may not be the same.
        if (metricsPort > 0 && players.Any(u => Uri.TryCreate(u.Replace("*", "localhost").Replace("+", "localhost"), UriKind.Absolute, out var uri) && uri.Port == metricsPort))
            throw new ArgumentException($"--metrics-port {metricsPort} is also a port of the players' addresses");
        var metricsUrl = $"http://{(metricsAddress.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{metricsAddress}]" : metricsHost)}:{metricsPort}";
        builder.WebHost.UseUrls([.. players, .. metricsPort > 0 ? [metricsUrl] : Array.Empty<string>()]);

        // Nothing a client sends legitimately comes near this; a ticket picture is the largest.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 4 * 1024 * 1024);
        builder.Services.Configure<BackendOptions>(builder.Configuration.GetSection(BackendOptions.Section));
        builder.Services.AddSingleton(TimeProvider.System);
        // One instance for the process: it owns the writer and the change counters that caches
        // compare, and a second one would not count the first one's writes.
        builder.Services.AddSingleton<Db>();
        builder.Services.AddSingleton<FileStore>();
        builder.Services.AddSingleton<TokenCache>();
        builder.Services.AddSingleton<Ledger>();
        builder.Services.AddSingleton<RewardDraw>();
        builder.Services.AddSingleton<KycNumbers>();
        // Bound to the same section as BackendOptions, so both classes read their keys under
        // "Backend".
        builder.Services.Configure<MatchOptions>(builder.Configuration.GetSection(BackendOptions.Section));
        builder.Services.AddSingleton<ServiceKey>();
        builder.Services.AddSingleton<BackendMetrics>();
        builder.Services.AddSingleton<RateLimits>();
        // The empty callback only registers the limiter's services. The policies need the
        // RateLimits singleton, so they are set through the options just below, where it can be
        // injected.
        builder.Services.AddRateLimiter(_ => { });
        builder.Services.AddOptions<Microsoft.AspNetCore.RateLimiting.RateLimiterOptions>()
            .Configure<RateLimits>((o, limits) => limits.Configure(o));
        // On unless the setting is false, in which case no IRefereeFactory is registered here.
        if (builder.Configuration.GetValue($"{BackendOptions.Section}:Referee", true))
            builder.Services.AddSingleton<IRefereeFactory, RulesRefereeFactory>();
        builder.Services.AddSingleton<RefereeHost>();
        builder.Services.AddHostedService<RefereeSweeper>();
        builder.Services.AddHostedService<TokenSweeper>();
        // Registered as a singleton first, so that the hosted service and whoever injects the
        // class share one instance.
        builder.Services.AddSingleton<RevocationFollower>();
        builder.Services.AddHostedService(s => s.GetRequiredService<RevocationFollower>());
        // Property names go out exactly as written in C#, which is why the reply objects spell
        // theirs in the clients' form.
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.PropertyNamingPolicy = null);
        builder.Services.Configure<FormOptions>(o =>
        {
            // The extra 64 KiB leaves room for the multipart boundaries and the other fields
            // around a file of the largest size.
            o.MultipartBodyLengthLimit = SupportApi.MaxUpload + 64 * 1024;
            o.ValueCountLimit = 64;
        });

        var app = builder.Build();

        var db = app.Services.GetRequiredService<Db>();
        var metrics = app.Services.GetRequiredService<BackendMetrics>();
        // Attached before the migrations and the seed, so that commits they make through the
        // writer are reported too.
        db.Committed = metrics.Committed;
        app.Services.GetRequiredService<RateLimits>().Dropped += metrics.Dropped;
        // The schema steps run first because the later ones work on the tables. An exception
        // releases the lock and ends the start.
        using (db.StartupLock())
        {
            Migrations.Run(db);
            app.Services.GetRequiredService<KycNumbers>().MigrateClearNumbers(db, app.Logger,
                app.Services.GetRequiredService<TimeProvider>().Now());
            Seed.Run(db, app.Services.GetRequiredService<TimeProvider>());
        }
        Pictures.EnsureDefaults(FilesApi.Folder(db));
        // With no file named, every file directly in this folder is closed to its owner.
        DataFolder.Private(SupportApi.Folder(db));
        // Build is synchronous, so it waits here; the pictures are taken in before the first
        // request.
        app.Services.GetRequiredService<FileStore>().TakeInLocalPictures().GetAwaiter().GetResult();
        // Read now, so that a missing or unreadable key is reported at start, not at the first call.
        app.Services.GetRequiredService<ServiceKey>();

        // The bound addresses are known only after the start: with "--port 0" the system picks the
        // port, and this prints the real one.
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
            foreach (var address in addresses ?? [])
            {
                if (metricsPort > 0 && new Uri(address).Port == metricsPort) Console.WriteLine($"backend metrics on {address}/metrics");
                else Console.WriteLine($"backend listening on {address}");
            }
        });

        // This branch ends its requests itself, so nothing from the metrics port reaches the
        // authentication, the request metrics or the players' routes below.
        if (metricsPort > 0)
            app.MapWhen(http => http.Connection.LocalPort == metricsPort, only =>
            {
                only.UseMetricServer(s => s.Registry = metrics.Registry, "/metrics");
                only.Run(async http =>
                {
                    // There are no mapped endpoints in this branch, so the result is executed by
                    // hand.
                    if (http.Request.Path == "/ready" && HttpMethods.IsGet(http.Request.Method))
                        await (await Readiness.Check(db, http.RequestServices.GetRequiredService<ILoggerFactory>())).ExecuteAsync(http);
                    else http.Response.StatusCode = StatusCodes.Status404NotFound;
                });
            });
        // A request's method is a label of the request metrics, and any word is a method to the HTTP
        // parser: one the API has no use for is answered here, so that a caller cannot mint series.
        app.Use(async (http, next) =>
        {
            if (!KnownMethods.Contains(http.Request.Method))
            {
                http.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                return;
            }
            await next(http);
        });
        // By the route's template (/internal/v1/rooms/{room}/frames), never the raw path: one series per route.
        app.UseHttpMetrics(o => o.SetMetricFactory(Metrics.WithCustomRegistry(metrics.Registry)));
        // Wraps the authentication and the endpoints, so a Refusal thrown further in, as by the
        // wallet's amount parser, passes through here.
        app.UseRefusals();
        app.UseBearerAuth();
        app.UseServiceAuth();
        // After the bearer check: a player's window is keyed by the player it found.
        app.UseRateLimiter();

        // Checks nothing but that the process answers; the readiness check is the route below.
        app.MapGet("/health", () => Results.Text("ok"));
        app.MapGet("/ready", Readiness.Check);
        app.MapAuthApi();
        app.MapPlayersApi();
        app.MapLobbyApi();
        app.MapWalletApi();
        app.MapRewardsApi();
        app.MapPaymentsApi();
        app.MapTransactionsApi();
        app.MapLeaderboardApi();
        app.MapNotificationsApi();
        app.MapSupportApi();
        app.MapFilesApi();
        app.MapMatchesApi();
        app.MapPublicPagesApi();
        app.MapFriendsApi();
        app.MapDevStandIns();
        app.MapInternalApi();
        var development = app.Services.GetRequiredService<IOptions<BackendOptions>>().Value.Development;
        app.Logger.LogInformation(development
            ? "Development stand-ins are ON (dev sign-in, payment page, OTP in the log, location): loopback testing only"
            : "Development stand-ins are off");
        var speed = app.Services.GetRequiredService<IOptions<MatchOptions>>().Value.ClockSpeed;
        // The normal speed of 1 is not logged.
        if (speed != 1)
            app.Logger.LogInformation(development
                ? "The referee counts turns and Timer clocks at {Speed} times real time" : "Backend:ClockSpeed {Speed} is ignored outside development", speed);
        return app;
    }

    /// <summary>"--port N" and "--data DIR" are the launcher's short forms of --urls and Backend:DataDir.</summary>
    public static string[] ShortForms(string[] args)
    {
        var result = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var (name, value, step) = Split(args, i);
            switch (name)
            {
                // A short option that comes last without a value fails this guard and is passed on
                // unchanged. Port 0 is allowed and lets the system choose.
                case "--port" when value is not null:
                    if (!int.TryParse(value, out var port) || port < 0 || port > 65535)
                        throw new ArgumentException($"--port needs a number from 0 to 65535, not '{value}'");
                    result.Add("--urls");
                    // The short form binds loopback only; another address needs --urls.
                    result.Add($"http://127.0.0.1:{port}");
                    i += step;
                    break;
                // Zero is refused here, although it means "none" in the configuration: to have no
                // metrics port, leave the option out.
                case "--metrics-port" when value is not null:
                    if (!int.TryParse(value, out var metrics) || metrics < 1 || metrics > 65535)
                        throw new ArgumentException($"--metrics-port needs a number from 1 to 65535, not '{value}'");
                    result.Add("--Backend:MetricsPort");
                    result.Add(value);
                    i += step;
                    break;
                // Passed on unchecked; Build parses the address.
                case "--metrics-host" when value is not null:
                    result.Add("--Backend:MetricsHost");
                    result.Add(value);
                    i += step;
                    break;
                case "--data" when value is not null:
                    result.Add("--Backend:DataDir");
                    result.Add(value);
                    i += step;
                    break;
                default:
                    // Copies one argument only; the value after an unknown option is met on the
                    // next turn and copied in the same way.
                    result.Add(args[i]);
                    break;
            }
        }
        return result.ToArray();
    }

    /// <summary>
    /// Step is how many further arguments the value took up: 0 for "--data=x", 1 for "--data x",
    /// which the caller adds to its index.
    /// </summary>
    private static (string Name, string? Value, int Step) Split(string[] args, int i)
    {
        var a = args[i];
        var eq = a.IndexOf('=');
        // Splits at the first equals sign, so "--data=/a=b" gives "/a=b". An argument that begins
        // with one is not split.
        if (eq > 0) return (a[..eq], a[(eq + 1)..], 0);
        return (a, i + 1 < args.Length ? args[i + 1] : null, 1);
    }
}
