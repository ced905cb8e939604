using System.Diagnostics;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// Times the backend's health answer every 15 seconds and shows it as three bars: under 100 ms all three,
/// under 500 ms two, slower one. A failed or odd answer leaves the bars as they were.
/// </summary>
public sealed class SignalStrengthManager : Behaviour
{
    public static SignalStrengthManager? instance => World.Current?.Get<SignalStrengthManager>();
    public const string HealthPath = "/health";
    public const float PollSeconds = 15f;

    public Image lowImage = null!, moderateImage = null!, veryGoodImage = null!;
    /// <summary>Milliseconds since the app started; tests hand in their own clock.</summary>
    public Func<double> sinceStartMs = RealClock;
    public double lastResponseMs = -1;

    static readonly Stopwatch Started = Stopwatch.StartNew();
    static double RealClock() => Started.Elapsed.TotalMilliseconds;

    public static SignalStrengthManager Create(World world)
    {
        using var _ = world.Enter();
        var node = world.PersistentRoot.AddChild("SignalStrengthManager");
        node.SortOrder = 1500;
        var manager = node.AddComponent<SignalStrengthManager>();
        ConnectivityPanels.SignalBars(node, manager);
        return manager;
    }

    protected override void Awake()
    {
        if (!World.Claim(this))
        {
            DestroySelf();
            return;
        }
        DontDestroyOnLoad();
    }

    protected override void Start() => StartCoroutine(Measure());

    protected override void OnDestroy() => World.Release(this);

    System.Collections.IEnumerator Measure()
    {
        while (true)
        {
            var sent = sinceStartMs();
            var call = Backend.Get(HealthPath);
            yield return Wait.Until(() => call.IsCompleted);
            var result = call.Result.Result;
            if (string.IsNullOrEmpty(result.Error) && result.Text == "ok") Show(sinceStartMs() - sent);
            yield return Wait.Seconds(PollSeconds);
        }
    }

    /// <summary>Which of the very-good and moderate bars a response time lights; the low bar is always on.</summary>
    public static (bool VeryGood, bool Moderate) Bars(double ms) => ms < 100 ? (true, true) : ms < 500 ? (false, true) : (false, false);

    public void Show(double ms)
    {
        lastResponseMs = ms;
        var (veryGood, moderate) = Bars(ms);
        veryGoodImage.Node.SetActive(veryGood);
        moderateImage.Node.SetActive(moderate);
        lowImage.Node.SetActive(true);
    }
}
