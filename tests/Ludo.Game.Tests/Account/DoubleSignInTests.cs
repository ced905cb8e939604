/*
 * Checks how the game client recovers when its session token stops working, by counting sign-in
 * requests and the sockets it builds. Most tests start from SignedInWorld, which stores a token,
 * starts the persistent objects and hands back the recorded HTTP calls and sockets; the test then
 * advances game time and looks at both lists. The socket factory reads the stored token each time
 * it is asked for a socket, so a renewed token shows up as a further socket in the list. One test
 * swaps the fake socket for a relay process and a client socket, and another presses the login
 * button on the lobby's login screen.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Ludo.Game.Tests.Core;
using Ludo.Game.Tests.Lobby;
using Ludo.Platform;
using Ludo.Relay.Tests;

namespace Ludo.Game.Tests.Account;

/// <summary>
/// Every sign-in on this device ends the token of the one before it. Two sign-ins close together used to end
/// the token the socket had just connected with: the relay refused it ("unauthorized"), the socket never came
/// back, and the player waited in the lobby until it gave up.
/// </summary>
[Collection(nameof(Ludo.Game.Tests.Net.RealRelayTests))]
public class DoubleSignInTests
{
    static HttpResult Unauthorized() => new()
    {
        Outcome = HttpOutcome.ProtocolError, StatusCode = 401, Error = "HTTP/1.1 401 Unauthorized", Text = "{\"success\":false,\"error\":\"Unauthorized\"}",
    };

    /// <summary>
    /// The player id is the one SignedInWorld stores. It has to match, because a renewal that is
    /// answered for another player does not replace the stored token.
    /// </summary>
    static HttpResult Registered(string token) =>
        LobbyWorld.Ok(new JsonObject { ["success"] = true, ["playerId"] = "p1", ["token"] = token }.ToJsonString());

    /// <summary>A relay stand-in: a socket made with a token it accepts connects, any other is refused as the relay refuses it.</summary>
    sealed class TokenCheckingSocket(World world, string token, Func<string, bool> accepts) : SocketBase(world)
    {
        /// <summary>
        /// Fixed when the socket is made: storing a newer token later does not change it, so a
        /// client that has renewed its session needs a new socket to use it.
        /// </summary>
        public string Token { get; } = token;
        bool connected;
        public override string Id => "s-" + Token;
        public override bool IsConnected => connected;
        public override void Connect()
        {
            // Asked at each connect and not at construction, so a token that ends in between is
            // refused. Either outcome is raised before Connect returns.
            if (accepts(Token))
            {
                // Set before the event is raised, so a handler that looks at IsConnected already
                // sees true.
                connected = true;
                RaiseConnected();
            }
            else RaiseError("unauthorized");
        }
        /// <summary>
        /// Changes the flag without raising an event, unlike CloseFromServer, which reports a
        /// disconnect with a reason.
        /// </summary>
        public override void Disconnect() => connected = false;
        public List<string> Sent { get; } = new();
        /// <summary>
        /// Keeps only the event name and drops the payload; the tests ask whether an event was
        /// sent, not what it carried.
        /// </summary>
        public override void Emit(string eventName, JsonNode? payload) => Sent.Add(eventName);

        /// <summary>The relay closes the connection on purpose, as it does when the token is revoked.</summary>
        public void CloseFromServer()
        {
            connected = false;
            RaiseDisconnected(TestSocketIO.ServerClosedReason);
        }
    }

    /// <summary>
    /// Builds a device that is already signed in as p1 with the given token. The relayAccepts
    /// delegate decides which tokens connect, and register answers calls to the sign-in path; calls
    /// to other paths get an empty success.
    /// </summary>
    static (World World, RecordingHttp Http, List<TokenCheckingSocket> Sockets) SignedInWorld(string token, Func<string, bool> relayAccepts,
        Func<RecordingHttp.Request, HttpResult> register)
    {
        var world = new World(new WorldOptions { Seed = 3, Log = Log.Memory() });
        var http = new RecordingHttp();
        http.Reply = r => new Uri(r.Url).AbsolutePath == LoginManager.RegisterPath ? register(r) : LobbyWorld.Ok("{\"success\":true,\"data\":{}}");
        var sockets = new List<TokenCheckingSocket>();
        world.Services = new NullServices
        {
            Http = http,
            Config = new Dictionary<string, string> { ["backend"] = "http://127.0.0.1:5999", ["account"] = "asha@example.com" },
            SocketFactory = () =>
            {
                // Reads the stored token and not the token parameter. With the parameter, a
                // replacement socket would carry the ended token again and be refused for good.
                var s = new TokenCheckingSocket(world, world.Settings.GetProtectedString("token", ""), relayAccepts);
                // Kept in order of creation, so index 0 is the first socket and the last entry is
                // the current one.
                sockets.Add(s);
                return s;
            },
        };
        LobbyScreens.Register(world);
        world.Run(() =>
        {
            // The DataManager may not exist yet at this point, so it is created when missing; the
            // token has to be stored through it before the persistent objects start.
            var dm = world.Get<DataManager>() ?? world.PersistentRoot.AddChild("DataManager").AddComponent<DataManager>();
            dm.SetToken(token);
            dm.SetLoginValue("Y");
            world.Settings.SetString("playerId", "p1");
        });
        // Must come after the token is stored: a socket made while the setting is missing would be
        // given the empty default instead.
        world.Run(() => LobbyScreens.EnsurePersistent(world));
        return (world, http, sockets);
    }

    /// <summary>
    /// Compares the path alone, so the host and any query string do not matter.
    /// </summary>
    static int Registrations(RecordingHttp http) => http.Requests.Count(r => new Uri(r.Url).AbsolutePath == LoginManager.RegisterPath);

    [Fact]
    public void A_socket_refused_for_an_ended_token_signs_in_again_by_itself_and_connects_with_the_new_one()
    {
        // The relay knows "fresh" only. The first socket carries "ended" and is refused, the
        // sign-in returns "fresh", and the second socket connects with it.
        var live = new HashSet<string> { "fresh" };
        var (w, http, sockets) = SignedInWorld("ended", live.Contains, _ => Registered("fresh"));
        w.Advance(0.5f);

        Assert.Equal(1, Registrations(http));
        Assert.Equal(new[] { "ended", "fresh" }, sockets.Select(s => s.Token));
        Assert.True(sockets[^1].IsConnected);
        Assert.Equal("fresh", w.Run(() => w.Get<DataManager>()!.GetToken()));
        // Connected: nothing signs in again.
        w.Advance(TestSocketIO.RenewEverySeconds * 2);
        // Two renewal intervals have passed by now, so a retry that kept running after the
        // connection was made would show as a second registration.
        Assert.Equal(1, Registrations(http));
        Assert.Equal(2, sockets.Count);
    }

    [Fact]
    public void A_connection_the_relay_closes_on_purpose_is_made_again_and_asks_for_its_seat()
    {
        // Every token is accepted here, so the close is the only trouble, and "unused" could be
        // stored only by a sign-in that should not happen.
        var (w, http, sockets) = SignedInWorld("live", _ => true, _ => Registered("unused"));
        w.Advance(0.2f);
        var socket = w.Get<TestSocketIO>()!;
        w.Run(() =>
        {
            // Room and tournament are set before the close, so that the replacement socket has a
            // seat to ask for.
            socket.roomid = "t-1#a";
            w.Get<DataManager>()!.tournamentID = "t-1";
        });
        w.Run(() => sockets[0].CloseFromServer());
        // The replacement delay plus 1.5 seconds of slack for the new socket to connect and send
        // its join.
        w.Advance(TestSocketIO.ReplaceAfterSeconds + 1.5f);

        Assert.Equal(2, sockets.Count);
        Assert.True(sockets[1].IsConnected);
        Assert.Contains("join", sockets[1].Sent);
        // The stored token was not refused, so the client reconnects with it and does not sign in.
        Assert.Equal(0, Registrations(http));
    }

    [Fact]
    public void A_refused_socket_that_cannot_sign_in_tries_again_only_now_and_then()
    {
        var (w, http, sockets) = SignedInWorld("ended", _ => false, _ => LobbyWorld.Ok("{\"success\":false,\"error\":\"Sign-in could not be verified\"}"));
        w.Advance(1f);
        // The first attempt follows the refusal within a second and does not wait for the renewal
        // interval.
        Assert.Equal(1, Registrations(http));
        w.Advance(TestSocketIO.RenewEverySeconds * 3 + 1);
        // The first attempt plus up to three more fit into three intervals. The lower bound of 2
        // shows that it does try again, the upper bound of 4 that it does not do so on every
        // frame.
        Assert.InRange(Registrations(http), 2, 4);
        // No new token was won, so there is no reason to build another socket.
        Assert.Single(sockets);
    }

    [Fact]
    public void A_401_for_a_token_a_sign_in_replaced_meanwhile_is_sent_again_with_the_new_one_and_signs_in_no_more()
    {
        var (w, http, _) = SignedInWorld("first", _ => true, _ => Registered("third"));
        var profile = MainMenuManager.ProfilePath;
        // Replaces the reply that SignedInWorld installed, so the register delegate passed above
        // is no longer asked and this function answers the sign-in path itself.
        http.Reply = r =>
        {
            if (new Uri(r.Url).AbsolutePath == LoginManager.RegisterPath) return Registered("third");
            var bearer = r.Headers.GetValueOrDefault("Authorization", "");
            if (bearer == "Bearer first")
            {
                // While this call was out, another sign-in finished and stored its token.
                w.Get<DataManager>()!.SetToken("second");
                // By the time this 401 reaches the caller the store already holds "second", which
                // differs from the token that was sent. That difference is what makes a resend
                // enough, without a sign-in.
                return Unauthorized();
            }
            // Any token but "second" is refused, so a call sent with "third" or once more with
            // "first" would fail the test.
            return bearer == "Bearer second" ? LobbyWorld.Ok(LobbyWorld.Profile()) : Unauthorized();
        };

        var call = w.Run(() => Backend.Get(profile)).Result;

        Assert.True(call.Reply.success);
        Assert.Equal(0, Registrations(http));
        Assert.Equal(new[] { "Bearer first", "Bearer second" },
            http.Requests.Where(r => new Uri(r.Url).AbsolutePath == profile).Select(r => r.Headers["Authorization"]));
        Assert.Equal("second", w.Run(() => w.Get<DataManager>()!.GetToken()));
    }

    [Fact]
    public void Pressing_sign_in_again_while_signing_in_or_once_signed_in_registers_once()
    {
        var p = new LobbyWorld();
        p.Routes[LoginManager.RegisterPath] = _ => Registered("only");
        p.Load(LobbyScreens.Login);
        p.Step(0.2f);
        var login = p.World.Get<LoginManager>()!;
        p.World.Run(login.TickButtonClick);
        // Three presses inside one frame, then more while the menu loads.
        p.World.Run(() => { login.SignInButtonClick(); login.SignInButtonClick(); login.SignInButtonClick(); });
        p.World.Run(login.SignInButtonClick);
        p.Step(0.3f);
        // The menu may have replaced the login screen by now, so the button is pressed only while
        // the component still exists.
        p.World.Run(() => { if (!login.IsDestroyed) login.SignInButtonClick(); });
        p.Step(1f);
        // Fails on zero registrations as well as on two. Other paths are left out because loading
        // the menu may make calls of its own.
        Assert.Single(p.Http.Requests, r => new Uri(r.Url).AbsolutePath == LoginManager.RegisterPath);
        Assert.Equal("only", p.World.Run(() => p.Data.GetToken()));
    }

    [Fact]
    public void Through_the_real_relay_a_socket_whose_token_was_ended_signs_in_again_and_joins()
    {
        // Shared with the fake backend that the relay asks, so adding or removing an entry changes
        // what the relay accepts from then on. It is concurrent because the backend may read it
        // while the test writes.
        var tokens = new ConcurrentDictionary<string, (string Id, string FirstName)>();
        tokens["ended-elsewhere"] = ("p1", "Asha");
        // Declared before the relay, so it is disposed after it; the finally block below gets rid
        // of the sockets before either of them.
        using var backend = new FakeBackend(tokens);
        using var relay = RelayProcess.Start(backend.Url.TrimEnd('/'));
        var sockets = new List<SocketIoClientSocket>();
        var world = new World(new WorldOptions { Seed = 5, Log = Log.Memory() });
        var http = new RecordingHttp();
        http.Reply = r =>
        {
            if (new Uri(r.Url).AbsolutePath != LoginManager.RegisterPath) return LobbyWorld.Ok("{\"success\":true,\"data\":{}}");
            // The sign-in gives a token the relay's backend knows from now on.
            tokens["renewed"] = ("p1", "Asha");
            // Returned only after the token has been added, so a socket that uses it at once is
            // not refused as unknown.
            return Registered("renewed");
        };
        world.Services = new NullServices
        {
            Http = http,
            Config = new Dictionary<string, string> { ["backend"] = "http://127.0.0.1:5999", ["account"] = "asha@example.com" },
            SocketFactory = () =>
            {
                var s = new SocketIoClientSocket(world, relay.Url, world.Settings.GetProtectedString("token", ""));
                lock (sockets) sockets.Add(s);
                return s;
            },
        };
        try
        {
            LobbyScreens.Register(world);
            world.Run(() =>
            {
                var dm = world.Get<DataManager>() ?? world.PersistentRoot.AddChild("DataManager").AddComponent<DataManager>();
                dm.SetToken("ended-elsewhere");
                dm.SetLoginValue("Y");
                world.Settings.SetString("playerId", "p1");
            });
            // A second sign-in ends the token just before the socket uses it.
            tokens.TryRemove("ended-elsewhere", out _);
            world.Run(() => LobbyScreens.EnsurePersistent(world));
            var socket = world.Get<TestSocketIO>()!;
            // The relay is a separate process and needs real time to answer, hence realWait, with
            // a limit of 30. The condition reads socket_ afresh on each check, because the refused
            // socket is replaced by another object along the way.
            var connected = world.AdvanceUntil(() => socket.socket_ is { IsConnected: true }, 30, realWait: true);
            Assert.True(connected, relay.Output);
            Assert.Equal(1, Registrations(http));
            Assert.Contains("renewed", world.Run(() => world.Get<DataManager>()!.GetToken()));
        }
        finally
        {
            // The controller disposed the socket it replaced already; the library's Dispose throws the second time.
            lock (sockets)
                foreach (var s in sockets)
                    try { s.Dispose(); }
                    catch (ObjectDisposedException) { }
        }
    }
}
