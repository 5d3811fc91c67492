using System.Numerics;
using Velmora.Engine;
using Velmora.Rooms.Protocol;
using Velmora.Rooms.Testing;

namespace Velmora.Rooms.Tests;

/// <summary>The game's side ("Me", behind the facade) against harness players.</summary>
public sealed class EngineFixture : IDisposable
{
    public readonly RoomsTestHarness Harness = new(HarnessNetwork.InMemory);
    public readonly TestPlayer Me;

    public EngineFixture()
    {
        Runtime.Reset();
        Me = Harness.AddPlayer("Me");
        Rooms.UseClient(Me.Client, Harness.Clock);
        Templates.Register("Car", () =>
        {
            var o = new SceneObject("Car");
            o.AddComponent<NetworkView>();
            o.AddComponent<CarProbe>();
            return o;
        });
    }

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Harness.Settle();
            Runtime.Step(1f / 60f);
            Harness.Settle();
        }
    }

    public void Dispose()
    {
        Runtime.Reset();
        Harness.Dispose();
    }
}

public sealed class CarProbe : RoomsBehaviour, INetworkInstantiated
{
    public readonly List<string> Log = new();
    public int ViewIdAtCreate = -1;
    public bool MineAtCreate;

    protected override void OnCreate()
    {
        var view = GetComponent<NetworkView>()!;
        ViewIdAtCreate = view.ViewId;
        MineAtCreate = view.IsMine;
    }

    public void OnNetworkInstantiate(NetworkMessageInfo info) => Log.Add($"instantiated by {info.SenderActor}");
    public void ChangeColor(string json) => Log.Add($"color {json}");
    public void SetName(object?[] data, NetworkMessageInfo info) => Log.Add($"name {data[1]} from {info.SenderActor}");
    public void SendTireRot(byte value) => Log.Add($"tire {value}");
    private void Honk(NetworkMessageInfo info) => Log.Add($"honk from {info.Sender?.NickName}");
    public override void OnPlayerLeft(Player player) => Log.Add($"left {player.ActorNumber}");
}

public sealed class StateProbe : Component, INetworkObserved
{
    public readonly List<object?[]> Read = new();
    public int Counter;

    public void OnNetworkSerialize(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(++Counter);
            stream.SendNext(true);
            stream.SendNext((short)-3);
            return;
        }
        Read.Add(new object?[] { stream.ReceiveInt(-1), stream.ReceiveBool(), stream.ReceiveShort(99) });
    }
}

