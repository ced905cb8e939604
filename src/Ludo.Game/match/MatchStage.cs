using Ludo.Rules;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// Sets a match up without a lobby: the long-lived controllers, a seated list and a mode, and tokens
/// placed on chosen squares. Used by the picture gallery and by the match tests.
/// </summary>
public static class MatchStage
{
    public sealed record Seat(string UserId, string UserName, int Avatar = 0);

    /// <summary>Makes sure the long-lived controllers exist, then seats the players (seat order).</summary>
    public static DataManager SeatPlayers(World w, IReadOnlyList<Seat> seats, int localSeat, int modeType = Modes.Classic, int logoType = 0, float playMinutes = 5)
    {
        using var _ = w.Enter();
        var dm = w.Get<DataManager>() ?? w.PersistentRoot.AddChild("DataManager").AddComponent<DataManager>();
        var socket = w.Get<TestSocketIO>() ?? w.PersistentRoot.AddChild("TestSocketIO").AddComponent<TestSocketIO>();
        if (w.Get<BotManager>() == null) w.PersistentRoot.AddChild("BotManager").AddComponent<BotManager>();

        dm.joinPlayerDatas.Clear();
        var four = seats.Count > 2;
        // Known before anyone sits down, as after a sign-in: the local player keeps its own picture.
        var localIndex = four ? localSeat - 1 : (localSeat == 3 ? 1 : 0);
        if (localIndex >= 0 && localIndex < seats.Count) dm.playerData.id = seats[localIndex].UserId;
        dm.SetTableSize(four ? 4 : 2);
        dm.numberOfPlayers = four ? 4 : 2;
        for (var i = 0; i < seats.Count; i++)
        {
            var s = seats[i];
            var seatNo = four ? i + 1 : (i == 0 ? 1 : 3);
            dm.AddRoomUser(s.UserId, s.UserName, "table-1", "10", seatNo, s.Avatar);
        }
        dm.playerNo = localSeat;
        dm.modeType = modeType;
        dm.logoType = logoType;
        dm.tournamentID = "table-1";
        socket.roomid = "room-1";
        socket.playTime = playMinutes;
        return dm;
    }

    /// <summary>Registers and loads the match screen.</summary>
    public static LudoManager LoadGame(World w)
    {
        using var _ = w.Enter();
        if (!w.Screens.IsRegistered(GameScreen.Name)) GameScreen.Register(w);
        w.Screens.Load(GameScreen.Name);
        return w.Get<LudoManager>()!;
    }

    /// <summary>Token number sub (1 to 4) of quadrant q.</summary>
    public static PasaManage Token(LudoManager lm, int quadrant, int sub) =>
        lm.pasaSocketList.First(t => t.orgParentNo == quadrant && t.playerSubNo == sub);

    /// <summary>Puts a token at path number p of its own quadrant's path, as if it had walked there.</summary>
    public static void Place(LudoManager lm, PasaManage t, int p)
    {
        t.pasaObj.KillTweens();
        t.pasaCurrentNo = p;
        if (p == 0)
        {
            t.orgNo = 0;
            t.isStarted = t.isOneTimeMove = false;
            lm.pasaObjects.Remove(t.pasaObj);
            t.pasaObj.LocalPosition = t.firstPosition;
            t.pasaObj.LocalScale = Vec2.One;
            return;
        }
        t.orgNo = t.GetOrginialNumber(p, t.orgParentNo);
        t.isSafe = t.isPlayer ? BoardLayout.IsSafePathNumber(p) : PasaManage.IsSafeBoardNumber(t.orgNo, t.orgParentNo);
        t.isStarted = !t.isPlayer;
        t.isOneTimeMove = p > 1;
        if (!lm.pasaObjects.Contains(t.pasaObj)) lm.pasaObjects.Add(t.pasaObj);
        var path = lm.PathList(t.isPlayer ? 1 : t.orgParentNo);
        if (p - 1 < path.Count) t.pasaObj.LocalPosition = path[p - 1].LocalPosition;
    }

