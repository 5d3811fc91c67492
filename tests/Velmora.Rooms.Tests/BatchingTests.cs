/*
 * Checks how messages to one peer are packed into shared datagrams: first on PacketBatch alone,
 * then through whole rooms, then on the transport's send hold. The packing tests append messages,
 * take the datagram and read it back through Split. The room tests use a harness, and one of them
 * compares message and datagram counters. The hold tests connect a real loopback client and server
 * but give the server a clock that the test moves itself, so each datagram leaves at a known
 * Flush.
 */
using System.Diagnostics;
using System.Text;
using Velmora.Rooms.Protocol;
using Velmora.Rooms.Testing;
using Velmora.Rooms.Transport;

namespace Velmora.Rooms.Tests;

/// <summary>What the server sends one peer leaves in shared datagrams and comes apart again, in order.</summary>
public class BatchingTests
{
    /// <summary>
    /// The bytes step by 7 from the seed and wrap at 256, so mixed-up messages show as a mismatch.
    /// The first byte then becomes an opcode, because a batch of one travels as the bare message
    /// and must not look like a marked batch. A one-byte message therefore carries no trace of its
    /// seed.
    /// </summary>
    private static byte[] Message(int length, byte seed)
    {
        var m = new byte[length];
        for (var i = 0; i < length; i++) m[i] = (byte)(seed + i * 7);
        if (length > 0) m[0] = (byte)OpCode.StateRelay;
        return m;
    }

    /// <summary>
    /// The reader hands out spans, so each message is copied to outlive the loop. Broken is read
    /// only after Next has returned false, when the reading has ended.
    /// </summary>
    private static List<byte[]> Split(ReadOnlySpan<byte> datagram, out bool broken)
    {
        var list = new List<byte[]>();
        var reader = PacketBatch.Read(datagram);
        while (reader.Next(out var m)) list.Add(m.ToArray());
        broken = reader.Broken;
        return list;
    }

