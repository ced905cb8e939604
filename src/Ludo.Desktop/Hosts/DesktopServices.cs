using Ludo.Desktop.Device;
using Ludo.Game;
using Ludo.Platform;

namespace Ludo.Desktop.Hosts;

/// <summary>The host's services for one client run.</summary>
public sealed class DesktopServices : IServices
{
    readonly World world;
    readonly GameConfig config;

    public DesktopServices(World world, GameConfig config, DesktopDevice device, IAudio audio)
    {
        this.world = world;
        this.config = config;
        Device = device;
        Audio = audio;
        var all = new Dictionary<string, string>(config.Extra)
        {
            ["backend"] = config.BackendUrl,
            ["relay"] = string.Join(",", config.RelayUrls),
            ["profile"] = config.Profile,
            ["account"] = config.Account,
        };
        Config = all;
    }

    public IHttp Http { get; } = new Http();
    public IDevice Device { get; }
    public IAudio Audio { get; }
    public IReadOnlyDictionary<string, string> Config { get; }

    /// <summary>A socket to the relay, carrying the bearer token as it is stored at this moment.</summary>
    public ISocketIO CreateSocket() =>
        new SocketIoClientSocket(world, config.RelayUrls, world.Settings.GetProtectedString("token", ""));
}
