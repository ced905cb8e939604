using System.Xml.Linq;

namespace Ludo.TestReport;

/// <summary>The result files of one runner: dotnet test's trx logger and node's JUnit reporter.</summary>
internal static class ResultFiles
{
    static readonly XNamespace Trx = "http://microsoft.com/schemas/VisualStudio/TeamTest/2010";

    /// <summary>Every test result in every result file of a folder (one trx per test project).</summary>
    internal static List<TestResult> ReadFolder(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*.trx").Order().SelectMany(ReadTrx)
                .Concat(Directory.GetFiles(folder, "*.xml").Order().SelectMany(ReadJunit)).ToList()
            : [];

    internal static List<TestResult> ReadTrx(string path)
    {
        var doc = XDocument.Load(path);
        var methods = doc.Descendants(Trx + "UnitTest").ToDictionary(
            u => (string?)u.Attribute("id") ?? "",
            u => u.Element(Trx + "TestMethod") is { } m ? $"{(string?)m.Attribute("className")}.{MethodName((string?)m.Attribute("name") ?? "")}" : "");
        return doc.Descendants(Trx + "UnitTestResult").Select(r =>
        {
            var outcome = (string?)r.Attribute("outcome") switch
            {
                "Passed" => Outcome.Passed,
                "NotExecuted" or "Inconclusive" => Outcome.Skipped,
                // Failed, Error, Timeout, Aborted: whatever did not pass and was not left out on purpose.
                _ => Outcome.Failed,
            };
            var message = (string?)r.Descendants(Trx + "Message").FirstOrDefault() ?? "";
            var fqn = methods.GetValueOrDefault((string?)r.Attribute("testId") ?? "", "");
            return new TestResult((string?)r.Attribute("testName") ?? fqn, outcome, FirstLine(message), fqn);
        }).ToList();
    }

    internal static List<TestResult> ReadJunit(string path) =>
        XDocument.Load(path).Descendants("testcase").Select(c =>
        {
            var failure = c.Element("failure") ?? c.Element("error");
            var outcome = failure != null ? Outcome.Failed : c.Element("skipped") != null ? Outcome.Skipped : Outcome.Passed;
            var suites = c.Ancestors("testsuite").Select(s => (string?)s.Attribute("name")).Where(n => !string.IsNullOrEmpty(n)).Reverse();
            var name = string.Join(" > ", suites.Append((string?)c.Attribute("name") ?? ""));
            var file = (string?)c.Attribute("file");
            if (!string.IsNullOrEmpty(file)) name = $"{Path.GetFileName(file)}: {name}";
            return new TestResult(name, outcome, FirstLine((string?)failure?.Attribute("message") ?? failure?.Value ?? ""));
        }).ToList();

    // A theory's cases share their method's name; its arguments follow in brackets.
    static string MethodName(string name) => name.IndexOf('(') is var i and >= 0 ? name[..i] : name;

    static string FirstLine(string text) => text.Trim().Split('\n')[0].Trim();
}
