using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// Asks the backend whether it is up and fetches what the menu needs later: the withdrawal minimum, the
/// coin-shop switch and the bot pictures. While the backend cannot be reached the maintenance panel is
/// shown and the game clock stands still.
/// </summary>
public sealed class CheckMaintainServer : Behaviour
{
    public const string Path = "/api/v1/auth/maintanance";

    public Node? serverMaintain;
    public bool isChecking;
    /// <summary>Whether a lookup has succeeded; the splash bar ends once it has (and the version lookup has answered).</summary>
    public bool answered;

    protected override void Start() => GetMaintanance();

    /// <summary>Runs the lookup again; the maintenance panel's retry button calls it.</summary>
    public void GetMaintanance()
    {
        if (isChecking) return;
        _ = Run();
    }

    async Task Run()
    {
        isChecking = true;
        try
        {
            var call = await Backend.Get(Path);
            if (IsDestroyed) return;
            World.Log.Debug(Path + ": " + call.Result.Text);
            if (call.Failed)
            {
                World.Log.Debug("reqset Error : " + call.Error);
                serverMaintain?.SetActive(true);
                World.TimeScale = 0f;
                return;
            }
            Apply(call.Reply);
            answered = true;
            serverMaintain?.SetActive(false);
            World.TimeScale = 1f;
        }
        finally
        {
            isChecking = false;
        }
    }

    void Apply(BackendReply reply)
    {
        var dm = DataManager.Instance;
        var bots = BotManager.InstanceOrNull;
        if (bots != null)
        {
            bots.botUser_Profile_URL.Clear();
            if (reply.data is System.Text.Json.Nodes.JsonObject d && d["bot_profile"] is System.Text.Json.Nodes.JsonArray pics)
                foreach (var p in pics) bots.botUser_Profile_URL.Add(Json.Text(p).Replace("\"", ""));
        }
        var data = reply.data as System.Text.Json.Nodes.JsonObject;
        dm.minimumWithdrawAmount = reply.success && data != null && data["minwithdraw"] != null ? Json.Float(data, "minwithdraw") : 10f;
        if (reply.success && data?["coinshop"] != null) dm.isCoinShopOn = Json.Text(data, "coinshop") == "on";
        dm.isDevelopmentBackend = reply.success && Json.Bool(data, "development");
        DevMark.Show(World, dm.isDevelopmentBackend);
    }
}
