using Velmora.Rooms.Protocol;

namespace Velmora.Rooms.Server;

public sealed record RoomsServerOptions
{
    /// <summary>The only application version accepted; null accepts any.</summary>
    public string? AppVersion { get; init; } = "9.1.2_o";

    public string RegionCode { get; init; } = "local";

    /// <summary>Connections that have answered the server. A peer that has not yet sent anything back
    /// (perhaps a forged request from a spoofed address) is pending and does not count here.</summary>
    public int MaxPeers { get; init; } = 4000;

    /// <summary>Connections accepted but not yet answered; past this the oldest pending one makes room.</summary>
    public int MaxPendingPeers { get; init; } = 4096;

    /// <summary>How long an accepted connection may stay silent before it is dropped; 0 waits forever.</summary>
    public int UnansweredPeerTimeoutMs { get; init; } = 2_000;

    /// <summary>How long a connection may stay out of both the lobby and every room; 0 keeps it.</summary>
    public int IdlePeerTimeoutMs { get; init; } = 60_000;

    public int MaxRooms { get; init; } = 2000;
    public int MaxPlayersPerRoom { get; init; } = 64;

    /// <summary>Keys per room or player property table.</summary>
    public int MaxPropertiesPerTable { get; init; } = 512;

    /// <summary>Buffered calls, cached events and instantiations kept per room.</summary>
    public int MaxCachedItemsPerRoom { get; init; } = 4096;

    /// <summary>Bytes of cached items one room may hold.</summary>
    public int MaxCacheBytesPerRoom { get; init; } = 2 * 1024 * 1024;

    /// <summary>Bytes of cached items all rooms together may hold.</summary>
    public long MaxCacheBytesPerServer { get; init; } = 128L * 1024 * 1024;

    /// <summary>The longest a room may live empty, whatever its creator asks.</summary>
    public int MaxEmptyRoomTtlMs { get; init; } = 300_000;

    /// <summary>Bytes of a room's listed properties (keys and values) sent to the lobby.</summary>
    public int MaxListedPropertyBytes { get; init; } = 1024;

    /// <summary>The lobby hears of each room's changes at most this often.</summary>
    public int LobbyUpdateIntervalMs { get; init; } = 500;

    /// <summary>Reliable packets (fragments included) waiting in the transport for one peer before further
    /// reliable messages wait on the server instead, to go out as the peer takes them.</summary>
    public int PacedBacklogPackets { get; init; } = 256;

    /// <summary>Bytes of waiting reliable messages (a join's history, what queues behind it) handed to the
    /// transport in one pump, over every peer; the rest goes in later pumps, so that a big replay never
    /// holds the small traffic of other rooms for long. A peer's turn moves at least one message.</summary>
    public int QueuedBytesPerPump { get; init; } = 64 * 1024;

    /// <summary>Bytes waiting on the server for one peer before the peer is dropped as too slow. A join's
    /// history counts, so this must stay above <see cref="MaxCacheBytesPerRoom"/>.</summary>
    public int MaxQueuedBytesPerPeer { get; init; } = 8 * 1024 * 1024;

    /// <summary>Wrong passwords one connection may try in a burst, and then per second.</summary>
    public int PasswordAttemptsBurst { get; init; } = 5;
    public double PasswordAttemptsPerSecond { get; init; } = 1;

    /// <summary>Sustained messages per second one peer may send; more are dropped.</summary>
    public double MessagesPerSecondPerPeer { get; init; } = 120;

    /// <summary>Burst allowance above the sustained rate.</summary>
    public int MessageBurstPerPeer { get; init; } = 360;

    public int MaxRoomListEntriesPerPacket { get; init; } = 200;

    /// <summary>Over UDP, datagrams read in one pump at most; what was read is answered before the rest is read,
    /// so a burst of fragments or a flood cannot hold a room's small traffic for the whole burst.</summary>
    public int MaxDatagramsPerPump { get; init; } = 64;

    /// <summary>Over UDP, the server sends at most this often, so that what goes to one peer meanwhile leaves
    /// in as few datagrams as possible; it adds at most this much to a delivery.</summary>
    public double FlushIntervalMs { get; init; } = 1;

    /// <summary>Over UDP, the first message gathered for a peer waits this long for others to share its
    /// datagram (a room's other players' states arrive within a few milliseconds of each other); a full
    /// datagram leaves at once. Only a peer whose messages come on average within four holds of each other
    /// is held. It adds at most this much to a delivery, on top of the flush interval.</summary>
    public double BatchHoldMs { get; init; } = 2;

