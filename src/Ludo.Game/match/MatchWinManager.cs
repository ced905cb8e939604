using System.Globalization;
using System.Text;
using Ludo.Platform;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>
/// The result screen that closes every match: ranks the players by score, shows the prize on the
/// winner's row, credits the local player's share and, in a two-player match, reports the result.
/// Both buttons leave for the main menu.
/// </summary>
public sealed class MatchWinManager : Behaviour
{
    public static MatchWinManager? InstanceOrNull => World.Current?.Get<MatchWinManager>();

    public Image[] profileImg = Array.Empty<Image>();
    public Text[] profileNameTxt = Array.Empty<Text>();
    public Text[] winTxt = Array.Empty<Text>();
    public Node[] rowObj = Array.Empty<Node>();
    /// <summary>Each row's score line, and the headline that tells the local player how it went.</summary>
    public Text[] scoreTxt = Array.Empty<Text>();
    public Text? headlineTxt;
    /// <summary>The picture over the headline and the window's rim: gold for a win, muted for a loss.</summary>
    public Image? trophyImg, edgeImg;
    /// <summary>Each row's mark that it is the local player's own, and its mark that a bot played it (paid tables).</summary>
    public Node[] mineObj = Array.Empty<Node>(), botObj = Array.Empty<Node>();
    /// <summary>Everyone seated in this match, kept as they sat down: departed players keep their picture,
    /// and a player put out for missed turns (gone from the room list, never in the leavers') reads "Out".</summary>
    public readonly List<JoinPlayerData> seatedSeen = new();
    public string[] profileSprite = Enumerable.Range(0, 7).Select(i => "avatar:" + i).ToArray();

    public MatchWinLeaderData leaderData1 = new(), leaderData2 = new(), leaderData3 = new(), leaderData4 = new();
    public WinDataSend winDataSend = new();

    /// <summary>The local player's third missed turn ended the match (where there is no lobby to go back to).</summary>
    public bool localOut;

    /// <summary>The local seat when the match started; quadrant k keeps showing the seat it showed then.</summary>
    public int startSeat;

    /// <summary>The credit and the report of this match, for whoever wants to wait on them (tests, logs).</summary>
    public Task<BackendCall>? creditCall, reportCall;

    /// <summary>
    /// Set on the first OnEnable and not cleared in this class, so one instance credits and reports
    /// through OnEnable at most once.
    /// </summary>
    bool opened;

    static DataManager? Dm => DataManager.InstanceOrNull;
    static LudoManager? Lm => LudoManager.InstanceOrNull;

    /// <summary>
    /// Registers this instance only when the current world has none, so a second one does not
    /// displace the first.
    /// </summary>
    protected override void Awake()
    {
        if (InstanceOrNull == null) World.SetInstance(this);
    }

    protected override void OnDestroy() => World.Release(this);

    protected override void OnEnable()
    {
        // Showing the panel again does not run the match's result a second time.
        if (opened) return;
        opened = true;
        SoundManager.InstanceOrNull?.WinSound();
        if (Lm is { } lm) lm.isOpenWin = true;
        winDataSend = new WinDataSend();
        leaderData1 = new MatchWinLeaderData();
        leaderData2 = new MatchWinLeaderData();
        Invoke(DataSetLudo, 0.5f);
    }

    /// <summary>
    /// Shortens names of more than 7 characters to the first 5 plus three dots: "Meenakshi
    /// Sundaram" becomes "Meena...", while a 7-letter name stays whole. Null becomes an empty
    /// string.
    /// </summary>
    public static string UserNameStringManage(string? name)
    {
        if (!string.IsNullOrEmpty(name) && name.Length > 7) return name[..5] + "...";
        return name ?? "";
    }

    static string Money(float v) => Ludo.Game.Money.Rupees(v);

    public void DataSetLudo()
    {
        SoundManager.InstanceOrNull?.TickTimerStop();
        var lm = Lm;
        if (lm != null) lm.isOpenWin = true;
        var dm = Dm;
        if (dm == null || lm == null) return;
        if (dm.isFourPlayer) FourPlayerResult(dm, lm);
        else TwoPlayerResult(dm, lm);
        if (!Offline && TestSocketIO.InstaceOrNull is { } net) Node.GetComponent<DiceCheck>()?.Begin(net.roomid, net.matchLog);
    }

    /// <summary>A match played on this machine alone: nothing was paid in, so nothing is credited or reported.</summary>
    static bool Offline => TestSocketIO.InstaceOrNull?.StaysOnThisMachine == true || LocalTable.InstanceOrNull != null;

