/*
 * Drives the lobby's home screen, from the profile request to the figures, tabs and panels the
 * player sees. Awake registers the instance, hooks Getdata into DataManager and starts a fetch;
 * each profile reply goes through Setplayerdata into the shared PlayerData, and the top bar,
 * balances and withdraw buttons are then redrawn from that. Amounts stay as text in PlayerData and
 * are parsed only where a rule needs a number. Tab pages replace one another by way of
 * AllPanelOff, while pop-ups open over them with a scale and fade. The Node, Text and Button
 * fields must be filled by MainScreen.Build before Awake runs.
 */
using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// The main menu: top bar, bottom tabs, home page, account panel and settings, and the profile fetch that
/// every other screen asks for after money moves. The lobby and the match start are its other halves.
/// </summary>
public sealed partial class MainMenuManager : Behaviour
{
    public static MainMenuManager Instance => World.Require.Get<MainMenuManager>()!;
    /// <summary>
    /// Gives null when no world is current, so callers that may outlive the menu can test it. The
    /// `!` on Instance is only a promise to the compiler and checks nothing.
    /// </summary>
    public static MainMenuManager? InstanceOrNull => World.Current?.Get<MainMenuManager>();

    public const string ProfilePath = "/api/v1/players/profile";
    /// <summary>
    /// The order is a contract: a name's index is also its tab's index in bottomObj, HomeTab and
    /// the wallet button count on positions 2 and 1, and BuildBottomBar pairs its icons by index.
    /// The text itself is the key of the switch in BottomButtonClick.
    /// </summary>
    public static readonly string[] TabNames = { "Ranks", "Store", "Home", "Skin", "Friends" };
    public const int HomeTab = 2;

    public Node parentObj = null!;
    public Node mainPanel = null!, addCashPanel = null!, skinShopPanel = null!, leaderboardPanel = null!, friendsPanel = null!;
    public Node withdrawPanel = null!, accountPanel = null!, settingPanel = null!, profilePanel = null!, verifyKyvPopup = null!, loadingPopup = null!;
    public Image profileTopImg = null!;
    public Text loudLearTopTxt = null!, accountTopTxt = null!, balanceTopTxt = null!, winningBalanceTopTxt = null!;
    public List<Node> bottomObj = new();
    public Button mainWithdrawButton = null!, profileWithdrawButton = null!;
    public Image settingsProfileImage = null!;
    public Text settingsName = null!, settingsEmail = null!, versionNo = null!;
    public Button soundBtn = null!, musicBtn = null!, languageBtn = null!;
    /// <summary>
    /// These also hold state: ShowsOn decides whether a switch is on by comparing its sprite with
    /// onImage, so the two names must differ.
    /// </summary>
    public string onImage = "icon:check", offImage = "icon:close";
    public Image settingSoundImg = null!;
    public string settingSoundOn = "icon:sound", settingSoundOff = "icon:sound_off";
    public Node dailyBonus = null!, noAds = null!, gifts = null!, videoEarn = null!;
    public Text accountDetailTxt = null!;
    /// <summary>
    /// Any entry here counts as an open overlay and stops the back press from closing the app.
    /// </summary>
    public readonly List<Node> screenObj = new();
    /// <summary>
    /// Lets Update run Timer each frame; OpenHome clears it, so the countdown stops once the player
    /// is back on the home page.
    /// </summary>
    public bool isStartTimer;
    public bool isWithdraw;

    DataManager Data => DataManager.Instance;
    PlayerData Player => Data.playerData;

    /// <summary>
    /// The fetch is not awaited, so TopBarDataSet paints whatever PlayerData already holds, and
    /// Setplayerdata paints again when the reply comes. The hook lets other screens ask for a new
    /// fetch without knowing the menu.
    /// </summary>
    protected override void Awake()
    {
        World.SetInstance(this);
        Data.MainMenuRefresh = Getdata;
        Getdata();
        TopBarDataSet();
    }

