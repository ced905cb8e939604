using Ludo.Game.Tests.Core;
using Ludo.Platform;

namespace Ludo.Game.Tests.Result;

/// <summary>
/// A match world with recorded backend calls and audio: seated players, the table's fee and prize,
/// the match screen loaded on a manual clock.
/// </summary>
public sealed class ResultWorld
{
    /// <summary>
    /// Advance moves the clock in steps of a thirtieth of a second, so timings can be checked no
    /// more finely than that.
    /// </summary>
    public const float FrameDt = 1f / 30f;

    public World World { get; }
    public Log Log { get; }
    public RecordingHttp Http { get; }
    public RecordingAudio Audio { get; }
    public DataManager Dm { get; }
    public LudoManager Lm { get; }
    public GameUIManager Ui => World.Get<GameUIManager>()!;

    /// <summary>
    /// Fee and prize are stored before the match screen loads. beforeStart runs after loading but
    /// before the first frame, which is the moment to replace data that the start-up reads.
    /// </summary>
    public ResultWorld(IReadOnlyList<MatchStage.Seat> seats, int localSeat = 1, float entry = 10, float prize = 18,
        int modeType = 1, int logoType = 0, IHttp? http = null, Action<LudoManager>? beforeStart = null)
    {
        Log = Log.Memory();
        Http = new RecordingHttp();
        Audio = new RecordingAudio();
        World = new World(new WorldOptions { Seed = 3, Log = Log });
        // A caller's http replaces the recorder as the service, but the Http property still holds
        // the unused recorder, so Calls stays empty in that case.
        World.Services = new NullServices
        {
            Http = http ?? Http,
            Audio = Audio,
            Config = new Dictionary<string, string> { ["backend"] = "http://127.0.0.1:5999" },
        };
        SoundManager.Create(World);
        Dm = MatchStage.SeatPlayers(World, seats, localSeat, modeType, logoType);
        Dm.tourEntryMoney = entry;
        Dm.winAmount = prize;
        Lm = MatchStage.LoadGame(World);
        Lm.timerSpeed = 600f;
        if (beforeStart != null) World.Run(() => beforeStart(Lm));
        World.Frame(0);
    }

    public void Advance(float seconds) => World.Advance(seconds, FrameDt);
    public void Do(Action a) => World.Run(a);
    /// <summary>
    /// The tests reach static instances such as BotManager.Instance through Get or Do, so that they
    /// run inside this world.
    /// </summary>
    public T Get<T>(Func<T> f) => World.Run(f);

    public MatchWinManager Win => World.Get<MatchWinManager>()!;

    /// <summary>The seat of this colour (the seat it started in) has all four tokens home.</summary>
    public void AllHome(int colour) => Do(() =>
    {
        for (var t = 0; t < 4; t++) Lm.WinListOf(colour)!.Add(new Node("home" + t));
    });

    /// <summary>Ends the match with these quadrant scores and waits for the rows to fill.</summary>
    public void Finish(params int[] scores)
    {
        // Quadrants without a given score keep their value. The scores must be set before
        // WinUserShow, which ranks the players by them.
        Do(() =>
        {
            if (scores.Length > 0) Lm.playerScoreCnt1 = scores[0];
            if (scores.Length > 1) Lm.playerScoreCnt2 = scores[1];
            if (scores.Length > 2) Lm.playerScoreCnt3 = scores[2];
            if (scores.Length > 3) Lm.playerScoreCnt4 = scores[3];
            Lm.WinUserShow();
        });
        Advance(0.6f);
    }

    /// <summary>A seated player leaves as the room's leave notice would have it: named, removed, the rest renumbered.</summary>
    public void Departs(string userId)
    {
        Do(() =>
        {
            // First throws when the player is not seated, so a mistyped id fails the test at once.
            var p = Dm.joinPlayerDatas.First(x => x.userId == userId);
            Lm.leftPlayerNames.Add(p.userName);
            Dm.joinPlayerDatas.Remove(p);
            // Closes the gap left behind: players 1, 2 and 4 become 1, 2 and 3.
            for (var i = 0; i < Dm.joinPlayerDatas.Count; i++) Dm.joinPlayerDatas[i].playerNo = i + 1;
        });
    }

    /// <summary>A four-seat player's third missed turn, as every board handles it: off the room list, not among the leavers.</summary>
    public void PutOut(string userId)
    {
        Do(() =>
        {
            Dm.joinPlayerDatas.RemoveAll(x => x.userId == userId);
            for (var i = 0; i < Dm.joinPlayerDatas.Count; i++) Dm.joinPlayerDatas[i].playerNo = i + 1;
        });
    }

    /// <summary>The row marked as the local player's own, or -1.</summary>
    public int MarkedRow() => Get(() => Array.FindIndex(Win.mineObj, m => m.ActiveSelf && m.Parent!.ActiveSelf));

    /// <summary>
    /// Inactive rows are skipped, so a two-player match gives two entries.
    /// </summary>
    public List<(string Name, string Amount)> Rows() => Get(() =>
        Enumerable.Range(0, Win.rowObj.Length).Where(i => Win.rowObj[i].ActiveSelf).Select(i => (Win.profileNameTxt[i].text, Win.winTxt[i].text)).ToList());

    /// <summary>
    /// Matches the end of the address, since the configured backend address comes before the path.
    /// </summary>
    public List<RecordingHttp.Request> Calls(string path) => Http.Requests.Where(r => r.Url.EndsWith(path, StringComparison.Ordinal)).ToList();

    public static string Field(RecordingHttp.Request r, string key) => r.Fields.First(f => f.Key == key).Value;
}
