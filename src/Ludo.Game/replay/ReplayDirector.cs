using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Platform;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>
/// Plays a recording on the match screen: the recorded frames come due on the frames' own clock (times the
/// chosen speed), each is applied to the rules' match (<see cref="MatchReplay"/>), and the board shows what
/// the match then holds: a roll on the roller's die, a move as a walk square by square at the match's
/// pace, kills, lives, scores, the holder's ring running down and the Timer's clock. Going back, or to a
/// turn on the timeline, rebuilds the match from its first frame and lays the board out at once.
/// </summary>
public sealed class ReplayDirector : Behaviour
{
    public static readonly int[] Speeds = { 1, 2, 4, 8 };
    /// <summary>A walk's pace at x1, as the match walks a token: one square every quarter second.</summary>
    public const float StepSeconds = 0.25f;

    public LudoManager? lm;
    ReplayControls? controls;
    MatchReplay? replay;
    Action? close, report;
    /// <summary>A support ticket about this match can be raised from the verdict (in the app, not from the command line).</summary>
    public bool CanReport => report != null;
    string viewer = "";
    int sideColour = 1;

    public MatchReplay? Replay => replay;
    public bool Playing { get; private set; }
    public int Speed { get; private set; } = 1;
    /// <summary>The frames' clock (ms): the next frame is applied once it reaches that frame's stamp.</summary>
    public double ClockMs { get; private set; }
    /// <summary>When the holder's ring last started, on the frames' clock.</summary>
    double ringSince;
    readonly List<Walk> walks = new();
    ReplayBoard? shown;
    Node? yourTurn;
    int shownAt = -1;
    readonly Dictionary<int, Rgba[]> lifeColours = new();
    bool frozen;

    /// <summary>One token walking from square to square; its squares' positions, in order.</summary>
    sealed class Walk
    {
        public PasaManage Token = null!;
        public List<Vec2> Squares = new();
        public float Elapsed;
        public float Step;
    }

    public static ReplayDirector? InstanceOrNull => World.Current?.Get<ReplayDirector>();

    protected override void Awake() => World.SetInstance(this);
    protected override void OnDestroy() => World.Release(this);

    internal void Bind(ReplayControls c) => controls = c;

    public void Show(MatchRecording recording, string viewerId, Action? onClose, Action? onReport = null)
    {
        report = onReport;
        replay = new MatchReplay(recording);
        viewer = viewerId;
        close = onClose;
        sideColour = recording.SideOf(viewerId).Seat;
        ClockMs = recording.StartedMs;
        ringSince = ClockMs;
        controls?.Refresh();
    }

    protected override void Start() => Freeze();

    /// <summary>The match screen's controller draws and nothing more: no opening turn, no bot, no ring of its own.</summary>
    void Freeze()
    {
        if (lm == null) return;
        lm.StopAllCoroutines();
        lm.isOpenWin = true;
        if (DataManager.InstanceOrNull is { } dm) dm.isDiceClick = false;
        if (!frozen)
        {
            for (var q = 1; q <= 4; q++) lifeColours[q] = lm.Lifes(q).Select(i => i.Color).ToArray();
            frozen = true;
            Snap();
        }
    }

    protected override void Update()
    {
        if (!frozen) Freeze();
        // The match screen greets a match that starts, and calls the local player to its turn; a replay
        // has no turn of its viewer's to take (and the banner would cover the title and the Timer's clock).
        if (lm?.startGamePopup is { ActiveSelf: true } popup)
        {
            popup.KillTweens();
            popup.SetActive(false);
        }
        yourTurn ??= World.Canvas.FindDeep("YourTurn");
        if (yourTurn is { ActiveSelf: true }) yourTurn.SetActive(false);
        if (replay == null || lm == null) return;
        var dt = World.DeltaTime;
        if (Playing)
        {
            ClockMs += dt * 1000.0 * Speed;
            // A frame due while a walk is still on its way: the walk ends first, as the board had it.
            while (replay.Next is { } next && next.At <= ClockMs)
            {
                FinishWalks();
                Apply();
            }
            if (replay.AtEnd && walks.Count == 0)
            {
                Playing = false;
                controls?.Refresh();
            }
        }
        AdvanceWalks(dt * Speed);
        ShowClock();
    }

