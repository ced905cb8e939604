using System.CommandLine;
using System.Text.Json;
using Ludo.Desktop.Audio;
using Ludo.Desktop.Hosts;
using Ludo.Desktop.Rendering;
using Ludo.Game;
using Ludo.Platform;

namespace Ludo.Desktop;

/// <summary>
/// The desktop client's command line: <c>play</c> (the default) opens the window, <c>headless</c> runs
/// the same world without one, <c>gallery</c> renders the registered screen states to PNG files.
/// </summary>
public static class Program
{
    public const string DefaultBackend = "http://127.0.0.1:5180";
    public const string DefaultRelay = "http://127.0.0.1:5181";

    /// <summary>
    /// Recursive lets the option stand after a subcommand as well as before it, so ReadConfig can
    /// read it the same way for root, play and headless.
    /// </summary>
    static readonly Option<string> Profile = new("--profile") { Description = "Profile name: settings, device id and logs are kept per profile", DefaultValueFactory = _ => "default", Recursive = true };
    static readonly Option<string?> Account = new("--account") { Description = "Test account email (default NAME@example.com)", Recursive = true };
    static readonly Option<string?> Backend = new("--backend") { Description = $"Backend address (default {DefaultBackend})", Recursive = true };
    static readonly Option<string[]> Relay = new("--relay")
    {
        Description = $"Relay address (default {DefaultRelay}); relays of one cluster as URL1,URL2,... or the option repeated: the client moves to the next when one stops answering",
        Recursive = true,
        Arity = ArgumentArity.ZeroOrMore,
    };
    static readonly Option<string?> Msaa = new("--msaa") { Description = "Multisampling of the window: 0 or 4 (default 4, or 0 where the GL renders in software)", Recursive = true };

    public static int Main(string[] args)
    {
        // The first web address parsed costs a few milliseconds of compiling (the parser's code for
        // addresses like 127.0.0.1); a thread of its own parses one while the command line is built,
        // so the check of --backend and --relay, on the way to the window, finds it done.
        new Thread(() => Uri.TryCreate(DefaultBackend, UriKind.Absolute, out _)) { IsBackground = true }.Start();
        return BuildCommand(Console.Out).Parse(args).Invoke();
    }

    /// <summary>The command tree; later features add their options to the commands it returns.</summary>
    public static RootCommand BuildCommand(TextWriter output)
    {
        AutoClient.Install();
        var root = new RootCommand("Ludo desktop client");
        root.Options.Add(Profile);
        root.Options.Add(Account);
        root.Options.Add(Backend);
        root.Options.Add(Relay);
        Relay.Validators.Add(result =>
        {
            try { RelayList(string.Join(",", result.Tokens.Select(t => t.Value))); }
            catch (ArgumentException ex) { result.AddError(ex.Message); }
        });
        Msaa.AcceptOnlyFromAmong("0", "4");
        root.Options.Add(Msaa);

        var play = new Command("play", "Open the game window (the default)");
        VsBotHost.AddPlayOptions(play);
        PassAndPlayHost.AddPlayOptions(play);
        var friends = new Option<string?>("--friends") { Description = "Join a friend's private table by its code once signed in" };
        play.Options.Add(friends);
        play.SetAction(r => Play(ReadConfig(r), VsBotHost.PlayTable(r) ?? PassAndPlayHost.PlayTable(r) ?? FriendsTable(r.GetValue(friends)), MsaaOf(r)));
        root.Subcommands.Add(play);
        root.SetAction(r => Play(ReadConfig(r), msaa: MsaaOf(r)));

        root.Subcommands.Add(HeadlessCommand(output));

        var outDir = new Option<string>("--out") { Description = "Folder for the PNG files", Required = true };
        var only = new Option<string?>("--only") { Description = "Render just this entry" };
        var gallery = new Command("gallery", "Render every registered screen state to DIR/NAME.png") { outDir, only };
        gallery.SetAction(r => GalleryHost.Run(r.GetValue(outDir)!, r.GetValue(only), output));
        root.Subcommands.Add(gallery);

        var logFile = new Argument<FileInfo>("FILE") { Description = "A match log (matchlog.jsonl in the profile folder)" };
        var verify = new Command("verify", "Check every number of the last paid match in a match log against the seed the server revealed") { logFile };
        verify.SetAction(r =>
        {
            var (verified, lines) = MatchLogDice.Verify(MatchLogDice.FromFile(r.GetValue(logFile)!.FullName));
            foreach (var line in lines) output.WriteLine(line);
            return verified ? 0 : 1;
        });
        root.Subcommands.Add(verify);
        root.Subcommands.Add(ReplayHost.Command(output, (config, open) => Play(config, open)));
        return root;
    }

