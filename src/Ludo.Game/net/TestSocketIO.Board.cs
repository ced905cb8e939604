using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Platform;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>
/// The board's copy of the match (<see cref="BoardMatch"/>): from the room's start, every frame the relay
/// delivers is judged on it in the relay's order before any handler sees it, and a frame it refuses is
/// not shown at all (no animation, no state change), so this board never shows what the referee refuses.
/// </summary>
public partial class TestSocketIO
{
    /// <summary>The match as the rules have it from this room's frames; null outside a match, or once frames were missed.</summary>
    public BoardMatch? Board { get; private set; }

    /// <summary>Frames the board's copy refused, and so never shown (for tests and logs).</summary>
    public int FramesRefused { get; private set; }

    /// <summary>The kills the copy judged, for the walks that show them.</summary>
    public MoveKills Kills { get; } = new();

    /// <summary>The room's start: the seats as the last "join" listed them, in seat order.</summary>
    void StartBoard(JsonObject start)
    {
        // The start heard again (a relay's replay) is the same match: its copy stands.
        if (Board?.Room == roomid) return;
        Board = null;
        Kills.Clear();
        var dm = Dm;
        if (dm == null || roomid.Length == 0) return;
        JsonArray users;
        try { users = JsonNode.Parse(userdata.Length > 0 ? userdata : "[]") as JsonArray ?? new JsonArray(); }
        catch (JsonException) { return; }
        var four = dm.isFourPlayer;
        var ids = users.OfType<JsonObject>().Select(u => Text(u, "userId")).Where(id => id.Length > 0).ToList();
        if (ids.Count == 0 || ids.Count > (four ? 4 : 2) || ids.Distinct().Count() != ids.Count) return;
        var seats = ids.Select((id, i) => new Seat(four ? i + 1 : (i == 0 ? 1 : 3), id, MessageNames.IsBot(id))).ToList();
        // The clock's figures are the server's; the board's copy counts no time.
        var rules = new TableRules(four ? 4 : 2, dm.modeType, 0, 15);
        Board = new BoardMatch(roomid, rules, seats, Flag(start, "refereed"), new Dictionary<string, int>(boostLists),
            serverClock: Flag(start, "serverClock"), serverBots: serverBots);
        World.Log.Debug($"[board] room {roomid}: {seats.Count} seats, {(Board.Refereed ? "refereed" : "not refereed")}");
    }

    /// <summary>
    /// Whether the board shows this frame: always, unless the copy judges it and refuses it. Frames the
    /// copy does not judge (chat, gifts, the state asked for on a return) pass as they are.
    /// </summary>
    bool BoardTakes(string ev, JsonObject payload)
    {
        if (Board is not { } board || !BoardMatch.Judges(ev)) return true;
        var data = payload["data"] as JsonObject;
        // Only this room's frames: a leave of another room the client was in says nothing of this match.
        if (ev is MessageNames.Join or MessageNames.Leave or MessageNames.Disconnect or MessageNames.MoveUser)
        {
            var room = ev == MessageNames.Join ? Text(data, "roomName") : Text(data, "room");
            if (room.Length > 0 && room != board.Room) return true;
        }
        var result = board.Take(from, ev, data);
        if (result.Accepted)
        {
            Kills.Take(board.Events, board.Model);
            return true;
        }
        FramesRefused++;
        World.Log.Debug($"Events===::: {ev} from {from} not shown: {result.Reason}");
        return false;
    }

    /// <summary>Frames this client never got: its copy no longer follows the room, and judges nothing more.</summary>
    void BoardLost(string why)
    {
        if (Board == null) return;
        World.Log.Debug($"[board] room {Board.Room}: copy given up ({why})");
        Board = null;
        Kills.Clear();
    }
}