    protected override void Start()
    {
        GetPage();
        _ = Getnotification();
        Data.joinPlayerDatas.Clear();
        SetTabLooks(HomeTab);
        OpenHome();
        // The check reads PlayerData, so it runs 2 s later, on what the fetch begun in Awake has
        // filled in by then.
        Invoke(CheckVerificationStatus, 2f);
        CheckShopButtonStatus();
        ShowMatchNotice();
    }

    public Node? matchNoticePopup;
    public Text? matchNoticeText;

    /// <summary>A match that ended without its result screen (put out for missed turns) is explained here once.</summary>
    public void ShowMatchNotice()
    {
        var dm = DataManager.InstanceOrNull;
        // Returns before the notice is cleared, so a notice that can't be shown for want of the
        // pop-up stays stored for a later call.
        if (dm == null || dm.matchNotice.Length == 0 || matchNoticePopup == null || matchNoticeText == null) return;
        matchNoticeText.text = dm.matchNotice;
        // Emptied once copied, or the next menu's Start would show the same notice again.
        dm.matchNotice = "";
        matchNoticePopup.SetActive(true);
    }

    protected override void Update()
    {
        // Back closes the app only from the bare main screen; with an overlay open the press is
        // left alone here.
        if (World.Screens.ActiveScreen == LobbyScreens.Main && World.Input.BackPressed && !AnyOverlayOpen()) Data.OnApplicationClose();
        if (isStartTimer) Timer();
        if (isSearchingSeats) SearchSeats();
        if (friendsRoomPage.ActiveSelf) RefreshFriendsRoom();
    }

    /// <summary>
    /// An overlay that should hold back the closing of the app has to be in screenObj or be tested
    /// here by name.
    /// </summary>
    bool AnyOverlayOpen() => screenObj.Count > 0 || settingPanel.ActiveSelf || tournamentScene.ActiveSelf || profilePanel.ActiveSelf || dailyRewardPanel.ActiveSelf
        || friendsPage.ActiveSelf || friendsRoomPage.ActiveSelf;

    protected override void OnDestroy()
    {
        // Unhooks only its own handler. Delegates are equal when target and method match, so if
        // another menu has already put its Getdata there, that one stays.
        if (DataManager.InstanceOrNull is { } dm && dm.MainMenuRefresh == Getdata) dm.MainMenuRefresh = null;
        World.Release(this);
    }

    // ---- profile ----

    public void Getdata() => _ = GetPlayerdata();

    /// <summary>
    /// Fetches the whole profile and hands it on with isGet true. On a failed call, or a reply
    /// whose data is not an object, PlayerData keeps its old values.
    /// </summary>
    public async Task GetPlayerdata()
    {
        var call = await Backend.Get(ProfilePath);
        // The menu may have been destroyed during the wait, and its texts and buttons must not be
        // touched after that.
        if (IsDestroyed) return;
        if (call.Failed)
        {
            World.Log.Debug(call.Error);
            return;
        }
        World.Log.Debug(ProfilePath + ": " + call.Summary);
        if (call.Reply.data is JsonObject data) Setplayerdata(data, true);
    }

    /// <summary>Saves the identity fields of the profile (the editor calls it after filling them).</summary>
    public void SavePlayerProfile() => profileSave = Profiledatasave();

    /// <summary>The last profile save, for whoever waits on it.</summary>
    public Task? profileSave;

    /// <summary>
    /// Posts five identity fields from PlayerData. The reply goes to Setplayerdata as a partial
    /// record, which in turn fetches the full profile again.
    /// </summary>
    public async Task Profiledatasave()
    {
        var p = Player;
        var form = Backend.Form(("gender", p.gender), ("panNumber", p.panNumber), ("aadharNumber", p.aadharNumber), ("dob", p.dob), ("country", p.country));
        var call = await Backend.PostForm(ProfilePath, form);
        if (IsDestroyed) return;
        if (call.Failed)
        {
            World.Log.Debug(call.Error);
            return;
        }
        World.Log.Debug(ProfilePath + " saved: " + call.Summary);
        World.Log.Debug("Values Error : " + call.Reply.error);
        if (call.Reply.data is JsonObject data) Setplayerdata(data, false);
    }

