using System.Diagnostics;
using System.Numerics;
using Velmora.Engine;
using Velmora.Rooms.Protocol;
using Velmora.Rooms.Server;
using Velmora.Rooms.Transport;

namespace Velmora.Rooms;

public sealed record RoomsConnectSettings
{
    public IReadOnlyList<RegionInfo> Regions { get; init; } = new[] { RegionInfo.Local };
    /// <summary>Region code to use; empty picks the region with the best ping.</summary>
    public string FixedRegion { get; init; } = "";
    public string AppVersion { get; init; } = "9.1.2_o";
    /// <summary>The summary of an earlier run ("code;ping;codes"): its region is tried first.</summary>
    public string? BestRegionSummary { get; init; }
    /// <summary>When no loopback region answers, host it in this process and connect to it.</summary>
    public bool HostLocallyWhenUnreachable { get; init; } = true;
    public bool PingRegions { get; init; } = true;
    public int RegionPingTimeoutMs { get; init; } = 400;
}

/// <summary>
/// The client of the rooms service: a plain object driven by <see cref="Service"/>. Service reads
/// what has arrived, applies each message to the client's caches and delivers its callbacks right
/// after, in arrival order, on the calling thread; then it sends whatever is queued.
/// </summary>
public sealed class RoomsClient : IClientTransportSink, IDisposable
{
    private readonly IRoomsClock _clock;
    private readonly Func<IClientTransport> _transportFactory;
    private readonly List<IRoomsCallbacks> _targets = new();
    private readonly object _incomingGate = new();
    private List<Incoming> _incoming = new();
    private List<Incoming> _processing = new();
    private readonly WireWriter _w = new(512);
    private readonly Stopwatch _realTime = Stopwatch.StartNew();

    private IClientTransport? _transport;
    private RegionPinger? _pinger;
    private List<RegionInfo> _candidates = new();
    private bool _triedLocalHost;
    private RoomsServerCore? _offlineServer;
    private InMemoryNetwork? _offlineNetwork;
    private bool _offline;
    private string _nickName = "";
    private long? _lastPingSent;
    private long _lastServiceReal;
    private readonly (int Rtt, long Offset)[] _samples = new (int, long)[8];
    private int _sampleCount, _sampleNext;
    private long _timeOffset;
    private int _nextViewIndex = 1;
    private Timer? _keepAlive;

    private readonly record struct Incoming(int Kind, byte[] Data, TransportDisconnect Reason);

    public RoomsClient(IRoomsClock? clock = null, Func<IClientTransport>? transportFactory = null)
    {
        _clock = clock ?? SystemRoomsClock.Instance;
        _transportFactory = transportFactory ?? (() => new LiteNetClientTransport());
        LocalPlayer = new Player(0, "", isLocal: true);
    }

    // ---------------------------------------------------------------- settings and state

    public RoomsConnectSettings Settings { get; set; } = new();
    public ClientState State { get; private set; } = ClientState.Disconnected;
    public bool IsConnected => _offline || State is ClientState.ConnectedToMaster or ClientState.Joining or ClientState.InRoom or ClientState.Leaving;
    public bool IsConnectedAndReady => IsConnected && State is ClientState.ConnectedToMaster or ClientState.InRoom;
    public bool InRoom => State == ClientState.InRoom && CurrentRoom != null;
    public bool InLobby { get; private set; }
    public Room? CurrentRoom { get; private set; }
    public Player LocalPlayer { get; }
    public bool IsMasterClient => CurrentRoom != null && CurrentRoom.MasterClientId == LocalPlayer.ActorNumber;
    public Player? MasterClient => CurrentRoom?.GetPlayer(CurrentRoom.MasterClientId);
    public IEnumerable<Player> OtherPlayers => CurrentRoom?.Players.Values.Where(p => !p.IsLocal) ?? Enumerable.Empty<Player>();
    public string? CurrentRegion { get; private set; }
    /// <summary>"code;ping;all codes" of the last region choice by ping; store it and pass it back next run.</summary>
    public string? BestRegionSummary { get; private set; }
    public string? AuthUserId { get; set; }
    public bool AutomaticallySyncScene { get; set; }
    /// <summary>Packets sent per second (the engine layer flushes at this rate).</summary>
    public int SendRate { get; set; } = 30;
    /// <summary>Observed-state writes per second.</summary>
    public int SerializationRate { get; set; } = 10;
    /// <summary>Keep the connection alive from a timer while <see cref="Service"/> is not called.</summary>
    public bool KeepAliveInBackground { get; set; } = true;
    /// <summary>How long the background keep-alive lasts without any <see cref="Service"/> call.</summary>
    public int BackgroundTimeoutMs { get; set; } = 60_000;
    public int PingIntervalMs { get; set; } = 1000;
    /// <summary>Connection id the server gave this client (valid while <see cref="HasSession"/>).</summary>
    public int SessionId { get; private set; }

