using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// Signs a returning player in again without a screen when the backend stops taking their token (it
/// expired, or a newer sign-in on this device replaced it): the same account sign-in and registration as
/// the login screen, then the new token is stored. Calls that meet the 401 at the same time share one
/// renewal. A renewal that would sign in a different player than the stored one is not used.
/// </summary>
public sealed class SessionRenewal
{
    Task<bool>? running;

    public static Task<bool> Renew(World world)
    {
        var renewal = world.Get<SessionRenewal>();
        if (renewal == null)
        {
            renewal = new SessionRenewal();
            world.SetInstance(renewal);
        }
        if (renewal.running is { IsCompleted: false } inFlight) return inFlight;
        return renewal.running = renewal.Run(world);
    }

    async Task<bool> Run(World world)
    {
        var data = world.Get<DataManager>();
        if (data == null || data.GetLoginValue() != "Y") return false;
        var signIn = world.Get<GoogleSignInManager>()?.signIn ?? GoogleSignInManager.Factory(world);
        var result = await signIn.SignIn();
        if (result.Status != SignInStatus.Success || result.Account is not { } account)
        {
            world.Log.Debug("Session renewal: sign-in " + result.Status + " " + result.Error);
            return false;
        }
        var body = LoginManager.RegistrationBodyOf(world, account.Email, world.Services.Device.DeviceId, account.IdToken,
            account.DisplayName, world.Settings.GetString("ProfileURL", ""));
        var call = await Backend.PostJson(LoginManager.RegisterPath, body);
        if (call.Failed || !call.Reply.success)
        {
            world.Log.Debug("Session renewal refused: " + (call.Failed ? call.Error : call.Reply.error));
            return false;
        }
        var playerId = Json.Text(call.Reply.Root, "playerId");
        var token = Json.Text(call.Reply.Root, "token");
        if (token.Length == 0)
        {
            world.Log.Debug("Session renewal: the reply carried no token");
            return false;
        }
        var stored = world.Settings.GetString("playerId", "");
        if (stored.Length > 0 && playerId != stored)
        {
            world.Log.Debug("Session renewal: the account signed in is not the stored player; not used");
            return false;
        }
        world.Settings.SetString("playerId", playerId);
        data.SetToken(token);
        world.Settings.Save();
        world.Log.Debug("Session renewal: signed in again with a new token");
        return true;
    }
}
