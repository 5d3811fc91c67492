/*
 * Handles the requests that create, join, leave and change rooms, and keeps each room's members,
 * properties and master up to date. Each handler reads its whole request, checks it against the
 * peer, the room and the limits, and only then changes state; a refusal goes back through Fail.
 * The ways into a room meet in AddMember, and leaving or losing the connection goes through
 * LeaveRoom, which may close the room. Tick runs once a pump, after the incoming packets, and
 * closes rooms that stayed empty too long. Everything runs on the pump thread and builds its
 * packets in one shared writer, so a packet must be sent before the next Begin.
 */
using System.Security.Cryptography;
using Velmora.Rooms.Protocol;

namespace Velmora.Rooms.Server;

public sealed partial class RoomsServerCore
{
    // ---------------------------------------------------------------- rooms

    private void HandleCreate(ServerPeer p, ref WireReader r)
    {
        // Fields are read in wire order and in full before any check. A malformed table throws
        // here, before anything has changed, and OnReceive counts the packet as malformed instead
        // of answering it.
        var name = r.Name();
        var flags = (RoomFlags)r.Byte();
        var maxPlayers = (int)r.VarUInt();
        var playerTtl = r.Int32();
        var emptyTtl = r.Int32();
        var password = r.Name();
        var props = ReadTable(ref r);
        var lobbyKeys = ReadNames(ref r);
        var playerProps = ReadTable(ref r);
        r.ExpectEnd();

        if (p.Room != null) { Fail(p, OpCode.CreateRoom, RoomErrorCode.AlreadyInRoom, "Already in a room."); return; }
        // An empty name skips this test because the server picks one further down, once the
        // request has passed the other checks.
        if (name.Length > 0 && _rooms.ContainsKey(name))
        {
            Fail(p, OpCode.CreateRoom, RoomErrorCode.RoomNameTaken, $"A room named \"{name}\" already exists.");
            return;
        }
        if (_rooms.Count >= Options.MaxRooms) { Fail(p, OpCode.CreateRoom, RoomErrorCode.LimitReached, "The server holds too many rooms."); return; }
        // A huge unsigned value can turn negative in the cast to int, hence the lower bound. Zero
        // passes and later becomes the server's own maximum.
        if (maxPlayers > Options.MaxPlayersPerRoom || maxPlayers < 0)
        {
            Fail(p, OpCode.CreateRoom, RoomErrorCode.InvalidRequest, $"A room holds at most {Options.MaxPlayersPerRoom} players.");
            return;
        }
        if (props.Count > Options.MaxPropertiesPerTable || playerProps.Count > Options.MaxPropertiesPerTable)
        {
            Fail(p, OpCode.CreateRoom, RoomErrorCode.LimitReached, "Too many properties.");
            return;
        }
        if (lobbyKeys.Length > 0 && ListedBytes(props, lobbyKeys) > Options.MaxListedPropertyBytes)
        {
            Interlocked.Increment(ref Stats.listingRefused);
            Fail(p, OpCode.CreateRoom, RoomErrorCode.LimitReached, $"The listed properties take more than {Options.MaxListedPropertyBytes} bytes.");
            return;
        }
        if (name.Length == 0) name = GenerateRoomName();
        var room = new ServerRoom
        {
            Budget = _cacheBudget,
            Name = name,
            MaxPlayers = maxPlayers == 0 ? Options.MaxPlayersPerRoom : maxPlayers,
            Open = flags.HasFlag(RoomFlags.Open),
            Visible = flags.HasFlag(RoomFlags.Visible),
            CleanupOnLeave = flags.HasFlag(RoomFlags.CleanupOnLeave),
            Password = password,
            PlayerTtlMs = Math.Max(0, playerTtl),
            EmptyRoomTtlMs = Math.Clamp(emptyTtl, 0, Options.MaxEmptyRoomTtlMs),
            LobbyKeys = lobbyKeys,
            Order = ++_roomOrder,
        };
        // A null value means "no such property", so it is dropped here and a stored table never
        // holds one.
        foreach (var (k, v) in props)
            if (!IsNull(v)) room.Properties[k] = v;
        _rooms[name] = room;
        AddMember(room, p, playerProps, created: true);
    }

