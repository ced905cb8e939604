/*
 * Covers the support screens opened from the menu: raising a ticket, listing tickets and replying
 * to them, and the help centre. Contact and Tickets open a panel through the menu's own buttons
 * and return it, and the tests then fill its fields and call its click handlers inside Do.
 * Requests are checked through the recorded calls, with FileSpy adding the uploaded file. Messages
 * expire with game time, so tests call Step before expecting them to be hidden.
 */
using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game.Tests.Engage;

public class SupportTests
{
    /// <summary>
    /// Gives one fixed answer to permission checks and merely notes each request, so asking never
    /// turns a refusal into a grant.
    /// </summary>
    sealed class Permissions(bool granted) : IPhonePermissions
    {
        public List<string> Requested { get; } = new();
        public bool HasUserAuthorizedPermission(string permission) => granted;
        public void RequestUserPermission(string permission) => Requested.Add(permission);
    }

    /// <summary>Remembers the file part of multipart posts, which the recording stand-in does not keep.</summary>
    sealed class FileSpy(IHttp inner) : IHttp
    {
        public List<(string Field, string Name, byte[] Bytes)> Files { get; } = new();
        public Task<HttpResult> Get(string url, IReadOnlyDictionary<string, string>? headers = null) => inner.Get(url, headers);
        public Task<HttpResult> PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, IReadOnlyDictionary<string, string>? headers = null) => inner.PostForm(url, fields, headers);
        public Task<HttpResult> PostMultipart(string url, IEnumerable<KeyValuePair<string, string>> fields, string fileField, string fileName, byte[] file, string mime, IReadOnlyDictionary<string, string>? headers = null)
        {
            // The file is noted first and the post then passed on, so the inner recorder still
            // lists the call and supplies the reply.
            Files.Add((fileField, fileName, file));
            return inner.PostMultipart(url, fields, fileField, fileName, file, mime, headers);
        }
        public Task<HttpResult> PostJson(string url, string json, IReadOnlyDictionary<string, string>? headers = null) => inner.PostJson(url, json, headers);
        public Task<HttpResult> GetImage(string url) => inner.GetImage(url);
    }

    /// <summary>
    /// Opens the contact panel through the account help button and sets the three fields directly.
    /// Nothing is sent until the test clicks, and empty strings leave a field missing on purpose.
    /// </summary>
    static ContactUsPanel Contact(EngageWorld w, string issue, string sub, string details)
    {
        var panel = w.Do(() => { w.Menu.Account_Help_ButtonClick(); return w.Menu.parentObj.GetComponentInChildren<ContactUsPanel>()!; });
        panel.issueType.text = issue;
        panel.subIssueType.text = sub;
        panel.issueDetails.text = details;
        return panel;
    }

    /// <summary>
    /// Fields are checked in the order issue, sub-issue, details, and the first gap wins: the
    /// second case has the later two filled and still reports the issue.
    /// </summary>
    [Theory]
    [InlineData("", "", "", ContactUsPanel.NoIssue)]
    [InlineData("", "x", "y", ContactUsPanel.NoIssue)]
    [InlineData("Deposit", "", "", ContactUsPanel.NoSubIssue)]
    [InlineData("Deposit", "UPI", "", ContactUsPanel.NoDetails)]
    public void The_first_missing_field_is_named_and_nothing_is_sent(string issue, string sub, string details, string shown)
    {
        var w = new EngageWorld().AtMenu();
        var panel = Contact(w, issue, sub, details);
        // Checked before the click so that the visible message afterwards is known to come from
        // it.
        Assert.False(panel.message.Node.ActiveSelf);
        w.Do(panel.RaiseATicketButttonClick);
        Assert.True(panel.message.Node.ActiveSelf);
        Assert.Equal(shown, panel.message.text);
        Assert.Empty(w.Calls(ContactUsPanel.TicketAddPath));
    }

    [Fact]
    public void A_ticket_with_a_picture_carries_the_file_named_after_the_player_and_a_second_send_is_refused()
    {
        var w = new EngageWorld();
        var spy = new FileSpy(w.P.Http);
        // The services are replaced before AtMenu so that the panel's requests pass through the
        // spy. Device and Config are carried over, since the world still needs the same ones.
        w.World.Services = new NullServices { Http = spy, Device = w.World.Services.Device, Config = w.World.Services.Config };
        w.Serve(ContactUsPanel.TicketAddPath, EngageWorld.Reply(new JsonObject()));
        w.AtMenu();
        // A fresh name in the temp folder keeps parallel runs from touching each other's picture;
        // the finally block removes it even when an assertion fails.
        var picture = Path.Combine(Path.GetTempPath(), "ticket-" + Guid.NewGuid().ToString("N") + ".jpg");
        File.WriteAllBytes(picture, new byte[] { 0xFF, 0xD8, 0xFF, 1, 2 });
        try
        {
            var panel = Contact(w, "Deposit", "UPI", "Paid, not credited");
            // Hands the path over directly, as if a picture had been picked, and the preview must
            // then become visible.
            w.Do(() => panel.GetImagePath(picture));
            Assert.True(panel.screenShotImg.Node.ActiveSelf);
            w.Do(panel.RaiseATicketButttonClick);
            var post = Assert.Single(w.Calls(ContactUsPanel.TicketAddPath));
            Assert.Equal("MULTIPART", post.Method);
            // The whole list is compared in order, so adding, renaming or moving a form field
            // breaks this check.
            Assert.Equal(new[] { "subject=Deposit", "description=Paid, not credited" }, post.Fields.Select(f => f.Key + "=" + f.Value));
            var (field, name, bytes) = Assert.Single(spy.Files);
            // The upload is named from the player, p1, plus Ticket.jpg; the name of the temp file
            // must not reach the server.
            Assert.Equal(("file", "p1Ticket.jpg"), (field, name));
            Assert.Equal(5, bytes.Length);
            Assert.Equal(ContactUsPanel.Sent, panel.message.text);
            Assert.True(panel.ticketReceiveDialog.ActiveSelf);
            Assert.True(panel.isSend);

            // After a successful send isSend is true, so another click only changes the message
            // and the path keeps its single call.
            w.Do(panel.RaiseATicketButttonClick);
            Assert.Equal(ContactUsPanel.AlreadySent, panel.message.text);
            Assert.Single(w.Calls(ContactUsPanel.TicketAddPath));
        }
        finally { File.Delete(picture); }
    }

    [Fact]
    public void A_ticket_without_a_picture_is_a_plain_form_and_a_refusal_changes_nothing()
    {
        var w = new EngageWorld();
        w.Serve(ContactUsPanel.TicketAddPath, EngageWorld.Reply(null, success: false));
        w.AtMenu();
        var panel = Contact(w, "Deposit", "UPI", "x");
        w.Do(panel.RaiseATicketButttonClick);
        // With no picture chosen the ticket goes out through PostForm, recorded as POST, where one
        // with a picture is recorded as MULTIPART.
        Assert.Equal("POST", Assert.Single(w.Calls(ContactUsPanel.TicketAddPath)).Method);
        // A refused ticket must not set isSend, because that flag would block the player from
        // trying again.
        Assert.False(panel.isSend);
        Assert.False(panel.ticketReceiveDialog.ActiveSelf);
        Assert.False(panel.message.Node.ActiveSelf);
    }

    [Fact]
    public void Without_the_storage_permission_the_picker_stays_shut_and_the_permission_is_asked_for()
    {
        var w = new EngageWorld().AtMenu();
        var panel = Contact(w, "", "", "");
        var permissions = new Permissions(false);
        // Swapped in before the click, since PlusButtonClick asks this object whether storage may
        // be read.
        panel.permissions = permissions;
        w.Do(panel.PlusButtonClick);
        // The comparison covers the full list, so exactly one request for that one permission is
        // expected.
        Assert.Equal(new[] { ContactUsPanel.ReadStorage }, permissions.Requested);
        Assert.True(panel.message.Node.ActiveSelf);
        Assert.Equal(ContactUsPanel.NeedStorage, panel.message.text);
        Assert.False(panel.screenShotImg.Node.ActiveSelf);
        // The notice about the missing permission hides itself within 1.5 s.
        w.Step(1.5f);
        Assert.False(panel.message.Node.ActiveSelf);
    }

    /// <summary>
    /// Builds one ticket as the backend lists it. Subject and description derive from the id, so
    /// ticket a reads "S a" and "D a", and leaving out the history pairs gives an empty array.
    /// </summary>
    static JsonObject Ticket(string id, string status, params (string From, string Reply)[] history) => new()
    {
        ["_id"] = id, ["subject"] = "S " + id, ["description"] = "D " + id, ["status"] = status,
        ["history"] = new JsonArray(history.Select(h => (JsonNode)new JsonObject { ["from"] = h.From, ["reply"] = h.Reply }).ToArray()),
    };

    /// <summary>
    /// Serves the given tickets, opens the report list and steps 0.1 s so the rows can be built. A
    /// JSON node can have only one parent, so a ticket object cannot be passed to two lists.
    /// </summary>
    static (EngageWorld W, TicketListPanel List) Tickets(params JsonObject[] tickets)
    {
        var w = new EngageWorld();
        w.Serve(TicketListPanel.TicketsPath, EngageWorld.Reply(new JsonArray(tickets.Select(t => (JsonNode)t).ToArray())));
        w.AtMenu();
        var list = w.Do(() => { w.Menu.Account_Report_ButtonClick(); return w.Menu.parentObj.GetComponentInChildren<TicketListPanel>()!; });
        w.Step(0.1f);
        return (w, list);
    }

    /// <summary>
    /// Clicks the status button, child 3 of the row. An earlier ticket page may still be open under
    /// the same parent, so the last one found is the page just opened.
    /// </summary>
    static TicketStatus OpenTicket(EngageWorld w, TicketListPanel list, int index)
    {
        w.Do(() => list.scrollParent.GetChild(index).GetChild(3).GetComponent<Button>()!.Click());
        return w.Menu.parentObj.GetComponentsInChildren<TicketStatus>().Last();
    }

    /// <summary>
    /// In each history box child 0 names the sender and child 1 holds the text.
    /// </summary>
    static IEnumerable<string> Replies(TicketStatus t) => t.contentObj.Children.Select(b => b.GetChild(1).GetComponent<Text>()!.text);

    [Fact]
    public void The_list_colours_each_status_and_a_pending_ticket_without_answers_waits()
    {
        // The fourth status arrives with quotes around it and is not one of the known ones: it
        // must read Weird, with the quotes gone and a capital letter. Its colour is not pinned
        // down, so only the first three rows are compared.
        var (w, list) = Tickets(Ticket("a", "pending"), Ticket("b", "open", ("player", "hello"), ("support", "hi there")), Ticket("c", "close"), Ticket("d", "\"weird\""));
        var rows = list.scrollParent.Children;
        Assert.Equal(new[] { "Pending", "Open", "Close", "Weird" }, rows.Select(r => r.GetChild(3).Find("Label")!.GetComponent<Text>()!.text));
        Assert.Equal(new[] { list.pendingColor, list.openColor, list.closeColor }, rows.Take(3).Select(r => r.GetChild(3).GetComponent<Image>()!.Color));
        Assert.Equal("S a", rows[0].GetChild(1).GetComponent<Text>()!.text);
        Assert.Equal("D a", rows[0].GetChild(2).GetComponent<Text>()!.text);

        var pending = OpenTicket(w, list, 0);
        Assert.Equal("Status : Pending", pending.statusTxt.text);
        // With no history a pending ticket shows a single box holding the waiting text, and a
        // reply can still be written.
        Assert.Equal(new[] { TicketStatus.WaitForAnswer }, Replies(pending));
        Assert.True(pending.replayButton.Node.ActiveSelf);
        Assert.Contains(pending.Node, w.Menu.screenObj);

        var open = OpenTicket(w, list, 1);
        Assert.Equal(new[] { "hello", "hi there" }, Replies(open));
        Assert.Equal(new[] { "Player", "Support" }, open.contentObj.Children.Select(b => b.GetChild(0).GetComponent<Text>()!.text));
        // The page keeps the id of the ticket it was opened for, as a reply has to name its
        // ticket.
        Assert.Equal("b", open._sendindId);
    }

    [Fact]
    public void A_closed_ticket_offers_no_reply_and_no_waiting_box()
    {
        var (w, list) = Tickets(Ticket("c", "close"));
        var closed = OpenTicket(w, list, 0);
        Assert.Equal("Status : Close", closed.statusTxt.text);
        // The history is empty here too, but the waiting box belongs to tickets that can still be
        // answered, so a closed one shows none.
        Assert.False(closed.replayButton.Node.ActiveSelf);
        Assert.Empty(closed.contentObj.Children);
    }

    [Fact]
    public void No_tickets_says_so_and_a_failed_load_keeps_waiting()
    {
        // An empty list that loaded properly says there are no tickets and hides the scroll area.
        var (_, empty) = Tickets();
        Assert.Equal(TicketListPanel.NoTickets, empty.noTicketText.text);
        Assert.False(empty.scrollObj.ActiveSelf);

        var w = new EngageWorld();
        // A failed call must not claim that there are no tickets, so the waiting text stays.
        w.P.Routes[TicketListPanel.TicketsPath] = _ => EngageWorld.Down();
        w.AtMenu();
        var list = w.Do(() => { w.Menu.Account_Report_ButtonClick(); return w.Menu.parentObj.GetComponentInChildren<TicketListPanel>()!; });
        Assert.Equal(TicketListPanel.Waiting, list.noTicketText.text);
    }

    /// <summary>
    /// Only a truly empty text is refused. Three blanks count as a reply and are sent untrimmed, as
    /// the expected history field shows.
    /// </summary>
    [Theory]
    [InlineData("   ", true)]
    [InlineData("Thanks", true)]
    [InlineData("", false)]
    public void A_reply_is_sent_unless_it_is_empty(string text, bool sent)
    {
        var (w, list) = Tickets(Ticket("a", "open"));
        w.Serve(TicketStatus.ReplyPath, EngageWorld.Reply(new JsonObject()));
        var ticket = OpenTicket(w, list, 0);
        // The reply form is opened before its text is set, in the order a player would do it.
        w.Do(ticket.OnReplayButtonClick);
        ticket.issueDetails.text = text;
        w.Do(ticket.SendTicketButtonClick);
        var calls = w.Calls(TicketStatus.ReplyPath);
        Assert.Equal(sent ? 1 : 0, calls.Count);
        Assert.True(ticket.message.Node.ActiveSelf);
        Assert.Equal(sent ? ContactUsPanel.Sent : ContactUsPanel.NoDetails, ticket.message.text);
        Assert.Equal(sent, ticket.ticketReceiveDialog.ActiveSelf);
        // The ticket's current status is sent back with the reply text and the ticket id, in that
        // order.
        if (sent) Assert.Equal(new[] { "status=open", "history=" + text, "id=a" }, calls[0].Fields.Select(f => f.Key + "=" + f.Value));
        // Either message, sent or missing details, has to be gone after 2 s.
        w.Step(2f);
        Assert.False(ticket.message.Node.ActiveSelf);
        // What follows needs a reply that went out, so the refused case ends here.
        if (!sent) return;

        w.Do(ticket.SendTicketButtonClick);
        Assert.Equal(ContactUsPanel.AlreadySent, ticket.message.text);
        Assert.Single(w.Calls(TicketStatus.ReplyPath));
        // Closing must both destroy the page and take it off the menu's screen list; a stale entry
        // would leave the menu holding a dead node.
        w.Do(ticket.ClosePopupButtonClick);
        Assert.True(ticket.IsDestroyed);
        Assert.DoesNotContain(ticket.Node, w.Menu.screenObj);
    }

    /// <summary>
    /// Topic numbers start at 1. The title doubles as the key into helpPages, so it has to match
    /// the topic's spelling letter for letter.
    /// </summary>
    [Theory]
    [InlineData(1, "General & Account")]
    [InlineData(5, "Withdrawls")]
    [InlineData(6, "VIP Memebership")]
    [InlineData(7, "Responsible Play")]
    public void A_help_topic_opens_its_page_over_the_menu(int no, string title)
    {
        var w = new EngageWorld().AtMenu();
        // The help centre names only this game's topics; each page carries the text the backend serves.
        Assert.DoesNotContain(HelpCenterPanel.Topics, t => t is "Rummy" or "Carrom" or "Chess" or "Poker" or "Fantasy Cricket" or "Snakes & Ladders");
        // Set before the topic is opened, because the page takes its body from this dictionary.
        w.Do(() => DataManager.Instance.helpPages[title] = "How " + title + " works.");
        var help = w.Do(() => { w.Menu.OpenHelpCenter(); return w.Menu.parentObj.GetComponentInChildren<HelpCenterPanel>()!; });
        var page = w.Do(() => help.SubButtonClick(no))!;
        Assert.Equal(title, page.titleTxt.text);
        Assert.Equal("How " + title + " works.", page.middleTxt.text);
        Assert.Contains(page.Node, w.Menu.screenObj);
        // The topic page lies on top of the help centre, so both are on the screen list until Back
        // removes the page.
        Assert.Contains(help.Node, w.Menu.screenObj);
        w.Do(page.BackButtonClick);
        Assert.DoesNotContain(page.Node, w.Menu.screenObj);
        // A number one past the last topic gives null instead of a page.
        Assert.Null(w.Do(() => help.SubButtonClick(HelpCenterPanel.Topics.Length + 1)));
    }

    /// <summary>
    /// Null stands for no entry at all, the other two for an entry with nothing to read; each must
    /// fall back to the page's own body.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void A_help_topic_the_backend_has_no_text_for_shows_the_pages_own_body(string? served)
    {
        var w = new EngageWorld().AtMenu();
        w.Do(() =>
        {
            // Cleared first so that no text already stored for Deposits can hide the missing one.
            DataManager.Instance.helpPages.Clear();
            if (served != null) DataManager.Instance.helpPages["Deposits"] = served;
        });
        var help = w.Do(() => { w.Menu.OpenHelpCenter(); return w.Menu.parentObj.GetComponentInChildren<HelpCenterPanel>()!; });
        var page = w.Do(() => help.SubButtonClick(4))!;
        // The wait shows that the fallback is the lasting text and not a notice that later gives
        // way to something else.
        w.Step(5f);
        Assert.Equal("Deposits", page.titleTxt.text);
        Assert.Equal(HelpCenterPanel.TopicBody, page.middleTxt.text);
    }

    [Fact]
    public void Every_help_topic_s_label_starts_clear_of_its_icon()
    {
        var w = new EngageWorld().AtMenu();
        var help = w.Do(() => { w.Menu.OpenHelpCenter(); return w.Menu.parentObj.GetComponentInChildren<HelpCenterPanel>()!; });
        for (var no = 1; no <= HelpCenterPanel.Topics.Length; no++)
        {
            var topic = w.Do(() => help.Node.Find("Topic" + no)!);
            // WorldRect returns the lower and upper corners; the icon's right edge is needed here
            // and the label's left edge below.
            var (_, iconMax) = w.Do(() => topic.Find("Icon")!.WorldRect);
            var (labelMin, _) = w.Do(() => topic.Find("Label")!.WorldRect);
            // Touching edges are allowed, so a label starting exactly where the icon ends passes.
            // The message names the topic, whose index is one below its number.
            Assert.True(labelMin.X >= iconMax.X, $"{HelpCenterPanel.Topics[no - 1]}: label from {labelMin.X}, icon to {iconMax.X}");
        }
    }
}
