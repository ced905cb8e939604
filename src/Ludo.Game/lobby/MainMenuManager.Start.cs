using System.Globalization;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>From a joined table to the match: the tournament countdown, seats filled with bots, the pre-match panels.</summary>
public sealed partial class MainMenuManager
{
    public float secondsCount, secondsDisplayCount;
    public int flag;
    public string createDate = "";
    public int interval;
    public Text timeTxt = null!;
    public int playerCnt;

    /// <summary>The device's local time of day; tests set it.</summary>
    public static Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    // ---- tournament countdown ----

    public void StartTournamentWaiting()
    {
        if (!GetDiffMinute()) return;
        isStartTimer = true;
        tournamentWaiting.SetActive(true);
    }

    /// <summary>Seconds until the next multiple of the table's interval, counted from its creation minute and second.</summary>
    public bool GetDiffMinute()
    {
        flag = 0;
        if (CountdownSeconds(createDate, interval, LocalNow().TimeOfDay) is not { } seconds)
        {
            World.Log.Debug("No start time in " + createDate);
            return false;
        }
        secondsCount = secondsDisplayCount = seconds;
        return true;
    }

    public static float? CountdownSeconds(string createDate, int intervalMinutes, TimeSpan localTime)
    {
        var t = createDate.IndexOf('T');
        if (t < 0) return null;
        var parts = createDate[(t + 1)..].Split(':');
        if (parts.Length < 3) return null;
        var secondText = parts[2].Split('.')[0];
        if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var minute) ||
            !int.TryParse(new string(secondText.TakeWhile(char.IsDigit).ToArray()), NumberStyles.Integer, CultureInfo.InvariantCulture, out var second))
            return null;
        var now = (long)localTime.Hours * 3600 + localTime.Minutes * 60 + localTime.Seconds;
        var d = Math.Abs(now - (minute * 60L + second));
        var i = intervalMinutes * 60L;
        var b = i == 0 ? d : d % i;
        return Math.Abs(b - i);
    }

    /// <summary>"MM min SS s" from a count of seconds rounded half to even.</summary>
    public static string CountdownText(float seconds)
    {
        var whole = (long)Math.Round((double)seconds, MidpointRounding.ToEven);
        if (whole < 0) whole = 0;
        return (whole / 60).ToString("00", CultureInfo.InvariantCulture) + " min " + (whole % 60).ToString("00", CultureInfo.InvariantCulture) + " s";
    }

    public void Timer()
    {
        if (flag != 0)
        {
            playerCnt = 0;
            GetDiffMinute();
            return;
        }
        secondsCount -= World.DeltaTime;
        secondsDisplayCount -= World.DeltaTime;
        if (secondsCount <= 0.5f)
        {
            World.Log.Debug("Time Over");
            TestSocketIO.Instace.StartGameData();
            OpenTournamentLoadScreenBtn();
            timeTxt.text = "00 min 00 s";
            flag = 1;
            return;
        }
        var shown = CountdownText(secondsDisplayCount);
        timeTxt.text = shown;
        if (shown == "00 min 00 s") secondsDisplayCount = 60;
    }

    // ---- the Play control ----

    /// <summary>Classic, Boost and Timer tables start when the player presses Play; Tournament tables start on the clock.</summary>
    public void PlayButtonClick()
    {
        Click();
        if (!isPressJoin || isSearchingSeats) return;
        if (Data.logoType == 2)
        {
            tournamentWaiting.SetActive(true);
            return;
        }
        BeginSeating();
    }

    // ---- waiting for other players before bots sit down ----

    /// <summary>
    /// Game seconds a player who presses Play at a table with empty seats keeps the room open for other
    /// players before bots take the empty seats (the length of the loading panel's search for a seat).
    /// Two players who press Play on the same table a moment apart meet instead of each getting a bot.
    /// </summary>
    public const float SearchSeconds = 4f;

    /// <summary>How long, after asking the relay to close the room, the answer is awaited before seating anyway.</summary>
    public const float StartAnswerSeconds = 3f;

    public const string SearchingLabel = "SEARCHING...";

    public bool isSearchingSeats;
    float searchLeft, startAnswerLeft;
    bool startAsked;
    string playLabel = "";

    void BeginSeating()
    {
        var dm = Data;
        var bots = BotManager.Instance;
        // A full room starts now; a room that may not take bots goes to the searching panel as before.
        if (dm.joinPlayerDatas.Count >= dm.numberOfPlayers || !bots.isBotAvalible || TestSocketIO.Instace.roomid.Length == 0)
        {
            OpenTournamentLoadScreenBtn();
            return;
        }
        isSearchingSeats = true;
        TestSocketIO.Instace.startedRoom = "";
        searchLeft = SearchSeconds;
        startAsked = false;
        playButton.Interactable = false;
        if (PlayLabel() is { } label)
        {
            playLabel = label.text;
            label.text = SearchingLabel;
        }
        World.Log.Debug($"Play with {dm.joinPlayerDatas.Count} of {dm.numberOfPlayers} seated: waiting {SearchSeconds} s for other players");
    }

    Text? PlayLabel() => playButton.Node.GetComponentInChildren<Text>();

    void EndSearch()
    {
        isSearchingSeats = false;
        if (PlayLabel() is { } label && playLabel.Length > 0) label.text = playLabel;
    }

    /// <summary>
    /// Once a frame while searching: a full room starts at once. When the time is up the room is closed
    /// first and the bots sit down only after the relay's answer: the relay delivers every join it took
    /// before the close ahead of that answer, so a player who made it in is seated, never a bot in its place.
    /// </summary>
    void SearchSeats()
    {
        var dm = Data;
        var socket = TestSocketIO.Instace;
        if (!isPressJoin || socket.roomid.Length == 0) { EndSearch(); return; }
        var full = dm.joinPlayerDatas.Count >= dm.numberOfPlayers;
        if (!startAsked)
        {
            searchLeft -= World.DeltaTime;
            if (!full && searchLeft > 0) return;
            if (full) { EndSearch(); OpenTournamentLoadScreenBtn(); return; }
            startAsked = true;
            startAnswerLeft = StartAnswerSeconds;
            socket.StartGameBot(socket.roomid, dm.joinPlayerDatas.Count > 0 ? dm.joinPlayerDatas[0].lobbyId : dm.tournamentID);
            return;
        }
        startAnswerLeft -= World.DeltaTime;
        if (socket.startedRoom != socket.roomid && startAnswerLeft > 0) return;
        EndSearch();
        OpenTournamentLoadScreenBtn();
    }

    // ---- seating ----

    static string BotId(string fromUserId) => (fromUserId.Length > 0 ? fromUserId[..^1] : "") + "Ludo";

    string BotName(BotManager bots) =>
        bots.botUserName.Count > 0 ? bots.botUserName[World.Random.Next(bots.botUserName.Count)] : "Player";

    public void OpenTournamentLoadScreenBtn()
    {
        var dm = Data;
        var list = dm.joinPlayerDatas;
        var n = list.Count;
        var bots = BotManager.Instance;
        World.Log.Debug("---------------Opening Tournament-----------------");
        World.Log.Debug("Data Manager Join Player Count : " + n);
        if (dm.numberOfPlayers == 2)
        {
            if (n == 1)
            {
                if (!bots.isBotAvalible) { OpenFakeTournamentPanel(); return; }
                var socket = TestSocketIO.Instace;
                socket.StartGameBot(socket.roomid, list[0].lobbyId);
                var botId = BotId(list[0].userId);
                var botName = BotName(bots);
                dm.AddRoomUser(botId, botName, list[0].lobbyId, "10", 3, World.Random.Next(0, 7));
                bots.isConnectBot = true;
                if (socket.refereed)
                {
                    // A paid match's referee seats whom the relay seats: the bot sits down there too, in
                    // the seat after the player's, so both sides number the seats alike.
                    socket.BotJoinLudoRoom(botId, botName, list[0].lobbyId, "10", "");
                    GenerateLoadingPanel();
                    return;
                }
                var r = World.Random.Next(0, 2);
                World.Log.Debug("rnoInd : " + r);
                if (r == 0 && list.Count == 2)
                {
                    dm.playerNo = 3;
                    (list[0], list[1]) = (list[1], list[0]);
                    list[0].playerNo = 1;
                    list[1].playerNo = 3;
                }
            }
            else if (n == 2)
            {
                TestSocketIO.Instace.StartGameBot(TestSocketIO.Instace.roomid, list[0].lobbyId);
            }
            else return;
        }
        else
        {
            if (n <= 0) { OpenFakeTournamentPanel(); return; }
            if (n > 4) return;
            // A full room is closed too, as a full two-seat one is: the relay reports the match to the
            // backend at its close, and the backend takes entry fees only for matches it knows.
            if (n == 4) TestSocketIO.Instace.StartGameBot(TestSocketIO.Instace.roomid, list[0].lobbyId);
            if (n < 4)
            {
                if (!bots.isBotAvalible) { OpenFakeTournamentPanel(); return; }
                World.Log.Debug("DataManager.Instance.playerNo before switch = " + dm.playerNo);
                dm.playerNo = 1 + list.FindIndex(p => p.userId == Json.StripQuotes(Player.id));
                World.Log.Debug("DataManager.Instance.playerNo after switch = " + dm.playerNo);
                for (var k = 0; k <= 3 - n; k++)
                {
                    World.Log.Debug("Adding bot for 4 player game");
                    var from = list[k];
                    var id = BotId(from.userId);
                    var name = BotName(bots);
                    var pictures = bots.botUser_Profile_URL;
                    var picture = pictures.Count > 0 ? pictures[World.Random.Next(pictures.Count)] : "";
                    dm.AddRoomUser(id, name, from.lobbyId, "10", k + 2, k + 2);
                    TestSocketIO.Instace.BotJoinLudoRoom(id, name, from.lobbyId, "10", picture);
                }
                bots.isConnectBot = true;
                World.Log.Debug("rnoInd : " + 0);
                World.Log.Debug("This is the assigned player number -> " + dm.playerNo);
                for (var i = 0; i < list.Count && i < 4; i++) list[i].playerNo = i + 1;
            }
        }
        GenerateLoadingPanel();
    }

    // ---- panels ----

    public TournamentLoadPanel? GenerateLoadingPanel()
    {
        var panel = TournamentLoadPanel.InstanceOrNull;
        if (panel == null || panel.IsDestroyed) panel = PreMatchPanels.BuildLoadPanel(parentObj);
        panel.Node.SetAsLastSibling();
        return panel;
    }

    public void GenerateWaitingForPlayersPanel()
    {
        if (TournamentLoadPanel.InstanceOrNull != null || parentObj.Find("WaitingForPlayers") != null) return;
        var wait = LobbyUi.Modal(parentObj, "WaitingForPlayers", new Vec2(560, 300));
        LobbyUi.Label(wait.Card, "Text", Vec2.Zero, new Vec2(500, 100), "Waiting for players...", 34, bold: true);
    }

    public FakeLoadPanel? fakeLoadPanel;

    public void OpenFakeTournamentPanel()
    {
        if (fakeLoadPanel == null || fakeLoadPanel.IsDestroyed) fakeLoadPanel = PreMatchPanels.BuildFakePanel(parentObj);
        fakeLoadPanel.Node.SetActive(true);
        fakeLoadPanel.Node.SetAsLastSibling();
        fakeLoadPanel.Open();
    }

    public void CloseFakeTournamentPanel() => fakeLoadPanel?.Node.SetActive(false);

    public TournamentError ShowTourError()
    {
        var error = PreMatchPanels.BuildErrorPanel(parentObj);
        error.Node.SetAsLastSibling();
        return error;
    }

    /// <summary>Opens the match screen once it is ready in the background.</summary>
    public static System.Collections.IEnumerator LoadScene(World world)
    {
        yield return Wait.NextFrame;
        var load = world.Screens.LoadAsync("Game");
        while (!load.IsDone)
        {
            if (load.Progress >= 0.9f) load.AllowActivation = true;
            yield return null;
        }
    }
}
