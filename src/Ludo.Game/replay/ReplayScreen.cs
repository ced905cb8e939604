using Ludo.Platform;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>
/// The replay screen "Replay": the match screen's own board, tokens, dice, lives, scores, rings and clock,
/// shown from the viewer's side, with a bar of controls under the board (back to the start, a turn back,
/// play and pause, a turn on, the speed) and a timeline of the match's turns above it. What it shows comes
/// from <see cref="ReplayDirector"/>, which plays the recorded frames through the rules. The match
/// screen's controllers only draw here: nothing is rolled, timed or sent.
/// </summary>
public static class ReplayScreen
{
    public const string Name = "Replay";

    /// <summary>The recording the next load of the screen shows, and who watches it.</summary>
    sealed class Pending
    {
        public MatchRecording? Recording;
        public string Viewer = "";
        public Action? Close;
        public Action? Report;
    }

    public static void Register(World w)
    {
        if (!w.Screens.IsRegistered(GameScreen.Name)) GameScreen.Register(w);
        if (!w.Screens.IsRegistered(Name)) w.Screens.Register(Name, Build);
        ReplayGallery.Register();
    }

    /// <summary>
    /// Seats the recorded players as the match seated them, from the viewer's side, and opens the screen.
    /// <paramref name="close"/> runs when the player leaves it (the menu, or the window closing).
    /// </summary>
    /// <paramref name="report"/>, when given, is the verdict's "Report" (a support ticket about the match).
    public static ReplayDirector Open(World w, MatchRecording recording, string viewerId, Action? close = null, Action? report = null)
    {
        using var _ = w.Enter();
        var pending = w.Get<PendingHolder>() ?? w.PersistentRoot.AddChild("ReplayPending").AddComponent<PendingHolder>();
        pending.Value = new Pending { Recording = recording, Viewer = viewerId, Close = close, Report = report };
        Seat(w, recording, recording.SideOf(viewerId).UserId);
        if (!w.Screens.IsRegistered(Name)) Register(w);
        w.Screens.Load(Name);
        return w.Get<ReplayDirector>()!;
    }

    /// <summary>Holds the recording across the screen change (the screen's tree is built afresh).</summary>
    sealed class PendingHolder : Behaviour
    {
        public Pending? Value;

        protected override void Awake() => World.SetInstance(this);
        protected override void OnDestroy() => World.Release(this);
    }

    /// <summary>The seated list, mode and local seat the match screen paints itself from, as the lobby leaves them for a match.</summary>
    static void Seat(World w, MatchRecording r, string sideId)
    {
        var dm = w.Get<DataManager>() ?? w.PersistentRoot.AddChild("DataManager").AddComponent<DataManager>();
        if (w.Get<TestSocketIO>() == null) w.PersistentRoot.AddChild("TestSocketIO").AddComponent<TestSocketIO>();
        var bots = w.Get<BotManager>() ?? w.PersistentRoot.AddChild("BotManager").AddComponent<BotManager>();
        // Nobody plays the bots here: their moves are in the record.
        bots.isConnectBot = false;
        var four = r.Rules.MaxPlayers == 4;
        dm.joinPlayerDatas.Clear();
        dm.SetTableSize(four ? 4 : 2);
        dm.numberOfPlayers = four ? 4 : 2;
        var avatars = 0;
        foreach (var s in r.Seats)
            dm.AddRoomUser(s.UserId, s.Name, r.TableId, r.Fee.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Seat, s.Bot ? 0 : 1 + avatars++ % 6);
        // The board is drawn from the side of the viewer's seat; its "You" badge is the viewer's.
        if (dm.playerData.id.Length == 0 || r.Seats.All(s => s.UserId != dm.playerData.id)) dm.playerData.id = sideId;
        dm.playerNo = r.Seats.First(s => s.UserId == sideId).Seat;
        dm.modeType = r.Rules.ModeType;
        dm.logoType = r.TableMode switch { 2 => 1, 3 => 2, 4 => 3, _ => 0 };
        dm.tournamentID = r.TableId;
        dm.tourEntryMoney = (float)r.Fee;
        dm.winAmount = (float)r.Prize;
        dm.isDiceClick = false;
    }

    static void Build(World w)
    {
        GameScreen.Build(w);
        var pending = w.Get<PendingHolder>()?.Value;
        var lm = w.Get<LudoManager>()!;
        var hud = w.Canvas.Find("Hud")!;
        // The live match's own buttons (leave, rules, chat, gifts) have nothing to act on here.
        foreach (var name in new[] { "HomeButton", "RulesButton", "InfoButton", "SettingButton", "ChatButton", "Pot", "YourTurn" })
            w.Canvas.FindDeep(name)?.SetActive(false);
        foreach (var q in Enumerable.Range(1, 4))
            hud.Find($"Player{q}")?.Find("GiftButton")?.SetActive(false);
        var taps = w.Canvas.Find("Taps");
        taps?.SetActive(false);

        var layer = w.Canvas.AddChild("ReplayLayer");
        layer.Size = Vec2.Zero;
        var director = layer.AddComponent<ReplayDirector>();
        director.lm = lm;
        director.Bind(ReplayControls.Build(layer, director));
        if (pending?.Recording is { } recording) director.Show(recording, pending.Viewer, pending.Close, pending.Report);
    }
}
