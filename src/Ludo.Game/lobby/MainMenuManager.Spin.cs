using System.Globalization;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The daily-reward page and the spin wheel on it: the wheel opens once every 24 hours.</summary>
public sealed partial class MainMenuManager
{
    public const string LastSpinTimeKey = "LastSpinTime";
    public static readonly TimeSpan SpinEvery = TimeSpan.FromHours(24);

    public DateTime lastSpinTime;
    public TimeSpan timeUntilNextSpin;
    public Node dailyRewardPanel = null!, spinWheelScreenOpen = null!, popup = null!;
    public Text timeRemainingText = null!;
    public Template spinDialogObj = null!;

    /// <summary>The device's local clock for the opening rule; tests set it.</summary>
    public Func<DateTime> spinClock = () => DateTime.Now;

    /// <summary>
    /// Opens the wheel unless it was opened less than 24 hours ago; then says when it unlocks. The opening is
    /// the day's reward claim: the backend records it (and keeps the same 24 hours), so the wheel opens only
    /// once the backend has granted the day's turns.
    /// </summary>
    public void OpenSpinWhellScreen()
    {
        Click();
        var now = spinClock();
        if (DateTime.TryParse(World.Settings.GetString(LastSpinTimeKey, ""), CultureInfo.CurrentCulture, DateTimeStyles.None, out var last)
            && now < last + SpinEvery)
        {
            lastSpinTime = last;
            CalculateTimeUntilNextSpin();
            ShowSpinLocked(string.Format(CultureInfo.InvariantCulture, "Next spin unlocks in {0:D2}:{1:D2}",
                timeUntilNextSpin.Hours, timeUntilNextSpin.Minutes));
            return;
        }
        if (isClaimingSpin) return;
        _ = ClaimAndOpen(now);
    }

    public const string DailyClaimPath = "/api/v1/rewards/daily";
    public bool isClaimingSpin;

    void ShowSpinLocked(string text)
    {
        popup.SetActive(true);
        popup.SetAsLastSibling();
        timeRemainingText.text = text;
    }

    async Task ClaimAndOpen(DateTime now)
    {
        isClaimingSpin = true;
        BackendCall call;
        try
        {
            call = await Backend.PostForm(DailyClaimPath, Backend.Form());
        }
        finally
        {
            isClaimingSpin = false;
        }
        if (IsDestroyed) return;
        if (call.Failed)
        {
            World.Log.Debug("Daily reward claim error: " + call.Error);
            return;
        }
        if (!call.Reply.success)
        {
            // The backend's own clock says not yet (a reinstall forgets the stored time): its words, its hours.
            ShowSpinLocked(call.Reply.error);
            return;
        }
        lastSpinTime = now;
        World.Settings.SetString(LastSpinTimeKey, now.ToString(CultureInfo.CurrentCulture));
        World.Settings.Save();
        CalculateTimeUntilNextSpin();
        SyncDailyClock();
        dailyRewardPanel.SetActive(true);
        SoundManager.InstanceOrNull?.StopBackgroundMusic();
        spinWheelScreenOpen.SetActive(true);
    }

    /// <summary>The daily-reward page with its countdown, without the wheel and without the opening rule.</summary>
    public void OpenDailyReward()
    {
        Click();
        AllPanelOff();
        spinWheelScreenOpen.SetActive(false);
        SyncDailyClock();
        dailyRewardPanel.SetActive(true);
    }

    /// <summary>While the wheel is locked, the reward page counts down to the same moment as the lock.</summary>
    void SyncDailyClock()
    {
        var now = spinClock();
        if (DailyReward.InstanceOrNull is { } daily
            && DateTime.TryParse(World.Settings.GetString(LastSpinTimeKey, ""), CultureInfo.CurrentCulture, DateTimeStyles.None, out var last)
            && now < last + SpinEvery)
            daily.SyncTo((float)(last + SpinEvery - now).TotalSeconds);
    }

    public void CalculateTimeUntilNextSpin() => timeUntilNextSpin = lastSpinTime + SpinEvery - spinClock();

    public void CloseSpinnerWheel()
    {
        dailyRewardPanel.SetActive(false);
        spinWheelScreenOpen.SetActive(false);
        SoundManager.InstanceOrNull?.StartBackgroundMusic();
    }

    /// <summary>The daily-reward page's own close control: the home page comes back under it.</summary>
    public void CloseDailyReward()
    {
        Click();
        CloseSpinnerWheel();
        if (!mainPanel.ActiveSelf && !AnyTabPageOpen()) OpenHome();
    }

    bool AnyTabPageOpen() => addCashPanel.ActiveSelf || skinShopPanel.ActiveSelf || leaderboardPanel.ActiveSelf || friendsPanel.ActiveSelf || accountPanel.ActiveSelf;

    public void CloseSpinPopup()
    {
        Click();
        popup.SetActive(false);
    }

    public void ClearLastSpinTime() => World.Settings.DeleteKey(LastSpinTimeKey);

    /// <summary>The win dialog over the wheel for the amount won.</summary>
    public SpinDialogPanel OpenSpinDialog(int amount)
    {
        var node = spinDialogObj.Instantiate(parentObj);
        node.SetAsLastSibling();
        var dialog = node.GetComponent<SpinDialogPanel>()!;
        dialog.earnAmount = amount;
        dialog.DisplayText();
        return dialog;
    }
}
