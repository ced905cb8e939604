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
    [InlineData("classic", 3)]
    [InlineData("timer", 5)]
    public void Three_people_and_a_bot_play_to_the_end_at_one_window(string mode, int seed)
    {
        using var table = new PassAndPlay(new PassAndPlay.Options { Seats = ThreeAndABot, Mode = mode, Seed = seed, AutoPlay = true, PlayMinutes = 2 });
        table.Start();
        var (_, cards, holders) = PlayOut(table, 3 * 3600);

        Assert.True(table.Over, "the match did not end");
        Assert.Equal(0, table.ServerCalls);
        // Every board ends on the same result.
        var results = table.Boards.Select(b => b.World.Run(() => b.Match!.isOpenWin)).ToList();
        Assert.All(results, Assert.True);
        Assert.Equal(new[] { "Asha", "Meera", "Ravi" }, holders.Distinct().OrderBy(n => n));
        // One card each time the turn reaches another person, naming them; none for the bot's turns or a
        // person's own extra turns.
        Assert.Equal(holders.Skip(1), cards);
    }
}