    /// <summary>
    /// Copies a reply into PlayerData and redraws. With isGet true it takes the full record, money
    /// included; with false only identity fields are replaced and the balances stay until the new
    /// fetch answers.
    /// </summary>
    public void Setplayerdata(JsonObject data, bool isGet)
    {
        // The record's identity numbers, phone and e-mail stay out of the log: its id and state tell a developer which it was.
        World.Log.Debug("User Data===:::" + Json.Text(data, "_id") + " kyc " + Json.Text(data, "kycStatus") + (isGet ? "" : " (partial)"));
        var p = Player;
        if (isGet)
        {
            p.balance = Json.Text(data, "balance");
            p.deposit = Json.Text(data, "deposit");
            p.winings = Json.Text(data, "winings");
            p.bonus = Json.Text(data, "bonus");
            p.kycStatus = Json.Text(data, "kycStatus");
            p.wonCount = Json.Text(data, "wonCount");
            p.joinCount = Json.Text(data, "joinCount");
            p.id = Json.Text(data, "_id");
            p.phone = Json.Text(data, "phone");
            p.aadharNumber = Json.Text(data, "aadharNumber");
            p.refer_code = Json.Text(data, "refer_code");
            p.refer_count = Json.Text(data, "refer_count");
            p.email = Json.Text(data, "email");
            p.firstName = Json.Text(data, "firstName");
            p.lastName = Json.Text(data, "lastName");
            p.gender = Json.Text(data, "gender");
            p.panNumber = Json.Text(data, "panNumber");
            // The avatar comes from DataManager in both branches, not from the reply.
            p.avatar = Data.GetAvatarValue();
            p.dob = Json.Text(data, "dob").Replace("\"", "");
        }
        else
        {
            p.email = Json.Text(data, "email");
            p.firstName = Json.Text(data, "firstName");
            p.lastName = Json.Text(data, "lastName");
            p.gender = Json.Text(data, "gender");
            p.panNumber = Json.Text(data, "panNumber");
            p.aadharNumber = Json.Text(data, "aadharNumber");
            p.country = Json.Text(data, "country");
            p.dob = Json.Text(data, "dob");
            p.avatar = Data.GetAvatarValue();
            // This can't loop: the fetch it starts comes back with isGet true and so takes the
            // other branch.
            Getdata();
        }
        if (string.IsNullOrEmpty(p.firstName) && string.IsNullOrEmpty(Data.GetDefaultPlayerName()))
        {
            var source = Data.GetLoginEmail() == 1 ? p.email : p.phone;
            // Takes the first five characters, as in "player" to "playe"; the length test keeps
            // the range from throwing on shorter text, so "abc" is used whole.
            Data.SetDefaultPlayerName(source.Length > 5 ? source[..5] : source);
        }
        TopBarDataSet();
        UpdateAccountBalance();
    }

    /// <summary>The name shown for the player: first and last name, or the generated one.</summary>
    public string DisplayName() =>
        !string.IsNullOrEmpty(Player.firstName) ? Player.firstName + " " + Player.lastName : Data.GetDefaultPlayerName();

    public void TopBarDataSet()
    {
        // The clamp keeps the sprite name within avatar:0 to avatar:6: a value of 9 shows avatar:6
        // and -1 shows avatar:0.
        profileTopImg.Sprite = "avatar:" + Math.Clamp(Data.GetAvatarValue(), 0, 6);
        loudLearTopTxt.text = DisplayName();
        accountTopTxt.text = !string.IsNullOrEmpty(Player.phone) ? Player.phone : Player.email;
        balanceTopTxt.text = LobbyUi.Rupees(Player.balance);
        winningBalanceTopTxt.text = LobbyUi.Rupees(Player.winings);
        if (tourBalance != null) tourBalance.text = LobbyUi.Rupees(Player.balance);
    }

