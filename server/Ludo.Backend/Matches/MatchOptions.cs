namespace Ludo.Backend.Matches;

/// <summary>The "Backend" settings of matches and the service credential.</summary>
public sealed class MatchOptions
{
    /// <summary>The secret the relay presents in X-Service-Key. Empty: the internal API refuses every call.</summary>
    public string? ServiceKey { get; set; }

    /// <summary>A file whose first line is the service key (used when ServiceKey is empty).</summary>
    public string? ServiceKeyFile { get; set; }

    /// <summary>
    /// Paid matches are refereed with the shared rules: the server draws every roll and only the
    /// verdict pays. Off, no match is refereed and prizes follow the unrefereed rules; that is for a
    /// client that cannot yet play a refereed room, never for real money.
    /// </summary>
    public bool Referee { get; set; } = true;

    /// <summary>
    /// How long an entry fee waits for its room's start to be recorded: the first player's client
    /// pays as soon as it asks for the start, while the relay is still reporting the room.
    /// </summary>
    public int StartWaitMilliseconds { get; set; } = 3000;

    /// <summary>How long a prize claim or result report waits for the verdict: the client's board
    /// ends a moment before the relay's last frames reach the referee.</summary>
    public int ResultWaitMilliseconds { get; set; } = 3000;

    /// <summary>
    /// A refereed match whose frames stop this long before a verdict is settled by the abort rule
    /// (the one human left wins when the other players left; otherwise every entry is refunded).
    /// </summary>
    public int AbandonSilenceSeconds { get; set; } = (int)(Ludo.Rules.RefereeMatch.SilenceMs / 1000);

    /// <summary>
    /// A paid match of one player and bots that stands still this long while the relay still says it
    /// holds the room has been given up by that player: no prize, no refund.
    /// </summary>
    public int GiveUpSilenceSeconds { get; set; } = (int)(Ludo.Rules.RefereeMatch.GiveUpMs / 1000);

    /// <summary>
    /// How many times faster than real time the referee counts turns and the Timer's clock: the speed
    /// automated players run at (`./ludo headless --speed F`). Only a development server takes it;
    /// elsewhere the clock is real time.
    /// </summary>
    public double ClockSpeed { get; set; } = 1;

    /// <summary>
    /// The relays' grace for a dropped connection (their --disconnect-grace-seconds): a drop is reported
    /// this long after it happened, so the one a drop leaves alone wins only once as long has passed
    /// without its own drop being reported (players who dropped within one grace are refunded alike).
    /// </summary>
    public int DisconnectGraceSeconds { get; set; } = (int)(Ludo.Rules.RefereeMatch.DropGraceDefaultMs / 1000);

    /// <summary>Interval of the sweeper: clock-driven outcomes of live matches, unpaid verdicts.</summary>
    public int SweepSeconds { get; set; } = 5;

    /// <summary>
    /// A refereed match that hears nothing for this long and still has no verdict is called off
    /// and every entry refunded, whatever the rules decided or failed to decide.
    /// </summary>
    public int StalledMatchMinutes { get; set; } = 15;
}
