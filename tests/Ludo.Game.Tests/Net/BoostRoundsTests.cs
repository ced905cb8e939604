using System.Text.RegularExpressions;
using Ludo.Game;
using Ludo.Platform;

namespace Ludo.Game.Tests.Net;

/// <summary>
/// Boost rounds over the relay: a round is complete when the last seated entry has handed its turn
/// on, however it was handed on (by a player, by the admin for a bot, after a time-out), so every seat
/// plays 24 rounds, each human using entries 0 to 23 of its list once, in every seating.
/// </summary>
public partial class BoostRoundsTests
{
    static readonly string[] Names = { "Asha", "Ravi", "Meera", "Kiran" };

    [Theory]
    [InlineData(4, 4, 0, false)]
    [InlineData(4, 3, 1, false)]   // a bot in the last seat
    [InlineData(4, 2, 2, false)]
    [InlineData(4, 4, 0, true)]    // the last seat misses a turn: the admin hands it on
    [InlineData(2, 2, 0, false)]
    [InlineData(2, 2, 0, true)]
    [InlineData(2, 1, 1, false)]   // against a bot
    public void Every_seat_plays_24_rounds_and_each_list_entry_once(int seats, int humans, int bots, bool lastSeatTimesOut)
    {
        var table = new NetTable();
        for (var i = 0; i < humans; i++) table.Add("p-" + Names[i].ToLowerInvariant(), Names[i], 70 + i);
        table.JoinAll(seats, modeType: 3, logoType: 1);
        table.Start(Enumerable.Range(1, bots).Select(b => ("Ludo-bot-" + b, "Bot " + b)).ToArray());
        foreach (var c in table.Clients) c.Do(() => c.Match.timerSpeed = 6f);
        var last = table.Clients.FirstOrDefault(c => c.Dm.joinPlayerDatas.Count > 0 && c.Dm.joinPlayerDatas[^1].userId == c.Id);
        if (lastSeatTimesOut)
        {
            // The last seat's player looks away for its first turn only.
            last!.AutoPlayBlocked = true;
            Assert.True(table.StepUntil(() => last.Match.cntPlayer1 == 1, 200), "the last seat never timed out");
            last.AutoPlayBlocked = false;
        }
        Assert.True(table.StepUntil(() => table.Clients.All(c => c.Match.isOpenWin), 1500),
            string.Join(", ", table.Clients.Select(c => c.Id + " at round " + c.Get(() => GameUIManager.Instance.moveCnt))));
        foreach (var c in table.Clients)
        {
            Assert.Equal(24, c.Get(() => GameUIManager.Instance.moveCnt));
            var used = c.Log.Lines.Select(l => BoostNumber().Match(l)).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).ToList();
            // The number is dealt as the turn begins, so a missed turn uses its round's entry too.
            Assert.Equal(Enumerable.Range(0, 24), used);
        }
    }

    [GeneratedRegex(@"Boost number (\d+) of the list")]
    private static partial Regex BoostNumber();
}
