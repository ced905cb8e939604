/*
 * Builds the replay's widgets once and redraws them from the director's state. Build creates the
 * nodes under a given layer and wires each button to a ReplayDirector method, so a tap changes the
 * director and not the widgets. The director then calls Refresh, which reads its replay, speed and
 * play state back into the texts, the timeline and the verdict card. Build has to run first, since
 * it fills the fields Refresh relies on. The static wording methods turn a verdict and the
 * recorded payments into the card's lines.
 */
using System.Globalization;
using Ludo.Platform;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>
/// The replay screen's own widgets: the close button and the title along the top, the timeline of the
/// match's turns and the bar of controls under the board, and the verdict card the replay ends on.
/// </summary>
public sealed class ReplayControls
{
    public static readonly Rgba Bar = Rgba.Bytes(10, 24, 60);
    public static readonly Rgba Track = Rgba.Bytes(46, 62, 110);
    /// <summary>
    /// Shared by Build and Refresh: children of the track are placed from its centre, so its left
    /// end is at -165 and its right end at 165.
    /// </summary>
    const float TrackWidth = 330;

    public Node Root = null!;
    /// <summary>
    /// Null until Build assigns them, so an instance has to come from Build before Refresh is
    /// called.
    /// </summary>
    public Text Title = null!, TurnText = null!, SpeedText = null!;
    public Image Fill = null!, Knob = null!, PlayIcon = null!;
    public Node Timeline = null!, Verdict = null!;
    public Button ReportButton = null!;
    public Text VerdictHeadline = null!, VerdictReason = null!, VerdictPaid = null!, VerdictSource = null!;
    ReplayDirector director = null!;

    public static ReplayControls Build(Node layer, ReplayDirector d)
    {
        var c = new ReplayControls { director = d, Root = layer };
        var close = IconButton(layer, "ReplayClose", new Vec2(-316, -600), 68, "close", d.Close);
        close.Node.SortOrder = 5;
        c.Title = LobbyUi.Label(layer, "ReplayTitle", new Vec2(0, -600), new Vec2(420, 48), "Replay", 28, Rgba.White, bold: true);

        // One bar under the board: the controls on the left, the timeline of the turns on the right (a track
        // with the turns played filled in and a knob at the current turn; a tap jumps to that turn).
        var bar = LobbyUi.Rect(layer, "ReplayBar", new Vec2(0, 606), new Vec2(712, 80), Bar, radius: 26);
        IconButton(bar, "StepBack", new Vec2(-310, 0), 58, "step_back", d.StepBack);
        var play = IconButton(bar, "PlayPause", new Vec2(-240, 0), 62, "play", d.PlayPause, LobbyUi.Green);
        // Looked up by the child name IconButton gives it; Refresh swaps this sprite between play
        // and pause.
        c.PlayIcon = play.Node.Find("Icon")!.GetComponent<Image>()!;
        IconButton(bar, "StepForward", new Vec2(-170, 0), 58, "step_forward", d.StepForward);
        var speed = LobbyUi.Button(bar, "Speed", new Vec2(-88, 0), new Vec2(80, 50), "x1", LobbyUi.Sky, d.NextSpeed, 26);
        c.SpeedText = speed.Node.Find("Label")!.GetComponent<Text>()!;

        var timeline = c.Timeline = LobbyUi.Rect(bar, "Timeline", new Vec2(152, 0), new Vec2(380, 76), Bar, radius: 20);
        c.TurnText = LobbyUi.Label(timeline, "Turn", new Vec2(0, -19), new Vec2(360, 30), "", 22, LobbyUi.Muted);
        var track = LobbyUi.Rect(timeline, "Track", new Vec2(0, 16), new Vec2(TrackWidth, 10), Track, radius: 5);
        c.Fill = LobbyUi.Rect(track, "Fill", new Vec2(-TrackWidth / 2, 0), new Vec2(0, 10), LobbyUi.Gold, radius: 5).GetComponent<Image>()!;
        c.Knob = LobbyUi.Rect(track, "Knob", new Vec2(-TrackWidth / 2, 0), new Vec2(26, 26), Rgba.White, sprite: "circle").GetComponent<Image>()!;
        // The whole 380 by 76 panel takes the tap, since the track itself is only 10 high. The
        // fraction is still measured along the track, so a tap beside it clamps to the first turn
        // or the end.
        var tap = timeline.AddComponent<Button>();
        tap.AddListener(() =>
        {
            var (min, max) = track.WorldRect;
            // Without a world x falls back to the left edge, which gives fraction 0. For a track
            // from 100 to 430, a tap at 265 gives 0.5, which SeekFraction turns into turn 10 of
            // 20. The Max keeps a track without width from dividing by zero.
            var x = layer.World?.Input.PointerPosition.X ?? min.X;
            d.SeekFraction(Math.Clamp((x - min.X) / Math.Max(1, max.X - min.X), 0, 1));
        });

        c.Verdict = BuildVerdict(layer, c, d);
        return c;
    }

