/*
 * Registers named picture states under the gallery, each a callback that arranges a world and a
 * settle value passed on with it. States added through Add first get canned HTTP replies and an
 * empty configuration, then run their own arrangement. The profile states build in layers: Menu
 * loads the main menu and fills in the sample player, Profile adds settings and player values and
 * opens the edit screen, and the callback then presses on from there. Register adds the states and
 * finally hands over to SpinGallery.
 */
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>Picture states of the profile panel, the daily reward and the spin wheel, with sample data and no network.</summary>
public static class AccountGallery
{
    /// <summary>Answers like a backend that accepts everything, without a network.</summary>
    sealed class SampleHttp : IHttp
    {
        /// <summary>
        /// The task is already completed, so awaiting it continues at once instead of waiting for a
        /// later frame.
        /// </summary>
        static Task<HttpResult> Ok(string text) => Task.FromResult(new HttpResult { Outcome = HttpOutcome.Success, Text = text });
        /// <summary>
        /// The transport succeeds but the body says success false, so Backend parses it as a
        /// refusal with null data and an empty error.
        /// </summary>
        public Task<HttpResult> Get(string url, IReadOnlyDictionary<string, string>? headers = null) => Ok("{\"success\":false}");
        /// <summary>
        /// Matched by the end of the address because Backend puts the base address before the path.
        /// Any form post other than the profile and spin paths gets the phone reply.
        /// </summary>
        public Task<HttpResult> PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, IReadOnlyDictionary<string, string>? headers = null) =>
            Ok(url.EndsWith("/players/profile", StringComparison.Ordinal)
                ? $"{{\"success\":true,\"data\":{{\"firstName\":\"{Gallery.SampleFirstName}\",\"lastName\":\"{Gallery.SampleLastName}\",\"email\":\"{Gallery.SampleEmail}\",\"gender\":\"female\"}}}}"
                : url.EndsWith(SpinManager.SpinPath, StringComparison.Ordinal)
                    ? "{\"success\":true,\"data\":{\"piece\":5,\"amount\":10,\"rewardId\":\"sample\",\"turnsLeft\":2}}"
                    : "{\"success\":true,\"data\":{\"phone\":\"9876543210\"}}");
        public Task<HttpResult> PostMultipart(string url, IEnumerable<KeyValuePair<string, string>> fields, string fileField, string fileName, byte[] file, string mime, IReadOnlyDictionary<string, string>? headers = null) => Ok("{\"success\":false}");
        public Task<HttpResult> PostJson(string url, string json, IReadOnlyDictionary<string, string>? headers = null) => Ok("{\"success\":false}");
        public Task<HttpResult> GetImage(string url) => Ok("");
    }

    public static void Add(string name, Action<World> arrange, float settle) =>
        Gallery.Add(name, w =>
        {
            // Set before arrange runs, so calls made while screens open already meet the sample
            // replies.
            w.Services = new NullServices { Http = new SampleHttp(), Config = new Dictionary<string, string>() };
            arrange(w);
        }, settle);

    /// <summary>The main menu with a sample player signed in.</summary>
    public static MainMenuManager Menu(World w)
    {
        w.Screens.Load(LobbyScreens.Main);
        LobbyGallery.SamplePlayer();
        var p = DataManager.Instance.playerData;
        p.refer_code = "ASH12X";
        p.gender = "female";
        var m = MainMenuManager.Instance;
        // The menu was loaded before the sample values were set, so its top bar and balance are
        // refreshed here.
        m.TopBarDataSet();
        m.UpdateAccountBalance();
        return m;
    }

    /// <summary>
    /// Both callbacks run after Menu has filled in the sample player and before the edit screen
    /// opens, so it opens on their values; null leaves the sample as it is.
    /// </summary>
    static EditProfile Profile(World w, Action<SettingsStore>? marks = null, Action<PlayerData>? player = null)
    {
        var m = Menu(w);
        marks?.Invoke(w.Settings);
        player?.Invoke(DataManager.Instance.playerData);
        m.Top_Edit_Account();
        w.Frame(0.016f);
        return w.Get<EditProfile>()!;
    }

    public static void Register()
    {
        Add("profile", w => Profile(w), 1.5f);
        Add("profile-verified", w => Profile(w, s => { s.SetInt("OtpVerified", 1); s.SetInt("PanSaved", 1); s.SetInt("AadhaarSaved", 1); },
            p => { p.phone = "9876543210"; p.panNumber = "ABCDE1234F"; p.aadharNumber = "123412341234"; }), 1.5f);
        Add("profile-kyc-done", w =>
        {
            var p = Profile(w, s => { s.SetInt("PanSaved", 1); s.SetInt("AadhaarSaved", 1); },
                p => { p.panNumber = "ABCDE1234F"; p.aadharNumber = "123412341234"; });
            p.OpenKYCScreen();
            p.OpenPanVerification();
        }, 1.5f);
        Add("profile-avatar", w => { var p = Profile(w); p.EditButtonClick(); p.AvatarButtonClick(4); }, 1.5f);
        Add("profile-kyc", w => { var p = Profile(w, s => s.SetInt("PanSaved", 1)); p.OpenKYCScreen(); }, 1.5f);
        Add("profile-pan", w =>
        {
            var p = Profile(w);
            p.OpenKYCScreen();
            p.OpenPanVerification();
            p.panName.text = Gallery.SampleFirstName + " " + Gallery.SampleLastName;
            // Nine characters, one letter short of the five letters, four digits and letter of a
            // PAN, so a malformed number is submitted.
            p.panNumber.text = "ABCD1234F";
            p.PanVerifySubmit();
        }, 1.2f);
        Add("profile-aadhaar", w => { var p = Profile(w); p.OpenKYCScreen(); p.OpenAadhaarVerification(); }, 1.5f);
        Add("profile-phone", w =>
        {
            var p = Profile(w);
            p.OpenMobileVerification();
            // After the 91 country code only five digits remain, against ten in the profile-otp
            // state.
            p.mobileNumber.text = "+9198765";
            p.GetOtpButtonClick();
        }, 1.2f);
        Add("profile-otp", w =>
        {
            var p = Profile(w);
            p.OpenMobileVerification();
            p.mobileNumber.text = "9876543210";
            p.GetOtpButtonClick();
        }, 4f);
        Add("profile-otp-expired", w =>
        {
            var p = Profile(w);
            // Shortened before the code is requested; 1 is well below this state's settle value of
            // 2.5.
            p.otpTimerDuration = 1f;
            p.OpenMobileVerification();
            p.mobileNumber.text = "9876543210";
            p.GetOtpButtonClick();
        }, 2.5f);
        // The main menu as it looks against a development backend.
        Add("dev-mark", w => { Menu(w); DevMark.Show(w, true); }, 1.5f);
        // Goes to Gallery.Add directly, so the sample HTTP service and empty configuration are not
        // installed for this state.
        Gallery.Add("dev-mark-match", w =>
        {
            MatchStage.SeatPlayers(w, MatchStage.FourSeats, localSeat: 1);
            MatchStage.LoadGame(w);
            DevMark.Show(w, true);
        }, 1f);
        SpinGallery.Register();
    }
}
