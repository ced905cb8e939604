using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Ludo.Backend.Tests;

/// <summary>
/// One paid match refereed by two backends over one ledger, as a relay moves a room to another
/// backend when its own fails and back again: the log in the database is the match, and each
/// backend's referee in memory is only a copy that must catch up before it acts.
/// </summary>
public sealed class SharedRefereeTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ludo-backend-shared-referee-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock clock = new();
    private readonly BackendFactory a;
    private readonly BackendFactory b;

    public SharedRefereeTests()
    {
        a = BackendFactory.Over(dir).With(clock);
        a.CreateClient().Dispose(); // the first runs the schema steps and the seed
        b = BackendFactory.Over(dir).With(clock);
        b.CreateClient().Dispose();
    }

    public void Dispose()
    {
        b.Dispose();
        a.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A room as the relay numbers it, posted through whichever backend the test names.</summary>
    private sealed class Room(string name, ManualClock clock)
    {
        public string Name { get; } = name;
        public long Seq;

        public object Next(string from, string ev, object? data = null) =>
            new { seq = ++Seq, at = clock.GetUtcNow().ToUnixTimeMilliseconds(), from, ev, data = data ?? new { } };

        public async Task<long> Post(BackendFactory via, params object[] frames)
        {
            var reply = await Player.Json(await via.Service().PostAsync($"/internal/v1/rooms/{Uri.EscapeDataString(Name)}/frames",
                Player.JsonBody(new { frames })));
            Assert.True(reply.Ok(), reply.ToString());
            return reply.Data().GetProperty("applied").GetInt64();
        }

        /// <summary>A roll request for <paramref name="seq"/>; the relay's own count moves on only when told to.</summary>
        public async Task<JsonElement> Roll(BackendFactory via, long seq, string from, params object[] pending) =>
            await Player.Json(await via.Service().PostAsync($"/internal/v1/rooms/{Uri.EscapeDataString(Name)}/roll",
                Player.JsonBody(new
                {
                    frames = pending,
                    roll = new { seq, at = clock.GetUtcNow().ToUnixTimeMilliseconds(), from, data = new { PlayerID = from } },
                })));
    }

    private async Task<(Player P1, Player P2, Room Room)> PaidMatch()
    {
        var p1 = await a.NewPlayer();
        var p2 = await a.NewPlayer();
        var m = await a.StartMatch(await Tables.Find(p1, 1, 2, 10), p1, p2);
        Assert.True((await p1.Debit("10", m.Room)).Ok());
        Assert.True((await p2.Debit("10", m.Room)).Ok());
        return (p1, p2, new Room(m.Room, clock));
    }

    /// <summary>The frame log as the database holds it: seq, event, and the number of a roll.</summary>
    private List<(long Seq, string Ev, int? Dice)> Log(string room)
    {
        using var db = a.OpenDatabase();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT seq, ev, data FROM match_frames WHERE room = @r ORDER BY seq";
        cmd.Parameters.AddWithValue("@r", room);
        var rows = new List<(long, string, int?)>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            using var data = JsonDocument.Parse(r.GetString(2));
            rows.Add((r.GetInt64(0), r.GetString(1),
                data.RootElement.TryGetProperty("DiceNo", out var d) ? d.GetInt32() : null));
        }
        return rows;
    }

    private static int Dice(JsonElement reply)
    {
        Assert.True(reply.Ok(), reply.ToString());
        return reply.Data().GetProperty("DiceNo").GetInt32();
    }

    [Fact]
    public async Task A_match_whose_frames_alternate_between_two_backends_is_one_match_with_one_number_per_roll_and_one_prize()
    {
        var (p1, p2, room) = await PaidMatch();

        Assert.Equal(2, await room.Post(a, room.Next("relay", "join"), room.Next(p1.Id, "LudoMove")));
        // B has never held the room: it loads it from the log and draws the next roll.
        var third = Dice(await room.Roll(b, 3, p1.Id));
        room.Seq = 3;
        // A's copy stopped at 2: it catches up from the log before it applies 4.
        Assert.Equal(4, await room.Post(a, room.Next(p1.Id, "LudoMove")));
        var fifth = Dice(await room.Roll(a, 5, p2.Id));
        room.Seq = 5;
        // The answer of 5 was lost. Asked what was applied, B (its copy still at 3) answers the shared log's seq;
        // the relay asks for the roll again through B, which answers the number A drew.
        Assert.Equal(5, await room.Post(b));
        var again = await room.Roll(b, 5, p2.Id);
        Assert.Equal(fifth, Dice(again));
        Assert.Equal(5, again.Data().GetProperty("applied").GetInt64());
        // The same seq asked for by someone else is no roll of theirs.
        Assert.False((await room.Roll(a, 5, p1.Id)).Ok());

        // A keeps its copy at 5 and hears nothing more, while B goes on for four minutes.
        for (var i = 0; i < 3; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(80));
            Assert.Equal(room.Seq + 1, await room.Post(b, room.Next(p2.Id, "LudoMove")));
        }
        await a.Referee.SweepOnce();
        await b.Referee.SweepOnce();
        Assert.Equal((90m, 10m, 0m, 100m), await p1.Balances());
        Assert.Equal((90m, 10m, 0m, 100m), await p2.Balances());

        // A frame past a gap is neither applied nor acknowledged, whoever is asked.
        var skipped = new { seq = room.Seq + 2, at = 1, from = p1.Id, ev = "LudoMove", data = new { } };
        Assert.Equal(room.Seq, await room.Post(a, skipped));
        Assert.Equal(room.Seq, await room.Post(b, skipped));

        // The end reaches A, whose copy is far behind; the relay then resends it through B as well.
        var end = room.Next("relay", ScriptedReferee.VerdictEvent,
            new { reason = "home", payouts = new[] { new { userId = p2.Id, share = 1m } } });
        Assert.Equal(room.Seq, await room.Post(a, end));
        Assert.Equal(room.Seq, await room.Post(b, end));
        await Task.WhenAll(a.Referee.SweepOnce(), b.Referee.SweepOnce());

        Assert.Equal((90m, 10m, 18m, 118m), await p2.Balances());
        Assert.Equal((90m, 10m, 0m, 100m), await p1.Balances());
        Assert.Single(await p2.Transactions(), t => t.GetProperty("note").GetString() == "Win Game " + room.Name);
        var log = Log(room.Name);
        Assert.Equal(Enumerable.Range(1, (int)room.Seq).Select(i => (long)i), log.Select(f => f.Seq));
        Assert.Equal([third, fifth], log.Where(f => f.Ev == "LudoDiceData").Select(f => f.Dice!.Value));
        // Every board built along the way, on either backend, saw the same numbers for the same seqs.
        Assert.All(ScriptedReferee.Boards[room.Name], board =>
            Assert.All(board.Where(l => l.StartsWith("roll ")), l => Assert.Contains(l, new[] { $"roll 3 {third}", $"roll 5 {fifth}" })));
        Invariants.Check(b);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_match_nobody_reports_any_more_is_called_off_once_whichever_backends_held_it(bool bothHeldIt)
    {
        var (p1, p2, room) = await PaidMatch();
        Assert.Equal(2, await room.Post(a, room.Next("relay", "join"), room.Next(p1.Id, "LudoMove")));
        // Both hold a current copy, or B never heard of the room and A is gone.
        if (bothHeldIt) Assert.Equal(2, await room.Post(b));

        clock.Advance(TimeSpan.FromSeconds(121));
        if (bothHeldIt) await Task.WhenAll(a.Referee.SweepOnce(), b.Referee.SweepOnce(), a.Referee.SweepOnce(), b.Referee.SweepOnce());
        else await b.Referee.SweepOnce();

        foreach (var p in new[] { p1, p2 })
        {
            Assert.Equal((100m, 10m, 0m, 110m), await p.Balances());
            Assert.Single(await p.Transactions(), t => t.GetProperty("logType").GetString() == "refund");
        }
        Invariants.Check(a);
    }

    [Fact]
    public async Task A_start_repeated_through_the_other_backend_answers_the_lists_dealt_the_first_time()
    {
        var shared = Path.Combine(Path.GetTempPath(), "ludo-backend-shared-boost-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var first = BackendFactory.Over(shared).WithRules();
            var p1 = await first.NewPlayer();
            var p2 = await first.NewPlayer();
            var table = await Tables.Find(p1, 2, 2, 10);
            using var second = BackendFactory.Over(shared).WithRules();
            var start = Player.JsonBody(new
            {
                room = table.GetProperty("_id").GetString() + "#" + Guid.NewGuid().ToString("N")[..12],
                lobbyId = table.GetProperty("_id").GetString(), maxp = 2, startedAt = DateTimeOffset.UtcNow.ToString("O"),
                seats = new[] { new { seat = 1, userId = p1.Id, name = "A", bot = false }, new { seat = 2, userId = p2.Id, name = "B", bot = false } },
            });
            var body = await start.ReadAsStringAsync();
            var replies = new List<JsonElement>();
            foreach (var via in new[] { first, second, first })
                replies.Add(await Player.Json(await via.Service().PostAsync("/internal/v1/rooms/start",
                    new StringContent(body, System.Text.Encoding.UTF8, "application/json"))));
            Assert.All(replies, r => Assert.True(r.Ok(), r.ToString()));
            var dealt = replies[0].Data().GetProperty("boost").GetRawText();
            Assert.All(replies, r => Assert.Equal(dealt, r.Data().GetProperty("boost").GetRawText()));
        }
        finally
        {
            try { Directory.Delete(shared, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public async Task The_same_frames_and_roll_raced_through_both_backends_are_applied_once_and_drawn_once()
    {
        var (p1, _, room) = await PaidMatch();
        for (var round = 0; round < 8; round++)
        {
            var batch = new[] { room.Next("relay", "join"), room.Next(p1.Id, "LudoMove") };
            var applied = await Task.WhenAll(room.Post(a, batch), room.Post(b, batch));
            Assert.All(applied, n => Assert.Equal(room.Seq, n));
            var rolls = await Task.WhenAll(room.Roll(a, room.Seq + 1, p1.Id), room.Roll(b, room.Seq + 1, p1.Id));
            Assert.Equal(Dice(rolls[0]), Dice(rolls[1]));
            room.Seq++;
        }
        var log = Log(room.Name);
        Assert.Equal(Enumerable.Range(1, (int)room.Seq).Select(i => (long)i), log.Select(f => f.Seq));
        Assert.Equal(8, log.Count(f => f.Ev == "LudoDiceData"));
    }
}
