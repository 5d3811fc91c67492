using System.Diagnostics;
using Velmora.Rooms.Protocol;
using Velmora.Rooms.Server;
using Velmora.Rooms.Transport;

namespace Velmora.Rooms.Testing;

public enum HarnessNetwork
{
    /// <summary>Real UDP sockets on 127.0.0.1 (LiteNetLib), the default.</summary>
    Loopback,
    /// <summary>An in-process queue network: no sockets, fully deterministic.</summary>
    InMemory,
}

/// <summary>
/// An in-process rooms server and several clients sharing one stepped clock. Nothing moves unless the
/// test pumps: <see cref="Settle"/> pumps everyone until nothing is in flight; <see cref="DeliverFrom"/>
/// hands one player's queued packets to the server first, so a test can fix the order in which the
/// server sees requests. Time only advances through <see cref="Advance"/>.
/// </summary>
public sealed class RoomsTestHarness : IDisposable
{
    private readonly List<TestPlayer> _players = new();
    private readonly InMemoryNetwork? _memory;

    public RoomsTestHarness(HarnessNetwork network = HarnessNetwork.Loopback, RoomsServerOptions? options = null)
    {
        Network = network;
        Clock = new ManualRoomsClock(1_000);
        options ??= new RoomsServerOptions { RegionCode = "test" };
        IServerTransport transport;
        int port;
        if (network == HarnessNetwork.InMemory)
        {
            _memory = new InMemoryNetwork();
            transport = _memory.Server;
            port = 0;
        }
        else
        {
            var lite = new LiteNetServerTransport("127.0.0.1", 0, maxPacketBytes: options.Limits.MaxPacketBytes, maxDatagramsPerPoll: options.MaxDatagramsPerPump);
            transport = lite;
            port = lite.Port;
        }
        Server = new RoomsServerCore(transport, options, Clock);
        Region = new RegionInfo(options.RegionCode, "Test", "127.0.0.1", port);
    }

    public HarnessNetwork Network { get; }
    /// <summary>The in-memory network (null over loopback).</summary>
    public InMemoryNetwork? Memory => _memory;
    public ManualRoomsClock Clock { get; }
    public RoomsServerCore Server { get; }
    public RegionInfo Region { get; }
    public IReadOnlyList<TestPlayer> Players => _players;
    public TimeSpan SettleTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Settings that reach this harness's server directly.</summary>
    public RoomsConnectSettings ConnectSettings(string? appVersion = null) => new()
    {
        Regions = new[] { Region },
        FixedRegion = Region.Code,
        PingRegions = false,
        HostLocallyWhenUnreachable = false,
        AppVersion = appVersion ?? Server.Options.AppVersion ?? "test",
    };

    /// <summary>Adds a client; with <paramref name="connect"/> it is connected and settled.</summary>
    public TestPlayer AddPlayer(string nickName, bool connect = true, string? appVersion = null)
    {
        var client = new RoomsClient(Clock, _memory) { NickName = nickName, KeepAliveInBackground = false };
        var player = new TestPlayer(this, client, nickName);
        _players.Add(player);
        if (connect)
        {
            client.Connect(ConnectSettings(appVersion));
            Settle();
        }
        return player;
    }

    /// <summary>Creates <paramref name="count"/> players in one room; the first creates it.</summary>
    public IReadOnlyList<TestPlayer> Room(int count, string room = "test-room", RoomOptions? options = null)
    {
        var list = new List<TestPlayer>();
        for (var i = 0; i < count; i++)
        {
            var p = AddPlayer($"P{_players.Count + 1}");
            if (i == 0) p.Client.CreateRoom(room, options);
            else p.Client.JoinRoom(room, options?.Password);
            Settle();
            if (!p.Client.InRoom) throw new InvalidOperationException($"{p.Name} could not enter the room: {string.Join(", ", p.Log)}");
            list.Add(p);
        }
        return list;
    }

    public void PumpServer() => Server.Pump();

    public void Pump(TestPlayer player) => player.Client.Service();

    /// <summary>Sends what <paramref name="player"/> has queued and lets the server handle all of it,
    /// before anything queued by other players.</summary>
    public void DeliverFrom(TestPlayer player)
    {
        player.Client.Flush();
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Server.Pump();
            var c = player.Client;
            if (c.Transport == null || !c.HasSession) return;
            var mine = c.Transport.Counters;
            var seen = Server.Transport.CountersOf(c.SessionId);
            if (mine.ReliableSent == seen.ReliableReceived && mine.UnreliableSent == seen.UnreliableReceived) return;
            if (watch.Elapsed > SettleTimeout) throw new TimeoutException($"The server did not receive {player.Name}'s packets.");
            Thread.Yield();
        }
    }

    /// <summary>Pumps the server and every client until nothing is in flight.</summary>
    public void Settle()
    {
        var watch = Stopwatch.StartNew();
        var quiet = 0;
        long unreliableWait = -1;
        while (true)
        {
            Server.Pump();
            foreach (var p in _players) p.Client.Service();
            Server.Pump();

            var reliableBusy = false;
            var unreliableBusy = false;
            foreach (var p in _players)
            {
                var c = p.Client;
                if (c.State is ClientState.Connecting or ClientState.FindingRegion) { reliableBusy = true; continue; }
                if (c.Transport == null || !c.HasSession) continue;
                var mine = c.Transport.Counters;
                var server = Server.Transport.CountersOf(c.SessionId);
                if (mine.ReliableSent != server.ReliableReceived || server.ReliableSent != mine.ReliableReceived) reliableBusy = true;
                else if (mine.UnreliableSent != server.UnreliableReceived || server.UnreliableSent != mine.UnreliableReceived) unreliableBusy = true;
            }
            if (!reliableBusy && !unreliableBusy)
            {
                if (++quiet >= 2) return;
                continue;
            }
            quiet = 0;
            if (!reliableBusy)
            {
                // Unreliable packets may be lost for real; give them a moment, not forever.
                if (unreliableWait < 0) unreliableWait = watch.ElapsedMilliseconds;
                else if (watch.ElapsedMilliseconds - unreliableWait > 200) return;
            }
            if (watch.Elapsed > SettleTimeout)
                throw new TimeoutException("The rooms harness did not settle: " +
                    string.Join("; ", _players.Select(p => $"{p.Name} {p.Client.State}")));
            if (Network == HarnessNetwork.Loopback) Thread.Yield();
        }
    }

    /// <summary>Moves the shared clock and settles.</summary>
    public void Advance(int milliseconds)
    {
        Clock.Advance(milliseconds);
        Settle();
    }

    public void Dispose()
    {
        foreach (var p in _players) p.Client.Dispose();
        Server.Dispose();
    }
}

