/*
 * Drives the chat line, quick message and gift features of several game clients that share one
 * in-memory table, and checks what each player's screen shows. A test builds a seated room, acts
 * through one player's UI inside Do, then steps the table so the message can travel before it
 * reads the screens through Get. Everything on screen depends on the step lengths, so the timing
 * checks add up the steps taken since the send. Seats are judged per viewer, because the same
 * player occupies a different quadrant on each screen.
 */
using System.Text.Json.Nodes;
using Ludo.Game.Tests.Net;
using Ludo.Platform;

namespace Ludo.Game.Tests.Result;

/// <summary>
/// Players' apps in one room of the in-memory relay, through their real socket controllers: what a
/// client sends goes out in the relay envelope and comes back to every member, the sender included.
/// </summary>
public sealed class ChatRoom
{
    public sealed class Player(NetClient c)
    {
        public NetClient C { get; } = c;
        public GameUIManager Ui => C.Get(() => C.World.Get<GameUIManager>()!);
        /// <summary>
        /// Ui already goes through C.Get, so this nests one Get inside another; the chat box and
        /// its component must exist by then, as the null-forgiving marks turn a missing one into an
        /// exception.
        /// </summary>
        public SendTypeMessageManager Typing => C.Get(() => Ui.chatBoxCanvas!.GetComponent<SendTypeMessageManager>()!);
        public GiftSendManager Gifts => C.Get(() => Ui.giftSendManager!);
        public LudoManager Lm => C.Match;
        public string Room => C.Socket.roomid;
        public void Do(Action a) => C.Do(a);
        public T Get<T>(Func<T> f) => C.Get(f);
    }

    public readonly NetTable Table = new() { AutoPlay = false };
    public readonly List<Player> Players = new();

    public static readonly (string Id, string Name)[] Four = { ("p-asha", "Asha"), ("p-ravi", "Ravi"), ("p-meera", "Meera"), ("p-kiran", "Kiran") };

    public ChatRoom(int seats)
    {
        // Two seats pair Asha with Meera, not Ravi, so index 1 is Meera in a two-seat room and
        // Ravi in a four-seat one. Any other count draws on the four names in order, so it cannot
        // exceed four.
        var who = seats == 2 ? new[] { Four[0], Four[2] } : Four;
        for (var i = 0; i < seats; i++) Players.Add(new Player(Table.Add(who[i].Id, who[i].Name, seed: 11 + i)));
        Table.JoinAll(seats);
        Table.Start();
    }

    public void Step(float seconds) => Table.Step(seconds);
}

public class ChatGiftTests
{
    /// <summary>
    /// Pairs each line's node name, which tells own from other messages, with its text, in the
    /// order the lines hang under the chat panel.
    /// </summary>
    static List<(string Template, string Text)> ChatLines(ChatRoom.Player p) => p.Get(() =>
        p.Ui.chatPanelParent!.Children.Select(c => (c.Name, c.GetComponent<TypeMessageBox>()!.messageTxt!.text)).ToList());

    [Fact]
    public void Typing_drops_leading_spaces_and_counts_down_from_fifty()
    {
        var room = new ChatRoom(2);
        var a = room.Players[0];
        var input = a.Get(() => a.Typing.messageInput!);
        // The three leading spaces vanish, leaving "hi" and 50 - 2 = 48 characters. The 60 further
        // characters below would make 62, so the text is cut at 50 and the counter stops at 0.
        a.Do(() => { input.Focus(); input.Insert("   "); input.Insert("hi"); });
        Assert.Equal("hi", input.text);
        Assert.Equal("48 Left", a.Typing.leftWords!.text);
        a.Do(() => input.Insert(new string('x', 60)));
        Assert.Equal(50, input.text.Length);
        Assert.Equal("0 Left", a.Typing.leftWords.text);
    }

