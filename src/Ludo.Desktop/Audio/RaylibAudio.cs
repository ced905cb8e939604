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
        if (!SoundOutputLikely())
        {
            // Opening the device here only makes the sound library print a screenful of errors.
            log.Warn("Audio: sound is off (no sound card found)");
            return;
        }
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

    /// <summary>
    /// False only where playback surely cannot work: a Linux machine with no sound card, no sound server
    /// socket and no ALSA configuration that could route elsewhere. Everywhere else the device is tried.
    /// </summary>
    public static bool SoundOutputLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return File.Exists("/etc/asound.conf") || (home.Length > 0 && File.Exists(Path.Combine(home, ".asoundrc")));
    }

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
