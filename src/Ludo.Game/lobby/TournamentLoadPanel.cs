/*
 * Two things run side by side while players wait for the match. Start fills the slots and sends
 * off ChargeFee, while Update counts secondsCount down each frame; the match loads once the count
 * has run out and ChargeFee has set isFeePaid, whichever comes last. A refusal sets isFeeRefused,
 * resets the lobby, shows the error and removes the panel through BackButtonClick.
 */
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// The pre-match panel: shows who plays, charges the entry fee and opens the match. The match opens only
/// once every debit of the fee has been accepted; a refused one takes the player back out of the room.
/// </summary>
public sealed class TournamentLoadPanel : PreMatchSlots
{
    public static TournamentLoadPanel? InstanceOrNull => World.Current?.Get<TournamentLoadPanel>();

    public List<Task<BackendCall>> feeCalls = new();
    public bool isFeePaid, isFeeRefused;

    protected override void Awake()
    {
        if (!World.Claim(this)) DestroySelf();
    }

    protected override void Start()
    {
        MainMenuManager.InstanceOrNull?.screenObj.Add(Node);
        Data.SetPlayedGame(Data.GetPlayedGame() + 1);
        OpenTournamentLoad();
        _ = ChargeFee();
    }

    public void OpenTournamentLoad()
    {
        var four = Data.numberOfPlayers == 4;
        // One number per slot index 0 to 4 is drawn before Fill, so the callback gives the same
        // answer however often a slot is asked; outside four-player games it is 4 for every slot.
        var draws = new float[5];
        for (var i = 0; i < draws.Length; i++) draws[i] = four ? World.Random.Next(0, 6) : 4f;
        Fill(slot => draws[slot], revealOthers: true);
    }

    async Task ChargeFee()
    {
        feeCalls = Data.ChargeEntryFee(TestSocketIO.Instace.roomid);
        var results = await Task.WhenAll(feeCalls);
        // The replies can arrive after the panel has been closed, and then nothing here may touch
        // the menu.
        if (IsDestroyed) return;
        // With no calls in the list, WhenAll gives an empty array, nothing counts as refused, and
        // the fee is taken as paid.
        var refused = results.FirstOrDefault(c => c.Failed || !c.Reply.success);
        if (refused == null)
        {
            isFeePaid = true;
            return;
        }
        isFeeRefused = true;
        World.Log.Warn("Entry fee refused: " + (refused.Failed ? refused.Error : refused.Reply.error));
        var menu = MainMenuManager.InstanceOrNull;
        if (menu == null) return;
        menu.ClearData();
        menu.isStartTimer = false;
        menu.tournamentWaiting.SetActive(false);
        var error = menu.ShowTourError();
        error.SetTexts("Entry fee not paid", string.IsNullOrEmpty(refused.Reply.error) ? "Please try again." : refused.Reply.error);
        BackButtonClick();
    }

    protected override void Update()
    {
        AnimateSearch();
        if (secondsCount > 0)
        {
            secondsCount -= World.DeltaTime;
            ShowSeconds();
        }
        if (secondsCount <= 0 && !isTourEnter && isFeePaid) OpenAPlayMode();
    }

    public void OpenAPlayMode()
    {
        // Set before loading starts, or Update would start another load on the next frame.
        isTourEnter = true;
        var menu = MainMenuManager.InstanceOrNull;
        if (menu != null) menu.StartCoroutine(MainMenuManager.LoadScene(World));
        else StartCoroutine(MainMenuManager.LoadScene(World));
    }

    public void BackButtonClick()
    {
        var menu = MainMenuManager.InstanceOrNull;
        if (menu != null)
        {
            menu.screenObj.Remove(Node);
            if (menu.parentObj.Find("WaitingForPlayers") is { } wait) { menu.screenObj.Remove(wait); wait.Destroy(); }
            menu.TopBarDataSet();
        }
        Node.SetActive(false);
        Node.Destroy();
    }

    protected override void OnDestroy() => World.Release(this);
}
