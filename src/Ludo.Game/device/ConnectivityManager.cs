using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// Watches the phone's network every 3 seconds and puts up the no-connection panel when there is none;
/// also offers the update panel when the installed version is not the one the backend names. It lives
/// for the whole run, so its panels outlast the main menu they reload.
/// </summary>
public sealed class InternetManager : Behaviour
{
    public static InternetManager? Instance => World.Current?.Get<InternetManager>();
    public const float CheckSeconds = 3f;

    public Template internetObj = null!;
    public Template updateObj = null!;
    /// <summary>The update prompt has been offered in this run.</summary>
    public bool isUpdateChecked;

    public static InternetManager Create(World world)
    {
        using var _ = world.Enter();
        var node = world.PersistentRoot.AddChild("InternetManager");
        node.Size = new Vec2(World.CanvasWidth, World.CanvasHeight);
        node.SortOrder = 2000;
        var manager = node.AddComponent<InternetManager>();
        manager.internetObj = new Template("InternetPanel", ConnectivityPanels.NoConnection);
        manager.updateObj = new Template("UpdatePanel", ConnectivityPanels.Update);
        return manager;
    }

    protected override void Awake()
    {
        if (!World.Claim(this))
        {
            DestroySelf();
            return;
        }
        DontDestroyOnLoad();
        World.Log.Debug("App Version : " + World.Services.Device.AppVersion);
    }

    protected override void Start() => StartCoroutine(Watch());

    protected override void OnDestroy() => World.Release(this);

    System.Collections.IEnumerator Watch()
    {
        while (true)
        {
            CheckInterenet();
            // The version gate runs once, as soon as the backend has named the latest version.
            if (!isUpdateChecked && DataManager.InstanceOrNull is { appVersion.Length: > 0 } && MainMenuManager.InstanceOrNull != null)
            {
                isUpdateChecked = true;
                CheckUpdate();
            }
            yield return Wait.Seconds(CheckSeconds);
        }
    }

    public static bool HasNetwork(World world) => world.Services.Device.Reachability != NetworkReachability.NotReachable;

    public void CheckInterenet()
    {
        if (InternetPanel.Instance != null || HasNetwork(World)) return;
        internetObj.Instantiate(Node);
    }

    public void CheckUpdate()
    {
        var latest = DataManager.InstanceOrNull?.appVersion ?? "";
        if (VersionLookup.NeedsUpdate(World.Services.Device.AppVersion, latest)) updateObj.Instantiate(Node);
    }
}

/// <summary>The no-connection panel and the update panel: both take the player back to the main menu.</summary>
public sealed class InternetPanel : Behaviour
{
    public static InternetPanel? Instance => World.Current?.Get<InternetPanel>();
    public const string NoInternetLog = "Error. Check internet connection!";

    protected override void Awake() => World.Claim(this);

    protected override void Start()
    {
        EngageUi.Join(Node);
        LobbyScreens.Open(World, LobbyScreens.Main);
    }

    protected override void OnDestroy() => World.Release(this);

    public void BackButtonClick()
    {
        EngageUi.Click();
        if (!InternetManager.HasNetwork(World))
        {
            World.Log.Debug(NoInternetLog);
            return;
        }
        EngageUi.Leave(Node);
        Node.Destroy();
    }

    public void CloseButtonClick()
    {
        EngageUi.Click();
        EngageUi.Leave(Node);
        Node.Destroy();
    }

    public void UpdateButtonClick()
    {
        EngageUi.Click();
        EngageUi.Leave(Node);
        var store = World.Services.Config.TryGetValue("storeUrl", out var s) ? s : "";
        if (store.Length == 0) World.Log.Debug("No address set for storeUrl");
        else World.Services.Device.OpenUrl(store + World.Services.Device.PackageId);
    }
}

/// <summary>Layouts of the two connectivity panels.</summary>
public static class ConnectivityPanels
{
    static (Node Root, Node Card) Panel(Node parent, string name, string title, string icon, string text)
    {
        var (root, _, card) = LobbyUi.Modal(parent, name, new Vec2(600, 560), 100);
        LobbyUi.Label(card, "Title", new Vec2(0, -240), new Vec2(500, 50), title, 34, LobbyUi.Gold, bold: true);
        LobbyUi.Rect(card, "Glow", new Vec2(0, -100), new Vec2(220, 220), LobbyUi.Violet, sprite: "glow", radius: 0);
        LobbyUi.Icon(card, "Icon", new Vec2(0, -100), 110, icon, LobbyUi.Gold);
        LobbyUi.Label(card, "Text", new Vec2(0, 50), new Vec2(520, 100), text, 28, Rgba.White);
        return (root, card);
    }

    public static Node NoConnection(Node parent)
    {
        var (root, card) = Panel(parent, "InternetPanel", "NO INTERNET", "info", "Check your internet connection and try again.");
        var panel = root.AddComponent<InternetPanel>();
        LobbyUi.Button(card, "Retry", new Vec2(0, 190), new Vec2(300, 86), "RETRY", LobbyUi.Green, panel.BackButtonClick, 32);
        return root;
    }

    /// <summary>The signal indicator: three rising bars in the top corner, above every screen.</summary>
    public static void SignalBars(Node node, SignalStrengthManager m)
    {
        // A status-bar mark in the strip along the top edge that every screen leaves empty: the titles, back
        // buttons, the menu's avatar and balance and the match's corner buttons and clock all start below it
        // (30 px tall, it sat on the overlays' titles and the match clock).
        node.LocalPosition = new Vec2(StatusStrip.SignalX, StatusStrip.Y);
        node.LocalScale = Vec2.One;
        node.Size = new Vec2(34, StatusStrip.Height);
        Image Bar(string name, float x, float h, Rgba colour)
        {
            var bottom = StatusStrip.Height / 2;
            var slot = LobbyUi.Rect(node, name + "Slot", new Vec2(x, bottom - h / 2), new Vec2(8, h), Rgba.White.WithAlpha(0.18f), radius: 2);
            slot.SortOrder = -1;
            return LobbyUi.Rect(node, name, new Vec2(x, bottom - h / 2), new Vec2(8, h), colour, radius: 2).GetComponent<Image>()!;
        }
        m.lowImage = Bar("Low", -12, 6, LobbyUi.Red);
        m.moderateImage = Bar("Moderate", 0, 12, LobbyUi.Gold);
        m.veryGoodImage = Bar("VeryGood", 12, StatusStrip.Height, LobbyUi.Green);
        // Until the first answer there is nothing to show.
        m.lowImage.Node.SetActive(false);
        m.moderateImage.Node.SetActive(false);
        m.veryGoodImage.Node.SetActive(false);
    }

    public static Node Update(Node parent)
    {
        var (root, card) = Panel(parent, "UpdatePanel", "UPDATE AVAILABLE", "arrow_up", "A new version of the game is ready. Update to keep playing.");
        var panel = root.AddComponent<InternetPanel>();
        LobbyUi.Button(card, "Later", new Vec2(-140, 190), new Vec2(240, 86), "LATER", LobbyUi.Violet, panel.CloseButtonClick, 30);
        LobbyUi.Button(card, "Update", new Vec2(140, 190), new Vec2(240, 86), "UPDATE", LobbyUi.Green, panel.UpdateButtonClick, 30);
        return root;
    }
}
