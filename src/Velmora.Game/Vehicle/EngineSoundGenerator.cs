using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>Where a generator takes the gas pedal or the coasting sound from.</summary>
public enum EngineSoundInput
{
    /// <summary>The driving model writes it every frame.</summary>
    Real,
    /// <summary>Worked out from how the rpm moves: the value a remote copy gets is too sparse to follow.</summary>
    Simulated,
}

/// <summary>Whose car a generator sounds for: the player's own is heard flat, an opponent's from its place.</summary>
public enum EngineSoundRole { Player, Opponent }

/// <summary>
/// A combustion engine's sound generator (exterior or interior). The driving model writes the engine's
/// state into it; the generator announces each exhaust crackle it starts through its own event, so only
/// the car it belongs to reacts.
/// </summary>
/// <remarks>
/// The sound is two shared engine loops (pulling and coasting) resampled to the rpm and cross-faded by load,
/// so each car costs two mixer voices. The limiter cuts the sound in short bursts; lifting off the gas at high
/// rpm opens a short window of exhaust pops at random intervals.
/// </remarks>
public sealed partial class EngineSoundGenerator : Component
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
    /// <summary>A gear change is under way (the sound dips).</summary>
    public bool isShifting;
    public bool isReversing;
    /// <summary>This generator's own volume, 0..1, on top of the listener's master volume.</summary>
    public float masterVolume = 1f;
    public EngineSoundInput gasPedalValue = EngineSoundInput.Real;
    public EngineSoundInput offLoadSound = EngineSoundInput.Real;
    public EngineSoundRole soundRole = EngineSoundRole.Player;
    /// <summary>Air noise rising with speed; off on other players' cars, whose wind nobody hears.</summary>
    public bool windNoise = true;
    /// <summary>The room-reverb preset asked for; the mixer has no reverb yet, so it is only kept.</summary>
    public int reverbPreset;

    /// <summary>Raised when this generator starts an exhaust-crackle sound.</summary>
    public event Action? CrackleStarted;

    /// <summary>Crackles started since this generator was made.</summary>
    public int CrackleCount { get; private set; }

    /// <summary>The pitch the engine loops play at now (rpm / the loops' rpm, with the limiter's dips).</summary>
    public float CurrentPitch { get; private set; }
    /// <summary>The pulling layer's share, 0 (coasting) .. 1 (full load), after smoothing.</summary>
    public float CurrentLoad { get; private set; }
    /// <summary>The limiter is cutting the sound this frame.</summary>
    public bool LimiterCutting { get; private set; }

    /// <summary>Starts an exhaust crackle: the generator's sound model calls this.</summary>
    public void StartCrackle()
    {
        CrackleCount++;
        if (_crackleSource.IsAlive())
            _crackleSource!.PlayOneShot(EngineSoundBank.Crackle(_rng.Next()), 0.35f + (float)_rng.NextDouble() * 0.35f);
        CrackleStarted?.Invoke();
    }
}