    /// <summary>The server has welcomed this connection.</summary>
    public bool HasSession { get; private set; }
    public IClientTransport? Transport => _transport;
    public WireLimits Limits { get; } = WireLimits.Default;

    /// <summary>Round trip to the server in milliseconds.</summary>
    public int Ping { get; private set; }

    /// <summary>Server clock in milliseconds, shared by every member (ping-compensated).</summary>
    public int ServerTimestamp => unchecked((int)(_clock.Milliseconds + _timeOffset));

    /// <summary>Server clock in seconds.</summary>
    public double ServerTime => (uint)ServerTimestamp / 1000.0;

    public IReadOnlyList<RoomInfo> RoomList => _roomList.Values.ToList();
    private readonly Dictionary<string, RoomInfo> _roomList = new(StringComparer.Ordinal);

    public string NickName
    {
        get => _nickName;
        set
        {
            _nickName = value ?? "";
            LocalPlayer.NickName = _nickName;
            if (_transport != null && HasSession)
            {
                var w = Begin(OpCode.SetNickname);
                w.String(_nickName);
                Send(w);
            }
        }
    }

    /// <summary>
    /// Offline mode: a local room holding only the local player, who is master. Connected is reported
    /// at once; rooms are created locally whatever the request (create, join by name, join random);
    /// calls and events addressed to others go nowhere, those that include the local player run
    /// locally, buffered ones too; instantiation is local; properties and check-and-set work as online.
    /// Switching it on drops an online connection without a disconnect report and reports
    /// <see cref="IRoomsCallbacks.OnConnectedToMaster"/> before returning.
    /// </summary>
    public bool OfflineMode
    {
        get => _offline;
        set
        {
            if (value == _offline) return;
            ResetConnection();
            _offline = value;
            if (!value) return;
            StartOffline();
            // Offline, the connection is ready at once, so a room can be requested right away.
            _offlineServer!.Pump();
            _transport!.Poll(this);
            DispatchIncoming();
        }
    }

    // ---------------------------------------------------------------- callbacks

    public void AddCallbackTarget(IRoomsCallbacks target)
    {
        if (!_targets.Contains(target)) _targets.Add(target);
    }

    public void RemoveCallbackTarget(IRoomsCallbacks target) => _targets.Remove(target);

    /// <summary>Hooks for the engine layer, raised in order with the callbacks.</summary>
    public event Action<RpcMessage>? RpcReceived;
    public event Action<InstantiateMessage>? InstantiateReceived;
    public event Action<int>? DestroyReceived;
    public event Action<StateMessage>? StateReceived;
    /// <summary>Raised after the player-left callbacks: the engine layer destroys that player's objects.</summary>
    public event Action<Player>? PlayerRemoved;
    /// <summary>Raised when the client is out of its room for any reason (left, disconnected, offline switch).</summary>
    public event Action? RoomClosed;

