using System.Globalization;

namespace Ludo.Cluster;

/// <summary>What `./ludo cluster` was asked for. Everything is checked before anything is made or started.</summary>
/// <param name="ClockSpeed">What the referee counts turns and the Timer's clock at: the automated players' --speed.</param>
internal sealed record ClusterOptions(int Relays, int Backends, string Data, string ClockSpeed = "1")
{
    internal const string Usage = "usage: ./ludo cluster [--relays N] [--backends M] [--data DIR] [--clock-speed F]";

    /// <summary>The options, or why they cannot be used (the launcher then exits with 2).</summary>
    internal static (ClusterOptions? Options, string? Error) Parse(IReadOnlyList<string> args, string defaultClockSpeed = "1")
    {
        int relays = 1, backends = 1;
        var data = "";
        var clockSpeed = defaultClockSpeed;
        for (var i = 0; i < args.Count; i += 2)
        {
            var value = i + 1 < args.Count ? args[i + 1] : "";
            switch (args[i])
            {
                case "--relays":
                    if (!Count(value, out relays)) return (null, "--relays and --backends take a number from 1 to 99");
                    break;
                case "--backends":
                    if (!Count(value, out backends)) return (null, "--relays and --backends take a number from 1 to 99");
                    break;
                case "--data":
                    data = value;
                    break;
                case "--clock-speed":
                    clockSpeed = value;
                    break;
                default:
                    return (null, $"unknown option {args[i]} ({Usage})");
            }
        }
        if (data.Length == 0) return (null, "--data needs a folder");
        if (!double.TryParse(clockSpeed, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var speed) || speed <= 0)
            return (null, $"--clock-speed takes a positive number (LUDO_CLOCK_SPEED too), not \"{clockSpeed}\"");
        return (new ClusterOptions(relays, backends, data, clockSpeed), null);
    }

    // One or two digits, no sign, no leading zero: what the launcher has always taken.
    static bool Count(string text, out int n) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n is >= 1 and <= 99 && text[0] != '0';
}
