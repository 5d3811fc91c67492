/*
 * Handles what a room member sends for others: calls, events, object creation and removal, and
 * state. Each handler parses its packet to the end first, so a truncated or overlong one throws
 * even from a peer without a room; well-formed messages from such peers are counted and dropped.
 * The relay message is built once, and any sender number in it comes from the peer, not the
 * packet. Items meant for later joiners go through AddToCache before anyone is sent them, and a
 * refusal stops the delivery.
 */
using Velmora.Rooms.Protocol;
using Velmora.Rooms.Transport;

namespace Velmora.Rooms.Server;

public sealed partial class RoomsServerCore
{
    // ---------------------------------------------------------------- calls, events, objects, state

    private void HandleRpc(ServerPeer p, ref WireReader r)
    {
        var viewId = r.VarInt();
        var method = r.Name();
        var target = (RpcTarget)r.Byte();
        var targetActor = r.VarInt();
        // The arguments are validated but stay encoded; the slice is a view of the incoming packet
        // until Raw copies it into the relay message.
        var args = ValueCodec.SkipAndSlice(ref r);
        r.ExpectEnd();
        var room = p.Room;
        if (room == null) { Interlocked.Increment(ref Stats.notMember); return; }
        // The range check goes by number, so a target added above AllBufferedLatest is refused
        // here until the bound moves; the switch below has no default and would send nothing for
        // it.
        if (viewId <= 0 || target > RpcTarget.AllBufferedLatest || method.Length == 0) throw new WireFormatException("Bad call.");

        var w = Begin(OpCode.RpcRelay);
        w.VarInt(p.Actor);
        w.VarInt(viewId);
        w.String(method);
        // The time is part of the message, so a kept call still carries the moment it was relayed.
        w.Int32(ServerTime);
        w.Raw(args);

        if (target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered or RpcTarget.AllBufferedLatest)
        {
            // Replaces only this sender's earlier AllBufferedLatest call of the same method on the
            // same view; calls kept through AllBuffered have LatestOnly false and stay.
            if (target == RpcTarget.AllBufferedLatest)
                room.RemoveCache(e => e.LatestOnly && e.Kind == CacheKind.Rpc && e.ViewId == viewId && e.SenderActor == p.Actor && e.Method == method);
            // A refused item is not delivered either: joiners and members never disagree about what happened.
            if (!AddToCache(p, OpCode.Rpc, room, new CacheEntry { Kind = CacheKind.Rpc, ViewId = viewId, SenderActor = p.Actor, Method = method, LatestOnly = target == RpcTarget.AllBufferedLatest }, w))
                return;
        }

        switch (target)
        {
            case RpcTarget.All or RpcTarget.AllBuffered or RpcTarget.AllBufferedLatest: Broadcast(room, w); break;
            case RpcTarget.Others or RpcTarget.OthersBuffered: Broadcast(room, w, except: p); break;
            case RpcTarget.MasterClient: SendToActor(room, room.MasterActor, w); break;
            case RpcTarget.Player: SendToActor(room, targetActor, w); break;
        }
    }

