using System.Text.Json.Nodes;
using Ludo.Rules;

namespace Ludo.Game.Tests.Net;

/// <summary>
/// Every board runs its own copy of the match over the room's frames: a frame the referee refuses,
/// delivered to every board all the same (a relay that passes it on before the referee has judged it),
/// changes no board at all, neither what it shows nor its copy, and the match plays on.
/// </summary>
public class BoardCopyTests
{
    /// <summary>A forged frame: who sends it, its event and data, the room's seat numbers as of the start (Asha 1 and the admin, Ravi 2, two bots).</summary>
    public static IEnumerable<object[]> Forgeries() => new[]
    {
        // Ravi moves the holder's token, in the holder's name.
        new object[] { "ravi moves asha's token", "p-ravi", MessageNames.Move, """{"PlayerID":"p-asha","PlayerNo":1,"TokenNo":1,"TokenMove":1}""" },
        new object[] { "ravi moves out of turn", "p-ravi", MessageNames.Move, """{"PlayerID":"p-ravi","PlayerNo":2,"TokenNo":1,"TokenMove":1}""" },
        new object[] { "the holder moves before rolling", "p-asha", MessageNames.Move, """{"PlayerID":"p-asha","PlayerNo":1,"TokenNo":1,"TokenMove":1}""" },
        new object[] { "ravi hands on a turn he does not hold", "p-ravi", MessageNames.HandOver, """{"PlayerID":"p-ravi","PlayerNo":3}""" },
        new object[] { "the holder hands on before playing", "p-asha", MessageNames.HandOver, """{"PlayerID":"p-asha","PlayerNo":2}""" },
        new object[] { "ravi hands the turn to a bot, as the admin would", "p-ravi", MessageNames.BotHandOver, """{"PlayerID":"Ludo-bot-3","PlayerNo":3,"PlayerRoundChecker":3}""" },
        new object[] { "ravi announces a time-out, as the admin would", "p-ravi", MessageNames.TimeOut, """{}""" },
        // A number nobody drew, for a seat that does not hold the turn, passed on as if drawn.
        new object[] { "ravi rolls a six out of turn", "p-ravi", MessageNames.Roll, """{"PlayerID":"p-ravi","PlayerNo":2,"DiceNo":6}""" },
        new object[] { "the admin rolls for a bot that does not hold the turn", "p-asha", MessageNames.Roll, """{"PlayerID":"Ludo-bot-3","PlayerNo":3,"DiceNo":6}""" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_frame_the_referee_refuses_reaches_no_board_and_the_match_plays_on(string story, string sender, string ev, string json)
    {
        var table = new NetTable { AutoPlay = false };
        var tap = new RefereeTap(table, new TableRules(4, Modes.Classic, 300, 15), serverDice: true, holdTaps: false);
        table.Add("p-asha", "Asha", 11);
        table.Add("p-ravi", "Ravi", 12);
        table.JoinAll(4);
        table.Start(("Ludo-bot-3", "Bot Three"), ("Ludo-bot-4", "Bot Four"));
        Assert.True(table.StepUntilQuiet(10));
        table.Step(0.5f);
        var referee = tap.Referee!;
        Assert.Equal("p-asha", referee.Model.HolderSeat?.UserId);

        var before = table.Clients.Select(c => (View: c.Board(), Copy: Copy(c))).ToList();
        Assert.All(before, b => Assert.Equal(RefereeTap.ModelState(referee.Model), b.Copy));
        var refereeBefore = RefereeTap.ModelState(referee.Model);

        var forger = table.Clients.Single(c => c.Id == sender);
        var data = (JsonObject)JsonNode.Parse(json)!;
        forger.Do(() =>
        {
            data["TournamentID"] = forger.Dm.tournamentID;
            data["RoomId"] = forger.Socket.roomid;
        });
        // The relay passes this one frame on as sent (a roll with the number the forger asked for, as if it
        // had been drawn; a message in a bot's name, which it drops once the server plays the bots; a time-out
        // notice, which it drops where the server keeps the clock).
        var judge = table.Relay.JudgeRoll;
        if (ev == MessageNames.Roll) table.Relay.JudgeRoll = (_, _, d) => FrameFields.Int(d, "DiceNo");
        table.Relay.ServerBots = false;
        table.Relay.ServerClock = false;
        forger.Do(() => forger.Wire.Emit("sendToRoom", new JsonObject { ["room"] = forger.Socket.roomid, ["ev"] = ev, ["data"] = data }));
        table.Relay.ServerBots = true;
        table.Relay.ServerClock = true;
        table.Relay.JudgeRoll = judge;
        table.Step(1f);

        // The referee takes it for what it is (its dice are its own: a relayed roll is not one of its draws).
        if (ev == MessageNames.Roll) Assert.False(referee.Roll(new Frame(long.MaxValue - 1, 0, sender, ev, data)).Accepted, story);
        else Assert.Contains(tap.Refusals, r => r.Contains(ev + " from " + sender));
        Assert.Equal(refereeBefore, RefereeTap.ModelState(referee.Model));
        foreach (var (c, was) in table.Clients.Zip(before))
        {
            Assert.True(was.View == c.Board(), $"{story}: {c.Id}'s board changed\n{was.View}\n{c.Board()}");
            Assert.Equal(was.Copy, Copy(c));
            Assert.Equal(1, c.Get(() => c.Socket.FramesRefused));
        }

        // Nothing of it lingers: the match plays on, every copy the referee's.
        table.AutoPlay = true;
        table.PlayHandOvers(6);
        Assert.True(table.StepUntilQuiet(10));
        table.Step(0.5f);
        Assert.True(tap.HandOvers >= 6, $"{tap.HandOvers} hand-overs");
        Assert.Null(tap.CopyDisagreement(forged: 1));
    }

    static string Copy(NetClient c) => c.Get(() => c.Socket.Board is { } b ? RefereeTap.ModelState(b.Model) : "no copy");
}
