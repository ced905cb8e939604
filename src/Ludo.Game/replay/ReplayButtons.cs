using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// "Watch": the way into the replay from the result panel of a paid match (the server keeps its record) and
/// from a match's row in the transactions. Either fetches the record first and stays put when there is none.
/// </summary>
public static class ReplayButtons
{
    public const string Watch = "Watch";

    /// <summary>A small button in the result window's top corner, shown for a refereed match only.</summary>
    public static void AddToResult(Node window)
    {
        var button = LobbyUi.Button(window, "Watch", new Vec2(215, -345), new Vec2(150, 56), Watch, LobbyUi.Sky, null, 24);
        var watch = window.AddComponent<ResultWatch>();
        watch.button = button;
        button.AddListener(watch.Click);
        button.Node.SetActive(false);
    }

    /// <summary>A button on a transaction row; <see cref="Fill"/> shows it for a movement that belongs to a match.</summary>
    public static void AddToRow(Node bar) =>
        LobbyUi.Button(bar, "Watch", new Vec2(222, 52), new Vec2(116, 38), Watch, LobbyUi.Sky, null, 20).Node.SetActive(false);

    /// <summary>A button at the end of a ticket's status bar; <see cref="Fill"/> shows it for a ticket about a match.</summary>
    public static void AddToTicket(Node statusBar) =>
        LobbyUi.Button(statusBar, "Watch", new Vec2(258, 0), new Vec2(120, 46), Watch, LobbyUi.Sky, null, 22).Node.SetActive(false);

    public static void Fill(Node row, string gameId)
    {
        if (row.Find("Watch") is not { } node || node.GetComponent<Button>() is not { } b) return;
        node.SetActive(gameId.Length > 0);
        b.RemoveAllListeners();
        if (gameId.Length > 0) b.AddListener(() => _ = ReplayLoader.Watch(gameId));
    }

    /// <summary>Shows the result's button while the match is one the server refereed, and opens its replay.</summary>
    sealed class ResultWatch : Behaviour
    {
        public Button button = null!;
        bool busy;

        protected override void Update()
        {
            var shown = TestSocketIO.InstaceOrNull is { refereed: true, roomid.Length: > 0 };
            if (button.Node.ActiveSelf != shown) button.Node.SetActive(shown);
            button.Interactable = !busy;
        }

        public void Click() => _ = Open();

        async Task Open()
        {
            if (busy || TestSocketIO.InstaceOrNull is not { roomid: var room } || room.Length == 0) return;
            busy = true;
            try
            {
                var world = World;
                var (recording, error) = await ReplayLoader.FromServer(room);
                if (recording == null)
                {
                    world.Log.Warn("Watch " + room + ": " + error);
                    return;
                }
                // Out of the match as Home leaves it, then into its replay; closing that goes to the menu.
                var viewer = DataManager.InstanceOrNull?.playerData.id ?? "";
                MatchWinManager.InstanceOrNull?.DataReset();
                ReplayScreen.Open(world, recording, viewer, close: () => ReplayLoader.BackToMenu(world), report: () => ReplayLoader.Report(world, room));
            }
            finally
            {
                busy = false;
            }
        }
    }
}
