using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Vehicle;

// Nitro, cruise control and the launch boost: the driver's helpers that carry over between steps.
public sealed partial class CarDriver
{
    public Image? nosImage;
    public SceneObject? nosObject;

    /// <summary>The event code grants nitro: a full bar and the button shown.</summary>
    public void EnableNos()
    {
        nosEnabled = true;
        nosFuel = 1f;
        isUsingNos = false;
        SetActive(nosObject, true);
    }

    public void DisableNos()
    {
        nosEnabled = false;
        isUsingNos = false;
        nosFuel = 0f;
        SetActive(nosObject, false);
    }

    /// <summary>The nitro button pressed: burns nitro while there is some, the engine runs and the car is in drive.</summary>
    public void StartNos()
    {
        if (!nosEnabled || !(nosFuel > 0f) || !engineOnOrNot || !compareChars(gearValue, 'D')) return;
        isUsingNos = true;
        SetActive(nosExhaustObject, true);
        SetActive(nosExhaustObject2, true);
    }

    public void StopNos()
    {
        isUsingNos = false;
        SetActive(nosExhaustObject, false);
        SetActive(nosExhaustObject2, false);
    }

    /// <summary>Each frame: a burning bar empties in 1.25 s, an idle one refills in 12.5 s.</summary>
    public void UpdateNos()
    {
        if (!nosEnabled) return;
        if (isUsingNos)
        {
            nosFuel = MathF.Max(0f, nosFuel - 0.8f * Time.FrameDelta);
            if (nosFuel <= 0f) StopNos();
        }
        else if (nosFuel < 1f) nosFuel = MathF.Min(1f, nosFuel + 0.08f * Time.FrameDelta);
        if (nosImage.IsAlive()) nosImage!.FillAmount = nosFuel;
    }

    /// <summary>The cruise button: holds the present speed, or lets go.</summary>
    public void CruiseControlStart()
    {
        if (compareChars(gearValue, 'R')) return;
        if (!cruiseControl)
        {
            if (carSpeed < 2f) return;
            SetGasPressedSound(true);
            cruiseControlSpeed = carSpeed;
            cruiseControl = true;
            clickingGas = false;
            isGasPedalPressing = true;
            checkRpm();
            if (cruiseControlImage.IsAlive()) cruiseControlImage!.Color = new Color(1f, 0.647f, 0f, 1f);
            return;
        }
        cruiseControl = false;
        gasValue = 0f;
        if (cruiseControlImage.IsAlive()) cruiseControlImage!.Color = new Color(1f, 1f, 1f, 1f);
        SetGasPressedSound(false);
        isGasPedalPressing = false;
    }

    // Frame step 14: the launch boost fades by 1.2 a second, and at once when the gas eases off.
    private void DecayLaunchBoost()
    {
        if (!(goFastPower > 1f)) return;
        if (gasValue < 0.6f) goFastPower = 1f;
        else goFastPower = MathF.Max(1f, goFastPower - 1.2f * Time.FrameDelta);
    }

    private void SetGasPressedSound(bool pressed)
    {
        foreach (var g in CombustionGenerators()) g.isGasPressed = pressed;
        foreach (var g in ElectricGenerators()) g.isGasPressed = pressed;
    }
}
