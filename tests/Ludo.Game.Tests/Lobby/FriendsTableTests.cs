/*
 * Drives the private-table pages through their buttons and checks the room page, the shared
 * DataManager and the code held by TestSocketIO. Friends opens the page as a given player, and
 * Press and Joins then act as the player's finger and the room server. The player is host or guest
 * according to whether the profile id equals the hostId in the backend's answer. Create and join
 * replies are set per test in Routes, and room events are handed straight to TestSocketIO as JSON
 * text.
 */
using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game.Tests.Lobby;

/// <summary>"Play with friends" as the host and a guest go through it, against a fake backend.</summary>
public class FriendsTableTests
{
    const string WrongCode = "No table has this code. Check it with your friend and try again";

    /// <summary>
    /// Builds the reply used for both creating and joining a table. The host is p1 unless told
    /// otherwise, so a world opened with the default id is the host's and one opened as p2 is a
    /// guest's.
    /// </summary>
    static string Answer(string code, string table, string host = "p1") => new JsonObject
    {
        ["success"] = true,
        ["data"] = new JsonObject { ["code"] = code, ["tournamentId"] = table, ["players"] = 2, ["hostId"] = host, ["hostName"] = "Asha" },
    }.ToJsonString();

    /// <summary>
    /// Routes are read when a request arrives, so the tables and the profile are put in before the
    /// menu loads; otherwise it would get the default reply with empty data. The Game screen is
    /// only a bare node, enough for a match to have somewhere to go.
    /// </summary>
    static LobbyWorld Friends(string id = "p1")
    {
        var p = new LobbyWorld();
        p.World.Screens.Register("Game", w => w.Canvas.AddChild("GameRoot"));
        p.ServeTables(LobbyWorld.Table("free2", 1, 2, 0), LobbyWorld.Table("paid2", 1, 2, 10), LobbyWorld.Table("paid4", 1, 4, 10),
            LobbyWorld.Table("boost2", 2, 2, 50, bot: false));
        p.Routes[MainMenuManager.ProfilePath] = _ => LobbyWorld.Ok(LobbyWorld.Profile(id: id));
        p.Load(LobbyScreens.Main);
        p.World.Run(() => p.World.Canvas.Find("Main/Home/Friends")!.GetComponent<Button>()!.Click());
        p.Step(0.1f);
        return p;
    }

    /// <summary>
    /// Asserts that the button is enabled and visible before clicking, so a test cannot pass by
    /// pressing something the player could not. The 0.1 s afterwards lets the work begun by the
    /// click go on.
    /// </summary>
    static void Press(LobbyWorld p, string path)
    {
        var b = p.World.Canvas.Find(path)!.GetComponent<Button>()!;
        Assert.True(b.Interactable && b.Node.ActiveInHierarchy, path + " cannot be pressed");
        p.World.Run(() => b.Click());
        p.Step(0.1f);
    }

    /// <summary>
    /// Sends the whole list of people in the room, not just the newcomer, so ids must name those
    /// already seated too. The lobby id and the size of two are fixed, which ties this helper to
    /// the paid2 table.
    /// </summary>
    static void Joins(LobbyWorld p, params string[] ids)
    {
        var users = new JsonArray(ids.Select(id => (JsonNode)new JsonObject { ["userId"] = id, ["name"] = "N" + id, ["lobbyId"] = "paid2", ["balance"] = "100", ["maxp"] = 2 }).ToArray());
        p.World.Run(() => p.World.Get<TestSocketIO>()!.setroomid(new JsonObject { ["data"] = new JsonObject { ["roomName"] = "paid2#r1", ["users"] = users } }.ToJsonString()));
        p.Step(0.05f);
    }

    /// <summary>
    /// The fee is a position among the tables that match the size and mode, not an amount. For two
    /// seats in mode 1 the fees are 0 and 10, so 0 picks free2 and 1 picks paid2; for four seats
    /// the only fee, 10, is at position 0.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 0, "free2")]
    [InlineData(2, 1, 1, "paid2")]
    [InlineData(4, 1, 0, "paid4")]
    [InlineData(2, 2, 0, "boost2")]
    public void The_host_makes_the_table_of_the_chosen_size_mode_and_fee(int seats, int mode, int fee, string table)
    {
        var p = Friends();
        // Echoes the table id that the menu posted, so the assertions below depend on the player's
        // choice and not on a fixed answer. Single throws if the field is absent or sent twice.
        p.Routes[MainMenuManager.FriendsCreatePath] = r => LobbyWorld.Ok(Answer("HT4K9W", r.Fields.Single(f => f.Key == "tournamentId").Value));
        // The first choice (two players, Classic, the lowest fee) can be made as the page opens.
        Assert.True(p.Menu.friendsCreateButton.Interactable);
        Press(p, "Main/PlayFriends/Make/Seats" + seats);
        Press(p, "Main/PlayFriends/Make/Mode" + mode);
        Press(p, "Main/PlayFriends/Make/Fee" + fee);
        Press(p, "Main/PlayFriends/Make/Create");

        Assert.Equal(table, p.Data.tournamentID);
        Assert.True(p.Menu.friendsRoomPage.ActiveSelf);
        Assert.Equal("HT4K9W", p.Menu.roomCodeTxt.text);
        Assert.Equal("HT4K9W", p.World.Get<TestSocketIO>()!.friendsCode);
    }

