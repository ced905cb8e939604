/*
 * Checks the end of a match: the ranking shown on the result panel, the credit request for a
 * winner, the leaderboard report of a two-player match, and the clean-up on leaving. A test builds
 * a ResultWorld, sets up departures, seats put out or tokens all home, and then calls Finish with
 * one score per quadrant; that order matters because the ranking is made from the state found at
 * the finish. Rows, recorded HTTP calls and played sounds are then compared. Quadrants are counted
 * from the local player's seat, so the first score is the local one.
 */
using Ludo.Game.Tests.Core;
using Ludo.Platform;

namespace Ludo.Game.Tests.Result;

public class ResultTests
{
    /// <summary>
    /// The bot sits in seat 4, yet its score is still passed as quadrant 3, the opponent's place in
    /// a two-player match.
    /// </summary>
    static readonly MatchStage.Seat[] VsBot = { new("p-asha", "Asha", 1), new("Ludo_bot7", "Rahul", 4) };

    [Fact]
    public void Two_player_win_credits_the_prize_and_reports_byte_for_byte()
    {
        var r = new ResultWorld(MatchStage.TwoSeats);
        // Quadrant 2 is empty with two players, hence the 0 between the two scores.
        r.Finish(120, 0, 80);

        Assert.Equal(new[] { ("Asha", "₹18"), ("Meera", "₹0") }, r.Rows());
        var credit = Assert.Single(r.Calls("/api/v1/players/credit"));
        // Comparing sequences fixes the order of the form fields as well as their names.
        Assert.Equal(new[] { "amount", "gameId", "note", "logType", "tournamentId", "adminCommision" }, credit.Fields.Select(f => f.Key));
        // The commission of 2 is what the prize leaves of the stakes: 2 x 10 - 18.
        Assert.Equal(new[] { "18", "room-1", "Win Game room-1", "won", "table-1", "2" }, credit.Fields.Select(f => f.Value));
        Assert.Equal(18f, r.Get(() => r.Dm.GetWonMoneyGame()));

        var report = Assert.Single(r.Calls("/api/v1/players/saveleaderboard"));
        Assert.Equal(new[] { "playerId", "amountWon", "tournamentId", "winner", "gameId", "gameStatus", "note", "players" }, report.Fields.Select(f => f.Key));
        // The eighth field, players, is left out here and compared below as exact text, so even
        // the key order and number format of its JSON are fixed.
        Assert.Equal(new[] { "p-asha", "18", "table-1", "1", "room-1", "won", "Win Game room-1" }, report.Fields.Take(7).Select(f => f.Value));
        Assert.Equal(
            "{\"matchWinLeaderDatas\":[" +
            "{\"userId\":\"p-asha\",\"userName\":\"Asha\",\"lobbyId\":\"table-1\",\"roomName\":\"room-1\",\"entryAmount\":10,\"winAmount\":18,\"isBot\":false,\"gameName\":\"\"}," +
            "{\"userId\":\"p-meera\",\"userName\":\"Meera\",\"lobbyId\":\"table-1\",\"roomName\":\"room-1\",\"entryAmount\":10,\"winAmount\":0,\"isBot\":false,\"gameName\":\"\"}]}",
            ResultWorld.Field(report, "players"));
    }

    /// <summary>
    /// Credited is the amount sent for the local player, null when the local player lost and
    /// nothing may be sent. Row1 and Row2 are name and money text in ranking order, and Winner is
    /// the field's text: "1" when the local player wins or draws, "2" on a loss. BotLine is the
    /// isBot flag expected on the opponent's line.
    /// </summary>
    public sealed record TwoCase(string Name, int LocalSeat, int Mine, int Theirs, bool BotOpponent, bool OpponentLeft,
        string? Credited, string[] Row1, string[] Row2, string Winner, string WinnerId, bool BotLine);

