using System.Diagnostics;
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
public sealed partial class RoomsClient : IClientTransportSink, IDisposable
{
    private readonly IRoomsClock _clock;
    private readonly IClientNetwork _network;
    private readonly List<IRoomsCallbacks> _targets = new();
    private readonly Queue<string[]> _pendingWrites = new();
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
    private bool _joinCreated;
    private Timer? _keepAlive;

    private readonly record struct Incoming(int Kind, byte[] Data, TransportDisconnect Reason);

    /// <param name="network">Where connections and region probes go; UDP unless told otherwise.</param>
    public RoomsClient(IRoomsClock? clock = null, IClientNetwork? network = null)
    {
        _clock = clock ?? SystemRoomsClock.Instance;
        _network = network ?? LiteNetClientNetwork.Default;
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
            // Offline, the connection is ready at once, so a room can be requested right away:
            // one round for the connection, one for its answer and the welcome.
            for (var round = 0; round < 2; round++)
            {
                _offlineServer!.Pump();
                _transport!.Poll(this);
                DispatchIncoming();
                _transport.Flush();
            }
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
    /// <summary>One of this player's property writes was refused; carries the keys that write would have set.</summary>
    public event Action<IReadOnlyList<string>, short>? PropertiesRefused;
    /// <summary>The actor whose write produced the property change being reported (the last one reported after it).</summary>
    public int PropertiesWriter { get; private set; }

    private void Dispatch(Action<IRoomsCallbacks> call)
    {
        if (_targets.Count == 0) return;
        foreach (var target in _targets.ToArray())
        {
            try { call(target); }
            catch (Exception e) { RoomsLog.Error($"A rooms callback failed: {e}"); }
        }
    }

    private static void Raise<T>(Action<T>? handler, T arg)
    {
        if (handler == null) return;
        try { handler(arg); }
        catch (Exception e) { RoomsLog.Error($"A rooms handler failed: {e}"); }
    }
}