    /// <summary>
    /// The code sits on TestSocketIO and not on the menu, so a new menu alone does not show that it
    /// is gone. The test reads it again after the public join.
    /// </summary>
    [Fact]
    public void A_public_table_joined_after_a_private_one_is_asked_for_without_its_code()
    {
        var p = Friends();
        p.Routes[MainMenuManager.FriendsCreatePath] = _ => LobbyWorld.Ok(Answer("HT4K9W", "paid2"));
        Press(p, "Main/PlayFriends/Make/Create");
        Assert.Equal("HT4K9W", p.World.Get<TestSocketIO>()!.friendsCode);
        // Back on the menu after the match (the menu is made anew), the player picks a public table.
        p.Load(LobbyScreens.Main);
        p.World.Run(() => p.Menu.Home_CenterButton_Click(1));
        p.Step(0.1f);
        // The first box is free2, whose entry of 0 passes the money check whatever the profile
        // holds.
        p.World.Run(() => p.Boxes()[0].joinBtn.Click());
        Assert.Equal("", p.World.Get<TestSocketIO>()!.friendsCode);
    }

    [Fact]
    public void The_host_starts_only_a_full_room_and_a_friend_who_leaves_first_frees_the_seat()
    {
        var p = Friends();
        p.Routes[MainMenuManager.FriendsCreatePath] = _ => LobbyWorld.Ok(Answer("HT4K9W", "paid2"));
        Press(p, "Main/PlayFriends/Make/Fee1");
        Press(p, "Main/PlayFriends/Make/Create");
        Joins(p, "p1");
        var start = p.Menu.roomStartButton;
        Assert.False(start.Interactable);
        Joins(p, "p1", "p2");
        Assert.True(start.Interactable);

        // The leave event carries the users who remain, here p1 alone, beside the id of the one
        // who left.
        p.World.Run(() => p.World.Get<TestSocketIO>()!.ResetRole("{\"ev\":\"leave\",\"data\":{\"room\":\"paid2#r1\",\"userId\":\"p2\",\"users\":[{\"userId\":\"p1\",\"name\":\"Np1\",\"lobbyId\":\"paid2\",\"balance\":\"100\",\"maxp\":2}]}}"));
        p.Step(0.05f);
        Assert.Single(p.Data.joinPlayerDatas);
        Assert.False(start.Interactable);

        // p3 fills the place p2 gave up. Press would fail here if Start had not been enabled again
        // by the second player.
        Joins(p, "p1", "p3");
        Press(p, "Main/PrivateRoom/Start");
        Assert.NotNull(p.World.Get<TournamentLoadPanel>());
        // In a two-seat room the first player in the list gets number 1 and the second gets 3,
        // which is why the guest's test ends with 3.
        Assert.Equal(1, p.Data.playerNo);
        Assert.Equal(["p1", "p3"], p.Data.joinPlayerDatas.Select(j => j.userId));
    }

    /// <summary>
    /// Refusals come in two shapes: a 429 protocol error with a JSON body, and a successful reply
    /// whose body says success is false. In both the player must see the body's error text, not the
    /// HTTP status line.
    /// </summary>
    [Fact]
    public void A_refused_code_is_shown_in_the_servers_words_and_a_good_one_waits_for_the_host()
    {
        var p = Friends(id: "p2");
        const string Limited = "Too many table codes just now; please try again in 6 seconds";
        p.Routes[MainMenuManager.FriendsJoinPath] = r => r.Fields.Single(f => f.Key == "code").Value switch
        {
            "HT4K9W" => LobbyWorld.Ok(Answer("HT4K9W", "paid2")),
            "AAAAAA" => new HttpResult { Outcome = HttpOutcome.ProtocolError, StatusCode = 429, Error = "HTTP/1.1 429 Too Many Requests", Text = "{\"success\":false,\"error\":\"" + Limited + "\"}" },
            _ => LobbyWorld.Ok("{\"success\":false,\"error\":\"" + WrongCode + "\"}"),
        };
        foreach (var (typed, shown) in new[] { ("QX7KP2", WrongCode), ("AAAAAA", Limited) })
        {
            p.World.Run(() => p.Menu.friendsCodeField.text = typed);
            Press(p, "Main/PlayFriends/Enter/Join");
            Assert.Equal(shown, p.Menu.friendsErrorTxt.text);
            Assert.False(p.Menu.friendsRoomPage.ActiveSelf);
        }

        p.World.Run(() => p.Menu.friendsCodeField.text = "HT4K9W");
        Press(p, "Main/PlayFriends/Enter/Join");
        Assert.True(p.Menu.friendsRoomPage.ActiveSelf);
        Joins(p, "p1", "p2");
        // The room is full, yet the guest is offered no Start button and no pre-match panel has
        // opened: a full room alone must not begin the match.
        Assert.False(p.Menu.roomStartButton.Node.ActiveInHierarchy);
        Assert.Equal("Waiting for Asha to start", p.Menu.roomStatusTxt.text);
        Assert.Null(p.World.Get<TournamentLoadPanel>());

        // The host's start reaches the guest through the relay: the pre-match panel (and its fee) follows.
        p.World.Run(() => p.World.Get<TestSocketIO>()!.StartGame("{\"ev\":\"gameStart\",\"data\":{\"room\":\"paid2#r1\",\"lobbyId\":\"paid2\"}}"));
        p.Step(0.1f);
        Assert.NotNull(p.World.Get<TournamentLoadPanel>());
        Assert.Equal(3, p.Data.playerNo);
    }
}
