using System.Buffers;
using Velmora.Rooms.Protocol;
using Velmora.Rooms.Transport;

namespace Velmora.Rooms.Server;

public sealed partial class RoomsServerCore
{
    // ---------------------------------------------------------------- writing

    private WireWriter Begin(OpCode op)
    {
        _w.Reset();
        _w.Byte((byte)op);
        return _w;
    }

    private void Fail(ServerPeer p, OpCode op, RoomErrorCode code, string message)
    {
        var w = Begin(OpCode.OpFailed);
        w.Byte((byte)op);
        w.Int16((short)code);
        w.String(message);
        SendTo(p, w);
    }

    private void SendTo(ServerPeer p, WireWriter w, Delivery delivery = Delivery.ReliableOrdered) => SendRaw(p, w.Span, delivery);

    private void SendRaw(ServerPeer p, ReadOnlySpan<byte> packet, Delivery delivery)
    {
        if (delivery == Delivery.ReliableOrdered && MustWait(p))
        {
            // The copy comes from the pool and goes back once the transport has taken it.
            var copy = ArrayPool<byte>.Shared.Rent(packet.Length);
            packet.CopyTo(copy);
            Enqueue(p, new Waiting(copy, packet.Length, Pooled: true));
            return;
        }
        if (_transport.Send(p.Id, packet, delivery)) Interlocked.Increment(ref Stats.messagesOut);
    }

    /// <summary>Queues a packet the server keeps anyway (a cached item) without copying it. It always waits
    /// its turn in the outbox, whose pumps hand the transport a bounded share each: a join's whole history
    /// never goes out in one pump, so the small traffic of every other room is served between its batches.</summary>
    private void SendShared(ServerPeer p, byte[] packet) => Enqueue(p, new Waiting(packet, packet.Length, Pooled: false));

    // Reliable messages keep their order: once one waits, every later one waits behind it.
    private bool MustWait(ServerPeer p) => p.Outbox.Count > 0 || _transport.ReliableBacklog(p.Id) >= Options.PacedBacklogPackets;

    private void Enqueue(ServerPeer p, Waiting packet)
    {
        if (p.Closing)
        {
            packet.Release();
            return;
        }
        p.OutboxBytes += packet.Length;
        if (p.OutboxBytes > Options.MaxQueuedBytesPerPeer)
        {
            // A peer that takes nothing would make the server hold without bound for it.
            packet.Release();
            p.Closing = true;
            ReleaseOutbox(p);
            _closing.Add(p);
            return;
        }
        if (p.Outbox.Count == 0 && _queued.Add(p)) _drainOrder.Enqueue(p);
        p.Outbox.Enqueue(packet);
    }

    /// <summary>Hands waiting messages to the transport as each peer takes them (its backlog under
    /// <see cref="RoomsServerOptions.PacedBacklogPackets"/>), at most
    /// <see cref="RoomsServerOptions.QueuedBytesPerPump"/> in one pump over every peer, taking peers in turn.</summary>
    private void DrainOutboxes()
    {
        var budget = (long)Options.QueuedBytesPerPump;
        // Each waiting peer gets one turn a pump at most; one that is left with messages goes to the back.
        for (var turns = _drainOrder.Count; turns > 0 && budget > 0; turns--)
        {
            var p = _drainOrder.Dequeue();
            if (!_queued.Contains(p)) continue;
            // A peer's turn always moves at least one message, however large: a budget smaller than a
            // message must not stall it.
            var moved = false;
            while (p.Outbox.Count > 0 && (!moved || budget > 0) && _transport.ReliableBacklog(p.Id) < Options.PacedBacklogPackets)
            {
                var packet = p.Outbox.Dequeue();
                p.OutboxBytes -= packet.Length;
                budget -= packet.Length;
                moved = true;
                if (_transport.Send(p.Id, packet.Span, Delivery.ReliableOrdered)) Interlocked.Increment(ref Stats.messagesOut);
                packet.Release();
            }
            if (p.Outbox.Count > 0) _drainOrder.Enqueue(p);
            else _queued.Remove(p);
        }
        if (_closing.Count == 0) return;
        var closing = _closing.ToArray();
        _closing.Clear();
        foreach (var p in closing)
            if (_peers.ContainsKey(p.Id)) DropPeer(p, ref Stats.slowDropped, "Closed for not taking its messages.");
    }

    private void DropOutbox(ServerPeer p)
    {
        ReleaseOutbox(p);
        _queued.Remove(p);
    }

    private static void ReleaseOutbox(ServerPeer p)
    {
        while (p.Outbox.TryDequeue(out var packet)) packet.Release();
        p.OutboxBytes = 0;
    }

    private void SendToActor(ServerRoom room, int actor, WireWriter w, Delivery delivery = Delivery.ReliableOrdered)
    {
        var member = room.Member(actor);
        if (member == null) return;
        Interlocked.Increment(ref Stats.relayed);
        SendRaw(member, w.Span, delivery);
    }

    private void Broadcast(ServerRoom room, WireWriter w, ServerPeer? except = null, Delivery delivery = Delivery.ReliableOrdered)
    {
        var any = false;
        // A peer dropped for backlog is removed later (its disconnect event, or the end of the pump), so indexing is safe.
        var members = room.Members;
        for (var i = 0; i < members.Count; i++)
        {
            var m = members[i];
            if (m == except) continue;
            SendRaw(m, w.Span, delivery);
            any = true;
        }
        if (any) Interlocked.Increment(ref Stats.relayed);
    }

    // ---------------------------------------------------------------- tables

    private List<(string Key, byte[] Value)> ReadTable(ref WireReader r)
    {
        var tag = (ValueTag)r.Byte();
        if (tag == ValueTag.Null) return new List<(string, byte[])>();
        if (tag != ValueTag.Dictionary) throw new WireFormatException("Expected a property table.");
        var count = r.Length(Limits.MaxArrayLength);
        var list = new List<(string, byte[])>(count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var key = r.Name();
            if (!seen.Add(key)) throw new WireFormatException("Duplicate property key.");
            list.Add((key, ValueCodec.SkipAndSlice(ref r).ToArray()));
        }
        return list;
    }

    private string[] ReadNames(ref WireReader r)
    {
        var count = r.Length(Limits.MaxArrayLength);
        var names = new string[count];
        for (var i = 0; i < count; i++) names[i] = r.Name();
        return names;
    }

    private static void WriteNames(WireWriter w, string[] names)
    {
        w.VarUInt((uint)names.Length);
        foreach (var n in names) w.String(n);
    }

    private static void WriteTable(WireWriter w, Dictionary<string, byte[]> table)
    {
        w.Byte((byte)ValueTag.Dictionary);
        w.VarUInt((uint)table.Count);
        foreach (var (k, v) in table)
        {
            w.String(k);
            w.Raw(v);
        }
    }

    private static bool IsNull(byte[] encoded) => encoded.Length == 1 && encoded[0] == (byte)ValueTag.Null;
}
