using System.Buffers.Binary;
using System.Net.Sockets;
using Velmora.Engine;

namespace Velmora.Services.Time;

/// <summary>
/// Queries a time server with the published NTP client packet over UDP. Each query runs on a
/// worker task with its own socket; the main thread reads the operation's outcome.
/// </summary>
public static class TimeServerClient
{
    public const int PacketSize = 48;

    /// <summary>Seconds from the NTP epoch (1900-01-01) to the Unix epoch (1970-01-01).</summary>
    public const long NtpToUnixSeconds = 2_208_988_800L;

    /// <summary>The 48-byte request: leap indicator 0, version 3, mode 3 (client).</summary>
    public static byte[] CreateRequest()
    {
        var packet = new byte[PacketSize];
        packet[0] = 0x1B;
        return packet;
    }

    /// <summary>
    /// The transmit time of an answer, to the whole second (the fraction in bytes 44..47 is not used).
    /// The 32-bit seconds count wraps on 2036-02-07; counts with the top bit clear are read as the
    /// next era, so the result stays right from 1968 to 2104.
    /// </summary>
    public static DateTime ParseTransmitTime(ReadOnlySpan<byte> answer)
    {
        if (answer.Length < PacketSize)
            throw new FormatException($"the answer has {answer.Length} bytes, fewer than {PacketSize}");
        long seconds = BinaryPrimitives.ReadUInt32BigEndian(answer.Slice(40, 4));
        if (seconds < 0x8000_0000L) seconds += 0x1_0000_0000L;
        return DateTime.UnixEpoch.AddSeconds(seconds - NtpToUnixSeconds);
    }

    /// <summary>The NTP seconds count (bytes 40..43) for a time; the inverse of <see cref="ParseTransmitTime"/>.</summary>
    public static uint ToNtpSeconds(DateTime utc)
    {
        var seconds = (long)Math.Floor((utc.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds) + NtpToUnixSeconds;
        return unchecked((uint)seconds);
    }

    /// <summary>Asks the server for the time; the operation fails on any error, time-out or short answer.</summary>
    public static ServiceOperation<DateTime> Query(string host, int port, TimeSpan sendTimeout, TimeSpan receiveTimeout)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        return ServiceOperation<DateTime>.Run(() => System.Threading.Tasks.Task.FromResult(Exchange(host, port, sendTimeout, receiveTimeout, parse: true)));
    }

    /// <summary>Query with the settings' host and port.</summary>
    public static ServiceOperation<DateTime> Query(TimeSpan sendTimeout, TimeSpan receiveTimeout) =>
        Query(TimeServerSettings.Host, TimeServerSettings.Port, sendTimeout, receiveTimeout);

    /// <summary>
    /// The internet check: succeeds with true when any datagram comes back, with false on any failure
    /// (the operation itself never fails).
    /// </summary>
    public static ServiceOperation<bool> CheckReachable(string host, int port, TimeSpan timeout)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        return ServiceOperation<bool>.Run(() =>
        {
            var outcome = Exchange(host, port, timeout, timeout, parse: false);
            return System.Threading.Tasks.Task.FromResult(Outcome<bool>.Ok(outcome.Status == OperationStatus.Succeeded));
        });
    }

    public static ServiceOperation<bool> CheckReachable(TimeSpan timeout) =>
        CheckReachable(TimeServerSettings.Host, TimeServerSettings.Port, timeout);

    private static Outcome<DateTime> Exchange(string host, int port, TimeSpan sendTimeout, TimeSpan receiveTimeout, bool parse)
    {
        try
        {
            using var socket = new Socket(SocketType.Dgram, ProtocolType.Udp);
            socket.SendTimeout = Milliseconds(sendTimeout);
            socket.ReceiveTimeout = Milliseconds(receiveTimeout);
            // Connecting a datagram socket also makes the system drop datagrams from any other sender.
            socket.Connect(host, port);
            socket.Send(CreateRequest());
            var buffer = new byte[512];
            var received = socket.Receive(buffer);
            if (!parse) return Outcome<DateTime>.Ok(default);
            var answer = buffer.AsSpan(0, received);
            // A server that has never synchronised sends a transmit time of all zeros, which would
            // otherwise read as 2036.
            if (answer.Length >= PacketSize && !answer.Slice(40, 8).ContainsAnyExcept((byte)0))
                throw new FormatException("the server sent no transmit time (it is not synchronised)");
            return Outcome<DateTime>.Ok(ParseTransmitTime(answer));
        }
        catch (Exception e) when (e is SocketException or FormatException or ObjectDisposedException or ArgumentException)
        {
            var timedOut = e is SocketException { SocketErrorCode: SocketError.TimedOut or SocketError.WouldBlock };
            if (parse) Log.Error($"Time query to {host} failed: {e.Message}");
            return Outcome<DateTime>.Fail(timedOut ? OperationStatus.TimedOut : OperationStatus.Failed, e.Message);
        }
    }

    private static int Milliseconds(TimeSpan span) =>
        span <= TimeSpan.Zero ? 1 : (int)Math.Min(int.MaxValue, Math.Ceiling(span.TotalMilliseconds));
}
