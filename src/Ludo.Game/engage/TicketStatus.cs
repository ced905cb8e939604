/*
 * Shows one ticket's history and posts a reply to it. GenerateList fills the screen from one
 * element of the ticket array and keeps that ticket's id, which SendReply posts with the typed
 * text, so it has to run before a reply is sent. Two flags guard the send button: isSending while
 * a call is in flight, isSend once a reply has been accepted.
 */
using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>One ticket's conversation, and a reply to it while it is not closed.</summary>
public sealed class TicketStatus : Behaviour
{
    public const string ReplyPath = "/api/v1/players/ticket/reply";
    public const string WaitForAnswer = "Wait....";

    public Text statusTxt = null!;
    public Template ticketReplayBox = null!;
    public Node contentObj = null!;
    public InputField issueDetails = null!;
    public Button replayButton = null!;
    public Node replayScreen = null!;
    public Text message = null!;
    public Node ticketReceiveDialog = null!;
    public bool isSend;
    public string _sendindId = "";

    bool isSending;
    Routine? errorHide;

    protected override void Start() => EngageUi.Join(Node);

    public void GenerateList(string id, int index, JsonArray data)
    {
        var ticket = data[index];
        statusTxt.text = "Status : " + TicketListPanel.UppercaseFirst(Json.Text(ticket, "status"));
        // Compares the finished label, so the prefix above and the capital letter from
        // UppercaseFirst are part of the test; rewording the label alone would leave the reply
        // button showing on closed tickets.
        var closed = statusTxt.text == "Status : Close";
        if (closed) replayButton.Node.SetActive(false);
        _sendindId = Json.Text(ticket, "_id");
        // A ticket about a match points to its replay.
        if (statusTxt.Node.Parent is { } bar) ReplayButtons.Fill(bar, Json.Text(ticket, "gameId"));
        // A missing history, or one that is not an array, counts as empty and leads to the waiting
        // line below.
        var history = (ticket as JsonObject)?["history"] as JsonArray ?? new JsonArray();
        foreach (var entry in history)
        {
            var box = ticketReplayBox.Instantiate(contentObj);
            box.GetChild(0).GetComponent<Text>()!.text = TicketListPanel.UppercaseFirst(Json.Text(entry, "from"));
            box.GetChild(1).GetComponent<Text>()!.text = Json.Text(entry, "reply");
        }
        if (history.Count == 0 && !closed)
            ticketReplayBox.Instantiate(contentObj).GetChild(1).GetComponent<Text>()!.text = WaitForAnswer;
    }

    public void OnReplayButtonClick() => replayScreen.SetActive(true);

    public void CloseReplayScreen()
    {
        EngageUi.Click();
        replayScreen.SetActive(false);
    }

    public void SendTicketButtonClick()
    {
        EngageUi.Click();
        // The reply was accepted already; a second tap would post it twice.
        if (isSend)
        {
            DisplayError(ContactUsPanel.AlreadySent);
            return;
        }
        if (isSending) return;
        if (issueDetails.text.Length == 0)
        {
            DisplayError(ContactUsPanel.NoDetails);
            return;
        }
        _ = SendReply(issueDetails.text);
    }

    public async Task SendReply(string text)
    {
        isSending = true;
        var call = await Backend.PostForm(ReplyPath, Backend.Form(("status", "open"), ("history", text), ("id", _sendindId)));
        // Cleared ahead of the early returns, so after a failed or refused call, with isSend still
        // false, the player can send again.
        isSending = false;
        // The player may have left during the await, and BackButtonClick destroys this node, so
        // the widgets below must not be touched then.
        if (IsDestroyed) return;
        if (call.Failed)
        {
            World.Log.Debug("Ticket reply error : " + call.Error);
            return;
        }
        if (!call.Reply.success) return;
        ticketReceiveDialog.SetActive(true);
        DisplayError(ContactUsPanel.Sent);
        isSend = true;
    }

    public void DisplayError(string text)
    {
        message.text = text;
        message.Node.SetActive(true);
        // Drops the previous timer; otherwise a message shown 1.5 s after another would vanish
        // after 0.5 s instead of 2 s.
        StopCoroutine(errorHide);
        errorHide = Invoke(HideError, 2f);
    }

    public void HideError() => message.Node.SetActive(false);

    /// <summary>
    /// Closing the confirmation also leaves the ticket, because BackButtonClick destroys the node,
    /// and isSend goes with it.
    /// </summary>
    public void ClosePopupButtonClick()
    {
        EngageUi.Click();
        ticketReceiveDialog.SetActive(false);
        replayScreen.SetActive(false);
        BackButtonClick();
    }

    public void BackButtonClick()
    {
        EngageUi.Click();
        EngageUi.Leave(Node);
        MainMenuManager.InstanceOrNull?.TopBarDataSet();
        Node.SetActive(false);
        Node.Destroy();
    }
}
