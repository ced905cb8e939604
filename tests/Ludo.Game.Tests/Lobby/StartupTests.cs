/*
 * Checks the path from the brand screen through the splash to the login or the menu, along with
 * the maintenance and version lookups made on the way. Most tests script replies in Routes before
 * Load, step the world and read the shared state or the active screen. The timing test uses
 * HoldReplies, which swaps the world's HTTP service for one that withholds chosen GET replies, and
 * calls the returned step before each frame to release those that are due. The last test starts a
 * World through GameApp directly, to watch its first two frames.
 */
using Ludo.Platform;

namespace Ludo.Game.Tests.Lobby;

public class StartupTests
{
    /// <summary>
    /// Routes and assertions match this text literally, so its spelling has to stay the one the
    /// game requests.
    /// </summary>
    const string Maintenance = "/api/v1/auth/maintanance";

    /// <summary>
    /// A missing minwithdraw leaves the minimum at 10. A reply with success false changes neither
    /// the minimum nor the shop switch, yet its pictures are still taken. Quotes inside a picture
    /// name are stripped, as with b.png in the second row.
    /// </summary>
    [Theory]
    [InlineData("{\"success\":true,\"data\":{\"minwithdraw\":50,\"coinshop\":\"off\",\"bot_profile\":[]}}", 50f, false, 0)]
    [InlineData("{\"success\":true,\"data\":{\"coinshop\":\"on\",\"bot_profile\":[\"a.png\",\"\\\"b.png\\\"\"]}}", 10f, true, 2)]
    [InlineData("{\"success\":false,\"data\":{\"minwithdraw\":70,\"coinshop\":\"off\",\"bot_profile\":[\"a.png\"]}}", 10f, true, 1)]
    public void The_maintenance_reply_sets_the_withdrawal_minimum_the_shop_switch_and_bot_pictures(string reply, float min, bool shop, int pictures)
    {
        var p = new LobbyWorld();
        // Starting from true makes the off row a real change, and lets the refused row show that
        // its off was ignored.
        p.Data.isCoinShopOn = true;
        p.Routes[Maintenance] = _ => LobbyWorld.Ok(reply);
        p.Load(LobbyScreens.Splash);
        p.Step(0.2f);
        Assert.Equal(min, p.Data.minimumWithdrawAmount);
        Assert.Equal(shop, p.Data.isCoinShopOn);
        Assert.Equal(pictures, p.Bots.botUser_Profile_URL.Count);
        Assert.All(p.Bots.botUser_Profile_URL, u => Assert.DoesNotContain("\"", u));
        Assert.Empty(p.Http.Requests.Single(r => r.Url.EndsWith(Maintenance)).Headers);
    }

    [Theory]
    [InlineData("{\"success\":true,\"data\":{\"development\":true}}", true)]
    [InlineData("{\"success\":true,\"data\":{\"development\":false}}", false)]
    [InlineData("{\"success\":true,\"data\":{}}", false)]
    [InlineData("{\"success\":false,\"data\":{\"development\":true}}", false)]
    public void A_development_backend_puts_a_DEV_mark_on_every_screen(string reply, bool marked)
    {
        var p = new LobbyWorld();
        p.Routes[Maintenance] = _ => LobbyWorld.Ok(reply);
        p.Load(LobbyScreens.Splash);
        p.Step(0.2f);
        Assert.Equal(marked, p.Data.isDevelopmentBackend);
        // A missing node, an inactive one and one without the caption all count as not shown, so
        // the unmarked rows do not demand that the node exists.
        bool Shown() => p.World.PersistentRoot.Find(DevMark.NodeName) is { ActiveSelf: true } mark
            && mark.GetComponentInChildren<Text>()!.text.Contains(DevMark.Caption);
        Assert.Equal(marked, Shown());
        // It stays through the screen changes that follow, and never takes a touch meant for the screen.
        p.Step(12f);
        Assert.NotEqual(LobbyScreens.Splash, p.World.Screens.ActiveScreen);
        Assert.Equal(marked, Shown());
        if (marked)
        {
            var mark = p.World.PersistentRoot.Find(DevMark.NodeName)!;
            // The hit test is made at the mark's own position. Finding nothing there passes as
            // well; only a hit on the mark itself fails.
            Assert.NotSame(mark, p.World.Events.HitTest(mark.WorldPosition)?.Node);
        }
    }

