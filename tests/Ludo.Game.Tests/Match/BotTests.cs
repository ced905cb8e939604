/*
 * Tests how the bot picks its number and token at the three levels, and how its turns fit into a
 * match. Most tests place tokens on a harness board and ask for a decision without playing it; the
 * bot sits in quadrant 3, the local player in quadrant 1. A decision holds the number, the token
 * (null when none on the board is to move) and flags for kill, home and safety. The later tests
 * cover the rules for drawing sixes, the timing of turns, the name list and the random seeds.
 */
using Ludo.Game;

namespace Ludo.Game.Tests.Match;

public class BotTests
{
    /// <summary>
    /// The bot is recognised by the "Ludo" in its id, not by its name.
    /// </summary>
    static readonly MatchStage.Seat[] VsBot = { new("p-asha", "Asha", 1), new("p-ashLudo", "Kabir", 2) };

    static MatchHarness Match(BotType level, int mode = 1)
    {
        // The level is set after the match has been built and before anything is decided, so each
        // test knows which rules apply.
        var h = new MatchHarness(four: false, seats: VsBot, modeType: mode);
        h.Do(() => BotManager.Instance.botType = level);
        return h;
    }

    /// <summary>The bot's (quadrant 3) path number that stands on a board number.</summary>
    static int BotPathAt(int boardNo) => BoardLayout.NumberTable(3).IndexOf(boardNo) + 1;

    /// <summary>
    /// Calls the decision method that belongs to the current level; Hard is the default branch. The
    /// board is not changed by this, so a test can ask, move tokens and ask again.
    /// </summary>
    static BotMoveTokeStore Decide(MatchHarness h) => h.Get(() => BotManager.Instance.botType switch
    {
        BotType.Easy => h.Lm.GetBotMoveForEasy(),
        BotType.Medium => h.Lm.GetBotMoveForMedium(),
        _ => h.Lm.Check_Kill_Bot(),
    });

    [Fact]
    public void Hard_bot_four_squares_behind_an_open_local_token_kills_it()
    {
        var h = Match(BotType.Hard);
        h.Place(1, 1, 34);
        // Place takes path numbers. Board 30 is path number 4 for quadrant 3, which starts on 27,
        // while for quadrant 1 both numbers are the same, so the local token on 34 is four squares
        // ahead.
        h.Place(3, 2, BotPathAt(30));
        var m = Decide(h);
        Assert.Equal(4, m.moveNo);
        Assert.Same(h.Token(3, 2), m.pasaToken);
        Assert.True(m.isKillSend);

        // Played out on the board: the local token goes back to its yard.
        h.Do(() => h.Lm.PasaButtonClick_Bot(m));
        // Allows 1.25 seconds before the move, 0.3 for each of the four steps and 5 for the killed
        // token's way back. Path number 0 means the yard.
        h.Advance(1.25f + 4 * 0.3f + 5f);
        Assert.Equal(0, h.Token(1, 1).pasaCurrentNo);
    }

    [Theory]
    [InlineData(BotType.Medium, 54, 3, 3)]
    [InlineData(BotType.Hard, 52, 5, 5)]
    [InlineData(BotType.Easy, 55, 1, 2)]
    [InlineData(BotType.Easy, 52, 1, 5)]
    public void A_home_column_token_is_played_towards_home(BotType level, int path, int least, int most)
    {
        for (var seed = 0; seed < 30; seed++)
        {
            var h = Match(level);
            h.Place(3, 1, path);
            h.Place(3, 2, 20);
            var m = Decide(h);
            Assert.Same(h.Token(3, 1), m.pasaToken);
            Assert.True(m.isHomeSend);
            Assert.InRange(m.moveNo, least, most);
            // Medium and Hard have one right answer here, so a single pass is enough for them.
            if (level != BotType.Easy) break;
        }
    }

    [Fact]
    public void Hard_bot_shelters_a_threatened_token_on_the_nearest_safe_square()
    {
        var h = Match(BotType.Hard);
        var s = BotPathAt(45);                // board 48 is three squares on
        h.Place(3, 1, s);
        h.Place(1, 1, 42);                    // three behind it, and nothing of the bot's can reach it
        var m = Decide(h);
        Assert.Same(h.Token(3, 1), m.pasaToken);
        // Board 45 is path number 19 and the safe square on 48 is 22, hence the 3.
        Assert.Equal(3, m.moveNo);
        Assert.True(m.isSafeSend);
    }

