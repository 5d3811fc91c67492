/*
 * Checks how a car's state travels between its owner and the other players, using a real own car
 * and simulated players. Join adds a player, Send and SendPose deliver that player's messages, and
 * Received and Rpcs show what reached them. A copy's parts are reached through its wired relay,
 * the own car's through the scene's spawn object. Because messages arrive over later frames, tests
 * wait for an expected count, and often run more frames to catch unwanted extras. The layer table
 * and the level and rate rules are also checked directly, without a second player.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Content;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Rooms;

/// <summary>Other players' copies of a car, the collision layers, the distance levels and the network rates.</summary>
public class CarCopyAndLayerTests : NetworkedCarTest
{
    [Fact]
    public void A_copy_keeps_only_the_collider_switch_and_the_prop_reward_on_its_driving_object_and_its_calls_still_land()
    {
        var scene = OwnCarUp();
        var (bo, view) = Join("Bo");
        var relay = WiredRelayOf(view);
        Frame();
        var refs = relay.carReferences!;
        var drive = refs.closeCollider!.Object;

        // Sorting by type name makes the comparison independent of component order; any further
        // game script left on the copy would make it fail.
        var scripts = drive.Components.Where(CarNetworking.IsGameScript).ToList();
        Assert.Equal(new[] { typeof(BreakCalculator), typeof(CloseCollider) }, scripts.Select(s => s.GetType()).OrderBy(t => t.Name));
        // The engine's parts stay: the copy is seen, hit, and floats under the poses it is sent.
        var body = drive.GetComponent<RigidBody>()!;
        Assert.True(body.IsAlive());
        // Gravity would pull the copy away between the poses that place it.
        Assert.False(body.UseGravity);
        Assert.Equal(0f, body.AngularDrag);
        Assert.NotNull(drive.GetComponent<BoxCollider>());
        // Every relay target outlives the stripping.
        foreach (RpcGet.Target target in Enum.GetValues<RpcGet.Target>())
            if (target != RpcGet.Target.DayTime) Assert.True(relay.IsReady(target), $"{target} is not wired on the copy.");
        Assert.True(refs.smoothSync!.IsAlive());
        Assert.Same(drive.Transform, refs.smoothSync!.Target);

        // Markers and extras: the copy shows the others' marker and its emoji holder, the own car its own.
        var copy = refs.carNetworking!;
        // The same component serves both roles and tells them apart by isMine. The copy and the
        // own car must therefore show opposite markers.
        Assert.False(copy.isMine);
        Assert.Equal("Bo", copy.nickName);
        Assert.True(copy.isNotMineMinimapItem!.ActiveSelf);
        Assert.False(copy.isMineMinimapItem!.ActiveSelf);
        Assert.True(copy.OpenPrefab!.ActiveSelf);
        Assert.False(copy.calipers!.ActiveSelf);
        var own = scene.Spawn.carReferences!;
        Assert.NotNull(own.carDriver!.Object.GetComponent<CarDriver>());
        Assert.True(own.carNetworking!.isMine);
        Assert.False(own.carNetworking.OpenPrefab!.ActiveSelf);
        Assert.False(own.carNetworking.isNotMineMinimapItem!.ActiveSelf);
        Assert.Same(own.photonView, Our.PhotonView);

        // The stripped copy still has to take its owner's calls: tuning is recorded as one call
        // holding six numbers, and the audio values end up in refs.res.
        Send(bo, view, CarCalls.SetTuning, new[] { 1f, 2f, 3f, 4f, 5f, 6f });
        Send(bo, view, CarCalls.SyncAudioVariables, 7200f, 240f);
        Send(bo, view, CarCalls.SyncAudioIsReverse, true);
        Frame();
        Assert.Equal(new[] { 1f, 2f, 3f, 4f, 5f, 6f }, (float[])refs.carEvents!.Received.Single().Args!);
        Assert.Equal((7200f, 240f, true), (refs.res!.rpmLimit, refs.res.topSpeed, refs.res.isReversing));
    }

    [Fact]
    public void The_owners_teleport_moves_its_copy_at_once_and_keeps_the_copys_scale()
    {
        OwnCarUp();
        var (bo, view) = Join("Bo");
        var refs = WiredRelayOf(view).carReferences!;
        var drive = refs.closeCollider!.Object;
        // The copy has to be visible before the teleport, so four poses are sent with times 10.00
        // to 10.15. The teleport's time, 10.3, comes after the last of them.
        for (var i = 0; i < 4; i++)
        {
            SendPose(bo, view, 10f + i * 0.05f, new Vector3(5f, 0f, 5f));
            Frame();
        }
        Assert.True(drive.ActiveSelf);

        var target = new Vector3(-200f, 3f, 60f);
        // The message carries a scale of 3, but the copy must stay at 1; position and rotation are
        // taken over after a single frame.
        Send(bo, view, CarCalls.RpcTeleport, target, new Vector3(0f, 90f, 0f), new Vector3(3f, 3f, 3f), 10.3f);
        Frame();
        AssertNear(target, drive.Transform.Position, 1e-3f);
        AssertSameRotation(Rotation.Euler(0f, 90f, 0f), drive.Transform.Rotation, 0.5f);
        Assert.Equal(Vector3.One, drive.Transform.LocalScale);
    }

    [Fact]
    public void The_own_cars_teleport_reaches_the_others_once_and_a_request_for_anothers_car_hides_its_copy_until_placed()
    {
        var scene = OwnCarUp();
        var (bo, view) = Join("Bo");
        var refs = WiredRelayOf(view).carReferences!;
        var ownView = OwnView(scene);
        // Teleports still on their way from start-up get time to arrive, so the count taken next
        // includes them and Skip(before) leaves just the new one.
        Frame(30);
        var before = Received(bo, ownView, CarCalls.RpcTeleport);

        var target = new Vector3(12f, 3f, 400f);
        scene.Spawn.carReferences!.smoothSync!.teleportAnyObject(target, Rotation.Euler(0f, 30f, 0f), Vector3.One);
        // The own car has moved by the time the call returns; the others hear of it over the
        // following frames.
        AssertNear(target, scene.Spawn.carTransform!.Position);
        FramesUntil(() => Received(bo, ownView, CarCalls.RpcTeleport) > before);
        // Waiting on after the first arrival gives a duplicate time to show up, which
        // Assert.Single would then reject.
        Frame(30);
        var sent = bo.Rpcs.Where(r => r.ViewId == ownView && r.Method == CarCalls.RpcTeleport).Skip(before).ToList();
        AssertNear(target, (Vector3)Assert.Single(sent).Args[0]!);

        // Asking to move Bo's car: the copy hides at once and the request goes to Bo.
        SendPose(bo, view, 10f, new Vector3(5f, 0f, 5f));
        Frame(2);
        var root = refs.spawnCar!;
        Assert.True(root.carActiveState);
        // Asking on the copy does not move it. It is hidden, its owner receives the request, and
        // it shows again when the owner's own teleport arrives.
        refs.smoothSync!.teleportAnyObject(new Vector3(1f, 0f, 1f), Quaternion.Identity, Vector3.One);
        Assert.False(root.carActiveState);
        FramesUntil(() => Received(bo, view, CarCalls.RpcNonServerOwnedTeleportFromServer) == 1);
        // Bo places its car where it wants: the copy shows there.
        Send(bo, view, CarCalls.RpcTeleport, new Vector3(5f, 0f, 5f), Vector3.Zero, Vector3.One, 10.5f);
        Frame();
        Assert.True(root.carActiveState);
    }

    /// <summary>
    /// Mode 0 selects the normal smoothing values; 1, 2 and even -1 select the race values.
    /// </summary>
    public static TheoryData<int, float, float, float> SyncModes => new()
    {
        { 0, CarNetworking.NormalBackTime, CarNetworking.NormalTimeCorrection, CarNetworking.NormalLerp },
        { 1, CarNetworking.RaceBackTime, CarNetworking.RaceTimeCorrection, CarNetworking.RaceLerp },
        { 2, CarNetworking.RaceBackTime, CarNetworking.RaceTimeCorrection, CarNetworking.RaceLerp },
        { -1, CarNetworking.RaceBackTime, CarNetworking.RaceTimeCorrection, CarNetworking.RaceLerp },
    };

    [Theory]
    [MemberData(nameof(SyncModes))]
    public void A_sync_mode_sets_the_smoothing_and_the_owner_places_its_car_anew_for_everybody(int mode, float back, float correction, float lerp)
    {
        var scene = OwnCarUp();
        var (bo, _) = Join("Bo", withCar: false);
        var own = scene.Spawn.carReferences!;
        var ownView = OwnView(scene);
        // A baseline, since teleports may have reached this player before the mode changes.
        var teleports = Received(bo, ownView, CarCalls.RpcTeleport);

        own.carNetworking!.SetSyncMode(mode);
        var sync = own.smoothSync!;
        Assert.Equal((back, correction, lerp, lerp), (sync.InterpolationBackTime, sync.TimeCorrectionSpeed, sync.PositionLerpSpeed, sync.RotationLerpSpeed));
        // The number is stored as given, so -1 stays -1 although it smooths like mode 1.
        Assert.Equal(mode, own.carNetworking.syncMode);
        // Smoothing is switched off by the mode change and is on again once the car's new teleport
        // has gone out, exactly one more than before.
        Assert.False(sync.Enabled);
        FramesUntil(() => Received(bo, ownView, CarCalls.RpcTeleport) == teleports + 1);
        Assert.True(sync.Enabled);
    }

    // ---------------------------------------------------------------- collision layers

    public static TheoryData<string, string, bool, string> ColliderSequences => new()
    {
        // Steps: "out" leaves the closing zone, "Dn" and "En" are requester n closing and opening.
        { "leaving the start zone opens", "out", false, "Close Open" },
        { "one of two requesters withdrawn keeps it closed", "out D1 D2 E1", true, "Close Open Close" },
        { "both withdrawn opens", "out D1 D2 E1 E2", false, "Close Open Close Open" },
        { "leaving a zone while paused keeps it closed", "D2 out", true, "Close" },
        { "repeats and unknown ids change nothing", "out E3 D1 D1 E1 E1", false, "Close Open Close Open" },
    };

    /// <summary>
    /// The car starts closed by the start zone, so each expected list begins with the Close sent
    /// when Bo enters. Holders act as a set, not a counter: after "out D1 D1", one E1 opens the
    /// car. In "out D1 D2 E1" requester 2 still holds it, so nothing is sent after the second
    /// Close.
    /// </summary>
    [Theory]
    [MemberData(nameof(ColliderSequences))]
    public void The_own_car_is_closed_while_a_zone_or_any_requester_holds_it_and_tells_only_its_changes(
        string name, string steps, bool closed, string calls)
    {
        var scene = OwnCarUp();
        // Bo enters while the car is still closed from the start zone: Bo is told at once.
        var (bo, _) = Join("Bo", withCar: false);
        var close = scene.Spawn.carReferences!.closeCollider!;
        Assert.True(close.isColliderClosed);
        foreach (var step in steps.Split(' '))
        {
            // Called without an argument, this withdraws the zone's hold, despite the name; the
            // car opens unless a requester still holds it.
            if (step == "out") close.SetTriggerClosed();
            else if (step[0] == 'D') close.DisableCollider(step[1] - '0');
            else close.EnableCollider(step[1] - '0');
        }

        var expected = calls.Split(' ').Select(c => c == "Close" ? CloseCollider.CloseCall : CloseCollider.OpenCall).ToArray();
        var ownView = OwnView(scene);
        // Keeps the order of arrival, so the comparison below checks the sequence of changes and
        // not just how many there were.
        string[] Sent() => bo.Rpcs.Where(r => r.ViewId == ownView && r.Method is CloseCollider.CloseCall or CloseCollider.OpenCall)
            .Select(r => r.Method).ToArray();
        FramesUntil(() => Sent().Length >= expected.Length);
        // Further frames reveal any call sent beyond the expected ones.
        Frame(30);
        Assert.Equal(expected, Sent());
        Assert.Equal(closed, close.isColliderClosed);
        // Both collider objects have to change layer together, or part of the car would still
        // follow the old collision rule.
        var layer = closed ? CloseCollider.ClosedLayer : CloseCollider.OpenLayer;
        Assert.Equal(layer, close.CloseObj!.Layer);
        Assert.Equal(layer, close.CloseObj2!.Layer);
        // The name labels the row in the test results; the discard counts as its use.
        _ = name;
    }

    [Fact]
    public void A_player_who_enters_sees_a_closed_car_closed_and_an_open_one_open()
    {
        var scene = OwnCarUp();
        var ownView = OwnView(scene);
        var close = scene.Spawn.carReferences!.closeCollider!;
        // The hold passes from the start zone to the pause requester, and the 30 frames let those
        // changes settle before Bo enters. The one Close he receives is thus the state reported on
        // entry.
        close.SetTriggerClosed();
        close.DisableCollider(CloseCollider.PauseRequester);
        Frame(30);

        var (bo, _) = Join("Bo", withCar: false);
        FramesUntil(() => Received(bo, ownView, CloseCollider.CloseCall) == 1);

        close.EnableCollider(CloseCollider.PauseRequester);
        FramesUntil(() => Received(bo, ownView, CloseCollider.OpenCall) == 1);
        var (cy, _) = Join("Cy", withCar: false);
        Frame(40);
        // A player who enters assumes an open car, so nothing is sent for it. Neither count can be
        // negative, so a sum of 0 means both are 0.
        Assert.Equal(0, Received(cy, ownView, CloseCollider.CloseCall) + Received(cy, ownView, CloseCollider.OpenCall));
    }

    [Fact]
    public void A_copy_reported_closed_stays_closed_when_it_is_first_shown_and_opens_on_report()
    {
        OwnCarUp();
        var (bo, view) = Join("Bo");
        // The report arrives before any pose, while the copy is still hidden. It has to be
        // remembered in isRemoteDisabled and applied to both colliders when the first pose shows
        // the car.
        Send(bo, view, CloseCollider.CloseCall);
        var refs = WiredRelayOf(view).carReferences!;
        var close = refs.closeCollider!;
        Assert.False(close.Object.ActiveSelf);
        Assert.True(close.isRemoteDisabled);

        SendPose(bo, view, 10f, new Vector3(5f, 0f, 5f));
        Frame(2);
        Assert.True(close.Object.ActiveSelf);
        Assert.Equal(CloseCollider.ClosedLayer, close.CloseObj!.Layer);
        Assert.Equal(CloseCollider.ClosedLayer, close.CloseObj2!.Layer);

        Send(bo, view, CloseCollider.OpenCall);
        Frame();
        Assert.Equal(CloseCollider.OpenLayer, close.CloseObj.Layer);
    }

    [Fact]
    public void A_closed_car_passes_through_other_players_cars_open_or_closed_and_still_hits_the_world()
    {
        // The collision table is filled here, so it has to run before the pairs are read.
        ContentLayers.Register();
        const int open = CloseCollider.OpenLayer, closed = CloseCollider.ClosedLayer;
        Assert.True(PhysicsWorld.LayersCollide(open, open));
        // One closed car is enough to switch off contact, and both argument orders must agree. Two
        // open cars still collide.
        Assert.False(PhysicsWorld.LayersCollide(closed, open));
        Assert.False(PhysicsWorld.LayersCollide(open, closed));
        Assert.False(PhysicsWorld.LayersCollide(closed, closed));
        foreach (var world in new[] { ContentLayers.Default, ContentLayers.Ground, ContentLayers.Obstacles })
            Assert.True(PhysicsWorld.LayersCollide(closed, world));
    }

    // ---------------------------------------------------------------- distance levels and rates

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(900f, 0)]
    [InlineData(30.01f * 30.01f, 1)]
    [InlineData(3600f, 1)]
    [InlineData(3600.5f, 2)]
    [InlineData(8000f, 2)]
    [InlineData(8000.5f, 3)]
    [InlineData(1e9f, 3)]
    public void A_squared_distance_gives_its_level(float squared, int level) =>
        Assert.Equal(level, CloseWithDistance.LevelFor(squared));

    /// <summary>
    /// At level 0 the rate climbs from 15 to 30 with speed: 50 lies halfway, at 22.5, and gives 22.
    /// Level 1 climbs from 12 to 16. A negative speed gives the lowest rate, and having no other
    /// car gives the same 3 as level 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 15)]
    [InlineData(0, 50f, 22)]
    [InlineData(0, 150f, 30)]
    [InlineData(0, -40f, 15)]
    [InlineData(1, 0f, 12)]
    [InlineData(1, 50f, 14)]
    [InlineData(1, 100f, 16)]
    [InlineData(2, 150f, 7)]
    [InlineData(3, 150f, 3)]
    [InlineData(DynamicTickManager.NoCar, 150f, 3)]
    public void The_send_rate_follows_the_nearest_level_and_the_own_speed(int level, float speed, int rate) =>
        Assert.Equal(rate, DynamicTickManager.SendRateFor(level, speed));

    [Fact]
    public void The_nearest_other_car_sets_the_rates_and_sheds_detail_as_it_gets_farther()
    {
        // The own car is held still, so its speed is 0 and the rates are each level's lowest.
        OwnCarUp();
        Frame();
        Assert.Equal(DynamicTickManager.NoCar, DynamicTickManager.minDistanceLevel);
        // In each pair checked here the serialization rate is one below the send rate.
        Assert.Equal((3, 2), (Velmora.Rooms.Rooms.SendRate, Velmora.Rooms.Rooms.SerializationRate));

        var (bo, view) = Join("Bo");
        var refs = WiredRelayOf(view).carReferences!;
        var distance = refs.closeWithDistance!;
        var camera = Our.Camera!.Transform.Position;
        var t = 10f;
        // Sends one pose per frame until the copy reports the wanted level, for at most 90 frames.
        // The time t lives outside the function and keeps rising across calls, so later poses are
        // newer than earlier ones. The extra frame lets the rates follow the new level.
        void PlaceAt(Vector3 offset, int level)
        {
            for (var i = 0; i < 90 && distance.distanceLevel != level; i++)
            {
                SendPose(bo, view, t += 0.05f, camera + offset);
                Frame();
            }
            Frame();
            Assert.Equal(level, distance.distanceLevel);
        }

        // Levels come from the squared distance to the camera: 10 gives 100, within level 0's
        // limit of 900.
        PlaceAt(new Vector3(10f, 0f, 0f), 0);
        Assert.Equal(0, DynamicTickManager.minDistanceLevel);
        Assert.Equal((15, 14), (Velmora.Rooms.Rooms.SendRate, Velmora.Rooms.Rooms.SerializationRate));
        Assert.True(distance.Interior!.ActiveSelf);
        Assert.True(distance.carObject!.ActiveSelf);

        // 45 squared is 2025, between 900 and 3600, so level 1: the interior goes, while the close
        // parts stay.
        PlaceAt(new Vector3(0f, 0f, 45f), 1);
        Assert.Equal((12, 11), (Velmora.Rooms.Rooms.SendRate, Velmora.Rooms.Rooms.SerializationRate));
        Assert.False(distance.Interior.ActiveSelf);
        Assert.All(distance.closeThings, o => Assert.True(o!.ActiveSelf));

        // 200 squared is 40000, beyond 8000, so level 3 hides the car's body and its close parts.
        PlaceAt(new Vector3(200f, 0f, 0f), 3);
        Assert.Equal((3, 2), (Velmora.Rooms.Rooms.SendRate, Velmora.Rooms.Rooms.SerializationRate));
        Assert.False(distance.carObject.ActiveSelf);
        Assert.All(distance.closeThings, o => Assert.False(o!.ActiveSelf));

        // 70 squared is 4900, between 3600 and 8000. Coming from level 3, this shows that an
        // approaching car gets its body back.
        PlaceAt(new Vector3(70f, 0f, 0f), 2);
        Assert.True(distance.carObject.ActiveSelf);
        Assert.Equal(7, Velmora.Rooms.Rooms.SendRate);
    }

    [Fact]
    public void A_car_still_waiting_for_its_first_pose_stays_hidden_however_near()
    {
        OwnCarUp();
        var (_, view) = Join("Bo");
        var refs = WiredRelayOf(view).carReferences!;
        var distance = refs.closeWithDistance!;
        // Level 3 comes first so that level 2 is a real change, one that switches the body on for
        // a placed car. Without a first pose there is no position to show it at, so it must stay
        // hidden.
        distance.UpdateDistanceLevel(3);
        distance.UpdateDistanceLevel(2);
        Assert.False(refs.spawnCar!.carActiveState);
        Assert.False(distance.carObject!.ActiveSelf);
    }
}
