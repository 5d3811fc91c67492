using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Velmora.Game.Vehicle;

/// <summary>Plays another player's horn (or siren) on that player's copy of the car.</summary>
public sealed class MultiplayerHorn : Component
{
    public AudioSource? OtherCarSource;

    /// <summary>The horn of this car's player is sounding.</summary>
    public bool isOn { get; private set; }

    public void SetHorn(bool sound)
    {
        isOn = sound;
        if (!OtherCarSource.IsAlive()) return;
        if (sound) OtherCarSource!.Play();
        else OtherCarSource!.Stop();
    }
}
