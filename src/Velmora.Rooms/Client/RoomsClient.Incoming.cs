/*
 * Decodes the server's packets and keeps the client's picture of lobby, room and players in step
 * with them. DispatchIncoming passes each packet to Handle, which reads an opcode and then the
 * fields in wire order, updates the caches and only then calls back through Dispatch or Raise.
 * Joining takes two steps: HandleJoined builds the room, the room's history follows as ordinary
 * messages, and CompleteJoin reports success. ExitRoom undoes it all, for a Left message as well
 * as for a lost connection. _pendingWrites links property answers to the writes that caused them.
 */
using System.Numerics;
using Velmora.Rooms.Protocol;

namespace Velmora.Rooms;

public sealed partial class RoomsClient
{
    // ---------------------------------------------------------------- incoming

    private object ResolvePlayer(int actor) =>
        (object?)CurrentRoom?.GetPlayer(actor) ?? new PlayerRef(actor);

    /// <summary>
    /// Fields must be read in exactly the order they were written, since nothing in the packet
    /// names them. A WireFormatException drops the packet in DispatchIncoming.
    /// </summary>
    private void Handle(byte[] packet)
    {
        var r = new WireReader(packet, Limits);
        var op = (OpCode)r.Byte();
        switch (op)
        {
            case OpCode.Welcome:
            {
                SessionId = r.VarInt();
                HasSession = true;
                var serverTime = r.Int32();
                r.String();
                // A first estimate that ignores the travel time: server time 5000 at local time
                // 1000 gives 4000. OnPong replaces it with one corrected by half the round trip.
                _timeOffset = serverTime - _clock.Milliseconds;
                State = ClientState.ConnectedToMaster;
                Dispatch(t => t.OnConnectedToMaster());
                break;
            }
            case OpCode.Pong: OnPong(r.Int32(), r.Int32()); break;
            case OpCode.OpFailed: HandleFailure(ref r); break;
            case OpCode.LobbyJoined:
                InLobby = true;
                // Room list messages carry changes, so the cache has to start empty on each entry
                // to the lobby.
                _roomList.Clear();
                Dispatch(t => t.OnJoinedLobby());
                break;
            case OpCode.LobbyLeft:
                InLobby = false;
                _roomList.Clear();
                Dispatch(t => t.OnLeftLobby());
                break;
            case OpCode.RoomList: HandleRoomList(ref r); break;
            case OpCode.Joined: HandleJoined(ref r); break;
            case OpCode.JoinComplete:
                r.ExpectEnd();
                CompleteJoin();
                break;
            case OpCode.Left:
                // RoomClosed is raised here, before State changes and before OnLeftRoom is
                // reported.
                ExitRoom();
                State = ClientState.ConnectedToMaster;
                Dispatch(t => t.OnLeftRoom());
                break;
            case OpCode.PlayerJoined:
            {
                var room = CurrentRoom;
                if (room == null) break;
                var p = new Player(r.VarInt(), r.String(), isLocal: false) { RoomRef = room };
                // Properties are read before the player enters the table, so OnPlayerEntered sees
                // a complete player.
                ReadProps(ref r, p.Props);
                room.PlayerTable[p.ActorNumber] = p;
                Dispatch(t => t.OnPlayerEntered(p));
                break;
            }
            case OpCode.PlayerLeft:
            {
                var room = CurrentRoom;
                var actor = r.VarInt();
                if (room == null || !room.PlayerTable.TryGetValue(actor, out var p)) break;
                // Removed before the callbacks, so IsInRoom is already false there, while the
                // Player object still gives its name and properties. OnPlayerLeft comes before
                // PlayerRemoved.
                room.PlayerTable.Remove(actor);
                Dispatch(t => t.OnPlayerLeft(p));
                Raise(PlayerRemoved, p);
                break;
            }
            case OpCode.MasterChanged:
            {
                var room = CurrentRoom;
                var actor = r.VarInt();
                if (room == null) break;
                // The id is stored even when that actor is not in the table; the callback needs a
                // Player and is then skipped.
                room.MasterClientId = actor;
                if (room.GetPlayer(actor) is { } master) Dispatch(t => t.OnMasterClientSwitched(master));
                break;
            }
            case OpCode.NicknameChanged:
            {
                var actor = r.VarInt();
                var nick = r.String();
                if (CurrentRoom?.GetPlayer(actor) is { } p) p.NickName = nick;
                break;
            }
            case OpCode.PropertiesChanged: HandleProperties(ref r); break;
            case OpCode.EventRelay:
            {
                var sender = r.VarInt();
                var code = r.Byte();
                var content = ValueCodec.Read(ref r, ResolvePlayer);
                // SenderPlayer is null when the sender is not in the table, for example because it
                // has left; the actor number still identifies it.
                var e = new RoomEvent(code, content, sender, CurrentRoom?.GetPlayer(sender));
                Dispatch(t => t.OnEvent(e));
                break;
            }
            case OpCode.RpcRelay:
            {
                var sender = r.VarInt();
                var viewId = r.VarInt();
                var method = r.Name();
                var time = r.Int32();
                // Anything but an array becomes an empty argument list, so receivers need no null
                // check. Instantiation data below stays null instead.
                var args = ValueCodec.Read(ref r, ResolvePlayer) as object?[] ?? Array.Empty<object?>();
                Raise(RpcReceived, new RpcMessage(sender, CurrentRoom?.GetPlayer(sender), viewId, method, args, time));
                break;
            }
            case OpCode.InstantiateRelay:
            {
                var owner = r.VarInt();
                var viewId = r.VarInt();
                var template = r.Name();
                // C# evaluates arguments from left to right, so the floats are taken in the order
                // x, y, z, and for the rotation x, y, z, w.
                var pos = new Vector3(r.Float(), r.Float(), r.Float());
                var rot = new Quaternion(r.Float(), r.Float(), r.Float(), r.Float());
                var group = r.Byte();
                var time = r.Int32();
                var data = ValueCodec.Read(ref r, ResolvePlayer) as object?[];
                Raise(InstantiateReceived, new InstantiateMessage(owner, viewId, template, pos, rot, group, data, time));
                break;
            }
            case OpCode.DestroyRelay: Raise(DestroyReceived, r.VarInt()); break;
            case OpCode.StateRelay:
            {
                var sender = r.VarInt();
                var viewId = r.VarInt();
                var time = r.Int32();
                var length = r.Length(Limits.MaxStateBytes);
                // The block carries a byte length but no value count: at position 12 with length
                // 20, values are read until position 32.
                var end = r.Position + length;
                var values = new List<object?>();
                while (r.Position < end) values.Add(ValueCodec.Read(ref r, ResolvePlayer));
                Raise(StateReceived, new StateMessage(sender, viewId, time, values.ToArray()));
                break;
            }
            default:
                throw new WireFormatException($"Unknown message {(byte)op}.");
        }
    }

