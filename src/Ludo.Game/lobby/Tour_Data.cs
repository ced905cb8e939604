/*
 * Shows a table's "Joined" number, which is drawn at random between two bounds. PlayerIncrease
 * starts the Count coroutine, which keeps applying NextChange until StopAdjustment sets the flag
 * it checks. Another PlayerIncrease call replaces the running coroutine, so only one writes
 * playerCnt.
 */
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>One table in the lobby list, with its lively "Joined" counter.</summary>
public sealed class Tour_Data : Behaviour
{
    public Text gameType = null!, winAmount = null!, betAmount = null!, playersNo = null!;
    public Button joinBtn = null!;
    public int playerCnt;
    public string id = "";
    public bool stopAdjustment;
    Routine? counter;

    public void PlayerIncrease(int minIncrease, int maxIncrease)
    {
        if (counter != null) StopCoroutine(counter);
        counter = StartCoroutine(Count(minIncrease, maxIncrease));
    }

    public void StopAdjustment() => stopAdjustment = true;

    System.Collections.IEnumerator Count(int minIncrease, int maxIncrease)
    {
        var rng = World.Random;
        playerCnt = minIncrease;
        Show();
        // The clamp keeps the count within bounds, so reaching the maximum does not end the loop;
        // a maximum below the minimum skips it.
        while (!stopAdjustment && playerCnt >= minIncrease && playerCnt <= maxIncrease)
        {
            playerCnt = Math.Clamp(NextChange(rng, playerCnt) + playerCnt, minIncrease, Math.Max(minIncrease, maxIncrease));
            Show();
            yield return Wait.Seconds((float)(rng.NextDouble() * 2.5 + 0.5) + 0.5f);
        }
    }

    void Show() => playersNo.text = "Joined " + playerCnt;

    /// <summary>Mostly up, by more the busier the table looks; now and then a few leave.</summary>
    public static int NextChange(Random rng, int count)
    {
        // Six draws in ten go to Increase. Otherwise one to five leave if the count exceeds a
        // threshold of 5 to 9, so a count of 5 never drops.
        var r = rng.Next(0, 10);
        if (r <= 5) return Increase(rng, count);
        var d = rng.Next(5, 10);
        return d < count ? -rng.Next(1, 6) : 0;
    }

    /// <summary>
    /// Next excludes its upper bound: a count below 10 gains 0 to 2, one from 350 up gains 6 to 20.
    /// </summary>
    public static int Increase(Random rng, int c) => c switch
    {
        < 10 => rng.Next(0, 3),
        < 30 => rng.Next(1, 6),
        < 60 => rng.Next(2, 9),
        < 100 => rng.Next(3, 12),
        < 200 => rng.Next(4, 15),
        < 350 => rng.Next(5, 18),
        _ => rng.Next(6, 21),
    };
}
