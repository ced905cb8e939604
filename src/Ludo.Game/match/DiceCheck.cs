using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// After a paid match, asks the server for the seed its numbers were drawn from (revealed once the
/// verdict is in), keeps it in the match log, and checks every number the board was shown against it:
/// the result panel then says "Dice verified", or names the first number that the seeds do not give.
/// A match with no commitment in the log (a free table, an offline match) is not checked.
/// </summary>
public sealed class DiceCheck : Behaviour
{
    public const string Verified = "Dice verified";

    public Text? diceTxt;
    /// <summary>What the check found, as the panel shows it; empty until it has an answer.</summary>
    public string status = "";
    public Task? checkCall;

    /// <summary>How often, and how far apart, the seed is asked for while the verdict is still being decided.</summary>
    public int Tries { get; set; } = 20;
    public TimeSpan Pause { get; set; } = TimeSpan.FromSeconds(1);

    public void Begin(string room, MatchLog log)
    {
        if (room.Length == 0 || checkCall != null) return;
        if (MatchLogDice.FromLines(Lines(log)).Room != room) return;
        checkCall = Run(room, log);
    }

    async Task Run(string room, MatchLog log)
    {
        for (var attempt = 0; attempt < Tries; attempt++)
        {
            var call = await Backend.Get($"/api/v1/matches/{Uri.EscapeDataString(room)}/fairness");
            if (IsDestroyed) return;
            if (!call.Failed && call.Reply.success && call.Reply.data is JsonObject data
                && data["revealed"] is JsonValue r && r.TryGetValue<bool>(out var revealed) && revealed)
            {
                log.Write("in", "fairness", new JsonObject { ["room"] = room, ["serverSeed"] = data["serverSeed"]?.DeepClone() });
                var (verified, lines) = MatchLogDice.Verify(MatchLogDice.FromLines(Lines(log)));
                Show(verified ? Verified : "Dice not verified: " + lines[^1].Replace("Not verified: ", ""), verified);
                if (!verified) World.Log.Warn("[Dice] match " + room + " " + lines[^1]);
                return;
            }
            await Task.Delay(Pause);
            if (IsDestroyed) return;
        }
        World.Log.Warn("[Dice] match " + room + ": the server did not reveal its seed");
    }

    public void Show(string text, bool ok)
    {
        status = text;
        if (diceTxt == null) return;
        diceTxt.text = text;
        diceTxt.Color = ok ? Rgba.Bytes(120, 220, 140) : Rgba.Bytes(255, 120, 110);
    }

    /// <summary>The whole log when it is a file (a match can outgrow the lines kept in memory), the kept lines otherwise.</summary>
    static IEnumerable<string> Lines(MatchLog log)
    {
        if (log.Path is not { } path || !File.Exists(path)) return log.Lines;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            var lines = new List<string>();
            while (reader.ReadLine() is { } line) lines.Add(line);
            return lines;
        }
        catch (IOException)
        {
            return log.Lines;
        }
    }
}