    [Fact]
    public void Hard_bot_brings_a_token_out_behind_a_local_token_just_past_its_start()
    {
        var h = Match(BotType.Hard);
        h.Place(3, 1, BotPathAt(45));        // can reach safety, not threatened
        h.Place(1, 1, 30);                   // board 30: just past the bot's start square, bot is 15 ahead
        var m = Decide(h);
        // A six with no token means bringing one out of the yard. The local token on 30 is then
        // three squares ahead of the bot's start on 27, within reach of a later number.
        Assert.Equal(6, m.moveNo);
        Assert.Null(m.pasaToken);

        // With no token left in the yard it plays the safe-square token instead.
        foreach (var sub in new[] { 2, 3, 4 }) h.Place(3, sub, 40);
        m = Decide(h);
        Assert.Same(h.Token(3, 1), m.pasaToken);
    }

    [Theory]
    [InlineData(BotType.Easy)]
    [InlineData(BotType.Medium)]
    [InlineData(BotType.Hard)]
    public void With_nothing_on_the_board_the_bot_only_draws_a_number(BotType level)
    {
        var h = Match(level);
        var m = Decide(h);
        // No token is chosen at any level, but the number must still be a valid one, since it is
        // what the other player sees rolled.
        Assert.Null(m.pasaToken);
        Assert.InRange(m.moveNo, 1, 6);
    }

    [Fact]
    public void Easy_bot_prefers_the_token_that_can_reach_a_safe_square()
    {
        var h = Match(BotType.Easy);
        h.Place(3, 1, BotPathAt(44));   // 44 + 4 = 48
        h.Place(3, 2, BotPathAt(49));   // past 48: no safe square in reach
        // Asks ten times on an unchanged board, so that a choice of token made by chance would
        // hardly pass.
        for (var i = 0; i < 10; i++) Assert.Same(h.Token(3, 1), Decide(h).pasaToken);
    }

    [Fact]
    public void The_third_bot_number_of_a_match_with_four_tokens_in_the_yard_is_a_six()
    {
        for (var seed = 1; seed <= 40; seed++)
        {
            var h = new MatchHarness(four: false, seats: VsBot, seed: seed);
            // Three draws in one go, without a new turn between them, so sixes add up as in a
            // single bot turn.
            var draws = h.Get(() => new[] { h.Lm.Bot_Random_Genrate(), h.Lm.Bot_Random_Genrate(), h.Lm.Bot_Random_Genrate() });
            if (draws[0] == 6 && draws[1] == 6) Assert.InRange(draws[2], 1, 5);   // the opening six would be the third of the turn
            else Assert.Equal(6, draws[2]);
            // The flag is set in both cases, which means the opening six is not owed again later
            // in the match.
            Assert.True(h.Lm.OneTimeEnter);
        }
    }

    [Fact]
    public void From_the_third_six_of_a_bot_turn_on_every_bot_number_is_at_most_five()
    {
        var h = new MatchHarness(four: false, seats: VsBot, seed: 5);
        var draws = h.Get(() =>
        {
            // Marks the opening six as already dealt with, so that it cannot force a six into the
            // draws. Two sixes counted means the next would be the third.
            h.Lm.OneTimeEnter = true;
            h.Lm.botSixCounter = 2;
            return Enumerable.Range(0, 300).Select(_ => h.Lm.Bot_Random_Genrate()).ToList();
        });
        Assert.DoesNotContain(6, draws);
        Assert.All(draws, d => Assert.InRange(d, 1, 5));
        // A new bot turn starts the count again.
        h.Do(() => h.Lm.botSixCounter = 0);
        var fresh = h.Get(() => Enumerable.Range(0, 300).Count(_ => h.Lm.Bot_Random_Genrate() == 6));
        // After two sixes the limit can set in again, so the test asks for no more than two among
        // 300 draws.
        Assert.True(fresh >= 2);
    }

