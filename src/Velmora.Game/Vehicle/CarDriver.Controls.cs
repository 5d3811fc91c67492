using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Vehicle;

// What the driver's controls call: the pedals with the brake lamps and the rear wing, the steering
// buttons and the smooth steer they produce, and the level-up reward.
public sealed partial class CarDriver
{
    // Brake lamps (each may be absent).
    public SceneObject? brakeObj;
    public Renderer?[] brakeMaterial = Array.Empty<Renderer?>();
    public Renderer? optionalBrakeMaterial;
    /// <summary>The rear wing that rises under braking; null on a car without one.</summary>
    public DynamicRearWing? drw;

    /// <summary>The gas pedal pressed (the HUD pedal and the keyboard).</summary>
    public void GasClick()
    {
        if (!clickingGas) SetGas(true);
        // Pressing the gas with the engine off starts it.
        if (!engineOnOrNot && !engineStartWait) EngineStartStop();
        GearShifting();
    }

    /// <summary>The gas pedal released; cruise control keeps the present speed.</summary>
    public void GasRelease()
    {
        SetGas(false);
        if (cruiseControl)
        {
            cruiseControlSpeed = carSpeed;
            checkRpm();
        }
    }

    /// <summary>True when the gas control is an on/off pedal: the player chose it, or the system asks for it.</summary>
    public bool GasIsOnOff => (gameReferences?.changeGasSliderValue?.dontSlideMode ?? false) || ControlManager.isMacOS;

    /// <summary>The gas control pressed or released.</summary>
    public void SetGas(bool value)
    {
        var tankHasFuel = fc.IsAlive() && fc!.currentLiter > 0f;
        if (value)
        {
            SetGasPressedSound(true);
            isGasPedalPressing = true;
            if (GasIsOnOff && tankHasFuel) gasValue = 1f;
            clickingGas = true;
            return;
        }
        // Without the hub, the gas control or the tank the gas amount is unknown: leave it, but let go.
        var missing = gameReferences == null ? "gameReferences is null"
            : gameReferences.changeGasSliderValue == null ? "changeGasSliderValue is null"
            : fc == null ? "fc (FuelConsumption) is null" : null;
        if (missing != null)
        {
            Log.Warning(missing);
            clickingGas = false;
            return;
        }
        if (!cruiseControl && gasValue > 0.6f)
        {
            SetGasPressedSound(false);
            isGasPedalPressing = false;
        }
        if (GasIsOnOff && tankHasFuel) gasValue = 0f;
        clickingGas = false;
    }

    /// <summary>The brake pressed: cruise control ends, the lamps light and the wing rises.</summary>
    public void BrakeClick()
    {
        cruiseControl = false;
        if (cruiseControlImage.IsAlive()) cruiseControlImage!.Color = Color.White;
        clickingBrake = true;
        SetActive(brakeObj, true);
        SetBrakeLamps(brakeLightMaterial);
        if (drw.IsAlive()) drw!.WingStatusChange(true);
        if (carEvents.IsAlive()) carEvents!.BrakeClick(drw.IsAlive());
    }

    /// <summary>The brake released (also when an interstitial that held the car closes).</summary>
    public void BrakeRelease()
    {
        isBraking = false;
        clickingBrake = false;
        SetActive(brakeObj, false);
        SetBrakeLamps(closeLightMaterial);
        if (drw.IsAlive()) drw!.WingStatusChange(false);
        if (carEvents.IsAlive()) carEvents!.BrakeRelease(drw.IsAlive());
    }

    private void SetBrakeLamps(Material? material)
    {
        if (material == null) return;
        foreach (var r in brakeMaterial)
            if (r.IsAlive()) r!.SharedMaterial = material;
        if (optionalBrakeMaterial.IsAlive()) optionalBrakeMaterial!.SharedMaterial = material;
    }

    /// <summary>The left steering button pressed.</summary>
    public void LeftButton()
    {
        clickingDirectionButton = true;
        turn = 'l';
    }

    /// <summary>The right steering button pressed.</summary>
    public void RightButton()
    {
        clickingDirectionButton = true;
        turn = 'r';
    }

    /// <summary>
    /// A steering button released: 0 the left one, 1 the right one. Letting go of the button that is not
    /// steering (the other one was pressed since) keeps the steer.
    /// </summary>
    public void ButtonLeft(int which)
    {
        if ((which == 1 && turn == 'l') || (which == 0 && turn == 'r')) return;
        turn = 'n';
        clickingDirectionButton = false;
    }

    /// <summary>
    /// Frame step 12: the buttons' steer eases towards full lock (a little past it, so that it reaches
    /// 1) and springs back to centre five and a half times faster when no button is held.
    /// </summary>
    private void RampSteering(float dt)
    {
        var k = carSensivity;
        turnValue = turn switch
        {
            'l' when turnValue >= -1f => Maths.MoveTowards(turnValue, -1.05f, k * 0.9f * dt),
            'r' when turnValue <= 1f => Maths.MoveTowards(turnValue, 1.05f, k * 0.9f * dt),
            'l' or 'r' => turnValue,
            _ => Maths.MoveTowards(turnValue, 0f, k * 5f * dt),
        };
    }
}
