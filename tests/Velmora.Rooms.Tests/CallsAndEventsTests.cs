/*
 * Drives small rooms through a test harness and checks what the server does with calls, events,
 * instantiations, destroys and state records: who receives them, what a later joiner is replayed
 * and what is refused. A test lets its clients send, then calls Settle before it reads the
 * players' records, which fill only as traffic is delivered. Refusals show as missing records
 * together with the server's NotAllowed or Malformed counter. Players are named A, B, C in joining
 * order, with actors numbered from 1 and A as master.
 */
using System.Numerics;
using Velmora.Rooms.Protocol;
using Velmora.Rooms.Testing;

namespace Velmora.Rooms.Tests;

public class CallsAndEventsTests
{
    /// <summary>
    /// View ids come in blocks per actor: view n of actor 2 is 2 * ViewIdBlock + n. The owner can
    /// thus be told from the id, which the ownership tests below depend on.
    /// </summary>
    private static int ViewOf(TestPlayer p, int n = 1) => p.Actor * ProtocolInfo.ViewIdBlock + n;

    public static TheoryData<RpcTarget, bool, bool, bool> Targets() => new()
    {
        // target, sender (B, not master) receives, master A receives, C receives
        { RpcTarget.All, true, true, true },
        { RpcTarget.Others, false, true, true },
        { RpcTarget.MasterClient, false, true, false },
        { RpcTarget.AllBuffered, true, true, true },
        { RpcTarget.OthersBuffered, false, true, true },
        { RpcTarget.AllBufferedLatest, true, true, true },
        { RpcTarget.Player, false, false, true },
    };

    /// <summary>
    /// Actor C is passed along with every target, but it may matter only for Player: the All row
    /// still reaches everyone. Comparing a flag with Count == 1 also fails when an expected
    /// receiver gets the call twice.
    /// </summary>
    [Theory]
    [MemberData(nameof(Targets))]
    public void Each_call_target_reaches_exactly_its_receivers_with_the_true_sender(RpcTarget target, bool toSender, bool toMaster, bool toC)
    {
        using var h = new RoomsTestHarness();
        var players = h.Room(3);
        var (a, b, c) = (players[0], players[1], players[2]);
        b.Client.SendRpc(ViewOf(b), "Ping", target, targetActor: c.Actor, new object?[] { 7, "x" });
        h.Settle();
        Assert.Equal(toSender, b.Rpcs.Count == 1);
        Assert.Equal(toMaster, a.Rpcs.Count == 1);
        Assert.Equal(toC, c.Rpcs.Count == 1);
        foreach (var m in players.SelectMany(p => p.Rpcs))
        {
            Assert.Equal((b.Actor, ViewOf(b), "Ping"), (m.Sender, m.ViewId, m.Method));
            Assert.Equal(new object?[] { 7, "x" }, m.Args);
        }

        // Only the buffered targets are replayed to a later joiner.
        var late = h.AddPlayer("Late");
        late.Client.JoinRoom("test-room");
        h.Settle();
        Assert.Equal(target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered or RpcTarget.AllBufferedLatest, late.Rpcs.Count == 1);
    }

    /// <summary>
    /// Latest-only calls with the same sender, view and method replace each other, and the newest
    /// goes to the end of the history, not into the old one's place. The loop's five shrink to one,
    /// which A's last call replaces, so that Sign comes after B's. Members still hear each call
    /// live: 5 + 1 + 1 + 1 + 1 = 9 from A.
    /// </summary>
    [Fact]
    public void A_latest_only_call_keeps_one_place_per_sender_view_and_method_for_joiners()
    {
        using var h = new RoomsTestHarness();
        var players = h.Room(2);
        var (a, b) = (players[0], players[1]);
        var car = ViewOf(a);
        var otherCar = ViewOf(a, 2);
        for (var i = 0; i < 5; i++) a.Client.SendRpc(car, "Sign", RpcTarget.AllBufferedLatest, 0, new object?[] { i % 2 == 0 });
        a.Client.SendRpc(otherCar, "Sign", RpcTarget.AllBufferedLatest, 0, new object?[] { true });
        a.Client.SendRpc(car, "Look", RpcTarget.AllBufferedLatest, 0, new object?[] { "red" });
        h.Settle();
        // Settling before and after this call fixes its place between A's two groups; otherwise
        // the replay order would depend on which client's packets arrive first.
        b.Client.SendRpc(ViewOf(b), "Sign", RpcTarget.AllBufferedLatest, 0, new object?[] { true });
        h.Settle();
        // A plain buffered call of the same method is no part of the replacement.
        a.Client.SendRpc(car, "Sign", RpcTarget.AllBuffered, 0, new object?[] { false });
        a.Client.SendRpc(car, "Sign", RpcTarget.AllBufferedLatest, 0, new object?[] { true });
        h.Settle();
        // Members heard every call as it was made.
        Assert.Equal(9, b.Rpcs.Count(r => r.Sender == a.Actor));

        var late = h.AddPlayer("Late");
        late.Client.JoinRoom("test-room");
        h.Settle();
        var replayed = late.Rpcs.Select(r => (r.ViewId, r.Method, r.Args[0])).ToList();
        Assert.Equal(new (int, string, object?)[]
        {
            (otherCar, "Sign", true), (car, "Look", "red"), (ViewOf(b), "Sign", true), (car, "Sign", false), (car, "Sign", true),
        }, replayed);
    }