/// <summary>A harness client that records every callback and network hook in arrival order.</summary>
public sealed class TestPlayer : IRoomsCallbacks
{
    internal TestPlayer(RoomsTestHarness harness, RoomsClient client, string name)
    {
        Harness = harness;
        Client = client;
        Name = name;
        client.AddCallbackTarget(this);
        client.RpcReceived += m => { Rpcs.Add(m); Log.Add($"Rpc:{m.Method}:{m.ViewId}:from {m.Sender}"); };
        client.InstantiateReceived += m => { Instantiations.Add(m); Log.Add($"Instantiate:{m.Template}:{m.ViewId}"); };
        client.DestroyReceived += id => Log.Add($"Destroy:{id}");
        client.StateReceived += m => States.Add(m);
    }

    public RoomsTestHarness Harness { get; }
    public RoomsClient Client { get; }
    public string Name { get; }
    public int Actor => Client.LocalPlayer.ActorNumber;

    /// <summary>Every report, as short text, in order.</summary>
    public List<string> Log { get; } = new();
    public List<RoomEvent> Events { get; } = new();
    public List<RpcMessage> Rpcs { get; } = new();
    public List<InstantiateMessage> Instantiations { get; } = new();
    public List<StateMessage> States { get; } = new();
    public List<(string Op, short Code, string Message)> Failures { get; } = new();
    public List<IReadOnlyList<RoomInfo>> RoomListUpdates { get; } = new();
    public DisconnectCause? LastDisconnect { get; private set; }
    public string LastDisconnectMessage { get; private set; } = "";

    public void ClearRecords()
    {
        Log.Clear(); Events.Clear(); Rpcs.Clear(); Instantiations.Clear(); States.Clear(); Failures.Clear(); RoomListUpdates.Clear();
    }

    void IRoomsCallbacks.OnConnectedToMaster() => Log.Add("ConnectedToMaster");
    void IRoomsCallbacks.OnDisconnected(DisconnectCause cause, string message)
    {
        LastDisconnect = cause;
        LastDisconnectMessage = message;
        Log.Add($"Disconnected:{cause}");
    }
    void IRoomsCallbacks.OnJoinedLobby() => Log.Add("JoinedLobby");
    void IRoomsCallbacks.OnLeftLobby() => Log.Add("LeftLobby");
    void IRoomsCallbacks.OnRoomListUpdate(IReadOnlyList<RoomInfo> changes) { RoomListUpdates.Add(changes); Log.Add($"RoomList:{changes.Count}"); }
    void IRoomsCallbacks.OnCreatedRoom() => Log.Add("CreatedRoom");
    void IRoomsCallbacks.OnJoinedRoom() => Log.Add("JoinedRoom");
    void IRoomsCallbacks.OnCreateRoomFailed(short code, string message) { Failures.Add(("Create", code, message)); Log.Add($"CreateFailed:{(RoomErrorCode)code}"); }
    void IRoomsCallbacks.OnJoinRoomFailed(short code, string message) { Failures.Add(("Join", code, message)); Log.Add($"JoinFailed:{(RoomErrorCode)code}"); }
    void IRoomsCallbacks.OnJoinRandomFailed(short code, string message) { Failures.Add(("JoinRandom", code, message)); Log.Add($"JoinRandomFailed:{(RoomErrorCode)code}"); }
    void IRoomsCallbacks.OnLeftRoom() => Log.Add("LeftRoom");
    void IRoomsCallbacks.OnPlayerEntered(Player player) => Log.Add($"PlayerEntered:{player.ActorNumber}");
    void IRoomsCallbacks.OnPlayerLeft(Player player) => Log.Add($"PlayerLeft:{player.ActorNumber}");
    void IRoomsCallbacks.OnMasterClientSwitched(Player newMaster) => Log.Add($"MasterSwitched:{newMaster.ActorNumber}");
    void IRoomsCallbacks.OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed) =>
        Log.Add($"RoomProps:{string.Join(",", changed.Keys.Order())}");
    void IRoomsCallbacks.OnPlayerPropertiesChanged(Player player, IReadOnlyDictionary<string, object?> changed) =>
        Log.Add($"PlayerProps:{player.ActorNumber}:{string.Join(",", changed.Keys.Order())}");
    void IRoomsCallbacks.OnEvent(RoomEvent e) { Events.Add(e); Log.Add($"Event:{e.Code}:from {e.Sender}"); }
    void IRoomsCallbacks.OnSetPropertiesFailed(short code, string message) { Failures.Add(("SetProperties", code, message)); Log.Add($"SetPropertiesFailed:{(RoomErrorCode)code}"); }
}
