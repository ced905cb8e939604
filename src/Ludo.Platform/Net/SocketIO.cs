using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ludo.Platform;

/// <summary>
/// A Socket.IO connection whose handlers and life-cycle events run on the owning world's main thread.
/// </summary>
public interface ISocketIO
{
    string Id { get; }
    bool IsConnected { get; }
    /// <summary>Starts connecting in the background; Connected fires on the main thread when done.</summary>
    void Connect();
    void Disconnect();
    void On(string eventName, Action<JsonNode?> handler);
    void Emit(string eventName, JsonNode? payload);
    event Action? Connected;
    /// <summary>The connection dropped (with the reason); the client library keeps retrying unless it was closed on purpose.</summary>
    event Action<string>? Disconnected;
    /// <summary>Connected again after a drop, with the number of attempts it took.</summary>
    event Action<int>? Reconnected;
    event Action<string>? Error;
}

/// <summary>Shared handler bookkeeping: handlers run on the world's queue, one exception never stops the next event.</summary>
public abstract class SocketBase : ISocketIO
{
    readonly Dictionary<string, List<Action<JsonNode?>>> handlers = new();
    protected readonly World World;

    protected SocketBase(World world) => World = world;

    public abstract string Id { get; }
    public abstract bool IsConnected { get; }
    public abstract void Connect();
    public abstract void Disconnect();
    public abstract void Emit(string eventName, JsonNode? payload);

    public event Action? Connected;
    public event Action<string>? Disconnected;
    public event Action<int>? Reconnected;
    public event Action<string>? Error;

    public virtual void On(string eventName, Action<JsonNode?> handler)
    {
        lock (handlers)
        {
            if (!handlers.TryGetValue(eventName, out var list)) handlers[eventName] = list = new();
            list.Add(handler);
        }
    }

    /// <summary>Delivers an event on the main thread (from any thread).</summary>
    protected void Deliver(string eventName, JsonNode? payload)
    {
        Action<JsonNode?>[] list;
        lock (handlers)
        {
            if (!handlers.TryGetValue(eventName, out var l)) return;
            list = l.ToArray();
        }
        World.Post(() =>
        {
            foreach (var h in list)
            {
                try { h(payload?.DeepClone()); }
                catch (Exception ex) { World.Log.Error($"Socket handler for {eventName} failed: {ex}"); }
            }
        });
    }

    protected void RaiseConnected() => World.Post(() => Connected?.Invoke());
    protected void RaiseDisconnected(string reason) => World.Post(() => Disconnected?.Invoke(reason));
    protected void RaiseReconnected(int attempts) => World.Post(() => Reconnected?.Invoke(attempts));
    protected void RaiseError(string error) => World.Post(() => Error?.Invoke(error));
}

/// <summary>
/// The desktop connection, over the SocketIOClient package. Given several relay addresses (relays of
/// one cluster), it starts with the first and, when the one it uses stops answering, reconnects to
/// the next: the relays share their rooms, so the game's rejoin finds its seat there.
/// </summary>
public sealed class SocketIoClientSocket : SocketBase, IDisposable
{
    /// <summary>
    /// Whether a reconnection asks the relay for the messages this connection missed (after the last
    /// one it got; a cluster relay sends them before anything new). On by default: a match that lost
    /// its relay then misses none of the others' moves.
    /// </summary>
    public bool ReplayMissed { get; init; } = true;

    /// <summary>Failed reconnection attempts on one address before the next address is tried.</summary>
    public const int AttemptsBeforeNextRelay = 1;

    readonly SocketIOClient.SocketIO client;
    readonly HashSet<string> bound = new();
    readonly System.Threading.Channels.Channel<(string, string)> outbox = System.Threading.Channels.Channel.CreateUnbounded<(string, string)>(new() { SingleReader = true });
    readonly Uri[] addresses;
    readonly string token;
    // The id of the last relayed message (a cluster relay sends it after each one): told to the relay
    // this connection reconnects to, which sends what came after it before anything new.
    volatile string lastOffset = "";
    int current;
    int failedHere;
    // Set by a drop, cleared by the connection that follows it (see OnConnected below).
    int dropped;
    int attemptsSinceDrop;
    volatile bool closed;

