using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Game.World;

namespace Velmora.Game.Modes;

// Starting a mission: the car held, the route asked of the minimap (2 s at most), the car placed at the
// pick-up facing the way to go, the countdown, then the timer, the roof sign, the passenger and the
// destination marker.
public sealed partial class TaxiEvent
{
    public const float RouteTimeout = 2f;
    public const string RouteTimeoutWarning = "Route calculation timed out. Using fallback orientation.";
    public const string NoCountdownWarning = "Countdown timer instance not found";
    public const string NoSpawnerWarning = "CharacterSpawner not found in car references";

    private Routine? _routeTimeout;
    private MinimapRoutes? _watchedRoutes;
    private SceneObject? _pose;

    private CarReferences? CarRefs =>
        (eventManager?.gameReferences ?? EventManager.Instance?.gameReferences)?.carReferences is { IsAlive: true } car ? car : null;

    /// <summary>The minimap's route display, when the scene has one.</summary>
    private MinimapRoutes? Routes
    {
        get
        {
            var routes = eventManager?.gameReferences?.minimapRoutes;
            if (routes.IsAlive()) return routes;
            return MinimapRoutes.Instance is { IsAlive: true } r ? r : null;
        }
    }

    private void StartSequence()
    {
        var mission = currentMission;
        if (mission == null) return;
        if (CarRefs?.carDriver is { IsAlive: true } driver) driver.blockMovement = true;
        isRouteReadyForCountdown = false;
        StopRouteWatch();
        var routes = Routes;
        if (routes == null)
        {
            OrientAndCountDown();
            return;
        }
        _watchedRoutes = routes;
        routes.RouteDrawn += OnRouteDrawn;
        routes.SetDestination(mission.destinationLocation.Position);
        routes.StartRoute();
        _routeTimeout = StartRoutine(RouteTimeoutRoutine(), nameof(RouteTimeoutRoutine));
    }

    private void OnRouteDrawn()
    {
        if (isRouteReadyForCountdown || _watchedRoutes == null) return;
        if (_watchedRoutes.CurrentRoutePoints.Count <= 1) return;
        isRouteReadyForCountdown = true;
        StopRouteWatch();
        OrientAndCountDown();
    }

    private IEnumerator RouteTimeoutRoutine()
    {
        yield return Wait.Seconds(RouteTimeout);
        _routeTimeout = null;
        if (isRouteReadyForCountdown) yield break;
        Log.Warning(RouteTimeoutWarning);
        isRouteReadyForCountdown = true;
        Unsubscribe();
        OrientAndCountDown();
    }

    private void Unsubscribe()
    {
        if (_watchedRoutes != null) _watchedRoutes.RouteDrawn -= OnRouteDrawn;
        _watchedRoutes = null;
    }

    private void StopRouteWatch()
    {
        if (_routeTimeout != null) StopRoutine(_routeTimeout);
        _routeTimeout = null;
        Unsubscribe();
    }

    /// <summary>
    /// The way the car faces at the start, flat and of unit length: towards the route's second point when a
    /// route of more than one point is shown, else (or when that point lies straight above or below the
    /// pick-up) towards the destination; zero when the destination is where the car stands.
    /// </summary>
    public static Vector3 StartDirection(Vector3 pickup, Vector3 destination, IReadOnlyList<Vector3>? route)
    {
        var direction = Vector3.Zero;
        if (route is { Count: > 1 }) direction = FlatNormalised(route[1] - pickup);
        if (direction == Vector3.Zero) direction = FlatNormalised(destination - pickup);
        return direction;
    }

    // The vertical part goes first: a way straight up would leave the car nothing to face.
    private static Vector3 FlatNormalised(Vector3 v)
    {
        v.Y = 0f;
        return v.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(v);
    }

    private void OrientAndCountDown()
    {
        var mission = currentMission;
        if (mission == null) return;
        var pickup = mission.pickupLocation.Position;
        var routes = Routes;
        var direction = StartDirection(pickup, mission.destinationLocation.Position, routes is { IsShowing: true } ? routes.CurrentRoutePoints : null);
        // One teleport to the pick-up already facing the way: online the pose travels as one teleport.
        _pose ??= new SceneObject("TaxiStartPose", Transform);
        _pose.Transform.Position = pickup;
        _pose.Transform.Rotation = direction == Vector3.Zero ? Quaternion.Identity : Rotation.LookRotation(direction);
        if (CarRefs?.carDriver is { IsAlive: true } driver) driver.TeleportSpawnWithTransform(_pose.Transform, 0f);

        if (eventManager != null) eventManager.currentEventName = EventManager.TaxiEventName;
        eventManager?.OnEventStart(EventManager.ActiveEventType.Taxi, -1, false);
        if (CountdownTimer._instance is { IsAlive: true } countdown)
            StartRoutine(countdown.Countdown("<size=64>", "", 3, OnCountdownFinished, true), nameof(CountdownTimer.Countdown));
        else
        {
            Log.Warning(NoCountdownWarning);
            OnCountdownFinished();
        }
    }

    private void OnCountdownFinished()
    {
        BeginMission();
        eventManager?.SetEventExitButton(true);
    }

    private void BeginMission()
    {
        var mission = currentMission;
        if (mission == null) return;
        isMissionActive = true;
        missionStartTime = Now;
        var car = CarRefs;
        if (car?.carDriver is { IsAlive: true } driver) driver.blockMovement = false;
        if (eventManager != null)
        {
            eventManager.EnableEventPanel();
            eventManager.UpdateCheckpointText(0, 1);
            eventManager.UpdateStarsAndReward(0, mission.reward, moneyType == 1);
        }
        car?.SetTaxiSignState(true);
        if (car?.characterSpawner is { IsAlive: true } spawner) spawner.SpawnRandomPassenger(mission.passengerGender);
        else Log.Warning(NoSpawnerWarning);
        var destination = mission.destinationLocation;
        destinationTrigger = Instantiate(destinationPrefab, destination.Position, destination.Rotation * Rotation.AngleAxis(90f, Vector3.UnitX));
    }
}
