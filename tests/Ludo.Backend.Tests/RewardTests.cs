/*
 * Checks the daily spin wheel from claim to payout: Claim opens a day's turns, Spin draws a piece
 * and may create a reward, and CreditBonus turns that reward into bonus money. Winning alone adds
 * nothing to the balance until the reward is credited. Most tests script the wheel by queueing
 * piece numbers in backend.Spins, and those about days move a ManualClock, while the last one
 * tests the real random draw.
 */
using System.Text.Json;
using Ludo.Backend.Apis;

namespace Ludo.Backend.Tests;

/// <summary>Bonus money comes only from the daily wheel as the server draws it, each prize paid once.</summary>
public class RewardTests
{
    private static Task<JsonElement> Claim(Player p) => p.Post("/api/v1/rewards/daily");
    private static Task<JsonElement> Spin(Player p) => p.Post("/api/v1/rewards/spin");

    /// <summary>
    /// A call without rewardId leaves the choice of reward to the server, which takes the oldest
    /// unpaid one. The amount never decides what is paid; it only has to match.
    /// </summary>
    private static Task<JsonElement> CreditBonus(Player p, string amount, string rewardId = "") =>
        p.Post("/api/v1/players/creditBonus", ("amount", amount), ("note", "Spin Reward"), ("logType", "bonus"), ("rewardId", rewardId));

    [Fact]
    public async Task A_prize_the_wheel_drew_is_paid_once_for_its_exact_amount_and_nothing_else_is()
    {
        using var backend = new BackendFactory();
        var p = await backend.NewPlayer();
        var other = await backend.NewPlayer();
        Assert.True((await Claim(p)).Ok());
        backend.Spins.Enqueue(0);
        backend.Spins.Enqueue(5);
        var lost = (await Spin(p)).Data();
        Assert.Equal((0, 0, "", 2), (lost.GetProperty("piece").GetInt32(), lost.GetProperty("amount").GetInt32(),
            lost.GetProperty("rewardId").GetString(), lost.GetProperty("turnsLeft").GetInt32()));
        var won = (await Spin(p)).Data();
        Assert.Equal(5, won.GetProperty("piece").GetInt32());
        Assert.Equal(10, won.GetProperty("amount").GetInt32());
        var rewardId = won.GetProperty("rewardId").GetString()!;
        Assert.NotEmpty(rewardId);
        // Taken after the spins, so the won reward exists but is unpaid and any change from here
        // on comes from a creditBonus call.
        var before = (await p.Balances(), await other.Balances());

        // Each abuse as it was tried: none moves a rupee.
        var refused = new (string What, Func<Task<JsonElement>> Call, string Error)[]
        {
            ("more than was won", () => CreditBonus(p, "100", rewardId), "The amount does not match the reward won (10)"),
            ("less than was won", () => CreditBonus(p, "5"), "The amount does not match the reward won (10)"),
            ("another player's reward", () => CreditBonus(other, "10", rewardId), "There is no such reward on your account"),
            ("no reward at all", () => CreditBonus(other, "10"), "No reward is waiting to be paid"),
            ("an invented reward", () => CreditBonus(p, "10", "0123456789abcdef01234567"), "There is no such reward on your account"),
        };
        // The calls are stored as functions, so each request is sent only when its turn comes in
        // this loop, and all of them run while the reward of 10 is still waiting.
        foreach (var (what, call, error) in refused)
        {
            var reply = await call();
            Assert.False(reply.Ok(), what);
            Assert.Equal(error, reply.Error());
        }
        Assert.Equal(before, (await p.Balances(), await other.Balances()));

        var paid = await CreditBonus(p, "10", rewardId);
        Assert.True(paid.Ok(), paid.ToString());
        Assert.Equal(before.Item1.Bonus + 10, paid.Data().Dec("bonus"));
        var again = await CreditBonus(p, "10", rewardId);
        Assert.Equal("This reward was already paid", again.Error());
        // A paid reward named by its id is reported as already paid; without an id it is simply no
        // longer waiting.
        Assert.Equal("No reward is waiting to be paid", (await CreditBonus(p, "10")).Error());
        Assert.Equal(before.Item1.Bonus + 10, (await p.Balances()).Bonus);
        Assert.Single(await p.Transactions(), r => r.GetProperty("note").GetString() == "Spin Reward");
    }

