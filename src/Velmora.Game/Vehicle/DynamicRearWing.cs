using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>
/// A rear wing that rises while the car brakes. It keeps the state it was last asked for; the wing's
/// movement comes with the cars that carry one.
/// </summary>
public sealed class DynamicRearWing : Component
{
    /// <summary>True while the wing is raised.</summary>
    public bool raised { get; private set; }

    public void WingStatusChange(bool status) => raised = status;
}
