using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// The login screen: where the player is (a few states may not play for money), the registration with
/// the backend, the stored token, and the messages and links of the screen.
/// </summary>
public sealed class LoginManager : Behaviour
{
    public static LoginManager? Instance => World.Current?.Get<LoginManager>();

    public const string RegisterPath = "/api/v1/auth/player/registeremail";
    public const string NotAuthorized = "Not Authorized to access this app";

    public string googleUserEmail = "";
    public string googleUserName = "";
    public readonly List<string> _restrictedState = new() { "IN-AS", "IN-TG", "IN-OR", "IN-NL", "IN-AP", "IN-ML", "IN-SK", "IN-TN" };
    public bool isRestrictedState;
    public Node? loadingPanel;
    public Text? msgText;
    public Text? errorMSGTxt;
    public Image? tickImage;
    /// <summary>Beside the age box: why signing in did not start, until the box is ticked.</summary>
    public Text? tickMsgTxt;
    /// <summary>The desktop test account's address: a development backend's sign-in only, so shown only there.</summary>
    public Node? testAccountObj;
    /// <summary>The 18+ and terms box: clear on a fresh screen, and signing in needs it ticked.</summary>
    public bool isTickOn;
    public const string TickNeeded = "Tick the box to confirm you are 18+ and accept the Terms & Privacy Policy";
    public bool isRegistering;
    public Task? locationLookup;

    DataManager Data => DataManager.Instance;

    protected override void Awake() => World.SetInstance(this);

    // The startup lookup says whether the backend is a development one; it may answer after this screen opens.
    protected override void Update() => testAccountObj?.SetActive(Data.isDevelopmentBackend);

    protected override void Start()
    {
        Update();
        locationLookup = GetLocation();
        if (Data.GetLoginValue() == "Y") LoadSceneMainMenu();
    }

    protected override void OnDestroy() => World.Release(this);

    /// <summary>The reverse-geocoding address: a setting, by default the development backend's stand-in.</summary>
    public string LocationUrl() =>
        World.Services.Config.TryGetValue("geocode", out var g) && g.Length > 0 ? g : Data.url + "/dev/location";

    public async Task GetLocation()
    {
        var result = await World.Services.Http.Get(LocationUrl());
        if (IsDestroyed) return;
        // A failed lookup changes nothing: isRestrictedState and the location settings keep their
        // earlier values.
        if (!result.Ok)
        {
            World.Log.Debug(result.Error);
            return;
        }
        var reply = BackendReply.Parse(result.Text).Root;
        // A reply that is not a JSON object gives "" here, which is not in the list, so the four
        // settings below are then written as empty text.
        var code = Json.Text(reply, "principalSubdivisionCode");
        if (_restrictedState.Contains(code))
        {
            isRestrictedState = true;
            World.Log.Debug(NotAuthorized);
            return;
        }
        isRestrictedState = false;
        var s = World.Settings;
        s.SetString("principalSubdivision", Json.Text(reply, "principalSubdivision"));
        s.SetString("principalSubdivisionCode", code);
        s.SetString("latitude", Json.Text(reply, "latitude"));
        s.SetString("longitude", Json.Text(reply, "longitude"));
    }

    /// <summary>
    /// Takes the e-mail from googleUserEmail, so the caller must set that field first; the device
    /// id goes out as deviceToken.
    /// </summary>
    public Task email_Main(string firebaseToken, string firstName, string picture) =>
        GetUserEmail(googleUserEmail, World.Services.Device.DeviceId, firebaseToken, firstName, picture);

    /// <summary>The registration body, keys in the order the backend reads them; every value a string.</summary>
    public string RegistrationBody(string email, string deviceToken, string firebaseToken, string firstName, string picture) =>
        RegistrationBodyOf(World, email, deviceToken, firebaseToken, firstName, picture);

    /// <summary>
    /// Static and given its world so that SessionRenewal can build the same body without a login
    /// screen. The location values are whatever GetLocation last saved, or "" if nothing was.
    /// </summary>
    public static string RegistrationBodyOf(World world, string email, string deviceToken, string firebaseToken, string firstName, string picture)
    {
        var s = world.Settings;
        var body = new JsonObject
        {
            ["email"] = email ?? "",
            ["deviceToken"] = deviceToken ?? "",
            ["countryCode"] = "91",
            ["firebaseToken"] = firebaseToken ?? "",
            ["firstName"] = firstName ?? "",
            ["picture"] = picture ?? "",
            ["stateCode"] = s.GetString("principalSubdivisionCode", ""),
            ["stateName"] = s.GetString("principalSubdivision", ""),
            ["latitude"] = s.GetString("latitude", ""),
            ["longitude"] = s.GetString("longitude", ""),
        };
        return body.ToJsonString();
    }