    void Credit(DataManager dm, float amount, int seats)
    {
        if (Offline) return;
        var room = TestSocketIO.InstaceOrNull?.roomid ?? "";
        var commission = dm.tourEntryMoney * seats - dm.winAmount;
        creditCall = dm.AddAmount(amount, room, "Win Game " + room, "won", commission);
        dm.SetWonMoneyGame(dm.GetWonMoneyGame() + dm.winAmount);
    }

    public const string LeftText = "Left", OutText = "Out";

    /// <summary>Notes whoever sits in the room now; called as the match screen is built and while it runs.</summary>
    /// <remarks>Runs every frame of a match: plain loops, nothing allocated unless somebody new sits down.</remarks>
    public void NoteSeated(List<JoinPlayerData> seated)
    {
        foreach (var p in seated)
        {
            var known = false;
            foreach (var x in seatedSeen)
                if (x.userId == p.userId) { known = true; break; }
            if (!known)
                seatedSeen.Add(new JoinPlayerData { userId = p.userId, userName = p.userName, lobbyId = p.lobbyId, balance = p.balance, playerNo = p.playerNo, avtar = p.avtar });
        }
    }

    void ShowRow(int row, int avatar, string name, string amount, int? score = null, bool mine = false, bool bot = false)
    {
        if (row < 0 || row >= rowObj.Length) return;
        rowObj[row].SetActive(true);
        if (row < profileImg.Length && avatar >= 0 && avatar < profileSprite.Length) profileImg[row].Sprite = profileSprite[avatar];
        if (row < profileNameTxt.Length) profileNameTxt[row].text = name;
        if (row < winTxt.Length)
        {
            winTxt[row].text = amount;
            // Gold is for money; "Left" and "Out" say what happened, in the rows' quieter ink.
            winTxt[row].Color = amount is LeftText or OutText ? Muted : Gold;
        }
        if (row < scoreTxt.Length) scoreTxt[row].text = score is { } s ? MatchPanelTexts.ScoreLine(Math.Max(0, s)) : "";
        if (row < mineObj.Length) mineObj[row].SetActive(mine);
        if (row < botObj.Length) botObj[row].SetActive(bot && !mine);
    }

    void ShowPlayerRow(int row, JoinPlayerData? p, string amount, int? score) =>
        ShowRow(row, p?.avtar ?? 0, UserNameStringManage(p?.userName), amount, score, IsMine(p), IsPaidBot(p));

    /// <summary>A player no longer at the table: "Left" when it left the room, "Out" when its missed turns put it out.</summary>
    void ShowGoneRow(int row, string name, string what, bool shorten = false)
    {
        var seen = seatedSeen.FirstOrDefault(x => x.userName == name);
        ShowRow(row, seen?.avtar ?? 0, shorten ? UserNameStringManage(name) : name, what, bot: IsPaidBot(seen));
    }

    static bool IsMine(JoinPlayerData? p) => p != null && Dm is { } dm && p.userId == dm.playerData.id;

    /// <summary>A bot's row at a paid table says so, as its seat did.</summary>
    static bool IsPaidBot(JoinPlayerData? p) => Dm is { tourEntryMoney: > 0 } && LudoManager.IsBot(p);

    /// <summary>"You won", "You lost" or "Draw" above the rows.</summary>
    public string Headline { get; private set; } = "";

    static readonly Rgba Gold = Rgba.Bytes(255, 214, 64), Muted = Rgba.Bytes(180, 190, 220), Silver = Rgba.Bytes(205, 214, 235),
        LossRed = Rgba.Bytes(245, 125, 125), LossIcon = Rgba.Bytes(150, 162, 205), LossRim = Rgba.Bytes(96, 112, 168);

    /// <summary>The headline and the look around it: a win in gold with the trophy, a draw in silver, a loss without either.</summary>
    void SetHeadline(string text)
    {
        Headline = text;
        var (sprite, icon, ink, rim) = text switch
        {
            MatchPanelTexts.YouWon => ("icon:trophy", Gold, Gold, Gold),
            MatchPanelTexts.Draw => ("icon:trophy", Silver, Silver, Silver),
            _ => ("icon:sad", LossIcon, LossRed, LossRim),
        };
        if (headlineTxt != null)
        {
            headlineTxt.text = text;
            headlineTxt.Color = ink;
        }
        if (trophyImg != null)
        {
            trophyImg.Sprite = sprite;
            trophyImg.Color = icon;
        }
        if (edgeImg != null) edgeImg.Color = rim;
    }

