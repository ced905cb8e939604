using System.Collections;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Ludo.Game;
using Ludo.Platform;

// The world's frame: its cost and what it allocates with 1,000 tweens and 100 routines running, next to an
// empty frame (rounds interleaved so that machine noise hits both alike); what a headless bot match
// allocates and how much of its time the GC stops it; then bot matches per second of this build against
// the build without the frame-allocation work, side by side in one run, with a hash of the seeded
// summaries of each, which must agree.
//   ./ludo bench platform [--matches K] [--mode M] [--seed N] [--rounds R] [--no-compare]
var opts = Args.Parse(args);
const int framesPerRound = 2_000, rounds = 7;

static IEnumerator Spin()
{
    while (true)
    {
        yield return Wait.Seconds(0.05f);
        yield return null;
    }
}

static World Loaded()
{
    var w = new World();
    using var _ = w.Enter();
    var host = w.Canvas.AddChild("host").AddComponent<Host>();
    for (var i = 0; i < 1000; i++)
    {
        var n = w.Canvas.AddChild("t" + i);
        // Long tweens so that all 1,000 stay running for the whole measurement.
        n.MoveTo(new Vec2(i, i), 1e6f).SetEase((Ease)(i % Enum.GetValues<Ease>().Length));
    }
    for (var i = 0; i < 100; i++) host.StartCoroutine(Spin());
    return w;
}

static (double Us, double Bytes) Measure(World w, int frames)
{
    var a0 = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < frames; i++) w.Frame(1f / 60f);
    var us = sw.Elapsed.TotalMilliseconds * 1000 / frames;
    return (us, (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)frames);
}

var empty = new World();
var loaded = Loaded();
Measure(empty, 500);
Measure(loaded, 500);
var e = new List<(double Us, double Bytes)>();
var l = new List<(double Us, double Bytes)>();
var pause0 = GC.GetTotalPauseDuration();
var wall = Stopwatch.StartNew();
for (var r = 0; r < rounds; r++)
{
    e.Add(Measure(empty, framesPerRound));
    l.Add(Measure(loaded, framesPerRound));
}
var framePause = (GC.GetTotalPauseDuration() - pause0) / wall.Elapsed;
static double Median(IEnumerable<double> xs) { var s = xs.Order().ToList(); return s[s.Count / 2]; }
Console.WriteLine("world frame (median of 7 rounds of 2,000 frames)");
Console.WriteLine($"  empty frame:                  {Median(e.Select(x => x.Us)),9:0.0} µs  {e.Max(x => x.Bytes),8:0} bytes allocated per frame");
Console.WriteLine($"  1,000 tweens + 100 routines:  {Median(l.Select(x => x.Us)),9:0.0} µs  {l.Max(x => x.Bytes),8:0} bytes allocated per frame  (tweens={loaded.Tweens.Count} routines={loaded.Routines.Count})");
Console.WriteLine($"  ratio loaded / empty:         {Median(l.Select(x => x.Us)) / Median(e.Select(x => x.Us)),9:0.0}x");
Console.WriteLine($"  share of a 60 fps frame:      {Median(l.Select(x => x.Us)) / 16_667 * 100,8:0.00}%");
Console.WriteLine($"  GC pause share:               {framePause * 100,8:0.00}% of the wall time");

// One thread, matches one after another: bytes per match and the GC's share of the time.
VsBotMatch.Play(new VsBotMatch.Options { Mode = opts.Mode, Seed = opts.Seed });
var perMatch = new List<double>();
var frames = 0L;
pause0 = GC.GetTotalPauseDuration();
wall.Restart();
var single = Math.Min(opts.Matches, 20);
for (var i = 0; i < single; i++)
{
    var a0 = GC.GetAllocatedBytesForCurrentThread();
    var m = VsBotMatch.Play(new VsBotMatch.Options { Mode = opts.Mode, Seed = opts.Seed + i });
    perMatch.Add(GC.GetAllocatedBytesForCurrentThread() - a0);
    frames += (long)Math.Round(m.GameSeconds * 30);
}
var matchPause = (GC.GetTotalPauseDuration() - pause0) / wall.Elapsed;
Console.WriteLine($"headless bot match ({opts.Mode}, seeds {opts.Seed}..{opts.Seed + single - 1}, one thread)");
Console.WriteLine($"  allocated per match:          {Median(perMatch) / 1048576,9:0.00} MB median  (min {perMatch.Min() / 1048576:0.00}, max {perMatch.Max() / 1048576:0.00})");
Console.WriteLine($"  allocated per frame:          {perMatch.Sum() / frames,9:0} bytes mean over {frames} frames");
Console.WriteLine($"  GC pause share:               {matchPause * 100,8:0.00}% of the wall time");