    public async Task GetUserEmail(string email, string deviceToken, string firebaseToken, string firstName, string picture)
    {
        if (isRestrictedState)
        {
            GoogleSignInManager.Instance?.SignOutFromGoogle();
            loadingPanel?.SetActive(false);
            ShowError(NotAuthorized);
            return;
        }
        // One sign-in at a time, and none once one has succeeded: every registration ends the token of the
        // one before it on this device, the token the menu and the socket may already be using.
        if (isRegistering || Data.GetLoginValue() == "Y") return;
        isRegistering = true;
        try
        {
            var call = await Backend.PostJson(RegisterPath, RegistrationBody(email, deviceToken, firebaseToken, firstName, picture));
            if (IsDestroyed)
            {
                KeepLateToken(call);
                return;
            }
            loadingPanel?.SetActive(false);
            if (call.Failed)
            {
                World.Log.Debug("Erro: " + call.Error);
                return;
            }
            var root = call.Reply.Root;
            if (call.Reply.success)
            {
                World.Settings.SetString("playerId", Json.Text(root, "playerId"));
                Data.SetToken(Json.Text(root, "token"));
                Data.SetLoginEmail(1);
                World.Settings.Save();
                LoadSceneMainMenu();
                ShowMessage("You will recieve OTP code shortly.");
                return;
            }
            World.Settings.DeleteKey("playerId");
            World.Settings.DeleteKey("token");
            World.Settings.DeleteKey("ProfileURL");
            GoogleSignInManager.Instance?.SignOutFromGoogle();
            ShowError(call.Reply.error);
        }
        finally
        {
            isRegistering = false;
        }
    }

    // The screen went away while the registration was answered: the token it gave is now the device's only
    // live one (the backend ended the one before it), so it is kept, for the player already stored only.
    void KeepLateToken(BackendCall call)
    {
        if (call.Failed || !call.Reply.success) return;
        var token = Json.Text(call.Reply.Root, "token");
        var playerId = Json.Text(call.Reply.Root, "playerId");
        var stored = World.Settings.GetString("playerId", "");
        if (token.Length == 0 || (stored.Length > 0 && stored != playerId)) return;
        World.Settings.SetString("playerId", playerId);
        Data.SetToken(token);
        World.Settings.Save();
        World.Log.Debug("Sign-in answered after the login screen closed; its token is kept");
    }

    public void LoadSceneMainMenu()
    {
        // "Y" is the value Start looks for to skip the login, and SessionRenewal gives up without
        // it.
        Data.SetLoginValue("Y");
        loadingPanel?.SetActive(true);
        LobbyScreens.Open(World, LobbyScreens.Main);
    }

    public void ShowMessage(string text)
    {
        if (msgText == null) return;
        msgText.text = text;
        var shown = msgText;
        // Clears only its own text. If A is shown at 0 s and B at 2 s, the timer at 3 s finds B
        // and leaves it, and B goes at 5 s.
        Invoke(() => { if (shown.text == text) shown.text = ""; }, 3f);
    }

    public void ShowError(string text)
    {
        if (errorMSGTxt == null) return;
        errorMSGTxt.text = text;
        Invoke(MsgOff, 2.5f);
    }

    public void MsgOff()
    {
        if (errorMSGTxt != null) errorMSGTxt.text = "";
    }

    public void TickButtonClick()
    {
        isTickOn = !isTickOn;
        if (isTickOn && tickMsgTxt != null) tickMsgTxt.text = "";
        ShowTick();
    }

    public void ShowTick()
    {
        if (tickImage == null) return;
        tickImage.Sprite = isTickOn ? "icon:check" : "rounded";
        // Unticked, the mark is made fully transparent rather than deactivated, so its node stays
        // in place under the box.
        tickImage.Color = isTickOn ? Rgba.White : Rgba.White.WithAlpha(0f);
        // The box itself: green when ticked, dark and empty when not.
        if (tickImage.Node.Parent?.GetComponent<Image>() is { } box) box.Color = isTickOn ? LobbyUi.Green : LobbyUi.Night;
    }

    /// <summary>The sign-in button: only with the box ticked.</summary>
    public void SignInButtonClick()
    {
        // Signed in already, the menu on its way: a second press must not sign in again.
        if (Data.GetLoginValue() == "Y") return;
        if (!isTickOn)
        {
            // Beside the box it is about, and there until the box is ticked: a passing line far below was missed.
            if (tickMsgTxt != null) tickMsgTxt.text = TickNeeded;
            return;
        }
        GoogleSignInManager.Instance?.SignInWithGoogle();
    }

    // Without an address in the settings, the backend's own pages: the same texts the app shows.
    public void OpenPrivacyPolicyUrl() => OpenSetting("privacyUrl", "/privacy");
    public void OpenTermsOfServiceUrl() => OpenSetting("termsUrl", "/terms");
    public void OpenWhatsAppContact() => OpenSetting("supportChatUrl");

    public void OpenUrl(string url)
    {
        if (!string.IsNullOrEmpty(url)) World.Services.Device.OpenUrl(url);
    }

    void OpenSetting(string key, string? backendPage = null)
    {
        // A non-empty setting wins, then the backend's page, then just a log line. The base
        // address loses any trailing slash because backendPage starts with one. The support chat
        // passes no page, so without its setting nothing opens.
        if (World.Services.Config.TryGetValue(key, out var url) && url.Length > 0) OpenUrl(url);
        else if (backendPage != null && Data.url.Length > 0) OpenUrl(Data.url.TrimEnd('/') + backendPage);
        else World.Log.Debug("No address set for " + key);
    }
}
