using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The replay screen's states in the picture gallery: its start, mid-match with the timeline, and the verdict.</summary>
public static class ReplayGallery
{
    public static void Register()
    {
        Gallery.Add("replay-start", w =>
        {
            ReplayScreen.Open(w, ReplaySample.Make(), "p-asha");
            w.Advance(1.2f, 1f / 30f);
        }, settleSeconds: 0.1f);

        // Half way through, playing at x2: a walk or a roll under way, the holder's ring running down.
        Gallery.Add("replay-mid", w =>
        {
            var d = ReplayScreen.Open(w, ReplaySample.Make(), "p-asha");
            w.Advance(0.5f, 1f / 30f);
            w.Run(() =>
            {
                d.SeekTurn(d.Replay!.TurnCount / 2);
                d.SetSpeed(2);
                d.PlayPause();
            });
            w.Advance(1.1f, 1f / 30f);
        }, settleSeconds: 0f);

        // Two seats at a Timer table, watched from the second seat: the match clock counts down with the replay.
        Gallery.Add("replay-timer", w =>
        {
            var d = ReplayScreen.Open(w, ReplaySample.Make(2, seed: 11, modeType: Ludo.Rules.Modes.Timer, tableMode: 4), "p-meera");
            w.Advance(0.5f, 1f / 30f);
            w.Run(() =>
            {
                d.SeekTurn(d.Replay!.TurnCount / 3);
                d.SetSpeed(4);
                d.PlayPause();
            });
            w.Advance(0.8f, 1f / 30f);
        }, settleSeconds: 0f);

        // Opened in the app: the verdict offers a support ticket about the match too.
        Gallery.Add("replay-verdict", w =>
        {
            var d = ReplayScreen.Open(w, ReplaySample.Make(), "p-asha", close: () => { }, report: () => { });
            w.Advance(0.5f, 1f / 30f);
            w.Run(() => d.SeekTurn(d.Replay!.TurnCount));
            w.Advance(0.5f, 1f / 30f);
        }, settleSeconds: 0.1f);
    }
}
