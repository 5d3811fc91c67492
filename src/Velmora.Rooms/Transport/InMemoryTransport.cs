namespace Velmora.Rooms.Transport;

/// <summary>
/// A loss-free network inside one process: packets leave on Flush and arrive on Poll, in flush order.
/// Offline mode runs the room logic over it, and tests use it when they need full determinism.
/// </summary>
public sealed class InMemoryNetwork
{
    private readonly object _gate = new();
    private readonly Queue<ServerItem> _serverInbox = new();
    private readonly Dictionary<int, InMemoryClientTransport> _clients = new();
    private int _nextPeer = 1;

    public InMemoryNetwork() => Server = new ServerEnd(this);

    public IServerTransport Server { get; }

    public InMemoryClientTransport CreateClient() => new(this);

    internal enum ItemKind { Connect, Data, Disconnect }

    private readonly record struct ServerItem(ItemKind Kind, InMemoryClientTransport Client, byte[] Data, Delivery Delivery);

    internal void EnqueueToServer(InMemoryClientTransport client, ItemKind kind, byte[] data, Delivery delivery)
    {
        lock (_gate) _serverInbox.Enqueue(new ServerItem(kind, client, data, delivery));
    }

    private sealed class ServerEnd(InMemoryNetwork net) : IServerTransport
    {
        private readonly Dictionary<int, TrafficCounters> _counters = new();

        public void Poll(IServerTransportSink sink)
        {
            while (true)
            {
                ServerItem item;
                lock (net._gate)
                {
                    if (net._serverInbox.Count == 0) return;
                    item = net._serverInbox.Dequeue();
                }
                switch (item.Kind)
                {
                    case ItemKind.Connect:
                    {
                        var decision = sink.OnConnectRequest(item.Data);
                        if (!decision.Accept)
                        {
                            item.Client.Deliver(InMemoryClientTransport.Incoming.Rejected(decision.RejectData ?? Array.Empty<byte>()));
                            break;
                        }
                        int peer;
                        lock (net._gate)
                        {
                            peer = net._nextPeer++;
                            net._clients[peer] = item.Client;
                        }
                        item.Client.PeerId = peer;
                        _counters[peer] = default;
                        item.Client.Deliver(InMemoryClientTransport.Incoming.Connected());
                        sink.OnPeerConnected(peer, decision.State);
                        break;
                    }
                    case ItemKind.Data:
                        if (!_counters.TryGetValue(item.Client.PeerId, out var c)) break;
                        if (item.Delivery == Delivery.ReliableOrdered) c.ReliableReceived++;
                        else c.UnreliableReceived++;
                        _counters[item.Client.PeerId] = c;
                        sink.OnReceive(item.Client.PeerId, item.Data, item.Delivery);
                        break;
                    case ItemKind.Disconnect:
                        if (Drop(item.Client.PeerId)) sink.OnPeerDisconnected(item.Client.PeerId);
                        break;
                }
            }
        }

        private bool Drop(int peer)
        {
            lock (net._gate) net._clients.Remove(peer);
            return _counters.Remove(peer);
        }

        public bool Send(int peer, ReadOnlySpan<byte> packet, Delivery delivery)
        {
            InMemoryClientTransport? client;
            lock (net._gate) net._clients.TryGetValue(peer, out client);
            if (client == null || !_counters.TryGetValue(peer, out var c)) return false;
            if (delivery == Delivery.ReliableOrdered) c.ReliableSent++;
            else c.UnreliableSent++;
            _counters[peer] = c;
            client.StageFromServer(packet.ToArray(), delivery);
            return true;
        }

        public void Disconnect(int peer, ReadOnlySpan<byte> reason)
        {
            InMemoryClientTransport? client;
            lock (net._gate) net._clients.TryGetValue(peer, out client);
            Drop(peer);
            client?.StageFromServer(null, Delivery.ReliableOrdered, reason.ToArray());
        }

