using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>An electric motor's sound generator (exterior or interior); its pitch follows the speed.</summary>
public sealed class ElectricSoundGenerator : Component
{
    /// <summary>Current speed, km/h.</summary>
    public float currentSpeed;
    /// <summary>Speed, km/h, at which the sound reaches its top.</summary>
    public float topSpeedThreshold;
    public bool isGasPressed;
    /// <summary>The player's engine-sound level for this generator, 0..1.</summary>
    public float masterVolume = 1f;
}
