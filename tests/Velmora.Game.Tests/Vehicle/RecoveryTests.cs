/*
 * Checks how a car gets back to a usable place: by a named teleport, after leaving the world,
 * after repeated stuck strikes, or when it lies overturned in a respawn trigger. Places supplies a
 * settled car and three spawn points far apart, and AssertAt compares where the car lands. The
 * automatic resets share carTeleportLocation, which zone triggers write and which picks the
 * destination, though an active event takes precedence in the out-of-world catch. Several tests
 * call CheckStuck themselves, one call per strike, instead of waiting for the frames that would
 * trigger it.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Modes;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

/// <summary>Stuck reset, respawn, out-of-world catch, zones and teleports of the own car.</summary>
public class RecoveryTests : DriverTest
{
    /// <summary>
    /// Gives null while the toast is hidden. The toast object must have been built before this is
    /// read, since messagePrefab is dereferenced without a check.
    /// </summary>
    private static string? ToastShown => SSTools.messagePrefab!.ActiveSelf ? SSTools.msg_text!.Text : null;

    private static Transform Point(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.Transform;
    }

    /// <summary>
    /// The three points lie hundreds of units apart, so landing at the wrong one cannot pass the
    /// 0.05 tolerance in AssertAt. The car itself stays where it settled.
    /// </summary>
    private (CarDriver Driver, Transform City, Transform Port, Transform Track) Places()
    {
        var driver = Spawn(Petrol);
        Settle(driver);
        var city = driver.SpawnPosition = Point("City", new Vector3(10, 1, 10));
        var port = driver.PortPosition = Point("Port", new Vector3(400, 2, 0));
        var track = driver.RaceTrackPosition = Point("Track", new Vector3(-300, 5, 50));
        return (driver, city, port, track);
    }

    /// <summary>
    /// A teleport puts the car this far above its target, so that the wheels have their suspension
    /// travel and do not start inside the ground.
    /// </summary>
    private static float Lift(CarDriver d) => d.axleInfos[0].leftWheelCollider!.SuspensionDistance;

    private static void AssertAt(Transform target, CarDriver d) =>
        AssertNear(target.Position + new Vector3(0, Lift(d), 0), d.Transform.Position, 0.05f);

    /// <summary>
    /// Pairs a requested name with the point it must lead to. Several names share one point, and a
    /// null place means that the request is refused.
    /// </summary>
    public static TheoryData<string?, string?> Names => new()
    {
        { "city", "City" }, { "spawn", "City" }, { "Airport", "Port" }, { "PORT", "Port" }, { "port", "Port" },
        { "track", "Track" }, { "Mountain", "Track" }, { "forest", "Track" },
        { "beach", null }, { "", null }, { null, null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_place_name_picks_its_spawn_point_in_any_case(string? name, string? place)
    {
        var (d, city, port, track) = Places();
        var before = d.Transform.Position;
        var moved = d.TeleportSpawn(name);
        // A refused name must return false and also leave the car where it was, which the default
        // case checks.
        Assert.Equal(place != null, moved);
        switch (place)
        {
            case "City": AssertAt(city, d); break;
            case "Port": AssertAt(port, d); break;
            case "Track": AssertAt(track, d); break;
            default: AssertNear(before, d.Transform.Position, 0.01f); break;
        }
    }

    [Fact]
    public void A_teleport_stops_the_car_and_holds_it_briefly()
    {
        var (d, _, port, _) = Places();
        d.carRigidbody!.Velocity = new Vector3(0, 0, 20);
        Assert.True(d.TeleportSpawn("port"));
        // The speed is gone as soon as the call returns, with no frame in between. The hold set
        // alongside it has ended 0.35 s later.
        Assert.Equal(Vector3.Zero, d.carRigidbody.Velocity);
        Assert.True(d.blockMovement2);
        Assert.True(d.JP!.jumpBlocked, "Jump scoring ignores the teleport.");
        Seconds(0.35f);
        Assert.False(d.blockMovement2);
    }

    [Fact]
    public void Petrol_leaves_the_race_and_goes_to_a_fuel_station()
    {
        var (d, _, _, _) = Places();
        var station = Point("Station", new Vector3(50, 1, -80));
        // With a single station in the list, the expected destination does not depend on how one
        // is chosen.
        d.PetrolPosition = new Transform?[] { station };
        // One race manager serves a rooms client: the scene's, when it has one.
        var race = RaceManager._instance ?? new SceneObject("Races").AddComponent<RaceManager>();
        race.joinedRace = race.raceStarted = true;
        Assert.True(d.TeleportSpawn("petrol"));
        AssertAt(station, d);
        // Leaving the race is part of this teleport: joinedRace was set just before and must be
        // cleared by it.
        Assert.False(race.joinedRace);
    }

    [Fact]
    public void A_player_teleport_needs_a_room()
    {
        var (d, _, _, _) = Places();
        var before = d.Transform.Position;
        // States the precondition: without a room the call must leave the car in place, though the
        // position given is a usable one.
        Assert.False(MultiplayerOrNot.MultiplayerOr);
        d.TeleportToPlayer(new Vector3(100, 2, 100));
        AssertNear(before, d.Transform.Position, 0.01f);
    }

    public enum Zone { None, Port }
    /// <summary>
    /// WithoutCheckpoint still means an active event, but one that has no time trial to supply a
    /// checkpoint.
    /// </summary>
    public enum Event { None, WithCheckpoint, WithoutCheckpoint }

    /// <summary>
    /// An active event comes first: its checkpoint is used if there is one, otherwise the city,
    /// even when the port zone is remembered. Without an event the remembered zone decides, and
    /// without a zone the city does. Both falling to -30 and rising to 320 count as leaving the
    /// world.
    /// </summary>
    [Theory]
    [InlineData(Event.WithCheckpoint, Zone.Port, "Checkpoint", -30f)]
    [InlineData(Event.WithoutCheckpoint, Zone.Port, "City", -30f)]
    [InlineData(Event.None, Zone.Port, "Port", -30f)]
    [InlineData(Event.None, Zone.Port, "Port", 320f)]
    [InlineData(Event.None, Zone.None, "City", -30f)]
    public void A_car_out_of_the_world_goes_back_by_event_and_zone(Event ev, Zone zone, string expected, float height)
    {
        var (d, city, port, _) = Places();
        // This is just the expected pose and is not handed to the driver. The gate stands at z
        // -70, and 10 m along its unrotated forward direction gives z -60.
        var checkpoint = Point("Checkpoint", new Vector3(-60, 3, -60));
        if (ev != Event.None)
        {
            var events = new SceneObject("Events").AddComponent<EventManager>();
            events.isEventActive = true;
            if (ev == Event.WithCheckpoint)
            {
                // Outside a run the pose stands 10 m along the furthest level's first checkpoint.
                var trial = events.timeTrialEvent = events.Object.AddComponent<TimeTrialEvent>();
                trial.levels.Add(new TimeTrialEvent.TimeTrialLevel { checkpoints = { Point("Gate", new Vector3(-60, 3, -70)).Object } });
                trial.currentLevel = 0;
            }
        }
        if (zone == Zone.Port) d.carTeleportLocation = "Port";
        d.Transform.Position = new Vector3(0, height, 0);
        // A single frame has to be enough for the catch. Running more would let the car drop from
        // its target before the comparison.
        Frame();
        AssertAt(expected switch { "Checkpoint" => checkpoint, "City" => city, _ => port }, d);
    }

    // Puts the car into the state of pushing on against something it cannot move.
    private static void PushAgainstWall(CarDriver d)
    {
        // These four conditions together make a check count as a strike: engine running, drive
        // selected, gas held and no speed.
        d.engineOnOrNot = true;
        d.gearValue = 'D';
        d.clickingGas = true;
        d.carSpeed = 0f;
    }

    [Fact]
    public void Stuck_strikes_show_the_bubble_at_three_and_reset_at_fifteen_even_off_the_gas()
    {
        Velmora.Game.Composition.GameScenes.RegisterAll();
        new SceneObject("toasts").AddComponent<ShowToast>();
        var (d, _, port, _) = Places();
        // The toast object is built on first use.
        ShowToast.showToastOnUiThread("");
        Frame();
        var bubble = new SceneObject("Bubble");
        bubble.SetActive(false);
        d.carDriverControlManager = new SceneObject("Hud").AddComponent<CarDriverControlManager>();
        d.carDriverControlManager.stuckBubble = bubble;
        d.carTeleportLocation = "Port";
        PushAgainstWall(d);
        // Strikes one and two change nothing visible. The third sets both stuck flags and shows
        // the bubble, but still returns false, because true is reserved for the check that resets
        // the car.
        Assert.False(d.CheckStuck());
        Assert.False(d.CheckStuck());
        Assert.False(d.isStuck);
        Assert.False(d.CheckStuck());
        Assert.True(d.isStuck && GameNetworkSpawn.isStuck && bubble.ActiveSelf);
        // Letting go of the gas does not free a stuck car.
        d.clickingGas = false;
        // Three strikes have been counted, so the loop adds eleven and stops at 14, one short of
        // the reset.
        for (var strike = 4; strike < 15; strike++) Assert.False(d.CheckStuck());
        Assert.Equal(14, d.stuckCount);
        // The fifteenth strike moves the car to the remembered zone, hides the bubble and starts
        // the count again from 0.
        Assert.True(d.CheckStuck());
        AssertAt(port, d);
        Assert.False(d.isStuck || GameNetworkSpawn.isStuck || bubble.ActiveSelf);
        Assert.Equal(0, d.stuckCount);
        Assert.Equal(CarDriver.StuckResetToast, ToastShown);
    }

    [Theory]
    [InlineData('R', 0f)]
    [InlineData('D', 6f)]
    public void Reverse_or_speed_frees_a_stuck_car(char gear, float speed)
    {
        var (d, _, _, _) = Places();
        PushAgainstWall(d);
        // Four strikes are one more than being stuck needs and well below the reset at fifteen.
        for (var i = 0; i < 4; i++) d.CheckStuck();
        Assert.True(d.isStuck);
        d.gearValue = gear;
        d.carSpeed = speed;
        d.CheckStuck();
        Assert.False(d.isStuck);
        Assert.Equal(0, d.stuckCount);
    }

    [Fact]
    public void A_check_without_a_strike_clears_the_count_and_the_brake_prevents_strikes()
    {
        var (d, _, _, _) = Places();
        PushAgainstWall(d);
        d.CheckStuck();
        d.CheckStuck();
        // The third check finds the brake held, so it is no strike and the count falls from 2 to
        // 0. Before the car counts as stuck, strikes must therefore follow each other without a
        // gap.
        d.clickingBrake = true;
        d.CheckStuck();
        Assert.Equal(0, d.stuckCount);
    }

    [Fact]
    public void A_stuck_reset_before_any_zone_goes_to_the_nearest_spawn_point()
    {
        var (d, _, port, _) = Places();
        d.carTeleportLocation = "";
        // The car stands 30 from the port and over 400 from the city, so the port is clearly the
        // nearest point.
        d.Transform.Position = port.Position + new Vector3(30, 0, 0);
        PushAgainstWall(d);
        for (var i = 0; i < 15; i++) d.CheckStuck();
        AssertAt(port, d);
    }

    [Fact]
    public void The_stuck_check_runs_by_itself_every_27th_frame()
    {
        var (d, _, _, _) = Places();
        // The car is held by its brakes (a teleport hold) so that the gas cannot move it.
        var start = d.stuckCount;
        d.engineOnOrNot = true;
        d.gearValue = 'D';
        d.cruiseControl = false;
        for (var i = 0; i < 27 * 2; i++)
        {
            // Gas and hold are set again before each frame, so that both still stand when a check
            // comes round.
            d.clickingGas = true;
            d.blockMovement2 = true;
            Frame();
        }
        Assert.Equal(start + 2, d.stuckCount);
    }

    /// <summary>
    /// Stands in for a car lying inside a respawn trigger. Being kinematic, it does not fall, so a
    /// height above 90 later means that no respawn has moved it.
    /// </summary>
    private void Airborne(CarDriver d, Quaternion rotation)
    {
        d.carRigidbody!.IsKinematic = true;
        d.Transform.Position = new Vector3(0, 100, 0);
        d.Transform.Rotation = rotation;
        d.carTeleportLocation = "Port";
        d.collide = true;
    }

    [Theory]
    [InlineData(180f, true)]
    [InlineData(90f, false)]
    public void An_overturned_car_in_a_respawn_trigger_is_respawned_after_two_seconds(float roll, bool respawned)
    {
        var (d, _, port, _) = Places();
        Airborne(d, Velmora.Engine.Rotation.Euler(0, 0, roll));
        Frame();
        // The attempt starts for both angles. Whether the car is really overturned decides the
        // outcome at the end of the wait: a roll of 180 is respawned, one of 90 is not.
        Assert.True(d.respawnTry);
        // The two checks bracket the delay: still in place after 1.8 s, moved after 2.2 s.
        Seconds(1.8f);
        Assert.True(d.Transform.Position.Y > 90f);
        Seconds(0.4f);
        if (respawned)
        {
            AssertAt(port, d);
            Assert.False(d.collide);
        }
        else Assert.True(d.Transform.Position.Y > 90f);
    }

    [Fact]
    public void Leaving_the_trigger_calls_the_respawn_off()
    {
        var (d, _, _, _) = Places();
        Airborne(d, Velmora.Engine.Rotation.Euler(0, 0, 180));
        Frame();
        d.collide = false;
        Frame();
        Assert.False(d.respawnTry);
        d.collide = true;
        // The second attempt is broken off halfway. Waiting 1.5 s more reaches 2.5 s, past the
        // moment when it would have fired.
        Seconds(1f);
        d.collide = false;
        Seconds(1.5f);
        Assert.True(d.Transform.Position.Y > 90f, "A cancelled respawn still ran.");
    }

    [Fact]
    public void Renew_stands_the_car_up_once_within_its_hold()
    {
        var (d, _, _, _) = Places();
        // Heading 40 and roll 170: renewing must keep the heading and remove the roll.
        d.Transform.Rotation = Velmora.Engine.Rotation.Euler(0, 40, 170);
        var before = d.Transform.Position;
        d.renewCar();
        // A dot product above 0.999 means that the car's up axis is within about 2.6 degrees of
        // vertical.
        Assert.True(Vector3.Dot(d.Transform.Up, Vector3.UnitY) > 0.999f);
        Assert.Equal(40f, Velmora.Engine.Rotation.ToEuler(d.Transform.Rotation).Y, 1);
        Assert.Equal(before.Y + 2f, d.Transform.Position.Y, 2);
        // The second call falls within the hold and must do nothing; otherwise the car would stand
        // 4 higher instead of 2.
        d.renewCar();
        Assert.Equal(before.Y + 2f, d.Transform.Position.Y, 2);
        Seconds(1f);
        Assert.False(d.waitforrenew);
    }

    [Fact]
    public void The_respawn_trigger_counts_its_overlaps_on_the_world_layers()
    {
        var d = Spawn(Petrol);
        var trigger = new SceneObject("Respawn", d.Transform) { Tag = SceneTags.RespawnAuto }.AddComponent<AutoRespawn>();
        Velmora.Engine.Physics.Collider Piece(int layer)
        {
            var o = new SceneObject("Piece") { Layer = layer };
            return o.AddComponent<Velmora.Engine.Physics.BoxCollider>();
        }
        var a = Piece(0);
        var b = Piece(7);
        var other = Piece(3);
        // Layer 3 is ignored, while 0 and 7 count. The calls go straight to the trigger, so the
        // order of entering and leaving is exact.
        trigger.Entered(other);
        Assert.False(d.collide);
        trigger.Entered(a);
        trigger.Entered(b);
        // Two pieces were inside and one has left, so collide must stay true until the second
        // leaves too. A plain on/off flag would fail here.
        trigger.Left(a);
        Assert.True(d.collide);
        trigger.Left(b);
        Assert.False(d.collide);
    }

    [Fact]
    public void Entering_a_zone_remembers_it_for_the_teleports()
    {
        var (d, _, _, track) = Places();
        Assert.Equal("", d.carTeleportLocation);
        var zone = new SceneObject("TrackZone") { Tag = SceneTags.Track };
        // The box is centred on the car, so they overlap without the car having to drive in.
        zone.Transform.Position = d.Transform.Position;
        var box = zone.AddComponent<Velmora.Engine.Physics.BoxCollider>();
        box.Size = new Vector3(20, 20, 20);
        box.IsTrigger = true;
        FramesUntil(() => d.carTeleportLocation == "Track", 30);
        Assert.Equal("Track", d.carTeleportLocation);
        // The remembered text is passed on as it stands, which ties the names that zones store to
        // the names that TeleportSpawn accepts.
        Assert.True(d.TeleportSpawn(d.carTeleportLocation));
        AssertAt(track, d);
    }
}
