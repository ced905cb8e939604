using Ludo.Rules;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// What tells the seats apart on the match screen: each card, its rim, its picture ring and its name
/// plate in the colour of the seat it shows; a "You" badge on the local player's own card and a "Bot"
/// badge on a bot's at a paid table (a player paying to play knows whom it plays against). Only the
/// turn holder's timer ring is drawn over its seat ring, so the running time is the holder's alone.
/// Like TurnCues it reads the match controller's state and writes nothing the rules use.
/// </summary>
public sealed class SeatPlates : Behaviour
{
    public const string YouText = MatchPanelTexts.You, BotText = "Bot";
    /// <summary>A die without pips, for the dealt numbers of Boost.</summary>
    public const string BlankDie = "dice:0";

    public LudoManager? lm;
    public readonly Image?[] cards = new Image?[4], rims = new Image?[4], seatRings = new Image?[4], plates = new Image?[4], badgeImgs = new Image?[4];
    public readonly Node?[] timerRings = new Node?[4], badges = new Node?[4];
    public readonly Text?[] badgeTxts = new Text?[4];

    static readonly Rgba CardInk = Rgba.Bytes(10, 24, 60), BotBadge = Rgba.Bytes(215, 220, 235);

    protected override void Update()
    {
        if (lm == null || lm.Node.IsDestroyed) return;
        var dm = DataManager.InstanceOrNull;
        var win = lm.winObject?.GetComponent<MatchWinManager>();
        if (dm != null) win?.NoteSeated(dm.joinPlayerDatas);
        var boost = dm?.modeType == Modes.Boost;
        for (var q = 1; q <= 4; q++)
        {
            Paint(q, lm.QuadrantColour(q));
            if (timerRings[q - 1] is { } ring) ring.Alpha = q == lm.LitQuadrant ? 1f : 0f;
            // The die's face is the number in the dice modes; a dealt number is written over the dimmed die.
            if (lm.NumberTxt(q) is { } number) number.Node.Alpha = boost ? 1f : 0f;
            if (boost && lm.DieImage(q) is { } die && die.Sprite != BlankDie) die.Sprite = BlankDie;
            // A seat's badge follows from its player and the table, which stay: worked out once a player.
            var id = lm.IdTxt(q)?.text ?? "";
            var paid = dm is { tourEntryMoney: > 0 };
            // Keyed by the seat's player and the table: the name is written with the id.
            if (!ReferenceEquals(id, badgeFor[q - 1]) || paid != badgePaid[q - 1])
            {
                badgeFor[q - 1] = id;
                badgePaid[q - 1] = paid;
                badgeText[q - 1] = Badge(q, dm, win);
            }
            ShowBadge(q, badgeText[q - 1]);
        }
    }

    readonly string?[] badgeFor = new string?[4];
    readonly bool[] badgePaid = new bool[4];
    readonly string[] badgeText = { "", "", "", "" };

    /// <summary>The badge quadrant q carries: "You", "Bot" or none.</summary>
    public string Badge(int q, DataManager? dm, MatchWinManager? win)
    {
        // The local card says "You", unless its plate says so already (the table against a bot names it that).
        if (q == 1) return lm?.NameTxt(1)?.text == YouText ? "" : YouText;
        if (dm == null || dm.tourEntryMoney <= 0) return "";
        var id = lm?.IdTxt(q)?.text ?? "";
        if (id.Length == 0) return "";
        var seated = dm.joinPlayerDatas.FirstOrDefault(p => p.userId == id) ?? win?.seatedSeen.FirstOrDefault(p => p.userId == id);
        return LudoManager.IsBot(seated) ? BotText : "";
    }

    void Paint(int q, Rgba seat)
    {
        // A quadrant not painted yet (white) keeps the designer's look until the board is.
        if (seat == Rgba.White) return;
        if (cards[q - 1] is { } card) card.Color = Mix(CardInk, seat, 0.22f).WithAlpha(0.92f);
        if (rims[q - 1] is { } rim) rim.Color = seat;
        if (seatRings[q - 1] is { } ring) ring.Color = seat.WithAlpha(0.45f);
        if (plates[q - 1] is { } plate)
        {
            var face = PlateOf(seat);
            plate.Color = face;
            if (lm?.NameTxt(q) is { } name) name.Color = InkOn(face);
        }
    }

    void ShowBadge(int q, string text)
    {
        if (badges[q - 1] is not { } badge) return;
        var on = text.Length > 0;
        if (badge.ActiveSelf != on) badge.SetActive(on);
        if (!on) return;
        var face = text == YouText ? MatchPanels.OwnRow : BotBadge;
        if (badgeImgs[q - 1] is { } img) img.Color = face;
        if (badgeTxts[q - 1] is { } t)
        {
            t.text = text;
            t.Color = Rgba.Bytes(20, 30, 50);
        }
    }

    /// <summary>A name plate: the seat's colour a shade deeper, so that a name on it reads at 4.5:1 or better.</summary>
    public static Rgba PlateOf(Rgba seat) => LobbyUi.Shade(seat, 0.7f);

    /// <summary>White or the night ink, whichever stands out more from the plate (dark on yellow).</summary>
    public static Rgba InkOn(Rgba face) =>
        LobbyUi.Contrast(Rgba.White, face) >= LobbyUi.Contrast(LobbyUi.Night, face) ? Rgba.White : LobbyUi.Night;

    static Rgba Mix(Rgba a, Rgba b, float k) => new(a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k, a.A);
}
