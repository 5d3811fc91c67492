/*
 * Puts the game in an online room with other clients and checks how car roots, calls and poses
 * that arrive from them are handled. NetworkedCarTest holds the set-up: OwnCarUp brings the own
 * car up, Join adds a client, Send and SendPose deliver its traffic. CarRelayTests then examine
 * RpcGet, the relay on each car root, which holds calls per target until the body is wired, passes
 * them on in order and drops those their sender may not make. Arrive and Frame are not
 * interchangeable: Arrive only takes in the traffic, while a frame also moves the loading of
 * bodies on.
 */
using System.Numerics;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Game.Characters;
using Velmora.Game.Foundation;
using Velmora.Game.Modes;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;
using Velmora.Rooms;
using Velmora.Rooms.Protocol;
using Velmora.Rooms.Testing;

namespace Velmora.Game.Tests.Rooms;

/// <summary>
/// The game ("Ana" behind the facade) in a room with other clients that speak as other games would:
/// they create their car roots, send their car's calls and poses, and one of them forges calls.
/// </summary>
public abstract class NetworkedCarTest : GameStartTest
{
    protected NetworkedCarTest() : base("Ana") { }

    /// <summary>
    /// Returns only when the camera follows and the own body has loaded, so tests can use the car's
    /// references at once. The statistics and race objects are added before the first frame is run
    /// here.
    /// </summary>
    protected Scene OwnCarUp()
    {
        var scene = BuildScene(online: true);
        scene.Hub.playerStatistics = scene.Hub.Object.AddComponent<PlayerStatistics>();
        new SceneObject("Races").AddComponent<RaceManager>();
        // Three zones, as in the world: invitations name one of them.
        for (var id = 0; id < 3; id++)
        {
            var zone = new SceneObject("RaceZone" + id).AddComponent<RaceData>();
            zone.raceId = id;
            RaceManager._instance!.allRaceDatas.Add(zone);
        }
        // The property pattern is false both when the root is still missing and when its body has
        // not loaded.
        FramesUntil(() => CameraFollow.cameraFollowEnable && scene.Spawn.spawnCar is { isLoaded: true });
        // There is no ground under the test's spawn point: the own car is held where it spawned.
        scene.Spawn.carReferences!.SetRigidbodyIsKinematic(true);
        return scene;
    }

    /// <summary>A player joins the room; with a car, its root is created everywhere (its body still loads here).</summary>
    protected (TestPlayer Player, int View) Join(string name, bool withCar = true)
    {
        // Gives back the view id under which later calls address the car, or 0 when the player has
        // no car. Each request is settled before the next, because a root can only be created by a
        // client that is already in the room.
        var player = Harness.AddPlayer(name);
        player.Client.JoinRoom(Velmora.Rooms.Rooms.CurrentRoom!.Name);
        Harness.Settle();
        if (!withCar) return (player, 0);
        // The id is allocated by the joining client itself, which makes the car that player's own
        // and not the game's.
        var view = player.Client.AllocateViewId();
        player.Client.SendInstantiate(view, GameNetworkSpawn.ContentRootTemplate, Vector3.Zero, Quaternion.Identity, 0, new object?[] { 5, 0, 1, 1 });
        Harness.Settle();
        return (player, view);
    }

    /// <summary>
    /// The sender need not own the view, which is how tests forge calls. A call whose one argument
    /// is itself an array needs a cast to object, as in (object)new object?[] { view, "Bo", 3 };
    /// without it, params would spread the array into three arguments.
    /// </summary>
    protected void Send(TestPlayer from, int view, string call, params object?[] args)
    {
        from.Client.SendRpc(view, call, RpcTarget.Others, 0, args);
        Harness.Settle();
    }

    /// <summary>What has arrived reaches the game now, before the frame moves any routine on (a body still loads).</summary>
    protected static void Arrive() => Velmora.Rooms.Rooms.Service();

    /// <summary>
    /// The root must already have reached the game through Arrive or a frame; before that there is
    /// no view to find.
    /// </summary>
    protected static RpcGet RelayOf(int view) => Velmora.Rooms.Rooms.FindView(view)!.GetComponent<RpcGet>()!;

    /// <summary>
    /// The first frame lets the root's creation reach the game, since RelayOf would find nothing
    /// without it. Only then can the wiring be awaited.
    /// </summary>
    protected RpcGet WiredRelayOf(int view)
    {
        Frame();
        var relay = RelayOf(view);
        FramesUntil(() => relay.IsWired);
        return relay;
    }

