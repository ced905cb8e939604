using System.Text.Json.Nodes;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>
/// A whole refereed match made up on the spot, recorded as the server records one: every seat plays as a
/// paid room's bot does (<see cref="BotPolicy"/>), the referee draws every number from a seeded die, and
/// the frames carry what the relay would have delivered. For the picture gallery and the benchmark, which
/// have no server to ask.
/// </summary>
public static class ReplaySample
{
    public const string Room = "room-sample";

    /// <param name="serverBots">The server plays the bots (their frames their own), as paid rooms are played now; else the admin speaks for them.</param>
    public static MatchRecording Make(int seats = 4, int seed = 7, int modeType = Modes.Classic, int tableMode = 1, bool serverBots = false)
    {
        string[] names = { "Asha", "Ravi", "Meera", "Kiran" };
        var ids = seats == 4 ? new[] { "p-asha", "p-ravi", "p-meera", "p-kiranLudo" } : new[] { "p-asha", "p-meera" };
        var seated = ids.Select((id, i) => new Seat(seats == 4 ? i + 1 : (i == 0 ? 1 : 3), id, MessageNames.IsBot(id))).ToList();
        var started = 1_700_000_000_000L;
        var dice = new Drawn(new RandomDice(seed));
        var rules = new TableRules(seats, modeType, modeType == Modes.Timer ? 300 : 0, 15);
        var referee = new RefereeMatch(Room, rules, seated, dice, started) { ServerPlaysBots = serverBots };
        var startDraws = dice.Take();
        var frames = new List<MatchRecording.RecordedFrame>();
        long seq = 0, at = started + 2000;
        var admin = ids[0];
        string Sender(SeatState s) => s.Bot && !serverBots ? admin : s.UserId;
        var m = referee.Model;

        JsonObject Data(SeatState s, params (string Key, JsonNode? Value)[] extra)
        {
            var data = new JsonObject { ["PlayerID"] = s.UserId, ["TournamentID"] = "table-sample", ["PlayerNo"] = m.NumberOf(s), ["RoomId"] = Room };
            foreach (var (k, v) in extra) data[k] = v;
            return data;
        }
        void Send(SeatState s, string ev, JsonObject data)
        {
            var f = new Frame(++seq, at, Sender(s), ev, data);
            var r = referee.Apply(f);
            frames.Add(new MatchRecording.RecordedFrame(f, dice.Take(), r.Accepted));
        }

        for (var guard = 0; guard < 4000 && !m.Over; guard++)
        {
            var s = m.HolderSeat!;
            var roll = referee.Roll(new Frame(++seq, at, Sender(s), MessageNames.Roll, Data(s, ("DiceNo", 6))));
            if (!roll.Accepted) break;
            frames.Add(new MatchRecording.RecordedFrame(referee.LastRoll!, dice.Take(), true));
            at += 1100 + roll.DiceNo * 37;
            if (m.Phase == Phase.Move && m.HolderSeat == s && BotPolicy.Choose(m, s, m.PendingRoll) is { } pick)
            {
                Send(s, MessageNames.Move, Data(s, ("TokenNo", pick.Token), ("TokenMove", pick.Steps)));
                at += 250 * pick.Steps + 300;
            }
            if (m.Phase == Phase.Pass && m.HolderSeat == s && m.NextHolder is { } next)
            {
                var no = m.NumberOf(next);
                Send(s, MessageNames.HandOver, Data(s, ("PlayerNo", no), ("PlayerRoundChecker", no)));
                at += 400;
            }
        }
        referee.Tick(at);
        var v = referee.Verdict;
        var prize = seats == 4 ? 36m : 18m;
        return new MatchRecording
        {
            GameId = Room,
            TableId = "table-sample",
            Rules = rules,
            TableMode = tableMode,
            Fee = 10,
            Prize = prize,
            StartedMs = started,
            Seats = seated.Select((s, i) => new MatchRecording.RecordedSeat(s.No, s.UserId, s.Bot ? "Kiran" : names[seats == 4 ? i : i * 2], s.Bot)).ToList(),
            StartDraws = startDraws,
            Frames = frames,
            Verdict = v,
            DecidedMs = at,
            Paid = v?.Payouts.Select(p => new MatchRecording.PaidOut(p.UserId, "prize", prize * p.Share)).ToList() ?? new(),
        };
    }

    /// <summary>The referee's die, with what it drew kept frame by frame as the backend keeps it.</summary>
    sealed class Drawn(IDiceSource inner) : IDiceSource
    {
        readonly List<int> drawn = new();

        public int Next(int minInclusive, int maxExclusive)
        {
            var n = inner.Next(minInclusive, maxExclusive);
            drawn.Add(n);
            return n;
        }

        public IReadOnlyList<int> Take()
        {
            var taken = drawn.ToArray();
            drawn.Clear();
            return taken;
        }
    }
}
