using Velmora.Engine;
using Velmora.Game.Garage;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The engine's torque and the gearbox: the torque curve, the gear ratios, the rpm the rear wheels
/// give in the current gear and the drive torque of that gear, and the top speed of each gear.
/// </summary>
public sealed class TorqueCalculator : Component
{
    public Curve? torqueCurve;
    /// <summary>Ratio by gear: -1 reverse, 0 neutral, 1..n forward.</summary>
    public Curve? gearRatios;
    /// <summary>The rpm the torque is read at.</summary>
    public short rpm;
    public short maxRpm;
    public short idleRpm;
    /// <summary>Drive torque of the current gear.</summary>
    public float totalMotorTorque;
    public int maxGearCount = 6;
    public CarDriver? carDriver;
    /// <summary>Wheel-to-engine rpm scale.</summary>
    public float multiplier = 1f;
    public float tireRatio;

    /// <summary>True once <see cref="SetUp"/> has run.</summary>
    public bool isSetUp { get; private set; }

    protected override void OnStart()
    {
        carDriver ??= GetComponent<CarDriver>();
        // The set-up reads the driver's top speed, so an own car's driver runs it once it has loaded its
        // values; a calculator without a driver sets itself up from the car's data.
        if (carDriver == null) SetUp(GetComponentInParent<CarReferences>(includeInactive: true)?.carData, null);
    }

    /// <summary>Reads the car's engine and gearbox; with a driver, also fills its per-gear top speeds. Runs once.</summary>
    public void SetUp(CarData? data, CarDriver? driver)
    {
        if (isSetUp || data == null) return;
        isSetUp = true;
        carDriver ??= driver;
        idleRpm = 1000;
        maxRpm = data.maxRpm;
        torqueCurve = data.isElectric && data.torqueCurve != null ? data.torqueCurve : CreateTorqueCurve(maxRpm);
        gearRatios = data.gearRatios;
        var frontLeft = driver?.axleInfos.Count > 0 ? driver.axleInfos[0].leftWheelCollider : null;
        tireRatio = (frontLeft?.Radius ?? 0.26f) / 0.26f;
        maxGearCount = data.gearCount;
        if (driver == null) return;
        for (var g = 1; g <= maxGearCount; g++) driver.maxSpeedOnGear.Add(desiredSpeed(g));
        multiplier = desiredSpeed(maxGearCount) / driver.maxSpeed * 0.655f;
    }

    /// <summary>Top speed of a gear, km/h.</summary>
    public float desiredSpeed(int targetGear)
    {
        var span = (int)(maxRpm - idleRpm - 600f);
        return span / (MathF.Abs(Ratio(targetGear)) * 19f);
    }

    /// <summary>The engine rpm the rear wheels' present speed would give in that gear (also kept as the torque rpm).</summary>
    public float desiredRpm(int targetGear)
    {
        var r = (int)EngineRpm(Ratio(targetGear));
        rpm = (short)Math.Clamp(r, short.MinValue, short.MaxValue);
        return r;
    }

    /// <summary>
    /// A combustion engine's torque over rpm for a rev limit of endPoint: rising from nothing to a
    /// mid-range shoulder, peaking just below the limit and falling to nothing at it.
    /// </summary>
    public static Curve CreateTorqueCurve(float endPoint)
    {
        var shoulder = endPoint / 2.5f;
        var peak = endPoint - 450f;
        var s1 = 275f / shoulder;
        var s2 = (385f - 275f) / (peak - shoulder);
        return new Curve(
            new CurveKey(0f, 0f, 0f, 1.5f * s1),
            new CurveKey(shoulder, 275f, 0.5f * s1, 1.6f * s2),
            new CurveKey(peak, 385f, 0.2f * s2, 0f),
            new CurveKey(endPoint, 0f, 0f, 0f));
    }

    protected override void OnPhysicsStep()
    {
        var driver = carDriver;
        if (!isSetUp || driver == null) return;
        var a = Ratio(driver.gear);
        if (driver.engineOnOrNot && driver.gearValue != 'N')
        {
            var r = (int)Math.Clamp(EngineRpm(a), 0f, maxRpm);
            rpm = (short)r;
            driver.rpm = r;
        }
        totalMotorTorque = a * (torqueCurve?.Evaluate(rpm) ?? 0f) * 0.5f;
    }

    private float Ratio(int g) => gearRatios?.Evaluate(g) ?? 0f;

    // The rear axle's wheel speed through the gear's ratio, raised a little with the gas, over idle.
    private float EngineRpm(float ratio)
    {
        var driver = carDriver;
        var sum = 0f;
        if (driver != null && driver.axleInfos.Count > 1)
        {
            var rear = driver.axleInfos[1];
            sum = (rear.leftWheelCollider?.Rpm ?? 0f) + (rear.rightWheelCollider?.Rpm ?? 0f);
        }
        var gas = driver?.gasValue ?? 0f;
        return multiplier * (MathF.Abs(ratio) * (MathF.Abs(sum) * tireRatio) * 0.83f * (gas * 0.2f + 1.1f)) + idleRpm;
    }
}
