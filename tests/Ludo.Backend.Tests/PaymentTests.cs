/*
 * Checks over HTTP that money and coupon bonuses reach a player's wallet exactly once per paid
 * order. The path is the same in nearly all tests: Order or CouponOrder opens an order, Answer
 * plays the browser that pays or fails it on the development page, and AddMoney settles it by id.
 * Paying alone credits nothing that these tests read; balances are checked after AddMoney. One
 * backend is shared by the class, so each test starts from its own new player, who holds 100
 * deposit and 10 bonus. Balances come back in the order deposit, bonus, winnings, total.
 */
using System.Text.Json;

namespace Ludo.Backend.Tests;

public class PaymentTests(BackendFactory backend) : IClassFixture<BackendFactory>
{
    /// <summary>
    /// Opens an order that must succeed; the reply text becomes the failure message. Any gateway
    /// other than "phonepe" goes to the razorpay route, and both routes take the same fields and
    /// return id and url. Tests that expect a refusal post directly instead, because this helper
    /// would fail first.
    /// </summary>
    private static async Task<(string Id, string Url)> Order(Player p, string amount, string gateway = "phonepe", string coupon = "")
    {
        var path = gateway == "phonepe" ? "/api/v1/payments/phonepaypg/token" : "/api/v1/payments/razorpay/getlink";
        var reply = await p.Post(path, ("amount", amount), ("note", "ZORVIK"), ("coupon_id", coupon));
        Assert.True(reply.Ok(), reply.ToString());
        return (reply.Data().GetProperty("id").GetString()!, reply.Data().GetProperty("url").GetString()!);
    }

    /// <summary>What the player's browser does on the development page.</summary>
    private async Task<string> Answer(string url, string action)
    {
        using var browser = backend.CreateClient();
        // Only the path and query are kept, so the request goes to the in-memory server through
        // the client's base address, whatever host the order url names.
        var path = new Uri(url).PathAndQuery;
        var page = await browser.GetStringAsync(path);
        Assert.Contains("name=\"action\" value=\"pay\"", page);
        Assert.Contains("name=\"action\" value=\"fail\"", page);
        // The body is returned whatever the status code, so a caller that cares about the outcome
        // has to inspect the text, as the paid-order test does with "PAID".
        var response = await browser.PostAsync(path, new FormUrlEncodedContent([KeyValuePair.Create("action", action)]));
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Settles an order for the calling player. The reply is returned unasserted, because callers
    /// also use it to examine refusals and repeated settlements.
    /// </summary>
    private static Task<JsonElement> AddMoney(Player p, string orderId) => p.Post("/api/v1/players/addMoney", ("orderId", orderId));

    [Theory]
    [InlineData("phonepe")]
    [InlineData("razorpay")]
    public async Task A_paid_order_is_credited_once_however_often_it_is_settled(string gateway)
    {
        var p = await backend.NewPlayer();
        var (id, url) = await Order(p, "50", gateway);
        Assert.Contains("PAID", await Answer(url, "pay"));

        var first = await AddMoney(p, id);
        var second = await AddMoney(p, id);

        // A repeat is a success too; only the credited flag tells the two replies apart.
        Assert.True(first.Ok());
        Assert.True(first.Data().GetProperty("credited").GetBoolean());
        Assert.True(second.Ok());
        Assert.False(second.Data().GetProperty("credited").GetBoolean());
        foreach (var key in new[] { "balance", "deposit", "winings", "bonus" })
            Assert.Equal(first.Data().Dec(key), second.Data().Dec(key));
        // A new player's total of 110 plus 50 gives 160, and the deposit part goes from 100 to
        // 150, so the whole payment lands in deposit.
        Assert.Equal(160m, first.Data().Dec("balance"));
        Assert.Equal(150m, first.Data().Dec("deposit"));
        var deposits = (await p.Transactions()).Where(r => r.GetProperty("note").GetString() == "Add Money").ToList();
        // The history must agree with the wallet: two settlements leave a single "Add Money" row,
        // for 50.
        var row = Assert.Single(deposits);
        Assert.Equal("deposit", row.GetProperty("logType").GetString());
        Assert.Equal(50m, row.Dec("amount"));
    }

    [Fact]
    public async Task Twenty_concurrent_settlements_of_one_order_credit_once()
    {
        var p = await backend.NewPlayer();
        var (id, url) = await Order(p, "100");
        await Answer(url, "pay");

        // WhenAll enumerates the lazy Select fully before waiting, so all twenty requests are
        // started without waiting for one another and compete for the same order.
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => AddMoney(p, id)));

