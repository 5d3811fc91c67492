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
        SendTo(p, Begin(OpCode.LobbyJoined));
        var listed = _rooms.Values.Where(x => x.Visible).OrderBy(x => x.Order).ToList();
        SendRoomList(new[] { p }, listed);
    }

    private void LeaveLobby(ServerPeer p)
    {
        if (!p.InLobby) return;
        p.InLobby = false;
        _lobbyCount--;
        SendTo(p, Begin(OpCode.LobbyLeft));
    }

    private void FlushLobby()
    {
        List<ServerRoom>? dirty = null;
        foreach (var room in _rooms.Values)
        {
            if (!room.ListingDirty) continue;
            room.ListingDirty = false;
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

    private void SendRoomList(IReadOnlyList<ServerPeer> to, List<ServerRoom> rooms)
    {
        if (to.Count == 0) return;
        for (var start = 0; start < rooms.Count || start == 0; start += Options.MaxRoomListEntriesPerPacket)
        {
            var count = Math.Min(Options.MaxRoomListEntriesPerPacket, rooms.Count - start);
            var w = Begin(OpCode.RoomList);
            w.VarUInt((uint)count);
            for (var i = start; i < start + count; i++) WriteListing(w, rooms[i]);
            foreach (var p in to) SendTo(p, w);
            if (rooms.Count == 0) break;
        }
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