    static Node BuildVerdict(Node layer, ReplayControls c, ReplayDirector d)
    {
        var card = LobbyUi.EdgedCard(layer, "ReplayVerdict", new Vec2(0, 0), new Vec2(560, 400), touches: true);
        card.SortOrder = 10;
        LobbyUi.Label(card, "Caption", new Vec2(0, -150), new Vec2(480, 40), "Verdict", 28, LobbyUi.Muted, bold: true);
        c.VerdictHeadline = LobbyUi.Label(card, "Headline", new Vec2(0, -96), new Vec2(500, 60), "", 44, LobbyUi.Gold, bold: true);
        c.VerdictReason = LobbyUi.Label(card, "Reason", new Vec2(0, -44), new Vec2(500, 40), "", 26, Rgba.White);
        c.VerdictPaid = LobbyUi.Label(card, "Paid", new Vec2(0, 28), new Vec2(500, 96), "", 26, Rgba.White);
        c.VerdictSource = LobbyUi.Label(card, "Source", new Vec2(0, 92), new Vec2(500, 30), "", 20, LobbyUi.Muted);
        // SeekTurn ends in a Refresh, which hides the card once the replay has left its end.
        LobbyUi.Button(card, "WatchAgain", new Vec2(-180, 152), new Vec2(160, 64), "Watch again", LobbyUi.Green, () => d.SeekTurn(0), 24);
        // Hides the card without moving the replay; a later Refresh still at the end, such as
        // after a speed change, shows it again.
        LobbyUi.Button(card, "Board", new Vec2(0, 152), new Vec2(160, 64), "Board", LobbyUi.Sky, () => c.Verdict.SetActive(false), 26);
        c.ReportButton = LobbyUi.Button(card, "Report", new Vec2(180, 152), new Vec2(160, 64), "Report", LobbyUi.Gold, d.Report, 26);
        card.SetActive(false);
        return card;
    }

    /// <summary>
    /// The child must keep the name "Icon", which Build searches for; without a back colour the
    /// circle is dark blue.
    /// </summary>
    static Button IconButton(Node parent, string name, Vec2 pos, float size, string icon, Action click, Rgba? back = null)
    {
        var n = LobbyUi.Rect(parent, name, pos, new Vec2(size, size), back ?? Rgba.Bytes(30, 48, 96), sprite: "circle", touches: true);
        LobbyUi.Rect(n, "Icon", Vec2.Zero, new Vec2(size * 0.5f, size * 0.5f), Rgba.White, sprite: "icon:" + icon);
        var b = n.AddComponent<Button>();
        b.AddListener(click);
        return b;
    }

