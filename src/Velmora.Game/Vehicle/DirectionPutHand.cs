using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>Moves the seated driver's hands on the steering wheel; the hand movement comes with that feature.</summary>
public sealed class DirectionPutHand : Component
{
    /// <summary>The steering wheel's turn the hands follow, degrees.</summary>
    public float steeringRotationCache;
}
