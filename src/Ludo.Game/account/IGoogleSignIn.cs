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
}
