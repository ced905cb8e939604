namespace Ludo.Game;

/// <summary>
/// The room operations the lobby calls. Until the room messages go over the socket these only log,
/// except leaving, which also forgets the room locally so the lobby can be used again.
/// </summary>
public partial class TestSocketIO
{
    /// <summary>The table box the player joined from.</summary>
    public Tour_Data? tournamentData;

    public void Joinroom()
    {
        var dm = DataManager.Instance;
        if (!dm.CheckRoomUser(Json.StripQuotes(dm.playerData.id))) return;
        World.Log.Debug("Joinroom: " + dm.tournamentID + " (room messages not connected yet)");
    }

    public void BotJoinLudoRoom(string userId, string name, string lobbyID, string balance, string avtar)
    {
        World.Log.Debug("join event fired");
    }

    public void StartGameData()
    {
        World.Log.Debug("StartGameData: " + roomid + " (room messages not connected yet)");
    }

    public void StartGameBot(string roomId, string tourId)
    {
        World.Log.Debug("StartGameBot: " + roomId + " " + tourId + " (room messages not connected yet)");
    }

    public void LeaveRoom()
    {
        World.Log.Debug("*****- LeaveRoom is called ********");
        DataManager.Instance.ResetRoomData();
        roomid = "";
        playTime = 0;
        World.Log.Debug("*****- LeaveRoom is Ended ********");
    }
}
