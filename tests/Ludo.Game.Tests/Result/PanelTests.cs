/*
 * Drives the overlays of the match screen, such as settings, the leave dialog, the rules pages and
 * the boost strip, at a four-seat table. A test builds its own ResultWorld, performs UI calls
 * inside Do, reads nodes directly or through Get, and moves time on with Advance. The timing
 * checks rest on the sum of the advances, so changing one step shifts the checks after it. Money
 * texts expected here come from the entry of 25 and prize of 90 that Four passes in.
 */
using Ludo.Platform;

namespace Ludo.Game.Tests.Result;

public class PanelTests
{
    /// <summary>
    /// The beforeStart hook receives the LudoManager early, which lets the boost tests put a known
    /// dice list in place before the counters and the strip are built from it.
    /// </summary>
    static ResultWorld Four(int modeType = 1, int logoType = 0, Action<LudoManager>? beforeStart = null) =>
        new(MatchStage.FourSeats, entry: 25, prize: 90, modeType: modeType, logoType: logoType, beforeStart: beforeStart);

    /// <summary>
    /// The backdrop is the Image on the panel node itself, the same node whose scale is animated,
    /// so a panel without an Image fails here.
    /// </summary>
    static float BackdropAlpha(Node panel) => panel.GetComponent<Image>()!.Color.A;

