using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>
/// A bare car for the chase camera: a driver that never starts (its speed and gear are set by hand),
/// a hub with the body's collision box, the orbit pivot and the rig with its camera.
/// </summary>
public sealed class ChaseRig
{
    public readonly SceneObject Car;
    public readonly CarDriver Driver;
    public readonly CameraFollow Follow;
    public readonly Transform Pivot;

    public const float Frame = 1f / 60f;

    public ChaseRig(Vector3? bodySize, float heightBoost = 0f)
    {
        Car = new SceneObject("Car");
        Driver = Car.AddComponent<CarDriver>();
        var refs = Car.AddComponent<CarReferences>();
        refs.carEvents = Car.AddComponent<CarEvents>();
        Driver.carReferences = refs;
        if (bodySize is { } size)
        {
            var box = new SceneObject("CloseBox", Car.Transform);
            var collider = box.AddComponent<MeshCollider>();
            collider.Mesh = Primitives.Box(size);
            refs.carEvents.closeBoxCollider = collider;
        }
        Pivot = new SceneObject("Pivot", Car.Transform).Transform;
        var rig = new SceneObject("Rig", Car.Transform);
        new SceneObject("Camera", rig.Transform);
        Follow = rig.AddComponent<CameraFollow>();
        Follow.Car = Car;
        Follow.carDriver = Driver;
        Follow.RotationObject = Pivot;
        Follow.cameraHeightBoost = heightBoost;
        Runtime.Step(Frame);
    }

    public void LookSideways(float yaw) => Pivot.LocalEulerAngles = new Vector3(0f, yaw, 0f);

    public void RunSeconds(float seconds)
    {
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++) Runtime.Step(Frame);
    }
}
