using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Ludo.Backend;
using Microsoft.AspNetCore.Builder;

// Debits per second and p99 latency with 32 concurrent clients, beside /health measured the same
// way in the same run, over real HTTP on loopback against a backend in this process.
const int Clients = 32;
var duration = TimeSpan.FromSeconds(args.Length > 0 && double.TryParse(args[0], out var s) ? s : 8);

var dataDir = Path.Combine(Path.GetTempPath(), "ludo-backend-bench-" + Guid.NewGuid().ToString("N"));
var port = FreePort();
var app = BackendHost.Build([
    "--port", port.ToString(), "--data", dataDir, "--Logging:LogLevel:Default=Warning",
    "--Backend:StartDeposit=100000", "--Backend:StartBonus=0", "--Backend:Development=true",
]);
await app.StartAsync();
var baseUrl = $"http://127.0.0.1:{port}";

try
{
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients }) { BaseAddress = new Uri(baseUrl) };
    var register = await http.PostAsync("/api/v1/auth/player/registeremail", new StringContent(
        JsonSerializer.Serialize(new { email = "bench@example.com", firebaseToken = "dev:bench@example.com" }), Encoding.UTF8, "application/json"));
    var token = JsonDocument.Parse(await register.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString();
    http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);

    // Warm both paths before measuring.
    await Measure(http, TimeSpan.FromSeconds(1), (c, i) => c.GetAsync("/health"));
    await Measure(http, TimeSpan.FromSeconds(1), (c, i) => Debit(c, i));

    var health = await Measure(http, duration, (c, i) => c.GetAsync("/health"));
    var debit = await Measure(http, duration, (c, i) => Debit(c, i));

    Console.WriteLine($"clients: {Clients}, {duration.TotalSeconds:0} s each");
    Console.WriteLine($"/health  {health.PerSecond,10:0} req/s   p50 {health.P50,7:0.00} ms   p99 {health.P99,7:0.00} ms   errors {health.Errors}");
    Console.WriteLine($"/debit   {debit.PerSecond,10:0} req/s   p50 {debit.P50,7:0.00} ms   p99 {debit.P99,7:0.00} ms   errors {debit.Errors}");
    Console.WriteLine($"debits per second: {debit.PerSecond:0} ({debit.PerSecond / health.PerSecond:P1} of /health); p99 {debit.P99:0.00} ms vs {health.P99:0.00} ms");
}
finally
{
    await app.StopAsync();
    await app.DisposeAsync();
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    Directory.Delete(dataDir, recursive: true);
}

static Task<HttpResponseMessage> Debit(HttpClient c, long i) => c.PostAsync("/api/v1/players/debit", new FormUrlEncodedContent(
[
    KeyValuePair.Create("amount", "0.01"), KeyValuePair.Create("gameId", "bench-" + i),
    KeyValuePair.Create("note", "Game Play bench"), KeyValuePair.Create("logType", "game"),
]));

static async Task<Result> Measure(HttpClient http, TimeSpan length, Func<HttpClient, long, Task<HttpResponseMessage>> call)
{
    var latencies = new List<double>[Clients];
    var errors = 0;
    long sequence = 0;
    var clock = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, Clients).Select(async w =>
    {
        var mine = latencies[w] = new List<double>();
        while (clock.Elapsed < length)
        {
            var started = Stopwatch.GetTimestamp();
            using var response = await call(http, Interlocked.Increment(ref sequence));
            var body = await response.Content.ReadAsStringAsync();
            mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            if (response.StatusCode != HttpStatusCode.OK || body.Contains("\"success\":false")) Interlocked.Increment(ref errors);
        }
    }));
    var elapsed = clock.Elapsed.TotalSeconds;
    var all = latencies.SelectMany(l => l).Order().ToArray();
    return new Result(all.Length / elapsed, Percentile(all, 0.50), Percentile(all, 0.99), errors);
}

static double Percentile(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

static int FreePort()
{
    using var l = new TcpListener(IPAddress.Loopback, 0);
    l.Start();
    return ((IPEndPoint)l.LocalEndpoint).Port;
}

sealed record Result(double PerSecond, double P50, double P99, int Errors);