    /// <summary>
    /// In the draw the local player is credited 9, half of 18, although the first row still shows
    /// ₹18. When the opponent left, the local player wins with 0 against 300, because a departure
    /// outweighs the scores.
    /// </summary>
    public static TheoryData<TwoCase> TwoPlayerCases => new()
    {
        new("draw", 1, 50, 50, false, false, "9", new[] { "Asha", "₹18" }, new[] { "Meera", "₹0" }, "1", "p-asha", false),
        new("loss", 1, 30, 90, false, false, null, new[] { "Meera", "₹18" }, new[] { "Asha", "₹0" }, "2", "p-meera", false),
        new("loss to a bot", 1, 30, 90, true, false, null, new[] { "Rahul", "₹18" }, new[] { "Asha", "₹0" }, "2", "Ludo_bot7", true),
        new("win as seat 3", 3, 70, 20, false, false, "18", new[] { "Meera", "₹18" }, new[] { "Asha", "₹0" }, "1", "p-meera", false),
        new("opponent left", 1, 0, 300, false, true, "18", new[] { "Asha", "₹18" }, new[] { "Meera...", "Left" }, "1", "p-asha", false),
    };

    [Theory]
    [MemberData(nameof(TwoPlayerCases))]
    public void Two_player_outcomes(TwoCase c)
    {
        // The leaver gets a long name so that the case can tell the shortened name in the row from
        // the full one in the report.
        var seats = c.BotOpponent ? VsBot
            : c.OpponentLeft ? new[] { new MatchStage.Seat("p-asha", "Asha", 1), new MatchStage.Seat("p-meera", "Meera Krishnan", 3) }
            : MatchStage.TwoSeats;
        var r = new ResultWorld(seats, localSeat: c.LocalSeat);
        if (c.OpponentLeft)
        {
            // The departure and the flag both have to be in place before Finish, which builds the
            // rows.
            r.Departs("p-meera");
            r.Do(() => r.Lm.isOtherPlayLeft = true);
        }
        // Quadrant 1 is always the local player, quadrant 3 the opponent.
        r.Finish(c.Mine, 0, c.Theirs);

        var rows = r.Rows();
        Assert.Equal((c.Row1[0], c.Row1[1]), rows[0]);
        Assert.Equal((c.Row2[0], c.Row2[1]), rows[1]);
        // The headline says how it went for the local player; each row carries its player's score.
        var lost = c.Credited == null;
        Assert.Equal(lost ? "You lost" : c.Mine == c.Theirs ? "Draw" : "You won", r.Get(() => r.Win.headlineTxt!.text));
        // The winner's score stands on top, so the two are swapped on a loss; in a draw they are
        // equal and the order makes no difference.
        var (top, second) = lost ? (c.Theirs, c.Mine) : (c.Mine, c.Theirs);
        Assert.Equal("Score " + top, r.Get(() => r.Win.scoreTxt[0].text));
        // A leaver's row carries no score, even though 300 was passed for that quadrant.
        Assert.Equal(c.OpponentLeft ? "" : "Score " + second, r.Get(() => r.Win.scoreTxt[1].text));
        var credits = r.Calls("/api/v1/players/credit");
        if (c.Credited == null)
        {
            Assert.Empty(credits);
            Assert.Equal(0f, r.Get(() => r.Dm.GetWonMoneyGame()));
        }
        else
        {
            Assert.Equal(c.Credited, ResultWorld.Field(Assert.Single(credits), "amount"));
            // The won-money figure is 18 also in the draw, where only 9 is credited.
            Assert.Equal(18f, r.Get(() => r.Dm.GetWonMoneyGame()));
        }

        var report = Assert.Single(r.Calls("/api/v1/players/saveleaderboard"));
        Assert.Equal(c.Winner, ResultWorld.Field(report, "winner"));
        Assert.Equal(c.WinnerId, ResultWorld.Field(report, "playerId"));
        Assert.Equal("18", ResultWorld.Field(report, "amountWon"));
        var lines = r.Get(() => r.Win.winDataSend.matchWinLeaderDatas.ToList());
        Assert.Equal(2, lines.Count);
        // The report lists the local player first whoever won, unlike the rows, which are in
        // ranking order.
        Assert.Equal(r.Dm.playerData.id, lines[0].userId);
        Assert.Equal(c.BotLine, lines[1].isBot);
        if (c.OpponentLeft)
        {
            Assert.Equal("Meera Krishnan", lines[1].userName);
            // For an opponent who left, the report keeps the full name but has an empty id and an
            // entry of 0.
            Assert.Equal("", lines[1].userId);
            Assert.Equal(0f, lines[1].entryAmount);
        }
    }

