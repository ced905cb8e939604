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
            var size = new Vec2(58, 22);
            mark = LobbyUi.Rect(w.PersistentRoot, NodeName,
                new Vec2(-World.CanvasWidth / 2 + size.X / 2 + 4, -World.CanvasHeight / 2 + size.Y / 2 + 3), size,
                LobbyUi.Red.WithAlpha(0.85f), radius: 8);
            mark.SortOrder = 10000;
            LobbyUi.Label(mark, "Text", Vec2.Zero, size - new Vec2(6, 2), "<b>" + Caption + "</b>", 16, Rgba.White);
        }
        mark.SetActive(true);
    }
}
