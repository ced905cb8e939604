using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The long-lived monitors and listeners that start with the main menu and stay for the run.</summary>
public static class EngageScreens
{
    /// <summary>Nothing of these features is a screen of its own; registering adds their gallery states.</summary>
    public static void Register(World w) => EngageGallery.Register();

    public static void EnsurePersistent(World w)
    {
        if (w.Get<InternetManager>() == null) InternetManager.Create(w);
        if (w.Get<SignalStrengthManager>() == null) SignalStrengthManager.Create(w);
        if (w.Get<NotificationF>() == null) NotificationF.Create(w);
    }
}