    private void HandleFailure(ref WireReader r)
    {
        var op = (OpCode)r.Byte();
        var code = r.Int16();
        var message = r.String();
        switch (op)
        {
            case OpCode.CreateRoom:
                // Each failed attempt to enter a room returns the client to the master state
                // before the callback, so a handler sees that state and can react with another
                // request.
                State = ClientState.ConnectedToMaster;
                Dispatch(t => t.OnCreateRoomFailed(code, message));
                break;
            case OpCode.JoinRoom:
                State = ClientState.ConnectedToMaster;
                Dispatch(t => t.OnJoinRoomFailed(code, message));
                break;
            case OpCode.JoinRandom:
                State = ClientState.ConnectedToMaster;
                Dispatch(t => t.OnJoinRandomFailed(code, message));
                break;
            case OpCode.SetProperties:
            {
                // Takes the keys of the oldest unanswered write; this relies on answers arriving
                // in the order of the writes. Keys hp and mp turn the message into "... (keys: hp,
                // mp)".
                var keys = _pendingWrites.Count > 0 ? _pendingWrites.Dequeue() : Array.Empty<string>();
                var named = keys.Length > 0 ? $"{message} (keys: {string.Join(", ", keys)})" : message;
                Dispatch(t => t.OnSetPropertiesFailed(code, named));
                if (PropertiesRefused is { } refused)
                {
                    // DispatchIncoming catches only WireFormatException, so an exception from this
                    // handler has to be stopped here or it would end the whole dispatch.
                    try { refused(keys, code); }
                    catch (Exception e) { RoomsLog.Error($"A rooms handler failed: {e}"); }
                }
                break;
            }
            default:
                RoomsLog.Warning($"The rooms server refused a request ({op}): {message}");
                break;
        }
    }

