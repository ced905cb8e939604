/*
 * Checks that replies carry the member names and JSON kinds the client parses, plus a few values
 * it depends on. Tests fetch a reply, pass it through Success to check the envelope and unwrap its
 * data, then give that data to Has with the expected members. The backend is shared by the class,
 * while each test that needs a wallet or profile registers its own player.
 */
using System.Text.Json;

namespace Ludo.Backend.Tests;

/// <summary>The members each screen reads, with the JSON kinds it parses them as.</summary>
public class ReplyShapeTests(BackendFactory backend) : IClassFixture<BackendFactory>
{
    /// <summary>
    /// Short names keep the member lists readable. JSON has separate kinds for true and false, so B
    /// stands for either one and Has treats it specially.
    /// </summary>
    private const JsonValueKind S = JsonValueKind.String, N = JsonValueKind.Number, A = JsonValueKind.Array, B = JsonValueKind.True;

    /// <summary>
    /// Requires every listed member to exist with the given kind. Extra members are allowed, but a
    /// null value fails, since its kind is Null rather than, say, String.
    /// </summary>
    private static void Has(JsonElement e, params (string Name, JsonValueKind Kind)[] members)
    {
        foreach (var (name, kind) in members)
        {
            Assert.True(e.TryGetProperty(name, out var v), $"missing {name} in {e}");
            if (kind == B) Assert.True(v.ValueKind is JsonValueKind.True or JsonValueKind.False, $"{name} is {v.ValueKind}");
            else Assert.True(v.ValueKind == kind, $"{name} is {v.ValueKind}, not {kind}");
        }
    }

    /// <summary>
    /// Checks the envelope of a successful reply and returns its data. The error member must be
    /// present even on success, though its value is not examined.
    /// </summary>
    private static JsonElement Success(JsonElement reply)
    {
        Assert.True(reply.Ok(), reply.ToString());
        Assert.True(reply.TryGetProperty("error", out _));
        return reply.Data();
    }

    [Fact]
    public async Task Maintanance_and_version()
    {
        using var client = backend.CreateClient();
        var m = Success(await Player.Json(await client.GetAsync("/api/v1/auth/maintanance")));
        Has(m, ("minwithdraw", N), ("coinshop", S), ("bot_profile", A));
        Assert.Equal("on", m.GetProperty("coinshop").GetString());
        Assert.All(m.GetProperty("bot_profile").EnumerateArray(), u => Assert.StartsWith("http://", u.GetString()));

        var p = await backend.NewPlayer();
        var versions = Success(await p.Get("/api/v1/players/versionlist"));
        Has(versions[0], ("versionControle", S));
    }

    [Fact]
    public async Task Registration_and_profile()
    {
        using var client = backend.CreateClient();
        // The unknown member somethingNew is sent on purpose: registration has to ignore it and
        // still answer with an id and a token.
        var reply = await Player.Json(await client.PostAsync("/api/v1/auth/player/registeremail",
            Player.JsonBody(new { email = "shape@example.com", firebaseToken = "dev:shape@example.com", somethingNew = "ignored" })));
        // These members sit at the top level of the reply, not under data, so Success is not used
        // here.
        Has(reply, ("success", B), ("playerId", S), ("token", S));

        var p = await backend.NewPlayer();
        var profile = Success(await p.Get("/api/v1/players/profile"));
        // A new player has filled in little of this, yet each text member must already be a
        // string; sending null for an unset one would fail here.
        Has(profile, ("_id", S), ("balance", N), ("deposit", N), ("winings", N), ("bonus", N), ("kycStatus", S),
            ("wonCount", N), ("joinCount", N), ("phone", S), ("aadharNumber", S), ("panNumber", S), ("refer_code", S),
            ("refer_count", N), ("email", S), ("firstName", S), ("lastName", S), ("gender", S), ("dob", S), ("country", S),
            ("status", S), ("countryCode", S), ("createdAt", S), ("deviceType", S), ("role", S));
        Assert.Equal(6, profile.GetProperty("refer_code").GetString()!.Length);

        // The date is sent with literal quote marks inside the value and must come back without
        // them. Blank document numbers must not make the save fail.
        var saved = Success(await p.Post("/api/v1/players/profile", ("gender", "female"), ("panNumber", ""), ("aadharNumber", ""),
            ("dob", "\"2000-01-01\""), ("country", "India")));
        Assert.Equal("female", saved.GetProperty("gender").GetString());
        Assert.Equal("2000-01-01", saved.GetProperty("dob").GetString());
    }

    [Fact]
    public async Task Tournaments_list_every_mode_size_and_kind()
    {
        var p = await backend.NewPlayer();
        var tables = Success(await p.Get("/api/v1/players/tournaments")).EnumerateArray().ToList();
        // The shape applies to inactive tables as well, since the list returns both.
        foreach (var t in tables)
            Has(t, ("_id", S), ("name", S), ("mode", N), ("betAmount", N), ("players", N), ("winner", N), ("winnerRow", A),
                ("time", N), ("complexity", N), ("interval", N), ("__v", N), ("createdAt", S), ("updatedAt", S),
                ("bonusAmountDeduction", N), ("minFakePlayer", N), ("maxFakePlayer", N), ("bot", B), ("active", B));
        var active = tables.Where(t => t.GetProperty("active").GetBoolean()).ToList();
        // Four modes times two sizes give eight combinations, and each needs at least one free and
        // one paid active table. Removing the last table of a combination from the seed data
        // breaks this test.
        foreach (var mode in new[] { 1, 2, 3, 4 })
        foreach (var seats in new[] { 2, 4 })
        {
            var these = active.Where(t => t.GetProperty("mode").GetInt32() == mode && t.GetProperty("players").GetInt32() == seats).ToList();
            Assert.Contains(these, t => t.Dec("betAmount") == 0);
            Assert.Contains(these, t => t.Dec("betAmount") > 0);
        }
        Assert.Contains(active, t => t.GetProperty("bot").GetBoolean());
        Assert.Contains(active, t => !t.GetProperty("bot").GetBoolean());
        // Distinct values in ascending order must be exactly 1, 2 and 3, so a missing level fails
        // as much as an additional one.
        Assert.Equal(new[] { 1, 2, 3 }, active.Select(t => t.GetProperty("complexity").GetInt32()).Distinct().Order());
        Assert.Contains(tables, t => !t.GetProperty("active").GetBoolean());
        // The prize can't exceed what the seats pay in: a bet of 10 with 2 players allows at most
        // 20, and a free table allows 0.
        Assert.All(active, t => Assert.True(Tables.Prize(t) <= t.Dec("betAmount") * t.GetProperty("players").GetInt32()));
    }

