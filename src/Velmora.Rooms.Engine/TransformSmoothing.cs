using System.Numerics;
using Velmora.Engine;

namespace Velmora.Rooms;

/// <summary>
/// Smooths other players' copies of an object from the owner's pose records. The owner writes its local
/// sync time, position and rotation at the serialisation rate; a copy keeps the records in a buffer,
/// estimates the owner's clock, and shows the pose <see cref="InterpolationBackTime"/> seconds in the
/// past, interpolated between the two records around it and eased in with the lerp speeds. Teleports
/// skip interpolation. Calls go through the nearest <see cref="NetworkView"/> on this object or above it;
/// the receivers carry the names of the calls ("RpcTeleport", "RpcNonServerOwnedTeleportFromServer",
/// "RpcClearBuffer"). The pose is that of <see cref="Target"/>, this object's own unless another is set
/// (a component that should outlive what it moves sits above it).
/// </summary>
public sealed class TransformSmoothing : Component, INetworkObserved
{
    public const string TeleportCall = "RpcTeleport";
    public const string TeleportRequestCall = "RpcNonServerOwnedTeleportFromServer";
    public const string ClearBufferCall = "RpcClearBuffer";
    public const int BufferSize = 30;

    /// <summary>How far in the past (seconds) copies show the owner's pose.</summary>
    public float InterpolationBackTime { get; set; } = 0.075f;
    /// <summary>Share of the error in the owner-clock estimate corrected per received record (0 to 1).</summary>
    public float TimeCorrectionSpeed { get; set; } = 0.1f;
    /// <summary>Share of the way to the interpolated position taken each frame (1 snaps).</summary>
    public float PositionLerpSpeed { get; set; } = 0.08f;
    public float RotationLerpSpeed { get; set; } = 0.08f;
    /// <summary>Whether ordinary pose updates count as direct placements (raising <see cref="PlacedDirectly"/>).</summary>
    public bool PlaceDirectlyOnUpdates { get; set; } = true;

    private Transform? _target;

    /// <summary>The transform whose pose travels and is placed; this object's own when none is set.</summary>
    public Transform Target
    {
        get => _target != null && _target.Object.IsAlive ? _target : Transform;
        set => _target = value;
    }

    /// <summary>Raised whenever this component sets the transform's position itself (teleports always do).</summary>
    public event Action<TransformSmoothing>? PlacedDirectly;
    /// <summary>Raised on a copy that asks the owner to teleport (the game hides the copy until it moves).</summary>
    public event Action<TransformSmoothing>? TeleportRequested;

    public readonly record struct PoseState(double OwnerTime, double ReceivedAt, Vector3 Position, Quaternion Rotation, bool IsTeleport);

    private readonly List<PoseState> _buffer = new();
    private double _ownerTimeOffset;
    private bool _haveOffset;
    private double _firstReceivedAt;
    private NetworkView? _view;

    public IReadOnlyList<PoseState> Buffer => _buffer;
    public bool PositionAtRest { get; private set; }
    public bool RotationAtRest { get; private set; }
    /// <summary>Local time of the first record received since the buffer was last cleared (0: none).</summary>
    public double FirstReceivedAt => _firstReceivedAt;
    public Vector3 LastTeleportOrigin { get; private set; }

    /// <summary>This component's clock in seconds (unscaled engine time).</summary>
    public float LocalTime => (float)Time.RealTime;

    public NetworkView? View => _view != null && _view.IsAlive ? _view : _view = GetComponentInParent<NetworkView>(includeInactive: true);

    private bool IsOwner => View?.IsMine ?? true;

    protected override void OnCreate()
    {
        if (View is { } view && !view.ObservedComponents.Contains(this)) view.ObservedComponents.Add(this);
    }

    protected override void OnEnable()
    {
        ClearBuffer();
        // Re-enabling the owner's component tells every copy where it is now.
        if (IsOwner && Rooms.Client.InRoom && View != null) teleportOwnedObjectFromOwner();
    }

    protected override void OnDisable() => ClearBuffer();

    protected override void OnDestroy()
    {
        _view?.ObservedComponents.Remove(this);
    }

    /// <summary>Sets the settings of one sync mode (the caller restarts the component to clear its buffer).</summary>
    public void Apply(float interpolationBackTime, float timeCorrectionSpeed, float lerpSpeed)
    {
        InterpolationBackTime = interpolationBackTime;
        TimeCorrectionSpeed = timeCorrectionSpeed;
        PositionLerpSpeed = lerpSpeed;
        RotationLerpSpeed = lerpSpeed;
    }

    // ---------------------------------------------------------------- state records

