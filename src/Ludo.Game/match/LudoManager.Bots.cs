using System.Collections;
using Ludo.Platform;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>One bot decision: the number it "rolls" and the token it moves with it.</summary>
public sealed class BotMoveTokeStore
{
    public int moveNo;
    /// <summary>None: no token was chosen (a six then brings one out of the yard).</summary>
    public PasaManage? pasaToken;
    public bool isMoveSend;
    public bool isKillSend;
    public bool isSafeSend;
    public bool isHomeSend;
}

/// <summary>
/// Bot seats played by this client: which tokens are the bot's, what each level chooses, the bots' own
/// random numbers and the timing of a bot turn.
/// </summary>
public partial class LudoManager
{

    /// <summary>Quadrant 3's start square, the opponent's start in a two-player match.</summary>
    const int OpponentStartBoardNo = 27;

    /// <summary>The quadrant of the bot whose turn it is.</summary>
    public int botPlayerNo;
    /// <summary>Bot random numbers drawn in this match.</summary>
    public int botRandomGenCnt;
    /// <summary>Sixes drawn in the current bot turn.</summary>
    public int botSixCounter;
    /// <summary>The bots' opening six has been given.</summary>
    public bool OneTimeEnter;

    System.Random? botRandom;

    /// <summary>The bots draw from a generator of their own, seeded from the world so seeded runs replay.</summary>
    internal System.Random BotRandom => botRandom ??= MixedSeed.NewRandom(World.Random);

    BotType BotLevel => BotManager.InstanceOrNull?.botType ?? BotType.Easy;

    /// <summary>The pause before a bot acts, so that its turn reads like a player's.</summary>
    internal float BotDelay() => 0.95f + (float)BotRandom.NextDouble() * 0.55f;

    // ---- turn entry points ----

    /// <summary>A bot's turn begins: decide and play.</summary>
    public void WaitTurnChangeAfter()
    {
        World.Log.Debug("Bot turn for seat " + playerRoundChecker);
        GenerateDiceNumberStart_Bot(false);
    }

    /// <summary>A bot's extra roll after a six, a home arrival, a yard exit or a kill.</summary>
    public void OnceTimeTurnBot()
    {
        RestartTimer();
        GenerateDiceNumberStart_Bot(false);
    }

    /// <summary>Hands the turn on when the bot cannot move.</summary>
    public void WaitAfterTurnChangeNotOut() => BotChangeTurn(true, false);

    /// <summary>The bot whose turn it is decides and plays; isStart is the opening of a bot holding seat 1.</summary>
    public void GenerateDiceNumberStart_Bot(bool isStart)
    {
        if (!BotsPlay || isOpenWin) return;
        if (isStart)
        {
            CheckPasaThePlayer_Bot();
            // The opening only shows a number; the local player's first dealt turn opens the first round.
            if (!IsFour && IsBoost && dicelessPlayerNo == 3) dicelessPlayerNo = 1;
            PasaButtonClick_Bot(new BotMoveTokeStore { moveNo = BotRandom.Next(1, 5) });
            return;
        }
        var move = BotLevel switch
        {
            BotType.Easy => GetBotMoveForEasy(),
            BotType.Medium => GetBotMoveForMedium(),
            BotType.Hard => Check_Kill_Bot(),
            _ => null,
        };
        // An unknown level decides nothing; the bot's ring then runs out.
        if (move != null) PasaButtonClick_Bot(move);
    }

    // ---- the bot's tokens and its candidates ----

    /// <summary>Fills pasaCollectList with the tokens of the bot whose turn it is.</summary>
    public void CheckPasaThePlayer_Bot()
    {
        pasaCollectList.Clear();
        if (!IsFour)
        {
            var opponent = LocalSeat == 1 ? 3 : 1;
            botPlayerNo = 3;
            foreach (var t in pasaBotPlayer)
                if (t.playerNo == opponent && !t.isPlayer && !t.isWalkingBack) pasaCollectList.Add(t);
            return;
        }
        if (playerRoundChecker is < 2 or > 4) return;
        botPlayerNo = playerRoundChecker;
        if (isSeatLeft || isAdminPause)
            botPlayerNo = pasaBotPlayer.FirstOrDefault(t => t.updatedPlayerNo == playerRoundChecker)?.orgParentNo ?? botPlayerNo;
        AddingPasaCollectionList(botPlayerNo);
    }

