using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Velmora.Bench.Rooms;

/// <summary>
/// What one datagram costs the sending thread on this machine, whatever sends it: one thread sends
/// datagrams of a few sizes round-robin to many loopback sockets that another thread drains without
/// blocking (as the game's clients poll), and the sender's own user and kernel time are read from the
/// system. On loopback the sender also pays the receiver's side of the path. This is the floor under the
/// rooms server's cost per datagram. Options: --receivers 256 --seconds 2 --bytes 40,200,900.
/// </summary>
public static class RoomsUdpFloor
{
    public static int Run(string[] args)
    {
        string Arg(string name, string fallback)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }
        var receivers = Math.Clamp(int.Parse(Arg("--receivers", "256")), 1, 4096);
        var seconds = Math.Clamp(double.Parse(Arg("--seconds", "2")), 0.5, 30);
        var sizes = Arg("--bytes", "40,200,900").Split(',').Select(int.Parse).ToArray();
        if (!OperatingSystem.IsLinux())
        {
            Console.WriteLine("udp floor: needs per-thread user and kernel times (Linux only)");
            return 0;
        }
        Console.WriteLine($"UDP floor: one thread sending to {receivers} loopback sockets drained by another, {seconds:F1} s per size");
        foreach (var size in sizes) Measure(receivers, seconds, size);
        return 0;
    }

    private static void Measure(int receiverCount, double seconds, int size)
    {
        var sinks = new Socket[receiverCount];
        var targets = new IPEndPoint[receiverCount];
        for (var i = 0; i < receiverCount; i++)
        {
            sinks[i] = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false, ReceiveBufferSize = 1 << 20 };
            sinks[i].Bind(new IPEndPoint(IPAddress.Loopback, 0));
            targets[i] = (IPEndPoint)sinks[i].LocalEndPoint!;
        }
        using var sender = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        sender.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var stop = false;
        long received = 0;
        var drain = new Thread(() =>
        {
            var buffer = new byte[2048];
            while (!Volatile.Read(ref stop))
            {
                var any = false;
                foreach (var s in sinks)
                    while (s.Available > 0)
                    {
                        s.Receive(buffer);
                        received++;
                        any = true;
                    }
                if (!any) Thread.Yield();
            }
        }) { IsBackground = true, Name = "udp floor drain" };
        drain.Start();

        var payload = new byte[size];
        long sent = 0;
        var (user0, kernel0) = ThreadTimes();
        var watch = Stopwatch.StartNew();
        var limit = (long)(seconds * Stopwatch.Frequency);
        var start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetTimestamp() - start < limit)
        {
            for (var i = 0; i < 256; i++) sender.SendTo(payload, targets[(int)(sent++ % receiverCount)]);
        }
        var (user1, kernel1) = ThreadTimes();
        var elapsed = watch.Elapsed.TotalSeconds;
        Thread.Sleep(200);
        Volatile.Write(ref stop, true);
        drain.Join();
        foreach (var s in sinks) s.Dispose();
        var userUs = (user1 - user0) * 1e6 / sent;
        var kernelUs = (kernel1 - kernel0) * 1e6 / sent;
        Console.WriteLine($"udp floor {size,4} bytes: {sent / elapsed,9:F0} datagrams/s on one thread; per datagram {userUs:F2} us user + {kernelUs:F2} us kernel = {userUs + kernelUs:F2} us; {sent - received} not drained of {sent}");
    }

    /// <summary>User and kernel seconds of the calling thread.</summary>
    private static (double User, double Kernel) ThreadTimes()
    {
        var stat = File.ReadAllText("/proc/thread-self/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11]) / 100.0, long.Parse(fields[12]) / 100.0);
    }
}
