/*
 * Stops a backend at awkward moments of a match and opens a second one over the same folder, to
 * check that the money still comes out right. Each test plays under a first backend inside a using
 * block, whose end is the stop, and carries players, room and frame number out of it. The second
 * backend then gets the next frame, a sweep or both, and balances are compared. The scripted
 * referee's boards are kept in static state, so the boards of both runs can be compared.
 */
using Microsoft.Data.Sqlite;

namespace Ludo.Backend.Tests;

/// <summary>A backend stopped in the middle of a match and started again over the same data.</summary>
public class RestartTests : IDisposable
{
    /// <summary>
    /// Shared by both backends of a test. xUnit makes a new instance for each test, so no two tests
    /// share a folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "ludo-backend-referee-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cleaning up is best effort: a file still held open must not fail a test that has passed.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The old client belongs to the stopped backend, so the copy gets a new one. Id and token stay
    /// the same, which means the token must still be accepted after the restart.
    /// </summary>
    private static Player Again(BackendFactory backend, Player p)
    {
        var client = backend.CreateClient();
        client.DefaultRequestHeaders.Authorization = new("Bearer", p.Token);
        return p with { Client = client };
    }

    [Fact]
    public async Task A_live_match_is_rebuilt_from_its_frame_log_with_the_same_dice_and_paid_when_its_end_arrives()
    {
        Player a, b;
        string room, tableId;
        long seq;
        using (var first = BackendFactory.Over(dir))
        {
            a = await first.NewPlayer();
            b = await first.NewPlayer();
            var m = await first.StartMatch(await Tables.Find(a, 1, 2, 10), a, b);
            (room, tableId) = (m.Room, m.TableId);
            Assert.True((await a.Debit("10", room)).Ok());
            Assert.True((await b.Debit("10", room)).Ok());
            Assert.True((await m.Roll(a.Id, new { PlayerID = a.Id }, m.NextFrame("relay", "join"))).Ok());
            Assert.True((await m.Frame(a.Id, "LudoMove")).Ok());
            Assert.True((await m.Roll(b.Id, new { PlayerID = b.Id })).Ok());
            // The number of the last frame applied before the stop; the resent and the new frame
            // below are numbered from it.
            seq = m.Seq;
        }
        // Single confirms that one board served the room so far, and the copy is taken before the
        // second backend adds its own.
        var before = ScriptedReferee.Boards[room].Single().ToList();

        using var second = BackendFactory.Over(dir);
        a = Again(second, a);
        b = Again(second, b);
        var again = await Player.Json(await second.Service().PostAsync($"/internal/v1/rooms/{Uri.EscapeDataString(room)}/frames",
            Player.JsonBody(new
            {
                frames = new object[]
                {
                    new { seq = seq, at = 1, from = b.Id, ev = "resent" }, // already applied before the restart
                    new { seq = seq + 1, at = 2, from = "relay", ev = ScriptedReferee.VerdictEvent,
                          data = new { reason = "home", payouts = new[] { new { userId = b.Id, share = 1m } } } },
                },
            })));
        // The resent frame is passed over without failing the batch, and the verdict after it
        // moves the applied number on by one.
        Assert.Equal(seq + 1, again.Data().GetProperty("applied").GetInt64());

        var boards = ScriptedReferee.Boards[room].ToList();
        Assert.Equal(2, boards.Count);
        // The rebuilt board saw the same frames and drew the same numbers, then went on.
        Assert.Equal(before, boards[1].Take(before.Count));
        // The verdict comes straight after the replayed entries, so the resent frame left no mark
        // on the board.
        Assert.Equal($"frame {seq + 1} {ScriptedReferee.VerdictEvent}", boards[1][before.Count]);

        // Both paid 10 out of 100, leaving 90. The winner's share of 1 brings the whole prize of
        // 18: 90 + 10 + 18 = 118.
        Assert.Equal((90m, 10m, 18m, 118m), await b.Balances());
        Assert.Equal((90m, 10m, 0m, 100m), await a.Balances());
        // The verdict has already paid this prize. The winner's own claim is answered as a success
        // but adds nothing, so the balances below are unchanged.
        Assert.True((await b.Credit("18", room, tableId)).Ok());
        Assert.Equal((90m, 10m, 18m, 118m), await b.Balances());
        Invariants.Check(second);
    }

