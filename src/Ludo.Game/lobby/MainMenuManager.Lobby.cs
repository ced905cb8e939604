/*
 * Runs the lobby of public tables. A mode button stores the mode and opens the lobby panel, which
 * asks the backend for the tables, keeps the active ones of that mode and builds a row for each
 * table of the chosen size. Joining a row copies the table's figures into the shared match data
 * and only then asks the relay for a seat. From then on isPressJoin marks the seat as held, which
 * blocks further joins and turns the back button into a question, until one of the leaving methods
 * clears it. The rules text follows the same chosen mode.
 */
using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The lobby: the mode's tables for two or four players, joining one, the rules and leaving.</summary>
public sealed partial class MainMenuManager
{
    public const string TournamentsPath = "/api/v1/players/tournaments";
    public const string Loading = "Load Tournament...";
    public const string NoTables = "No Tournament Available...";

    /// <summary>
    /// The mode button's number, 1 to 4, compared with a table's mode. Data.logoType holds the same
    /// choice counted from 0.
    /// </summary>
    public int currentMode;
    /// <summary>
    /// Active tables of the current mode, for both table sizes. Join buttons hold positions in this
    /// list, so its order must not change while rows are on screen.
    /// </summary>
    public List<TournamentData> tournamentData = new();
    public int players = 2;
    /// <summary>
    /// True while this player holds a seat or has asked for one, at a public or a private table.
    /// </summary>
    public bool isPressJoin;
    public Text tourError = null!;
    public Text? tourBalance;
    public Node tournamentScene = null!, tournamentWaiting = null!, leaveRoomPopup = null!, errorScreen = null!;
    public Node tourParent = null!;
    public Template tourTemplate = null!;
    public Button playButton = null!, twoPlayerButton = null!, fourPlayerButton = null!;
    public Rgba onSprite = LobbyUi.Gold, offSprite = LobbyUi.Dim;
    public Rgba onColor = LobbyUi.Night, offColor = LobbyUi.Muted;
    public Text gameLogo = null!;
    public Node newRulesScreenObject = null!;
    public Text newRulesText = null!;
    public Task? tableFetch;

    /// <summary>
    /// Indexed by logoType, or by a table's mode minus 1, so the order must match Modes.
    /// </summary>
    public static readonly string[] ModeNames = { "Classic", "Boost", "Tournament", "Timer" };

    /// <summary>Mode button number to (modeType, logoType); the table mode is the button number.</summary>
    static readonly (int ModeType, int LogoType)[] Modes =
    {
        (Ludo.Rules.Modes.Classic, 0), (Ludo.Rules.Modes.Boost, 1), (Ludo.Rules.Modes.Classic, 2), (Ludo.Rules.Modes.Timer, 3),
    };

    /// <summary>The home page's "Pass and play": a table of people at this window, set up on a screen of its own.</summary>
    public void OpenPassAndPlay()
    {
        SoundManager.InstanceOrNull?.ButtonClick();
        World.Screens.Load(PassAndPlayScreen.Name);
    }

    /// <summary>
    /// Numbers outside 1 to 4 are ignored, which keeps the index into Modes in range. Button 3, for
    /// example, gives the Classic mode type with logoType 2, so only logoType tells a Tournament
    /// table from a Classic one. The mode is stored before the panel opens because the fetch
    /// filters by it.
    /// </summary>
    public void Home_CenterButton_Click(int no)
    {
        Click();
        if (no is < 1 or > 4) return;
        Data.modeType = Modes[no - 1].ModeType;
        currentMode = no;
        Data.logoType = Modes[no - 1].LogoType;
        OpenLobbyPanel();
        gameLogo.text = ModeNames[Data.logoType].ToUpperInvariant();
    }

