using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The long-lived monitors and listeners that start with the main menu and stay for the run.</summary>
public static class EngageScreens
{
    public static void EnsurePersistent(World w)
    {
        if (w.Get<InternetManager>() == null) InternetManager.Create(w);
        if (w.Get<SignalStrengthManager>() == null) SignalStrengthManager.Create(w);
        if (w.Get<NotificationF>() == null) NotificationF.Create(w);
    }
}
