/*
 * Drives the real client code against the backend through an HttpClient made by the fixture, so
 * orders, settlements and profiles are real answers and not scripted ones. SignIn registers a
 * player and loads the main screen, Until steps the world while replies arrive, and Return
 * imitates coming back to the window. The tests play the gateway themselves by posting to the
 * order's payment page. They then compare the backend's own figures, read by Deposit, with what
 * the client shows.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Ludo.Game.Tests.Result;
using Ludo.Platform;

namespace Ludo.Game.Tests.Wallet;

/// <summary>Adding cash end to end against the reference backend in process: order, the gateway's answer, the return to the app.</summary>
public class PaymentBackendTests(LedgerBackend backend) : IClassFixture<LedgerBackend>
{
    /// <summary>
    /// Pairs the client's world with a separate HTTP client for the same player, which lets a test
    /// act and read on the backend without going through the client code.
    /// </summary>
    sealed record Player(World World, HttpClient Direct);

    /// <summary>
    /// The order matters: the persistent objects must exist before DataManager can be given the
    /// token, and the token must be set before the main screen loads. It returns only once the
    /// profile has arrived, seen by a player id that is no longer empty.
    /// </summary>
    async Task<Player> SignIn()
    {
        var (direct, token, _) = await backend.RegisterPlayer("pay");

        var world = new World(new WorldOptions { Seed = 5, Log = Log.Memory(), Settings = SettingsStore.InMemory() });
        world.Services = new NullServices
        {
            Http = new Http(backend.CreateClient()),
            Config = new Dictionary<string, string> { ["backend"] = backend.Server.BaseAddress.ToString() },
        };
        LobbyScreens.Register(world);
        world.Run(() => LobbyScreens.EnsurePersistent(world));
        world.Run(() => world.Get<DataManager>()!.SetToken(token));
        world.Run(() => world.Screens.Load(LobbyScreens.Main));
        var p = new Player(world, direct);
        Until(p, () => world.Get<DataManager>()!.playerData.id != "");
        return p;
    }

    /// <summary>
    /// Runs at most 3000 frames of 0.01 seconds, about 30 seconds of world time. The short sleep
    /// gives real HTTP replies time to complete between frames, which stepping the world's clock
    /// alone would not do.
    /// </summary>
    static void Until(Player p, Func<bool> done)
    {
        for (var i = 0; i < 3000 && !p.World.Run(done); i++)
        {
            p.World.Frame(0.01f);
            Thread.Sleep(1);
        }
        Assert.True(p.World.Run(done), "the client did not get there");
    }

    /// <summary>
    /// Reads the figure from the backend's profile and not from the client's copy, so it shows what
    /// was really credited. Another member, such as bonus, can be named.
    /// </summary>
    static async Task<decimal> Deposit(Player p, string member = "deposit") =>
        JsonDocument.Parse(await p.Direct.GetStringAsync("/api/v1/players/profile")).RootElement.GetProperty("data").GetProperty(member).GetDecimal();

    static void Return(Player p) => p.World.Run(() => { p.World.SetFocus(false); p.World.SetFocus(true); });

    [Theory]
    [InlineData("pay", 250, "Transaction Success")]
    [InlineData("fail", 0, "Transaction Failed")]
    public async Task A_paid_order_is_credited_once_and_a_failed_one_not_at_all(string answer, int credited, string title)
    {
        var p = await SignIn();
        var before = await Deposit(p);
        var pay = p.World.Run(() => p.World.Get<CashFreeManage>()!);
        var menu = p.World.Run(() => p.World.Get<MainMenuManager>()!);
        p.World.Run(() => { menu.Addcash_Money_ButtonClick(250); menu.SelectPaymentMode(0); });
        // The transaction id is needed for the page's address below, so the test first waits until
        // the order has been answered.
        Until(p, () => pay.isTransInProcess);
        Assert.StartsWith("ord", pay.transactionId);

        var page = await p.Direct.PostAsync("/dev/pay/" + pay.transactionId, new FormUrlEncodedContent(new Dictionary<string, string> { ["action"] = answer }));
        page.EnsureSuccessStatusCode();
        Return(p);
        // The page's own poll and the return to the window may both ask; the one that settles the order
        // shows the popup, the other finds it credited before, and either may answer first.
        Until(p, () => !pay.isTransInProcess && pay.popUpObj.ActiveSelf);
        Assert.Equal(title, p.World.Run(() => pay.popUpTitleObj.text));
        // With "pay" the deposit must rise by exactly 250, even if two settlement requests were
        // sent; with "fail" it must not move.
        Assert.Equal(before + credited, await Deposit(p));
        Assert.Equal((before + credited).ToString(System.Globalization.CultureInfo.InvariantCulture),
            p.World.Run(() => p.World.Get<DataManager>()!.playerData.deposit));

        // Asking again for the same order never credits it twice, and an order credited before is not
        // reported as loaded again.
        p.World.Run(pay.PopUpOkyButtonClick);
        var asked = p.World.Run(() => pay.CheckOrderStatus());
        Until(p, () => asked.IsCompleted);
        // Asking again shows the failure popup for the failed order, but no popup for the paid
        // one, as its money was credited earlier.
        Assert.Equal(credited == 0, p.World.Run(() => pay.popUpObj.ActiveSelf));
        if (credited == 0) Assert.Equal(title, p.World.Run(() => pay.popUpTitleObj.text));
        Assert.Equal(before + credited, await Deposit(p));
    }

    [Fact]
    public async Task A_chosen_coupon_adds_its_bonus_when_its_order_is_settled()
    {
        var p = await SignIn();
        var bonusBefore = await Deposit(p, "bonus");
        var pay = p.World.Run(() => p.World.Get<CashFreeManage>()!);
        var menu = p.World.Run(() => p.World.Get<MainMenuManager>()!);
        // The coupon is picked before the amount, because the order has to carry it when it is
        // placed.
        p.World.Run(menu.AddCash_Explore_ButtonClick);
        var list = p.World.Run(() => menu.parentObj.GetComponentInChildren<CouponListPanel>()!);
        Until(p, () => list.scrollParent.ChildCount > 0);
        var welcome = p.World.Run(() => list.scrollParent.Children.First(b => b.GetChild(1).GetComponent<Text>()!.text == "WELCOME10"));
        p.World.Run(() => welcome.GetComponent<Button>()!.Click());
        p.World.Run(() => { menu.Addcash_Money_ButtonClick(100); menu.SelectPaymentMode(1); });
        Until(p, () => pay.isTransInProcess);
        (await p.Direct.PostAsync("/dev/pay/" + pay.transactionId, new FormUrlEncodedContent(new Dictionary<string, string> { ["action"] = "pay" }))).EnsureSuccessStatusCode();
        Return(p);
        Until(p, () => !pay.isTransInProcess);
        // The coupon adds 10 to the bonus for this order of 100, and it is read from the backend
        // after the settlement has ended.
        Assert.Equal(bonusBefore + 10, await Deposit(p, "bonus"));
    }
}
