/*
 * Moves packets between client and server ends through queues in memory. A send only stages a copy
 * of the packet; the sender's flush stamps it with a due time and moves it to the receiver's
 * inbox, and the receiver's poll hands it to a sink once that time has come. Connects, client
 * disconnects and region probes skip the staging and enter the server's inbox at once. A client
 * can send only after the server has polled its connect and flushed the acceptance, and the client
 * has polled that in turn. The network's lock guards the server table, the server inboxes and the
 * client tables, while each client guards its own incoming queues.
 */
namespace Velmora.Rooms.Transport;

/// <summary>
/// A loss-free network inside one process: packets leave on Flush and arrive on Poll, in flush order.
/// Offline mode runs the room logic over it, and tests use it when they need full determinism.
/// Servers listen on ports of their own (the first one on port 0); clients reach them by port and can
/// probe them like real regions. With a clock and a latency, each packet arrives that long after its flush.
/// </summary>
public sealed class InMemoryNetwork : IClientNetwork
{
    /// <summary>
    /// Where both locks are needed, this one is taken first and a client's second, as in NextDueAt.
    /// Client code must not take it while holding its own lock, or the two could deadlock.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<int, ServerEnd> _servers = new();
    private readonly IRoomsClock? _clock;

    public InMemoryNetwork(IRoomsClock? clock = null, int oneWayLatencyMs = 0)
    {
        // Without a clock Now stays 0 and everything is due at once, so a latency could have no
        // effect. A negative latency passes this test and is raised to 0 below.
        if (oneWayLatencyMs > 0 && clock == null) throw new ArgumentException("A latency needs a clock to measure it.");
        _clock = clock;
        OneWayLatencyMs = Math.Max(0, oneWayLatencyMs);
        Server = AddServer(0);
    }

    /// <summary>The server on port 0.</summary>
    public IServerTransport Server { get; }

    /// <summary>Time a packet spends between a flush and the poll that can deliver it.</summary>
    public int OneWayLatencyMs { get; }

    /// <summary>A further server on its own port (a second region).</summary>
    public IServerTransport AddServer(int port)
    {
        lock (_gate)
        {
            if (_servers.ContainsKey(port)) throw new InvalidOperationException($"Port {port} is taken.");
            var server = new ServerEnd(this);
            _servers[port] = server;
            return server;
        }
    }

    public InMemoryClientTransport CreateClient() => new(this);

    IClientTransport IClientNetwork.CreateTransport() => CreateClient();
    /// <summary>
    /// The loopbackOnly flag changes nothing here, as a probe on this network opens no socket.
    /// </summary>
    IRegionProbe IClientNetwork.CreateProbe(bool loopbackOnly) => new Probe(this);

    /// <summary>The earliest time a packet still in flight becomes deliverable; null when nothing waits.</summary>
    public long? NextDueAt
    {
        // Only the head of each inbox is looked at, because a poll never passes the head either.
        // Packets staged but not flushed have no due time yet and do not count. Without a clock
        // the result is 0, not null, while something waits.
        get
        {
            long? next = null;
            lock (_gate)
            {
                foreach (var s in _servers.Values)
                    if (s.Inbox.Count > 0) next = Min(next, s.Inbox.Peek().DueAt);
                foreach (var s in _servers.Values)
                    foreach (var c in s.Clients.Values)
                        if (c.NextDueAt is { } due) next = Min(next, due);
            }
            return next;
        }
    }

    /// <summary>
    /// A null a fails the pattern, so b wins: Min(null, 40) is 40 and Min(30, 40) is 30.
    /// </summary>
    private static long Min(long? a, long b) => a is { } x && x < b ? x : b;

    internal long Now => _clock?.Milliseconds ?? 0;
    /// <summary>
    /// With the clock at 1000 and a latency of 50, a packet flushed now is due at 1050: a poll at
    /// 1049 leaves it waiting, one at 1050 delivers it.
    /// </summary>
    internal long DueAt => Now + OneWayLatencyMs;
    internal bool IsDue(long dueAt) => _clock == null || dueAt <= _clock.Milliseconds;