    /// <summary>
    /// Redraws the money figures and then the withdraw buttons, so both follow the same winnings.
    /// The text composed in accountDetailTxt is also the source AccountFigures copies onto the
    /// account page.
    /// </summary>
    public void UpdateAccountBalance()
    {
        balanceTopTxt.text = LobbyUi.Rupees(Player.balance);
        winningBalanceTopTxt.text = LobbyUi.Rupees(Player.winings);
        if (accountDetailTxt != null)
            accountDetailTxt.text = $"Deposit  {LobbyUi.Rupees(Player.deposit)}\nWinnings  {LobbyUi.Rupees(Player.winings)}\nBonus  {LobbyUi.Rupees(Player.bonus)}\n" +
                                    $"Played  {Data.GetPlayedGame()}     Won  {LobbyUi.Rupees(Backend.Amount(Data.GetWonMoneyGame()))}";
        ApplyWithdrawRule();
    }

    /// <summary>Both withdraw buttons work exactly when the winnings reach the minimum withdrawal.</summary>
    public void ApplyWithdrawRule()
    {
        // The invariant culture makes the comma a thousands mark and the point a decimal one on
        // every device, so "1,250.50" reads as 1250.50. Empty or unreadable text fails the parse,
        // which is logged and leaves the buttons off.
        var ok = decimal.TryParse(Json.StripQuotes(Player.winings), System.Globalization.NumberStyles.Number,
            System.Globalization.CultureInfo.InvariantCulture, out var winnings);
        if (!ok) World.Log.Error("Error parsing winnings. Invalid format.");
        // Reaching the minimum exactly is enough: with a minimum of 100, winnings of 100 turn the
        // buttons on and 99.99 leaves them off.
        var enabled = ok && winnings >= (decimal)Data.minimumWithdrawAmount;
        mainWithdrawButton.Interactable = enabled;
        profileWithdrawButton.Interactable = enabled;
        // The overlay is found by the name MainScreen gives it and is active exactly while the
        // button is off, so it takes the tap and calls WithdrawNotYet.
        mainWithdrawButton.Node.Find("WhyNot")?.SetActive(!enabled);
    }

    public Text? withdrawHintTxt;

    /// <summary>A tap on the withdraw button while it is off: the minimum and the winnings, for 3 s.</summary>
    public void WithdrawNotYet()
    {
        Click();
        if (withdrawHintTxt == null) return;
        var text = WithdrawNotYetText(Player.winings, Data.minimumWithdrawAmount);
        withdrawHintTxt.text = text;
        // Clears the hint only if it still reads the same, so an older timer can't wipe a newer
        // hint with other figures.
        Invoke(() => { if (withdrawHintTxt.text == text) withdrawHintTxt.text = ""; }, 3f);
    }

    public static string WithdrawNotYetText(string winnings, float minimum) =>
        $"Withdrawals start at {Money.Rupees(minimum)}. Your winnings: {Money.Rupees(winnings)}";

    /// <summary>
    /// OpenHome itself redraws only the top bar; this brings the withdraw buttons into line with
    /// the winnings held half a second later.
    /// </summary>
    System.Collections.IEnumerator WithdrawButtonUpdate()
    {
        yield return Wait.Seconds(0.5f);
        ApplyWithdrawRule();
    }

    /// <summary>
    /// Sets a stored flag for each of phone, Aadhaar and PAN that is non-empty in PlayerData. It
    /// only writes 1, so a blank field leaves an earlier flag as it was.
    /// </summary>
    public void CheckVerificationStatus()
    {
        if (!string.IsNullOrEmpty(Player.phone)) World.Settings.SetInt(Data.OtpVerifiedKey, 1);
        if (!string.IsNullOrEmpty(Player.aadharNumber)) World.Settings.SetInt(Data.AadhaarSavedKey, 1);
        if (!string.IsNullOrEmpty(Player.panNumber)) World.Settings.SetInt(Data.PanSavedKey, 1);
    }

    // ---- navigation ----

    void Click() => SoundManager.InstanceOrNull?.ButtonClick();

    /// <summary>
    /// The base of every page change: callers hide all pages here and then show one. Modal panels
    /// such as settings and the KYC prompt are not touched, and referralObj may be null.
    /// </summary>
    public void AllPanelOff()
    {
        mainPanel.SetActive(false);
        addCashPanel.SetActive(false);
        skinShopPanel.SetActive(false);
        leaderboardPanel.SetActive(false);
        friendsPanel.SetActive(false);
        accountPanel.SetActive(false);
        referralObj?.SetActive(false);
    }