    [Fact]
    public async Task Banners_pages_packs_and_coupons()
    {
        var p = await backend.NewPlayer();
        var banners = Success(await p.Get("/api/v1/players/banners")).EnumerateArray().ToList();
        foreach (var b in banners) Has(b, ("status", S), ("location", S), ("bannerType", S), ("url", S), ("imageUrl", S));
        // At least one banner is required for each of these two placements; the location and type
        // must match on the same banner.
        Assert.Contains(banners, b => b.GetProperty("location").GetString() == "LEADERBOARD" && b.GetProperty("bannerType").GetString() == "banner");
        Assert.Contains(banners, b => b.GetProperty("location").GetString() == "HOME" && b.GetProperty("bannerType").GetString() == "fullscreen");

        // The banner's imageUrl is an absolute address, so only its path is requested, through the
        // player's own client. This proves that the picture is really served, and as a PNG.
        var picture = await p.Client.GetAsync(new Uri(banners[0].GetProperty("imageUrl").GetString()!).AbsolutePath);
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);

        Has(Success(await p.Get("/api/v1/players/page")), ("terms", S), ("policy", S));
        foreach (var pack in Success(await p.Get("/api/v1/players/coinlist")).EnumerateArray()) Has(pack, ("coin", N), ("amount", N));
        var coupons = Success(await p.Get("/api/v1/players/couponlist/bonus")).EnumerateArray().ToList();
        // Checked before the loop, which would pass without testing anything on an empty list.
        Assert.NotEmpty(coupons);
        foreach (var c in coupons) Has(c, ("_id", S), ("name", S), ("couponAmount", N), ("imageUrl", S));
    }

    [Fact]
    public async Task Wallet_calls_answer_with_the_new_balances()
    {
        var p = await backend.NewPlayer();
        // Has to be queued before the spin is requested, so that the reply is predictable. The
        // queued 3 is not the amount: the spin is expected to answer 1.
        backend.Spins.Enqueue(3);
        Assert.True((await p.Post("/api/v1/rewards/daily")).Ok());
        Assert.Equal(1, (await p.Post("/api/v1/rewards/spin")).Data().GetProperty("amount").GetInt32());
        // The debit calls below name a room, so a match has to be started first to obtain one.
        var room = (await backend.StartMatch(await Tables.Find(p, 1, 2, 10), p, p.Id + "Ludo")).Room;
        // The three calls are awaited one after another while the array is built, so all have
        // finished before the first shape is checked. Each must return all four balances, not just
        // the one it changed.
        foreach (var reply in new[]
        {
            await p.Debit("1", room),
            await p.DebitBonus("1", room),
            await p.Post("/api/v1/players/creditBonus", ("amount", "1"), ("note", "Spin Reward"), ("logType", "bonus")),
        })
            Has(Success(reply), ("balance", N), ("deposit", N), ("winings", N), ("bonus", N));

        var order = Success(await p.Post("/api/v1/payments/phonepaypg/token", ("amount", "10"), ("note", "ZORVIK"), ("coupon_id", "")));
        Has(order, ("id", S), ("url", S));
        // The url must lead to the development payment page, where an order can be paid or failed
        // without a real gateway.
        Assert.Contains("/dev/pay/", order.GetProperty("url").GetString());
    }

    [Fact]
    public async Task Engagement_lists()
    {
        var p = await backend.NewPlayer();
        // These three only need to be arrays; whether they hold any rows is left open.
        foreach (var path in new[] { "/api/v1/players/winner-daily", "/api/v1/players/winner-monthly", "/api/v1/players/refrer-top" })
            Assert.Equal(A, Success(await p.Get(path)).ValueKind);
        var notes = Success(await p.Get("/api/v1/notifications/player")).EnumerateArray().ToList();
        // A player who has just registered must already have something to read here.
        Assert.NotEmpty(notes);
        foreach (var n in notes) Has(n, ("title", S), ("message", S), ("imageUrl", S), ("url", S));
        // Unlike a banner's, this imageUrl is a bare file name, which the client appends to the
        // files route.
        var pic = await p.Client.GetAsync("/api/v1/files/" + notes[0].GetProperty("imageUrl").GetString());
        Assert.True(pic.IsSuccessStatusCode);

        Assert.True((await p.Post("/api/v1/players/ticket/add", ("subject", "Payments"), ("description", "Deposit missing"))).Ok());
        // The player is new, so the first entry is the ticket just added. It must start as
        // "pending" and carry a history array from the beginning.
        var ticket = Success(await p.Get("/api/v1/players/ticket/"))[0];
        Has(ticket, ("_id", S), ("subject", S), ("description", S), ("status", S), ("history", A));
        Assert.Equal("pending", ticket.GetProperty("status").GetString());
    }
}
