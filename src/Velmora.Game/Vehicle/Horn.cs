using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The car's horn; its sounds come with the light, siren and horn feature.</summary>
public sealed class Horn : Component
{
    /// <summary>The horn plays the police clip (a car with its siren bar on).</summary>
    public bool policeClip { get; private set; }

    /// <summary>Switches the horn to its police clip.</summary>
    public void SetPoliceClip() => policeClip = true;
}
