using System.Collections;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>What the room sends back of chat and gifts: chat lines in the chat box, quick messages as a
/// bubble at the addressed seat, gifts as a picture flying from the sender's seat to the receiver's.</summary>
public partial class GameUIManager
{
    public Node? chatBoxCanvas;
    public Node? giftScreenObj;
    public Node? giftParentObj;
    public List<GiftBox> giftBoxes = new();
    /// <summary>The chat list's holder; lines are appended in order of arrival.</summary>
    public Node? chatPanelParent;
    public ScrollList? chatScroll;
    /// <summary>One quick-message bubble per seat, in the order of <see cref="playersPlace"/>; the first child is the text.</summary>
    public List<Node> popTxtMessage = new();
    /// <summary>One object per seat; its "Id" text holds the seated player's id.</summary>
    public List<Node> playersPlace = new();
    public Template? giftImageObj;
    public Template? ownMessageObj, otherMessageObj;
    public GiftSendManager? giftSendManager;

    /// <summary>The text a seat object carries with its player's id.</summary>
    public static Text? SeatIdText(Node seat) => seat.Find("Id")?.GetComponent<Text>();

    void ChatStart()
    {
        if (chatBoxCanvas?.GetComponentInChildren<SendTypeMessageManager>() is { } typing) typing.ChatStart();
    }

    public void ChatBoxButtonClick()
    {
        if (chatBoxCanvas == null) return;
        Click();
        chatBoxCanvas.SetActive(!chatBoxCanvas.ActiveSelf);
    }

    /// <summary>The gift button next to an opponent's seat; the argument is the text holding that player's id.</summary>
    public void GiftButtonClick(Text otherPlayerId)
    {
        Click();
        giftScreenObj?.SetActive(true);
        var gifts = giftSendManager ?? GiftSendManager.InstanceOrNull;
        if (gifts == null) return;
        gifts.gameName = "Ludo";
        gifts.ludoOtherPlayer = otherPlayerId.text;
    }

    /// <summary>A chat line came back from the room.</summary>
    public void GetChat(string playerID, string msg)
    {
        if (chatPanelParent == null) return;
        var own = playerID == Dm?.playerData.id;
        var template = own ? ownMessageObj : otherMessageObj;
        if (template == null) return;
        var bubble = template.Instantiate(chatPanelParent);
        var box = bubble.GetComponent<TypeMessageBox>();
        if (box != null) box.Update_Message_Box(msg);
        else if (bubble.GetComponentInChildren<Text>() is { } t) t.text = msg;
        if (chatScroll != null)
        {
            chatScroll.DoLayout();
            chatScroll.Offset = chatScroll.MaxOffset;
            chatScroll.DoLayout();
        }
    }

    /// <summary>The seat of a player still in the match, or null. A departed player's seat is
    /// hidden or no longer in the room list, so nothing is drawn there.</summary>
    Node? SeatOf(string playerId)
    {
        if (string.IsNullOrEmpty(playerId)) return null;
        var seated = Dm?.joinPlayerDatas;
        if (seated != null && seated.All(p => p.userId != playerId)) return null;
        Node? found = null;
        foreach (var seat in playersPlace)
            if (!seat.IsDestroyed && seat.ActiveInHierarchy && SeatIdText(seat)?.text == playerId) found = seat;
        return found;
    }

    /// <summary>A gift or quick message came back from the room.</summary>
    public void GetGift(string sendPlayerID, string receivePlayerId, int giftNo, int type, string message)
    {
        if (type == 1) FlyGift(sendPlayerID, receivePlayerId, giftNo);
        else if (type == 2) ShowQuickMessage(receivePlayerId, message);
    }

    void FlyGift(string from, string to, int giftNo)
    {
        var a = SeatOf(from);
        var b = SeatOf(to);
        if (a == null || b == null || giftParentObj == null || giftImageObj == null) return;
        var gift = giftImageObj.Instantiate(giftParentObj);
        var entry = giftBoxes.LastOrDefault(g => g.giftNo == giftNo);
        if (entry != null && gift.GetComponent<Image>() is { } img) img.Sprite = entry.giftSprite;
        // Both seats in the gift layer's own units, so the layer may sit anywhere on the canvas.
        gift.WorldPosition = b.WorldPosition;
        var target = gift.LocalPosition;
        gift.WorldPosition = a.WorldPosition;
        var seq = gift.Sequence();
        seq.Append(gift.MoveToLater(target, 0.4f));
        seq.Append(gift.MoveToLater(target, 1f));
        seq.Append(gift.ScaleToLater(Vec2.Zero, 0.5f));
        seq.AppendCallback(gift.Destroy);
    }

    void ShowQuickMessage(string receivePlayerId, string message)
    {
        // A departed player's seat still carries its id: only a seat of the room list shows a bubble.
        var seat = SeatOf(receivePlayerId);
        for (var i = 0; i < playersPlace.Count && i < popTxtMessage.Count; i++)
        {
            var bubble = popTxtMessage[i];
            if (bubble.IsDestroyed) continue;
            if (seat != null && playersPlace[i] == seat)
            {
                if (bubble.Children.Count > 0 && bubble.GetChild(0).GetComponent<Text>() is { } t) t.text = message;
                bubble.SetActive(true);
                StartCoroutine(HideBubble(bubble));
            }
            else bubble.SetActive(false);
        }
    }

    static IEnumerator HideBubble(Node bubble)
    {
        yield return Wait.Seconds(1.5f);
        if (!bubble.IsDestroyed) bubble.SetActive(false);
    }
}
