using System.Security.Cryptography;
using Velmora.Engine;
using Velmora.Rooms.Protocol;
using Velmora.Rooms.Transport;

namespace Velmora.Rooms.Server;

/// <summary>
/// The rooms service: lobby, rooms, properties, master client, calls, events, instantiation and state
/// relay. Transport-agnostic and single-threaded: one thread calls <see cref="Pump"/>, which reads every
/// waiting packet, handles it and flushes the answers. Every relayed item carries the sender as the
/// server knows it; nothing a client writes can name another sender.
/// </summary>
public sealed class RoomsServerCore : IServerTransportSink, IDisposable
{
    private readonly IServerTransport _transport;
    private readonly IRoomsClock _clock;
    private readonly Dictionary<int, ServerPeer> _peers = new();
    private readonly Dictionary<string, ServerRoom> _rooms = new(StringComparer.Ordinal);
    private readonly List<ServerRoom> _removedListings = new();
    private readonly WireWriter _w = new(1024);
    private long _roomOrder;
    private int _lobbyCount;

    public RoomsServerCore(IServerTransport transport, RoomsServerOptions? options = null, IRoomsClock? clock = null)
    {
        _transport = transport;
        Options = options ?? new RoomsServerOptions();
        _clock = clock ?? SystemRoomsClock.Instance;
    }

    public RoomsServerOptions Options { get; }
    public RoomsServerStats Stats { get; } = new();
    public IServerTransport Transport => _transport;
    public int PeerCount => _peers.Count;
    public int RoomCount => _rooms.Count;

    /// <summary>Milliseconds since the server started, shared by every member of every room.</summary>
    public int ServerTime => unchecked((int)_clock.Milliseconds);

    private WireLimits Limits => Options.Limits;

    /// <summary>Handles everything that has arrived, runs timers and sends the answers.</summary>
    public int Pump()
    {
        var before = Stats.messagesIn;
        _transport.Poll(this);
        Tick();
        _transport.Flush();
        return (int)(Stats.messagesIn - before);
    }

    /// <summary>Names of the rooms and their member counts (diagnostics and tests).</summary>
    public IReadOnlyDictionary<string, int> RoomMemberCounts() => _rooms.ToDictionary(r => r.Key, r => r.Value.Members.Count);

    /// <summary>Cached items of a room in replay order (tests).</summary>
    public int CachedItemCount(string room) => _rooms.TryGetValue(room, out var r) ? r.LiveCacheCount : 0;

    public void Dispose() => _transport.Dispose();

    // ---------------------------------------------------------------- connections

    ConnectDecision IServerTransportSink.OnConnectRequest(ReadOnlySpan<byte> helloBytes)
    {
        HelloInfo hello;
        try
        {
            hello = HelloInfo.Decode(helloBytes);
        }
        catch (WireFormatException)
        {
            Interlocked.Increment(ref Stats.malformed);
            return Refuse(RoomErrorCode.InvalidRequest, "The connection request is malformed.");
        }
        if (hello.Protocol != ProtocolInfo.Version)
            return Refuse(RoomErrorCode.VersionMismatch, $"This server speaks protocol {ProtocolInfo.Version}; the client speaks {hello.Protocol}.");
        if (Options.AppVersion != null && hello.AppVersion != Options.AppVersion)
            return Refuse(RoomErrorCode.VersionMismatch,
                $"This server accepts application version \"{Options.AppVersion}\" only; the client has \"{hello.AppVersion}\".");
        if (_peers.Count >= Options.MaxPeers)
            return Refuse(RoomErrorCode.ServerFull, "The server is full.");
        return ConnectDecision.Accepted(hello);
    }

    private ConnectDecision Refuse(RoomErrorCode code, string message)
    {
        Interlocked.Increment(ref Stats.connectionsRefused);
        return ConnectDecision.Rejected(new RejectInfo(code, message).Encode());
    }

    void IServerTransportSink.OnPeerConnected(int peer, object? state)
    {
        var p = new ServerPeer(peer, (HelloInfo)state!, _clock.Milliseconds, Options.MessageBurstPerPeer);
        _peers[peer] = p;
        var w = Begin(OpCode.Welcome);
        w.VarInt(peer);
        w.Int32(ServerTime);
        w.String(Options.RegionCode);
        SendTo(p, w);
    }

    void IServerTransportSink.OnPeerDisconnected(int peer)
    {
        if (!_peers.Remove(peer, out var p)) return;
        if (p.InLobby) _lobbyCount--;
        if (p.Room != null) LeaveRoom(p, notify: false);
    }

    // ---------------------------------------------------------------- receive

