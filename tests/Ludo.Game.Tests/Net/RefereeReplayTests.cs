using System.Text.Json.Nodes;
using Ludo.Rules;

namespace Ludo.Game.Tests.Net;

/// <summary>
/// A server-side referee listening to the room: it is built when the room closes, from the seats the
/// relay announced, and takes every delivered frame in order, as the backend gets them from the relay.
/// The clients draw their own dice here (an unrefereed room), so their rolls are taken as recorded.
/// </summary>
sealed class RefereeTap
{
    readonly NetTable table;
    readonly TableRules rules;
    readonly bool holdTaps;
    readonly int diceSeed;
    JsonArray users = new();
    long seq;

    /// <param name="holdTaps">Hold the players' taps at each hand-over until the test compares and lets them go.</param>
    /// <param name="diceSeed">Seeds the referee's dice: the server's draws differ from match to match.</param>
    public RefereeTap(NetTable table, TableRules rules, bool serverDice = false, bool holdTaps = true, int diceSeed = 1)
    {
        this.table = table;
        this.rules = rules;
        this.holdTaps = holdTaps;
        this.diceSeed = diceSeed;
        table.Relay.Delivered = OnDelivered;
        ServerDice = serverDice;
        // As a paid room: every roll is drawn by the referee and relayed with its number.
        // A paid room's bots are the server's: their frames are sent as they come due.
        if (serverDice)
        {
            table.Relay.ServerBots = true;
            table.Relay.ServerClock = true;
            // The server's clock: the bots' steps, the time-outs and the Timer's end, as each comes due.
            table.ServerClock = () =>
            {
                PlayBots();
                ClockFrames(Now);
            };
        }
        if (serverDice) table.Relay.JudgeRoll = (_, from, data) =>
        {
            if (Referee == null) return null;
            var r = Referee.Roll(new Frame(++seq, Now, from, "LudoDiceData", data));
            if (!r.Accepted) Refusals.Add($"{table.Now:0.00}s roll from {from} {data.ToJsonString()}: {r.Reason}");
            // As the backend stores it: only a roll granted, with the number in its data and what was drawn for it.
            if (r.Accepted) Record.Add(new MatchRecording.RecordedFrame(Referee.LastRoll!, dice!.Take(), true));
            else dice!.Take();
            return r.Accepted ? r.DiceNo : null;
        };
    }

    public bool ServerDice { get; }

    public RefereeMatch? Referee { get; private set; }
    /// <summary>Names as seated, by user id.</summary>
    public Dictionary<string, string> Names { get; } = new();
    public List<string> Refusals { get; } = new();
    public int HandOvers { get; private set; }
    /// <summary>Frames that may change a board (rolls, moves, hand-overs, time-outs, departures).</summary>
    public int Significant { get; private set; }
    public int Compared { get; set; }
    /// <summary>The last frames, for a failure's message.</summary>
    public Queue<string> Recent { get; } = new();
    public string FirstRefusal { get; private set; } = "";
    long Now => 1_000_000 + (long)(table.Now * 1000);

