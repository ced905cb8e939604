/*
 * Fetches the player's tickets and shows a row for each, or a text when there are none. Start puts
 * up the waiting text and begins LoadTickets, which fills rows from the ticketbar template. Row
 * handlers keep the loaded array, so a tap passes it on to a new TicketStatus without another
 * request. The node and template fields must be set before Start runs.
 */
using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The player's support tickets with their status; each opens its conversation.</summary>
public sealed class TicketListPanel : Behaviour
{
    public const string TicketsPath = "/api/v1/players/ticket/";
    public const string Waiting = "Wait...", NoTickets = "No Tickets avaliable";

    public Text noTicketText = null!;
    public Node scrollObj = null!;
    public Node scrollParent = null!;
    public Template ticketbar = null!;
    public Template ticketReplayObj = null!;
    public Rgba pendingColor = LobbyUi.GoldDeep, openColor = LobbyUi.Green, closeColor = LobbyUi.Red;

    protected override void Start()
    {
        EngageUi.Join(Node);
        noTicketText.text = Waiting;
        scrollObj.SetActive(false);
        GetTicket();
    }

    public void GetTicket() => _ = LoadTickets();

    public async Task LoadTickets()
    {
        var call = await Backend.Get(TicketsPath);
        // The player may leave during the request, so the destroyed check comes before any node is
        // touched. A failed call leaves the screen as it was.
        if (IsDestroyed || call.Failed) return;
        // A reply whose data is missing or not an array counts as an empty list.
        var data = call.Reply.data as JsonArray ?? new JsonArray();
        if (data.Count == 0)
        {
            noTicketText.text = NoTickets;
            scrollObj.SetActive(false);
        }
        else
        {
            noTicketText.text = "";
            scrollObj.SetActive(true);
        }
        // A reload replaces the rows shown.
        scrollParent.DestroyChildren();
        for (var i = 0; i < data.Count; i++)
        {
            var ticket = data[i];
            var row = ticketbar.Instantiate(scrollParent);
            row.GetChild(1).GetComponent<Text>()!.text = Json.StripQuotes(Json.Text(ticket, "subject"));
            row.GetChild(2).GetComponent<Text>()!.text = Json.StripQuotes(Json.Text(ticket, "description"));
            var status = Json.Text(ticket, "status");
            var button = row.GetChild(3);
            button.Find("Label")!.GetComponent<Text>()!.text = UppercaseFirst(status);
            // Compares the raw, lower-case status, not the capitalised label. An unknown one keeps
            // the template's colour.
            Rgba? colour = status switch { "pending" => pendingColor, "open" => openColor, "close" => closeColor, _ => null };
            if (colour is { } c) button.GetComponent<Image>()!.Color = c;
            var subject = Json.Text(ticket, "subject");
            // The loop variable is shared by all handlers, so without this copy a tap would pass
            // data.Count, one past the end.
            var index = i;
            button.GetComponent<Button>()!.AddListener(() => StatusButtonClick(subject, index, data));
        }
    }

    /// <summary>
    /// The row passes the subject as id; the ticket is picked by index.
    /// </summary>
    public TicketStatus StatusButtonClick(string id, int index, JsonArray data)
    {
        EngageUi.Click();
        var host = MainMenuManager.InstanceOrNull?.parentObj ?? Node.Parent!;
        var screen = ticketReplayObj.Instantiate(host).GetComponent<TicketStatus>()!;
        screen.Node.SetAsLastSibling();
        screen.GenerateList(id, index, data);
        return screen;
    }

    public void BackButtonClick()
    {
        EngageUi.Click();
        EngageUi.Leave(Node);
        MainMenuManager.InstanceOrNull?.TopBarDataSet();
        Node.SetActive(false);
        Node.Destroy();
    }

    public static string UppercaseFirst(string s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        // Quotes go before the first letter is taken: "\"open\"" gives "Open", and a string of
        // nothing but quotes gives "".
        s = s.Replace("\"", "");
        return s.Length == 0 ? "" : char.ToUpperInvariant(s[0]) + s[1..];
    }
}
