using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The drift scoring of the own car; the scoring itself comes with that feature.</summary>
public sealed class DriftCalculator : Component
{
    /// <summary>The car is drifting.</summary>
    public bool drifting;
    /// <summary>A drift has ended and waits to be scored.</summary>
    public bool waitDrifting;
}
