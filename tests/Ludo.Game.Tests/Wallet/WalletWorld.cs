/*
 * Builds the wallet tests' world: a lobby on its main screen, with HTTP answers scripted per path
 * and a device that records calls instead of acting. WalletWorld wraps LobbyWorld and shares its
 * routes, request list and clock, so a test sets a route, acts through Do, moves time with Step
 * and then reads Calls or the screen. Do and Get run their delegate inside World.Run. The Serve
 * helpers replace a route's handler, so the latest one set answers the following requests.
 */
using System.Text.Json.Nodes;
using Ludo.Game.Tests.Core;
using Ludo.Game.Tests.Lobby;
using Ludo.Platform;

namespace Ludo.Game.Tests.Wallet;

/// <summary>A device that records what it was asked and hands back a picture when the screen is captured.</summary>
public sealed class RecordingDevice : IDevice
{
    public string DeviceId => "device-1";
    public string AppVersion => "1.0.0";
    public string PackageId => "com.ludo.test";
    public NetworkReachability Reachability => NetworkReachability.ViaLocalAreaNetwork;
    public bool IsAndroid => false;
    public string Clipboard { get; set; } = "";
    public List<string> OpenedUrls { get; } = new();
    public List<string> Saved { get; } = new();
    /// <summary>
    /// Set this to null to make a capture hand back nothing.
    /// </summary>
    public byte[]? Capture { get; set; } = { 0x89, 0x50, 0x4E, 0x47 };
    public List<bool> ShotButtonShownAtCapture { get; } = new();
    /// <summary>
    /// Asked at the moment of capture; its answers collect in ShotButtonShownAtCapture. While it is
    /// null nothing is recorded.
    /// </summary>
    public Func<bool>? AtCapture { get; set; }
    public void OpenUrl(string url) => OpenedUrls.Add(url);
    public void Share(string subject, string text) { }
    public void Vibrate(int milliseconds) { }
    /// <summary>
    /// Calls back at once with null, so a caller gets no image and nothing is left waiting.
    /// </summary>
    public void PickImage(Action<string?> done) => done(null);
    public void SaveToGallery(byte[] png, string name) => Saved.Add(name);
    public void CaptureScreen(Action<byte[]?> done)
    {
        // The probe runs before the picture is handed over, because the callback may change what
        // is on screen.
        if (AtCapture != null) ShotButtonShownAtCapture.Add(AtCapture());
        done(Capture);
    }
    public void KeepScreenOn(bool on) { }
}

/// <summary>The menu with the wallet screens over a recording backend and a manual clock.</summary>
public sealed class WalletWorld
{
    public LobbyWorld P { get; }
    public RecordingDevice Device { get; } = new();
    public World World => P.World;
    public DataManager Data => P.Data;
    public MainMenuManager Menu => P.Menu;
    public CashFreeManage Pay => World.Get<CashFreeManage>()!;
    public Dictionary<string, Func<RecordingHttp.Request, HttpResult>> Routes => P.Routes;

    /// <summary>
    /// The minimum and the profile route are set before the main screen loads, so that whatever the
    /// load reads already has the test's values. A null profile falls back to the lobby's default
    /// one.
    /// </summary>
    public WalletWorld(string? profile = null, float minWithdraw = 10)
    {
        P = new LobbyWorld();
        // P.Http goes into the new services as well, so requests still land in the list that Calls
        // reads.
        World.Services = new NullServices
        {
            Http = P.Http, Device = Device,
            Config = new Dictionary<string, string> { ["backend"] = "http://127.0.0.1:5999" },
        };
        Data.minimumWithdrawAmount = minWithdraw;
        Routes[MainMenuManager.ProfilePath] = _ => LobbyWorld.Ok(profile ?? LobbyWorld.Profile());
        P.Load(LobbyScreens.Main);
        Step(0.7f);
    }

    public void Step(float seconds = 0.1f) => P.Step(seconds);
    public void Do(Action a) => World.Run(a);
    public T Get<T>(Func<T> f) => World.Run(f);

    public static HttpResult Ok(string text) => LobbyWorld.Ok(text);
    /// <summary>
    /// A refusal is still a successful HTTP answer, with success false in its body; use Down for an
    /// unreachable server. A JsonNode can have only one parent, so data must not already belong to
    /// another tree.
    /// </summary>
    public static HttpResult Reply(bool success, JsonNode? data = null, string error = "") =>
        Ok(new JsonObject { ["success"] = success, ["data"] = data, ["error"] = error }.ToJsonString());
    public static HttpResult Down() => LobbyWorld.Down();

    /// <summary>
    /// Compares the path alone, so host and query do not matter. The list is a snapshot: ask again
    /// after a Step to see newer requests.
    /// </summary>
    public List<RecordingHttp.Request> Calls(string path) => P.Http.Requests.Where(r => new Uri(r.Url).AbsolutePath == path).ToList();
    public static string Field(RecordingHttp.Request r, string key) => r.Fields.First(f => f.Key == key).Value;
    public int LogCount(string text) => P.LogCount(text);

    /// <summary>The order endpoints answer with a page for the order id given.</summary>
    public void ServeOrders(string id = "ord-1", bool success = true)
    {
        // Serialised once to text, so both routes can hand out the same reply repeatedly.
        var reply = Reply(success, new JsonObject { ["id"] = id, ["url"] = "http://127.0.0.1:5999/dev/pay/" + id });
        Routes[CashFreeManage.PhonePePath] = _ => reply;
        Routes[CashFreeManage.RazorpayPath] = _ => reply;
    }

    /// <summary>
    /// The figures are spliced in unquoted, so "620" becomes the number 620; text that is not valid
    /// JSON would break the reply.
    /// </summary>
    public void ServeSettle(bool success, string balance = "620", string deposit = "600", string winings = "0", string bonus = "20") =>
        Routes[CashFreeManage.AddMoneyPath] = _ => success
            ? Ok($"{{\"success\":true,\"data\":{{\"balance\":{balance},\"deposit\":{deposit},\"winings\":{winings},\"bonus\":{bonus}}}}}")
            : Reply(false, error: "The payment failed");

    public T Overlay<T>() where T : Component => Menu.parentObj.GetComponentInChildren<T>()!;

    public static JsonObject Tx(string status, string type, float amount, string log = "game", string note = "Game Play", string created = "2025-03-13T18:22:47.000Z", int index = 0, string id = "tx1") =>
        new()
        {
            ["index"] = index, ["paymentStatus"] = status, ["logType"] = log, ["_id"] = id, ["amount"] = amount, ["tds"] = 0,
            ["transactionType"] = type, ["note"] = note, ["createdAt"] = created,
        };

    /// <summary>
    /// Rows are cloned on each request, since a node already placed in one array cannot be added to
    /// a second.
    /// </summary>
    public void ServeTransactions(params JsonObject[] rows) =>
        Routes[MainMenuManager.TransactionsPath] = _ => Reply(true, new JsonArray(rows.Select(r => (JsonNode)r.DeepClone()).ToArray()));
}
