/*
 * Checks the leaderboard and friends panels, both reached from the menu's bottom buttons in an
 * EngageWorld with canned replies. Ranks sets the routes, opens the leaderboard and hands back the
 * world and the board, so that a test can read the rows, switch tabs and count the calls made to
 * each path. The friends tests take the code and the invite count from AtMenu and look at the
 * device's clipboard and share list.
 */
using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game.Tests.Engage;

public class LeaderboardTests
{
    /// <summary>
    /// Names count from 1 and pictures from 0, so the first entry is P1 with pic0.png. A null point
    /// leaves the score field out of the entry altogether instead of sending a null.
    /// </summary>
    static JsonArray Entries(string score, params double?[] points) =>
        new(points.Select((p, i) =>
        {
            var o = new JsonObject { ["firstName"] = "P" + (i + 1), ["picture"] = "http://127.0.0.1:5999/pic" + i + ".png" };
            if (p is { } v) o[score] = v;
            return (JsonNode)o;
        }).ToArray());

    /// <summary>
    /// The arrange step runs before the tab is opened, because opening it fetches the daily table.
    /// The 0.2 s step then gives rows and pictures time to appear.
    /// </summary>
    static (EngageWorld W, LeaderBoard Board) Ranks(Action<EngageWorld> arrange)
    {
        var w = new EngageWorld();
        arrange(w);
        w.AtMenu();
        w.Do(() => w.Menu.BottomButtonClick(w.Menu.bottomObj.Single(t => t.Name == "Ranks")));
        w.Step(0.2f);
        return (w, w.Menu.leaderboardPanel.GetComponent<LeaderBoard>()!);
    }

    /// <summary>
    /// Reads a text directly under a row: child 2 is the player's name, 4 the hero label and 5 the
    /// score. The rank and the picture sit one level deeper, under children 0 and 1.
    /// </summary>
    static string Text(Node row, int child) => row.GetChild(child).GetComponent<Text>()!.text;

    [Fact]
    public void A_daily_table_of_five_ranks_heroes_and_gives_trophies_to_the_first_three()
    {
        // The fifth entry has no score field, yet it must still get a row, which reads as zero
        // rupees.
        var (_, board) = Ranks(w => w.Serve(LeaderBoard.DailyPath, EngageWorld.Reply(Entries("dailyTotalPoint", 1840, 1215.5, 960, 410, null))));
        var rows = board.rowParent.Children;
        Assert.Equal(5, rows.Count);
        Assert.Equal(new[] { "Hero 1", "Hero 2", "Hero 3", "Hero 4", "Hero 5" }, rows.Select(r => Text(r, 4)));
        Assert.Equal(new[] { "1", "2", "3", "4", "5" }, rows.Select(r => r.GetChild(0).GetChild(0).GetComponent<Text>()!.text));
        Assert.Equal(new[] { "₹1,840", "₹1,215.50", "₹960", "₹410", "₹0" }, rows.Select(r => Text(r, 5)));
        Assert.Equal("P1", Text(rows[0], 2));
        // Each row has a trophy node at child 6; being active or not is what sets the first three
        // apart.
        Assert.Equal(new[] { true, true, true, false, false }, rows.Select(r => r.GetChild(6).ActiveSelf));
        Assert.NotEqual(rows[0].GetChild(6).GetComponent<Image>()!.Color, rows[1].GetChild(6).GetComponent<Image>()!.Color);
        Assert.False(board.error.Node.ActiveSelf);
    }

    /// <summary>
    /// Failures of any sort give LoadError, even when the refused reply holds an empty list. A
    /// successful reply whose data is an empty list, not a list, or absent gives NoData.
    /// </summary>
    public static TheoryData<string, HttpResult> StatusCases => new()
    {
        { LeaderBoard.LoadError, EngageWorld.Ok(EngageWorld.Reply(new JsonArray(), success: false)) },
        { LeaderBoard.LoadError, EngageWorld.Down() },
        { LeaderBoard.LoadError, new HttpResult { Outcome = HttpOutcome.ProtocolError, Error = "HTTP 500" } },
        { LeaderBoard.NoData, EngageWorld.Ok(EngageWorld.Reply(new JsonArray())) },
        { LeaderBoard.NoData, EngageWorld.Ok(EngageWorld.Reply(new JsonObject())) },
        { LeaderBoard.NoData, EngageWorld.Ok("{\"success\":true}") },
    };

    [Theory]
    [MemberData(nameof(StatusCases))]
    public void A_table_that_cannot_be_shown_says_why_on_the_status_line(string shown, HttpResult reply)
    {
        var (_, board) = Ranks(w => w.P.Routes[LeaderBoard.DailyPath] = _ => reply);
        Assert.True(board.error.Node.ActiveSelf);
        Assert.Equal(shown, board.error.text);
        Assert.Empty(board.rowParent.Children);
    }

