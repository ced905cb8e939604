using Ludo.Platform;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>
/// The match controller of the match screen: the board collections, the turn state and its flags,
/// timers and lives, scores and the clock. Split by concern over the LudoManager.*.cs files.
/// </summary>
public partial class LudoManager : Behaviour
{
    public static LudoManager Instance => World.Require.Get<LudoManager>()!;
    public static LudoManager? InstanceOrNull => World.Current?.Get<LudoManager>();

    // ---- the board (designer data and collections) ----

    /// <summary>Path lists: quadrant 1 numberObj, 2 numberObj3, 3 numberObj2, 4 numberObj4.</summary>
    public List<Node> numberObj = new(), numberObj2 = new(), numberObj3 = new(), numberObj4 = new();
    public List<int> orgListNo2 = new(), orgListNo3 = new(), orgListNo4 = new();

    public List<PasaManage> pasaSocketList = new();
    public List<PasaManage> currentPlayerPasaList = new();
    public List<PasaManage> pasaBotPlayer = new();
    public List<Node> pasaObjects = new();
    public List<PasaManage> pasaCollectList = new();
    public List<Node> bluePasaWinList = new(), redPasaWinList = new(), greenPasaWinList = new(), yellowPasaWinList = new();

    // ---- colour art ----

    public MatchSprite blueToken = new("token", MatchColors.Blue), redToken = new("token", MatchColors.Red),
        greenToken = new("token", MatchColors.Green), yellowToken = new("token", MatchColors.Yellow);
    public MatchSprite blueBoxSprite = new("yard", MatchColors.Blue), redBoxSprite = new("yard", MatchColors.Red),
        greenBoxSprite = new("yard", MatchColors.Green), yellowBoxSprite = new("yard", MatchColors.Yellow);
    public MatchSprite blueBoxLineSprite = new("rounded", MatchColors.Blue), redBoxLineSprite = new("rounded", MatchColors.Red),
        greenBoxLineSprite = new("rounded", MatchColors.Green), yellowBoxLineSprite = new("rounded", MatchColors.Yellow);
    public MatchSprite blueCircleSprite = new("circle", MatchColors.Blue), redCircleSprite = new("circle", MatchColors.Red),
        greenCircleSprite = new("circle", MatchColors.Green), yellowCircleSprite = new("circle", MatchColors.Yellow);
    public string[] profileSprite = Enumerable.Range(0, 7).Select(i => "avatar:" + i).ToArray();
    public string[] pasaSprite = Enumerable.Range(1, 6).Select(i => "dice:" + i).ToArray();
    public Rgba colorOn = MatchColors.ColorOn, colorOff = MatchColors.ColorOff, blueColor = MatchColors.Blue;
    public Rgba shadowOff = MatchColors.ShadowOff, lifeOffColor = MatchColors.LifeOff;

    // ---- quadrant widgets (index 0 is quadrant 1) ----

    public Image? box1Img, box2Img, box3Img, box4Img;
    public Image? box1LineImg, box2LineImg, box3LineImg, box4LineImg;
    public Image[] box1Token = Array.Empty<Image>(), box2Token = Array.Empty<Image>(), box3Token = Array.Empty<Image>(), box4Token = Array.Empty<Image>();
    public Image? box1CircleImg, box2CircleImg, box3CircleImg, box4CircleImg;
    public Image[] box1Lifes = Array.Empty<Image>(), box2Lifes = Array.Empty<Image>(), box3Lifes = Array.Empty<Image>(), box4Lifes = Array.Empty<Image>();
    public Node? shadow1, shadow2, shadow3, shadow4;
    public Node? ludo1, ludo2, ludo3, ludo4;
    public Node? idelPasa1, idelPasa2, idelPasa3, idelPasa4;
    public Image? timerFillImg1, timerFillImg2, timerFillImg3, timerFillImg4;
    public Text? player1Txt, player2Txt, player3Txt, player4Txt;
    public Text? player1Id, player2Id, player3Id, player4Id;
    public Image?[] subPasaParentImg = new Image?[4];
    public Text?[] playerScores = new Text?[4];
    public Node? score56Anim1, score56Anim2, score56Anim3, score56Anim4;
    /// <summary>The four boxes of the quadrants (their children are hidden in two-player matches).</summary>
    public Node?[] boxObjs = new Node?[4];

