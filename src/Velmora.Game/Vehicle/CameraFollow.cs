using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The chase camera: a rig that stays behind the car at a distance and height taken from the car's size,
/// turns after the car's heading with damping, comes closer under hard braking and at speed, orbits with a
/// finger and recentres after a gear change, a double tap, or two seconds of looking sideways at speed.
/// On a steadying surface it follows the car's own up axis instead of the world's.
/// </summary>
public class CameraFollow : Component
{
    /// <summary>Orbit swipes are read only once the own car is ready and the loading overlay is gone.</summary>
    public static bool cameraFollowEnable { get; set; }

    static CameraFollow() => Runtime.Resetting += () => cameraFollowEnable = false;

    /// <summary>The car's driving object.</summary>
    public SceneObject? Car;
    /// <summary>The orbit pivot; it turns with the car and its forward axis is where the rig looks from.</summary>
    public Transform? RotationObject;
    public CarDriver? carDriver;
    public Transform? carTransform;
    public Transform? cameraTransform;

    public float distance = 5f;
    public float height = 2.4f;
    public float defaultDistance, defaultHeight;
    public float targetDistance, targetHeight;
    public float rotationDamping = 4f;
    public float RotationSpeed = 45000f;
    public bool RotationLerp;
    public float targetRotY;
    public float rotationX, rotationY;
    public float minRotationY = -12f;
    public float maxRotationY = 30f;
    public float heightLookAtMargin = 1.25f;
    public float cameraHeightBoost;
    public Vector3 wantedPosition;
    public Vector3 carPosition;
    public float lastSpeed;
    public float currentAcceleration;
    public float resetTimer;
    public bool instantTP;

    /// <summary>The car stands on a steadying surface (written by the driving step).</summary>
    public bool isStable;

    /// <summary>Seconds of looking sideways at speed before the camera recentres by itself.</summary>
    public const float AutoRecentreDelay = 2f;

    protected override void OnStart()
    {
        Transform.LocalPosition = new Vector3(0f, 6f, -5.22f);
        Transform.LocalRotation = Rotation.Euler(45f, 0f, 0f);
        if (Transform.ChildCount > 0) cameraTransform = Transform.GetChild(0);
        heightLookAtMargin = 1.25f;
        RotationSpeed = 450f;
        if (Car != null)
        {
            carDriver ??= Car.GetComponent<CarDriver>();
            carTransform = Car.Transform;
        }
        minRotationY = -12f;
        CalculateProperties();
        defaultDistance = distance;
        defaultHeight = height;
        targetDistance = distance;
        targetHeight = height;
    }

    /// <summary>Distance and height from the car body's collision box; without one the current values stay.</summary>
    public void CalculateProperties()
    {
        var refs = carDriver?.carReferences ?? Car?.GetComponentInParent<CarReferences>();
        var mesh = refs?.carEvents?.closeBoxCollider?.Mesh;
        if (mesh == null) return;
        var size = mesh.Bounds.Size;
        distance = size.Z * 1.04f;
        height = cameraHeightBoost + MathF.Max(size.Y * 1.42f, distance * 0.41f);
    }

    /// <summary>The car was teleported: the rig jumps with it on the next step.</summary>
    public void TeleportCam() => instantTP = true;

    /// <summary>Glides back behind the car (ahead of it when reversing).</summary>
    public void Reset() => StartRecentre(glideInNeutral: true);

    /// <summary>A gear change recentres the rig; neutral keeps the angles.</summary>
    public void UpdateGear() => StartRecentre(glideInNeutral: false);

    private void StartRecentre(bool glideInNeutral)
    {
        targetDistance = defaultDistance;
        targetHeight = defaultHeight;
        switch (carDriver?.gearValue)
        {
            case 'D' or 'M':
                targetRotY = 0f;
                RotationLerp = true;
                break;
            case 'N' when glideInNeutral:
                targetRotY = 0f;
                RotationLerp = true;
                break;
            case 'R':
                targetRotY = 180f;
                RotationLerp = true;
                break;
        }
    }

    /// <summary>Moves the camera down and tilts it to make room for a banner ad.</summary>
    public void SetCustomCameraAngles(bool state)
    {
        if (cameraTransform == null) return;
        cameraTransform.LocalPosition = state ? new Vector3(0f, -0.12f, -0.32f) : new Vector3(0f, -0.1f, 0f);
        cameraTransform.LocalRotation = state ? Rotation.Euler(6f, 0f, 0f) : Quaternion.Identity;
    }

    protected override void OnPhysicsStep()
    {
        if (carTransform == null || !carTransform.Object.IsAlive) return;
        carPosition = carTransform!.Position;
        HandleCamera();
    }

