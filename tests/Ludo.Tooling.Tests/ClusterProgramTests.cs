/*
 * Runs the cluster program as a child process, reads the first line it prints, which must give
 * Redis's address, then sends SIGTERM while the start is still going on. The program must then
 * exit with 0 without having printed "ready", and leave behind no listening port and no pid file.
 * The ports to probe come from its own output, through the two generated patterns. Dispose removes
 * the temporary folder and any PostgreSQL folder kept outside it.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Ludo.Tooling.Tests;

/// <summary>The cluster program itself, stopped before it is ready: nothing it started may be left running.</summary>
public sealed partial class ClusterProgramTests : IDisposable
{
    readonly string temp = Directory.CreateTempSubdirectory("ludo-cluster-program-").FullName;
    string Data => Path.Combine(temp, "data");

    [RedisFact]
    public async Task A_stop_request_while_it_is_starting_stops_what_it_started_and_it_exits_0()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Ludo.Cluster.dll"), "--data", Data }) info.ArgumentList.Add(a);
        using var program = Process.Start(info)!;
        // Standard error is drained from the start, since a full pipe would block the program. The
        // text is awaited only once the program has exited, because the read ends only when the
        // stream closes.
        var stderr = program.StandardError.ReadToEndAsync();
        var redisLine = await ReadLineWithin(program, TimeSpan.FromSeconds(60));
        var redis = RedisLine().Match(redisLine ?? "");
        Assert.True(redis.Success, $"no redis line: {redisLine}\n{(program.HasExited ? await stderr : "")}");

        using (var term = Process.Start("kill", ["-TERM", program.Id.ToString()])) await term.WaitForExitAsync();
        var rest = await program.StandardOutput.ReadToEndAsync();
        Assert.True(program.WaitForExit(60_000), "still running after SIGTERM");
        Assert.Equal(0, program.ExitCode);
        Assert.DoesNotContain("ready", rest);
        Assert.False(Ludo.Cluster.Loopback.Listening(int.Parse(redis.Groups[1].Value)), "Redis is still running");
        // The signal may arrive before PostgreSQL has printed its line; there is then no match and
        // no port to check.
        foreach (var port in PostgresLine().Matches(rest).Select(m => int.Parse(m.Groups[1].Value)))
            Assert.False(Ludo.Cluster.Loopback.Listening(port), "PostgreSQL is still running");
        Assert.Empty(Directory.GetFiles(Path.Combine(Data, "cluster"), "*.pid"));
    }

    static async Task<string?> ReadLineWithin(Process p, TimeSpan limit)
    {
        var line = p.StandardOutput.ReadLineAsync();
        // Null means the time ran out or the output ended; the caller turns it into "", which
        // fails the match.
        return await Task.WhenAny(line, Task.Delay(limit)) == line ? await line : null;
    }

    public void Dispose()
    {
        // As root the program keeps PostgreSQL's data under /var/tmp, named after the data folder.
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Data))).ToLowerInvariant()[..12];
        // The name must be worked out as the program does it: the first 12 lower-case hex digits
        // of the path's SHA-256. Without root the folder does not exist, hence the catch.
        try { Directory.Delete("/var/tmp/ludo-cluster-postgres-" + hash, recursive: true); } catch (DirectoryNotFoundException) { }
        Directory.Delete(temp, recursive: true);
    }

    [GeneratedRegex(@"^redis redis://127\.0\.0\.1:(\d+)$")]
    private static partial Regex RedisLine();

    [GeneratedRegex(@"^postgres postgresql://ludo@127\.0\.0\.1:(\d+)/ludo$", RegexOptions.Multiline)]
    private static partial Regex PostgresLine();
}