    private void HandleJoin(ServerPeer p, ref WireReader r)
    {
        var name = r.Name();
        var password = r.Name();
        var playerProps = ReadTable(ref r);
        r.ExpectEnd();
        if (p.Room != null) { Fail(p, OpCode.JoinRoom, RoomErrorCode.AlreadyInRoom, "Already in a room."); return; }
        // Visible is not tested here: a hidden room can still be joined by name, while
        // HandleJoinRandom passes it over.
        if (!_rooms.TryGetValue(name, out var room) || room.Closed)
        {
            Fail(p, OpCode.JoinRoom, RoomErrorCode.RoomNotFound, $"The room \"{name}\" does not exist.");
            return;
        }
        // The password is settled before Open and IsFull are looked at, so a wrong password gets
        // WrongPassword even when the room is full or closed to joins.
        if (room.IsLocked)
        {
            // Guessing is slowed to a few tries a second per connection; while throttled, nothing is checked.
            RefillPasswordTokens(p);
            if (p.PasswordTokens < 1)
            {
                Interlocked.Increment(ref Stats.passwordThrottled);
                Fail(p, OpCode.JoinRoom, RoomErrorCode.LimitReached, "Too many wrong passwords; wait a moment before trying again.");
                return;
            }
            if (!string.Equals(room.Password, password, StringComparison.Ordinal))
            {
                // Only a wrong guess costs a token; a correct password leaves the allowance as it
                // was.
                p.PasswordTokens -= 1;
                Fail(p, OpCode.JoinRoom, RoomErrorCode.WrongPassword, "The password does not match the room's password.");
                return;
            }
        }
        else if (password.Length > 0)
        {
            // A password given for a room that has none is refused rather than ignored.
            Fail(p, OpCode.JoinRoom, RoomErrorCode.WrongPassword, "The password does not match the room's password.");
            return;
        }
        if (!room.Open) { Fail(p, OpCode.JoinRoom, RoomErrorCode.RoomClosed, $"The room \"{name}\" is closed."); return; }
        if (room.IsFull) { Fail(p, OpCode.JoinRoom, RoomErrorCode.RoomFull, $"The room \"{name}\" is full."); return; }
        if (playerProps.Count > Options.MaxPropertiesPerTable) { Fail(p, OpCode.JoinRoom, RoomErrorCode.LimitReached, "Too many properties."); return; }
        AddMember(room, p, playerProps, created: false);
    }

    private void HandleJoinRandom(ServerPeer p, ref WireReader r)
    {
        var expected = ReadTable(ref r);
        var expectedMax = (int)r.VarUInt();
        var playerProps = ReadTable(ref r);
        r.ExpectEnd();
        if (p.Room != null) { Fail(p, OpCode.JoinRandom, RoomErrorCode.AlreadyInRoom, "Already in a room."); return; }
        ServerRoom? best = null;
        foreach (var room in _rooms.Values)
        {
            // Locked rooms are skipped because this request carries no password to check.
            if (room.Closed || !room.Open || !room.Visible || room.IsLocked || room.IsFull) continue;
            // Zero means any size; otherwise the room's maximum must be exactly the one asked for,
            // not merely large enough.
            if (expectedMax > 0 && room.MaxPlayers != expectedMax) continue;
            if (!Matches(room.Properties, expected)) continue;
            // Order rises with each room created, so the oldest matching room wins, whatever order
            // the dictionary yields.
            if (best == null || room.Order < best.Order) best = room;
        }
        if (best == null) { Fail(p, OpCode.JoinRandom, RoomErrorCode.NoMatchingRoom, "No open room matches."); return; }
        AddMember(best, p, playerProps, created: false);
    }

