using System.Text.Json.Nodes;
using Ludo.Game;
using Ludo.Platform;

namespace Ludo.Game.Tests.Net;

/// <summary>One player's app: a world with its own controllers and socket.</summary>
public sealed class NetClient
{
    public required World World { get; init; }
    public required Log Log { get; init; }
    public required string Id { get; init; }
    public required DataManager Dm { get; init; }
    public required TestSocketIO Socket { get; init; }
    public ISocketIO? Connection { get; set; }
    /// <summary>A paused app (in the background) is not stepped.</summary>
    public bool Stepped { get; set; } = true;
    public float TappedAt = -100;
    /// <summary>The simple player leaves this client alone.</summary>
    public bool AutoPlayBlocked { get; set; }

    public LudoManager? Lm => World.Get<LudoManager>();
    public LudoManager Match => Lm ?? throw new InvalidOperationException(Id + " has no match open");
    public T Get<T>(Func<T> f) => World.Run(f);
    public void Do(Action a) => World.Run(a);
    public string Screen => World.Screens.ActiveScreen;
    public InMemoryRelay.Socket Wire => Connection is LaggySocket lag ? lag.Wire : (InMemoryRelay.Socket)Connection!;

    /// <summary>What this client's board says, in terms every client shares: seats, not quadrants.</summary>
    public string Board() => Get(() =>
    {
        var lm = Match;
        var four = Dm.isFourPlayer;
        var parts = new List<string>();
        foreach (var t in lm.pasaSocketList.Where(t => !t.IsDestroyed).OrderBy(t => t.updatedPlayerNo).ThenBy(t => t.playerSubNo))
            parts.Add($"s{t.updatedPlayerNo}.{t.playerSubNo}={t.pasaCurrentNo}");
        for (var q = 1; q <= 4; q++)
        {
            var first = lm.BoxTokens(q).Select(i => i.Node.IsDestroyed ? null : i.Node.GetComponent<PasaManage>()).FirstOrDefault(p => p != null);
            if (first == null || (!four && q is 2 or 4)) continue;
            var score = q switch { 1 => lm.playerScoreCnt1, 2 => lm.playerScoreCnt2, 3 => lm.playerScoreCnt3, _ => lm.playerScoreCnt4 };
            var lives = four ? lm.LivesLost(q) : (q == 1 ? lm.cntPlayer1 : lm.cntPlayer2);
            parts.Add($"score{first.updatedPlayerNo}={score} lives{first.updatedPlayerNo}={lives}");
        }
        var turn = four ? lm.playerRoundChecker : (Dm.isDiceClick ? Dm.playerNo : (Dm.playerNo == 1 ? 3 : 1));
        parts.Add("turn=" + turn);
        return string.Join(" ", parts.OrderBy(p => p, StringComparer.Ordinal));
    });

    public bool AnyMoving() => Get(() => Lm?.pasaSocketList.Any(t => !t.IsDestroyed && t.isMoving) ?? false);
}

/// <summary>
/// Several players' apps joined by the in-memory relay, stepped together on one manual clock, with a
/// simple player for each: roll when it is your turn, then move the first token that can use the roll.
/// </summary>
public sealed class NetTable
{
    public const float FrameDt = 1f / 30f;
    public const string Table = "table-1";

    public InMemoryRelay Relay { get; } = new();
    public List<NetClient> Clients { get; } = new();
    public float Now { get; private set; }
    /// <summary>Every hand-over any client sent: the moment to compare the boards.</summary>
    public int HandOvers { get; private set; }
    public bool AutoPlay { get; set; } = true;

    /// <summary>Real milliseconds each table frame takes, so that a real network can deliver in between.</summary>
    public int RealMsPerFrame { get; set; }

    /// <summary>Makes a client's connection; the in-memory relay unless a test says otherwise.</summary>
    public Func<World, string, ISocketIO>? Sockets { get; set; }