    private void HandleEvent(ServerPeer p, ref WireReader r, Delivery delivery)
    {
        var code = r.Byte();
        var receivers = (EventReceivers)r.Byte();
        var caching = (EventCaching)r.Byte();
        var targetCount = r.Length(Limits.MaxArrayLength);
        // Up to 64 targets (256 bytes) stay on the stack; a longer list, limited by
        // MaxArrayLength, goes to the heap. The list is read whatever the receivers, because the
        // content follows it.
        Span<int> targets = targetCount <= 64 ? stackalloc int[targetCount] : new int[targetCount];
        for (var i = 0; i < targetCount; i++) targets[i] = r.VarInt();
        var content = ValueCodec.SkipAndSlice(ref r);
        r.ExpectEnd();
        var room = p.Room;
        if (room == null) { Interlocked.Increment(ref Stats.notMember); return; }
        if (receivers > EventReceivers.Targets || caching > EventCaching.RemoveFromRoomCache) throw new WireFormatException("Bad event options.");

        if (caching == EventCaching.RemoveFromRoomCache)
        {
            // Drops the sender's own kept events: code 0 matches all of them, code 7 only those
            // with code 7. Nothing is relayed.
            room.RemoveCache(e => e.Kind == CacheKind.Event && e.SenderActor == p.Actor && (code == 0 || e.EventCode == code));
            return;
        }

        var w = Begin(OpCode.EventRelay);
        w.VarInt(p.Actor);
        w.Byte(code);
        w.Raw(content);
        // The length includes the relay header, at most 7 bytes, so under the default 1,020 a
        // content of 1,013 bytes still fits.
        if (delivery != Delivery.ReliableOrdered && w.Length > Limits.MaxUnreliableBytes)
        {
            // An unreliable event travels as one datagram; the client checks this, a hostile one may not.
            Interlocked.Increment(ref Stats.oversized);
            return;
        }
        if (caching == EventCaching.AddToRoomCache)
        {
            if (!AddToCache(p, OpCode.RaiseEvent, room, new CacheEntry { Kind = CacheKind.Event, SenderActor = p.Actor, EventCode = code }, w))
                return;
        }

        switch (receivers)
        {
            case EventReceivers.All: Broadcast(room, w, delivery: delivery); break;
            case EventReceivers.Others: Broadcast(room, w, except: p, delivery: delivery); break;
            case EventReceivers.MasterClient: SendToActor(room, room.MasterActor, w, delivery); break;
            case EventReceivers.Targets:
                foreach (var actor in targets) SendToActor(room, actor, w, delivery);
                break;
        }
    }

    private void HandleInstantiate(ServerPeer p, ref WireReader r)
    {
        var viewId = r.VarInt();
        var template = r.Name();
        var posStart = r.Position;
        // These 29 bytes are not interpreted, only checked for presence, and are passed on as they
        // came.
        r.RawTo(12 + 16 + 1); // position, rotation, group
        var pose = r.Slice(posStart, r.Position);
        var data = ValueCodec.SkipAndSlice(ref r);
        r.ExpectEnd();
        var room = p.Room;
        if (room == null) { Interlocked.Increment(ref Stats.notMember); return; }
        // The id must belong to the sender, must not be a multiple of ViewIdBlock and must not be
        // listed in the room already. Other requests are counted and dropped, not treated as
        // malformed.
        if (ProtocolInfo.OwnerOfViewId(viewId) != p.Actor || viewId % ProtocolInfo.ViewIdBlock == 0 || room.InstantiatedViews.Contains(viewId))
        {
            Interlocked.Increment(ref Stats.notAllowed);
            return;
        }
        if (template.Length == 0) throw new WireFormatException("Empty template name.");

        var w = Begin(OpCode.InstantiateRelay);
        w.VarInt(p.Actor);
        w.VarInt(viewId);
        w.String(template);
        w.Raw(pose);
        w.Int32(ServerTime);
        w.Raw(data);
        if (!AddToCache(p, OpCode.Instantiate, room, new CacheEntry { Kind = CacheKind.Instantiate, ViewId = viewId, SenderActor = p.Actor }, w))
            return;
        // Recorded only after the cache accepted the object, so a refused id is not marked as
        // used.
        room.InstantiatedViews.Add(viewId);
        Broadcast(room, w, except: p);
    }

