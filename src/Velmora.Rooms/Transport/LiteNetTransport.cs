using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Velmora.Rooms.Transport;

internal static class LiteNet
{
    /// <summary>Payload of one fragment at the first path size (the transport does not probe for more).</summary>
    public const int FragmentPayloadBytes = 1024 - 10;

    /// <summary>Payload of one unfragmented datagram at the first path size, less the channel header.</summary>
    public const int DatagramPayloadBytes = 1024 - 4;

    /// <summary>Fragments of the largest packet a peer may send: more are refused as they arrive,
    /// before anything is held for reassembly.</summary>
    public static int FragmentsFor(int maxPacketBytes) => (maxPacketBytes + FragmentPayloadBytes - 1) / FragmentPayloadBytes;

    /// <summary>The library reports refused fragments and other peers' faults on the console; a flood of
    /// them must not become a flood of lines, and the server counts what it refuses itself.</summary>
    public static void QuietLibraryLog() => NetDebug.Logger = Quiet.Instance;

    private sealed class Quiet : INetLogger
    {
        public static readonly Quiet Instance = new();
        public void WriteNet(NetLogLevel level, string str, params object[] args) { }
    }

    public static DeliveryMethod Method(Delivery d) =>
        d == Delivery.ReliableOrdered ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;

    public static Delivery FromMethod(DeliveryMethod m) =>
        m is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered or DeliveryMethod.ReliableSequenced
            ? Delivery.ReliableOrdered
            : Delivery.UnreliableSequenced;

    public static TransportDisconnect Reason(DisconnectReason r) => r switch
    {
        DisconnectReason.ConnectionFailed => TransportDisconnect.ConnectFailed,
        DisconnectReason.Timeout => TransportDisconnect.Timeout,
        DisconnectReason.RemoteConnectionClose => TransportDisconnect.RemoteClosed,
        DisconnectReason.DisconnectPeerCalled => TransportDisconnect.Requested,
        DisconnectReason.ConnectionRejected => TransportDisconnect.Rejected,
        _ => TransportDisconnect.NetworkError,
    };
}

/// <summary>
/// Client connection over LiteNetLib in manual mode: no background threads; the owner calls
/// <see cref="Poll"/> and <see cref="Flush"/>, which keeps delivery on the polling thread.
/// </summary>
public sealed class LiteNetClientTransport : IClientTransport
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _lastUpdate;
    private NetPeer? _peer;
    private IClientTransportSink? _sink;
    private TrafficCounters _counters;
    private readonly object _gate = new();

    public LiteNetClientTransport(int disconnectTimeoutMs = 10000)
    {
        _manager = new NetManager(_listener)
        {
            DisconnectTimeout = disconnectTimeoutMs,
            AutoRecycle = true,
            IPv6Enabled = false,
        };
        _listener.PeerConnectedEvent += _ => _sink?.OnTransportConnected();
        _listener.PeerDisconnectedEvent += (_, info) =>
        {
            _peer = null;
            var data = info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0
                ? info.AdditionalData.GetRemainingBytes()
                : Array.Empty<byte>();
            _sink?.OnTransportDisconnected(LiteNet.Reason(info.Reason), data);
        };
        _listener.NetworkReceiveEvent += (_, reader, _, method) =>
        {
            var delivery = LiteNet.FromMethod(method);
            // The server gathers what it has for this client into batches; each message is handled on its own.
            var messages = PacketBatch.Read(reader.GetRemainingBytesSpan());
            while (messages.Next(out var message))
            {
                if (delivery == Delivery.ReliableOrdered) _counters.ReliableReceived++;
                else _counters.UnreliableReceived++;
                _sink?.OnTransportReceive(message, delivery);
            }
            if (messages.Broken) Rooms.RoomsLog.Warning("A batch from the server overran its datagram; its rest was dropped.");
        };
    }

    /// <summary>Lock shared with a background keep-alive, if any.</summary>
    public object Gate => _gate;

    public void Connect(string host, int port, ReadOnlySpan<byte> hello)
    {
        lock (_gate)
        {
            var address = IPAddress.TryParse(host, out var ip) ? ip : Dns.GetHostAddresses(host).First();
            // Bind to loopback when the server is local, so a local game never opens an outside port.
            var bind = IPAddress.IsLoopback(address) ? IPAddress.Loopback : IPAddress.Any;
            if (!_manager.IsRunning) _manager.Start(bind, IPAddress.IPv6Loopback, 0, true);
            _peer = _manager.Connect(new IPEndPoint(address, port), hello);
        }
    }

    public void Send(ReadOnlySpan<byte> packet, Delivery delivery)
    {
        lock (_gate)
        {
            if (_peer == null || _peer.ConnectionState != ConnectionState.Connected || packet.IsEmpty) return;
            try
            {
                _peer.Send(packet, LiteNet.Method(delivery));
            }
            catch (TooBigPacketException)
            {
                // The client checks sizes before sending; this is the last guard, never an exception out of a frame.
                Rooms.RoomsLog.Warning($"A {packet.Length}-byte {delivery} packet is too big for the network; not sent.");
                return;
            }
            if (delivery == Delivery.ReliableOrdered) _counters.ReliableSent++;
            else _counters.UnreliableSent++;
        }
    }

    public void Poll(IClientTransportSink sink)
    {
        lock (_gate)
        {
            if (!_manager.IsRunning) return;
            _sink = sink;
            _manager.PollEvents();
        }
    }

    public void Flush()
    {
        lock (_gate)
        {
            if (!_manager.IsRunning) return;
            var now = _clock.ElapsedMilliseconds;
            _manager.ManualUpdate(now - _lastUpdate);
            _lastUpdate = now;
        }
    }

    /// <summary>Keeps the connection alive without delivering anything (used while the game is busy).</summary>
    public void KeepAlive()
    {
        lock (_gate)
        {
            if (!_manager.IsRunning) return;
            Flush();
        }
    }

    public void Disconnect()
    {
        lock (_gate)
        {
            if (_peer != null) _manager.DisconnectPeer(_peer);
            Flush();
        }
    }

    public int RoundTripMs => _peer?.RoundTripTime ?? 0;
    public TrafficCounters Counters => _counters;

    public void Dispose()
    {
        lock (_gate) _manager.Stop(true);
    }
}

