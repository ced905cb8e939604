using System.Net;
using System.Security.Cryptography;
using System.Text;
using Ludo.Backend.Data;
using Ludo.Backend.Infrastructure;
using Microsoft.Extensions.Options;

namespace Ludo.Backend.Apis;

/// <summary>
/// Payment orders. An order is INITIATED when the page is handed out, PAID or FAILED by the
/// gateway's answer (in development: the Pay and Fail buttons of the page served below), and
/// SUCCESS once /addMoney has credited it. Only the last step moves money.
/// </summary>
public static class PaymentsApi
{
    public static void MapPaymentsApi(this IEndpointRouteBuilder app)
    {
        app.MapPost("/api/v1/payments/phonepaypg/token", (HttpContext http, Db db, IOptions<BackendOptions> o, TimeProvider t) =>
            CreateOrder(http, db, o, t, "phonepe")).Limited(LimitKind.Orders);
        app.MapPost("/api/v1/payments/razorpay/getlink", (HttpContext http, Db db, IOptions<BackendOptions> o, TimeProvider t) =>
            CreateOrder(http, db, o, t, "razorpay")).Limited(LimitKind.Orders);
        app.MapPost("/api/v1/players/addMoney", AddMoney);
    }

    /// <summary>
    /// The development payment page and location lookup; no outside service is reached. Outside
    /// development they answer 404 with a reason, so nobody mistakes them for a working gateway.
    /// </summary>
    public static void MapDevStandIns(this IEndpointRouteBuilder app)
    {
        var dev = app.MapGroup("/dev").AddEndpointFilter(async (context, next) =>
            context.HttpContext.RequestServices.GetRequiredService<IOptions<BackendOptions>>().Value.Development
                ? await next(context)
                : Results.Json(new Reply.ReplyBody(false, null, StandInsOff), statusCode: 404));
        dev.MapGet("/pay/{orderId}", PaymentPage);
        dev.MapPost("/pay/{orderId}", PaymentAnswer);
        dev.MapGet("/location", Location);
    }

    /// <summary>How long an unpaid order keeps the coupon chosen with it.</summary>
    public static readonly TimeSpan CouponHold = TimeSpan.FromMinutes(30);

    public const string StandInsOff = "Development stand-ins are turned off on this server";