    /// <summary>
    /// Scores go by quadrant, starting with StartSeat, and -1 stands for a seat that has departed.
    /// Rows are in ranking order, and a null Credited means that the local player did not win.
    /// </summary>
    public sealed record FourCase(string Name, int StartSeat, string[] Departed, int[] Scores, string? Credited, string[][] Rows);

    /// <summary>
    /// In the first case the scores 96, 240, 131, 50 belong to seats 1 to 4 and rank as seats 2, 3,
    /// 1, 4. Leavers come last with their full names, while players still at the table have long
    /// names shortened.
    /// </summary>
    public static TheoryData<FourCase> FourPlayerCases => new()
    {
        new("nobody left, local second", 1, Array.Empty<string>(), new[] { 96, 240, 131, 50 }, null,
            new[] { new[] { "Ravi ...", "₹90" }, new[] { "Meena...", "₹0" }, new[] { "Asha", "₹0" }, new[] { "Kiran", "₹0" } }),
        new("nobody left, local first", 1, Array.Empty<string>(), new[] { 300, 240, 131, 50 }, "90",
            new[] { new[] { "Asha", "₹90" }, new[] { "Ravi ...", "₹0" }, new[] { "Meena...", "₹0" }, new[] { "Kiran", "₹0" } }),
        new("three left", 1, new[] { "p-ravi", "p-meera", "p-kiran" }, new[] { 10, -1, -1, -1 }, "90",
            new[] { new[] { "Asha", "₹90" }, new[] { "Ravi Shankar", "Left" }, new[] { "Meenakshi Sundaram", "Left" }, new[] { "Kiran", "Left" } }),
        // Started in seat 2: quadrants show seats 2, 3, 4, 1. Seat 3 left, so its quadrant (2) holds -1.
        new("seat 2, one left", 2, new[] { "p-meera" }, new[] { 200, -1, 30, 10 }, "90",
            new[] { new[] { "Ravi ...", "₹90" }, new[] { "Kiran", "₹0" }, new[] { "Asha", "₹0" }, new[] { "Meenakshi Sundaram", "Left" } }),
        new("seat 2, one left, behind", 2, new[] { "p-meera" }, new[] { 5, -1, 30, 10 }, null,
            new[] { new[] { "Kiran", "₹90" }, new[] { "Asha", "₹0" }, new[] { "Ravi ...", "₹0" }, new[] { "Meenakshi Sundaram", "Left" } }),
    };