    [Fact]
    public void A_typed_line_reaches_both_players_with_the_senders_name()
    {
        var room = new ChatRoom(2);
        var (a, b) = (room.Players[0], room.Players[1]);
        var input = a.Get(() => a.Typing.messageInput!);
        // The line is sent without its outer spaces, and the field is emptied at once, before the
        // table is stepped.
        a.Do(() => { input.Focus(); input.Insert("  good game   "); a.Typing.SendMessageBtn(); });
        Assert.Equal("", input.text);
        room.Step(0.05f);
        // Meera's line skips the input field. The step before it lets Asha's line arrive first,
        // which fixes the order both lists expect.
        b.Do(() => b.Typing.SendMainMessage("Nice move!"));
        room.Step(0.05f);

        Assert.Equal(new[] { ("OwnMessage", "Asha: good game"), ("OtherMessage", "Meera: Nice move!") }, ChatLines(a));
        Assert.Equal(new[] { ("OtherMessage", "Asha: good game"), ("OwnMessage", "Meera: Nice move!") }, ChatLines(b));
    }

    [Fact]
    public void A_line_of_only_spaces_sends_nothing()
    {
        var room = new ChatRoom(2);
        var a = room.Players[0];
        // Setting the text without notification keeps the spaces in the field, where Insert would
        // have dropped them, so it is the send button that has to reject the line.
        a.Do(() => { a.Typing.messageInput!.SetTextWithoutNotify("     "); a.Typing.SendMessageBtn(); });
        room.Step(0.05f);
        Assert.Empty(ChatLines(a));
        Assert.Empty(ChatLines(room.Players[1]));
    }

    /// <summary>
    /// Index i is the bubble of quadrant i + 1 on that player's own screen, so the same message
    /// gives different arrays on different clients.
    /// </summary>
    static bool[] Bubbles(ChatRoom.Player p) => p.Get(() => p.Ui.popTxtMessage.Select(b => b.ActiveSelf).ToArray());

    [Fact]
    public void A_quick_message_shows_for_one_and_a_half_seconds_at_the_addressees_seat_on_every_client()
    {
        var room = new ChatRoom(4);
        var (asha, ravi) = (room.Players[0], room.Players[1]);
        // Asha addresses Ravi through the gift button at his seat (her quadrant 2).
        asha.Do(() =>
        {
            // The expected array has index 3 off again, so showing the new bubble must also hide
            // one left over at another seat.
            asha.Ui.popTxtMessage[3].SetActive(true);   // an older bubble elsewhere
            asha.Ui.GiftButtonClick(GameUIManager.SeatIdText(asha.Ui.playersPlace[1])!);
            asha.Gifts.PopMessageButtonClick(5);
        });
        // The panel closes on the click itself, before anything has come back from the relay.
        Assert.False(asha.Ui.giftScreenObj!.ActiveSelf);
        room.Step(0.05f);

        // Ravi's seat is quadrant 2 for Asha and quadrant 1 for Ravi himself.
        Assert.Equal(new[] { false, true, false, false }, Bubbles(asha));
        Assert.Equal(new[] { true, false, false, false }, Bubbles(ravi));
        Assert.Equal("Sorry!", asha.Get(() => asha.Ui.popTxtMessage[1].GetChild(0).GetComponent<Text>()!.text));
        // At 0.05 + 1.3 = 1.35 seconds after the send the bubble is still up, checked on Meera,
        // who is neither sender nor addressee. Another 0.3 makes 1.65, past the 1.5 second limit
        // even if arrival took the whole first step.
        room.Step(1.3f);
        Assert.True(Bubbles(room.Players[2]).Count(x => x) == 1);
        room.Step(0.3f);
        foreach (var p in room.Players) Assert.All(Bubbles(p), Assert.False);
    }

    static List<Node> Flying(ChatRoom.Player p) => p.Get(() => p.Ui.giftParentObj!.Children.ToList());

