/*
 * Registers an automated player as an extra way to run the headless command. Install adds the
 * options to that command and puts a dispatcher in front of whichever runner was set before; the
 * dispatcher picks Run, the earlier runner or Plain from the parsed options. Run checks the
 * options, starts the game, attaches an AutoLobby and lets HeadlessHost.RunFast step frames until
 * the lobby finishes, the timeout passes or the world quits. The lobby's stage then decides the
 * exit code, and the option objects are static so that registration and reading use the same
 * instances.
 */
using System.CommandLine;
using System.Diagnostics;
using Ludo.Game;
using Ludo.Platform;

namespace Ludo.Desktop.Hosts;

/// <summary>
/// <c>headless --autoplay</c>: one player's client with the real services and no window, played by
/// <see cref="AutoLobby"/> from the brand screen through a paid match and back to the main menu. Prints
/// one summary line and exits 0 when the run came back to the menu, 1 when it failed or timed out.
/// Several of these on one machine against the same backend and relay play a real match together.
/// </summary>
public static class AutoClient
{
    static readonly Option<bool> Autoplay = new("--autoplay") { Description = "Play one match through the real screens, then exit" };
    static readonly Option<string?> Table = new("--table") { Description = "Table id (default: the first paid table of the mode and size)" };
    static readonly Option<int> Players = SizeOption();
    /// <summary>
    /// Nullable so that "not given" can be told apart: Run then uses the table size, so --players 4
    /// alone waits for 4.
    /// </summary>
    static readonly Option<int?> Humans = new("--humans") { Description = "Press Play once this many players are seated (default: the table size; 1 plays bots at once)" };
    static readonly Option<FileInfo?> Result = new("--result") { Description = "Write the run's summary as JSON to this file (seat, board, scores, result rows, credit, balances, log paths)" };
    /// <summary>
    /// The default 0 is a moment long past, so it causes no wait.
    /// </summary>
    static readonly Option<long> JoinAt = new("--join-at") { Description = "Press Join no earlier than this wall-clock time (Unix milliseconds)", DefaultValueFactory = _ => 0 };
    static readonly Option<string?> Friends = new("--friends") { Description = "A private table: \"new\" makes one (of --players seats, --mode, at --fee) and starts it once --humans have joined; any other text is a friend's code to join" };
    /// <summary>
    /// The default -1 marks "not given", because 0 is itself a valid choice, a free table.
    /// </summary>
    static readonly Option<decimal> Fee = new("--fee") { Description = "Entry fee in rupees of the private table made with --friends new (default: the smallest paid one; 0: free)", DefaultValueFactory = _ => -1 };
    static readonly Option<FileInfo?> CodeFile = new("--code-file") { Description = "With --friends new: write the private table's code to this file once it is made (it is printed too)" };
    static readonly Option<double> Timeout = new("--timeout") { Description = "Give up after this many real seconds (0: never)", DefaultValueFactory = _ => 600 };

    // Shared with other headless features that may define them first (same names, same meaning).
    const string ModeName = "--mode", SpeedName = "--speed";

    /// <summary>
    /// Keeps a second Install from adding the options twice and from chaining the runner to itself.
    /// </summary>
    static bool installed;

    /// <summary>Adds the options and takes over headless runs that ask for --autoplay.</summary>
    public static void Install()
    {
        if (installed) return;
        installed = true;
        Program.HeadlessExtensions.Add(AddOptions);
        // Captured once, here: a runner assigned after Install replaces this dispatcher unless it
        // chains to it in the same way.
        var previous = Program.HeadlessRunner;
        Program.HeadlessRunner = (options, client) =>
            options.Parsed.GetValue(Autoplay) ? Run(options, client, Console.Out)
            : previous != null ? previous(options, client)
            : Plain(options, client);
    }

    static void AddOptions(Command headless)
    {
        headless.Options.Add(Autoplay);
        headless.Options.Add(Table);
        headless.Options.Add(Players);
        headless.Options.Add(Humans);
        headless.Options.Add(Timeout);
        headless.Options.Add(Result);
        headless.Options.Add(JoinAt);
        headless.Options.Add(Friends);
        headless.Options.Add(Fee);
        headless.Options.Add(CodeFile);
        // Only these two names are checked before adding, since another feature may have defined
        // them already. That is why Run reads them by name instead of through an option object,
        // and why any other definition must keep the types string and double.
        if (!headless.Options.Any(o => o.Name == ModeName))
        {
            var mode = new Option<string>(ModeName) { Description = "classic, boost, tournament or timer", DefaultValueFactory = _ => "classic" };
            mode.AcceptOnlyFromAmong(AutoLobby.ModeNames);
            headless.Options.Add(mode);
        }
        if (!headless.Options.Any(o => o.Name == SpeedName))
            headless.Options.Add(new Option<double>(SpeedName) { Description = "Game clock speed against real time", DefaultValueFactory = _ => 1 });
    }

    /// <summary>
    /// A method because the allowed values are set by a call after construction; --players 3 is
    /// then rejected as a parse error and Run never sees it.
    /// </summary>
    static Option<int> SizeOption()
    {
        var o = new Option<int>("--players") { Description = "Table size, 2 or 4", DefaultValueFactory = _ => 2 };
        o.AcceptOnlyFromAmong("2", "4");
        return o;
    }

