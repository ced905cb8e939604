/*
 * Registers a set of named match scenes with the gallery, each a recipe that brings the match
 * screen into one fixed state. Nearly every recipe has the same path: Match seats the players and
 * loads the game, Advance lets some time pass, and a Run step then presses a panel's handler or
 * sets match fields directly. The order matters, since the screen and its managers exist only once
 * the game is loaded. The result scenes for two players share one helper, which ends the match
 * with given scores.
 */
using Ludo.Rules;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The match screen's panels, the result screen, the chat box and a gift in the picture gallery.</summary>
public static class MatchPanelsGallery
{
    /// <summary>
    /// Step handed to the Advance calls: at a thirtieth of a second, Advance(0.5f, Dt) covers about
    /// 15 steps.
    /// </summary>
    const float Dt = 1f / 30f;

    /// <summary>
    /// Looked up anew on each call, so it may be used only after Match has loaded the game into
    /// this world.
    /// </summary>
    static GameUIManager Ui(World w) => w.Get<GameUIManager>()!;

    /// <summary>
    /// Seats and money are set before LoadGame, because building the screen already reads the match
    /// data. The sums keep one ratio: four entries of 25 make 100 and pay 90, two entries of 10
    /// make 20 and pay 18.
    /// </summary>
    static LudoManager Match(World w, bool four, int modeType = Modes.Classic, int logoType = 0)
    {
        var dm = MatchStage.SeatPlayers(w, four ? MatchStage.FourSeats : MatchStage.TwoSeats, localSeat: 1, modeType, logoType);
        dm.tourEntryMoney = four ? 25 : 10;
        dm.winAmount = four ? 90 : 18;
        return MatchStage.LoadGame(w);
    }

    /// <summary>A two-player match ended with these scores, the local player's first.</summary>
    static void TwoPlayerResult(World w, int mine, int theirs)
    {
        var lm = Match(w, four: false);
        w.Advance(0.5f, Dt);
        w.Run(() =>
        {
            // With two players the opponent's score goes into counter 3, not 2. Both counters must
            // be set before the result is shown.
            lm.playerScoreCnt1 = mine;
            lm.playerScoreCnt3 = theirs;
            lm.WinUserShow();
        });
    }

