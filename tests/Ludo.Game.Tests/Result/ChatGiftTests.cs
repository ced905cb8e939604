using System.Text.Json.Nodes;
using Ludo.Game.Tests.Core;
using Ludo.Platform;

namespace Ludo.Game.Tests.Result;

/// <summary>
/// Two players' worlds in one room of the in-memory relay. Each client's room sends go out through its
/// own socket and everything the room relays comes back to every member, the sender included, where
/// chat and gifts are handed to the match screen as the socket controller's receivers do.
/// </summary>
public sealed class ChatRoom
{
    public sealed class Player
    {
        public required ResultWorld R { get; init; }
        public required ISocketIO Socket { get; init; }
        public int SentLines;
        public string Room = "";
        public GameUIManager Ui => R.Ui;
        public SendTypeMessageManager Typing => R.Get(() => R.Ui.chatBoxCanvas!.GetComponent<SendTypeMessageManager>()!);
        public GiftSendManager Gifts => R.Get(() => R.Ui.giftSendManager!);
    }

    public readonly List<Player> Players = new();

    public ChatRoom(IReadOnlyList<MatchStage.Seat> seats)
    {
        var relay = new InMemoryRelay();
        var four = seats.Count > 2;
        for (var i = 0; i < seats.Count; i++)
        {
            var localSeat = four ? i + 1 : (i == 0 ? 1 : 3);
            var r = new ResultWorld(seats, localSeat, entry: 10, prize: 18);
            var socket = relay.Connect(r.World, seats[i].UserId);
            var p = new Player { R = r, Socket = socket };
            socket.On("res", msg => Receive(p, msg));
            socket.Connect();
            socket.Emit("join", new JsonObject { ["userId"] = seats[i].UserId, ["name"] = seats[i].UserName, ["lobbyId"] = "table-1", ["maxp"] = seats.Count });
            Players.Add(p);
        }
        Step(0.05f);
    }

    static void Receive(Player p, JsonNode? msg)
    {
        var ev = (string?)msg?["ev"];
        var data = msg?["data"] as JsonObject;
        if (ev == "join")
        {
            p.Room = (string)data!["roomName"]!;
            TestSocketIO.Instace.roomid = p.Room;
            return;
        }
        if (data == null || (string?)data["RoomId"] != p.Room || (string?)data["gameName"] != "Ludo") return;
        var ui = GameUIManager.Instance;
        if (ev == "SendChatMessage") ui.GetChat((string)data["PlayerID"]!, (string)data["Message"]!);
        else if (ev == "SendGiftMessage")
            ui.GetGift((string)data["SendPlayerID"]!, (string)data["ReceivePlayerID"]!, (int)data["GiftNo"]!, (int)data["Type"]!, (string)data["Message"]!);
    }

    /// <summary>Sends what each client has put out since the last step, then advances every world.</summary>
    public void Step(float seconds)
    {
        foreach (var p in Players)
        {
            var lines = p.R.Log.Lines;
            for (; p.SentLines < lines.Count; p.SentLines++)
            {
                var i = lines[p.SentLines].IndexOf("SendData===:::", StringComparison.Ordinal);
                if (i >= 0) p.Socket.Emit("sendToRoom", JsonNode.Parse(lines[p.SentLines][(i + "SendData===:::".Length)..]));
            }
        }
        var left = seconds;
        do
        {
            var dt = Math.Min(left, ResultWorld.FrameDt);
            foreach (var p in Players) p.R.World.Frame(dt);
            left -= dt;
        } while (left > 1e-6f);
    }
}

public class ChatGiftTests
{
    static List<(string Template, string Text)> ChatLines(ChatRoom.Player p) => p.R.Get(() =>
        p.Ui.chatPanelParent!.Children.Select(c => (c.Name, c.GetComponent<TypeMessageBox>()!.messageTxt!.text)).ToList());

    [Fact]
    public void Typing_drops_leading_spaces_and_counts_down_from_fifty()
    {
        var room = new ChatRoom(MatchStage.TwoSeats);
        var a = room.Players[0];
        var input = a.R.Get(() => a.Typing.messageInput!);
        a.R.Do(() => { input.Focus(); input.Insert("   "); input.Insert("hi"); });
        Assert.Equal("hi", input.text);
        Assert.Equal("48 Left", a.Typing.leftWords!.text);
        a.R.Do(() => input.Insert(new string('x', 60)));
        Assert.Equal(50, input.text.Length);
        Assert.Equal("0 Left", a.Typing.leftWords.text);
    }

    [Fact]
    public void A_typed_line_reaches_both_players_with_the_senders_name()
    {
        var room = new ChatRoom(MatchStage.TwoSeats);
        var (a, b) = (room.Players[0], room.Players[1]);
        var input = a.R.Get(() => a.Typing.messageInput!);
        a.R.Do(() => { input.Focus(); input.Insert("  good game   "); a.Typing.SendMessageBtn(); });
        Assert.Equal("", input.text);
        room.Step(0.05f);
        b.R.Do(() => b.Typing.SendMainMessage("Nice move!"));
        room.Step(0.05f);

        Assert.Equal(new[] { ("OwnMessage", "Asha: good game"), ("OtherMessage", "Meera: Nice move!") }, ChatLines(a));
        Assert.Equal(new[] { ("OtherMessage", "Asha: good game"), ("OwnMessage", "Meera: Nice move!") }, ChatLines(b));
    }

