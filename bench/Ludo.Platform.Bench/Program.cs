using System.Collections;
using System.Diagnostics;
using Ludo.Platform;

// The cost of one World.Frame carrying 1,000 running tweens and 100 routines, against an empty
// frame measured in the same run (rounds interleaved so that machine noise hits both alike).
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

static double Measure(World w, int frames)
{
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < frames; i++) w.Frame(1f / 60f);
    return sw.Elapsed.TotalMilliseconds * 1000 / frames;
}

var empty = new World();
var loaded = Loaded();
Measure(empty, 500);
Measure(loaded, 500);
var e = new List<double>();
var l = new List<double>();
for (var r = 0; r < rounds; r++)
{
    e.Add(Measure(empty, framesPerRound));
    l.Add(Measure(loaded, framesPerRound));
}
double Median(List<double> xs) => xs.OrderBy(x => x).ElementAt(xs.Count / 2);
Console.WriteLine($"empty frame:                      {Median(e),9:0.0} µs (median of {rounds} rounds of {framesPerRound} frames)");
Console.WriteLine($"1,000 tweens + 100 routines:      {Median(l),9:0.0} µs  tweens={loaded.Tweens.Count} routines={loaded.Routines.Count}");
Console.WriteLine($"ratio loaded / empty:             {Median(l) / Median(e),9:0.0}x");
Console.WriteLine($"share of a 60 fps frame (16.7 ms): {Median(l) / 16_667 * 100,8:0.00}%");

sealed class Host : Behaviour { }
