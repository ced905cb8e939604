using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// "Play with friends": a private table for two or four, in any mode, free or at a paid table's fee.
/// The host makes a code and hands it on (copy, share); friends enter it; the room waits until the
/// host starts it, with bots only if the host adds them. Once started it is the table's ordinary
/// match: the same load panel takes the same entry fee, the same referee judges it, the same result
/// screen claims the same prize.
/// </summary>
public sealed partial class MainMenuManager
{
    public const string FriendsCreatePath = "/api/v1/players/friends/create";
    public const string FriendsJoinPath = "/api/v1/players/friends/join";
    public const string FriendsShareSubject = "Play Ludo with me";

    public Node friendsPage = null!, friendsRoomPage = null!;
    public int friendsSeats = 2, friendsMode = 1, friendsFee;
    public Button[] friendsSeatButtons = [], friendsModeButtons = [], friendsFeeButtons = [];
    public Text friendsTableTxt = null!, friendsErrorTxt = null!;
    public InputField friendsCodeField = null!;
    public Button friendsCreateButton = null!, friendsJoinButton = null!;

    public Text roomCodeTxt = null!, roomTableTxt = null!, roomStatusTxt = null!, roomCopiedTxt = null!;
    public Text[] roomSeatTxt = [];
    public Node[] roomSeatRows = [];
    public Button roomStartButton = null!, roomAddBotButton = null!;

    /// <summary>The private table this player sits at: its code, whether this player hosts it, the host's name.</summary>
    public string friendsCode = "", friendsHostName = "", friendsHostId = "";
    bool friendsHostSeen;
    public bool isFriendsHost, isFriendsStarting;
    /// <summary>The backend call of the page under way (the tables, a code made or entered); null or done when none is.</summary>
    public Task? friendsCall;
    // Set while a call is out, so that the page's buttons wait for its answer (a call repaints the page
    // from inside itself, before its task counts as done).
    bool friendsAsking;
    List<TournamentData> friendsTables = new();
    TournamentData? friendsTable;

    /// <summary>The fees a private table can have for the chosen mode and size: those of its public tables.</summary>
    public List<int> FriendsFees() =>
        friendsTables.Where(t => t.active && t.mode == friendsMode && t.players == friendsSeats).Select(t => t.betAmount).Distinct().Order().ToList();

    TournamentData? ChosenFriendsTable() =>
        friendsTables.FirstOrDefault(t => t.active && t.mode == friendsMode && t.players == friendsSeats && t.betAmount == friendsFee);

    public void OpenPlayWithFriends()
    {
        Click();
        friendsErrorTxt.text = "";
        friendsRoomPage.SetActive(false);
        friendsPage.SetActive(true);
        friendsCall = FetchFriendsTables();
    }

    public void CloseFriends()
    {
        Click();
        friendsPage.SetActive(false);
        OpenHome();
    }

    async Task FetchFriendsTables()
    {
        friendsAsking = true;
        friendsCreateButton.Interactable = false;
        var call = await Backend.Get(TournamentsPath);
        if (IsDestroyed) return;
        friendsAsking = false;
        friendsTables.Clear();
        if (!call.Failed && call.Reply.data is JsonArray list)
            foreach (var entry in list)
                if (TournamentData.From(entry) is { active: true } t) friendsTables.Add(t);
        if (call.Failed) friendsErrorTxt.text = "The tables could not be loaded. Check your connection";
        ShowFriendsChoice();
    }

    public void Friends_Seats(int seats)
    {
        Click();
        friendsSeats = seats;
        ShowFriendsChoice();
    }

    public void Friends_Mode(int mode)
    {
        Click();
        friendsMode = mode;
        ShowFriendsChoice();
    }

    public void Friends_Fee(int index)
    {
        Click();
        var fees = FriendsFees();
        if (index >= 0 && index < fees.Count) friendsFee = fees[index];
        ShowFriendsChoice();
    }

    /// <summary>The toggles painted as chosen, the fee buttons as the chosen mode and size offer them.</summary>
    public void ShowFriendsChoice()
    {
        for (var i = 0; i < friendsSeatButtons.Length; i++) PaintChoice(friendsSeatButtons[i], (i == 0 ? 2 : 4) == friendsSeats);
        for (var i = 0; i < friendsModeButtons.Length; i++) PaintChoice(friendsModeButtons[i], i + 1 == friendsMode);
        var fees = FriendsFees();
        if (!fees.Contains(friendsFee) && fees.Count > 0) friendsFee = fees[0];
        for (var i = 0; i < friendsFeeButtons.Length; i++)
        {
            var b = friendsFeeButtons[i];
            b.Node.SetActive(i < fees.Count);
            if (i >= fees.Count) continue;
            if (b.Node.Find("Label")?.GetComponent<Text>() is { } label) label.text = fees[i] == 0 ? "FREE" : Money.Rupees(fees[i]);
            PaintChoice(b, fees[i] == friendsFee);
        }
        var table = ChosenFriendsTable();
        friendsCreateButton.Interactable = table != null && !friendsAsking;
        friendsTableTxt.text = table == null ? (friendsTables.Count == 0 ? Loading : NoTables) : TableLine(table);
    }

