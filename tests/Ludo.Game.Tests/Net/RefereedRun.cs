using Ludo.Game;
using Ludo.Rules;

namespace Ludo.Game.Tests.Net;

/// <summary>
/// One seeded paid match over the in-memory relay, with the server's referee following the frames: the
/// seed picks the mode, two or four seats, how many of them are bots, how far each connection lags and
/// who leaves or stops playing when. The referee draws every number (Boost kill bonuses too). Whenever
/// the table has gone quiet after a frame the referee took, every board must hold what the referee's
/// model holds; at the end every board's result must be the referee's verdict. <see cref="Play"/>
/// answers the first disagreement, or null.
/// </summary>
sealed class RefereedRun
{
    /// <summary>The lobby's four mode buttons: (name, modeType, logoType).</summary>
    public static readonly (string Name, int ModeType, int LogoType)[] Modes =
        { ("classic", 1, 0), ("tournament", 1, 2), ("boost", 3, 1), ("timer", 2, 3) };

    static readonly string[] Names = { "Asha", "Ravi", "Meera", "Kiran" };
    const float TimerMinutes = 1.5f;
    /// <summary>How long a board may take to show a frame it has been given.</summary>
    const float SettleSeconds = 3f;

    public int Seed { get; }
    public string Mode { get; }
    public int Seats { get; }
    public int Bots { get; }
    public int Lag { get; }
    /// <summary>"leaves" or "stops playing" (the seat's index in the humans), or nobody.</summary>
    public string Trouble { get; } = "none";
    readonly int troubler = -1, troubleAfter, troubleDelayFrames;
    readonly int modeType, logoType;

    /// <param name="diceSeed">The referee's dice, when not the seed's own (a recorded story played again).</param>
    public RefereedRun(int seed, int? diceSeed = null)
    {
        Seed = seed;
        var r = new Random(MixedSeed.From(new Random(seed)));
        (Mode, modeType, logoType) = Modes[seed % Modes.Length];
        Seats = r.Next(2) == 0 ? 2 : 4;
        Bots = r.Next(0, Seats == 2 ? 2 : 4);
        Lag = r.Next(0, 7);
        var humans = Seats - Bots;
        // Somebody must stay to see the result: only a table of two players or more loses one.
        if (humans >= 2 && r.Next(3) != 0)
        {
            Trouble = r.Next(2) == 0 ? "leaves" : "stops playing";
            troubler = r.Next(humans);
            troubleAfter = r.Next(1, 40);
            troubleDelayFrames = r.Next(0, 30);
        }
        worldSeed = r.Next();
        netSeed = r.Next();
        this.diceSeed = r.Next();
        if (diceSeed is { } dice) this.diceSeed = dice;
    }

    readonly int worldSeed, netSeed, diceSeed;

    public override string ToString() =>
        $"seed {Seed}{(diceSeed == 1 ? " (dice 1)" : "")}: {Mode}, {Seats} seats, {Bots} bots, lag {Lag}" + (troubler < 0 ? "" : $", {Names[troubler]} {Trouble} after hand-over {troubleAfter}+{troubleDelayFrames}f");

    /// <summary>Frames the referee took and the boards agreed on afterwards.</summary>
    public int Compared { get; private set; }
    public string? Verdict { get; private set; }
    /// <summary>A difference that changed no result (a Timer walk cut by the clock), for the sweep's report.</summary>
    public string? Note { get; private set; }
    /// <summary>Set, every frame the referee took, with its board and every board's, as the run goes.</summary>
    public List<string>? Trace { get; init; }
    public IReadOnlyList<string> Refusals { get; private set; } = Array.Empty<string>();
    /// <summary>The referee that followed the match, with the match as the backend records it.</summary>
    public RefereeTap? Tap { get; private set; }
    /// <summary>Each client's own match log at the end, of those still at the table.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> MatchLogs { get; private set; } = new Dictionary<string, IReadOnlyList<string>>();
    public int ModeType => modeType;
    public int LogoType => logoType;
    public static float TimerPlayMinutes => TimerMinutes;

