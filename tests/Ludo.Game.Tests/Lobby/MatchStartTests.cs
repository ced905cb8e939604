/*
 * Checks how a match starts from a lobby table: the search for players, the closing of the room,
 * bots in empty seats, the fee and the change to the game screen. Joined opens a lobby with one
 * table and joins it, Seat sets who is in the room, and Play or PressPlay presses the button, in
 * that order. With bots allowed and seats empty, the menu searches for SearchSeconds, asks the
 * relay to close the room, and seats bots when RelayStarted answers or a timeout passes.
 * TournamentLoadPanel then charges the fee, reveals the players and opens the match. The last
 * tests call the PreMatchSlots helpers directly or read their results on the panel.
 */
using Ludo.Platform;

namespace Ludo.Game.Tests.Lobby;

public class MatchStartTests
{
    /// <summary>
    /// Gives a world where p1 has joined the only table but nobody is seated yet; each test calls
    /// Seat itself. The seed feeds the random choice of who opens.
    /// </summary>
    static LobbyWorld Joined(int seats, bool bots, int bet = 10, int cut = 0, string bonus = "20", int seed = 7)
    {
        var p = new LobbyWorld(seed);
        // A bare root node is enough for the Game screen, since the tests only check that it
        // becomes active.
        p.World.Screens.Register("Game", w => w.Canvas.AddChild("GameRoot"));
        p.ServeTables(LobbyWorld.Table("t", 1, seats, bet, bot: bots, cut: cut));
        var m = p.OpenLobby(1, LobbyWorld.Profile(id: "p1", bonus: bonus));
        // The lobby has to be switched to four-player tables before the first box is clicked.
        if (seats == 4) p.World.Run(() => m.FourPlayerButtonClick());
        p.World.Run(() => p.Boxes()[0].joinBtn.Click());
        // The seat number and room id are set by hand. The same room-1 is expected later in the
        // debit's gameId and note.
        p.Data.playerNo = 1;
        TestSocket(p).roomid = "room-1";
        return p;
    }

    static TestSocketIO TestSocket(LobbyWorld p) => p.World.Get<TestSocketIO>()!;

    /// <summary>Presses Play; with empty seats the room stays open for the search, then the relay answers the close.</summary>
    static void Play(LobbyWorld p)
    {
        p.World.Run(() => p.Menu.playButton.Click());
        p.Step(0.05f);
        // A full room does not search, so there is no close to wait for and no relay answer to
        // give.
        if (!p.Menu.isSearchingSeats) return;
        p.Step(MainMenuManager.SearchSeconds);
        RelayStarted(p);
    }

    /// <summary>
    /// Feeds an incoming gameStart to the socket, which is the relay saying that the room is
    /// closed. It has the same event name as the outgoing close request.
    /// </summary>
    static void RelayStarted(LobbyWorld p)
    {
        p.World.Run(() => TestSocket(p).StartGame("{\"ev\":\"gameStart\",\"data\":{\"room\":\"room-1\",\"lobbyId\":\"t\"}}"));
        p.Step(0.05f);
    }

    /// <summary>
    /// Unlike Play, this leaves the search running, so a test can act in the middle of it.
    /// </summary>
    static void PressPlay(LobbyWorld p)
    {
        p.World.Run(() => p.Menu.playButton.Click());
        p.Step(0.05f);
    }

    [Fact]
    public void Alone_at_a_table_with_bots_the_room_stays_open_for_the_search_and_bots_sit_only_after_the_close()
    {
        var p = Joined(2, bots: true);
        p.Seat("p1");
        PressPlay(p);
        Assert.True(p.Menu.isSearchingSeats);
        Assert.Equal(MainMenuManager.SearchingLabel, p.Menu.playButton.Node.GetComponentInChildren<Text>()!.text);
        // With PressPlay's 0.05 seconds this stops 0.25 seconds short of the limit, and the next
        // step of 0.4 ends 0.15 seconds past it.
        p.Step(MainMenuManager.SearchSeconds - 0.3f);
        Assert.Single(p.Data.joinPlayerDatas);
        Assert.Null(p.World.Get<TournamentLoadPanel>());
        // Time is up: the room is asked to close, and nobody is seated until the relay says it closed.
        p.Step(0.4f);
        Assert.Single(p.Data.joinPlayerDatas);
        RelayStarted(p);
        Assert.False(p.Menu.isSearchingSeats);
        Assert.Equal(2, p.Data.joinPlayerDatas.Count);
        Assert.Contains(p.Data.joinPlayerDatas, e => e.userId.Contains("Ludo"));
        Assert.NotNull(p.World.Get<TournamentLoadPanel>());
    }

