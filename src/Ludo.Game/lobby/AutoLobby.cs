using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// An automated player that goes the way a person would, through the real screens: presses sign-in,
/// picks the mode and the table size, joins a table, presses Play once the room holds enough players,
/// plays the match, waits for the result screen's settlement, presses Home and reads the balance again
/// on the main menu. Every step presses a button found by name; nothing is called around the widgets
/// except reading state to know when a button may be pressed. It lives on the persistent root, so it
/// sees every screen of one run.
/// </summary>
public sealed class AutoLobby : Behaviour
{
    public sealed class Options
    {
        /// <summary>Mode button number: 1 Classic, 2 Boost, 3 Tournament, 4 Timer.</summary>
        public int Mode = 1;
        public int Players = 4;
        /// <summary>A table id, or empty for the first paid table of the mode and size.</summary>
        public string Table = "";
        /// <summary>Play is pressed once this many players sit in the room (bots fill the rest when the table allows).</summary>
        public int Humans = 4;
        /// <summary>Seconds to wait after Join for the room and the other players before giving up.</summary>
        public float WaitForPlayersSeconds = 180f;
        /// <summary>Wall-clock instant (Unix milliseconds) before which Join is not pressed; 0: as soon as it may be.
        /// Lets several players press Join (and Play) together.</summary>
        public long JoinAtUnixMs;
        /// <summary>
        /// A private table instead of a public one: "new" makes one (of <see cref="Players"/> seats, the
        /// mode, at <see cref="FriendsFee"/>) and presses Start once <see cref="Humans"/> have joined (bots
        /// added for the rest); any other text is a friend's code to enter. Empty: a public table.
        /// </summary>
        public string Friends = "";
        /// <summary>The entry fee (rupees) of the private table made; negative: the smallest paid one.</summary>
        public decimal FriendsFee = -1;
        /// <summary>Game seconds between noticing that a button may be pressed and pressing it.</summary>
        public float MinDelay = 0.3f, MaxDelay = 0.9f;
    }

    public enum Stage { Starting, SigningIn, Menu, Lobby, Joined, Waiting, Playing, Result, Returning, Done, Failed }

    public static readonly string[] ModeNames = { "classic", "boost", "tournament", "timer" };

    public Options options = new();
    public Stage stage = Stage.Starting;
    public string failure = "";
    public string room = "";
    public int seat;
    public string result = "";
    public string balanceBefore = "", balanceAfter = "";
    public string profile = "";

    System.Random? random;
    float notBefore;
    bool signInPressed, modePressed, sizePressed, joinPressed, playPressed, homePressed;
    float signInAt, joinedAt;
    Task? refresh;
    Stage lastLogged = (Stage)(-1);

    public bool Finished => stage is Stage.Done or Stage.Failed;

    /// <summary>Puts the automated player on the world's persistent root (once).</summary>
    public static AutoLobby Attach(World world, Options options)
    {
        using var _ = world.Enter();
        var existing = world.Get<AutoLobby>();
        if (existing != null) return existing;
        var node = world.PersistentRoot.AddChild("AutoLobby");
        var auto = node.AddComponent<AutoLobby>();
        auto.options = options;
        auto.profile = world.Services.Config.TryGetValue("profile", out var p) ? p : "";
        return auto;
    }

    protected override void Awake()
    {
        World.Claim(this);
        DontDestroyOnLoad();
    }

    protected override void OnDestroy() => World.Release(this);

    System.Random Random => random ??= MixedSeed.NewRandom(World.Random);

    /// <summary>Waits a short random pause before the next press, as a person would.</summary>
    void Pause() => notBefore = (float)World.UnscaledTime + options.MinDelay + (float)Random.NextDouble() * (options.MaxDelay - options.MinDelay);

    bool Ready => World.UnscaledTime >= notBefore;

    void Fail(string why)
    {
        if (Finished) return;
        failure = why;
        stage = Stage.Failed;
        World.Log.Warn("AutoLobby: failed at " + why);
    }

    /// <summary>A button under the canvas by its path ("Main/Lobby/Play"), or null when absent.</summary>
    Button? FindButton(string path) => World.Canvas.Find(path)?.GetComponent<Button>();

    /// <summary>Presses a button the way a finger would; false when it is missing, hidden or dimmed.</summary>
    bool Press(Button? b, string what)
    {
        if (b == null || !b.Interactable || !b.Node.ActiveInHierarchy) return false;
        World.Log.Info("AutoLobby: pressing " + what);
        b.Click();
        Pause();
        return true;
    }