    void IServerTransportSink.OnReceive(int peerId, ReadOnlySpan<byte> packet, Delivery delivery)
    {
        Interlocked.Increment(ref Stats.messagesIn);
        if (!_peers.TryGetValue(peerId, out var peer)) return;
        if (packet.Length > Limits.MaxPacketBytes)
        {
            Interlocked.Increment(ref Stats.oversized);
            return;
        }
        if (!TakeToken(peer))
        {
            Interlocked.Increment(ref Stats.rateLimited);
            return;
        }
        try
        {
            var r = new WireReader(packet, Limits);
            Handle(peer, (OpCode)r.Byte(), ref r, delivery);
        }
        catch (WireFormatException)
        {
            Interlocked.Increment(ref Stats.malformed);
        }
        catch (ArgumentException)
        {
            Interlocked.Increment(ref Stats.malformed);
        }
        catch (Exception e)
        {
            Interlocked.Increment(ref Stats.internalErrors);
            Log.Error($"Rooms server: a request failed: {e}");
        }
    }

    private bool TakeToken(ServerPeer p)
    {
        var now = _clock.Milliseconds;
        if (now > p.LastRefill)
        {
            p.Tokens = Math.Min(Options.MessageBurstPerPeer, p.Tokens + (now - p.LastRefill) * Options.MessagesPerSecondPerPeer / 1000.0);
            p.LastRefill = now;
        }
        if (p.Tokens < 1) return false;
        p.Tokens -= 1;
        return true;
    }

    private void Handle(ServerPeer p, OpCode op, ref WireReader r, Delivery delivery)
    {
        switch (op)
        {
            case OpCode.Ping: HandlePing(p, ref r); break;
            case OpCode.JoinLobby: r.ExpectEnd(); JoinLobby(p); break;
            case OpCode.LeaveLobby: r.ExpectEnd(); LeaveLobby(p); break;
            case OpCode.CreateRoom: HandleCreate(p, ref r); break;
            case OpCode.JoinRoom: HandleJoin(p, ref r); break;
            case OpCode.JoinRandom: HandleJoinRandom(p, ref r); break;
            case OpCode.LeaveRoom:
                r.ExpectEnd();
                if (p.Room == null) { Interlocked.Increment(ref Stats.notMember); break; }
                LeaveRoom(p, notify: true);
                break;
            case OpCode.SetNickname: HandleNickname(p, ref r); break;
            case OpCode.SetProperties: HandleSetProperties(p, ref r); break;
            case OpCode.SetMaster: HandleSetMaster(p, ref r); break;
            case OpCode.Rpc: HandleRpc(p, ref r); break;
            case OpCode.RaiseEvent: HandleEvent(p, ref r, delivery); break;
            case OpCode.Instantiate: HandleInstantiate(p, ref r); break;
            case OpCode.Destroy: HandleDestroy(p, ref r); break;
            case OpCode.State: HandleState(p, ref r); break;
            default: throw new WireFormatException($"Unknown request {(byte)op}.");
        }
    }

    private void HandlePing(ServerPeer p, ref WireReader r)
    {
        var clientTime = r.Int32();
        r.ExpectEnd();
        var w = Begin(OpCode.Pong);
        w.Int32(clientTime);
        w.Int32(ServerTime);
        SendTo(p, w, Delivery.UnreliableSequenced);
    }

    private void HandleNickname(ServerPeer p, ref WireReader r)
    {
        var nick = r.Name();
        r.ExpectEnd();
        p.NickName = nick;
        if (p.Room == null) return;
        var w = Begin(OpCode.NicknameChanged);
        w.VarInt(p.Actor);
        w.String(nick);
        Broadcast(p.Room, w, except: p);
    }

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

    // ---------------------------------------------------------------- rooms

