/*
 * Builds one profile's log, settings, world, device and services in dependency order, and on
 * disposal saves the settings and closes what it opened.
 */
using Ludo.Desktop.Device;
using Ludo.Game;
using Ludo.Platform;

namespace Ludo.Desktop.Hosts;

/// <summary>One player's world on this machine: its profile folder, log, settings and services.</summary>
public sealed class Client : IDisposable
{
    public required World World { get; init; }
    public required Log Log { get; init; }
    public required DesktopDevice Device { get; init; }
    public required GameConfig Config { get; init; }

    /// <param name="audio">Made once the world exists; null for the silent recorder of headless runs.</param>
    public static Client Create(GameConfig config, Func<Log, IAudio>? audio)
    {
        // The folder must exist before the log and settings open their files in it.
        var folder = ProfilePaths.Folder(config.Profile);
        Directory.CreateDirectory(folder);
        var log = new Log(Path.Combine(folder, "debug.log"), echoToConsole: true);
        var settings = SettingsStore.Open(folder, log);
        var world = new World(new WorldOptions { Log = log, Settings = settings });
        var device = new DesktopDevice(folder, log) { World = world };
        // Set after construction because the services themselves need the world. A null factory,
        // or one that returns null, gives the recorder marked unavailable.
        world.Services = new DesktopServices(world, config, device, audio?.Invoke(log) ?? new RecordingAudio { Available = false });
        log.Info($"Client: profile {config.Profile}, backend {config.BackendUrl}, relay {config.RelayUrl}");
        return new Client { World = world, Log = log, Device = device, Config = config };
    }

    /// <summary>
    /// Saves and flushes the settings first and closes the log last, since the settings and audio
    /// were handed that log and may still write to it. It does not quit the world; AutoClient's
    /// runs do that themselves.
    /// </summary>
    public void Dispose()
    {
        World.Settings.Save();
        World.Settings.Flush();
        (World.Services.Audio as IDisposable)?.Dispose();
        Log.Dispose();
    }
}
