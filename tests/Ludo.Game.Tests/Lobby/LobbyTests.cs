/*
 * Exercises the public lobby from table list to match start: filtering, the money check, joining,
 * the "Joined N" counter, the tournament countdown, the rules text and leaving. Most tests serve
 * tables, open a mode with OpenLobby, click a box's join button and then read the menu,
 * DataManager and BotManager. Log lines are counted where a step must happen just once. The
 * counter steps, countdown sums and rules text are checked directly through static methods. Time
 * moves only through Step, except for LocalNow, a static clock that one test swaps and puts back.
 */
using Ludo.Platform;

namespace Ludo.Game.Tests.Lobby;

public class LobbyTests
{
    [Fact]
    public void Only_active_tables_of_the_chosen_mode_and_size_are_listed_and_free_ones_say_so()
    {
        var p = new LobbyWorld();
        p.ServeTables(
            LobbyWorld.Table("free2", 1, 2, 0),
            LobbyWorld.Table("paid2", 1, 2, 10, prizes: new[] { "12", "6.5" }),
            LobbyWorld.Table("off2", 1, 2, 5, active: false),
            LobbyWorld.Table("boost2", 2, 2, 5),
            LobbyWorld.Table("paid4", 1, 4, 20));
        var m = p.OpenLobby(1);
        // tournamentData keeps both sizes of the chosen mode, while the boxes show only the size
        // selected, two players at first. off2 drops out as inactive and boost2 as mode 2.
        Assert.Equal(new[] { "free2", "paid2", "paid4" }, m.tournamentData.Select(t => t.id));
        var boxes = p.Boxes();
        Assert.Equal(new[] { "free2", "paid2" }, boxes.Select(b => b.id));
        Assert.Equal(("Free", "Free", "₹0"), (boxes[0].gameType.text, boxes[0].winAmount.text, boxes[0].betAmount.text));
        // The win amount is the sum of the prizes: 12 + 6.5 = 18.50.
        Assert.Equal(("Paid", "₹18.50", "₹10"), (boxes[1].gameType.text, boxes[1].winAmount.text, boxes[1].betAmount.text));
        p.World.Run(() => m.fourPlayerButton.Click());
        Assert.Equal(new[] { "paid4" }, p.Boxes().Select(b => b.id));
        // None of the served tables has mode 4, so the list empties and the no-tables message
        // takes its place.
        p.World.Run(() => m.Home_CenterButton_Click(4));
        p.Step(0.1f);
        Assert.Empty(p.Boxes());
        Assert.Equal(MainMenuManager.NoTables, m.tourError.text);
    }

    [Fact]
    public void An_entry_with_a_missing_number_is_skipped_and_the_rest_listed()
    {
        var p = new LobbyWorld();
        var broken = LobbyWorld.Table("broken", 1, 2, 10);
        // A word where a number belongs makes this entry unreadable; it must drop out alone and
        // not take the good table after it along.
        broken["players"] = "two";
        p.ServeTables(broken, LobbyWorld.Table("ok", 1, 2, 10));
        var m = p.OpenLobby(1);
        Assert.Equal(new[] { "ok" }, m.tournamentData.Select(t => t.id));
    }

    /// <summary>
    /// A failed fetch must not look like an empty list: the text stays at Loading instead of
    /// changing to NoTables, and play stays disabled.
    /// </summary>
    [Fact]
    public void A_failed_table_fetch_leaves_the_loading_text()
    {
        var p = new LobbyWorld();
        p.Routes[MainMenuManager.TournamentsPath] = _ => LobbyWorld.Down();
        var m = p.OpenLobby(1);
        Assert.Equal(MainMenuManager.Loading, m.tourError.text);
        Assert.False(m.playButton.Interactable);
    }

