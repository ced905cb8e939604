/*
 * Draws the pass-and-play setup screen and turns its choices into a table. Register ties Build to
 * the screen's name and adds gallery scenes, three of which open a table directly with fixed seats
 * and skip the setup's own checks. Build creates the nodes, hands the controls to a
 * PassAndPlaySetup component, then has it load saved choices and paint itself. From then on each
 * button changes a field through a setter, and Refresh redraws from the fields. StartTable reads
 * the seats, checks them, saves them and opens the table.
 */
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// The setup of a pass-and-play table, reached from the main menu's "Pass and play": how many seats,
/// a name for each, a person or a bot in each, and the mode. Start opens the table at this window.
/// </summary>
public static class PassAndPlayScreen
{
    public const string Name = "PassAndPlay";

    /// <summary>
    /// The order here is the order of the mode buttons, and PassAndPlaySetup sizes its button array
    /// from it. Buttons sit 220 apart starting at -220, so three land at -220, 0 and 220; a fourth
    /// would land at 440 and need a new layout. Settings store the mode by its text, so renaming
    /// one makes a saved choice fall back to classic.
    /// </summary>
    public static readonly string[] Modes = { "classic", "boost", "timer" };

    public static void Register(World w)
    {
        w.Screens.Register(Name, Build);
        Gallery.Add("pass-and-play-setup", g =>
        {
            g.Screens.Load(Name);
            g.Run(() => g.Get<PassAndPlaySetup>()!.SetPerson(2, false));
        }, 0.3f);
        Gallery.Add("pass-and-play-card", g =>
        {
            g.Screens.Load(Name);
            PassAndPlayTable.Open(g, new PassAndPlay.Options
            {
                Seats = new PassAndPlay.Seat[] { new(Gallery.SampleFirstName, false), new("Ravi", false), new("Bot", true), new("Meera", false) },
                AutoPlay = true,
                Seed = 3,
            });
            g.AdvanceUntil(() => PassAndPlayTable.InstanceOrNull?.card != null, 600, 1f / 30f);
        }, 0.3f);
        // The card tapped: the board has turned so that Ravi's seat is at the bottom.
        Gallery.Add("pass-and-play-board", g =>
        {
            g.Screens.Load(Name);
            PassAndPlayTable.Open(g, new PassAndPlay.Options
            {
                Seats = new PassAndPlay.Seat[] { new(Gallery.SampleFirstName, false), new("Ravi", false), new("Bot", true), new("Meera", false) },
                AutoPlay = true,
                Seed = 3,
            });
            g.AdvanceUntil(() => PassAndPlayTable.InstanceOrNull?.card != null, 600, 1f / 30f);
            // Play is called only once the card has been up for longer than its grace time; the
            // extra 0.1 keeps the step clear of the boundary.
            g.Advance(PassAndPlayTable.CardGraceSeconds + 0.1f, 1f / 30f);
            g.Run(() => PassAndPlayTable.InstanceOrNull!.Play());
        }, 0.5f);
        // The match played out by the automated players: the result on the board of the person who was looking.
        Gallery.Add("pass-and-play-result", g =>
        {
            g.Screens.Load(Name);
            var table = PassAndPlayTable.Open(g, new PassAndPlay.Options
            {
                Seats = new PassAndPlay.Seat[] { new(Gallery.SampleFirstName, false), new("Ravi", false), new("Bot", true), new("Meera", false) },
                AutoPlay = true,
                Seed = 3,
            }, autoPassSeconds: 0);
            g.AdvanceUntil(() => table.session?.Over == true, 4 * 3600, 1f / 30f);
        }, 3f);
    }