    /// <summary>Players seated in this match who are neither seated now nor among the leavers: put out for missed turns.</summary>
    List<string> OutNames(DataManager dm, LudoManager lm)
    {
        var leavers = lm.leftPlayerNames.ToList();
        var outs = new List<string>();
        foreach (var p in seatedSeen)
        {
            if (dm.joinPlayerDatas.Any(x => x.userId == p.userId)) continue;
            if (leavers.Remove(p.userName)) continue;
            outs.Add(p.userName);
        }
        return outs;
    }

    void ShowRows(int count)
    {
        for (var i = 0; i < rowObj.Length; i++) rowObj[i].SetActive(i < count);
    }

    // ---- two players ----

    enum Outcome { Win, Draw, Loss }

    void TwoPlayerResult(DataManager dm, LudoManager lm)
    {
        ShowRows(2);
        var room = TestSocketIO.InstaceOrNull?.roomid ?? "";
        var prize = dm.winAmount;
        // The match as the rules have it from the room's frames: the seat with all four tokens home first,
        // then by score, equal ones a draw, as the server ranks and pays it. A board that missed frames has
        // only its own count.
        int myScore = lm.playerScoreCnt1, otherScore = lm.playerScoreCnt3;
        bool mineHome, theirsHome;
        if (ModelSeats(dm) is var (model, mine, theirs))
        {
            (myScore, otherScore) = (mine.Score, theirs.Score);
            (mineHome, theirsHome) = (model.Finisher == mine.UserId, model.Finisher == theirs.UserId);
        }
        else (mineHome, theirsHome) = (AllHome(lm, dm.playerNo), AllHome(lm, Turns.OtherSeat(dm.playerNo)));
        var outcome = localOut ? Outcome.Loss
            : lm.isOtherPlayLeft ? Outcome.Win
            : mineHome ? Outcome.Win
            : theirsHome ? Outcome.Loss
            : myScore == otherScore ? Outcome.Draw
            : myScore > otherScore ? Outcome.Win : Outcome.Loss;

        if (outcome == Outcome.Win) Credit(dm, prize, 2);
        else if (outcome == Outcome.Draw) Credit(dm, prize * 0.5f, 2);

        var list = dm.joinPlayerDatas;
        var localIndex = dm.playerNo == 3 ? 1 : 0;
        JoinPlayerData? Entry(int i) => i >= 0 && i < list.Count ? list[i] : null;
        var me = Entry(localIndex) ?? list.FirstOrDefault(p => p.userId == dm.playerData.id);
        var other = lm.isOtherPlayLeft ? null : Entry(1 - localIndex);
        var leftName = lm.leftPlayerNames.Count > 0 ? lm.leftPlayerNames[^1] : "";

        // The opponent gone and still in the room list: its third missed turn put it out, it did not leave.
        var putOut = lm.isOtherPlayLeft && Entry(1 - localIndex) is { } stayed && stayed != me ? stayed : null;
        if (putOut != null) leftName = putOut.userName;

        SetHeadline(outcome switch { Outcome.Win => MatchPanelTexts.YouWon, Outcome.Draw => MatchPanelTexts.Draw, _ => MatchPanelTexts.YouLost });
        if (outcome != Outcome.Loss)
        {
            ShowPlayerRow(0, me, Money(prize), myScore);
            if (lm.isOtherPlayLeft) ShowGoneRow(1, leftName, putOut != null ? OutText : LeftText, shorten: true);
            else ShowPlayerRow(1, other, Money(0), otherScore);
        }
        else
        {
            ShowPlayerRow(0, other, Money(prize), otherScore);
            if (localOut) ShowRow(1, me?.avtar ?? 0, UserNameStringManage(me?.userName), OutText, mine: true);
            else ShowPlayerRow(1, me, Money(0), myScore);
        }

        leaderData1 = Line(me, dm, room);
        if (lm.isOtherPlayLeft) leaderData2 = new MatchWinLeaderData { userName = leftName };
        else
        {
            leaderData2 = Line(other, dm, room);
            leaderData2.isBot = (BotManager.InstanceOrNull?.isConnectBot == true || lm.ServerBots && LudoManager.IsBot(other)) && leaderData2.userId != dm.playerData.id;
        }
        var winnerLine = outcome == Outcome.Loss ? leaderData2 : leaderData1;
        winnerLine.winAmount = prize;
        winDataSend.matchWinLeaderDatas.Add(leaderData1);
        winDataSend.matchWinLeaderDatas.Add(leaderData2);

        if (!Offline) reportCall = dm.SendLeaderBoardData(winnerLine.userId, winnerLine.winAmount, winnerLine.lobbyId,
            outcome == Outcome.Loss ? 2 : 1, winnerLine.roomName, "Win Game " + room, winDataSend.ToJson());
    }

