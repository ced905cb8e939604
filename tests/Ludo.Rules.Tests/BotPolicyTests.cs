using Ludo.Rules;

namespace Ludo.Rules.Tests;

public class BotPolicyTests
{
    /// <summary>Other colours' tokens written "colour:path", comma-separated.</summary>
    static List<(int Colour, int Path)> Others(string spec) => spec.Length == 0
        ? new()
        : spec.Split(',').Select(p => p.Split(':')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToList();

    [Theory]
    [InlineData(1, "0,0,0,0", "", 5, 0, 0)]             // nothing can use a five: no move
    [InlineData(1, "0,0,0,0", "", 6, 1, 1)]             // a six brings token 1 out (one step)
    [InlineData(1, "0,20,0,0", "", 6, 1, 1)]            // out of the yard before walking on
    [InlineData(1, "51,0,0,0", "", 6, 1, 6)]            // home before out of the yard
    [InlineData(1, "5,30,0,0", "", 4, 2, 4)]            // the furthest token
    [InlineData(1, "55,30,0,0", "", 4, 2, 4)]           // the furthest that can: 55 would pass home
    [InlineData(1, "12,12,0,0", "", 2, 1, 2)]           // a tie goes to the lower token
    [InlineData(1, "10,30,0,0", "3:39", 3, 1, 3)]       // a kill (10 -> 13 is 3's 39) before the furthest
    [InlineData(1, "10,20,0,0", "3:39,3:49", 3, 2, 3)]  // of two kills, the most advanced victim
    [InlineData(1, "10,30,0,0", "3:39,3:39", 3, 2, 3)]  // two tokens together are not killed
    [InlineData(1, "6,30,0,0", "3:35", 3, 2, 3)]        // nor one on a safe square (6 -> 9)
    [InlineData(1, "10,30,0,0", "3:0", 3, 2, 3)]        // a token in its yard is off the board
    [InlineData(2, "10,30,0,0", "4:39", 3, 1, 3)]       // four players: colour 2's 13 is colour 4's 39
    [InlineData(1, "1,1,1,5", "3:32", 5, 1, 5)]         // Timer and Boost: a kill from the start square
    public void The_bot_plays_the_first_of_kill_home_yard_exit_furthest(int colour, string paths, string others, int number, int token, int steps)
    {
        var pick = BotPolicy.Choose(colour, paths.Split(',').Select(int.Parse).ToArray(), Others(others), number);
        Assert.Equal((token, steps), pick is { } m ? (m.Token, m.Steps) : (0, 0));
    }

    [Fact]
    public void The_referee_takes_only_the_policys_move_for_a_bot_and_no_time_out_while_it_has_one()
    {
        var room = new Room(new TableRules(2, Modes.Timer, 300, 15), new RandomDice(3), new Seat(1, "alice", false), new Seat(3, "Ludo_bot", true));
        while (room.Model.HolderSeat!.UserId == "alice") room.PlayTurn();
        var bot = room.Model.HolderSeat!;
        Assert.Equal("Ludo_bot", bot.UserId);
        Assert.True(room.Roll("alice", "Ludo_bot", 3).Accepted);
        var roll = room.Model.PendingRoll;
        var pick = BotPolicy.Choose(room.Model, bot, roll)!.Value;
        var other = room.Model.LegalMoves().First(m => m.Token != pick.Token);
        var before = room.Referee.Snapshot();

        // The admin moving the bot's token of its own choosing, or letting the bot's time run out.
        Assert.False(room.Move("alice", "Ludo_bot", 3, other.Token, other.Steps).Accepted);
        Assert.False(room.Move("alice", "alice", 1, other.Token, other.Steps).Accepted);
        room.Wait(16);
        Assert.Equal("the bot has a move to make", room.HandOver("alice", "alice", 3).Reason);
        Assert.False(room.Roll("alice", "alice", 1).Accepted);
        Assert.Equal(before, room.Referee.Snapshot());
        Assert.Equal(0, bot.LivesLost);

        Assert.True(room.Move("alice", "Ludo_bot", 3, pick.Token, pick.Steps).Accepted);
        Assert.Equal(1 + roll, bot.Paths[pick.Token - 1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Four_players_the_admin_cannot_time_out_a_bot_rolled_for_or_not(bool rolled)
    {
        var room = new Room(new TableRules(4, Modes.Timer, 300, 15), new RandomDice(5),
            new Seat(1, "ann", false), new Seat(2, "ben", false), new Seat(3, "Ludo_bot3", true), new Seat(4, "Ludo_bot4", true));
        while (!room.Model.HolderSeat!.Bot) room.PlayTurn();
        Assert.Equal("Ludo_bot3", room.Model.HolderSeat!.UserId);
        if (rolled) Assert.True(room.Roll("ann", "Ludo_bot3", 3).Accepted);
        // The admin letting the bot's time run out, again and again, as if to put it out.
        for (var notice = 0; notice < 3; notice++)
        {
            room.Wait(16);
            Assert.Equal("the bot has a move to make", room.DecreaseLife("ann").Reason);
        }
        Assert.Equal("Ludo_bot3", room.Model.HolderSeat!.UserId);
        Assert.All(room.Model.Seated, s => Assert.Equal(0, s.LivesLost));
    }

    [Fact]
    public void A_player_alone_with_three_bots_cannot_time_them_out_and_they_play_on()
    {
        var room = new Room(new TableRules(4, Modes.Classic, 0, 15), new RandomDice(11),
            new Seat(1, "ann", false), new Seat(2, "Ludo_b2", true), new Seat(3, "Ludo_b3", true), new Seat(4, "Ludo_b4", true));
        for (var turn = 0; turn < 40; turn++)
        {
            if (room.Model.HolderSeat!.Bot)
            {
                room.Wait(16);
                Assert.False(room.DecreaseLife("ann").Accepted);
            }
            room.PlayTurn();
        }
        Assert.Equal(4, room.Model.Seated.Count);
        Assert.All(room.Model.Seated, s => Assert.Equal(0, s.LivesLost));
        Assert.Null(room.Referee.Verdict);
    }
}
