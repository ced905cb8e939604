using System.Collections;
using Ludo.Platform;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>The local die, the automatic-move rules, square taps and handing the turn on.</summary>
public partial class LudoManager
{
    Routine? tickRoutine;
    readonly bool[] rolling = new bool[5];
    float rollFaceClock;

    // ---- the local die ----

    /// <summary>The player taps the die.</summary>
    public void PasaButtonClick()
    {
        var dm = Dm;
        if (dm == null) return;
        if (AwaitingStart)
        {
            World.Log.Debug("The die waits: the server has not yet said how this paid match is played");
            return;
        }
        if (!dm.isDiceClick || isClickAvaliableDice == 1 || dm.modeType == Modes.Boost)
        {
            GenerateNotATurn();
            return;
        }
        isCheckEnter = false;
        isClickAvaliableDice = 1;
        PlaySound(nameof(SoundManager.RollDice_Start_Sound));
        StartRolling(1);
        isPathClickAvaliable = false;

        rollStamp++;
        var number = DrawLocalNumber(dm);
        pasaCurrentNo = number;
        isPathClick = true;
        PlayerDice(number);
        AwaitServerRoll(LocalId, LocalSeat);
        if (dm.modeType == Modes.Classic) isCheckEnter = true;
        StartCoroutine(GenerateDiceNumber());
    }

    /// <summary>The local die's number: the test override, the opening-six help, and every third six replaced.</summary>
    internal int DrawLocalNumber(DataManager dm)
    {
        var dice = new RandomDice(World.Random);
        var state = new DiceState(clickCounter, isSixObtained, isSix1 + isSix2);
        // The test override skips the draw but not the six counter; it never works where the server draws.
        var draw = dm.isAvaliable && !Refereed ? Dice.SixRule(state, dm.currentPNo, dice) : Dice.Draw(state, dice);
        clickCounter = draw.State.Rolls;
        isSixObtained = draw.State.SixGiven;
        isSix1 = draw.State.Sixes >= 1 ? 1 : 0;
        isSix2 = draw.State.Sixes >= 2 ? 1 : 0;
        return draw.Number;
    }

    /// <summary>Shows the roll, then moves a token by itself, waits for a tap or passes the turn.</summary>
    public IEnumerator GenerateDiceNumber()
    {
        isRollShowing = true;
        yield return Wait.Seconds(0.5f);
        if (awaitingServerRoll) yield return WaitForServerRoll();
        if (awaitingServerRoll)
        {
            NoServerRoll();
            yield break;
        }
        ShowRolledFace(pasaCurrentNo);
        StopRollSound();
        yield return Wait.Seconds(0.75f);
        isRollShowing = false;
        // The ring ran out while the number was on show: the turn has been handed on, the number is void.
        var dm = Dm;
        if (dm == null || !dm.isDiceClick || (IsFour && playerRoundChecker != LocalSeat))
        {
            World.Log.Debug("Roll " + pasaCurrentNo + " came too late: the turn has passed");
            yield break;
        }
        ResolveLocalRoll();
    }

    /// <summary>Rolls, dealt numbers and bot numbers played so far in this match.</summary>
    public int rollStamp;

    /// <summary>A local roll or dealt number is on show and not yet resolved.</summary>
    public bool isRollShowing;

    /// <summary>The number lands on the roller's die only: every other die keeps the last number its own seat had.</summary>
    void ShowRolledFace(int number)
    {
        foreach (var q in QuadrantsInUse())
        {
            rolling[q] = false;
            if (DieFrame(q) is { } frame) { frame.LocalScale = Vec2.One; frame.Rotation = 0; }
        }
        foreach (var q in RollerDice())
        {
            ShowFace(q, number);
            if (NumberTxt(q) is { } label) label.text = number.ToString();
        }
    }

    /// <summary>The die of the seat whose number is being shown: the turn holder's (lit) quadrant.</summary>
    internal int[] RollerDice() => LitQuadrant is >= 1 and <= 4 ? new[] { LitQuadrant } : QuadrantsInUse();

