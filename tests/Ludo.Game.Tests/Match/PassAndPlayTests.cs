using Ludo.Game;
using Ludo.Platform;

namespace Ludo.Game.Tests.Match;

public class PassAndPlayTests
{
    const float Dt = 1f / 30f;

    static PassAndPlay.Seat[] ThreeAndABot =>
        new PassAndPlay.Seat[] { new("Asha", false), new("Ravi", false), new("Bot", true), new("Meera", false) };

    /// <summary>Plays until every board shows the result, handing the screen over at every card.</summary>
    static (int Frames, List<string> Cards, List<string> Holders) PlayOut(PassAndPlay table, double maxSeconds)
    {
        var cards = new List<string>();
        var holders = new List<string>();
        var frames = 0;
        for (var t = 0.0; t < maxSeconds && !table.Over; t += Dt)
        {
            table.Frame(Dt);
            frames++;
            if (table.PassTo is { } name)
            {
                cards.Add(name);
                // The card names the person whose board is now in the window, and that board holds the turn.
                Assert.Equal(name, table.Shown!.Name);
                Assert.True(table.Shown.HoldsTurn, "the card came up for " + name + ", who does not hold the turn");
                table.Passed();
            }
            if (table.Boards.FirstOrDefault(b => b.HoldsTurn) is { } holder && holders.LastOrDefault() != holder.Name) holders.Add(holder.Name);
        }
        return (frames, cards, holders);
    }

    [Theory]
    [InlineData("classic", 3, 2)]
    [InlineData("timer", 5, 2)]
    // A person's kill still walking back when the turn reached the bot: the first person's board took the
    // bot for the killer and rolled for it twice, every other board refused the second roll, and the match stood still.
    [InlineData("classic", 7, 3)]
    public void Three_people_and_a_bot_play_to_the_end_at_one_window(string mode, int seed, int botSeat)
    {
        var seats = new List<PassAndPlay.Seat> { new("Asha", false), new("Ravi", false), new("Meera", false) };
        seats.Insert(botSeat, new PassAndPlay.Seat("Bot", true));
        using var table = new PassAndPlay(new PassAndPlay.Options { Seats = seats, Mode = mode, Seed = seed, AutoPlay = true, PlayMinutes = 2 });
        table.Start();
        var (_, cards, holders) = PlayOut(table, 3 * 3600);

        Assert.True(table.Over, "the match did not end");
        Assert.Equal(0, table.ServerCalls);
        // Every board says its result, and at most one person is told they won (none, when the bot did).
        Assert.True(table.SettleResult(Dt), "a board shows no result");
        Assert.InRange(table.Boards.Count(b => b.Headline == MatchPanelTexts.YouWon), 0, 1);
        // Every board ran the rules over the room's frames, refused none, and told its winner what the rules say.
        Assert.All(table.Boards, b => Assert.Equal((b.Name, 0), (b.Name, b.FramesRefused)));
        var first = table.Boards.Select(b => b.RankedFirst).Distinct().Single();
        Assert.Equal(table.Boards.SingleOrDefault(b => b.UserId == first)?.Name, table.Boards.SingleOrDefault(b => b.Headline == MatchPanelTexts.YouWon)?.Name);
        Assert.Equal(new[] { "Asha", "Meera", "Ravi" }, holders.Distinct().OrderBy(n => n));
        // One card each time the turn reaches another person, naming them; none for the bot's turns or a
        // person's own extra turns.
        Assert.Equal(holders.Skip(1), cards);
    }

    [Fact]
    public void A_person_put_out_for_missed_turns_leaves_the_others_playing_on()
    {
        using var table = new PassAndPlay(new PassAndPlay.Options { Seats = ThreeAndABot, Seed = 11, AutoPlay = true });
        table.Start();
        // Ravi walks away from the table: his board plays no turn of his.
        var ravi = table.Boards.Single(b => b.Name == "Ravi");
        ravi.World.Run(() => ravi.World.PersistentRoot.Find("AutoPlayer")!.Destroy());

        var (_, cards, holders) = PlayOut(table, 3 * 3600);

        Assert.True(table.Over, "the match did not end");
        var raviTurns = holders.Count(h => h == "Ravi");
        Assert.InRange(raviTurns, 1, 3);
        var lastRavi = holders.LastIndexOf("Ravi");
        Assert.Contains("Asha", holders.Skip(lastRavi));
        Assert.Contains("Meera", holders.Skip(lastRavi));
        Assert.Equal(holders.Skip(1), cards);
    }

    static World Window()
    {
        var w = new World(new WorldOptions { Seed = 7, Log = Log.Memory(), Settings = SettingsStore.InMemory() });
        w.Run(() =>
        {
            GameApp.RegisterScreens(w);
            w.Screens.Load(PassAndPlayScreen.Name);
        });
        return w;
    }

