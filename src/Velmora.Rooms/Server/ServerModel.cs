using Velmora.Rooms.Protocol;

namespace Velmora.Rooms.Server;

public sealed record RoomsServerOptions
{
    /// <summary>The only application version accepted; null accepts any.</summary>
    public string? AppVersion { get; init; } = "9.1.2_o";

    public string RegionCode { get; init; } = "local";
    public int MaxPeers { get; init; } = 4000;
    public int MaxRooms { get; init; } = 2000;
    public int MaxPlayersPerRoom { get; init; } = 64;

    /// <summary>Keys per room or player property table.</summary>
    public int MaxPropertiesPerTable { get; init; } = 512;

    /// <summary>Buffered calls, cached events and instantiations kept per room.</summary>
    public int MaxCachedItemsPerRoom { get; init; } = 4096;

    /// <summary>Sustained messages per second one peer may send; more are dropped.</summary>
    public double MessagesPerSecondPerPeer { get; init; } = 120;

    /// <summary>Burst allowance above the sustained rate.</summary>
    public int MessageBurstPerPeer { get; init; } = 360;

    public int MaxRoomListEntriesPerPacket { get; init; } = 200;

    public WireLimits Limits { get; init; } = WireLimits.Default;
}

/// <summary>Counters of the server; read from any thread (values may be a moment old).</summary>
public sealed class RoomsServerStats
{
    internal long messagesIn, messagesOut, malformed, oversized, rateLimited, notMember, notAllowed, cacheFull, internalErrors,
        connectionsRefused, relayed;

    public long MessagesIn => Interlocked.Read(ref messagesIn);
    public long MessagesOut => Interlocked.Read(ref messagesOut);
    public long Malformed => Interlocked.Read(ref malformed);
    public long Oversized => Interlocked.Read(ref oversized);
    public long RateLimited => Interlocked.Read(ref rateLimited);
    /// <summary>Room traffic from a peer that is not in a room.</summary>
    public long NotMember => Interlocked.Read(ref notMember);
    /// <summary>Requests refused for lack of rights (state for another's view, set-master by a non-master, ...).</summary>
    public long NotAllowed => Interlocked.Read(ref notAllowed);
    public long CacheFull => Interlocked.Read(ref cacheFull);
    public long InternalErrors => Interlocked.Read(ref internalErrors);
    public long ConnectionsRefused => Interlocked.Read(ref connectionsRefused);
    /// <summary>Calls, events and states forwarded to at least one member.</summary>
    public long Relayed => Interlocked.Read(ref relayed);

    /// <summary>Everything dropped for being malformed, oversized, too frequent or not allowed.</summary>
    public long Dropped => Malformed + Oversized + RateLimited + NotMember + NotAllowed;
}

internal sealed class ServerPeer(int id, HelloInfo hello, long now, double burst)
{
    public readonly int Id = id;
    public string NickName = hello.NickName;
    public readonly string UserId = hello.UserId;
    public bool InLobby;
    public ServerRoom? Room;
    public int Actor;
    public Dictionary<string, byte[]> Properties = new();
    public double Tokens = burst;
    public long LastRefill = now;
}

internal enum CacheKind : byte { Instantiate, Rpc, Event }

internal sealed class CacheEntry
{
    public CacheKind Kind;
    public int ViewId;
    public int SenderActor;
    public byte EventCode;
    public byte[] Message = Array.Empty<byte>();
    public bool Removed;
}

internal sealed class ServerRoom
{
    public required string Name;
    public int MaxPlayers;
    public bool Open = true;
    public bool Visible = true;
    public string Password = "";
    public bool CleanupOnLeave = true;
    public int EmptyRoomTtlMs;
    public int PlayerTtlMs;
    public readonly Dictionary<string, byte[]> Properties = new();
    public string[] LobbyKeys = Array.Empty<string>();
    public readonly List<ServerPeer> Members = new();
    public int NextActor = 1;
    public int MasterActor;
    public readonly List<CacheEntry> Cache = new();
    public int RemovedInCache;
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

    public void RemoveCache(Func<CacheEntry, bool> match)
    {
        foreach (var e in Cache)
        {
            if (e.Removed || !match(e)) continue;
            e.Removed = true;
            RemovedInCache++;
            if (e.Kind == CacheKind.Instantiate) InstantiatedViews.Remove(e.ViewId);
        }
        if (RemovedInCache > 64 && RemovedInCache * 2 > Cache.Count)
        {
            Cache.RemoveAll(e => e.Removed);
            RemovedInCache = 0;
        }
    }
}
