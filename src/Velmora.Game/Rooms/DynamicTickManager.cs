using Velmora.Engine;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Rooms;

/// <summary>
/// Sets the rooms service's send and serialisation rates every frame from the nearest other car's
/// distance level and the own speed: a near rival at speed needs fresh poses, an empty neighbourhood
/// hardly any. Other parts read <see cref="minDistanceLevel"/> to thin their own updates.
/// </summary>
public sealed class DynamicTickManager : Component
{
    /// <summary>What <see cref="minDistanceLevel"/> is when no other car is registered.</summary>
    public const int NoCar = int.MaxValue;

    static DynamicTickManager() => Runtime.Resetting += () => minDistanceLevel = NoCar;

    /// <summary>The lowest distance level among the other players' cars this frame.</summary>
    public static int minDistanceLevel { get; private set; } = NoCar;

    /// <summary>The own driver; set when the own car is complete, and the manager does nothing before.</summary>
    public CarDriver? carDriver;

    /// <summary>The other players' cars.</summary>
    public readonly List<CloseWithDistance> closeWithDistances = new();

    public void AddCloseWithDistance(CloseWithDistance? car)
    {
        if (car != null && !closeWithDistances.Contains(car)) closeWithDistances.Add(car);
    }

    public void RemoveCloseWithDistance(CloseWithDistance? car)
    {
        if (car != null) closeWithDistances.Remove(car);
    }

    /// <summary>Messages per second for the nearest level and the own speed (km/h); serialisation runs one below.</summary>
    public static int SendRateFor(int minLevel, float speed)
    {
        var s = speed > 0f ? MathF.Min(speed / 100f, 1f) : 0f;
        return minLevel switch
        {
            0 => (int)(15f + 15f * s),
            1 => (int)(12f + 4f * s),
            2 => 7,
            _ => 3,
        };
    }

    protected override void OnFrame()
    {
        if (!carDriver.IsAlive()) return;
        var level = NoCar;
        foreach (var car in closeWithDistances)
            if (car.IsAlive() && car.distanceLevel < level) level = car.distanceLevel;
        minDistanceLevel = level;
        var rate = SendRateFor(level, carDriver!.carSpeed);
        Velmora.Rooms.Rooms.SendRate = rate;
        Velmora.Rooms.Rooms.SerializationRate = rate - 1;
    }
}
