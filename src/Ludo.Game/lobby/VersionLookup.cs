using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The latest app version named by the backend; the update prompt compares it with our own.</summary>
public static class VersionLookup
{
    public const string Path = "/api/v1/players/versionlist";

    public static async Task Run(DataManager dm)
    {
        var call = await Backend.Get(Path);
        if (dm.IsDestroyed) return;
        // A failure is an answer too: the splash stops waiting for it either way.
        dm.versionAnswered = true;
        if (call.Failed) return;
        dm.World.Log.Debug("Get Request Message : " + call.Result.Text);
        if (call.Reply.data is System.Text.Json.Nodes.JsonArray list && list.Count > 0)
            dm.appVersion = Json.Text(list[0], "versionControle");
    }

    /// <summary>True when the update prompt should open: any difference, an unknown latest version included.</summary>
    public static bool NeedsUpdate(string ownVersion, string appVersion) => ownVersion != appVersion;
}