    internal void ShowFace(int q, int number)
    {
        if (DieImage(q) is { } img && number >= 1 && number <= pasaSprite.Length) img.Sprite = pasaSprite[number - 1];
    }

    void ResolveLocalRoll()
    {
        var roll = pasaCurrentNo;
        CheckPasaThePlayer();
        if (!HasPlayableToken(currentPlayerPasaList, roll))
        {
            // Waiting for a tap that cannot come would cost a life for a turn that had no move.
            GenerateNotATurn(NoMovesText);
            CheckThePasaBool();
            PlayerStopDice();
            return;
        }
        if (Moves.OpensYard(roll))
        {
            foreach (var t in currentPlayerPasaList) t.isReadyForClick = true;
        }
        else if (pasaCollectList.Count == 0)
        {
            // Nothing on the board can use it: the turn passes, and the stop notice below still goes out.
            CheckThePasaBool();
        }

        if (pasaCollectList.Count != 4)
        {
            // A token may come out of the yard: the player chooses.
            if (Moves.OpensYard(roll))
            {
                isPathClickAvaliable = false;
                isCheckEnter = false;
                return;
            }
            if (pasaCollectList.Count == 1)
            {
                var only = pasaCollectList[0];
                if (!Moves.CanStep(only.pasaCurrentNo, roll))
                {
                    isClickAvaliableDice = 0;
                    PassTurnWithoutRestart();
                    isCheckEnter = false;
                    return;
                }
                isPathClickAvaliable = true;
                MovePlayer(only.playerSubNo, roll);
                PlayerStopDice();
                isCheckEnter = true;
                only.Move_Increment_Steps(roll);
                return;
            }
            if (pasaCollectList.Count == 0)
            {
                PlayerStopDice();
                return;
            }
        }

        var first = pasaCollectList[0];
        if (pasaCollectList.All(t => t.pasaCurrentNo == first.pasaCurrentNo) && Moves.CanStep(first.pasaCurrentNo, roll))
        {
            MoveByItself(first, roll);
            return;
        }

        var movable = pasaCollectList.Where(t => Moves.CanStep(t.pasaCurrentNo, roll)).ToList();
        if (movable.Count > 0)
        {
            var last = movable[^1];
            var together = movable.Count(t => t.pasaCurrentNo == last.pasaCurrentNo);
            if (together == movable.Count || movable.Count == 1)
            {
                MoveByItself(last, roll);
                return;
            }
        }

        isPathClickAvaliable = false;
        isCheckEnter = false;
        if (currentPlayerPasaList.Any(t => t.pasaCurrentNo + roll <= 56)) return;
        CheckThePasaBool();
        PlayerStopDice();
    }

    void MoveByItself(PasaManage token, int roll)
    {
        isCheckEnter = true;
        isPathClickAvaliable = true;
        token.Move_Increment_Steps(roll);
        PlayerStopDice();
        MovePlayer(token.playerSubNo, roll);
    }

    /// <summary>Collects the local tokens on the board that the pending roll may move.</summary>
    public void CheckPasaThePlayer()
    {
        pasaCollectList.Clear();
        foreach (var obj in pasaObjects)
        {
            var t = obj.GetComponent<PasaManage>();
            if (t != null && t.playerNo == currentPlayerNo && t.isPlayer && t.pasaCurrentNo <= 56 && !t.isWalkingBack) pasaCollectList.Add(t);
        }
    }

    public bool checkPlayerPasa(int no) => pasaCollectList.Any(t => t.pasaCurrentNo == no && t.isPlayer);

