using System.Net;
using System.Net.Sockets;
using Velmora.Rooms.Protocol;
using Velmora.Rooms.Transport;

namespace Velmora.Rooms.Testing;

/// <summary>
/// Forged connection requests over UDP, as a flood from spoofed addresses looks to the server: each one
/// a single request datagram from its own address, never answered. The request is the one a real client
/// sends (caught once on a plain socket), so the server cannot tell it from a real one.
/// </summary>
public sealed class ConnectionFlood : IDisposable
{
    private readonly IPEndPoint _server;
    private readonly byte[] _request;
    private readonly List<Socket> _sources = new();

    public ConnectionFlood(IPEndPoint server, string appVersion)
    {
        _server = server;
        _request = CaptureRequest(new HelloInfo(ProtocolInfo.Version, appVersion, "forged", "").Encode());
    }

    /// <summary>Size of one forged request datagram.</summary>
    public int RequestBytes => _request.Length;

    public int Sent => _sources.Count;

    /// <summary>Sends <paramref name="count"/> requests, each from a fresh source that stays silent.</summary>
    public void Send(int count)
    {
        for (var i = 0; i < count; i++)
        {
            // The socket stays open and unread: the server's answers land nowhere, as with a spoofed source.
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            s.SendTo(_request, _server);
            _sources.Add(s);
        }
    }

    private static byte[] CaptureRequest(byte[] hello)
    {
        using var catcher = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        catcher.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        catcher.ReceiveTimeout = 2000;
        using var client = new LiteNetClientTransport();
        client.Connect("127.0.0.1", ((IPEndPoint)catcher.LocalEndPoint!).Port, hello);
        client.Flush();
        var buffer = new byte[2048];
        var n = catcher.Receive(buffer);
        return buffer.AsSpan(0, n).ToArray();
    }

    public void Dispose()
    {
        foreach (var s in _sources) s.Dispose();
        _sources.Clear();
    }
}