    /// <summary>
    /// Only stores the recipes; no world is touched until the gallery runs one of them.
    /// </summary>
    public static void Register()
    {
        Gallery.Add("result-2", w => TwoPlayerResult(w, 212, 148), settleSeconds: 1f);

        // A paid match's result once its numbers were checked against the seed the server revealed.
        Gallery.Add("result-2-dice", w =>
        {
            TwoPlayerResult(w, 212, 148);
            w.Advance(1f, Dt);
            // DiceCheck sits on the same node as the win manager, so it is reached through it.
            // With no result on screen the chain ends in null and nothing is shown.
            w.Run(() => MatchWinManager.InstanceOrNull?.Node.GetComponent<DiceCheck>()?.Show(DiceCheck.Verified, true));
        }, settleSeconds: 0.5f);

        // The same table lost: no gold, no trophy; the player's own row is marked where it ranks.
        Gallery.Add("result-2-lost", w => TwoPlayerResult(w, 148, 212), settleSeconds: 1f);

        Gallery.Add("result-4", w =>
        {
            var lm = Match(w, four: true);
            w.Advance(0.5f, Dt);
            w.Run(() =>
            {
                var dm = DataManager.Instance;
                // Ravi (seat 2) left and Kiran (seat 4) was put out by a third missed turn: their
                // quadrants score -1 and the others are renumbered; only Ravi is among the leavers.
                dm.joinPlayerDatas.RemoveAt(3);
                // The higher index goes first. Removing 1 first would leave three entries, and
                // RemoveAt(3) would then throw.
                dm.joinPlayerDatas.RemoveAt(1);
                for (var i = 0; i < dm.joinPlayerDatas.Count; i++) dm.joinPlayerDatas[i].playerNo = i + 1;
                lm.leftPlayerNames.Add("Ravi Shankar");
                lm.playerScoreCnt1 = 96;
                lm.playerScoreCnt2 = -1;
                lm.playerScoreCnt3 = 240;
                lm.playerScoreCnt4 = -1;
                lm.WinUserShow();
            });
        }, settleSeconds: 1f);

        // A refereed Timer match whose server went away: the clock stands, and the board says why.
        Gallery.Add("match-server-wait", w =>
        {
            var lm = Match(w, four: false, logoType: 3);
            w.Advance(0.5f, Dt);
            w.Run(() =>
            {
                // Sets the wait straight to the showing threshold and switches the notice on, so
                // the scene need not sit through those seconds.
                lm.serverWaitSeconds = LudoManager.ServerWaitShowSeconds;
                lm.serverWaitObj?.SetActive(true);
            });
        }, settleSeconds: 0.3f);

        Gallery.Add("panel-settings", w =>
        {
            Match(w, four: true);
            w.Run(() => DataManager.Instance.SetMusic(1));
            w.Advance(0.3f, Dt);
            w.Run(() => Ui(w).SettingButtonClick());
        }, settleSeconds: 0.8f);

        Gallery.Add("panel-leave", w =>
        {
            Match(w, four: true);
            w.Advance(0.3f, Dt);
            w.Run(() => Ui(w).HomeButtonClick());
        }, settleSeconds: 0.8f);

        Gallery.Add("panel-rules", w =>
        {
            Match(w, four: true);
            w.Advance(0.3f, Dt);
            w.Run(() =>
            {
                Ui(w).ListButtonClick();
                Ui(w).Rule_Right_ButtonClick();
            });
        }, settleSeconds: 0.3f);

        Gallery.Add("panel-info", w =>
        {
            Match(w, four: false, logoType: 2);
            w.Advance(0.3f, Dt);
            w.Run(() => Ui(w).InformationButtonClick());
        }, settleSeconds: 0.3f);

        Gallery.Add("panel-turnskip", w =>
        {
            Match(w, four: true);
            w.Advance(0.3f, Dt);
            w.Run(() => Ui(w).ScoreButtonClick());
        }, settleSeconds: 0.5f);

        Gallery.Add("panel-boost", w =>
        {
            var lm = Match(w, four: true, modeType: Modes.Boost, logoType: 1);
            w.Run(() =>
            {
                var ui = Ui(w);
                // Fills the strip by hand only if loading left no numbers. The list holds 24, each
                // face four times.
                if (lm.mainDicelist.Count == 0)
                {
                    lm.mainDicelist = new List<int> { 3, 5, 1, 6, 2, 4, 4, 2, 6, 1, 5, 3, 2, 6, 4, 1, 3, 5, 6, 2, 1, 4, 3, 5 };
                    ui.bottomOneLineParent?.DestroyChildren();
                    foreach (var n in lm.mainDicelist) ui.dicelessNumberObj?.Instantiate(ui.bottomOneLineParent!).GetComponentInChildren<Text>()!.text = n.ToString();
                }
            });
            w.Advance(0.3f, Dt);
            w.Run(() =>
            {
                var ui = Ui(w);
                // Both removers run once per round, so the chips and the numbers behind them stay
                // in step.
                for (var i = 0; i < 5; i++) { ui.RemoveFirstChip(); ui.FirstNumberRemove(); }
                ui.FirstNumberYellow();
                ui.View_One_ButtonClick();
            });
        }, settleSeconds: 0.3f);

        Gallery.Add("chat", w =>
        {
            Match(w, four: true);
            w.Advance(0.3f, Dt);
            w.Run(() =>
            {
                var ui = Ui(w);
                ui.ChatBoxButtonClick();
                ui.GetChat("p-ravi", "Ravi Shankar: Good luck!");
                ui.GetChat("p-asha", "Asha: Let's play!");
                ui.GetChat("p-kiran", "Kiran: Nice move!");
                ui.GetChat("p-asha", "Asha: Thank you");
                var typing = ui.chatBoxCanvas!.GetComponent<SendTypeMessageManager>()!;
                typing.messageInput!.text = "   see you at home";
            });
        }, settleSeconds: 0.3f);

        Gallery.Add("gift-flight", w =>
        {
            Match(w, four: true);
            w.Advance(2.5f, Dt);
            w.Run(() =>
            {
                var ui = Ui(w);
                // Type 1 flies a picture, type 2 opens a bubble. The flight lasts 0.4 seconds and
                // the bubble 1.5, so settling for 0.12 catches the gift on its way with the bubble
                // still up.
                ui.GetGift("p-asha", "p-meera", 6, 1, "");
                ui.GetGift("p-asha", "p-kiran", 0, 2, "Well played!");
            });
        }, settleSeconds: 0.12f);

        Gallery.Add("panel-gifts", w =>
        {
            Match(w, four: true);
            w.Advance(0.3f, Dt);
            // Index 2 is the third quadrant, an opponent; the id in its text becomes the gift's
            // receiver.
            w.Run(() => Ui(w).GiftButtonClick(GameUIManager.SeatIdText(Ui(w).playersPlace[2])!));
        }, settleSeconds: 0.3f);
    }
}