    protected override void Update()
    {
        if (Finished) return;
        if (stage != lastLogged)
        {
            World.Log.Info("AutoLobby: " + stage + " on screen " + World.Screens.ActiveScreen);
            lastLogged = stage;
        }
        switch (World.Screens.ActiveScreen)
        {
            case LobbyScreens.Login: OnLogin(); break;
            case LobbyScreens.Main: OnMain(); break;
            case GameScreen.Name: OnGame(); break;
        }
    }

    void OnLogin()
    {
        if (stage < Stage.SigningIn) { stage = Stage.SigningIn; Pause(); }
        if (!Ready) return;
        // A refused or lost sign-in leaves the screen as it was: try again a little later.
        if (signInPressed && World.UnscaledTime - signInAt < 10) return;
        if (GoogleSignInManager.Instance is { isSigningIn: true }) return;
        if (LoginManager.Instance is { isTickOn: false } && Press(FindButton("Login/Background/Card/Tick"), "the 18+ box")) return;
        if (Press(FindButton("Login/Background/Card/SignIn"), "Sign in with Google"))
        {
            signInPressed = true;
            signInAt = (float)World.UnscaledTime;
        }
    }

    void OnMain()
    {
        var menu = MainMenuManager.InstanceOrNull;
        var dm = DataManager.InstanceOrNull;
        if (menu == null || dm == null) return;

        if (stage is Stage.Result or Stage.Returning)
        {
            Returned(menu, dm);
            return;
        }
        if (stage == Stage.Playing)
        {
            // Back on the menu without a result screen: the match was left (out of lives, say).
            result = "left";
            stage = Stage.Returning;
            Returned(menu, dm);
            return;
        }
        if (stage > Stage.Playing) return;
        if (stage < Stage.Menu) { stage = Stage.Menu; Pause(); }
        // The join sends the player's id and the money check reads the balances: wait for the profile.
        if (dm.playerData.id.Length == 0 || dm.playerData.balance.Length == 0) return;
        if (balanceBefore.Length == 0)
        {
            balanceBefore = Json.StripQuotes(dm.playerData.balance);
            before = Money(dm.playerData);
        }
        if (!Ready) return;

        if (menu.parentObj.Find("TournamentError") is { ActiveInHierarchy: true })
        {
            Fail("the table could not start (nobody else came and the table has no bots, or the fee was refused)");
            return;
        }
        if (options.Friends.Length > 0)
        {
            OnFriends(menu, dm);
            return;
        }

        if (!menu.tournamentScene.ActiveSelf)
        {
            if (joinPressed) { Fail("the lobby closed after the join"); return; }
            modePressed = Press(FindButton("Main/Home/Mode" + options.Mode), "mode " + ModeNames[options.Mode - 1]);
            return;
        }
        if (!modePressed) return;
        stage = stage < Stage.Lobby ? Stage.Lobby : stage;
        if (menu.tableFetch is not { IsCompleted: true }) return;

        if (!joinPressed)
        {
            if (menu.players != options.Players)
            {
                if (!sizePressed || menu.players != options.Players)
                    sizePressed = Press(FindButton(options.Players == 4 ? "Main/Lobby/FourPlayers" : "Main/Lobby/TwoPlayers"), options.Players + " players");
                return;
            }
            if (options.JoinAtUnixMs > 0 && DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() < options.JoinAtUnixMs) return;
            var box = ChooseTable(menu);
            if (box == null)
            {
                if (menu.tourError.Node.ActiveSelf && menu.tourError.text == MainMenuManager.NoTables)
                    Fail("no " + (options.Table.Length > 0 ? "table " + options.Table : "paid table") + " for " + ModeNames[options.Mode - 1] + " with " + options.Players + " players");
                return;
            }
            if (Press(box.joinBtn, "Join on table " + box.id))
            {
                joinPressed = true;
                joinedAt = (float)World.UnscaledTime;
                stage = Stage.Joined;
            }
            return;
        }

        if (!menu.isPressJoin) { Fail("the join was refused (balance)"); return; }
        if (playPressed) return;
        var seated = dm.joinPlayerDatas.Count;
        if (TestSocketIO.Instace.roomid.Length == 0 || seated < Math.Min(options.Humans, options.Players))
        {
            // A searching player never waits forever: without a room or its opponents it leaves and says so.
            if (World.UnscaledTime - joinedAt < options.WaitForPlayersSeconds) return;
            var room = TestSocketIO.Instace.roomid;
            TestSocketIO.Instace.LeaveRoom();
            Fail(room.Length == 0 ? "no room after " + options.WaitForPlayersSeconds + " s" : "only " + seated + " of " + Math.Min(options.Humans, options.Players) + " players after " + options.WaitForPlayersSeconds + " s");
            return;
        }
        if (dm.logoType == 2)
        {
            // Tournament tables start on their clock; Play only shows the countdown.
            playPressed = Press(FindButton("Main/Lobby/Play"), "Play (tournament countdown)");
            stage = Stage.Waiting;
            return;
        }
        if (Press(FindButton("Main/Lobby/Play"), "Play with " + seated + " seated"))
        {
            playPressed = true;
            stage = Stage.Waiting;
        }
    }

