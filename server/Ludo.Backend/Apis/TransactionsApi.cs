using Ludo.Backend.Data;
using Ludo.Backend.Infrastructure;

namespace Ludo.Backend.Apis;

/// <summary>
/// The player's own wallet movements, newest first. A movement of a match (its entry, prize or refund)
/// also names the match's mode and seat count, so that the history can say "Classic, 2 players" rather
/// than show the room's id.
/// </summary>
public static class TransactionsApi
{
    public const int Limit = 500;

    public static void MapTransactionsApi(this IEndpointRouteBuilder app) =>
        app.MapGet("/api/v1/transactions/player", GetPlayerTransactions);

    private static IResult GetPlayerTransactions(HttpContext http, Db db)
    {
        var rows = db.Read(c => c.Query(
            """
            SELECT t.*, m.mode AS match_mode, m.maxp AS match_players
            FROM transactions t LEFT JOIN matches m ON m.room = t.game_id
            WHERE t.player_id = @p ORDER BY t.seq DESC LIMIT @n
            """, null, r => new
            {
                Id = r.Str("id"), Status = r.Str("payment_status"), Log = r.Str("log_type"), Amount = r.Long("amount"),
                Type = r.Str("transaction_type"), Note = r.Str("note"), Created = r.Str("created_at"), Game = r.Str("game_id"),
                Mode = r.Long("match_mode"), Players = r.Long("match_players"), FromBonus = Math.Abs(r.Long("from_bonus")),
            }, ("@p", http.PlayerId()), ("@n", Limit)));
        return Reply.Ok(rows.Select((t, i) => new
        {
            index = i,
            paymentStatus = t.Status,
            logType = t.Log,
            _id = t.Id,
            amount = Money.ToRupees(t.Amount),
            tds = 0,
            transactionType = t.Type,
            note = t.Note,
            gameId = t.Game,
            // 0 for a movement that is no match's.
            mode = t.Mode,
            players = t.Players,
            // The part of the amount drawn on (or added to) the bonus balance: an entry fee is paid in two
            // rows, its bonus part and the rest, and a player reading "Entry fee ₹2" should know which is which.
            fromBonus = Money.ToRupees(t.FromBonus),
            createdAt = t.Created,
        }));
    }
}
