/*
 * Synthesises the game's sound effects and music as sample arrays and can pack them as WAV bytes.
 * Each clip method allocates a silent buffer, mixes tones and noise into it by addition, and ends
 * with a pass that limits the peak. That order matters, because layers may add up beyond the
 * allowed range until the last step scales them. No state is kept between calls, so every call to
 * All computes the clips afresh.
 */
namespace Ludo.Desktop.Audio;

/// <summary>
/// The game's sounds, made from oscillators and noise when the app starts, so the client ships no
/// audio files. Every clip is mono PCM in -1..1 at <see cref="SampleRate"/>; the same clips come out
/// on every run (the noise is seeded).
/// </summary>
public static class ClipSynth
{
    public const int SampleRate = 22050;

    /// <summary>Every clip the sound controller names, by clip name.</summary>
    public static IReadOnlyDictionary<string, float[]> All() => new Dictionary<string, float[]>
    {
        ["bgClip"] = Music(),
        ["btnClip"] = Tap(),
        ["rollDiceClip"] = DiceRattle(),
        ["tickTimerClip"] = Ticks(),
        ["timeOutClip"] = TimeOut(),
        ["tokenHomeClip"] = HomeArpeggio(),
        ["tokenMoveClip"] = Step(),
        ["tokenKillClip"] = Kill(),
        ["userTurnClip"] = TurnChime(),
        ["winClip"] = Fanfare(),
    };

    /// <summary>
    /// The length is cut to whole samples: 0.07 s gives 1543. New arrays are zeroed, so a buffer
    /// starts silent.
    /// </summary>
    static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>
    /// Equal temperament: 12 semitones double the frequency. Note(0) is 440 Hz, Note(3) about 523
    /// Hz and Note(-9) about 262 Hz.
    /// </summary>
    static float Note(int semitonesFromA4) => 440f * MathF.Pow(2, semitonesFromA4 / 12f);

    /// <summary>Adds a tone with a fast attack and an exponential decay.</summary>
    static void Tone(float[] buf, float start, float length, float freq, float gain, float decay = 6f, bool square = false, float endFreq = 0)
    {
        int s0 = (int)(start * SampleRate), n = (int)(length * SampleRate);
        var phase = 0.0;
        // A tone reaching past the buffer is cut there without an error. In Music the last note
        // starts at 15.75 s, would last until 16.2 s and stops at 16 s.
        for (var i = 0; i < n && s0 + i < buf.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = endFreq > 0 ? freq + (endFreq - freq) * (i / (float)n) : freq;
            // The phase is summed sample by sample rather than computed from f * t, so the wave
            // stays continuous while a sweep changes the frequency.
            phase += 2 * Math.PI * f / SampleRate;
            var wave = (float)Math.Sin(phase);
            if (square) wave = MathF.Sign(wave) * 0.6f;
            var attack = MathF.Min(1, t / 0.004f);
            // Ramps over the first 4 ms and last 10 ms avoid the clicks of a sudden start or stop.
            // The end ramp is needed because the decay alone may leave the tone audible.
            var release = MathF.Min(1, (n - i) / (0.01f * SampleRate));
            buf[s0 + i] += wave * gain * attack * release * MathF.Exp(-decay * t);
        }
    }

    /// <summary>
    /// Adds noise softened by a one-pole low-pass filter: `smooth` 0 leaves it white, and values
    /// nearer 1 make it duller. It draws one random number per sample, so its length affects what
    /// the caller's generator yields next.
    /// </summary>
    static void Noise(float[] buf, Random rng, float start, float length, float gain, float decay, float smooth = 0.5f)
    {
        int s0 = (int)(start * SampleRate), n = (int)(length * SampleRate);
        var last = 0f;
        for (var i = 0; i < n && s0 + i < buf.Length; i++)
        {
            var t = i / (float)SampleRate;
            var white = (float)(rng.NextDouble() * 2 - 1);
            last = last * smooth + white * (1 - smooth);
            buf[s0 + i] += last * gain * MathF.Exp(-decay * t);
        }
    }

    /// <summary>
    /// Only ever turns a clip down: a peak of 1.2 is scaled by 0.75 to reach 0.9, while a quieter
    /// or silent clip stays as it is. It works in place and returns the same array.
    /// </summary>
    static float[] Finish(float[] buf, float peak = 0.9f)
    {
        var max = 0f;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        if (max > peak)
            for (var i = 0; i < buf.Length; i++) buf[i] *= peak / max;
        return buf;
    }

    static float[] Tap()
    {
        var b = Buffer(0.07f);
        Tone(b, 0, 0.07f, 1400, 0.7f, decay: 60);
        Tone(b, 0, 0.07f, 2800, 0.2f, decay: 90);
        return Finish(b);
    }

    static float[] DiceRattle()
    {
        var b = Buffer(0.7f);
        // The fixed seed makes the rattle repeatable. Noise, pitch and gap share this generator,
        // so changing a knock's length or the order of the calls alters all later knocks.
        var rng = new Random(7);
        // Knocks of dice on a board, closer together and softer towards the end.
        var t = 0f;
        var gain = 0.9f;
        // Gaps run from 0.04 to 0.11 s. The last knock starts before 0.62 s and lasts 0.05 s, so
        // it fits within the 0.7 s buffer.
        while (t < 0.62f)
        {
            Noise(b, rng, t, 0.05f, gain, decay: 70, smooth: 0.3f);
            Tone(b, t, 0.04f, 500 + (float)rng.NextDouble() * 700, gain * 0.35f, decay: 80);
            t += 0.04f + (float)rng.NextDouble() * 0.07f;
            gain *= 0.9f;
        }
        return Finish(b);
    }