    void OnDelivered(string room, string from, string ev, JsonObject? data)
    {
        data ??= new JsonObject();
        if (Referee == null)
        {
            if (ev == "join" && data["users"] is JsonArray u) users = (JsonArray)u.DeepClone();
            if (ev != "gameStart") return;
            foreach (var o in users.OfType<JsonObject>()) Names[o["userId"]?.ToString() ?? ""] = o["name"]?.ToString() ?? "";
            var seats = users.OfType<JsonObject>().Select((o, i) =>
            {
                var id = o["userId"]?.ToString() ?? "";
                return new Seat(rules.MaxPlayers == 2 ? (i == 0 ? 1 : 3) : i + 1, id, id.Contains("Ludo"));
            }).ToList();
            // Clients drawing their own dice play their bots by level; a paid room's bots are the server's.
            var table = users.OfType<JsonObject>().Select(o => o["lobbyId"]?.ToString()).FirstOrDefault(l => !string.IsNullOrEmpty(l)) ?? "";
            dice = new CapturedDice(new RandomDice(diceSeed));
            Seats = seats;
            StartedMs = Now;
            // A paid room's clock is the server's: its time-outs and Timer end reach the boards as its own frames.
            Referee = new RefereeMatch(room, rules, seats, dice, Now) { BotsPlayFreely = !ServerDice, ServerPlaysBots = ServerDice, ServerClock = ServerDice, TableId = table };
            roomName = room;
            StartDraws = dice.Take();
            return;
        }
        if (ev is not ("LudoDiceStopData" or "SendChatMessage" or "SendGiftMessage")) Significant++;
        if (ev is "LudoDiceChangeData" or "LudoDiceChangeDataBot")
        {
            HandOvers++;
            // Hold the players' taps so that the boards can be compared before the next roll.
            if (holdTaps) table.AutoPlay = false;
        }
        // A drawn roll, and any frame of a bot, is already the referee's own.
        if (ServerDice && (ev == "LudoDiceData" || MessageNames.IsBot(from))) return;
        var frame = new Frame(++seq, Now, from, ev, data);
        var r = ev == "LudoDiceData" ? Referee.Replay(frame) : Referee.Apply(frame);
        Record.Add(new MatchRecording.RecordedFrame(frame, dice!.Take(), r.Accepted));
        var line = $"{table.Now:0.00}s {ev} from {from} {data.ToJsonString()}";
        if (Referee.Model.HolderSeat is { } holderNow) line += $" [holder {holderNow.UserId} {Referee.Model.Phase}]";
        Recent.Enqueue(line + (r.Accepted ? "" : " REFUSED " + r.Reason));
        if (Recent.Count > 40) Recent.Dequeue();
        if (!r.Accepted && Refusals.Count == 0) FirstRefusal = string.Join("\n", Recent);
        if (!r.Accepted) Refusals.Add(line + ": " + r.Reason);
    }

    /// <summary>The server's clock: clock-driven outcomes, and the moment of the verdict as the record keeps it.</summary>
    public Verdict? Tick(long now)
    {
        ClockFrames(now);
        var v = Referee!.Tick(now);
        if (v != null) DecidedMs ??= now;
        return v;
    }

    // ---- the match as the backend records it ----

    /// <summary>
    /// A list dealt by a client rather than by the referee: the record then holds it as the start's draw for
    /// that seat (a list is drawn as its own index), as if the referee had dealt it.
    /// </summary>
    public void DealBoostList(string userId, int list)
    {
        Referee!.Model.DealBoostList(userId, list);
        StartDraws = Referee.Model.Seated.Select(s => s.BoostList).ToArray();
    }

    CapturedDice? dice;
    public IReadOnlyList<Seat> Seats { get; private set; } = Array.Empty<Seat>();
    public long StartedMs { get; private set; }
    public IReadOnlyList<int> StartDraws { get; private set; } = Array.Empty<int>();
    /// <summary>Every frame in seq order as the frame log keeps it: the roll granted with its number, the numbers drawn, whether it was taken.</summary>
    public List<MatchRecording.RecordedFrame> Record { get; } = new();
    public long? DecidedMs { get; private set; }

    /// <summary>What the referee draws, kept frame by frame as the backend captures it.</summary>
    sealed class CapturedDice(IDiceSource inner) : IDiceSource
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

    string roomName = "";

    /// <summary>The relay asks for the server's time-outs and Timer end when they are due, and appends them to the room.</summary>
    void ClockFrames(long now)
    {
        if (Referee is not { ServerClock: true } referee) return;
        referee.Contact(now);
        if (referee.NextDue() is { Kind: not Due.Bot } due && now >= due.At)
            foreach (var f in referee.ClockFrames(now)) table.Relay.ServerFrame(roomName, f.Ev, f.Data);
    }

    /// <summary>The server's clock: the bot holding the turn sends its step once it is due, as the server's frame.</summary>
    void PlayBots()
    {
        if (Referee?.PlayBot(seq + 1, Now) is not { } f) return;
        seq = f.Seq;
        Record.Add(new MatchRecording.RecordedFrame(f, dice!.Take(), true));
        var line = $"{table.Now:0.00}s {f.Ev} from {f.From} {f.Data.ToJsonString()} (the server's)";
        Recent.Enqueue(line);
        if (Recent.Count > 40) Recent.Dequeue();
        table.Relay.SendAsServer(roomName, f.From, f.Ev, (JsonObject)f.Data.DeepClone());
    }

