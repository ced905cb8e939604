/*
 * Checks the login screen against scripted HTTP replies: the age box, the location lookup,
 * restricted states, registration with its failures, and the other ways to sign in. AtLogin
 * scripts the location and register routes, loads the screen and steps it, so the location reply
 * is in before a test acts. SignIn then ticks the box and presses the button. Results are read
 * from the recorded requests, the stored settings, the visible nodes and the log. Clicks and
 * direct calls go through World.Run, and Step moves time on so that pending replies are handled.
 */
using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game.Tests.Lobby;

public class LoginTests
{
    const string Location = "/dev/location";

    /// <summary>
    /// Both routes are set before Load because the screen asks for the location on its own, without
    /// a click. The state code is the part of the reply that tests vary; the coordinates stay
    /// fixed.
    /// </summary>
    static LobbyWorld AtLogin(string stateCode, Func<RecordingRegistration, HttpResult>? register = null)
    {
        var p = new LobbyWorld();
        p.Routes[Location] = _ => LobbyWorld.Ok(new JsonObject
        {
            ["principalSubdivision"] = "Somewhere", ["principalSubdivisionCode"] = stateCode, ["latitude"] = 19.07, ["longitude"] = 72.87,
        }.ToJsonString());
        // Without a callback, ?. skips the argument too, so the request body is not touched and
        // the success reply for player p77 is used.
        p.Routes[LoginManager.RegisterPath] = r => register?.Invoke(new RecordingRegistration(r.Json!)) ??
            LobbyWorld.Ok("{\"success\":true,\"playerId\":\"p77\",\"token\":\"secret-token-123\"}");
        p.Load(LobbyScreens.Login);
        // Tests read isRestrictedState and the stored location straight after this helper, so the
        // reply has to be handled within this step.
        p.Step(0.2f);
        return p;
    }

    public sealed record RecordingRegistration(string Json);

    /// <summary>
    /// The tick has to come first: with the box clear, the button only shows the TickNeeded message
    /// and registers nothing.
    /// </summary>
    static void SignIn(LobbyWorld p)
    {
        p.World.Run(() => p.World.Canvas.FindDeep("Tick")!.GetComponent<Button>()!.Click());
        p.World.Run(() => p.World.Canvas.FindDeep("SignIn")!.GetComponent<Button>()!.Click());
        p.Step(0.3f);
    }

