using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Vehicle;

// The driver's work each frame, in a fixed order: what is read early (ground, rpm, speed of the
// previous frame) feeds what follows.
public sealed partial class CarDriver
{
    protected override void OnFrame()
    {
        if (!_setUp) return;
        // 1. The body's velocity.
        if (carRigidbody.IsAlive()) carVelocity = carRigidbody!.Velocity;
        // 2. A stopped engine in neutral at a standstill shows parked.
        if (!engineOnOrNot && compareChars(gearValue, 'N') && carSpeed < 2f) SetGearTexts("P", "P");
        // 3. Ground check.
        CheckGround();
        // 4. The rpm needle and the engine sound's speed and load.
        MoveRpmNeedle();
        ShowRpmGauges();
        if (!isElectric)
            foreach (var g in CombustionGenerators())
            {
                g.currentSpeed = carSpeed;
                g.engineLoad = rpm / rpmLimit * gasValue + 0.1f;
            }
        // 5. The power needle of electric cars.
        MovePowerNeedle();
        // 6. The front-left wheel's rpm change.
        var tireRpm = FrontLeftRpm();
        speedDelta = tireRpm - lastTireRpm;
        lastTireRpm = tireRpm;
        // 7. With the engine on: the reverse text, the rpm range, the engine sound and the shift lights.
        if (engineOnOrNot)
        {
            if (compareChars(gearValue, 'R') && gearText.IsAlive() && gearText!.Text != "R") SetGearTexts("R", "R");
            if (!engineStartWait) rpm = Math.Clamp(rpm, IdleRpm, MathF.Max(IdleRpm, rpmLimit));
            SetRpmSound();
            UpdateShiftLights();
        }
        // 9. The rev limiter.
        if (highRpm && rpm > 0.94f * rpmLimit)
        {
            if (!shakeBool)
            {
                shakeBool = true;
                shakeRpmPoint = 0.94f * rpmLimit;
            }
        }
        else shakeBool = false;
        // 11. The speed texts and needles, and the rpm warning lamp.
        ShowSpeed();
        UpdateRpmLamp();
        // 13. Speed, and the highest speed ever.
        carSpeed = carVelocity.Length() * 3.6f;
        KeepFastestSpeed();
        // 14. The launch boost fades.
        DecayLaunchBoost();
        // 15. Combustion cars: the needle bounce and the automatic shifts.
        if (!isElectric)
        {
            if (shakeBool) BounceNeedle();
            AutomaticShifting();
        }
        // 16. The rpm's change.
        rpmVelocity = rpm - oldRpm;
        oldRpm = rpm;
        // 19. The 0-100 km/h timing.
        Time0100();
        // 20. Nitro.
        UpdateNos();
        // 21. Revving in neutral rocks the body.
        RevShake();
    }

    private void CheckGround()
    {
        var any = false;
        for (var a = 0; a < axleInfos.Count && a < 2; a++)
        {
            var axle = axleInfos[a];
            if (axle.leftWheelCollider is { IsGrounded: true } || axle.rightWheelCollider is { IsGrounded: true }) any = true;
        }
        grounded = any;
        if (any) return;
        diff1 = Vector3.Dot(Transform.Right, Vector3.UnitY);
        diff2 = Vector3.Dot(Transform.Forward, Vector3.UnitY);
    }

    // The needle follows the rpm at its own speed, unless the rev limiter bounces it.
    private void MoveRpmNeedle()
    {
        if (shakeBool) return;
        var step = transmissionShowValue * Time.FrameDelta;
        showRpmValue = showRpmValue < rpm ? MathF.Min(rpm, showRpmValue + step) : MathF.Max(rpm, showRpmValue - step);
    }

    // At the limiter the needle swings 50 rpm either side of the limit point at 1600 rpm a second.
    private void BounceNeedle()
    {
        bool up;
        if (shakeWay)
        {
            if (shakeRpmPoint - showRpmValue > 50f)
            {
                shakeWay = false;
                up = true;
            }
            else up = false;
        }
        else
        {
            if (showRpmValue - shakeRpmPoint > 50f)
            {
                shakeWay = true;
                up = false;
            }
            else up = true;
        }
        showRpmValue += (up ? 1f : -1f) * Time.FrameDelta * 1600f;
    }

    // One light at a time moves towards the rpm; the last light of the row stays dark.
    internal void UpdateShiftLights()
    {
        // A wheel with fewer lights than the data has switch points uses only the lights it has.
        var lights = Math.Min(gearIntervals.Length, steeringWheelLights.Length);
        if (carData is not { hasSteeringWheelLights: true } || lights == 0) return;
        var level = Math.Clamp(currentRpmLevel, 0, lights - 1);
        if (rpm < gearIntervals[level])
        {
            SetActive(steeringWheelLights[level], false);
            currentRpmLevel = Math.Max(0, level - 1);
        }
        else if (level + 1 < lights && rpm > gearIntervals[level])
        {
            SetActive(steeringWheelLights[level], true);
            currentRpmLevel = level + 1;
        }
    }

    private void UpdateRpmLamp()
    {
        var high = rpm > 0.85f * rpmLimit;
        if (high == highRpm) return;
        highRpm = high;
        if (rpmIndicatorImage.IsAlive()) rpmIndicatorImage!.Color = high ? highRpmColor : normalRpmColor;
    }

    private void RevShake()
    {
        if (!shakeBool || blockMovement || !grounded || !compareChars(gearValue, 'N')) return;
        if (!carRigidbody.IsAlive() || shakePosition == null || !(rpmLimit > 0f)) return;
        var share = rpm / rpmLimit;
        var t = (float)Time.Now;
        carRigidbody!.AddForceAtPosition(Vector3.UnitY * noseLiftForce * share, shakePosition.Position);
        carRigidbody.AddForceAtPosition(Transform.Right * lateralShakeForce * share * MathF.Sin(22f * t), shakePosition.Position);
    }
}