    // ---- dice ----

    public Image? pasaImage1, pasaImage2, pasaImage3, pasaImage4;
    public Node? pasa1, pasa2, pasa3, pasa4;
    public Text? pasaNoTxt, pasaNoTxt2, pasaNoTxt3, pasaNoTxt4;

    // ---- other screen objects ----

    public Text? timerTxt;
    public Node? timerObject;
    public Node? startGamePopup;
    /// <summary>The not-your-turn notice; a fresh copy is placed under <see cref="notATurnParent"/> each time.</summary>
    public Template? notATurnObj;
    public Node? notATurnParent;
    public Template? generatePasaFireParticles;
    public Node? winObject;

    // ---- turn state ----

    public int playerRoundChecker = 1;
    public int currentPlayerNo;
    public int pasaCurrentNo;
    public int isClickAvaliableDice = 1;
    public bool isPathClick;
    public bool isPathClickAvaliable;
    public bool isCheckEnter;
    public bool isBotTurn;
    public int clickCounter;
    public bool isSixObtained;
    public int isSix1, isSix2;
    public bool isSix;
    public bool isDicelessKillTimeFree;
    public bool isAdmin;
    public bool isAdminPause;
    /// <summary>A seat has been vacated during the match (the admin moved on).</summary>
    public bool isSeatLeft;

    // ---- timers and lives ----

    /// <summary>Length of a turn in seconds (designer value).</summary>
    public float timerSpeed = 15f;
    public bool isTimeEnter;
    public bool isLifeEnter;
    public int cntPlayer1, cntPlayer2, cntPlayer3, cntPlayer4;
    public bool isOtherPlayLeft;

    // ---- scores and clock ----

    public int playerScoreCnt1, playerScoreCnt2, playerScoreCnt3, playerScoreCnt4;
    public float secondsCount;
    public int flag;
    /// <summary>The result screen is open: the rings and the clock stop.</summary>
    public bool isOpenWin;

    static DataManager? Dm => DataManager.InstanceOrNull;
    int LocalSeat => Dm?.playerNo ?? 0;
    bool IsFour => Dm?.isFourPlayer ?? false;
    bool IsBoost => Dm?.modeType == Modes.Boost;

    protected override void Awake()
    {
        World.SetInstance(this);
        if (orgListNo2.Count == 0) orgListNo2 = BoardLayout.NumberTable(2);
        if (orgListNo3.Count == 0) orgListNo3 = BoardLayout.NumberTable(3);
        if (orgListNo4.Count == 0) orgListNo4 = BoardLayout.NumberTable(4);
        // Four-player: the first seated player is admin; everybody else leaves the bots to the admin.
        if (IsFour && !FirstSeatIsLocal() && BotManager.InstanceOrNull is { } bots) bots.isConnectBot = false;
        StartGamePlay();
    }

    protected override void Start() => StartSequence();

    protected override void OnDestroy() => World.Release(this);

    protected override void FixedUpdate()
    {
        if (isOpenWin) return;
        if (Dm?.logoType == 3)
        {
            Timer();
            // The clock has run out: no turn runs out any more while the last walk ends.
            if (flag == 1)
            {
                ServerWaitStep(clockOut: true);
                return;
            }
        }
        foreach (var ring in RingsInUse()) DecreaseFillImageTime(ring);
        ServerWaitStep(clockOut: false);
    }

    protected override void Update()
    {
        AnimateDice();
        AnimateGlows();
    }

    // ---- board helpers ----

    /// <summary>The path list of a quadrant, in the designer's pairing.</summary>
    public List<Node> PathList(int quadrant) => quadrant switch
    {
        1 => numberObj,
        2 => numberObj3,
        3 => numberObj2,
        4 => numberObj4,
        _ => new List<Node>(),
    };

