using System.Globalization;
using System.Text;
using Ludo.Platform;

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
    public string[] profileSprite = Enumerable.Range(0, 7).Select(i => "avatar:" + i).ToArray();

    public MatchWinLeaderData leaderData1 = new(), leaderData2 = new(), leaderData3 = new(), leaderData4 = new();
    public WinDataSend winDataSend = new();

    /// <summary>The local seat when the match started; quadrant k keeps showing the seat it showed then.</summary>
    public int startSeat;

    /// <summary>The credit and the report of this match, for whoever wants to wait on them (tests, logs).</summary>
    public Task<BackendCall>? creditCall, reportCall;

    bool opened;

    static DataManager? Dm => DataManager.InstanceOrNull;
    static LudoManager? Lm => LudoManager.InstanceOrNull;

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

    public static string UserNameStringManage(string? name)
    {
        if (!string.IsNullOrEmpty(name) && name.Length > 7) return name[..5] + "...";
        return name ?? "";
    }

    static string Money(float v) => Backend.Amount(v);

    public void DataSetLudo()
    {
        SoundManager.InstanceOrNull?.TickTimerStop();
        var lm = Lm;
        if (lm != null) lm.isOpenWin = true;
        var dm = Dm;
        if (dm == null || lm == null) return;
        if (dm.isFourPlayer) FourPlayerResult(dm, lm);
        else TwoPlayerResult(dm, lm);
    }

    /// <summary>A match played on this machine alone: nothing was paid in, so nothing is credited or reported.</summary>
    static bool Offline => TestSocketIO.InstaceOrNull?.IsOffline == true;

    void Credit(DataManager dm, float amount, int seats)
    {
        if (Offline) return;
        var room = TestSocketIO.InstaceOrNull?.roomid ?? "";
        var commission = dm.tourEntryMoney * seats - dm.winAmount;
        creditCall = dm.AddAmount(amount, room, "Win Game " + room, "won", commission);
        dm.SetWonMoneyGame(dm.GetWonMoneyGame() + dm.winAmount);
    }

    void ShowRow(int row, int avatar, string name, string amount, int? score = null)
    {
        if (row < 0 || row >= rowObj.Length) return;
        rowObj[row].SetActive(true);
        rowObj[row].Find("Coin")?.SetActive(amount.Length > 0);
        if (row < profileImg.Length && avatar >= 0 && avatar < profileSprite.Length) profileImg[row].Sprite = profileSprite[avatar];
        if (row < profileNameTxt.Length) profileNameTxt[row].text = name;
        if (row < winTxt.Length) winTxt[row].text = amount;
        if (row < scoreTxt.Length) scoreTxt[row].text = score is { } s ? MatchPanelTexts.ScoreLine(Math.Max(0, s)) : "";
    }

    void ShowLeftRow(int row, string name)
    {
        if (row < 0 || row >= rowObj.Length) return;
        rowObj[row].SetActive(true);
        if (row < profileImg.Length) profileImg[row].Sprite = "avatar:0";
        if (row < profileNameTxt.Length) profileNameTxt[row].text = name;
        if (row < winTxt.Length) winTxt[row].text = "Left";
        if (row < scoreTxt.Length) scoreTxt[row].text = "";
        rowObj[row].Find("Coin")?.SetActive(false);
    }

    /// <summary>"You won", "You lost" or "Draw" above the rows.</summary>
    public string Headline { get; private set; } = "";

    void SetHeadline(string text)
    {
        Headline = text;
        if (headlineTxt != null) headlineTxt.text = text;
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
        var outcome = lm.isOtherPlayLeft ? Outcome.Win
            : lm.playerScoreCnt1 == lm.playerScoreCnt3 ? Outcome.Draw
            : lm.playerScoreCnt1 > lm.playerScoreCnt3 ? Outcome.Win : Outcome.Loss;

        if (outcome == Outcome.Win) Credit(dm, prize, 2);
        else if (outcome == Outcome.Draw) Credit(dm, prize * 0.5f, 2);

        var list = dm.joinPlayerDatas;
        var localIndex = dm.playerNo == 3 ? 1 : 0;
        JoinPlayerData? Entry(int i) => i >= 0 && i < list.Count ? list[i] : null;
        var me = Entry(localIndex) ?? list.FirstOrDefault(p => p.userId == dm.playerData.id);
        var other = lm.isOtherPlayLeft ? null : Entry(1 - localIndex);
        var leftName = lm.leftPlayerNames.Count > 0 ? lm.leftPlayerNames[^1] : "";

        SetHeadline(outcome switch { Outcome.Win => MatchPanelTexts.YouWon, Outcome.Draw => MatchPanelTexts.Draw, _ => MatchPanelTexts.YouLost });
        int myScore = lm.playerScoreCnt1, otherScore = lm.playerScoreCnt3;
        if (outcome != Outcome.Loss)
        {
            ShowRow(0, me?.avtar ?? 0, UserNameStringManage(me?.userName), Money(prize), myScore);
            if (lm.isOtherPlayLeft) ShowLeftRow(1, UserNameStringManage(leftName));
            else ShowRow(1, other?.avtar ?? 0, UserNameStringManage(other?.userName), "0", otherScore);
        }
        else
        {
            ShowRow(0, other?.avtar ?? 0, UserNameStringManage(other?.userName), Money(prize), otherScore);
            ShowRow(1, me?.avtar ?? 0, UserNameStringManage(me?.userName), "0", myScore);
        }

        leaderData1 = Line(me, dm, room);
        if (lm.isOtherPlayLeft) leaderData2 = new MatchWinLeaderData { userName = leftName };
        else
        {
            leaderData2 = Line(other, dm, room);
            leaderData2.isBot = BotManager.InstanceOrNull?.isConnectBot == true && leaderData2.userId != dm.playerData.id;
        }
        var winnerLine = outcome == Outcome.Loss ? leaderData2 : leaderData1;
        winnerLine.winAmount = prize;
        winDataSend.matchWinLeaderDatas.Add(leaderData1);
        winDataSend.matchWinLeaderDatas.Add(leaderData2);

        if (!Offline) reportCall = dm.SendLeaderBoardData(winnerLine.userId, winnerLine.winAmount, winnerLine.lobbyId,
            outcome == Outcome.Loss ? 2 : 1, winnerLine.roomName, "Win Game " + room, winDataSend.ToJson());
    }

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
        var players = new List<(JoinPlayerData Player, int Score)>();
        for (var i = 0; i < list.Count && i < scores.Count; i++) players.Add((list[i], scores[i].Score));
        var left = lm.leftPlayerNames;

        if (list.Count == 1)
        {
            Credit(dm, FourPlayerShare(prize), 4);
            SetHeadline(MatchPanelTexts.YouWon);
            var p = list[0];
            ShowRow(0, p.avtar, UserNameStringManage(p.userName), Money(prize), players.Count > 0 ? players[0].Score : null);
            for (var r = 1; r < 4; r++) ShowRow(r, 0, "", "");
            var firstRow = 4 - Math.Min(3, left.Count);
            for (var i = 0; i < left.Count && firstRow + i < 4; i++) ShowLeftRow(firstRow + i, left[i]);
            return;
        }

        // Stable: equal scores keep seat order.
        var ranked = players.OrderByDescending(p => p.Score).ToList();
        var localFirst = ranked.Count > 0 && ranked[0].Player.userId == dm.playerData.id;
        if (localFirst) Credit(dm, FourPlayerShare(prize), 4);
        SetHeadline(localFirst ? MatchPanelTexts.YouWon : MatchPanelTexts.YouLost);
        for (var r = 0; r < 4; r++)
        {
            if (r < ranked.Count)
            {
                var p = ranked[r].Player;
                ShowRow(r, p.avtar, UserNameStringManage(p.userName), r == 0 ? Money(prize) : "0", ranked[r].Score);
            }
            else if (r - ranked.Count < left.Count) ShowLeftRow(r, left[r - ranked.Count]);
            else ShowRow(r, 0, "", "");
        }
    }

    /// <summary>
    /// The four-player winner's credit: the whole prize its row shows (the table's commission is
    /// already what the fees leave over the prize), which is also what the server's verdict pays.
    /// </summary>
    public static float FourPlayerShare(float prize) => prize;

    // ---- leaving ----

    public void HomeButtonClick() => Leave(again: false);
    public void PayAgainButtonClick() => Leave(again: true);

    void Leave(bool again)
    {
        SoundManager.InstanceOrNull?.ButtonClick();
        DataReset();
        // At the window's table against a bot there is no lobby to go back to: the table decides.
        if (VsBotTable.InstanceOrNull is { } table)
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
