using System.Text.Json.Nodes;
using Ludo.Game;
using Ludo.Platform;

namespace Ludo.Game.Tests.Net;

/// <summary>
/// Refereed matches over the in-memory relay: the server's number is the one played, a test's fixed
/// roll has no effect, a roll that never comes back leaves the turn to its timer, and a member cannot
/// speak in another player's name.
/// </summary>
public class RefereedMatchTests
{
    static NetTable Refereed(int humans, int seats, Func<int?> judge, bool autoPlay, params (string, string)[] bots) =>
        Refereed(humans, seats, judge, autoPlay, serverClock: false, bots);

    /// <param name="serverClock">The server keeps the room's clock (the start says so): the test sends its frames.</param>
    static NetTable Refereed(int humans, int seats, Func<int?> judge, bool autoPlay, bool serverClock, params (string, string)[] bots)
    {
        var table = new NetTable { AutoPlay = autoPlay };
        table.Relay.JudgeRoll = (_, _, _) => judge();
        table.Relay.ServerClock = serverClock;
        string[] names = { "Asha", "Ravi", "Meera", "Kiran" };
        for (var i = 0; i < humans; i++) table.Add("p-" + names[i].ToLowerInvariant(), names[i], 90 + i);
        table.JoinAll(seats);
        table.Start(bots);
        return table;
    }

    [Fact]
    public void The_gameStart_says_refereed_and_the_number_played_is_the_servers_not_a_fixed_roll()
    {
        var table = Refereed(2, 2, () => 2, autoPlay: false);
        Assert.All(table.Clients, c => Assert.True(c.Socket.refereed));
        var (asha, meera) = (table.Clients[0], table.Clients[1]);
        table.Step(0.5f);
        // The fixed roll is 6 while the judge says 2, so the checks below can tell which of the
        // two was played.
        asha.Do(() => { asha.Dm.isAvaliable = true; asha.Dm.currentPNo = 6; asha.Match.PasaButtonClick(); });
        table.Step(1.6f);
        Assert.Equal(2, asha.Match.pasaCurrentNo);
        // A two with every token in the yard has no move: the turn passed, nothing came out.
        Assert.All(asha.Match.currentPlayerPasaList, t => Assert.Equal(0, t.pasaCurrentNo));
        Assert.True(meera.Dm.isDiceClick);
        Assert.Contains(meera.Log.Lines, l => l.Contains("\"ev\":\"LudoDiceData\"") && l.Contains("\"DiceNo\":2"));
        // Lines holding SendData are left out of the search, so a 6 counts here only when it
        // stands in another kind of log line.
        Assert.DoesNotContain(meera.Log.Lines, l => l.Contains("\"ev\":\"LudoDiceData\"") && l.Contains("\"DiceNo\":6") && !l.Contains("SendData"));
    }

    /// <summary>
    /// The backend answered the room's start late (the relay asks it again until it does): at a paid
    /// table the die waits for that answer, so the first number played is the server's, not one this
    /// client drew while it did not yet know that the server draws them.
    /// </summary>
    [Fact]
    public void A_paid_tables_die_waits_for_the_start_answer_and_plays_the_servers_number()
    {
        var asked = 0;
        var table = new NetTable { AutoPlay = false };
        table.Relay.JudgeRoll = (_, _, _) => { asked++; return 2; };
        table.Relay.HoldStarts = true;
        table.Add("p-asha", "Asha", 91);
        table.Add("p-ravi", "Ravi", 92);
        table.JoinAll(2);
        foreach (var c in table.Clients) c.Do(() => c.Dm.tourEntryMoney = 10);
        table.Start();
        table.Step(0.5f);
        var first = table.Clients.First(c => c.Dm.isDiceClick);
        first.Do(() => { first.Dm.isAvaliable = true; first.Dm.currentPNo = 6; first.Match.PasaButtonClick(); });
        table.Step(1.6f);
        Assert.Equal(0, first.Socket.SentCount("LudoDiceData"));
        Assert.Equal(0, asked);
        Assert.False(first.Match.isRollShowing);

        table.Relay.ReleaseStarts();
        table.Step(0.2f);
        Assert.All(table.Clients, c => Assert.True(c.Socket.refereed));
        first.Do(() => first.Match.PasaButtonClick());
        table.Step(1.6f);
        Assert.Equal(1, asked);
        Assert.Equal(2, first.Match.pasaCurrentNo);
        table.AssertBoardsAgree("after the first roll");
    }