    /// <summary>The board's copy of the match, where it follows the room: a two-seat match's local seat and the other, both still seated.</summary>
    static (MatchModel Model, SeatState Mine, SeatState Theirs)? ModelSeats(DataManager dm)
    {
        if (TestSocketIO.InstaceOrNull?.Board?.Model is not { Four: false } m) return null;
        var mine = m.Find(dm.playerData.id);
        var theirs = m.Seated.FirstOrDefault(s => s != mine);
        return mine != null && theirs != null && m.Seated.Count == 2 ? (m, mine, theirs) : null;
    }

    /// <summary>
    /// A missing player gives empty strings rather than a failure. winAmount stays 0 until the
    /// caller sets it on the winner's line.
    /// </summary>
    static MatchWinLeaderData Line(JoinPlayerData? p, DataManager dm, string room) => new()
    {
        userId = p?.userId ?? "",
        userName = p?.userName ?? "",
        lobbyId = p?.lobbyId ?? "",
        roomName = room,
        entryAmount = dm.tourEntryMoney,
    };

    // ---- four players ----

    void FourPlayerResult(DataManager dm, LudoManager lm)
    {
        ShowRows(4);
        var prize = dm.winAmount;
        var seatOf = startSeat is >= 1 and <= 4 ? startSeat : dm.playerNo;
        // Scores in seat order, departed quadrants dropped; they line up with the room list, which
        // keeps seat order while the departed are taken out.
        var scores = new List<(int Seat, int Score)>();
        for (var k = 1; k <= 4; k++)
        {
            var score = k switch { 1 => lm.playerScoreCnt1, 2 => lm.playerScoreCnt2, 3 => lm.playerScoreCnt3, _ => lm.playerScoreCnt4 };
            if (score == -1) continue;
            scores.Add((LudoManager.SeatOfQuadrant(seatOf, k), score));
        }
        scores.Sort((a, b) => a.Seat.CompareTo(b.Seat));
        var list = dm.joinPlayerDatas;
        var players = new List<(JoinPlayerData Player, int Score, bool Home)>();
        // A seat's colour is the seat it started in, which the quadrant's seat is.
        for (var i = 0; i < list.Count && i < scores.Count; i++) players.Add((list[i], scores[i].Score, AllHome(lm, scores[i].Seat)));
        // Below the players still seated: those who left, then those put out for missed turns.
        var gone = lm.leftPlayerNames.Select(n => (Name: n, What: LeftText))
            .Concat(OutNames(dm, lm).Select(n => (Name: n, What: OutText))).ToList();

        if (list.Count == 1)
        {
            Credit(dm, FourPlayerShare(prize), 4);
            SetHeadline(MatchPanelTexts.YouWon);
            var p = list[0];
            ShowPlayerRow(0, p, Money(prize), players.Count > 0 ? players[0].Score : null);
            for (var r = 1; r < 4; r++) ShowRow(r, 0, "", "");
            var firstRow = 4 - Math.Min(3, gone.Count);
            for (var i = 0; i < gone.Count && firstRow + i < 4; i++) ShowGoneRow(firstRow + i, gone[i].Name, gone[i].What);
            return;
        }

        // The seat with all four tokens home first, then by score, equal scores keeping seat order: the
        // rules' ranking of the board's copy, where it seats the same players; a board that missed frames
        // ranks its own count the same way.
        var ranked = ModelRanking(players) ?? players.OrderByDescending(p => p.Home).ThenByDescending(p => p.Score).ToList();
        var localFirst = ranked.Count > 0 && ranked[0].Player.userId == dm.playerData.id;
        if (localFirst) Credit(dm, FourPlayerShare(prize), 4);
        SetHeadline(localFirst ? MatchPanelTexts.YouWon : MatchPanelTexts.YouLost);
        for (var r = 0; r < 4; r++)
        {
            if (r < ranked.Count) ShowPlayerRow(r, ranked[r].Player, Money(r == 0 ? prize : 0), ranked[r].Score);
            else if (r - ranked.Count < gone.Count) ShowGoneRow(r, gone[r - ranked.Count].Name, gone[r - ranked.Count].What);
            else ShowRow(r, 0, "", "");
        }
    }

