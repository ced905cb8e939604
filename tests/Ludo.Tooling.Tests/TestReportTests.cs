/*
 * Checks how test results are read and summed up. The helpers write small result files in the TRX
 * and JUnit formats, and an exit code, into one folder per run under a temporary root. Run.Read
 * turns a run's folder, together with its ".retry" folder if there is one, into a result, and
 * Summary.Write turns the results into report lines, the last of which is the closing count.
 * Run.RetryFilter is tested on a single attempt, as it chooses what the retry runs.
 */
using Ludo.TestReport;

namespace Ludo.Tooling.Tests;

/// <summary>./ludo test's closing line, read from the runners' result files.</summary>
public sealed class TestReportTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("ludo-report-").FullName;

    [Fact]
    public void Every_test_counts_once_by_its_last_result_and_one_that_passed_only_on_its_retry_is_named()
    {
        Trx("dotnet", "a.trx", ("Ns.A.One", "Passed"), ("Ns.A.Two", "Passed"), ("Ns.A.Off", "NotExecuted"));
        Trx("dotnet", "b.trx", ("Ns.B.Three", "Passed"));
        Trx("end-to-end", "e.trx", ("Ns.E.Match", "Failed"), ("Ns.E.Other", "Passed"), ("Ns.E.Broken", "Failed"));
        ExitCode("end-to-end", 1);
        // The retry holds only the two tests that failed at first, so Ns.E.Other has to keep its
        // result from the first attempt.
        Trx("end-to-end.retry", "r.trx", ("Ns.E.Match", "Passed"), ("Ns.E.Broken", "Failed"));
        ExitCode("end-to-end.retry", 1);
        Junit("relay", "junit.xml", ("joins", null, false), ("refuses", "1 == 2", false), ("needs redis", null, true));
        ExitCode("relay", 1);

        var (lines, failed) = Summary.Write(new[] { "dotnet", "end-to-end", "relay" }.Select(r => Run.Read(root, r)).ToList());

        // Passed: 3 in dotnet, 2 in end-to-end (Other, and Match on its retry) and 1 in relay,
        // which makes 6. Failed: Broken and "refuses", which makes 2. The two skipped tests are in
        // neither number.
        Assert.Equal("6 passed, 2 failed", lines[^1]);
        Assert.Equal(2, failed);
        Assert.Contains("[tests] dotnet: 3 passed, 0 failed, 1 skipped", lines);
        // Only the start of these lines is compared, so text after the test's name does not matter
        // here.
        Assert.Contains(lines, l => l.StartsWith("[tests] end-to-end: 2 passed, 1 failed; retried once after 2 failed, 1 of them passed on the retry"));
        Assert.Contains(lines, l => l.StartsWith("[tests]   passed on retry, failed first: Ns.E.Match"));
        Assert.Contains(lines, l => l.StartsWith("[tests]   failed: Ns.E.Broken"));
        // A JUnit test is named by its suite and its own name, with the failure's message in
        // brackets.
        Assert.Contains("[tests]   failed: group > refuses (1 == 2)", lines);
    }

    [Theory]
    // A runner that failed though its files name no failing test (a test host that crashed) ...
    [InlineData(true, 134, "1 passed, 1 failed")]
    // ... or that left no file at all, is one failure, never "0 failed".
    [InlineData(false, 1, "0 passed, 1 failed")]
    [InlineData(false, 0, "0 passed, 1 failed")]
    [InlineData(true, 0, "1 passed, 0 failed")]
    public void A_run_that_did_not_go_through_is_never_counted_as_passed(bool wroteResults, int exitCode, string closing)
    {
        if (wroteResults) Trx("dotnet", "a.trx", ("Ns.A.One", "Passed"));
        ExitCode("dotnet", exitCode);
        Assert.Equal(closing, Summary.Write([Run.Read(root, "dotnet")]).Lines[^1]);
    }

    [Fact]
    public void A_crashed_run_is_answered_by_its_whole_retry()
    {
        Trx("end-to-end", "e.trx", ("Ns.E.Match", "Passed"));
        ExitCode("end-to-end", 134);
        // The exit code tells of a failure but no test is named as failed, so there is nothing to
        // narrow the retry to and the filter is empty.
        Assert.Equal("", Run.RetryFilter(Run.ReadAttempt(Path.Combine(root, "end-to-end"), "end-to-end")));
        Trx("end-to-end.retry", "r.trx", ("Ns.E.Match", "Passed"), ("Ns.E.Other", "Passed"));
        // Match passed in both attempts and counts once, and the crash of the first attempt adds
        // no failure once the retry has passed.
        Assert.Equal("2 passed, 0 failed", Summary.Write([Run.Read(root, "end-to-end")]).Lines[^1]);
    }

    [Fact]
    public void The_retry_runs_the_methods_that_failed_each_once()
    {
        Trx("end-to-end", "e.trx", ("Ns.E.Match", "Failed"), ("Ns.E.Other", "Passed"), ("Ns.E.Case(x: 1)", "Failed"), ("Ns.E.Case(x: 2)", "Failed"));
        // The two failed cases of Ns.E.Case share one method, so their arguments are dropped and
        // the method is named once. Ns.E.Other passed and is left out.
        Assert.Equal("FullyQualifiedName=Ns.E.Match|FullyQualifiedName=Ns.E.Case",
            Run.RetryFilter(Run.ReadAttempt(Path.Combine(root, "end-to-end"), "end-to-end")));
    }

    /// <summary>
    /// Writes a TRX file in which a result and its definition are tied together by the same id,
    /// built from the test's position. Names go into the XML as they are, so they must hold no
    /// quote, "&amp;" or "&lt;".
    /// </summary>
    void Trx(string run, string file, params (string Name, string Outcome)[] tests)
    {
        var ns = "http://microsoft.com/schemas/VisualStudio/TeamTest/2010";
        var results = string.Join("\n", tests.Select((t, i) =>
            $"""<UnitTestResult testId="id{i}" testName="{t.Name}" outcome="{t.Outcome}">{(t.Outcome == "Failed" ? "<Output><ErrorInfo><Message>Assert.True() Failure\nmore</Message></ErrorInfo></Output>" : "")}</UnitTestResult>"""));
        var definitions = string.Join("\n", tests.Select((t, i) =>
        {
            // The arguments are cut off before the last dot is sought, as they could hold a dot
            // themselves. "Ns.E.Case(x: 1)" gives the class "Ns.E" and the name "Case(x: 1)",
            // arguments included.
            var method = t.Name.Split('(')[0];
            var dot = method.LastIndexOf('.');
            return $"""<UnitTest name="{t.Name}" id="id{i}"><TestMethod className="{method[..dot]}" name="{t.Name[(dot + 1)..]}" /></UnitTest>""";
        }));
        Write(run, file, $"""<?xml version="1.0" encoding="utf-8"?><TestRun xmlns="{ns}"><Results>{results}</Results><TestDefinitions>{definitions}</TestDefinitions></TestRun>""");
    }

    /// <summary>
    /// A test with no failure text and no skip mark gets an empty element, which stands for a pass.
    /// </summary>
    void Junit(string run, string file, params (string Name, string? Failure, bool Skipped)[] tests)
    {
        var cases = string.Join("\n", tests.Select(t => $"""<testcase name="{t.Name}" classname="test">""" +
            (t.Failure != null ? $"""<failure type="testCodeFailure" message="{t.Failure}">trace</failure>""" : "") +
            (t.Skipped ? """<skipped type="skipped" message="no redis"/>""" : "") + "</testcase>"));
        Write(run, file, $"""<?xml version="1.0" encoding="utf-8"?><testsuites><testsuite name="group">{cases}</testsuite></testsuites>""");
    }

    /// <summary>
    /// The exit code lies beside the result files as text with a line end, so the reader has to
    /// accept that line end.
    /// </summary>
    void ExitCode(string run, int code) => Write(run, "exit-code", code + "\n");

    void Write(string run, string file, string text)
    {
        // Does nothing if the folder exists, so one run can be given several files.
        Directory.CreateDirectory(Path.Combine(root, run));
        File.WriteAllText(Path.Combine(root, run, file), text);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);
}