    private void Dispatch(Action<IRoomsCallbacks> call)
    {
        if (_targets.Count == 0) return;
        foreach (var target in _targets.ToArray())
        {
            try { call(target); }
            catch (Exception e) { Log.Error($"A rooms callback failed: {e}"); }
        }
    }

    private static void Raise<T>(Action<T>? handler, T arg)
    {
        if (handler == null) return;
        try { handler(arg); }
        catch (Exception e) { Log.Error($"A rooms handler failed: {e}"); }
    }

    // ---------------------------------------------------------------- connection

    /// <summary>Connects with <see cref="Settings"/>: to the fixed region, or to the best one by ping.</summary>
    public bool ConnectUsingSettings() => Connect(Settings);

    public bool Connect(RoomsConnectSettings settings)
    {
        Settings = settings;
        if (_offline) return true;
        if (State != ClientState.Disconnected) return false;
        _candidates = settings.FixedRegion.Length > 0
            ? settings.Regions.Where(r => r.Code == settings.FixedRegion).ToList()
            : settings.Regions.ToList();
        if (_candidates.Count == 0)
        {
            Log.Warning($"No region \"{settings.FixedRegion}\" is configured.");
            QueueDisconnect(DisconnectCause.ServerUnreachable);
            return false;
        }
        _triedLocalHost = false;
        if (settings.FixedRegion.Length == 0 && settings.BestRegionSummary is { Length: > 0 } summary)
        {
            var remembered = summary.Split(';')[0];
            var hit = _candidates.FirstOrDefault(r => r.Code == remembered);
            if (hit != null) _candidates = new List<RegionInfo> { hit }.Concat(_candidates.Where(r => r != hit)).ToList();
        }
        if (!settings.PingRegions)
        {
            ConnectTo(_candidates[0]);
            return true;
        }
        State = ClientState.FindingRegion;
        _pinger = new RegionPinger(_candidates, settings.RegionPingTimeoutMs);
        return true;
    }

    private void FinishRegionSearch()
    {
        var results = _pinger!.Results;
        _pinger.Dispose();
        _pinger = null;
        var best = _candidates.Where(r => results.ContainsKey(r.Code)).OrderBy(r => results[r.Code]).FirstOrDefault();
        if (best == null)
        {
            var local = _candidates.FirstOrDefault(r => r.IsLoopback);
            if (Settings.HostLocallyWhenUnreachable && local != null && !_triedLocalHost)
            {
                _triedLocalHost = true;
                LocalRoomsHost.TryStart(local, Settings.AppVersion);
                ConnectTo(local);
                return;
            }
            State = ClientState.Disconnected;
            QueueDisconnect(DisconnectCause.ServerUnreachable, "No region answered.");
            return;
        }
        if (Settings.FixedRegion.Length == 0)
            BestRegionSummary = $"{best.Code};{results[best.Code]};{string.Join(",", _candidates.Select(r => r.Code))}";
        ConnectTo(best);
    }

    private void ConnectTo(RegionInfo region)
    {
        _transport?.Dispose();
        _transport = _transportFactory();
        CurrentRegion = region.Code;
        State = ClientState.Connecting;
        HasSession = false;
        _transport.Connect(region.Host, region.Port,
            new HelloInfo(ProtocolInfo.Version, Settings.AppVersion, _nickName, AuthUserId ?? "").Encode());
        StartKeepAlive();
    }

    private void StartOffline()
    {
        _offlineNetwork = new InMemoryNetwork();
        _offlineServer = new RoomsServerCore(_offlineNetwork.Server, new RoomsServerOptions { AppVersion = null, RegionCode = "offline" }, _clock);
        _transport = _offlineNetwork.CreateClient();
        CurrentRegion = "offline";
        State = ClientState.Connecting;
        _transport.Connect("offline", 0, new HelloInfo(ProtocolInfo.Version, "", _nickName, AuthUserId ?? "").Encode());
    }