    /// <summary>Screen position of a board number; everything above 51 reads the square quadrant 1 skips.</summary>
    public Vec2 PositionOfBoardNumber(int n)
    {
        if (n >= 1 && n <= 51 && n - 1 < numberObj.Count) return numberObj[n - 1].LocalPosition;
        if (n >= 52 && numberObj2.Count > 25) return numberObj2[25].LocalPosition;
        return Vec2.Zero;
    }

    /// <summary>Colour number 1 to 4 of a token picture, or 0.</summary>
    public int ColourOfPicture(Image? image)
    {
        if (blueToken.IsOn(image)) return 1;
        if (redToken.IsOn(image)) return 2;
        if (greenToken.IsOn(image)) return 3;
        if (yellowToken.IsOn(image)) return 4;
        return 0;
    }

    public List<Node>? WinListOf(int colour) => colour switch
    {
        1 => bluePasaWinList,
        2 => redPasaWinList,
        3 => greenPasaWinList,
        4 => yellowPasaWinList,
        _ => null,
    };

    public bool AnyWinListFull() =>
        bluePasaWinList.Count >= 4 || redPasaWinList.Count >= 4 || greenPasaWinList.Count >= 4 || yellowPasaWinList.Count >= 4;

    bool FirstSeatIsLocal()
    {
        var dm = Dm;
        return dm != null && dm.joinPlayerDatas.Count > 0 && dm.joinPlayerDatas[0].userId == dm.playerData.id;
    }

    JoinPlayerData? Seated(int index)
    {
        var seats = Dm?.joinPlayerDatas;
        return seats != null && index >= 0 && index < seats.Count ? seats[index] : null;
    }

    internal static bool IsBot(JoinPlayerData? p) => p != null && p.userId.Contains("Ludo");

    internal bool BotsPlay => BotManager.InstanceOrNull?.isConnectBot == true && !ServerBots;

    /// <summary>The server plays this room's bots: no client does, and every board shows a bot as another player.</summary>
    internal bool ServerBots => TestSocketIO.InstaceOrNull?.serverBots == true;

    /// <summary>A seat whose turns this client plays for a bot, if it is the admin: a bot the server does not play.</summary>
    bool PlaysBot(JoinPlayerData? p) => !ServerBots && IsBot(p);

    // ---- sounds ----

    /// <summary>
    /// Plays a match effect through SoundManager, named by its operation there: every effect has a
    /// channel of its own (a step never cuts off the tick) and SoundManager honours the sound switch.
    /// </summary>
    public void PlaySound(string sound)
    {
        var sounds = SoundManager.InstanceOrNull;
        if (sounds == null) return;
        switch (sound)
        {
            case nameof(SoundManager.RollDice_Start_Sound): sounds.RollDice_Start_Sound(); break;
            case nameof(SoundManager.TickTimerSound): sounds.TickTimerSound(); break;
            case nameof(SoundManager.TimeOutSound): sounds.TimeOutSound(); break;
            case nameof(SoundManager.TokenMoveSound): sounds.TokenMoveSound(); break;
            case nameof(SoundManager.TokenHomeSound): sounds.TokenHomeSound(); break;
            case nameof(SoundManager.TokenKillSound): sounds.TokenKillSound(); break;
            case nameof(SoundManager.UserTurnSound): sounds.UserTurnSound(); break;
            default: World.Log.Debug("No match sound " + sound); break;
        }
    }

    /// <summary>The dice clip ends when the number is shown.</summary>
    internal static void StopRollSound() => SoundManager.InstanceOrNull?.RollDice_Stop_Sound();

    /// <summary>The turn sound, then the buzz (SoundManager checks the switch and the platform).</summary>
    internal void TurnSoundAndBuzz()
    {
        PlaySound(nameof(SoundManager.UserTurnSound));
        SoundManager.InstanceOrNull?.TurnVibrate();
    }

    public void StopTickSound()
    {
        tickRoutine = StopRoutine(tickRoutine);
        SoundManager.InstanceOrNull?.TickTimerStop();
    }

    Routine? StopRoutine(Routine? r)
    {
        if (r != null) StopCoroutine(r);
        return null;
    }

    // ---- the per-quadrant views ----

