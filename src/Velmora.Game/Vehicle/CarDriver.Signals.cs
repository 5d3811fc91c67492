using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Game.Vehicle;

// Indicators and hazard lights: 'n' off, 'l' left, 'r' right, 'd' hazards. A blink repeats every
// 0.7 s and each blink schedules its own dark phase 0.35 s later; an indicator cancels itself once
// the car has turned its way and straightened again.
public sealed partial class CarDriver
{
    public const float FirstBlinkDelay = 0.06f;
    public const float BlinkPeriod = 0.7f;
    public const float BlinkLitTime = 0.35f;

    public SceneObject? turnLeftObj;
    public SceneObject? turnRightObj;
    public Renderer?[] turnLeftMaterial = Array.Empty<Renderer?>();
    public Renderer?[] turnRightMaterial = Array.Empty<Renderer?>();
    public AudioSource? SignalSource;
    public AudioClip? turnSignal;
    public AudioClip? turnSignalClose;
    public SceneObject? dashboardTurnLeft;
    public SceneObject? dashboardTurnRight;
    public Image? leftTurnUI;
    public Image? rightTurnUI;
    public Image? emergencyLight;
    public bool turnedLeft;
    public bool turnedRight;
    /// <summary>Steer beyond which a turn counts as made, and below which the car runs straight again.</summary>
    public float detectTurnValue = 0.5f;
    public float detectStraightValue = 0.1f;

    /// <summary>The car has indicator lamps; the signal buttons do nothing otherwise.</summary>
    public bool HasIndicators => turnLeftObj != null || turnLeftMaterial.Length > 0;

    /// <summary>The left indicator button.</summary>
    public void TurnLeft() => Indicator('l', nameof(DonusSolIsikYak), nameof(DonusSagIsikYak), e => e.TurnLeft());

    /// <summary>The right indicator button.</summary>
    public void TurnRight() => Indicator('r', nameof(DonusSagIsikYak), nameof(DonusSolIsikYak), e => e.TurnRight());

    private void Indicator(char way, string blink, string otherBlink, Action<CarEvents> announce)
    {
        if (!HasIndicators) return;
        if (turnWay == way)
        {
            Announce(e => e.None());
            CancelScheduled(blink);
            turnWay = 'n';
            PlayOffSound();
            return;
        }
        StopSignalSource();
        CancelScheduled(otherBlink);
        CancelScheduled(nameof(DortluIsikYak));
        if (turnWay == (way == 'l' ? 'r' : 'l')) PlayOffSound();
        turnWay = way;
        // A turn seen before this indicator went on does not count towards its self-cancel.
        turnedLeft = turnedRight = false;
        ScheduleRepeating(blink, FirstBlinkDelay, BlinkPeriod);
        Announce(announce);
    }

    /// <summary>The hazard-lights button; switching them off makes no off sound.</summary>
    public void EmergencyFlash()
    {
        if (!HasIndicators) return;
        if (turnWay == 'd')
        {
            Announce(e => e.None());
            CancelScheduled(nameof(DortluIsikYak));
            turnWay = 'n';
            StopSignalSource();
            return;
        }
        StopSignalSource();
        CancelScheduled(nameof(DonusSolIsikYak));
        CancelScheduled(nameof(DonusSagIsikYak));
        turnWay = 'd';
        ScheduleRepeating(nameof(DortluIsikYak), FirstBlinkDelay, BlinkPeriod);
        Announce(e => e.Dortlu());
    }

    /// <summary>One blink of the left indicator.</summary>
    public void DonusSolIsikYak() => Blink(left: true, right: false, leftTurnUI);

    /// <summary>One blink of the right indicator.</summary>
    public void DonusSagIsikYak() => Blink(left: false, right: true, rightTurnUI);

    /// <summary>One blink of the hazard lights.</summary>
    public void DortluIsikYak() => Blink(left: true, right: true, emergencyLight);

    private void Blink(bool left, bool right, Image? icon)
    {
        SetActive(turnLeftObj, left);
        SetActive(turnRightObj, right);
        SetLamps(turnLeftMaterial, left ? lightMaterial : closeLightMaterial);
        SetLamps(turnRightMaterial, right ? lightMaterial : closeLightMaterial);
        Schedule(nameof(DonusSondur), BlinkLitTime);
        if (dashboardTurnLeft != null)
        {
            if (left) SetActive(dashboardTurnLeft, true);
            if (right) SetActive(dashboardTurnRight, true);
        }
        if (icon.IsAlive()) icon!.Color = turnSignalColor;
        if (SignalSource.IsAlive() && turnSignal != null) SignalSource!.PlayOneShot(turnSignal);
    }

    /// <summary>All indicator lamps and icons dark.</summary>
    public void DonusSondur()
    {
        SetActive(turnLeftObj, false);
        SetActive(turnRightObj, false);
        SetLamps(turnLeftMaterial, closeLightMaterial);
        SetLamps(turnRightMaterial, closeLightMaterial);
        if (dashboardTurnLeft != null)
        {
            SetActive(dashboardTurnLeft, false);
            SetActive(dashboardTurnRight, false);
        }
        if (leftTurnUI.IsAlive()) leftTurnUI!.Color = Color.White;
        if (rightTurnUI.IsAlive()) rightTurnUI!.Color = Color.White;
        if (emergencyLight.IsAlive()) emergencyLight!.Color = Color.White;
    }

    /// <summary>Frame step 8: an indicator goes off by itself once its turn is made.</summary>
    private void SelfCancelIndicator()
    {
        if (turnWay != 'l' && turnWay != 'r') return;
        var tilt = Input.Acceleration.X;
        if (turnWay == 'l' && !turnedLeft && (tilt < -detectTurnValue || horizontalAxis < -detectTurnValue || turnValue < -detectTurnValue))
        {
            turnedLeft = true;
            turnedRight = false;
        }
        if (turnWay == 'r' && !turnedRight && (tilt > detectTurnValue || horizontalAxis > detectTurnValue || turnValue > detectTurnValue))
        {
            turnedRight = true;
            turnedLeft = false;
        }
        var steer = controlWay switch { 3 => turnValue, 4 => tilt, _ => horizontalAxis };
        var turned = turnWay == 'l' ? turnedLeft : turnedRight;
        if (!(MathF.Abs(steer) < detectStraightValue) || !turned) return;
        Announce(e => e.None());
        CancelScheduled(nameof(DonusSolIsikYak));
        CancelScheduled(nameof(DonusSagIsikYak));
        CancelScheduled(nameof(DortluIsikYak));
        turnWay = 'n';
        PlayOffSound();
        turnedLeft = turnedRight = false;
    }

    private void Announce(Action<CarEvents> call)
    {
        if (carEvents.IsAlive()) call(carEvents!);
    }

    private void StopSignalSource()
    {
        if (SignalSource.IsAlive()) SignalSource!.Stop();
    }

    private void PlayOffSound()
    {
        StopSignalSource();
        if (SignalSource.IsAlive() && turnSignalClose != null) SignalSource!.PlayOneShot(turnSignalClose);
    }

    private static void SetLamps(Renderer?[] lamps, Material? material)
    {
        if (material == null) return;
        foreach (var r in lamps)
            if (r.IsAlive()) r!.SharedMaterial = material;
    }
}
