/*
 * Checks that the dice numbers in a client's match log can be proved from the server's revealed
 * seed. Log builds a synthetic log with a real SeededDice, and the tests leave it alone, alter one
 * number or swap the revealed seed. Three tests pass the lines through MatchLogDice.FromLines and
 * then Verify; the last runs DiceCheck in a world, where a canned HTTP reply supplies the reveal.
 */
using System.Text.Json.Nodes;
using Ludo.Game;
using Ludo.Game.Tests.Core;
using Ludo.Platform;
using Ludo.Rules;
using Xunit;

namespace Ludo.Game.Tests.Net;

public class MatchLogDiceTests
{
    static readonly byte[] Seed = Enumerable.Range(7, 32).Select(i => (byte)i).ToArray();

    static string Line(string dir, string ev, JsonObject data) =>
        new JsonObject { ["t"] = 1, ["dir"] = dir, ["ev"] = ev, ["data"] = data }.ToJsonString();

    /// <summary>A two-player match's log as its client writes it: the start, the server's numbers, the reveal.</summary>
    internal static List<string> Log(byte[] revealed, Action<int, JsonObject>? tamper = null)
    {
        var dice = new SeededDice(Seed, new[] { "aa", "bb" });
        // An earlier room with its own number 9 comes first. The reader has to drop both when the
        // second gameStart arrives, or the room would not be r1 and the count would not be 24.
        var lines = new List<string>
        {
            Line("in", "gameStart", new JsonObject { ["room"] = "earlier", ["dice"] = new JsonObject { ["commitment"] = "00", ["seeds"] = new JsonArray() } }),
            Line("in", "LudoDiceData", new JsonObject { ["DiceNo"] = 9, ["DiceRoller"] = "p1" }),
            Line("in", "gameStart", new JsonObject
            {
                ["room"] = "r1",
                ["dice"] = new JsonObject { ["commitment"] = SeededDice.Commitment(Seed), ["seeds"] = new JsonArray("aa", "bb") },
            }),
        };
        // The state returned by one draw feeds the same roller's next one; p1 and the bot each
        // keep their own.
        var states = new Dictionary<string, DiceState> { ["p1"] = new(), ["bot"] = new() };
        for (var i = 0; i < 24; i++)
        {
            var who = i % 2 == 0 ? "p1" : "bot";
            var d = Dice.Draw(states[who], dice.For(who, "roll"));
            states[who] = d.State;
            // The player rolls for its bot; the server names whose number it is.
            var data = new JsonObject { ["PlayerID"] = "p1", ["DiceRoller"] = who, ["DiceNo"] = d.Number };
            if (d.SixReplaced) data["SixReplaced"] = true;
            // Runs before the line is serialised, so a change lands in the log while the dice
            // state keeps the true draw.
            tamper?.Invoke(i, data);
            lines.Add(Line("in", "LudoDiceData", data));
            // An outgoing message with a number of its own: only incoming ones may count,
            // otherwise 24 draws would read as 48.
            lines.Add(Line("out", "LudoDiceData", new JsonObject { ["DiceNo"] = 1, ["DiceRoller"] = who }));
        }
        lines.Add("not json");
        // Kept last, because the panel test cuts the reveal off by dropping the final line.
        lines.Add(Line("in", "fairness", new JsonObject { ["serverSeed"] = Convert.ToHexString(revealed) }));
        return lines;
    }

    [Fact]
    public void The_last_match_of_a_log_is_verified_from_the_revealed_seed()
    {
        var read = MatchLogDice.FromLines(Log(Seed));
        Assert.Equal("r1", read.Room);
        Assert.Equal(24, read.Record!.Numbers.Count);
        var (verified, lines) = MatchLogDice.Verify(read);
        Assert.True(verified, string.Join("\n", lines));
        Assert.StartsWith("Dice verified", lines[^1]);
    }

    [Fact]
    public void A_changed_number_is_named_in_the_printout()
    {
        var (verified, lines) = MatchLogDice.Verify(MatchLogDice.FromLines(Log(Seed, (i, d) =>
        {
            // For a face n, n % 6 + 1 gives a different face within 1 to 6: 3 becomes 4, 6 becomes
            // 1. Index 13 counts from zero, hence number 14, and odd indexes belong to the bot.
            if (i == 13) d["DiceNo"] = d["DiceNo"]!.GetValue<int>() % 6 + 1;
        })));
        Assert.False(verified);
        Assert.Contains("number 14 (roll of bot)", lines[^1]);
        Assert.Contains(lines, l => l.Contains("the seeds give"));
    }

    [Fact]
    public void A_reveal_that_is_not_the_committed_seed_fails_the_whole_match()
    {
        var other = Seed.ToArray();
        // Flips one bit, 38 to 39, in a copy, leaving the shared Seed intact for the other tests.
        other[^1] ^= 1;
        var (verified, lines) = MatchLogDice.Verify(MatchLogDice.FromLines(Log(other)));
        Assert.False(verified);
        Assert.Contains("does not match the commitment", lines[^1]);
        // A log holding no match is reported as unverified, not thrown on.
        Assert.False(MatchLogDice.Verify(MatchLogDice.FromLines(new[] { "{}" })).Verified);
    }

    /// <summary>The result panel's check: the revealed seed is asked for, kept in the match log, and every number checked.</summary>
    [Theory]
    [InlineData(false, "Dice verified")]
    [InlineData(true, "Dice not verified: number 6 (roll of bot) showed")]
    public void The_result_panel_says_whether_the_dice_held(bool tampered, string shown)
    {
        var http = new RecordingHttp
        {
            Reply = r => new HttpResult
            {
                Outcome = HttpOutcome.Success, StatusCode = 200,
                Text = new JsonObject
                {
                    ["success"] = true,
                    ["data"] = new JsonObject { ["revealed"] = true, ["serverSeed"] = Convert.ToHexString(Seed) },
                }.ToJsonString(),
            },
        };
        var (w, _) = CoreWorld.Create(http);
        var log = MatchLog.InMemory();
        // Everything but the reveal, which the check asks for itself.
        var lines = Log(Seed, tampered ? (i, d) => { if (i == 5) d["DiceNo"] = d["DiceNo"]!.GetValue<int>() % 6 + 1; } : null);
        // The non-JSON line is filtered out because Parse would throw on it. The data is cloned
        // because a JsonNode can have only one parent and this one still belongs to o.
        foreach (var line in lines.Take(lines.Count - 1).Where(l => l.StartsWith('{')))
            if (JsonNode.Parse(line) is JsonObject o) log.Write(o["dir"]!.GetValue<string>(), o["ev"]!.GetValue<string>(), o["data"]?.DeepClone());
        var check = w.Run(() =>
        {
            var c = w.PersistentRoot.AddChild("Result").AddComponent<DiceCheck>();
            c.Begin("r1", log);
            return c;
        });
        Assert.True(w.AdvanceUntil(() => check.checkCall?.IsCompleted == true, 5f));
        Assert.StartsWith(shown, check.status);
        Assert.Single(http.Requests, r => r.Url.EndsWith("/api/v1/matches/r1/fairness"));
        Assert.Contains(log.Lines, l => l.Contains("\"fairness\""));

        // A room whose start carried no commitment (a free table) asks nothing.
        var other = w.Run(() => w.PersistentRoot.AddChild("Other").AddComponent<DiceCheck>());
        w.Run(() => other.Begin("free-room", log));
        Assert.Null(other.checkCall);
    }
}