    public void AddingPasaCollectionList(int quadrant)
    {
        foreach (var t in pasaBotPlayer)
            if (!t.isPlayer && t.orgParentNo == quadrant && !t.isWalkingBack) pasaCollectList.Add(t);
    }

    public List<PasaManage> MoveablePlayer() => pasaCollectList.Where(t => t.pasaCurrentNo > 0).ToList();

    public List<PasaManage> HomePlayerBot() => pasaCollectList.Where(t => t.pasaCurrentNo > 51).ToList();

    static bool IsSafeBoardNo(int boardNo) => Board.SafePathNumbers.Contains(boardNo);

    /// <summary>The smallest step from 1 to 6 that brings a token on board number b to a safe square, or 0.</summary>
    static int StepToSafety(int b)
    {
        for (var step = 1; step <= 6; step++)
            if (b + step <= 48 && IsSafeBoardNo(b + step)) return step;
        return 0;
    }

    /// <summary>At most one token: the first on the board that some step count can bring to a safe square.</summary>
    public List<PasaManage> SafePlayerBot()
    {
        var first = pasaCollectList.FirstOrDefault(t => t.pasaCurrentNo > 0 && StepToSafety(t.orgNo) > 0);
        return first == null ? new List<PasaManage>() : new List<PasaManage> { first };
    }

    /// <summary>The local player's tokens standing on the board.</summary>
    List<PasaManage> LocalTokensOnBoard() =>
        pasaObjects.Select(o => o.GetComponent<PasaManage>()).Where(t => t != null && t.isPlayer).Select(t => t!).ToList();

    /// <summary>A bot token 1 to 6 squares behind an unsafe local token, with that target; or nothing.</summary>
    public (PasaManage Bot, PasaManage Target)? KillPlayerBot()
    {
        // Past board number 48 the rule counts every square as open, the local home column included.
        var targets = LocalTokensOnBoard()
            .Where(t => t.pasaCurrentNo > 48 || !IsSafeBoardNo(t.pasaCurrentNo))
            .OrderByDescending(t => t.pasaCurrentNo);
        var onBoard = MoveablePlayer();
        foreach (var target in targets)
            foreach (var bot in onBoard)
            {
                var gap = target.orgNo - bot.orgNo;
                if (gap is >= 1 and <= 6) return (bot, target);
            }
        return null;
    }

    // ---- the bots' random number ----

    /// <summary>A bot's number: one opening six on the match's third draw, and no third six in a turn.</summary>
    public int Bot_Random_Genrate()
    {
        var draw = BotRandom.Next(1, 7);
        botRandomGenCnt++;
        if (botRandomGenCnt == 3 && !OneTimeEnter && pasaBotPlayer.Count(t => t.pasaCurrentNo == 0) == 4)
        {
            OneTimeEnter = true;
            botSixCounter++;
            return botSixCounter >= 3 ? BotRandom.Next(1, 6) : 6;
        }
        if (draw == 6) botSixCounter++;
        return botSixCounter >= 3 ? BotRandom.Next(1, 6) : draw;
    }

    // ---- the decisions by level ----

    /// <summary>Fills the bot's tokens; null when none of them stands on the board.</summary>
    List<PasaManage>? BotTokensOnBoard()
    {
        CheckPasaThePlayer_Bot();
        var movable = MoveablePlayer();
        return movable.Count == 0 ? null : movable;
    }

    /// <summary>The count that brings a home-column token exactly home.</summary>
    static int ExactHome(PasaManage h) => h.orgNo is >= 51 and <= 56 ? 57 - h.orgNo : 0;

    /// <summary>Easy: the safe square if one is in reach, else any token; a random count home.</summary>
    public BotMoveTokeStore GetBotMoveForEasy()
    {
        var movable = BotTokensOnBoard();
        if (movable == null) return new BotMoveTokeStore { moveNo = Bot_Random_Genrate() };
        var home = HomePlayerBot();
        if (home.Count > 0)
        {
            var h = home[0];
            return new BotMoveTokeStore { moveNo = BotRandom.Next(1, 57 - h.orgNo + 1), pasaToken = h, isHomeSend = true };
        }
        return OrdinaryMove(movable);
    }

