/*
 * Checks the daily spin wheel from the menu button to the credited bonus: the 24-hour lock, the
 * turns, the animation, the prize and the server's say in each. Menu builds a lobby at the main
 * menu with a fixed clock, an optional stored opening time and a canned spin reply; OpenWheel then
 * opens the wheel through the menu as a player would. Some tests hand a piece index straight to
 * UserEarnManage to skip the animation, while others spin and advance game time past spinDuration.
 * The last test compares the client's pieces with the server's table, since the two must agree
 * index by index.
 */
using System.Globalization;
using Ludo.Game.Tests.Lobby;
using Ludo.Platform;

namespace Ludo.Game.Tests.Account;

public class SpinTests
{
    /// <summary>
    /// Fixed so that the remaining times come out exact: 23.5 hours earlier is 18:30 on the day
    /// before.
    /// </summary>
    static readonly DateTime Now = new(2025, 3, 10, 18, 0, 0);

    /// <summary>
    /// Both lastOpened and stored write the same setting, and stored wins because it is written
    /// last. With neither, the setting stays absent, as on a device that has never opened the
    /// wheel.
    /// </summary>
    static LobbyWorld Menu(DateTime? lastOpened = null, string? stored = null, int piece = 3)
    {
        var p = AccountWorld.AtMenu();
        // The reply is derived from the client's own prize table. Piece 8 gives amount 100 and
        // reward id "rw8"; a piece without a prize gives amount 0 and an empty id, because
        // comparing null with 0 is false.
        p.Routes[SpinManager.SpinPath] = _ => LobbyWorld.Ok(
            "{\"success\":true,\"data\":{\"piece\":" + piece + ",\"amount\":" + (SpinManager.Prize(piece) ?? 0) + ",\"rewardId\":\"" +
            (SpinManager.Prize(piece) > 0 ? "rw" + piece : "") + "\",\"turnsLeft\":2}}");
        p.Menu.spinClock = () => Now;
        // Written in the current culture, the format in which the menu stores an opening itself.
        if (lastOpened is { } t) p.World.Settings.SetString(MainMenuManager.LastSpinTimeKey, t.ToString(CultureInfo.CurrentCulture));
        if (stored != null) p.World.Settings.SetString(MainMenuManager.LastSpinTimeKey, stored);
        return p;
    }

    /// <summary>
    /// Works only while the wheel is unlocked and the daily claim is granted, since it takes the
    /// same way in as the player.
    /// </summary>
    static SpinManager OpenWheel(LobbyWorld p)
    {
        p.Do(() => p.Menu.OpenSpinWhellScreen());
        p.Step(0.05f);
        return p.Menu.spinWheelScreenOpen.GetComponent<SpinManager>()!;
    }

    [Fact]
    public void Half_an_hour_before_the_day_is_over_the_wheel_stays_locked()
    {
        // 24 hours less 23.5 leaves the 00:30 expected below.
        var last = Now.AddHours(-23.5);
        var p = Menu(lastOpened: last);
        var before = p.World.Settings.GetString(MainMenuManager.LastSpinTimeKey, "");
        p.Do(() => p.Menu.OpenSpinWhellScreen());
        Assert.True(p.Menu.popup.ActiveSelf);
        Assert.Equal("Next spin unlocks in 00:30", p.Menu.timeRemainingText.text);
        Assert.False(p.Menu.dailyRewardPanel.ActiveSelf);
        // A refused opening must not store a new time, or each press on the locked wheel would
        // push the unlock another day away.
        Assert.Equal(before, p.World.Settings.GetString(MainMenuManager.LastSpinTimeKey, ""));
    }

    [Fact]
    public void The_reward_page_counts_down_to_the_same_moment_as_the_spin_lock()
    {
        // Opened 7:25 ago, so 24:00 less 7:25 leaves 16:35.
        var p = Menu(lastOpened: Now.AddHours(-7).AddMinutes(-25));
        p.Do(() => p.Menu.OpenSpinWhellScreen());
        Assert.Equal("Next spin unlocks in 16:35", p.Menu.timeRemainingText.text);
        p.Do(() => p.Menu.OpenDailyReward());
        var left = p.World.Run(() => DailyReward.Instance.secondsCount);
        // 16:35 is 59,700 seconds; one second either way allows for time that passes while the
        // page opens.
        Assert.InRange(left, 16 * 3600 + 35 * 60 - 1, 16 * 3600 + 35 * 60 + 1);
    }