    /// <summary>
    /// Either purse must cover the entry alone. With an entry of 10, a bonus of 20 is enough beside
    /// a deposit of 5, but 5 and 5 are not added together, and winnings of 100 do not help. An
    /// exact 10 passes, 9.99 does not, and a free table needs nothing.
    /// </summary>
    [Theory]
    [InlineData("5", "20", "0", 10, true)]
    [InlineData("5", "5", "100", 10, false)]
    [InlineData("10", "0", "0", 10, true)]
    [InlineData("0", "0", "0", 0, true)]
    [InlineData("9.99", "9.99", "0", 10, false)]
    public void The_money_check_counts_deposit_or_bonus_but_never_winnings(string deposit, string bonus, string winnings, int entry, bool joins)
    {
        var p = new LobbyWorld();
        p.ServeTables(LobbyWorld.Table("t", 1, 2, entry));
        var m = p.OpenLobby(1, LobbyWorld.Profile(deposit: deposit, bonus: bonus, winings: winnings));
        p.World.Run(() => p.Boxes()[0].joinBtn.Click());
        Assert.Equal(joins, m.isPressJoin);
        Assert.Equal(!joins, m.errorScreen.ActiveSelf);
        Assert.Equal(joins, m.playButton.Interactable);
        // This line is logged when a join locks the buttons, so its count tells whether the join
        // went through and how many times.
        Assert.Equal(joins ? 1 : 0, p.LogCount("-----------Disabled buttons-----------------"));
    }

