using Ludo.Game;

namespace Ludo.Game.Tests.Match;

/// <summary>A four-player seat put out after its third missed turn, and the relay's leave notice that follows.</summary>
public class OutOfLivesTests
{
    static string LeaveNotice(string leaver, IEnumerable<string> remaining) =>
        "{\"ev\":\"leave\",\"data\":{\"userId\":\"" + leaver + "\",\"room\":\"room-1\",\"users\":[" +
        string.Join(",", remaining.Select(id => "{\"userId\":\"" + id + "\"}")) + "]}}";

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_leave_notice_after_a_seat_ran_out_of_lives_leaves_every_seat_as_it_is(int localSeat)
    {
        var h = new MatchHarness(localSeat: localSeat, timerSpeed: 2f);
        h.Advance(1f);
        var q4 = h.QuadrantOf(4);
        h.Place(h.QuadrantOf(2), 1, 10);
        h.Place(h.QuadrantOf(3), 1, 20);
        h.Place(1, 1, 30);
        h.Relayout();
        // Seat 4 has missed two turns and now holds the turn until its ring runs out.
        h.Do(() =>
        {
            h.Lm.SetLivesLost(q4, 2);
            h.Lm.playerRoundChecker = 4;
            h.Dm.isDiceClick = false;
            h.Lm.RestartTimer();
        });
        h.Advance(2.5f);
        if (!h.Lm.isAdmin && h.Dm.joinPlayerDatas.Count == 4) h.AdminDecreasedLife();
        // The next turns run at the usual length.
        h.Do(() => { h.Lm.timerSpeed = 15f; h.Lm.RestartTimer(); });
        h.Advance(0.2f);
        Assert.Equal(new[] { "p-asha", "p-ravi", "p-meera" }, h.Dm.joinPlayerDatas.Select(p => p.userId));
        var before = h.Board();

        // The relay tells the room that seat 4's player has gone; this board has already let it go.
        h.Do(() => TestSocketIO.Instace.HandelEvents(LeaveNotice("p-kiran", new[] { "p-asha", "p-ravi", "p-meera" })));
        h.Advance(0.5f);

        Assert.Equal(before, h.Board());
        Assert.Equal(localSeat, h.Dm.playerNo);
        Assert.All(h.Lm.currentPlayerPasaList, t => Assert.Equal(localSeat, t.updatedPlayerNo));
        Assert.Equal(2, h.Token(h.QuadrantOf(2), 1).updatedPlayerNo);
        Assert.Equal(3, h.Token(h.QuadrantOf(3), 1).updatedPlayerNo);
        Assert.Equal(localSeat == 1, h.Lm.isAdmin);
    }
}
