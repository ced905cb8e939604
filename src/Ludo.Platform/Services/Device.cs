namespace Ludo.Platform;

/// <summary>Device services the game asks of its host.</summary>
public interface IDevice
{
    string DeviceId { get; }
    string AppVersion { get; }
    string PackageId { get; }
    /// <summary>The engine's reachability: none, carrier data or local network.</summary>
    NetworkReachability Reachability { get; }
    bool IsAndroid { get; }
    void OpenUrl(string url);
    void Share(string subject, string text);
    string Clipboard { get; set; }
    void Vibrate(int milliseconds);
    /// <summary>Asks for a picture from the gallery; the callback gets its path, or null when cancelled.</summary>
    void PickImage(Action<string?> done);
    void SaveToGallery(byte[] png, string name);
    /// <summary>Captures the screen as PNG at the end of the frame.</summary>
    void CaptureScreen(Action<byte[]?> done);
    void KeepScreenOn(bool on);
}

public enum NetworkReachability { NotReachable, ViaCarrierDataNetwork, ViaLocalAreaNetwork }

/// <summary>Sound channels: each plays one clip at a time; starting a clip on a busy channel restarts it.</summary>
public interface IAudio
{
    bool Available { get; }
    void Play(string channel, string clip, bool loop = false, float volume = 1f);
    void Stop(string channel);
    bool IsPlaying(string channel);
}

/// <summary>The host's services, handed to the game.</summary>
public interface IServices
{
    IHttp Http { get; }
    IDevice Device { get; }
    IAudio Audio { get; }
    /// <summary>Creates the game's socket connection.</summary>
    ISocketIO CreateSocket();
    /// <summary>Settings values the code reads but never sets (addresses, test switches).</summary>
    IReadOnlyDictionary<string, string> Config { get; }
}

public sealed class NullDevice : IDevice
{
    public string DeviceId { get; init; } = "device-0";
    public string AppVersion { get; init; } = "1.0.0";
    public string PackageId { get; init; } = "com.ludo.desktop";
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalAreaNetwork;
    public bool IsAndroid => false;
    public List<string> OpenedUrls { get; } = new();
    public List<(string Subject, string Text)> Shared { get; } = new();
    public int Vibrations { get; private set; }
    public string Clipboard { get; set; } = "";
    public void OpenUrl(string url) => OpenedUrls.Add(url);
    public void Share(string subject, string text) => Shared.Add((subject, text));
    public void Vibrate(int milliseconds) => Vibrations++;
    public void PickImage(Action<string?> done) => done(null);
    public void SaveToGallery(byte[] png, string name) { }
    public void CaptureScreen(Action<byte[]?> done) => done(null);
    public void KeepScreenOn(bool on) { }
}

/// <summary>Audio that records what it was asked to play (tests, machines without a sound device).</summary>
public sealed class RecordingAudio : IAudio
{
    readonly Dictionary<string, (string Clip, bool Loop)> playing = new();
    public bool Available { get; init; } = true;
    public List<(string Channel, string Clip)> Played { get; } = new();
    public void Play(string channel, string clip, bool loop = false, float volume = 1f)
    {
        playing[channel] = (clip, loop);
        Played.Add((channel, clip));
    }
    public void Stop(string channel) => playing.Remove(channel);
    public bool IsPlaying(string channel) => playing.ContainsKey(channel);
    public string? ClipOn(string channel) => playing.TryGetValue(channel, out var p) ? p.Clip : null;
}

public sealed class NullServices : IServices
{
    public IHttp Http { get; init; } = new Http();
    public IDevice Device { get; init; } = new NullDevice();
    public IAudio Audio { get; init; } = new RecordingAudio { Available = false };
    public Func<ISocketIO>? SocketFactory { get; init; }
    public ISocketIO CreateSocket() => SocketFactory?.Invoke() ?? new OfflineSocket();
    public IReadOnlyDictionary<string, string> Config { get; init; } = new Dictionary<string, string>();
}
