/*
 * Builds the JSON announcements of this board's rolls, moves, hand-overs and missed turns, for the
 * local player and for bots played here. Each public method fills its payload from the current
 * match state and passes it to Send; none of them changes that state, so the caller applies the
 * roll, move or turn change itself.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Ludo.Platform;
using Ludo.Rules;

namespace Ludo.Game;

/// <summary>What the local board announces to the room.</summary>
public partial class LudoManager
{
    /// <summary>
    /// Also what the replay code compares a sender's id with to recognise this board's own echo;
    /// empty while there is no Dm.
    /// </summary>
    string LocalId => Dm?.playerData.id ?? "";
    string TournamentId => Dm?.tournamentID ?? "";
    string RoomId => TestSocketIO.InstaceOrNull?.roomid ?? "";

    /// <summary>
    /// Without a socket instance the message is dropped silently, and the caller gets no sign of
    /// it.
    /// </summary>
    void Send(string ev, JsonObject data) => TestSocketIO.InstaceOrNull?.Senddata(ev, data);

    /// <summary>The seat that gets the turn in a two-player match: the other one.</summary>

    public void PlayerDice(int diceNo) => Send("LudoDiceData", new JsonObject
    {
        ["PlayerID"] = LocalId,
        ["TournamentID"] = TournamentId,
        ["DiceNo"] = diceNo,
        ["PlayerNo"] = LocalSeat,
        ["DiceManageCnt"] = 0,
        ["RoomId"] = RoomId,
    });

    public void PlayerStopDice() => Send("LudoDiceStopData", new JsonObject
    {
        ["PlayerID"] = LocalId,
        ["TournamentID"] = TournamentId,
        ["RoomId"] = RoomId,
    });

    public void MovePlayer(int pasaNo, int diceNo)
    {
        Send("LudoData", new JsonObject
        {
            ["PlayerID"] = LocalId,
            ["TournamentID"] = TournamentId,
            ["PlayerNo"] = LocalSeat,
            ["TokenNo"] = pasaNo,
            ["TokenMove"] = diceNo,
            ["RoomId"] = RoomId,
        });
    }

    /// <summary>
    /// With four players this names whatever seat playerRoundChecker holds at the call, so a turn
    /// change must be stored there first; with two it is worked out from LocalSeat.
    /// </summary>
    public void PlayerDiceChange() => Send("LudoDiceChangeData", new JsonObject
    {
        ["PlayerID"] = LocalId,
        ["TournamentID"] = TournamentId,
        ["PlayerNo"] = IsFour ? playerRoundChecker : Turns.OtherSeat(LocalSeat),
        ["RoomId"] = RoomId,
    });

    /// <summary>
    /// The event name decides how receivers react: LudoDiceChangeData runs the full hand-over,
    /// while LudoDiceChangeDataBot only sets the turn holder and restarts the rings, and the admin
    /// ignores it.
    /// </summary>
    public void BotDiceChange(string playerId, int playerNo, bool calledByPlayer) => Send(
        calledByPlayer ? "LudoDiceChangeData" : "LudoDiceChangeDataBot", new JsonObject
        {
            ["PlayerID"] = playerId,
            ["TournamentID"] = TournamentId,
            ["PlayerNo"] = IsFour ? playerRoundChecker : Turns.OtherSeat(playerNo),
            ["RoomId"] = RoomId,
            ["PlayerRoundChecker"] = playerRoundChecker,
        });

    public void BotStopDice(string playerId) => Send("LudoDiceStopData", new JsonObject
    {
        ["PlayerID"] = playerId,
        ["TournamentID"] = TournamentId,
        ["RoomId"] = RoomId,
        ["eventname"] = "LudoDiceStopData",
    });

    /// <summary>
    /// Shares MovePlayer's event, but the caller supplies the id and seat, so the move counts as
    /// the bot's; TokenMove is a step count, not a target square.
    /// </summary>
    public void MoveBot(int tokenNo, int steps, string userId, int playerNo) => Send("LudoData", new JsonObject
    {
        ["PlayerID"] = userId,
        ["TournamentID"] = TournamentId,
        ["PlayerNo"] = playerNo,
        ["TokenNo"] = tokenNo,
        ["TokenMove"] = steps,
        ["RoomId"] = RoomId,
    });

    /// <summary>The admin's notice of a four-player time-out.</summary>
    public void DecreaseLife() => Send("DecreaseLife", new JsonObject
    {
        ["TournamentID"] = TournamentId,
        ["RoomId"] = RoomId,
    });

    /// <summary>Two players: the notice of this player's own missed turn, sent before it hands the turn on.</summary>
    public void OwnDecreaseLife() => Send("DecreaseLife", new JsonObject
    {
        ["TournamentID"] = TournamentId,
        ["RoomId"] = RoomId,
        ["PlayerID"] = LocalId,
    });
}
