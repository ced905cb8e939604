using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// The one place that plays the game's audio: the background music and the effects, each on its own
/// channel so effects never cut each other off. Honours the stored sound, music and vibration switches
/// (0 on, anything else off), reading them on every call.
/// </summary>
public class SoundManager : Behaviour
{
    public static SoundManager Instance => World.Require.Get<SoundManager>()!;
    public static SoundManager? InstanceOrNull => World.Current?.Get<SoundManager>();

    public string bgAudio = "bgAudio", bgClip = "bgClip";
    public string btnAudio = "btnAudio", btnClip = "btnClip";
    public string rollDiceAudio = "rollDiceAudio", rollDiceClip = "rollDiceClip";
    public string tickTimerAudio = "tickTimerAudio", tickTimerClip = "tickTimerClip";
    public string timeOutAudio = "timeOutAudio", timeOutClip = "timeOutClip";
    public string tokenHomeAudio = "tokenHomeAudio", tokenHomeClip = "tokenHomeClip";
    public string tokenMoveAudio = "tokenMoveAudio", tokenMoveClip = "tokenMoveClip";
    public string tokenKillAudio = "tokenKillAudio", tokenKillClip = "tokenKillClip";
    public string userTurnAudio = "userTurnAudio", userTurnClip = "userTurnClip";
    public string winAudio = "winAudio", winClip = "winClip";

    /// <summary>The layout's choices for the music channel.</summary>
    public bool bgLoop = true;
    public float bgVolume = 0.5f;
    public float effectsVolume = 1f;

    /// <summary>The length of the turn-start buzz, the only value the vibration service is given.</summary>
    public const int TurnVibrationMs = 100;

    /// <summary>Creates the controller on its own long-lived node (the first copy in a world wins).</summary>
    public static SoundManager Create(World world)
    {
        using var _ = world.Enter();
        return world.PersistentRoot.AddChild("SoundManager").AddComponent<SoundManager>();
    }

    IAudio Audio => World.Services.Audio;

    // The switches live in the settings store; DataManager wraps them once it exists.
    int GetSound() => DataManager.InstanceOrNull?.GetSound() ?? World.Settings.GetInt("SoundValue", 0);
    int GetMusic() => DataManager.InstanceOrNull?.GetMusic() ?? World.Settings.GetInt("MusicValue", 0);
    int GetVibration() => DataManager.InstanceOrNull?.GetVibration() ?? World.Settings.GetInt("VibrationValue", 0);

    bool EffectsOn => GetSound() == 0;

    protected override void Awake()
    {
        if (!World.Claim(this))
        {
            DestroySelf();
            return;
        }
        DontDestroyOnLoad();
    }

    protected override void Start()
    {
        if (GetMusic() == 0) StartBackgroundMusic();
        else Audio.Stop(bgAudio);
    }

    void PlayEffect(string channel, string clip)
    {
        if (EffectsOn) Audio.Play(channel, clip, loop: false, volume: effectsVolume);
    }

    public void ButtonClick() => PlayEffect(btnAudio, btnClip);

    public void RollDice_Start_Sound() => PlayEffect(rollDiceAudio, rollDiceClip);
    public void RollDice_Stop_Sound() => Audio.Stop(rollDiceAudio);

    public void TickTimerSound() => PlayEffect(tickTimerAudio, tickTimerClip);
    public void TickTimerStop() => Audio.Stop(tickTimerAudio);

    public void TimeOutSound() => PlayEffect(timeOutAudio, timeOutClip);
    public void TokenHomeSound() => PlayEffect(tokenHomeAudio, tokenHomeClip);
    public void TokenMoveSound() => PlayEffect(tokenMoveAudio, tokenMoveClip);
    public void TokenKillSound() => PlayEffect(tokenKillAudio, tokenKillClip);
    public void UserTurnSound() => PlayEffect(userTurnAudio, userTurnClip);
    public void WinSound() => PlayEffect(winAudio, winClip);

    public void StartBackgroundMusic()
    {
        if (GetMusic() != 0)
        {
            Audio.Stop(bgAudio);
            return;
        }
        Audio.Play(bgAudio, bgClip, loop: bgLoop, volume: bgVolume);
    }

    public void StopBackgroundMusic() => Audio.Stop(bgAudio);

    /// <summary>
    /// The buzz that follows <see cref="UserTurnSound"/> when the player's own turn begins: only with
    /// the vibration switch on and only on Android, so a desktop never vibrates.
    /// </summary>
    public void TurnVibrate()
    {
        if (GetVibration() == 0 && World.Services.Device.IsAndroid) World.Services.Device.Vibrate(TurnVibrationMs);
    }
}
