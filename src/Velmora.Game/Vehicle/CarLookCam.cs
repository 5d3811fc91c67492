using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The free-look camera: one finger turns it freely; a full-width swipe turns it by 180 degrees and a
/// full-height swipe tilts it by 90.
/// </summary>
public sealed class CarLookCam : Component
{
    public Vector2 FirstPoint, SecondPoint;
    public float xAngle, yAngle;
    public float xAngleTemp, yAngleTemp;

    protected override void OnEnable()
    {
        // The view starts from where the camera already looks.
        var e = Transform.EulerAngles;
        yAngle = Maths.DeltaAngle(0f, e.X);
        xAngle = e.Y;
    }

    protected override void OnFrame()
    {
        TouchIgnoreDetector.Track();
        if (Input.TouchCount != 1) return;
        var t = Input.GetTouch(0);
        if (TouchIgnoreDetector.Ignores(t.FingerId)) return;
        if (t.Phase == TouchPhase.Began) Begin(t.Position);
        else if (t.Phase == TouchPhase.Moved) Move(t.Position, Screen.Width, Screen.Height);
    }

    public void Begin(Vector2 point)
    {
        FirstPoint = point;
        xAngleTemp = xAngle;
        yAngleTemp = yAngle;
    }

    public void Move(Vector2 point, float screenWidth, float screenHeight)
    {
        SecondPoint = point;
        xAngle = xAngleTemp + (point.X - FirstPoint.X) * 180f / screenWidth;
        yAngle = yAngleTemp + (point.Y - FirstPoint.Y) * -90f / screenHeight;
        Transform.Rotation = Rotation.Euler(yAngle, xAngle, 0f);
    }
}