    /// <summary>
    /// Shows the home page but leaves the bottom bar's look alone; callers that don't come from the
    /// Home tab use ResetHome or call SetTabLooks as well.
    /// </summary>
    public void OpenHome()
    {
        AllPanelOff();
        mainPanel.SetActive(true);
        TopBarDataSet();
        isStartTimer = false;
        FullScreenBanner();
        StartCoroutine(WithdrawButtonUpdate());
    }

    public void ResetHome()
    {
        SetTabLooks(HomeTab);
        OpenHome();
    }

    /// <summary>Children 0 and 1 of a tab are its selected look, child 2 its plain one.</summary>
    void SetTabLooks(int selected)
    {
        // An index outside the list, such as the -1 that IndexOf returns for an unknown node,
        // leaves all tabs plain.
        for (var i = 0; i < bottomObj.Count; i++)
        {
            var on = i == selected;
            bottomObj[i].GetChild(0).SetActive(on);
            bottomObj[i].GetChild(1).SetActive(on);
            bottomObj[i].GetChild(2).SetActive(!on);
        }
    }

    /// <summary>
    /// Reads the selection back from the tabs' looks, as no separate index is kept; -1 means no tab
    /// is lit.
    /// </summary>
    public int SelectedTab() => bottomObj.FindIndex(t => t.GetChild(0).ActiveSelf);

    public void BottomButtonClick(Node tab)
    {
        Click();
        SetTabLooks(bottomObj.IndexOf(tab));
        // Goes by node name, which BuildBottomBar takes from TabNames; a tab without a case here
        // would light up and leave the old page showing.
        switch (tab.Name)
        {
            case "Ranks": OpenLeaderboard(); break;
            case "Store": OpenAddCashPanel(); break;
            case "Home": OpenHome(); break;
            case "Skin": OpenSkinShop(); break;
            case "Friends": OpenFriends(); break;
        }
    }

    public void OpenLeaderboard() { AllPanelOff(); leaderboardPanel.SetActive(true); GetLeaderboardBanner(); }
    public void OpenAddCashPanel() { AllPanelOff(); addCashPanel.SetActive(true); UpdateAccountBalance(); }
    public void OpenSkinShop() { AllPanelOff(); skinShopPanel.SetActive(true); }
    public void OpenFriends() { AllPanelOff(); friendsPanel.SetActive(true); }
    public void OpenReferral() { SetTabLooks(bottomObj.FindIndex(t => t.Name == "Friends")); OpenFriends(); }

    public void Top_Edit_Account() { Click(); OpenPanelAnimation(profilePanel); }

    public void Top_Wallet_ButtonClick()
    {
        Click();
        World.Log.Debug("Wallet Button Click");
        // 1 is the position of "Store" in TabNames.
        SetTabLooks(1);
        OpenAddCashPanel();
    }

    public void Top_Notification_ButtonClick()
    {
        Click();
        OpenNotificationList();
    }

    public void OpenWithdrawScreen() => CheckVerificationStatusAndOpenPanel();

    /// <summary>
    /// All three checks must hold to open the withdraw screen; otherwise the KYC prompt appears,
    /// which leads to OpenEditScreen or back home.
    /// </summary>
    public void CheckVerificationStatusAndOpenPanel()
    {
        if (Data.IsPanSaved() && Data.IsAadhaarSaved() && Data.IsOtpVerified())
        {
            // Closing the withdraw screen destroys it; the next visit gets a fresh one.
            if (withdrawPanel.IsDestroyed) withdrawPanel = WalletScreens.BuildWithdraw(parentObj).Node;
            withdrawPanel.SetActive(true);
        }
        else verifyKyvPopup.SetActive(true);
    }

    public void OpenEditScreen()
    {
        // The prompt can come from the Store's withdraw tab: the home page goes under the profile with
        // the home tab's look, or closing the profile leaves the Store showing under a lit Home tab.
        AllPanelOff();
        mainPanel.SetActive(true);
        SetTabLooks(HomeTab);
        verifyKyvPopup.SetActive(false);
        OpenPanelAnimation(profilePanel);
    }

