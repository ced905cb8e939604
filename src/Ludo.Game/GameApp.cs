using Ludo.Platform;

namespace Ludo.Game;

/// <summary>Settings of one client run: where the servers are and who plays.</summary>
public sealed class GameConfig
{
    public string BackendUrl { get; init; } = "http://127.0.0.1:5180";
    public string RelayUrl { get; init; } = "http://127.0.0.1:5181";
    /// <summary>Every relay address, in the order they are tried (relays of one cluster); RelayUrl is the first.</summary>
    public IReadOnlyList<string> RelayUrls
    {
        get => relayUrls ?? new[] { RelayUrl };
        init => relayUrls = value;
    }
    IReadOnlyList<string>? relayUrls;
    public string Profile { get; init; } = "default";
    /// <summary>The desktop test account that stands in for the phone's Google account.</summary>
    public string Account { get; init; } = "default@example.com";
    public IReadOnlyDictionary<string, string> Extra { get; init; } = new Dictionary<string, string>();
}

/// <summary>Builds a world running the game: registers every screen and loads the first one.</summary>
public static class GameApp
{
    public const string BrandScreen = "Brand";

    static readonly List<Action<World>> registrations = new();

    // Every subsystem's screens, registered once per process.
    static GameApp()
    {
        AddScreens(LobbyScreens.Register);
        AddScreens(GameScreen.Register);
        AddScreens(PassAndPlayScreen.Register);
        AddScreens(EngageScreens.Register);
        AddScreens(_ => WalletGallery.Register());
        AddScreens(ReplayScreen.Register);
    }

    /// <summary>Subsystems add their screens here (run for every new world).</summary>
    public static void AddScreens(Action<World> register)
    {
        lock (registrations) registrations.Add(register);
    }

    public static void RegisterScreens(World world)
    {
        Action<World>[] all;
        lock (registrations) all = registrations.ToArray();
        foreach (var r in all) r(world);
        if (!world.Screens.IsRegistered(BrandScreen)) world.Screens.Register(BrandScreen, BuildPlaceholder);
    }

    /// <summary>Registers the screens and loads the brand screen, the app's first.</summary>
    public static void Start(World world)
    {
        using var _ = world.Enter();
        RegisterScreens(world);
        world.Screens.Load(BrandScreen);
    }

    static void BuildPlaceholder(World world)
    {
        var bg = world.Canvas.AddChild("Background");
        bg.Size = new Vec2(World.CanvasWidth, World.CanvasHeight);
        bg.AddComponent<Image>().Color = Rgba.Bytes(18, 40, 96);
        var title = bg.AddChild("Title");
        title.Size = new Vec2(600, 120);
        var t = title.AddComponent<Text>();
        t.text = "<b>LUDO</b>";
        t.FontSize = 96;
        t.Color = Rgba.Bytes(255, 214, 64);
    }
}
