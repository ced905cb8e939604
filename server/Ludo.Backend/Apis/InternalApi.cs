using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.Extensions.Options;
using Ludo.Backend.Infrastructure;
using Ludo.Backend.Matches;
using Ludo.Backend.Referee;
using Ludo.Rules;

namespace Ludo.Backend.Apis;

/// <summary>
/// What the relay tells the backend, under the service credential (checked by
/// <see cref="ServiceAuth"/> before any of this runs): a room's start, the frames it delivered,
/// and roll requests that the referee draws.
/// </summary>
public static class InternalApi
{
    public const int MaxId = 100;
    public const int MaxFramesPerCall = 2000;
    /// <summary>Rooms in one call of several rooms' frames.</summary>
    public const int MaxRoomsPerCall = 500;

    public static void MapInternalApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/internal/v1/rooms");
        api.MapPost("/start", Start);
        api.MapPost("/{room}/frames", Frames);
        api.MapPost("/{room}/roll", Roll);
        api.MapPost("/{room}/clock", Clock);
        app.MapGet("/internal/v1/tokens/revoked", RevokedTokens);
        app.MapPost("/internal/v1/frames", FramesOfRooms);
    }

    /// <summary>
    /// The relays' feed of ended tokens: <c>{ cursor, revoked: [hash, ...] }</c>, each hash as
    /// <see cref="Tokens.Hash"/> stores it, of the tokens ended after the cursor given.
    /// </summary>
    private static IResult RevokedTokens(HttpRequest request, Data.Db db)
    {
        var given = request.Query["after"].ToString();
        long after = 0;
        if (given.Length > 0 && (!long.TryParse(given, NumberStyles.None, CultureInfo.InvariantCulture, out after)))
            return Results.Json(new Reply.ReplyBody(false, null, "after must be a cursor this feed gave"), statusCode: 400);
        var (cursor, revoked) = Revocations.Since(db, after);
        return Results.Json(new { cursor, revoked });
    }

    private static async Task<IResult> Start(HttpRequest request, RefereeHost host, Data.Db db, TimeProvider time, ILoggerFactory logs)
    {
        try
        {
            return await StartMatch(request, host, db, time);
        }
        catch (Refusal refusal)
        {
            logs.CreateLogger("Ludo.Backend.Matches").LogWarning("Room start refused: {Reason}", refusal.Message);
            throw;
        }
    }

    private static async Task<IResult> StartMatch(HttpRequest request, RefereeHost host, Data.Db db, TimeProvider time)
    {
        var body = await Body(request);
        var room = Text(body, "room");
        var lobbyId = Text(body, "lobbyId");
        var maxp = body["maxp"] is JsonValue mv && mv.TryGetValue<int>(out var m) ? m : 0;
        if (maxp is not (2 or 4)) throw new Refusal("maxp must be 2 or 4");
        if (!DateTimeOffset.TryParse(Text(body, "startedAt"), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var startedAt))
            throw new Refusal("startedAt must be an ISO-8601 time");
        if (body["seats"] is not JsonArray list || list.Count == 0 || list.Count > maxp)
            throw new Refusal($"seats must list 1 to {maxp} players");
        var seats = new List<MatchSeat>();
        foreach (var item in list)
        {
            if (item is not JsonObject s) throw new Refusal("Every seat must be an object");
            var no = s["seat"] is JsonValue sv && sv.TryGetValue<int>(out var n) ? n : 0;
            // A two-player room's second member sits at 3 on every board.
            if (maxp == 2 && no == 2) no = 3;
            if (no < 1 || no > 4 || (maxp == 2 && no is not (1 or 3))) throw new Refusal("A seat number is out of range");
            var userId = Text(s, "userId");
            var bot = s["bot"] is JsonValue bv && (bv.TryGetValue<bool>(out var b) ? b : bv.TryGetValue<string>(out var bs) && bs is "1" or "true");
            var name = s["name"] is JsonValue nv && nv.TryGetValue<string>(out var nm) ? nm.Trim() : "";
            // The seed the player's client sent with its join; a bot, or a client that sent none, adds nothing.
            var clientSeed = s["clientSeed"] is JsonValue cv && cv.TryGetValue<string>(out var cs) ? SeededDice.CleanSeed(cs) : "";
            seats.Add(new MatchSeat(no, userId, name.Length > MaxId ? name[..MaxId] : name, bot, clientSeed));
        }
        if (seats.Select(s => s.Seat).Distinct().Count() != seats.Count) throw new Refusal("Two players share a seat");
        if (seats.Select(s => s.UserId).Distinct().Count() != seats.Count) throw new Refusal("A player is seated twice");
        // A private table's room (its code named by the relay) is checked against the code before its
        // match is recorded, and then spends the code; otherwise it is the table's ordinary match.
        var code = body["code"] is JsonValue codeValue && codeValue.TryGetValue<string>(out var typed) ? typed : null;
        if (code is not null) FriendsApi.CheckStart(db, time, code, room, lobbyId, maxp, seats.Select(s => (s.UserId, s.Bot)));
        var (refereed, gameId, boost, dice) = await host.Start(new StartRequest(room, lobbyId, maxp, startedAt.ToUniversalTime(), seats));
        if (code is not null) await FriendsApi.MarkStarted(db, code, room);
        // Boost: the list each seat was dealt (player id -> list number), so every board plays the server's lists.
        // dice: the commitment to the server's seed, the players' seeds and the lists dealt, for every board's log.
        var answer = new JsonObject { ["gameId"] = gameId, ["refereed"] = refereed };
        if (refereed && host.PlaysBots(gameId)) answer["serverBots"] = true;
        // serverClock: the room's time-outs and Timer end are the server's frames; no client announces one.
        if (refereed && host.KeepsClock) answer["serverClock"] = true;
        if (boost.Count > 0) answer["boost"] = JsonSerializer.SerializeToNode(boost);
        if (dice is not null)
            answer["dice"] = new JsonObject
            {
                ["commitment"] = dice.Commitment,
                ["seeds"] = new JsonArray(dice.Seeds.Select(x => (JsonNode?)x).ToArray()),
                ["deals"] = new JsonArray(dice.Deals.Select(d => (JsonNode?)new JsonObject { ["userId"] = d.UserId, ["seat"] = d.Seat, ["list"] = d.List }).ToArray()),
            };
        return Reply.Ok(answer);
    }

    private static async Task<IResult> Frames(string room, HttpRequest request, RefereeHost host)
    {
        var body = await Body(request);
        return Reply.Ok(await FramesAnswer(RoomName(room), FrameList(body["frames"]), host));
    }

    /// <summary>One room's frames applied, and what its frames call answers.</summary>
    private static async Task<object> FramesAnswer(string room, List<Frame> frames, RefereeHost host)
    {
        var applied = await host.Frames(room, frames);
        // A match with its verdict is over for good: the relay seats nobody in its room again. Otherwise
        // the holder's next number, for the relay to show the moment the holder taps.
        if (host.IsOver(room)) return new { applied, over = true };
        var answer = new JsonObject { ["applied"] = applied };
        if (host.DealAt(room, applied) is { } deal) answer["deal"] = DealBody(deal);
        // When the server's own next frame is due: the relay asks for it then (see DueFrames).
        if (host.DueAt(room, applied) is { } due) answer["due"] = DueBody(due);
        return answer;
    }

    /// <summary>
    /// The server's own frames of a room (a time-out, the Timer's end), asked for by the relay when an answer's
    /// <c>due</c> said: <c>{ after, at }</c>, the seq its log stands at and the relay's clock. Answers
    /// <c>{ applied, frames: [ { from, ev, data } ], due? }</c>; the relay appends the frames right after
    /// <c>after</c> (or not at all, if anything came in between), marked as the server's, and they reach the
    /// referee through the log like every frame.
    /// </summary>
    private static async Task<IResult> Clock(string room, HttpRequest request, RefereeHost host)
    {
        var body = await Body(request);
        var after = body["after"] is JsonValue sv && sv.TryGetValue<long>(out var s) && s >= 0 ? s : throw new Refusal("after must be a seq");
        var at = body["at"] is JsonValue av && av.TryGetValue<long>(out var a) && a > 0 ? a : throw new Refusal("at must be a time in milliseconds");
        var (applied, frames, due) = await host.DueFrames(RoomName(room), after, at);
        var answer = new JsonObject
        {
            ["applied"] = applied,
            ["frames"] = new JsonArray(frames.Select(f => (JsonNode?)new JsonObject
            {
                ["from"] = f.From, ["ev"] = f.Ev, ["data"] = f.Data.DeepClone(),
            }).ToArray()),
        };
        if (due is not null) answer["due"] = DueBody(due);
        return Reply.Ok(answer);
    }

    private static JsonObject DueBody(Due d) => new() { ["seq"] = d.AfterSeq, ["at"] = d.At, ["kind"] = d.Kind };

    /// <summary>
    /// Several rooms' frames in one call (a relay's frames of all its rooms for this backend):
    /// <c>{ rooms: [ { room, frames } ] }</c>, each room's handled as by its own frames call, all at
    /// once. Answers <c>{ rooms: [ { room, applied, ... } or { room, error } ] }</c> in the order asked,
    /// each with what its own frames call would answer (over, deal): a
    /// room this backend refuses (not started, a malformed frame) does not hold up the others.
    /// </summary>
    private static async Task<IResult> FramesOfRooms(HttpRequest request, RefereeHost host, IOptions<JsonOptions> json)
    {
        var body = await Body(request);
        if (body["rooms"] is not JsonArray list) return Reply.Fail("rooms must be an array");
        if (list.Count > MaxRoomsPerCall) return Reply.Fail($"At most {MaxRoomsPerCall} rooms per call");
        var asked = new List<(string Room, List<Frame>? Frames, string? Error)>();
        foreach (var item in list)
        {
            var room = item is JsonObject o && o["room"] is JsonValue rv && rv.TryGetValue<string>(out var name) ? name : "";
            try
            {
                if (item is not JsonObject entry) throw new Refusal("Every room must be an object");
                asked.Add((RoomName(room), FrameList(entry["frames"]), null));
            }
            catch (Refusal refusal)
            {
                asked.Add((room, null, refusal.Message));
            }
        }
        var answers = await Task.WhenAll(asked.Select(async a =>
        {
            if (a.Error != null) return new JsonObject { ["room"] = a.Room, ["error"] = a.Error };
            try
            {
                // Each room's entry is what its own frames call answers, with its name.
                var answer = JsonSerializer.SerializeToNode(await FramesAnswer(a.Room, a.Frames!, host), json.Value.SerializerOptions)!.AsObject();
                var entry = new JsonObject { ["room"] = a.Room };
                foreach (var (key, value) in answer.ToList())
                {
                    answer.Remove(key);
                    entry[key] = value;
                }
                return entry;
            }
            catch (Refusal refusal)
            {
                return new JsonObject { ["room"] = a.Room, ["error"] = refusal.Message };
            }
        }));
        return Reply.Ok(new { rooms = new JsonArray(answers.Select(x => (JsonNode?)x).ToArray()) });
    }

    private static async Task<IResult> Roll(string room, HttpRequest request, RefereeHost host)
    {
        var body = await Body(request);
        var pending = FrameList(body["frames"]);
        if (body["roll"] is not JsonObject r) return Reply.Fail("roll is required");
        var roll = ParseFrame(r, ev: "LudoDiceData");
        var outcome = await host.Roll(RoomName(room), pending, roll);
        if (!outcome.Accepted) return Reply.Fail(outcome.Error!);
        var answer = new JsonObject
        {
            ["DiceNo"] = outcome.DiceNo, ["applied"] = outcome.Applied, ["DiceRoller"] = outcome.Roller, ["DiceKind"] = outcome.Kind,
            ["SixReplaced"] = outcome.SixReplaced,
        };
        if (host.DueAt(RoomName(room), outcome.Applied) is { } due) answer["due"] = DueBody(due);
        return Reply.Ok(answer);
    }

    private static JsonObject DealBody(Deal d)
    {
        var body = new JsonObject
        {
            ["seq"] = d.AfterSeq, ["Roller"] = d.Roller, ["DiceNo"] = d.DiceNo, ["Kind"] = d.Kind, ["SixReplaced"] = d.SixReplaced,
            ["PlayerNo"] = d.PlayerNo,
        };
        if (d.Until is { } until) body["until"] = until;
        if (d.Epoch is { } epoch) body["SeatEpoch"] = epoch;
        return body;
    }

    private static async Task<JsonObject> Body(HttpRequest request)
    {
        try
        {
            // A JSON null or an array parses but is not an object, so it is refused here; an empty
            // or broken body throws JsonException and gets the same message below.
            return await JsonNode.ParseAsync(request.Body) as JsonObject ?? throw new Refusal("The body must be a JSON object");
        }
        catch (JsonException)
        {
            throw new Refusal("The body must be a JSON object");
        }
    }

    private static string RoomName(string room) =>
        room.Length is > 0 and <= MaxId ? room : throw new Refusal("Unknown room");

    /// <summary>
    /// Reads a required string of 1 to MaxId characters after trimming. A number is not converted:
    /// it counts as missing.
    /// </summary>
    private static string Text(JsonObject o, string key)
    {
        var v = o[key] is JsonValue jv && jv.TryGetValue<string>(out var s) ? s.Trim() : "";
        if (v.Length == 0) throw new Refusal($"{key} is required");
        if (v.Length > MaxId) throw new Refusal($"{key} is too long");
        return v;
    }

    private static List<Frame> FrameList(JsonNode? node)
    {
        if (node is null) return [];
        if (node is not JsonArray list) throw new Refusal("frames must be an array");
        if (list.Count > MaxFramesPerCall) throw new Refusal($"At most {MaxFramesPerCall} frames per call");
        // One bad frame refuses the whole call. ToList forces the parsing to happen here, so no
        // refusal can surface later while the host is walking the list.
        return list.Select(f => f as JsonObject ?? throw new Refusal("Every frame must be an object")).Select(f => ParseFrame(f, null)).ToList();
    }

    private static Frame ParseFrame(JsonObject f, string? ev)
    {
        // Zero, negative, fractional and missing values are refused alike.
        var seq = f["seq"] is JsonValue sv && sv.TryGetValue<long>(out var s) && s > 0 ? s : throw new Refusal("A frame's seq must be a positive number");
        // Whole milliseconds are taken as they are; a fractional time is cut toward zero, so
        // 1500.7 becomes 1500.
        var at = f["at"] is JsonValue av && av.TryGetValue<long>(out var a) ? a
            : f["at"] is JsonValue dv && dv.TryGetValue<double>(out var d) && double.IsFinite(d) ? (long)d
            : throw new Refusal("A frame's at must be a time in milliseconds");
        var from = Text(f, "from");
        var name = ev ?? Text(f, "ev");
        // Whatever a member sent is kept as delivered; a payload that is not an object is wrapped
        // so the referee can refuse it like any other malformed message.
        var data = f["data"] switch
        {
            null => new JsonObject(),
            JsonObject o => (JsonObject)o.DeepClone(),
            var other => new JsonObject { ["value"] = other.DeepClone() },
        };
        // The payload is a clone with no parent, separate from the request's own tree. A payload
        // of 5 arrives as {"value": 5} and a missing one as {}.
        return new Frame(seq, at, from, name, data);
    }
}