    // ---- the controls ----

    public void PlayPause()
    {
        if (replay == null) return;
        if (!Playing && replay.AtEnd) SeekTurn(0);
        Playing = !Playing;
        controls?.Refresh();
    }

    public void Pause()
    {
        Playing = false;
        controls?.Refresh();
    }

    public void NextSpeed()
    {
        Speed = Speeds[(Array.IndexOf(Speeds, Speed) + 1) % Speeds.Length];
        controls?.Refresh();
    }

    public void SetSpeed(int speed)
    {
        if (Speeds.Contains(speed)) Speed = speed;
        controls?.Refresh();
    }

    /// <summary>On to the start of the next turn (the end after the last), without walking.</summary>
    public void StepForward()
    {
        if (replay == null) return;
        Playing = false;
        FinishWalks();
        var target = replay.StartOf(replay.Turn + 1);
        while (replay.Position < target && replay.Step()) { }
        AfterJump();
    }

    /// <summary>Back to the start of this turn, or of the one before when already at its start.</summary>
    public void StepBack()
    {
        if (replay == null) return;
        var turn = replay.Turn;
        SeekTurn(replay.Position > replay.StartOf(turn) ? turn : turn - 1);
    }

    /// <summary>Any turn, rebuilt from the first frame (<see cref="MatchReplay.TurnCount"/>: the end).</summary>
    public void SeekTurn(int turn)
    {
        if (replay == null) return;
        Playing = false;
        walks.Clear();
        replay.Seek(turn);
        AfterJump();
    }

    /// <summary>The timeline's fraction 0 to 1 as a turn.</summary>
    public void SeekFraction(float f)
    {
        if (replay == null) return;
        var turns = replay.TurnCount;
        SeekTurn(f >= 0.999f ? turns : Math.Clamp((int)(f * turns), 0, turns - 1));
    }

    public void Report()
    {
        Playing = false;
        report?.Invoke();
    }

    public void Close()
    {
        Playing = false;
        if (close != null) close();
        else World.Quit();
    }

    void AfterJump()
    {
        ClockMs = replay!.Last?.At ?? replay.Recording.StartedMs;
        ringSince = ClockMs;
        Snap();
        controls?.Refresh();
    }

    // ---- applying a frame ----

    void Apply()
    {
        var r = replay!;
        var before = r.Board;
        var frame = r.Next!;
        r.Step();
        var after = r.Board;
        if (frame.Ev == MessageNames.Roll && before.Seat(before.Holder) is { } roller)
        {
            var number = FrameFields.Int(frame.Data, "DiceNo");
            var q = QuadrantOf(roller.Colour);
            lm!.ShowFace(q, number);
            if (lm.NumberTxt(q) is { } txt) txt.text = number.ToString(CultureInfo.InvariantCulture);
            if (lm.DieFrame(q) is { } die)
            {
                die.KillTweens();
                die.LocalScale = new Vec2(1.25f, 1.25f);
                die.ScaleTo(1f, 0.3f / Speed).SetEase(Ease.OutBack);
            }
            lm.PlaySound(nameof(SoundManager.RollDice_Start_Sound));
        }
        // The mover walks; everything else (a kill's victim, a walk back) is laid out when its walk ends.
        var walked = false;
        foreach (var seat in after.Seats)
        {
            if (before.Seat(seat.UserId) is not { } was || seat.Departed) continue;
            for (var t = 0; t < 4; t++)
            {
                var from = was.Paths[t];
                var to = seat.Paths[t];
                if (to > from && seat.UserId == before.Holder && Token(seat.Colour, t + 1) is { } token)
                {
                    StartWalk(token, from, to);
                    walked = true;
                }
            }
        }
        if (after.Holder != before.Holder || walked) ringSince = frame.At;
        if (!walked) Snap();
        else ShowSeats(after);
        controls?.Refresh();
    }

    void StartWalk(PasaManage token, int from, int to)
    {
        var w = new Walk { Token = token, Step = StepSeconds };
        // A token leaving its yard lands on its start square in one step, as on the board.
        for (var p = from + 1; p <= to; p++) w.Squares.Add(SquareOf(token, p));
        token.pasaObj.KillTweens();
        token.pasaObj.LocalScale = Vec2.One;
        walks.Add(w);
        lm!.PlaySound(nameof(SoundManager.TokenMoveSound));
    }

