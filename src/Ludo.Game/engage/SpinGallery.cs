/*
 * Registers named picture states for the daily-reward page and the spin wheel. Each entry takes a
 * world, gets the main menu from AccountGallery.Menu and drives it into the wanted moment through
 * the game's own public methods. States that act on the wheel open its screen first, run one short
 * frame and only then call SpinManager.
 */
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>Picture states of the daily-reward page and the spin wheel.</summary>
public static class SpinGallery
{
    public static void Register()
    {
        AccountGallery.Add("daily-reward", w =>
        {
            // The same moment as "spin-locked": the wheel opened 7 h 25 min ago, so both show 16 h 35 min left.
            var m = AccountGallery.Menu(w);
            // Restarts the reward countdown before the page opens.
            DailyReward.Instance.ClaimButton();
            w.Settings.SetString(MainMenuManager.LastSpinTimeKey, DateTime.Now.AddHours(-7).AddMinutes(-25).ToString(System.Globalization.CultureInfo.CurrentCulture));
            m.OpenDailyReward();
        }, 1f);
        AccountGallery.Add("daily-reward-due", w => AccountGallery.Menu(w).OpenDailyReward(), 1f);
        AccountGallery.Add("spin-wheel", w => AccountGallery.Menu(w).OpenSpinWhellScreen(), 1f);
        AccountGallery.Add("spin-wheel-spinning", w =>
        {
            var m = AccountGallery.Menu(w);
            m.OpenSpinWhellScreen();
            // One frame passes between opening and pressing, so the screen's components can start
            // before they are driven.
            w.Frame(0.016f);
            m.spinWheelScreenOpen.GetComponent<SpinManager>()!.SpinButtonClick();
        }, 1.2f);
        AccountGallery.Add("spin-no-turns", w =>
        {
            var m = AccountGallery.Menu(w);
            m.OpenSpinWhellScreen();
            w.Frame(0.016f);
            var spin = m.spinWheelScreenOpen.GetComponent<SpinManager>()!;
            // With one turn left, losing piece 0 takes the count from 1 to 0, which starts the
            // out-of-turns pop-up. That pop-up hides again after 2 seconds and closes the wheel.
            spin.numberOfTurns = 1;
            spin.UserEarnManage(0);
        }, 1f);
        AccountGallery.Add("spin-locked", w =>
        {
            var m = AccountGallery.Menu(w);
            // Stored before the opening call so that it runs with the time in place: 24 h less 7 h
            // 25 min leaves 16 h 35 min.
            w.Settings.SetString(MainMenuManager.LastSpinTimeKey, DateTime.Now.AddHours(-7).AddMinutes(-25).ToString(System.Globalization.CultureInfo.CurrentCulture));
            m.OpenSpinWhellScreen();
        }, 1f);
        AccountGallery.Add("spin-win", w =>
        {
            var m = AccountGallery.Menu(w);
            m.OpenSpinWhellScreen();
            w.Frame(0.016f);
            // Piece 8 pays 100, so this goes straight to the win dialog without asking the backend
            // for a piece or turning the wheel.
            m.spinWheelScreenOpen.GetComponent<SpinManager>()!.UserEarnManage(8);
        }, 1f);
    }
}
