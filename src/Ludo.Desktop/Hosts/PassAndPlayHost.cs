using System.CommandLine;
using Ludo.Game;

namespace Ludo.Desktop.Hosts;

/// <summary>
/// <c>play --local N</c>: a pass-and-play table for N people at the window, offline, without the lobby;
/// three people play at a four-seat board with a bot in the last seat. <c>--mode</c> and
/// <c>--level</c> are those of <c>--vs-bot</c>.
/// </summary>
public static class PassAndPlayHost
{
    static readonly Option<int?> Local = new("--local") { Description = "Pass and play: a match for 2 to 4 people at this window, offline" };

    public static void AddPlayOptions(Command play)
    {
        Local.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int?>() is { } n && (n < PassAndPlay.MinSeats || n > PassAndPlay.MaxSeats))
                result.AddError($"--local: {PassAndPlay.MinSeats} to {PassAndPlay.MaxSeats} people");
        });
        play.Options.Add(Local);
        play.Validators.Add(result =>
        {
            if (result.GetValue(Local) != null && VsBotHost.Requested(result)) result.AddError("--local and --vs-bot are two different tables: choose one");
        });
    }

    static readonly Option<int?> HeadlessLocal = new("--local") { Description = "Pass and play for 2 to 4 people, the autoplayer on every person's seat" };

    public static void AddHeadlessOptions(Command headless)
    {
        HeadlessLocal.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int?>() is { } n && (n < PassAndPlay.MinSeats || n > PassAndPlay.MaxSeats))
                result.AddError($"--local: {PassAndPlay.MinSeats} to {PassAndPlay.MaxSeats} people");
        });
        headless.Options.Add(HeadlessLocal);
    }

    public static bool HeadlessRequested(ParseResult r) => r.GetValue(HeadlessLocal) != null;

    /// <summary>
    /// <c>headless --local N</c>: pass-and-play matches played to the end by the autoplayer on every
    /// person's seat, unpaced, a summary line each: what every person's board said, the cards shown.
    /// </summary>
    public static int Run(ParseResult r, TextWriter output)
    {
        var people = r.GetValue(HeadlessLocal)!.Value;
        var (mode, seed, count, level) = VsBotHost.HeadlessChoices(r);
        const float dt = 1f / 30f;
        var failed = 0;
        for (var i = 0; i < count; i++)
        {
            using var table = new PassAndPlay(new PassAndPlay.Options
            {
                Seats = PassAndPlay.DefaultSeats(people),
                Mode = mode,
                Seed = seed + i,
                Level = level ?? BotType.Medium,
                AutoPlay = true,
            });
            table.Start();
            var seconds = 0.0;
            while (!table.Over && seconds < 4 * 3600)
            {
                table.Frame(dt);
                if (table.PassTo != null) table.Passed();
                seconds += dt;
            }
            if (table.Over) table.SettleResult(dt);
            var said = string.Join(", ", table.Boards.Select(b => $"{b.Name}: {(b.Headline.Length > 0 ? b.Headline : "no result")}"));
            var winners = table.Boards.Count(b => b.Headline == MatchPanelTexts.YouWon);
            var refused = table.Boards.Sum(b => b.FramesRefused);
            var ok = table.Over && winners <= 1 && table.ServerCalls == 0 && refused == 0;
            if (!ok) failed++;
            output.WriteLine($"match {i + 1}: {mode} seed {seed + i}, {(table.Over ? "finished" : "unfinished")} after {seconds:0} s of play, " +
                $"{table.Passes} cards, {said}, {table.ServerCalls} server calls" + (refused > 0 ? $", {refused} frames refused by the boards' copies" : ""));
        }
        output.WriteLine($"{count} pass-and-play matches{(failed > 0 ? $", {failed} with problems" : "")}");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>What the window opens on instead of the lobby, when asked for a pass-and-play table.</summary>
    public static Action<Ludo.Platform.World>? PlayTable(ParseResult r)
    {
        if (r.GetValue(Local) is not { } people) return null;
        var (mode, level) = VsBotHost.PlayChoices(r);
        return world =>
        {
            world.Screens.Load(PassAndPlayScreen.Name);
            PassAndPlayTable.Open(world, new PassAndPlay.Options
            {
                Seats = PassAndPlay.DefaultSeats(people),
                Mode = mode,
                Level = level ?? BotType.Medium,
                Seed = world.Random.Next(1, int.MaxValue / 64),
            }, closesWindow: true);
        };
    }
}