    [Fact]
    public void A_gift_flies_from_the_senders_seat_to_the_receivers_and_goes()
    {
        var room = new ChatRoom(4);
        var (asha, meera) = (room.Players[0], room.Players[2]);
        asha.Do(() =>
        {
            asha.Ui.GiftButtonClick(GameUIManager.SeatIdText(asha.Ui.playersPlace[2])!);
            asha.Gifts.GiftBtnClick(6);
        });
        // A very short step catches the gift just after it appears, while it has covered less than
        // a quarter of the way.
        room.Step(0.02f);

        var gift = Assert.Single(Flying(meera));
        Assert.Equal("gift:5", gift.GetComponent<Image>()!.Sprite);   // the catalogue entry numbered 6
        // On Meera's screen Asha sits in quadrant 3 (top right) and Meera in quadrant 1.
        var from = meera.Get(() => meera.Ui.playersPlace[2].WorldPosition);
        var to = meera.Get(() => meera.Ui.playersPlace[0].WorldPosition);
        Assert.True((gift.WorldPosition - from).Length < 0.25f * (to - from).Length, $"{gift.WorldPosition} from {from} to {to}");
        // By 0.47 seconds in total the gift has landed within one unit of the receiver; it is
        // still there at full size at 1.27, and destroyed by 1.97.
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
        var room = new ChatRoom(4);
        var asha = room.Players[0];
        // The label has to be fetched while Kiran is still seated; it is what the gift button is
        // given after he has gone.
        var kiranId = asha.Get(() => GameUIManager.SeatIdText(asha.Ui.playersPlace[3])!);
        Assert.Equal("p-kiran", kiranId.text);
        room.Players[3].Do(() => room.Players[3].C.Socket.LeaveRoom());
        room.Step(0.3f);
        // Confirms that Asha's client has already dropped Kiran, so the gift below really is
        // addressed to someone absent.
        Assert.Equal(3, asha.C.Dm.joinPlayerDatas.Count);
        asha.Do(() =>
        {
            asha.Ui.GiftButtonClick(kiranId);
            asha.Gifts.GiftBtnClick(2);
        });
        room.Step(0.05f);
        foreach (var p in room.Players.Take(3)) Assert.Empty(Flying(p));
    }

    [Fact]
    public void A_quick_message_to_a_player_who_left_shows_no_bubble()
    {
        var room = new ChatRoom(4);
        var asha = room.Players[0];
        var kiranId = asha.Get(() => GameUIManager.SeatIdText(asha.Ui.playersPlace[3])!);
        room.Players[3].Do(() => room.Players[3].C.Socket.LeaveRoom());
        room.Step(0.3f);
        asha.Do(() =>
        {
            // Uses the label saved before the departure, so the panel opens for an id that no
            // longer matches a seated player.
            asha.Ui.GiftButtonClick(kiranId);
            asha.Gifts.PopMessageButtonClick(5);
        });
        room.Step(0.05f);
        foreach (var p in room.Players.Take(3)) Assert.All(Bubbles(p), Assert.False);
    }

    [Fact]
    public void The_gift_message_carries_the_last_quick_message_and_the_panel_addresses_one_player()
    {
        var room = new ChatRoom(2);
        var a = room.Players[0];
        a.Do(() =>
        {
            // In a two-seat room the opponent's id is in player3Id. The panel is opened afresh
            // before each send, as choosing a quick message closes it.
            a.Ui.GiftButtonClick(a.Lm.player3Id!);
            a.Gifts.PopMessageButtonClick(2);
            a.Ui.GiftButtonClick(a.Lm.player3Id!);
            a.Gifts.GiftBtnClick(3);
        });
        // The payload is read from the client's own log, so no step is needed. The marker is 14
        // characters long, and the JSON starts right after it.
        var sent = a.C.Log.Lines.Where(l => l.Contains("SendData===:::")).Select(l => JsonNode.Parse(l[(l.IndexOf("SendData===:::") + 14)..])!).ToList();
        Assert.Equal(2, sent.Count);
        // The comparison is on the raw string, so field order counts too. Message still holds the
        // text of quick message 2, although this send is gift 3.
        Assert.Equal(
            "{\"SendPlayerID\":\"p-asha\",\"ReceivePlayerID\":\"p-meera\",\"RoomId\":\"" + a.Room + "\",\"GiftNo\":3,\"gameName\":\"Ludo\",\"Type\":1,\"Message\":\"Hury up!\"}",
            sent[1]["data"]!.ToJsonString());
        Assert.Equal("SendGiftMessage", (string)sent[1]["ev"]!);
    }
}
