/*
 * Plays offline matches against a bot through VsBotTable, from opening the table to the buttons on
 * the result panel. Open builds a world whose HTTP and sockets only record their use, PlayToResult
 * runs frames until the result is up, and Press clicks a button on it. The Table record carries
 * the recorders along, so a test can check after each match that no server was called. Frames must
 * be run between a press and any check on the match that follows it.
 */
using Ludo.Game.Tests.Core;
using Ludo.Platform;

namespace Ludo.Game.Tests.Match;

/// <summary>The window's table against a bot: an offline match from the first roll to the player's choice on the result.</summary>
public class VsBotTableTests
{
    /// <summary>
    /// Says it is connected from the start, so nothing is held back for want of a connection, and
    /// counts each connect and emit. A server call thus shows up as a number above zero.
    /// </summary>
    sealed class CountingSocket : ISocketIO
    {
        public int Connects, Emits;
        public string Id => "s";
        public bool IsConnected => true;
        public void Connect() => Connects++;
        public void Disconnect() { }
        public void On(string eventName, Action<System.Text.Json.Nodes.JsonNode?> handler) { }
        public void Emit(string eventName, System.Text.Json.Nodes.JsonNode? payload) => Emits++;
#pragma warning disable CS0067
        /// <summary>
        /// The interface requires these events but nothing here raises them, which is why the
        /// unused-event warning is switched off around them.
        /// </summary>
        public event Action? Connected;
        public event Action<string>? Disconnected;
        public event Action<int>? Reconnected;
        public event Action<string>? Error;
#pragma warning restore CS0067
    }

    sealed record Table(World World, Log Log, RecordingHttp Http, List<CountingSocket> Sockets, VsBotTable Desk);

    /// <summary>A signed-in profile's world with every screen of the game, as the window opens it with --vs-bot.</summary>
    static Table Open(string mode, bool autoplay = true)
    {
        var log = Log.Memory();
        var w = new World(new WorldOptions { Seed = 11, Log = log });
        var http = new RecordingHttp();
        var sockets = new List<CountingSocket>();
        // Each socket the factory hands out also goes into the list, which the returned Table
        // shares, so sockets made later in the match are counted too.
        w.Services = new NullServices
        {
            Http = http,
            SocketFactory = () => { var s = new CountingSocket(); sockets.Add(s); return s; },
            Config = new Dictionary<string, string> { ["backend"] = "http://127.0.0.1:5999" },
        };
        // With a token and a backend address set, the absence of calls cannot be put down to a
        // player who is not signed in.
        w.Settings.SetProtectedString("token", "a-signed-in-token");
        w.Run(() => GameApp.RegisterScreens(w));
        var desk = VsBotTable.Open(w, mode, BotType.Easy);
        // Added once, yet it has to play the match after Play Again as well, so it hangs under the
        // persistent root.
        if (autoplay) w.Run(() => w.PersistentRoot.AddChild("AutoPlayer").AddComponent<AutoPlayer>());
        return new Table(w, log, http, sockets, desk);
    }

    static LudoManager PlayToResult(Table t)
    {
        // The limit is two hours of game time, not real time.
        for (var s = 0.0; s < 2 * 3600; s += MatchHarness.FrameDt)
        {
            t.World.Frame(MatchHarness.FrameDt);
            // Waits for the headline as well as the flag, so callers can read the result at once.
            // A missing win manager counts as not ready.
            if (t.World.Get<LudoManager>() is { isOpenWin: true } lm && t.World.Get<MatchWinManager>()?.Headline.Length > 0) return lm;
        }
        throw new Xunit.Sdk.XunitException("the match never ended");
    }

    /// <summary>
    /// Searches inside WinPanel, so a button of the same name on another screen is not pressed. A
    /// missing button fails the test.
    /// </summary>
    static void Press(Table t, string button) =>
        t.World.Run(() => t.World.Canvas.FindDeep("WinPanel")!.FindDeep(button)!.GetComponent<Button>()!.Click());

    [Theory]
    [InlineData("timer")]
    [InlineData("boost")]
    public void An_offline_match_makes_no_server_call_and_its_result_waits_for_the_player(string mode)
    {
        var t = Open(mode);
        var first = PlayToResult(t);
        // Compares the addresses rather than a count, so a failure lists what was called.
        Assert.Empty(t.Http.Requests.Select(r => r.Url));
        // This also passes when no socket was ever made.
        Assert.All(t.Sockets, s => Assert.Equal((0, 0), (s.Connects, s.Emits)));
        Assert.DoesNotContain(t.Log.Lines, l => l.Contains("waits for the connection"));

        // Long after the result, the same match is still on screen.
        t.World.Advance(30f, MatchHarness.FrameDt);
        // The same LudoManager object means that no new match has replaced the finished one.
        Assert.Same(first, t.World.Get<LudoManager>());
        Assert.True(t.World.Canvas.FindDeep("WinPanel")!.ActiveSelf);
        Assert.Equal(1, t.Desk.matches);

        Press(t, "PlayAgain");
        t.World.Advance(1f, MatchHarness.FrameDt);
        Assert.Equal(2, t.Desk.matches);
        Assert.NotSame(first, t.World.Get<LudoManager>());
        Assert.False(t.World.Get<LudoManager>()!.isOpenWin);
        Assert.False(t.World.QuitRequested);

        PlayToResult(t);
        Press(t, "Home");
        Assert.True(t.World.QuitRequested);
        Assert.Empty(t.Http.Requests.Select(r => r.Url));
        Assert.All(t.Sockets, s => Assert.Equal((0, 0), (s.Connects, s.Emits)));
    }

    [Fact]
    public void A_player_who_lets_three_turns_run_out_is_shown_the_lost_result_not_thrown_out_of_the_window()
    {
        // With no AutoPlayer nobody rolls for the player, whose turns run out one after another
        // until the match is lost.
        var t = Open("classic", autoplay: false);
        PlayToResult(t);
        var win = t.World.Get<MatchWinManager>()!;
        Assert.False(t.World.QuitRequested);
        Assert.Equal("You lost", t.World.Run(() => win.Headline));
        // The index of the row marked as the player's own. The name and result arrays are read at
        // the same index.
        var mine = t.World.Run(() => Array.FindIndex(win.mineObj, m => m.ActiveSelf));
        Assert.Equal(("You", "Out"), t.World.Run(() => (win.profileNameTxt[mine].text, win.winTxt[mine].text)));
        Press(t, "PlayAgain");
        Assert.Equal(2, t.Desk.matches);
    }
}