if (opts.Compare) return Compare.Run(opts);
return 0;

sealed class Host : Behaviour { }

sealed record Args(int Matches, string Mode, int Seed, int Rounds, bool Compare)
{
    public static Args Parse(string[] a)
    {
        var o = new Args(200, "classic", 1, 3, true);
        for (var i = 0; i < a.Length; i++)
        {
            string Next() => i + 1 < a.Length ? a[++i] : throw new ArgumentException($"{a[i]} needs a value");
            o = a[i] switch
            {
                "--matches" => o with { Matches = int.Parse(Next()) },
                "--mode" => o with { Mode = Next() },
                "--seed" => o with { Seed = int.Parse(Next()) },
                "--rounds" => o with { Rounds = int.Parse(Next()) },
                "--no-compare" => o with { Compare = false },
                _ => throw new ArgumentException("unknown option " + a[i]),
            };
        }
        return o;
    }
}

/// <summary>
/// This tree's game against the same tree with the frame-allocation commits taken back out, both played by the
/// same small runner the way `headless --vs-bot --speed 0` plays them (matches side by side on every core),
/// alternating so that both see the same load.
/// </summary>
static class Compare
{
    // The commits that made frames allocate nothing, by subject (ids change when a branch is rebased);
    // the old build is this tree with them reversed.
    static readonly string[] Changes =
    {
        "Frames walk reused copies of their behaviour, routine and tween lists instead of fresh arrays",
        "Routines: waiting on another routine or a tween no longer costs an object on every step, and repeated waits are shared",
        "Match: the per-frame and per-step helpers stop allocating",
        "Node.Find walks the path in place instead of splitting it, since widgets look their parts up every frame",
        "Drawing a frame allocates nothing: children in their kept order instead of sorted with LINQ, blank-text test without an enumerator, icons named by a span of the sprite",
        "Node tweens (move, scale, fade, rotate) keep the node and the value instead of a getter and a setter closure each",
        "A match message costs less to record: the match log writes its line straight from the message, and debug lines are built only where a log keeps them",
        "Showing or hiding a node walks reused copies of its components and children instead of fresh arrays",
        "Headless bot matches keep no match log unless their debug log is kept: nobody replays an offline match against a bot",
    };

