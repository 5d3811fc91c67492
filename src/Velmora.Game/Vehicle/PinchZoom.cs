using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Vehicle;

/// <summary>
/// Two-finger zoom (the scroll wheel and a right-drag on the desktop). It will widen and narrow the
/// field of view under the fingers; for now it only glides the field of view back to its default.
/// </summary>
public sealed class PinchZoom : Component
{
    /// <summary>Set on the menu and garage cameras: the zoom works on the field of view.</summary>
    public bool StaticCamera;

    /// <summary>Degrees per second of the field-of-view glide back.</summary>
    public float pinchBackTime = 50f;

    public Camera? camera;
    public bool lerpZoom;
    public float defaultFov;

    protected override void OnStart()
    {
        camera = GetComponent<Camera>();
        defaultFov = camera?.FieldOfView ?? 60f;
    }

    /// <summary>Glides the field of view back to its default.</summary>
    public void ResetCamera() => lerpZoom = true;

    protected override void OnPhysicsStep()
    {
        if (!lerpZoom || camera == null) return;
        camera.FieldOfView = Maths.MoveTowards(camera.FieldOfView, defaultFov, pinchBackTime * Time.FixedDelta);
        if (MathF.Abs(camera.FieldOfView - defaultFov) < 0.1f) lerpZoom = false;
    }
}
