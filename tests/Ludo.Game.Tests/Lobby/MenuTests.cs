/*
 * Drives the lobby's main menu in a simulated world and checks what the player sees, what is
 * stored and which requests go out. The tests build a LobbyWorld, answer the profile path through
 * Routes, load a screen and let time pass with Step, because replies, animations and screen
 * changes need simulated seconds. Actions on the menu go through World.Run, and the results are
 * read from panels, texts, the Data object and the recorded requests. Routes must be in place
 * before the action that triggers the request. Each test has its own world, so no state passes
 * from one to the next.
 */
using Ludo.Platform;

namespace Ludo.Game.Tests.Lobby;

public class MenuTests
{
    /// <summary>
    /// Sets the withdrawal minimum and the profile reply before loading the main screen, so the
    /// menu already finds both when it fills its top bar and buttons. The 0.7 seconds give the
    /// profile reply time to arrive; callers can read the menu texts straight away.
    /// </summary>
    static LobbyWorld AtMenu(string profile, float minWithdraw = 10)
    {
        var p = new LobbyWorld();
        p.Data.minimumWithdrawAmount = minWithdraw;
        p.Routes[MainMenuManager.ProfilePath] = _ => LobbyWorld.Ok(profile);
        p.Load(LobbyScreens.Main);
        p.Step(0.7f);
        return p;
    }

    [Fact]
    public void Without_a_first_name_the_top_bar_shows_the_generated_name_which_then_stays()
    {
        var p = new LobbyWorld();
        p.Data.SetLoginEmail(1);
        p.Routes[MainMenuManager.ProfilePath] = _ => LobbyWorld.Ok(LobbyWorld.Profile(firstName: "", email: "rahul.k@example.com"));
        p.Load(LobbyScreens.Main);
        p.Step(0.2f);
        var name = p.Menu.loudLearTopTxt.text;
        Assert.Matches("^user[0-9]{2,3}rahul$", name);
        // The second fetch brings the same profile without a first name. A menu that made up a
        // name on each fetch would show other digits here.
        p.World.Run(() => p.Menu.Getdata());
        p.Step(0.2f);
        Assert.Equal(name, p.Menu.loudLearTopTxt.text);
    }

    [Theory]
    [InlineData("Asha", "", "", "a@example.com", "Asha ", "a@example.com")]
    [InlineData("Asha", "Rao", "9876543210", "a@example.com", "Asha Rao", "9876543210")]
    public void The_top_bar_shows_the_name_and_the_phone_or_else_the_email(string first, string last, string phone, string email, string shownName, string shownAccount)
    {
        var p = AtMenu(LobbyWorld.Profile(firstName: first, lastName: last, phone: phone, email: email));
        Assert.Equal(shownName, p.Menu.loudLearTopTxt.text);
        Assert.Equal(shownAccount, p.Menu.accountTopTxt.text);
        // The test passes no balance, so the ₹120 comes from the defaults of LobbyWorld.Profile;
        // changing those breaks this line.
        Assert.Equal("₹120", p.Menu.balanceTopTxt.text);
    }

    [Theory]
    [InlineData("100", true)]
    [InlineData("99.99", false)]
    [InlineData("250", true)]
    [InlineData("lots", false)]
    public void Withdraw_buttons_work_from_the_minimum_withdrawal_up(string winnings, bool enabled)
    {
        var p = AtMenu(LobbyWorld.Profile(winings: winnings), minWithdraw: 100);
        Assert.Equal(enabled, p.Menu.mainWithdrawButton.Interactable);
        Assert.Equal(enabled, p.Menu.profileWithdrawButton.Interactable);

        // A tap on the button: the withdrawal when it is on, else a line saying why not.
        var hit = p.World.Run(() => p.World.Events.TapAt(p.Menu.mainWithdrawButton.Node.WorldPosition));
        p.Step(0.1f);
        // TapAt returns the control that took the tap. A button that is off does not take it, so
        // the hit differs, yet the tap still brings up the hint.
        if (enabled) Assert.Same(p.Menu.mainWithdrawButton, hit);
        else
        {
            Assert.NotSame(p.Menu.mainWithdrawButton, hit);
            Assert.Equal(MainMenuManager.WithdrawNotYetText(winnings, 100), p.Menu.withdrawHintTxt!.text);
            Assert.StartsWith("Withdrawals start at ₹100", p.Menu.withdrawHintTxt.text);
            // The hint goes away by itself: 0.1 and 3.2 seconds after the tap make 3.3, by which
            // time it has been cleared.
            p.Step(3.2f);
            Assert.Equal("", p.Menu.withdrawHintTxt.text);
        }
    }