    /// <summary>The private table's code once this player sits at one (the host's is to be handed on).</summary>
    public string friendsCode = "";
    bool friendsAsked;
    // Friends come to a private table in their own time, not at the game's speed: its waits are in real seconds.
    DateTime friendsAskedAt;
    bool FriendsWaitedTooLong => (DateTime.UtcNow - friendsAskedAt).TotalSeconds > options.WaitForPlayersSeconds;

    // "Play with friends" the way a person goes: the menu's button, the table's choices or the code typed,
    // then the private room; the host presses Start once its friends are in.
    void OnFriends(MainMenuManager menu, DataManager dm)
    {
        const string Make = "Main/PlayFriends/Make/", Enter = "Main/PlayFriends/Enter/";
        if (menu.friendsRoomPage.ActiveSelf)
        {
            InPrivateRoom(menu, dm);
            return;
        }
        if (friendsAsked && menu.friendsCall is { IsCompleted: true } && menu.friendsErrorTxt.text.Length > 0)
        {
            Fail("the private table was refused: " + menu.friendsErrorTxt.text);
            return;
        }
        if (playPressed || stage >= Stage.Waiting) return;
        if (!menu.friendsPage.ActiveSelf)
        {
            if (friendsAsked) { Fail("the private table's page closed"); return; }
            Press(FindButton("Main/Home/Friends"), "Play with friends");
            return;
        }
        stage = stage < Stage.Lobby ? Stage.Lobby : stage;
        if (friendsAsked || menu.friendsCall is { IsCompleted: false }) return;
        if (options.JoinAtUnixMs > 0 && DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() < options.JoinAtUnixMs) return;
        if (options.Friends == "new")
        {
            if (menu.friendsSeats != options.Players) { Press(FindButton(Make + "Seats" + options.Players), options.Players + " players"); return; }
            if (menu.friendsMode != options.Mode) { Press(FindButton(Make + "Mode" + options.Mode), "mode " + ModeNames[options.Mode - 1]); return; }
            var fees = menu.FriendsFees();
            var fee = options.FriendsFee >= 0 ? fees.FindIndex(f => f == options.FriendsFee) : fees.FindIndex(f => f > 0);
            if (fee < 0) { Fail("no private table of " + ModeNames[options.Mode - 1] + " with " + options.Players + " players at that fee"); return; }
            if (menu.friendsFee != fees[fee]) { Press(FindButton(Make + "Fee" + fee), "the entry " + fees[fee]); return; }
            friendsAsked = Press(FindButton(Make + "Create"), "Create table");
        }
        else
        {
            // Typed in, as a person would.
            if (menu.friendsCodeField.text != options.Friends) { menu.friendsCodeField.text = options.Friends; Pause(); return; }
            friendsAsked = Press(FindButton(Enter + "Join"), "Join with the code given");
        }
        if (friendsAsked)
        {
            joinPressed = true;
            friendsAskedAt = DateTime.UtcNow;
            stage = Stage.Joined;
        }
    }

