using Ludo.Game;
using Ludo.Platform;

namespace Ludo.Game.Tests.Net;

/// <summary>
/// Departures that meet other traffic: a leave while the admin plays a bot, a leave that crosses a
/// hand-over on the wire, and the stand-in for a paused admin. Every board must agree afterwards.
/// </summary>
public class LeaveOrderTests
{
    static readonly string[] Names = { "Asha", "Ravi", "Meera", "Kiran" };

    static NetTable Seated(int humans, int seed, params (string, string)[] bots)
    {
        var table = new NetTable();
        for (var i = 0; i < humans; i++) table.Add("p-" + Names[i].ToLowerInvariant(), Names[i], seed + i);
        table.JoinAll(4);
        table.Start(bots);
        return table;
    }

    static void Gone(NetTable table, NetClient c)
    {
        table.Clients.Remove(c);
        c.Stepped = false;
    }

    [Fact]
    public void A_player_leaving_while_the_admin_plays_a_bot_is_renumbered_at_once_and_the_bots_turn_ends_on_every_board_alike()
    {
        var table = Seated(3, 31, ("Ludo-bot-1", "Bot One"));
        var admin = table.Clients[0];
        table.PlayHandOvers(4);
        // The bot in seat 4 is playing on the admin's board when seat 2 leaves.
        Assert.True(table.StepUntil(() => admin.Match.isBotTurn && admin.Match.playerRoundChecker == 4, 300), "the bot never played");
        var leaver = table.Clients[1];
        leaver.Do(() => leaver.Match.LeaveMatch());
        Gone(table, leaver);
        table.StepUntil(table.Settled, 10);
        table.PlayHandOvers(12);
        table.AssertBoardsAgree("after the leave during the bot's turn");
        Assert.All(table.Clients, c => Assert.True(c.Dm.joinPlayerDatas.Count == 3, string.Join(",", c.Dm.joinPlayerDatas.Select(p => p.userId)) + " left: " + string.Join(",", c.Match.leftPlayerNames)));
    }

    [Theory]
    [InlineData(2)]   // seat 3 leaves as seat 2 hands it the turn
    [InlineData(3)]   // seat 4 leaves as seat 2 hands the turn to seat 3
    [InlineData(0)]   // the admin leaves as seat 2 hands the turn on
    public void A_leave_that_crosses_a_hand_over_on_the_wire_leaves_every_board_with_the_same_turn(int leaverIndex)
    {
        var table = Seated(4, 41);
        table.PlayHandOvers(3);
        var second = table.Clients[1];
        Assert.True(table.StepUntil(() => table.Settled() && table.Clients.All(c => c.Match.playerRoundChecker == 2)
                                          && second.Dm.isDiceClick && second.Match.isClickAvaliableDice == 0, 300), "seat 2 never held the die");
        var leaver = table.Clients[leaverIndex];
        // Seat 2 plays its turn out; the leave reaches the relay just before its hand-over, which it
        // sent before it could hear of the leave.
        var crossed = false;
        var room = leaver.Get(() => leaver.Socket.roomid);
        table.Relay.Delivered = (_, from, ev, _) =>
        {
            if (crossed || from != second.Id || ev != "LudoDiceChangeData") return;
            crossed = true;
            leaver.Wire.Emit("leave", new System.Text.Json.Nodes.JsonObject { ["room"] = room, ["userId"] = leaver.Id });
        };
        Assert.True(table.StepUntil(() => crossed, 60), "seat 2 never handed on");
        Gone(table, leaver);
        table.Relay.Delivered = null;
        Assert.True(table.StepUntilQuiet(10));
        table.Step(0.5f);
        table.AssertBoardsAgree("right after the crossing");
        table.AutoPlay = true;
        table.PlayHandOvers(15);
        // Seat 2 keeps getting its turns.
        var turnsOfSeat2 = 0;
        var seat2 = table.Clients.First(c => c.Id == "p-ravi");
        table.EveryFrameCheck = () => { if (seat2.Dm.isDiceClick) turnsOfSeat2++; };
        table.PlayHandOvers(9);
        Assert.True(turnsOfSeat2 > 0, "seat 2 never got the turn again");
    }

    [Fact]
    public void A_stand_in_admin_keeps_the_role_when_another_player_leaves()
    {
        var table = Seated(4, 51);
        table.PlayHandOvers(3);
        var admin = table.Clients[0];
        var second = table.Clients[1];
        admin.Do(() => admin.World.SetPaused(true));
        admin.World.Frame(NetTable.FrameDt);
        admin.Stepped = false;
        table.Step(0.3f);
        Assert.True(second.Match.isAdminPause);
        var leaver = table.Clients[3];
        leaver.Do(() => leaver.Match.LeaveMatch());
        Gone(table, leaver);
        table.Step(0.5f);
        Assert.True(second.Match.isAdmin);
        Assert.True(second.Match.isAdminPause);
    }

    [Fact]
    public void With_a_bot_in_seat_2_the_next_human_stands_in_for_a_paused_admin_and_plays_the_bot()
    {
        var table = new NetTable();
        var asha = table.Add("p-asha", "Asha", 61);
        var meera = table.Add("p-meera", "Meera", 62);
        var kiran = table.Add("p-kiran", "Kiran", 63);
        // Asha joins, seats a bot, then the others join: the bot sits in seat 2.
        table.JoinAllOne(asha, 4);
        table.Step(0.2f);
        asha.Do(() => asha.Socket.BotJoinLudoRoom("Ludo-bot-1", "Bot One", NetTable.Table, "10", "bot:1"));
        table.Step(0.2f);
        table.JoinAllOne(meera, 4);
        table.Step(0.2f);
        table.JoinAllOne(kiran, 4);
        table.Step(0.2f);
        Assert.Equal(new[] { "p-asha", "Ludo-bot-1", "p-meera", "p-kiran" }, meera.Dm.joinPlayerDatas.Select(p => p.userId));
        asha.Do(() => asha.Socket.StartGameData());
        table.Step(0.2f);
        foreach (var c in table.Clients) c.Do(() => c.World.Screens.Load(GameScreen.Name));
        table.Step(0.1f);
        table.AutoPlay = false;

        asha.Do(() => asha.World.SetPaused(true));
        asha.World.Frame(NetTable.FrameDt);
        asha.Stepped = false;
        // Seat 1's turn ends while its app is away: the bot is next.
        table.Step(0.3f);
        Assert.True(meera.Match.isAdminPause);
        Assert.False(kiran.Match.isAdmin);
        foreach (var c in table.Clients.Skip(1)) c.Do(() => c.Match.playerRoundChecker = 2);
        meera.Do(() => meera.Match.TakeOverPausedAdmin());
        table.Step(3f);
        Assert.Contains(meera.Log.Lines, l => l.Contains("Bot turn for seat 2"));
    }
}
