using System.Text.Json.Nodes;
using Ludo.Platform;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>
/// A two-player match of the autoplayer against a bot, without the lobby: a world of its own with
/// offline services and in-memory settings, seated the way the lobby seats a lone player with a bot
/// (in about half the matches the bot takes seat 1), stepped on a manual clock until a result.
/// </summary>
public static class VsBotMatch
{
    public static readonly string[] Modes = { "classic", "boost", "tournament", "timer" };

    /// <summary>The table figures of a mode: (modeType, logoType).</summary>
    public static (int ModeType, int LogoType) ModeNumbers(string mode) => mode switch
    {
        "classic" => (1, 0),
        "boost" => (3, 1),
        "tournament" => (1, 2),
        "timer" => (2, 3),
        _ => throw new ArgumentException("unknown mode " + mode),
    };

    public sealed record Options
    {
        public string Mode { get; init; } = "classic";
        public int Seed { get; init; } = 1;
        /// <summary>Bot level; none: the seed picks one.</summary>
        public BotType? Level { get; init; }
        /// <summary>Game seconds a frame stands for.</summary>
        public float FrameSeconds { get; init; } = 1f / 30f;
        /// <summary>A match still running after this much game time is reported as unfinished.</summary>
        public double MaxGameSeconds { get; init; } = 4 * 3600;
        /// <summary>Play time of a Timer table, in minutes.</summary>
        public float PlayMinutes { get; init; } = 5;
        public bool Audit { get; init; } = true;
        /// <summary>Called once a frame with the match world, as a real clock would pace it.</summary>
        public Action<double>? Pace { get; init; }
        /// <summary>Keep the match's debug log in the result.</summary>
        public bool KeepLog { get; init; }
        /// <summary>Called after every frame with the match controller, for tracing a match.</summary>
        public Action<LudoManager, double>? AfterFrame { get; init; }
    }

    public sealed record Result(
        string Mode, int Seed, BotType Level, int LocalSeat, string Winner, int LocalScore, int BotScore,
        int Rounds, int Moves, int Kills, double GameSeconds, string End, IReadOnlyList<string> Violations, IReadOnlyList<string> Errors)
    {
        public IReadOnlyList<string> Log { get; init; } = Array.Empty<string>();
        /// <summary>
        /// Where the board's own figures (scores, lives) differ from the rules' (its copy of the match), which
        /// the result's figures are: the board's controllers still keep some of their own.
        /// </summary>
        public IReadOnlyList<string> BoardDiffers { get; init; } = Array.Empty<string>();
        public int LocalLivesLost { get; init; }
        public int BotLivesLost { get; init; }
        public bool Finished => End != "unfinished";

        public string Summary() =>
            $"{Mode} seed {Seed}: winner {Winner} ({End}), scores you {LocalScore} bot {BotScore}, rounds {Rounds}, moves {Moves}, " +
            $"kills {Kills}, bot {Level.ToString().ToLowerInvariant()}, you in seat {LocalSeat}, {GameSeconds:0} s of play" +
            (Violations.Count + Errors.Count > 0 ? $", {Violations.Count} broken rules, {Errors.Count} errors" : "");
    }

    public const string LocalId = "p-you1";

