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
