/*
 * Plays the same seeded matches on four table setups and prints one row of cost figures for each.
 * Play drives a match by reading the referee's own model after each call to pick the next frame,
 * so the order roll, stop, move, pass matters. Its local function Timed adds to the tick and call
 * counters that Play returns, and the top-level loop turns those into milliseconds.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Ludo.Rules;

// The referee's CPU time per match: whole seeded matches played by honest players (roll, move a legal
// token, hand the turn over) are fed to RefereeMatch frame by frame, and only the referee's own calls
// are timed. Frames are built before each call, so their JSON is not counted.
//   ./ludo bench rules [--matches N] [--seed S]
var matches = 200;
var seed = 1;
// Stopping one short keeps args[i + 1] in range, so a flag given last without a value is ignored.
for (var i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--matches") matches = int.Parse(args[i + 1]);
    if (args[i] == "--seed") seed = int.Parse(args[i + 1]);
}

(string Name, int Players, int Mode, int Bots)[] tables =
{
    ("two players, classic", 2, Modes.Classic, 0),
    ("four players, classic, two bots", 4, Modes.Classic, 2),
    ("two players, Boost", 2, Modes.Boost, 0),
    ("four players, Boost, two bots", 4, Modes.Boost, 2),
};

// Warm up the JIT on a few matches of every table before measuring.
foreach (var t in tables) for (var m = 0; m < 5; m++) Play(t.Players, t.Mode, t.Bots, 10_000 + m);

Console.WriteLine($"referee CPU per match, {matches} seeded matches per table (seed {seed})");
Console.WriteLine($"{"table",-34} {"frames",8} {"mean ms",9} {"p50 ms",8} {"p99 ms",8} {"us/frame",9}");
foreach (var t in tables)
{
    var costs = new List<double>();
    long frames = 0;
    for (var m = 0; m < matches; m++)
    {
        // Seed 1 gives match seeds 100003, 100004 and so on; seed 2 starts at 200006, so runs with
        // different seeds share no match up to 100,003 matches.
        var (ticks, count) = Play(t.Players, t.Mode, t.Bots, seed * 100_003 + m);
        costs.Add(ticks * 1000.0 / Stopwatch.Frequency);
        frames += count;
    }
    costs.Sort();
    var mean = costs.Average();
    // With 200 sorted costs, p50 is index 100 and p99 is index 198, the second largest.
    Console.WriteLine($"{t.Name,-34} {frames / (double)matches,8:0} {mean,9:0.000} {costs[costs.Count / 2],8:0.000} {costs[(int)(costs.Count * 0.99)],8:0.000} {mean * 1000 / (frames / (double)matches),9:0.00}");
}

static (long Ticks, int Frames) Play(int players, int mode, int bots, int matchSeed)
{
    var seats = Enumerable.Range(0, players).Select(i =>
    {
        var no = players == 2 ? (i == 0 ? 1 : 3) : i + 1;
        // Bots take the last places, so seats[0] stays human and can serve as admin.
        var bot = i >= players - bots;
        return new Seat(no, bot ? $"Ludo_bot{no}" : $"player{no}", bot);
    }).ToList();
    var admin = seats[0].UserId;
    var referee = new RefereeMatch("room", new TableRules(players, mode, 300, 15), seats, new RandomDice(matchSeed), 0);
    var choose = new Random(matchSeed);
    var model = referee.Model;
    long seq = 0, now = 0, ticks = 0;
    var frames = 0;
    var clock = new Stopwatch();

    T Timed<T>(Func<T> call)
    {
        // Counts each timed call, Tick included, so one turn adds up to five.
        frames++;
        clock.Restart();
        var r = call();
        ticks += clock.ElapsedTicks;
        return r;
    }

    JsonObject Data(SeatState s) => new() { ["PlayerID"] = s.UserId, ["TournamentID"] = "t", ["PlayerNo"] = model.NumberOf(s), ["RoomId"] = "room" };

    // The cap ends a match that reaches no verdict; its partial cost is still returned.
    while (referee.Verdict == null && frames < 100_000)
    {
        var s = model.HolderSeat!;
        // A bot's frames are sent under the admin's id, while Data still names the bot.
        var from = s.Bot ? admin : s.UserId;
        // Match time is simulated: it only advances by these additions, without waiting.
        now += 1300;
        var roll = new Frame(++seq, now, from, "LudoDiceData", Data(s));
        if (!Timed(() => referee.Roll(roll)).Accepted) throw new InvalidOperationException("an honest roll was refused");
        var stop = new Frame(++seq, now, from, "LudoDiceStopData", Data(s));
        Timed(() => referee.Apply(stop));
        if (model.Phase == Phase.Move && model.HolderSeat == s)
        {
            var legal = model.LegalMoves();
            var m = legal[choose.Next(legal.Count)];
            var data = Data(s);
            data["TokenNo"] = m.Token;
            data["TokenMove"] = m.Steps;
            var move = new Frame(++seq, now, from, "LudoData", data);
            if (!Timed(() => referee.Apply(move)).Accepted) throw new InvalidOperationException("an honest move was refused");
            now += 250 * m.Steps;
        }
        // Read afresh because the move above may have changed the phase or the holder.
        if (model.Phase == Phase.Pass && model.HolderSeat == s)
        {
            var next = model.NextHolder!;
            var data = Data(s);
            data["PlayerNo"] = players == 4 ? model.Seated.ToList().IndexOf(next) + 1 : Turns.OtherSeat(s.Colour);
            var pass = new Frame(++seq, now, from, "LudoDiceChangeData", data);
            if (!Timed(() => referee.Apply(pass)).Accepted) throw new InvalidOperationException("an honest hand-over was refused");
        }
        Timed(() => referee.Tick(now));
    }
    return (ticks, frames);
}