    void AdvanceWalks(float dt)
    {
        if (walks.Count == 0) return;
        foreach (var w in walks)
        {
            w.Elapsed += dt;
            var i = Math.Min((int)(w.Elapsed / w.Step), w.Squares.Count - 1);
            var start = i == 0 ? w.Token.pasaObj.LocalPosition : w.Squares[i - 1];
            var k = Math.Clamp(w.Elapsed / w.Step - i, 0, 1);
            w.Token.pasaObj.LocalPosition = i >= w.Squares.Count - 1 && w.Elapsed >= w.Step * w.Squares.Count
                ? w.Squares[^1]
                : Vec2.Lerp(start, w.Squares[i], k);
        }
        if (walks.All(w => w.Elapsed >= w.Step * w.Squares.Count)) FinishWalks();
    }

    void FinishWalks()
    {
        if (walks.Count == 0) return;
        walks.Clear();
        Snap();
    }

    // ---- laying the board out ----

    /// <summary>The quadrant a seat's colour is drawn in, seen from the viewer's seat.</summary>
    public int QuadrantOf(int colour) => ((colour - sideColour) % 4 + 4) % 4 + 1;

    PasaManage? Token(int colour, int sub)
    {
        var q = QuadrantOf(colour);
        return lm!.pasaSocketList.FirstOrDefault(t => t.orgParentNo == q && t.playerSubNo == sub);
    }

    Vec2 SquareOf(PasaManage t, int path)
    {
        if (path <= 0) return t.firstPosition;
        var list = lm!.PathList(t.isPlayer ? 1 : t.orgParentNo);
        if (path - 1 < list.Count) return list[path - 1].LocalPosition;
        // The local path stops at its last square: home is a hop beyond it, as the walk there goes.
        return list.Count > 0 ? list[^1].LocalPosition + new Vec2(0, 0.2f) : t.pasaObj.LocalPosition;
    }

    /// <summary>Tokens home stand side by side in their colour's corner of the centre, smaller.</summary>
    void PlaceHome(PasaManage t)
    {
        lm!.pasaObjects.Remove(t.pasaObj);
        t.pasaObj.LocalPosition = SquareOf(t, Board.Home) + new Vec2((t.playerSubNo - 2.5f) * 0.13f, 0);
        t.pasaObj.LocalScale = new Vec2(0.7f, 0.7f);
    }

    /// <summary>The whole board as the match holds it now, without animation.</summary>
    public void Snap()
    {
        if (replay == null || lm == null || !frozen) return;
        var board = replay.Board;
        foreach (var seat in board.Seats)
        {
            for (var t = 0; t < 4; t++)
            {
                if (Token(seat.Colour, t + 1) is not { } token) continue;
                var path = seat.Departed ? 0 : seat.Paths[t];
                MatchStage.Place(lm, token, path);
                token.pasaObj.LocalScale = Vec2.One;
                token.pasaObj.SetActive(!seat.Departed);
            }
        }
        MatchStage.Relayout(lm);
        foreach (var seat in board.Seats.Where(s => !s.Departed))
            for (var t = 0; t < 4; t++)
                if (seat.Paths[t] == Board.Home && Token(seat.Colour, t + 1) is { } home) PlaceHome(home);
        ShowSeats(board);
        foreach (var seat in board.Seats)
            if (replay.LastRollOf(seat.UserId) is > 0 and var n)
            {
                lm.ShowFace(QuadrantOf(seat.Colour), n);
                if (lm.NumberTxt(QuadrantOf(seat.Colour)) is { } txt) txt.text = n.ToString(CultureInfo.InvariantCulture);
            }
    }

