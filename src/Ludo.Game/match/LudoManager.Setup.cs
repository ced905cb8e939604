using Ludo.Platform;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>Turning the seated list into a board: admin role, painting by local seat, names, first turn.</summary>
public partial class LudoManager
{
    /// <summary>Seat shown by quadrant k for a local seat: the quadrants follow the turn order from the local player.</summary>
    public static int SeatOfQuadrant(int localSeat, int k) => ((localSeat - 1 + k - 1) % 4 + 4) % 4 + 1;

    /// <summary>The quadrant that shows seat 1, which opens the match.</summary>
    public static int QuadrantOfFirstSeat(int localSeat) => ((1 - localSeat) % 4 + 4) % 4 + 1;

    public void StartGamePlay()
    {
        var dm = Dm;
        if (dm == null) return;
        secondsCount = (TestSocketIO.InstaceOrNull?.playTime ?? 0) * 60f;

        // The server's bots are nobody's to play here.
        if (ServerBots && BotManager.InstanceOrNull is { } served) served.isConnectBot = false;
        if (IsFour) isAdmin = FirstSeatIsLocal();
        else
        {
            var withBot = dm.joinPlayerDatas.Any(PlaysBot);
            if (withBot && BotManager.InstanceOrNull is { } bots) bots.isConnectBot = true;
            isAdmin = withBot || dm.playerNo == 1;
        }
        if (InstanceOrNull == null) World.SetInstance(this);

        GameInIt();

        currentPlayerNo = dm.playerNo;
        dicelessPlayerNo = dm.playerNo;

        SetInitialTurn();

        PickDealtList(dm.playerNo);

        for (var q = 1; q <= 4; q++)
        {
            if (playerScores.Length >= q && playerScores[q - 1] is { } label) label.text = "0";
            Score56(q)?.SetActive(false);
        }
        if (timerFillImg1 != null) timerFillImg1.Color = blueColor;

        var boost = dm.modeType == Modes.Boost;
        foreach (var q in QuadrantsInUse())
        {
            if (DieImage(q) is { } die) die.Color = boost ? colorOff : colorOn;
            if (NumberTxt(q) is { } txt) txt.Color = boost ? colorOn : colorOff;
        }
    }

    /// <summary>Paints each quadrant with the colour of the seat it shows.</summary>
    public void GameInIt()
    {
        var dm = Dm;
        if (dm == null) return;
        var local = dm.playerNo;
        if (!IsFour)
        {
            foreach (var q in new[] { 2, 4 })
                if (boxObjs[q - 1] is { } box)
                    foreach (var child in box.Children) child.SetActive(false);
        }
        if (local is < 1 or > 4) return;

        for (var k = 1; k <= 4; k++)
        {
            var seat = SeatOfQuadrant(local, k);
            var (boxArt, line, token, circle) = seat switch
            {
                1 => (blueBoxSprite, blueBoxLineSprite, blueToken, blueCircleSprite),
                2 => (redBoxSprite, redBoxLineSprite, redToken, redCircleSprite),
                3 => (greenBoxSprite, greenBoxLineSprite, greenToken, greenCircleSprite),
                _ => (yellowBoxSprite, yellowBoxLineSprite, yellowToken, yellowCircleSprite),
            };
            boxArt.ApplyTo(BoxImg(k));
            line.ApplyTo(BoxLineImg(k));
            SetTokenImages(BoxTokens(k), token);
            circle.ApplyTo(CircleImg(k));
        }

        var first = QuadrantOfFirstSeat(local);
        LightQuadrant(first);
        for (var q = 1; q <= 4; q++)
        {
            var shown = IsFour || q is 1 or 3;
            IdlePasa(q)?.SetActive(shown && dm.modeType != Modes.Boost);
        }
    }

    public void SetTokenImages(Image[] img, MatchSprite token)
    {
        foreach (var i in img) token.ApplyTo(i);
    }

