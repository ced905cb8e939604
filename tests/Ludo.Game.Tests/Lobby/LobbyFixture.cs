/*
 * Sets up a headless lobby for the tests: a World with a recording HTTP fake, an in-memory log and
 * a clock that moves only when Step or Load advances it. Tests fill Routes, usually through
 * ServeTables and OpenLobby, then click inside World.Run and step the clock before reading the
 * result. The static helpers build the JSON that the backend would send. Data, Menu and Bots look
 * their object up in the World at each use, so they follow a reloaded screen.
 */
using System.Text.Json.Nodes;
using Ludo.Game.Tests.Core;
using Ludo.Platform;

namespace Ludo.Game.Tests.Lobby;

/// <summary>A player's world with the lobby screens registered, a fake backend and a manual clock.</summary>
public sealed class LobbyWorld
{
    public World World { get; }
    public RecordingHttp Http { get; }
    public Log Log { get; }
    /// <summary>Replies by path ("/api/v1/players/profile"); anything else answers success with empty data.</summary>
    public Dictionary<string, Func<RecordingHttp.Request, HttpResult>> Routes { get; } = new();

    public LobbyWorld(int seed = 7, string account = "asha@example.com")
    {
        Log = Log.Memory();
        World = new World(new WorldOptions { Seed = seed, Log = Log });
        Http = new RecordingHttp();
        // Looks the path up per request, without the query, so a test may add or replace a route
        // at any time after construction.
        Http.Reply = r =>
        {
            var path = new Uri(r.Url).AbsolutePath;
            return Routes.TryGetValue(path, out var f) ? f(r) : Ok("{\"success\":true,\"data\":{}}");
        };
        // Assigned before the persistent objects are made, so the fake backend and the account are
        // in place when they come to life.
        World.Services = new NullServices
        {
            Http = Http,
            Config = new Dictionary<string, string> { ["backend"] = "http://127.0.0.1:5999", ["account"] = account },
        };
        LobbyScreens.Register(World);
        World.Run(() => LobbyScreens.EnsurePersistent(World));
        World.Frame(0.016f);
    }

    /// <summary>
    /// Success here means only that the HTTP exchange worked; the text may still be a refusal with
    /// success set to false.
    /// </summary>
    public static HttpResult Ok(string text) => new() { Outcome = HttpOutcome.Success, Text = text };
    public static HttpResult Down() => new() { Outcome = HttpOutcome.ConnectionError, Error = "Connection refused" };

    public DataManager Data => World.Get<DataManager>()!;
    public MainMenuManager Menu => World.Get<MainMenuManager>()!;
    public BotManager Bots => World.Get<BotManager>()!;

    public void Step(float seconds = 0.1f) => World.Advance(seconds);

    public void Load(string screen)
    {
        World.Run(() => World.Screens.Load(screen));
        Step(0.05f);
    }

    public int LogCount(string text) => Log.Lines.Count(l => l.Contains(text));

    /// <summary>
    /// Amounts travel as strings. The default balance of 120 is deposit 100 plus bonus 20, but it
    /// is not worked out: a test that changes deposit or bonus leaves balance as it was unless it
    /// passes that too.
    /// </summary>
    public static string Profile(string id = "p1", string deposit = "100", string bonus = "20", string winings = "0",
        string firstName = "Asha", string lastName = "", string phone = "", string email = "asha@example.com", string balance = "120") =>
        new JsonObject
        {
            ["success"] = true,
            ["data"] = new JsonObject
            {
                ["_id"] = id, ["balance"] = balance, ["deposit"] = deposit, ["bonus"] = bonus, ["winings"] = winings,
                ["firstName"] = firstName, ["lastName"] = lastName, ["phone"] = phone, ["email"] = email,
            },
        }.ToJsonString();

    /// <summary>
    /// Mode, players, interval and complexity are written as strings, while the bet and the counter
    /// bounds are numbers. Without prizes, one prize of 1.8 times the bet is made, so a bet of 10
    /// gives "18"; the invariant culture keeps the decimal point whatever the machine's locale.
    /// </summary>
    public static JsonObject Table(string id, int mode, int players, int bet, bool bot = true, bool active = true, int cut = 0,
        int min = 10, int max = 40, string createdAt = "2025-01-01T08:02:30.000Z", int interval = 5, int complexity = 2, string[]? prizes = null) =>
        new()
        {
            ["_id"] = id, ["name"] = "T " + id, ["mode"] = mode.ToString(), ["betAmount"] = bet, ["players"] = players.ToString(),
            ["winner"] = "1", ["winnerRow"] = new JsonArray((prizes ?? new[] { (bet * 1.8).ToString(System.Globalization.CultureInfo.InvariantCulture) }).Select(p => (JsonNode)JsonValue.Create(p)!).ToArray()),
            ["time"] = "10", ["complexity"] = complexity.ToString(), ["interval"] = interval.ToString(), ["__v"] = 0,
            ["createdAt"] = createdAt, ["updatedAt"] = createdAt, ["bonusAmountDeduction"] = cut.ToString(),
            ["minFakePlayer"] = min, ["maxFakePlayer"] = max, ["bot"] = bot, ["active"] = active,
        };

    /// <summary>
    /// A JsonNode can have only one parent, so the tables are cloned for each reply; without that,
    /// a second fetch would throw. Cloning at reply time also means later edits to a table show up
    /// in the next fetch.
    /// </summary>
    public void ServeTables(params JsonObject[] tables) =>
        Routes[MainMenuManager.TournamentsPath] = _ => Ok(new JsonObject { ["success"] = true, ["data"] = new JsonArray(tables.Select(t => (JsonNode)t.DeepClone()).ToArray()) }.ToJsonString());

    /// <summary>Opens the menu with the given profile, then the lobby of a mode.</summary>
    public MainMenuManager OpenLobby(int modeButton, string? profile = null)
    {
        // Replaces any profile route set earlier, so a test wanting its own profile must pass it
        // in here.
        Routes[MainMenuManager.ProfilePath] = _ => Ok(profile ?? Profile());
        Load(LobbyScreens.Main);
        var m = Menu;
        World.Run(() => m.Home_CenterButton_Click(modeButton));
        Step(0.1f);
        return m;
    }

    public List<Tour_Data> Boxes() => Menu.tourParent.Children.Select(c => c.GetComponent<Tour_Data>()!).ToList();

    /// <summary>Seats the local player (and others) as the room's join replies would.</summary>
    public void Seat(params string[] ids)
    {
        // Size and table id come from DataManager, so a table must be joined first. With two seats
        // the players get numbers 1 and 3; otherwise they get 1, 2, 3 and so on in order.
        var seats = Data.numberOfPlayers;
        for (var i = 0; i < ids.Length; i++)
            Data.AddRoomUser(ids[i], "Player " + ids[i], Data.tournamentID, "100", seats == 2 ? (i == 0 ? 1 : 3) : i + 1, i);
    }
}