    /// <summary>Options added here by later features are read through <see cref="HeadlessOptions"/>.</summary>
    public static readonly List<Action<Command>> HeadlessExtensions = new();

    /// <summary>
    /// Parsed is carried along so that a runner can read the values of options that
    /// HeadlessExtensions added, which have no field of their own here.
    /// </summary>
    public sealed record HeadlessOptions(GameConfig Config, double Seconds, bool ManualClock, ParseResult Parsed);

    /// <summary>Set by later features to take over a headless run (an automated player, say).</summary>
    public static Func<HeadlessOptions, Client, int>? HeadlessRunner { get; set; }

    static Command HeadlessCommand(TextWriter output)
    {
        var seconds = new Option<double>("--seconds") { Description = "How long to run (0: until the game quits)", DefaultValueFactory = _ => 0 };
        var clock = new Option<string>("--clock") { Description = "real: paced at 60 frames a second; manual: fixed frames as fast as possible", DefaultValueFactory = _ => "real" };
        clock.AcceptOnlyFromAmong("real", "manual");
        var headless = new Command("headless", "Run the game without a window") { seconds, clock };
        VsBotHost.AddOptions(headless);
        PassAndPlayHost.AddHeadlessOptions(headless);
        foreach (var extend in HeadlessExtensions) extend(headless);
        headless.SetAction(r =>
        {
            if (VsBotHost.Requested(r)) return VsBotHost.Run(r, output);
            if (PassAndPlayHost.HeadlessRequested(r)) return PassAndPlayHost.Run(r, output);
            var options = new HeadlessOptions(ReadConfig(r), r.GetValue(seconds), r.GetValue(clock) == "manual", r);
            return Headless(options, output);
        });
        return headless;
    }

    /// <summary>
    /// Creates the client without audio, then either gives it to HeadlessRunner or starts the app
    /// and runs the frames here. The client is disposed on each way out, exceptions included.
    /// </summary>
    static int Headless(HeadlessOptions options, TextWriter output)
    {
        using var client = Client.Create(options.Config, audio: null);
        using var cancel = new CancellationTokenSource();
        // Setting e.Cancel keeps the process alive on Ctrl+C, so that the cancelled token can end
        // the run and the code after it still quits the world and disposes the client.
        ConsoleCancelEventHandler stop = (_, e) => { e.Cancel = true; cancel.Cancel(); };
        Console.CancelKeyPress += stop;
        try
        {
            // The runner gets a world on which GameApp.Start has not been called, and its return
            // value is the exit code; the summary line below is not printed for it.
            if (HeadlessRunner != null) return HeadlessRunner(options, client);
            GameApp.Start(client.World);
            var ran = HeadlessHost.Run(client.World, options.Seconds, options.ManualClock, cancel: cancel.Token);
            client.World.Quit();
            output.WriteLine($"headless: ran {ran:0.00} s, {client.World.FrameCount} frames, screen {client.World.Screens.ActiveScreen}");
            return 0;
        }
        finally
        {
            // CancelKeyPress is a static event and would go on holding the handler. Removing it
            // here, before the using declarations dispose cancel, keeps a later Ctrl+C from
            // reaching a disposed source.
            Console.CancelKeyPress -= stop;
        }
    }

    /// <summary>The usual start, with the friend's code entered once the menu is up.</summary>
    static Action<World>? FriendsTable(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return null;
        return world =>
        {
            using (world.Enter()) world.Screens.Load(GameApp.BrandScreen);
            FriendsLink.Attach(world, code);
        };
    }

    /// <summary>
    /// Null means that the option was not given, which leaves the choice to WindowHost.Open.
    /// Parsing relies on the option accepting only "0" and "4".
    /// </summary>
    static int? MsaaOf(ParseResult r) => r.GetValue(Msaa) is { } v ? int.Parse(v, System.Globalization.CultureInfo.InvariantCulture) : null;

    static int Play(GameConfig config, Action<World>? table = null, int? msaa = null)
    {
        // The world is built while the window opens: neither needs the other until the first frame, and
        // opening a window is mostly waiting on the display and the GL. Nothing else runs on this thread
        // before the window is asked for, not even starting the fonts' rasteriser (its first use of
        // the thread pool and its collections' code cost several milliseconds).
        RaylibAudio? audio = null;
        var building = Task.Run(() =>
        {
            Fonts.PrepareAhead();
            var client = Client.Create(config, log => audio = new RaylibAudio(log));
            try
            {
                if (table == null) GameApp.Start(client.World);
                else
                {
                    client.World.Run(() => GameApp.RegisterScreens(client.World));
                    table(client.World);
                }
                var text = Renderer.LayOutAhead(client.World);
                Renderer.CompileAhead();
                return (Client: client, Text: text);
            }
            catch
            {
                client.Dispose();
                throw;
            }
        });
        try
        {
            WindowHost.Open("Ludo", msaa);
        }
        catch
        {
            // No window: still wait for the world, so that its files are closed properly.
            try { building.GetAwaiter().GetResult().Client.Dispose(); } catch { }
            throw;
        }
        var (built, text) = building.GetAwaiter().GetResult();
        using (var client = built)
            WindowHost.Run(client.World, client.Device, audio, text);
        WindowHost.Close();
        return 0;
    }

