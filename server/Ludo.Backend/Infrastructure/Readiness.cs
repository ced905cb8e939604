using Ludo.Backend.Data;

namespace Ludo.Backend.Infrastructure;

/// <summary>
/// /ready: whether this backend can serve a player now, which it cannot while its store is out of
/// reach. /health only says that the process answers; a balancer or the launcher waits for /ready.
/// </summary>
public static class Readiness
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);

    public static async Task<IResult> Check(Db db, ILoggerFactory logs)
    {
        try
        {
            // A read through the same pool the players' reads take, on a thread of its own: a store
            // that hangs rather than refuses still gets its answer in time.
            await Task.Run(() => db.Read(c => c.Scalar("SELECT 1", null))).WaitAsync(Patience);
            return Results.Text("ready");
        }
        catch (Exception e)
        {
            logs.CreateLogger("Ludo.Backend.Ready").LogWarning("Not ready: the store did not answer ({Error})", e.GetType().Name + ": " + e.Message);
            return Results.Text("store unreachable", statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }
}
