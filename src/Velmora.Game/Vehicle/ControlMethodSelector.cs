using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The choice of driving controls (buttons, slider, tilt); built with the control layouts.</summary>
public sealed class ControlMethodSelector : Component
{
}