    [Fact]
    public void The_card_hides_the_boards_and_stops_their_clocks_until_the_next_person_taps_play()
    {
        var w = Window();
        var table = w.Run(() => PassAndPlayTable.Open(w, new PassAndPlay.Options { Seats = ThreeAndABot, Seed = 3, AutoPlay = true }));
        Assert.Equal("Asha", table.session!.Shown!.Name);
        Assert.Same(table.session.Shown.World, w.Shown);

        Assert.True(w.AdvanceUntil(() => table.card != null, 600, Dt), "no card came up");
        Assert.Equal("Pass to Ravi", table.cardTitle!.text);
        Assert.Same(w, w.Shown);
        // A tap on the card the moment it comes up was meant for the board it covers.
        w.Run(() => table.Play());
        Assert.NotNull(table.card);
        var clocks = table.session.Boards.Select(b => b.World.Time).ToList();
        w.Advance(30, Dt);
        Assert.Equal(clocks, table.session.Boards.Select(b => b.World.Time));

        w.Run(() => w.Events.TapAt(w.Canvas.FindDeep("PassCard")!.FindDeep("Play")!.WorldPosition));
        w.Advance(Dt, Dt);
        Assert.Null(table.card);
        Assert.Equal("Ravi", table.session.Shown!.Name);
        Assert.Same(table.session.Shown.World, w.Shown);
        Assert.True(table.session.Shown.HoldsTurn);

        // A minimised window holds the boards too.
        w.SetPaused(true);
        clocks = table.session.Boards.Select(b => b.World.Time).ToList();
        w.Advance(30, Dt);
        Assert.Equal(clocks, table.session.Boards.Select(b => b.World.Time));
        w.SetPaused(false);
        w.Advance(1, Dt);
        Assert.All(table.session.Boards.Select((b, i) => b.World.Time - clocks[i]), moved => Assert.True(moved > 0.5));
    }

    [Theory]
    [InlineData("again", 2, PassAndPlayScreen.Name)]
    [InlineData("leave", 1, PassAndPlayScreen.Name)]
    public void The_result_deals_the_same_seats_again_or_goes_back_to_the_setup(string choice, int matches, string screen)
    {
        var w = Window();
        var table = w.Run(() => PassAndPlayTable.Open(w, new PassAndPlay.Options { Seats = ThreeAndABot, Seed = 3 }));
        var first = table.session!;
        var board = first.Boards[1];
        board.World.Run(() =>
        {
            if (choice == "again") LocalTable.InstanceOrNull!.PlayAgain();
            else LocalTable.InstanceOrNull!.Leave();
        });
        w.Advance(Dt, Dt);

        Assert.Equal(screen, w.Screens.ActiveScreen);
        if (choice == "again")
        {
            Assert.NotSame(first, table.session);
            Assert.Equal(matches, table.matches);
            Assert.Equal(ThreeAndABot.Select(s => s.Name), table.session!.Seats.Select(s => s.Name));
            Assert.Same(table.session.Shown!.World, w.Shown);
        }
        else
        {
            Assert.Null(w.Run(() => PassAndPlayTable.InstanceOrNull));
            Assert.Same(w, w.Shown);
        }
    }

    [Theory]
    [InlineData(new[] { "Asha", "Ravi" }, new[] { false, false }, null)]
    [InlineData(new[] { "Asha", "Ravi", "", "Meera" }, new[] { false, false, true, false }, null)]
    [InlineData(new[] { "Asha" }, new[] { false }, "Choose 2 to 4 seats")]
    [InlineData(new[] { "Asha", "Ravi", "Meera" }, new[] { false, false, false }, "A board has 2 or 4 seats")]
    [InlineData(new[] { "", "Ravi" }, new[] { true, false }, "The first seat is a person's")]
    [InlineData(new[] { "Asha", "", "", "" }, new[] { false, true, true, true }, "Pass and play needs two people")]
    [InlineData(new[] { "Asha", "  " }, new[] { false, false }, "Enter a name for seat 2")]
    [InlineData(new[] { "Asha", "<>" }, new[] { false, false }, "Enter a name for seat 2")]
    public void The_setup_says_what_is_missing(string[] names, bool[] bots, string? problem)
    {
        var seats = names.Select((n, i) => new PassAndPlay.Seat(n, bots[i])).ToList();
        Assert.Equal(problem, PassAndPlay.Check(seats));
    }

    [Theory]
    [InlineData("  Ravi  ", "Ravi")]
    [InlineData("<color=red>Ravi</color>", "color=redRavi/co")]
    [InlineData("Meenakshi Sundaram", "Meenakshi Sundar")]
    [InlineData("<>", "")]
    public void A_seat_name_is_shown_as_plain_text(string typed, string shown)
    {
        Assert.Equal(shown, PassAndPlay.NameOf(typed));
    }

    [Fact]
    public void Start_on_the_setup_screen_opens_the_table_it_shows()
    {
        var w = Window();
        w.Run(() =>
        {
            var setup = w.Get<PassAndPlaySetup>()!;
            setup.SetSeats(2);
            setup.names[1].text = "Ravi";
            setup.SetMode("timer");
            setup.StartTable();
        });
        var table = w.Run(() => PassAndPlayTable.InstanceOrNull)!;
        Assert.Equal(new[] { "Player 1", "Ravi" }, table.session!.Boards.Select(b => b.Name));
        Assert.Equal("timer", table.session.Mode);

        // The setup opens again on the table last started.
        w.Run(() => table.Close());
        w.Advance(Dt, Dt);
        var again = w.Run(() => w.Get<PassAndPlaySetup>()!);
        Assert.Equal(new PassAndPlay.Seat[] { new("Player 1", false), new("Ravi", false) }, again.Seats());
        Assert.Equal("timer", again.mode);
    }
}
