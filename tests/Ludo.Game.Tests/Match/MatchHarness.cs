using System.Text.Json.Nodes;
using Ludo.Game;
using Ludo.Platform;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// A match world on a manual clock: seated players and a mode, the match screen loaded, taps on the
/// die, squares and yard tokens, and another player's actions injected by their replay names.
/// </summary>
public sealed class MatchHarness
{
    public const float FrameDt = 1f / 30f;

    public World World { get; }
    public Log Log { get; }
    public DataManager Dm { get; }
    public LudoManager Lm { get; }

    public MatchHarness(int localSeat = 1, bool four = true, int modeType = 1, int logoType = 0, int seed = 7,
        IReadOnlyList<MatchStage.Seat>? seats = null, float playMinutes = 5, float timerSpeed = 15f, int? fixedRoll = null,
        Func<World, IServices>? servicesFor = null)
    {
        Log = Log.Memory();
        World = new World(new WorldOptions { Seed = seed, Log = Log });
        if (servicesFor != null) World.Services = servicesFor(World);
        Dm = MatchStage.SeatPlayers(World, seats ?? (four ? MatchStage.FourSeats : MatchStage.TwoSeats), localSeat, modeType, logoType, playMinutes);
        if (fixedRoll is { } r) { Dm.isAvaliable = true; Dm.currentPNo = r; }
        Lm = MatchStage.LoadGame(World);
        Lm.timerSpeed = timerSpeed;
        World.Frame(0);
    }

    public void Advance(float seconds) => World.Advance(seconds, FrameDt);

    public void Do(Action a) => World.Run(a);
    public T Get<T>(Func<T> f) => World.Run(f);

    public PasaManage Token(int quadrant, int sub) => MatchStage.Token(Lm, quadrant, sub);

    public void Place(int quadrant, int sub, int path) => Do(() => MatchStage.Place(Lm, Token(quadrant, sub), path));
    public void Relayout() => Do(() => MatchStage.Relayout(Lm));

    /// <summary>Taps a canvas point as the player would.</summary>
    public Component? TapCanvas(Vec2 p) => Get(() => World.Events.TapAt(p));

    public Component? TapNode(string path)
    {
        var node = Get(() => World.Canvas.Find(path)) ?? throw new InvalidOperationException("no node " + path);
        return TapCanvas(Get(() => node.WorldPosition));
    }

    public void TapDie() => TapNode("Hud/Player1/Die");
    public void TapSquare(int pathNo) => TapNode("Taps/Path" + pathNo);
    public void TapYardToken(int sub) => TapNode("Taps/YardToken" + sub);

    /// <summary>Rolls the local die with a chosen number and waits until the roll has been shown and resolved.</summary>
    public void Roll(int number)
    {
        Do(() => { Dm.isAvaliable = true; Dm.currentPNo = number; });
        TapDie();
        Advance(1.3f);
    }

    // ---- another player's actions, as the room would deliver them ----

    public void OtherRolls(int no, int seat) => Do(() => Lm.AutoDice(no, Dm.playerNo, seat));
    public void OtherMoves(int seat, int tokenNo, int move) => Do(() => Lm.AutoMove(seat, tokenNo, move));
    public void OtherHandsOver(string senderId, int playerNo) => Do(() => Lm.LudoDiceChangeData(senderId, playerNo));
    public void BotTurnBegan(string senderId, int roundChecker) => Do(() => Lm.LudoDiceChangeDataBot(senderId, roundChecker));
    public void AdminDecreasedLife() => Do(() => Lm.SetDecreaseLife());

    readonly List<(string Ev, JsonObject Data)> sent = new();
    int linesRead;

    /// <summary>The match messages this client sent, in order (read from the log as it grows).</summary>
    public List<(string Ev, JsonObject Data)> Sent()
    {
        var lines = Log.Lines;
        for (; linesRead < lines.Count; linesRead++)
        {
            var line = lines[linesRead];
            var i = line.IndexOf("SendData===:::", StringComparison.Ordinal);
            if (i < 0) continue;
            var env = JsonNode.Parse(line[(i + "SendData===:::".Length)..])!.AsObject();
            sent.Add((env["ev"]!.GetValue<string>(), env["data"]!.AsObject()));
        }
        return new List<(string, JsonObject)>(sent);
    }

    /// <summary>What this board says in terms every client shares: seats and path numbers, not quadrants.</summary>
    public string Board() => Get(() =>
    {
        var parts = Lm.pasaSocketList.Where(t => !t.IsDestroyed).OrderBy(t => t.updatedPlayerNo).ThenBy(t => t.playerSubNo)
            .Select(t => $"s{t.updatedPlayerNo}.{t.playerSubNo}={t.pasaCurrentNo}").ToList();
        for (var q = 1; q <= 4; q++)
        {
            var seat = Lm.pasaSocketList.FirstOrDefault(t => t.orgParentNo == q)?.updatedPlayerNo ?? 0;
            parts.Add($"score{seat}={Lm.ScoreOf(q)} lives{seat}={Lm.LivesLost(q)}");
        }
        parts.Add("turn=" + Lm.playerRoundChecker);
        return string.Join(" ", parts.OrderBy(p => p, StringComparer.Ordinal));
    });

    /// <summary>The quadrant in which this board shows the tokens of a seat.</summary>
    public int QuadrantOf(int seat) => ((seat - Dm.playerNo) % 4 + 4) % 4 + 1;

    public List<string> SentEvents() => Sent().Select(s => s.Ev).ToList();
}
