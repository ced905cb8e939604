/*
 * Checks the seeded content through the backend's HTTP API, on the one BackendFactory that xUnit
 * shares between the tests of this class. The picture test collects the image URLs of banners and
 * coupons, fetches each distinct picture and judges it by signature and size, then compares one
 * served picture with the file store's bytes. The page test reads terms, policy and help as JSON
 * through a player, then fetches the two legal pages as HTML with a separate client.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Text.Json;

namespace Ludo.Backend.Tests;

/// <summary>What a fresh install shows players: drawn pictures behind every seeded picture name, and real pages.</summary>
public sealed class SeedContentTests : IClassFixture<BackendFactory>
{
    private readonly BackendFactory backend;
    public SeedContentTests(BackendFactory backend) => this.backend = backend;

    [Fact]
    public async Task Every_picture_a_seeded_record_names_is_a_drawn_png_not_a_flat_block()
    {
        var p = await backend.NewPlayer();
        var banners = (await p.Get("/api/v1/players/banners")).GetProperty("data").EnumerateArray()
            .Select(b => b.GetProperty("imageUrl").GetString()!).ToList();
        var coupons = (await p.Get("/api/v1/players/couponlist/bonus")).GetProperty("data").EnumerateArray()
            .Select(b => b.GetProperty("imageUrl").GetString()!).ToList();
        Assert.NotEmpty(banners);
        // Banners and coupons may name the same picture, so Distinct fetches it once. Only the
        // banner list has to be non-empty; with no coupons the loop still runs.
        foreach (var url in banners.Concat(coupons).Distinct())
        {
            // Keeps what follows the last slash, so "/x/banner-home.png" gives "banner-home.png".
            // Without a slash LastIndexOf returns -1 and the whole string is kept.
            var name = url[(url.LastIndexOf('/') + 1)..];
            var reply = await p.Client.GetAsync("/api/v1/files/" + name);
            Assert.True(reply.IsSuccessStatusCode, name);
            var png = await reply.Content.ReadAsByteArrayAsync();
            // These eight bytes are the signature that opens every PNG file.
            Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
            // A flat gradient compresses to almost nothing; a drawn picture with shapes and lettering does not.
            Assert.True(png.Length > 3000, $"{name} is {png.Length} bytes: no drawing in it");
        }
        var again = await (await p.Client.GetAsync("/api/v1/files/banner-home.png")).Content.ReadAsByteArrayAsync();
        Assert.Equal(again, backend.Services.GetRequiredService<Ludo.Backend.Data.FileStore>()
            .Get(Ludo.Backend.Data.FileStore.Pictures, "banner-home.png"));
    }

    [Fact]
    public async Task Pages_are_this_games_terms_privacy_and_help_also_as_public_web_pages()
    {
        var p = await backend.NewPlayer();
        var data = (await p.Get("/api/v1/players/page")).GetProperty("data");
        var terms = data.GetProperty("terms").GetString()!;
        var policy = data.GetProperty("policy").GetString()!;
        foreach (var must in new[] { "18 years", "Classic", "Tournament", "Boost", "Timer", "entry fee", "commission", "PAN", "Aadhaar", "Responsible" })
            Assert.Contains(must, terms, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("never sell", policy);
        var help = data.GetProperty("help").EnumerateArray().Select(h => (h.GetProperty("title").GetString()!, h.GetProperty("body").GetString()!)).ToList();
        // The order of the help sections counts here: this title must come first.
        Assert.Equal("General & Account", help[0].Item1);
        Assert.Contains(help, h => h.Item1 == "Game Play" && h.Item2.Contains("six"));
        // This match is case-sensitive, unlike the one for the required words, and finds parts of
        // words too: "Demographic" would fail on "Demo".
        foreach (var other in new[] { "Rummy", "Poker", "Chess", "Carrom", "Cricket", "Demo" })
            Assert.DoesNotContain(other, terms + policy + string.Concat(help.Select(h => h.Item1 + h.Item2)));

        // The sign-in screen links here before the player has an account.
        var anonymous = backend.CreateClient();
        foreach (var (path, title) in new[] { ("/terms", "Terms and Conditions"), ("/privacy", "Privacy Policy") })
        {
            var reply = await anonymous.GetAsync(path);
            Assert.True(reply.IsSuccessStatusCode, path);
            // A prefix match, so a charset after the media type is accepted.
            Assert.StartsWith("text/html", reply.Content.Headers.ContentType!.ToString());
            var html = await reply.Content.ReadAsStringAsync();
            Assert.Contains("<h1>" + title + "</h1>", html);
            Assert.Contains("Aadhaar", html);
            Assert.DoesNotContain("<script", html);
        }
    }
}