    private void HandleCreate(ServerPeer p, ref WireReader r)
    {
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
        if (name.Length > 0 && _rooms.ContainsKey(name))
        {
            Fail(p, OpCode.CreateRoom, RoomErrorCode.RoomNameTaken, $"A room named \"{name}\" already exists.");
            return;
        }
        if (_rooms.Count >= Options.MaxRooms) { Fail(p, OpCode.CreateRoom, RoomErrorCode.LimitReached, "The server holds too many rooms."); return; }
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
        if (name.Length == 0) name = GenerateRoomName();
        var room = new ServerRoom
        {
            Name = name,
            MaxPlayers = maxPlayers == 0 ? Options.MaxPlayersPerRoom : maxPlayers,
            Open = flags.HasFlag(RoomFlags.Open),
            Visible = flags.HasFlag(RoomFlags.Visible),
            CleanupOnLeave = flags.HasFlag(RoomFlags.CleanupOnLeave),
            Password = password,
            PlayerTtlMs = Math.Max(0, playerTtl),
            EmptyRoomTtlMs = Math.Max(0, emptyTtl),
            LobbyKeys = lobbyKeys,
            Order = ++_roomOrder,
        };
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
        if (!_rooms.TryGetValue(name, out var room) || room.Closed)
        {
            Fail(p, OpCode.JoinRoom, RoomErrorCode.RoomNotFound, $"The room \"{name}\" does not exist.");
            return;
        }
        if (!string.Equals(room.Password, password, StringComparison.Ordinal))
        {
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
            if (room.Closed || !room.Open || !room.Visible || room.IsLocked || room.IsFull) continue;
            if (expectedMax > 0 && room.MaxPlayers != expectedMax) continue;
            if (!Matches(room.Properties, expected)) continue;
            if (best == null || room.Order < best.Order) best = room;
        }
        if (best == null) { Fail(p, OpCode.JoinRandom, RoomErrorCode.NoMatchingRoom, "No open room matches."); return; }
        AddMember(best, p, playerProps, created: false);
    }

    private static bool Matches(Dictionary<string, byte[]> actual, List<(string Key, byte[] Value)> expected)
    {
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
        if (p.InLobby)
        {
            p.InLobby = false;
            _lobbyCount--;
        }
        p.Room = room;
        p.Actor = room.NextActor++;
        p.Properties = new Dictionary<string, byte[]>();
        foreach (var (k, v) in playerProps)
            if (!IsNull(v)) p.Properties[k] = v;
        room.Members.Add(p);
        room.EmptySince = -1;
        if (room.MasterActor == 0 || room.Member(room.MasterActor) == null) room.MasterActor = p.Actor;
        room.ListingDirty = true;

        var w = Begin(OpCode.Joined);
        w.Bool(created);
        w.String(room.Name);
        w.VarInt(p.Actor);
        var flags = RoomFlags.None;
        if (room.Open) flags |= RoomFlags.Open;
        if (room.Visible) flags |= RoomFlags.Visible;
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

        // The room's history follows at once, in the order it happened.
        foreach (var entry in room.Cache)
            if (!entry.Removed) SendRaw(p, entry.Message, Delivery.ReliableOrdered);

        var joined = Begin(OpCode.PlayerJoined);
        joined.VarInt(p.Actor);
        joined.String(p.NickName);
        WriteTable(joined, p.Properties);
        Broadcast(room, joined, except: p);
    }

    private void LeaveRoom(ServerPeer p, bool notify)
    {
        var room = p.Room!;
        var actor = p.Actor;
        room.Members.Remove(p);
        p.Room = null;
        p.Actor = 0;
        p.Properties = new Dictionary<string, byte[]>();
        room.ListingDirty = true;
        if (notify) SendTo(p, Begin(OpCode.Left));

        if (room.CleanupOnLeave)
            room.RemoveCache(e => e.SenderActor == actor || ProtocolInfo.OwnerOfViewId(e.ViewId) == actor && e.Kind != CacheKind.Event);

        if (room.Members.Count == 0)
        {
            room.MasterActor = 0;
            if (room.EmptyRoomTtlMs <= 0) CloseRoom(room);
            else room.EmptySince = _clock.Milliseconds;
            return;
        }

        var left = Begin(OpCode.PlayerLeft);
        left.VarInt(actor);
        Broadcast(room, left);

        if (room.MasterActor == actor)
        {
            room.MasterActor = room.Members.Min(m => m.Actor);
            var master = Begin(OpCode.MasterChanged);
            master.VarInt(room.MasterActor);
            Broadcast(room, master);
        }
    }

    private void CloseRoom(ServerRoom room)
    {
        room.Closed = true;
        _rooms.Remove(room.Name);
        if (room.Visible) _removedListings.Add(room);
    }

    private void Tick()
    {
        var now = _clock.Milliseconds;
        List<ServerRoom>? expired = null;
        foreach (var room in _rooms.Values)
            if (room.Members.Count == 0 && room.EmptySince >= 0 && now - room.EmptySince >= room.EmptyRoomTtlMs)
                (expired ??= new()).Add(room);
        if (expired != null)
            foreach (var room in expired) CloseRoom(room);
        FlushLobby();
    }

