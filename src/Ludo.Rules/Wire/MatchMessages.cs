using System.Text.Json.Nodes;

namespace Ludo.Rules;

/// <summary>
/// The match's messages as the wire names them: what the clients send each other through the relay,
/// and the relay's own room events. The one list of names, read in one place (<see cref="MatchMessage.Read"/>),
/// so the boards and the referee take a frame for the same thing.
/// </summary>
public static class MessageNames
{
    public const string Roll = "LudoDiceData";
    public const string RollStop = "LudoDiceStopData";
    public const string Move = "LudoData";
    public const string HandOver = "LudoDiceChangeData";
    public const string BotHandOver = "LudoDiceChangeDataBot";
    public const string TimeOut = "DecreaseLife";
    /// <summary>The server's: a Timer match's clock has run out (a refereed room's boards end on it, not on their own clock).</summary>
    public const string ClockEnd = "TimeOver";
    public const string Pause = "PauseSend";
    public const string Resume = "ResumeSend";
    public const string StateRequest = "PauseRequest";
    public const string State = "GetUserPauseData";
    public const string Chat = "SendChatMessage";
    public const string Gift = "SendGiftMessage";

    // The relay's own events, which a member may not send.
    public const string Join = "join";
    public const string Leave = "leave";
    public const string Disconnect = "disconnect";
    public const string MoveUser = "moveuser";
    public const string GameStart = "gameStart";
    public const string SetGameId = "setGameId";

    /// <summary>The sender the relay stamps on its own events.</summary>
    public const string Relay = "relay";

    /// <summary>A bot's id has "Ludo" in it (the lobby makes it from its player's id); the relay seats no other as a bot.</summary>
    public static bool IsBot(string userId) => userId.Contains("Ludo", StringComparison.Ordinal);
}

/// <summary>
/// One match message, read from its frame's data. Seat numbers are as the sender wrote them, in the
/// numbering of <c>SeatEpoch</c> departures (0 when the message does not say); a reader translates them
/// into today's numbering with <see cref="MatchModel.TranslateSeat"/>.
/// </summary>
public abstract record MatchMessage
{
    /// <summary>The message a frame carries; a name nobody sends is <see cref="UnknownMessage"/>.</summary>
    public static MatchMessage Read(string ev, JsonObject? data)
    {
        string Text(string key) => FrameFields.Text(data, key);
        int Int(string key) => FrameFields.Int(data, key);
        var epoch = Int("SeatEpoch");
        return ev switch
        {
            MessageNames.Roll => new RollMessage(Text("PlayerID"), Int("PlayerNo"), epoch, Int("DiceNo"), FrameFields.Flag(data, "SixReplaced")),
            MessageNames.Move => new MoveMessage(Text("PlayerID"), Int("PlayerNo"), epoch, Int("TokenNo"), Int("TokenMove")),
            MessageNames.HandOver or MessageNames.BotHandOver =>
                new HandOverMessage(Text("PlayerID"), Int("PlayerNo"), epoch, ev == MessageNames.BotHandOver, Int("PlayerRoundChecker")),
            MessageNames.TimeOut => new TimeOutNotice(Text("PlayerID")),
            MessageNames.ClockEnd => new ClockEndMessage(),
            MessageNames.Pause or MessageNames.Resume => new PauseMessage(Int("PlayerNo"), epoch, ev == MessageNames.Resume),
            MessageNames.Join => new RoomJoin(Users(data)),
            MessageNames.Leave or MessageNames.Disconnect or MessageNames.MoveUser => new RoomDeparture(Text("userId")),
            MessageNames.RollStop or MessageNames.StateRequest or MessageNames.State or MessageNames.Chat or MessageNames.Gift
                or "msg" or MessageNames.GameStart or MessageNames.SetGameId => new Chatter(ev),
            _ => new UnknownMessage(ev),
        };
    }

    static IReadOnlyList<string> Users(JsonObject? data) => data?["users"] is JsonArray users
        ? users.OfType<JsonObject>().Select(u => FrameFields.Text(u, "userId")).Where(id => id.Length > 0).ToList()
        : Array.Empty<string>();
}

/// <summary>"LudoDiceData": a roll for the seat PlayerNo (the player PlayerID, or the bot it names); DiceNo as drawn.</summary>
public sealed record RollMessage(string PlayerId, int PlayerNo, int SeatEpoch, int DiceNo, bool SixReplaced) : MatchMessage;

/// <summary>"LudoData": token TokenNo (1-4) of the seat PlayerNo moves TokenMove steps (1 out of the yard).</summary>
public sealed record MoveMessage(string PlayerId, int PlayerNo, int SeatEpoch, int TokenNo, int TokenMove) : MatchMessage;

/// <summary>
/// "LudoDiceChangeData" / "LudoDiceChangeDataBot": the turn is handed on. Four players: PlayerNo is
/// the new holder's seat (a bot's hand-over names the bot taking it, PlayerRoundChecker its seat); two
/// players: the seat after the sender's.
/// </summary>
public sealed record HandOverMessage(string PlayerId, int PlayerNo, int SeatEpoch, bool ForBot, int PlayerRoundChecker) : MatchMessage;

/// <summary>"DecreaseLife": the turn's time ran out (four players: the admin's notice; two: the player's own, naming itself).</summary>
public sealed record TimeOutNotice(string PlayerId) : MatchMessage;

/// <summary>"TimeOver": the server's end of a Timer match's clock (the relay marks it as the server's, <see cref="ServerFrame.Mark"/>).</summary>
public sealed record ClockEndMessage : MatchMessage;

/// <summary>"PauseSend" / "ResumeSend" of the seat PlayerNo.</summary>
public sealed record PauseMessage(int PlayerNo, int SeatEpoch, bool Resume) : MatchMessage;

/// <summary>The relay's "join": who sits in the room, in joining order.</summary>
public sealed record RoomJoin(IReadOnlyList<string> Users) : MatchMessage;

/// <summary>The relay's "leave", "disconnect" or "moveuser": the player gone.</summary>
public sealed record RoomDeparture(string UserId) : MatchMessage;

/// <summary>A message the boards read that changes nothing of the match (chat, gifts, state for a returning client).</summary>
public sealed record Chatter(string Ev) : MatchMessage;

public sealed record UnknownMessage(string Ev) : MatchMessage;
