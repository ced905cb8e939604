using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The main menu's side of the notifications: the red dot on the bell and the rows of the open list.</summary>
public sealed partial class MainMenuManager
{
    public Node? notificationRedDot;
    public readonly List<NotiBarManage> notiBarManages = new();

    /// <summary>Shows the red dot exactly when the backend holds a notification; a failed call leaves the dot as it is.</summary>
    public async Task Getnotification()
    {
        var call = await Backend.Get(NotificationListPanel.ListPath);
        if (IsDestroyed || call.Failed) return;
        notificationRedDot?.SetActive(NotificationListPanel.Notifications(call).Count > 0);
    }

    public NotificationListPanel OpenNotificationList()
    {
        var panel = NotificationScreens.BuildList(parentObj);
        panel.Node.SetAsLastSibling();
        return panel;
    }
}
