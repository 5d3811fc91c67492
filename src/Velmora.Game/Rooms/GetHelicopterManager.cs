using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Rooms;

namespace Velmora.Game.Rooms;

/// <summary>
/// The car's side of the shared helicopter flight: requests for the flight time and answers to them travel
/// through the cars' copies, and this part on each copy acts on them.
/// </summary>
public sealed class GetHelicopterManager : Component
{
    /// <summary>True once this car model has started on this device.</summary>
    public bool Initialized;

    protected override void OnStart() => Initialized = true;

    /// <summary>Another player's helicopter time: the loop restarts at that point.</summary>
    public void HelicopterTime(float time)
    {
        if (!float.IsFinite(time)) return;
        Animator()?.Play(HelicopterManager.FlightState, 0, time);
    }

    /// <summary>[asking player, asked player]: answers the asker with this device's point of the loop.</summary>
    public void HelicopterTimeUpdate(object?[] obj)
    {
        if (!Initialized || Animator() is not { } animator) return;
        if (obj.Length < 1 || obj[0] is not Player asker || !asker.IsInRoom) return;
        if (Our.PhotonView is not { IsAlive: true } view) return;
        view.Rpc(CarCalls.HelicopterTime, asker, animator.GetCurrentStateInfo(0).NormalizedTime);
    }

    private static StateAnimator? Animator() => SceneObject.FindWithTag(SceneTags.Helicopter)?.GetComponent<StateAnimator>();
}
