/*
 * Checks what a player sees around and on the board by reading colours, sprites, texts and
 * rectangles from the live node tree of a MatchHarness match. Tests set up a position or a roll,
 * let frames pass so the views catch up, then compare the views with the match's own state. Tree
 * reads mostly go through h.Get and changes through h.Do. Seats, quadrants and squares count from
 * 1 while the arrays behind them count from 0, hence the many "- 1" indexes. A quadrant is a place
 * on the screen, and which seat it shows depends on the local seat.
 */
using Ludo.Game;
using Ludo.Platform;

namespace Ludo.Game.Tests.Match;

/// <summary>What the match screen shows of each seat and of the board: colours, badges, pictures, dice, counts, kills.</summary>
public class SeatViewTests
{
    /// <summary>
    /// Finds a view component on the same node as the LudoManager, so T must be one that sits
    /// there.
    /// </summary>
    static T Part<T>(MatchHarness h) where T : Component => h.Get(() => h.World.Get<LudoManager>()!.Node.GetComponent<T>()!);

    /// <summary>A node's rectangle on the canvas, centre-based as the canvas is.</summary>
    static (float X0, float Y0, float X1, float Y1) Rect(MatchHarness h, Node n) => h.Get(() =>
    {
        var p = n.WorldPosition;
        return (p.X - n.Size.X / 2, p.Y - n.Size.Y / 2, p.X + n.Size.X / 2, p.Y + n.Size.Y / 2);
    });

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: spans 0..10 and
    /// 10..20 fail on 10 &lt; 10.
    /// </summary>
    static bool Overlap((float X0, float Y0, float X1, float Y1) a, (float X0, float Y0, float X1, float Y1) b) =>
        a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1;

    /// <summary>
    /// Local seats 2 and 3 turn the board, so a view that took the quadrant number for the seat
    /// number would fail here. With two players just quadrants 1 and 3 are in use.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Every_card_rim_and_name_plate_is_in_its_seats_colour(int localSeat, bool four)
    {
        var h = new MatchHarness(localSeat: localSeat, four: four);
        h.Advance(0.1f);
        var plates = Part<SeatPlates>(h);
        foreach (var q in four ? new[] { 1, 2, 3, 4 } : new[] { 1, 3 })
        {
            // The seat a quadrant shows, by the painting table: its colour number is its seat number.
            var seat = LudoManager.SeatOfQuadrant(localSeat, q);
            var colour = MatchColors.OfSeat(seat);
            Assert.Equal(colour, h.Get(() => plates.rims[q - 1]!.Color));
            // The ring takes the seat's colour at 45% opacity, while the rim above has it
            // unchanged.
            Assert.Equal(colour.WithAlpha(0.45f), h.Get(() => plates.seatRings[q - 1]!.Color));
            var plate = h.Get(() => plates.plates[q - 1]!.Color);
            Assert.Equal(SeatPlates.PlateOf(colour), plate);
            // The name on the plate can be read.
            Assert.True(LobbyUi.Contrast(h.Get(() => h.Lm.NameTxt(q)!.Color), plate) >= 4.5f);
        }
    }

    /// <summary>
    /// Gives an empty string for a hidden badge, whatever text its label still holds, so one
    /// comparison covers both being shown and what it says.
    /// </summary>
    static string BadgeText(MatchHarness h, int q) => h.Get(() =>
    {
        var p = Part<SeatPlates>(h);
        return p.badges[q - 1]!.ActiveSelf ? p.badgeTxts[q - 1]!.text : "";
    });

    /// <summary>
    /// The same four seats are used at both entries, so the fee alone makes the Bot badges come and
    /// go.
    /// </summary>
    [Theory]
    [InlineData(10f, new[] { "You", "Bot", "", "Bot" })]
    [InlineData(0f, new[] { "You", "", "", "" })]
    public void The_local_seat_says_You_and_a_bot_at_a_paid_table_says_Bot(float entry, string[] badges)
    {
        // Seats 2 and 4 are the ones expected to be marked as bots. Their display names read like
        // any player's.
        MatchStage.Seat[] seats = { new("p-asha", "Asha", 1), new("p-asLudo", "Mahesh", 2), new("p-meera", "Meera", 3), new("p-asLudo2", "Amol", 4) };
        var h = new MatchHarness(seats: seats);
        h.Do(() => h.Dm.tourEntryMoney = entry);
        h.Advance(0.1f);
        Assert.Equal(badges, new[] { 1, 2, 3, 4 }.Select(q => BadgeText(h, q)));
    }

