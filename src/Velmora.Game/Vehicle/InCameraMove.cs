using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Vehicle;

/// <summary>
/// A camera fixed to the car that the player looks around with by swiping; a double tap glides it back.
/// Inside the car it also sways against the car's acceleration like a driver's head: braking pitches the
/// view forward and pushes it ahead, cornering turns it towards the outside of the bend.
/// </summary>
public sealed class InCameraMove : Component
{
    public float xAngle, yAngle;
    public float speed = 10f;
    public Vector3 cameraVector;
    public bool lerp;
    public bool isInside;
    public Vector3 acceleration, lastVelocity, movingAcceleration;
    public RigidBody? carRigidbody;
    public Transform? carTransform;
    public Vector3 defaultCameraPosition;
    public Vector3 positionMargin, rotationMargin;

    public const float MaxPitch = 50f, MaxYaw = 80f;
    /// <summary>Degrees per frame of the glide back to the centre.</summary>
    public const float GlideStep = 2f;
    private const int WarmUpFrames = 20;

    private int _warmUpCount;
    private Vector3 _warmUpSum;

    protected override void OnStart()
    {
        xAngle = yAngle = 0f;
        cameraVector = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        if (!isInside) return;
        defaultCameraPosition = Transform.LocalPosition;
        if (GetComponent<Camera>() is { } cam) cam.FieldOfView = 71f;
    }

    protected override void OnEnable()
    {
        // The first step after the view comes on sees no jolt.
        if (isInside && carRigidbody.IsAlive()) lastVelocity = carRigidbody!.Velocity;
    }

    /// <summary>Makes room for a banner ad; hiding the banner leaves the margins as they are.</summary>
    public void SetCustomCameraAngles(bool state)
    {
        if (!state) return;
        rotationMargin = new Vector3(6f, 0f, 0f);
        positionMargin = new Vector3(0f, 0f, -0.01f);
    }

    protected override void OnFrame()
    {
        if (lerp)
        {
            xAngle = Maths.MoveTowards(xAngle, 0f, GlideStep);
            yAngle = Maths.MoveTowards(yAngle, 0f, GlideStep);
            if (xAngle == 0f && yAngle == 0f) lerp = false;
            cameraVector = new Vector3(xAngle, yAngle, 0f);
            ApplyOutside();
        }
        TouchIgnoreDetector.Track();
        foreach (var t in Input.Touches)
        {
            if (TouchIgnoreDetector.Ignores(t.FingerId)) continue;
            if (t.Phase == TouchPhase.Began)
            {
                lerp = t.TapCount == 2;
            }
            else if (t.Phase == TouchPhase.Moved)
                Look(t.DeltaPosition, Time.FrameDelta);
        }
    }

    /// <summary>One swipe step of <paramref name="delta"/> pixels over <paramref name="frameTime"/> seconds.</summary>
    public void Look(Vector2 delta, float frameTime)
    {
        xAngle = Maths.Clamp(xAngle - delta.Y * 0.6f * speed * frameTime, -MaxPitch, MaxPitch);
        yAngle = Maths.Clamp(yAngle + delta.X * 0.6f * speed * frameTime, -MaxYaw, MaxYaw);
        cameraVector = new Vector3(xAngle, yAngle, PhotoMode.isPhotoMode ? PhotoMode.tiltAngle : 0f);
        ApplyOutside();
    }

    private void ApplyOutside()
    {
        if (!isInside) Transform.LocalRotation = Rotation.Euler(cameraVector);
    }

    protected override void OnPhysicsStep()
    {
        if (!isInside) return;
        if (PhotoMode.isPhotoMode)
        {
            Transform.LocalPosition = defaultCameraPosition;
            Transform.LocalRotation = Rotation.Euler(cameraVector.X + 6.5f + rotationMargin.X, cameraVector.Y + rotationMargin.Y, PhotoMode.tiltAngle + rotationMargin.Z);
            return;
        }
        var velocity = carRigidbody.IsAlive() ? carRigidbody!.Velocity : Vector3.Zero;
        Sway(velocity, Time.FixedDelta);
    }

    /// <summary>One physics step of the head sway for the car's velocity this step.</summary>
    public void Sway(Vector3 velocity, float step)
    {
        acceleration = step > 0f ? (velocity - lastVelocity) / step : Vector3.Zero;
        lastVelocity = velocity;
        var local = carTransform != null ? carTransform.InverseTransformDirection(acceleration) : acceleration;
        var target = local * -0.72f;
        if (_warmUpCount < WarmUpFrames)
        {
            // The first steps of a run carry the spawn's settling; their mean starts the smoothing.
            _warmUpSum += target;
            _warmUpCount++;
            if (_warmUpCount == WarmUpFrames) movingAcceleration = _warmUpSum / WarmUpFrames;
        }
        else movingAcceleration += (target - movingAcceleration) / 21f;
        movingAcceleration = new Vector3(
            Maths.Clamp(movingAcceleration.X, -32f, 32f),
            Maths.Clamp(movingAcceleration.Y, -30f, 30f),
            Maths.Clamp(movingAcceleration.Z, -8f, 8f));
        var m = movingAcceleration;
        Transform.LocalPosition = defaultCameraPosition + positionMargin + new Vector3(m.X * 0.0025f, m.Y * 0.004f, m.Z * 0.006f);
        Transform.LocalRotation = Rotation.Euler(
            m.Z * 0.1f + cameraVector.X + 6.5f + rotationMargin.X,
            m.X * 0.1f + cameraVector.Y + rotationMargin.Y,
            cameraVector.Z + rotationMargin.Z);
    }
}
