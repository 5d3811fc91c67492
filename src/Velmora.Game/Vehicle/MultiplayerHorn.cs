using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>Plays another player's horn on that player's car; its sound comes with the horn feature.</summary>
public sealed class MultiplayerHorn : Component
{
    /// <summary>The horn of this car's player is sounding.</summary>
    public bool isOn { get; private set; }

    public void SetHorn(bool on) => isOn = on;
}