    public NetClient Add(string id, string name, int seed)
    {
        var log = Log.Memory();
        var world = new World(new WorldOptions { Seed = seed, Log = log, Settings = SettingsStore.InMemory() });
        NetClient? client = null;
        world.Services = new NullServices
        {
            SocketFactory = () =>
            {
                var s = Sockets?.Invoke(world, id) ?? Relay.Connect(world, id);
                if (client != null) client.Connection = s;
                return s;
            },
        };
        world.Settings.SetProtectedString("token", "token-" + id);
        using (world.Enter())
        {
            if (!world.Screens.IsRegistered(GameScreen.Name)) GameScreen.Register(world);
            world.Screens.Register("Main", w => w.Canvas.AddChild("Lobby"));
            world.Screens.Load("Main");
        }
        var dm = world.Run(() => world.PersistentRoot.AddChild("DataManager").AddComponent<DataManager>());
        var sock = world.Run(() => world.PersistentRoot.AddChild("TestSocketIO").AddComponent<TestSocketIO>());
        world.Run(() => world.PersistentRoot.AddChild("BotManager").AddComponent<BotManager>());
        client = new NetClient { World = world, Log = log, Id = id, Dm = dm, Socket = sock, Connection = sock.socket_ };
        world.Run(() =>
        {
            dm.playerData.id = id;
            dm.playerData.firstName = name;
            dm.playerData.balance = "100";
        });
        Clients.Add(client);
        return client;
    }

    /// <summary>Every client picks the table and joins, as the lobby's Join button does.</summary>
    public void JoinAll(int seats, int modeType = 1, int logoType = 0, float playMinutes = 5)
    {
        foreach (var c in Clients)
        {
            c.Do(() =>
            {
                c.Dm.playerNo = 0;
                c.Dm.numberOfPlayers = seats;
                c.Dm.tournamentID = Table;
                c.Dm.modeType = modeType;
                c.Dm.logoType = logoType;
                c.Dm.SetTableSize(seats);
                c.Socket.playTime = playMinutes;
                c.Socket.Joinroom();
            });
            Step(0.1f);
        }
        Step(0.2f);
    }

    /// <summary>One client picks the table and joins.</summary>
    public void JoinAllOne(NetClient c, int seats) => c.Do(() =>
    {
        c.Dm.playerNo = 0;
        c.Dm.numberOfPlayers = seats;
        c.Dm.tournamentID = Table;
        c.Dm.modeType = 1;
        c.Dm.SetTableSize(seats);
        c.Socket.playTime = 5;
        c.Socket.Joinroom();
    });

    /// <summary>The first player seats bots and starts; everybody opens the match screen.</summary>
    public void Start(params (string Id, string Name)[] bots)
    {
        // The room's first player seats the bots and starts (over a lagging network it need not be the first to ask).
        var first = Clients.FirstOrDefault(c => c.Dm.playerNo == 1) ?? Clients[0];
        foreach (var (id, name) in bots) first.Do(() => first.Socket.BotJoinLudoRoom(id, name, Table, "10", "bot:1"));
        // The lobby switches bot play on for the client that seats them, the admin.
        if (bots.Length > 0) first.Do(() => BotManager.Instance.isConnectBot = true);
        Step(0.2f);
        first.Do(() => first.Socket.StartGameData());
        Step(0.2f);
        foreach (var c in Clients) c.Do(() => c.World.Screens.Load(GameScreen.Name));
        Step(0.1f);
    }

    /// <summary>Runs after every table frame.</summary>
    public Action? EveryFrameCheck { get; set; }
    /// <summary>The server's own clock, each frame before the clients: it sends the frames that have come due (a bot's).</summary>
    public Action? ServerClock { get; set; }

    public void Frame()
    {
        if (RealMsPerFrame > 0) Thread.Sleep(RealMsPerFrame);
        Now += FrameDt;
        ServerClock?.Invoke();
        foreach (var c in Clients)
        {
            if (!c.Stepped) continue;
            if (c.Connection is LaggySocket lag) c.World.Run(lag.Pump);
            c.World.Frame(FrameDt);
            if (AutoPlay) Drive(c);
        }
        EveryFrameCheck?.Invoke();
    }

    public void Step(float seconds)
    {
        for (var t = 0f; t < seconds; t += FrameDt) Frame();
    }