    /// <summary>Medium: as easy, but a home-column token goes exactly home.</summary>
    public BotMoveTokeStore GetBotMoveForMedium()
    {
        var movable = BotTokensOnBoard();
        if (movable == null) return new BotMoveTokeStore { moveNo = Bot_Random_Genrate() };
        var home = HomePlayerBot();
        if (home.Count > 0) return ExactHomeMove(home[0]);
        return OrdinaryMove(movable);
    }

    static BotMoveTokeStore ExactHomeMove(PasaManage h) => new() { moveNo = ExactHome(h), pasaToken = h, isHomeSend = true };

    BotMoveTokeStore OrdinaryMove(List<PasaManage> movable)
    {
        var safe = SafePlayerBot();
        var token = safe.Count == 0 ? movable[BotRandom.Next(movable.Count)] : safe[0];
        return new BotMoveTokeStore { moveNo = Bot_Random_Genrate(), pasaToken = token, isMoveSend = true };
    }

    /// <summary>Hard: kill when a local token is in reach, shelter a threatened token, go exactly home.</summary>
    public BotMoveTokeStore Check_Kill_Bot()
    {
        var movable = BotTokensOnBoard();
        if (movable == null) return new BotMoveTokeStore { moveNo = Bot_Random_Genrate() };

        if (KillPlayerBot() is var (bot, target))
            return new BotMoveTokeStore { moveNo = target.orgNo - bot.orgNo, pasaToken = bot, isKillSend = true };

        var home = HomePlayerBot();
        if (home.Count > 0) return ExactHomeMove(home[0]);

        var safe = SafePlayerBot();
        if (safe.Count == 0)
            return new BotMoveTokeStore { moveNo = Bot_Random_Genrate(), pasaToken = movable[BotRandom.Next(movable.Count)], isMoveSend = true };

        var s = safe[0];
        var locals = LocalTokensOnBoard();
        if (locals.Count > 0)
        {
            if (locals.Any(p => s.orgNo - p.orgNo is >= 1 and <= 6))
                return new BotMoveTokeStore { moveNo = StepToSafety(s.orgNo), pasaToken = s, isSafeSend = true };

            if (locals.Any(p => p.orgNo is >= OpponentStartBoardNo + 1 and <= OpponentStartBoardNo + 6))
            {
                var startTaken = pasaBotPlayer.Any(t => t.orgNo == OpponentStartBoardNo && t.pasaCurrentNo == 1);
                var yardEmpty = !pasaBotPlayer.Any(t => t.pasaCurrentNo == 0);
                // Otherwise a six with no token: one comes out onto the start square behind the player's token.
                if (!startTaken && !yardEmpty) return new BotMoveTokeStore { moveNo = 6, isMoveSend = true };
            }
        }
        return new BotMoveTokeStore { moveNo = Bot_Random_Genrate(), pasaToken = s, isMoveSend = true };
    }

    // ---- playing a decision ----

    /// <summary>The user id and seat the bot's messages carry: seated entry playerRoundChecker - 1.</summary>
    (string Id, int Seat) BotSender() => (Seated(playerRoundChecker - 1)?.userId ?? "", playerRoundChecker);

    /// <summary>Shows the bot's number as a roll and starts its move.</summary>
    public void PasaButtonClick_Bot(BotMoveTokeStore botMove)
    {
        if (!IsBoost) PlaySound(nameof(SoundManager.RollDice_Start_Sound));
        StartRolling(RollerDice());
        isClickAvaliableDice = 1;
        rollStamp++;
        pasaCurrentNo = botMove.moveNo;
        var (id, seat) = BotSender();
        BotDice(botMove.moveNo, id, seat, Dm?.diceManageCnt ?? 0);
        AwaitServerRoll(id, seat);
        StartCoroutine(GenerateDiceNumber_Bot(botMove));
    }

