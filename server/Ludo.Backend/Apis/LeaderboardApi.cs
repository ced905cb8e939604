/*
 * Takes clients' reports of match results and serves the daily, monthly and referrer tables.
 * SaveLeaderboard branches on the stored match: for a refereed one it waits for the verdict,
 * checks the report against it and has the ledger settle, while an unrefereed one goes to
 * SaveReport, which writes the report itself as a row. Winners sums the rows of
 * leaderboard_results from a given start time, so both paths feed the same two tables.
 * TopReferrers reads a counter on the players table and has nothing to do with matches.
 */
using Ludo.Backend.Data;
using Ludo.Backend.Infrastructure;
using Ludo.Backend.Matches;
using Microsoft.Extensions.Options;

namespace Ludo.Backend.Apis;

/// <summary>Match results as the referee decided them, and the three tables computed from them.</summary>
public static class LeaderboardApi
{
    /// <summary>
    /// Row limit of each table, applied in SQL after the sort.
    /// </summary>
    public const int TableSize = 50;

    public static void MapLeaderboardApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/api/v1/players");
        api.MapPost("/saveleaderboard", SaveLeaderboard);
        // The start time is worked out on each request, so the table starts afresh at the boundary
        // with no job to reset it.
        api.MapGet("/winner-daily", (HttpRequest r, Db db, TimeProvider t) => Winners(r, db, StartOfDay(t), "dailyTotalPoint"));
        api.MapGet("/winner-monthly", (HttpRequest r, Db db, TimeProvider t) => Winners(r, db, StartOfMonth(t), "monthlyTotalPoint"));
        api.MapGet("/refrer-top", TopReferrers);
    }

    /// <summary>
    /// Midnight UTC of the current day, whatever the player's time zone: at UTC+5:30 the daily
    /// table restarts at 05:30 local time.
    /// </summary>
    private static string StartOfDay(TimeProvider t)
    {
        var now = t.GetUtcNow();
        return Clock.Text(new DateTimeOffset(now.Year, now.Month, now.Day, 0, 0, 0, TimeSpan.Zero));
    }

    /// <summary>
    /// The first of the current UTC month at 00:00, so any moment on the 17th gives the 1st.
    /// </summary>
    private static string StartOfMonth(TimeProvider t)
    {
        var now = t.GetUtcNow();
        return Clock.Text(new DateTimeOffset(now.Year, now.Month, 1, 0, 0, 0, TimeSpan.Zero));
    }

    /// <summary>
    /// A client's report of a match result. What the leaderboards count comes from the referee's
    /// verdict (the settlement writes each winner's row); a report only confirms it. A reporter
    /// must be seated in the game, and a report naming anyone but a winner is refused and logged.
    /// </summary>
    private static async Task<IResult> SaveLeaderboard(HttpContext http, Db db, Ledger ledger, IOptions<BackendOptions> options,
        ILoggerFactory logs, TimeProvider time)
    {
        var form = await http.Request.FormOf();
        var reporter = http.PlayerId();
        var playerId = form.Text("playerId", 100);
        var gameId = form.Text("gameId", 100);
        if (playerId == "") return Reply.Fail("Player id is required");
        if (gameId == "") return Reply.Fail("Game id is required");
        // For a refereed match the amount only has to parse within the limit; its value is used by
        // SaveReport alone.
        if (!Money.TryParse(form["amountWon"].ToString(), options.Value.MaxAmount, out var amountWon, out var error))
            return Reply.Fail(error);
        var recorded = MatchStore.Find(db, gameId);
        if (recorded is null) return Reply.Fail("This game was not started by the server");
        if (!recorded.Refereed) return await SaveReport(http, db, form, amountWon, recorded, time);
        // A client may report before the verdict is written. The wait can still end without one,
        // so the read below checks for null.
        await ledger.WaitForVerdict(gameId);
        var refusal = db.Read(conn =>
        {
            var match = MatchStore.Find(conn, null, gameId)!;
            // The order of these checks picks the message: seat first, so an outsider learns
            // nothing about the verdict, then a missing verdict, then a refund, and only then the
            // named winner.
            if (!match.SeatsHuman(reporter)) return "You are not seated in this game";
            var verdict = MatchStore.FindVerdict(conn, null, gameId);
            if (verdict is null) return "This game has no result yet";
            if (verdict.Refund) return "This game was called off and every entry fee refunded";
            // Any player with a payout agrees, so when two share the prize either may be named.
            // First place in the ranking also agrees, even without a payout.
            var agrees = verdict.Payouts.Any(p => p.UserId == playerId) || verdict.Ranking.FirstOrDefault() == playerId;
            return agrees ? null : "The result does not match this game's verdict";
        });
        if (refusal is not null)
        {
            logs.CreateLogger("Ludo.Backend.Leaderboard").LogWarning(
                "Result report refused: reporter {Reporter}, game {Game}, named winner {Player}: {Reason}", reporter, gameId, playerId, refusal);
            return Reply.Fail(refusal);
        }
        // Normally settled already; if the sweeper has not come round yet, the rows are written now.
        await ledger.SettleMatch(gameId);
        return Reply.Ok(new { gameId, playerId });
    }

    /// <summary>
    /// A match without a referee: the report itself is recorded, one per game and player. The
    /// reporter must be seated and have paid into the game, and the player it names is the
    /// reporter, another player who paid into the same game, or a bot.
    /// </summary>
    private static async Task<IResult> SaveReport(HttpContext http, Db db, IFormCollection form, long amountWon, MatchRecord match,
        TimeProvider time)
    {
        var reporter = http.PlayerId();
        var playerId = form.Text("playerId", 100);
        var gameId = form.Text("gameId", 100);
        var tournamentId = form.Text("tournamentId", 100);
        if (!match.SeatsHuman(reporter)) return Reply.Fail("You are not seated in this game");
        // A missing or unreadable number is stored as 0 and does not refuse the report.
        var winner = int.TryParse(form.Text("winner", 10), out var w) ? w : 0;
        var players = form.Text("players", 8000);
        // The checks and the insert share one transaction; a Refusal thrown by any check comes
        // before the insert, so no row is written.
        await db.WriteAsync((conn, tx) =>
        {
            var prize = conn.Scalar("SELECT prize FROM tournaments WHERE id = @t", tx, ("@t", tournamentId))
                ?? throw new Refusal("Unknown table");
            // Both amounts are in the stored money unit, and an amount equal to the prize is
            // accepted.
            if (amountWon > Convert.ToInt64(prize)) throw new Refusal("The amount is more than this table's prize");
            // Having paid means an 'entry' transaction of this player for this game.
            bool PaidIn(string id) => conn.Scalar(
                "SELECT 1 FROM transactions WHERE player_id = @p AND game_id = @g AND kind = 'entry'", tx,
                ("@p", id), ("@g", gameId)) is not null;
            if (!PaidIn(reporter)) throw new Refusal("No entry fee was paid for this game");
            if (playerId != reporter)
            {
                var registered = conn.Scalar("SELECT 1 FROM players WHERE id = @p", tx, ("@p", playerId)) is not null;
                // Only an id with no players row can count as a bot, and it must contain "Ludo" in
                // exactly that case. A registered player whose id contains it still needs an entry
                // fee.
                var bot = !registered && playerId.Contains("Ludo", StringComparison.Ordinal);
                if (!bot && !(registered && PaidIn(playerId))) throw new Refusal("That player did not play this game");
            }
            var added = conn.Exec(
                """
                INSERT INTO leaderboard_results (game_id, player_id, reported_by, tournament_id, amount_won, winner,
                    game_status, note, players, created_at)
                VALUES (@g, @p, @r, @t, @a, @w, @s, @n, @pl, @now) ON CONFLICT DO NOTHING
                """, tx, ("@g", gameId), ("@p", playerId), ("@r", reporter), ("@t", tournamentId), ("@a", amountWon),
                ("@w", winner), ("@s", form.Text("gameStatus", 20)), ("@n", form.Text("note")), ("@pl", players),
                ("@now", time.Now()));
            // ON CONFLICT DO NOTHING makes a repeated result insert 0 rows instead of failing, and
            // that count is how a duplicate is noticed.
            if (added != 1) throw new Refusal("This result was already recorded");
            return 0;
        });
        return Reply.Ok(new { gameId, playerId });
    }

    private static IResult Winners(HttpRequest request, Db db, string since, string scoreName)
    {
        var fallbackPicture = request.BaseUrl() + "/api/v1/files/player.png";
        // The inner join leaves out results of ids without a players row, such as bots. Equal
        // totals are ordered by the earliest winning row in the period, so whoever won first
        // stands higher.
        var rows = db.Read(c => c.Query(
            """
            SELECT p.first_name, p.picture, SUM(l.amount_won) AS total
            FROM leaderboard_results l JOIN players p ON p.id = l.player_id
            WHERE l.created_at >= @since AND l.amount_won > 0
            GROUP BY p.id ORDER BY total DESC, MIN(l.created_at) LIMIT @n
            """, null, r => (Name: r.Str("first_name"), Picture: r.Str("picture"), Total: r.Long("total")),
            ("@since", since), ("@n", TableSize)));
        // A dictionary is used because the score's key differs by route: dailyTotalPoint or
        // monthlyTotalPoint.
        return Reply.Ok(rows.Select(x => new Dictionary<string, object>
        {
            ["firstName"] = x.Name == "" ? "Player" : x.Name,
            ["picture"] = x.Picture == "" ? fallbackPicture : x.Picture,
            [scoreName] = Money.ToRupees(x.Total),
        }));
    }

    /// <summary>Referrers ranked by the number of friends who applied their code.</summary>
    private static IResult TopReferrers(HttpRequest request, Db db)
    {
        var fallbackPicture = request.BaseUrl() + "/api/v1/files/player.png";
        // Equal counts go to the older player row. The refrer_amount_total field carries the
        // number of referrals, not money.
        var rows = db.Read(c => c.Query(
            "SELECT first_name, picture, refer_count FROM players WHERE refer_count > 0 ORDER BY refer_count DESC, created_at LIMIT @n",
            null, r => new
            {
                firstName = r.Str("first_name") is { Length: > 0 } n ? n : "Player",
                picture = r.Str("picture") is { Length: > 0 } p ? p : fallbackPicture,
                refrer_amount_total = r.Long("refer_count"),
            }, ("@n", TableSize)));
        return Reply.Ok(rows);
    }
}