    /// <summary>The headless run without an automated player, as the host does it by itself.</summary>
    static int Plain(Program.HeadlessOptions options, Client client)
    {
        GameApp.Start(client.World);
        var ran = HeadlessHost.Run(client.World, options.Seconds, options.ManualClock);
        client.World.Quit();
        Console.Out.WriteLine($"headless: ran {ran:0.00} s, {client.World.FrameCount} frames, screen {client.World.Screens.ActiveScreen}");
        return 0;
    }

    /// <summary>
    /// Writes a temporary file beside the target and renames it over, so a script polling for the
    /// path finds either no new file or the whole text. The shared folder keeps the move a plain
    /// rename.
    /// </summary>
    static void WriteAtomically(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        File.WriteAllText(path + ".tmp", text);
        File.Move(path + ".tmp", path, overwrite: true);
    }

    /// <summary>
    /// Gathers the summary inside world.Run and writes it as indented JSON. A failed write is only
    /// reported on the output; the exit code still tells how the match went.
    /// </summary>
    static void WriteResult(FileInfo file, AutoLobby auto, Client client, World world, TextWriter output)
    {
        try
        {
            // An empty path stands for a run in which no socket object exists.
            var matchLog = world.Run(() => TestSocketIO.InstaceOrNull?.matchLog.Path) ?? "";
            // The log path is rebuilt from the same folder and file name that Client.Create uses,
            // so the two must change together.
            var json = world.Run(() => auto.ResultJson(Path.Combine(ProfilePaths.Folder(client.Config.Profile), "debug.log"), matchLog));
            var dir = Path.GetDirectoryName(Path.GetFullPath(file.FullName));
            if (dir != null) Directory.CreateDirectory(dir);
            // Written whole and then moved, so a reader never sees half a file.
            var temp = file.FullName + ".tmp";
            File.WriteAllText(temp, json.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, file.FullName, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            output.WriteLine("autoplay: could not write " + file.FullName + ": " + ex.Message);
        }
    }

    /// <summary>
    /// Returns 0 when the lobby reached Done, 1 when it ended in any other stage, and 2 for bad
    /// options, which are refused before the game starts.
    /// </summary>
    public static int Run(Program.HeadlessOptions options, Client client, TextWriter output)
    {
        var r = options.Parsed;
        var modeText = r.GetValue<string>(ModeName) ?? "classic";
        // Modes count from 1 in the order of ModeNames: the first name gives 1, and an unknown one
        // gives -1 + 1 = 0, refused below. The check matters when another feature defined --mode
        // without limiting its values.
        var mode = Array.IndexOf(AutoLobby.ModeNames, modeText) + 1;
        var players = r.GetValue(Players);
        var speed = r.GetValue<double>(SpeedName);
        var timeout = r.GetValue(Timeout);
        if (mode <= 0) { output.WriteLine("autoplay: unknown mode " + modeText); return 2; }
        // NaN needs its own test because NaN <= 0 is false. RunFast divides by the speed, so zero
        // must not get through.
        if (speed <= 0 || double.IsNaN(speed)) { output.WriteLine("autoplay: --speed must be more than 0"); return 2; }

        var world = client.World;
        GameApp.Start(world);
        var auto = AutoLobby.Attach(world, new AutoLobby.Options
        {
            Mode = mode,
            Players = players,
            Table = r.GetValue(Table)?.Trim() ?? "",
            Humans = r.GetValue(Humans) ?? players,
            JoinAtUnixMs = r.GetValue(JoinAt),
            Friends = r.GetValue(Friends)?.Trim() ?? "",
            FriendsFee = r.GetValue(Fee),
        });
        client.Log.Info($"AutoClient: {modeText}, {players} players, speed {speed}, timeout {timeout} s");

        // Measures real time, not game time: at --speed 10 a timeout of 600 allows up to about
        // 6000 game seconds.
        var clock = Stopwatch.StartNew();
        var timedOut = false;
        var codeFile = r.GetValue(CodeFile);
        var codeTold = false;
        // RunFast calls this after every frame, so the code is announced on the first frame that
        // has one, while the match is still waiting for friends.
        HeadlessHost.RunFast(world, speed, () =>
        {
            if (!codeTold && auto.friendsCode.Length > 0 && auto.options.Friends == "new")
            {
                // The host's code goes to whoever started this run, to hand to the friends' runs.
                codeTold = true;
                output.WriteLine("friends code: " + auto.friendsCode);
                // Flushed at once, as a script reading through a pipe needs the code while this
                // run goes on.
                output.Flush();
                if (codeFile != null) WriteAtomically(codeFile.FullName, auto.friendsCode + "\n");
            }
            // Tested before the timeout, so a run that finishes on the very frame the limit passes
            // is not reported as timed out.
            if (auto.Finished) return true;
            if (timeout > 0 && clock.Elapsed.TotalSeconds > timeout) { timedOut = true; return true; }
            return false;
        });
        var line = auto.Summary() + (timedOut ? $" (timed out after {timeout:0} s)" : "");
        if (auto.stage != AutoLobby.Stage.Done) client.Log.Info(line);
        // Done before the world quits, because the result is read from the live world, and before
        // the summary line is printed, so whoever sees that line can already open the file.
        if (r.GetValue(Result) is { } file) WriteResult(file, auto, client, world, output);
        world.Quit();
        output.WriteLine(line);
        output.Flush();
        return auto.stage == AutoLobby.Stage.Done ? 0 : 1;
    }
}
