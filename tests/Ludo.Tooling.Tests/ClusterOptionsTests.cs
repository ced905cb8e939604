using Ludo.Cluster;

namespace Ludo.Tooling.Tests;

public sealed class ClusterOptionsTests
{
    [Theory]
    [InlineData("", 1, 1)]
    [InlineData("--relays 3", 3, 1)]
    [InlineData("--backends 2 --relays 2", 2, 2)]
    [InlineData("--relays 99 --backends 1", 99, 1)]
    public void What_it_takes(string given, int relays, int backends)
    {
        var (options, error) = ClusterOptions.Parse(["--data", "/d", .. Split(given)]);
        Assert.Null(error);
        Assert.Equal(new ClusterOptions(relays, backends, "/d"), options);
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
    public void What_it_refuses_and_why(string given, string why)
    {
        var (options, error) = ClusterOptions.Parse(["--data", "/d", .. Split(given)]);
        Assert.Null(options);
        Assert.Contains(why, error);
    }

    static string[] Split(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
