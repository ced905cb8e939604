/*
 * Checks what SoundManager plays, stops and vibrates under the player's switches, where 0 means on
 * and 1 means off. Started builds a world with in-memory settings, a recording audio service and a
 * device, then runs one frame, after which the background music is already playing if its switch
 * is on. Tests call the manager inside World.Run and read the result from RecordingAudio, whose
 * Played list keeps each start by channel and clip, or from the Buzzes of a Phone.
 */
using Ludo.Game;
using Ludo.Platform;

namespace Ludo.Desktop.Tests;

public class SoundManagerTests
{
    /// <summary>
    /// A device that records vibrations and lets a test choose the platform; the other members are
    /// fixed answers or do nothing.
    /// </summary>
    sealed class Phone : IDevice
    {
        public bool IsAndroid { get; init; }
        public List<int> Buzzes { get; } = new();
        public void Vibrate(int milliseconds) => Buzzes.Add(milliseconds);
        public string DeviceId => "phone";
        public string AppVersion => "1.0.0";
        public string PackageId => "test";
        public NetworkReachability Reachability => NetworkReachability.ViaLocalAreaNetwork;
        public void OpenUrl(string url) { }
        public void Share(string subject, string text) { }
        public string Clipboard { get; set; } = "";
        public void PickImage(Action<string?> done) => done(null);
        public void SaveToGallery(byte[] png, string name) { }
        public void CaptureScreen(Action<byte[]?> done) => done(null);
        public void KeepScreenOn(bool on) { }
    }

    /// <summary>
    /// Services and settings are in place before Create and the first frame, because the music
    /// decides by its switch during that start-up. The defaults of 0 leave everything switched on.
    /// </summary>
    static (World World, RecordingAudio Audio, SoundManager Sound) Started(int sound = 0, int music = 0, int vibration = 0, IDevice? device = null)
    {
        var world = new World(new WorldOptions { Log = Log.Memory(), Settings = SettingsStore.InMemory() });
        var audio = new RecordingAudio();
        world.Services = new NullServices { Audio = audio, Device = device ?? new NullDevice() };
        world.Settings.SetInt("SoundValue", sound);
        world.Settings.SetInt("MusicValue", music);
        world.Settings.SetInt("VibrationValue", vibration);
        var manager = SoundManager.Create(world);
        world.Frame(1f / 60f);
        return (world, audio, manager);
    }

    [Fact]
    public void With_effects_off_no_button_sounds_but_the_music_still_plays()
    {
        var (world, audio, sound) = Started(sound: 1, music: 0);

        world.Run(() =>
        {
            sound.ButtonClick();
            sound.RollDice_Start_Sound();
            sound.WinSound();
        });

        // The one entry is the music from start-up; the three effects left none.
        Assert.Equal(new[] { ("bgAudio", "bgClip") }, audio.Played);
        Assert.True(audio.IsPlaying("bgAudio"));
    }

    [Fact]
    public void With_music_off_starting_the_music_stops_it_instead()
    {
        var (world, audio, sound) = Started(music: 0);
        Assert.True(audio.IsPlaying("bgAudio"));

        world.Settings.SetInt("MusicValue", 1);
        // The switch is read again on this call, so a change made after start-up takes effect
        // here.
        world.Run(sound.StartBackgroundMusic);

        Assert.False(audio.IsPlaying("bgAudio"));
        // Still the single start from Started: the call stopped the channel without playing the
        // clip again.
        Assert.Single(audio.Played);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void On_start_the_music_follows_its_switch(int music, bool playing)
    {
        var (_, audio, _) = Started(music: music);

        Assert.Equal(playing, audio.IsPlaying("bgAudio"));
    }

    [Fact]
    public void A_repeated_effect_restarts_its_channel_while_another_keeps_playing()
    {
        // Music is off so that Played holds effects only.
        var (world, audio, sound) = Started(music: 1);

        world.Run(() =>
        {
            sound.RollDice_Start_Sound();
            sound.ButtonClick();
            sound.ButtonClick();
        });

        // Both clicks are recorded as starts on the same channel, and neither cuts off the dice
        // roll begun before them.
        Assert.Equal(2, audio.Played.Count(p => p.Channel == "btnAudio"));
        Assert.True(audio.IsPlaying("rollDiceAudio"));
        Assert.Equal("btnClip", audio.ClipOn("btnAudio"));
    }

    [Fact]
    public void Each_effect_plays_on_its_own_channel_and_the_stops_stop_only_theirs()
    {
        var (world, audio, sound) = Started(music: 1);

        world.Run(() =>
        {
            sound.TickTimerSound();
            sound.RollDice_Start_Sound();
            sound.TimeOutSound();
            sound.TokenHomeSound();
            sound.TokenMoveSound();
            sound.TokenKillSound();
            sound.UserTurnSound();
            sound.WinSound();
            sound.TickTimerStop();
            sound.RollDice_Stop_Sound();
        });

        // Eight effects were started, so eight distinct channels mean that no two share one. With
        // the music on, bgAudio would make it nine.
        Assert.Equal(8, audio.Played.Select(p => p.Channel).Distinct().Count());
        Assert.False(audio.IsPlaying("tickTimerAudio"));
        Assert.False(audio.IsPlaying("rollDiceAudio"));
        // The win sound began before the two stops and has to outlast them.
        Assert.True(audio.IsPlaying("winAudio"));
    }

    /// <summary>
    /// Both conditions are needed: the second row fails on the switch, the third on the platform.
    /// </summary>
    [Theory]
    [InlineData(true, 0, new[] { 100 })]
    [InlineData(true, 1, new int[0])]
    [InlineData(false, 0, new int[0])]
    public void The_turn_buzz_is_100_ms_only_on_android_with_vibration_on(bool android, int vibration, int[] expected)
    {
        var phone = new Phone { IsAndroid = android };
        var (world, _, sound) = Started(vibration: vibration, device: phone);

        world.Run(sound.TurnVibrate);

        Assert.Equal(expected, phone.Buzzes);
    }

    [Fact]
    public void A_second_copy_destroys_itself_and_the_first_stays_the_instance()
    {
        var (world, _, first) = Started();

        // The first manager has already been through a frame, so it holds Instance when this one
        // is created. The copy is destroyed by the time Create returns, with no frame in between.
        var second = SoundManager.Create(world);

        Assert.True(second.IsDestroyed);
        Assert.Same(first, world.Run(() => SoundManager.Instance));
    }
}
