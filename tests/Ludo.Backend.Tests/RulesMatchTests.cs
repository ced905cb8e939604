using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Rules;

namespace Ludo.Backend.Tests;

/// <summary>Paid matches refereed by the shared rules library, played through the internal API as the relay plays them.</summary>
public class RulesMatchTests
{
    /// <summary>An honest two-player table: each client rolls, moves and hands over as the rules have it.</summary>
    private sealed class Table(BackendFactory backend, ManualClock clock, MatchDriver match, params Player[] players)
    {
        /// <summary>The backend and room the table talks to; both change when the backend is restarted.</summary>
        public BackendFactory Backend { get => backend; set => backend = value; }
        public MatchDriver Match { get => match; set => match = value; }

        // The clients' own copy of the board: it learns each roll from the server's record, as a board does from the relay.
        public readonly RefereeMatch Board = new("board", new TableRules(2, Modes.Classic, 0, 15),
            [new Seat(1, players[0].Id, false), new Seat(3, players[1].Id, false)], new NoDice(), match.StartedAt.ToUnixTimeMilliseconds());
        public readonly List<int> Rolls = new();
        /// <summary>Every number as a board logs it, to check against the seed revealed at the end.</summary>
        public readonly List<ShownNumber> Shown = new();

        private sealed class NoDice : IDiceSource
        {
            public int Next(int minInclusive, int maxExclusive) => throw new InvalidOperationException("the board never draws");
        }

        private JsonObject Data(SeatState s, params (string Key, JsonNode? Value)[] extra)
        {
            var data = new JsonObject
            {
                ["PlayerID"] = s.UserId, ["TournamentID"] = match.TableId, ["PlayerNo"] = Board.Model.NumberOf(s), ["RoomId"] = match.Room,
            };
            foreach (var (k, v) in extra) data[k] = v;
            return data;
        }

        /// <summary>The holder's next number as the last frames answer dealt it, and how many rolls took it.</summary>
        public JsonElement? Deal;
        public int DealtRolls;
        /// <summary>The next roll takes the number dealt, whatever turn it is.</summary>
        public bool TakeDeal;

        public bool HasDeal => Deal is { } d && d.GetProperty("seq").GetInt64() == match.Seq;

        private async Task Send(string from, string ev, JsonObject data)
        {
            var frame = (JsonObject)JsonNode.Parse(JsonSerializer.Serialize(match.NextFrame(from, ev, data)))!;
            var reply = await match.Post(frame);
            Assert.Equal(match.Seq, reply.Data().GetProperty("applied").GetInt64());
            Deal = reply.Data().TryGetProperty("deal", out var deal) ? deal.Clone() : null;
            var applied = Board.Apply(new Frame(match.Seq, frame["at"]!.GetValue<long>(), from, ev, data));
            Assert.True(applied.Accepted, ev + ": " + applied.Reason);
        }

        public async Task PlayTurn()
        {
            var s = Board.Model.HolderSeat!;
            if (Deal is { } d && d.GetProperty("seq").GetInt64() == match.Seq && (Rolls.Count % 2 == 0 || TakeDeal))
            {
                // Every other roll as the relay shows a dealt number: a frame of its own, no round trip.
                Assert.Equal(s.UserId, d.GetProperty("Roller").GetString());
                var number = d.GetProperty("DiceNo").GetInt32();
                var six = d.GetProperty("SixReplaced").GetBoolean();
                var data = Data(s, ("DiceNo", number), ("DiceRoller", s.UserId), ("DiceKind", d.GetProperty("Kind").GetString()), ("DiceDealt", true));
                if (six) data["SixReplaced"] = true;
                var frame = (JsonObject)JsonNode.Parse(JsonSerializer.Serialize(match.NextFrame(s.UserId, "LudoDiceData", data)))!;
                Assert.Equal(match.Seq, (await match.Post(frame)).Data().GetProperty("applied").GetInt64());
                Rolls.Add(number);
                Shown.Add(new ShownNumber(s.UserId, d.GetProperty("Kind").GetString()!, number, six));
                DealtRolls++;
                Assert.True(Board.Replay(new Frame(match.Seq, frame["at"]!.GetValue<long>(), s.UserId, "LudoDiceData", data)).Accepted);
            }
            else
            {
                var roll = await match.Roll(s.UserId, Data(s, ("DiceNo", 6), ("DiceManageCnt", 0)));
                Assert.True(roll.Ok(), roll.ToString());
                Rolls.Add(roll.Data().GetProperty("DiceNo").GetInt32());
                // A relay that never used the deal (it died, or another served the tap) is drawn the same number.
                if (Deal is { } unused && unused.GetProperty("seq").GetInt64() == match.Seq - 1)
                    Assert.Equal(unused.GetProperty("DiceNo").GetInt32(), Rolls[^1]);
                Shown.Add(new ShownNumber(roll.Data().GetProperty("DiceRoller").GetString()!, roll.Data().GetProperty("DiceKind").GetString()!,
                    Rolls[^1], roll.Data().GetProperty("SixReplaced").GetBoolean()));
                Assert.True(Board.Replay(RecordedRoll(match.Seq)).Accepted);
            }
            clock.Advance(TimeSpan.FromSeconds(1.3));
            if (Board.Model.Phase == Phase.Move && Board.Model.HolderSeat == s)
            {
                var m = Board.Model.LegalMoves().OrderByDescending(x => x.Steps).First();
                await Send(s.UserId, "LudoData", Data(s, ("TokenNo", m.Token), ("TokenMove", m.Steps)));
                clock.Advance(TimeSpan.FromSeconds(0.25 * m.Steps));
            }
            // A turn that is done is handed on by its player.
            if (Board.Model.Phase == Phase.Pass && Board.Model.HolderSeat == s)
            {
                var no = Turns.OtherSeat(s.Colour);
                await Send(s.UserId, "LudoDiceChangeData", Data(s, ("PlayerNo", no), ("PlayerRoundChecker", no)));
            }
            clock.Advance(TimeSpan.FromSeconds(0.2));
        }