    [Fact]
    public void Pressing_the_store_tab_twice_keeps_the_wallet_open_and_the_tab_selected()
    {
        var p = AtMenu(LobbyWorld.Profile());
        // The wallet tab works only while the backend has the coin shop on.
        p.Data.isCoinShopOn = true;
        // The switch was changed after the menu had loaded, so the tab's state has to be worked
        // out again before the clicks.
        p.World.Run(p.Menu.CheckShopButtonStatus);
        var store = p.Menu.bottomObj.Single(t => t.Name == "Store");
        // Both clicks come in one Run with no Step between them. A tab that toggled would close
        // the wallet again on the second click.
        p.World.Run(() => { store.GetComponent<Button>()!.Click(); store.GetComponent<Button>()!.Click(); });
        Assert.True(p.Menu.addCashPanel.ActiveSelf);
        Assert.False(p.Menu.mainPanel.ActiveSelf);
        Assert.Equal(1, p.Menu.SelectedTab());
        // The first child of a tab is its selection mark; exactly one tab may have it showing.
        Assert.Single(p.Menu.bottomObj, t => t.GetChild(0).ActiveSelf);
    }

    [Fact]
    public void The_menu_opens_on_the_home_tab_with_the_room_list_emptied()
    {
        var p = new LobbyWorld();
        // Puts a player in the list before the menu loads, since an already empty list would prove
        // nothing.
        p.Data.AddRoomUser("x", "X", "t", "1", 1, 0);
        p.Load(LobbyScreens.Main);
        Assert.Empty(p.Data.joinPlayerDatas);
        Assert.Equal(MainMenuManager.HomeTab, p.Menu.SelectedTab());
        Assert.True(p.Menu.mainPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, false)]
    public void Withdrawal_needs_all_three_verification_marks(bool pan, bool aadhaar, bool phone, bool opensWithdrawal)
    {
        var p = AtMenu(LobbyWorld.Profile());
        var s = p.World.Settings;
        // A missing mark is left unset rather than stored as 0, the state of a player who never
        // did that step.
        if (pan) s.SetInt("PanSaved", 1);
        if (aadhaar) s.SetInt("AadhaarSaved", 1);
        if (phone) s.SetInt("OtpVerified", 1);
        p.World.Run(() => p.Menu.OpenWithdrawScreen());
        Assert.Equal(opensWithdrawal, p.Menu.withdrawPanel.ActiveSelf);
        // Exactly one of the two panels opens: the verification popup takes the place of the
        // withdrawal, never joins it.
        Assert.Equal(!opensWithdrawal, p.Menu.verifyKyvPopup.ActiveSelf);
    }

    [Fact]
    public void Logout_clears_every_setting_and_leads_through_brand_and_splash_to_login()
    {
        var p = AtMenu(LobbyWorld.Profile());
        // Login, token and sound get values that differ from what is expected after the logout, so
        // the later checks can tell clearing from never having been set.
        p.Data.SetLoginValue("Y");
        p.Data.SetToken("tok");
        p.Data.SetSound(1);
        p.World.Run(() => p.Menu.OpenSettingPanel());
        p.Step(0.6f);
        p.World.Run(() => p.Menu.Setting_Logout_ButtonClick());
        p.Step(0.1f);
        Assert.Equal(LobbyScreens.Brand, p.World.Screens.ActiveScreen);
        Assert.Equal("N", p.Data.GetLoginValue());
        Assert.Equal("", p.Data.GetToken());
        Assert.Equal(0, p.Data.GetSound());
        // The brand screen gives way within 3.2 seconds, and the splash, on its first showing in
        // this run, within another 10.5. The login flag is "N" by then, so the splash leads to the
        // login.
        p.Step(3.2f);
        Assert.Equal(LobbyScreens.Splash, p.World.Screens.ActiveScreen);
        p.Step(10.5f);
        Assert.Equal(LobbyScreens.Login, p.World.Screens.ActiveScreen);
    }

    [Fact]
    public void A_logout_after_the_run_started_through_the_splash_waits_only_for_the_brand_screen()
    {
        var p = new LobbyWorld();
        p.Load(LobbyScreens.Brand);
        // Uses up both waits, 3.2 seconds for the brand screen and 10.5 for the splash, so this
        // run has been through the splash once before the menu opens.
        p.Step(3.2f + 10.5f);
        Assert.Equal(LobbyScreens.Login, p.World.Screens.ActiveScreen);
        p.Data.SetLoginValue("Y");
        p.Load(LobbyScreens.Main);
        p.Step(0.5f);
        p.World.Run(() => p.Menu.Setting_Logout_ButtonClick());
        p.Step(3.2f);
        Assert.Equal(LobbyScreens.Splash, p.World.Screens.ActiveScreen);
        // One second is enough this time, against the 10.5 allowed above: a splash already shown
        // in the run does not hold the player again.
        p.Step(1f);
        Assert.Equal(LobbyScreens.Login, p.World.Screens.ActiveScreen);
    }