    void InPrivateRoom(MainMenuManager menu, DataManager dm)
    {
        if (friendsCode.Length == 0 && menu.friendsCode.Length > 0)
        {
            friendsCode = menu.friendsCode;
            World.Log.Info("AutoLobby: at the private table, " + (menu.isFriendsHost ? "its host" : "a guest"));
        }
        if (playPressed) return;
        var seated = dm.joinPlayerDatas.Count;
        var humans = Math.Min(options.Humans, options.Players);
        if (!menu.isFriendsHost)
        {
            stage = Stage.Waiting;
            if (FriendsWaitedTooLong) { menu.Room_Leave(); Fail("the host did not start within " + options.WaitForPlayersSeconds + " s"); }
            return;
        }
        if (seated < humans || TestSocketIO.Instace.roomid.Length == 0)
        {
            if (!FriendsWaitedTooLong) return;
            menu.Room_Leave();
            Fail("only " + seated + " of " + humans + " players at the private table after " + options.WaitForPlayersSeconds + " s");
            return;
        }
        if (seated < options.Players)
        {
            if (!Press(FindButton("Main/PrivateRoom/AddBot"), "Add bot")) Fail("the private table takes no bots and " + seated + " of " + options.Players + " are seated");
            return;
        }
        if (Press(FindButton("Main/PrivateRoom/Start"), "Start with " + seated + " seated"))
        {
            playPressed = true;
            stage = Stage.Waiting;
        }
    }

    Tour_Data? ChooseTable(MainMenuManager menu)
    {
        foreach (var child in menu.tourParent.Children)
        {
            if (child.GetComponent<Tour_Data>() is not { } box || !child.ActiveInHierarchy) continue;
            if (options.Table.Length > 0 ? box.id == options.Table : box.gameType.text == "Paid") return box;
        }
        return null;
    }

    void OnGame()
    {
        var lm = LudoManager.InstanceOrNull;
        var dm = DataManager.InstanceOrNull;
        if (lm == null || dm == null) return;
        if (stage < Stage.Playing)
        {
            stage = Stage.Playing;
            room = TestSocketIO.Instace.roomid;
            seat = dm.playerNo;
            if (Node.GetComponent<AutoPlayer>() == null) Node.AddComponent<AutoPlayer>();
        }
        if (!lm.isOpenWin)
        {
            WatchForStall(lm, dm);
            return;
        }
        var win = MatchWinManager.InstanceOrNull;
        if (win == null || win.winTxt.Length == 0 || win.winTxt[0].text.Length == 0) return;
        if (stage < Stage.Result)
        {
            stage = Stage.Result;
            result = Outcome(lm, dm, win);
            (paths, scores) = BoardOf(lm);
            rows = RowsOf(win);
            creditCall = win.creditCall;
            World.Log.Info("AutoLobby: result " + result);
            Pause();
        }
        // Leave only once the prize is settled, so that the menu's balance includes it, and the dice
        // have been checked against the seed the server revealed.
        var dice = win.Node.GetComponent<DiceCheck>();
        if (win.creditCall is { IsCompleted: false } || dice?.checkCall is { IsCompleted: false } || !Ready || homePressed) return;
        diceStatus = dice?.status ?? "";
        homePressed = Press(FindButton("Hud/WinPanel/Window/Home"), "Home on the result screen");
    }

    float turnHeldSince = -1;
    bool stallLogged;

    // A turn that stays with this player well past a person's pause is worth a line in the log: it
    // shows what the automated player saw when it found nothing to press.
    void WatchForStall(LudoManager lm, DataManager dm)
    {
        var mine = dm.isDiceClick && (!dm.isFourPlayer || lm.playerRoundChecker == dm.playerNo);
        if (!mine) { turnHeldSince = -1; stallLogged = false; return; }
        if (turnHeldSince < 0) turnHeldSince = (float)World.Time;
        if (stallLogged || World.Time - turnHeldSince < lm.timerSpeed * 0.6f) return;
        stallLogged = true;
        var tokens = string.Join(", ", lm.currentPlayerPasaList.Select(t =>
            $"{t.playerSubNo}@{t.pasaCurrentNo}{(t.isReadyForClick ? " ready" : "")}{(t.isClick ? " tapped" : "")}{(t.isMoving ? " moving" : "")}"));
        World.Log.Warn($"AutoLobby: turn held {World.Time - turnHeldSince:0.0} s without a move: roll {lm.pasaCurrentNo}, " +
                       $"dice {lm.isClickAvaliableDice}, pathClick {lm.isPathClick}, pathBusy {lm.isPathClickAvaliable}, " +
                       $"checkEnter {lm.isCheckEnter}, tokens [{tokens}]");
    }