    [Fact]
    public void A_panel_grows_in_half_a_second_and_shrinks_away_in_three_tenths()
    {
        var r = Four();
        var panel = r.Get(() => r.Ui.settingScreenObj!);
        r.Do(() => r.Ui.SettingButtonClick());
        Assert.True(panel.ActiveSelf);
        // Before time moves the panel is already active but has scale 0 and a clear backdrop, so
        // it does not flash at full size.
        Assert.Equal(0f, panel.LocalScale.X);
        Assert.Equal(0f, BackdropAlpha(panel));
        r.Advance(0.25f);
        // The upper bound lies above 1 because the opening runs past full size before settling.
        Assert.InRange(panel.LocalScale.X, 0.3f, 1.2f);
        r.Advance(0.3f);
        Assert.Equal(1f, panel.LocalScale.X, 3);
        Assert.Equal(GameUIManager.PanelAlpha, BackdropAlpha(panel), 4);

        r.Do(() => r.Ui.Setting_Close_ButtonClick());
        // At 0.2 s the panel must still be active, or the shrinking could not be seen; at 0.2 +
        // 0.15 = 0.35 s the 0.3 s close is over and the node is switched off.
        r.Advance(0.2f);
        Assert.True(panel.ActiveSelf);
        r.Advance(0.15f);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0f, panel.LocalScale.X, 3);
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("leave")]
    public void The_settings_panel_and_the_leave_dialog_open_past_full_size_and_settle_on_it(string which)
    {
        var r = Four();
        var panel = r.Get(() => which == "settings" ? r.Ui.settingScreenObj! : r.Ui.leaveGameScreenObj!);
        r.Do(() => { if (which == "settings") r.Ui.SettingButtonClick(); else r.Ui.HomeButtonClick(); });
        var peak = 0f;
        // The overshoot falls between the start and the end of the opening, so the scale is
        // sampled every 0.02 s; one long advance would only see the settled value.
        for (var t = 0f; t < 0.6f; t += 0.02f)
        {
            r.Advance(0.02f);
            peak = MathF.Max(peak, panel.LocalScale.X);
        }

        // The peak must be 5 to 11 percent above full size: less would not read as an overshoot,
        // more would break the intended look.
        Assert.InRange(peak, 1.05f, 1.11f);
        Assert.Equal(Vec2.One, panel.LocalScale);
    }

    /// <summary>
    /// The stored switches are inverted: 0 means on and shows the check, 1 means off and shows the
    /// cross. The row (0, 1, 1) therefore expects check, close, close.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 0)]
    [InlineData(0, 1, 1)]
    [InlineData(1, 1, 1)]
    public void Settings_icons_show_the_stored_switches(int sound, int music, int vibration)
    {
        var r = Four();
        r.Do(() =>
        {
            r.Dm.SetSound(sound);
            r.Dm.SetMusic(music);
            r.Dm.SetVibration(vibration);
            // The panel is opened after the three values are stored, so the icons have to reflect
            // the store and not a default.
            r.Ui.SettingButtonClick();
        });
        string Icon(int v) => v == 1 ? "icon:close" : "icon:check";
        Assert.Equal(Icon(sound), r.Ui.settingSoundImg!.Sprite);
        Assert.Equal(Icon(music), r.Ui.settingMusicImg!.Sprite);
        Assert.Equal(Icon(vibration), r.Ui.settingVibrationImg!.Sprite);
    }

    [Fact]
    public void Switching_music_stores_it_and_stops_or_starts_the_music()
    {
        var r = Four();
        r.Do(() => r.Ui.SettingButtonClick());
        // The switch starts at 0, so the first click stores 1 and silences the music, and the
        // second brings back both.
        r.Do(() => r.Ui.Setting_Music_ButtonClick());
        Assert.Equal(1, r.Get(() => r.Dm.GetMusic()));
        Assert.False(r.Audio.IsPlaying("bgAudio"));
        r.Do(() => r.Ui.Setting_Music_ButtonClick());
        Assert.Equal(0, r.Get(() => r.Dm.GetMusic()));
        Assert.True(r.Audio.IsPlaying("bgAudio"));

        r.Do(() => r.Ui.Setting_Sound_ButtonClick());
        Assert.Equal(1, r.Get(() => r.Dm.GetSound()));
        // Counted after sound was switched off, so a click sound from that button itself cannot
        // disturb the comparison; the vibration button must then add none.
        var clicks = r.Audio.Played.Count(p => p.Clip == "btnClip");
        r.Do(() => r.Ui.Setting_Vibration_ButtonClick());
        Assert.Equal(1, r.Get(() => r.Dm.GetVibration()));
        Assert.Equal(clicks, r.Audio.Played.Count(p => p.Clip == "btnClip"));   // effects are off now
    }

    [Theory]
    [InlineData("settings", false)]
    [InlineData("dialog", true)]
    public void Leaving_from_settings_keeps_the_music_off_and_from_the_dialog_restarts_it(string from, bool musicAfter)
    {
        var r = Four();
        // With the music stopped beforehand, music playing at the end can only have been started
        // by the way out that was taken.
        r.Do(() => SoundManager.Instance.StopBackgroundMusic());
        // Both bot flags are raised first, because finding them false later would prove nothing if
        // they had never been true.
        r.Do(() => BotManager.Instance.isConnectBot = BotManager.Instance.isBotAvalible = true);
        if (from == "settings")
        {
            r.Do(() => r.Ui.SettingButtonClick());
            // Half a second lets the opening finish before the button inside the panel is clicked.
            r.Advance(0.5f);
            r.Do(() => r.Ui.settingScreenObj!.FindDeep("LeaveMatch")!.GetComponent<Button>()!.Click());
        }
        else
        {
            r.Do(() => r.Ui.HomeButtonClick());
            r.Advance(0.5f);
            r.Do(() => r.Ui.leaveGameScreenObj!.FindDeep("Leave")!.GetComponent<Button>()!.Click());
        }
        Assert.Equal(musicAfter, r.Audio.IsPlaying("bgAudio"));
        // Both ways out clear the same match state: players, table id, room id and bot flags. They
        // differ in the music and in the log line, which is written only from the dialog.
        Assert.Empty(r.Dm.joinPlayerDatas);
        Assert.Equal("", r.Dm.tournamentID);
        Assert.Equal("", r.Get(() => TestSocketIO.Instace.roomid));
        Assert.False(r.Get(() => BotManager.Instance.isConnectBot));
        Assert.False(r.Get(() => BotManager.Instance.isBotAvalible));
        Assert.Equal(from == "dialog", r.Log.Lines.Any(l => l.Contains("Leave a Game")));
    }

    /// <summary>
    /// The fee appears in the question only when the entry is above zero; at 0 the wording changes
    /// as well as the amount, and the line break moves.
    /// </summary>
    [Theory]
    [InlineData(25f, "If you leave now, the ₹25 entry fee is lost\nand the match is counted as lost.")]
    [InlineData(0f, "If you leave now,\nthe match is counted as lost.")]
    public void The_leave_dialog_names_the_fee_that_is_lost_and_a_free_table_loses_none(float entry, string question)
    {
        var r = new ResultWorld(MatchStage.FourSeats, entry: entry, prize: entry > 0 ? 90 : 0);
        r.Do(() => r.Ui.HomeButtonClick());
        Assert.Equal(question, r.Get(() => r.Ui.leaveGameScreenObj!.FindDeep("Question")!.GetComponent<Text>()!.text));
    }

    [Fact]
    public void Keep_playing_closes_the_dialog_and_the_match_goes_on()
    {
        var r = Four();
        r.Do(() => r.Ui.OpenLeaveScreen());
        r.Advance(0.6f);
        r.Do(() => r.Ui.leaveGameScreenObj!.FindDeep("Keep")!.GetComponent<Button>()!.Click());
        // 0.4 s outlasts the 0.3 s closing animation, after which the node is inactive.
        r.Advance(0.4f);
        Assert.False(r.Ui.leaveGameScreenObj!.ActiveSelf);
        // Leaving empties this list, so four remaining entries show that the match was not torn
        // down.
        Assert.Equal(4, r.Dm.joinPlayerDatas.Count);
    }

    [Fact]
    public void Rules_pages_step_with_their_buttons_and_always_reopen_at_the_first()
    {
        var r = Four();
        var ui = r.Ui;
        // A local function, so the page states are read afresh at each assertion.
        bool[] Visible() => ui.ruleSubScreenObj.Select(p => p.ActiveSelf).ToArray();
        r.Do(ui.ListButtonClick);
        Assert.Equal(new[] { true, false, false, false }, Visible());
        Assert.False(ui.ruleLeftBtn!.Interactable);
        Assert.True(ui.ruleRightBtn!.Interactable);

        // Two clicks in one step go from page 0 to page 2. Pages run from 0 to 3; the left button
        // is disabled at 0 and the right one at 3.
        r.Do(() => { ui.ruleRightBtn.Click(); ui.ruleRightBtn.Click(); });
        Assert.Equal(new[] { false, false, true, false }, Visible());
        Assert.True(ui.ruleLeftBtn.Interactable);
        r.Do(() => ui.ruleRightBtn.Click());
        Assert.Equal(3, ui.ruleScreenNo);
        Assert.False(ui.ruleRightBtn.Interactable);
        Assert.True(ui.ruleLeftBtn.Interactable);
        r.Do(() => ui.ruleLeftBtn.Click());
        Assert.Equal(2, ui.ruleScreenNo);
        Assert.True(ui.ruleRightBtn.Interactable);

        r.Do(ui.Rule_Close_ButtonClick);
        // No time is advanced here: the rules panel disappears at once, unlike the settings panel,
        // which shrinks first.
        Assert.False(ui.ruleScreenObj!.ActiveSelf);
        r.Do(ui.ListButtonClick);
        // It was closed on page 2, so page 0 shows that opening resets the position and the
        // buttons with it.
        Assert.Equal(0, ui.ruleScreenNo);
        Assert.Equal(new[] { true, false, false, false }, Visible());
        Assert.False(ui.ruleLeftBtn.Interactable);
    }

    /// <summary>
    /// Type 7 has no name and gives an empty text rather than an error.
    /// </summary>
    [Theory]
    [InlineData(0, "Classic")]
    [InlineData(1, "Boost")]
    [InlineData(2, "Tournament")]
    [InlineData(3, "Timer")]
    [InlineData(7, "")]
    public void The_information_panel_names_the_mode_and_the_table(int logoType, string name)
    {
        var r = Four(logoType: logoType);
        r.Do(r.Ui.InformationButtonClick);
        Assert.True(r.Ui.informationScene!.ActiveSelf);
        Assert.Equal(name, r.Ui.gameType!.text);
        Assert.Equal("Entry: ₹25", r.Ui.entryAmount!.text);
        Assert.Equal("Winner prize - ₹90", r.Ui.winAmount!.text);
        // The table as the lobby showed it, not the backend's id for it.
        Assert.Equal("Paid table, 4 players", r.Ui.tournamentId!.text);
        // The same button toggles: the first press opened the panel, this one closes it.
        r.Do(r.Ui.InformationButtonClick);
        Assert.False(r.Ui.informationScene.ActiveSelf);
    }

    [Fact]
    public void The_turn_skip_notice_shows_for_one_and_three_quarter_seconds()
    {
        var r = Four();
        r.Do(r.Ui.ScoreButtonClick);
        Assert.True(r.Ui.turnSkipScreenObj!.ActiveSelf);
        Assert.Equal("Turn Skipped", r.Ui.turnSkipTitleTxt!.text);
        Assert.Equal("Third 6 in row, can't be played.\nNext players turn.", r.Ui.turnSkipSubtitleTxt!.text);
        // The two advances bracket the 1.75 s: still shown at 1.6 s, gone at 1.6 + 0.3 = 1.9 s.
        r.Advance(1.6f);
        Assert.True(r.Ui.turnSkipScreenObj.ActiveSelf);
        r.Advance(0.3f);
        Assert.False(r.Ui.turnSkipScreenObj.ActiveSelf);
    }

    [Fact]
    public void Dice_modes_show_the_prize_and_hide_the_strip()
    {
        // Mode type 1, the default of Four, shows the pot; the boost tests pass 3 and get the
        // counter and the strip instead.
        var r = Four();
        Assert.True(r.Ui.potObj!.ActiveSelf);
        Assert.Equal("₹90", r.Ui.potTxt!.text);
        Assert.False(r.Ui.countObject!.ActiveSelf);
        Assert.False(r.Ui.bottomOneObj!.ActiveSelf);
    }

    /// <summary>
    /// 24 numbers with each face four times. The order matters, since the tests compare chips by
    /// position; they hand over copies, so a change to the match's list cannot leak into another
    /// test.
    /// </summary>
    static readonly List<int> Dealt = new() { 3, 5, 1, 6, 2, 4, 4, 2, 6, 1, 5, 3, 2, 6, 4, 1, 3, 5, 6, 2, 1, 4, 3, 5 };

    [Fact]
    public void Boost_counters_follow_the_rounds()
    {
        var r = Four(modeType: 3, logoType: 1, beforeStart: lm => lm.mainDicelist = new List<int>(Dealt));
        var ui = r.Ui;
        Assert.Equal("24", ui.countTxt!.text);
        Assert.False(ui.timeObj!.ActiveSelf);
        Assert.True(ui.bottomOneObj!.ActiveSelf);
        Assert.Equal(24, ui.bottomOneLineParent!.Children.Count);

        // Rounds counted as the last seat's hand-over reaches this client (seat 4 rolled, then handed on).
        void LastSeatPlays() => r.Do(() => { r.Lm.AutoDice(3, 1, 4); r.Lm.LudoDiceChangeData("p-kiran", 1); });
        // Five rounds bring moveCnt to 5, and the counter shows what is left: 24 - 5 = 19.
        for (var i = 0; i < 5; i++) LastSeatPlays();
        Assert.Equal(5, ui.moveCnt);
        Assert.Equal("19", ui.countTxt.text);

        r.Do(ui.View_One_ButtonClick);
        // The chips are captured once, so the later checks look at the same nodes and prove that
        // the open panel is updated in place.
        var chips = ui.bottomThreeLineParent!.Children.ToList();
        Assert.Equal(24, chips.Count);
        Assert.Equal(Dealt.Select(n => n.ToString()), chips.Select(c => c.GetComponentInChildren<Text>()!.text));
        // Chips at index 0 to 4 are the five rounds played and are disabled; index 5 onward can
        // still be pressed.
        Assert.Equal(Enumerable.Range(0, 24).Select(i => i >= 5), chips.Select(c => c.GetComponent<Button>()!.Interactable));

        LastSeatPlays();
        Assert.Equal(6, ui.moveCnt);
        Assert.False(chips[5].GetComponent<Button>()!.Interactable);
        Assert.True(chips[6].GetComponent<Button>()!.Interactable);

        r.Do(ui.View_Two_ButtonClick);
        Assert.False(ui.bottomThreeObj!.ActiveSelf);
        // Closing also removes the chips from their parent, so a later opening does not start with
        // old ones.
        Assert.Empty(ui.bottomThreeLineParent.Children);
    }

    [Fact]
    public void The_strip_loses_its_first_chip_per_own_move_and_marks_the_next()
    {
        var r = Four(modeType: 3, logoType: 1, beforeStart: lm => lm.mainDicelist = new List<int>(Dealt));
        var ui = r.Ui;
        // Dealt begins 3, 5, 1: taking off the 3 leaves 23 chips with the 5 in front, and that one
        // turns yellow.
        r.Do(() => { ui.RemoveFirstChip(); ui.FirstNumberYellow(); });
        Assert.Equal(23, ui.bottomOneLineParent!.Children.Count);
        var first = ui.bottomOneLineParent.GetChild(0);
        Assert.Equal("5", first.GetComponentInChildren<Text>()!.text);
        Assert.Equal(MatchColors.Yellow, first.GetComponent<Image>()!.Color);
        // The strip follows the player's own moves while moveCnt follows rounds, so removing a
        // chip must leave the count alone.
        Assert.Equal(0, ui.moveCnt);
    }
}