    /// <summary>
    /// The server cannot be reached: the roll gets no number and the ring runs out, yet no board times anyone out
    /// (the match says it waits for the server) until the server's own time-out comes, which every board applies.
    /// </summary>
    [Fact]
    public void A_roll_the_relay_drops_leaves_the_turn_to_the_servers_clock()
    {
        var table = Refereed(2, 2, () => null, autoPlay: false, serverClock: true);
        var (asha, meera) = (table.Clients[0], table.Clients[1]);
        foreach (var c in table.Clients) c.Do(() => c.Match.timerSpeed = 6f);
        table.Step(0.5f);
        asha.Do(() => asha.Match.PasaButtonClick());
        // The wait is on the network: real seconds pass as well as the table's.
        table.RealMsPerFrame = 25;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        table.StepUntil(() => asha.Log.Lines.Any(l => l.Contains("No number came back")) || waited.Elapsed.TotalSeconds > 10, 60);
        table.RealMsPerFrame = 0;
        Assert.Contains(asha.Log.Lines, l => l.Contains("No number came back"));
        Assert.True(waited.Elapsed.TotalSeconds >= LudoManager.ServerRollWaitSeconds - 0.1, $"gave up after {waited.Elapsed.TotalSeconds:F2} real s");
        Assert.False(asha.Match.isRollShowing);
        // Well past the ring: nobody's clock but the server's times a turn out. (The wait is said after real time too.)
        table.RealMsPerFrame = 5;
        table.Step(12f);
        table.RealMsPerFrame = 0;
        Assert.All(table.Clients, c => Assert.True(c.Get(() => c.Match.WaitingForServer), c.Id + " does not say it waits for the server"));
        Assert.Equal(0, meera.Match.cntPlayer2);
        Assert.Equal(0, asha.Match.cntPlayer1);
        Assert.False(meera.Dm.isDiceClick);
        // A member's own notice is no time-out here.
        meera.Do(() => meera.Socket.Senddata("DecreaseLife", new JsonObject { ["PlayerID"] = "p-asha", ["TournamentID"] = NetTable.Table, ["RoomId"] = meera.Socket.roomid, ["ByServer"] = true }));
        table.Step(1f);
        Assert.Equal(0, meera.Match.cntPlayer2);
        // The server is back: its time-out reaches both boards, the turn passes and the wait is over.
        table.Relay.ServerFrame(asha.Socket.roomid, "DecreaseLife", new JsonObject { ["PlayerID"] = "p-asha", ["PlayerNo"] = 1, ["TournamentID"] = NetTable.Table, ["RoomId"] = asha.Socket.roomid });
        Assert.True(table.StepUntil(() => meera.Dm.isDiceClick, 10), "the turn stayed with seat 1");
        Assert.Equal(1, meera.Match.cntPlayer2);
        Assert.Equal(1, asha.Match.cntPlayer1);
        table.Step(1f);
        Assert.All(table.Clients, c => Assert.False(c.Get(() => c.Match.WaitingForServer)));
        table.AssertBoardsAgree("after the server's time-out");
    }