    /// <summary>The hold applies only while the server sends at least this many datagrams a second: a quiet
    /// server (a game's own, a few rooms) sends at the next flush and adds no latency; a busy one trades up
    /// to <see cref="BatchHoldMs"/> for fewer datagrams. 0 holds always.</summary>
    public double BatchHoldAboveDatagramsPerSecond { get; init; } = 50_000;

    public WireLimits Limits { get; init; } = WireLimits.Default;
}

/// <summary>Counters of the server; read from any thread (values may be a moment old).</summary>
public sealed class RoomsServerStats
{
    internal long messagesIn, messagesOut, malformed, oversized, rateLimited, notMember, notAllowed, cacheFull, internalErrors,
        connectionsRefused, relayed, unansweredDropped, idleDropped, slowDropped, passwordThrottled, listingRefused;

    public long MessagesIn => Interlocked.Read(ref messagesIn);
    public long MessagesOut => Interlocked.Read(ref messagesOut);
    public long Malformed => Interlocked.Read(ref malformed);
    public long Oversized => Interlocked.Read(ref oversized);
    public long RateLimited => Interlocked.Read(ref rateLimited);
    /// <summary>Room traffic from a peer that is not in a room.</summary>
    public long NotMember => Interlocked.Read(ref notMember);
    /// <summary>Requests refused for lack of rights (state for another's view, set-master by a non-master, ...).</summary>
    public long NotAllowed => Interlocked.Read(ref notAllowed);
    /// <summary>Items refused by a room's cache: its item count, its byte budget or the server's.</summary>
    public long CacheFull => Interlocked.Read(ref cacheFull);
    /// <summary>Accepted connections dropped for never answering (a flood of forged requests lands here).</summary>
    public long UnansweredDropped => Interlocked.Read(ref unansweredDropped);
    /// <summary>Connections dropped for staying out of the lobby and every room.</summary>
    public long IdleDropped => Interlocked.Read(ref idleDropped);
    /// <summary>Connections dropped because what waited for them passed the per-peer queue limit.</summary>
    public long SlowDropped => Interlocked.Read(ref slowDropped);
    /// <summary>Join attempts refused unchecked because the connection tried too many wrong passwords.</summary>
    public long PasswordThrottled => Interlocked.Read(ref passwordThrottled);
    /// <summary>Room creations or property writes refused for making the lobby listing too large.</summary>
    public long ListingRefused => Interlocked.Read(ref listingRefused);
    public long InternalErrors => Interlocked.Read(ref internalErrors);
    public long ConnectionsRefused => Interlocked.Read(ref connectionsRefused);
    /// <summary>Calls, events and states forwarded to at least one member.</summary>
    public long Relayed => Interlocked.Read(ref relayed);

    /// <summary>Everything dropped for being malformed, oversized, too frequent or not allowed.</summary>
    public long Dropped => Malformed + Oversized + RateLimited + NotMember + NotAllowed;
}

internal sealed class ServerPeer(int id, HelloInfo hello, long now, double burst, double passwordBurst)
{
    public readonly int Id = id;
    public readonly long ConnectedAt = now;
    /// <summary>The peer has sent something back, so its address is real.</summary>
    public bool Answered;
    /// <summary>When the peer was last out of both the lobby and every room (-1 while it is in one).</summary>
    public long IdleSince = now;
    /// <summary>Reliable messages waiting on the server until the transport takes them, in order.</summary>
    public readonly Queue<Waiting> Outbox = new();
    public long OutboxBytes;
    /// <summary>Dropped for not taking its messages; goes at the end of the pump.</summary>
    public bool Closing;
    public double PasswordTokens = passwordBurst;
    public long PasswordRefill = now;
    public string NickName = hello.NickName;
    public readonly string UserId = hello.UserId;
    public bool InLobby;
    public ServerRoom? Room;
    public int Actor;
    public Dictionary<string, byte[]> Properties = new();
    public double Tokens = burst;
    public long LastRefill = now;
}

/// <summary>A reliable message waiting on the server: a pooled copy (given back once sent or dropped) or
/// an array the server keeps anyway.</summary>
internal readonly record struct Waiting(byte[] Buffer, int Length, bool Pooled)
{
    public ReadOnlySpan<byte> Span => Buffer.AsSpan(0, Length);

    public void Release()
    {
        if (Pooled) System.Buffers.ArrayPool<byte>.Shared.Return(Buffer);
    }
}

internal enum CacheKind : byte { Instantiate, Rpc, Event }

internal sealed class CacheEntry
{
    public CacheKind Kind;
    public int ViewId;
    public int SenderActor;
    public byte EventCode;
    /// <summary>The method of a kept call.</summary>
    public string? Method;
    /// <summary>A kept call that the sender's next one of its method through its view replaces.</summary>
    public bool LatestOnly;
    public byte[] Message = Array.Empty<byte>();
    public bool Removed;
}

