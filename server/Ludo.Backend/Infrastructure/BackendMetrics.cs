using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Prometheus;

namespace Ludo.Backend.Infrastructure;

/// <summary>
/// What an operator watches, in the Prometheus text format at /metrics of the metrics port. Every
/// backend has a registry of its own (two backends in one process, as in the benchmark and the
/// tests, count apart). Money is counted once its write has committed, never for a write undone.
/// </summary>
public sealed partial class BackendMetrics
{
    public CollectorRegistry Registry { get; } = Metrics.NewCustomRegistry();

    private readonly Counter moved;
    private readonly Counter movements;
    private readonly Histogram batchWrites;
    private readonly Histogram commitSeconds;
    private readonly Counter framesApplied;
    private readonly Counter framesRefused;
    private readonly Counter verdicts;
    private readonly Counter drops;

    public BackendMetrics()
    {
        DotNetStats.Register(Registry);
        var make = Metrics.WithCustomRegistry(Registry);
        moved = make.CreateCounter("ludo_money_moved_paise_total",
            "Money moved by the ledger, in paise, by kind (entry, prize, refund, deposit, coupon, reward, withdraw, start)", "kind");
        movements = make.CreateCounter("ludo_money_movements_total", "Ledger movements (transaction rows), by kind", "kind");
        batchWrites = make.CreateHistogram("ludo_ledger_batch_writes", "Writes committed together by one COMMIT",
            new HistogramConfiguration { Buckets = [1, 2, 4, 8, 16, 32, 64, 128, 256] });
        commitSeconds = make.CreateHistogram("ludo_ledger_commit_seconds", "Time of one COMMIT of the ledger (its fsync)",
            new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.0001, 2, 17) });
        framesApplied = make.CreateCounter("ludo_referee_frames_applied_total",
            "Frames and rolls of refereed rooms the referee applied", "kind");
        framesRefused = make.CreateCounter("ludo_referee_frames_refused_total",
            "Frames and rolls of refereed rooms the referee refused, by reason", "kind", "reason");
        verdicts = make.CreateCounter("ludo_verdicts_total", "Verdicts recorded, by reason and what they pay", "reason", "outcome");
        drops = make.CreateCounter("ludo_rate_limit_drops_total", "Requests refused by a rate limit, by limit and by whose figure was spent",
            "limit", "scope");
    }

    public void Moved(string kind, long paise)
    {
        moved.WithLabels(kind).Inc(paise);
        movements.WithLabels(kind).Inc();
    }

    public void Committed(int writes, TimeSpan commit)
    {
        batchWrites.Observe(writes);
        commitSeconds.Observe(commit.TotalSeconds);
    }

    public void Frame(bool roll, bool accepted, string? reason)
    {
        var kind = roll ? "roll" : "frame";
        if (accepted) framesApplied.WithLabels(kind).Inc();
        else framesRefused.WithLabels(kind, Reason(reason)).Inc();
    }

    public void Verdict(Ludo.Rules.Verdict v) =>
        verdicts.WithLabels(Reason(v.Reason), v.Refund ? "refund" : v.Draw ? "draw" : v.Payouts.Count > 0 ? "prize" : "none").Inc();

    public void Dropped(LimitKind limit, string scope) => drops.WithLabels(limit.ToString(), scope).Inc();

    // A reason is a label, and a label's values must stay few: the referee's reasons are fixed texts
    // with numbers in them ("token 2 cannot move 5 with a 6"), and one names the event a client sent.
    private readonly ConcurrentDictionary<string, byte> reasons = new(StringComparer.Ordinal);
    private const int MaxReasons = 64;

    private string Reason(string? text)
    {
        var r = Digits().Replace(text ?? "", "N");
        if (r.StartsWith("unknown event", StringComparison.Ordinal)) r = "unknown event";
        if (r.Length > 80) r = r[..80];
        if (reasons.ContainsKey(r)) return r;
        if (reasons.Count >= MaxReasons) return "other";
        reasons.TryAdd(r, 0);
        return r;
    }

    [GeneratedRegex(@"\d+")] private static partial Regex Digits();
}
