using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Platform;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>The "res" handler: one relay event, named by its "ev", to the handler of that message.</summary>
public partial class TestSocketIO
{
    /// <summary>The app's screens in build order; two rarely used events only act on a given index.</summary>
    public static readonly string[] ScreenOrder = { GameApp.BrandScreen, "Splash", "Login", "Main", GameScreen.Name };

    public void HandelEvents(string @event)
    {
        World.Log.Debug(@event);
        JsonObject? payload;
        try { payload = JsonNode.Parse(@event) as JsonObject; }
        catch (JsonException) { payload = null; }
        if (payload == null) return;

        var ev = Text(payload, "ev").Trim('"');
        if (!InRoomOrder(payload, ev)) return;
        // The relay stamps every relayed message with its sender's verified id; the receivers below judge
        // what a sender may say by it. An older relay stamps nothing.
        from = Text(payload, "from");
        if (from.Length > 0 && from == LocalId)
        {
            if (ev == "msg" && returnTag.Length > 0 && Text(payload["data"] as JsonObject, "Tag") == returnTag) ReturnHeard(resend: true);
            else HeardOwn(ev);
        }
        World.Log.Debug("Events===:::" + ev);
        matchLog.Write("in", ev, payload["data"]);
        if (!BoardTakes(ev, payload)) return;
        // Leave notices are handled at once, like every other event, so everything is applied in the
        // relay's order (see LudoManager.TranslateSeat).
        SafeDispatch(ev, @event);
    }

    // ---- the room's order: every message the relay delivers in a room carries the room's seq ----

    /// <summary>The room the seq below counts in: the room of the last join this client heard.</summary>
    string seqRoom = "";
    /// <summary>The seq of the last room message handled; 0 before the first one of the room.</summary>
    long lastSeq;
    /// <summary>Since the last drop: a message with a seq came (the relay numbers), and one came after a gap.</summary>
    bool seqSinceDrop, gapSinceDrop;

    /// <summary>Room messages this client dropped as repeats, and gaps it saw (for tests and logs).</summary>
    public int RepeatsDropped { get; private set; }
    public int GapsSeen { get; private set; }

    /// <summary>
    /// Applies each room message once and in the room's order: a seq already handled (a resend, a replay
    /// after a reconnection, a failover that overlapped) is dropped, and a gap (messages this client never
    /// got, while it was away) makes a match ask the others for the state. Messages without a seq (the
    /// sender's own answers, an older relay) pass as before.
    /// </summary>
    bool InRoomOrder(JsonObject payload, string ev)
    {
        if (payload["seq"] is not JsonValue v || !v.TryGetValue<long>(out var seq) || seq <= 0) return true;
        seqSinceDrop = true;
        // Each room counts its own: the first thing a member hears of a room is its own join there.
        if (ev == "join" && Text(payload["data"] as JsonObject, "roomName") is var joined && joined != seqRoom)
        {
            seqRoom = joined;
            lastSeq = 0;
        }
        if (lastSeq == 0 || seq == lastSeq + 1)
        {
            lastSeq = seq;
            return true;
        }
        if (seq <= lastSeq)
        {
            RepeatsDropped++;
            World.Log.Debug("Events===::: " + ev + " seq " + seq + " dropped: already handled (up to " + lastSeq + ")");
            return false;
        }
        GapsSeen++;
        World.Log.Debug("Events===::: missed seq " + (lastSeq + 1) + (seq - 1 > lastSeq + 1 ? "-" + (seq - 1) : "") + " of room " + roomid);
        lastSeq = seq;
        gapSinceDrop = true;
        BoardLost("missed seq " + (lastSeq + 1));
        // A match that lost messages asks for the state; a rejoin in progress asks once it is answered.
        if (rejoinRoom.Length == 0 && MatchOpen && Lm is { isAwaitingPauseData: false } lm) lm.AskForMatchState();
        return true;
    }

    void SafeDispatch(string ev, string @event)
    {
        try
        {
            Dispatch(ev, @event);
        }
        catch (Exception ex)
        {
            // Whatever another client puts on the wire costs only that message, never the match.
            World.Log.Debug("Events===::: " + ev + " dropped: " + ex.Message);
        }
    }

    void Dispatch(string ev, string e)
    {
        switch (ev)
        {
            case "join": setroomid(e); break;
            case "gameStart": StartGame(e); break;
            case "setGameId": HandelSetGameId(e); break;
            case "disconnect":
            case "leave":
            case "moveuser": ResetRole(e); break;
            case "LudoDiceData": SetLudoDiceData(e); break;
            case "LudoData": SetLudoData(e); break;
            case "LudoDiceStopData": SetLudoStopDiceData(e); break;
            case "LudoDiceChangeData": SetLudoChangeDiceData(e); break;
            case "LudoDiceChangeDataBot": SetLudoDiceChangeDataBot(e); break;
            case "DecreaseLife": SetDecreaseLife(e); break;
            case "TimeOver": SetClockEnd(e); break;
            case "PauseSend": ReceivePauseRequest(e); break;
            case "ResumeSend": ReceiveResumeRequest(e); break;
            case "PauseRequest": PausePlayerRequest(e); break;
            case "GetUserPauseData": PauseGetPlayerData(e); break;
            case "SendChatMessage": SendChatMessageManage(e); break;
            case "SendGiftMessage": SendGiftMessageManage(e); break;
            case "cutmoney": CutmoneY(e); break;
            case "notification_all": Noti_all(e); break;
            case "beat": Beat(e); break;
            // "accept", "decline", "Gift", "notification_player", "internalrequest", "internalans",
            // "winner" and anything else: nothing to do.
        }
    }

    public void CutmoneY(string e) => DataOf(e);

    public void Noti_all(string e)
    {
        if (ScreenIndex() == 2) World.Log.Debug("notification_all===:::" + e);
    }

    public void Beat(string e)
    {
        if (ScreenIndex() == 4) DataOf(e);
    }

    int ScreenIndex() => Array.IndexOf(ScreenOrder, World.Screens.ActiveScreen);

    // ---- reading payloads: missing or mistyped keys read as empty text or 0 ----

    internal static JsonObject DataOf(string e)
    {
        try { return (JsonNode.Parse(e) as JsonObject)?["data"] as JsonObject ?? new JsonObject(); }
        catch (JsonException) { return new JsonObject(); }
    }

    // The referee reads them the same way (one reader for both): a move this board takes is the move it judges.
    internal static string Text(JsonObject? o, string key) => FrameFields.Text(o, key);

    internal static double Number(JsonObject? o, string key) => FrameFields.Number(o, key);

    internal static int Int(JsonObject? o, string key) => FrameFields.Int(o, key);

    internal static bool Flag(JsonObject? o, string key) => FrameFields.Flag(o, key);

    /// <summary>The match screen is open, and the message belongs to this table and room.</summary>
    bool IsForThisMatch(JsonObject data)
    {
        if (World.Screens.ActiveScreen != GameScreen.Name || LudoManager.InstanceOrNull == null) return false;
        var dm = Dm;
        return dm != null && Text(data, "TournamentID") == dm.tournamentID && Text(data, "RoomId") == roomid && roomid.Length > 0;
    }
}