/// <summary>Bytes cached by every room of one server.</summary>
internal sealed class CacheBudget
{
    public long Bytes;
}

internal sealed class ServerRoom
{
    public required string Name;
    public int MaxPlayers;
    public bool Open = true;
    public bool Visible = true;
    public string Password = "";
    public bool CleanupOnLeave = true;
    public long EmptyRoomTtlMs;
    public int PlayerTtlMs;
    public readonly Dictionary<string, byte[]> Properties = new();
    public string[] LobbyKeys = Array.Empty<string>();
    public readonly List<ServerPeer> Members = new();
    public int NextActor = 1;
    public int MasterActor;
    public readonly List<CacheEntry> Cache = new();
    public int RemovedInCache;
    public long CacheBytes;
    public required CacheBudget Budget;
    /// <summary>When the lobby last heard of this room (-1: never).</summary>
    public long ListedAt = -1;
    public readonly HashSet<int> InstantiatedViews = new();
    public long EmptySince = -1;
    public long Order;
    public bool ListingDirty = true;
    public bool Closed;

    public bool IsLocked => Password.Length > 0;
    public bool IsFull => MaxPlayers > 0 && Members.Count >= MaxPlayers;

    public ServerPeer? Member(int actor)
    {
        foreach (var m in Members)
            if (m.Actor == actor) return m;
        return null;
    }

    public int LiveCacheCount => Cache.Count - RemovedInCache;

    public void AddCache(CacheEntry entry)
    {
        Cache.Add(entry);
        CacheBytes += entry.Message.Length;
        Budget.Bytes += entry.Message.Length;
    }

    /// <summary>Gives back every cached byte (the room is closing).</summary>
    public void ReleaseCache()
    {
        Budget.Bytes -= CacheBytes;
        CacheBytes = 0;
        Cache.Clear();
        RemovedInCache = 0;
        InstantiatedViews.Clear();
    }

    public void RemoveCache(Func<CacheEntry, bool> match)
    {
        foreach (var e in Cache)
        {
            if (e.Removed || !match(e)) continue;
            e.Removed = true;
            RemovedInCache++;
            // The bytes go now, not at the next compaction: a removed item must not hold memory.
            CacheBytes -= e.Message.Length;
            Budget.Bytes -= e.Message.Length;
            e.Message = Array.Empty<byte>();
            if (e.Kind == CacheKind.Instantiate) InstantiatedViews.Remove(e.ViewId);
        }
        if (RemovedInCache > 64 && RemovedInCache * 2 > Cache.Count)
        {
            Cache.RemoveAll(e => e.Removed);
            RemovedInCache = 0;
        }
    }
}

/// <summary>Pumps that took 1 ms or more, by stage, kept for the load programs to set against what they measure;
/// written by the server thread, read from any.</summary>
public sealed class PumpTimings
{
    /// <summary>A pump at least this long is kept.</summary>
    public static readonly long LongTicks = System.Diagnostics.Stopwatch.Frequency / 1000;

    private readonly object _gate = new();
    private readonly Queue<LongPump> _long = new();

    /// <summary>Off by default: a server nobody measures keeps nothing.</summary>
    public bool Enabled { get; set; }

    /// <summary>CPU time of the calling thread in nanoseconds, where the host can tell it; tells a pump that
    /// worked long from one that was only descheduled.</summary>
    public Func<long>? ThreadCpuNanos { get; set; }

    /// <param name="CpuNanos">CPU time the pump used (-1 when unknown).</param>
    public readonly record struct LongPump(long Start, long Poll, long Tick, long Flush, long CpuNanos)
    {
        public long End => Start + Poll + Tick + Flush;
    }

    internal long CpuNow() => Enabled && ThreadCpuNanos is { } cpu ? cpu() : -1;

    internal void Record(long start, long poll, long tick, long flush, long cpuAtStart)
    {
        if (!Enabled || poll + tick + flush < LongTicks) return;
        var cpu = cpuAtStart >= 0 ? CpuNow() - cpuAtStart : -1;
        lock (_gate)
        {
            if (_long.Count >= 16384) _long.Dequeue();
            _long.Enqueue(new LongPump(start, poll, tick, flush, cpu));
        }
    }

    /// <summary>The long pumps kept so far (Stopwatch timestamps and durations in its ticks), and forgets them.</summary>
    public LongPump[] Take()
    {
        lock (_gate)
        {
            var all = _long.ToArray();
            _long.Clear();
            return all;
        }
    }
}