    /// <summary>Lays every occupied square out again, as the end of the moves would have.</summary>
    public static void Relayout(LudoManager lm)
    {
        var board = lm.pasaObjects.Select(o => o.GetComponent<PasaManage>()!).ToList();
        var local = board.Where(t => t.isPlayer).Select(t => t.pasaCurrentNo).Distinct().ToList();
        foreach (var p in local) board.First(t => t.isPlayer && t.pasaCurrentNo == p).ScaleManageToNext(false, p, false, true);
        foreach (var no in board.Where(t => !t.isPlayer && !t.IsEntryZone(t)).Select(t => t.orgNo).Distinct().ToList())
            board.First(t => !t.isPlayer && t.orgNo == no).ScaleManageToNext(true, no, false, false);
    }

    public static readonly Seat[] FourSeats =
    {
        new("p-asha", Gallery.SampleFirstName, Gallery.SampleAvatar), new("p-ravi", "Ravi Shankar", 2), new("p-meera", "Meenakshi Sundaram", 3), new("p-kiran", "Kiran", 4),
    };

    public static readonly Seat[] TwoSeats = { new("p-asha", Gallery.SampleFirstName, Gallery.SampleAvatar), new("p-meera", "Meera", 3) };

    /// <summary>Asha alone at a four-seat table, the lobby's bots in the other seats (ids ending "Ludo").</summary>
    public static readonly Seat[] BotTable =
    {
        new("p-asha", "Asha", 1), new("p-ashLudo", "Mahesh", 0), new("p-ashLudo2", "Amol", 0), new("p-ashLudo3", "Kavya", 4),
    };
}