    public void CloseKycPopupScreen()
    {
        verifyKyvPopup.SetActive(false);
        ResetHome();
    }

    // ---- account panel ----

    public void OpenAccountPanel()
    {
        AllPanelOff();
        accountPanel.SetActive(true);
        UpdateAccountBalance();
        // The stored value is 0 for on and 1 for off, for sound and music alike.
        settingSoundImg.Sprite = Data.GetSound() == 0 ? settingSoundOn : settingSoundOff;
    }

    /// <summary>
    /// Builds a new screen on each tap and makes it the last sibling, so it lies above overlays
    /// already open under parentObj.
    /// </summary>
    public void Account_Help_ButtonClick() { Click(); SupportScreens.BuildContact(parentObj).Node.SetAsLastSibling(); }
    public void Account_Report_ButtonClick() { Click(); SupportScreens.BuildTicketList(parentObj).Node.SetAsLastSibling(); }
    public void OpenHelpCenter() { Click(); SupportScreens.BuildHelpCenter(parentObj).Node.SetAsLastSibling(); }
    public void Account_Setting_ButtonClick() { Click(); OpenSettingPanel(); }
    public void Account_AllTran_ButtonClick() { Click(); WalletScreens.OpenTransactions(parentObj); }
    public void Account_AddCash_ButtonClick() { Click(); WalletScreens.OpenAddCash(parentObj); }
    public void Account_Withdraw_ButtonClick() { Click(); OpenWithdrawOverlay(); }
    public void Account_PlayToUse_ButtonClick() { Click(); World.Log.Debug("Play to Use"); }

    public void Account_Bottom_Button(Node box)
    {
        box.SetActive(true);
        // The box can be destroyed within the 2.5 s, so that is tested before it is hidden.
        Invoke(() => { if (!box.IsDestroyed) box.SetActive(false); }, 2.5f);
    }

    /// <summary>Screens of later features: a short notice instead of the screen.</summary>
    public void ComingSoon(string what)
    {
        World.Log.Debug(what + ": coming soon");
        var note = LobbyScreens.Toast(parentObj, what + " is coming soon");
        note.Delay(1.8f, note.Destroy);
    }

    // ---- settings ----

    public void OpenSettingPanel()
    {
        OpenPanelAnimation(settingPanel);
        SettingScreenData();
    }

    /// <summary>
    /// Brings the panel up to date with the stored settings and player on each opening, because the
    /// account page has a sound button of its own.
    /// </summary>
    public void SettingScreenData()
    {
        settingsProfileImage.Sprite = "avatar:" + Math.Clamp(Data.GetAvatarValue(), 0, 6);
        settingsName.text = Player.firstName;
        settingsEmail.text = !string.IsNullOrEmpty(Player.email) ? Player.email : Player.phone;
        SwitchLook(soundBtn, Data.GetSound() == 0);
        SwitchLook(musicBtn, Data.GetMusic() == 0);
        versionNo.text = "Current Version: " + World.Services.Device.AppVersion;
    }

    /// <summary>
    /// The button needs a child named "State" with an Image, which MainScreen.Switch adds; without
    /// it the lookup yields null and the switch throws.
    /// </summary>
    Image SwitchImage(Button b) => b.Node.Find("State")!.GetComponent<Image>()!;
    void SwitchLook(Button b, bool on)
    {
        var img = SwitchImage(b);
        img.Sprite = on ? onImage : offImage;
        img.Color = on ? LobbyUi.Green : LobbyUi.Red;
    }
    bool ShowsOn(Button b) => SwitchImage(b).Sprite == onImage;

    public void Setting_Sound_ButtonClick()
    {
        Click();
        var on = ShowsOn(soundBtn);
        SwitchLook(soundBtn, !on);
        // `on` is the state before the tap: a switch showing the check gives true, gets the close
        // look and stores 1, which means off.
        Data.SetSound(on ? 1 : 0);
    }