    /// <summary>Places the rig for one physics step.</summary>
    protected virtual void HandleCamera()
    {
        if (carTransform == null || RotationObject == null) return;
        var dt = Time.FixedDelta;
        var car = carTransform;
        if (isStable)
        {
            var target = car.Position + car.Up * height - RotationObject.Forward * distance;
            Transform.Position = Vector3.Lerp(Transform.Position, target, Maths.Clamp01(dt * 24f));
            Transform.LookAt(carPosition + car.Up * heightLookAtMargin, car.Up);
            return;
        }

        var v = carDriver?.carSpeed ?? 0f;
        var a = dt > 0f ? (v - lastSpeed) * 0.2777f / dt : 0f;
        lastSpeed = v;
        // Only braking pulls the camera in; speeding up never pushes it out.
        currentAcceleration += (MathF.Min(a, 0f) - currentAcceleration) * Maths.Clamp01(dt * 0.8f);

        var carPos = car.Position;
        wantedPosition = carPos + Vector3.UnitY * height - RotationObject.Forward * distance;

        var currentYaw = Transform.EulerAngles.Y;
        var yaw = currentYaw + Maths.DeltaAngle(currentYaw, RotationObject.EulerAngles.Y) * Maths.Clamp01(rotationDamping * dt);
        var d = EffectiveDistance(v);
        var yBefore = Transform.Position.Y;
        var flat = carPos - Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0f, yaw, 0f)) * d;
        var y = yBefore + (carPos.Y + car.InverseTransformPoint(wantedPosition).Y - yBefore) * Maths.Clamp01(dt * 6f);
        Transform.Position = new Vector3(flat.X, y, flat.Z);

        if (instantTP)
        {
            Transform.Position = wantedPosition;
            Transform.LookAt(carPos + car.Up * heightLookAtMargin, Vector3.UnitY);
            instantTP = false;
        }
        Transform.LookAt(carPos + Vector3.UnitY * heightLookAtMargin, Vector3.UnitY);
    }

    /// <summary>The distance actually kept at a speed: closer at speed and under braking.</summary>
    public float EffectiveDistance(float speed) => distance - speed * 0.002f + currentAcceleration * 0.025f;

    protected override void OnFrame()
    {
        TouchIgnoreDetector.Track();
        var touches = Input.Touches;
        var photo = PhotoMode.isPhotoMode;
        if (photo && touches.Count == 2)
        {
            // Two fingers in photo mode raise or lower the point the camera looks at.
            heightLookAtMargin += (touches[0].DeltaPosition.Y + touches[1].DeltaPosition.Y) * 0.5f * 0.024f;
            return;
        }

        var touched = false;
        if (cameraFollowEnable)
            foreach (var t in touches)
            {
                if (TouchIgnoreDetector.Ignores(t.FingerId)) continue;
                if (t.Phase == TouchPhase.Began)
                {
                    touched = true;
                    RotationLerp = false;
                    if (t.TapCount == 2) Reset();
                }
                else if (t.Phase == TouchPhase.Moved)
                {
                    touched = true;
                    if (RotationLerp) continue;
                    var w = ResolutionSet.screenResolution.Length > 0 ? ResolutionSet.screenResolution[0] : 0f;
                    if (w == 0f) continue;
                    // Both axes scale by the width so that a swipe turns as far up as it does sideways.
                    rotationX = Maths.Clamp(rotationX - RotationSpeed * Maths.Clamp(t.DeltaPosition.Y / w, -0.13f, 0.13f), minRotationY, maxRotationY);
                    rotationY += RotationSpeed * Maths.Clamp(t.DeltaPosition.X / w, -0.13f, 0.13f);
                    if (RotationObject != null) RotationObject.LocalEulerAngles = new Vector3(rotationX, rotationY, 90f);
                }
            }

        if (RotationLerp && !Glide()) return;
        AutoRecentre(touched);
    }

    // One frame of the recentre glide; false when it has just ended (the frame's handling stops there).
    private bool Glide()
    {
        if (RotationObject == null) return true;
        var angles = RotationObject.LocalEulerAngles;
        if (MathF.Abs(Maths.DeltaAngle(angles.Y, targetRotY)) <= 0.01f && MathF.Abs(Maths.DeltaAngle(angles.X, 0f)) <= 0.01f
            && MathF.Abs(distance - targetDistance) <= 0.01f && MathF.Abs(height - targetHeight) <= 0.01f)
        {
            RotationLerp = false;
            return false;
        }
        var k = Maths.Clamp01(Time.FrameDelta * 7f);
        distance = Maths.Lerp(distance, targetDistance, k);
        height = Maths.Lerp(height, targetHeight, k);
        switch (carDriver?.gearValue)
        {
            case 'D' or 'M':
                RotationObject.LocalEulerAngles = LerpAngles(angles, Vector3.Zero, k);
                rotationX = rotationY = 0f;
                break;
            case 'R':
                RotationObject.LocalEulerAngles = LerpAngles(angles, new Vector3(0f, -180f, 0f), k);
                rotationX = 0f;
                rotationY = -180f;
                break;
        }
        return true;
    }

    private static Vector3 LerpAngles(Vector3 from, Vector3 to, float k) =>
        new(Maths.LerpAngle(from.X, to.X, k), Maths.LerpAngle(from.Y, to.Y, k), Maths.LerpAngle(from.Z, to.Z, k));

    private void AutoRecentre(bool touched)
    {
        if (touched || RotationObject == null)
        {
            resetTimer = 0f;
            return;
        }
        var v = carDriver?.carSpeed ?? 0f;
        // The yaw is read as a signed angle, so a view a few degrees to the left counts as a few degrees
        // off and a reversing car looking sideways to either side is treated the same.
        var yaw = MathF.Abs(Maths.DeltaAngle(0f, RotationObject.LocalEulerAngles.Y));
        if ((v >= 30f && yaw > 5f) || (v < -30f && 180f - yaw > 5f))
        {
            resetTimer += Time.FrameDelta;
            if (resetTimer > AutoRecentreDelay)
            {
                Reset();
                resetTimer = 0f;
            }
        }
        else resetTimer = 0f;
    }
}