    public string? Play()
    {
        var table = new NetTable { QuietFrames = 2 * Lag + 3 };
        var net = new Random(netSeed);
        if (Lag > 0) table.Sockets = (w, id) => new LaggySocket(table.Relay.Connect(w, id), new Random(net.Next()), Lag);
        var tap = Tap = new RefereeTap(table, new TableRules(Seats, modeType, (int)(TimerMinutes * 60), 15), serverDice: true, holdTaps: false, diceSeed: diceSeed);
        var seeds = new Random(worldSeed);
        for (var i = 0; i < Seats - Bots; i++) table.Add("p-" + Names[i].ToLowerInvariant(), Names[i], seeds.Next());
        try
        {
            table.JoinAll(Seats, modeType, logoType, TimerMinutes);
            table.Step(0.5f);
            table.Start(Enumerable.Range(Seats - Bots + 1, Bots).Select(b => ("Ludo-bot-" + b, "Bot " + b)).ToArray());
            if (tap.Referee == null) return this + ": the room never started";
            if (modeType == Modes[2].ModeType) DealClientsLists(table, tap);
            table.Step(0.5f);
            return PlayOut(table, tap);
        }
        catch (Exception ex)
        {
            return this + ": " + ex.GetType().Name + " " + ex.Message + "\nlast frames:\n" + string.Join("\n", tap.Recent);
        }
    }

    /// <summary>
    /// The relay here tells the clients no dealt lists, so each dealt its own: the referee is told those
    /// (the bots keep the referee's, whose numbers their player asks for).
    /// </summary>
    static void DealClientsLists(NetTable table, RefereeTap tap)
    {
        foreach (var s in tap.Referee!.Model.Seated)
            if (table.Clients.FirstOrDefault(x => x.Id == s.UserId) is { } c)
                tap.DealBoostList(s.UserId, BoostLists.Lists.ToList().FindIndex(l => l.SequenceEqual(c.Get(() => c.Match.mainDicelist))));
    }

    long Stamp(NetTable table) => 1_000_000 + (long)(table.Now * 1000);

    string? PlayOut(NetTable table, RefereeTap tap)
    {
        try { return PlayOutAndJudge(table, tap); }
        finally
        {
            MatchLogs = table.Clients.Where(c => !gone.Contains(c)).ToDictionary(c => c.Id, c => c.Get(() => TestSocketIO.InstaceOrNull?.matchLog.Lines ?? Array.Empty<string>()));
            if (Trace != null)
                foreach (var c in table.Clients.Concat(gone))
                    Trace.Add($"---- {c.Id}'s log, last lines\n" + string.Join("\n", c.Log.Lines.TakeLast(60)));
        }
    }

    /// <summary>Who left the table, for the trace.</summary>
    readonly List<NetClient> gone = new();

