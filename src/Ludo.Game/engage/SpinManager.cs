using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// Turns and prizes of the spin wheel: each opening has three turns, a losing piece costs one, a prize piece
/// is credited as bonus, recorded for the day and restarts the daily-reward countdown. The backend draws each
/// spin's piece (and records a prize as a reward); the wheel only turns to the piece it drew.
/// </summary>
public sealed class SpinManager : Behaviour
{
    public const string SpinCaption = "Spin", WaitCaption = "Please Wait";
    public const string RewardNote = "Spin Reward", RewardLogType = "bonus";
    public const string SpinPath = "/api/v1/rewards/spin";
    public const int TurnsPerOpening = 3;
    public const float RefusalSeconds = 2.5f;

    /// <summary>The reward the server recorded for the spin in progress; the bonus credit names it.</summary>
    public string rewardId = "";
    public bool isAsking;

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
        if (isAsking || pickerWheel.IsSpinning) return;
        uiSpinButton.Interactable = false;
        uiSpinButtonText.text = WaitCaption;
        _ = AskAndSpin();
    }

    /// <summary>Asks the backend for this spin's piece, then turns the wheel to it.</summary>
    async Task AskAndSpin()
    {
        isAsking = true;
        BackendCall call;
        try
        {
            call = await Backend.PostForm(SpinPath, Backend.Form());
        }
        finally
        {
            isAsking = false;
        }
        if (IsDestroyed) return;
        if (call.Failed)
        {
            World.Log.Debug("Spin error: " + call.Error);
            ButtonReady();
            return;
        }
        World.Log.Debug("Spin reply: " + call.Result.Text);
        if (!call.Reply.success)
        {
            ShowRefusal(call.Reply.error);
            ButtonReady();
            return;
        }
        var data = call.Reply.data as System.Text.Json.Nodes.JsonObject;
        var piece = Json.Int(data, "piece");
        if (data?["piece"] is null || piece < 0 || piece >= pickerWheel.wheelPieces.Count)
        {
            World.Log.Debug("Spin reply without a piece of this wheel");
            ButtonReady();
            return;
        }
        rewardId = Json.Text(data, "rewardId");
        pickerWheel.OnSpinEnd(SpinEnded);
        pickerWheel.SpinTo(piece);
    }

    void SpinEnded(WheelPiece piece)
    {
        World.Log.Debug("Spin piece : " + piece);
        UserEarnManage(piece.Index);
        ButtonReady();
    }

    void ButtonReady()
    {
        uiSpinButton.Interactable = true;
        uiSpinButtonText.text = SpinCaption;
    }

    /// <summary>The server's reason in place of the turns line for a moment.</summary>
    void ShowRefusal(string error)
    {
        var text = error.Length > 0 ? error : "The wheel cannot spin right now";
        turnsText.text = text;
        Invoke(() => { if (turnsText.text == text) ShowTurns(); }, RefusalSeconds);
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
        var reward = rewardId;
        rewardId = "";
        _ = DataManager.Instance.BonusDebitAmount_Credit(money, RewardNote, RewardLogType, reward);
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
