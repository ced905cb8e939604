/*
 * Checks the cues that tell the player what to do: halos on the tokens a roll can move, a glow on
 * the die of the turn holder, and the your-turn notice. The tests drive the match through
 * MatchHarness and compare what TurnCues reports with the halo nodes themselves. Cues follow the
 * state after a short advance, so each check comes after one.
 */
using Ludo.Game;
using Ludo.Platform;

namespace Ludo.Game.Tests.Match;

public class TurnCueTests
{
    /// <summary>
    /// TurnCues sits on the same node as LudoManager, and Get reads it within the harness's world.
    /// </summary>
    static TurnCues Cues(MatchHarness h) => h.Get(() => h.World.Get<LudoManager>()!.Node.GetComponent<TurnCues>()!);

    static bool HaloOn(PasaManage t) => t.Node.Find("MoveHalo")!.ActiveSelf;

    [Fact]
    public void After_a_six_exactly_the_tokens_the_number_can_move_pulse_until_one_is_chosen()
    {
        var h = new MatchHarness(localSeat: 1, four: false);
        h.Advance(1.5f);
        h.Place(1, 1, 9);
        h.Place(1, 2, 27);
        h.Place(1, 3, 54);   // 54 + 6 overshoots home
        h.Relayout();
        h.Roll(6);
        h.Advance(0.1f);
        var cues = Cues(h);
        // Token 4 is in the yard and may leave on a six; token 3 would reach 60, past 57. Sets are
        // compared, so the order of pulsing does not matter.
        var expected = new[] { h.Token(1, 1), h.Token(1, 2), h.Token(1, 4) }.Select(t => t.Node).ToHashSet();
        Assert.Equal(expected, h.Get(() => cues.Pulsing.ToHashSet()));
        Assert.True(HaloOn(h.Token(1, 1)) && HaloOn(h.Token(1, 4)));
        Assert.False(HaloOn(h.Token(1, 3)));
        // Nobody else's tokens pulse.
        Assert.All(h.Lm.pasaSocketList.Where(t => t.orgParentNo != 1), t => Assert.False(HaloOn(t)));

        h.TapSquare(9);
        h.Advance(0.1f);
        Assert.Empty(h.Get(() => cues.Pulsing));
        Assert.False(HaloOn(h.Token(1, 1)) || HaloOn(h.Token(1, 2)) || HaloOn(h.Token(1, 4)));
    }

    [Fact]
    public void A_roll_the_match_plays_by_itself_pulses_nothing()
    {
        var h = new MatchHarness(localSeat: 1, four: false);
        h.Advance(1.5f);
        h.Place(1, 1, 9);
        h.Relayout();
        // Presets a 3 and taps the die directly, so the loop can look at each of the 60 frames,
        // about 2 s, and catch even a brief pulse.
        h.Do(() => { h.Dm.isAvaliable = true; h.Dm.currentPNo = 3; });
        h.TapDie();
        for (var i = 0; i < 60; i++)
        {
            h.Advance(1f / 30f);
            Assert.Empty(h.Get(() => Cues(h).Pulsing));
        }
    }

    [Fact]
    public void The_turn_holders_die_glows_and_your_turn_shows_once_each_time_the_turn_comes_back()
    {
        // Local seat 3 is drawn in quadrant 1, and seat 1 opens the match, so no notice may be
        // counted yet.
        var h = new MatchHarness(localSeat: 3);
        var cues = Cues(h);
        h.Advance(2f);
        Assert.Equal(0, cues.YourTurnShown);
        var halo = (int q) => h.Get(() => cues.dieHalos[q - 1]!.ActiveSelf);
        Assert.True(halo(h.Lm.LitQuadrant));
        Assert.Equal(1, Enumerable.Range(1, 4).Count(q => halo(q)));

        // Two hand-overs, to seat 2 and then to seat 3, bring the turn to the local player.
        h.OtherHandsOver("p-asha", 2);
        h.OtherHandsOver("p-ravi", 3);
        h.Advance(0.1f);
        Assert.Equal(1, h.Lm.LitQuadrant);
        Assert.True(halo(1));
        Assert.Equal(1, cues.YourTurnShown);
        Assert.True(h.Get(() => cues.yourTurn!.ActiveSelf));
        Assert.Equal(TurnCues.YourTurnText, h.Get(() => cues.yourTurn!.Find("Text")!.GetComponent<Text>()!.text));
        h.Advance(2f);
        Assert.False(h.Get(() => cues.yourTurn!.ActiveSelf));

        // A six keeps the turn: no second notice.
        h.Roll(6);
        h.TapYardToken(1);
        h.Advance(2f);
        Assert.Equal(1, h.Lm.LitQuadrant);
        Assert.Equal(1, cues.YourTurnShown);
    }
}