    [Fact]
    public void The_settings_switches_flip_and_store_sound_and_music()
    {
        var p = AtMenu(LobbyWorld.Profile());
        p.World.Run(() => p.Menu.OpenSettingPanel());
        p.Step(0.6f);
        // The card is animated while the panel opens; full scale after 0.6 seconds means the
        // animation has finished.
        Assert.Equal(Vec2.One, p.Menu.settingPanel.Find("Card")!.LocalScale);
        // Sound starts at 0, so the first click stores 1 and the second brings it back to 0. Music
        // is flipped once, on its own setting.
        p.World.Run(() => p.Menu.soundBtn.Click());
        Assert.Equal(1, p.Data.GetSound());
        p.World.Run(() => p.Menu.soundBtn.Click());
        Assert.Equal(0, p.Data.GetSound());
        p.World.Run(() => p.Menu.musicBtn.Click());
        Assert.Equal(1, p.Data.GetMusic());
        Assert.StartsWith("Current Version: ", p.Menu.versionNo.text);
        p.World.Run(() => p.Menu.Setting_Back_ButtonClick());
        // Closing takes time too, so the panel is checked only after the wait.
        p.Step(0.6f);
        Assert.False(p.Menu.settingPanel.ActiveSelf);
    }
}

/// <summary>
/// Covers sending the player's details to the profile path, where a GET fetches the profile and a
/// POST saves it.
/// </summary>
public class ProfileSaveTests
{
    [Fact]
    public void Saving_the_profile_posts_the_five_fields_logs_the_reply_and_applies_it_in_part_then_in_full()
    {
        var w = new LobbyWorld();
        w.Load("Main");
        w.Step(0.2f);
        w.World.Run(() =>
        {
            // Five different values, so that a swapped pair of fields would show in the request.
            var p = w.Data.playerData;
            p.gender = "female"; p.panNumber = "ABCDE1234F"; p.aadharNumber = "123412341234"; p.dob = "1990-04-01"; p.country = "India";
        });
        // Fetching and saving share one path, so the route answers by method. The reply to the
        // save holds only part of the profile, which is why a fetch has to follow.
        w.Routes[MainMenuManager.ProfilePath] = r => r.Method == "POST"
            ? LobbyWorld.Ok("{\"success\":true,\"error\":\"\",\"data\":{\"email\":\"asha@example.com\",\"firstName\":\"Asha\",\"lastName\":\"Rao\",\"gender\":\"female\",\"panNumber\":\"ABCDE1234F\",\"aadharNumber\":\"123412341234\",\"country\":\"India\",\"dob\":\"1990-04-01\"}}")
            : LobbyWorld.Ok(LobbyWorld.Profile(lastName: "Rao"));
        // The menu has already fetched the profile while loading, so only a count above this one
        // proves a fetch after the save.
        var gets = w.Http.Requests.Count(r => r.Method == "GET" && r.Url.EndsWith(MainMenuManager.ProfilePath));
        w.World.Run(() => w.Menu.SavePlayerProfile());
        w.Step(0.2f);

        var save = Assert.Single(w.Http.Requests, r => r.Method == "POST" && r.Url.EndsWith(MainMenuManager.ProfilePath));
        // Compares sequences: the order of the form fields counts, not just their presence.
        Assert.Equal(new[] { "gender", "panNumber", "aadharNumber", "dob", "country" }, save.Fields.Select(f => f.Key));
        Assert.Equal(new[] { "female", "ABCDE1234F", "123412341234", "1990-04-01", "India" }, save.Fields.Select(f => f.Value));
        Assert.True(save.Headers.ContainsKey("Authorization"));
        // The reply to a successful save is logged under this heading too, so one such line here
        // does not mean an error.
        Assert.Equal(1, w.LogCount("Values Error : "));
        Assert.Equal("Rao", w.Data.playerData.lastName);
        // The partial update is completed by a fresh profile.
        Assert.True(w.Http.Requests.Count(r => r.Method == "GET" && r.Url.EndsWith(MainMenuManager.ProfilePath)) > gets);
    }

    [Fact]
    public void A_failed_save_is_logged_and_changes_nothing()
    {
        var w = new LobbyWorld();
        w.Load("Main");
        w.Step(0.2f);
        w.Routes[MainMenuManager.ProfilePath] = r => r.Method == "POST" ? LobbyWorld.Down() : LobbyWorld.Ok(LobbyWorld.Profile());
        // Remembers the last name from before the save, to compare with after the failure.
        var name = w.Data.playerData.lastName;
        w.World.Run(() => w.Menu.SavePlayerProfile());
        w.Step(0.2f);
        // With no reply there is nothing to log under the reply heading; the connection error is
        // logged once instead.
        Assert.Equal(0, w.LogCount("Values Error : "));
        Assert.Equal(1, w.LogCount("Connection refused"));
        Assert.Equal(name, w.Data.playerData.lastName);
    }
}
