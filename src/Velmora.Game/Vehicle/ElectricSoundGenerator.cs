using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>An electric motor's sound generator (exterior or interior); its sound comes with the engine-sound feature.</summary>
public sealed class ElectricSoundGenerator : Component
{
    /// <summary>The speed the motor's pitch rises to.</summary>
    public float speedThreshold;
}
