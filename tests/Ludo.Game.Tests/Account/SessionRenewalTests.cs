/*
 * Checks the HTTP side of session renewal: a call answered with 401 leads to a silent sign-in, and
 * the call is then sent once more with the token that was won. The first tests use a LobbyWorld
 * whose Routes decide the reply for each path, and read the recorded requests to see what was sent
 * and in which order. The last one runs the client against the LedgerBackend fixture, where a
 * second sign-in to the same account really ends the first token.
 */
using System.Text.Json.Nodes;
using Ludo.Game.Tests.Lobby;
using Ludo.Game.Tests.Result;
using Ludo.Platform;

namespace Ludo.Game.Tests.Account;

/// <summary>An ended token (expired, or replaced by a newer sign-in on the device) is renewed without asking, and the call sent once more.</summary>
public class SessionRenewalTests(LedgerBackend backend) : IClassFixture<LedgerBackend>
{
    const string Profile = MainMenuManager.ProfilePath;

    /// <summary>
    /// A device that holds "old-token" for player p1. Passing "N" as loginValue gives one that is
    /// signed out although the token is still stored.
    /// </summary>
    static LobbyWorld SignedIn(string loginValue = "Y")
    {
        var p = new LobbyWorld();
        p.World.Run(() =>
        {
            p.Data.SetLoginValue(loginValue);
            p.Data.SetToken("old-token");
            p.World.Settings.SetString("playerId", "p1");
        });
        // Only the calls of the test itself, not the start-up lookups.
        p.Http.Requests.Clear();
        return p;
    }

    static HttpResult Unauthorized() => new()
    {
        Outcome = HttpOutcome.ProtocolError, StatusCode = 401, Error = "HTTP/1.1 401 Unauthorized", Text = "{\"success\":false,\"error\":\"Unauthorized\"}",
    };

    /// <summary>
    /// The player id is a parameter so that a test can answer the sign-in for somebody other than
    /// the stored p1.
    /// </summary>
    static HttpResult Registered(string playerId, string token) =>
        LobbyWorld.Ok(new JsonObject { ["success"] = true, ["playerId"] = playerId, ["token"] = token }.ToJsonString());

    [Fact]
    public void A_401_signs_in_again_silently_and_the_call_is_sent_once_more_with_the_new_token()
    {
        var p = SignedIn();
        // Answers by the header of each request, so success is possible only if the second sending
        // carries the new token and not a copy of the old header.
        p.Routes[Profile] = r => r.Headers["Authorization"] == "Bearer new-token" ? LobbyWorld.Ok(LobbyWorld.Profile()) : Unauthorized();
        p.Routes[LoginManager.RegisterPath] = _ => Registered("p1", "new-token");

        var call = p.World.Run(() => Backend.Get(Profile)).Result;

        Assert.False(call.Failed);
        Assert.True(call.Reply.success);
        var sent = p.Http.Requests.Select(r => new Uri(r.Url).AbsolutePath).ToList();
        Assert.Equal([Profile, LoginManager.RegisterPath, Profile], sent);
        // Index 1 is the sign-in, as the order checked just above proves.
        var registration = JsonNode.Parse(p.Http.Requests[1].Json!)!;
        Assert.Equal("dev:asha@example.com", (string)registration["firebaseToken"]!);
        Assert.Equal("new-token", p.World.Run(() => p.Data.GetToken()));
    }

    /// <summary>
    /// In the first three cases the sign-in yields no usable token, so the call is not repeated.
    /// "signed out" does not even try to sign in. "still 401" renews properly, but the repeated
    /// call is refused too, and there it stops.
    /// </summary>
    [Theory]
    [InlineData("refused", 1)]
    [InlineData("another player", 1)]
    [InlineData("no token", 1)]
    [InlineData("signed out", 0)]
    [InlineData("still 401", 1)]
    public void A_renewal_that_fails_leaves_the_401_and_the_stored_token_and_is_tried_once(string situation, int registrations)
    {
        var p = SignedIn(situation == "signed out" ? "N" : "Y");
        p.Routes[Profile] = _ => Unauthorized();
        p.Routes[LoginManager.RegisterPath] = _ => situation switch
        {
            "refused" => AccountWorld.Refused("Sign-in could not be verified"),
            "another player" => Registered("p2", "their-token"),
            "no token" => LobbyWorld.Ok("{\"success\":true,\"playerId\":\"p1\"}"),
            _ => Registered("p1", "new-token"),
        };

        var call = p.World.Run(() => Backend.Get(Profile)).Result;

        // The caller gets the 401 of its own call, not the outcome of the failed sign-in.
        Assert.Equal(401, call.Result.StatusCode);
        Assert.Equal(registrations, p.Calls(LoginManager.RegisterPath).Count);
        // For "still 401" the profile is asked for twice, once with each token; a third request
        // would mean that the renewal loops.
        Assert.Equal(situation == "still 401" ? 2 : 1, p.Calls(Profile).Count);
        // A token from a valid sign-in is kept even though the repeated call failed; in the other
        // cases the old one stays untouched.
        Assert.Equal(situation == "still 401" ? "new-token" : "old-token", p.World.Run(() => p.Data.GetToken()));
    }

