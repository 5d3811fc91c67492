using System.Diagnostics;
using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;
using LiteNetLib;
using Velmora.Rooms.Protocol;

namespace Velmora.Rooms;

/// <summary>A region is one named rooms server.</summary>
public sealed record RegionInfo(
    [property: JsonPropertyName("code")] string Code,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("host")] string Host,
    [property: JsonPropertyName("port")] int Port)
{
    public const int DefaultPort = 5055;

    /// <summary>The default local region: the game hosts it in-process when nothing answers.</summary>
    public static readonly RegionInfo Local = new("local", "Local", "127.0.0.1", DefaultPort);

    public bool IsLoopback => IPAddress.TryParse(Host, out var ip) ? IPAddress.IsLoopback(ip) : Host == "localhost";
}

public static class RegionsConfig
{
    private sealed record FileShape([property: JsonPropertyName("regions")] List<RegionInfo>? Regions);

    /// <summary>Reads a list of regions: either a JSON array or an object with a "regions" array.</summary>
    public static IReadOnlyList<RegionInfo> Parse(string json)
    {
        var doc = JsonDocument.Parse(json);
        var list = doc.RootElement.ValueKind == JsonValueKind.Array
            ? JsonSerializer.Deserialize<List<RegionInfo>>(json)
            : JsonSerializer.Deserialize<FileShape>(json)?.Regions;
        if (list == null || list.Count == 0) throw new FormatException("The regions file lists no region.");
        foreach (var r in list)
        {
            if (string.IsNullOrWhiteSpace(r.Code) || string.IsNullOrWhiteSpace(r.Host) || r.Port is <= 0 or > 65535)
                throw new FormatException($"The region entry \"{r.Code}\" needs a code, a host and a port.");
        }
        if (list.Select(r => r.Code).Distinct(StringComparer.Ordinal).Count() != list.Count)
            throw new FormatException("Region codes must be unique.");
        return list;
    }

    public static IReadOnlyList<RegionInfo> Load(string path) => Parse(File.ReadAllText(path));
}

/// <summary>Measures regions with unconnected probes; polled by the client until done.</summary>
internal sealed class RegionPinger : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly Dictionary<IPEndPoint, (RegionInfo Region, long SentAt)> _pending = new();
    private readonly int _timeoutMs;

    public RegionPinger(IReadOnlyList<RegionInfo> regions, int timeoutMs)
    {
        _timeoutMs = timeoutMs;
        _manager = new NetManager(_listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        _listener.NetworkReceiveUnconnectedEvent += (ep, reader, _) =>
        {
            if (!reader.GetRemainingBytesSpan().SequenceEqual(ProtocolInfo.RegionPong)) return;
            foreach (var (key, value) in _pending)
            {
                if (!key.Equals(ep)) continue;
                Results[value.Region.Code] = (int)(_watch.ElapsedMilliseconds - value.SentAt);
                _pending.Remove(key);
                break;
            }
        };
        var allLoopback = regions.All(r => r.IsLoopback);
        _manager.Start(allLoopback ? IPAddress.Loopback : IPAddress.Any, IPAddress.IPv6Loopback, 0, true);
        foreach (var region in regions)
        {
            try
            {
                var address = IPAddress.TryParse(region.Host, out var ip) ? ip : Dns.GetHostAddresses(region.Host).First();
                var ep = new IPEndPoint(address, region.Port);
                _pending[ep] = (region, _watch.ElapsedMilliseconds);
                _manager.SendUnconnectedMessage(ProtocolInfo.RegionPing, ep);
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException)
            {
                // An unresolvable host simply does not answer.
            }
        }
        _manager.ManualUpdate(0);
    }

    /// <summary>Round trip in milliseconds per answering region code.</summary>
    public Dictionary<string, int> Results { get; } = new(StringComparer.Ordinal);

    public bool Poll()
    {
        _manager.PollEvents();
        _manager.ManualUpdate(1);
        return _pending.Count == 0 || _watch.ElapsedMilliseconds >= _timeoutMs;
    }

    public void Dispose() => _manager.Stop(true);
}
