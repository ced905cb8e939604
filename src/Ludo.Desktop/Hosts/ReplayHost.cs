using System.CommandLine;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Game;
using Ludo.Platform;

namespace Ludo.Desktop.Hosts;

/// <summary>
/// <c>replay GAMEID</c> (the server's record of a match the profile's player sat in) or <c>replay --log
/// FILE</c> (a client's own match log): the replay screen in the window, or with <c>--headless</c> played to
/// its end without one, the final board and the verdict written to <c>--result</c> as a headless match writes its own.
/// </summary>
public static class ReplayHost
{
    static readonly Argument<string?> GameId = new("GAMEID") { Description = "The match's game id (its room), read from the server", Arity = ArgumentArity.ZeroOrOne };
    static readonly Option<FileInfo?> LogFile = new("--log") { Description = "A client's own match log (matchlog.jsonl in the profile folder) instead of the server's record" };
    static readonly Option<string?> Mode = new("--mode") { Description = "The mode of a logged match (the log does not name it): classic, boost, tournament or timer" };
    static readonly Option<string?> Viewer = new("--viewer") { Description = "The seat whose side the board is drawn from (a user id; default the profile's player, or the first player)" };
    static readonly Option<bool> HeadlessFlag = new("--headless") { Description = "No window: play the replay to its end at x8 and print the verdict" };
    static readonly Option<FileInfo?> Result = new("--result") { Description = "With --headless: write the final board and the verdict as JSON to this file" };

    public static Command Command(TextWriter output, Func<GameConfig, Action<World>, int> window)
    {
        var replay = new Command("replay", "Watch a finished match again, from the server's record or a match log") { GameId, LogFile, Mode, Viewer, HeadlessFlag, Result };
        replay.SetAction(r =>
        {
            var id = r.GetValue(GameId)?.Trim() ?? "";
            var log = r.GetValue(LogFile);
            if ((id.Length == 0) == (log == null))
            {
                output.WriteLine("replay: give a GAMEID or --log FILE");
                return 2;
            }
            MatchRecording? fromLog = null;
            if (log != null)
            {
                if (!log.Exists) { output.WriteLine("replay: no match log at " + log.FullName); return 2; }
                try { fromLog = MatchRecording.FromMatchLog(File.ReadLines(log.FullName), r.GetValue(Mode) ?? ""); }
                catch (FormatException ex) { output.WriteLine("replay: " + ex.Message); return 1; }
            }
            var config = Program.ReadConfig(r);
            var viewer = r.GetValue(Viewer) ?? "";
            if (!r.GetValue(HeadlessFlag))
                return window(config, world => Load(world, id, fromLog, viewer, output, quitOnFailure: true));
            return Headless(config, id, fromLog, viewer, r.GetValue(Result), output);
        });
        return replay;
    }

    /// <summary>Fetches (or takes) the recording and opens the screen; a record that cannot be had ends the run with its reason.</summary>
    static void Load(World world, string id, MatchRecording? fromLog, string viewer, TextWriter output, bool quitOnFailure) =>
        // Started inside the world, so that the fetch's continuation comes back on the world's own frames.
        world.Run(() =>
        {
            GameApp.RegisterScreens(world);
            if (world.Get<DataManager>() == null) world.PersistentRoot.AddChild("DataManager").AddComponent<DataManager>();
            _ = Open(world, id, fromLog, viewer, output, quitOnFailure);
        });

    static async Task Open(World world, string id, MatchRecording? recording, string viewer, TextWriter output, bool quitOnFailure)
    {
        if (recording == null)
        {
            var (fetched, error) = await ReplayLoader.FromServer(id);
            if (fetched == null)
            {
                output.WriteLine($"replay: {id}: {error}" + (error == "Unauthorized" ? " (sign in with ./ludo play first)" : ""));
                if (quitOnFailure) world.Quit();
                return;
            }
            recording = fetched;
            if (viewer.Length == 0) viewer = await ReplayLoader.PlayerId();
        }
        ReplayScreen.Open(world, recording, viewer);
    }

    static int Headless(GameConfig config, string id, MatchRecording? fromLog, string viewer, FileInfo? result, TextWriter output)
    {
        using var client = Client.Create(config, audio: null);
        var world = client.World;
        Load(world, id, fromLog, viewer, output, quitOnFailure: true);
        ReplayDirector? director = null;
        var frames = 0;
        // Each frame a 1/60 s step, as in the window, as fast as the machine goes; the fetch is waited for in real time.
        while (!world.QuitRequested && frames < 2_000_000)
        {
            world.Frame(HeadlessHost.FrameSeconds);
            frames++;
            if (director == null && world.Run(() => ReplayDirector.InstanceOrNull) is { Replay: not null } d)
            {
                director = d;
                world.Run(() => { d.SetSpeed(8); d.PlayPause(); });
            }
            if (director == null) Thread.Sleep(1);
            else if (world.Run(() => director.Replay!.AtEnd && !director.Playing)) break;
        }
        if (director == null) return 1;
        var json = world.Run(director.ResultJson);
        var v = director.Replay!.FinalVerdict;
        output.WriteLine($"replay: {director.Replay.Recording.GameId}: {director.Replay.FrameCount} frames, {director.Replay.TurnCount} turns; "
            + $"{ReplayControls.Headline(v, director)} ({(v == null ? "no verdict" : ReplayControls.ReasonWords(v.Reason))})");
        if (result != null)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(result.FullName));
            if (dir != null) Directory.CreateDirectory(dir);
            var temp = result.FullName + ".tmp";
            File.WriteAllText(temp, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, result.FullName, overwrite: true);
        }
        return 0;
    }
}
