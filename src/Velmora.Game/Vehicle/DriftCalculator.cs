using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The drift scoring of the own car; the scoring itself comes with that feature.</summary>
public sealed class DriftCalculator : Component
{
    /// <summary>The car is drifting.</summary>
    public bool drifting;
    /// <summary>The car slides enough that a drift may be starting.</summary>
    public bool possibleDrifting;
    /// <summary>A drift has ended and waits to be scored.</summary>
    public bool waitDrifting;
    /// <summary>Everything drifted in this game.</summary>
    public float allDriftValue;
}
