using System.Numerics;
using Velmora.Engine;
using Velmora.Rooms.Protocol;
using Velmora.Rooms.Testing;

namespace Velmora.Rooms.Tests;

public class TransformSmoothingTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly TestPlayer _other;

    public TransformSmoothingTests()
    {
        Templates.Register("SmoothCar", () =>
        {
            var o = new SceneObject("SmoothCar");
            o.AddComponent<NetworkView>();
            o.AddComponent<TransformSmoothing>();
            return o;
        });
        // The smoother above what it moves: the root stays put, its child travels.
        Templates.Register("SmoothRoot", () =>
        {
            var o = new SceneObject("SmoothRoot");
            o.AddComponent<NetworkView>();
            var child = new SceneObject("Moving", o.Transform);
            o.AddComponent<TransformSmoothing>().Target = child.Transform;
            return o;
        });
        Rooms.CreateRoom("R");
        _f.Frame();
        _other = _f.Harness.AddPlayer("Other");
        _other.Client.JoinRoom("R");
        _f.Harness.Settle();
    }

    public void Dispose() => _f.Dispose();

    private TransformSmoothing RemoteCar()
    {
        _other.Client.SendInstantiate(2001, "SmoothCar", Vector3.Zero, Quaternion.Identity, 0, null);
        _f.Frame();
        return Rooms.FindView(2001)!.GetComponent<TransformSmoothing>()!;
    }

    private void OwnerState(float ownerTime, Vector3 position)
    {
        var w = new WireWriter();
        ValueCodec.Write(w, ownerTime);
        ValueCodec.Write(w, position);
        ValueCodec.Write(w, Quaternion.Identity);
        _other.Client.SendState(2001, w.Span);
    }

    [Fact]
    public void The_first_record_places_a_copy_at_once_so_late_joiners_see_existing_cars()
    {
        var car = RemoteCar();
        var placed = 0;
        car.PlacedDirectly += _ => placed++;
        car.PositionLerpSpeed = 0.08f;
        OwnerState(10f, new Vector3(50, 0, 0));
        _f.Frame();
        Assert.True(placed >= 1);
        Assert.Equal(new Vector3(50, 0, 0), car.Transform.Position);
    }

    [Fact]
    public void Copies_show_the_owner_pose_interpolation_back_time_in_the_past()
    {
        var car = RemoteCar();
        car.Apply(interpolationBackTime: 0.1f, timeCorrectionSpeed: 0f, lerpSpeed: 1f);
        // Records every 0.1 s of owner time, arriving as the engine clock runs.
        for (var i = 0; i <= 6; i++)
        {
            OwnerState(100f + i * 0.1f, new Vector3(i, 0, 0));
            _f.Frame(i < 6 ? 6 : 1);
        }
        // One frame after record 6 arrived the copy shows owner time 100.5 plus a frame: between records 5 and 6.
        Assert.InRange(car.Transform.Position.X, 5.05f, 5.3f);
        Assert.All(car.Buffer, s => Assert.False(s.IsTeleport));
    }

    [Fact]
    public void A_teleport_jumps_at_once_keeps_the_scale_and_is_not_interpolated_through()
    {
        var car = RemoteCar();
        car.Apply(0.075f, 0.1f, 0.08f);
        car.Transform.LocalScale = Vector3.One;
        OwnerState(1f, Vector3.Zero);
        _f.Frame();
        var placed = 0;
        car.PlacedDirectly += _ => placed++;
        _other.Client.SendRpc(2001, TransformSmoothing.TeleportCall, RpcTarget.Others, 0,
            new object?[] { new Vector3(500, 2, 0), new Vector3(0, 90, 0), new Vector3(3, 3, 3), 1.05f });
        _f.Frame();
        Assert.Equal(new Vector3(500, 2, 0), car.Transform.Position);
        Assert.Equal(Vector3.One, car.Transform.LocalScale);
        Assert.Equal(90f, Rotation.ToEuler(car.Transform.Rotation).Y, 2);
        Assert.True(placed >= 1);
        Assert.True(car.Buffer[^1].IsTeleport);
        Assert.Single(car.Buffer); // the history restarts at the teleport
        OwnerState(1.15f, new Vector3(510, 2, 0));
        _f.Frame();
        var (mid, _) = car.Sample(1.10);
        Assert.Equal(505f, mid.X, 3); // between the teleport and the next record, never back towards the old pose
    }

    [Fact]
    public void The_owner_announces_teleports_and_a_copy_only_asks_the_owner()
    {
        var mine = Rooms.Instantiate("SmoothCar", Vector3.Zero, Quaternion.Identity).GetComponent<TransformSmoothing>()!;
        _f.Frame();
        _other.ClearRecords();
        mine.teleportAnyObject(new Vector3(1, 2, 3), Rotation.Euler(0, 45, 0), new Vector3(2, 2, 2));
        _f.Frame();
        var call = Assert.Single(_other.Rpcs);
        Assert.Equal(TransformSmoothing.TeleportCall, call.Method);
        Assert.Equal(new Vector3(1, 2, 3), call.Args[0]);
        Assert.Equal(45f, ((Vector3)call.Args[1]!).Y, 2);
        Assert.Equal(new Vector3(2, 2, 2), mine.Transform.LocalScale);

        var copy = RemoteCar();
        var asked = 0;
        copy.TeleportRequested += _ => asked++;
        _other.ClearRecords();
        copy.teleportAnyObject(new Vector3(9, 9, 9), Quaternion.Identity, Vector3.One);
        using (var log = Velmora.Engine.Log.Capture())
        {
            copy.teleportOwnedObjectFromOwner();
            Assert.Contains("Should only call teleportOwnedObjectFromOwner() on owned objects.", log.Warnings);
        }
        _f.Frame();
        Assert.Equal(1, asked);
        Assert.Equal(new[] { TransformSmoothing.TeleportRequestCall }, _other.Rpcs.Select(r => r.Method));
    }

    [Fact]
    public void The_owner_obeys_a_teleport_request_and_tells_everyone_else()
    {
        var mine = Rooms.Instantiate("SmoothCar", Vector3.Zero, Quaternion.Identity).GetComponent<TransformSmoothing>()!;
        _f.Frame();
        _other.ClearRecords();
        _other.Client.SendRpc(1001, TransformSmoothing.TeleportRequestCall, RpcTarget.Others, 0,
            new object?[] { new Vector3(7, 0, 7), new Vector3(0, 180, 0), Vector3.One });
        _f.Frame(2);
        Assert.Equal(new Vector3(7, 0, 7), mine.Transform.Position);
        Assert.Equal(TransformSmoothing.TeleportCall, Assert.Single(_other.Rpcs).Method);
    }

    [Fact]
    public void Disable_then_enable_clears_the_buffer_and_the_owner_resends_its_pose()
    {
        var copy = RemoteCar();
        OwnerState(1f, Vector3.One);
        _f.Frame();
        Assert.NotEmpty(copy.Buffer);
        copy.Enabled = false;
        copy.Enabled = true;
        Assert.Empty(copy.Buffer);

        OwnerState(1.1f, Vector3.One);
        _f.Frame();
        _other.Client.SendRpc(2001, TransformSmoothing.ClearBufferCall, RpcTarget.Others, 0, null);
        _f.Frame();
        Assert.Empty(copy.Buffer);
        Assert.Equal(0, copy.FirstReceivedAt);

        var mine = Rooms.Instantiate("SmoothCar", new Vector3(4, 0, 0), Quaternion.Identity).GetComponent<TransformSmoothing>()!;
        _f.Frame();
        _other.ClearRecords();
        mine.Enabled = false;
        _f.Frame();
        mine.Enabled = true;
        _f.Frame();
        var resend = Assert.Single(_other.Rpcs);
        Assert.Equal((TransformSmoothing.TeleportCall, (object?)new Vector3(4, 0, 0)), (resend.Method, resend.Args[0]));
    }

    [Fact]
    public void The_owner_writes_its_pose_at_the_serialisation_rate()
    {
        Rooms.SerializationRate = 10;
        var mine = Rooms.Instantiate("SmoothCar", new Vector3(3, 0, 0), Quaternion.Identity).GetComponent<TransformSmoothing>()!;
        _f.Frame();
        _other.States.Clear();
        for (var i = 0; i < 10; i++)
        {
            _f.Harness.Clock.Advance(50);
            _f.Frame();
        }
        Assert.InRange(_other.States.Count, 4, 6);
        var last = _other.States.Last();
        Assert.Equal(new Vector3(3, 0, 0), last.Values[1]);
        Assert.IsType<float>(last.Values[0]);
        Assert.Contains(mine, mine.View!.ObservedComponents);
    }

    [Fact]
    public void A_smoother_with_a_target_sends_receives_and_teleports_the_targets_pose_only()
    {
        var mine = Rooms.Instantiate("SmoothRoot", Vector3.Zero, Quaternion.Identity).GetComponent<TransformSmoothing>()!;
        mine.Target.Position = new Vector3(6, 0, 2);
        _f.Frame();
        _other.ClearRecords();
        mine.teleportOwnedObjectFromOwner();
        for (var i = 0; i < 3; i++)
        {
            _f.Harness.Clock.Advance(100);
            _f.Frame();
        }
        Assert.Equal(new Vector3(6, 0, 2), _other.Rpcs.Single(r => r.Method == TransformSmoothing.TeleportCall).Args[0]);
        Assert.Equal(new Vector3(6, 0, 2), _other.States.Last().Values[1]);

        _other.Client.SendInstantiate(2002, "SmoothRoot", Vector3.Zero, Quaternion.Identity, 0, null);
        _f.Frame();
        var copy = Rooms.FindView(2002)!.GetComponent<TransformSmoothing>()!;
        var w = new WireWriter();
        ValueCodec.Write(w, 5f);
        ValueCodec.Write(w, new Vector3(40, 0, 0));
        ValueCodec.Write(w, Quaternion.Identity);
        _other.Client.SendState(2002, w.Span);
        _f.Frame();
        Assert.Equal(new Vector3(40, 0, 0), copy.Target.Position);
        Assert.Equal(Vector3.Zero, copy.Transform.Position);
        _other.Client.SendRpc(2002, TransformSmoothing.TeleportCall, RpcTarget.Others, 0,
            new object?[] { new Vector3(-8, 1, 0), Vector3.Zero, Vector3.One, 5.1f });
        _f.Frame();
        Assert.Equal(new Vector3(-8, 1, 0), copy.Target.Position);
        Assert.Equal(Vector3.Zero, copy.Transform.Position);
    }
}
