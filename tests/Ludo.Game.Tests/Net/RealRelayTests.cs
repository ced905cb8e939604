/*
 * Plays matches through a relay process and real loopback sockets, where messages travel in real
 * time while the match runs on the table's manual clock. Each test starts a backend, then a relay
 * pointed at it, and gives NetTable a socket factory. It waits for the connections, joins the
 * clients one at a time, starts the match and lets PlayHandOvers compare the boards. The second
 * test sends one player through CuttableLine, a small TCP forwarder, cuts it mid-match and checks
 * that the player returns to the same room, seat and board.
 */
using System.Net;
using System.Net.Sockets;
using Ludo.Game;
using Ludo.Platform;
using Ludo.Relay.Tests;

namespace Ludo.Game.Tests.Net;

/// <summary>The four-player match again, through the real relay (node, on loopback) and SocketIOClient.</summary>
/// <summary>Real sockets on a real clock: they run by themselves, so that the CPU-heavy suites cannot starve their timings.</summary>
[CollectionDefinition(nameof(RealRelayTests), DisableParallelization = true)]
public sealed class RealRelayCollection;

/// <summary>
/// Without this attribute xUnit would give the class a collection of its own, free to run beside
/// the other suites.
/// </summary>
[Collection(nameof(RealRelayTests))]
public class RealRelayTests
{
    [Fact]
    public void Four_humans_play_through_the_real_relay_and_every_board_agrees()
    {
        string[] names = { "Asha", "Ravi", "Meera", "Kiran" };
        var players = names.ToDictionary(n => "tok-" + n.ToLowerInvariant(), n => ("p-" + n.ToLowerInvariant(), n));
        // The relay needs the backend's address, so the backend starts first; using declarations
        // end in reverse, so the relay also stops first.
        using var backend = new FakeBackend(players);
        using var relay = RelayProcess.Start(backend.Url.TrimEnd('/'));
        // NetTable does not dispose connections, so the factory collects them here for the finally
        // block, which runs even when an assertion throws.
        var sockets = new List<SocketIoClientSocket>();
        try
        {
            var table = new NetTable
            {
                RealMsPerFrame = 2,
                Sockets = (w, id) =>
                {
                    // Dropping the two characters "p-" turns p-asha into tok-asha, the key this
                    // player has in the backend's dictionary, so ids and tokens must be built from
                    // the same lowercase name.
                    var s = new SocketIoClientSocket(w, relay.Url, "tok-" + id[2..]);
                    lock (sockets) sockets.Add(s);
                    return s;
                },
            };
            for (var i = 0; i < 4; i++) table.Add("p-" + names[i].ToLowerInvariant(), names[i], 21 + i);
            // The limit counts table time: 60 s is about 1800 frames of 1/30 s, and at 2 ms of
            // sleep each that can pass in about 4 real seconds.
            Assert.True(table.StepUntil(() => table.Clients.All(c => c.Connection!.IsConnected), 60), relay.Output);
            foreach (var c in table.Clients)
            {
                table.JoinAllOne(c, 4);
                // Waiting for a room and a seat before the next client joins fixes the joining
                // order, which the 1, 2, 3, 4 assertion below needs.
                Assert.True(table.StepUntil(() => c.Socket.roomid.Length > 0 && c.Dm.playerNo > 0, 30), relay.Output);
            }
            // Having a seat is not enough: clients seated early still have to hear of the later
            // ones before the match starts.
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

    [Fact]
    public void A_player_whose_connection_drops_mid_match_and_comes_back_within_the_grace_keeps_its_seat()
    {
        var players = new Dictionary<string, (string, string)> { ["tok-asha"] = ("p-asha", "Asha"), ["tok-ravi"] = ("p-ravi", "Ravi") };
        using var backend = new FakeBackend(players);
        using var relay = RelayProcess.Start(backend.Url.TrimEnd('/'));
        // Ravi's connection goes through a line that the test can cut, as a network does.
        using var line = new CuttableLine(new Uri(relay.Url).Port);
        var sockets = new List<SocketIoClientSocket>();
        try
        {
            var table = new NetTable
            {
                RealMsPerFrame = 2,
                Sockets = (w, id) =>
                {
                    // Only Ravi goes through the line, so the cut leaves Asha connected. His
                    // client reconnects to the same port, which keeps listening after a cut.
                    var url = id == "p-ravi" ? $"http://127.0.0.1:{line.Port}" : relay.Url;
                    var s = new SocketIoClientSocket(w, url, "tok-" + id[2..]);
                    lock (sockets) sockets.Add(s);
                    return s;
                },
            };
            var asha = table.Add("p-asha", "Asha", 31);
            var ravi = table.Add("p-ravi", "Ravi", 32);
            Assert.True(table.StepUntil(() => table.Clients.All(c => c.Connection!.IsConnected), 60), relay.Output);
            foreach (var c in table.Clients)
            {
                table.JoinAllOne(c, 2);
                Assert.True(table.StepUntil(() => c.Socket.roomid.Length > 0 && c.Dm.playerNo > 0, 30), relay.Output);
            }
            Assert.True(table.StepUntil(() => table.Clients.All(c => c.Dm.joinPlayerDatas.Count == 2), 30));
            asha.Do(() => asha.Socket.StartGameData());
            table.Step(0.3f);
            foreach (var c in table.Clients) c.Do(() => c.World.Screens.Load(GameScreen.Name));
            table.Step(0.2f);
            table.PlayHandOvers(4, maxSeconds: 300);
            var room = ravi.Socket.roomid;

            line.Cut();
            // Said while Ravi is away: the relay's numbers jump when it is back, and it asks for the state.
            asha.Do(() => asha.Socket.Senddata_Btn());
            // In real time while the client library reconnects (about a second), so that the match's
            // clock does not run far ahead of the network.
            table.RealMsPerFrame = 33;
            // At 33 ms a frame, 20 s of table time takes at least about 20 real seconds; at 2 ms
            // the same 600 frames could be over in little more than one.
            Assert.True(table.StepUntil(() => ravi.Socket.matchLog.Lines.Any(l => l.Contains("\"dir\":\"note\"") && l.Contains("\"return\"")), 20), relay.Output + "\n" + string.Join("\n", ravi.Log.Lines.Where(l => l.Contains("SocketIO")).TakeLast(10)));
            Assert.True(table.StepUntil(() => ravi.Socket.matchLog.Lines.Any(l => l.Contains("\"ev\":\"GetUserPauseData\"") && l.Contains("\"dir\":\"in\"")), 5), relay.Output);
            table.RealMsPerFrame = 2;
            table.Step(3.5f);

            Assert.Contains("seat in room " + room + " held for 30 s", relay.Output);
            Assert.Contains("took its seat in room " + room + " back", relay.Output);
            Assert.Equal(GameScreen.Name, ravi.Screen);
            Assert.Equal(room, ravi.Socket.roomid);
            Assert.All(table.Clients, c => Assert.Equal(new[] { "p-asha", "p-ravi" }, c.Dm.joinPlayerDatas.Select(p => p.userId)));
            // Asha's side must not have taken the drop for a departure, neither in her log nor in
            // her match.
            Assert.DoesNotContain(asha.Socket.matchLog.Lines, l => l.Contains("\"ev\":\"disconnect\""));
            Assert.False(asha.Match.isOtherPlayLeft);

            // Counting starts from the present end of each log, so these are six further
            // hand-overs.
            table.PlayHandOvers(6, maxSeconds: 300);
            table.AssertBoardsAgree("after the return");
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
    }
}

/// <summary>A loopback TCP line to the relay whose open connections the test can cut at once.</summary>
sealed class CuttableLine : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so Port gives the real number only after Start.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly int target;
    /// <summary>
    /// Holds both ends of each forwarded connection. The accept loop and Cut can run on different
    /// threads, so access goes through the lock.
    /// </summary>
    readonly List<TcpClient> open = new();
    readonly CancellationTokenSource stop = new();

    public CuttableLine(int targetPort)
    {
        target = targetPort;
        listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try { inbound = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            var outbound = new TcpClient();
            // A failed connection to the relay drops just this pair, and the loop goes on
            // accepting.
            try { await outbound.ConnectAsync(IPAddress.Loopback, target, stop.Token); }
            catch (Exception)
            {
                inbound.Dispose();
                outbound.Dispose();
                continue;
            }
            // Both ends are listed before the pumps start, so a cut can reach them while data
            // flows.
            lock (open) open.AddRange(new[] { inbound, outbound });
            _ = PumpAsync(inbound, outbound);
            _ = PumpAsync(outbound, inbound);
        }
    }

    static async Task PumpAsync(TcpClient from, TcpClient to)
    {
        // The copy ends when its source closes or either end fails. Disposing both ends then makes
        // the opposite pump finish too.
        try { await from.GetStream().CopyToAsync(to.GetStream()); }
        catch (Exception) { }
        from.Dispose();
        to.Dispose();
    }

    /// <summary>Drops every connection on the line without a word to either side; new ones get through.</summary>
    public void Cut()
    {
        lock (open)
        {
            // Lingering for zero seconds makes the close send a reset instead of an orderly end.
            foreach (var c in open)
            {
                // A connection whose pipe closed it already has no socket left to reset.
                try { if (c.Client is { } socket) socket.LingerState = new LingerOption(true, 0); }
                catch (ObjectDisposedException) { }
                c.Dispose();
            }
            open.Clear();
        }
    }

    public void Dispose()
    {
        // Cancelling ends the accept loop; the final Cut closes the remaining connections, which
        // ends their pumps.
        stop.Cancel();
        listener.Stop();
        Cut();
    }
}
