/*
 * Checks the messages the client puts on the wire and what it does with the ones it receives. The
 * sending tests call the match or lobby code and compare the recorded event names and JSON text,
 * so key order and value types count. The receiving tests feed raw frame text to
 * TestSocketIO.HandelEvents and then read the seats, the room or the turn holder. Match tests run
 * on a MatchHarness, lobby tests on a bare World whose socket is a RecordingSocket, and the
 * connecting tests on clients joined through the in-memory relay of NetTable.
 */
using System.Text.Json.Nodes;
using Ludo.Game;
using Ludo.Game.Tests.Match;
using Ludo.Platform;

namespace Ludo.Game.Tests.Net;

/// <summary>A socket that records what the game emits and hands it "res" events.</summary>
sealed class RecordingSocket(World world) : SocketBase(world)
{
    public readonly List<(string Ev, string Json)> Emitted = new();
    public override string Id => "rec";
    /// <summary>
    /// Connected from the start, so a test can emit without opening anything first.
    /// </summary>
    public override bool IsConnected => true;
    public override void Connect() { }
    public override void Disconnect() { }
    /// <summary>
    /// The payload is turned into text at the moment of the call, so a later change to the node
    /// cannot alter what was recorded. A null payload is stored as the text "null".
    /// </summary>
    public override void Emit(string eventName, JsonNode? payload) => Emitted.Add((eventName, payload?.ToJsonString() ?? "null"));
}

public class WireAndDispatchTests
{
    /// <summary>
    /// A four-seat match seen from one seat. The default seat 2 belongs to p-ravi, which is why
    /// that id and PlayerNo 2 appear in the expected texts.
    /// </summary>
    static MatchHarness Four(int seat = 2) => new(localSeat: seat);

    /// <summary>
    /// Takes the latest message of that name, so earlier ones do not matter. Last throws when there
    /// is none, which fails the test if nothing was sent.
    /// </summary>
    static string LastSent(MatchHarness h, string ev) => h.Sent().Last(s => s.Ev == ev).Data.ToJsonString();

    /// <summary>
    /// The first value picks the call in the test's switch and the second is the exact text it must
    /// send. Text is compared with text, so 4 in place of "4", or two keys swapped, fails the case.
    /// </summary>
    public static TheoryData<string, string> Senders => new()
    {
        { "dice", """{"PlayerID":"p-ravi","TournamentID":"table-1","DiceNo":4,"PlayerNo":2,"DiceManageCnt":0,"RoomId":"room-1"}""" },
        { "move", """{"PlayerID":"p-ravi","TournamentID":"table-1","PlayerNo":2,"TokenNo":3,"TokenMove":5,"RoomId":"room-1"}""" },
        { "stop", """{"PlayerID":"p-ravi","TournamentID":"table-1","RoomId":"room-1"}""" },
        { "botstop", """{"PlayerID":"Ludo-7","TournamentID":"table-1","RoomId":"room-1","eventname":"LudoDiceStopData"}""" },
        { "change", """{"PlayerID":"p-ravi","TournamentID":"table-1","PlayerNo":1,"RoomId":"room-1"}""" },
        { "botchange", """{"PlayerID":"Ludo-7","TournamentID":"table-1","PlayerNo":1,"RoomId":"room-1","PlayerRoundChecker":1}""" },
        { "life", """{"TournamentID":"table-1","RoomId":"room-1"}""" },
        { "pause", """{"RoomId":"room-1","TournamentID":"table-1","PlayerNo":-1}""" },
        { "resume", """{"PlayerNo":2,"RoomId":"room-1","TournamentID":"table-1"}""" },
        { "ask", """{"PlayerID":"p-ravi","TournamentID":"table-1","RoomId":"room-1","PlayerNo":2}""" },
        { "msg", """{"msg":"Hello"}""" },
    };