    private static async Task<IResult> CreateOrder(HttpContext http, Db db, IOptions<BackendOptions> options,
        TimeProvider time, string gateway)
    {
        if (!options.Value.Development) return Reply.Fail("Payments are not available right now");
        var form = await http.Request.FormOf();
        if (!Money.TryParseWholeRupees(form["amount"].ToString(), options.Value.MaxAmount, out var amount, out var error))
            return Reply.Fail(error);
        var couponId = form.Text("coupon_id", 100);
        var playerId = http.PlayerId();
        var orderId = "ord" + Ids.New();
        // The page link is handed to this player alone; whoever holds it may answer this one order.
        var pageKey = Tokens.NewToken();
        var couponApplied = await db.WriteAsync((conn, tx) =>
        {
            // The player's orders are written one at a time: two at once cannot both take the coupon.
            Locks.Wallets(conn, tx, playerId);
            string? coupon = null;
            if (couponId != "")
            {
                var c = conn.One("SELECT min_amount FROM coupons WHERE id = @c AND active = 1", tx,
                    r => new { Min = r.GetInt64(0) }, ("@c", couponId)) ?? throw new Refusal("This coupon is not valid");
                var used = conn.Scalar("SELECT 1 FROM coupon_redemptions WHERE player_id = @p AND coupon_id = @c", tx,
                    ("@p", playerId), ("@c", couponId)) is not null;
                // A coupon goes with one open order at a time, so that "applied" is a promise the settlement
                // keeps: while an earlier order that carries it may still be paid, a later one gets none. An
                // order left unpaid past the page's lifetime gives it up to the new one.
                var now = time.GetUtcNow();
                conn.Exec(
                    """
                    UPDATE payment_orders SET coupon_id = NULL
                    WHERE player_id = @p AND coupon_id = @c AND status = @i AND created_at <= @stale
                    """, tx, ("@p", playerId), ("@c", couponId), ("@i", OrderStatus.Initiated),
                    ("@stale", Clock.Text(now - CouponHold)));
                var held = conn.Scalar(
                    "SELECT 1 FROM payment_orders WHERE player_id = @p AND coupon_id = @c AND status IN (@i, @paid)", tx,
                    ("@p", playerId), ("@c", couponId), ("@i", OrderStatus.Initiated), ("@paid", OrderStatus.Paid)) is not null;
                // A coupon the client keeps sending after its use, or one below its minimum, simply does not apply.
                if (!used && !held && amount >= c.Min) coupon = couponId;
            }
            conn.Exec(
                """
                INSERT INTO payment_orders (id, player_id, gateway, amount, coupon_id, note, status, created_at, page_key_hash)
                VALUES (@id, @p, @g, @a, @c, @n, @s, @t, @k)
                """, tx, ("@id", orderId), ("@p", playerId), ("@g", gateway), ("@a", amount), ("@c", coupon),
                ("@n", form.Text("note", 100)), ("@s", OrderStatus.Initiated), ("@t", time.Now()), ("@k", Tokens.Hash(pageKey)));
            return coupon is not null;
        });
        return Reply.Ok(new
        {
            id = orderId,
            url = $"{http.Request.BaseUrl()}/dev/pay/{orderId}?key={pageKey}",
            amount = Money.ToRupees(amount),
            couponApplied,
        });
    }

    private static async Task<IResult> AddMoney(HttpContext http, Ledger ledger)
    {
        var form = await http.Request.FormOf();
        var orderId = form.Text("orderId", 100);
        if (orderId == "") return Reply.Fail("Order id is required");
        var (balances, result, couponPaid) = await ledger.SettleOrder(http.PlayerId(), orderId);
        return Reply.Ok(new
        {
            orderId,
            status = OrderStatus.Success,
            credited = result == Ledger.SettleResult.Credited,
            couponApplied = couponPaid,
            balance = Money.ToRupees(balances.Total),
            deposit = Money.ToRupees(balances.Deposit),
            winings = Money.ToRupees(balances.Winnings),
            bonus = Money.ToRupees(balances.Bonus),
        });
    }

    private sealed record OrderView(string Id, long Amount, string Status, string Gateway, string PlayerId, string? KeyHash);