    /// <summary>What a player heard after connecting: a joiner's replayed history, then its join.</summary>
    private static List<string> AfterConnect(TestPlayer p) => p.Log.SkipWhile(x => x != "ConnectedToMaster").Skip(1).ToList();

    /// <summary>
    /// Instantiations, calls and cached events share one history, so a joiner sees the car before
    /// the calls on it. Flame is missing from the replay because Others is not buffered, and both
    /// ChangeColor calls remain because OthersBuffered does not replace. JoinedRoom comes last, so
    /// the history is in place by then.
    /// </summary>
    [Fact]
    public void A_joiner_gets_the_room_history_once_in_order_before_the_join_reports_success()
    {
        using var h = new RoomsTestHarness();
        var a = h.Room(1)[0];
        var car = ViewOf(a, 1);
        a.Client.SendInstantiate(car, "SpawnCar", new Vector3(1, 2, 3), Quaternion.Identity, 0, new object?[] { 0, 1, 2, 3 });
        a.Client.SendRpc(car, "ChangeColor", RpcTarget.OthersBuffered, 0, new object?[] { "{red}" });
        // The outer array is the argument list; the call has one argument, which is itself an
        // array.
        a.Client.SendRpc(car, "SetName", RpcTarget.AllBuffered, 0, new object?[] { new object?[] { car, "Ana", 3 } });
        a.Client.SendRpc(car, "Flame", RpcTarget.Others, 0, null);
        a.Client.RaiseEvent(159, new object?[] { 1 }, new RaiseEventOptions { Caching = EventCaching.AddToRoomCache });
        a.Client.SendRpc(car, "ChangeColor", RpcTarget.OthersBuffered, 0, new object?[] { "{blue}" });
        h.Settle();

        var b = h.AddPlayer("B");
        b.Client.JoinRoom("test-room");
        h.Settle();
        Assert.Equal(new[]
        {
            $"Instantiate:SpawnCar:{car}",
            $"Rpc:ChangeColor:{car}:from 1",
            $"Rpc:SetName:{car}:from 1",
            "Event:159:from 1",
            $"Rpc:ChangeColor:{car}:from 1",
            "JoinedRoom",
        }, AfterConnect(b));
        // The log leaves out arguments, so this is what tells the two ChangeColor entries apart.
        Assert.Equal("{blue}", b.Rpcs.Last().Args[0]);
        Assert.Equal(new object?[] { 0, 1, 2, 3 }, b.Instantiations.Single().Data);
        Assert.Equal(new Vector3(1, 2, 3), b.Instantiations.Single().Position);

        // Replayed once: later traffic does not repeat it.
        b.ClearRecords();
        h.Advance(100);
        Assert.Empty(b.Rpcs);
    }

    /// <summary>
    /// Five items are stored: A's instantiation, colour call and event, and two calls by B. With
    /// cleanup on, A's leaving removes its own three and also B's Poke, because that call sits on a
    /// view A owns. Just B's call on its own view is left.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Buffered_items_of_a_leaving_player_are_removed_when_cleanup_is_on(bool cleanup)
    {
        using var h = new RoomsTestHarness();
        var players = h.Room(2, options: new RoomOptions { CleanupCacheOnLeave = cleanup });
        var (a, b) = (players[0], players[1]);
        a.Client.SendInstantiate(ViewOf(a), "SpawnCar", Vector3.Zero, Quaternion.Identity, 0, null);
        a.Client.SendRpc(ViewOf(a), "ChangeColor", RpcTarget.OthersBuffered, 0, new object?[] { "a" });
        b.Client.SendRpc(ViewOf(a), "Poke", RpcTarget.AllBuffered, 0, null); // B's call on A's view
        b.Client.SendRpc(ViewOf(b), "SendLevel", RpcTarget.OthersBuffered, 0, new object?[] { 5 });
        a.Client.RaiseEvent(1, null, new RaiseEventOptions { Caching = EventCaching.AddToRoomCache });
        h.Settle();
        a.Client.LeaveRoom();
        h.Settle();

        var c = h.AddPlayer("C");
        c.Client.JoinRoom("test-room");
        h.Settle();
        var replay = AfterConnect(c).TakeWhile(x => x != "JoinedRoom").ToList();
        if (cleanup)
            Assert.Equal(new[] { $"Rpc:SendLevel:{ViewOf(b)}:from 2" }, replay);
        else
            Assert.Equal(5, replay.Count);
    }

