using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The backend's promotional banners: a row on the leaderboard and, once a run, full-screen pop-ups on the home page.</summary>
public sealed partial class MainMenuManager
{
    public const string BannersPath = "/api/v1/players/banners";
    public const string LoadBanner = "Load Banner...", NoBanner = "No Banner Available...";

    public Node bannerObj = null!;
    public Template bannerBox = null!;
    public Node bannerParent = null!;
    public Template fullScreenAd = null!;
    public Node fullScreenParent = null!;
    /// <summary>Where the row layout stands: the next banner's place and the row's left inset.</summary>
    public int bannerPosition;
    public float bannerInset;

    bool isFullScreenLoading;

    Text BannerStatus => bannerObj.GetChild(0).GetComponent<Text>()!;

    public void GetLeaderboardBanner() => _ = GetBanners();

    public async Task GetBanners()
    {
        bannerObj.SetActive(true);
        for (var i = bannerParent.ChildCount - 1; i >= 1; i--) bannerParent.GetChild(i).Destroy();
        BannerStatus.text = LoadBanner;
        var call = await Backend.Get(BannersPath);
        if (IsDestroyed) return;
        if (call.Failed)
        {
            World.Log.Debug(call.Error);
            return;
        }
        World.Log.Debug("Banner : " + call.Result.Text);
        var made = 0;
        if (call.Reply.data is JsonArray list && list.Count > 0)
        {
            bannerObj.SetActive(false);
            foreach (var banner in list.Where(b => Shows(b, "LEADERBOARD", "banner")))
            {
                var box = bannerBox.Instantiate(bannerParent);
                var url = Json.Text(banner, "url");
                box.GetComponent<Button>()?.AddListener(() => BannerClick(url));
                _ = GetImages(Json.Text(banner, "imageUrl"), PictureOf(box));
                made++;
            }
        }
        if (made == 0)
        {
            bannerObj.SetActive(true);
            BannerStatus.text = NoBanner;
        }
        else TotalBannerGet(bannerParent);
    }

    static bool Shows(JsonNode? banner, string location, string type) =>
        Json.Text(banner, "status") == "active" && Json.Text(banner, "location") == location && Json.Text(banner, "bannerType") == type;

    static Image PictureOf(Node box) => box.Find("Picture")?.GetComponent<Image>() ?? box.GetComponent<Image>()!;

    public void FullScreenBanner()
    {
        if (Data.isShownAd || isFullScreenLoading) return;
        _ = GetFullScreenBanners();
    }

    public async Task GetFullScreenBanners()
    {
        // Home can be opened twice before the reply; one fetch is enough to show each pop-up once.
        isFullScreenLoading = true;
        var call = await Backend.Get(BannersPath);
        isFullScreenLoading = false;
        if (IsDestroyed) return;
        if (call.Failed)
        {
            World.Log.Debug(call.Error);
            return;
        }
        World.Log.Debug("Banner : " + call.Result.Text);
        if (call.Reply.data is not JsonArray list) return;
        foreach (var banner in list.Where(b => Shows(b, "HOME", "fullscreen")))
        {
            var popup = fullScreenAd.Instantiate(fullScreenParent);
            var ad = popup.GetComponent<FullScreenAd>()!;
            var url = Json.Text(banner, "url");
            ad.bannerImage.Node.GetComponent<Button>()?.AddListener(() => BannerClick(url));
            // Kept out of sight until its picture is in: a banner whose picture cannot be loaded shows
            // nothing at all rather than an empty card over the home page.
            popup.SetActive(false);
            _ = ShowWhenLoaded(Json.Text(banner, "imageUrl"), popup, ad);
        }
        if (list.Count > 0) Data.isShownAd = true;
    }

    async Task ShowWhenLoaded(string url, Node popup, FullScreenAd ad)
    {
        await GetImages(url, ad.bannerImage);
        if (popup.IsDestroyed) return;
        if (ad.bannerImage.Picture is not { Length: > 0 })
        {
            popup.Destroy();
            return;
        }
        popup.SetActive(true);
        ad.fullscreenPopup.LocalScale = Vec2.Zero;
        ad.fullscreenPopup.ScaleTo(1f, 0.5f).SetEase(Ease.OutBack);
    }

    public void BannerClick(string url)
    {
        if (!string.IsNullOrEmpty(url)) World.Services.Device.OpenUrl(url);
    }

    /// <summary>Shows a downloaded picture in the image, if the image is still on screen when it arrives.</summary>
    public async Task GetImages(string url, Image image)
    {
        var result = await World.Services.Http.GetImage(Json.StripQuotes(url));
        if (!string.IsNullOrEmpty(result.Error) || result.Bytes.Length == 0 || image.IsDestroyed) return;
        image.SetPicture(result.Bytes);
        image.Color = Rgba.White;
        image.Node.Find("Placeholder")?.SetActive(false);
    }

    /// <summary>
    /// Lays out a banner row whose first child is the row's anchor: one banner sits in the middle
    /// (inset a quarter of the screen less 40), two or more start 30 from the left edge.
    /// </summary>
    public void TotalBannerGet(Node content)
    {
        bannerPosition = 0;
        var children = content.ChildCount;
        if (children < 2) return;
        bannerInset = children == 2 ? (int)World.CanvasWidth / 4 - 40 : 30;
        if (content.Parent?.GetComponent<ScrollList>() is { } scroll)
        {
            scroll.Padding = bannerInset;
            scroll.ScrollToTop();
        }
    }
}