    public void OpenLobbyPanel()
    {
        AllPanelOff();
        // Counts down so that removing a row cannot shift those still to be visited. The child at
        // index 0 is left here; GenerateTournament clears it with the rest.
        for (var i = tourParent.ChildCount - 1; i >= 1; i--) tourParent.GetChild(i).Destroy();
        tourError.Node.SetActive(true);
        tourError.text = Loading;
        if (tourBalance != null) tourBalance.text = LobbyUi.Rupees(Player.balance);
        tournamentScene.SetActive(true);
        tournamentWaiting.SetActive(false);
        // A player who already holds a seat keeps the Play button as it was when the lobby is
        // opened again.
        if (!isPressJoin) playButton.Interactable = false;
        GetTournament();
    }

    public void GetTournament() => tableFetch = FetchTables();

    /// <summary>
    /// The list is emptied before the request goes out, so a join pressed meanwhile fails the index
    /// check in JoinButtonClick. The mode is compared after the answer arrives, and a reply whose
    /// data is not an array counts as no tables.
    /// </summary>
    async Task FetchTables()
    {
        tournamentData.Clear();
        var call = await Backend.Get(TournamentsPath);
        // The screen may have been closed during the wait, and its nodes must not be touched then.
        if (IsDestroyed) return;
        if (call.Failed)
        {
            World.Log.Debug(call.Error);
            return;
        }
        World.Log.Debug("Tour Data : " + call.Result.Text);
        if (call.Reply.data is JsonArray list)
            foreach (var entry in list)
                if (TournamentData.From(entry) is { } t && t.active && t.mode == currentMode) tournamentData.Add(t);
        TwoPlayerButtonClick();
    }

    /// <summary>
    /// Runs after each answered fetch too, so a fresh list opens on the two-player tables. Both
    /// size buttons are enabled again because DisableOtherJoinButtons may have turned them off.
    /// </summary>
    public void TwoPlayerButtonClick()
    {
        twoPlayerButton.Interactable = true;
        fourPlayerButton.Interactable = true;
        SetPlayerButtonsState(true);
    }

    public void FourPlayerButtonClick() => SetPlayerButtonsState(false);

    public void SetPlayerButtonsState(bool isTwoPlayer)
    {
        Paint(twoPlayerButton, isTwoPlayer);
        Paint(fourPlayerButton, !isTwoPlayer);
        // Set before the rows are built, since GenerateTournament filters by it.
        players = isTwoPlayer ? 2 : 4;
        GenerateTournament();
    }

    void Paint(Button b, bool on)
    {
        b.Node.GetComponent<Image>()!.Color = on ? onSprite : offSprite;
        if (b.Node.Find("Label")?.GetComponent<Text>() is { } t) t.Color = on ? onColor : offColor;
    }

    public void GenerateTournament()
    {
        tourParent.DestroyChildren();
        tourError.Node.SetActive(true);
        tourError.text = Loading;
        if (tournamentData.Count == 0)
        {
            tourError.text = NoTables;
            return;
        }
        tourError.Node.SetActive(false);
        var made = 0;
        for (var i = 0; i < tournamentData.Count; i++)
        {
            var t = tournamentData[i];
            if (t.mode != currentMode || !t.active || t.players != players) continue;
            var box = tourTemplate.Instantiate(tourParent).GetComponent<Tour_Data>()!;
            if (t.betAmount <= 0)
            {
                box.gameType.text = "Free";
                box.winAmount.text = "Free";
                box.betAmount.text = Money.Rupees(0);
            }
            else
            {
                box.gameType.text = "Paid";
                box.winAmount.text = Money.Rupees(t.totalWinAmount);
                box.betAmount.text = Money.Rupees(t.betAmount);
            }
            box.id = t.id;
            box.PlayerIncrease(t.minFakePlayers, t.maxFakePlayers);
            createDate = t.createdAt;
            interval = t.interval;
            // A for loop's variable is shared by the lambdas made in it, so each row needs its own
            // copy. The index counts in tournamentData, not among the rows shown: with tables of
            // 2, 4 and 2 seats, the second two-player row keeps index 2.
            var index = i;
            box.joinBtn.AddListener(() => JoinButtonClick(index, box));
            // Rows rebuilt while a seat is held stay locked, except the joined table's own, where
            // JoinButtonClick ignores the press.
            if (isPressJoin && box.id != Data.tournamentID) box.joinBtn.Interactable = false;
            made++;
        }
        // The mode can have tables while none has the chosen size, which the empty-list check
        // above does not catch.
        if (made == 0)
        {
            tourError.Node.SetActive(true);
            tourError.text = NoTables;
        }
    }

