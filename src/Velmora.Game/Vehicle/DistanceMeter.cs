using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The car's odometer and driving-time counter; its counting comes with the distance and time feature.</summary>
public sealed class DistanceMeter : Component
{
}