    /// <summary>Ends the connection; <see cref="IRoomsCallbacks.OnDisconnected"/> follows with ClientRequested.</summary>
    public void Disconnect()
    {
        if (_offline)
        {
            OfflineMode = false;
            QueueDisconnect(DisconnectCause.ClientRequested);
            return;
        }
        if (State == ClientState.Disconnected) return;
        ResetConnection();
        QueueDisconnect(DisconnectCause.ClientRequested);
    }

    private void ResetConnection()
    {
        _pinger?.Dispose();
        _pinger = null;
        StopKeepAlive();
        if (_transport != null)
        {
            _transport.Disconnect();
            _transport.Dispose();
            _transport = null;
        }
        _offlineServer?.Dispose();
        _offlineServer = null;
        _offlineNetwork = null;
        lock (_incomingGate) _incoming.Clear();
        ExitRoom();
        InLobby = false;
        _roomList.Clear();
        State = ClientState.Disconnected;
        HasSession = false;
        _sampleCount = 0;
        _lastPingSent = null;
    }

    private void QueueDisconnect(DisconnectCause cause, string message = "")
    {
        lock (_incomingGate) _incoming.Add(new Incoming(3, System.Text.Encoding.UTF8.GetBytes(message), (TransportDisconnect)(-(int)cause - 1)));
    }

    // ---------------------------------------------------------------- service

    /// <summary>Reads and handles everything that has arrived, then sends what is queued.</summary>
    public void Service()
    {
        _lastServiceReal = _realTime.ElapsedMilliseconds;
        if (_pinger != null && _pinger.Poll()) FinishRegionSearch();
        _offlineServer?.Pump();
        _transport?.Poll(this);
        DispatchIncoming();
        if (IsConnected && HasSession && !_offline && (_lastPingSent == null || _clock.Milliseconds - _lastPingSent >= PingIntervalMs)) SendPing();
        Flush();
        _offlineServer?.Pump();
    }

    /// <summary>Sends queued packets without reading (the harness uses it to order deliveries).</summary>
    public void Flush() => _transport?.Flush();

    private void DispatchIncoming()
    {
        lock (_incomingGate) (_incoming, _processing) = (_processing, _incoming);
        foreach (var item in _processing)
        {
            try
            {
                switch (item.Kind)
                {
                    case 0: OnConnected(); break;
                    case 1: OnTransportLost(item.Reason, item.Data); break;
                    case 2: Handle(item.Data); break;
                    case 3: Dispatch(t => t.OnDisconnected((DisconnectCause)(-(int)item.Reason - 1), System.Text.Encoding.UTF8.GetString(item.Data))); break;
                }
            }
            catch (WireFormatException e)
            {
                Log.Warning($"Dropped a malformed message from the rooms server: {e.Message}");
            }
        }
        _processing.Clear();
    }

    void IClientTransportSink.OnTransportConnected()
    {
        lock (_incomingGate) _incoming.Add(new Incoming(0, Array.Empty<byte>(), default));
    }

    void IClientTransportSink.OnTransportDisconnected(TransportDisconnect reason, ReadOnlySpan<byte> data)
    {
        lock (_incomingGate) _incoming.Add(new Incoming(1, data.ToArray(), reason));
    }

    void IClientTransportSink.OnTransportReceive(ReadOnlySpan<byte> packet, Delivery delivery)
    {
        lock (_incomingGate) _incoming.Add(new Incoming(2, packet.ToArray(), default));
    }

    private static void OnConnected()
    {
        // Nothing yet: the server's welcome message completes the connection.
    }

