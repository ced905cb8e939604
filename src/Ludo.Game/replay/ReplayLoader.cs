using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>Fetches a finished match's record from the server and opens it on the replay screen.</summary>
public static class ReplayLoader
{
    public static string RecordPath(string gameId) => $"/api/v1/matches/{Uri.EscapeDataString(gameId)}/record";

    /// <summary>The server's record of a match this player sat in, or the reason there is none to watch.</summary>
    public static async Task<(MatchRecording? Recording, string Error)> FromServer(string gameId)
    {
        if (gameId.Length == 0) return (null, "No match to watch");
        var call = await Backend.Get(RecordPath(gameId));
        World.Current?.Log.Debug(RecordPath(gameId) + ": " + call.Summary);
        if (call.Failed || !call.Reply.success || call.Reply.data is not JsonObject data)
            return (null, call.Reply.error is { Length: > 0 } e ? e : call.Error is { Length: > 0 } err ? err : "No such match");
        try
        {
            var recording = MatchRecording.FromServer(data);
            return recording.Frames.Count == 0 ? (null, "This match kept no frames") : (recording, "");
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException)
        {
            return (null, "The record could not be read: " + ex.Message);
        }
    }

    /// <summary>The signed-in player's id, as the menu reads it from the profile.</summary>
    public static async Task<string> PlayerId()
    {
        if (DataManager.InstanceOrNull?.playerData.id is { Length: > 0 } known) return known;
        var call = await Backend.Get(MainMenuManager.ProfilePath);
        return call.Reply.data is JsonObject data ? Json.Text(data, "_id") : "";
    }

    /// <summary>
    /// "Watch" in the app: the record is fetched and the replay screen opened; closing it goes back to the
    /// menu. A match without a record to show leaves the player where it was, with the reason in the log.
    /// </summary>
    public static async Task<bool> Watch(string gameId)
    {
        var world = World.Require;
        var (recording, error) = await FromServer(gameId);
        if (recording == null)
        {
            world.Log.Warn("Watch " + gameId + ": " + error);
            return false;
        }
        var viewer = await PlayerId();
        ReplayScreen.Open(world, recording, viewer, close: () => BackToMenu(world), report: () => Report(world, gameId));
        return true;
    }

    /// <summary>Out of the replay to the menu, leaving no seats of the watched match behind for the next table.</summary>
    public static void BackToMenu(World world)
    {
        DataManager.InstanceOrNull?.ResetRoomData();
        world.Screens.Load("Main");
    }

    /// <summary>"Report": back to the menu, with a support ticket about this match ready to be written.</summary>
    public static void Report(World world, string gameId)
    {
        BackToMenu(world);
        if (MainMenuManager.InstanceOrNull is not { } menu) return;
        var panel = SupportScreens.BuildContact(menu.parentObj);
        panel.Node.SetAsLastSibling();
        panel.AboutMatch(gameId);
    }
}
