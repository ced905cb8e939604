using System.Globalization;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// The 24-hour countdown to the next daily reward. It lives for the whole run and keeps counting while the
/// app is away: on pause and quit it stores the clock time, the date and what was left, and on return it
/// takes off the clock time that passed. The reward becomes due when the countdown reaches zero.
/// </summary>
public sealed class DailyReward : Behaviour
{
    public static DailyReward Instance => World.Require.Get<DailyReward>()!;
    public static DailyReward? InstanceOrNull => World.Current?.Get<DailyReward>();

    public const string DailyRewardValueKey = "DailyRewardValue", SystemTimeStoreKey = "SystemTimeStore",
        GameTimeStoreKey = "GameTimeStore", LastTimeDateKey = "LastTimeDate";
    public const float FullDay = 86400f;

    public float secondsCount;
    public string SystemTime = "";
    public string GameTime = "";
    public int flag;
    public readonly int[] novalue = { 3600, 60, 1 };
    public bool isPause;
    /// <summary>The countdown text and the claim control of the screen that shows them; rebound by each menu.</summary>
    public Text? timeShow;
    public Button? isClaimButton;
    public Node? connectServerObj, sessionRestoreObj;

    /// <summary>The device's local clock; tests set it.</summary>
    public Func<DateTime> LocalNow = () => DateTime.Now;

    SettingsStore Store => World.Settings;
    DataManager? Data => DataManager.InstanceOrNull;

    /// <summary>Makes the app's one countdown under the persistent root, unless it is already there.</summary>
    public static DailyReward Ensure(World w) =>
        w.Get<DailyReward>() ?? w.PersistentRoot.AddChild("DailyReward").AddComponent<DailyReward>();

    protected override void Awake()
    {
        if (!World.Claim(this))
        {
            DestroySelf();
            return;
        }
        DontDestroyOnLoad();
        connectServerObj = Notice("ConnectServer", "Connecting to the server...");
        sessionRestoreObj = Notice("SessionRestore", "Restoring your session...");
    }

    protected override void Start()
    {
        if (IsDue()) ShowDue();
        else
        {
            SetClaimable(false);
            Restore();
        }
    }

    protected override void OnDestroy() => World.Release(this);

    long shownSecond = long.MinValue;

    protected override void Update()
    {
        // The clock text changes once a second; formatting it only then keeps the menu's frames free of garbage.
        var now = LocalNow();
        var second = now.Ticks / TimeSpan.TicksPerSecond;
        if (second != shownSecond)
        {
            shownSecond = second;
            SystemTime = now.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        }
        Tick(World.DeltaTime);
    }

    public bool IsDue() => Store.GetInt(DailyRewardValueKey, 0) == 1;

    /// <summary>Shows the countdown on a screen's widgets and gives its claim control the current state.</summary>
    public void Bind(Text? shown, Button? claim)
    {
        timeShow = shown;
        isClaimButton = claim;
        if (IsDue()) ShowDue();
        else
        {
            SetClaimable(false);
            if (GameTime.Length > 0) Show(GameTime);
        }
    }

    public void Tick(float dt)
    {
        if (IsDue()) return;
        if (secondsCount > 0) secondsCount -= dt;
        else secondsCount = 0;
        var text = Format(secondsCount);
        if (text == "00:00:00")
        {
            Show(text);
            SetClaimable(true);
            Store.SetInt(DailyRewardValueKey, 1);
            flag = 1;
            return;
        }
        if (flag == 1) return;
        Show(text);
        GameTime = text;
    }

    /// <summary>Hours, minutes and seconds of two digits each; a remainder just under a day reads 23:59:59.</summary>
    public static string Format(float s)
    {
        var wholeMinutes = (long)Math.Floor(s / 60f);
        var hours = wholeMinutes / 60;
        var minutes = wholeMinutes % 60;
        var seconds = (long)Math.Floor(s % 60f);
        static string Two(long v) => v.ToString(CultureInfo.InvariantCulture).PadLeft(2, '0');
        return Two(hours) + ":" + Two(minutes) + ":" + Two(seconds);
    }

    // ---- controls ----

    /// <summary>Starts a fresh 24 hours; the spin wheel calls it when a reward is won.</summary>
    public void ClaimButton()
    {
        SetClaimable(false);
        secondsCount = FullDay;
        flag = 0;
        DeleteKey();
    }

