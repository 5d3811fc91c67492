using Velmora.Rooms.Protocol;
using Velmora.Rooms.Server;
using Velmora.Rooms.Testing;

namespace Velmora.Rooms.Tests;

public class ServerDefenceTests
{
    private static byte[] Packet(Action<WireWriter> write)
    {
        var w = new WireWriter();
        write(w);
        return w.ToArray();
    }

    public static TheoryData<string, byte[]> MalformedPackets() => new()
    {
        { "empty", Array.Empty<byte>() },
        { "unknown request", new byte[] { 200 } },
        { "server-only message", new byte[] { (byte)OpCode.Welcome, 0, 0, 0, 0, 0 } },
        { "truncated call", new byte[] { (byte)OpCode.Rpc, 2 } },
        { "call with trailing bytes", Packet(w => { w.Byte((byte)OpCode.Rpc); w.VarInt(1001); w.String("X"); w.Byte(0); w.VarInt(0); w.Byte(0); w.Byte(9); }) },
        { "call to an invalid target", Packet(w => { w.Byte((byte)OpCode.Rpc); w.VarInt(1001); w.String("X"); w.Byte(77); w.VarInt(0); w.Byte(0); }) },
        { "method name too long", Packet(w => { w.Byte((byte)OpCode.Rpc); w.VarInt(1001); w.String(new string('m', 500)); w.Byte(0); w.VarInt(0); w.Byte(0); }) },
        { "invalid utf-8 name", new byte[] { (byte)OpCode.SetNickname, 2, 0xFF, 0xFE } },
        { "deep nesting", Packet(w => { w.Byte((byte)OpCode.RaiseEvent); w.Byte(1); w.Byte(0); w.Byte(0); w.VarUInt(0); for (var i = 0; i < 30; i++) { w.Byte((byte)ValueTag.ObjectArray); w.VarUInt(1); } w.Byte(0); }) },
        { "array length lie", Packet(w => { w.Byte((byte)OpCode.RaiseEvent); w.Byte(1); w.Byte(0); w.Byte(0); w.VarUInt(0); w.Byte((byte)ValueTag.IntArray); w.VarUInt(4000); w.Int32(1); }) },
        { "duplicate property keys", Packet(w => { w.Byte((byte)OpCode.SetProperties); w.VarInt(0); w.Byte((byte)ValueTag.Dictionary); w.VarUInt(2); w.String("k"); w.Byte(0); w.String("k"); w.Byte(0); w.Byte(0); }) },
        { "state longer than declared", Packet(w => { w.Byte((byte)OpCode.State); w.VarInt(1001); w.VarUInt(1); w.Byte((byte)ValueTag.Int); w.Int32(5); }) },
        { "bad boolean", Packet(w => { w.Byte((byte)OpCode.JoinRandom); w.Byte(0); w.VarUInt(0); w.Byte(0); w.Byte(0); }) },
    };

    [Theory]
    [MemberData(nameof(MalformedPackets))]
    public void Malformed_packets_are_counted_dropped_and_do_not_disturb_the_room(string why, byte[] packet)
    {
        // In memory, because UDP transports do not carry empty packets at all.
        using var h = new RoomsTestHarness(HarnessNetwork.InMemory);
        var players = h.Room(2);
        var (a, b) = (players[0], players[1]);
        var before = h.Server.Stats.Malformed + h.Server.Stats.Oversized + h.Server.Stats.NotMember;
        a.Client.SendRaw(packet);
        h.Settle();
        Assert.True(h.Server.Stats.Malformed + h.Server.Stats.Oversized + h.Server.Stats.NotMember == before + 1, why);
        Assert.Equal(0, h.Server.Stats.InternalErrors);
        Assert.DoesNotContain(b.Log, x => x.StartsWith("Event") || x.StartsWith("Rpc") || x.StartsWith("RoomProps"));

        // The sender is still served normally afterwards.
        a.Client.RaiseEvent(1, "still here");
        h.Settle();
        Assert.Equal("still here", b.Events.Single().Content);
    }

    [Fact]
    public void Oversized_packets_are_dropped_and_counted()
    {
        using var h = new RoomsTestHarness(options: new RoomsServerOptions { RegionCode = "test", Limits = new WireLimits { MaxPacketBytes = 256 } });
        var players = h.Room(2);
        var w = new WireWriter();
        w.Byte((byte)OpCode.RaiseEvent); w.Byte(1); w.Byte(0); w.Byte(0); w.VarUInt(0);
        ValueCodec.Write(w, new byte[400]);
        players[0].Client.SendRaw(w.Span);
        h.Settle();
        Assert.Equal(1, h.Server.Stats.Oversized);
        Assert.Empty(players[1].Events);
    }

    [Fact]
    public void Too_frequent_packets_are_dropped_until_the_allowance_refills()
    {
        using var h = new RoomsTestHarness(HarnessNetwork.InMemory,
            new RoomsServerOptions { RegionCode = "test", MessagesPerSecondPerPeer = 50, MessageBurstPerPeer = 100 });
        var players = h.Room(2);
        var (a, b) = (players[0], players[1]);
        h.Advance(5000); // full allowance
        b.ClearRecords();
        for (var i = 0; i < 300; i++) a.Client.RaiseEvent(1, i);
        h.Settle();
        Assert.InRange(b.Events.Count, 95, 100);
        Assert.InRange(h.Server.Stats.RateLimited, 200, 205);

        h.Clock.Advance(1000); // 50 more
        for (var i = 0; i < 60; i++) a.Client.RaiseEvent(2, i);
        h.Settle();
        Assert.InRange(b.Events.Count(e => e.Code == 2), 48, 50);
    }

    [Fact]
    public void Room_traffic_from_outside_a_room_is_refused()
    {
        using var h = new RoomsTestHarness();
        var members = h.Room(2);
        var outsider = h.AddPlayer("Outsider");
        var w = new WireWriter();
        w.Byte((byte)OpCode.Rpc); w.VarInt(1001); w.String("MoneyGive"); w.Byte((byte)RpcTarget.All); w.VarInt(0);
        ValueCodec.Write(w, new object?[] { "x", 5 });
        outsider.Client.SendRaw(w.Span);
        h.Settle();
        Assert.Equal(1, h.Server.Stats.NotMember);
        Assert.All(members, m => Assert.Empty(m.Rpcs));
    }

    [Fact]
    public void The_room_cache_is_bounded()
    {
        using var h = new RoomsTestHarness(HarnessNetwork.InMemory, new RoomsServerOptions { RegionCode = "test", MaxCachedItemsPerRoom = 10 });
        var a = h.Room(1)[0];
        for (var i = 0; i < 15; i++) a.Client.SendRpc(1001, "Buffered", RpcTarget.OthersBuffered, 0, new object?[] { i });
        h.Settle();
        Assert.Equal(10, h.Server.CachedItemCount("test-room"));
        Assert.Equal(5, h.Server.Stats.CacheFull);
    }
}
