/*
 * Builds the home page's full-screen banner pop-ups and closes them. Build prepares the parent
 * area and a template on the menu, and MainMenuManager.GetFullScreenBanners then instantiates one
 * pop-up per matching banner, adds the link and reveals it once its picture has loaded.
 */
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>One full-screen banner over the home page; tapping the picture follows its link.</summary>
public sealed class FullScreenAd : Behaviour
{
    public Image bannerImage = null!;
    public Node fullscreenPopup = null!;

    /// <summary>
    /// Never reset, because the node is destroyed when the shrink ends; it stops a second tap
    /// during that half second from starting another.
    /// </summary>
    bool closing;

    public void ClosePopUp()
    {
        if (closing) return;
        closing = true;
        SoundManager.InstanceOrNull?.ButtonClick();
        // Only the card shrinks, but the whole node goes afterwards, shade included.
        fullscreenPopup.ScaleTo(0f, 0.5f).SetEase(Ease.InBack).OnComplete(() => Node.Destroy());
    }
}

/// <summary>Layout of the full-screen banner pop-up and the area it opens on.</summary>
public static class BannerScreens
{
    public static void Build(Node root, MainMenuManager m)
    {
        var parent = root.AddChild("FullScreenBanners");
        parent.Size = new Vec2(World.CanvasWidth, World.CanvasHeight);
        parent.SortOrder = 400;
        // Both menu fields must be set before banners are fetched, since each pop-up is
        // instantiated from them.
        m.fullScreenParent = parent;
        m.fullScreenAd = new Template("FullScreenAd", Popup);
    }

    static Node Popup(Node parent)
    {
        var root = parent.AddChild("FullScreenAd");
        root.Size = new Vec2(World.CanvasWidth, World.CanvasHeight);
        var ad = root.AddComponent<FullScreenAd>();
        var shade = LobbyUi.Rect(root, "Shade", Vec2.Zero, root.Size, Rgba.Bytes(4, 4, 20), sprite: "rect", radius: 0, touches: true);
        shade.Alpha = 165f / 255f;
        var popup = LobbyUi.Rect(root, "Popup", new Vec2(0, -20), new Vec2(600, 900), LobbyUi.CardEdge, sprite: "panel", radius: 34, touches: true);
        var picture = LobbyUi.Rect(popup, "BannerImage", Vec2.Zero, new Vec2(584, 884), LobbyUi.Card, sprite: "panel", radius: 30, touches: true);
        picture.AddComponent<Button>();
        // GetImages finds this icon by the name "Placeholder" to hide it.
        LobbyUi.Icon(picture, "Placeholder", new Vec2(0, -40), 140, "gift", LobbyUi.Gold.WithAlpha(0.5f)).SortOrder = -1;
        var close = LobbyUi.Button(popup, "Close", new Vec2(270, -420), new Vec2(76, 76), "", LobbyUi.Red, ad.ClosePopUp);
        LobbyUi.Icon(close.Node, "Icon", Vec2.Zero, 36, "close");
        ad.bannerImage = picture.GetComponent<Image>()!;
        ad.fullscreenPopup = popup;
        return root;
    }
}
