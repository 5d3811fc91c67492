using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;
using Velmora.Rooms;
using Velmora.Rooms.Protocol;
using Velmora.Rooms.Testing;

namespace Velmora.Game.Tests.Rooms;

/// <summary>
/// The game ("Ana" behind the facade) and a second client of the same room that speaks as another
/// game would: it creates its car root with the four spawn values and sends its car's pose records.
/// </summary>
public class TwoClientSpawnTests : GameStartTest
{
    private static readonly Vector3 OtherPose = new(-120f, 5f, 310f);
    private static readonly Quaternion OtherTurn = Rotation.Euler(0f, -30f, 0f);

    public TwoClientSpawnTests() : base("Ana") { }

    private (Scene Scene, TestPlayer Other, int OtherView) TwoInOneRoom()
    {
        SecurePrefs.SetInt(SpawnCar.SelectedCarKey, 2);
        SecurePrefs.SetInt(SpawnCar.SelectedCharacterKey, 1);
        SecurePrefs.SetInt(SpawnCar.SkinColorKey, 3);
        SecurePrefs.SetInt(SpawnCar.EyeColorKey, 2);
        var scene = BuildScene(online: true);
        FramesUntil(() => Velmora.Rooms.Rooms.InRoom);
        // The other player has the same nickname: one of the two must change.
        var other = Harness.AddPlayer("Ana");
        // The server names a new room; the room's shown name is a lobby property.
        other.Client.JoinRoom(Velmora.Rooms.Rooms.CurrentRoom!.Name);
        Harness.Settle();
        var view = other.Client.AllocateViewId();
        other.Client.SendInstantiate(view, GameNetworkSpawn.ContentRootTemplate, Vector3.Zero, Quaternion.Identity, 0, new object?[] { 5, 0, 1, 1 });
        Harness.Settle();
        FramesUntil(() => CameraFollow.cameraFollowEnable && scene.Spawn.otherPlayerCars.Count == 1);
        return (scene, other, view);
    }

    private static void SendPose(TestPlayer player, int view, float ownerTime, Vector3 position, Quaternion rotation)
    {
        var w = new WireWriter(64);
        foreach (var value in new object?[] { ownerTime, position, rotation }) ValueCodec.Write(w, value, player.Client.Limits);
        player.Client.SendState(view, w.Span);
        player.Harness.Settle();
    }

