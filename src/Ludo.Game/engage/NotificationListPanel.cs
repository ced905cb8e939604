using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// The player's notifications from the backend, one expandable row each, with a link to open and a
/// button that clears them all. Push messages never reach this list; it is always read from the backend.
/// </summary>
public sealed class NotificationListPanel : Behaviour
{
    public static NotificationListPanel? Instance => World.Current?.Get<NotificationListPanel>();

    public const string ListPath = "/api/v1/notifications/player";
    public const string ClearAllPath = "/api/v1/players/notification/clearall";
    public const string FilesPath = "/api/v1/files/";
    public const string PleaseWait = "Please Wait...", NoNotifications = "No Notifications avaliable";
    public const int TitleLimit = 65, MessageLimit = 110;

    public Text noNotificationText = null!;
    public Node scrollObj = null!;
    public Node scrollParent = null!;
    public Button clearBtn = null!;
    public Template notificationbar = null!;

    protected override void Awake() => World.Claim(this);

    protected override void Start()
    {
        EngageUi.Join(Node);
        noNotificationText.text = PleaseWait;
        scrollObj.SetActive(false);
        clearBtn.Node.SetActive(false);
        Getnotification();
    }

    protected override void OnDestroy() => World.Release(this);

    public void Getnotification() => _ = LoadList();

    public async Task LoadList()
    {
        var call = await Backend.Get(ListPath);
        if (IsDestroyed || call.Failed) return;
        var list = Notifications(call);
        var menu = MainMenuManager.InstanceOrNull;
        if (list.Count == 0)
        {
            noNotificationText.text = NoNotifications;
            menu?.notificationRedDot?.SetActive(false);
            scrollObj.SetActive(false);
        }
        else
        {
            noNotificationText.text = "";
            scrollObj.SetActive(true);
            menu?.notificationRedDot?.SetActive(true);
            clearBtn.Node.SetActive(true);
        }
        // A reload replaces the rows shown; it never lists a notification twice.
        var rows = menu?.notiBarManages ?? new List<NotiBarManage>();
        rows.Clear();
        scrollParent.DestroyChildren();
        foreach (var n in list)
        {
            var row = notificationbar.Instantiate(scrollParent).GetComponent<NotiBarManage>()!;
            rows.Add(row);
            var url = Json.Text(n, "url");
            row.Node.GetComponent<Button>()?.AddListener(() => NotificationsButtonClick(url));
            row.titleTxt.text = Cut(RemoveQuotes(Json.Text(n, "title")), TitleLimit);
            row.middleTitleTxt.text = Cut(RemoveQuotes(Json.Text(n, "message")), MessageLimit);
            var image = Json.Text(n, "imageUrl");
            if (image.Length > 0 && row.Node.GetChild(0).GetComponentInChildren<Image>() is { } picture)
                _ = Pictures.Load(World, Backend.Url(FilesPath + Uri.EscapeDataString(image)), picture);
        }
    }

    /// <summary>The list as the backend sends it: the reply's array, or its <c>data</c> array.</summary>
    public static List<JsonNode?> Notifications(BackendCall call) =>
        (call.Reply.Root as JsonArray ?? call.Reply.data as JsonArray)?.ToList() ?? new List<JsonNode?>();

    public static string Cut(string text, int limit) => text.Length > limit ? text[..limit] + "..." : text;

    public static string RemoveQuotes(string s) => (s ?? "").Replace("\"", "");

    public void NotificationsButtonClick(string s)
    {
        EngageUi.Click();
        if (!string.IsNullOrEmpty(s)) World.Services.Device.OpenUrl(s);
    }

    public void Cleat_Notification_Button()
    {
        EngageUi.Click();
        _ = ClearAll();
    }

    public async Task ClearAll()
    {
        var call = await Backend.PostForm(ClearAllPath, Backend.Form());
        if (IsDestroyed) return;
        if (call.Failed)
        {
            World.Log.Debug("Notification Clear Error : " + call.Error);
            return;
        }
        if (!call.Reply.success) return;
        scrollParent.DestroyChildren();
        Getnotification();
    }

    public void BackButtonClick()
    {
        EngageUi.Click();
        EngageUi.Leave(Node);
        MainMenuManager.InstanceOrNull?.TopBarDataSet();
        Node.SetActive(false);
        Node.Destroy();
    }
}

/// <summary>One notification row: collapsed it shows the title, expanded the message too.</summary>
public sealed class NotiBarManage : Behaviour
{
    public Node moreObj = null!;
    public Text titleTxt = null!, middleTitleTxt = null!;
    public float collapsedHeight = 130;

    /// <summary>The row's automatic height: collapsed, or grown by the expanded part.</summary>
    public bool isFitting = true;

    // The parts keep their distance from the row's top edge while the row grows downwards.
    readonly Dictionary<Node, float> fromTop = new();

    protected override void Awake()
    {
        foreach (var child in Node.Children) fromTop[child] = child.LocalPosition.Y + collapsedHeight / 2;
    }

    protected override void LateUpdate()
    {
        if (isFitting) Fit();
        foreach (var (child, y) in fromTop)
            if (!child.IsDestroyed) child.LocalPosition = new Vec2(child.LocalPosition.X, -Node.Size.Y / 2 + y);
    }

    public void MoreButtonClick()
    {
        EngageUi.Click();
        moreObj.SetActive(true);
        // Open, the message has its own up arrow; the row's down arrow goes until it folds again.
        Node.Find("More")?.SetActive(false);
        HideButtonClick(this);
        StartCoroutine(SizeMaintain());
    }

    public void HideButtonClick(NotiBarManage notiBar)
    {
        var rows = MainMenuManager.InstanceOrNull?.notiBarManages;
        if (rows == null) return;
        foreach (var row in rows)
            if (row != notiBar && !row.IsDestroyed) row.Hide();
    }

    public void Hide()
    {
        moreObj.SetActive(false);
        Node.Find("More")?.SetActive(true);
    }

    /// <summary>Rebuilds the list's layout at once with fitting off, and lets the rows fit themselves again a moment later.</summary>
    System.Collections.IEnumerator SizeMaintain()
    {
        var rows = MainMenuManager.InstanceOrNull?.notiBarManages ?? new List<NotiBarManage> { this };
        foreach (var row in rows) if (!row.IsDestroyed) { row.isFitting = false; row.Fit(); }
        Node.Parent?.Parent?.GetComponent<ScrollList>()?.DoLayout();
        yield return Wait.Seconds(0.01f);
        foreach (var row in rows) if (!row.IsDestroyed) row.isFitting = true;
    }

    void Fit() => Node.Size = new Vec2(Node.Size.X, collapsedHeight + (moreObj.ActiveSelf ? moreObj.Size.Y : 0));
}