    /// <summary>The player taps the square of path number no to move the token standing there.</summary>
    public void PathButtonClick(int no)
    {
        var dm = Dm;
        if (dm == null || !dm.isDiceClick || !isPathClick || isPathClickAvaliable || isCheckEnter) return;
        // While the number is still on show the automatic-move rules have not run: a tap now and
        // their own move after it would play one number twice (and hand the turn on twice).
        if (isRollShowing) return;
        CheckPasaThePlayer();
        if (!checkPlayerPasa(no)) return;
        StopTickSound();
        foreach (var obj in pasaObjects)
        {
            var t = obj.GetComponent<PasaManage>();
            if (t == null || t.updatedPlayerNo != LocalSeat || t.pasaCurrentNo != no || !Moves.CanStep(no, pasaCurrentNo)) continue;
            isPathClick = false;
            isCheckEnter = false;
            t.Move_Increment_Steps(pasaCurrentNo);
            PlayerStopDice();
            MovePlayer(t.playerSubNo, pasaCurrentNo);
            return;
        }
    }

    // ---- turn order ----

    /// <summary>Advances the turn holder to the next seat.</summary>
    public void ChangeTurn()
    {
        playerRoundChecker = Turns.NextSeat(playerRoundChecker, Dm?.joinPlayerDatas.Count ?? 0);
        NoteTurnHolder();
    }

    /// <summary>True when the seat after the turn holder is a human.</summary>
    public bool isPlayerNextTurn()
    {
        var next = Seated(Turns.NextSeat(playerRoundChecker, Dm?.joinPlayerDatas.Count ?? 0) - 1);
        var human = !PlaysBot(next);
        World.Log.Debug(human ? "Next turn is player" : "Next turn is bot");
        return human;
    }

    /// <summary>Hands the turn to the next seat when that seat is a human.</summary>
    public void PlayerChangeTurn()
    {
        var dm = Dm;
        if (dm == null) return;
        isBotTurn = false;
        StopTickSound();
        if (dm.modeType == Modes.Boost && (!IsFour || playerRoundChecker == LocalSeat)) RemoveUsedChip();
        if (!IsFour)
        {
            isClickAvaliableDice = 1;
            dm.isDiceClick = false;
            NoteTurnHolder();
        }
        else ChangeTurn();
        if (isOpenWin)
        {
            // The last round ended with this hand-over: the others count it when it reaches them.
            PlayerDiceChange();
            return;
        }
        PlaySound(nameof(SoundManager.UserTurnSound));
        if (IsFour && dm.modeType != Modes.Boost)
        {
            var mine = playerRoundChecker == LocalSeat;
            isClickAvaliableDice = mine ? 0 : 1;
            dm.isDiceClick = mine;
        }
        PlayerDiceChange();
        if (IsFour && dm.modeType == Modes.Boost)
        {
            var mine = playerRoundChecker == LocalSeat;
            isClickAvaliableDice = mine ? 0 : 1;
            dm.isDiceClick = mine;
            if (mine) DiceLessPasaButton();
        }
        if (IsFour) OurShadowMaintain();
        else OtherShadowMainTain();
        RestartTimer();
        dm.isTimeAuto = false;
    }

