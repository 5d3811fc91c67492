/*
 * Moves the garage camera in two stages: frame code changes the orbit (pivot rotation, distance
 * and height), and the physics step makes the camera chase the place that orbit gives.
 * AnimateCamera sets the targets and cameraAnimating; Fly eases toward them and clears the flag on
 * arrival, and a drag in Orbit clears it early. A drag may also open the look mode, which
 * EndLookMode closes some time after the finger lifts. During the purchase show,
 * isPlayingPurchaseAnimation gives the transform to SweepAroundCar and keeps HandleCamera off
 * until the scheduled TurnOffCameraAnimation.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Frontend;

// Each frame: the flight, the finger orbit, the end of the look mode and the panels' refresh rate;
// each physics step: the damped follow of the camera itself.
public partial class MenuCameraRotate
{
    /// <summary>
    /// Time and pivot yaw at the start of the purchase show; the sweep is computed from these two
    /// rather than added up frame by frame.
    /// </summary>
    private double _purchaseStart;
    private float _purchaseStartYaw;

    protected override void OnFrame()
    {
        var dt = Time.FrameDelta;
        Fly(dt);
        if (isPlayingPurchaseAnimation)
        {
            // Returning here also keeps touches from turning the pivot or opening the look mode
            // during the show.
            SweepAroundCar();
            return;
        }
        if (!focusMode) Orbit();
        EndLookMode(dt);
        UpdatePanelRate();
    }

    private void Fly(float dt)
    {
        if (!cameraAnimating || RotationObject == null) return;
        var target = Rotation.Euler(cameraTargetRotation);
        RotationObject.Rotation = Rotation.Slerp(RotationObject.Rotation, target, 4f * dt);
        // Keeps rotationX and rotationY in step with the flying pivot, so a drag that interrupts
        // the flight goes on from the current angle instead of jumping.
        GetObjectRotation();
        // Each frame covers a share of what is left, so the motion slows toward the end: a
        // distance going from 5 to 3 comes within 0.1 after about 0.75 seconds. The clamp prevents
        // overshoot on a frame longer than a quarter second.
        var step = Math.Clamp(4f * dt, 0f, 1f);
        distance += (distanceTarget - distance) * step;
        height += (heightTarget - height) * step;
        if (SameRotation(RotationObject.Rotation, target)
            && MathF.Abs(distance - distanceTarget) < FlightEndDistance
            && MathF.Abs(height - heightTarget) < FlightEndDistance)
            cameraAnimating = false;
    }

    /// <summary>Two rotations within the flight's end angle (or with a dot product that counts as equal).</summary>
    public static bool SameRotation(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        if (dot > SameRotationDot) return true;
        return 2f * MathF.Acos(MathF.Min(dot, 1f)) * Rotation.Rad2Deg < FlightEndAngle;
    }

    private void Orbit()
    {
        var touches = Input.Touches;
        var position = menuManager?.position ?? MenuScreen.MainMenu;
        foreach (var touch in touches)
        {
            var width = ResolutionSet.screenResolution.Length > 0 ? ResolutionSet.screenResolution[0] : 0f;
            if (touches.Count == 1 && touch.Phase == TouchPhase.Moved && !BeganOverInterface(touch.FingerId) && width != 0f)
            {
                cameraAnimating = false;
                // Both axes are divided by the width, so a pixel turns the same angle either way:
                // a drag over a quarter of the width gives 112.5 degrees. A width of 0 was ruled
                // out above.
                rotationX += touch.DeltaPosition.X / width * DragDegreesPerWidth;
                rotationY -= touch.DeltaPosition.Y / width * DragDegreesPerWidth;
                rotationY = Math.Clamp(rotationY, minRotationY, maxRotationY);
                if (RotationObject != null) RotationObject.EulerAngles = new Vector3(rotationY, rotationX, 0f);
                // In photo mode and during the first car choice the finger still turns the camera,
                // but the menu screen must not change.
                if (PhotoModeMenu.isPhotoMode || (carShopManager?.firstCarSelection ?? false)) continue;
                if (!AtMainView() && (position == MenuScreen.MainMenu || position == MenuScreen.Garage))
                    menuManager?.GoLookMode();
            }
            else if (touch.Phase == TouchPhase.Ended && InLookMode(position))
            {
                // Lifting the finger only starts the countdown that EndLookMode runs; a new touch
                // before it ends cancels it in the branch below.
                isTouched = true;
                touchTime = LookModeHold;
            }
            else if (touch.Phase == TouchPhase.Began && InLookMode(position))
            {
                isTouched = false;
            }
        }
    }

    private static bool BeganOverInterface(int fingerId)
    {
        // Track runs before the lookup. A finger with no entry in isOn counts as not over the
        // interface.
        TouchIgnoreDetector.Track();
        return TouchIgnoreDetector.isOn.TryGetValue(fingerId, out var over) && over;
    }

    private static bool InLookMode(float position) => position == MenuScreen.LookMenu || position == MenuScreen.LookGarage;

    // The angles read back from a rotation carry rounding of a few millionths of a degree.
    private const float SameAngle = 1e-3f;

    /// <summary>The pivot stands on view 0's rotation again.</summary>
    private bool AtMainView()
    {
        if (cameraProperties.Count == 0) return true;
        var main = cameraProperties[0].targetRotation;
        // The view's angles may be given in 0..360 while the pivot's are signed, so a yaw of 350
        // has to become -10 before comparing.
        return MathF.Abs(SignedAngle(main.X) - rotationY) < SameAngle && MathF.Abs(SignedAngle(main.Y) - rotationX) < SameAngle;
    }

    private void EndLookMode(float dt)
    {
        if (!isTouched) return;
        touchTime -= dt;
        var position = menuManager?.position ?? MenuScreen.MainMenu;
        if (touchTime >= 0f || Input.TouchCount != 0 || !InLookMode(position)) return;
        menuManager?.GoBackLookMode();
        photoModeMenu?.GoBack();
        isTouched = false;
    }

    private void UpdatePanelRate()
    {
        var now = Transform.Position;
        var delta = Vector3.Abs(now - lastPosition);
        // The threshold is per frame, not per second. Eye editing counts as movement, so the
        // panels stay at the fast rate throughout. The rate is written only when the state flips.
        var still = delta.X < StillThreshold && delta.Y < StillThreshold && delta.Z < StillThreshold && !eyeEdit;
        if (still && highRefreshRate)
        {
            if (source != null) source.Rate = BlurRate.PerSecond10;
            highRefreshRate = false;
        }
        else if (!still && !highRefreshRate)
        {
            if (source != null) source.Rate = BlurRate.PerSecond240;
            highRefreshRate = true;
        }
        lastPosition = now;
    }

    protected override void OnPhysicsStep()
    {
        if (defaultTarget != null) HandleCamera();
    }

    /// <summary>Moves the camera toward its orbit place and turns it toward the target (each physics step).</summary>
    public virtual void HandleCamera()
    {
        if (isPlayingPurchaseAnimation || defaultTarget == null || RotationObject == null) return;
        var dt = Time.FixedDelta;
        var target = defaultTarget.Position;
        // Starts at the target, backs off along the pivot's forward by distance, then rises by
        // height. The pivot gives only a direction; its own position is not used.
        var desired = target - RotationObject.Forward * distance + Vector3.UnitY * height;
        if (ShakeEnabled)
        {
            // Time wraps every 10 seconds to keep the noise input small. Subtracting 0.5 centres
            // the shake, so noise in 0..1 moves each axis by at most 0.02.
            var t = (float)(Time.Now % 10.0);
            desired.X += (Noise.Perlin(t, 0f) - 0.5f) * ShakeAmplitude;
            desired.Y += (Noise.Perlin(0f, t) - 0.5f) * ShakeAmplitude;
        }
        // The camera follows more tightly in a flight than under a finger. smoothVelocity carries
        // the speed from one step to the next.
        var smoothTime = cameraAnimating ? 0.15f : 0.25f;
        Transform.Position = Maths.SmoothDamp(Transform.Position, desired, ref smoothVelocity, smoothTime, float.PositiveInfinity, dt);

        var look = target + Vector3.UnitY * heightDelta - Transform.Position;
        // A camera standing on the look point has no direction to turn to, so its rotation is
        // kept.
        if (look.LengthSquared() > 1e-8f)
            Transform.Rotation = Rotation.Slerp(Transform.Rotation, Rotation.LookRotation(look), 10f * dt);

        if (targetLerping)
        {
            // The target glides at a constant 3.2 units a second, so 2 units take 0.625 seconds.
            // This has its own flag: a drag that ends the flight does not stop it.
            defaultTarget.Position = Maths.MoveTowards(defaultTarget.Position, targetFinishPosition, 3.2f * dt);
            if (Vector3.DistanceSquared(defaultTarget.Position, targetFinishPosition) < 0.001f) targetLerping = false;
        }
    }

    /// <summary>The camera's show of a car just bought: one slow turn around it while the menu fades.</summary>
    public void PlayCarPurchaseAnimation()
    {
        isPlayingPurchaseAnimation = true;
        if (carAnimator != null)
        {
            carAnimator.Enabled = true;
            carAnimator.SetTrigger("CarPurchase");
        }
        canvasAnimator?.SetBool("Fade", true);
        _purchaseStart = Time.Now;
        _purchaseStartYaw = rotationX;
        // Drops the end scheduled by an earlier call, which would otherwise cut a restarted show
        // short.
        CancelScheduled(nameof(TurnOffCameraAnimation));
        Schedule(nameof(TurnOffCameraAnimation), PurchaseAnimationLength);
    }

    public void TurnOffCameraAnimation()
    {
        isPlayingPurchaseAnimation = false;
        if (carAnimator != null) carAnimator.Enabled = false;
        canvasAnimator?.SetBool("Fade", false);
    }

    private void SweepAroundCar()
    {
        if (defaultTarget == null) return;
        var u = Math.Clamp((float)((Time.Now - _purchaseStart) / PurchaseAnimationLength), 0f, 1f);
        // Smoothstep makes the turn start and stop gently: a quarter of the time gives 0.156, or
        // about 56 degrees, and half gives 180. At the end the yaw is 360 past the start, the same
        // direction, so HandleCamera takes over without a swing if the pivot has not turned
        // meanwhile.
        var eased = u * u * (3f - 2f * u);
        var yaw = _purchaseStartYaw + 360f * eased;
        var forward = Rotation.Euler(rotationY, yaw, 0f).Rotate(Vector3.UnitZ);
        var target = defaultTarget.Position;
        Transform.Position = target - forward * distance + Vector3.UnitY * height;
        Transform.LookAt(target + Vector3.UnitY * heightDelta);
    }
}
