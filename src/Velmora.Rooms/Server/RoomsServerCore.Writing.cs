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
            Enqueue(p, packet.ToArray());
            return;
        }
        if (_transport.Send(p.Id, packet, delivery)) Interlocked.Increment(ref Stats.messagesOut);
    }

    /// <summary>Sends a packet the server keeps anyway (a cached item) without copying it when it has to wait.</summary>
    private void SendShared(ServerPeer p, byte[] packet)
    {
        if (MustWait(p))
        {
            Enqueue(p, packet);
            return;
        }
        if (_transport.Send(p.Id, packet, Delivery.ReliableOrdered)) Interlocked.Increment(ref Stats.messagesOut);
    }

    // Reliable messages keep their order: once one waits, every later one waits behind it.
    private bool MustWait(ServerPeer p) => p.Outbox.Count > 0 || _transport.ReliableBacklog(p.Id) >= Options.PacedBacklogPackets;

    private void Enqueue(ServerPeer p, byte[] packet)
    {
        if (p.Closing) return;
        p.OutboxBytes += packet.Length;
        if (p.OutboxBytes > Options.MaxQueuedBytesPerPeer)
        {
            // A peer that takes nothing would make the server hold without bound for it.
            p.Closing = true;
            p.Outbox.Clear();
            p.OutboxBytes = 0;
            _closing.Add(p);
            return;
        }
        p.Outbox.Enqueue(packet);
        _queued.Add(p);
    }

    /// <summary>Hands waiting messages to the transport as fast as each peer takes them.</summary>
    private void DrainOutboxes()
    {
        if (_queued.Count > 0)
        {
            List<ServerPeer>? done = null;
            foreach (var p in _queued)
            {
                while (p.Outbox.Count > 0 && _transport.ReliableBacklog(p.Id) < Options.PacedBacklogPackets)
                {
                    var packet = p.Outbox.Dequeue();
                    p.OutboxBytes -= packet.Length;
                    if (_transport.Send(p.Id, packet, Delivery.ReliableOrdered)) Interlocked.Increment(ref Stats.messagesOut);
                }
                if (p.Outbox.Count == 0) (done ??= new()).Add(p);
            }
            if (done != null) foreach (var p in done) _queued.Remove(p);
        }
        if (_closing.Count == 0) return;
        var closing = _closing.ToArray();
        _closing.Clear();
        foreach (var p in closing)
            if (_peers.ContainsKey(p.Id)) DropPeer(p, ref Stats.slowDropped, "Closed for not taking its messages.");
    }

    private void DropOutbox(ServerPeer p)
    {
        p.Outbox.Clear();
        p.OutboxBytes = 0;
        _queued.Remove(p);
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
