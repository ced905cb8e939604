using Ludo.Game;
using Ludo.Game.Tests.Net;
using Ludo.Platform;
using Ludo.Rules;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// The replay screen, driven through its own buttons: whatever the viewer's seat, the board it shows
/// (every token on its square, lives, scores) is the recorded match's board at that turn, after a play,
/// a step on, a step back and a jump on the timeline; at the end it shows the recorded verdict.
/// </summary>
public class ReplayScreenTests
{
    const float Dt = 1f / 30f;

    static (World World, ReplayDirector Director) Open(MatchRecording recording, string viewer)
    {
        var world = new World(new WorldOptions { Seed = 3, Log = Log.Memory() });
        var d = ReplayScreen.Open(world, recording, viewer);
        world.Advance(0.5f, Dt);
        return (world, d);
    }

    /// <summary>The screen's board in the words of <see cref="ReplayBoard"/>: each seat by colour, its tokens' squares, lives and score.</summary>
    static string Shown(World w, ReplayDirector d) => w.Run(() =>
    {
        var lm = LudoManager.InstanceOrNull!;
        var r = d.Replay!;
        var parts = new List<string>();
        foreach (var seat in r.Board.Seats.Where(s => !s.Departed))
        {
            // The seat's tokens are the ones painted in its colour, wherever the board put them.
            var mine = lm.pasaSocketList.Where(t => lm.ColourOfPicture(t.pasaObj.GetComponent<Image>()) == seat.Colour).ToList();
            var q = mine[0].orgParentNo;
            var paths = Enumerable.Range(1, 4).Select(sub => mine.First(t => t.playerSubNo == sub).pasaCurrentNo);
            var lives = !DataManager.Instance.isFourPlayer && q == 3 ? lm.LivesLost(2) : lm.LivesLost(q);
            parts.Add($"{seat.UserId}={string.Join(",", paths)} lives{lives} score{lm.ScoreOf(q)}");
        }
        return string.Join(" ", parts);
    });

    static string Expected(ReplayDirector d) =>
        string.Join(" ", d.Replay!.Board.Seats.Where(s => !s.Departed).Select(s => $"{s.UserId}={string.Join(",", s.Paths)} lives{s.LivesLost} score{s.Score}"));

    static void Click(World w, string name) => Assert.True(w.Run(() => w.Canvas.FindDeep(name)!.GetComponent<Button>()!.Click()), name);

    public static IEnumerable<object[]> Cases() => new[]
    {
        // Four seats with a bot, watched from seat 1 and seat 3; two seats from either side; a Boost and a Timer run.
        new object[] { "sample4", "p-asha" }, new object[] { "sample4", "p-meera" },
        new object[] { "sample2", "p-meera" }, new object[] { "run 5", "" }, new object[] { "run 7", "" }, new object[] { "run 6", "" },
    };

    static MatchRecording Recording(string source)
    {
        if (source == "sample4") return ReplaySample.Make(4);
        if (source == "sample2") return ReplaySample.Make(2);
        var run = new RefereedRun(int.Parse(source.Split(' ')[1]));
        Assert.Null(run.Play());
        return MatchRecording.FromServer(RecordedMatch.RecordJson(run));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_screen_shows_the_recorded_board_after_playing_stepping_back_and_on_and_jumping(string source, string viewer)
    {
        var recording = Recording(source);
        if (viewer.Length == 0) viewer = recording.Seats.Last(s => !s.Bot).UserId;
        var (w, d) = Open(recording, viewer);
        Assert.Equal(Expected(d), Shown(w, d));

        // Played at x8 for a while, then paused: the board settles on the match's board at that frame.
        Click(w, "Speed"); Click(w, "Speed"); Click(w, "Speed");
        Assert.Equal(8, d.Speed);
        Click(w, "PlayPause");
        w.Advance(6f, Dt);
        Click(w, "PlayPause");
        w.Advance(3f, Dt);
        Assert.False(d.Playing);
        Assert.True(d.Replay!.Position > 0);
        Assert.Equal(Expected(d), Shown(w, d));

        var turn = d.Replay.Turn;
        Click(w, "StepForward");
        Click(w, "StepForward");
        Assert.Equal(d.Replay.StartOf(turn + 2), d.Replay.Position);
        var on = Shown(w, d);
        Assert.Equal(Expected(d), on);
        Click(w, "StepBack");
        Click(w, "StepForward");
        Assert.Equal(on, Shown(w, d));

        // The timeline: a tap at its three-quarter mark is a turn three quarters of the way in.
        var track = w.Run(() => w.Canvas.FindDeep("Track")!.WorldRect);
        var at = new Vec2(track.Min.X + (track.Max.X - track.Min.X) * 0.75f, (track.Min.Y + track.Max.Y) / 2);
        w.Run(() => { w.Input.PointerPosition = at; w.Canvas.FindDeep("Timeline")!.GetComponent<Button>()!.Click(); });
        Assert.Equal((int)(0.75f * d.Replay.TurnCount), d.Replay.Turn);
        Assert.Equal(Expected(d), Shown(w, d));

        // The end: the last board and the verdict the server recorded.
        w.Run(() => d.SeekTurn(d.Replay.TurnCount));
        w.Advance(0.2f, Dt);
        Assert.Equal(d.Replay.Final.ToString(), d.Replay.Board.ToString());
        Assert.Equal(Expected(d), Shown(w, d));
        Assert.True(w.Run(() => w.Canvas.FindDeep("ReplayVerdict")!.ActiveInHierarchy));
        var v = recording.Verdict!;
        var headline = w.Run(() => w.Canvas.FindDeep("ReplayVerdict")!.Find("Headline")!.GetComponent<Text>()!.text);
        Assert.Equal(v.Refund ? "Entries refunded" : v.Draw ? "Draw" : recording.NameOf(v.Ranking[0]) + " won", headline);
    }
}
