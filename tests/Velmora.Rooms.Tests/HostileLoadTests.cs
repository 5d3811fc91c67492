using System.Net;
using Velmora.Rooms.Protocol;
using Velmora.Rooms.Server;
using Velmora.Rooms.Testing;

namespace Velmora.Rooms.Tests;

/// <summary>One client or one host trying to take the service down or make rooms unjoinable.</summary>
public class HostileLoadTests
{
    private static RoomsServerOptions Options(Func<RoomsServerOptions, RoomsServerOptions>? change = null)
    {
        var o = new RoomsServerOptions { RegionCode = "test" };
        return change == null ? o : change(o);
    }

    /// <summary>Connection requests that are accepted but never answered, like those from spoofed sources.</summary>
    private static void Forge(RoomsTestHarness h, int count)
    {
        var hello = new HelloInfo(ProtocolInfo.Version, h.Server.Options.AppVersion ?? "", "forged", "").Encode();
        for (var i = 0; i < count; i++) h.Memory!.CreateClient().Connect("forged", 0, hello);
    }

    private static byte[] Blob(int bytes) => new byte[bytes];

    /// <summary>About <paramref name="bytes"/> of content, in byte arrays no longer than the codec allows.</summary>
    private static object?[] Payload(int bytes)
    {
        var parts = new List<object?>();
        for (var left = bytes; left > 0; left -= 15_000) parts.Add(new byte[Math.Min(15_000, left)]);
        return parts.ToArray();
    }

    // ---------------------------------------------------------------- connection floods

    [Theory]
    [InlineData(200, 4096, 200, 0)] // every forged one waits, none pushes a real player out
    [InlineData(200, 50, 50, 150)] // past the pending cap the oldest silent ones make room
    public void Forged_connection_requests_never_fill_the_server_for_real_players(int forged, int maxPending, int pendingAfter, int droppedAtOnce)
    {
        using var h = new RoomsTestHarness(HarnessNetwork.InMemory, Options(o => o with { MaxPeers = 10, MaxPendingPeers = maxPending }));
        Forge(h, forged);
        h.PumpServer();
        Assert.Equal(pendingAfter, h.Server.PendingPeerCount);
        Assert.Equal(droppedAtOnce, h.Server.Stats.UnansweredDropped);

        var real = h.Room(3);
        Assert.All(real, p => Assert.True(p.Client.InRoom));
        Assert.Equal(0, h.Server.Stats.ConnectionsRefused);

        // The silent ones go after the deadline; the real players stay.
        h.Advance(h.Server.Options.UnansweredPeerTimeoutMs + 100);
        Assert.Equal(0, h.Server.PendingPeerCount);
        Assert.Equal(3, h.Server.PeerCount);
        Assert.Equal(forged, h.Server.Stats.UnansweredDropped);
        Assert.All(real, p => Assert.True(p.Client.InRoom));
    }

    [Fact]
    public void The_peer_limit_still_refuses_real_players_past_it()
    {
        using var h = new RoomsTestHarness(HarnessNetwork.InMemory, Options(o => o with { MaxPeers = 2 }));
        h.AddPlayer("A");
        h.AddPlayer("B");
        var c = h.AddPlayer("C");
        Assert.Equal(DisconnectCause.Refused, c.LastDisconnect);
        Assert.Equal("The server is full.", c.LastDisconnectMessage);
    }

    [Fact]
    public void A_flood_of_forged_requests_over_udp_leaves_room_for_a_real_player()
    {
        using var h = new RoomsTestHarness(HarnessNetwork.Loopback, Options(o => o with { MaxPeers = 20 }));
        using var flood = new ConnectionFlood(new IPEndPoint(IPAddress.Loopback, h.Region.Port), h.Server.Options.AppVersion!);
        flood.Send(300);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (h.Server.PendingPeerCount < 300 && watch.ElapsedMilliseconds < 5000) h.PumpServer();
        Assert.Equal(300, h.Server.PendingPeerCount);

        var real = h.AddPlayer("Real");
        Assert.True(real.Client.IsConnectedAndReady, string.Join(", ", real.Log));
        real.Client.CreateRoom("R");
        h.Settle();
        Assert.True(real.Client.InRoom);
        h.Advance(h.Server.Options.UnansweredPeerTimeoutMs + 100);
        Assert.Equal(300, h.Server.Stats.UnansweredDropped);
        Assert.Equal(1, h.Server.PeerCount);
    }

