using Ludo.Game;
using Ludo.Platform;
using Ludo.Relay.Tests;

namespace Ludo.Game.Tests.Net;

/// <summary>The four-player match again, through the real relay (node, on loopback) and SocketIOClient.</summary>
public class RealRelayTests
{
    [Fact]
    public void Four_humans_play_through_the_real_relay_and_every_board_agrees()
    {
        string[] names = { "Asha", "Ravi", "Meera", "Kiran" };
        var players = names.ToDictionary(n => "tok-" + n.ToLowerInvariant(), n => ("p-" + n.ToLowerInvariant(), n));
        using var backend = new FakeBackend(players);
        using var relay = RelayProcess.Start(backend.Url.TrimEnd('/'));
        var sockets = new List<SocketIoClientSocket>();
        try
        {
            var table = new NetTable
            {
                RealMsPerFrame = 2,
                Sockets = (w, id) =>
                {
                    var s = new SocketIoClientSocket(w, relay.Url, "tok-" + id[2..]);
                    lock (sockets) sockets.Add(s);
                    return s;
                },
            };
            for (var i = 0; i < 4; i++) table.Add("p-" + names[i].ToLowerInvariant(), names[i], 21 + i);
            Assert.True(table.StepUntil(() => table.Clients.All(c => c.Connection!.IsConnected), 60), relay.Output);
            foreach (var c in table.Clients)
            {
                table.JoinAllOne(c, 4);
                Assert.True(table.StepUntil(() => c.Socket.roomid.Length > 0 && c.Dm.playerNo > 0, 30), relay.Output);
            }
            Assert.True(table.StepUntil(() => table.Clients.All(c => c.Dm.joinPlayerDatas.Count == 4), 30));
            Assert.Equal(new[] { 1, 2, 3, 4 }, table.Clients.Select(c => c.Dm.playerNo));
            Assert.Single(table.Clients.Select(c => c.Socket.roomid).Distinct());
            table.Clients[0].Do(() => table.Clients[0].Socket.StartGameData());
            table.Step(0.3f);
            foreach (var c in table.Clients) c.Do(() => c.World.Screens.Load(GameScreen.Name));
            table.Step(0.2f);

            table.PlayHandOvers(40, maxSeconds: 600);
            table.AssertBoardsAgree("at the end");
            Assert.Contains(table.Clients[0].Match.pasaSocketList, t => t.pasaCurrentNo > 0);
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
    }
}
