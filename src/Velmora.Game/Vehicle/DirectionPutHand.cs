using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Vehicle;

/// <summary>
/// Moves the seated driver's hand targets between four grip points on the steering wheel as it turns, so the
/// arms re-grip by quarter turns instead of twisting.
/// </summary>
public sealed class DirectionPutHand : Component
{
    /// <summary>Grip points on the wheel: 0 left, 1 top, 2 right, 3 bottom. The character spawner fills them.</summary>
    public List<Transform> PutPositions = new();
    public Transform? leftHand;
    public Transform? rightHand;
    /// <summary>The steering wheel's turn the hands follow, degrees.</summary>
    public float steeringRotationCache;
    public float steeringRotation;
    public float previousRotation;
    /// <summary>The hands' travel speed, units per second.</summary>
    public float speed = 0.9f;
    /// <summary>The grip points are known; nothing moves before.</summary>
    public bool check;
    public float a, b, c;
    /// <summary>Height above this object of the point the hands aim at.</summary>
    public float centerDelta;

    protected override void OnStart()
    {
        if (IsMenuOrNot.IsMenu) Enabled = false;
    }

    public void WrapAngle(float angle) => steeringRotation = steeringRotationCache;

    /// <summary>The grips (left hand, right hand) for a wheel roll; null on a sector boundary or past ±405°.</summary>
    public static (int Left, int Right)? Grips(float r)
    {
        static bool In(float r, float lo, float hi) => r > lo && r < hi;
        if (In(r, -45, 45) || In(r, -405, -315) || In(r, 315, 405)) return (0, 2);
        if (In(r, 45, 135) || In(r, -315, -225)) return (1, 3);
        if (In(r, 135, 225) || In(r, -225, -135)) return (2, 0);
        if (In(r, 225, 315) || In(r, -135, -45)) return (3, 1);
        return null;
    }

    protected override void OnFrame()
    {
        if (!check) return;
        if (Time.FrameCount % 3 == 0)
        {
            var delta = steeringRotationCache - previousRotation;
            speed = Math.Clamp(delta == 0 ? 0.9f : MathF.Abs(delta) * 0.45f, 0.9f, 1.2f);
            previousRotation = steeringRotationCache;
        }
        WrapAngle(steeringRotation);
        var aim = Transform.Position + new Vector3(0, centerDelta, 0);
        if (Grips(steeringRotation) is not { } grips || PutPositions.Count < 4) return;
        Move(leftHand, PutPositions[grips.Left], aim, new Vector3(-a, -b, -c));
        Move(rightHand, PutPositions[grips.Right], aim, new Vector3(-a, b, c));
    }

    private void Move(Transform? hand, Transform grip, Vector3 aim, Vector3 turn)
    {
        if (hand == null || !hand.Object.IsAlive) return;
        var to = grip.Position - hand.Position;
        var step = speed * Time.Delta;
        hand.Position = to.Length() <= step ? grip.Position : hand.Position + Vector3.Normalize(to) * step;
        hand.LookAt(aim, -Transform.Forward);
        hand.Rotate(turn);
    }
}