    [Fact]
    public void A_connection_that_joins_neither_the_lobby_nor_a_room_is_dropped_in_time()
    {
        using var h = new RoomsTestHarness(HarnessNetwork.InMemory, Options(o => o with { IdlePeerTimeoutMs = 10_000 }));
        var idle = h.AddPlayer("Idle");
        var lobby = h.AddPlayer("Lobby");
        lobby.Client.JoinLobby();
        var left = h.Room(1)[0];
        h.Advance(6_000);
        left.Client.LeaveRoom(); // out of every room from here: its own time starts now
        h.Settle();
        h.Advance(6_000);
        Assert.Equal(DisconnectCause.ServerClosed, idle.LastDisconnect);
        Assert.Null(lobby.LastDisconnect);
        Assert.Null(left.LastDisconnect);
        h.Advance(6_000);
        Assert.Equal(DisconnectCause.ServerClosed, left.LastDisconnect);
        Assert.Null(lobby.LastDisconnect);
        Assert.Equal(2, h.Server.Stats.IdleDropped);
    }

    // ---------------------------------------------------------------- memory budgets

    [Fact]
    public void The_room_cache_has_a_byte_budget_and_refuses_what_goes_over_with_a_counted_refusal()
    {
        using var h = new RoomsTestHarness(HarnessNetwork.InMemory, Options(o => o with { MaxCacheBytesPerRoom = 100_000 }));
        var (a, b) = (h.Room(2)[0], h.Players[1]);
        var cached = new RaiseEventOptions { Caching = EventCaching.AddToRoomCache };
        var warnings = new List<string>();
        var sink = RoomsLog.Sink;
        RoomsLog.Sink = (_, m) => warnings.Add(m);
        try
        {
            for (var i = 0; i < 5; i++) a.Client.RaiseEvent(7, Payload(30_000), cached);
            h.Settle();
        }
        finally
        {
            RoomsLog.Sink = sink;
        }
        Assert.Equal(3, b.Events.Count); // refused items are not delivered either
        Assert.Equal(2, h.Server.Stats.CacheFull);
        Assert.Equal(2, warnings.Count(m => m.Contains("bytes for joiners")));
        Assert.InRange(h.Server.CachedBytesOf("test-room"), 90_000, 100_000);
    }

    [Fact]
    public void The_server_wide_cache_budget_is_shared_by_every_room()
    {
        using var h = new RoomsTestHarness(HarnessNetwork.InMemory, Options(o => o with { MaxCacheBytesPerServer = 100_000 }));
        var first = h.Room(1, "first")[0];
        var second = h.Room(1, "second")[0];
        var cached = new RaiseEventOptions { Caching = EventCaching.AddToRoomCache };
        first.Client.RaiseEvent(1, Payload(30_000), cached);
        first.Client.RaiseEvent(1, Payload(30_000), cached);
        h.Settle();
        second.Client.RaiseEvent(1, Payload(30_000), cached);
        second.Client.RaiseEvent(1, Payload(30_000), cached);
        h.Settle();
        Assert.Equal(1, h.Server.Stats.CacheFull);
        Assert.Equal(1, h.Server.CachedItemCount("second"));
    }

    [Theory]
    [InlineData(true)] // the leaver's items go with it
    [InlineData(false)] // the items stay while the room lives empty, then go with the room
    public void Caches_of_rooms_that_were_left_give_their_bytes_back(bool cleanup)
    {
        using var h = new RoomsTestHarness(HarnessNetwork.InMemory, Options(o => o with { MaxEmptyRoomTtlMs = 60_000 }));
        var players = h.Room(2, options: new RoomOptions { CleanupCacheOnLeave = cleanup, EmptyRoomTtlMs = int.MaxValue });
        var cached = new RaiseEventOptions { Caching = EventCaching.AddToRoomCache };
        foreach (var p in players)
            for (var i = 0; i < 20; i++) p.Client.RaiseEvent(1, Payload(20_000), cached);
        h.Settle();
        Assert.True(h.Server.CachedBytes > 700_000);
        foreach (var p in players) p.Client.LeaveRoom();
        h.Settle();
        Assert.Equal(cleanup ? 0 : h.Server.CachedBytes, h.Server.CachedBytes);
        Assert.Equal(1, h.Server.RoomCount);

        // A room that asked to live empty for 24 days lives only as long as the server allows.
        h.Advance(60_000);
        Assert.Equal(0, h.Server.RoomCount);
        Assert.Equal(0, h.Server.CachedBytes);
    }

