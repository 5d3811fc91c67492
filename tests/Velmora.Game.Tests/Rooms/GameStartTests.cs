/*
 * Drives the game scene's start-up frame by frame, offline and online, and checks the order in
 * which the car body, the hub, the analytics event, the relay and the camera become ready. The
 * tests use inherited helpers: they write stored prefs and static fields, call BuildScene, then
 * step frames until a condition holds. Much of the state is static (the GameNetworkSpawn counters,
 * CameraFollow.cameraFollowEnable, the room choice in NetworkConnection), so it matters whether a
 * value is written before or after BuildScene. Two tests cover start-ups that end in the main menu
 * instead.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Rooms;

public class GameStartTests : GameStartTest
{
    /// <summary>What one frame of the start-up left behind.</summary>
    private sealed record Snapshot(int Frame, double Now, bool HasBody, bool HubHasCar, int InitCalls, bool GameStarted, bool RelayWired, bool CameraFollows);

    /// <summary>
    /// Each snapshot is taken after its frame has run, so the first entry is the state after one
    /// frame and not the state BuildScene left. Neighbouring entries are one frame apart, which the
    /// order checks rely on.
    /// </summary>
    private List<Snapshot> RunStartUp(Scene scene, int frames)
    {
        var list = new List<Snapshot>();
        for (var i = 0; i < frames; i++)
        {
            Frame();
            var root = scene.Spawn.spawnCar;
            // The root is null in early frames, so the null-conditional reads turn a missing root
            // or relay into false. InitCalls is stored as a count because the hub's list keeps
            // growing; a reference to it would show the final state in every snapshot.
            list.Add(new Snapshot(Time.FrameCount, Time.Now, root?.body != null, scene.Hub.carReferences != null,
                scene.Hub.InitCalls.Count, Analytics.Named(GameNetworkSpawn.GameStartedEvent).Any(),
                root?.GetComponent<RpcGet>()?.IsWired == true, CameraFollow.cameraFollowEnable));
        }
        return list;
    }

    [Theory]
    [InlineData(false, 0.0)]
    [InlineData(true, 1.0)]
    public void The_start_up_runs_in_its_fixed_order_and_ends_later_online(bool online, double closeDelay)
    {
        ServicesReady();
        // Each leftover value differs from the one expected after BuildScene, so a counter that
        // the scene failed to reset would show.
        GameNetworkSpawn.keysCollected = 4;
        GameNetworkSpawn.dragRacesEntered = 2;
        GameNetworkSpawn.totalCrashes = 9;
        GameNetworkSpawn.isStuck = true;
        SecurePrefs.SetInt(SpawnCar.SelectedCarKey, 3);

        var scene = BuildScene(online);
        // Counters go back to the start of a game when the scene is created.
        Assert.Equal(0, GameNetworkSpawn.keysCollected);
        // The race counters start at 0 online but at -1 offline, while keys and crashes start at 0
        // in both modes.
        Assert.Equal(online ? 0 : -1, GameNetworkSpawn.dragRacesEntered);
        Assert.Equal(online ? 0 : -1, GameNetworkSpawn.driftRacesEntered);
        Assert.Equal(0f, GameNetworkSpawn.totalCrashes);
        Assert.False(GameNetworkSpawn.isStuck);
        Assert.False(IsMenuOrNot.IsMenu);

        // The run must be long enough for the whole start-up, including the extra second online;
        // otherwise the First calls below throw.
        var frames = RunStartUp(scene, 150);

        // The spawn step runs in the frame the body is created: the hub has the car and "game_started"
        // is logged, while the scene's start-up chain waits for the driver's start on the next frame.
        var spawned = frames.First(f => f.HasBody);
        Assert.True(spawned.HubHasCar);
        Assert.True(spawned.GameStarted);
        Assert.Equal(0, spawned.InitCalls);
        // Records compare by value, and spawned is the first entry with a body, so IndexOf finds
        // that very entry.
        var next = frames[frames.IndexOf(spawned) + 1];
        Assert.Equal(InitOrder, scene.Hub.InitCalls);
        // With 0 calls in the spawn frame and the full count one frame later, the whole chain ran
        // within a single frame. The line before compares the hub's final list, so it also shows
        // that nothing was added in the rest of the run.
        Assert.Equal(InitOrder.Length, next.InitCalls);
        Assert.Single(Analytics.Named(GameNetworkSpawn.GameStartedEvent));

        // The relay is wired after the spawn step; the start-up closes at once offline, 1 s later online.
        var wired = frames.First(f => f.RelayWired);
        Assert.True(wired.Frame > spawned.Frame);
        var closed = frames.First(f => f.CameraFollows);
        // The lower bound catches a close that comes too early. The upper one leaves two and a
        // half frames, because a delay can only be seen to end on a frame: offline the gap lies in
        // 0 to 2.5 Dt, online in 1 s to 1 s + 2.5 Dt.
        Assert.InRange(closed.Now - wired.Now, closeDelay, closeDelay + 2.5 * Dt);

        Assert.Equal(online, scene.Spawn.isJoinedRoom);
        Assert.True(Velmora.Rooms.Rooms.InRoom);
        Assert.Equal(online, !Velmora.Rooms.Rooms.OfflineMode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_own_car_spawns_above_its_point_facing_its_way_and_is_wired_into_the_scene(bool online)
    {
        // The stored index counts from 0 and the asset names from 1, so 11 must bring up the body
        // named Cars12 below.
        SecurePrefs.SetInt(SpawnCar.SelectedCarKey, 11);
        var scene = BuildScene(online);
        // The camera starting to follow marks the end of the start-up, so the wiring checked below
        // is complete by then.
        FramesUntil(() => CameraFollow.cameraFollowEnable);

        var spawnCar = scene.Spawn.spawnCar!;
        var body = spawnCar.body!;
        Assert.Equal("Cars12", body.Name);
        Assert.Same(spawnCar.Transform, body.Transform.Parent);
        Assert.True(spawnCar.isMine && spawnCar.isLoaded);
        Assert.Same(body, scene.Spawn.carObject);

        // The car starts still: the pose is the one it was created with.
        var refs = scene.Spawn.carReferences!;
        Assert.Same(refs, scene.Hub.carReferences);
        Assert.Same(scene.Hub, refs.gameReferences);
        Assert.Same(spawnCar, refs.spawnCar);
        Assert.Same(spawnCar.photonView, refs.photonView);
        Assert.Same(Our.PhotonView, spawnCar.photonView);
        AssertSameRotation(SpawnTurn, body.Transform.Rotation);

        var driver = scene.Spawn.carDriver!;
        // The hub of movement is the body's first child, not the body or the root, so the order of
        // the body's children matters.
        Assert.Same(body.Transform.GetChild(0), scene.Spawn.carTransform);
        Assert.Same(driver, CarDriver._instance);
        Assert.Same(scene.SpawnPosition, driver.SpawnPosition);
        Assert.Equal(2, driver.PetrolPosition.Length);
        Assert.Same(driver, scene.Transmission.carDriver);
        Assert.Same(driver, scene.Spawn.dynamicTickManager!.carDriver);
        Assert.Same(driver, scene.Pause.carDriver);
        Assert.Same(spawnCar, scene.Pause.spawnCar);
        Assert.Same(refs.carEvents, scene.Pause.carEvents);
        Assert.Equal(2, refs.axleInfos.Count);
        Assert.NotNull(refs.axleInfos[0].leftWheelCollider);
        Assert.Same(Our.Camera, driver.mainOut!.GetComponent<Velmora.Engine.Rendering.Camera>());
        Assert.True(Our.Camera!.Enabled);

        // Registered once each: the body's load, its look, its sounds and its pose sync.
        Assert.Single(scene.Registry.carReferences);
        Assert.Same(spawnCar.gameObjectRef, scene.Registry.carReferences[0]);
        Assert.Equal(new[] { refs.carColors }, scene.Registry.allCarColors);
        Assert.Equal(2, scene.Spawn.allCarSounds.Count);
        Assert.Equal(new[] { refs.smoothSync }, scene.Spawn.allSmoothSyncs);
        Assert.Empty(scene.Spawn.otherPlayerCars);

        // The seated character is loaded and recorded with the root and the registry.
        FramesUntil(() => spawnCar.characterRef != null);
        Assert.Equal(new[] { spawnCar.characterRef }, scene.Registry.characterReferences);
        Assert.Single(refs.characters);
    }

    [Fact]
    public void The_created_car_is_placed_0_3_above_the_spawn_point()
    {
        var scene = BuildScene(online: false);
        SceneObject? body = null;
        // The condition also stores the body it finds, so the polling stops in the first frame
        // that has one and the check below reads that same object.
        FramesUntil(() => (body = scene.Spawn.spawnCar?.body) != null);
        // Read in the frame of creation, before the car has had a physics step.
        AssertNear(SpawnPoint + new Vector3(0f, SpawnCar.SpawnHeight, 0f), body!.Transform.Position);
    }

    [Theory]
    [InlineData(0, "Cars1")]
    [InlineData(11, "Cars12")]
    [InlineData(27, "Cars28")]
    public void A_car_body_is_loaded_by_its_index_plus_one(int carIndex, string address)
    {
        Assert.Equal(address, SpawnCar.CarAddress(carIndex));
        // A well-formed name is not enough: the asset must also exist under it.
        Assert.True(Assets.Exists(address));
    }

    /// <summary>
    /// Each row gives a label, the point's rotation and the expected result. The row scaled by 3
    /// has length 3 and must come back as the plain quarter turn; the all-zero row has no direction
    /// to normalise, so identity is expected instead of a division by zero.
    /// </summary>
    public static TheoryData<string, Quaternion, Quaternion> SpawnRotations => new()
    {
        { "unrotated point", Quaternion.Identity, Quaternion.Identity },
        // Forcing w to 1 would turn this point's heading into about 70.5 degrees.
        { "quarter turn", Rotation.Euler(0f, 90f, 0f), Rotation.Euler(0f, 90f, 0f) },
        { "half turn", Rotation.Euler(0f, 180f, 0f), Rotation.Euler(0f, 180f, 0f) },
        { "not unit length", new Quaternion(0f, 0.7071068f, 0f, 0.7071068f) * 3f, Rotation.Euler(0f, 90f, 0f) },
        { "degenerate", new Quaternion(0f, 0f, 0f, 0f), Quaternion.Identity },
    };

    [Theory]
    [MemberData(nameof(SpawnRotations))]
    public void The_spawn_rotation_is_the_points_own_rotation_normalised(string point, Quaternion rotation, Quaternion expected)
    {
        var actual = SpawnCar.SpawnRotation(rotation);
        AssertSameRotation(expected, actual);
        // Length 1 to four decimals is checked apart from the heading, so a result that points the
        // right way but kept its length of 3 would fail.
        Assert.Equal(1f, actual.Length(), 4);
        // The label only names the case in the test results; the discard keeps the parameter in
        // use.
        _ = point;
    }

    [Fact]
    public void A_missing_start_up_object_sends_the_own_car_back_to_the_menu()
    {
        // BuildScene is left out on purpose here: the test enters an offline room by hand and
        // creates the car root there, so the objects the start-up looks for do not exist.
        IsMenuOrNot.IsMenu = false;
        MultiplayerOrNot.MultiplayerOr = false;
        var menuLoads = 0;
        Scenes.Register(SceneNames.MainMenu, () => menuLoads++);
        UseGameClient(online: false);
        Velmora.Rooms.Rooms.OfflineMode = true;
        Velmora.Rooms.Rooms.CreateRoom(null);
        FramesUntil(() => Velmora.Rooms.Rooms.InRoom);
        Velmora.Rooms.Rooms.Instantiate(GameNetworkSpawn.ContentRootTemplate, Vector3.Zero, Quaternion.Identity, 0, GameNetworkSpawn.InstantiationData());
        Frame(2);
        // Exactly one load after two frames: the root asks for the menu once and does not repeat
        // it each frame.
        Assert.Equal(1, menuLoads);
    }

    [Theory]
    [InlineData(false, "join_room_failed")]
    [InlineData(true, "create_room_failed")]
    public void An_unreachable_room_ends_the_game_with_its_reason(bool create, string reason)
    {
        // A room whose listed name is more than the server lists is refused; joining a room that does
        // not exist fails too.
        ServicesReady();
        var scene = BuildScene(online: true);
        if (create) CreateCustomRoom.roomName = new string('R', 2000);
        // The room choice is written after BuildScene and before the first frame, so the start-up
        // makes its request with these values. isRoomCreate picks between creating a room and
        // joining targetRoom.
        NetworkConnection.isRoomCreate = create;
        NetworkConnection.targetRoom = "Nowhere";
        var menuLoads = 0;
        Scenes.Register(SceneNames.MainMenu, () => menuLoads++);
        Frame(5);

        var exit = Assert.Single(Analytics.Named("game_exit"));
        Assert.Equal(reason, exit.Find("game_exit_reason")!.Value.StringValue);
        Assert.Equal("game", exit.Find("game_exit_location")!.Value.StringValue);
        Assert.Equal(1, menuLoads);
        // No room was entered, so no car root may have been created either.
        Assert.Null(scene.Spawn.spawnCar);
    }
}