    /// <summary>
    /// Writes the owner's time, the position and the rotation one after another. Nothing in the
    /// data names them, so the order and the types are the format and must match what the receiving
    /// side reads.
    /// </summary>
    protected void SendPose(TestPlayer player, int view, float ownerTime, Vector3 position)
    {
        var w = new WireWriter(64);
        foreach (var value in new object?[] { ownerTime, position, Quaternion.Identity }) ValueCodec.Write(w, value, player.Client.Limits);
        player.Client.SendState(view, w.Span);
        Harness.Settle();
    }

    /// <summary>The calls of one name that a player received through one view.</summary>
    protected static int Received(TestPlayer player, int view, string call) =>
        player.Rpcs.Count(r => r.ViewId == view && r.Method == call);

    /// <summary>
    /// The view id of the game's own car, for other players to address calls to.
    /// </summary>
    protected int OwnView(Scene scene) => scene.Spawn.carReferences!.photonView!.ViewId;
}

public class CarRelayTests : NetworkedCarTest
{
    [Fact]
    public void Calls_that_arrive_before_the_body_is_wired_are_held_and_applied_once_in_arrival_order()
    {
        // The own car is up before Bo joins, so only Bo's body is still loading when the calls
        // come in.
        OwnCarUp();
        var (bo, view) = Join("Bo");
        Send(bo, view, CarCalls.OpenLightRPC);
        Send(bo, view, CarCalls.ChangeColor, "{\"Paint\":1}");
        Send(bo, view, CarCalls.SetName, (object)new object?[] { view, "Bo", 3 });
        Send(bo, view, CarCalls.CloseLightRPC);
        Send(bo, view, CarCalls.SendLevel, 7);
        Send(bo, view, CarCalls.CloseColliderRemote);
        Send(bo, view, CarCalls.SetHorn, true);
        Arrive();

        var relay = RelayOf(view);
        Assert.False(relay.IsWired);
        // Seven calls were sent. Three of them (OpenLightRPC, SetName, CloseLightRPC) are meant
        // for CarEvents, and the other four for other targets.
        Assert.Equal(7, relay.HeldCount);
        Assert.Equal(3, relay.HeldFor(RpcGet.Target.CarEvents));

        // Being wired and having handed on the held calls are separate conditions, so both are
        // awaited before the results are read.
        FramesUntil(() => relay.IsWired && relay.HeldCount == 0);
        var refs = relay.carReferences!;
        // Order is kept within one target: the colour call sent between the first two does not
        // disturb it. Light on, then light off, would leave the wrong state if they were swapped.
        Assert.Equal(new[] { "OpenLightRPC", "SetName", "CloseLightRPC" }, refs.carEvents!.Received.Select(r => r.Call));
        Assert.Equal(new[] { "{\"Paint\":1}" }, refs.carColors!.ReceivedLooks);
        Assert.Equal(7, refs.playerInfo!.lvl);
        Assert.True(refs.carNetworking!.multiplayerHorn!.isOn);
        Assert.True(refs.closeCollider!.isRemoteDisabled);

        // Once wired, a call goes straight through, and nothing held is applied twice.
        Send(bo, view, CarCalls.FrontRpc);
        Frame(3);
        Assert.Equal(new[] { "OpenLightRPC", "SetName", "CloseLightRPC", "FrontRpc" }, refs.carEvents.Received.Select(r => r.Call));
        Assert.Single(refs.carColors.ReceivedLooks);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_late_joiner_sees_an_existing_car_at_its_pose_with_every_kept_call_applied_once()
    {
        // Bo is in the room first, with a car that has sent its kept calls and is driving.
        var bo = Harness.AddPlayer("Bo");
        bo.Client.CreateRoom("Early");
        Harness.Settle();
        var view = bo.Client.AllocateViewId();
        bo.Client.SendInstantiate(view, GameNetworkSpawn.ContentRootTemplate, Vector3.Zero, Quaternion.Identity, 0, new object?[] { 5, 0, 1, 1 });
        // The buffered targets make the server keep a call and replay it to players who join
        // later. A call sent to plain Others would be gone before the game enters the room.
        bo.Client.SendRpc(view, CarCalls.ChangeColor, RpcTarget.OthersBuffered, 0, new object?[] { "{\"Paint\":3}" });
        bo.Client.SendRpc(view, CarCalls.SetName, RpcTarget.OthersBuffered, 0, new object?[] { new object?[] { view, "Bo", 2 } });
        bo.Client.SendRpc(view, CarCalls.SendLevel, RpcTarget.OthersBuffered, 0, new object?[] { 9 });
        bo.Client.SendRpc(view, CarCalls.RPCSyncTaxiSign, RpcTarget.AllBuffered, 0, new object?[] { true });
        Harness.Settle();

        var scene = BuildScene(online: true);
        // Chosen after BuildScene and before any frame runs, so the start-up joins Bo's room
        // instead of creating one.
        NetworkConnection.isRoomCreate = false;
        NetworkConnection.targetRoom = "Early";
        // Being in the room is not enough: the root comes from the replayed history, so its view
        // is awaited too.
        FramesUntil(() => Velmora.Rooms.Rooms.InRoom && Velmora.Rooms.Rooms.FindView(view) != null);
        var relay = RelayOf(view);
        FramesUntil(() => relay.IsWired);
        var pose = new Vector3(60f, 1f, -20f);
        // Sent only once the copy is wired, so the check below reads a pose that arrived by the
        // normal route and not the zero position the root was created with.
        SendPose(bo, view, 30f, pose);
        Frame(2);

        var refs = relay.carReferences!;
        // Made while the room's history was replayed, Bo's car is still Bo's: not a second own car.
        Assert.False(refs.spawnCar!.isMine);
        Assert.False(refs.carNetworking!.isMine);
        Assert.Equal(Me!.Actor, Our.PhotonView!.OwnerActorNumber);
        // Single also proves that the own car is not listed among the other players' cars.
        Assert.Same(scene.Spawn.otherPlayerCars.Values.Single(), refs.Object);
        Assert.True(refs.spawnCar.carActiveState);
        AssertNear(pose, refs.closeCollider!.Transform.Position, 0.01f);
        Assert.Equal(new[] { "{\"Paint\":3}" }, refs.carColors!.ReceivedLooks);
        // Single throws on a second entry, so a kept call that was replayed and also held may not
        // be applied twice.
        Assert.Equal("SetName", refs.carEvents!.Received.Single().Call);
        Assert.Equal(9, refs.playerInfo!.lvl);
        Assert.True(refs.isTaxiSignEnabled);
        Assert.True(refs.taxiSign!.ActiveSelf);
        Assert.Equal(0, relay.HeldCount);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Calls_held_for_a_car_whose_player_leaves_go_with_its_root()
    {
        OwnCarUp();
        var (bo, view) = Join("Bo");
        Send(bo, view, CarCalls.OpenLightRPC);
        Send(bo, view, CarCalls.ChangeColor, "{}");
        Arrive();
        var relay = RelayOf(view);
        Assert.False(relay.IsWired);
        Assert.Equal(2, relay.HeldCount);

        // Bo leaves while the body is still loading and two calls are waiting. The 30 frames that
        // follow give a load that was not stopped time to finish and receive them.
        bo.Client.LeaveRoom();
        Harness.Settle();
        Frame(30);

        Assert.False(relay.IsAlive());
        Assert.Null(Velmora.Rooms.Rooms.FindView(view));
        // Inactive objects are searched as well, since a body left behind need not be active.
        Assert.DoesNotContain(SceneObject.FindAll<CarEvents>(includeInactive: true), e => e.Received.Count > 0);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_target_that_never_comes_holds_a_bounded_number_of_calls()
    {
        OwnCarUp();
        var (bo, view) = Join("Bo");
        var relay = WiredRelayOf(view);
        // The copy loses its tyre-angle component: the steering bytes sent every frame must not pile up.
        Component.Destroy(relay.carDetectTireRo!);
        Frame();
        // Sends 40 calls more than the limit directly through the client and settles once at the
        // end, so they arrive as a burst.
        for (var i = 0; i < RpcGet.MaxHeldPerTarget + 40; i++) bo.Client.SendRpc(view, CarCalls.SendTireRot, RpcTarget.Others, 0, new object?[] { (byte)130 });
        Harness.Settle();
        Frame(2);
        Assert.Equal(RpcGet.MaxHeldPerTarget, relay.HeldFor(RpcGet.Target.CarDetectTireRo));
        // The 40 calls over the limit produce one warning between them, not one each, so a steady
        // stream cannot flood the log.
        Assert.Single(Logs.Warnings, w => w.Contains("later ones are dropped", StringComparison.Ordinal));
        // Other targets are not held up by it.
        Send(bo, view, CarCalls.Flame);
        Frame();
        Assert.Equal("Flame", relay.carEvents!.Received.Single().Call);
    }

    [Fact]
    public void Calls_through_another_players_car_are_dropped_and_the_owners_own_go_through()
    {
        OwnCarUp();
        var (bo, view) = Join("Bo");
        // Cy needs no car: the forged calls go through the view of Bo's.
        var (cy, _) = Join("Cy", withCar: false);
        var relay = WiredRelayOf(view);
        var refs = relay.carReferences!;
        // A place far from where the car spawned, so being within a centimetre of it can only come
        // from the teleport.
        var jump = new Vector3(300f, 4f, -80f);

        // Each call with how it shows on Bo's copy once applied.
        var cases = new (string Call, object?[] Args, Func<bool> Applied)[]
        {
            (CarCalls.OpenLightRPC, Array.Empty<object?>(), () => refs.carEvents!.Received.Any(r => r.Call == "OpenLightRPC")),
            (CarCalls.ChangeColor, new object?[] { "{\"Paint\":2}" }, () => refs.carColors!.ReceivedLooks.Count > 0),
            (CarCalls.SendLevel, new object?[] { 99 }, () => refs.playerInfo!.lvl == 99),
            (CarCalls.CloseColliderRemote, Array.Empty<object?>(), () => refs.closeCollider!.isRemoteDisabled),
            (CarCalls.RPCSyncTaxiSign, new object?[] { true }, () => refs.isTaxiSignEnabled),
            (CarCalls.SetHorn, new object?[] { true }, () => refs.carNetworking!.multiplayerHorn!.isOn),
            (CarCalls.SetEmoji, new object?[] { 4 }, () => refs.emojiManager!.emojiEnabled),
            (CarCalls.RpcTeleport, new object?[] { jump, Vector3.Zero, Vector3.One, 50f },
                () => Vector3.Distance(refs.closeCollider!.Transform.Position, jump) < 0.01f),
        };

        // The same cases run twice, first sent by Cy and then by Bo. The second round proves that
        // each Applied check can become true, without which the false results of the first round
        // would mean nothing.
        foreach (var c in cases) Send(cy, view, c.Call, c.Args);
        Frame(3);
        foreach (var c in cases)
        {
            Assert.False(c.Applied(), $"A forged \"{c.Call}\" was applied.");
            // The warning must name both the call and the real sender's actor number, so the drop
            // is traced to Cy and not to the car's owner.
            Assert.Contains(Logs.Warnings, w => w.StartsWith($"Dropped \"{c.Call}\" from player {cy.Actor}", StringComparison.Ordinal));
        }

        foreach (var c in cases) Send(bo, view, c.Call, c.Args);
        Frame(3);
        foreach (var c in cases) Assert.True(c.Applied(), $"The owner's \"{c.Call}\" was not applied.");
    }

    [Fact]
    public void Arguments_that_speak_for_another_player_or_car_are_dropped()
    {
        var scene = OwnCarUp();
        var (bo, view) = Join("Bo");
        var (cy, cyView) = Join("Cy");
        var relay = WiredRelayOf(view);
        var events = relay.carEvents!;
        var chat = relay.chatManager!;
        var boPlayer = Velmora.Rooms.Rooms.CurrentRoom!.GetPlayer(bo.Actor)!;
        var cyPlayer = Velmora.Rooms.Rooms.CurrentRoom!.GetPlayer(cy.Actor)!;
        // Read before the calls, because the checks below compare with this amount and not with a
        // fixed one.
        var money = MarketManager.GetCurrentMoney(0);

        // In these six calls Bo uses his own car, so the sender is entitled to the view. What must
        // stop them is the argument, which names Cy or Cy's view.
        Send(bo, view, CarCalls.SetName, (object)new object?[] { cyView, "Cy", 1 });
        Send(bo, view, CarCalls.ChangeBrake, (object)new object?[] { cyView, true, false });
        Send(bo, view, CarCalls.MoneyGive, "Cy", 5000);
        Send(bo, view, CarCalls.TPReq, "Cy", "Ana");
        Send(bo, view, CarCalls.InvitePlayerToRace, (object)new object?[] { 1, cyPlayer });
        Send(bo, view, CarCalls.GameTimeUpdate, (object)new object?[] { cyPlayer, Velmora.Rooms.Rooms.LocalPlayer });
        // An answer to a profile request that comes through somebody else's car is no answer to this player.
        Send(cy, view, CarCalls.ReceiveStats, "{\"NickName\":\"Cy\"}");
        // Nobody moves another player's car: the own car ignores a request to move it.
        var own = scene.Spawn.carTransform!.Position;
        Send(bo, OwnView(scene), CarCalls.RpcNonServerOwnedTeleportFromServer, new Vector3(900f, 0f, 900f), Vector3.Zero, Vector3.One);
        Frame(3);

        Assert.Empty(events.Received);
        Assert.Equal(money, MarketManager.GetCurrentMoney(0));
        Assert.False(chat.TPRequest);
        // -1 stands for no invitation; the three zones have the ids 0 to 2.
        Assert.Equal(-1, RaceManager._instance!.inviteRaceId);
        Assert.Contains(Logs.Warnings, w => w.StartsWith($"Dropped \"{CarCalls.GameTimeUpdate}\" from player {bo.Actor}", StringComparison.Ordinal));
        Assert.Null(scene.Hub.playerStatistics!.shownStats);
        AssertNear(own, scene.Spawn.carTransform.Position, 0.5f);
        // Six calls with foreign arguments, one profile answer through the wrong car and one
        // request to move the own car make 8 drops. The exact count shows that none vanished
        // without a warning.
        Assert.Equal(8, Logs.Warnings.Count(w => w.StartsWith("Dropped \"", StringComparison.Ordinal)));

        // The same kinds of call with Bo's own view, name and player go through, so the drops
        // above came from the arguments and not from the calls themselves.
        Send(bo, view, CarCalls.SetName, (object)new object?[] { view, "Bo", 1 });
        Send(bo, view, CarCalls.MoneyGive, "Bo", 5000);
        Send(bo, view, CarCalls.InvitePlayerToRace, (object)new object?[] { 1, boPlayer });
        Frame(3);
        Assert.Equal("SetName", events.Received.Single().Call);
        Assert.Equal(money + 5000, MarketManager.GetCurrentMoney(0));
        Assert.Equal(1, RaceManager._instance.inviteRaceId);
    }

    [Fact]
    public void A_race_invitation_acts_before_the_inviters_car_has_loaded()
    {
        OwnCarUp();
        var (bo, view) = Join("Bo");
        // The id must belong to one of the zones that OwnCarUp registered.
        Send(bo, view, CarCalls.InvitePlayerToRace, (object)new object?[] { 2, Velmora.Rooms.Rooms.CurrentRoom!.GetPlayer(bo.Actor) });
        // Arrive is used instead of Frame so that the body is surely still loading. The invitation
        // must act without waiting for the wiring, unlike the calls that are held for the car.
        Arrive();
        Assert.False(RelayOf(view).IsWired);
        Assert.Equal(2, RaceManager._instance!.inviteRaceId);
    }

    [Fact]
    public void A_profile_request_is_answered_through_the_askers_car_once_wired_and_ignored_before()
    {
        var scene = OwnCarUp();
        SecurePrefs.SetString(NetworkConnection.NickNameKey, "Ana");
        var (bo, view) = Join("Bo");
        Send(bo, view, CarCalls.RequestStats);
        Arrive();
        Assert.False(RelayOf(view).IsWired);
        var relay = WiredRelayOf(view);
        // Thirty frames after the wiring would be time enough for a held request to be answered.
        // None is, so an early request is dropped and not kept.
        Frame(30);
        Assert.Equal(0, Received(bo, view, CarCalls.ReceiveStats));

        Send(bo, view, CarCalls.RequestStats);
        FramesUntil(() => Received(bo, view, CarCalls.ReceiveStats) == 1);
        // Single looks at Bo's calls through all views, while Received above counts only those
        // through his own car. Together they show one answer, sent by the right route.
        var answer = bo.Rpcs.Single(r => r.Method == CarCalls.ReceiveStats);
        Assert.Equal("Ana", JsonSerializer.Deserialize<PlayerStats>((string)answer.Args[0]!)!.NickName);

        // Bo's answer to this player's own request comes back through this player's car.
        Assert.True(scene.Hub.playerStatistics!.RequestStats("Bo"));
        // This answer is accepted because it comes after the request and through the own car's
        // view. The level of 12 is read back from its JSON below.
        Send(bo, OwnView(scene), CarCalls.ReceiveStats, "{\"NickName\":\"Bo\",\"CurrentLevel\":12}");
        Frame();
        Assert.Equal(12, scene.Hub.playerStatistics!.shownStats!.CurrentLevel);
        Assert.True(relay.IsWired);
    }

    [Fact]
    public void Every_call_of_the_wire_table_has_its_receiver_which_knows_the_sender()
    {
        foreach (var call in CarCalls.All)
        {
            // GetMethods returns public methods only, and the name must match the table exactly. A
            // private, renamed or overloaded receiver therefore fails at Assert.Single.
            var receivers = typeof(RpcGet).GetMethods().Where(m => m.Name == call).ToList();
            var receiver = Assert.Single(receivers);
            // The last parameter must be the message info, which is how a receiver learns who sent
            // the call and can judge whether to drop it.
            Assert.Equal(typeof(NetworkMessageInfo), receiver.GetParameters()[^1].ParameterType);
        }
        // Calls are matched to receivers by name, so a name listed twice would be ambiguous.
        Assert.Equal(CarCalls.All.Length, CarCalls.All.Distinct().Count());
    }
}
