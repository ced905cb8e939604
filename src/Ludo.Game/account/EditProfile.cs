/*
 * Drives the profile panel on top of the widgets that EditProfileScreen creates and assigns before
 * the panel is first used. Start fills the view once and later openings refresh it through
 * OnEnable, while Update runs the one-time-code clock. An avatar choice lives in ano until it is
 * saved or cancelled; a gender choice goes into the player record at once and, for two of the
 * values, to the backend. Timed messages share a version counter per text, so an old timer can't
 * remove a newer message.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// The profile panel of the main menu: name, avatar, gender, balances and referral code, phone verification by
/// a one-time code, and KYC by PAN and Aadhaar. Withdrawals wait for the three marks this screen stores.
/// </summary>
public sealed partial class EditProfile : Behaviour
{
    /// <summary>
    /// Null when there is no current world or it holds no profile panel; Awake registers the
    /// instance and OnDestroy releases it.
    /// </summary>
    public static EditProfile? InstanceOrNull => World.Current?.Get<EditProfile>();

    public const string GenderPath = "/api/v1/players/profile";
    public const string PanPath = "/api/v1/players/profile/pan";
    public const string AadhaarPath = "/api/v1/players/profile/aadhaar";
    public const string SendOtpPath = "/api/v1/players/sendotp";
    public const string VerifyPhonePath = "/api/v1/players/verify-phone";
    public const float MessageSeconds = 1.5f;

    // ---- state ----
    public int ano;
    /// <summary>
    /// The number a code was requested for; empty when none is pending.
    /// </summary>
    public string mobileNumberTxt = "";
    /// <summary>
    /// Seconds a code request counts down. It is copied into currentOtpTimer at the start, so a
    /// change takes effect with the next request.
    /// </summary>
    public float otpTimerDuration = 120f;
    public float currentOtpTimer;
    public bool isTimerRunning;
    public string signatureKey = "SavedSignature";

    // ---- widgets ----
    public List<Node> allAvatarImg = new();
    /// <summary>
    /// These fields are null until EditProfileScreen.Build assigns them, and the methods below use
    /// them without checks, so the layout must be complete before Start runs.
    /// </summary>
    public Image playerAvatar = null!, editPlayerAvatar = null!;
    public Text playerName = null!, editPlayerName = null!, playerBalance = null!, playerWinningBalance = null!, referCode = null!;
    public Node profileDetails = null!, editProfile = null!;
    public Node maleObj = null!, femaleObj = null!;
    public Image mainGender = null!;
    public string maleSprite = "icon:user", femaleSprite = "icon:heart", otherSprite = "star";

    public Node kycScreenObj = null!, kycPaymentModeSelectObj = null!;
    public Button panVerificationBtn = null!, aadhaarVerificationBtn = null!;
    public Node panVerifyObj = null!, aadhaarVerifyObj = null!;
    public InputField panName = null!, panNumber = null!, aadhaarName = null!, aadhaarNumber = null!;
    public Text panErrorMsg = null!, aadhaarErrorMsg = null!, commonErrorMsg = null!, kycNote = null!;

    public Node numberObj = null!, numberScreen = null!, otpScreen = null!;
    public InputField mobileNumber = null!, otpNumber = null!;
    public Text numberError = null!, otpTimer = null!, otpError = null!, phoneNote = null!;
    public Node tryAgain = null!;
    public Text msg = null!;
    /// <summary>
    /// May be missing: saving and loading the note both do nothing without it.
    /// </summary>
    public InputField? signatureField;

    public Rgba completed = Rgba.Bytes(46, 184, 92), notCompleted = Rgba.Bytes(222, 64, 72);

    // ---- validation ----
    static readonly Regex PanRule = new("^[A-Za-z]{5}[0-9]{4}[A-Za-z]{1}$", RegexOptions.CultureInvariant);
    /// <summary>
    /// [0-9] is used because \d in .NET also matches digits of other scripts.
    /// </summary>
    static readonly Regex AadhaarRule = new("^[0-9]{12}$", RegexOptions.CultureInvariant);

    /// <summary>
    /// In .NET "$" also matches just before a final line break, so "ABCDE1234F\n" would pass the
    /// pattern alone; the IndexOf check refuses it. Lower-case letters are accepted.
    /// </summary>
    public static bool IsValidPan(string s) => s.IndexOf('\n') < 0 && PanRule.IsMatch(s);
    public static bool IsValidAadhaar(string s) => s.IndexOf('\n') < 0 && AadhaarRule.IsMatch(s);
    /// <summary>
    /// Ten digits and nothing else: "+919876543210" and "98765 43210" both fail.
    /// </summary>
    public static bool IsValidMobile(string s) => s.Length == 10 && s.All(c => c is >= '0' and <= '9');

    DataManager Data => DataManager.Instance;
    PlayerData Player => Data.playerData;
    MainMenuManager? Menu => MainMenuManager.InstanceOrNull;
    SettingsStore Store => World.Settings;
    /// <summary>
    /// Set by Start, so that the OnEnable of the first opening doesn't fill the view ahead of it.
    /// </summary>
    bool started;
    /// <summary>
    /// How many messages each text has shown; a hide timer acts only if its own number is still the
    /// latest.
    /// </summary>
    readonly Dictionary<Text, int> messageVersions = new();

    protected override void Awake() => World.SetInstance(this);

    protected override void OnDestroy() => World.Release(this);

    protected override void Start()
    {
        started = true;
        StartDataSet();
    }

    /// <summary>Values change while the panel is away (matches, deposits): show them afresh on each opening.</summary>
    protected override void OnEnable()
    {
        if (started) ShowPlayer();
    }

    protected override void Update()
    {
        if (!isTimerRunning) return;
        currentOtpTimer -= World.DeltaTime;
        // Written before the end check, so the frame that reaches zero already shows "--:--".
        otpTimer.text = OtpClock(currentOtpTimer);
        if (currentOtpTimer <= 0)
        {
            isTimerRunning = false;
            tryAgain.SetActive(true);
        }
    }

    /// <summary>Whole minutes and the whole seconds left over, two digits each; "--:--" once the time is up.</summary>
    public static string OtpClock(float seconds)
    {
        // For example 120 gives "02:00", 119.98 gives "01:59", and 0.4 still gives "00:00", since
        // fractions are dropped and the dashes need zero or less.
        if (seconds <= 0) return "--:--";
        var whole = (int)Math.Floor(seconds);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}", whole / 60, whole % 60);
    }

    static void Click() => SoundManager.InstanceOrNull?.ButtonClick();

    // ---- the read view and the avatar editor ----

    public void StartDataSet()
    {
        editProfile.SetActive(false);
        ShowPlayer();
        LoadSignature();
        // For "male" or "female" this also posts the value, and the player data in the reply is
        // handed to the menu. Later openings go through ShowPlayer, which sends nothing.
        SelectGender(Player.gender);
    }

    void ShowPlayer()
    {
        // Goes back to the stored avatar, so a picture that was tried on but not saved is dropped
        // when the panel opens again.
        ano = Data.GetAvatarValue();
        MarkAvatar(ano);
        ShowAvatar(ano);
        playerName.text = Player.firstName;
        playerBalance.text = LobbyUi.Rupees(Player.balance);
        playerWinningBalance.text = LobbyUi.Rupees(Player.winings);
        editPlayerName.text = Player.firstName;
        referCode.text = "Id:" + Player.refer_code;
        UpdatePhoneVerificationStatus();
        UpdateKYCStatus();
        ShowGender(Player.gender);
    }

    void MarkAvatar(int no)
    {
        // The list position is the avatar number and child 0 of each button is its ring. A number
        // outside the list leaves every ring off.
        for (var i = 0; i < allAvatarImg.Count; i++) allAvatarImg[i].GetChild(0).SetActive(i == no);
    }

    void ShowAvatar(int no)
    {
        // Pictures run from 0 to 6, so a stored 9 shows as "avatar:6" and a negative value as
        // "avatar:0".
        var sprite = "avatar:" + Math.Clamp(no, 0, 6);
        playerAvatar.Sprite = sprite;
        editPlayerAvatar.Sprite = sprite;
    }

    /// <summary>
    /// A preview only: both pictures and the ring change, but nothing is stored before
    /// SaveProfileButtonClick.
    /// </summary>
    public void AvatarButtonClick(int no)
    {
        Click();
        if (no == ano) return;
        Click();
        MarkAvatar(no);
        ano = no;
        ShowAvatar(no);
    }

    public void SaveProfileButtonClick()
    {
        Click();
        // The store and the player record are both updated before the top bar is redrawn, so that
        // it can pick up the new picture.
        Data.SetAvatarValue(ano);
        Player.avatar = ano;
        Menu?.TopBarDataSet();
        EditButtonClick();
    }

    /// <summary>Leaves the editor without keeping the avatar that was only tried on.</summary>
    public void CancelAvatarButtonClick()
    {
        Click();
        ano = Data.GetAvatarValue();
        MarkAvatar(ano);
        ShowAvatar(ano);
        EditButtonClick();
    }

    /// <summary>
    /// A toggle, so save and cancel use it to leave the editor and must run while that is open. The
    /// second line reads the state after the flip, which keeps exactly one of the two views
    /// visible.
    /// </summary>
    public void EditButtonClick()
    {
        editProfile.SetActive(!editProfile.ActiveSelf);
        profileDetails.SetActive(!editProfile.ActiveSelf);
    }

    // ---- gender ----

    public void SelectGender(string gender)
    {
        Player.gender = gender;
        ShowGender(gender);
        // Any other value, such as "other" or an empty string, changes the local record and the
        // view without a request.
        if (gender is "male" or "female") _ = SaveGender(gender);
    }

    void ShowGender(string gender)
    {
        // There are marks for two choices; with any other value both are off and the icon falls
        // back to otherSprite.
        maleObj.SetActive(gender == "male");
        femaleObj.SetActive(gender == "female");
        mainGender.Sprite = gender switch { "male" => maleSprite, "female" => femaleSprite, _ => otherSprite };
    }

    async Task SaveGender(string gender)
    {
        var call = await Backend.PostForm(GenderPath, Backend.Form(("gender", gender)));
        if (IsDestroyed) return;
        if (call.Failed)
        {
            World.Log.Debug(call.Error);
            return;
        }
        // A reply with a data object updates the player record through the menu; without one its
        // error text is shown.
        if (call.Reply.data is JsonObject data) Menu?.Setplayerdata(data, false);
        else MsgPush(call.Reply.error);
    }

    // ---- messages ----

    /// <summary>Shows a message on its target for a while; a newer message on the same target keeps it up for its own time.</summary>
    public void ShowErrorMessage(string message, float duration, Text target)
    {
        // Example: message A comes at 0 s and B at 1 s, each for 1.5 s. A's timer ends at 1.5 s,
        // finds version 2 instead of 1 and leaves the text alone; B's hides it at 2.5 s.
        var version = messageVersions.GetValueOrDefault(target) + 1;
        messageVersions[target] = version;
        target.Node.SetActive(true);
        target.text = message;
        StartCoroutine(HideLater(target, version, duration));
    }

    System.Collections.IEnumerator HideLater(Text target, int version, float duration)
    {
        yield return Wait.Seconds(duration);
        if (!target.IsDestroyed && messageVersions.GetValueOrDefault(target) == version) target.Node.SetActive(false);
    }

    /// <summary>
    /// Uses the same counters as ShowErrorMessage but empties the text after 2.5 seconds instead of
    /// hiding its node.
    /// </summary>
    public void MsgPush(string message)
    {
        var version = messageVersions.GetValueOrDefault(msg) + 1;
        messageVersions[msg] = version;
        msg.text = message;
        StartCoroutine(ClearLater(version));
    }

    System.Collections.IEnumerator ClearLater(int version)
    {
        yield return Wait.Seconds(2.5f);
        if (messageVersions.GetValueOrDefault(msg) == version) msg.text = "";
    }

    // ---- the personal note ----

    public void SaveSignature()
    {
        if (signatureField == null) return;
        Store.SetString(signatureKey, signatureField.text);
    }

    public void LoadSignature()
    {
        // Without a saved note the field is left as it is, so its placeholder can show.
        if (signatureField != null && Store.HasKey(signatureKey)) signatureField.SetTextWithoutNotify(Store.GetString(signatureKey, ""));
    }

    // ---- closing ----

    public void BackButtonClick()
    {
        Click();
        // Puts the read view back first, so the next opening doesn't land in the editor, KYC or
        // phone screen.
        editProfile.SetActive(false);
        kycScreenObj.SetActive(false);
        numberObj.SetActive(false);
        profileDetails.SetActive(true);
        var panel = Menu?.profilePanel ?? Node;
        var card = panel.Find("Card") ?? panel;
        // Stops a running tween, such as an opening one, that would otherwise work against the
        // shrinking below.
        card.KillTweens();
        // The panel is switched off once the half-second shrink is over; doing it at once would
        // hide the animation. The card is left at scale 0.
        card.ScaleTo(0f, 0.5f).SetEase(Ease.InBack).OnComplete(() => panel.SetActive(false));
        panel.Find("Shade")?.FadeTo(0f, 0.5f);
    }

    public void OpenAccount(int tab)
    {
        BackButtonClick();
        // The tab is a position in the menu's bottom bar; one outside the bar just closes the
        // panel.
        if (Menu is { } m && tab >= 0 && tab < m.bottomObj.Count) m.BottomButtonClick(m.bottomObj[tab]);
    }
}
