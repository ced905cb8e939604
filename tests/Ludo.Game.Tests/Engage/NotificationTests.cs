/*
 * Covers the notification list, the red dot on the menu and the logging of push messages. Open
 * serves a list, loads the menu and opens the panel, so the list is fetched twice: once by the
 * menu for its dot and once by the panel for its rows. The rows are held both as nodes under the
 * panel's scrollParent and as entries in the menu's notiBarManages, and the tests check that the
 * two stay in step. Later replies are changed by serving the same path again.
 */
using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game.Tests.Engage;

public class NotificationTests
{
    static JsonNode Note(string title, string message = "m", string url = "", string image = "") =>
        new JsonObject { ["title"] = title, ["message"] = message, ["url"] = url, ["imageUrl"] = image };

    static string List(params JsonNode[] notes) => EngageWorld.Reply(new JsonArray(notes));

    /// <summary>
    /// The panel is read from its static Instance in the same run as the click that opens it; the
    /// extra step then lets its list load.
    /// </summary>
    static (EngageWorld W, NotificationListPanel Panel) Open(params JsonNode[] notes)
    {
        var w = new EngageWorld();
        w.Serve(NotificationListPanel.ListPath, List(notes));
        w.AtMenu();
        var panel = w.Do(() => { w.Menu.Top_Notification_ButtonClick(); return NotificationListPanel.Instance!; });
        w.Step(0.1f);
        return (w, panel);
    }

    /// <summary>
    /// The limit is inclusive: 65 characters are shown whole, while 66 become the first 65 plus
    /// three dots, 68 in all.
    /// </summary>
    [Theory]
    [InlineData(65, 65, false)]
    [InlineData(66, 65, true)]
    public void Long_titles_are_cut_at_65_characters(int length, int kept, bool dots)
    {
        var title = new string('t', length);
        var (w, _) = Open(Note(title));
        var shown = w.Menu.notiBarManages[0].titleTxt.text;
        Assert.Equal(title[..kept] + (dots ? "..." : ""), shown);
    }

    /// <summary>
    /// Works like the title limit, but at 110: a message of 111 characters shows 110 plus the dots.
    /// </summary>
    [Theory]
    [InlineData(110, 110, false)]
    [InlineData(111, 110, true)]
    public void Long_messages_are_cut_at_110_characters(int length, int kept, bool dots)
    {
        var message = new string('m', length);
        var (w, _) = Open(Note("t", message));
        Assert.Equal(message[..kept] + (dots ? "..." : ""), w.Menu.notiBarManages[0].middleTitleTxt.text);
    }

    [Fact]
    public void The_list_joins_the_open_screens_shows_the_rows_with_quotes_removed_and_loads_pictures_from_the_backend()
    {
        // Only the first note has quotes and a picture. The space in the picture's name is there
        // to test the escaping of the address.
        var (w, panel) = Open(Note("Say \"hi\"", "A \"big\" day", image: "promo 1.png"), Note("Two"));
        Assert.Contains(panel.Node, w.Menu.screenObj);
        Assert.Equal(2, panel.scrollParent.ChildCount);
        Assert.Equal("Say hi", w.Menu.notiBarManages[0].titleTxt.text);
        Assert.Equal("A big day", w.Menu.notiBarManages[0].middleTitleTxt.text);
        Assert.True(panel.clearBtn.Node.ActiveSelf);
        Assert.True(panel.scrollObj.ActiveSelf);
        Assert.Equal("", panel.noNotificationText.text);
        Assert.True(w.Menu.notificationRedDot!.ActiveSelf);
        // IMAGE is the method name under which the recorder keeps picture requests. The bare file
        // name has to come out under the backend's files path, with its space as %20.
        Assert.Contains(w.P.Http.Requests, r => r.Method == "IMAGE" && r.Url == "http://127.0.0.1:5999/api/v1/files/promo%201.png");

        w.Do(panel.BackButtonClick);
        // Closing must also take the panel's node off the menu's list of open screens, not only
        // destroy it.
        Assert.DoesNotContain(panel.Node, w.Menu.screenObj);
        Assert.True(panel.IsDestroyed);
    }

    [Fact]
    public void A_row_opens_its_link_and_a_row_without_one_only_clicks()
    {
        var (w, panel) = Open(Note("a"), Note("b", url: "https://example.com/offer"));
        w.Do(() => panel.scrollParent.GetChild(0).GetComponent<Button>()!.Click());
        Assert.Empty(w.Device.OpenedUrls);
        w.Do(() => panel.scrollParent.GetChild(1).GetComponent<Button>()!.Click());
        Assert.Equal(new[] { "https://example.com/offer" }, w.Device.OpenedUrls);
    }

    [Fact]
    public void Expanding_a_second_row_collapses_the_first_and_the_rows_grow_to_fit()
    {
        var (w, _) = Open(Note("a"), Note("b"), Note("c"));
        var rows = w.Menu.notiBarManages;
        w.Do(rows[0].MoreButtonClick);
        Assert.True(rows[0].moreObj.ActiveSelf);
        // The open row's height is kept as the measure: the second row must reach exactly this
        // height, and the first must fall below it again.
        var tall = rows[0].Node.Size.Y;
        Assert.True(tall > rows[1].Node.Size.Y);
        w.Do(rows[1].MoreButtonClick);
        // Two rows change size at once here, so the world gets a little more time before the
        // heights are compared.
        w.Step(0.1f);
        Assert.False(rows[0].moreObj.ActiveSelf);
        Assert.True(rows[1].moreObj.ActiveSelf);
        Assert.Equal(tall, rows[1].Node.Size.Y);
        Assert.True(rows[0].Node.Size.Y < tall);
        Assert.True(rows.All(r => r.isFitting));
        // Only the folded rows offer their down arrow; the open one has its up arrow instead.
        Assert.Equal(new[] { true, false, true }, rows.Select(r => r.Node.Find("More")!.ActiveSelf));
    }

