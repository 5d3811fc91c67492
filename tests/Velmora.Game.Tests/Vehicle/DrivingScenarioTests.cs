using Velmora.Engine;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>A car started and driven with full gas on flat ground, the gearbox in drive.</summary>
public class DrivingScenarioTests : DriverTest
{
    [Theory]
    [InlineData(Petrol)]
    [InlineData(Coupe8000)]
    public void Full_gas_from_rest_runs_up_through_the_gears_one_at_a_time(int car)
    {
        var driver = Spawn(car);
        Settle(driver);
        var text = driver.gearText = new SceneObject("gear").AddComponent<Velmora.Engine.UI.Label>();
                StartEngine(driver);
        Assert.Equal("D1", text.Text);

        driver.clickingGas = true;
        driver.gasValue = 1f;
        var gears = new List<int> { driver.gear };
        var shiftSpeeds = new List<float>();
        var shiftRpms = new List<float>();
        var maxRpm = 0f;
        for (var i = 0; i < 60 * 40 && driver.gear < 4; i++)
        {
            Frame();
            maxRpm = MathF.Max(maxRpm, driver.rpm);
            if (driver.gear != gears[^1])
            {
                gears.Add(driver.gear);
                shiftSpeeds.Add(driver.carSpeed);
                // The rpm that made the change: the frame's shift comes after its physics steps set it.
                shiftRpms.Add(driver.rpm);
            }
        }
        Assert.Equal(new[] { 1, 2, 3, 4 }, gears);
        Assert.True(maxRpm <= driver.rpmLimit, $"The rpm reached {maxRpm}.");
        // Each shift waits for the rpm to near the limit, and each gear pulls to a higher speed.
        Assert.All(shiftRpms, r => Assert.True(r > driver.rpmLimit * 0.9f, $"Shifted at {string.Join(", ", shiftRpms)} rpm, speeds {string.Join(", ", shiftSpeeds)}."));
        for (var g = 1; g < shiftSpeeds.Count; g++) Assert.True(shiftSpeeds[g] > shiftSpeeds[g - 1] + 5f, string.Join(", ", shiftSpeeds));
        Seconds(0.3f);
        Assert.Equal("D4", text.Text);
        Assert.True(driver.allRpm > 0f);
    }
}
