using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>A combustion engine's sound generator (exterior or interior).</summary>
public sealed class EngineSoundGenerator : Component
{
}
