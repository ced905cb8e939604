/*
 * Runs the game client's account screens headless over real HTTP calls to a backend in the same
 * process. SignIn registers a player and loads the main menu. Each test then drives the screens
 * through World.Run, and StepUntil pumps frames until the reply shows in client state. Profile
 * reads the account straight from the server through a separate client, so a test can compare what
 * the screen shows with what was stored.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Ludo.Game.Tests.Result;
using Ludo.Platform;

namespace Ludo.Game.Tests.Account;

/// <summary>The spin reward and the KYC saves against the reference backend in process.</summary>
public class AccountBackendTests(LedgerBackend backend) : IClassFixture<LedgerBackend>
{
    /// <summary>
    /// Direct calls the server without going through the game, so checks made with it do not depend
    /// on client state.
    /// </summary>
    sealed record Player(World World, HttpClient Direct);

    /// <summary>
    /// Order matters here: the services come first, then the persistent objects that hold
    /// DataManager, then the token, and last the main menu, so the token is in place before the
    /// menu starts loading the player. It returns once a profile with an id has arrived.
    /// </summary>
    async Task<Player> SignIn()
    {
        var (direct, token, _) = await backend.RegisterPlayer("account");

        var world = new World(new WorldOptions { Seed = 3, Log = Log.Memory() });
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
        StepUntil(p, () => world.Get<DataManager>()!.playerData.id.Length > 0);
        return p;
    }

    /// <summary>
    /// Steps game time and real time together, because the server answers on its own threads and
    /// the client picks replies up in frames. The limit is 2000 rounds of 0.01, about 20 game
    /// seconds. The final check fails the test if the condition still does not hold.
    /// </summary>
    static void StepUntil(Player p, Func<bool> done)
    {
        for (var i = 0; i < 2000 && !p.World.Run(done); i++)
        {
            p.World.Frame(0.01f);
            Thread.Sleep(1);
        }
        Assert.True(p.World.Run(done), "the backend call did not finish");
    }

    static async Task<JsonElement> Profile(Player p) =>
        JsonDocument.Parse(await p.Direct.GetStringAsync("/api/v1/players/profile")).RootElement.GetProperty("data");

    [Fact]
    public async Task A_spin_prize_lands_in_the_bonus_balance()
    {
        // The starting balance is read from the server first, so the test measures the change and
        // not an assumed total.
        var p = await SignIn();
        var before = (await Profile(p)).GetProperty("bonus").GetDecimal();
        var menu = p.World.Get<MainMenuManager>()!;
        p.World.Run(menu.OpenSpinWhellScreen);
        StepUntil(p, () => menu.spinWheelScreenOpen.ActiveSelf);
        var spin = menu.spinWheelScreenOpen.GetComponent<SpinManager>()!;
        // The server draws the piece; the wheel turns to it and the credit names the recorded reward.
        backend.Spins.Enqueue(5);
        p.World.Run(spin.SpinButtonClick);
        // Waits for the start before waiting for the stop. The wheel is also at rest before the
        // server's reply arrives, so waiting only for the stop would pass at once.
        StepUntil(p, () => spin.pickerWheel.IsSpinning);
        StepUntil(p, () => !spin.pickerWheel.IsSpinning);
        Assert.Equal(5, p.World.Run(() => spin.pickerWheel.PieceAtPointer().Index));
        // The queued piece 5 pays 10, so a balance of 50 before the spin must read 60 after it.
        var expected = before + 10;
        // The credit is a further call that may finish after the wheel has stopped, so the test
        // polls the server while frames keep running.
        for (var i = 0; i < 200 && (await Profile(p)).GetProperty("bonus").GetDecimal() != expected; i++)
        {
            p.World.Frame(0.01f);
            await Task.Delay(5);
        }
        Assert.Equal(expected, (await Profile(p)).GetProperty("bonus").GetDecimal());
    }

    [Fact]
    public async Task Pan_and_aadhaar_saved_from_the_profile_reach_the_account_and_complete_kyc()
    {
        var p = await SignIn();
        var menu = p.World.Get<MainMenuManager>()!;
        p.World.Run(menu.Top_Edit_Account);
        p.World.Frame(0.01f);
        var s = p.World.Get<EditProfile>()!;
        // The PAN is typed in lower case on purpose: the masked value checked below comes back in
        // capitals.
        p.World.Run(() => { s.OpenKYCScreen(); s.OpenPanVerification(); s.panName.text = "Asha Rao"; s.panNumber.text = "abcde1234f"; s.PanVerifySubmit(); });
        StepUntil(p, () => p.World.Get<DataManager>()!.IsPanSaved());
        p.World.Run(() => { s.OpenAadhaarVerification(); s.aadhaarName.text = "Asha Rao"; s.aadhaarNumber.text = "123412341234"; s.AadhaarVerifySubmit(); });
        StepUntil(p, () => p.World.Get<DataManager>()!.IsAadhaarSaved());
        var profile = await Profile(p);
        // Only the last four characters are kept in the clear.
        Assert.Equal("XXXXXX234F", profile.GetProperty("panNumber").GetString());
        // Twelve digits come back as eight X and the last four.
        Assert.Equal("XXXXXXXX1234", profile.GetProperty("aadharNumber").GetString());
        Assert.Equal("completed", profile.GetProperty("kycStatus").GetString());
        Assert.Equal("KYC Completed", s.kycNote.text);
        // The profile fetch that follows each save brings the saved numbers into the locked fields.
        StepUntil(p, () => p.World.Get<DataManager>()!.playerData.aadharNumber == "XXXXXXXX1234");
        // Redraws the form from the refreshed player data, so the masked number replaces the one
        // typed above.
        p.World.Run(s.UpdateKYCStatus);
        Assert.Equal("XXXXXX234F", s.panNumber.text);
        Assert.False(s.aadhaarNumber.Interactable);
    }

    [Fact]
    public async Task A_code_for_a_number_never_sent_is_refused_with_the_server_text()
    {
        var p = await SignIn();
        var menu = p.World.Get<MainMenuManager>()!;
        p.World.Run(menu.Top_Edit_Account);
        p.World.Frame(0.01f);
        var s = p.World.Get<EditProfile>()!;
        // AllReadyHaveOtpBtn goes to the code step without asking for a code, so the server has
        // none on record for this number.
        p.World.Run(() => { s.OpenMobileVerification(); s.mobileNumber.text = "9876501234"; s.AllReadyHaveOtpBtn(); s.otpNumber.text = "123456"; s.VerifyOtpButtonClick(); });
        StepUntil(p, () => s.otpError.Node.ActiveSelf);
        Assert.Equal("Request a new OTP for this number", s.otpError.text);
        Assert.False(p.World.Get<DataManager>()!.IsOtpVerified());
    }
}