    [Fact]
    public void Sign_in_calls_themselves_are_never_renewed()
    {
        // The device counts as signed in, so the path of the call is the only thing that holds the
        // renewal back. Renewing here would answer a refused sign-in with another sign-in.
        var p = SignedIn();
        p.Routes[LoginManager.RegisterPath] = _ => Unauthorized();
        p.World.Run(() => Backend.PostJson(LoginManager.RegisterPath, "{}")).Wait();
        Assert.Single(p.Http.Requests);
    }

    [Fact]
    public async Task Against_the_backend_a_token_ended_by_a_newer_sign_in_is_renewed_and_the_menu_loads()
    {
        // A new address for each run, because the backend is shared by the tests of this class and
        // the account must not exist yet.
        var email = "renew-" + Guid.NewGuid().ToString("N") + "@example.com";
        var (_, token, playerId) = await backend.RegisterPlayer("renew", email);
        var world = new World(new WorldOptions { Seed = 4, Log = Log.Memory() });
        world.Services = new NullServices
        {
            Http = new Http(backend.CreateClient()),
            Config = new Dictionary<string, string> { ["backend"] = backend.Server.BaseAddress.ToString(), ["account"] = email },
        };
        LobbyScreens.Register(world);
        // Creates the DataManager that the next step looks up without a fallback.
        world.Run(() => LobbyScreens.EnsurePersistent(world));
        world.Run(() =>
        {
            var dm = world.Get<DataManager>()!;
            dm.SetToken(token);
            dm.SetLoginValue("Y");
            world.Settings.SetString("playerId", playerId);
        });
        // The same account signs in again on the device that holds this token, and that sign-in's token is
        // used: this one ends.
        var (direct, _, _) = await backend.RegisterPlayer("renew", email);
        Assert.Equal(200, (int)(await direct.GetAsync(Profile)).StatusCode);
        // Proves the starting point: if the old token were still accepted, the menu would load
        // without any renewal and the test would show nothing.
        Assert.Equal(401, (int)(await Authorized(token).GetAsync(Profile)).StatusCode);

        world.Run(() => world.Screens.Load(LobbyScreens.Main));
        // Replies come from a server in real time, so each frame of 0.01 game seconds is paired
        // with a short sleep. The loop ends once the profile has filled in the player id, or after
        // 3000 frames, which is 30 game seconds.
        for (var i = 0; i < 3000 && world.Run(() => world.Get<DataManager>()!.playerData.id) == ""; i++)
        {
            world.Frame(0.01f);
            Thread.Sleep(1);
        }
        Assert.Equal(playerId, world.Run(() => world.Get<DataManager>()!.playerData.id));
        var renewed = world.Run(() => world.Get<DataManager>()!.GetToken());
        Assert.NotEqual(token, renewed);
        // Uses the renewed token before the other sign-in's token is checked below, so that check
        // also shows that this use did not end it.
        Assert.Equal(200, (int)(await Authorized(renewed).GetAsync(Profile)).StatusCode);
        // The newer sign-in on the other device keeps working too.
        Assert.Equal(200, (int)(await direct.GetAsync(Profile)).StatusCode);

        // Makes a separate client for each token, so setting the header for one does not change
        // the requests of another.
        HttpClient Authorized(string t)
        {
            var c = backend.CreateClient();
            c.DefaultRequestHeaders.Authorization = new("Bearer", t);
            return c;
        }
    }
}
