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

        var lm = SetUp(world, o.Mode, level, o.PlayMinutes);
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
        var moves = socket?.SentCount("LudoData") ?? 0;
        // A round is one turn of each seat; the bot's turns are the ones this client announces.
        var rounds = modeType == Ludo.Rules.Modes.Boost
            ? world.Run(() => GameUIManager.InstanceOrNull?.moveCnt ?? 0)
            : socket?.SentCount("LudoDiceChangeDataBot") ?? 0;
        return new Result(o.Mode, o.Seed, level, localSeat, winner, local, opponent, rounds, moves, audit.Kills, ran, end,
            audit.Violations, errors)
        {
            Log = o.KeepLog ? log.Lines : Array.Empty<string>(),
            LocalLivesLost = lm.cntPlayer1,
            BotLivesLost = lm.cntPlayer2,
        };
    }

    /// <summary>Seats the local player and a bot the way the lobby does for a lone player, and opens the match.</summary>
    public static LudoManager SetUp(World world, string mode, BotType level, float playMinutes = 5)
    {
        var (modeType, logoType) = ModeNumbers(mode);
        using var _ = world.Enter();
        if (!world.Screens.IsRegistered("Main")) world.Screens.Register("Main", _ => { });
        // Nothing of this match goes to a server: no room, no fee, no prize, no leaderboard line.
        if (world.Get<TestSocketIO>() is { } socket) socket.GoOffline();
        else world.PersistentRoot.AddChild("TestSocketIO").AttachComponent(TestSocketIO.Offline());
        var bots = world.Get<BotManager>() ?? world.PersistentRoot.AddChild("BotManager").AddComponent<BotManager>();
        bots.botType = level;
        var you = new MatchStage.Seat(LocalId, "You", 0);
        var bot = new MatchStage.Seat(BotManager.BotIdFor(LocalId), bots.PickBotName(world.Random), world.Random.Next(0, 7));
        var botOpens = world.Random.Next(0, 2) == 0;
        MatchStage.SeatPlayers(world, botOpens ? new[] { bot, you } : new[] { you, bot }, botOpens ? 3 : 1, modeType, logoType, playMinutes);
        bots.isBotAvalible = true;
        bots.isConnectBot = true;
        return MatchStage.LoadGame(world);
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
        if (!World.QuitRequested && World.Screens.ActiveScreen != GameScreen.Name) Next();
    }

    void Next()
    {
        matches++;
        VsBotMatch.SetUp(World, mode, level ?? (BotType)World.Random.Next(0, 3));
    }
}