    private void OnTransportLost(TransportDisconnect reason, byte[] data)
    {
        if (State == ClientState.Disconnected) return;
        var wasConnecting = State == ClientState.Connecting;
        var cause = reason switch
        {
            TransportDisconnect.Requested => DisconnectCause.ClientRequested,
            TransportDisconnect.ConnectFailed => DisconnectCause.ServerUnreachable,
            TransportDisconnect.Timeout => wasConnecting ? DisconnectCause.ServerUnreachable : DisconnectCause.Timeout,
            TransportDisconnect.RemoteClosed => DisconnectCause.ServerClosed,
            TransportDisconnect.Rejected => DisconnectCause.Refused,
            _ => DisconnectCause.NetworkError,
        };
        var message = "";
        if (reason == TransportDisconnect.Rejected && RejectInfo.TryDecode(data) is { } reject)
        {
            message = reject.Message;
            if (reject.Code == RoomErrorCode.VersionMismatch) cause = DisconnectCause.InvalidVersion;
        }
        // A fresh local region may still be starting: one more attempt before giving up.
        if (wasConnecting && cause == DisconnectCause.ServerUnreachable && Settings.HostLocallyWhenUnreachable && !_triedLocalHost
            && _candidates.FirstOrDefault(r => r.IsLoopback) is { } local)
        {
            _triedLocalHost = true;
            LocalRoomsHost.TryStart(local, Settings.AppVersion);
            ConnectTo(local);
            return;
        }
        ResetConnection();
        _offline = false;
        Dispatch(t => t.OnDisconnected(cause, message));
    }

    // ---------------------------------------------------------------- keep-alive

    private void StartKeepAlive()
    {
        StopKeepAlive();
        if (_transport is not LiteNetClientTransport lite) return;
        _keepAlive = new Timer(_ =>
        {
            if (!KeepAliveInBackground) return;
            var idle = _realTime.ElapsedMilliseconds - _lastServiceReal;
            if (idle < 500 || idle > BackgroundTimeoutMs) return;
            // Reading here only queues packets; they are handled on the next Service call.
            lite.Poll(this);
            lite.Flush();
        }, null, 500, 500);
    }

    private void StopKeepAlive()
    {
        _keepAlive?.Dispose();
        _keepAlive = null;
    }

    // ---------------------------------------------------------------- time

    private void SendPing()
    {
        var now = _clock.Milliseconds;
        _lastPingSent = now;
        var w = Begin(OpCode.Ping);
        w.Int32(unchecked((int)now));
        Send(w, Delivery.UnreliableSequenced);
    }

    private void OnPong(int clientSent, int serverTime)
    {
        var now = _clock.Milliseconds;
        var rtt = (int)Math.Max(0, unchecked((int)now - clientSent));
        // The server's clock read happened about half a round trip ago.
        var offset = serverTime + rtt / 2 - now;
        _samples[_sampleNext] = (rtt, offset);
        _sampleNext = (_sampleNext + 1) % _samples.Length;
        _sampleCount = Math.Min(_sampleCount + 1, _samples.Length);
        var best = _samples[0];
        var sum = 0;
        for (var i = 0; i < _sampleCount; i++)
        {
            sum += _samples[i].Rtt;
            if (_samples[i].Rtt < best.Rtt || i == 0) best = _samples[i];
        }
        // The least-delayed sample is the most trustworthy one.
        _timeOffset = best.Offset;
        Ping = sum / _sampleCount;
    }

    // ---------------------------------------------------------------- requests

    public bool JoinLobby()
    {
        if (!IsConnectedAndReady || InRoom) return false;
        Send(Begin(OpCode.JoinLobby));
        return true;
    }

    public bool LeaveLobby()
    {
        if (!InLobby) return false;
        Send(Begin(OpCode.LeaveLobby));
        return true;
    }

