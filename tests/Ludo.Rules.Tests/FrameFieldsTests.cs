/*
 * Checks how the JSON fields of a client's frame become values, and then whole messages. The first
 * class feeds raw JSON through the FrameFields readers, then sends an unreadable step count
 * through a Room to show the referee refusing it. The second gives MatchMessage.Read an event name
 * with its data and compares the message that comes out. A field that cannot be read becomes 0, an
 * empty string or false rather than an exception, so later checks must refuse those defaults.
 */
using System.Text.Json.Nodes;

namespace Ludo.Rules.Tests;

public class FrameFieldsTests
{
    /// <summary>
    /// Int takes a whole number, quoted or not, so 3.0 gives 3; a fraction, a leading space or
    /// 1e10, which is beyond int range, gives 0. Text keeps the number as written.
    /// </summary>
    [Theory]
    // the raw JSON value of "v" -> Int, Text, Flag
    [InlineData("3", 3, "3", false)]
    [InlineData("3.0", 3, "3.0", false)]
    [InlineData("\"3\"", 3, "3", false)]
    [InlineData("-2", -2, "-2", false)]
    [InlineData("2.5", 0, "2.5", false)]
    [InlineData("\"2.5\"", 0, "2.5", false)]
    [InlineData("\" 3\"", 0, " 3", false)]
    [InlineData("1e10", 0, "1e10", false)]
    [InlineData("true", 0, "true", true)]
    [InlineData("\"true\"", 0, "true", true)]
    [InlineData("\"1\"", 1, "1", true)]
    [InlineData("null", 0, "", false)]
    [InlineData("[3]", 0, "", false)]
    [InlineData("{\"a\":3}", 0, "", false)]
    public void A_field_reads_one_way(string raw, int number, string text, bool flag)
    {
        // Raw is spliced in unquoted, so each case keeps its own JSON kind.
        var o = JsonNode.Parse("{\"v\":" + raw + "}")!.AsObject();
        Assert.Equal(number, FrameFields.Int(o, "v"));
        Assert.Equal(text, FrameFields.Text(o, "v"));
        Assert.Equal(flag, FrameFields.Flag(o, "v"));
        Assert.Equal(0, FrameFields.Int(o, "missing"));
        Assert.Equal("", FrameFields.Text(null, "v"));
    }

    [Theory]
    [InlineData("2.5")]
    [InlineData("\"2.5\"")]
    [InlineData("\"two\"")]
    public void The_referee_refuses_a_move_whose_steps_are_not_a_whole_number(string raw)
    {
        // Timer tokens start on the track, so the first roll already has a legal move without a
        // six.
        var room = new Room(2, Modes.Timer, new Script(2), new Seat(1, "alice", false), new Seat(3, "bob", false));
        Assert.True(room.Roll("alice", "alice", 1).Accepted);
        // The token comes from a legal move, leaving the steps as the only thing wrong.
        var move = JsonNode.Parse("{\"PlayerID\":\"alice\",\"PlayerNo\":1,\"TokenNo\":" + room.Model.LegalMoves()[0].Token + ",\"TokenMove\":" + raw + "}")!.AsObject();
        Assert.False(room.Send("alice", "LudoData", move).Accepted);
        // The refusal leaves the roll pending, so the legal move below still goes through.
        Assert.Equal(Phase.Move, room.Model.Phase);
        var legal = room.Model.LegalMoves()[0];
        Assert.True(room.Move("alice", "alice", 1, legal.Token, legal.Steps).Accepted);
    }
}

public class MatchMessageTests
{
    /// <summary>
    /// Comparing the printed message pins every property's name, order and value: an absent
    /// SeatEpoch prints 0, and the event name alone sets ForBot and Resume.
    /// </summary>
    [Theory]
    [InlineData("LudoDiceData", """{"PlayerID":"a","PlayerNo":3,"DiceNo":"5","SeatEpoch":1}""", "RollMessage { PlayerId = a, PlayerNo = 3, SeatEpoch = 1, DiceNo = 5, SixReplaced = False }")]
    [InlineData("LudoData", """{"PlayerID":"a","PlayerNo":1,"TokenNo":2,"TokenMove":2.5}""", "MoveMessage { PlayerId = a, PlayerNo = 1, SeatEpoch = 0, TokenNo = 2, TokenMove = 0 }")]
    [InlineData("LudoDiceChangeDataBot", """{"PlayerID":"b2Ludo","PlayerNo":2,"PlayerRoundChecker":"2"}""", "HandOverMessage { PlayerId = b2Ludo, PlayerNo = 2, SeatEpoch = 0, ForBot = True, PlayerRoundChecker = 2 }")]
    [InlineData("LudoDiceChangeData", """{"PlayerID":"a","PlayerNo":3}""", "HandOverMessage { PlayerId = a, PlayerNo = 3, SeatEpoch = 0, ForBot = False, PlayerRoundChecker = 0 }")]
    [InlineData("DecreaseLife", """{"PlayerID":7}""", "TimeOutNotice { PlayerId = 7 }")]
    [InlineData("ResumeSend", """{"PlayerNo":1}""", "PauseMessage { PlayerNo = 1, SeatEpoch = 0, Resume = True }")]
    [InlineData("disconnect", """{"userId":"a","users":[]}""", "RoomDeparture { UserId = a }")]
    [InlineData("SendChatMessage", """{}""", "Chatter { Ev = SendChatMessage }")]
    [InlineData("LudoDiceDataX", """{}""", "UnknownMessage { Ev = LudoDiceDataX }")]
    public void A_frame_reads_as_one_message(string ev, string data, string message) =>
        Assert.Equal(message, MatchMessage.Read(ev, System.Text.Json.Nodes.JsonNode.Parse(data)!.AsObject()).ToString());

    [Fact]
    public void A_join_lists_the_seated_in_joining_order_without_blank_ids()
    {
        // The third user has no userId, which is dropped just like the empty one.
        var join = (RoomJoin)MatchMessage.Read("join", System.Text.Json.Nodes.JsonNode.Parse("""{"users":[{"userId":"a"},{"userId":""},{"name":"x"},{"userId":"b1Ludo"}]}""")!.AsObject());
        Assert.Equal(new[] { "a", "b1Ludo" }, join.Users);
    }
}
