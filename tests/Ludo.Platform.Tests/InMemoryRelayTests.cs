/*
 * Checks the relay that seats players in rooms and passes messages between them, all in memory.
 * Each player has a World and a socket of their own; Emit hands a message to the relay, and what
 * comes back is collected in Got once that player's world runs a frame. Tests therefore emit
 * first, then call Frame on the worlds whose messages they read. Room names are chosen by the
 * relay, so they are taken from a join message before anything is sent to the room.
 */
using System.Text.Json.Nodes;

namespace Ludo.Platform.Tests;

public class InMemoryRelayTests
{
    /// <summary>
    /// The "res" handler is attached before connecting, so no early message is missed. The relay's
    /// messages arrive under this one event, with the actual kind in their "ev" field.
    /// </summary>
    static (World World, ISocketIO Socket, List<JsonNode?> Got) Player(InMemoryRelay relay, string id)
    {
        var w = new World();
        var s = relay.Connect(w, id);
        var got = new List<JsonNode?>();
        s.On("res", got.Add);
        s.Connect();
        return (w, s, got);
    }

    /// <summary>
    /// maxp is the number of seats, so 2 makes a room full with its second player.
    /// </summary>
    static JsonObject Join(string user, int maxp) => new() { ["userId"] = user, ["name"] = user, ["lobbyId"] = "t1", ["maxp"] = maxp };

    [Fact]
    public void Rooms_fill_in_joining_order_and_a_further_player_opens_a_new_room()
    {
        var relay = new InMemoryRelay();
        var a = Player(relay, "a");
        var b = Player(relay, "b");
        var c = Player(relay, "c");
        a.Socket.Emit("join", Join("a", 2));
        b.Socket.Emit("join", Join("someone-else", 2)); // the relay seats the signed-in player
        c.Socket.Emit("join", Join("c", 2));
        foreach (var p in new[] { a, b, c }) p.World.Frame(0.01f);
        // The last message a received is the one for b's joining, so it lists both players in seat
        // order.
        var last = a.Got[^1]!["data"]!;
        Assert.Equal(new[] { "a", "b" }, last["users"]!.AsArray().Select(u => (string)u!["userId"]!));
        Assert.NotEqual((string)last["roomName"]!, (string)c.Got[^1]!["data"]!["roomName"]!);
        Assert.Equal(2, relay.RoomCount);
    }

    /// <summary>
    /// Covers a burst sent within one frame, a sender who never joined the room, and the notice
    /// left behind by a dropped member.
    /// </summary>
    [Fact]
    public void Room_messages_reach_every_member_in_order_and_a_stranger_cannot_send()
    {
        var relay = new InMemoryRelay();
        var a = Player(relay, "a");
        var b = Player(relay, "b");
        var x = Player(relay, "x");
        a.Socket.Emit("join", Join("a", 2));
        b.Socket.Emit("join", Join("b", 2));
        a.World.Frame(0.01f);
        var room = (string)a.Got[^1]!["data"]!["roomName"]!;
        for (var i = 0; i < 50; i++) a.Socket.Emit("sendToRoom", new JsonObject { ["room"] = room, ["ev"] = "LudoData", ["data"] = new JsonObject { ["n"] = i } });
        // x has the right room name but no seat, so its -1 must reach nobody.
        x.Socket.Emit("sendToRoom", new JsonObject { ["room"] = room, ["ev"] = "LudoData", ["data"] = new JsonObject { ["n"] = -1 } });
        a.World.Frame(0.01f);
        b.World.Frame(0.01f);
        foreach (var p in new[] { a, b })
        {
            var ns = p.Got.Where(g => (string?)g!["ev"] == "LudoData").Select(g => (int)g!["data"]!["n"]!).ToList();
            // Comparing with the exact run 0 to 49 catches loss, reordering, duplicates and the
            // stranger's -1 at once. The sender a is checked too, since it gets its own messages
            // back.
            Assert.Equal(Enumerable.Range(0, 50), ns);
        }

        ((InMemoryRelay.Socket)b.Socket).Drop();
        a.World.Frame(0.01f);
        var notice = a.Got[^1]!;
        Assert.Equal("disconnect", (string)notice["ev"]!);
        Assert.Equal("b", (string)notice["data"]!["userId"]!);
        // The notice carries the players still seated, here a alone, besides naming the one who
        // left.
        Assert.Single(notice["data"]!["users"]!.AsArray());
    }

