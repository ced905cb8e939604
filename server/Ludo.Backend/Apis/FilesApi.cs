/*
 * Serves pictures by name: GetFile tests the name, lets SeedPictures supply a file the folder
 * lacks, and answers 404 if either step fails.
 */
using System.Text.RegularExpressions;
using Ludo.Backend.Data;

namespace Ludo.Backend.Apis;

/// <summary>Pictures: served by name from the data folder's files/, never by a path.</summary>
public static partial class FilesApi
{
    public static string Folder(Db db) => Path.Combine(db.DataDir, "files");

    public static void MapFilesApi(this IEndpointRouteBuilder app) => app.MapGet("/api/v1/files/{name}", GetFile);

    /// <summary>
    /// The only dot allowed is the one before a lower-case extension: "bot1.png" matches,
    /// "../a.png", "a.b.png" and "a.PNG" do not.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9_\-]{0,100}\.(png|jpg|jpeg)$")] private static partial Regex NamePattern();

    private static IResult GetFile(string name, Db db)
    {
        if (!NamePattern().IsMatch(name)) return Results.NotFound();
        var path = Path.Combine(Folder(db), name);
        if (!File.Exists(path) && !SeedPictures.EnsureFile(Folder(db), name)) return Results.NotFound();
        var type = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? "image/png" : "image/jpeg";
        return Results.File(path, type);
    }
}
