using Velmora.Engine;
using Velmora.Game.Garage;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>The torque curve of a combustion engine and the gear top speeds.</summary>
public class TorqueTests : GameTest
{
    [Theory]
    // rpm -> torque, for a 7000 rpm engine (keys 0, 2800, 6550, 7000)
    [InlineData(0f, 0f)]
    [InlineData(2800f, 275f)]
    [InlineData(6550f, 385f)]
    [InlineData(7000f, 0f)]
    // Midway between keys, from the keys' values and slopes.
    [InlineData(1400f, 171.875f)]
    [InlineData(4675f, 349.25f)]
    [InlineData(6775f, 192.5f)]
    // The curve holds its ends outside.
    [InlineData(-50f, 0f)]
    [InlineData(9000f, 0f)]
    public void The_torque_curve_rises_to_a_peak_below_the_limit_and_falls_to_nothing_at_it(float rpm, float torque)
    {
        var curve = TorqueCalculator.CreateTorqueCurve(7000f);
        Assert.Equal(4, curve.Length);
        Assert.Equal(torque, curve.Evaluate(rpm), 2);
    }

    [Fact]
    public void Below_the_shoulder_torque_climbs_steeply_then_eases()
    {
        var curve = TorqueCalculator.CreateTorqueCurve(8000f);
        // Out of the first key at 1.5 times the straight line's slope, into the shoulder at half of it.
        var s1 = 275f / 3200f;
        Assert.Equal(1.5f * s1, curve[0].OutTangent, 5);
        Assert.Equal(0.5f * s1, curve[1].InTangent, 5);
        var previous = -1f;
        for (var rpm = 0f; rpm <= 7550f; rpm += 50f)
        {
            var t = curve.Evaluate(rpm);
            Assert.True(t >= previous - 1e-3f, $"Torque falls at {rpm} rpm.");
            previous = t;
        }
    }

    [Theory]
    // max rpm, ratio -> top speed of that gear
    [InlineData(7000, 3.5f, 81.203f)]
    [InlineData(7000, -3.5f, 81.203f)]
    [InlineData(8000, 1f, 336.842f)]
    [InlineData(6400, 2.2f, 114.833f)]
    public void Gear_top_speed_is_the_rpm_span_over_the_ratio(short maxRpm, float ratio, float speed)
    {
        var calculator = new SceneObject("torque").AddComponent<TorqueCalculator>();
        calculator.SetUp(new CarData { maxRpm = maxRpm, gearCount = 1, gearRatios = new Curve(new CurveKey(1f, ratio)) }, null);
        Assert.Equal(speed, calculator.desiredSpeed(1), 2);
    }

    [Fact]
    public void An_electric_car_keeps_its_own_curve()
    {
        var own = new Curve(new CurveKey(0f, 400f), new CurveKey(9000f, 200f));
        var calculator = new SceneObject("torque").AddComponent<TorqueCalculator>();
        calculator.SetUp(new CarData { maxRpm = 9000, gearCount = 1, isElectric = true, torqueCurve = own, gearRatios = new Curve(new CurveKey(1f, 2f)) }, null);
        Assert.Same(own, calculator.torqueCurve);
        Assert.Equal(1000, calculator.idleRpm);
    }
}