    private static bool Matches(Dictionary<string, byte[]> actual, List<(string Key, byte[] Value)> expected)
    {
        // Values are compared as encoded bytes, and an expected null means the key must be absent.
        // With actual {map: A}, expecting {map: A, mode: null} matches, while expecting {map:
        // null} does not. An empty list matches any table.
        foreach (var (key, value) in expected)
        {
            if (IsNull(value))
            {
                if (actual.ContainsKey(key)) return false;
            }
            else if (!actual.TryGetValue(key, out var have) || !have.AsSpan().SequenceEqual(value))
            {
                return false;
            }
        }
        return true;
    }

    private void AddMember(ServerRoom room, ServerPeer p, List<(string Key, byte[] Value)> playerProps, bool created)
    {
        // Entering a room takes the peer out of the lobby, and _lobbyCount has to follow the flag
        // or it would drift.
        if (p.InLobby)
        {
            p.InLobby = false;
            _lobbyCount--;
        }
        // A negative value exempts the peer from the idle sweep for as long as it is in a room.
        p.IdleSince = -1;
        p.Room = room;
        // The number is taken from a rising counter, so a later joiner does not inherit the number
        // of someone who left.
        p.Actor = room.NextActor++;
        p.Properties = new Dictionary<string, byte[]>();
        foreach (var (k, v) in playerProps)
            if (!IsNull(v)) p.Properties[k] = v;
        room.Members.Add(p);
        // Stops the expiry clock of a room that was waiting empty, so Tick no longer considers it.
        room.EmptySince = -1;
        // The newcomer becomes master when there is none, as in a new room or one that had
        // emptied.
        if (room.MasterActor == 0 || room.Member(room.MasterActor) == null) room.MasterActor = p.Actor;
        room.ListingDirty = true;

        // The snapshot is written after the joiner was added, so the member list it receives
        // includes itself.
        var w = Begin(OpCode.Joined);
        w.Bool(created);
        w.String(room.Name);
        w.VarInt(p.Actor);
        var flags = RoomFlags.None;
        if (room.Open) flags |= RoomFlags.Open;
        if (room.Visible) flags |= RoomFlags.Visible;
        // Only the fact that the room is locked is sent, not the password.
        if (room.IsLocked) flags |= RoomFlags.Locked;
        if (room.CleanupOnLeave) flags |= RoomFlags.CleanupOnLeave;
        w.Byte((byte)flags);
        w.VarUInt((uint)room.MaxPlayers);
        WriteNames(w, room.LobbyKeys);
        WriteTable(w, room.Properties);
        w.VarInt(room.MasterActor);
        w.Int32(ServerTime);
        w.VarUInt((uint)room.Members.Count);
        foreach (var m in room.Members)
        {
            w.VarInt(m.Actor);
            w.String(m.NickName);
            WriteTable(w, m.Properties);
        }
        SendTo(p, w);

        // The room's history follows in the order it happened, paced to what the joiner's connection
        // takes (SendShared); live traffic of the room queues behind it. The join is complete, for the
        // joiner, only when all of it has arrived.
        foreach (var entry in room.Cache)
            if (!entry.Removed) SendShared(p, entry.Message);
        // If history is still waiting in the outbox, this reliable message queues behind it, so it
        // cannot overtake the items it closes.
        SendTo(p, Begin(OpCode.JoinComplete));

        // Begin resets the shared writer, which is fine because the earlier packets were already
        // sent or copied. The joiner is left out since its snapshot already told it.
        var joined = Begin(OpCode.PlayerJoined);
        joined.VarInt(p.Actor);
        joined.String(p.NickName);
        WriteTable(joined, p.Properties);
        Broadcast(room, joined, except: p);
    }

