using Velmora.Engine;

namespace Velmora.Game.Characters;

/// <summary>
/// The statistics panel of a player; built with the characters. Until then it gives the local record
/// with the nickname alone and keeps the last record another player answered with.
/// </summary>
public sealed class PlayerStatistics : Component
{
    /// <summary>The last record shown, or null.</summary>
    public PlayerStats? shownStats { get; private set; }

    /// <summary>The local player's record; the figures from the stores come with the statistics panel.</summary>
    public PlayerStats RetrieveLocalStats() => new() { NickName = Velmora.Rooms.Rooms.NickName };

    /// <summary>Shows another player's record.</summary>
    public void UpdateStats(PlayerStats stats) => shownStats = stats;
}

/// <summary>A player's profile statistics, sent to another player as JSON (keys are the field names).</summary>
public sealed record PlayerStats
{
    public string NickName { get; init; } = "";
    public float FastestSpeed { get; init; }
    public int WinningStreak { get; init; }
    public List<int> RacesWon { get; init; } = new();
    public List<int> RacesCompleted { get; init; } = new();
    public int TopDriftScore { get; init; }
    public float TopJumpScore { get; init; }
    public float TotalDistance { get; init; }
    public float TimeTravelled { get; init; }
    public int PurchasedCarCount { get; init; }
    public float LevelProgress { get; init; }
    public int CurrentLevel { get; init; }
}
