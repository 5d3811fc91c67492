using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Foundation;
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

    /// <summary>The ride held at one step, for a picture of it: before the hologram, in it with the panel open, under way.</summary>
    public static readonly IReadOnlyDictionary<string, TaxiRideDirector.Step> HeldScenes = new Dictionary<string, TaxiRideDirector.Step>
    {
        [SceneName + "-approach"] = TaxiRideDirector.Step.Approach,
        [SceneName + "-panel"] = TaxiRideDirector.Step.Panel,
        [SceneName + "-running"] = TaxiRideDirector.Step.Running,
    };

    public static void Register()
    {
        Register(SceneName, TaxiRideDirector.Step.Destination);
        foreach (var (name, step) in HeldScenes) Register(name, step);
    }

    private static void Register(string name, TaxiRideDirector.Step holdAt) => Scenes.Register(name, () =>
    {
        // The services the first scene would have started: configuration, countdown overlay, toasts.
        if (GameParameters.Instance == null) new SceneObject("GameParameters").AddComponent<GameParameters>().Object.Persist();
        CountdownTimer.Create();
        if (ShowToast._instance == null) new SceneObject("ShowToast").AddComponent<ShowToast>();
        WorldScene.Build();
        new SceneObject("TaxiRideDirector").AddComponent<TaxiRideDirector>().HoldAt = holdAt;
    });
}

/// <summary>Moves the own car through one taxi mission: before the hologram, into it, and to the destination.</summary>
public sealed class TaxiRideDirector : Component
{
    public enum Step { Approach, Panel, Running, Destination }

    /// <summary>The last step taken; the ride stays there.</summary>
    public Step HoldAt = Step.Destination;

    public float ApproachSeconds = 3f;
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
        if (HoldAt == Step.Approach) yield break;
        yield return Wait.Seconds(ApproachSeconds);

        // Into the hologram: the mission panel opens.
        Place(driver, Vector3.Lerp(road, pickup, 0.5f), Rotation.LookRotation(Flat(road - approach)));
        if (HoldAt == Step.Panel) yield break;
        yield return Wait.Until(() => taxi.isMissionActive);
        if (HoldAt == Step.Running) yield break;
        yield return Wait.Seconds(DriveSeconds);

        // At the destination: the ride completes and the result shows.
        var destination = mission.destinationLocation;
        Place(driver, destination.Position, destination.Rotation);
    }

    // An afternoon ride, whatever the clock says.
    protected override void OnFrame()
    {
        _clock ??= SceneObject.FindFirst<Velmora.Game.Rooms.DaytimeManager>();
        if (_clock != null) _clock.currentTimeOfDay = 0.6f;
    }

    private Velmora.Game.Rooms.DaytimeManager? _clock;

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