    /// <param name="token">The player's bearer token, sent as auth.token in the handshake.</param>
    public SocketIoClientSocket(World world, string url, string token) : this(world, new[] { url }, token) { }

    /// <param name="urls">Relay addresses, tried in this order (at least one).</param>
    /// <param name="token">The player's bearer token, sent as auth.token in the handshake.</param>
    public SocketIoClientSocket(World world, IReadOnlyList<string> urls, string token) : base(world)
    {
        if (urls.Count == 0) throw new ArgumentException("no relay address", nameof(urls));
        addresses = urls.Select(u => new Uri(u)).ToArray();
        this.token = token;
        client = new SocketIOClient.SocketIO(addresses[0], new SocketIOClient.SocketIOOptions
        {
            Auth = new Dictionary<string, string> { ["token"] = token },
            Transport = SocketIOClient.Transport.TransportProtocol.WebSocket,
            Reconnection = true,
            // With other relays of the cluster to go to, a lost relay costs a quarter of a second, not one.
            ReconnectionDelay = urls.Count > 1 ? 250 : 1000,
            ReconnectionDelayMax = 5000,
            ReconnectionAttempts = int.MaxValue,
            ConnectionTimeout = TimeSpan.FromSeconds(10),
        });
        // The library reports a reconnection only when its first attempt failed. One that succeeds at
        // once (the relay is up, only the line dropped: the common case) would look to the game like
        // a first connection, and the game would never ask for its seat again. So every connection
        // that follows a drop is reported as a reconnection here, with the attempts it took.
        client.OnConnected += (_, _) =>
        {
            Interlocked.Exchange(ref failedHere, 0);
            RaiseConnected();
            if (Interlocked.Exchange(ref dropped, 0) == 1) RaiseReconnected(Interlocked.Exchange(ref attemptsSinceDrop, 0) + 1);
        };
        client.OnDisconnected += (_, reason) =>
        {
            Interlocked.Exchange(ref attemptsSinceDrop, 0);
            Interlocked.Exchange(ref dropped, 1);
            if (ReplayMissed) TellOffsetOnReconnect();
            // A relay of a cluster that drops the connection is likely gone: the first attempt goes to
            // the next one (all of them serve every room).
            if (!closed && addresses.Length > 1) MoveOn();
            RaiseDisconnected(reason ?? "");
        };
        client.OnReconnectAttempt += (_, failed) => Interlocked.Exchange(ref attemptsSinceDrop, failed);
        client.OnError += (_, e) => RaiseError(e ?? "");
        client.OnReconnectError += (_, e) =>
        {
            RaiseError(e?.Message ?? "");
            MoveOnIfDown();
        };
        _ = Task.Run(PumpOutbox);
    }

    /// <summary>The relay address this connection uses now.</summary>
    public string Address => addresses[Volatile.Read(ref current)].ToString();

    void TellOffsetOnReconnect()
    {
        var offset = lastOffset;
        if (offset.Length == 0) return;
        client.Options.Auth = new Dictionary<string, string> { ["token"] = token, ["offset"] = offset };
    }

    static bool IsOffset(string s) =>
        s.Length is > 2 and < 42 && s.IndexOf('-') is var dash && dash > 0 && dash < s.Length - 1
        && s.AsSpan(0, dash).IndexOfAnyExceptInRange('0', '9') < 0 && s.AsSpan(dash + 1).IndexOfAnyExceptInRange('0', '9') < 0;