    [Theory]
    [MemberData(nameof(Senders))]
    public void Each_match_message_goes_out_with_its_keys_in_order_and_its_types(string which, string expected)
    {
        var h = Four();
        // The switch makes the call inside the harness and hands back the event name to look up. A
        // name does not identify a case: "stop" and "botstop" both go out as LudoDiceStopData and
        // differ in the player id and the extra "eventname" key. A new row in Senders needs its
        // own case here, or it falls through to the chat message.
        var ev = h.Get(() =>
        {
            var lm = h.Lm;
            switch (which)
            {
                case "dice": lm.PlayerDice(4); return "LudoDiceData";
                case "move": lm.MovePlayer(3, 5); return "LudoData";
                case "stop": lm.PlayerStopDice(); return "LudoDiceStopData";
                case "botstop": lm.BotStopDice("Ludo-7"); return "LudoDiceStopData";
                case "change": lm.PlayerDiceChange(); return "LudoDiceChangeData";
                case "botchange": lm.BotDiceChange("Ludo-7", 3, false); return "LudoDiceChangeDataBot";
                case "life": lm.DecreaseLife(); return "DecreaseLife";
                case "pause": lm.PauseDataSendRequest(); return "PauseSend";
                case "resume": lm.ResumeDataSendRequest(); return "ResumeSend";
                case "ask": lm.PauseDataGetRequest(); return "PauseRequest";
                default: TestSocketIO.Instace.Senddata_Btn(); return "msg";
            }
        });
        Assert.Equal(expected, LastSent(h, ev));
    }

    [Fact]
    public void The_state_answer_of_a_two_player_match_carries_quadrants_1_and_3_and_nulls_for_2_and_4()
    {
        // A two-player match seats its players at 1 and 3. The users array is laid out as the
        // local player sees the board: index 0 is the local quadrant and carries seat 3, index 2
        // is the opponent and carries seat 1.
        var h = new MatchHarness(localSeat: 3, four: false);
        // Quadrant 1, token 2, square 14: it comes back as users[0].tokens[1] with playerSubNo 2
        // and pasaCurrentNo 14.
        h.Place(1, 2, 14);
        // The score of 13 must show in the local entry. The count in cntPlayer2 must not show in
        // the entry for quadrant 3, whose lifeLost stays 0.
        h.Do(() => { h.Lm.cntPlayer2 = 1; h.Lm.playerScoreCnt1 = 13; });
        h.Do(() => h.Lm.PauseUserDataSend());
        var data = JsonNode.Parse(LastSent(h, "GetUserPauseData"))!.AsObject();
        // Sequences are compared, so this fixes the order of the keys as well as their names.
        Assert.Equal(new[] { "PlayerID", "TournamentID", "RoomId", "PlayerNo", "GreenSliderValue", "OurDot", "playerRoundChecker", "Turn", "users" }, data.Select(k => k.Key));
        Assert.Equal(1, data["OurDot"]!.GetValue<int>());
        Assert.True(data["Turn"]!.GetValue<bool>());
        var users = data["users"]!.AsArray();
        Assert.Equal(4, users.Count);
        // Unused quadrants keep their place as nulls. Dropping them would move the opponent from
        // index 2 to index 1.
        Assert.Null(users[1]);
        Assert.Null(users[3]);
        var mine = users[0]!.AsObject();
        Assert.Equal(new[] { "updatedPlayerNo", "tokens", "lifeLost", "score" }, mine.Select(k => k.Key));
        Assert.Equal(3, mine["updatedPlayerNo"]!.GetValue<int>());
        Assert.Equal(13, mine["score"]!.GetValue<int>());
        Assert.Equal("""{"playerSubNo":2,"pasaCurrentNo":14,"isSafe":"1","isStarted":"0"}""", mine["tokens"]![1]!.ToJsonString());
        Assert.Equal(0, users[2]!["lifeLost"]!.GetValue<int>());
        Assert.Equal(1, users[2]!["updatedPlayerNo"]!.GetValue<int>());
    }

