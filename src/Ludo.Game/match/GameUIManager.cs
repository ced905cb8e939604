using Ludo.Rules;
using System.Collections;
using System.Globalization;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// The match screen's own panels, apart from the board and the turn display: settings, leave dialog,
/// rules pages, match information, the turn-skip notice, the prize or numbers-left counter and the
/// Boost number strip. The chat box and the gift panel draw what the room sends back (GameUIManager.Chat.cs).
/// </summary>
public partial class GameUIManager : Behaviour
{
    /// <summary>
    /// For callers that cannot go on without the match screen: it needs a current world. Code that
    /// may run outside a match should use InstanceOrNull and handle null.
    /// </summary>
    public static GameUIManager Instance => World.Require.Get<GameUIManager>()!;
    public static GameUIManager? InstanceOrNull => World.Current?.Get<GameUIManager>();

    /// <summary>The dimmed backdrop every animated panel fades to.</summary>
    public const float PanelAlpha = 0.64705884f;

    public Node? settingScreenObj;
    public Image? settingSoundImg, settingMusicImg, settingVibrationImg;
    public string settingSoundOn = "icon:check", settingSoundOff = "icon:close";
    public Node? leaveGameScreenObj;
    public Text? leaveQuestionTxt;
    public Node? ruleScreenObj;
    public List<Node> ruleSubScreenObj = new();
    public Button? ruleLeftBtn, ruleRightBtn;
    /// <summary>
    /// Zero-based index into ruleSubScreenObj. The arrow handlers keep it between 0 and the last
    /// page, and ListButtonClick sets it back to 0.
    /// </summary>
    public int ruleScreenNo;
    public Node? turnSkipScreenObj;
    public Text? turnSkipTitleTxt, turnSkipSubtitleTxt;
    public Node? potObj;
    public Text? potTxt;
    public Node? countObject;
    public Text? countTxt;
    public Node? informationScene;
    public Text? gameType, entryAmount, winAmount, tournamentId;
    public Node? timeObj;
    public Template? dicelessNumberObj;
    public Node? bottomOneObj, bottomOneLineParent;
    public Node? bottomThreeObj, bottomThreeLineParent;

    /// <summary>Boost rounds completed so far; also the index of the dealt number in use.</summary>
    public int moveCnt;

    /// <summary>
    /// Looked up again at each use instead of being cached, and null when there is no data manager,
    /// so callers need a null path.
    /// </summary>
    static DataManager? Dm => DataManager.InstanceOrNull;
    static void Click() => SoundManager.InstanceOrNull?.ButtonClick();

    protected override void Awake()
    {
        // The first instance to wake keeps the registration; a later one leaves it untouched.
        if (InstanceOrNull == null) World.SetInstance(this);
    }

    protected override void OnDestroy() => World.Release(this);

    protected override void Start()
    {
        var dm = Dm;
        var boost = dm?.modeType == Modes.Boost;
        if (boost)
        {
            if (countTxt != null) countTxt.text = "24";
            countObject?.SetActive(true);
            timeObj?.SetActive(false);
            bottomOneObj?.SetActive(true);
            potObj?.SetActive(false);
        }
        else
        {
            potObj?.SetActive(true);
            if (potTxt != null) potTxt.text = Money.Rupees(dm?.winAmount ?? 0);
            countObject?.SetActive(false);
            bottomOneObj?.SetActive(false);
        }
        bottomThreeObj?.SetActive(false);

        var lm = LudoManager.InstanceOrNull;
        if (bottomOneLineParent != null && lm != null)
            foreach (var no in lm.mainDicelist) NewChip(bottomOneLineParent, no);

        ChatStart();
        if (boost && lm != null && lm.isAdmin) Invoke(() => LudoManager.InstanceOrNull?.DiceLessPasaButton(), 0.2f);
    }

    // ---- panel animations ----

    static Image? Backdrop(Node panel) => panel.GetComponent<Image>();

    /// <summary>Grows a panel from nothing while its backdrop fades in.</summary>
    public static void OpenPanel(Node? panel)
    {
        if (panel == null) return;
        Click();
        // Stops a closing animation still under way, so that it does not pull scale and alpha
        // against the new tweens.
        panel.KillTweens();
        panel.SetActive(true);
        panel.LocalScale = Vec2.Zero;
        var img = Backdrop(panel);
        // Only the alpha is changed, here and in the tween, so the backdrop keeps its own tint.
        if (img != null) img.Color = img.Color.WithAlpha(0);
        panel.ScaleTo(1f, 0.5f).SetEase(Ease.OutBack);
        if (img != null) panel.TweenValue(0f, PanelAlpha, 0.5f, a => img.Color = img.Color.WithAlpha(a)).SetEase(Ease.OutBack);
    }

