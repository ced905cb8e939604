/*
 * Answers a picture request by matching the name against the store's pattern before asking the
 * store for its bytes; a failed match and a null result both give 404.
 */
using Ludo.Backend.Data;

namespace Ludo.Backend.Apis;

/// <summary>Pictures: served by name from the file store (<see cref="FileStore"/>), never by a path.</summary>
public static class FilesApi
{
    public static string Folder(Db db) => Path.Combine(db.DataDir, FileStore.Pictures);

    public static void MapFilesApi(this IEndpointRouteBuilder app) => app.MapGet("/api/v1/files/{name}", GetFile);

    private static async Task<IResult> GetFile(string name, FileStore files)
    {
        if (!FileStore.NamePattern().IsMatch(name)) return Results.NotFound();
        // A name that passes the pattern without ending in .png is sent as JPEG, so allowing
        // another format there needs a case here.
        var type = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? "image/png" : "image/jpeg";
        return await files.Picture(name) is { } bytes ? Results.Bytes(bytes, type) : Results.NotFound();
    }
}