    [Fact]
    public void A_fragmented_packet_past_the_packet_limit_is_refused_while_it_is_reassembled()
    {
        using var h = new RoomsTestHarness(HarnessNetwork.Loopback);
        var (a, b) = (h.Room(2)[0], h.Players[1]);
        var before = h.Server.Stats.MessagesIn;
        var w = new WireWriter();
        w.Byte((byte)OpCode.RaiseEvent); w.Byte(9); w.Byte((byte)EventReceivers.All); w.Byte(0); w.VarUInt(0);
        w.Byte((byte)ValueTag.ObjectArray);
        w.VarUInt(3);
        for (var i = 0; i < 3; i++) ValueCodec.Write(w, Blob(12_000));
        Assert.True(w.Length > h.Server.Options.Limits.MaxPacketBytes);
        a.Client.SendRaw(w.Span);
        a.Client.RaiseEvent(2, "after");
        a.Client.Flush();
        // Not settled: the refused packet never arrives, so the harness would wait for it forever.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (b.Events.Count == 0 && watch.ElapsedMilliseconds < 5000)
        {
            h.PumpServer();
            a.Client.Service();
            b.Client.Service();
        }
        // Never delivered to the server's logic: not even counted as oversized.
        Assert.Equal(0, h.Server.Stats.Oversized);
        Assert.Equal(before + 1, h.Server.Stats.MessagesIn);
        Assert.Equal("after", Assert.Single(b.Events).Content);
    }

    [Fact]
    public void What_the_server_sends_is_not_held_to_the_limit_on_what_clients_send()
    {
        // A join carries the room's whole state: here over 40 KB, past the 32 KB a client may send.
        using var h = new RoomsTestHarness(HarnessNetwork.Loopback);
        var owner = h.Room(1)[0];
        for (var i = 0; i < 3; i++)
            owner.Client.SetRoomProperties(new Dictionary<string, object?> { [$"part{i}"] = Blob(15_000) });
        h.Settle();
        var joiner = h.AddPlayer("Joiner");
        joiner.Client.JoinRoom("test-room");
        h.Settle();
        Assert.True(joiner.Client.InRoom);
        Assert.Equal(15_000, ((byte[])joiner.Client.CurrentRoom!.CustomProperties["part2"]!).Length);
    }

    [Fact]
    public void An_unreliable_event_too_big_for_a_datagram_is_dropped_by_the_server_too()
    {
        using var h = new RoomsTestHarness(HarnessNetwork.InMemory);
        var (a, b) = (h.Room(2)[0], h.Players[1]);
        var w = new WireWriter();
        w.Byte((byte)OpCode.RaiseEvent); w.Byte(9); w.Byte((byte)EventReceivers.Others); w.Byte(0); w.VarUInt(0);
        ValueCodec.Write(w, Blob(1_500));
        a.Client.SendRaw(w.Span, reliable: false); // a client that skips its own check
        h.Settle();
        Assert.Empty(b.Events);
        Assert.Equal(1, h.Server.Stats.Oversized);
    }

    // ---------------------------------------------------------------- joins that always succeed

    [Fact]
    public void A_joiner_of_a_room_with_a_full_cache_over_udp_gets_all_of_it_before_its_join_succeeds()
    {
        // 300 cached 30 KB events are about 9,000 fragments: more than a peer's transport queue may hold at once.
        using var h = new RoomsTestHarness(HarnessNetwork.Loopback, Options(o => o with { MaxCacheBytesPerRoom = 12 << 20, MaxQueuedBytesPerPeer = 16 << 20 }));
        var a = h.Room(1)[0];
        var cached = new RaiseEventOptions { Caching = EventCaching.AddToRoomCache };
        for (var i = 0; i < 300; i++)
        {
            a.Client.RaiseEvent(1, new object?[] { i, Payload(30_000) }, cached);
            if (i % 50 == 49) h.Settle();
        }
        h.Settle();
        Assert.Equal(300, h.Server.CachedItemCount("test-room"));

        var joiner = h.AddPlayer("Joiner");
        joiner.Client.JoinRoom("test-room");
        h.Settle();
        Assert.True(joiner.Client.InRoom, string.Join(", ", joiner.Log.TakeLast(3)));
        Assert.Equal(Enumerable.Range(0, 300), joiner.Events.Select(e => (int)((object?[])e.Content!)[0]!));
        Assert.Equal("JoinedRoom", joiner.Log.Last());
        Assert.Equal(0, h.Server.Stats.SlowDropped);
    }

