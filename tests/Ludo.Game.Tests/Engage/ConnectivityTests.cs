/*
 * Drives the signal bars and the connectivity panel through EngageWorld, whose clock moves only
 * when a test steps it. The bar tests either hand a response time straight to
 * SignalStrengthManager or replace its time source and let the periodic health call run. The panel
 * tests change the device's reachability or the version held in the data, step past the next check
 * and then look for InternetPanel in the world.
 */
using Ludo.Platform;

namespace Ludo.Game.Tests.Engage;

public class ConnectivityTests
{
    /// <summary>
    /// The rows sit on both sides of two limits. Up to 99 ms lights all three bars, 100 to 499
    /// drops the very good bar, and 500 or more leaves only the low one, which stays lit in each
    /// row.
    /// </summary>
    [Theory]
    [InlineData(0, true, true)]
    [InlineData(99, true, true)]
    [InlineData(100, false, true)]
    [InlineData(499, false, true)]
    [InlineData(500, false, false)]
    [InlineData(3000, false, false)]
    public void The_response_time_picks_the_bars(double ms, bool veryGood, bool moderate)
    {
        var w = new EngageWorld().AtMenu();
        var signal = w.World.Get<SignalStrengthManager>()!;
        w.Do(() => signal.Show(ms));
        Assert.Equal((veryGood, moderate, true), (signal.veryGoodImage.Node.ActiveSelf, signal.moderateImage.Node.ActiveSelf, signal.lowImage.Node.ActiveSelf));
    }

    [Fact]
    public void The_health_call_is_timed_every_15_seconds_and_an_odd_answer_changes_no_bar()
    {
        var w = new EngageWorld();
        w.Serve(SignalStrengthManager.HealthPath, "ok");
        w.AtMenu();
        var signal = w.World.Get<SignalStrengthManager>()!;
        var now = 0.0;
        var step = 250.0;
        // Each reading moves this clock on by one step, so two readings around a request differ by
        // exactly 250 ms, whatever the real time taken.
        signal.sinceStartMs = () => now += step;
        w.Step(15f);
        Assert.Equal(250, signal.lastResponseMs);
        Assert.False(signal.veryGoodImage.Node.ActiveSelf);
        Assert.True(signal.moderateImage.Node.ActiveSelf);
        var calls = w.Calls(SignalStrengthManager.HealthPath);
        // One call comes with the menu and one after 15 seconds, so the next 15-second step must
        // bring the count to three.
        Assert.Equal(2, calls.Count);
        Assert.StartsWith("Bearer ", calls[0].Headers["Authorization"]);

        // The call is still made, but its answer is not the expected text. With a step of 50 a
        // counted answer would light the very good bar, so the old 250 and the dark bar show that
        // it was ignored.
        w.Serve(SignalStrengthManager.HealthPath, "<html>proxy error</html>");
        step = 50;
        w.Step(15f);
        Assert.Equal(3, w.Calls(SignalStrengthManager.HealthPath).Count);
        Assert.Equal(250, signal.lastResponseMs);
        Assert.False(signal.veryGoodImage.Node.ActiveSelf);
    }

    [Fact]
    public void Losing_the_network_brings_one_panel_that_reloads_the_menu_and_stays_until_the_network_is_back()
    {
        var w = new EngageWorld().AtMenu();
        var firstMenu = w.Menu;
        w.Device.Reachability = NetworkReachability.NotReachable;
        w.Step(3.1f);
        var panel = w.World.Get<InternetPanel>();
        Assert.NotNull(panel);
        Assert.NotSame(firstMenu, w.Menu);
        // Six more seconds offline give the check time to run again, and it must not stack a
        // second panel on the first.
        w.Step(6f);
        Assert.Single(w.World.PersistentRoot.GetComponentsInChildren<InternetPanel>());

        // The same button is pressed twice: offline it only logs and keeps the panel, and once the
        // network is back it destroys it.
        w.Do(panel!.BackButtonClick);
        Assert.False(panel.IsDestroyed);
        Assert.Equal(1, w.LogCount(InternetPanel.NoInternetLog));

        w.Device.Reachability = NetworkReachability.ViaCarrierDataNetwork;
        w.Do(panel.BackButtonClick);
        Assert.True(panel.IsDestroyed);
        w.Step(3.1f);
        Assert.Null(w.World.Get<InternetPanel>());
    }

    [Theory]
    [InlineData("1.0.0", false)]
    [InlineData("1.1.0", true)]
    public void The_update_panel_opens_once_the_backend_names_another_version_and_leads_to_the_store(string latest, bool shown)
    {
        var w = new EngageWorld();
        // The services are swapped before the menu loads. The same HTTP recorder and device are
        // carried over, because the helpers of EngageWorld read from them, and the config is
        // copied so that only the store address differs.
        w.World.Services = new NullServices { Http = w.P.Http, Device = w.World.Services.Device, Config = new Dictionary<string, string>(w.World.Services.Config) { ["storeUrl"] = "https://store.example/app?id=" } };
        w.AtMenu();
        Assert.Null(w.World.Get<InternetPanel>());
        // The version changes only after the panel is known to be absent, so a panel seen later
        // must come from this value.
        w.Data.appVersion = latest;
        w.Step(3.1f);
        Assert.Equal(shown, w.World.Get<InternetPanel>() != null);
        if (!shown) return;
        w.Do(w.World.Get<InternetPanel>()!.UpdateButtonClick);
        Assert.Equal(new[] { "https://store.example/app?id=com.ludo.desktop" }, w.Device.OpenedUrls);
    }
}
