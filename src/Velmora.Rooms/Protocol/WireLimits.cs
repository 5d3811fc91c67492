namespace Velmora.Rooms.Protocol;

/// <summary>
/// Bounds every decoder enforces. Both sides use the same numbers so that a well-behaved client never
/// produces a packet the server refuses; anything past them is treated as malformed.
/// </summary>
public sealed record WireLimits
{
    public static readonly WireLimits Default = new();

    /// <summary>Largest application packet accepted (reliable packets are fragmented by the transport).</summary>
    public int MaxPacketBytes { get; init; } = 32 * 1024;

    /// <summary>Largest unreliable packet the transport sends as one datagram (its first path size,
    /// 1,024 bytes, less its own 4-byte header).</summary>
    public int MaxUnreliableBytes { get; init; } = 1020;

    /// <summary>Worst case of what the relay puts before a state record: message code, sender, view id,
    /// server time and the record's length.</summary>
    public const int StateRelayHeaderBytes = 1 + 5 + 5 + 4 + 2;

    /// <summary>Worst case of what the relay puts before an event's content: message code, sender, event code.</summary>
    public const int EventRelayHeaderBytes = 1 + 5 + 1;

    /// <summary>Largest unreliable state record: the relayed record must still fit one datagram.</summary>
    public int MaxStateBytes => MaxUnreliableBytes - StateRelayHeaderBytes;

    /// <summary>Largest content of an unreliable event, for the same reason.</summary>
    public int MaxUnreliableEventBytes => MaxUnreliableBytes - EventRelayHeaderBytes;

    /// <summary>Longest string, in UTF-8 bytes.</summary>
    public int MaxStringBytes { get; init; } = 8 * 1024;

    /// <summary>Longest short name (room, nickname, method, template, property key, version).</summary>
    public int MaxNameBytes { get; init; } = 128;

    /// <summary>Most elements of any array, list or dictionary.</summary>
    public int MaxArrayLength { get; init; } = 4096;

    /// <summary>Longest byte array.</summary>
    public int MaxByteArrayLength { get; init; } = 16 * 1024;

    /// <summary>Deepest nesting of object arrays and dictionaries.</summary>
    public int MaxDepth { get; init; } = 8;
}

/// <summary>Thrown by the decoders for truncated, oversized or otherwise malformed input.</summary>
public sealed class WireFormatException(string message) : Exception(message);