    [Fact]
    public void Live_traffic_during_a_paced_join_arrives_after_the_history_in_order()
    {
        using var h = new RoomsTestHarness(HarnessNetwork.InMemory, Options(o => o with { PacedBacklogPackets = 4 }));
        var a = h.Room(1)[0];
        var cached = new RaiseEventOptions { Caching = EventCaching.AddToRoomCache };
        for (var i = 0; i < 20; i++) a.Client.RaiseEvent(1, i, cached);
        h.Settle();
        var joiner = h.AddPlayer("Joiner");
        joiner.Client.JoinRoom("test-room");
        h.DeliverFrom(joiner);
        a.Client.RaiseEvent(2, "live", new RaiseEventOptions { Receivers = EventReceivers.Others });
        h.DeliverFrom(a);
        // Four packets a pump: the joiner is still catching up and not yet in the room.
        joiner.Client.Service();
        Assert.False(joiner.Client.InRoom);
        h.Settle();
        Assert.Equal(Enumerable.Range(0, 20).Cast<object?>().Append("live"), joiner.Events.Select(e => e.Content));
        var log = joiner.Log;
        Assert.True(log.IndexOf("JoinedRoom") < log.IndexOf("Event:2:from 1"));
    }

    // ---------------------------------------------------------------- work per pump

    private static readonly RaiseEventOptions Cached = new() { Caching = EventCaching.AddToRoomCache };

    /// <summary>A room named <paramref name="room"/> whose owner has cached <paramref name="items"/> events of
    /// about <paramref name="bytes"/> each, numbered from 0 in the first value.</summary>
    private static TestPlayer CachedRoom(RoomsTestHarness h, string room, int items, int bytes)
    {
        var owner = h.AddPlayer($"Owner-{room}");
        owner.Client.CreateRoom(room);
        h.Settle();
        for (var i = 0; i < items; i++) owner.Client.RaiseEvent(1, new object?[] { i, Blob(bytes) }, Cached);
        h.Settle();
        return owner;
    }

    private static IEnumerable<int> Numbers(TestPlayer p) => p.Events.Select(e => (int)((object?[])e.Content!)[0]!);

    private static long ReliableSentTo(RoomsTestHarness h, TestPlayer p) => h.Server.Transport.CountersOf(p.Client.SessionId).ReliableSent;

    [Theory]
    [InlineData(20, 1_000, 3_000, 3)]
    // A budget smaller than one item still moves one item a pump.
    [InlineData(6, 5_000, 1_000, 1)]
    public void A_joins_history_goes_out_a_budget_a_pump_in_order_and_the_join_completes_after_it(int items, int bytes, int budget, int perPump)
    {
        using var h = new RoomsTestHarness(HarnessNetwork.InMemory, Options(o => o with { QueuedBytesPerPump = budget }));
        CachedRoom(h, "big", items, bytes);
        var joiner = h.AddPlayer("Joiner");
        joiner.Client.JoinRoom("big");
        joiner.Client.Flush();
        var perPumpSent = new List<long>();
        var before = ReliableSentTo(h, joiner);
        for (var pump = 0; pump < 100 && !joiner.Client.InRoom; pump++)
        {
            h.PumpServer();
            var now = ReliableSentTo(h, joiner);
            perPumpSent.Add(now - before);
            before = now;
            joiner.Client.Service();
        }
        Assert.True(joiner.Client.InRoom);
        // The first pump answers the join itself too; the last one adds the message that completes it.
        Assert.Equal(1 + perPump, perPumpSent[0]);
        Assert.All(perPumpSent.Skip(1), n => Assert.InRange(n, 0, perPump + 1));
        Assert.True(perPumpSent.Count >= items / perPump, $"{perPumpSent.Count} pumps for {items} items");
        Assert.Equal(Enumerable.Range(0, items), Numbers(joiner));
        Assert.Equal("JoinedRoom", joiner.Log.Last());
    }

