/*
 * Runs a full single-player taxi ride through the loaded world scene. The test starts the
 * services, waits for the scene to produce a car and missions, then teleports the car to the
 * pickup, presses the panel's start button and teleports to the destination. Waits on conditions
 * separate the stages, because each one reads objects the stage before it has set up.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Composition;
using Velmora.Game.Foundation;
using Velmora.Game.Modes;
using Velmora.Game.Tests.Rooms;
using Velmora.Game.Vehicle;
using Velmora.Game.World;

namespace Velmora.Game.Tests.Modes;

/// <summary>One taxi ride in the real world scene, single-player: hologram, panel, route, countdown, destination, result.</summary>
public sealed class TaxiRideTests : GameStartTest
{
    private SceneObject? _pose;

    /// <summary>
    /// The driver teleports to a transform, not to a bare position, so one helper object is created
    /// on first use and moved for each later call.
    /// </summary>
    private void Place(CarDriver driver, Vector3 position)
    {
        _pose ??= new SceneObject("pose");
        _pose.Transform.Position = position;
        driver.TeleportSpawnWithTransform(_pose.Transform, 0f);
    }

    [Fact]
    public void A_ride_from_a_hologram_to_its_destination_follows_a_road_route_and_pays_three_stars()
    {
        GameScenes.RegisterAll();
        ServicesReady();
        UseGameClient(online: false);
        IsMenuOrNot.HasPassedMenu = false;
        MultiplayerOrNot.MultiplayerOr = false;
        CountdownTimer.Create();
        Scenes.Load(SceneNames.World);
        // Both conditions must hold before the non-null reads below, and the first mission is
        // taken from this list.
        FramesUntil(() => CarDriver._instance != null && EventManager.Instance?.taxiEvent is { activeMissions.Count: > 0 }, 1200);
        var driver = CarDriver._instance!;
        var events = EventManager.Instance!;
        var taxi = events.taxiEvent!;
        // Picking the lowest id makes the choice independent of list order.
        var mission = taxi.activeMissions.OrderBy(m => m.id).First();
        Assert.Equal("TaxiHologram_0", mission.hologramInstance!.Name);

        Place(driver, mission.pickupLocation.Position + new Vector3(0f, 0.5f, 0f));
        FramesUntil(() => taxi.taxiMissionPanel!.ActiveSelf, 120);
        Assert.Same(mission, taxi.currentMission);
        Assert.Equal(mission.passengerName.ToUpperInvariant(), taxi.passengerNameText!.Text);

        // Read before the start, so the later check covers the whole ride's change in money.
        var money = MarketManager.GetCurrentMoney(0);
        taxi.taxiMissionPanel!.Find(TaxiEvent.StartButtonName)!.GetComponent<Velmora.Engine.UI.Button>()!.Press();
        FramesUntil(() => taxi.isMissionActive, 600);
        var routes = MinimapRoutes.Instance!;
        Assert.True(routes.CurrentRoutePoints.Count > 1);
        Assert.DoesNotContain(TaxiEvent.RouteTimeoutWarning, Logs.Warnings);
        // The route's last point may lie up to 3 units from the destination itself.
        Assert.True(Vector3.Distance(routes.CurrentRoutePoints[^1], mission.destinationLocation.Position) < 3f);
        Assert.True(events.isEventActive);
        Assert.NotNull(taxi.destinationTrigger);

        Place(driver, mission.destinationLocation.Position + new Vector3(0f, 0.5f, 0f));
        FramesUntil(() => events.IsResultShowing, 120);
        // The extra frames let the result panel play on before stars, text and money are compared.
        Frame(120);
        Assert.False(events.isEventActive);
        Assert.True(events.successPanel!.ActiveSelf);
        Assert.All(events.starImagesSuccessPanel, s => Assert.Same(events.filledStarSprite, s!.Sprite));
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, "+{0} <sprite=2>", mission.reward), events.rewardText!.Text);
        Assert.Equal(money + mission.reward, MarketManager.GetCurrentMoney(0));
        Assert.DoesNotContain(mission, taxi.activeMissions);
        Assert.False(mission.hologramInstance.IsAlive());
        Assert.Empty(routes.CurrentRoutePoints);
        Assert.Single(Analytics.Named(EventManager.SuccessEvent));
    }
}
