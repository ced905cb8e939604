using Ludo.Game;
using Ludo.Game.Tests.Core;
using Ludo.Game.Tests.Net;
using Ludo.Game.Tests.Wallet;
using Ludo.Platform;

namespace Ludo.Game.Tests.Result;

/// <summary>
/// "Watch" on the result panel: shown for a match the server refereed (it keeps the record), it fetches the
/// record of this room and opens its replay; a record the server will not give leaves the player on the result.
/// </summary>
public class ReplayWatchTests
{
    static readonly string Record = RecordOf(8);

    static string RecordOf(int seed)
    {
        var run = new RefereedRun(seed);
        Assert.Null(run.Play());
        return new System.Text.Json.Nodes.JsonObject { ["success"] = true, ["data"] = RecordedMatch.RecordJson(run) }.ToJsonString();
    }

    [Theory]
    [InlineData(false, 200, false)]
    [InlineData(true, 200, true)]
    [InlineData(true, 404, false)]
    public void Watch_opens_the_replay_of_a_refereed_match_from_its_record(bool refereed, int status, bool opens)
    {
        var http = new RecordingHttp
        {
            Reply = r => r.Url.Contains("/record")
                ? status == 200 ? new HttpResult { Outcome = HttpOutcome.Success, Text = Record }
                    : new HttpResult { Outcome = HttpOutcome.ProtocolError, Error = "HTTP 404", Text = "{\"success\":false,\"error\":\"No such match\"}" }
                : new HttpResult { Outcome = HttpOutcome.Success, Text = "{\"success\":true,\"data\":{}}" },
        };
        var w = new ResultWorld(MatchStage.TwoSeats, http: http);
        w.Do(() => TestSocketIO.InstaceOrNull!.refereed = refereed);
        w.Finish(212, 0, 148);
        var watch = w.Get(() => w.World.Canvas.FindDeep("WinPanel")!.FindDeep("Watch")!);
        Assert.Equal(refereed, w.Get(() => watch.ActiveInHierarchy));
        if (!refereed) return;

        w.Do(() => watch.GetComponent<Button>()!.Click());
        w.Advance(0.5f);
        Assert.Contains(http.Requests, r => r.Url.EndsWith("/api/v1/matches/room-1/record", StringComparison.Ordinal));
        Assert.Equal(opens ? ReplayScreen.Name : GameScreen.Name, w.Get(() => w.World.Screens.ActiveScreen));
        if (opens) Assert.True(w.Get(() => ReplayDirector.InstanceOrNull?.Replay?.TurnCount > 4));
        else Assert.Contains(w.Log.Lines, l => l.Contains("Watch room-1: No such match"));
    }

    /// <summary>A match's movements in the transactions carry "Watch"; a deposit does not. It opens that match's replay.</summary>
    [Fact]
    public void Watch_on_a_matchs_transaction_opens_its_replay()
    {
        var w = new WalletWorld();
        w.ServeTransactions(
            WalletWorld.Tx("SUCCESS", "credit", 18, log: "won", note: "Win Game room-7", id: "a").Also(o => o["gameId"] = "room-7"),
            WalletWorld.Tx("SUCCESS", "credit", 500, log: "deposit", note: "Add Money", index: 1, id: "b"));
        w.Routes["/api/v1/matches/room-7/record"] = _ => WalletWorld.Ok(Record);
        w.Do(w.Menu.Account_AllTran_ButtonClick);
        w.Step();
        var rows = w.Get(() => w.Overlay<TransactionsPanel>().scrollParent.Children.Where(c => c.ActiveSelf).ToList());
        Assert.Equal(new[] { true, false }, w.Get(() => rows.Select(r => r.Find("Watch")!.ActiveSelf).ToArray()));
        w.Do(() => rows[0].Find("Watch")!.GetComponent<Button>()!.Click());
        w.Step(0.5f);
        Assert.Equal(ReplayScreen.Name, w.Get(() => w.World.Screens.ActiveScreen));
        // Closing it goes back to the menu.
        w.Do(() => w.World.Canvas.FindDeep("ReplayClose")!.GetComponent<Button>()!.Click());
        w.Step(0.5f);
        Assert.Equal("Main", w.Get(() => w.World.Screens.ActiveScreen));
    }

    /// <summary>
    /// "Report" at the replay's verdict raises a support ticket about that match: the contact screen says which
    /// match, the ticket carries its game id, and the ticket screen points back to the replay.
    /// </summary>
    [Fact]
    public void Report_at_the_verdict_raises_a_ticket_about_the_match_and_the_ticket_points_to_its_replay()
    {
        var w = new WalletWorld();
        w.Routes["/api/v1/matches/room-7/record"] = _ => WalletWorld.Ok(Record);
        w.Routes[ContactUsPanel.TicketAddPath] = _ => WalletWorld.Reply(true, new System.Text.Json.Nodes.JsonObject { ["_id"] = "t9" });
        w.Do(() => _ = ReplayLoader.Watch("room-7"));
        w.Step(0.5f);
        w.Do(() => ReplayDirector.InstanceOrNull!.SeekTurn(ReplayDirector.InstanceOrNull.Replay!.TurnCount));
        w.Step(0.2f);
        w.Do(() => w.World.Canvas.FindDeep("ReplayVerdict")!.Find("Report")!.GetComponent<Button>()!.Click());
        w.Step(0.3f);
        Assert.Equal("Main", w.Get(() => w.World.Screens.ActiveScreen));
        var contact = w.Get(() => w.Menu.parentObj.GetComponentInChildren<ContactUsPanel>()!);
        Assert.Equal("About match room-7", w.Get(() => contact.aboutText!.text));
        w.Do(() =>
        {
            contact.issueType.text = "Match";
            contact.subIssueType.text = "A move I did not make";
            contact.issueDetails.text = "Turn 12 moved the wrong token";
            contact.RaiseATicketButttonClick();
        });
        w.Step(0.3f);
        var sent = Assert.Single(w.Calls(ContactUsPanel.TicketAddPath));
        Assert.Equal("room-7", WalletWorld.Field(sent, "gameId"));

        // The ticket screen: "Watch" for the ticket about a match, none for the other.
        var tickets = new System.Text.Json.Nodes.JsonArray(
            new System.Text.Json.Nodes.JsonObject { ["_id"] = "t9", ["subject"] = "Match", ["description"] = "x", ["status"] = "pending", ["gameId"] = "room-7", ["history"] = new System.Text.Json.Nodes.JsonArray() },
            new System.Text.Json.Nodes.JsonObject { ["_id"] = "t8", ["subject"] = "Deposit", ["description"] = "y", ["status"] = "open", ["gameId"] = null, ["history"] = new System.Text.Json.Nodes.JsonArray() });
        foreach (var (index, shown) in new[] { (0, true), (1, false) })
        {
            var screen = w.Get(() => SupportScreens.BuildTicket(w.Menu.parentObj));
            w.Do(() => screen.GenerateList("", index, tickets));
            Assert.Equal(shown, w.Get(() => screen.statusTxt.Node.Parent!.Find("Watch")!.ActiveSelf));
            w.Do(() => screen.Node.Destroy());
        }
    }
}
