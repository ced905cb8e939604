using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// The window's end of a pass-and-play table: runs the boards, shows the board of the person whose
/// turn it is in the window's place, and between two people's turns puts up the "Pass to NAME" card
/// until the next person taps Play. The match's Play Again deals the same seats again; Home goes back
/// to the setup screen (or closes the window, when the table was opened from the command line).
/// </summary>
public sealed class PassAndPlayTable : Behaviour
{
    public static PassAndPlayTable? InstanceOrNull => World.Current?.Get<PassAndPlayTable>();

    public PassAndPlay? session;
    public PassAndPlay.Options options = new();
    /// <summary>Opened by <c>play --local</c>: no menu behind it, so Home closes the window.</summary>
    public bool closesWindow;
    /// <summary>Automated runs: the card is tapped after this many seconds (never, when negative).</summary>
    public float autoPassSeconds = -1;

    /// <summary>Matches dealt at this table.</summary>
    public int matches;

    public Node? card;
    public Text? cardTitle;
    double cardSince;

    public static PassAndPlayTable Open(World world, PassAndPlay.Options o, bool closesWindow = false, float autoPassSeconds = -1)
    {
        using var _ = world.Enter();
        InstanceOrNull?.Node.Destroy();
        var table = world.PersistentRoot.AddChild("PassAndPlayTable").AddComponent<PassAndPlayTable>();
        table.options = o with
        {
            Audio = o.Audio ?? world.Services.Audio,
            Device = o.Device ?? world.Services.Device,
        };
        table.closesWindow = closesWindow;
        table.autoPassSeconds = autoPassSeconds;
        table.Deal();
        return table;
    }

    protected override void Awake()
    {
        World.SetInstance(this);
        DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        World.Release(this);
        EndSession();
    }

    void Deal()
    {
        EndSession();
        matches++;
        session = new PassAndPlay(options with { Seed = options.Seed + matches - 1 });
        session.Start();
        World.Presenting = session.Shown?.World;
    }

    void EndSession()
    {
        HideCard();
        if (World.Presenting != null && session?.Boards.Any(b => b.World == World.Presenting) == true) World.Presenting = null;
        session?.Dispose();
        session = null;
    }

    protected override void Update()
    {
        // A minimised window holds the table as the card does: nobody is looking, so no clock runs.
        if (session == null || World.IsPaused) return;
        session.Frame(World.DeltaTime);
        switch (session.Choice)
        {
            case "again":
                Deal();
                return;
            case "leave":
                Close();
                return;
        }
        if (session.PassTo is { } name)
        {
            if (card == null || card.IsDestroyed) ShowCard(name);
            else if (autoPassSeconds >= 0 && World.UnscaledTime - cardSince >= autoPassSeconds) Play();
            return;
        }
        World.Presenting = session.Shown?.World;
    }

    /// <summary>
    /// The card takes no tap this soon after it came up: the person who just played may still be tapping
    /// at where their board was, and would hand the next person's board over unseen.
    /// </summary>
    public const float CardGraceSeconds = 0.5f;

    /// <summary>The card's Play: the person named has the screen, and their board is shown.</summary>
    public void Play()
    {
        if (session == null || (card != null && World.UnscaledTime - cardSince < CardGraceSeconds)) return;
        SoundManager.InstanceOrNull?.ButtonClick();
        HideCard();
        session.Passed();
        World.Presenting = session.Shown?.World;
    }

    /// <summary>Leaves the table: back to the setup screen, or the window closes.</summary>
    public void Close()
    {
        World.Log.Debug("Leaving the pass-and-play table");
        EndSession();
        if (closesWindow)
        {
            World.Quit();
            return;
        }
        Node.Destroy();
        if (World.Screens.IsRegistered(PassAndPlayScreen.Name)) World.Screens.Load(PassAndPlayScreen.Name);
    }

    void ShowCard(string name)
    {
        // The window shows this card, not a board: the next person's board is not theirs to see until
        // they have the screen, and no board's clock runs meanwhile.
        World.Presenting = null;
        cardSince = World.UnscaledTime;
        var root = World.Canvas.AddChild("PassCard");
        root.Size = new Vec2(World.CanvasWidth, World.CanvasHeight);
        root.SortOrder = 80;
        LobbyUi.Backdrop(root);
        var panel = LobbyUi.EdgedCard(root, "Card", new Vec2(0, -40), new Vec2(600, 560));
        LobbyUi.Rect(panel, "Glow", new Vec2(0, -150), new Vec2(300, 300), LobbyUi.Violet, sprite: "glow", radius: 0);
        LobbyUi.Icon(panel, "Icon", new Vec2(0, -150), 120, "dice:6", Rgba.White);
        cardTitle = LobbyUi.Label(panel, "Title", new Vec2(0, 0), new Vec2(540, 70), "Pass to " + name, 48, LobbyUi.Gold, bold: true);
        LobbyUi.Label(panel, "Note", new Vec2(0, 80), new Vec2(520, 80), "It is " + name + "'s turn. Tap Play when " + name + " has the screen.", 26, Rgba.White);
        LobbyUi.Button(panel, "Play", new Vec2(0, 200), new Vec2(360, 90), "PLAY", LobbyUi.Green, Play, 36);
        card = root;
    }

    void HideCard()
    {
        if (card != null && !card.IsDestroyed) card.Destroy();
        card = null;
        cardTitle = null;
    }
}