    private void HandleRoomList(ref WireReader r)
    {
        var count = r.Length(Limits.MaxArrayLength);
        var changes = new List<RoomInfo>(count);
        for (var i = 0; i < count; i++)
        {
            var name = r.Name();
            var flags = (RoomFlags)r.Byte();
            var players = (int)r.VarUInt();
            var max = (int)r.VarUInt();
            var props = new Dictionary<string, object?>();
            // Read for removed rooms too, because the next entry begins right after these
            // properties.
            ReadProps(ref r, props);
            var info = new RoomInfo(name, players, max, flags.HasFlag(RoomFlags.Open), flags.HasFlag(RoomFlags.Visible),
                flags.HasFlag(RoomFlags.Locked), flags.HasFlag(RoomFlags.Removed), props);
            if (info.RemovedFromList) _roomList.Remove(name);
            else _roomList[name] = info;
            // Removals are passed on as well, so that listeners can drop the room; RemovedFromList
            // tells them apart.
            changes.Add(info);
        }
        Dispatch(t => t.OnRoomListUpdate(changes));
    }

    /// <summary>
    /// Fills a new room from the server's snapshot and makes it current, but reports nothing and
    /// leaves State alone; CompleteJoin does both.
    /// </summary>
    private void HandleJoined(ref WireReader r)
    {
        var created = r.Bool();
        var room = new Room(r.Name()) { IsOffline = _offline };
        var myActor = r.VarInt();
        var flags = (RoomFlags)r.Byte();
        room.IsOpen = flags.HasFlag(RoomFlags.Open);
        room.IsVisible = flags.HasFlag(RoomFlags.Visible);
        room.IsLocked = flags.HasFlag(RoomFlags.Locked);
        room.CleanupOnLeave = flags.HasFlag(RoomFlags.CleanupOnLeave);
        room.MaxPlayers = (int)r.VarUInt();
        var keys = new string[r.Length(Limits.MaxArrayLength)];
        for (var i = 0; i < keys.Length; i++) keys[i] = r.Name();
        room.LobbyKeys = keys;
        ReadProps(ref r, room.Props);
        room.MasterClientId = r.VarInt();
        var serverTime = r.Int32();
        // Used only while there is no ping sample, because samples allow for the delay and this
        // value does not.
        if (_sampleCount == 0) _timeOffset = serverTime - _clock.Milliseconds;
        var count = r.Length(Limits.MaxArrayLength);
        for (var i = 0; i < count; i++)
        {
            var actor = r.VarInt();
            var nick = r.String();
            // The LocalPlayer object is reused, so references the game holds stay valid; its name
            // and properties are replaced by the server's.
            var player = actor == myActor ? LocalPlayer : new Player(actor, nick, isLocal: false);
            player.RoomRef = room;
            player.NickName = nick;
            player.Props.Clear();
            ReadProps(ref r, player.Props);
            room.PlayerTable[actor] = player;
        }
        LocalPlayer.ActorNumber = myActor;
        LocalPlayer.RoomRef = room;
        // Assigned once the player table is full; a packet that turns out malformed earlier leaves
        // CurrentRoom unchanged.
        CurrentRoom = room;
        InLobby = false;
        _roomList.Clear();
        _nextViewIndex = 1;
        // The room's history follows; the join succeeds when all of it is here.
        _joinCreated = created;
    }