    // The library reconnects to its ServerUri on every attempt: pointing it at the next address
    // after a few failed attempts moves the connection there.
    void MoveOnIfDown()
    {
        if (addresses.Length < 2 || closed) return;
        if (Interlocked.Increment(ref failedHere) < AttemptsBeforeNextRelay) return;
        MoveOn();
    }

    void MoveOn()
    {
        Interlocked.Exchange(ref failedHere, 0);
        var next = (Volatile.Read(ref current) + 1) % addresses.Length;
        Volatile.Write(ref current, next);
        client.ServerUri = addresses[next];
        World.Post(() => World.Log.Info($"[SocketIO] relay not answering; trying {addresses[next]}"));
    }

    public override string Id => client.Id ?? "";
    public override bool IsConnected => client.Connected;

    public override void Connect()
    {
        _ = Task.Run(async () =>
        {
            try { await client.ConnectAsync().ConfigureAwait(false); }
            catch (Exception ex) { RaiseError(ex.Message); }
        });
    }

    public override void Disconnect()
    {
        closed = true;
        outbox.Writer.TryComplete();
        _ = Task.Run(async () =>
        {
            try { await client.DisconnectAsync().ConfigureAwait(false); }
            catch (Exception ex) { RaiseError(ex.Message); }
        });
    }

    public override void On(string eventName, Action<JsonNode?> handler)
    {
        base.On(eventName, handler);
        lock (bound)
        {
            if (!bound.Add(eventName)) return;
        }
        client.On(eventName, response =>
        {
            JsonNode? node = null;
            try
            {
                var element = response.GetValue<JsonElement>(0);
                node = JsonNode.Parse(element.GetRawText());
                if (response.Count > 1 && response.GetValue<JsonElement>(1) is { ValueKind: JsonValueKind.String } offset
                    && offset.GetString() is { } o && IsOffset(o))
                    lastOffset = o;
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                node = null;
            }
            Deliver(eventName, node);
        });
    }

    public override void Emit(string eventName, JsonNode? payload)
    {
        // One writer keeps the messages in the order the game sent them.
        outbox.Writer.TryWrite((eventName, payload?.ToJsonString() ?? "null"));
    }

    async Task PumpOutbox()
    {
        await foreach (var (eventName, json) in outbox.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            // A message whose emit failed because the connection went down under it (the relay died
            // mid-send) waits for the next connection instead of being lost; later ones wait behind it.
            for (var tries = 0; ; tries++)
            {
                try
                {
                    while (!client.Connected && !closed) await Task.Delay(50).ConfigureAwait(false);
                    if (closed) return;
                    using var doc = JsonDocument.Parse(json);
                    await client.EmitAsync(eventName, doc.RootElement.Clone()).ConfigureAwait(false);
                    break;
                }
                catch (Exception ex) when (ex is not JsonException)
                {
                    RaiseError($"emit {eventName}: {ex.Message}");
                    if (closed || tries >= 100) break;
                    await Task.Delay(50).ConfigureAwait(false);
                }
                catch (JsonException ex)
                {
                    RaiseError($"emit {eventName}: {ex.Message}");
                    break;
                }
            }
        }
    }

    public void Dispose()
    {
        closed = true;
        outbox.Writer.TryComplete();
        // The library's Dispose throws on a client that never connected (the socket made before
        // sign-in, replaced once a token is stored); there is nothing of it left to release then.
        try { client.Dispose(); }
        catch (NullReferenceException) { }
    }
}

/// <summary>A socket that never connects (no relay configured).</summary>
public sealed class OfflineSocket : ISocketIO
{
    public string Id => "";
    public bool IsConnected => false;
    public void Connect() { }
    public void Disconnect() { }
    public void On(string eventName, Action<JsonNode?> handler) { }
    public void Emit(string eventName, JsonNode? payload) { }
#pragma warning disable CS0067
    public event Action? Connected;
    public event Action<string>? Disconnected;
    public event Action<int>? Reconnected;
    public event Action<string>? Error;
#pragma warning restore CS0067
}
