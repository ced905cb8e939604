using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Platform;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>The admin role and its hand-over, pause and resume, and the state exchange for a returning player.</summary>
public partial class LudoManager
{
    /// <summary>Match state from another client has arrived since the last resume.</summary>
    public bool isPauseGetData;
    /// <summary>This client asked for the match state and has not settled yet; answers are applied only then.</summary>
    public bool isAwaitingPauseData;
    public List<string> leftPlayerNames = new();

    /// <summary>A seat of this four-player match has been vacated; quadrants are then found by the tokens' seats.</summary>
    public bool hasEmptyPlayerSpace
    {
        get => isSeatLeft;
        set => isSeatLeft = value;
    }

    public const string PlayTimeDateKey = "PlayTimeDate";

    // ---- seat numbers across departures ----
    //
    // The rule that keeps every board equal when players leave (the server's referee applies the same):
    // 1. A departure takes effect at its place in the relay's order of frames: every client, the admin
    //    too, renumbers when the relay's notice (or the admin's "DecreaseLife" that puts a player out)
    //    reaches it, never later (not after a bot's turn, not after its own move).
    // 2. Every match message carries "SeatEpoch": how many departures its sender had applied when it
    //    sent it. A receiver reads the message's seat numbers in that numbering and brings them to its
    //    own through the departures it applied since, oldest first: a seat above a departed seat moves
    //    down by one; the departed seat itself is void for a roll or a move (its tokens are gone), and
    //    for a hand-over it names the seat that took the departed seat's number (the one that followed
    //    it), or seat 1 when the departed seat was the last.
    // 3. A hand-over whose echo comes back after a departure that its sender had not heard of when it
    //    sent it is applied by its sender as by everybody else: the turn goes to the seat it names,
    //    renumbered by rule 2, instead of to whatever the sender guessed when the departure arrived.
    // "SeatEpoch" is left out while it is 0 (nobody has left yet), and a message without it reads as 0.

    /// <summary>Departures applied so far in this match: the departed seat and the number of seats left after it.</summary>
    public readonly List<(int Seat, int SeatsAfter)> departures = new();

    /// <summary>How many departures this board has applied: the numbering its messages are written in.</summary>
    public int seatEpoch => departures.Count;

    /// <summary>
    /// A seat number written in the numbering of epoch <paramref name="epoch"/>, in this board's numbering
    /// now; 0 when that seat has departed (unless <paramref name="followOn"/>, for a hand-over: then the
    /// seat that followed it).
    /// </summary>
    public int TranslateSeat(int seat, int epoch, bool followOn) =>
        SeatNumbering.Translate(departures, seat, epoch, followOn);

    /// <summary>The id of the admin this client stands in for, while it does.</summary>
    public string standInFor = "";

    /// <summary>Who stands in for the paused admin, on every board: its bot moves and notices count too.</summary>
    public string acceptedStandIn = "";

    // ---- a seat left ----