    static string TableLine(TournamentData t) =>
        ModeNames[Math.Clamp(t.mode - 1, 0, 3)] + " · " + t.players + " players · " +
        (t.betAmount <= 0 ? "Free" : "Entry " + Money.Rupees(t.betAmount) + " · Prize " + Money.Rupees(t.totalWinAmount));

    void PaintChoice(Button b, bool on) => LobbyUi.Paint(b, on ? LobbyUi.Gold : LobbyUi.Dim);

    public void Friends_Create()
    {
        Click();
        if (ChosenFriendsTable() is not { } table || friendsAsking) return;
        if (!CanAfford(Player, table.betAmount))
        {
            errorScreen.SetActive(true);
            return;
        }
        friendsErrorTxt.text = "";
        friendsCall = AskForTable(FriendsCreatePath, new Dictionary<string, string> { ["tournamentId"] = table.id }, host: true);
    }

    public void Friends_Join()
    {
        Click();
        if (friendsAsking) return;
        var typed = friendsCodeField.text.Trim();
        if (typed.Length == 0)
        {
            friendsErrorTxt.text = "Type the code your friend gave you";
            return;
        }
        friendsErrorTxt.text = "";
        friendsCall = AskForTable(FriendsJoinPath, new Dictionary<string, string> { ["code"] = typed }, host: false);
    }

    /// <summary>The backend makes the code or takes the one entered; then the relay is asked for the seat, by that code.</summary>
    async Task AskForTable(string path, Dictionary<string, string> form, bool host)
    {
        friendsAsking = true;
        friendsCreateButton.Interactable = false;
        friendsJoinButton.Interactable = false;
        var call = await Backend.PostForm(path, form);
        if (IsDestroyed) return;
        friendsAsking = false;
        friendsJoinButton.Interactable = true;
        ShowFriendsChoice();
        if (call.Failed || !call.Reply.success || call.Reply.data is not JsonObject answer)
        {
            // A refusal in the server's words, a rate limit's (HTTP 429) too; only a silent failure gets ours.
            friendsErrorTxt.text = !string.IsNullOrEmpty(call.Reply.error) ? call.Reply.error : "The server could not be reached. Please try again";
            World.Log.Info("Private table refused: " + friendsErrorTxt.text);
            return;
        }
        var id = Json.Text(answer, "tournamentId");
        if (friendsTables.FirstOrDefault(t => t.id == id) is not { } table)
        {
            friendsErrorTxt.text = "This table is not open";
            return;
        }
        if (!CanAfford(Player, table.betAmount))
        {
            errorScreen.SetActive(true);
            return;
        }
        friendsCode = Json.Text(answer, "code");
        friendsHostName = Json.Text(answer, "hostName");
        friendsHostId = Json.Text(answer, "hostId");
        friendsHostSeen = false;
        isFriendsHost = host;
        SitAtFriendsTable(table);
    }

    void SitAtFriendsTable(TournamentData t)
    {
        friendsTable = t;
        currentMode = t.mode;
        Data.modeType = Modes[Math.Clamp(t.mode - 1, 0, 3)].ModeType;
        Data.logoType = Modes[Math.Clamp(t.mode - 1, 0, 3)].LogoType;
        PrepareTable(t);
        isPressJoin = true;
        isFriendsStarting = false;
        var socket = TestSocketIO.Instace;
        socket.friendsCode = friendsCode;
        socket.Joinroom();
        roomCodeTxt.text = friendsCode;
        roomTableTxt.text = TableLine(t);
        roomCopiedTxt.text = "";
        friendsPage.SetActive(false);
        friendsRoomPage.SetActive(true);
        World.Log.Info("Private table " + (isFriendsHost ? "made" : "entered") + " at " + t.id);
    }

    public void Room_Copy()
    {
        Click();
        World.Services.Device.Clipboard = friendsCode;
        roomCopiedTxt.text = "Code copied";
    }

    public void Room_Share()
    {
        Click();
        var site = World.Services.Config.TryGetValue("siteUrl", out var s) ? s : "";
        var text = "Join my Ludo table with the code " + friendsCode;
        World.Services.Device.Share(FriendsShareSubject, site.Length > 0 ? site + "\n" + text : text);
    }