    /// <summary>The referee's board without the turn holder: a bot's roll with no move passes the turn here before the boards show it.</summary>
    public string Tokens() => string.Join(" ", Board().Split(' ').Where(p => !p.StartsWith("turn=")));

    /// <summary>All a model holds of the match: every seat's tokens, score, lives and Boost state, the turn, its phase and roll, who left.</summary>
    public static string ModelState(MatchModel m) =>
        string.Join(" ", m.Seated.Select(s => $"{s.UserId}#{m.NumberOf(s)}:{string.Join(",", s.Paths)}/score{s.Score}/lives{s.LivesLost}/bonus{s.BonusPending}/dealt{s.DealtThisTurn}"))
        + $" turn={m.HolderSeat?.UserId} {m.Phase} roll={m.PendingRoll} rounds={m.Rounds} over={m.EndReason} gone={string.Join(",", m.Departed.Select(d => d.UserId))}";

    /// <summary>The first board whose copy of the match is not the referee's model, or that refused more frames than it was sent forged; null when all agree.</summary>
    public string? CopyDisagreement(int forged = 0)
    {
        var referee = ModelState(Referee!.Model);
        foreach (var c in table.Clients.Where(c => c.Stepped))
        {
            var (copy, refused) = c.Get(() => (TestSocketIO.InstaceOrNull?.Board is { } b ? ModelState(b.Model) : null, TestSocketIO.InstaceOrNull?.FramesRefused ?? 0));
            if (refused != forged) return $"{c.Id}'s copy refused {refused} frame(s) the referee took";
            if (copy == null) return $"{c.Id} has no copy of the match";
            if (copy != referee) return $"{c.Id}'s copy holds\n  {copy}\nthe referee's\n  {referee}";
        }
        return null;
    }

    /// <summary>The referee's board in the words of <see cref="NetClient.Board"/>.</summary>
    public string Board()
    {
        var m = Referee!.Model;
        var parts = new List<string>();
        foreach (var s in m.Seated)
        {
            var no = m.NumberOf(s);
            for (var t = 0; t < 4; t++) parts.Add($"s{no}.{t + 1}={s.Paths[t]}");
            parts.Add($"score{no}={s.Score} lives{no}={s.LivesLost}");
        }
        parts.Add("turn=" + (m.HolderSeat is { } h ? m.NumberOf(h) : 0));
        return string.Join(" ", parts.OrderBy(p => p, StringComparer.Ordinal));
    }
}

/// <summary>
/// The real client engine plays whole matches over the in-memory relay while a referee follows the
/// relayed frames: after every hand-over its board equals every client's, and its verdict is the
/// clients' result.
/// </summary>
public class RefereeReplayTests
{
    static (NetTable Table, RefereeTap Tap) Seated(int humans, int seats, int seed, int mode = 1, int logo = 0, float minutes = 5,
        bool serverDice = false, params (string, string)[] bots)
    {
        var table = new NetTable();
        var tap = new RefereeTap(table, new TableRules(seats, mode, (int)(minutes * 60), 15), serverDice);
        string[] names = { "Asha", "Ravi", "Meera", "Kiran" };
        for (var i = 0; i < humans; i++) table.Add("p-" + names[i].ToLowerInvariant(), names[i], seed * 10 + i);
        table.JoinAll(seats, mode, logo, minutes);
        table.Start(bots);
        Assert.NotNull(tap.Referee);
        return (table, tap);
    }

