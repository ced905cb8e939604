using System.Text.Json;
using System.Threading.Channels;
using SocketIOClient;
using SocketIOClient.Transport;

namespace Ludo.Relay.Tests;

// One player's SocketIOClient connection, configured as the desktop client
// configures it, with every "res" kept in arrival order.
public sealed class RelayClient : IAsyncDisposable
{
    private readonly Channel<JsonElement> incoming = Channel.CreateUnbounded<JsonElement>();
    private readonly List<JsonElement> seen = new();

    private RelayClient(SocketIO socket)
    {
        Socket = socket;
        socket.On("res", response => incoming.Writer.TryWrite(response.GetValue<JsonElement>(0).Clone()));
    }

    public SocketIO Socket { get; }

    public static async Task<RelayClient> ConnectAsync(string url, string token, TransportProtocol transport)
    {
        var socket = new SocketIO(url, new SocketIOOptions
        {
            Auth = new { token },
            Transport = transport,
            Reconnection = false,
            ConnectionTimeout = TimeSpan.FromSeconds(10),
        });
        var client = new RelayClient(socket);
        // A refusal arrives as an error event, not as a failed ConnectAsync.
        var outcome = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        socket.OnConnected += (_, _) => outcome.TrySetResult();
        socket.OnError += (_, error) => outcome.TrySetException(new RelayRefusedException(error));
        try
        {
            await socket.ConnectAsync().WaitAsync(TimeSpan.FromSeconds(15));
            await outcome.Task.WaitAsync(TimeSpan.FromSeconds(15));
        }
        catch
        {
            await client.DisposeAsync();
            throw;
        }
        return client;
    }

    /// <summary>The whole "res" whose data NextAsync returned last (ev, data and, for relayed messages, from).</summary>
    public JsonElement Last { get; private set; }

    public Task EmitAsync(string ev, object payload) => Socket.EmitAsync(ev, payload);

    // The "data" of the next "res" with this "ev" that matches; others are
    // skipped but kept in Seen.
    public async Task<JsonElement> NextAsync(string ev, Func<JsonElement, bool>? match = null)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            JsonElement message;
            try { message = await incoming.Reader.ReadAsync(timeout.Token); }
            catch (OperationCanceledException) { throw new TimeoutException($"no \"{ev}\" within 10 s; seen: {string.Join(", ", seen.Select(m => m.GetProperty("ev").GetString()))}"); }
            seen.Add(message);
            if (message.GetProperty("ev").GetString() != ev) continue;
            var data = message.GetProperty("data");
            if (match is null || match(data))
            {
                Last = message;
                return data;
            }
        }
    }

    public sealed class RelayRefusedException(string error) : Exception("the relay refused the connection: " + error);

    public async ValueTask DisposeAsync()
    {
        try { await Socket.DisconnectAsync().WaitAsync(TimeSpan.FromSeconds(5)); }
        catch (Exception) { }
        Socket.Dispose();
    }
}
