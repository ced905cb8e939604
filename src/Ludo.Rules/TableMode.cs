namespace Ludo.Rules;

/// <summary>
/// A table's mode, as the tables list and the home page's mode buttons number it. The rules know
/// only three ways to play (<see cref="Modes"/>): a Tournament table plays Classic's rules.
/// </summary>
public enum TableMode
{
    Classic = 1,
    Boost = 2,
    Tournament = 3,
    Timer = 4,
}

public static class TableModes
{
    /// <summary>The rules a table of this mode plays by: one of <see cref="Modes"/>.</summary>
    public static int ModeType(this TableMode mode) => mode switch
    {
        TableMode.Boost => Modes.Boost,
        TableMode.Timer => Modes.Timer,
        _ => Modes.Classic,
    };
}