    static void PlayToTheEnd(NetTable table, RefereeTap tap, float maxSeconds = 3000, Action<int>? atHandOver = null, Action? everyFrame = null)
    {
        var checkedAt = 0;
        for (var t = 0f; t < maxSeconds; t += NetTable.FrameDt)
        {
            table.Frame();
            everyFrame?.Invoke();
            if (tap.HandOvers > checkedAt)
            {
                var frames = tap.Significant;
                Assert.True(table.StepUntil(table.Settled, 10), "tokens still walking");
                table.Step(0.1f);
                table.AutoPlay = true;
                checkedAt = tap.HandOvers;
                if (table.Clients.Any(c => c.Lm?.isOpenWin == true)) break;
                table.AssertBoardsAgree($"after hand-over {checkedAt}");
                // A bot plays on by itself: when its roll came in while the walks ended, the referee has
                // already judged what the boards show only at the next hand-over.
                if (tap.Significant == frames)
                {
                    var referee = tap.Board();
                    var client = table.Clients[0].Board();
                    Assert.True(referee == client, $"after hand-over {checkedAt}: the referee sees\n{referee}\nbut {table.Clients[0].Id} sees\n{client}\nlast frames:\n{string.Join("\n", tap.Recent)}");
                    tap.Compared++;
                }
                atHandOver?.Invoke(checkedAt);
            }
            if (table.Clients.Any(c => c.Lm?.isOpenWin == true)) break;
        }
        table.Step(1f);
        Assert.True(table.Clients.All(c => c.Lm?.isOpenWin == true), "the match did not end on every board");
        tap.Referee!.Tick(1_000_000 + (long)(table.Now * 1000));
        Assert.True(tap.Refusals.Count == 0, string.Join("\n", tap.Refusals));
        Assert.True(tap.Compared * 2 >= tap.HandOvers, $"compared after only {tap.Compared} of {tap.HandOvers} hand-overs");
    }