    [Fact]
    public void Seats_that_share_a_picture_get_pictures_of_their_own_and_the_local_player_keeps_its_choice()
    {
        // Most players never change the default picture; the local player here chose it.
        MatchStage.Seat[] seats = { new("p-ravi", "Ravi", 0), new("p-asha", "Asha", 0), new("p-meera", "Meera", 0), new("p-kiran", "Kiran", 5) };
        // Local seat 2 is Asha, one of three seats with picture 0. She must keep it, so Ravi and
        // Meera have to change, and neither may take Kiran's 5.
        var h = new MatchHarness(localSeat: 2, seats: seats);
        var pictures = h.Dm.joinPlayerDatas.ToDictionary(p => p.userId, p => p.avtar);
        Assert.Equal(0, pictures["p-asha"]);
        Assert.Equal(4, pictures.Values.Distinct().Count());
        Assert.Equal(5, pictures["p-kiran"]);
        // The board shows the same picture the room list holds, which the lobby and the result read too.
        h.Advance(0.1f);
        for (var q = 1; q <= 4; q++)
        {
            // Looks the picture up by the user id shown in the quadrant, because with local seat 2
            // quadrants and seats do not have the same numbers.
            var id = h.Get(() => h.Lm.IdTxt(q)!.text);
            Assert.Equal("avatar:" + pictures[id], h.Get(() => h.Lm.subPasaParentImg[q - 1]!.Sprite));
        }
    }

    [Fact]
    public void At_four_seats_each_die_shows_its_own_seats_last_number()
    {
        var h = new MatchHarness(four: true);
        h.Advance(1.5f);
        // The face of a die nobody has rolled yet. Dice 3 and 4 must still show it at the end.
        var start = h.Get(() => h.Lm.DieImage(3)!.Sprite);
        // Nothing in play: the local 5 moves nothing and the turn goes to seat 2.
        h.Roll(5);
        h.Advance(0.5f);
        h.OtherRolls(3, 2);
        h.Advance(0.7f);
        var faces = h.Get(() => new[] { 1, 2, 3, 4 }.Select(q => h.Lm.DieImage(q)!.Sprite).ToArray());
        Assert.Equal(new[] { "dice:5", "dice:3", start, start }, faces);
    }

    [Fact]
    public void At_a_table_of_bots_only_the_rolling_bots_die_spins_and_it_keeps_its_number()
    {
        var h = new MatchHarness(seats: MatchStage.BotTable);
        h.Do(() => h.World.Get<BotManager>()!.isConnectBot = true);
        h.Advance(1.5f);
        // Quadrant 4 does not get its turn before the loop ends, so its die must keep this face.
        var start = h.Get(() => h.Lm.DieImage(4)!.Sprite);
        string[] Faces() => h.Get(() => new[] { 1, 2, 3, 4 }.Select(q => h.Lm.DieImage(q)!.Sprite).ToArray());
        // The local 5 moves nothing: the bots in seats 2 and 3 roll in turn.
        h.Roll(5);
        string? second = null;
        var thirdSpun = false;
        // Up to 300 frames of 1/30 s, which is 10 s, for both bots to roll. Looking at each frame
        // catches a wrong die that spins just briefly.
        for (var i = 0; i < 300; i++)
        {
            h.Advance(1f / 30f);
            var (lit, spinning) = h.Get(() => (h.Lm.LitQuadrant, new[] { 1, 2, 3, 4 }.Where(h.Lm.IsRolling).ToArray()));
            Assert.True(spinning.Length == 0 || spinning.SequenceEqual(new[] { lit }), $"dice {string.Join(",", spinning)} spin on quadrant {lit}'s turn");
            // The bot's number is not known beforehand, so quadrant 2's face is noted when the
            // turn reaches quadrant 3, by which time its roll is over. A later change to it then
            // shows in the last comparison.
            if (lit == 3 && second == null) second = Faces()[1];
            if (lit == 3 && spinning.Length > 0) thirdSpun = true;
            // Waits for a spin to have been seen first. Without that, the loop would stop on an
            // early frame where no die is turning.
            if (thirdSpun && spinning.Length == 0) break;
        }
        Assert.True(thirdSpun);
        // Seat 3's number is on its own die; the local 5 and seat 2's number stay where they were.
        Assert.Equal(new[] { "dice:5", second, "dice:" + h.Lm.pasaCurrentNo, start }, Faces());
    }

    [Fact]
    public void The_score_and_the_banners_stay_clear_of_the_turn_frame_and_the_board()
    {
        var h = new MatchHarness(four: true);
        h.Advance(0.1f);
        var hud = h.Get(() => h.World.Canvas.Find("Hud")!);
        for (var q = 1; q <= 4; q++)
        {
            var panel = h.Get(() => hud.Find("Player" + q)!);
            var frame = h.Get(() => panel.Find("DieHalo")!.Find("Frame")!);
            Assert.False(Overlap(Rect(h, h.Lm.playerScores[q - 1]!.Node), Rect(h, frame)), "score under the turn frame of quadrant " + q);
        }
        // The board's side in pixels, laid out around the canvas centre. That gives it the same
        // centre-based coordinates as Rect, so the two can be compared.
        var side = h.Get(() => h.World.Camera.UnitsToPixels(BoardLayout.Cell * BoardLayout.Size));
        var board = (-side / 2, -side / 2, side / 2, side / 2);
        h.Do(() => h.Lm.GenerateNotATurn(LudoManager.NoMovesText));
        foreach (var banner in new[] { "YourTurn", "StartGamePopup", "NotATurn" })
            Assert.False(Overlap(Rect(h, h.Get(() => hud.Find(banner)!)), board), banner + " over the board");
    }

