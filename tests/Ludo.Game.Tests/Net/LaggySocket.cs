using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game.Tests.Net;

/// <summary>
/// A connection that takes a few frames each way, as over a real network: what a client emits reaches
/// the relay 0 to <c>maxFrames</c> frames later and what the relay sends arrives as late, each direction
/// keeping its order. <see cref="Pump"/> moves it on one frame (on the owning world's thread).
/// </summary>
public sealed class LaggySocket(ISocketIO inner, Random net, int maxFrames) : ISocketIO
{
    readonly Queue<(long At, string Ev, JsonNode? Payload)> outgoing = new();
    readonly Queue<(long At, Action<JsonNode?> Handler, JsonNode? Payload)> incoming = new();
    long frame, lastOut, lastIn;

    public string Id => inner.Id;
    public bool IsConnected => inner.IsConnected;
    public void Connect() => inner.Connect();
    public void Disconnect() => inner.Disconnect();
    public InMemoryRelay.Socket Wire => (InMemoryRelay.Socket)inner;

    /// <summary>Nothing on its way in either direction.</summary>
    public bool Idle => outgoing.Count == 0 && incoming.Count == 0;

    long Later(ref long last)
    {
        var at = Math.Max(last, frame + net.Next(0, maxFrames + 1));
        last = at;
        return at;
    }

    public void On(string eventName, Action<JsonNode?> handler) =>
        inner.On(eventName, payload => incoming.Enqueue((Later(ref lastIn), handler, payload)));

    public void Emit(string eventName, JsonNode? payload) => outgoing.Enqueue((Later(ref lastOut), eventName, payload?.DeepClone()));

    public void Pump()
    {
        frame++;
        while (outgoing.Count > 0 && outgoing.Peek().At <= frame)
        {
            var (_, ev, payload) = outgoing.Dequeue();
            inner.Emit(ev, payload);
        }
        while (incoming.Count > 0 && incoming.Peek().At <= frame)
        {
            var (_, handler, payload) = incoming.Dequeue();
            handler(payload);
        }
    }

    public event Action? Connected { add => inner.Connected += value; remove => inner.Connected -= value; }
    public event Action<string>? Disconnected { add => inner.Disconnected += value; remove => inner.Disconnected -= value; }
    public event Action<int>? Reconnected { add => inner.Reconnected += value; remove => inner.Reconnected -= value; }
    public event Action<string>? Error { add => inner.Error += value; remove => inner.Error -= value; }
}