    public IEnumerator GenerateDiceNumber_Bot(BotMoveTokeStore botMove)
    {
        yield return Wait.Seconds(0.5f);
        if (awaitingServerRoll) yield return WaitForServerRoll();
        // A paid match's bot never misses a turn (the referee does not let it, at two seats or four), so
        // a roll that got no number is asked for again until the number comes (a backend away for a
        // while), since the match cannot go on without it.
        while (awaitingServerRoll && !isOpenWin)
        {
            // Asked in today's numbering: a departure may have moved the bot's seat since.
            var (id, seat) = BotSender();
            World.Log.Warn("No number came back for the bot's roll: asking again");
            BotDice(botMove.moveNo, id, seat, Dm?.diceManageCnt ?? 0);
            AwaitServerRoll(id, seat);
            yield return WaitForServerRoll();
        }
        if (awaitingServerRoll)
        {
            NoServerRoll();
            yield break;
        }
        ShowRolledFace(pasaCurrentNo);
        StopRollSound();
        yield return Wait.Seconds(0.75f);
        if (isOpenWin) yield break;
        if (Refereed)
        {
            // The server's number decides, and the referee's rule picks the token: it reads the board
            // as it stands once every token killed on the way has walked back.
            while (pasaSocketList.Any(t => !t.IsDestroyed && t.isWalkingBack)) yield return Wait.NextFrame;
            if (isOpenWin) yield break;
            botMove = BotMoveFor(pasaCurrentNo);
        }

        var token = botMove.pasaToken;
        if (token != null)
        {
            token.counter = 0;
            token.MoveStart_Bot(IsFour ? token.orgParentNo : 3, pasaCurrentNo);
            yield break;
        }
        if (Moves.OpensYard(pasaCurrentNo) && pasaCollectList.FirstOrDefault(t => t.pasaCurrentNo == Board.Yard && !t.isWalkingBack) is { } inYard)
        {
            inYard.MoveStart_Bot(IsFour ? inYard.orgParentNo : 3, 6);
            yield break;
        }
        // A number that came with no token (the opening's, where the tokens start on the board) is still
        // the bot's to play if a token can use it: the rules count a number left unplayed as a missed turn.
        if (BotMoveFor(pasaCurrentNo).pasaToken is { } chosen)
        {
            chosen.counter = 0;
            chosen.MoveStart_Bot(IsFour ? chosen.orgParentNo : 3, pasaCurrentNo);
            yield break;
        }
        // Nothing the number can move: the turn passes at once, as a player's does.
        yield return Wait.NextFrame;
        WaitAfterTurnChangeNotOut();
    }

    /// <summary>The bot's move for the server's number in a refereed match, as <see cref="BotPolicy"/> decides it.</summary>
    BotMoveTokeStore BotMoveFor(int number)
    {
        CheckPasaThePlayer_Bot();
        var none = new BotMoveTokeStore { moveNo = number };
        if (pasaCollectList.FirstOrDefault() is not { } any) return none;
        var colour = any.playerNo;
        var live = pasaSocketList.Where(t => !t.IsDestroyed).ToList();
        var mine = live.Where(t => t.playerNo == colour).ToList();
        var paths = new int[4];
        foreach (var t in mine)
            if (t.playerSubNo is >= 1 and <= 4) paths[t.playerSubNo - 1] = t.pasaCurrentNo;
        var others = live.Where(t => t.playerNo != colour).Select(t => (t.playerNo, t.pasaCurrentNo)).ToList();
        if (BotPolicy.Choose(colour, paths, others, number) is not { } pick) return none;
        var token = mine.FirstOrDefault(t => t.playerSubNo == pick.Token);
        return new BotMoveTokeStore { moveNo = number, pasaToken = token, isMoveSend = token != null };
    }

    /// <summary>Announces a bot's number ("LudoDiceData").</summary>
    public void BotDice(int diceNo, string playerId, int playerNo, int diceManageCnt) => Send("LudoDiceData", new System.Text.Json.Nodes.JsonObject
    {
        ["PlayerID"] = playerId,
        ["TournamentID"] = TournamentId,
        ["DiceNo"] = diceNo,
        ["PlayerNo"] = playerNo,
        ["DiceManageCnt"] = diceManageCnt,
        ["RoomId"] = RoomId,
    });
}