        private Frame RecordedRoll(long seq)
        {
            using var db = backend.OpenDatabase();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT at, from_id, data FROM match_frames WHERE room = @r AND seq = @s AND roll = 1";
            cmd.Parameters.AddWithValue("@r", match.Room);
            cmd.Parameters.AddWithValue("@s", seq);
            using var r = cmd.ExecuteReader();
            Assert.True(r.Read(), "roll " + seq + " is not in the log");
            return new Frame(seq, r.GetInt64(0), r.GetString(1), "LudoDiceData", (JsonObject)JsonNode.Parse(r.GetString(2))!);
        }
    }

    [Fact]
    public async Task A_paid_two_player_match_played_through_the_relays_api_pays_exactly_the_winner_once()
    {
        var clock = new ManualClock();
        using var backend = new BackendFactory().WithRules().With(clock);
        var a = await backend.NewPlayer();
        var b = await backend.NewPlayer();
        var m = await backend.StartMatch(await Tables.Find(a, 1, 2, 10), a, b);
        Assert.True(m.StartReply.GetProperty("refereed").GetBoolean());
        Assert.True((await a.DebitBonus("2", m.Room, m.Room + ":bonus")).Ok());
        Assert.True((await a.Debit("8", m.Room, m.Room + ":deposit")).Ok());
        Assert.True((await b.Debit("10", m.Room, m.Room + ":deposit")).Ok());
        var table = new Table(backend, clock, m, a, b);

        // Forged input is refused and changes nothing: a roll out of turn, a roll naming the other
        // player, a die the client chose, a time-out from a player who is no admin.
        var holder = table.Board.Model.HolderSeat!;
        var other = holder.UserId == a.Id ? b : a;
        Assert.Equal("not this seat's turn", (await m.Roll(other.Id, new { PlayerID = other.Id, PlayerNo = holder.Colour == 1 ? 3 : 1 })).Error());
        Assert.Equal("a player rolls only for itself", (await m.Roll(other.Id, new { PlayerID = holder.UserId, PlayerNo = holder.Colour })).Error());
        Assert.True((await m.Frame(holder.UserId, "LudoDiceData", new { PlayerID = holder.UserId, PlayerNo = holder.Colour, DiceNo = 6 })).Ok());
        Assert.True((await m.Frame(other.Id, "DecreaseLife", new { TournamentID = m.TableId, RoomId = m.Room })).Ok());
        Assert.Contains(backend.Logs.Lines, l => l.Contains(m.Room) && l.Contains("'LudoDiceData'") && l.Contains("rolls are drawn by the server"));
        Assert.Contains(backend.Logs.Lines, l => l.Contains(m.Room) && l.Contains("'DecreaseLife'") && l.Contains("refused"));
        // The board learns of the two refused frames too: they used their seqs.
        Assert.False(table.Board.Apply(new Frame(m.Seq - 1, 0, holder.UserId, "LudoDiceData", new JsonObject())).Accepted);
        Assert.False(table.Board.Apply(new Frame(m.Seq, 0, other.Id, "DecreaseLife", new JsonObject())).Accepted);

        Assert.False((await m.Post()).Data().TryGetProperty("over", out _), "a live match is not over");
        for (var turn = 0; turn < 3000 && !table.Board.Model.Over; turn++) await table.PlayTurn();
        Assert.True(table.Board.Model.Over, "the match did not end");
        Assert.Contains(table.Rolls, n => n != 6); // the client's 6 was never what counted
        // The relay hears that the room is over for good, and seats nobody in it again.
        Assert.True((await m.Post()).Data().GetProperty("over").GetBoolean());
        Assert.True(table.DealtRolls > 10, $"only {table.DealtRolls} rolls took the dealt number");

        var winner = table.Board.Model.Finisher == a.Id ? a : b;
        var loser = winner == a ? b : a;
        var winnerBefore = winner == a ? (92m, 8m, 0m, 100m) : (90m, 10m, 0m, 100m);
        var loserBefore = loser == a ? (92m, 8m, 0m, 100m) : (90m, 10m, 0m, 100m);
        Assert.Equal((winnerBefore.Item1, winnerBefore.Item2, 18m, winnerBefore.Item4 + 18m), await winner.Balances());
        Assert.Equal(loserBefore, await loser.Balances());
        Assert.Equal("You did not win this game", (await loser.Credit("18", m.Room, m.TableId)).Error());
        Assert.True((await winner.Credit("18", m.Room, m.TableId)).Ok());
        Assert.Equal("The prize for this game was already credited", (await winner.Credit("18", m.Room, m.TableId)).Error());
        Assert.Equal(winnerBefore.Item4 + 18m, (await winner.Balances()).Balance);
        Assert.Equal("You are not seated in this game", (await (await backend.NewPlayer()).Credit("18", m.Room, m.TableId)).Error());
        await AssertDiceVerify(backend, m, table, a);
        await AssertRecordReplays(backend, m, table, a, winner);
        Invariants.Check(backend);
    }

