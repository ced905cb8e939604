using System.Collections.Concurrent;
using Ludo.Game;
using Ludo.Platform;

namespace Ludo.Game.Tests.Net;

/// <summary>
/// Many seeded four-seat matches over the in-memory relay with every connection lagging as a network
/// does: humans and bots in every mix, a departure at every seat (the admin's too) at a random moment,
/// and every board equal whenever the table is quiet after a hand-over.
/// </summary>
[CollectionDefinition(nameof(SeededMatchesTests), DisableParallelization = true)]
public sealed class SeededMatchesCollection;

/// <remarks>Runs by itself: it keeps half the cores busy, and the real-relay tests time a real network.</remarks>
[Collection(nameof(SeededMatchesTests))]
public class SeededMatchesTests
{
    static readonly string[] Names = { "Asha", "Ravi", "Meera", "Kiran" };

    /// <summary>One match; returns a failure text, or null.</summary>
    static string? Play(int run, ref int departures, bool serverDice = false)
    {
        var r = new Random(MixedSeed.From(new Random(run)));
        var bots = r.Next(0, 3);
        var humans = 4 - bots;
        var lag = r.Next(0, 7);
        // -1: nobody leaves; otherwise the index of the human who leaves.
        var leaver = r.Next(-1, humans);
        var leaveAfter = r.Next(2, 10);
        var leaveDelayFrames = r.Next(0, 12);
        var table = new NetTable { QuietFrames = 2 * lag + 3 };
        var net = new Random(r.Next());
        table.Sockets = (w, id) => new LaggySocket(table.Relay.Connect(w, id), new Random(net.Next()), lag);
        // The server's referee follows the room as the relay delivers it and must agree with the boards.
        var referee = new RefereeTap(table, new Ludo.Rules.TableRules(4, 1, 300, 15), serverDice: serverDice, holdTaps: false);
        for (var i = 0; i < humans; i++) table.Add("p-" + Names[i].ToLowerInvariant(), Names[i], r.Next());
        var setup = $"run {run}: {humans} humans, {bots} bots, lag {lag}, leaver {leaver} after {leaveAfter}+{leaveDelayFrames}f";
        try
        {
            table.JoinAll(4);
            table.Step(1f);
            table.Start(Enumerable.Range(1, bots).Select(b => ("Ludo-bot-" + b, "Bot " + b)).ToArray());
            table.Step(1f);
            table.PlayHandOvers(leaveAfter, 300);
            if (leaver >= 0 && table.Clients.All(c => c.Lm?.isOpenWin != true))
            {
                table.Step(leaveDelayFrames * NetTable.FrameDt);
                var gone = table.Clients[leaver];
                gone.Do(() => gone.Match.LeaveMatch());
                table.Drop(gone);
                table.StepUntilQuiet(10);
                table.AssertBoardsAgree("after the departure");
                Interlocked.Increment(ref departures);
            }
            if (table.Clients.All(c => c.Lm?.isOpenWin != true)) table.PlayHandOvers(20, 300);
            if (referee.Refusals.Count > 0) return setup + ": the referee refused " + string.Join("; ", referee.Refusals.Take(3))  + "\nthe frames before the first:\n" + referee.FirstRefusal;
            if (table.Clients.All(c => c.Lm?.isOpenWin != true) && table.StepUntilQuiet(10))
            {
                var board = string.Join(" ", table.Clients[0].Board().Split(' ').Where(p => !p.StartsWith("turn=")));
                if (board != referee.Tokens()) return setup + $": the referee sees {referee.Tokens()} but the boards {board}";
            }
            return null;
        }
        catch (Exception ex)
        {
            return setup + ": " + ex.Message + (referee.Refusals.Count > 0 ? "\nreferee refused " + string.Join("; ", referee.Refusals.Take(2)) + "\nbefore:\n" + referee.FirstRefusal : "");
        }
    }

    [Fact]
    public void Five_hundred_seeded_matches_with_bots_departures_and_a_lagging_network_keep_every_board_equal()
    {
        var failures = new ConcurrentBag<string>();
        var departures = 0;
        Parallel.For(1, 501, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, run =>
        {
            if (Play(run, ref departures) is { } failure) failures.Add(failure);
        });
        Assert.True(failures.IsEmpty, failures.Count + " of 500 failed:\n" + string.Join("\n\n", failures.OrderBy(f => f).Take(5)));
        // Most runs had somebody leave part-way (a run nobody leaves, or one that ended first, has none).
        Assert.InRange(departures, 250, 500);
    }

    [Fact]
    public void Paid_matches_whose_dice_the_referee_draws_survive_departures_and_lag_too()
    {
        // As above, with every roll drawn by the referee as the relay asks it (a paid room): a bot's roll
        // whose seat number a departure changed on its way must still come back to the admin that asked.
        var failures = new ConcurrentBag<string>();
        var departures = 0;
        Parallel.For(1, 401, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, run =>
        {
            if (run % 2 == 1 && Play(run, ref departures, serverDice: true) is { } failure) failures.Add(failure);
        });
        Assert.True(failures.IsEmpty, failures.Count + " of 200 failed:\n" + string.Join("\n\n", failures.OrderBy(f => f).Take(3)));
    }
}
