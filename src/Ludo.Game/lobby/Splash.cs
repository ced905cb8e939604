using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// The splash bar fills on the fixed tick, so a stopped clock (server maintenance) holds it where it is;
/// at 0.98 the next screen is loaded in the background, once. It stands for the start-up lookups: once
/// the maintenance and version lookups have answered it runs to its end in <see cref="AnsweredSeconds"/>;
/// <see cref="waitTime"/> is the longest it takes when they are slow.
/// </summary>
public sealed class Splash : Behaviour
{
    public static Splash? Instance => World.Current?.Get<Splash>();

    public Image? fillImg;
    public float waitTime = 10f;
    /// <summary>The bar's time when the splash already ran once in this run (after a logout): the start-up
    /// it stands for is done, so only the brand screen's wait remains.</summary>
    public const float AgainSeconds = 0.3f;
    /// <summary>How long a full bar takes once the lookups have answered: short, but seen to end.</summary>
    public const float AnsweredSeconds = 0.5f;
    public bool isEnter;
    public ScreenLoad? nextLoad;

    protected override void Awake() => World.SetInstance(this);

    protected override void Start()
    {
        if (fillImg != null) fillImg.FillAmount = 0;
        isEnter = false;
        if (DataManager.InstanceOrNull is { splashShown: true }) waitTime = AgainSeconds;
    }

    protected override void FixedUpdate()
    {
        if (fillImg == null) return;
        var seconds = LookupsAnswered() ? Math.Min(waitTime, AnsweredSeconds) : waitTime;
        fillImg.FillAmount = Math.Min(1f, fillImg.FillAmount + World.FixedDeltaTime / seconds);
        if (fillImg.FillAmount >= 0.98f && !isEnter)
        {
            isEnter = true;
            DataManager.Instance.splashShown = true;
            var next = DataManager.Instance.GetLoginValue() == "Y" ? LobbyScreens.Main : LobbyScreens.Login;
            nextLoad = World.Screens.LoadAsync(next);
            nextLoad.AllowActivation = true;
        }
    }

    bool LookupsAnswered() =>
        Node.GetComponent<CheckMaintainServer>() is { answered: true } && DataManager.InstanceOrNull is { versionAnswered: true };

    protected override void OnDestroy() => World.Release(this);
}