    [Fact]
    public void Joining_fixes_the_table_in_the_holder_once_and_locks_the_other_tables()
    {
        var p = new LobbyWorld();
        p.ServeTables(LobbyWorld.Table("a", 1, 4, 10, cut: 2, complexity: 3), LobbyWorld.Table("b", 1, 4, 20, bot: false));
        var m = p.OpenLobby(1);
        // The menu opens on two-player tables, so the size is switched before the boxes are read;
        // both tables here seat four.
        p.World.Run(() => m.FourPlayerButtonClick());
        var boxes = p.Boxes();
        // Two clicks inside one Run, with no frame between them, stand for a double tap. The
        // second must change nothing, which the log count of 1 shows.
        p.World.Run(() => { boxes[0].joinBtn.Click(); boxes[0].joinBtn.Click(); });
        Assert.Equal(1, p.LogCount("-----------Disabled buttons-----------------"));
        var dm = p.Data;
        // The win amount 18 is the default prize of 1.8 times the bet of 10, and the cut of 2
        // comes from the table. playerNo is still 0 because no seat has been given yet.
        Assert.Equal(("a", 4, 10f, 2f, 18f, 0), (dm.tournamentID, dm.numberOfPlayers, dm.tourEntryMoney, dm.tourBonusCut, dm.winAmount, dm.playerNo));
        Assert.True(dm.isFourPlayer);
        Assert.False(dm.isTwoPlayer);
        Assert.True(p.Bots.isBotAvalible);
        Assert.Equal(BotType.Hard, p.Bots.botType);
        Assert.Equal(10f, p.World.Get<TestSocketIO>()!.playTime);
        // The joined table's own button stays enabled; the other table and both size buttons are
        // locked so the choice cannot change underneath the join.
        Assert.True(boxes[0].joinBtn.Interactable);
        Assert.False(boxes[1].joinBtn.Interactable);
        Assert.False(m.twoPlayerButton.Interactable);
        Assert.False(m.fourPlayerButton.Interactable);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void A_bot_level_outside_one_to_three_keeps_the_previous_one(int complexity)
    {
        var p = new LobbyWorld();
        // Medium is set beforehand so that a kept level can be told from one the join wrote.
        // Complexities 0 and 4 lie just outside the range on either side.
        p.Bots.botType = BotType.Medium;
        p.ServeTables(LobbyWorld.Table("a", 1, 2, 10, complexity: complexity));
        p.OpenLobby(1);
        p.World.Run(() => p.Boxes()[0].joinBtn.Click());
        Assert.Equal(BotType.Medium, p.Bots.botType);
    }

    /// <summary>
    /// With both bounds at 10 there is no room to move, so the text must hold through 10 seconds of
    /// updates.
    /// </summary>
    [Fact]
    public void A_counter_with_equal_bounds_keeps_showing_that_count()
    {
        var p = new LobbyWorld();
        p.ServeTables(LobbyWorld.Table("a", 1, 2, 10, min: 10, max: 10));
        p.OpenLobby(1);
        var box = p.Boxes()[0];
        for (var i = 0; i < 20; i++)
        {
            p.Step(0.5f);
            Assert.Equal("Joined 10", box.playersNo.text);
        }
    }

    /// <summary>
    /// Runs 60 seconds in half-second steps for several seeds. The range check alone would pass for
    /// a frozen counter, so more than three different values must also be seen, and the text must
    /// match playerCnt at each step.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_joined_counter_moves_but_stays_within_its_bounds(int seed)
    {
        var p = new LobbyWorld(seed);
        p.ServeTables(LobbyWorld.Table("a", 1, 2, 10, min: 20, max: 60));
        p.OpenLobby(1);
        var box = p.Boxes()[0];
        var seen = new HashSet<int>();
        for (var i = 0; i < 120; i++)
        {
            p.Step(0.5f);
            Assert.InRange(box.playerCnt, 20, 60);
            Assert.Equal("Joined " + box.playerCnt, box.playersNo.text);
            seen.Add(box.playerCnt);
        }
        Assert.True(seen.Count > 3);
    }

    [Fact]
    public void Counter_steps_grow_with_the_count()
    {
        var rng = new Random(5);
        // Both ends are inclusive. From one band to the next the smallest step grows by 1 and the
        // largest by 3: a count of 0 gives 0 to 2, a count of 10 gives 1 to 5, and a count of 200
        // gives 5 to 17.
        var bands = new (int Count, int Min, int Max)[] { (0, 0, 2), (10, 1, 5), (30, 2, 8), (60, 3, 11), (100, 4, 14), (200, 5, 17), (350, 6, 20) };
        foreach (var (count, min, max) in bands)
        {
            // With 400 draws from a fixed seed both ends of the range turn up, so the exact
            // minimum and maximum can be asserted without the test being random.
            var draws = Enumerable.Range(0, 400).Select(_ => Tour_Data.Increase(rng, count)).ToList();
            Assert.Equal(min, draws.Min());
            Assert.Equal(max, draws.Max());
        }
    }

    /// <summary>
    /// Marks fall at the creation time plus whole intervals. Created at 07:02:30 with 5 minutes,
    /// the mark after 10:04:00 is 10:07:30, 210 s away. Standing exactly on a mark, as at 10:05:00
    /// in the third row, gives a full 300 s and not 0.
    /// </summary>
    [Theory]
    [InlineData("2025-01-01T07:02:30.000Z", 5, 10, 4, 0, 210f)]
    [InlineData("2025-01-01T07:00:00.000Z", 5, 10, 4, 0, 60f)]
    [InlineData("2025-01-01T07:00:00.000Z", 5, 10, 5, 0, 300f)]
    [InlineData("2025-01-01T23:59:59Z", 0, 0, 0, 10, 3589f)]
    [InlineData("2025-01-01T07:10:00.000Z", 15, 0, 0, 0, 300f)]
    public void The_countdown_runs_to_the_next_multiple_of_the_interval(string created, int interval, int h, int mi, int s, float expected)
    {
        Assert.Equal(expected, MainMenuManager.CountdownSeconds(created, interval, new TimeSpan(h, mi, s)));
    }

    /// <summary>
    /// Null, not zero, means no countdown. The rows are an empty string, a date with no time part,
    /// and a time part that is a word.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("2025-01-01")]
    [InlineData("2025-01-01Tnoon")]
    public void A_creation_time_without_a_readable_time_starts_no_countdown(string created)
    {
        Assert.Null(MainMenuManager.CountdownSeconds(created, 5, TimeSpan.FromHours(10)));
    }

    /// <summary>
    /// The seconds are rounded before being split into minutes, so 59.5 becomes 60 and reads as one
    /// minute. A half goes to the even neighbour: 58.5 gives 58.
    /// </summary>
    [Theory]
    [InlineData(210f, "03 min 30 s")]
    [InlineData(59.5f, "01 min 00 s")]
    [InlineData(58.5f, "00 min 58 s")]
    [InlineData(0.4f, "00 min 00 s")]
    [InlineData(3599f, "59 min 59 s")]
    public void Countdown_text_rounds_half_to_even(float seconds, string text) =>
        Assert.Equal(text, MainMenuManager.CountdownText(seconds));

    [Fact]
    public void A_tournament_join_counts_down_and_starts_the_match_when_time_is_over()
    {
        // LocalNow is static and shared, so the finally block must put the real clock back or
        // later tests would run at this fixed time. From 10:04:57 to the mark at 10:07:30 is 153
        // s.
        MainMenuManager.LocalNow = () => new DateTime(2025, 1, 1, 10, 4, 57);
        try
        {
            var p = new LobbyWorld();
            p.ServeTables(LobbyWorld.Table("t", 3, 2, 0, createdAt: "2025-01-01T07:02:30.000Z", interval: 5));
            var m = p.OpenLobby(3);
            p.World.Run(() => p.Boxes()[0].joinBtn.Click());
            p.Seat("p1");
            Assert.True(m.isStartTimer);
            Assert.True(m.tournamentWaiting.ActiveSelf);
            Assert.Equal(153f, m.secondsCount, 1);
            p.Step(0.6f);
            // 153 less 0.6 is 152.4, which rounds to 152 s.
            Assert.Equal("02 min 32 s", m.timeTxt.text);
            // The two steps come to 152.7 s, and the match is expected to have opened by then: the
            // 0.3 s left already rounds to zero.
            p.Step(152.1f);
            Assert.Equal(1, p.LogCount("Time Over"));
            Assert.Equal(1, p.LogCount("---------------Opening Tournament-----------------"));
            Assert.NotNull(p.World.Get<TournamentLoadPanel>());
        }
        finally
        {
            MainMenuManager.LocalNow = () => DateTime.Now;
        }
    }

    /// <summary>
    /// Only the opening of type 0 is passed in as data; types 1, 2 and 3 are told apart in the body
    /// by one phrase each. An unknown type such as 7 gives null. The four texts share the closing
    /// sentence and have five blocks split by blank lines.
    /// </summary>
    [Theory]
    [InlineData(LobbyScreensExt.Rules0, 0)]
    public void Rules_text_by_mode(string expectedStart, int logoType)
    {
        Assert.StartsWith(expectedStart, MainMenuManager.RulesText(logoType));
        Assert.Null(MainMenuManager.RulesText(7));
        foreach (var t in new[] { 0, 1, 2, 3 })
        {
            var text = MainMenuManager.RulesText(t)!;
            Assert.EndsWith("better your chances of winning the game.\n", text);
            Assert.Equal(5, text.TrimEnd('\n').Split("\n\n").Length);
        }
        Assert.Contains("<b>Limited Turn</b>", MainMenuManager.RulesText(1));
        Assert.Contains("<b>Time limit</b>", MainMenuManager.RulesText(3));
        Assert.StartsWith("<b>Tournament Game Rules</b>", MainMenuManager.RulesText(2));
    }

    [Fact]
    public void Back_with_a_joined_table_asks_first_and_leaving_forgets_the_table()
    {
        var p = new LobbyWorld();
        p.ServeTables(LobbyWorld.Table("t", 1, 2, 10));
        var m = p.OpenLobby(1);
        p.World.Run(() => p.Boxes()[0].joinBtn.Click());
        // Seats a player so that the empty list at the end shows it was cleared and not that it
        // was never filled.
        p.Seat("p1");
        p.World.Run(() => m.Lobby_Back_ButtonClick());
        // Back only raises the question: the lobby stays open behind the popup until
        // LeaveRoomButtonClick confirms, and only then are the table id, entry money and players
        // reset.
        Assert.True(m.leaveRoomPopup.ActiveSelf);
        Assert.True(m.tournamentScene.ActiveSelf);
        p.World.Run(() => m.LeaveRoomButtonClick());
        Assert.False(m.isPressJoin);
        Assert.False(m.tournamentScene.ActiveSelf);
        Assert.True(m.mainPanel.ActiveSelf);
        Assert.Equal(("", 0f), (p.Data.tournamentID, p.Data.tourEntryMoney));
        Assert.Empty(p.Data.joinPlayerDatas);
    }
}

static class LobbyScreensExt
{
    /// <summary>
    /// Attribute arguments must be compile-time constants, hence a const. It holds just the start
    /// of the text, which suits the StartsWith check.
    /// </summary>
    public const string Rules0 = "<b>Classic Game Rules</b>\n\nIn this game, you will roll a dice";
}

