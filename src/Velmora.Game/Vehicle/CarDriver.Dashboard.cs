using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Vehicle;

// What the driver shows on the dashboard each frame (needles, speed texts, the power needle of
// electric cars) and the driving records it keeps: the highest speed ever, the 0-100 km/h time and
// the top speed of a race.
public sealed partial class CarDriver
{
    /// <summary>Texts are rewritten on every sixth frame at most.</summary>
    public const int SpeedTextFramePeriod = 6;
    /// <summary>Speed changes up to this many km/h since the last text leave texts and needles alone.</summary>
    public const float SpeedChangeThreshold = 0.4f;
    public const float KmhToMph = 0.625f;

    // HUD gauges handed over by the game start-up, and the cockpit's own (each may be absent).
    public rpmmeter? rpmMeter;
    public rpmmeter? inRpmMeter;
    public speedometer? speed;
    public speedometer? inSpeed;
    /// <summary>The car's dial shows mph directly.</summary>
    public bool sameSpeedGauge;
    /// <summary>The cockpit's rich-text speed text; preferred over <see cref="dashboardSpeedText"/>.</summary>
    public Label? dashboardSpeedTextTMP;

    // 0-100 km/h timing, armed by a race start.
    public bool isTiming;
    public float acceleration0100timer;
    /// <summary>Top speed since the race code last cleared it, km/h.</summary>
    public float maxReachedSpeed;

    // Whole speeds as text, built once: the texts change often and must not allocate as they do.
    private static readonly string[] SpeedStrings = Enumerable.Range(0, 600).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The text of a speed: the whole number, halves away from zero.</summary>
    public static string SpeedString(float value)
    {
        var whole = (int)MathF.Round(value, MidpointRounding.AwayFromZero);
        return whole >= 0 && whole < SpeedStrings.Length ? SpeedStrings[whole] : whole.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Saves the highest speed, rounded to one decimal with halves to even.</summary>
    public void SaveFastestSpeed()
    {
        SecurePrefs.SetFloat(FastestSpeedKey, RoundFastestSpeed(fastestSpeed));
        SecurePrefs.Save();
    }

    /// <summary>187.25 is stored as 187.2 and 187.35 as 187.4 (tenths rounded half to even).</summary>
    public static float RoundFastestSpeed(float value) => (float)(Math.Round(value * 10.0, MidpointRounding.ToEven) / 10.0);

    /// <summary>Arms the 0-100 km/h timing; a race start calls it.</summary>
    public void Reset0100Timer()
    {
        isTiming = false;
        hasReachedTargetSpeed = false;
        acceleration0100timer = 0f;
    }

    protected override void OnPause(bool paused)
    {
        if (paused && _setUp) SaveFastestSpeed();
    }

    private void ShowRpmGauges()
    {
        if (isElectric)
        {
            if (rpmMeter.IsAlive()) rpmMeter!.ShowRpm(smoothGasValue, -0.436f, 1f);
            if (inRpmMeter.IsAlive()) inRpmMeter!.ShowRpm(smoothGasValue, -0.436f, 1f);
        }
        else
        {
            if (rpmMeter.IsAlive()) rpmMeter!.ShowRpm(showRpmValue, 0f, 8000f);
            if (inRpmMeter.IsAlive()) inRpmMeter!.ShowRpm(showRpmValue, 0f, 8000f);
        }
    }

    // Electric cars: the needle shows power, dipping below zero while braking regenerates.
    internal void MovePowerNeedle()
    {
        if (!isElectric) return;
        var f = Math.Clamp(2f * Time.FrameDelta, 0f, 1f);
        var tankEmpty = fc.IsAlive() && fc!.currentLiter <= 0f;
        if (tankEmpty)
        {
            smoothGasValue = 0f;
            return;
        }
        if (clickingBrake && speedDelta < 0f)
        {
            var target = speedDelta < -10f ? -0.32f : speedDelta * 0.032f;
            smoothGasValue += (target - smoothGasValue) * f;
        }
        else smoothGasValue += (gasValue - smoothGasValue) * f;
    }

    internal void ShowSpeed()
    {
        if (MathF.Abs(lastCarSpeed - carSpeed) <= SpeedChangeThreshold) return;
        // Only 2 is miles: a unit never chosen (0) or unknown still shows kilometres, so every
        // player sees a speed.
        var miles = speedUnit == 2;
        if (Time.FrameCount % SpeedTextFramePeriod == 0)
        {
            var text = SpeedString(miles ? carSpeed * KmhToMph : carSpeed);
            if (dashboardSpeedTextTMP.IsAlive()) dashboardSpeedTextTMP!.Text = text;
            else if (dashboardSpeedText.IsAlive()) dashboardSpeedText!.Text = text;
            if (speedText.IsAlive()) speedText!.Text = text;
            lastCarSpeed = carSpeed;
        }
        var metres = carSpeed / 3.6f;
        if (!miles)
        {
            if (speed.IsAlive()) speed!.ShowSpeed(metres, 0f, 100f);
            if (inSpeed.IsAlive()) inSpeed!.ShowSpeed(metres, 0f, 100f);
            return;
        }
        var onDial = sameSpeedGauge ? metres : metres * KmhToMph;
        if (speed.IsAlive()) speed!.mphShowSpeed(onDial, 0f, 100f);
        if (inSpeed.IsAlive()) inSpeed!.mphShowSpeed(onDial, 0f, 100f);
    }

    private void KeepFastestSpeed()
    {
        if (carSpeed > fastestSpeed) fastestSpeed = carSpeed;
    }

    internal void Time0100()
    {
        if (!hasReachedTargetSpeed)
        {
            if (!isTiming && carSpeed > 0.5f)
            {
                acceleration0100timer = 0f;
                isTiming = true;
            }
            if (isTiming)
            {
                acceleration0100timer += Time.FrameDelta;
                if (carSpeed >= 100f)
                {
                    isTiming = false;
                    hasReachedTargetSpeed = true;
                }
            }
        }
        maxReachedSpeed = MathF.Max(maxReachedSpeed, carSpeed);
    }
}
