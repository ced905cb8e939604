using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// "Pass and play": two to four people at one window, some seats played by bots, offline and free.
/// Every person's seat is a board of its own (a world with the match screen, seated as that person),
/// and the boards are joined by a room in memory, as a free table's boards are by the relay; the
/// window shows the board of the person whose turn it is, so that the seat to play is always at the
/// bottom. Nothing of it reaches a server: the boards' connections end in this process and their
/// HTTP answers nothing.
/// </summary>
public sealed class PassAndPlay : IDisposable
{
    public const int MinSeats = 2, MaxSeats = 4;

    public sealed record Seat(string Name, bool Bot);

    public sealed record Options
    {
        public IReadOnlyList<Seat> Seats { get; init; } = Array.Empty<Seat>();
        public string Mode { get; init; } = "classic";
        public BotType Level { get; init; } = BotType.Medium;
        public int Seed { get; init; } = 1;
        /// <summary>Play time of a Timer match, in minutes.</summary>
        public float PlayMinutes { get; init; } = 5;
        /// <summary>The sounds and the device of the window; every board plays its sounds only while shown.</summary>
        public IAudio? Audio { get; init; }
        public IDevice? Device { get; init; }
        /// <summary>An automated player on every person's seat (tests, headless runs).</summary>
        public bool AutoPlay { get; init; }
        /// <summary>Keep every board's debug lines (building them costs a good part of a match).</summary>
        public bool KeepLog { get; init; }
    }

    /// <summary>The table's seats as asked for: a two-seat board, or a four-seat one.</summary>
    public static string? Check(IReadOnlyList<Seat> seats)
    {
        if (seats.Count is < MinSeats or > MaxSeats) return "Choose 2 to 4 seats";
        if (seats.Count == 3) return "A board has 2 or 4 seats";
        if (seats[0].Bot) return "The first seat is a person's";
        if (seats.Count(s => !s.Bot) < 2) return "Pass and play needs two people";
        for (var i = 0; i < seats.Count; i++)
            if (!seats[i].Bot && NameOf(seats[i].Name).Length == 0) return $"Enter a name for seat {i + 1}";
        return null;
    }

    public const int NameLimit = 16;

    /// <summary>
    /// A seat's name as the boards show it: trimmed, at most 16 characters, and without angle brackets,
    /// since the match's texts read those as their own colour and bold tags.
    /// </summary>
    public static string NameOf(string typed)
    {
        var plain = new string(typed.Where(c => c is not ('<' or '>') && !char.IsControl(c)).ToArray()).Trim();
        return plain.Length <= NameLimit ? plain : plain[..NameLimit].TrimEnd();
    }

    /// <summary>
    /// The seats of <c>play --local N</c>: N people, and a bot in the last seat when N people do not
    /// fill a board (three people play at a four-seat board).
    /// </summary>
    public static IReadOnlyList<Seat> DefaultSeats(int people)
    {
        people = Math.Clamp(people, MinSeats, MaxSeats);
        var seats = new List<Seat>();
        for (var i = 1; i <= people; i++) seats.Add(new Seat("Player " + i, false));
        if (people == 3) seats.Add(new Seat("Bot", true));
        return seats;
    }

    /// <summary>One person's board.</summary>
    public sealed class Board
    {
        internal Board(World world, Log log, string userId, string name, int seat)
        {
            Log = log;
            World = world;
            UserId = userId;
            Name = name;
            SeatIndex = seat;
        }

        public World World { get; }
        /// <summary>The board's debug log, kept in memory.</summary>
        public Log Log { get; }
        public string UserId { get; }
        public string Name { get; }
        /// <summary>Index of the seat in the table's order (0-based).</summary>
        public int SeatIndex { get; }
        public LudoManager? Match => World.Get<LudoManager>();

        /// <summary>This board's person holds the turn (and its die is theirs to tap).</summary>
        public bool HoldsTurn => World.Run(() =>
        {
            var dm = DataManager.InstanceOrNull;
            var lm = LudoManager.InstanceOrNull;
            if (dm == null || lm == null || lm.isOpenWin || World.Screens.ActiveScreen != GameScreen.Name) return false;
            return dm.isDiceClick && (!dm.isFourPlayer || lm.playerRoundChecker == dm.playerNo);
        });

        public bool ShowsResult => World.Run(() => LudoManager.InstanceOrNull?.isOpenWin == true);

        /// <summary>Frames of the room this board's copy of the match refused, and so never showed.</summary>
        public int FramesRefused => World.Run(() => TestSocketIO.InstaceOrNull?.FramesRefused ?? 0);

        /// <summary>The seat the rules rank first on this board's copy of the match (its user id); null without a copy.</summary>
        public string? RankedFirst => World.Run(() => TestSocketIO.InstaceOrNull?.Board?.Model.Ranking().FirstOrDefault()?.UserId);

