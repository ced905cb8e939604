using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>Joining a room, seating bots, starting, leaving, leave notices, and finding the room again after a drop.</summary>
public partial class TestSocketIO
{
    /// <summary>Set while a "join" sent after a reconnect is waiting for its answer: the room it should find.</summary>
    string rejoinRoom = "";

    bool MatchOpen => World.Screens.ActiveScreen == GameScreen.Name && Lm != null;

    JsonObject JoinPayload(DataManager dm)
    {
        var name = dm.playerData.firstName.Length > 0 ? dm.playerData.firstName : dm.GetDefaultPlayerName();
        var payload = new JsonObject
        {
            ["userId"] = dm.playerData.id.Replace("\"", ""),
            ["name"] = name.Replace("\"", ""),
            ["balance"] = dm.playerData.balance,
            ["lobbyId"] = dm.tournamentID,
            ["maxp"] = dm.numberOfPlayers,
            ["avtar"] = dm.GetAvatarValue(),
            ["waitTime"] = dm.waitTime,
            ["clientSeed"] = clientSeed,
        };
        // A private table's seat is asked for by its code: the relay seats it only with the backend's word.
        if (friendsCode.Length > 0) payload["code"] = friendsCode;
        return payload;
    }

    /// <summary>The code of the private table this client sits at; empty for a public table.</summary>
    public string friendsCode = "";

    /// <summary>
    /// This player's share of the next match's numbers: the server draws a paid match's numbers from its
    /// own secret seed together with every player's, so it cannot fix them alone. A fresh one for every
    /// table chosen; the joins asked again for the same table carry the same one.
    /// </summary>
    public string clientSeed { get; private set; } = NewClientSeed();

    static string NewClientSeed() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    /// <summary>Asks the relay for a seat at the chosen table, unless this player is seated already.</summary>
    public void Joinroom()
    {
        var dm = Dm;
        if (dm == null || !dm.CheckRoomUser(dm.playerData.id.Replace("\"", ""))) return;
        clientSeed = NewClientSeed();
        Emit("join", JoinPayload(dm));
        joinAskedAt = (float)World.UnscaledTime;
        joinTries = 1;
        noRoom = false;
    }

    /// <summary>Every join asked for the chosen table went unanswered: the relay seated this player nowhere.</summary>
    public bool noRoom { get; private set; }

    /// <summary>Seconds a "join" waits for the relay's answer (on an open connection) before it is asked again.</summary>
    public const float JoinAnswerSeconds = 5f;
    const int JoinTriesMax = 4;
    float joinAskedAt;
    int joinTries;

    /// <summary>
    /// A "join" that got no answer (lost on a connection that was replaced, or dropped by the relay)
    /// is asked again while the table is still chosen and no room has answered, so a searching player
    /// is never left waiting for a room that was never asked for. The relay seats a player once.
    /// </summary>
    void AskForRoomAgain()
    {
        if (joinTries == 0) return;
        var dm = Dm;
        if (dm == null || dm.tournamentID.Length == 0 || roomid.Length > 0 || !dm.CheckRoomUser(dm.playerData.id.Replace("\"", "")))
        {
            joinTries = 0;
            return;
        }
        if (socket_ is not { IsConnected: true } || unsent.Count > 0)
        {
            // The clock starts when the connection is there to carry the join.
            joinAskedAt = (float)World.UnscaledTime;
            return;
        }
        if (World.UnscaledTime - joinAskedAt < JoinAnswerSeconds) return;
        if (joinTries >= JoinTriesMax)
        {
            World.Log.Warn("[SocketIO] no room for table " + dm.tournamentID + " after " + joinTries + " joins");
            joinTries = 0;
            noRoom = true;
            return;
        }
        joinTries++;
        World.Log.Debug("[SocketIO] no answer to join: asking again (" + joinTries + ")");
        joinAskedAt = (float)World.UnscaledTime;
        Emit("join", JoinPayload(dm));
    }