        public void Flush()
        {
            InMemoryClientTransport[] clients;
            lock (net._gate) clients = net._clients.Values.ToArray();
            foreach (var c in clients) c.ReleaseFromServer();
        }

        public TrafficCounters CountersOf(int peer) => _counters.TryGetValue(peer, out var c) ? c : default;

        public void Dispose() { }
    }
}

public sealed class InMemoryClientTransport : IClientTransport
{
    private readonly InMemoryNetwork _net;
    private readonly object _gate = new();
    private readonly List<(byte[] Data, Delivery Delivery)> _outbox = new();
    private readonly List<Incoming> _fromServerStaged = new();
    private readonly Queue<Incoming> _inbox = new();
    private TrafficCounters _counters;
    private bool _connected;
    private bool _connecting;

    internal InMemoryClientTransport(InMemoryNetwork net) => _net = net;

    internal int PeerId { get; set; }

    internal readonly record struct Incoming(int Kind, byte[] Data, Delivery Delivery)
    {
        public static Incoming Connected() => new(0, Array.Empty<byte>(), Delivery.ReliableOrdered);
        public static Incoming Rejected(byte[] data) => new(1, data, Delivery.ReliableOrdered);
        public static Incoming Closed(byte[] data) => new(2, data, Delivery.ReliableOrdered);
        public static Incoming Packet(byte[] data, Delivery d) => new(3, data, d);
    }

    internal void Deliver(Incoming item)
    {
        lock (_gate) _inbox.Enqueue(item);
    }

    internal void StageFromServer(byte[]? data, Delivery delivery, byte[]? closeReason = null)
    {
        lock (_gate) _fromServerStaged.Add(data == null ? Incoming.Closed(closeReason ?? Array.Empty<byte>()) : Incoming.Packet(data, delivery));
    }

    internal void ReleaseFromServer()
    {
        lock (_gate)
        {
            foreach (var item in _fromServerStaged) _inbox.Enqueue(item);
            _fromServerStaged.Clear();
        }
    }

    public void Connect(string host, int port, ReadOnlySpan<byte> hello)
    {
        _connecting = true;
        _net.EnqueueToServer(this, InMemoryNetwork.ItemKind.Connect, hello.ToArray(), Delivery.ReliableOrdered);
    }

    public void Send(ReadOnlySpan<byte> packet, Delivery delivery)
    {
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
                if (_inbox.Count == 0) return;
                item = _inbox.Dequeue();
            }
            switch (item.Kind)
            {
                case 0:
                    _connected = true;
                    _connecting = false;
                    sink.OnTransportConnected();
                    break;
                case 1:
                    _connecting = false;
                    sink.OnTransportDisconnected(TransportDisconnect.Rejected, item.Data);
                    break;
                case 4:
                    sink.OnTransportDisconnected(TransportDisconnect.Requested, ReadOnlySpan<byte>.Empty);
                    break;
                case 2:
                    if (!_connected) break;
                    _connected = false;
                    sink.OnTransportDisconnected(TransportDisconnect.RemoteClosed, item.Data);
                    break;
                default:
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
        foreach (var (data, delivery) in _outbox)
            _net.EnqueueToServer(this, InMemoryNetwork.ItemKind.Data, data, delivery);
        _outbox.Clear();
    }

    public void Disconnect()
    {
        Flush();
        if (_connected || _connecting)
            _net.EnqueueToServer(this, InMemoryNetwork.ItemKind.Disconnect, Array.Empty<byte>(), Delivery.ReliableOrdered);
        var wasConnected = _connected || _connecting;
        _connected = false;
        _connecting = false;
        lock (_gate)
        {
            _inbox.Clear();
            _fromServerStaged.Clear();
            if (wasConnected) _inbox.Enqueue(new Incoming(4, Array.Empty<byte>(), Delivery.ReliableOrdered));
        }
    }

    public int RoundTripMs => 0;
    public TrafficCounters Counters => _counters;

    public void Dispose() => Disconnect();
}