    [Fact]
    public void A_new_connection_of_a_seated_player_takes_the_seat_over()
    {
        var relay = new InMemoryRelay();
        var a = Player(relay, "a");
        var b = Player(relay, "b");
        a.Socket.Emit("join", Join("a", 2));
        b.Socket.Emit("join", Join("b", 2));
        a.World.Frame(0.01f);
        // Picks the last join message by kind rather than the last message, so other traffic
        // cannot be mistaken for it.
        var room = (string)a.Got.Last(g => (string?)g!["ev"] == "join")!["data"]!["roomName"]!;
        a.Socket.Emit("gameStart", new JsonObject { ["room"] = room });

        // A second connection under the same id, opened while the first is still up and after the
        // game has started.
        var again = Player(relay, "a");
        again.Socket.Emit("join", Join("a", 2));
        again.World.Frame(0.01f);
        var seatedAgain = again.Got.Last(g => (string?)g!["ev"] == "join")!["data"]!;
        Assert.Equal(room, (string)seatedAgain["roomName"]!);
        // Still two users: the seat was taken over, not added to.
        Assert.Equal(2, seatedAgain["users"]!.AsArray().Count);

        // The old connection no longer reaches the room, and its drop does not unseat the player.
        a.Socket.Emit("sendToRoom", new JsonObject { ["room"] = room, ["ev"] = "LudoData", ["data"] = new JsonObject { ["n"] = 1 } });
        ((InMemoryRelay.Socket)a.Socket).Drop();
        again.Socket.Emit("sendToRoom", new JsonObject { ["room"] = room, ["ev"] = "LudoData", ["data"] = new JsonObject { ["n"] = 2 } });
        b.World.Frame(0.01f);
        // Keeps disconnects as well as data, so that a notice caused by the old connection's drop
        // would show up as a second entry.
        var seen = b.Got.Where(g => (string?)g!["ev"] is "LudoData" or "disconnect").Select(g => g!["ev"] + ":" + g["data"]!.ToJsonString()).ToList();
        Assert.Single(seen);
        Assert.StartsWith("LudoData:", seen[0]);
        Assert.Contains("\"n\":2", seen[0]);
    }

    [Fact]
    public void A_refereed_room_relays_the_judged_number_of_a_roll_and_drops_a_refused_one()
    {
        var relay = new InMemoryRelay();
        var judged = new List<(string Room, string From)>();
        // The judge gets the room and the sender and returns the number to relay, or null to
        // refuse the roll. Here a is given 4 and b is refused.
        relay.JudgeRoll = (room, from, data) =>
        {
            judged.Add((room, from));
            return from == "a" ? 4 : null;
        };
        var frames = new List<(string From, string Ev)>();
        relay.Delivered = (_, from, ev, _) => frames.Add((from, ev));
        var a = Player(relay, "a");
        var b = Player(relay, "b");
        a.Socket.Emit("join", Join("a", 2));
        b.Socket.Emit("join", Join("b", 2));
        foreach (var p in new[] { a, b }) p.World.Frame(0.01f);
        var room = (string)a.Got[^1]!["data"]!["roomName"]!;
        a.Socket.Emit("gameStart", new JsonObject { ["room"] = room });
        // Both players claim a 6, so the 4 that arrives can only have come from the judge. A new
        // object is built for each call.
        JsonObject Roll(string id) => new() { ["room"] = room, ["ev"] = "LudoDiceData", ["data"] = new JsonObject { ["PlayerID"] = id, ["DiceNo"] = 6 } };
        a.Socket.Emit("sendToRoom", Roll("a"));
        b.Socket.Emit("sendToRoom", Roll("b"));
        foreach (var p in new[] { a, b }) p.World.Frame(0.01f);

        // Players learn from the gameStart message that their rolls will be judged.
        Assert.Equal(true, (bool)b.Got.First(g => (string)g!["ev"]! == "gameStart")!["data"]!["refereed"]!);
        var rolls = b.Got.Where(g => (string)g!["ev"]! == "LudoDiceData").ToList();
        Assert.Equal(4, (int)Assert.Single(rolls)!["data"]!["DiceNo"]!);
        Assert.Equal("a", (string)rolls[0]!["from"]!);
        // b's roll did reach the judge, in sending order, so its absence above is a refusal and
        // not a lost message.
        Assert.Equal(new[] { (room, "a"), (room, "b") }, judged);
        // Two rolls were sent but one is reported as delivered: the refused one never gets that
        // far.
        Assert.Equal(1, frames.Count(f => f.Ev == "LudoDiceData"));
    }
}
