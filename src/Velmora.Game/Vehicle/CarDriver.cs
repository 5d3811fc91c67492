using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The car's driving model.</summary>
public sealed class CarDriver : Component
{
    /// <summary>Levels reported by <see cref="LevelUp"/>, oldest first.</summary>
    internal List<int> LevelUps { get; } = new();

    /// <summary>The player reached a new level.</summary>
    public void LevelUp(int level) => LevelUps.Add(level);
}
