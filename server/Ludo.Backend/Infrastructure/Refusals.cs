namespace Ludo.Backend.Infrastructure;

public static class Refusals
{
    /// <summary>
    /// A <see cref="Refusal"/> thrown anywhere in a handler becomes the ordinary refused reply; a write
    /// the database could not commit becomes a 503 that says to try again.
    /// </summary>
    public static IApplicationBuilder UseRefusals(this IApplicationBuilder app) => app.Use(async (http, next) =>
    {
        try
        {
            await next(http);
        }
        catch (Refusal refusal) when (!http.Response.HasStarted)
        {
            await Reply.Fail(refusal.Message).ExecuteAsync(http);
        }
        catch (Data.WriteNotCommittedException e) when (!http.Response.HasStarted)
        {
            // Nothing of the request was saved, so the caller may safely send it again.
            http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Ludo.Backend.Db")
                .LogError(e, "A write was not committed: {Path}", http.Request.Path.Value);
            await Results.Json(new Reply.ReplyBody(false, null, "The server could not save this just now; please try again"),
                statusCode: StatusCodes.Status503ServiceUnavailable).ExecuteAsync(http);
        }
    });
}