    [Fact]
    public void A_reward_still_due_while_the_wheel_is_locked_counts_down_to_the_unlock_instead_of_reading_zero()
    {
        var p = Menu(lastOpened: Now.AddHours(-7).AddMinutes(-25));
        p.World.Settings.SetInt(DailyReward.DailyRewardValueKey, 1);
        p.Do(() => p.Menu.OpenDailyReward());
        p.Step(1.5f);
        var shown = p.World.Run(() => p.Menu.dailyRewardPanel.FindDeep("TimeShow")!.GetComponent<Text>()!.text);
        // After 1.5 seconds the countdown has dropped just below 16:35, so only the part shared by
        // 16:35 and 16:34 is compared.
        Assert.StartsWith("16:3", shown);
        Assert.False(p.World.Run(() => p.Menu.dailyRewardPanel.FindDeep("Claim")!.GetComponent<Button>()!.Interactable));
    }

    /// <summary>
    /// Exactly 24 hours already counts as unlocked. Text that cannot be read as a time and a
    /// missing setting are treated alike: the wheel opens instead of staying locked for good.
    /// </summary>
    [Theory]
    [InlineData(24.0, null)]
    [InlineData(30.0, null)]
    [InlineData(null, "not a time")]
    [InlineData(null, null)]
    public void After_a_day_or_without_a_readable_time_the_wheel_opens_and_the_opening_is_stored(double? hoursAgo, string? stored)
    {
        var p = Menu(lastOpened: hoursAgo is { } h ? Now.AddHours(-h) : null, stored: stored);
        p.Do(() => p.Menu.OpenSpinWhellScreen());
        Assert.True(p.Menu.dailyRewardPanel.ActiveSelf);
        Assert.True(p.Menu.spinWheelScreenOpen.ActiveSelf);
        Assert.False(p.Menu.popup.ActiveSelf);
        Assert.Equal(Now.ToString(CultureInfo.CurrentCulture), p.World.Settings.GetString(MainMenuManager.LastSpinTimeKey, ""));
        // The next wait is a full day counted from this opening, however long ago the previous one
        // was.
        Assert.Equal(TimeSpan.FromHours(24), p.Menu.timeUntilNextSpin);
    }

    [Fact]
    public void Three_losing_spins_show_the_no_turns_popup_for_two_seconds_and_close_the_wheel()
    {
        var p = Menu();
        var spin = OpenWheel(p);
        Assert.Equal("Remaining Turns : <b>3</b>", spin.turnsText.text);
        // Pieces 0, 4 and 9 win nothing. Two of them take the turns from 3 to 1, and the popup has
        // to wait for the last one.
        p.Do(() => { spin.UserEarnManage(0); spin.UserEarnManage(4); });
        Assert.Equal("Remaining Turns : <b>1</b>", spin.turnsText.text);
        Assert.False(spin.popupObject.ActiveSelf);
        p.Do(() => spin.UserEarnManage(9));
        Assert.True(spin.popupObject.ActiveSelf);
        // 1.9 seconds is just short of the popup's two, and the next 0.2 goes just past them, so
        // the pair pins down the moment of closing.
        p.Step(1.9f);
        Assert.True(p.Menu.spinWheelScreenOpen.ActiveSelf);
        p.Step(0.2f);
        Assert.False(spin.popupObject.ActiveSelf);
        Assert.False(p.Menu.spinWheelScreenOpen.ActiveSelf);
        Assert.False(p.Menu.dailyRewardPanel.ActiveSelf);
        // Closing the wheel restores the turns for the next opening.
        Assert.Equal(3, spin.numberOfTurns);
        Assert.Empty(p.Calls(DataManager.CreditBonusPath));
    }

    /// <summary>
    /// Piece 12 carries a prize of 0 and still takes the winning path with a credit and a dialog,
    /// unlike the losing pieces, which credit nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(3, 1)]
    [InlineData(5, 10)]
    [InlineData(6, 1)]
    [InlineData(8, 100)]
    [InlineData(12, 0)]
    public void A_prize_piece_credits_its_bonus_shows_the_win_and_restarts_the_daily_countdown(int index, int prize)
    {
        var p = Menu();
        var spin = OpenWheel(p);
        p.Data.thisMonthDays = 30;
        p.Do(() => spin.UserEarnManage(index));
        p.Step(0.1f);
        var credit = Assert.Single(p.Calls(DataManager.CreditBonusPath));
        Assert.Equal(prize.ToString(CultureInfo.InvariantCulture), credit.Field("amount"));
        Assert.Equal("Spin Reward", credit.Field("note"));
        Assert.Equal("bonus", credit.Field("logType"));
        var dialog = Assert.Single(p.Menu.screenObj).GetComponent<SpinDialogPanel>()!;
        Assert.Equal("You are Lucky you won ₹" + prize + " add your bonus.", dialog.middleTxt.text);
        Assert.Equal(prize, p.Data.GetDayRewardValue(0));
        var daily = p.World.Get<DailyReward>()!;
        // A day is 86,400 seconds; the range leaves one second for the step taken since the win.
        Assert.InRange(daily.secondsCount, 86399f, 86400f);
        Assert.False(daily.IsDue());
        Assert.Equal(3, spin.numberOfTurns);
    }

