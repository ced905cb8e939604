using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using Ludo.Backend.Data;
using Ludo.Backend.Infrastructure;

namespace Ludo.Backend.Apis;

/// <summary>
/// The daily spin wheel, decided here and not by the client: a claim opens the day's wheel (once per
/// 24 hours from the opening), each spin of it is drawn here, and a prize is recorded as a reward that
/// /creditBonus pays once. The client's wheel only animates to the piece drawn.
/// </summary>
public static class RewardsApi
{
    /// <summary>The wheel's ten pieces in the client's order: chance weights and the bonus of each (0 loses a turn).</summary>
    public static readonly IReadOnlyList<(int Weight, int Rupees)> Pieces =
    [
        (12, 0), (10, 5), (12, 0), (13, 1), (12, 0), (4, 10), (12, 1), (12, 0), (1, 100), (12, 0),
    ];

    public const int TurnsPerOpening = 3;
    public static readonly TimeSpan OpeningEvery = TimeSpan.FromHours(24);

    public static void MapRewardsApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/api/v1/rewards");
        api.MapPost("/daily", ClaimDaily);
        api.MapPost("/spin", Spin);
    }

    private sealed record Opening(string Id, string OpenedAt, long Spins, bool Won);

    private static Opening? LatestOpening(DbConnection conn, DbTransaction tx, string playerId) =>
        conn.One("SELECT id, opened_at, spins, won FROM wheel_openings WHERE player_id = @p ORDER BY opened_at DESC LIMIT 1", tx,
            r => new Opening(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3) != 0), ("@p", playerId));

    private static DateTimeOffset At(string text) =>
        DateTimeOffset.ParseExact(text, Clock.Format, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);

    /// <summary>The same words the client's own lock shows, hours and minutes left.</summary>
    private static string UnlocksIn(TimeSpan left)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        return string.Format(CultureInfo.InvariantCulture, "Next spin unlocks in {0:D2}:{1:D2}", left.Hours, left.Minutes);
    }

    private static async Task<IResult> ClaimDaily(HttpContext http, Db db, TimeProvider time)
    {
        var playerId = http.PlayerId();
        var reply = await db.WriteAsync((conn, tx) =>
        {
            // One player's claims and spins take turns: two at once cannot open two wheels, or spin past the turns.
            Locks.Wallets(conn, tx, playerId);
            var now = time.GetUtcNow();
            var last = LatestOpening(conn, tx, playerId);
            if (last is not null && now < At(last.OpenedAt) + OpeningEvery)
                throw new Refusal(UnlocksIn(At(last.OpenedAt) + OpeningEvery - now));
            var id = Ids.New();
            conn.Exec("INSERT INTO wheel_openings (id, player_id, opened_at, spins, won) VALUES (@id, @p, @t, 0, 0)", tx,
                ("@id", id), ("@p", playerId), ("@t", Clock.Text(now)));
            return new { openingId = id, turns = TurnsPerOpening, nextAt = Clock.Text(now + OpeningEvery) };
        });
        return Reply.Ok(reply);
    }

    private static async Task<IResult> Spin(HttpContext http, Db db, TimeProvider time, RewardDraw draw)
    {
        var playerId = http.PlayerId();
        var reply = await db.WriteAsync((conn, tx) =>
        {
            Locks.Wallets(conn, tx, playerId);
            var now = time.GetUtcNow();
            var opening = LatestOpening(conn, tx, playerId);
            if (opening is null || now >= At(opening.OpenedAt) + OpeningEvery)
                throw new Refusal("Open the spin wheel to claim today's spins first");
            if (opening.Won || opening.Spins >= TurnsPerOpening)
                throw new Refusal("No turns left. Come back tomorrow for a new spin.");
            var piece = draw.Pick(Pieces.Select(p => p.Weight).ToArray());
            var rupees = Pieces[piece].Rupees;
            string? rewardId = null;
            if (rupees > 0)
            {
                rewardId = Ids.New();
                conn.Exec(
                    """
                    INSERT INTO rewards (id, player_id, source, opening_id, piece, amount, created_at)
                    VALUES (@id, @p, 'spin', @o, @piece, @a, @t)
                    """, tx, ("@id", rewardId), ("@p", playerId), ("@o", opening.Id), ("@piece", piece),
                    ("@a", Money.ToPaise(rupees)), ("@t", Clock.Text(now)));
            }
            conn.Exec("UPDATE wheel_openings SET spins = spins + 1, won = @w WHERE id = @id", tx,
                ("@w", rupees > 0 ? 1 : 0), ("@id", opening.Id));
            var turnsLeft = rupees > 0 ? 0 : TurnsPerOpening - (int)opening.Spins - 1;
            return new { piece, amount = rupees, rewardId = rewardId ?? "", turnsLeft };
        });
        return Reply.Ok(reply);
    }
}

/// <summary>Draws a wheel piece by weight. A service of its own so that tests can script the wheel.</summary>
public class RewardDraw
{
    public virtual int Pick(IReadOnlyList<int> weights)
    {
        var roll = RandomNumberGenerator.GetInt32(weights.Sum());
        for (var i = 0; i < weights.Count; i++)
        {
            roll -= weights[i];
            if (roll < 0) return i;
        }
        return weights.Count - 1;
    }
}