    /// <summary>Seeds for the whole-match stories: enough matches to meet the rare positions.</summary>
    public static IEnumerable<object[]> Seeds() => Enumerable.Range(100, 8).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_two_player_match_ends_with_the_referee_agreeing_with_both_boards(int seed)
    {
        var (table, tap) = Seated(2, 2, seed);
        PlayToTheEnd(table, tap);
        var v = tap.Referee!.Verdict;
        Assert.NotNull(v);
        var winner = table.Clients.Single(c => c.Match.playerScoreCnt1 > c.Match.playerScoreCnt3);
        Assert.Equal(winner.Id, v!.Ranking[0]);
        Assert.Equal(new[] { new Payout(winner.Id, 1m) }, v.Payouts);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_two_player_match_against_a_bot_played_by_the_human_client_is_followed_to_its_end(int seed)
    {
        var (table, tap) = Seated(1, 2, seed, bots: new[] { ("Ludo-bot-1", "Bot One") });
        PlayToTheEnd(table, tap);
        var v = tap.Referee!.Verdict!;
        Assert.Equal("all-home", v.Reason);
        var human = table.Clients[0];
        var won = human.Match.playerScoreCnt1 > human.Match.playerScoreCnt3;
        Assert.Equal(won ? new[] { new Payout(human.Id, 1m) } : Array.Empty<Payout>(), v.Payouts);
    }

    public static IEnumerable<object[]> PaidBotSeatings() =>
        from seed in Enumerable.Range(100, 6) from seats in new[] { 2, 4 } select new object[] { seats, seed };

    /// <summary>
    /// A paid room: the referee draws every roll, the human's client plays its bots' numbers as the
    /// policy decides, and the referee, which takes no other bot move, follows it to the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(PaidBotSeatings))]
    public void A_paid_match_with_bots_played_by_the_policy_is_followed_to_its_end(int seats, int seed)
    {
        var (table, tap) = seats == 2
            ? Seated(1, 2, seed, serverDice: true, bots: new[] { ("Ludo-bot-1", "Bot One") })
            : Seated(2, 4, seed, serverDice: true, bots: new[] { ("Ludo-bot-3", "Bot Three"), ("Ludo-bot-4", "Bot Four") });
        PlayToTheEnd(table, tap);
        var v = tap.Referee!.Verdict!;
        Assert.Equal("all-home", v.Reason);
        foreach (var c in table.Clients.Where(_ => seats == 4)) Assert.Equal(MatchWinManager.UserNameStringManage(tap.Names[v.Ranking[0]]), WinnerRow(c));
        Assert.Equal(v.Ranking[0].Contains("Ludo") ? Array.Empty<Payout>() : new[] { new Payout(v.Ranking[0], 1m) }, v.Payouts);
    }

    /// <summary>
    /// The server's bots never miss a turn, on any board: while the server sends nothing (an outage) in a bot's
    /// turn, no board times the bot out or takes the turn from it, however long it lasts; once the server is back
    /// the bot plays on and the match ends with every board agreeing.
    /// </summary>
    [Theory]
    [InlineData(2, 101)]
    [InlineData(4, 102)]
    public void While_the_server_is_away_in_a_bots_turn_no_board_times_the_bot_out(int seats, int seed)
    {
        var (table, tap) = seats == 2
            ? Seated(1, 2, seed, serverDice: true, bots: new[] { ("Ludo-bot-1", "Bot One") })
            : Seated(2, 4, seed, serverDice: true, bots: new[] { ("Ludo-bot-3", "Bot Three"), ("Ludo-bot-4", "Bot Four") });
        var server = table.ServerClock;
        Assert.True(table.StepUntil(() => tap.Referee!.Model.HolderSeat is { Bot: true } && tap.Referee.Model.Phase == Phase.Roll, 120),
            "the turn never reached a bot");
        table.ServerClock = null;
        var board = tap.Board();
        table.Step(90);
        Assert.Equal(board, tap.Board());
        // Nor does any board take the die for itself meanwhile: no player tried to roll in the bot's turn.
        Assert.True(tap.Refusals.Count == 0, string.Join("\n", tap.Refusals));
        foreach (var c in table.Clients)
            Assert.True(c.Board() == board, $"{c.Id} sees\n{c.Board()}\nwhile the referee holds\n{board}");
        table.ServerClock = server;
        table.AutoPlay = true;
        PlayToTheEnd(table, tap);
        Assert.All(tap.Referee!.Model.Seated.Where(x => x.Bot), b => Assert.Equal(0, b.LivesLost));
    }

    /// <summary>The name the winner's row of a client's result screen shows.</summary>
    static string WinnerRow(NetClient c) => c.Get(() => MatchWinManager.InstanceOrNull!.profileNameTxt[0].text);

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_four_player_match_with_bots_ends_with_the_referee_agreeing_with_every_board(int seed)
    {
        var (table, tap) = Seated(2, 4, seed, bots: new[] { ("Ludo-bot-3", "Bot Three"), ("Ludo-bot-4", "Bot Four") });
        PlayToTheEnd(table, tap);
        var v = tap.Referee!.Verdict!;
        Assert.Equal("all-home", v.Reason);
        foreach (var c in table.Clients) Assert.Equal(MatchWinManager.UserNameStringManage(tap.Names[v.Ranking[0]]), WinnerRow(c));
        if (v.Ranking[0].Contains("Ludo")) Assert.Empty(v.Payouts);
        else Assert.Equal(new[] { new Payout(v.Ranking[0], 1m) }, v.Payouts);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_four_human_match_ends_with_the_referee_agreeing_with_every_board(int seed)
    {
        var (table, tap) = Seated(4, 4, seed);
        PlayToTheEnd(table, tap);
        var v = tap.Referee!.Verdict!;
        foreach (var c in table.Clients) Assert.Equal(MatchWinManager.UserNameStringManage(tap.Names[v.Ranking[0]]), WinnerRow(c));
    }

    static void Gone(NetTable table, NetClient c)
    {
        table.Clients.Remove(c);
        c.Stepped = false;
    }

    [Theory]
    [InlineData(1, 20)]
    [InlineData(2, 35)]
    [InlineData(3, 50)]
    [InlineData(4, 65)]
    public void A_player_leaving_at_any_seat_is_renumbered_away_by_the_referee_as_on_every_board(int seat, int atHandOver)
    {
        var (table, tap) = Seated(4, 4, seed: 20 + seat);
        var leaver = table.Clients[seat - 1];
        PlayToTheEnd(table, tap, atHandOver: n =>
        {
            if (n != atHandOver) return;
            leaver.Do(() => leaver.Match.LeaveMatch());
            Gone(table, leaver);
        });
        var v = tap.Referee!.Verdict!;
        Assert.Equal(leaver.Id, v.Ranking[^1]);
        Assert.Equal(-1, v.Scores[leaver.Id]);
        foreach (var c in table.Clients) Assert.Equal(MatchWinManager.UserNameStringManage(tap.Names[v.Ranking[0]]), WinnerRow(c));
    }

    [Fact]
    public void A_four_player_seat_that_stops_playing_loses_its_lives_to_the_admins_notices_and_is_put_out()
    {
        var (table, tap) = Seated(4, 4, seed: 31);
        var idle = table.Clients[2];
        PlayToTheEnd(table, tap, atHandOver: n => { if (n == 10) idle.AutoPlayBlocked = true; },
            everyFrame: () => { if (idle.Stepped && idle.Screen == "Main") Gone(table, idle); });
        var m = tap.Referee!.Model;
        Assert.Null(m.Find(idle.Id));
        Assert.Contains(m.Departed, d => d.UserId == idle.Id && d.LivesLost == 2);
    }

    public static IEnumerable<object[]> BoostSeatings() =>
        from seed in Enumerable.Range(60, 6) from seating in new[] { "two", "four with bots", "four" } select new object[] { seating, seed };

    [Theory]
    [MemberData(nameof(BoostSeatings))]
    public void A_boost_match_ends_after_24_rounds_on_the_referee_as_on_the_boards(string seating, int seed)
    {
        var (table, tap) = seating switch
        {
            "two" => Seated(2, 2, seed, mode: 3),
            "four" => Seated(4, 4, seed, mode: 3),
            _ => Seated(2, 4, seed, mode: 3, bots: new[] { ("Ludo-bot-3", "Bot Three"), ("Ludo-bot-4", "Bot Four") }),
        };
        // The clients dealt their own lists here; the bots draw theirs as they go.
        foreach (var s in tap.Referee!.Model.Seated)
        {
            var c = table.Clients.FirstOrDefault(x => x.Id == s.UserId);
            var list = c == null ? -1 : BoostLists.Lists.ToList().FindIndex(l => l.SequenceEqual(c.Match.mainDicelist));
            tap.Referee.Model.DealBoostList(s.UserId, list);
        }
        PlayToTheEnd(table, tap);
        var v = tap.Referee!.Verdict!;
        Assert.Equal("boost-rounds", v.Reason);
        Assert.Equal(24, tap.Referee.Model.Rounds);
        if (seating != "two")
        {
            foreach (var c in table.Clients) Assert.Equal(MatchWinManager.UserNameStringManage(tap.Names[v.Ranking[0]]), WinnerRow(c));
            return;
        }
        // Two players: the result screen's first row is its own player unless it lost.
        var a = table.Clients[0];
        var (mine, theirs) = (a.Match.playerScoreCnt1, a.Match.playerScoreCnt3);
        Assert.Equal(mine == theirs, v.Draw);
        if (mine != theirs) Assert.Equal(mine > theirs ? a.Id : table.Clients[1].Id, v.Ranking[0]);
    }

    [Theory]
    [InlineData(41)]
    [InlineData(42)]
    public void A_two_player_opponent_who_stops_playing_times_out_on_both_clocks_and_the_other_wins(int seed)
    {
        var (table, tap) = Seated(2, 2, seed);
        var idle = table.Clients[1];
        PlayToTheEnd(table, tap, atHandOver: n => { if (n == 6) idle.AutoPlayBlocked = true; },
            everyFrame: () => { if (idle.Stepped && idle.Screen == "Main") Gone(table, idle); });
        var v = tap.Referee!.Verdict!;
        Assert.Equal("opponents-gone", v.Reason);
        Assert.Equal(2, tap.Referee.Model.Departed.Single().LivesLost);
        Assert.Equal(new[] { new Payout(table.Clients[0].Id, 1m) }, v.Payouts);
    }

    [Fact]
    public void A_player_who_stops_playing_against_a_bot_loses_its_lives_and_the_bot_takes_the_match()
    {
        var (table, tap) = Seated(1, 2, 43, bots: new[] { ("Ludo-bot-1", "Bot One") });
        var human = table.Clients[0];
        var lost = false;
        PlayToTheEnd(table, tap, maxSeconds: 600, atHandOver: n => { if (n == 6) human.AutoPlayBlocked = true; },
            everyFrame: () => { if (!lost && human.Screen == "Main") { lost = true; Gone(table, human); } });
        var v = tap.Referee!.Verdict!;
        Assert.Equal("opponents-gone", v.Reason);
        Assert.Equal("Ludo-bot-1", v.Ranking[0]);
        Assert.Empty(v.Payouts);
        Assert.Equal(2, tap.Referee.Model.Departed.Single().LivesLost);
    }

    /// <summary>
    /// Refereed as a paid room: every roll is drawn by the referee and relayed with its number, and the
    /// clients play the number that comes back; the referee refuses nothing and ends where they end.
    /// </summary>
    [Theory]
    [InlineData("two", 70)]
    [InlineData("two", 71)]
    [InlineData("four with bots", 72)]
    [InlineData("four with bots", 73)]
    [InlineData("four", 74)]
    [InlineData("against a bot", 75)]
    public void With_the_server_drawing_every_roll_the_referee_and_the_boards_agree_to_the_end(string seating, int seed)
    {
        var (table, tap) = seating switch
        {
            "two" => Seated(2, 2, seed, serverDice: true),
            "four" => Seated(4, 4, seed, serverDice: true),
            "against a bot" => Seated(1, 2, seed, serverDice: true, bots: new[] { ("Ludo-bot-1", "Bot One") }),
            _ => Seated(2, 4, seed, serverDice: true, bots: new[] { ("Ludo-bot-3", "Bot Three"), ("Ludo-bot-4", "Bot Four") }),
        };
        PlayToTheEnd(table, tap);
        Assert.Equal("all-home", tap.Referee!.Verdict!.Reason);
    }

    /// <summary>
    /// A paid Boost match: the dealt numbers are the lists', and a kill's bonus number is the server's
    /// draw like any roll, on the killer's board as on the others (it once drew its own there, and every
    /// later hand-over disagreed with the referee).
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(67)]
    public void A_boost_match_with_the_server_drawing_the_kill_bonus_agrees_with_every_board(int seed)
    {
        var (table, tap) = Seated(4, 4, seed, mode: 3, serverDice: true);
        foreach (var s in tap.Referee!.Model.Seated)
        {
            var c = table.Clients.First(x => x.Id == s.UserId);
            tap.Referee.Model.DealBoostList(s.UserId, BoostLists.Lists.ToList().FindIndex(l => l.SequenceEqual(c.Match.mainDicelist)));
        }
        PlayToTheEnd(table, tap);
        Assert.Equal("boost-rounds", tap.Referee.Verdict!.Reason);
    }

    /// <summary>
    /// The clock can run out while a token walks: the board then shows it part of the way, while the
    /// referee counts every move announced before the end in full. Elsewhere the boards are the same.
    /// </summary>
    [Theory]
    [InlineData(9, 2)]
    [InlineData(10, 2)]
    [InlineData(11, 4)]
    [InlineData(12, 4)]
    public void A_timer_match_is_settled_by_the_scores_of_the_moves_made_in_time(int seed, int seats)
    {
        var (table, tap) = seats == 2
            ? Seated(2, 2, seed, mode: 2, logo: 3, minutes: 1)
            : Seated(2, 4, seed, mode: 2, logo: 3, minutes: 1, bots: new[] { ("Ludo-bot-3", "Bot Three"), ("Ludo-bot-4", "Bot Four") });
        PlayToTheEnd(table, tap, maxSeconds: 120);
        var referee = tap.Referee!;
        Assert.Null(referee.Verdict);
        var v = referee.Tick(referee.ClockEndsAt!.Value)!;
        Assert.Equal("time-over", v.Reason);
        var a = table.Clients[0];
        var board = Parts(a.Board());
        var settled = Parts(tap.Board());
        var cut = settled.Where(p => board[p.Key] != p.Value && p.Key.Contains('.')).ToList();
        Assert.True(cut.Count <= 1, $"{a.Board()}\n{tap.Board()}");
        if (cut.Count == 0 && seats == 4)
            foreach (var c in table.Clients) Assert.Equal(MatchWinManager.UserNameStringManage(tap.Names[v.Ranking[0]]), WinnerRow(c));
        else if (cut.Count == 0)
        {
            var mine = a.Match.playerScoreCnt1;
            var theirs = a.Match.playerScoreCnt3;
            Assert.Equal(mine, v.Scores[a.Id]);
            Assert.Equal(mine == theirs, v.Draw);
            if (mine != theirs) Assert.Equal(mine > theirs ? a.Id : table.Clients[1].Id, v.Ranking[0]);
        }
        else Assert.InRange(int.Parse(cut[0].Value) - int.Parse(board[cut[0].Key]), 1, 5);
    }

    static Dictionary<string, string> Parts(string board) =>
        board.Split(' ').Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
}