    /// <summary>
    /// The run's settings: the command line first, then LUDO_BACKEND / LUDO_RELAY, then appsettings.json
    /// beside the program, then the loopback defaults.
    /// </summary>
    public static GameConfig ReadConfig(ParseResult r)
    {
        var file = ReadAppSettings(Path.Combine(AppContext.BaseDirectory, "appsettings.json"));
        // The first source with more than blanks wins and is trimmed: an empty LUDO_BACKEND counts
        // as not set and falls through to the file.
        string Pick(Option<string?> option, string env, string key, string fallback)
        {
            var given = r.GetValue(option);
            if (!string.IsNullOrWhiteSpace(given)) return given.Trim();
            var fromEnv = Environment.GetEnvironmentVariable(env);
            if (!string.IsNullOrWhiteSpace(fromEnv)) return fromEnv.Trim();
            return file.TryGetValue(key, out var v) && !string.IsNullOrWhiteSpace(v) ? v.Trim() : fallback;
        }
        // Repeated options and comma lists become one text: --relay URL1 --relay URL2,URL3 gives
        // "URL1,URL2,URL3". The first source that is not blank then supplies the whole list;
        // sources are not merged.
        var given = string.Join(",", r.GetValue(Relay) ?? Array.Empty<string>());
        var relayText = !string.IsNullOrWhiteSpace(given) ? given
            : Environment.GetEnvironmentVariable("LUDO_RELAY") is { } env && !string.IsNullOrWhiteSpace(env) ? env
            : file.TryGetValue("Relay", out var fromFile) && !string.IsNullOrWhiteSpace(fromFile) ? fromFile
            : DefaultRelay;
        // RelayList returns at least one address, so relays[0] below always exists.
        var relays = RelayList(relayText);
        var profile = r.GetValue(Profile);
        if (string.IsNullOrWhiteSpace(profile)) profile = "default";
        var account = r.GetValue(Account);
        return new GameConfig
        {
            Profile = profile,
            Account = string.IsNullOrWhiteSpace(account) ? $"{profile}@example.com" : account.Trim(),
            BackendUrl = Pick(Backend, "LUDO_BACKEND", "Backend", DefaultBackend),
            RelayUrl = relays[0],
            RelayUrls = relays,
            Extra = file.Where(kv => kv.Key is not ("Backend" or "Relay")).ToDictionary(kv => kv.Key, kv => kv.Value),
        };
    }

    /// <summary>
    /// Relay addresses from "URL1,URL2,..." (blanks and repeats dropped, order kept). A part that is not
    /// an http(s) address stops the run with a clear message rather than a connection that never comes.
    /// </summary>
    public static string[] RelayList(string text)
    {
        var list = new List<string>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Uri.TryCreate(part, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                throw new ArgumentException($"--relay: not an http(s) address: {part}");
            // Repeats are found by exact text, so the same address with and without a closing
            // slash counts as two.
            if (!list.Contains(part)) list.Add(part);
        }
        // Reached with text such as "," or blanks, where splitting leaves no parts; callers can
        // rely on the list not being empty.
        if (list.Count == 0) list.Add(DefaultRelay);
        return list.ToArray();
    }

    /// <summary>Top-level string values of appsettings.json; a missing or broken file gives none.</summary>
    static Dictionary<string, string> ReadAppSettings(string path)
    {
        // Keys are case-sensitive: "backend" would not be read as Backend and would end up in
        // Extra.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return values;
            // Numbers and booleans are kept as they are written in the file, so 5 becomes "5" and
            // true becomes "true". Objects, arrays and nulls are passed over, and of a repeated
            // key the last value stays.
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind is JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False)
                    values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }
        catch (JsonException ex)
        {
            // Goes to the error stream so that it does not mix with a run's normal output. Parsing
            // fails before the loop starts, so values is still empty and the defaults apply.
            Console.Error.WriteLine($"appsettings.json is not valid JSON, ignoring it: {ex.Message}");
        }
        return values;
    }
}