    /// <summary>Creates a room (a unique name is generated when none is given).</summary>
    public bool CreateRoom(string? name, RoomOptions? options = null)
    {
        if (State != ClientState.ConnectedToMaster) return false;
        options ??= new RoomOptions();
        var w = Begin(OpCode.CreateRoom);
        w.String(name ?? "");
        var flags = RoomFlags.None;
        if (options.IsOpen) flags |= RoomFlags.Open;
        if (options.IsVisible) flags |= RoomFlags.Visible;
        if (options.CleanupCacheOnLeave) flags |= RoomFlags.CleanupOnLeave;
        w.Byte((byte)flags);
        w.VarUInt((uint)Math.Max(0, options.MaxPlayers));
        w.Int32(options.PlayerTtlMs);
        w.Int32(options.EmptyRoomTtlMs);
        w.String(options.Password ?? "");
        ValueCodec.Write(w, options.CustomProperties ?? new Dictionary<string, object?>(), Limits);
        var keys = options.LobbyKeys ?? Array.Empty<string>();
        w.VarUInt((uint)keys.Count);
        foreach (var k in keys) w.String(k);
        ValueCodec.Write(w, LocalPlayer.Props, Limits);
        State = ClientState.Joining;
        Send(w);
        return true;
    }

    public bool JoinRoom(string name, string? password = null)
    {
        if (State != ClientState.ConnectedToMaster) return false;
        if (_offline) return CreateRoom(name);
        var w = Begin(OpCode.JoinRoom);
        w.String(name);
        w.String(password ?? "");
        ValueCodec.Write(w, LocalPlayer.Props, Limits);
        State = ClientState.Joining;
        Send(w);
        return true;
    }

