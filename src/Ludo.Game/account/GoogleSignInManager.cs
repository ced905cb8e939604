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
        if (isSigningIn) return;
        AddStatusText("Calling SignIn");
        _ = SignInAndRegister();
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

    async Task SignInAndRegister()
    {
        isSigningIn = true;
        var login = LoginManager.Instance;
        login?.loadingPanel?.SetActive(true);
        try
        {
            var result = await signIn.SignIn();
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
            World.Settings.SetString("ProfileURL", account.PictureUrl);
            userEmail = account.Email;
            userName = account.DisplayName;
            if (login == null) return;
            login.googleUserEmail = account.Email;
            login.googleUserName = account.DisplayName;
            await login.email_Main(account.IdToken, account.DisplayName, World.Settings.GetString("ProfileURL", ""));
        }
        finally
        {
            isSigningIn = false;
        }
    }
}