    /// <summary>Seat playerNo has left or ran out of lives; the seated list is already renumbered.</summary>
    public void ChangeAdmin(int playerNo)
    {
        var dm = Dm;
        if (dm == null) return;
        var p = playerNo;
        hasEmptyPlayerSpace = true;

        if (FirstSeatIsLocal())
        {
            isAdminPause = false;
            standInFor = "";
            if (!isAdmin)
            {
                isAdmin = true;
                if (dm.joinPlayerDatas.Any(PlaysBot) && BotManager.InstanceOrNull is { } bots) bots.isConnectBot = true;
            }
        }
        else if (isAdminPause && dm.joinPlayerDatas.Any(x => x.userId == standInFor))
        {
            // Standing in for a paused admin who is still seated: somebody else's departure changes nothing of that.
        }
        else
        {
            if (isAdminPause && BotManager.InstanceOrNull is { } bots) bots.isConnectBot = false;
            isAdmin = false;
            isAdminPause = false;
            standInFor = "";
        }

        if (p < 1)
        {
            // The leaver was no longer seated: a player put out after a third missed turn is removed on
            // every board at once, and the relay's leave notice that follows finds nobody. Renumbering
            // for it would move every seat down by one and part the boards from each other.
            World.Log.Debug("ChangeAdmin " + p + ": nobody to remove");
            return;
        }

        departures.Add((p, dm.joinPlayerDatas.Count));
        var quadrant = pasaBotPlayer.FirstOrDefault(t => t.updatedPlayerNo == p)?.orgParentNo ?? 0;
        foreach (var t in pasaSocketList.Concat(pasaBotPlayer).Where(t => t.updatedPlayerNo == p).Distinct().ToList())
        {
            pasaObjects.Remove(t.pasaObj);
            pasaBotPlayer.Remove(t);
            pasaSocketList.Remove(t);
        }
        if (quadrant is >= 1 and <= 4) ClearQuadrant(quadrant);

        foreach (var t in pasaBotPlayer)
            if (t.updatedPlayerNo > p) t.updatedPlayerNo--;
        foreach (var t in currentPlayerPasaList)
            if (t.updatedPlayerNo > p) t.updatedPlayerNo--;
        var mine = dm.joinPlayerDatas.FirstOrDefault(x => x.userId == LocalId);
        if (mine != null) dm.playerNo = mine.playerNo;

        var passed = false;
        if (p == playerRoundChecker)
        {
            // The seat that followed the leaver now carries its number: handing on from the seat
            // before lands there.
            playerRoundChecker = p - 1;
            SyncTurnSeat();
            if (isAdmin && IsFour)
            {
                if (!isPlayerNextTurn()) BotChangeTurn(false, true);
                else PlayerChangeTurn();
                passed = true;
            }
        }
        else if (playerRoundChecker > p)
        {
            // Every seat above the leaver moved down by one, the turn holder's too; seats below keep theirs.
            playerRoundChecker--;
            SyncTurnSeat();
        }

        var seated = dm.joinPlayerDatas.Count;
        if (!passed && IsFour && isAdmin && !isBotTurn && playerRoundChecker >= 1 && playerRoundChecker <= seated && PlaysBot(Seated(playerRoundChecker - 1)))
        {
            isBotTurn = true;
            Invoke(WaitTurnChangeAfter, 0.95f + (float)World.Random.NextDouble() * 0.55f);
        }
        World.Log.Debug("ChangeAdmin " + p);
    }

    void ClearQuadrant(int q)
    {
        SetScore(q, -1);
        if (boxObjs[q - 1] is { } box)
            foreach (var child in box.Children) child.SetActive(false);
        if (Shadow(q) is { } glow)
        {
            if (glow.GetComponent<Image>() is { } img) img.Color = shadowOff;
            glow.LocalScale = Vec2.One;
        }
        DieMarker(q)?.SetActive(false);
        foreach (var token in BoxTokens(q))
            if (!token.Node.IsDestroyed) token.Node.Destroy();
    }

    // ---- the real admin is away: seat 2 stands in ----

    public void TakeOverPausedAdmin() => TakeOverPausedAdmin(Seated(0)?.userId ?? "");

    public void TakeOverPausedAdmin(string adminId)
    {
        var dm = Dm;
        if (dm == null) return;
        isAdmin = true;
        isAdminPause = true;
        standInFor = adminId;
        if (dm.joinPlayerDatas.Any(PlaysBot) && BotManager.InstanceOrNull is { } bots) bots.isConnectBot = true;
        if (PlaysBot(Seated(playerRoundChecker - 1)) && !isBotTurn)
        {
            isBotTurn = true;
            WaitTurnChangeAfter();
        }
    }

    public void GiveBackAdmin()
    {
        isAdmin = false;
        isAdminPause = false;
        standInFor = "";
        if (BotManager.InstanceOrNull is { } bots) bots.isConnectBot = false;
    }

