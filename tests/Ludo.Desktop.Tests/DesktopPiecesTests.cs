/*
 * Checks the desktop layer around the game from the outside: synthesised sound, the device object,
 * the headless loop and the command line. World-based tests build their own world with an
 * in-memory log and settings, then drive it by frames or through `world.Run`. Command-line tests
 * follow one path: `Program.BuildCommand` parses the arguments, errors are read from the parse
 * result, and `Program.ReadConfig` turns an accepted result into the config under test.
 */
using Ludo.Desktop.Audio;
using Ludo.Desktop.Device;
using Ludo.Desktop.Hosts;
using Ludo.Game;
using Ludo.Platform;

namespace Ludo.Desktop.Tests;

public class DesktopPiecesTests
{
    [Fact]
    public void Every_clip_the_sound_controller_names_is_synthesised_and_in_range()
    {
        var clips = ClipSynth.All();
        var manager = new SoundManager();
        // Reflection picks up the public fields ending in "Clip", so a newly added field is
        // covered without touching this test. Each value, not the field's name, is the key looked
        // up in the synthesised clips, and it must be a string or the cast throws.
        var named = typeof(SoundManager).GetFields().Where(f => f.Name.EndsWith("Clip")).Select(f => (string)f.GetValue(manager)!);

        foreach (var name in named)
        {
            Assert.True(clips.ContainsKey(name), name);
            Assert.NotEmpty(clips[name]);
            Assert.All(clips[name], s => Assert.InRange(s, -1f, 1f));
        }
        // Samples divided by samples per second gives seconds; the cast keeps the fraction that
        // integer division would drop.
        Assert.True(clips["bgClip"].Length / (float)ClipSynth.SampleRate >= 8, "the music loop is long enough not to grate");
    }

    [Fact]
    public void A_clip_becomes_a_16_bit_mono_wav()
    {
        var wav = ClipSynth.ToWav(new[] { 0f, 1f, -1f });

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // A 44-byte header is followed by three samples of two bytes each, so the samples start at
        // offsets 44, 46 and 48. Full scale is symmetric: -1 becomes -32767, not -32768.
        Assert.Equal(44 + 6, wav.Length);
        Assert.Equal(32767, BitConverter.ToInt16(wav, 46));
        Assert.Equal(-32767, BitConverter.ToInt16(wav, 48));
    }

