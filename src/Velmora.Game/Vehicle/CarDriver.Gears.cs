using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Rooms.Protocol;

namespace Velmora.Game.Vehicle;

// The gearbox: the gear modes D, N, R and M, automatic and manual shifts, and the gear texts.
public sealed partial class CarDriver
{
    public const string SyncAudioIsReverseCall = "SyncAudioIsReverse";
    private const float UpShiftPause = 0.25f;
    private const float DownShiftPause = 0.15f;

    /// <summary>
    /// The gear lever: 'D', 'N', 'R' or 'M'. A change against the rolling direction waits
    /// (<see cref="checkWayBool"/>) until the car has been braked nearly to a stop.
    /// </summary>
    public void SetTransmission(char value)
    {
        targetGear = value;
        switch (value)
        {
            case 'R':
                if (FrontLeftRpm() > 1f)
                {
                    checkWayBool = true;
                    return;
                }
                gearValue = 'R';
                cruiseControl = false;
                if (cruiseControlImage.IsAlive()) cruiseControlImage!.Color = new Color(1f, 1f, 1f, 1f);
                if (carEvents.IsAlive()) carEvents!.MoveBack();
                SetActive(backLight, true);
                SetReversingLamps(lightMaterial);
                if (cameraPosition == 1)
                {
                    SetActive(BackNavigation, true);
                    SetActive(BackMirror, true);
                }
                gear = -1;
                SetGearTexts("R", "R");
                SetReversingSound(true);
                break;
            case 'D':
            case 'M':
                if (FrontLeftRpm() < -1f)
                {
                    checkWayBool = true;
                    return;
                }
                gearValue = value;
                if (carEvents.IsAlive()) carEvents!.MoveFront();
                SetActive(backLight, false);
                SetReversingLamps(closeLightMaterial);
                if (gear <= 0) gear = 1;
                GearShifting();
                SetActive(BackMirror, false);
                SetActive(BackNavigation, false);
                if (value == 'D' && rpm > UpShiftPoint() && gear < gearCount && !gasBrakeRpm && canChange) UpShift();
                SetReversingSound(false);
                break;
            case 'N':
                SetActive(backLight, false);
                SetReversingLamps(closeLightMaterial);
                SetGearTexts("N", "N");
                gearValue = 'N';
                SetActive(BackMirror, false);
                SetActive(BackNavigation, false);
                gear = 0;
                SetReversingSound(false);
                break;
            default:
                return;
        }
        Schedule(nameof(UpdateGear), 0.1f);
    }

    /// <summary>One gear up in manual mode.</summary>
    public void increaseGearFunc()
    {
        if (compareChars(gearValue, 'M') && gear < gearCount) UpShift();
    }

    /// <summary>One gear down in manual mode.</summary>
    public void decreaseGearFunc()
    {
        if (compareChars(gearValue, 'M') && gear > 1) DownShift();
    }

    public void GearUp()
    {
        if (blockShake)
        {
            // The shift kicks the body down, felt from outside the car only.
            if (cameraPosition != 1 && carRigidbody.IsAlive() && shakePosition != null)
                carRigidbody!.AddForceAtPosition(Vector3.UnitY * -15000f, shakePosition.Position);
            blockShake = false;
        }
        ShiftingSound(true);
        SetGearTexts("N", "N");
        Schedule(nameof(GearShifting), 0.24f);
    }

    public void GearDown()
    {
        ShiftingSound(true);
        SetGearTexts("N", "N");
        Schedule(nameof(GearShifting), 0.24f);
    }

    /// <summary>Shows the gear again once a change is over.</summary>
    public void GearShifting()
    {
        if (gear < 1 || compareChars(gearValue, 'N')) return;
        var number = gear.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (compareChars(gearValue, 'D')) SetGearTexts("D" + number, setWithGearStat ? "D" + number : number);
        else if (compareChars(gearValue, 'M')) SetGearTexts(number, number);
    }

    public void canChangeAfter()
    {
        canChange = true;
        ShiftingSound(false);
    }