    internal ServerEnd? ServerAt(int port)
    {
        lock (_gate) return _servers.GetValueOrDefault(port);
    }

    internal enum ItemKind { Connect, Data, Disconnect, Probe }

    /// <summary>
    /// Probe and ProbePort are filled only for a Probe item, Client for the other kinds. Data holds
    /// the hello of a Connect and the payload of a Data item, and is empty otherwise.
    /// </summary>
    internal readonly record struct ServerItem(ItemKind Kind, InMemoryClientTransport? Client, Probe? Probe, int ProbePort, byte[] Data, Delivery Delivery, long DueAt);

    internal void EnqueueToServer(ServerEnd server, ServerItem item)
    {
        lock (_gate) server.Inbox.Enqueue(item);
    }

    internal sealed class ServerEnd(InMemoryNetwork net) : IServerTransport
    {
        public readonly Queue<ServerItem> Inbox = new();
        public readonly Dictionary<int, InMemoryClientTransport> Clients = new();
        /// <summary>
        /// Also the mark of a live peer: data and disconnects from a peer with no entry here are
        /// ignored. It is used without a lock, like the probe answers and the next peer number, so
        /// calls on one server must not overlap.
        /// </summary>
        private readonly Dictionary<int, TrafficCounters> _counters = new();
        private readonly List<(Probe Probe, int Port)> _probeAnswers = new();
        /// <summary>
        /// Numbers start at 1 and go up with each accepted client, so the PeerId of 0 that a client
        /// has before its first acceptance matches no peer.
        /// </summary>
        private int _nextPeer = 1;

        public void Poll(IServerTransportSink sink)
        {
            while (true)
            {
                ServerItem item;
                // The lock covers only the look at the queue. The sink runs outside it, so its
                // callbacks can send or disconnect, and clients can go on queuing meanwhile.
                lock (net._gate)
                {
                    if (Inbox.Count == 0 || !net.IsDue(Inbox.Peek().DueAt)) return;
                    item = Inbox.Dequeue();
                }
                switch (item.Kind)
                {
                    case ItemKind.Connect:
                    {
                        var client = item.Client!;
                        var decision = sink.OnConnectRequest(item.Data);
                        if (!decision.Accept)
                        {
                            // A refused client never enters Clients, so Flush would not reach it;
                            // its answer is released right here.
                            client.StageFromServer(InMemoryClientTransport.Incoming.Rejected(decision.RejectData ?? Array.Empty<byte>()));
                            client.ReleaseFromServer(net.DueAt);
                            break;
                        }
                        // The order matters. The peer is registered before the sink hears of it,
                        // so the sink can send from within OnPeerConnected. Connected is staged
                        // before that call, so it arrives ahead of those packets; the client would
                        // drop them if they came first.
                        var peer = _nextPeer++;
                        lock (net._gate) Clients[peer] = client;
                        client.PeerId = peer;
                        _counters[peer] = default;
                        client.StageFromServer(InMemoryClientTransport.Incoming.Connected());
                        sink.OnPeerConnected(peer, decision.State);
                        break;
                    }
                    case ItemKind.Data:
                        // Each server numbers its own peers, so a number alone is not enough. If a
                        // client left server A and is now peer 3 on server B, its late data on A
                        // would otherwise count for A's own peer 3.
                        if (item.Client!.Server != this || !_counters.TryGetValue(item.Client.PeerId, out var c)) break;
                        if (item.Delivery == Delivery.ReliableOrdered) c.ReliableReceived++;
                        else c.UnreliableReceived++;
                        // The counters were copied out of the dictionary, so the changed copy has
                        // to be stored back.
                        _counters[item.Client.PeerId] = c;
                        sink.OnReceive(item.Client.PeerId, item.Data, item.Delivery);
                        break;
                    case ItemKind.Disconnect:
                        // Drop is true only while the peer is still known, so the sink hears of a
                        // loss at most once, and not at all for a peer the server itself
                        // disconnected or abandoned.
                        if (item.Client!.Server == this && Drop(item.Client.PeerId)) sink.OnPeerDisconnected(item.Client.PeerId);
                        break;
                    case ItemKind.Probe:
                        _probeAnswers.Add((item.Probe!, item.ProbePort));
                        break;
                }
            }
        }

