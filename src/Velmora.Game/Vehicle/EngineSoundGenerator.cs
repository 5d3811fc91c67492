using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>A combustion engine's sound generator (exterior or interior); its sound comes with the engine-sound feature.</summary>
public sealed class EngineSoundGenerator : Component
{
    /// <summary>The engine speed where the limiter cuts in.</summary>
    public float rpmLimit;
    /// <summary>The car's top speed, which the sound scales to.</summary>
    public float topSpeed;
    /// <summary>The car is in reverse (the whine differs).</summary>
    public bool isReverse;
}
