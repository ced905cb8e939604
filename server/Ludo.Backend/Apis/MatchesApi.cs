using Ludo.Backend.Data;
using Ludo.Backend.Infrastructure;
using Ludo.Backend.Matches;
using Ludo.Backend.Referee;
using Ludo.Rules;

namespace Ludo.Backend.Apis;

/// <summary>What a player may read of a match it sat in.</summary>
public static class MatchesApi
{
    public static void MapMatchesApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/api/v1/matches");
        api.MapGet("/{gameId}/fairness", GetFairness);
        api.MapGet("/{gameId}/record", GetRecord);
    }

    private static IResult NoSuchMatch() => Results.Json(new Reply.ReplyBody(false, null, "No such match"), statusCode: 404);

    /// <summary>
    /// The dice of a paid match: the commitment handed out at its start, the players' seeds, and, once the
    /// verdict is in, the server's seed, from which every number of the match can be drawn again. Only a
    /// player seated in the match reads it; anyone else hears that there is no such match.
    /// </summary>
    private static IResult GetFairness(string gameId, HttpContext http, RefereeHost host)
    {
        if (gameId.Length is 0 or > InternalApi.MaxId || host.Fairness(gameId) is not { } found
            || found.Match.Seats.All(s => s.UserId != http.PlayerId()))
            return NoSuchMatch();
        return Reply.Ok(new
        {
            gameId,
            commitment = found.Seeds.Commitment,
            seeds = found.Seeds.ClientSeeds,
            revealed = found.Revealed,
            serverSeed = found.Revealed ? Convert.ToHexStringLower(found.Seeds.ServerSeed) : null,
        });
    }

    /// <summary>
    /// The whole match as the server recorded it, to watch it again: seats, table, every frame in order
    /// with the numbers drawn for it, the verdict and what was paid. The server's seed comes only with a
    /// verdict, as from the fairness route, and the same rule says who may read it.
    /// </summary>
    private static IResult GetRecord(string gameId, HttpContext http, Db db, IEnumerable<IRefereeFactory> referees)
    {
        if (gameId.Length is 0 or > InternalApi.MaxId || RecordStore.Find(db, gameId) is not { } h
            || h.Match.Seats.All(s => s.UserId != http.PlayerId()))
            return NoSuchMatch();
        var m = h.Match;
        var v = h.Verdict;
        var clock = referees.OfType<RulesRefereeFactory>().LastOrDefault()?.Clock;
        return Reply.Ok(new
        {
            gameId,
            table = new
            {
                lobbyId = m.LobbyId, maxPlayers = m.MaxPlayers, mode = (int)m.Mode, modeType = m.Mode.ModeType(),
                fee = Money.ToRupees(m.Fee), prize = Money.ToRupees(m.Prize), timeMinutes = m.TimeMinutes,
            },
            refereed = m.Refereed,
            // The clock the referee judged the frames by (turn time-outs, the Timer's end, silence).
            rules = new
            {
                turnSeconds = RefereeHost.TurnSeconds, timerSeconds = m.Mode == TableMode.Timer ? m.TimeMinutes * 60 : 0,
                clockSpeed = clock?.ClockSpeed ?? 1, abandonAfterMs = clock?.AbandonAfterMs ?? RefereeMatch.SilenceMs,
                giveUpAfterMs = clock?.GiveUpAfterMs ?? RefereeMatch.GiveUpMs, dropGraceMs = clock?.DropGraceMs ?? RefereeMatch.DropGraceDefaultMs,
            },
            status = m.Status,
            startedAt = m.StartedAt,
            startedMs = m.StartedMs,
            seats = m.Seats.Select(s => new { seat = s.Seat, userId = s.UserId, name = s.Name, bot = s.Bot }),
            startDraws = m.StartDraws,
            frames = h.Frames.Select(f => new
            {
                seq = f.Frame.Seq, at = f.Frame.At, from = f.Frame.From, ev = f.Frame.Ev, data = f.Frame.Data,
                roll = f.Roll, draws = f.Draws, accepted = f.Accepted, reason = f.Reason,
            }),
            verdict = v is null ? null : new
            {
                reason = v.Reason, draw = v.Draw, refund = v.Refund,
                payouts = v.Payouts.Select(p => new { userId = p.UserId, share = p.Share }),
                ranking = v.Ranking, scores = v.Scores, decidedAt = v.DecidedAt, settledAt = v.SettledAt,
                decidedMs = DateTimeOffset.TryParse(v.DecidedAt, System.Globalization.CultureInfo.InvariantCulture,
                    System.Globalization.DateTimeStyles.AssumeUniversal, out var decided) ? decided.ToUnixTimeMilliseconds() : (long?)null,
            },
            paid = h.Paid.Select(p => new { userId = p.PlayerId, kind = p.Kind, amount = Money.ToRupees(p.Amount), paidAt = p.PaidAt }),
            dice = h.Seeds is not { } seeds ? null : new
            {
                commitment = seeds.Commitment,
                seeds = seeds.ClientSeeds,
                revealed = v is not null,
                serverSeed = v is not null ? Convert.ToHexStringLower(seeds.ServerSeed) : null,
            },
        });
    }
}