    string? PlayOutAndJudge(NetTable table, RefereeTap tap)
    {
        var referee = tap.Referee!;
        var quietFor = 0;
        var traced = -1;
        var comparedAt = -1;
        NetClient? trouble = troubler >= 0 ? table.Clients[troubler] : null;
        var troubleAt = -1;
        string? pending = null;
        var pendingSince = 0f;
        var maxSeconds = modeType == Modes[3].ModeType ? TimerMinutes * 60 + 30 : 2400;
        for (var t = 0f; t < maxSeconds; t += NetTable.FrameDt)
        {
            table.Frame();
            // The server's clock: the Timer's end and the room's silence are its own.
            tap.Tick(Stamp(table));
            if (Refused(tap) is { } refused) return refused;
            if (Trace != null && tap.Significant != traced)
            {
                traced = tap.Significant;
                Trace.Add($"{table.Now:0.00}s {tap.Recent.LastOrDefault()}\n    referee {tap.Board()}\n" + string.Join("\n", table.Clients.Where(c => c.Stepped && c.Lm != null).Select(c => $"    {c.Id} {c.Board()}")));
            }

            if (trouble != null)
            {
                if (troubleAt < 0 && tap.HandOvers >= troubleAfter) troubleAt = troubleDelayFrames;
                if (troubleAt == 0 && trouble.Stepped && trouble.Lm is { isOpenWin: false })
                {
                    if (Trouble == "leaves")
                    {
                        trouble.Do(() => trouble.Match.LeaveMatch());
                        table.Drop(trouble);
                        gone.Add(trouble);
                    }
                    else trouble.AutoPlayBlocked = true;
                }
                if (troubleAt >= 0) troubleAt--;
                // Put out for its missed turns, it is back in the lobby.
                if (trouble.Stepped && trouble.AutoPlayBlocked && trouble.Screen == "Main")
                {
                    table.Drop(trouble);
                    gone.Add(trouble);
                }
            }

            if (table.Clients.Any(c => c.Lm?.isOpenWin == true) || referee.Model.Over) break;
            quietFor = table.Quiet() ? quietFor + 1 : 0;
            if (quietFor < table.QuietFrames) continue;
            // A board may still be about to show what it has taken (a token leaving its yard waits for
            // its die): a disagreement counts once it outlasts a few seconds of quiet moments.
            if (pending != null && comparedAt == tap.Significant)
            {
                if (Disagreement(table, tap, "") == null) pending = null;
                else if (table.Now - pendingSince > SettleSeconds) return pending;
                continue;
            }
            if (comparedAt == tap.Significant) continue;
            comparedAt = tap.Significant;
            if (Disagreement(table, tap, "after frame " + tap.Significant) is { } d)
            {
                if (pending == null) (pending, pendingSince) = (d, table.Now);
                else if (table.Now - pendingSince > SettleSeconds) return pending;
            }
            else
            {
                pending = null;
                Compared++;
            }
        }
        // Every board ends by itself (its last walk, its clock); the Timer's referee ends on the server's clock.
        // A player put out for its missed turns is back in the lobby, and gone.
        table.StepUntil(() => table.Clients.All(c => !c.Stepped || c.Lm?.isOpenWin == true || c.Screen == "Main"), 30);
        table.Step(1f);
        foreach (var c in table.Clients.Where(c => c.Stepped && c.Screen == "Main").ToList())
        {
            table.Drop(c);
            gone.Add(c);
        }
        var open = table.Clients.Where(c => c.Lm?.isOpenWin != true).Select(c => c.Id).ToList();
        if (open.Count > 0)
            return this + $": the match did not end on {string.Join(", ", open)}; the referee: {referee.Model.EndReason ?? "playing"} {referee.Model.Phase}, round {referee.Model.Rounds}\nreferee {tap.Board()}\n"
                + string.Join("\n", table.Clients.Where(c => c.Stepped).Select(c => $"{c.Id}: {c.Board()}" + (c.Dm.isTimeAuto ? " (rings stopped)" : "") + (c.Lm?.isOpenWin == true ? $" shows \"{c.Get(() => MatchWinManager.InstanceOrNull?.Headline)}\"" : "")))
                + "\nlast frames:\n" + string.Join("\n", tap.Recent);
        if (referee.ClockEndsAt is { } end) tap.Tick(Math.Max(end, Stamp(table)));
        else tap.Tick(Stamp(table));
        if (Refused(tap) is { } refusedLate) return refusedLate;
        if (referee.Verdict is not { } v) return this + ": every board shows a result, the referee has no verdict\n" + tap.Board();
        Verdict = v.Reason;
        // Left alone, the last player wins whatever crossed the leave on its way to the relay.
        if (v.Reason != "opponents-gone" && Disagreement(table, tap, "at the end", end: true) is { } last)
        {
            // A walk the board's clock cut short is not the referee's whole move (or no move at all):
            // only the result decides then, and the difference is noted.
            if (modeType != Modes[3].ModeType) return last;
            Note = "the boards' last walk differs from the referee's: " + last.Split('\n')[0].Split(" holds")[^1] + " " + last.Split('\n')[1].Trim();
        }
        foreach (var c in table.Clients)
        {
            var shown = c.Get(() => MatchWinManager.InstanceOrNull?.Headline ?? "");
            var due = v.Refund ? "" : v.Draw ? MatchPanelTexts.Draw : v.Ranking[0] == c.Id ? MatchPanelTexts.YouWon : MatchPanelTexts.YouLost;
            if (!v.Refund && shown != due)
                return this + $": {c.Id} shows \"{shown}\", the referee's verdict ({v.Reason}, ranking {string.Join(" ", v.Ranking)}, draw {v.Draw}) is \"{due}\" for it"
                    + $"\nboard   {c.Board()}\nreferee {tap.Board()}\nlast frames:\n" + string.Join("\n", tap.Recent.TakeLast(8));
            var top = c.Get(() => MatchWinManager.InstanceOrNull!.profileNameTxt[0].text);
            if (!v.Draw && !v.Refund && top != MatchWinManager.UserNameStringManage(tap.Names[v.Ranking[0]]))
                return this + $": {c.Id}'s result puts {top} first, the referee {v.Ranking[0]} ({v.Reason}, scores {string.Join(" ", v.Scores.Select(p => $"{p.Key}={p.Value}"))})"
                    + $"\nboard   {c.Board()}\nreferee {tap.Board()}\nlast frames:\n" + string.Join("\n", tap.Recent.TakeLast(8));
        }
        return null;
    }