        Assert.All(replies, r => Assert.True(r.Ok()));
        // Exactly one reply may claim the credit; the other nineteen still succeed with credited
        // false.
        Assert.Single(replies, r => r.Data().GetProperty("credited").GetBoolean());
        // 100 + 100 deposit and an untouched bonus of 10 make 210; a second credit would show as
        // 310.
        Assert.Equal((200m, 10m, 0m, 210m), await p.Balances());
        Assert.Single(await p.Transactions(), r => r.GetProperty("note").GetString() == "Add Money");
    }

    /// <summary>
    /// Each case leaves the order in a different state before player p asks for it. "unpaid"
    /// matches none of the branches below, so that order simply stays open.
    /// </summary>
    [Theory]
    [InlineData("unpaid", "The payment is not completed yet")]
    [InlineData("fail", "The payment failed")]
    [InlineData("someone else's", "Order not found")]
    [InlineData("unknown", "Order not found")]
    public async Task An_order_that_was_not_paid_by_this_player_credits_nothing(string situation, string error)
    {
        var p = await backend.NewPlayer();
        var owner = situation == "someone else's" ? await backend.NewPlayer() : p;
        var (id, url) = await Order(owner, "25");
        if (situation == "fail") await Answer(url, "fail");
        // The owner really pays here, so the refusal can only come from p not owning the order.
        // The error is the same as for an unknown id, which tells p nothing about other players'
        // orders.
        if (situation == "someone else's") await Answer(url, "pay");
        if (situation == "unknown") id = "ord-none";

        var reply = await AddMoney(p, id);

        Assert.False(reply.Ok());
        Assert.Equal(error, reply.Error());
        // 110 is the untouched starting total of 100 deposit and 10 bonus.
        Assert.Equal(110m, (await p.Balances()).Balance);
    }

    [Fact]
    public async Task A_failed_page_cannot_be_paid_afterwards()
    {
        var p = await backend.NewPlayer();
        var (id, url) = await Order(p, "10");
        await Answer(url, "fail");
        // Answer isn't reused for the second attempt because it first requires both buttons to be
        // on the page, and this order has already failed.
        using var browser = backend.CreateClient();
        await browser.PostAsync(new Uri(url).AbsolutePath, new FormUrlEncodedContent([KeyValuePair.Create("action", "pay")]));
        Assert.False((await AddMoney(p, id)).Ok());
    }

    /// <summary>
    /// Amounts travel as text, so missing, non-numeric, fractional, negative, zero and oversized
    /// values each need their own message. Note that -10 must report the sign, not the minimum of
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("0", "Amount must be at least 1")]
    [InlineData("99.5", "Amount must be a whole number of rupees")]
    [InlineData("-10", "Amount must not be negative")]
    [InlineData("abc", "Amount must be a number")]
    [InlineData("", "Amount is required")]
    [InlineData("1000000000", "Amount is too large")]
    public async Task Orders_need_a_sane_whole_amount(string amount, string error)
    {
        var p = await backend.NewPlayer();
        var reply = await p.Post("/api/v1/payments/phonepaypg/token", ("amount", amount), ("note", "ZORVIK"), ("coupon_id", ""));
        Assert.False(reply.Ok());
        Assert.Equal(error, reply.Error());
    }

    [Fact]
    public async Task A_coupon_adds_its_bonus_once_with_the_order_it_was_chosen_for()
    {
        var p = await backend.NewPlayer();
        var coupons = (await p.Get("/api/v1/players/couponlist/bonus")).Data().EnumerateArray().ToList();
        // The coupon is found by name and sent by its _id; First throws if the list doesn't offer
        // it.
        var welcome = coupons.First(c => c.GetProperty("name").GetString() == "WELCOME10");
        var couponId = welcome.GetProperty("_id").GetString()!;

        var (first, url1) = await Order(p, "100", coupon: couponId);
        await Answer(url1, "pay");
        await AddMoney(p, first);
        await AddMoney(p, first);
        // The client keeps sending the chosen coupon with later orders; it does not pay twice.
        var (second, url2) = await Order(p, "100", coupon: couponId);
        await Answer(url2, "pay");
        await AddMoney(p, second);

        // Two orders of 100 raise deposit from 100 to 300, while bonus goes from 10 to 20 only
        // once. A coupon paid on both orders would give 30 and a total of 330.
        Assert.Equal((300m, 20m, 0m, 320m), await p.Balances());
        var couponRows = (await p.Transactions()).Where(r => r.GetProperty("note").GetString()!.StartsWith("Coupon Bonus")).ToList();
        Assert.Single(couponRows);
        Assert.Equal("bonus", couponRows[0].GetProperty("logType").GetString());
    }

    [Fact]
    public async Task A_coupon_below_its_minimum_does_not_apply_and_an_unknown_one_is_refused()
    {
        var p = await backend.NewPlayer();
        var coupons = (await p.Get("/api/v1/players/couponlist/bonus")).Data().EnumerateArray().ToList();
        var big = coupons.First(c => c.GetProperty("name").GetString() == "BIG50").GetProperty("_id").GetString()!;
        var small = await p.Post("/api/v1/payments/razorpay/getlink", ("amount", "100"), ("note", "ZORVIK"), ("coupon_id", big));
        // Missing the coupon's minimum does not block the order: it opens with couponApplied
        // false. An id that matches no coupon refuses the whole request.
        Assert.True(small.Ok());
        Assert.False(small.Data().GetProperty("couponApplied").GetBoolean());
        var unknown = await p.Post("/api/v1/payments/razorpay/getlink", ("amount", "100"), ("note", "ZORVIK"), ("coupon_id", "nope"));
        Assert.False(unknown.Ok());
    }

    private static async Task<string> Welcome(Player p) =>
        (await p.Get("/api/v1/players/couponlist/bonus")).Data().EnumerateArray()
            .First(c => c.GetProperty("name").GetString() == "WELCOME10").GetProperty("_id").GetString()!;

    /// <summary>
    /// Like Order, but fixed to razorpay and an amount of 100, and it also returns whether this
    /// order was given the coupon.
    /// </summary>
    private static async Task<(string Id, string Url, bool Applied)> CouponOrder(Player p, string coupon)
    {
        var reply = await p.Post("/api/v1/payments/razorpay/getlink", ("amount", "100"), ("note", "ZORVIK"), ("coupon_id", coupon));
        Assert.True(reply.Ok(), reply.ToString());
        var d = reply.Data();
        return (d.GetProperty("id").GetString()!, d.GetProperty("url").GetString()!, d.GetProperty("couponApplied").GetBoolean());
    }

    [Fact]
    public async Task A_coupon_resent_with_later_orders_is_applied_to_one_and_every_reply_says_which()
    {
        var p = await backend.NewPlayer();
        var coupon = await Welcome(p);
        // Three orders opened before any is paid: only the first carries the coupon.
        var orders = new[] { await CouponOrder(p, coupon), await CouponOrder(p, coupon), await CouponOrder(p, coupon) };
        // The coupon is held from the moment an order is opened, not from payment, so the second
        // and third orders are told false while the first is still unpaid.
        Assert.Equal([true, false, false], orders.Select(o => o.Applied));
        foreach (var o in orders) await Answer(o.Url, "pay");

        var settled = new List<bool>();
        // Settling runs third, second, first. The coupon must stay with the order that was given
        // it rather than go to whichever settles first, hence false, false, true. The array itself
        // keeps its order, so orders[0] below is still the coupon's order.
        foreach (var o in orders.Reverse())
            settled.Add((await AddMoney(p, o.Id)).Data().GetProperty("couponApplied").GetBoolean());
        Assert.Equal([false, false, true], settled);
        // Asking again tells the same truth.
        Assert.True((await AddMoney(p, orders[0].Id)).Data().GetProperty("couponApplied").GetBoolean());
        Assert.False((await AddMoney(p, orders[1].Id)).Data().GetProperty("couponApplied").GetBoolean());
        Assert.False((await CouponOrder(p, coupon)).Applied);
        // Three paid orders add 300 to the starting 100, and the coupon adds 10 to the bonus once.
        // The fourth order, opened just above, is never paid and adds nothing.
        Assert.Equal((400m, 20m, 0m, 420m), await p.Balances());
        Assert.Single(await p.Transactions(), r => r.GetProperty("note").GetString()!.StartsWith("Coupon Bonus"));
    }

    [Fact]
    public async Task A_coupon_passes_on_from_a_failed_or_long_abandoned_order()
    {
        // A backend of its own is needed because the clock is moved by hand, which would otherwise
        // affect the other tests on the shared one.
        var clock = new ManualClock();
        using var own = new BackendFactory().With(clock);
        var p = await own.NewPlayer();
        var coupon = await Welcome(p);

        var failed = await CouponOrder(p, coupon);
        // Answer talks to the shared backend, which does not know this order, so the page is
        // posted to through a client of the separate one.
        using (var browser = own.CreateClient())
            await browser.PostAsync(new Uri(failed.Url).PathAndQuery, new FormUrlEncodedContent([KeyValuePair.Create("action", "fail")]));
        var abandoned = await CouponOrder(p, coupon);
        // The failed order asked for the coupon first, so this shows that failing releases it at
        // once, with no time passing.
        Assert.True(abandoned.Applied);
        // At 29 minutes the open order still holds the coupon; one more minute makes 30 and frees
        // it. The order opened in between is refused the coupon, so it doesn't become a new
        // holder.
        clock.Advance(TimeSpan.FromMinutes(29));
        Assert.False((await CouponOrder(p, coupon)).Applied);
        clock.Advance(TimeSpan.FromMinutes(1));
        var taken = await CouponOrder(p, coupon);
        Assert.True(taken.Applied);

        // The abandoned order, paid after all, is credited without the coupon and says so; the newer one pays it.
        using var page = own.CreateClient();
        foreach (var o in new[] { abandoned, taken })
            await page.PostAsync(new Uri(o.Url).PathAndQuery, new FormUrlEncodedContent([KeyValuePair.Create("action", "pay")]));
        Assert.False((await AddMoney(p, abandoned.Id)).Data().GetProperty("couponApplied").GetBoolean());
        Assert.True((await AddMoney(p, taken.Id)).Data().GetProperty("couponApplied").GetBoolean());
        // Both late payments count in full, 100 + 200 deposit, but the bonus rises by a single 10.
        Assert.Equal((300m, 20m, 0m, 320m), await p.Balances());
    }
}
