using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>
/// Two-finger zoom (the scroll wheel and a right-drag on the desktop). In the game it changes the chase
/// camera's distance; with <see cref="StaticCamera"/> set (menu and garage cameras) it changes the field
/// of view. A double tap glides the field of view back.
/// </summary>
public sealed class PinchZoom : Component
{
    public bool StaticCamera;
    public float perspectiveZoomSpeed = 0.5f;
    /// <summary>Degrees per second of the field-of-view glide back.</summary>
    public float pinchBackTime = 50f;
    public float minAngle = 20f, maxAngle = 70f;
    public CameraFollow? CF;
    public Camera? camera;
    public IPauseMenu? pm;
    public bool lerpZoom;
    public float defaultFov;
    public float lowestVal = 4.6f;
    private int _touchFrame = -1;

    /// <summary>The farthest chase distance a pinch reaches.</summary>
    public const float FarthestDistance = 20f;

    protected override void OnStart()
    {
        camera = GetComponent<Camera>();
        if (!IsMenuOrNot.IsMenu && !StaticCamera && CF != null) lowestVal = CF.distance - 1.2f;
        perspectiveZoomSpeed = StaticCamera ? 0.096f : 0.024f;
        if (IsMenuOrNot.IsMenu && camera != null && camera.Aspect != 0f)
        {
            // Narrower screens than 16:9 widen the limits so that the garage car still fits.
            var k = MathF.Pow(1.77f / camera.Aspect, 0.6f);
            minAngle *= k;
            maxAngle *= k;
            camera.FieldOfView *= k;
        }
        defaultFov = camera?.FieldOfView ?? 60f;
    }

    /// <summary>Glides the field of view back to its default.</summary>
    public void ResetCamera() => lerpZoom = true;

    protected override void OnPhysicsStep()
    {
        if (IsMenuOrNot.IsMenu && pm is { IsPaused: true }) return;
        if (lerpZoom && camera != null)
        {
            camera.FieldOfView = Maths.MoveTowards(camera.FieldOfView, defaultFov, pinchBackTime * Time.FixedDelta);
            if (MathF.Abs(camera.FieldOfView - defaultFov) < 0.1f) lerpZoom = false;
        }
        if (!StaticCamera && CF != null && !PhotoMode.isPhotoMode)
            CF.heightLookAtMargin = CF.distance - 1.2f > lowestVal ? 1.25f : (CF.distance - lowestVal) * 0.833f + 0.25f;

        // Touches change once a frame; a frame with two physics steps must not zoom twice by the same move.
        if (_touchFrame == Time.FrameCount) return;
        _touchFrame = Time.FrameCount;
        TouchIgnoreDetector.Track();
        var touches = Input.Touches;
        foreach (var t in touches)
        {
            if (TouchIgnoreDetector.Ignores(t.FingerId)) return;
            if (t.Phase == TouchPhase.Began && t.TapCount == 2) lerpZoom = true;
        }
        if (touches.Count != 2) return;
        var a = touches[0];
        var b = touches[1];
        var previous = (a.PreviousPosition - b.PreviousPosition).Length();
        var current = (a.Position - b.Position).Length();
        Zoom(previous - current);
    }

    /// <summary>
    /// One pinch step: a positive change (fingers together) moves the view away, a negative one brings it closer.
    /// </summary>
    public void Zoom(float pinchChange)
    {
        if (StaticCamera)
        {
            if (camera != null) camera.FieldOfView = Maths.Clamp(camera.FieldOfView + pinchChange * perspectiveZoomSpeed, minAngle, maxAngle);
        }
        else if (CF != null)
            CF.distance = Maths.Clamp(CF.distance + pinchChange * perspectiveZoomSpeed, lowestVal, FarthestDistance);
    }
}
