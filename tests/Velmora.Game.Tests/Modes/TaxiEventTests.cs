/*
 * Checks taxi missions from their generation to the start and end of a ride. The mission tests
 * place bare points, call GenerateMissions by hand and read the missions, their holograms and the
 * map between the two; two more check the world's road graph and the direction a car starts in.
 * The ride test goes through the calls in the order they depend on: GenerateMissions, SetEvent
 * with a mission's hologram, StartTaxi, a wait for the route, and ExitEvent. The last test follows
 * the roof sign's network calls, including what a late joiner receives.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content.World;
using Velmora.Game.Modes;
using Velmora.Game.Tests.Vehicle;
using Velmora.Game.World;

namespace Velmora.Game.Tests.Modes;

/// <summary>Mission generation on a bare set of points, with the constructor's rates (3 per metre, 0.05 s per metre).</summary>
public sealed class TaxiMissionTableTests : GameTest
{
    private readonly TaxiEvent _taxi;

    public TaxiMissionTableTests()
    {
        // The templates are registered before the component is made. It is then disabled, so that
        // missions come only from the tests' own calls.
        TaxiEvent.RegisterTemplates();
        _taxi = new SceneObject("Taxi").AddComponent<TaxiEvent>();
        _taxi.Enabled = false;
    }

    private static Transform Point(string name, float x, float z = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, 0f, z);
        return o.Transform;
    }

    /// <summary>
    /// 250.5 m gives 751.5, cut to 751, and 12.525 s, shown as 00:12, while the distance of 0.2505
    /// km is rounded up to 0.3. The money type changes the sprite only, not the amount.
    /// </summary>
    [Theory]
    [InlineData(250.5f, 0, 751, 12.525f, "00:12", "0.3 KM", "+751 <sprite=2>")]
    [InlineData(700f, 0, 2100, 35f, "00:35", "0.7 KM", "+2,100 <sprite=2>")]
    [InlineData(700f, 1, 2100, 35f, "00:35", "0.7 KM", "+2,100 <sprite=1>")]
    [InlineData(1300f, 0, 3900, 65f, "01:05", "1.3 KM", "+3,900 <sprite=2>")]
    public void A_mission_is_priced_and_shown_by_its_straight_line_distance(float metres, int moneyType, int reward, float seconds, string time, string distance, string rewardText)
    {
        _taxi.pickupLocations = new List<Transform> { Point("Stop", 0f) };
        _taxi.destinationLocations = new List<Transform> { Point("Harbour Gate", metres) };
        _taxi.moneyType = moneyType;
        _taxi.GenerateMissions();

        var mission = Assert.Single(_taxi.activeMissions);
        Assert.Equal(reward, mission.reward);
        Assert.Equal(seconds, mission.timeLimit, 3);
        Assert.Equal(metres / 1000f, mission.distance, 5);
        var texts = TaxiEvent.PanelTexts(mission, moneyType);
        Assert.Equal(time, texts.Time);
        Assert.Equal(distance, texts.Distance);
        Assert.Equal(rewardText, texts.Reward);
        Assert.Equal("HARBOUR GATE", texts.Location);
        Assert.Equal(mission.passengerName.ToUpperInvariant(), texts.Passenger);
        // The passenger is drawn at random, so the name is checked against the list for the drawn
        // gender and not against a fixed value.
        var names = mission.passengerGender == Velmora.Game.Characters.CharacterSpawner.Gender.Female ? _taxi.femalePassengerNames : _taxi.malePassengerNames;
        Assert.Contains(mission.passengerName, names);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_pick_up_with_only_near_destinations_gets_no_mission_and_uses_no_id(int seed)
    {
        // Several seeds are tried because the random draws must not affect which pick-ups are
        // skipped or how ids are given.
        _taxi.random = new SeededRandom(seed);
        var near = Point("Near", 1000f);
        _taxi.pickupLocations = new List<Transform> { Point("West", 0f), near, Point("East", 2000f) };
        // The square is 100 m from "Near" but about 1005 m from "West" and "East", so only those
        // two get missions.
        _taxi.destinationLocations = new List<Transform> { Point("Square", 1000f, 100f) };
        _taxi.GenerateMissions();

        Assert.Equal(2, _taxi.activeMissions.Count);
        Assert.DoesNotContain(_taxi.activeMissions, m => m.pickupLocation == near);
        // Ids run on without a gap although one pick-up was skipped. Names are sorted first, so
        // the order of the missions does not matter.
        Assert.Equal(new[] { "TaxiHologram_0", "TaxiHologram_1" }, _taxi.activeMissions.Select(m => m.hologramInstance!.Name).Order());
        Assert.All(_taxi.activeMissions, m =>
        {
            Assert.Equal(Velmora.Game.Foundation.SceneTags.TaxiHologram, m.hologramInstance!.Tag);
            // SetEvent is given only a hologram's transform, so this map has to lead back to the
            // very same mission.
            Assert.Same(m, _taxi.hologramToMissionMap[m.hologramInstance.Transform]);
        });
    }

    [Fact]
    public void A_new_set_replaces_the_old_holograms_and_stops_at_the_mission_count()
    {
        _taxi.pickupLocations = Enumerable.Range(0, 6).Select(i => Point("Stop" + i, i * 10f)).ToList();
        _taxi.destinationLocations = new List<Transform> { Point("Far", 5000f) };
        // Six pick-ups are available, so it is this limit that stops the generation at four.
        _taxi.missionsToGenerate = 4;
        _taxi.GenerateMissions();
        var old = _taxi.activeMissions.Select(m => m.hologramInstance!).ToList();
        Assert.Equal(4, old.Count);

        _taxi.GenerateMissions();
        // Destroyed objects are looked at only after a step, which lets their removal take effect.
        Runtime.Step(0.02f);
        Assert.All(old, h => Assert.False(h.IsAlive));
        Assert.Equal(4, _taxi.activeMissions.Count);
        // Four entries and not eight: those of the old holograms must be gone from the map.
        Assert.Equal(4, _taxi.hologramToMissionMap.Count);

        // With no destination left, the old missions are still cleared rather than kept.
        _taxi.destinationLocations.Clear();
        _taxi.GenerateMissions();
        Assert.Empty(_taxi.activeMissions);
    }

    [Fact]
    public void Every_pick_up_reaches_every_destination_on_the_world_road_graph()
    {
        var layout = WorldLayout.Create();
        var roads = RoadGraph.Build(layout);
        var pickups = layout.Anchors.Where(a => a.Name.StartsWith("TaxiPickup", StringComparison.Ordinal)).ToList();
        var destinations = layout.Anchors.Where(a => a.Name.StartsWith("TaxiDestination", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(pickups);
        Assert.NotEmpty(destinations);
        var points = new List<Vector3>();
        // A pair fails if there is no route, if the route has fewer than two points or if it ends
        // more than 1 m from the destination. Failing pairs are collected so that one run names
        // them all.
        var unreachable = new List<string>();
        foreach (var p in pickups)
            foreach (var d in destinations)
                if (!roads.Route(p.Position, d.Position, points) || points.Count < 2 || Vector3.Distance(points[^1], d.Position) > 1f)
                    unreachable.Add(p.Name + " -> " + d.Name);
        Assert.Empty(unreachable);
    }

    /// <summary>
    /// In the first case the route's second point wins over the destination. In the second that
    /// point is straight above the pick-up, which leaves no flat direction, so the destination is
    /// used. Without a route, (30, 40, 40) is flattened to (30, 0, 40) and divided by its length
    /// 50. When both places are the same the result is zero, not an invalid vector.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10f, 0f, 10f }, new[] { 0f, 0f, 0f }, new[] { 0f, 0f, 100f }, new[] { 0.7071f, 0f, 0.7071f })]
    [InlineData(new[] { 0f, 5f, 0f }, new[] { 0f, 0f, 0f }, new[] { 100f, 0f, 0f }, new[] { 1f, 0f, 0f })]
    [InlineData(null, new[] { 0f, 0f, 0f }, new[] { 30f, 40f, 40f }, new[] { 0.6f, 0f, 0.8f })]
    [InlineData(null, new[] { 5f, 0f, 5f }, new[] { 5f, 0f, 5f }, new[] { 0f, 0f, 0f })]
    public void The_start_faces_the_route_or_else_the_destination_flat(float[]? second, float[] pickup, float[] destination, float[] expected)
    {
        static Vector3 V(float[] v) => new(v[0], v[1], v[2]);
        var route = second == null ? null : new List<Vector3> { V(pickup), V(second) };
        var direction = TaxiEvent.StartDirection(V(pickup), V(destination), route);
        Assert.Equal(V(expected).X, direction.X, 3);
        Assert.Equal(0f, direction.Y);
        Assert.Equal(V(expected).Z, direction.Z, 3);
    }
}

/// <summary>A ride started with the real car on a flat floor and a route display that never draws.</summary>
public sealed class TaxiStartTests : DriverTest
{
    [Fact]
    public void A_route_that_never_draws_starts_the_ride_after_two_seconds_facing_the_destination()
    {
        var driver = Spawn(Petrol);
        Settle(driver);
        var events = Game!.Hub.eventManager!;
        var taxi = events.taxiEvent!;
        // A bare route display that never reports a drawn route, so only the timeout can let the
        // ride begin.
        new SceneObject("Routes").AddComponent<MinimapRoutes>();
        var pickup = new SceneObject("Stop");
        pickup.Transform.Position = new Vector3(60f, 0f, -15f);
        var destination = new SceneObject("Bank");
        destination.Transform.Position = new Vector3(260f, 0f, 135f);
        taxi.pickupLocations = new List<Transform> { pickup.Transform };
        taxi.destinationLocations = new List<Transform> { destination.Transform };
        taxi.GenerateMissions();

        taxi.SetEvent(taxi.activeMissions[0].hologramInstance!.Transform);
        taxi.StartTaxi();
        // The car is held still while the route is awaited, and let go once the ride starts.
        Assert.True(driver.blockMovement);
        Seconds(1.9f);
        Assert.False(taxi.isRouteReadyForCountdown);
        Assert.False(events.isEventActive);

        // Together with the 1.9 s above this makes 2.1 s, just past the two second timeout.
        Seconds(0.2f);
        Assert.Contains(TaxiEvent.RouteTimeoutWarning, Logs.Warnings);
        Assert.True(events.isEventActive);
        // No countdown overlay in this scene: the ride begins at once.
        Assert.True(taxi.isMissionActive);
        Assert.False(driver.blockMovement);
        var at = driver.Transform.Position;
        // Distance on the ground from the pick-up at (60, -15); height is left out because the car
        // rests on its wheels.
        Assert.True(new Vector2(at.X - 60f, at.Z + 15f).Length() < 0.5f, $"The car is at {at}.");
        var forward = driver.Transform.Forward;
        forward.Y = 0f;
        // From the pick-up to the destination is (260 - 60, 135 + 15) = (200, 150). A dot product
        // above 0.999 allows about 2.5 degrees of error.
        Assert.True(Vector3.Dot(Vector3.Normalize(forward), Vector3.Normalize(new Vector3(200f, 0f, 150f))) > 0.999f, $"The car faces {forward}.");
        Assert.True(Game.Hub.carReferences!.isTaxiSignEnabled);
        Assert.NotNull(taxi.destinationTrigger);
        Assert.Equal(new Vector3(260f, 0f, 135f), taxi.destinationTrigger!.Transform.Position);

        // Kept in a local, so the object can still be checked after ExitEvent even if the field is
        // cleared. The frame after the exit lets its removal take effect.
        var marker = taxi.destinationTrigger;
        events.ExitEvent();
        Assert.False(Game.Hub.carReferences.isTaxiSignEnabled);
        Frame();
        Assert.False(marker.IsAlive());
        Assert.True(events.failPanel!.ActiveSelf);
    }

    [Fact]
    public void The_roof_sign_keeps_one_call_for_later_joiners_however_often_it_changes()
    {
        Spawn(Petrol, online: true, withOther: true);
        var car = Game!.Hub.carReferences!;
        // The sign goes on for even i and off for odd, so the last of the six calls says off.
        for (var i = 0; i < 6; i++) car.SetTaxiSignState(i % 2 == 0);
        Frame(3);
        Assert.Equal(6, Received(Velmora.Game.Rooms.CarNetworking.TaxiSignCall).Count);

        var late = Harness.AddPlayer("Late");
        late.Client.JoinRoom(Velmora.Rooms.Rooms.CurrentRoom!.Name);
        Harness.Settle();
        var replayed = late.Rpcs.Where(r => r.Method == Velmora.Game.Rooms.CarNetworking.TaxiSignCall).ToList();
        // The player already in the room received all six calls, but the late joiner gets just
        // one, and it has to be the last state, off.
        Assert.Equal(false, Assert.Single(replayed).Args[0]);
    }
}
