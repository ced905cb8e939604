using System.Text.Json.Nodes;

namespace Ludo.Rules;

/// <summary>A seat as the room was closed: No 1 to 4 as the clients number seats (two players: 1 and 3).</summary>
public sealed record Seat(int No, string UserId, bool Bot);

/// <summary>One message the relay delivered to a room, in delivery order; From is the verified sender or "relay".</summary>
public sealed record Frame(long Seq, long At, string From, string Ev, JsonObject Data);

/// <summary>ModeType 1 classic or tournament, 2 Timer, 3 Boost; seconds of the Timer clock and of one turn.</summary>
public sealed record TableRules(int MaxPlayers, int ModeType, int TimerSeconds, int TurnSeconds);

public sealed record FrameResult(bool Accepted, string? Reason)
{
    public static readonly FrameResult Ok = new(true, null);
    public static FrameResult Refused(string reason) => new(false, reason);
}

public sealed record RollResult(bool Accepted, int DiceNo, string? Reason)
{
    /// <summary>Whose number it is (a bot's, when its player asked for it), and which of its streams it came from.</summary>
    public string Roller { get; init; } = "";
    public string Kind { get; init; } = "";
}

/// <summary>A winner's share of the table's prize: 1, or 0.5 each for a two-player draw.</summary>
public sealed record Payout(string UserId, decimal Share);

public sealed record Verdict(string Reason, IReadOnlyList<Payout> Payouts, bool Draw, bool Refund,
                             IReadOnlyList<string> Ranking, IReadOnlyDictionary<string, int> Scores);

public static class Modes
{
    public const int Classic = 1;
    public const int Timer = 2;
    public const int Boost = 3;

    /// <summary>Timer and Boost matches have no yard: every token starts on its start square and a kill sends it back there.</summary>
    public static bool StartsOnBoard(int modeType) => modeType is Timer or Boost;
}

/// <summary>
/// A number dealt ahead: if the frame after <see cref="AfterSeq"/> is <see cref="Roller"/>'s roll, it shows
/// <see cref="DiceNo"/>. The seeds fix it, so any copy of the match deals the same one.
/// A Timer match's deal holds only until <see cref="Until"/> (the relay's clock): a roll shown after the
/// clock's end would reach the boards though the referee no longer takes it, so it is asked for instead.
/// The roll takes it only naming the holder's seat as the referee numbers it (<see cref="PlayerNo"/>, and at
/// four seats the departures it was numbered after, <see cref="Epoch"/>): any other is asked for, and judged.
/// </summary>
public sealed record Deal(long AfterSeq, string Roller, int DiceNo, string Kind, bool SixReplaced, long? Until = null, int PlayerNo = 0, int? Epoch = null);

/// <summary>
/// When the server's own next frame of a room is due: at <see cref="At"/> (the relay's clock), if the log still
/// stands at <see cref="AfterSeq"/>. The relay then asks for it (any frame in between makes a new one due).
/// <see cref="Kind"/> says what for: <see cref="TimeOut"/>, <see cref="ClockEnd"/>, or another the host adds.
/// </summary>
public sealed record Due(long AfterSeq, long At, string Kind)
{
    public const string TimeOut = "timeout";
    public const string ClockEnd = "clock";
    /// <summary>A step of a bot the server plays (its roll, its move, its hand-over).</summary>
    public const string Bot = "bot";
}

/// <summary>
/// A frame the server sends into a room itself: from the relay (or a bot it plays), its name and data as the
/// boards read them. The relay appends it right after the seq it was asked at, marked as the server's.
/// </summary>
public sealed record ServerFrame(string From, string Ev, JsonObject Data)
{
    /// <summary>The mark the relay puts on the server's frames, and strips from whatever a client sends.</summary>
    public const string Mark = "ByServer";
}
