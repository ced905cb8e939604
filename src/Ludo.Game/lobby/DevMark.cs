using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// A small "DEV" mark in the top corner of every screen while the backend runs its development stand-ins,
/// so nobody takes a test server's sign-in and payment page for the real ones. It lives under the persistent
/// root (drawn over every screen) and takes no touches.
/// </summary>
public static class DevMark
{
    public const string NodeName = "DevMark", Caption = "DEV";

    public static void Show(World w, bool on)
    {
        var mark = w.PersistentRoot.Find(NodeName);
        if (!on)
        {
            mark?.SetActive(false);
            return;
        }
        if (mark == null)
        {
            // In the top strip beside the signal bars; in the corner it covered the menu's avatar and the match's home button.
            var size = new Vec2(50, StatusStrip.Height);
            mark = LobbyUi.Rect(w.PersistentRoot, NodeName, new Vec2(StatusStrip.DevX, StatusStrip.Y), size, LobbyUi.Red.WithAlpha(0.9f), radius: 6);
            mark.SortOrder = 10000;
            LobbyUi.Label(mark, "Text", Vec2.Zero, size - new Vec2(4, 0), "<b>" + Caption + "</b>", 14, Rgba.White);
        }
        mark.SetActive(true);
    }
}

/// <summary>
/// The strip along the top edge where the marks drawn over every screen live (the signal bars, "DEV"): no
/// screen puts a word, a button or a face in its first 20 px, so nothing is covered there.
/// </summary>
public static class StatusStrip
{
    public const float Height = 18;
    public static float Y => -World.CanvasHeight / 2 + 1 + Height / 2;
    public const float SignalX = 0, DevX = -60;
}
