/*
 * Starts two relay processes on one fake backend, gives a client socket both addresses and kills
 * the first relay to see the socket carry on at the second. Socket events raise counters or fill a
 * list, and each stage waits for one of them through Until, which runs the world's frames
 * meanwhile.
 */
using System.Text.Json.Nodes;
using Ludo.Platform;
using Ludo.Relay.Tests;

namespace Ludo.Game.Tests.Net;

/// <summary>A connection given several relay addresses moves to the next when the one it uses dies.</summary>
public class RelayFailoverTests
{
    [Fact]
    public void A_connection_whose_relay_dies_reconnects_to_the_next_address_and_is_heard_there()
    {
        using var backend = new FakeBackend(new Dictionary<string, (string, string)> { ["tok-asha"] = ("p-asha", "Asha") });
        // No using here: the test disposes this relay itself, half-way through.
        var first = RelayProcess.Start(backend.Url.TrimEnd('/'));
        using var second = RelayProcess.Start(backend.Url.TrimEnd('/'));
        var world = new World(new WorldOptions { Seed = 1, Log = Log.Memory(), Settings = SettingsStore.InMemory() });
        using var socket = new SocketIoClientSocket(world, new[] { first.Url, second.Url }, "tok-asha");
        var connected = 0;
        var reconnected = 0;
        var joins = new List<JsonNode?>();
        socket.Connected += () => connected++;
        socket.Reconnected += _ => reconnected++;
        socket.On("res", msg => { if (msg?["ev"]?.GetValue<string>() == "join") joins.Add(msg); });
        // The deadline is in real time because the relays are real processes; a 0.02 s frame with
        // a 20 ms sleep keeps world time roughly level with it.
        bool Until(Func<bool> done, double seconds)
        {
            var end = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < end)
            {
                world.Frame(0.02f);
                if (done()) return true;
                Thread.Sleep(20);
            }
            return false;
        }
        var join = new JsonObject { ["userId"] = "p-asha", ["name"] = "Asha", ["balance"] = "1", ["lobbyId"] = "t-1", ["maxp"] = 2 };

        socket.Connect();
        Assert.True(Until(() => connected == 1, 20), first.Output);
        Assert.Equal(first.Url.TrimEnd('/'), socket.Address.TrimEnd('/'));
        socket.Emit("join", join.DeepClone());
        Assert.True(Until(() => joins.Count == 1, 10), first.Output);

        first.Dispose(); // SIGKILL
        Assert.True(Until(() => reconnected == 1, 40), second.Output);
        Assert.Equal(second.Url.TrimEnd('/'), socket.Address.TrimEnd('/'));
        // The second relay never received the first join, so it is sent again, as another copy
        // because a JsonNode can have only one parent.
        socket.Emit("join", join.DeepClone());
        Assert.True(Until(() => joins.Count == 2, 10), second.Output);
        Assert.Contains("connected", second.Output);
    }
}
