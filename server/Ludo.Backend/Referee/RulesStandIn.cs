// The types the shared rules library gives its referee, while that library is being written:
// the same shape, so that the referee host compiles against it. Until it is in the tree no
// referee is registered, and no match is refereed.
using System.Text.Json.Nodes;

namespace Ludo.Rules;

public sealed record Seat(int No, string UserId, bool Bot);
public sealed record Frame(long Seq, long At, string From, string Ev, JsonObject Data);
public interface IDiceSource { int Next(int minInclusive, int maxExclusive); }
public sealed record TableRules(int MaxPlayers, int ModeType, int TimerSeconds, int TurnSeconds);
public sealed record FrameResult(bool Accepted, string? Reason);
public sealed record RollResult(bool Accepted, int DiceNo, string? Reason);
public sealed record Payout(string UserId, decimal Share);
public sealed record Verdict(string Reason, IReadOnlyList<Payout> Payouts, bool Draw, bool Refund,
                             IReadOnlyList<string> Ranking, IReadOnlyDictionary<string, int> Scores);
