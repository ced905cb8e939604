/*
 * Create builds the overlay under the world's persistent root and Awake claims the single place
 * for it; OpenPanel and ClosePanel then switch only panelObj, the modal inside, and leave the
 * component's own node active.
 */
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The one waiting overlay kept across screens; a later copy removes itself.</summary>
public sealed class WaitPanelManager : Behaviour
{
    public static WaitPanelManager? InstanceOrNull => World.Current?.Get<WaitPanelManager>();

    public Node panelObj = null!;

    protected override void Awake()
    {
        if (!World.Claim(this))
        {
            DestroySelf();
            return;
        }
        DontDestroyOnLoad();
    }

    protected override void OnDestroy() => World.Release(this);

    public void OpenPanel() => panelObj.SetActive(true);
    public void ClosePanel() => panelObj.SetActive(false);

    public static WaitPanelManager Create(World world)
    {
        var node = world.PersistentRoot.AddChild("WaitPanelManager");
        node.Size = new Vec2(World.CanvasWidth, World.CanvasHeight);
        // The node stays inactive until panelObj is assigned, so Awake does not run on a
        // half-built overlay.
        node.SetActive(false);
        var wait = node.AddComponent<WaitPanelManager>();
        var (root, _, card) = LobbyUi.Modal(node, "Panel", new Vec2(420, 220), sortOrder: 900);
        LobbyUi.Label(card, "Text", new Vec2(0, 20), new Vec2(380, 80), "Please wait...", 34, bold: true);
        root.SetActive(false);
        wait.panelObj = root;
        node.SetActive(true);
        return wait;
    }
}
