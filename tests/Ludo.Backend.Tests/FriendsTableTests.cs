/*
 * Follows a private table's code from the host who creates it, through the friends who enter it,
 * to the relay's seat and start calls. Players act through their own clients, while Seat and Start
 * use the service client on the internal routes, as the relay would. Every test builds its own
 * backend, so codes, clocks and settings don't leak between them. A code must be created before it
 * can be entered, and entered before a friend can be seated; a start that breaks these rules has
 * to leave no match behind.
 */
using System.Text.Json;
using Ludo.Backend.Apis;

namespace Ludo.Backend.Tests;

/// <summary>Private tables: a host's code, friends who enter it, and the relay seating only them.</summary>
public class FriendsTableTests
{
    private static async Task<JsonElement> Create(Player host, JsonElement table) =>
        await host.Post("/api/v1/players/friends/create", ("tournamentId", table.GetProperty("_id").GetString()!));

    private static Task<JsonElement> Enter(Player p, string code) => p.Post("/api/v1/players/friends/join", ("code", code));

    /// <summary>
    /// Asks, as the relay, whether this user may sit under the code. A refusal is read from the
    /// reply's error, so the helper asserts nothing itself.
    /// </summary>
    private static async Task<JsonElement> Seat(BackendFactory backend, string code, string userId) =>
        await Player.Json(await backend.Service().PostAsync("/internal/v1/friends/seat", Player.JsonBody(new { code, userId })));

    /// <summary>
    /// Posts a room start as the relay. Seats are numbered from 1 in the order given, so (host,
    /// friend, "b1Ludo", "b2Ludo") fills seats 1 to 4, a plain string being a bot's id.
    /// </summary>
    private static async Task<JsonElement> Start(BackendFactory backend, JsonElement table, string room, string? code, params object[] seated)
    {
        var seats = seated.Select((s, i) => s switch
        {
            Player p => (object)new { seat = i + 1, userId = p.Id, name = "Tester", bot = false },
            string bot => new { seat = i + 1, userId = bot, name = "Bot", bot = true },
            _ => throw new ArgumentException("a seat is a Player or a bot id"),
        }).ToArray();
        // The lobby and the seat count come from the table passed in, not from the code, which
        // lets a test pair a code with another table.
        return await Player.Json(await backend.Service().PostAsync("/internal/v1/rooms/start", Player.JsonBody(new
        {
            room, lobbyId = table.GetProperty("_id").GetString(), maxp = table.GetProperty("players").GetInt32(),
            startedAt = DateTimeOffset.UtcNow.ToString("O"), seats, code,
        })));
    }

    [Fact]
    public async Task A_friend_who_entered_the_code_is_seated_and_nobody_else_is()
    {
        using var backend = new BackendFactory();
        var host = await backend.NewPlayer();
        var friend = await backend.NewPlayer();
        var outsider = await backend.NewPlayer();
        var table = await Tables.Find(host, mode: 1, seats: 2, fee: 10);

        var made = await Create(host, table);
        Assert.True(made.Ok(), made.ToString());
        var code = made.Data().GetProperty("code").GetString()!;
        // Six characters from an alphabet without I, O, 0 and 1, which are easily confused when a
        // code is read aloud.
        Assert.Matches("^[A-HJ-NP-Z2-9]{6}$", code);
        Assert.Equal(table.GetProperty("_id").GetString(), made.Data().GetProperty("tournamentId").GetString());

        // Typed as a person reads it out: lower case, in two halves.
        var entered = await Enter(friend, code[..3].ToLowerInvariant() + " " + code[3..].ToLowerInvariant());
        Assert.True(entered.Ok(), entered.ToString());
        Assert.Equal(2, entered.Data().GetProperty("players").GetInt32());
        Assert.Equal(host.Id, entered.Data().GetProperty("hostId").GetString());

        var asHost = await Seat(backend, code, host.Id);
        // Both may sit, and the host flag is what tells them apart.
        Assert.True(asHost.Ok() && asHost.Data().GetProperty("host").GetBoolean(), asHost.ToString());
        var asFriend = await Seat(backend, code, friend.Id);
        Assert.True(asFriend.Ok() && !asFriend.Data().GetProperty("host").GetBoolean(), asFriend.ToString());
        Assert.Equal(table.GetProperty("_id").GetString(), asFriend.Data().GetProperty("lobbyId").GetString());
        Assert.Equal(FriendsApi.NotEntered, (await Seat(backend, code, outsider.Id)).Error());
        // Once it has entered the code, it may be seated too: the seats themselves are the relay room's.
        Assert.True((await Enter(outsider, code)).Ok());
        Assert.True((await Seat(backend, code, outsider.Id)).Ok());
    }

