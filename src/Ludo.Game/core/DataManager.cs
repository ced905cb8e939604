using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// The long-lived holder of everything more than one screen needs: the backend address, the signed-in
/// player, the joined table and its seated players, the chosen mode, and typed access to the settings.
/// </summary>
public partial class DataManager : Behaviour
{
    public static DataManager Instance => World.Require.Get<DataManager>()!;
    public static DataManager? InstanceOrNull => World.Current?.Get<DataManager>();

    public string url = "";
    public string terms = "";
    /// <summary>The help centre's pages by topic title, as the backend's pages reply lists them.</summary>
    public Dictionary<string, string> helpPages = new(StringComparer.Ordinal);
    public string privacyPolicy = "";
    /// <summary>Builds the touch effect under the given parent; the designer's particle effect.</summary>
    public Func<Node, Node>? tapParticles;
    public PlayerData playerData = new();
    public string tournamentID = "";
    public int numberOfPlayers;
    public float waitTime;
    public int playerNo;
    public bool isTwoPlayer;
    public bool isFourPlayer;
    public List<JoinPlayerData> joinPlayerDatas = new();
    public int diceManageCnt;
    public bool isDiceClick;
    public bool isTimeAuto;
    /// <summary>Why the last match ended for this player when the menu must say it (put out for missed
    /// turns): shown once by the next main menu, then cleared.</summary>
    public string matchNotice = "";
    /// <summary>The splash bar has filled once in this run (kept across a logout, which restarts the screens).</summary>
    public bool splashShown;
    public float tourEntryMoney;
    public float winAmount;
    public float tourBonusCut;
    public int modeType;
    public int logoType;
    public int orgIndexPlayer;
    public bool isScreenShortZone;
    public string gameId = "";
    public float minimumWithdrawAmount;
    public bool isCoinShopOn;
    /// <summary>The backend said it runs its development stand-ins (anyone may sign in as anyone): the screens carry a "DEV" mark.</summary>
    public bool isDevelopmentBackend;
    public string appVersion = "";
    /// <summary>Whether the start-up version lookup has answered (or will not be asked); the splash waits on it.</summary>
    public bool versionAnswered;
    public bool isAvaliable;
    public int currentPNo;
    public int thisMonthDays;
    public bool isShownAd;
    public string PanSavedKey = "PanSaved";
    public string AadhaarSavedKey = "AadhaarSaved";
    public string OtpVerifiedKey = "OtpVerified";

    /// <summary>Where the player's client reaches the relay (a deployment setting, like <see cref="url"/>).</summary>
    public string socketUrl = "";

    /// <summary>Runs the start-up version lookup; the startup gate fills it in.</summary>
    public static Action<DataManager>? VersionLookup;

    SettingsStore Store => World.Settings;

    protected override void Awake()
    {
        if (!World.Claim(this))
        {
            DestroySelf();
            return;
        }
        DontDestroyOnLoad();
        var config = World.Services.Config;
        if (config.TryGetValue("backend", out var backend)) url = backend.TrimEnd('/');
        if (config.TryGetValue("relay", out var relay)) socketUrl = relay.TrimEnd('/');
        thisMonthDays = DateTime.DaysInMonth(DateTime.Now.Year, DateTime.Now.Month);
        if (config.TryGetValue("fixedRoll", out var roll) && int.TryParse(roll, out var r) && r is >= 1 and <= 6)
        {
            isAvaliable = true;
            currentPNo = r;
        }
        World.Events.PointerWentDown += SpawnTap;
    }

    protected override void Start()
    {
        StartCoroutine(VersionLookupAfterFirstFrame());
        isShownAd = false;
    }

    // The first frame waits for nothing on the network: the lookup goes out once that frame is shown
    // (only the update prompt needs its answer, and it opens later anyway).
    System.Collections.IEnumerator VersionLookupAfterFirstFrame()
    {
        yield return null;
        GetVersionUpdate();
    }

    protected override void OnDestroy()
    {
        World.Events.PointerWentDown -= SpawnTap;
        World.Release(this);
    }

    // ---- settings ----

    public void SetLoginValue(string v) => Store.SetString("LoginValue", v);
    public string GetLoginValue() => Store.GetString("LoginValue", "N");
    public void SetLoginEmail(int v) => Store.SetInt("LoginEmailCheck", v);
    public int GetLoginEmail() => Store.GetInt("LoginEmailCheck", 0);
    public void SetSound(int v) => Store.SetInt("SoundValue", v);
    public int GetSound() => Store.GetInt("SoundValue", 0);
    public void SetMusic(int v) => Store.SetInt("MusicValue", v);
    public int GetMusic() => Store.GetInt("MusicValue", 0);
    public void SetVibration(int v) => Store.SetInt("VibrationValue", v);
    public int GetVibration() => Store.GetInt("VibrationValue", 0);
    public void SetAvatarValue(int v) => Store.SetInt("AvatarValue", v);
    public int GetAvatarValue() => Store.GetInt("AvatarValue", 0);
    public void SetBankValue(int v) => Store.SetInt("AddedBankValue", v);
    public int GetBankValue() => Store.GetInt("AddedBankValue", 0);
    public void SetPlayedGame(int v) => Store.SetInt("PlayedGame", v);
    public int GetPlayedGame() => Store.GetInt("PlayedGame", 0);
    public void SetWonMoneyGame(float v) => Store.SetFloat("WonPlayedGame", v);
    public float GetWonMoneyGame() => Store.GetFloat("WonPlayedGame", 0);
    public string GetDefaultPlayerName() => Store.GetString("Default_User_Name", "");

