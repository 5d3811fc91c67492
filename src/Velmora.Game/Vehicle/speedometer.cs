using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>
/// A speed needle (on the HUD or in the cockpit) with a kilometre and a mile scale. A dial may have a
/// second range that takes over above <see cref="twoChangeSpeed"/>, and a top mark the needle never
/// passes (<see cref="speedLimit"/>, 0 for none).
/// </summary>
#pragma warning disable CS8981 // the gauge keeps its lower-case name, which other code uses
public sealed class speedometer : Component
{
    public float minAngle = NeedleMapping.DefaultMinAngle;
    public float maxAngle = NeedleMapping.DefaultMaxAngle;
    public float secondMinAngle = NeedleMapping.DefaultMinAngle;
    public float secondMaxAngle = NeedleMapping.DefaultMaxAngle;
    public float mphMinAngle = NeedleMapping.DefaultMinAngle;
    public float mphMaxAngle = NeedleMapping.DefaultMaxAngle;
    public float secondMphMinAngle = NeedleMapping.DefaultMinAngle;
    public float secondMphMaxAngle = NeedleMapping.DefaultMaxAngle;
    public bool twoSpeed;
    public float twoChangeSpeed;
    public float xValue;
    public float yValue;
    public float speedLimit;
    public bool isLimited { get; private set; }

    protected override void OnStart() => isLimited = speedLimit != 0f;

    /// <summary>The kilometre dial.</summary>
    public void ShowSpeed(float speed, float min, float max) =>
        Transform.LocalEulerAngles = new Vector3(xValue, yValue, KilometreAngle(speed, min, max));

    /// <summary>The mile dial.</summary>
    public void mphShowSpeed(float speed, float min, float max) =>
        Transform.LocalEulerAngles = new Vector3(xValue, 0f, MileAngle(speed, min, max));

    public float KilometreAngle(float speed, float min, float max) =>
        AngleOn(speed, min, max, minAngle, maxAngle, secondMinAngle, secondMaxAngle);

    public float MileAngle(float speed, float min, float max) =>
        AngleOn(speed, min, max, mphMinAngle, mphMaxAngle, secondMphMinAngle, secondMphMaxAngle);

    private float AngleOn(float speed, float min, float max, float first0, float first1, float second0, float second1)
    {
        if (isLimited && speed > speedLimit) speed = speedLimit;
        // Above the change point the second range counts from the change point as its own zero.
        if (twoSpeed && speed >= twoChangeSpeed)
            return NeedleMapping.Angle(speed - twoChangeSpeed, min, max, second0, second1);
        return NeedleMapping.Angle(speed, min, max, first0, first1);
    }
}
#pragma warning restore CS8981
