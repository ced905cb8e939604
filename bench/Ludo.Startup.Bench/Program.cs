using System.Diagnostics;

// Time from process start to the first drawn frame of the desktop client, over several cold runs,
// next to a bare `dotnet` start (a console app that exits at once) measured in the same run, so the
// figure reads as a ratio on a noisy machine. Also the launcher's own overhead: `./ludo play` with
// both servers given (so it starts none) against the client started directly, wall clock to the
// first frame, alternating run by run. Needs a display (./ludo bench runs it under Xvfb).
var root = FindRoot();
var client = Path.Combine(root, "src/Ludo.Desktop/bin/Release/net10.0/Ludo.Desktop.dll");
if (!File.Exists(client))
{
    Console.Error.WriteLine($"build the client first (./ludo builds it): {client} is missing");
    return 2;
}
var runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 5;
var home = Directory.CreateTempSubdirectory("ludo-startup-");
try
{
    var first = new List<double>();
    var bare = new List<double>();
    var direct = new List<double>();
    var launched = new List<double>();
    for (var i = 0; i < runs; i++)
    {
        bare.Add(TimeBare());
        first.Add(TimeFirstFrame(client, home.FullName));
        direct.Add(WallToFirstFrame(ClientStart(client), home.FullName));
        launched.Add(WallToFirstFrame(LauncherStart(root), home.FullName));
    }
    double Median(List<double> xs) => xs.OrderBy(x => x).ElementAt(xs.Count / 2);
    Console.WriteLine($"process start to first drawn frame: {Median(first),7:0} ms (median of {runs}; min {first.Min():0}, max {first.Max():0})");
    Console.WriteLine($"bare dotnet start and exit:         {Median(bare),7:0} ms");
    Console.WriteLine($"ratio:                              {Median(first) / Median(bare),7:0.0}x");
    Console.WriteLine($"client started directly, wall clock: {Median(direct),6:0} ms to its first frame");
    Console.WriteLine($"through ./ludo play, wall clock:     {Median(launched),6:0} ms to the same frame");
    Console.WriteLine($"launcher overhead:                   {Median(launched) - Median(direct),6:0} ms (median difference; per run: {string.Join(", ", launched.Zip(direct, (l, d) => (l - d).ToString("0")))})");
    return 0;
}
finally
{
    try { home.Delete(true); } catch (IOException) { }
}

static double TimeFirstFrame(string client, string home)
{
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    psi.ArgumentList.Add(client);
    psi.ArgumentList.Add("play");
    // An address nobody listens on: the first frame must not wait for any server.
    psi.ArgumentList.Add("--backend"); psi.ArgumentList.Add("http://127.0.0.1:9");
    psi.ArgumentList.Add("--relay"); psi.ArgumentList.Add("http://127.0.0.1:9");
    psi.Environment["LUDO_FIRST_FRAME_EXIT"] = "1";
    psi.Environment["LUDO_HOME"] = home;
    using var p = Process.Start(psi)!;
    p.ErrorDataReceived += (_, _) => { };
    p.BeginErrorReadLine();
    string? line;
    double ms = double.NaN;
    while ((line = p.StandardOutput.ReadLine()) != null)
        if (line.StartsWith("first-frame-ms ")) ms = double.Parse(line[15..]);
    if (!p.WaitForExit(30_000)) p.Kill(true);
    return ms;
}

static ProcessStartInfo ClientStart(string client)
{
    var psi = new ProcessStartInfo("dotnet");
    psi.ArgumentList.Add(client);
    psi.ArgumentList.Add("play");
    return psi;
}

static ProcessStartInfo LauncherStart(string root)
{
    var psi = new ProcessStartInfo(Path.Combine(root, "ludo")) { WorkingDirectory = root };
    psi.ArgumentList.Add("play");
    return psi;
}

// Process start to the client's first-frame line, measured here: what a player waits for.
static double WallToFirstFrame(ProcessStartInfo psi, string home)
{
    psi.RedirectStandardOutput = true;
    psi.RedirectStandardError = true;
    psi.UseShellExecute = false;
    psi.ArgumentList.Add("--backend"); psi.ArgumentList.Add("http://127.0.0.1:9");
    psi.ArgumentList.Add("--relay"); psi.ArgumentList.Add("http://127.0.0.1:9");
    psi.Environment["LUDO_FIRST_FRAME_EXIT"] = "1";
    psi.Environment["LUDO_HOME"] = home;
    var sw = Stopwatch.StartNew();
    using var p = Process.Start(psi)!;
    p.ErrorDataReceived += (_, _) => { };
    p.BeginErrorReadLine();
    string? line;
    double ms = double.NaN;
    while ((line = p.StandardOutput.ReadLine()) != null)
        if (line.StartsWith("first-frame-ms ") && double.IsNaN(ms)) ms = sw.Elapsed.TotalMilliseconds;
    if (!p.WaitForExit(30_000)) p.Kill(true);
    return ms;
}

static double TimeBare()
{
    var sw = Stopwatch.StartNew();
    using var p = Process.Start(new ProcessStartInfo("dotnet", "--version") { RedirectStandardOutput = true, UseShellExecute = false })!;
    p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    return sw.Elapsed.TotalMilliseconds;
}

static string FindRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Ludo.sln"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}