    /// <summary>Stores "user" + a number from 99 to 998 + the given text as the display name.</summary>
    public void SetDefaultPlayerName(string s)
    {
        var n = World.Random.Next(99, 999);
        Store.SetString("Default_User_Name", "user" + n + (s ?? ""));
    }

    public bool IsPanSaved() => Store.GetInt(PanSavedKey, 0) == 1;
    public bool IsAadhaarSaved() => Store.GetInt(AadhaarSavedKey, 0) == 1;
    public bool IsOtpVerified() => Store.GetInt(OtpVerifiedKey, 0) == 1;

    public int GetDayValue(int no) => Store.GetInt("Date" + no, 0);
    public int GetDayRewardValue(int no) => Store.GetInt("Date" + no, 0);
    public void SetDayValue(int no, int value) => Store.SetInt("Date" + no, value);
    public void SetDayRewardValue(int no, int money) => Store.SetInt("Date" + no, money);

    /// <summary>The bearer token, kept sealed in the store and never logged.</summary>
    public string GetToken() => Store.GetProtectedString("token", "");
    public void SetToken(string token) => Store.SetProtectedString("token", token);

    // ---- the room list ----

    public void AddRoomUser(string userId, string userName, string lobbyId, string balance, int playerNo, int avtar)
    {
        var count = joinPlayerDatas.Count(p => p.userId == userId);
        if (count != 0) return;
        World.Log.Debug("Player added : " + userName);
        var entry = new JoinPlayerData
        {
            userId = userId,
            userName = userName,
            lobbyId = lobbyId,
            balance = balance,
            playerNo = playerNo,
            avtar = avtar,
        };
        GiveOwnPicture(entry);
        joinPlayerDatas.Add(entry);
    }

    /// <summary>How many player pictures there are (avatar numbers 0 to 6).</summary>
    public const int AvatarCount = 7;

    /// <summary>
    /// Every seat of a room shows a picture of its own, the one it keeps from the lobby's slots through
    /// the match to the result: most players never change the default and bots come with one drawn at
    /// random, so two seats in one picture were the rule. The local player keeps the picture it chose;
    /// anybody else whose picture is taken gets the next free one.
    /// </summary>
    void GiveOwnPicture(JoinPlayerData entry)
    {
        if (entry.avtar is < 0 or >= AvatarCount) entry.avtar = 0;
        var local = Json.StripQuotes(playerData.id);
        var holder = joinPlayerDatas.FirstOrDefault(p => p.avtar == entry.avtar);
        if (holder == null) return;
        var moving = local.Length > 0 && entry.userId == local ? holder : entry;
        for (var k = 1; k < AvatarCount; k++)
        {
            var next = (entry.avtar + k) % AvatarCount;
            if (joinPlayerDatas.All(p => p.avtar != next))
            {
                moving.avtar = next;
                return;
            }
        }
    }

    /// <summary>True when nobody in the room list has this id.</summary>
    public bool CheckRoomUser(string userId) => joinPlayerDatas.All(p => p.userId != userId);

    public bool CheckRoomUserNumber(int player) => joinPlayerDatas.Any(p => p.playerNo == player);

    /// <summary>Sets the two table-size flags together; other seat counts leave them as they are.</summary>
    public void SetTableSize(int seats)
    {
        if (seats == 2) { isTwoPlayer = true; isFourPlayer = false; }
        else if (seats == 4) { isTwoPlayer = false; isFourPlayer = true; }
    }

    /// <summary>The reset shared by leaving a room and dismissing the result screen.</summary>
    public void ResetRoomData()
    {
        tournamentID = "";
        tourEntryMoney = 0;
        orgIndexPlayer = 0;
        joinPlayerDatas.Clear();
    }

    // ---- other operations ----

    public void GetVersionUpdate() => VersionLookup?.Invoke(this);

    public void OnApplicationClose() => World.Quit();

    void SpawnTap(Vec2 canvasPoint)
    {
        if (isScreenShortZone || IsDestroyed) return;
        var effect = tapParticles != null ? tapParticles(World.PersistentRoot) : DefaultTap(World.PersistentRoot);
        effect.LocalPosition = canvasPoint;
        effect.Delay(3f, effect.Destroy);
    }

    static Node DefaultTap(Node parent)
    {
        var n = parent.AddChild("TapEffect");
        n.Size = new Vec2(60, 60);
        n.SortOrder = 10_000;
        var img = n.AddComponent<Image>();
        img.Sprite = "glow";
        img.RaycastTarget = false;
        img.Color = new Rgba(1, 1, 1, 0.8f);
        n.LocalScale = new Vec2(0.3f, 0.3f);
        n.ScaleTo(1.2f, 0.35f).SetEase(Ease.OutQuad);
        n.FadeTo(0f, 0.35f).SetEase(Ease.Linear);
        return n;
    }
}

/// <summary>The signed-in player; overwritten in place by every profile or wallet reply.</summary>
public sealed class PlayerData
{
    public string role = "";
    public string balance = "";
    public string kycStatus = "";
    public string wonCount = "";
    public string joinCount = "";
    public string deposit = "";
    public string winings = "";
    public string bonus = "";
    public string id = "";
    public string phone = "";
    public string status = "";
    public string countryCode = "";
    public string createdAt = "";
    public string deviceType = "";
    public string aadharNumber = "";
    public string country = "";
    public string dob = "";
    public string email = "";
    public string firstName = "";
    public string lastName = "";
    public string gender = "";
    public string panNumber = "";
    public int avatar;
    public string refer_code = "";
    public string refer_count = "";
}

/// <summary>One player seated in the current room.</summary>
public sealed class JoinPlayerData
{
    public string userId = "";
    public string userName = "";
    public string balance = "";
    public string lobbyId = "";
    public int playerNo;
    public int avtar;
}