/// <summary>
/// Server side over LiteNetLib in manual mode: one thread polls, processes and flushes. What goes to one
/// peer is gathered into datagram-sized batches (<see cref="PacketBatch"/>), one for reliable and one for
/// unreliable messages: a batch leaves once its first message has waited the hold (taking the peer's other
/// batch along), or when it is full. Only a peer whose messages come close enough together for company
/// to be likely is held; for others a batch leaves at the next flush.
/// </summary>
public sealed class LiteNetServerTransport : IServerTransport
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly Dictionary<int, PeerSlot> _peers = new();
    private readonly List<PeerSlot> _pending = new();
    private readonly Func<long> _ticks;
    private long _lastUpdateTicks;
    private long _now;
    private readonly long _flushIntervalTicks;
    private readonly long _holdTicks;
    // The hold only pays when the thread is busy sending: below this rate of datagrams every batch leaves at
    // the next flush, so a quiet server adds no latency. 0 holds always.
    private readonly double _holdAboveDatagramsPerSecond;
    private readonly long _rateWindowTicks = Stopwatch.Frequency / 10;
    private long _rateWindowStart;
    private long _sentInWindow;
    private bool _holding;
    private IServerTransportSink? _sink;
    private readonly int _maxBacklog;
    private readonly ushort _receiveFragments;

    private sealed class PeerSlot(NetPeer peer)
    {
        public readonly NetPeer Peer = peer;
        public TrafficCounters Counters;
        public readonly PacketBatch Reliable = new(LiteNet.DatagramPayloadBytes);
        public readonly PacketBatch Unreliable = new(LiteNet.DatagramPayloadBytes);
        public bool Pending;
        public bool Gone;
        /// <summary>When the last message for this peer was gathered, and the running mean of the gaps.</summary>
        public long LastGathered;
        public long MeanGap;
        public bool Gathered;
    }

    /// <summary>Holding is worth it only where company is likely: a peer whose messages come on average
    /// more than this many holds apart (a pair of players, a quiet lobby) gets no hold at all.</summary>
    private const int HoldWorthGaps = 4;

    /// <param name="host">Address to bind; loopback unless configured otherwise.</param>
    /// <param name="port">0 picks a free port (see <see cref="Port"/>).</param>
    /// <param name="maxBacklog">Reliable packets waiting for one peer before it is dropped as too slow.</param>
    /// <param name="maxPacketBytes">Largest packet a client may send; larger ones are refused during reassembly.</param>
    /// <param name="flushIntervalMs">Shortest time between two sends (see <see cref="Flush"/>); 0 sends on every flush.</param>
    /// <param name="maxDatagramsPerPoll">Datagrams one <see cref="Poll"/> reads at most (0: all that wait). A burst of
    /// fragments then cannot hold what was read before it from being answered: the rest waits for the next poll.</param>
    /// <param name="batchHoldMs">How long the first message of a batch waits for others to share its datagram;
    /// 0 sends every batch at the next flush.</param>
    /// <param name="holdAboveDatagramsPerSecond">The hold applies only while the server sends at least this many
    /// datagrams a second (measured over 100 ms, switched off again below 70 % of it); 0 holds always.</param>
    /// <param name="ticks">Time source in <see cref="Stopwatch"/> ticks for the flush interval and the hold
    /// (tests step it); the process's monotonic clock by default.</param>
    public LiteNetServerTransport(string host, int port, int maxBacklog = 8192, int disconnectTimeoutMs = 10000, int maxPacketBytes = 32 * 1024,
        double flushIntervalMs = 0, int maxDatagramsPerPoll = 0, double batchHoldMs = 0, double holdAboveDatagramsPerSecond = 0,
        Func<long>? ticks = null)
    {
        _ticks = ticks ?? Stopwatch.GetTimestamp;
        _lastUpdateTicks = _ticks();
        _rateWindowStart = _lastUpdateTicks;
        _holdAboveDatagramsPerSecond = Math.Max(0, holdAboveDatagramsPerSecond);
        _holding = _holdAboveDatagramsPerSecond == 0;
        _flushIntervalTicks = (long)(flushIntervalMs * Stopwatch.Frequency / 1000.0);
        _holdTicks = (long)(batchHoldMs * Stopwatch.Frequency / 1000.0);
        _maxBacklog = maxBacklog;
        _receiveFragments = (ushort)Math.Min(ushort.MaxValue, LiteNet.FragmentsFor(maxPacketBytes));
        LiteNet.QuietLibraryLog();
        _manager = new NetManager(_listener)
        {
            DisconnectTimeout = disconnectTimeoutMs,
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            IPv6Enabled = false,
            MaxFragmentsCount = _receiveFragments,
            EnableStatistics = true,
            MaxPacketPerManualReceive = Math.Max(0, maxDatagramsPerPoll),
        };
        _listener.ConnectionRequestEvent += request =>
        {
            if (_sink == null) { request.Reject(); return; }
            var decision = _sink.OnConnectRequest(request.Data.GetRemainingBytesSpan());
            if (!decision.Accept)
            {
                request.Reject(decision.RejectData ?? Array.Empty<byte>());
                return;
            }
            var peer = request.Accept();
            _peers[peer.Id] = new PeerSlot(peer);
            _sink.OnPeerConnected(peer.Id, decision.State);
        };
        _listener.PeerDisconnectedEvent += (peer, _) =>
        {
            if (!_peers.Remove(peer.Id, out var slot)) return;
            slot.Gone = true;
            _sink?.OnPeerDisconnected(peer.Id);
        };
        _listener.NetworkReceiveEvent += (peer, reader, _, method) =>
        {
            if (!_peers.TryGetValue(peer.Id, out var slot)) return;
            var delivery = LiteNet.FromMethod(method);
            if (delivery == Delivery.ReliableOrdered) slot.Counters.ReliableReceived++;
            else slot.Counters.UnreliableReceived++;
            _sink?.OnReceive(peer.Id, reader.GetRemainingBytesSpan(), delivery);
        };
        _listener.NetworkReceiveUnconnectedEvent += (endPoint, reader, _) =>
        {
            // Region probes: answer so that clients can measure the round trip before connecting.
            if (reader.GetRemainingBytesSpan().SequenceEqual(Protocol.ProtocolInfo.RegionPing))
                _manager.SendUnconnectedMessage(Protocol.ProtocolInfo.RegionPong, endPoint);
        };
        var address = IPAddress.Parse(host);
        if (!_manager.Start(address, IPAddress.IPv6Loopback, port, true))
            throw new IOException($"The rooms server could not listen on {host}:{port}.");
        Port = _manager.LocalPort;
    }

    public int Port { get; }

    public void Poll(IServerTransportSink sink)
    {
        _sink = sink;
        _now = _ticks();
        _manager.PollEvents();
    }

    public bool Send(int peer, ReadOnlySpan<byte> packet, Delivery delivery)
    {
        if (!_peers.TryGetValue(peer, out var slot)) return false;
        if (delivery == Delivery.ReliableOrdered && slot.Peer.GetPacketsCountInReliableQueue(0, true) > _maxBacklog)
        {
            // A peer that cannot keep up would make the server hold unbounded data for it.
            _manager.DisconnectPeer(slot.Peer);
            return false;
        }
        var batch = delivery == Delivery.ReliableOrdered ? slot.Reliable : slot.Unreliable;
        if (batch.CanHold(packet.Length))
        {
            if (!batch.TryAppend(packet))
            {
                SendBatch(slot, batch, delivery);
                batch.TryAppend(packet);
            }
            // A new peer starts as a quiet one; the mean follows its recent gaps (capped, so a pause is forgotten soon).
            var cap = _holdTicks * HoldWorthGaps * 4;
            slot.MeanGap = slot.Gathered ? slot.MeanGap + (Math.Min(_now - slot.LastGathered, cap) - slot.MeanGap) / 8 : cap;
            slot.Gathered = true;
            slot.LastGathered = _now;
            if (batch.Count == 1)
            {
                // Held only where it saves something: the server is busy sending and company for this peer is likely.
                batch.Due = _holding && slot.MeanGap <= _holdTicks * HoldWorthGaps ? _now + _holdTicks : _now;
                if (!slot.Pending)
                {
                    slot.Pending = true;
                    _pending.Add(slot);
                }
            }
        }
        else
        {
            // Too big to share a datagram: what was gathered before it leaves first, so reliable order holds.
            if (delivery == Delivery.ReliableOrdered) SendBatch(slot, batch, delivery);
            if (!SendNow(slot, packet, delivery)) return false;
        }
        if (delivery == Delivery.ReliableOrdered) slot.Counters.ReliableSent++;
        else slot.Counters.UnreliableSent++;
        return true;
    }

    private void SendBatch(PeerSlot slot, PacketBatch batch, Delivery delivery)
    {
        if (!batch.IsEmpty) SendNow(slot, batch.Take(), delivery);
    }

    private bool SendNow(PeerSlot slot, ReadOnlySpan<byte> packet, Delivery delivery)
    {
        _sentInWindow++;
        try
        {
            if (delivery == Delivery.ReliableOrdered && packet.Length > _receiveFragments * LiteNet.FragmentPayloadBytes)
            {
                // The library applies one fragment limit both ways. What clients send is capped; what the
                // server sends (a join's room state can be larger) is not: lift the cap for this send only.
                _manager.MaxFragmentsCount = ushort.MaxValue;
                try { slot.Peer.Send(packet, LiteNet.Method(delivery)); }
                finally { _manager.MaxFragmentsCount = _receiveFragments; }
            }
            else
            {
                slot.Peer.Send(packet, LiteNet.Method(delivery));
            }
            return true;
        }
        catch (TooBigPacketException)
        {
            // The core checks sizes first; a miss costs one message, never the server thread.
            return false;
        }
    }

    public void Disconnect(int peer, ReadOnlySpan<byte> reason)
    {
        if (!_peers.TryGetValue(peer, out var slot)) return;
        // What was sent before the goodbye goes before it.
        SendBatch(slot, slot.Reliable, Delivery.ReliableOrdered);
        SendBatch(slot, slot.Unreliable, Delivery.UnreliableSequenced);
        _manager.DisconnectPeer(slot.Peer, reason);
    }

    public void Abandon(int peer)
    {
        // A polite disconnect would be repeated to a silent address until the library's time-out.
        if (!_peers.Remove(peer, out var slot)) return;
        slot.Gone = true;
        _manager.DisconnectPeerForce(slot.Peer);
    }

    /// <summary>Sends what is due, at most once a flush interval: batches whose hold has passed are handed
    /// to the library, which sends them with whatever else it has for each peer.</summary>
    public void Flush()
    {
        var ticks = _ticks();
        _now = ticks;
        if (ticks - _lastUpdateTicks < _flushIntervalTicks) return;
        UpdateHolding(ticks);
        SendDueBatches(ticks);
        _manager.ManualUpdate((float)((ticks - _lastUpdateTicks) * 1000.0 / Stopwatch.Frequency));
        _lastUpdateTicks = ticks;
    }

    /// <summary>Whether the server is busy enough that holding batches saves more than it delays.</summary>
    public bool Holding => _holding;

    private void UpdateHolding(long ticks)
    {
        if (_holdAboveDatagramsPerSecond == 0 || ticks - _rateWindowStart < _rateWindowTicks) return;
        var rate = _sentInWindow * (double)Stopwatch.Frequency / (ticks - _rateWindowStart);
        _holding = rate >= _holdAboveDatagramsPerSecond || (_holding && rate >= 0.7 * _holdAboveDatagramsPerSecond);
        _rateWindowStart = ticks;
        _sentInWindow = 0;
    }

    private void SendDueBatches(long ticks)
    {
        var kept = 0;
        for (var i = 0; i < _pending.Count; i++)
        {
            var slot = _pending[i];
            if (!slot.Gone)
            {
                // When one batch is due the other leaves with it, early: both share the one datagram.
                if ((!slot.Reliable.IsEmpty && slot.Reliable.Due <= ticks) || (!slot.Unreliable.IsEmpty && slot.Unreliable.Due <= ticks))
                {
                    SendBatch(slot, slot.Reliable, Delivery.ReliableOrdered);
                    SendBatch(slot, slot.Unreliable, Delivery.UnreliableSequenced);
                }
                if (!slot.Reliable.IsEmpty || !slot.Unreliable.IsEmpty)
                {
                    _pending[kept++] = slot;
                    continue;
                }
            }
            slot.Pending = false;
        }
        _pending.RemoveRange(kept, _pending.Count - kept);
    }

    public TrafficCounters CountersOf(int peer) => _peers.TryGetValue(peer, out var s) ? s.Counters : default;

    /// <summary>Datagrams the server has sent and received (its socket's figures).</summary>
    public long DatagramsSent => _manager.Statistics.PacketsSent;
    public long DatagramsReceived => _manager.Statistics.PacketsReceived;

    public int ReliableBacklog(int peer) => _peers.TryGetValue(peer, out var s) ? s.Peer.GetPacketsCountInReliableQueue(0, true) : 0;

    public void Dispose() => _manager.Stop(true);
}

