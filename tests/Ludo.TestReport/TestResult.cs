namespace Ludo.TestReport;

internal enum Outcome { Passed, Failed, Skipped }

/// <summary>
/// One test's result as its runner wrote it. <paramref name="Filter"/> names it for a rerun (dotnet test's
/// FullyQualifiedName; empty where the runner has no such filter).
/// </summary>
internal sealed record TestResult(string Name, Outcome Outcome, string Message, string Filter = "");