    /// <summary>
    /// Sets the countdown to the time the wheel itself unlocks (24 hours after it last opened), so the
    /// page and the home page's spin lock show one clock for the one daily spin.
    /// </summary>
    public void SyncTo(float secondsLeft)
    {
        if (secondsLeft <= 0) return;
        // A reward still due when the wheel was opened and won nothing waits for the wheel like a counted
        // one: left due, the page read 00:00:00 over a control that does nothing and never counted down.
        if (IsDue()) Store.DeleteKey(DailyRewardValueKey);
        flag = 0;
        SetClaimable(false);
        secondsCount = Math.Min(secondsLeft, FullDay);
        GameTime = Format(secondsCount);
        Show(GameTime);
    }

    public void addOneHours() => Shorten(3600);
    public void add10Minute() => Shorten(600);
    public void add1Minute() => Shorten(60);

    void Shorten(float by)
    {
        if (secondsCount - by > 0) secondsCount -= by;
        else World.Log.Debug("Daily reward: less than " + by + " s left, nothing taken off");
    }

    public void RestartTimer() => DeleteKey();

    public void DeleteKey()
    {
        Store.DeleteKey(DailyRewardValueKey);
        Store.DeleteKey(SystemTimeStoreKey);
        Store.DeleteKey(GameTimeStoreKey);
        Store.DeleteKey(LastTimeDateKey);
    }

    public void OpenConnect() => connectServerObj?.SetActive(true);
    public void CloseConnet() => connectServerObj?.SetActive(false);
    public void OpenSession() => sessionRestoreObj?.SetActive(true);
    public void CloseSession() => sessionRestoreObj?.SetActive(false);

    // ---- away and back ----

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            isPause = true;
            Save();
            return;
        }
        if (!isPause) return;
        isPause = false;
        if (IsDue()) ShowDue();
        else
        {
            SetClaimable(false);
            Restore();
        }
    }

    protected override void OnApplicationQuit() => Save();

    public void Save()
    {
        Store.SetString(SystemTimeStoreKey, SystemTime);
        Store.SetString(GameTimeStoreKey, GameTime);
        Store.SetString(LastTimeDateKey, LocalNow().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        Store.Save();
    }

    /// <summary>Takes off the clock time that passed since the stored pause; two calendar days or more make the reward due.</summary>
    public void Restore()
    {
        var left = Store.GetString(GameTimeStoreKey, "");
        if (left.Length == 0) return;
        if (Seconds(Store.GetString(SystemTimeStoreKey, "")) is not { } paused || Seconds(left) is not { } remaining) return;
        if (!DateTime.TryParseExact(Store.GetString(LastTimeDateKey, ""), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var lastDate))
            return;
        var now = LocalNow();
        var nowSeconds = (long)now.TimeOfDay.TotalSeconds;
        var days = Math.Abs((now.Date - lastDate.Date).Days);
        if (days == 0) secondsCount = remaining - (nowSeconds - paused);
        else if (days == 1) secondsCount = remaining - ((FullDay - paused) + nowSeconds);
        else
        {
            Store.SetInt(DailyRewardValueKey, 1);
            // Due now, so the claim control has to work now, not only after the next start.
            flag = 1;
            ShowDue();
        }
    }

    /// <summary>"hh:mm:ss" as seconds: the fields times 3600, 60 and 1; anything that is not whole numbers is no time.</summary>
    long? Seconds(string stored)
    {
        var parts = stored.Split(':');
        if (parts.Length != novalue.Length) return null;
        long total = 0;
        for (var i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return null;
            total += (long)v * novalue[i];
        }
        return total;
    }

    // ---- the month's day records ----

    /// <summary>
    /// Marks the next day of the month with a won reward. Once the month's days are all used the record starts
    /// over empty instead. A win of 0 leaves the day unmarked.
    /// </summary>
    public void RecordDay(int money)
    {
        var dm = Data;
        if (dm == null) return;
        var days = dm.thisMonthDays;
        var last = -1;
        for (var d = 0; d < days; d++)
        {
            if (dm.GetDayValue(d) != 0) last = d;
            else if (last == 0) break;
        }
        var next = last + 1;
        if (next != days) dm.SetDayRewardValue(next, money);
        else
            for (var d = 0; d < days; d++) dm.SetDayValue(d, 0);
    }

    // ---- widgets ----

    void ShowDue()
    {
        Show("00:00:00");
        SetClaimable(true);
    }

    void Show(string text)
    {
        if (timeShow != null && !timeShow.IsDestroyed) timeShow.text = text;
    }

    void SetClaimable(bool on)
    {
        if (isClaimButton != null && !isClaimButton.IsDestroyed) isClaimButton.Interactable = on;
    }

    Node Notice(string name, string text)
    {
        var (root, _, card) = LobbyUi.Modal(Node, name, new Vec2(520, 260), 900);
        LobbyUi.Label(card, "Text", new Vec2(0, 30), new Vec2(460, 90), text, 30, Rgba.White, bold: true);
        root.SetActive(false);
        return root;
    }
}