/// <summary>The match screen's states in the picture gallery.</summary>
public static class MatchGallery
{
    public static void Register()
    {
        Gallery.Add("match-start", w =>
        {
            MatchStage.SeatPlayers(w, MatchStage.FourSeats, localSeat: 1);
            MatchStage.LoadGame(w);
        }, settleSeconds: 0.5f);

        // Two seats: the local player and the opponent face each other across the board.
        Gallery.Add("match-2", w =>
        {
            var dm = MatchStage.SeatPlayers(w, MatchStage.TwoSeats, localSeat: 1);
            var lm = MatchStage.LoadGame(w);
            w.Advance(2f, 1f / 30f);
            w.Run(() =>
            {
                MatchStage.Place(lm, MatchStage.Token(lm, 1, 1), 12);
                MatchStage.Place(lm, MatchStage.Token(lm, 3, 1), 5);
                MatchStage.Relayout(lm);
                dm.isAvaliable = true;
                dm.currentPNo = 4;
                lm.PasaButtonClick();
            });
            w.Advance(3f, 1f / 30f);
        }, settleSeconds: 0.1f);

        // A 3 with every token in the yard: "No moves" in the bottom bar, clear of the board.
        Gallery.Add("match-no-moves", w =>
        {
            var dm = MatchStage.SeatPlayers(w, MatchStage.TwoSeats, localSeat: 1);
            var lm = MatchStage.LoadGame(w);
            w.Advance(2f, 1f / 30f);
            w.Run(() =>
            {
                dm.isAvaliable = true;
                dm.currentPNo = 3;
                lm.PasaButtonClick();
            });
            w.Advance(1.4f, 1f / 30f);
        }, settleSeconds: 0.05f);

        // A lone player at a paid four-seat table: the three bots under their names say they are bots.
        Gallery.Add("match-bot-seat", w =>
        {
            var dm = MatchStage.SeatPlayers(w, MatchStage.BotTable, localSeat: 1);
            dm.tourEntryMoney = 25;
            dm.winAmount = 90;
            MatchStage.LoadGame(w);
        }, settleSeconds: 1.6f);

        Gallery.Add("match-stacked", w =>
        {
            MatchStage.SeatPlayers(w, MatchStage.FourSeats, localSeat: 1, modeType: Modes.Timer, logoType: 3);
            var lm = MatchStage.LoadGame(w);
            w.Advance(2f, 1f / 30f);
            w.Run(() =>
            {
                MatchStage.Place(lm, MatchStage.Token(lm, 1, 1), 6);
                MatchStage.Place(lm, MatchStage.Token(lm, 1, 2), 6);
                MatchStage.Place(lm, MatchStage.Token(lm, 1, 3), 20);
                MatchStage.Place(lm, MatchStage.Token(lm, 2, 1), 7);   // board 20, with the local token
                MatchStage.Place(lm, MatchStage.Token(lm, 2, 2), 7);
                MatchStage.Place(lm, MatchStage.Token(lm, 3, 1), 54);
                MatchStage.Relayout(lm);
            });
        }, settleSeconds: 0.1f);

        Gallery.Add("match-vs-bot-boost", w =>
        {
            VsBotMatch.SetUp(w, "boost", BotType.Hard);
            w.Run(() => w.PersistentRoot.AddChild("AutoPlayer").AddComponent<AutoPlayer>());
            w.Advance(25f, 1f / 30f);
        }, settleSeconds: 0.1f);

        // The local player opens: its die lifts and glows and "Your turn" shows once the opening popup is gone.
        Gallery.Add("match-your-turn", w =>
        {
            MatchStage.SeatPlayers(w, MatchStage.FourSeats, localSeat: 1);
            MatchStage.LoadGame(w);
            w.Advance(1.6f, 1f / 30f);
        }, settleSeconds: 0.1f);

        // A six with two tokens out: both board tokens and the two in the yard pulse, waiting for a tap.
        Gallery.Add("match-choose", w =>
        {
            var dm = MatchStage.SeatPlayers(w, MatchStage.TwoSeats, localSeat: 1);
            var lm = MatchStage.LoadGame(w);
            w.Advance(3.5f, 1f / 30f);
            w.Run(() =>
            {
                MatchStage.Place(lm, MatchStage.Token(lm, 1, 1), 9);
                MatchStage.Place(lm, MatchStage.Token(lm, 1, 2), 27);
                MatchStage.Place(lm, MatchStage.Token(lm, 3, 1), 14);
                MatchStage.Relayout(lm);
                dm.isAvaliable = true;
                dm.currentPNo = 6;
                lm.PasaButtonClick();
            });
            w.Advance(1.5f, 1f / 30f);
        }, settleSeconds: 0.05f);

        // The local player's 2 lands on Ravi's token: the flash where it fell, and the points Ravi loses.
        Gallery.Add("match-kill", w =>
        {
            var dm = MatchStage.SeatPlayers(w, MatchStage.FourSeats, localSeat: 1);
            var lm = MatchStage.LoadGame(w);
            w.Advance(2f, 1f / 30f);
            w.Run(() =>
            {
                MatchStage.Place(lm, MatchStage.Token(lm, 1, 1), 8);
                MatchStage.Place(lm, MatchStage.Token(lm, 2, 1), 49);   // board 10, two ahead
                MatchStage.Place(lm, MatchStage.Token(lm, 3, 1), 20);
                MatchStage.Place(lm, MatchStage.Token(lm, 3, 2), 20);
                MatchStage.Relayout(lm);
                lm.playerScoreCnt2 = 96;
                lm.playerScores[1]!.text = "96";
                dm.isAvaliable = true;
                dm.currentPNo = 2;
                lm.PasaButtonClick();
            });
            var cues = w.Run(() => w.Get<LudoManager>()!.Node.GetComponent<BoardCues>()!);
            for (var i = 0; i < 200 && cues.KillsShown == 0; i++) w.Advance(1f / 30f, 1f / 30f);
        }, settleSeconds: 0.3f);
    }
}
