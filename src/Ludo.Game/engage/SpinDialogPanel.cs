using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The win dialog of the spin wheel; closing it closes the wheel and goes back home with fresh balances.</summary>
public sealed class SpinDialogPanel : Behaviour
{
    public int earnAmount;
    public Text middleTxt = null!;

    protected override void Awake() => MainMenuManager.InstanceOrNull?.screenObj.Add(Node);

    protected override void OnDestroy() => MainMenuManager.InstanceOrNull?.screenObj.Remove(Node);

    public void DisplayText() => middleTxt.text = "You are Lucky you won " + Money.Rupees(earnAmount) + " add your bonus.";

    public void BackButtonClick()
    {
        SoundManager.InstanceOrNull?.ButtonClick();
        var menu = MainMenuManager.InstanceOrNull;
        menu?.screenObj.Remove(Node);
        if (menu != null)
        {
            menu.TopBarDataSet();
            menu.CloseSpinnerWheel();
            menu.BottomButtonClick(menu.bottomObj[MainMenuManager.HomeTab]);
            menu.RefreshButtonClick();
        }
        Node.Destroy();
    }
}