    /// <summary>The money check: refused only when neither the deposit nor the bonus covers the fee.</summary>
    public static bool CanAfford(PlayerData p, decimal entry) =>
        !(Json.ParseMoney(p.deposit) - entry < 0 && Json.ParseMoney(p.bonus) - entry < 0);

    public const string JoinedLabel = "JOINED";

    /// <summary>
    /// The fee is checked before isPressJoin is set, so a refused player can still pick another
    /// table. PrepareTable must run before Joinroom, so that the match data already describes this
    /// table when the seat is asked for.
    /// </summary>
    public void JoinButtonClick(int index, Tour_Data box)
    {
        if (isPressJoin) return;
        if (index < 0 || index >= tournamentData.Count) return;
        var t = tournamentData[index];
        if (!CanAfford(Player, t.betAmount))
        {
            errorScreen.SetActive(true);
            return;
        }
        isPressJoin = true;
        playButton.Interactable = true;
        var socket = TestSocketIO.Instace;
        var dm = PrepareTable(t);
        socket.tournamentData = box;
        // A public table's seat is never asked for with a private table's code (one left from an earlier match).
        socket.friendsCode = "";
        socket.Joinroom();
        Click();
        // The table now holds this player's seat: its button says so (a second press does nothing).
        if (box.joinBtn.Node.Find("Label")?.GetComponent<Text>() is { } label) label.text = JoinedLabel;
        DisableOtherJoinButtons(dm.tournamentID);
        // Only Tournament tables (logoType 2) start by countdown; the other modes wait for Play.
        if (dm.logoType == 2) StartTournamentWaiting();
    }

    /// <summary>The match's figures taken from the table about to be joined (a public one, or a private table's).</summary>
    DataManager PrepareTable(TournamentData t)
    {
        TestSocketIO.Instace.playTime = t.time;
        var dm = Data;
        dm.playerNo = 0;
        dm.diceManageCnt = 0;
        dm.numberOfPlayers = t.players;
        dm.winAmount = t.totalWinAmount;
        dm.tournamentID = t.id;
        dm.tourEntryMoney = t.betAmount;
        dm.tourBonusCut = t.bonusAmountDeduction;
        var bots = BotManager.Instance;
        bots.isBotAvalible = t.bot;
        dm.SetTableSize(t.players);
        // Complexity 1 to 3 becomes bot type 0 to 2; with other values the bots keep the type they
        // had.
        if (t.complexity is >= 1 and <= 3) bots.botType = (BotType)(t.complexity - 1);
        return dm;
    }

    /// <summary>
    /// Locks the size buttons as well as the other rows, because changing the size would rebuild
    /// the list around the joined table.
    /// </summary>
    public void DisableOtherJoinButtons(string tourId)
    {
        foreach (var child in tourParent.Children)
            if (child.GetComponent<Tour_Data>() is { } box && box.id != tourId) box.joinBtn.Interactable = false;
        twoPlayerButton.Interactable = false;
        fourPlayerButton.Interactable = false;
        World.Log.Debug("-----------Disabled buttons-----------------");
    }

    /// <summary>
    /// Counts the rows on screen, unlike the index given to JoinButtonClick, and returns null when
    /// it is out of range.
    /// </summary>
    public Tour_Data? GetTourDataAtIndex(int index) =>
        index >= 0 && index < tourParent.ChildCount ? tourParent.GetChild(index).GetComponent<Tour_Data>() : null;

    // ---- rules ----

    public void OpenGameRules()
    {
        Click();
        ShowRules();
        OpenPanelAnimation(newRulesScreenObject);
    }

