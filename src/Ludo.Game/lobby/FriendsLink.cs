using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// A start that names a friend's private table (<c>play --friends CODE</c>): once the main menu is up
/// and the player is signed in, "Play with friends" opens with the code typed in and Join pressed, as
/// the player would. A refused code stays on that page with its message.
/// </summary>
public sealed class FriendsLink : Behaviour
{
    public string code = "";
    bool opened, pressed;

    public static FriendsLink Attach(World world, string code)
    {
        using var _ = world.Enter();
        var link = world.PersistentRoot.AddChild("FriendsLink").AddComponent<FriendsLink>();
        link.code = code.Trim();
        return link;
    }

    protected override void Awake() => DontDestroyOnLoad();

    protected override void Update()
    {
        if (pressed || World.Screens.ActiveScreen != LobbyScreens.Main) return;
        var menu = MainMenuManager.InstanceOrNull;
        var dm = DataManager.InstanceOrNull;
        if (menu == null || dm == null || dm.playerData.id.Length == 0 || dm.playerData.balance.Length == 0) return;
        if (!opened)
        {
            opened = true;
            menu.OpenPlayWithFriends();
            menu.friendsCodeField.text = code;
            return;
        }
        if (menu.friendsCall is { IsCompleted: false }) return;
        pressed = true;
        menu.Friends_Join();
        DestroySelf();
    }
}
