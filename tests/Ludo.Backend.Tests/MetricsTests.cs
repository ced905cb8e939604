/*
 * Exercises the backend's metrics, its readiness answer and its log levels. Several tests run a
 * backend inside the test process, drive it through player and referee calls, then export the
 * registry as text and look up single series by name and labels. Others build a host from
 * command-line arguments, because separate ports, a bare content root and a clash of ports exist
 * only at that level. The readiness test cuts off a Postgres database and gives it back, so it
 * goes past its first check only when that store is in use.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Ludo.Backend.Infrastructure;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Ludo.Backend.Tests;

public class MetricsTests
{
    /// <summary>
    /// Exports straight from the backend's own registry, so these tests need no metrics port, and
    /// the counts belong to the backend passed in.
    /// </summary>
    private static async Task<string> Scrape(BackendFactory backend)
    {
        using var text = new MemoryStream();
        await backend.Services.GetRequiredService<BackendMetrics>().Registry.CollectAndExportAsTextAsync(text);
        return System.Text.Encoding.UTF8.GetString(text.ToArray());
    }

    /// <summary>The value of one series, or null when the scrape does not have it.</summary>
    private static double? Value(string scrape, string series)
    {
        // The space added after the name makes the match exact: "ludo_ledger_batch_writes_count"
        // cannot pick up a longer name that begins the same way. What follows that space is the
        // value, hence the slice from series.Length + 1.
        var line = scrape.Split('\n').FirstOrDefault(l => l.StartsWith(series + " ", StringComparison.Ordinal));
        // The text format writes a dot for decimals, so parsing must not follow the machine's
        // culture.
        return line is null ? null : double.Parse(line[(series.Length + 1)..], CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task A_paid_match_shows_its_fee_frames_verdict_and_prize()
    {
        // With one withdrawal allowed per player, the second of the two requests sent below is
        // dropped, which gives the count of 1 for the Withdrawals limit.
        using var backend = new BackendFactory().With("Backend:Limits:Withdrawals:PerPlayer", "1");
        var p = await backend.NewPlayer();
        var table = await Tables.Find(p, 1, 2, 10);
        var m = await Play.Paid(backend, p, table, "10");
        // A fee the table does not take moves nothing, and counts nothing.
        Assert.False((await p.Debit("10", m.Room)).Ok());
        Assert.True((await m.Frame(p.Id, "LudoMove", new { x = 1 })).Ok());
        // The scripted referee refuses this frame, and that must appear under the refused series
        // with its reason, not among the applied frames.
        await m.Frame(p.Id, "test:refuse");
        Assert.True((await m.Roll(p.Id)).Ok());
        // A second roll, this time refused, so the roll kind ends with one applied and one
        // refused. Its reason differs from the refused frame's, which keeps the two series apart.
        Assert.False((await m.Roll(p.Id, new { refuse = true })).Ok());
        Assert.True((await m.Verdict("home", payouts: (p.Id, 1m))).Ok());
        for (var i = 0; i < 2; i++) await p.Post("/api/v1/players/withdraw/request", ("amount", "20"), ("to", "upi"));

        var scrape = await Scrape(backend);
        // Money is counted in paise: the one fee of 10 makes 10 × 100 = 1000. The second debit
        // tried above would have made it 2000.
        Assert.Equal(1000, Value(scrape, "ludo_money_moved_paise_total{kind=\"entry\"}"));
        Assert.Equal((double)m.Prize * 100, Value(scrape, "ludo_money_moved_paise_total{kind=\"prize\"}"));
        Assert.Equal(1, Value(scrape, "ludo_money_movements_total{kind=\"prize\"}"));
        Assert.True(Value(scrape, "ludo_referee_frames_applied_total{kind=\"frame\"}") >= 2);
        Assert.Equal(1, Value(scrape, "ludo_referee_frames_applied_total{kind=\"roll\"}"));
        Assert.Equal(1, Value(scrape, "ludo_referee_frames_refused_total{kind=\"frame\",reason=\"scripted refusal\"}"));
        Assert.Equal(1, Value(scrape, "ludo_referee_frames_refused_total{kind=\"roll\",reason=\"not your turn\"}"));
        Assert.Equal(1, Value(scrape, "ludo_verdicts_total{reason=\"home\",outcome=\"prize\"}"));
        Assert.Equal(1, Value(scrape, "ludo_rate_limit_drops_total{limit=\"Withdrawals\",scope=\"player\"}"));
        Assert.True(Value(scrape, "ludo_ledger_batch_writes_count") > 0);
        Assert.True(Value(scrape, "ludo_ledger_commit_seconds_count") > 0);
        // Requests by the route they matched, not by the room in their path.
        Assert.Contains("endpoint=\"/internal/v1/rooms/{room}/frames\"", scrape);
        Assert.DoesNotContain(m.Room, scrape);
    }

    [Fact]
    public async Task Money_is_counted_once_its_write_has_committed_never_for_one_that_did_not()
    {
        using var backend = new BackendFactory();
        var p = await backend.NewPlayer();
        // The opponent's id is built from the player's: the last character goes and "LLudo" is
        // added, so "abc" would give "abLLudo". It can therefore never equal the player's own id.
        var m = await backend.StartMatch(await Tables.Find(p, 1, 2, 10), p, p.Id[..^1] + "LLudo");
        var db = backend.Services.GetRequiredService<Ludo.Backend.Data.Db>();
        // The hook throws just before the commit, so the debit has done its work but nothing is
        // stored. A counter raised any earlier than the commit would show up in the next scrape.
        db.BeforeCommit = () => throw new IOException("the disk went away");
        try
        {
            Assert.Equal("The server could not save this just now; please try again", (await p.Debit("10", m.Room, "fee-1")).Error());
        }
        finally
        {
            // The hook must be cleared before the retry below, or that debit would fail in the
            // same way.
            db.BeforeCommit = null;
        }
        // Null, not zero: the labelled series does not exist until a first entry has been counted.
        Assert.Null(Value(await Scrape(backend), "ludo_money_moved_paise_total{kind=\"entry\"}"));
        // The retry uses the same key, "fee-1". It has to succeed as a new debit, so the failed
        // attempt must not have left that key marked as used.
        Assert.True((await p.Debit("10", m.Room, "fee-1")).Ok());
        Assert.Equal(1000, Value(await Scrape(backend), "ludo_money_moved_paise_total{kind=\"entry\"}"));
    }

    [Fact]
    public async Task A_made_up_method_is_refused_and_mints_no_series()
    {
        using var backend = new BackendFactory();
        var client = backend.CreateClient();
        // Three different method names, BREW0 to BREW2: if the label took whatever a caller sent,
        // each would add a series of its own.
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.MethodNotAllowed,
                (await client.SendAsync(new HttpRequestMessage(new HttpMethod("BREW" + i), "/health"))).StatusCode);
        // An ordinary GET is made so that the scrape has a method label to show. Without it, the
        // absence of BREW could just mean that no requests were recorded.
        Assert.Equal("ok", await client.GetStringAsync("/health"));
        var scrape = await Scrape(backend);
        Assert.DoesNotContain("BREW", scrape);
        Assert.Contains("method=\"GET\"", scrape);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The number is read while the listener is open, and
        // disposing it on return frees the port for the host to bind.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    [Fact]
    public async Task The_framework_s_request_lines_are_not_logged_wherever_the_host_starts_from()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ludo-backend-logs-" + Guid.NewGuid().ToString("N"));
        // Started from a folder without appsettings.json and given no levels, as the launcher starts it.
        Directory.CreateDirectory(dir);
        var app = BackendHost.Build(["--port", "0", "--data", dir, "--contentRoot", dir]);
        try
        {
            var logs = app.Services.GetRequiredService<ILoggerFactory>();
            // The two checks belong together: the framework's category is silenced at Information
            // while the backend's own stays on, so raising the level for everything would fail the
            // second. The host is built but not started, since the filters are already in force
            // then.
            Assert.False(logs.CreateLogger("Microsoft.AspNetCore.Hosting.Diagnostics").IsEnabled(LogLevel.Information));
            Assert.True(logs.CreateLogger("Ludo.Backend.Leaderboard").IsEnabled(LogLevel.Information));
        }
        finally
        {
            await app.DisposeAsync();
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task Metrics_are_served_on_the_metrics_port_only_and_nothing_else_is()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ludo-backend-metrics-" + Guid.NewGuid().ToString("N"));
        // The metrics port has to be known in advance to be passed as an argument and told apart
        // from the players' port, which is left at 0 and read back after the start.
        var metricsPort = FreePort();
        // On Postgres the host gets a connection string made for this data folder; otherwise
        // nothing is added and the host uses its default store.
        string[] store = TestStore.Postgres ? ["--Backend:Store=postgres", $"--Backend:Postgres={TestStore.ConnectionString(dir)}"] : [];
        var app = BackendHost.Build(["--port", "0", "--metrics-port", metricsPort.ToString(CultureInfo.InvariantCulture), "--data", dir,
            "--Logging:LogLevel:Default=Warning", .. store]);
        await app.StartAsync();
        try
        {
            // Port 0 becomes a real number only once the host has started. Single also fails the
            // test if the host listens on more than one address besides the metrics port.
            var main = app.Urls.Single(u => new Uri(u).Port != metricsPort);
            using var http = new HttpClient();
            // This request also creates the "/ready" endpoint series that the scrape below looks
            // for.
            Assert.Equal("ready", await http.GetStringAsync(main + "/ready"));
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(main + "/metrics")).StatusCode);

            var scrape = await http.GetStringAsync($"http://127.0.0.1:{metricsPort}/metrics");
            Assert.Contains("endpoint=\"/ready\"", scrape);
            Assert.Contains("ludo_ledger_commit_seconds", scrape);
            Assert.Contains("process_cpu_seconds_total", scrape);
            Assert.Equal("ready", await http.GetStringAsync($"http://127.0.0.1:{metricsPort}/ready"));
            foreach (var path in new[] { "/health", "/api/v1/auth/maintanance", "/api/v1/files/bot1.png" })
                Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync($"http://127.0.0.1:{metricsPort}{path}")).StatusCode);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The clash is caught while building, before anything listens, so port 5299 need not be free
    /// on the machine running the test.
    /// </summary>
    [Fact]
    public void A_metrics_port_that_is_also_the_players_port_is_refused() =>
        Assert.Throws<ArgumentException>(() => BackendHost.Build(["--port", "5299", "--metrics-port", "5299",
            "--data", Path.Combine(Path.GetTempPath(), "ludo-backend-metrics-same-" + Guid.NewGuid().ToString("N"))]));

    [Fact]
    public async Task Readiness_fails_while_the_store_is_out_of_reach_and_returns_with_it()
    {
        using var backend = new BackendFactory();
        var client = backend.CreateClient();
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/ready")).StatusCode);
        if (!TestStore.Postgres) return;   // a SQLite file cannot be taken away from the one process that holds it

        var database = new NpgsqlConnectionStringBuilder(TestStore.ConnectionString(backend.DataDir)).Database!;
        // The name goes into SQL as text below, because an identifier cannot be a parameter. The
        // test stops here unless it is "t" and 32 hex digits, which also keeps the commands off
        // any other kind of database.
        Assert.Matches(new Regex("^t[0-9a-f]{32}$"), database);
        // The commands run from the "postgres" database, since the one under test is about to
        // refuse connections. Without pooling, each command opens and really closes its own
        // connection.
        var admin = new NpgsqlConnectionStringBuilder(TestStore.ConnectionString(backend.DataDir)) { Database = "postgres", Pooling = false };
        void Run(string sql)
        {
            using var conn = new NpgsqlConnection(admin.ConnectionString);
            conn.Open();
            using var cmd = new NpgsqlCommand(sql, conn);
            cmd.ExecuteNonQuery();
        }

        // New connections are barred first and the open ones cut second. In the other order the
        // backend could reconnect in between and still answer ready.
        Run($"ALTER DATABASE {database} ALLOW_CONNECTIONS false");
        Run($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{database}'");
        try
        {
            var down = await client.GetAsync("/ready");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
            Assert.Equal("store unreachable", await down.Content.ReadAsStringAsync());
            // Health does not depend on the store: the process is up even while it cannot serve
            // players.
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/health")).StatusCode);
        }
        finally
        {
            Run($"ALTER DATABASE {database} ALLOW_CONNECTIONS true");
        }
        // Connections the server cut are dropped from the pool as they fail; a fresh one answers.
        var status = HttpStatusCode.ServiceUnavailable;
        // Each failed request can clear out dead connections, so several may be needed. The loop
        // ends at the first OK and gives up after 50 tries, leaving the last status for the
        // assertion.
        for (var i = 0; i < 50 && status != HttpStatusCode.OK; i++)
            status = (await client.GetAsync("/ready")).StatusCode;
        Assert.Equal(HttpStatusCode.OK, status);
    }
}
