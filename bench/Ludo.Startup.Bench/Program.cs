using System.Diagnostics;

// Process start to the first drawn frame, timed from outside: the bench starts each program and stops
// the clock when the program's line saying its first frame is presented arrives. The desktop client as
// ./ludo starts it (precompiled ReadyToRun), the same client as a plain build, and a minimal Raylib-cs
// window (MinimalWindow/, precompiled the same way), interleaved over several cold starts in one run.
// Also `./ludo play` itself with both servers given (so it starts none): the difference from the client
// it starts is the launcher's own overhead (its checks, the build check, starting the client).
// Needs a display (./ludo bench runs it under Xvfb). Goal: the client within 1.5x of the minimal window.
// The starts come in rounds, every program once in turn within a round, so that a burst of other work on
// a shared machine falls on all of them alike; each round gives its own ratio, and the last line is the
// median of the rounds' ratios for the client as ./ludo starts it.
//   ./ludo bench startup [--rounds N, default 3] [--starts N per program and round, default 3]
var root = FindRoot();
var plain = Path.Combine(root, "src/Ludo.Desktop/bin/Release/net10.0/Ludo.Desktop.dll");
var precompiled = Path.Combine(root, "src/Ludo.Desktop/bin/Release/r2r/Ludo.Desktop.dll");
if (!File.Exists(plain))
{
    Console.Error.WriteLine($"build the client first (./ludo builds it): {plain} is missing");
    return 2;
}
var rounds = 3;
var starts = 3;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i]);
    else if (args[i] == "--starts" && i + 1 < args.Length) starts = int.Parse(args[++i]);
    else if (int.TryParse(args[i], out var n)) starts = n;
}
var minimal = PublishMinimal(root);
if (minimal == null) return 1;
var home = Directory.CreateTempSubdirectory("ludo-startup-");
try
{
    const string Launcher = "./ludo play (launcher + client)";
    var subjects = new List<(string Name, string Dll, bool Client)> { ("minimal Raylib-cs window", minimal, false) };
    if (File.Exists(precompiled)) subjects.Add(("client, as ./ludo starts it", precompiled, true));
    else Console.WriteLine("(no precompiled client: run ./ludo once, or ./ludo bench startup, to make it)");
    subjects.Add(("client, plain build", plain, true));
    // The launcher starts the precompiled client when there is one, else the plain build.
    var launched = subjects[1].Name;
    subjects.Add((Launcher, Path.Combine(root, "ludo"), true));
    var times = subjects.ToDictionary(s => s.Name, _ => new List<double>());
    var roundRatios = new List<double>();
    // One warm-up start of each, so the first measured one does not pay for a cold disk cache alone.
    foreach (var s in subjects) TimeFirstFrame(s.Dll, s.Client, home.FullName);
    double Median(IEnumerable<double> xs)
    {
        var sorted = xs.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
    for (var round = 0; round < rounds; round++)
    {
        var inRound = subjects.ToDictionary(s => s.Name, _ => new List<double>());
        for (var i = 0; i < starts; i++)
            foreach (var s in subjects)
                inRound[s.Name].Add(TimeFirstFrame(s.Dll, s.Client, home.FullName));
        foreach (var (name, t) in inRound) times[name].AddRange(t);
        var ratio = Median(inRound[launched]) / Median(inRound[subjects[0].Name]);
        roundRatios.Add(ratio);
        Console.WriteLine($"round {round + 1}: minimal {Median(inRound[subjects[0].Name]):0} ms, {launched} {Median(inRound[launched]):0} ms, x{ratio:0.00}  (load {Load()})");
    }
    var baseline = Median(times[subjects[0].Name]);
    Console.WriteLine($"process start to first drawn frame, timed from outside ({rounds} rounds of {starts} starts each, interleaved; median of all starts)");
    foreach (var s in subjects)
    {
        var t = times[s.Name];
        Console.WriteLine($"  {s.Name,-30}: {Median(t),6:0} ms  (min {t.Min():0}, max {t.Max():0})  {Median(t) / baseline,5:0.00}x the minimal window");
    }
    var overhead = times[Launcher].Zip(times[launched], (l, c) => l - c).ToList();
    Console.WriteLine($"  launcher overhead              : {Median(times[Launcher]) - Median(times[launched]),6:0} ms  (./ludo play minus \"{launched}\"; median of the per-start differences {Median(overhead):0})");
    Console.WriteLine($"start x{Median(roundRatios):0.00} of a minimal window ({launched}, median of {rounds} rounds: {string.Join(", ", roundRatios.Select(r => "x" + r.ToString("0.00")))}; load {Load()})");
    return 0;
}
finally
{
    try { home.Delete(true); } catch (IOException) { }
}

static string Load()
{
    try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
    catch (IOException) { return "unknown"; }
}

static double TimeFirstFrame(string dll, bool client, string home)
{
    // The launcher script is started as it is (it runs the client itself); a dll through dotnet.
    var script = !dll.EndsWith(".dll", StringComparison.Ordinal);
    var psi = new ProcessStartInfo(script ? dll : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    if (script) psi.WorkingDirectory = Path.GetDirectoryName(dll)!;
    else psi.ArgumentList.Add(dll);
    if (client)
    {
        psi.ArgumentList.Add("play");
        // An address nobody listens on: the first frame must not wait for any server.
        psi.ArgumentList.Add("--backend"); psi.ArgumentList.Add("http://127.0.0.1:9");
        psi.ArgumentList.Add("--relay"); psi.ArgumentList.Add("http://127.0.0.1:9");
        psi.Environment["LUDO_FIRST_FRAME_EXIT"] = "1";
        psi.Environment["LUDO_HOME"] = home;
    }
    var sw = Stopwatch.StartNew();
    using var p = Process.Start(psi)!;
    p.ErrorDataReceived += (_, _) => { };
    p.BeginErrorReadLine();
    string? line;
    double ms = double.NaN;
    while ((line = p.StandardOutput.ReadLine()) != null)
        if (double.IsNaN(ms) && line.StartsWith("first-frame", StringComparison.Ordinal)) ms = sw.Elapsed.TotalMilliseconds;
    if (!p.WaitForExit(30_000)) p.Kill(true);
    return ms;
}

static string? PublishMinimal(string root)
{
    var project = Path.Combine(root, "bench/Ludo.Startup.Bench/MinimalWindow/MinimalWindow.csproj");
    var output = Path.Combine(root, "bench/Ludo.Startup.Bench/bin/minimal-window");
    var psi = new ProcessStartInfo("dotnet", new[] { "publish", project, "-c", "Release", "--use-current-runtime", "--self-contained", "false",
        "-p:PublishReadyToRun=true", "-o", output, "-v", "quiet", "-nologo" }) { RedirectStandardOutput = true, UseShellExecute = false };
    using var p = Process.Start(psi)!;
    var said = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode == 0) return Path.Combine(output, "MinimalWindow.dll");
    Console.Error.WriteLine("the minimal window did not build:\n" + said);
    return null;
}

static string FindRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Ludo.sln"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}