    [Fact]
    public void The_device_id_is_kept_per_profile()
    {
        var root = Path.Combine(Path.GetTempPath(), "ludo-device-" + Guid.NewGuid().ToString("N"));
        try
        {
            var a = new DesktopDevice(Path.Combine(root, "a"), Log.Memory()).DeviceId;
            // A second object on the same folder has to find the id the first one left there;
            // sharing it in memory would not explain why folder "b" must differ.
            var again = new DesktopDevice(Path.Combine(root, "a"), Log.Memory()).DeviceId;
            var b = new DesktopDevice(Path.Combine(root, "b"), Log.Memory()).DeviceId;

            Assert.Equal(a, again);
            Assert.NotEqual(a, b);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// An address needs an accepted scheme: a bare host name is refused, and so is text starting
    /// with dashes, which a command could read as an option.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/pay?x=1", true)]
    [InlineData("http://127.0.0.1:5180/page", true)]
    [InlineData("upi://pay?pa=shop@bank&am=10", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("example.com", false)]
    public void Only_web_and_upi_addresses_go_to_the_system_opener(string url, bool allowed)
    {
        Assert.Equal(allowed, DesktopDevice.CanOpen(url, out _));
    }

    [Fact]
    public void The_share_panel_shows_the_text_and_copies_it()
    {
        var world = new World(new WorldOptions { Log = Log.Memory(), Settings = SettingsStore.InMemory() });
        var device = new DesktopDevice(Path.GetTempPath(), Log.Memory()) { World = world };

        device.Share("Invite", "Join me: code 1234");
        // One frame runs between the request and the lookup, so the panel need only exist after
        // the next frame.
        world.Frame(1f / 60f);
        var panel = world.PersistentRoot.Find(SharePanel.NodeName)!;
        world.Run(() => panel.Find("Panel/Copy")!.GetComponent<Button>()!.Click());

        Assert.Equal("Join me: code 1234", panel.Find("Panel/Body/Text")!.GetComponent<Text>()!.text);
        Assert.Equal("Join me: code 1234", device.Clipboard);
        world.Run(() => panel.Find("Panel/Close")!.GetComponent<Button>()!.Click());
        // No frame runs after the click on Close, so the panel must have left the tree by the time
        // `world.Run` returns.
        Assert.Null(world.PersistentRoot.Find(SharePanel.NodeName));
    }

    [Fact]
    public void The_headless_manual_clock_runs_the_asked_game_time_in_fixed_frames()
    {
        var world = new World(new WorldOptions { Log = Log.Memory(), Settings = SettingsStore.InMemory() });

        var ran = HeadlessHost.Run(world, seconds: 2, manualClock: true);

        // The last argument is a number of decimal places, because adding up 120 fractional steps
        // need not land exactly on 2. The frame count is exact: 2 seconds at 60 frames a second.
        Assert.Equal(2, ran, 2);
        Assert.Equal(120, world.FrameCount);
        Assert.Equal(2, world.Time, 2);
    }

    [Fact]
    public void The_headless_run_stops_when_the_game_quits()
    {
        var world = new World(new WorldOptions { Log = Log.Memory(), Settings = SettingsStore.InMemory() });

        // Zero seconds has to mean no time limit here, since three frames are expected to run. The
        // callback quits on seeing frame 3, and the loop must end without starting a fourth.
        HeadlessHost.Run(world, seconds: 0, manualClock: false, everyFrame: w => { if (w.FrameCount == 3) w.Quit(); });

        Assert.Equal(3, world.FrameCount);
    }

    [Theory]
    [InlineData(new string[0], "default", "default@example.com", Program.DefaultBackend)]
    [InlineData(new[] { "headless", "--profile", "p2" }, "p2", "p2@example.com", Program.DefaultBackend)]
    [InlineData(new[] { "--profile", "p3", "--account", "x@y.z", "--backend", "http://127.0.0.1:9000", "headless" }, "p3", "x@y.z", "http://127.0.0.1:9000")]
    public void Global_options_are_read_on_every_command(string[] args, string profile, string account, string backend)
    {
        // Cleared so that a value set on the machine running the tests cannot stand in for the
        // expected default.
        Environment.SetEnvironmentVariable("LUDO_BACKEND", null);
        var parsed = Program.BuildCommand(TextWriter.Null).Parse(args);

        var config = Program.ReadConfig(parsed);

        Assert.Empty(parsed.Errors);
        Assert.Equal(profile, config.Profile);
        Assert.Equal(account, config.Account);
        Assert.Equal(backend, config.BackendUrl);
    }

    /// <summary>
    /// The third row splits into four pieces: the space is trimmed, the empty piece dropped and the
    /// repeated address kept once, leaving two in first-seen order. In the last row, values given
    /// before and after the command name are joined in that order.
    /// </summary>
    [Theory]
    [InlineData(new[] { "headless" }, new[] { Program.DefaultRelay })]
    [InlineData(new[] { "headless", "--relay", "http://127.0.0.1:7001" }, new[] { "http://127.0.0.1:7001" })]
    [InlineData(new[] { "headless", "--relay", "http://127.0.0.1:7001, http://127.0.0.1:7002,,http://127.0.0.1:7001" }, new[] { "http://127.0.0.1:7001", "http://127.0.0.1:7002" })]
    [InlineData(new[] { "--relay", "http://127.0.0.1:7001", "headless", "--relay", "http://127.0.0.1:7003" }, new[] { "http://127.0.0.1:7001", "http://127.0.0.1:7003" })]
    public void Relay_addresses_are_a_list_given_with_commas_or_the_option_repeated(string[] args, string[] relays)
    {
        Environment.SetEnvironmentVariable("LUDO_RELAY", null);
        var parsed = Program.BuildCommand(TextWriter.Null).Parse(args);

        var config = Program.ReadConfig(parsed);

        Assert.Empty(parsed.Errors);
        Assert.Equal(relays, config.RelayUrls);
        // The single address is the head of the list, so the order of the list matters to whoever
        // reads `RelayUrl`.
        Assert.Equal(relays[0], config.RelayUrl);
    }

    /// <summary>
    /// One bad entry refuses the whole option, even after a good one, and it does so at parse time,
    /// before any config is read.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1:7001")]
    [InlineData("http://127.0.0.1:7001,not an address")]
    public void A_relay_address_that_is_not_http_is_refused_on_the_command_line(string relay)
    {
        var parsed = Program.BuildCommand(TextWriter.Null).Parse(new[] { "headless", "--relay", relay });

        Assert.Contains(parsed.Errors, e => e.Message.Contains("--relay"));
    }
}

public class PassAndPlayCommandTests
{
    /// <summary>
    /// The second value is a fragment the error message must contain; an empty one means the
    /// arguments are accepted. The rows step over both ends of the range, with 1 and 5 refused
    /// around 2 to 4.
    /// </summary>
    [Theory]
    [InlineData(new[] { "play", "--local", "3" }, "")]
    [InlineData(new[] { "play", "--local", "2", "--mode", "timer" }, "")]
    [InlineData(new[] { "play", "--local", "4", "--level", "hard" }, "")]
    [InlineData(new[] { "play", "--local", "1" }, "--local")]
    [InlineData(new[] { "play", "--local", "5" }, "--local")]
    [InlineData(new[] { "play", "--local", "3", "--vs-bot" }, "choose one")]
    [InlineData(new[] { "headless", "--local", "3", "--seed", "4" }, "")]
    [InlineData(new[] { "headless", "--local", "6" }, "--local")]
    public void Play_local_takes_two_to_four_people(string[] args, string error)
    {
        var parsed = Program.BuildCommand(TextWriter.Null).Parse(args);

        if (error.Length == 0)
        {
            Assert.Empty(parsed.Errors);
            // The two commands expose the request differently: `play` yields a table object, null
            // if none was asked for, while `headless` yields a yes or no.
            Assert.True(args[0] == "play" ? PassAndPlayHost.PlayTable(parsed) != null : PassAndPlayHost.HeadlessRequested(parsed));
        }
        else Assert.Contains(parsed.Errors, e => e.Message.Contains(error));
    }
}