    public void OnNetworkSerialize(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(LocalTime);
            stream.SendNext(Target.Position);
            stream.SendNext(Target.Rotation);
            return;
        }
        if (!Enabled) return;
        var ownerTime = stream.ReceiveFloat(float.NaN);
        if (float.IsNaN(ownerTime)) return; // a record too short to use
        var position = stream.ReceiveVector3(Target.Position);
        var rotation = stream.ReceiveQuaternion();
        Add(new PoseState(ownerTime, LocalTime, position, rotation, false));
    }

    private void Add(PoseState state)
    {
        var target = state.OwnerTime - state.ReceivedAt;
        if (!_haveOffset) { _ownerTimeOffset = target; _haveOffset = true; }
        else _ownerTimeOffset += (target - _ownerTimeOffset) * Math.Clamp(TimeCorrectionSpeed, 0f, 1f);

        var first = _buffer.Count == 0;
        if (first) _firstReceivedAt = state.ReceivedAt;
        if (!first && state.OwnerTime < _buffer[^1].OwnerTime && !state.IsTeleport) return; // out of order
        // A teleport starts the history afresh: nothing is interpolated across it.
        if (state.IsTeleport) _buffer.Clear();
        _buffer.Add(state);
        if (_buffer.Count > BufferSize) _buffer.RemoveAt(0);
        PositionAtRest = _buffer.Count >= 2 && _buffer[^1].Position == _buffer[^2].Position;
        RotationAtRest = _buffer.Count >= 2 && _buffer[^1].Rotation == _buffer[^2].Rotation;

        // The first record after creation (or a clear) places the copy at once: a late joiner sees cars immediately.
        if (first && !state.IsTeleport) Place(state.Position, state.Rotation, always: true);
    }

    protected override void OnFrame()
    {
        if (IsOwner || _buffer.Count == 0) return;
        var t = LocalTime + _ownerTimeOffset - InterpolationBackTime;
        var (position, rotation) = Sample(t);
        var p = Vector3.Lerp(Target.Position, position, Math.Clamp(PositionLerpSpeed, 0f, 1f));
        var r = Quaternion.Slerp(Target.Rotation, rotation, Math.Clamp(RotationLerpSpeed, 0f, 1f));
        Target.Rotation = r;
        Place(p, null, always: false);
    }

    /// <summary>The owner's pose at owner time <paramref name="t"/>, from the buffer (no extrapolation).</summary>
    public (Vector3 Position, Quaternion Rotation) Sample(double t)
    {
        if (t <= _buffer[0].OwnerTime) return (_buffer[0].Position, _buffer[0].Rotation);
        for (var i = 1; i < _buffer.Count; i++)
        {
            var b = _buffer[i];
            if (t > b.OwnerTime) continue;
            var a = _buffer[i - 1];
            // Never interpolate through a teleport: jump at its time.
            if (b.IsTeleport) return (a.Position, a.Rotation);
            var span = b.OwnerTime - a.OwnerTime;
            var f = span <= 0 ? 1f : (float)((t - a.OwnerTime) / span);
            return (Vector3.Lerp(a.Position, b.Position, f), Quaternion.Slerp(a.Rotation, b.Rotation, f));
        }
        return (_buffer[^1].Position, _buffer[^1].Rotation);
    }

    private void Place(Vector3 position, Quaternion? rotation, bool always)
    {
        if (rotation is { } r) Target.Rotation = r;
        Target.Position = position;
        if (always || PlaceDirectlyOnUpdates) PlacedDirectly?.Invoke(this);
    }

    public void ClearBuffer()
    {
        _buffer.Clear();
        _haveOffset = false;
        _firstReceivedAt = 0;
        PositionAtRest = false;
        RotationAtRest = false;
    }

    // ---------------------------------------------------------------- teleports

    /// <summary>On the owner: tells the others to jump to the current pose.</summary>
    public void teleportOwnedObjectFromOwner()
    {
        if (!Rooms.IsConnected || View is not { } view) return;
        if (!view.IsMine)
        {
            Log.Warning("Should only call teleportOwnedObjectFromOwner() on owned objects.");
            return;
        }
        LastTeleportOrigin = Target.Position;
        view.Rpc(TeleportCall, Protocol.RpcTarget.Others, Target.Position, Rotation.ToEuler(Target.Rotation), Target.LocalScale, LocalTime);
    }

    /// <summary>Jumps the object to a pose for every player, whoever calls it.</summary>
    public void teleportAnyObject(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (!Rooms.IsConnected || View is not { } view) return;
        if (view.IsMine)
        {
            Target.Rotation = rotation;
            Target.LocalScale = scale;
            Place(position, null, always: true);
            teleportOwnedObjectFromOwner();
            return;
        }
        TeleportRequested?.Invoke(this);
        view.Rpc(TeleportRequestCall, Protocol.RpcTarget.Others, position, Rotation.ToEuler(rotation), scale);
    }

    /// <summary>Received by everyone else: only the owner acts, then teleports for all (the requester included).</summary>
    public void RpcNonServerOwnedTeleportFromServer(Vector3 position, Vector3 euler, Vector3 scale)
    {
        if (View is not { IsMine: true }) return;
        Target.Rotation = Rotation.Euler(euler);
        Target.LocalScale = scale;
        Place(position, null, always: true);
        teleportOwnedObjectFromOwner();
    }

    /// <summary>Received on the copies: a jump that skips interpolation. The scale is not applied.</summary>
    public void RpcTeleport(Vector3 position, Vector3 euler, Vector3 scale, float ownerTime)
    {
        var rotation = Rotation.Euler(euler);
        Add(new PoseState(ownerTime, LocalTime, position, rotation, true));
        Place(position, rotation, always: true);
    }

    public void RpcClearBuffer() => ClearBuffer();
}
