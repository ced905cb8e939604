using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The friends panel: the player's own referral code, how many friends used it, copy and share.</summary>
public sealed class Friends : TabPanel
{
    public const string ShareSubject = "Check out this game!";

    public Node gameFriendsPanel = null!, appliedFriendsPanel = null!, inviteFriendsPanel = null!;
    public Text referCode = null!, referCount = null!;
    public Node popup = null!;

    PlayerData Player => DataManager.Instance.playerData;

    protected override void BeforeFirstPage() => ShowCode();

    // The profile may arrive after the panel first opened; showing the panel again shows the code it brought.
    protected override void OnEnable()
    {
        if (DataManager.InstanceOrNull != null) ShowCode();
    }

    void ShowCode()
    {
        referCode.text = Player.refer_code;
        // A profile without the count (a new player) has invited nobody yet.
        var count = Json.StripQuotes(Player.refer_count ?? "");
        referCount.text = "Invited " + (count.Length > 0 ? count : "0") + " friend(s)";
    }

    protected override void ShowPage(int tab)
    {
        var shown = tab switch { 1 => gameFriendsPanel, 2 or 4 => appliedFriendsPanel, 3 => inviteFriendsPanel, _ => null };
        foreach (var page in new[] { gameFriendsPanel, appliedFriendsPanel, inviteFriendsPanel }) page.SetActive(page == shown);
    }

    public void CopyTextToClipboardOnClick()
    {
        SoundManager.InstanceOrNull?.ButtonClick();
        var code = referCode.text;
        if (string.IsNullOrEmpty(code))
        {
            World.Log.Debug("Refer code is empty, nothing to copy");
            return;
        }
        popup.SetActive(true);
        World.Services.Device.Clipboard = code;
        Invoke(() => { if (!popup.IsDestroyed) popup.SetActive(false); }, 1.5f);
    }

    public void Refer_ShareVia_ButtonClick()
    {
        SoundManager.InstanceOrNull?.ButtonClick();
        ShareCode(World, Player.refer_code);
    }

    /// <summary>The phone's share sheet with the game's site and the player's code; the friends and referral panels share it.</summary>
    public static void ShareCode(World world, string code)
    {
        var site = world.Services.Config.TryGetValue("siteUrl", out var s) ? s : "";
        var text = "use this referral code :" + code;
        world.Services.Device.Share(ShareSubject, site.Length > 0 ? site + "\n" + text : text);
    }
}