    /// <summary>Shrinks a panel away with its backdrop, then hides it.</summary>
    public static void ClosePanel(Node? panel)
    {
        if (panel == null) return;
        Click();
        panel.KillTweens();
        var img = Backdrop(panel);
        // Counts the tweens that must finish before the panel is hidden: scale and fade with a
        // backdrop, scale alone without one. With two, the first Done leaves 1 and does nothing;
        // the second reaches 0 and hides the panel, so neither animation is cut short.
        var pending = img != null ? 2 : 1;
        void Done()
        {
            if (--pending == 0 && !panel.IsDestroyed) panel.SetActive(false);
        }
        panel.ScaleTo(0f, 0.3f).SetEase(Ease.InBack).OnComplete(Done);
        if (img != null)
        {
            // Starts from the present alpha, not PanelAlpha, so a panel closed while still fading
            // in does not jump to full dimming first.
            var from = img.Color.A;
            panel.TweenValue(from, 0f, 0.3f, a => img.Color = img.Color.WithAlpha(a)).SetEase(Ease.InBack).OnComplete(Done);
        }
    }

    // ---- Boost number strip ----

    Node NewChip(Node parent, int number)
    {
        // Without a template the chip is a bare node, and the number is written only if a Text is
        // found on it.
        var chip = dicelessNumberObj != null ? dicelessNumberObj.Instantiate(parent) : parent.AddChild("Chip");
        var label = chip.GetComponentInChildren<Text>();
        if (label != null) label.text = number.ToString(CultureInfo.InvariantCulture);
        return chip;
    }

    /// <summary>Takes the used number off the front of the strip (the chip the caller removes with each own move).</summary>
    public void RemoveFirstChip()
    {
        if (bottomOneLineParent == null || bottomOneLineParent.Children.Count == 0) return;
        bottomOneLineParent.GetChild(0).Destroy();
    }

