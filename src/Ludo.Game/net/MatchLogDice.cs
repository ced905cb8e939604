using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>
/// The numbers of the last paid match in a match log, as its player saw them, ready to be checked
/// against the seed the server reveals at the verdict. What the log holds for that:
/// - "gameStart" (in): its "dice" object, {"commitment": hex SHA-256 of the server's seed, "seeds": the
///   players' seeds in seat order, "deals": [{"userId", "seat", "list"}] for the Boost lists dealt};
/// - "LudoDiceData" (in): every number the server drew, "DiceNo", for the seat "DiceRoller" (the
///   bot's seat when a player rolls for a bot), "DiceKind" "roll" or "bonus", "SixReplaced";
/// - "fairness" (in): {"serverSeed": hex}, the revealed seed, written when the client asked for it.
/// </summary>
public static class MatchLogDice
{
    public sealed record Read(DiceRecord? Record, string? Problem, string? Room);

    public static Read FromFile(string path)
    {
        if (!File.Exists(path)) return new Read(null, $"no match log at {path}", null);
        return FromLines(File.ReadLines(path));
    }

    public static Read FromLines(IEnumerable<string> lines)
    {
        string? commitment = null, room = null;
        byte[]? seed = null;
        var seeds = new List<string>();
        var numbers = new List<ShownNumber>();
        foreach (var line in lines)
        {
            if (!TryParse(line, out var entry) || Text(entry, "dir") != "in") continue;
            var ev = Text(entry, "ev");
            var data = entry["data"] as JsonObject;
            if (data == null) continue;
            switch (ev)
            {
                case "gameStart" when data["dice"] is JsonObject dice && Text(dice, "commitment") is { Length: > 0 } c:
                    // A new match: what came before belongs to the one before it.
                    commitment = c;
                    room = Text(data, "room");
                    seed = null;
                    seeds = (dice["seeds"] as JsonArray)?.Select(s => s is JsonValue v && v.TryGetValue<string>(out var t) ? t : "").ToList() ?? new();
                    numbers = new List<ShownNumber>();
                    foreach (var d in (dice["deals"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>())
                        numbers.Add(new ShownNumber(Text(d, "userId"), SeededDice.DealStream, Int(d, "list"), Seat: Int(d, "seat")));
                    break;
                case "LudoDiceData" when commitment != null && Text(data, "DiceRoller") is { Length: > 0 } roller:
                    var kind = Text(data, "DiceKind");
                    numbers.Add(new ShownNumber(roller, kind.Length == 0 ? SeededDice.RollStream : kind, Int(data, "DiceNo"),
                        data["SixReplaced"] is JsonValue sr && sr.TryGetValue<bool>(out var b) && b));
                    break;
                case "fairness" when commitment != null && Text(data, "serverSeed") is { Length: > 0 } hex:
                    try { seed = Convert.FromHexString(hex); }
                    catch (FormatException) { seed = Array.Empty<byte>(); }
                    break;
            }
        }
        if (commitment == null) return new Read(null, "the log holds no match with a dice commitment", null);
        return new Read(new DiceRecord(commitment, seed, seeds, numbers), null, room);
    }

    /// <summary>Checks the last match of a log; the lines a person reads, and whether every number held.</summary>
    public static (bool Verified, IReadOnlyList<string> Lines) Verify(Read read)
    {
        if (read.Record == null) return (false, new[] { read.Problem ?? "nothing to check" });
        var verdict = DiceAudit.Check(read.Record);
        var lines = new List<string> { $"match {read.Room}: commitment {read.Record.Commitment}" };
        foreach (var n in verdict.Numbers)
            lines.Add($"{n.Index + 1,4}. {n.Shown.Kind,-5} {n.Shown.Roller}: {n.Shown.Number}{(n.Ok ? "" : $" (the seeds give {n.Expected})")}  [{n.Derivation}]");
        lines.Add(verdict.Verified ? $"Dice verified: {verdict.Numbers.Count} numbers" : $"Not verified: {verdict.Problem}");
        return (verdict.Verified, lines);
    }

    static bool TryParse(string line, out JsonObject entry)
    {
        entry = null!;
        try
        {
            if (JsonNode.Parse(line) is not JsonObject o) return false;
            entry = o;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    static string Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    static int Int(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<int>(out var i) ? i : -1;
}
