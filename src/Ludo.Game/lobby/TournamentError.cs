using Ludo.Platform;

namespace Ludo.Game;

/// <summary>Tells the player the match could not start; its button goes back out of the lobby.</summary>
public sealed class TournamentError : Behaviour
{
    public Text title = null!, message = null!;

    protected override void Start() => MainMenuManager.InstanceOrNull?.screenObj.Add(Node);

    public void SetTexts(string heading, string body)
    {
        title.text = heading;
        message.text = body;
    }

    public void BackButtonClick()
    {
        SoundManager.InstanceOrNull?.ButtonClick();
        var menu = MainMenuManager.InstanceOrNull;
        if (menu != null)
        {
            menu.screenObj.Remove(Node);
            menu.CloseFakeTournamentPanel();
            menu.Lobby_Back_ButtonClick();
        }
        Node.SetActive(false);
        Node.Destroy();
    }
}