    public void CloseGameRules() => ClosePanelAnimation(newRulesScreenObject);

    const string DiceIntro = "In this game, you will roll a dice to determine your move. The step you move will be your score, and your goal is to reach your home with all your pawns.";
    const string NumberIntro = "In this game, you will get number to determine your move. The step you move will be your score, and your goal is to reach your home with all your pawns.";
    const string RollSix = "To start your journey, you must roll a <b>6</b> to come out of your house.";
    const string Attacks = "As you progress along the path, you will encounter opportunities to attack opponents, and they can attack you as well. There are safe houses strategically placed to protect yourself.";
    const string EveryStep = "Remember, each step you take contributes to your score. The higher your score, the better your chances of winning the game.";

    /// <summary>
    /// Gives null for a logoType outside 0 to 3. Classic and Tournament differ only in their title;
    /// the last two paragraphs are common to all four modes.
    /// </summary>
    public static string? RulesText(int logoType)
    {
        (string Title, string First, string Second)? r = logoType switch
        {
            0 => ("<b>Classic Game Rules</b>", DiceIntro, RollSix),
            1 => ("<b>Boost Game Rules</b>", NumberIntro, "All the paws will be out you just need to select your pawn to be move. You will have <b>Limited Turn</b> to complete game"),
            2 => ("<b>Tournament Game Rules</b>", DiceIntro, RollSix),
            3 => ("<b>Timer Game Rules</b>", DiceIntro, "All the paws will be out you just need to select your pawn to be move. Here you will be playing with <b>Time limit</b>"),
            _ => null,
        };
        if (r == null) return null;
        return r.Value.Title + "\n\n" + r.Value.First + "\n\n" + r.Value.Second + "\n\n" + Attacks + "\n\n" + EveryStep + "\n";
    }

    /// <summary>
    /// An unknown logoType leaves the previous text in place.
    /// </summary>
    public void ShowRules()
    {
        if (RulesText(Data.logoType) is { } text) newRulesText.text = text;
    }

    // ---- leaving ----

    public void Lobby_Back_ButtonClick()
    {
        Click();
        if (Data.joinPlayerDatas.Count > 0 || isPressJoin)
        {
            leaveRoomPopup.SetActive(true);
            return;
        }
        tournamentScene.SetActive(false);
        tournamentData.Clear();
        tourParent.DestroyChildren();
        OpenHome();
    }

    public void LeaveRoomButtonClick()
    {
        Click();
        // PrepareTable fills tournamentID before the relay has given a room, so a player who
        // leaves while roomid is still empty also reaches LeaveRoom.
        if (TestSocketIO.Instace.roomid != "" || Data.tournamentID != "") TestSocketIO.Instace.LeaveRoom();
        tournamentWaiting.SetActive(false);
        isStartTimer = false;
        tournamentData.Clear();
        leaveRoomPopup.SetActive(false);
        tournamentScene.SetActive(false);
        isPressJoin = false;
        OpenHome();
        tourParent.DestroyChildren();
    }

    public void CloseLeaveRoomMenu()
    {
        Click();
        leaveRoomPopup.SetActive(false);
    }

    /// <summary>
    /// Goes through the back button's path first, so a held seat still brings up the leave
    /// question. The tab opens only if the coin shop is on and a bottom button has that name.
    /// </summary>
    public void TourErrorShopButtonClick(string tab)
    {
        Lobby_Back_ButtonClick();
        if (Data.isCoinShopOn && bottomObj.Find(t => t.Name == tab) is { } node) BottomButtonClick(node);
    }

    /// <summary>
    /// Gives up the seat without touching panels or the table list, and calls LeaveRoom without
    /// checking for a room first.
    /// </summary>
    public void ClearData()
    {
        World.Log.Debug("*****- Clear data is called ********");
        TestSocketIO.Instace.LeaveRoom();
        isPressJoin = false;
        World.Log.Debug("*****- Clear data is Ended ********");
    }
}
