namespace Ludo.Backend.Infrastructure;

/// <summary>Every reply is { success, data, error }; a refusal is still HTTP 200.</summary>
public static class Reply
{
    public static IResult Ok(object? data = null) => Results.Json(new ReplyBody(true, data ?? new { }, null));

    public static IResult Fail(string error) => Results.Json(new ReplyBody(false, null, error));

    public static IResult Unauthorized() => Results.Json(new ReplyBody(false, null, "Unauthorized"), statusCode: 401);

    public sealed record ReplyBody(bool success, object? data, string? error);
}

/// <summary>Thrown inside a write transaction to roll it back and refuse the request.</summary>
public sealed class Refusal(string message) : Exception(message);