    [Fact]
    public void Over_udp_one_pump_reads_at_most_its_share_of_the_waiting_datagrams()
    {
        using var h = new RoomsTestHarness(HarnessNetwork.Loopback, Options(o => o with { MaxDatagramsPerPump = 16 }));
        using var flood = new ConnectionFlood(new IPEndPoint(IPAddress.Loopback, h.Region.Port), h.Server.Options.AppVersion!);
        // One datagram each, all waiting on the server's socket before its first pump (loopback delivers on send).
        flood.Send(100);
        var counts = new List<int>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (h.Server.PendingPeerCount < 100 && watch.ElapsedMilliseconds < 5000)
        {
            var before = h.Server.PendingPeerCount;
            h.PumpServer();
            counts.Add(h.Server.PendingPeerCount - before);
        }
        Assert.Equal(100, h.Server.PendingPeerCount);
        Assert.Equal(16, counts[0]);
        Assert.All(counts, n => Assert.InRange(n, 0, 16));
    }

    [Fact]
    public void Small_messages_of_another_room_are_served_between_the_batches_of_a_replay()
    {
        using var h = new RoomsTestHarness(HarnessNetwork.InMemory, Options(o => o with { QueuedBytesPerPump = 10_000 }));
        CachedRoom(h, "big", 40, 5_000);
        var (c, d) = (h.Room(2, "pair")[0], h.Players[^1]);
        var joiner = h.AddPlayer("Joiner");
        joiner.Client.JoinRoom("big");
        h.DeliverFrom(joiner);

        c.Client.RaiseEvent(2, "small", new RaiseEventOptions { Receivers = EventReceivers.Others });
        h.DeliverFrom(c);
        d.Client.Service();
        joiner.Client.Service();
        Assert.Equal("small", Assert.Single(d.Events).Content);
        // The replay is still on its way: two items a pump of forty.
        Assert.False(joiner.Client.InRoom);
        Assert.InRange(joiner.Events.Count, 1, 39);

        h.Settle();
        Assert.Equal(Enumerable.Range(0, 40), Numbers(joiner));
    }

    [Fact]
    public void Two_replays_share_the_budget_in_turns()
    {
        using var h = new RoomsTestHarness(HarnessNetwork.InMemory, Options(o => o with { QueuedBytesPerPump = 1 }));
        CachedRoom(h, "one", 12, 2_000);
        CachedRoom(h, "two", 12, 2_000);
        var (x, y) = (h.AddPlayer("X"), h.AddPlayer("Y"));
        x.Client.JoinRoom("one");
        y.Client.JoinRoom("two");
        x.Client.Flush();
        y.Client.Flush();
        h.PumpServer();
        for (var pump = 0; pump < 30 && !(x.Client.InRoom && y.Client.InRoom); pump++)
        {
            x.Client.Service();
            y.Client.Service();
            // One message a pump for the whole server, given to each joiner in turn: neither waits for the other's whole history.
            Assert.InRange(x.Events.Count - y.Events.Count, -1, 1);
            h.PumpServer();
        }
        h.Settle();
        Assert.Equal(Enumerable.Range(0, 12), Numbers(x));
        Assert.Equal(Enumerable.Range(0, 12), Numbers(y));
    }