    /// <summary>Seat 1 opens the match.</summary>
    public void SetInitialTurn()
    {
        var dm = Dm;
        if (dm == null) return;
        playerRoundChecker = 1;
        if (dm.playerNo == 1)
        {
            dm.isDiceClick = true;
            isClickAvaliableDice = 0;
            return;
        }
        dm.isDiceClick = false;
        isClickAvaliableDice = 1;
        if (isAdmin && BotsPlay) GenerateDiceNumberStart_Bot(true);
    }

    /// <summary>A name longer than 13 characters shows its first 10 and "...".</summary>
    public static string UserNameStringManage(string? name)
    {
        if (string.IsNullOrEmpty(name)) return name ?? "";
        return name.Length > 13 ? name[..10] + "..." : name;
    }

    /// <summary>Writes the names, ids and pictures of the seated players onto their quadrants.</summary>
    public void PlayerNameManage()
    {
        var dm = Dm;
        if (dm == null) return;
        var local = dm.playerNo;
        var shown = new List<(int Quadrant, int Entry)>();
        if (!IsFour)
        {
            var mine = local == 3 ? 1 : 0;
            shown.Add((1, mine));
            shown.Add((3, 1 - mine));
        }
        else if (local is >= 1 and <= 4)
        {
            for (var k = 1; k <= 4; k++) shown.Add((k, (local - 1 + k - 1) % 4));
        }
        foreach (var (q, entry) in shown)
        {
            var p = Seated(entry);
            if (p == null) continue;
            if (NameTxt(q) is { } name) name.text = UserNameStringManage(p.userName);
            if (IdTxt(q) is { } id) id.text = p.userId;
            if (subPasaParentImg.Length >= q && subPasaParentImg[q - 1] is { } pic && p.avtar >= 0 && p.avtar < profileSprite.Length)
                pic.Sprite = profileSprite[p.avtar];
        }
    }

    /// <summary>Runs when the match screen starts, before the first frame.</summary>
    void StartSequence()
    {
        clickCounter = 0;
        var face = World.Random.Next(1, 5);
        for (var q = 1; q <= 4; q++) ShowFace(q, face);
        // The lobby's music stops when the match begins.
        SoundManager.InstanceOrNull?.StopBackgroundMusic();
        PlayerNameManage();
        timerObject?.SetActive(Dm?.logoType == 3);
        ShowStartGamePopup();
    }

    public void ShowStartGamePopup()
    {
        var popup = startGamePopup;
        if (popup == null) return;
        popup.SetActive(true);
        popup.LocalScale = Vec2.Zero;
        popup.Sequence()
            .Append(popup.ScaleToLater(Vec2.One, 0.25f).SetEase(Ease.OutBack))
            .AppendInterval(0.75f)
            .Append(popup.ScaleToLater(Vec2.Zero, 0.25f).SetEase(Ease.InBack))
            .AppendCallback(() => popup.SetActive(false));
    }

    /// <summary>A join announced while the match screen is open: prepare the board again.</summary>
    public void PlayerJoined()
    {
        World.TimeScale = 1f;
        pasaSocketList.Clear();
        currentPlayerPasaList.Clear();
        pasaObjects.Clear();
        RestartTimer();
        StartGamePlay();
        ShowFace(1, World.Random.Next(1, 7));
        PlayerNameManage();
    }

    /// <summary>The first token-placement step of Timer and Boost matches.</summary>
    public void TokenAllNumberFirst()
    {
        foreach (var t in currentPlayerPasaList.ToList()) t.PasaOnFirst();
        AutoFourPlayerBackFirst();
    }

    /// <summary>Puts every other player's token on its start square.</summary>
    public void AutoFourPlayerBackFirst()
    {
        foreach (var t in pasaSocketList.ToList())
        {
            if (t.isPlayer) continue;
            t.MoveStart(IsFour ? t.orgParentNo : 3, 1);
        }
    }
}