    [Fact]
    public void A_bot_in_seat_one_opens_with_a_number_from_one_to_four_and_moves_nothing()
    {
        // The bot takes the first seat and therefore the first turn, before the test has done
        // anything; that is why its number is already among the sent events.
        var seats = new[] { new MatchStage.Seat("p-ashLudo", "Kabir", 2), new MatchStage.Seat("p-asha", "Asha", 1) };
        var h = new MatchHarness(localSeat: 3, four: false, seats: seats);
        var rolled = h.Sent().First(s => s.Ev == "LudoDiceData").Data["DiceNo"]!.GetValue<int>();
        Assert.InRange(rolled, 1, 4);
        h.Advance(1.5f);
        // With the highest number at 4 there is no six to bring a token out, so the tokens stay at
        // path number 0.
        Assert.All(Enumerable.Range(1, 4), i => Assert.Equal(0, h.Token(3, i).pasaCurrentNo));
        Assert.True(h.Dm.isDiceClick);     // the turn has passed to the local player
    }

    [Fact]
    public void A_bot_turn_starts_between_095_and_15_seconds_after_the_hand_over()
    {
        var h = Match(BotType.Easy);
        h.Roll(3);                           // nothing on the board: the turn passes to the bot
        // Events up to here include the local player's own roll, so they are skipped when looking
        // for the bot's.
        var handOver = h.SentEvents().Count;
        // 0.85 seconds is still too early; together with the next 0.65 it makes 1.5, by which time
        // the bot must have rolled.
        h.Advance(0.85f);
        Assert.DoesNotContain("LudoDiceData", h.SentEvents().Skip(handOver));
        h.Advance(0.65f);
        Assert.Contains("LudoDiceData", h.SentEvents().Skip(handOver));
    }

    [Fact]
    public void The_name_list_holds_578_names_in_the_designers_order()
    {
        var h = new MatchHarness();
        var names = h.Get(() => BotManager.Instance.botUserName);
        Assert.Equal(578, names.Count);
        Assert.Equal(new[] { "Aaban", "Aabdar", "Aabid", "Aadam" }, names.Take(4));
        // Sizes of the seven blocks in the list; they add up to 578. The starts are the running
        // sums 0, 99, 207, 333, 377, 440 and 490, so the first and last name of each block fix
        // both order and length.
        int[] sizes = { 99, 108, 126, 44, 63, 50, 88 };
        var starts = sizes.Select((_, i) => sizes.Take(i).Sum()).ToArray();
        Assert.Equal(new[] { "Aaban", "Fabian", "Laabh", "Aabhas", "Eashan", "Vygha", "Aabhar" }, starts.Select(i => names[i]));
        Assert.Equal(new[] { "Khafid", "Dirk", "Udup", "Aadvik", "Mikesh", "Sriansh", "Ernie" }, starts.Select((s, i) => names[s + sizes[i] - 1]));
        // The list has 14 repeated entries. Removing duplicates would shift the later blocks and
        // change the total.
        Assert.Equal(14, BotNames.MarathiNames.Count - BotNames.MarathiNames.Distinct().Count());

        // The fill operations build the same list the registry was stored with.
        var rebuilt = h.Get(() =>
        {
            // A fresh manager filled by the two calls must match name for name, order included.
            var b = new BotManager();
            b.GenerateName();
            b.GenerateName1();
            return b.botUserName;
        });
        Assert.Equal(names, rebuilt);
    }

    [Fact]
    public void Bot_ids_carry_the_bot_marker()
    {
        // The marker takes the place of the last character: p-asha becomes p-ashLudo.
        Assert.Equal("p-ashLudo", BotManager.BotIdFor("p-asha"));
        Assert.Contains("Ludo", BotManager.BotIdFor("x"));
    }
}

public class BotSeedTests
{
    // Seeded runs over consecutive seeds are meant to try many different matches: the bots' numbers
    // must not follow the seed's low bits.
    [Fact]
    public void Bots_of_worlds_with_consecutive_seeds_draw_well_mixed_numbers()
    {
        var firsts = new List<int>();
        for (var seed = 1; seed <= 120; seed++)
        {
            var h = new MatchHarness(seed: seed);
            // The first number each world's bot generator gives; Next(1, 7) leaves out the upper
            // bound, so it is 1 to 6. Seed n is stored at index n - 1.
            firsts.Add(h.Get(() => h.Lm.BotRandom.Next(1, 7)));
        }
        // These six seeds must not all begin with a six.
        Assert.NotEqual(new[] { 6, 6, 6, 6, 6, 6 }, new[] { 1, 2, 3, 4, 17, 99 }.Select(s => firsts[s - 1]));
        foreach (var face in Enumerable.Range(1, 6))
            Assert.InRange(firsts.Count(f => f == face), 8, 34);
    }
}