    private static OrderView? FindOrder(Db db, string orderId) => db.Read(c => c.One(
        "SELECT id, amount, status, gateway, player_id, page_key_hash FROM payment_orders WHERE id = @o", null,
        r => new OrderView(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4),
            r.IsDBNull(5) ? null : r.GetString(5)), ("@o", orderId)));

    private const string NotYourOrder = "This payment page belongs to another player's order. Open it from the game.";

    /// <summary>
    /// The order's own player: the page link's key (the browser the game opened), or that player's
    /// bearer token (a script or test acting as the player). Anyone else is turned away.
    /// </summary>
    private static bool MayAnswer(HttpContext http, OrderView order, string key)
    {
        if (key.Length > 0 && order.KeyHash is not null
            && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Tokens.Hash(key)), Encoding.ASCII.GetBytes(order.KeyHash)))
            return true;
        return BearerAuth.BearerPlayer(http) == order.PlayerId;
    }

    private static IResult PaymentPage(string orderId, HttpContext http, Db db)
    {
        var order = FindOrder(db, orderId);
        if (order is null) return Page("Payment", "<p>Unknown order.</p>", 404);
        var key = http.Request.Query["key"].ToString();
        if (!MayAnswer(http, order, key)) return Page("Payment", $"<p>{NotYourOrder}</p>", 403);
        return Page("Payment", Form(order, key), 200);
    }

    private static async Task<IResult> PaymentAnswer(string orderId, HttpContext http, Db db)
    {
        var form = await http.Request.FormOf();
        var key = form.Text("key", 100) is { Length: > 0 } k ? k : http.Request.Query["key"].ToString();
        var known = FindOrder(db, orderId);
        if (known is null) return Page("Payment", "<p>Unknown order.</p>", 404);
        if (!MayAnswer(http, known, key)) return Page("Payment", $"<p>{NotYourOrder}</p>", 403);
        var action = form.Text("action", 10);
        var next = action switch
        {
            "pay" => OrderStatus.Paid,
            "fail" => OrderStatus.Failed,
            _ => null,
        };
        if (next is null) return Page("Payment", "<p>Choose Pay or Fail.</p>", 400);
        await db.WriteAsync((conn, tx) => conn.Exec(
            "UPDATE payment_orders SET status = @s WHERE id = @o AND status = @i", tx,
            ("@s", next), ("@o", orderId), ("@i", OrderStatus.Initiated)));
        var order = FindOrder(db, orderId);
        if (order is null) return Page("Payment", "<p>Unknown order.</p>", 404);
        return Page("Payment", Form(order, key), 200);
    }

    private static string Form(OrderView order, string key)
    {
        var amount = WebUtility.HtmlEncode(Money.ToRupees(order.Amount).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var status = WebUtility.HtmlEncode(order.Status);
        var body = $"<p>Order <code>{WebUtility.HtmlEncode(order.Id)}</code> via {WebUtility.HtmlEncode(order.Gateway)}</p>" +
                   $"<p class=\"amount\">Rs {amount}</p><p>Status: <b id=\"status\">{status}</b></p>";
        if (order.Status == OrderStatus.Initiated)
            body += "<form method=\"post\">" +
                    $"<input type=\"hidden\" name=\"key\" value=\"{WebUtility.HtmlEncode(key)}\">" +
                    "<button name=\"action\" value=\"pay\">Pay</button> " +
                    "<button name=\"action\" value=\"fail\">Fail</button></form>";
        else
            body += "<p>You can return to the game now.</p>";
        return body;
    }

    private static IResult Page(string title, string body, int status) => Results.Content(
        $"<!doctype html><html><head><meta charset=\"utf-8\"><title>{title}</title>" +
        "<style>body{font-family:sans-serif;max-width:28em;margin:3em auto}button{font-size:1.4em;padding:.4em 1.4em}.amount{font-size:2em}</style>" +
        $"</head><body><h1>Development payment page</h1>{body}</body></html>",
        "text/html; charset=utf-8", null, status);

    private static readonly Dictionary<string, string> StateNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["IN-AP"] = "Andhra Pradesh", ["IN-AS"] = "Assam", ["IN-DL"] = "Delhi", ["IN-GJ"] = "Gujarat",
        ["IN-KA"] = "Karnataka", ["IN-KL"] = "Kerala", ["IN-MH"] = "Maharashtra", ["IN-ML"] = "Meghalaya",
        ["IN-NL"] = "Nagaland", ["IN-OR"] = "Odisha", ["IN-RJ"] = "Rajasthan", ["IN-SK"] = "Sikkim",
        ["IN-TG"] = "Telangana", ["IN-TN"] = "Tamil Nadu", ["IN-UP"] = "Uttar Pradesh", ["IN-WB"] = "West Bengal",
    };

    /// <summary>Stand-in for the reverse-geocoding service: always the configured state.</summary>
    private static IResult Location(IOptions<BackendOptions> options)
    {
        var code = options.Value.LocationState;
        return Results.Json(new
        {
            principalSubdivision = StateNames.GetValueOrDefault(code, code),
            principalSubdivisionCode = code,
            latitude = 19.076,
            longitude = 72.8777,
        });
    }
}
