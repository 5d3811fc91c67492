using System.Diagnostics;
using System.Net;
using System.Numerics;
using Velmora.Rooms;
using Velmora.Rooms.Protocol;
using Velmora.Rooms.Server;
using Velmora.Rooms.Testing;

namespace Velmora.Bench.Rooms;

/// <summary>
/// Hostile cases against one in-process server on loopback, while a normal pair in its own room trades
/// state (60 Hz each) and records delivery latency throughout: a flood of forged connection requests with
/// real clients joining meanwhile; eight clients filling room caches (and sending oversized fragmented
/// packets), then leaving; a joiner of a room whose cache is full. Options: --flood-rate 800
/// --flood-seconds 5 --empty-ttl 3 (seconds an empty room may live on this run's server) --oversized-mb 4 --pair-rate 60.
/// </summary>
public static class RoomsHostile
{
    private const string AppVersion = "load";

    public static int Run(string[] args)
    {
        int Arg(string name, int fallback)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1]) : fallback;
        }
        var floodRate = Arg("--flood-rate", 800);
        var floodSeconds = Math.Clamp(Arg("--flood-seconds", 5), 1, 30);
        var emptyTtl = Math.Clamp(Arg("--empty-ttl", 3), 1, 60);
        var oversizedMb = Math.Clamp(Arg("--oversized-mb", 4), 0, 64);
        var pairRate = Math.Clamp(Arg("--pair-rate", 60), 1, 200);

        var options = new RoomsServerOptions { AppVersion = AppVersion, RegionCode = "hostile", MaxEmptyRoomTtlMs = emptyTtl * 1000 };
        using var server = RoomsServerHost.Start("127.0.0.1", 0, options);
        var settings = new RoomsConnectSettings
        {
            Regions = new[] { new RegionInfo("hostile", "Hostile", "127.0.0.1", server.Port) },
            FixedRegion = "hostile", PingRegions = false, HostLocallyWhenUnreachable = false, AppVersion = AppVersion,
        };
        Console.WriteLine($"Rooms hostile cases: server on 127.0.0.1:{server.Port}; limits: {options.MaxPeers} answered peers, " +
            $"{options.MaxPendingPeers} pending for {options.UnansweredPeerTimeoutMs} ms, idle {options.IdlePeerTimeoutMs} ms, " +
            $"cache {options.MaxCacheBytesPerRoom >> 20} MB a room / {options.MaxCacheBytesPerServer >> 20} MB a server, " +
            $"empty rooms {options.MaxEmptyRoomTtlMs / 1000} s (this run), listed properties {options.MaxListedPropertyBytes} B, " +
            $"lobby every {options.LobbyUpdateIntervalMs} ms, paced at {options.PacedBacklogPackets} packets, state {options.Limits.MaxStateBytes} B");

        using var stages = new HostileStages();
        stages.Watch(server);
        using var pair = new Pair(settings, 1000 / pairRate, stages);
        if (!pair.Start()) return Fail("the normal pair could not meet");
        var ok = true;

        // ---- the pair alone first: the floor the hostile cases are compared to
        pair.Phase = "quiet";
        Thread.Sleep(2000);

        // ---- flood
        pair.Phase = "flood";
        var joinTimes = new List<double>();
        var refused = 0;
        var pendingPeak = 0;
        using (var flood = new ConnectionFlood(new IPEndPoint(IPAddress.Loopback, server.Port), AppVersion))
        {
            var cpu0 = server.ThreadCpuTime();
            var clock = Stopwatch.StartNew();
            var joining = new List<(RoomsClient Client, Stopwatch Watch, Refusal Refusal)>();
            var done = new List<RoomsClient>();
            var nextJoin = 0L;
            var sent = 0;
            var index = 0;
            while (clock.ElapsedMilliseconds < floodSeconds * 1000 || joining.Count > 0)
            {
                var now = clock.ElapsedMilliseconds;
                var due = (int)Math.Min((long)floodRate * floodSeconds, now * floodRate / 1000);
                if (due > sent)
                {
                    flood.Send(due - sent);
                    sent = due;
                }
                if (now >= nextJoin && now < floodSeconds * 1000)
                {
                    nextJoin += 100;
                    var c = new RoomsClient { NickName = $"Real{index++}", KeepAliveInBackground = false };
                    var refusal = new Refusal();
                    c.AddCallbackTarget(refusal);
                    c.Connect(settings);
                    joining.Add((c, Stopwatch.StartNew(), refusal));
                }
                for (var i = joining.Count - 1; i >= 0; i--)
                {
                    var (c, watch, refusal) = joining[i];
                    c.Service();
                    if (c.State == ClientState.ConnectedToMaster && refusal.NoRoom) { refusal.NoRoom = false; c.CreateRoom(null, new RoomOptions { MaxPlayers = 15 }); }
                    else if (c.State == ClientState.ConnectedToMaster) c.JoinRandomRoom(expectedMaxPlayers: 15);
                    if (c.InRoom) { joinTimes.Add(watch.Elapsed.TotalMilliseconds); done.Add(c); joining.RemoveAt(i); }
                    else if (refusal.Disconnected || watch.ElapsedMilliseconds > 10_000) { refused++; c.Dispose(); joining.RemoveAt(i); }
                }
                pendingPeak = Math.Max(pendingPeak, server.PendingPeerCount);
                Thread.Sleep(1);
            }
            foreach (var c in done) c.Dispose();
            var cpu = server.ThreadCpuTime() - cpu0;
            Console.WriteLine($"flood: server thread CPU {(cpu is { } t ? $"{t.TotalMilliseconds / floodSeconds / 10:F0} %" : "n/a")} of one core");
            Console.WriteLine($"flood: {sent} forged {flood.RequestBytes}-byte requests at {floodRate}/s for {floodSeconds} s; " +
                $"{joinTimes.Count} real clients joined, {refused} failed; join time median / max {Pct(joinTimes, 0.5):F1} / {Pct(joinTimes, 1):F1} ms " +
                $"(goal: all within 1000 ms); pending peak {pendingPeak}, dropped unanswered so far {server.Stats.UnansweredDropped}");
            ok &= refused == 0 && joinTimes.Count > 0 && Pct(joinTimes, 1) < 1000;
        }
        WaitFor(() => server.PendingPeerCount == 0, 5000);

        // ---- memory: eight clients fill caches, send oversized fragmented packets and leave
        pair.Phase = "memory";
        var heap0 = Heap(pair);
        var fillers = Enumerable.Range(0, 8).Select(i => new RoomsClient { NickName = $"Filler{i}", KeepAliveInBackground = false }).ToList();
        foreach (var c in fillers) c.Connect(settings);
        if (!ServiceUntil(fillers, c => c.IsConnectedAndReady, 10_000)) return Fail("the fillers did not connect");
        for (var i = 0; i < fillers.Count; i++)
            fillers[i].CreateRoom($"filled-{i}", new RoomOptions { CleanupCacheOnLeave = false, EmptyRoomTtlMs = int.MaxValue });
        if (!ServiceUntil(fillers, c => c.InRoom, 10_000)) return Fail("the fillers did not create their rooms");
        var cached = new RaiseEventOptions { Caching = EventCaching.AddToRoomCache };
        var payload = Payload(30_000);
        var oversized = new byte[Math.Max(1, oversizedMb << 20)];
        oversized[0] = (byte)OpCode.RaiseEvent;
        if (oversizedMb > 0) foreach (var c in fillers) c.SendRaw(oversized);
        for (var round = 0; round < 90; round++)
        {
            foreach (var c in fillers) c.RaiseEvent(1, payload, cached);
            ServiceFor(fillers, 15);
        }
        ServiceFor(fillers, 500);
        var cachedPeak = server.CachedBytes;
        var heapPeak = Heap(pair);
        foreach (var c in fillers) c.Disconnect();
        ServiceFor(fillers, 200);
        foreach (var c in fillers) c.Dispose();
        WaitFor(() => server.CachedBytes == 0, emptyTtl * 1000 + 3000);
        Thread.Sleep(300);
        var heap1 = Heap(pair);
        var memoryOk = heap1 <= heap0 * 1.10;
        Console.WriteLine($"memory: 8 clients cached {cachedPeak / 1e6:F1} MB ({server.Stats.CacheFull} items refused over the budgets) and sent 8 x {oversized.Length >> 20} MB " +
            $"fragmented packets (refused in reassembly); heap {heap0 / 1e6:F1} MB at start, {heapPeak / 1e6:F1} MB full, {heap1 / 1e6:F1} MB after they left " +
            $"and the rooms expired ({(heap1 - heap0) * 100.0 / heap0:+0.0;-0.0} %, goal within 10 %); cached now {server.CachedBytes} B");
        ok &= memoryOk;

        // ---- a joiner of a room whose cache is full
        pair.Phase = "full-cache join";
        var owner = new RoomsClient { NickName = "Owner", KeepAliveInBackground = false };
        var joiner = new RoomsClient { NickName = "Joiner", KeepAliveInBackground = false };
        var both = new List<RoomsClient> { owner, joiner };
        owner.Connect(settings);
        joiner.Connect(settings);
        if (!ServiceUntil(both, c => c.IsConnectedAndReady, 10_000)) return Fail("the full-cache clients did not connect");
        owner.CreateRoom("full", new RoomOptions());
        if (!ServiceUntil(both, c => c != owner || c.InRoom, 10_000)) return Fail("the full room was not created");
        var refusedBefore = server.Stats.CacheFull;
        var sentEvents = 0;
        while (server.Stats.CacheFull == refusedBefore && sentEvents < 400)
        {
            owner.RaiseEvent(1, payload, cached);
            sentEvents++;
            ServiceFor(both, 10);
        }
        ServiceFor(both, 300);
        var inCache = sentEvents - (int)(server.Stats.CacheFull - refusedBefore);
        var received = 0;
        joiner.AddCallbackTarget(new EventCounter(() => received++));
        var joinWatch = Stopwatch.StartNew();
        joiner.JoinRoom("full");
        var joined = ServiceUntil(both, c => c != joiner || c.InRoom, 20_000);
        var joinMs = joinWatch.Elapsed.TotalMilliseconds;
        Console.WriteLine($"full-cache join: the room holds {inCache} cached 30 KB events ({server.Stats.CacheFull - refusedBefore} refused past the room budget); " +
            $"the joiner {(joined ? "joined" : "did NOT join")} in {joinMs:F0} ms with {received} of them (goal: all)");
        ok &= joined && received == inCache;
        foreach (var c in both) c.Dispose();

        pair.Stop();
        foreach (var phase in pair.Phases)
            Console.WriteLine($"normal pair during {phase.Key,-16} p50 / p99 {Pct(phase.Value, 0.5):F2} / {Pct(phase.Value, 0.99):F2} ms over {phase.Value.Count} states (goal p99 < 5 ms)");
        ok &= pair.Phases.Values.All(l => l.Count > 0 && Pct(l, 0.99) < 5);
        Console.WriteLine($"normal pair: {pair.LeftOut.Count} states in flight across the bench's own heap readings (forced full collections) not counted" +
            string.Concat(pair.LeftOut.GroupBy(x => x.Phase).Select(g => $"; {g.Count()} would have counted in {g.Key}, longest {g.Max(x => x.Ms):F1} ms")));
        Console.WriteLine($"server drops: unanswered {server.Stats.UnansweredDropped}, idle {server.Stats.IdleDropped}, slow {server.Stats.SlowDropped}, " +
            $"oversized {server.Stats.Oversized}, rate {server.Stats.RateLimited}, refused connections {server.Stats.ConnectionsRefused}");
        Console.WriteLine(ok ? "hostile cases: all goals met" : "hostile cases: a goal was missed");
        return ok ? 0 : 1;
    }

    private static object?[] Payload(int bytes) => new object?[] { new byte[bytes / 2], new byte[bytes - bytes / 2] };

    private static long Heap(Pair pair)
    {
        var phase = pair.CurrentPhase;
        // A forced full collection stops every thread; that pause belongs to the measurement, not the server.
        pair.Phase = null;
        try { return HeapNow(); }
        finally { pair.Resume(phase); }
    }

    private static long HeapNow()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, true, true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Aggressive, true, true);
        return GC.GetTotalMemory(true);
    }

    private static double Pct(List<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
    }

    private static bool ServiceUntil(List<RoomsClient> clients, Func<RoomsClient, bool> done, int timeoutMs)
    {
        var watch = Stopwatch.StartNew();
        while (!clients.All(done))
        {
            foreach (var c in clients) c.Service();
            if (watch.ElapsedMilliseconds > timeoutMs) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    private static void ServiceFor(List<RoomsClient> clients, int ms)
    {
        var watch = Stopwatch.StartNew();
        do
        {
            foreach (var c in clients) c.Service();
            Thread.Sleep(1);
        } while (watch.ElapsedMilliseconds < ms);
    }

    private static void WaitFor(Func<bool> done, int timeoutMs)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.ElapsedMilliseconds < timeoutMs) Thread.Sleep(10);
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine($"Rooms hostile cases failed: {why}.");
        return 2;
    }

    private sealed class Refusal : IRoomsCallbacks
    {
        public bool NoRoom, Disconnected;
        public void OnJoinRandomFailed(short code, string message) => NoRoom = true;
        public void OnDisconnected(DisconnectCause cause, string message) => Disconnected = true;
    }

    private sealed class EventCounter(Action onEvent) : IRoomsCallbacks
    {
        public void OnEvent(RoomEvent e) => onEvent();
    }

    /// <summary>Two ordinary players in their own room, serviced on their own thread, trading state at a fixed rate.</summary>
    private sealed class Pair(RoomsConnectSettings settings, int intervalMs, HostileStages stages) : IDisposable
    {
        private readonly RoomsClient _a = new() { NickName = "PairA", KeepAliveInBackground = false };
        private readonly RoomsClient _b = new() { NickName = "PairB", KeepAliveInBackground = false };
        private readonly object _gate = new();
        private Thread? _thread;
        private volatile bool _stop;
        private volatile string? _phase;

        public Dictionary<string, List<double>> Phases { get; } = new();
        public Dictionary<string, List<(long Sent, long Received)>> Samples { get; } = new();

        /// <summary>The phase latencies are recorded under; null records nothing.</summary>
        public string? Phase
        {
            set
            {
                if (value != null) lock (_gate) { Phases.TryAdd(value, new List<double>()); Samples.TryAdd(value, new()); }
                var was = _phase;
                _phase = value;
                // Each phase's stages are read as it ends (a pause for a heap reading records nothing), outside
                // the lock that the pair's thread records under.
                if (was == null || value == null || was == value) return;
                (long Sent, long Received)[] samples;
                lock (_gate) samples = Samples[was].ToArray();
                stages.Print(was, samples);
            }
        }

        public string? CurrentPhase => _phase;

        private long _recordFrom;

        /// <summary>Latencies of the states that were in flight across a heap reading, not counted.</summary>
        public List<(string Phase, double Ms)> LeftOut { get; } = new();

        /// <summary>Records again after a pause of the measurement: states sent during it are not counted,
        /// since a forced collection stopped them in flight.</summary>
        public void Resume(string? phase)
        {
            Interlocked.Exchange(ref _recordFrom, Stopwatch.GetTimestamp());
            Phase = phase;
        }

        public bool Start()
        {
            var both = new List<RoomsClient> { _a, _b };
            _a.Connect(settings);
            _b.Connect(settings);
            if (!ServiceUntil(both, c => c.IsConnectedAndReady, 10_000)) return false;
            _a.CreateRoom("pair", new RoomOptions { MaxPlayers = 2 });
            if (!ServiceUntil(both, c => c != _a || c.InRoom, 10_000)) return false;
            _b.JoinRoom("pair");
            if (!ServiceUntil(both, c => c.InRoom, 10_000)) return false;
            foreach (var c in both) c.StateReceived += Record;
            _thread = new Thread(Loop) { IsBackground = true, Name = "normal pair" };
            _thread.Start();
            return true;
        }

        private void Record(StateMessage m)
        {
            if (m.Values.Length == 0 || m.Values[0] is not long sent) return;
            var now = Stopwatch.GetTimestamp();
            var ms = (now - sent) * 1000.0 / Stopwatch.Frequency;
            if (sent < Interlocked.Read(ref _recordFrom))
            {
                if (_phase is { } at) lock (_gate) LeftOut.Add((at, ms));
                return;
            }
            var phase = _phase;
            if (phase == null) return;
            lock (_gate)
                if (Phases.TryGetValue(phase, out var list)) { list.Add(ms); Samples[phase].Add((sent, now)); }
        }

        private void Loop()
        {
            var views = (_a.AllocateViewId(), _b.AllocateViewId());
            var record = new WireWriter(64);
            var clock = Stopwatch.StartNew();
            var next = 0L;
            var last = Stopwatch.GetTimestamp();
            while (!_stop)
            {
                var loop = Stopwatch.GetTimestamp();
                stages.PairLoop(last, loop);
                last = loop;
                _a.Service();
                _b.Service();
                if (clock.ElapsedMilliseconds >= next)
                {
                    next += intervalMs;
                    foreach (var (c, view) in new[] { (_a, views.Item1), (_b, views.Item2) })
                    {
                        record.Reset();
                        ValueCodec.Write(record, Stopwatch.GetTimestamp());
                        ValueCodec.Write(record, new Vector3(1, 2, 3));
                        c.SendState(view, record.Span);
                        c.Flush();
                    }
                }
                Thread.Sleep(1);
            }
        }

        public void Stop()
        {
            if (_stop) return;
            _stop = true;
            _thread?.Join();
            if (_phase is not { } phase) return;
            (long Sent, long Received)[] samples;
            lock (_gate) samples = Samples[phase].ToArray();
            stages.Print(phase, samples);
        }

        public void Dispose()
        {
            Stop();
            _a.Dispose();
            _b.Dispose();
        }
    }
}
