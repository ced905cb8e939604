using System.Collections;
using System.Globalization;
using Ludo.Platform;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>Scores per quadrant and the Timer-mode match clock.</summary>
public partial class LudoManager
{
    internal int ScoreOf(int q) => q switch { 1 => playerScoreCnt1, 2 => playerScoreCnt2, 3 => playerScoreCnt3, 4 => playerScoreCnt4, _ => 0 };

    void SetScore(int q, int v)
    {
        switch (q)
        {
            case 1: playerScoreCnt1 = v; break;
            case 2: playerScoreCnt2 = v; break;
            case 3: playerScoreCnt3 = v; break;
            case 4: playerScoreCnt4 = v; break;
            default: return;
        }
        // -1 only marks a seat whose player left; the seat shows no score rather than a negative one.
        if (playerScores.Length >= q && playerScores[q - 1] is { } label) label.text = v < 0 ? "" : v.ToString(CultureInfo.InvariantCulture);
    }

    public void ScoreManage(int pNo, int plusNumber)
    {
        if (pNo is < 1 or > 4) return;
        SetScore(pNo, ScoreOf(pNo) + plusNumber);
        if (plusNumber > 50 && Score56(pNo) is { } anim)
        {
            anim.SetActive(true);
            StartCoroutine(OffScore56(anim));
        }
    }

    public void ScoreManageDecrese(int pNo, int decreseNumber)
    {
        if (pNo is < 1 or > 4) return;
        SetScore(pNo, Scores.Decrease(ScoreOf(pNo), decreseNumber));
    }

    public IEnumerator OffScore56(Node obj56)
    {
        yield return Wait.Seconds(2f);
        if (!obj56.IsDestroyed) obj56.SetActive(false);
    }

    /// <summary>The clock text for a number of seconds left.</summary>
    internal static string ClockText(float secondsLeft)
    {
        var minutes = (int)MathF.Floor(secondsLeft / 60f);
        var seconds = (int)Math.Round(secondsLeft % 60f, MidpointRounding.ToEven);
        // 59.6 s rounds up to a whole minute: show it as such, not as ":60".
        if (seconds == 60) { minutes++; seconds = 0; }
        string Two(int v) { var t = v.ToString(CultureInfo.InvariantCulture); return t.Length == 1 ? "0" + t : t; }
        return Two(minutes) + ":" + Two(seconds);
    }

    /// <summary>One fixed step of the match clock.</summary>
    public void Timer()
    {
        if (flag == 1) return;
        secondsCount -= World.FixedDeltaTime;
        var display = ClockText(secondsCount);
        if (display == "00:00")
        {
            World.Log.Debug("Time Over");
            if (timerTxt != null) timerTxt.text = "00:00";
            flag = 1;
            // A refereed match ends at the server's end frame (ServerClockEnd), the same on every board:
            // nothing more is played here meanwhile.
            if (Refereed)
            {
                isClickAvaliableDice = 1;
                isPathClickAvaliable = false;
                return;
            }
            // The server counts every move made before its clock ran out whole, the kill and the home at
            // the end of its walk included, and so does every board's copy of the match, refereed or not.
            // A board caught mid-walk lets the walk finish (nothing new starts meanwhile) before it shows
            // the result, so that its scores are the ones the rules rank.
            if (BoardMoving)
            {
                isClickAvaliableDice = 1;
                isPathClickAvaliable = false;
                StartCoroutine(ResultAtRest());
                return;
            }
            WinUserShow();
            return;
        }
        if (timerTxt != null) timerTxt.text = display;
    }

    /// <summary>A token walks, or walks back after a kill.</summary>
    bool BoardMoving => pasaSocketList.Any(t => !t.IsDestroyed && (t.isMoving || t.isWalkingBack));

    /// <summary>Longest a finished clock waits for the board to come to rest (a full walk and a walk back).</summary>
    const float RestWaitSeconds = 20f;

    IEnumerator ResultAtRest()
    {
        for (var waited = 0f; BoardMoving && waited < RestWaitSeconds && !isOpenWin; waited += 0.1f) yield return Wait.Seconds(0.1f);
        World.Log.Debug("Time Over: the board is at rest");
        WinUserShow();
    }

    /// <summary>Opens the result screen; the rings and the clock stop with it.</summary>
    public void WinUserShow()
    {
        if (isOpenWin) return;
        isOpenWin = true;
        World.Log.Debug("WinUserShow");
        winObject?.SetActive(true);
        StopTickSound();
    }
}
