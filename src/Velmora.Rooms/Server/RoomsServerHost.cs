using System.Runtime.InteropServices;
using Velmora.Rooms.Transport;

namespace Velmora.Rooms.Server;

/// <summary>
/// Runs one rooms server on its own thread over UDP. The standalone server, the game's in-process
/// local region and the load program all use it; everything the server does happens on that one thread.
/// </summary>
public sealed class RoomsServerHost : IDisposable
{
    private readonly Thread _thread;
    private readonly RoomsServerCore _core;
    private volatile bool _stop;
    private int _nativeThreadId;

    private readonly LiteNetServerTransport _transport;

    private RoomsServerHost(LiteNetServerTransport transport, RoomsServerOptions options)
    {
        _transport = transport;
        _core = new RoomsServerCore(transport, options);
        Port = transport.Port;
        _thread = new Thread(Run) { IsBackground = true, Name = $"Rooms server :{Port}" };
    }

    public static RoomsServerHost Start(string host, int port, RoomsServerOptions? options = null)
    {
        options ??= new RoomsServerOptions();
        var server = new RoomsServerHost(new LiteNetServerTransport(host, port, maxPacketBytes: options.Limits.MaxPacketBytes, flushIntervalMs: options.FlushIntervalMs,
            maxDatagramsPerPoll: options.MaxDatagramsPerPump, batchHoldMs: options.BatchHoldMs,
            holdAboveDatagramsPerSecond: options.BatchHoldAboveDatagramsPerSecond), options);
        server._thread.Start();
        return server;
    }

    public int Port { get; }
    public RoomsServerStats Stats => _core.Stats;
    public PumpTimings PumpTimes => _core.PumpTimes;
    public RoomsServerOptions Options => _core.Options;

    /// <summary>Accepted connections not yet answered (read from another thread: a moment old).</summary>
    public int PendingPeerCount => _core.PendingPeerCount;

    /// <summary>Datagrams sent by the server's socket (read from another thread: a moment old).</summary>
    public long DatagramsSent => _transport.DatagramsSent;

    /// <summary>Datagrams received by the server's socket, acknowledgements included (a moment old).</summary>
    public long DatagramsReceived => _transport.DatagramsReceived;

    /// <summary>Bytes held by every room's cache (read from another thread: a moment old).</summary>
    public long CachedBytes => _core.CachedBytes;

    private void Run()
    {
        if (OperatingSystem.IsLinux())
        {
            try { _nativeThreadId = gettid(); } catch (EntryPointNotFoundException) { }
            _core.PumpTimes.ThreadCpuNanos = ThreadCpuNanos;
        }
        var idle = 0;
        var received = _transport.DatagramsReceived;
        while (!_stop)
        {
            int handled;
            try
            {
                handled = _core.Pump();
                // Datagrams that carry no message of their own (fragments, acknowledgements) are work too: with
                // the read budget per pump, more of them may be waiting.
                var now = _transport.DatagramsReceived;
                if (now != received) handled = Math.Max(handled, 1);
                received = now;
            }
            catch (Exception e)
            {
                RoomsLog.Error($"Rooms server on port {Port}: {e}");
                handled = 0;
            }
            if (handled > 0) { idle = 0; continue; }
            // Stay responsive right after traffic, then let the core sleep between packets.
            if (++idle < 3) Thread.Yield();
            else Thread.Sleep(1);
        }
        _core.Dispose();
    }

    /// <summary>CPU time used by the server thread, where the platform tells it (Linux); else null.</summary>
    public TimeSpan? ThreadCpuTime() => ThreadCpuTimes() is { } t ? t.User + t.Kernel : null;

    /// <summary>The server thread's CPU time in its own code and in the kernel (Linux); else null.</summary>
    public (TimeSpan User, TimeSpan Kernel)? ThreadCpuTimes()
    {
        if (_nativeThreadId == 0) return null;
        try
        {
            var stat = File.ReadAllText($"/proc/self/task/{_nativeThreadId}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // After the command name: state is field 3, utime 14 and stime 15 (1-based in the full line).
            return (TimeSpan.FromSeconds(long.Parse(fields[11]) / (double)ClockTicksPerSecond),
                TimeSpan.FromSeconds(long.Parse(fields[12]) / (double)ClockTicksPerSecond));
        }
        catch (IOException)
        {
            return null;
        }
    }

    private const int ClockTicksPerSecond = 100;

    [DllImport("libc", SetLastError = true)]
    private static extern int gettid();

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc")]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    private const int ClockThreadCpuTime = 3;

    private static long ThreadCpuNanos() => clock_gettime(ClockThreadCpuTime, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : -1;

    public void Dispose()
    {
        _stop = true;
        if (Thread.CurrentThread != _thread) _thread.Join(2000);
    }
}

/// <summary>The game's own server for the default local region, started when no server answers.</summary>
public static class LocalRoomsHost
{
    private static readonly object Gate = new();
    private static RoomsServerHost? _host;

    public static RoomsServerHost? Current
    {
        get { lock (Gate) return _host; }
    }

    /// <summary>Starts the in-process server for a loopback region; false when the port is taken
    /// (another process may host it) or the region is not on this machine.</summary>
    public static bool TryStart(RegionInfo region, string? appVersion)
    {
        if (!region.IsLoopback) return false;
        lock (Gate)
        {
            if (_host != null) return _host.Port == region.Port;
            try
            {
                _host = RoomsServerHost.Start(region.Host == "localhost" ? "127.0.0.1" : region.Host, region.Port,
                    new RoomsServerOptions { AppVersion = appVersion, RegionCode = region.Code });
                RoomsLog.Info($"Hosting the \"{region.Code}\" region in this process on port {region.Port}.");
                return true;
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
            {
                RoomsLog.Warning($"Could not host the \"{region.Code}\" region on port {region.Port}: {e.Message}");
                return false;
            }
        }
    }

    public static void Stop()
    {
        lock (Gate)
        {
            _host?.Dispose();
            _host = null;
        }
    }
}