    /// <summary>Joins the oldest open, visible, unlocked room that has space and matches the expected properties.</summary>
    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties = null, int expectedMaxPlayers = 0)
    {
        if (State != ClientState.ConnectedToMaster) return false;
        if (_offline) return CreateRoom(null);
        var w = Begin(OpCode.JoinRandom);
        ValueCodec.Write(w, expectedProperties ?? new Dictionary<string, object?>(), Limits);
        w.VarUInt((uint)Math.Max(0, expectedMaxPlayers));
        ValueCodec.Write(w, LocalPlayer.Props, Limits);
        State = ClientState.Joining;
        Send(w);
        return true;
    }

    public bool LeaveRoom()
    {
        if (!InRoom) return false;
        State = ClientState.Leaving;
        Send(Begin(OpCode.LeaveRoom));
        return true;
    }

    /// <summary>Writes room properties: null deletes a key. With expected values the write happens only
    /// if every expected key still holds that value (null: absent); otherwise it is refused.</summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties, IReadOnlyDictionary<string, object?>? expected = null) =>
        SendSetProperties(0, properties, expected);

    /// <summary>Writes a player's properties. Outside a room only the local player's are kept, to be sent on join.</summary>
    public bool SetPlayerProperties(Player player, IReadOnlyDictionary<string, object?> properties, IReadOnlyDictionary<string, object?>? expected = null)
    {
        if (!InRoom)
        {
            if (!player.IsLocal) return false;
            foreach (var (k, v) in properties)
                if (v == null) player.Props.Remove(k);
                else player.Props[k] = v;
            return true;
        }
        return SendSetProperties(player.ActorNumber, properties, expected);
    }

    private bool SendSetProperties(int target, IReadOnlyDictionary<string, object?> properties, IReadOnlyDictionary<string, object?>? expected)
    {
        if (!InRoom || properties.Count == 0) return false;
        var w = Begin(OpCode.SetProperties);
        w.VarInt(target);
        ValueCodec.Write(w, properties, Limits);
        ValueCodec.Write(w, expected, Limits);
        Send(w);
        return true;
    }

    /// <summary>Hands the master role to another player (only the current master may).</summary>
    public bool SetMasterClient(Player player)
    {
        if (!InRoom || !IsMasterClient) return false;
        var w = Begin(OpCode.SetMaster);
        w.VarInt(player.ActorNumber);
        Send(w);
        return true;
    }

    public bool RaiseEvent(byte code, object? content, RaiseEventOptions? options = null, bool reliable = true)
    {
        if (!InRoom) return false;
        options ??= RaiseEventOptions.Default;
        var w = Begin(OpCode.RaiseEvent);
        w.Byte(code);
        w.Byte((byte)options.Receivers);
        w.Byte((byte)options.Caching);
        var targets = options.TargetActors ?? Array.Empty<int>();
        w.VarUInt((uint)targets.Count);
        foreach (var t in targets) w.VarInt(t);
        ValueCodec.Write(w, content, Limits);
        Send(w, reliable ? Delivery.ReliableOrdered : Delivery.UnreliableSequenced);
        return true;
    }

    /// <summary>Sends a call through view <paramref name="viewId"/> (the engine layer's views use this).</summary>
    public bool SendRpc(int viewId, string method, RpcTarget target, int targetActor, object?[]? args)
    {
        if (!InRoom) return false;
        ValueCodec.CheckName(method, Limits);
        var w = Begin(OpCode.Rpc);
        w.VarInt(viewId);
        w.String(method);
        w.Byte((byte)target);
        w.VarInt(targetActor);
        ValueCodec.Write(w, args ?? Array.Empty<object?>(), Limits);
        Send(w);
        return true;
    }

    /// <summary>A view id owned by the local player, unique in the room.</summary>
    public int AllocateViewId()
    {
        if (!InRoom) throw new InvalidOperationException("View ids are allocated inside a room.");
        if (_nextViewIndex > ProtocolInfo.MaxViewsPerActor) throw new InvalidOperationException("This player has used all of its view ids.");
        return LocalPlayer.ActorNumber * ProtocolInfo.ViewIdBlock + _nextViewIndex++;
    }

    public bool SendInstantiate(int viewId, string template, Vector3 position, Quaternion rotation, byte group, object?[]? data)
    {
        if (!InRoom) return false;
        ValueCodec.CheckName(template, Limits);
        var w = Begin(OpCode.Instantiate);
        w.VarInt(viewId);
        w.String(template);
        w.Float(position.X); w.Float(position.Y); w.Float(position.Z);
        w.Float(rotation.X); w.Float(rotation.Y); w.Float(rotation.Z); w.Float(rotation.W);
        w.Byte(group);
        ValueCodec.Write(w, data, Limits);
        Send(w);
        return true;
    }

    public bool SendDestroy(int viewId)
    {
        if (!InRoom) return false;
        var w = Begin(OpCode.Destroy);
        w.VarInt(viewId);
        Send(w);
        return true;
    }

    /// <summary>Sends one observed-state record: values encoded back to back by <see cref="ValueCodec"/>.</summary>
    public bool SendState(int viewId, ReadOnlySpan<byte> encodedValues)
    {
        if (!InRoom) return false;
        if (encodedValues.Length > Limits.MaxStateBytes)
        {
            Log.Warning($"The state of view {viewId} is {encodedValues.Length} bytes, over the limit of {Limits.MaxStateBytes}; not sent.");
            return false;
        }
        var w = Begin(OpCode.State);
        w.VarInt(viewId);
        w.Bytes(encodedValues);
        Send(w, Delivery.UnreliableSequenced);
        return true;
    }

    /// <summary>Sends raw bytes as they are (tests of the server's defences).</summary>
    public void SendRaw(ReadOnlySpan<byte> packet, bool reliable = true) =>
        _transport?.Send(packet, reliable ? Delivery.ReliableOrdered : Delivery.UnreliableSequenced);

    private WireWriter Begin(OpCode op)
    {
        _w.Reset();
        _w.Byte((byte)op);
        return _w;
    }

    private void Send(WireWriter w, Delivery delivery = Delivery.ReliableOrdered) => _transport?.Send(w.Span, delivery);

    // ---------------------------------------------------------------- incoming

    private object ResolvePlayer(int actor) =>
        (object?)CurrentRoom?.GetPlayer(actor) ?? new PlayerRef(actor);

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
                _timeOffset = serverTime - _clock.Milliseconds;
                State = ClientState.ConnectedToMaster;
                Dispatch(t => t.OnConnectedToMaster());
                break;
            }
            case OpCode.Pong: OnPong(r.Int32(), r.Int32()); break;
            case OpCode.OpFailed: HandleFailure(ref r); break;
            case OpCode.LobbyJoined:
                InLobby = true;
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
            case OpCode.Left:
                ExitRoom();
                State = ClientState.ConnectedToMaster;
                Dispatch(t => t.OnLeftRoom());
                break;
            case OpCode.PlayerJoined:
            {
                var room = CurrentRoom;
                if (room == null) break;
                var p = new Player(r.VarInt(), r.String(), isLocal: false) { RoomRef = room };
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
                var args = ValueCodec.Read(ref r, ResolvePlayer) as object?[] ?? Array.Empty<object?>();
                Raise(RpcReceived, new RpcMessage(sender, CurrentRoom?.GetPlayer(sender), viewId, method, args, time));
                break;
            }
            case OpCode.InstantiateRelay:
            {
                var owner = r.VarInt();
                var viewId = r.VarInt();
                var template = r.Name();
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
                Dispatch(t => t.OnSetPropertiesFailed(code, message));
                break;
            default:
                Log.Warning($"The rooms server refused a request ({op}): {message}");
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
            ReadProps(ref r, props);
            var info = new RoomInfo(name, players, max, flags.HasFlag(RoomFlags.Open), flags.HasFlag(RoomFlags.Visible),
                flags.HasFlag(RoomFlags.Locked), flags.HasFlag(RoomFlags.Removed), props);
            if (info.RemovedFromList) _roomList.Remove(name);
            else _roomList[name] = info;
            changes.Add(info);
        }
        Dispatch(t => t.OnRoomListUpdate(changes));
    }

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
        if (_sampleCount == 0) _timeOffset = serverTime - _clock.Milliseconds;
        var count = r.Length(Limits.MaxArrayLength);
        for (var i = 0; i < count; i++)
        {
            var actor = r.VarInt();
            var nick = r.String();
            var player = actor == myActor ? LocalPlayer : new Player(actor, nick, isLocal: false);
            player.RoomRef = room;
            player.NickName = nick;
            player.Props.Clear();
            ReadProps(ref r, player.Props);
            room.PlayerTable[actor] = player;
        }
        LocalPlayer.ActorNumber = myActor;
        LocalPlayer.RoomRef = room;
        CurrentRoom = room;
        InLobby = false;
        _roomList.Clear();
        _nextViewIndex = 1;
        State = ClientState.InRoom;
        if (created) Dispatch(t => t.OnCreatedRoom());
        Dispatch(t => t.OnJoinedRoom());
    }

    private void HandleProperties(ref WireReader r)
    {
        var target = r.VarInt();
        r.VarInt(); // the writer: properties report the change, not who made it
        var changed = ValueCodec.Read(ref r, ResolvePlayer) as Dictionary<string, object?> ?? new();
        var room = CurrentRoom;
        if (room == null) return;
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
        foreach (var (k, v) in changed)
            if (v == null) cache.Remove(k);
            else cache[k] = v;
    }

    private void ReadProps(ref WireReader r, Dictionary<string, object?> into)
    {
        if (ValueCodec.Read(ref r, ResolvePlayer) is Dictionary<string, object?> d)
            foreach (var (k, v) in d) into[k] = v;
    }

    private void ExitRoom()
    {
        if (CurrentRoom == null) return;
        foreach (var p in CurrentRoom.PlayerTable.Values) p.RoomRef = null;
        CurrentRoom = null;
        LocalPlayer.ActorNumber = 0;
        LocalPlayer.RoomRef = null;
        Raise(RoomClosed, 0);
    }

    private static void Raise(Action? handler, int _)
    {
        if (handler == null) return;
        try { handler(); }
        catch (Exception e) { Log.Error($"A rooms handler failed: {e}"); }
    }

    public void Dispose()
    {
        ResetConnection();
        _offline = false;
    }
}
