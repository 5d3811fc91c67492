using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The level-up popup. Until the popup is built it keeps what it was last asked to show: the new level
/// and its two rewards.
/// </summary>
public sealed class LevelUp : Component
{
    public (int Level, int Money, int Emeralds)? shown { get; private set; }

    /// <summary>Shows the new level with the money (levelBonus) and emeralds (levelBonus2) it paid.</summary>
    public void ShowLevelUp(int level, int levelBonus, int levelBonus2) => shown = (level, levelBonus, levelBonus2);
}
