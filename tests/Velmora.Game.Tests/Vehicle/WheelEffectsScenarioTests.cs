using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>The built car in a game scene: its skids, smoke and squeal while it drifts, and its shadow on the floor.</summary>
public class WheelEffectsScenarioTests : DriverTest
{
    private GameReferences Hub => SceneObject.FindWithTag(SceneTags.Managers)!.GetComponent<GameReferences>()!;

    private static SkiddingScript[] Skids(CarDriver driver) =>
        driver.GetComponentInParent<CarReferences>(includeInactive: true)!.skiddingScript.Select(s => s!).ToArray();

    private void Drive(CarDriver driver, float steer, float seconds)
    {
        for (var i = 0; i < (int)(seconds / Dt); i++)
        {
            driver.turnValue = steer;
            Frame();
        }
    }

    [Fact]
    public void A_hand_brake_turn_lays_chained_marks_smokes_and_squeals_until_the_car_grips_again()
    {
        var driver = Spawn(Petrol);
        Settle(driver);
        StartEngine(driver);
        var road = Hub.skidmarksController!;
        var dirt = Hub.dirtSkidmarksController!;
        driver.clickingGas = true;
        driver.gasValue = 1f;
        for (var i = 0; i < 1200 && driver.carSpeed < 60f; i++) Frame();
        var before = road.Count;

        driver.GetComponent<CarDriveMode>()!.SetDriveModeForce(true);
        Drive(driver, 1f, 1.5f);
        var skids = Skids(driver);
        var sliding = skids.Where(s => s.Drift).ToList();
        Assert.NotEmpty(sliding);
        Assert.True(road.Count > before + 20, $"Only {road.Count - before} marks in a drift.");
        Assert.Equal(0, dirt.Count);
        // The marks form strips: the newest mark of a sliding wheel continues an earlier one.
        var newest = sliding[0].lastSkid;
        Assert.True(newest >= 0 && road[newest].Previous >= 0);
        // Sliding wheels smoke (a wheel that hopped off the ground mid-slide stays clear until its next skid).
        Assert.Contains(sliding, s => s.burnout!.IsPlaying && s.burnout.RateOverTime > 0f);
        Assert.True(skids.Sum(s => s.burnout!.ParticleCount) > 0);
        // Only the own car's rear right wheel squeals, with its pitch rising with the slip.
        Assert.Equal(new[] { false, false, false, true }, skids.Select(s => s.driftSoundSupply));
        var squeal = skids[SkiddingScript.SquealWheel];
        Assert.True(squeal.Drift);
        Assert.True(squeal.soundSource!.Enabled);
        Assert.Equal(SkiddingScript.Squeal(squeal.currentFrictionValue, squeal.skidThreshold).Pitch, squeal.soundSource.Pitch, 2);

        driver.GetComponent<CarDriveMode>()!.SetDriveModeForce(false);
        driver.clickingGas = false;
        driver.gasValue = 0f;
        driver.clickingBrake = true;
        Drive(driver, 0f, 6f);
        Assert.All(skids, s => Assert.False(s.Drift || s.FrontDrift));
        Assert.All(skids, s => Assert.False(s.burnout!.IsPlaying));
        Assert.False(squeal.soundSource!.Enabled);
        // Standing still lays nothing more.
        var still = road.Count;
        Frame(30);
        Assert.Equal(still, road.Count);
    }

    [Fact]
    public void The_shadow_lies_just_above_the_floor_and_hides_when_the_car_is_lifted_off_it()
    {
        var driver = Spawn(Petrol);
        SceneObject.FindByName("Floor")!.Layer = ContentLayers.Ground;
        Settle(driver);
        Frame(60);
        var projector = driver.GetComponentInChildren<CarProjector>(includeInactive: true)!;
        var item = Assert.Single(projector.carShadowItems);
        Assert.True(item.isVisible);
        Assert.True(item.meshRenderer!.Enabled);
        var toWorld = item.meshFilter!.Transform.LocalToWorld;
        // The floor's top is at height 0: flat ground puts every vertex at the smallest offset.
        Assert.All(item.currentVertexPositions, v => Assert.Equal(projector.minOffsety, Vector3.Transform(v, toWorld).Y, 3));
        // Each car bends its own copy of the shadow mesh.
        Assert.NotSame(item.meshFilter.SharedMesh!.Vertices, item.defaultVertexPositions);
        Assert.Same(item.currentVertexPositions, item.meshFilter.SharedMesh.Vertices);

        driver.carRigidbody!.IsKinematic = true;
        driver.Transform.Position += new Vector3(0f, 20f, 0f);
        Frame(2);
        Assert.False(item.isVisible);
        Assert.False(item.meshRenderer.Enabled);
    }
}
