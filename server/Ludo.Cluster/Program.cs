using System.Runtime.InteropServices;
using Ludo.Cluster;

[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]

// Options first: a cluster it cannot start is refused (exit 2) before anything is made or started.
var (options, error) = ClusterOptions.Parse(args, Environment.GetEnvironmentVariable("LUDO_CLOCK_SPEED") is { Length: > 0 } speed ? speed : "1");
if (options is null)
{
    Cluster.Log(error!);
    return 2;
}

using var stopping = new CancellationTokenSource();
void Stop(PosixSignalContext context)
{
    // The servers are stopped by Run, on this program's own thread, whatever step it is at.
    context.Cancel = true;
    stopping.Cancel();
}
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);

try
{
    return new Cluster(options, RepositoryRoot(), Console.Out, stopping.Token).Run();
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception)
{
    // What was started has been stopped on the way out of Run; say why in one line, not a stack.
    Cluster.Log("the cluster could not start: " + e.Message);
    return 1;
}

static string RepositoryRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Ludo.sln"))) return dir.FullName;
    throw new InvalidOperationException("Ludo.sln not found above " + AppContext.BaseDirectory);
}
