using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The gift panel: a gift picture or one of six quick messages, sent to one other player through the room.</summary>
public sealed class GiftSendManager : Behaviour
{
    public static GiftSendManager? InstanceOrNull => World.Current?.Get<GiftSendManager>();

    public List<GiftBox> giftBoxes = new();
    public string gameName = "";
    /// <summary>Id of the player the panel addresses.</summary>
    public string ludoOtherPlayer = "";
    /// <summary>The last quick message chosen; a gift carries it along and receivers ignore it there.</summary>
    public string popMessage = "";

    protected override void Awake()
    {
        if (InstanceOrNull == null) World.SetInstance(this);
    }

    protected override void OnDestroy() => World.Release(this);

    public static string QuickMessage(int no) => no switch
    {
        1 => "Hi...",
        2 => "Hury up!",
        3 => "Hahahaha!",
        4 => "Well played!",
        5 => "Sorry!",
        6 => "Thank you!",
        _ => "",
    };

    public void GiftBtnClick(int no)
    {
        SoundManager.InstanceOrNull?.ButtonClick();
        if (gameName != "Ludo") return;
        SendMessgaeSocket(no, ludoOtherPlayer, 1);
        Node.SetActive(false);
    }

    public void PopMessageButtonClick(int no)
    {
        popMessage = QuickMessage(no);
        SendMessgaeSocket(0, ludoOtherPlayer, 2);
        Node.SetActive(false);
    }

    public void SendMessgaeSocket(int giftNo, string otherPlayerId, int type)
    {
        var socket = TestSocketIO.InstaceOrNull;
        if (socket == null) return;
        socket.Senddata("SendGiftMessage", new JsonObject
        {
            ["SendPlayerID"] = DataManager.InstanceOrNull?.playerData.id ?? "",
            ["ReceivePlayerID"] = otherPlayerId,
            ["RoomId"] = socket.roomid,
            ["GiftNo"] = giftNo,
            ["gameName"] = gameName,
            ["Type"] = type,
            ["Message"] = popMessage,
        });
    }

    public void CloseButtonClick() => Node.SetActive(false);
}