    /// <summary>
    /// The first frame the referee refused while the match ran. What crosses the end on its way (a move
    /// sent before the last opponent's leave reached the relay) changes no result.
    /// </summary>
    string? Refused(RefereeTap tap)
    {
        Refusals = tap.Refusals;
        // A roll asked for in a Timer match's last seconds is not drawn, and reaches no board.
        var first = tap.Refusals.FirstOrDefault(r => !r.EndsWith(": the match is over") && !r.Contains(" Over]") && !r.EndsWith(": the clock is about to run out"));
        return first == null ? null : this + ": the referee refused " + first + "\nthe frames before the first refusal:\n" + tap.FirstRefusal;
    }

    /// <summary>The first board that holds other than the referee's model, with both and the frames that led there.</summary>
    string? Disagreement(NetTable table, RefereeTap tap, string when, bool end = false)
    {
        // Every board's copy of the match is the referee's model, frame for frame (the Timer's end is the server's alone).
        if (!end && tap.CopyDisagreement() is { } copy)
            return this + $": {when} ({table.Now:0.00}s) " + copy + "\nlast frames:\n" + string.Join("\n", tap.Recent);
        var referee = end ? tap.Tokens() : tap.Board();
        var seats = referee.Split(' ').Select(p => p.Split('=')[0]).ToHashSet();
        foreach (var c in table.Clients.Where(c => c.Stepped && c.Lm != null))
        {
            // A result screen still shows the seats the match ended without; nobody holds the turn any more.
            var board = end ? string.Join(" ", c.Board().Split(' ').Where(p => seats.Contains(p.Split('=')[0]))) : c.Board();
            // A two-seat result screen has taken its tokens down.
            if (end && board.Length == 0) continue;
            if (board == referee) continue;
            var m = tap.Referee!.Model;
            return this + $": {when} ({table.Now:0.00}s, referee {m.Phase}{(m.Over ? " " + m.EndReason : "")}) {c.Id} holds\n  {Diff(board, referee)}\nboard   {board}\nreferee {referee}\nlast frames:\n" + string.Join("\n", tap.Recent);
        }
        return null;
    }

    /// <summary>Only the parts that differ, board first.</summary>
    static string Diff(string board, string referee)
    {
        var a = board.Split(' ').ToHashSet();
        var b = referee.Split(' ').ToHashSet();
        return string.Join(" ", a.Except(b)) + "   where the referee has   " + string.Join(" ", b.Except(a));
    }
}
