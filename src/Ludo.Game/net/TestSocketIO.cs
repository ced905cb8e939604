using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// The socket controller, kept for the whole run. For now only what the match engine sends through:
/// the room it is in, the table's play time and the room send, which writes the envelope to the log.
/// </summary>
public partial class TestSocketIO : Behaviour
{
    public static TestSocketIO Instace => World.Require.Get<TestSocketIO>()!;
    public static TestSocketIO? InstaceOrNull => World.Current?.Get<TestSocketIO>();

    public string roomid = "";
    /// <summary>Play time of the chosen table in minutes.</summary>
    public float playTime;

    protected override void Awake()
    {
        if (!World.Claim(this))
        {
            DestroySelf();
            return;
        }
        DontDestroyOnLoad();
    }

    protected override void OnDestroy() => World.Release(this);

    /// <summary>Wraps a match message in the relay envelope and sends it to the room.</summary>
    public void Senddata(string ev, JsonObject data)
    {
        var envelope = new JsonObject { ["room"] = roomid, ["ev"] = ev, ["data"] = data };
        World.Log.Debug("SendData===:::" + envelope.ToJsonString());
    }
}