    [Fact]
    public void Messages_that_wait_behind_a_replay_arrive_whole_and_in_order()
    {
        // What waits is a pooled copy, larger than the message and reused once sent: a wrong length or an early
        // return would show as a changed or truncated message.
        using var h = new RoomsTestHarness(HarnessNetwork.InMemory, Options(o => o with { QueuedBytesPerPump = 1 }));
        var owner = CachedRoom(h, "big", 5, 3_000);
        var joiner = h.AddPlayer("Joiner");
        joiner.Client.JoinRoom("big");
        h.DeliverFrom(joiner);
        var sizes = new[] { 1, 7_000, 40, 2_500, 0, 300 };
        for (var i = 0; i < sizes.Length; i++)
        {
            var blob = new byte[sizes[i]];
            Array.Fill(blob, (byte)(i + 1));
            owner.Client.RaiseEvent(2, new object?[] { 100 + i, blob }, new RaiseEventOptions { Receivers = EventReceivers.Others });
        }
        h.DeliverFrom(owner);
        Assert.False(joiner.Client.InRoom);
        h.Settle();
        Assert.Equal(Enumerable.Range(0, 5).Concat(Enumerable.Range(100, sizes.Length)), Numbers(joiner));
        for (var i = 0; i < sizes.Length; i++)
        {
            var blob = (byte[])((object?[])joiner.Events[5 + i].Content!)[1]!;
            Assert.Equal(sizes[i], blob.Length);
            Assert.All(blob, b => Assert.Equal((byte)(i + 1), b));
        }
    }

    [Fact]
    public void A_joiner_that_takes_nothing_is_dropped_once_its_queue_passes_the_limit()
    {
        using var h = new RoomsTestHarness(HarnessNetwork.InMemory, Options(o => o with { PacedBacklogPackets = 2, MaxQueuedBytesPerPeer = 50_000 }));
        var a = h.Room(1)[0];
        var cached = new RaiseEventOptions { Caching = EventCaching.AddToRoomCache };
        for (var i = 0; i < 10; i++) a.Client.RaiseEvent(1, Payload(10_000), cached);
        h.Settle();
        var joiner = h.AddPlayer("Joiner");
        joiner.Client.JoinRoom("test-room");
        joiner.Client.Flush();
        h.PumpServer();
        Assert.Equal(1, h.Server.Stats.SlowDropped);
        Assert.Equal(1, h.Server.RoomMemberCounts()["test-room"]);
    }

    [Fact]
    public void The_lobby_lists_a_thousand_rooms_to_a_new_member_in_packets_it_can_take()
    {
        using var h = new RoomsTestHarness(HarnessNetwork.InMemory, Options(o => o with { PacedBacklogPackets = 8 }));
        var hosts = Enumerable.Range(0, 10).Select(i => h.AddPlayer($"Host{i}")).ToList();
        for (var i = 0; i < 1000; i++)
        {
            var host = hosts[i % hosts.Count];
            host.Client.CreateRoom($"room-{i}", new RoomOptions
            {
                EmptyRoomTtlMs = 60_000,
                LobbyKeys = new[] { "n" },
                CustomProperties = new Dictionary<string, object?> { ["n"] = new string('x', 900) },
            });
            h.Settle();
            host.Client.LeaveRoom();
            h.Settle();
        }
        var watcher = h.AddPlayer("Watcher");
        watcher.Client.JoinLobby();
        h.Settle();
        Assert.Equal(1000, watcher.Client.RoomList.Count);
        Assert.True(watcher.RoomListUpdates.Count >= 1000 * 900 / (16 * 1024), "the list came in one huge packet");
    }

    // ---------------------------------------------------------------- lobby fan-out

    [Fact]
    public void Listed_properties_have_a_byte_cap_on_creation_and_on_writes()
    {
        using var h = new RoomsTestHarness(HarnessNetwork.InMemory, Options(o => o with { MaxListedPropertyBytes = 1024 }));
        var p = h.AddPlayer("P");
        p.Client.CreateRoom("big", new RoomOptions { LobbyKeys = new[] { "n" }, CustomProperties = new Dictionary<string, object?> { ["n"] = new string('x', 2000) } });
        h.Settle();
        Assert.Equal("CreateFailed:LimitReached", p.Log.Last());

        p.Client.CreateRoom("ok", new RoomOptions { LobbyKeys = new[] { "n" }, CustomProperties = new Dictionary<string, object?> { ["n"] = "short" } });
        h.Settle();
        p.Client.SetRoomProperties(new Dictionary<string, object?> { ["n"] = new string('y', 2000) });
        h.Settle();
        Assert.Equal("SetPropertiesFailed:LimitReached", p.Log.Last());
        Assert.Equal("short", p.Client.CurrentRoom!.CustomProperties["n"]);

        // Unlisted properties are not capped by the listing.
        p.Client.SetRoomProperties(new Dictionary<string, object?> { ["other"] = new string('z', 2000) });
        h.Settle();
        Assert.Equal("RoomProps:other", p.Log.Last());
        Assert.Equal(2, h.Server.Stats.ListingRefused);
    }

