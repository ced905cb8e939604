using Ludo.Platform;

namespace Ludo.Platform.Tests;

public class SocketTests
{
    /// <summary>
    /// The client replaces its token-less start-up socket once the player signs in: that socket never
    /// connected (or only tried, against nothing), and disposing it must neither throw nor leave it sending.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_socket_that_never_connected_is_disposed_quietly_and_sends_nothing_after(bool triedToConnect)
    {
        var world = new World(new WorldOptions { Seed = 1, Log = Log.Memory(), Settings = SettingsStore.InMemory() });
        var socket = new SocketIoClientSocket(world, "http://127.0.0.1:1", "");
        var connected = 0;
        socket.Connected += () => connected++;
        if (triedToConnect) socket.Connect();

        Assert.Null(Record.Exception(socket.Dispose));
        Assert.Null(Record.Exception(() => socket.Emit("sendToRoom", null)));
        for (var i = 0; i < 10; i++) world.Frame(0.02f);
        Assert.False(socket.IsConnected);
        Assert.Equal(0, connected);
    }
}
