/*
 * Checks how a match is laid out at the start for each local seat: colours, names, avatars, token
 * ownership, the marker of the first turn, and who is admin. The board is turned so that the local
 * player sits in quadrant 1, which makes seat and quadrant numbers differ for every other local
 * seat than seat 1. The tests build a MatchHarness with a seat, a mode or a seat list and read
 * LudoManager, mostly without playing a turn. The expected names come from the seat lists in
 * MatchStage.
 */
using Ludo.Game;
using Ludo.Platform;

namespace Ludo.Game.Tests.Match;

public class SetupTests
{
    /// <summary>
    /// A name other than the first three gives Yellow, so a misspelt colour in the test data is
    /// compared as yellow and not reported here.
    /// </summary>
    static Rgba C(string name) => name switch
    {
        "blue" => MatchColors.Blue, "red" => MatchColors.Red, "green" => MatchColors.Green, _ => MatchColors.Yellow,
    };

    /// <summary>
    /// The colours and entries are listed for quadrants 1 to 4, and an entry is a zero-based index
    /// into FourSeats. For local seat 2 the entries start at 1, and entry 0, which opens the match,
    /// lands in quadrant 4; its blue goes with it.
    /// </summary>
    [Theory]
    [InlineData(1, "blue red green yellow", "0 1 2 3", 1)]
    [InlineData(2, "red green yellow blue", "1 2 3 0", 4)]
    [InlineData(3, "green yellow blue red", "2 3 0 1", 3)]
    [InlineData(4, "yellow blue red green", "3 0 1 2", 2)]
    public void Four_player_painting_and_names_by_local_seat(int seat, string colours, string entries, int firstQuadrant)
    {
        var h = new MatchHarness(localSeat: seat);
        var cs = colours.Split(' ');
        var es = entries.Split(' ').Select(int.Parse).ToArray();
        for (var q = 1; q <= 4; q++)
        {
            Assert.Equal(C(cs[q - 1]), h.Lm.QuadrantColour(q));
            // A token's orgParentNo is the quadrant it is drawn in, while playerNo is the seat
            // that owns it.
            Assert.All(h.Lm.pasaSocketList.Where(t => t.orgParentNo == q), t => Assert.Equal(LudoManager.SeatOfQuadrant(seat, q), t.playerNo));
            var p = MatchStage.FourSeats[es[q - 1]];
            Assert.Equal(LudoManager.UserNameStringManage(p.UserName), h.Lm.NameTxt(q)!.text);
            Assert.Equal(p.UserId, h.Lm.IdTxt(q)!.text);
            Assert.Equal("avatar:" + p.Avatar, h.Lm.subPasaParentImg[q - 1]!.Sprite);
            Assert.Equal(q == firstQuadrant, h.Lm.DieMarker(q)!.ActiveSelf);
        }
        Assert.Equal(firstQuadrant, h.Lm.LitQuadrant);
        Assert.Equal(seat == 1, h.Lm.isAdmin);
        Assert.Equal(seat == 1, h.Dm.isDiceClick);
    }

    /// <summary>
    /// Two players use quadrants 1 and 3 and seats 1 and 3. Seat 1 opens, so for local seat 3 the
    /// first marker is on the opponent's quadrant 3.
    /// </summary>
    [Theory]
    [InlineData(1, "blue", "green", 0, 1)]
    [InlineData(3, "green", "blue", 1, 3)]
    public void Two_player_painting_and_names(int seat, string mine, string theirs, int localEntry, int firstQuadrant)
    {
        var h = new MatchHarness(localSeat: seat, four: false);
        Assert.Equal(C(mine), h.Lm.QuadrantColour(1));
        Assert.Equal(C(theirs), h.Lm.QuadrantColour(3));
        Assert.Equal(MatchStage.TwoSeats[localEntry].UserName, h.Lm.player1Txt!.text);
        Assert.Equal(MatchStage.TwoSeats[1 - localEntry].UserName, h.Lm.player3Txt!.text);
        // The array is zero-based: indexes 1 and 3 are quadrants 2 and 4, which have no player
        // here.
        Assert.All(h.Lm.boxObjs[1]!.Children, c => Assert.False(c.ActiveSelf));
        Assert.All(h.Lm.boxObjs[3]!.Children, c => Assert.False(c.ActiveSelf));
        Assert.True(h.Lm.DieMarker(firstQuadrant)!.ActiveSelf);
        Assert.Equal(1, h.Lm.DieMarker(1)!.ActiveSelf ? 1 : 0 + (h.Lm.DieMarker(3)!.ActiveSelf ? 1 : 0));
        Assert.True(h.Lm.IdlePasa(1)!.ActiveSelf);
        Assert.True(h.Lm.IdlePasa(3)!.ActiveSelf);
        Assert.Equal(seat == 1, h.Lm.isAdmin);
    }

    [Fact]
    public void Against_a_bot_the_local_client_is_admin_in_either_seat()
    {
        // The bot holds the first seat, yet the local client in seat 3 must be admin, since a bot
        // has no client to run the match.
        var seats = new[] { new MatchStage.Seat("Ludo-bot-1", "Bot"), new MatchStage.Seat("p-meera", "Meera") };
        var h = new MatchHarness(localSeat: 3, four: false, seats: seats);
        Assert.True(h.Lm.isAdmin);
        Assert.True(h.World.Get<BotManager>()!.isConnectBot);
    }

    [Fact]
    public void A_four_player_client_not_first_is_no_admin_and_plays_no_bots()
    {
        // Bots sit in the last two seats, but the first seat belongs to another person, so this
        // client neither rules nor plays them.
        var seats = new[] { new MatchStage.Seat("p-asha", "Asha"), new MatchStage.Seat("p-ravi", "Ravi"), new MatchStage.Seat("Ludo-3", "B"), new MatchStage.Seat("Ludo-4", "C") };
        var h = new MatchHarness(localSeat: 2, seats: seats);
        Assert.False(h.Lm.isAdmin);
        Assert.False(h.World.Get<BotManager>()!.isConnectBot);
    }

    /// <summary>
    /// Names over 13 characters keep their first ten and gain three dots; exactly 13 fit whole.
    /// </summary>
    [Theory]
    [InlineData("Meenakshi Sund", "Meenakshi ...")]
    [InlineData("Thirteen char", "Thirteen char")]
    [InlineData("", "")]
    public void Names_are_trimmed(string name, string shown) => Assert.Equal(shown, LudoManager.UserNameStringManage(name));

    [Fact]
    public void The_start_popup_grows_pauses_and_hides()
    {
        var h = new MatchHarness();
        var popup = h.Lm.startGamePopup!;
        h.Advance(0.4f);
        Assert.True(popup.ActiveSelf);
        Assert.Equal(1f, popup.LocalScale.X, 3);
        h.Advance(1f);
        Assert.False(popup.ActiveSelf);
    }

    [Fact]
    public void Boost_dims_the_dice_and_hides_the_yards()
    {
        var h = new MatchHarness(modeType: 3);
        Assert.Equal(h.Lm.colorOff, h.Lm.pasaImage1!.Color);
        Assert.Equal(h.Lm.colorOn, h.Lm.pasaNoTxt!.Color);
        for (var q = 1; q <= 4; q++) Assert.False(h.Lm.IdlePasa(q)!.ActiveSelf);
    }
}
