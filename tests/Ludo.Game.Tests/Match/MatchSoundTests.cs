using Ludo.Game;
using Ludo.Platform;

namespace Ludo.Game.Tests.Match;

/// <summary>The match's sounds go through SoundManager: each effect on its own channel, with the clips the desktop makes.</summary>
public class MatchSoundTests
{
    static readonly string[] SynthesisedClips =
        { "bgClip", "btnClip", "rollDiceClip", "tickTimerClip", "timeOutClip", "tokenHomeClip", "tokenMoveClip", "tokenKillClip", "userTurnClip", "winClip" };

    static (MatchHarness H, RecordingAudio Audio) Match(int localSeat = 1)
    {
        var audio = new RecordingAudio();
        var h = new MatchHarness(localSeat: localSeat, timerSpeed: 4f, servicesFor: w => new NullServices { Audio = audio });
        h.Do(() => SoundManager.Create(h.World));
        return (h, audio);
    }

    [Fact]
    public void A_turn_plays_the_roll_move_kill_home_tick_time_out_and_turn_sounds_on_their_own_channels()
    {
        var (h, audio) = Match();
        h.Place(1, 1, 20);
        h.Place(1, 2, 56);
        h.Relayout();
        h.Roll(1);
        h.TapSquare(56);     // home
        h.Advance(2f);
        h.Roll(2);
        h.Advance(3f);
        // Let the next turn run out: tick from half-way, then the time-out.
        h.Advance(6f);

        var played = audio.Played;
        Assert.All(played, p => Assert.Contains(p.Clip, SynthesisedClips));
        foreach (var clip in new[] { "rollDiceClip", "tokenMoveClip", "tokenHomeClip", "tickTimerClip", "timeOutClip", "userTurnClip" })
            Assert.Contains(played, p => p.Clip == clip);
        // Every clip has a channel of its own, so a step never cuts the tick off.
        Assert.All(played.GroupBy(p => p.Clip), g => Assert.Single(g.Select(p => p.Channel).Distinct()));
        Assert.Equal(played.Select(p => p.Clip).Distinct().Count(), played.Select(p => p.Channel).Distinct().Count());
    }

    [Fact]
    public void A_kill_plays_the_kill_sound()
    {
        var (h, audio) = Match();
        var mover = h.Token(h.QuadrantOf(2), 1);
        h.Place(h.QuadrantOf(2), 1, 48);
        h.Place(1, 1, 10);  // quadrant 2's path 49 is board number 10 for seat 1
        h.Relayout();
        Assert.Equal(h.Get(() => mover.GetOrginialNumber(49, mover.orgParentNo)), h.Token(1, 1).orgNo);
        h.OtherRolls(1, 2);
        h.OtherMoves(2, 1, 1);
        h.Advance(4f);
        Assert.Equal(0, h.Token(1, 1).pasaCurrentNo);
        Assert.Contains(audio.Played, p => p.Clip == "tokenKillClip");
    }

    [Fact]
    public void The_turn_buzz_follows_the_platform_check_so_a_desktop_never_vibrates()
    {
        var device = new NullDevice();
        var h = new MatchHarness(localSeat: 2, servicesFor: w => new NullServices { Device = device });
        h.Do(() => SoundManager.Create(h.World));
        Assert.Equal(0, h.Dm.GetVibration());
        h.OtherHandsOver("p-asha", 2);
        h.Do(() => h.Lm.BotChangeTurn(false, false));
        Assert.Equal(0, device.Vibrations);
    }
}
