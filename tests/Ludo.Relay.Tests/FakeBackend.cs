/*
 * Runs a small HTTP server on a loopback port inside the test process. The constructor picks a
 * port, starts the listener and launches ServeAsync, which hands requests to Answer one at a time.
 * Url can be used as soon as the constructor returns, and Dispose ends the loop by stopping the
 * listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Ludo.Relay.Tests;

// Answers the relay's profile check the way the backend does: a known bearer
// token gets its player, anything else a 401.
public sealed class FakeBackend : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly IReadOnlyDictionary<string, (string Id, string FirstName)> players;

    public FakeBackend(IReadOnlyDictionary<string, (string Id, string FirstName)> players)
    {
        this.players = players;
        Url = $"http://127.0.0.1:{FreePort()}/";
        listener.Prefixes.Add(Url);
        listener.Start();
        // Runs up to its first await here and then goes on in the background; the task is
        // deliberately not awaited.
        _ = ServeAsync();
    }

    public string Url { get; }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending call throw, which is the normal way out of
            // the loop.
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            Answer(context);
        }
    }

    private void Answer(HttpListenerContext context)
    {
        var auth = context.Request.Headers["Authorization"] ?? "";
        // The prefix is tested before the slice, so the slice stays in range: "Bearer token-asha"
        // looks up "token-asha". Any other path is refused as well.
        var known = context.Request.Url?.AbsolutePath == "/api/v1/players/profile"
            && auth.StartsWith("Bearer ", StringComparison.Ordinal)
            && players.ContainsKey(auth["Bearer ".Length..]);
        object body = known
            ? new { success = true, data = new { _id = players[auth["Bearer ".Length..]].Id, firstName = players[auth["Bearer ".Length..]].FirstName } }
            : new { success = false, error = "Unauthorized" };
        var bytes = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(body));
        context.Response.StatusCode = known ? 200 : 401;
        context.Response.ContentType = "application/json";
        context.Response.OutputStream.Write(bytes);
        context.Response.Close();
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port; the number is read back because the
        // listener's prefix needs it spelled out.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
    }
}