        /// <summary>What this board's result says to its person ("You won", "You lost", "Draw"); empty before the result.</summary>
        public string Headline => World.Run(() =>
            LudoManager.InstanceOrNull is { isOpenWin: true } lm ? lm.winObject?.GetComponent<MatchWinManager>()?.Headline ?? "" : "");
    }

    readonly InMemoryRelay relay = new();
    readonly List<Board> boards = new();
    readonly OfflineHttp http = new();
    readonly Options options;

    public PassAndPlay(Options o)
    {
        if (Check(o.Seats) is { } problem) throw new ArgumentException(problem);
        VsBotMatch.ModeNumbers(o.Mode);
        options = o;
    }

    public IReadOnlyList<Board> Boards => boards;
    public IReadOnlyList<Seat> Seats => options.Seats;
    public string Mode => options.Mode;

    /// <summary>Requests any board made to a server; there are none to make.</summary>
    public int ServerCalls => http.Calls;

    /// <summary>The board in the window.</summary>
    public Board? Shown { get; private set; }

    /// <summary>The person the screen is to be handed to, while the pass card is up.</summary>
    public string? PassTo { get; private set; }

    /// <summary>Times the card came up.</summary>
    public int Passes { get; private set; }

    /// <summary>What a board's match window chose: again (another match at the same seats), or leave.</summary>
    public string? Choice { get; private set; }

    public bool Over => boards.Count > 0 && boards.All(b => b.ShowsResult);