    [Fact]
    public async Task Without_a_reward_id_the_oldest_unpaid_reward_is_paid()
    {
        var clock = new ManualClock();
        using var backend = new BackendFactory().With(clock);
        var p = await backend.NewPlayer();
        backend.Spins.Enqueue(1);
        backend.Spins.Enqueue(8);
        await Claim(p);
        await Spin(p);
        clock.Advance(TimeSpan.FromHours(24));
        await Claim(p);
        await Spin(p);
        // A reward of 100 is also unpaid, yet asking for 100 is refused: the amount is compared
        // with the oldest reward, 5, and not matched against the whole list.
        Assert.Equal("The amount does not match the reward won (5)", (await CreditBonus(p, "100")).Error());
        Assert.True((await CreditBonus(p, "5")).Ok());
        Assert.True((await CreditBonus(p, "100")).Ok());
        // The 10 every new player starts with, plus 5 and 100.
        Assert.Equal(115m, (await p.Balances()).Bonus);
    }

    [Fact]
    public async Task The_wheel_opens_once_a_day_with_three_turns_and_stops_at_a_prize()
    {
        var clock = new ManualClock();
        using var backend = new BackendFactory().With(clock);
        var p = await backend.NewPlayer();

        Assert.Equal("Open the spin wheel to claim today's spins first", (await Spin(p)).Error());
        var claim = await Claim(p);
        Assert.True(claim.Ok());
        Assert.Equal(3, claim.Data().GetProperty("turns").GetInt32());
        clock.Advance(TimeSpan.FromMinutes(30));
        Assert.Equal("Next spin unlocks in 23:30", (await Claim(p)).Error());

        foreach (var piece in new[] { 0, 2, 4 }) backend.Spins.Enqueue(piece);
        for (var i = 0; i < 3; i++) Assert.True((await Spin(p)).Ok());
        // The refused spin must not take this piece from the queue. It stays there and gives the
        // 100 won after the next claim.
        backend.Spins.Enqueue(8);
        Assert.Equal("No turns left. Come back tomorrow for a new spin.", (await Spin(p)).Error());

        // With the 30 minutes already passed this makes exactly 24 hours since the first claim,
        // the moment the wheel unlocks again.
        clock.Advance(TimeSpan.FromHours(23.5));
        Assert.True((await Claim(p)).Ok());
        var won = await Spin(p);
        Assert.Equal(100, won.Data().GetProperty("amount").GetInt32());
        // The first of three turns won, and a prize ends the day's spins, so none are left.
        Assert.Equal(0, won.Data().GetProperty("turnsLeft").GetInt32());
        Assert.Equal("No turns left. Come back tomorrow for a new spin.", (await Spin(p)).Error());

        // An opening left unused still runs out after its day.
        clock.Advance(TimeSpan.FromHours(24));
        Assert.True((await Claim(p)).Ok());
        // The claim just above was not used for any spin; a day later it has lapsed, and a new
        // claim is needed instead of its turns carrying over.
        clock.Advance(TimeSpan.FromHours(24));
        Assert.Equal("Open the spin wheel to claim today's spins first", (await Spin(p)).Error());
    }

    [Fact]
    public async Task The_wheel_draws_its_pieces_by_the_clients_chances()
    {
        // The real draw, not a scripted one: every piece turns up about as often as its weight says.
        var draw = new RewardDraw();
        var weights = RewardsApi.Pieces.Select(p => p.Weight).ToArray();
        var counts = new int[weights.Length];
        const int n = 200_000;
        for (var i = 0; i < n; i++) counts[draw.Pick(weights)]++;
        for (var i = 0; i < weights.Length; i++)
        {
            // The allowed spread is five times the square root of the expected count, plus one.
            // For an expected 10,000 that is 9,499 to 10,501, wide enough that a correct draw
            // practically never fails by chance.
            var expected = n * weights[i] / (double)weights.Sum();
            Assert.InRange(counts[i], expected - 5 * Math.Sqrt(expected) - 1, expected + 5 * Math.Sqrt(expected) + 1);
        }
    }
}
