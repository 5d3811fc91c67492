using Velmora.Engine;
using Velmora.Game.Rooms;

namespace Velmora.Game.Characters;

/// <summary>
/// Keeps an object turned towards the camera in use, with a fixed roll. Before there is a camera the
/// object keeps its placement.
/// </summary>
public sealed class LookAtCamera : Component
{
    /// <summary>Roll in degrees (Euler z), applied after the turn.</summary>
    public float angle;

    protected override void OnCreate() => Face();

    protected override void OnFrame() => Face();

    /// <summary>Turns to the camera now (the owner calls it when it moves the object within a frame).</summary>
    public void Face()
    {
        var camera = Our.Camera;
        if (!camera.IsAlive()) return;
        var target = camera!.Transform.Position;
        if (System.Numerics.Vector3.DistanceSquared(target, Transform.Position) < 1e-10f) return;
        Transform.LookAt(target);
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new System.Numerics.Vector3(e.X, e.Y, angle);
    }
}