    /// <summary>The chase camera recentres after a gear change.</summary>
    public void UpdateGear()
    {
        if (cameraFollow.IsAlive()) cameraFollow!.UpdateGear();
    }

    /// <summary>
    /// After cruise control takes over: shifts up while the rpm is high. Each shift waits for the
    /// previous one to settle, so one high reading cannot run through several gears.
    /// </summary>
    public void checkRpm()
    {
        if (!compareChars(gearValue, 'D') || !(rpm > 4500f) || gasBrakeRpm) return;
        if (gear >= gearCount || !engineOnOrNot) return;
        if (!canChange)
        {
            Schedule(nameof(checkRpm), 0.015f);
            return;
        }
        UpShift();
        Schedule(nameof(checkRpm), UpShiftPause + 0.05f);
    }

    /// <summary>A down-shift at full gas when the lower gear still has room below the limit.</summary>
    public void autoGearDecrease()
    {
        if (!engineOnOrNot || !compareChars(gearValue, 'D') || gear < 2 || !canChange || torqueCalculator == null) return;
        if (torqueCalculator.desiredRpm(gear - 1) < (rpmLimit - 1500f) * gasValue) DownShift();
    }

    /// <summary>A down-shift when the rpm falls low while slowing.</summary>
    public void decreaseGear()
    {
        if (compareChars(gearValue, 'D') && gear >= 2 && !(rpmVelocity > 0f) && rpm < 2500f && engineOnOrNot && canChange) DownShift();
    }

    /// <summary>The automatic up-shift point: lower the less gas is given.</summary>
    public float UpShiftPoint() => rpmLimit * (0.94f - 0.5f * (1f - gasValue));

    // Frame step 15 for combustion cars: the needle bounce, then the automatic shifts.
    private void AutomaticShifting()
    {
        if (engineOnOrNot)
        {
            var threshold = clickingGas ? UpShiftPoint() : cruiseControl ? 4000f : float.NaN;
            if (rpm > threshold && gear < gearCount && !gasBrakeRpm && compareChars(gearValue, 'D') && canChange) UpShift();
        }
        if (gasValue > 0.7f) autoGearDecrease();
        decreaseGear();
    }

    private void UpShift()
    {
        canChange = false;
        Schedule(nameof(canChangeAfter), UpShiftPause);
        blockShake = true;
        gear += 1;
        GearUp();
    }

    private void DownShift()
    {
        canChange = false;
        Schedule(nameof(canChangeAfter), DownShiftPause);
        gear -= 1;
        GearDown();
    }

    private void ShiftingSound(bool shifting)
    {
        if (isElectric) return;
        foreach (var g in CombustionGenerators()) g.isShifting = shifting;
    }

    private void SetReversingSound(bool reversing)
    {
        if (isElectric) return;
        foreach (var g in CombustionGenerators()) g.isReversing = reversing;
        if (MultiplayerOrNot.MultiplayerOr && carReferences?.photonView is { } view)
            view.Rpc(SyncAudioIsReverseCall, RpcTarget.Others, reversing);
    }

    private void SetReversingLamps(Velmora.Engine.Rendering.Material? material)
    {
        if (material == null) return;
        foreach (var lamp in backLightMaterial)
            if (lamp.IsAlive()) lamp!.SharedMaterial = material;
    }

    // The gear texts after an engine start or stop: "D" and the gear on both in drive, the number otherwise.
    private void WriteGearTextsForMode()
    {
        var number = gear.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (compareChars(gearValue, 'D')) SetGearTexts("D" + number, "D" + number);
        else SetGearTexts(number, number);
    }

    /// <summary>Writes the HUD's and the cockpit's gear texts (each when present).</summary>
    private void SetGearTexts(string hud, string cockpit)
    {
        if (gearText.IsAlive()) gearText!.Text = hud;
        if (dashboardGearText.IsAlive()) dashboardGearText!.Text = cockpit;
    }

    /// <summary>The front-left wheel's rpm (positive rolling forward).</summary>
    private float FrontLeftRpm() => axleInfos.Count > 0 && axleInfos[0].leftWheelCollider is { } w ? w.Rpm : 0f;
}
