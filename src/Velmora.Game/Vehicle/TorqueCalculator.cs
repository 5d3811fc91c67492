using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The engine's torque and gear speeds; the engine model comes with the driving feature.</summary>
public sealed class TorqueCalculator : Component
{
}
