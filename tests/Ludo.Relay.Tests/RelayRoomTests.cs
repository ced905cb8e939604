/*
 * Plays a short match through a live relay: both players join, one rolls, the other moves twenty
 * times and then leaves. xUnit creates the class anew for each test case, so each has its own
 * backend and relay process. The backend must come first, because the relay is started with its
 * address. The tests talk to the relay only through RelayClient, whose NextAsync waits for the
 * next message of a given event.
 */
using System.Text.Json;
using SocketIOClient.Transport;

namespace Ludo.Relay.Tests;

// Two players of one two-seat table meet in a room of the real relay and play
// messages back and forth through "sendToRoom", as the desktop client does.
public sealed class RelayRoomTests : IDisposable
{
    /// <summary>
    /// Maps each token to the id and first name that the backend reports for it, which is where the
    /// names and ids expected below come from.
    /// </summary>
    private readonly FakeBackend backend = new(new Dictionary<string, (string, string)>
    {
        ["token-asha"] = ("player-asha", "Asha"),
        ["token-ravi"] = ("player-ravi", "Ravi"),
    });
    private readonly RelayProcess relay;

    public RelayRoomTests()
    {
        relay = RelayProcess.Start(backend.Url);
    }

    /// <summary>
    /// lobbyId and maxp are the same for each caller, so the players land at the same two-seat
    /// table. The id and name are only claims, which lets a test send false ones.
    /// </summary>
    private static object Join(string claimedId, string name) => new
    {
        userId = claimedId,
        name,
        balance = "25",
        lobbyId = "table-7",
        maxp = 2,
        avtar = 3,
        waitTime = 30,
    };

    /// <summary>
    /// Keeps the array's order, so comparing the result also checks who was seated first.
    /// </summary>
    private static string[] UserIds(JsonElement joinData) =>
        joinData.GetProperty("users").EnumerateArray().Select(u => u.GetProperty("userId").GetString()!).ToArray();

    /// <summary>
    /// Runs the whole match once for each transport.
    /// </summary>
    [Theory]
    [InlineData(TransportProtocol.WebSocket)]
    [InlineData(TransportProtocol.Polling)]
    public async Task Two_players_share_a_room_and_hear_each_other_and_themselves(TransportProtocol transport)
    {
        await using var asha = await RelayClient.ConnectAsync(relay.Url, "token-asha", transport);
        await using var ravi = await RelayClient.ConnectAsync(relay.Url, "token-ravi", transport);

        await asha.EmitAsync("join", Join("player-asha", "Asha"));
        var first = await asha.NextAsync("join");
        var room = first.GetProperty("roomName").GetString()!;
        Assert.Equal(["player-asha"], UserIds(first));

        // The relay seats the token's player, not the id the payload claims.
        await ravi.EmitAsync("join", Join("player-asha", "Asha"));
        var joined = await ravi.NextAsync("join");
        Assert.Equal(room, joined.GetProperty("roomName").GetString());
        Assert.Equal(["player-asha", "player-ravi"], UserIds(joined));
        // Names are the backend's for each token, not what the payload claimed.
        Assert.Equal(["Asha", "Ravi"], joined.GetProperty("users").EnumerateArray().Select(u => u.GetProperty("name").GetString()!).ToArray());
        // Asha's own join message was consumed above, so this is the one sent to her when Ravi sat
        // down.
        Assert.Equal(["player-asha", "player-ravi"], UserIds(await asha.NextAsync("join")));

        var roll = new { PlayerID = "player-asha", TournamentID = "table-7", DiceNo = 6, PlayerNo = 1, DiceManageCnt = 0, RoomId = room };
        await asha.EmitAsync("sendToRoom", new { room, ev = "LudoDiceData", data = roll });
        // Asha is in the list although she sent the roll: the room's messages come back to their
        // sender too.
        foreach (var player in new[] { ravi, asha })
        {
            var got = await player.NextAsync("LudoDiceData");
            Assert.Equal(6, got.GetProperty("DiceNo").GetInt32());
            Assert.Equal(room, got.GetProperty("RoomId").GetString());
            // The relay names the verified sender beside the message.
            Assert.Equal("player-asha", player.Last.GetProperty("from").GetString());
        }

        // All twenty are sent before any is read, and each carries its step number.
        for (var step = 1; step <= 20; step++)
        {
            await ravi.EmitAsync("sendToRoom", new
            {
                room,
                ev = "LudoData",
                data = new { PlayerID = "player-ravi", TournamentID = "table-7", PlayerNo = 3, TokenNo = 1, TokenMove = step, RoomId = room },
            });
        }
        // A lost, repeated or swapped message would put a different number at some step and fail
        // there.
        for (var step = 1; step <= 20; step++)
            Assert.Equal(step, (await asha.NextAsync("LudoData")).GetProperty("TokenMove").GetInt32());

        await ravi.EmitAsync("leave", new { room, lobbyId = "table-7", userId = "player-ravi", playerNo = 3 });
        // The player who stays is told who left, along with the users who remain.
        var left = await asha.NextAsync("leave");
        Assert.Equal("player-ravi", left.GetProperty("userId").GetString());
        Assert.Equal(["player-asha"], UserIds(left));
    }

    [Fact]
    public async Task A_token_the_backend_does_not_know_is_refused()
    {
        // The backend answers 401 for a token missing from its table. The relay's refusal then
        // surfaces from ConnectAsync as this exception, with the relay's own text in its message.
        var ex = await Assert.ThrowsAsync<RelayClient.RelayRefusedException>(() => RelayClient.ConnectAsync(relay.Url, "token-nobody", TransportProtocol.WebSocket));
        Assert.Contains("unauthorized", ex.Message);
    }

    public void Dispose()
    {
        // The relay goes first, so it never runs without the backend it checks tokens against.
        relay.Dispose();
        backend.Dispose();
    }
}