    static void Build(World w)
    {
        var root = w.Canvas.AddChild("PassAndPlay");
        root.Size = new Vec2(World.CanvasWidth, World.CanvasHeight);
        LobbyUi.Backdrop(root);
        var setup = root.AddComponent<PassAndPlaySetup>();

        LobbyUi.Button(root, "Back", new Vec2(-300, -570), new Vec2(80, 80), "<", LobbyUi.Violet, setup.Back, 40);
        LobbyUi.Label(root, "Title", new Vec2(0, -570), new Vec2(440, 64), "Pass and play", 46, LobbyUi.Gold, bold: true);
        LobbyUi.Label(root, "Sub", new Vec2(0, -490), new Vec2(640, 70), "Everybody plays at this computer, passing it on at each turn. Free, and no internet needed.", 26, LobbyUi.Muted);

        LobbyUi.Label(root, "SeatsCaption", new Vec2(0, -410), new Vec2(640, 36), "SEATS", 26, Rgba.White, bold: true);
        setup.twoSeats = LobbyUi.Button(root, "TwoSeats", new Vec2(-150, -350), new Vec2(270, 76), "2 SEATS", LobbyUi.Gold, () => setup.SetSeats(2), 30);
        setup.fourSeats = LobbyUi.Button(root, "FourSeats", new Vec2(150, -350), new Vec2(270, 76), "4 SEATS", LobbyUi.Dim, () => setup.SetSeats(4), 30);

        for (var i = 0; i < PassAndPlay.MaxSeats; i++)
        {
            // The click handler needs its own copy: a for loop has one shared i, which would equal
            // MaxSeats by the time anybody clicks.
            var seat = i;
            var row = root.AddChild("Seat" + (i + 1));
            row.LocalPosition = new Vec2(0, -230 + i * 115);
            row.Size = new Vec2(660, 96);
            LobbyUi.Rect(row, "Face", Vec2.Zero, row.Size, LobbyUi.Card, sprite: "panel", radius: 24);
            LobbyUi.Label(row, "Number", new Vec2(-285, 0), new Vec2(70, 60), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 36, LobbyUi.Gold, bold: true);
            LobbyUi.Rect(row, "NameFrame", new Vec2(-40, 0), new Vec2(346, 78), LobbyUi.Gold.WithAlpha(0.55f), radius: 24);
            var box = LobbyUi.Rect(row, "Name", new Vec2(-40, 0), new Vec2(340, 72), LobbyUi.Night, radius: 22, touches: true);
            var field = box.AddComponent<InputField>();
            field.Placeholder = "Name";
            field.CharacterLimit = PassAndPlaySetup.NameLimit;
            field.FontSize = 30;
            field.TextColor = Rgba.White;
            field.SetTextWithoutNotify("Player " + (i + 1));
            setup.names[i] = field;
            // The handler reads people[seat] at the moment of the click, so each press flips
            // whatever the seat is then.
            setup.kinds[i] = LobbyUi.Button(row, "Kind", new Vec2(230, 0), new Vec2(170, 70), "PERSON", LobbyUi.Sky, () => setup.SetPerson(seat, !setup.people[seat]), 26);
            setup.rows[i] = row;
        }

        LobbyUi.Label(root, "ModeCaption", new Vec2(0, 250), new Vec2(640, 36), "MODE", 26, Rgba.White, bold: true);
        for (var i = 0; i < Modes.Length; i++)
        {
            var mode = Modes[i];
            setup.modes[i] = LobbyUi.Button(root, "Mode" + mode, new Vec2(-220 + i * 220, 310), new Vec2(200, 72), mode.ToUpperInvariant(), LobbyUi.Dim, () => setup.SetMode(mode), 26);
        }
        setup.error = LobbyUi.Label(root, "Error", new Vec2(0, 400), new Vec2(640, 40), "", 26, LobbyUi.ErrorText, bold: true);
        LobbyUi.Button(root, "Start", new Vec2(0, 500), new Vec2(460, 96), "START", LobbyUi.Green, setup.StartTable, 40);
        // Must come after every control is assigned, because restoring a bot seat goes through
        // SetPerson, which calls Refresh, and that touches all rows, buttons and the error text.
        setup.Restore();
        // Still needed after Restore, which returns early when nothing was saved and so may never
        // have painted the chosen mode or seat count.
        setup.Refresh();
    }
}

/// <summary>The setup screen's choices.</summary>
public sealed class PassAndPlaySetup : Behaviour
{
    public const int NameLimit = PassAndPlay.NameLimit;

    public int seats = 4;
    public string mode = "classic";
    /// <summary>
    /// Indexed alongside names, kinds and rows, so it needs at least MaxSeats entries. Entry 0
    /// stays true: SetPerson refuses seat 0.
    /// </summary>
    public readonly bool[] people = { true, true, true, true };
    public readonly InputField[] names = new InputField[PassAndPlay.MaxSeats];
    public readonly Button[] kinds = new Button[PassAndPlay.MaxSeats];
    public readonly Node[] rows = new Node[PassAndPlay.MaxSeats];
    public readonly Button[] modes = new Button[PassAndPlayScreen.Modes.Length];
    /// <summary>
    /// Filled in by Build, like the arrays above; Refresh fails on null if it runs earlier.
    /// </summary>
    public Button twoSeats = null!, fourSeats = null!;
    public Text error = null!;

    protected override void Awake() => World.SetInstance(this);

    protected override void OnDestroy() => World.Release(this);

    public void SetSeats(int n)
    {
        // Anything other than 2 counts as 4. Seats 3 and 4 are only hidden when 2 is chosen, so
        // their names and kinds return with them.
        seats = n == 2 ? 2 : 4;
        Refresh();
    }

    /// <summary>A seat is a person's or a bot's; the first seat, who starts the table, is always a person's.</summary>
    public void SetPerson(int seat, bool person)
    {
        // The check for an unchanged value protects the saved name: making a bot seat a bot again
        // would otherwise store "Bot" over what the person had typed.
        if (seat <= 0 || seat >= people.Length || people[seat] == person) return;
        people[seat] = person;
        // A bot's seat reads "Bot"; the person's name typed there comes back if it turns into a person's again.
        if (person) names[seat].text = typed[seat] ?? "";
        else
        {
            // Has to be saved before the next line overwrites the box.
            typed[seat] = names[seat].text;
            names[seat].text = "Bot";
        }
        Refresh();
    }