    // ---- this app goes to the background and comes back ----

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            World.Settings.SetString(PlayTimeDateKey, DateTime.Now.ToString("o", CultureInfo.InvariantCulture));
            PauseDataSendRequest();
            return;
        }
        ResumeDataSendRequest();
        Invoke(PauseDataGetRequest, 1.5f);
        var humans = Dm?.joinPlayerDatas.Count(p => !IsBot(p)) ?? 0;
        if (humans > 1) Invoke(WaitTimeToCheck, 3f);
        else GetDiffPause();
    }

    public void PauseDataSendRequest() => Send("PauseSend", new JsonObject
    {
        ["RoomId"] = RoomId,
        ["TournamentID"] = TournamentId,
        ["PlayerNo"] = isAdmin ? LocalSeat : -1,
    });

    public void ResumeDataSendRequest() => Send("ResumeSend", new JsonObject
    {
        ["PlayerNo"] = LocalSeat,
        ["RoomId"] = RoomId,
        ["TournamentID"] = TournamentId,
    });

    public void PauseDataGetRequest()
    {
        isAwaitingPauseData = true;
        Send("PauseRequest", new JsonObject
        {
            ["PlayerID"] = LocalId,
            ["TournamentID"] = TournamentId,
            ["RoomId"] = RoomId,
            ["PlayerNo"] = LocalSeat,
        });
    }

    /// <summary>After a dropped connection found its room again: the state it missed, as after a pause.</summary>
    public void AskForMatchState()
    {
        PauseDataGetRequest();
        var humans = Dm?.joinPlayerDatas.Count(p => !IsBot(p)) ?? 0;
        if (humans > 1) StartCoroutine(CheckStateAnswer());
        else isAwaitingPauseData = false;
    }

    /// <summary>
    /// The answer to a state request after a drop comes over the network, so its three seconds are real
    /// ones as well as the world's: automated players run the world many times faster than real time.
    /// </summary>
    IEnumerator CheckStateAnswer()
    {
        var asked = System.Diagnostics.Stopwatch.GetTimestamp();
        yield return Wait.Seconds(3f);
        while (!isPauseGetData && System.Diagnostics.Stopwatch.GetElapsedTime(asked).TotalSeconds < 3) yield return Wait.NextFrame;
        WaitTimeToCheck();
    }

    /// <summary>Away from a match without other humans: under a minute costs clock time, longer gives it up.</summary>
    public void GetDiffPause()
    {
        var stored = World.Settings.GetString(PlayTimeDateKey, "none");
        if (stored == "none") return;
        if (!DateTime.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var then)) return;
        var seconds = (int)(DateTime.Now - then).TotalSeconds;
        if (seconds < 60)
        {
            secondsCount -= Math.Max(0, seconds);
            return;
        }
        GiveUpMatch(restartMusic: false);
    }

    /// <summary>Three seconds after coming back to a match with other humans: no answer, no match.</summary>
    public void WaitTimeToCheck()
    {
        World.Log.Debug("Pause Player success");
        isAwaitingPauseData = false;
        if (!isPauseGetData)
        {
            GiveUpMatch(restartMusic: true);
            return;
        }
        isPauseGetData = false;
    }

    /// <summary>Leaves the match for the lobby without telling the room; the relay's notice does that.</summary>
    public void GiveUpMatch(bool restartMusic)
    {
        World.Log.Debug("Match given up");
        Dm?.ResetRoomData();
        TestSocketIO.InstaceOrNull?.ClearRoom();
        if (restartMusic) SoundManager.InstanceOrNull?.StartBackgroundMusic();
        if (World.Screens.IsRegistered("Main")) World.Screens.Load("Main");
    }

    // ---- answering a returning player ----

    /// <summary>How long an answer waits for this board's walks to end (game seconds), and how often it looks.</summary>
    const float SettleWaitSeconds = 1.5f, SettleLookSeconds = 0.1f;
    float settleWaited = -1;

    bool Walking => pasaSocketList.Any(t => !t.IsDestroyed && t.isMoving);

    public void PauseUserDataSend()
    {
        var dm = Dm;
        if (dm == null) return;
        // A token half-way through a walk would be sent where it stands now, and the asking board would
        // put it there for good: the answer waits (a little) for this board to come to rest.
        if (settleWaited >= 0) return; // an answer is already waiting; it goes out with the board at rest
        if (Walking)
        {
            settleWaited = 0;
            Invoke(SettledAnswer, SettleLookSeconds);
            return;
        }
        SendState(dm);
    }

    void SettledAnswer()
    {
        settleWaited += SettleLookSeconds;
        if (Walking && settleWaited < SettleWaitSeconds)
        {
            Invoke(SettledAnswer, SettleLookSeconds);
            return;
        }
        settleWaited = -1;
        if (Dm is { } dm) SendState(dm);
    }

    void SendState(DataManager dm)
    {
        var users = new JsonArray();
        for (var q = 1; q <= 4; q++)
        {
            if (!QuadrantShown(q))
            {
                users.Add(null);
                continue;
            }
            AddUserData(users, BoxTokens(q), q);
        }
        var holdsTurn = IsFour ? playerRoundChecker == LocalSeat : dm.isDiceClick;
        Send("GetUserPauseData", new JsonObject
        {
            ["PlayerID"] = LocalId,
            ["TournamentID"] = TournamentId,
            ["RoomId"] = RoomId,
            ["PlayerNo"] = LocalSeat,
            ["GreenSliderValue"] = (double)(timerFillImg1?.FillAmount ?? 0f),
            ["OurDot"] = cntPlayer2,
            ["playerRoundChecker"] = playerRoundChecker,
            ["Turn"] = !holdsTurn,
            ["users"] = users,
        });
    }

    bool QuadrantShown(int q) => boxObjs[q - 1] is { } box && box.Children.Count > 0 && box.GetChild(0).ActiveSelf;

    /// <summary>One quadrant's entry of the answer: its seat, its four tokens, lost lives and score.</summary>
    public void AddUserData(JsonArray users, Image[] token, int tokenNo)
    {
        var q = tokenNo;
        var pasas = token.Select(i => i.Node.IsDestroyed ? null : i.Node.GetComponent<PasaManage>()).ToList();
        var tokens = new JsonArray();
        foreach (var t in pasas)
        {
            if (t == null) continue;
            tokens.Add(new JsonObject
            {
                ["playerSubNo"] = t.playerSubNo,
                ["pasaCurrentNo"] = t.pasaCurrentNo,
                ["isSafe"] = t.isSafe ? "1" : "0",
                ["isStarted"] = t.isStarted ? "1" : "0",
            });
        }
        users.Add(new JsonObject
        {
            ["updatedPlayerNo"] = pasas.FirstOrDefault(t => t != null)?.updatedPlayerNo ?? 0,
            ["tokens"] = tokens,
            // Two-player: the opponent's count lives in cntPlayer2 and travels as "OurDot".
            ["lifeLost"] = !IsFour && q == 3 ? 0 : LivesLost(q),
            ["score"] = ScoreOf(q),
        });
    }

    /// <summary>The rings, the turn and the local lives of a received answer.</summary>
    public void PauseDataRetriveSocket(float fill, int number, bool isTurn)
    {
        var dm = Dm;
        if (dm == null) return;
        isPauseGetData = true;
        foreach (var ring in RingsInUse()) ring.FillAmount = Math.Clamp(fill, 0f, 1f);
        // Four players: "Turn" only says that the answerer is not the turn holder, which is true for
        // two of the others as well; the turn holder itself has just been restored.
        var mine = IsFour ? playerRoundChecker == LocalSeat : isTurn;
        if (mine)
        {
            dm.isDiceClick = true;
            isClickAvaliableDice = 0;
            LightQuadrant(1);
        }
        else
        {
            dm.isDiceClick = false;
            isClickAvaliableDice = 1;
            if (IsFour) OurShadowMaintain();
            else OtherShadowMainTain();
        }
        dm.isTimeAuto = false;
        isTimeEnter = false;
        // In a four-player answer "OurDot" is the answerer's next seat's count; the quadrant entries
        // have already set the local one.
        if (!IsFour) RestoreLives(1, number);
    }
}
