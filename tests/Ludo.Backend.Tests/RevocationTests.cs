/*
 * Exercises the feed of ended token hashes through two backends that share one data folder and one
 * manual clock, so what one backend writes must be readable through the other. Tokens end in two
 * ways here: by the first use of a newer token for the same device, or by an explicit call to the
 * expiry sweep once the clock has been moved on. Each test takes a starting cursor from Feed, ends
 * tokens, then reads again from that cursor and compares the hashes with those of the tokens it
 * holds.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Ludo.Backend.Data;
using Ludo.Backend.Infrastructure;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Backend.Tests;

/// <summary>The relays' feed of ended tokens, read as a relay reads it: from a cursor, under the service key.</summary>
public sealed class RevocationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random suffix gives every test its own
    /// folder and an empty feed to start from.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ludo-backend-revoked-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock clock = new();
    private readonly BackendFactory a;
    private readonly BackendFactory b;

    public RevocationTests()
    {
        a = BackendFactory.Over(dir).With(clock);
        a.CreateClient().Dispose(); // the first runs the schema steps and the seed
        b = BackendFactory.Over(dir).With(clock);
    }

    /// <summary>
    /// Both backends are shut down before the folder they share is deleted. An IOException from the
    /// delete is swallowed, so a file still in use leaves a folder behind rather than failing the
    /// test.
    /// </summary>
    public void Dispose()
    {
        a.Dispose();
        b.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A null cursor leaves the query string out altogether, which is a different request from
    /// after=0. The status is asserted here, so callers only ever see a successful answer.
    /// </summary>
    private static async Task<(long Cursor, string[] Revoked)> Feed(BackendFactory backend, long? after)
    {
        var response = await backend.Service().GetAsync("/internal/v1/tokens/revoked" + (after is { } n ? $"?after={n}" : ""));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var body = await Player.Json(response);
        return (body.GetProperty("cursor").GetInt64(),
            body.GetProperty("revoked").EnumerateArray().Select(h => h.GetString()!).ToArray());
    }

    [Fact]
    public async Task A_new_sign_in_on_the_device_puts_the_old_token_in_the_feed_of_every_backend()
    {
        var first = await a.NewPlayer(device: "phone");
        var (start, none) = await Feed(a, null);
        Assert.Empty(none);
        Assert.True(start > 0);
        // Leaving the cursor out through one backend and sending zero through the other must give
        // the same answer.
        Assert.Equal((start, none), await Feed(b, 0));

        var second = await a.NewPlayer(first.Email, device: "phone");
        await a.NewPlayer(first.Email, device: "tablet"); // another device's sign-in ends nothing
        // Replaced, the old token keeps working until the new one is first used (here through the other backend).
        // (The cursor may move on: the backends' caches hear of its shortened expiry there, the relays do not.)
        Assert.Empty((await Feed(b, start)).Revoked);
        var onB = b.CreateClient();
        onB.DefaultRequestHeaders.Authorization = new("Bearer", second.Token);
        Assert.Equal(HttpStatusCode.OK, (await onB.GetAsync("/api/v1/players/profile")).StatusCode);
        var (cursor, revoked) = await Feed(b, start);
        Assert.Equal(new[] { Tokens.Hash(first.Token) }, revoked);
        Assert.True(cursor > start);
        // The cursor is exclusive: reading from the one just returned yields no entries and the
        // same cursor again.
        Assert.Equal((cursor, Array.Empty<string>()), await Feed(a, cursor));
        Assert.Equal(HttpStatusCode.Unauthorized, (await first.Client.GetAsync("/api/v1/players/profile")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await second.Client.GetAsync("/api/v1/players/profile")).StatusCode);
    }

    [Fact]
    public async Task A_replaced_token_whose_successor_is_never_used_ends_by_the_sweep_after_the_handover()
    {
        var first = await a.NewPlayer(device: "phone");
        var (start, _) = await Feed(a, 0);
        await a.NewPlayer(first.Email, device: "phone"); // its answer lost: the new token is never used
        // The two advances pin the boundary: one second short of the handover the sweep ends
        // nothing, and at exactly the handover it ends one token.
        clock.Advance(Tokens.Handover - TimeSpan.FromSeconds(1));
        Assert.Equal(0, await Revocations.EndExpired(a.Services.GetRequiredService<Db>(), clock));
        Assert.Equal(HttpStatusCode.OK, (await first.Client.GetAsync("/api/v1/players/profile")).StatusCode);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, await Revocations.EndExpired(b.Services.GetRequiredService<Db>(), clock));
        Assert.Equal(new[] { Tokens.Hash(first.Token) }, (await Feed(a, start)).Revoked);
        Assert.Equal(HttpStatusCode.Unauthorized, (await first.Client.GetAsync("/api/v1/players/profile")).StatusCode);
    }

    [Fact]
    public async Task An_expired_token_is_ended_by_the_sweep_and_the_feed_forgets_old_entries_but_its_cursor()
    {
        var p = await a.NewPlayer(device: "phone");
        var (start, _) = await Feed(a, 0);
        clock.Advance(Tokens.Lifetime + TimeSpan.FromSeconds(1));
        Assert.Equal(1, await Revocations.EndExpired(b.Services.GetRequiredService<Db>(), clock));
        var (cursor, revoked) = await Feed(a, start);
        Assert.Equal(new[] { Tokens.Hash(p.Token) }, revoked);
        // A second sweep, run through the other backend, counts nothing, so a token is ended only
        // once.
        Assert.Equal(0, await Revocations.EndExpired(a.Services.GetRequiredService<Db>(), clock));

        clock.Advance(Revocations.Kept + TimeSpan.FromMinutes(1));
        await Revocations.Prune(a.Services.GetRequiredService<Db>(), clock);
        // Even with its entries pruned the feed still answers the newest cursor, both to a relay
        // that is behind and to one starting from zero.
        Assert.Equal((cursor, Array.Empty<string>()), await Feed(b, start));
        Assert.Equal((cursor, Array.Empty<string>()), await Feed(b, 0));
        // A relay ahead of the ledger (one restored from a backup) is brought back to its newest entry.
        Assert.Equal(cursor, (await Feed(a, cursor + 1000)).Cursor);
    }

    [Fact]
    public async Task A_relay_polling_while_both_backends_end_tokens_at_once_misses_none()
    {
        var players = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => (i % 2 == 0 ? a : b).NewPlayer(device: "phone")));
        var (cursor, _) = await Feed(a, 0);
        var seen = new ConcurrentBag<string>();
        using var done = new CancellationTokenSource();
        var poller = Task.Run(async () =>
        {
            for (var i = 0; ; i++)
            {
                // The flag is read before the poll, so one whole poll still runs after
                // cancellation. Checked afterwards, it could stop the loop without reading tokens
                // ended since the last poll.
                var stop = done.IsCancellationRequested;
                var (next, revoked) = await Feed(i % 2 == 0 ? a : b, cursor);
                foreach (var h in revoked) seen.Add(h);
                cursor = next;
                if (stop) return;
            }
        });

        var ended = new ConcurrentBag<string>();
        await Task.WhenAll(players.Select(async (p, i) =>
        {
            var token = p.Token;
            for (var round = 0; round < 4; round++)
            {
                // Successive rounds switch backend: player 0 signs in through a, b, a, b and
                // player 1 through b, a, b, a.
                var again = await ((i + round) % 2 == 0 ? a : b).NewPlayer(p.Email, device: "phone");
                // The old token ends at the new one's first use.
                Assert.True((await again.Get("/api/v1/players/profile")).Ok());
                ended.Add(Tokens.Hash(token));
                token = again.Token;
            }
        }));
        done.Cancel();
        // Awaiting the poller waits for that last poll and rethrows any assertion that failed
        // inside it.
        await poller;
        // Twelve players times four rounds makes 48 hashes. Distinct tolerates an entry delivered
        // twice, but a missing or foreign one fails.
        Assert.Equal(ended.Order(), seen.Distinct().Order());
    }

    [Fact]
    public async Task The_feed_is_for_the_service_key_alone_and_takes_only_a_cursor()
    {
        var p = await a.NewPlayer();
        Assert.Equal(HttpStatusCode.Unauthorized, (await p.Client.GetAsync("/internal/v1/tokens/revoked?after=0")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await a.Service("wrong").GetAsync("/internal/v1/tokens/revoked?after=0")).StatusCode);
        // A negative number, a non-number, exponent notation and a value too large for a 64-bit
        // integer are each refused as a bad request.
        foreach (var after in new[] { "-1", "x", "1e3", "99999999999999999999" })
            Assert.Equal(HttpStatusCode.BadRequest, (await a.Service().GetAsync($"/internal/v1/tokens/revoked?after={after}")).StatusCode);
    }
}