public class EngineLayerTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    private TestPlayer Join(string name = "Other")
    {
        var p = _f.Harness.AddPlayer(name);
        p.Client.JoinRoom("R");
        _f.Harness.Settle();
        return p;
    }

    private void MeCreates()
    {
        Rooms.CreateRoom("R");
        _f.Frame();
        Assert.True(Rooms.InRoom);
    }

    private sealed class JoinRecorder : IRoomsCallbacks
    {
        public int Entered;
        public void OnPlayerEntered(Player player) => Entered++;
    }

    [Fact]
    public void An_engine_reset_drops_the_facade_client_and_its_registrations_by_itself()
    {
        MeCreates();
        var recorder = new JoinRecorder();
        Rooms.AddCallbackTarget(recorder);
        Join("Before");
        Assert.Equal(1, recorder.Entered);

        Runtime.Reset();
        Assert.Equal(ClientState.Disconnected, _f.Me.Client.State);
        Assert.False(Rooms.InRoom);
        Assert.NotSame(_f.Me.Client, Rooms.Client);
        Rooms.UseClient(_f.Me.Client, _f.Harness.Clock);
        _f.Me.Client.Connect(_f.Harness.ConnectSettings());
        _f.Harness.Settle();
        _f.Me.Client.JoinRoom("R");
        _f.Harness.Settle();
        Join("After");
        Assert.Equal(1, recorder.Entered);
    }

    [Fact]
    public void Networked_instantiation_builds_the_object_everywhere_with_id_owner_and_data_in_place_before_creation()
    {
        MeCreates();
        var other = Join();
        var car = Rooms.Instantiate("Car", new Vector3(1, 0, 2), Quaternion.Identity, 0, new object?[] { 3, 1, 0, 2 });
        _f.Frame();
        var probe = car.GetComponent<CarProbe>()!;
        Assert.Equal(1001, probe.ViewIdAtCreate);
        Assert.True(probe.MineAtCreate);
        Assert.Equal(new[] { "instantiated by 1" }, probe.Log);
        var seen = Assert.Single(other.Instantiations);
        Assert.Equal(("Car", 1001, new Vector3(1, 0, 2)), (seen.Template, seen.ViewId, seen.Position));
        Assert.Equal(new object?[] { 3, 1, 0, 2 }, seen.Data);

        // The other player's car on this side.
        other.Client.SendInstantiate(2001, "Car", new Vector3(5, 0, 0), Quaternion.Identity, 0, new object?[] { 7, 0, 0, 0 });
        _f.Frame();
        var copy = Rooms.FindView(2001)!;
        Assert.False(copy.IsMine);
        Assert.Equal("Other", copy.Owner!.NickName);
        Assert.Equal(new object?[] { 7, 0, 0, 0 }, copy.InstantiationData);
        Assert.False(copy.GetComponent<CarProbe>()!.MineAtCreate);
        Assert.Equal(2001, copy.GetComponent<CarProbe>()!.ViewIdAtCreate);
    }

    [Fact]
    public void Objects_replayed_to_a_joiner_are_created_as_their_owners_not_the_joiners()
    {
        var first = _f.Harness.AddPlayer("First");
        first.Client.CreateRoom("R");
        _f.Harness.Settle();
        first.Client.SendInstantiate(first.Client.AllocateViewId(), "Car", Vector3.Zero, Quaternion.Identity, 0, null);
        _f.Harness.Settle();

        Rooms.JoinRoom("R");
        _f.Frame(2);
        Assert.True(Rooms.InRoom);
        var copy = SceneObject.FindFirst<CarProbe>()!;
        Assert.False(copy.MineAtCreate);
        Assert.False(copy.GetComponent<NetworkView>()!.IsMine);
    }

    [Fact]
    public void Calls_reach_methods_of_that_name_with_the_sender_and_unknown_ones_warn()
    {
        MeCreates();
        var other = Join();
        var car = Rooms.Instantiate("Car", Vector3.Zero, Quaternion.Identity);
        _f.Frame();
        var probe = car.GetComponent<CarProbe>()!;
        var view = car.GetComponent<NetworkView>()!;
        using var log = Velmora.Engine.Log.Capture();
        other.Client.SendRpc(view.ViewId, "ChangeColor", RpcTarget.All, 0, new object?[] { "{red}" });
        other.Client.SendRpc(view.ViewId, "SetName", RpcTarget.All, 0, new object?[] { new object?[] { 1001, "Ana", 3 } });
        other.Client.SendRpc(view.ViewId, "SendTireRot", RpcTarget.All, 0, new object?[] { (byte)150 });
        other.Client.SendRpc(view.ViewId, "Honk", RpcTarget.All, 0, null);
        other.Client.SendRpc(view.ViewId, "ChangeColor", RpcTarget.All, 0, new object?[] { 5 }); // wrong type
        other.Client.SendRpc(view.ViewId, "NoSuchCall", RpcTarget.All, 0, null);
        _f.Frame();
        Assert.Equal(new[] { "instantiated by 1", "color {red}", "name Ana from 2", "tire 150", "honk from Other" }, probe.Log);
        Assert.Equal(2, log.Warnings.Count(w => w.StartsWith("No method")));

        view.Rpc("ChangeColor", RpcTarget.All, "{blue}");
        _f.Frame();
        Assert.Equal("color {blue}", probe.Log.Last());
    }

    [Fact]
    public void A_joiner_gets_the_existing_car_and_its_buffered_calls_once_after_creating_it()
    {
        var host = _f.Harness.AddPlayer("Host");
        host.Client.CreateRoom("R");
        _f.Harness.Settle();
        host.Client.SendInstantiate(1001, "Car", Vector3.Zero, Quaternion.Identity, 0, new object?[] { 0, 0, 0, 0 });
        host.Client.SendRpc(1001, "ChangeColor", RpcTarget.OthersBuffered, 0, new object?[] { "{green}" });
        host.Client.SendRpc(1001, "SendTireRot", RpcTarget.Others, 0, new object?[] { (byte)1 }); // not buffered
        _f.Harness.Settle();

        Rooms.JoinRoom("R");
        _f.Frame(3);
        var probe = Rooms.FindView(1001)!.GetComponent<CarProbe>()!;
        Assert.Equal(new[] { "instantiated by 1", "color {green}" }, probe.Log);
    }

    [Fact]
    public void Calls_for_a_view_that_does_not_exist_yet_wait_for_it_and_die_with_its_owner()
    {
        MeCreates();
        var other = Join();
        other.Client.SendRpc(2001, "ChangeColor", RpcTarget.Others, 0, new object?[] { "early" });
        other.Client.SendRpc(2002, "ChangeColor", RpcTarget.Others, 0, new object?[] { "never" });
        _f.Frame();
        other.Client.SendInstantiate(2001, "Car", Vector3.Zero, Quaternion.Identity, 0, null);
        _f.Frame();
        Assert.Equal(new[] { "color early", "instantiated by 2" }, Rooms.FindView(2001)!.GetComponent<CarProbe>()!.Log);

        other.Client.LeaveRoom();
        _f.Frame();
        Assert.Null(Rooms.FindView(2001));
        var scene = new SceneObject("Late view");
        using (Runtime.DeferActivation())
        {
            scene.AddComponent<CarProbe>();
            scene.AddComponent<NetworkView>().ViewId = 2002;
        }
        _f.Frame();
        Assert.DoesNotContain("color never", scene.GetComponent<CarProbe>()!.Log);
    }

    [Fact]
    public void A_leaving_players_objects_hear_the_leave_first_and_are_then_destroyed()
    {
        MeCreates();
        var other = Join();
        other.Client.SendInstantiate(2001, "Car", Vector3.Zero, Quaternion.Identity, 0, null);
        _f.Frame();
        var probe = Rooms.FindView(2001)!.GetComponent<CarProbe>()!;
        other.Client.Disconnect();
        _f.Frame();
        Assert.Equal("left 2", probe.Log.Last());
        Assert.False(probe.IsAlive);
    }

    [Fact]
    public void Every_registered_callback_component_hears_the_callbacks_and_disabled_ones_do_not()
    {
        var a = new SceneObject("A").AddComponent<CarProbe>();
        var b = new SceneObject("B").AddComponent<CarProbe>();
        var muted = new SceneObject("C").AddComponent<CarProbe>();
        _f.Frame();
        muted.Enabled = false;
        MeCreates();
        var other = Join();
        other.Client.LeaveRoom();
        _f.Frame();
        Assert.Equal("left 2", a.Log.Last());
        Assert.Equal("left 2", b.Log.Last());
        Assert.Empty(muted.Log);
    }

    [Fact]
    public void Observed_state_is_written_by_the_owner_and_read_by_copies_tolerating_short_records()
    {
        Rooms.SerializationRate = 10;
        MeCreates();
        var other = Join();
        var mine = Rooms.Instantiate("Car", Vector3.Zero, Quaternion.Identity);
        var writer = mine.AddComponent<StateProbe>();
        mine.GetComponent<NetworkView>()!.ObservedComponents.Add(writer);
        _f.Harness.Clock.Advance(100);
        _f.Frame();
        var state = other.States.Last();
        Assert.Equal(1001, state.ViewId);
        Assert.Equal(new object?[] { writer.Counter, true, (short)-3 }, state.Values);

        other.Client.SendInstantiate(2001, "Car", Vector3.Zero, Quaternion.Identity, 0, null);
        _f.Frame();
        var copy = Rooms.FindView(2001)!;
        var reader = copy.Object.AddComponent<StateProbe>();
        copy.ObservedComponents.Add(reader);
        var w = new WireWriter();
        ValueCodec.Write(w, 42);
        other.Client.SendState(2001, w.Span); // short: only the first value
        _f.Frame();
        Assert.Equal(new object?[] { 42, false, (short)99 }, Assert.Single(reader.Read));
    }

    [Fact]
    public void Offline_mode_through_the_facade_runs_single_player_locally()
    {
        var client = new RoomsClient(_f.Harness.Clock);
        Rooms.UseClient(client, _f.Harness.Clock);
        Rooms.OfflineMode = true;
        Assert.True(Rooms.IsConnected);
        Runtime.Step(1f / 60f);
        Rooms.JoinRandomRoom();
        Runtime.Step(1f / 60f);
        Runtime.Step(1f / 60f);
        Assert.True(Rooms.InRoom && Rooms.IsMasterClient);
        var car = Rooms.Instantiate("Car", Vector3.Zero, Quaternion.Identity, 0, new object?[] { 1, 2, 3, 4 });
        var view = car.GetComponent<NetworkView>()!;
        Assert.True(view.IsMine);
        view.Rpc("ChangeColor", RpcTarget.AllBuffered, "{solo}");
        view.Rpc("SendTireRot", RpcTarget.Others, (byte)9);
        Runtime.Step(1f / 60f);
        Runtime.Step(1f / 60f);
        Assert.Equal(new[] { "instantiated by 1", "color {solo}" }, car.GetComponent<CarProbe>()!.Log);
    }
}