    /// <summary>
    /// The seat that brought all four tokens home wins, whatever the scores (its tokens were killed
    /// on the way, another killed none): the server ranks it first and pays it, and so does the panel.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "You won", "Asha")]    // the local player is home, with the lower score
    [InlineData(1, 3, "You lost", "Meena...")] // seat 3 is home, below the local score
    [InlineData(2, 4, "You lost", "Kiran")]  // started in seat 2: seat 4 is home
    public void Four_players_the_seat_all_home_ranks_first_whatever_the_scores(int startSeat, int homeSeat, string headline, string first)
    {
        var r = new ResultWorld(MatchStage.FourSeats, localSeat: startSeat, entry: 25, prize: 90);
        // The tokens must be home before Finish, since this is what overrides the order by score.
        r.AllHome(homeSeat);
        // Quadrant scores: the local quadrant first; the seat home scored least.
        var scores = Enumerable.Range(1, 4).Select(k => LudoManager.SeatOfQuadrant(startSeat, k) == homeSeat ? 40 : 200 + k).ToArray();
        // For start seat 2 and home seat 4 the quadrants hold seats 2, 3, 4, 1, so the scores are
        // 201, 202, 40, 204: the seat that is home has the lowest and must still rank first.
        r.Finish(scores);
        Assert.Equal(headline, r.Get(() => r.Win.headlineTxt!.text));
        Assert.Equal((first, "₹90"), r.Rows()[0]);
        // A credit goes out only from the winner's own client; when another seat wins, this client
        // sends none.
        Assert.Equal(headline == "You won" ? 1 : 0, r.Calls("/api/v1/players/credit").Count);
    }

    [Theory]
    [InlineData(true, "You won")]
    [InlineData(false, "You lost")]
    public void Two_players_all_home_wins_whatever_the_scores(bool localHome, string headline)
    {
        var r = new ResultWorld(MatchStage.TwoSeats);
        r.AllHome(localHome ? 1 : 3);
        // The side that is home always gets 60 and the other 90, so a ranking by score would give
        // the wrong headline in both cases.
        r.Finish(localHome ? 60 : 90, 0, localHome ? 90 : 60);
        Assert.Equal(headline, r.Get(() => r.Win.Headline));
    }

    [Theory]
    [MemberData(nameof(FourPlayerCases))]
    public void Four_player_ranking_and_departures(FourCase c)
    {
        var r = new ResultWorld(MatchStage.FourSeats, localSeat: c.StartSeat, entry: 25, prize: 90);
        // Departures come before Finish so that these seats are ranked last and labelled Left.
        foreach (var id in c.Departed) r.Departs(id);
        r.Finish(c.Scores);

        Assert.Equal(c.Rows.Select(x => (x[0], x[1])), r.Rows());
        Assert.Equal(c.Credited != null ? "You won" : "You lost", r.Get(() => r.Win.headlineTxt!.text));
        // No seat has all its tokens home here, so the first row belongs to the highest score; the
        // -1 of a departed seat can never be that maximum.
        Assert.Equal("Score " + c.Scores.Max(), r.Get(() => r.Win.scoreTxt[0].text));
        var credits = r.Calls("/api/v1/players/credit");
        if (c.Credited == null) Assert.Empty(credits);
        else
        {
            var credit = Assert.Single(credits);
            Assert.Equal(c.Credited, ResultWorld.Field(credit, "amount"));
            // Four stakes of 25 less the prize of 90 leave 10.
            Assert.Equal("10", ResultWorld.Field(credit, "adminCommision"));
        }
        // The leaderboard report is sent for two-player matches; with four players none may go
        // out, whether the local player won or lost.
        Assert.Empty(r.Calls("/api/v1/players/saveleaderboard"));
    }

    /// <summary>
    /// A draw shares the trophy with a win but not the gold, so picture and colour have to be
    /// checked separately.
    /// </summary>
    [Theory]
    [InlineData(120, 80, "You won", "icon:trophy", 0)]
    [InlineData(50, 50, "Draw", "icon:trophy", 0)]
    [InlineData(30, 90, "You lost", "icon:sad", 1)]
    public void The_result_looks_like_how_it_went_and_marks_the_players_own_row(int mine, int theirs, string headline, string picture, int ownRow)
    {
        var r = new ResultWorld(MatchStage.TwoSeats);
        r.Finish(mine, 0, theirs);
        Assert.Equal(headline, r.Get(() => r.Win.Headline));
        Assert.Equal(picture, r.Get(() => r.Win.trophyImg!.Sprite));
        // Only a win is drawn in gold: the headline, the picture and the rim.
        var gold = Rgba.Bytes(255, 214, 64);
        var colours = r.Get(() => new[] { r.Win.headlineTxt!.Color, r.Win.trophyImg!.Color, r.Win.edgeImg!.Color });
        // The comparison works both ways: on a win the three must be gold, otherwise none of them
        // may be.
        Assert.All(colours, c => Assert.Equal(headline == "You won", c == gold));
        Assert.Equal(ownRow, r.MarkedRow());
        Assert.Equal("Asha", r.Rows()[ownRow].Name);
    }