    public void BotJoinLudoRoom(string userId, string name, string lobbyID, string balance, string avtar)
    {
        Emit("joinbot", new JsonObject
        {
            ["userId"] = userId,
            ["name"] = name,
            ["balance"] = balance,
            ["lobbyId"] = lobbyID,
            ["avtar"] = avtar,
            ["isBot"] = "1",
        });
        World.Log.Debug("join event fired");
    }

    /// <summary>The room's first player starts the game for everybody.</summary>
    public void StartGameData()
    {
        var dm = Dm;
        if (dm == null || dm.joinPlayerDatas.Count == 0 || dm.joinPlayerDatas[0].userId != dm.playerData.id) return;
        AskToClose(roomid, new JsonObject { ["room"] = roomid, ["lobbyId"] = dm.tournamentID, ["userId"] = dm.playerData.id });
    }

    public void StartGameBot(string roomId, string tourId) =>
        AskToClose(roomId, new JsonObject { ["room"] = roomId, ["lobbyId"] = tourId });

    /// <summary>The room this client has asked the relay to close; reset when it leaves the room.</summary>
    string closeAsked = "";

    /// <summary>
    /// A room is closed once. The lobby reaches the close from more than one place (the end of the
    /// search, then the bot sitting down; the tournament clock, then the seating), and every close is
    /// a start the relay reports to the backend, so the later ones stay here.
    /// </summary>
    void AskToClose(string room, JsonObject payload)
    {
        if (room.Length > 0 && room == closeAsked)
        {
            World.Log.Debug("gameStart for " + room + " asked already");
            return;
        }
        closeAsked = room;
        Emit("gameStart", payload);
    }

    public void SetGameId(string lobbyId) => Emit("setGameId", new JsonObject { ["room"] = roomid, ["lobbyId"] = lobbyId });

    public void MoveUser(JsonObject obj) => Emit("moveuser", obj);

    public void ResetGame() { }

    /// <summary>Leaves the room and forgets everything that tied this client to it.</summary>
    public void LeaveRoom()
    {
        World.Log.Debug("*****- LeaveRoom is called ********");
        var dm = Dm;
        var leave = new JsonObject
        {
            ["room"] = roomid,
            ["lobbyId"] = dm?.tournamentID ?? "",
            ["userId"] = dm?.playerData.id ?? "",
            ["playerNo"] = dm?.playerNo ?? 0,
        };
        ClearRoom();
        SoundManager.InstanceOrNull?.RollDice_Stop_Sound();
        Emit("leave", leave);
        World.Log.Debug("*****- LeaveRoom is Ended ********");
    }

    /// <summary>The local side of leaving, also used when a paused match is given up.</summary>
    public void ClearRoom()
    {
        Dm?.ResetRoomData();
        roomid = "";
        userdata = "";
        playTime = 0;
        rejoinRoom = "";
        refereed = false;
        serverBots = false;
        Board = null;
        closeAsked = "";
        friendsCode = "";
        ForgetReturn();
    }

    // ---- what the relay tells the room ----