    [Theory]
    [InlineData(0.2f)]   // joins during the search: the match starts at once
    [InlineData(4.2f)]   // joins after the close was asked, before the relay's answer: still seated, no bot
    public void A_player_who_joins_before_the_room_closes_is_seated_instead_of_a_bot(float after)
    {
        var p = Joined(2, bots: true);
        p.Seat("p1");
        PressPlay(p);
        p.Step(after);
        // Seat takes the full list of people in the room, so p1 is named again beside the
        // newcomer.
        p.Seat("p1", "p2");
        p.Step(0.05f);
        // If the second player already ended the search, no answer is due. If the close is still
        // pending, the answer has to find both seats taken and add no bot.
        if (p.Menu.isSearchingSeats) RelayStarted(p);
        Assert.False(p.Menu.isSearchingSeats);
        Assert.Equal(new[] { "p1", "p2" }, p.Data.joinPlayerDatas.Select(e => e.userId));
        Assert.False(p.Bots.isConnectBot);
        Assert.NotNull(p.World.Get<TournamentLoadPanel>());
    }

    [Fact]
    public void Without_an_answer_from_the_relay_the_bots_sit_down_after_a_short_wait()
    {
        var p = Joined(4, bots: true);
        p.Seat("p1");
        PressPlay(p);
        // The two waits run one after the other: this point is 0.25 seconds before their sum, and
        // the next step ends 0.25 seconds after it, when all three bots are seated together.
        p.Step(MainMenuManager.SearchSeconds + MainMenuManager.StartAnswerSeconds - 0.3f);
        Assert.Single(p.Data.joinPlayerDatas);
        p.Step(0.5f);
        Assert.Equal(4, p.Data.joinPlayerDatas.Count);
    }

    /// <summary>
    /// Either player may get the first seat depending on the seed, so the checks hold for both
    /// outcomes.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Alone_at_a_two_seat_table_a_bot_takes_the_other_seat_and_sometimes_opens(int seed)
    {
        var p = Joined(2, bots: true, seed: seed);
        p.Seat("p1");
        Play(p);
        var list = p.Data.joinPlayerDatas;
        Assert.Equal(2, list.Count);
        // A two-seat table uses seats 1 and 3, not 1 and 2. Later code that turns a seat into a
        // list entry depends on this.
        Assert.Equal(new[] { 1, 3 }, list.Select(e => e.playerNo));
        var bot = list.Single(e => e.userId.Contains("Ludo"));
        Assert.Equal("pLudo", bot.userId);
        Assert.Equal("10", bot.balance);
        Assert.InRange(bot.avtar, 0, 6);
        var me = list.Single(e => e.userId == "p1");
        // When the bot opens, the local player moves to seat 3, and the shared playerNo has to
        // move along with the list.
        Assert.Equal(me.playerNo, p.Data.playerNo);
        Assert.True(p.Bots.isConnectBot);
        Assert.NotNull(p.World.Get<TournamentLoadPanel>());
    }

    /// <summary>
    /// Counts gameStart lines in the socket's match log that went out. The direction has to be
    /// checked because RelayStarted brings in an event of the same name.
    /// </summary>
    static int CloseRequests(LobbyWorld p) =>
        TestSocket(p).matchLog.Lines.Count(l => l.Contains("\"dir\":\"out\"") && l.Contains("\"ev\":\"gameStart\""));