    public static Result Play(Options o)
    {
        var (modeType, logoType) = ModeNumbers(o.Mode);
        // Debug lines only when asked for: building a line per message was a good part of what a match allocated.
        var log = Log.Memory(keepDebug: o.KeepLog);
        var world = new World(new WorldOptions { Seed = o.Seed, Log = log, Settings = SettingsStore.InMemory() });
        world.Services = new NullServices();
        var level = o.Level ?? (BotType)(Math.Abs(o.Seed) % 3);

        SetUp(world, o.Mode, level, o.PlayMinutes);
        var lm = WaitForMatch(world, o.FrameSeconds) ?? throw new InvalidOperationException("the match against the bot did not open");
        // Nobody replays an offline match against a bot: keep no match log, unless the debug log is kept too.
        if (!o.KeepLog) world.Run(() => TestSocketIO.InstaceOrNull)?.UseMatchLog(MatchLog.Discard());
        var auto = world.Run(() => world.PersistentRoot.AddChild("AutoPlayer").AddComponent<AutoPlayer>());
        var localSeat = world.Run(() => DataManager.Instance.playerNo);

        var audit = new MatchAudit();
        var ran = 0.0;
        string end = "unfinished";
        var errors = new List<string>();
        try
        {
            while (ran < o.MaxGameSeconds)
            {
                world.Frame(o.FrameSeconds);
                ran += o.FrameSeconds;
                o.Pace?.Invoke(ran);
                if (world.Screens.ActiveScreen != GameScreen.Name) { end = "left"; break; }
                if (o.Audit) audit.Check(lm);
                o.AfterFrame?.Invoke(lm, ran);
                if (lm.isOpenWin) { end = EndOf(lm, modeType, logoType); break; }
            }
        }
        catch (Exception ex)
        {
            errors.Add(ex.ToString());
            end = "crashed";
        }
        errors.AddRange(log.Lines.Where(l => l.Contains(" failed: ", StringComparison.Ordinal)));

        int local = lm.playerScoreCnt1, opponent = lm.playerScoreCnt3;
        var winner = end switch
        {
            "left" => "bot",
            "unfinished" or "crashed" => "none",
            _ when lm.isOtherPlayLeft => "you",
            "all home" => lm.currentPlayerPasaList.Count == 0 ? "you" : "bot",
            _ => local > opponent ? "you" : local < opponent ? "bot" : "draw",
        };
        var socket = world.Run(() => TestSocketIO.InstaceOrNull);
        var violations = audit.Violations.Concat(ModelDisagrees(socket, end, winner)).ToList();
        int localLives = lm.cntPlayer1, botLives = lm.cntPlayer2;
        var differences = new List<string>();
        // The result is the rules' (the board's copy of the match); what the board showed is held against it.
        if (end is not ("unfinished" or "crashed" or "left") && socket?.Board?.Model is { } model
            && model.Seated.Concat(model.Departed).ToList() is var all
            && all.FirstOrDefault(x => x.UserId == LocalId) is { } you && all.FirstOrDefault(x => x.UserId != LocalId) is { } bot)
        {
            if ((you.Score, bot.Score) != (local, opponent))
                differences.Add($"the board shows scores you {local} bot {opponent}, the rules {you.Score} and {bot.Score}");
            if ((you.LivesLost, bot.LivesLost) != (localLives, botLives))
                differences.Add($"the board shows lives lost you {localLives} bot {botLives}, the rules {you.LivesLost} and {bot.LivesLost}");
            (local, opponent, localLives, botLives) = (you.Score, bot.Score, you.LivesLost, bot.LivesLost);
            var first = model.Ranking()[0];
            winner = model.Finisher == null && model.Seated.Count == 2 && model.Seated[0].Score == model.Seated[1].Score ? "draw"
                : first == you ? "you" : "bot";
        }
        var moves = socket?.SentCount("LudoData") ?? 0;
        // A round is one turn of each seat; the bot's turns are the ones this client announces.
        var rounds = modeType == Ludo.Rules.Modes.Boost
            ? world.Run(() => GameUIManager.InstanceOrNull?.moveCnt ?? 0)
            : socket?.SentCount("LudoDiceChangeDataBot") ?? 0;
        return new Result(o.Mode, o.Seed, level, localSeat, winner, local, opponent, rounds, moves, audit.Kills, ran, end,
            violations, errors)
        {
            Log = o.KeepLog ? log.Lines : Array.Empty<string>(),
            BoardDiffers = differences,
            LocalLivesLost = localLives,
            BotLivesLost = botLives,
        };
    }

