using Ludo.Platform;

namespace Ludo.Game;

/// <summary>What the two pre-match panels share: which seated player each slot shows, names, the search look.</summary>
public abstract class PreMatchSlots : Behaviour
{
    public Text winAmount = null!, timeTxt = null!, gameLogoTop = null!, gameLogo = null!;
    public Node player2Obj = null!, player4Obj = null!;
    public Text[] player_2_amount = new Text[2], player_2_name = new Text[2];
    public Image[] player_2_profile = new Image[2];
    public Text[] player_4_amount = new Text[4], player_4_name = new Text[4];
    public Image[] player_4_profile = new Image[4];
    public float secondsCount = 5f;
    public bool isTourEnter;
    public bool isSearching = true;
    protected readonly HashSet<Image> searching = new();

    protected DataManager Data => DataManager.Instance;

    // Slot 1 is the local seat's entry and the others follow it in seat order, as the board does.
    static readonly int[,] FourSeatSlots = { { 0, 1, 2, 3 }, { 1, 2, 3, 0 }, { 2, 3, 0, 1 }, { 3, 0, 1, 2 } };

    /// <summary>The seated-list entry shown in a slot (1-based) for the local seat; slot 1 is the local player's.</summary>
    public static int SlotEntry(int localSeat, int slot, bool fourSeats)
    {
        if (fourSeats) return localSeat is >= 1 and <= 4 ? FourSeatSlots[localSeat - 1, slot - 1] : 0;
        var first = localSeat == 3 ? 1 : 0;
        return slot == 1 ? first : 1 - first;
    }

    public static string UserNameStringManage(string name) =>
        name != null && name.Length > 13 ? name[..10] + "..." : name ?? "";

    protected (Text[] Amounts, Text[] Names, Image[] Pictures, int Seats) Group()
    {
        var four = Data.numberOfPlayers == 4;
        player2Obj.SetActive(!four);
        player4Obj.SetActive(four);
        return four ? (player_4_amount, player_4_name, player_4_profile, 4) : (player_2_amount, player_2_name, player_2_profile, 2);
    }

    protected JoinPlayerData? Entry(int index) =>
        index >= 0 && index < Data.joinPlayerDatas.Count ? Data.joinPlayerDatas[index] : null;

    protected void ShowPlayer(Image picture, Text name, JoinPlayerData? entry)
    {
        searching.Remove(picture);
        picture.Node.Rotation = 0;
        picture.Sprite = "avatar:" + Math.Clamp(entry?.avtar ?? 0, 0, 6);
        // At a paid table a bot is named as one before the match starts, as its seat and result row are.
        var bot = Data.tourEntryMoney > 0 && LudoManager.IsBot(entry);
        name.text = UserNameStringManage(entry?.userName ?? "") + (bot ? " (" + SeatPlates.BotText + ")" : "");
    }

    /// <summary>Fills the panel; the other slots search for <paramref name="duration"/> seconds (or their own draw).</summary>
    protected void Fill(Func<int, float> duration, bool revealOthers)
    {
        var dm = Data;
        winAmount.text = Money.Rupees(dm.winAmount);
        var (amounts, names, pictures, seats) = Group();
        foreach (var a in amounts) a.text = Money.Rupees(dm.tourEntryMoney);
        var four = seats == 4;
        var local = SlotEntry(dm.playerNo, 1, four);
        dm.orgIndexPlayer = local;
        ShowPlayer(pictures[0], names[0], Entry(local));
        for (var slot = 2; slot <= seats; slot++)
            StartCoroutine(AnimateOtherPlayer(pictures[slot - 1], names[slot - 1], SlotEntry(dm.playerNo, slot, four), duration(slot), revealOthers));
        var logo = MainMenuManager.ModeNames[Math.Clamp(dm.logoType, 0, 3)].ToUpperInvariant();
        gameLogoTop.text = logo;
        gameLogo.text = logo;
    }

    public System.Collections.IEnumerator AnimateOtherPlayer(Image picture, Text name, int index, float duration, bool reveal = true)
    {
        searching.Add(picture);
        name.text = "Searching..";
        yield return Wait.Seconds(duration);
        if (!reveal) yield break;
        searching.Remove(picture);
        yield return null;
        ShowPlayer(picture, name, Entry(index));
    }

    /// <summary>The "ProfileSearch" look: faces flicking past while a slot is still searching.</summary>
    static readonly string[] SearchFaces = Enumerable.Range(0, 7).Select(i => "avatar:" + i).ToArray();

    protected void AnimateSearch()
    {
        // Runs every frame of the search: the sprite names are shared strings, not built anew each time.
        // Each slot is a few faces apart from the one before, so no two searching slots look alike.
        var face = (int)(World.UnscaledTime * 8) % 7;
        var i = 0;
        foreach (var p in searching) p.Sprite = SearchFaces[(face + 3 * i++) % 7];
    }

    protected void ShowSeconds()
    {
        var whole = (int)Math.Round(((secondsCount % 60) + 60) % 60, MidpointRounding.ToEven);
        // Formatted only when the number changes, not every frame of the countdown.
        if (timeTxt.text is { Length: 2 } t && t[0] == '0' + whole / 10 && t[1] == '0' + whole % 10) return;
        timeTxt.text = whole.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }
}
