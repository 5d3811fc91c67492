namespace Velmora.Rooms.Transport;

public enum Delivery : byte
{
    ReliableOrdered = 0,
    /// <summary>May be lost; never arrives after a newer packet of the same connection.</summary>
    UnreliableSequenced = 1,
}

public enum TransportDisconnect
{
    Requested,
    ConnectFailed,
    Timeout,
    RemoteClosed,
    Rejected,
    NetworkError,
}

/// <summary>Message counters used by the test harness to know when nothing is in flight.</summary>
public struct TrafficCounters
{
    public long ReliableSent;
    public long ReliableReceived;
    public long UnreliableSent;
    public long UnreliableReceived;
}

public interface IClientTransportSink
{
    void OnTransportConnected();
    void OnTransportDisconnected(TransportDisconnect reason, ReadOnlySpan<byte> data);
    void OnTransportReceive(ReadOnlySpan<byte> packet, Delivery delivery);
}

/// <summary>One client connection. Sends are queued until <see cref="Flush"/>; events are delivered
/// by <see cref="Poll"/> on the calling thread.</summary>
public interface IClientTransport : IDisposable
{
    void Connect(string host, int port, ReadOnlySpan<byte> hello);
    void Send(ReadOnlySpan<byte> packet, Delivery delivery);
    void Poll(IClientTransportSink sink);
    void Flush();
    void Disconnect();
    int RoundTripMs { get; }
    TrafficCounters Counters { get; }
}

public readonly struct ConnectDecision
{
    public bool Accept { get; private init; }
    public object? State { get; private init; }
    public byte[]? RejectData { get; private init; }

    public static ConnectDecision Accepted(object? state) => new() { Accept = true, State = state };
    public static ConnectDecision Rejected(byte[] data) => new() { Accept = false, RejectData = data };
}

public interface IServerTransportSink
{
    ConnectDecision OnConnectRequest(ReadOnlySpan<byte> hello);
    void OnPeerConnected(int peer, object? state);
    void OnPeerDisconnected(int peer);
    void OnReceive(int peer, ReadOnlySpan<byte> packet, Delivery delivery);
}

public interface IServerTransport : IDisposable
{
    void Poll(IServerTransportSink sink);

    /// <summary>Queues a packet; false when the peer is gone or its backlog is full (the peer is then dropped).</summary>
    bool Send(int peer, ReadOnlySpan<byte> packet, Delivery delivery);

    void Disconnect(int peer, ReadOnlySpan<byte> reason);

    /// <summary>Forgets a peer at once without telling it (it never answered, so nothing would reach it).</summary>
    void Abandon(int peer);

    void Flush();

    /// <summary>Counters of one connected peer (zero for unknown peers).</summary>
    TrafficCounters CountersOf(int peer);

    /// <summary>Reliable packets (fragments included) queued for one peer and not yet taken by the network.</summary>
    int ReliableBacklog(int peer);
}

/// <summary>Unconnected round-trip probes, used to measure regions before connecting to one.</summary>
public interface IRegionProbe : IDisposable
{
    /// <summary>Sends one probe to a server; false when the address cannot be used at all (unresolvable host).</summary>
    bool Send(string host, int port);

    /// <summary>Reports every answer that has arrived, by the host and port the probe was sent to.</summary>
    void Poll(Action<string, int> answered);
}

/// <summary>The network a client lives on: it makes the client's connections and region probes.</summary>
public interface IClientNetwork
{
    IClientTransport CreateTransport();
    /// <param name="loopbackOnly">Every server to probe is on this machine.</param>
    IRegionProbe CreateProbe(bool loopbackOnly);
}