    [Fact]
    public void Four_players_the_own_row_is_marked_wherever_it_ranks()
    {
        var r = new ResultWorld(MatchStage.FourSeats, localSeat: 3, entry: 25, prize: 90);
        // From seat 3 the quadrants hold seats 3, 4, 1, 2, so the local player has 10 and ranks
        // last, below 240, 131 and 50. The marked row is looked up, then checked by name.
        r.Finish(10, 240, 131, 50);
        Assert.Equal("Meena...", r.Rows()[r.MarkedRow()].Name);
    }

    /// <summary>
    /// At the paid table the three bot rows carry the tag, including the bot put out; at a free
    /// table the same rows carry none.
    /// </summary>
    [Theory]
    [InlineData(25f, new[] { false, true, true, true })]
    [InlineData(0f, new[] { false, false, false, false })]
    public void A_bots_row_at_a_paid_table_says_it_is_a_bot(float entry, bool[] marked)
    {
        var r = new ResultWorld(MatchStage.BotTable, entry: entry, prize: 90);
        // Asha first, then Mahesh and Amol (bots), Kavya (a bot, put out) last.
        r.PutOut("p-ashLudo3");
        // The -1 belongs to the bot just put out and places it last.
        r.Finish(200, 120, 60, -1);
        Assert.Equal(new[] { "Asha", "Mahesh", "Amol", "Kavya" }, r.Rows().Select(x => x.Name));
        var shown = r.Get(() => r.Win.botObj.Select(b => b.ActiveSelf).ToArray());
        Assert.Equal(marked, shown);
    }

    [Fact]
    public void A_two_player_opponent_put_out_by_its_third_missed_turn_reads_Out_not_Left()
    {
        var r = new ResultWorld(MatchStage.TwoSeats);
        r.Do(() =>
        {
            // Two turns already count as missed, so the call below makes the third, which puts the
            // opponent out and ends the match without a call to Finish.
            r.Lm.cntPlayer2 = 2;
            r.Lm.OpponentMissedTurn(takeTurn: false);
        });
        // The result opens after a delay, so time has to pass before the rows can be read.
        r.Advance(0.6f);
        Assert.Equal(new[] { ("Asha", "₹18"), ("Meera", "Out") }, r.Rows());
        Assert.Equal("Meera", r.Get(() => r.Win.winDataSend.matchWinLeaderDatas[1].userName));
        // The row keeps the picture the player had at the table.
        Assert.Equal("avatar:3", r.Get(() => r.Win.profileImg[1].Sprite));
    }

    [Fact]
    public void Four_players_a_leaver_reads_Left_and_a_player_put_out_reads_Out()
    {
        var r = new ResultWorld(MatchStage.FourSeats, entry: 25, prize: 90);
        r.Departs("p-ravi");
        r.PutOut("p-kiran");
        // Both absent seats hold -1 and rank behind the players who stayed; the label comes from
        // how they went, not from the score.
        r.Finish(120, -1, 60, -1);
        Assert.Equal(new[] { ("Asha", "₹90"), ("Meena...", "₹0"), ("Ravi Shankar", "Left"), ("Kiran", "Out") }, r.Rows());
        Assert.Equal(new[] { "avatar:2", "avatar:4" }, r.Get(() => new[] { r.Win.profileImg[2].Sprite, r.Win.profileImg[3].Sprite }));
    }

