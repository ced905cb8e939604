/*
 * Checks the daily reward countdown: its text, falling due, claiming, surviving a pause or a
 * restart, and the record of rewarded days. Start builds a world with a bound label and button and
 * a clock the test sets by hand. Two kinds of time are in play: frames wear down secondsCount,
 * while the clock counts only for time spent away. A fresh countdown is already due and stands
 * still, so most tests claim first to set it running.
 */
using Ludo.Game.Tests.Core;
using Ludo.Platform;

namespace Ludo.Game.Tests.Account;

public class DailyRewardTests
{
    /// <summary>
    /// A class and not a value, so the reward's LocalNow sees each later change a test makes to
    /// Now.
    /// </summary>
    sealed class Clock
    {
        public DateTime Now = new(2025, 3, 10, 10, 0, 0);
    }

    /// <summary>A bare world with the holder and the countdown, both on a clock the test moves.</summary>
    static (World W, DailyReward R, Clock C, Text Shown, Button Claim) Start(Action<SettingsStore>? stored = null, int monthDays = 31)
    {
        var (w, dm) = CoreWorld.Create();
        dm.thisMonthDays = monthDays;
        // Stored values go in before the reward is created, so it starts up as it would after a
        // restart.
        stored?.Invoke(w.Settings);
        var clock = new Clock();
        var (r, shown, claim) = w.Run(() =>
        {
            var screen = w.Canvas.AddChild("Screen");
            var t = screen.AddChild("Time").AddComponent<Text>();
            var b = screen.AddChild("Claim").AddComponent<Button>();
            var reward = DailyReward.Ensure(w);
            reward.LocalNow = () => clock.Now;
            reward.Bind(t, b);
            return (reward, t, b);
        });
        // One frame lets the new component start and fill the label and button before a test reads
        // them.
        w.Frame(0.016f);
        return (w, r, clock, shown, claim);
    }

    /// <summary>
    /// Writes the three values a pause leaves behind: the clock time, the countdown text and the
    /// date.
    /// </summary>
    static Action<SettingsStore> PausedAt(string clock, string left, string date) => s =>
    {
        s.SetString(DailyReward.SystemTimeStoreKey, clock);
        s.SetString(DailyReward.GameTimeStoreKey, left);
        s.SetString(DailyReward.LastTimeDateKey, date);
    };

    /// <summary>
    /// Fractions are cut off, not rounded: 3599.5 reads 00:59:59, and 0.9 already reads zero.
    /// </summary>
    [Theory]
    [InlineData(86399.98f, "23:59:59")]
    [InlineData(3600f, "01:00:00")]
    [InlineData(3599.5f, "00:59:59")]
    [InlineData(59.99f, "00:00:59")]
    [InlineData(0.9f, "00:00:00")]
    public void The_countdown_reads_hours_minutes_and_seconds_of_two_digits(float seconds, string shown) =>
        Assert.Equal(shown, DailyReward.Format(seconds));

    [Fact]
    public void On_first_use_the_reward_is_due_at_once_and_a_restart_reads_23_59_59()
    {
        var (w, r, _, shown, claim) = Start();
        Assert.Equal("00:00:00", shown.text);
        Assert.True(claim.Interactable);
        Assert.True(r.IsDue());
        // Claiming turns the button off, removes the stored due mark and restarts the day. After
        // one frame slightly less than 24 hours is left, hence 23:59:59.
        w.Run(r.ClaimButton);
        Assert.False(claim.Interactable);
        Assert.False(w.Settings.HasKey(DailyReward.DailyRewardValueKey));
        w.Frame(0.016f);
        Assert.Equal("23:59:59", shown.text);
        Assert.Equal("23:59:59", r.GameTime);
    }

    [Fact]
    public void The_reward_falls_due_when_less_than_a_second_is_left_and_then_nothing_moves()
    {
        var (w, r, _, shown, claim) = Start();
        w.Run(r.ClaimButton);
        r.secondsCount = 2.5f;
        // 2.5 less 1.4 leaves 1.1, which still reads one second. The next 0.2 leaves 0.9, below
        // one second, so the reward falls due with the fraction unspent.
        w.Advance(1.4f, 0.1f);
        Assert.Equal("00:00:01", shown.text);
        Assert.False(claim.Interactable);
        w.Advance(0.2f, 0.1f);
        Assert.Equal("00:00:00", shown.text);
        Assert.True(claim.Interactable);
        Assert.Equal(1, w.Settings.GetInt(DailyReward.DailyRewardValueKey, 0));
        Assert.Equal(1, r.flag);
        // The leftover fraction must stay the same over three more seconds, which shows that a due
        // countdown stops ticking.
        var left = r.secondsCount;
        w.Advance(3f, 0.1f);
        Assert.Equal(left, r.secondsCount);
        Assert.Equal("00:00:00", shown.text);
    }

    /// <summary>
    /// Time away is taken from what was left. From 10:00 to 12:00 is two hours, so five become
    /// three. From 23:00 to 01:00 the next day is also two hours across midnight. One hour left
    /// less two away gives -3600.
    /// </summary>
    [Theory]
    // paused at, left then, resumed at (days later) -> seconds left now
    [InlineData("10:00:00", "05:00:00", 12, 0, 3 * 3600)]
    [InlineData("23:00:00", "05:00:00", 1, 1, 3 * 3600)]
    [InlineData("10:00:00", "01:00:00", 12, 0, -3600)]
    public void Coming_back_takes_off_the_clock_time_that_passed(string pausedAt, string left, int hourNow, int daysLater, int leftNow)
    {
        var (w, r, c, shown, claim) = Start();
        w.Run(r.ClaimButton);
        PausedAt(pausedAt, left, "2025-03-10")(w.Settings);
        c.Now = new DateTime(2025, 3, 10 + daysLater, hourNow, 0, 0);
        w.Run(r.Restore);
        Assert.Equal(leftNow, r.secondsCount);
        // A tiny frame is enough to act on the restored value without visibly changing it.
        w.Frame(0.001f);
        // Time overspent reaches zero at the next tick: the reward is due at once.
        Assert.Equal(leftNow < 0, claim.Interactable);
        if (leftNow < 0) Assert.Equal("00:00:00", shown.text);
    }