    /// <summary>
    /// Monthly points are shown as money, but the referrer table shows its bare number, hence 7
    /// without the rupee sign.
    /// </summary>
    [Theory]
    [InlineData(1, LeaderBoard.MonthlyPath, "monthlyTotalPoint", "₹7")]
    [InlineData(2, LeaderBoard.ReferrerPath, "refrer_amount_total", "7")]
    public void Each_tab_fetches_its_own_table_afresh_and_the_active_tab_does_nothing(int tab, string path, string score, string shown)
    {
        var (w, board) = Ranks(w =>
        {
            // Three daily rows against one on the other tab make leftovers visible: rows not
            // cleared on a switch would give four.
            w.Serve(LeaderBoard.DailyPath, EngageWorld.Reply(Entries("dailyTotalPoint", 5, 4, 3)));
            w.Serve(path, EngageWorld.Reply(Entries(score, 7)));
        });
        w.Do(() => board.OnButtonClick(board.buttons[tab]));
        Assert.Single(w.Calls(path));
        Assert.Equal(shown, Text(board.rowParent.GetChild(0), 5));
        Assert.Single(board.rowParent.Children);
        // Tapping the tab already open must not fetch, so the path still has a single call.
        w.Do(() => board.OnButtonClick(board.buttons[tab]));
        Assert.Single(w.Calls(path));
        w.Do(() => board.OnButtonClick(board.buttons[0]));
        // The first daily call came from opening the panel and the second from coming back, so
        // tables are not reused between visits.
        Assert.Equal(2, w.Calls(LeaderBoard.DailyPath).Count);
        Assert.Equal(3, board.rowParent.ChildCount);
        // The header goes out even without a token, which leaves just the scheme and a blank.
        Assert.Equal("Bearer ", w.Calls(path)[0].Headers["Authorization"]);
    }

    [Fact]
    public void Pictures_come_from_each_entry_and_a_failed_picture_leaves_the_row_as_it_was()
    {
        var (w, board) = Ranks(w =>
        {
            w.Serve(LeaderBoard.DailyPath, EngageWorld.Reply(Entries("dailyTotalPoint", 5, 4)));
            w.P.Routes["/pic0.png"] = _ => new HttpResult { Outcome = HttpOutcome.Success, Bytes = new byte[] { 1, 2, 3 } };
            w.P.Routes["/pic1.png"] = _ => EngageWorld.Down();
        });
        // The image node is nested two levels down in the row. It keeps a null Picture when its
        // download fails, and the row itself stays.
        Image Picture(int i) => board.rowParent.GetChild(i).GetChild(1).GetChild(0).GetComponent<Image>()!;
        Assert.Equal(new byte[] { 1, 2, 3 }, Picture(0).Picture);
        Assert.Null(Picture(1).Picture);
    }

    [Fact]
    public void The_friends_panel_shows_the_code_and_count_and_copies_the_code()
    {
        var w = new EngageWorld().AtMenu("AB12CD", "3");
        w.Do(() => w.Menu.BottomButtonClick(w.Menu.bottomObj.Single(t => t.Name == "Friends")));
        var friends = w.Menu.friendsPanel.GetComponent<Friends>()!;
        Assert.Equal("Invited 3 friend(s)", friends.referCount.text);
        Assert.Equal("AB12CD", friends.referCode.text);
        Assert.True(friends.gameFriendsPanel.ActiveSelf);
        // Selecting the third button swaps the two panels, so showing one must also hide the
        // other.
        w.Do(() => friends.OnButtonClick(friends.buttons[2]));
        Assert.True(friends.inviteFriendsPanel.ActiveSelf);
        Assert.False(friends.gameFriendsPanel.ActiveSelf);

        w.Do(friends.CopyTextToClipboardOnClick);
        Assert.Equal("AB12CD", w.Device.Clipboard);
        Assert.True(friends.popup.ActiveSelf);
        // The copied notice has to hide itself within 1.5 s, without a tap.
        w.Step(1.5f);
        Assert.False(friends.popup.ActiveSelf);

        w.Do(friends.Refer_ShareVia_ButtonClick);
        var (subject, text) = Assert.Single(w.Device.Shared);
        Assert.Equal("Check out this game!", subject);
        // Only the end of the message is fixed, so the wording before the code can change without
        // breaking this test.
        Assert.EndsWith("use this referral code :AB12CD", text);
    }

    [Fact]
    public void A_player_without_a_code_copies_nothing_and_sees_no_notice()
    {
        var w = new EngageWorld().AtMenu("", "0");
        w.Do(() => w.Menu.BottomButtonClick(w.Menu.bottomObj.Single(t => t.Name == "Friends")));
        var friends = w.Menu.friendsPanel.GetComponent<Friends>()!;
        // A known value is put in first, so that overwriting the clipboard with an empty code
        // would be noticed.
        w.Device.Clipboard = "before";
        w.Do(friends.CopyTextToClipboardOnClick);
        Assert.Equal("before", w.Device.Clipboard);
        Assert.False(friends.popup.ActiveSelf);
    }
}