    /// <summary>
    /// The board's copy of the match (the rules model over the room's frames) against what the board
    /// showed: a frame it refused, or a winner it does not rank first, is a rule the board broke.
    /// </summary>
    static IEnumerable<string> ModelDisagrees(TestSocketIO? socket, string end, string winner)
    {
        if (end is "unfinished" or "crashed" or "left") yield break;
        if (socket?.Board is not { } copy)
        {
            yield return "the board kept no copy of the match";
            yield break;
        }
        if (socket.FramesRefused > 0) yield return $"the board's copy refused {socket.FramesRefused} of the room's frames";
        if (winner == "draw") yield break;
        var first = copy.Model.Ranking().FirstOrDefault()?.UserId;
        var ranked = first == LocalId ? "you" : "bot";
        if (ranked != winner) yield return $"the board shows {winner} winning, the rules rank {ranked} first ({copy.Model.EndReason ?? "no end"})";
    }

    /// <summary>What the window shows for the frame or two the room takes to seat a new match.</summary>
    public const string SeatingScreen = "VsBotSeating";

    /// <summary>The table a match against a bot is played at, in its room on this machine.</summary>
    public const string TableId = "vs-bot";

    /// <summary>
    /// Seats the local player and a bot at a room on this machine, as the lobby seats a lone player with
    /// a bot (in about half the matches the bot takes seat 1), and opens the match once the room has
    /// answered (a frame or two later). The room plays the part of the relay: every frame the board
    /// sends comes back to it in order, as at a free table, and nothing leaves the machine.
    /// </summary>
    public static void SetUp(World world, string mode, BotType level, float playMinutes = 5)
    {
        var (modeType, logoType) = ModeNumbers(mode);
        using var _ = world.Enter();
        if (!world.Screens.IsRegistered("Main")) world.Screens.Register("Main", _ => { });
        // The last match's screen goes first: its controllers would take the new room's seating for theirs.
        if (!world.Screens.IsRegistered(SeatingScreen)) world.Screens.Register(SeatingScreen, w => LobbyUi.Backdrop(w.Canvas));
        if (world.Screens.ActiveScreen == GameScreen.Name) world.Screens.Load(SeatingScreen);
        // One room keeper for the table: each match gets a room of its own name, as the relay gives one,
        // so that nothing of the last room's numbering is taken for the new one's.
        var last = world.Get<VsBotSeating>();
        var room = last?.room ?? new InMemoryRelay();
        // The last match's bot gets up first: seated still, its id would take its old seat back.
        last?.Close();
        Func<ISocketIO> connect = () => room.Connect(world, LocalId);
        if (world.Get<TestSocketIO>() is { } existing) existing.UseRoomOnThisMachine(connect);
        else world.PersistentRoot.AddChild("TestSocketIO").AttachComponent(TestSocketIO.OnThisMachine(connect));
        var socket = world.Get<TestSocketIO>()!;
        var dm = world.Get<DataManager>() ?? world.PersistentRoot.AddChild("DataManager").AddComponent<DataManager>();
        var bots = world.Get<BotManager>() ?? world.PersistentRoot.AddChild("BotManager").AddComponent<BotManager>();
        bots.botType = level;
        var botId = BotManager.BotIdFor(LocalId);
        var botName = bots.PickBotName(world.Random);
        var botAvatar = world.Random.Next(0, 7);
        var botOpens = world.Random.Next(0, 2) == 0;

        dm.ResetRoomData();
        dm.joinPlayerDatas.Clear();
        dm.playerData.id = LocalId;
        dm.playerData.firstName = "You";
        dm.playerNo = 0;
        dm.numberOfPlayers = 2;
        dm.SetTableSize(2);
        dm.modeType = modeType;
        dm.logoType = logoType;
        dm.tournamentID = TableId;
        socket.playTime = playMinutes;

        // The bot's seat is held by a connection of the table's own, which says nothing after its join:
        // the local player, the room's only person, plays it, as the first player of a free table does.
        var botSeat = room.Connect(world, botId);
        botSeat.Connect();
        void BotJoins() => botSeat.Emit("join", new JsonObject
        {
            ["userId"] = botId, ["name"] = botName, ["balance"] = "0", ["lobbyId"] = TableId, ["maxp"] = 2, ["avtar"] = botAvatar, ["waitTime"] = 0,
        });
        if (botOpens) BotJoins();
        socket.Joinroom();
        if (!botOpens) BotJoins();

        bots.isBotAvalible = true;
        bots.isConnectBot = true;
        var seating = world.PersistentRoot.AddChild("VsBotSeating").AddComponent<VsBotSeating>();
        seating.room = room;
        seating.botSeat = botSeat;
    }

