using System.Runtime.CompilerServices;

namespace Ludo.Game;

/// <summary>Adds the start-up and menu screens (and their gallery states) to every game world as soon as the game loads.</summary>
static class LobbyWiring
{
    [ModuleInitializer]
    internal static void Wire()
    {
        GameApp.AddScreens(LobbyScreens.Register);
        LobbyGallery.Register();
    }
}
