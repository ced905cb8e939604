/*
 * Builds one JSON record from what a run's tap captured: table, rules, seats, start draws, frames,
 * verdict and payments. It only reads the run, so it can be called while the match is live or once
 * it is decided. Frame data is deep-cloned because a JsonNode can have only one parent, which also
 * keeps the record apart from the tap's own frames.
 */
using System.Text.Json.Nodes;
using Ludo.Game;
using Ludo.Rules;

namespace Ludo.Game.Tests.Net;

/// <summary>A refereed run's match written as the backend's record reply, to be read back as a player's client reads it.</summary>
static class RecordedMatch
{
    public static JsonObject RecordJson(RefereedRun run, string room = "room-1")
    {
        // The tap must already hold a referee, which it builds at gameStart; before that the next
        // line throws.
        var tap = run.Tap!;
        // Null until the match is decided; the status is then "live", the verdict null and the
        // paid list empty.
        var v = tap.Referee!.Verdict;
        var frames = new JsonArray();
        foreach (var f in tap.Record)
            frames.Add(new JsonObject
            {
                ["seq"] = f.Frame.Seq, ["at"] = f.Frame.At, ["from"] = f.Frame.From, ["ev"] = f.Frame.Ev, ["data"] = f.Frame.Data.DeepClone(),
                ["roll"] = f.Frame.Ev == "LudoDiceData", ["draws"] = new JsonArray(f.Draws.Select(d => (JsonNode)d).ToArray()), ["accepted"] = f.Accepted,
            });
        // Logo types 1 to 3 move up by one, so 3 gives mode 4; any other value, 0 included, gives
        // 1.
        var tableMode = run.LogoType switch { 1 => 2, 2 => 3, 3 => 4, _ => 1 };
        return new JsonObject
        {
            ["gameId"] = room,
            ["table"] = new JsonObject
            {
                ["lobbyId"] = NetTable.Table, ["maxPlayers"] = run.Seats, ["mode"] = tableMode, ["modeType"] = run.ModeType,
                ["fee"] = 10, ["prize"] = run.Seats == 2 ? 18 : 36, ["timeMinutes"] = RefereedRun.TimerPlayMinutes,
            },
            ["rules"] = new JsonObject
            {
                ["turnSeconds"] = 15, ["timerSeconds"] = run.ModeType == Modes.Timer ? (int)(RefereedRun.TimerPlayMinutes * 60) : 0, ["clockSpeed"] = 1,
                ["abandonAfterMs"] = RefereeMatch.SilenceMs, ["giveUpAfterMs"] = RefereeMatch.GiveUpMs, ["dropGraceMs"] = RefereeMatch.DropGraceDefaultMs,
            },
            ["refereed"] = true,
            ["status"] = v == null ? "live" : v.Refund ? "aborted" : "over",
            ["startedMs"] = tap.StartedMs,
            ["seats"] = new JsonArray(tap.Seats.Select(s => (JsonNode)new JsonObject
            {
                // The user id stands in only when the tap has no entry for it; a name stored as
                // empty stays empty.
                ["seat"] = s.No, ["userId"] = s.UserId, ["name"] = tap.Names.GetValueOrDefault(s.UserId, s.UserId), ["bot"] = s.Bot,
            }).ToArray()),
            ["startDraws"] = new JsonArray(tap.StartDraws.Select(d => (JsonNode)d).ToArray()),
            ["frames"] = frames,
            ["verdict"] = v == null ? null : new JsonObject
            {
                ["reason"] = v.Reason, ["draw"] = v.Draw, ["refund"] = v.Refund,
                ["payouts"] = new JsonArray(v.Payouts.Select(p => (JsonNode)new JsonObject { ["userId"] = p.UserId, ["share"] = p.Share }).ToArray()),
                ["ranking"] = new JsonArray(v.Ranking.Select(r => (JsonNode)r).ToArray()),
                ["scores"] = new JsonObject(v.Scores.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
                ["decidedMs"] = tap.DecidedMs,
            },
            ["paid"] = new JsonArray(v == null ? Array.Empty<JsonNode>() : v.Payouts.Select(p => (JsonNode)new JsonObject
            {
                // The base must match the table's prize above: with two seats, a share of 0.5
                // gives 9. A verdict without payouts leaves the list empty.
                ["userId"] = p.UserId, ["kind"] = v.Refund ? "refund" : "prize", ["amount"] = (run.Seats == 2 ? 18m : 36m) * p.Share,
            }).ToArray()),
        };
    }
}
