using Ludo.TestReport;

// summary ROOT RUN...   one line per run, the retried and failed tests by name, then "N passed, N failed"
// retry-filter FOLDER   dotnet test's --filter for what failed in one attempt ("" for everything)
switch (args)
{
    case ["summary", var root, .. var runs]:
        var (lines, failed) = Summary.Write(runs.Select(r => Run.Read(root, r)).ToList());
        foreach (var line in lines) Console.WriteLine(line);
        return failed == 0 ? 0 : 1;
    case ["retry-filter", var folder]:
        Console.WriteLine(Run.RetryFilter(Run.ReadAttempt(folder, Path.GetFileName(folder))));
        return 0;
    default:
        Console.Error.WriteLine("usage: Ludo.TestReport summary ROOT RUN... | retry-filter FOLDER");
        return 2;
}