    private string GenerateRoomName()
    {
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
            table = member.Properties;
        }
        if (!Matches(table, expected))
        {
            Fail(p, OpCode.SetProperties, RoomErrorCode.PropertiesMismatch, "The properties no longer have the expected values.");
            return;
        }
        var added = props.Count(x => !IsNull(x.Value) && !table.ContainsKey(x.Key));
        if (table.Count + added > Options.MaxPropertiesPerTable)
        {
            Fail(p, OpCode.SetProperties, RoomErrorCode.LimitReached, "Too many properties.");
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
        if (room == null) { Interlocked.Increment(ref Stats.notMember); return; }
        if (room.MasterActor != p.Actor)
        {
            Interlocked.Increment(ref Stats.notAllowed);
            Fail(p, OpCode.SetMaster, RoomErrorCode.NotAllowed, "Only the master client can hand over the master role.");
            return;
        }
        if (room.Member(actor) == null) { Fail(p, OpCode.SetMaster, RoomErrorCode.InvalidRequest, $"No player {actor} in the room."); return; }
        if (actor == room.MasterActor) return;
        room.MasterActor = actor;
        var w = Begin(OpCode.MasterChanged);
        w.VarInt(actor);
        Broadcast(room, w);
    }

    // ---------------------------------------------------------------- calls, events, objects, state

    private void HandleRpc(ServerPeer p, ref WireReader r)
    {
        var viewId = r.VarInt();
        var method = r.Name();
        var target = (RpcTarget)r.Byte();
        var targetActor = r.VarInt();
        var args = ValueCodec.SkipAndSlice(ref r);
        r.ExpectEnd();
        var room = p.Room;
        if (room == null) { Interlocked.Increment(ref Stats.notMember); return; }
        if (viewId <= 0 || target > RpcTarget.Player || method.Length == 0) throw new WireFormatException("Bad call.");

        var w = Begin(OpCode.RpcRelay);
        w.VarInt(p.Actor);
        w.VarInt(viewId);
        w.String(method);
        w.Int32(ServerTime);
        w.Raw(args);

        if (target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered)
            AddToCache(room, new CacheEntry { Kind = CacheKind.Rpc, ViewId = viewId, SenderActor = p.Actor, Message = w.ToArray() });

        switch (target)
        {
            case RpcTarget.All or RpcTarget.AllBuffered: Broadcast(room, w); break;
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
        Span<int> targets = targetCount <= 64 ? stackalloc int[targetCount] : new int[targetCount];
        for (var i = 0; i < targetCount; i++) targets[i] = r.VarInt();
        var content = ValueCodec.SkipAndSlice(ref r);
        r.ExpectEnd();
        var room = p.Room;
        if (room == null) { Interlocked.Increment(ref Stats.notMember); return; }
        if (receivers > EventReceivers.Targets || caching > EventCaching.RemoveFromRoomCache) throw new WireFormatException("Bad event options.");

        if (caching == EventCaching.RemoveFromRoomCache)
        {
            room.RemoveCache(e => e.Kind == CacheKind.Event && e.SenderActor == p.Actor && (code == 0 || e.EventCode == code));
            return;
        }

        var w = Begin(OpCode.EventRelay);
        w.VarInt(p.Actor);
        w.Byte(code);
        w.Raw(content);
        if (caching == EventCaching.AddToRoomCache)
            AddToCache(room, new CacheEntry { Kind = CacheKind.Event, SenderActor = p.Actor, EventCode = code, Message = w.ToArray() });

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
        r.RawTo(12 + 16 + 1); // position, rotation, group
        var pose = r.Slice(posStart, r.Position);
        var data = ValueCodec.SkipAndSlice(ref r);
        r.ExpectEnd();
        var room = p.Room;
        if (room == null) { Interlocked.Increment(ref Stats.notMember); return; }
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
        if (!AddToCache(room, new CacheEntry { Kind = CacheKind.Instantiate, ViewId = viewId, SenderActor = p.Actor, Message = w.ToArray() }))
            return;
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
        if (owner != p.Actor && !(owner == 0 && room.MasterActor == p.Actor))
        {
            Interlocked.Increment(ref Stats.notAllowed);
            return;
        }
        room.RemoveCache(e => e.ViewId == viewId && e.Kind != CacheKind.Event);
        var w = Begin(OpCode.DestroyRelay);
        w.VarInt(viewId);
        Broadcast(room, w, except: p);
    }

    private void HandleState(ServerPeer p, ref WireReader r)
    {
        var viewId = r.VarInt();
        var recordStart = r.Position;
        var length = r.Length(Limits.MaxStateBytes);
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

    private bool AddToCache(ServerRoom room, CacheEntry entry)
    {
        if (room.LiveCacheCount >= Options.MaxCachedItemsPerRoom)
        {
            Interlocked.Increment(ref Stats.cacheFull);
            return false;
        }
        room.Cache.Add(entry);
        return true;
    }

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
        if (_transport.Send(p.Id, packet, delivery)) Interlocked.Increment(ref Stats.messagesOut);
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
        // A peer dropped for backlog is removed later, on its disconnect event, so indexing is safe.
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