    /// <summary>The recorded numbers, in the order they were drawn: a board rebuilt from the record draws nothing of its own.</summary>
    private sealed class RecordedDice(IEnumerable<int> draws) : IDiceSource
    {
        private readonly Queue<int> left = new(draws);
        public int Next(int minInclusive, int maxExclusive) =>
            left.TryDequeue(out var n) && n >= minInclusive && n < maxExclusive ? n : throw new InvalidOperationException("a draw the record does not hold");
    }

    /// <summary>
    /// The match's record, as a seated player reads it to watch the match again: every frame in order, the
    /// numbers drawn, the verdict and the prize paid; fed to the rules, it ends on the board the match ended
    /// on. Nobody else reads it.
    /// </summary>
    private static async Task AssertRecordReplays(BackendFactory backend, MatchDriver m, Table table, Player seated, Player winner)
    {
        var path = $"/api/v1/matches/{Uri.EscapeDataString(m.Room)}/record";
        var reply = await seated.Get(path);
        Assert.True(reply.Ok(), reply.ToString());
        var r = reply.Data();
        Assert.Equal(m.Room, r.GetProperty("gameId").GetString());
        Assert.Equal(2, r.GetProperty("table").GetProperty("maxPlayers").GetInt32());
        var seats = r.GetProperty("seats").EnumerateArray().Select(s => new Seat(s.GetProperty("seat").GetInt32(), s.GetProperty("userId").GetString()!, s.GetProperty("bot").GetBoolean())).ToList();
        var frames = r.GetProperty("frames").EnumerateArray().ToList();
        Assert.Equal(Enumerable.Range(1, (int)m.Seq).Select(x => (long)x), frames.Select(f => f.GetProperty("seq").GetInt64()));
        Assert.Equal(table.Rolls, frames.Where(f => f.GetProperty("roll").GetBoolean() || f.GetProperty("data").TryGetProperty("DiceDealt", out _))
            .Select(f => f.GetProperty("data").GetProperty("DiceNo").GetInt32()));
        var verdict = r.GetProperty("verdict");
        Assert.Equal(winner.Id, verdict.GetProperty("ranking")[0].GetString());
        Assert.Equal([(winner.Id, "prize", 18m)], r.GetProperty("paid").EnumerateArray()
            .Select(p => (p.GetProperty("userId").GetString(), p.GetProperty("kind").GetString(), p.GetProperty("amount").GetDecimal())));
        Assert.Equal(64, r.GetProperty("dice").GetProperty("serverSeed").GetString()!.Length);

        var draws = r.GetProperty("startDraws").EnumerateArray().Select(x => x.GetInt32())
            .Concat(frames.SelectMany(f => f.GetProperty("draws").EnumerateArray().Select(x => x.GetInt32())));
        var again = new RefereeMatch(m.Room, new TableRules(2, Modes.Classic, 0, 15), seats, new RecordedDice(draws), r.GetProperty("startedMs").GetInt64());
        // A refused frame changed nothing: a rebuilt board skips it (the forged roll above would take its number).
        foreach (var f in frames.Where(f => f.GetProperty("accepted").GetBoolean()))
        {
            var frame = new Frame(f.GetProperty("seq").GetInt64(), f.GetProperty("at").GetInt64(), f.GetProperty("from").GetString()!,
                f.GetProperty("ev").GetString()!, (JsonObject)JsonNode.Parse(f.GetProperty("data").GetRawText())!);
            Assert.True(again.Replay(frame).Accepted, frame.Ev + " " + frame.Seq);
        }
        Assert.Equal(table.Board.Snapshot(), again.Snapshot().Replace("\"room\":\"" + m.Room + "\"", "\"room\":\"board\""));
        Assert.Equal(verdict.GetProperty("reason").GetString(), again.Verdict?.Reason);

        var outsider = await (await backend.NewPlayer()).Get(path);
        Assert.Equal("No such match", outsider.Error());
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await (await backend.NewPlayer()).Client.GetAsync(path)).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await backend.CreateClient().GetAsync(path)).StatusCode);
    }

    /// <summary>
    /// The commitment came with the start; the seed is revealed to a seated player once the verdict is in
    /// (to nobody else), and every number the match showed is the seeds' own.
    /// </summary>
    private static async Task AssertDiceVerify(BackendFactory backend, MatchDriver m, Table table, Player seated)
    {
        var dice = m.StartReply.GetProperty("dice");
        var commitment = dice.GetProperty("commitment").GetString()!;
        var seeds = dice.GetProperty("seeds").EnumerateArray().Select(x => x.GetString()!).ToList();
        Assert.Equal(2, seeds.Count(x => x.StartsWith("seed")));

        var reply = await seated.Get($"/api/v1/matches/{Uri.EscapeDataString(m.Room)}/fairness");
        Assert.True(reply.Ok(), reply.ToString());
        Assert.True(reply.Data().GetProperty("revealed").GetBoolean());
        Assert.Equal(commitment, reply.Data().GetProperty("commitment").GetString());
        var seed = Convert.FromHexString(reply.Data().GetProperty("serverSeed").GetString()!);
        var verdict = DiceAudit.Check(new DiceRecord(commitment, seed, seeds, table.Shown));
        Assert.True(verdict.Verified, verdict.Problem);
        Assert.Equal(table.Rolls.Count, verdict.Numbers.Count);

        var outsider = await (await backend.NewPlayer()).Get($"/api/v1/matches/{Uri.EscapeDataString(m.Room)}/fairness");
        Assert.False(outsider.Ok());
        Assert.DoesNotContain(commitment, outsider.ToString());
        var anonymous = await backend.CreateClient().GetAsync($"/api/v1/matches/{Uri.EscapeDataString(m.Room)}/fairness");
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, anonymous.StatusCode);
    }

    [Fact]
    public async Task A_backend_restarted_mid_match_rebuilds_the_board_from_its_log_and_the_match_goes_on_to_its_prize()
    {
        var clock = new ManualClock();
        var dir = Path.Combine(Path.GetTempPath(), "ludo-backend-rules-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = BackendFactory.Over(dir).WithRules().With(clock);
            var a = await first.NewPlayer();
            var b = await first.NewPlayer();
            var m = await first.StartMatch(await Tables.Find(a, 1, 2, 10), a, b);
            Assert.True((await a.Debit("10", m.Room)).Ok());
            Assert.True((await b.Debit("10", m.Room)).Ok());
            var table = new Table(first, clock, m, a, b);
            for (var turn = 0; turn < 40; turn++) await table.PlayTurn();
            Assert.False(table.Board.Model.Over);
            // The backend dies after dealing the holder's next number and before the tap.
            for (var turn = 0; turn < 200 && !table.HasDeal; turn++) await table.PlayTurn();
            Assert.True(table.HasDeal);
            // Mid-match the seed stays the server's: it would tell every number still to come.
            var early = await a.Get($"/api/v1/matches/{Uri.EscapeDataString(m.Room)}/fairness");
            Assert.False(early.Data().GetProperty("revealed").GetBoolean());
            Assert.Equal(JsonValueKind.Null, early.Data().GetProperty("serverSeed").ValueKind);
            var unfinished = (await a.Get($"/api/v1/matches/{Uri.EscapeDataString(m.Room)}/record")).Data();
            Assert.Equal(JsonValueKind.Null, unfinished.GetProperty("verdict").ValueKind);
            Assert.False(unfinished.GetProperty("dice").GetProperty("revealed").GetBoolean());
            Assert.Equal(JsonValueKind.Null, unfinished.GetProperty("dice").GetProperty("serverSeed").ValueKind);
            first.Dispose();

            using var second = BackendFactory.Over(dir).WithRules().With(clock);
            table.Backend = second;
            table.Match = new MatchDriver(second, m.Room, m.Table) { StartedAt = m.StartedAt, Seq = m.Seq };
            // The relay shows the tap with the number the dead backend dealt; the rebuilt one takes it.
            var dealtBefore = table.DealtRolls;
            table.TakeDeal = true;
            await table.PlayTurn();
            table.TakeDeal = false;
            Assert.Equal(dealtBefore + 1, table.DealtRolls);
            for (var turn = 0; turn < 3000 && !table.Board.Model.Over; turn++) await table.PlayTurn();
            Assert.True(table.Board.Model.Over, "the match did not end");
            Assert.DoesNotContain(second.Logs.Lines, l => l.Contains("differs from the log"));

            var winner = table.Board.Model.Finisher == a.Id ? a : b;
            var client = second.CreateClient();
            client.DefaultRequestHeaders.Authorization = new("Bearer", winner.Token);
            Assert.Equal((90m, 10m, 18m, 118m), await (winner with { Client = client }).Balances());
            // The rebuilt referee drew on from where each roller's stream stood: the whole match verifies.
            await AssertDiceVerify(second, m, table, winner with { Client = client });
            Invariants.Check(second);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_player_alone_with_a_bot_who_holds_a_paid_match_still_loses_its_fee_unless_the_relay_lost_the_room(bool relayBeats)
    {
        var clock = new ManualClock();
        using var backend = new BackendFactory().WithRules().With(clock);
        var p = await backend.NewPlayer();
        var m = await backend.StartMatch(await Tables.Find(p, 1, 2, 10), p, p.Id + "Ludo");
        Assert.True((await p.Debit("10", m.Room)).Ok());
        // The player's client plays nothing more (not even the bot's roll), only chats, while the relay
        // beats; or the relay lost the room and nothing at all arrives.
        for (var t = 0; t < 13; t++)
        {
            // Thirteen steps of 10 seconds make 130 in all, with a sweep after each, so the match
            // is judged as time passes and not in one jump.
            clock.Advance(TimeSpan.FromSeconds(10));
            if (relayBeats && t % 3 == 0) Assert.True((await m.Frame(p.Id, "SendChatMessage", new { PlayerID = p.Id, Message = "wait" })).Ok());
            // A post without frames is the relay's beat: it shows the room is alive but leaves the
            // applied seq where it was. Together with a chat every 30 seconds it must not count as
            // playing.
            if (relayBeats) Assert.Equal(m.Seq, (await m.Post()).Data().GetProperty("applied").GetInt64());
            await backend.Referee.SweepOnce();
        }
        await backend.Referee.SweepOnce();
        if (relayBeats)
        {
            // Given up: the fee is spent, no prize, no refund, and a claim is refused.
            Assert.Equal((90m, 10m, 0m, 100m), await p.Balances());
            // Losing to the bot creates no prize for anyone, so the player's total stays at 100
            // and the claim fails.
            Assert.False((await p.Credit("18", m.Room, m.TableId)).Ok());
        }
        else Assert.Equal((100m, 10m, 0m, 110m), await p.Balances()); // the abort rule: refunded
        Invariants.Check(backend);
    }

    [Fact]
    public async Task A_player_alone_with_three_bots_who_times_them_out_instead_of_playing_them_wins_nothing()
    {
        var clock = new ManualClock();
        using var backend = new BackendFactory().WithRules().With(clock);
        var p = await backend.NewPlayer();
        var bots = new[] { "b2Ludo", "b3Ludo", "b4Ludo" };
        var m = await backend.StartMatch(await Tables.Find(p, 1, 4, 10), p, bots[0], bots[1], bots[2]);
        Assert.True((await p.Debit("10", m.Room)).Ok());
        // The player's own copy of the board, fed what the relay delivers.
        var board = new RefereeMatch("board", new TableRules(4, Modes.Classic, 0, 15),
            [new Seat(1, p.Id, false), new Seat(2, bots[0], true), new Seat(3, bots[1], true), new Seat(4, bots[2], true)],
            new RandomDice(new Random(1)), m.StartedAt.ToUnixTimeMilliseconds()) { ServerPlaysBots = true };
        JsonObject Data(SeatState s, params (string Key, JsonNode? Value)[] extra)
        {
            var data = new JsonObject { ["PlayerID"] = s.UserId, ["TournamentID"] = m.TableId, ["PlayerNo"] = board.Model.NumberOf(s), ["RoomId"] = m.Room };
            foreach (var (k, v) in extra) data[k] = v;
            return data;
        }
        async Task<FrameResult> Send(string from, string ev, JsonObject data)
        {
            var frame = (JsonObject)JsonNode.Parse(JsonSerializer.Serialize(m.NextFrame(from, ev, data)))!;
            Assert.Equal(m.Seq, (await m.Post(frame)).Data().GetProperty("applied").GetInt64());
            var f = new Frame(m.Seq, frame["at"]!.GetValue<long>(), from, ev, data);
            return ev == "LudoDiceData" ? board.Replay(f) : board.Apply(f);
        }

        // Its own turns it plays; in each bot's turn it lets the time run out and announces it, as if the
        // bot were to lose its lives. The bots play on: each step is the server's frame, asked for by the
        // relay and sent back into the room, as the relay does.
        var notices = 0;
        for (var steps = 0; steps < 20_000 && !board.Model.Over; steps++)
        {
            var s = board.Model.HolderSeat!;
            if (s.Bot)
            {
                if (board.Model.Phase == Phase.Roll)
                {
                    clock.Advance(TimeSpan.FromSeconds(16));
                    Assert.Equal("the bot has a move to make", (await Send(p.Id, "DecreaseLife", Data(s))).Reason);
                    notices++;
                }
                clock.Advance(TimeSpan.FromSeconds(5));
                var answer = await Player.Json(await backend.Service().PostAsync($"/internal/v1/rooms/{Uri.EscapeDataString(m.Room)}/clock",
                    Player.JsonBody(new { after = m.Seq, at = clock.Now.ToUnixTimeMilliseconds() })));
                var frames = answer.Data().GetProperty("frames");
                Assert.Equal(1, frames.GetArrayLength());
                var f = frames[0];
                Assert.Equal(s.UserId, f.GetProperty("from").GetString());
                Assert.True((await Send(s.UserId, f.GetProperty("ev").GetString()!, JsonNode.Parse(f.GetProperty("data").GetRawText())!.AsObject())).Accepted);
                continue;
            }
            var roll = await m.Roll(p.Id, Data(s, ("DiceNo", 6), ("DiceManageCnt", 0)));
            Assert.True(roll.Ok(), roll.ToString());
            Assert.True(board.Replay(new Frame(m.Seq, clock.Now.ToUnixTimeMilliseconds(), p.Id, "LudoDiceData",
                Data(s, ("DiceNo", roll.Data().GetProperty("DiceNo").GetInt32())))).Accepted);
            clock.Advance(TimeSpan.FromSeconds(1));
            if (board.Model.Phase == Phase.Move)
            {
                var move = board.Model.LegalMoves()[0];
                Assert.True((await Send(p.Id, "LudoData", Data(s, ("TokenNo", move.Token), ("TokenMove", move.Steps)))).Accepted);
            }
            if (board.Model.Phase == Phase.Pass)
                Assert.True((await Send(p.Id, "LudoDiceChangeData", Data(s, ("PlayerNo", 2), ("PlayerRoundChecker", 2)))).Accepted);
        }
        Assert.True(board.Model.Over, "the match did not end");
        Assert.True(notices > 20);
        Assert.All(board.Model.Seated, seat => Assert.Equal(0, seat.LivesLost));
        Assert.Equal(4, board.Model.Seated.Count);
        // The verdict is the board's: the prize only for a win of its own.
        var won = board.Model.Finisher == p.Id;
        Assert.Equal(won ? m.Prize : 0m, (await p.Balances()).Winnings);
        if (!won)
        {
            Assert.Equal((90m, 10m, 0m, 100m), await p.Balances());
            Assert.False((await p.Credit("36", m.Room, m.TableId)).Ok());
        }
        Invariants.Check(backend);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Four_players_who_drop_within_one_grace_are_refunded_alike_and_the_last_reported_is_not_paid(bool lastStays)
    {
        var clock = new ManualClock();
        using var backend = new BackendFactory().WithRules().With(clock);
        var players = new List<Player>();
        for (var i = 0; i < 4; i++) players.Add(await backend.NewPlayer());
        var m = await backend.StartMatch(await Tables.Find(players[0], 1, 4, 10), players[0], players[1], players[2], players[3]);
        foreach (var p in players) Assert.True((await p.Debit("10", m.Room)).Ok());
        // Their drops come in, each a grace after it happened, within 15 ms of each other.
        var remaining = players.Select(p => p.Id).ToList();
        foreach (var p in players.Take(lastStays ? 3 : 4))
        {
            remaining.Remove(p.Id);
            Assert.True((await m.Frame("relay", "disconnect", new { room = m.Room, userId = p.Id, users = remaining.Select(id => new { userId = id }).ToArray() })).Ok());
            clock.Advance(TimeSpan.FromMilliseconds(5));
        }
        await backend.Referee.SweepOnce();
        // No prize before the grace is over: the last one's drop may still be on its way.
        if (lastStays) Assert.Equal((90m, 10m, 0m, 100m), await players[3].Balances());
        clock.Advance(TimeSpan.FromSeconds(31));
        await backend.Referee.SweepOnce();
        await backend.Referee.SweepOnce();
        if (lastStays)
        {
            Assert.Equal((90m, 10m, 36m, 136m), await players[3].Balances());
            foreach (var p in players.Take(3)) Assert.Equal((90m, 10m, 0m, 100m), await p.Balances());
        }
        else
            foreach (var p in players) Assert.Equal((100m, 10m, 0m, 110m), await p.Balances());
        Invariants.Check(backend);
    }

    [Theory]
    [InlineData("relay lost the room")]
    [InlineData("the opponent left")]
    public async Task A_match_that_cannot_go_on_pays_the_one_left_or_refunds_both_and_never_two_winners(string how)
    {
        var clock = new ManualClock();
        using var backend = new BackendFactory().WithRules().With(clock);
        var a = await backend.NewPlayer();
        var b = await backend.NewPlayer();
        var m = await backend.StartMatch(await Tables.Find(a, 1, 2, 10), a, b);
        Assert.True((await a.Debit("10", m.Room)).Ok());
        Assert.True((await b.Debit("10", m.Room)).Ok());
        var table = new Table(backend, clock, m, a, b);
        for (var turn = 0; turn < 6; turn++) await table.PlayTurn();
        // Only this case tells the server that b is gone. In the other one the same silence
        // follows with both players still seated, so nobody can be named the winner.
        if (how == "the opponent left")
            Assert.True((await m.Frame("relay", "leave", new { room = m.Room, userId = b.Id, users = new[] { new { userId = a.Id } } })).Ok());
        // Nothing more arrives: the relay was killed, or the one left has nobody to play with.
        clock.Advance(TimeSpan.FromSeconds(121));
        await backend.Referee.SweepOnce();
        // A second sweep at the same moment must not pay or refund again.
        await backend.Referee.SweepOnce();

        if (how == "the opponent left")
        {
            Assert.Equal((90m, 10m, 18m, 118m), await a.Balances());
            Assert.Equal((90m, 10m, 0m, 100m), await b.Balances());
            Assert.Equal("You did not win this game", (await b.Credit("18", m.Room, m.TableId)).Error());
        }
        else
        {
            Assert.Equal((100m, 10m, 0m, 110m), await a.Balances());
            Assert.Equal((100m, 10m, 0m, 110m), await b.Balances());
            // A refunded match has no winner, so a claim cannot add a prize on top of the returned
            // fee.
            Assert.Equal("This game was called off and every entry fee refunded", (await a.Credit("18", m.Room, m.TableId)).Error());
        }
        Invariants.Check(backend);
    }

    [Fact]
    public async Task Nobody_but_the_server_plays_a_bot_and_another_players_moves_are_not_anyones_to_send()
    {
        using var backend = new BackendFactory().WithRules();
        var a = await backend.NewPlayer();
        var b = await backend.NewPlayer();
        var m = await backend.StartMatch(await Tables.Find(a, 1, 4, 10), a, b, "bot3Ludo", "bot4Ludo");
        // The relay tells every board that the server plays the bots.
        Assert.True(m.StartReply.GetProperty("serverBots").GetBoolean());
        Assert.True((await a.Debit("10", m.Room)).Ok());
        Assert.True((await b.Debit("10", m.Room)).Ok());
        // Neither player (the admin a included) may roll or move for a bot, nor b for a.
        foreach (var from in new[] { a.Id, b.Id })
            Assert.Equal("a bot's roll is the server's", (await m.Roll(from, new { PlayerID = "bot3Ludo", PlayerNo = 3 })).Error());
        Assert.Equal("a player rolls only for itself", (await m.Roll(b.Id, new { PlayerID = a.Id, PlayerNo = 1 })).Error());
        Assert.True((await m.Frame(b.Id, "LudoData", new { PlayerID = "bot3Ludo", PlayerNo = 3, TokenNo = 1, TokenMove = 6 })).Ok());
        Assert.Contains(backend.Logs.Lines, l => l.Contains(m.Room) && l.Contains("'LudoData'") && l.Contains("a bot's move is the server's"));
        Assert.True((await m.Roll(a.Id, new { PlayerID = a.Id, PlayerNo = 1 })).Ok());
        Assert.Equal((90m, 10m, 0m, 100m), await b.Balances());
    }

    /// <summary>
    /// A bot's turn as the server plays it: once the turn reaches the bot, an answer says when its step is due; the
    /// clock call then answers the bot's roll in its own name, with the number its seeds give, and the frame the relay
    /// appends from it is taken as the bot's; nothing of it is written before it comes back through the log.
    /// </summary>
    [Fact]
    public async Task A_bots_step_is_due_as_the_servers_frame_and_taken_when_it_comes_back_through_the_log()
    {
        using var backend = new BackendFactory().WithRules();
        var a = await backend.NewPlayer();
        var bot = a.Id[..^1] + "Ludo";
        var m = await backend.StartMatch(await Tables.Find(a, 1, 2, 10), a, bot);
        Assert.True((await a.Debit("10", m.Room)).Ok());
        JsonElement reply;
        // a plays its turn honestly: a six brings a token out (and rolls again), another number moves the first token out.
        var paths = new int[4];
        for (var i = 0; ; i++)
        {
            Assert.True(i < 30, "a's turn never ended");
            var rolled = await m.Roll(a.Id, new { PlayerID = a.Id, PlayerNo = 1 });
            Assert.True(rolled.Ok(), rolled.ToString());
            var n = rolled.Data().GetProperty("DiceNo").GetInt32();
            var token = n == 6 && Array.IndexOf(paths, 0) is var y and >= 0 ? y : Array.FindIndex(paths, p => p > 0 && p + n <= 57);
            if (token < 0) break;
            var steps = paths[token] == 0 ? 1 : n;
            Assert.True((await m.Frame(a.Id, "LudoData", new { PlayerID = a.Id, PlayerNo = 1, TokenNo = token + 1, TokenMove = steps })).Ok());
            paths[token] += paths[token] == 0 ? 1 : n;
            if (n != 6) break;
        }
        reply = await m.Frame(a.Id, "LudoDiceChangeData", new { PlayerID = a.Id, PlayerNo = 3 });
        var due = reply.Data().GetProperty("due");
        Assert.Equal("bot", due.GetProperty("kind").GetString());
        var at = due.GetProperty("at").GetInt64();

        async Task<JsonElement> Clock(long when) => await Player.Json(await backend.Service().PostAsync(
            $"/internal/v1/rooms/{Uri.EscapeDataString(m.Room)}/clock", Player.JsonBody(new { after = m.Seq, at = when })));
        Assert.Equal(0, (await Clock(at - 1)).Data().GetProperty("frames").GetArrayLength());
        var frame = (await Clock(at)).Data().GetProperty("frames")[0];
        Assert.Equal((bot, "LudoDiceData"), (frame.GetProperty("from").GetString(), frame.GetProperty("ev").GetString()));
        var data = frame.GetProperty("data");
        Assert.Equal((bot, 3), (data.GetProperty("PlayerID").GetString(), data.GetProperty("PlayerNo").GetInt32()));
        var number = data.GetProperty("DiceNo").GetInt32();
        Assert.InRange(number, 1, 6);

        // A forged number in the bot's name is not the server's draw; the frame as answered is.
        var forged = JsonNode.Parse(data.GetRawText())!.AsObject();
        forged["DiceNo"] = number % 6 + 1;
        await m.Frame(bot, "LudoDiceData", forged);
        Assert.Contains(backend.Logs.Lines, l => l.Contains(m.Room) && l.Contains("rolls are drawn by the server"));
        reply = await m.Frame(bot, "LudoDiceData", JsonNode.Parse(data.GetRawText()));
        Assert.Equal(m.Seq, reply.Data().GetProperty("applied").GetInt64());
        Assert.Equal("bot", reply.Data().GetProperty("due").GetProperty("kind").GetString());
        Assert.DoesNotContain(backend.Logs.Lines, l => l.Contains(m.Room) && l.Contains($"frame {m.Seq} ") && l.Contains("refused"));
    }

    [Fact]
    public async Task A_boost_match_tells_the_relay_each_seats_dealt_list()
    {
        using var backend = new BackendFactory().WithRules();
        var a = await backend.NewPlayer();
        var b = await backend.NewPlayer();
        var m = await backend.StartMatch(await Tables.Find(a, 2, 2, 10), a, b);
        var boost = m.StartReply.GetProperty("boost");
        // The deal is random, so only its range is checked, both ends included, and that each
        // player has an entry under its own id.
        Assert.InRange(boost.GetProperty(a.Id).GetInt32(), 0, 39);
        Assert.InRange(boost.GetProperty(b.Id).GetInt32(), 0, 39);
    }
}
