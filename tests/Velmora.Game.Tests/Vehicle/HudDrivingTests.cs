using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>The game scene's HUD handed to the own car, and what it shows while the car drives.</summary>
public sealed class HudDrivingTests : DriverTest
{
    [Fact]
    public void The_own_car_drives_the_speed_bar_of_the_scene()
    {
        var driver = Spawn(Petrol);
        var bar = GameNetworkSpawn.Instance!.speedbarManager!;
        Assert.Same(bar.speedText, driver.speedText);
        Assert.Same(bar.gearText, driver.gearText);
        Assert.Same(bar.speed, driver.speed);
        Assert.Same(bar.rpmMeter, driver.rpmMeter);
        Assert.Same(bar.rpmIndicatorImage, driver.rpmIndicatorImage);
        Assert.Same(bar.fuelGauge, driver.fc!.fuelGauge);
        Assert.Same(Game!.Hub.alert, Alert._instance);
        Assert.NotNull(Game.Hub.driftJumpManager);
        Assert.NotNull(GameNetworkSpawn.Instance.levelUp);
        // A full tank (a car that never saw the garage starts full) puts the fuel needle at F.
        Assert.True(Quaternion.Dot(Rotation.Euler(0f, 0f, 313f), bar.fuelGauge!.Transform.LocalRotation) > 0.9999f);

        Settle(driver);
        StartEngine(driver);
        var idleNeedle = bar.rpmMeter!.Transform.LocalRotation;
        driver.clickingGas = true;
        driver.gasValue = 1f;
        Seconds(4f);
        Assert.True(driver.carSpeed > 20f, $"The car only reached {driver.carSpeed} km/h.");
        var shown = int.Parse(bar.speedText!.Text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(shown, driver.carSpeed - 15f, driver.carSpeed + 1f);
        Assert.NotEqual(idleNeedle, bar.rpmMeter.Transform.LocalRotation);
        Assert.Equal(driver.carSpeed, driver.fastestSpeed, 0);
        Assert.StartsWith("D", bar.gearText!.Text);
        Assert.Equal("KM/H", bar.unitText!.Text);
    }
}
