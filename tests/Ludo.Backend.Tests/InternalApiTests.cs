/*
 * Exercises the service-only routes through which the relay starts rooms, sends frames, asks for
 * rolls and calls the clock. Most tests start a match on the fixture's shared backend, post as the
 * relay, then compare the reply with the database rows, the players' balances or the boards kept
 * by ScriptedReferee. A room has to be started before frames, rolls or clock calls are accepted,
 * and its frames are numbered from 1 without gaps. Because the backend is shared, started rooms
 * get distinct names; the two tests about the key's configuration build backends of their own.
 */
using System.Net;
using System.Text.Json;

namespace Ludo.Backend.Tests;

public class InternalApiTests(BackendFactory backend) : IClassFixture<BackendFactory>
{
    /// <summary>
    /// Builds a start request stamped with the current time. An object[] passed as the last
    /// argument becomes the seat list itself rather than one nested element.
    /// </summary>
    private static StringContent StartBody(string room, string lobbyId, int maxp, params object[] seats) =>
        Player.JsonBody(new { room, lobbyId, maxp, startedAt = DateTimeOffset.UtcNow.ToString("O"), seats });

    /// <summary>
    /// The last two are the real key with one character more and one less, which a comparison of
    /// prefixes alone would let through.
    /// </summary>
    public static TheoryData<string?> WrongKeys => new() { null, "", "wrong-key", BackendFactory.TestServiceKey + "x", BackendFactory.TestServiceKey[..^1] };

