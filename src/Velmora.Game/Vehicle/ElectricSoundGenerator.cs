using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>An electric motor's sound generator (exterior or interior).</summary>
public sealed class ElectricSoundGenerator : Component
{
}
