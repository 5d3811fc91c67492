/*
 * Checks that a client in offline mode acts as a room with one member, with no connection made.
 * Every test starts from Offline, which switches the mode on, enters a room and services the
 * client twice. Where a test then issues more calls, it runs Service again before reading the
 * client's state or the recorder's lists of log entries, RPCs, events and failures. Client and
 * recorder are new for each test case.
 */
using System.Numerics;
using Velmora.Rooms.Protocol;
using Velmora.Rooms.Testing;

namespace Velmora.Rooms.Tests;

public class OfflineModeTests
{
    /// <summary>
    /// The player is added with connect: false, so setting OfflineMode alone has to bring the
    /// client to ConnectedToMaster. A null enterRoom creates an unnamed room.
    /// </summary>
    private static (RoomsClient Client, TestPlayer Recorder) Offline(Action<RoomsClient>? enterRoom = null)
    {
        var h = new RoomsTestHarness(HarnessNetwork.InMemory);
        var recorder = h.AddPlayer("Solo", connect: false);
        var client = recorder.Client;
        client.OfflineMode = true;
        Assert.True(client.IsConnected); // at once, before any service
        Assert.Equal(ClientState.ConnectedToMaster, client.State);
        (enterRoom ?? (c => c.CreateRoom(null)))(client);
        client.Service();
        client.Service();
        return (client, recorder);
    }

    public static TheoryData<string, Action<RoomsClient>> RoomRequests() => new()
    {
        { "create", c => c.CreateRoom("mine") },
        { "join by name", c => c.JoinRoom("anything") },
        { "join random", c => c.JoinRandomRoom() },
    };

    [Theory]
    [MemberData(nameof(RoomRequests))]
    public void Every_room_request_makes_a_local_room_with_the_local_player_as_master(string how, Action<RoomsClient> enter)
    {
        var (client, recorder) = Offline(enter);
        Assert.True(client.InRoom, how);
        Assert.True(client.CurrentRoom!.IsOffline);
        Assert.True(client.IsMasterClient);
        Assert.Equal(1, client.CurrentRoom.PlayerCount);
        // The log is the same for all three requests: even a join by a name nobody created reports
        // CreatedRoom before JoinedRoom, since the room is made on the spot.
        Assert.Equal(new[] { "ConnectedToMaster", "CreatedRoom", "JoinedRoom" }, recorder.Log);
    }

    [Theory]
    [InlineData(RpcTarget.All, 1)]
    [InlineData(RpcTarget.AllBuffered, 1)]
    [InlineData(RpcTarget.MasterClient, 1)]
    [InlineData(RpcTarget.Others, 0)]
    [InlineData(RpcTarget.OthersBuffered, 0)]
    [InlineData(RpcTarget.Player, 1)]
    public void Calls_run_locally_exactly_when_they_include_the_local_player(RpcTarget target, int expected)
    {
        var (client, recorder) = Offline();
        // The local actor is passed as targetActor in every row, so the Player row names the
        // caller itself. AllBuffered expects 1, not 2: buffering must not replay the call to its
        // sender.
        client.SendRpc(1001, "Honk", target, targetActor: client.LocalPlayer.ActorNumber, new object?[] { true });
        client.Service();
        client.Service();
        Assert.Equal(expected, recorder.Rpcs.Count);
        // For the two Others rows the list is empty and this passes without checking anything; the
        // count above decides those.
        Assert.All(recorder.Rpcs, m => Assert.Equal(client.LocalPlayer.ActorNumber, m.Sender));
    }

    [Theory]
    [InlineData(EventReceivers.All, 1)]
    [InlineData(EventReceivers.MasterClient, 1)]
    [InlineData(EventReceivers.Others, 0)]
    [InlineData(EventReceivers.Targets, 1)]
    public void Events_to_self_are_delivered(EventReceivers receivers, int expected)
    {
        var (client, recorder) = Offline();
        // TargetActors holds 1, the local player's own number, so the Targets row delivers to the
        // sender.
        client.RaiseEvent(29, new object?[] { "Ana", 120 }, new RaiseEventOptions { Receivers = receivers, TargetActors = new[] { 1 } });
        client.Service();
        client.Service();
        Assert.Equal(expected, recorder.Events.Count);
    }

    [Fact]
    public void Properties_and_check_and_set_work_as_online()
    {
        var (client, recorder) = Offline();
        client.SetRoomProperties(new Dictionary<string, object?> { ["t"] = 1 });
        // This write expects "t" to be 5 while it is 1, so it is refused: "t" stays 1 and one
        // failure is recorded.
        client.SetRoomProperties(new Dictionary<string, object?> { ["t"] = 0 }, new Dictionary<string, object?> { ["t"] = 5 });
        client.SetPlayerProperties(client.LocalPlayer, new Dictionary<string, object?> { ["isInRace"] = true });
        client.Service();
        client.Service();
        Assert.Equal(1, client.CurrentRoom!.CustomProperties["t"]);
        Assert.Equal(true, client.LocalPlayer.CustomProperties["isInRace"]);
        Assert.Equal((short)RoomErrorCode.PropertiesMismatch, Assert.Single(recorder.Failures).Code);
    }

    [Fact]
    public void Instantiation_is_local_only_and_server_time_runs()
    {
        var (client, recorder) = Offline();
        client.SendInstantiate(client.AllocateViewId(), "SpawnCar", Vector3.Zero, Quaternion.Identity, 0, null);
        client.Service();
        client.Service();
        Assert.Empty(recorder.Instantiations); // the caller builds its own copy; nobody else exists
        var t0 = client.ServerTimestamp;
        // No Service runs between the two readings, so the timestamp must follow the clock by
        // itself.
        recorder.Harness.Clock.Advance(500);
        Assert.Equal(t0 + 500, client.ServerTimestamp);
    }

    [Fact]
    public void Leaving_offline_mode_disconnects_quietly()
    {
        var (client, recorder) = Offline();
        client.OfflineMode = false;
        client.Service();
        Assert.False(client.IsConnected);
        Assert.False(client.InRoom);
        Assert.DoesNotContain(recorder.Log, x => x.StartsWith("Disconnected"));
    }
}