    [Fact]
    public void Closing_the_win_dialog_closes_the_wheel_and_goes_home()
    {
        var p = Menu();
        var spin = OpenWheel(p);
        p.Do(() => p.Menu.BottomButtonClick(p.Menu.bottomObj[1]));
        p.Do(() => spin.UserEarnManage(8));
        var dialog = p.Menu.screenObj[0].GetComponent<SpinDialogPanel>()!;
        p.Do(dialog.BackButtonClick);
        Assert.Empty(p.Menu.screenObj);
        Assert.True(dialog.IsDestroyed);
        Assert.False(p.Menu.dailyRewardPanel.ActiveSelf);
        Assert.Equal(MainMenuManager.HomeTab, p.Menu.SelectedTab());
    }

    [Fact]
    public void A_spin_locks_the_button_and_reports_the_piece_under_the_pointer_once_after_the_animation()
    {
        var p = Menu();
        var spin = OpenWheel(p);
        var reported = new List<WheelPiece>();
        p.Do(spin.SpinButtonClick);
        Assert.False(spin.uiSpinButton.Interactable);
        Assert.Equal("Please Wait", spin.uiSpinButtonText.text);
        var wheel = spin.pickerWheel;
        wheel.OnSpinEnd(piece => { reported.Add(piece); spin.UserEarnManage(piece.Index); });
        p.Do(wheel.Spin);
        // Stops 0.1 seconds before the end to show that nothing is reported early; the next 0.2
        // seconds cross the end.
        p.World.Advance(wheel.spinDuration - 0.1f, 1f / 60);
        Assert.Empty(reported);
        Assert.True(wheel.IsSpinning);
        p.World.Advance(0.2f, 1f / 60);
        var piece = Assert.Single(reported);
        Assert.Same(piece, wheel.PieceAtPointer());
        // Two more seconds would reveal a second report of the same spin, which would count the
        // prize twice.
        p.World.Advance(2f, 1f / 60);
        Assert.Single(reported);
    }

    [Fact]
    public void Many_spins_land_on_every_kind_of_piece_and_always_under_the_pointer()
    {
        var p = Menu();
        var spin = OpenWheel(p);
        var wheel = spin.pickerWheel;
        var seen = new HashSet<int>();
        for (var i = 0; i < 60; i++)
        {
            // Starts as null in each round, with a handler of its own, so a spin that reports
            // nothing fails here instead of passing on the piece of the round before.
            WheelPiece? got = null;
            wheel.OnSpinEnd(piece => got = piece);
            p.Do(wheel.Spin);
            p.World.Advance(wheel.spinDuration + 0.1f, 0.05f);
            Assert.NotNull(got);
            Assert.Same(got, wheel.PieceAtPointer());
            seen.Add(got!.Index);
        }
        // A null prize marks a losing piece. A prize of 0 satisfies neither this check nor the
        // next.
        Assert.Contains(seen, i => SpinManager.Prize(i) == null);
        Assert.Contains(seen, i => SpinManager.Prize(i) > 0);
    }

    [Theory]
    [InlineData(8, "100", "rw8")]
    [InlineData(6, "1", "rw6")]
    public void The_wheel_turns_to_the_piece_the_server_drew_and_the_credit_names_its_reward(int piece, string amount, string rewardId)
    {
        var p = Menu(piece: piece);
        var spin = OpenWheel(p);
        // Opening the wheel has already made the one daily claim; the spin itself goes to a
        // different path.
        Assert.Single(p.Calls(MainMenuManager.DailyClaimPath));
        p.Do(spin.SpinButtonClick);
        Assert.Single(p.Calls(SpinManager.SpinPath));
        Assert.True(spin.pickerWheel.IsSpinning);
        p.World.Advance(spin.pickerWheel.spinDuration + 0.1f, 1f / 60);
        // The piece comes from the server's reply, so the animation has to end on that index and
        // not on one the client picks.
        Assert.Equal(piece, spin.pickerWheel.PieceAtPointer().Index);
        var credit = Assert.Single(p.Calls(DataManager.CreditBonusPath));
        Assert.Equal(amount, credit.Field("amount"));
        Assert.Equal(rewardId, credit.Field("rewardId"));
        Assert.True(spin.uiSpinButton.Interactable);
        Assert.Equal(SpinManager.SpinCaption, spin.uiSpinButtonText.text);
    }