    private void HandleDestroy(ServerPeer p, ref WireReader r)
    {
        var viewId = r.VarInt();
        r.ExpectEnd();
        var room = p.Room;
        if (room == null) { Interlocked.Increment(ref Stats.notMember); return; }
        var owner = ProtocolInfo.OwnerOfViewId(viewId);
        // Besides the owner, the room's master may destroy views whose owner is 0; HandleState
        // uses the same rule.
        if (owner != p.Actor && !(owner == 0 && room.MasterActor == p.Actor))
        {
            Interlocked.Increment(ref Stats.notAllowed);
            return;
        }
        // Removes the kept creation and calls of this view, so joiners are not sent them for a
        // destroyed object. Kept events stay: their entries set no ViewId.
        room.RemoveCache(e => e.ViewId == viewId && e.Kind != CacheKind.Event);
        var w = Begin(OpCode.DestroyRelay);
        w.VarInt(viewId);
        Broadcast(room, w, except: p);
    }

    private void HandleState(ServerPeer p, ref WireReader r)
    {
        var viewId = r.VarInt();
        // Marked before the length is read, so the relayed record keeps its own length prefix.
        var recordStart = r.Position;
        var length = r.Length(Limits.MaxStateBytes);
        // The last value can run past end: with a length of 4, an int takes 5 bytes and stops one
        // beyond, which the check after the loop refuses. A length of 0 skips the loop and relays
        // an empty record.
        var end = r.Position + length;
        while (r.Position < end) ValueCodec.Skip(ref r);
        if (r.Position != end) throw new WireFormatException("State record overruns its length.");
        var record = r.Slice(recordStart, end);
        r.ExpectEnd();
        var room = p.Room;
        if (room == null) { Interlocked.Increment(ref Stats.notMember); return; }
        var owner = ProtocolInfo.OwnerOfViewId(viewId);
        if (owner != p.Actor && !(owner == 0 && room.MasterActor == p.Actor))
        {
            Interlocked.Increment(ref Stats.notAllowed);
            return;
        }
        var w = Begin(OpCode.StateRelay);
        w.VarInt(p.Actor);
        w.VarInt(viewId);
        w.Int32(ServerTime);
        w.Raw(record);
        Broadcast(room, w, except: p, delivery: Delivery.UnreliableSequenced);
    }

    /// <summary>Keeps an item for joiners within the room's item count and byte budget and the server's
    /// byte budget; past any of them the item is refused as a whole (counted, and the sender told).
    /// The message is copied only once it is accepted.</summary>
    private bool AddToCache(ServerPeer sender, OpCode op, ServerRoom room, CacheEntry entry, WireWriter message)
    {
        // The first limit hit decides the message. The count uses >= because one item is about to
        // be added; the byte sums use >, so a message may fill a budget exactly.
        string? refusal = null;
        if (room.LiveCacheCount >= Options.MaxCachedItemsPerRoom) refusal = $"The room keeps at most {Options.MaxCachedItemsPerRoom} items for joiners.";
        else if (room.CacheBytes + message.Length > Options.MaxCacheBytesPerRoom) refusal = $"The room keeps at most {Options.MaxCacheBytesPerRoom} bytes for joiners.";
        else if (_cacheBudget.Bytes + message.Length > Options.MaxCacheBytesPerServer) refusal = "The server keeps no more items for joiners.";
        if (refusal != null)
        {
            Interlocked.Increment(ref Stats.cacheFull);
            Fail(sender, op, RoomErrorCode.LimitReached, refusal);
            return false;
        }
        entry.Message = Keep(message.Span);
        room.AddCache(entry);
        return true;
    }

    /// <summary>Large kept items live as long as their room: they go where the collector never moves them,
    /// so that young-generation collections do not copy megabytes of room history on every pass.</summary>
    private static byte[] Keep(ReadOnlySpan<byte> message)
    {
        // From 4,096 bytes on the array is pinned, and it can be left unzeroed because the copy
        // fills all of it.
        var kept = message.Length >= PinnedCacheItemBytes ? GC.AllocateUninitializedArray<byte>(message.Length, pinned: true) : new byte[message.Length];
        message.CopyTo(kept);
        return kept;
    }

    private const int PinnedCacheItemBytes = 4096;
}
