using System.Collections;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Rooms;
using Velmora.Rooms.Protocol;

namespace Velmora.Game.Vehicle;

/// <summary>
/// Carries the own car's steering angle to the other players as one byte, and turns the front wheels of
/// another player's copy towards the last angle received.
/// </summary>
public sealed class CarDetectTireRo : Component
{
    /// <summary>The byte for straight ahead: the angle travels as degrees + 127.</summary>
    public const int Centre = 127;

    public NetworkView? photonView;
    public float camberAngle;
    public float rearCamberAngle;
    public bool isMine;
    public float currentTireRotation;
    public float targetTireRotation;
    public bool init;
    public CarDriver? cd;
    public CarReferences? carReferences;

    /// <summary>The last steering byte received; 127 is straight ahead.</summary>
    public byte receivedTireRot { get; private set; } = Centre;

    /// <summary>
    /// A steering angle as it travels: plus 127, truncated toward zero, clamped into a byte so that an angle
    /// past the range (or not a number) cannot wrap round to the opposite lock.
    /// </summary>
    public static byte EncodeSteer(float degrees)
    {
        if (!float.IsFinite(degrees)) return Centre;
        return (byte)Math.Clamp(MathF.Truncate(degrees + Centre), 0f, 255f);
    }

    public static float DecodeSteer(byte value) => value - Centre;

    /// <summary>How long the own car waits between sends at a distance level; null: do not send this frame.</summary>
    public static float? SendWait(int level) => level switch
    {
        0 => 0.18f,
        1 => 0.27f,
        2 => 0.5f,
        3 => null,
        _ => 0f,
    };

    protected override void OnCreate() => photonView = GetComponentInParent<NetworkView>(includeInactive: true);

    protected override void OnStart()
    {
        if (!MultiplayerOrNot.MultiplayerOr) return;
        isMine = photonView is not { IsMine: false };
        carReferences ??= GetComponent<CarReferences>();
        cd ??= carReferences?.carDriver;
        if (isMine) StartRoutine(SetTire(), nameof(SetTire));
        init = true;
    }

    private IEnumerator SetTire()
    {
        // The wait is made again only when the level's period changes: the near level waits every frame, and a
        // new wait each time would be garbage on every frame of every car.
        WaitSeconds? period = null;
        while (true)
        {
            var wait = SendWait(DynamicTickManager.minDistanceLevel);
            if (wait is null) { yield return null; continue; }
            if (period == null || period.Duration != wait.Value) period = Wait.Seconds(wait.Value);
            yield return period;
            if (!cd.IsAlive() || !photonView.IsAlive()) continue;
            if (cd!.steering != currentTireRotation)
            {
                photonView!.Rpc(CarCalls.SendTireRot, RpcTarget.Others, EncodeSteer(cd.steering));
                currentTireRotation = cd.steering;
            }
        }
    }

    protected override void OnLateFrame()
    {
        if (!init || isMine) return;
        currentTireRotation += (targetTireRotation - currentTireRotation) * Math.Clamp(6f * Time.Delta, 0f, 1f);
        var axles = carReferences?.axleInfos;
        if (axles == null || axles.Count == 0) return;
        var front = axles[0];
        if (front.leftWheelCollider.IsAlive()) front.leftWheelCollider!.SteerAngle = currentTireRotation;
        if (front.rightWheelCollider.IsAlive()) front.rightWheelCollider!.SteerAngle = currentTireRotation;
        for (var i = 0; i < axles.Count; i++)
        {
            var camber = i == 0 ? camberAngle : rearCamberAngle;
            Pose(axles[i].leftWheelCollider, axles[i].leftWheelMesh, camber);
            Pose(axles[i].rightWheelCollider, axles[i].rightWheelMesh, -camber);
        }
    }

    // The mesh takes the collider's pose; its parent leans it by the camber about the car's forward axis.
    private void Pose(Velmora.Engine.Physics.WheelCollider? wheel, Transform? mesh, float angle)
    {
        if (!wheel.IsAlive() || mesh == null || !mesh.Object.IsAlive) return;
        wheel!.GetWorldPose(out var position, out var rotation);
        var forward = Transform.ChildCount > 0 ? Transform.GetChild(0).Forward : Transform.Forward;
        if (mesh.Parent != null) mesh.Parent.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(forward, angle * MathF.PI / 180f);
        mesh.LocalRotation = rotation;
        mesh.Position = position;
    }

    /// <summary>Another player's steering byte, through the car's relay.</summary>
    public void SendTireRot(byte value)
    {
        receivedTireRot = value;
        targetTireRotation = DecodeSteer(value);
    }
}
