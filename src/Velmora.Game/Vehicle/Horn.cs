using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The car's horn; its sound comes with the light, siren and horn feature.</summary>
public sealed class Horn : Component
{
}
