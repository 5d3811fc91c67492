using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The gas slider of the slider control layout.</summary>
public sealed class changeGasSliderValue : Component
{
}