    [Fact]
    public void An_unreachable_backend_holds_the_splash_until_a_retry_succeeds()
    {
        var p = new LobbyWorld();
        // The route reads this variable on each request, so setting it later brings the backend up
        // without replacing the route.
        var up = false;
        p.Routes[Maintenance] = _ => up ? LobbyWorld.Ok("{\"success\":true,\"data\":{}}") : LobbyWorld.Down();
        p.Load(LobbyScreens.Splash);
        p.Step(3f);
        var panel = p.World.Canvas.FindDeep("ServerMaintain")!;
        var bar = p.World.Canvas.FindDeep("Fill")!.GetComponent<Image>()!;
        Assert.True(panel.ActiveSelf);
        // The splash holds by stopping the game clock. Step goes on running frames, yet the bar
        // stays where it was for the 20 seconds below.
        Assert.Equal(0f, p.World.TimeScale);
        var held = bar.FillAmount;
        p.Step(20f);
        Assert.Equal(held, bar.FillAmount);
        Assert.Equal(LobbyScreens.Splash, p.World.Screens.ActiveScreen);

        up = true;
        p.World.Run(() => panel.FindDeep("Retry")!.GetComponent<Button>()!.Click());
        p.Step(0.5f);
        Assert.False(panel.ActiveSelf);
        // The clock has to be restored along with hiding the panel, or the bar would stay frozen
        // at the held amount.
        Assert.Equal(1f, p.World.TimeScale);
        Assert.True(bar.FillAmount > held);
    }

    [Theory]
    [InlineData("Y", LobbyScreens.Main)]
    [InlineData("N", LobbyScreens.Login)]
    [InlineData(null, LobbyScreens.Login)]
    public void The_splash_opens_the_menu_for_a_returning_player_and_the_login_otherwise(string? login, string expected)
    {
        var p = new LobbyWorld();
        if (login != null) p.Data.SetLoginValue(login);
        var loads = new List<string>();
        p.World.Screens.Loaded += loads.Add;
        p.Load(LobbyScreens.Splash);
        p.Step(1.2f);
        Assert.Equal(expected, p.World.Screens.ActiveScreen);
        p.Step(3f);
        // The extra three seconds would reveal a second load of the same screen. The Splash entry
        // in the list does not matter, as only matches of the expected name are counted.
        Assert.Single(loads, expected);
    }

    /// <summary>
    /// The bar ends once the maintenance and version lookups have answered, whenever that is; ten seconds
    /// is the longest it waits for them.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0, 0.2, 1.0)]      // both answer at once: the sign-in follows in about half a second
    [InlineData(4.0, 0.0, 4.2, 5.0)]      // a slow maintenance lookup
    [InlineData(0.0, 6.0, 6.2, 7.0)]      // a slow version lookup
    [InlineData(0.0, -1.0, 9.4, 10.6)]    // a version lookup that never answers: the full ten seconds
    [InlineData(0.0, 30.0, 9.4, 10.6)]
    public void The_splash_bar_ends_when_the_start_up_lookups_have_answered(double maintenanceAfter, double versionAfter, double notBefore, double by)
    {
        var p = new LobbyWorld();
        // Must come before the splash loads, so that its lookups already go through the holding
        // service.
        var held = HoldReplies(p, (Maintenance, maintenanceAfter), (VersionLookup.Path, versionAfter));
        p.World.Run(() => p.World.Screens.Load(LobbyScreens.Splash));
        var start = p.World.Time;
        double? left = null;
        // The twelve-second cap ends the loop if the splash never leaves; the screen check below
        // then fails before the null time is read.
        while (left == null && p.World.Time - start < 12)
        {
            // Due replies are released before the frame runs, so that frame can already act on
            // them. Time is measured in steps of 0.02 seconds.
            held(p.World.Time - start);
            p.World.Frame(0.02f);
            if (p.World.Screens.ActiveScreen != LobbyScreens.Splash) left = p.World.Time - start;
        }

        Assert.Equal(LobbyScreens.Login, p.World.Screens.ActiveScreen);
        Assert.InRange(left!.Value, notBefore, by);
    }

    /// <summary>
    /// Holds the replies of the given paths until their second comes (never, for a negative one); the
    /// returned step releases those that are due.
    /// </summary>
    static Action<double> HoldReplies(LobbyWorld p, params (string Path, double After)[] holds)
    {
        var waiting = new List<(string Path, double After, TaskCompletionSource<HttpResult> Reply)>();
        var inner = p.World.Services.Http;
        var http = new HeldHttp(inner, url =>
        {
            var path = new Uri(url).AbsolutePath;
            foreach (var (hold, after) in holds)
                if (path == hold && after != 0)
                {
                    var reply = new TaskCompletionSource<HttpResult>();
                    waiting.Add((path, after, reply));
                    return reply.Task;
                }
            return null;
        });
        // Only the HTTP service and the configuration are carried over; anything else in the
        // services goes back to what NullServices provides.
        p.World.Services = new NullServices { Http = http, Config = p.World.Services.Config };
        return now =>
        {
            // The loop runs over a copy because releasing a reply removes it from the list.
            foreach (var w in waiting.ToList())
                if (w.After > 0 && now >= w.After)
                {
                    // Removed before the result is set, since SetResult may run the waiting code
                    // at once, and that code can send a new request that changes the list.
                    waiting.Remove(w);
                    w.Reply.SetResult(LobbyWorld.Ok("{\"success\":true,\"data\":{}}"));
                }
        };
    }

