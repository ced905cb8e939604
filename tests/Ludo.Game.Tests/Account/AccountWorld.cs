/*
 * Shared setup and small helpers for the profile tests: a world is brought to the menu or on to
 * the open profile panel, and the recorded requests are then searched by path and field.
 */
using Ludo.Game.Tests.Lobby;
using Ludo.Platform;

namespace Ludo.Game.Tests.Account;

/// <summary>The main menu of a signed-in player over the fake backend, with the profile panel open.</summary>
public static class AccountWorld
{
    /// <summary>
    /// The profile route is set before the menu loads, so the menu's own fetch already gets the
    /// given JSON.
    /// </summary>
    public static LobbyWorld AtMenu(string? profile = null)
    {
        var p = new LobbyWorld();
        p.Routes[MainMenuManager.ProfilePath] = _ => LobbyWorld.Ok(profile ?? LobbyWorld.Profile());
        p.Load(LobbyScreens.Main);
        p.Step(0.1f);
        return p;
    }

    /// <summary>
    /// The 0.6 seconds let the panel finish opening before a test touches it.
    /// </summary>
    public static (LobbyWorld P, EditProfile Screen) OpenProfile(string? profile = null)
    {
        var p = AtMenu(profile);
        p.World.Run(() => p.Menu.Top_Edit_Account());
        p.Step(0.6f);
        return (p, p.World.Get<EditProfile>()!);
    }

    /// <summary>
    /// Compares the path alone, so host and query do not matter.
    /// </summary>
    public static List<Ludo.Game.Tests.Core.RecordingHttp.Request> Calls(this LobbyWorld p, string path) =>
        p.Http.Requests.Where(r => new Uri(r.Url).AbsolutePath == path).ToList();

    /// <summary>
    /// Throws if the field is missing or was sent twice.
    /// </summary>
    public static string Field(this Ludo.Game.Tests.Core.RecordingHttp.Request r, string key) => r.Fields.Single(f => f.Key == key).Value;

    /// <summary>
    /// The text goes into the JSON as it is, so it must hold no quotes or backslashes.
    /// </summary>
    public static HttpResult Refused(string error) => LobbyWorld.Ok("{\"success\":false,\"error\":\"" + error + "\"}");

    public static void Do(this LobbyWorld p, Action a) => p.World.Run(a);
}
