using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Modes;
using Velmora.Game.Vehicle;
using Velmora.Game.World;

namespace Velmora.Game.Composition;

/// <summary>
/// A scripted taxi ride in the single-player world, for looking at the missions without driving across the
/// city: the car is put on the road before the first mission's hologram, then into it (the mission panel
/// opens); once the mission's start is pressed (by hand or with --press StartTaxiButton) and its timer has
/// run a few seconds, the car is put at the destination, which completes the ride.
/// </summary>
public static class TaxiRideScene
{
    public const string SceneName = "taxi-ride";

    public static void Register() => Scenes.Register(SceneName, () =>
    {
        WorldScene.Build();
        new SceneObject("TaxiRideDirector").AddComponent<TaxiRideDirector>();
    });
}

/// <summary>Moves the own car through one taxi mission: before the hologram, into it, and to the destination.</summary>
public sealed class TaxiRideDirector : Component
{
    public float ApproachSeconds = 2f;
    public float DriveSeconds = 3f;

    private SceneObject? _pose;

    protected override IEnumerator? OnStartRoutine()
    {
        yield return Wait.Until(() => CarDriver._instance != null && EventManager.Instance?.taxiEvent is { activeMissions.Count: > 0 });
        var driver = CarDriver._instance!;
        var taxi = EventManager.Instance!.taxiEvent!;
        var mission = taxi.activeMissions.OrderBy(m => m.id).First();
        var pickup = mission.pickupLocation.Position;
        var road = WorldRoads.Current()?.Nearest(pickup).Position ?? pickup;

        // On the road 25 m before the stop, facing it.
        var approach = road + new Vector3(0f, 0f, -25f);
        Place(driver, approach, Rotation.LookRotation(Flat(road - approach)));
        yield return Wait.Seconds(ApproachSeconds);

        // Into the hologram: the mission panel opens.
        Place(driver, Vector3.Lerp(road, pickup, 0.5f), Rotation.LookRotation(Flat(road - approach)));
        yield return Wait.Until(() => taxi.isMissionActive);
        yield return Wait.Seconds(DriveSeconds);

        // At the destination: the ride completes and the result shows.
        var destination = mission.destinationLocation;
        Place(driver, destination.Position, destination.Rotation);
    }

    private void Place(CarDriver driver, Vector3 position, Quaternion rotation)
    {
        _pose ??= new SceneObject("TaxiRidePose", Transform);
        _pose.Transform.Position = position;
        _pose.Transform.Rotation = rotation;
        driver.TeleportSpawnWithTransform(_pose.Transform, 0f);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }
}