    /// <summary>
    /// A's destroy takes both items stored for view 1, the instantiation and the Tint call. B's
    /// destroy of view 2 is counted as not allowed, and both items of that view stay for the
    /// joiner.
    /// </summary>
    [Fact]
    public void Destroying_a_view_removes_its_instantiation_and_buffered_calls()
    {
        using var h = new RoomsTestHarness();
        var players = h.Room(2);
        var (a, b) = (players[0], players[1]);
        a.Client.SendInstantiate(ViewOf(a, 1), "Prop", Vector3.Zero, Quaternion.Identity, 0, null);
        a.Client.SendInstantiate(ViewOf(a, 2), "Prop", Vector3.Zero, Quaternion.Identity, 0, null);
        a.Client.SendRpc(ViewOf(a, 1), "Tint", RpcTarget.AllBuffered, 0, null);
        a.Client.SendRpc(ViewOf(a, 2), "Tint", RpcTarget.AllBuffered, 0, null);
        a.Client.SendDestroy(ViewOf(a, 1));
        b.Client.SendDestroy(ViewOf(a, 2)); // not the owner: refused
        h.Settle();
        // Each log belongs to the player who did not ask: B must hear A's destroy, and A would
        // hear B's if the server had passed it on.
        Assert.Contains($"Destroy:{ViewOf(a, 1)}", b.Log);
        Assert.DoesNotContain($"Destroy:{ViewOf(a, 2)}", a.Log);
        Assert.Equal(1, h.Server.Stats.NotAllowed);

        var c = h.AddPlayer("C");
        c.Client.JoinRoom("test-room");
        h.Settle();
        Assert.Equal(new[] { $"Instantiate:Prop:{ViewOf(a, 2)}", $"Rpc:Tint:{ViewOf(a, 2)}:from 1", "JoinedRoom" }, AfterConnect(c));
    }

    /// <summary>
    /// B asks for an id inside A's block, so the server counts the request as not allowed and A
    /// hears nothing of it.
    /// </summary>
    [Fact]
    public void Instantiation_in_another_players_id_range_is_refused()
    {
        using var h = new RoomsTestHarness();
        var players = h.Room(2);
        players[1].Client.SendInstantiate(ViewOf(players[0], 5), "SpawnCar", Vector3.Zero, Quaternion.Identity, 0, null);
        h.Settle();
        Assert.Empty(players[0].Instantiations);
        Assert.Equal(1, h.Server.Stats.NotAllowed);
    }

    /// <summary>
    /// The letters are the expected receivers, with B as sender. Actor 99 is not in the room and is
    /// passed over without stopping delivery to 3 and 4.
    /// </summary>
    public static TheoryData<EventReceivers, int[]?, string> EventTargets() => new()
    {
        { EventReceivers.Others, null, "ACD" },
        { EventReceivers.All, null, "ABCD" },
        { EventReceivers.MasterClient, null, "A" },
        { EventReceivers.Targets, new[] { 3, 4, 99 }, "CD" },
    };

    [Theory]
    [MemberData(nameof(EventTargets))]
    public void Raised_events_reach_their_receivers(EventReceivers receivers, int[]? targets, string expected)
    {
        using var h = new RoomsTestHarness();
        var players = h.Room(4);
        players[1].Client.RaiseEvent(132, new object?[] { "2", 0 }, new RaiseEventOptions { Receivers = receivers, TargetActors = targets });
        h.Settle();
        // A player adds its letter when it holds exactly one event, so a duplicate fails just as a
        // miss does. For Others, B holds none and the result is ACD.
        var got = string.Concat(players.Select((p, i) => p.Events.Count == 1 ? "ABCD"[i].ToString() : ""));
        Assert.Equal(expected, got);
        Assert.All(players.SelectMany(p => p.Events), e => Assert.Equal((132, 2), (e.Code, e.Sender)));
    }