/// <summary>Clients and region probes over UDP.</summary>
public sealed class LiteNetClientNetwork(int disconnectTimeoutMs = 10000) : IClientNetwork
{
    public static readonly LiteNetClientNetwork Default = new();

    public IClientTransport CreateTransport() => new LiteNetClientTransport(disconnectTimeoutMs);
    public IRegionProbe CreateProbe(bool loopbackOnly) => new LiteNetRegionProbe(loopbackOnly);
}

/// <summary>Region probes as unconnected datagrams; the server answers them without a connection.</summary>
public sealed class LiteNetRegionProbe : IRegionProbe
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly Dictionary<IPEndPoint, (string Host, int Port)> _sent = new();
    private readonly bool _loopbackOnly;
    private Action<string, int>? _answered;

    /// <param name="loopbackOnly">Every probed server is on this machine: the socket stays on loopback,
    /// so a local game never opens an outside port.</param>
    public LiteNetRegionProbe(bool loopbackOnly)
    {
        _loopbackOnly = loopbackOnly;
        _manager = new NetManager(_listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        _listener.NetworkReceiveUnconnectedEvent += (ep, reader, _) =>
        {
            // Only a proper answer from an address we probed counts.
            if (!reader.GetRemainingBytesSpan().SequenceEqual(Protocol.ProtocolInfo.RegionPong)) return;
            if (_sent.Remove(ep, out var target)) _answered?.Invoke(target.Host, target.Port);
        };
    }

    public bool Send(string host, int port)
    {
        IPAddress address;
        try
        {
            address = IPAddress.TryParse(host, out var ip) ? ip : Dns.GetHostAddresses(host).First();
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
        if (_loopbackOnly && !IPAddress.IsLoopback(address)) return false;
        if (!_manager.IsRunning) _manager.Start(_loopbackOnly ? IPAddress.Loopback : IPAddress.Any, IPAddress.IPv6Loopback, 0, true);
        var ep = new IPEndPoint(address, port);
        _sent[ep] = (host, port);
        _manager.SendUnconnectedMessage(Protocol.ProtocolInfo.RegionPing, ep);
        _manager.ManualUpdate(0);
        return true;
    }

    public void Poll(Action<string, int> answered)
    {
        if (!_manager.IsRunning) return;
        _answered = answered;
        _manager.PollEvents();
        _manager.ManualUpdate(1);
        _answered = null;
    }

    public void Dispose() => _manager.Stop(true);
}