    /// <summary>A "join": the room's name, the match size and local seat on the first one, the seated list.</summary>
    public void setroomid(string e)
    {
        World.Log.Debug("Room Data : " + e);
        var dm = Dm;
        var data = DataOf(e);
        var users = data["users"] as JsonArray ?? new JsonArray();
        var roomName = Text(data, "roomName");
        if (rejoinRoom.Length > 0)
        {
            RejoinAnswered(roomName);
            return;
        }
        roomid = roomName;
        userdata = users.ToJsonString();
        joinTries = 0;
        if (dm == null) return;

        var first = users.Count > 0 ? users[0] as JsonObject : null;
        // The local player's seat is its place in the list. An update that does not list it yet (a relay
        // of a cluster can pass on the previous player's seating after this one's room was joined) says
        // nothing of it: taken for the newest member, it gave two boards the same seat.
        var index = IndexOfUser(users, dm.playerData.id);
        if (dm.playerNo == 0 && first != null && index >= 0)
        {
            var position = index + 1;
            switch (Int(first, "maxp"))
            {
                case 2:
                    dm.SetTableSize(2);
                    dm.playerNo = position == 2 ? 3 : position;
                    break;
                case 4:
                    dm.SetTableSize(4);
                    dm.playerNo = position;
                    break;
            }
        }

        var four = dm.isFourPlayer;
        var readable = four ? Math.Min(users.Count, 5) : Math.Min(users.Count, data.Count);
        var added = false;
        for (var i = 0; i < readable; i++)
        {
            if (users[i] is not JsonObject u || u["name"] == null || u["userId"] == null || u["lobbyId"] == null) continue;
            if (Text(u, "lobbyId") != dm.tournamentID) continue;
            var seat = four ? i + 1 : (i == 0 ? 1 : 3);
            var id = Text(u, "userId");
            if (!dm.CheckRoomUser(id)) continue;
            dm.AddRoomUser(id, Text(u, "name"), Text(u, "lobbyId"), Text(u, "balance"), seat, Int(u, "avtar"));
            added = true;
        }
        if (first != null) dm.waitTime = (float)Number(first, "waitTime");
        // Only a newcomer is a reason to prepare the board again: a join that seats nobody new (a
        // player finding its room again after a drop) must not restart a match in progress.
        if (added && MatchOpen) Lm!.PlayerJoined();
    }

    static int IndexOfUser(JsonArray users, string id)
    {
        for (var i = 0; i < users.Count; i++)
            if (users[i] is JsonObject u && Text(u, "userId") == id) return i;
        return -1;
    }

    /// <summary>The room of the last "gameStart" the relay announced (the lobby seats bots only after it).</summary>
    public string startedRoom = "";

    /// <summary>
    /// The room's match is refereed (a paid table): the server draws every number, and the relay carries
    /// each roll back with it. Said by the relay's "gameStart".
    /// </summary>
    public bool refereed;

    /// <summary>
    /// The server plays the room's bots (a refereed room): each bot's frames are its own, and every board
    /// shows a bot as it shows another player. Said by the relay's "gameStart".
    /// </summary>
    public bool serverBots;

    /// <summary>Refereed Boost matches: the dealt list (0-39) the server chose for each player id.</summary>
    public Dictionary<string, int> boostLists = new();

    public void StartGame(string e)
    {
        var data = DataOf(e);
        startedRoom = Text(data, "room");
        if (startedRoom == roomid && roomid.Length > 0)
        {
            refereed = Flag(data, "refereed");
            serverBots = refereed && Flag(data, "serverBots");
            // The match screen may be open already, its bots taken for this client's to play.
            if (serverBots && BotManager.InstanceOrNull is { } bots) bots.isConnectBot = false;
            boostLists.Clear();
            if (data["boost"] is JsonObject boost)
                foreach (var (id, v) in boost)
                    if (v is JsonValue value && value.TryGetValue<int>(out var list) && list is >= 0 and < 40) boostLists[id] = list;
            StartBoard(data);
        }
        if (World.Screens.ActiveScreen == GameScreen.Name) World.Log.Debug("Calling startGame : " + e);
    }

    public void HandelSetGameId(string e)
    {
        var data = DataOf(e);
        if (Dm is { } dm) dm.gameId = Text(data, "gameId");
        World.Log.Debug("SendData===::: HandleSetGameid" + data.ToJsonString());
    }

