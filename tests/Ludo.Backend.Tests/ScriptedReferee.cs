using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Ludo.Backend.Referee;
using Ludo.Rules;

namespace Ludo.Backend.Tests;

/// <summary>
/// A referee whose outcome the test writes: the frame "test:verdict" carries the verdict, a
/// frame "test:refuse" is refused, a roll with "refuse" set is refused, silence for 120 s
/// refunds, and a "test:unreplayable" frame cannot be replayed after a restart. Every board it builds logs what it saw and drew, per room, so that a test can
/// compare a rebuilt board with the one before the restart.
/// </summary>
public sealed class ScriptedRefereeFactory : IRefereeFactory
{
    public IMatchReferee Create(string room, TableRules rules, IReadOnlyList<Seat> seats, IDiceSource dice, long startedAt) =>
        new ScriptedReferee(room, seats, dice, startedAt);
}

public sealed class ScriptedReferee : IMatchReferee
{
    public const string VerdictEvent = "test:verdict";
    public const string PoisonEvent = "test:unreplayable";

    /// <summary>Each board built for a room, with its log lines, in building order.</summary>
    public static readonly ConcurrentDictionary<string, ConcurrentQueue<List<string>>> Boards = new();

    private readonly List<string> board = new();
    private readonly IDiceSource dice;
    private long lastAt;

    public ScriptedReferee(string room, IReadOnlyList<Seat> seats, IDiceSource dice, long startedAt)
    {
        this.dice = dice;
        lastAt = startedAt;
        // Like a Boost list, a number drawn when the match is set up.
        board.Add("setup " + dice.Next(1, 7) + " " + string.Join(",", seats.Select(s => s.No + ":" + s.UserId)));
        Boards.GetOrAdd(room, _ => new()).Enqueue(board);
    }

    public Verdict? Verdict { get; private set; }

    /// <summary>"test:due" {at} makes the server's own frame "test:tick" due then, after the frame that said so.</summary>
    public const string DueEvent = "test:due";
    public const string TickEvent = "test:tick";
    private long lastSeq;
    private long? dueAt;

    public Due? NextDue() => dueAt is { } at && Verdict is null ? new Due(lastSeq, at, "test") : null;

    public IReadOnlyList<ServerFrame> ClockFrames(long at) =>
        NextDue() is { } due && at >= due.At ? [new ServerFrame("relay", TickEvent, new JsonObject { ["at"] = at })] : [];

    public FrameResult Apply(Frame frame)
    {
        lastSeq = Math.Max(lastSeq, frame.Seq);
        if (frame.Ev == DueEvent) dueAt = frame.Data["at"]!.GetValue<long>();
        if (frame.Ev == TickEvent) dueAt = null;
        lastAt = Math.Max(lastAt, frame.At);
        board.Add($"frame {frame.Seq} {frame.Ev}");
        if (frame.Ev == "test:refuse") return new FrameResult(false, "scripted refusal");
        if (frame.Ev == VerdictEvent)
        {
            var d = frame.Data;
            Verdict = new Verdict(d["reason"]?.GetValue<string>() ?? "test", (d["payouts"] as JsonArray ?? [])
                    .Select(p => new Payout(p!["userId"]!.GetValue<string>(), p["share"]!.GetValue<decimal>())).ToList(),
                d["draw"]?.GetValue<bool>() ?? false, d["refund"]?.GetValue<bool>() ?? false, [], new Dictionary<string, int>());
        }
        return new FrameResult(true, null);
    }

    public RollResult Roll(Frame request)
    {
        lastSeq = Math.Max(lastSeq, request.Seq);
        lastAt = Math.Max(lastAt, request.At);
        if (request.Data["refuse"] is not null) return new RollResult(false, 0, "not your turn");
        var n = dice.Next(1, 7);
        board.Add($"roll {request.Seq} {n}");
        var data = (JsonObject)request.Data.DeepClone();
        data["DiceNo"] = n;
        LastRoll = request with { Data = data };
        return new RollResult(true, n, null);
    }

    public Frame? LastRoll { get; private set; }

    public FrameResult Replay(Frame frame)
    {
        // Stands for rules that changed under a live match's log.
        if (frame.Ev == PoisonEvent) throw new InvalidOperationException("the rules cannot take this frame any more");
        if (frame.Ev != "LudoDiceData") return Apply(frame);
        lastAt = Math.Max(lastAt, frame.At);
        board.Add($"roll {frame.Seq} {frame.Data["DiceNo"]}");
        return new FrameResult(true, null);
    }

    public IReadOnlyDictionary<string, int> DealtLists { get; } = new Dictionary<string, int>();

    public Verdict? Tick(long now)
    {
        if (Verdict is null && now - lastAt >= 120_000)
            Verdict = new Verdict("abandoned", [], false, true, [], new Dictionary<string, int>());
        return Verdict;
    }
}
