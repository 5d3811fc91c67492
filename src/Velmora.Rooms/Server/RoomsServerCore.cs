using Velmora.Rooms.Protocol;
using Velmora.Rooms.Transport;

namespace Velmora.Rooms.Server;

/// <summary>
/// The rooms service: lobby, rooms, properties, master client, calls, events, instantiation and state
/// relay. Transport-agnostic and single-threaded: one thread calls <see cref="Pump"/>, which reads every
/// waiting packet, handles it and flushes the answers. Every relayed item carries the sender as the
/// server knows it; nothing a client writes can name another sender.
/// </summary>
public sealed partial class RoomsServerCore : IServerTransportSink, IDisposable
{
    private readonly IServerTransport _transport;
    private readonly IRoomsClock _clock;
    private readonly Dictionary<int, ServerPeer> _peers = new();
    private readonly Dictionary<string, ServerRoom> _rooms = new(StringComparer.Ordinal);
    private readonly List<ServerRoom> _removedListings = new();
    private readonly WireWriter _w = new(1024);
    private readonly Queue<ServerPeer> _pendingOrder = new();
    private readonly HashSet<ServerPeer> _queued = new();
    private readonly Queue<ServerPeer> _drainOrder = new();
    private readonly List<ServerPeer> _closing = new();
    private readonly CacheBudget _cacheBudget = new();
    private long _roomOrder;
    private int _lobbyCount;
    private int _pendingCount;
    private long _nextSweep;

    public RoomsServerCore(IServerTransport transport, RoomsServerOptions? options = null, IRoomsClock? clock = null)
    {
        _transport = transport;
        Options = options ?? new RoomsServerOptions();
        _clock = clock ?? SystemRoomsClock.Instance;
    }

    public RoomsServerOptions Options { get; }
    public RoomsServerStats Stats { get; } = new();
    public IServerTransport Transport => _transport;
    /// <summary>Connections, answered or not.</summary>
    public int PeerCount => _peers.Count;
    /// <summary>Accepted connections that have not sent anything back yet.</summary>
    public int PendingPeerCount => _pendingCount;
    public int RoomCount => _rooms.Count;
    /// <summary>Bytes held by the caches of every room.</summary>
    public long CachedBytes => _cacheBudget.Bytes;

    /// <summary>Milliseconds since the server started, shared by every member of every room.</summary>
    public int ServerTime => unchecked((int)_clock.Milliseconds);

    private WireLimits Limits => Options.Limits;

    /// <summary>Handles everything that has arrived, runs timers and sends the answers.</summary>
    public int Pump()
    {
        var before = Stats.messagesIn;
        var cpu0 = PumpTimes.CpuNow();
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _transport.Poll(this);
        var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        Tick();
        var t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        _transport.Flush();
        var t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        PumpTimes.Record(t0, t1 - t0, t2 - t1, t3 - t2, cpu0);
        return (int)(Stats.messagesIn - before);
    }

    /// <summary>How long pumps take, by stage (diagnostics for the load programs).</summary>
    public PumpTimings PumpTimes { get; } = new();

    /// <summary>Names of the rooms and their member counts (diagnostics and tests).</summary>
    public IReadOnlyDictionary<string, int> RoomMemberCounts() => _rooms.ToDictionary(r => r.Key, r => r.Value.Members.Count);

    /// <summary>Cached items of a room in replay order (tests).</summary>
    public int CachedItemCount(string room) => _rooms.TryGetValue(room, out var r) ? r.LiveCacheCount : 0;