    public void Room_AddBot()
    {
        Click();
        var dm = Data;
        var list = dm.joinPlayerDatas;
        if (!isFriendsHost || friendsTable is not { bot: true } || list.Count == 0 || list.Count >= dm.numberOfPlayers) return;
        var bots = BotManager.Instance;
        var id = BotId(list[list.Count - 1].userId);
        var pictures = bots.botUser_Profile_URL;
        TestSocketIO.Instace.BotJoinLudoRoom(id, BotName(bots), friendsTable.id, "10", pictures.Count > 0 ? pictures[World.Random.Next(pictures.Count)] : "");
        bots.isConnectBot = true;
    }

    /// <summary>The host starts a full room; the guests' boards follow the relay's start.</summary>
    public void Room_Start()
    {
        Click();
        if (!FriendsRoomFull() || !isFriendsHost || isFriendsStarting) return;
        isFriendsStarting = true;
        friendsRoomPage.SetActive(false);
        OpenTournamentLoadScreenBtn();
    }

    public void Room_Leave()
    {
        Click();
        TestSocketIO.Instace.LeaveRoom();
        isPressJoin = false;
        friendsCode = "";
        friendsRoomPage.SetActive(false);
        friendsPage.SetActive(true);
        ShowFriendsChoice();
    }

    /// <summary>The tables to choose from, as the lobby list answered them (the gallery's samples arrive here too).</summary>
    internal void ShowFriendsTables(IEnumerable<TournamentData> tables)
    {
        friendsCall = null;
        friendsAsking = false;
        friendsTables = tables.Where(t => t.active).ToList();
        ShowFriendsChoice();
    }

    /// <summary>The private room's page for a table already sat at, without asking the relay (the gallery's pictures).</summary>
    internal void ShowFriendsRoom(TournamentData t, string code, bool host, string hostName)
    {
        friendsCode = code;
        isFriendsHost = host;
        friendsHostName = hostName;
        friendsTable = t;
        roomCodeTxt.text = code;
        roomTableTxt.text = TableLine(t);
        friendsPage.SetActive(false);
        friendsRoomPage.SetActive(true);
    }

    bool FriendsRoomFull() => TestSocketIO.Instace.roomid.Length > 0 && Data.joinPlayerDatas.Count >= Data.numberOfPlayers;

    /// <summary>Once a frame while the private room is shown: who sits where, what is awaited, and the guests' start.</summary>
    void RefreshFriendsRoom()
    {
        var dm = Data;
        var socket = TestSocketIO.Instace;
        var list = dm.joinPlayerDatas;
        for (var i = 0; i < roomSeatRows.Length; i++)
        {
            roomSeatRows[i].SetActive(i < dm.numberOfPlayers);
            roomSeatTxt[i].text = i < list.Count ? list[i].userName + (list[i].userId.EndsWith("Ludo", StringComparison.Ordinal) ? "  (bot)" : "") : "Waiting for a friend...";
            roomSeatTxt[i].Color = i < list.Count ? Rgba.White : LobbyUi.Muted;
            // The colour the seat plays: a two-player table's second player sits at the third seat.
            if (roomSeatRows[i].Find("Colour")?.GetComponent<Image>() is { } colour)
                colour.Color = LobbyUi.Seats[dm.numberOfPlayers == 2 && i == 1 ? 2 : i];
        }
        var full = FriendsRoomFull();
        roomStartButton.Node.SetActive(isFriendsHost);
        roomAddBotButton.Node.SetActive(isFriendsHost && friendsTable is { bot: true });
        roomStartButton.Interactable = full && !isFriendsStarting;
        roomAddBotButton.Interactable = !full && list.Count > 0;
        // A guest whose host has gone hears so, rather than waiting for a start that will not come.
        var hostHere = list.Any(p => p.userId == friendsHostId);
        friendsHostSeen |= hostHere;
        var host = friendsHostName.Length > 0 ? friendsHostName : "The host";
        roomStatusTxt.text = socket.roomid.Length == 0 ? (socket.noRoom ? "This table is not open: its host has left, or it is full" : "Finding your table...")
            : isFriendsHost ? (full ? "Everyone is here. Press START" : string.Create(CultureInfo.InvariantCulture, $"{list.Count} of {dm.numberOfPlayers} seated. Send your friends the code"))
            : friendsHostSeen && !hostHere ? host + " left the table"
            : "Waiting for " + host + " to start";
        if (!isFriendsHost && !isFriendsStarting && socket.roomid.Length > 0 && socket.startedRoom == socket.roomid)
        {
            isFriendsStarting = true;
            friendsRoomPage.SetActive(false);
            GenerateLoadingPanel();
        }
    }
}
