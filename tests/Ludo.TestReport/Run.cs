using System.Globalization;

namespace Ludo.TestReport;

/// <summary>
/// One runner's results (a folder of result files, and the code it exited with in `exit-code`), and its
/// retry, if it had one, in the folder of the same name with `.retry` after it. Each test counts once, by
/// its last result; a test that failed and then passed on the retry is told apart from one that passed.
/// </summary>
internal sealed class Run
{
    internal string Name { get; }
    internal IReadOnlyList<TestResult> First { get; }
    internal IReadOnlyList<TestResult>? Retry { get; }

    Run(string name, IReadOnlyList<TestResult> first, IReadOnlyList<TestResult>? retry)
    {
        Name = name;
        First = first;
        Retry = retry;
    }

    internal static Run Read(string root, string name)
    {
        var retry = Path.Combine(root, name + ".retry");
        return new Run(name, ReadAttempt(Path.Combine(root, name), name), Directory.Exists(retry) ? ReadAttempt(retry, name + " (retry)") : null);
    }

    /// <summary>
    /// The results of one attempt. A runner that failed while its files name no failing test (a test host
    /// that crashed, a test file that did not load) or that left no file at all counts as one failure, so
    /// that the closing line never says 0 failed of a run that did not go through.
    /// </summary>
    internal static List<TestResult> ReadAttempt(string folder, string label)
    {
        var results = ResultFiles.ReadFolder(folder);
        var codeFile = Path.Combine(folder, "exit-code");
        var code = File.Exists(codeFile) && int.TryParse(File.ReadAllText(codeFile).Trim(), CultureInfo.InvariantCulture, out var c) ? c : 0;
        if (results.Count == 0 && !HasResultFile(folder))
            results.Add(new TestResult(label, Outcome.Failed, $"no result file in {folder} (the runner exited with {code})"));
        else if (code != 0 && results.All(r => r.Outcome != Outcome.Failed))
            results.Add(new TestResult(label, Outcome.Failed, $"the runner exited with {code}, and its results name no failing test"));
        return results;
    }

    static bool HasResultFile(string folder) =>
        Directory.Exists(folder) && Directory.EnumerateFiles(folder).Any(f => f.EndsWith(".trx", StringComparison.Ordinal) || f.EndsWith(".xml", StringComparison.Ordinal));

    /// <summary>Each test once, by its last result: the retry's where it ran again. A retry runs what failed, or everything after a crash.</summary>
    internal IReadOnlyList<TestResult> Final
    {
        get
        {
            if (Retry is null) return First;
            var again = Retry.Select(r => r.Name).ToHashSet();
            // The first attempt's own failure (a crash) is answered by the retry as a whole.
            var kept = First.Where(r => !again.Contains(r.Name) && !(r.Filter.Length == 0 && r.Name == Name && r.Outcome == Outcome.Failed));
            return kept.Concat(Retry).ToList();
        }
    }

    /// <summary>The tests that failed on the first attempt and passed on the retry.</summary>
    internal IReadOnlyList<TestResult> PassedOnRetry =>
        Retry is null ? [] : First.Where(f => f.Outcome == Outcome.Failed && Retry.Any(r => r.Name == f.Name && r.Outcome == Outcome.Passed)).ToList();

    /// <summary>What to rerun: dotnet test's filter for the tests that failed, or "" to rerun them all (a failure no test names).</summary>
    internal static string RetryFilter(IEnumerable<TestResult> attempt)
    {
        var failed = attempt.Where(r => r.Outcome == Outcome.Failed).ToList();
        if (failed.Count == 0 || failed.Any(r => r.Filter.Length == 0)) return "";
        return string.Join("|", failed.Select(r => "FullyQualifiedName=" + Escape(r.Filter)).Distinct());
    }

    // The characters dotnet test's filter reads as operators.
    static string Escape(string name) => string.Concat(name.Select(c => @"\()&|=!~".Contains(c) ? "\\" + c : c.ToString()));
}
