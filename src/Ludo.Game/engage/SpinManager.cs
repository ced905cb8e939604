using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// Turns and prizes of the spin wheel: each opening has three turns, a losing piece costs one, a prize piece
/// is credited as bonus, recorded for the day and restarts the daily-reward countdown.
/// </summary>
public sealed class SpinManager : Behaviour
{
    public const string SpinCaption = "Spin", WaitCaption = "Please Wait";
    public const string RewardNote = "Spin Reward", RewardLogType = "bonus";
    public const int TurnsPerOpening = 3;

    public Button uiSpinButton = null!;
    public Text uiSpinButtonText = null!;
    public SpinPickerWheel pickerWheel = null!;
    public int numberOfTurns = TurnsPerOpening;
    public Text turnsText = null!;
    public Node popupObject = null!;

    protected override void Start()
    {
        uiSpinButton.AddListener(SpinButtonClick);
        ShowTurns();
    }

    public string TurnsLine() => "Remaining Turns : <b>" + numberOfTurns + "</b>";
    void ShowTurns() => turnsText.text = TurnsLine();

    public void SpinButtonClick()
    {
        SoundManager.InstanceOrNull?.ButtonClick();
        uiSpinButton.Interactable = false;
        uiSpinButtonText.text = WaitCaption;
        pickerWheel.OnSpinEnd(SpinEnded);
        pickerWheel.Spin();
    }

    void SpinEnded(WheelPiece piece)
    {
        World.Log.Debug("Spin piece : " + piece);
        UserEarnManage(piece.Index);
        uiSpinButton.Interactable = true;
        uiSpinButtonText.text = SpinCaption;
    }

    /// <summary>What each piece of the wheel pays; null for a losing piece. Pieces past the last pay nothing.</summary>
    public static int? Prize(int index) => index switch
    {
        0 or 2 or 4 or 7 or 9 => null,
        1 => 5,
        3 => 1,
        5 => 10,
        6 => 1,
        8 => 100,
        _ => 0,
    };

    public void UserEarnManage(int index)
    {
        if (Prize(index) is not { } money)
        {
            DecreaseTurn();
            return;
        }
        var daily = DailyReward.InstanceOrNull;
        daily?.RecordDay(money);
        daily?.ClaimButton();
        MainMenuManager.InstanceOrNull?.OpenSpinDialog(money);
        // The reply carries nothing the wheel needs; the menu reloads the balances when the dialog closes.
        _ = DataManager.Instance.BonusDebitAmount_Credit(money, RewardNote, RewardLogType);
    }

    public void DecreaseTurn()
    {
        if (numberOfTurns <= 0) return;
        numberOfTurns--;
        ShowTurns();
        if (numberOfTurns == 0) StartCoroutine(OutOfTurns());
    }

    System.Collections.IEnumerator OutOfTurns()
    {
        popupObject.SetActive(true);
        yield return Wait.Seconds(2f);
        popupObject.SetActive(false);
        numberOfTurns = TurnsPerOpening;
        ShowTurns();
        MainMenuManager.InstanceOrNull?.CloseSpinnerWheel();
    }
}