    /// <summary>A member left the room ("leave", "disconnect" or "moveuser").</summary>
    public void ResetRole(string e)
    {
        World.Log.Debug("Reset Key Data :" + e);
        var data = DataOf(e);
        var users = data["users"] as JsonArray ?? new JsonArray();
        userdata = users.ToJsonString();
        var room = Text(data, "room");
        var leaver = Text(data, "userId");
        var firstRemaining = users.Count > 0 ? Text(users[0] as JsonObject, "userId") : "";
        // A private room waits for its host's Start: whoever leaves before it frees the seat, and the
        // seats are counted again from the relay's list, so the host never starts with someone gone.
        if (friendsCode.Length > 0 && !MatchOpen && room == roomid && Dm is { } dm)
        {
            dm.joinPlayerDatas.Clear();
            dm.playerNo = 0;
            setroomid(new JsonObject { ["data"] = new JsonObject { ["roomName"] = room, ["users"] = users.DeepClone() } }.ToJsonString());
            return;
        }
        // Handled at once, at its place in the relay's order, on every board alike, the admin's too:
        // an admin that waited for its bot's turn to end would send that bot's hand-over in the old
        // numbering after everybody else had renumbered, and then pass the turn a second time.
        HandleLeaver(room, leaver, firstRemaining);
    }

    void HandleLeaver(string room, string leaverId, string firstRemaining)
    {
        var dm = Dm;
        if (dm == null || !MatchOpen) return;
        var lm = Lm!;
        var seat = 0;
        for (var i = dm.joinPlayerDatas.Count - 1; i >= 0; i--)
        {
            var entry = dm.joinPlayerDatas[i];
            if (entry.userId != leaverId) continue;
            lm.leftPlayerNames.Add(entry.userName);
            seat = entry.playerNo;
            dm.joinPlayerDatas.RemoveAt(i);
            break;
        }
        for (var i = 0; i < dm.joinPlayerDatas.Count; i++) dm.joinPlayerDatas[i].playerNo = i + 1;

        if (room == roomid) lm.ChangeAdmin(seat);
        if ((firstRemaining == dm.playerData.id && !dm.isFourPlayer) || dm.joinPlayerDatas.Count == 1)
        {
            lm.isOtherPlayLeft = true;
            lm.WinUserShow();
        }
    }

    // ---- a dropped connection ----

    /// <summary>
    /// The client library reconnected after a drop: a match or a waiting room that was active asks the
    /// relay for its seat again, and a match then asks the others for the state it missed.
    /// </summary>
    void Rejoin()
    {
        var dm = Dm;
        if (dm == null || roomid.Length == 0 || dm.tournamentID.Length == 0) return;
        if (MatchOpen)
        {
            rejoinRoom = roomid;
            World.Log.Debug("[SocketIO] finding room " + roomid + " again");
            Emit("join", JoinPayload(dm));
            MarkReturn();
            return;
        }
        // Still waiting for the match: the seat is assigned again from the relay's answer. Nothing of a
        // match is held back for a return that will not be confirmed.
        if (holdingOut) ReturnHeard(resend: false);
        dm.playerNo = 0;
        dm.joinPlayerDatas.Clear();
        Emit("join", JoinPayload(dm));
    }

    void RejoinAnswered(string roomName)
    {
        var wanted = rejoinRoom;
        rejoinRoom = "";
        var lm = Lm;
        if (!MatchOpen || lm == null) return;
        if (roomName == wanted)
        {
            // A relay that numbers the room's messages has brought back everything this client missed
            // (a cluster relay sends it before the join answer) unless the numbers jumped. Asking for the
            // others' state then would only lay their boards, caught mid-move, over a board that is right.
            if (seqSinceDrop && !gapSinceDrop)
            {
                World.Log.Debug("[SocketIO] back in room " + roomName + " with nothing missed");
                return;
            }
            World.Log.Debug("[SocketIO] back in room " + roomName);
            lm.AskForMatchState();
            return;
        }
        // The relay saw the drop and gave the seat up (the others have already taken this player off
        // their boards): the new room is not this match, so leave it and give the match up.
        World.Log.Debug("[SocketIO] room " + wanted + " is gone; leaving " + roomName);
        Emit("leave", new JsonObject { ["room"] = roomName, ["lobbyId"] = Dm?.tournamentID ?? "", ["userId"] = LocalId, ["playerNo"] = LocalSeat });
        lm.GiveUpMatch(restartMusic: true);
    }
}
