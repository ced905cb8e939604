namespace Ludo.Backend;

/// <summary>The "Backend" configuration section (appsettings.json, environment, command line).</summary>
public sealed class BackendOptions
{
    public const string Section = "Backend";

    /// <summary>How often expired tokens are looked for, to be ended and told to the relays.</summary>
    public int TokenSweepMilliseconds { get; set; } = 1000;

    /// <summary>A port for the operator that serves /metrics and /ready, and nothing else; 0: none.</summary>
    public int MetricsPort { get; set; }

    /// <summary>The address the metrics port listens on: loopback unless the scraper is elsewhere.</summary>
    public string MetricsHost { get; set; } = "127.0.0.1";

    /// <summary>Folder holding the database file, the pictures and uploaded ticket files.</summary>
    public string DataDir { get; set; } = "data";

    /// <summary>Where the ledger lives: "sqlite" (ludo.db in <see cref="DataDir"/>, the default) or
    /// "postgres" (the database named by <see cref="Postgres"/>, which several backends may share).</summary>
    public string Store { get; set; } = "sqlite";

    /// <summary>The PostgreSQL connection string when <see cref="Store"/> is "postgres".</summary>
    public string Postgres { get; set; } = "";

    public bool IsPostgres => Store.Trim().ToLowerInvariant() switch
    {
        "sqlite" or "" => false,
        "postgres" or "postgresql" => true,
        _ => throw new InvalidOperationException($"Backend:Store must be sqlite or postgres, not '{Store}'"),
    };

    /// <summary>Turns on the stand-ins for the outside services (sign-in check, location,
    /// payment page, OTP delivery) and the starting money of new players. Off unless asked for:
    /// the stand-ins let anyone sign in as anyone, so only the launcher's loopback servers use them.</summary>
    public bool Development { get; set; }

    /// <summary>The secret under which PAN and Aadhaar numbers are hashed (at least 16 characters), or a
    /// file holding it (<see cref="KycKeyFile"/>). Without one no number can be verified.</summary>
    public string KycKey { get; set; } = "";
    public string KycKeyFile { get; set; } = "";

    public decimal StartDeposit { get; set; } = 100;
    public decimal StartBonus { get; set; } = 10;

    /// <summary>State codes ("IN-AS") whose players may not register.</summary>
    public List<string> RestrictedStates { get; set; } = new();

    /// <summary>State code that the development location lookup reports.</summary>
    public string LocationState { get; set; } = "IN-MH";

    public decimal MinWithdraw { get; set; } = 10;
    public string CoinShop { get; set; } = "on";
    public string AppVersion { get; set; } = "1.0.0";

    /// <summary>Largest amount one call may move; anything above is refused as a typing or encoding error.</summary>
    public decimal MaxAmount { get; set; } = 100000;

    /// <summary>Largest single bonus credit (the spin wheel's top prize).</summary>
    public decimal MaxBonusCredit { get; set; } = 100;

    /// <summary>How many bonus credits a player may receive in one rolling day.</summary>
    public int BonusCreditsPerDay { get; set; } = 3;

    /// <summary>How often sign-ins, phone codes, payment orders, withdrawals and support messages may come.</summary>
    public Infrastructure.LimitOptions Limits { get; set; } = new();

    /// <summary>How long a private table's code stays open for friends to enter (it closes sooner when the room starts).</summary>
    public int FriendsCodeSeconds { get; set; } = 30 * 60;
}
