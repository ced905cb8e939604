/*
 * Checks that the leaderboard is built from match verdicts and not from what a client reports. One
 * test plays three matches on a fresh backend, sends true and false results after them, and then
 * reads the daily and monthly lists. The order matters: a result can be saved once the match has
 * its verdict, and the final totals add up what all three matches left behind.
 */
namespace Ludo.Backend.Tests;

public class LeaderboardTests
{
    [Fact]
    public async Task Results_come_from_the_verdict_and_are_ranked()
    {
        // The test needs a backend of its own, since it counts the rows of the whole list and
        // players of other tests would add to them.
        using var backend = new BackendFactory();
        var winner = await backend.NewPlayer();
        var loser = await backend.NewPlayer();
        var other = await backend.NewPlayer();
        var tid = (await Tables.Find(winner, 1, 2, 10)).GetProperty("_id").GetString()!;
        // Posts a result as one player about a possibly different one, so the cases below can vary
        // the reporter, the named winner and the game separately.
        Task<System.Text.Json.JsonElement> Save(Player by, string playerId, string amount, string game) =>
            by.Post("/api/v1/players/saveleaderboard", ("playerId", playerId), ("amountWon", amount), ("tournamentId", tid),
                ("winner", "1"), ("gameId", game), ("gameStatus", "won"), ("note", "Win Game " + game), ("players", "{\"matchWinLeaderDatas\":[]}"));

        var table = await Tables.Find(winner, 1, 2, 10);
        var lb1 = await backend.StartMatch(table, winner, loser);
        await winner.Debit("10", lb1.Room);
        await loser.Debit("10", lb1.Room);
        await lb1.Verdict("won", payouts: (winner.Id, 1m));
        Assert.True((await Save(winner, winner.Id, "18", lb1.Room)).Ok());
        Assert.True((await Save(loser, winner.Id, "18", lb1.Room)).Ok()); // the same result, confirmed again
        Assert.Equal("You are not seated in this game", (await Save(other, other.Id, "18", lb1.Room)).Error());
        Assert.Equal("The result does not match this game's verdict", (await Save(loser, loser.Id, "18", lb1.Room)).Error());
        Assert.Equal("The result does not match this game's verdict", (await Save(loser, other.Id, "18", lb1.Room)).Error());
        Assert.Equal("This game was not started by the server", (await Save(loser, loser.Id, "18", "lb-invented")).Error());

        // A bot is seated by passing an id in place of a Player.
        var bot = loser.Id + "Ludo";
        var lb2 = await backend.StartMatch(table, loser, bot);
        await loser.Debit("10", lb2.Room);
        Assert.Equal("This game has no result yet", (await Save(loser, loser.Id, "18", lb2.Room)).Error());
        await lb2.Verdict("won", payouts: (bot, 1m));
        Assert.True((await Save(loser, bot, "18", lb2.Room)).Ok()); // a bot won: nothing to list

        var lb3 = await backend.StartMatch(table, loser, other);
        await loser.Debit("10", lb3.Room);
        await other.Debit("10", lb3.Room);
        await lb3.Verdict("draw", draw: true, payouts: [(loser.Id, 0.5m), (other.Id, 0.5m)]);
        // The report says 18, but the verdict gave half of the prize to both players, so 9 is what
        // gets listed. One player's report is enough for both to appear.
        Assert.True((await Save(loser, loser.Id, "18", lb3.Room)).Ok());

        foreach (var (path, score) in new[] { ("/api/v1/players/winner-daily", "dailyTotalPoint"), ("/api/v1/players/winner-monthly", "monthlyTotalPoint") })
        {
            // Three rows remain: 18 for the first match and 9 for each side of the draw. The bot's
            // win adds none.
            var rows = (await other.Get(path)).Data().EnumerateArray().ToList();
            Assert.Equal(3, rows.Count);
            Assert.Equal(new[] { 18m, 9m, 9m }, rows.Select(r => r.Dec(score)));
            Assert.All(rows, r => Assert.Equal("Tester", r.GetProperty("firstName").GetString()));
            Assert.All(rows, r => Assert.False(string.IsNullOrEmpty(r.GetProperty("picture").GetString())));
        }
    }
}