    /// <summary>Lives, scores and the turn holder's light.</summary>
    void ShowSeats(ReplayBoard board)
    {
        foreach (var seat in board.Seats)
        {
            var q = QuadrantOf(seat.Colour);
            if (lifeColours.TryGetValue(q, out var colours))
            {
                var marks = lm!.Lifes(q);
                for (var i = 0; i < marks.Length && i < colours.Length; i++) marks[i].Color = colours[i];
            }
            lm!.RestoreLives(q, seat.LivesLost);
            lm.RestoreScore(q, seat.Score);
        }
        if (board.Seat(board.Holder) is { } holder) lm!.LightQuadrant(QuadrantOf(holder.Colour));
    }

    /// <summary>The holder's ring, and the Timer's clock, as the frames' clock has them.</summary>
    void ShowClock()
    {
        var r = replay!;
        var speed = r.Recording.RefereeClock.ClockSpeed;
        // The board changes only with a frame: read once per position, not every frame.
        if (shownAt != r.Position || shown == null) (shown, shownAt) = (r.Board, r.Position);
        var board = shown;
        var turnMs = r.Recording.Rules.TurnSeconds * 1000.0 / speed;
        var holderQ = board.Seat(board.Holder) is { } h ? QuadrantOf(h.Colour) : 0;
        for (var q = 1; q <= 4; q++)
            if (lm!.Ring(q) is { } ring)
                ring.FillAmount = q == holderQ && !r.AtEnd ? (float)Math.Clamp(1 - (ClockMs - ringSince) / turnMs, 0, 1) : 0;
        if (r.Recording.Rules.ModeType == Modes.Timer && lm!.timerTxt != null)
        {
            var left = r.Recording.Rules.TimerSeconds - (ClockMs - r.Recording.StartedMs) * speed / 1000.0;
            lm.timerTxt.text = LudoManager.ClockText((float)Math.Max(0, left));
        }
    }

    // ---- what the screen says ----

    public string NameOf(string userId) => replay?.Recording.NameOf(userId) ?? userId;
    public string Viewer => viewer;

    /// <summary>
    /// The replay's end as the headless match's result file has it: the board the screen shows (each seat's
    /// four path numbers by token number, and its score, keyed by the seat it sat in), the verdict, what was paid.
    /// </summary>
    public JsonObject ResultJson()
    {
        var d = this;
        var lm = this.lm!;
        var r = replay!;
        var rec = r.Recording;
        var paths = new JsonObject();
        var scores = new JsonObject();
        foreach (var seat in r.Board.Seats.Where(s => !s.Departed))
        {
            var q = d.QuadrantOf(seat.Colour);
            var key = rec.Seats.First(s => s.UserId == seat.UserId).Seat.ToString(System.Globalization.CultureInfo.InvariantCulture);
            paths[key] = new JsonArray(Enumerable.Range(1, 4)
                .Select(sub => (JsonNode)(lm.pasaSocketList.FirstOrDefault(t => t.orgParentNo == q && t.playerSubNo == sub)?.pasaCurrentNo ?? -1)).ToArray());
            scores[key] = lm.ScoreOf(q);
        }
        var v = r.FinalVerdict;
        var side = rec.SideOf(d.Viewer);
        return new JsonObject
        {
            ["room"] = rec.GameId,
            ["source"] = rec.Source,
            ["seat"] = side.Seat,
            ["viewer"] = side.UserId,
            ["result"] = v == null ? "unfinished" : v.Refund ? "refunded" : v.Draw ? "draw" : v.Ranking.FirstOrDefault() == side.UserId ? "won" : "lost",
            ["paths"] = paths,
            ["scores"] = scores,
            ["frames"] = r.FrameCount,
            ["turns"] = r.TurnCount,
            ["verdict"] = v == null ? null : new JsonObject
            {
                ["reason"] = v.Reason, ["draw"] = v.Draw, ["refund"] = v.Refund,
                ["ranking"] = new JsonArray(v.Ranking.Select(x => (JsonNode)x).ToArray()),
                ["payouts"] = new JsonArray(v.Payouts.Select(p => (JsonNode)new JsonObject { ["userId"] = p.UserId, ["share"] = p.Share }).ToArray()),
                ["recorded"] = rec.Verdict != null,
            },
            ["paid"] = new JsonArray(rec.Paid.Select(p => (JsonNode)new JsonObject { ["userId"] = p.UserId, ["kind"] = p.Kind, ["amount"] = p.Amount }).ToArray()),
        };
    }
}
