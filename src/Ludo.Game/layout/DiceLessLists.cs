using Ludo.Rules;

namespace Ludo.Game;

/// <summary>The 40 dealt lists of Boost matches (kept with the rules, which the server's referee shares).</summary>
public static class DiceLessLists
{
    public const int ListLength = BoostLists.ListLength;

    /// <summary>The source every list is a shuffle of.</summary>
    public static IReadOnlyList<int> Source => BoostLists.Source;

    public static IReadOnlyList<int[]> Lists => BoostLists.Lists;

    /// <summary>The collection in the match controller's shape, numbered from 1.</summary>
    public static List<DiceLessDataStore> Collection() =>
        Lists.Select((l, i) => new DiceLessDataStore { no = i + 1, numberList = new List<int>(l) }).ToList();
}