    /// <summary>
    /// The request to remove has null content, yet it takes out the event stored with content 1:
    /// the code decides, not the content. Code 11 stays.
    /// </summary>
    [Fact]
    public void Cached_events_can_be_removed_by_their_sender()
    {
        using var h = new RoomsTestHarness();
        var a = h.Room(1)[0];
        a.Client.RaiseEvent(10, 1, new RaiseEventOptions { Caching = EventCaching.AddToRoomCache });
        a.Client.RaiseEvent(11, 2, new RaiseEventOptions { Caching = EventCaching.AddToRoomCache });
        a.Client.RaiseEvent(10, null, new RaiseEventOptions { Caching = EventCaching.RemoveFromRoomCache });
        h.Settle();
        var b = h.AddPlayer("B");
        b.Client.JoinRoom("test-room");
        h.Settle();
        Assert.Equal(new byte[] { 11 }, b.Events.Select(e => e.Code));
    }

    /// <summary>
    /// The sender a receiver sees has to come from the connection, whatever the content says. First
    /// the content names A as text and as a PlayerRef, and C still sees B. Then B sends the
    /// server's own relay layout, which is counted as malformed and not passed on.
    /// </summary>
    [Fact]
    public void A_sender_named_in_the_content_is_never_taken_for_the_sender()
    {
        using var h = new RoomsTestHarness();
        var players = h.Room(3);
        var (a, b, c) = (players[0], players[1], players[2]);

        // Content that claims to come from A (the race events carry an actor number in their content).
        b.Client.RaiseEvent(138, new object?[] { a.Actor.ToString(), 0, true, new PlayerRef(a.Actor) });
        h.Settle();
        var e = Assert.Single(c.Events);
        Assert.Equal(b.Actor, e.Sender);
        // Same, not Equal: the event must carry the very player object of C's own room.
        Assert.Same(c.Client.CurrentRoom!.GetPlayer(b.Actor), e.SenderPlayer);

        // A forged relay packet (the server-to-client layout, naming A as sender) is refused outright.
        var w = new WireWriter();
        w.Byte((byte)OpCode.RpcRelay);
        w.VarInt(a.Actor);
        w.VarInt(ViewOf(a));
        w.String("MoneyGive");
        w.Int32(0);
        ValueCodec.Write(w, new object?[] { "Ana", 1_000_000 });
        // Raw bytes are needed because SendRpc takes no sender argument.
        b.Client.SendRaw(w.Span);
        h.Settle();
        Assert.Empty(c.Rpcs);
        Assert.Equal(1, h.Server.Stats.Malformed);
    }

    /// <summary>
    /// B and C each end with one state, the one from A. A has none: its own record is not sent
    /// back, and B's record for A's view is refused.
    /// </summary>
    [Fact]
    public void State_records_are_relayed_only_from_the_owner_to_the_others()
    {
        using var h = new RoomsTestHarness();
        var players = h.Room(3);
        var (a, b, c) = (players[0], players[1], players[2]);
        // A record is just its values written back to back; the receiver must get the same three
        // out again.
        var record = new WireWriter();
        ValueCodec.Write(record, new Vector3(1, 2, 3));
        ValueCodec.Write(record, Quaternion.Identity);
        ValueCodec.Write(record, 12.5f);
        a.Client.SendState(ViewOf(a), record.Span);
        b.Client.SendState(ViewOf(a), record.Span); // not the owner
        h.Settle();
        Assert.Empty(a.States);
        var s = Assert.Single(c.States);
        Assert.Equal((a.Actor, ViewOf(a)), (s.Sender, s.ViewId));
        Assert.Equal(new object?[] { new Vector3(1, 2, 3), Quaternion.Identity, 12.5f }, s.Values);
        Assert.Single(b.States);
        Assert.Equal(1, h.Server.Stats.NotAllowed);
    }

    /// <summary>
    /// A raises its event first, but B's is delivered to the server first, so C must see 2 before
    /// 1. The two DeliverFrom calls set that order, so they have to come before Settle.
    /// </summary>
    [Fact]
    public void Delivery_order_between_players_follows_the_order_the_server_receives_them()
    {
        using var h = new RoomsTestHarness();
        var players = h.Room(3);
        var (a, b, c) = (players[0], players[1], players[2]);
        a.Client.RaiseEvent(1, null);
        b.Client.RaiseEvent(2, null);
        h.DeliverFrom(b);
        h.DeliverFrom(a);
        h.Settle();
        Assert.Equal(new byte[] { 2, 1 }, c.Events.Select(e => e.Code));
    }
}
