using Velmora.Rooms.Protocol;

namespace Velmora.Rooms.Server;

public sealed partial class RoomsServerCore
{
    // ---------------------------------------------------------------- lobby

    private void JoinLobby(ServerPeer p)
    {
        if (!p.InLobby)
        {
            p.InLobby = true;
            _lobbyCount++;
        }
        p.IdleSince = -1;
        SendTo(p, Begin(OpCode.LobbyJoined));
        // However long the list, it goes out in packets the joiner's queue can take (see SendRaw).
        var listed = _rooms.Values.Where(x => x.Visible).OrderBy(x => x.Order).ToList();
        SendRoomList(new[] { p }, listed);
    }

    private void LeaveLobby(ServerPeer p)
    {
        if (!p.InLobby) return;
        p.InLobby = false;
        _lobbyCount--;
        if (p.Room == null) p.IdleSince = _clock.Milliseconds;
        SendTo(p, Begin(OpCode.LobbyLeft));
    }

    private void FlushLobby(long now)
    {
        List<ServerRoom>? dirty = null;
        foreach (var room in _rooms.Values)
        {
            // Each room's changes are coalesced: the lobby hears of a room at most once an interval,
            // with its latest state, however often its listed properties or members change.
            if (!room.ListingDirty || room.ListedAt >= 0 && now - room.ListedAt < Options.LobbyUpdateIntervalMs) continue;
            room.ListingDirty = false;
            room.ListedAt = now;
            (dirty ??= new()).Add(room);
        }
        if (_removedListings.Count > 0)
        {
            (dirty ??= new()).AddRange(_removedListings);
            _removedListings.Clear();
        }
        if (dirty == null || _lobbyCount == 0) return;
        SendRoomList(_peers.Values.Where(x => x.InLobby).ToList(), dirty);
    }

    /// <summary>Room list packets of at most <see cref="RoomsServerOptions.MaxRoomListEntriesPerPacket"/> entries
    /// and about <see cref="RoomListPacketBytes"/> bytes each; an empty list is one empty packet.</summary>
    private void SendRoomList(IReadOnlyList<ServerPeer> to, List<ServerRoom> rooms)
    {
        if (to.Count == 0) return;
        var entry = new WireWriter(256);
        var body = new WireWriter(1024);
        var count = 0;
        void Emit()
        {
            var w = Begin(OpCode.RoomList);
            w.VarUInt((uint)count);
            w.Raw(body.Span);
            foreach (var p in to) SendTo(p, w);
            body.Reset();
            count = 0;
        }
        foreach (var room in rooms)
        {
            entry.Reset();
            WriteListing(entry, room);
            if (count > 0 && (count >= Options.MaxRoomListEntriesPerPacket || body.Length + entry.Length > RoomListPacketBytes)) Emit();
            body.Raw(entry.Span);
            count++;
        }
        if (count > 0 || rooms.Count == 0) Emit();
    }

    private const int RoomListPacketBytes = 16 * 1024;

    /// <summary>Bytes a room's listed properties take in a listing.</summary>
    private static int ListedBytes(IEnumerable<(string Key, byte[] Value)> changes, string[] lobbyKeys, Dictionary<string, byte[]>? current = null)
    {
        var total = 0;
        var changed = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (k, v) in changes) changed[k] = v;
        foreach (var key in lobbyKeys)
        {
            if (!changed.TryGetValue(key, out var value) && (current == null || !current.TryGetValue(key, out value))) continue;
            if (IsNull(value)) continue;
            total += System.Text.Encoding.UTF8.GetByteCount(key) + value.Length;
        }
        return total;
    }

    private static void WriteListing(WireWriter w, ServerRoom room)
    {
        w.String(room.Name);
        var flags = RoomFlags.None;
        if (room.Closed || !room.Visible) flags |= RoomFlags.Removed;
        if (room.Open) flags |= RoomFlags.Open;
        if (room.Visible) flags |= RoomFlags.Visible;
        if (room.IsLocked) flags |= RoomFlags.Locked;
        w.Byte((byte)flags);
        w.VarUInt((uint)room.Members.Count);
        w.VarUInt((uint)room.MaxPlayers);
        // Only the keys the creator chose to list; the password is never a property and never listed.
        var listed = room.LobbyKeys.Where(room.Properties.ContainsKey).ToList();
        w.Byte((byte)ValueTag.Dictionary);
        w.VarUInt((uint)listed.Count);
        foreach (var key in listed)
        {
            w.String(key);
            w.Raw(room.Properties[key]);
        }
    }
}