    /// <summary>Hands the turn on when bots take part: a bot's turn starts here, or a human's.</summary>
    public void BotChangeTurn(bool isSendBot, bool isSendPlayer)
    {
        var dm = Dm;
        if (dm == null) return;
        StopTickSound();
        if (IsFour && dm.modeType == Modes.Boost && playerRoundChecker == LocalSeat) RemoveUsedChip();
        if (IsFour) ChangeTurn();

        bool botTurn;
        if (IsFour) botTurn = PlaysBot(Seated(playerRoundChecker - 1));
        else if (isSendPlayer) botTurn = true;
        else if (!isSendBot) return;
        else botTurn = false;

        if (botTurn)
        {
            if (!IsFour && dm.modeType == Modes.Boost)
            {
                // The local player's number has been played, unless the bot is opening the match.
                if (dicelessPlayerNo == 1) RemoveUsedChip();
                else if (dicelessPlayerNo == 3) dicelessPlayerNo = 1;
            }
            isBotTurn = true;
            var bot = Seated(playerRoundChecker - 1);
            botSixCounter = 0;
            isClickAvaliableDice = 1;
            dm.isDiceClick = false;
            NoteTurnHolder();
            BotDiceChange(bot?.userId ?? "", bot?.playerNo ?? 0, false);
            if (isOpenWin) return;
            dm.isTimeAuto = false;
            PlaySound(nameof(SoundManager.UserTurnSound));
            if (IsFour) OurShadowMaintain();
            else OtherShadowMainTain();
            RestartTimer();
            Invoke(WaitTurnChangeAfter, BotDelay());
            return;
        }

        isBotTurn = false;
        dm.isDiceClick = !(IsFour && playerRoundChecker != LocalSeat);
        NoteTurnHolder();
        if (isOpenWin)
        {
            PlayerDiceChange();
            return;
        }
        if (!IsFour && dm.modeType == Modes.Boost && dicelessPlayerNo == 1) GameUIManager.InstanceOrNull?.FirstNumberYellow();
        TurnSoundAndBuzz();
        PlayerDiceChange();
        isCheckEnter = false;
        isClickAvaliableDice = 0;
        OurShadowMaintain();
        dm.isTimeAuto = false;
        RestartTimer();
        if (dm.modeType == Modes.Boost) DiceLessPasaButton();
    }

    /// <summary>Passes a roll that cannot be played.</summary>
    public void CheckThePasaBool()
    {
        PassTurnWithoutRestart();
        RestartTimer();
    }

    void PassTurnWithoutRestart()
    {
        var dm = Dm;
        if (dm == null) return;
        if (!IsFour)
        {
            if (BotsPlay) BotChangeTurn(false, true);
            else PlayerChangeTurn();
            return;
        }
        var nextHuman = isPlayerNextTurn();
        if (!nextHuman && isAdmin) BotChangeTurn(false, true);
        else if (nextHuman || isAdmin) PlayerChangeTurn();
        else
        {
            ChangeTurn();
            dm.isDiceClick = false;
            isClickAvaliableDice = 1;
            dm.isTimeAuto = false;
            var bot = Seated(playerRoundChecker - 1);
            BotDiceChange(bot?.userId ?? "", playerRoundChecker, true);
        }
    }

    /// <summary>The end of a local or bot move that keeps nothing: who gets the turn next.</summary>
    internal void PassTurnAfterMove()
    {
        var dm = Dm;
        if (dm == null) return;
        if (IsFour)
        {
            if (!isPlayerNextTurn())
            {
                if (isAdmin) BotChangeTurn(playerRoundChecker == 4, playerRoundChecker != 4);
                else
                {
                    ChangeTurn();
                    dm.isDiceClick = false;
                    isClickAvaliableDice = 1;
                    dm.isTimeAuto = false;
                    BotDiceChange(Seated(playerRoundChecker - 1)?.userId ?? "", playerRoundChecker, true);
                }
            }
            else PlayerChangeTurn();
        }
        else if (BotsPlay) BotChangeTurn(!dm.isDiceClick, dm.isDiceClick);
        else PlayerChangeTurn();
    }

    // ---- turn display ----

    /// <summary>Lights up the quadrant of the turn holder.</summary>
    public void OurShadowMaintain()
    {
        if (!IsFour)
        {
            LightQuadrant(1);
            return;
        }
        int k;
        if ((!isAdmin && isSeatLeft) || isAdminPause) k = QuadrantOfSeat(playerRoundChecker);
        else if (!isAdmin) k = ((playerRoundChecker - LocalSeat) % 4 + 4) % 4 + 1;
        else k = QuadrantOfSeat(playerRoundChecker);
        LightQuadrant(k);
    }

    /// <summary>Two-player: lights up the opponent's quadrant.</summary>
    public void OtherShadowMainTain() => LightQuadrant(3);

    int QuadrantOfSeat(int seat) => pasaSocketList.FirstOrDefault(t => !t.isPlayer && t.updatedPlayerNo == seat)?.orgParentNo ?? 1;

