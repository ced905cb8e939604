/*
 * Tests how MoveKills answers whether a token's walk ended in a kill. Take feeds it the events
 * judged by the board's copy together with the match model; KillOf then looks up a colour, token
 * and end square, and returns whether that move was judged and who was hit. The last test plays
 * whole matches against a bot and searches their logs instead.
 */
using Ludo.Game;
using Ludo.Rules;

namespace Ludo.Game.Tests.Net;

/// <summary>The kill a walk shows is the one the board's copy judged for that move, when the copy has judged it.</summary>
public class MoveKillsTests
{
    /// <summary>
    /// Player a sits at seat 1 and b at seat 3, which ties the ids in the events to the colours
    /// asked for and returned.
    /// </summary>
    static MatchModel Model() => new(new TableRules(2, Modes.Classic, 0, 15), new[] { new Seat(1, "a", false), new Seat(3, "b", true) });

    /// <summary>
    /// Known with no victim means the move was judged to kill nobody; not known means there is no
    /// judgement for it. In the first row a's token 2 steps from 10 to 14 and kills b's token 3, so
    /// asking for 1, 2, 14 yields (3, 3): colour 3, token 3.
    /// </summary>
    public static TheoryData<string, MatchEvent[], int, int, int, bool, (int, int)?> Cases => new()
    {
        // name, events taken, asked for colour/token/path, known, victim
        { "a kill", new MatchEvent[] { new Stepped("a", 2, 10, 14), new Killed("a", "b", 3, 14), new WalkedBack("b", 3, 0) }, 1, 2, 14, true, (3, 3) },
        { "a move without a kill", new MatchEvent[] { new Stepped("a", 2, 10, 14), new TurnDone("a") }, 1, 2, 14, true, null },
        { "the walk ends elsewhere than the judged move", new MatchEvent[] { new Stepped("a", 2, 10, 14), new Killed("a", "b", 3, 14) }, 1, 2, 13, false, null },
        { "another token's move", new MatchEvent[] { new Stepped("a", 1, 10, 14), new Killed("a", "b", 3, 14) }, 1, 2, 14, false, null },
        { "the later move stands", new MatchEvent[] { new Stepped("a", 2, 10, 14), new Killed("a", "b", 3, 14), new Stepped("a", 2, 14, 20) }, 1, 2, 20, true, null },
        { "a victim's own last move is void once it walks back", new MatchEvent[] { new Stepped("b", 3, 20, 40), new Stepped("a", 2, 34, 40), new Killed("a", "b", 3, 40), new WalkedBack("b", 3, 0) }, 3, 3, 40, false, null },
        { "the bot's kill", new MatchEvent[] { new Stepped("b", 1, 5, 7), new Killed("b", "a", 4, 7) }, 3, 1, 7, true, (1, 4) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_walk_gets_the_copys_word(string name, MatchEvent[] events, int colour, int token, int path, bool known, (int, int)? victim)
    {
        var kills = new MoveKills();
        kills.Take(events, Model());
        var said = kills.KillOf(colour, token, path);
        Assert.Equal((name, known, victim), (name, said.Known, said.Victim));
    }

    [Fact]
    public void A_move_is_shown_once()
    {
        var kills = new MoveKills();
        kills.Take(new MatchEvent[] { new Stepped("a", 2, 10, 14), new Killed("a", "b", 3, 14) }, Model());
        Assert.True(kills.KillOf(1, 2, 14).Known);
        // The first answer used the judgement up, so the same question now finds nothing.
        Assert.False(kills.KillOf(1, 2, 14).Known);
    }

    /// <summary>Against a bot every kill the board shows is the copy's, with its victim on the board.</summary>
    [Theory]
    [InlineData("classic", 1016)]
    [InlineData("timer", 1016)]
    [InlineData("boost", 1001)]
    public void The_kills_of_a_match_against_a_bot_are_the_copys(string mode, int seed)
    {
        var r = VsBotMatch.Play(new VsBotMatch.Options { Mode = mode, Seed = seed, KeepLog = true });
        Assert.True(r.Kills > 0, r.Summary());
        // Picked out by log wording, so NotEmpty keeps the check after it from passing on an empty
        // list.
        var byCopy = r.Log.Where(l => l.Contains("Kill by the copy", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(byCopy);
        Assert.DoesNotContain(byCopy, l => l.Contains("not on the board here", StringComparison.Ordinal));
        Assert.Empty(r.BoardDiffers);
    }
}
