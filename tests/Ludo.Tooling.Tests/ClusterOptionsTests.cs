/*
 * Checks that ClusterOptions.Parse turns command-line words into either options or an error text,
 * with the other one null. Both theories put a data folder first and append the case's own words.
 */
using Ludo.Cluster;

namespace Ludo.Tooling.Tests;

public sealed class ClusterOptionsTests
{
    [Theory]
    [InlineData("", 1, 1, "1")]
    [InlineData("--relays 3", 3, 1, "1")]
    [InlineData("--backends 2 --relays 2", 2, 2, "1")]
    [InlineData("--relays 99 --backends 1 --clock-speed 20", 99, 1, "20")]
    [InlineData("--clock-speed 2.5", 1, 1, "2.5")]
    public void What_it_takes(string given, int relays, int backends, string clockSpeed)
    {
        var (options, error) = ClusterOptions.Parse(["--data", "/d", .. Split(given)]);
        Assert.Null(error);
        // Comparing the whole value pins the defaults too: "--relays 3" must leave one backend and
        // a clock speed of "1", held as text.
        Assert.Equal(new ClusterOptions(relays, backends, "/d", clockSpeed), options);
    }

    [Theory]
    [InlineData("--relays 0", "number from 1 to 99")]
    [InlineData("--relays many", "number from 1 to 99")]
    [InlineData("--backends 100", "number from 1 to 99")]
    [InlineData("--relays -1", "number from 1 to 99")]
    [InlineData("--relays 07", "number from 1 to 99")]
    [InlineData("--relays", "number from 1 to 99")]
    [InlineData("--colour blue", "unknown option --colour")]
    [InlineData("--data", "--data needs a folder")]
    [InlineData("--clock-speed 0", "--clock-speed takes a positive number")]
    [InlineData("--clock-speed fast", "--clock-speed takes a positive number")]
    [InlineData("--clock-speed", "--clock-speed takes a positive number")]
    public void What_it_refuses_and_why(string given, string why)
    {
        // The bare "--data" case arrives as --data /d --data, so the repeated option lacks its
        // value and is refused despite the earlier folder.
        var (options, error) = ClusterOptions.Parse(["--data", "/d", .. Split(given)]);
        Assert.Null(options);
        Assert.Contains(why, error);
    }

    /// <summary>
    /// Dropping empty entries makes the "" case add no argument; a plain split would add one empty
    /// string.
    /// </summary>
    static string[] Split(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