    /// <summary>
    /// Only Get asks the hold function, and a null from it means the request goes straight to the
    /// inner service. Posts and images are not delayed.
    /// </summary>
    sealed class HeldHttp(IHttp inner, Func<string, Task<HttpResult>?> hold) : IHttp
    {
        public Task<HttpResult> Get(string url, IReadOnlyDictionary<string, string>? headers = null) => hold(url) ?? inner.Get(url, headers);
        public Task<HttpResult> PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, IReadOnlyDictionary<string, string>? headers = null) => inner.PostForm(url, fields, headers);
        public Task<HttpResult> PostMultipart(string url, IEnumerable<KeyValuePair<string, string>> fields, string fileField, string fileName, byte[] file, string mime, IReadOnlyDictionary<string, string>? headers = null) => inner.PostMultipart(url, fields, fileField, fileName, file, mime, headers);
        public Task<HttpResult> PostJson(string url, string json, IReadOnlyDictionary<string, string>? headers = null) => inner.PostJson(url, json, headers);
        public Task<HttpResult> GetImage(string url) => inner.GetImage(url);
    }

    [Fact]
    public void The_brand_screen_restores_the_clock_and_moves_on_after_three_seconds()
    {
        var p = new LobbyWorld();
        // A zero scale is what the splash leaves behind while the backend is down, so the brand
        // screen has to reset it or its own timer would not run.
        p.World.TimeScale = 0f;
        p.Load(LobbyScreens.Brand);
        Assert.Equal(1f, p.World.TimeScale);
        p.Step(2.8f);
        Assert.Equal(LobbyScreens.Brand, p.World.Screens.ActiveScreen);
        p.Step(0.4f);
        Assert.Equal(LobbyScreens.Splash, p.World.Screens.ActiveScreen);
    }

    [Fact]
    public void A_second_brand_screen_keeps_the_first_long_lived_controllers()
    {
        var p = new LobbyWorld();
        var dm = p.Data;
        // This value marks the first controller: if the second brand screen replaced it or reset
        // its state, the text would be lost.
        dm.tournamentID = "kept";
        p.Load(LobbyScreens.Brand);
        p.Load(LobbyScreens.Brand);
        Assert.Same(dm, p.Data);
        Assert.Equal("kept", p.Data.tournamentID);
        // Destroyed children are left out of the count, as a discarded duplicate may still be
        // listed under the root.
        Assert.Single(p.World.PersistentRoot.Children, c => c.Name == "DataManager" && !c.IsDestroyed);
    }

    [Fact]
    public void The_version_lookup_keeps_the_first_listed_version()
    {
        var p = new LobbyWorld();
        p.Routes[VersionLookup.Path] = _ => LobbyWorld.Ok("{\"success\":true,\"data\":[{\"versionControle\":\"2.3.1\"},{\"versionControle\":\"1.0\"}]}");
        p.World.Run(() => p.Data.GetVersionUpdate());
        p.Step(0.1f);
        Assert.Equal("2.3.1", p.Data.appVersion);
        Assert.True(VersionLookup.NeedsUpdate("1.0.0", p.Data.appVersion));
        // An empty known version also counts as needing an update, so callers have to have the
        // lookup's answer before they trust this result.
        Assert.True(VersionLookup.NeedsUpdate("1.0.0", ""));
        Assert.False(VersionLookup.NeedsUpdate("2.3.1", "2.3.1"));
    }

    [Fact]
    public void The_first_frame_sends_nothing_and_the_version_lookup_goes_out_after_it()
    {
        // LobbyWorld is bypassed so that the test controls the very first frame and records every
        // request from the start.
        var http = new Core.RecordingHttp();
        var world = new World(new WorldOptions { Seed = 7, Log = Log.Memory() });
        world.Services = new NullServices { Http = http, Config = new Dictionary<string, string> { ["backend"] = "http://127.0.0.1:5999" } };
        GameApp.Start(world);
        world.Frame(0.016f);
        Assert.Empty(http.Requests);
        world.Frame(0.016f);
        Assert.Contains(http.Requests, r => r.Url.EndsWith(VersionLookup.Path));
    }
}