    [Fact]
    public void Another_members_roll_move_or_time_out_notice_in_a_players_name_changes_no_board()
    {
        var table = Refereed(4, 4, () => 3, autoPlay: false);
        table.Step(0.5f);
        // The board text includes the turn holder, so the steps up to the second snapshot must add
        // up to less than one turn's time, or an honest time-out would look like a forged change.
        var before = table.Clients.Select(c => c.Board()).ToList();
        var forger = table.Clients[2];
        forger.Do(() =>
        {
            var s = forger.Socket;
            // The real table and room ids are added because messages for another table or room are
            // dropped anyway; only the sender can be the reason here.
            JsonObject Data(JsonObject d) { d["TournamentID"] = NetTable.Table; d["RoomId"] = s.roomid; return d; }
            s.Senddata("LudoDiceData", Data(new JsonObject { ["PlayerID"] = "p-asha", ["DiceNo"] = 6, ["PlayerNo"] = 1, ["DiceManageCnt"] = 0 }));
            s.Senddata("LudoData", Data(new JsonObject { ["PlayerID"] = "p-asha", ["PlayerNo"] = 1, ["TokenNo"] = 1, ["TokenMove"] = 1 }));
            s.Senddata("DecreaseLife", Data(new JsonObject()));
            s.Senddata("LudoDiceChangeData", Data(new JsonObject { ["PlayerID"] = "p-asha", ["PlayerNo"] = 2 }));
        });
        // A state answer in another's name for a player who asked for the state.
        var asking = table.Clients[1];
        // Only the asking client runs for a moment: no genuine answer can come before the forged one.
        foreach (var c in table.Clients.Where(c => c != asking)) c.Stepped = false;
        asking.Do(() => asking.Match.PauseDataGetRequest());
        forger.Do(() => forger.Socket.Senddata("GetUserPauseData", new JsonObject
        {
            ["PlayerID"] = "p-asha", ["TournamentID"] = NetTable.Table, ["RoomId"] = forger.Socket.roomid, ["PlayerNo"] = 1,
            ["GreenSliderValue"] = 1.0, ["OurDot"] = 2, ["playerRoundChecker"] = 2, ["Turn"] = false,
            ["users"] = new JsonArray(new JsonObject { ["updatedPlayerNo"] = 1, ["tokens"] = new JsonArray(new JsonObject { ["playerSubNo"] = 1, ["pasaCurrentNo"] = 40, ["isSafe"] = "0", ["isStarted"] = "1" }), ["lifeLost"] = 2, ["score"] = 99 }, null, null, null),
        }));
        table.Step(1f);
        table.Step(0.2f);
        // Nobody has rolled, so a token at 40 could come only from the forged answer.
        Assert.DoesNotContain(asking.Match.pasaSocketList, t => t.pasaCurrentNo == 40);
        Assert.False(asking.Match.isPauseGetData);
        foreach (var c in table.Clients) c.Stepped = true;
        table.Step(3.5f);
        var after = table.Clients.Select(c => c.Board()).ToList();
        for (var i = 0; i < 4; i++) Assert.True(before[i] == after[i], table.Clients[i].Id + " was\n" + before[i] + "\nis\n" + after[i]);
        // The log names p-meera, the connection that sent the messages, although the payloads say
        // p-asha.
        Assert.All(table.Clients.Where(c => c != forger), c => Assert.Contains(c.Log.Lines, l => l.Contains("dropped: sent by p-meera")));
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(2, 1)]
    [InlineData(4, 0)]
    [InlineData(4, 2)]
    public void Whole_refereed_matches_with_server_numbers_keep_every_board_equal(int seats, int bots)
    {
        // A fixed seed repeats the same series of draws. Random is not thread-safe, hence the
        // lock, and the upper bound of Next is exclusive, so the numbers are 1 to 6.
        var dice = new Random(5);
        var table = Refereed(seats - bots, seats, () => { lock (dice) return dice.Next(1, 7); }, autoPlay: true,
            Enumerable.Range(1, bots).Select(b => ("Ludo-bot-" + b, "Bot " + b)).ToArray());
        table.PlayHandOvers(60);
        table.AssertBoardsAgree("at the end");
        // Boards on which nothing moved would also be equal, so at least one token must have left
        // the yard.
        Assert.Contains(table.Clients[0].Match.pasaSocketList, t => t.pasaCurrentNo > 0);
    }
}