    private void CompleteJoin()
    {
        // Ignores a completion that matches no running join, for example one that arrives after
        // the room was left.
        if (CurrentRoom == null || State != ClientState.Joining) return;
        State = ClientState.InRoom;
        // The creator gets both callbacks, OnCreatedRoom first.
        if (_joinCreated) Dispatch(t => t.OnCreatedRoom());
        Dispatch(t => t.OnJoinedRoom());
    }

    private void HandleProperties(ref WireReader r)
    {
        var target = r.VarInt();
        var writer = r.VarInt();
        // The server reports a client's own writes back to it, and each such report settles the
        // oldest pending one. This happens before the room check so that the queue keeps pace.
        if (writer == LocalPlayer.ActorNumber && _pendingWrites.Count > 0) _pendingWrites.Dequeue();
        // Set before the callbacks, so handlers can look up who made the change.
        PropertiesWriter = writer;
        var changed = ValueCodec.Read(ref r, ResolvePlayer) as Dictionary<string, object?> ?? new();
        var room = CurrentRoom;
        if (room == null) return;
        // Target 0 means the room itself; other values are actor numbers, and changes for an
        // unknown actor are ignored.
        if (target == 0)
        {
            Apply(room.Props, changed);
            Dispatch(t => t.OnRoomPropertiesChanged(changed));
        }
        else if (room.GetPlayer(target) is { } player)
        {
            Apply(player.Props, changed);
            Dispatch(t => t.OnPlayerPropertiesChanged(player, changed));
        }
    }

    private static void Apply(Dictionary<string, object?> cache, Dictionary<string, object?> changed)
    {
        // Null means removal: a=1, b=2 with the changes a=null, c=3 becomes b=2, c=3. The change
        // set itself keeps its nulls, so callbacks can see which keys went away.
        foreach (var (k, v) in changed)
            if (v == null) cache.Remove(k);
            else cache[k] = v;
    }

    private void ReadProps(ref WireReader r, Dictionary<string, object?> into)
    {
        // Adds to the target without clearing it, so callers pass an empty dictionary. A value
        // that is not a dictionary is consumed and adds nothing.
        if (ValueCodec.Read(ref r, ResolvePlayer) is Dictionary<string, object?> d)
            foreach (var (k, v) in d) into[k] = v;
    }

    private void ExitRoom()
    {
        // Without a room nothing happens, so repeated calls raise RoomClosed only once.
        if (CurrentRoom == null) return;
        // Player objects the game still holds then report that they are in no room and are not the
        // master.
        foreach (var p in CurrentRoom.PlayerTable.Values) p.RoomRef = null;
        CurrentRoom = null;
        // Otherwise the first answers in the next room would be matched to keys written in this
        // one.
        _pendingWrites.Clear();
        LocalPlayer.ActorNumber = 0;
        LocalPlayer.RoomRef = null;
        Raise(RoomClosed, 0);
    }

    /// <summary>
    /// The unused number lets handlers without a parameter be raised in the same form as those that
    /// take a value.
    /// </summary>
    private static void Raise(Action? handler, int _)
    {
        if (handler == null) return;
        try { handler(); }
        catch (Exception e) { RoomsLog.Error($"A rooms handler failed: {e}"); }
    }

    public void Dispose()
    {
        // Leaves the room, raising RoomClosed if there was one, and empties the incoming queue. No
        // OnDisconnected is queued, unlike in Disconnect.
        ResetConnection();
        _offline = false;
    }
}
