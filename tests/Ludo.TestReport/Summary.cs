namespace Ludo.TestReport;

internal static class Summary
{
    /// <summary>
    /// One line per runner, each test that passed only on its retry and each that failed by name, then the
    /// closing line: every test once, by its last result.
    /// </summary>
    internal static (List<string> Lines, int Failed) Write(IReadOnlyList<Run> runs)
    {
        var lines = new List<string>();
        int passed = 0, failed = 0;
        foreach (var run in runs)
        {
            var final = run.Final;
            int p = final.Count(r => r.Outcome == Outcome.Passed), f = final.Count(r => r.Outcome == Outcome.Failed);
            int s = final.Count(r => r.Outcome == Outcome.Skipped);
            var line = $"[tests] {run.Name}: {p} passed, {f} failed" + (s > 0 ? $", {s} skipped" : "");
            if (run.Retry is not null)
            {
                var retried = run.PassedOnRetry.Count;
                line += $"; retried once after {run.First.Count(r => r.Outcome == Outcome.Failed)} failed, {retried} of them passed on the retry";
            }
            lines.Add(line);
            foreach (var r in run.PassedOnRetry)
                lines.Add($"[tests]   passed on retry, failed first: {r.Name}" + (r.Message.Length > 0 ? $" ({r.Message})" : ""));
            foreach (var r in final.Where(r => r.Outcome == Outcome.Failed))
                lines.Add($"[tests]   failed: {r.Name}" + (r.Message.Length > 0 ? $" ({r.Message})" : ""));
            passed += p;
            failed += f;
        }
        lines.Add($"{passed} passed, {failed} failed");
        return (lines, failed);
    }
}
