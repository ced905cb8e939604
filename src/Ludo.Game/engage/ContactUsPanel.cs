/*
 * Collects a support ticket and sends it to the backend, with an optional picture. The send button
 * checks the three fields in order and starts SendTicket, which posts a plain form, or a multipart
 * one when a picture can be read. The picture travels as a path: the picker's answer lands in
 * path1, and the preview and the upload each read that file themselves. Two flags guard the
 * button: isSending while a request is out, isSend once a ticket has been accepted.
 */
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The phone's run-time permissions: asked for by name, granted or refused by the player in the phone's settings.</summary>
public interface IPhonePermissions
{
    bool HasUserAuthorizedPermission(string permission);
    void RequestUserPermission(string permission);
}

/// <summary>The desktop reads any file its user can: every permission is held.</summary>
public sealed class DesktopPermissions : IPhonePermissions
{
    public bool HasUserAuthorizedPermission(string permission) => true;
    public void RequestUserPermission(string permission) { }
}

/// <summary>Raises a support ticket: issue, sub-issue, details and, optionally, a picture from the phone's gallery.</summary>
public sealed class ContactUsPanel : Behaviour
{
    public const string TicketAddPath = "/api/v1/players/ticket/add";
    public const string ReadStorage = "android.permission.READ_EXTERNAL_STORAGE";
    public const string AlreadySent = "Already Ticket Sended.", Sent = "Request Send successfull";
    public const string NoIssue = "Please fill the your issue", NoSubIssue = "Please fill the your sub issue", NoDetails = "Please fill the issue details";
    public const string NeedStorage = "Storage permission is required for this feature. Please enable it manually in your device settings.";

    public InputField issueType = null!, subIssueType = null!, issueDetails = null!;
    public Text message = null!;
    public Image screenShotImg = null!;
    public Node shadowImg = null!;
    public string path1 = "";
    public Node ticketReceiveDialog = null!;
    public bool isSend;
    public IPhonePermissions permissions = new DesktopPermissions();
    /// <summary>The match the ticket is about (its game id), when raised from that match's replay; support can watch it too.</summary>
    public string gameId = "";
    public Text? aboutText;

    /// <summary>Makes the ticket one about this match, and says so on the screen.</summary>
    public void AboutMatch(string id)
    {
        // An empty id turns the ticket back into a general one: the line on the screen is cleared
        // and SendTicket leaves the gameId field out.
        gameId = id;
        if (aboutText != null) aboutText.text = id.Length > 0 ? "About match " + id : "";
    }

    bool isSending;
    Routine? messageHide;

    protected override void Start()
    {
        EngageUi.Join(Node);
        message.Node.SetActive(false);
        ticketReceiveDialog.SetActive(false);
        screenShotImg.Node.SetActive(false);
        shadowImg.SetActive(false);
    }

    void Show(string text)
    {
        // Cancels the pending hide of an earlier message, whose timer would otherwise blank this
        // newer text too early.
        StopCoroutine(messageHide);
        message.text = text;
        message.Node.SetActive(true);
    }

    public void RaiseATicketButttonClick()
    {
        EngageUi.Click();
        // One ticket per visit: a second tap after the first was accepted would open a duplicate.
        if (isSend)
        {
            Show(AlreadySent);
            return;
        }
        if (isSending) return;
        if (issueType.text.Length == 0) { Show(NoIssue); return; }
        if (subIssueType.text.Length == 0) { Show(NoSubIssue); return; }
        if (issueDetails.text.Length == 0) { Show(NoDetails); return; }
        _ = SendTicket();
    }

    /// <summary>
    /// Only an accepted reply sets isSend. After a failed call or a refused ticket it stays false,
    /// so the player can press the button again with the same fields.
    /// </summary>
    public async Task SendTicket()
    {
        var fields = Backend.Form(("subject", issueType.text), ("description", issueDetails.text));
        if (gameId.Length > 0) fields.Add(new("gameId", gameId));
        var picture = ReadPicture();
        isSending = true;
        var call = picture == null
            ? await Backend.PostForm(TicketAddPath, fields)
            : await Backend.PostMultipart(TicketAddPath, fields, "file", DataManager.Instance.playerData.id + "Ticket.jpg", picture, MimeOf(picture));
        isSending = false;
        // The player can leave while the request is out, and BackButtonClick destroys the node, so
        // no widget may be touched past this point.
        if (IsDestroyed) return;
        if (call.Failed)
        {
            World.Log.Debug("Ticket error : " + call.Error);
            return;
        }
        if (!call.Reply.success) return;
        Show(Sent);
        ticketReceiveDialog.SetActive(true);
        isSend = true;
    }

    /// <summary>
    /// Gives null both for no chosen picture and for a file that can't be read; in the second case
    /// the reason is logged and the ticket still goes out, without the picture.
    /// </summary>
    byte[]? ReadPicture()
    {
        if (path1.Length == 0) return null;
        try
        {
            return File.ReadAllBytes(path1);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            World.Log.Debug("Ticket picture could not be read : " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Tells PNG by its first two bytes, not by the file's name; anything else, including data of
    /// three bytes or fewer, is sent as JPEG.
    /// </summary>
    static string MimeOf(byte[] b) => b.Length > 3 && b[0] == 0x89 && b[1] == 0x50 ? "image/png" : "image/jpeg";

    public void PlusButtonClick() => GetImageButton();

    public void GetImageButton()
    {
        if (permissions.HasUserAuthorizedPermission(ReadStorage))
        {
            // The answer may come long after the tap, so it is posted to the world and checked
            // against a closed panel. An empty path keeps the picture chosen before.
            World.Services.Device.PickImage(path => World.Post(() =>
            {
                if (!IsDestroyed && !string.IsNullOrEmpty(path)) GetImagePath(path);
            }));
            return;
        }
        // The request's outcome is not awaited here: the notice shows for 1.5 seconds, and a later
        // tap checks the permission again.
        permissions.RequestUserPermission(ReadStorage);
        Show(NeedStorage);
        messageHide = Invoke(() => message.Node.SetActive(false), 1.5f);
    }

    public void GetImagePath(string path)
    {
        path1 = path;
        GetImage();
    }

    void GetImage()
    {
        screenShotImg.Node.SetActive(true);
        shadowImg.SetActive(true);
        screenShotImg.SetPicture(ReadPicture());
    }

    public void CloseScreenShot()
    {
        // Emptying the path is what drops the picture from the ticket; the lines below only clear
        // the preview.
        path1 = "";
        screenShotImg.SetPicture(null);
        screenShotImg.Node.SetActive(false);
        shadowImg.SetActive(false);
    }

    public void BackButtonClick()
    {
        EngageUi.Click();
        EngageUi.Leave(Node);
        Node.Destroy();
    }
}