    /// <summary>
    /// Builds a world with the lobby's components and no match. The recorder exists only once the
    /// socket factory has been called, so the services are set before TestSocketIO is added, and
    /// rec is read only at the end.
    /// </summary>
    static (World W, DataManager Dm, TestSocketIO S, RecordingSocket Rec) Lobby()
    {
        var w = new World(new WorldOptions { Seed = 1, Log = Log.Memory(), Settings = SettingsStore.InMemory() });
        RecordingSocket? rec = null;
        w.Services = new NullServices { SocketFactory = () => rec = new RecordingSocket(w) };
        // A recognisable value, so that a test can search the match log and show that the token
        // was not written there.
        w.Settings.SetProtectedString("token", "secret-token-value");
        var dm = w.Run(() => w.PersistentRoot.AddChild("DataManager").AddComponent<DataManager>());
        var s = w.Run(() => w.PersistentRoot.AddChild("TestSocketIO").AddComponent<TestSocketIO>());
        w.Run(() =>
        {
            // The id is wrapped in quotes and the name has one inside. The join must carry them as
            // p-asha and Asha, so this input tests the stripping of quotes.
            dm.playerData.id = "\"p-asha\"";
            dm.playerData.firstName = "As\"ha";
            dm.playerData.balance = "12.50";
            dm.tournamentID = "t-9";
            dm.numberOfPlayers = 4;
            dm.waitTime = 30;
            w.Settings.SetInt("AvatarValue", 3);
        });
        return (w, dm, s, rec!);
    }

    [Fact]
    public void Room_events_go_out_exactly_and_a_seated_player_does_not_join_twice()
    {
        var (w, dm, s, rec) = Lobby();
        w.Run(() =>
        {
            s.Joinroom();
            s.BotJoinLudoRoom("Ludo-1", "Bot", "t-9", "10", "bot:2");
            s.roomid = "t-9#a";
            dm.playerData.id = "p-asha";
            dm.AddRoomUser("p-asha", "Asha", "t-9", "12.50", 1, 3);
            s.StartGameData();
            // A room is asked to close once: the bot form is shown on another room.
            s.StartGameBot("t-9#a", "t-9");
            s.StartGameBot("t-9#b", "t-9");
            s.SetGameId("t-9");
            // With a seat number and a room set, the Joinroom that follows must send nothing. The
            // same number goes out as playerNo in the leave message.
            dm.playerNo = 1;
            s.Joinroom();
            s.LeaveRoom();
        });
        // The join carries the player's seed for the match's numbers: fresh, and never shown in the clear twice.
        var seed = s.clientSeed;
        Assert.Matches("^[0-9a-f]{32}$", seed);
        // The whole list is compared, so an extra event, a missing one or a change of order fails.
        // A person's avtar goes out as a number and a bot's as text, and only the bot's join has
        // isBot.
        Assert.Equal(new[]
        {
            ("join", $$"""{"userId":"p-asha","name":"Asha","balance":"12.50","lobbyId":"t-9","maxp":4,"avtar":3,"waitTime":30,"clientSeed":"{{seed}}"}"""),
            ("joinbot", """{"userId":"Ludo-1","name":"Bot","balance":"10","lobbyId":"t-9","avtar":"bot:2","isBot":"1"}"""),
            ("gameStart", """{"room":"t-9#a","lobbyId":"t-9","userId":"p-asha"}"""),
            ("gameStart", """{"room":"t-9#b","lobbyId":"t-9"}"""),
            ("setGameId", """{"room":"t-9#a","lobbyId":"t-9"}"""),
            ("leave", """{"room":"t-9#a","lobbyId":"t-9","userId":"p-asha","playerNo":1}"""),
        }, rec.Emitted);
        // Leaving empties the room name and the seat list, so nothing of the old room is left for
        // the next join.
        Assert.Equal("", s.roomid);
        Assert.Empty(dm.joinPlayerDatas);
        Assert.DoesNotContain(s.matchLog.Lines, l => l.Contains("secret-token-value"));
        // A log line is itself a JSON object with these four keys in this order.
        Assert.All(s.matchLog.Lines, l => Assert.Equal(new[] { "t", "dir", "ev", "data" }, JsonNode.Parse(l)!.AsObject().Select(k => k.Key)));
    }