    static string Outcome(LudoManager lm, DataManager dm, MatchWinManager win)
    {
        if (dm.isFourPlayer) return win.creditCall != null ? "won" : "lost";
        if (lm.isOtherPlayLeft) return "won (opponent left)";
        // As the result screen decides it: all four tokens home first, then the scores.
        if (MatchWinManager.AllHome(lm, dm.playerNo)) return "won";
        if (MatchWinManager.AllHome(lm, Ludo.Rules.Turns.OtherSeat(dm.playerNo))) return "lost";
        if (lm.playerScoreCnt1 == lm.playerScoreCnt3) return "draw";
        return lm.playerScoreCnt1 > lm.playerScoreCnt3 ? "won" : "lost";
    }

    void Returned(MainMenuManager menu, DataManager dm)
    {
        // The menu fetches the profile as it opens; one more fetch that this player waits for gives
        // a balance that includes every settlement answered so far.
        stage = Stage.Returning;
        refresh ??= menu.GetPlayerdata();
        if (!refresh.IsCompleted) return;
        balanceAfter = Json.StripQuotes(dm.playerData.balance);
        after = Money(dm.playerData);
        stage = Stage.Done;
        World.Log.Info("AutoLobby: " + Summary());
    }

    /// <summary>One line: who, where, how it ended and the balance before and after.</summary>
    public string Summary()
    {
        var state = stage == Stage.Failed ? "failed: " + failure : stage == Stage.Done ? result : "stopped at " + stage;
        return string.Create(CultureInfo.InvariantCulture,
            $"autoplay: profile {profile} room {(room.Length > 0 ? room : "-")} seat {seat} result {state} balance {Or(balanceBefore)} -> {Or(balanceAfter)}");
    }

    static string Or(string s) => s.Length > 0 ? s : "?";

    // ---- the run's result, for tests that compare several players' runs ----

    JsonObject? before, after;
    JsonObject paths = new(), scores = new();
    JsonArray rows = new();
    Task<BackendCall>? creditCall;
    /// <summary>What the result panel said of the match's dice ("Dice verified"), empty for a match without a commitment.</summary>
    string diceStatus = "";

    static JsonObject Money(PlayerData p) => new()
    {
        ["deposit"] = Json.StripQuotes(p.deposit),
        ["winings"] = Json.StripQuotes(p.winings),
        ["bonus"] = Json.StripQuotes(p.bonus),
        ["balance"] = Json.StripQuotes(p.balance),
    };

    /// <summary>Every seat's four path numbers (by token number) and score, keyed by the seat the colour had at the start.</summary>
    static (JsonObject Paths, JsonObject Scores) BoardOf(LudoManager lm)
    {
        var paths = new JsonObject();
        var scores = new JsonObject();
        foreach (var seat in lm.pasaSocketList.Where(t => !t.IsDestroyed).GroupBy(t => t.playerNo).OrderBy(g => g.Key))
        {
            var key = seat.Key.ToString(CultureInfo.InvariantCulture);
            paths[key] = new JsonArray(seat.OrderBy(t => t.playerSubNo).Select(t => (JsonNode)t.pasaCurrentNo).ToArray());
            scores[key] = lm.ScoreOf(seat.First().orgParentNo);
        }
        return (paths, scores);
    }

    static JsonArray RowsOf(MatchWinManager win)
    {
        var rows = new JsonArray();
        for (var i = 0; i < win.rowObj.Length; i++)
        {
            if (!win.rowObj[i].ActiveSelf) continue;
            rows.Add(new JsonObject
            {
                ["name"] = i < win.profileNameTxt.Length ? win.profileNameTxt[i].text : "",
                ["amount"] = i < win.winTxt.Length ? win.winTxt[i].text : "",
            });
        }
        return rows;
    }

    /// <summary>The run as JSON: seat, board and scores at the result, the result rows, the credit and the balances.</summary>
    public JsonObject ResultJson(string debugLog, string matchLog)
    {
        var credit = creditCall is { IsCompletedSuccessfully: true } ? creditCall.Result : null;
        return new JsonObject
        {
            ["profile"] = profile,
            ["room"] = room,
            ["stage"] = stage.ToString(),
            ["result"] = stage == Stage.Failed ? "failed: " + failure : result,
            ["seat"] = seat,
            ["paths"] = paths.DeepClone(),
            ["scores"] = scores.DeepClone(),
            ["rows"] = rows.DeepClone(),
            ["credited"] = credit is { Failed: false } && credit.Reply.success,
            ["before"] = before?.DeepClone(),
            ["after"] = after?.DeepClone(),
            ["debugLog"] = debugLog,
            ["matchLog"] = matchLog,
            ["dice"] = diceStatus,
        };
    }
}