    [Theory]
    [InlineData(2, 1, 0f)]      // alone: the search ends, then the bot sits down
    [InlineData(2, 1, 9f)]      // alone, and the relay never answers the close
    [InlineData(4, 1, 0f)]
    [InlineData(4, 3, 0f)]
    [InlineData(2, 2, 0f)]      // a full room
    public void A_room_is_asked_to_close_once(int seats, int humans, float relaySilentFor)
    {
        var p = Joined(seats, bots: true);
        p.Seat(new[] { "p1", "q2", "r3" }.Take(humans).ToArray());
        PressPlay(p);
        p.Step(MainMenuManager.SearchSeconds + 0.1f);
        // Nine silent seconds let the timeout seat the bots without an answer. The full room is
        // not searching, so it skips both branches.
        if (relaySilentFor > 0) p.Step(relaySilentFor);
        else if (p.Menu.isSearchingSeats) RelayStarted(p);
        // One more second gives a repeated close request the chance to show up before the count.
        p.Step(1f);
        Assert.Equal(seats, p.Data.joinPlayerDatas.Count);
        Assert.Equal(1, CloseRequests(p));
    }

    [Fact]
    public void Over_many_runs_the_bot_opens_about_half_of_the_two_seat_matches()
    {
        var botFirst = 0;
        for (var seed = 1; seed <= 40; seed++)
        {
            var p = Joined(2, bots: true, seed: seed);
            p.Seat("p1");
            Play(p);
            // Seat 3 for the local player means that the bot holds seat 1 and opens.
            if (p.Data.playerNo == 3) botFirst++;
        }
        // An even draw gives about 20 of 40. The wide range catches a bot that nearly always or
        // hardly ever opens, without demanding an exact split.
        Assert.InRange(botFirst, 8, 32);
    }

