using Ludo.Platform;
using Raylib_cs;

namespace Ludo.Desktop.Audio;

/// <summary>
/// Audio channels on the Raylib device. Each channel owns its own copy of a clip, so one channel
/// restarting never cuts another off. On a machine without a sound device it plays nothing and says
/// so once in the log.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    sealed class Channel
    {
        public string Clip = "";
        public Sound Sound;
        public bool Loop;
    }

    readonly Log log;
    readonly Dictionary<string, byte[]> wavs = new();
    readonly Dictionary<string, Channel> channels = new();
    bool warnedMissing;

    public RaylibAudio(Log log)
    {
        this.log = log;
        Raylib.InitAudioDevice();
        Available = Raylib.IsAudioDeviceReady();
        if (!Available)
        {
            log.Warn("Audio: no sound device, the game will be silent");
            return;
        }
        foreach (var (name, pcm) in ClipSynth.All()) wavs[name] = ClipSynth.ToWav(pcm);
    }

    public bool Available { get; }

    public void Play(string channel, string clip, bool loop = false, float volume = 1f)
    {
        if (!Available) return;
        if (!channels.TryGetValue(channel, out var ch)) channels[channel] = ch = new Channel();
        if (ch.Clip != clip)
        {
            if (ch.Clip.Length > 0) { Raylib.StopSound(ch.Sound); Raylib.UnloadSound(ch.Sound); ch.Clip = ""; }
            if (!wavs.TryGetValue(clip, out var wav))
            {
                if (!warnedMissing) log.Warn($"Audio: no clip named {clip}");
                warnedMissing = true;
                return;
            }
            var wave = Raylib.LoadWaveFromMemory(".wav", wav);
            ch.Sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            ch.Clip = clip;
        }
        ch.Loop = loop;
        Raylib.SetSoundVolume(ch.Sound, Math.Clamp(volume, 0, 1));
        // Playing on a busy channel starts the clip over.
        Raylib.StopSound(ch.Sound);
        Raylib.PlaySound(ch.Sound);
    }

    public void Stop(string channel)
    {
        if (!Available || !channels.TryGetValue(channel, out var ch) || ch.Clip.Length == 0) return;
        ch.Loop = false;
        Raylib.StopSound(ch.Sound);
    }

    public bool IsPlaying(string channel) =>
        Available && channels.TryGetValue(channel, out var ch) && ch.Clip.Length > 0 && (ch.Loop || Raylib.IsSoundPlaying(ch.Sound));

    /// <summary>Called once a frame: a looping channel whose clip ran out starts again.</summary>
    public void Update()
    {
        if (!Available) return;
        foreach (var ch in channels.Values)
            if (ch.Loop && ch.Clip.Length > 0 && !Raylib.IsSoundPlaying(ch.Sound)) Raylib.PlaySound(ch.Sound);
    }

    public void Dispose()
    {
        if (!Available) return;
        foreach (var ch in channels.Values)
            if (ch.Clip.Length > 0) Raylib.UnloadSound(ch.Sound);
        channels.Clear();
        Raylib.CloseAudioDevice();
    }
}
