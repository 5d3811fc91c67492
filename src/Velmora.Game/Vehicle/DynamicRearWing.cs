using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Vehicle;

/// <summary>An active rear wing: it rises under braking (and stands raised in the garage).</summary>
public sealed class DynamicRearWing : Component
{
    public const string WingParameter = "Wing";

    public StateAnimator? wingAnimator;

    /// <summary>The wing's state as last asked for.</summary>
    public bool raised { get; private set; }

    public void WingStatusChange(bool status)
    {
        raised = status;
        wingAnimator ??= GetComponent<StateAnimator>();
        wingAnimator?.SetBool(WingParameter, status);
    }
}