    public bool StepUntil(Func<bool> condition, float maxSeconds)
    {
        for (var t = 0f; t < maxSeconds; t += FrameDt)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public bool Settled() => Clients.Where(c => c.Stepped && c.Lm != null).All(c => !c.AnyMoving());

    /// <summary>Settled, and no message on its way over a lagging connection.</summary>
    public bool Quiet() => Settled() && Clients.All(c => c.Connection is not LaggySocket lag || lag.Idle);

    /// <summary>Frames the table must stay quiet before it counts as quiet: a message handed to a world waits for its next frame unseen.</summary>
    public int QuietFrames { get; set; } = 1;

    public bool StepUntilQuiet(float maxSeconds)
    {
        var quietFor = 0;
        return StepUntil(() =>
        {
            quietFor = Quiet() ? quietFor + 1 : 0;
            return quietFor >= QuietFrames;
        }, maxSeconds);
    }

    /// <summary>A client that has left: what it sent last still reaches the relay, then it is no longer stepped.</summary>
    public void Drop(NetClient c)
    {
        if (c.Connection is LaggySocket lag)
            for (var i = 0; i < 100 && !lag.Idle; i++) c.World.Run(lag.Pump);
        Clients.Remove(c);
        c.Stepped = false;
    }

    /// <summary>The simple player of one client.</summary>
    void Drive(NetClient c)
    {
        if (c.AutoPlayBlocked || c.Screen != GameScreen.Name || c.Lm is not { } lm || lm.isOpenWin) return;
        var dm = c.Dm;
        var settled = Quiet();
        c.World.Run(() =>
        {
            var myTurn = dm.isDiceClick && (!dm.isFourPlayer || lm.playerRoundChecker == dm.playerNo);
            if (!myTurn || !settled) return;
            if (lm.isClickAvaliableDice == 0 && dm.modeType != 3)
            {
                if (Now - c.TappedAt < 0.3f) return;
                c.TappedAt = Now;
                lm.PasaButtonClick();
                return;
            }
            if (Now - c.TappedAt < 1.5f) return;
            var roll = lm.pasaCurrentNo;
            if (roll == 6)
            {
                var inYard = lm.currentPlayerPasaList.FirstOrDefault(t => t.pasaCurrentNo == 0 && t.isReadyForClick);
                if (inYard != null)
                {
                    c.TappedAt = Now;
                    inYard.PasaButtonClick();
                    return;
                }
            }
            if (lm.isPathClick && !lm.isPathClickAvaliable && !lm.isCheckEnter)
            {
                var token = lm.currentPlayerPasaList.FirstOrDefault(t => t.pasaCurrentNo > 0 && t.pasaCurrentNo + roll < 58);
                if (token == null) return;
                c.TappedAt = Now;
                lm.PathButtonClick(token.pasaCurrentNo);
            }
        });
    }

    /// <summary>Plays until count hand-overs have gone out, checking after each that every board agrees.</summary>
    public void PlayHandOvers(int count, float maxSeconds = 900)
    {
        var seen = 0;
        var lines = Clients.ToDictionary(c => c, c => c.Log.Lines.Count);
        var checkedOnce = 0;
        for (var t = 0f; t < maxSeconds && checkedOnce < count; t += FrameDt)
        {
            Frame();
            var handOver = false;
            foreach (var c in Clients)
            {
                var all = c.Log.Lines;
                for (var i = lines[c]; i < all.Count; i++)
                    if (all[i].Contains("SendData===:::") && (all[i].Contains("\"ev\":\"LudoDiceChangeData\"") || all[i].Contains("\"ev\":\"LudoDiceChangeDataBot\"")))
                        handOver = true;
                lines[c] = all.Count;
            }
            if (handOver) seen++;
            if (seen > checkedOnce)
            {
                // Let the hand-over reach everybody and the last walk finish, then compare.
                if (!StepUntilQuiet(10)) throw new InvalidOperationException("tokens still walking");
                Step(0.1f);
                // Over a real network the last message may still be on its way.
                if (RealMsPerFrame > 0)
                {
                    // On a busy machine the relay may take a while: wait on the clock on the wall.
                    var wall = System.Diagnostics.Stopwatch.StartNew();
                    while (!BoardsAgree() && wall.Elapsed.TotalSeconds < 5) Frame();
                }
                AssertBoardsAgree($"after hand-over {seen}");
                checkedOnce = seen;
                HandOvers = seen;
                if (Clients.Any(c => c.Lm?.isOpenWin == true)) return;
            }
        }
        if (checkedOnce < count) throw new InvalidOperationException($"only {checkedOnce} hand-overs in {maxSeconds} s");
    }

    public bool BoardsAgree() => Clients.Where(c => c.Lm != null && c.Stepped).Select(c => c.Board()).Distinct().Count() <= 1;

    public void AssertBoardsAgree(string when)
    {
        var boards = Clients.Where(c => c.Lm != null && c.Stepped).Select(c => (c.Id, Board: c.Board())).ToList();
        foreach (var (id, board) in boards.Skip(1))
            Assert.True(board == boards[0].Board, $"{when}: {id} sees\n{board}\nbut {boards[0].Id} sees\n{boards[0].Board}");
    }
}