    private void LeaveRoom(ServerPeer p, bool notify)
    {
        // The caller must have checked that the peer is in a room. The actor number is saved
        // because it is cleared below but still needed for the cache cleanup and the notices.
        var room = p.Room!;
        var actor = p.Actor;
        // Removing the peer first keeps it out of the broadcasts below and makes the count mean
        // "those who remain".
        room.Members.Remove(p);
        p.Room = null;
        p.Actor = 0;
        p.Properties = new Dictionary<string, byte[]>();
        // The idle clock starts again: the peer must enter the lobby or a room before the idle
        // timeout, or SweepPeers drops it.
        p.IdleSince = _clock.Milliseconds;
        room.ListingDirty = true;
        if (notify) SendTo(p, Begin(OpCode.Left));

        // Drops what the leaver sent, and also non-event items on views it owns even when another
        // actor sent them. Events sent by others stay.
        if (room.CleanupOnLeave)
            room.RemoveCache(e => e.SenderActor == actor || ProtocolInfo.OwnerOfViewId(e.ViewId) == actor && e.Kind != CacheKind.Event);

        if (room.Members.Count == 0)
        {
            room.MasterActor = 0;
            // Without a time to live the room closes at once; otherwise it stays joinable until
            // Tick finds the time used up.
            if (room.EmptyRoomTtlMs <= 0) CloseRoom(room);
            else room.EmptySince = _clock.Milliseconds;
            return;
        }

        var left = Begin(OpCode.PlayerLeft);
        left.VarInt(actor);
        Broadcast(room, left);

        if (room.MasterActor == actor)
        {
            // The lowest number belongs to the member who joined earliest. If 2 was master and 5
            // and 7 remain, 5 takes over. PlayerLeft has gone out before this, so clients see the
            // departure first.
            room.MasterActor = room.Members.Min(m => m.Actor);
            var master = Begin(OpCode.MasterChanged);
            master.VarInt(room.MasterActor);
            Broadcast(room, master);
        }
    }

    private void RefillPasswordTokens(ServerPeer p)
    {
        var now = _clock.Milliseconds;
        if (now <= p.PasswordRefill) return;
        // Tokens grow by elapsed time and stop at the burst size. At 2 attempts per second, 250 ms
        // adds 0.5, so a peer with none left needs 500 ms for its next try.
        p.PasswordTokens = Math.Min(Options.PasswordAttemptsBurst, p.PasswordTokens + (now - p.PasswordRefill) * Options.PasswordAttemptsPerSecond / 1000.0);
        p.PasswordRefill = now;
    }

    private void CloseRoom(ServerRoom room)
    {
        room.Closed = true;
        _rooms.Remove(room.Name);
        room.ReleaseCache();
        if (room.Visible) _removedListings.Add(room);
    }

    private void Tick()
    {
        var now = _clock.Milliseconds;
        // CloseRoom removes from _rooms, so expired rooms are collected first instead of being
        // closed during the enumeration.
        List<ServerRoom>? expired = null;
        foreach (var room in _rooms.Values)
            if (room.Members.Count == 0 && room.EmptySince >= 0 && now - room.EmptySince >= room.EmptyRoomTtlMs)
                (expired ??= new()).Add(room);
        if (expired != null)
            foreach (var room in expired) CloseRoom(room);
        // Sweeping and draining can both drop peers, which marks rooms dirty or closes them, so
        // the lobby flush comes last and can work from the final state.
        SweepPeers(now);
        DrainOutboxes();
        FlushLobby(now);
    }

    private string GenerateRoomName()
    {
        // Nine bytes give exactly 12 base64 characters with no padding, and the two replacements
        // leave only letters and digits.
        Span<byte> bytes = stackalloc byte[9];
        while (true)
        {
            RandomNumberGenerator.Fill(bytes);
            var name = Convert.ToBase64String(bytes).Replace('+', 'x').Replace('/', 'y');
            if (!_rooms.ContainsKey(name)) return name;
        }
    }

    // ---------------------------------------------------------------- properties and master