    /// <summary>Brings every widget in line with the director: the turn, the play state, the speed, the verdict at the end.</summary>
    public void Refresh()
    {
        // Until the director is given a recording there is nothing to read, and the widgets keep
        // the texts Build gave them.
        if (director.Replay is not { } r) return;
        var rec = r.Recording;
        var turns = r.TurnCount;
        // Turns count from 0 and the end counts as one past the last, so the label adds 1 to a
        // running turn.
        var turn = r.AtEnd ? turns : r.Turn;
        Title.text = $"Replay · {rec.ModeName}";
        // A Timer match's clock takes the top's middle: the title moves to its right.
        if (rec.Rules.ModeType == Modes.Timer && Title.Node.LocalPosition.X == 0)
        {
            Title.Node.LocalPosition = new Vec2(225, -600);
            Title.Node.Size = new Vec2(240, 44);
        }
        TurnText.text = r.AtEnd ? $"End · {turns} turns" : $"Turn {turn + 1} of {turns}";
        SpeedText.text = "x" + director.Speed.ToString(CultureInfo.InvariantCulture);
        PlayIcon.Sprite = director.Playing ? "icon:pause" : "icon:play";
        // Turn 4 of 20 gives 0.2: a fill 66 wide centred at -132 and the knob at -99. A match
        // without turns shows a full track instead of dividing by zero.
        var f = turns == 0 ? 1f : r.AtEnd ? 1f : (float)turn / turns;
        // The played part grows from the track's left end.
        Fill.Node.Size = new Vec2(TrackWidth * f, 10);
        // A node is placed by its centre, so the fill moves right by half its width to keep its
        // left edge still.
        Fill.Node.LocalPosition = new Vec2(-TrackWidth / 2 + TrackWidth * f / 2, 0);
        Knob.Node.LocalPosition = new Vec2(-TrackWidth / 2 + TrackWidth * f, 0);
        // The last frame is applied while still playing; the director clears Playing only when the
        // last walk has ended, so the card does not cover a moving token.
        var atVerdict = r.AtEnd && !director.Playing;
        if (atVerdict != Verdict.ActiveSelf) Verdict.SetActive(atVerdict);
        if (atVerdict) ShowVerdict(r);
        // Three buttons with "Report", two spread out without it.
        var three = director.CanReport;
        // Decided here and not in Build, because the director learns in Show whether a report is
        // possible.
        ReportButton.Node.SetActive(three);
        Verdict.Find("WatchAgain")!.LocalPosition = new Vec2(three ? -180 : -95, 152);
        Verdict.Find("Board")!.LocalPosition = new Vec2(three ? 0 : 95, 152);
    }

    void ShowVerdict(MatchReplay r)
    {
        var rec = r.Recording;
        var v = r.FinalVerdict;
        // Tells whether the recording itself carries a verdict; only the source line depends on
        // it.
        var recorded = rec.Verdict != null;
        VerdictHeadline.text = Headline(v, director);
        VerdictReason.text = v == null ? "The match has no verdict yet" : ReasonWords(v.Reason);
        VerdictPaid.text = PaidWords(rec, v, director);
        VerdictSource.text = recorded ? "As the server recorded it · " + rec.GameId : "As this board saw it (no server record)";
    }

    /// <summary>
    /// Refund is tested before draw, and draw before the ranking, so a refunded match names no
    /// winner even if it has a ranking. ResultJson in the director uses the same order.
    /// </summary>
    public static string Headline(Verdict? v, ReplayDirector d)
    {
        if (v == null) return "Not finished";
        if (v.Refund) return "Entries refunded";
        if (v.Draw) return "Draw";
        return v.Ranking.Count > 0 ? $"{d.NameOf(v.Ranking[0])} won" : "No winner";
    }

    /// <summary>How the match ended, in a player's words.</summary>
    public static string ReasonWords(string reason) => reason switch
    {
        "all-home" => "All four tokens home",
        "time-over" => "The clock ran out",
        "boost-rounds" => "Every dealt number played",
        "opponents-gone" => "The other players left",
        "players-gone" => "Every player left",
        "gone together" => "The players left together",
        "abandoned" => "The match went silent",
        "stalled" => "The match stood still",
        "gave up" => "The player stopped playing",
        _ => char.ToUpperInvariant(reason.FirstOrDefault()) + (reason.Length > 1 ? reason[1..].Replace('-', ' ') : ""),
    };

    /// <summary>
    /// Recorded payments come first, even without a verdict. Otherwise the amounts are worked out
    /// from the verdict: a prize of 100 and a share of 0.5 give 50.
    /// </summary>
    public static string PaidWords(MatchRecording rec, Verdict? v, ReplayDirector d)
    {
        if (rec.Paid.Count > 0)
            return string.Join("\n", rec.Paid.Select(p => $"{d.NameOf(p.UserId)}: {(p.Kind == "refund" ? "refund" : "prize")} {Money.Rupees(p.Amount)}"));
        if (v == null) return "";
        if (v.Payouts.Count == 0) return v.Refund ? "Every entry refunded" : "No prize paid";
        return string.Join("\n", v.Payouts.Select(p => $"{d.NameOf(p.UserId)}: prize {Money.Rupees(rec.Prize * p.Share)}"));
    }
}
