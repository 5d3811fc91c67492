using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Vehicle;

/// <summary>
/// A cinematic camera that trails a car with smoothing and a slight hand-held shake, widening its view
/// as it falls behind. A scene that wants one places it with its car.
/// </summary>
public sealed class CameraFollowCar : Component
{
    public Transform? carTransform;
    public Vector3 offset = new(0f, 5f, -10f);
    public float smoothSpeed = 0.125f;
    public float rotationSpeed = 5f;
    public Vector3 delta;
    public float noiseIntensity = 0.02f;
    public float noiseFrequency = 0.5f;
    public float minFov = 20f, maxFov = 60f;
    public float distanceFactor = 10f;
    public Vector3 currentVelocity;
    public float noiseTimer;
    public float initialFov;

    protected override void OnStart()
    {
        if (carTransform == null)
        {
            Log.Error("Car Transform is not assigned.");
            return;
        }
        initialFov = Camera.Main?.FieldOfView ?? 60f;
    }

    protected override void OnPhysicsStep()
    {
        if (carTransform == null) return;
        var dt = Time.FixedDelta;
        var car = carTransform.Position;
        var p = Maths.SmoothDamp(Transform.Position, car + offset, ref currentVelocity, smoothSpeed, float.PositiveInfinity, dt);
        noiseTimer += dt * noiseFrequency;
        p += new Vector3(
            2f * (Noise.Perlin(noiseTimer, 0f) - 0.5f) * noiseIntensity,
            2f * (Noise.Perlin(0f, noiseTimer) - 0.5f) * noiseIntensity, 0f);
        Transform.Position = p;
        var look = car - (p + delta);
        if (look.LengthSquared() > 1e-8f)
            Transform.Rotation = Rotation.Slerp(Transform.Rotation, Rotation.LookRotation(look), rotationSpeed * dt);
        if (Camera.Main is { } main) main.FieldOfView = FieldOfViewAt(Vector3.Distance(p, car));
    }

    /// <summary>The view at a distance from the car: narrow close by, wide from <see cref="distanceFactor"/> on.</summary>
    public float FieldOfViewAt(float distance) => minFov + Maths.Clamp01(distance / distanceFactor) * (maxFov - minFov);
}