    /// <summary>One Boost round completed.</summary>
    public void FirstNumberRemove()
    {
        // Counts first, then shows the rest: the first completed round makes moveCnt 1 and the
        // text "23".
        moveCnt++;
        if (countTxt != null) countTxt.text = (24 - moveCnt).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Marks the number to be used next.</summary>
    public void FirstNumberYellow()
    {
        if (bottomOneLineParent == null || bottomOneLineParent.Children.Count == 0) return;
        var img = bottomOneLineParent.GetChild(0).GetComponent<Image>();
        if (img != null) img.Color = LudoManager.InstanceOrNull?.yellowColor ?? MatchColors.Yellow;
    }

    /// <summary>
    /// The strip shows the chips that fit whole and hides the rest until the ones before them are used:
    /// a chip cut in half by the strip's end read as a different number. The full list is one tap away.
    /// </summary>
    void FitStrip()
    {
        if (bottomOneLineParent?.Parent?.GetComponent<ScrollList>() is not { } strip || bottomOneObj is not { ActiveSelf: true }) return;
        var chips = bottomOneLineParent.Children;
        var chip = chips.Count > 0 ? chips[0].Size.X : 0;
        if (chip <= 0) return;
        var fit = (int)MathF.Floor((strip.ViewLength - 2 * strip.Padding + strip.Spacing) / (chip + strip.Spacing));
        var shown = 0;
        foreach (var c in chips)
        {
            if (c.IsDestroyed) continue;
            var on = shown++ < fit;
            if (c.ActiveSelf != on) c.SetActive(on);
        }
    }

    protected override void Update() => FitStrip();

    public void View_One_ButtonClick()
    {
        Click();
        if (bottomThreeObj == null || bottomThreeLineParent == null) return;
        bottomThreeObj.SetActive(true);
        // The list is rebuilt from scratch on each opening, so a repeated click does not double
        // the chips. Unlike the strip, it holds the used numbers too, which keeps chip index and
        // list index equal.
        bottomThreeLineParent.DestroyChildren();
        var list = LudoManager.InstanceOrNull?.mainDicelist ?? new List<int>();
        for (var i = 0; i < list.Count; i++)
        {
            var chip = NewChip(bottomThreeLineParent, list[i]);
            // With moveCnt at 2, indexes 0 and 1 are greyed and index 2, the number in use, is the
            // first left active.
            if (chip.GetComponent<Button>() is { } b) b.Interactable = i >= moveCnt;
        }
    }

    public void View_Two_ButtonClick()
    {
        Click();
        bottomThreeObj?.SetActive(false);
        bottomThreeLineParent?.DestroyChildren();
    }

    /// <summary>Refreshes the expanded list while it is shown, greying the numbers already used.</summary>
    public void UpdateBottomDropDown()
    {
        if (bottomThreeObj == null || bottomThreeLineParent == null || !bottomThreeObj.ActiveSelf) return;
        var list = LudoManager.InstanceOrNull?.mainDicelist ?? new List<int>();
        // Destroyed chips are left out so that index i pairs each live chip with its number in the
        // list.
        var chips = bottomThreeLineParent.Children.Where(c => !c.IsDestroyed).ToList();
        for (var i = 0; i < chips.Count && i < list.Count; i++)
        {
            if (chips[i].GetComponentInChildren<Text>() is { } t) t.text = list[i].ToString(CultureInfo.InvariantCulture);
            if (chips[i].GetComponent<Button>() is { } b) b.Interactable = i >= moveCnt;
        }
    }

    // ---- settings ----

    public void SettingButtonClick()
    {
        OpenPanel(settingScreenObj);
        var dm = Dm;
        if (dm == null) return;
        ShowSwitch(settingSoundImg, dm.GetSound());
        ShowSwitch(settingMusicImg, dm.GetMusic());
        ShowSwitch(settingVibrationImg, dm.GetVibration());
    }

    /// <summary>
    /// The stored value is inverted: 1 means switched off, anything else shows the on icon. All
    /// three switches share the two sound icons.
    /// </summary>
    void ShowSwitch(Image? icon, int stored)
    {
        if (icon != null) icon.Sprite = stored == 1 ? settingSoundOff : settingSoundOn;
    }

    /// <summary>Flips one switch by what its icon shows; returns the stored value now, or null when the icon shows neither.</summary>
    int? Flip(Image? icon, Action<int> store)
    {
        Click();
        if (icon == null) return null;
        // The icon itself is the state being flipped, so it must hold one of the two sprites, as
        // ShowSwitch sets them. With any other sprite nothing is stored and null is returned.
        if (icon.Sprite == settingSoundOn)
        {
            icon.Sprite = settingSoundOff;
            store(1);
            return 1;
        }
        if (icon.Sprite == settingSoundOff)
        {
            icon.Sprite = settingSoundOn;
            store(0);
            return 0;
        }
        return null;
    }

    public void Setting_Sound_ButtonClick() => Flip(settingSoundImg, v => Dm?.SetSound(v));
    public void Setting_Vibration_ButtonClick() => Flip(settingVibrationImg, v => Dm?.SetVibration(v));

    public void Setting_Music_ButtonClick()
    {
        // Storing the value does not touch music already playing, so it is stopped or started
        // here. A null result, when nothing was flipped, does neither.
        var now = Flip(settingMusicImg, v => Dm?.SetMusic(v));
        if (now == 1) SoundManager.InstanceOrNull?.StopBackgroundMusic();
        else if (now == 0) SoundManager.InstanceOrNull?.StartBackgroundMusic();
    }

    public void Setting_Close_ButtonClick() => ClosePanel(settingScreenObj);

    public void Setting_LeaveMatch_ButtonClick()
    {
        Click();
        LeaveMatchNow();
    }

    // ---- leave dialog ----

    public void HomeButtonClick() => OpenLeaveScreen();

    public void OpenLeaveScreen()
    {
        // Read at opening: the table's fee is known only once the match has been joined.
        if (leaveQuestionTxt != null) leaveQuestionTxt.text = MatchPanelTexts.LeaveQuestion(Dm?.tourEntryMoney ?? 0);
        OpenPanel(leaveGameScreenObj);
    }

    public void Leave_LeaveGame_ButtonClick()
    {
        Click();
        LeaveMatchNow(restartMusic: true);
        World.Log.Debug("Leave a Game");
    }

    public void Leave_KeepPlaying_ButtonClick() => ClosePanel(leaveGameScreenObj);

    /// <summary>
    /// The local player's third missed turn: back to the lobby, as leaving is. At the window's table
    /// against a bot, which has no lobby, the match ends there instead, lost, and the result waits for
    /// the player's choice like any other.
    /// </summary>
    public void PutOutOfMatch()
    {
        if (LocalTable.InstanceOrNull != null && LudoManager.InstanceOrNull is { } lm && lm.winObject?.GetComponent<MatchWinManager>() is { } result)
        {
            result.localOut = true;
            lm.WinUserShow();
            return;
        }
        LeaveMatchNow();
    }

    /// <summary>The in-match leave action: leave the room, switch the bots off, back to the lobby.</summary>
    public void LeaveMatchNow(bool restartMusic = false)
    {
        if (LocalTable.InstanceOrNull is { } table)
        {
            table.Leave();
            return;
        }
        LeaveRoom();
        if (BotManager.InstanceOrNull is { } bots)
        {
            bots.isBotAvalible = false;
            bots.isConnectBot = false;
        }
        if (restartMusic) SoundManager.InstanceOrNull?.StartBackgroundMusic();
        if (World.Screens.IsRegistered("Main")) World.Screens.Load("Main");
    }

    void LeaveRoom()
    {
        // With a socket the leaving is handed to it; without one, only the local room data is
        // reset.
        if (TestSocketIO.InstaceOrNull is { } socket) socket.LeaveRoom();
        else Dm?.ResetRoomData();
    }

    // ---- rules ----

    public void ListButtonClick()
    {
        Click();
        ruleScreenObj?.SetActive(true);
        ruleScreenNo = 0;
        ShowRulePage(0);
    }

    void ShowRulePage(int n)
    {
        for (var i = 0; i < ruleSubScreenObj.Count; i++) ruleSubScreenObj[i].SetActive(i == n);
        var last = ruleSubScreenObj.Count - 1;
        // With three pages, page 0 disables left, page 1 enables both arrows and page 2 disables
        // right.
        if (n != 0 && n == last)
        {
            if (ruleRightBtn != null) ruleRightBtn.Interactable = false;
            if (ruleLeftBtn != null) ruleLeftBtn.Interactable = true;
        }
        else
        {
            if (ruleLeftBtn != null) ruleLeftBtn.Interactable = n != 0;
            if (ruleRightBtn != null) ruleRightBtn.Interactable = true;
        }
    }

    public void Rule_Left_ButtonClick()
    {
        Click();
        if (ruleScreenNo <= 0) return;
        ruleScreenNo--;
        ShowRulePage(ruleScreenNo);
    }

    public void Rule_Right_ButtonClick()
    {
        Click();
        // Also covers an empty page list: Count - 1 is then -1, and page 0 already lies beyond it.
        if (ruleScreenNo >= ruleSubScreenObj.Count - 1) return;
        ruleScreenNo++;
        ShowRulePage(ruleScreenNo);
    }

    public void Rule_Close_ButtonClick()
    {
        Click();
        ruleScreenObj?.SetActive(false);
    }

    // ---- information ----

    public static string GameTypeName(int logoType) => logoType switch
    {
        0 => "Classic",
        1 => "Boost",
        2 => "Tournament",
        3 => "Timer",
        _ => "",
    };

    public void InformationButtonClick()
    {
        if (informationScene == null) return;
        informationScene.SetActive(!informationScene.ActiveSelf);
        var dm = Dm;
        if (dm == null) return;
        if (gameType != null) gameType.text = GameTypeName(dm.logoType);
        if (entryAmount != null) entryAmount.text = "Entry: " + Money.Rupees(dm.tourEntryMoney);
        if (winAmount != null) winAmount.text = "Winner prize - " + Money.Rupees(dm.winAmount);
        if (tournamentId != null) tournamentId.text = LobbyUi.TableWords(dm.tourEntryMoney, dm.numberOfPlayers);
    }

    // ---- turn-skip notice ----

    public void ScoreButtonClick()
    {
        Click();
        if (turnSkipScreenObj == null) return;
        if (turnSkipTitleTxt != null) turnSkipTitleTxt.text = "Turn Skipped";
        if (turnSkipSubtitleTxt != null) turnSkipSubtitleTxt.text = "Third 6 in row, can't be played.\nNext players turn.";
        turnSkipScreenObj.SetActive(true);
        StartCoroutine(HideTurnSkip());
    }

    IEnumerator HideTurnSkip()
    {
        yield return Wait.Seconds(1.75f);
        Click();
        // The screen may have been torn down during the wait, so the node is checked again before
        // it is hidden.
        if (turnSkipScreenObj != null && !turnSkipScreenObj.IsDestroyed) turnSkipScreenObj.SetActive(false);
    }
}

/// <summary>Ends a one-shot effect: the effect's last animation frame destroys its object.</summary>
public sealed class AnimationDestory : Behaviour
{
    public void CompleteAnimation() => Node.Destroy();
}