    [Fact]
    public async Task A_verdict_recorded_but_not_paid_before_a_stop_is_paid_once_by_the_sweeper()
    {
        Player a, b;
        string room;
        using (var first = BackendFactory.Over(dir))
        {
            a = await first.NewPlayer();
            b = await first.NewPlayer();
            var m = await first.StartMatch(await Tables.Find(a, 1, 4, 10), a, b, "b3Ludo", "b4Ludo");
            room = m.Room;
            Assert.True((await a.Debit("10", room)).Ok());
            Assert.True((await b.Debit("10", room)).Ok());
            Assert.True((await m.Frame(a.Id, "LudoMove")).Ok());
            // The stop came between recording the verdict and paying it.
            using var db = first.OpenDatabase();
            using var cmd = db.CreateCommand();
            // Puts the store in the state of a stop halfway: the verdict is there and the match is
            // over, but no prize has been credited.
            cmd.CommandText = """
                INSERT INTO match_verdicts (room, reason, draw, refund, payouts, ranking, scores, decided_at)
                VALUES (@r, 'home', 0, 0, @p, '[]', '{}', '2026-01-01T00:00:00.000Z');
                UPDATE matches SET status = 'over' WHERE room = @r;
                """;
            cmd.Parameters.AddWithValue("@r", room);
            // With two dollar signs, only double braces insert a value; single ones are plain
            // JSON.
            cmd.Parameters.AddWithValue("@p", $$"""[{"userId":"{{a.Id}}","share":1}]""");
            cmd.ExecuteNonQuery();
        }

        using var second = BackendFactory.Over(dir);
        a = Again(second, a);
        // Starting up has not paid the prize, so the payment seen further down comes from the
        // sweep.
        Assert.Equal((90m, 10m, 0m, 100m), await a.Balances());
        await second.Referee.SweepOnce();
        // The second sweep must find nothing left to pay: the prize of 36 appears once, as 90 + 10
        // + 36 = 136, with a single "won" entry.
        await second.Referee.SweepOnce();
        Assert.Equal((90m, 10m, 36m, 136m), await a.Balances());
        Assert.Single(await a.Transactions(), r => r.GetProperty("logType").GetString() == "won");
        Invariants.Check(second);
    }

    [Fact]
    public async Task A_live_match_whose_log_can_no_longer_be_replayed_refunds_every_entry_instead_of_holding_it()
    {
        Player a, b;
        MatchDriver m;
        using (var first = BackendFactory.Over(dir))
        {
            a = await first.NewPlayer();
            b = await first.NewPlayer();
            m = await first.StartMatch(await Tables.Find(a, 1, 2, 10), a, b);
            Assert.True((await a.Debit("10", m.Room)).Ok());
            Assert.True((await b.Debit("10", m.Room)).Ok());
            // This event is accepted while the match is live but makes a later replay of the log
            // fail.
            Assert.True((await m.Frame("relay", ScriptedReferee.PoisonEvent)).Ok());
        }

        using var second = BackendFactory.Over(dir);
        a = Again(second, a);
        b = Again(second, b);
        // A further frame makes the second backend take up the room. The answer is still a
        // success, though the match cannot be rebuilt.
        var next = await Player.Json(await second.Service().PostAsync($"/internal/v1/rooms/{Uri.EscapeDataString(m.Room)}/frames",
            Player.JsonBody(new { frames = new[] { new { seq = m.Seq + 1, at = 1, from = a.Id, ev = "LudoData" } } })));
        Assert.True(next.Ok(), next.ToString());
        await second.Referee.SweepOnce();
        // Both entries of 10 are back where they came from: 90 becomes 100 again, and the total
        // returns to 110 for each player.
        Assert.Equal((100m, 10m, 0m, 110m), await a.Balances());
        Assert.Equal((100m, 10m, 0m, 110m), await b.Balances());
        Assert.Contains(second.Logs.Lines, l => l.Contains(m.Room) && l.Contains("cannot be replayed"));
        Invariants.Check(second);
    }
}
