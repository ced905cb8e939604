using Ludo.Platform;

namespace Ludo.Game;

/// <summary>
/// A match played on this machine alone (against a bot, or several people at one window): there is no
/// lobby behind its match screen, so the result's Play Again and Home, and leaving the match, are the
/// table's to decide.
/// </summary>
public abstract class LocalTable : Behaviour
{
    public static LocalTable? InstanceOrNull => World.Current?.Get<LocalTable>();

    protected override void Awake() => World.SetInstance<LocalTable>(this);

    protected override void OnDestroy() => World.Release<LocalTable>(this);

    /// <summary>The result's Play Again.</summary>
    public abstract void PlayAgain();

    /// <summary>The result's Home, or the match left from its settings or leave dialog.</summary>
    public abstract void Leave();
}