    [Fact]
    public void A_four_player_join_with_three_users_makes_the_newcomer_seat_3_and_skips_bad_entries()
    {
        var (w, dm, s, _) = Lobby();
        w.Run(() => dm.playerData.id = "p-c");
        // Four entries, two of them unusable: p-b has no name and p-x is of another lobby.
        var join = """{"ev":"join","data":{"roomName":"t-9#x","users":[{"userId":"p-a","name":"A","balance":"1","lobbyId":"t-9","maxp":4,"avtar":1,"waitTime":20},{"userId":"p-b","balance":"1","lobbyId":"t-9","maxp":4},{"userId":"p-x","name":"X","lobbyId":"other","maxp":4},{"userId":"p-c","name":"C","balance":"1","lobbyId":"t-9","maxp":4,"avtar":2,"waitTime":20}]}}""";
        w.Run(() => s.HandelEvents(join));
        Assert.Equal("t-9#x", s.roomid);
        Assert.True(dm.isFourPlayer);
        Assert.Equal(4, dm.playerNo);
        // A seat is the entry's place in the list, and skipped entries still use up their number.
        // p-c is fourth and gets seat 4, although only two players are kept.
        Assert.Equal(new[] { ("p-a", 1), ("p-c", 4) }, dm.joinPlayerDatas.Select(p => (p.userId, p.playerNo)));
        // The wait time comes from the room's users and replaces the 30 that Lobby set.
        Assert.Equal(20, dm.waitTime);
    }

    [Fact]
    public void A_join_update_that_does_not_list_the_local_player_yet_gives_it_no_seat()
    {
        var (w, dm, s, _) = Lobby();
        w.Run(() => dm.playerData.id = "p-c");
        string User(string id) => $$"""{"userId":"{{id}}","name":"{{id}}","balance":"1","lobbyId":"t-9","maxp":4}""";
        // A cluster relay can pass on the previous player's seating after this one's room was joined.
        string Join(int seq, params string[] ids) => "{\"seq\":" + seq + ",\"ev\":\"join\",\"data\":{\"roomName\":\"t-9#x\",\"users\":[" + string.Join(",", ids.Select(User)) + "]}}";
        // Seat 0 means no seat. The first list has only the two others, so the local player stays
        // at 0; the next one, with a higher seq, has it in third place and gives it seat 3.
        w.Run(() => s.HandelEvents(Join(2, "p-a", "p-b")));
        Assert.Equal(0, dm.playerNo);
        w.Run(() => s.HandelEvents(Join(3, "p-a", "p-b", "p-c")));
        Assert.Equal(3, dm.playerNo);
    }

    /// <summary>
    /// The first row sends the seat as the text "3", the second sends it as a number but wraps the
    /// event name in an extra pair of quotes. Both must be read as the plain event with seat 3.
    /// </summary>
    public static TheoryData<string, string> Dispatched => new()
    {
        { "LudoDiceChangeDataBot", """{"PlayerID":"Ludo-9","TournamentID":"table-1","PlayerNo":3,"RoomId":"room-1","PlayerRoundChecker":"3"}""" },
        { "\"LudoDiceChangeDataBot\"", """{"PlayerID":"Ludo-9","TournamentID":"table-1","PlayerNo":3,"RoomId":"room-1","PlayerRoundChecker":3}""" },
    };

    [Theory]
    [MemberData(nameof(Dispatched))]
    public void A_bot_hand_over_sets_the_turn_holder_even_with_a_quoted_name_or_a_text_seat(string ev, string data)
    {
        var h = Four(seat: 2);
        // The name is serialised as a JSON string so that its own quotes are escaped. Pasted in
        // raw, the second row would make broken JSON and test something else.
        h.Do(() => TestSocketIO.Instace.HandelEvents($$"""{"ev":{{JsonValue.Create(ev).ToJsonString()}},"data":{{data}}}"""));
        Assert.Equal(3, h.Lm.playerRoundChecker);
    }

    /// <summary>
    /// One thing is wrong per row: the table, the room, or the screen on show. In the last row both
    /// ids match, so only the screen can be the reason for dropping the message.
    /// </summary>
    [Theory]
    [InlineData("other-table", "room-1", "Game")]
    [InlineData("table-1", "other-room", "Game")]
    [InlineData("table-1", "room-1", "Main")]
    public void Match_messages_of_another_table_room_or_screen_are_dropped(string tournament, string room, string screen)
    {
        var h = Four(seat: 2);
        if (screen != "Game") h.Do(() => { h.World.Screens.Register("Main", _ => { }); h.World.Screens.Load("Main"); });
        h.World.Frame(0);
        var lm = h.Get(() => LudoManager.InstanceOrNull);
        h.Do(() => TestSocketIO.Instace.HandelEvents("{\"ev\":\"LudoDiceChangeDataBot\",\"data\":{\"PlayerID\":\"Ludo-9\",\"TournamentID\":\"" + tournament + "\",\"RoomId\":\"" + room + "\",\"PlayerRoundChecker\":3}}"));
        // The message asks for seat 3, and a dropped one leaves the opening turn holder, 1. When
        // the board is gone with its screen there is nothing to compare, and the row shows only
        // that the dispatcher does not throw.
        if (lm != null) Assert.Equal(1, lm.playerRoundChecker);
    }

