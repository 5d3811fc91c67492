/*
 * Holds the list of rooms servers a client may use and measures how fast each one answers.
 * RegionsConfig turns JSON into a checked list of RegionInfo entries, and RegionPinger probes such
 * a list. The pinger's constructor sends the probes; its owner then calls Poll until that returns
 * true, reads Results and disposes it. No thread or timer runs here, so answers are noticed only
 * inside Poll.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Rooms.Transport;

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
        // This first parse only finds the kind of the root; the text is then deserialized into the
        // matching shape. Text that is not JSON throws JsonException, not FormatException.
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
        // Codes key the ping results and select the fixed region, so duplicates are refused. The
        // comparison is ordinal: eu and EU may both appear.
        if (list.Select(r => r.Code).Distinct(StringComparer.Ordinal).Count() != list.Count)
            throw new FormatException("Region codes must be unique.");
        return list;
    }

    public static IReadOnlyList<RegionInfo> Load(string path) => Parse(File.ReadAllText(path));
}

/// <summary>Measures regions with the network's probes; polled by the client until done.</summary>
internal sealed class RegionPinger : IDisposable
{
    private readonly IRegionProbe _probe;
    private readonly IRoomsClock _clock;
    private readonly long _startedAt;
    private readonly Dictionary<(string Host, int Port), RegionInfo> _pending = new();
    private readonly int _timeoutMs;
    private readonly Action<string, int> _onAnswer;

    public RegionPinger(IClientNetwork network, IRoomsClock clock, IReadOnlyList<RegionInfo> regions, int timeoutMs)
    {
        _clock = clock;
        _timeoutMs = timeoutMs;
        _startedAt = clock.Milliseconds;
        _onAnswer = OnAnswer;
        _probe = network.CreateProbe(regions.All(r => r.IsLoopback));
        foreach (var region in regions)
        {
            // An unresolvable host simply does not answer.
            if (_probe.Send(region.Host, region.Port)) _pending[(region.Host, region.Port)] = region;
        }
    }

    /// <summary>Round trip in milliseconds per answering region code.</summary>
    public Dictionary<string, int> Results { get; } = new(StringComparer.Ordinal);

    private void OnAnswer(string host, int port)
    {
        // Removing the entry makes an answer count once; a repeated or unknown sender finds
        // nothing. With a start at 1000 and an answer read at 1045 the region gets 45, including
        // any wait for the next Poll.
        if (_pending.Remove((host, port), out var region))
            Results[region.Code] = (int)(_clock.Milliseconds - _startedAt);
    }

    public bool Poll()
    {
        _probe.Poll(_onAnswer);
        // Also true at once when no probe could be sent, which leaves Results empty.
        return _pending.Count == 0 || _clock.Milliseconds - _startedAt >= _timeoutMs;
    }

    public void Dispose() => _probe.Dispose();
}
