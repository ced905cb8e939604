/*
 * Registers a player on the in-process backend, stores identity numbers in the profile, then
 * drives a client world against that backend with an in-memory log. Once the log shows a further
 * balance refresh and a payment order, no captured line may contain the identity numbers, the
 * login token or the key from the payment link. Work on the world goes through world.Run, and
 * Until advances frames while the HTTP replies arrive.
 */
using System.Text.Json;
using Ludo.Game.Tests.Result;
using Ludo.Platform;

namespace Ludo.Game.Tests.Core;

/// <summary>What the developer log keeps of a player's record and of a payment, against the reference backend in process.</summary>
public class LogPrivacyTests(LedgerBackend backend) : IClassFixture<LedgerBackend>
{
    [Fact]
    public async Task After_balance_refreshes_and_a_payment_order_no_identity_number_token_or_key_is_in_the_log()
    {
        var (direct, token, playerId) = await backend.RegisterPlayer("privacy");
        var saved = await direct.PostAsync("/api/v1/players/profile", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["gender"] = "female", ["panNumber"] = "ABCDE1234F", ["aadharNumber"] = "123412341234", ["dob"] = "2000-01-01", ["country"] = "India",
        }));
        saved.EnsureSuccessStatusCode();
        var record = JsonDocument.Parse(await direct.GetStringAsync("/api/v1/players/profile")).RootElement.GetProperty("data");
        Assert.Equal("completed", record.GetProperty("kycStatus").GetString());

        var log = Log.Memory();
        var world = new World(new WorldOptions { Seed = 5, Log = log, Settings = SettingsStore.InMemory() });
        var device = new NullDevice();
        world.Services = new NullServices
        {
            Http = new Http(backend.CreateClient()),
            Device = device,
            Config = new Dictionary<string, string> { ["backend"] = backend.Server.BaseAddress.ToString() },
        };
        LobbyScreens.Register(world);
        world.Run(() => LobbyScreens.EnsurePersistent(world));
        world.Run(() => world.Get<DataManager>()!.SetToken(token));
        world.Run(() => world.Screens.Load(LobbyScreens.Main));
        Until(world, () => world.Get<DataManager>()!.playerData.id == playerId);
        var menu = world.Run(() => world.Get<MainMenuManager>()!);
        // Counted before Getdata so that the wait below needs a new line; a refresh logged during
        // login would otherwise satisfy it at once.
        var refreshes = log.Lines.Count(l => l.Contains("User Data===:::"));
        world.Run(menu.Getdata);
        Until(world, () => log.Lines.Count(l => l.Contains("User Data===:::")) > refreshes);
        var pay = world.Run(() => world.Get<CashFreeManage>()!);
        world.Run(() => { menu.Addcash_Money_ButtonClick(250); menu.SelectPaymentMode(0); });
        Until(world, () => pay.isTransInProcess);
        var link = Assert.Single(device.OpenedUrls);
        // Reads from just past the four characters of "key=" to the end of the link, so the key
        // has to be the last parameter.
        var key = link[(link.IndexOf("key=", StringComparison.Ordinal) + 4)..];

        var lines = log.Lines;
        Assert.Contains(lines, l => l.Contains("User Data===:::"));       // the refreshes were logged...
        Assert.Contains(lines, l => l.Contains("Payment order reply"));  // ...and so was the order
        // Both the numbers as posted and the form the profile returns are searched for, as the two
        // may differ.
        var secrets = new[] { "ABCDE1234F", "123412341234", token, key, record.GetProperty("panNumber").GetString()!, record.GetProperty("aadharNumber").GetString()! };
        // Values shorter than four characters are skipped because they could match unrelated text
        // by chance.
        foreach (var line in lines)
            foreach (var secret in secrets.Where(s => s.Length >= 4))
                Assert.False(line.Contains(secret, StringComparison.OrdinalIgnoreCase), $"the log line \"{line}\" holds a secret");
    }

    /// <summary>
    /// Runs up to 3000 frames of 0.01 s, about 30 s of game time, sleeping 1 ms after each so real
    /// replies can come in. The condition is checked once more at the end, so a timeout fails the
    /// test.
    /// </summary>
    static void Until(World world, Func<bool> done)
    {
        for (var i = 0; i < 3000 && !world.Run(done); i++)
        {
            world.Frame(0.01f);
            Thread.Sleep(1);
        }
        Assert.True(world.Run(done), "the client did not get there");
    }
}