    static List<string> FindChanges(string root)
    {
        var psi = new ProcessStartInfo("git", new[] { "log", "--format=%H %s", "HEAD" }) { WorkingDirectory = root, RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var found = new List<string>();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
            if (Changes.Contains(line[41..])) found.Add(line[..40]);
        p.WaitForExit();
        return found; // newest first, the order to reverse them in
    }

    public static int Run(Args o)
    {
        var root = FindRoot();
        var old = Directory.CreateTempSubdirectory("ludo-bench-old-");
        try
        {
            Console.WriteLine($"bot matches per second ({o.Matches} {o.Mode} matches from seed {o.Seed}, --speed 0, {Environment.ProcessorCount} cores, {o.Rounds} rounds each)");
            var oldClient = BuildOld(root, old.FullName);
            if (oldClient == null) return 1;
            var client = BuildRunner(root, root, Path.Combine(old.FullName, "new-runner"));
            if (client == null) return 1;
            var rates = new Dictionary<string, List<double>> { ["old"] = new(), ["new"] = new() };
            var hashes = new Dictionary<string, HashSet<string>> { ["old"] = new(), ["new"] = new() };
            for (var r = 0; r < o.Rounds; r++)
            {
                foreach (var (name, dll) in new[] { ("old", oldClient), ("new", client) })
                {
                    var (rate, hash) = RunMatches(dll, o);
                    rates[name].Add(rate);
                    hashes[name].Add(hash);
                }
            }
            static double Median(List<double> xs) { var s = xs.Order().ToList(); return s[s.Count / 2]; }
            foreach (var name in new[] { "old", "new" })
                Console.WriteLine($"  {name}: {Median(rates[name]),8:0.00} matches/s (runs: {string.Join(", ", rates[name].Select(x => x.ToString("0.00")))})  summaries sha256 {string.Join("/", hashes[name])}");
            var same = hashes["old"].Count == 1 && hashes["old"].SetEquals(hashes["new"]);
            Console.WriteLine($"  new / old: {Median(rates["new"]) / Median(rates["old"]),8:0.00}x   seeded results {(same ? "identical" : "DIFFER")}");
            return same ? 0 : 1;
        }
        finally
        {
            try { old.Delete(true); } catch (IOException) { }
        }
    }

    static string? BuildOld(string root, string dir)
    {
        Sh(root, $"git archive HEAD src Directory.Build.props | tar -x -C '{dir}'");
        var changes = FindChanges(root);
        if (changes.Count != Changes.Length) Console.WriteLine($"  note: {changes.Count} of the {Changes.Length} frame-allocation commits are in this history");
        // Each commit is taken out whole or not at all: one whose lines later work has changed stays in,
        // and the old build is then that much closer to the new one (it is named, so the figure can be read).
        var reversed = 0;
        foreach (var c in changes)
        {
            var patch = $"git show --format= {c} -- src";
            if (Sh(root, $"{patch} | (cd '{dir}' && git apply -R --check --whitespace=nowarn -)", quiet: true) == 0
                && Sh(root, $"{patch} | (cd '{dir}' && git apply -R --whitespace=nowarn -)", quiet: true) == 0)
                reversed++;
            else
                Console.WriteLine($"  kept in the old build (later work changed its lines): {c[..7]} {Subject(root, c)}");
        }
        Console.WriteLine($"  old build: this tree with {reversed} of the {changes.Count} commits taken out");
        return BuildRunner(root, dir, Path.Combine(dir, "old-runner"));
    }

    /// <summary>The match runner built against the game of the tree at gameRoot, in a folder of its own.</summary>
    static string? BuildRunner(string root, string gameRoot, string dir)
    {
        Directory.CreateDirectory(dir);
        foreach (var f in new[] { "MatchRunner.csproj", "Program.cs" })
            File.Copy(Path.Combine(root, "bench/Ludo.Platform.Bench/MatchRunner", f), Path.Combine(dir, f), overwrite: true);
        if (Sh(dir, $"dotnet build MatchRunner.csproj -c Release -v quiet -nologo '-p:LudoRoot={gameRoot}' -o out >build.log 2>&1") != 0)
        {
            Console.Error.WriteLine($"  the match runner did not build against {gameRoot}: {File.ReadAllText(Path.Combine(dir, "build.log"))}");
            return null;
        }
        return Path.Combine(dir, "out/MatchRunner.dll");
    }

    static string Subject(string root, string commit)
    {
        var psi = new ProcessStartInfo("git", new[] { "log", "-1", "--format=%s", commit }) { WorkingDirectory = root, RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var s = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return s;
    }

    static (double Rate, string Hash) RunMatches(string dll, Args o)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, o.Mode, o.Seed.ToString(), o.Matches.ToString() })
            psi.ArgumentList.Add(a);
        psi.Environment["LUDO_HOME"] = Path.Combine(Path.GetTempPath(), "ludo-bench-home-" + Environment.ProcessId);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var summaries = new StringBuilder();
        string? line;
        double? reported = null;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (line.StartsWith("match ", StringComparison.Ordinal)) summaries.Append(line).Append('\n');
            // The client's own figure leaves out the process start, which both builds share.
            var at = line.IndexOf(" matches per second", StringComparison.Ordinal);
            if (at > 0 && double.TryParse(line[(line.LastIndexOf(' ', at - 1) + 1)..at], System.Globalization.CultureInfo.InvariantCulture, out var rate)) reported = rate;
        }
        p.WaitForExit();
        try { Directory.Delete(psi.Environment["LUDO_HOME"]!, true); } catch (IOException) { }
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(summaries.ToString())))[..16].ToLowerInvariant();
        return (reported ?? o.Matches / sw.Elapsed.TotalSeconds, hash);
    }

    static int Sh(string dir, string command, bool quiet = false)
    {
        var psi = new ProcessStartInfo("bash", new[] { "-c", command }) { WorkingDirectory = dir, UseShellExecute = false, RedirectStandardError = quiet };
        using var p = Process.Start(psi)!;
        if (quiet) p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Ludo.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