    /// <summary>The seated players in the order of the copy's ranking, with its scores; null without a copy, or when it seats others.</summary>
    static List<(JoinPlayerData Player, int Score, bool Home)>? ModelRanking(List<(JoinPlayerData Player, int Score, bool Home)> players)
    {
        if (TestSocketIO.InstaceOrNull?.Board?.Model is not { Four: true } m) return null;
        var seated = m.Ranking().Where(s => m.Find(s.UserId) != null).ToList();
        if (seated.Count != players.Count || seated.Any(s => !players.Any(p => p.Player.userId == s.UserId))) return null;
        return seated.Select(s => (players.First(p => p.Player.userId == s.UserId).Player, s.Score, m.Finisher == s.UserId)).ToList();
    }

    /// <summary>
    /// The four-player winner's credit: the whole prize its row shows (the table's commission is
    /// already what the fees leave over the prize), which is also what the server's verdict pays.
    /// </summary>
    public static float FourPlayerShare(float prize) => prize;

    /// <summary>The seat of this colour (the seat it started in) has brought all four tokens home.</summary>
    internal static bool AllHome(LudoManager lm, int colour) => lm.WinListOf(colour) is { Count: >= 4 };

    // ---- leaving ----

    public void HomeButtonClick() => Leave(again: false);
    public void PayAgainButtonClick() => Leave(again: true);

    void Leave(bool again)
    {
        SoundManager.InstanceOrNull?.ButtonClick();
        DataReset();
        // At the window's table against a bot there is no lobby to go back to: the table decides.
        if (LocalTable.InstanceOrNull is { } table)
        {
            if (again) table.PlayAgain();
            else table.Leave();
            return;
        }
        if (World.Screens.IsRegistered("Main")) World.Screens.Load("Main");
    }

    public void DataReset()
    {
        Dm?.ResetRoomData();
        if (TestSocketIO.InstaceOrNull is { } socket)
        {
            socket.roomid = "";
            socket.userdata = "";
            socket.playTime = 0;
        }
        if (BotManager.InstanceOrNull is { } bots)
        {
            bots.isBotAvalible = false;
            bots.isConnectBot = false;
        }
    }
}

/// <summary>One player's line of the result report, in the order the backend receives the fields.</summary>
public sealed class MatchWinLeaderData
{
    public string userId = "";
    public string userName = "";
    public string lobbyId = "";
    public string roomName = "";
    public float entryAmount;
    public float winAmount;
    public bool isBot;
    public string gameName = "";

    /// <summary>
    /// Writes the object by hand in a fixed field order. Text must go through Quote and amounts
    /// through Number, or a quote in a user name or a comma decimal separator would break the JSON.
    /// </summary>
    public void WriteJson(StringBuilder sb)
    {
        sb.Append("{\"userId\":").Append(WinDataSend.Quote(userId))
          .Append(",\"userName\":").Append(WinDataSend.Quote(userName))
          .Append(",\"lobbyId\":").Append(WinDataSend.Quote(lobbyId))
          .Append(",\"roomName\":").Append(WinDataSend.Quote(roomName))
          .Append(",\"entryAmount\":").Append(WinDataSend.Number(entryAmount))
          .Append(",\"winAmount\":").Append(WinDataSend.Number(winAmount))
          .Append(",\"isBot\":").Append(isBot ? "true" : "false")
          .Append(",\"gameName\":").Append(WinDataSend.Quote(gameName))
          .Append('}');
    }
}

/// <summary>The result report sent with the leaderboard call as the <c>players</c> field.</summary>
public sealed class WinDataSend
{
    public List<MatchWinLeaderData> matchWinLeaderDatas = new();

    /// <summary>
    /// An empty list still gives a valid object with an empty array.
    /// </summary>
    public string ToJson()
    {
        var sb = new StringBuilder("{\"matchWinLeaderDatas\":[");
        for (var i = 0; i < matchWinLeaderDatas.Count; i++)
        {
            if (i > 0) sb.Append(',');
            matchWinLeaderDatas[i].WriteJson(sb);
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>An amount as a JSON number: the float's short text, never NaN or infinity.</summary>
    internal static string Number(float v) => float.IsFinite(v) ? v.ToString(CultureInfo.InvariantCulture) : "0";

    /// <summary>A JSON string: quotes, backslashes and control characters escaped, everything else as it is.</summary>
    internal static string Quote(string? s)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in s ?? "")
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }
}