    /// <summary>
    /// The limit is inclusive: seven characters stay whole, while eight become the first five and
    /// three dots, as "Meenaksh" gives "Meena...". Null becomes an empty text.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("Asha", "Asha")]
    [InlineData("Meenaks", "Meenaks")]
    [InlineData("Meenaksh", "Meena...")]
    [InlineData("Meenakshi Sundaram", "Meena...")]
    public void Names_longer_than_seven_characters_are_shortened(string? name, string shown) =>
        Assert.Equal(shown, MatchWinManager.UserNameStringManage(name));

    [Fact]
    public void The_result_opens_once_even_when_shown_again()
    {
        var r = new ResultWorld(MatchStage.TwoSeats);
        r.Finish(120, 0, 80);
        // Switching the panel off and on activates it a second time, which must not pay, report or
        // play the sound again.
        r.Do(() => { r.Lm.winObject!.SetActive(false); r.Lm.winObject.SetActive(true); });
        r.Advance(1f);
        Assert.Single(r.Calls("/api/v1/players/credit"));
        Assert.Single(r.Calls("/api/v1/players/saveleaderboard"));
        Assert.Equal(1, r.Audio.Played.Count(p => p.Clip == "winClip"));
    }

    [Theory]
    [InlineData("Home")]
    [InlineData("PlayAgain")]
    public void Both_buttons_leave_the_same_way(string button)
    {
        var r = new ResultWorld(VsBot);
        r.Finish(120, 0, 80);
        // Makes sure the flag is set before leaving; otherwise the check that it is cleared would
        // pass without any clean-up.
        Assert.True(r.Get(() => BotManager.Instance.isConnectBot));
        var clicks = r.Audio.Played.Count(p => p.Clip == "btnClip");
        r.Do(() => r.Lm.winObject!.FindDeep(button)!.GetComponent<Button>()!.Click());

        Assert.Empty(r.Dm.joinPlayerDatas);
        Assert.Equal("", r.Dm.tournamentID);
        Assert.Equal(0f, r.Dm.tourEntryMoney);
        Assert.Equal("", r.Get(() => TestSocketIO.Instace.roomid));
        Assert.Equal(0f, r.Get(() => TestSocketIO.Instace.playTime));
        Assert.False(r.Get(() => BotManager.Instance.isConnectBot));
        // Exactly one click sound is added, so the press is not handled twice.
        Assert.Equal(clicks + 1, r.Audio.Played.Count(p => p.Clip == "btnClip"));
    }

    /// <summary>
    /// The refused reply arrives as a transport success and even carries a balance, 999, so the
    /// success flag in the body has to decide, not the HTTP outcome or the presence of data.
    /// </summary>
    public static TheoryData<string, HttpOutcome, string> CreditReplies => new()
    {
        { "accepted", HttpOutcome.Success, "{\"success\":true,\"data\":{\"balance\":\"118\"}}" },
        { "refused", HttpOutcome.Success, "{\"success\":false,\"error\":\"no entry\",\"data\":{\"balance\":\"999\"}}" },
        { "unreachable", HttpOutcome.ConnectionError, "" },
    };

    [Theory]
    [MemberData(nameof(CreditReplies))]
    public void A_credit_takes_the_balance_only_from_a_successful_reply(string name, HttpOutcome outcome, string body)
    {
        // The same reply answers whatever request is made, the leaderboard report included.
        var http = new RecordingHttp
        {
            Reply = _ => new HttpResult { Outcome = outcome, Text = body, Error = outcome == HttpOutcome.Success ? "" : "connection refused" },
        };
        var r = new ResultWorld(MatchStage.TwoSeats, http: http);
        // The known balance is set before Finish, which leads to the credit; a refused or failed
        // one must leave this 100 untouched.
        r.Do(() => r.Dm.playerData.balance = "100");
        r.Finish(120, 0, 80);
        Assert.Equal(name == "accepted" ? "118" : "100", r.Dm.playerData.balance);
    }
}
