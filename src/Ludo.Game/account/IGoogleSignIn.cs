namespace Ludo.Game;

public enum SignInStatus { Success, Failed, Canceled }

/// <summary>A signed-in account: what the registration needs from the Google and Firebase steps.</summary>
public sealed record GoogleAccount(string Email, string DisplayName, string IdToken, string PictureUrl);

public sealed record SignInResult(SignInStatus Status, GoogleAccount? Account = null, string Error = "")
{
    public static SignInResult Canceled() => new(SignInStatus.Canceled);
    public static SignInResult Fail(string error) => new(SignInStatus.Failed, null, error);
}

/// <summary>
/// The phone's Google sign-in followed by the Firebase exchange. On a phone both are outside services;
/// the desktop stands in with its configured test account.
/// </summary>
public interface IGoogleSignIn
{
    Task<SignInResult> SignIn();
    void SignOut();
    void Disconnect();

    /// <summary>The account already chosen on this device, without asking the player.</summary>
    Task<SignInResult> SignInSilently() => SignIn();

    /// <summary>Games sign-in: the account, without an ID token.</summary>
    async Task<SignInResult> GamesSignIn()
    {
        var r = await SignIn();
        return r.Account == null ? r : r with { Account = r.Account with { IdToken = "" } };
    }

    /// <summary>Firebase with a Google credential made from the ID token: the signed-in user, or why not.</summary>
    Task<FirebaseResult> SignInToFirebase(string idToken) => Task.FromResult(idToken.Length == 0
        ? FirebaseResult.Fail(FirebaseResult.InvalidCredential, "No ID token to make a credential from")
        : new FirebaseResult(SignInStatus.Success));
}

/// <summary>
/// The Firebase step's outcome: the user's e-mail and display name (empty: keep the Google account's),
/// or an error with its code.
/// </summary>
public sealed record FirebaseResult(SignInStatus Status, string Email = "", string DisplayName = "", int ErrorCode = 0, string Error = "")
{
    public const int InvalidCredential = 17004;
    public static FirebaseResult Fail(int code, string error) => new(SignInStatus.Failed, ErrorCode: code, Error: error);
}

/// <summary>
/// Signs in the desktop's test account. Its ID token is "dev:" followed by the e-mail, which only a
/// development backend accepts.
/// </summary>
public sealed class DesktopGoogleSignIn : IGoogleSignIn
{
    public const string DefaultAccount = "default@example.com";

    public DesktopGoogleSignIn(string email, string pictureUrl = "")
    {
        Email = string.IsNullOrWhiteSpace(email) ? DefaultAccount : email.Trim();
        PictureUrl = pictureUrl;
    }

    public string Email { get; }
    public string PictureUrl { get; }
    public bool SignedIn { get; private set; }

    /// <summary>The name a test account shows: its e-mail's local part with a capital first letter.</summary>
    public string DisplayName
    {
        get
        {
            var local = Email.Split('@')[0];
            return local.Length == 0 ? "Player" : char.ToUpperInvariant(local[0]) + local[1..];
        }
    }

    public Task<SignInResult> SignIn()
    {
        SignedIn = true;
        return Task.FromResult(new SignInResult(SignInStatus.Success, new GoogleAccount(Email, DisplayName, "dev:" + Email, PictureUrl)));
    }

    public void SignOut() => SignedIn = false;
    public void Disconnect() => SignedIn = false;

    /// <summary>The stand-in's Firebase accepts only its own test account's token.</summary>
    public Task<FirebaseResult> SignInToFirebase(string idToken) => Task.FromResult(idToken == "dev:" + Email
        ? new FirebaseResult(SignInStatus.Success, Email, DisplayName)
        : FirebaseResult.Fail(FirebaseResult.InvalidCredential, idToken.Length == 0 ? "No ID token to make a credential from" : "The supplied auth credential is malformed"));
}
