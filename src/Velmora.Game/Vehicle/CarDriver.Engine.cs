using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Vehicle;

// The engine: start with the starter and its rpm ramp, stop, running out of fuel, the engine sound's
// values, the quarter-second totals and the exhaust flames.
public sealed partial class CarDriver
{
    public const string OutOfFuelAlert = "You are out of the fuel!";

    /// <summary>The engine button: cancels a start under way, starts a stopped engine, stops a running one.</summary>
    public void EngineStartStop()
    {
        if (engineStartWait)
        {
            CancelScheduled(nameof(EngineStartWait));
            StopRoutine(nameof(RampUpRPM));
            rpm = 0f;
            engineStartWait = false;
            isStartingEngine = false;
            if (otherSource.IsAlive()) otherSource!.Stop();
            SetActive(StartStopLight, false);
            return;
        }
        if (!engineOnOrNot)
        {
            engineStartWait = true;
            var starter = cameraPosition == 1 ? engineStartupInterior : engineStartup;
            if (!isElectric && !isEngineSoundClose && otherSource.IsAlive() && starter != null) otherSource!.PlayOneShot(starter);
            if (fc.IsAlive() && fc!.currentLiter <= 0f)
            {
                engineStartWait = false;
                ShowAlert(OutOfFuelAlert);
                return;
            }
            if (isElectric) EngineStartWait();
            else
            {
                isStartingEngine = true;
                var length = engineStartup?.Length ?? 0f;
                StartRoutine(RampUpRPM(length), nameof(RampUpRPM));
                Schedule(nameof(EngineStartWait), length - 0.15f);
            }
            SetActive(StartStopLight, true);
            return;
        }
        if (isStartingEngine)
        {
            StopRoutine(nameof(RampUpRPM));
            isStartingEngine = false;
        }
        StopEngine();
        rpm = 0f;
        gasValue = 0f;
        smoothGasValue = 0f;
        if (gear >= 2)
        {
            gear = GearForSpeed();
            WriteGearTextsForMode();
        }
    }

    /// <summary>Stops the engine because the tank ran dry (or the driver left the car).</summary>
    public void EngineFuelOff()
    {
        if (engineStartWait)
        {
            CancelScheduled(nameof(EngineStartWait));
            StopRoutine(nameof(RampUpRPM));
            engineStartWait = false;
            isStartingEngine = false;
            return;
        }
        StopEngine();
        rpm = 0f;
        if (gear >= 2)
        {
            gear = 1;
            WriteGearTextsForMode();
        }
    }

    /// <summary>Completes an engine start.</summary>
    public void EngineStartWait()
    {
        engineOnOrNot = true;
        engineStartWait = false;
        // An engine stopped at a standstill leaves no gear below first to drive off in.
        if (gear < 1 && gearValue is 'D' or 'M') gear = 1;
        if (!compareChars(gearValue, 'N')) WriteGearTextsForMode();
        if (gearText.IsAlive() && gearText!.Text == "P") SetGearTexts("N", "N");
        if (isEngineSoundClose) return;
        var inside = cameraPosition == 1;
        if (isElectric)
        {
            if (inside && ecs_int.IsAlive()) ecs_int!.Enabled = true;
            else if (!inside && ecs.IsAlive()) ecs!.Enabled = true;
        }
        else
        {
            if (inside && res_int.IsAlive()) res_int!.Enabled = true;
            else if (!inside && res.IsAlive()) res!.Enabled = true;
        }
    }

    /// <summary>The starter's rpm ramp: from 0 to idle over the clip's length less 0.8 s (at least 0.5 s).</summary>
    public IEnumerator RampUpRPM(float duration)
    {
        var start = Time.Now;
        var span = duration - 0.8f;
        if (!(span > 0f)) span = 0.5f;
        var target = IdleRpm > 0f ? IdleRpm : 1000f;
        while (Time.Now < start + span && isStartingEngine)
        {
            rpm = target * Math.Clamp((float)((Time.Now - start) / span), 0f, 1f);
            yield return null;
        }
        if (isStartingEngine) isStartingEngine = false;
    }

    /// <summary>Pushes the rpm (combustion) or the speed (electric) to the engine-sound generators.</summary>
    public void SetRpmSound()
    {
        if (isElectric)
        {
            foreach (var g in ElectricGenerators()) g.currentSpeed = carSpeed;
            return;
        }
        foreach (var g in CombustionGenerators())
            if (g.rpm != rpm) g.rpm = rpm;
    }

    /// <summary>The quarter-second totals that the odometer turns into experience and fuel use.</summary>
    public void RpmSave()
    {
        if (clickingGas)
        {
            allRpm += rpm * 0.525f;
            return;
        }
        if (isElectric)
        {
            if (carSpeed < lastSpeed) allBrake += (lastSpeed - carSpeed) * 0.008f;
        }
        else allRpm += rpm * 0.2f;
        lastSpeed = carSpeed;
    }

    /// <summary>An exhaust crackle of this car: flames, a kick of the body, and the other players see them.</summary>
    public void ShowFlame()
    {
        PlayEffect(carReferences?.exhaustFlame);
        PlayEffect(carReferences?.exhaustFlame2);
        if (!blockMovement && grounded && carRigidbody.IsAlive() && shakePosition != null)
            carRigidbody!.AddForceAtPosition(Vector3.UnitY * engineShakeIntensity, shakePosition.Position);
        if (MultiplayerOrNot.MultiplayerOr && carEvents.IsAlive()) carEvents!.FlameExhaust();
    }

    /// <summary>True when the two characters are equal.</summary>
    public static bool compareChars(char c1, char c2) => c1 == c2;

    // Engine off, shared by the button and the empty tank: silence, lamp off, generators off.
    private void StopEngine()
    {
        engineOnOrNot = false;
        if (source.IsAlive()) source!.Volume = 0f;
        SetRpmSound();
        SetActive(StartStopLight, false);
        foreach (var g in CombustionGenerators()) g.Enabled = false;
        foreach (var g in ElectricGenerators()) g.Enabled = false;
    }

    // The gear for the present speed after an engine stop: the bands whose floor is not above the speed.
    private int GearForSpeed()
    {
        var above = 0;
        foreach (var band in gearSpeeds)
            if (band.lowestSpeed >= carSpeed) above++;
        topGear = gearCount - above;
        // At a standstill every band's floor is at or above the speed; first gear is the one to pull away in.
        return Math.Max(1, topGear);
    }

    private void ShowAlert(string text)
    {
        var alert = gameReferences.IsAlive() ? gameReferences!.alert : null;
        if (alert.IsAlive()) alert!.ShowAlert(text, false, 0, 0);
    }

    private static void PlayEffect(SceneObject? effect)
    {
        if (effect.IsAlive() && effect!.GetComponent<Velmora.Engine.Rendering.ParticleSystem>() is { } particles) particles.Play(withChildren: false);
    }
}
