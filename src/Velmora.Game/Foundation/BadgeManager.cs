using Velmora.Engine;

namespace Velmora.Game.Foundation;

/// <summary>The six player ranks and the levels they start at.</summary>
public static class BadgeManager
{
    private static readonly int[] Thresholds = { 1, 15, 30, 50, 75, 100 };

    /// <summary>The first level of each rank, rank 0 first.</summary>
    public static IReadOnlyList<int> rankThresholds => Thresholds;

    /// <summary>The highest rank number.</summary>
    public static int HighestRank => Thresholds.Length - 1;

    /// <summary>The rank of a level: the last threshold not above it (0 below level 1).</summary>
    public static int CalculateRank(int level)
    {
        var rank = 0;
        for (var i = 0; i < Thresholds.Length; i++)
        {
            if (Thresholds[i] > level) break;
            rank = i;
        }
        return rank;
    }

    /// <summary>The first level of the level's rank and of the next rank (-1 at the highest rank).</summary>
    public static (int Current, int Next) GetBadgeThresholds(int level)
    {
        var rank = CalculateRank(level);
        return (Thresholds[rank], rank < HighestRank ? Thresholds[rank + 1] : -1);
    }

    /// <summary>The first level of the next rank, or -1 at the highest rank.</summary>
    public static int NextBadgeThereshold(int level) => GetBadgeThresholds(level).Next;

    /// <summary>The saved "Level" is the first level of a rank above the first.</summary>
    public static bool IsLevelAtRankThreshold()
    {
        var saved = Prefs.GetInt(LevelManager.LevelKey);
        for (var i = 1; i < Thresholds.Length; i++)
            if (Thresholds[i] == saved) return true;
        return false;
    }

    /// <summary>The saved "Level" is above the last threshold (level 100 itself is not).</summary>
    public static bool IsHighestRank() => Prefs.GetInt(LevelManager.LevelKey) > Thresholds[^1];
}
