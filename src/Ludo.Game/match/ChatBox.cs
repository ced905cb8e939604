using System.Globalization;
using System.Text.Json.Nodes;
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The chat box's input: typed lines and preset lines go to the room and are drawn when they come back.</summary>
public sealed class SendTypeMessageManager : Behaviour
{
    public const int MaxLength = 50;

    public InputField? messageInput;
    public Text? leftWords;
    /// <summary>The local player's seated name; lines are sent as this name, ": " and the text.</summary>
    public string playerName = "";
    /// <summary>Receivers accept only lines of this game.</summary>
    public string gameName = "Ludo";

    /// <summary>Takes the local player's seated name from the room list.</summary>
    public void ChatStart()
    {
        var dm = DataManager.InstanceOrNull;
        playerName = dm?.joinPlayerDatas.FirstOrDefault(p => p.userId == dm.playerData.id)?.userName ?? "";
    }

    public void CloseButtonClick() => Node.SetActive(false);

    /// <summary>Runs on every edit: leading white space never stays in the input.</summary>
    public void MessageInputCheck(string value)
    {
        var kept = (value ?? "").TrimStart();
        if (messageInput != null && messageInput.text != kept) messageInput.SetTextWithoutNotify(kept);
        if (leftWords != null) leftWords.text = (MaxLength - kept.Length).ToString(CultureInfo.InvariantCulture) + " Left";
    }

    public void SendMessageBtn()
    {
        if (messageInput == null || IsNullOrEmpty(messageInput.text.Trim())) return;
        SoundManager.InstanceOrNull?.ButtonClick();
        SendMessgaeSocket(playerName + ": " + messageInput.text.TrimEnd());
        messageInput.text = "";
    }

    /// <summary>A preset line of the chat box.</summary>
    public void SendMainMessage(string msg)
    {
        World.Log.Debug(msg);
        SendMessgaeSocket(playerName + ": " + msg);
    }

    public void SendMessgaeSocket(string msg)
    {
        var socket = TestSocketIO.InstaceOrNull;
        if (socket == null) return;
        socket.Senddata("SendChatMessage", new JsonObject
        {
            ["PlayerID"] = DataManager.InstanceOrNull?.playerData.id ?? "",
            ["RoomId"] = socket.roomid,
            ["Message"] = msg,
            ["gameName"] = gameName,
        });
    }

    public static bool IsNullOrEmpty(string? value) => string.IsNullOrEmpty(value);
}