    /// <summary>Seats everybody and opens the match on every board.</summary>
    public void Start()
    {
        if (boards.Count > 0) throw new InvalidOperationException("started already");
        var (modeType, logoType) = VsBotMatch.ModeNumbers(options.Mode);
        var four = options.Seats.Count == 4;
        for (var i = 0; i < options.Seats.Count; i++)
        {
            var seat = options.Seats[i];
            if (seat.Bot) continue;
            boards.Add(MakeBoard($"local-{i + 1}", NameOf(seat.Name), i));
        }
        var admin = boards[0];
        foreach (var b in boards)
            b.World.Run(() =>
            {
                var dm = DataManager.Instance;
                dm.playerNo = 0;
                dm.numberOfPlayers = four ? 4 : 2;
                dm.tournamentID = TableId;
                dm.modeType = modeType;
                dm.logoType = logoType;
                dm.SetTableSize(four ? 4 : 2);
                TestSocketIO.Instace.playTime = options.PlayMinutes;
                BotManager.Instance.botType = options.Level;
            });

        // Seated in the table's order: a person joins, and a bot sits down where the setup put it,
        // seated by the first person, who plays the bots as a free table's first player does.
        var bots = 0;
        for (var i = 0; i < options.Seats.Count; i++)
        {
            var seat = options.Seats[i];
            if (seat.Bot)
            {
                bots++;
                var botId = admin.UserId[..^1] + "Ludo" + (bots > 1 ? bots.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
                var name = NameOf(seat.Name) is { Length: > 0 } given ? given : "Bot";
                admin.World.Run(() => TestSocketIO.Instace.BotJoinLudoRoom(botId, name, TableId, "0", "bot:" + (i % 7)));
            }
            else
            {
                var board = boards.First(b => b.SeatIndex == i);
                board.World.Run(() => TestSocketIO.Instace.Joinroom());
            }
            StepAll(0.1f);
        }
        if (bots > 0) admin.World.Run(() => BotManager.Instance.isConnectBot = BotManager.Instance.isBotAvalible = true);
        admin.World.Run(() => TestSocketIO.Instace.StartGameData());
        StepAll(0.2f);
        foreach (var b in boards) b.World.Run(() => b.World.Screens.Load(GameScreen.Name));
        StepAll(0.1f);
        Shown = admin;
    }

    const string TableId = "pass-and-play";
    const float SetupFrame = 1f / 30f;

    void StepAll(float seconds)
    {
        for (var t = 0f; t < seconds; t += SetupFrame)
            foreach (var b in boards) b.World.Frame(SetupFrame);
    }

    Board MakeBoard(string userId, string name, int seatIndex)
    {
        var log = Log.Memory(keepDebug: options.KeepLog);
        var world = new World(new WorldOptions { Seed = options.Seed * 31 + seatIndex, Log = log, Settings = SettingsStore.InMemory() });
        Board? made = null;
        world.Services = new NullServices
        {
            Http = http,
            Device = options.Device ?? new NullDevice(),
            Audio = new ShownAudio(options.Audio, () => made != null && Shown == made),
        };
        using (world.Enter())
        {
            GameScreen.Register(world);
            // The board's "lobby" is the window's setup screen: a board that leaves its match comes here.
            world.Screens.Register("Main", _ => { });
            world.Screens.Load("Main");
            var table = world.PersistentRoot.AddChild("PassAndPlaySeat").AddComponent<PassAndPlaySeat>();
            table.session = this;
            var dm = world.PersistentRoot.AddChild("DataManager").AddComponent<DataManager>();
            world.PersistentRoot.AddChild("TestSocketIO").AttachComponent(TestSocketIO.OnThisMachine(() => relay.Connect(world, userId)));
            world.PersistentRoot.AddChild("BotManager").AddComponent<BotManager>();
            dm.playerData.id = userId;
            dm.playerData.firstName = name;
            dm.playerData.balance = "0";
            // Nobody replays a match played at one window: its boards keep no match log.
            TestSocketIO.Instace.UseMatchLog(MatchLog.Discard());
            if (options.AutoPlay) world.PersistentRoot.AddChild("AutoPlayer").AddComponent<AutoPlayer>();
        }
        made = new Board(world, log, userId, name, seatIndex);
        return made;
    }

    /// <summary>
    /// One frame of the window. While the pass card is up nothing moves: no board's clock runs while
    /// the screen changes hands. Otherwise every board runs, and when the turn has gone to another
    /// person than the one looking, the card comes up for them; a bot's turn, or the same person's
    /// next turn, needs none.
    /// </summary>
    public void Frame(float dt)
    {
        if (PassTo != null) return;
        foreach (var b in boards) b.World.Frame(dt);
        // A person put out for their missed turns sees their result, and the others play on: the card
        // comes up for whoever holds the turn next.
        if (Shown == null || Over || (!Shown.ShowsResult && Shown.HoldsTurn)) return;
        if (boards.FirstOrDefault(b => b != Shown && b.HoldsTurn) is { } next)
        {
            Shown = next;
            PassTo = next.Name;
            Passes++;
        }
    }

    /// <summary>Once every board shows the result: runs on until each has said what it says (its panel fills after a moment).</summary>
    public bool SettleResult(float dt, double maxSeconds = 10)
    {
        for (var t = 0.0; t < maxSeconds && boards.Any(b => b.Headline.Length == 0); t += dt)
            foreach (var b in boards) b.World.Frame(dt);
        return boards.All(b => b.Headline.Length > 0);
    }

    /// <summary>The pass card's tap: the person named has the screen.</summary>
    public void Passed() => PassTo = null;

    internal void Chose(string choice) => Choice ??= choice;

    public void Dispose()
    {
        foreach (var b in boards)
            b.World.Run(() =>
            {
                foreach (var n in b.World.PersistentRoot.Children.ToList()) n.Destroy();
            });
        boards.Clear();
        Shown = null;
    }

    /// <summary>A board's HTTP: there is no server in a match at one window.</summary>
    sealed class OfflineHttp : IHttp
    {
        int calls;
        public int Calls => Volatile.Read(ref calls);

        Task<HttpResult> Refuse()
        {
            Interlocked.Increment(ref calls);
            return Task.FromResult(new HttpResult { Outcome = HttpOutcome.ConnectionError, Error = "offline" });
        }

        public Task<HttpResult> Get(string url, IReadOnlyDictionary<string, string>? headers = null) => Refuse();
        public Task<HttpResult> PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, IReadOnlyDictionary<string, string>? headers = null) => Refuse();
        public Task<HttpResult> PostMultipart(string url, IEnumerable<KeyValuePair<string, string>> fields, string fileField, string fileName, byte[] file, string mime, IReadOnlyDictionary<string, string>? headers = null) => Refuse();
        public Task<HttpResult> PostJson(string url, string json, IReadOnlyDictionary<string, string>? headers = null) => Refuse();
        public Task<HttpResult> GetImage(string url) => Refuse();
    }

    /// <summary>The window's audio for the board in the window; the others' sounds would play over it.</summary>
    sealed class ShownAudio(IAudio? inner, Func<bool> shown) : IAudio
    {
        public bool Available => inner?.Available == true;
        public void Play(string channel, string clip, bool loop = false, float volume = 1f)
        {
            if (inner != null && shown()) inner.Play(channel, clip, loop, volume);
        }
        public void Stop(string channel) => inner?.Stop(channel);
        public bool IsPlaying(string channel) => inner?.IsPlaying(channel) == true && shown();
    }
}

/// <summary>
/// A board's end of a pass-and-play table: what its match window's Play Again and Home do, since a
/// board at one window has no lobby of its own.
/// </summary>
public sealed class PassAndPlaySeat : LocalTable
{
    internal PassAndPlay? session;

    public override void PlayAgain() => session?.Chose("again");
    public override void Leave() => session?.Chose("leave");
}