    public void HighlightFirstPosition() => LightQuadrant(1);
    public void HighlightSecondPosition() => LightQuadrant(2);
    public void HighlightThirdPosition() => LightQuadrant(3);
    public void HighlightFourthPosition() => LightQuadrant(4);

    /// <summary>The quadrant currently lit up as the turn holder's.</summary>
    public int LitQuadrant { get; private set; }

    internal void LightQuadrant(int k)
    {
        LitQuadrant = k;
        var colour = QuadrantColour(k);
        for (var q = 1; q <= 4; q++)
        {
            if (Shadow(q) is { } glow)
            {
                var img = glow.GetComponent<Image>();
                if (img != null) img.Color = q == k ? colour : shadowOff;
                glow.LocalScale = Vec2.One;
            }
            DieMarker(q)?.SetActive(q == k);
        }
        foreach (var ring in new[] { timerFillImg1, timerFillImg2, timerFillImg3, timerFillImg4 })
            if (ring != null) ring.Color = colour;
    }

    /// <summary>The colour a quadrant's box shows.</summary>
    internal Rgba QuadrantColour(int k)
    {
        var box = BoxImg(k);
        if (blueBoxSprite.IsOn(box)) return MatchColors.Blue;
        if (redBoxSprite.IsOn(box)) return MatchColors.Red;
        if (greenBoxSprite.IsOn(box)) return MatchColors.Green;
        if (yellowBoxSprite.IsOn(box)) return MatchColors.Yellow;
        return Rgba.White;
    }

    void AnimateGlows()
    {
        if (LitQuadrant == 0 || Shadow(LitQuadrant) is not { } glow) return;
        var s = 1f + 0.04f * MathF.Sin((float)World.Time * 6f);
        glow.LocalScale = new Vec2(s, s);
    }

    void AnimateDice()
    {
        rollFaceClock += World.DeltaTime;
        var flip = rollFaceClock >= 0.08f;
        if (flip) rollFaceClock = 0;
        for (var q = 1; q <= 4; q++)
        {
            if (!rolling[q]) continue;
            if (DieFrame(q) is { } frame) frame.Rotation = (frame.Rotation + 900f * World.DeltaTime) % 360f;
            if (flip) ShowFace(q, World.Random.Next(1, 7));
        }
    }

    internal bool IsRolling(int q) => q is >= 1 and <= 4 && rolling[q];

    internal void StartRolling(params int[] quadrants)
    {
        foreach (var q in quadrants) rolling[q] = true;
    }

    public const string NoMovesText = "No moves";

    /// <summary>
    /// Whether a roll moves any of these tokens: one in its yard only with a six, one on the board only
    /// when the roll takes it no further than home. A token home or walking back after a kill has none.
    /// </summary>
    public static bool HasPlayableToken(IEnumerable<PasaManage> tokens, int roll) => tokens.Any(t =>
        !t.IsDestroyed && !t.isPasaWin && !t.isWalkingBack &&
        Moves.Target(t.pasaCurrentNo, roll) != null);

    /// <summary>A short not-your-turn notice over the die; the same notice says when a roll has no move.</summary>
    public void GenerateNotATurn() => GenerateNotATurn(null);

    public void GenerateNotATurn(string? text)
    {
        if (notATurnObj == null || notATurnParent == null) return;
        var notice = notATurnObj.Instantiate(notATurnParent);
        if (text != null && notice.Find("Text")?.GetComponent<Text>() is { } label) label.text = text;
        notice.Delay(1.5f, notice.Destroy);
    }

    /// <summary>The home-arrival celebration, removed after 6 s.</summary>
    public void GeneratePasaFire()
    {
        if (generatePasaFireParticles == null) return;
        var fx = generatePasaFireParticles.Instantiate(World.Canvas);
        fx.LocalPosition = Vec2.Zero;
        fx.Delay(6f, fx.Destroy);
    }
}
