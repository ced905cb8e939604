/*
 * Serves the read-only lists behind the game's menu under one route group. Each handler runs a
 * single query through Db.Read, shapes every row into an anonymous object whose property names
 * become the JSON keys, and wraps the result with Reply.Ok. Nothing is cached or shared between
 * calls, so a changed row shows up on the next request. Renaming a property here changes what the
 * client receives.
 */
using System.Text.Json;
using Ludo.Backend.Data;
using Ludo.Backend.Infrastructure;

namespace Ludo.Backend.Apis;

/// <summary>What the main menu lists: tables, banners, pages, cash packs and coupons.</summary>
public static class LobbyApi
{
    public static void MapLobbyApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/api/v1/players");
        api.MapGet("/tournaments", GetTournaments);
        api.MapGet("/banners", GetBanners);
        api.MapGet("/page", GetPages);
        api.MapGet("/coinlist", GetCoinList);
        api.MapGet("/couponlist/bonus", GetCouponList);
    }

    /// <summary>
    /// Inactive tournaments are returned too, with active set to false, because the query has no
    /// filter. The bet passes through Money.ToRupees, while the other numbers go out as stored. A
    /// winner_row holding the JSON text null becomes an empty array; malformed JSON throws and
    /// fails the whole list.
    /// </summary>
    private static IResult GetTournaments(Db db) => Reply.Ok(db.Read(c => c.Query(
        "SELECT * FROM tournaments ORDER BY mode, players, bet_amount", null, r => new
        {
            _id = r.Str("id"),
            name = r.Str("name"),
            mode = r.Long("mode"),
            betAmount = Money.ToRupees(r.Long("bet_amount")),
            players = r.Long("players"),
            winner = r.Long("winner"),
            winnerRow = JsonSerializer.Deserialize<string[]>(r.Str("winner_row")) ?? [],
            time = r.Long("time"),
            complexity = r.Long("complexity"),
            interval = r.Long("interval"),
            bonusAmountDeduction = r.Long("bonus_amount_deduction"),
            minFakePlayer = r.Long("min_fake_player"),
            maxFakePlayer = r.Long("max_fake_player"),
            bot = r.Long("bot") == 1,
            active = r.Long("active") == 1,
            __v = 0,
            createdAt = r.Str("created_at"),
            updatedAt = r.Str("updated_at"),
        })));

    private static IResult GetBanners(HttpRequest request, Db db)
    {
        var files = request.BaseUrl() + "/api/v1/files/";
        return Reply.Ok(db.Read(c => c.Query("SELECT * FROM banners ORDER BY position", null, r => new
        {
            _id = r.Str("id"),
            status = r.Str("status"),
            location = r.Str("location"),
            bannerType = r.Str("banner_type"),
            url = r.Str("url"),
            imageUrl = files + r.Str("image"),
        })));
    }

    private static IResult GetPages(Db db)
    {
        // ToDictionary throws on a repeated key, so page names have to be unique.
        var pages = db.Read(c => c.Query("SELECT name, body FROM pages", null, r => (r.GetString(0), r.GetString(1))))
            .ToDictionary(p => p.Item1, p => p.Item2);
        // Help topics are stored as "help:NN:Title" so that they keep their order.
        var help = pages.Where(p => p.Key.StartsWith("help:", StringComparison.Ordinal)).OrderBy(p => p.Key, StringComparer.Ordinal)
            .Select(p => new { title = p.Key.Split(':', 3) is { Length: 3 } parts ? parts[2] : p.Key[5..], body = p.Value }).ToArray();
        // For example, "help:02:Rules: basics" splits into at most three parts and gives the title
        // "Rules: basics", while "help:Rules" has only two and falls back to the text after the
        // five-character prefix. Ordinal sorting compares characters, so "help:10:" comes before
        // "help:2:"; the numbers need equal width. A missing terms or policy page is sent as an
        // empty string.
        return Reply.Ok(new { terms = pages.GetValueOrDefault("terms", ""), policy = pages.GetValueOrDefault("policy", ""), help });
    }

    /// <summary>
    /// Columns are read by position, so the SELECT order must match the indexes. Unlike coupon
    /// amounts, these go out without Money.ToRupees.
    /// </summary>
    private static IResult GetCoinList(Db db) => Reply.Ok(db.Read(c => c.Query(
        "SELECT coin, amount FROM coin_packs ORDER BY position", null, r => new { coin = r.GetInt64(0), amount = r.GetInt64(1) })));

    private static IResult GetCouponList(HttpRequest request, Db db)
    {
        var files = request.BaseUrl() + "/api/v1/files/";
        return Reply.Ok(db.Read(c => c.Query(
            "SELECT * FROM coupons WHERE active = 1 ORDER BY position", null, r => new
            {
                _id = r.Str("id"),
                name = r.Str("name"),
                couponAmount = Money.ToRupees(r.Long("coupon_amount")),
                minAmount = Money.ToRupees(r.Long("min_amount")),
                imageUrl = files + r.Str("image"),
            })));
    }
}
