/*
 * Wraps LobbyWorld so that a test can set canned replies, reach the main menu, act and read back
 * what was requested or logged. Routes that the menu needs while loading must be set before
 * AtMenu. After that, Do runs an action inside the world and Step moves the clock.
 */
using System.Text.Json.Nodes;
using Ludo.Game.Tests.Lobby;
using Ludo.Platform;

namespace Ludo.Game.Tests.Engage;

/// <summary>A signed-in player at the main menu, with the fake backend of the lobby tests and a manual clock.</summary>
public sealed class EngageWorld
{
    public LobbyWorld P { get; } = new();
    public World World => P.World;
    public NullDevice Device => (NullDevice)World.Services.Device;
    public MainMenuManager Menu => P.Menu;
    public DataManager Data => P.Data;

    public static HttpResult Ok(string text) => LobbyWorld.Ok(text);
    public static HttpResult Down() => LobbyWorld.Down();
    /// <summary>
    /// Builds the success and data envelope used for the fake replies; null data is written as a
    /// JSON null, not left out.
    /// </summary>
    public static string Reply(JsonNode? data, bool success = true) => new JsonObject { ["success"] = success, ["data"] = data }.ToJsonString();

    /// <summary>
    /// Serving the same path again replaces the earlier reply, which lets a test change the
    /// backend's answer midway.
    /// </summary>
    public void Serve(string path, string body) => P.Routes[path] = _ => Ok(body);

    public EngageWorld AtMenu(string referCode = "AB12CD", string referCount = "3")
    {
        // TryAdd keeps a profile route that a test has already set; the two refer arguments then
        // have no effect.
        P.Routes.TryAdd(MainMenuManager.ProfilePath, _ => Ok(Reply(new JsonObject
        {
            ["_id"] = "p1", ["balance"] = "120", ["deposit"] = "100", ["bonus"] = "20", ["winings"] = "0", ["firstName"] = "Asha",
            ["email"] = "asha@example.com", ["refer_code"] = referCode, ["refer_count"] = referCount,
        })));
        P.Load(LobbyScreens.Main);
        Step(0.3f);
        return this;
    }

    public void Step(float seconds = 0.1f) => World.Advance(seconds);
    public void Do(Action a) { World.Run(a); Step(0.05f); }
    /// <summary>
    /// The result is taken before the short step, so it shows the state before any follow-up work
    /// has run.
    /// </summary>
    public T Do<T>(Func<T> f) { var r = World.Run(f); Step(0.05f); return r; }

    /// <summary>
    /// Matches on the end of the URL, so the host does not matter. The list is a snapshot and must
    /// be fetched again to see later requests.
    /// </summary>
    public List<Ludo.Game.Tests.Core.RecordingHttp.Request> Calls(string path) =>
        P.Http.Requests.Where(r => r.Url.EndsWith(path, StringComparison.Ordinal)).ToList();

    public int LogCount(string text) => P.LogCount(text);
}