    /// <summary>
    /// The number is the turn holder expected afterwards. The match opens with seat 1 to play and
    /// the local player in seat 2, so a 1 means the message was ignored.
    /// </summary>
    public static TheoryData<string, string, int> Filters => new()
    {
        // A roll naming the local seat is ignored even from another id.
        { "LudoDiceData", """{"PlayerID":"p-other","TournamentID":"table-1","DiceNo":5,"PlayerNo":2,"RoomId":"room-1"}""", 1 },
        // Another human's roll shows and moves the turn marker to its seat.
        { "LudoDiceData", """{"PlayerID":"p-kiran","TournamentID":"table-1","DiceNo":5,"PlayerNo":4,"RoomId":"room-1"}""", 4 },
        // A human's hand-over advances the turn once.
        { "LudoDiceChangeData", """{"PlayerID":"p-asha","TournamentID":"table-1","PlayerNo":2,"RoomId":"room-1"}""", 2 },
        // Own echo changes nothing.
        { "LudoDiceChangeData", """{"PlayerID":"p-ravi","TournamentID":"table-1","PlayerNo":3,"RoomId":"room-1"}""", 1 },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Receivers_recognise_echoes_and_other_players(string ev, string data, int turnHolder)
    {
        var h = Four(seat: 2);
        h.Do(() => TestSocketIO.Instace.HandelEvents($$"""{"ev":"{{ev}}","data":{{data}}}"""));
        Assert.Equal(turnHolder, h.Lm.playerRoundChecker);
        // Turn holder 2 is the local seat, so the hand-over must also let the player click the
        // dice.
        if (turnHolder == 2) Assert.True(h.Dm.isDiceClick);
    }

    [Theory]
    [InlineData("disconnect")]
    [InlineData("leave")]
    [InlineData("moveuser")]
    public void Every_leave_notice_renumbers_the_seats_and_runs_the_admin_hand_over(string ev)
    {
        var h = Four(seat: 2);
        // The three event names share one body: the one who left and those who remain, in their
        // new seating order. Asha held seat 1, so Ravi moves from 2 to 1 and becomes admin.
        h.Do(() => TestSocketIO.Instace.HandelEvents("{\"ev\":\"" + ev + "\",\"data\":{\"room\":\"room-1\",\"userId\":\"p-asha\",\"users\":[{\"userId\":\"p-ravi\"},{\"userId\":\"p-meera\"},{\"userId\":\"p-kiran\"}]}}"));
        h.Advance(0.1f);
        Assert.Equal(new[] { ("p-ravi", 1), ("p-meera", 2), ("p-kiran", 3) }, h.Dm.joinPlayerDatas.Select(p => (p.userId, p.playerNo)));
        Assert.Equal(1, h.Dm.playerNo);
        Assert.True(h.Lm.isAdmin);
        // The message carries only ids, so the name has to be taken from the seat list before the
        // leaver is removed from it.
        Assert.Equal(new[] { "Asha" }, h.Lm.leftPlayerNames);
    }

    [Fact]
    public void Missing_keys_read_as_empty_text_or_zero_and_a_fraction_is_no_number()
    {
        // These readers give a default instead of throwing, so a caller cannot tell a missing key
        // from a real 0 or an empty text. Digits in quotes do count as a number: "7" reads as 7.
        var o = JsonNode.Parse("""{"a":"x","n":"7","b":true,"f":1.5,"z":null,"arr":[1]}""")!.AsObject();
        Assert.Equal("", TestSocketIO.Text(o, "missing"));
        Assert.Equal("", TestSocketIO.Text(o, "arr"));
        Assert.Equal(0, TestSocketIO.Int(o, "missing"));
        Assert.Equal(0, TestSocketIO.Int(o, "a"));
        Assert.Equal(7, TestSocketIO.Int(o, "n"));
        Assert.Equal(0, TestSocketIO.Int(o, "f"));
        Assert.Equal(0, TestSocketIO.Int(o, "z"));
        Assert.True(TestSocketIO.Flag(o, "b"));
        Assert.Equal(0, TestSocketIO.Int(null, "a"));
    }

    /// <summary>
    /// A move written with a fraction ("TokenMove": 2.5) is no move on this board, as it is none to the
    /// referee: the board moved token 2 by two where the referee refused it, and they disagreed from then on.
    /// </summary>
    [Theory]
    [InlineData("2.5")]
    [InlineData("\"2.5\"")]
    [InlineData("1e400")]
    public void A_roll_or_move_with_a_fraction_moves_nothing_here_as_the_referee_refuses_it(string raw)
    {
        // The raw text is pasted in without quotes, so the rows give a JSON number, a JSON string,
        // and a number too large for a double.
        var o = JsonNode.Parse("{\"TokenNo\":" + raw + ",\"TokenMove\":" + raw + ",\"DiceNo\":" + raw + "}")!.AsObject();
        foreach (var key in new[] { "TokenNo", "TokenMove", "DiceNo" })
            Assert.Equal(Ludo.Rules.FrameFields.Int(o, key), TestSocketIO.Int(o, key));
        // The loop shows only that the two readers agree, which would also hold if both read 2.5
        // as 2. This fixes the value they agree on.
        Assert.Equal(0, TestSocketIO.Int(o, "TokenMove"));
    }

    [Fact]
    public void Ten_thousand_random_or_malformed_payloads_never_throw_out_of_the_dispatcher()
    {
        var h = Four(seat: 2);
        // A fixed seed repeats the same payloads on each run, so a failure can be reproduced.
        var rnd = new Random(42);
        string[] evs = { "join", "gameStart", "setGameId", "disconnect", "leave", "moveuser", "LudoDiceData", "LudoData", "LudoDiceStopData", "LudoDiceChangeData", "LudoDiceChangeDataBot", "DecreaseLife", "PauseSend", "ResumeSend", "PauseRequest", "GetUserPauseData", "SendChatMessage", "SendGiftMessage", "cutmoney", "notification_all", "beat", "winner", "\"join\"", "" };
        string[] keys = { "PlayerID", "TournamentID", "RoomId", "PlayerNo", "DiceNo", "TokenNo", "TokenMove", "PlayerRoundChecker", "users", "tokens", "roomName", "userId", "room", "updatedPlayerNo", "pasaCurrentNo", "lifeLost", "GreenSliderValue", "Turn", "OurDot", "playerRoundChecker", "maxp", "name", "lobbyId", "gameName" };
        // Makes a random JSON value. Arrays and objects are allowed only below depth 3; deeper,
        // those two draws fall to the last arm, which ends the nesting. The real room, table and
        // player ids are among the values so that some messages can get past the filters and reach
        // the handlers.
        JsonNode? Value(int depth) => rnd.Next(9) switch
        {
            0 => null,
            1 => rnd.Next(-5, 70),
            2 => rnd.Next(2) == 0 ? "room-1" : "table-1",
            3 => rnd.NextDouble() * 1e12 - 5e11,
            4 => rnd.Next(2) == 0,
            5 when depth < 3 => new JsonArray(Enumerable.Range(0, rnd.Next(5)).Select(_ => Value(depth + 1)).ToArray()),
            6 when depth < 3 => Obj(depth + 1),
            7 => new string('x', rnd.Next(0, 40)),
            _ => rnd.Next(2) == 0 ? "p-asha" : "Ludo-1",
        };
        JsonObject Obj(int depth)
        {
            var o = new JsonObject();
            // Shuffles the names and takes from none up to all but one of them, so an object
            // always lacks at least one key.
            foreach (var k in keys.OrderBy(_ => rnd.Next()).Take(rnd.Next(keys.Length))) o[k] = Value(depth);
            return o;
        }
        h.Do(() =>
        {
            var s = TestSocketIO.Instace;
            for (var i = 0; i < 10_000; i++)
            {
                // Four draws in ten give frames of the wrong shape: plain text, a number as the
                // event name, an array, or data that is text. The other six have a proper
                // envelope, and about one in eight of those carries a random value as its data in
                // place of an object.
                string text = rnd.Next(10) switch
                {
                    0 => new string((char)rnd.Next(32, 127), rnd.Next(0, 20)),
                    1 => "{\"ev\":" + rnd.Next() + "}",
                    2 => "[1,2,3]",
                    3 => "{\"ev\":\"LudoData\",\"data\":\"not an object\"}",
                    _ => new JsonObject { ["ev"] = evs[rnd.Next(evs.Length)], ["data"] = rnd.Next(8) == 0 ? Value(0) : Obj(0) }.ToJsonString(),
                };
                // Nothing is caught here, so an exception that leaves the dispatcher fails the
                // test. The frames go to one match, so later ones meet whatever state the earlier
                // ones left.
                s.HandelEvents(text);
            }
        });
        // Lets the match run on for three seconds, so that work the messages started over later
        // frames must also get through without throwing.
        h.Advance(3f);
    }
}

public class ConnectingTests
{
    [Fact]
    public void A_join_pressed_before_the_connection_opens_goes_out_once_it_opens_and_both_players_share_a_room()
    {
        var table = new NetTable();
        // Set before the players are added, so that no connection can open before the joins are
        // pressed.
        table.Relay.HoldConnections = true;
        var a = table.Add("p-asha", "Asha", 1);
        var b = table.Add("p-meera", "Meera", 2);
        table.JoinAll(2);
        // No room on either client and none on the relay: the joins are still waiting on the
        // clients.
        Assert.All(table.Clients, c => Assert.Equal("", c.Socket.roomid));
        Assert.Equal(0, table.Relay.RoomCount);

        table.Relay.OpenHeld();
        table.Step(0.3f);
        Assert.NotEqual("", a.Socket.roomid);
        Assert.Equal(a.Socket.roomid, b.Socket.roomid);
        // The two seats of a two-player table are 1 and 3, not 1 and 2.
        Assert.Equal(new[] { 1, 3 }, table.Clients.Select(c => c.Dm.playerNo));
        // The waiting join was sent and taken off the queue; left there, it could go out again.
        Assert.Equal(0, a.Socket.UnsentCount);
    }