    /// <summary>
    /// The two ways a code ends: its time runs out, or its match starts.
    /// </summary>
    public static TheoryData<string> Expiries => new() { "time", "started" };

    [Theory]
    [MemberData(nameof(Expiries))]
    public async Task A_wrong_code_and_an_expired_one_are_refused_with_their_own_words(string expiry)
    {
        var clock = new ManualClock();
        // 1800 seconds is the half hour that the steps of 29 and 1 minutes add up to; the manual
        // clock passes it without waiting.
        using var backend = new BackendFactory().With(clock).With("Backend:FriendsCodeSeconds", "1800");
        var host = await backend.NewPlayer();
        var friend = await backend.NewPlayer();
        var late = await backend.NewPlayer();
        var table = await Tables.Find(host, mode: 1, seats: 4, fee: 0);
        var code = (await Create(host, table)).Data().GetProperty("code").GetString()!;
        // Picks another well-formed code in the unlikely case that the issued one is ABCDEF.
        var unknown = code == "ABCDEF" ? "ABCDEG" : "ABCDEF";

        // In turn: well formed but not issued, too short, letters outside the alphabet, empty, and
        // the right code with a character too many.
        foreach (var wrong in new[] { unknown, "ABC", "OOOOOO", "", code + "2" })
            Assert.Equal(FriendsApi.WrongCode, (await Enter(friend, wrong)).Error());
        Assert.True((await Enter(friend, code)).Ok());

        if (expiry == "time")
        {
            // At 29 minutes the code still admits a player; one minute later, at exactly 1800
            // seconds, it is refused, so the limit itself counts as expired and the late entry did
            // not extend it.
            clock.Advance(TimeSpan.FromMinutes(29));
            Assert.True((await Enter(late, code)).Ok(), "still open before its half hour");
            clock.Advance(TimeSpan.FromMinutes(1));
        }
        else
        {
            var room = table.GetProperty("_id").GetString() + "#private1";
            var started = await Start(backend, table, room, code, host, friend, "b1Ludo", "b2Ludo");
            Assert.True(started.Ok(), started.ToString());
            // The relay asking the same start again gets the same answer.
            Assert.True((await Start(backend, table, room, code, host, friend, "b1Ludo", "b2Ludo")).Ok());
        }
        // A player who has never entered the code, so no earlier entry or seat can influence the
        // two refusals.
        var other = await backend.NewPlayer();
        Assert.Equal(FriendsApi.ExpiredCode, (await Enter(other, code)).Error());
        Assert.Equal(FriendsApi.ExpiredCode, (await Seat(backend, code, other.Id)).Error());
        // Of the players who entered it, only those seated in its started match find their seat again.
        Assert.Equal(expiry == "started", (await Seat(backend, code, friend.Id)).Ok());
        if (expiry == "time") Assert.Equal(FriendsApi.ExpiredCode, (await Seat(backend, code, friend.Id)).Error());
        // Even after the real code has expired, an unissued one keeps its own message, so the two
        // cases stay distinguishable.
        Assert.Equal(FriendsApi.WrongCode, (await Enter(other, unknown)).Error());
    }

    public static TheoryData<string> BadStarts => new() { "outsider", "no host", "other table", "wrong code" };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public async Task A_private_room_that_seats_someone_without_the_code_opens_no_match(string fault)
    {
        using var backend = new BackendFactory();
        var host = await backend.NewPlayer();
        var friend = await backend.NewPlayer();
        var outsider = await backend.NewPlayer();
        var table = await Tables.Find(host, mode: 1, seats: 2, fee: 10);
        var code = (await Create(host, table)).Data().GetProperty("code").GetString()!;
        Assert.True((await Enter(friend, code)).Ok());
        // Only the mode differs from the code's table; seats and fee are equal, so neither can be
        // the reason for the refusal.
        var startTable = fault == "other table" ? await Tables.Find(host, mode: 2, seats: 2, fee: 10) : table;
        var room = startTable.GetProperty("_id").GetString() + "#private2";
        // The last two faults seat the proper pair, which leaves the table or the code as the only
        // thing wrong.
        object[] seats = fault switch
        {
            "outsider" => [host, outsider],
            "no host" => [friend, outsider],
            _ => [host, friend],
        };

        // ZZZZZZ fits the code alphabet, so it is refused as unknown rather than as malformed.
        var started = await Start(backend, startTable, room, fault == "wrong code" ? "ZZZZZZ" : code, seats);
        Assert.False(started.Ok(), started.ToString());
        // No match was recorded, so no fee can be taken into the room.
        Assert.False((await host.Debit("10", room)).Ok());
        // The code is still open for the right room.
        Assert.True((await Seat(backend, code, friend.Id)).Ok());
    }
}