    [Fact]
    public void Two_calendar_days_away_make_the_reward_due_whatever_was_left()
    {
        // The clock stands at 10 March, two dates after the stored 8 March, so the 20 hours left
        // no longer count.
        var (w, r, c, shown, claim) = Start(PausedAt("09:00:00", "20:00:00", "2025-03-08"));
        Assert.True(r.IsDue());
        Assert.True(claim.Interactable);
        Assert.Equal("00:00:00", shown.text);
    }

    [Fact]
    public void A_pause_stores_the_time_and_the_resume_restores_it()
    {
        var (w, r, c, shown, claim) = Start();
        w.Run(r.ClaimButton);
        w.Frame(0.016f);
        // Five hours less one frame is stored as 04:59:59, because the text keeps whole seconds.
        // Two hours away leave 02:59:59, and the frame after the resume takes that to 02:59:58.
        r.secondsCount = 5 * 3600;
        w.Frame(0.016f);
        w.SetPaused(true);
        w.Frame(0.016f);
        Assert.Equal("10:00:00", w.Settings.GetString(DailyReward.SystemTimeStoreKey, ""));
        Assert.Equal("04:59:59", w.Settings.GetString(DailyReward.GameTimeStoreKey, ""));
        Assert.Equal("2025-03-10", w.Settings.GetString(DailyReward.LastTimeDateKey, ""));
        c.Now = c.Now.AddHours(2);
        w.SetPaused(false);
        w.Frame(0.016f);
        Assert.Equal("02:59:58", shown.text);
        Assert.False(claim.Interactable);
        Assert.False(r.isPause);
    }

    /// <summary>
    /// The cases are a clock with two parts, one with letters in it, and an empty date. Restore
    /// must then leave the running 1234 seconds alone and not make the reward due.
    /// </summary>
    [Theory]
    [InlineData("10:00", "05:00:00", "2025-03-10")]
    [InlineData("10:xx:00", "05:00:00", "2025-03-10")]
    [InlineData("10:00:00", "05:00:00", "")]
    public void A_damaged_stored_time_leaves_the_countdown_as_it_was(string clock, string left, string date)
    {
        var (w, r, _, _, _) = Start();
        w.Run(r.ClaimButton);
        PausedAt(clock, left, date)(w.Settings);
        r.secondsCount = 1234;
        w.Run(r.Restore);
        Assert.Equal(1234, r.secondsCount);
        Assert.False(r.IsDue());
    }

    /// <summary>
    /// Ten minutes come off only when more than ten are left: 15 becomes 5, while 5 and exactly 10
    /// stay as they are.
    /// </summary>
    [Theory]
    [InlineData(5 * 60, 5 * 60)]
    [InlineData(15 * 60, 5 * 60)]
    [InlineData(10 * 60, 10 * 60)]
    public void Taking_ten_minutes_off_only_works_while_time_stays_left(int left, int after)
    {
        var (w, r, _, _, _) = Start();
        w.Run(r.ClaimButton);
        r.secondsCount = left;
        w.Run(r.add10Minute);
        Assert.Equal(after, r.secondsCount);
    }

    /// <summary>
    /// The money goes to the first day still at zero. When no day is free, the whole month is
    /// cleared and the new amount is not written. An amount of zero changes nothing.
    /// </summary>
    [Theory]
    // day records before, money -> day records after (a four-day month)
    [InlineData(new[] { 0, 0, 0, 0 }, 5, new[] { 5, 0, 0, 0 })]
    [InlineData(new[] { 5, 0, 0, 0 }, 10, new[] { 5, 10, 0, 0 })]
    [InlineData(new[] { 5, 1, 0, 0 }, 100, new[] { 5, 1, 100, 0 })]
    [InlineData(new[] { 5, 1, 1, 10 }, 5, new[] { 0, 0, 0, 0 })]
    [InlineData(new[] { 5, 0, 0, 0 }, 0, new[] { 5, 0, 0, 0 })]
    public void A_won_reward_marks_the_next_day_of_the_month(int[] before, int money, int[] after)
    {
        var (w, r, _, _, _) = Start(monthDays: 4);
        var dm = w.Get<DataManager>()!;
        w.Run(() =>
        {
            for (var d = 0; d < before.Length; d++) dm.SetDayValue(d, before[d]);
            r.RecordDay(money);
        });
        Assert.Equal(after, Enumerable.Range(0, 4).Select(dm.GetDayRewardValue).ToArray());
    }

    [Fact]
    public void A_second_countdown_gives_way_to_the_first()
    {
        var (w, r, _, _, _) = Start();
        // The second component is added by hand, past Ensure, and needs a frame to notice the
        // first one and destroy itself.
        var second = w.Run(() => w.PersistentRoot.AddChild("Again").AddComponent<DailyReward>());
        w.Frame(0.016f);
        Assert.True(second.IsDestroyed);
        Assert.Same(r, w.Get<DailyReward>());
    }
}