    private void HandleSetProperties(ServerPeer p, ref WireReader r)
    {
        var target = r.VarInt();
        // The position is kept so that the table's original bytes can be relayed as they came,
        // without encoding them again.
        var tableStart = r.Position;
        var props = ReadTable(ref r);
        var tableBytes = r.Slice(tableStart, r.Position);
        var expected = ReadTable(ref r);
        r.ExpectEnd();
        var room = p.Room;
        if (room == null) { Interlocked.Increment(ref Stats.notMember); Fail(p, OpCode.SetProperties, RoomErrorCode.NotInRoom, "Not in a room."); return; }
        Dictionary<string, byte[]> table;
        if (target == 0) table = room.Properties;
        else
        {
            var member = room.Member(target);
            if (member == null) { Fail(p, OpCode.SetProperties, RoomErrorCode.InvalidRequest, $"No player {target} in the room."); return; }
            // A player's properties are written by that player or by the master client, nobody else.
            if (target != p.Actor && p.Actor != room.MasterActor)
            {
                Interlocked.Increment(ref Stats.notAllowed);
                Fail(p, OpCode.SetProperties, RoomErrorCode.NotAllowed, "Only that player or the master client can write a player's properties.");
                return;
            }
            table = member.Properties;
        }
        // This makes the write a compare-and-set: if two clients both expect turn to be 1, the
        // first to set it to 2 succeeds and the second is refused.
        if (!Matches(table, expected))
        {
            Fail(p, OpCode.SetProperties, RoomErrorCode.PropertiesMismatch, "The properties no longer have the expected values.");
            return;
        }
        // Only new keys with a value count; overwrites and deletions add nothing. With 9 stored
        // and a limit of 10, one overwrite plus two new keys makes 11 and is refused.
        var added = props.Count(x => !IsNull(x.Value) && !table.ContainsKey(x.Key));
        if (table.Count + added > Options.MaxPropertiesPerTable)
        {
            Fail(p, OpCode.SetProperties, RoomErrorCode.LimitReached, "Too many properties.");
            return;
        }
        // The size check runs only when a room write touches a key shown in the lobby.
        if (target == 0 && room.LobbyKeys.Length > 0 && props.Any(x => Array.IndexOf(room.LobbyKeys, x.Key) >= 0)
            && ListedBytes(props, room.LobbyKeys, room.Properties) > Options.MaxListedPropertyBytes)
        {
            Interlocked.Increment(ref Stats.listingRefused);
            Fail(p, OpCode.SetProperties, RoomErrorCode.LimitReached, $"The listed properties would take more than {Options.MaxListedPropertyBytes} bytes.");
            return;
        }
        var listedChanged = false;
        foreach (var (key, value) in props)
        {
            if (IsNull(value)) table.Remove(key);
            else table[key] = value;
            if (target == 0 && Array.IndexOf(room.LobbyKeys, key) >= 0) listedChanged = true;
        }
        if (listedChanged) room.ListingDirty = true;

        // The sender is not excluded, so it learns from this same message that its write was
        // applied. Nulls in the raw table tell clients which keys were removed.
        var w = Begin(OpCode.PropertiesChanged);
        w.VarInt(target);
        w.VarInt(p.Actor);
        w.Raw(tableBytes);
        Broadcast(room, w);
    }

    private void HandleSetMaster(ServerPeer p, ref WireReader r)
    {
        var actor = r.VarInt();
        r.ExpectEnd();
        var room = p.Room;
        // Unlike a property write, this is only counted; the peer gets no failure message.
        if (room == null) { Interlocked.Increment(ref Stats.notMember); return; }
        if (room.MasterActor != p.Actor)
        {
            Interlocked.Increment(ref Stats.notAllowed);
            Fail(p, OpCode.SetMaster, RoomErrorCode.NotAllowed, "Only the master client can hand over the master role.");
            return;
        }
        if (room.Member(actor) == null) { Fail(p, OpCode.SetMaster, RoomErrorCode.InvalidRequest, $"No player {actor} in the room."); return; }
        // Handing the role to oneself changes nothing, so nobody is notified.
        if (actor == room.MasterActor) return;
        room.MasterActor = actor;
        var w = Begin(OpCode.MasterChanged);
        w.VarInt(actor);
        Broadcast(room, w);
    }
}
