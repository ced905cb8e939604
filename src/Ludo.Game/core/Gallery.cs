using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// Named screen states for the picture gallery: each entry arranges a fresh world (loads a screen,
/// opens a panel, fills in sample data) so that the desktop can render it to a PNG.
/// </summary>
public static class Gallery
{
    public sealed record Entry(string Name, Action<World> Arrange, float SettleSeconds);

    /// <summary>
    /// The one player every picture shows: the menus give the whole name, a table seats the first name
    /// (as a join sends it), so the match pictures' "Asha" is this player too.
    /// </summary>
    public const string SampleFirstName = "Asha", SampleLastName = "Rao", SampleEmail = "asha@example.com";
    /// <summary>Her picture, the one the match pictures seat her with.</summary>
    public const int SampleAvatar = 1;

    static readonly List<Entry> entries = new();
    static readonly object gate = new();

    /// <param name="settleSeconds">Game time to run after arranging, so that opening tweens finish.</param>
    public static void Add(string name, Action<World> arrange, float settleSeconds = 1f)
    {
        lock (gate)
        {
            entries.RemoveAll(e => e.Name == name);
            entries.Add(new Entry(name, arrange, settleSeconds));
        }
    }

    public static IReadOnlyList<Entry> Entries { get { lock (gate) return entries.ToList(); } }
}
