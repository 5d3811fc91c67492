using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The speed bar's fuel gauge.</summary>
public sealed class FuelGauge : Component
{
}
