using Ludo.Platform;

namespace Ludo.Game.Tests.Lobby;

public class StartupTests
{
    const string Maintenance = "/api/v1/auth/maintanance";

    [Theory]
    [InlineData("{\"success\":true,\"data\":{\"minwithdraw\":50,\"coinshop\":\"off\",\"bot_profile\":[]}}", 50f, false, 0)]
    [InlineData("{\"success\":true,\"data\":{\"coinshop\":\"on\",\"bot_profile\":[\"a.png\",\"\\\"b.png\\\"\"]}}", 10f, true, 2)]
    [InlineData("{\"success\":false,\"data\":{\"minwithdraw\":70,\"coinshop\":\"off\",\"bot_profile\":[\"a.png\"]}}", 10f, true, 1)]
    public void The_maintenance_reply_sets_the_withdrawal_minimum_the_shop_switch_and_bot_pictures(string reply, float min, bool shop, int pictures)
    {
        var p = new LobbyWorld();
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
            Assert.NotSame(mark, p.World.Events.HitTest(mark.WorldPosition)?.Node);
        }
    }

    [Fact]
    public void An_unreachable_backend_holds_the_splash_until_a_retry_succeeds()
    {
        var p = new LobbyWorld();
        var up = false;
        p.Routes[Maintenance] = _ => up ? LobbyWorld.Ok("{\"success\":true,\"data\":{}}") : LobbyWorld.Down();
        p.Load(LobbyScreens.Splash);
        p.Step(3f);
        var panel = p.World.Canvas.FindDeep("ServerMaintain")!;
        var bar = p.World.Canvas.FindDeep("Fill")!.GetComponent<Image>()!;
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0f, p.World.TimeScale);
        var held = bar.FillAmount;
        p.Step(20f);
        Assert.Equal(held, bar.FillAmount);
        Assert.Equal(LobbyScreens.Splash, p.World.Screens.ActiveScreen);

        up = true;
        p.World.Run(() => panel.FindDeep("Retry")!.GetComponent<Button>()!.Click());
        p.Step(0.5f);
        Assert.False(panel.ActiveSelf);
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
        p.Step(9.5f);
        Assert.Equal(LobbyScreens.Splash, p.World.Screens.ActiveScreen);
        p.Step(1.2f);
        Assert.Equal(expected, p.World.Screens.ActiveScreen);
        p.Step(3f);
        Assert.Single(loads, expected);
    }

    [Fact]
    public void The_brand_screen_restores_the_clock_and_moves_on_after_three_seconds()
    {
        var p = new LobbyWorld();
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
        dm.tournamentID = "kept";
        p.Load(LobbyScreens.Brand);
        p.Load(LobbyScreens.Brand);
        Assert.Same(dm, p.Data);
        Assert.Equal("kept", p.Data.tournamentID);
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
        Assert.True(VersionLookup.NeedsUpdate("1.0.0", ""));
        Assert.False(VersionLookup.NeedsUpdate("2.3.1", "2.3.1"));
    }

    [Fact]
    public void The_first_frame_sends_nothing_and_the_version_lookup_goes_out_after_it()
    {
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
