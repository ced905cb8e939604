/*
 * Tests the mode with modeType 3, in which the numbers come from dealt lists instead of a die. The
 * lists themselves are checked first, then which list a seat receives, and then whole matches,
 * with a bot and between four clients, that use the entries up one per round. A list has 24
 * entries, so the match ends after 24 rounds, counted in moveCnt.
 */
using Ludo.Game;

namespace Ludo.Game.Tests.Match;

public class BoostTests
{
    [Fact]
    public void Forty_dealt_lists_of_the_same_24_numbers_ten_per_seat()
    {
        Assert.Equal(40, DiceLessLists.Lists.Count);
        var source = DiceLessLists.Source.OrderBy(n => n).ToList();
        // Sorted, each list equals the sorted source, so the seats differ in the order of their
        // numbers and not in the total.
        Assert.All(DiceLessLists.Lists, l => Assert.Equal(source, l.OrderBy(n => n).ToList()));
        Assert.All(DiceLessLists.Lists.SelectMany(l => l), n => Assert.InRange(n, 1, 6));
        Assert.True(DiceLessLists.Lists.Select(l => string.Join(",", l)).Distinct().Count() > 30);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_local_list_is_one_of_the_ten_lists_of_the_local_seat(int seat)
    {
        for (var seed = 0; seed < 8; seed++)
        {
            var h = new MatchHarness(localSeat: seat, modeType: 3, seed: seed);
            // Finds the dealt list by its content. Seat 2, for example, has to get one of the
            // indexes 10 to 19.
            var index = DiceLessLists.Lists.Select((l, i) => (l, i)).First(x => x.l.SequenceEqual(h.Lm.mainDicelist)).i;
            Assert.InRange(index, (seat - 1) * 10, seat * 10 - 1);
        }
    }

    [Fact]
    public void A_two_player_match_against_a_bot_ends_after_24_rounds_in_either_seat()
    {
        var seats = new HashSet<int>();
        for (var seed = 1; seed <= 16; seed++)
        {
            var m = VsBotMatch.Play(new VsBotMatch.Options { Mode = "boost", Seed = seed });
            seats.Add(m.LocalSeat);
            Assert.Equal("24 rounds", m.End);
            Assert.Equal(24, m.Rounds);
            Assert.Empty(m.Violations);
            // Without kills each of the 24 dealt numbers moved the local player by its value: the list's 84 steps.
            if (m.Kills == 0) Assert.Equal(DiceLessLists.Source.Sum(), m.LocalScore);
        }
        // The 16 seeds have to put the local player in both seats, or the checks above would cover
        // just one.
        Assert.Equal(new[] { 1, 3 }, seats.Order());
    }

    [Fact]
    public void The_kill_bonus_draws_a_fresh_number_and_counts_no_round()
    {
        var h = new MatchHarness(four: false, modeType: 3, seats: new[] { new MatchStage.Seat("p-asha", "Asha"), new MatchStage.Seat("p-ashLudo", "Bot") });
        h.Advance(0.5f);
        var ui = h.Get(() => GameUIManager.InstanceOrNull!);
        var before = ui.moveCnt;
        h.Do(() =>
        {
            // Puts the client in the state of a player on turn with no bonus number taken yet; the
            // call then sets isClickAvaliableDice to 1.
            h.Dm.isDiceClick = true;
            h.Lm.isClickAvaliableDice = 0;
            h.Lm.DiceLessPasaButton_Kill();
        });
        Assert.InRange(h.Lm.pasaCurrentNo, 1, 6);
        // The bonus number is an extra: had it counted as a round, the player would lose one of
        // the 24.
        Assert.Equal(before, ui.moveCnt);
        Assert.True(h.Lm.isPathClick);
        Assert.Equal(1, h.Lm.isClickAvaliableDice);
    }

    [Fact]
    public void Two_rounds_of_a_four_player_match_use_entries_0_and_1_of_each_clients_own_list()
    {
        var table = new FourTable(modeType: 3);
        table.Settle(1f);
        var taken = new List<int>[4];
        for (var i = 0; i < 4; i++) taken[i] = new List<int>();
        // Eight turns are two rounds for four seats.
        for (var turn = 0; turn < 8; turn++)
        {
            var seat = table.TurnHolder();
            var h = table.Clients[seat - 1];
            Assert.True(h.Dm.isDiceClick, $"seat {seat} should hold the turn");
            taken[seat - 1].Add(h.Lm.pasaCurrentNo);
            // Nobody plays a token here; the test waits up to ten seconds for the turn to move on
            // by itself.
            table.SettleUntil(() => table.TurnHolder() != seat, 10f);
        }
        for (var i = 0; i < 4; i++)
        {
            var c = table.Clients[i];
            // Compared with each client's own list, because the four clients hold different ones.
            Assert.Equal(new[] { c.Lm.mainDicelist[0], c.Lm.mainDicelist[1] }, taken[i]);
            Assert.Equal(2, c.Get(() => GameUIManager.InstanceOrNull!.moveCnt));
        }
    }
}
