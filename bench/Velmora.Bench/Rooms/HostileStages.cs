using System.Diagnostics;
using System.Diagnostics.Tracing;
using Velmora.Rooms.Server;

namespace Velmora.Bench.Rooms;

/// <summary>
/// Where a normal pair's slow states waited: for every state slower than <see cref="SlowMs"/>, whether its
/// flight overlapped a long server pump (and which stage of it), a garbage collection pause, or a stall of
/// the pair's own thread. One line per phase.
/// </summary>
internal sealed class HostileStages : IDisposable
{
    public const double SlowMs = 3;

    private readonly GcPauses _gc = new();
    private readonly object _gate = new();
    private readonly List<(long Start, long End)> _pairStalls = new();
    private readonly List<RoomsServerHost> _servers = new();

    public void Watch(RoomsServerHost server)
    {
        server.PumpTimes.Enabled = true;
        _servers.Add(server);
    }

    /// <summary>The pair's thread went from one loop to the next in this span.</summary>
    public void PairLoop(long previous, long now)
    {
        if ((now - previous) * 1000.0 / Stopwatch.Frequency < 2) return;
        lock (_gate) _pairStalls.Add((previous, now));
    }

    public void Print(string phase, IReadOnlyList<(long Sent, long Received)> samples)
    {
        var pumps = _servers.SelectMany(s => s.PumpTimes.Take()).ToArray();
        (long Start, long End)[] stalls;
        lock (_gate) { stalls = _pairStalls.ToArray(); _pairStalls.Clear(); }
        var gcs = _gc.Take();
        // Pumps that a GC pause made long say nothing of the server's own work.
        pumps = pumps.Where(x => !gcs.Any(g => g.Start < x.End && g.End > x.Start)).ToArray();
        int slow = 0, byPump = 0, byGc = 0, byStall = 0, unexplained = 0;
        foreach (var (sent, received) in samples)
        {
            if (Ms(received - sent) < SlowMs) continue;
            slow++;
            var p = pumps.Any(x => x.Start < received && x.End > sent);
            var g = gcs.Any(x => x.Start < received && x.End > sent);
            var s = stalls.Any(x => x.Start < received && x.End > sent);
            if (p) byPump++;
            if (g) byGc++;
            if (s) byStall++;
            if (!p && !g && !s) unexplained++;
        }
        var longest = pumps.OrderByDescending(x => x.End - x.Start).FirstOrDefault();
        // A pump that used its whole span on the CPU worked; one that used little of it was descheduled.
        var working = pumps.Where(x => x.CpuNanos >= 0 && x.CpuNanos / 1e6 >= Ms(x.End - x.Start) * 0.7).ToArray();
        var longestWorking = working.Length > 0 ? working.Max(x => x.CpuNanos / 1e6) : 0;
        var pollMs = pumps.Sum(x => Ms(x.Poll));
        var tickMs = pumps.Sum(x => Ms(x.Tick));
        var flushMs = pumps.Sum(x => Ms(x.Flush));
        Console.WriteLine($"stages during {phase,-16} {slow} states over {SlowMs} ms: {byPump} overlap a server pump of 1 ms or more (GC-free), {byGc} a GC pause, " +
            $"{byStall} a pair-thread stall, {unexplained} none; {pumps.Length} long pumps (poll / tick / flush {pollMs:F0} / {tickMs:F0} / {flushMs:F0} ms in all, " +
            $"longest {Ms(longest.End - longest.Start):F1} ms = {Ms(longest.Poll):F1} / {Ms(longest.Tick):F1} / {Ms(longest.Flush):F1}; " +
            $"{working.Length} of them busy on the CPU most of the time, the longest of those {longestWorking:F1} ms of CPU); " +
            $"GC pauses not asked for (gen 0/1/2) {gcs.Count(x => x.Gen == 0)}/{gcs.Count(x => x.Gen == 1)}/{gcs.Count(x => x.Gen >= 2)}, {gcs.Sum(x => Ms(x.End - x.Start)):F1} ms in all, " +
            $"longest {(gcs.Length > 0 ? gcs.Max(x => Ms(x.End - x.Start)) : 0):F1} ms (gen {(gcs.Length > 0 ? gcs.MaxBy(x => x.End - x.Start).Gen : 0)}); " +
            $"{stalls.Length} pair stalls of 2 ms or more, longest {(stalls.Length > 0 ? stalls.Max(x => Ms(x.End - x.Start)) : 0):F1} ms; allocated most: {_gc.TakeAllocations()}");
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public void Dispose() => _gc.Dispose();

    /// <summary>The runtime's own suspension events, as Stopwatch spans (delivered a moment late, so a collection at the very
    /// end of a phase may be counted in the next).</summary>
    private sealed class GcPauses : EventListener
    {
        private readonly object _gate = new();
        private readonly List<(long Start, long End, int Gen)> _pauses = new();
        private int _gen;
        private bool _induced;
        private readonly Dictionary<string, int> _allocations = new();

        /// <summary>The types most allocated since the last call (about 100 KB a sample), and forgets them.</summary>
        public string TakeAllocations()
        {
            lock (_gate)
            {
                var top = string.Join(", ", _allocations.OrderByDescending(x => x.Value).Take(4).Select(x => $"{x.Key} {x.Value / 10.0:F1} MB"));
                _allocations.Clear();
                return top;
            }
        }
        private readonly long _originTicks = Stopwatch.GetTimestamp();
        private readonly DateTime _originTime = DateTime.UtcNow;
        private long _suspendStart = -1;

        protected override void OnEventSourceCreated(EventSource source)
        {
            // Verbose adds an allocation sample every 100 KB or so, named by type: where the garbage comes from.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            var at = _originTicks + (long)((e.TimeStamp.ToUniversalTime() - _originTime).TotalSeconds * Stopwatch.Frequency);
            if (e.EventName == "GCSuspendEEBegin_V1") { _suspendStart = at; _gen = -1; _induced = false; }
            else if (e.EventName?.StartsWith("GCStart", StringComparison.Ordinal) == true && e.PayloadNames is { } names)
            {
                if (names.IndexOf("Depth") is >= 0 and var d) _gen = Math.Max(_gen, Convert.ToInt32(e.Payload![d]));
                // Reasons 1, 7, 9 and 10 are collections the program asked for (the bench's heap readings): not a pause of the server.
                if (names.IndexOf("Reason") is >= 0 and var r && Convert.ToInt32(e.Payload![r]) is 1 or 7 or 9 or 10 or 17) _induced = true;
            }
            else if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) == true && e.PayloadNames?.IndexOf("TypeName") is >= 0 and var t)
            {
                var type = e.Payload![t] as string ?? "?";
                lock (_gate) _allocations[type] = _allocations.GetValueOrDefault(type) + 1;
            }
            else if (e.EventName == "GCRestartEEEnd_V1" && _suspendStart >= 0 && _induced) _suspendStart = -1;
            else if (e.EventName == "GCRestartEEEnd_V1" && _suspendStart >= 0)
            {
                lock (_gate) _pauses.Add((_suspendStart, at, _gen));
                _suspendStart = -1;
            }
        }

        public (long Start, long End, int Gen)[] Take()
        {
            lock (_gate)
            {
                var all = _pauses.ToArray();
                _pauses.Clear();
                return all;
            }
        }
    }
}