        /// <summary>
        /// Returns whether the peer was still known. Afterwards Send refuses it and its remaining
        /// data is skipped.
        /// </summary>
        private bool Drop(int peer)
        {
            lock (net._gate) Clients.Remove(peer);
            return _counters.Remove(peer);
        }

        private InMemoryClientTransport? ClientOf(int peer)
        {
            lock (net._gate) return Clients.GetValueOrDefault(peer);
        }

        /// <summary>
        /// True means staged for the next flush, not delivered; false means the peer is unknown.
        /// The packet is copied because the caller's span is only good for the length of the call.
        /// </summary>
        public bool Send(int peer, ReadOnlySpan<byte> packet, Delivery delivery)
        {
            var client = ClientOf(peer);
            if (client == null || !_counters.TryGetValue(peer, out var c)) return false;
            if (delivery == Delivery.ReliableOrdered) c.ReliableSent++;
            else c.UnreliableSent++;
            _counters[peer] = c;
            client.StageFromServer(InMemoryClientTransport.Incoming.Packet(packet.ToArray(), delivery));
            return true;
        }

        /// <summary>
        /// Packets staged earlier go out ahead of the reason, as both pass through the same list in
        /// order. An unknown peer is ignored.
        /// </summary>
        public void Disconnect(int peer, ReadOnlySpan<byte> reason)
        {
            var client = ClientOf(peer);
            if (client == null) return;
            Drop(peer);
            // No longer a client of this server, so it is released here, not by the next flush.
            client.StageFromServer(InMemoryClientTransport.Incoming.Closed(reason.ToArray()));
            client.ReleaseFromServer(net.DueAt);
        }

        /// <summary>
        /// The client is not told: it still counts itself as connected, and this server's later
        /// flushes pass it by.
        /// </summary>
        public void Abandon(int peer) => Drop(peer);

        public void Flush()
        {
            InMemoryClientTransport[] clients;
            // Works on a snapshot, so the network's lock is not held while each client's lock is
            // taken.
            lock (net._gate) clients = Clients.Values.ToArray();
            // Read once, so that everything in one flush falls due at the same moment.
            var due = net.DueAt;
            foreach (var c in clients) c.ReleaseFromServer(due);
            foreach (var (probe, port) in _probeAnswers) probe.Answer(port, due);
            _probeAnswers.Clear();
        }

        public TrafficCounters CountersOf(int peer) => _counters.TryGetValue(peer, out var c) ? c : default;

        /// <summary>
        /// Counts what is staged since the last flush, so it drops to 0 on each flush; an unknown
        /// peer gives 0 too.
        /// </summary>
        public int ReliableBacklog(int peer) => ClientOf(peer)?.StagedReliable ?? 0;

        /// <summary>
        /// Frees the port for another AddServer and makes new connects and probes to it find
        /// nobody. Connected clients get no notice.
        /// </summary>
        public void Dispose()
        {
            lock (net._gate)
            {
                foreach (var (port, s) in net._servers)
                {
                    if (s != this) continue;
                    net._servers.Remove(port);
                    // Leaving at once matters: the table was changed while being enumerated.
                    break;
                }
            }
        }
    }

    /// <summary>Region probes on this network: a server answers when it polls and flushes, like a real one.</summary>
    internal sealed class Probe(InMemoryNetwork net) : IRegionProbe
    {
        private readonly Queue<(int Port, long DueAt)> _answers = new();
        /// <summary>
        /// The server finds probes by port alone; the host is kept only to be handed back with the
        /// answer. The lock on _answers guards this table too.
        /// </summary>
        private readonly Dictionary<int, string> _hosts = new();

        public bool Send(string host, int port)
        {
            var server = net.ServerAt(port);
            // Stored before the probe is queued, so that an answer always finds its host.
            lock (_answers) _hosts[port] = host;
            // Nobody listens: like a real datagram, the probe is simply lost.
            if (server != null) net.EnqueueToServer(server, new ServerItem(ItemKind.Probe, null, this, port, Array.Empty<byte>(), Delivery.UnreliableSequenced, net.DueAt));
            return true;
        }

