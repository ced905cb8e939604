/*
 * Counts down a search that ends without a match: Open resets the timer and the isTourEnter flag,
 * Update drains the timer by World.DeltaTime, and when it runs out the menu clears its data and
 * shows the tour error.
 */
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The searching panel for a table nobody else joined: it searches for 5 s, charges nothing and gives up.</summary>
public sealed class FakeLoadPanel : PreMatchSlots
{
    public const float SearchSeconds = 5f;

    public void Open()
    {
        StopAllCoroutines();
        secondsCount = SearchSeconds;
        isTourEnter = false;
        LoadData();
    }

    public void LoadData() => Fill(_ => 8f, revealOthers: false);

    public void OpenTournamentLoad() => LoadData();

    protected override void Update()
    {
        AnimateSearch();
        if (secondsCount > 0)
        {
            secondsCount -= World.DeltaTime;
            ShowSeconds();
            return;
        }
        // Latches the end of the search, so the menu calls below run once and not on every later
        // frame.
        if (isTourEnter) return;
        isTourEnter = true;
        var menu = MainMenuManager.InstanceOrNull;
        if (menu == null) return;
        menu.ClearData();
        menu.ShowTourError();
    }

    public void BackButtonClick()
    {
        MainMenuManager.InstanceOrNull?.TopBarDataSet();
        Node.SetActive(false);
    }
}
