using System.Diagnostics;
using System.Text.Json.Nodes;
using Ludo.Rules;

// The referee's CPU time per match: whole seeded matches played by honest players (roll, move a legal
// token, hand the turn over) are fed to RefereeMatch frame by frame, and only the referee's own calls
// are timed. Frames are built before each call, so their JSON is not counted. The bots of these paid
// rooms play as the server's do (BotPolicy), since the referee refuses any other move of theirs; the
// players pick any legal move.
//   ./ludo bench rules [--matches N] [--seed S]
var matches = 200;
var seed = 1;
// Stopping one short keeps args[i + 1] in range, so a flag given last without a value is ignored.
for (var i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--matches") matches = int.Parse(args[i + 1]);
    if (args[i] == "--seed") seed = int.Parse(args[i + 1]);
}

// The four modes of the lobby as the backend referees them: a Tournament table plays Classic rules, a
// Timer table ends on its clock (five minutes here).
(string Mode, int ModeType, int TimerSeconds)[] modes =
{
    ("classic", Modes.Classic, 0),
    ("boost", Modes.Boost, 0),
    ("tournament", Modes.Classic, 0),
    ("timer", Modes.Timer, 300),
};
var tables = modes.SelectMany(m => new[]
{
    (Name: $"{m.Mode}, two players, one bot", Players: 2, m.ModeType, m.TimerSeconds, Bots: 1),
    (Name: $"{m.Mode}, four players, two bots", Players: 4, m.ModeType, m.TimerSeconds, Bots: 2),
}).ToArray();

// Warm up on matches of every table for two seconds before measuring: the JIT recompiles hot code
// optimised only some time after it first ran, and a short warm-up left the first table paying for it.
var warm = Stopwatch.StartNew();
for (var m = 0; warm.Elapsed < TimeSpan.FromSeconds(2); m++)
    foreach (var t in tables) Play(t.Players, t.ModeType, t.TimerSeconds, t.Bots, 10_000 + m);

Console.WriteLine($"referee CPU per match, {matches} seeded matches per table (seed {seed})");
Console.WriteLine($"{"table",-36} {"frames",8} {"mean ms",9} {"p50 ms",8} {"p99 ms",8} {"us/frame",9}");
foreach (var t in tables)
{
    var costs = new List<double>();
    long frames = 0;
    for (var m = 0; m < matches; m++)
    {
        var (ticks, count) = Play(t.Players, t.ModeType, t.TimerSeconds, t.Bots, seed * 100_003 + m);
        costs.Add(ticks * 1000.0 / Stopwatch.Frequency);
        frames += count;
    }
    costs.Sort();
    var mean = costs.Average();
    Console.WriteLine($"{t.Name,-36} {frames / (double)matches,8:0} {mean,9:0.000} {costs[costs.Count / 2],8:0.000} {costs[(int)(costs.Count * 0.99)],8:0.000} {mean * 1000 / (frames / (double)matches),9:0.00}");
}

static (long Ticks, int Frames) Play(int players, int mode, int timerSeconds, int bots, int matchSeed)
{
    var seats = Enumerable.Range(0, players).Select(i =>
    {
        var no = players == 2 ? (i == 0 ? 1 : 3) : i + 1;
        var bot = i >= players - bots;
        return new Seat(no, bot ? $"Ludo_bot{no}" : $"player{no}", bot);
    }).ToList();
    var admin = seats[0].UserId;
    var referee = new RefereeMatch("room", new TableRules(players, mode, timerSeconds, 15), seats, new RandomDice(matchSeed), 0);
    var choose = new Random(matchSeed);
    var model = referee.Model;
    long seq = 0, now = 0, ticks = 0;
    var frames = 0;
    var clock = new Stopwatch();

    T Timed<T>(Func<T> call)
    {
        frames++;
        clock.Restart();
        var r = call();
        ticks += clock.ElapsedTicks;
        return r;
    }

    // A Timer match ends on its clock, mid-walk as well: the referee's tick gives the verdict, and the
    // players send nothing after it.
    bool ClockOut()
    {
        if (referee.ClockEndsAt is not { } end || now < end) return false;
        Timed(() => referee.Tick(now));
        return referee.Verdict != null ? true : throw new InvalidOperationException("a Timer match went on past its clock");
    }

    JsonObject Data(SeatState s) => new() { ["PlayerID"] = s.UserId, ["TournamentID"] = "t", ["PlayerNo"] = model.NumberOf(s), ["RoomId"] = "room" };

    while (referee.Verdict == null && frames < 100_000)
    {
        var s = model.HolderSeat!;
        var from = s.Bot ? admin : s.UserId;
        now += 1300;
        if (ClockOut()) break;
        var roll = new Frame(++seq, now, from, "LudoDiceData", Data(s));
        var rolled = Timed(() => referee.Roll(roll));
        if (!rolled.Accepted) throw new InvalidOperationException($"an honest roll was refused: {rolled.Reason} (seat {s.Colour}, bot {s.Bot}, players {players}, mode {mode})");
        var stop = new Frame(++seq, now, from, "LudoDiceStopData", Data(s));
        Timed(() => referee.Apply(stop));
        if (model.Phase == Phase.Move && model.HolderSeat == s)
        {
            var legal = model.LegalMoves();
            var m = s.Bot ? BotPolicy.Choose(model, s, model.PendingRoll)!.Value : legal[choose.Next(legal.Count)];
            var data = Data(s);
            data["TokenNo"] = m.Token;
            data["TokenMove"] = m.Steps;
            var move = new Frame(++seq, now, from, "LudoData", data);
            var moved = Timed(() => referee.Apply(move));
            if (!moved.Accepted) throw new InvalidOperationException($"an honest move was refused: {moved.Reason} (seat {s.Colour}, bot {s.Bot}, players {players}, mode {mode})");
            now += 250 * m.Steps;
        }
        if (ClockOut()) break;
        if (model.Phase == Phase.Pass && model.HolderSeat == s)
        {
            var next = model.NextHolder!;
            var data = Data(s);
            data["PlayerNo"] = players == 4 ? model.Seated.ToList().IndexOf(next) + 1 : Turns.OtherSeat(s.Colour);
            var pass = new Frame(++seq, now, from, "LudoDiceChangeData", data);
            var passed = Timed(() => referee.Apply(pass));
            if (!passed.Accepted) throw new InvalidOperationException($"an honest hand-over was refused: {passed.Reason} (seat {s.Colour}, bot {s.Bot}, players {players}, mode {mode})");
        }
        Timed(() => referee.Tick(now));
    }
    return (ticks, frames);
}