    /// <summary>
    /// Names set aside while a seat is a bot's, by seat index; null until that seat has first been
    /// turned into a bot's.
    /// </summary>
    readonly string?[] typed = new string?[PassAndPlay.MaxSeats];

    public void SetMode(string m)
    {
        // An unknown mode is ignored and the current one stays. The match is case-sensitive, so
        // "Boost" would not be accepted.
        if (PassAndPlayScreen.Modes.Contains(m)) mode = m;
        Refresh();
    }

    /// <summary>The seats as chosen now.</summary>
    public IReadOnlyList<PassAndPlay.Seat> Seats() =>
        Enumerable.Range(0, seats).Select(i => new PassAndPlay.Seat(people[i] ? names[i].text.Trim() : "Bot", !people[i])).ToList();

    public void Refresh()
    {
        LobbyUi.Paint(twoSeats, seats == 2 ? LobbyUi.Gold : LobbyUi.Dim);
        LobbyUi.Paint(fourSeats, seats == 4 ? LobbyUi.Gold : LobbyUi.Dim);
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i].SetActive(i < seats);
            names[i].Interactable = people[i];
            names[i].Node.Alpha = people[i] ? 1f : 0.45f;
            if (kinds[i].Node.Find("Label")?.GetComponent<Text>() is { } label) label.text = people[i] ? "PERSON" : "BOT";
            LobbyUi.Paint(kinds[i], people[i] ? LobbyUi.Sky : LobbyUi.Violet);
            kinds[i].Interactable = i > 0;
        }
        for (var i = 0; i < modes.Length; i++) LobbyUi.Paint(modes[i], PassAndPlayScreen.Modes[i] == mode ? LobbyUi.Gold : LobbyUi.Dim);
        // Any change of seats, kind or mode wipes the last refusal, so StartTable must set its
        // message after any Refresh.
        error.text = "";
    }

    public void StartTable()
    {
        SoundManager.InstanceOrNull?.ButtonClick();
        // A list built once, with people's names trimmed and only the first 2 or 4 seats in it, so
        // what is checked below is exactly what the table gets.
        var chosen = Seats();
        if (PassAndPlay.Check(chosen) is { } problem)
        {
            error.text = problem;
            return;
        }
        // Runs only after the check passes, so a refused setup never replaces the last one that
        // started.
        Remember();
        // The seed is at least 1 and, as the upper bound is exclusive, at most 33554430.
        PassAndPlayTable.Open(World, new PassAndPlay.Options { Seats = chosen, Mode = mode, Seed = World.Random.Next(1, int.MaxValue / 64) });
    }

    // The same people tend to play again: the table as last started is what the screen opens with.
    const string Key = "passAndPlay.";

    void Remember()
    {
        var st = World.Settings;
        st.SetInt(Key + "seats", seats);
        st.SetString(Key + "mode", mode);
        // Starts at 1 because the first seat has no bot setting. Keys count from one, so index 1
        // is saved as "passAndPlay.bot2".
        for (var i = 1; i < PassAndPlay.MaxSeats; i++) st.SetInt(Key + "bot" + (i + 1), people[i] ? 0 : 1);
        // A bot seat's box reads "Bot", so the name set aside in typed is saved instead and
        // survives to the next visit.
        for (var i = 0; i < PassAndPlay.MaxSeats; i++)
            st.SetString(Key + "name" + (i + 1), people[i] ? PassAndPlay.NameOf(names[i].text) : typed[i] ?? "");
    }

    public void Restore()
    {
        var st = World.Settings;
        // The seats key doubles as the sign that a table was ever saved; without it the field
        // defaults stand.
        if (!st.HasKey(Key + "seats")) return;
        seats = st.GetInt(Key + "seats", 4) == 2 ? 2 : 4;
        mode = PassAndPlayScreen.Modes.Contains(st.GetString(Key + "mode")) ? st.GetString(Key + "mode") : "classic";
        for (var i = 0; i < PassAndPlay.MaxSeats; i++)
        {
            var name = PassAndPlay.NameOf(st.GetString(Key + "name" + (i + 1)));
            names[i].SetTextWithoutNotify(name.Length > 0 ? name : "Player " + (i + 1));
            // The name must be in the box first, since SetPerson moves it into typed. With "Ravi"
            // saved for seat 2 and bot2 at 1, the box reads "Bot" and "Ravi" returns when the seat
            // becomes a person's.
            if (i > 0 && st.GetInt(Key + "bot" + (i + 1)) == 1) SetPerson(i, false);
        }
    }

    public void Back()
    {
        SoundManager.InstanceOrNull?.ButtonClick();
        // With no main menu registered there is nowhere to go back to, so the program quits.
        if (World.Screens.IsRegistered("Main")) World.Screens.Load("Main");
        else World.Quit();
    }
}