    internal Image? Ring(int q) => q switch { 1 => timerFillImg1, 2 => timerFillImg2, 3 => timerFillImg3, 4 => timerFillImg4, _ => null };
    internal Image[] Lifes(int q) => q switch { 1 => box1Lifes, 2 => box2Lifes, 3 => box3Lifes, 4 => box4Lifes, _ => Array.Empty<Image>() };
    internal Node? Shadow(int q) => q switch { 1 => shadow1, 2 => shadow2, 3 => shadow3, 4 => shadow4, _ => null };
    internal Node? DieMarker(int q) => q switch { 1 => ludo1, 2 => ludo2, 3 => ludo3, 4 => ludo4, _ => null };
    internal Node? IdlePasa(int q) => q switch { 1 => idelPasa1, 2 => idelPasa2, 3 => idelPasa3, 4 => idelPasa4, _ => null };
    internal Image? BoxImg(int q) => q switch { 1 => box1Img, 2 => box2Img, 3 => box3Img, 4 => box4Img, _ => null };
    internal Image? BoxLineImg(int q) => q switch { 1 => box1LineImg, 2 => box2LineImg, 3 => box3LineImg, 4 => box4LineImg, _ => null };
    internal Image[] BoxTokens(int q) => q switch { 1 => box1Token, 2 => box2Token, 3 => box3Token, 4 => box4Token, _ => Array.Empty<Image>() };
    internal Image? CircleImg(int q) => q switch { 1 => box1CircleImg, 2 => box2CircleImg, 3 => box3CircleImg, 4 => box4CircleImg, _ => null };
    internal Text? NameTxt(int q) => q switch { 1 => player1Txt, 2 => player2Txt, 3 => player3Txt, 4 => player4Txt, _ => null };
    internal Text? IdTxt(int q) => q switch { 1 => player1Id, 2 => player2Id, 3 => player3Id, 4 => player4Id, _ => null };
    internal Image? DieImage(int q) => q switch { 1 => pasaImage1, 2 => pasaImage2, 3 => pasaImage3, 4 => pasaImage4, _ => null };
    internal Node? DieFrame(int q) => q switch { 1 => pasa1, 2 => pasa2, 3 => pasa3, 4 => pasa4, _ => null };
    internal Text? NumberTxt(int q) => q switch { 1 => pasaNoTxt, 2 => pasaNoTxt2, 3 => pasaNoTxt3, 4 => pasaNoTxt4, _ => null };
    internal Node? Score56(int q) => q switch { 1 => score56Anim1, 2 => score56Anim2, 3 => score56Anim3, 4 => score56Anim4, _ => null };

    /// <summary>Quadrants in use: 1 and 3 in a two-player match, all four otherwise.</summary>
    static readonly int[] FourQuadrants = { 1, 2, 3, 4 }, TwoQuadrants = { 1, 3 };

    /// <summary>The seats' quadrants. Shared arrays (asked for every fixed step): read them, never change them.</summary>
    internal int[] QuadrantsInUse() => IsFour ? FourQuadrants : TwoQuadrants;

    internal Rings RingsInUse() => new(this);

    /// <summary>The timer rings of the seats in use; a struct so that walking them every fixed step allocates nothing.</summary>
    internal readonly struct Rings(LudoManager lm)
    {
        public Enumerator GetEnumerator() => new(lm, lm.QuadrantsInUse());

        public bool Any(Func<Image, bool> test)
        {
            foreach (var r in this) if (test(r)) return true;
            return false;
        }

        public struct Enumerator(LudoManager lm, int[] quadrants)
        {
            int i = -1;
            public Image Current { get; private set; } = null!;

            public bool MoveNext()
            {
                while (++i < quadrants.Length)
                    if (lm.Ring(quadrants[i]) is { } r) { Current = r; return true; }
                return false;
            }
        }
    }

    internal int LivesLost(int q) => q switch { 1 => cntPlayer1, 2 => cntPlayer2, 3 => cntPlayer3, 4 => cntPlayer4, _ => 0 };

    internal void SetLivesLost(int q, int v)
    {
        switch (q)
        {
            case 1: cntPlayer1 = v; break;
            case 2: cntPlayer2 = v; break;
            case 3: cntPlayer3 = v; break;
            case 4: cntPlayer4 = v; break;
        }
    }
}