    /// <summary>
    /// A batch costs one marker byte plus a length before each message: { 127, 128 } takes 1 + (1 +
    /// 127) + (2 + 128) = 259 bytes, and the fourteen of 50 take 1 + 14 * 51 = 715.
    /// </summary>
    public static TheoryData<int[]> Lengths() => new()
    {
        new[] { 1, 1 },
        new[] { 127, 128 },          // one length byte, then two
        new[] { 40, 0, 300, 5 },     // an empty message keeps its place
        new[] { 50, 50, 50, 50, 50, 50, 50, 50, 50, 50, 50, 50, 50, 50 }, // a room's states in one tick
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Gathered_messages_come_apart_as_the_same_messages_in_order(int[] lengths)
    {
        var batch = new PacketBatch(WireLimits.Default.MaxUnreliableBytes);
        var sent = lengths.Select((n, i) => Message(n, (byte)i)).ToList();
        foreach (var m in sent) Assert.True(batch.TryAppend(m));
        var datagram = batch.Take().ToArray();
        Assert.True(datagram.Length <= WireLimits.Default.MaxUnreliableBytes);
        var received = Split(datagram, out var broken);
        Assert.False(broken);
        Assert.Equal(sent, received);
        Assert.True(batch.IsEmpty);
    }

    /// <summary>
    /// A single message leaves without marker or length, so the 20 bytes that went in come out
    /// unchanged. A second Take gives an empty span, not the old datagram.
    /// </summary>
    [Fact]
    public void A_batch_of_one_is_the_message_itself_and_a_plain_message_reads_as_one()
    {
        var batch = new PacketBatch(64);
        var m = Message(20, 3);
        batch.TryAppend(m);
        var datagram = batch.Take().ToArray();
        Assert.Equal(m, datagram);
        Assert.Equal(new[] { m }, Split(datagram, out _));
        Assert.True(batch.Take().IsEmpty);
    }

    /// <summary>
    /// Capacity includes the overhead: 60 bytes use 1 + 1 + 60 = 62 of 100, and another 60 would
    /// need 61 more. The refused append leaves Count alone. After Take, 60 and 30 fit together in 1
    /// + 61 + 31 = 93.
    /// </summary>
    [Fact]
    public void A_full_batch_refuses_more_and_is_reusable_after_it_is_taken()
    {
        var batch = new PacketBatch(100);
        Assert.True(batch.TryAppend(Message(60, 1)));
        Assert.False(batch.TryAppend(Message(60, 2)));
        Assert.Equal(1, batch.Count);
        // CanHold judges an empty batch, not the space left in this one: 98 bytes with length and
        // marker make exactly 100, so 98 passes although 62 bytes are in use.
        Assert.False(batch.CanHold(99));
        Assert.True(batch.CanHold(98));
        batch.Take();
        Assert.True(batch.TryAppend(Message(60, 2)));
        Assert.True(batch.TryAppend(Message(30, 3)));
        Assert.Equal(2, Split(batch.Take(), out _).Count);
    }

    /// <summary>
    /// The number is how many messages come out before the damage. In the first row length 2 yields
    /// { 77, 1 }, then length 9 has one byte behind it. In the last row the very first length is
    /// rejected, so nothing comes out.
    /// </summary>
    public static TheoryData<byte[], int> BrokenBatches() => new()
    {
        // marker, one good message, then a length past the end
        { new byte[] { PacketBatch.Marker, 2, 77, 1, 9, 77 }, 1 },
        // marker, a two-byte length cut after its first byte
        { new byte[] { PacketBatch.Marker, 1, 77, 0x80 }, 1 },
        { new byte[] { PacketBatch.Marker, 0x81, 0x00, 77 }, 0 },
    };

    [Theory]
    [MemberData(nameof(BrokenBatches))]
    public void A_batch_that_overruns_its_datagram_yields_what_came_before_and_says_so(byte[] datagram, int good)
    {
        Assert.Equal(good, Split(datagram, out var broken).Count);
        Assert.True(broken);
    }

    /// <summary>
    /// Three players each make 60 calls to three others, so at least 3 * 60 * 3 = 540 messages
    /// leave the server, and for exactly 540 fewer than 135 datagrams may carry them. The counters
    /// are compared with their values from before the calls, to leave out the traffic of joining.
    /// </summary>
    [Fact]
    public void Every_call_from_every_player_arrives_once_in_order_in_fewer_datagrams_than_messages()
    {
        using var h = new RoomsTestHarness();
        var players = h.Room(4);
        var udp = (LiteNetServerTransport)h.Server.Transport;
        var datagramsBefore = udp.DatagramsSent;
        var outBefore = h.Server.Stats.MessagesOut;
        foreach (var p in players.Skip(1))
            for (var i = 0; i < 60; i++)
                p.Client.SendRpc(p.Actor * ProtocolInfo.ViewIdBlock + 1, "Lap", RpcTarget.Others, 0, new object?[] { p.Actor, i });
        foreach (var p in players.Skip(1)) h.DeliverFrom(p);
        h.Settle();

        foreach (var receiver in players)
        foreach (var sender in players.Skip(1).Where(s => s != receiver))
        {
            // Args[1] is the loop index, so comparing with 0 to 59 catches loss, repeats and
            // reordering at once.
            var laps = receiver.Rpcs.Where(r => r.Sender == sender.Actor).Select(r => (int)r.Args[1]!).ToList();
            Assert.Equal(Enumerable.Range(0, 60), laps);
        }
        var messages = h.Server.Stats.MessagesOut - outBefore;
        Assert.True(messages >= 3 * 60 * 3);
        Assert.True(udp.DatagramsSent - datagramsBefore < messages / 4, $"{udp.DatagramsSent - datagramsBefore} datagrams for {messages} messages");
    }

    [Fact]
    public void A_message_too_big_to_share_a_datagram_is_fragmented_and_keeps_its_place()
    {
        using var h = new RoomsTestHarness();
        // Room(2) has to run first, as it adds the players that h.Players[1] reads; tuple elements
        // are evaluated left to right.
        var (a, b) = (h.Room(2)[0], h.Players[1]);
        var big = new string('x', 6_000);
        a.Client.RaiseEvent(1, "before");
        a.Client.RaiseEvent(2, big);
        a.Client.RaiseEvent(3, "after");
        a.Client.SendState(a.Actor * ProtocolInfo.ViewIdBlock + 1, EncodedState(1));
        h.Settle();
        Assert.Equal(new object?[] { "before", big, "after" }, b.Events.Select(e => e.Content));
        Assert.Single(b.States);
    }

    private static byte[] EncodedState(int value)
    {
        var w = new WireWriter();
        ValueCodec.Write(w, value);
        return w.ToArray();
    }

    // ---------------------------------------------------------------- the hold, on a stepped clock

    private sealed class ServerSink : IServerTransportSink
    {
        /// <summary>
        /// Stands for no peer yet; Connect waits for 0 or more, so a peer numbered 0 counts as
        /// connected.
        /// </summary>
        public int Peer = -1;
        public ConnectDecision OnConnectRequest(ReadOnlySpan<byte> hello) => ConnectDecision.Accepted(null);
        public void OnPeerConnected(int peer, object? state) => Peer = peer;
        public void OnPeerDisconnected(int peer) { }
        public void OnReceive(int peer, ReadOnlySpan<byte> packet, Delivery delivery) { }
    }

    private sealed class ClientSink : IClientTransportSink
    {
        public bool Connected;
        public readonly List<(string Text, Delivery Delivery)> Received = new();
        public void OnTransportConnected() => Connected = true;
        public void OnTransportDisconnected(TransportDisconnect reason, ReadOnlySpan<byte> data) { }
        /// <summary>
        /// Drops the opcode byte that Text puts in front, and keeps the delivery mode so that a
        /// test can tell reliable messages from unreliable ones.
        /// </summary>
        public void OnTransportReceive(ReadOnlySpan<byte> packet, Delivery delivery) => Received.Add((Encoding.ASCII.GetString(packet[1..]), delivery));
    }

    /// <summary>
    /// One opcode byte plus one byte per ASCII character; the byte sums in the hold test rely on
    /// this.
    /// </summary>
    private static byte[] Text(string s) => [(byte)OpCode.EventRelay, .. Encoding.ASCII.GetBytes(s)];

    /// <summary>
    /// Both ends run on this one thread, so each step has to flush and poll both until each side
    /// has reported the connection.
    /// </summary>
    private static (ServerSink, ClientSink) Connect(LiteNetServerTransport server, LiteNetClientTransport client)
    {
        var (serverSink, clientSink) = (new ServerSink(), new ClientSink());
        client.Connect("127.0.0.1", server.Port, [1]);
        Until(() => serverSink.Peer >= 0 && clientSink.Connected, () =>
        {
            client.Flush();
            server.Poll(serverSink);
            server.Flush();
            client.Poll(clientSink);
        });
        return (serverSink, clientSink);
    }

    /// <summary>
    /// Waits in real time, up to five seconds, because loopback packets need it even while the
    /// server's clock stands still. The step must poll whatever feeds the condition, or the
    /// assertion fails.
    /// </summary>
    private static void Until(Func<bool> done, Action step)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.ElapsedMilliseconds < 5000, "the loopback connection did not answer");
            step();
            Thread.Yield();
        }
    }

    /// <summary>
    /// The steps share one growing Received list: 17 entries after the burst, 20 after the held
    /// three, 40 after the reliable run and 51 at the end. Adding a send early on shifts the later
    /// counts and Skip values.
    /// </summary>
    [Fact]
    public void A_busy_peers_first_message_waits_the_hold_for_company_and_a_full_datagram_leaves_at_once()
    {
        long now = 1_000_000;
        var ms = Stopwatch.Frequency / 1000;
        using var server = new LiteNetServerTransport("127.0.0.1", 0, batchHoldMs: 5, ticks: () => now);
        using var client = new LiteNetClientTransport();
        var (serverSink, clientSink) = Connect(server, client);

        // A quiet peer (a pair of players) has nobody to wait for: its message leaves at the next flush.
        var before = server.DatagramsSent;
        server.Send(serverSink.Peer, Text("lone"), Delivery.UnreliableSequenced);
        server.Flush();
        Assert.Equal(before + 1, server.DatagramsSent);

        // Sixteen messages at once make it a busy peer (those still leave without waiting)...
        for (var i = 0; i < 16; i++) server.Send(serverSink.Peer, Text($"w{i}"), Delivery.UnreliableSequenced);
        server.Flush();
        Until(() => clientSink.Received.Count == 17, () => client.Poll(clientSink));

        // ...whose next first message waits the hold for company.
        before = server.DatagramsSent;
        server.Send(serverSink.Peer, Text("one"), Delivery.UnreliableSequenced);
        now += 3 * ms;
        server.Send(serverSink.Peer, Text("two"), Delivery.UnreliableSequenced);
        server.Send(serverSink.Peer, Text("lap 1"), Delivery.ReliableOrdered);
        // The first message has waited 3 ms of its 5, so this flush must send nothing.
        server.Flush();
        Assert.Equal(before, server.DatagramsSent);

        // The first message has waited its 5 ms: its batch leaves, and the reliable one, due later, rides along.
        now += 2 * ms;
        server.Flush();
        Assert.Equal(before + 1, server.DatagramsSent);
        Until(() => clientSink.Received.Count == 20, () => client.Poll(clientSink));
        Assert.Equal(new[] { "one", "two" }, clientSink.Received.Skip(17).Where(r => r.Delivery == Delivery.UnreliableSequenced).Select(r => r.Text));
        Assert.Equal("lap 1", clientSink.Received.Single(r => r.Delivery == Delivery.ReliableOrdered).Text);

        // Ten 99-byte messages (100 with their length) fill a datagram before the hold ends: the eleventh
        // starts the next batch and the full one goes with the next flush.
        before = server.DatagramsSent;
        for (var i = 0; i < 20; i++) server.Send(serverSink.Peer, Text($"{i:D2}" + new string('.', 96)), Delivery.ReliableOrdered);
        server.Flush();
        // Ten messages fill 1 + 10 * 100 = 1,001 bytes; an eleventh would make 1,101, over the
        // 1,020 limit. The other ten wait in the second batch until the clock moves.
        Assert.Equal(before + 1, server.DatagramsSent);
        now += 5 * ms;
        server.Flush();
        Until(() => clientSink.Received.Count == 40, () =>
        {
            client.Poll(clientSink);
            client.Flush();
            server.Poll(serverSink);
            server.Flush();
        });
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"{i:D2}"), clientSink.Received.Skip(20).Select(r => r.Text[..2]));

        // A batch filled to the last byte of the datagram still travels unfragmented, and unreliably.
        before = server.DatagramsSent;
        for (var i = 0; i < 10; i++) server.Send(serverSink.Peer, Text($"u{i}" + new string('.', 96)), Delivery.UnreliableSequenced);
        server.Send(serverSink.Peer, Text("last" + new string('.', 13)), Delivery.UnreliableSequenced); // 18 bytes: 1 + 10 * 100 + 19 = 1,020
        now += 5 * ms;
        server.Flush();
        Assert.Equal(before + 1, server.DatagramsSent);
        Until(() => clientSink.Received.Count == 51, () => client.Poll(clientSink));
        Assert.Equal("last", clientSink.Received[^1].Text[..4]);
    }

    /// <summary>
    /// The hold depends on a rate measured over a window of time, which Flush brings up to date.
    /// The clock stands still during the burst, so all 150 datagrams fall into one window.
    /// </summary>
    [Fact]
    public void A_quiet_server_sends_at_the_next_flush_and_holds_only_while_busy()
    {
        long now = 1_000_000;
        var ms = Stopwatch.Frequency / 1000;
        using var server = new LiteNetServerTransport("127.0.0.1", 0, batchHoldMs: 5, holdAboveDatagramsPerSecond: 1000, ticks: () => now);
        using var client = new LiteNetClientTransport();
        var (serverSink, clientSink) = Connect(server, client);
        now += 200 * ms;
        server.Flush();
        Assert.False(server.Holding);

        // Quiet: a lone message leaves at the next flush, without waiting for company.
        var before = server.DatagramsSent;
        server.Send(serverSink.Peer, Text("quiet"), Delivery.UnreliableSequenced);
        server.Flush();
        Assert.Equal(before + 1, server.DatagramsSent);

        // 150 datagrams within 100 ms is 1,500 a second: from the next window on, batches wait the hold.
        for (var i = 0; i < 150; i++)
        {
            // Flushing after each message gives each its own datagram; one flush at the end would
            // pack them together and keep the rate low.
            server.Send(serverSink.Peer, Text($"busy {i}"), Delivery.UnreliableSequenced);
            server.Flush();
        }
        now += 100 * ms;
        server.Flush();
        Assert.True(server.Holding);
        before = server.DatagramsSent;
        server.Send(serverSink.Peer, Text("held"), Delivery.UnreliableSequenced);
        server.Flush();
        Assert.Equal(before, server.DatagramsSent);
        now += 5 * ms;
        server.Flush();
        Assert.Equal(before + 1, server.DatagramsSent);

        // A quiet window switches the hold off again.
        now += 100 * ms;
        // Just the held datagram left in this window, about 10 a second against a limit of 1,000.
        server.Flush();
        Assert.False(server.Holding);
        Until(() => clientSink.Received.Any(r => r.Text == "held"), () => client.Poll(clientSink));
        Assert.Contains(clientSink.Received, r => r.Text == "quiet");
    }
}