    static float[] Ticks()
    {
        var b = Buffer(2f);
        // Ticks fall at 0, 0.5, 1 and 1.5 s in alternating pitch. The 2 s buffer leaves half a
        // second after the last, so the beat stays even if the clip is repeated.
        for (var i = 0; i < 4; i++)
            Tone(b, i * 0.5f, 0.05f, i % 2 == 0 ? 1800 : 1500, 0.6f, decay: 80);
        return Finish(b);
    }

    static float[] TimeOut()
    {
        var b = Buffer(0.6f);
        Tone(b, 0, 0.28f, 420, 0.5f, decay: 3, square: true, endFreq: 300);
        Tone(b, 0.3f, 0.3f, 300, 0.5f, decay: 3, square: true, endFreq: 200);
        return Finish(b, 0.7f);
    }

    static float[] HomeArpeggio()
    {
        var b = Buffer(0.75f);
        int[] steps = { 3, 7, 10, 15 }; // C5 E5 G5 C6
        // Notes start 0.1 s apart but last 0.4 s, so they ring together; the last ends at 0.7 s.
        // The second tone adds a faint octave above.
        for (var i = 0; i < steps.Length; i++)
        {
            Tone(b, i * 0.1f, 0.4f, Note(steps[i]), 0.45f, decay: 7);
            Tone(b, i * 0.1f, 0.4f, Note(steps[i]) * 2, 0.12f, decay: 9);
        }
        return Finish(b);
    }

    static float[] Step()
    {
        var b = Buffer(0.09f);
        Tone(b, 0, 0.09f, 700, 0.6f, decay: 35, endFreq: 900);
        return Finish(b);
    }

    static float[] Kill()
    {
        var b = Buffer(0.5f);
        var rng = new Random(11);
        Tone(b, 0, 0.45f, 900, 0.55f, decay: 5, endFreq: 120);
        Noise(b, rng, 0, 0.25f, 0.5f, decay: 18, smooth: 0.6f);
        return Finish(b);
    }

    static float[] TurnChime()
    {
        var b = Buffer(0.5f);
        Tone(b, 0, 0.3f, 880, 0.5f, decay: 8);
        // 1320 Hz is 3/2 of 880, a fifth higher, and enters while the first tone still sounds.
        Tone(b, 0.12f, 0.38f, 1320, 0.5f, decay: 8);
        return Finish(b);
    }

    static float[] Fanfare()
    {
        var b = Buffer(1.6f);
        (float At, int Step, float Len)[] notes = { (0, 3, 0.18f), (0.18f, 7, 0.18f), (0.36f, 10, 0.18f), (0.54f, 15, 1f) };
        // Each note is layered with a fifth above (* 1.5) and an octave below (/ 2). The final one
        // is held for 1 s and ends at 1.54 s, inside the buffer.
        foreach (var n in notes)
        {
            Tone(b, n.At, n.Len, Note(n.Step), 0.4f, decay: 2.5f);
            Tone(b, n.At, n.Len, Note(n.Step) * 1.5f, 0.15f, decay: 3);
            Tone(b, n.At, n.Len, Note(n.Step) / 2, 0.2f, decay: 2);
        }
        return Finish(b);
    }

    /// <summary>A calm eight-bar loop (C, G, Am, F), soft enough to sit under the effects.</summary>
    static float[] Music()
    {
        const float beat = 0.5f; // 120 bpm
        int[][] chords = { new[] { -9, -5, -2 }, new[] { -14, -10, -7 }, new[] { -12, -9, -5 }, new[] { -16, -12, -9 } };
        var bars = 8;
        // 8 bars of 4 beats at 0.5 s make 16 s, so the four chords are played twice.
        var b = Buffer(bars * 4 * beat);
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % chords.Length];
            var barStart = bar * 4 * beat;
            // A sustained bass note per bar.
            Tone(b, barStart, 4 * beat, Note(chord[0] - 12), 0.22f, decay: 0.6f);
            // An arpeggio in eighths over the chord.
            for (var i = 0; i < 8; i++)
            {
                // Cycles through the three chord notes and moves up an octave from the fifth
                // eighth on. The first chord gives -9, -5, -2, -9, 7, 10, 3, 7.
                var step = chord[i % 3] + (i >= 4 ? 12 : 0);
                Tone(b, barStart + i * beat / 2, beat * 0.9f, Note(step), 0.12f, decay: 4);
            }
        }
        return Finish(b, 0.6f);
    }

    /// <summary>The clip as a 16-bit mono WAV file, the form the audio device loads from memory.</summary>
    public static byte[] ToWav(float[] samples, int sampleRate = SampleRate)
    {
        // 44 bytes of header plus two per sample is the exact final size, so the stream needn't
        // grow.
        using var ms = new MemoryStream(44 + samples.Length * 2);
        using var w = new BinaryWriter(ms);
        // The `u8` literals write bare bytes, where a string would get a length prefix. The size
        // field counts what follows it: 36 header bytes plus the data.
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        // The argument types set the field widths, so the `short` casts must stay. These fields
        // are the chunk size 16, format 1 (PCM) and one channel.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        // Sample rate, bytes per second, bytes per frame and bits per sample; the factor 2 holds
        // for 16-bit mono only.
        w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        // Clamping comes before the cast so that a sample beyond the range saturates instead of
        // wrapping round. 0.9 becomes 29490, as the cast drops the fraction.
        foreach (var s in samples) w.Write((short)Math.Clamp(s * 32767f, -32768f, 32767f));
        w.Flush();
        return ms.ToArray();
    }
}
