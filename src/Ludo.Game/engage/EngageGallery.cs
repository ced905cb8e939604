/*
 * Registers named picture states of the engagement screens, each built from canned replies. Add
 * gives the world fresh services with its own SampleHttp, then runs the state's arrange step. That
 * step fills in replies by path, opens the main menu through Menu and drives the screens with the
 * same click methods the player's taps use. Replies go in before the screen that asks for them
 * opens, and short frames or advances run where a screen must be ready before the next click.
 */
using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>Picture states of the leaderboard, friends, referral, notification, support and connectivity screens, with sample data and no network.</summary>
public static class EngageGallery
{
    /// <summary>Answers by path with the sample replies of one picture; anything else is refused.</summary>
    sealed class SampleHttp : IHttp
    {
        /// <summary>
        /// Keyed by the path alone, such as the value of ContactUsPanel.TicketAddPath, with no host
        /// or query.
        /// </summary>
        public readonly Dictionary<string, string> Replies = new();
        static Task<HttpResult> Ok(string text) => Task.FromResult(new HttpResult { Outcome = HttpOutcome.Success, Text = text });

        Task<HttpResult> Answer(string url)
        {
            // The address must be absolute, or the Uri constructor throws. Host and query are
            // dropped, so the reply doesn't depend on the configured server.
            var path = new Uri(url).AbsolutePath;
            // An unknown path still counts as a successful HTTP call; the refusal is in the body,
            // so screens take their refused-reply route and not their network-error one.
            return Ok(Replies.TryGetValue(path, out var r) ? r : "{\"success\":false}");
        }

