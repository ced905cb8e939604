using Ludo.Game;
using Ludo.Platform;

namespace Ludo.Game.Tests.Net;

/// <summary>Two-player matches over the relay: a missed turn counts on both boards, and whole matches end on both.</summary>
public class TwoPlayerEndTests
{
    static NetTable Two(int seed)
    {
        var table = new NetTable();
        table.Add("p-asha", "Asha", seed);
        table.Add("p-meera", "Meera", seed + 1);
        table.JoinAll(2);
        table.Start();
        return table;
    }

    // The opponent's board started its ring a little later (the hand-over reached it later), so the
    // player's own ring runs out first and its hand-over arrives before the opponent's ring is empty.
    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.3f)]
    public void A_missed_turn_costs_one_life_on_both_boards_whichever_ring_runs_out_first(float lag)
    {
        var table = Two(5);
        var (asha, meera) = (table.Clients[0], table.Clients[1]);
        asha.AutoPlayBlocked = true;
        meera.Do(() => { foreach (var r in meera.Match.RingsInUse()) r.FillAmount = 1f; });
        table.Step(0.1f);
        meera.Do(() => meera.Match.Ring(1)!.FillAmount = meera.Match.Ring(3)!.FillAmount = MathF.Min(1f, meera.Match.Ring(1)!.FillAmount + lag));
        Assert.True(table.StepUntil(() => asha.Match.cntPlayer1 == 1, 30), "seat 1 never timed out");
        asha.AutoPlayBlocked = false;
        table.Step(1f);
        Assert.Equal(1, meera.Match.cntPlayer2);
        table.PlayHandOvers(6);
        table.AssertBoardsAgree("after the missed turn");
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Whole_matches_end_with_the_result_on_both_boards_and_the_boards_agree_throughout(int seed)
    {
        var table = Two(MixedSeed.From(new System.Random(seed)));
        try { table.PlayHandOvers(100000, 3000); }
        catch (InvalidOperationException) when (table.Clients.Any(c => c.Lm?.isOpenWin == true)) { }
        Assert.True(table.StepUntil(() => table.Clients.All(c => c.Lm?.isOpenWin == true), 10),
            string.Join(", ", table.Clients.Select(c => c.Id + (c.Lm?.isOpenWin == true ? " shows the result" : " still plays: " + c.Board()))));
    }

    public static IEnumerable<object[]> Seeds => Enumerable.Range(1, 12).Select(s => new object[] { s });
}
