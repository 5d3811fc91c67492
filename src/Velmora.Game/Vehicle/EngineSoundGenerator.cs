using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>
/// A combustion engine's sound generator (exterior or interior). The driving model writes the engine's
/// state into it; the generator announces each exhaust crackle it starts through its own event, so only
/// the car it belongs to reacts.
/// </summary>
public sealed class EngineSoundGenerator : Component
{
    public float rpm;
    /// <summary>The rpm the engine sound tops out at.</summary>
    public float rpmLimit;
    /// <summary>Speed, km/h, at which the sound reaches its top.</summary>
    public float topSpeed;
    /// <summary>Current speed, km/h.</summary>
    public float currentSpeed;
    /// <summary>Engine load, about 0.1 (idle) to 1.1 (full gas at the limit).</summary>
    public float engineLoad;
    public bool isGasPressed;
    /// <summary>The player's engine-sound level for this generator, 0..1.</summary>
    public float masterVolume = 1f;
    /// <summary>A gear change is under way (the sound dips).</summary>
    public bool isShifting;
    public bool isReversing;

    /// <summary>Raised when this generator starts an exhaust-crackle sound.</summary>
    public event Action? CrackleStarted;

    /// <summary>Starts an exhaust crackle: the generator's sound model calls this.</summary>
    public void StartCrackle() => CrackleStarted?.Invoke();
}