    public void Setting_Music_ButtonClick()
    {
        Click();
        var on = ShowsOn(musicBtn);
        SwitchLook(musicBtn, !on);
        Data.SetMusic(on ? 1 : 0);
        var sound = SoundManager.InstanceOrNull;
        // `on` is still the old state, so true means the music has just been switched off.
        if (on) sound?.StopBackgroundMusic();
        else sound?.StartBackgroundMusic();
    }

    public void Setting_Language_ButtonClick() => SwitchLook(languageBtn, !ShowsOn(languageBtn));

    public void OpenUrl() => OpenSettingUrl("siteUrl");
    public void OpenWhatsApp() => OpenSettingUrl("supportChatUrl");

    void OpenSettingUrl(string key)
    {
        // A key that is missing or has an empty value is logged and nothing opens.
        if (World.Services.Config.TryGetValue(key, out var url) && url.Length > 0) World.Services.Device.OpenUrl(url);
        else World.Log.Debug("No address set for " + key);
    }

    public void Setting_Logout_ButtonClick()
    {
        Click();
        // Clears the whole settings store, the verification flags included, and saves that before
        // the brand screen opens, so the next screens start without the old player's values.
        World.Settings.DeleteAll();
        World.Settings.Save();
        LobbyScreens.Open(World, LobbyScreens.Brand);
    }

    public void Setting_Back_ButtonClick()
    {
        Click();
        var card = settingPanel.Find("Card")!;
        var shade = settingPanel.Find("Shade")!;
        // The panel is hidden only when the shrink ends; hiding it at once would cut the animation
        // short.
        card.ScaleTo(0f, 0.5f).SetEase(Ease.InBack).OnComplete(() => settingPanel.SetActive(false));
        shade.FadeTo(0f, 0.5f);
    }

    // ---- panel animations ----

    public void OpenPanelAnimation(Node panel)
    {
        Click();
        panel.SetActive(true);
        // A panel without a "Card" child is scaled as a whole, and one without a "Shade" just has
        // no fade.
        var card = panel.Find("Card") ?? panel;
        var shade = panel.Find("Shade");
        // Stops a close still running on this card; it would go on shrinking it and then hide the
        // panel that has just been reopened.
        card.KillTweens();
        card.LocalScale = Vec2.Zero;
        card.ScaleTo(1f, 0.5f).SetEase(Ease.OutBack);
        if (shade != null)
        {
            shade.Alpha = 0f;
            // The shade stops at about 65% opacity, so the page behind stays visible.
            shade.FadeTo(165f / 255f, 0.5f);
        }
    }

    public void ClosePanelAnimation(Node panel)
    {
        Click();
        var card = panel.Find("Card") ?? panel;
        var shade = panel.Find("Shade");
        card.ScaleTo(0f, 0.3f).SetEase(Ease.InBack).OnComplete(() => panel.SetActive(false));
        shade?.FadeTo(0f, 0.3f).SetEase(Ease.InBack);
    }

    public void OpenDailyBonusScreen() => OpenPanelAnimation(dailyBonus);
    public void CloseDailyBonusScreen() => ClosePanelAnimation(dailyBonus);
    public void OpenNoAdsScreen() => OpenPanelAnimation(noAds);
    public void CloseNoAdsScreen() => ClosePanelAnimation(noAds);
    public void OpenGiftScreen() => OpenPanelAnimation(gifts);
    public void CloseGiftScreen() => ClosePanelAnimation(gifts);
    public void OpenVideoEarnScreen() => OpenPanelAnimation(videoEarn);
    public void CloseVideoEarnScreen() => ClosePanelAnimation(videoEarn);

    public void RefreshButtonClick() => LobbyScreens.Open(World, LobbyScreens.Main);

    /// <summary>
    /// Shows the loading pop-up for 0.2 s around a redraw of the figures already held; it starts no
    /// fetch.
    /// </summary>
    public System.Collections.IEnumerator RefreshRoutine()
    {
        loadingPopup.SetActive(true);
        UpdateAccountBalance();
        yield return Wait.Seconds(0.2f);
        loadingPopup.SetActive(false);
    }
}