        internal void Answer(int port, long dueAt)
        {
            lock (_answers) _answers.Enqueue((port, dueAt));
        }

        public void Poll(Action<string, int> answered)
        {
            while (true)
            {
                int port;
                string host;
                lock (_answers)
                {
                    if (_answers.Count == 0 || !net.IsDue(_answers.Peek().DueAt)) return;
                    port = _answers.Dequeue().Port;
                    host = _hosts[port];
                }
                // Called outside the lock, so the callback can send another probe.
                answered(host, port);
            }
        }

        public void Dispose() { }
    }
}

/// <summary>
/// The client end. The server's side writes to the staged list and the inbox, so those are locked;
/// the outbox, the counters and the two connection flags belong to whoever calls the client and
/// have no lock.
/// </summary>
public sealed class InMemoryClientTransport : IClientTransport
{
    private readonly InMemoryNetwork _net;
    private readonly object _gate = new();
    private readonly List<(byte[] Data, Delivery Delivery)> _outbox = new();
    private readonly List<Incoming> _fromServerStaged = new();
    private readonly Queue<(Incoming Item, long DueAt)> _inbox = new();
    private TrafficCounters _counters;
    /// <summary>
    /// Turns true when the acceptance is polled, not when the server grants it. With this and
    /// _connecting both false nothing is open, and Disconnect reports nothing.
    /// </summary>
    private bool _connected;
    private bool _connecting;

    internal InMemoryClientTransport(InMemoryNetwork net) => _net = net;

    internal int PeerId { get; set; }
    internal InMemoryNetwork.ServerEnd? Server { get; private set; }

    /// <summary>
    /// Ended and Unreachable are queued by the client itself, the others by a server.
    /// </summary>
    internal enum Kind { Connected, Rejected, Closed, Packet, Ended, Unreachable }

    internal readonly record struct Incoming(Kind Kind, byte[] Data, Delivery Delivery)
    {
        public static Incoming Connected() => new(Kind.Connected, Array.Empty<byte>(), Delivery.ReliableOrdered);
        public static Incoming Rejected(byte[] data) => new(Kind.Rejected, data, Delivery.ReliableOrdered);
        public static Incoming Closed(byte[] data) => new(Kind.Closed, data, Delivery.ReliableOrdered);
        public static Incoming Packet(byte[] data, Delivery d) => new(Kind.Packet, data, d);
    }

    internal long? NextDueAt
    {
        get { lock (_gate) return _inbox.Count > 0 ? _inbox.Peek().DueAt : null; }
    }

    internal void StageFromServer(Incoming item)
    {
        lock (_gate)
        {
            _fromServerStaged.Add(item);
            // Connected, Rejected and Closed are marked reliable as well, but only packets count
            // towards the backlog.
            if (item.Kind == Kind.Packet && item.Delivery == Delivery.ReliableOrdered) StagedReliable++;
        }
    }

    /// <summary>Reliable packets the server has queued for this client since its last flush.</summary>
    internal int StagedReliable { get; private set; }

    internal void ReleaseFromServer(long dueAt)
    {
        lock (_gate)
        {
            foreach (var item in _fromServerStaged) _inbox.Enqueue((item, dueAt));
            _fromServerStaged.Clear();
            StagedReliable = 0;
        }
    }

    public void Connect(string host, int port, ReadOnlySpan<byte> hello)
    {
        _connecting = true;
        Server = _net.ServerAt(port);
        if (Server == null)
        {
            // Queued rather than reported here, so that the sink is called only from Poll. No
            // latency is added, as nothing travelled.
            lock (_gate) _inbox.Enqueue((new Incoming(Kind.Unreachable, Array.Empty<byte>(), Delivery.ReliableOrdered), _net.Now));
            return;
        }
        _net.EnqueueToServer(Server, new InMemoryNetwork.ServerItem(InMemoryNetwork.ItemKind.Connect, this, null, 0, hello.ToArray(), Delivery.ReliableOrdered, _net.DueAt));
    }

