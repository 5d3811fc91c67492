/*
 * Takes the client from a choice of region to a live connection, keeps it running and tears it
 * down. Connect picks candidates and either connects directly or starts a RegionPinger, whose
 * result FinishRegionSearch uses. Service must be called regularly: it polls the pinger and
 * transport, handles queued items, pings and flushes. Transport callbacks only append to _incoming
 * under _incomingGate, because the keep-alive timer may poll from another thread; DispatchIncoming
 * handles the items later, inside Service. Pongs feed the clock offset and the average ping.
 */
using Velmora.Rooms.Protocol;
using Velmora.Rooms.Server;
using Velmora.Rooms.Transport;

namespace Velmora.Rooms;

public sealed partial class RoomsClient
{
    // ---------------------------------------------------------------- connection

    /// <summary>Connects with <see cref="Settings"/>: to the fixed region, or to the best one by ping.</summary>
    public bool ConnectUsingSettings() => Connect(Settings);

    /// <summary>
    /// True means an attempt has begun or offline mode is on, not that a connection exists. False
    /// means the client was not disconnected, or no region matched; only the latter also queues
    /// OnDisconnected.
    /// </summary>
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
            RoomsLog.Warning($"No region \"{settings.FixedRegion}\" is configured.");
            QueueDisconnect(DisconnectCause.ServerUnreachable);
            return false;
        }
        // Local hosting is tried at most once per Connect; both the region search and a failed
        // connection check this flag.
        _triedLocalHost = false;
        if (settings.FixedRegion.Length == 0 && settings.BestRegionSummary is { Length: > 0 } summary)
        {
            // The remembered region moves to the front: with candidates us, eu and the summary
            // "eu;42;us,eu" the order becomes eu, us. Without pinging, the first candidate is the
            // one used; with pinging, the order only decides ties.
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
        _pinger = new RegionPinger(_network, _clock, _candidates, settings.RegionPingTimeoutMs);
        return true;
    }

    private void FinishRegionSearch()
    {
        var results = _pinger!.Results;
        _pinger.Dispose();
        _pinger = null;
        // OrderBy is stable, so regions with equal times keep their candidate order. Regions that
        // did not answer have no result and are left out.
        var best = _candidates.Where(r => results.ContainsKey(r.Code)).OrderBy(r => results[r.Code]).FirstOrDefault();
        if (best == null)
        {
            var local = _candidates.FirstOrDefault(r => r.IsLoopback);
            if (Settings.HostLocallyWhenUnreachable && local != null && !_triedLocalHost)
            {
                // Set before connecting, so that if this attempt fails too, OnTransportLost
                // reports the failure instead of starting the host again.
                _triedLocalHost = true;
                LocalRoomsHost.TryStart(local, Settings.AppVersion);
                ConnectTo(local);
                return;
            }
            State = ClientState.Disconnected;
            QueueDisconnect(DisconnectCause.ServerUnreachable, "No region answered.");
            return;
        }
        // The part before the first semicolon is what Connect reads back as the remembered region.
        // A fixed region says nothing about the best one, so it leaves the summary alone.
        if (Settings.FixedRegion.Length == 0)
            BestRegionSummary = $"{best.Code};{results[best.Code]};{string.Join(",", _candidates.Select(r => r.Code))}";
        ConnectTo(best);
    }

    private void ConnectTo(RegionInfo region)
    {
        _transport?.Dispose();
        _transport = _network.CreateTransport();
        CurrentRegion = region.Code;
        State = ClientState.Connecting;
        // Service sends no regular pings until Welcome sets this again.
        HasSession = false;
        _transport.Connect(region.Host, region.Port,
            new HelloInfo(ProtocolInfo.Version, Settings.AppVersion, _nickName, AuthUserId ?? "").Encode());
        // The timer captures one transport, so it has to be restarted for each new one.
        StartKeepAlive();
    }

    /// <summary>
    /// Offline play runs the same client code against a server core in this process, joined by an
    /// in-memory network. No keep-alive timer is started; Service pumps the server instead.
    /// </summary>
    private void StartOffline()
    {
        _offlineNetwork = new InMemoryNetwork();
        // Alone in this process: nobody to defend against, and a single player may idle at a menu for as long as it likes.
        _offlineServer = new RoomsServerCore(_offlineNetwork.Server,
            new RoomsServerOptions { AppVersion = null, RegionCode = "offline", UnansweredPeerTimeoutMs = 0, IdlePeerTimeoutMs = 0 }, _clock);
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
        // The reset must come first: it empties _incoming and would otherwise discard the
        // disconnect report queued next.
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
        // Raises RoomClosed while State still has its earlier value, since State is set only
        // below.
        ExitRoom();
        InLobby = false;
        _roomList.Clear();
        State = ClientState.Disconnected;
        HasSession = false;
        _sampleCount = 0;
        _lastPingSent = null;
    }

    /// <summary>
    /// Defers the report to the next DispatchIncoming, so the callback does not run inside the
    /// caller. The cause travels in the transport reason field as a negative number:
    /// ServerUnreachable is 2, is stored as -3, and is decoded as 3 - 1 = 2.
    /// </summary>
    private void QueueDisconnect(DisconnectCause cause, string message = "")
    {
        lock (_incomingGate) _incoming.Add(new Incoming(3, System.Text.Encoding.UTF8.GetBytes(message), (TransportDisconnect)(-(int)cause - 1)));
    }

    // ---------------------------------------------------------------- service

    /// <summary>Reads and handles everything that has arrived, then sends what is queued.</summary>
    public void Service()
    {
        // Tells the keep-alive timer that the game is still servicing the client itself.
        _lastServiceReal = _realTime.ElapsedMilliseconds;
        if (_pinger != null && _pinger.Poll()) FinishRegionSearch();
        // Pumped before the poll so that its replies can be read in this call, and again after
        // Flush so that requests just sent are processed; replies to those are read by the next
        // Service.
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
        // Swapping the lists keeps the lock short. Whatever arrives while handlers run lands in
        // the other list and waits for the next call.
        lock (_incomingGate) (_incoming, _processing) = (_processing, _incoming);
        foreach (var item in _processing)
        {
            // A malformed packet costs only itself: the remaining items are still handled, though
            // changes made before the exception stay.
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
                RoomsLog.Warning($"Dropped a malformed message from the rooms server: {e.Message}");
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
        // A span cannot be stored in the list, so the bytes are copied before the callback
        // returns.
        lock (_incomingGate) _incoming.Add(new Incoming(1, data.ToArray(), reason));
    }

    void IClientTransportSink.OnTransportReceive(ReadOnlySpan<byte> packet, Delivery delivery)
    {
        lock (_incomingGate) _incoming.Add(new Incoming(2, packet.ToArray(), default));
    }

    private void OnConnected()
    {
        // The server counts and welcomes a connection only once it answers (a forged request from a
        // spoofed address never does): the answer is a first ping, sent reliably so it cannot be lost.
        var now = _clock.Milliseconds;
        // Recorded so that Service does not send a second ping right after the session starts.
        // State remains Connecting until Welcome arrives.
        _lastPingSent = now;
        var w = Begin(OpCode.Ping);
        w.Int32(unchecked((int)now));
        Send(w);
    }

    private void OnTransportLost(TransportDisconnect reason, byte[] data)
    {
        // After a reset the loss is already accounted for, so a late notice causes no second
        // report.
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
        // Both resets precede the callback so that a handler may call Connect at once: Connect
        // refuses unless State is Disconnected, and returns early while _offline is set.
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
            // Below 500 ms the game is servicing the client itself; above BackgroundTimeoutMs the
            // timer stops helping, so a client that hangs is not kept alive forever. With the last
            // Service 1200 ms ago and a larger limit, it polls and flushes.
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
        // A lost ping only costs one time sample, so it is not worth resending.
        Send(w, Delivery.UnreliableSequenced);
    }

    private void OnPong(int clientSent, int serverTime)
    {
        var now = _clock.Milliseconds;
        // The subtraction is done in 32 bits, so it stays right when the truncated clock wraps
        // between ping and pong.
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
        // Integer mean, so 40 and 45 give 42.
        Ping = sum / _sampleCount;
    }
}
