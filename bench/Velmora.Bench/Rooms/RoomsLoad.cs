using System.Diagnostics;
using System.Numerics;
using Velmora.Rooms;
using Velmora.Rooms.Protocol;
using Velmora.Rooms.Server;

namespace Velmora.Bench.Rooms;

/// <summary>
/// Load run of the rooms service on loopback: N clients in rooms of 15, each sending state updates and
/// calls at fixed rates for a bounded time, against one in-process server thread. Prints per-room
/// messages per second, server CPU per 1,000 messages, delivery latency and lost reliable messages.
/// Options: --clients 300 --room-size 15 --seconds 20 --warmup 3 --state-rate 20 --call-rate 2 --threads 6 --flush-us 1000 --hold-us 2000 --hold-above 50000 --phase client|room --poll-sleep-ms 0
/// (flush and hold default to the server's own defaults).
/// </summary>
public static class RoomsLoad
{
    private sealed class Sim
    {
        public required RoomsClient Client;
        public int Index;
        public int Room;
        public int ViewId;
        public long NextState;
        public long NextCall;
        public int CallsSent;
        public int[] CallsFrom = Array.Empty<int>();
        public readonly List<double> Latencies = new(8192);
    }

    public static int Run(string[] args)
    {
        int Arg(string name, int fallback)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1]) : fallback;
        }
        var clients = Arg("--clients", 300);
        var roomSize = Arg("--room-size", 15);
        var seconds = Math.Min(Arg("--seconds", 20), 120); // bounded whatever is asked
        var warmup = Arg("--warmup", 3);
        var stateRate = Arg("--state-rate", 20);
        var callRate = Arg("--call-rate", 2);
        var threads = Math.Clamp(Arg("--threads", 6), 1, 32);
        // 0: client threads only yield between passes (they keep a core each busy); 1: they sleep a
        // millisecond, as game clients polling once a frame do, which leaves the cores to the server.
        var pollSleepMs = Math.Clamp(Arg("--poll-sleep-ms", 0), 0, 20);
        var defaults = new RoomsServerOptions();
        var flushUs = Arg("--flush-us", (int)(defaults.FlushIntervalMs * 1000));
        var holdUs = Arg("--hold-us", (int)(defaults.BatchHoldMs * 1000));
        var holdAbove = Arg("--hold-above", (int)defaults.BatchHoldAboveDatagramsPerSecond);
        // "client": each client sends on its own random phase; "room": a room's clients send on one shared
        // tick (as clients that send on the synchronised server clock would), rooms spread over the period.
        var roomPhase = Array.IndexOf(args, "--phase") is var pi && pi >= 0 && pi + 1 < args.Length && args[pi + 1] == "room";
        var rooms = (clients + roomSize - 1) / roomSize;

        using var server = RoomsServerHost.Start("127.0.0.1", 0, new RoomsServerOptions
        {
            AppVersion = null, RegionCode = "load", MaxPeers = clients + 10, FlushIntervalMs = flushUs / 1000.0, BatchHoldMs = holdUs / 1000.0,
            BatchHoldAboveDatagramsPerSecond = holdAbove,
        });
        var region = new RegionInfo("load", "Load", "127.0.0.1", server.Port);
        var settings = new RoomsConnectSettings
        {
            Regions = new[] { region }, FixedRegion = "load", PingRegions = false, HostLocallyWhenUnreachable = false, AppVersion = "load",
        };
        Console.WriteLine($"Rooms load: {clients} clients, {rooms} rooms of {roomSize}, {stateRate} states/s and {callRate} calls/s each, {seconds} s measured after {warmup} s, {threads} client threads sleeping {pollSleepMs} ms between passes, {(roomPhase ? "states on one tick per room" : "states on each client's own phase")}, server flushing at most every {flushUs} us and holding a peer's first message up to {holdUs} us for company while it sends {holdAbove} datagrams a second or more, server on 127.0.0.1:{server.Port}");

        var sims = new List<Sim>();
        for (var i = 0; i < clients; i++)
        {
            var c = new RoomsClient { NickName = $"L{i}", KeepAliveInBackground = false };
            c.Connect(settings);
            sims.Add(new Sim { Client = c, Index = i, Room = i / roomSize, CallsFrom = new int[clients] });
        }
        if (!ServiceUntil(sims, s => s.Client.IsConnectedAndReady, 20_000)) return Fail("clients did not connect");
        foreach (var s in sims.Where(s => s.Index % roomSize == 0)) s.Client.CreateRoom($"load-{s.Room}", new RoomOptions { MaxPlayers = roomSize + 1 });
        if (!ServiceUntil(sims.Where(s => s.Index % roomSize == 0).ToList(), s => s.Client.InRoom, 20_000)) return Fail("rooms were not created");
        foreach (var s in sims.Where(s => s.Index % roomSize != 0)) s.Client.JoinRoom($"load-{s.Room}");
        if (!ServiceUntil(sims, s => s.Client.InRoom && s.Client.CurrentRoom!.PlayerCount == Math.Min(roomSize, clients - s.Room * roomSize), 30_000))
            return Fail("clients did not all join");

        var sending = true;
        var measuring = false;
        var stop = false;
        var clock = Stopwatch.StartNew();
        var rng = new Random(7);
        foreach (var s in sims)
        {
            s.ViewId = s.Client.AllocateViewId();
            s.NextState = roomPhase ? s.Room * (1000 / stateRate) / rooms : rng.Next(0, 1000 / stateRate);
            s.NextCall = rng.Next(0, 1000 / Math.Max(1, callRate));
            var sim = s;
            s.Client.StateReceived += m =>
            {
                if (Volatile.Read(ref measuring) && m.Values.Length > 0 && m.Values[0] is long sent) sim.Latencies.Add(Ms(sent));
            };
            s.Client.RpcReceived += m =>
            {
                if (m.Args.Length < 2 || m.Args[0] is not long sent || m.Args[1] is not int from) return;
                if (Volatile.Read(ref measuring)) sim.Latencies.Add(Ms(sent));
                sim.CallsFrom[from]++;
            };
        }

        var passes = new List<double>[threads];
        for (var t = 0; t < threads; t++) passes[t] = new List<double>(1 << 16);
        var groups = Enumerable.Range(0, threads).Select(t => sims.Where(s => s.Index % threads == t).ToList()).ToList();
        var workers = groups.Select((group, index) => new Thread(() =>
        {
            var record = new WireWriter(64);
            var pass = passes[index];
            while (!Volatile.Read(ref stop))
            {
                var passStart = Stopwatch.GetTimestamp();
                var now = clock.ElapsedMilliseconds;
                foreach (var s in group)
                {
                    // Sends are queued first and leave with the one flush of this Service call.
                    if (!Volatile.Read(ref sending))
                    {
                        s.Client.Service();
                        continue;
                    }
                    if (now >= s.NextState)
                    {
                        s.NextState += 1000 / stateRate;
                        record.Reset();
                        ValueCodec.Write(record, Stopwatch.GetTimestamp());
                        ValueCodec.Write(record, new Vector3(s.Index, now, 0));
                        ValueCodec.Write(record, Quaternion.Identity);
                        s.Client.SendState(s.ViewId, record.Span);
                    }
                    if (callRate > 0 && now >= s.NextCall)
                    {
                        s.NextCall += 1000 / callRate;
                        s.CallsSent++;
                        s.Client.SendRpc(s.ViewId, "LoadCall", RpcTarget.Others, 0, new object?[] { Stopwatch.GetTimestamp(), s.Index, s.CallsSent });
                    }
                    s.Client.Service();
                }
                if (Volatile.Read(ref measuring)) pass.Add(Ms(passStart));
                Thread.Sleep(pollSleepMs);
            }
        }) { IsBackground = true, Name = "load clients" }).ToList();
        workers.ForEach(w => w.Start());

        Thread.Sleep(warmup * 1000);
        var in0 = server.Stats.MessagesIn;
        var out0 = server.Stats.MessagesOut;
        var datagrams0 = server.DatagramsSent;
        var received0 = server.DatagramsReceived;
        var cpu0 = server.ThreadCpuTimes();
        var gc0 = (G0: GC.CollectionCount(0), G1: GC.CollectionCount(1), G2: GC.CollectionCount(2), Pause: GC.GetTotalPauseDuration());
        var watch = Stopwatch.StartNew();
        Volatile.Write(ref measuring, true);
        Thread.Sleep(seconds * 1000);
        Volatile.Write(ref measuring, false);
        var elapsed = watch.Elapsed.TotalSeconds;
        var inbound = server.Stats.MessagesIn - in0;
        var outbound = server.Stats.MessagesOut - out0;
        var datagrams = server.DatagramsSent - datagrams0;
        var datagramsIn = server.DatagramsReceived - received0;
        var cpu1 = server.ThreadCpuTimes();
        var gc1 = (G0: GC.CollectionCount(0), G1: GC.CollectionCount(1), G2: GC.CollectionCount(2), Pause: GC.GetTotalPauseDuration());
        Volatile.Write(ref sending, false);
        long expected = 0, received = 0;
        void CountCalls()
        {
            (expected, received) = (0, 0);
            foreach (var sender in sims)
            foreach (var receiver in sims.Where(r => r.Room == sender.Room && r != sender))
            {
                expected += sender.CallsSent;
                received += Volatile.Read(ref receiver.CallsFrom[sender.Index]);
            }
        }
        // Let every reliable call land: a late call is not a lost one, so wait (bounded) until all are in.
        var drain = Stopwatch.StartNew();
        do
        {
            Thread.Sleep(250);
            CountCalls();
        } while (received < expected && drain.Elapsed.TotalSeconds < 20);
        var drainSeconds = drain.Elapsed.TotalSeconds;
        Volatile.Write(ref stop, true);
        workers.ForEach(w => w.Join());
        CountCalls();
        var latencies = sims.SelectMany(s => s.Latencies).ToArray();
        Array.Sort(latencies);
        double Pct(double p) => latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(latencies.Length * p))];

        Console.WriteLine($"per-room inbound messages/s:   {inbound / elapsed / rooms,10:F1}   (fair-use limit 500)");
        Console.WriteLine($"per-room delivered messages/s: {outbound / elapsed / rooms,10:F1}");
        Console.WriteLine($"server total in/out per s:     {inbound / elapsed,10:F0} / {outbound / elapsed:F0}");
        Console.WriteLine($"server datagrams sent per s:   {datagrams / elapsed,10:F0}   ({(datagrams > 0 ? outbound / (double)datagrams : 0):F2} messages a datagram)");
        Console.WriteLine($"server datagrams received per s:{datagramsIn / elapsed,9:F0}   ({(datagramsIn > 0 ? inbound / (double)datagramsIn : 0):F2} messages a datagram; the rest are acknowledgements and pings)");
        if (cpu0 is { } c0 && cpu1 is { } c1)
        {
            var kernelMs = (c1.Kernel - c0.Kernel).TotalMilliseconds;
            var cpuMs = (c1.User - c0.User).TotalMilliseconds + kernelMs;
            Console.WriteLine($"server CPU per 1,000 inbound:  {cpuMs / (inbound / 1000.0),10:F3} ms   (per 1,000 in+out: {cpuMs / ((inbound + outbound) / 1000.0):F3} ms; {cpuMs / elapsed / 10:F1}% of one core)");
            Console.WriteLine($"server thread in the kernel:   {100 * kernelMs / Math.Max(1, cpuMs),10:F1} %   ({kernelMs * 1000 / Math.Max(1, datagrams + datagramsIn):F2} us a datagram sent or received)");
        }
        else
        {
            Console.WriteLine("server CPU per 1,000 inbound:  n/a on this platform");
        }
        Console.WriteLine($"delivery latency median / p99: {Pct(0.5),10:F3} / {Pct(0.99):F3} ms   ({latencies.Length} deliveries)");
        var passTimes = passes.SelectMany(p => p).ToArray();
        Array.Sort(passTimes);
        double PassPct(double p) => passTimes.Length == 0 ? double.NaN : passTimes[Math.Min(passTimes.Length - 1, (int)(passTimes.Length * p))];
        Console.WriteLine($"client pass median / p99 / max:{PassPct(0.5),10:F3} / {PassPct(0.99):F3} / {(passTimes.Length == 0 ? double.NaN : passTimes[^1]):F3} ms   (one pass services {clients / threads} clients; a delivery waits up to one pass)");
        // The clients share the server's process: every collection pauses the server thread too.
        Console.WriteLine($"collections gen0/1/2, paused:  {gc1.G0 - gc0.G0,10} / {gc1.G1 - gc0.G1} / {gc1.G2 - gc0.G2}, {(gc1.Pause - gc0.Pause).TotalMilliseconds:F0} ms in {elapsed:F0} s");
        Console.WriteLine($"lost reliable messages:        {expected - received,10}   of {expected}   (all counted {drainSeconds:F2} s after the sends stopped; a call still missing after 20 s counts as lost)");
        Console.WriteLine($"server drops: rate {server.Stats.RateLimited}, malformed {server.Stats.Malformed}, not allowed {server.Stats.NotAllowed}");
        foreach (var s in sims) s.Client.Dispose();
        return expected == received ? 0 : 1;
    }

    private static double Ms(long sentTicks) => (Stopwatch.GetTimestamp() - sentTicks) * 1000.0 / Stopwatch.Frequency;

    private static bool ServiceUntil(List<Sim> sims, Func<Sim, bool> done, int timeoutMs)
    {
        var watch = Stopwatch.StartNew();
        while (!sims.All(done))
        {
            foreach (var s in sims) s.Client.Service();
            if (watch.ElapsedMilliseconds > timeoutMs) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine($"Rooms load failed: {why}.");
        return 2;
    }
}