    public void Send(ReadOnlySpan<byte> packet, Delivery delivery)
    {
        // Until the acceptance has been polled, packets are dropped without a word and without
        // being counted.
        if (!_connected) return;
        if (delivery == Delivery.ReliableOrdered) _counters.ReliableSent++;
        else _counters.UnreliableSent++;
        _outbox.Add((packet.ToArray(), delivery));
    }

    public void Poll(IClientTransportSink sink)
    {
        while (true)
        {
            Incoming item;
            lock (_gate)
            {
                if (_inbox.Count == 0 || !_net.IsDue(_inbox.Peek().DueAt)) return;
                item = _inbox.Dequeue().Item;
            }
            switch (item.Kind)
            {
                case Kind.Connected:
                    // Set before the callback, so the sink can send its first packet from inside
                    // it.
                    _connected = true;
                    _connecting = false;
                    sink.OnTransportConnected();
                    break;
                case Kind.Rejected:
                    _connecting = false;
                    sink.OnTransportDisconnected(TransportDisconnect.Rejected, item.Data);
                    break;
                case Kind.Unreachable:
                    _connecting = false;
                    sink.OnTransportDisconnected(TransportDisconnect.ConnectFailed, ReadOnlySpan<byte>.Empty);
                    break;
                case Kind.Ended:
                    sink.OnTransportDisconnected(TransportDisconnect.Requested, ReadOnlySpan<byte>.Empty);
                    break;
                case Kind.Closed:
                    // A close that arrives after the client has itself disconnected is ignored;
                    // the sink already gets Ended for that.
                    if (!_connected) break;
                    _connected = false;
                    sink.OnTransportDisconnected(TransportDisconnect.RemoteClosed, item.Data);
                    break;
                default:
                    // The server may flush more packets before it reads this client's disconnect;
                    // those end here, uncounted.
                    if (!_connected) break;
                    if (item.Delivery == Delivery.ReliableOrdered) _counters.ReliableReceived++;
                    else _counters.UnreliableReceived++;
                    sink.OnTransportReceive(item.Data, item.Delivery);
                    break;
            }
        }
    }

    public void Flush()
    {
        // No server yet, or none on the port asked for. After a disconnect the server stays set,
        // but the outbox is empty by then.
        if (Server == null) return;
        var due = _net.DueAt;
        foreach (var (data, delivery) in _outbox)
            _net.EnqueueToServer(Server, new InMemoryNetwork.ServerItem(InMemoryNetwork.ItemKind.Data, this, null, 0, data, delivery, due));
        _outbox.Clear();
    }

    public void Disconnect()
    {
        // Flushed first, so that the server reads the last packets before the disconnect that
        // would make it ignore them.
        Flush();
        // A pending connect needs this as well: it lies ahead in the same inbox, so the server may
        // accept the client first and must then learn that it left.
        if ((_connected || _connecting) && Server != null)
            _net.EnqueueToServer(Server, new InMemoryNetwork.ServerItem(InMemoryNetwork.ItemKind.Disconnect, this, null, 0, Array.Empty<byte>(), Delivery.ReliableOrdered, _net.DueAt));
        // Taken before the flags are cleared, as it decides whether there is an end to report.
        var wasConnected = _connected || _connecting;
        _connected = false;
        _connecting = false;
        lock (_gate)
        {
            // Whatever was still on its way is thrown away, so Ended is the next thing the sink
            // hears, at the next poll and without latency.
            _inbox.Clear();
            _fromServerStaged.Clear();
            StagedReliable = 0;
            if (wasConnected) _inbox.Enqueue((new Incoming(Kind.Ended, Array.Empty<byte>(), Delivery.ReliableOrdered), _net.Now));
        }
    }

    /// <summary>
    /// Worked out from the setting, not measured: a latency of 50 gives 100, and time spent waiting
    /// for polls and flushes is not in it.
    /// </summary>
    public int RoundTripMs => 2 * _net.OneWayLatencyMs;
    public TrafficCounters Counters => _counters;

    public void Dispose() => Disconnect();
}