    [Fact]
    public void A_line_of_only_spaces_sends_nothing()
    {
        var room = new ChatRoom(MatchStage.TwoSeats);
        var a = room.Players[0];
        a.R.Do(() => { a.Typing.messageInput!.SetTextWithoutNotify("     "); a.Typing.SendMessageBtn(); });
        room.Step(0.05f);
        Assert.Empty(ChatLines(a));
        Assert.Empty(ChatLines(room.Players[1]));
    }

    static bool[] Bubbles(ChatRoom.Player p) => p.R.Get(() => p.Ui.popTxtMessage.Select(b => b.ActiveSelf).ToArray());

    [Fact]
    public void A_quick_message_shows_for_one_and_a_half_seconds_at_the_addressees_seat_on_every_client()
    {
        var room = new ChatRoom(MatchStage.FourSeats);
        var (asha, ravi) = (room.Players[0], room.Players[1]);
        // Asha addresses Ravi through the gift button at his seat (her quadrant 2).
        asha.R.Do(() =>
        {
            asha.Ui.popTxtMessage[3].SetActive(true);   // an older bubble elsewhere
            asha.Ui.GiftButtonClick(GameUIManager.SeatIdText(asha.Ui.playersPlace[1])!);
            asha.Gifts.PopMessageButtonClick(5);
        });
        Assert.False(asha.Ui.giftScreenObj!.ActiveSelf);
        room.Step(0.05f);

        // Ravi's seat is quadrant 2 for Asha and quadrant 1 for Ravi himself.
        Assert.Equal(new[] { false, true, false, false }, Bubbles(asha));
        Assert.Equal(new[] { true, false, false, false }, Bubbles(ravi));
        Assert.Equal("Sorry!", asha.R.Get(() => asha.Ui.popTxtMessage[1].GetChild(0).GetComponent<Text>()!.text));
        room.Step(1.3f);
        Assert.True(Bubbles(room.Players[2]).Count(x => x) == 1);
        room.Step(0.3f);
        foreach (var p in room.Players) Assert.All(Bubbles(p), Assert.False);
    }

    static List<Node> Flying(ChatRoom.Player p) => p.R.Get(() => p.Ui.giftParentObj!.Children.ToList());

    [Fact]
    public void A_gift_flies_from_the_senders_seat_to_the_receivers_and_goes()
    {
        var room = new ChatRoom(MatchStage.FourSeats);
        var (asha, meera) = (room.Players[0], room.Players[2]);
        asha.R.Do(() =>
        {
            asha.Ui.GiftButtonClick(GameUIManager.SeatIdText(asha.Ui.playersPlace[2])!);
            asha.Gifts.GiftBtnClick(6);
        });
        room.Step(0.02f);

        var gift = Assert.Single(Flying(meera));
        Assert.Equal("gift:5", gift.GetComponent<Image>()!.Sprite);   // the catalogue entry numbered 6
        // On Meera's screen Asha sits in quadrant 3 (top right) and Meera in quadrant 1.
        var from = meera.R.Get(() => meera.Ui.playersPlace[2].WorldPosition);
        var to = meera.R.Get(() => meera.Ui.playersPlace[0].WorldPosition);
        Assert.True((gift.WorldPosition - from).Length < 0.15f * (to - from).Length, $"{gift.WorldPosition} from {from} to {to}");
        room.Step(0.45f);
        Assert.True((gift.WorldPosition - to).Length < 1);
        room.Step(0.8f);
        Assert.Equal(1f, gift.LocalScale.X, 2);   // held at the receiver for a second
        Assert.True((gift.WorldPosition - to).Length < 1);
        room.Step(0.7f);
        Assert.True(gift.IsDestroyed);
        foreach (var p in room.Players) Assert.Empty(Flying(p));
    }

    [Fact]
    public void A_gift_to_a_player_who_left_shows_nothing()
    {
        var room = new ChatRoom(MatchStage.FourSeats);
        foreach (var p in room.Players) p.R.Departs("p-kiran");
        var asha = room.Players[0];
        asha.R.Do(() =>
        {
            asha.Ui.GiftButtonClick(GameUIManager.SeatIdText(asha.Ui.playersPlace[3])!);
            asha.Gifts.GiftBtnClick(2);
        });
        room.Step(0.05f);
        foreach (var p in room.Players) Assert.Empty(Flying(p));
    }

    [Fact]
    public void The_gift_message_carries_the_last_quick_message_and_the_panel_addresses_one_player()
    {
        var room = new ChatRoom(MatchStage.TwoSeats);
        var a = room.Players[0];
        a.R.Do(() =>
        {
            a.Ui.GiftButtonClick(a.R.Lm.player3Id!);
            a.Gifts.PopMessageButtonClick(2);
            a.Ui.GiftButtonClick(a.R.Lm.player3Id!);
            a.Gifts.GiftBtnClick(3);
        });
        var sent = a.R.Log.Lines.Where(l => l.Contains("SendData===:::")).Select(l => JsonNode.Parse(l[(l.IndexOf("SendData===:::") + 14)..])!).ToList();
        Assert.Equal(2, sent.Count);
        Assert.Equal(
            "{\"SendPlayerID\":\"p-asha\",\"ReceivePlayerID\":\"p-meera\",\"RoomId\":\"" + a.Room + "\",\"GiftNo\":3,\"gameName\":\"Ludo\",\"Type\":1,\"Message\":\"Hury up!\"}",
            sent[1]["data"]!.ToJsonString());
        Assert.Equal("SendGiftMessage", (string)sent[1]["ev"]!);
    }
}
