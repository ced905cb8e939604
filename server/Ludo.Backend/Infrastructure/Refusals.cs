namespace Ludo.Backend.Infrastructure;

public static class Refusals
{
    /// <summary>A <see cref="Refusal"/> thrown anywhere in a handler becomes the ordinary refused reply.</summary>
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
    });
}
