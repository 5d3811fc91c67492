using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Rooms;

namespace Velmora.Game.Characters;

/// <summary>
/// A sign that shows its face to the camera without turning freely: it faces its first direction while the
/// camera is on that side and the opposite one otherwise. Before there is a camera it keeps its placement.
/// </summary>
public sealed class LookAtCameraDirection : Component
{
    public Vector3 defaultForward;
    public bool directLookAtCamera;

    protected override void OnCreate()
    {
        directLookAtCamera = false;
        defaultForward = Transform.Forward;
    }

    protected override void OnFrame()
    {
        var camera = Our.Camera;
        if (!camera.IsAlive()) return;
        var toCamera = camera!.Transform.Position - Transform.Position;
        Transform.Forward = Vector3.Dot(toCamera, defaultForward) >= 0f ? defaultForward : -defaultForward;
    }
}

/// <summary>A hologram flag that always looks at the camera. Before there is a camera it keeps its placement.</summary>
public sealed class HologramFlagLookAt : Component
{
    protected override void OnFrame()
    {
        var camera = Our.Camera;
        if (!camera.IsAlive()) return;
        var target = camera!.Transform.Position;
        if (Vector3.DistanceSquared(target, Transform.Position) > 1e-10f) Transform.LookAt(target);
    }
}