    /// <summary>
    /// Humans keep the first seats and bots follow: with two humans, p1 and q2 hold seats 1 and 2,
    /// and bots take 3 and 4. The opening seat is not swapped here, so playerNo stays 1.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    public void A_four_seat_table_is_filled_with_bots_in_seat_order(int humans, int botsAdded)
    {
        var p = Joined(4, bots: true);
        var ids = new[] { "p1", "q2", "r3" }.Take(humans).ToArray();
        p.Seat(ids);
        Play(p);
        var list = p.Data.joinPlayerDatas;
        Assert.Equal(4, list.Count);
        Assert.Equal(new[] { 1, 2, 3, 4 }, list.Select(e => e.playerNo));
        Assert.Equal(ids, list.Take(humans).Select(e => e.userId));
        Assert.Equal(botsAdded, list.Count(e => e.userId.Contains("Ludo")));
        // Several bots can sit at one table, so their ids must differ from each other as well as
        // from the humans'.
        Assert.Equal(list.Count, list.Select(e => e.userId).Distinct().Count());
        Assert.Equal(1, p.Data.playerNo);
        Assert.Equal(botsAdded, p.LogCount("join event fired"));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Alone_without_bots_the_search_gives_up_after_five_seconds_and_charges_nothing(int seats)
    {
        var p = Joined(seats, bots: false);
        p.Seat("p1");
        Play(p);
        Assert.Null(p.World.Get<TournamentLoadPanel>());
        Assert.True(p.Menu.fakeLoadPanel!.Node.ActiveSelf);
        // The steps of 4.8 and 0.4 seconds fall on either side of the point where the search gives
        // up.
        p.Step(4.8f);
        Assert.Null(p.World.Canvas.FindDeep("TournamentError"));
        p.Step(0.4f);
        Assert.NotNull(p.World.Canvas.FindDeep("TournamentError"));
        Assert.Equal("", p.Data.tournamentID);
        Assert.False(p.Menu.isPressJoin);
        Assert.DoesNotContain(p.Http.Requests, r => r.Url.Contains("/debit"));
        // A long wait afterwards proves that the give-up runs once and does not stack a second
        // error panel.
        p.Step(10f);
        Assert.Single(p.World.Canvas.SelfAndDescendants(), n => n.Name == "TournamentError");

        var error = p.World.Canvas.FindDeep("TournamentError")!;
        // Back has to restore the main panel and hide the searching panel, or the player would be
        // stuck behind it.
        p.World.Run(() => error.FindDeep("BackButton")!.GetComponent<Button>()!.Click());
        Assert.True(p.Menu.mainPanel.ActiveSelf);
        Assert.False(p.Menu.fakeLoadPanel.Node.ActiveSelf);
    }

    /// <summary>
    /// More players than seats counts as neither a full room nor one to search for, so neither the
    /// loading panel nor the searching panel appears.
    /// </summary>
    [Fact]
    public void Three_players_at_a_two_seat_table_open_nothing()
    {
        var p = Joined(2, bots: true);
        p.Seat("p1", "q2", "r3");
        Play(p);
        Assert.Null(p.World.Get<TournamentLoadPanel>());
        Assert.Null(p.Menu.fakeLoadPanel);
    }

    /// <summary>
    /// The bonus pays the smaller of cut and bonus balance, and the main balance pays the rest:
    /// entry 10, cut 2 and bonus 1 give 1 and 9. A part that comes to nothing sends no request,
    /// except that a fee with both parts zero still sends one debit of 0.
    /// </summary>
    [Theory]
    [InlineData(10, 0, "20", "debit:10")]
    [InlineData(10, 2, "5", "debitBonus:2,debit:8")]
    [InlineData(10, 2, "1", "debitBonus:1,debit:9")]
    [InlineData(10, 2, "0", "debit:10")]
    [InlineData(0, 2, "5", "debitBonus:2")]
    [InlineData(0, 0, "5", "debit:0")]
    public void The_loading_panel_charges_the_fee_split_between_bonus_and_main_balance(int entry, int cut, string bonus, string expected)
    {
        var p = Joined(2, bots: true, bet: entry, cut: cut, bonus: bonus);
        p.Seat("p1", "q2");
        Play(p);
        var debits = p.Http.Requests.Where(r => r.Url.Contains("/api/v1/players/debit")).ToList();
        // Each request becomes the last part of its path plus its amount, joined in the order
        // sent, so the bonus debit has to go out before the main one.
        Assert.Equal(expected, string.Join(",", debits.Select(r => r.Url[(r.Url.LastIndexOf('/') + 1)..] + ":" + r.Fields[0].Value)));
        Assert.All(debits, r =>
        {
            Assert.Equal(new[] { "amount", "gameId", "note", "logType", "requestId" }, r.Fields.Select(f => f.Key));
            Assert.Equal("room-1", r.Fields[1].Value);
            Assert.Equal("Game Play room-1", r.Fields[2].Value);
            Assert.Equal("game", r.Fields[3].Value);
            Assert.StartsWith("Bearer ", r.Headers["Authorization"]);
        });
        // The game counts as played once, even when the fee took two debits.
        Assert.Equal(1, p.Data.GetPlayedGame());
    }

    [Fact]
    public void The_match_opens_once_the_fee_is_paid_and_the_wait_is_over()
    {
        var p = Joined(2, bots: true);
        p.Routes[DataManager.DebitPath] = _ => LobbyWorld.Ok("{\"success\":true,\"data\":{\"balance\":\"110\"}}");
        p.Seat("p1", "q2");
        Play(p);
        var panel = p.World.Get<TournamentLoadPanel>()!;
        Assert.True(panel.isFeePaid);
        // The debit's balance is taken at once, then the menu reloads every figure from the profile.
        Assert.Equal(2, p.Http.Requests.Count(r => r.Url.EndsWith(MainMenuManager.ProfilePath)));
        Assert.Equal("₹18", panel.winAmount.text);
        Assert.Equal(0, p.Data.orgIndexPlayer);
        // The panel lies over the menu, so the active screen is still Main at about 4.5 seconds;
        // the match opens by about 6.
        p.Step(4.5f);
        Assert.Equal(LobbyScreens.Main, p.World.Screens.ActiveScreen);
        p.Step(1.5f);
        Assert.Equal("Game", p.World.Screens.ActiveScreen);
        Assert.Equal(2, p.Data.joinPlayerDatas.Count);
        Assert.Equal("t", p.Data.tournamentID);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_refused_fee_never_opens_the_match_and_leaves_the_room(bool transportError)
    {
        // Cut 2 with bonus 5 would split the fee into two debits, so this covers a refusal on the
        // longer payment path.
        var p = Joined(2, bots: true, cut: 2, bonus: "5");
        p.Routes[DataManager.DebitPath] = _ => transportError ? LobbyWorld.Down() : LobbyWorld.Ok("{\"success\":false,\"error\":\"Insufficient balance\"}");
        p.Seat("p1", "q2");
        Play(p);
        // Eight seconds outlast the wait after which a paid match opens, so a match that ignored
        // the refusal would be seen.
        p.Step(8f);
        Assert.Equal(LobbyScreens.Main, p.World.Screens.ActiveScreen);
        Assert.Null(p.World.Get<TournamentLoadPanel>());
        Assert.NotNull(p.World.Canvas.FindDeep("TournamentError"));
        Assert.Equal("", p.Data.tournamentID);
        Assert.Empty(p.Data.joinPlayerDatas);
        Assert.False(p.Menu.isPressJoin);
    }

    /// <summary>
    /// The entry is (seat - 1 + slot - 1) modulo 4: seat 3 gives 2, 3, 0, 1. Seat 0, meaning no
    /// seat yet, gives entry 0 for every slot, not a negative index.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0, 1, 2, 3 })]
    [InlineData(2, new[] { 1, 2, 3, 0 })]
    [InlineData(3, new[] { 2, 3, 0, 1 })]
    [InlineData(4, new[] { 3, 0, 1, 2 })]
    [InlineData(0, new[] { 0, 0, 0, 0 })]
    public void Four_seat_slots_follow_the_seats_from_the_local_player(int seat, int[] entries)
    {
        Assert.Equal(entries, Enumerable.Range(1, 4).Select(slot => PreMatchSlots.SlotEntry(seat, slot, true)));
        // Slot 1 is the local player's own: its entry is the local seat's.
        if (seat > 0) Assert.Equal(seat - 1, PreMatchSlots.SlotEntry(seat, 1, true));
    }

    /// <summary>
    /// Seats 1 and 3 are entries 0 and 1 of the list, so the seat number minus one cannot be used
    /// as the index here.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(3, 1, 0)]
    public void Two_seat_slots_put_the_local_player_first(int seat, int first, int second)
    {
        Assert.Equal(first, PreMatchSlots.SlotEntry(seat, 1, false));
        Assert.Equal(second, PreMatchSlots.SlotEntry(seat, 2, false));
    }

    /// <summary>
    /// Thirteen characters still fit. From fourteen on, the first ten are kept and three dots
    /// added, so a shortened name is again thirteen long.
    /// </summary>
    [Theory]
    [InlineData("Abcdefghijklmn", "Abcdefghij...")]
    [InlineData("Abcdefghijklm", "Abcdefghijklm")]
    [InlineData("", "")]
    public void Long_names_are_shortened(string name, string shown) =>
        Assert.Equal(shown, PreMatchSlots.UserNameStringManage(name));

    [Fact]
    public void The_searching_slots_reveal_players_after_their_wait()
    {
        var p = Joined(2, bots: true);
        // The debit has to succeed, because a refused fee removes the panel before any name is
        // revealed.
        p.Routes[DataManager.DebitPath] = _ => LobbyWorld.Ok("{\"success\":true,\"data\":{\"balance\":\"110\"}}");
        p.Seat("p1", "q2");
        Play(p);
        var panel = p.World.Get<TournamentLoadPanel>()!;
        Assert.Equal("Player p1", panel.player_2_name[0].text);
        Assert.Equal("Searching..", panel.player_2_name[1].text);
        // Index 0 is the local player and shows at once. The other slot fills within 4.2 seconds,
        // while the panel is still up and before the match opens.
        p.Step(4.2f);
        Assert.Equal("Player q2", panel.player_2_name[1].text);
    }

    /// <summary>
    /// The mark depends on the entry fee: a bot at a free table shows its name alone. The suffix is
    /// added after shortening, so a long name cannot cut it off.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(0, false)]
    public void At_a_paid_table_the_bot_revealed_in_the_search_is_named_a_bot(int entry, bool named)
    {
        var p = Joined(2, bots: true, bet: entry);
        p.Routes[DataManager.DebitPath] = _ => LobbyWorld.Ok("{\"success\":true,\"data\":{\"balance\":\"110\"}}");
        p.Seat("p1");
        Play(p);
        var panel = p.World.Get<TournamentLoadPanel>()!;
        p.Step(4.2f);
        var bot = p.Data.joinPlayerDatas.Single(e => e.userId.Contains("Ludo"));
        // Slot 1 is the local player's, slot 2 the other seat's.
        Assert.Equal(PreMatchSlots.UserNameStringManage(bot.userName) + (named ? " (Bot)" : ""), panel.player_2_name[1].text);
        Assert.DoesNotContain("(Bot)", panel.player_2_name[0].text);
    }
}
