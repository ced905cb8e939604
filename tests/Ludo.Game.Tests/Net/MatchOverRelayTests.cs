/*
 * Runs several simulated apps against one in-memory relay and checks that seating and play come
 * out the same on each. Seated adds the clients and joins them one after another, so the order of
 * Clients is the joining order that the seat assertions rely on. The whole-match test then starts
 * play and lets PlayHandOvers step the frames, comparing the boards after each hand-over.
 */
using Ludo.Game;
using Ludo.Platform;

namespace Ludo.Game.Tests.Net;

/// <summary>Whole matches between several apps over the in-memory relay: every board agrees at every hand-over.</summary>
public class MatchOverRelayTests
{
    static NetTable Seated(int humans, int seats, int seed = 11)
    {
        var table = new NetTable();
        string[] names = { "Asha", "Ravi", "Meera", "Kiran" };
        // Seeds follow the index, so with the default four clients run on 11, 12, 13 and 14.
        for (var i = 0; i < humans; i++) table.Add("p-" + names[i].ToLowerInvariant(), names[i], seed + i);
        table.JoinAll(seats);
        return table;
    }

    [Fact]
    public void Joining_gives_every_client_the_same_room_seats_in_joining_order()
    {
        var table = Seated(4, 4);
        var rooms = table.Clients.Select(c => c.Socket.roomid).Distinct().ToList();
        Assert.Single(rooms);
        Assert.NotEqual("", rooms[0]);
        Assert.Equal(new[] { 1, 2, 3, 4 }, table.Clients.Select(c => c.Dm.playerNo));
        foreach (var c in table.Clients)
            Assert.Equal(table.Clients.Select(x => x.Id), c.Dm.joinPlayerDatas.Select(p => p.userId));
    }

    [Fact]
    public void Two_player_table_seats_the_second_player_in_seat_3()
    {
        var table = Seated(2, 2);
        Assert.Equal(new[] { 1, 3 }, table.Clients.Select(c => c.Dm.playerNo));
        Assert.All(table.Clients, c => Assert.Equal(new[] { 1, 3 }, c.Dm.joinPlayerDatas.Select(p => p.playerNo)));
        Assert.All(table.Clients, c => Assert.True(c.Dm.isTwoPlayer));
    }

    [Theory]
    [InlineData(2, 2, 80)]
    [InlineData(4, 4, 150)]
    public void Humans_play_and_every_board_agrees_after_every_hand_over(int humans, int seats, int handOvers)
    {
        var table = Seated(humans, seats);
        table.Start();
        Assert.All(table.Clients, c => Assert.Equal(GameScreen.Name, c.Screen));
        table.PlayHandOvers(handOvers);
        // PlayHandOvers throws when time runs out but returns quietly once a result screen opens,
        // so this catches a match that ended too early.
        Assert.True(table.HandOvers >= handOvers);
        table.AssertBoardsAgree("at the end");
        // Tokens really moved, so the comparison compared something.
        Assert.Contains(table.Clients[0].Match.pasaSocketList, t => t.pasaCurrentNo > 0);
    }
}