    /// <summary>Bytes cached by one room.</summary>
    public long CachedBytesOf(string room) => _rooms.TryGetValue(room, out var r) ? r.CacheBytes : 0;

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
        // Only peers that have answered count: forged requests from spoofed addresses never answer,
        // so they wait among the pending ones and cannot lock real players out.
        if (_peers.Count - _pendingCount >= Options.MaxPeers)
            return Refuse(RoomErrorCode.ServerFull, "The server is full.");
        if (_pendingCount >= Options.MaxPendingPeers) DropOldestPending();
        return ConnectDecision.Accepted(hello);
    }

    private ConnectDecision Refuse(RoomErrorCode code, string message)
    {
        Interlocked.Increment(ref Stats.connectionsRefused);
        return ConnectDecision.Rejected(new RejectInfo(code, message).Encode());
    }

    void IServerTransportSink.OnPeerConnected(int peer, object? state)
    {
        var p = new ServerPeer(peer, (HelloInfo)state!, _clock.Milliseconds, Options.MessageBurstPerPeer, Options.PasswordAttemptsBurst);
        _peers[peer] = p;
        _pendingCount++;
        _pendingOrder.Enqueue(p);
        // Nothing is sent yet: a silent peer costs the server nothing to keep resending.
    }

    private void Welcome(ServerPeer p)
    {
        var w = Begin(OpCode.Welcome);
        w.VarInt(p.Id);
        w.Int32(ServerTime);
        w.String(Options.RegionCode);
        SendTo(p, w);
    }

    void IServerTransportSink.OnPeerDisconnected(int peer)
    {
        if (!_peers.Remove(peer, out var p)) return;
        if (!p.Answered) _pendingCount--;
        if (p.InLobby) _lobbyCount--;
        if (p.Room != null) LeaveRoom(p, notify: false);
        DropOutbox(p);
    }

    private void DropOldestPending()
    {
        while (_pendingOrder.TryDequeue(out var oldest))
        {
            if (oldest.Answered || !_peers.ContainsKey(oldest.Id)) continue;
            DropPeer(oldest, ref Stats.unansweredDropped, "No answer from this connection.");
            return;
        }
    }

    /// <summary>Ends a connection on the server's side at once: it counts for nothing from here on.</summary>
    private void DropPeer(ServerPeer p, ref long counter, string reason)
    {
        Interlocked.Increment(ref counter);
        if (p.Answered) _transport.Disconnect(p.Id, new RejectInfo(RoomErrorCode.NotAllowed, reason).Encode());
        else _transport.Abandon(p.Id);
        ((IServerTransportSink)this).OnPeerDisconnected(p.Id);
    }

    /// <summary>Drops connections that never answered and connections that stay out of the lobby and every room.</summary>
    private void SweepPeers(long now)
    {
        if (now < _nextSweep) return;
        _nextSweep = now + 100;
        while (_pendingOrder.TryPeek(out var oldest))
        {
            if (oldest.Answered || !_peers.ContainsKey(oldest.Id)) { _pendingOrder.Dequeue(); continue; }
            if (Options.UnansweredPeerTimeoutMs <= 0 || now - oldest.ConnectedAt < Options.UnansweredPeerTimeoutMs) break;
            _pendingOrder.Dequeue();
            DropPeer(oldest, ref Stats.unansweredDropped, "No answer from this connection.");
        }
        if (Options.IdlePeerTimeoutMs <= 0) return;
        List<ServerPeer>? idle = null;
        foreach (var p in _peers.Values)
            if (p.Answered && p.IdleSince >= 0 && now - p.IdleSince >= Options.IdlePeerTimeoutMs) (idle ??= new()).Add(p);
        if (idle == null) return;
        foreach (var p in idle) DropPeer(p, ref Stats.idleDropped, "Closed for joining neither the lobby nor a room.");
    }

    // ---------------------------------------------------------------- receive

    void IServerTransportSink.OnReceive(int peerId, ReadOnlySpan<byte> packet, Delivery delivery)
    {
        Interlocked.Increment(ref Stats.messagesIn);
        if (!_peers.TryGetValue(peerId, out var peer)) return;
        if (!peer.Answered)
        {
            // The peer's first packet answers the connection: from here it is real, counted and welcomed.
            peer.Answered = true;
            _pendingCount--;
            Welcome(peer);
        }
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
            RoomsLog.Error($"Rooms server: a request failed: {e}");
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
}
