using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Vehicle;

/// <summary>The car's driving model.</summary>
public sealed class CarDriver : Component, IDriverState
{
    /// <summary>Speed in km/h.</summary>
    public float carSpeed { get; set; }

    /// <summary>Current camera view 0..4 (0 and 4 are outside the car); the chase view at creation.</summary>
    public int cameraPosition { get; set; } = 4;

    /// <summary>Levels reported by <see cref="LevelUp"/>, oldest first.</summary>
    internal List<int> LevelUps { get; } = new();

    /// <summary>The player reached a new level.</summary>
    public void LevelUp(int level) => LevelUps.Add(level);
}