    /// <summary>Plays frames of a match world until the match against a bot is open.</summary>
    public static LudoManager? WaitForMatch(World world, float frameSeconds, double maxSeconds = 10)
    {
        for (var t = 0.0; t < maxSeconds; t += frameSeconds)
        {
            if (world.Get<LudoManager>() is { } lm && world.Screens.ActiveScreen == GameScreen.Name) return lm;
            world.Frame(frameSeconds);
        }
        return world.Get<LudoManager>();
    }

    static string EndOf(LudoManager lm, int modeType, int logoType)
    {
        if (lm.isOtherPlayLeft) return "bot out of time";
        if (lm.AnyWinListFull() || lm.currentPlayerPasaList.Count == 0) return "all home";
        if (modeType == Ludo.Rules.Modes.Boost) return "24 rounds";
        if (logoType == 3) return "time over";
        return "result";
    }
}

/// <summary>
/// The window's table against a bot (<c>play --vs-bot</c>): opens a match; its result stays on screen
/// until the player chooses: Play Again opens the next match against another bot, Home (or leaving the
/// match) closes the table, and with it the window, as there is no lobby behind it.
/// </summary>
public sealed class VsBotTable : LocalTable
{
    public static new VsBotTable? InstanceOrNull => World.Current?.Get<VsBotTable>();

    public string mode = "classic";
    public BotType? level;

    /// <summary>Matches opened at this table so far.</summary>
    public int matches;

    public static VsBotTable Open(World world, string mode, BotType? level)
    {
        using var _ = world.Enter();
        var table = world.PersistentRoot.AddChild("VsBotTable").AddComponent<VsBotTable>();
        table.mode = mode;
        table.level = level;
        table.Next();
        return table;
    }

    protected override void Awake()
    {
        base.Awake();
        World.SetInstance(this);
    }

    protected override void OnDestroy()
    {
        World.Release(this);
        base.OnDestroy();
    }

    public override void PlayAgain() => Next();

    public override void Leave()
    {
        World.Log.Debug("Leaving the table against a bot");
        World.Quit();
    }

    // A match that ended some other way than by the player's choice (given up after a pause, say)
    // is not a reason to show the online lobby with an offline connection: the table deals again.
    protected override void Update()
    {
        if (World.QuitRequested || World.Get<VsBotSeating>() is { Opened: false }) return;
        if (World.Screens.ActiveScreen != GameScreen.Name) Next();
    }

    void Next()
    {
        matches++;
        VsBotMatch.SetUp(World, mode, level ?? (BotType)World.Random.Next(0, 3));
    }
}

/// <summary>
/// The start of a match against a bot: once the room on this machine has seated both, the match is
/// started there and its screen opened. It stays for the match, holding the room and the bot's seat.
/// </summary>
public sealed class VsBotSeating : Behaviour
{
    internal InMemoryRelay? room;
    internal ISocketIO? botSeat;

    /// <summary>The table's room keeper, which plays the relay's part for this table's matches.</summary>
    public InMemoryRelay? Room => room;
    bool opened;

    /// <summary>The room has seated both and the match is open.</summary>
    public bool Opened => opened;

    protected override void Awake()
    {
        World.Get<VsBotSeating>()?.Node.Destroy();
        World.SetInstance(this);
        DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        World.Release(this);
        Close();
    }

    /// <summary>The bot leaves the room: the match is over, or another is being seated.</summary>
    internal void Close()
    {
        botSeat?.Disconnect();
        botSeat = null;
    }

    protected override void Update()
    {
        if (opened) return;
        var socket = TestSocketIO.InstaceOrNull;
        var dm = DataManager.InstanceOrNull;
        if (socket == null || dm == null || socket.roomid.Length == 0 || dm.joinPlayerDatas.Count < 2) return;
        opened = true;
        socket.StartGameBot(socket.roomid, VsBotMatch.TableId);
        MatchStage.LoadGame(World);
    }
}
