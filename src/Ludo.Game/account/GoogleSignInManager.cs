/*
 * Runs an account sign-in, trades its ID token in the Firebase step and hands the account to
 * LoginManager for registration. The sign-in entry points differ in the service call they pass to
 * SignInAndRegister, which does the shared work and holds isSigningIn so that a second press is
 * ignored. Awake has to run first, since signIn is null until then. The screen may be destroyed
 * during a service call, so IsDestroyed is tested before the result is used.
 */
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// The sign-in button's side of the login screen: runs the account sign-in and hands the result to
/// <see cref="LoginManager"/> for the registration.
/// </summary>
public sealed class GoogleSignInManager : Behaviour
{
    public static GoogleSignInManager? Instance => World.Current?.Get<GoogleSignInManager>();

    /// <summary>Makes the sign-in service for a world; the desktop's test account unless a host replaces it.</summary>
    public static Func<World, IGoogleSignIn> Factory { get; set; } = w =>
        new DesktopGoogleSignIn(w.Services.Config.TryGetValue("account", out var a) ? a : DesktopGoogleSignIn.DefaultAccount);

    public string webClientId = "";
    public IGoogleSignIn signIn = null!;
    public string userName = "";
    public string userEmail = "";
    public string infoText = "";
    public bool isSigningIn;

    protected override void Awake()
    {
        World.SetInstance(this);
        // Factory is read once here, so a host that replaces it must do so before this Awake; a
        // later change leaves signIn as it is.
        signIn = Factory(World);
        if (World.Services.Config.TryGetValue("webClientId", out var id)) webClientId = id;
    }

    protected override void OnDestroy() => World.Release(this);

    void AddStatusText(string text)
    {
        infoText += "\n" + text;
        World.Log.Debug("Info : " + text);
    }

    /// <summary>The sign-in button.</summary>
    public void SignInWithGoogle()
    {
        SoundManager.InstanceOrNull?.ButtonClick();
        OnSignIn();
    }

    public void OnSignIn()
    {
        // SignInAndRegister sets the flag before its first await, so it is already true when this
        // method returns and a quick second press stops here.
        if (isSigningIn) return;
        AddStatusText("Calling SignIn");
        _ = SignInAndRegister(signIn.SignIn);
    }

    /// <summary>The same sign-in through the silent one (no account picker).</summary>
    public void OnSignInSilently()
    {
        if (isSigningIn) return;
        AddStatusText("Calling SignIn Silently");
        _ = SignInAndRegister(signIn.SignInSilently);
    }

    /// <summary>Games sign-in: no ID token is asked for, so the Firebase step has nothing to sign in with.</summary>
    public void OnGamesSignIn()
    {
        if (isSigningIn) return;
        AddStatusText("Calling Games SignIn");
        // With the desktop account the token becomes "", SignInToFirebase answers Failed with code
        // 17004, and the run ends before email_Main.
        _ = SignInAndRegister(signIn.GamesSignIn);
    }

    /// <summary>The Firebase step alone for a given ID token: says whether it signed in.</summary>
    public async Task SignInWithGoogleOnFirebase(string idToken)
    {
        var result = await signIn.SignInToFirebase(idToken);
        if (IsDestroyed) return;
        if (result.Status == SignInStatus.Success) AddStatusText("Sign In Successful.");
        else if (result.ErrorCode != 0) AddStatusText("\nError code = " + result.ErrorCode + " Message = " + result.Error);
        else AddStatusText(result.Status == SignInStatus.Canceled ? "SignInWithCredentialAsync was canceled." : "SignInWithCredentialAsync encountered an error: " + result.Error);
    }

    public void SignOutFromGoogle() => OnSignOut();

    public void OnSignOut()
    {
        AddStatusText("Calling SignOut");
        signIn.SignOut();
    }

    public void OnDisconnect()
    {
        AddStatusText("Calling Disconnect");
        signIn.Disconnect();
    }

    async Task SignInAndRegister(Func<Task<SignInResult>> google)
    {
        isSigningIn = true;
        var login = LoginManager.Instance;
        // The panel stays up on success, because GetUserEmail hides it once the registration is
        // answered; each failure branch below must hide it itself.
        login?.loadingPanel?.SetActive(true);
        try
        {
            var result = await google();
            if (IsDestroyed) return;
            switch (result.Status)
            {
                case SignInStatus.Canceled:
                    AddStatusText("Canceled");
                    login?.loadingPanel?.SetActive(false);
                    return;
                case SignInStatus.Failed:
                    AddStatusText("Got Error: " + result.Error);
                    login?.loadingPanel?.SetActive(false);
                    return;
            }
            var account = result.Account!;
            // Stored before the Firebase step, then read back for the registration below;
            // SessionRenewal sends the same setting later.
            World.Settings.SetString("ProfileURL", account.PictureUrl);
            var firebase = await signIn.SignInToFirebase(account.IdToken);
            if (IsDestroyed) return;
            if (firebase.Status != SignInStatus.Success)
            {
                AddStatusText(firebase.Status == SignInStatus.Canceled ? "SignInWithCredentialAsync was canceled." : "SignInWithCredentialAsync encountered an error: " + firebase.Error);
                login?.loadingPanel?.SetActive(false);
                return;
            }
            // Both values hang on the Firebase e-mail, so name and address come from the same
            // source: an empty e-mail takes both from the Google account.
            userEmail = firebase.Email.Length > 0 ? firebase.Email : account.Email;
            userName = firebase.Email.Length > 0 ? firebase.DisplayName : account.DisplayName;
            if (login == null) return;
            login.googleUserEmail = userEmail;
            login.googleUserName = userName;
            await login.email_Main(account.IdToken, userName, World.Settings.GetString("ProfileURL", ""));
        }
        finally
        {
            // Runs on every exit, early returns and exceptions included, so the button works
            // again; on success that is only after the registration has finished.
            isSigningIn = false;
        }
    }
}