    /// <summary>
    /// One plain refusal with a message, one success without a piece and one with a piece that is
    /// not on the wheel. A null in shown means that the turns text stays as it was.
    /// </summary>
    [Theory]
    [InlineData("{\"success\":false,\"error\":\"No turns left. Come back tomorrow for a new spin.\"}", "No turns left. Come back tomorrow for a new spin.")]
    [InlineData("{\"success\":true,\"data\":{}}", null)]
    [InlineData("{\"success\":true,\"data\":{\"piece\":42}}", null)]
    public void A_spin_the_server_refuses_or_garbles_turns_nothing_and_credits_nothing(string reply, string? shown)
    {
        var p = Menu();
        p.Routes[SpinManager.SpinPath] = _ => LobbyWorld.Ok(reply);
        var spin = OpenWheel(p);
        var turns = spin.turnsText.text;
        p.Do(spin.SpinButtonClick);
        Assert.False(spin.pickerWheel.IsSpinning);
        Assert.True(spin.uiSpinButton.Interactable);
        Assert.Equal(shown ?? turns, spin.turnsText.text);
        // A refusal takes the place of the turns text for RefusalSeconds. Waiting five seconds
        // longer shows that the text comes back and that no late spin credits anything.
        p.World.Advance(SpinManager.RefusalSeconds + 5f, 0.05f);
        Assert.Equal(turns, spin.turnsText.text);
        Assert.Empty(p.Calls(DataManager.CreditBonusPath));
        Assert.Equal(3, spin.numberOfTurns);
    }

    [Fact]
    public void The_wheel_opens_only_when_the_backend_grants_the_days_claim()
    {
        // No opening is stored, so the device's own lock is open and only the backend can refuse.
        var p = Menu();
        p.Routes[MainMenuManager.DailyClaimPath] = _ => AccountWorld.Refused("Next spin unlocks in 05:12");
        p.Do(() => p.Menu.OpenSpinWhellScreen());
        Assert.True(p.Menu.popup.ActiveSelf);
        Assert.Equal("Next spin unlocks in 05:12", p.Menu.timeRemainingText.text);
        Assert.False(p.Menu.spinWheelScreenOpen.ActiveSelf);
        // No opening is stored after a refusal, so the next press asks the backend again instead
        // of being stopped on the device.
        Assert.Equal("", p.World.Settings.GetString(MainMenuManager.LastSpinTimeKey, ""));

        p.Do(p.Menu.CloseSpinPopup);
        // A call that fails gives neither a grant nor a waiting time, so both the wheel and the
        // popup stay closed.
        p.Routes[MainMenuManager.DailyClaimPath] = _ => LobbyWorld.Down();
        p.Do(() => p.Menu.OpenSpinWhellScreen());
        Assert.False(p.Menu.spinWheelScreenOpen.ActiveSelf);
        Assert.False(p.Menu.popup.ActiveSelf);
        Assert.Equal(2, p.Calls(MainMenuManager.DailyClaimPath).Count);
    }

    [Fact]
    public void The_client_wheel_and_the_server_draw_agree_on_every_piece()
    {
        var pieces = SpinWheelScreen.Pieces();
        // Equal counts come first, because the loop runs over the client's pieces and would miss
        // extra ones on the server.
        Assert.Equal(Ludo.Backend.Apis.RewardsApi.Pieces.Count, pieces.Count);
        for (var i = 0; i < pieces.Count; i++)
        {
            Assert.Equal(Ludo.Backend.Apis.RewardsApi.Pieces[i].Weight, pieces[i].Chance);
            // A losing piece has no prize on the client and 0 rupees on the server, so null is
            // compared as 0.
            Assert.Equal(Ludo.Backend.Apis.RewardsApi.Pieces[i].Rupees, SpinManager.Prize(i) ?? 0);
        }
    }
}