    [Fact]
    public void Clearing_all_reloads_the_list_which_then_says_there_is_none_and_hides_the_dot()
    {
        var (w, panel) = Open(Note("a"), Note("b"));
        w.Serve(NotificationListPanel.ClearAllPath, EngageWorld.Reply(new JsonObject()));
        // The empty list is served after Open, so the panel starts with two rows, and before the
        // clear, so the reload that follows finds none.
        w.Serve(NotificationListPanel.ListPath, List());
        w.Do(panel.Cleat_Notification_Button);
        w.Step(0.1f);
        var clear = Assert.Single(w.Calls(NotificationListPanel.ClearAllPath));
        Assert.Equal("POST", clear.Method);
        Assert.Empty(clear.Fields);
        Assert.Equal(NotificationListPanel.NoNotifications, panel.noNotificationText.text);
        Assert.Empty(panel.scrollParent.Children);
        Assert.False(panel.scrollObj.ActiveSelf);
        Assert.False(w.Menu.notificationRedDot!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refused_or_failed_clear_changes_nothing_on_screen(bool transport)
    {
        var (w, panel) = Open(Note("a"));
        // Covers two ways to fail: no connection, which is logged once, and an answer with success
        // set to false, which logs no such line.
        w.P.Routes[NotificationListPanel.ClearAllPath] = _ => transport ? EngageWorld.Down() : EngageWorld.Ok(EngageWorld.Reply(null, success: false));
        w.Do(panel.Cleat_Notification_Button);
        Assert.Single(panel.scrollParent.Children);
        Assert.Equal(transport ? 1 : 0, w.LogCount("Notification Clear Error : Connection refused"));
        // Both list calls come from opening the panel; a third would mean that the failed clear
        // had reloaded the list.
        Assert.Equal(2, w.Calls(NotificationListPanel.ListPath).Count);
    }

    [Fact]
    public void Loading_again_replaces_the_rows_rather_than_adding_to_them()
    {
        var (w, panel) = Open(Note("a"), Note("b"));
        w.Do(panel.Getnotification);
        Assert.Equal(2, panel.scrollParent.ChildCount);
        // Both the nodes and the menu's own list must be emptied before refilling; rows left over
        // in either would make it four.
        Assert.Equal(2, w.Menu.notiBarManages.Count);
    }

    [Fact]
    public void The_menu_dot_follows_the_list_and_a_failed_load_leaves_it_alone()
    {
        var w = new EngageWorld();
        w.Serve(NotificationListPanel.ListPath, List(Note("a")));
        w.AtMenu();
        Assert.True(w.Menu.notificationRedDot!.ActiveSelf);
        // The dot is lit when the load fails, so it shows that a failure is not taken for an empty
        // list. Only the answered empty list further down puts it out.
        w.P.Routes[NotificationListPanel.ListPath] = _ => EngageWorld.Down();
        w.Do(() => _ = w.Menu.Getnotification());
        Assert.True(w.Menu.notificationRedDot.ActiveSelf);
        w.Serve(NotificationListPanel.ListPath, List());
        w.Do(() => _ = w.Menu.Getnotification());
        Assert.False(w.Menu.notificationRedDot.ActiveSelf);
    }

    [Fact]
    public void An_empty_list_says_so_and_a_failed_load_keeps_waiting()
    {
        var (_, empty) = Open();
        Assert.Equal(NotificationListPanel.NoNotifications, empty.noNotificationText.text);
        Assert.False(empty.clearBtn.Node.ActiveSelf);

        var w = new EngageWorld();
        // With no answer the panel cannot know whether there are notes, so it keeps the waiting
        // text and does not claim that there are none.
        w.P.Routes[NotificationListPanel.ListPath] = _ => EngageWorld.Down();
        w.AtMenu();
        var panel = w.Do(() => { w.Menu.Top_Notification_ButtonClick(); return NotificationListPanel.Instance!; });
        Assert.Equal(NotificationListPanel.PleaseWait, panel.noNotificationText.text);
        Assert.False(panel.scrollObj.ActiveSelf);
    }

    /// <summary>
    /// Lets a test raise the push events by hand; raising one with no listener does nothing.
    /// </summary>
    sealed class FakePush : IPushMessaging
    {
        public event Action<string>? TokenReceived;
        public event Action<string>? MessageReceived;
        public void Token(string t) => TokenReceived?.Invoke(t);
        public void Message(string from) => MessageReceived?.Invoke(from);
    }

    [Fact]
    public void Push_tokens_and_messages_are_only_logged_and_the_token_never_is()
    {
        var w = new EngageWorld();
        var push = new FakePush();
        w.World.Run(() =>
        {
            var node = w.World.PersistentRoot.AddChild("Push");
            // The fake is assigned in the same run that adds the component, before the world steps
            // on and before either event is raised.
            node.AddComponent<NotificationF>().push = push;
        });
        w.Step(0.05f);
        // Taken once the world has settled, so any request caused by the token or the message
        // would show up as a difference.
        var requests = w.P.Http.Requests.Count;
        push.Token("secret-registration-token");
        push.Message("sender-42");
        w.Step(0.05f);
        Assert.Equal(1, w.LogCount("Recevied Reg Token : "));
        // The log gets the label but not the token's text, so the label and the token are counted
        // separately.
        Assert.Equal(0, w.LogCount("secret-registration-token"));
        Assert.Equal(1, w.LogCount("Recevied a new Message From : sender-42"));
        Assert.Equal(requests, w.P.Http.Requests.Count);
    }
}
