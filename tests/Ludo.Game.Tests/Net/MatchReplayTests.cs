using System.Text.Json.Nodes;
using Ludo.Game;
using Ludo.Rules;

namespace Ludo.Game.Tests.Net;

/// <summary>
/// Refereed matches recorded as the backend records them (every mode, two and four seats, bots, lag,
/// departures, players who stop playing and time out), read back from the record's JSON and watched
/// again: the replay ends on the referee's board and comes to the referee's verdict by itself, and going
/// back a turn, or to any turn, then on again reaches the same boards.
/// </summary>
public class MatchReplayTests
{
    public static IEnumerable<object[]> Seeds() => Enumerable.Range(1, 50).Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_recorded_match_replays_to_the_referees_board_and_verdict_and_steps_back_and_on_to_the_same_boards(int seed)
    {
        var run = new RefereedRun(seed);
        Assert.Null(run.Play());
        var tap = run.Tap!;
        var json = JsonNode.Parse(RecordedMatch.RecordJson(run).ToJsonString())!.AsObject();
        var replay = new MatchReplay(MatchRecording.FromServer(json));

        var referee = ReplayBoard.Of(tap.Referee!).ToString();
        Assert.Equal(referee, replay.Final.ToString());
        // The board the record came to decides as the referee decided; the screen shows the recorded verdict.
        while (replay.Step()) { }
        Assert.Equal(referee, replay.Board.ToString());
        var v = tap.Referee!.Verdict!;
        var again = replay.Match.Verdict;
        Assert.NotNull(again);
        Assert.Equal((v.Reason, v.Draw, v.Refund, string.Join(",", v.Ranking), string.Join(",", v.Payouts), string.Join(",", v.Scores.OrderBy(p => p.Key))),
            (again!.Reason, again.Draw, again.Refund, string.Join(",", again.Ranking), string.Join(",", again.Payouts), string.Join(",", again.Scores.OrderBy(p => p.Key))));
        Assert.Equal(v.Reason, replay.FinalVerdict!.Reason);

        // Every turn's opening board, played forward once.
        var boards = new List<string>();
        replay.Seek(0);
        for (var turn = 0; turn < replay.TurnCount; turn++)
        {
            while (replay.Position < replay.StartOf(turn)) Assert.True(replay.Step());
            Assert.Equal(turn, replay.Turn);
            boards.Add(replay.Board.ToString());
        }
        Assert.True(replay.TurnCount > 4, $"only {replay.TurnCount} turns in {run}");
        // Back a turn from the end, then on; and jumps to turns out of order, each rebuilt from the start.
        replay.Seek(replay.TurnCount);
        Assert.Equal(referee, replay.Board.ToString());
        replay.Seek(replay.TurnCount - 1);
        Assert.Equal(boards[^1], replay.Board.ToString());
        while (replay.Step()) { }
        Assert.Equal(referee, replay.Board.ToString());
        var r = new Random(seed);
        foreach (var turn in Enumerable.Range(0, 6).Select(_ => r.Next(replay.TurnCount)))
        {
            replay.Seek(turn);
            Assert.Equal(boards[turn], replay.Board.ToString());
            if (turn + 1 < replay.TurnCount)
            {
                while (replay.Position < replay.StartOf(turn + 1)) replay.Step();
                Assert.Equal(boards[turn + 1], replay.Board.ToString());
            }
        }
    }

    /// <summary>
    /// Who played the bots is the server's setting of the day, which the record does not name: a match whose
    /// bots the admin's client played and one whose bots the server played (their frames their own) both
    /// replay whole, to the verdict they were recorded with.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(4, true)]
    public void A_record_replays_whole_whoever_played_its_bots(int seats, bool serverBots)
    {
        var recording = ReplaySample.Make(seats, seed: 5, serverBots: serverBots);
        var replay = new MatchReplay(recording);
        Assert.Equal(0, replay.Disagreements);
        while (replay.Step()) { }
        Assert.True(replay.Board.Over);
        Assert.Equal(string.Join(",", recording.Verdict!.Ranking), string.Join(",", replay.Match.Verdict!.Ranking));
    }

    /// <summary>
    /// A client's own match log (no senders, no seqs, no draws) replays to the board the referee settled on,
    /// for a player who stayed to the end. The log's times are the client's clock, which this harness runs
    /// faster than the wall's, so only matches whose frames no clock judged are taken (no time-outs, no
    /// departures); Boost is left out too, as the test relay deals no lists for the log to show.
    /// </summary>
    public static IEnumerable<object[]> LoggedSeeds() =>
        Enumerable.Range(1, 60).Select(s => new RefereedRun(s)).Where(r => r.Trouble == "none" && r.Mode != "boost").Take(8).Select(r => new object[] { r.Seed });

    [Theory]
    [MemberData(nameof(LoggedSeeds))]
    public void A_clients_own_match_log_replays_to_the_referees_board(int seed)
    {
        var run = new RefereedRun(seed);
        Assert.Null(run.Play());
        var (viewer, lines) = run.MatchLogs.First();
        var recording = MatchRecording.FromMatchLog(lines, run.Mode);
        Assert.Equal("log", recording.Source);
        var replay = new MatchReplay(recording);
        Assert.Equal(ReplayBoard.Of(run.Tap!.Referee!).ToString(), replay.Final.ToString());
        Assert.Equal(run.Tap.Referee!.Verdict!.Reason, replay.FinalVerdict?.Reason);
    }
}