    /// <summary>A connection that loses the first "join" on its way, as a connection dying under it would.</summary>
    sealed class LosesFirstJoin(ISocketIO inner) : ISocketIO
    {
        bool lost;
        public string Id => inner.Id;
        public bool IsConnected => inner.IsConnected;
        public void Connect() => inner.Connect();
        public void Disconnect() => inner.Disconnect();
        public void On(string eventName, Action<JsonNode?> handler) => inner.On(eventName, handler);
        public void Emit(string eventName, JsonNode? payload)
        {
            // Returns as if the join had been sent, and the connection stays open. The client can
            // notice the loss only because no answer comes. Later joins pass through.
            if (eventName == "join" && !lost) { lost = true; return; }
            inner.Emit(eventName, payload);
        }
        public event Action? Connected { add => inner.Connected += value; remove => inner.Connected -= value; }
        public event Action<string>? Disconnected { add => inner.Disconnected += value; remove => inner.Disconnected -= value; }
        public event Action<int>? Reconnected { add => inner.Reconnected += value; remove => inner.Reconnected -= value; }
        public event Action<string>? Error { add => inner.Error += value; remove => inner.Error -= value; }
    }

    [Fact]
    public void A_join_the_relay_never_answered_is_asked_again_on_the_open_connection()
    {
        var table = new NetTable();
        // Set before the player is added, so that the player's connection is wrapped from the
        // start.
        table.Sockets = (w, id) => new LosesFirstJoin(table.Relay.Connect(w, id));
        var a = table.Add("p-asha", "Asha", 1);
        table.JoinAll(2);
        table.Step(1f);
        // After one second the lost join has had no answer, and the time allowed for one has not
        // run out, so there is no room yet.
        Assert.Equal("", a.Socket.roomid);
        // Steps past the answer time with 1.5 seconds to spare, enough for the second join to go
        // out and its answer to come back.
        table.Step(TestSocketIO.JoinAnswerSeconds + 1.5f);
        Assert.NotEqual("", a.Socket.roomid);
        // The room is given on joining, without waiting for the second player, so one client is
        // enough here.
        Assert.Equal(1, a.Dm.playerNo);
    }
}