    [Fact]
    public void A_stack_shows_how_many_tokens_stand_on_its_square()
    {
        var h = new MatchHarness(four: true);
        h.Advance(0.1f);
        h.Place(1, 1, 20);
        h.Place(1, 2, 20);
        h.Place(1, 3, 20);
        // Place takes a square on the seat's own path. Seat 2's path runs 13 squares ahead of seat
        // 1's, so its 7 is board square 7 + 13 = 20.
        h.Place(2, 1, 7);    // board 20: with the three local tokens
        // A token alone on its square, which must not be given a count: the Assert.Single below
        // would fail on a second entry.
        h.Place(3, 1, 30);
        h.Relayout();
        h.Advance(0.1f);
        // Board square 20 is at index 19.
        var square = h.Lm.numberObj[19].LocalPosition;
        var stacks = h.Get(() => Part<BoardCues>(h).Stacks.ToList());
        // The four are three local tokens and one of seat 2's, so the count is by square and not
        // by owner.
        Assert.Equal((square, 4), Assert.Single(stacks));
        var badge = h.Get(() => h.World.Canvas.Find("BoardCues")!.Children.Single(c => c.ActiveSelf && c.Name.StartsWith("StackCount")));
        Assert.Equal("4", h.Get(() => badge.Find("Count")!.GetComponent<Text>()!.text));
    }

    [Fact]
    public void A_kill_flashes_where_the_token_fell_and_shows_the_points_its_player_lost()
    {
        var h = new MatchHarness();
        h.Place(1, 1, 8);
        // Seat 2's 49 is 49 + 13 = 62, and 62 - 52 squares round the track is 10. The local token
        // on 8 lands there with a 2.
        h.Place(2, 1, 49);   // board 10
        h.Relayout();
        // Gives seat 2 points to lose, so the amount shown can be checked.
        h.Do(() => h.Lm.playerScoreCnt2 = 96);
        h.Advance(0.1f);
        h.Roll(2);
        Node? flash = null;
        // Steps frame by frame for up to 2 s and stops when the flash first appears, because it
        // goes away again and one long advance could miss it.
        for (var i = 0; i < 60 && flash == null; i++)
        {
            h.Advance(1f / 30f);
            flash = h.Get(() => h.World.Canvas.FindDeep("KillFlash"));
        }
        Assert.NotNull(flash);
        // Index 9 is board square 10. The square's position is in board units, so it is converted
        // to canvas coordinates before it is compared with the flash.
        var fell = h.Get(() => h.World.Camera.WorldToCanvas(h.Lm.numberObj[9].LocalPosition));
        var at = h.Get(() => flash!.LocalPosition);
        Assert.True(MathF.Abs(fell.X - at.X) < 40f && MathF.Abs(fell.Y - at.Y) < 40f, $"flash at {at}, the token fell at {fell}");
        var lost = h.Get(() => h.World.Canvas.FindDeep("LostPoints")!.Find("Points")!.GetComponent<Text>()!.text);
        // The loss is taken from the score itself, 96 less what remains, so the label is held to
        // what was really deducted.
        Assert.Equal("-" + (96 - h.Lm.playerScoreCnt2), lost);
        // Both go again once they have been seen.
        h.Advance(BoardCues.LostPointsSeconds + 0.1f);
        Assert.Null(h.Get(() => h.World.Canvas.FindDeep("KillFlash")));
        Assert.Null(h.Get(() => h.World.Canvas.FindDeep("LostPoints")));
    }

    [Fact]
    public void The_boost_strip_shows_whole_chips_only_and_marks_the_next_in_the_controllers_yellow()
    {
        var h = new MatchHarness(modeType: 3, logoType: 1);
        h.Advance(0.5f);
        var ui = h.Get(() => h.World.Get<GameUIManager>()!);
        var line = h.Get(() => ui.bottomOneLineParent!.Parent!);
        var strip = h.Get(() => line.GetComponent<ScrollList>()!);
        // Lays the strip out now, so the chips are measured where the scroll list puts them.
        h.Do(() => strip.DoLayout());
        var (x0, _, x1, _) = Rect(h, line);
        var shown = h.Get(() => ui.bottomOneLineParent!.Children.Where(c => c.ActiveSelf).ToList());
        Assert.True(shown.Count >= 8, shown.Count + " chips shown");
        // More chips exist than are shown, so some were hidden. Otherwise a strip with room for
        // all of them would pass without testing anything.
        Assert.True(h.Get(() => ui.bottomOneLineParent!.Children.Count) > shown.Count);
        Assert.All(shown, c => { var r = Rect(h, c); Assert.True(r.X0 >= x0 && r.X1 <= x1, $"chip {r.X0}..{r.X1} cut by the strip {x0}..{x1}"); });

        // A colour picked for this test: finding it on the first chip shows that the mark is read
        // from the controller's yellowColor field and not from a fixed yellow.
        var mark = Rgba.Bytes(250, 120, 20);
        h.Do(() =>
        {
            h.Lm.yellowColor = mark;
            ui.FirstNumberYellow();
        });
        Assert.Equal(mark, h.Get(() => shown[0].GetComponent<Image>()!.Color));
    }
}