    [Fact]
    public void Each_client_sees_the_others_car_at_its_pose()
    {
        var (scene, other, otherView) = TwoInOneRoom();

        // The other player's car here: its body, hidden until the owner's first pose places it.
        var copy = scene.Spawn.otherPlayerCars[other.Actor.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        Assert.Equal("Cars6", copy.Name);
        var root = copy.Transform.Parent!.Object.GetComponent<SpawnCar>()!;
        Assert.False(root.isMine);
        Assert.Equal(otherView, root.photonView!.ViewId);
        Assert.False(root.carObject!.ActiveSelf);
        Assert.Contains(copy.GetComponent<CarReferences>()!.closeWithDistance, scene.Spawn.dynamicTickManager!.closeWithDistances);
        Assert.Equal(4, scene.Spawn.allCarSounds.Count);
        Assert.Equal(2, scene.Spawn.allSmoothSyncs.Count);

        for (var i = 0; i < 5; i++)
        {
            SendPose(other, otherView, 10f + i * 0.1f, OtherPose, OtherTurn);
            Frame();
        }
        Assert.True(root.carObject.ActiveSelf);
        Assert.True(root.carActiveState);
        AssertNear(OtherPose, root.carObject.Transform.Position, 0.01f);
        AssertSameRotation(OtherTurn, root.carObject.Transform.Rotation, 0.5f);
        // Another player's copy is not driven here and does not draw the scene.
        Assert.Null(root.carObject.GetComponent<Velmora.Game.Vehicle.CarDriver>());
        Assert.All(copy.GetComponentsInChildren<Velmora.Engine.Rendering.Camera>(true), c => Assert.False(c.Enabled));

        // The other side got this player's car root with its four spawn values, and its pose.
        var mine = Assert.Single(other.Instantiations);
        Assert.Equal(GameNetworkSpawn.ContentRootTemplate, mine.Template);
        Assert.Equal(new object?[] { 2, 1, 3, 2 }, mine.Data);
        Assert.Equal(Me!.Actor, ProtocolInfo.OwnerOfViewId(mine.ViewId));
        var teleport = other.Rpcs.First(r => r.ViewId == mine.ViewId && r.Method == TransformSmoothing.TeleportCall);
        AssertNear(SpawnPoint + new Vector3(0f, SpawnCar.SpawnHeight, 0f), (Vector3)teleport.Args[0]!, 1e-3f);
        AssertSameRotation(SpawnTurn, Rotation.Euler((Vector3)teleport.Args[1]!), 0.5f);
        // With no ground under the test's spawn point the car is held still, then its records must show it where it is.
        scene.Spawn.carReferences!.SetRigidbodyIsKinematic(true);
        // A few serialisation periods, so the latest record was written after the car came to rest.
        Frame(30);
        var pose = other.States.Last(s => s.ViewId == mine.ViewId);
        AssertNear(scene.Spawn.carTransform!.Position, (Vector3)pose.Values[1]!, 1e-3f);
        AssertSameRotation(scene.Spawn.carTransform.Rotation, (Quaternion)pose.Values[2]!, 0.1f);
    }

    [Fact]
    public void The_own_nickname_is_made_unique_in_the_room_and_announced()
    {
        var (scene, _, _) = TwoInOneRoom();
        Assert.Equal("Ana(1)", Velmora.Rooms.Rooms.NickName);
        var refs = scene.Spawn.carReferences!;
        Assert.Equal("Ana(1)", refs.carNetworking!.nickName);
        Assert.Equal(new[] { "Ana(1)" }, refs.carEvents!.AnnouncedNicknames);
        Assert.Equal(1, scene.Spawn.changeTime);
    }

    [Fact]
    public void A_leaving_player_gives_back_everything_loaded_for_that_car()
    {
        var (scene, other, _) = TwoInOneRoom();
        var copy = scene.Spawn.otherPlayerCars.Values.Single();
        var root = copy.Transform.Parent!.Object.GetComponent<SpawnCar>()!;
        FramesUntil(() => root.characterRef != null);
        var refs = copy.GetComponent<CarReferences>()!;
        Assert.Equal(1, Assets.ReferenceCount("Cars6"));
        Assert.Equal(2, scene.Registry.carReferences.Count);

        other.Client.LeaveRoom();
        Harness.Settle();
        Frame(2);

        // The model lists no texture-rendering cameras; its loads are given back all the same.
        Assert.Empty(root.carScript!.textureReleaseCameras);
        Assert.Equal(0, Assets.ReferenceCount("Cars6"));
        Assert.False(root.gameObjectRef!.IsValid);
        Assert.False(root.characterRef!.IsValid);
        Assert.Empty(scene.Spawn.otherPlayerCars);
        Assert.Equal(2, scene.Spawn.allCarSounds.Count);
        Assert.Single(scene.Spawn.allSmoothSyncs);
        Assert.DoesNotContain(refs.closeWithDistance, scene.Spawn.dynamicTickManager!.closeWithDistances);
        // The own car is untouched.
        Assert.True(scene.Spawn.spawnCar!.gameObjectRef!.IsValid);
    }

    [Fact]
    public void Another_players_car_that_does_not_load_is_tried_twice_and_reported()
    {
        var (scene, other, _) = TwoInOneRoom();
        var late = Harness.AddPlayer("Bo");
        late.Client.JoinRoom(Velmora.Rooms.Rooms.CurrentRoom!.Name);
        Harness.Settle();
        late.Client.SendInstantiate(late.Client.AllocateViewId(), GameNetworkSpawn.ContentRootTemplate, Vector3.Zero, Quaternion.Identity, 0,
            new object?[] { 999, 0, 0, 0 });
        Harness.Settle();
        Frame(6);

        Assert.Equal(2, Logs.Warnings.Count(w => w.StartsWith("The car body \"Cars1000\" did not load", StringComparison.Ordinal)));
        Assert.Contains(Logs.Errors, e => e.Contains("Cars1000", StringComparison.Ordinal) && e.Contains("not shown", StringComparison.Ordinal));
        Assert.Equal(new[] { other.Actor.ToString(System.Globalization.CultureInfo.InvariantCulture) }, scene.Spawn.otherPlayerCars.Keys);
        // The own game goes on.
        Assert.True(scene.Spawn.spawnCar!.isLoaded);
    }

    public static TheoryData<string, object?[]?, bool> SpawnData => new()
    {
        { "four ints", new object?[] { 1, 2, 3, 4 }, true },
        { "more than four", new object?[] { 1, 2, 3, 4, 5 }, true },
        { "three", new object?[] { 1, 2, 3 }, false },
        { "none", null, false },
        { "a text", new object?[] { 1, "2", 3, 4 }, false },
        { "a float", new object?[] { 1, 2, 3f, 4 }, false },
        { "a null", new object?[] { 1, 2, null, 4 }, false },
    };

    [Theory]
    [MemberData(nameof(SpawnData))]
    public void Another_players_spawn_values_must_be_four_ints(string data, object?[]? values, bool usable)
    {
        Assert.Equal(usable, SpawnCar.TryReadSpawnData(values, out var read));
        if (usable) Assert.Equal(new[] { 1, 2, 3, 4 }, read);
        _ = data;
    }

    [Fact]
    public void The_taxi_sign_follows_its_owner_on_every_copy_of_the_car()
    {
        var (scene, other, otherView) = TwoInOneRoom();
        var own = scene.Spawn.carReferences!;
        own.SetTaxiSignState(true);
        Frame(2);
        Assert.True(own.taxiSign!.ActiveSelf);
        var sent = other.Rpcs.Single(r => r.Method == CarNetworking.TaxiSignCall);
        Assert.Equal(own.photonView!.ViewId, sent.ViewId);
        Assert.Equal(new object?[] { true }, sent.Args);

        // The other player's sign arrives through that car's root and reaches its copy here.
        var copy = scene.Spawn.otherPlayerCars.Values.Single().GetComponent<CarReferences>()!;
        other.Client.SendRpc(otherView, CarNetworking.TaxiSignCall, Velmora.Rooms.Protocol.RpcTarget.OthersBuffered, 0, new object?[] { true });
        Harness.Settle();
        Frame();
        Assert.True(copy.isTaxiSignEnabled);
        Assert.True(copy.taxiSign!.ActiveSelf);
    }

    [Fact]
    public void A_second_car_of_the_same_player_keeps_the_first_in_the_list_of_other_cars()
    {
        var (scene, other, _) = TwoInOneRoom();
        var first = scene.Spawn.otherPlayerCars.Values.Single();
        other.Client.SendInstantiate(other.Client.AllocateViewId(), GameNetworkSpawn.ContentRootTemplate, Vector3.Zero, Quaternion.Identity, 0,
            new object?[] { 7, 0, 0, 0 });
        Harness.Settle();
        Frame(6);
        Assert.Same(first, scene.Spawn.otherPlayerCars.Values.Single());
        Assert.Equal(3, scene.Registry.carReferences.Count);
    }
}