        /// <summary>
        /// The verb, headers and fields play no part: a GET and a POST to one path get the same
        /// reply.
        /// </summary>
        public Task<HttpResult> Get(string url, IReadOnlyDictionary<string, string>? headers = null) => Answer(url);
        public Task<HttpResult> PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, IReadOnlyDictionary<string, string>? headers = null) => Answer(url);
        public Task<HttpResult> PostMultipart(string url, IEnumerable<KeyValuePair<string, string>> fields, string fileField, string fileName, byte[] file, string mime, IReadOnlyDictionary<string, string>? headers = null) => Answer(url);
        public Task<HttpResult> PostJson(string url, string json, IReadOnlyDictionary<string, string>? headers = null) => Answer(url);
        /// <summary>A banner's artwork for a sample banner's address; nothing for any other picture.</summary>
        public Task<HttpResult> GetImage(string url) => Task.FromResult(url == BannerArt
            ? new HttpResult { Outcome = HttpOutcome.Success, Bytes = SamplePicture.Banner() }
            : new HttpResult { Outcome = HttpOutcome.Success, Text = "" });
    }

    /// <summary>
    /// Ties Banners to GetImage, which compares the whole address; a banner with any other address
    /// would get no artwork.
    /// </summary>
    const string BannerArt = "https://example.com/banners/weekend-offer.png";

    /// <summary>
    /// Wraps the data in the success envelope. The node must be newly built, since a JsonNode that
    /// already has a parent can't be attached to another.
    /// </summary>
    static string Reply(JsonNode data) => new JsonObject { ["success"] = true, ["data"] = data }.ToJsonString();

    static readonly string[] Names = { "Priya", "Rohan", "Meera", "Arjun", "Kavya", "Vikram", "Ananya" };

    /// <summary>
    /// The score argument is the JSON field name the points go under. Rows keep the order given and
    /// take names in turn: 1840 goes to Priya, 1215.5 to Rohan, and an eighth row would start again
    /// at Priya.
    /// </summary>
    static string Winners(string score, params double[] points) =>
        Reply(new JsonArray(points.Select((p, i) => (JsonNode)new JsonObject { ["firstName"] = Names[i % Names.Length], ["picture"] = "", [score] = p }).ToArray()));

    /// <summary>
    /// Only a "fullscreen" banner carries an image address; the other types get an empty one.
    /// </summary>
    static string Banners(params (string Location, string Type)[] banners) =>
        Reply(new JsonArray(banners.Select(b => (JsonNode)new JsonObject
        {
            ["status"] = "active", ["location"] = b.Location, ["bannerType"] = b.Type, ["url"] = "https://example.com/offer", ["imageUrl"] = b.Type == "fullscreen" ? BannerArt : "",
        }).ToArray()));

    /// <summary>
    /// The second entry has the overlong title and a link, which suits the "notifications" state
    /// that presses More at index 1.
    /// </summary>
    static string Notifications() => Reply(new JsonArray(
        new JsonObject { ["title"] = "Welcome bonus credited!", ["message"] = "₹10 bonus has been added to your wallet. Use it at any paid table today.", ["imageUrl"] = "", ["url"] = "" },
        new JsonObject { ["title"] = "Weekend tournament: win up to ₹5,000 in scheduled rounds every 15 minutes this Saturday and Sunday", ["message"] = "Join the Tournament mode between 10 am and 10 pm. Every round starts on the clock, so be ready when the countdown ends.", ["imageUrl"] = "", ["url"] = "https://example.com/t" },
        new JsonObject { ["title"] = "Your withdrawal is on its way", ["message"] = "₹250 was sent to your UPI id. It usually arrives within a few minutes.", ["imageUrl"] = "", ["url"] = "" }));

    /// <summary>
    /// The order matters: OpenTicket picks by index, so 0 must stay the open ticket, 1 the pending
    /// one with an empty history and 2 the closed one.
    /// </summary>
    static string Tickets() => Reply(new JsonArray(
        new JsonObject { ["_id"] = "t1", ["subject"] = "Deposit not credited", ["description"] = "I paid ₹100 by UPI but my wallet still shows the old balance.", ["status"] = "open",
            ["history"] = new JsonArray(
                new JsonObject { ["from"] = "player", ["reply"] = "I paid ₹100 by UPI at 10:42 but the balance did not change." },
                new JsonObject { ["from"] = "support", ["reply"] = "Thank you for writing. We found your payment and credited it just now. Please refresh your wallet." }) },
        new JsonObject { ["_id"] = "t2", ["subject"] = "Match left on its own", ["description"] = "The game sent me back to the menu during a match.", ["status"] = "pending", ["history"] = new JsonArray() },
        new JsonObject { ["_id"] = "t3", ["subject"] = "KYC question", ["description"] = "Which documents do I need?", ["status"] = "close",
            ["history"] = new JsonArray(new JsonObject { ["from"] = "support", ["reply"] = "PAN, Aadhaar and a verified phone number." }) }));

    static void Add(string name, Action<World, SampleHttp> arrange, float settle = 1.5f) =>
        Gallery.Add(name, w =>
        {
            // The services are swapped before arrange runs, so requests made by the screens it
            // opens reach this state's replies. A new SampleHttp per run keeps one state's replies
            // out of another.
            var http = new SampleHttp();
            w.Services = new NullServices { Http = http, Config = new Dictionary<string, string> { ["account"] = Gallery.SampleEmail } };
            arrange(w, http);
        }, settle);

    public static void Register()
    {
        Add("ranks-daily", (w, http) =>
        {
            http.Replies[MainMenuManager.BannersPath] = Banners(("LEADERBOARD", "banner"), ("LEADERBOARD", "banner"));
            http.Replies[LeaderBoard.DailyPath] = Winners("dailyTotalPoint", 1840, 1215.5, 960, 410, 95);
            Tab(Menu(w), "Ranks");
        });
        Add("ranks-referrers", (w, http) =>
        {
            http.Replies[MainMenuManager.BannersPath] = Reply(new JsonArray());
            // A successful reply with an empty array pictures a board with nobody on it, which
            // differs from the refusal an unlisted path would get.
            http.Replies[LeaderBoard.ReferrerPath] = Reply(new JsonArray());
            var m = Menu(w);
            Tab(m, "Ranks");
            w.Frame(0.02f);
            var board = m.leaderboardPanel.GetComponent<LeaderBoard>()!;
            board.OnButtonClick(board.buttons[2]);
        });
        Add("friends", (w, _) => Tab(Menu(w), "Friends"));
        Add("friends-invite", (w, _) =>
        {
            var m = Menu(w);
            Tab(m, "Friends");
            w.Frame(0.02f);
            var friends = m.friendsPanel.GetComponent<Friends>()!;
            friends.OnButtonClick(friends.buttons[2]);
            friends.CopyTextToClipboardOnClick();
        }, 0.5f);
        Add("referral", (w, _) =>
        {
            var m = Menu(w);
            m.OpenReferalPanel();
            m.refferalField.text = "AB12";
            m.RefferButtonClick();
        }, 0.5f);
        Add("referral-how", (w, _) => { var m = Menu(w); m.OpenReferalPanel(); m.Refer_HowTo_ButtonClick(); });
        Add("home-banner", (w, http) =>
        {
            http.Replies[MainMenuManager.BannersPath] = Banners(("HOME", "fullscreen"));
            // The one state that leaves isShownAd false, so that the full-screen home banner is
            // still to be shown.
            Menu(w, shownAd: false);
        });
        Add("notifications", (w, http) =>
        {
            http.Replies[NotificationListPanel.ListPath] = Notifications();
            var m = Menu(w);
            m.Top_Notification_ButtonClick();
            // The bars come from the list's reply, so time has to pass before index 1 can be used.
            w.Advance(0.3f);
            m.notiBarManages[1].MoreButtonClick();
        });
        Add("notifications-empty", (w, http) =>
        {
            http.Replies[NotificationListPanel.ListPath] = Reply(new JsonArray());
            Menu(w).Top_Notification_ButtonClick();
        });
        Add("contact", (w, _) =>
        {
            var panel = SupportScreens.BuildContact(Menu(w).parentObj);
            panel.issueType.text = "Deposit";
            // The panel's Start hides the message, so a frame runs before the click; in the other
            // order the message would be hidden again. With only the issue filled in, the click
            // stops at the NoSubIssue check and sends nothing.
            w.Frame(0.02f);
            panel.RaiseATicketButttonClick();
        });
        Add("contact-sent", (w, http) =>
        {
            // An empty object is enough, as SendTicket looks only at the success flag. No picture
            // path is set, so the ticket goes out as a plain form.
            http.Replies[ContactUsPanel.TicketAddPath] = Reply(new JsonObject());
            var panel = SupportScreens.BuildContact(Menu(w).parentObj);
            panel.issueType.text = "Deposit";
            panel.subIssueType.text = "UPI";
            panel.issueDetails.text = "Paid but not credited";
            w.Frame(0.02f);
            panel.RaiseATicketButttonClick();
        });
        Add("tickets", (w, http) =>
        {
            http.Replies[TicketListPanel.TicketsPath] = Tickets();
            SupportScreens.BuildTicketList(Menu(w).parentObj);
        });
        Add("ticket-open", (w, http) => OpenTicket(w, http, 0));
        Add("ticket-pending", (w, http) => OpenTicket(w, http, 1));
        Add("ticket-closed", (w, http) => OpenTicket(w, http, 2));
        Add("ticket-reply", (w, http) =>
        {
            var t = OpenTicket(w, http, 0);
            t.OnReplayButtonClick();
            t.issueDetails.text = "Thanks, I can see it now.";
        });
        Add("help-centre", (w, _) => SupportScreens.BuildHelpCenter(Menu(w).parentObj));
        Add("help-page", (w, _) =>
        {
            var m = Menu(w);
            DataManager.Instance.terms = string.Join("\n\n", Enumerable.Range(1, 6).Select(i =>
                i + ". These terms govern your use of the game. Play only where real-money skill games are allowed, and only if you are 18 or older."));
            m.GeneratePage("Terms & Conditions", DataManager.Instance.terms);
        });
        // A topic whose text the backend does not serve: the page's own body, not a wait that never ends.
        Add("help-topic-no-text", (w, _) =>
        {
            var m = Menu(w);
            m.OpenHelpCenter();
            w.Frame(0.02f);
            m.parentObj.GetComponentInChildren<HelpCenterPanel>()!.SubButtonClick(4);
        });
        Add("no-internet", (w, _) =>
        {
            Menu(w);
            ((NullDevice)w.Services.Device).Reachability = NetworkReachability.NotReachable;
            InternetManager.Instance!.CheckInterenet();
        });
        Add("update", (w, _) =>
        {
            Menu(w);
            DataManager.Instance.appVersion = "1.2.0";
            InternetManager.Instance!.CheckUpdate();
        });
        Add("signal", (w, _) =>
        {
            Menu(w);
            // 240 ms lies between the 100 and 500 limits, so the low and moderate bars light and
            // the very-good one doesn't. The health path has no sample reply, and the refusal text
            // is not "ok", so the manager's own polling leaves these bars alone.
            SignalStrengthManager.instance!.Show(240);
        });
    }

    /// <summary>
    /// Opens the ticket at this index the way a tap in the list does, and returns its screen so a
    /// state can go on from there, as "ticket-reply" does.
    /// </summary>
    static TicketStatus OpenTicket(World w, SampleHttp http, int index)
    {
        http.Replies[TicketListPanel.TicketsPath] = Tickets();
        var list = SupportScreens.BuildTicketList(Menu(w).parentObj);
        w.Advance(0.2f);
        // A second parse of the same sample, so the index means the same ticket here as in the
        // list that was loaded over SampleHttp.
        var data = (JsonArray)BackendReply.Parse(Tickets()).data!;
        var screen = list.StatusButtonClick(Json.Text(data[index], "subject"), index, data);
        w.Advance(0.1f);
        return screen;
    }

    static MainMenuManager Menu(World w, bool shownAd = true)
    {
        w.Screens.Load(LobbyScreens.Main);
        var dm = DataManager.Instance;
        // Set before the first frame below, so the menu's frame already sees whether the advert
        // counts as shown.
        dm.isShownAd = shownAd;
        LobbyGallery.SamplePlayer();
        // The referral values go on top of the sample player, so they must follow SamplePlayer.
        // The top bar and balance are refreshed last, once the player data is in place.
        var p = dm.playerData;
        p.refer_code = "ASH7Q2";
        p.refer_count = "3";
        var m = MainMenuManager.Instance;
        w.Frame(0.02f);
        m.TopBarDataSet();
        m.UpdateAccountBalance();
        return m;
    }

    /// <summary>
    /// The name must equal a bottom node's Name exactly, such as "Ranks" or "Friends".
    /// </summary>
    static void Tab(MainMenuManager m, string name) => m.BottomButtonClick(m.bottomObj.Find(t => t.Name == name)!);
}
