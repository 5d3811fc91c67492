using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Rooms;

namespace Velmora.Game.Rooms;

/// <summary>
/// The car root's relay: calls sent through the root's view arrive here and go on to the car-body
/// component they are for. A call that arrives before the body is wired is held and applied, in arrival
/// order, once <see cref="Initialize"/> has wired it. This carries the transform-sync calls and the taxi
/// sign; the other per-car calls join it with the relay feature.
/// </summary>
public sealed class RpcGet : RoomsBehaviour
{
    private readonly List<Action<TransformSmoothing>> _heldSyncCalls = new();

    /// <summary>The car body's transform-sync component; empty until <see cref="Initialize"/>.</summary>
    public TransformSmoothing? smoothSync;
    /// <summary>The car body's networking component; empty until <see cref="Initialize"/>.</summary>
    public CarNetworking? carNetworking;

    private readonly List<Action<CarNetworking>> _heldNetworkingCalls = new();

    public bool IsWired { get; private set; }

    /// <summary>Wires the references from the car body (the root's first child), then waits one frame.</summary>
    public IEnumerator Initialize()
    {
        var body = Object.Transform.ChildCount > 0 ? Object.Child(0) : null;
        smoothSync = body?.GetComponentInChildren<TransformSmoothing>(includeInactive: true);
        carNetworking = body?.GetComponent<CarNetworking>();
        IsWired = true;
        ReleaseHeld();
        yield return null;
    }

    private void ReleaseHeld()
    {
        if (smoothSync.IsAlive())
        {
            var held = _heldSyncCalls.ToArray();
            _heldSyncCalls.Clear();
            foreach (var call in held) call(smoothSync!);
        }
        if (carNetworking.IsAlive())
        {
            var held = _heldNetworkingCalls.ToArray();
            _heldNetworkingCalls.Clear();
            foreach (var call in held) call(carNetworking!);
        }
    }

    private void ToNetworking(Action<CarNetworking> call)
    {
        if (IsWired && carNetworking.IsAlive()) call(carNetworking!);
        else _heldNetworkingCalls.Add(call);
    }

    public void RPCSyncTaxiSign(bool state) => ToNetworking(n => n.RPCSyncTaxiSign(state));

    private void ToSync(Action<TransformSmoothing> call)
    {
        if (IsWired && smoothSync.IsAlive()) call(smoothSync!);
        else _heldSyncCalls.Add(call);
    }

    public void RpcTeleport(Vector3 position, Vector3 euler, Vector3 scale, float ownerTime) =>
        ToSync(s => s.RpcTeleport(position, euler, scale, ownerTime));

    public void RpcNonServerOwnedTeleportFromServer(Vector3 position, Vector3 euler, Vector3 scale) =>
        ToSync(s => s.RpcNonServerOwnedTeleportFromServer(position, euler, scale));

    public void RpcClearBuffer() => ToSync(s => s.RpcClearBuffer());
}
