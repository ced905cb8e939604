using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The brand screen: puts the clock back to normal speed (a maintenance stop may have halted it) and moves on.</summary>
public sealed class CompanySplash : Behaviour
{
    public const float Seconds = 3f;

    protected override void Awake() => World.SetInstance(this);

    protected override void Start()
    {
        World.TimeScale = 1f;
        Invoke(() => LobbyScreens.Open(World, LobbyScreens.Splash), Seconds);
    }

    protected override void OnDestroy() => World.Release(this);
}
