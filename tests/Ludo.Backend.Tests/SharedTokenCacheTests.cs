using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using Ludo.Backend.Infrastructure;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Backend.Tests;

/// <summary>
/// Two backends over one ledger, each remembering tokens: a token ended through one stops working
/// through the other within a second though the other remembered it, whether the other reads the
/// revocation feed or cannot; a remembered token never outlives its expiry.
/// </summary>
public sealed class SharedTokenCacheTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ludo-backend-token-cache-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock clock = new();
    private readonly BackendFactory a;
    private readonly BackendFactory b;

    public SharedTokenCacheTests()
    {
        a = BackendFactory.Over(dir).With(clock);
        a.CreateClient().Dispose(); // the first runs the schema steps and the seed
        b = BackendFactory.Over(dir).With(clock);
    }

    public void Dispose()
    {
        a.Dispose();
        b.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private TokenCache CacheOf(BackendFactory backend) => backend.Services.GetRequiredService<TokenCache>();

    /// <summary>The player's token used through the backend until the backend remembers it.</summary>
    private async Task<HttpClient> RememberedBy(BackendFactory backend, Player p)
    {
        var client = backend.CreateClient();
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
        var waited = Stopwatch.StartNew();
        do
        {
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/api/v1/players/profile")).StatusCode);
            if (CacheOf(backend).Holds(Tokens.Hash(p.Token))) return client;
            await Task.Delay(50);
        }
        while (waited.Elapsed < Patience);
        throw new Xunit.Sdk.XunitException("the backend never remembered the token");
    }

    /// <summary>
    /// Uses the token until it is refused: how long after <paramref name="ended"/> started the last call
    /// that was still accepted was sent (zero when the first was refused).
    /// </summary>
    private static async Task<TimeSpan> AcceptedFor(HttpClient client, Stopwatch ended)
    {
        var last = TimeSpan.Zero;
        while (ended.Elapsed < Patience)
        {
            var sent = ended.Elapsed;
            var status = (await client.GetAsync("/api/v1/players/profile")).StatusCode;
            if (status == HttpStatusCode.Unauthorized) return last;
            Assert.Equal(HttpStatusCode.OK, status);
            last = sent;
            await Task.Delay(20);
        }
        throw new Xunit.Sdk.XunitException($"the token still worked {Patience.TotalSeconds} s after it ended");
    }

    // The second and a little, for the timer's steps.
    private static readonly TimeSpan Bound = TokenCache.Trust + TimeSpan.FromMilliseconds(100);

    [Fact]
    public async Task A_token_ended_through_one_backend_is_refused_by_the_other_within_a_second_though_it_remembered_it()
    {
        if (!TestStore.Postgres) return; // two processes over one SQLite file see each other's writes only after TokenCache.Keep
        var p = await a.NewPlayer(device: "phone");
        var onB = await RememberedBy(b, p);

        var again = await a.NewPlayer(p.Email, device: "phone");
        Assert.True((await again.Get("/api/v1/players/profile")).Ok()); // its first use ends the old token
        var ended = Stopwatch.StartNew();

        var accepted = await AcceptedFor(onB, ended);
        Assert.True(accepted < Bound, $"accepted {accepted.TotalMilliseconds:0} ms after it ended");
        Assert.Equal(HttpStatusCode.Unauthorized, (await p.Client.GetAsync("/api/v1/players/profile")).StatusCode);
    }

    [Fact]
    public async Task A_remembered_token_that_a_new_sign_in_replaced_ends_at_the_handover_deadline_on_the_other_backend()
    {
        if (!TestStore.Postgres) return;
        var p = await a.NewPlayer(device: "phone");
        var onB = await RememberedBy(b, p);

        await a.NewPlayer(p.Email, device: "phone"); // the new token is never used: the old one lives to the deadline
        var shortened = Stopwatch.StartNew();
        clock.Advance(Tokens.Handover + TimeSpan.FromSeconds(1)); // and no sweep has ended it yet

        var accepted = await AcceptedFor(onB, shortened);
        Assert.True(accepted < Bound, $"accepted {accepted.TotalMilliseconds:0} ms after its deadline was set");
    }

    [Fact]
    public async Task A_remembered_token_is_refused_once_it_expires()
    {
        var p = await a.NewPlayer(device: "phone");
        var onB = await RememberedBy(b, p);
        clock.Advance(Tokens.Lifetime + TimeSpan.FromSeconds(1)); // no sweep has ended it
        Assert.Equal(HttpStatusCode.Unauthorized, (await onB.GetAsync("/api/v1/players/profile")).StatusCode);
        Assert.False(CacheOf(b).Holds(Tokens.Hash(p.Token)));
    }

    [Fact]
    public async Task A_backend_that_cannot_read_the_feed_reads_every_token_again_within_a_second_and_remembers_again_once_it_can()
    {
        if (!TestStore.Postgres) return;
        var p = await a.NewPlayer(device: "phone");
        var onB = await RememberedBy(b, p);
        var follower = b.Services.GetRequiredService<RevocationFollower>();
        follower.BeforeRead = () => throw new TimeoutException("the feed is out of reach");

        // Ended at once, while the other backend hears nothing.
        var again = await a.NewPlayer(p.Email, device: "phone");
        Assert.True((await again.Get("/api/v1/players/profile")).Ok());
        var ended = Stopwatch.StartNew();
        var accepted = await AcceptedFor(onB, ended);
        Assert.True(accepted < Bound, $"accepted {accepted.TotalMilliseconds:0} ms after it ended");

        follower.BeforeRead = null;
        await RememberedBy(b, again);
        Assert.Equal(HttpStatusCode.Unauthorized, (await onB.GetAsync("/api/v1/players/profile")).StatusCode);
    }
}
