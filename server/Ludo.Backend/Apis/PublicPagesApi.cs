using System.Net;
using System.Text;
using Ludo.Backend.Data;

namespace Ludo.Backend.Apis;

/// <summary>
/// The terms and the privacy policy as plain web pages, open to anyone: the sign-in screen links to them
/// before the player has an account. The text is the same the app's pages endpoint serves.
/// </summary>
public static class PublicPagesApi
{
    public static void MapPublicPagesApi(this IEndpointRouteBuilder app)
    {
        app.MapGet("/terms", (Db db) => Page(db, "terms", "Terms and Conditions"));
        app.MapGet("/privacy", (Db db) => Page(db, "policy", "Privacy Policy"));
    }

    static IResult Page(Db db, string name, string title)
    {
        var body = db.Read(c => c.Scalar("SELECT body FROM pages WHERE name = @n", null, ("@n", name))) as string ?? "";
        var html = new StringBuilder("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"><title>").Append(WebUtility.HtmlEncode(title))
            .Append("</title><style>body{font-family:sans-serif;max-width:44em;margin:2em auto;padding:0 1em;line-height:1.5;color:#1e2430}")
            .Append("h1{color:#3b1c8c}</style></head><body><h1>").Append(WebUtility.HtmlEncode(title)).Append("</h1>");
        foreach (var para in body.Replace("\r", "").Split("\n\n", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (para == title) continue;
            html.Append("<p>").Append(WebUtility.HtmlEncode(para).Replace("\n", "<br>")).Append("</p>");
        }
        html.Append("</body></html>");
        return Results.Content(html.ToString(), "text/html; charset=utf-8");
    }
}
