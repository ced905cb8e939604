using System.Diagnostics;
using Ludo.Game;

// MODE SEED COUNT: COUNT matches from SEED on every core, a summary line each in seed order, then the rate.
var mode = args[0];
var seed = int.Parse(args[1]);
var count = int.Parse(args[2]);
var clock = Stopwatch.StartNew();
var results = new VsBotMatch.Result?[count];
Parallel.For(0, count, i => results[i] = VsBotMatch.Play(new VsBotMatch.Options { Mode = mode, Seed = seed + i }));
var wall = clock.Elapsed.TotalSeconds;
for (var i = 0; i < count; i++) Console.WriteLine($"match {i + 1}: {results[i]!.Summary()}");
Console.WriteLine($"{count} matches in {wall:0.00} s: {(count / wall).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} matches per second");
