using System.CommandLine;
using System.Diagnostics;
using Ludo.Game;

namespace Ludo.Desktop.Hosts;

/// <summary>
/// <c>headless --vs-bot</c>: two-player matches of the autoplayer against a bot, no lobby, no servers,
/// one summary line a match and the rate at the end. <c>--speed</c> runs the clock that many times
/// faster than real time (0: as fast as the machine can, matches side by side on every core); the
/// game-time timings are the same at any speed.
/// </summary>
public static class VsBotHost
{
    static readonly Option<bool> VsBot = new("--vs-bot") { Description = "Play the autoplayer against a bot, without the lobby" };
    static readonly Option<string> Mode = new("--mode") { Description = "classic, boost, tournament or timer", DefaultValueFactory = _ => "classic" };
    static readonly Option<int> Seed = new("--seed") { Description = "Seed of the first match (match i uses seed + i)", DefaultValueFactory = _ => 1 };
    static readonly Option<int> Count = new("--count") { Description = "How many matches", DefaultValueFactory = _ => 1 };
    static readonly Option<double> Speed = new("--speed") { Description = "Clock speed against real time (0: unpaced)", DefaultValueFactory = _ => 1 };
    static readonly Option<string?> Level = new("--level") { Description = "Bot level easy, medium or hard (default: by seed)" };

    public static void AddOptions(Command headless)
    {
        Mode.AcceptOnlyFromAmong(VsBotMatch.Modes);
        Level.AcceptOnlyFromAmong("easy", "medium", "hard");
        headless.Options.Add(VsBot);
        headless.Options.Add(Mode);
        headless.Options.Add(Seed);
        headless.Options.Add(Count);
        headless.Options.Add(Speed);
        headless.Options.Add(Level);
    }

    /// <summary>
    /// Asked before the usual headless start, so a bot run reads no profile settings and creates no
    /// client.
    /// </summary>
    public static bool Requested(ParseResult r) => r.GetValue(VsBot);

    /// <summary>The headless mode, first seed, count and bot level, shared by the offline tables.</summary>
    public static (string Mode, int Seed, int Count, BotType? Level) HeadlessChoices(ParseResult r) =>
        (r.GetValue(Mode)!, r.GetValue(Seed), Math.Max(1, r.GetValue(Count)),
            r.GetValue(Level) switch { "easy" => BotType.Easy, "medium" => BotType.Medium, "hard" => BotType.Hard, _ => null });

    static readonly Option<bool> PlayVsBot = new("--vs-bot") { Description = "Open a match against a bot (until the lobby seats matches)" };
    static readonly Option<string?> PlayLevel = new("--level") { Description = "Bot level easy, medium or hard (default: random)" };
    static readonly Option<string> PlayMode = new("--mode") { Description = "classic, boost, tournament or timer", DefaultValueFactory = _ => "classic" };

    public static void AddPlayOptions(Command play)
    {
        PlayMode.AcceptOnlyFromAmong(VsBotMatch.Modes);
        play.Options.Add(PlayVsBot);
        play.Options.Add(PlayMode);
        play.Options.Add(PlayLevel);
    }

    /// <summary>What the window opens on instead of the lobby, when asked for a match against a bot.</summary>
    public static Action<Ludo.Platform.World>? PlayTable(ParseResult r)
    {
        if (!r.GetValue(PlayVsBot)) return null;
        var (mode, level) = PlayChoices(r);
        return world => VsBotTable.Open(world, mode, level);
    }

    /// <summary>Whether <c>play</c> was asked for a match against a bot.</summary>
    public static bool Requested(System.CommandLine.Parsing.CommandResult r) => r.GetValue(PlayVsBot);

    /// <summary>The mode and bot level <c>play</c> was given (the level: none, when not given).</summary>
    public static (string Mode, BotType? Level) PlayChoices(ParseResult r) =>
        (r.GetValue(PlayMode)!, r.GetValue(PlayLevel) switch { "easy" => BotType.Easy, "medium" => BotType.Medium, "hard" => BotType.Hard, _ => null });

    public static int Run(ParseResult r, TextWriter output)
    {
        var mode = r.GetValue(Mode)!;
        var seed = r.GetValue(Seed);
        var count = Math.Max(1, r.GetValue(Count));
        var speed = r.GetValue(Speed);
        BotType? level = r.GetValue(Level) switch { "easy" => BotType.Easy, "medium" => BotType.Medium, "hard" => BotType.Hard, _ => null };
        if (speed < 0) { output.WriteLine("--speed must be 0 or more"); return 2; }

        var clock = Stopwatch.StartNew();
        var failed = 0;
        var differs = 0;
        void Report(VsBotMatch.Result m)
        {
            output.WriteLine($"match {m.Seed - seed + 1}: {m.Summary()}");
            if (!m.Finished || m.Violations.Count > 0 || m.Errors.Count > 0) failed++;
            foreach (var v in m.Violations) output.WriteLine("  broken: " + v);
            foreach (var d in m.BoardDiffers) output.WriteLine("  differs: " + d);
            if (m.BoardDiffers.Count > 0) differs++;
            foreach (var e in m.Errors.Take(3)) output.WriteLine("  error: " + e.Split('\n')[0]);
        }

        if (speed == 0)
        {
            // Unpaced matches are independent worlds: run them side by side, report in order.
            var results = new VsBotMatch.Result?[count];
            var next = 0;
            var gate = new object();
            Parallel.For(0, count, i =>
            {
                results[i] = VsBotMatch.Play(new VsBotMatch.Options { Mode = mode, Seed = seed + i, Level = level });
                lock (gate)
                    while (next < count && results[next] is { } done) { Report(done); next++; }
            });
        }
        else
        {
            for (var i = 0; i < count; i++)
            {
                var started = clock.Elapsed.TotalSeconds;
                var m = VsBotMatch.Play(new VsBotMatch.Options
                {
                    Mode = mode, Seed = seed + i, Level = level,
                    Pace = gameSeconds =>
                    {
                        var due = started + gameSeconds / speed;
                        var spare = due - clock.Elapsed.TotalSeconds;
                        if (spare > 0.001) Thread.Sleep(TimeSpan.FromSeconds(spare));
                    },
                });
                Report(m);
            }
        }
        var wall = clock.Elapsed.TotalSeconds;
        output.WriteLine($"{count} matches in {wall:0.00} s: {count / wall:0.00} matches per second{(failed > 0 ? $", {failed} with problems" : "")}" +
            (differs > 0 ? $", {differs} where the board's figures differ from the rules'" : ""));
        return failed == 0 ? 0 : 1;
    }
}
