namespace Ludo.Backend.Tests;

public class LeaderboardTests
{
    [Fact]
    public async Task Results_are_recorded_once_per_game_and_player_and_ranked()
    {
        using var backend = new BackendFactory();
        var winner = await backend.NewPlayer();
        var loser = await backend.NewPlayer();
        var other = await backend.NewPlayer();
        var tid = (await Tables.Find(winner, 1, 2, 10)).GetProperty("_id").GetString()!;
        Task<System.Text.Json.JsonElement> Save(Player by, string playerId, string amount, string game) =>
            by.Post("/api/v1/players/saveleaderboard", ("playerId", playerId), ("amountWon", amount), ("tournamentId", tid),
                ("winner", "1"), ("gameId", game), ("gameStatus", "won"), ("note", "Win Game " + game), ("players", "{\"matchWinLeaderDatas\":[]}"));

        await winner.Debit("10", "lb1");
        await loser.Debit("10", "lb1");
        Assert.True((await Save(winner, winner.Id, "18", "lb1")).Ok());
        Assert.Equal("This result was already recorded", (await Save(loser, winner.Id, "18", "lb1")).Error());
        Assert.False((await Save(other, other.Id, "18", "lb1")).Ok()); // did not play
        Assert.False((await Save(loser, other.Id, "18", "lb1")).Ok()); // names someone who did not play
        Assert.False((await Save(loser, loser.Id, "19", "lb1")).Ok()); // above the prize
        await loser.Debit("10", "lb2");
        Assert.True((await Save(loser, loser.Id + "Ludo", "18", "lb2")).Ok()); // a bot won
        await loser.Debit("10", "lb3");
        Assert.True((await Save(loser, loser.Id, "9", "lb3")).Ok());

        foreach (var (path, score) in new[] { ("/api/v1/players/winner-daily", "dailyTotalPoint"), ("/api/v1/players/winner-monthly", "monthlyTotalPoint") })
        {
            var rows = (await other.Get(path)).Data().EnumerateArray().ToList();
            Assert.Equal(2, rows.Count);
            Assert.Equal(18m, rows[0].Dec(score));
            Assert.Equal(9m, rows[1].Dec(score));
            Assert.All(rows, r => Assert.Equal("Tester", r.GetProperty("firstName").GetString()));
            Assert.All(rows, r => Assert.False(string.IsNullOrEmpty(r.GetProperty("picture").GetString())));
        }
    }
}
