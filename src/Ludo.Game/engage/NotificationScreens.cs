/*
 * Builds the notification list screen and the rows it shows, and the red dot for a bell icon.
 * BuildList makes the screen, adds a NotificationListPanel to its root and fills the panel's
 * fields, so the panel can work without searching for nodes. Rows are not made here: the panel
 * receives a template whose builder is Row, and each row carries its own NotiBarManage that opens
 * and closes its expanded part. RedDot stands apart from the list and only returns a hidden node
 * for its caller to switch on.
 */
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>Layout of the notification list and its rows, and the red dot on the menu's bell.</summary>
public static class NotificationScreens
{
    const float RowHeight = 130, MoreHeight = 150;

    public static NotificationListPanel BuildList(Node parent)
    {
        var root = EngageUi.Screen(parent, "NotificationList", "NOTIFICATIONS", out var back);
        var panel = root.AddComponent<NotificationListPanel>();
        back.AddListener(panel.BackButtonClick);
        panel.noNotificationText = LobbyUi.Label(root, "NoNotificationText", new Vec2(0, -40), new Vec2(620, 60), "", 32, LobbyUi.Muted, bold: true);
        // List returns the content node; its parent is the scrolling frame, and the panel gets
        // both, the frame as scrollObj and the content as scrollParent.
        var (_, content) = EngageUi.List(root, "Scroll", new Vec2(0, -10), new Vec2(690, 940));
        panel.scrollObj = content.Parent!;
        panel.scrollParent = content;
        panel.clearBtn = LobbyUi.Button(root, "ClearAll", new Vec2(0, 550), new Vec2(420, 90), "CLEAR ALL", LobbyUi.Red, panel.Cleat_Notification_Button, 32);
        panel.notificationbar = new Template("NotificationBar", Row);
        return panel;
    }

    /// <summary>One notification; the picture is the first child, the expanded part hangs under the title.</summary>
    static Node Row(Node parent)
    {
        // The row stays inactive until the NotiBarManage fields are filled and the listeners
        // attached, and is switched on as the last step before it is returned.
        var row = LobbyUi.Rect(parent, "NotificationBar", Vec2.Zero, new Vec2(660, RowHeight), LobbyUi.Card, sprite: "panel", radius: 26, touches: true);
        row.SetActive(false);
        var picture = LobbyUi.Rect(row, "Picture", new Vec2(-262, 0), new Vec2(100, 100), LobbyUi.Violet, radius: 20);
        LobbyUi.Icon(picture, "Placeholder", Vec2.Zero, 56, "bell", LobbyUi.Gold);
        var title = LobbyUi.Label(row, "Title", new Vec2(20, 0), new Vec2(420, 100), "", 26, Rgba.White, bold: true, align: TextAlign.Left);
        title.Wrap = true;
        title.BestFit = false;
        // No click action can be given yet, because the NotiBarManage that handles it is added
        // further down; the same goes for the Hide button.
        var more = LobbyUi.Button(row, "More", new Vec2(278, 0), new Vec2(64, 64), "", LobbyUi.Indigo, null);
        LobbyUi.Icon(more.Node, "Icon", Vec2.Zero, 32, "arrow_down", LobbyUi.Gold);
        // With y growing downwards, the centre lies at 130 / 2 + 150 / 2 - 10 = 130, so the part
        // spans 55 to 205 and tucks 10 units under the row's lower edge at 65.
        var moreObj = LobbyUi.Rect(row, "MoreObj", new Vec2(0, RowHeight / 2 + MoreHeight / 2 - 10), new Vec2(640, MoreHeight), LobbyUi.Night, radius: 22);
        var message = LobbyUi.Label(moreObj, "Message", new Vec2(-40, 0), new Vec2(520, MoreHeight - 20), "", 24, LobbyUi.Muted, align: TextAlign.Left);
        message.Wrap = true;
        message.BestFit = false;
        var hide = LobbyUi.Button(moreObj, "Hide", new Vec2(278, -40), new Vec2(56, 56), "", LobbyUi.Indigo, null);
        LobbyUi.Icon(hide.Node, "Icon", Vec2.Zero, 28, "arrow_up", LobbyUi.Gold);
        moreObj.SetActive(false);
        row.AddComponent<Button>();
        var bar = row.AddComponent<NotiBarManage>();
        // Gives the bar the height of a closed row, 130, from the same constant that sized the
        // row, so the two cannot drift apart.
        bar.collapsedHeight = RowHeight;
        bar.moreObj = moreObj;
        bar.titleTxt = title;
        bar.middleTitleTxt = message;
        more.AddListener(bar.MoreButtonClick);
        hide.AddListener(() => { EngageUi.Click(); bar.Hide(); });
        row.SetActive(true);
        return row;
    }

    /// <summary>
    /// Returns the dot switched off, so a bell shows nothing until a caller activates it. The ring
    /// is 28 across against the dot's 24, which leaves a white rim of 2 units on each side.
    /// </summary>
    public static Node RedDot(Node bell)
    {
        var dot = LobbyUi.Rect(bell, "RedDot", new Vec2(24, -24), new Vec2(24, 24), LobbyUi.Red, sprite: "circle", radius: 0);
        LobbyUi.Rect(dot, "Ring", Vec2.Zero, new Vec2(28, 28), Rgba.White, sprite: "ring", radius: 0).SortOrder = -1;
        dot.SetActive(false);
        return dot;
    }
}
