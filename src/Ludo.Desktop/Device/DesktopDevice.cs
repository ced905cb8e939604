using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;
using Ludo.Platform;
using Raylib_cs;

namespace Ludo.Desktop.Device;

/// <summary>
/// The phone services as a desktop has them: a device id kept in the profile folder, the assembly's
/// version, the system's URL opener, the window's clipboard, screen capture of the game's picture and
/// a small in-app share panel. A desktop is not Android, so it never vibrates.
/// </summary>
public sealed class DesktopDevice : IDevice
{
    static readonly string[] OpenableSchemes = { "http", "https", "upi" };

    readonly string folder;
    readonly Log log;
    readonly List<Action<byte[]?>> captures = new();
    string clipboard = "";
    string? deviceId;

    public DesktopDevice(string profileFolder, Log log)
    {
        folder = profileFolder;
        this.log = log;
    }

    /// <summary>The world the share panel opens in.</summary>
    public World? World { get; set; }
    /// <summary>Set by the window host; without a window the clipboard is kept in memory.</summary>
    public bool HasWindow { get; set; }
    /// <summary>Set by the window host: the last drawn frame as PNG.</summary>
    public Func<byte[]>? Capture { get; set; }

    public string DeviceId => deviceId ??= LoadOrCreateDeviceId();

    string LoadOrCreateDeviceId()
    {
        var path = Path.Combine(folder, "device-id");
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (stored.Length == 32 && stored.All(Uri.IsHexDigit)) return stored;
            }
            Directory.CreateDirectory(folder);
            var id = Guid.NewGuid().ToString("N");
            var temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
            return id;
        }
        catch (IOException ex)
        {
            log.Warn($"Device: could not keep the device id: {ex.Message}");
            return "desktop-" + Environment.MachineName.ToLowerInvariant();
        }
        catch (UnauthorizedAccessException ex)
        {
            log.Warn($"Device: could not keep the device id: {ex.Message}");
            return "desktop-" + Environment.MachineName.ToLowerInvariant();
        }
    }

    public string AppVersion { get; } = ReadVersion();

    static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(DesktopDevice).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info)) return info.Split('+')[0];
        return asm.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    public string PackageId => "com.ludo.desktop";

    public NetworkReachability Reachability
    {
        get
        {
            try
            {
                // The backend may live on this machine, so a loopback interface that is up counts as a network.
                return NetworkInterface.GetAllNetworkInterfaces().Any(n => n.OperationalStatus == OperationalStatus.Up || n.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                    ? NetworkReachability.ViaLocalAreaNetwork
                    : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.ViaLocalAreaNetwork;
            }
        }
    }

    public bool IsAndroid => false;

    /// <summary>Whether a URL may be handed to the system opener: absolute, and web or UPI only.</summary>
    public static bool CanOpen(string url, out Uri? uri) =>
        Uri.TryCreate(url?.Trim(), UriKind.Absolute, out uri) && OpenableSchemes.Contains(uri.Scheme.ToLowerInvariant());

    public void OpenUrl(string url)
    {
        if (!CanOpen(url, out var uri))
        {
            log.Warn("Device: refused to open a URL that is not http, https or upi");
            return;
        }
        try
        {
            // The URL travels as a single argument, never through a shell.
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(uri!.AbsoluteUri);
            using var p = Process.Start(start);
            log.Info($"Device: opened {uri.Scheme}://{uri.Host}");
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warn($"Device: could not open a browser: {ex.Message}");
        }
    }

    public void Share(string subject, string text)
    {
        var world = World;
        if (world == null) { Clipboard = text; return; }
        world.Post(() => SharePanel.Show(world, subject ?? "", text ?? "", this));
    }

    public string Clipboard
    {
        get
        {
            if (!HasWindow) return clipboard;
            return Raylib.GetClipboardText_() ?? "";
        }
        set
        {
            clipboard = value ?? "";
            if (HasWindow) Raylib.SetClipboardText(clipboard);
        }
    }

    public void Vibrate(int milliseconds) { }

    public void PickImage(Action<string?> done)
    {
        log.Info("Device: no picture picker on the desktop");
        done(null);
    }

    public void SaveToGallery(byte[] png, string name)
    {
        try
        {
            var dir = Path.Combine(folder, "pictures");
            Directory.CreateDirectory(dir);
            var safe = new string((name ?? "").Where(c => char.IsLetterOrDigit(c) || c is '-' or '_').ToArray());
            if (safe.Length == 0) safe = DateTime.Now.ToString("yyyyMMdd-HHmmss");
            File.WriteAllBytes(Path.Combine(dir, safe + ".png"), png);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warn($"Device: could not save the picture: {ex.Message}");
        }
    }

    public void CaptureScreen(Action<byte[]?> done)
    {
        if (Capture == null) { done(null); return; }
        captures.Add(done);
    }

    /// <summary>Answers the captures asked for during the frame, once the frame is drawn.</summary>
    public void CompleteCaptures()
    {
        if (captures.Count == 0 || Capture == null) return;
        var png = Capture();
        var waiting = captures.ToArray();
        captures.Clear();
        foreach (var done in waiting) done(png.Length > 0 ? png : null);
    }

    public void KeepScreenOn(bool on) { }
}
