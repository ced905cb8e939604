/*
 * Loads the terms, privacy and help texts from the backend into Data through GetPages, while
 * GeneratePage separately clones pageObj under parentObj to show whatever text its caller passes.
 */
using Ludo.Platform;

namespace Ludo.Game;

/// <summary>The terms and privacy texts fetched when the menu starts, and text pages built on demand.</summary>
public sealed partial class MainMenuManager
{
    public const string PagesPath = "/api/v1/players/page";

    public Template pageObj = null!;

    public void GetPage() => _ = GetPages();

    public async Task GetPages()
    {
        var call = await Backend.Get(PagesPath);
        // The menu can be destroyed while the request is awaited, so nothing is stored after that.
        if (IsDestroyed) return;
        if (call.Failed)
        {
            World.Log.Debug("Pages error " + call.Error);
            return;
        }
        Data.terms = RemoveQuotes(Json.Text(call.Reply.data, "terms"));
        Data.privacyPolicy = RemoveQuotes(Json.Text(call.Reply.data, "policy"));
        if (call.Reply.data is System.Text.Json.Nodes.JsonObject data && data["help"] is System.Text.Json.Nodes.JsonArray help)
        {
            // Cleared only once a help array has arrived, so a reply without one keeps the earlier
            // pages.
            Data.helpPages.Clear();
            foreach (var page in help)
            {
                var title = Json.Text(page, "title");
                // Untitled entries are skipped, and a repeated title keeps the last body.
                if (title.Length > 0) Data.helpPages[title] = Json.Text(page, "body");
            }
        }
    }

    public static string RemoveQuotes(string text) => string.IsNullOrEmpty(text) ? text : text.Replace("\"", "");

    /// <summary>A text page over the menu with the given title and body.</summary>
    public PagePanel GeneratePage(string title, string middle)
    {
        var page = pageObj.Instantiate(parentObj).GetComponent<PagePanel>()!;
        page.SetText(title, middle);
        return page;
    }
}