    [Fact]
    public void The_age_box_starts_clear_and_signing_in_needs_it()
    {
        var p = AtLogin("IN-MH");
        var login = p.World.Get<LoginManager>()!;
        Assert.False(login.isTickOn);
        p.World.Run(() => p.World.Canvas.FindDeep("SignIn")!.GetComponent<Button>()!.Click());
        p.Step(0.3f);
        // The reason sits beside the box, in the card that holds it, and stays until the box is ticked.
        var reason = login.tickMsgTxt!;
        Assert.Equal(LoginManager.TickNeeded, reason.text);
        Assert.Same(p.World.Canvas.FindDeep("Tick")!.Parent, reason.Node.Parent);
        Assert.InRange(reason.Node.LocalPosition.Y - p.World.Canvas.FindDeep("Tick")!.LocalPosition.Y, 0, 80);
        // Ten more seconds prove that this message has no timer, unlike the restricted-state
        // error, which is gone 2.6 seconds after it is seen.
        p.Step(10f);
        Assert.Equal(LoginManager.TickNeeded, reason.text);
        Assert.DoesNotContain(p.Http.Requests, r => r.Url.Contains(LoginManager.RegisterPath));
        Assert.False(p.World.Get<GoogleSignInManager>()!.isSigningIn);
        SignIn(p);
        Assert.True(login.isTickOn);
        Assert.Equal("", reason.text);
        p.Step(1f);
        Assert.Contains(p.Http.Requests, r => r.Url.Contains(LoginManager.RegisterPath));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_test_account_line_shows_only_against_a_development_backend(bool development)
    {
        var p = AtLogin("IN-MH");
        // The flag changes after the screen has loaded, so the line has to follow it on a later
        // frame; reading it once at load would fail the true case.
        p.World.Run(() => p.Data.isDevelopmentBackend = development);
        p.Step(0.1f);
        var line = p.World.Canvas.FindDeep("Account")!;
        Assert.Equal(development, line.ActiveInHierarchy);
        Assert.StartsWith("Test account: ", line.GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData("OpenTermsOfServiceUrl", "/terms")]
    [InlineData("OpenPrivacyPolicyUrl", "/privacy")]
    public void Terms_and_privacy_open_the_backends_pages_when_no_address_is_set(string button, string page)
    {
        var p = AtLogin("IN-MH");
        var login = p.World.Get<LoginManager>()!;
        // The method is found by its name at run time, and GetMethod(string) sees public methods
        // only, so a rename or a narrower access breaks this test without a compile error.
        p.World.Run(() => typeof(LoginManager).GetMethod(button)!.Invoke(login, null));
        var device = (NullDevice)p.World.Services.Device;
        Assert.Equal("http://127.0.0.1:5999" + page, Assert.Single(device.OpenedUrls));
    }

    /// <summary>
    /// The lower-case in-tg row counts as unrestricted, which pins the comparison of state codes as
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("IN-TG", true)]
    [InlineData("IN-AS", true)]
    [InlineData("IN-TN", true)]
    [InlineData("IN-MH", false)]
    [InlineData("in-tg", false)]
    public void A_restricted_state_stores_no_location(string code, bool restricted)
    {
        var p = AtLogin(code);
        Assert.Equal(restricted, p.World.Get<LoginManager>()!.isRestrictedState);
        // Restriction and storage are exact opposites: IN-TG leaves neither the state code nor the
        // latitude in the settings, while IN-MH leaves both.
        Assert.Equal(!restricted, p.World.Settings.HasKey("principalSubdivisionCode"));
        Assert.Equal(!restricted, p.World.Settings.HasKey("latitude"));
    }

    [Fact]
    public void A_restricted_player_is_never_registered_and_sees_why()
    {
        var p = AtLogin("IN-TG");
        SignIn(p);
        Assert.DoesNotContain(p.Http.Requests, r => r.Url.EndsWith(LoginManager.RegisterPath));
        var error = p.World.Canvas.FindDeep("Error")!.GetComponent<Text>()!;
        Assert.Equal("Not Authorized to access this app", error.text);
        // The error is on screen 0.3 seconds after the press and has to be cleared by 2.9 seconds.
        // The player stays on the login screen throughout.
        p.Step(2.6f);
        Assert.Equal("", error.text);
        Assert.Equal(LobbyScreens.Login, p.World.Screens.ActiveScreen);
    }

    [Fact]
    public void Registration_sends_the_test_account_with_its_dev_token_and_stores_the_token_sealed()
    {
        var p = AtLogin("IN-MH");
        SignIn(p);
        var request = p.Http.Requests.Single(r => r.Url.EndsWith(LoginManager.RegisterPath));
        Assert.Empty(request.Headers);
        var body = JsonNode.Parse(request.Json!)!.AsObject();
        // The keys are compared in order, so adding, dropping or moving a field of the request
        // fails here.
        Assert.Equal(new[] { "email", "deviceToken", "countryCode", "firebaseToken", "firstName", "picture", "stateCode", "stateName", "latitude", "longitude" },
            body.Select(kv => kv.Key).ToArray());
        // Every value travels as a JSON string, even the coordinates, which the location reply
        // gave as numbers.
        Assert.All(body, kv => Assert.Equal(System.Text.Json.JsonValueKind.String, kv.Value!.GetValueKind()));
        Assert.Equal("asha@example.com", (string)body["email"]!);
        Assert.Equal("dev:asha@example.com", (string)body["firebaseToken"]!);
        Assert.Equal("91", (string)body["countryCode"]!);
        Assert.Equal("device-0", (string)body["deviceToken"]!);
        Assert.Equal("IN-MH", (string)body["stateCode"]!);

        // SignIn's own 0.3 seconds are enough to send the request; this step gives the reply time
        // to be stored and the menu time to open.
        p.Step(0.3f);
        Assert.Equal("secret-token-123", p.Data.GetToken());
        // GetToken returns the plain token while the raw setting differs from it, so the stored
        // form has to be read back through DataManager.
        Assert.NotEqual("secret-token-123", p.World.Settings.GetString("token", ""));
        Assert.Equal("p77", p.World.Settings.GetString("playerId", ""));
        Assert.Equal(1, p.Data.GetLoginEmail());
        Assert.Equal("Y", p.Data.GetLoginValue());
        Assert.Equal(LobbyScreens.Main, p.World.Screens.ActiveScreen);
        Assert.DoesNotContain(p.Log.Lines, l => l.Contains("secret-token-123"));
    }

    [Fact]
    public void A_refused_registration_forgets_the_account_and_shows_the_reason()
    {
        var p = AtLogin("IN-MH", _ => LobbyWorld.Ok("{\"success\":false,\"error\":\"Sign-in could not be verified\"}"));
        // Values from an earlier account are planted so that the refusal has something to remove;
        // without them the HasKey checks for the picture and the player id would prove nothing.
        p.World.Settings.SetString("ProfileURL", "http://127.0.0.1/pic.png");
        p.World.Settings.SetString("playerId", "old");
        SignIn(p);
        Assert.False(p.World.Settings.HasKey("token"));
        Assert.False(p.World.Settings.HasKey("playerId"));
        Assert.False(p.World.Settings.HasKey("ProfileURL"));
        Assert.Equal("Sign-in could not be verified", p.World.Canvas.FindDeep("Error")!.GetComponent<Text>()!.text);
        Assert.Equal(LobbyScreens.Login, p.World.Screens.ActiveScreen);
        Assert.False(p.World.Canvas.FindDeep("Loading")!.ActiveSelf);
    }

    [Fact]
    public void A_transport_failure_only_hides_the_busy_panel()
    {
        // Here the request itself fails, so there is no refusal text to show. The failure is
        // logged once and the player can try again from the same screen.
        var p = AtLogin("IN-MH", _ => LobbyWorld.Down());
        SignIn(p);
        Assert.False(p.World.Canvas.FindDeep("Loading")!.ActiveSelf);
        Assert.Equal(LobbyScreens.Login, p.World.Screens.ActiveScreen);
        Assert.Equal(1, p.LogCount("Erro: Connection refused"));
    }

    [Fact]
    public void A_returning_player_goes_straight_to_the_menu()
    {
        var p = new LobbyWorld();
        // The stored login value must be in place before Load, as the screen acts on it without a
        // click. The location is still requested on the way to the menu.
        p.Data.SetLoginValue("Y");
        p.Load(LobbyScreens.Login);
        p.Step(0.2f);
        Assert.Equal(LobbyScreens.Main, p.World.Screens.ActiveScreen);
        Assert.Contains(p.Http.Requests, r => r.Url.EndsWith(Location));
    }

    /// <summary>
    /// Callers use this inside another World.Run, so Run has to allow nested calls.
    /// </summary>
    static GoogleSignInManager Google(LobbyWorld p) => p.World.Run(() => p.World.Get<GoogleSignInManager>()!);

    static int Registrations(LobbyWorld p) => p.Http.Requests.Count(r => r.Url.EndsWith(LoginManager.RegisterPath));

    [Fact]
    public void The_silent_sign_in_registers_the_account_like_the_button_and_says_so()
    {
        var p = AtLogin("IN-MH");
        // Called directly, not through the button, so the age box plays no part. The request has
        // to carry the same dev token as the one the button sends.
        p.World.Run(() => Google(p).OnSignInSilently());
        p.Step(0.3f);
        Assert.Equal(1, p.LogCount("Calling SignIn Silently"));
        Assert.Equal(1, Registrations(p));
        var body = JsonNode.Parse(p.Http.Requests.Single(r => r.Url.EndsWith(LoginManager.RegisterPath)).Json!)!.AsObject();
        Assert.Equal("dev:asha@example.com", (string)body["firebaseToken"]!);
    }

    [Fact]
    public void The_games_sign_in_has_no_id_token_so_the_firebase_step_refuses_it_and_nothing_is_registered()
    {
        var p = AtLogin("IN-MH");
        // This sign-in gets as far as the credential step, where the error is logged, and the flow
        // ends before the register request.
        p.World.Run(() => Google(p).OnGamesSignIn());
        p.Step(0.3f);
        Assert.Equal(1, p.LogCount("Calling Games SignIn"));
        Assert.Equal(1, p.LogCount("SignInWithCredentialAsync encountered an error: "));
        Assert.Equal(0, Registrations(p));
    }

    [Theory]
    [InlineData("dev:asha@example.com", "Sign In Successful.")]
    [InlineData("forged", "Error code = ")]
    public void Firebase_alone_signs_a_token_in_or_says_why_not(string idToken, string logged)
    {
        var p = AtLogin("IN-MH");
        // The task has to finish for a refused token as well; the outcome shows in the log line,
        // not in a task left hanging.
        var task = p.World.Run(() => Google(p).SignInWithGoogleOnFirebase(idToken));
        p.Step(0.2f);
        Assert.True(task.IsCompleted);
        Assert.Equal(1, p.LogCount(logged));
        // Zero holds even for the accepted token: registering is a step of the wider sign-in flow,
        // not of this method.
        Assert.Equal(0, Registrations(p));
    }
}
