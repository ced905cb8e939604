using Ludo.Backend.Infrastructure;
using Ludo.Backend.Referee;

namespace Ludo.Backend.Apis;

/// <summary>What a player may read of a match it sat in.</summary>
public static class MatchesApi
{
    public static void MapMatchesApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/api/v1/matches");
        api.MapGet("/{gameId}/fairness", GetFairness);
    }

    /// <summary>
    /// The dice of a paid match: the commitment handed out at its start, the players' seeds, and, once the
    /// verdict is in, the server's seed, from which every number of the match can be drawn again. Only a
    /// player seated in the match reads it; anyone else hears that there is no such match.
    /// </summary>
    private static IResult GetFairness(string gameId, HttpContext http, RefereeHost host)
    {
        if (gameId.Length is 0 or > InternalApi.MaxId || host.Fairness(gameId) is not { } found
            || found.Match.Seats.All(s => s.UserId != http.PlayerId()))
            return Results.Json(new Reply.ReplyBody(false, null, "No such match"), statusCode: 404);
        return Reply.Ok(new
        {
            gameId,
            commitment = found.Seeds.Commitment,
            seeds = found.Seeds.ClientSeeds,
            revealed = found.Revealed,
            serverSeed = found.Revealed ? Convert.ToHexStringLower(found.Seeds.ServerSeed) : null,
        });
    }
}
