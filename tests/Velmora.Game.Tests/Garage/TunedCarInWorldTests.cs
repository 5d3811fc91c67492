using Velmora.Engine;
using Velmora.Game.Content.Cars;
using Velmora.Game.Garage;
using Velmora.Game.Tests.Vehicle;

namespace Velmora.Game.Tests.Garage;

/// <summary>A tuned car spawned into the world single-player.</summary>
public class TunedCarInWorldTests : DriverTest
{
    private const float FrontOffset = 0.03f, RearOffset = 0.05f;

    [Fact]
    public void The_own_car_starts_on_its_saved_heights_camber_and_track()
    {
        Prefs.SetFloat(Key(Petrol, "TuningHigh"), 0.5f);
        Prefs.SetFloat(Key(Petrol, "TuningHighBack"), 0.6f);
        Prefs.SetFloat(Key(Petrol, "Camber"), -6f);
        Prefs.SetFloat(Key(Petrol, "CamberRear"), 4f);
        Prefs.SetFloat(Key(Petrol, "Offset"), FrontOffset);
        Prefs.SetFloat(Key(Petrol, "OffsetRear"), RearOffset);

        var driver = Spawn(Petrol);
        var tuning = driver.GetComponent<Tuning>()!;
        var axles = driver.axleInfos;
        var front = tuning.WheelTravel(0.5f, CarModelBuilder.SuspensionDistance);
        var rear = tuning.WheelTravel(0.6f, CarModelBuilder.SuspensionDistance);
        Assert.True(rear > front && front > CarModelBuilder.SuspensionDistance);
        Assert.Equal((front, front), (axles[0].leftWheelCollider!.SuspensionDistance, axles[0].rightWheelCollider!.SuspensionDistance));
        Assert.Equal((rear, rear), (axles[1].leftWheelCollider!.SuspensionDistance, axles[1].rightWheelCollider!.SuspensionDistance));
        Assert.Equal((-6f, 4f), (driver.camberAngle, driver.rearCamberAngle));
        // The model's wheels sit symmetric about the car's middle; each offset pushes both of its axle's wheels out.
        AssertTrack(axles[0], FrontOffset);
        AssertTrack(axles[1], RearOffset);

        // Applying the set-up again (a tuning screen closing, a second start) must not push the wheels further.
        var before = Positions(driver);
        tuning.SetTuning();
        tuning.SetTuning();
        Assert.Equal(before, Positions(driver));

        // The showroom behaviour is off in the world, so nothing holds the driven car's brakes.
        Assert.False(driver.carReferences!.GetComponentInChildren<CarScript>(true)!.Enabled);
    }

    [Fact]
    public void A_car_the_garage_never_showed_keeps_the_travel_it_was_built_with()
    {
        var driver = Spawn(Petrol);
        Assert.All(driver.axleInfos, a => Assert.Equal(CarModelBuilder.SuspensionDistance, a.leftWheelCollider!.SuspensionDistance, 5));
        Assert.Equal((0f, 0f), (driver.camberAngle, driver.rearCamberAngle));
    }

    private static void AssertTrack(Velmora.Game.Vehicle.AxleInfo axle, float offset)
    {
        var left = axle.leftWheelCollider!.Transform.LocalPosition.X;
        var right = axle.rightWheelCollider!.Transform.LocalPosition.X;
        Assert.Equal(-(right - -offset), left - offset, 4);
    }

    private static float[] Positions(Velmora.Game.Vehicle.CarDriver driver) =>
        driver.axleInfos.SelectMany(a => new[] { a.leftWheelCollider!.Transform.LocalPosition.X, a.rightWheelCollider!.Transform.LocalPosition.X }).ToArray();
}
