/*
 * Fills the details screen from one entry of a list reply and saves a picture of the screen to the
 * gallery. The opener builds the screen and then calls GenerateList with the whole array and a
 * position in it. While the screen is open, DataManager's isScreenShortZone is true: Awake sets
 * it, and both BackButtonClick and OnDestroy clear it. The Screenshot coroutine runs one at a
 * time, guarded by capturing.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>One movement in full, with a screenshot the player can keep as a receipt.</summary>
public sealed class TranscrationDetails : Behaviour
{
    public const string Captured = "Screenshot captured. Check your gallery.";

    public Text statusText = null!, gameStatusText = null!, transactionIdText = null!, typeText = null!;
    public Text amountText = null!, tdsText = null!, dateText = null!, timeText = null!;
    /// <summary>The room of the match a movement belongs to: with the transaction id, what support asks for.</summary>
    public Text? gameIdText;
    public Text captureMessageText = null!;
    /// <summary>
    /// Hidden while the picture is taken, so they do not appear in it, and shown again at the end
    /// of Screenshot.
    /// </summary>
    public List<Node> objectsToDeactivate = new();

    /// <summary>The device's local time; tests set it.</summary>
    public static Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    bool capturing;

    protected override void Awake()
    {
        WalletUi.JoinMenu(Node);
        DataManager.Instance.isScreenShortZone = true;
    }

    protected override void OnDestroy()
    {
        WalletUi.LeaveMenu(Node);
        // InstanceOrNull, because the manager may already be gone when this screen is torn down.
        if (DataManager.InstanceOrNull is { } dm) dm.isScreenShortZone = false;
    }

    public void GenerateList(int index, JsonArray data)
    {
        // A position outside the array leaves the texts untouched.
        if (index < 0 || index >= data.Count) return;
        var e = data[index];
        // In words, as the list says it; the ids are here, in full, for a query to support.
        var t = TransactionData.From(e);
        // StatusInFull matches exact words, so a SUCCESS still wrapped in quotes would miss the
        // "Done" case.
        statusText.text = TransactionWords.StatusInFull(t.paymentStatus.Replace("\"", ""));
        gameStatusText.text = TransactionWords.Describe(t);
        transactionIdText.text = t._id.Replace("\"", "");
        var type = t.transactionType.Replace("\"", "");
        typeText.text = type == "credit" ? "Credit" : type == "debit" ? "Debit" : type;
        amountText.text = Money.Rupees(Json.Text(e, "amount"));
        // TransactionData has no field for tds, so it is read from the entry itself.
        tdsText.text = Money.Rupees(Json.Text(e, "tds"));
        if (gameIdText != null) gameIdText.text = t.gameId.Length > 0 ? t.gameId : "-";
        // Looser than the list's LocalDate: other date forms pass too. A time ending in Z is
        // turned into local time by the parse itself, so 18:22Z shows as 23:52 at +05:30.
        if (DateTime.TryParse(Json.Text(e, "createdAt"), CultureInfo.InvariantCulture, DateTimeStyles.None, out var when))
        {
            dateText.text = when.ToString("dd-MM-yyyy", CultureInfo.InvariantCulture);
            timeText.text = when.ToString("HH:mm", CultureInfo.InvariantCulture);
        }
        else
        {
            World.Log.Error("Failed to parse date.");
            dateText.text = timeText.text = "";
        }
    }

    public void TakeScreenshotButton()
    {
        if (capturing) return;
        StartCoroutine(Screenshot());
    }

    System.Collections.IEnumerator Screenshot()
    {
        capturing = true;
        foreach (var o in objectsToDeactivate) o.SetActive(false);
        // Lets the frame finish with the nodes hidden before the screen is read.
        yield return Wait.EndOfFrame;
        byte[]? png = null;
        var done = false;
        // The callback may come on a later frame. A separate done flag is needed because a failed
        // capture hands back no picture, and waiting for png itself would then never end.
        World.Services.Device.CaptureScreen(p => { png = p; done = true; });
        yield return Wait.Until(() => done);
        if (png is { Length: > 0 })
        {
            var name = "Screenshot_" + LocalNow().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            World.Services.Device.SaveToGallery(png, name);
            World.Log.Debug("Screenshot saved to MyScreenshots: " + name + ".png");
            captureMessageText.text = Captured;
            captureMessageText.Node.SetActive(true);
            // The message goes up only after the capture, so it is not in the picture. The hidden
            // nodes stay away, and further taps are ignored, until these two seconds are over.
            yield return Wait.Seconds(2f);
            captureMessageText.Node.SetActive(false);
        }
        else
        {
            // No picture came back: say nothing rather than claim a saved screenshot.
            World.Log.Debug("Screenshot: the screen could not be captured");
        }
        // Frames have passed since the nodes were hidden, so some may have been destroyed
        // meanwhile.
        foreach (var o in objectsToDeactivate) if (!o.IsDestroyed) o.SetActive(true);
        capturing = false;
    }

    public void BackButtonClick()
    {
        WalletUi.Click();
        DataManager.Instance.isScreenShortZone = false;
        WalletUi.LeaveMenu(Node);
        MainMenuManager.InstanceOrNull?.TopBarDataSet();
        Node.SetActive(false);
        Node.Destroy();
    }
}
