using System.Text.Json.Nodes;
using Ludo.Backend.Data;

namespace Ludo.Backend.Matches;

/// <summary>What was paid out of one match: a prize or a refund, to whom, in paise.</summary>
public sealed record PaidOut(string PlayerId, string Kind, long Amount, string PaidAt);

/// <summary>
/// A match as the server keeps it, whole: the record, its seeds, every frame in the relay's order with
/// the numbers drawn for it, the verdict and what the ledger paid by it. Read in one transaction, so a
/// verdict never comes without the frames that led to it.
/// </summary>
public sealed record MatchHistory(MatchRecord Match, MatchSeeds? Seeds, IReadOnlyList<StoredFrame> Frames,
    VerdictRecord? Verdict, IReadOnlyList<PaidOut> Paid);

public static class RecordStore
{
    public static MatchHistory? Find(Db db, string room) => db.Read(c =>
    {
        using var tx = c.BeginTransaction(System.Data.IsolationLevel.RepeatableRead);
        var match = MatchStore.Find(c, tx, room);
        if (match is null) return null;
        var history = new MatchHistory(match, DiceStore.Find(c, tx, room), MatchStore.Frames(c, tx, room),
            MatchStore.FindVerdict(c, tx, room),
            c.Query("SELECT player_id, kind, amount, paid_at FROM match_payouts WHERE room = @r ORDER BY paid_at, player_id, kind", tx,
                r => new PaidOut(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3)), ("@r", room)));
        tx.Commit();
        return history;
    });
}
