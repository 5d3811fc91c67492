using Velmora.Engine;

namespace Velmora.Game.Garage;

/// <summary>The special-paint table the car look resolves special paints with.</summary>
public sealed class SpecialColorData : Component
{
}