    // ---------------------------------------------------------------- state that fits

    public static TheoryData<int, bool> StateSizes() => new()
    {
        { WireLimits.Default.MaxStateBytes, true },
        { WireLimits.Default.MaxStateBytes + 1, false },
        { 1_400, false },
    };

    [Theory]
    [MemberData(nameof(StateSizes))]
    public void State_records_up_to_the_limit_cross_a_real_datagram_and_larger_ones_are_refused_on_the_client(int bytes, bool sent)
    {
        using var h = new RoomsTestHarness(HarnessNetwork.Loopback);
        var (a, b) = (h.Room(2)[0], h.Players[1]);
        var record = new WireWriter();
        ValueCodec.Write(record, Blob(bytes - 3)); // tag, two length bytes, the bytes
        Assert.Equal(bytes, record.Length);
        Assert.Equal(sent, a.Client.SendState(a.Actor * ProtocolInfo.ViewIdBlock + 1, record.Span));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        do h.Settle(); while (sent && b.States.Count == 0 && watch.ElapsedMilliseconds < 2000);
        Assert.Equal(sent ? 1 : 0, b.States.Count);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Unreliable_events_up_to_the_limit_cross_a_real_datagram_and_larger_ones_are_refused_on_the_client(int over, bool sent)
    {
        using var h = new RoomsTestHarness(HarnessNetwork.Loopback);
        var (a, b) = (h.Room(2)[0], h.Players[1]);
        var content = Blob(WireLimits.Default.MaxUnreliableEventBytes - 3 + over);
        Assert.Equal(sent, a.Client.RaiseEvent(5, content, reliable: false));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        do h.Settle(); while (sent && b.Events.Count == 0 && watch.ElapsedMilliseconds < 2000);
        Assert.Equal(sent ? 1 : 0, b.Events.Count);
        // Reliable events of that size are fine: they may be fragmented.
        Assert.True(a.Client.RaiseEvent(6, content));
    }

    // ---------------------------------------------------------------- rights

    [Theory]
    [InlineData("own", 2, 2, true)]
    [InlineData("master writes another", 1, 2, true)]
    [InlineData("member writes the master", 2, 1, false)]
    [InlineData("member writes another member", 2, 3, false)]
    public void Player_properties_are_written_by_that_player_or_the_master_only(string why, int writer, int target, bool allowed)
    {
        using var h = new RoomsTestHarness(HarnessNetwork.InMemory);
        var players = h.Room(3);
        var w = players[writer - 1];
        w.Client.SetPlayerProperties(w.Client.CurrentRoom!.GetPlayer(target)!, new Dictionary<string, object?> { ["rank"] = 99 });
        h.Settle();
        foreach (var p in players)
            Assert.Equal(allowed ? 99 : null, p.Client.CurrentRoom!.GetPlayer(target)!.CustomProperties.GetValueOrDefault("rank"));
        Assert.Equal(allowed, !w.Log.Contains("SetPropertiesFailed:NotAllowed"));
        Assert.Equal(allowed ? 0 : 1, h.Server.Stats.NotAllowed);
        _ = why;
    }

    [Fact]
    public void Wrong_passwords_are_throttled_per_connection()
    {
        using var h = new RoomsTestHarness(HarnessNetwork.InMemory);
        h.Room(1, options: new RoomOptions { Password = "hunter2" });
        var guesser = h.AddPlayer("Guesser");
        for (var i = 0; i < 20; i++)
        {
            guesser.Client.JoinRoom("test-room", $"guess{i}");
            h.Settle();
        }
        var wrong = guesser.Log.Count(x => x == "JoinFailed:WrongPassword");
        Assert.Equal(h.Server.Options.PasswordAttemptsBurst, wrong);
        Assert.Equal(20 - wrong, h.Server.Stats.PasswordThrottled);

        // While throttled even the right password waits; a moment later it works.
        guesser.Client.JoinRoom("test-room", "hunter2");
        h.Settle();
        Assert.False(guesser.Client.InRoom);
        h.Advance(1_000);
        guesser.Client.JoinRoom("test-room", "hunter2");
        h.Settle();
        Assert.True(guesser.Client.InRoom);
    }
}