    [Theory]
    [MemberData(nameof(WrongKeys))]
    public async Task Every_internal_call_without_the_service_key_is_refused_and_records_nothing(string? key)
    {
        var p = await backend.NewPlayer();
        var table = await Tables.Find(p, 1, 2, 10);
        var room = "forged-" + Guid.NewGuid().ToString("N");
        using var client = backend.Service(key);
        // All the calls are sent before the first assertion, so the check for recorded rows covers
        // every route together.
        var calls = new[]
        {
            await client.PostAsync("/internal/v1/rooms/start", StartBody(room, table.GetProperty("_id").GetString()!, 2,
                new { seat = 1, userId = p.Id, name = "x", bot = false })),
            await client.PostAsync($"/internal/v1/rooms/{room}/frames", Player.JsonBody(new { frames = Array.Empty<object>() })),
            await client.PostAsync($"/internal/v1/rooms/{room}/roll", Player.JsonBody(new { roll = new { seq = 1, at = 0, from = p.Id, data = new { } } })),
            await client.PostAsync($"/internal/v1/rooms/{room}/clock", Player.JsonBody(new { after = 0, at = 1 })),
            await client.PostAsync("/internal/v1/friends/seat", Player.JsonBody(new { code = "ABCDEF", userId = p.Id })),
            // A player's own bearer token is no service credential.
            await p.Client.PostAsync("/internal/v1/rooms/start", StartBody(room, table.GetProperty("_id").GetString()!, 2,
                new { seat = 1, userId = p.Id, name = "x", bot = false })),
        };
        foreach (var reply in calls)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, reply.StatusCode);
            Assert.Equal("Unauthorized", (await Player.Json(reply)).Error());
        }
        // Reads the table directly, since a 401 would not by itself show that nothing was written.
        // COUNT(*) arrives as a 64-bit number, hence 0L.
        using (var db = backend.OpenDatabase())
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM matches WHERE room = @r";
            cmd.Parameters.AddWithValue("@r", room);
            Assert.Equal(0L, cmd.ExecuteScalar());
        }
        // With no match recorded, the player can't be charged for the room either.
        Assert.Equal("This game was not started by the server", (await p.Debit("10", room)).Error());
        // The rejected keys include one that contains the whole real key, so a log line quoting it
        // would be caught here.
        Assert.DoesNotContain(backend.Logs.Lines, l => l.Contains(BackendFactory.TestServiceKey));
    }

    [Fact]
    public async Task Without_a_configured_key_the_internal_api_answers_503()
    {
        using var unkeyed = new BackendFactory().With("Backend:ServiceKey", "");
        // Even the key that other tests use gets 503 here, not 401: a missing setting is reported
        // as such before any key is judged.
        foreach (var key in new[] { null, "", BackendFactory.TestServiceKey })
        {
            var reply = await unkeyed.Service(key).PostAsync("/internal/v1/rooms/start", Player.JsonBody(new { }));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.StatusCode);
            Assert.Equal("Service credential not configured", (await Player.Json(reply)).Error());
        }
    }

    [Fact]
    public async Task The_key_can_come_from_a_file_and_is_never_logged()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The file ends in a line break but the client sends the key without one, so the start
            // below succeeds only if the server ignores it.
            await File.WriteAllTextAsync(file, "key-from-a-file-9f8e7d\n");
            // The direct setting is blanked so that the file is the only source of the key.
            using var keyed = new BackendFactory().With("Backend:ServiceKey", "").With("Backend:ServiceKeyFile", file);
            var p = await keyed.NewPlayer();
            var table = await Tables.Find(p, 1, 2, 10);
            var ok = await keyed.Service("key-from-a-file-9f8e7d").PostAsync("/internal/v1/rooms/start",
                StartBody("file-" + Guid.NewGuid().ToString("N"), table.GetProperty("_id").GetString()!, 2,
                    new { seat = 1, userId = p.Id, name = "x", bot = false }));
            Assert.True((await Player.Json(ok)).Ok());
            // Shows that the factory's usual key is not in force beside the one from the file. The
            // body is empty, yet the answer is 401, so the credential is judged first.
            Assert.Equal(HttpStatusCode.Unauthorized,
                (await keyed.Service(BackendFactory.TestServiceKey).PostAsync("/internal/v1/rooms/start", Player.JsonBody(new { }))).StatusCode);
            Assert.DoesNotContain(keyed.Logs.Lines, l => l.Contains("key-from-a-file"));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task A_start_records_the_match_with_the_clients_seat_numbers_and_repeats_harmlessly()
    {
        var a = await backend.NewPlayer();
        var b = await backend.NewPlayer();
        var table = await Tables.Find(a, 1, 2, 10);
        var tid = table.GetProperty("_id").GetString()!;
        // A table id, "#" and 12 hex digits: distinct for each run, so the exact seat rows can be
        // checked below.
        var room = tid + "#" + Guid.NewGuid().ToString("N")[..12];
        using var relay = backend.Service();
        // The relay numbers the seats 1 and 2 without a gap; compare the stored numbers checked
        // further down.
        var seats = new object[] { new { seat = 1, userId = a.Id, name = "A", bot = false }, new { seat = 2, userId = b.Id, name = "B", bot = false } };
        var first = await Player.Json(await relay.PostAsync("/internal/v1/rooms/start", StartBody(room, tid, 2, seats)));
        Assert.True(first.Ok(), first.ToString());
        Assert.Equal(room, first.Data().GetProperty("gameId").GetString());
        Assert.True(first.Data().GetProperty("refereed").GetBoolean());
        // The relay repeats a start whose reply it lost.
        Assert.True((await Player.Json(await relay.PostAsync("/internal/v1/rooms/start", StartBody(room, tid, 2, seats)))).Ok());
        // A repeat is harmless only with the same seats: leaving out the second player makes it a
        // conflict.
        var other = await Player.Json(await relay.PostAsync("/internal/v1/rooms/start",
            StartBody(room, tid, 2, new { seat = 1, userId = a.Id, name = "A", bot = false })));
        Assert.Equal("This room was already started with other seats", other.Error());

        using var db = backend.OpenDatabase();
        using var cmd = db.CreateCommand();
        // The inner query sorts by seat before the rows are joined into one string, so the
        // expected text has a fixed order.
        cmd.CommandText = "SELECT string_agg(seat || ':' || user_id, ' ') FROM (SELECT seat, user_id FROM match_seats WHERE room = @r ORDER BY seat) s";
        cmd.Parameters.AddWithValue("@r", room);
        // On a two-player table the relay's seat 2 is stored as seat 3, while seat 1 stays 1.
        Assert.Equal($"1:{a.Id} 3:{b.Id}", cmd.ExecuteScalar());

        // The same two players on a table without a fee: the match starts but is not refereed,
        // unlike the one with a fee of 10 above.
        var free = await Player.Json(await relay.PostAsync("/internal/v1/rooms/start",
            StartBody(room + "f", (await Tables.Find(a, 1, 2, 0)).GetProperty("_id").GetString()!, 2, seats)));
        Assert.False(free.Data().GetProperty("refereed").GetBoolean());
    }

    /// <summary>
    /// Raw JSON, so that malformed bodies can be listed too. Each row pairs one fault with its
    /// exact message; for example, maxp 4 is a legal number but not for a two-seat table, whereas 3
    /// is never legal. TABLE2 is a marker replaced by a real id when the test runs.
    /// </summary>
    public static TheoryData<string, string> BadStarts => new()
    {
        { """{"room":"r1","lobbyId":"no-such-table","maxp":2,"startedAt":"2026-01-01T00:00:00Z","seats":[{"seat":1,"userId":"u","name":"n"}]}""", "Unknown table" },
        { """{"room":"r2","lobbyId":"TABLE2","maxp":4,"startedAt":"2026-01-01T00:00:00Z","seats":[{"seat":1,"userId":"u","name":"n"}]}""", "This table seats 2 players" },
        { """{"room":"r3","lobbyId":"TABLE2","maxp":3,"startedAt":"2026-01-01T00:00:00Z","seats":[]}""", "maxp must be 2 or 4" },
        { """{"room":"r4","lobbyId":"TABLE2","maxp":2,"startedAt":"yesterday","seats":[{"seat":1,"userId":"u","name":"n"}]}""", "startedAt must be an ISO-8601 time" },
        { """{"room":"r5","lobbyId":"TABLE2","maxp":2,"startedAt":"2026-01-01T00:00:00Z","seats":[]}""", "seats must list 1 to 2 players" },
        { """{"room":"r6","lobbyId":"TABLE2","maxp":2,"startedAt":"2026-01-01T00:00:00Z","seats":[{"seat":1,"userId":"u","name":"n"},{"seat":1,"userId":"v","name":"n"}]}""", "Two players share a seat" },
        { """{"room":"r7","lobbyId":"TABLE2","maxp":2,"startedAt":"2026-01-01T00:00:00Z","seats":[{"seat":1,"userId":"u","name":"n"},{"seat":2,"userId":"u","name":"n"}]}""", "A player is seated twice" },
        { """{"room":"r8","lobbyId":"TABLE2","maxp":2,"startedAt":"2026-01-01T00:00:00Z","seats":[{"seat":4,"userId":"u","name":"n"}]}""", "A seat number is out of range" },
        { """{"lobbyId":"TABLE2","maxp":2,"startedAt":"2026-01-01T00:00:00Z","seats":[{"seat":1,"userId":"u","name":"n"}]}""", "room is required" },
        { """[1,2]""", "The body must be a JSON object" },
        { """{"room":""", "The body must be a JSON object" },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public async Task A_bad_start_is_refused_with_a_clear_error(string body, string error)
    {
        var p = await backend.NewPlayer();
        // Rows without the marker pass through unchanged, which keeps the unknown table unknown.
        body = body.Replace("TABLE2", (await Tables.Find(p, 1, 2, 10)).GetProperty("_id").GetString());
        // The text is sent exactly as written; going through JsonBody would serialize it again and
        // repair the broken bodies.
        var reply = await backend.Service().PostAsync("/internal/v1/rooms/start", new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        // A refused start still answers 200 with its error in the body; the 401 and 503 statuses
        // above concern the credential.
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal(error, (await Player.Json(reply)).Error());
    }

    /// <summary>
    /// The "no bots" rows with one or three players on a table of four show that a table left
    /// partly empty is refused in the same words as one with a bot in it. Every row begins with
    /// "p", because the test charges the first player.
    /// </summary>
    public static TheoryData<string, int, string[], string?> TableFlagStarts => new()
    {
        // (table, seats, who sits: "p" a player, "b" a bot; the refusal, or null when it starts)
        { "retired", 2, ["p", "p"], "This table is not open" },
        { "no bots", 2, ["p", "b"], "This table seats no bots" },
        { "no bots", 4, ["p", "b", "b", "b"], "This table seats no bots" },
        { "no bots", 4, ["p"], "This table seats no bots" },
        { "no bots", 4, ["p", "p", "p"], "This table seats no bots" },
        { "no bots", 2, ["p", "p"], null },
        { "bots", 4, ["p", "b", "b", "b"], null },
    };

    /// <summary>
    /// Starts the room, then tries to take the fee before looking at the outcome, so one sequence
    /// proves both directions: an accepted start lets the fee through, and a refused one leaves
    /// neither a match nor a charge.
    /// </summary>
    [Theory]
    [MemberData(nameof(TableFlagStarts))]
    public async Task A_tables_flags_hold_at_the_start_and_a_refused_start_takes_no_fee(string kind, int maxp, string[] sitters, string? error)
    {
        var players = new List<Player>();
        foreach (var who in sitters) if (who == "p") players.Add(await backend.NewPlayer());
        var first = players[0];
        // Tables are picked by their fee: 50 finds the one without bots and 10 the one that allows
        // them. The Debit amounts below have to stay in step with this choice.
        var tid = kind switch
        {
            "retired" => RetiredTable(),
            "no bots" => (await Tables.Find(first, 1, maxp, 50)).GetProperty("_id").GetString()!,
            _ => (await Tables.Find(first, 1, maxp, 10)).GetProperty("_id").GetString()!,
        };
        var room = tid + "#" + Guid.NewGuid().ToString("N")[..12];
        // Counts players separately from seats, since bots take seats too. For p, b, b, b the
        // player gets seat 1 and b1Ludo to b3Ludo get seats 2 to 4. ToArray runs the projection
        // once, so the counter advances once per player.
        var k = 0;
        var seats = sitters.Select((who, i) => (object)(who == "p"
            ? new { seat = i + 1, userId = players[k++].Id, name = "P", bot = false }
            : new { seat = i + 1, userId = $"b{i}Ludo", name = "Bot", bot = true })).ToArray();
        var before = await first.Balances();

        var reply = await Player.Json(await backend.Service().PostAsync("/internal/v1/rooms/start", StartBody(room, tid, maxp, seats)));
        var fee = await first.Debit(kind == "retired" ? "20" : kind == "no bots" ? "50" : "10", room);

        // An accepted start ends here; the checks that follow hold only for refusals, as a charged
        // fee changes the balances.
        if (error is null)
        {
            Assert.True(reply.Ok(), reply.ToString());
            Assert.True(fee.Ok(), fee.ToString());
            return;
        }
        Assert.Equal(error, reply.Error());
        using (var db = backend.OpenDatabase())
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM matches WHERE room = @r";
            cmd.Parameters.AddWithValue("@r", room);
            Assert.Equal(0L, cmd.ExecuteScalar());
        }
        Assert.Equal("This game was not started by the server", fee.Error());
        Assert.Equal(before, await first.Balances());
    }

    /// <summary>
    /// Takes the id of a table marked inactive straight from the database. It needs at least one
    /// such row among the backend's tables, or there is no id to return.
    /// </summary>
    private string RetiredTable()
    {
        using var db = backend.OpenDatabase();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT id FROM tournaments WHERE active = 0";
        return (string)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// Traces the applied mark, the last seq reached without a gap: 1 and 2 give 2, a resend keeps
    /// 2, 4 and 5 without 3 still give 2, and 5, 3, 4 in one call bring it to 5.
    /// </summary>
    [Fact]
    public async Task Frames_are_applied_once_in_seq_order_and_a_gap_waits_for_the_missing_ones()
    {
        var p = await backend.NewPlayer();
        var m = await backend.StartMatch(await Tables.Find(p, 1, 2, 10), p, p.Id + "Ludo");
        // The time grows with seq, so sorting by either gives the same order; the payload repeats
        // the number.
        object F(long seq, string ev = "chat") => new { seq, at = 1000 + seq, from = p.Id, ev, data = new { n = seq } };
        long Applied(JsonElement r) => r.Data().GetProperty("applied").GetInt64();

        Assert.Equal(2, Applied(await m.Post(F(1), F(2))));
        Assert.Equal(2, Applied(await m.Post(F(1), F(2)))); // a resend
        Assert.Equal(2, Applied(await m.Post(F(4), F(5)))); // 3 is missing: nothing applied
        Assert.Equal(5, Applied(await m.Post(F(5), F(3), F(4)))); // out of order in one call is fine
        // A call without frames changes nothing and just reads the mark.
        Assert.Equal(5, Applied(await m.Post()));

        using var db = backend.OpenDatabase();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT string_agg(CAST(seq AS TEXT), ','), COUNT(*) FROM (SELECT seq FROM match_frames WHERE room = @r ORDER BY seq) f";
        cmd.Parameters.AddWithValue("@r", m.Room);
        using var r = cmd.ExecuteReader();
        r.Read();
        Assert.Equal("1,2,3,4,5", r.GetString(0));
        // A single board means the referee was set up once for the room, despite the resends.
        var board = Assert.Single(ScriptedReferee.Boards[m.Room]);
        // The first entry is not a frame, so it is skipped. The rest shows each frame reaching the
        // referee once and in order, although 5 was sent before 3 and 4.
        Assert.Equal(["frame 1 chat", "frame 2 chat", "frame 3 chat", "frame 4 chat", "frame 5 chat"], board.Skip(1));

        Assert.Equal("This room was not started", (await Player.Json(await backend.Service().PostAsync(
            "/internal/v1/rooms/never-started/frames", Player.JsonBody(new { frames = new[] { F(1) } })))).Error());
        // Numbering starts at 1, so 0 is refused as malformed rather than treated as an old frame.
        Assert.Equal("A frame's seq must be a positive number", (await m.Post(new { seq = 0, at = 1, from = "relay", ev = "x" })).Error());
    }

    [Fact]
    public async Task Several_rooms_frames_in_one_call_are_each_applied_as_by_their_own_call_and_a_refused_room_holds_up_no_other()
    {
        var p = await backend.NewPlayer();
        var q = await backend.NewPlayer();
        var a = await backend.StartMatch(await Tables.Find(p, 1, 2, 10), p, p.Id + "Ludo");
        var b = await backend.StartMatch(await Tables.Find(q, 1, 2, 10), q, q.Id + "Ludo");
        object F(Player who, long seq) => new { seq, at = 1000 + seq, from = who.Id, ev = "chat", data = new { n = seq } };
        // Posts to the route that takes many rooms at once, unlike the match helper's Post, which
        // sends for one room.
        async Task<JsonElement> PostRooms(params object[] rooms) =>
            await Player.Json(await backend.Service().PostAsync("/internal/v1/frames", Player.JsonBody(new { rooms })));
        // Folds each room's answer into "applied N" or "error text", so success and refusal can be
        // compared in one dictionary. ToDictionary throws on a repeated key, so a room answered
        // twice would fail the test.
        Dictionary<string, string> Answers(JsonElement reply) => reply.Data().GetProperty("rooms").EnumerateArray().ToDictionary(
            r => r.GetProperty("room").GetString()!,
            r => r.TryGetProperty("applied", out var applied) ? "applied " + applied.GetInt64() : "error " + r.GetProperty("error").GetString());

        var first = await PostRooms(
            new { room = a.Room, frames = new[] { F(p, 1), F(p, 2) } },
            new { room = "never-started", frames = new[] { F(p, 1) } },
            new { room = b.Room, frames = new[] { F(q, 1), F(q, 3) } }); // 2 is missing: only 1 applies
        Assert.True(first.Ok());
        Assert.Equal(new Dictionary<string, string>
        {
            [a.Room] = "applied 2",
            ["never-started"] = "error This room was not started",
            [b.Room] = "applied 1",
        }, Answers(first));
        // Comparing dictionaries ignores order, so the replies are checked separately to come in
        // the order of the request.
        Assert.Equal([a.Room, "never-started", b.Room], first.Data().GetProperty("rooms").EnumerateArray().Select(r => r.GetProperty("room").GetString()));

        // A resend changes nothing; the missing frame lets the rest through; a malformed room is its own refusal.
        var second = await PostRooms(
            new { room = a.Room, frames = new[] { F(p, 1), F(p, 2) } },
            new { room = b.Room, frames = new[] { F(q, 2), F(q, 3) } },
            new { room = a.Room + "x", frames = new[] { new { seq = 0, at = 1, from = "relay", ev = "x" } } });
        Assert.Equal("applied 2", Answers(second)[a.Room]);
        Assert.Equal("applied 3", Answers(second)[b.Room]);
        // This room was never started either, yet the complaint is about the seq: the frames' form
        // is checked before the room is looked up.
        Assert.Equal("error A frame's seq must be a positive number", Answers(second)[a.Room + "x"]);
        // The resent frames 1 and 2 reached the referee only once.
        Assert.Equal(["frame 1 chat", "frame 2 chat"], Assert.Single(ScriptedReferee.Boards[a.Room]).Skip(1));
        Assert.Equal(["frame 1 chat", "frame 2 chat", "frame 3 chat"], Assert.Single(ScriptedReferee.Boards[b.Room]).Skip(1));

        // The per-room form is still the same ledger: it sees what the batch applied, and a room's entry
        // in the batch is what its own call answers (over, the next number dealt), with its name.
        var single = (await b.Post()).Data();
        // The room's own route reports 3, the mark that the two batch calls reached together.
        Assert.Equal(3, single.GetProperty("applied").GetInt64());
        // An empty batch entry reads the room's state without changing it. A JsonNode is used
        // because the name has to be removed before comparing.
        var entry = System.Text.Json.Nodes.JsonNode.Parse((await PostRooms(new { room = b.Room, frames = Array.Empty<object>() }))
            .Data().GetProperty("rooms")[0].GetRawText())!.AsObject();
        Assert.Equal(b.Room, entry["room"]!.GetValue<string>());
        entry.Remove("room");
        // Both sides are parsed and written again, so differences in spacing don't count, while
        // the order of properties does.
        Assert.Equal(System.Text.Json.Nodes.JsonNode.Parse(single.GetRawText())!.ToJsonString(), entry.ToJsonString());
        using var unkeyed = backend.Service("wrong-key");
        Assert.Equal(HttpStatusCode.Unauthorized, (await unkeyed.PostAsync("/internal/v1/frames", Player.JsonBody(new { rooms = Array.Empty<object>() }))).StatusCode);
    }

    [Fact]
    public async Task A_roll_is_drawn_after_the_pending_frames_and_a_refused_roll_uses_no_seq()
    {
        var p = await backend.NewPlayer();
        var m = await backend.StartMatch(await Tables.Find(p, 1, 2, 10), p, p.Id + "Ludo");
        // The two pending frames take seq 1 and 2 and the roll takes 3, which is why applied is 3.
        // The request asks for a 6 to show that the client's number isn't obeyed.
        var first = await m.Roll(p.Id, new { PlayerID = p.Id, DiceNo = 6 }, m.NextFrame("relay", "join"), m.NextFrame(p.Id, "chat"));
        Assert.True(first.Ok(), first.ToString());
        Assert.Equal(3, first.Data().GetProperty("applied").GetInt64());
        Assert.InRange(first.Data().GetProperty("DiceNo").GetInt32(), 1, 6);

        // The refuse flag in the payload makes the scripted referee turn the roll down.
        var refused = await m.Roll(p.Id, new { PlayerID = p.Id, refuse = true });
        Assert.Equal("not your turn", refused.Error());
        // The refused attempt is logged as roll 4, and the accepted one after it is 4 again, so
        // the refusal left no hole in the numbering.
        Assert.Contains(backend.Logs.Lines, l => l.Contains(m.Room) && l.Contains("roll 4") && l.Contains("not your turn"));
        var again = await m.Roll(p.Id, new { PlayerID = p.Id });
        Assert.Equal(4, again.Data().GetProperty("applied").GetInt64());

        // A roll that does not follow the log (the relay lost frames) is refused, not guessed.
        var skipped = await Player.Json(await backend.Service().PostAsync($"/internal/v1/rooms/{Uri.EscapeDataString(m.Room)}/roll",
            Player.JsonBody(new { roll = new { seq = 9, at = 1, from = p.Id, data = new { } } })));
        Assert.Equal("The roll's seq 9 does not follow 4", skipped.Error());

        using var db = backend.OpenDatabase();
        using var cmd = db.CreateCommand();
        // The roll is row 3, after the two pending frames, and is marked as a roll in the log.
        cmd.CommandText = "SELECT data FROM match_frames WHERE room = @r AND seq = 3 AND roll = 1";
        cmd.Parameters.AddWithValue("@r", m.Room);
        var stored = JsonDocument.Parse((string)cmd.ExecuteScalar()!).RootElement;
        // The log keeps the number the server drew, not the one the client asked for.
        Assert.Equal(first.Data().GetProperty("DiceNo").GetInt32(), stored.GetProperty("DiceNo").GetInt32());
    }

    [Fact]
    public async Task A_room_name_that_looks_like_sql_is_only_a_name()
    {
        var p = await backend.NewPlayer();
        var table = await Tables.Find(p, 1, 2, 10);
        // If the name were spliced into a statement, its quote would end the text and the rest
        // would run as a DELETE.
        const string room = "r'); DELETE FROM matches; --";
        var reply = await Player.Json(await backend.Service().PostAsync("/internal/v1/rooms/start",
            StartBody(room, table.GetProperty("_id").GetString()!, 2, new { seat = 1, userId = p.Id, name = "x'--", bot = false })));
        Assert.True(reply.Ok(), reply.ToString());
        // The charge succeeds only if the match row is still there under this very name.
        Assert.True((await p.Debit("10", room)).Ok());
        // The fee of 10 moved from the first figure to the second, and the last one, still 100, is
        // their sum.
        Assert.Equal((90m, 10m, 0m, 100m), await p.Balances());
    }

    /// <summary>
    /// The server's own frames: an answer says when the next is due (after the seq it names), and the clock call
    /// at that seq and time answers the frames, which are written only once they come back through the log.
    /// </summary>
    [Fact]
    public async Task The_clock_call_answers_the_servers_frames_only_when_due_and_only_at_the_seq_they_were_due_after()
    {
        var p = await backend.NewPlayer();
        var match = await backend.StartMatch(await Tables.Find(p, 1, 2, 10), p, p.Id[..^1] + "Ludo");
        // Five seconds ahead of the backend's clock, which this test never moves: whether a frame
        // is due is judged by the time given in the call.
        var at = backend.Time.GetUtcNow().ToUnixTimeMilliseconds() + 5_000;
        // The scripted referee reacts to this event by announcing that a frame is due at the given
        // time.
        var reply = await match.Frame("relay", ScriptedReferee.DueEvent, new { at });
        var due = reply.Data().GetProperty("due");
        Assert.Equal(match.Seq, due.GetProperty("seq").GetInt64());
        Assert.Equal(at, due.GetProperty("at").GetInt64());

        // Asks for the frames due after the given seq at the given time.
        async Task<JsonElement> Clock(long after, long when) => await Player.Json(await backend.Service().PostAsync(
            $"/internal/v1/rooms/{Uri.EscapeDataString(match.Room)}/clock", Player.JsonBody(new { after, at = when })));
        // One millisecond early, one seq behind, then an exact match. All three calls succeed and
        // leave the applied mark alone; a call that doesn't match gets an empty list, not an
        // error.
        foreach (var (after, when, frames) in new[] { (match.Seq, at - 1, 0), (match.Seq - 1, at, 0), (match.Seq, at, 1) })
        {
            var answer = await Clock(after, when);
            Assert.True(answer.Ok(), answer.ToString());
            Assert.Equal(match.Seq, answer.Data().GetProperty("applied").GetInt64());
            Assert.Equal(frames, answer.Data().GetProperty("frames").GetArrayLength());
        }
        // The same question gets the frame again, so answering doesn't use it up and a relay that
        // lost the reply can ask once more.
        var frame = (await Clock(match.Seq, at)).Data().GetProperty("frames")[0];
        Assert.Equal("relay", frame.GetProperty("from").GetString());
        Assert.Equal(ScriptedReferee.TickEvent, frame.GetProperty("ev").GetString());
        // Nothing is in the log until the relay appends it; then it is a frame like any other, and nothing more is due.
        Assert.Equal(1L, CountFrames(match.Room));
        // Posting the frame back as the relay is what logs it, taking the row count from 1 to 2.
        var back = await match.Frame("relay", ScriptedReferee.TickEvent, new { at });
        // When nothing is due the property is absent, not null.
        Assert.False(back.Data().TryGetProperty("due", out _));
        Assert.Equal(2L, CountFrames(match.Room));
        Assert.Equal("This room was not started", (await Player.Json(await backend.Service().PostAsync("/internal/v1/rooms/nowhere/clock",
            Player.JsonBody(new { after = 0, at = 1 })))).Error());
    }

    /// <summary>
    /// Counts the room's logged frames in the database itself, so the test doesn't rely on the mark
    /// the server reports. Convert accepts whichever integer type the provider returns.
    /// </summary>
    private long CountFrames(string room)
    {
        using var db = backend.OpenDatabase();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM match_frames WHERE room = @r";
        var param = cmd.CreateParameter();
        param.ParameterName = "@r";
        param.Value = room;
        cmd.Parameters.Add(param);
        return Convert.ToInt64(cmd.ExecuteScalar());
    }
}
