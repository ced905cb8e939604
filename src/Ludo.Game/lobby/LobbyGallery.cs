/*
 * Builds named pictures of the start-up, sign-in, menu and lobby screens for the gallery. Each
 * state goes through Add, which swaps in canned services before the state's arrange step loads a
 * screen and fills it. The arrange steps lean on a chain of helpers: Menu loads the main screen
 * and signs in the sample player, Lobby and Friends start from Menu, and Seated starts from Lobby.
 * Most of the sample data is written to the shared DataManager, so order matters: a helper called
 * later overwrites figures set earlier. Register puts the whole set in place.
 */
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>Picture states of the start-up, sign-in, menu and lobby screens, arranged with sample data and no network.</summary>
public static class LobbyGallery
{
    /// <summary>Answers every call as the backend would on a good day, without a network.</summary>
    sealed class SampleHttp : IHttp
    {
        /// <summary>
        /// Task.FromResult gives a task that is already complete, so code awaiting a reply carries
        /// on at once instead of waiting for a later frame.
        /// </summary>
        static Task<HttpResult> Ok(string text) => Task.FromResult(new HttpResult { Outcome = HttpOutcome.Success, Text = text });
        /// <summary>
        /// The balance is a JSON string, not a number, and it differs from the 1250.5 that
        /// SamplePlayer writes.
        /// </summary>
        const string Balance = "{\"success\":true,\"data\":{\"balance\":\"1240.5\"}}";
        /// <summary>
        /// The address must end in exactly "/maintanance", spelt that way, to get the switched-on
        /// shop and the minimum of 100. Any other address still counts as a successful request, but
        /// its body says success is false.
        /// </summary>
        public Task<HttpResult> Get(string url, IReadOnlyDictionary<string, string>? headers = null) =>
            Ok(url.EndsWith("/maintanance") ? "{\"success\":true,\"data\":{\"minwithdraw\":100,\"coinshop\":\"on\",\"bot_profile\":[]}}" : "{\"success\":false}");
        public Task<HttpResult> PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, IReadOnlyDictionary<string, string>? headers = null) => Ok(Balance);
        public Task<HttpResult> PostMultipart(string url, IEnumerable<KeyValuePair<string, string>> fields, string fileField, string fileName, byte[] file, string mime, IReadOnlyDictionary<string, string>? headers = null) => Ok(Balance);
        /// <summary>
        /// The request succeeds and the body refuses, so callers take their "backend said no" path
        /// and not their connection-error path.
        /// </summary>
        public Task<HttpResult> PostJson(string url, string json, IReadOnlyDictionary<string, string>? headers = null) => Ok("{\"success\":false}");
        public Task<HttpResult> GetImage(string url) => Ok("");
    }

    static void Add(string name, Action<World> arrange, float settle) =>
        Gallery.Add(name, w =>
        {
            // The services must be in place before arrange runs, because screens read them while
            // being built: BuildLogin takes the "account" entry for its test account label.
            w.Services = new NullServices { Http = new SampleHttp(), Config = new Dictionary<string, string> { ["account"] = Gallery.SampleEmail } };
            arrange(w);
        }, settle);

    public static void Register()
    {
        Add("brand", w => w.Screens.Load(LobbyScreens.Brand), 1f);
        // Offline has to follow Load, since the component it switches off is created when the
        // splash screen is built.
        Add("splash", w => { w.Screens.Load(LobbyScreens.Splash); Offline(w); }, 5f);
        // The panel is built hidden and is shown here by hand, with no lookup behind it. It is
        // found by the name BuildSplash gives it, so renaming it there breaks this state.
        Add("maintenance", w => { w.Screens.Load(LobbyScreens.Splash); Offline(w); w.Canvas.FindDeep("ServerMaintain")!.SetActive(true); }, 2f);
        Add("login", w => w.Screens.Load(LobbyScreens.Login), 1f);
        // Against the development backend the card names the test account it signs in with.
        Add("login-dev", w => { w.Screens.Load(LobbyScreens.Login); DataManager.Instance.isDevelopmentBackend = true; DevMark.Show(w, true); }, 1f);
        Add("login-tick-needed", w =>
        {
            w.Screens.Load(LobbyScreens.Login);
            w.Frame(0.02f);
            // The click goes through the button's own handler without the box being ticked first,
            // so the picture shows the handler's own response.
            LoginManager.Instance!.SignInButtonClick();
        }, 3f);
        Add("main-home", w => Menu(w), 1.5f);
        foreach (var tab in MainMenuManager.TabNames)
        {
            var name = tab;
            // Only the picture's name is lowered, so "Store" is listed as "main-store"; the tab
            // lookup inside still needs the original spelling.
            Add("main-" + name.ToLowerInvariant(), w =>
            {
                var m = Menu(w);
                // The store as a player reaches it: with the shop switched on (the maintenance lookup's
                // answer), so its tab is not under the lock.
                if (name == "Store")
                {
                    DataManager.Instance.isCoinShopOn = true;
                    m.CheckShopButtonStatus();
                }
                m.BottomButtonClick(m.bottomObj.Find(t => t.Name == name)!);
            }, 1.5f);
        }
        Add("main-account", w => Menu(w).OpenAccountPanel(), 1.5f);
        Add("main-out-of-turns", w =>
        {
            var m = Menu(w);
            // ShowMatchNotice takes no argument, so the text has to be in DataManager before the
            // call.
            DataManager.Instance.matchNotice = MatchPanelTexts.OutOfTurns(10);
            m.ShowMatchNotice();
        }, 1.5f);
        Add("main-settings", w => Menu(w).OpenSettingPanel(), 1.5f);
        Add("friends-create", w => Friends(w), 1.5f);
        Add("friends-code-error", w =>
        {
            var m = Friends(w);
            // The code and the error are written straight into their widgets; no join is
            // attempted.
            m.friendsCodeField.text = "QX7KP2";
            // The backend's words for a code no table has.
            m.friendsErrorTxt.text = "No table has this code. Check it with your friend and try again";
        }, 1.5f);
        Add("friends-room", w =>
        {
            var m = Friends(w);
            // For mode 1 this picks the second table generated, with id "t12010" and a prize of
            // 18.
            var table = SampleFriendsTables(1).First(t => t.players == 2 && t.betAmount == 10);
            var dm = DataManager.Instance;
            dm.tournamentID = table.id;
            dm.numberOfPlayers = 2;
            dm.SetTableSize(2);
            dm.AddRoomUser(dm.playerData.id, Gallery.SampleFirstName, table.id, "1250.5", 1, Gallery.SampleAvatar);
            dm.AddRoomUser("p-sample-2", "Priya Verma", table.id, "500", 3, 3);
            TestSocketIO.Instace.roomid = table.id + "#4f0c2a9e71b3";
            m.ShowFriendsRoom(table, "HT4K9W", host: true, Gallery.SampleFirstName);
        }, 1.5f);
        Add("lobby-2", w => Lobby(w, 1, 2), 2f);
        Add("lobby-4", w => Lobby(w, 1, 4), 2f);
        Add("lobby-tournament", w =>
        {
            var m = Lobby(w, 3, 2);
            // The join handler is called directly, on the first table the menu gives for this mode
            // and size.
            m.JoinButtonClick(0, m.GetTourDataAtIndex(0)!);
        }, 2f);
        Add("rules", w => { var m = Lobby(w, 1, 2); m.OpenGameRules(); }, 2f);
        // The zeros must come after Lobby, because Menu calls SamplePlayer, which would put 800
        // and 100 back. Winnings stay at 350.5.
        Add("low-balance", w => { var m = Lobby(w, 1, 2); DataManager.Instance.playerData.deposit = "0"; DataManager.Instance.playerData.bonus = "0"; m.JoinButtonClick(1, m.GetTourDataAtIndex(0)!); }, 2f);
        // One human at a table of four, so Seated adds three bots.
        Add("loading", w => { Seated(w, 4, 1); MainMenuManager.Instance.GenerateLoadingPanel(); }, 2.5f);
        Add("loading-2", w => { Seated(w, 2, 2); MainMenuManager.Instance.GenerateLoadingPanel(); }, 4.4f);
        // With two seats and one human, Seated adds no bot, so the second place stays empty while
        // the search panel is up.
        Add("searching", w => { Seated(w, 2, 1); MainMenuManager.Instance.OpenFakeTournamentPanel(); }, 2f);
        Add("error", w => { Seated(w, 2, 1); MainMenuManager.Instance.ShowTourError(); }, 1.5f);
    }

    /// <summary>Keeps the start-up lookup from reaching for a server the picture has not got.</summary>
    static void Offline(World w)
    {
        // The component is disabled, not removed, so the Retry button on the maintenance panel
        // stays wired to it.
        foreach (var c in w.Canvas.GetComponentsInChildren<CheckMaintainServer>()) c.Enabled = false;
    }

    /// <summary>Signs the sample player in for a picture: the same figures on every screen's gallery states.</summary>
    public static void SamplePlayer()
    {
        // The figures agree with each other: deposit 800, winnings 350.5 and bonus 100 add up to
        // the balance of 1250.5. Change them together.
        var p = DataManager.Instance.playerData;
        p.id = "p-sample-1";
        p.firstName = Gallery.SampleFirstName;
        p.lastName = Gallery.SampleLastName;
        p.email = Gallery.SampleEmail;
        p.balance = "1250.5";
        p.deposit = "800";
        p.winings = "350.5";
        p.bonus = "100";
        DataManager.Instance.minimumWithdrawAmount = 100;
        DataManager.Instance.SetAvatarValue(Gallery.SampleAvatar);
        // The shop as the reference backend has it (on): a picture with it off says so in its name.
        DataManager.Instance.isCoinShopOn = true;
        // This can be called when no menu exists; the refresh is then skipped and only the data is
        // set.
        MainMenuManager.InstanceOrNull?.CheckShopButtonStatus();
    }

    static MainMenuManager Menu(World w)
    {
        w.Screens.Load(LobbyScreens.Main);
        // The menu opens its home page when it starts; let that happen before a state opens another page.
        w.Frame(0.02f);
        SamplePlayer();
        var m = MainMenuManager.Instance;
        // Both refreshes come after SamplePlayer, so that they draw the sample figures.
        m.TopBarDataSet();
        m.UpdateAccountBalance();
        return m;
    }

    /// <summary>
    /// Prizes holds one amount per winning place, and Min and Max become the bounds on fake
    /// players. Amounts are written with a dot, as Lobby parses them with the invariant culture.
    /// </summary>
    static readonly (int Bet, string[] Prizes, int Players, int Min, int Max)[] SampleTables =
    {
        (0, new[] { "0" }, 2, 40, 80),
        (10, new[] { "18" }, 2, 120, 200),
        (50, new[] { "90" }, 2, 60, 100),
        (100, new[] { "180" }, 2, 20, 40),
        (5, new[] { "12", "6" }, 4, 200, 300),
        (25, new[] { "60", "25" }, 4, 90, 150),
        (100, new[] { "250", "90" }, 4, 10, 30),
    };

    static MainMenuManager Lobby(World w, int mode, int seats)
    {
        var m = Menu(w);
        m.Home_CenterButton_Click(mode);
        m.tournamentData.Clear();
        // The counter runs across both table sizes, so ids are unique in the list: "t0" to "t3"
        // seat two and "t4" to "t6" seat four.
        var i = 0;
        foreach (var (bet, prizes, players, min, max) in SampleTables)
        {
            // The total is the sum of the places, so prizes of 12 and 6 give 18. Each row takes
            // the mode passed in, so the same tables serve any mode.
            m.tournamentData.Add(new MainMenuManager.TournamentData
            {
                id = "t" + i++, active = true, bot = true, mode = mode, betAmount = bet, players = players,
                winnerRow = prizes.ToList(), totalWinAmount = prizes.Sum(p => float.Parse(p, System.Globalization.CultureInfo.InvariantCulture)),
                time = 10, complexity = 2, interval = 5, createdAt = "2025-01-01T10:02:30.000Z", minFakePlayers = min, maxFakePlayers = max,
            });
        }
        // The size is chosen once the list is filled. Any seats value other than 2 passes false.
        m.SetPlayerButtonsState(seats == 2);
        return m;
    }

    /// <summary>Every mode's tables of both sizes at the seeded fees: free, a small paid one with bots, a big one without.</summary>
    static IEnumerable<MainMenuManager.TournamentData> SampleFriendsTables(int mode)
    {
        // An iterator, so each enumeration makes new table objects. A paid prize is nine tenths of
        // the fees: 10 from four players gives 36. The id joins mode, players and a three-digit
        // fee, as in "t14050".
        foreach (var players in new[] { 2, 4 })
            foreach (var (fee, prize, bot) in new (int, float, bool)[] { (0, 0f, true), (10, players == 2 ? 18f : 36f, true), (50, players == 2 ? 90f : 180f, false) })
                yield return new MainMenuManager.TournamentData
                {
                    id = $"t{mode}{players}{fee:000}", active = true, bot = bot, mode = mode, betAmount = fee, players = players,
                    totalWinAmount = prize, time = 10, complexity = 2, interval = 5, createdAt = "2025-01-01T10:02:30.000Z",
                };
    }

    static MainMenuManager Friends(World w)
    {
        var m = Menu(w);
        m.OpenPlayWithFriends();
        // Four modes with six tables each make 24 tables, handed over before a mode and a fee are
        // picked.
        m.ShowFriendsTables(Enumerable.Range(1, 4).SelectMany(SampleFriendsTables));
        m.Friends_Mode(1);
        m.Friends_Fee(1);
        return m;
    }

    static void Seated(World w, int seats, int humans)
    {
        // Lobby comes first because it signs in the sample player, whose id is used for the first
        // room user below.
        var m = Lobby(w, 1, seats);
        var dm = DataManager.Instance;
        dm.numberOfPlayers = seats;
        dm.SetTableSize(seats);
        dm.tourEntryMoney = 10;
        dm.winAmount = seats == 2 ? 18 : 30;
        dm.playerNo = 1;
        dm.AddRoomUser(dm.playerData.id, Gallery.SampleFirstName, "t1", "1250.5", 1, Gallery.SampleAvatar);
        var names = new[] { "Priya Verma", "Rohan Kapoor-Malhotra", "Meera" };
        // Starts at 1 because the local player is already in. The second of two players takes
        // place 3, while at a table of four the places run 2, 3, 4. There are three names, so
        // humans can be at most 4.
        for (var k = 1; k < humans; k++) dm.AddRoomUser("p-sample-" + (k + 1), names[k - 1], "t1", "500", seats == 2 ? 3 : k + 1, k + 2);
        // Bots take the places the humans left, and sharing the index into names means no name
        // appears twice. With one human, k runs from 1 to 3, giving "p-bot-1Ludo" in place 2 up to
        // "p-bot-3Ludo" in place 4.
        if (seats == 4)
            for (var k = humans; k < 4; k++) dm.AddRoomUser("p-bot-" + k + "Ludo", names[(k - 1) % 3], "t1", "10", k + 1, k + 2);
        _ = m;
    }
}
