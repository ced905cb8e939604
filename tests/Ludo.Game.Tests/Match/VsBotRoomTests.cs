using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game.Tests.Match;

/// <summary>A match against a bot is played at a room on this machine, as a free table is at the relay's.</summary>
public class VsBotRoomTests
{
    [Theory]
    [InlineData(1, 3)]   // the bot opens
    [InlineData(3, 1)]   // the player opens
    public void The_room_seats_as_the_board_does_and_hands_every_frame_back(int seed, int localSeat)
    {
        var w = new World(new WorldOptions { Seed = seed, Log = Log.Memory(keepDebug: false), Settings = SettingsStore.InMemory() });
        w.Services = new NullServices();
        w.Run(() => VsBotMatch.SetUp(w, "classic", BotType.Medium));
        var delivered = new List<(string Room, string From, string Ev, JsonObject? Data)>();
        w.Run(() => w.Get<VsBotSeating>()!.Room!.Delivered = (room, from, ev, data) => delivered.Add((room, from, ev, data)));
        // The joins were delivered as SetUp asked for them; the room's seating is read from the board's own copy of it.
        var lm = VsBotMatch.WaitForMatch(w, 1f / 30f)!;
        w.Run(() => w.PersistentRoot.AddChild("AutoPlayer").AddComponent<AutoPlayer>());
        for (var t = 0.0; t < 3600 && !lm.isOpenWin; t += 1f / 30f) w.Frame(1f / 30f);
        Assert.True(lm.isOpenWin, "the match did not end");

        var (dm, socket) = w.Run(() => (DataManager.Instance, TestSocketIO.Instace));
        Assert.Equal(localSeat, dm.playerNo);
        Assert.True(socket.IsLocal);
        var seats = JsonNode.Parse(socket.userdata)!.AsArray().Select(u => (string)u!["userId"]!).ToList();
        Assert.Equal(dm.joinPlayerDatas.OrderBy(p => p.playerNo).Select(p => p.userId), seats);

        // Everything the board sent came back from its room, in the local player's name (its own and the bot's).
        var back = delivered.Where(d => d.Ev.StartsWith("Ludo", StringComparison.Ordinal)).ToList();
        Assert.All(back, d => Assert.Equal((socket.roomid, VsBotMatch.LocalId), (d.Room, d.From)));
        foreach (var ev in new[] { "LudoDiceData", "LudoData", "LudoDiceStopData", "LudoDiceChangeData", "LudoDiceChangeDataBot" })
            Assert.Equal((ev, socket.SentCount(ev)), (ev, back.Count(d => d.Ev == ev)));
        Assert.NotEmpty(back);
    }
}
